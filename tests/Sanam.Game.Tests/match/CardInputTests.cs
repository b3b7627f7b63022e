/*
 * Checks what the pointer can do to cards in a match: drag to cast, hover to raise, tap to choose
 * targets and hold to look closer. Most tests build a Board, which starts a match from two deck
 * strings and wraps its world in a HeadlessHost; ScreenOf turns world positions into the screen
 * points that the host presses, moves and taps. F.Send puts game actions in directly where a
 * gesture is not the point of the test. F.Settle lets moves and actions finish before results are
 * read. A card's ID is its side and its zero-based place in the deck, so 1_5 is the sixth card of
 * side 1.
 */
using System.Numerics;
using Sanam.Game;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Match;

/// <summary>Step scripts through the real match scene: pointer events go through the gesture layer to the cards and slots.</summary>
public class CardInputTests
{
    /// <summary>An ability that, on entering the battlefield, has its owner choose two of the opponent's monsters to hit.</summary>
    private static CardDataBaseCore.EffectData ChooseTwoOpponentMonsters() => new()
    {
        TriggerEvent = { EffectCore.EffectTrigger.OnBattlefield },
        Action = "DealDamage",
        ActionDetail = "Spell",
        TargetEffect = new CardDataBaseCore.TargetData
        {
            selectable = true,
            targetSelectType = TargetCore.TargetSelectType.Card,
            targetSide = CardDataBaseCore.SideData.Opponent,
            targetCardType = CardDataBaseCore.CardTypeData.Monster,
            TargetNumberOfTarget = Const(2),
        },
        TargetMagnitueList = { Const(1) },
    };

    /// <summary>
    /// The tests rely on places in the default decks: 1_3 is the spell, 1_4 the counter, 1_5 the
    /// monster whose ability asks for two targets, and 2_3 the opponent's counter. Changing the
    /// order of a deck string breaks them.
    /// </summary>
    private sealed class Board
    {
        public Board(string deck1 = "M:M:M:S:K:C:M:M:M:M", string deck2 = "M:M:M:K:M:M:M:M:M:M", System.Action<GameCorePlay>? configure = null,
            int mySide = 1)
        {
            F = new MatchFixture(new[]
            {
                Design("M", mana: 1, atk: 2, hp: 3),
                Design("S", "Spell"),
                Design("K", "Counter"),
                Design("C", "Monster", 1, 1, 1, false, ChooseTwoOpponentMonsters()),
            }, configure: configure);
            F.StartBoard(deck1, deck2, mySide: mySide);
            Host = new HeadlessHost(F.World, Dt);
        }

        public MatchFixture F { get; }
        public HeadlessHost Host { get; }
        public UICore Ui => F.In(() => UICore.Instance!);
        /// <summary>
        /// This is player1 whichever side is mine; a test that passes mySide 2 has to read
        /// F.Game.myPlayer instead.
        /// </summary>
        public Player Me => F.Game.player1!;

        public Vector2 ScreenOf(Card c) => Host.ScreenOf(c.Transform.Position);

        public Vector2 Slot(int side, string slot) => Host.ScreenOf(F.In(() => PositionCore.Instance!.GetPosition(side, slot)!.Position));

        public Vector2 SpellArea => Host.ScreenOf(F.In(() => TargetCore.Instance!.targetSpell!.Transform.Position));

        /// <summary>
        /// The start point is read once, from where the card stands now, so the card should be at
        /// rest before the call. Settling afterwards covers both a cast and the way back to the
        /// hand.
        /// </summary>
        public void Drag(Card c, Vector2 to)
        {
            Host.Drag(ScreenOf(c), to, 10);
            F.Settle();
        }

        /// <summary>
        /// Takes the place the card is heading for, not where it is drawn at this moment, so it can
        /// be compared even while the card is still moving.
        /// </summary>
        public Vector2 HandPlace(Card c) => new(c.TargetPosition.X, c.TargetPosition.Y);
    }

