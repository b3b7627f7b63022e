using Sanam.Game;

namespace Sanam.Game.Tests.Online;

/// <summary>
/// Devices that lose their connection (or their process) in the middle of a match, through the real server and a
/// proxy that delays and jitters: each gets back in and the match ends normally with equal boards.
/// </summary>
public class ReconnectTests(GameServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<GameServerFixture>
{
    // A killed device is killed in a phase of its own turn chosen by its seed: the four devices of the Kill case are
    // killed in the Start, Mana, Cast and Battle phases.
    public static TheoryData<CutPoint> Points => new() { CutPoint.Cast, CutPoint.Effect, CutPoint.Combat, CutPoint.Phase, CutPoint.Kill };

    [Theory]
    [MemberData(nameof(Points))]
    public async Task A_device_cut_in_the_middle_of_its_match_gets_back_in_and_the_match_ends_with_equal_boards(CutPoint point)
    {
        var server = fixture.Server;
        var before = await server.StatsAsync();
        var options = new SimulationOptions
        {
            Matches = 2,
            Parallel = 2,
            Seed = 100 + (int)point * 10,
            ServerAddress = server.Address,
            TokenKey = server.TokenKey,
            DelayMs = 30,
            JitterMs = 40,
            Cut = point,
        };
        var (records, summary) = new ServerSimulation(options).Run();
        foreach (var r in records) output.WriteLine($"match {r.Index}: turns {r.Turns}, {r.ActionsProcessed} actions, {string.Join("; ", r.Notes)}");
        Assert.Equal(2, records.Count);
        foreach (var r in records)
        {
            Assert.False(r.Stuck, string.Join("\n", r.Notes) + server.Output);
            Assert.False(r.Desync, string.Join("\n", r.Notes));
            Assert.Equal(0, r.Errors);
            Assert.True(r.WinnerSide is 1 or 2);
            // Both devices of each match were cut, and each came back.
            Assert.Equal(2, r.Notes.Count(n => n.StartsWith($"cut at {point}", StringComparison.Ordinal) && n.Contains(": done, back in 1 times", StringComparison.Ordinal)));
            Assert.True(r.Turns > ConnectionCut.FromTurn);
        }
        Assert.Equal(0, summary.Desyncs);
        var after = await server.StatsAsync();
        Assert.Equal((int)before["matches"]!["desynced"]!, (int)after["matches"]!["desynced"]!);
    }

    [Fact]
    public void A_device_whose_connection_drops_while_it_waits_for_an_opponent_queues_again_and_plays()
    {
        var server = fixture.Server;
        var options = new SimulationOptions
        {
            Matches = 2,
            Parallel = 2,
            Seed = 700,
            ServerAddress = server.Address,
            TokenKey = server.TokenKey,
            DelayMs = 30,
            JitterMs = 40,
            Cut = CutPoint.Queue,
        };
        var (records, summary) = new ServerSimulation(options).Run();
        foreach (var r in records) output.WriteLine($"match {r.Index}: turns {r.Turns}, {string.Join("; ", r.Notes)}");
        Assert.Equal(2, records.Count);
        foreach (var r in records)
        {
            Assert.False(r.Stuck, string.Join("\n", r.Notes) + server.Output);
            Assert.True(r.WinnerSide is 1 or 2);
            Assert.Equal(2, r.Notes.Count(n => n.StartsWith("cut at Queue: done", StringComparison.Ordinal)));
        }
        Assert.Equal(0, summary.Desyncs);
    }
}
