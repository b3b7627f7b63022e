/*
 * Builds the command tree of the program and turns parsed options into calls on the game window,
 * the benches and the catalogue checks. `Build` only declares options and attaches actions;
 * nothing runs until the returned root is parsed and invoked, and then the action of the chosen
 * command runs and its integer becomes the exit code. The actions share no state: each reads its
 * own options from the parse result, turns away bad ones with a line on standard error and exit
 * code 2, and hands the rest over. `CatalogueCheck` turns a catalogue's validation report into
 * printed lines and a yes or no, which `catalogue-report` translates into its exit code.
 */
using System.CommandLine;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>The command line: the game window by default, and the tools that stand beside it.</summary>
public static class AppCommands
{
    /// <summary>
    /// The options here belong to the root command alone and are not inherited, which is why the
    /// subcommands below declare `--catalogue`, `--seed` and `--screenshot` again. A change to one
    /// of them here does not reach its namesake there.
    /// </summary>
    public static RootCommand Build()
    {
        var scene = new Option<string?>("--scene") { Description = "first scene (default: " + GameScenes.First + ")" };
        var settings = new Option<string?>("--settings") { Description = "stored-settings file (default: ~/.config/Sanam/settings.json)" };
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        // Nullable, so that "not given" stays apart from a real seed: `--seed 0` arrives as 0, a
        // missing option as null. In `bench-render` the seed falls back to 1 instead, so that
        // repeated runs start from the same one.
        var seed = new Option<long?>("--seed") { Description = "seed of the shared random source" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save a PNG of the window after --after seconds, then exit" };
        // Without the default factory a missing `--after` would read as 0, the default of a float,
        // instead of 2 seconds.
        var after = new Option<float>("--after") { Description = "seconds before the screenshot, on the clock --input runs by (a paused game still counts)", DefaultValueFactory = _ => 2f };
        var input = new Option<string?>("--input")
        {
            Description = "scripted input, e.g. \"0.5 hold 140 370 1.2; 2 tap 580 1160\" (canvas pixels of 720x1280)",
            Hidden = true,
        };
        // Hidden only keeps an option out of the help text; it is parsed like the others. The
        // value is negated when it is passed on as `FrameCap`.
        var noFrameCap = new Option<bool>("--no-frame-cap") { Description = "draw as fast as possible", Hidden = true };
        var online = new Option<bool>("--online") { Description = "play online matches through the game server, my side played by the AI, one after another" };
        var server = new Option<string?>("--server")
        {
            Description = "game server address, stored for later runs (default http://127.0.0.1:3000); on this machine, the game starts the server when none answers there",
        };
        var login = new Option<string?>("--login") { Description = "with --online: the login ID of the account (saved)" };
        var loginType = new Option<int>("--login-type") { Description = "with --online: 1 Facebook, 2 Sign in with Apple", DefaultValueFactory = _ => 1 };
        var token = new Option<string?>("--token") { Description = "with --online: the login token for --login" };
        var tokenKey = new Option<string?>("--token-key")
        {
            Description = "the key the game server checks login tokens with, for the sign-in stand-ins and --online " +
                "(or set SANAM_TOKEN_KEY, which stays off the process list; default: a local server's own)",
        };
        var storeKey = new Option<string?>("--store-key")
        {
            Description = "the key the game server checks store transactions with (or SANAM_STORE_KEY; default: a local server's own)",
        };
        var offline = new Option<bool>("--offline") { Description = "play without the game server (guest play only); no server is started" };
        var dumpUi = new Option<string?>("--dump-ui") { Description = "when the run ends, write the texts on the screen to this file (JSON)", Hidden = true };
        var control = new Option<bool>("--control")
        {
            Description = "take commands from standard input (wait-scene, wait-text, tap-text, tap, down, move, up, type, key, wait, capture, quit), for window tests",
            Hidden = true,
        };
        var matches = new Option<int>("--matches") { Description = "with --online: matches to play (0: until the window closes)", DefaultValueFactory = _ => 0 };

        // An option is recognised only if it is listed here. One that is declared above but left
        // out would be rejected on the command line as unknown, although the code still compiles.
        var root = new RootCommand("Sanam: a two-player collectible card game with its interface in Thai.")
        {
            scene, settings, catalogue, seed, screenshot, after, input, noFrameCap, online, server, offline, login, loginType, token, tokenKey, storeKey,
            matches, dumpUi, control,
        };
        // Runs when no subcommand is named; the value it returns is the exit code.
        root.SetAction(r =>
        {
            // Gathers the online options in one object, so that their rules are checked together
            // before a window opens. The store key is not part of it and goes straight into the
            // launch options below.
            var net = new OnlineOption
            {
                Online = r.GetValue(online),
                Server = r.GetValue(server),
                Login = r.GetValue(login),
                LoginType = r.GetValue(loginType),
                Token = r.GetValue(token),
                TokenKey = r.GetValue(tokenKey),
                Matches = r.GetValue(matches),
            };
            // `net.Problem()` comes first and the clash of `--online` with `--offline` is looked
            // at only when it finds nothing, so one message is printed even if both apply.
            // `--offline` without `--online` passes.
            if ((net.Problem() ?? (net.Online && r.GetValue(offline) ? "--online and --offline exclude each other" : null)) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            // The scene with its default filled in is needed only by the online preparation. The
            // request below gets the raw option, so null still tells the window that no scene was
            // asked for.
            var first = r.GetValue(scene) ?? GameScenes.First;
            return GameWindow.Run(new GameWindow.Request
            {
                Scene = r.GetValue(scene),
                SettingsPath = r.GetValue(settings),
                CataloguePath = r.GetValue(catalogue),
                Seed = r.GetValue(seed),
                ScreenshotPath = r.GetValue(screenshot),
                ScreenshotAfter = r.GetValue(after),
                InputScript = r.GetValue(input),
                FrameCap = !r.GetValue(noFrameCap),
                Prepare = net.Online ? w => net.Prepare(w, first) : null,
                ServerAddress = net.Server,
                Server = new ServerLaunchOptions { Offline = r.GetValue(offline), TokenKey = net.TokenKey, StoreKey = r.GetValue(storeKey) },
                DumpUiPath = r.GetValue(dumpUi),
                Control = r.GetValue(control),
            });
        });

        root.Subcommands.Add(SimulateCommand.Build());
        root.Subcommands.Add(ReplayCommand.Build());
        root.Subcommands.Add(BenchRenderCommand());
        root.Subcommands.Add(SceneTimesCommand());
        root.Subcommands.Add(CatalogueReportCommand());
        root.Subcommands.Add(DeckCodeCommand.Build());
        return root;
    }

    /// <summary>
    /// Two benchmarks behind one command: without `--scene` the staged match board, with it one
    /// screen or all of them.
    /// </summary>
    private static Command BenchRenderCommand()
    {
        var scene = new Option<string?>("--scene")
        {
            Description = "measure this screen instead of the full match board, and the scene changes into it; \"all\": every screen that is built in (" +
                string.Join(", ", SceneBench.Screens) + ")",
        };
        var frames = new Option<int>("--frames") { Description = "frames to draw", DefaultValueFactory = _ => 600 };
        var seed = new Option<long>("--seed") { Description = "seed of the shared random source (which cards lie on the board)", DefaultValueFactory = _ => 1 };
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last measured frame as PNG (with --scene all: one per screen, named after it)" };
        var server = new Option<string?>("--server")
        {
            Description = "with --scene: screens talk to the game server at this address (started on this machine when none answers); without it the run is offline",
        };
        var cmd = new Command("bench-render",
            "draw a full match board (five monsters and five supports a side, seven cards in hand, statuses, HUD) with the frame cap off " +
            "and print frame CPU time, frame rate, text-cache hits, start-up time and memory; with --scene, a screen's frame CPU time and its scene-change time")
        {
            scene, frames, seed, catalogue, screenshot, server,
        };
        cmd.SetAction(r =>
        {
            var name = r.GetValue(scene);
            // This returns before `--server` is read, so the address is neither checked nor used
            // for the board benchmark.
            if (name == null) return GameWindow.Bench(null, r.GetValue(frames), r.GetValue(seed), r.GetValue(catalogue), r.GetValue(screenshot));
            var address = r.GetValue(server);
            if (address != null && !(Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            {
                Console.Error.WriteLine("--server: not an http or https address: " + address);
                return 2;
            }
            // "all" keeps the order of `SceneBench.Screens` and drops screens that are not
            // registered. A single name is passed on without that check.
            IReadOnlyList<string> scenes = name == "all" ? SceneBench.Screens.Where(GameScenes.IsRegistered).ToArray() : [name];
            // Only "all" can get here, since a single name makes a list of one.
            if (scenes.Count == 0)
            {
                Console.Error.WriteLine("none of the screens is built in: " + string.Join(", ", SceneBench.Screens));
                return 2;
            }
            // The address alone decides the mode: none given means an offline run.
            return SceneBench.Run(scenes, r.GetValue(frames), r.GetValue(seed), r.GetValue(catalogue), r.GetValue(screenshot),
                new ServerLaunchOptions { Offline = address == null }, address);
        });
        return cmd;
    }

    /// <summary>
    /// Loads scenes without a window, so unlike `bench-render` it has no frame count, screenshot or
    /// server option.
    /// </summary>
    private static Command SceneTimesCommand()
    {
        // Both `--scene A B` and `--scene A --scene B` give the array A, B.
        var scene = new Option<string[]>("--scene") { Description = "scenes to load (repeatable; default: every screen that is built in)", AllowMultipleArgumentsPerToken = true };
        var repeat = new Option<int>("--repeat") { Description = "return visits after the first load", DefaultValueFactory = _ => 10 };
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        var cmd = new Command("scene-times", "build each scene headless (no window), first and on return visits, and print how long its loading frames take")
        {
            scene, repeat, catalogue,
        };
        cmd.SetAction(r =>
        {
            // A missing option and an empty array both fall back to the registered screens.
            var names = r.GetValue(scene) is { Length: > 0 } given ? given : SceneBench.Screens.Where(GameScenes.IsRegistered).ToArray();
            // Checked before anything is loaded, so one misspelt name among five stops the whole
            // run, and all unknown names are reported together. The fallback list is already
            // filtered and cannot fail here.
            var unknown = names.Where(n => !GameScenes.IsRegistered(n)).ToArray();
            if (unknown.Length > 0)
            {
                Console.Error.WriteLine("unknown scene: " + string.Join(", ", unknown));
                return 2;
            }
            // At least one return visit is measured: `--repeat 0` and `--repeat -3` both become 1.
            return SceneBench.SceneTimes(names, Math.Max(1, r.GetValue(repeat)), r.GetValue(catalogue));
        });
        return cmd;
    }

    private static Command CatalogueReportCommand()
    {
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };
        var output = new Option<string?>("--out") { Description = "write the table to this file instead of the terminal" };
        var cmd = new Command("catalogue-report", "validate the catalogue and show which designs use which verb, status, trigger and target kind")
        {
            catalogue, output,
        };
        cmd.SetAction(r =>
        {
            // The boot loads the catalogue and hands its validation report out; both the table and
            // the exit code come from that report.
            var world = GameBoot.CreateWorld(new BootOptions { CataloguePath = r.GetValue(catalogue) }, out var report);
            var markdown = CatalogueCoverage.BuildMarkdown(report.Load.Records);
            var path = r.GetValue(output);
            // The table goes out before the verdict, so even a refused catalogue gets one.
            // Problems go to standard error, which keeps them out of a redirected table. An
            // existing `--out` file is overwritten.
            if (path == null) Console.Write(markdown);
            else File.WriteAllText(path, markdown);
            // 2: no match can be played with it; 1: it has problems the game plays around.
            return CatalogueCheck.Print(report, "catalogue-report") ? report.IsClean ? 0 : 1 : 2;
        });
        return cmd;
    }
}

/// <summary>How the tools tell a catalogue's problems, and refuse one with which no match can be played.</summary>
internal static class CatalogueCheck
{
    /// <summary>Prints every problem (each with its design's RefID) and a summary to standard error; false when no match can be played.</summary>
    public static bool Print(CatalogueLoader.Report report, string tool)
    {
        // Warnings are printed too but do not affect the result; only fatal problems make it
        // false. With two warnings and no fatal problem the summary has no suffix and the method
        // returns true, which `catalogue-report` turns into exit code 1 if the report is not
        // clean.
        foreach (var p in report.AllProblems) Console.Error.WriteLine((p.Fatal ? "error: " : "warning: ") + p);
        var fatal = report.FatalProblems.Count();
        Console.Error.WriteLine($"catalogue: {report.Load.Records.Count} designs, {report.Load.Skipped} skipped, {report.ProblemCount} problems" +
            (fatal > 0 ? $", {fatal} with which no match can be played" : ""));
        if (fatal == 0) return true;
        Console.Error.WriteLine($"{tool}: refused: no match can be played with the catalogue {report.Load.Path} (the errors above)");
        return false;
    }

    /// <summary>Reads, checks and prints the catalogue a tool is about to play with; false when it must not start.</summary>
    public static bool Admit(string? cataloguePath, ResourceStore? resources, string tool)
    {
        // An explicit path wins. Otherwise the shipped catalogue is looked up under the content
        // root of the given store, or under the default root when there is no store.
        var path = cataloguePath ?? CatalogueFile.ShippedPath(resources?.ContentRoot ?? ResourceStore.DefaultContentRoot());
        // The caller gets only the verdict; the loaded report is not handed on.
        return Print(CatalogueLoader.LoadAndValidate(path, resources, new Log()), tool);
    }
}
