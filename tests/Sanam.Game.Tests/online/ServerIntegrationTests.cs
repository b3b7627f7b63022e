/*
 * Plays simulated devices against a running game server to check login, a whole match and the
 * report of boards that differ. The fixture starts one server for the class, so tests take fresh
 * logins and compare the server's match counts before and after instead of expecting fixed totals.
 * Each test creates its devices, lets ServerDevice.RunUntil drive them until a condition holds or
 * the time runs out, and closes them in a finally block. Board equality is judged by the hash each
 * device stores per action.
 */
using System.Net;
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

/// <summary>The real game server on a free port with a fresh database, shared by the tests of a class.</summary>
public sealed class GameServerFixture : IDisposable
{
    /// <summary>
    /// xUnit builds the fixture once per test class and disposes it after the last test of that
    /// class, which is what ends the server.
    /// </summary>
    public GameServerFixture()
    {
        // No skip: a machine without node or the server's packages fails here with the reason.
        Server = LocalGameServer.Start(new LocalGameServerOptions { Settings = ServerSimulation.FastSettings() });
    }

    public LocalGameServer Server { get; }

    private int accounts;

    /// <summary>
    /// Process 4321 would hand out test-4321-1, then test-4321-2. The atomic increment keeps logins
    /// distinct even when two callers ask at once.
    /// </summary>
    public string NewLogin() => "test-" + Environment.ProcessId + "-" + Interlocked.Increment(ref accounts);

    public void Dispose() => Server.Dispose();
}

