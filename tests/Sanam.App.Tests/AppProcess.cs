using System.Diagnostics;
using Sanam.Game;
using SkiaSharp;

namespace Sanam.App.Tests;

/// <summary>Starts the real game executable (the test run provides the X display) and reads back its screenshots.</summary>
public static class AppProcess
{
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Sanam.slnx"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The executable built with the same configuration as this test assembly.</summary>
    public static string AppDll
    {
        get
        {
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
            var dll = Path.Combine(RepositoryRoot, "src", "Sanam.App", "bin", configuration, "net10.0", "Sanam.App.dll");
            Assert.True(File.Exists(dll), "the app is not built: " + dll);
            return dll;
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(params string[] args) => Start(null, args).Wait();

    /// <summary>A started app whose output is read as it comes, so a chatty run never blocks on a full pipe.</summary>
    public sealed class Running(Process process, string[] args)
    {
        private readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        private readonly Task<string> stderr = process.StandardError.ReadToEndAsync();

        public Process Process { get; } = process;

        public Result Wait()
        {
            using var p = Process;
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the app did not exit: " + string.Join(' ', args));
            }
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
    }

    /// <summary>Starts the app without waiting for it; <paramref name="display"/> picks the X display (null: the test run's).</summary>
    public static Running Start(string? display, params string[] args) => Start(display, null, args);

    /// <summary>As <see cref="Start(string?, string[])"/> with entries added to the app's environment.</summary>
    public static Running Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A window test that names no server plays offline: the game would otherwise start the player's own server.
        if (args.Length > 0 && args[0].StartsWith("--", StringComparison.Ordinal) && !args.Any(a => a is "--server" or "--online" or "--offline"))
            psi.ArgumentList.Add("--offline");
        if (display != null) psi.Environment["DISPLAY"] = display;
        // A match the run plays writes its replay here, not into the user's own data folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "sanam-test-data-" + Environment.ProcessId);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new Running(Process.Start(psi)!, args);
    }

    /// <summary>What one run showed when it ended: the picture and the texts on the screen.</summary>
    public sealed record Shot(SKBitmap Picture, string? Scene, IReadOnlyList<string> Texts, Result Run) : IDisposable
    {
        public bool Shows(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

        public void Dispose() => Picture.Dispose();
    }

    /// <summary>
    /// One run of a new player (a fresh settings file, the game's cache in a temporary folder) against
    /// <paramref name="server"/> (its keys in SANAM_TOKEN_KEY and SANAM_STORE_KEY; null: offline), with scripted
    /// pointer and key input (<c>--input</c>), ending with the screenshot after <paramref name="after"/> seconds.
    /// <paramref name="scene"/> null opens the app's first scene.
    /// </summary>
    public static Shot FreshRun(LocalGameServer? server, string? scene, float after, string? input = null, params string[] extra)
    {
        var (args, png) = ScreenshotArgs(scene ?? "", after, 7, extra);
        var list = args.ToList();
        if (scene == null) list.RemoveRange(0, 2);
        var dir = Path.GetDirectoryName(png)!;
        var dump = Path.Combine(dir, "screen.json");
        list.AddRange(["--dump-ui", dump]);
        if (input != null) list.AddRange(["--input", input]);
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"), ["SANAM_SERVER_DATA"] = Path.Combine(dir, "server-data") };
        if (server != null)
        {
            list.AddRange(["--server", server.Address]);
            env["SANAM_TOKEN_KEY"] = server.TokenKey;
            env["SANAM_STORE_KEY"] = server.StoreKey;
        }
        var result = Start(null, env, list.ToArray()).Wait();
        var bmp = ReadShot(result, png);
        var screen = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump));
        var texts = (screen?["texts"]?.AsArray() ?? []).Select(t => (string?)t?["text"] ?? "").ToList();
        return new Shot(bmp, (string?)screen?["scene"], texts, result);
    }

