using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>The access token of a logged-in user of the Facebook login service.</summary>
public sealed record FacebookAccessToken(string UserId, IReadOnlyList<string> Permissions, DateTime ExpirationTime);

/// <summary>The answer to a login: a token when a user is logged in; otherwise cancelled or an error.</summary>
public sealed record FacebookLoginResult(FacebookAccessToken? AccessToken, bool Cancelled, string? Error);

/// <summary>
/// The Facebook login service: initialise (with the callback that says whether the game is shown while the service
/// covers it), activate the app, log in with read permissions, the current access token, log out. Callbacks run on
/// the world's main loop.
/// </summary>
public interface IFacebookLogin
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete, Action<bool> onGameHidden);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);
    bool IsLoggedIn { get; }
    FacebookAccessToken? CurrentAccessToken { get; }
    void LogOut();
}

/// <summary>
/// The in-window sign-in the desktop stand-in shows: the player picks one of the recent test identities or types a
/// name; null is a cancel.
/// </summary>
public interface IFacebookSignInPrompt
{
    void Show(IReadOnlyList<string> recentNames, Action<string?> done);
}

/// <summary>
/// Desktop stand-in for the Facebook login service. A user is a test identity named by the player; its user ID is
/// "fb-" + a hash of the name, so one name is one account on every run. The session (who is logged in) and the recent
/// names live in the stand-in's own state file, as the real service keeps its token on the device. Initialising can be
/// made to fail.
/// </summary>
public sealed class DesktopFacebookLogin(World world, StandInFile state, Func<IFacebookSignInPrompt?> prompt, bool failInit = false)
    : IFacebookLogin
{
    public const int MaxRecent = 5;
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(60);

    private Action<bool>? onHide;

    public bool IsInitialized { get; private set; }
    public bool Activated { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onGameHidden)
    {
        onHide = onGameHidden;
        IsInitialized = !failInit;
        world.Post(onInitComplete);
    }

    public void ActivateApp() => Activated = IsInitialized;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        if (!IsInitialized)
        {
            world.Post(() => callback(new FacebookLoginResult(null, false, "the login service is not initialised")));
            return;
        }
        var panel = prompt();
        if (panel == null)
        {
            world.Log.Warning("facebook stand-in: no sign-in panel in this scene");
            world.Post(() => callback(new FacebookLoginResult(null, false, "no sign-in panel")));
            return;
        }
        onHide?.Invoke(false);
        panel.Show(RecentNames(), name =>
        {
            onHide?.Invoke(true);
            if (string.IsNullOrWhiteSpace(name))
            {
                callback(new FacebookLoginResult(null, true, null));
                return;
            }
            StartSession(name.Trim(), permissions);
            callback(new FacebookLoginResult(CurrentAccessToken, false, null));
        });
    }

    public bool IsLoggedIn => CurrentAccessToken != null;

    public FacebookAccessToken? CurrentAccessToken
    {
        get
        {
            if (state.Data["session"] is not JsonObject s || StandInFile.Text(s["name"]) is not { } name) return null;
            var expires = StandInFile.Number(s["expires"]) is { } e ? DateTimeOffset.FromUnixTimeSeconds(e).UtcDateTime : DateTime.MinValue;
            if (expires <= DateTime.SpecifyKind(world.Clock.UtcNow, DateTimeKind.Utc)) return null;
            var granted = (s["permissions"] as JsonArray)?.Select(p => StandInFile.Text(p) ?? "").Where(p => p != "").ToList() ?? [];
            return new FacebookAccessToken(UserIdOf(name), granted, expires);
        }
    }

    public void LogOut()
    {
        state.Data.Remove("session");
        state.Save();
    }

    public static string UserIdOf(string name) => StandInFile.StableId("fb-", name);

    public IReadOnlyList<string> RecentNames() =>
        (state.Data["recent"] as JsonArray)?.Select(n => StandInFile.Text(n) ?? "").Where(n => n != "").Take(MaxRecent).ToList() ?? [];

    private void StartSession(string name, IReadOnlyList<string> permissions)
    {
        var recent = RecentNames().Where(n => !string.Equals(n, name, StringComparison.OrdinalIgnoreCase)).Prepend(name).Take(MaxRecent);
        state.Data["recent"] = new JsonArray(recent.Select(n => (JsonNode)n).ToArray());
        var expires = new DateTimeOffset(DateTime.SpecifyKind(world.Clock.UtcNow + SessionLifetime, DateTimeKind.Utc)).ToUnixTimeSeconds();
        state.Data["session"] = new JsonObject
        {
            ["name"] = name,
            ["permissions"] = new JsonArray(permissions.Select(p => (JsonNode)p).ToArray()),
            ["expires"] = expires,
        };
        state.Save();
    }
}