public class ServerIntegrationTests(GameServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<GameServerFixture>
{
    private readonly LocalGameServer server = fixture.Server;

    /// <summary>
    /// Without a token one is minted for the login; passing one replaces it, which is how the
    /// refused login is set up.
    /// </summary>
    private ServerDevice Device(string address, string login, string? token = null, long seed = 1) =>
        ServerDevice.Create(address, login, token ?? server.MintToken(login), seed,
            configure: w => w.Log.MinimumLevel = LogLevel.Warning);

    [Fact]
    public void A_login_with_a_token_loads_the_player_and_the_deck_in_use_and_a_forged_one_is_refused()
    {
        var login = fixture.NewLogin();
        var good = Device(server.Address, login);
        var forged = Device(server.Address, fixture.NewLogin(), token: LoginToken.Mint("x", 1, TimeSpan.FromHours(1), "not the key"));
        try
        {
            // Only the good device is waited for, but both are driven, so the forged one has had
            // the same time to log in when it is checked.
            Assert.True(ServerDevice.RunUntil([good, forged], () => good.Net!.myData.deck != "", 1f / 30f, 10, TimeSpan.FromSeconds(20)),
                "no deck in use: " + server.Output);
            var data = good.Net!.myData;
            Assert.NotEqual("", data.player_id);
            Assert.Equal(300, data.gold);
            Assert.Equal(40, data.deck.Split(':').Length);
            // The same deck arrives in two forms, a colon list of 40 entries and a list of cards
            // with counts, and both must add up to 40.
            Assert.Equal(40, WireText.ParseCardCountList(data.deckwithnumber).Sum(e => e.Count));
            Assert.Equal(login, data.playerRefID);
            // The connection itself stays up; refusal shows in the player id that remains empty.
            Assert.Equal(NetworkCore.ConnectState.Connected, forged.Net!.connectState);
            Assert.Equal("", forged.Net.myData.player_id);
            Assert.Equal(0, good.World.Log.ErrorCount);
        }
        finally
        {
            good.Close();
            forged.Close();
        }
    }

    private static string Describe(ServerDevice d) => $"side {d.Game?.myPlayer?.side} lost {d.Game?.defeatedSide} turns {d.Game?.turnCount} gold {d.Net?.myData.gold}";

    /// <summary>
    /// The pair 0, 0 connects directly; 40, 60 goes through a proxy with 40 ms delay and 60 ms
    /// jitter.
    /// </summary>
    public static TheoryData<int, int> Links => new() { { 0, 0 }, { 40, 60 } };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task Two_devices_play_a_whole_match_through_the_server_with_equal_boards_after_every_action(int delayMs, int jitterMs)
    {
        var before = await server.StatsAsync();
        DelayProxy? proxy = delayMs > 0
            ? new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(delayMs), TimeSpan.FromMilliseconds(jitterMs), seed: delayMs)
            : null;
        var address = proxy == null ? server.Address : "http://127.0.0.1:" + proxy.Port;
        var a = Device(address, fixture.NewLogin(), seed: 11);
        var b = Device(address, fixture.NewLogin(), seed: 12);
        try
        {
            var ended = ServerDevice.RunUntil([a, b], () => a.Player.Finished && b.Player.Finished, 1f / 30f, 40, TimeSpan.FromMinutes(4));
            Assert.True(ended, $"match not over: {a.Player.status}/{b.Player.status}\n{server.Output}");
            var ha = a.Net!.stateHashes;
            var hb = b.Net!.stateHashes;
            // A match that broke off early would leave the loop below with little or nothing to
            // compare.
            Assert.True(Math.Min(ha.Count, hb.Count) > 50, $"{ha.Count}/{hb.Count} actions");
            // Only the common length is compared, as one device may hold more hashes than the
            // other. Entry i belongs to action i + 1.
            for (var i = 0; i < Math.Min(ha.Count, hb.Count); i++) Assert.True(ha[i] == hb[i], $"boards differ after action {i + 1}");
            output.WriteLine($"{ha.Count}/{hb.Count} relayed actions, {Describe(a)}, {Describe(b)}");
            Assert.Equal(0, a.Net.desyncIndex);
            Assert.Equal(0, b.Net.desyncIndex);
            Assert.Equal(0, a.World.Log.ErrorCount + b.World.Log.ErrorCount);
            var after = await server.StatsAsync();
            // Two devices finish, but the server must count one match.
            Assert.Equal((int)before["matches"]!["ended"]! + 1, (int)after["matches"]!["ended"]!);
            Assert.Equal((int)before["matches"]!["desynced"]!, (int)after["matches"]!["desynced"]!);
        }
        finally
        {
            a.Close();
            b.Close();
            if (proxy != null) await proxy.DisposeAsync();
        }
    }

    [Fact]
    public void A_device_whose_board_drifts_is_caught_by_the_server_at_the_first_action_after_the_drift()
    {
        var a = Device(server.Address, fixture.NewLogin(), seed: 21);
        var b = Device(server.Address, fixture.NewLogin(), seed: 22);
        try
        {
            Assert.True(ServerDevice.RunUntil([a, b], () => b.Net!.stateHashes.Count >= 20, 1f / 30f, 40, TimeSpan.FromMinutes(2)),
                "no match: " + server.Output);
            // A fault of one device only: its copy of side 1's life moves without an action.
            int drifted;
            // The world is entered before its objects are touched, and left again before RunUntil
            // drives it on.
            using (b.World.Enter())
            {
                b.Game!.player1!.HP += 3;
                // The count is taken in the same scope as the change, so no action slips in
                // between. With 20 hashes stored, action 21 is the first to include the drift, and
                // both devices must be told 21.
                drifted = b.Net!.stateHashes.Count;
            }
            Assert.True(ServerDevice.RunUntil([a, b], () => a.Net!.desyncIndex > 0 && b.Net!.desyncIndex > 0, 1f / 30f, 40, TimeSpan.FromMinutes(2)),
                "no desync reported: " + server.Output);
            Assert.Equal(drifted + 1, a.Net!.desyncIndex);
            Assert.Equal(drifted + 1, b.Net!.desyncIndex);
            Assert.Contains("desync", server.Output);
        }
        finally
        {
            a.Close();
            b.Close();
        }
    }
}
