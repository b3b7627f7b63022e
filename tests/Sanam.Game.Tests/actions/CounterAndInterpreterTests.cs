/*
 * Drives the action interpreter through the queue and checks the outcome on cards and players. The
 * first half is about face-down counters: a counter is armed with a CounterCast status whose
 * magnitude decides which casts it answers, then a card is cast and both cards are followed to
 * their zones. The second half covers malformed input, moves to the hand with a missing card,
 * cards created for the opponent and the JSON form. The helpers settle the match before they
 * return, so arming must come before casting.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Actions;

public class CounterAndInterpreterTests
{
    // Side 1: monsters 1_0..1_2, spell 1_3, counter 1_4 (all in the opening hand); side 2: counter 2_0 first.
    private static MatchFixture Board()
    {
        // The designs are given no effects here, so a counter answers nothing until ArmCounter
        // gives it the status.
        var f = new MatchFixture(new[] { Design("M"), Design("S", "Spell"), Design("C", "Counter"), Design("E", "Enchant") });
        f.StartBoard("M:M:M:S:C:E:M:M", "C:C:M:M:M:M:M:M");
        return f;
    }

    /// <summary>
    /// Puts the card on the board and gives it the CounterCast status by an action of its owner's
    /// side. The effect ID contains the card ID, which keeps the statuses of two armed counters
    /// apart.
    /// </summary>
    private static void ArmCounter(MatchFixture f, string id, string slot, int magnitude)
    {
        f.Place(id, slot);
        f.Send(Act("AddStatus", f.Card(id).PlayerSide, "CounterCast", "", new[] { id }, new[] { magnitude, 0 }, "arm" + id));
        f.Settle();
    }

    /// <summary>
    /// Casts for side 1 only, with the target written as card and slot, for example "1_0:Monster1".
    /// </summary>
    private static void Cast(MatchFixture f, string id, string slot)
    {
        f.Send(Act("ChangeZone", 1, "Battlefield", id, new[] { id + ":" + slot }));
        f.Settle();
    }

    /// <summary>
    /// The rows show how magnitude selects: 0 answers a monster and a counter alike, 1 a monster
    /// but not a counter, 2 a spell but not a monster, 4 and 6 an enchant. 3 leaves a monster alone
    /// and 5 an enchant.
    /// </summary>
    [Theory]
    [InlineData("1_0", "Monster1", 0, true)]
    [InlineData("1_0", "Monster1", 1, true)]
    [InlineData("1_0", "Monster1", 2, false)]
    [InlineData("1_0", "Monster1", 3, false)]
    [InlineData("1_3", "Spell", 2, true)]
    [InlineData("1_5", "Support1", 4, true)]
    [InlineData("1_5", "Support1", 5, false)]
    [InlineData("1_5", "Support1", 6, true)]
    [InlineData("1_4", "Support2", 1, false)]
    [InlineData("1_4", "Support2", 0, true)]
    public void A_face_down_counter_answers_casts_of_its_kind(string cast, string slot, int magnitude, bool countered)
    {
        var f = Board();
        ArmCounter(f, "2_0", "Support3", magnitude);
        f.Processed.Clear();
        Cast(f, cast, slot);
        var card = f.Card(cast);
        var counter = f.Card("2_0");
        if (countered)
        {
            Assert.Equal(Zone.Graveyard, card.Zone);
            Assert.Equal(Zone.Graveyard, counter.Zone);
            // That the cast was processed is not a failure by itself. The check fails only if the
            // card's last zone is also the battlefield, which would mean that it was in play
            // before it went to the graveyard.
            Assert.DoesNotContain(f.Processed, a => a.action == "ChangeZone" && a.actionDetail == "Battlefield" && a.cardID == cast && card.LastZone == Zone.Battlefield);
        }
        else
        {
            Assert.NotEqual(Zone.Hand, card.Zone);
            Assert.Equal(Zone.Battlefield, counter.Zone);
            // A counter that did not answer must stay armed as it was, ready for a later cast.
            Assert.Equal(magnitude, counter.GetStatus(Status.StatusType.CounterCast)!.magnitue);
        }
    }

    /// <summary>
    /// The chain runs spell 1_3, answered by 2_0 with magnitude 2, which is answered in turn by 1_4
    /// with magnitude 3. Both counters are used up. The spell ends in the graveyard either way, so
    /// its last zone is what proves that it was played: Battlefield here.
    /// </summary>
    [Fact]
    public void A_counter_of_the_caster_answers_the_answer_and_the_cast_goes_through()
    {
        var f = Board();
        ArmCounter(f, "2_0", "Support3", 2);
        ArmCounter(f, "1_4", "Support1", 3);
        Cast(f, "1_3", "Spell");
        Assert.Equal(Zone.Graveyard, f.Card("1_3").Zone);
        Assert.Equal(Zone.Battlefield, f.Card("1_3").LastZone);
        Assert.Equal(Zone.Graveyard, f.Card("2_0").Zone);
        Assert.Equal(Zone.Graveyard, f.Card("1_4").Zone);
    }

    /// <summary>
    /// Both counters match with magnitude 0. 2_0 comes first both in arming order and in slot
    /// number, and 2_1 must keep its status for the next cast.
    /// </summary>
    [Fact]
    public void Only_the_first_matching_counter_answers()
    {
        var f = Board();
        ArmCounter(f, "2_0", "Support3", 0);
        ArmCounter(f, "2_1", "Support4", 0);
        Cast(f, "1_0", "Monster2");
        Assert.Equal(Zone.Graveyard, f.Card("2_0").Zone);
        Assert.Equal(0, f.Card("2_1").GetStatus(Status.StatusType.CounterCast)!.magnitue);
    }

    [Fact]
    public void Malformed_actions_are_logged_and_dropped_and_the_queue_goes_on()
    {
        var f = Board();
        // The entries fail at different stages: no JSON or no object, missing or mistyped fields,
        // then values that parse but name no existing design, card, slot, side or turn.
        string[] bad =
        [
            "{not json",
            "[1,2,3]",
            "",
            """{"playerSide":1,"action":"Mana","actionMagnitueList":[]}""",
            """{"playerSide":1,"action":"AddStatus","actionDetail":"Fast","actionMagnitueList":[1],"targetIDList":["1_0"]}""",
            """{"playerSide":1,"action":"ChangeZone","actionDetail":"Battlefield","targetIDList":["1_1"]}""",
            """{"playerSide":1,"cardID":"1_0","action":"CreateMonster","actionDetail":"NOPE:My","targetIDList":["Monster1"]}""",
            """{"playerSide":1,"cardID":"9_9","action":"CreateMonster","actionDetail":"M:My","targetIDList":["Monster1"]}""",
            """{"playerSide":1,"action":"TurnAndPhase","actionDetail":"Start","targetIDList":["x"]}""",
            """{"playerSide":1,"action":"TurnAndPhase","actionDetail":"Battle","targetIDList":["3"]}""",
            """{"playerSide":1,"cardID":"1_0","action":"CreateMonster","actionDetail":"M:Both","targetIDList":["Monster2"]}""",
            """{"playerSide":"one","action":"Mana","actionMagnitueList":[3]}""",
        ];
        // Each bad text is followed by a good one worth 1 mana. With 12 bad texts, 12 drops and 12
        // more mana show that no bad text was let through or took its neighbour with it.
        f.In(() =>
        {
            foreach (var b in bad)
            {
                f.Queue.SendAction(b);
                f.Queue.SendAction(Act("AddMana", 1, numbers: new[] { 1 }).SaveToString());
            }
        });
        // Reading mana after queueing still gives the old value, because the queue is worked off
        // only when the match is stepped.
        var before = f.Game.player1!.Mana;
        f.Settle();
        Assert.Equal(bad.Length, f.Queue.droppedCount);
        Assert.Equal(before + bad.Length, f.Game.player1.Mana);
        Assert.Equal(Zone.Hand, f.Card("1_1").Zone);
        // Bad input is an expected event, so it must be logged below error level.
        Assert.Equal(0, f.World.Log.ErrorCount);
        Assert.True(f.World.Log.Contains("malformed action dropped"));
    }

    [Fact]
    public void Change_zone_to_hand_staggers_found_cards_and_records_the_missing_one()
    {
        var f = new MatchFixture(new[] { Design("M") }, configure: g => g.DebugLogData = true);
        f.StartBoard("M:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        // The start value is one that no expected delay has, so a handler that never ran makes the
        // test fail.
        float d7 = -5, d8 = -5;
        f.Queue.ActionProcessed += (_, a) =>
        {
            // The count of three targets picks out the action sent below from other moves to the
            // hand.
            if (a?.action != "ChangeZone" || a.actionDetail != "Hand" || a.targetIDList.Count != 3) return;
            d7 = f.Card("1_7").changeZoneDelay;
            d8 = f.Card("1_8").changeZoneDelay;
        };
        f.Send(Act("ChangeZone", 1, "Hand", "", new[] { "1_7", "1_77", "1_8" }));
        f.Step(2);
        Assert.Equal(0f, d7, 3);
        // The second card found waits 0.1. The missing 1_77 between the two takes no step of its
        // own; if it did, 1_8 would wait 0.2.
        Assert.Equal(0.1f, d8, 3);
        Assert.Contains(f.Queue.LogProcess, l => l.Contains("no find card ID: 1_77 | "));
    }

    /// <summary>
    /// "Op" makes the cards for the side opposite the acting one, so side 1 fills slots of side 2.
    /// 1_0 standing in side 1's Monster1 does not get in the way, since each side has its own
    /// slots.
    /// </summary>
    [Fact]
    public void Create_monster_for_the_opponent_makes_their_cards_and_queues_their_entries()
    {
        var f = Board();
        f.Place("1_0", "Monster1");
        f.Send(Act("CreateMonster", 1, "M:Op", "1_0", new[] { "Monster1", "Monster2" }));
        f.Settle();
        var made = f.Game.allGameCards.Where(c => c.createdDuringMatch).ToList();
        Assert.Equal(2, made.Count);
        Assert.All(made, c => Assert.Equal(2, c.PlayerSide));
        Assert.Equal(new[] { "Monster1", "Monster2" }, made.Select(c => c.BattleFieldPosition));
    }

    [Fact]
    public void Action_json_keeps_field_order_and_writes_unset_strings_empty()
    {
        var a = Act("ChangeZone", 1, "Battlefield", "1_12", new[] { "1_12:Monster3" });
        Assert.Equal("""{"playerSide":1,"cardID":"1_12","effectID":"","action":"ChangeZone","actionDetail":"Battlefield","actionMagnitueList":[],"targetIDList":["1_12:Monster3"]}""", a.SaveToString());
        var back = ActionCore.Action.CreateFromJSON(a.SaveToString())!;
        Assert.Equal(a.SaveToString(), back.SaveToString());
        var ev = new EffectCore.EffectEvent { effectTrigger = EffectCore.EffectTrigger.OnBattlefield, playerSide = 1, cardID = "1_12" };
        // The trigger is written as its number, so renumbering the EffectTrigger enum would change
        // this text.
        Assert.Equal("""{"effectTrigger":0,"playerSide":1,"cardID":"1_12"}""", ev.SaveToString());
    }
}
