/*
 * Checks what a device draws for a match: where places lie on the canvas, which face a card shows,
 * and which texts, icons, glows and drawing orders it carries. Most tests start from Board(), a
 * match with a known deck on both sides, then move cards with Place or send actions and read the
 * card's view. Game objects are mostly reached through f.In. After actions are sent, Settle or a
 * number of steps must run before the result is read.
 */
using System.Numerics;
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Presentation;

/// <summary>The board as a device shows it: anchors of both sides, the camera, card faces, bands, labels, icons and glows.</summary>
public class BoardTests
{
    /// <summary>
    /// The fifteen names that exist once for each side. ShowCastingCard is missing because it
    /// belongs to no side and is found under side 0.
    /// </summary>
    private static readonly string[] AnchorNames =
    [
        "Camera", "Deck", "Hand", "Graveyard", "CastVFX",
        "Monster1", "Monster2", "Monster3", "Monster4", "Monster5",
        "Support1", "Support2", "Support3", "Support4", "Support5",
    ];

    // Real pictures, so fronts and backs are told apart: 0001 a monster, 0002 a counter, 0003 an enchantment.
    private static MatchFixture Board(int mySide = 1)
    {
        var f = new MatchFixture([Design("0001", atk: 2, hp: 3), Design("0002", "Counter"), Design("0003", "Enchant")]);
        f.Step();
        // Card IDs follow this list from 0: 1_0 to 1_3 are monsters, 1_4 and 1_5 counters, 1_6 and
        // 1_7 enchantments, and the rest monsters again; side 2 is alike. The tests pick cards by
        // these IDs, so changing the order breaks them.
        const string deck = "0001:0001:0001:0001:0002:0002:0003:0003:0001:0001:0001:0001";
        // Both sides are under user control, so the board waits for what a test does.
        f.In(() => f.Game.StartGame(mySide, 0, deck, Player.ControlType.User, 0, deck, Player.ControlType.User));
        f.Settle();
        return f;
    }

    /// <summary>
    /// Gives canvas points as this device sees them, with Y growing downwards, so the same world
    /// point differs between the views of side 1 and side 2.
    /// </summary>
    private static Vector2 Canvas(MatchFixture f, Vector2 world) => f.In(() => f.World.MainCamera!.WorldToScreen(world));

