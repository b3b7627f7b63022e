using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Sanam.Game;

/// <summary>
/// Login tokens the server accepts: base64url (no padding) of the UTF-8 JSON {"id","type","exp"}, ".", and base64url
/// of HMAC-SHA256 over that first part with the server's token key. Desktop builds have no login service to issue
/// them, so whoever knows the key (tests, the simulator, a developer's app option) mints them here.
/// </summary>
public static class LoginToken
{
    public static string Mint(string id, int type, DateTimeOffset expires, string key)
    {
        var json = new JsonObject { ["id"] = id, ["type"] = type, ["exp"] = expires.ToUnixTimeSeconds() }.ToJsonString();
        var payload = System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json));
        return payload + "." + Sign(payload, key);
    }

    public static string Mint(string id, int type, TimeSpan lifetime, string key) => Mint(id, type, DateTimeOffset.UtcNow + lifetime, key);

    private static string Sign(string payload, string key) =>
        System.Buffers.Text.Base64Url.EncodeToString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(payload)));
}
