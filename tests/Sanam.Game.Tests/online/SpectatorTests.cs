/*
 * Lets a third device join a match between two others late, and checks that it sees the same game
 * without seeing hidden cards. All three connect through one delaying proxy and are driven
 * together by ServerDevice.RunUntil. The first run brings the match to 60 actions and the watcher
 * to a finished login; after Watch, the second run goes on until players and watcher have reached
 * the end. The hash lists, the loser and the server's output are compared afterwards.
 */
using System.Net;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

/// <summary>A third device watches a running match through the real server and a proxy that delays and jitters.</summary>
public class SpectatorTests(GameServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<GameServerFixture>
{
    private ServerDevice Device(string address, long seed)
    {
        var login = fixture.NewLogin();
        return ServerDevice.Create(address, login, fixture.Server.MintToken(login), seed, configure: w => w.Log.MinimumLevel = LogLevel.Warning);
    }

    [Fact]
    public async Task A_late_watcher_catches_up_from_the_log_and_ends_on_the_players_final_board_with_both_hands_hidden()
    {
        var server = fixture.Server;
        // Disposed when the method ends, which is after the finally block has closed the devices
        // that use it.
        await using var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(30),
            TimeSpan.FromMilliseconds(40), seed: 5);
        var address = "http://127.0.0.1:" + proxy.Port;
        var a = Device(address, 31);
        var b = Device(address, 32);
        var w = Device(address, 33);
        // The watcher asks for no match of its own.
        w.Player.blocked = true;
        ServerDevice[] all = [a, b, w];
        try
        {
            // The watcher's player id is awaited too, so that Watch is not called before its login
            // has been answered.
            Assert.True(ServerDevice.RunUntil(all, () => a.Net!.stateHashes.Count >= 60 && w.Net!.myData.player_id != "", 1f / 30f, 40,
                TimeSpan.FromMinutes(2)), "no match under way: " + server.Output);
            var joinedAt = a.Net!.stateHashes.Count;
            using (w.World.Enter()) w.Net!.Watch(a.Net.matchId);
            var hiddenChecked = false;
            // The hands are checked inside the condition because they have to be looked at while
            // the match is running.
            Assert.True(ServerDevice.RunUntil(all, () =>
            {
                // At least one card must be in a hand, since a check over an empty list would pass
                // without proving anything.
                if (!hiddenChecked && w.Game is { spectating: true, player1: { } p1, player2: { } p2 } && p1.handCardList.Count + p2.handCardList.Count > 0)
                {
                    using var scope = w.World.Enter();
                    // What the watcher shows is public only: both hands as backs, and no side of its own to play.
                    Assert.All(p1.handCardList.Concat(p2.handCardList), c => Assert.True(c.IsFaceHiddenFromMe, c.ID));
                    Assert.True(p1.isOnlineOpponent && p2.isOnlineOpponent);
                    hiddenChecked = true;
                }
                // The watcher's own end is awaited as well, as the delay can bring it there later
                // than the players.
                return a.Player.Finished && b.Player.Finished && w.Game is { endGameShown: true };
            }, 1f / 30f, 40, TimeSpan.FromMinutes(4)), $"match not over: {a.Player.status}/{b.Player.status}\n{server.Output}");
            // Fails the test if the match went by without the check of the hands ever running.
            Assert.True(hiddenChecked);
            var ha = a.Net.stateHashes;
            var hw = w.Net!.stateHashes;
            output.WriteLine($"joined after {joinedAt} actions; players {ha.Count}/{b.Net!.stateHashes.Count}, watcher {hw.Count}");
            Assert.True(joinedAt < ha.Count - 10, "the watcher came in near the end");
            // A watcher that joined at action 60 of 200 must hold 200 hashes, not 140, so entry i
            // means the same action in both lists.
            Assert.Equal(ha.Count, hw.Count);
            for (var i = 0; i < ha.Count; i++) Assert.True(ha[i] == hw[i], $"watcher's board differs after action {i + 1}");
            Assert.Equal(a.Game!.defeatedSide, w.Game!.defeatedSide);
            Assert.Equal(0, w.World.Log.ErrorCount);
            // It never took part: it sent nothing the server had to refuse (no hash, no end, no effect count).
            var watcher = " player=" + w.Net.myData.player_id + " ";
            Assert.DoesNotContain(server.Output.Split('\n'), l => l.Contains(" refused ", StringComparison.Ordinal) && l.Contains(watcher, StringComparison.Ordinal));
            Assert.Contains("watching", server.Output);
        }
        finally
        {
            foreach (var d in all) d.Close();
        }
    }
}
