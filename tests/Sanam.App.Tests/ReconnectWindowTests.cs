using Sanam.Game;

namespace Sanam.App.Tests;

/// <summary>A window whose opponent's game went away in the middle of their match.</summary>
public class ReconnectWindowTests
{
    [Fact]
    public void A_window_whose_opponent_went_away_says_so_over_the_board_while_the_server_keeps_the_match()
    {
        using var server = LocalGameServer.Start();
        // Bob's window takes its picture early and closes; Alice's is taken well within the grace that follows.
        var windows = new[] { ("alice", 26f), ("bob", 10f) }.Select(w =>
        {
            var (args, png) = AppProcess.ScreenshotArgs("play", w.Item2, 7,
                "--online", "--server", server.Address, "--login", w.Item1, "--token", server.MintToken(w.Item1));
            var dump = Path.Combine(Path.GetDirectoryName(png)!, "screen.json");
            return (App: AppProcess.Start(null, [.. args, "--dump-ui", dump]), Png: png, Dump: dump);
        }).ToList();
        var results = windows.Select(w => w.App.Wait()).ToList();
        using var alice = AppProcess.ReadShot(results[0], windows[0].Png);
        var texts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(windows[0].Dump))?["texts"]?.AsArray()
            .Select(t => (string?)t?["text"] ?? "").ToList() ?? [];
        Assert.Contains(NetworkCore.OpponentAwayText, texts);
        Assert.Contains("player away", server.Output);
        Assert.DoesNotContain("reason=disconnect", server.Output);
        // The band is drawn: its dark red lies across the middle of the board, beside its text.
        var c = alice.GetPixel(80, 600);
        Assert.True(c.Red > c.Green + 20 && c.Red > c.Blue + 20, $"no notice band at the middle: {c}");
    }
}
