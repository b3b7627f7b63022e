using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Plays online matches unattended, my side played by the AI. In the lobby ("online") it connects, waits for the
/// player and a 40-card deck in use, asks for a match after <see cref="AIPlayTime"/>, and asks again after each match.
/// In the main menu it leaves the asking to the menu's AI online mode, which it switches on (and off once
/// <see cref="MaxMatches"/> have ended). Everywhere it does what a person at the device would: it answers the pop-ups
/// and skips the advertisements (nobody is there to press them).
/// </summary>
public sealed class OnlineAutoPlayer : Component, IMatchPopUp, IConnectionPopUp
{
    public static OnlineAutoPlayer? Instance => World.Current.GetInstance<OnlineAutoPlayer>();

    /// <summary>Seconds in the lobby before asking for a match.</summary>
    public float AIPlayTime = 5f;

    /// <summary>Matches to ask for; 0 asks forever.</summary>
    public int MaxMatches;

    /// <summary>Seconds an answered pop-up stays before its button is pressed.</summary>
    public float PopUpTime = 1f;

    /// <summary>Where a lost connection leads back to: the scene that logs in again with the saved login.</summary>
    public string HomeScene = OnlineLobbyScene.Name;

    public int matchesAsked;
    public int matchesEnded;

    /// <summary>The last ended match: the defeated side and the turns played (the match scene is gone soon after).</summary>
    public int lastDefeatedSide;

    public int lastTurns;

    /// <summary>Set by a pop-up that blocks for good (version mismatch): nothing more is asked.</summary>
    public bool blocked;

    public string status = "";

    private float timeAIPlay;
    private bool sentMatching;
    private bool inLobby;
    private GameCorePlay? countedMatch;
    private readonly HashSet<PopUp> answered = new();

    protected override void Awake()
    {
        if (!ClaimInstance<OnlineAutoPlayer>()) return;
        GameObject.DontDestroyOnLoad = true;
        PlayerPrefs.SetInt(MenuCore.AIOnlineModeKey, 1);
        World.Scenes.Loaded += OnSceneLoaded;
        OnSceneLoaded(World.Scenes.CurrentScene ?? "");
    }

    protected override void OnDestroy()
    {
        World.RemoveService<IMatchPopUp>(this);
        World.RemoveService<IConnectionPopUp>(this);
        World.Scenes.Loaded -= OnSceneLoaded;
    }

    /// <summary>Whether every asked match has ended.</summary>
    public bool Finished => MaxMatches > 0 && matchesEnded >= MaxMatches;

    private void OnSceneLoaded(string name)
    {
        answered.Clear();
        // A scene without a pop-up manager still gets its pop-ups answered.
        if (World.GetService<IMatchPopUp>() == null) World.SetService<IMatchPopUp>(this);
        if (World.GetService<IConnectionPopUp>() == null) World.SetService<IConnectionPopUp>(this);
        if (MenuCore.Instance is { } menu)
        {
            // The real menu asks by itself in AI online mode; once enough matches ended, the mode goes off for good.
            inLobby = false;
            if (Finished || blocked) SwitchMenuAIMode(menu, false);
            return;
        }
        inLobby = World.FindAll<OnlineLobbyMenu>().Any();
        if (!inLobby) return;
        sentMatching = false;
        // A match asked for but never ended (the pair was dissolved, the connection lost) is asked for again.
        matchesAsked = matchesEnded;
        timeAIPlay = AIPlayTime;
        // The lobby's start is the menu's start: connect, and ask for the deck in use again (it may have changed).
        var net = NetworkCore.Instance;
        if (net == null) return;
        net.myData.isAI = true;
        net.Connect();
        net.RefreshUseDeck();
    }

    private void SwitchMenuAIMode(MenuCore menu, bool on)
    {
        PlayerPrefs.SetInt(MenuCore.AIOnlineModeKey, on ? 1 : 0);
        if (menu.toggleAIPlayer != null) menu.toggleAIPlayer.IsOn = on;
        else if (NetworkCore.Instance is { } net) net.myData.isAI = on;
    }

