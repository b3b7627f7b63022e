using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The sign-in screen: Facebook, Sign in with Apple (where supported), guest play, the saved login's ID, and a one-line
/// notice. Offline, only guest play is offered and the line says why.
/// </summary>
public sealed class LoginCore : Component
{
    public UIButton ButtonFacebook = null!;
    public UIButton ButtonSignInWithApple = null!;
    public UIButton ButtonGuestPlay = null!;
    public UIButton? ButtonTestGetPlayerData;
    public UIText txtID = null!;
    public UIText txtNotice = null!;

    public static LoginCore? Instance => World.Current.GetInstance<LoginCore>();

    private bool testPlayerPending;

    protected override void Awake() => ClaimInstance<LoginCore>();

    protected override void Start()
    {
        ButtonSignInWithApple.GameObject.SetActive(SignInAppleManager.Instance?.IsSupportSignInWithApple() ?? false);
        string id;
        if (SaveManager.Instance is { } save) save.Load(out id, out _);
        else id = SavedLogin.Id;
        txtID.Text = "id:" + id;
        if (World.GetService<LaunchInfo>() is { Offline: true } launch)
        {
            ButtonFacebook.GameObject.SetActive(false);
            ButtonSignInWithApple.GameObject.SetActive(false);
            ButtonTestGetPlayerData?.GameObject.SetActive(false);
            txtNotice.Text = launch.OfflineReason;
        }
    }

    protected override void Update()
    {
        // The debug login goes once the connection is up: a request sent before that is dropped.
        if (testPlayerPending && NetworkCore.Instance is { connectState: NetworkCore.ConnectState.Connected } net)
        {
            testPlayerPending = false;
            net.SendGetPlayerData("test", 1);
        }
    }

    public void ClickFacebookLogin() => FaceBookManager.Instance?.ClickLogin();

    public void ClickSignInWithAppleLogin() => SignInAppleManager.Instance?.SignInWithAppleButtonPressed();

    /// <summary>A match against the AI with random decks and no server: the connection goes first, so nothing is sent.</summary>
    public void ClickGuestPlay()
    {
        if (NetworkCore.Instance is { } net) World.Destroy(net.GameObject);
        PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.Player_AI);
        World.Scenes.LoadScene(SceneNames.Play);
    }

    public void ClickTestGetPlayerData()
    {
        if (NetworkCore.Instance is not { } net) return;
        if (net.connectState == NetworkCore.ConnectState.Connected)
        {
            net.SendGetPlayerData("test", 1);
            return;
        }
        testPlayerPending = true;
        net.Connect();
    }

    /// <summary>A one-line notice on the sign-in screen (logged too, and only logged elsewhere).</summary>
    public static void Notice(string text)
    {
        Debug.Log("notice: " + text);
        if (Instance is { } core) core.txtNotice.Text = text;
    }

    /// <summary>A pop-up with one button, for the login services' errors (the notice line where a scene has no pop-ups).</summary>
    public static void OneChoicePopUp(string text)
    {
        if (PopUpManager.Instance is { } popUps) popUps.CreatePopUp(text, PopUp.PopUpType.OneChoice);
        else Notice(text);
    }
}
