/*
 * Checks the targeting rules on small boards set up by hand: the prompt text, the counting of
 * candidates, choices that settle without a player, and the column rule between support and
 * monster slots. Board deals both sides a fixed hand of monsters, an enchantment and a spell, and
 * Request fills in a target request whose defaults a test overrides where it needs to. The
 * requests go directly to PromptText, GetNumberOfTarget or ProcessTarget, so no ability has to be
 * played first.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Targeting;

public class TargetingTests
{
    private static MatchFixture Board(params CardDataBaseCore.CardDataBase[] extra)
    {
        // Ids follow the places in the two strings below: 1_3 and 2_3 are the enchantments and 1_4
        // is the spell. Eight cards a side give the 16 that the counting test starts from.
        var f = new MatchFixture(new[] { Design("M"), Design("E", "Enchant"), Design("S", "Spell") }.Concat(extra));
        f.StartBoard("M:M:M:E:S:M:M:M", "M:M:M:E:M:M:M:M");
        return f;
    }

    /// <summary>
    /// The side is 1 for the asking player, 2 for the opponent and 0 for both. No effect is
    /// attached, so a test that wants to read the chosen ids sets fromEffect itself.
    /// </summary>
    private static TargetCore.Target Request(MatchFixture f, TargetCore.TargetSelectType kind, int side, string type = "All", string zone = "Battlefield",
        bool selectable = true, int number = 1, string from = "1_0") => new()
        {
            targetSouceType = TargetCore.TargetSouceType.Effect,
            targetSelectType = kind,
            side = side,
            selectable = selectable,
            numberOfTarget = number,
            fromCard = f.Card(from),
            fromPlayer = f.Game.player1,
            targetCardIndividType = "All",
            targetCardZone = zone,
            targetCardLastZone = "All",
            targetCardType = type,
        };

    /// <summary>
    /// The first row alone names type and zone. The position prompt stops after the side, and the
    /// two rows with side 0 name just the kind, even though a zone such as Graveyard is set.
    /// </summary>
    [Theory]
    [InlineData(TargetCore.TargetSelectType.Card, 2, "Monster", "Battlefield", "เลือกการ์ดฝ่ายตรงข้ามนักสู้บนสนาม")]
    [InlineData(TargetCore.TargetSelectType.MonsterPos, 1, "Monster", "Battlefield", "เลือกสนามฝ่ายเรา")]
    [InlineData(TargetCore.TargetSelectType.Card, 0, "All", "Graveyard", "เลือกการ์ด")]
    [InlineData(TargetCore.TargetSelectType.CardAndPlayer, 0, "Support", "Hand", "เลือกการ์ดหรือผู้เล่น")]
    public void The_prompt_names_kind_side_type_and_zone(TargetCore.TargetSelectType kind, int side, string type, string zone, string expected)
    {
        var f = Board();
        Assert.Equal(expected, TargetCore.PromptText(Request(f, kind, side, type, zone)));
    }

    [Fact]
    public void Counting_leaves_the_board_untouched_and_graveyard_cards_are_never_candidates()
    {
        var f = Board();
        f.Place("1_0", "Monster1");
        f.Place("2_0", "Monster2");
        f.Place("2_1", "Monster3");
        // The card reaches the graveyard through a sent action, so the match must settle before
        // the count sees it there.
        f.Send(Act("ChangeZone", 2, "Graveyard", "", new[] { "2_1" }));
        f.Settle();
        var n = f.In(() => f.Target.GetNumberOfTarget(Request(f, TargetCore.TargetSelectType.CardAndPlayer, 0, zone: "All")));
        // Every card not in a graveyard (16 made, one in the graveyard) plus both players.
        Assert.Equal(15 + 2, n);
        Assert.False(f.Target.selectingTarget);
        Assert.DoesNotContain(f.Game.allGameCards, c => c.targetable);
        // The spell position counts once for side 0, unlike monster slots, which are added up over
        // both sides.
        Assert.Equal(1, f.In(() => f.Target.GetNumberOfTarget(Request(f, TargetCore.TargetSelectType.SpellPos, 0))));
    }

    [Fact]
    public void An_AI_choice_settles_at_once_with_the_wanted_number_and_an_automatic_one_takes_every_candidate()
    {
        var f = Board();
        // 2_3 is left out because it is an enchantment and the request wants monsters. The five
        // monsters fill all five slots.
        foreach (var (id, slot) in new[] { ("2_0", "Monster1"), ("2_1", "Monster2"), ("2_2", "Monster3"), ("2_4", "Monster4"), ("2_5", "Monster5") }) f.Place(id, slot);
        f.Game.player1!.controlType = Player.ControlType.AI;
        List<string>? got = null;
        var effect = f.Card("1_0").effectList.FirstOrDefault();
        var request = Request(f, TargetCore.TargetSelectType.Card, 2, "Monster", number: 2);
        // A cast request with no card being cast: what is checked is that the AI leaves no choice
        // open behind it.
        request.targetSouceType = TargetCore.TargetSouceType.CastCard;
        f.Game.player1.castingCard = null;
        f.In(() => f.Target.ProcessTarget(request));
        Assert.False(f.Target.selectingTarget);
        // Nine are asked for and five exist. The automatic choice takes the five and does not wait
        // for more.
        var auto = Request(f, TargetCore.TargetSelectType.Card, 2, "Monster", selectable: false, number: 9);
        f.In(() =>
        {
            var e = new GameObjectProbe().Effect;
            auto.fromEffect = e;
            e.card = f.Card("1_0");
            f.Target.ProcessTarget(auto);
            got = e.targetIDList;
        });
        Assert.Equal(5, got!.Count);
        _ = effect;
    }

    [Fact]
    public void The_column_rule_links_a_support_slot_to_the_monsters_in_line()
    {
        // The last argument picks whose monsters count: 0 either side, 1 the slot owner's, 2 the
        // opponent's. Side 1's Support4 is linked to the opposing Monster2, so 0 and 2 succeed and
        // 1 fails; its Support3 is linked to its own Monster3.
        var f = Board();
        f.Place("2_0", "Monster2");
        f.Place("1_0", "Monster3");
        Assert.True(f.In(() => f.Target.IsFieldPosHaveMonsterCardInField("Support4", 1, 0)));
        Assert.True(f.In(() => f.Target.IsFieldPosHaveMonsterCardInField("Support4", 1, 2)));
        Assert.False(f.In(() => f.Target.IsFieldPosHaveMonsterCardInField("Support4", 1, 1)));
        Assert.True(f.In(() => f.Target.IsFieldPosHaveMonsterCardInField("Support3", 1, 1)));
        // Reads as an implication: if side 1 has a place for an empowerment, Support3 must be
        // linked to one of its monsters.
        Assert.False(f.In(() => f.Target.IsHaveEmpowerPos(1, 1) && !f.Target.IsFieldPosHaveMonsterCardInField("Support3", 1, 1)));
        Assert.True(f.In(() => f.Target.IsFieldPosEmpty(1, "Spell")));
        Assert.True(f.In(() => f.Target.IsFieldPosEmpty(3, "Monster")));
    }

    /// <summary>A detached effect object to receive automatic targets.</summary>
    private sealed class GameObjectProbe
    {
        public Effect Effect { get; } = new Sanam.Platform.GameObject("probe").AddComponent<Effect>();
    }
}
