using System.Diagnostics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>Opens the game in its window, turning the usual start-up failures into a message with the fix.</summary>
public static class GameWindow
{
    public sealed class Request
    {
        public string? Scene { get; init; }
        public string? SettingsPath { get; init; }
        public string? CataloguePath { get; init; }
        public long? Seed { get; init; }
        public string? ScreenshotPath { get; init; }
        public float ScreenshotAfter { get; init; } = 2f;
        public string? InputScript { get; init; }
        public bool FrameCap { get; init; } = true;
        public long MaxFrames { get; init; }
        public Action<WindowHost>? OnFrame { get; init; }

        /// <summary>Sets the world up in place of opening <see cref="Scene"/> (the benchmark's board).</summary>
        public Action<World>? Prepare { get; init; }

        /// <summary>The game server address from the command line (stored for later runs); null: the stored one.</summary>
        public string? ServerAddress { get; init; }

        /// <summary>How the game server is reached; null: no server at all (the run is offline without saying why).</summary>
        public ServerLaunchOptions? Server { get; init; }

        /// <summary>When the run ends, the texts shown on the screen are written to this file (JSON).</summary>
        public string? DumpUiPath { get; init; }

        /// <summary>Take commands from standard input (<see cref="ControlChannel"/>).</summary>
        public bool Control { get; init; }

        /// <summary>What "time to first frame" counts from; null: the process start.</summary>
        public DateTime? LaunchTimeUtc { get; init; }
    }

    public static int Run(Request request) => Guarded(() => RunWindow(request, out _));

    /// <summary>Runs the window as <see cref="Run"/> does and hands out its host (null when it never opened), for the figures.</summary>
    public static int RunMeasured(Request request, out WindowHost? host)
    {
        WindowHost? opened = null;
        var code = Guarded(() =>
        {
            var c = RunWindow(request, out var h);
            opened = h;
            return c;
        });
        host = opened;
        return code;
    }

    private static int RunWindow(Request request, out WindowHost host)
    {
        host = null!;
        var launch = request.LaunchTimeUtc ?? Process.GetCurrentProcess().StartTime.ToUniversalTime();
        IReadOnlyList<ScriptedInputEvent> script = [];
        if (request.InputScript != null)
        {
            try { script = ScriptedInput.Parse(request.InputScript); }
            catch (FormatException ex)
            {
                Console.Error.WriteLine("--input: " + ex.Message);
                return 2;
            }
        }
        if (request.CataloguePath != null && !File.Exists(request.CataloguePath))
        {
            Console.Error.WriteLine($"--catalogue: no such file: {request.CataloguePath}");
            return 2;
        }
        if (request.Scene != null && !GameScenes.IsRegistered(request.Scene))
        {
            Console.Error.WriteLine($"unknown scene: {request.Scene}");
            Console.Error.WriteLine("known scenes: " + string.Join(", ", GameScenes.RegisteredNames().Order(StringComparer.Ordinal)));
            return 2;
        }
        // Checked before anything is started: without a display there is no game to serve.
        WindowHost.EnsureDisplay();
        var settingsPath = request.SettingsPath ?? StoredSettings.DefaultPath();

        // The server comes up while the catalogue is read and the window opens.
        using var server = request.Server is { } serverOptions
            ? LocalServerLauncher.Begin(new ServerLaunchOptions
            {
                Address = request.ServerAddress ?? StoredServerAddress(settingsPath),
                Offline = serverOptions.Offline,
                TokenKey = serverOptions.TokenKey,
                StoreKey = serverOptions.StoreKey,
                ServerDir = serverOptions.ServerDir,
                Node = serverOptions.Node,
                StartTimeout = serverOptions.StartTimeout,
                ProbeTimeout = serverOptions.ProbeTimeout,
                LogPath = serverOptions.LogPath,
            })
            : null;
        using var signals = new ShutdownSignals(server);

        var world = GameBoot.CreateWorld(new BootOptions
        {
            CataloguePath = request.CataloguePath,
            Seed = request.Seed,
            SettingsPath = settingsPath,
        }, out var catalogue);
        world.SetService(ReplayStore.ForWorld(world, catalogue.Load.Path));
        world.Log.Echo = true;
        world.Log.EchoLevel = LogLevel.Warning;
        var sceneName = request.Scene ?? GameScenes.First;
        if (!CatalogueCheck.Print(catalogue, "sanam")) return 2;
        if (request.ServerAddress != null)
            using (world.Enter())
                PlayerPrefs.SetString(NetworkCore.ServerAddressKey, request.ServerAddress);
        if (server != null) LaunchServices.Install(world, server, request.Prepare != null ? null : sceneName);
        else LaunchServices.InstallOffline(world, ServerLaunchResult.OfflineAsAsked);

        // The font is checked before the window opens, so a machine without a Thai font gets the fix, not boxes.
        var text = new TextRenderer();
        if (request.Prepare != null) request.Prepare(world);
        else GameScenes.OpenFirst(world, sceneName);
        host = new WindowHost(world, new WindowOptions
        {
            ScreenshotPath = request.ScreenshotPath,
            ScreenshotAfterSeconds = request.ScreenshotAfter,
            ScriptedInput = script,
            FrameCap = request.FrameCap,
            MaxFrames = request.MaxFrames,
            OnFrame = Chain(request.Control ? Chain(request.OnFrame, new ControlChannel(Console.In, Console.Out).OnFrame) : request.OnFrame,
                _ => ReplayScene.CatchUp(world)),
            Text = text,
            LaunchTimeUtc = launch,
        });
        var running = host;
        signals.OnSignal = code => world.Post(() => running.RequestExit(code));
        int exit;
        using (host) exit = host.Run();
        // The run ends in the frame of the screenshot, so the screen's texts are those of the picture.
        if (request.DumpUiPath != null) UiDump.Write(world, request.DumpUiPath);
        return signals.ExitCode ?? exit;
    }

