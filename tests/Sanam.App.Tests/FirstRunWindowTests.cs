using System.Text.Json.Nodes;
using Sanam.Game;

namespace Sanam.App.Tests;

/// <summary>
/// A new player's first run, in the real window against the real game server: policy, tutorial, sign-in with the
/// desktop Facebook stand-in, menu. Buttons are found by the words on them.
/// </summary>
public class FirstRunWindowTests
{
    [Fact]
    public void A_new_players_first_run_reaches_the_menu()
    {
        var settings = ServerSimulation.FastSettings();
        // A starting balance no screen shows by chance, so the menu showing it is the server's answer.
        settings["starter_gold"] = 4321;
        using var server = LocalGameServer.Start(new LocalGameServerOptions { Settings = settings });
        using var game = GameSession.Start(server);

        game.WaitScene(SceneNames.Start);
        using (var start = game.Capture())
        {
            Assert.Equal(SceneNames.Start, start.Scene);
            AssertShows(start, "นโยบายความเป็นส่วนตัว", "ยอมรับ");
        }
        // The policy panel of a first launch, then the one-time tutorial.
        game.TapText("ยอมรับ|ยินยอม|ตกลง");
        game.WaitScene(SceneNames.Tutorial);
        using (var tutorial = game.Capture()) AssertShows(tutorial, "ถัดไป", "ข้ามบทเรียน");
        game.TapText("ข้าม");

        game.WaitScene(SceneNames.Login);
        using (var login = game.Capture())
        {
            // No saved login yet: the ID line is the bare prefix.
            Assert.Contains("id:", login.Texts);
            AssertShows(login, "เข้าสู่ระบบด้วย Facebook", "เล่นแบบไม่ลงชื่อเข้าใช้");
        }
        game.TapText("Facebook");
        game.TapField();
        game.Type("alice");
        game.TapText("ตกลง");

        game.WaitScene(SceneNames.Menu);
        game.WaitText("4321|4,321");
        using (var menu = game.Capture())
        {
            Assert.Equal(SceneNames.Menu, menu.Scene);
            Assert.True(menu.Shows("4321") || menu.Shows("4,321"));
            AssertShows(menu, "เมนูหลัก", "เล่นออนไลน์", "เล่นกับ AI", "เด็คของฉัน", "คลังการ์ด", "เปิดซองการ์ด", "ร้านเพชร", "ออกจากระบบ");
        }
        Assert.Equal(0, game.Quit());

        // What a later launch goes by: policy agreed, tutorial seen, the Facebook login saved with its signed token.
        var stored = JsonNode.Parse(File.ReadAllText(game.SettingsPath))!.AsObject();
        Assert.Equal(1, (int)stored["Policy"]!);
        Assert.Equal(1, (int)stored["Tutorial"]!);
        Assert.Equal(1, (int)stored["player_login_type"]!);
        Assert.False(string.IsNullOrEmpty((string?)stored["player_login_id"]));
        Assert.False(string.IsNullOrEmpty((string?)stored["player_login_token"]));
    }

    private static void AssertShows(GameSession.Screen screen, params string[] labels)
    {
        foreach (var label in labels)
            Assert.True(screen.Shows(label), $"{screen.Scene} does not show \"{label}\": " + string.Join(" | ", screen.Texts));
    }
}
