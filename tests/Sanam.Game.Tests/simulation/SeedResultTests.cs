using Sanam.Game;

namespace Sanam.Game.Tests.Simulation;

/// <summary>
/// Every seed must keep giving the match it gave when the table was recorded: the same winner, turns, actions, frames
/// and final board. A change of the engine that alters any of them changes the game players get from a seed.
/// </summary>
public class SeedResultTests
{
    private sealed record Expected(long Seed, int Winner, int Turns, int Actions, long Frames, ulong Hash);

    private static List<Expected> Table(string mode)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "simulation", "seed-results.tsv");
        return File.ReadLines(path)
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('\t'))
            .Where(f => f[1] == mode)
            .Select(f => new Expected(long.Parse(f[0]), int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[4]), long.Parse(f[5]), ulong.Parse(f[6])))
            .ToList();
    }

    /// <summary>
    /// Unwatched and jumping over quiet frames (as the simulator plays), stepped frame by frame, and built as a watched
    /// match with pictures, HUD and visual effects: all three give every recorded result. So does a batch that counts
    /// its draws and casts for the balance report.
    /// </summary>
    [Theory]
    [InlineData("offline", false, false, 200, false)]
    [InlineData("offline", true, false, 200, false)]
    [InlineData("offline", true, true, 40, false)]
    [InlineData("offline", false, false, 200, true)]
    [InlineData("online", false, false, 200, false)]
    [InlineData("online", true, false, 200, false)]
    [InlineData("online", true, true, 20, false)]
    [InlineData("online", false, false, 200, true)]
    public void Recorded_seeds_replay_the_same_matches(string mode, bool everyFrame, bool watched, int count, bool tally)
    {
        var table = Table(mode);
        Assert.Equal(200, table.Count);
        var first = table[0].Seed;
        Assert.All(table.Select((e, i) => (e, i)), p => Assert.Equal(first + p.i, p.e.Seed));
        table = table.Take(count).ToList();
        var sim = new MatchSimulator(new SimulationOptions
        {
            Matches = table.Count,
            Seed = first,
            Parallel = 4,
            Online = mode == "online",
            StepEveryFrame = everyFrame,
            Presentation = watched,
            Tally = tally,
        });
        var (records, _) = sim.Run();
        Assert.All(records, r => Assert.Equal(tally, r.Tally != null));
        var differing = new List<string>();
        foreach (var e in table)
        {
            var r = records.Single(x => x.Seed == e.Seed);
            var got = new Expected(r.Seed, r.WinnerSide, r.Turns, r.ActionsProcessed, r.Frames, r.FinalHash);
            if (got != e) differing.Add($"expected {e}\n     got {got}");
        }
        Assert.True(differing.Count == 0, $"{differing.Count} seeds differ:\n" + string.Join("\n", differing.Take(10)));
    }
}
