/*
 * Checks the match HUD by playing on a real board and reading back what is drawn. A test builds a
 * MatchFixture, acts on it with sent actions, direct UICore calls or taps and keys through a
 * HeadlessHost, steps the game, and then looks HUD elements up by object name. The helpers
 * Element, Drawn and Shown do that lookup, so the tests depend on the names of the scene's
 * objects. Changes need steps before they can be seen, so waits are bounded loops or RunUntil
 * calls with a limit. Side 1 is the viewer's side, except where a test passes mySide.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Presentation;

/// <summary>The drawn HUD of the match scene, driven by the real engine.</summary>
public class HudTests
{
    /// <summary>
    /// Both decks hold ten copies of M, which costs 1; the counter K is a known design but in
    /// neither deck. The configure action reaches the game through the fixture's constructor,
    /// before StartBoard runs. Side 2 is a second user unless aiOpponent is set, so by default it
    /// makes no moves by itself.
    /// </summary>
    private static MatchFixture Board(System.Action<GameCorePlay>? configure = null, bool aiOpponent = false)
    {
        var f = new MatchFixture(new[] { Design("M", mana: 1), Design("K", "Counter") }, configure: configure);
        f.StartBoard("M:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M:M:M", ctl2: aiOpponent ? Player.ControlType.AI : Player.ControlType.User);
        return f;
    }

    /// <summary>The drawn element of this name (shown or hidden).</summary>
    private static GameObject Element(MatchFixture f, string name) =>
        f.World.Objects.Single(o => o.Name == name && o.GetComponent<UIRect>() != null && !o.IsDestroyed);

    /// <summary>
    /// Works for hidden elements too, but the named object must carry a UIText itself; text on a
    /// child is not found.
    /// </summary>
    private static string Drawn(MatchFixture f, string name) => Element(f, name).GetComponent<UIText>()!.Text;

    /// <summary>
    /// Reads ActiveInHierarchy, so an element also counts as hidden when only one of its parents is
    /// switched off.
    /// </summary>
    private static bool Shown(MatchFixture f, string name) => Element(f, name).ActiveInHierarchy;

    private static UICore Ui(MatchFixture f) => f.In(() => UICore.Instance!);

    [Fact]
    public void The_bars_show_life_mana_hand_size_turn_and_phase_of_both_sides()
    {
        var f = Board();
        Assert.Equal("20", Drawn(f, "MyLifeText"));
        Assert.Equal("20", Drawn(f, "OpponentLifeText"));
        Assert.Equal("1 / 1", Drawn(f, "MyManaText"));
        Assert.Equal("0 / 0", Drawn(f, "OpponentManaText"));
        Assert.Equal("7", Drawn(f, "txtOpponentHand"));
        Assert.True(Shown(f, "TurnMy"));
        Assert.False(Shown(f, "TurnOp"));
        Assert.Equal("ร่าย", Drawn(f, "TurnMyPhase"));
        Assert.True(Shown(f, "TurnMyPhase"));
        Assert.False(Shown(f, "TurnOpPhase"));

        // Life goes from 20 to 17 by the 3 damage, and placing card 2_0 takes one card out of the
        // hand of 7, leaving 6.
        f.Send(Act("DealDamage", 1, "Attack", "", new[] { "P2" }, new[] { 3 }));
        f.Place("2_0", "Monster1");
        Assert.Equal("17", Drawn(f, "OpponentLifeText"));
        Assert.Equal("6", Drawn(f, "txtOpponentHand"));
    }

    [Fact]
    public void The_next_phase_button_is_there_only_in_my_cast_phase_and_hides_with_the_countdown_when_pressed()
    {
        // With DebugTimeLimit off the cast countdown runs, and the AI on side 2 plays its own
        // turn, so the match can come back round to side 1 without further input.
        var f = Board(g => g.DebugTimeLimit = false, aiOpponent: true);
        var seen = new List<(int Turn, GameCorePlay.GamePhase Phase, bool Button)>();
        // Samples the button as each TurnAndPhase action is processed, so the check covers the
        // phases passed on the way and not just the state at the end.
        f.Queue.ActionProcessed += (_, a) =>
        {
            if (a?.action == "TurnAndPhase") seen.Add((f.Game.turnPlayer, f.Game.phase, Shown(f, "buttonNextPhase")));
        };
        // The board waits in my Cast phase with the clock running.
        Assert.True(Shown(f, "buttonNextPhase"));
        Assert.True(Shown(f, "CountingTimeCastPhase"));

        f.Host().Tap(PlayHud.Points.NextPhaseButton);
        Assert.False(Shown(f, "buttonNextPhase"));
        Assert.False(Shown(f, "CountingTimeCastPhase"));

        // The seen.Count condition is needed because side 1 is still in Cast right after the tap;
        // without it the wait could end at once, before the opponent's turn has been seen.
        Assert.True(f.Host().RunUntil(() => f.Game.turnPlayer == 1 && f.Game.phase == GameCorePlay.GamePhase.Cast && seen.Count > 4, 90));
        Assert.Contains(seen, s => s.Turn == 2 && s.Phase == GameCorePlay.GamePhase.Cast);
        Assert.All(seen, s => Assert.Equal(s.Turn == 1 && s.Phase == GameCorePlay.GamePhase.Cast, s.Button));
        Assert.True(Shown(f, "TurnMy"));
    }

    [Fact]
    public void A_double_click_on_the_confirm_button_confirms_the_choice_and_does_not_end_the_phase()
    {
        // A heal that needs exactly one friendly player as its target and lets the user pick it,
        // which is what brings up the confirm button.
        var heal = new CardDataBaseCore.EffectData
        {
            EffectRefCallID = "go",
            Action = "HealPlayer",
            TargetEffect = new CardDataBaseCore.TargetData { selectable = true, targetSelectType = TargetCore.TargetSelectType.Player, targetSide = CardDataBaseCore.SideData.Friendly, TargetNumberOfTarget = Const(1) },
            TargetMagnitueList = { Const(1) },
        };
        var f = new MatchFixture(new[] { Design("A", mana: 9, effects: heal) });
        f.StartBoard("A:A:A:A:A:A:A:A", "A:A:A:A:A:A:A:A");
        // The two buttons must not share a point, or the second tap of a double click could land
        // on the next phase button once it returns.
        Assert.NotEqual(PlayHud.Points.DoneButton, PlayHud.Points.NextPhaseButton);
        f.Place("1_0", "Monster1");
        f.Send(Act("CallEffect", 1, "go", "1_0"));
        // Stops as soon as the choice opens and gives up after 30 steps, so a choice that never
        // opens fails at the asserts instead of hanging the test.
        for (var i = 0; i < 30 && !f.Target.selectingTarget; i++) f.Step();
        f.In(() => f.Target.AddOrRemoveTarget("P1"));
        Assert.True(Shown(f, "buttonDoneSelect"));
        Assert.False(Shown(f, "buttonNextPhase"));

        // Two taps on one point stand for the double click. The asserts below look at both the
        // phase and player1.nextPhase, because a request to end the phase could be pending while
        // the phase is still Cast.
        f.Host().Tap(PlayHud.Points.DoneButton);
        f.Host().Tap(PlayHud.Points.DoneButton);
        f.Settle();
        Assert.False(f.Target.selectingTarget);
        Assert.Equal(GameCorePlay.GamePhase.Cast, f.Game.phase);
        Assert.False(f.Game.player1!.nextPhase);
        Assert.True(Shown(f, "buttonNextPhase"));
    }

    /// <summary>
    /// Side 1 starts with 1 mana. At cost 1 the hand is castable and the button stays plain; at
    /// cost 9 nothing can be cast and it glows.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(9, true)]
    public void The_next_phase_button_glows_when_nothing_in_my_hand_can_be_cast(int cost, bool glows)
    {
        var f = new MatchFixture(new[] { Design("M", mana: cost) });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M");
        f.Step();
        Assert.True(Shown(f, "buttonNextPhase"));
        Assert.Equal(glows, Shown(f, "NextPhaseGlow"));
        f.In(() => f.Game.player1!.NextPhase());
        // NextPhase only asks for the change, so the loop waits up to 60 steps for Cast to end
        // before checking that the glow went with it.
        for (var i = 0; i < 60 && f.Game.phase == GameCorePlay.GamePhase.Cast; i++) f.Step();
        Assert.False(Shown(f, "NextPhaseGlow"));
    }

    [Fact]
    public void A_countdown_shows_whole_seconds_down_to_zero_and_then_disappears()
    {
        var f = Board();
        var ui = Ui(f);
        f.In(() => ui.ShowCountingCastPhase(3f));
        Assert.Equal("3", Drawn(f, "txtCountingTimeCastPhase"));
        var shown = new List<string>();
        // Runs 4.2 seconds, longer than the 3-second count, so the loop also sees the text vanish.
        // A text is recorded only when it differs from the last one. The list starts at "2"
        // because sampling begins after the first step, when slightly under 3 seconds remain and
        // the display has already dropped.
        for (var i = 0; i < 4.2f / Dt; i++)
        {
            f.Step();
            if (Shown(f, "txtCountingTimeCastPhase") && (shown.Count == 0 || shown[^1] != Drawn(f, "txtCountingTimeCastPhase")))
                shown.Add(Drawn(f, "txtCountingTimeCastPhase"));
        }
        Assert.Equal(new[] { "2", "1", "0" }, shown);
        Assert.False(Shown(f, "txtCountingTimeCastPhase"));

        // Held while a choice is open, it stops counting.
        f.In(() => ui.ShowCountingCastPhase(5f));
        ui.isPauseCastPhase = true;
        f.StepSeconds(2);
        Assert.Equal("5", Drawn(f, "txtCountingTimeCastPhase"));
    }

    /// <summary>
    /// A max of 0 means there is no wanted number, so 2 with 0 is drawn as "2", while 1 with 3 is
    /// drawn as "1/3".
    /// </summary>
    [Theory]
    [InlineData(2, 0, "2")]
    [InlineData(1, 3, "1/3")]
    public void The_target_count_shows_the_wanted_number_only_when_there_is_one(int n, int max, string text)
    {
        var f = Board();
        f.In(() => Ui(f).SetTargetNumber(true, n, max));
        Assert.Equal(text, Drawn(f, "txtTargetNumber"));
        Assert.True(Shown(f, "txtTargetNumber"));
        f.In(() => Ui(f).SetTargetNumber(false));
        Assert.False(Shown(f, "txtTargetNumber"));
    }

    [Fact]
    public void The_prompt_band_comes_with_the_prompt_and_goes_with_it()
    {
        var f = Board();
        f.In(() => Ui(f).SetTargetDetail(true, "จากการ์ด ม้า:", "เลือกการ์ด"));
        Assert.True(Shown(f, "TargetPrompt"));
        Assert.Equal("จากการ์ด ม้า:", Drawn(f, "txtTargetFromCardName"));
        Assert.Equal("เลือกการ์ด", Drawn(f, "txtTargetDetail"));
        f.In(() => Ui(f).SetTargetDetail(false));
        Assert.False(Shown(f, "TargetPrompt"));
    }

    /// <summary>
    /// With the switch off the calls are still made but add no rows. With it on, ten rows are kept,
    /// and the eleventh call empties the list before adding its own, leaving one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_cast_list_is_drawn_only_under_its_switch_and_the_eleventh_line_clears_the_ten_before(bool on)
    {
        var f = Board(g => g.DebugUICastCard = on);
        Assert.Equal(on, Shown(f, "scrollView"));
        f.In(() =>
        {
            for (var i = 1; i <= 10; i++) Ui(f).AddTextDebugCastCard("line " + i);
        });
        f.Step();
        Assert.Equal(on ? 10 : 0, Ui(f).DebugCastRows.Count);
        f.In(() => Ui(f).AddTextDebugCastCard("line 11"));
        f.Step();
        Assert.Equal(on ? new[] { "line 11" } : Array.Empty<string>(), Ui(f).DebugCastRows.Select(r => r.GetComponent<UIText>()!.Text));
        // Counts the live objects in the world as well as the list, so rows dropped from
        // DebugCastRows but never destroyed would be caught.
        Assert.Equal(on ? 1 : 0, f.World.Objects.Count(o => o.Name == "DebugText" && !o.IsDestroyed));
    }

    /// <summary>
    /// The second notice comes at 0.5 s and the check at 1.05 s. The panel is hidden by then, only
    /// 0.55 s after the second call, so a repeat replaces the texts but does not restart the timer.
    /// </summary>
    [Fact]
    public void A_counter_notice_shown_twice_within_a_second_hides_a_second_after_the_first()
    {
        var f = Board();
        f.In(() => Ui(f).ShowCounterDetail("เวทย์", "โล่", null, null));
        Assert.True(Shown(f, "CounterDetail"));
        Assert.Equal("เวทย์", Drawn(f, "txtSpell"));
        f.StepSeconds(0.5f);
        f.In(() => Ui(f).ShowCounterDetail("ไฟ", "น้ำ", null, null));
        Assert.Equal("ไฟ", Drawn(f, "txtSpell"));
        f.StepSeconds(0.55f);
        Assert.False(Shown(f, "CounterDetail"));
    }

    /// <summary>
    /// The number is the side that lost. The viewer holds side 1, so 1 gives the defeat heading and
    /// 2 the victory heading.
    /// </summary>
    [Theory]
    [InlineData(1, "defeat", "victory")]
    [InlineData(2, "victory", "defeat")]
    public void The_end_panel_shows_the_heading_of_the_result_and_the_reward(int defeatedSide, string heading, string other)
    {
        var f = Board();
        Assert.False(Shown(f, "gameEnd"));
        f.In(() => Ui(f).ShowEndGame(defeatedSide, 5));
        Assert.True(Shown(f, "gameEnd"));
        Assert.True(Shown(f, heading));
        Assert.False(Shown(f, other));
        Assert.Equal(" +5 Gold", Drawn(f, "txtEndGameReward"));
    }

    [Fact]
    public void While_the_AI_plays_itself_the_next_phase_button_never_shows()
    {
        var f = new MatchFixture(new[] { Design("M", mana: 1), Design("K", "Counter") }, configure: g => g.DebugTimeLimit = false);
        f.StartBoard("M:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M:M:M", Player.ControlType.AI, Player.ControlType.AI);
        var phases = new List<(int Turn, GameCorePlay.GamePhase Phase)>();
        f.Queue.ActionProcessed += (_, a) =>
        {
            if (a?.action != "TurnAndPhase") return;
            phases.Add((f.Game.turnPlayer, f.Game.phase));
            Assert.False(Shown(f, "buttonNextPhase"), $"shown in {f.Game.turnPlayer} {f.Game.phase}");
        };
        // Waits until side 1 has entered Cast twice since the handler was attached, so the handler
        // has checked the phases in between.
        Assert.True(f.Host().RunUntil(() => phases.Count(p => p == (1, GameCorePlay.GamePhase.Cast)) >= 2, 120));
        Assert.False(Shown(f, "buttonNextPhase"));
    }

    /// <summary>
    /// Enter must leave the next phase button up, while Space presses it. The button hides at once,
    /// but the phase itself changes some steps later, hence the RunUntil.
    /// </summary>
    [Fact]
    public void Keys_press_the_buttons_only_while_they_are_shown_and_escape_is_the_back_button()
    {
        var f = Board();
        var host = f.Host();
        host.World.Input.PushKey(Key.Enter);
        host.Step();
        Assert.True(Shown(f, "buttonNextPhase"));

        host.World.Input.PushKey(Key.Space);
        host.Step();
        Assert.False(Shown(f, "buttonNextPhase"));
        Assert.True(host.RunUntil(() => f.Game.phase != GameCorePlay.GamePhase.Cast, 5));

        // Leaving a running match asks first: Escape again keeps playing, Enter (Yes) leaves, and a guest match
        // goes back to the sign-in screen.
        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        Assert.Equal([UICore.LeaveMatchText], OpenPopUps(f));
        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        Assert.Empty(OpenPopUps(f));
        Assert.Equal(PlayScene.Name, f.World.Scenes.CurrentScene);
        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        host.World.Input.PushKey(Key.Enter);
        host.Step(2);
        Assert.Equal(SceneNames.Login, f.World.Scenes.CurrentScene);
        Assert.True(f.Game.IsDestroyed);
    }

    /// <summary>
    /// PopUpManager.Instance has to be read with the world entered. With no manager the result is
    /// an empty array, the same as when no pop-up is open.
    /// </summary>
    private static string[] OpenPopUps(MatchFixture f)
    {
        using var scope = f.World.Enter();
        return PopUpManager.Instance?.OpenPopUps.Select(p => p.Text).ToArray() ?? [];
    }
    /// <summary>
    /// The choice band and its count and countdown leave every slot a choice can ask for and the opponent's deck and
    /// graveyard (with their counts) in sight, whichever side the device holds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_choice_band_covers_no_slot_and_neither_of_the_opponents_piles(int mySide)
    {
        var f = new MatchFixture(new[] { Design("M", mana: 1) });
        f.StartBoard("M:M:M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M:M:M", mySide: mySide);
        var host = new HeadlessHost(f.World, Dt);
        // No choice is opened here: Element also finds hidden objects, so the band's rectangles
        // are read from the layout as it stands.
        var band = new[] { "TargetPrompt", "txtTargetNumber", "CountingTimeSelectTarget" }.Select(n => Element(f, n).GetComponent<UIRect>()!.ScreenRect).ToList();
        // Sides are 1 and 2, so 3 - mySide gives the other one: 1 becomes 2 and 2 becomes 1.
        var opponent = 3 - mySide;
        // World units times pixels per unit gives the card size in screen pixels, the unit the
        // band's rectangles use.
        var cardPixels = f.In(() => PlayScene.CardSize * f.World.MainCamera!.PixelsPerUnit);

        (float X, float Y, float W, float H) Drawn(int side, string anchor, float scale)
        {
            // The anchor marks the card's centre, so half the scaled size is taken off to get the
            // corner. A card 100 wide centred at x = 300 starts at x = 250.
            var centre = host.ScreenOf(f.In(() => PositionCore.Instance!.GetPosition(side, anchor)!.Position));
            var size = cardPixels * scale;
            return (centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        }

        var kept = new List<(string What, (float X, float Y, float W, float H) Rect)>
        {
            ("opponent's deck", Drawn(opponent, "Deck", CardView.PileScale)),
            ("opponent's graveyard", Drawn(opponent, "Graveyard", CardView.PileScale)),
        };
        // Adds 20 slots, five monster and five support on each side, to the two piles above.
        // Support cards and piles are drawn at their own scales, so each kind must use its own
        // factor.
        foreach (var side in new[] { 1, 2 })
            for (var n = 1; n <= 5; n++)
            {
                kept.Add(($"side {side} Monster{n}", Drawn(side, "Monster" + n, 1f)));
                kept.Add(($"side {side} Support{n}", Drawn(side, "Support" + n, CardView.SupportScale)));
            }

        // The comparisons are strict, so rectangles that only touch do not overlap: one from 0 to
        // 10 and one starting at 10 give 10 < 10, which is false.
        static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

        foreach (var (what, rect) in kept)
            Assert.All(band, b => Assert.False(Overlap(b, rect), $"the choice band covers the {what}"));
    }
}

/// <summary>
/// Gives the tests a host over a fixture's world, stepping by the fixture's own Dt.
/// </summary>
internal static class MatchFixtureHost
{
    /// <summary>
    /// Each call makes a new host. They share the world, so taps and steps through different hosts
    /// act on the same match, but nothing kept in a host carries over to the next call.
    /// </summary>
    public static HeadlessHost Host(this MatchFixture f) => new(f.World, Dt);

}
