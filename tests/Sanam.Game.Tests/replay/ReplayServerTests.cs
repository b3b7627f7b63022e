/*
 * Plays one online match between two devices and a local server through a delaying proxy, then
 * checks the replay logs at both ends. Each device writes its log to a folder named after its
 * login, and Fetch asks the server for its copy. The steps depend on their order: the match must
 * be over before the logs are read, and its matchId is needed for each fetch. Refused requests and
 * an altered log come last.
 */
using System.Net;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Replay;

public sealed class ReplayServerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sanam-replay-server").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Shipped => CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot());

    [Fact]
    public async Task A_match_through_a_delaying_proxy_is_logged_on_both_devices_and_handed_out_by_the_server_to_its_players_only()
    {
        using var server = LocalGameServer.Start(new LocalGameServerOptions { Settings = ServerSimulation.FastSettings() });
        await using var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(40), seed: 5);
        // The devices get the proxy's port instead of the server's, so what they send to this
        // address passes through the delay.
        var address = "http://127.0.0.1:" + proxy.Port;
        // The process id keeps the logins of test processes running side by side apart.
        var logins = new[] { "replay-a-" + Environment.ProcessId, "replay-b-" + Environment.ProcessId };
        var devices = logins.Select((login, i) => ServerDevice.Create(address, login, server.MintToken(login), 21 + i, configure: w =>
        {
            w.Log.MinimumLevel = LogLevel.Warning;
            w.SetService(new ReplayStore(Path.Combine(dir, login), 50L << 20, CatalogueIdentity.Of(Shipped)));
        })).ToList();
        try
        {
            Assert.True(ServerDevice.RunUntil(devices, () => devices.TrueForAll(d => d.Player.Finished), 1f / 30f, 40, TimeSpan.FromMinutes(4)),
                "match not over\n" + server.Output);
            var matchId = devices[0].Net!.matchId;
            foreach (var login in logins)
            {
                var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, login)));
                var mine = ReplayLog.Load(file, out var problem) ?? throw new InvalidOperationException(problem);
                Assert.Equal(matchId, mine.MatchId);
                var verdict = ReplayRunner.Verify(mine, new ReplayRunOptions());
                Assert.True(verdict.Code == 0, login + ": " + verdict.Message);
            }

            var fetched = Fetch(address, logins[1], server.MintToken(logins[1]), matchId);
            var log = fetched.Log ?? throw new InvalidOperationException(fetched.Problem);
            Assert.True(log.Online);
            // Comparing with the minimum means "no more than": 5 hashes against 8 actions pass, 9
            // against 8 would fail. The server's log thus has at least as many actions as the
            // device has hashes.
            Assert.Equal(devices[1].Net!.stateHashes.Count, Math.Min(log.Actions.Count, devices[1].Net!.stateHashes.Count));
            Assert.NotEmpty(log.Hashes);
            var good = ReplayRunner.Verify(log, new ReplayRunOptions());
            Assert.True(good.Code == 0, good.Message);

            // Anyone else, or a login the server cannot check, is refused with a reason rather than left waiting.
            var stranger = "replay-c-" + Environment.ProcessId;
            // This token is minted by the server itself, so the refusal must rest on the login not
            // having played. The next line turns it round: a real player's login with a token
            // signed by another key.
            Assert.Contains("refused", Fetch(address, stranger, server.MintToken(stranger), matchId).Problem);
            Assert.Null(Fetch(address, logins[0], LoginToken.Mint(logins[0], 1, TimeSpan.FromHours(1), "not the key"), matchId).Log);

            // An action changed after the fact, one both devices had accepted as it came: the re-run departs from the
            // boards the devices agreed on.
            var forged = ReplayLog.Parse(log.ToText(), out _)!;
            // The altered log was parsed from text, so this edit leaves the fetched one as it was.
            var edited = ReplayRunTests.EditMagnitude(forged, 20);
            var flagged = ReplayRunner.Verify(forged, new ReplayRunOptions());
            Assert.True(flagged.Code == 1, flagged.Message);
            Assert.InRange(flagged.DepartsAt, edited, edited + ReplayLog.DefaultHashEvery);
        }
        finally
        {
            // Runs even when an assertion fails, and before the proxy and server are disposed,
            // since those live until the method ends.
            foreach (var d in devices) d.Close();
        }
    }

    /// <summary>
    /// Each request gets a world of its own, so nothing carries over from the match or an earlier
    /// login, and the world is cleared even if Run throws. The result holds a log, or a problem
    /// that says why there is none.
    /// </summary>
    private static ReplayFetch.Result Fetch(string address, string login, string token, int matchId)
    {
        var world = new World();
        try
        {
            return ReplayFetch.Run(world, address, login, 1, token, matchId, TimeSpan.FromSeconds(20));
        }
        finally
        {
            world.DestroyAll();
        }
    }
}
