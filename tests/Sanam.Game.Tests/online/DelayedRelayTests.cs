/*
 * Tests what a match does between sending an action and seeing it come back, when both devices
 * carry out the same relayed texts at different moments. The first test feeds the relay directly
 * and watches two idle queues fill. Most later ones build a DelayedPair, let a device act, step
 * the pair until the text has travelled, then compare the boards, often by hash. The order of
 * steps matters: an assertion right after an action sees the time before the relay has answered,
 * one after Run or Until the time after it.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Online;

/// <summary>Online play through a relay that delays every delivery, the two devices at different frame times.</summary>
public class DelayedRelayTests
{
    [Fact]
    public void The_relay_delivers_after_the_delay_and_jitter_of_the_receiving_device_and_keeps_the_order()
    {
        var relay = new MatchRelay("", "");
        var worlds = new[] { new World(new WorldOptions { Seed = 1 }), new World(new WorldOptions { Seed = 2 }) };
        // Device 0 is due its texts 0.05 to 0.15 s after sending, device 1 at a flat 0.3 s, so one
        // run covers a jittered and a steady link.
        var delays = new[] { new RelayDelay(0.1, 0.05, 3), new RelayDelay(0.3, 0, 4) };
        var queues = new ActionCore[2];
        for (var d = 0; d < 2; d++)
        {
            relay.Connect(worlds[d], delay: delays[d]);
            using var scope = worlds[d].Enter();
            // A queue that only collects: what arrives, in the order it arrives.
            queues[d] = new GameObject("queue").AddComponent<ActionCore>();
            // With gameEnd set the queue leaves arrivals in waitProcessActionList, so the list's
            // count is the number of texts delivered so far.
            queues[d].gameEnd = true;
        }
        // The amounts 0 to 39 make every text different, so comparing the lists below also proves
        // their order.
        var texts = Enumerable.Range(0, 40).Select(i => Act("AddMana", 1, numbers: new[] { i }).SaveToString()).ToList();
        foreach (var t in texts) relay.GameAction(t);
        var firstSeen = new double?[2];
        var lastSeen = new double?[2];
        // Forty frames give device 0 about 0.67 s and device 1 2 s of game time, well past the
        // latest delivery due on either.
        for (var frame = 0; frame < 40; frame++)
        {
            for (var d = 0; d < 2; d++)
            {
                worlds[d].Step(d == 0 ? 1f / 60f : 0.05f);
                var n = queues[d].waitProcessActionList.Count;
                var now = worlds[d].Time.GameTimeAsDouble;
                // The ??= keeps the time of the first frame that met the condition; later frames
                // leave it alone.
                if (n > 0) firstSeen[d] ??= now;
                if (n == texts.Count) lastSeen[d] ??= now;
            }
        }
        for (var d = 0; d < 2; d++)
        {
            Assert.Equal(texts, queues[d].waitProcessActionList.Select(q => q.Text));
            // An arrival is noticed at the end of a frame, and the longer frame is 0.05 s, hence
            // the 0.06 s of slack. Device 0 may thus show its first text between 0.05 and 0.21 s,
            // device 1 between 0.3 and 0.36 s.
            Assert.InRange(firstSeen[d]!.Value, delays[d].DelaySeconds - delays[d].JitterSeconds, delays[d].DelaySeconds + delays[d].JitterSeconds + 0.06);
            Assert.InRange(lastSeen[d]!.Value, firstSeen[d]!.Value, delays[d].DelaySeconds + delays[d].JitterSeconds + 0.06);
        }
        // The jittered device spread its deliveries over several frames; the other got them all in one.
        Assert.True(lastSeen[0] > firstSeen[0]);
        Assert.Equal(firstSeen[1], lastSeen[1]);
    }

    // A monster of cost 2 whose entry heals its own player by 1: each entry shows once in the life total.
    private static readonly CardDataBaseCore.CardDataBase[] HealOnEntry =
    [
        Design("C", mana: 2, effects: OnEnter("HealPlayer", "", Auto(TargetCore.TargetSelectType.Player, CardDataBaseCore.SideData.Friendly), 1)),
    ];

    /// <summary>
    /// Ten copies of one design, so that whichever card a test names costs 2 and heals 1.
    /// </summary>
    private const string Cs = "C:C:C:C:C:C:C:C:C:C";

    /// <summary>
    /// Casts through the player's own selection, as a user would, so the checks on what may be cast
    /// apply. It does not report whether the cast was accepted; callers also use it for casts that
    /// must come to nothing. Cancelling at the end leaves no selection open for the next call.
    /// </summary>
    private static void Cast(MatchFixture d, Player p, string cardID, string slot) => d.In(() =>
    {
        p.SelectCardToCast(d.Card(cardID));
        p.CastCard(new List<string> { slot });
        d.Target.CancelSelectTarget();
    });

    [Fact]
    public void A_cast_on_its_way_can_not_be_cast_again_keeps_its_slot_and_its_cost_and_the_returning_totals_restore_nothing()
    {
        var pair = new DelayedPair(HealOnEntry, Cs, Cs);
        var (a, b) = (pair.A, pair.B);
        var me = a.Game.player1!;
        // Side 1 has 1 mana in its first turn; 4 more make 5, enough for two casts of cost 2 but
        // not for three.
        a.Send(Act("AddMana", 1, numbers: new[] { 4 }));
        Assert.True(pair.Until(() => me.Mana == 5 && b.Game.player1!.Mana == 5, 3));

        Cast(a, me, "1_0", "Monster1");
        // Mana changes when the relayed total returns, but ManaAvailable already leaves out the
        // cost on its way: 5 - 2 = 3.
        Assert.Equal((5, 3), (me.Mana, me.ManaAvailable));
        Assert.False(a.In(() => a.Card("1_0").IsCanCast()));
        // The same card again, to another slot: this must send nothing and reserve neither mana
        // nor Monster2.
        Cast(a, me, "1_0", "Monster2");
        a.In(() => me.SelectCardToCast(a.Card("1_1")));
        // The board still shows Monster1 empty here, so it can be missing from the targets only
        // because the travelling cast holds it.
        Assert.DoesNotContain("Monster1", a.Target.avaliableTargetIDList);
        Assert.Contains("Monster2", a.Target.avaliableTargetIDList);
        a.In(() =>
        {
            me.CastCard(new List<string> { "Monster2" });
            a.Target.CancelSelectTarget();
        });
        Assert.Equal(1, me.ManaAvailable);
        // The first cast's total (3) comes back before the second's (1): what is left to spend never goes back up.
        while (b.Processed.Count(x => x.action == "Mana") < 2)
        {
            // Looks at every frame until B has processed both totals. When the total of 3 reaches
            // A while the second cast is still pending, its cost of 2 must still be taken off,
            // leaving 1.
            pair.Step();
            Assert.True(me.ManaAvailable <= 1, "mana to spend rose to " + me.ManaAvailable);
            Assert.False(a.In(() => a.Card("1_2").IsCanCast()));
        }
        pair.Run(3);
        foreach (var d in pair.Devices)
        {
            var p1 = d.Game.player1!;
            Assert.Equal(("Monster1", "Monster2", "Hand"), (d.Card("1_0").BattleFieldPosition, d.Card("1_1").BattleFieldPosition, d.Card("1_2").Zone.Name()));
            // Mana is 5 - 2 - 2 = 1 and life 20 + 1 + 1 = 22; a repeated entry would show as 23.
            Assert.Equal((1, 22), (p1.Mana, p1.HP));
            Assert.Equal(1, d.Processed.Count(x => x is { action: "ChangeZone", actionDetail: "Battlefield", cardID: "1_0" }));
            Assert.Equal(0, d.World.Log.ErrorCount);
        }
        // An entry left behind would go on holding back its cost and slot after the card has
        // landed.
        Assert.Empty(me.pendingCasts);
        Assert.Equal(pair.Hash(a), pair.Hash(b));
    }

    [Fact]
    public void A_cast_is_not_sent_once_the_step_to_the_next_phase_is_on_its_way()
    {
        var pair = new DelayedPair(HealOnEntry, Cs, Cs);
        var me = pair.A.Game.player1!;
        pair.A.Send(Act("AddMana", 1, numbers: new[] { 4 }));
        Assert.True(pair.Until(() => me.Mana == 5, 3));
        // The step has been sent but A's phase has not changed yet, so the refusal below must come
        // from the step being on its way, not from the phase.
        pair.A.In(() => me.ToNextPhase());
        Assert.False(pair.A.In(() => pair.A.Card("1_0").IsCanCast()));
        Cast(pair.A, me, "1_0", "Monster1");
        pair.Run(2);
        foreach (var d in pair.Devices)
        {
            Assert.Equal(Zone.Hand, d.Card("1_0").Zone);
            Assert.Equal(5, d.Game.player1!.Mana);
            Assert.NotEqual(GameCorePlay.GamePhase.Cast, d.Game.phase);
        }
    }

    [Fact]
    public void The_cast_clock_running_out_while_the_step_to_battle_travels_sends_no_second_step()
    {
        // The step needs 1.5 s to come back while the clock below has 0.05 s left, so the clock is
        // sure to run out in between.
        var pair = new DelayedPair(HealOnEntry, Cs, Cs, delay: 1.5, jitter: 0);
        var me = pair.A.Game.player1!;
        var steps = 0;
        pair.A.Queue.ActionProcessed += (text, a) => steps += a?.action == "TurnAndPhase" && a.actionDetail == "Battle" ? 1 : 0;
        pair.A.In(() =>
        {
            me.ToNextPhase();
            // The fixture's players have no clock; this one gets a cast clock that is about to run out.
            me.isHaveTimeLimit = true;
            me.isCountingTime = true;
            me.TimeCastPhase = 0.05f;
        });
        pair.Run(4);
        Assert.Equal(1, steps);
        // Counting steps is not enough, since a second one might be sent and then dropped by the
        // queue; zero drops rules that out.
        foreach (var d in pair.Devices) Assert.Equal(0, d.Queue.droppedCount);
        Assert.Equal(pair.Hash(pair.A), pair.Hash(pair.B));
    }

    /// <summary>The verbs each device processed, each with the trigger events raised while it was processed or before the next.</summary>
    private static List<string> EventsByAction(MatchFixture d)
    {
        var list = new List<string>();
        var effects = d.In(() => EffectCore.Instance!);
        // Events raised before the call are left out; each entry then holds the difference since
        // the previous processed action, so "Attack:2" means two events.
        var seen = effects.eventCount;
        d.Queue.ActionProcessed += (_, a) =>
        {
            list.Add((a?.action ?? "?") + ":" + (effects.eventCount - seen));
            seen = effects.eventCount;
        };
        // The handler keeps adding to this list after the return, so call this before the actions
        // to be observed.
        return list;
    }

    [Fact]
    public void An_attack_raises_its_events_while_its_action_is_processed_at_the_same_point_on_both_devices()
    {
        // With attack 2 against life 3 the opposed monsters survive one strike, so no defeat mixes
        // into the log.
        var cards = new[] { Design("M", atk: 2, hp: 3) };
        var pair = new DelayedPair(cards, "M:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M:M:M", configure: g => g.DebugSkipSummonSickness = true);
        // Monster1 faces an empty slot and Monster3 faces 2_0, which gives one unopposed and one
        // opposed attack.
        pair.A.Send(Act("ChangeZone", 1, "Battlefield", "", new[] { "1_0:Monster1", "1_1:Monster3" }));
        pair.A.Send(Act("ChangeZone", 2, "Battlefield", "", new[] { "2_0:Monster3" }));
        Assert.True(pair.Until(() => pair.B.Card("2_0").Zone == Zone.Battlefield, 3));
        pair.Run(1);
        // Attached after the placements have settled on both devices, so the logs start at the
        // same action.
        var logs = pair.Devices.Select(EventsByAction).ToList();
        pair.A.In(() => pair.A.Game.player1!.NextPhase());
        Assert.True(pair.Until(() => pair.Devices.All(d => d.Game is { turnPlayer: 2, phase: GameCorePlay.GamePhase.Cast }), 20));
        pair.Run(1);
        Assert.Equal(logs[0], logs[1]);
        // An unopposed attack raises its strike and its hit on the player; an opposed one its strike only.
        Assert.Equal(new[] { "Attack:2", "Attack:1" }, logs[0].Where(x => x.StartsWith("Attack")));
        // Only the unopposed monster reaches the player: 20 - 2 = 18.
        Assert.Equal(18, pair.B.Game.player2!.HP);
        Assert.Equal(pair.Hash(pair.A), pair.Hash(pair.B));
    }

    [Fact]
    public void While_the_opponent_picks_what_to_sacrifice_the_other_device_keeps_waiting_however_often_it_asks()
    {
        // The choice falls to the player who does not own the card, so B picks among its own
        // monsters while A has to wait.
        var sacrifice = new CardDataBaseCore.EffectData
        {
            TriggerEvent = { EffectCore.EffectTrigger.OnBattlefield },
            TriggerAt = CardDataBaseCore.TriggerAtData.NotOwner,
            Action = "ChangeZone",
            ActionDetail = "Graveyard",
            TargetEffect = new CardDataBaseCore.TargetData
            {
                selectable = true,
                targetSelectType = TargetCore.TargetSelectType.Card,
                targetSide = CardDataBaseCore.SideData.Opponent,
                TargetNumberOfTarget = Const(1),
            },
        };
        var cards = new[] { Design("SAC", effects: sacrifice), Design("M") };
        var pair = new DelayedPair(cards, "SAC:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M:M:M");
        var (a, b) = (pair.A, pair.B);
        // Two monsters leave a real choice; the test later expects exactly one of them in the
        // graveyard.
        a.Send(Act("ChangeZone", 2, "Battlefield", "", new[] { "2_0:Monster1", "2_1:Monster2" }));
        Assert.True(pair.Until(() => b.Card("2_1").Zone == Zone.Battlefield && a.Card("2_1").Zone == Zone.Battlefield, 3));
        Cast(a, a.Game.player1!, "1_0", "Monster1");
        // Sent behind the cast as a marker: while B's choice is open it must stay unprocessed on
        // A.
        a.Send(Act("AddMana", 1, numbers: new[] { 3 }));
        Assert.True(pair.Until(() => b.Target.selectingTarget, 3));
        // Long enough for the waiting device to ask twice; its answer must count the choice still open.
        pair.Run(5);
        Assert.True(b.Target.selectingTarget);
        Assert.True(a.Game.IsHavePlayerProcessingEffect());
        Assert.DoesNotContain(a.Processed, x => x.action == "AddMana");
        b.In(() => b.Target.RandomTarget());
        pair.Run(3);
        foreach (var d in pair.Devices)
        {
            Assert.Single(d.Game.player2!.graveyardCardList);
            Assert.Equal(3, d.Game.player1!.Mana);
        }
        Assert.Equal(pair.Hash(a), pair.Hash(b));
    }

    [Fact]
    public void A_monster_returned_to_the_hand_before_its_defeat_stays_in_the_hand_and_can_be_defeated_in_a_later_stay()
    {
        var f = new MatchFixture(new[] { Design("M", hp: 2) });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Place("1_0", "Monster1");
        f.Send(Act("DealDamage", 2, "Spell", "2_0", new[] { "1_0" }, new[] { 5 }));
        // Three frames are enough to mark the card as defeating but too few for its move to the
        // graveyard to be sent.
        f.Step(3);
        Assert.True(f.Card("1_0").defeating);
        f.Send(Act("ChangeZone", 1, "Hand", "1_0", new[] { "1_0" }, effectID: "2_0_0"));
        f.StepSeconds(1.5f);
        Assert.Equal(Zone.Hand, f.Card("1_0").Zone);
        // A defeat carries no effectID, which tells it apart from moves made by effects; 1.5 s is
        // longer than the half second it waits.
        Assert.DoesNotContain(f.Processed, x => x is { action: "ChangeZone", actionDetail: "Graveyard", effectID: null or "" });
        // The second stay shows that the cancelled defeat leaves nothing on the card that would
        // block a new one.
        f.Place("1_0", "Monster2");
        f.Send(Act("DealDamage", 2, "Spell", "2_0", new[] { "1_0" }, new[] { 5 }));
        f.Settle();
        Assert.Equal(Zone.Graveyard, f.Card("1_0").Zone);
    }

    [Fact]
    public void A_defeat_that_crosses_an_earlier_return_to_the_hand_on_its_way_is_void_on_both_devices()
    {
        // A delay longer than the half second to a defeat: the owner sends the defeat before the return reaches it.
        var pair = new DelayedPair(new[] { Design("M", hp: 2) }, "M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M", delay: 0.6, jitter: 0);
        var (a, b) = (pair.A, pair.B);
        a.Send(Act("ChangeZone", 1, "Battlefield", "", new[] { "1_0:Monster1" }));
        Assert.True(pair.Until(() => a.Card("1_0").Zone == Zone.Battlefield && b.Card("1_0").Zone == Zone.Battlefield, 3));
        a.Send(Act("DealDamage", 2, "Spell", "2_0", new[] { "1_0" }, new[] { 5 }));
        Assert.True(pair.Until(() => b.Processed.Any(x => x.action == "DealDamage"), 3));
        // B sends the return as soon as it has seen the damage. It takes 0.6 s to reach A, whose
        // own defeat leaves after half a second, so the two cross.
        b.Send(Act("ChangeZone", 1, "Hand", "1_0", new[] { "1_0" }, effectID: "2_0_0"));
        pair.Run(4);
        var relayed = pair.Relay.Relayed.Select(t => ActionCore.Action.CreateFromJSON(t)!).ToList();
        var back = relayed.FindIndex(x => x is { action: "ChangeZone", actionDetail: "Hand" });
        var defeat = relayed.FindIndex(x => x is { action: "ChangeZone", actionDetail: "Graveyard" });
        // Also fails when either text is missing, because FindIndex then gives -1; without this
        // check the test could pass with no crossing at all.
        Assert.InRange(back, 0, defeat - 1);
        foreach (var d in pair.Devices) Assert.Equal(Zone.Hand, d.Card("1_0").Zone);
        Assert.Equal(pair.Hash(a), pair.Hash(b));
    }
}
