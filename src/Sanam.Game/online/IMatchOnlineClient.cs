using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// What the match engine needs from the server connection. The connection registers itself as a world service
/// (<c>World.SetService&lt;IMatchOnlineClient&gt;</c>); "the online client exists" means such a service is present.
/// Inbound server events reach the match through <see cref="OnlineMatchBridge"/>.
/// </summary>
public interface IMatchOnlineClient
{
    /// <summary>The next match is played against an online opponent.</summary>
    bool OnlinePlay { get; }

    /// <summary>The <see cref="GameCorePlay.PlayerMode"/> value of the next match.</summary>
    int playMode { get; }

    /// <summary>The account plays in AI online mode (its own side is played by the AI).</summary>
    bool isAI { get; }

    /// <summary>The account's deck in use, as a card ID list.</summary>
    string deck { get; }

    void PlayerReady();
    void SendGameAction(string SetAction);
    void SendPlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect);
    void SendRequestNumberOfEffect(int SetSide);
    void SendGameEnd(int SetSide, int SetType);
    void SendGameEnd_AI(int SetMySide, int SetSide, int SetType);
}

/// <summary>Shows an interstitial advertisement after a match (the ad controller plugs in here).</summary>
public interface IInterstitialAds
{
    void ShowInterstitial();
}

/// <summary>One-choice pop-up of the front end, used when the opponent leaves before the match began.</summary>
public interface IMatchPopUp
{
    void ShowOneChoice(string text, System.Action onClick);
}

/// <summary>
/// The match's side of the server events of an online match: the connection calls these from its handlers on the
/// main loop of the world the match lives in. Each does nothing when no match is running.
/// </summary>
public static class OnlineMatchBridge
{
    public static IMatchOnlineClient? Client => World.Current.GetService<IMatchOnlineClient>();

    /// <summary>"gamestart": my side, both decks; the opponent is always a user whose moves arrive as actions.</summary>
    public static void OnGameStart(int mySide, string deck1, string deck2)
    {
        var game = GameCorePlay.Instance;
        if (game == null) return;
        var ai = Client?.isAI ?? false;
        var ctl1 = mySide == 1 && ai ? Player.ControlType.AI : Player.ControlType.User;
        var ctl2 = mySide != 1 && ai ? Player.ControlType.AI : Player.ControlType.User;
        game.StartGame(mySide, 0, deck1, ctl1, 0, deck2, ctl2);
    }

    /// <summary>
    /// A running match rebuilt from its log (a game started afresh): the board is built as at the start with both
    /// sides on the log, every relayed action so far joins the queue, and the catch-up hands my side back once done.
    /// </summary>
    public static void OnGameResume(int mySide, string deck1, string deck2, IReadOnlyList<string> actions)
    {
        var game = GameCorePlay.Instance;
        if (game == null) return;
        game.followLog = true;
        OnGameStart(mySide, deck1, deck2);
        foreach (var a in actions) OnGameAction(a);
        new GameObject("MatchCatchUp").AddComponent<MatchCatchUp>();
    }

    /// <summary>
    /// A running match of others, watched: both sides on the log and played by nobody here, side 1 at the bottom, the
    /// log so far caught up at once; the actions relayed from then on are processed as they come.
    /// </summary>
    public static void OnGameWatch(string deck1, string deck2, IReadOnlyList<string> actions)
    {
        var game = GameCorePlay.Instance;
        if (game == null) return;
        game.followLog = true;
        game.spectating = true;
        game.StartGame(1, 0, deck1, Player.ControlType.None, 0, deck2, Player.ControlType.None);
        foreach (var a in actions) OnGameAction(a);
        new GameObject("MatchCatchUp").AddComponent<MatchCatchUp>().HandBack = false;
    }

    /// <summary>"gameaction": the relayed action text joins the queue.</summary>
    public static void OnGameAction(string text) => ActionCore.Instance?.RecieveAction(text);

    /// <summary>"playerdoneeffect".</summary>
    public static void OnPlayerDoneProcessEffect(int side, int number) =>
        ActionCore.Instance?.RecievePlayerDoneProcessEffect(side, number);

    /// <summary>
    /// "requestnumbereffect": answered with my own side and my own count, whatever side was named. The count takes in
    /// the effect being resolved: while my player is still choosing its targets the other device must keep waiting.
    /// </summary>
    public static void OnRequestNumberOfEffect()
    {
        var game = GameCorePlay.Instance;
        var me = game?.myPlayer;
        if (me?.playerEffect == null) return;
        Client?.SendPlayerDoneProcessEffect(me.side, me.playerEffect.UnfinishedCount);
    }

    /// <summary>"gameend": the server announces the defeated side to both devices.</summary>
    public static void OnGameEnd(int defeatSide)
    {
        var game = GameCorePlay.Instance;
        if (game == null) return;
        // A watcher may still hold relayed actions when the end comes (it came after them): they are the match too.
        if (game.spectating) ActionCore.Instance?.ProcessQueuedNow();
        game.EndGame(defeatSide);
    }

    /// <summary>"cancelmatching" while the match scene is up.</summary>
    public static void OnCancelMatching() => GameCorePlay.Instance?.OnCancelMatching();
}
