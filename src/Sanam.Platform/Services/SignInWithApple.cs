using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>What the Apple login service says of a user ID.</summary>
public enum AppleCredentialState { Revoked = 0, Authorized = 1, NotFound = 2, Transferred = 3 }

/// <summary>The Apple login service's authorization error codes.</summary>
public enum AuthorizationErrorCode { Unknown = 1000, Canceled = 1001, InvalidResponse = 1002, NotHandled = 1003, Failed = 1004 }

/// <summary>An error of the Apple login service: its code and its own text.</summary>
public sealed record AppleError(AuthorizationErrorCode Code, string Description);

/// <summary>What a login yields.</summary>
public interface ICredential
{
    string User { get; }
}

/// <summary>An Apple ID credential (the full login, or a quick login of an Apple ID).</summary>
public sealed record AppleIdCredential(string User, string? FullName, string? Email) : ICredential;

/// <summary>A saved password the quick login may hand back instead of an Apple ID.</summary>
public sealed record PasswordCredential(string User) : ICredential;

[Flags]
public enum AppleLoginOptions { None = 0, IncludeEmail = 1, IncludeFullName = 2 }

/// <summary>
/// The Sign in with Apple service: platform support, the credential state of a user ID, the quick login, the full
/// login, the credentials-revoked notification. Answers are queued and delivered by <see cref="Update"/>, which the
/// game calls every frame.
/// </summary>
public interface ISignInWithApple
{
    bool IsSupported { get; }
    void Update();
    void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error);
    void QuickLogin(Action<ICredential> success, Action<AppleError> error);
    void LoginWithAppleId(AppleLoginOptions options, string? nonce, string? state, Action<ICredential> success, Action<AppleError> error);
    void SetCredentialsRevokedCallback(Action<string>? callback);
}

/// <summary>The in-window full login of the desktop stand-in: name and e-mail; null is a cancel.</summary>
public interface IAppleSignInPrompt
{
    void Show(bool askName, bool askEmail, Action<(string Name, string Email)?> done);
}

/// <summary>
/// Desktop stand-in for Sign in with Apple, driven by its state file:
/// <code>
/// {
///   "users": { "apple-…": { "state": "Authorized", "name": "…", "email": "…" } },
///   "quick_login": { "user": "apple-…", "kind": "apple" | "password" },
///   "errors": { "credential_state": 1004, "quick_login": 1000, "login": 1003 },
///   "revoke_notification": "text sent as the credentials-revoked notification once the game listens"
/// }
/// </code>
/// A user ID is "apple-" + a hash of the e-mail (or the name without one). A full login records the user as
/// Authorized, so the next start's credential check lets the player in; an unknown user ID is NotFound.
/// </summary>
public sealed class DesktopSignInWithApple(World world, StandInFile state, Func<IAppleSignInPrompt?> prompt, bool supported = true)
    : ISignInWithApple
{
    private readonly Queue<Action> pending = new();
    private Action<string>? revoked;

    public bool IsSupported { get; } = supported;

    public void Update()
    {
        // Answers queued while these run wait for the next frame.
        for (var n = pending.Count; n > 0; n--) pending.Dequeue()();
    }

    public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
    {
        if (Injected("credential_state") is { } e) { pending.Enqueue(() => error(e)); return; }
        var s = Users[userId] is JsonObject u && Enum.TryParse<AppleCredentialState>(StandInFile.Text(u["state"]), ignoreCase: true, out var parsed)
            ? parsed : AppleCredentialState.NotFound;
        pending.Enqueue(() => success(s));
    }

    public void QuickLogin(Action<ICredential> success, Action<AppleError> error)
    {
        if (Injected("quick_login") is { } e) { pending.Enqueue(() => error(e)); return; }
        var quick = state.Data["quick_login"] as JsonObject;
        var user = StandInFile.Text(quick?["user"]);
        if (string.IsNullOrEmpty(user))
        {
            pending.Enqueue(() => error(new AppleError(AuthorizationErrorCode.Canceled, "no credential is saved for a quick login")));
            return;
        }
        ICredential credential = StandInFile.Text(quick!["kind"]) == "password"
            ? new PasswordCredential(user)
            : new AppleIdCredential(user, null, null);
        pending.Enqueue(() => success(credential));
    }

    public void LoginWithAppleId(AppleLoginOptions options, string? nonce, string? loginState, Action<ICredential> success, Action<AppleError> error)
    {
        if (Injected("login") is { } e) { pending.Enqueue(() => error(e)); return; }
        var panel = prompt();
        if (panel == null)
        {
            pending.Enqueue(() => error(new AppleError(AuthorizationErrorCode.NotHandled, "no sign-in panel in this scene")));
            return;
        }
        panel.Show(options.HasFlag(AppleLoginOptions.IncludeFullName), options.HasFlag(AppleLoginOptions.IncludeEmail), answer =>
        {
            if (answer is not { } a || (a.Name.Trim() == "" && a.Email.Trim() == ""))
            {
                pending.Enqueue(() => error(new AppleError(AuthorizationErrorCode.Canceled, "the user cancelled the sign-in")));
                return;
            }
            var id = UserIdOf(a.Email.Trim() != "" ? a.Email : a.Name);
            Users[id] = new JsonObject { ["state"] = nameof(AppleCredentialState.Authorized), ["name"] = a.Name.Trim(), ["email"] = a.Email.Trim() };
            state.Save();
            var credential = new AppleIdCredential(id, a.Name.Trim(), a.Email.Trim());
            pending.Enqueue(() => success(credential));
        });
    }

    public void SetCredentialsRevokedCallback(Action<string>? callback)
    {
        revoked = callback;
        if (callback != null && StandInFile.Text(state.Data["revoke_notification"]) is { } text) FireRevoked(text);
    }

    /// <summary>Sends the credentials-revoked notification (the debug trigger).</summary>
    public void FireRevoked(string text) => pending.Enqueue(() => revoked?.Invoke(text));

    public static string UserIdOf(string emailOrName) => StandInFile.StableId("apple-", emailOrName);

    private JsonObject Users
    {
        get
        {
            if (state.Data["users"] is JsonObject u) return u;
            var fresh = new JsonObject();
            state.Data["users"] = fresh;
            return fresh;
        }
    }

    private AppleError? Injected(string operation)
    {
        if (state.Data["errors"] is not JsonObject errors || errors[operation] is not JsonValue v || !v.TryGetValue<int>(out var code)) return null;
        if (!Enum.IsDefined((AuthorizationErrorCode)code)) code = (int)AuthorizationErrorCode.Unknown;
        world.Log.Debug($"apple stand-in: injected error {code} for {operation}");
        return new AppleError((AuthorizationErrorCode)code, $"the operation could not be completed (injected error {code})");
    }
}
