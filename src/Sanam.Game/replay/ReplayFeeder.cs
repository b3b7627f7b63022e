using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Stands in for the server and both devices of a replayed match: the match is dealt from the log's decks with both
/// sides played elsewhere (nothing this device decides is sent anywhere), and the log's actions are handed to the
/// queue one at a time, as relayed actions are. The rules then carry them out exactly as they did in the match.
/// </summary>
public sealed class ReplayClient : IMatchOnlineClient
{
    public ReplayClient(ReplayLog log, int viewSide)
    {
        Log = log;
        ViewSide = viewSide is 1 or 2 ? viewSide : 1;
    }

    public ReplayLog Log { get; }

    /// <summary>The side the board is seen from (its hand face up, the other side's as backs).</summary>
    public int ViewSide { get; }

    /// <summary>Actions handed to the match, at most (the whole log when not set lower).</summary>
    public int FeedLimit { get; set; } = int.MaxValue;

    /// <summary>Stop feeding once the board reaches this turn (counted from 1) and phase.</summary>
    public (int Turn, GameCorePlay.GamePhase Phase)? StopAt { get; set; }

    /// <summary>Keep the board hash after every action (for a check against the log's hashes).</summary>
    public bool KeepHashes { get; set; }

    /// <summary>Game time between two actions handed to the match (0: as fast as the queue takes them).</summary>
    public float Pace { get; set; }

    /// <summary>End the match as recorded once the log runs out, when the board did not end it (a forfeit, a player gone).</summary>
    public bool EndAsRecorded { get; set; } = true;

    public ReplayFeeder? Feeder { get; private set; }

    public bool OnlinePlay => true;
    public int playMode => (int)GameCorePlay.PlayerMode.Player_Player;
    public bool isAI => false;
    public string deck => Log.DeckOf(ViewSide);

    public void PlayerReady()
    {
        var world = World.Current;
        world.Post(() =>
        {
            var game = GameCorePlay.Instance;
            var queue = ActionCore.Instance;
            if (game == null || queue == null) return;
            Feeder = new GameObject("ReplayFeeder", game.Transform).AddComponent<ReplayFeeder>();
            Feeder.Begin(this, game, queue);
        });
    }

    // Nothing leaves a replay: every action of either side comes from the log.
    public void SendGameAction(string SetAction) { }
    public void SendPlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect) { }
    public void SendRequestNumberOfEffect(int SetSide) => Feeder?.SettleRemoteEffects();
    public void SendGameEnd(int SetSide, int SetType) { }
    public void SendGameEnd_AI(int SetMySide, int SetSide, int SetType) { }

    /// <summary>The rules every replayed match is built with: both sides played elsewhere, no advertisement at its end.</summary>
    public static PlaySceneSettings SceneSettings(PlaySceneSettings? basis, bool presentation) => new()
    {
        CataloguePath = basis?.CataloguePath,
        Records = basis?.Records,
        NotInDeckCardID = basis?.NotInDeckCardID,
        Presentation = presentation,
        ConfigureGame = g =>
        {
            basis?.ConfigureGame?.Invoke(g);
            g.interstitialADS = NoAds.Instance;
            // Nobody is paid for watching.
            g.gold_win_pvp = g.gold_lose_pvp = g.gold_win_ai = g.gold_lose_ai = 0;
        },
        ConfigurePlayer = p =>
        {
            basis?.ConfigurePlayer?.Invoke(p);
            p.isOnlineOpponent = true;
        },
    };

    private sealed class NoAds : IInterstitialAds
    {
        public static readonly NoAds Instance = new();

        public void ShowInterstitial() { }
    }
}

/// <summary>The part of a <see cref="ReplayClient"/> that lives in the match scene and feeds its queue.</summary>
public sealed class ReplayFeeder : Component
{
    private ReplayClient client = null!;
    private GameCorePlay game = null!;
    private ActionCore queue = null!;

    /// <summary>Actions handed to the queue, and actions it has taken (carried out or refused).</summary>
    public int Fed { get; private set; }