    protected override void Update()
    {
        var net = NetworkCore.Instance;
        var game = GameCorePlay.Instance;
        if (game is { endGameShown: true } && countedMatch != game)
        {
            countedMatch = game;
            matchesEnded++;
            lastDefeatedSide = game.defeatedSide;
            lastTurns = game.turnCount;
            if (Finished) PlayerPrefs.SetInt(MenuCore.AIOnlineModeKey, 0);
        }
        AnswerPopUps();
        SkipAdvertisement();
        if (MenuCore.Instance is { } menu)
        {
            status = blocked ? "blocked" : Finished ? "done" : menu.SendMatching ? "matching" : "waiting";
            return;
        }
        if (net == null || !inLobby) return;
        if (blocked || sentMatching || (MaxMatches > 0 && matchesAsked >= MaxMatches))
        {
            status = blocked ? "blocked" : sentMatching ? "matching" : "done";
            return;
        }
        if (net.myData.player_id == "" || WireText.ParseCardIdList(net.myData.deck).Count != 40)
        {
            status = net.connectState == NetworkCore.ConnectState.Connected ? "loading player" : "connecting";
            return;
        }
        status = "waiting";
        timeAIPlay -= World.Time.DeltaTime;
        if (timeAIPlay > 0) return;
        sentMatching = true;
        matchesAsked++;
        net.Matching();
    }

    // The pop-ups of the scene's manager are pressed as a person would press them, after a moment on screen.
    private void AnswerPopUps()
    {
        if (PopUpManager.Instance is not { } manager) return;
        foreach (var popUp in manager.OpenPopUps)
        {
            if (!answered.Add(popUp)) continue;
            var p = popUp;
            switch (p.popUpType)
            {
                case PopUp.PopUpType.OneChoice:
                    Debug.Log("pop-up: " + p.Text);
                    Invoke(() => { if (!p.IsDestroyed) p.ClickOKButton(); }, PopUpTime);
                    break;
                case PopUp.PopUpType.TwoChoice:
                    Debug.Log("pop-up: " + p.Text);
                    Invoke(() => { if (!p.IsDestroyed) p.ClickYesButton(); }, PopUpTime);
                    break;
                case PopUp.PopUpType.BackToLogin:
                    ShowBackToLogin(p.Text);
                    break;
                case PopUp.PopUpType.ZeroChoice:
                    ShowZeroChoice(p.Text);
                    break;
            }
        }
    }

    private void SkipAdvertisement()
    {
        if (World.GetService<IVideoAdService>() is DesktopVideoAds { IsShowing: true } ads) ads.Skip();
    }

    /// <summary>The lobby's menu side: the server dissolved the pair before the match began, so ask again after the wait.</summary>
    public void OnLobbyCancelMatching()
    {
        if (!inLobby) return;
        sentMatching = false;
        matchesAsked = matchesEnded;
        timeAIPlay = AIPlayTime;
    }

    public void Load(GameCorePlay.PlayerMode mode)
    {
        if (NetworkCore.Instance is { } net) net.playMode = (int)mode;
        World.Scenes.LoadScene(PlayScene.Name);
    }

    public void ShowOneChoice(string text, System.Action onClick)
    {
        Debug.Log("pop-up: " + text);
        Invoke(onClick, PopUpTime);
    }

    // A lost connection leads back to the start: the home scene connects again and the saved login logs in again.
    public void ShowBackToLogin(string text)
    {
        Debug.LogWarning("pop-up: " + text);
        Invoke(() => World.Scenes.LoadScene(HomeScene), PopUpTime);
    }

    public void ShowZeroChoice(string text)
    {
        Debug.LogError("pop-up: " + text);
        blocked = true;
        if (MenuCore.Instance is { } menu) SwitchMenuAIMode(menu, false);
    }
}
