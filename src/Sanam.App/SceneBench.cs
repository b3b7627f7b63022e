using System.Diagnostics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// Frame figures of one screen and of the changes into it. The window opens on a plain scene, changes to the screen
/// (its first change: nothing of it drawn or shaped yet), draws it with the frame cap off, then leaves and comes back
/// a few times (changes with the caches warm). A change costs the frame in which the old scene goes, the new one is
/// built and first drawn, and the next one, in which its objects start: both are reported together.
/// </summary>
public static class SceneBench
{
    /// <summary>The screens a player moves between, in the order the bench goes through them for "all".</summary>
    public static readonly string[] Screens =
    [
        SceneNames.Start, SceneNames.Tutorial, SceneNames.Login, SceneNames.Menu, SceneNames.DeckSelect, SceneNames.Deck,
        SceneNames.Library, SceneNames.OpenCard, SceneNames.Shop,
    ];

    private const string Empty = "bench_empty";
    private const int Settle = 10;
    private const int ReturnVisits = 5;
    private const int AwayFrames = 4;

    public sealed record Figures(string Scene, string? EndedIn, double[] Frames, double FirstChange, double[] LaterChanges, double MaxChangeFrame,
        TimeSpan? LaunchToFirstFrame);

    /// <summary>Measures each screen in turn (its own window and world); prints a line per screen and the bars' verdicts.</summary>
    public static int Run(IReadOnlyList<string> scenes, int frames, long seed, string? cataloguePath, string? screenshotPath,
        ServerLaunchOptions? server, string? serverAddress)
    {
        var all = new List<Figures>();
        foreach (var scene in scenes)
        {
            var shot = screenshotPath == null ? null : scenes.Count == 1 ? screenshotPath : Path.ChangeExtension(screenshotPath, null) + "-" + scene + ".png";
            var (code, figures) = Measure(scene, frames, seed, cataloguePath, shot, server, serverAddress);
            if (code != 0) return code;
            if (figures == null) continue;
            all.Add(figures);
            Print(figures);
        }
        if (all.Count > 1)
        {
            Console.WriteLine();
            Console.WriteLine($"{"scene",-11} {"p50 ms",7} {"p99 ms",7} {"max ms",7} {"first change ms",16} {"later changes max ms",21}");
            foreach (var f in all)
                Console.WriteLine($"{f.Scene,-11} {Pct(f.Frames, 0.5),7:0.00} {Pct(f.Frames, 0.99),7:0.00} {f.Frames[^1],7:0.00} {f.FirstChange,16:0.0} {f.LaterChanges.DefaultIfEmpty().Max(),21:0.0}");
        }
        return 0;
    }