    public int Handled { get; private set; }

    /// <summary>The board hash after each taken action, when kept (index i-1 for action i).</summary>
    public List<ulong> Hashes { get; } = new();

    /// <summary>The board itself ended the match (the defeated side is the game's).</summary>
    public bool EndedOnBoard { get; private set; }

    /// <summary>The turn and phase reached, where feeding stopped because it was asked to.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Nothing more will happen: the match ended, the feeding stopped, or every action given was taken.</summary>
    public bool Done => EndedOnBoard || Stopped || queue.gameEnd || (Handled >= Target && Fed >= Target);

    private int Target => Math.Min(client.FeedLimit, client.Log.Actions.Count);

    public GameCorePlay Game => game;

    /// <summary>Each turn and phase the board entered, with the number of actions taken to reach it.</summary>
    public List<ReplayMark> Marks { get; } = new();

    private void Mark()
    {
        if (Marks.Count > 0 && Marks[^1].Turn == game.turnCount && Marks[^1].Phase == game.phase) return;
        Marks.Add(new ReplayMark(Handled, game.turnCount, game.phase, game.turnPlayer));
    }

    internal void Begin(ReplayClient c, GameCorePlay g, ActionCore q)
    {
        client = c;
        game = g;
        queue = q;
        queue.ActionProcessed += OnTaken;
        var log = c.Log;
        g.StartGame(c.ViewSide, 0, log.Deck1, Player.ControlType.User, 0, log.Deck2, Player.ControlType.User);
        Mark();
        CheckStop();
        Feed();
    }

    /// <summary>The other devices' effects are over by the time their actions are in the log, so nobody waits for them here.</summary>
    internal void SettleRemoteEffects()
    {
        Settle(game.player1);
        Settle(game.player2);
    }

    private static void Settle(Player? p)
    {
        if (p?.playerEffect is not { } e || e.OnlineOpponentEffectCount == 0) return;
        e.OnlineOpponentEffectCount = 0;
        e.isProcessing = false;
    }

    private void OnTaken(ActionCore.QueuedAction text, ActionCore.Action? action)
    {
        Handled++;
        SettleRemoteEffects();
        if (client.KeepHashes) Hashes.Add(MatchStateHash.Compute(game));
        Mark();
        // The loser's device tells the server and the server ends the match on both: here the board's own verdict ends it.
        if (game.gameEnd && game.defeatedSide != 0 && !game.endGameShown)
        {
            EndedOnBoard = true;
            game.EndGame(game.defeatedSide);
        }
        CheckStop();
    }

    private void CheckStop()
    {
        if (client.StopAt is not { } at) return;
        if (game.turnCount > at.Turn || (game.turnCount == at.Turn && game.phase >= at.Phase)) Stopped = true;
    }

    private float wait;

    private void Feed()
    {
        if (Stopped || queue.gameEnd || Fed >= Target || queue.waitProcessActionList.Count > 0) return;
        if (client.Pace > 0)
        {
            if (wait > 0) return;
            wait = client.Pace;
        }
        queue.RecieveAction(client.Log.Actions[Fed].Text);
        Fed++;
    }

    // The whole log is taken and the board did not end the match: it ended off the board, as recorded.
    private bool EndPending => !game.endGameShown && client.EndAsRecorded && Fed >= client.Log.Actions.Count &&
                               Handled >= Fed && client.Log.Result is { DefeatedSide: 1 or 2 };

    protected override void Update()
    {
        if (wait > 0) wait -= World.Time.DeltaTime;
        Feed();
        if (EndPending) game.EndGame(client.Log.Result!.DefeatedSide);
    }

    protected override int QuietFrames(float deltaTime, int max)
    {
        var feeding = !Stopped && !queue.gameEnd && Fed < Target && queue.waitProcessActionList.Count == 0;
        return feeding || EndPending ? 0 : max;
    }

    protected override void OnDestroy()
    {
        if (queue != null) queue.ActionProcessed -= OnTaken;
    }
}
