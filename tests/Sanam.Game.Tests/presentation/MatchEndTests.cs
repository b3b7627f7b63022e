/*
 * Checks how a match ends, both by giving up and by a killing blow, and what the end panel then
 * says. Most tests play a local board against an AI through Board; the online one uses a
 * DelayedPair of two linked games. The end comes in stages: the game is marked as ended first, the
 * panel opens after a delay, and the advertisement follows later still, so the tests step through
 * time and check what has not happened yet as well as what has.
 */
using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Game.Tests.Online;
using Sanam.Platform;
using static Sanam.Game.Tests.Match.MatchFixture;

namespace Sanam.Game.Tests.Presentation;

/// <summary>How a match ends on screen: giving it up, and the end panel after the last blow.</summary>
public class MatchEndTests
{
    /// <summary>
    /// Cards passed in must include a design named M, because both decks are built from it. The
    /// default M costs 9, more than the opening mana, so the AI has nothing to cast at the start.
    /// </summary>
    private static MatchFixture Board(params CardDataBaseCore.CardDataBase[] cards)
    {
        var f = new MatchFixture(cards.Length > 0 ? cards : new[] { Design("M", mana: 9) });
        f.StartBoard("M:M:M:M:M:M:M:M", "M:M:M:M:M:M:M:M", ctl2: Player.ControlType.AI);
        // A match against the AI has an end panel (a test board has none).
        f.Game.playerMode = GameCorePlay.PlayerMode.Player_AI;
        return f;
    }

    private static string[] OpenPopUps(MatchFixture f) => f.In(() => PopUpManager.Instance?.OpenPopUps.Select(p => p.Text).ToArray() ?? []);

    [Fact]
    public void Giving_up_a_guest_match_with_escape_is_a_defeat_and_goes_back_to_sign_in()
    {
        var f = Board();
        var host = f.Host();
        var ended = new List<int>();
        // Records the side named by each MatchEnded event, so the test can show that No ends
        // nothing and that Yes ends the match exactly once.
        f.Game.Events.MatchEnded += (side, _) => ended.Add(side);

        // With the match log open, Escape closes the log and asks nothing.
        var log = f.In(() => f.World.FindAll<NarrationView>().Single());
        host.World.Input.PushKey(Key.Tab);
        host.Step(2);
        Assert.True(log.LogOpen);
        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        Assert.False(log.LogOpen);
        Assert.Empty(OpenPopUps(f));

        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        Assert.Equal(["ยอมแพ้?"], OpenPopUps(f));
        // No keeps playing.
        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        Assert.Empty(ended);
        Assert.Equal(PlayScene.Name, f.World.Scenes.CurrentScene);

        host.World.Input.PushKey(Key.Escape);
        host.Step(2);
        host.World.Input.PushKey(Key.Enter);
        host.Step(2);
        Assert.Equal([1], ended);
        Assert.Equal(1, f.Game.defeatedSide);
        Assert.Equal(GameCorePlay.EndReason.Forfeit, f.Game.EndReasonOf(1));
        Assert.Equal(SceneNames.Login, f.World.Scenes.CurrentScene);
    }

    [Fact]
    public void Giving_up_online_is_reported_by_the_side_that_gives_up_and_ends_the_match_on_both_devices()
    {
        // Only A gives up, and B has to learn of it over the link, so the test waits until both
        // games have shown the end. Both name the same defeated side but give different reasons:
        // Forfeit on the device that gave up, OpponentLeft on the other.
        var pair = new DelayedPair(new[] { Design("C", mana: 9) }, "C:C:C:C:C:C:C:C", "C:C:C:C:C:C:C:C");
        var (a, b) = (pair.A, pair.B);
        var mine = a.Game.myPlayer!.side;
        a.In(() => a.Game.Forfeit());
        Assert.True(pair.Until(() => a.Game.endGameShown && b.Game.endGameShown, 5));
        Assert.Equal(mine, a.Game.defeatedSide);
        Assert.Equal(mine, b.Game.defeatedSide);
        Assert.Equal(GameCorePlay.EndReason.Forfeit, a.Game.EndReasonOf(mine));
        Assert.Equal(GameCorePlay.EndReason.OpponentLeft, b.Game.EndReasonOf(mine));
    }