    private static Action<WindowHost> Chain(Action<WindowHost>? first, Action<WindowHost> then) => h =>
    {
        first?.Invoke(h);
        then(h);
    };

    /// <summary>The stored server address, read before the world exists so the server can start at once.</summary>
    private static string StoredServerAddress(string settingsPath) =>
        new StoredSettings(settingsPath, new Log()).GetString(NetworkCore.ServerAddressKey, NetworkCore.DefaultServerAddress);

    /// <summary>
    /// Draws the full match board (or <paramref name="scene"/> when one is named) with the frame cap off and prints the
    /// frame figures; with <paramref name="screenshotPath"/> the last frame is saved too.
    /// </summary>
    public static int Bench(string? scene, int frames, long seed, string? cataloguePath, string? screenshotPath = null)
    {
        return Guarded(() =>
        {
            long hitsAfterFirst = 0, missesAfterFirst = 0;
            var texturesUploaded = 0;
            var total = Math.Max(2, frames);
            BenchBoard.Summary? board = null;
            var code = RunWindow(new Request
            {
                Scene = scene ?? PlayScene.Name,
                Seed = seed,
                CataloguePath = cataloguePath,
                SettingsPath = Path.Combine(Path.GetTempPath(), $"sanam-bench-{Environment.ProcessId}.json"),
                FrameCap = false,
                MaxFrames = total,
                Prepare = scene == null ? w => board = BenchBoard.Prepare(w) : null,
                OnFrame = h =>
                {
                    if (h.FrameCount == 1) h.Text.ResetCounters();
                    hitsAfterFirst = h.Text.CacheHits;
                    missesAfterFirst = h.Text.CacheMisses;
                    texturesUploaded = h.TexturesUploaded;
                    if (screenshotPath != null && h.FrameCount == total)
                    {
                        using var shot = h.CaptureCanvas();
                        WindowHost.SavePng(shot, screenshotPath);
                    }
                },
            }, out var host);
            if (code != 0 || host == null) return code;
            // The first frame uploads every texture and shapes every text; it is reported as start-up, not as a frame.
            var times = host.FrameCpuMilliseconds.Skip(1).Order().ToArray();
            if (times.Length == 0) return 1;
            var median = Percentile(times, 0.5);
            var p99 = Percentile(times, 0.99);
            var sum = times.Sum();
            Console.WriteLine(board != null ? "full match board: " + board : $"scene {scene}");
            Console.WriteLine($"{times.Length} frames after the first");
            Console.WriteLine($"frame CPU time: median {median:0.000} ms, p99 {p99:0.000} ms, max {times[^1]:0.000} ms");
            Console.WriteLine($"frames per second (CPU-bound, frame cap off): {1000.0 * times.Length / sum:0}");
            Console.WriteLine($"text cache after the first frame: {hitsAfterFirst} hits, {missesAfterFirst} misses");
            Console.WriteLine($"time from launch to first frame: {host.TimeToFirstFrame?.TotalMilliseconds:0} ms" +
                (board != null ? " (the board is set up before it)" : ""));
            Console.WriteLine($"resident memory: {ResidentMegabytes():0.0} MB (managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, " +
                $"text cache {host.Text.CachedCount} images, {host.Text.CachedBytes / 1048576.0:0.0} MB, {texturesUploaded} textures uploaded)");
            return 0;
        });
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Resident set size from the kernel (the working set the runtime reports is the same figure on Linux).</summary>
    public static double ResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }

    private static int Guarded(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (MissingThaiFontException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 4;
        }
    }
}
