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
        var first = new TestWorld(settingsPath: file);
        first.In(() =>
        {
            PlayerPrefs.SetInt("Policy", 1);
            PlayerPrefs.SetInt("PlayMode", -7);
            PlayerPrefs.SetString("player_login_id", "ผู้เล่น\"หนึ่ง\"");
            PlayerPrefs.SetString("AppleUserId", "gone soon");
            PlayerPrefs.SetString("Tutorial", "a string for now");
            PlayerPrefs.SetInt("Tutorial", 1);
            PlayerPrefs.DeleteKey("AppleUserId");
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
            Assert.Equal("", PlayerPrefs.GetString("Policy"));
            PlayerPrefs.DeleteAll();
        });
        Assert.Equal(0, second.Log.WarningCount + second.Log.ErrorCount);

        using var third = new TestWorld(settingsPath: file);
        third.In(() => Assert.False(PlayerPrefs.HasKey("Policy")));
        first.Dispose();
    }

    [Fact]
    public void The_file_is_one_JSON_object_replaced_whole_with_no_temporary_file_left()
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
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
        Assert.Equal(["settings.json"], Directory.GetFiles(t.Folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"Policy\": 1, \"Policy\": 2}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_gives_empty_settings_and_a_warning_and_is_replaced_at_the_next_change(string contents)
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        File.WriteAllText(file, contents);

        using var w = new TestWorld(settingsPath: file);
        Assert.Equal(1, w.Log.WarningCount);
        Assert.True(w.Log.Contains("starting with empty settings"));
        w.In(() =>
        {
            Assert.False(PlayerPrefs.HasKey("Policy"));
            PlayerPrefs.SetInt("Policy", 1);
        });
        using var again = new TestWorld(settingsPath: file);
        again.In(() => Assert.Equal(1, PlayerPrefs.GetInt("Policy")));
        Assert.Equal(0, again.Log.WarningCount);
    }

    [Fact]
    public void Values_that_are_neither_integers_nor_strings_are_skipped_with_a_warning_the_rest_kept()
    {
        using var t = new TestWorld();
        var file = Path.Combine(t.Folder, "settings.json");
        File.WriteAllText(file, "{\"Policy\": 1, \"ratio\": 0.5, \"huge\": 99999999999, \"flag\": true, \"list\": [], \"name\": \"x\"}");
        using var w = new TestWorld(settingsPath: file);
        w.In(() =>
        {
            Assert.Equal(1, PlayerPrefs.GetInt("Policy"));
            Assert.Equal("x", PlayerPrefs.GetString("name"));
            Assert.False(PlayerPrefs.HasKey("ratio"));
            Assert.False(PlayerPrefs.HasKey("huge"));
        });
        Assert.Equal(4, w.Log.WarningCount);
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_values_stay_in_memory()
    {
        using var t = new TestWorld();
        var blocker = Path.Combine(t.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var w = new TestWorld(settingsPath: Path.Combine(blocker, "settings.json"));
        w.In(() =>
        {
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
        Assert.Null(t.World.Settings.Path);
        Assert.Equal("v", t.World.Settings.GetString("k"));
        Assert.Empty(Directory.GetFiles(t.Folder));
    }

    [Fact]
    public void The_default_file_lives_under_the_user_config_folder()
    {
        var path = StoredSettings.DefaultPath();
        Assert.EndsWith(Path.Combine("Sanam", "settings.json"), path);
        Assert.True(Path.IsPathRooted(path));
    }
}
