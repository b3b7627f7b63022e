using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Plays online matches unattended, my side played by the AI: in the lobby it connects, waits for the player and a
/// 40-card deck in use, asks for a match after <see cref="AIPlayTime"/>, and after each match it is back in the lobby
/// and asks again. It answers the pop-ups a person would (nobody is there to press them). This is what the main
/// menu's AI online mode does; until the menus exist, the app's online option and the simulator drive a device with it.
/// </summary>
public sealed class OnlineAutoPlayer : Component, IMatchPopUp, IConnectionPopUp, IMenuScreen
{
    public static OnlineAutoPlayer? Instance => World.Current.GetInstance<OnlineAutoPlayer>();

    /// <summary>Seconds in the lobby before asking for a match.</summary>
    public float AIPlayTime = 5f;

    /// <summary>Matches to ask for; 0 asks forever.</summary>
    public int MaxMatches;

    /// <summary>Seconds an answered pop-up stays before its button is pressed.</summary>
    public float PopUpTime = 1f;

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

    protected override void Awake()
    {
        if (!ClaimInstance<OnlineAutoPlayer>()) return;
        GameObject.DontDestroyOnLoad = true;
        World.SetService<IMatchPopUp>(this);
        World.SetService<IConnectionPopUp>(this);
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
        inLobby = name is OnlineLobbyScene.Name or OnlineLobbyScene.MenuStandIn;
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

    // It stands where the menu would, so the server's matching answers reach it as they would reach the menu.
    public void OnMoney(int SetGold, int SetDiamond) { }

    public void OnMatch() => Load(GameCorePlay.PlayerMode.Player_Player);

    /// <summary>The server dissolved the pair before the match began: ask again after the usual wait.</summary>
    public void OnCancelMatching()
    {
        if (!inLobby) return;
        sentMatching = false;
        matchesAsked = matchesEnded;
        timeAIPlay = AIPlayTime;
    }

    public void OnRewardVideo() { }

    public void OnPlayAI() => Load(GameCorePlay.PlayerMode.Player_AI);

    private void Load(GameCorePlay.PlayerMode mode)
    {
        if (NetworkCore.Instance is { } net) net.playMode = (int)mode;
        World.Scenes.LoadScene(PlayScene.Name);
    }

    public void ShowOneChoice(string text, System.Action onClick)
    {
        Debug.Log("pop-up: " + text);
        Invoke(onClick, PopUpTime);
    }

    // A lost connection leads back to the start: the lobby connects again and the saved login logs in again.
    public void ShowBackToLogin(string text)
    {
        Debug.LogWarning("pop-up: " + text);
        Invoke(() => World.Scenes.LoadScene(OnlineLobbyScene.Name), PopUpTime);
    }

    public void ShowZeroChoice(string text)
    {
        Debug.LogError("pop-up: " + text);
        blocked = true;
    }
}
