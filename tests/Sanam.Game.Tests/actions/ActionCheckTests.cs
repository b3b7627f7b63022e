/*
 * Sends actions into a running match and checks what the queue does with them at the edges:
 * numbers that would overflow, phase changes that are not allowed, an attacker that has left the
 * board and slots claimed twice. Each test builds the same board, sends actions through the queue,
 * steps the match and then reads cards, players and the dropped count. That count separates the
 * two outcomes tested here: a refused action raises it, while a valid action that finds nothing
 * left to do does not.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Actions;

public class ActionCheckTests
{
    // Side 1 waits in its Cast phase with monster 1_0 in Monster1 and 1_1..1_6 in its hand; side 2 has 2_0 facing 1_0
    // and 2_1 in Monster4.
    private static MatchFixture Board()
    {
        var f = new MatchFixture(new[] { Design("M", atk: 2, hp: 3) });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        f.Place("2_0", "Monster5");
        f.Place("2_1", "Monster4");
        return f;
    }

    /// <summary>
    /// Queues the whole batch inside one In call, so that all of it is waiting before the match is
    /// stepped. The actions go in as text and therefore through the parser.
    /// </summary>
    private static void SendAll(MatchFixture f, params ActionCore.Action[] actions) =>
        f.In(() =>
        {
            foreach (var a in actions) f.Queue.SendAction(a.SaveToString());
        });

    [Fact]
    public void Life_mana_damage_attributes_and_status_sums_stop_at_the_ends_of_the_range()
    {
        var f = Board();
        const int max = int.MaxValue, min = int.MinValue;
        // Each change is sent twice because one alone still fits into an int. Sums that wrapped
        // would show: attack 2 + max + max comes out as 0, health 3 + max + max as 1, damage max +
        // max as -2, which would leave 2_1 alive, and the Reduce sum min + min as 0.
        SendAll(f,
            Act("HealPlayer", 1, targets: new[] { "P1" }, numbers: new[] { max }),
            Act("HealPlayer", 1, targets: new[] { "P1" }, numbers: new[] { max }),
            Act("AddMana", 2, numbers: new[] { max }),
            Act("AddMana", 2, numbers: new[] { max }),
            Act("AddAttribute", 1, "Permanent:Stack", "1_0", new[] { "1_0" }, new[] { max, max }, "b1"),
            Act("AddAttribute", 1, "Permanent:Stack", "1_0", new[] { "1_0" }, new[] { max, max }, "b2"),
            Act("AddAttribute", 2, "Permanent:Stack", "2_0", new[] { "2_0" }, new[] { min, 0 }, "d1"),
            Act("AddAttribute", 2, "Permanent:Stack", "2_0", new[] { "2_0" }, new[] { min, 0 }, "d2"),
            Act("AddStatus", 1, "Reduce", "1_0", new[] { "1_0" }, new[] { min, 0 }, "r1"),
            Act("AddStatus", 1, "Reduce", "1_0", new[] { "1_0" }, new[] { min, 0 }, "r2"),
            Act("DealDamage", 1, "Spell", "", new[] { "2_1" }, new[] { max }),
            Act("DealDamage", 1, "Spell", "", new[] { "2_1" }, new[] { max }));
        f.Step(30);
        Assert.Equal(max, f.Game.player1!.HP);
        Assert.Equal(max, f.Game.player2!.Mana);
        var buffed = f.Card("1_0");
        Assert.Equal(max, buffed.GetATK());
        Assert.Equal(max, buffed.GetHP());
        Assert.Equal(min, buffed.GetMagnitueStatus(Status.StatusType.Reduce));
        // Attack ends at 0 at the bottom, unlike the status sum above, which is kept down to
        // int.MinValue.
        Assert.Equal(0, f.Card("2_0").GetATK());
        f.Settle();
        Assert.Equal(max, f.Card("2_1").damaged);
        Assert.Equal(Zone.Graveyard, f.Card("2_1").Zone);
        Assert.Equal(Zone.Battlefield, buffed.Zone);
        Assert.Equal(0, f.Queue.droppedCount);
    }

    /// <summary>
    /// From this board the accepted change is side 1 sending Battle for turn side 1, as the end of
    /// the test shows. The rows depart from it by sender, by named turn side, by skipping to End,
    /// by repeating Cast, by starting the next turn early, or by a phase name that does not exist.
    /// </summary>
    [Theory]
    // side, phase, turn side: side 1 has the turn and is in its Cast phase
    [InlineData(2, "Battle", "2")]
    [InlineData(2, "Battle", "1")]
    [InlineData(1, "End", "1")]
    [InlineData(1, "Cast", "1")]
    [InlineData(1, "Start", "2")]
    [InlineData(1, "Battle", "2")]
    [InlineData(1, "Dawn", "1")]
    public void A_phase_change_out_of_turn_or_order_is_refused(int side, string phase, string turn)
    {
        var f = Board();
        f.Send(Act("TurnAndPhase", side, phase, "", new[] { turn }));
        f.Step(4);
        Assert.Equal(1, f.Queue.droppedCount);
        Assert.Equal((1, GameCorePlay.GamePhase.Cast), (f.Game.turnPlayer, f.Game.phase));
        // The legal change is sent last to show that a refusal leaves both the match state and the
        // queue fit to go on.
        f.Send(Act("TurnAndPhase", 1, "Battle", "", new[] { "1" }));
        f.Step(4);
        Assert.Equal(GameCorePlay.GamePhase.Battle, f.Game.phase);
    }

    [Fact]
    public void An_attacker_sent_off_the_board_before_its_attack_does_not_attack_and_frees_the_next_attack()
    {
        var f = Board();
        var p1 = f.Game.player1!;
        f.Send(Act("ChangeZone", 1, "Hand", "1_0", new[] { "1_0" }));
        f.Settle();
        var life = f.Game.player2!.HP;
        f.Processed.Clear();
        // The lock is set by hand to put the player in the state of having an attack under way.
        // Processing the attack has to release it even though nothing is attacked; otherwise the
        // player's next attack would stay blocked.
        p1.isLockAttackQueue = true;
        f.Send(Act("Attack", 1, "", "1_0", new[] { "1_0" }));
        f.Settle();
        Assert.False(p1.isLockAttackQueue);
        Assert.Equal(Zone.Hand, f.Card("1_0").Zone);
        Assert.Equal(life, f.Game.player2.HP);
        Assert.DoesNotContain(f.Processed, a => a.action == "DealDamage");
        // The attack is well formed, so it is carried out without effect and not counted as
        // dropped.
        Assert.Equal(0, f.Queue.droppedCount);
    }

    [Fact]
    public void One_text_never_puts_two_cards_into_one_slot_and_a_slot_taken_meanwhile_keeps_its_card()
    {
        var f = Board();
        // Refused whole: neither card moves.
        f.Send(Act("ChangeZone", 1, "Battlefield", "", new[] { "1_1:Monster2", "1_2:Monster2" }));
        f.Settle();
        Assert.Equal(1, f.Queue.droppedCount);
        Assert.Equal(Zone.Hand, f.Card("1_1").Zone);
        Assert.Equal(Zone.Hand, f.Card("1_2").Zone);
        // A slot that another card holds by the time the text is processed is a race of the queue, not a malformed
        // text: that entry is passed over and the others are carried out.
        f.Send(Act("ChangeZone", 1, "Battlefield", "", new[] { "1_1:Monster1", "1_2:Monster2" }));
        f.Settle();
        // Still 1 from the first text: passing over the entry for the occupied Monster1 does not
        // count as a drop.
        Assert.Equal(1, f.Queue.droppedCount);
        Assert.Equal(Zone.Hand, f.Card("1_1").Zone);
        Assert.Equal("Monster2", f.Card("1_2").BattleFieldPosition);
        Assert.Same(f.Card("1_0"), f.Target.GetFieldPosCard(1, "Monster", "Monster1"));
    }
}
