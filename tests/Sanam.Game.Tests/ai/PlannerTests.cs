/*
 * Tests the planning AI, which tries its options in separate trial worlds before it moves, and the
 * setting that turns it on. Planning has to leave the real match untouched, give the same result
 * on each run for the same seed, make legal moves only and find a winning cast. The checks range
 * from a pair of twin worlds stepped side by side, through whole simulated matches, to a single
 * prepared turn. Static accessors such as GameCorePlay.Instance refer to the world currently
 * entered, so reads and writes through them are wrapped in Enter or a fixture's In.
 */
using Sanam.Game;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.AI;

public class PlannerTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// Builds a match of two AI players without presentation. The settings and the play mode are
    /// stored before the play scene is loaded, so they are in place when the match starts. Equal
    /// seeds and settings give worlds that develop alike.
    /// </summary>
    private static World NewMatch(long seed, AIPlaySettings ai)
    {
        var w = new World(new WorldOptions { Seed = seed });
        w.Log.MinimumLevel = LogLevel.Warning;
        GameScenes.RegisterAll(w.Scenes);
        w.SetService(new PlaySceneSettings { Presentation = false });
        w.SetService(ai);
        using (w.Enter()) PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.AI_AI);
        Assert.True(w.Scenes.LoadImmediate(PlayScene.Name));
        return w;
    }

    /// <summary>Side 1 may decide now: its Cast phase, nothing resolving or on its way, something it could cast.</summary>
    private static bool AtDecision(GameCorePlay g)
    {
        // Call this with the match's world entered, because TargetCore.Instance is looked up
        // there. Without a castable card the planner would have nothing to choose between, hence
        // the last condition.
        var p = g.player1;
        if (p == null || g.turnPlayer != 1 || g.phase != GameCorePlay.GamePhase.Cast || g.turnCount < 5 || g.gameEnd) return false;
        if (g.IsHavePlayerProcessingEffect() || p.IsCastInFlight || p.phaseAdvanceSent || p.nextPhase || TargetCore.Instance!.selectingTarget) return false;
        return p.handCardList.Any(c => c.IsCanCast(true));
    }

    [Fact]
    public void Thinking_leaves_the_match_as_a_twin_that_did_not_think()
    {
        var ai = new AIPlaySettings { LevelSide1 = 1, Nodes = 6, Seed = 5 };
        var a = NewMatch(21, ai);
        var b = NewMatch(21, ai);
        GameCorePlay ga, gb;
        using (a.Enter()) ga = GameCorePlay.Instance!;
        using (b.Enter()) gb = GameCorePlay.Instance!;
        var found = false;
        // At 30 frames a second the bound is 600 seconds of match time. Both worlds take the same
        // steps, so the twin stands at the same frame when the first one reaches a decision.
        for (var i = 0; i < 30 * 600 && !found; i++)
        {
            a.Step(Dt);
            b.Step(Dt);
            using (a.Enter()) found = AtDecision(ga);
        }
        Assert.True(found, "the match never reached a casting decision of side 1");
        var planner = AIPlanner.Of(ga.player1)!;
        var trialsBefore = planner.Trials;
        (string Card, string Slot)? plan;
        using (a.Enter()) plan = planner.Plan();
        // Without at least one trial the comparisons below would hold trivially and prove nothing.
        Assert.True(planner.Trials > trialsBefore, "no option was tried ahead");
        Assert.NotNull(plan);
        ulong hashA, hashB, drawA, drawB;
        int waitingA, waitingB, objectsA, objectsB;
        using (a.Enter())
        {
            hashA = MatchStateHash.Compute(ga);
            // Packs two counts into one number: 3 actions waiting and 120 processed give 120003.
            // The twin's value is built the same way.
            waitingA = ActionCore.Instance!.waitProcessActionList.Count + ActionCore.Instance.processedCount * 1000;
            objectsA = a.Objects.Count;
            // Drawing advances the random source, so it comes last in each world, after the state
            // has been measured.
            drawA = a.Random.NextUInt64();
        }
        using (b.Enter())
        {
            hashB = MatchStateHash.Compute(gb);
            waitingB = ActionCore.Instance!.waitProcessActionList.Count + ActionCore.Instance.processedCount * 1000;
            objectsB = b.Objects.Count;
            drawB = b.Random.NextUInt64();
        }
        Assert.Equal(hashB, hashA);
        Assert.Equal(waitingB, waitingA);
        Assert.Equal(objectsB, objectsA);
        // The match's random source is where the twin's is: no trial drew on it.
        Assert.Equal(drawB, drawA);
        Assert.Equal(0, a.Log.ErrorCount);

        // Dealt the match's own decks, a trial holds the match's board, also once its players have had a frame.
        using (a.Enter())
        {
            var trial = TrialWorld.Build(a, ga, new Deal(ga.player1!.deck, ga.player2!.deck, 9), planner.Log)!;
            trial.World.Step(Dt);
            using (trial.World.Enter()) Assert.Equal(hashA, MatchStateHash.Compute(trial.Game));
        }
    }

    [Fact]
    public void A_trial_budget_plays_the_same_matches_on_every_run()
    {
        // Builds a new simulator on each call, so the second run can reuse nothing from the first.
        MatchRecord[] Run() => new MatchSimulator(new SimulationOptions
        {
            Matches = 3,
            Seed = 40,
            Parallel = 3,
            AILevelA = 1,
            AILevelB = 1,
            AINodes = 6,
        }).Run().Records.ToArray();
        var first = Run();
        var second = Run();
        Assert.All(first, r => Assert.True(r.PlannerDecisions > 0 && r.PlannerTrials > 0));
        // The records are compared position by position, so their order must not depend on which
        // of the three parallel matches ends first. The trial count is included to show that the
        // same amount of planning was done, not just that the same side won.
        Assert.Equal(first.Select(r => (r.WinnerSide, r.Turns, r.ActionsProcessed, r.FinalHash, r.PlannerTrials)),
            second.Select(r => (r.WinnerSide, r.Turns, r.ActionsProcessed, r.FinalHash, r.PlannerTrials)));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void Planning_sides_make_only_legal_moves(int levelA, int levelB)
    {
        // The start seeds are 600, 1500 and 1600 for the three rows, so each row plays other
        // matches. At least two matches run in parallel even on a machine with one processor.
        var (records, summary) = new MatchSimulator(new SimulationOptions
        {
            Matches = 70,
            Seed = 500 + levelA * 100 + levelB * 1000,
            Parallel = Math.Max(2, Environment.ProcessorCount),
            Check = true,
            AILevelA = levelA,
            AILevelB = levelB,
            AINodes = 3,
        }).Run();
        Assert.Equal(70, records.Count);
        foreach (var r in records)
        {
            Assert.True(!r.Failed, $"seed {r.Seed}: " + string.Join(" | ", r.Notes));
            Assert.NotEqual(0, r.WinnerSide);
            // Guards against a run in which the planner was never asked and only the plain AI was
            // tested.
            Assert.True(r.PlannerDecisions > 0);
        }
        Assert.Equal(0, summary.InvariantViolations);
    }

    // A finishing spell and a plain monster, each of one mana, in a hand that can pay for one of them: the opponent
    // has 3 life left, so the spell wins the match on the spot.
    private static readonly CardDataBaseCore.CardDataBase[] Lethal =
    [
        Design("S", "Spell", mana: 1, effects: OnEnter("DealDamage", "Spell", Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Opponent), 3)),
        Design("M", "Monster", mana: 1, atk: 1, hp: 1),
        Design("F", "Monster", mana: 9, atk: 1, hp: 1),
    ];

    /// <summary>Plays side 1's first Cast phase at the given level; true when the spell was cast and the match won.</summary>
    private static bool CastsTheSpell(int level, long seed)
    {
        var w = new World(new WorldOptions { Seed = seed });
        w.SetService(new AIPlaySettings { LevelSide1 = level, Nodes = 12, Seed = seed });
        var fx = new Match.MatchFixture(Lethal, seed, world: w);
        fx.Step();
        // The F cards cost 9 and cannot be paid for, so side 1 really chooses between M and S.
        // Side 2 is a user who does nothing here and cannot disturb the outcome.
        fx.In(() =>
        {
            fx.Game.StartGame(1, 0, "M:S:F:F:F:F:F:F:F:F:F", Player.ControlType.AI, 0, "F:F:F:F:F:F:F:F:F:F:F:F", Player.ControlType.User);
        });
        // Through the queue, as every change of the match goes: a planner rebuilds its trials from processed actions.
        fx.Send(Act("DealDamage", 1, "Spell", targets: ["P2"], numbers: [17]));
        fx.StepSeconds(4);
        // The spell counts as cast once no S is left in the hand, which relies on the second card
        // of the deck list being dealt into the opening hand.
        var spellCast = fx.Game.player1!.handCardList.All(c => c.RefID != "S");
        var monsterCast = fx.Game.player1.battlefieldCardList.Any(c => c.RefID == "M");
        Assert.False(spellCast && monsterCast, "one mana paid for two casts");
        return spellCast && fx.Game.defeatedSide == 2;
    }

    [Fact]
    public void The_planner_casts_the_winning_spell_where_the_plain_AI_may_cast_the_monster()
    {
        var seeds = Enumerable.Range(1, 8).Select(i => (long)i).ToList();
        Assert.All(seeds, s => Assert.True(CastsTheSpell(1, s), $"seed {s}: the planner did not cast the spell"));
        // The plain AI has to miss the win for at least one seed; if it always found the spell,
        // the scenario would say nothing about planning.
        Assert.Contains(seeds, s => !CastsTheSpell(0, s));
    }
}

