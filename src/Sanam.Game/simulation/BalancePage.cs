/*
 * Turns a finished BalanceReport into the text of one HTML page. Render writes the head, then has
 * Summary, Figure and Table append to the one StringBuilder in page order; each plot method builds
 * an SvgChart and returns its SVG, which Figure wraps with a title and a caption. The scatter plot
 * is the involved part: it chooses which designs to show and name, then places the names so that
 * they do not cover each other. Class names tie the parts together, since the charts and table
 * cells use names that the style sheet colours and the sort script reads. Nothing is kept between
 * calls, and a rate without data travels as NaN until it is formatted.
 */
using System.Globalization;
using System.Text;
using static Sanam.Game.SvgChart;

namespace Sanam.Game;

/// <summary>
/// The balance report as one self-contained HTML page: the plots are inline SVG and the table is plain HTML, so the
/// page reads the same from a file without a server, a network or scripts; a short inline script only lets the table's
/// columns sort. The page is also well-formed XML, so tools (and the tests) can read its figures back.
/// </summary>
public static class BalancePage
{
    /// <summary>A design cast in fewer side-matches than this is left out of the scatter (its rate says little).</summary>
    public const int MinScatterSample = 20;

    /// <summary>A span of turn counts with fewer matches than this is left out of the win rate by length.</summary>
    public const int MinLengthSample = 10;

    /// <summary>At most this many outliers of the scatter are named.</summary>
    public const int LabelledOutliers = 8;

    /// <summary>
    /// Keeps the decimal mark a dot on any machine, which the script's parseFloat needs in the
    /// data-v values.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A type's position here is its style class, type0 to type4, and its place in the legend.
    /// Reordering the array changes the colours, and a sixth entry would need a .type5 rule in Css.
    /// </summary>
    private static readonly string[] TypeOrder = ["Monster", "Spell", "Counter", "Enchant", "Empower"];

    /// <summary>
    /// A type without a label is shown by its raw name instead of failing.
    /// </summary>
    public static string TypeLabel(string type) => CardDetailView.TypeLabels.TryGetValue(type, out var label) ? label : type;