    [Fact]
    public void Side_two_anchors_are_side_one_turned_half_a_circle_and_names_are_exact()
    {
        // No match is started here. In a match seen from side 1 the opponent's Hand anchor is
        // moved outward and is no longer an exact mirror.
        var f = new MatchFixture([Design("0001")]);
        f.In(() =>
        {
            var p = PositionCore.Instance!;
            foreach (var name in AnchorNames)
            {
                var a = p.GetPosition(1, name)!;
                var b = p.GetPosition(2, name)!;
                Assert.NotSame(a, b);
                // Half a turn about the origin negates both coordinates: a place at (2, -1) has
                // its partner at (-2, 1).
                Assert.True(Vector2.Distance(-a.Position, b.Position) < 1e-5f, name);
                Assert.Equal(0f, a.Rotation);
                Assert.Equal(180f, b.Rotation);
            }
            // Names are matched with their case, and an unknown name or a wrong side gives null
            // instead of an exception.
            Assert.Null(p.GetPosition(1, "monster3"));
            Assert.Null(p.GetPosition(0, "Monster3"));
            Assert.Null(p.GetPosition(1, "ShowCastingCard"));
            Assert.Same(p.showCardCastingPosition, p.GetPosition(0, "ShowCastingCard"));
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void My_side_is_drawn_at_the_bottom_at_the_same_places_whichever_side_I_play(int mySide)
    {
        var f = Board(mySide);
        var op = mySide == 1 ? 2 : 1;
        f.In(() =>
        {
            var p = PositionCore.Instance!;
            var cam = f.World.MainCamera!;
            // Side 2 sees the board through a camera turned by half a circle, which brings its own
            // places to the bottom without moving them.
            Assert.Equal(mySide == 2 ? 180f : 0f, cam.Transform.Rotation);
            foreach (var name in AnchorNames.Where(n => n is not ("Camera" or "CastVFX")))
            {
                // 640 is the middle of the canvas, so a larger Y means the lower half.
                Assert.True(cam.WorldToScreen(p.GetPosition(mySide, name)!.Position).Y > 640, name + " of my side lies in the lower half");
                Assert.True(cam.WorldToScreen(p.GetPosition(op, name)!.Position).Y < 640, name + " of the opponent lies in the upper half");
            }
            // The player markers are named from this device's point of view and lie over each side's hand row.
            var markers = new[] { p.TargetPlayer1!, p.TargetPlayer2! };
            Assert.Equal(BoardView.MyCaption, markers[mySide - 1].GetComponentInChildren<TextLabel>()!.Text);
            Assert.Equal(BoardView.OpponentCaption, markers[op - 1].GetComponentInChildren<TextLabel>()!.Text);
            Assert.True(cam.WorldToScreen(markers[mySide - 1].Transform.Position).Y > 940);
            // Turning with the camera keeps the captions upright on the screen.
            Assert.All(markers, m => Assert.Equal(cam.Transform.Rotation, m.Transform.Rotation));
            // Monster n faces the opponent's monster 6 − n straight across the centre line.
            for (var n = 1; n <= 5; n++)
            {
                // The half turn reverses the row, so Monster1 faces Monster5, Monster2 faces
                // Monster4, and Monster3 faces Monster3.
                var a = cam.WorldToScreen(p.GetPosition(mySide, "Monster" + n)!.Position);
                var b = cam.WorldToScreen(p.GetPosition(op, "Monster" + (6 - n))!.Position);
                Assert.Equal(a.X, b.X, 3);
            }
        });
        // The view of side 2 is the view of side 1: every anchor of mine lands on the same canvas point.
        Assert.Equal(CanvasOfMyAnchors(Board(1), 1), CanvasOfMyAnchors(f, mySide));
    }

    /// <summary>
    /// Rounds to whole pixels, so that small float differences from the turned camera do not count
    /// as a different place.
    /// </summary>
    private static List<(int X, int Y)> CanvasOfMyAnchors(MatchFixture f, int side) => f.In(() =>
    {
        var p = PositionCore.Instance!;
        var cam = f.World.MainCamera!;
        return AnchorNames.Concat(["OpHand"]).Select(n =>
        {
            // OpHand is no anchor name but stands for the other side's Hand, added because that
            // anchor is shifted and could end up in a different place in the two views.
            var t = n == "OpHand" ? p.GetPosition(side == 1 ? 2 : 1, "Hand")! : p.GetPosition(side, n)!;
            var c = cam.WorldToScreen(t.Position);
            return ((int)MathF.Round(c.X), (int)MathF.Round(c.Y));
        }).ToList();
    });

    [Fact]
    public void The_board_stays_clear_of_the_hud_bars_and_the_opponents_hand_peeks_out_under_the_top_bar()
    {
        var f = Board();
        // Half a card in canvas pixels. Half the canvas height divided by the camera size gives
        // pixels per world unit: with a height of 1280 and a size of 8, one unit would be 80
        // pixels.
        var half = PlayScene.CardSize / 2f * (ScreenInfo.ReferenceHeight / 2f / PlayScene.CameraSize);
        f.In(() =>
        {
            var p = PositionCore.Instance!;
            foreach (var side in new[] { 1, 2 })
            {
                foreach (var name in AnchorNames.Where(n => n.StartsWith("Monster") || n.StartsWith("Support")))
                {
                    var c = Canvas(f, p.GetPosition(side, name)!.Position);
                    // Upper and lower edges must both stay within 112 to 1110.5, the strip left
                    // free between the bars; the centre alone would let a card reach under one.
                    Assert.InRange(c.Y - half.Y, 112f, 1110.5f);
                    Assert.InRange(c.Y + half.Y, 112f, 1110.5f);
                    Assert.InRange(c.X - half.X, 0f, 720f);
                    Assert.InRange(c.X + half.X, 0f, 720f);
                }
            }
            var myHand = Canvas(f, p.GetPosition(1, "Hand")!.Position);
            Assert.InRange(myHand.Y + half.Y, 1000f, 1110.5f);
            // The opponent's hand anchor moved outward by the shift of its side; its cards still show their lower edge.
            var opHand = Canvas(f, p.GetPosition(2, "Hand")!.Position);
            // The lower edge has to come out at least 28 pixels below 112, where the top bar's
            // strip ends.
            Assert.InRange(opHand.Y + half.Y, 140f, 200f);
            // Mirrored and then moved 2 units outward: a Hand at Y -6 on side 1 would give 6 + 2 =
            // 8 on side 2.
            Assert.Equal(PlayScene.SideOneAnchor("Hand").Y * -1 + 2f, p.GetPosition(2, "Hand")!.Position.Y, 4);
        });
    }

    [Fact]
    public void Faces_this_device_may_not_see_show_their_back()
    {
        var f = Board();
        // By the deck list, the cards numbered 4 are counters and 2_6 is an enchantment.
        f.Place("1_4", "Support1");
        f.Place("2_4", "Support1");
        f.Place("2_6", "Support2");
        f.In(() =>
        {
            // Compares with the card's own back picture, so it tests what is drawn and not a flag.
            static bool Back(Card c) => c.cardImage!.Sprite == c.backCard;
            var g = f.Game;
            Assert.All(g.player2!.handCardList, c => Assert.True(Back(c) && c.IsShowingBack, c.ID + " in the opponent's hand"));
            Assert.All(g.player1!.handCardList, c => Assert.False(Back(c), c.ID + " in my hand"));
            Assert.All(g.player1.deckCardList, c => Assert.True(Back(c), c.ID + " in my deck"));
            Assert.True(Back(f.Card("2_4")), "the opponent's face-down counter");
            Assert.True(Back(f.Card("1_4")), "my own counter lies face down too");
            Assert.False(Back(f.Card("2_6")), "an enchantment lies face up");
            // A missing front picture would also count as not showing the back, so the front must
            // be there.
            Assert.NotNull(f.Card("2_6").frontCard);
            // Every card stands upright for the person holding the device.
            Assert.All(g.allGameCards, c => Assert.Equal(0f, c.Transform.Rotation));
            // A cast of the opponent that is being answered is raised from the hand and shown to both players.
            var answered = g.player2.handCardList[0];
            // From here on a card of the opponent shows its front, so the check that the whole
            // hand shows backs has to come earlier.
            answered.OnCounter();
            Assert.False(Back(answered));
            // A revealed counter shows its front.
            f.Card("2_4").ShowFrontCard(true);
            Assert.False(Back(f.Card("2_4")));
        });
    }

    [Fact]
    public void Printed_texts_show_on_fronts_and_give_way_to_the_rules_labels_on_the_battlefield()
    {
        var f = Board();
        // First throws if no monster is in hand, so the opening draw has to contain one.
        var hand = f.In(() => f.Game.player1!.handCardList.First(c => c.cardData.Type == "Monster"));
        var v = hand.view!;
        Assert.True(v.printedName!.Enabled && v.printedATK!.Enabled && v.printedHP!.Enabled);
        // In my Cast phase the rules show the cost label; the printed cost makes way, so the plate shows one number.
        Assert.True(hand.txtMana!.Enabled);
        Assert.False(v.printedCost!.Enabled);
        Assert.Equal("การ์ด0001", v.printedName.Text);
        // These are the attack 2 and health 3 given to design 0001 in Board().
        Assert.Equal(("2", "3"), (v.printedATK.Text, v.printedHP.Text));
        var opponents = f.In(() => f.Game.player2!.handCardList[0]).view!;
        // Printed text over a card back would give away what the opponent holds.
        Assert.False(opponents.printedCost!.Enabled || opponents.printedName!.Enabled || opponents.printedATK!.Enabled);

        f.Place(hand.ID, "Monster3");
        Assert.True(hand.txtATK!.Enabled && hand.txtHP!.Enabled);
        Assert.False(v.printedATK.Enabled || v.printedHP.Enabled);
        // The printed cost was hidden in the hand and returns on the battlefield, where only
        // attack and health are taken over by the rules labels.
        Assert.True(v.printedName.Enabled && v.printedCost.Enabled);
        Assert.Equal(CardView.AttackColour, hand.txtATK.Color);

        f.Send(Act("AddAttribute", 2, "Permanent:Stack", "", [hand.ID], [2, 0], "buff"));
        f.Send(Act("DealDamage", 2, "Spell", "", [hand.ID], [1]));
        f.Settle();
        // Attack is 2 + 2 = 4 from the buff, and health is 3 - 1 = 2 after the damage. One value
        // lies above its printed number and one below, so both colours are tested on one card.
        Assert.Equal(("4", "2"), (hand.txtATK.Text, hand.txtHP.Text));
        Assert.Equal(CardView.RaisedColour, hand.txtATK.Color);
        Assert.Equal(CardView.LoweredColour, hand.txtHP.Color);
    }

    [Fact]
    public void Status_icons_follow_the_status_type_numbers_and_no_two_states_share_a_picture()
    {
        var f = Board();
        var types = Enum.GetValues<Status.StatusType>().Where(t => t != Status.StatusType.None).ToList();
        // The list is indexed by the number of the status type, so a new type needs a picture at
        // its own index; entry 0 stays empty.
        var images = f.In(() => f.Game.allGameCards[0].imageStatusList);
        Assert.Null(images[0]);
        foreach (var t in types)
        {
            Assert.NotNull(images[(int)t]);
            Assert.EndsWith(StatusIcons.PathOf(t), images[(int)t]!.ResourcePath);
        }
        // Every badge the board can show (the keywords and the just-cast state) is a picture of its own, by file and
        // by content.
        var badges = types.Select(t => (int)t).Append(StatusLines.JustCast).ToList();
        Assert.All(badges, i => Assert.NotNull(images[i]));
        Assert.Equal(badges.Count, badges.Select(i => images[i]!.FilePath).Distinct().Count());
        // Hashing the file contents catches one picture saved under two names, which the
        // comparison of paths would let through.
        Assert.Equal(badges.Count, badges.Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(images[i]!.FilePath!))))
            .Distinct().Count());

        f.Place("1_0", "Monster1");
        // Cast this turn: the badge shows on arrival, before any status comes.
        Assert.Equal(images[StatusLines.JustCast], f.Card("1_0").iconStatusList[0].Sprite);
        Assert.True(f.Card("1_0").iconStatusList[0].Enabled);
        f.Send(Act("AddStatus", 2, "Poisoned", "", ["1_0"], [0, 0], "p"));
        f.Send(Act("AddStatus", 2, "StrikeBack", "", ["1_0"], [0, 0], "s"));
        f.Settle();
        var card = f.Card("1_0");
        var icons = card.iconStatusList;
        // Summoning sickness shows first with its own picture, then the statuses in the order given.
        Assert.Equal(images[StatusLines.JustCast], icons[0].Sprite);
        Assert.NotEqual(images[(int)Status.StatusType.Confuse], icons[0].Sprite);
        Assert.Equal(images[(int)Status.StatusType.Poisoned], icons[1].Sprite);
        Assert.Equal(images[(int)Status.StatusType.StrikeBack], icons[2].Sprite);
        // There are four slots: just cast, Poisoned, StrikeBack and a free one, which must be
        // switched off.
        Assert.Equal([true, true, true, false], icons.Select(i => i.Enabled));
        // An icon with the same or a lower order could vanish behind the card's picture.
        Assert.All(icons, i => Assert.True(i.SortingOrder > card.cardImage!.SortingOrder));
    }

