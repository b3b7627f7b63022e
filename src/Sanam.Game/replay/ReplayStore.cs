using System.Globalization;
using System.Text;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Where this device keeps its replays: one file a match in the user's data folder, each readable by its owner only,
/// the oldest removed once the folder holds more than its limit. Registered as a world service by the app; a world
/// without it (the simulator, most tests) records nothing.
/// </summary>
public sealed class ReplayStore
{
    public const string LimitKey = "ReplayLimitMB";
    public const int DefaultLimitMB = 50;

    public ReplayStore(string directory, long maxBytes, string catalogue)
    {
        Directory = directory;
        MaxBytes = maxBytes;
        Catalogue = catalogue;
    }

    public string Directory { get; }
    public long MaxBytes { get; }

    /// <summary>The identity of the catalogue the world plays with (<see cref="CatalogueIdentity"/>).</summary>
    public string Catalogue { get; }

    /// <summary>$XDG_DATA_HOME/Sanam/replays, or ~/.local/share/Sanam/replays.</summary>
    public static string DefaultDirectory()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "Sanam", "replays");
    }

    /// <summary>A store in the default folder for a world whose matches are played with this catalogue, its limit a stored setting.</summary>
    public static ReplayStore ForWorld(World world, string cataloguePath)
    {
        using var scope = world.Enter();
        var mb = Math.Clamp(PlayerPrefs.GetInt(LimitKey, DefaultLimitMB), 1, 100_000);
        return new ReplayStore(DefaultDirectory(), mb * 1024L * 1024L, CatalogueIdentity.Of(cataloguePath));
    }

    /// <summary>Writes a log atomically under a name of its own and prunes the folder; returns the file's path.</summary>
    public string Save(ReplayLog log)
    {
        var stamp = log.RecordedAt.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var tag = log.MatchId is { } id ? "match" + id.ToString(CultureInfo.InvariantCulture) : Guid.NewGuid().ToString("N")[..8];
        var path = Path.Combine(Directory, $"{stamp}-{log.Mode}-{tag}.json");
        PrivateFile.WriteAtomically(path, Encoding.UTF8.GetBytes(log.ToText()));
        Prune(path);
        return path;
    }

    /// <summary>The stored replay files, newest first.</summary>
    public IReadOnlyList<FileInfo> Files()
    {
        var dir = new DirectoryInfo(Directory);
        if (!dir.Exists) return [];
        return dir.GetFiles("*.json").OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>Removes the oldest files while the folder holds more than the limit; the file just written always stays.</summary>
    public int Prune(string? keep = null)
    {
        var files = Files();
        var total = files.Sum(f => f.Length);
        var removed = 0;
        for (var i = files.Count - 1; i >= 0 && total > MaxBytes; i--)
        {
            var f = files[i];
            if (keep != null && Path.GetFullPath(f.FullName) == Path.GetFullPath(keep)) continue;
            try
            {
                f.Delete();
                total -= f.Length;
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next prune.
            }
        }
        return removed;
    }
}
