using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Benchmarks;

/// <summary>
/// Match worlds for the benchmarks: a fresh AI-against-AI match scene, and a board from the middle of a seeded match
/// held at rest so that one action or one event can be measured on it again and again.
/// </summary>
public static class MatchBoard
{
    public const float FrameTime = 1f / 30f;

    /// <summary>A world with the play scene loaded for an AI-against-AI match (nothing stepped yet).</summary>
    public static World NewMatch(long seed, bool timeLimit = true, bool presentation = true)
    {
        var world = new World(new WorldOptions { Seed = seed });
        world.Log.MinimumLevel = LogLevel.Warning;
        GameScenes.RegisterAll(world.Scenes);
        world.SetService(timeLimit
            ? new PlaySceneSettings { Presentation = presentation }
            : new PlaySceneSettings { Presentation = presentation, ConfigureGame = g => g.DebugTimeLimit = true });
        using (world.Enter()) PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.AI_AI);
        world.Scenes.LoadImmediate(PlayScene.Name);
        return world;
    }

    // The benchmarks read the board only through the helpers below, so a change of how the engine keeps a card's zone
    // is met here (the zone's name is compared, whatever type holds it).
    public static bool OnBattlefield(Card c) => c.Zone.ToString() == "Battlefield";

    /// <summary>Out of the deck and the hand: the cards whose effects an event is tested against.</summary>
    public static bool InPlay(Card c) => c.Zone.ToString() is not ("Deck" or "Hand");

    /// <summary>Cards on the battlefield, both sides.</summary>
    public static int OnField(GameCorePlay game) => game.allGameCards.Count(OnBattlefield);

    /// <summary>Effects of the cards in play that the event would wake at either side.</summary>
    public static int Woken(GameCorePlay game, in EffectCore.EffectEvent ev)
    {
        var card = game.GetCardByID(ev.cardID);
        var n = 0;
        foreach (var c in game.allGameCards.Where(InPlay))
        {
            foreach (var e in c.effectList)
                if (e.IsTriggerEffect(ev, card, 1, game) || e.IsTriggerEffect(ev, card, 2, game)) n++;
        }
        return n;
    }

    /// <summary>Nothing queued, nothing resolving, no target asked for, a side in its cast phase.</summary>
    private static bool Idle(GameCorePlay game, ActionCore queue) =>
        !game.gameEnd && game.phase == GameCorePlay.GamePhase.Cast && queue.waitProcessActionList.Count == 0 && queue.readyProcess &&
        !game.IsHavePlayerProcessingEffect() && !(TargetCore.Instance?.selectingTarget ?? false) &&
        !(game.GetPlayer(game.turnPlayer)?.IsCastInFlight ?? false);

    /// <summary>
    /// Plays seeded AI-against-AI matches until one reaches a quiet moment of a cast phase, at turn
    /// <paramref name="minTurn"/> or later, with at least <paramref name="minOnField"/> cards on the battlefield; then
    /// hands both sides to users who never act (and no clock runs out), so the board stays as it is. Throws when no
    /// seed of the range gets there or the board does not come to rest.
    /// </summary>
    public static (World World, GameCorePlay Game, long Seed) AtRest(long firstSeed, int minTurn, int minOnField, int seeds = 64)
    {
        for (var seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            var world = NewMatch(seed, timeLimit: false);
            GameCorePlay game;
            ActionCore queue;
            using (world.Enter())
            {
                game = GameCorePlay.Instance!;
                queue = ActionCore.Instance!;
            }
            var reached = false;
            while (!game.gameEnd && world.Time.GameTime < 1800)
            {
                world.Step(FrameTime);
                using var scope = world.Enter();
                if (game.turnCount < minTurn || !Idle(game, queue) || OnField(game) < minOnField) continue;
                game.player1!.controlType = Player.ControlType.User;
                game.player2!.controlType = Player.ControlType.User;
                reached = true;
                break;
            }
            if (!reached)
            {
                world.DestroyAll();
                continue;
            }
            // Let glides, effects and the last derived actions finish, then make sure nothing moves any more.
            for (var i = 0; i < 300; i++) world.Step(FrameTime);
            var processed = queue.processedCount;
            var hash = Hash(world, game);
            for (var i = 0; i < 300; i++) world.Step(FrameTime);
            if (queue.processedCount != processed || Hash(world, game) != hash)
                throw new InvalidOperationException($"seed {seed}: the board did not come to rest");
            return (world, game, seed);
        }
        throw new InvalidOperationException($"no seed from {firstSeed} reached turn {minTurn} with {minOnField} cards on the battlefield");
    }

    public static ulong Hash(World world, GameCorePlay game)
    {
        using var scope = world.Enter();
        return MatchStateHash.Compute(game);
    }

    /// <summary>Steps <paramref name="world"/> until its queue has processed one more action than before; throws after a bound.</summary>
    public static void StepUntilProcessed(World world, ActionCore queue, int before, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            world.Step(FrameTime);
            if (queue.processedCount > before) return;
        }
        throw new InvalidOperationException($"no action processed within {maxFrames} frames");
    }
}
