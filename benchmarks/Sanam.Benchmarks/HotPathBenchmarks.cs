/*
 * Measures single engine operations on one mid-match board that is built once and reused. Setup
 * plays a seeded match up to turn 8, then prepares an action, an event and a target request, and
 * the benchmarks work on these or on the game itself. No benchmark steps the world, so the match
 * does not play on between runs. Code that reads the Instance singletons or tests the board first
 * enters the world with world.Enter().
 */
using BenchmarkDotNet.Attributes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Benchmarks;

/// <summary>
/// The engine's hot paths on a mid-match board of the shipped catalogue: the trigger scan of one event, a candidate
/// walk, and the JSON of actions and events.
/// </summary>
[MemoryDiagnoser]
public class HotPathBenchmarks
{
    private World world = null!;
    private GameCorePlay game = null!;
    private TargetCore target = null!;
    private EffectCore effects = null!;
    private string actionText = "";
    private ActionCore.Action action = null!;
    private EffectCore.EffectEvent ev;
    private TargetCore.Target request = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 3 });
        world.Log.MinimumLevel = LogLevel.Warning;
        GameScenes.RegisterAll(world.Scenes);
        world.SetService(new PlaySceneSettings());
        using (world.Enter()) PlayerPrefs.SetInt("PlayMode", 3);
        world.Scenes.LoadImmediate(PlayScene.Name);
        // Play into the middle of a match so the board and graveyards hold cards.
        using (world.Enter()) game = GameCorePlay.Instance!;
        while (game.turnCount < 8 && !game.gameEnd) world.Step(1f / 30f);
        using (world.Enter())
        {
            target = TargetCore.Instance!;
            effects = EffectCore.Instance!;
        }
        // This action is only written to and read from JSON here and never handed to a queue, so
        // its card and target IDs need not exist on the board.
        action = new ActionCore.Action { playerSide = 1, cardID = "1_12", effectID = "1_12_0", action = "DealDamage", actionDetail = "Spell" };
        action.targetIDList.Add("2_7");
        action.actionMagnitueList.Add(3);
        actionText = action.SaveToString();
        // The loop above waits for a turn number or the end of the match, not for a card in play,
        // so an empty battlefield is possible; the first card of the match then stands in.
        var onBoard = game.allGameCards.FirstOrDefault(c => c.Zone == Zone.Battlefield) ?? game.allGameCards[0];
        ev = new EffectCore.EffectEvent { effectTrigger = EffectCore.EffectTrigger.OnBattlefield, playerSide = onBoard.PlayerSide, cardID = onBoard.ID };
        request = new TargetCore.Target
        {
            targetSouceType = TargetCore.TargetSouceType.Effect,
            targetSelectType = TargetCore.TargetSelectType.CardAndPlayer,
            targetCardIndividType = "All",
            targetCardZone = "Battlefield",
            targetCardLastZone = "All",
            targetCardType = "Monster",
            fromCard = onBoard,
            fromPlayer = game.player1,
        };
    }

    [Benchmark(Description = "trigger scan of one event by both queues (test only, nothing queued)")]
    public int TriggerScan()
    {
        using var scope = world.Enter();
        var n = 0;
        // The card that raises the event is looked up once and passed to every test, so the lookup
        // does not grow with the number of effects.
        var card = game.GetCardByID(ev.cardID);
        foreach (var c in game.allGameCards)
        {
            if (c.Zone is Zone.Deck or Zone.Hand) continue;
            foreach (var e in c.effectList)
            {
                // Each effect is tested once per side, so one that wakes for both adds 2 here,
                // where MatchBoard.Woken counts it as 1.
                if (e.IsTriggerEffect(ev, card, 1, game)) n++;
                if (e.IsTriggerEffect(ev, card, 2, game)) n++;
            }
        }
        return n;
    }

    [Benchmark(Description = "trigger scan, each test parsing the event text (the unoptimised form)")]
    public int TriggerScanFromText()
    {
        using var scope = world.Enter();
        var n = 0;
        // The text is written once per run, outside the loops; beyond that single write, the gap
        // to TriggerScan comes from tests that receive only text and a side.
        var text = ev.SaveToString();
        foreach (var c in game.allGameCards)
        {
            if (c.Zone is Zone.Deck or Zone.Hand) continue;
            foreach (var e in c.effectList)
            {
                if (e.IsTriggerEffect(text, 1)) n++;
                if (e.IsTriggerEffect(text, 2)) n++;
            }
        }
        return n;
    }

    [Benchmark(Description = "candidate walk: count card and player candidates")]
    public int CandidateCount()
    {
        using var scope = world.Enter();
        return target.GetNumberOfTarget(request);
    }

    [Benchmark(Description = "action to JSON")]
    public string ActionToJson() => action.SaveToString();

    /// <summary>
    /// Reads the text that Setup saved from the same action, so both directions handle the same
    /// content.
    /// </summary>
    [Benchmark(Description = "action from JSON")]
    public ActionCore.Action? ActionFromJson() => ActionCore.Action.CreateFromJSON(actionText);

    [Benchmark(Description = "event to JSON")]
    public string EventToJson() => ev.SaveToString();

    [Benchmark(Description = "board state hash")]
    public ulong StateHash()
    {
        using var scope = world.Enter();
        return MatchStateHash.Compute(game);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.DestroyAll();
        _ = effects;
    }
}
