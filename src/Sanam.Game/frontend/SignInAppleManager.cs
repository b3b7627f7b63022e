using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Sign in with Apple, where the platform supports it. When its scene starts it logs the player in without a tap if the
/// stored Apple user ID is still authorised, or if a quick login succeeds. It survives scene changes; a later copy
/// removes itself.
/// </summary>
public sealed class SignInAppleManager : Component
{
    public const string AppleUserIdKey = "AppleUserId";

    public static SignInAppleManager? Instance => World.Current.GetInstance<SignInAppleManager>();

    /// <summary>The login service's manager; null where Sign in with Apple is not supported.</summary>
    public ISignInWithApple? _appleAuthManager;

    public static SignInAppleManager Spawn(World world)
    {
        using var scope = world.Enter();
        return new GameObject("SignInAppleManager").AddComponent<SignInAppleManager>();
    }

    protected override void Awake()
    {
        if (!ClaimInstance<SignInAppleManager>()) return;
        GameObject.DontDestroyOnLoad = true;
    }

    protected override void Start()
    {
        if (Instance != this || !IsSupportSignInWithApple()) return;
        _appleAuthManager = LoginServices.Apple(World);
        _appleAuthManager.SetCredentialsRevokedCallback(result =>
        {
            Debug.Log("Received revoked callback " + result);
            PlayerPrefs.DeleteKey(AppleUserIdKey);
        });
        // Without the server a login could lead nowhere: the player stays on the sign-in screen with guest play.
        if (World.GetService<LaunchInfo>() is { Offline: true }) return;
        var stored = PlayerPrefs.GetString(AppleUserIdKey, "");
        if (stored != "") CheckCredentialStatusForUserId(stored);
        else AttemptQuickLogin();
    }

    protected override void Update() => _appleAuthManager?.Update();

    public bool IsSupportSignInWithApple() => LoginServices.Apple(World).IsSupported;

    public void SignInWithAppleButtonPressed() => SignInWithApple();

    public void SignInWithApple()
    {
        var manager = _appleAuthManager ??= LoginServices.Apple(World);
        manager.LoginWithAppleId(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, null, null,
            credential =>
            {
                PlayerPrefs.SetString(AppleUserIdKey, credential.User);
                Login(credential.User);
            },
            error => Fail("Sign in with Apple failed ", error, popUp: true));
    }

    public void AttemptQuickLogin()
    {
        _appleAuthManager?.QuickLogin(
            credential =>
            {
                if (credential is AppleIdCredential appleId) PlayerPrefs.SetString(AppleUserIdKey, appleId.User);
                Login(credential.User);
            },
            error => Fail("Quick Login Failed ", error, popUp: false));
    }

    public void CheckCredentialStatusForUserId(string appleUserId)
    {
        _appleAuthManager?.GetCredentialState(appleUserId,
            state =>
            {
                switch (state)
                {
                    case AppleCredentialState.Authorized:
                        Login(appleUserId);
                        break;
                    case AppleCredentialState.Revoked:
                    case AppleCredentialState.NotFound:
                        PlayerPrefs.DeleteKey(AppleUserIdKey);
                        break;
                    case AppleCredentialState.Transferred:
                        break;
                }
            },
            error => Fail("Error while trying to get credential state ", error, popUp: true));
    }

    /// <summary>Saves the Apple user ID as the login (type 2) with a token the server accepts, then opens the menu.</summary>
    public void Login(string SetID)
    {
        if (LoginServices.MintToken(World, SetID, 2) is not { } token)
        {
            LoginCore.Notice(LoginServices.NoKeyText);
            return;
        }
        var save = SaveManager.Instance;
        var idKey = save?.SaveLoginID ?? SavedLogin.IdKey;
        var typeKey = save?.SaveLoginType ?? SavedLogin.TypeKey;
        PlayerPrefs.SetString(idKey, SetID);
        PlayerPrefs.SetInt(typeKey, 2);
        PlayerPrefs.SetString(SavedLogin.TokenKey, token);
        World.Scenes.LoadScene(SceneNames.Menu);
    }

    private static void Fail(string what, AppleError error, bool popUp)
    {
        var text = what + error.Code + " " + error.Description;
        Debug.LogWarning(text);
        if (popUp) LoginCore.OneChoicePopUp(text);
    }
}
