using BenchmarkDotNet.Attributes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Benchmarks;

/// <summary>
/// What a match costs, from the outside in: setting one up, one action through the queue, one event's trigger scan,
/// and whole seeded matches offline and through the in-memory relay. Each benchmark that plays seeds plays the same
/// eight every time, so figures taken on different builds compare the same work. One launch, three warm-up and ten
/// measured iterations: the set runs in a few minutes, and ten iterations keep the whole matches' error readable on a
/// machine shared with other work.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private const int Seeds = 8;

    /// <summary>Of the twenty places on the board; the first seed that gets there is a late middle of a match.</summary>
    public const int OnFieldAtLeast = 14;

    private static readonly MatchSimulator Offline = new(new SimulationOptions { Seed = 1 });

    private static readonly MatchSimulator OfflineCounted = new(new SimulationOptions { Seed = 1, Tally = true });

    private static readonly MatchSimulator Online = new(new SimulationOptions { Seed = 1, Online = true, DelaySeconds = 0.080, JitterSeconds = 0.060 });

    private World board = null!;
    private GameCorePlay game = null!;
    private ActionCore queue = null!;
    private EffectCore effects = null!;
    private string hit = "";
    private string heal = "";
    private EffectCore.EffectEvent quietEvent;

    [GlobalSetup(Targets = [nameof(ActionThroughQueue), nameof(ActionInterpreterOnly), nameof(TriggerScan)])]
    public void Setup()
    {
        // A board from the middle of a match with a crowded battlefield, held at rest.
        (board, game, _) = MatchBoard.AtRest(firstSeed: 1, minTurn: 8, minOnField: OnFieldAtLeast);
        using (board.Enter())
        {
            queue = ActionCore.Instance!;
            effects = EffectCore.Instance!;
            var side = game.turnPlayer;
            var attacker = game.allGameCards.First(c => MatchBoard.OnBattlefield(c) && c.PlayerSide == side && c.cardData.Type == "Monster");
            var victim = GameCorePlay.GetPlayerOpponentSide(side) == 1 ? "P1" : "P2";
            // An attack landing on the other side's life, and a heal of the same amount, so the board is the same
            // after each pair however often it runs.
            var a = new ActionCore.Action { playerSide = side, cardID = attacker.ID, action = "DealDamage", actionDetail = "Combat" };
            a.targetIDList.Add(victim);
            a.actionMagnitueList.Add(1);
            hit = a.SaveToString();
            var h = new ActionCore.Action { playerSide = side, cardID = attacker.ID, action = "HealPlayer" };
            h.targetIDList.Add(victim);
            h.actionMagnitueList.Add(1);
            heal = h.SaveToString();
            quietEvent = QuietEvent();
        }
        var hash = MatchBoard.Hash(board, game);
        ActionThroughQueue();
        ActionInterpreterOnly();
        TriggerScan();
        if (MatchBoard.Hash(board, game) != hash) throw new InvalidOperationException("the measured actions or event changed the board");
    }

    /// <summary>
    /// An event a card on the board raises that wakes no effect on this board, so every effect of every card in play
    /// is tested and none is queued (a queued one would change the board between runs).
    /// </summary>
    private EffectCore.EffectEvent QuietEvent()
    {
        var triggers = new[]
        {
            EffectCore.EffectTrigger.OnDealDamageMonster, EffectCore.EffectTrigger.OnAttack, EffectCore.EffectTrigger.OnDealDamagePlayer,
            EffectCore.EffectTrigger.OnBattlefield, EffectCore.EffectTrigger.OnGraveyard,
        };
        foreach (var trigger in triggers)
        {
            foreach (var card in game.allGameCards.Where(MatchBoard.OnBattlefield))
            {
                var ev = new EffectCore.EffectEvent { effectTrigger = trigger, playerSide = card.PlayerSide, cardID = card.ID };
                if (MatchBoard.Woken(game, ev) == 0) return ev;
            }
        }
        throw new InvalidOperationException("every event of the board wakes an effect");
    }

    [Benchmark(Description = "match set-up: AI-against-AI play scene loaded and stepped to its first processed action, then torn down", OperationsPerInvoke = Seeds)]
    public int SetUpToFirstAction() => SetUp(presentation: true);

    [Benchmark(Description = "match set-up, unwatched (no pictures, HUD or visual effects, as the simulator builds it)", OperationsPerInvoke = Seeds)]
    public int SetUpUnwatched() => SetUp(presentation: false);

    private static int SetUp(bool presentation)
    {
        var total = 0;
        for (var seed = 1; seed <= Seeds; seed++)
        {
            var world = MatchBoard.NewMatch(seed, presentation: presentation);
            ActionCore q;
            using (world.Enter()) q = ActionCore.Instance!;
            MatchBoard.StepUntilProcessed(world, q, 0);
            total += q.processedCount;
            world.DestroyAll();
        }
        return total;
    }

    [Benchmark(Description = "one action end to end: text handed to the queue, frames stepped until it is processed (mid-match board)", OperationsPerInvoke = 2)]
    public int ActionThroughQueue()
    {
        var before = queue.processedCount;
        using (board.Enter()) queue.RecieveAction(hit);
        MatchBoard.StepUntilProcessed(board, queue, before);
        using (board.Enter()) queue.RecieveAction(heal);
        MatchBoard.StepUntilProcessed(board, queue, before + 1);
        return queue.processedCount;
    }

    [Benchmark(Description = "one action, interpreter only: the text parsed, checked and carried out (mid-match board)", OperationsPerInvoke = 2)]
    public int ActionInterpreterOnly()
    {
        using var scope = board.Enter();
        queue.ProcessAction(hit);
        queue.ProcessAction(heal);
        return queue.processedCount;
    }

    [Benchmark(Description = "trigger scan: one effect event dispatched to the queues of both players (crowded board, nothing woken)")]
    public int TriggerScan()
    {
        using var scope = board.Enter();
        effects.OnEffectEvent(quietEvent);
        return effects.eventCount;
    }

    [Benchmark(Description = "whole seeded match offline, AI against AI", OperationsPerInvoke = Seeds)]
    public int WholeMatchOffline()
    {
        var actions = 0;
        for (var i = 0; i < Seeds; i++) actions += Checked(Offline.RunOne(i)).ActionsProcessed;
        return actions;
    }

    [Benchmark(Description = "whole seeded match offline, its draws, casts and decks counted for the balance report", OperationsPerInvoke = Seeds)]
    public int WholeMatchOfflineCounted()
    {
        var actions = 0;
        for (var i = 0; i < Seeds; i++) actions += Checked(OfflineCounted.RunOne(i)).ActionsProcessed;
        return actions;
    }

    [Benchmark(Description = "whole seeded match online: two devices through the in-memory relay, 80 ms delay, 60 ms jitter", OperationsPerInvoke = Seeds)]
    public int WholeMatchOnline()
    {
        var actions = 0;
        for (var i = 0; i < Seeds; i++) actions += Checked(Online.RunOne(i)).ActionsProcessed;
        return actions;
    }

    /// <summary>A match that failed measured something other than a match.</summary>
    private static MatchRecord Checked(MatchRecord r) =>
        r.Failed ? throw new InvalidOperationException($"seed {r.Seed}: {string.Join(" | ", r.Notes.Take(3))}") : r;

    [GlobalCleanup(Targets = [nameof(ActionThroughQueue), nameof(ActionInterpreterOnly), nameof(TriggerScan)])]
    public void Cleanup() => board.DestroyAll();
}
