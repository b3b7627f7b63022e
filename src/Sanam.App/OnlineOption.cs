using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// The app's online start: the server address is stored, the login saved with its token, and the window opens the
/// main menu in AI online mode, where the unattended player answers what a person would while my side (played by the
/// AI) is queued for matches.
/// </summary>
public sealed class OnlineOption
{
    public bool Online { get; init; }
    public string? Server { get; init; }
    public string? Login { get; init; }
    public int LoginType { get; init; } = 1;
    public string? Token { get; init; }
    public string? TokenKey { get; init; }
    public int Matches { get; init; }

    /// <summary>Checks the options; null when they can be used, otherwise the message for the user.</summary>
    public string? Problem()
    {
        if (Server != null && !(Uri.TryCreate(Server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return "--server: not an http or https address: " + Server;
        if (!Online) return Login != null || Token != null ? "--login and --token go with --online" : null;
        if (string.IsNullOrEmpty(Login)) return "--online needs --login ID";
        if (LoginType is not (1 or 2)) return "--login-type is 1 (Facebook) or 2 (Sign in with Apple)";
        if (Token != null && TokenKey != null) return "give --token or --token-key, not both";
        return null;
    }

    /// <summary>Sets the world up in place of opening the first scene.</summary>
    public void Prepare(World world, string firstScene)
    {
        using (world.Enter())
        {
            if (!Online)
            {
                GameScenes.OpenFirst(world, firstScene);
                return;
            }
            // The key may come from the environment (off the process list) or from a server on this machine.
            var key = TokenKey ?? Environment.GetEnvironmentVariable("SANAM_TOKEN_KEY") ?? world.GetService<DesktopServiceKeys>()?.TokenKey;
            var token = Token ?? (key != null ? LoginToken.Mint(Login!, LoginType, TimeSpan.FromDays(1), key) : "");
            if (token == "") Console.Error.WriteLine("online: no --token or --token-key: only a server in dev mode accepts the login");
            SavedLogin.Save(Login!, LoginType, token);
            OnlineLobbyScene.StandInForMenu(world.Scenes);
            var player = new GameObject("OnlineAutoPlayer").AddComponent<OnlineAutoPlayer>();
            player.MaxMatches = Matches;
            player.HomeScene = SceneNames.Menu;
        }
        world.Scenes.LoadImmediate(SceneNames.Menu);
    }
}
