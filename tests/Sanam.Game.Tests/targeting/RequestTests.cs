using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Targeting;

/// <summary>A target request is one value: one open at a time, answered once, and nothing of it reaches the next.</summary>
public class RequestTests
{
    /// <summary>
    /// Side 1 (my player) holds two "A" cards, 1_0 and 1_1, whose ability "go" asks to choose one opposing monster;
    /// side 2 has 2_0 and 2_1 on the board. 1_0's ability is called and its choice left open.
    /// </summary>
    private static MatchFixture OpenChoice()
    {
        var choose = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "go",
            Action = "DealDamage",
            ActionDetail = "Spell",
            TargetEffect = new CardDataBaseCore.TargetData
            {
                targetSelectType = TargetCore.TargetSelectType.Card,
                targetSide = CardDataBaseCore.SideData.Opponent,
                targetCardType = CardDataBaseCore.CardTypeData.Monster,
                TargetNumberOfTarget = Const(1),
            },
            TargetMagnitueList = { Const(1) },
        };
        var f = new MatchFixture(new[] { Design("A", effects: choose), Design("M", hp: 9) });
        f.StartBoard("A:A:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("2_0", "Monster1");
        f.Place("2_1", "Monster2");
        f.Send(Act("CallEffect", 1, "go", "1_0"));
        for (var i = 0; i < 30 && !f.Target.selectingTarget; i++) f.Step();
        Assert.True(f.Target.selectingTarget);
        return f;
    }

    [Fact]
    public void While_a_choice_is_open_no_other_request_opens_and_an_answered_one_never_opens_again()
    {
        var f = OpenChoice();
        var first = f.Target.OpenRequest!;
        Assert.Equal(new[] { "2_0", "2_1" }, first.Candidates);

        // Another ability reaching its target step is refused and goes back to waiting; the open choice is untouched.
        var second = f.Card("1_1").effectList[0];
        second.playerProcessSide = 1;
        f.In(() => second.ChangeState(Effect.ProcessEffectState.FindTarget));
        Assert.Equal(Effect.ProcessEffectState.CheckMay, second.state);
        // A cast cannot be chosen over an ability's choice either.
        var me = f.Game.player1!;
        f.In(() => me.SelectCardToCast(f.Card("1_2")));
        Assert.Null(me.castingCard);
        Assert.Same(first, f.Target.OpenRequest);
        Assert.Equal(new[] { "2_0", "2_1" }, first.Candidates);
        Assert.False(f.In(() => f.Target.ProcessTarget(first)));

        f.In(() => f.Target.AddOrRemoveTarget("2_1"));
        f.In(() => f.Target.DoneSelectTarget());
        Assert.Equal(TargetRequest.RequestState.Answered, first.State);
        Assert.Equal(new[] { "2_1" }, first.Chosen);

        // The waiting ability now opens a request of its own, empty of the first one's choice.
        for (var i = 0; i < 30 && f.Target.OpenRequest?.FromEffect != second; i++) f.Step();
        var next = f.Target.OpenRequest!;
        Assert.NotSame(first, next);
        Assert.Same(second, next.FromEffect);
        Assert.Empty(next.Chosen);
        Assert.False(first.Toggle("2_0"));
        Assert.False(f.In(() => f.Target.ProcessTarget(first)));
        Assert.Equal(new[] { "2_1" }, first.Chosen);
        Assert.Same(next, f.Target.OpenRequest);
    }

    [Fact]
    public void A_new_cast_choice_replaces_the_open_cast_choice_instead_of_adding_to_it()
    {
        var f = new MatchFixture(new[] { Design("M") });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster2");
        var me = f.Game.player1!;
        f.In(() => me.SelectCardToCast(f.Card("1_1")));
        var earlier = f.Target.OpenRequest!;
        f.In(() => me.SelectCardToCast(f.Card("1_2")));
        var now = f.Target.OpenRequest!;
        Assert.Equal(TargetRequest.RequestState.Cancelled, earlier.State);
        Assert.Same(f.Card("1_2"), now.FromCard);
        Assert.Equal(new[] { "Monster1", "Monster3", "Monster4", "Monster5" }, now.Candidates);
        Assert.Equal(now.Candidates, f.Target.avaliableTargetIDList);
    }

    [Fact]
    public void A_tap_while_no_choice_is_open_chooses_nothing_for_the_next_request()
    {
        var f = new MatchFixture(new[] { Design("M") });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        var hud = f.In(() => UICore.Instance!);
        Assert.False(f.In(() => f.Target.AddOrRemoveTarget("P1")));
        Assert.False(hud.buttonDoneSelect.Active);
        Assert.Empty(f.Target.targetIDList);

        var e = f.In(() => new Sanam.Platform.GameObject("probe").AddComponent<Effect>());
        e.card = f.Card("1_0");
        var ask = new TargetCore.Target
        {
            targetSouceType = TargetCore.TargetSouceType.Effect,
            selectable = false,
            limitNumberOfTarget = false,
            targetSelectType = TargetCore.TargetSelectType.Player,
            side = 2,
            fromPlayer = f.Game.player1,
            fromCard = e.card,
            fromEffect = e,
        };
        Assert.True(f.In(() => f.Target.ProcessTarget(ask)));
        Assert.Equal(new[] { "P2" }, e.targetIDList);
        Assert.False(f.Target.selectingTarget);
    }
}
