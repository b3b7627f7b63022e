using System.Diagnostics;
using BenchmarkDotNet.Running;
using Sanam.Game;

namespace Sanam.Benchmarks;

public static class Program
{
    /// <summary>
    /// "matches N [seed] [parallel] [online] [check]" runs whole simulated matches and prints the throughput; anything
    /// else goes to BenchmarkDotNet (for example: --filter *Trigger*).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "matches")
        {
            var n = args.Length > 1 ? int.Parse(args[1]) : 100;
            var seed = args.Length > 2 ? long.Parse(args[2]) : 1;
            var parallel = args.Length > 3 ? int.Parse(args[3]) : 1;
            var online = args.Contains("online");
            var check = args.Contains("check");
            var sim = new MatchSimulator(new SimulationOptions { Matches = n, Seed = seed, Parallel = parallel, Online = online, Check = check });
            var before = Process.GetCurrentProcess().PeakWorkingSet64;
            var (records, s) = sim.Run();
            foreach (var r in records.Where(r => r.Failed).Take(10))
                Console.WriteLine($"seed {r.Seed}: stuck={r.Stuck} desync={r.Desync} errors={r.Errors} violations={r.InvariantViolations} turns={r.Turns} t={r.GameSeconds:F0}s {string.Join(" | ", r.Notes.Take(3))}");
            Console.WriteLine($"matches {s.Matches} wins {s.WinsSide1}/{s.WinsSide2} stuck {s.Stuck} errors {s.Errors} desyncs {s.Desyncs} violations {s.InvariantViolations}");
            Console.WriteLine($"turns mean {s.MeanTurns:F1} median {s.MedianTurns:F1} game seconds mean {s.MeanGameSeconds:F1}");
            Console.WriteLine($"wall {s.WallSeconds:F2}s  {s.MatchesPerSecond:F1} matches/s  peak RSS {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB (was {before / 1e6:F0} MB)");
            return s.Failed ? 1 : 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
