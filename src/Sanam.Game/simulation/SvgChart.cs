using System.Globalization;
using System.Security;
using System.Text;

namespace Sanam.Game;

/// <summary>
/// A small chart written as inline SVG: linear axes, ticks and marks, styled by the page's CSS classes. The text stays
/// text, so the reader's browser shapes the Thai labels with the page's fonts.
/// </summary>
internal sealed class SvgChart
{
    private const double Left = 58, Right = 16, Top = 14, Bottom = 46;
    private readonly double xMin, xMax, yMin, yMax;
    private readonly StringBuilder marks = new();
    private readonly StringBuilder axes = new();

    public int Width { get; }
    public int Height { get; }

    public SvgChart(double xMin, double xMax, double yMin, double yMax, string xLabel, string yLabel, int width = 520, int height = 300)
    {
        this.xMin = xMin;
        this.xMax = xMax > xMin ? xMax : xMin + 1;
        this.yMin = yMin;
        this.yMax = yMax > yMin ? yMax : yMin + 1;
        Width = width;
        Height = height;
        axes.Append($"<rect class=\"frame\" x=\"{F(Left)}\" y=\"{F(Top)}\" width=\"{F(width - Left - Right)}\" height=\"{F(height - Top - Bottom)}\"/>");
        axes.Append($"<text class=\"axis-label\" x=\"{F((Left + width - Right) / 2)}\" y=\"{F(height - 8)}\" text-anchor=\"middle\">{Esc(xLabel)}</text>");
        axes.Append($"<text class=\"axis-label\" transform=\"translate(14 {F((Top + height - Bottom) / 2)}) rotate(-90)\" text-anchor=\"middle\">{Esc(yLabel)}</text>");
    }

    public double X(double v) => Left + (v - xMin) / (xMax - xMin) * (Width - Left - Right);

    public double Y(double v) => Height - Bottom - (v - yMin) / (yMax - yMin) * (Height - Top - Bottom);

    public void XTick(double v, string label)
    {
        var x = X(v);
        axes.Append($"<line class=\"tick\" x1=\"{F(x)}\" y1=\"{F(Height - Bottom)}\" x2=\"{F(x)}\" y2=\"{F(Height - Bottom + 4)}\"/>");
        axes.Append($"<text class=\"tick-label\" x=\"{F(x)}\" y=\"{F(Height - Bottom + 17)}\" text-anchor=\"middle\">{Esc(label)}</text>");
    }

    public void YTick(double v, string label)
    {
        var y = Y(v);
        axes.Append($"<line class=\"grid\" x1=\"{F(Left)}\" y1=\"{F(y)}\" x2=\"{F(Width - Right)}\" y2=\"{F(y)}\"/>");
        axes.Append($"<text class=\"tick-label\" x=\"{F(Left - 6)}\" y=\"{F(y + 4)}\" text-anchor=\"end\">{Esc(label)}</text>");
    }

    /// <summary>
    /// Ticks at round steps over the axis; <paramref name="format"/> writes each value. An axis of counts
    /// (<paramref name="whole"/>) steps by whole numbers only.
    /// </summary>
    public void YTicks(Func<double, string> format, int about = 5, bool whole = false)
    {
        foreach (var v in Steps(yMin, yMax, about, whole ? 1 : 0)) YTick(v, format(v));
    }

    public void XTicks(Func<double, string> format, int about = 6, bool whole = false)
    {
        foreach (var v in Steps(xMin, xMax, about, whole ? 1 : 0)) XTick(v, format(v));
    }

    /// <summary>Round values from <paramref name="min"/> to <paramref name="max"/>, about <paramref name="about"/> of them.</summary>
    public static IEnumerable<double> Steps(double min, double max, int about, double minStep = 0)
    {
        var range = max - min;
        var raw = range / Math.Max(1, about);
        if (!(raw > 0)) yield break;
        // The round step whose count of intervals comes nearest the wish; an axis of counts never steps by a fraction.
        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        var step = new[] { 1, 2, 2.5, 5, 10, 20 }.Select(m => m * magnitude)
            .Where(s => minStep == 0 || (s >= minStep && s % minStep == 0))
            .DefaultIfEmpty(minStep)
            .MinBy(s => Math.Abs(range / s - about));
        // Adding 0.0 turns a negative zero into a plain one, which would otherwise be written "-0".
        for (var v = Math.Ceiling(min / step - 1e-9) * step; v <= max + step * 1e-9; v += step) yield return Math.Round(v, 10) + 0.0;
    }