    public static string Render(BalanceReport report, string catalogueName)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"th\" xmlns=\"http://www.w3.org/1999/xhtml\">\n<head>\n<meta charset=\"utf-8\"/>\n");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"/>\n");
        sb.Append("<title>รายงานสมดุลการ์ด</title>\n<style>\n").Append(Css).Append("</style>\n</head>\n<body>\n");
        sb.Append("<h1>รายงานสมดุลการ์ด</h1>\n");
        Summary(sb, report, catalogueName);
        sb.Append("<section class=\"plots\">\n");
        Figure(sb, "side", "อัตราชนะของแต่ละฝ่าย", SidePlot(report),
            "เส้นตั้งคือช่วงความเชื่อมั่น 95% ฝ่าย 1 เล่นก่อนทุกนัด");
        Figure(sb, "length-win", "อัตราชนะตามความยาวนัด", LengthWinPlot(report),
            $"อัตราชนะของฝ่าย 1 ในนัดที่จบในจำนวนเทิร์นนั้น (ฝ่าย 2 คือส่วนที่เหลือ) จุดละอย่างน้อย {MinLengthSample} นัด เส้นตั้งคือช่วงความเชื่อมั่น 95%");
        Figure(sb, "length", "ความยาวนัด", LengthPlot(report), "จำนวนนัดที่จบในแต่ละจำนวนเทิร์น");
        Figure(sb, "curve", "เส้นค่าร่ายของสำรับ", CurvePlot(report), "จำนวนการ์ดเฉลี่ยต่อสำรับในแต่ละค่าร่าย");
        // The caption uses named, which ScatterPlot sets. This works because C# evaluates
        // arguments from left to right, so the plot has to stay ahead of the caption in the
        // argument list.
        Figure(sb, "scatter", "อัตราการลงกับอัตราชนะเมื่อลง", ScatterPlot(report, out var named),
            $"การ์ดที่ถูกลงอย่างน้อย {MinScatterSample} นัด; ชื่อที่แสดงคือการ์ดที่อัตราชนะเมื่อลงห่างจากฐานเกินกว่าที่ความบังเอิญอธิบายได้ " +
            $"(เกิน 1.96 เท่าของความคลาดเคลื่อนมาตรฐาน สูงสุด {LabelledOutliers} ใบ){(named == 0 ? " — ไม่มีใบใดเข้าเกณฑ์" : "")}", wide: true);
        sb.Append("</section>\n");
        Table(sb, report);
        sb.Append("<script>\n").Append(SortScript).Append("</script>\n</body>\n</html>\n");
        return sb.ToString();
    }

    // Adding 0.0 turns a negative zero (a tick at the axis's origin) into a plain one.
    private static string Pct(double share) => double.IsNaN(share) ? "–" : (Math.Round(share * 100, 1) + 0.0).ToString("0.0", Inv) + "%";

    /// <summary>
    /// NaN becomes an empty string, unlike the dash of Pct: the sort script recognises an empty
    /// data-v as a row without a figure.
    /// </summary>
    private static string Num(double v, string format = "0.###") => double.IsNaN(v) ? "" : v.ToString(format, Inv);

    private static void Summary(StringBuilder sb, BalanceReport r, string catalogueName)
    {
        sb.Append("<p class=\"lead\">");
        sb.Append($"AI ปะทะ AI {r.Matches.ToString("N0", Inv)} นัด (ซีด {r.FirstSeed}–{r.LastSeed}) ด้วยแคตตาล็อก {Esc(catalogueName)} ");
        sb.Append($"ฝ่าย 1 ชนะ {Pct(r.WinRate(1).Value)} ฝ่าย 2 ชนะ {Pct(r.WinRate(2).Value)}");
        // No decided match at all takes precedence over the count of undecided ones, so only one
        // of the two notes appears.
        if (r.Decided == 0) sb.Append(" — ไม่มีนัดที่มีผู้ชนะ จึงยังไม่มีตัวเลขให้แสดง");
        else if (r.Undecided > 0) sb.Append($" — {r.Undecided} นัดไม่มีผู้ชนะ จึงไม่นับในตัวเลขใด ๆ ของรายงาน");
        sb.Append("</p>\n<p class=\"note\">เข้ามือ: จำนวนครั้งที่การ์ดเข้ามือ (รวมที่ถูกส่งกลับขึ้นมือ) · ลง: จำนวนครั้งที่ลงจากมือ (รวมที่ถูกการ์ดตอบโต้ยกเลิก) · ");
        sb.Append("อัตราการลง: ในนัดที่ฝ่ายหนึ่งได้การ์ดใบนี้เข้ามือ ส่วนที่ได้ลงด้วย · ชนะเมื่อลง: ในนัดที่ฝ่ายหนึ่งลงการ์ดใบนี้ ส่วนที่ฝ่ายนั้นชนะ พร้อมช่วงความเชื่อมั่น 95% และจำนวนนัด (n) · ");
        sb.Append("ต่างจากฐาน: ชนะเมื่อลง ลบอัตราชนะของฝ่ายที่ลงการ์ด (ฝ่ายที่เล่นก่อนอาจได้เปรียบเอง) · ");
        sb.Append("ฝ่ายที่ชนะมักได้ลงการ์ดมากกว่า การ์ดส่วนใหญ่จึงอยู่เหนือฐาน ให้เทียบการ์ดแต่ละใบกันเอง</p>\n");
    }

    /// <summary>
    /// Title and caption are escaped here, but svg goes in as it is and must already be well-formed
    /// markup. The id becomes part of the figure's id attribute unescaped.
    /// </summary>
    private static void Figure(StringBuilder sb, string id, string title, string svg, string caption, bool wide = false)
    {
        sb.Append($"<figure id=\"plot-{id}\"{(wide ? " class=\"wide\"" : "")}><h2>{Esc(title)}</h2>").Append(svg);
        sb.Append($"<figcaption>{Esc(caption)}</figcaption></figure>\n");
    }

    private static string SidePlot(BalanceReport r)
    {
        // The x axis runs from 0 to 2, one unit for each side: side 1 is centred on 0.5 and side 2
        // on 1.5, with each bar 0.56 wide around its centre.
        var chart = new SvgChart(0, 2, 0, 1, "ฝ่าย", "อัตราชนะ", 360);
        // Shortens whole percentages only: 0.5 gives "50.0%" and then "50%", while 0.125 stays
        // "12.5%".
        chart.YTicks(v => Pct(v).Replace(".0%", "%"));
        chart.Reference(0.5, "50%");
        for (var side = 1; side <= 2; side++)
        {
            var rate = r.WinRate(side);
            var (lo, hi) = rate.Interval;
            var x = side - 1;
            chart.XTick(x + 0.5, side == 1 ? "ฝ่าย 1 (เล่นก่อน)" : "ฝ่าย 2");
            // The tick is already drawn, so a side without matches keeps its label but gets no bar
            // or whisker, for which there would be no rate.
            if (rate.Trials == 0) continue;
            chart.Bar(x + 0.22, x + 0.78, 0, rate.Value, "bar side" + side, $"ฝ่าย {side}: ชนะ {rate.Hits} จาก {rate.Trials} นัด");
            chart.Whisker(x + 0.5, lo, hi);
            chart.Text(x + 0.5, hi, Pct(rate.Value), "value", dy: -6);
        }
        return chart.Svg("อัตราชนะของแต่ละฝ่าย");
    }

    /// <summary>
    /// A bin of a single turn count reads as "7", a wider one as "7–9".
    /// </summary>
    private static string TurnLabel(TurnBin b) => b.FirstTurn == b.LastTurn ? b.FirstTurn.ToString(Inv) : $"{b.FirstTurn}–{b.LastTurn}";

    /// <summary>
    /// Relies on ByTurns being in ascending order. Half a turn is added at both ends so the outer
    /// bars fit: bins from 5 to 12 give an axis from 4.5 to 12.5. Both length plots use it, so they
    /// cover the same turns; an empty report gets 0 to 1, as there is no first bin to read.
    /// </summary>
    private static (double Min, double Max) TurnAxis(BalanceReport r) =>
        r.ByTurns.Count == 0 ? (0, 1) : (r.ByTurns[0].FirstTurn - 0.5, r.ByTurns[^1].LastTurn + 0.5);

    private static string LengthWinPlot(BalanceReport r)
    {
        var (min, max) = TurnAxis(r);
        var chart = new SvgChart(min, max, 0, 1, "จำนวนเทิร์นเมื่อจบนัด", "อัตราชนะของฝ่าย 1", 650);
        chart.XTicks(v => v.ToString("0", Inv), whole: true);
        chart.YTicks(v => Pct(v).Replace(".0%", "%"));
        chart.Reference(0.5, "50%");
        // Small bins are dropped before the line is drawn, so it runs straight across the gap they
        // leave. The axis still covers them.
        var bins = r.ByTurns.Where(b => b.Matches >= MinLengthSample).ToList();
        // Dividing by 2.0 keeps the half: a bin of turns 7 to 8 is plotted at 7.5, where integer
        // division would give 7.
        double Mid(TurnBin b) => (b.FirstTurn + b.LastTurn) / 2.0;
        chart.Polyline(bins.Select(b => (Mid(b), b.Side1.Value)), "line side1");
        foreach (var b in bins)
        {
            var (lo, hi) = b.Side1.Interval;
            // Drawn before the dot, which therefore lies on top of its whisker.
            chart.Whisker(Mid(b), lo, hi);
            chart.Dot(Mid(b), b.Side1.Value, 3.5, "dot side1", $"{TurnLabel(b)} เทิร์น: ฝ่าย 1 ชนะ {b.WinsSide1} จาก {b.Matches} นัด");
        }
        return chart.Svg("อัตราชนะตามความยาวนัด");
    }

    private static string LengthPlot(BalanceReport r)
    {
        var (min, max) = TurnAxis(r);
        // Max throws on an empty sequence, hence the fallback to 1.
        var top = RoundUp(r.ByTurns.Count == 0 ? 1 : r.ByTurns.Max(b => b.Matches));
        var chart = new SvgChart(min, max, 0, top, "จำนวนเทิร์นเมื่อจบนัด", "จำนวนนัด", 510);
        chart.XTicks(v => v.ToString("0", Inv), whole: true);
        chart.YTicks(v => v.ToString("0", Inv), whole: true);
        // No minimum sample here, as counts mean something even when small. Bars reach 0.45 past
        // their first and last turn, which leaves a gap of 0.1 between neighbouring bins.
        foreach (var b in r.ByTurns)
            chart.Bar(b.FirstTurn - 0.45, b.LastTurn + 0.45, 0, b.Matches, "bar length", $"{TurnLabel(b)} เทิร์น: {b.Matches} นัด");
        return chart.Svg("ความยาวนัด");
    }

    private static string CurvePlot(BalanceReport r)
    {
        // Finds the highest cost that either side's decks contain, so the empty tail of the axis
        // is cut off. Both curves are indexed from 0 to TopCost inclusive and need an entry for
        // each; with no cards at all, only cost 0 is drawn.
        var last = 0;
        for (var c = 0; c <= DesignTable.TopCost; c++)
            if (r.CurveSide1[c] > 0 || r.CurveSide2[c] > 0) last = c;
        var top = RoundUp(Math.Max(r.CurveSide1.Max(), r.CurveSide2.Max()));
        var chart = new SvgChart(-0.5, last + 0.5, 0, top, "ค่าร่าย", "การ์ดต่อสำรับ", 510);
        chart.YTicks(v => v.ToString("0.#", Inv));
        for (var c = 0; c <= last; c++)
        {
            // The last possible bin is labelled with a plus sign, the others with their plain
            // cost.
            chart.XTick(c, c == DesignTable.TopCost ? c + "+" : c.ToString(Inv));
            // The two bars of a cost meet at its tick: side 1 covers c - 0.4 to c, side 2 covers c
            // to c + 0.4.
            chart.Bar(c - 0.4, c, 0, r.CurveSide1[c], "bar side1", $"ค่าร่าย {c}: ฝ่าย 1 เฉลี่ย {Num(r.CurveSide1[c], "0.##")} ใบ");
            chart.Bar(c, c + 0.4, 0, r.CurveSide2[c], "bar side2", $"ค่าร่าย {c}: ฝ่าย 2 เฉลี่ย {Num(r.CurveSide2[c], "0.##")} ใบ");
        }
        chart.Legend(0, "bar side1", "ฝ่าย 1");
        chart.Legend(1, "bar side2", "ฝ่าย 2");
        return chart.Svg("เส้นค่าร่ายของสำรับ");
    }

    /// <summary>Designs in the scatter, and those of them that are named: the largest departures from the baseline.</summary>
    public static (List<DesignStats> Shown, List<DesignStats> Named) ScatterPoints(BalanceReport r)
    {
        var shown = r.PerDesign.Where(s => s.CastIn >= MinScatterSample).ToList();
        // Score counts in both directions, so unusually weak designs are named as well as strong
        // ones, the largest departures first. A NaN score fails the comparison and is never named.
        var named = shown.Where(s => Math.Abs(s.Score) > 1.96).OrderByDescending(s => Math.Abs(s.Score)).Take(LabelledOutliers).ToList();
        return (shown, named);
    }

    private static string ScatterPlot(BalanceReport r, out int namedCount)
    {
        var (shown, named) = ScatterPoints(r);
        namedCount = named.Count;
        // The limits get a small margin and then move outwards to a multiple of 0.05, staying
        // within 0 and 1. A lowest rate of 0.43 gives 0.41 * 20 = 8.2, floored to 8, so 0.40; a
        // highest of 0.61 gives 0.64 * 20 = 12.8, raised to 13, so 0.65.
        var yLo = shown.Count == 0 ? 0 : Math.Max(0, Math.Floor((shown.Min(s => s.WinWhenCast.Value) - 0.02) * 20) / 20);
        var yHi = shown.Count == 0 ? 1 : Math.Min(1, Math.Ceiling((shown.Max(s => s.WinWhenCast.Value) + 0.03) * 20) / 20);
        // The same idea in steps of 0.1: a lowest cast rate of 0.62 gives 6.2 - 0.3 = 5.9, floored
        // to 5, so the axis starts at 0.5. The right end stays at 1.
        var xLo = shown.Count == 0 ? 0 : Math.Max(0, Math.Floor(shown.Min(s => s.CastRate.Value) * 10 - 0.3) / 10);
        var chart = new SvgChart(xLo, 1, yLo, yHi, "อัตราการลง (ของนัดที่ได้เข้ามือ)", "อัตราชนะเมื่อลง", 1060, 440);
        chart.XTicks(v => Pct(v).Replace(".0%", "%"), 10);
        chart.YTicks(v => Pct(v).Replace(".0%", "%"));
        if (r.Decided > 0) chart.Reference(0.5, "50%");
        // Known types come first in their fixed order, then types found only in the data, so that
        // these get a legend entry too. They share the type-other colour.
        var types = TypeOrder.Concat(shown.Select(s => s.Design.Type).Distinct().Where(t => !TypeOrder.Contains(t))).ToList();
        // Counts only the types that have a point. Its final value is the number of legend rows,
        // which the name placement below needs to keep those rows free.
        var legendRow = 0;
        foreach (var type in types.Where(t => shown.Any(s => s.Design.Type == t)))
            chart.Legend(legendRow++, "dot " + TypeClass(type), TypeLabel(type));
        foreach (var s in shown)
        {
            var d = s.Design;
            chart.Dot(s.CastRate.Value, s.WinWhenCast.Value, 4.5, "dot " + TypeClass(d.Type) + (named.Contains(s) ? " named" : ""),
                $"{d.Name} ({d.RefID}): ลง {Pct(s.CastRate.Value)} ของนัดที่เข้ามือ, ชนะเมื่อลง {Pct(s.WinWhenCast.Value)} (n={s.CastIn}), ต่างจากฐาน {Points(s.Difference)}");
        }
        // Each name takes the first place near its point, tried outwards from it, that covers no earlier name, the legend
        // or another point; failing that, the first that covers no name or the legend.
        var names = new List<Box>();
        // These rectangles are in pixels, as are the points and the names below, while the chart's
        // drawing calls take data values; chart.X and chart.Y convert between the two.
        var fixedBoxes = Enumerable.Range(0, legendRow).Select(chart.LegendBox).ToList();
        var points = shown.Select(s => Box.Around(chart.X(s.CastRate.Value), chart.Y(s.WinWhenCast.Value), 4.5)).ToList();
        foreach (var s in named)
        {
            var text = $"{s.Design.Name} {Points(s.Difference)}";
            // An estimate, as no font is measured here: 6.4 pixels for each UTF-16 unit, so a text
            // of 20 units counts as 128 pixels. A larger font size for .outlier in Css needs a
            // larger factor, or names may touch.
            var width = text.Length * 6.4;
            double px = chart.X(s.CastRate.Value), py = chart.Y(s.WinWhenCast.Value);
            // Names are centred unless that would bring them within 20 pixels of the right edge or
            // 60 of the left. On this chart of width 1060, a 128-pixel name at px = 1000 would end
            // at 1064, past 1040, so it ends at its point instead.
            var anchor = px + width / 2 > chart.Width - 20 ? "end" : px - width / 2 < 60 ? "start" : "middle";
            var x0 = anchor switch { "end" => px - width, "start" => px, _ => px - width / 2 };
            // dy is the text's baseline relative to the point; the box reaches 12 pixels above it
            // and 3 below, with 2 to spare at each side. The candidates keep the order of
            // LabelOffsets, nearest first on the preferred side. ToList fixes them before this
            // name's own box joins names.
            var candidates = LabelOffsets(s.Difference > 0).Select(dy => (Dy: dy, Box: new Box(x0 - 2, py + dy - 12, x0 + width + 2, py + dy + 3)))
                .Where(c => c.Box.Y0 > 0 && c.Box.Y1 < chart.Height && !names.Concat(fixedBoxes).Any(c.Box.Overlaps)).ToList();
            if (candidates.Count == 0) continue; // left to the point's own title and the table
            // The fallback, candidates[0], covers a point but no name and no legend row. As named
            // is sorted by size of departure, the largest ones choose their places first.
            var (dy, box) = candidates.FirstOrDefault(c => !points.Any(c.Box.Overlaps), candidates[0]);
            names.Add(box);
            // Names further than the first step on either side get a line to their point. It stops
            // at the near edge of the box: at dy = -24 it ends 21 pixels above the point, at dy =
            // 32 it ends 20 below.
            if (Math.Abs(dy) > 20) chart.Leader(px, py, px, py + (dy < 0 ? dy + 3 : dy - 12));
            chart.Text(s.CastRate.Value, s.WinWhenCast.Value, text, "outlier", anchor, dy: dy);
        }
        return chart.Svg("อัตราการลงกับอัตราชนะเมื่อลง");
    }

    /// <summary>A rectangle of the chart in pixels.</summary>
    internal readonly record struct Box(double X0, double Y0, double X1, double Y1)
    {
        public static Box Around(double x, double y, double r) => new(x - r, y - r, x + r, y + r);

        /// <summary>
        /// The comparisons are strict, so boxes that merely share an edge do not overlap. Names
        /// stacked 15 pixels apart depend on this, because their boxes are exactly 15 high.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    /// <summary>Vertical offsets of a name from its point: its own side first (above for a gain), then further out.</summary>
    private static IEnumerable<double> LabelOffsets(bool above)
    {
        // Yields twelve offsets; for a gain they run -9, 17, -24, 32 and so on to -84 and 92. The
        // first two just clear the point's own box of radius 4.5: at -9 the name's box ends 6
        // pixels above the centre, at 17 it begins 5 below. Changing the dot's radius or the box's
        // height means adjusting these numbers.
        for (var step = 0; step < 6; step++)
        {
            var near = above ? -9 - step * 15 : 17 + step * 15;
            var far = above ? 17 + step * 15 : -9 - step * 15;
            yield return near;
            yield return far;
        }
    }

    /// <summary>
    /// IndexOf gives -1 for an unlisted type, which then falls to the shared class.
    /// </summary>
    private static string TypeClass(string type) => Array.IndexOf(TypeOrder, type) is var i and >= 0 ? "type" + i : "type-other";

    /// <summary>A difference of shares in percentage points, signed.</summary>
    private static string Points(double difference) =>
        double.IsNaN(difference) ? "–" : (difference * 100).ToString("+0.0;−0.0;0.0", Inv) + " จุด";

    private static void Table(StringBuilder sb, BalanceReport r)
    {
        sb.Append("<h2>การ์ดแต่ละใบ</h2>\n<p class=\"note\">คลิกหัวคอลัมน์เพื่อเรียง (ถ้าเบราว์เซอร์เปิดสคริปต์) · การ์ดที่ไม่อยู่ในสำรับสุ่ม (โทเคนและการ์ดฝึก) แสดงไว้ท้ายตารางโดยไม่มีตัวเลข</p>\n");
        sb.Append("<table id=\"designs\">\n<thead><tr>");
        // The order here must match the cells written below, ten to a row, because the script
        // sorts by column position. The kind decides how: "num" columns compare as numbers, the
        // others as text.
        foreach (var (head, kind) in new[]
                 {
                     ("รหัส", "text"), ("ชื่อ", "text"), ("ประเภท", "text"), ("ค่าร่าย", "num"), ("เข้ามือ", "num"), ("ลง", "num"),
                     ("อัตราการลง", "num"), ("ชนะเมื่อลง", "num"), ("n", "num"), ("ต่างจากฐาน", "num"),
                 })
            sb.Append($"<th scope=\"col\" class=\"{kind}\">{head}</th>");
        sb.Append("</tr></thead>\n<tbody>\n");
        // Designs outside the random decks come last, and within both groups the catalogue index
        // decides.
        foreach (var s in r.PerDesign.OrderBy(s => s.Design.InDecks ? 0 : 1).ThenBy(s => s.Design.Index))
        {
            var d = s.Design;
            // The attributes carry the raw counts, without the rounding or separators of the
            // visible cells.
            sb.Append($"<tr data-ref=\"{Esc(d.RefID)}\" data-drawn=\"{s.Drawn}\" data-cast=\"{s.Cast}\" data-drawn-in=\"{s.DrawnIn}\" data-cast-in=\"{s.CastIn}\" " +
                      $"data-wins=\"{s.WinsWhenCast}\"{(d.InDecks ? "" : " class=\"off\"")}>");
            Cell(sb, d.RefID, d.RefID);
            Cell(sb, d.Name, d.Name);
            Cell(sb, TypeLabel(d.Type), TypeLabel(d.Type));
            Cell(sb, d.Cost.ToString(Inv), d.Cost.ToString(Inv), "num");
            if (!d.InDecks)
            {
                // Six cells stand in for the six figures, so that with the four before them the
                // row keeps its ten columns. Their empty data-v makes the script leave these rows
                // at the end in either direction.
                sb.Append("<td class=\"num\" data-v=\"\">–</td><td class=\"num\" data-v=\"\">–</td><td class=\"num\" data-v=\"\">–</td>");
                sb.Append("<td class=\"num\" data-v=\"\">ไม่อยู่ในสำรับ</td><td class=\"num\" data-v=\"\">–</td><td class=\"num\" data-v=\"\">–</td></tr>\n");
                continue;
            }
            Cell(sb, s.Drawn.ToString("N0", Inv), s.Drawn.ToString(Inv), "num");
            Cell(sb, s.Cast.ToString("N0", Inv), s.Cast.ToString(Inv), "num");
            Cell(sb, Pct(s.CastRate.Value), Num(s.CastRate.Value), "num");
            var (lo, hi) = s.WinWhenCast.Interval;
            // Written without Cell, which would escape the span and show its tag as text. The
            // range appears only when there is at least one cast to base it on.
            var win = s.CastIn == 0 ? "–" : $"{Pct(s.WinWhenCast.Value)} <span class=\"ci\">[{Pct(lo)}–{Pct(hi)}]</span>";
            sb.Append($"<td class=\"num\" data-v=\"{Num(s.WinWhenCast.Value)}\">{win}</td>");
            Cell(sb, s.CastIn.ToString("N0", Inv), s.CastIn.ToString(Inv), "num");
            // Uses the threshold of ScatterPoints but not its minimum sample, so a design can be
            // coloured here and yet be missing from the scatter. Each variant keeps "num", which
            // also right-aligns the cell.
            var tone = double.IsNaN(s.Score) || Math.Abs(s.Score) <= 1.96 ? "num" : s.Difference > 0 ? "num up" : "num down";
            Cell(sb, Points(s.Difference), Num(s.Difference), tone);
            sb.Append("</tr>\n");
        }
        sb.Append("</tbody>\n</table>\n");
    }

    /// <summary>
    /// The shown text is for reading and value is for sorting: 1234 appears as "1,234", which
    /// parseFloat would read as 1, so data-v holds the plain digits.
    /// </summary>
    private static void Cell(StringBuilder sb, string shown, string value, string cls = "text") =>
        sb.Append($"<td class=\"{cls}\" data-v=\"{Esc(value)}\">{Esc(shown)}</td>");

    /// <summary>
    /// The selectors match class names passed to the chart and the cells above, so a rename has to
    /// happen in both places. The text goes into the style element unescaped and, as the page is
    /// also XML, must stay free of "&lt;" and "&amp;".
    /// </summary>
    private const string Css = """
        :root { color-scheme: light; }
        body { margin: 24px auto; max-width: 1120px; padding: 0 16px; color: #1d2430; background: #fbfaf7;
          font-family: "Noto Sans Thai", "Noto Sans Thai UI", "Sarabun", "Leelawadee UI", "Leelawadee", "Thonburi", "Tahoma",
            "Garuda", "Loma", "Waree", "Norasi", sans-serif; font-size: 15px; line-height: 1.55; }
        h1 { font-size: 26px; margin: 0 0 6px; }
        h2 { font-size: 17px; margin: 0 0 4px; }
        .lead { font-size: 16px; margin: 4px 0; }
        .note { color: #5b6472; font-size: 13px; margin: 4px 0 14px; }
        .plots { display: flex; flex-wrap: wrap; gap: 14px; margin: 12px 0 22px; }
        figure { margin: 0; padding: 12px 12px 8px; background: #fff; border: 1px solid #e2dfd8; border-radius: 8px; }
        figure.wide { flex-basis: 100%; }
        figure svg { display: block; max-width: 100%; height: auto; }
        figcaption { color: #5b6472; font-size: 12.5px; max-width: 1060px; }
        svg text { font-family: inherit; }
        .frame { fill: none; stroke: #c9c4ba; }
        .grid { stroke: #ece8e1; }
        .tick { stroke: #9a948a; }
        .tick-label { font-size: 11.5px; fill: #5b6472; }
        .axis-label { font-size: 12.5px; fill: #343b47; }
        .reference { stroke: #8a8378; stroke-dasharray: 5 4; }
        .reference-label { font-size: 11px; fill: #8a8378; }
        .bar.side1, .dot.side1 { fill: #2f6db5; }
        .bar.side2 { fill: #d1673f; }
        .bar.length { fill: #6d8f5a; }
        .line.side1 { fill: none; stroke: #2f6db5; stroke-width: 1.6; }
        .whisker { stroke: #343b47; stroke-width: 1.2; fill: none; }
        .value { font-size: 12.5px; font-weight: 600; fill: #1d2430; }
        .legend { font-size: 12px; fill: #343b47; }
        .dot { fill-opacity: 0.8; stroke: #fff; stroke-width: 0.8; }
        .dot.named { stroke: #1d2430; stroke-width: 1.4; }
        .type0 { fill: #2f6db5; } .type1 { fill: #8e44ad; } .type2 { fill: #c0392b; } .type3 { fill: #16a085; }
        .type4 { fill: #d68910; } .type-other { fill: #7f8c8d; }
        .leader { stroke: #8a8378; stroke-width: 0.8; }
        .outlier { font-size: 12px; font-weight: 600; fill: #1d2430; paint-order: stroke; stroke: #fff; stroke-width: 3px; }
        table { border-collapse: collapse; width: 100%; background: #fff; font-size: 14px; }
        th, td { padding: 4px 8px; border-bottom: 1px solid #ece8e1; }
        th { position: sticky; top: 0; background: #f1eee8; text-align: left; cursor: pointer; user-select: none; }
        th.num, td.num { text-align: right; font-variant-numeric: tabular-nums; }
        th[aria-sort="ascending"]::after { content: " ▲"; } th[aria-sort="descending"]::after { content: " ▼"; }
        tr.off td { color: #9a948a; }
        td.up { color: #1e7d3a; font-weight: 600; } td.down { color: #b03a2e; font-weight: 600; }
        .ci { color: #8a8378; font-size: 12px; }

        """;

    // Written without the characters an XML reader would take for markup, so the page stays well-formed.
    private const string SortScript = """
        document.querySelectorAll('#designs thead th').forEach(function (th, col) {
          th.addEventListener('click', function () {
            var body = document.querySelector('#designs tbody');
            var rows = Array.prototype.slice.call(body.rows);
            var dir = th.getAttribute('aria-sort') === 'ascending' ? -1 : 1;
            var numeric = th.classList.contains('num');
            rows.sort(function (a, b) {
              var x = a.cells[col].getAttribute('data-v'), y = b.cells[col].getAttribute('data-v');
              if (numeric) {
                // Rows without a figure stay at the end either way.
                if (x === '' || y === '') return (x === '') - (y === '');
                return (parseFloat(x) - parseFloat(y)) * dir;
              }
              return x.localeCompare(y, 'th') * dir;
            });
            document.querySelectorAll('#designs thead th').forEach(function (h) { h.removeAttribute('aria-sort'); });
            th.setAttribute('aria-sort', dir === 1 ? 'ascending' : 'descending');
            rows.forEach(function (row) { body.appendChild(row); });
          });
        });

        """;
}
