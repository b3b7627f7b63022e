/*
 * Builds the "simulate" command and carries its batch from parsed arguments to an exit code. Build
 * declares the options and hands one SimulationOptions to Run, which turns server trouble into a
 * message and leaves the work to RunChecked. RunChecked refuses bad arguments first, then lets
 * RunTuned repeat the same command line in a child process with other collector settings; if that
 * happened, the child's exit code is the answer. Otherwise MatchSimulator plays here, and the
 * records and summary are printed and, on request, written as JSON and as a balance report. Exit
 * code 0 means a clean batch, 1 a failed one, 2 a refusal or a server or report problem.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Runtime;
using System.Text.Json;
using Sanam.Game;
using Spectre.Console;

namespace Sanam.App;

/// <summary>Plays seeded AI-against-AI matches headless and reports what happened; non-zero on any error, stuck match or desync.</summary>
public static class SimulateCommand
{
    /// <summary>
    /// A new option needs three places here: its declaration, the list inside the command so the
    /// parser accepts it, and a line in the action that copies its value into SimulationOptions.
    /// Nothing is validated at parse time beyond the option's type and the required match count;
    /// range rules live in the action's clamps and in RunChecked.
    /// </summary>
    public static Command Build()
    {
        var matches = new Option<int>("--matches") { Description = "number of matches", Required = true };
        var seed = new Option<long>("--seed") { Description = "seed of match 0; match i uses seed + i", DefaultValueFactory = _ => 1 };
        var parallel = new Option<int>("--parallel") { Description = "worlds run at once", DefaultValueFactory = _ => 1 };
        var dt = new Option<float>("--dt")
        {
            Description = $"frame time in seconds, at most {Sanam.Platform.TimeState.MaxFrameTime} (the longest step the window takes)",
            DefaultValueFactory = _ => 1f / 30f,
        };
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        var maxSeconds = new Option<float>("--max-game-seconds")
        {
            Description = "a match without a winner after this much game time is stuck",
            DefaultValueFactory = _ => 1800f,
        };
        var online = new Option<bool>("--online") { Description = "play each match as two devices through the relay and compare their state" };
        var fuzz = new Option<int>("--fuzz")
        {
            Description = "with --online: relay this many random mutations of each match's own actions into it",
        };
        var check = new Option<bool>("--check")
        {
            Description = "check the board's invariants after every processed action, and that no side spends more mana than it has or casts a card twice",
        };
        // Read twice below: as fractional seconds for the relay and as whole milliseconds for the
        // server proxy. 12.7 becomes 0.0127 s and 12 ms. A negative value is cut to 0 in the
        // milliseconds but stays negative in the seconds, which is where RunChecked sees and
        // refuses it. --jitter follows the same pattern.
        var delay = new Option<double>("--delay")
        {
            Description = "online: one-way delay of the relay to each device, in milliseconds of that device's game time; with a server: milliseconds a proxy holds every message between devices and server",
        };
        var jitter = new Option<double>("--jitter")
        {
            Description = "online: each delivery's delay varies uniformly by up to this many milliseconds either way (seeded; order kept); with a server: up to this many extra milliseconds per message",
        };
        // Nullable, so that "not given" stays distinct from a number and can fall back to --dt;
        // RunChecked tests the value only when there is one.
        var dtA = new Option<float?>("--dt-a") { Description = "online: frame time in seconds of the device playing side 1 (default --dt)" };
        var dtB = new Option<float?>("--dt-b") { Description = "online: frame time in seconds of the device playing side 2 (default --dt)" };
        var hitch = new Option<float>("--hitch") { Description = "online: now and then (about every 10 s of game time) a device takes one frame of this many seconds" };
        var mixed = new Option<bool>("--mixed-frames")
        {
            Description = "online: match i runs with frame profile i mod 3: 1/60 s against 1/4 s, 0.5 s against 0.5 s, 1/30 s against 1/30 s with hitches of 0.75 s",
        };
        var json = new Option<string?>("--json") { Description = "write every match record and the summary to this file" };
        var server = new Option<string?>("--server") { Description = "play each match as two devices with accounts of their own through the game server at this address" };
        var localServer = new Option<bool>("--local-server")
        {
            Description = "start the game server on a free port with a fresh temporary database and raised rate limits, and play through it",
        };
        // The option wins over the environment variable, which is read only when the option is
        // absent.
        var tokenKey = new Option<string?>("--token-key") { Description = "with --server: the server's token key to mint logins (or SANAM_TOKEN_KEY)" };
        var ratio = new Option<double>("--ratio") { Description = "with a server: game time per wall time", DefaultValueFactory = _ => 20 };
        // Does two jobs: its mere presence switches on Tally, so the simulator counts while it
        // plays, and its value is the path the page is written to after the run.
        var report = new Option<string?>("--report")
        {
            Description = "count every match's draws, casts and decks and write the balance report, one self-contained HTML page, to this file",
        };
        var replays = new Option<string?>("--replays") { Description = "without a server: write each match's replay log (each device's, online) into this folder" };
        var cut = new Option<CutPoint>("--cut")
        {
            Description = "with a server: every device loses its connection once in the middle of its match (Cast, Effect, Combat, Phase), is killed and started afresh (Kill), or one of those by its seed (Random), and gets back in",
        };
        var aiA = new Option<int>("--ai-a") { Description = "offline: AI level of side 1 (0 plain, 1 plans ahead)", DefaultValueFactory = _ => 0 };
        var aiB = new Option<int>("--ai-b") { Description = "offline: AI level of side 2 (0 plain, 1 plans ahead)", DefaultValueFactory = _ => 0 };
        // A negative count is raised to 0, and so selects the time budget of --ai-ms, which is
        // itself raised to at least 1 ms.
        var aiNodes = new Option<int>("--ai-nodes")
        {
            Description = "trials a planning side runs for each decision (repeatable for a seed); 0 spends --ai-ms instead",
            DefaultValueFactory = _ => 0,
        };
        var aiMs = new Option<double>("--ai-ms") { Description = "thinking time in milliseconds a planning side spends on each decision", DefaultValueFactory = _ => 200 };
        var cmd = new Command("simulate", "play seeded AI-against-AI matches headless and print what happened")
        {
            matches, seed, parallel, dt, catalogue, maxSeconds, online, check, fuzz, json, delay, jitter, dtA, dtB, hitch, mixed, server, localServer,
            tokenKey, ratio, report, replays, cut, aiA, aiB, aiNodes, aiMs,
        };
        // Counts out of range are corrected silently: --matches -3 plays 0 matches and --parallel
        // 0 runs one world. Frame times, delays and the ratio are passed on as typed, because
        // RunChecked must see the bad value to refuse it with a message. The number Run returns
        // becomes the command's exit code.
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
            Fuzz = Math.Max(0, r.GetValue(fuzz)),
            DelaySeconds = r.GetValue(delay) / 1000.0,
            JitterSeconds = r.GetValue(jitter) / 1000.0,
            FrameTimeA = r.GetValue(dtA),
            FrameTimeB = r.GetValue(dtB),
            HitchSeconds = r.GetValue(hitch),
            MixedFrames = r.GetValue(mixed),
            ServerAddress = r.GetValue(server),
            LocalServer = r.GetValue(localServer),
            TokenKey = r.GetValue(tokenKey) ?? Environment.GetEnvironmentVariable("SANAM_TOKEN_KEY"),
            DelayMs = Math.Max(0, (int)r.GetValue(delay)),
            JitterMs = Math.Max(0, (int)r.GetValue(jitter)),
            TimeRatio = r.GetValue(ratio),
            Tally = r.GetValue(report) != null,
            ConfigureWorld = ReplayFolder(r.GetValue(replays), r.GetValue(catalogue)),
            Cut = r.GetValue(cut),
            AILevelA = AIPlaySettings.ClampLevel(r.GetValue(aiA)),
            AILevelB = AIPlaySettings.ClampLevel(r.GetValue(aiB)),
            AINodes = Math.Max(0, r.GetValue(aiNodes)),
            AIMilliseconds = Math.Max(1, r.GetValue(aiMs)),
        }, r.GetValue(json), r.GetValue(report)));
        return cmd;
    }

    /// <summary>
    /// Gives the simulator a step to apply to a world, or null when no folder was asked for. The
    /// catalogue's identity and the absolute folder are worked out once here and captured, so
    /// worlds share them while each call makes a ReplayStore of its own.
    /// </summary>
    private static Action<Sanam.Platform.World>? ReplayFolder(string? dir, string? catalogue)
    {
        if (dir == null) return null;
        var id = CatalogueIdentity.Of(catalogue ?? CatalogueFile.ShippedPath(Sanam.Platform.ResourceStore.DefaultContentRoot()));
        // Resolved now, so a relative folder means the directory the command was started in,
        // whatever the current directory is when a world is set up.
        var full = Path.GetFullPath(dir);
        return w => w.SetService(new ReplayStore(full, long.MaxValue, id));
    }

    /// <summary>Set in the environment of the simulator's own child process, so it runs the batch itself.</summary>
    private const string ChildMarker = "SANAM_SIMULATE_TUNED";

    /// <summary>
    /// The window wants the workstation collector the app is built with; many worlds allocating at once want a server
    /// collector with a fixed heap count instead (one pause shared by every world costs each of them, and the adaptive
    /// heap count of a default server collector starts at one heap). Both are chosen only when a process starts, so the
    /// batch runs in a child process of this same app started with those settings; tiered profiling is left off there
    /// as well, since its counters are shared by every world's thread while the code warms up. Null when the batch is
    /// to run here (already tuned, or the child cannot be started).
    /// </summary>
    private static int? RunTuned(SimulationOptions options)
    {
        // The marker is what ends the recursion. The collector test alone would not do: a
        // DOTNET_gcServer=0 set by the user is kept below, so the child would find itself without
        // the server collector and start a child of its own, and so on.
        if (Environment.GetEnvironmentVariable(ChildMarker) == "1" || GCSettings.IsServerGC) return null;
        var host = Environment.ProcessPath;
        var args = Environment.GetCommandLineArgs();
        if (host == null || args.Length == 0) return null;
        // Without the shell the child inherits this process's console streams, so its output
        // appears as if printed here. Changing the child's environment also requires this; Start
        // throws otherwise.
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Run as "dotnet Sanam.App.dll ...": the assembly path comes first; through the app's own launcher it does not.
        var viaMuxer = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (viaMuxer) start.ArgumentList.Add(args[0]);
        // Entry 0 is the program itself, so the user's arguments begin at 1. "dotnet Sanam.App.dll
        // simulate --matches 10" passes the dll path from the line above and then "simulate",
        // "--matches", "10". ArgumentList quotes as needed, so a path with spaces arrives as one
        // argument.
        for (var i = 1; i < args.Length; i++) start.ArgumentList.Add(args[i]);
        // One heap per world running at once, but no more than there are processors: --parallel 32
        // on 8 processors gives 8, --parallel 4 gives 4.
        var heaps = Math.Clamp(options.Parallel, 1, Environment.ProcessorCount);
        var env = start.Environment;
        // The start info holds its own copy of the environment, so the marker and the settings
        // below reach the child and leave this process unchanged.
        env[ChildMarker] = "1";
        // Settings given by whoever started the app are kept.
        void Tune(string name, string value)
        {
            if (Environment.GetEnvironmentVariable(name) == null) env[name] = value;
        }
        Tune("DOTNET_gcServer", "1");
        // The runtime reads this setting as hexadecimal, hence the "x" format: 12 heaps are
        // written as "c" and 16 as "10". Written in decimal, "16" would be taken as 22.
        Tune("DOTNET_GCHeapCount", heaps.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        Tune("DOTNET_GCRetainVM", "1");
        // 64 MB of young objects per heap between collections: fewer pauses than a small budget, less memory per
        // world than the collector's own choice for a machine of this size.
        Tune("DOTNET_GCgen0MaxBudget", "0x4000000");
        Tune("DOTNET_TieredPGO", "0");
        // With no delay, call counting starts at once instead of waiting for start-up activity to
        // settle, so hot methods are recompiled with full optimisation earlier in the batch.
        Tune("DOTNET_TC_CallCountingDelayMs", "0");
        try
        {
            using var child = Process.Start(start);
            if (child == null) return null;
            // Ctrl+C reaches the child too (same terminal); this process only waits for its answer.
            Console.CancelKeyPress += (_, e) => e.Cancel = true;
            // Waits without a time limit. The child's code is passed on unchanged, so 0, 1 and 2
            // mean the same whichever process played the matches.
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A failed start does not fail the batch: null sends RunChecked on to play the matches
            // in this process, without the tuned settings.
            return null;
        }
    }

    /// <summary>
    /// The filter limits the catch to runs through a server, where the exception's message is shown
    /// and the code is 2. In other runs an InvalidOperationException passes on to the caller with
    /// its stack trace intact.
    /// </summary>
    private static int Run(SimulationOptions options, string? jsonPath, string? reportPath)
    {
        try
        {
            return RunChecked(options, jsonPath, reportPath);
        }
        catch (InvalidOperationException ex) when (options.ThroughServer)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    /// <summary>
    /// The order matters: argument checks, the catalogue, the child process, then the simulator, so
    /// a refusal comes before any match is played. The child gets the same arguments and goes
    /// through the argument checks again. A parent whose child did the work returns right after
    /// RunTuned, so results are printed and files written once.
    /// </summary>
    private static int RunChecked(SimulationOptions options, string? jsonPath, string? reportPath)
    {
        // NaN needs its own test because comparisons with it are false, so "<= 0" would let it
        // through. Positive infinity passes here and is stopped by the upper bound below.
        if (options.FrameTime <= 0 || float.IsNaN(options.FrameTime))
        {
            Console.Error.WriteLine("--dt must be a positive number of seconds");
            return 2;
        }
        if (options.FrameTime > Sanam.Platform.TimeState.MaxFrameTime)
        {
            // The window never steps a frame longer than this; a coarser step would play a game no player gets.
            Console.Error.WriteLine($"--dt {options.FrameTime} is longer than the longest step a frame takes " +
                $"({Sanam.Platform.TimeState.MaxFrameTime} s); refused rather than playing a game the window never plays");
            return 2;
        }
        foreach (var (name, value) in new[] { ("--dt-a", options.FrameTimeA), ("--dt-b", options.FrameTimeB) })
        {
            if (value is { } v && (v <= 0 || float.IsNaN(v)))
            {
                Console.Error.WriteLine(name + " must be a positive number of seconds");
                return 2;
            }
        }
        // Tests the seconds, not DelayMs and JitterMs: those were already raised to 0 in Build and
        // can no longer show a negative input.
        if (options.DelaySeconds < 0 || options.JitterSeconds < 0 || options.HitchSeconds < 0 ||
            double.IsNaN(options.DelaySeconds) || double.IsNaN(options.JitterSeconds) || float.IsNaN(options.HitchSeconds))
        {
            Console.Error.WriteLine("--delay, --jitter and --hitch must not be negative");
            return 2;
        }
        if (options.CataloguePath != null && !File.Exists(options.CataloguePath))
        {
            Console.Error.WriteLine($"--catalogue: no such file: {options.CataloguePath}");
            return 2;
        }
        if (options.LocalServer && options.ServerAddress != null)
        {
            Console.Error.WriteLine("give --server or --local-server, not both");
            return 2;
        }
        if (options.ServerAddress != null && !(Uri.TryCreate(options.ServerAddress, UriKind.Absolute, out var uri) && uri.IsLoopback))
        {
            // Simulated load goes to this machine only.
            Console.Error.WriteLine("--server: a loopback http address, e.g. http://127.0.0.1:3000");
            return 2;
        }
        // Yields a message or null, and a message means refusal. The path is examined before the
        // batch, so an unusable one is reported at once and not after a long run.
        if (reportPath != null && (options.ThroughServer ? "--report: counts matches played here (offline or --online), not through a server" : ReportOutput.Problem(reportPath)) is { } badReport)
        {
            Console.Error.WriteLine(badReport);
            return 2;
        }
        // Written as "not greater than 0" so that NaN is refused along with 0 and negative
        // numbers. The ratio is ignored without a server, so it is not tested then.
        if (options.ThroughServer && !(options.TimeRatio > 0))
        {
            Console.Error.WriteLine("--ratio must be a positive number");
            return 2;
        }
        // Online the AI plays as the online AI mode does, at level 0.
        if ((options.Online || options.ThroughServer) && (options.AILevelA > 0 || options.AILevelB > 0))
        {
            Console.Error.WriteLine("--ai-a and --ai-b are for offline matches only");
            return 2;
        }
        // The catalogue is checked here, before a child process is started for the batch; the child checks it again
        // without printing.
        if (Environment.GetEnvironmentVariable(ChildMarker) != "1" && !CatalogueCheck.Admit(options.CataloguePath, null, "simulate")) return 2;
        // A value means the child has played and reported the batch; null means this process is
        // the one to do it.
        if (RunTuned(options) is { } code) return code;
        // Kept beyond the run, because the balance report needs its Designs together with the
        // records.
        var simulator = new MatchSimulator(options);
        List<MatchRecord> records;
        SimulationSummary summary;
        // The live bar is drawn only on an interactive terminal; redirected output gets just the
        // plain lines below.
        if (!Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive)
        {
            (List<MatchRecord> Records, SimulationSummary Summary)? result = null;
            // Start returns after its callback has finished, so result is set by the time it is
            // read; an exception inside the callback leaves this method before that read.
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    // Keeps the bar's maximum above zero when no matches were asked for.
                    var task = ctx.AddTask("matches", maxValue: Math.Max(1, options.Matches));
                    result = simulator.Run((_, done) => task.Value = done);
                });
            (records, summary) = result!.Value;
        }
        else
        {
            (records, summary) = simulator.Run();
        }
        // A refused run ends with 2 before any figures are printed or files written, which keeps
        // it apart from 1, a batch that was played and failed.
        if (summary.Refusal != null)
        {
            Console.Error.WriteLine("simulate: " + summary.Refusal);
            return 2;
        }
        // Read after the run and before the summary is printed or serialised, so both show the
        // peak. It covers the whole process that played the batch.
        using (var self = Process.GetCurrentProcess()) summary.PeakWorkingSetBytes = self.PeakWorkingSet64;

        // Capped at 20 matches and three notes for each, so a batch where everything fails stays
        // readable; --json holds all the records.
        foreach (var r in records.Where(r => r.Failed).Take(20))
            Console.WriteLine($"match {r.Index} (seed {r.Seed}): errors {r.Errors}, stuck {r.Stuck}, desync {r.Desync}, invariant violations {r.InvariantViolations}"
                + (r.Notes.Count > 0 ? ": " + string.Join(" | ", r.Notes.Take(3)) : ""));
        Console.WriteLine($"matches {summary.Matches}: side 1 won {summary.WinsSide1}, side 2 won {summary.WinsSide2}");
        Console.WriteLine($"stuck {summary.Stuck}, errors {summary.Errors}, desyncs {summary.Desyncs}, invariant violations {summary.InvariantViolations}");
        Console.WriteLine($"actions dropped {summary.Dropped}" + (summary.Injected > 0 ? $", texts relayed from outside {summary.Injected}" : "") +
            (summary.LimitsHit > 0 ? $"; effect chains cut or tokens refused by the engine's bounds {summary.LimitsHit}" : ""));
        Console.WriteLine($"turns: mean {summary.MeanTurns:0.0}, median {summary.MedianTurns:0.0}; mean game seconds {summary.MeanGameSeconds:0.0}");
        // Totals are divided by totals, so matches weigh by their number of decisions: 100
        // decisions in 2000 ms and 300 in 10000 ms print 30.0 ms, not the 26.7 that averaging the
        // two match means would give. The test for more than 0 avoids dividing by zero when no
        // side planned. The cast to double keeps fractions: 7 trials over 2 decisions print 3.5.
        var decisions = records.Sum(r => r.PlannerDecisions);
        if (decisions > 0)
            Console.WriteLine($"planning: {decisions} decisions, mean {records.Sum(r => r.PlannerMilliseconds) / decisions:0.0} ms and " +
                $"{(double)records.Sum(r => r.PlannerTrials) / decisions:0.0} trials each, longest {records.Max(r => r.PlannerLongestMilliseconds):0.0} ms");
        if (summary.Server is { } stats)
        {
            // A section or figure absent from the server's statistics reads as null and prints as
            // a blank, so the rest of the line still appears.
            var m = stats["matches"];
            var relay = stats["relay"];
            Console.WriteLine($"server: matches started {m?["started"]}, ended {m?["ended"]}, desynced {m?["desynced"]}, abandoned {m?["abandoned"]}; " +
                $"relay p50 {relay?["p50_ms"]} ms, p99 {relay?["p99_ms"]} ms, max {relay?["max_ms"]} ms over {relay?["count"]} actions; " +
                $"refusals {stats["refusals"]?.ToJsonString()}, dropped events {stats["dropped_events"]?.ToJsonString()}");
            foreach (var line in summary.ServerRefusals.Take(5)) Console.WriteLine("  " + line);
        }
        Console.WriteLine($"wall seconds {summary.WallSeconds:0.00}, matches per second {summary.MatchesPerSecond:0.0} (catalogue read before the first match: {summary.SetUpSeconds:0.00} s)");
        // The allocation part is left out when nothing was measured. MB here means 1,000,000
        // bytes.
        Console.WriteLine((summary.AllocatedBytes > 0 ? $"allocated {summary.AllocatedBytesPerMatch / 1e6:0.000} MB per match, " : "")
            + $"peak working set {summary.PeakWorkingSetBytes / 1e6:0} MB");
        // The names of these two locals become the top-level keys of the file, so renaming them
        // changes what its readers find. It is written for failed batches too, and before the
        // report, so a report problem does not cost the records.
        if (jsonPath != null)
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(new { summary, records }, new JsonSerializerOptions { WriteIndented = true }));
        if (reportPath != null)
        {
            var balance = BalanceReport.Build(simulator.Designs, records);
            // The page is labelled with the catalogue's file name, without its folder. A write
            // problem returns 2 even when matches failed, so 1 is then not reported.
            if (ReportOutput.Write(reportPath, balance, Path.GetFileName(options.CataloguePath ?? "cards.json")) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            Console.WriteLine($"balance report of {balance.Decided} matches and {balance.PerDesign.Count} designs written to {reportPath}");
        }
        return summary.Failed ? 1 : 0;
    }
}
