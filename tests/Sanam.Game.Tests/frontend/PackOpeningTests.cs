/*
 * Checks the screen that buys and deals card packs, with the test playing the server. Screen
 * connects a fake socket, loads a player with given balances and opens the scene; a test then taps
 * a buy button and raises the answers. Cards arrive as opencard followed by money, so a money
 * message without cards while a request is out means a refusal. Waiting, flight and time-out are
 * passed by stepping frames.
 */
using System.Numerics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>The pack opening screen over a socket the test answers.</summary>
public class PackOpeningTests
{
    /// <summary>
    /// One card of each rarity used here. Just the first is given attack and health, which the
    /// detail panel test reads back.
    /// </summary>
    private static readonly CardDataBaseCore.CardDataBase[] Cards =
    [
        SceneFixture.Card("0001", "Monster", "r", mana: 4, atk: 3, hp: 5),
        SceneFixture.Card("0002", "Spell", "u"),
        SceneFixture.Card("0003", "Monster", "c"),
    ];

    /// <summary>A connected screen with a loaded player holding the given balances.</summary>
    private static (NetworkFixture F, OpenCardCore Core) Screen(int gold = 300, int diamond = 0)
    {
        // The player is loaded and a frame stepped before the scene opens, so the screen finds the
        // balances when it starts.
        var f = new NetworkFixture(Cards);
        f.Open();
        f.Socket.Raise("getplayerdata", $$"""{"player_id":7,"name":"p","usedeck_id":1,"gold":{{gold}},"diamond":{{diamond}}}""");
        f.Step();
        f.Scene.Load(OpenCardScene.Name);
        return (f, f.Scene.Get(_ => OpenCardCore.Instance));
    }

    /// <summary>
    /// The number in the button's name is the money type sent to the server: 1 pays with gold, 2
    /// with diamonds.
    /// </summary>
    private static Vector2 ButtonAt(NetworkFixture f, int moneyType) =>
        f.Scene.Get(w => w.Find("ButtonOpen" + moneyType)?.GetComponent<UIRect>()).ScreenCenter;

    /// <summary>
    /// Not the opposite of ButtonsHidden: with one button shown and one hidden, both are false.
    /// </summary>
    private static bool ButtonsShown(OpenCardCore core) => core.buttonOpenList.All(b => b.GameObject.ActiveSelf);

    private static bool ButtonsHidden(OpenCardCore core) => core.buttonOpenList.All(b => !b.GameObject.ActiveSelf);

    private static string Word(OpenCardCore core, int i) => core.wordRarityList[i].GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_pack_is_asked_for_once_and_dealt_to_its_places_with_one_impact_each()
    {
        var (f, core) = Screen();
        Assert.Equal("300", core.txtGold!.Text);
        Assert.True(ButtonsShown(core));
        Assert.All(core.wordRarityList, w => Assert.False(w.ActiveSelf));
        Assert.Equal(OpenCardCore.ChooseText, core.txtHint!.Text);

        // A double click: the second press finds the buttons gone.
        var (gold, diamond) = (ButtonAt(f, 1), ButtonAt(f, 2));
        // Both positions were read beforehand, because the first press hides the buttons.
        f.Scene.Host.Tap(gold);
        f.Scene.Host.Tap(gold);
        f.Scene.Host.Tap(diamond);
        // Three presses, one request: the second gold press and the diamond press must not reach
        // the server.
        Assert.Equal([1], f.Socket.SentOf("opencard").Select(p => (int)p!["moneytype"]!));
        Assert.True(ButtonsHidden(core));

        // Cards first, then the new balances, as the server sends them; an empty piece keeps its index.
        f.Socket.Raise("opencard", """{"newcardlist":"0001::0002"}""");
        f.Socket.Raise("money", """{"gold":200,"diamond":0}""");
        f.Step();
        Assert.Equal("200", core.txtGold.Text);
        Assert.Equal("", core.lastNotice);
        Assert.Equal(2, core.cardList.Count);
        // The piece's index in the message chooses the place. In 0001::0002 the second card is
        // piece 2, so cardList[1] flies to place 2 and place 1 stays empty.
        Assert.Equal(OpenCardScene.PlacePosition(0), new Vector2(core.cardList[0].TargetPosition.X, core.cardList[0].TargetPosition.Y));
        Assert.Equal(OpenCardScene.PlacePosition(2), new Vector2(core.cardList[1].TargetPosition.X, core.cardList[1].TargetPosition.Y));
        // The words follow the places too: rarity r at 0, nothing at 1, rarity u at 2.
        Assert.Equal(["ระดับหายาก", "", "ระดับพิเศษ"], Enumerable.Range(0, 3).Select(i => Word(core, i)));
        Assert.All(core.wordRarityList, w => Assert.True(w.ActiveSelf));
        Assert.Equal(OpenCardCore.CardsHintText, core.txtHint.Text);
        Assert.True(ButtonsHidden(core));
        // The small extra covers frame rounding, so the check does not sit right on the edge of
        // the delay.
        f.StepSeconds(OpenCardCore.ShowButtonDelay + 0.05f);
        Assert.True(ButtonsShown(core));

        // The start point lies about 10 units from the farthest place: at 12.5 units a second every card is there
        // well within 1.5 s, and each burst once however long it stays.
        f.StepSeconds(1.5f);
        foreach (var card in core.cardList)
        {
            Assert.True(card.AlreadyImpact);
            Assert.NotNull(card.impact);
            Assert.Equal(new Vector2(card.TargetPosition.X, card.TargetPosition.Y), card.Transform.Position);
        }
        // One burst for each of the two cards; a card that set it off again in later frames would
        // raise the count.
        Assert.Equal(2, f.Scene.Get(w => w.Objects.Where(o => o.Name.StartsWith("Impact")).ToList()).Count);

        // A second pack replaces the first.
        var first = core.cardList.ToList();
        f.Scene.Host.Tap(gold);
        f.Socket.Raise("opencard", """{"newcardlist":"0003"}""");
        f.Step(2);
        Assert.All(first, c => Assert.True(c.GameObject.IsDestroyed));
        Assert.Equal("0003", Assert.Single(core.cardList).cardDatabase!.RefID);
    }