    private sealed class CountingAds : IInterstitialAds
    {
        public int Shown;
        public void ShowInterstitial() => Shown++;
    }

    [Fact]
    public void The_end_panel_waits_for_the_last_blow_and_shows_life_at_0_with_the_reason_and_the_turns_before_the_ad()
    {
        // An attack of 30 against 20 life leaves HP at -10, so the life text has to stop at 0 by
        // itself.
        var f = Board(Design("M", mana: 9, atk: 30));
        var ads = new CountingAds();
        f.Game.interstitialADS = ads;
        f.Place("1_0", "Monster1");
        var ui = f.In(() => UICore.Instance!);
        f.Send(Act("Attack", 1, cardID: "1_0", targets: new[] { "1_0" }));
        // Stops on the step that ends the game, so the next asserts see the moment when the match
        // is over but the panel is not open yet.
        for (var i = 0; i < 30 && !f.Game.gameEnd; i++) f.Step();
        Assert.True(f.Game.gameEnd);
        Assert.True(f.Game.player2!.HP < 0);
        Assert.Equal("0", ui.txtOpponentPlayerLife.Text);
        Assert.False(ui.gameEnd.Active);
        Assert.Equal(0, ads.Shown);

        f.StepSeconds(UICore.EndPanelAfterCombat + 0.2f);
        Assert.True(ui.gameEnd.Active && ui.victory.Active);
        Assert.Equal("ชีวิตฝ่ายตรงข้ามเหลือ 0 · จบใน 1 เทิร์น", ui.txtEndGameReason.Text);
        Assert.Equal(0, ads.Shown);
        // The advertisement comes once the panel has been read, and before the scene would be left.
        f.StepSeconds(MatchTimings.EndAd - UICore.EndPanelAfterCombat);
        Assert.Equal(1, ads.Shown);
    }

    /// <summary>
    /// The Forfeit row passes 0 turns and expects 1, so the line never speaks of a match of no
    /// turns.
    /// </summary>
    [Theory]
    [InlineData(GameCorePlay.EndReason.LifeGone, true, 9, "ชีวิตของเราเหลือ 0 · จบใน 9 เทิร์น")]
    [InlineData(GameCorePlay.EndReason.DeckEmpty, false, 30, "การ์ดในกองของฝ่ายตรงข้ามหมด · จบใน 30 เทิร์น")]
    [InlineData(GameCorePlay.EndReason.DeckEmpty, true, 31, "การ์ดในกองของเราหมด · จบใน 31 เทิร์น")]
    [InlineData(GameCorePlay.EndReason.Forfeit, true, 0, "เรายอมแพ้ · จบใน 1 เทิร์น")]
    [InlineData(GameCorePlay.EndReason.OpponentLeft, false, 4, "ฝ่ายตรงข้ามออกจากการแข่งขัน · จบใน 4 เทิร์น")]
    public void The_end_line_says_why_and_in_how_many_turns(GameCorePlay.EndReason reason, bool iLost, int turns, string line) =>
        Assert.Equal(line, UICore.EndLine(reason, iLost, turns));

    [Fact]
    public void The_reason_is_read_off_the_defeated_side()
    {
        // The order of the steps shows which reason wins. With cards and life left, side 2 counts
        // as having left and side 1, the viewer's, as having forfeited. An empty deck then gives
        // DeckEmpty, and life at 0 gives LifeGone although the deck is still empty.
        var f = Board();
        var op = f.Game.player2!;
        Assert.Equal(GameCorePlay.EndReason.OpponentLeft, f.Game.EndReasonOf(2));
        Assert.Equal(GameCorePlay.EndReason.Forfeit, f.Game.EndReasonOf(1));
        // Each ChangeZone takes the card out of deckCardList, so index 0 is a new card each time
        // and the loop ends.
        f.In(() => { while (op.deckCardList.Count > 0) op.deckCardList[0].ChangeZone(Zone.Graveyard, "", 0); });
        Assert.Equal(GameCorePlay.EndReason.DeckEmpty, f.Game.EndReasonOf(2));
        op.HP = 0;
        Assert.Equal(GameCorePlay.EndReason.LifeGone, f.Game.EndReasonOf(2));
    }
}