    /// <summary>Runs a scene, takes a screenshot after <paramref name="after"/> seconds and returns it decoded.</summary>
    public static SKBitmap Screenshot(string scene, float after, params string[] extra) => Screenshot(scene, after, 7, extra);

    /// <summary>As <see cref="Screenshot(string, float, string[])"/> with a chosen seed.</summary>
    public static SKBitmap Screenshot(string scene, float after, long seed, params string[] extra)
    {
        var (args, png) = ScreenshotArgs(scene, after, seed, extra);
        return ReadShot(RunOnceMore(args), png);
    }

    /// <summary>
    /// Runs a window that must succeed; a failed start is run once more, since a virtual display on a freshly set up
    /// machine has refused an early window. The first failure is written to the file named by SANAM_TEST_RETRY_LOG
    /// (the test script prints it), so a retried start is never silent. A fault of the app fails both times.
    /// </summary>
    public static Result RunOnceMore(string[] args)
    {
        var result = Run(args);
        if (result.ExitCode == 0) return result;
        if (Environment.GetEnvironmentVariable("SANAM_TEST_RETRY_LOG") is { Length: > 0 } log)
        {
            lock (RetryLogGate)
                File.AppendAllText(log, $"--- {DateTime.UtcNow:O} exit {result.ExitCode}: {string.Join(' ', args)}\n{result.Stdout}\n{result.Stderr}\n");
        }
        Thread.Sleep(1000);
        return Run(args);
    }

    private static readonly Lock RetryLogGate = new();

    /// <summary>The command line of a screenshot run and the file it writes.</summary>
    public static (string[] Args, string Png) ScreenshotArgs(string scene, float after, long seed, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("sanam-window-test");
        var png = Path.Combine(dir.FullName, "shot.png");
        var args = new List<string>
        {
            "--scene", scene, "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--settings", Path.Combine(dir.FullName, "settings.json"), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        args.AddRange(extra);
        return (args.ToArray(), png);
    }

    public static SKBitmap ReadShot(Result result, string png)
    {
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.True(File.Exists(png), "no screenshot written");
        var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        return bmp;
    }
}

/// <summary>Pixel measures over a region of a screenshot.</summary>
public static class Pixels
{
    public static IEnumerable<SKColor> Region(SKBitmap bmp, int x, int y, int w, int h)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(bmp.Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(bmp.Width, x + w); xx++)
                yield return bmp.GetPixel(xx, yy);
    }

    public static double Luma(SKColor c) => 0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue;

    public static double MeanLuma(SKBitmap bmp, int x, int y, int w, int h) => Region(bmp, x, y, w, h).Average(Luma);

    /// <summary>How many distinct colours (quantised) a region holds: a drawn picture has many, a flat panel few.</summary>
    public static int DistinctColours(SKBitmap bmp, int x, int y, int w, int h) =>
        Region(bmp, x, y, w, h).Select(c => (c.Red >> 3, c.Green >> 3, c.Blue >> 3)).Distinct().Count();

    public static int BrightCount(SKBitmap bmp, int x, int y, int w, int h, double threshold = 200) =>
        Region(bmp, x, y, w, h).Count(c => Luma(c) >= threshold);

    /// <summary>Pixels of a region that differ (by more than a little) between two screenshots.</summary>
    public static int Differing(SKBitmap a, SKBitmap b, int x, int y, int w, int h) =>
        Region(a, x, y, w, h).Zip(Region(b, x, y, w, h)).Count(p =>
            Math.Abs(p.First.Red - p.Second.Red) + Math.Abs(p.First.Green - p.Second.Green) + Math.Abs(p.First.Blue - p.Second.Blue) > 60);

    /// <summary>A square region of <paramref name="size"/> pixels about a centre.</summary>
    public static (int X, int Y, int W, int H) Around(System.Numerics.Vector2 centre, float w, float h) =>
        ((int)(centre.X - w / 2), (int)(centre.Y - h / 2), (int)w, (int)h);
}
