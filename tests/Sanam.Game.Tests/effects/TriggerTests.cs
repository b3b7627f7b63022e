/*
 * Checks which abilities an event or a named call selects, and in which side's queue they land.
 * Board, Configure and Event prepare one situation: a fixed board, rule fields written straight
 * onto a card's live Effect, and an event in its saved text form. The first two tests ask
 * IsTriggerEffect directly and read its log. The last two go through EffectCore.Instance and read
 * each player's EffectProcessingList, before any step can drain it. Calls into the game's effect
 * code run inside f.In.
 */
using System.Reflection;
using Sanam.Game;
using Sanam.Game.Tests.Match;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Effects;

public class TriggerTests
{
    // Every design carries one ability that never triggers until a test gives it trigger rules.
    private static readonly CardDataBaseCore.EffectData Inert = new()
    {
        Action = "AddMana",
        TargetEffect = Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly),
        TargetMagnitueList = { Const(0) },
    };

    /// <summary>
    /// Gives each design its own EffectData, but the target and the magnitude list are the ones
    /// Inert holds. Replace them on a copy rather than editing them in place, or the change reaches
    /// the other designs too.
    /// </summary>
    private static CardDataBaseCore.EffectData InertCopy() => new()
    {
        Action = Inert.Action,
        TargetEffect = Inert.TargetEffect,
        TargetMagnitueList = Inert.TargetMagnitueList,
    };

    /// <summary>
    /// Side 1: monster 1_0 in Monster1, 1_1 in the hand, enchantment 1_3 in Support1, 1_5 sent from the hand to the
    /// graveyard; side 2: monster 2_0 in Monster3. Side 1 has the turn (Cast phase).
    /// </summary>
    private static MatchFixture Board()
    {
        var f = new MatchFixture(new[]
        {
            Design("D", effects: InertCopy()), Design("E", "Enchant", effects: InertCopy()), Design("S", "Spell", effects: InertCopy()),
        });
        // A card's ID is its side and its position in this list, counted from 0: the E at position
        // 3 becomes 1_3 and the S at position 4 becomes 1_4.
        f.StartBoard("D:D:D:E:S:D:D:D", "D:D:D:D:D:D:D:D");
        f.Place("1_0", "Monster1");
        f.Place("1_3", "Support1");
        f.Place("2_0", "Monster3");
        // Going by way of an action, rather than setting the zone, also records where the card
        // came from. The rows with TriggerLastZone=Hand depend on that.
        f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { "1_5" }));
        f.Settle();
        return f;
    }

    /// <summary>Sets effect fields from "Field=Value;..." (lists of triggers comma separated, empty for none).</summary>
    private static void Configure(Effect e, string settings)
    {
        // Parts are applied from left to right, so a later part overrides an earlier one for the
        // same field. The theory relies on this when it puts its defaults in front of the row's
        // own settings.
        foreach (var part in settings.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first "=": "TriggerBy=Self" gives "TriggerBy" and "Self", and
            // "TriggerEvent=" gives an empty value.
            var (name, value) = (part[..part.IndexOf('=')], part[(part.IndexOf('=') + 1)..]);
            // Finds public instance fields only. A misspelled name, or a member that is a
            // property, yields null and the next line throws, so a bad row fails instead of being
            // ignored.
            var field = typeof(Effect).GetField(name, BindingFlags.Public | BindingFlags.Instance)!;
            if (field.FieldType == typeof(List<EffectCore.EffectTrigger>))
            {
                // The list is replaced, not extended. With an empty value the loop adds nothing,
                // which leaves an ability that reacts to no event.
                e.TriggerEvent.Clear();
                foreach (var t in value.Split(',', StringSplitOptions.RemoveEmptyEntries)) e.TriggerEvent.Add(Enum.Parse<EffectCore.EffectTrigger>(t));
            }
            else if (field.FieldType == typeof(bool)) field.SetValue(e, bool.Parse(value));
            else if (field.FieldType.IsEnum) field.SetValue(e, Enum.Parse(field.FieldType, value));
            else field.SetValue(e, value);
        }
    }

    /// <summary>
    /// "OnBattlefield/2/2_0" becomes a trigger on side 2 for card 2_0. "OnEndTurn/1" has no third
    /// piece and so gets an empty card ID, as turn events do.
    /// </summary>
    private static string Event(string shape)
    {
        var p = shape.Split('/');
        return new EffectCore.EffectEvent { effectTrigger = Enum.Parse<EffectCore.EffectTrigger>(p[0]), playerSide = int.Parse(p[1]), cardID = p.Length > 2 ? p[2] : "" }.SaveToString();
    }

    /// <summary>
    /// Side 1 owns most abilities here, and "asking side" is the queue that wants to know whether
    /// to take one. With TriggerAt=ActionOwner and an event of side 2, queue 2 says yes and queue 1
    /// no, although side 1 owns the card. The last two rows count other monsters of the event's
    /// side: for side 1 only the owner 1_0 itself is on the battlefield, giving 0, while for side 2
    /// there is 2_0. A turn event has no card, so the filters on card type and zone do not reject
    /// it.
    /// </summary>
    [Theory]
    // owner card, effect fields, event (trigger/side/card), asking side, expected
    [InlineData("1_0", "TriggerEvent=OnBattlefield", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnGraveyard", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnGraveyard,OnBattlefield", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerByCounter=true", "OnBattlefield/1/1_1", 1, false)]
    // owner zone and the zone it came from
    [InlineData("1_5", "TriggerEvent=OnBattlefield", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_5", "TriggerEvent=OnBattlefield;TriggerInZone=All", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_5", "TriggerEvent=OnBattlefield;TriggerInZone=Graveyard;TriggerLastZone=Hand", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerLastZone=Deck", "OnBattlefield/1/1_1", 1, false)]
    // which queue runs it
    [InlineData("1_0", "TriggerEvent=OnBattlefield", "OnBattlefield/2/2_0", 2, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerAt=NotOwner", "OnBattlefield/1/1_1", 2, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerAt=NotOwner", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerAt=ActionOwner", "OnBattlefield/2/2_0", 2, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerAt=ActionOwner", "OnBattlefield/2/2_0", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerAt=ActionNotOwner", "OnBattlefield/2/2_0", 1, true)]
    // whose turn, seen from the asking side (side 1 has the turn)
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerTurn=Owner", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerTurn=NotOwner", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerAt=NotOwner;TriggerTurn=NotOwner", "OnBattlefield/1/1_1", 2, true)]
    // the event's card: the owner itself or another; turn events carry ""
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerBy=Self", "OnBattlefield/1/1_0", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerBy=Self", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnEndTurn;TriggerBy=Self", "OnEndTurn/1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnEndTurn;TriggerBy=Other", "OnEndTurn/1", 1, true)]
    // the event's side
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerSide=Friendly", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerSide=Friendly", "OnBattlefield/2/2_0", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerSide=Opponent", "OnBattlefield/2/2_0", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerSide=ActionOwner", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerSide=ActionNotOwner", "OnBattlefield/1/1_1", 1, false)]
    // the event card's zone, last zone and exact type ("Support" is not a group here)
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerCardInZone=Battlefield", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerCardInZone=Battlefield", "OnBattlefield/2/2_0", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerCardLastZone=Hand", "OnBattlefield/2/2_0", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerCardLastZone=Deck", "OnBattlefield/2/2_0", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerCardType=Enchant", "OnBattlefield/1/1_3", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;TriggerCardType=Support", "OnBattlefield/1/1_3", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnEndTurn;TriggerCardType=Spell;TriggerCardInZone=Hand", "OnEndTurn/1", 1, true)]
    // a target count decides: an opposing monster exists, no opposing spell does
    [InlineData("1_0", "TriggerEvent=OnBattlefield;RequireTargetToActive=true;TargetSide=Opponent;TargetCardType=Monster", "OnBattlefield/1/1_1", 1, true)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;RequireTargetToActive=true;TargetSide=Opponent;TargetCardType=Spell", "OnBattlefield/1/1_1", 1, false)]
    // the count already sees this event's side: other monsters of the side that caused the event
    [InlineData("1_0", "TriggerEvent=OnBattlefield;RequireTargetToActive=true;TargetSide=ActionOwner;TargetCardType=Monster;TargetCardIndividType=Other", "OnBattlefield/1/1_1", 1, false)]
    [InlineData("1_0", "TriggerEvent=OnBattlefield;RequireTargetToActive=true;TargetSide=ActionOwner;TargetCardType=Monster;TargetCardIndividType=Other", "OnBattlefield/2/2_0", 1, true)]
    public void The_trigger_test_takes_every_step_into_account(string owner, string fields, string ev, int side, bool expected)
    {
        var f = Board();
        var e = f.Card(owner).effectList[0];
        // These defaults open up the filters a row does not mention. A row with
        // TargetCardType=Spell still ends up with Spell, because its part comes after the default
        // All.
        Configure(e, "TriggerBy=All;TargetSelectType=Card;TargetCardZone=Battlefield;TargetCardLastZone=All;TargetCardIndividType=All;TargetCardType=All;" + fields);
        var text = Event(ev);
        // The test without debug logging stops at the first failed step; the logged form runs every step. Both agree.
        foreach (var debug in new[] { false, true })
        {
            f.Game.DebugLogData = debug;
            Assert.Equal(expected, f.In(() => e.IsTriggerEffect(text, side)));
            // The event's side is stored on the effect whether or not the trigger passes, since
            // rows expecting false check it too. Target rules such as TargetSide=ActionOwner need
            // it before the targets are counted.
            Assert.Equal(int.Parse(ev.Split('/')[1]), e.eventOwner);
        }
        // Counting possible targets is only a question, so it must not leave a target choice open
        // in the match.
        Assert.False(f.Target.selectingTarget);
        // Each asking side has a log of its own. The entries come from the second pass, the one
        // with debug logging on: the trigger's name first, the returned verdict next to last and a
        // blank entry at the end.
        var log = side == 1 ? e.LogProcessPlayer1 : e.LogProcessPlayer2;
        Assert.Equal(ev.Split('/')[0], log[0]);
        Assert.Equal(Effect.ParseLogProcess(expected, "return"), log[^2]);
    }

    [Fact]
    public void The_logged_target_count_says_true_whatever_the_count()
    {
        var f = Board();
        var e = f.Card("1_0").effectList[0];
        // No opposing spell is on the board, so the required target count is 0 and the trigger
        // must fail at that step.
        Configure(e, "TriggerEvent=OnBattlefield;RequireTargetToActive=true;TargetSelectType=Card;TargetSide=Opponent;TargetCardZone=Battlefield;TargetCardLastZone=All;TargetCardIndividType=All;TargetCardType=Spell");
        f.Game.DebugLogData = true;
        Assert.False(f.In(() => e.IsTriggerEffect(Event("OnBattlefield/1/1_1"), 1)));
        // The "True" in this entry does not tell whether enough targets were found. Read the
        // verdict from the entry next to last, which starts with "False" for the same run.
        Assert.Contains("True=_numberoftarget = 0", e.LogProcessPlayer1);
        Assert.StartsWith("False=", e.LogProcessPlayer1[^2]);
        Assert.Equal(" ", e.LogProcessPlayer1[^1]);
    }

    [Fact]
    public void One_event_fills_side_one_then_side_two_in_card_table_then_ability_order()
    {
        // The two abilities differ only in TriggerAt. The first goes to the queue of the card's
        // own side and the second to the other side's, so each card that is scanned appears once
        // in each queue. TriggerBy=All lets through an end of turn, which names no card.
        var twoAbilities = new[]
        {
            new CardDataBaseCore.EffectData { TriggerEvent = { EffectCore.EffectTrigger.OnEndTurn }, TriggerBy = CardDataBaseCore.TriggerByData.All, Action = "AddMana", TargetEffect = Inert.TargetEffect, TargetMagnitueList = { Const(0) } },
            new CardDataBaseCore.EffectData { TriggerEvent = { EffectCore.EffectTrigger.OnEndTurn }, TriggerBy = CardDataBaseCore.TriggerByData.All, TriggerAt = CardDataBaseCore.TriggerAtData.NotOwner, Action = "AddMana", TargetEffect = Inert.TargetEffect, TargetMagnitueList = { Const(0) } },
        };
        var f = new MatchFixture(new[] { Design("T", effects: twoAbilities) });
        f.StartBoard("T:T:T:T:T:T:T:T", "T:T:T:T:T:T:T:T");
        // Cards arrive as 2_0, 1_2, 1_0, and 1_0 stands in a later slot than 1_2. The expected
        // order 1_0, 1_2 therefore matches neither arrival nor slot.
        f.Place("2_0", "Monster1");
        f.Place("1_2", "Monster2");
        f.Place("1_0", "Monster3");
        f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { "1_4" }));
        f.Settle();
        // Graveyard cards are scanned, hand and deck cards never, whatever their zone rules say.
        foreach (var id in new[] { "1_4", "1_1", "1_7" })
            foreach (var e in f.Card(id).effectList) e.TriggerInZone = "All";
        var p1 = f.Game.player1!;
        var p2 = f.Game.player2!;
        // Both flags are cleared first, so finding them set after the event shows that the event
        // itself set them.
        p1.nextPhase = p2.nextPhase = false;
        f.In(() => EffectCore.Instance!.OnEffectEvent(new EffectCore.EffectEvent { effectTrigger = EffectCore.EffectTrigger.OnEndTurn, playerSide = 1, cardID = "" }.SaveToString()));
        // Queue 1 takes ability 0 of its own cards and then ability 1 of 2_0, whose owner is the
        // other side. Queue 2 gets the mirror image. The hand card 1_1 and the deck card 1_7
        // appear in neither.
        Assert.Equal(new[] { "1_0_0", "1_2_0", "1_4_0", "2_0_1" }, p1.playerEffect!.EffectProcessingList.Select(e => e.ID));
        Assert.Equal(new[] { "1_0_1", "1_2_1", "1_4_1", "2_0_0" }, p2.playerEffect!.EffectProcessingList.Select(e => e.ID));
        // A turn event starts the long phase wait of both players.
        Assert.True(p1.nextPhase && p2.nextPhase);
        Assert.Equal(1.5f, p1.TimeNextPhaseCheck, 3);
        Assert.Equal(1.5f, p2.TimeNextPhaseCheck, 3);
        // Each queue resolves its effects one at a time, oldest first, both queues in the same frames.
        var started = new[] { new List<string>(), new List<string>() };
        var queues = new[] { p1.playerEffect, p2.playerEffect };
        // The cap of 60 steps ends the loop if a queue gets stuck, and the comparisons below then
        // fail instead of the test running forever.
        for (var i = 0; i < 60 && f.Game.IsHavePlayerProcessingEffect(); i++)
        {
            // The effect in progress is sampled after each step and noted only when its ID differs
            // from the last one, so an effect that takes several steps is listed once.
            f.Step();
            for (var k = 0; k < 2; k++)
                if (queues[k].processingEffect is { } e && (started[k].Count == 0 || started[k][^1] != e.ID)) started[k].Add(e.ID);
        }
        Assert.Equal(new[] { "1_0_0", "1_2_0", "1_4_0", "2_0_1" }, started[0]);
        Assert.Equal(new[] { "1_0_1", "1_2_1", "1_4_1", "2_0_0" }, started[1]);
    }

    [Fact]
    public void A_call_queues_the_named_abilities_of_that_card_whatever_its_zone_and_only_in_the_side_the_rule_names()
    {
        // Sets no trigger event: these abilities are reached by name alone, and TriggerAt decides
        // the queue.
        CardDataBaseCore.EffectData Named(string call, CardDataBaseCore.TriggerAtData at) => new()
        {
            EffectRefCallID = call,
            TriggerAt = at,
            Action = "AddMana",
            TargetEffect = Inert.TargetEffect,
            TargetMagnitueList = { Const(0) },
        };
        var f = new MatchFixture(new[]
        {
            Design("C", effects: [Named("go", CardDataBaseCore.TriggerAtData.Owner), Named("go", CardDataBaseCore.TriggerAtData.ActionNotOwner), Named("other", CardDataBaseCore.TriggerAtData.Owner)]),
        });
        f.StartBoard("C:C:C:C:C:C:C:C", "C:C:C:C:C:C:C:C");
        // The card is called from the graveyard, a zone where an ability with default rules does
        // not answer events. A call ignores that rule.
        f.Send(Act("ChangeZone", 1, "Graveyard", "", new[] { "1_0" }));
        f.Settle();
        var q1 = f.Game.player1!.playerEffect!;
        var q2 = f.Game.player2!.playerEffect!;
        // Side 1 makes the call. Ability 0 goes to its owner, side 1, ability 1 goes to the side
        // that did not call, side 2, and ability 2 has another name and stays out.
        f.In(() => EffectCore.Instance!.OnCallEffect("1_0", "go", 1));
        Assert.Equal(new[] { "1_0_0" }, q1.EffectProcessingList.Select(e => e.ID));
        Assert.Equal(new[] { "1_0_1" }, q2.EffectProcessingList.Select(e => e.ID));
        // No step has run, so both queues still hold their entries and must be emptied before the
        // next calls can be shown to add nothing.
        q1.EffectProcessingList.Clear();
        q2.EffectProcessingList.Clear();
        f.In(() => EffectCore.Instance!.OnCallEffect("1_0", "missing", 1));
        // A card ID that does not exist is ignored like an unknown name: no exception and nothing
        // queued.
        f.In(() => EffectCore.Instance!.OnCallEffect("9_9", "go", 1));
        Assert.Empty(q1.EffectProcessingList);
        Assert.Empty(q2.EffectProcessingList);
    }
}
