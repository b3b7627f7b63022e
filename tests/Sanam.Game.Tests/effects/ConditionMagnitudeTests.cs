/*
 * Pins down how effects read numbers and conditions from the board. Board lays out one fixed
 * position; the tables then ask Effect.Condition whether it holds for an owner card, and
 * Effect.Magnitue what number it yields. The last test runs the whole path instead: a CallEffect
 * action works out the magnitudes of an effect and adds them to a card's attributes. Expected
 * values are counts of the cards placed, so a change to Board or its deck strings shifts many rows
 * at once.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Effects;

public class ConditionMagnitudeTests
{
    /// <summary>
    /// Side 1: monsters 1_0, 1_1, 1_2 in Monster1..3, enchantment 1_3 in Support1, counter 1_4 in Support2;
    /// side 2: monster 2_0 in Monster3 (it faces 1_2), enchantment 2_1 in Support1. Hands hold the rest.
    /// </summary>
    private static MatchFixture Board()
    {
        var f = new MatchFixture(new[] { Design("M"), Design("E", "Enchant"), Design("C", "Counter"), Design("S", "Spell") });
        // A card's id is its side and its position in this string, counted from 0: the E at
        // position 3 of side 1 is 1_3. Reordering a string therefore changes which card the ids
        // below stand for.
        f.StartBoard("M:M:M:E:C:S:M:M", "M:E:S:M:M:M:M:M");
        foreach (var (id, slot) in new[] { ("1_0", "Monster1"), ("1_1", "Monster2"), ("1_2", "Monster3"), ("1_3", "Support1"), ("1_4", "Support2"), ("2_0", "Monster3"), ("2_1", "Support1") })
            f.Place(id, slot);
        return f;
    }

    /// <summary>
    /// The monster rows add up: three on side 1, two without the owner itself, one on side 2, four
    /// together. The "All" zone takes two rows: Equal 0 passes and Less 0 fails, which only a count
    /// of zero allows. On the boundary, Less and More both fail with one enchantment and the number
    /// 1, so neither accepts equality.
    /// </summary>
    [Theory]
    // owner, card type, zone, side, include self, logic, magnitude, expected
    [InlineData("1_0", "Monster", "Battlefield", Effect.CardSide.Friendly, true, Effect.ConditionLogicType.Equal, 3, true)]
    [InlineData("1_0", "Monster", "Battlefield", Effect.CardSide.Friendly, false, Effect.ConditionLogicType.Equal, 2, true)]
    [InlineData("1_0", "Monster", "Battlefield", Effect.CardSide.Opponent, false, Effect.ConditionLogicType.Equal, 1, true)]
    [InlineData("1_0", "Monster", "Battlefield", Effect.CardSide.All, true, Effect.ConditionLogicType.Equal, 4, true)]
    [InlineData("1_0", "Monster", "Hand", Effect.CardSide.Opponent, true, Effect.ConditionLogicType.Equal, 4, true)]
    // zones are matched exactly: "All" counts nothing
    [InlineData("1_0", "Monster", "All", Effect.CardSide.All, true, Effect.ConditionLogicType.Equal, 0, true)]
    [InlineData("1_0", "Monster", "All", Effect.CardSide.All, true, Effect.ConditionLogicType.Less, 0, false)]
    // "Less" passes when the number is below the count, "More" when it is above
    [InlineData("1_0", "Enchant", "Battlefield", Effect.CardSide.Opponent, true, Effect.ConditionLogicType.Less, 0, true)]
    [InlineData("1_0", "Enchant", "Battlefield", Effect.CardSide.Opponent, true, Effect.ConditionLogicType.Less, 1, false)]
    [InlineData("1_0", "Spell", "Battlefield", Effect.CardSide.All, true, Effect.ConditionLogicType.More, 1, true)]
    [InlineData("1_0", "Enchant", "Battlefield", Effect.CardSide.Opponent, true, Effect.ConditionLogicType.More, 1, false)]
    // types are matched exactly: "Support" is no group here
    [InlineData("1_0", "Support", "Battlefield", Effect.CardSide.All, true, Effect.ConditionLogicType.Equal, 0, true)]
    // an unknown logic passes
    [InlineData("1_0", "Spell", "Battlefield", Effect.CardSide.All, true, (Effect.ConditionLogicType)9, 7, true)]
    public void A_count_condition_compares_its_number_with_the_matching_cards(string owner, string type, string zone, Effect.CardSide side, bool self,
        Effect.ConditionLogicType logic, int magnitude, bool expected)
    {
        var f = Board();
        // conditionCompareType keeps its default, which is the counting kind these rows rely on.
        var c = new Effect.Condition { detail = type, zone = zone, conditionSide = side, includeSelf = self, conditionLogicType = logic, magnitue = magnitude };
        Assert.Equal(expected, f.In(() => c.CheckCondition(f.Card(owner))));
    }

    [Fact]
    public void A_facing_condition_holds_only_while_an_opposing_card_stands_across()
    {
        var f = Board();
        // As a count this could not hold, since 99 is not below any number of cards here. A true
        // result shows that facing alone decides and that number and logic are ignored.
        var c = new Effect.Condition { conditionCompareType = Effect.ConditionCompareType.VersusOpponentMonster, magnitue = 99, conditionLogicType = Effect.ConditionLogicType.Less };
        Assert.True(f.In(() => c.CheckCondition(f.Card("1_2"))));
        // 1_0 is a monster with nobody across from it, and 1_3 below stands in a support slot, so
        // neither faces a card.
        Assert.False(f.In(() => c.CheckCondition(f.Card("1_0"))));
        Assert.False(f.In(() => c.CheckCondition(f.Card("1_3"))));
        // A compare type outside the enum lets the condition pass, just as an unknown logic does.
        Assert.True(f.In(() => new Effect.Condition { conditionCompareType = (Effect.ConditionCompareType)7 }.CheckCondition(f.Card("1_0"))));
        // The opposing monster leaves and the same condition object turns false, so the answer
        // follows the board and is not remembered.
        f.Send(Act("ChangeZone", 2, "Graveyard", "", new[] { "2_0" }));
        f.Settle();
        Assert.False(f.In(() => c.CheckCondition(f.Card("1_2"))));
    }

    private static Effect.Magnitue DependOn(string zone, string type, bool self, Effect.CardSide side, int factor) => new()
    {
        magnitueType = Effect.MagnitueType.DependOn,
        dependOnZone = zone,
        dependOnType = type,
        includeSelf = self,
        dependOnSide = side,
        dependOnMultiplyWithNumber = factor,
    };

    /// <summary>
    /// Counts are multiplied by the factor: two other friendly monsters times 2 give 4, two spells
    /// in hand times 3 give 6. Unlike in a condition, "Support" is a group here and finds 3 cards,
    /// the two enchantments and the counter, and an empty type matches all 7 cards on the
    /// battlefield. An unknown magnitude type yields 0 even with constantNumber set, where an
    /// unknown condition passes.
    /// </summary>
    public static TheoryData<string, Effect.Magnitue, int> Magnitudes => new()
    {
        { "1_0", new Effect.Magnitue(), 0 },
        { "1_0", Const(3), 3 },
        { "1_0", DependOn("Battlefield", "Monster", false, Effect.CardSide.Friendly, 2), 4 },
        { "1_0", DependOn("Battlefield", "Monster", true, Effect.CardSide.Opponent, 1), 1 },
        { "1_0", DependOn("Battlefield", "Support", true, Effect.CardSide.All, 1), 3 },
        { "1_0", DependOn("Battlefield", "", true, Effect.CardSide.All, 1), 7 },
        { "1_0", DependOn("All", "", true, Effect.CardSide.All, 1), 0 },
        { "1_0", DependOn("Hand", "Spell", true, Effect.CardSide.All, 3), 6 },
        // a count times a huge factor stops at the ends of the range: it never wraps to the other sign
        { "1_0", DependOn("Hand", "Spell", true, Effect.CardSide.All, int.MaxValue), int.MaxValue },
        { "1_0", DependOn("Hand", "Spell", true, Effect.CardSide.All, int.MinValue), int.MinValue },
        // without a known owner the side filter and the self rule have nothing to compare with
        { "9_9", DependOn("Battlefield", "Monster", false, Effect.CardSide.Friendly, 1), 4 },
        { "1_2", new Effect.Magnitue { magnitueType = Effect.MagnitueType.VersusOpponentMonster, versusOpponentMonsterWithNumber = 5 }, 5 },
        { "1_0", new Effect.Magnitue { magnitueType = Effect.MagnitueType.VersusOpponentMonster, versusOpponentMonsterWithNumber = 5 }, 0 },
        { "1_3", new Effect.Magnitue { magnitueType = Effect.MagnitueType.VersusOpponentMonster, versusOpponentMonsterWithNumber = 5 }, 0 },
        { "1_0", new Effect.Magnitue { magnitueType = (Effect.MagnitueType)5, constantNumber = 4 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Magnitudes))]
    public void A_magnitude_yields_its_number_from_the_board(string owner, Effect.Magnitue magnitude, int expected)
    {
        var f = Board();
        Assert.Equal(expected, f.In(() => magnitude.GetMagnitue(owner)));
    }

    [Fact]
    public void A_facing_magnitude_falls_to_zero_when_the_opposing_card_leaves_and_the_numbers_reach_the_action()
    {
        var versus = new Effect.Magnitue { magnitueType = Effect.MagnitueType.VersusOpponentMonster, versusOpponentMonsterWithNumber = 2 };
        // The order of TargetMagnitueList matters: for AddAttribute the first number goes to ATK
        // and the second to HP. One depends on facing and the other on the monster count, so the
        // two can be told apart.
        var buff = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "go",
            Action = "AddAttribute",
            ActionDetail = "Permanent:Stack",
            TargetEffect = Auto(TargetCore.TargetSelectType.Card, CardDataBaseCore.SideData.Friendly),
            TargetMagnitueList = { versus, DependOn("Battlefield", "Monster", true, Effect.CardSide.All, 1) },
        };
        // The effect targets its own card, so the changes are read from 1_0.
        buff.TargetEffect.targetCardIndividType = CardDataBaseCore.CardIndividTypeData.Self;
        var f = new MatchFixture(new[] { Design("B", atk: 1, hp: 1, effects: buff), Design("M") });
        f.StartBoard("B:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster2");
        // Slots face each other mirrored: Monster2 looks at Monster4, as Monster3 looks at
        // Monster3 on the other board. With 2_0 in Monster2 the facing number would be 0.
        f.Place("2_0", "Monster4");
        f.Send(Act("CallEffect", 1, "go", "1_0"));
        f.Settle();
        var card = f.Card("1_0");
        // Facing gives 2 and the two monsters on the battlefield give 2, so the 1/1 card becomes
        // 3/3.
        Assert.Equal(new[] { 2, 2 }, card.effectList[0].ActionMagnitueList);
        Assert.Equal((3, 3), (card.GetATK(), card.GetHP()));
        // Both actions are sent before one Settle, and their order counts: the monster has to be
        // gone when the effect works out its numbers.
        f.Send(Act("ChangeZone", 2, "Graveyard", "", new[] { "2_0" }));
        f.Send(Act("CallEffect", 1, "go", "1_0"));
        f.Settle();
        // The list now holds the second call's numbers, 0 for facing and 1 for the monster left.
        // They stack on the earlier gain: ATK 3 + 0 = 3 and HP 3 + 1 = 4.
        Assert.Equal(new[] { 0, 1 }, card.effectList[0].ActionMagnitueList);
        Assert.Equal((3, 4), (card.GetATK(), card.GetHP()));
    }
}
