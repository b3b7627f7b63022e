using SkiaSharp;

namespace Sanam.App.Tests;

/// <summary>
/// A seeded match in the window looks as it did when the baseline was taken: a rework of the rules underneath must not
/// move, hide or redraw anything the player sees.
/// </summary>
public class MatchLookTests
{
    [Fact]
    public void A_seeded_match_looks_as_the_baseline()
    {
        var baseline = Path.Combine(AppProcess.RepositoryRoot, "tests", "Sanam.App.Tests", "baselines", "match-seed7-55s.png");
        using var expected = SKBitmap.Decode(baseline);
        using var shot = AppProcess.Screenshot("play", 55f, 7);
        Assert.Equal((expected.Width, expected.Height), (shot.Width, shot.Height));
        var differing = Pixels.Differing(expected, shot, 0, 0, shot.Width, shot.Height);
        // Text and glows are rasterised by the machine's own libraries; a board that moved differs in far more.
        Assert.True(differing < shot.Width * shot.Height / 200, $"{differing} pixels differ from the baseline");
    }
}
