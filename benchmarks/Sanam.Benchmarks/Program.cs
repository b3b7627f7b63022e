/*
 * Entry point of the benchmark program, which picks a mode from the first argument. Whole-match
 * throughput, a description of the measured board, a set-up and frame timing, and an empty-world
 * timing are handled here with plain stopwatches and console output; other arguments pass
 * unchanged to BenchmarkDotNet. The timing modes make a single pass without warm-up, so their
 * figures include JIT compilation and are only rough. Only the matches mode turns its result into
 * an exit code.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Sanam.Game;

namespace Sanam.Benchmarks;

public static class Program
{
    /// <summary>
    /// "matches N [seed] [parallel] [online] [check]" runs whole simulated matches and prints the throughput; "board [N]"
    /// describes the board the match benchmarks measure actions and events on; anything else goes to BenchmarkDotNet
    /// (for example: --filter *HotPath* --inProcess).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "matches")
        {
            // The three numbers are read by position while the flags are found anywhere, so a flag
            // must come after all three: "matches 200 7 4 online" plays 200 matches from seed 7, 4
            // in parallel, but "matches 200 online" fails to parse "online" as a seed.
            var n = args.Length > 1 ? int.Parse(args[1]) : 100;
            var seed = args.Length > 2 ? long.Parse(args[2]) : 1;
            var parallel = args.Length > 3 ? int.Parse(args[3]) : 1;
            var online = args.Contains("online");
            var check = args.Contains("check");
            var sim = new MatchSimulator(new SimulationOptions { Matches = n, Seed = seed, Parallel = parallel, Online = online, Check = check });
            // The peak is a high-water mark of the whole process, so the value before the run is
            // kept to show how much the matches raised it.
            var before = Process.GetCurrentProcess().PeakWorkingSet64;
            var (records, s) = sim.Run();
            foreach (var r in records.Where(r => r.Failed).Take(10))
                Console.WriteLine($"seed {r.Seed}: stuck={r.Stuck} desync={r.Desync} errors={r.Errors} violations={r.InvariantViolations} turns={r.Turns} t={r.GameSeconds:F0}s {string.Join(" | ", r.Notes.Take(3))}");
            Console.WriteLine($"matches {s.Matches} wins {s.WinsSide1}/{s.WinsSide2} stuck {s.Stuck} errors {s.Errors} desyncs {s.Desyncs} violations {s.InvariantViolations}");
            Console.WriteLine($"turns mean {s.MeanTurns:F1} median {s.MedianTurns:F1} game seconds mean {s.MeanGameSeconds:F1}");
            Console.WriteLine($"wall {s.WallSeconds:F2}s  {s.MatchesPerSecond:F1} matches/s  peak RSS {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB (was {before / 1e6:F0} MB)");
            // A non-zero exit code lets a script notice failed matches without reading the output.
            return s.Failed ? 1 : 0;
        }
        if (args.Length > 0 && args[0] == "board")
        {
            // The default, with first seed 1 and turn 8 below, matches what MatchBenchmarks.Setup
            // asks for, so the board described is the one measured there; another count may select
            // another seed.
            var minOnField = args.Length > 1 ? int.Parse(args[1]) : MatchBenchmarks.OnFieldAtLeast;
            var (world, game, seed) = MatchBoard.AtRest(1, 8, minOnField);
            using (world.Enter())
                Console.WriteLine($"seed {seed}, turn {game.turnCount}, side {game.turnPlayer} casting, {MatchBoard.OnField(game)} cards on the battlefield, " +
                    $"{game.allGameCards.Count(c => c.Zone.ToString() == "Graveyard")} in graveyards, {game.allGameCards.Count} in the match, " +
                    $"{game.allGameCards.Where(MatchBoard.InPlay).Sum(c => c.effectList.Count)} effects in play");
            world.DestroyAll();
            return 0;
        }
        if (args.Length > 0 && args[0] == "empty") { EmptyStep.Run(); return 0; }
        if (args.Length > 0 && args[0] == "timing") { MatchTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 20); return 0; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Splits one match's wall time into set-up and frames (a rough profile without a profiler).</summary>
public static class MatchTiming
{
    /// <summary>
    /// Needs n of at least 1, because the final integer division by n throws on zero. Match i uses
    /// seed 100 + i, so repeated runs play the same seeds.
    /// </summary>
    public static void Run(int n)
    {
        double setup = 0, frames = 0;
        long frameCount = 0;
        for (var i = 0; i < n; i++)
        {
            var world = new Sanam.Platform.World(new Sanam.Platform.WorldOptions { Seed = 100 + i });
            world.Log.MinimumLevel = Sanam.Platform.LogLevel.Warning;
            GameScenes.RegisterAll(world.Scenes);
            world.SetService(new PlaySceneSettings());
            using (world.Enter()) Sanam.Platform.PlayerPrefs.SetInt("PlayMode", 3);
            // The watch starts after the world is created and its scenes registered, so set-up
            // covers only the scene load and the first two frames.
            var sw = Stopwatch.StartNew();
            world.Scenes.LoadImmediate(PlayScene.Name);
            world.Step(1f / 30f);
            world.Step(1f / 30f);
            setup += sw.Elapsed.TotalMilliseconds;
            GameCorePlay game;
            using (world.Enter()) game = GameCorePlay.Instance!;
            sw.Restart();
            // The time limit ends a match that never shows its end screen; such a match still
            // counts in the averages.
            while (!game.endGameShown && world.Time.GameTime < 1800) { world.Step(1f / 30f); frameCount++; }
            frames += sw.Elapsed.TotalMilliseconds;
            if (i == 0) Console.WriteLine($"warnings {world.Log.WarningCount}: " + string.Join(" / ", world.Log.Entries.Take(3).Select(e => e.Message)));
        }
        // Milliseconds times 1000 over the frame count gives microseconds: 2000 ms over 4000
        // frames is 500 µs per frame. The frames per match are cut to a whole number.
        Console.WriteLine($"set-up {setup / n:F2} ms/match, frames {frames / n:F2} ms/match, {frames * 1000 / frameCount:F2} µs/frame over {frameCount / n} frames");
    }
}

/// <summary>
/// Gives a floor for the other timings: the cost of stepping a world with no scene loaded, and of
/// taking a lock that no other thread wants.
/// </summary>
public static class EmptyStep
{
    public static void Run()
    {
        var world = new Sanam.Platform.World(new Sanam.Platform.WorldOptions { Seed = 1 });
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 200000; i++) world.Step(1f / 30f);
        Console.WriteLine($"empty world: {sw.Elapsed.TotalMilliseconds * 1000 / 200000:F3} µs/frame");
        var o = new object();
        sw.Restart();
        var n = 0;
        for (var i = 0; i < 2000000; i++) lock (o) n++;
        // Milliseconds times 1e6 over two million rounds gives nanoseconds, so 40 ms means 20 ns
        // per lock. Printing n keeps the counted result in use.
        Console.WriteLine($"lock: {sw.Elapsed.TotalMilliseconds * 1e6 / 2000000:F1} ns ({n})");
    }
}