    [Fact]
    public void Drawing_bands_put_hand_over_board_the_dragged_card_over_all_and_the_last_dead_card_on_its_pile()
    {
        var f = Board();
        f.In(() =>
        {
            var hand = f.Game.player1!.handCardList;
            // Starts at 1 to compare each card with its left neighbour; later cards must cover
            // earlier ones.
            for (var i = 1; i < hand.Count; i++)
                Assert.True(hand[i].cardImage!.SortingOrder > hand[i - 1].cardImage!.SortingOrder);
            // The rules read back the order they set, whatever band the card is drawn in.
            Assert.Equal(hand.Count, hand[^1].GetCardRenderLayer());
        });
        f.Place("1_0", "Monster1");
        f.Place("1_1", "Monster2");
        var board = f.Card("1_0");
        f.In(() =>
        {
            var first = f.Game.player1!.handCardList[0];
            Assert.True(first.cardImage!.SortingOrder > board.cardImage!.SortingOrder);
            // The first card is the lowest in the hand, so it proves most by rising above the
            // last. No frame runs in between: setting the flag must change the order at once.
            first.isUserMoveCard = true;
            Assert.True(first.cardImage.SortingOrder > f.Game.player1.handCardList[^1].cardImage!.SortingOrder);
            // Put back, because the last check of this test compares this hand's order with the
            // graveyard again.
            first.isUserMoveCard = false;
        });
        // 1_1 dies before 1_0, the reverse of their IDs and of the order they were placed in, so
        // only the order of death can put 1_0 on top.
        f.Send(Act("ChangeZone", 1, "Graveyard", "", ["1_1"]));
        f.Send(Act("ChangeZone", 1, "Graveyard", "", ["1_0"]));
        f.Settle();
        Assert.True(f.Card("1_0").cardImage!.SortingOrder > f.Card("1_1").cardImage!.SortingOrder);
        Assert.True(f.Card("1_0").cardImage!.SortingOrder < f.In(() => f.Game.player1!.handCardList[0]).cardImage!.SortingOrder);
    }

