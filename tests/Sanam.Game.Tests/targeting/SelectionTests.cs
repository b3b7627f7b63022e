/*
 * Checks how a request for targets becomes a set of chosen cards: by taps and the done button, by
 * the choice time running out, by the AI, or automatically. The first two theories go through
 * OpenChoice, which plays a real ability call until its choice is open, and read the result from
 * the damage on side 2's monsters, because the ability deals 1 to a target. The other two tests
 * build a TargetCore.Target by hand and pass it straight to ProcessTarget or GetNumberOfTarget.
 * The last one shows that counting candidates leaves no mark on the match.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Targeting;

public class SelectionTests
{
    /// <summary>
    /// Attribute arguments must be constants, so these short names can stand in the InlineData rows
    /// below.
    /// </summary>
    private const TargetCore.SelectNumberOfTargetType Exact = TargetCore.SelectNumberOfTargetType.SelectEqualToNumber;
    private const TargetCore.SelectNumberOfTargetType UpTo = TargetCore.SelectNumberOfTargetType.SelectUntilLimitAtNumber;

    /// <summary>
    /// My player (side 1, with both time limits) calls an ability of 1_0 that asks it to choose opposing monsters;
    /// side 2 has <paramref name="candidates"/> monsters 2_0, 2_1, ... with 9 life. Returns with the choice open.
    /// </summary>
    private static MatchFixture OpenChoice(int wanted, TargetCore.SelectNumberOfTargetType type, bool limit, int candidates)
    {
        var target = new CardDataBaseCore.TargetData
        {
            targetSelectType = TargetCore.TargetSelectType.Card,
            targetSide = CardDataBaseCore.SideData.Opponent,
            targetCardType = CardDataBaseCore.CardTypeData.Monster,
            limitNumberOfTarget = limit,
            selectNumberOfTargetType = type,
            TargetNumberOfTarget = Const(wanted),
        };
        // One damage against 9 life: a hit monster survives, and its damaged value tells how often
        // it was chosen.
        var choose = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "go",
            Action = "DealDamage",
            ActionDetail = "Spell",
            TargetEffect = target,
            TargetMagnitueList = { Const(1) },
        };
        // The debug setting is switched off so that both time limits run; the timeout test depends
        // on them.
        var f = new MatchFixture(new[] { Design("A", effects: choose), Design("M", hp: 9) }, configure: g => g.DebugTimeLimit = false);
        f.StartBoard("A:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        // Candidate i goes to slot i + 1, so 2_0 stands in Monster1 and 2_2 in Monster3.
        for (var i = 0; i < candidates; i++) f.Place("2_" + i, "Monster" + (i + 1));
        f.Send(Act("CallEffect", 1, "go", "1_0"));
        // The call takes some steps to reach its target step. The bound of 30 makes a choice that
        // never opens fail on the assertion below instead of looping for ever.
        for (var i = 0; i < 30 && !f.Target.selectingTarget; i++) f.Step();
        Assert.True(f.Target.selectingTarget);
        Assert.Equal(TargetCore.TargetSouceType.Effect, f.Target.targetSouceType);
        return f;
    }

    private static UICore Hud(MatchFixture f) => f.In(() => UICore.Instance!);

    /// <summary>
    /// Index i is the damage of 2_i. At 1 damage a hit, the array shows which cards were taken and
    /// its sum shows how many.
    /// </summary>
    private static int[] Damage(MatchFixture f, int candidates) => Enumerable.Range(0, candidates).Select(i => f.Card("2_" + i).damaged).ToArray();

    /// <summary>
    /// In the first row the button appears at two cards, goes at three and returns when c is tapped
    /// again. In the second, three are wanted but two exist, so two are enough. In the third, "up
    /// to" can be confirmed with none left chosen. In the fourth there is no limit, so one card is
    /// enough even though the count reads 1/2.
    /// </summary>
    [Theory]
    // wanted, kind, limited, candidates, taps (a b c are 2_0 2_1 2_2), done button after each tap, HUD count after the last
    [InlineData(2, Exact, true, 3, "a b c c", "-+-+", "2/2")]
    [InlineData(3, Exact, true, 2, "a b", "-+", "2/2")]
    [InlineData(2, UpTo, true, 3, "a a", "++", "0/2")]
    [InlineData(2, Exact, false, 3, "a", "+", "1/2")]
    public void The_done_button_shows_only_when_the_choice_may_be_confirmed(int wanted, TargetCore.SelectNumberOfTargetType type, bool limit, int candidates,
        string taps, string shown, string count)
    {
        var f = OpenChoice(wanted, type, limit, candidates);
        var hud = Hud(f);
        // The button starts hidden for the "up to" kind too; there it shows after the first tap
        // and stays when that tap is taken back.
        Assert.False(hud.buttonDoneSelect.Active);
        // The opening count uses the number asked for, not the number available: the second row
        // starts at 0/3 and ends at 2/2.
        Assert.Equal("0/" + wanted, hud.txtTargetNumber.Text);
        var k = 0;
        foreach (var tap in taps.Split(' '))
        {
            // The letter gives the index: 'c' - 'a' is 2, so the tap is on 2_2. Tapping a chosen
            // card takes it out again.
            f.In(() => f.Target.AddOrRemoveTarget("2_" + (tap[0] - 'a')));
            Assert.Equal(shown[k++] == '+', hud.buttonDoneSelect.Active);
        }
        Assert.Equal(count, hud.txtTargetNumber.Text);
        // Confirming hands the chosen cards to the ability and closes the request: no countdown is left behind.
        var chosen = f.Target.targetIDList.ToList();
        f.In(() => f.Target.DoneSelectTarget());
        Assert.False(f.Target.selectingTarget);
        Assert.False(f.Target.isCountingTime);
        Assert.False(hud.buttonDoneSelect.Active);
        // Sixteen seconds outlast the choice time, so a countdown that survived the confirmation
        // would have run out by now and could add hits to the damage checked next.
        f.StepSeconds(16);
        Assert.Equal(Enumerable.Range(0, candidates).Select(i => chosen.Contains("2_" + i) ? 1 : 0), Damage(f, candidates));
    }

    /// <summary>
    /// The limited exact kind takes the number wanted. The "up to" row and the row without a limit
    /// take all three candidates, although two and one were asked for.
    /// </summary>
    [Theory]
    // wanted, kind, limited, candidates, targets taken when the time runs out with one tapped
    [InlineData(2, Exact, true, 3, 2)]
    [InlineData(1, Exact, true, 3, 1)]
    [InlineData(2, UpTo, true, 3, 3)]
    [InlineData(1, Exact, false, 3, 3)]
    public void When_the_choice_time_runs_out_random_candidates_are_taken_and_the_partial_choice_is_dropped(int wanted,
        TargetCore.SelectNumberOfTargetType type, bool limit, int candidates, int taken)
    {
        var f = OpenChoice(wanted, type, limit, candidates);
        var me = f.Game.player1!;
        f.In(() => f.Target.AddOrRemoveTarget("2_0"));
        Assert.True(f.Target.isCountingTime);
        Assert.True(me.isPauseTime);
        // Read while the pause is already on, so the later comparison can ask for exact equality.
        var clock = me.TimeCastPhase;
        // The steps of 14.5 and 1 second bracket the end of the choice time: still open at 14.5,
        // over by 15.5.
        f.StepSeconds(14.5f);
        Assert.True(f.Target.selectingTarget);
        // The cast-phase clock is held while my player chooses.
        Assert.Equal(clock, me.TimeCastPhase);
        f.StepSeconds(1);
        Assert.False(f.Target.selectingTarget);
        Assert.False(me.isPauseTime);
        // Settling lets the damage land and also lets the cast-phase clock run again, which is why
        // it is below the held value at the end.
        f.Settle();
        Assert.Equal(taken, Damage(f, candidates).Sum());
        Assert.True(me.TimeCastPhase < clock);
    }

    [Fact]
    public void The_ai_and_automatic_choices_look_only_at_the_limit()
    {
        // No shuffle for automatic targets: the last ones in card-table order are kept.
        var f = new MatchFixture(new[] { Design("M") });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        foreach (var i in new[] { 0, 1, 2, 3 }) f.Place("2_" + i, "Monster" + (i + 1));
        // A bare effect serves as the receiver: ProcessTarget writes the settled ids into its
        // targetIDList, where the test can read them.
        var e = f.In(() => new Sanam.Platform.GameObject("probe").AddComponent<Effect>());
        e.card = f.Card("1_0");
        List<string> Settle(bool selectable, bool limit, bool shuffle, Player.ControlType chooser, TargetCore.SelectNumberOfTargetType type = Exact)
        {
            // The asking player's control type decides who chooses, so player1 is switched before
            // the request is made.
            f.Game.player1!.controlType = chooser;
            // The same effect receives the result of all five calls, so its list is emptied first
            // and copied on return; otherwise a later call could change an earlier result.
            e.targetIDList.Clear();
            var request = new TargetCore.Target
            {
                targetSouceType = TargetCore.TargetSouceType.Effect,
                selectable = selectable,
                limitNumberOfTarget = limit,
                randomTargetWhenNotSelectable = shuffle,
                selectNumberOfTargetType = type,
                numberOfTarget = 2,
                side = 2,
                fromPlayer = f.Game.player1,
                fromCard = e.card,
                fromEffect = e,
                targetCardIndividType = "All",
                targetCardZone = "Battlefield",
                targetCardLastZone = "All",
                targetCardType = "Monster",
            };
            f.In(() => f.Target.ProcessTarget(request));
            Assert.False(f.Target.selectingTarget);
            return e.targetIDList.ToList();
        }
        Assert.Equal(new[] { "2_2", "2_3" }, Settle(false, true, false, Player.ControlType.User));
        Assert.Equal(4, Settle(false, false, true, Player.ControlType.User).Count);
        // Shuffling leaves open which two are taken, so the check is for two different cards, not
        // for their names.
        Assert.Equal(2, Settle(false, true, true, Player.ControlType.User).Distinct().Count());
        // For the AI, "up to two" still ends with two cards, as the exact kind would.
        Assert.Equal(2, Settle(true, true, false, Player.ControlType.AI, UpTo).Distinct().Count());
        Assert.Equal(4, Settle(true, false, false, Player.ControlType.AI).Count);
    }

    /// <summary>
    /// Side 0 means both sides. Each side has five monster and five support slots, and position
    /// kinds count the free ones: side 1 has 5 - 1 = 4 monster slots, and both sides together 4 + 4
    /// = 8. CardAndPlayer for side 2 is 2_0 plus the player. The value 9, cast from a bare number,
    /// finds nothing.
    /// </summary>
    [Theory]
    // kind, side, expected count (side 1 has 1_0 in Monster1 and 1_3 in Support1; side 2 has 2_0 in Monster1)
    [InlineData(TargetCore.TargetSelectType.MonsterPos, 1, 4)]
    [InlineData(TargetCore.TargetSelectType.MonsterPos, 0, 8)]
    [InlineData(TargetCore.TargetSelectType.SupportPos, 1, 4)]
    [InlineData(TargetCore.TargetSelectType.SupportPos, 2, 5)]
    [InlineData(TargetCore.TargetSelectType.Player, 2, 1)]
    [InlineData(TargetCore.TargetSelectType.Player, 0, 2)]
    [InlineData(TargetCore.TargetSelectType.CardAndPlayer, 2, 2)]
    [InlineData(TargetCore.TargetSelectType.SpellPos, 1, 1)]
    [InlineData(TargetCore.TargetSelectType.LastBattlefieldPos, 1, 1)]
    [InlineData((TargetCore.TargetSelectType)9, 1, 0)]
    public void Counting_candidates_of_each_kind_marks_nothing(TargetCore.TargetSelectType kind, int side, int expected)
    {
        var f = new MatchFixture(new[] { Design("M"), Design("E", "Enchant") });
        f.StartBoard("M:M:M:E:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        f.Place("1_3", "Support1");
        f.Place("2_0", "Monster1");
        var request = new TargetCore.Target
        {
            targetSouceType = TargetCore.TargetSouceType.Effect,
            targetSelectType = kind,
            side = side,
            fromPlayer = f.Game.player1,
            fromCard = f.Card("1_0"),
            targetCardIndividType = "All",
            targetCardZone = "Battlefield",
            targetCardLastZone = "All",
            targetCardType = "Monster",
        };
        Assert.Equal(expected, f.In(() => f.Target.GetNumberOfTarget(request)));
        Assert.False(f.Target.selectingTarget);
        Assert.Empty(f.Target.avaliableTargetIDList);
        Assert.Equal(0, f.Target.NumberOfAvaliableTarget);
        Assert.DoesNotContain(f.Game.allGameCards, c => c.targetable);
        // A marker that does not exist counts as one that is not shown.
        Assert.False(f.Target.targetPlayer_My?.ActiveSelf ?? false);
        Assert.False(f.Target.targetPlayer_Opponent?.ActiveSelf ?? false);
    }
}
