using System.Diagnostics;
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

    public static Result Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a scene, takes a screenshot after <paramref name="after"/> seconds and returns it decoded.</summary>
    public static SKBitmap Screenshot(string scene, float after, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("sanam-window-test");
        var png = Path.Combine(dir.FullName, "shot.png");
        var args = new List<string>
        {
            "--scene", scene, "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--settings", Path.Combine(dir.FullName, "settings.json"), "--seed", "7",
        };
        args.AddRange(extra);
        var result = Run(args.ToArray());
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
}
