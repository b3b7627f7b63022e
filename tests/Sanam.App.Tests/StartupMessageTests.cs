/*
 * Starts the app as a child process without any display variable and checks that it fails with a
 * message naming the problem and xvfb-run, with no stack trace in either stream.
 */
using System.Diagnostics;

namespace Sanam.App.Tests;

/// <summary>Start-up failures a newcomer can meet are a message with the fix, never a stack trace.</summary>
public class StartupMessageTests
{
    [Fact]
    public async Task Without_a_display_the_app_says_how_to_get_one()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in new[] { "--scene", "library", "--settings", Path.Combine(Path.GetTempPath(), $"sanam-nodisplay-{Environment.ProcessId}.json") })
            psi.ArgumentList.Add(a);
        // These change the child's copy of the environment. Both must go, or on a desktop the app
        // could still open its window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stderrTask = p.StandardError.ReadToEndAsync();
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        // An app that keeps running makes the wait throw after 60 seconds, so the test fails
        // instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        var (stderr, stdout) = (await stderrTask, await stdoutTask);
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains("no display", stderr);
        Assert.Contains("xvfb-run", stderr);
        Assert.DoesNotContain("   at ", stderr + stdout);
    }
}
