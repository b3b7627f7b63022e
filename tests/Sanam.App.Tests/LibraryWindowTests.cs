namespace Sanam.App.Tests;

/// <summary>The real game in a window on the virtual display: what the player sees of the card library.</summary>
public class LibraryWindowTests
{
    // Canvas pixels (720×1280) of the library layout: tile centres of the 4×3 grid and the page counter.
    private static readonly (int X, int Y)[] TileCentres =
        Enumerable.Range(0, 12).Select(i => ((int)(360 + (i % 4 - 1.5f) * 2.72f * 64), (int)(640 - (4.35f - i / 4 * 3.85f) * 64))).ToArray();

    [Fact]
    public void The_library_shows_card_pictures_in_every_tile_and_the_page_counter()
    {
        using var shot = AppProcess.Screenshot("library", 1.0f);
        Assert.Equal((720, 1280), (shot.Width, shot.Height));

        // Pictures are drawn art: many colours inside each tile, where an empty slot is one flat tone.
        foreach (var (x, y) in TileCentres)
            Assert.True(Pixels.DistinctColours(shot, x - 50, y - 70, 100, 100) > 40, $"no picture in the tile at {x},{y}");

        // The counter "1/N" is bright text on the dark page bar.
        Assert.True(Pixels.BrightCount(shot, 300, 1130, 120, 60) > 80, "page counter not drawn");
        // The backdrop is not blank: top and bottom differ and neither is black.
        Assert.True(Pixels.MeanLuma(shot, 0, 0, 720, 20) > 10);
        Assert.True(Pixels.DistinctColours(shot, 0, 0, 720, 1280) > 500);
    }

    [Fact]
    public void Holding_a_tile_opens_the_detail_panel()
    {
        var (x, y) = TileCentres[5];
        using var closed = AppProcess.Screenshot("library", 1.6f);
        using var open = AppProcess.Screenshot("library", 1.6f, "--input", $"0.4 hold {x} {y} 2.5");

        // The backdrop dims the board around the large card.
        Assert.True(Pixels.MeanLuma(open, 0, 150, 14, 1000) < Pixels.MeanLuma(closed, 0, 150, 14, 1000) - 8, "board not dimmed");
        // The large picture fills the upper middle of the screen.
        Assert.True(Pixels.DistinctColours(open, 200, 150, 320, 300) > 120, "no large card picture");
        // The text box below it carries the rules text.
        Assert.True(Pixels.BrightCount(open, 60, 700, 600, 340) > 300, "no rules text");
    }

    [Fact]
    public void A_pointer_held_over_the_control_channel_opens_the_detail_until_it_is_released()
    {
        using var game = GameSession.Start(scene: "library");
        game.WaitScene("library");
        game.Wait(0.5f);
        var (x, y) = TileCentres[1];
        game.Do($"down {x} {y}");
        game.Wait(1.2f);
        // The detail names the card's rarity, which the tiles do not show.
        using (var held = game.Capture()) Assert.True(held.Shows("ระดับ"), "no detail while held: " + string.Join(" | ", held.Texts));
        game.Do($"up {x} {y}");
        game.Wait(0.5f);
        using (var released = game.Capture()) Assert.False(released.Shows("ระดับ"), "the detail stayed after the release");
        Assert.StartsWith("failed", game.Ask("move 10"));
        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void A_run_writes_the_texts_its_screen_shows()
    {
        using var shot = AppProcess.FreshRun(null, "library", 0.6f);
        Assert.Equal("library", shot.Scene);
        Assert.Contains("ก่อนหน้า", shot.Texts);
        Assert.Contains("ถัดไป", shot.Texts);
        Assert.Contains(shot.Texts, t => t.StartsWith("1/", StringComparison.Ordinal));
        Assert.Contains("offline: as asked", shot.Run.Stdout);
    }

    [Fact]
    public void An_unknown_scene_lists_the_known_ones_and_fails()
    {
        var result = AppProcess.Run("--scene", "no-such-scene");
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("library", result.Stderr);
    }
}
