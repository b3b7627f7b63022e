/*
 * Runs Sign in with Apple on the login screen against a desktop implementation whose behaviour is
 * set by a JSON state. State builds that JSON, Fixture adds an earlier Facebook login and perhaps
 * a stored Apple user ID, and opening the login scene sets the flow going. A stored ID leads to a
 * credential check and a missing one to a quick login, while the full login needs a tap on the
 * button. The tests then compare the scene reached with the saved login and the stored Apple ID,
 * which are separate values and can change independently.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class SignInWithAppleTests
{
    /// <summary>
    /// Writes just the sections that were passed, so an omitted one is absent and not null.
    /// State("apple-1", "Revoked") gives {"users":{"apple-1":{"state":"Revoked"}}}.
    /// </summary>
    private static JsonObject State(string? user = null, string? state = null, JsonObject? quick = null, JsonObject? errors = null,
        string? revoke = null)
    {
        var o = new JsonObject();
        if (user != null) o["users"] = new JsonObject { [user] = new JsonObject { ["state"] = state } };
        if (quick != null) o["quick_login"] = quick;
        if (errors != null) o["errors"] = errors;
        if (revoke != null) o["revoke_notification"] = revoke;
        return o;
    }

    private static LoginFixture Fixture(JsonObject state, string? appleUserId = "apple-1")
    {
        var fx = new LoginFixture(appleState: state);
        // A Facebook login saved earlier: the Apple flows below must leave it alone unless they log in.
        fx.Set("player_login_id", "fb-earlier");
        fx.Set("player_login_type", 1);
        // With null the key is not written at all, which is what makes the login screen try a
        // quick login.
        if (appleUserId != null) fx.Set(SignInAppleManager.AppleUserIdKey, appleUserId);
        return fx;
    }

    public static TheoryData<string, string, string, string> CredentialStates => new()
    {
        // state, then where the player ends up, the Apple user ID left stored, and the saved login ID.
        { "Authorized", "menu", "apple-1", "apple-1" },
        { "Revoked", "login", "<none>", "fb-earlier" },
        { "NotFound", "login", "<none>", "fb-earlier" },
        { "Transferred", "login", "apple-1", "fb-earlier" },
    };

    [Theory]
    [MemberData(nameof(CredentialStates))]
    public void A_stored_Apple_user_ID_is_checked_when_the_sign_in_screen_starts(string state, string scene, string appleUserId, string savedId)
    {
        using var fx = Fixture(State("apple-1", state));
        fx.Open(SceneNames.Login);
        Assert.Equal(scene, fx.Scene);
        Assert.Equal(appleUserId, fx.Text(SignInAppleManager.AppleUserIdKey));
        Assert.Equal(savedId, fx.Text("player_login_id"));
        if (scene == "menu")
        {
            Assert.Equal(2, fx.Int("player_login_type"));
            // The token has to carry the same ID and login type as the saved settings, so all
            // three are checked together.
            Assert.Equal(("apple-1", 2), StartAndLoginTests.TokenClaims(fx.Text("player_login_token")));
        }
        else
        {
            Assert.Equal("", fx.Label("txtNotice"));
        }
    }

    public static TheoryData<JsonObject, string?, string, bool, string> Errors => new()
    {
        // The credential check's error is shown; a quick login's is only logged; a full login's is shown.
        { new JsonObject { ["credential_state"] = 1004 }, "apple-1", "Error while trying to get credential state Failed ", true, "" },
        { new JsonObject { ["quick_login"] = 1000 }, null, "Quick Login Failed Unknown ", false, "" },
        { new JsonObject { ["login"] = 1003 }, null, "Sign in with Apple failed NotHandled ", true, "tap" },
        { new JsonObject { ["login"] = 1002 }, null, "Sign in with Apple failed InvalidResponse ", true, "tap" },
        { new JsonObject { ["login"] = 42 }, null, "Sign in with Apple failed Unknown ", true, "tap" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_are_logged_as_warnings_with_the_code_name_and_shown_where_the_flow_asks(JsonObject errors, string? appleUserId,
        string text, bool shown, string tap)
    {
        using var fx = Fixture(State("apple-1", "Authorized", errors: errors), appleUserId);
        fx.Open(SceneNames.Login);
        if (tap != "") fx.Tap("ButtonSignInWithApple");
        Assert.Equal(SceneNames.Login, fx.Scene);
        // Compares the beginning only, since more text may follow the code name.
        Assert.Contains(fx.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(text, StringComparison.Ordinal));
        var popUps = fx.In(() => PopUpManager.Instance!.OpenPopUps.Select(p => (p.Text, p.popUpType)).ToList());
        if (shown) Assert.StartsWith(text, Assert.Single(popUps).Text);
        else Assert.Empty(popUps);
        Assert.All(popUps, p => Assert.Equal(PopUp.PopUpType.OneChoice, p.popUpType));
        // No failure may replace the login saved earlier.
        Assert.Equal("fb-earlier", fx.Text("player_login_id"));
    }

    /// <summary>
    /// In each row the user "apple-q" logs in; the kind decides whether that ID is also stored as
    /// the Apple user ID. A password credential leaves the key as it was: absent in the second row,
    /// "apple-old" in the fourth.
    /// </summary>
    [Theory]
    [InlineData("apple", null, "apple-q")]
    [InlineData("password", null, "<none>")]
    [InlineData("apple", "apple-old", "apple-q")]
    [InlineData("password", "apple-old", "apple-old")]
    public void A_quick_login_logs_in_with_its_user_and_stores_the_Apple_user_ID_only_for_an_Apple_ID_credential(string kind,
        string? before, string stored)
    {
        // A stored ID in the Transferred state leads to no login at the start, so the quick login below is the only one.
        using var fx = Fixture(State("apple-old", "Transferred", quick: new JsonObject { ["user"] = "apple-q", ["kind"] = kind }), before);
        fx.Open(SceneNames.Login);
        if (before != null)
        {
            Assert.Equal(SceneNames.Login, fx.Scene);
            // With a stored ID the start ran the credential check instead, so the quick login is
            // called by hand. Without one, opening the screen has already done it.
            fx.In(() => SignInAppleManager.Instance!.AttemptQuickLogin());
            fx.Host.Step(3);
        }
        Assert.Equal(SceneNames.Menu, fx.Scene);
        Assert.Equal("apple-q", fx.Text("player_login_id"));
        Assert.Equal(2, fx.Int("player_login_type"));
        Assert.Equal(stored, fx.Text(SignInAppleManager.AppleUserIdKey));
    }

    [Fact]
    public void The_full_login_asks_name_and_e_mail_records_the_user_as_authorised_and_a_cancel_is_shown_as_Canceled()
    {
        using var fx = Fixture(State(), appleUserId: null);
        fx.Open(SceneNames.Login);
        // An empty state has no quick login to offer, so the player stays here and must use the
        // button.
        Assert.Equal(SceneNames.Login, fx.Scene);

        fx.Tap("ButtonSignInWithApple");
        Assert.True(fx.Panel.IsOpen);
        Assert.True(fx.Shown("inputName") && fx.Shown("inputEmail"));
        fx.Tap("ButtonCancel");
        var popUp = fx.In(() => Assert.Single(PopUpManager.Instance!.OpenPopUps));
        Assert.StartsWith("Sign in with Apple failed Canceled ", popUp.Text);
        // The cancel notice is dismissed and given two frames to close before the button is tapped
        // again for the second attempt.
        fx.In(() => popUp.ClickOKButton());
        fx.Host.Step(2);
        Assert.Equal("fb-earlier", fx.Text("player_login_id"));

        fx.Tap("ButtonSignInWithApple");
        fx.Type("inputName", "สมชาย");
        fx.Type("inputEmail", "somchai@example.com");
        fx.Tap("ButtonOK");
        Assert.Equal(SceneNames.Menu, fx.Scene);
        // The user ID is derived from the e-mail address, so the expected value can be computed
        // here and compared with both settings and the state file.
        var id = DesktopSignInWithApple.UserIdOf("somchai@example.com");
        Assert.Equal(id, fx.Text(SignInAppleManager.AppleUserIdKey));
        Assert.Equal(id, fx.Text("player_login_id"));
        Assert.Equal(2, fx.Int("player_login_type"));
        // Read from disk, because the recorded state is what a later credential check of this user
        // relies on.
        var file = JsonNode.Parse(File.ReadAllText(fx.AppleStatePath))!;
        Assert.Equal("Authorized", (string)file["users"]![id]!["state"]!);
    }

    [Fact]
    public void The_revoked_notification_deletes_the_Apple_user_ID_only_and_the_player_stays_logged_in()
    {
        // Transferred is chosen because its check neither logs in nor removes the ID, as the table
        // above shows. The deletion seen below must therefore come from the notification.
        using var fx = Fixture(State("apple-1", "Transferred", revoke: "credentials revoked"));
        fx.Set("player_login_id", "apple-1");
        fx.Set("player_login_type", 2);
        fx.Open(SceneNames.Login);
        Assert.True(fx.Log(l => l == "Received revoked callback credentials revoked"));
        Assert.False(fx.Has(SignInAppleManager.AppleUserIdKey));
        Assert.Equal("apple-1", fx.Text("player_login_id"));
        Assert.Equal(2, fx.Int("player_login_type"));
    }

    /// <summary>
    /// The stored ID and its Authorized state would log the player in where Apple sign-in is
    /// supported, so staying on the login screen shows that the check is not run. The manager
    /// component still exists, but its _appleAuthManager is null, and code using it has to allow
    /// for that.
    /// </summary>
    [Fact]
    public void Where_Sign_in_with_Apple_is_not_supported_its_button_is_hidden_and_nothing_logs_in_by_itself()
    {
        var state = State("apple-1", "Authorized");
        using var fx = new LoginFixture(appleSupported: false, appleState: state);
        fx.Set(SignInAppleManager.AppleUserIdKey, "apple-1");
        fx.Open(SceneNames.Login);
        Assert.False(fx.Shown("ButtonSignInWithApple"));
        Assert.True(fx.Shown("ButtonFacebook"));
        Assert.Equal(SceneNames.Login, fx.Scene);
        Assert.Null(fx.In(() => SignInAppleManager.Instance!._appleAuthManager));
    }
}
