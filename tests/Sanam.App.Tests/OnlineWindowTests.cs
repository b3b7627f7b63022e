using Sanam.Game;

namespace Sanam.App.Tests;

/// <summary>Two windows of the game, each with an account of its own, meet through the real game server and play.</summary>
public class OnlineWindowTests
{
    [Fact]
    public async Task Two_windows_are_paired_by_the_server_and_play_one_match_with_equal_boards()
    {
        using var server = LocalGameServer.Start();
        var windows = new[] { "alice", "bob" }.Select(login =>
        {
            var (args, png) = AppProcess.ScreenshotArgs("play", 30f, 7,
                "--online", "--server", server.Address, "--login", login, "--token", server.MintToken(login));
            return (App: AppProcess.Start(null, args), Png: png);
        }).ToList();
        var shots = windows.Select(w => AppProcess.ReadShot(w.App.Wait(), w.Png)).ToList();
        var stats = await server.StatsAsync();
        var matches = stats["matches"]!;
        Assert.True((int)matches["started"]! == 1, "matches: " + matches.ToJsonString() + "\n" + server.Output);
        // Both boards were hashed after every relayed action and the server compared them.
        Assert.Equal(0, (int)matches["desynced"]!);
        Assert.True((int)stats["relay"]!["count"]! >= 10, "relayed: " + stats["relay"]!.ToJsonString());
        // Each window shows the match from its own side, so the two pictures differ.
        Assert.All(shots, s => Assert.Equal((720, 1280), (s.Width, s.Height)));
        Assert.True(Pixels.Differing(shots[0], shots[1], 0, 0, 720, 1280) > 10_000, "the two windows show the same picture");
        foreach (var s in shots) s.Dispose();
    }
}
