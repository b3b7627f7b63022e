using Sanam.Game;

namespace Sanam.Game.Tests.Online;

public class LoginTokenTests
{
    [Fact]
    public void A_token_is_the_signed_base64url_payload_the_server_checks()
    {
        // Worked out apart from this code: HMAC-SHA256 over the first part, key as UTF-8, both parts base64url unpadded.
        var token = LoginToken.Mint("fb-12", 2, DateTimeOffset.FromUnixTimeSeconds(2000000000), "กุญแจ");
        Assert.Equal("eyJpZCI6ImZiLTEyIiwidHlwZSI6MiwiZXhwIjoyMDAwMDAwMDAwfQ.5BlBQht2j3sWqMFOV4UbmXITgfRDU9eSyHn4gOUJO24", token);
    }
}
