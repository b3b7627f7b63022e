/*
 * Tests the settings store behind PlayerPrefs, mostly through the real file it writes. Each change
 * is saved straight away, so a second world opened on the same path sees it without the first
 * being closed. The tests cover values of foreign kinds, unreadable files, special files,
 * permissions, links and failed writes. The common rule is that the store must not lose or damage
 * what it did not write, and must keep working in memory when the file cannot be used.
 */
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Services;

public class StoredSettingsTests
{
    [Fact]
    public void Settings_survive_into_a_new_world_reading_the_same_file()
    {
        using var scratch = new TestWorld();
        var file = Path.Combine(scratch.Folder, "config", "Sanam", "settings.json");
        // Left open until the end of the test, so the later worlds can see only what was saved at
        // each change, not something written on disposal.
        var first = new TestWorld(settingsPath: file);
        first.In(() =>
        {
            PlayerPrefs.SetInt("Policy", 1);
            PlayerPrefs.SetInt("PlayMode", -7);
            PlayerPrefs.SetString("player_login_id", "ผู้เล่น\"หนึ่ง\"");
            PlayerPrefs.SetString("AppleUserId", "gone soon");
            PlayerPrefs.SetString("Tutorial", "a string for now");
            // Setting the same key with another kind replaces the string; the later read as an
            // integer has to find 1.
            PlayerPrefs.SetInt("Tutorial", 1);
            PlayerPrefs.DeleteKey("AppleUserId");
            // Deleting a key that was never set has no effect and logs nothing.
            PlayerPrefs.DeleteKey("never-set");
        });

        using var second = new TestWorld(settingsPath: file);
        second.In(() =>
        {
            Assert.Equal(1, PlayerPrefs.GetInt("Policy"));
            Assert.Equal(-7, PlayerPrefs.GetInt("PlayMode"));
            Assert.Equal(1, PlayerPrefs.GetInt("Tutorial"));
            Assert.Equal("ผู้เล่น\"หนึ่ง\"", PlayerPrefs.GetString("player_login_id"));
            Assert.False(PlayerPrefs.HasKey("AppleUserId"));
            Assert.Equal("fallback", PlayerPrefs.GetString("AppleUserId", "fallback"));
            // A value is read only as the kind it was stored as.
            Assert.Equal(42, PlayerPrefs.GetInt("player_login_id", 42));
            // Policy holds an integer, so the string read gives the default, which is empty when
            // none is passed.
            Assert.Equal("", PlayerPrefs.GetString("Policy"));
            PlayerPrefs.DeleteAll();
        });
        Assert.Equal(0, second.Log.WarningCount + second.Log.ErrorCount);

        using var third = new TestWorld(settingsPath: file);
        // Shows that DeleteAll reached the file and did not just clear the second world's memory.
        third.In(() => Assert.False(PlayerPrefs.HasKey("Policy")));
        first.Dispose();
    }

