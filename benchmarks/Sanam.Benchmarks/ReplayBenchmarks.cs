/*
 * Times the replay of recorded matches, whose logs are made fresh for each set-up. Setup simulates
 * eight seeded matches that record into a temporary directory, loads the logs into memory and
 * replays each once to find where its last turn starts. Both benchmarks then take the logs in
 * rotation through a shared counter, and Cleanup deletes the directory.
 */
using BenchmarkDotNet.Attributes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Benchmarks;

/// <summary>
/// Replays of seeded AI-against-AI matches (seeds 1–8): re-running a whole log and checking it as
/// <c>replay --verify</c> does, and the headless part of a seek to the start of the last turn, which is what the replay
/// screen runs before it shows that board.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private readonly List<ReplayLog> logs = new();
    /// <summary>
    /// Runs parallel to logs: entry i is the stop point for log i, so both lists must be filled in
    /// the same order.
    /// </summary>
    private readonly List<(int Turn, GameCorePlay.GamePhase Phase)> lastTurns = new();
    private string dir = "";
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("sanam-replay-bench").FullName;
        var shipped = CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot());
        new MatchSimulator(new SimulationOptions
        {
            Matches = 8,
            Seed = 1,
            ConfigureWorld = w => w.SetService(new ReplayStore(dir, long.MaxValue, CatalogueIdentity.Of(shipped))),
        }).Run();
        var files = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToList();
        foreach (var f in files)
        {
            var log = ReplayLog.Load(f, out var problem) ?? throw new InvalidOperationException(problem);
            logs.Add(log);
            var marks = ReplayRunner.Run(log, new ReplayRunOptions { KeepHashes = false }).Marks;
            // Last throws if a replay has no mark in the Start phase, so set-up fails instead of
            // leaving a log without a stop point.
            var last = marks.Last(m => m.Phase == GameCorePlay.GamePhase.Start);
            lastTurns.Add((last.Turn, last.Phase));
        }
        // Sorted for the median below, which for eight files is index 4, the fifth smallest.
        var sizes = files.Select(f => new FileInfo(f).Length).Order().ToList();
        Console.WriteLine($"// replay logs of seeds 1-8: {sizes.Count} files, {sizes.Min() / 1024.0:F0}-{sizes.Max() / 1024.0:F0} kB, " +
                          $"median {sizes[sizes.Count / 2] / 1024.0:F0} kB; actions {logs.Min(l => l.Actions.Count)}-{logs.Max(l => l.Actions.Count)}");
    }

    [Benchmark(Description = "verify one log (re-run, hashes, result), seeds 1-8")]
    public int Verify()
    {
        // Wraps after the last log: with eight logs, calls 0 to 7 take each once and call 8
        // returns to the first.
        var i = next++ % logs.Count;
        var verdict = ReplayRunner.Verify(logs[i], new ReplayRunOptions());
        // A log that does not verify stops the benchmark, so its time is never reported as a valid
        // result.
        if (verdict.Code != 0) throw new InvalidOperationException(verdict.Message);
        return verdict.Run!.Handled;
    }

    [Benchmark(Description = "headless run to the start of the last turn, seeds 1-8")]
    public int SeekToLastTurn()
    {
        var i = next++ % logs.Count;
        return ReplayRunner.Run(logs[i], new ReplayRunOptions { StopAt = lastTurns[i], KeepHashes = false }).Handled;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);
}
