using System.Text.Json.Nodes;

namespace Sanam.Game;

/// <summary>
/// The keys the desktop stand-ins for the login services and the app store sign with, shared with the game server
/// that checks them. A world service; without it (or without a key) a stand-in cannot issue what the server would
/// accept, and says so instead of sending something unsigned.
/// </summary>
public sealed class DesktopServiceKeys
{
    public string? TokenKey { get; init; }
    public string? StoreKey { get; init; }

    /// <summary>
    /// Keys given explicitly win; then the environment (SANAM_TOKEN_KEY, SANAM_STORE_KEY); then, for a server on this
    /// machine, the secrets file the server keeps in its data folder (SANAM_SERVER_DATA, else the XDG data folder's
    /// sanam-server). A file that cannot be read gives no key.
    /// </summary>
    public static DesktopServiceKeys Resolve(string? tokenKey, string? storeKey, bool serverIsLocal)
    {
        tokenKey ??= NonEmpty(Environment.GetEnvironmentVariable("SANAM_TOKEN_KEY"));
        storeKey ??= NonEmpty(Environment.GetEnvironmentVariable("SANAM_STORE_KEY"));
        if ((tokenKey == null || storeKey == null) && serverIsLocal && ReadSecrets(ServerDataDir()) is { } file)
        {
            tokenKey ??= NonEmpty(file["token_key"]?.GetValue<string>());
            storeKey ??= NonEmpty(file["store_key"]?.GetValue<string>());
        }
        return new DesktopServiceKeys { TokenKey = tokenKey, StoreKey = storeKey };
    }

    /// <summary>The local server's data folder, as the server itself chooses it when none is given.</summary>
    public static string ServerDataDir()
    {
        if (NonEmpty(Environment.GetEnvironmentVariable("SANAM_SERVER_DATA")) is { } dir) return dir;
        var xdg = NonEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME"))
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "sanam-server");
    }

    private static JsonObject? ReadSecrets(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, "secrets.json");
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