    // The screen shows enough for either pack; the server's balances (spent meanwhile elsewhere) say otherwise.
    public static TheoryData<int, int, int, string> Refusals => new()
    {
        { 2, 300, 5, "เพชรไม่พอ" },
        { 1, 50, 20, "ทองไม่พอ" },
        // Enough money, refused all the same (the server's own reasons).
        { 1, 300, 20, OpenCardCore.FailedText },
    };

    private static UIButton Button(NetworkFixture f, int moneyType) =>
        f.Scene.Get(w => w.Find("ButtonOpen" + moneyType)?.GetComponent<UIButton>());

    /// <summary>
    /// The screen starts with 300 gold and 20 diamonds, so either button can be pressed. The server
    /// then reports other balances: in the first row 5 diamonds, too few for the diamond pack, so
    /// the notice names diamonds. When the balance would have been enough, the general text is
    /// used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Balances_with_no_pack_before_them_are_a_refusal(int moneyType, int gold, int diamond, string notice)
    {
        var (f, core) = Screen(300, 20);
        f.Scene.Host.Tap(ButtonAt(f, moneyType));
        Assert.True(core.requestOut);
        Assert.True(core.txtWaiting!.GameObject.ActiveSelf);
        f.Socket.Raise("money", $$"""{"gold":{{gold}},"diamond":{{diamond}}}""");
        f.Step();
        // The refusal has to end the wait at once; otherwise the buttons would stay away until the
        // time-out.
        Assert.False(core.requestOut);
        Assert.True(ButtonsShown(core));
        Assert.False(core.txtWaiting.GameObject.ActiveSelf);
        Assert.Equal(notice, Assert.Single(f.Scene.Get(_ => PopUpManager.Instance).OpenNotices).Text);
        Assert.Empty(core.cardList);
        // The refused button now shows it cannot be paid, unless the refusal was for another reason.
        Assert.Equal(notice == OpenCardCore.FailedText, Button(f, moneyType).Interactable);
    }

    [Fact]
    public void A_pack_the_balance_cannot_pay_is_not_pressable_until_the_balance_allows()
    {
        // 50 gold is below the price of 100 and 10 diamonds are enough, so each button is judged
        // by its own currency.
        var (f, core) = Screen(gold: 50, diamond: 10);
        Assert.False(Button(f, 1).Interactable);
        Assert.True(Button(f, 2).Interactable);
        Assert.Equal("เปิดซอง 100 ทอง", Button(f, 1).GameObject.Transform.Children[0].GameObject.GetComponent<UIText>()!.Text);
        f.Scene.Host.Tap(ButtonAt(f, 1));
        // A press on the greyed button neither sends a request nor starts a wait.
        Assert.Empty(f.Socket.SentOf("opencard"));
        Assert.False(core.requestOut);

        // A reward elsewhere raises the gold: the button can be pressed again and asks the server.
        f.Socket.Raise("money", """{"gold":150,"diamond":10}""");
        f.Step();
        Assert.True(Button(f, 1).Interactable);
        f.Scene.Host.Tap(ButtonAt(f, 1));
        Assert.Equal([1], f.Socket.SentOf("opencard").Select(p => (int)p!["moneytype"]!));
    }

