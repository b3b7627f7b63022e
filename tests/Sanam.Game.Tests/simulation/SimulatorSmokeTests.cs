/*
 * Plays matches from end to end by two routes, one with the simulator alone and one through a
 * local server it starts, and expects each to finish without failure and with a winner.
 */
using Sanam.Game;

namespace Sanam.Game.Tests.Simulation;

public class SimulatorSmokeTests
{
    [Fact]
    public void A_shipped_catalogue_match_runs_to_a_winner()
    {
        var sim = new MatchSimulator(new SimulationOptions { Matches = 1, Seed = 1, Check = true });
        var (records, summary) = sim.Run();
        var r = records[0];
        // The notes and counters go into the message because a failed match is otherwise hard to
        // tell from a stuck one.
        Assert.True(!r.Failed, string.Join("\n", r.Notes) + $" stuck={r.Stuck} errors={r.Errors} turns={r.Turns} secs={r.GameSeconds}");
        Assert.NotEqual(0, r.WinnerSide);
        // The allocation figure is taken around the matches themselves, so a played match shows in it.
        Assert.True(summary.AllocatedBytes > 0);
    }

    [Fact]
    public void Matches_through_a_started_server_behind_a_delaying_proxy_are_told_apart_and_compared()
    {
        // Here the delay and jitter are in milliseconds, and the two matches run at the same time.
        var sim = new MatchSimulator(new SimulationOptions
        {
            Matches = 2,
            Parallel = 2,
            Seed = 3,
            LocalServer = true,
            DelayMs = 20,
            JitterMs = 30,
            TimeRatio = 60,
        });
        var (records, summary) = sim.Run();
        Assert.Equal(2, records.Count);
        foreach (var r in records)
        {
            Assert.True(!r.Failed, string.Join("\n", r.Notes) + $" stuck={r.Stuck} errors={r.Errors} desync={r.Desync}");
            Assert.NotEqual(0, r.WinnerSide);
            Assert.True(r.ActionsProcessed > 0);
        }
        // The server keeps its own count, which must agree with the two records: both matches
        // ended, none out of step.
        Assert.Equal(2, (int)summary.Server!["matches"]!["ended"]!);
        Assert.Equal(0, (int)summary.Server!["matches"]!["desynced"]!);
    }
}
