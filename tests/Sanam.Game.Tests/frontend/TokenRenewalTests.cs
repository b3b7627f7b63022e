/*
 * Checks that a start with a saved login swaps the stored token for a new one when the login
 * service still recognises the player, and keeps the old one otherwise. Apple's view of the player
 * goes in through the fixture, Facebook's through a session file written before the scene opens.
 * The menu opens in both outcomes.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class TokenRenewalTests
{
    public static TheoryData<int, string, bool> Cases => new()
    {
        // login type, what the service knows of the player, whether the start renews the saved token
        { 1, "session", true },
        { 1, "other session", false },
        { 1, "expired session", false },
        { 2, "Authorized", true },
        { 2, "Revoked", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_later_start_renews_the_saved_token_while_the_login_service_still_knows_the_player(int type, string known, bool renewed)
    {
        // The Facebook id is derived from "alice", so a session for "bob" belongs to another
        // player and must not renew it.
        var id = type == 1 ? DesktopFacebookLogin.UserIdOf("alice") : "apple-1";
        using var fx = new LoginFixture(appleState: new JsonObject
        {
            ["users"] = new JsonObject { ["apple-1"] = new JsonObject { ["state"] = known } },
        });
        var expiresAt = DateTimeOffset.UtcNow + (known == "expired session" ? TimeSpan.FromDays(-1) : TimeSpan.FromDays(1));
        File.WriteAllText(Path.Combine(fx.Folder, "facebook.json"), new JsonObject
        {
            ["session"] = new JsonObject
            {
                ["name"] = known == "other session" ? "bob" : "alice",
                ["expires"] = expiresAt.ToUnixTimeSeconds(),
            },
        }.ToJsonString());
        // Minted with a time one hour back, so a fresh token differs from it.
        var old = LoginToken.Mint(id, type, DateTimeOffset.UtcNow - TimeSpan.FromHours(1), "test-token-key");
        fx.Set("Policy", 1);
        fx.Set("Tutorial", 1);
        fx.Set("player_login_id", id);
        fx.Set("player_login_type", type);
        fx.Set("player_login_token", old);

        fx.Open(SceneNames.Start);
        Assert.Equal(SceneNames.Menu, fx.Scene);
        var token = fx.Text("player_login_token");
        // Works both ways: a token that is not renewed must be unchanged.
        Assert.Equal(renewed, token != old);
        if (renewed)
        {
            Assert.Equal((id, type), StartAndLoginTests.TokenClaims(token));
            Assert.True(StartAndLoginTests.TokenExpiry(token) > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        }
    }
}
