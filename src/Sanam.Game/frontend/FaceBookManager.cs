using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Facebook login. It survives scene changes; a later copy removes itself. A login that succeeds saves the user ID
/// (login type 1) with a token the game server accepts and opens the main menu.
/// </summary>
public sealed class FaceBookManager : Component
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];

    public static FaceBookManager? Instance => World.Current.GetInstance<FaceBookManager>();

    private IFacebookLogin service = null!;

    public static FaceBookManager Spawn(World world)
    {
        using var scope = world.Enter();
        return new GameObject("FaceBookManager").AddComponent<FaceBookManager>();
    }

    protected override void Awake()
    {
        if (!ClaimInstance<FaceBookManager>()) return;
        GameObject.DontDestroyOnLoad = true;
        service = LoginServices.Facebook(World);
        if (service.IsInitialized) service.ActivateApp();
        else service.Init(InitCallback, OnGameHidden);
    }

    public void InitCallback()
    {
        if (service.IsInitialized) service.ActivateApp();
        else Debug.Log("Failed to Initialize the Facebook SDK");
    }

    /// <summary>While the login service covers the game, the game clock stands still.</summary>
    public void OnGameHidden(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    public void ClickLogin() => service.LogInWithReadPermissions(ReadPermissions, AuthCallback);

    public void ClickLogout() => service.LogOut();

    public void AuthCallback(FacebookLoginResult result)
    {
        if (!service.IsLoggedIn || service.CurrentAccessToken is not { } aToken)
        {
            Debug.Log("User cancelled login");
            return;
        }
        Debug.Log(aToken.UserId);
        foreach (var perm in aToken.Permissions) Debug.Log(perm);
        if (LoginServices.MintToken(World, aToken.UserId, 1) is not { } token)
        {
            LoginCore.Notice(LoginServices.NoKeyText);
            return;
        }
        var save = SaveManager.Instance;
        if (save != null) save.Save(aToken.UserId, 1, token);
        else SavedLogin.Save(aToken.UserId, 1, token);
        World.Scenes.LoadScene(SceneNames.Menu);
    }
}