    [Fact]
    public void The_file_is_one_JSON_object_replaced_whole_with_no_temporary_file_left()
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        // An existing key the test never touches, to show that a save carries over what was
        // loaded.
        File.WriteAllText(file, "{\"old\": 5}");
        using var w = new TestWorld(settingsPath: file);
        w.In(() =>
        {
            PlayerPrefs.SetInt("player_login_type", 2);
            PlayerPrefs.SetString("player_login_id", "สู้");
        });

        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal(5, (int)json["old"]!);
        Assert.Equal(2, (int)json["player_login_type"]!);
        Assert.Equal("สู้", (string)json["player_login_id"]!);
        // The folder listing would reveal a leftover temporary file from the replacement.
        Assert.Equal(["settings.json"], Directory.GetFiles(t.Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Valid JSON is not enough: the top level has to be an object, so a list, a null and a plain
    /// string are refused too. An empty file and a trailing comma also count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"Policy\": 1,}")]
    public void An_unreadable_file_is_kept_aside_under_a_time_stamp_and_the_settings_start_empty(string contents)
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        File.WriteAllText(file, contents);
        // Fixes the time stamp in the set-aside name: 22:15:00 UTC on 23 December 2026 becomes
        // 20261223T221500Z.
        var clock = new FixedClock(new DateTime(2026, 12, 23, 22, 15, 0, DateTimeKind.Utc));

        var w = new World(new WorldOptions { SettingsPath = file, Clock = clock });
        var aside = file + ".unreadable-20261223T221500Z";
        Assert.Equal(aside, w.Settings.SetAsidePath);
        Assert.Equal(contents, File.ReadAllText(aside));
        // The bad file is moved, not copied, which frees the path for the next save.
        Assert.False(File.Exists(file));
        Assert.Equal(1, w.Log.WarningCount);
        Assert.True(w.Log.Contains("kept as '" + aside + "'"));
        Assert.False(w.Settings.HasKey("Policy"));
        w.Settings.SetInt("Policy", 1);
        // A fresh world reads the value back, so saving works normally after the move.
        Assert.Equal(1, new World(new WorldOptions { SettingsPath = file }).Settings.GetInt("Policy"));

        // A second bad file in the same second does not overwrite the first one kept aside.
        File.WriteAllText(file, "{ bad");
        var again = new World(new WorldOptions { SettingsPath = file, Clock = clock });
        // The clock has not moved, so the plain name is taken and a counter is added. The first
        // file kept aside must still hold its own text.
        Assert.Equal(aside + "-2", again.Settings.SetAsidePath);
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public void Bad_UTF8_is_unreadable_but_a_byte_order_mark_is_fine()
    {
        using var t = new TestWorld();
        var bad = Path.Combine(t.Folder, "bad.json");
        // The byte 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. A lenient
        // decoder would put in a replacement character and the next save would then lose the
        // original bytes.
        File.WriteAllBytes(bad, [.. "{\"name\": \""u8, 0xC3, 0x28, .. "\"}"u8]);
        Assert.NotNull(new World(new WorldOptions { SettingsPath = bad }).Settings.SetAsidePath);

        var bom = Path.Combine(t.Folder, "bom.json");
        // These three bytes are the UTF-8 byte order mark, which some editors put at the start of
        // a file.
        File.WriteAllBytes(bom, [0xEF, 0xBB, 0xBF, .. "{\"Policy\": 1}"u8]);
        var w = new World(new WorldOptions { SettingsPath = bom });
        Assert.Equal(1, w.Settings.GetInt("Policy"));
        Assert.Null(w.Settings.SetAsidePath);
    }

    [Fact]
    public void Values_the_game_does_not_read_and_unknown_keys_survive_every_save_unchanged()
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        // Values the getters cannot return, such as fractions, a number too large for an int,
        // booleans, null, lists and nested objects, plus a string under an unknown key.
        var foreign = new JsonObject
        {
            ["ratio"] = 0.5,
            ["huge"] = 99999999999,
            ["flag"] = true,
            ["nothing"] = null,
            ["list"] = new JsonArray(1, "two", new JsonObject { ["three"] = 3 }),
            ["nested"] = new JsonObject { ["a"] = new JsonObject { ["b"] = new JsonArray() } },
            ["someone_elses_key"] = "kept",
            ["whole_float"] = JsonValue.Create(1.0m),
        };
        var original = new JsonObject { ["Policy"] = 1 };
        // A JSON node can have only one parent, so each value is cloned and the originals stay
        // available for the comparison. The null entry has no node to clone.
        foreach (var (k, v) in foreign) original[k] = v?.DeepClone();
        File.WriteAllText(file, original.ToJsonString());

        var w = new World(new WorldOptions { SettingsPath = file });
        Assert.Equal(0, w.Log.WarningCount);
        // HasKey is true for a key of any kind, although neither getter may be able to read it.
        Assert.True(w.Settings.HasKey("flag"));
        // 0.5 is not rounded to an integer; a value of the wrong kind gives the caller's default.
        Assert.Equal(7, w.Settings.GetInt("ratio", 7));
        Assert.Equal("d", w.Settings.GetString("nested", "d"));
        w.Settings.SetInt("Policy", 2);
        w.Settings.SetString("player_login_id", "fb-1");
        // Set and deleted again, so several saves run while the final set of keys stays the same.
        w.Settings.DeleteKey("player_login_id");

        var written = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal(2, (int)written["Policy"]!);
        foreach (var (k, v) in foreign) Assert.True(JsonNode.DeepEquals(v, written[k]), k + ": " + written[k]?.ToJsonString());
        // The extra one is Policy. A higher count would mean a deleted or invented key was
        // written.
        Assert.Equal(foreign.Count + 1, written.Count);
        // The raw text is searched because 1.0 and 1 are the same number, yet the written form has
        // to stay as it was.
        Assert.Contains("1.0", File.ReadAllText(file));
    }

    [Fact]
    public void A_key_given_twice_is_read_as_the_last_one_and_the_other_keys_stay()
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        // Written as raw text because a JsonObject cannot hold the same key twice.
        File.WriteAllText(file, "{\"Policy\": 1, \"Tutorial\": 1, \"Policy\": 2, \"flag\": {\"x\": 1, \"x\": 2}}");
        var w = new World(new WorldOptions { SettingsPath = file });
        Assert.Equal(2, w.Settings.GetInt("Policy"));
        Assert.Equal(1, w.Settings.GetInt("Tutorial"));
        Assert.Null(w.Settings.SetAsidePath);
        // Any change forces a save, so the text below is what the store wrote.
        w.Settings.SetString("k", "v");
        var text = File.ReadAllText(file);
        // At the top level the duplicates collapse into the one value that was read.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"Policy\""));
        // Inside a value the store does not interpret, even the repeated key and the spacing are
        // kept.
        Assert.Contains("{\"x\": 1, \"x\": 2}", text);
    }

