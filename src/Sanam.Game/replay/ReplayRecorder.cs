using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Writes the log of the match of its scene: the dealt decks once the players are seated, every action the queue
/// takes (online: the relayed texts, exactly as both devices took them), a board hash every few actions, and the
/// result when the match ends. A match left unfinished (the window closed, the scene left) is written too, without
/// a result.
/// </summary>
public sealed class ReplayRecorder : Component
{
    private ReplayStore store = null!;
    private GameCorePlay? game;
    private ActionCore? queue;
    private ReplayLog? log;
    private bool written;
    private ulong lastHash;

    /// <summary>Where the log went (null until written).</summary>
    public string? WrittenPath { get; private set; }

    /// <summary>Adds a recorder to a match scene of a world that keeps replays; a replayed match is never recorded again.</summary>
    /// <remarks>
    /// An offline match is dealt in the match controller's own start, which may come before the recorder's, so the
    /// recorder listens to the match's events from the moment the scene is built.
    /// </remarks>
    public static void AddTo(World world, Transform parent, GameCorePlay game)
    {
        if (world.GetService<ReplayStore>() is not { } store || world.GetService<IMatchOnlineClient>() is ReplayClient) return;
        var recorder = new GameObject("ReplayRecorder", parent).AddComponent<ReplayRecorder>();
        recorder.store = store;
        recorder.game = game;
        game.Events.PlayersSeated += recorder.OnSeated;
        game.Events.MatchEnded += recorder.OnEnded;
    }

    private static string ControlOf(Player p) =>
        p.isOnlineOpponent ? "remote" : p.controlType == Player.ControlType.AI ? "ai" : "user";

    private void OnSeated(Player me, Player opponent)
    {
        var g = game!;
        if (g.player1 == null || g.player2 == null) return;
        // The queue takes the opening hands only after this, whichever start ran first.
        if (queue == null && ActionCore.Instance is { } q)
        {
            queue = q;
            q.ActionProcessed += OnTaken;
        }
        log = new ReplayLog
        {
            Online = g.OnlinePlay,
            MatchId = g.OnlinePlay && NetworkCore.Instance is { matchId: > 0 } net ? net.matchId : null,
            Catalogue = store.Catalogue,
            Seed = World.Random.Seed,
            Deck1 = g.player1.deck,
            Deck2 = g.player2.deck,
            RecordedSide = me.side,
            Player1 = ControlOf(g.player1),
            Player2 = ControlOf(g.player2),
        };
    }

    private void OnTaken(ActionCore.QueuedAction text, ActionCore.Action? action)
    {
        if (log == null || written) return;
        var i = log.Actions.Count + 1;
        log.Actions.Add(new ReplayEntry(i, action?.playerSide ?? 0, text.Text));
        // Taken after every action as the online devices do: the board as it stood after the last one is at hand
        // whenever the match stops.
        lastHash = MatchStateHash.Compute(game!);
        if (i % log.HashEvery == 0) log.Hashes[i] = lastHash;
    }

    // The end may be decided inside the action that defeats a side, before the queue reports that action taken: the
    // log is closed once the action is in (at the next frame, or when the scene goes, whichever comes first).
    private int endedSide;
    private string endReason = "";

    private void OnEnded(int defeatedSide, int reward)
    {
        if (log == null || written || endedSide != 0) return;
        endedSide = defeatedSide;
        endReason = game!.EndReasonOf(defeatedSide).ToString();
    }

    protected override void Update()
    {
        if (endedSide != 0 && !written) Close();
    }

    protected override int QuietFrames(float deltaTime, int max) => endedSide != 0 && !written ? 0 : max;

    private void Close()
    {
        if (log == null || written) return;
        var g = game!;
        var defeatedSide = endedSide;
        var taken = log.Actions.Count;
        if (taken > 0) log.Hashes[taken] = lastHash;
        log.Result = new ReplayResult
        {
            DefeatedSide = defeatedSide,
            Reason = endReason,
            Turns = g.turnCount,
            Actions = taken,
            FinalHash = taken > 0 ? log.Hashes[taken] : null,
        };
        // Online the end comes from the server and may overtake actions this device was sent but had not yet taken;
        // they belong to the match (the defeated device took them), so they are kept after the taken ones.
        if (log.Online && queue != null)
            foreach (var waiting in queue.waitProcessActionList)
                log.Actions.Add(new ReplayEntry(log.Actions.Count + 1, waiting.Action?.playerSide ?? 0, waiting.Text));
        Write();
    }

    private void Write()
    {
        if (log == null || written || log.Actions.Count == 0) return;
        written = true;
        log.RecordedAt = DateTime.UtcNow;
        try
        {
            WrittenPath = store.Save(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Warning("the replay could not be written: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (endedSide != 0) Close();
        if (log != null && !written && log.Actions.Count > 0) log.Hashes[log.Actions.Count] = lastHash;
        Write();
        if (game != null)
        {
            game.Events.PlayersSeated -= OnSeated;
            game.Events.MatchEnded -= OnEnded;
        }
        if (queue != null) queue.ActionProcessed -= OnTaken;
    }
}
