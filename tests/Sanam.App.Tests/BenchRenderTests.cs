/*
 * Runs bench-render once and checks it in two ways: the printed counts and timings first, then the
 * pixels of the screenshot it saved. The picture carries no slot positions, so a MatchReplica
 * built inside the test supplies them, and each monster slot is sampled at the place the replica
 * gives.
 */
using System.Text.RegularExpressions;

namespace Sanam.App.Tests;

/// <summary>bench-render draws the full board it promises and reports its figures.</summary>
public class BenchRenderTests
{
    [Fact]
    public void The_default_board_is_full_on_both_sides_and_the_figures_are_printed()
    {
        var dir = Directory.CreateTempSubdirectory("sanam-bench-test");
        var png = Path.Combine(dir.FullName, "board.png");
        var result = AppProcess.RunOnceMore(["bench-render", "--frames", "20", "--screenshot", png]);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("side 1 5 monsters, 5 supports, 7 in hand; side 2 5 monsters, 5 supports, 7 in hand", result.Stdout);
        var icons = Regex.Match(result.Stdout, @"(\d+) status icons");
        // Success is tested first because int.Parse would throw on the empty group of a failed
        // match. Ten is a floor: "12 status icons" passes, "9 status icons" fails.
        Assert.True(icons.Success && int.Parse(icons.Groups[1].Value) >= 10, result.Stdout);
        Assert.Matches(@"frame CPU time: median [\d.]+ ms, p99 [\d.]+ ms", result.Stdout);
        Assert.Matches(@"frames per second \(CPU-bound, frame cap off\): \d+", result.Stdout);

        // Every monster slot of both sides shows a card picture (the board is seen from side 1).
        using var shot = SkiaSharp.SKBitmap.Decode(png);
        Assert.NotNull(shot);
        var board = new MatchReplica(MatchReplica.SeedWithMySide(1));
        // Slots are looked up only after the replica has run until myPlayer is set.
        Assert.True(board.RunUntil(g => g.myPlayer != null, 1));
        foreach (var side in new[] { 1, 2 })
            for (var n = 1; n <= 5; n++)
            {
                var (x, y, w, h) = Pixels.Around(board.SlotOnScreen(side, "Monster" + n), 60, 60);
                Assert.True(Pixels.DistinctColours(shot, x, y, w, h) > 30, $"no card on side {side}'s Monster{n}");
            }
    }
}
