/*
 * Checks the statistics behind the balance report and the HTML page that shows them. Data flows
 * from match tallies through BalanceReport.Build to BalancePage.Render. Handmade supplies a report
 * of five matches, small enough to work out by hand, while the last test simulates 40 matches and
 * compares the page's table with sums taken straight from the tallies. Pages are parsed as XML, so
 * the tests read elements and data attributes instead of searching text.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Sanam.Game;

namespace Sanam.Game.Tests.Simulation;

public class BalanceReportTests
{
    /// <summary>
    /// The Wilson interval stays within 0 and 1 and keeps a width even when no trial or every trial
    /// hits. With z = 1.96, 0 of 10 gives an upper end of 3.8416 / 13.8416 = 0.2775.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(81, 263, 0.2553, 0.3662)]
    public void Rates_carry_their_wilson_interval(int hits, int trials, double low, double high)
    {
        var (lo, hi) = new Rate(hits, trials).Interval;
        Assert.Equal(low, lo, 4);
        Assert.Equal(high, hi, 4);
    }

    /// <summary>
    /// The step is a round value near (max - min) / about and not below minStep, and the ticks are
    /// its multiples inside the range. For 6.5 to 58.5, 52 / 6 = 8.7 leads to 10; for 0 to 12, 12 /
    /// 5 = 2.4 leads to 2. From -0.5 to 0.5 a minStep of 1 leaves only 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5, 0, "0 0.2 0.4 0.6 0.8 1")]
    [InlineData(6.5, 58.5, 6, 1, "10 20 30 40 50")]
    [InlineData(-0.5, 0.5, 6, 1, "0")]
    [InlineData(0, 12, 5, 1, "0 2 4 6 8 10 12")]
    [InlineData(0, 3000, 5, 1, "0 500 1000 1500 2000 2500 3000")]
    public void Axis_ticks_fall_on_round_values(double min, double max, int about, double minStep, string expected)
    {
        var steps = SvgChart.Steps(min, max, about, minStep).Select(v => SvgChart.F(v));
        Assert.Equal(expected, string.Join(" ", steps));
    }

    /// <summary>
    /// The cost curves stay at zero but keep their full length, one place for each cost from 0 to
    /// TopCost.
    /// </summary>
    private static MatchRecord Match(long seed, int winner, int turns, params DesignCount[] counts) => new()
    {
        Seed = seed,
        WinnerSide = winner,
        Turns = turns,
        Tally = new MatchTally { Designs = counts, CurveSide1 = new int[DesignTable.TopCost + 1], CurveSide2 = new int[DesignTable.TopCost + 1] },
    };

    /// <summary>
    /// Markup, an ampersand, quotes and a Thai letter in one name: without escaping, the page would
    /// either fail to parse or gain a second script element.
    /// </summary>
    private const string HostileName = "</td><script>alert(1)</script> & \"ก\"";

    /// <summary>Side 1 wins three of four decided matches; the fifth has no winner and counts nowhere.</summary>
    private static BalanceReport Handmade()
    {
        var designs = new DesignTable(
            [new CardDataBaseCore.CardDataBase { RefID = "A", Name = HostileName, Type = "Monster", Mana = 2 }, new CardDataBaseCore.CardDataBase { RefID = "B", Type = "Spell" }],
            []);
        // The numbers of a DesignCount are design index, side, copies drawn and copies cast.
        return BalanceReport.Build(designs,
        [
            Match(1, 1, 10, new DesignCount(0, 1, 2, 1)),
            Match(2, 1, 12, new DesignCount(0, 2, 1, 1), new DesignCount(1, 1, 1, 0)),
            Match(3, 1, 12),
            Match(4, 2, 30, new DesignCount(0, 2, 1, 1)),
            Match(5, 0, 99, new DesignCount(0, 1, 5, 5)),
        ]);
    }

    [Fact]
    public void A_design_is_measured_against_the_side_that_cast_it()
    {
        var report = Handmade();
        Assert.Equal((5, 1, 4), (report.Matches, report.Undecided, report.Decided));
        Assert.Equal(0.75, report.WinRate(1).Value);
        var a = report.PerDesign[0];
        // Design A is drawn 2 + 1 + 1 = 4 times and cast three times, with the undecided match's 5
        // and 5 left out. The caster won matches 1 and 4 and lost match 2, which makes two wins.
        Assert.Equal((4L, 3L, 3, 3, 2), (a.Drawn, a.Cast, a.DrawnIn, a.CastIn, a.WinsWhenCast));
        // Cast once by side 1 (baseline 0.75, won) and twice by side 2 (baseline 0.25, won one): 2/3 against 5/12.
        Assert.Equal(2.0 / 3, a.WinWhenCast.Value, 9);
        // The 5/12 is the mean baseline over the three casts, (0.75 + 0.25 + 0.25) / 3, and 8/12 -
        // 5/12 = 0.25.
        Assert.Equal(0.25, a.Difference, 9);
        var b = report.PerDesign[1];
        Assert.Equal((1, 0), (b.DrawnIn, b.CastIn));
        // B was drawn but never cast, so there is no win rate to compare. NaN keeps that apart
        // from 0, which would mean exactly as good as the baseline; the cast rate has a draw to
        // divide by and is a real 0.
        Assert.True(double.IsNaN(b.Difference));
        Assert.Equal(0.0, b.CastRate.Value);
        // Turn counts 10 to 30 in bins of one turn; the undecided match's 99 turns are not among them.
        Assert.Equal((10, 30), (report.ByTurns[0].FirstTurn, report.ByTurns[^1].LastTurn));
        // Matches 2 and 3 both lasted 12 turns and went to side 1.
        Assert.Equal(2, report.ByTurns.Single(t => t.FirstTurn == 12).WinsSide1);
    }

    [Fact]
    public void Catalogue_texts_reach_the_page_as_text()
    {
        // Parse throws on anything that is not well-formed XML, so reaching the next line is
        // already part of the check.
        var doc = XDocument.Parse(BalancePage.Render(Handmade(), "<cards>.json").Replace("<!DOCTYPE html>", ""));
        XNamespace x = "http://www.w3.org/1999/xhtml";
        Assert.Single(doc.Descendants(x + "script"));
        var row = doc.Descendants(x + "tr").Single(r => r.Attribute("data-ref")?.Value == "A");
        Assert.Equal(HostileName, row.Elements(x + "td").ElementAt(1).Value);
        Assert.Contains("<cards>.json", doc.Descendants(x + "p").First().Value);
    }

    [Fact]
    public void The_page_is_well_formed_lists_every_design_and_shows_the_collected_figures()
    {
        // Tally has to be on, because both the report and the sums below read each record's Tally.
        var sim = new MatchSimulator(new SimulationOptions { Matches = 40, Seed = 100, Parallel = 4, Tally = true });
        var (records, _) = sim.Run();
        var report = BalanceReport.Build(sim.Designs, records);
        var html = BalancePage.Render(report, "cards.json");

        var doc = XDocument.Parse(html.Replace("<!DOCTYPE html>", ""), LoadOptions.None);
        XNamespace x = "http://www.w3.org/1999/xhtml";
        Assert.Equal("th", doc.Root!.Attribute("lang")?.Value);
        Assert.Equal("utf-8", doc.Descendants(x + "meta").First().Attribute("charset")?.Value);
        Assert.Contains("\"Noto Sans Thai\"", doc.Descendants(x + "style").Single().Value);
        // Self-contained: nothing is fetched to read it.
        Assert.DoesNotContain(doc.Descendants(), e => e.Attribute("src") != null || e.Attribute("href") != null || e.Name.LocalName == "link");
        XNamespace svg = "http://www.w3.org/2000/svg";
        var plots = doc.Descendants(x + "figure").Select(f => f.Attribute("id")!.Value).ToList();
        Assert.Equal(["plot-side", "plot-length-win", "plot-length", "plot-curve", "plot-scatter"], plots);
        // A figure without a single bar or point would be an empty chart, even with its id in
        // place.
        Assert.All(doc.Descendants(x + "figure"), f => Assert.NotEmpty(f.Descendants(svg + "rect").Concat(f.Descendants(svg + "circle"))));

        var rows = doc.Descendants(x + "tbody").Single().Elements(x + "tr").ToList();
        var catalogue = CatalogueFile.LoadShared(CatalogueFile.ShippedPath(Sanam.Platform.ResourceStore.DefaultContentRoot()), new Sanam.Platform.Log());
        // Distinct is needed because the page has one row for each RefID, even if the catalogue
        // were to repeat one.
        Assert.Equal(catalogue.Records.Select(r => r.RefID).Distinct().Order(), rows.Select(r => r.Attribute("data-ref")!.Value).Order());

        // The figures, summed here straight from the tallies.
        var decided = records.Where(r => r.WinnerSide != 0).ToList();
        foreach (var row in rows)
        {
            var refId = row.Attribute("data-ref")!.Value;
            var index = sim.Designs.IndexOf(refId);
            // Each entry is one side's use of the design in one match. If both sides cast it, the
            // match adds two to data-cast-in but only one to data-wins, as just one side can win.
            var counts = decided.SelectMany(r => r.Tally!.Designs.Where(c => c.Design == index).Select(c => (r.WinnerSide, c))).ToList();
            long Attr(string name) => long.Parse(row.Attribute(name)!.Value, CultureInfo.InvariantCulture);
            Assert.Equal(counts.Sum(p => (long)p.c.Drawn), Attr("data-drawn"));
            Assert.Equal(counts.Sum(p => (long)p.c.Cast), Attr("data-cast"));
            Assert.Equal(counts.Count(p => p.c.Cast > 0), Attr("data-cast-in"));
            Assert.Equal(counts.Count(p => p.c.Cast > 0 && p.WinnerSide == p.c.Side), Attr("data-wins"));
            var cells = row.Elements(x + "td").ToList();
            Assert.Equal(10, cells.Count);
            // A design that cannot be in a deck still has its row of ten cells, but must show no
            // draws, and its visible figures are not compared.
            if (!sim.Designs.Designs[index].InDecks)
            {
                Assert.Equal(0, Attr("data-drawn"));
                continue;
            }
            // The attribute holds the plain number and the cell the grouped one, such as 1234 and
            // 1,234.
            Assert.Equal(Attr("data-drawn").ToString("N0", CultureInfo.InvariantCulture), cells[4].Value);
            Assert.Equal(Attr("data-cast").ToString("N0", CultureInfo.InvariantCulture), cells[5].Value);
        }
        // Guards against a page of zeros, on which the comparisons above would pass without
        // showing anything.
        Assert.Contains(rows, r => long.Parse(r.Attribute("data-cast")!.Value, CultureInfo.InvariantCulture) > 0);
    }
}
