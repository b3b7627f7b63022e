using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sanam.Platform;

namespace Sanam.App.Tests;

/// <summary>
/// A virtual X display of the test's own, so real pointer events (xdotool) reach only the app under test and no other
/// window of the test run lies over it.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    public PrivateDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Dispose();
            throw new InvalidOperationException("the virtual display did not start");
        }
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    public string Name { get; }

    /// <summary>Runs xdotool on this display and returns what it printed (its exit code must be 0).</summary>
    public string XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool hung: " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error.Result}");
        return output.Result;
    }

    /// <summary>Waits until a window of that title is mapped and returns its id.</summary>
    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", title }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Name;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (p.ExitCode == 0 && id != null) return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window named " + title);
    }

    /// <summary>Where the canvas lies in the window now (the window's own size, letterboxed).</summary>
    public Letterbox LetterboxOf(string window)
    {
        var shell = XdoTool("getwindowgeometry", "--shell", window);
        int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..],
            CultureInfo.InvariantCulture);
        return Letterbox.Fit(Value("WIDTH"), Value("HEIGHT"));
    }

    private static string[] MoveTo(string window, Letterbox box, Vector2 canvas)
    {
        var p = box.CanvasToWindow(canvas);
        return ["mousemove", "--window", window, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture)];
    }

    /// <summary>Moves the real X pointer (no button held) to a canvas point in a few steps from <paramref name="fromCanvas"/>.</summary>
    public void Glide(string window, Letterbox box, Vector2 fromCanvas, Vector2 toCanvas, int steps = 6)
    {
        for (var i = 0; i <= steps; i++)
        {
            XdoTool(MoveTo(window, box, Vector2.Lerp(fromCanvas, toCanvas, i / (float)steps)));
            Thread.Sleep(40);
        }
    }

    /// <summary>A quick press and release of the real X pointer where it stands.</summary>
    public void Click()
    {
        XdoTool("mousedown", "1");
        Thread.Sleep(60);
        XdoTool("mouseup", "1");
    }

    /// <summary>A drag with the real X pointer: press at one canvas point, move there in steps, release.</summary>
    public void Drag(string window, Letterbox box, Vector2 fromCanvas, Vector2 toCanvas, int steps = 12)
    {
        string[] At(Vector2 canvas) => MoveTo(window, box, canvas);
        XdoTool(At(fromCanvas));
        Thread.Sleep(150);
        XdoTool("mousedown", "1");
        Thread.Sleep(150);
        for (var i = 1; i <= steps; i++)
        {
            XdoTool(At(Vector2.Lerp(fromCanvas, toCanvas, i / (float)steps)));
            Thread.Sleep(40);
        }
        Thread.Sleep(150);
        XdoTool("mouseup", "1");
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
