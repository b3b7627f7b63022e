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
        Assert.True(!r.Failed, string.Join("\n", r.Notes) + $" stuck={r.Stuck} errors={r.Errors} turns={r.Turns} secs={r.GameSeconds}");
        Assert.NotEqual(0, r.WinnerSide);
    }
}
