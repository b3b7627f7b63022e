using Sanam.Game;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

public class PhaseTests
{
    // A card no side can ever pay for: the AI finds nothing to cast and no monster ever attacks.
    private static readonly CardDataBaseCore.CardDataBase Dear = Design("X", mana: 99);

    private static string Deck(int n) => string.Join(":", Enumerable.Repeat("X", n));

    /// <summary>Game time at which each "TurnAndPhase" action was processed, with its side and phase.</summary>
    private static List<(int Side, string Phase, double At)> WatchPhases(MatchFixture f)
    {
        var seen = new List<(int, string, double)>();
        f.Queue.ActionProcessed += (_, a) =>
        {
            if (a?.action == "TurnAndPhase") seen.Add((int.Parse(a.targetIDList[0]), a.actionDetail, f.World.Time.GameTimeAsDouble));
        };
        return seen;
    }

    // An action sent in one frame is processed in a later one: a wait ends a few frames after its length.
    private const double Latency = 5 * Dt;

    [Fact]
    public void Each_phase_waits_its_length_and_every_own_mana_phase_adds_one_maximum_mana()
    {
        var f = new MatchFixture(new[] { Dear });
        var phases = WatchPhases(f);
        var cast = new List<(int Side, int MaxMana, int Hand)>();
        f.Queue.ActionProcessed += (_, a) =>
        {
            if (a?.action != "TurnAndPhase" || a.actionDetail != "Cast") return;
            var p = f.Game.GetPlayer(f.Game.turnPlayer)!;
            cast.Add((p.side, p.MaxMana, p.handCardList.Count));
        };
        f.StartBoard(Deck(20), Deck(20), Player.ControlType.AI, Player.ControlType.AI);
        while (cast.Count(c => c.Side == 1) < 5 && f.World.Time.GameTime < 200) f.Step();
        // Side 1 opens in its Mana phase and draws nothing; side 2 opens with a Start phase that draws.
        Assert.Equal((1, 1, 7), cast[0]);
        Assert.Equal((2, 1, 8), cast[1]);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, cast.Where(c => c.Side == 1).Select(c => c.MaxMana));
        Assert.Equal(new[] { 7, 8, 9, 10, 11 }, cast.Where(c => c.Side == 1).Select(c => c.Hand));
        // How long each phase lasted before the next began: Mana a short wait; Start (begin-turn event), Battle without
        // an attacker and End (end-turn event) a long one; the AI's Cast one thinking step and a long wait.
        var lengths = new Dictionary<string, double> { ["Start"] = 1.5, ["Mana"] = 0.5, ["Cast"] = 2.5, ["Battle"] = 1.5, ["End"] = 1.5 };
        for (var i = 0; i + 1 < phases.Count; i++)
        {
            var gap = phases[i + 1].At - phases[i].At;
            var wanted = lengths[phases[i].Phase];
            Assert.InRange(gap, wanted - Dt, wanted + Latency);
        }
        Assert.True(phases.Count > 40);
    }

    [Theory]
    // cards in each deck; side that loses when it must draw from an empty deck
    [InlineData(8, 7, 2)]
    [InlineData(7, 20, 1)]
    public void A_side_that_must_draw_from_an_empty_deck_loses(int deck1, int deck2, int loser)
    {
        var f = new MatchFixture(new[] { Dear });
        f.StartBoard(Deck(deck1), Deck(deck2), Player.ControlType.AI, Player.ControlType.AI);
        while (!f.Game.gameEnd && f.World.Time.GameTime < 60) f.Step();
        Assert.Equal(loser, f.Game.defeatedSide);
        Assert.True(f.Queue.gameEnd);
        Assert.True(f.World.Log.Contains("deckCardList.Count 0"));
        Assert.Equal(20, f.Game.GetPlayer(loser)!.HP);
        var processed = f.Queue.processedCount;
        // Nothing more is sent or processed once the match is decided; a second loss changes nothing.
        f.In(() => f.Game.GetPlayerOpponent(loser)!.GameEnd());
        f.In(() => f.Queue.SendAction(Act("AddMana", 1, numbers: new[] { 5 }).SaveToString()));
        f.StepSeconds(2);
        Assert.Equal(processed, f.Queue.processedCount);
        Assert.Equal(loser, f.Game.defeatedSide);
    }

    [Fact]
    public void The_phase_wait_uses_the_players_own_lengths_and_a_second_press_starts_no_second_advance()
    {
        var f = new MatchFixture(new[] { Dear });
        var phases = WatchPhases(f);
        f.StartBoard(Deck(20), Deck(20));
        var p1 = f.Game.player1!;
        p1.NextPhaseCheckTime = 0.2f;
        p1.NextPhaseWaitEffectTime = 0.8f;
        phases.Clear();
        var pressed = f.World.Time.GameTimeAsDouble;
        f.In(() => p1.NextPhase());
        f.Step(3);
        f.In(() => p1.NextPhase());
        f.StepSeconds(2.5f);
        Assert.Equal(new[] { "Battle", "End" }, phases.Take(2).Select(p => p.Phase));
        // Cast to Battle: the short wait, counted from the first press; Battle without an attacker to End: the long
        // wait, both of this player's lengths.
        Assert.InRange(phases[0].At - pressed, 0.2 - Dt, 0.2 + Latency);
        Assert.InRange(phases[1].At - phases[0].At, 1.0 - Dt, 1.0 + Latency);
        Assert.Single(phases, p => p.Phase == "Battle");
    }

    [Fact]
    public void An_effect_taken_for_a_side_restarts_its_phase_wait_at_the_short_length()
    {
        var call = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "go",
            Action = "AddMana",
            TargetEffect = Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly),
            TargetMagnitueList = { Const(0) },
        };
        var f = new MatchFixture(new[] { Design("A", effects: call) });
        f.StartBoard("A:A:A:A:A:A:A:A", "A:A:A:A:A:A:A:A");
        f.Place("1_0", "Monster1");
        var p1 = f.Game.player1!;
        f.In(() => p1.NextPhase(true));
        Assert.Equal(1.5f, p1.TimeNextPhaseCheck, 3);
        f.In(() => EffectCore.Instance!.OnCallEffect("1_0", "go", 1));
        Assert.Equal(0.5f, p1.TimeNextPhaseCheck, 3);
        Assert.True(p1.nextPhase);
    }

    [Theory]
    // what my player does in its Cast phase (clock of 40 s), and how long the phase lasts
    [InlineData("nothing", 40.5)]
    [InlineData("holds a cast until the time runs out", 40.5)]
    [InlineData("chooses an effect's targets for 10 s", 50.5)]
    public void My_cast_phase_lasts_its_clock_plus_the_short_wait_and_time_spent_choosing_is_not_counted(string doing, double length)
    {
        var choose = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "go",
            Action = "HealPlayer",
            TargetEffect = new CardDataBaseCore.TargetData { targetSelectType = TargetCore.TargetSelectType.Player, targetSide = CardDataBaseCore.SideData.Friendly, TargetNumberOfTarget = Const(1) },
            TargetMagnitueList = { Const(1) },
        };
        var f = new MatchFixture(new[] { Design("A", effects: choose) }, configure: g => g.DebugTimeLimit = false);
        var phases = WatchPhases(f);
        f.Step();
        f.In(() => f.Game.StartGame(1, 0, "A:A:A:A:A:A:A:A", Player.ControlType.User, 0, "A:A:A:A:A:A:A:A", Player.ControlType.User));
        while (!phases.Any(p => p.Phase == "Cast")) f.Step();
        var me = f.Game.player1!;
        Assert.True(me.isCountingTime);
        var mana = me.Mana;
        switch (doing)
        {
            case "holds a cast until the time runs out":
                f.In(() => me.SelectCardToCast(f.Card("1_1")));
                break;
            case "chooses an effect's targets for 10 s":
                f.Place("1_0", "Monster1");
                f.Send(Act("CallEffect", 1, "go", "1_0"));
                while (!f.Target.selectingTarget) f.Step();
                f.StepSeconds(10);
                f.In(() => f.Target.AddOrRemoveTarget("P1"));
                f.In(() => f.Target.DoneSelectTarget());
                break;
        }
        while (!phases.Any(p => p.Phase == "Battle") && f.World.Time.GameTime < 120) f.Step();
        var cast = phases.First(p => p.Phase == "Cast").At;
        var battle = phases.First(p => p.Phase == "Battle").At;
        Assert.InRange(battle - cast, length - Dt, length + Latency);
        Assert.False(f.Target.selectingTarget);
        Assert.Equal(Zone.Hand, f.Card("1_1").Zone);
        Assert.Equal(mana, me.Mana);
    }

    [Fact]
    public void Casting_sets_its_cost_aside_at_once_and_pays_when_its_mana_action_is_processed_and_a_cast_without_card_or_target_pays_nothing()
    {
        var f = new MatchFixture(new[] { Design("M", mana: 1) });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        var me = f.Game.player1!;
        Assert.Equal((1, 1), (me.Mana, me.MaxMana));
        f.In(() => me.SelectCardToCast(f.Card("1_0")));
        f.In(() => me.CastCard(new List<string>()));
        Assert.True(f.World.Log.Contains("no target"));
        Assert.Equal(1, me.Mana);
        f.In(() => me.CastCard(new List<string> { "Monster2" }));
        Assert.True(f.World.Log.Contains("no castingCard"));
        Assert.Equal(1, me.Mana);
        f.In(() => me.SelectCardToCast(f.Card("1_0")));
        f.In(() => me.CastCard(new List<string> { "Monster2" }));
        Assert.Equal((1, 0), (me.Mana, me.ManaAvailable));
        Assert.Null(me.castingCard);
        Assert.Equal(new[] { "ChangeZone", "Mana" }, f.Queue.waitProcessActionList.Select(t => ActionCore.Action.CreateFromJSON(t)!.action));
        Assert.Equal(0, ActionCore.Action.CreateFromJSON(f.Queue.waitProcessActionList[1])!.actionMagnitueList[0]);
        f.In(() => f.Target.CancelSelectTarget());
        f.Settle();
        Assert.Equal("Monster2", f.Card("1_0").BattleFieldPosition);
        Assert.Equal((0, 0), (me.Mana, me.ManaAvailable));
        Assert.Empty(me.pendingCasts);
        // Added mana goes beyond the maximum until the next refill; life has no upper bound.
        f.Send(Act("AddMana", 1, numbers: new[] { 3 }));
        f.Send(Act("HealPlayer", 1, targets: new[] { "P1", "1_3" }, numbers: new[] { 4 }));
        f.Settle();
        Assert.Equal((3, 1, 24), (me.Mana, me.MaxMana, me.HP));
        f.Send(Act("AddMaxMana", 1));
        f.Settle();
        Assert.Equal((2, 2), (me.Mana, me.MaxMana));
    }
}
