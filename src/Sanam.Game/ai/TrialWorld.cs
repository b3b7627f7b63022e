using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// A world of a planner's own holding a copy of the match: built headless from the catalogue records and the dealt
/// decks, brought to the match's board by interpreting the processed actions in order (both sides then take no part,
/// as a device takes none in its online opponent's moves), and then handed to the plain AI on both sides to play on.
/// </summary>
internal sealed class TrialWorld
{
    /// <summary>The frame time of a trial world: the rules' waits do not depend on it.</summary>
    public const float Frame = 1f / 30f;

    public required World World { get; init; }
    public required GameCorePlay Game { get; init; }

    public static TrialWorld? Build(World real, GameCorePlay realGame, Deal deal, IReadOnlyList<ActionCore.Action> log)
    {
        var store = CardDataBaseCore.Instance;
        var realQueue = ActionCore.Instance;
        if (store == null || realQueue == null) return null;
        var w = new World(new WorldOptions { Seed = deal.Seed, Resources = real.Resources });
        w.Log.MinimumLevel = LogLevel.Error;
        w.PassesQuietFrames = true;
        GameScenes.RegisterAll(w.Scenes);
        w.SetService(new PlaySceneSettings
        {
            Records = store.CardDataBaseList,
            NotInDeckCardID = store.NotInDeckCardID,
            Presentation = false,
            // No clock: the trial has nobody to wait for.
            ConfigureGame = g => g.DebugTimeLimit = true,
            // Until the board is the match's, neither side sends: every action comes from the log.
            ConfigurePlayer = p => p.isOnlineOpponent = true,
        });
        using (w.Enter()) PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.Player_Player);
        if (!w.Scenes.LoadImmediate(PlayScene.Name)) return null;
        // The scene's controllers start on a first frame, and the players and cards that the match's start makes on
        // the next one (a player's start sets its life): both before the log is read, or it would be undone.
        w.Step(Frame);
        GameCorePlay? g;
        ActionCore? queue;
        using (w.Enter())
        {
            g = GameCorePlay.Instance;
            queue = ActionCore.Instance;
            if (g == null || queue == null) return null;
            g.StartGame(realGame.myPlayer?.side ?? 1, 0, deal.Deck1, Player.ControlType.AI, 0, deal.Deck2, Player.ControlType.AI);
            if (g.player1 == null || g.player2 == null) return null;
        }
        w.Step(Frame);
        using var scope = w.Enter();
        queue.waitProcessActionList.Clear();
        foreach (var a in log) queue.Replay(a);
        GoLive(g, realGame);
        foreach (var pending in realQueue.waitProcessActionList)
            if (pending.Action != null) queue.EnqueueCopy(pending.Action);
        return new TrialWorld { World = w, Game = g };
    }

    /// <summary>Both sides become this world's AI, with nothing of the replay's bookkeeping left over.</summary>
    private static void GoLive(GameCorePlay g, GameCorePlay realGame)
    {
        foreach (var p in new[] { g.player1!, g.player2! })
        {
            p.isOnlineOpponent = false;
            p.controlType = Player.ControlType.AI;
            p.attackingCardList.Clear();
            p.isLockAttackQueue = false;
            p.nextPhase = false;
            p.phaseAdvanceSent = false;
            p.TimeAIThinking = p.AIThinkingTime;
            var q = p.playerEffect;
            if (q == null) continue;
            q.isProcessing = false;
            q.OnlineOpponentEffectCount = 0;
            q.EffectProcessingList.Clear();
        }
        // Activations this turn are counted where an effect resolves, which the replay did not do.
        foreach (var c in realGame.cardsInPlay)
        {
            foreach (var e in c.effectList)
                if (e.NumberOfActivate != 0 && g.GetEffectByID(e.ID) is { } mine) mine.NumberOfActivate = e.NumberOfActivate;
        }
    }
}
