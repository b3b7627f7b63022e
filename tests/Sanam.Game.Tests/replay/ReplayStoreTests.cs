/*
 * Checks how ReplayStore writes logs, prunes the oldest past a byte limit and picks its default
 * folder. Log makes artificial logs whose size follows from the number of actions. The
 * default-folder test changes an environment variable shared by the whole process, so it restores
 * the old value even on failure.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Replay;

public sealed class ReplayStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sanam-replay-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each action carries 1000 characters, so 10 actions make about 10 kB and 40 about 40 kB.
    /// </summary>
    private static ReplayLog Log(int actions, DateTime at)
    {
        var log = new ReplayLog { Catalogue = "sha256:x", Deck1 = "A:B", Deck2 = "C:D", RecordedAt = at };
        for (var i = 1; i <= actions; i++) log.Actions.Add(new ReplayEntry(i, 1, new string('x', 1000)));
        return log;
    }

    [Fact]
    public void Writes_private_files_and_prunes_the_oldest_past_the_limit_keeping_the_newest()
    {
        // Each log is a little over 10 kB: a 25 kB limit holds two.
        var store = new ReplayStore(dir, 25_000, "sha256:x");
        var paths = new List<string>();
        var t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 4; i++)
        {
            var p = store.Save(Log(10, t0.AddMinutes(i)));
            // The saves follow each other within moments, so the write times are set a minute
            // apart to make the age order plain. Prune comes after, so that it works from these
            // times.
            File.SetLastWriteTimeUtc(p, t0.AddMinutes(i));
            paths.Add(p);
            store.Prune();
        }
        // Files lists the newest first: of paths 0 to 3 the last two remain, and come out as 3, 2.
        Assert.Equal(paths.Skip(2).Reverse(), store.Files().Select(f => f.FullName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(paths[3]));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }

        // One log larger than the whole limit is still kept: the file just written is never the one removed.
        var big = store.Save(Log(40, t0.AddMinutes(9)));
        Assert.Contains(big, store.Files().Select(f => f.FullName));
        // The total may pass the limit, but by no more than the size of the large log.
        Assert.True(store.Files().Sum(f => f.Length) <= new FileInfo(big).Length + 25_000);
    }

    [Fact]
    public void Default_folder_follows_the_data_home()
    {
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/somewhere");
            Assert.Equal("/tmp/somewhere/Sanam/replays", ReplayStore.DefaultDirectory());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(Path.Combine(".local", "share", "Sanam", "replays"), ReplayStore.DefaultDirectory(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
