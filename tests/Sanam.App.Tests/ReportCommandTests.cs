namespace Sanam.App.Tests;

/// <summary>simulate --report: the page is written when the batch ends; a path it cannot be written to is refused.</summary>
public class ReportCommandTests
{
    [Fact]
    public void The_report_is_written_whole_beside_nothing_else()
    {
        var dir = Directory.CreateTempSubdirectory("sanam-report");
        var file = Path.Combine(dir.FullName, "balance.html");
        var result = AppProcess.Run("simulate", "--matches", "6", "--parallel", "2", "--report", file);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("written to " + file, result.Stdout);
        Assert.StartsWith("<!DOCTYPE html>", File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFiles(dir.FullName));
    }

    /// <summary>Paths refused before a match is played, and one that fails only when the page is written.</summary>
    [Theory]
    [InlineData("/nonexistent-sanam-folder/report.html", "no such folder", false)]
    [InlineData("{dir}", "is a folder", false)]
    [InlineData(" ", "give the file", false)]
    [InlineData("/proc/sanam-report.html", "cannot write", true)]
    public void A_report_path_that_cannot_be_written_is_an_error(string path, string message, bool played)
    {
        path = path.Replace("{dir}", Directory.CreateTempSubdirectory("sanam-report-dir").FullName);
        var result = AppProcess.Run("simulate", "--matches", "2", "--report", path);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        Assert.Equal(played, result.Stdout.Contains("matches per second"));
    }

    [Fact]
    public void Matches_through_a_server_are_not_counted_for_the_report()
    {
        var result = AppProcess.Run("simulate", "--matches", "1", "--local-server", "--report", Path.Combine(Path.GetTempPath(), "sanam-unused.html"));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("not through a server", result.Stderr);
    }
}