    [Fact]
    public void Without_an_answer_the_buttons_come_back_after_the_time_out()
    {
        var (f, core) = Screen();
        f.Scene.Host.Tap(ButtonAt(f, 1));
        // Half a second short of the time-out, and half a second past it after the next step,
        // which brackets the moment the buttons return.
        f.StepSeconds(OpenCardCore.AnswerTimeout - 0.5f);
        Assert.True(ButtonsHidden(core));
        f.StepSeconds(1f);
        Assert.True(ButtonsShown(core));
        Assert.False(core.requestOut);
        // A late answer is still shown: the pack was booked.
        f.Socket.Raise("opencard", """{"newcardlist":"0001"}""");
        // The time-out gives back the buttons but does not close the door on the answer, so the
        // card is dealt although no request is out.
        f.Step();
        Assert.Single(core.cardList);
    }

    [Fact]
    public void Without_a_loaded_player_nothing_is_sent_and_the_notice_says_so()
    {
        // The plain scene fixture loads no player, which is the case under test.
        var fx = new SceneFixture(Cards);
        fx.Load(OpenCardScene.Name);
        var core = fx.Get(_ => OpenCardCore.Instance);
        fx.Host.Tap(fx.Get(w => w.Find("ButtonOpen1")?.GetComponent<UIRect>()).ScreenCenter);
        Assert.Equal(OpenCardCore.FailedText, core.lastNotice);
        Assert.True(ButtonsShown(core));
        Assert.False(core.requestOut);
    }

    [Fact]
    public void Holding_a_card_shows_bare_stats_and_hides_the_rarity_words_until_release()
    {
        var (f, core) = Screen();
        f.In(() => core.OnOpenCard("0001:0002"));
        // Gives the cards time to land, so that the press at place 0 meets a card.
        f.StepSeconds(1.5f);
        var at = f.Scene.Host.ScreenOf(OpenCardScene.PlacePosition(0));
        f.Scene.Host.PointerDown(at);
        // Long enough to count as a hold and open the detail panel.
        f.StepSeconds(0.6f);
        Assert.True(core.IsViewCardOpen);
        var d = core.detail;
        Assert.Equal(("3", "5"), (d.txtATK.Text, d.txtHP.Text));
        Assert.True(d.txtATK.GameObject.ActiveSelf);
        Assert.Equal(" \"สู้ 0001\" ", d.txtTextDetail.Text);
        Assert.All(core.wordRarityList, w => Assert.False(w.ActiveSelf));
        f.Scene.Host.PointerUp(at);
        f.Step();
        Assert.False(core.IsViewCardOpen);
        // Closing clears the picture but leaves the texts, which is why the name can still be read
        // below.
        Assert.Null(d.imagViewCard.Sprite);
        Assert.All(core.wordRarityList, w => Assert.True(w.ActiveSelf));

        // A release while the panel is already closed changes nothing.
        f.In(() => core.cardList[1].OnLongTapEnd());
        Assert.False(core.IsViewCardOpen);
        Assert.Equal("การ์ด0001", d.txtName.Text);
    }

    [Fact]
    public void A_card_the_catalogue_lacks_flies_blank_and_is_reported()
    {
        var (f, core) = Screen();
        f.In(() => core.OnOpenCard("9999:0002"));
        Assert.True(f.World.Log.Contains("no find card: 9999"));
        // The card is dealt all the same, so an unknown id does not stop the one after it.
        Assert.Null(core.cardList[0].cardDatabase);
        Assert.Null(core.cardList[0].cardImage.Sprite);
        f.StepSeconds(1.5f);
        Assert.True(core.cardList[0].AlreadyImpact);
        // Without card data there is nothing to show, so holding the card must not open the panel.
        f.In(() => core.cardList[0].OnLongTapStart());
        Assert.False(core.IsViewCardOpen);
    }

    [Fact]
    public void A_list_longer_than_the_places_deals_only_as_many_cards_as_there_are_places()
    {
        var (f, core) = Screen();
        // Two more cards than places: the surplus is dropped, as it has no position to fly to.
        f.In(() => core.OnOpenCard(string.Join(":", Enumerable.Repeat("0003", OpenCardScene.Places + 2))));
        Assert.Equal(OpenCardScene.Places, core.cardList.Count);
    }
}