public class AILevelChoiceTests
{
    [Fact]
    public void The_menu_button_goes_round_the_levels_and_keeps_the_choice()
    {
        var net = new NetworkFixture();
        net.Scene.Load(SceneNames.Menu);
        // AILevelPosition is an offset from the point (360, 640), so the sum is the place to tap.
        var tap = new System.Numerics.Vector2(360, 640) + MenuScene.AILevelPosition;
        // Looks the text up anew on each call, so it shows the label as it is after the latest
        // tap.
        string Label() => net.In(() => World.Current.Find("ButtonAILevel")!.Transform.Children[0].GameObject.GetComponent<UIText>()!.Text);
        int Stored() => net.In(() => PlayerPrefs.GetInt(AIPlaySettings.StoredLevelKey, 0));
        Assert.Equal("ง่าย", Label());
        net.Scene.Host.Tap(tap);
        // Stored value and label are checked together, since the label alone could change without
        // the choice being kept.
        Assert.Equal((1, "เก่ง"), (Stored(), Label()));
        net.Scene.Host.Tap(tap);
        Assert.Equal((0, "ง่าย"), (Stored(), Label()));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_match_against_the_ai_plans_at_the_stored_level(int level, bool plans)
    {
        var w = new World(new WorldOptions { Seed = 3 });
        // The level must be stored before the fixture sets up the match in this world, because the
        // match takes it from there.
        using (w.Enter()) PlayerPrefs.SetInt(AIPlaySettings.StoredLevelKey, level);
        var fx = new Match.MatchFixture([Match.MatchFixture.Design("A"), Match.MatchFixture.Design("B")], world: w,
            mode: GameCorePlay.PlayerMode.Player_AI);
        fx.Step(2);
        // Finds the AI by its control type, so the test does not depend on which side it was
        // given.
        var ai = fx.Game.player1!.controlType == Player.ControlType.AI ? fx.Game.player1 : fx.Game.player2!;
        var user = ai == fx.Game.player1 ? fx.Game.player2! : fx.Game.player1;
        Assert.Equal(plans, AIPlanner.Of(ai) != null);
        // The user's side must have no planner at either level, even when the AI opposite plans.
        Assert.Null(AIPlanner.Of(user));
    }
}
