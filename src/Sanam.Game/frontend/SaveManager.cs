using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The saved login (login ID, login type 0 none / 1 Facebook / 2 Sign in with Apple, and the signed token beside them)
/// in the stored settings, kept in <see cref="SavedLogin"/>'s keys. It survives scene changes; a later copy removes
/// itself. The first copy renews the saved login's token when the login service still knows the player, as a login
/// service renews its access token, so a saved login keeps working from one start to the next.
/// </summary>
public sealed class SaveManager : Component
{
    public string SaveLoginID = SavedLogin.IdKey;
    public string SaveLoginType = SavedLogin.TypeKey;

    public static SaveManager? Instance => World.Current.GetInstance<SaveManager>();

    private ISignInWithApple? renewing;

    public static SaveManager Spawn(World world)
    {
        using var scope = world.Enter();
        return new GameObject("SaveManager").AddComponent<SaveManager>();
    }

    protected override void Awake()
    {
        if (!ClaimInstance<SaveManager>()) return;
        GameObject.DontDestroyOnLoad = true;
        RenewToken();
    }

    protected override void Update()
    {
        // The Apple service answers through its pump; once the login scene's manager pumps it, this stops.
        renewing?.Update();
    }

    public bool IsHaveSave() => PlayerPrefs.GetString(SaveLoginID, "") != "";

    public void Load(out string loginID, out int loginType)
    {
        loginID = PlayerPrefs.GetString(SaveLoginID, "");
        loginType = PlayerPrefs.GetInt(SaveLoginType, 0);
    }

    /// <summary>Saves a login; a login saved without its token drops the previous login's token.</summary>
    public void Save(string SetLoginID, int SetLoginType) => Save(SetLoginID, SetLoginType, "");

    public void Save(string SetLoginID, int SetLoginType, string token)
    {
        PlayerPrefs.SetString(SaveLoginID, SetLoginID);
        PlayerPrefs.SetInt(SaveLoginType, SetLoginType);
        if (token != "") PlayerPrefs.SetString(SavedLogin.TokenKey, token);
        else PlayerPrefs.DeleteKey(SavedLogin.TokenKey);
    }

    public void Clear()
    {
        PlayerPrefs.SetString(SaveLoginID, "");
        PlayerPrefs.SetInt(SaveLoginType, 0);
        PlayerPrefs.DeleteKey(SavedLogin.TokenKey);
    }

    /// <summary>
    /// Asks the saved login's service whether it still knows the player and, if it does, saves a fresh token: Facebook
    /// by its current access token, Sign in with Apple by the credential state of the ID. Nothing without a signing key.
    /// </summary>
    public void RenewToken()
    {
        Load(out var id, out var type);
        if (id == "" || string.IsNullOrEmpty(World.GetService<DesktopServiceKeys>()?.TokenKey)) return;
        if (type == 1)
        {
            if (LoginServices.Facebook(World).CurrentAccessToken?.UserId == id) SaveToken(id, type);
        }
        else if (type == 2)
        {
            var apple = LoginServices.Apple(World);
            if (!apple.IsSupported) return;
            renewing = apple;
            apple.GetCredentialState(id, state =>
            {
                renewing = null;
                if (state == AppleCredentialState.Authorized) SaveToken(id, type);
            }, _ => renewing = null);
        }
    }

    private void SaveToken(string id, int type)
    {
        // The login may have changed while the service answered.
        Load(out var now, out var nowType);
        if (now != id || nowType != type || LoginServices.MintToken(World, id, type) is not { } token) return;
        PlayerPrefs.SetString(SavedLogin.TokenKey, token);
        World.Log.Debug("saved login: token renewed");
    }
}
