using System.CommandLine;
using System.Text.Json;
using Sanam.Game;
using Spectre.Console;

namespace Sanam.App;

/// <summary>Plays seeded AI-against-AI matches headless and reports what happened; non-zero on any error, stuck match or desync.</summary>
public static class SimulateCommand
{
    public static Command Build()
    {
        var matches = new Option<int>("--matches") { Description = "number of matches", Required = true };
        var seed = new Option<long>("--seed") { Description = "seed of match 0; match i uses seed + i", DefaultValueFactory = _ => 1 };
        var parallel = new Option<int>("--parallel") { Description = "worlds run at once", DefaultValueFactory = _ => 1 };
        var dt = new Option<float>("--dt") { Description = "frame time in seconds", DefaultValueFactory = _ => 1f / 30f };
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        var maxSeconds = new Option<float>("--max-game-seconds")
        {
            Description = "a match without a winner after this much game time is stuck",
            DefaultValueFactory = _ => 1800f,
        };
        var online = new Option<bool>("--online") { Description = "play each match as two devices through the relay and compare their state" };
        var check = new Option<bool>("--check") { Description = "check the board's invariants after every processed action" };
        var json = new Option<string?>("--json") { Description = "write every match record and the summary to this file" };
        var cmd = new Command("simulate", "play seeded AI-against-AI matches headless and print what happened")
        {
            matches, seed, parallel, dt, catalogue, maxSeconds, online, check, json,
        };
        cmd.SetAction(r => Run(new SimulationOptions
        {
            Matches = Math.Max(0, r.GetValue(matches)),
            Seed = r.GetValue(seed),
            Parallel = Math.Max(1, r.GetValue(parallel)),
            FrameTime = r.GetValue(dt),
            CataloguePath = r.GetValue(catalogue),
            MaxGameSeconds = r.GetValue(maxSeconds),
            Online = r.GetValue(online),
            Check = r.GetValue(check),
        }, r.GetValue(json)));
        return cmd;
    }

    private static int Run(SimulationOptions options, string? jsonPath)
    {
        if (options.FrameTime <= 0 || float.IsNaN(options.FrameTime))
        {
            Console.Error.WriteLine("--dt must be a positive number of seconds");
            return 2;
        }
        if (options.CataloguePath != null && !File.Exists(options.CataloguePath))
        {
            Console.Error.WriteLine($"--catalogue: no such file: {options.CataloguePath}");
            return 2;
        }
        var simulator = new MatchSimulator(options);
        List<MatchRecord> records;
        SimulationSummary summary;
        if (!Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive)
        {
            (List<MatchRecord> Records, SimulationSummary Summary)? result = null;
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("matches", maxValue: Math.Max(1, options.Matches));
                    result = simulator.Run((_, done) => task.Value = done);
                });
            (records, summary) = result!.Value;
        }
        else
        {
            (records, summary) = simulator.Run();
        }

        foreach (var r in records.Where(r => r.Failed).Take(20))
            Console.WriteLine($"match {r.Index} (seed {r.Seed}): errors {r.Errors}, stuck {r.Stuck}, desync {r.Desync}, invariant violations {r.InvariantViolations}"
                + (r.Notes.Count > 0 ? ": " + string.Join(" | ", r.Notes.Take(3)) : ""));
        Console.WriteLine($"matches {summary.Matches}: side 1 won {summary.WinsSide1}, side 2 won {summary.WinsSide2}");
        Console.WriteLine($"stuck {summary.Stuck}, errors {summary.Errors}, desyncs {summary.Desyncs}, invariant violations {summary.InvariantViolations}");
        Console.WriteLine($"turns: mean {summary.MeanTurns:0.0}, median {summary.MedianTurns:0.0}; mean game seconds {summary.MeanGameSeconds:0.0}");
        Console.WriteLine($"wall seconds {summary.WallSeconds:0.00}, matches per second {summary.MatchesPerSecond:0.0}");
        if (jsonPath != null)
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(new { summary, records }, new JsonSerializerOptions { WriteIndented = true }));
        return summary.Failed ? 1 : 0;
    }
}
