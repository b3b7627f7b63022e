using Sanam.Game;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

/// <summary>Zone moves that would corrupt the board as literally written, and what the engine does instead.</summary>
public class ZoneMendTests
{
    [Theory]
    // a card comes from the hand or the graveyard onto a slot that another card of its side took while it waited
    [InlineData("1_1", "Hand", "Monster1", "1_0")]
    [InlineData("1_2", "Graveyard", "Monster1", "1_0")]
    [InlineData("1_4", "Hand", "Support1", "1_3")]
    public void A_card_sent_onto_a_taken_slot_stays_where_it_was(string mover, string from, string slot, string occupant)
    {
        var f = new MatchFixture(new[] { Design("M"), Design("E", "Enchant") });
        f.StartBoard("M:M:M:E:E:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place(occupant, slot);
        if (from == "Graveyard")
        {
            f.Place(mover, "Monster2");
            f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { mover }));
            f.Settle();
        }
        var arrivals = 0;
        f.Queue.ActionProcessed += (_, _) => arrivals = f.Card(mover).Zone == Zone.Battlefield ? arrivals + 1 : arrivals;
        // Only an effect brings a card back from the graveyard; a cast comes from the hand.
        var effect = from == "Graveyard" ? mover + "_0" : null;
        f.Send(Act("ChangeZone", 1, "Battlefield", mover, new[] { mover + ":" + slot }, effectID: effect));
        f.Settle();
        Assert.Equal(from, f.Card(mover).Zone.Name());
        Assert.Equal(0, arrivals);
        Assert.Equal(slot, f.Card(occupant).BattleFieldPosition);
        Assert.True(f.World.Log.Contains("slot taken"));
        // The slot's own card may still be moved within the board, and a free slot takes the waiting card.
        f.Send(Act("ChangeZone", 1, "Battlefield", mover, new[] { mover + ":" + slot.Replace("1", "5") }, effectID: effect));
        f.Settle();
        Assert.Equal(Zone.Battlefield, f.Card(mover).Zone);
    }

    [Fact]
    public void A_monster_defeated_twice_arrives_in_the_graveyard_once()
    {
        var watcher = new CardDataBaseCore.EffectData
        {
            TriggerEvent = { EffectCore.EffectTrigger.OnGraveyard },
            TriggerBy = CardDataBaseCore.TriggerByData.Other,
            Action = "AddMana",
            TargetEffect = Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly),
            TargetMagnitueList = { Const(1) },
        };
        var f = new MatchFixture(new[] { Design("M"), Design("W", "Enchant", effects: watcher) });
        f.StartBoard("W:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Support1");
        f.Place("1_1", "Monster1");
        var mana = f.Game.player1!.Mana;
        // Two defeats of one monster reach the queue before either is processed (a spell's damage and the end-of-turn
        // poison, for example).
        f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { "1_1" }));
        f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { "1_1" }));
        f.Settle();
        Assert.Equal(mana + 1, f.Game.player1.Mana);
        Assert.Single(f.Game.player1.graveyardCardList, c => c.ID == "1_1");
        Assert.Equal(Zone.Battlefield, f.Card("1_1").LastZone);
    }

    [Fact]
    public void A_counter_without_a_follow_up_name_calls_nothing()
    {
        var self = Auto(TargetCore.TargetSelectType.Card, CardDataBaseCore.SideData.Friendly);
        self.targetCardIndividType = CardDataBaseCore.CardIndividTypeData.Self;
        var counter = Design("K", "Counter", effects:
        [
            new CardDataBaseCore.EffectData
            {
                TriggerEvent = { EffectCore.EffectTrigger.OnBattlefield },
                Action = "AddStatus",
                ActionDetail = "CounterCast",
                TargetEffect = self,
                TargetMagnitueList = { Const(0), Const(0) },
            },
            new CardDataBaseCore.EffectData
            {
                TriggerByCounter = true,
                Action = "HealPlayer",
                TargetEffect = Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly),
                TargetMagnitueList = { Const(5) },
            },
        ]);
        var f = new MatchFixture(new[] { Design("M"), counter });
        f.StartBoard("M:M:M:M:M:M:M:M", "K:M:M:M:M:M:M:M");
        f.Place("2_0", "Support3");
        Assert.Equal(0, f.Card("2_0").GetStatus(Status.StatusType.CounterCast)!.magnitue);
        var life = f.Game.player2!.HP;
        f.Processed.Clear();
        f.Send(Act("ChangeZone", 1, "Battlefield", "1_0", new[] { "1_0:Monster1" }));
        f.Settle();
        Assert.Equal(Zone.Graveyard, f.Card("1_0").Zone);
        Assert.DoesNotContain(f.Processed, a => a.action == "CallEffect");
        Assert.Equal(life, f.Game.player2.HP);
    }
}