    /// <summary>The smallest round value at or above <paramref name="v"/>, for an axis's upper end.</summary>
    public static double RoundUp(double v)
    {
        if (!(v > 0)) return 1;
        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(v)));
        return new[] { 1, 1.2, 1.5, 2, 2.5, 3, 4, 5, 6, 8, 10 }.Select(m => m * magnitude).First(s => s >= v - 1e-9);
    }

    public void Bar(double x0, double x1, double y0, double y1, string cls, string title)
    {
        double top = Y(Math.Max(y0, y1)), bottom = Y(Math.Min(y0, y1));
        marks.Append($"<rect class=\"{cls}\" x=\"{F(X(x0))}\" y=\"{F(top)}\" width=\"{F(X(x1) - X(x0))}\" height=\"{F(bottom - top)}\">");
        marks.Append($"<title>{Esc(title)}</title></rect>");
    }

    public void Whisker(double x, double low, double high)
    {
        double cx = X(x), y0 = Y(low), y1 = Y(high);
        marks.Append($"<path class=\"whisker\" d=\"M{F(cx)} {F(y0)}V{F(y1)}M{F(cx - 4)} {F(y0)}h8M{F(cx - 4)} {F(y1)}h8\"/>");
    }

    public void Polyline(IEnumerable<(double X, double Y)> points, string cls)
    {
        var d = string.Join(" ", points.Select(p => F(X(p.X)) + "," + F(Y(p.Y))));
        if (d.Length > 0) marks.Append($"<polyline class=\"{cls}\" points=\"{d}\"/>");
    }

    /// <summary>A thin line from a point to its label, in pixels.</summary>
    public void Leader(double x0, double y0, double x1, double y1) =>
        marks.Append($"<line class=\"leader\" x1=\"{F(x0)}\" y1=\"{F(y0)}\" x2=\"{F(x1)}\" y2=\"{F(y1)}\"/>");

    public void Dot(double x, double y, double r, string cls, string title)
    {
        marks.Append($"<circle class=\"{cls}\" cx=\"{F(X(x))}\" cy=\"{F(Y(y))}\" r=\"{F(r)}\"><title>{Esc(title)}</title></circle>");
    }

    /// <summary>A dashed reference line across the chart at <paramref name="y"/>, with its label at the right end.</summary>
    public void Reference(double y, string label)
    {
        var py = Y(y);
        marks.Append($"<line class=\"reference\" x1=\"{F(Left)}\" y1=\"{F(py)}\" x2=\"{F(Width - Right)}\" y2=\"{F(py)}\"/>");
        if (label.Length > 0)
            marks.Append($"<text class=\"reference-label\" x=\"{F(Width - Right - 4)}\" y=\"{F(py - 5)}\" text-anchor=\"end\">{Esc(label)}</text>");
    }

    public void Text(double x, double y, string text, string cls, string anchor = "middle", double dx = 0, double dy = 0)
    {
        marks.Append($"<text class=\"{cls}\" x=\"{F(X(x) + dx)}\" y=\"{F(Y(y) + dy)}\" text-anchor=\"{anchor}\">{Esc(text)}</text>");
    }

    /// <summary>A legend entry at the top left inside the chart, one below the other.</summary>
    public void Legend(int row, string cls, string text)
    {
        var y = Top + 14 + row * 17;
        marks.Append($"<rect class=\"{cls}\" x=\"{F(Left + 10)}\" y=\"{F(y - 9)}\" width=\"11\" height=\"11\"/>");
        marks.Append($"<text class=\"legend\" x=\"{F(Left + 26)}\" y=\"{F(y)}\">{Esc(text)}</text>");
    }

    /// <summary>Where legend entry <paramref name="row"/> lies, its text taken as up to 80 pixels wide.</summary>
    public BalancePage.Box LegendBox(int row)
    {
        var y = Top + 14 + row * 17;
        return new BalancePage.Box(Left + 8, y - 11, Left + 26 + 80, y + 4);
    }

    public string Svg(string title) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\">" +
        $"<title>{Esc(title)}</title>{axes}{marks}</svg>";

    public static string F(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    public static string Esc(string text) => SecurityElement.Escape(text) ?? "";
}
