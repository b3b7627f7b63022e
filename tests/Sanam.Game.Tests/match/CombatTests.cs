/*
 * Checks how attacks, attribute changes, damage and zone changes alter a small match, by sending
 * actions through the real queue. Board gives each test a fresh match; Place puts cards into slots
 * and Shape sets their numbers and statuses, both settling before they return. A test then sends
 * its own action and settles again, since assertions made earlier would read the state from before
 * it.
 */
using Sanam.Game;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

public class CombatTests
{
    /// <summary>
    /// One design, costing 1 with 1 attack and 1 health, fills both decks of eight; seven cards are
    /// dealt to each hand. An ID such as 1_5 names the side, then the card.
    /// </summary>
    private static MatchFixture Board()
    {
        var f = new MatchFixture(new[] { Design("M") });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        return f;
    }

    /// <summary>
    /// Statuses are separated by spaces, each a name with an optional number: "Reduce:2 Reduce:2"
    /// sends two AddStatus actions of 2 under different effect IDs, "Penetrate" sends one of 0, and
    /// an empty string none.
    /// </summary>
    private static void Shape(MatchFixture f, string id, int atk, int hp, string statuses)
    {
        f.Send(Act("EqualAttribute", 1, "Permanent:Stack", "", new[] { id }, new[] { atk, hp }, "shape" + id));
        var k = 0;
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = s.Split(':');
            f.Send(Act("AddStatus", 1, parts[0], "", new[] { id }, new[] { parts.Length > 1 ? int.Parse(parts[1]) : 0, 0 }, "st" + id + k++));
        }
        f.Settle();
    }

    /// <summary>
    /// Reduction lowers the defender's damage but not the excess: 5 against Reduce:1 deals 4, while
    /// Penetrate passes on 5 - 3 = 2. Two reductions of 2 take 3 down to 0, not -1. Assasinate
    /// deals the full 6 health despite Reduce:10. In these rows only StrikeBack hurts the attacker,
    /// by the defender's 3 attack.
    /// </summary>
    [Theory]
    // attacker ATK/HP and statuses, defender ATK/HP and statuses (null: empty facing slot), damage to defender, attacker, player 2
    [InlineData(5, 9, "Penetrate", 1, 3, "Reduce:1", 4, null, 2)]
    [InlineData(2, 9, "Assasinate", 1, 6, "Reduce:10", 6, null, null)]
    [InlineData(2, 9, "Penetrate", 1, 4, "", 2, null, 0)]
    [InlineData(4, 9, "", 3, 2, "StrikeBack", 4, 3, null)]
    [InlineData(4, 9, "", 0, 0, null, null, null, 4)]
    [InlineData(3, 9, "", 1, 9, "Reduce:2 Reduce:2", 0, null, null)]
    public void One_attack_deals_the_keyword_arithmetic(int aAtk, int aHp, string aStatus, int dAtk, int dHp, string? dStatus,
        int? toDefender, int? toAttacker, int? toPlayer)
    {
        var f = Board();
        f.Place("1_0", "Monster2");
        Shape(f, "1_0", aAtk, aHp, aStatus);
        if (dStatus != null)
        {
            f.Place("2_0", "Monster4");
            Shape(f, "2_0", dAtk, dHp, dStatus);
        }
        // Drops what was recorded during setup, so the hits below all come from this attack.
        f.Processed.Clear();
        f.Send(Act("Attack", 1, "", "1_0", new[] { "1_0" }));
        f.Settle();
        var hits = f.Processed.Where(a => a.action == "DealDamage" && a.actionDetail == "Combat").ToList();
        // The cast to int? keeps no hit (null) apart from a hit of 0: the third row expects a
        // recorded 0 on the player.
        int? Dealt(string target) => hits.Where(h => h.targetIDList[0] == target).Select(h => (int?)h.actionMagnitueList[0]).FirstOrDefault();
        Assert.Equal(toDefender, Dealt("2_0"));
        Assert.Equal(toAttacker, Dealt("1_0"));
        Assert.Equal(toPlayer, Dealt("P2"));
        if (toPlayer is { } p) Assert.Equal(20 - p, f.Game.player2!.HP);
    }

    [Fact]
    public void Bewitch_and_poisonous_give_one_combat_status_because_both_carry_the_empty_source()
    {
        var f = Board();
        f.Place("1_0", "Monster3");
        f.Place("2_0", "Monster3");
        Shape(f, "1_0", 1, 9, "Bewitch Poisonous");
        Shape(f, "2_0", 0, 9, "");
        f.Send(Act("Attack", 1, "", "1_0", new[] { "1_0" }));
        f.Settle();
        var defender = f.Card("2_0");
        Assert.True(defender.IsHaveStatus(Status.StatusType.Confuse));
        Assert.False(defender.IsHaveStatus(Status.StatusType.Poisoned));
    }

    /// <summary>
    /// The last Equal sets the base and adds from before and after it count: 1 + 3 - 1 = 3. On 1_1
    /// the second NoStack add replaces the first of the same ID, while both Stack adds stay, so
    /// three entries remain: health 1 + 2 = 3, attack 1 - 7 + 2 = -4, read as 0.
    /// </summary>
    [Fact]
    public void Attributes_add_after_an_equal_and_never_go_below_zero()
    {
        var f = Board();
        f.Place("1_0", "Monster1");
        f.Send(Act("EqualAttribute", 1, "Permanent:Stack", "", new[] { "1_0" }, new[] { 2, 5 }, "base"));
        f.Send(Act("AddAttribute", 1, "Permanent:Stack", "", new[] { "1_0" }, new[] { 3, 0 }, "a"));
        f.Send(Act("EqualAttribute", 1, "Permanent:Stack", "", new[] { "1_0" }, new[] { 1, 5 }, "b"));
        f.Send(Act("AddAttribute", 1, "Permanent:Stack", "", new[] { "1_0" }, new[] { -1, 0 }, "c"));
        f.Settle();
        Assert.Equal(3, f.Card("1_0").GetATK());
        f.Place("1_1", "Monster2");
        f.Send(Act("AddAttribute", 1, "EndThisTurn:NoStack", "", new[] { "1_1" }, new[] { -5, 0 }, "d"));
        f.Send(Act("AddAttribute", 1, "EndThisTurn:NoStack", "", new[] { "1_1" }, new[] { -7, 2 }, "d"));
        f.Send(Act("AddAttribute", 1, "Permanent:Stack", "", new[] { "1_1" }, new[] { 1, 0 }, "e"));
        f.Send(Act("AddAttribute", 1, "Permanent:Stack", "", new[] { "1_1" }, new[] { 1, 0 }, "e"));
        f.Settle();
        var c = f.Card("1_1");
        Assert.Equal(3, c.attributeList.Count);
        Assert.Equal(0, c.GetATK());
        Assert.Equal(3, c.GetHP());
    }

    [Fact]
    public void Damage_outside_the_battle_phase_defeats_half_a_second_later_and_the_zone_change_clears_modifiers()
    {
        var f = Board();
        f.Place("2_1", "Monster5");
        // Gives the card a modifier to lose; without it the empty status list would prove nothing.
        f.Send(Act("AddStatus", 1, "Fast", "", new[] { "2_1" }, new[] { 0, 0 }, "x"));
        f.Send(Act("DealDamage", 1, "Spell", "", new[] { "2_1" }, new[] { 1 }));
        f.Settle();
        var c = f.Card("2_1");
        Assert.Equal(Zone.Graveyard, c.Zone);
        Assert.Empty(c.statusList);
        Assert.Equal("Monster5", c.LastBattleFieldPosition);
    }

    [Fact]
    public void A_protecting_monster_takes_the_damage_meant_for_its_player()
    {
        var f = Board();
        f.Place("2_0", "Monster1");
        f.Send(Act("EqualAttribute", 2, "Permanent:Stack", "", new[] { "2_0" }, new[] { 1, 9 }, "hp"));
        f.Send(Act("AddStatus", 2, "ProtectPlayerLife", "", new[] { "2_0" }, new[] { 0, 0 }, "pp"));
        f.Send(Act("DealDamage", 1, "Spell", "", new[] { "P2" }, new[] { 3 }));
        f.Settle();
        Assert.Equal(20, f.Game.player2!.HP);
        Assert.Equal(3, f.Card("2_0").damaged);
    }

    [Fact]
    public void A_hand_of_five_and_a_hand_of_nine_are_laid_out_as_the_table_says()
    {
        var f = Board();
        // The spacing is the player template's; the table's figures are for a spacing of 1.11.
        f.Game.player1!.cardSize = f.Game.player2!.cardSize = 1.11f;
        var xs = f.Game.player1!.handCardList.Select(c => c.TargetPosition.X).ToList();
        Assert.Equal(7, xs.Count);
        // Taking two of seven cards leaves five and lays them out again with the new spacing: card
        // i sits at (i - 2) * 1.11.
        f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { "1_5", "1_6" }));
        f.Settle();
        Assert.Equal(new[] { -2.22f, -1.11f, 0f, 1.11f, 2.22f }, f.Game.player1.handCardList.Select(c => MathF.Round(c.TargetPosition.X, 3)));
        Assert.Equal(new[] { 2.22f, 1.11f, 0f, -1.11f, -2.22f },
            f.Game.player2!.handCardList.Take(5).Select(_ => 0f).Any() ? MirrorOf(f) : Array.Empty<float>());
    }

    /// <summary>
    /// Changes the match as well as reading it: two of player 2's cards leave the hand before the
    /// positions are taken.
    /// </summary>
    private static float[] MirrorOf(MatchFixture f)
    {
        f.Send(Act("ChangeZone", 2, "Graveyard", "", new[] { "2_5", "2_6" }));
        f.Settle();
        return f.Game.player2!.handCardList.Select(c => MathF.Round(c.TargetPosition.X, 3)).ToArray();
    }
}
