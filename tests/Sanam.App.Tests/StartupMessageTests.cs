using System.Diagnostics;

namespace Sanam.App.Tests;

/// <summary>Start-up failures a newcomer can meet are a message with the fix, never a stack trace.</summary>
public class StartupMessageTests
{
    [Fact]
    public void Without_a_display_the_app_says_how_to_get_one()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in new[] { "--scene", "library", "--settings", Path.Combine(Path.GetTempPath(), $"sanam-nodisplay-{Environment.ProcessId}.json") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains("no display", stderr.Result);
        Assert.Contains("xvfb-run", stderr.Result);
        Assert.DoesNotContain("   at ", stderr.Result + stdout.Result);
    }
}
