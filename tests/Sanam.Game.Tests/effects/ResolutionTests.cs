/*
 * Plays small matches through MatchFixture and checks what happens once an ability has been
 * called: activation limits, conditions, target search, follow-up calls and moves to the
 * graveyard. A test builds designs from EffectData, sets up and places cards, then sends actions
 * and lets the match settle. Results are read from the players, the cards and f.Processed, the
 * list of actions carried out. That list also holds the setup's actions, so tests that count or
 * order its entries clear it just before the step they examine.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Effects;

public class ResolutionTests
{
    /// <summary>
    /// Heal and Mana both use this one value. A case that needs another target assigns a new one to
    /// TargetEffect instead of changing this one, so the other abilities keep theirs.
    /// </summary>
    private static readonly CardDataBaseCore.TargetData MyPlayer = Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly);

    /// <summary>An ability started by a call of its name that heals its player by 1, then calls "next".</summary>
    private static CardDataBaseCore.EffectData Heal(string call = "go", string next = "next") => new()
    {
        EffectRefCallID = call,
        CallNextEffectRefCallID = next,
        Action = "HealPlayer",
        TargetEffect = MyPlayer,
        TargetMagnitueList = { Const(1) },
    };

    /// <summary>The follow-up: one more mana for its player.</summary>
    private static CardDataBaseCore.EffectData Mana(string call = "next") => new()
    {
        EffectRefCallID = call,
        Action = "AddMana",
        TargetEffect = MyPlayer,
        TargetMagnitueList = { Const(1) },
    };

    /// <summary>
    /// The ability name travels as the action's detail and the card ID as its card, which is how
    /// the tests later find "CallEffect" entries in f.Processed.
    /// </summary>
    private static void Call(MatchFixture f, string cardID, string name, int side = 1) => f.Send(Act("CallEffect", side, name, cardID));

    [Fact]
    public void A_constant_limit_counts_per_turn_for_a_monster_and_per_match_for_an_enchantment_and_a_spent_start_still_calls_its_follow_up()
    {
        // The limit of 1 sits on the heal only. Mana has none, so the mana gained counts how many
        // follow-up calls were made, spent starts included.
        var limited = Heal();
        limited.limitNumberOfActivate = Effect.LimitNumberOfActivate.Constant;
        limited.NumberOfLimitActivate = 1;
        var f = new MatchFixture(new[] { Design("L", effects: [limited, Mana()]), Design("LE", "Enchant", effects: [limited, Mana()]), Design("M") });
        f.StartBoard("L:LE:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        f.Place("1_1", "Support1");
        var p1 = f.Game.player1!;
        var (hp, mana) = (p1.HP, p1.Mana);
        // Two calls per card: the first heals and the second finds the limit spent. That gives 2
        // heals from 4 calls, but 4 mana, since a spent start still calls "next".
        foreach (var id in new[] { "1_0", "1_0", "1_1", "1_1" }) Call(f, id, "go");
        f.Settle();
        Assert.Equal(hp + 2, p1.HP);
        Assert.Equal(mana + 4, p1.Mana);
        Assert.Equal(1, f.Card("1_0").effectList[0].NumberOfActivate);
        Assert.Equal(1, f.Card("1_1").effectList[0].NumberOfActivate);
        // The end of the turn frees the monster's ability, not the enchantment's.
        f.Send(Act("TurnAndPhase", 1, "Battle", "", new[] { "1" }));
        f.Send(Act("TurnAndPhase", 1, "End", "", new[] { "1" }));
        f.Settle();
        Assert.Equal(0, f.Card("1_0").effectList[0].NumberOfActivate);
        Assert.Equal(1, f.Card("1_1").effectList[0].NumberOfActivate);
        (hp, mana) = (p1.HP, p1.Mana);
        // Only the monster's counter is back at 0, so of these two calls one heals (+1 HP), while
        // both reach the follow-up (+2 mana).
        foreach (var id in new[] { "1_0", "1_1" }) Call(f, id, "go");
        f.Settle();
        Assert.Equal(hp + 1, p1.HP);
        Assert.Equal(mana + 2, p1.Mana);
    }

    [Theory]
    // what stands in the ability's way; whether it heals; the follow-up runs in every case
    [InlineData("nothing", true)]
    [InlineData("may", true)]
    [InlineData("failing condition", false)]
    [InlineData("passing condition", true)]
    [InlineData("zero targets wanted", false)]
    [InlineData("no candidate", false)]
    public void Only_the_action_depends_on_targets_and_conditions_the_follow_up_call_is_always_made(string obstacle, bool heals)
    {
        // Each case alters this first ability alone. The follow-up stays the same, so one more
        // mana is expected whatever the obstacle.
        var first = Heal();
        switch (obstacle)
        {
            case "may":
                first.May = true;
                break;
            case "failing condition":
                // No spell lies on the battlefield, so the count is 0: it fails against 5 here and
                // passes against 0 in the next case.
                first.conditionList.Add(new Effect.Condition { detail = "Spell", zone = "Battlefield", conditionLogicType = Effect.ConditionLogicType.Equal, magnitue = 5 });
                break;
            case "passing condition":
                first.conditionList.Add(new Effect.Condition { detail = "Spell", zone = "Battlefield", conditionLogicType = Effect.ConditionLogicType.Equal, magnitue = 0 });
                break;
            case "zero targets wanted":
                first.TargetEffect = Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly, 0);
                break;
            case "no candidate":
                // The opponent's deck holds only copies of M, so a search for an opposing spell
                // comes back empty. This differs from the case above, where a player exists but 0
                // targets are asked for.
                first.TargetEffect = Auto(TargetCore.TargetSelectType.Card, CardDataBaseCore.SideData.Opponent);
                first.TargetEffect.targetCardType = CardDataBaseCore.CardTypeData.Spell;
                break;
        }
        var f = new MatchFixture(new[] { Design("A", effects: [first, Mana()]), Design("M") });
        f.StartBoard("A:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        var p1 = f.Game.player1!;
        var (hp, mana) = (p1.HP, p1.Mana);
        f.Processed.Clear();
        Call(f, "1_0", "go");
        f.Settle();
        Assert.Equal(heals ? hp + 1 : hp, p1.HP);
        Assert.Equal(mana + 1, p1.Mana);
        Assert.Equal(heals ? 1 : 0, f.Processed.Count(a => a.action == "HealPlayer"));
        var follow = f.Processed.Single(a => a.action == "CallEffect" && a.actionDetail == "next");
        Assert.Equal("1_0", follow.cardID);
        // The follow-up call carries the ID of the ability that made it: card 1_0, ability index
        // 0. The called Mana ability would be 1_0_1.
        Assert.Equal("1_0_0", follow.effectID);
    }

    [Fact]
    public void A_chain_of_calls_runs_one_link_per_action_in_order()
    {
        // Each ability names the next one: "go" calls "b", "b" calls "c", and the last has no
        // follow-up, which ends the chain.
        var f = new MatchFixture(new[] { Design("A", effects: [Heal("go", "b"), Heal("b", "c"), Mana("c")]), Design("M") });
        f.StartBoard("A:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        f.Processed.Clear();
        Call(f, "1_0", "go");
        f.Settle();
        // A link's own action comes before the call to the next link. Heals and mana have no
        // detail, hence nothing after their colon.
        Assert.Equal(new[] { "CallEffect:go", "HealPlayer:", "CallEffect:b", "HealPlayer:", "CallEffect:c", "AddMana:" },
            f.Processed.Select(a => a.action + ":" + a.actionDetail));
        Assert.Equal(new[] { "1_0_0", "1_0_1", "1_0_2" }, f.Processed.Where(a => a.action is "HealPlayer" or "AddMana").Select(a => a.effectID));
    }

    [Fact]
    public void An_effect_waits_before_finding_targets_while_another_choice_is_open()
    {
        var f = new MatchFixture(new[] { Design("A", effects: [Heal(next: "")]), Design("M") });
        f.StartBoard("A:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        var p1 = f.Game.player1!;
        var hp = p1.HP;
        // My player starts dragging a card: its cast request stays open.
        f.In(() => p1.SelectCardToCast(f.Card("1_1")));
        Assert.True(f.Target.selectingTarget);
        Call(f, "1_0", "go");
        // Two seconds pass with the other choice still open, yet the called ability must stay at
        // CheckMay and leave the HP alone.
        f.StepSeconds(2);
        var effect = f.Card("1_0").effectList[0];
        Assert.Equal(Effect.ProcessEffectState.CheckMay, effect.state);
        Assert.Equal(hp, p1.HP);
        // Closing the open choice is all the waiting ability needs. It then heals without a second
        // call and returns to None.
        f.In(() => f.Target.CancelSelectTarget());
        f.Settle();
        Assert.Equal(Effect.ProcessEffectState.None, effect.state);
        Assert.Equal(hp + 1, p1.HP);
    }

    [Fact]
    public void A_move_to_the_graveyard_names_its_last_target_and_a_move_onto_the_board_its_own_card()
    {
        var toGrave = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "grave",
            Action = "ChangeZone",
            ActionDetail = "Graveyard",
            TargetEffect = Auto(TargetCore.TargetSelectType.Card, CardDataBaseCore.SideData.Opponent),
        };
        // With the target limit off, the search takes both opposing monsters rather than a set
        // number of them.
        toGrave.TargetEffect.limitNumberOfTarget = false;
        var f = new MatchFixture(new[] { Design("A", effects: toGrave), Design("M") });
        f.StartBoard("A:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        f.Place("2_0", "Monster1");
        f.Place("2_1", "Monster2");
        f.Processed.Clear();
        Call(f, "1_0", "grave");
        f.Settle();
        var move = f.Processed.Single(a => a.effectID == "1_0_0");
        // One action moves both cards. Its cardID is the last entry of the target list, not the
        // card 1_0 that owns the ability.
        Assert.Equal("2_1", move.cardID);
        Assert.Equal(new[] { "2_0", "2_1" }, move.targetIDList);
        Assert.Equal(Zone.Graveyard, f.Card("2_1").Zone);
    }

    /// <summary>
    /// Needs an opposing card to buff. Side 2 places nothing in the test below, so the search made
    /// on arrival finds no target.
    /// </summary>
    private static CardDataBaseCore.EffectData BuffOpposingMonsterOnArrival() => new()
    {
        TriggerEvent = { EffectCore.EffectTrigger.OnBattlefield },
        Action = "AddAttribute",
        ActionDetail = "Permanent:Stack",
        TargetEffect = Auto(TargetCore.TargetSelectType.Card, CardDataBaseCore.SideData.Opponent),
        TargetMagnitueList = { Const(1), Const(1) },
    };

    [Theory]
    [InlineData("Empower", 1, "Graveyard")]
    [InlineData("Empower", 2, "Graveyard")]
    [InlineData("Enchant", 1, "Battlefield")]
    public void An_empowerment_that_finds_no_target_goes_to_the_graveyard_once(string type, int abilities, string zone)
    {
        // The row with two abilities has both fail on the same arrival, which would show a second
        // move to the graveyard if each failure sent the card there.
        var f = new MatchFixture(new[]
        {
            Design("P", type, effects: Enumerable.Range(0, abilities).Select(_ => BuffOpposingMonsterOnArrival()).ToArray()),
            Design("M"),
        });
        f.StartBoard("P:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Processed.Clear();
        f.Place("1_0", "Support2");
        f.Settle();
        var card = f.Card("1_0");
        Assert.Equal(zone, card.Zone.Name());
        var graveyardMoves = f.Processed.Count(a => a.action == "ChangeZone" && a.actionDetail == "Graveyard" && a.targetIDList.Contains("1_0"));
        Assert.Equal(zone == "Graveyard" ? 1 : 0, graveyardMoves);
        // Looks at the pile as well as the actions: a card added twice would give 2 here even if
        // only one move had been recorded.
        Assert.Equal(zone == "Graveyard" ? 1 : 0, f.Game.player1!.graveyardCardList.Count(c => c == card));
    }
}