    /// <summary>
    /// Each name selects what is created at the settings path: a folder, or a named pipe made with
    /// mkfifo.
    /// </summary>
    public static TheoryData<string> NotRegularFiles => new() { "folder", "pipe" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task A_path_that_is_no_regular_file_is_refused_at_once_and_never_replaced(string kind)
    {
        using var t = new TestWorld();
        var path = Path.Combine(t.Folder, "settings.json");
        if (kind == "folder") Directory.CreateDirectory(path);
        else Assert.Equal(0, Run("mkfifo", path));

        // Opening a pipe for reading would wait for a writer: the test fails instead of hanging if that happens.
        var w = await Task.Run(() => new World(new WorldOptions { SettingsPath = path })).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(w.Log.Contains(kind == "folder" ? "is a folder" : "is a named pipe"), string.Join("\n", w.Log.Entries));
        Assert.Equal(1, w.Log.WarningCount);

        // This would normally save; here the value must stay in memory while the path is left
        // alone.
        w.Settings.SetInt("Policy", 1);
        Assert.Equal(1, w.Settings.GetInt("Policy"));
        Assert.Equal(kind == "folder" ? FileKind.Directory : FileKind.Pipe, FileKinds.Of(path));
        // Neither a set-aside copy nor a temporary file may appear next to the refused path.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(t.Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The bit groups are owner, group and others, giving 644, 660 and 400. The last has no write
    /// permission at all, yet the save still has to succeed and keep that mode.
    /// </summary>
    [Theory]
    [InlineData(0b110_100_100)]
    [InlineData(0b110_110_000)]
    [InlineData(0b100_000_000)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_keeps_the_file_permissions_and_a_new_file_is_private(int mode)
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        File.WriteAllText(file, "{}");
        File.SetUnixFileMode(file, (UnixFileMode)mode);
        new World(new WorldOptions { SettingsPath = file }).Settings.SetInt("Policy", 1);
        Assert.Equal((UnixFileMode)mode, File.GetUnixFileMode(file));
        Assert.Contains("Policy", File.ReadAllText(file));

        // The parent folder does not exist yet; the first save has to create it along with the
        // file.
        var fresh = Path.Combine(t.Folder, "new", "settings.json");
        new World(new WorldOptions { SettingsPath = fresh }).Settings.SetInt("Policy", 1);
        // With no earlier file to copy a mode from, only the owner may read and write.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fresh));
    }

    [Fact]
    public void A_linked_settings_file_is_updated_where_it_lives()
    {
        using var t = new TestWorld();
        var real = Path.Combine(t.Folder, "dotfiles", "sanam.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"Policy\": 1}");
        var link = Path.Combine(t.Folder, "settings.json");
        File.CreateSymbolicLink(link, real);

        var w = new World(new WorldOptions { SettingsPath = link });
        Assert.Equal(1, w.Settings.GetInt("Policy"));
        w.Settings.SetInt("Tutorial", 1);
        // Replacing the path itself would turn the link into a regular file and leave the real one
        // out of date, so the link must still be a link after the save.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("Tutorial", File.ReadAllText(real));
    }

    /// <summary>
    /// Arguments are passed as a list, so a path with spaces needs no quoting. Waits for the
    /// program to end, because the exit code exists only then.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_values_stay_in_memory()
    {
        using var t = new TestWorld();
        var blocker = Path.Combine(t.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The parent of this path is a regular file, so no folder can be created there and the
        // save has to fail.
        using var w = new TestWorld(settingsPath: Path.Combine(blocker, "settings.json"));
        w.In(() =>
        {
            // The failed save must not throw into the game code; it shows only in the log.
            PlayerPrefs.SetInt("Policy", 1);
            Assert.Equal(1, PlayerPrefs.GetInt("Policy"));
        });
        Assert.True(w.Log.Contains("could not write"));
    }

    [Fact]
    public void Without_a_path_settings_live_in_memory_only()
    {
        using var t = new TestWorld();
        t.In(() => PlayerPrefs.SetString("k", "v"));
        // A null path is how the store knows to skip reading and saving.
        Assert.Null(t.World.Settings.Path);
        Assert.Equal("v", t.World.Settings.GetString("k"));
        Assert.Empty(Directory.GetFiles(t.Folder));
    }

    [Fact]
    public void The_default_file_lives_under_the_user_config_folder()
    {
        var path = StoredSettings.DefaultPath();
        // Only the ending is checked, since the folder above it depends on the user and the
        // system.
        Assert.EndsWith(Path.Combine("Sanam", "settings.json"), path);
        Assert.True(Path.IsPathRooted(path));
    }
}