    [Fact]
    public void Dragging_a_castable_monster_onto_a_free_slot_casts_it_there_and_pays_its_cost()
    {
        var b = new Board();
        // A plain M costs 1, exactly the one mana there is, so this cast empties the pool.
        var card = b.F.Card("1_0");
        Assert.Equal("1 / 1", b.Ui.txtMyMana.Text);
        Assert.True(card.dragController!.DragEnabled);

        b.Drag(card, b.Slot(1, "Monster3"));

        Assert.Equal(Zone.Battlefield, card.Zone);
        Assert.Equal("Monster3", card.BattleFieldPosition);
        Assert.Equal(0, b.Me.Mana);
        Assert.Equal("0 / 1", b.Ui.txtMyMana.Text);
        Assert.False(b.F.Target.selectingTarget);
        Assert.Empty(b.F.Target.selectTargetImageDicList);
        // With no mana left the rest of the hand cannot be dragged any more.
        Assert.False(b.F.Card("1_1").dragController!.DragEnabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_mouse_resting_on_a_hand_card_raises_it_to_the_front_until_it_leaves_or_presses(int mySide)
    {
        var b = new Board(mySide: mySide);
        var me = b.F.Game.myPlayer!;
        // My side is at the bottom of the screen either way; side 2 sees the board turned half round.
        var up = mySide == 2 ? -1f : 1f;
        // Copied because the card leaves the hand and comes back later in the test, which changes
        // the live list.
        var hand = me.handCardList.ToList();
        var (card, over) = (hand[2], hand[3]);
        var home = b.HandPlace(card);
        // The strip of the card that the next card leaves uncovered, near its edge.
        Vector2 Strip(Vector2 at, float rise = 0) => b.Host.ScreenOf(new Vector2(at.X - up * (PlayScene.CardSize.X / 2 - 0.2f), at.Y + up * rise));
        // For side 1 this lies 0.2 units inside the card's left edge. For side 2 the sign flips
        // and it lies 0.2 inside the edge at greater X, which the half-turned view shows on the
        // left again.
        var strip = Strip(home);
        var away = b.Slot(mySide, "Monster3");
        // Of two overlapping cards, the one with the higher band is drawn in front.
        int Band(Card c) => c.GetComponent<CardView>()!.Band;

        b.Host.PointerMove(strip);
        b.F.Settle();
        Assert.True(card.HandHovered);
        Assert.Equal(home + new Vector2(0, up * HandHover.Lift), b.HandPlace(card));
        Assert.True(Band(card) > Band(over), "the hovered card is drawn over the card that covered it");
        Assert.All(hand.Where(c => c != card), c => Assert.False(c.HandHovered));
        // The card has risen where it is drawn and stays there: no flicker between raised and not.
        b.Host.Step(30);
        Assert.True(card.HandHovered);
        // The target and the drawn position agree, so the card has really arrived and is not still
        // on its way.
        Assert.Equal(b.HandPlace(card), card.Transform.Position);
        // The mouse leaving the window lets it down; coming back over it raises it again.
        b.Host.World.Input.PushPointerLeave();
        b.F.Settle();
        Assert.False(card.HandHovered);
        b.Host.PointerMove(strip);
        b.F.Settle();
        Assert.True(card.HandHovered);

        // Up into the strip it rose into, it stays raised; off the hand it settles back.
        b.Host.PointerMove(Strip(home, PlayScene.CardSize.Y / 2 + HandHover.Lift / 2));
        b.F.Settle();
        Assert.True(card.HandHovered);
        b.Host.PointerMove(away);
        b.F.Settle();
        Assert.False(card.HandHovered);
        Assert.Equal(home, b.HandPlace(card));
        Assert.True(Band(card) < Band(over));

        // A raised card that leaves the hand and comes back takes an ordinary spot.
        b.Host.PointerMove(strip);
        b.F.Settle();
        Assert.True(card.HandHovered);
        // The card is sent away while still hovered, so a raised state left over from before would
        // show when it returns.
        b.F.Send(Act("ChangeZone", mySide, "Graveyard", "", [card.ID]));
        b.F.Settle();
        b.F.Send(Act("ChangeZone", mySide, "Hand", "", [card.ID]));
        // The pointer moves off before the returning card settles, so no new hover can lift it and
        // spoil the height check.
        b.Host.PointerMove(away);
        b.F.Settle();
        b.Host.Step(90);
        Assert.Equal(Zone.Hand, card.Zone);
        // Compared to four decimals, as the hand is laid out afresh and the places are computed
        // values.
        Assert.All(me.handCardList, c => Assert.Equal(home.Y, b.HandPlace(c).Y, 4));
        // Read again, because the returned card may have a different spot in the hand.
        home = b.HandPlace(card);

        // A press starts a drag, never a hover; a missed drop brings the card back to its own spot, not a raised one.
        b.Host.PointerMove(Strip(home));
        b.F.Settle();
        // 3 - mySide is the other side: 1 gives 2 and 2 gives 1. The drop goes onto the opponent's
        // slot, which takes none of my cards.
        b.Drag(card, b.Slot(3 - mySide, "Monster3"));
        Assert.Equal(Zone.Hand, card.Zone);
        Assert.False(card.HandHovered);
        Assert.Equal(home, b.HandPlace(card));
    }

    public static TheoryData<string> MissedDrops => new() { "between two slots", "off the board" };

    [Theory]
    [MemberData(nameof(MissedDrops))]
    public void A_drop_that_does_not_name_one_accepting_area_casts_nothing_and_the_card_goes_back_to_the_hand(string drop)
    {
        var b = new Board();
        var card = b.F.Card("1_0");
        var home = b.HandPlace(card);
        // "off the board" aims at the opponent's Monster3 slot; the other case aims at the point
        // halfway between two neighbouring slots of mine, which belongs to neither alone.
        var to = drop == "off the board" ? b.Slot(2, "Monster3") : (b.Slot(1, "Monster2") + b.Slot(1, "Monster3")) / 2;

        b.Drag(card, to);

        Assert.Equal(Zone.Hand, card.Zone);
        Assert.Equal(1, b.Me.Mana);
        // The zone alone would also look right if the card had been cast and then returned; the
        // list of processed actions rules that out.
        Assert.DoesNotContain(b.F.Processed, a => a.action == "ChangeZone" && a.cardID == card.ID);
        Assert.False(b.F.Target.selectingTarget);
        Assert.Empty(b.F.Target.selectTargetImageDicList);
        Assert.All(b.F.Target.allTargetFieldPos, o => Assert.False(o.ActiveSelf));
        // Checks the drawn position against the old hand place, so the card must be back and not
        // merely heading there.
        Assert.Equal(home, card.Transform.Position);
        Assert.True(b.Ui.buttonNextPhase.Active, "the next-phase button comes back in my cast phase");
    }

    [Fact]
    public void A_spell_dropped_on_a_monster_slot_is_not_cast()
    {
        var b = new Board();
        var spell = b.F.Card("1_3");
        var slot = b.F.In(() => TargetCore.Instance!.targetMonsterPosListPlayer1[1].targetSelectObject!);
        b.F.In(() =>
        {
            // Whatever the board's look, the spell area lies elsewhere and the monster slot is live under the drop.
            TargetCore.Instance!.targetSpell!.Transform.Position = new Vector2(0, 40);
            // With the slot forced active, a refusal has to come from the kind of card and not
            // from a missing target under the pointer.
            slot.SetActive(true);
        });
        b.Drag(spell, b.Slot(1, "Monster2"));
        Assert.Equal(Zone.Hand, spell.Zone);
        Assert.Equal(1, b.Me.Mana);
        Assert.False(b.F.Target.selectingTarget);
    }

    [Fact]
    public void A_spell_dropped_on_the_spell_area_is_cast_with_the_area_as_its_target()
    {
        var b = new Board();
        var spell = b.F.Card("1_3");
        b.Drag(spell, b.SpellArea);
        // The area is named by the card's own ID and the word Spell, here 1_3:Spell. The action is
        // checked because it records the target, which the card's zone would not show.
        Assert.Contains(b.F.Processed, a => a.action == "ChangeZone" && a.cardID == spell.ID && a.targetIDList.SequenceEqual(new[] { spell.ID + ":Spell" }));
        Assert.Equal(0, b.Me.Mana);
    }

    [Fact]
    public void A_counter_goes_only_onto_a_support_slot()
    {
        var b = new Board();
        var counter = b.F.Card("1_4");
        b.Drag(counter, b.Slot(1, "Monster4"));
        Assert.Equal(Zone.Hand, counter.Zone);
        // The same card is used again, so the refused drop must also have left it free to be
        // dragged.
        b.Drag(counter, b.Slot(1, "Support4"));
        Assert.Equal(Zone.Battlefield, counter.Zone);
        Assert.Equal("Support4", counter.BattleFieldPosition);
    }

    [Fact]
    public void Out_of_turn_my_hand_cards_do_not_follow_the_finger_and_cast_nothing()
    {
        var b = new Board();
        b.F.In(() => b.Ui.ClickNextPhase());
        // Waits for the opponent's cast phase, and fails here if it does not come within the
        // limit, before anything below can mislead.
        Assert.True(b.Host.RunUntil(() => b.F.Game.turnPlayer == 2 && b.F.Game.phase == GameCorePlay.GamePhase.Cast, 20));
        b.F.Settle();
        var card = b.F.Card("1_0");
        // The phase rules make every hand card draggable, and by mana and slots the card could be cast.
        Assert.True(card.dragController!.DragEnabled);
        Assert.True(b.F.In(() => card.IsCanCast()));
        var start = card.Transform.Position;
        var from = b.ScreenOf(card);
        b.Host.PointerDown(from);
        b.Host.Step();
        for (var i = 1; i <= 8; i++)
        {
            // Moves 30 further each step, 240 in all. The position is checked after every step,
            // because a card that followed and then sprang back would look right at the end.
            b.Host.PointerMove(from + new Vector2(0, -30 * i));
            b.Host.Step();
            Assert.Equal(start, card.Transform.Position);
        }
        Assert.False(b.F.Target.selectingTarget);
        b.Host.PointerUp(from + new Vector2(0, -240));
        b.F.Settle();
        Assert.Equal(Zone.Hand, card.Zone);
        Assert.Equal(start, card.Transform.Position);
    }

    [Fact]
    public void Taps_during_an_effect_choice_tint_the_cards_count_them_and_show_the_done_button_only_at_the_wanted_number()
    {
        var b = new Board();
        // Three candidates for two choices, so 2_1 stays unchosen and shows below that the damage
        // reaches just the chosen cards.
        foreach (var (id, slot) in new[] { ("2_0", "Monster1"), ("2_1", "Monster2"), ("2_2", "Monster3") }) b.F.Place(id, slot);
        var chooser = b.F.Card("1_5");
        // Gathered before the drag, since the card's position and what lies under it change
        // afterwards; it is printed when the assertion below fails.
        var dbg = $"drag {chooser.dragController!.DragEnabled} can {b.F.In(() => chooser.IsCanCast())} at {b.ScreenOf(chooser)} pos {chooser.Transform.Position} hit {string.Join(",", b.F.In(() => Physics2D.OverlapPoint(chooser.Transform.Position).Select(c => c.GameObject.Name + c.GetComponent<Card>()?.ID)))}";
        b.Drag(chooser, b.Slot(1, "Monster1"));
        var t = b.F.Target;
        Assert.True(t.selectingTarget, dbg + string.Join("\n", b.F.Processed.Select(a => a.SaveToString())) + "\n" + chooser.Zone + string.Join("\n", b.F.World.Log.Entries.Select(e => e.Message).TakeLast(30)));
        Assert.Equal(TargetCore.TargetSouceType.Effect, t.targetSouceType);
        Assert.Equal("0/2", b.Ui.txtTargetNumber.Text);
        Assert.True(b.Ui.txtTargetDetail.Active);
        Assert.Equal("เลือกการ์ดฝ่ายตรงข้ามนักสู้บนสนาม", b.Ui.txtTargetDetail.Text);
        Assert.False(b.Ui.buttonDoneSelect.Active);
        // The next-phase button stays hidden for as long as the choice is open and returns after
        // Done.
        Assert.False(b.Ui.buttonNextPhase.Active);

        var first = b.F.Card("2_0");
        var second = b.F.Card("2_2");
        b.Host.Tap(b.ScreenOf(first));
        Assert.Equal(new Color(0, 255, 0), first.cardImage!.Color);
        Assert.Equal("1/2", b.Ui.txtTargetNumber.Text);
        Assert.False(b.Ui.buttonDoneSelect.Active);

        b.Host.Tap(b.ScreenOf(second));
        Assert.Equal("2/2", b.Ui.txtTargetNumber.Text);
        Assert.True(b.Ui.buttonDoneSelect.Active);

        // A second tap takes the card out again: its colour comes back and the count falls.
        var colourBefore = b.F.Card("2_1").cardImage!.Color;
        b.Host.Tap(b.ScreenOf(second));
        // The expected colour comes from 2_1, a monster of the same design that was never tapped.
        Assert.Equal(colourBefore, second.cardImage!.Color);
        Assert.Equal("1/2", b.Ui.txtTargetNumber.Text);
        Assert.False(b.Ui.buttonDoneSelect.Active);

        // My own monster is no candidate: a tap on it changes nothing.
        b.Host.Tap(b.ScreenOf(chooser));
        Assert.Equal("1/2", b.Ui.txtTargetNumber.Text);

        // The second tap had taken this card out, so it is chosen again to bring the count back to
        // 2/2; otherwise there is no Done button to press.
        b.Host.Tap(b.ScreenOf(second));
        b.Host.Tap(PlayHud.Points.DoneButton);
        b.F.Settle();
        Assert.False(t.selectingTarget);
        Assert.Equal(1, first.damaged);
        Assert.Equal(1, second.damaged);
        Assert.Equal(0, b.F.Card("2_1").damaged);
        Assert.False(b.Ui.txtTargetDetail.Active);
        Assert.True(b.Ui.buttonNextPhase.Active);
    }

    [Fact]
    public void A_drag_during_an_effect_choice_starts_nothing()
    {
        var b = new Board();
        // Two opposing monsters are needed on the board, as the ability of 1_5 asks for two
        // targets.
        b.F.Place("2_0", "Monster1");
        b.F.Place("2_1", "Monster2");
        b.Drag(b.F.Card("1_5"), b.Slot(1, "Monster1"));
        Assert.Equal(TargetCore.TargetSouceType.Effect, b.F.Target.targetSouceType);
        var card = b.F.Card("1_0");
        b.Drag(card, b.Slot(1, "Monster3"));
        Assert.Equal(Zone.Hand, card.Zone);
        Assert.True(b.F.Target.selectingTarget);
        // The source is still the effect, so the drag has not replaced the open choice with one of
        // its own.
        Assert.Equal(TargetCore.TargetSouceType.Effect, b.F.Target.targetSouceType);
    }

    [Fact]
    public void A_long_press_shows_my_face_down_counter_but_never_the_opponents()
    {
        var b = new Board();
        b.F.Place("1_4", "Support2");
        b.F.Place("2_3", "Support2");
        var mine = b.F.Card("1_4");
        var theirs = b.F.Card("2_3");
        Assert.True(mine.IsShowingBack);
        Assert.True(theirs.IsShowingBack);

        bool OpenWhileHeld(Card c)
        {
            // Holds for 0.8 seconds, long enough for a long press to count, and reads the panel
            // before letting go, because releasing closes it. The closed check runs for both
            // outcomes.
            b.Host.PointerDown(b.ScreenOf(c));
            b.Host.StepSeconds(0.8f);
            var open = b.Ui.IsViewCardOpen;
            b.Host.PointerUp(b.ScreenOf(c));
            b.Host.Step();
            Assert.False(b.Ui.IsViewCardOpen);
            return open;
        }

        Assert.False(OpenWhileHeld(theirs));
        Assert.True(OpenWhileHeld(mine));
        // The panel is closed again by now, but its labels keep what the last card shown wrote
        // into them.
        Assert.Equal(mine.cardData.Name, b.Ui.viewCard!.txtName.Text);
        Assert.Equal("ตอบโต้", b.Ui.viewCard.txtType.Text);
        // A counter has no attack value, so the label is switched off instead of showing a zero.
        Assert.False(b.Ui.viewCard.txtATK.GameObject.ActiveSelf);

        // A monster of the opponent in plain view opens with its catalogue values.
        b.F.Place("2_0", "Monster3");
        Assert.True(OpenWhileHeld(b.F.Card("2_0")));
        Assert.Equal("ATK 2", b.Ui.viewCard.txtATK.Text);
        Assert.Equal("HP 3", b.Ui.viewCard.txtHP.Text);
    }

    [Fact]
    public void Holding_a_monster_on_the_board_shows_its_live_values_and_a_line_for_each_state()
    {
        var b = new Board();
        // Both monsters take Monster3 so that they face each other; the Depression sent below
        // works on the card across, and GetVersusCard confirms the pairing first.
        b.F.Place("1_0", "Monster3");
        b.F.Place("2_1", "Monster3");
        var mine = b.F.Card("1_0");
        Assert.Same(b.F.Card("2_1"), b.F.In(() => b.F.Game.GetVersusCard("1_0")));
        // The two values are attack and life: 2 + 2 makes the ATK 4 expected below, and the 0
        // leaves life alone.
        b.F.Send(Act("AddAttribute", 1, "Permanent:Stack", "", ["1_0"], [2, 0], "buff"));
        b.F.Send(Act("AddStatus", 1, "Reduce", "", ["1_0"], [2, 0], "armour"));
        // The card across lowers its life by one, and a spell takes one more.
        b.F.Send(Act("AddStatus", 2, "Depression", "", ["2_1"], [1, 0], "fear"));
        // The armour of 2 does not cut this spell damage: life goes from 3 to 2 through Depression
        // and to 1 here.
        b.F.Send(Act("DealDamage", 2, "Spell", "2_1", ["1_0"], [1]));
        b.F.Settle();
        var view = b.Ui.viewCard!;
        var images = mine.imageStatusList;

        // The index counts active text rows, not positions in the whole list, so it finds the
        // right icon as long as the active rows come first without a gap. A hidden icon is given
        // as null.
        List<(Sprite? Icon, string Line)> Rows() =>
            view.statusTexts.Where(t => t.GameObject.ActiveSelf)
                .Select((t, i) => (view.statusIcons[i].GameObject.ActiveSelf ? view.statusIcons[i].Sprite : null, t.Text)).ToList();

        // The check runs between press and release, as the rows and values are to be read while
        // the panel is open.
        void Hold(Card c, System.Action check)
        {
            b.Host.PointerDown(b.ScreenOf(c));
            b.Host.StepSeconds(0.8f);
            Assert.True(b.Ui.IsViewCardOpen);
            check();
            b.Host.PointerUp(b.ScreenOf(c));
            b.Host.Step();
        }

        Hold(mine, () =>
        {
            Assert.Equal("ATK 4", view.txtATK.Text);
            Assert.Equal("HP 1", view.txtHP.Text);
            // The panel and the board tell the same life.
            Assert.Equal("1", mine.txtHP!.Text);
            // Attack stands above its printed value (4 against 2) and life below (1 against 3),
            // and the two must be told apart by colour.
            Assert.NotEqual(view.txtATK.Color, view.txtHP.Color);
            // Order matters in this comparison: first the printed values without an icon, then the
            // just-cast line, then the armour.
            Assert.Equal(
            [
                (null, "ค่าบนการ์ด: พลังโจมตี 2 · พลังชีวิต 3"),
                (images[StatusLines.JustCast], StatusLines.JustCastLine),
                (images[(int)Status.StatusType.Reduce], "เกราะ 2: ความเสียหายจากการถูกโจมตีลดลง 2"),
            ], Rows());
        });

        // Held open while a blow and a buff land, the panel follows them.
        b.Host.PointerDown(b.ScreenOf(mine));
        b.Host.StepSeconds(0.8f);
        // From ATK 4 and HP 1, the buff adds 1 and 2 and the blow takes 1, which gives the ATK 5
        // and HP 2 checked below. Neither is settled separately; the pointer stays down
        // throughout.
        b.F.Send(Act("AddAttribute", 1, "Permanent:Stack", "", ["1_0"], [1, 2], "more"));
        b.F.Send(Act("DealDamage", 2, "", "2_1", ["1_0"], [1], "jab"));
        b.Host.StepSeconds(0.5f);
        Assert.True(b.Ui.IsViewCardOpen);
        Assert.Equal("ATK 5", view.txtATK.Text);
        Assert.Equal("HP 2", view.txtHP.Text);
        b.Host.PointerUp(b.ScreenOf(mine));
        b.Host.Step();

        // More states than rows: the last row counts the rest.
        b.F.Send(Act("AddStatus", 1, "Poisoned", "", ["1_0"], [0, 0], "p"));
        b.F.Send(Act("AddStatus", 1, "StrikeBack", "", ["1_0"], [0, 0], "s"));
        b.F.Settle();
        Hold(mine, () => Assert.Equal((null, "และอีก 3 สถานะ"), Rows()[^1]));

        // A card in the hand shows its printed values and no state rows left over from the last card.
        var inHand = b.Me.handCardList[^1];
        Hold(inHand, () =>
        {
            Assert.Equal("ATK 2", view.txtATK.Text);
            Assert.Equal("HP 3", view.txtHP.Text);
            Assert.Empty(Rows());
        });
    }

    [Fact]
    public void A_spell_waiting_on_my_choice_steps_off_the_targets_and_comes_back_once_it_is_made()
    {
        var strike = OnEnter("DealDamage", "Spell", new CardDataBaseCore.TargetData
        {
            selectable = true,
            targetSelectType = TargetCore.TargetSelectType.Card,
            targetSide = CardDataBaseCore.SideData.Opponent,
            targetCardType = CardDataBaseCore.CardTypeData.Monster,
            TargetNumberOfTarget = Const(1),
        }, 1);
        var f = new MatchFixture(new[] { Design("S", "Spell", effects: strike), Design("M", hp: 9) }, configure: g => g.DebugTimeLimit = false);
        // The spell comes first in the deck, so its ID is 1_0. The monsters have 9 life, so the
        // one that is hit stays on the board to have its damage read.
        f.StartBoard("S:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        var host = new HeadlessHost(f.World, Dt);
        // The middle slots of both sides lie under the spell where it is shown.
        f.Place("2_0", "Monster3");
        f.Place("2_1", "Monster2");
        f.Place("1_1", "Monster3");
        var spell = f.Card("1_0");
        // Sent directly instead of dragged, with the target written as a drop on the spell area
        // would write it.
        f.Send(Act("ChangeZone", 1, "Battlefield", "", ["1_0:Spell"]));
        // Stops at the first step where the choice is open and gives up after 60; the assertion
        // that follows tells the two apart.
        for (var i = 0; i < 60 && !f.Target.selectingTarget; i++) f.Step();
        Assert.True(f.Target.selectingTarget);
        // Gives the spell time to finish moving aside, since its rectangle is measured where it is
        // drawn.
        f.StepSeconds(1.5f);

        (float X, float Y, float W, float H) Drawn(Card c)
        {
            // Works out the card's rectangle on the screen from its centre. The scale is included
            // because a card may be drawn larger or smaller than its normal size.
            var centre = host.ScreenOf(c.Transform.Position);
            var size = f.In(() => PlayScene.CardSize * f.World.MainCamera!.PixelsPerUnit) * c.Transform.LocalScale;
            return (centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        }

        // The comparisons are strict, so rectangles that merely touch do not overlap: with a from
        // 0 to 10 and b starting at 10, 10 < 10 is false.
        static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

        Assert.True(spell.ShownAside);
        var shown = Drawn(spell);
        // The spell itself is left out, as it would overlap its own rectangle.
        foreach (var c in f.Game.allGameCards.Where(c => c.Zone == Zone.Battlefield && c != spell))
            Assert.False(Overlap(shown, Drawn(c)), $"the spell covers {c.ID} while asking for a target");

        // The target is chosen by direct calls, since this test is about where the spell stands
        // and not about taps. DoneSelectTarget has to come second, to close the choice with 2_0 in
        // it.
        f.In(() => f.Target.AddOrRemoveTarget("2_0"));
        f.In(() => f.Target.DoneSelectTarget());
        // Leaves time for the damage to land and for the spell to go on to the graveyard.
        f.StepSeconds(3f);
        Assert.False(spell.ShownAside);
        Assert.Equal(Zone.Graveyard, spell.Zone);
        Assert.Equal(1, f.Card("2_0").damaged);
    }
}
