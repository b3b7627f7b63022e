namespace Sanam.Platform;

/// <summary>
/// Writes the small files the game keeps for the player (settings, stand-in state, purchases still waiting for the
/// server) so that a crash mid-write never leaves half a file: the bytes go to a fresh temporary file beside it,
/// readable by the owner only, are flushed to disk and then renamed over the file, which keeps the old file's
/// permissions. Failures throw (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>,
/// <see cref="ArgumentException"/>, <see cref="NotSupportedException"/>) for the caller to report; no temporary file
/// is left behind.
/// </summary>
public static class PrivateFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAtomically(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnly | UnixFileMode.UserExecute);
        }
        // A name of its own per write: two worlds of one process may share the file.
        string? tmp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(tmp, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            // The rename replaces the file, so the old file's permissions are put on the new one first.
            if (!OperatingSystem.IsWindows() && File.Exists(path))
            {
                var mode = File.GetUnixFileMode(path);
                if (mode != OwnerOnly) File.SetUnixFileMode(tmp, mode);
            }
            File.Move(tmp, path, overwrite: true);
            tmp = null;
        }
        finally
        {
            if (tmp != null)
                try
                {
                    File.Delete(tmp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left behind; it never shadows the file.
                }
        }
    }

    public static void WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, s => s.Write(bytes));

    /// <summary>
    /// Moves a file that could not be read out of the way, never over another: to "PATH.unreadable-STAMP" (UTC), with
    /// "-2", "-3"… when that name is taken. Returns the new name; throws as <see cref="File.Move(string, string)"/> does.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }
}
