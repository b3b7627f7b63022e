using System.Numerics;
using Sanam.Game;
using Sanam.Platform;
using SkiaSharp;

namespace Sanam.App.Tests;

/// <summary>The real game in a window: a match against the AI as the player sees it, and a cast made with the X pointer.</summary>
public class MatchWindowTests
{
    private static int Colours(SKBitmap shot, Vector2 centre, Vector2 size)
    {
        var (x, y, w, h) = Pixels.Around(centre, size.X, size.Y);
        return Pixels.DistinctColours(shot, x, y, w, h);
    }

    private static int Bright(SKBitmap shot, Vector2 centre, float w, float h)
    {
        var (x, y, ww, hh) = Pixels.Around(centre, w, h);
        return Pixels.BrightCount(shot, x, y, ww, hh);
    }

    [Fact]
    public void A_match_in_progress_shows_cards_on_both_sides_and_the_HUD_in_numbers_and_Thai()
    {
        // The AI plays first when my side is 2; with a card it can pay in its opening hand, within seconds both
        // halves of the table hold cards.
        var (seed, replica) = FindMatch(2, r => r.RunUntil(g => g.opponentPlayer!.battlefieldCardList.Count > 0, 4));
        replica.Host.StepSeconds(1f);
        var theirs = replica.Game.opponentPlayer!.battlefieldCardList.Select(c => replica.SlotOnScreen(c.PlayerSide, c.BattleFieldPosition)).ToList();
        var mine = replica.Game.myPlayer!.handCardList.Select(replica.ScreenOf).ToList();
        var inner = replica.CardPixels * 0.5f;

        using var shot = AppProcess.Screenshot("play", 5f, seed);
        Assert.Equal((720, 1280), (shot.Width, shot.Height));
        Assert.All(theirs, p => Assert.True(Colours(shot, p, inner) > 40, $"no card of the opponent at {p}"));
        Assert.True(mine.Count(p => Colours(shot, p, inner * 0.6f) > 40) >= 5, "my hand is not drawn");

        // White digits on the life orbs and mana pills of both bars, the opponent's phase label on its turn marker.
        foreach (var (name, p) in new[]
        {
            ("my life", PlayHud.Points.MyLife), ("my mana", PlayHud.Points.MyMana), ("opponent life", PlayHud.Points.OpponentLife),
            ("opponent mana", PlayHud.Points.OpponentMana), ("opponent hand", PlayHud.Points.OpponentHand), ("opponent phase", PlayHud.Points.OpponentPhase),
        })
            Assert.True(Bright(shot, p, 60, 36) > 25, "no text for " + name + " at " + p);
        // It is not my turn: my turn marker and the next-phase button are away.
        Assert.True(Bright(shot, PlayHud.Points.NextPhaseButton, 140, 60) < 10, "next-phase button shown in the opponent's turn");
    }

    [Fact]
    public void A_monster_dragged_with_the_X_pointer_onto_a_slot_is_cast()
    {
        var (seed, from, to) = FindCast();
        using var baseline = AppProcess.Screenshot("play", MatchAfter, seed);
        using var display = new PrivateDisplay();
        var (app, png, window) = OpenMatch(display, seed);
        display.Drag(window, display.LetterboxOf(window), from, to);
        using var shot = AppProcess.ReadShot(app.Wait(), png);

        var slot = new MatchReplica(seed).CardPixels * 0.5f;
        Assert.True(Colours(baseline, to, slot) < 25, "the slot was not empty to begin with");
        Assert.True(Colours(shot, to, slot) > 40, "no card in the slot after the drag");
        var (x, y, w, h) = Pixels.Around(PlayHud.Points.MyMana, 110, 44);
        Assert.True(Pixels.Differing(baseline, shot, x, y, w, h) > 30, "the mana did not change");
    }