    private static void Print(Figures f)
    {
        Console.WriteLine($"scene {f.Scene}" + (f.EndedIn != null && f.EndedIn != f.Scene ? $" (it moved on to {f.EndedIn} by itself: the frames are of {f.EndedIn})" : ""));
        Console.WriteLine($"  {f.Frames.Length} frames: frame CPU time median {Pct(f.Frames, 0.5):0.000} ms, p99 {Pct(f.Frames, 0.99):0.000} ms, max {f.Frames[^1]:0.000} ms");
        var later = f.LaterChanges.Order().ToArray();
        Console.WriteLine($"  scene change (load to first frame, two frames): first {f.FirstChange:0.0} ms; " +
            (later.Length > 0 ? $"{later.Length} later ones median {Pct(later, 0.5):0.0} ms, max {later[^1]:0.0} ms" : "no later ones") +
            $"; longest frame of a change {f.MaxChangeFrame:0.0} ms");
        Console.WriteLine($"  time from the window's start to its first frame: {f.LaunchToFirstFrame?.TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// With a server, the screens are measured as a signed-in player sees them (the editor full of the account's cards):
    /// an account of the benchmark's own is loaded, and its deck in use is the one edited, before any frame is timed.
    /// </summary>
    private static void SignIn(World world)
    {
        if (world.GetService<LaunchInfo>() is not { Offline: false } || world.GetService<DesktopServiceKeys>()?.TokenKey is not { } key) return;
        const string Id = "bench-render";
        NetworkCore net;
        using (world.Enter())
        {
            SavedLogin.Save(Id, 1, LoginToken.Mint(Id, 1, TimeSpan.FromHours(1), key));
            net = NetworkCore.Spawn(world);
        }
        using (world.Enter()) net.Connect();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (net.myData.deck == "" && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }
        if (net.myData.deck == "") Console.Error.WriteLine("bench-render: the server did not load the bench account; screens are measured without it");
        net.myData.editdeck_id = net.myData.usedeck_id;
    }

    private static (int Code, Figures? Figures) Measure(string scene, int frames, long seed, string? cataloguePath, string? screenshotPath,
        ServerLaunchOptions? server, string? serverAddress)
    {
        frames = Math.Max(10, frames);
        var firstChangeAt = Settle + 1;
        var steadyFrom = firstChangeAt + 2;
        var steadyTo = steadyFrom + frames;
        var visits = Enumerable.Range(0, ReturnVisits).Select(i => steadyTo + i * (AwayFrames + 3)).ToArray();
        var total = visits[^1] + AwayFrames + 3;
        // Frame numbers (1-based) of each change into the scene: the change happens in the frame after the request.
        var changeFrames = new List<long> { firstChangeAt };
        string? endedIn = null;
        var settings = Path.Combine(Path.GetTempPath(), $"sanam-bench-{Environment.ProcessId}-{scene}.json");
        File.Delete(settings);
        var code = GameWindow.RunMeasured(new GameWindow.Request
        {
            // A later screen of "all" opens its window in a process that is already running.
            LaunchTimeUtc = DateTime.UtcNow,
            Scene = scene,
            Seed = seed,
            CataloguePath = cataloguePath,
            SettingsPath = settings,
            FrameCap = false,
            MaxFrames = total,
            Server = server,
            ServerAddress = serverAddress,
            Prepare = w =>
            {
                w.Scenes.Register(Empty, BuildEmpty);
                using (w.Enter())
                {
                    // Past the first-launch pages, so a screen is not left for the policy or the tutorial at once.
                    if (scene != SceneNames.Start)
                    {
                        PlayerPrefs.SetInt("Policy", 1);
                        PlayerPrefs.SetInt("Tutorial", 1);
                    }
                }
                SignIn(w);
                w.Scenes.LoadImmediate(Empty);
            },
            OnFrame = h =>
            {
                var f = h.FrameCount;
                if (f == firstChangeAt - 1) h.World.Scenes.LoadScene(scene);
                foreach (var v in visits)
                {
                    if (f == v) h.World.Scenes.LoadScene(Empty);
                    if (f == v + AwayFrames)
                    {
                        h.World.Scenes.LoadScene(scene);
                        changeFrames.Add(f + 1);
                    }
                }
                if (f == steadyTo - 1)
                {
                    endedIn = h.World.Scenes.CurrentScene;
                    if (screenshotPath != null)
                    {
                        using var shot = h.CaptureCanvas();
                        WindowHost.SavePng(shot, screenshotPath);
                    }
                }
            },
        }, out var host);
        if (code != 0 || host == null) return (code, null);
        var ms = host.FrameCpuMilliseconds;
        double Change(long frame) => ms[(int)frame - 1] + ms[(int)frame];
        var steady = ms.Skip(steadyFrom).Take(frames).Order().ToArray();
        var later = changeFrames.Skip(1).Select(Change).ToArray();
        var maxFrame = changeFrames.SelectMany(c => new[] { ms[(int)c - 1], ms[(int)c] }).Max();
        return (0, new Figures(scene, endedIn, steady, Change(changeFrames[0]), later, maxFrame, host.TimeToFirstFrame));
    }

    /// <summary>
    /// The screen the bench changes from: a line of Thai text and a picture, as any screen before has, so the font and
    /// the drawing paths are warm and a change measures what the screen it changes to costs.
    /// </summary>
    private static void BuildEmpty(World world)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        Ui.Text("Label", null, new System.Numerics.Vector2(0, -200), new System.Numerics.Vector2(600, 80), "กำลังวัดเวลาเปลี่ยนหน้าจอ", 32);
        Ui.Image("Picture", null, new System.Numerics.Vector2(0, 100), new System.Numerics.Vector2(200, 280), Resources.LoadSprite("cards/0001"));
    }

    private static double Pct(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Headless: how long building each scene takes (the frame that loads it, without drawing), first and on return
    /// visits, in one world per scene; nothing waits for a display.
    /// </summary>
    public static int SceneTimes(IReadOnlyList<string> scenes, int repeat, string? cataloguePath)
    {
        Console.WriteLine($"{"scene",-12} {"first ms",9} {"later median ms",16} {"later max ms",13}");
        foreach (var scene in scenes)
        {
            var settings = Path.Combine(Path.GetTempPath(), $"sanam-scene-times-{Environment.ProcessId}-{scene}.json");
            File.Delete(settings);
            var world = GameBoot.CreateWorld(new BootOptions { CataloguePath = cataloguePath, Seed = 1, SettingsPath = settings }, out _);
            world.Scenes.Register(Empty, BuildEmpty);
            if (scene != SceneNames.Start)
                using (world.Enter())
                {
                    PlayerPrefs.SetInt("Policy", 1);
                    PlayerPrefs.SetInt("Tutorial", 1);
                }
            LaunchServices.InstallOffline(world, ServerLaunchResult.OfflineAsAsked);
            world.Scenes.LoadImmediate(Empty);
            var host = new HeadlessHost(world, 1f / 60f);
            host.Step(3);
            var times = new List<double>();
            for (var i = 0; i <= repeat; i++)
            {
                world.Scenes.LoadScene(scene);
                var clock = Stopwatch.StartNew();
                // The load frame and the next one, where the new objects start.
                host.Step(2);
                times.Add(clock.Elapsed.TotalMilliseconds);
                host.Step(3);
                world.Scenes.LoadScene(Empty);
                host.Step(2);
            }
            var later = times.Skip(1).Order().ToArray();
            Console.WriteLine($"{scene,-12} {times[0],9:0.0} {Pct(later, 0.5),16:0.0} {later.DefaultIfEmpty().Max(),13:0.0}");
            using (world.Enter()) world.DestroyAll();
            File.Delete(settings);
        }
        return 0;
    }
}