    [Fact]
    public void The_glow_marks_candidates_and_chosen_cards_and_the_deck_shows_its_size()
    {
        var f = Board();
        var card = f.In(() => f.Game.player2!.handCardList[0]);
        var glow = card.view!.glow!;
        Assert.False(glow.Enabled);
        f.In(() => card.targetable = true);
        Assert.True(glow.Enabled);
        Assert.Equal(CardView.CandidateGlow, glow.Color);
        // The card is still targetable here, so the colour for a chosen card must win over the one
        // for a candidate.
        f.In(() => card.SetSelectColor(true));
        Assert.Equal(CardView.SelectedGlow, glow.Color);
        f.In(() =>
        {
            // Both states are cleared, since either of them could keep the glow on.
            card.SetSelectColor(false);
            card.targetable = false;
        });
        Assert.False(glow.Enabled);
        f.In(() =>
        {
            var board = BoardView.Instance!;
            Assert.Equal(f.Game.player1!.deckCardList.Count.ToString(), board.DeckCountText(1));
            Assert.Equal(f.Game.player2!.deckCardList.Count.ToString(), board.DeckCountText(2));
        });
    }

    [Fact]
    public void A_card_changes_size_along_its_glide_and_a_lunging_attacker_is_drawn_over_the_card_it_strikes()
    {
        var f = Board();
        var enchant = f.In(() => f.Game.player1!.handCardList.First(c => c.cardData.Type == "Enchant"));
        Assert.Equal(CardView.HandScale, enchant.Transform.LocalScale.X);
        f.Send(Act("ChangeZone", 1, "Battlefield", "", [enchant.ID + ":Support2"]));
        var sizes = new List<float>();
        // The size is sampled after each of 90 frames, because settling at once would show only
        // the final value.
        for (var i = 0; i < 90; i++)
        {
            f.Step();
            sizes.Add(enchant.Transform.LocalScale.X);
        }
        // Needs a size clearly between the two scales, with 0.01 of margin at either end. A card
        // that jumped straight to its new size would have none.
        Assert.Contains(sizes, x => x < CardView.HandScale - 0.01f && x > CardView.SupportScale + 0.01f);
        // Compared exactly: the glide has to finish on the target scale, not merely near it.
        Assert.Equal(CardView.SupportScale, sizes[^1]);
        Assert.Equal(f.In(() => PositionCore.Instance!.GetPosition(1, "Support2")!.Position), enchant.Transform.Position);

        f.Place("1_0", "Monster3");
        f.Place("2_0", "Monster3");
        var attacker = f.Card("1_0");
        var defender = f.Card("2_0");
        // Attack is called on the card directly instead of being sent as an action, so the test
        // can look at single moments of the lunge.
        f.In(attacker.Attack);
        f.Step(2);
        Assert.True(attacker.cardImage!.SortingOrder > defender.cardImage!.SortingOrder);
        // Looks again in the middle of the movement, so that an order raised only for the first
        // frames would fail.
        f.StepSeconds(0.15f);
        Assert.True(attacker.cardImage.SortingOrder > defender.cardImage.SortingOrder, "still lunging");
        f.StepSeconds(1f);
        // Both cards stand on a Monster3 place, so the attacker must give up its raised order once
        // it is back.
        Assert.Equal(defender.cardImage.SortingOrder, attacker.cardImage.SortingOrder);
    }
}