    /// <summary>
    /// Resting the real X pointer on a hand card raises it above its neighbours; a card tapped and then left by the
    /// pointer goes back down, so the hand looks as it does with no pointer at all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hand_card_rises_under_the_resting_X_pointer_and_settles_once_left(bool tapThenLeave)
    {
        const long seed = 7;
        var replica = new MatchReplica(seed);
        replica.Host.StepSeconds(4f);
        var hand = replica.In(() => replica.Game.myPlayer!.handCardList.ToList());
        Assert.True(hand.Count >= 5, "too few cards in the opening hand");
        // The last card lies over the others, so the pointer at its middle is on it alone.
        var card = replica.ScreenOf(hand[^1]);
        var size = replica.CardPixels;
        // Low on the card: the card stays under the pointer both at rest and raised.
        var rest = card + new Vector2(0, size.Y * 0.3f);
        // The strip just above the hand, where only a raised card is drawn.
        var above = card - new Vector2(0, size.Y * 0.7f);
        using var baseline = AppProcess.Screenshot("play", MatchAfter, seed);
        using var display = new PrivateDisplay();
        var (app, png, window) = OpenMatch(display, seed);
        var box = display.LetterboxOf(window);
        display.Glide(window, box, rest + new Vector2(0, 200), rest);
        if (tapThenLeave)
        {
            Thread.Sleep(300);
            display.Click();
            Thread.Sleep(300);
            display.Glide(window, box, rest, new Vector2(ScreenInfo.ReferenceWidth / 2, ScreenInfo.ReferenceHeight * 0.45f));
        }
        using var shot = AppProcess.ReadShot(app.Wait(), png);

        var (x, y, w, h) = Pixels.Around(above, size.X * 0.6f, size.Y * 0.25f);
        var changed = Pixels.Differing(baseline, shot, x, y, w, h);
        if (tapThenLeave)
        {
            Assert.True(changed < 20, $"the tapped card stayed raised after the pointer left ({changed} pixels differ)");
            var (hx, hy, hw, hh) = Pixels.Around(card, size.X * 4, size.Y * 0.9f);
            Assert.True(Pixels.Differing(baseline, shot, hx, hy, hw, hh) < 200, "the hand does not lie as it does without a pointer");
        }
        else
        {
            Assert.True(changed > w * h / 3, $"no card rose under the resting pointer ({changed} pixels differ)");
        }
    }

    /// <summary>Seconds of a window test's match before its screenshot.</summary>
    private const float MatchAfter = 9f;

    /// <summary>
    /// The seed's match in a window on the test's own display, a few seconds in: the first turn is mine, and its Cast
    /// phase waits for me with the hand at rest.
    /// </summary>
    private static (AppProcess.Running App, string Png, string Window) OpenMatch(PrivateDisplay display, long seed)
    {
        var (args, png) = AppProcess.ScreenshotArgs("play", MatchAfter, seed);
        var app = AppProcess.Start(display.Name, args);
        var window = display.WaitForWindow("Sanam", TimeSpan.FromSeconds(40));
        Thread.Sleep(3500);
        return (app, png, window);
    }

    /// <summary>The first seed whose match has my side on <paramref name="side"/> and passes <paramref name="test"/>.</summary>
    private static (long Seed, MatchReplica Replica) FindMatch(int side, Func<MatchReplica, bool> test)
    {
        for (var from = 1L; from < 400;)
        {
            var seed = MatchReplica.SeedWithMySide(side, from);
            var replica = new MatchReplica(seed);
            if (test(replica)) return (seed, replica);
            from = seed + 1;
        }
        throw new InvalidOperationException("no seed fits");
    }

    /// <summary>
    /// A seed whose match opens with my turn and a monster without abilities I can pay (so the mana shown drops by
    /// its cost), the card's place on the screen and that of a free slot.
    /// </summary>
    private static (long Seed, Vector2 From, Vector2 To) FindCast()
    {
        Card? card = null;
        var (seed, replica) = FindMatch(1, r =>
        {
            if (!r.RunUntil(g => g.phase == GameCorePlay.GamePhase.Cast && g.turnPlayer == 1, 5)) return false;
            r.Host.StepSeconds(1.5f);
            card = r.In(() => r.Game.myPlayer!.handCardList.FirstOrDefault(c => c.cardData.Type == "Monster" && c.effectList.Count == 0 && c.IsCanCast()));
            return card != null;
        });
        return (seed, replica.ScreenOf(card!), replica.SlotOnScreen(1, "Monster3"));
    }

    [Fact]
    public void The_AI_loop_scene_plays_a_match_of_two_AI_sides_in_the_window()
    {
        var replica = new MatchReplica(5, TestMenuAIScene.Name);
        Assert.True(replica.RunUntil(g => g.player1!.battlefieldCardList.Count > 0 && g.player2!.battlefieldCardList.Count > 0, 30));
        var seconds = replica.World.Time.GameTime + 1.5f;
        replica.Host.StepSeconds(1.5f);
        var placed = replica.Game.allGameCards.Where(c => c.Zone == Zone.Battlefield && c.BattleFieldPosition.StartsWith("Monster", StringComparison.Ordinal))
            .Select(c => (c.PlayerSide, Point: replica.SlotOnScreen(c.PlayerSide, c.BattleFieldPosition))).ToList();

        using var shot = AppProcess.Screenshot(TestMenuAIScene.Name, seconds, 5);
        var inner = replica.CardPixels * 0.5f;
        foreach (var side in new[] { 1, 2 })
            Assert.Contains(placed, p => p.PlayerSide == side && Colours(shot, p.Point, inner) > 40);
    }
}
