/*
 * Drives the start and login scenes through LoginFixture: a test opens a scene, taps buttons by
 * object name, then reads back the current scene, the stored settings, the log or the recorded
 * arrivals. Settings have to be written before Open, because the start scene chooses the next
 * scene from them. Every test builds and disposes its own fixture, so no stored login leaks from
 * one test into another. TokenClaims and TokenExpiry decode a saved token's payload without
 * checking its signature, and TokenRenewalTests calls them as well.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class StartAndLoginTests
{
    [Fact]
    public void First_start_shows_the_policy_and_agreeing_opens_the_tutorial_with_its_flag_already_stored()
    {
        using var fx = new LoginFixture();
        fx.Open(SceneNames.Start);
        Assert.True(fx.Shown("PanelPolicy"));
        Assert.Equal("1/4", fx.Label("txtPage"));
        fx.Tap("ButtonNextPage");
        Assert.Equal("2/4", fx.Label("txtPage"));
        fx.Tap("ButtonOpenURL");
        Assert.Equal(["https://sanam.test/policy"], fx.Urls.Opened);
        Assert.Equal(SceneNames.Start, fx.Scene);
        // Policy still reads -1 here and turns to 1 after ButtonAgree, so turning pages and
        // opening the link must not count as agreeing.
        Assert.Equal(-1, fx.Int("Policy"));
        // The debug button is not in a release build's way unless asked for.
        Assert.Equal(LoginServices.Settings(fx.World).ShowDebugButtons, fx.Shown("ButtonClearAllSettings"));

        fx.Tap("ButtonAgree");
        Assert.Equal(1, fx.Int("Policy"));
        // Assert.Single fails on no arrival and on several, so agreeing has to lead to exactly one
        // recorded scene.
        Assert.Equal(new LoginFixture.Arrival(SceneNames.Tutorial, 1, false, 0), Assert.Single(fx.Arrivals));
    }

    /// <summary>
    /// A null id leaves both login settings unwritten, and an empty id counts as no login even with
    /// a type beside it. The last row stores 7 and 3: both still count as set, and the start writes
    /// Policy back to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, null, 0, "tutorial")]
    [InlineData(1, 1, null, 0, "login")]
    [InlineData(1, 1, "", 1, "login")]
    [InlineData(1, 1, "fb-1", 1, "menu")]
    [InlineData(7, 3, "apple-1", 2, "menu")]
    public void Later_starts_skip_the_policy_and_go_where_the_stored_flags_say(int policy, int tutorial, string? id, int type, string expected)
    {
        using var fx = new LoginFixture();
        fx.Set("Policy", policy);
        fx.Set("Tutorial", tutorial);
        if (id != null)
        {
            fx.Set("player_login_id", id);
            fx.Set("player_login_type", type);
        }
        fx.Open(SceneNames.Start);
        Assert.Equal(expected, fx.Scene);
        Assert.Equal(1, fx.Int("Policy"));
        // The stored flag was 0, yet the arrival carries 1: the flag is set on the way into the
        // tutorial, not when it ends.
        if (expected == "tutorial") Assert.Equal(1, Assert.Single(fx.Arrivals).Tutorial);
    }

    [Fact]
    public void Facebook_sign_in_saves_a_signed_login_and_opens_the_menu_with_the_game_clock_stopped_while_the_panel_is_up()
    {
        using var fx = new LoginFixture();
        fx.Open(SceneNames.Login);
        Assert.Equal("id:", fx.Label("txtID"));
        Assert.False(fx.Log(l => l.Contains("Failed to Initialize the Facebook SDK")));

        fx.Tap("ButtonFacebook");
        Assert.True(fx.Panel.IsOpen);
        // The clock stands still from here until OK, so the typing and the tap below also show
        // that the panel works at time scale 0.
        Assert.Equal(0f, fx.World.Time.TimeScale);
        Assert.False(fx.Shown("ButtonRecent1"));
        fx.Type("inputName", "นักสู้");
        fx.Tap("ButtonOK");

        Assert.Equal(SceneNames.Menu, fx.Scene);
        Assert.Equal(1f, fx.World.Time.TimeScale);
        // The id is worked out again from the typed name, so the same name has to give the same
        // id: "fb-" and 16 lowercase hex digits.
        var id = DesktopFacebookLogin.UserIdOf("นักสู้");
        Assert.Matches("^fb-[0-9a-f]{16}$", id);
        Assert.Equal(id, fx.Text("player_login_id"));
        Assert.Equal(1, fx.Int("player_login_type"));
        // The token must name the same id and type as the two settings stored beside it.
        Assert.Equal((id, 1), TokenClaims(fx.Text("player_login_token")));
        Assert.True(fx.Log(l => l == id) && fx.Log(l => l == "public_profile") && fx.Log(l => l == "email"));

        // The managers outlived the scene; a second login scene's copies remove themselves, and the recent identity is offered.
        fx.Open(SceneNames.Login);
        Assert.Single(fx.In(() => fx.World.FindAll<FaceBookManager>().ToList()));
        Assert.Single(fx.In(() => fx.World.FindAll<SaveManager>().ToList()));
        Assert.Equal("id:" + id, fx.Label("txtID"));
        fx.Tap("ButtonFacebook");
        Assert.Equal("นักสู้", fx.ButtonLabel("ButtonRecent1"));
        // A recent name signs in with one tap; neither typing nor OK is needed before the menu
        // opens.
        fx.Tap("ButtonRecent1");
        Assert.Equal(SceneNames.Menu, fx.Scene);
    }

    [Fact]
    public void A_cancelled_facebook_sign_in_stays_on_the_screen_and_saves_nothing()
    {
        using var fx = new LoginFixture();
        fx.Open(SceneNames.Login);
        fx.Tap("ButtonFacebook");
        fx.Type("inputName", "ผู้เล่น");
        fx.Tap("ButtonCancel");
        Assert.False(fx.Panel.IsOpen);
        Assert.Equal(1f, fx.World.Time.TimeScale);
        Assert.Equal(SceneNames.Login, fx.Scene);
        Assert.True(fx.Log(l => l == "User cancelled login"));
        Assert.False(fx.Has("player_login_id"));

        // Escape cancels too, and does not reach the screen below.
        fx.Tap("ButtonFacebook");
        // The key goes straight into the world's input, so the test steps the host itself to let
        // the panel react.
        fx.World.Input.PushKey(Key.Escape);
        fx.Host.Step(2);
        Assert.False(fx.Panel.IsOpen);
        Assert.Equal(SceneNames.Login, fx.Scene);

        // A scene change while the panel is up (a match found) ends the sign-in as a cancel and restarts the clock.
        fx.Tap("ButtonFacebook");
        Assert.Equal(0f, fx.World.Time.TimeScale);
        fx.In(() => fx.World.Scenes.LoadScene(SceneNames.Play));
        fx.Host.Step(2);
        Assert.Equal(1f, fx.World.Time.TimeScale);
        // One entry for each way out tried above: the Cancel button, Escape and the scene change.
        Assert.Equal(3, fx.World.Log.Entries.Count(e => e.Message == "User cancelled login"));
    }

    [Fact]
    public void A_facebook_service_that_fails_to_start_is_logged_and_a_later_login_is_still_asked_and_answered_as_cancelled()
    {
        using var fx = new LoginFixture(facebookInitFails: true);
        fx.Open(SceneNames.Login);
        Assert.True(fx.Log(l => l == "Failed to Initialize the Facebook SDK"));
        fx.Tap("ButtonFacebook");
        // No panel opens, but the request still gets an answer, logged with the same line as a
        // player's own cancel.
        Assert.False(fx.Panel.IsOpen);
        Assert.True(fx.Log(l => l == "User cancelled login"));
        Assert.Equal(SceneNames.Login, fx.Scene);
    }

    [Fact]
    public void Without_a_signing_key_no_login_is_saved_and_the_screen_says_why_in_one_line()
    {
        using var fx = new LoginFixture(tokenKey: null);
        fx.Open(SceneNames.Login);
        fx.Tap("ButtonFacebook");
        fx.Type("inputName", "a");
        fx.Tap("ButtonOK");
        Assert.Equal(SceneNames.Login, fx.Scene);
        Assert.Equal(LoginServices.NoKeyText, fx.Label("txtNotice"));
        // The id must stay unset too, since a start that finds a stored id goes on to the menu.
        Assert.False(fx.Has("player_login_id"));
    }

    [Fact]
    public void Guest_play_removes_the_connection_before_the_match_scene_is_built()
    {
        using var fx = new LoginFixture();
        fx.Open(SceneNames.Login);
        // The connection has to exist first, or the null check at the end would prove nothing.
        Assert.NotNull(fx.In(() => NetworkCore.Instance));
        fx.Tap("ButtonGuestPlay");
        Assert.Equal(new LoginFixture.Arrival(SceneNames.Play, 0, false, 2), Assert.Single(fx.Arrivals));
        Assert.Null(fx.In(() => NetworkCore.Instance));
    }

    [Fact]
    public void Offline_the_sign_in_buttons_are_gone_the_reason_is_shown_and_guest_play_stays()
    {
        // An Apple quick login is laid ready on purpose: offline, the scene must still be Login at
        // the end and not move on by itself.
        using var fx = new LoginFixture(offline: true, appleState: new JsonObject
        {
            ["quick_login"] = new JsonObject { ["user"] = "apple-q" },
        });
        fx.Open(SceneNames.Login);
        Assert.False(fx.Shown("ButtonFacebook"));
        Assert.False(fx.Shown("ButtonSignInWithApple"));
        Assert.True(fx.Shown("ButtonGuestPlay"));
        Assert.Equal("ไม่มีเซิร์ฟเวอร์ในการเล่นครั้งนี้", fx.Label("txtNotice"));
        Assert.Null(fx.In(() => NetworkCore.Instance));
        Assert.Equal(SceneNames.Login, fx.Scene);
    }

    [Fact]
    public void The_debug_buttons_when_asked_for_delete_every_setting_and_load_the_test_player_once_connected()
    {
        // Filled in by the fixture's socket factory, so it stays null until the game asks for a
        // socket.
        FakeSocket? socket = null;
        using var fx = new LoginFixture(debugButtons: true, socket: (w, _) => socket = new FakeSocket(w));
        fx.Set("Tutorial", 1);
        fx.Set("rewardvideotime", "2026");
        fx.Open(SceneNames.Start);
        fx.Tap("ButtonClearAllSettings");
        Assert.False(fx.Has("Tutorial") || fx.Has("rewardvideotime"));
        Assert.Equal(SceneNames.Start, fx.Scene);

        fx.Open(SceneNames.Login);
        fx.Tap("ButtonTestGetPlayerData");
        // The tap connects once but sends nothing yet; the request has to wait for the open event.
        Assert.Equal(1, socket!.Connects);
        Assert.DoesNotContain(socket.Sent, e => e.Name == "getplayerdata");
        // Set before the event is raised, so that code handling "open" already sees a connected
        // socket.
        socket.IsConnected = true;
        socket.Raise("open");
        fx.Host.Step(3);
        var sent = Assert.Single(socket.Sent, e => e.Name == "getplayerdata").Payload!;
        Assert.Equal("test", (string)sent["playerref_id"]!);
        Assert.Equal(1, (int)sent["playerref_id_type"]!);
    }

    /// <summary>The ID and type a token names (its signature is the server's business; tests against it check that).</summary>
    public static (string Id, int Type) TokenClaims(string token)
    {
        // The payload is the part before the first dot, in the URL-safe Base64 alphabet; Convert
        // needs '+' and '/' back.
        var payload = token.Split('.')[0].Replace('-', '+').Replace('_', '/');
        // Pads to a multiple of four: length 18 gives (4 - 2) % 4 = 2 signs, and length 20 gives 4
        // % 4 = 0, where the outer remainder prevents four needless ones.
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        var claims = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)))!;
        return ((string)claims["id"]!, (int)claims["type"]!);
    }

    /// <summary>
    /// Decodes the payload as TokenClaims does and returns "exp", which callers compare with Unix
    /// seconds.
    /// </summary>
    public static long TokenExpiry(string token)
    {
        var payload = token.Split('.')[0].Replace('-', '+').Replace('_', '/');
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        return (long)JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)))!["exp"]!;
    }
}
