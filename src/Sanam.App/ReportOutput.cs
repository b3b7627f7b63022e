using Sanam.Game;

namespace Sanam.App;

/// <summary>Where <c>simulate --report</c> writes its page: checked before the batch is played, written when it ends.</summary>
public static class ReportOutput
{
    /// <summary>Why the page cannot be written to <paramref name="path"/>, or null when it can be.</summary>
    public static string? Problem(string path)
    {
        if (path.Trim().Length == 0) return "--report: give the file to write the page to";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--report: not a file path: {path}";
        }
        if (Directory.Exists(full)) return $"--report: {path} is a folder; give a file such as {Path.Combine(path, "report.html")}";
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return $"--report: no such folder: {folder ?? path}";
        return null;
    }

    /// <summary>
    /// Writes the page through a file beside the target that is then moved over it, so a reader never finds half a page
    /// and a failed write leaves an earlier report as it was. Null when written, else why not.
    /// </summary>
    public static string? Write(string path, BalanceReport report, string catalogueName)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, BalancePage.Render(report, catalogueName), new System.Text.UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the reason the write failed is what gets reported.
            }
            return $"--report: cannot write {path}: {ex.Message}";
        }
    }
}
