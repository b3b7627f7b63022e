/*
 * Drives the deck editor scene while the test plays the server: it raises the replies on a fake
 * socket and checks what was sent back. Editor sets the player and deck ids, connects and loads
 * the scene, and Reply then raises one of the two lists the editor joins, the owned cards and the
 * deck's cards. A drag needs both replies first, because the inventory is the owned cards less
 * those in the deck. Entries, Tile and Core turn the running scene into strings, screen points and
 * the live editor object for the assertions. The later tests cover leaving, where edits that the
 * server has not confirmed decide whether the scene closes, waits or asks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>The deck editor over a socket the test answers for the server: joins, moves, the drop rules, leaving.</summary>
public class DeckEditorTests
{
    /// <summary>
    /// Owned copies as RefID:count. Less the two 0001 and one 0003 in Deck, the inventory comes to
    /// 0001 4-2=2, 0002 2, 0003 1-1=0 (no entry) and 0005 3.
    /// </summary>
    private const string Collection = "0001:4;0002:2;0003:1;0005:3";
    /// <summary>
    /// 0003 stands before 0001 here while the panels are expected in RefID order, so comparing the
    /// panel strings also checks the sorting.
    /// </summary>
    private const string Deck = "0003:1;0001:2";

    /// <summary>
    /// With no replies named, the scene is left waiting for both lists and the caller raises its
    /// own. The designs count must reach the highest RefID that the test puts in a list.
    /// </summary>
    private static NetworkFixture Editor(string? first = null, string? second = null, int designs = 30)
    {
        // The ids and the connection are set before the scene loads, since the editor holds its
        // requests back until player_id is known.
        var f = new NetworkFixture(SceneFixture.Cards(designs));
        f.Core.myData.player_id = "7";
        f.Core.myData.editdeck_id = "12";
        f.Socket.IsConnected = true;
        f.Scene.Load(DeckScene.Name);
        if (first != null) Reply(f, first);
        if (second != null) Reply(f, second);
        f.Step();
        return f;
    }

    // "all" answers the collection request, "deck" the edited deck's.
    private static void Reply(NetworkFixture f, string which, string? list = null)
    {
        // Without a list of its own, a reply carries the shared Collection or Deck. Mode 2 is the
        // mode the editor sends when it asks for the edited deck; the deck in use is asked for
        // with mode 1.
        if (which == "all") f.Socket.Raise("getallcard", new JsonObject { ["allcard"] = list ?? Collection });
        else f.Socket.Raise("getdeckcard", new JsonObject { ["deckcard"] = list ?? Deck, ["mode"] = 2 });
        f.Step();
    }

    private static DeckCore Core(NetworkFixture f) => f.In(() => DeckCore.Instance!);

    /// <summary>
    /// Reads the panel's entries, not its tiles, so cards on other pages are included and both
    /// order and counts are compared.
    /// </summary>
    private static string Entries(PanelDeck p) => string.Join(";", p.cardInPanelList.Select(e => e.RefID + ":" + e.Number));

    /// <summary>
    /// The index is a tile slot on the page being shown, counted from 0; it gives a point even
    /// where the slot holds no card.
    /// </summary>
    private static Vector2 Tile(NetworkFixture f, bool deck, int index) => f.Scene.Host.ScreenOf(DeckScene.TilePosition(deck, index));

    [Theory]
    [InlineData("all", "deck")]
    [InlineData("deck", "all")]
    public void Both_replies_in_either_order_build_the_same_panels(string first, string second)
    {
        var f = Editor(first, second);
        var core = Core(f);
        // Compared in the order sent, whichever reply came first, so a request sent twice would
        // fail here as well.
        Assert.Equal(["getallcard", "getdeckcard"], f.Socket.Sent.Select(s => s.Name).Where(n => n.StartsWith("get")));
        Assert.Equal("{\"deck_id\":\"12\",\"mode\":2}", f.Socket.SentOf("getdeckcard")[0]!.ToJsonString());
        Assert.Equal("0001:2;0003:1", Entries(core.panelDeck));
        // Every owned copy of 0003 is in the deck, so the inventory has none.
        Assert.Equal("0001:2;0002:2;0005:3", Entries(core.panelInventory));
        // Counts copies, not entries: two of 0001 and one of 0003 make 3.
        Assert.Equal("3/40", core.panelDeck.textNumberOfCard!.Text);
        Assert.Equal("×2", core.panelDeck.cardDeckList[0].txtNumber!.Text);
        Assert.Equal(DeckCore.HintText, core.txtStatus!.Text);
    }

    [Fact]
    public void Nothing_is_asked_before_the_player_is_loaded_and_a_repeated_reply_adds_nothing()
    {
        var f = new NetworkFixture(SceneFixture.Cards(10));
        f.Scene.Load(DeckScene.Name);
        // Three frames without a player id must send nothing; one frame after the id is set, the
        // request goes out once.
        f.Step(3);
        Assert.Empty(f.Socket.SentOf("getallcard"));
        Assert.Equal(DeckCore.LoadingText, Core(f).txtStatus!.Text);
        f.Core.myData.player_id = "7";
        f.Step();
        Assert.Single(f.Socket.SentOf("getallcard"));
        Reply(f, "all");
        Reply(f, "deck");
        // A reply has to replace what is shown. If the second deck reply were added to the first,
        // 0001 would read 4 in the deck instead of 2.
        Reply(f, "deck");
        Reply(f, "all");
        Assert.Equal("0001:2;0003:1", Entries(Core(f).panelDeck));
        Assert.Equal("0001:2;0002:2;0005:3", Entries(Core(f).panelInventory));
    }

    [Fact]
    public void Dragging_a_tile_onto_the_other_panel_moves_one_copy_and_tells_the_server()
    {
        var f = Editor("all", "deck");
        var core = Core(f);
        var host = f.Scene.Host;

        // The last copy of 0003 leaves the deck and joins the inventory in RefID order.
        host.PointerDown(Tile(f, true, 1));
        host.Step();
        // The small move turns the press into a drag, and the pointer stays down so that the state
        // in mid-drag can be checked.
        host.PointerMove(Tile(f, true, 1) + new Vector2(0, 40));
        host.Step();
        // Deck slot 1 holds 0003, because the panel sorts 0001 before it. The tile object belongs
        // to the slot and is still there after its card has left.
        var dragged = core.panelDeck.cardDeckList[1];
        Assert.True(dragged.isUserMoveCard);
        Assert.Equal(CardDeck.DragSortingOrder, dragged.cardImage.SortingOrder);
        // The name has to be drawn above the dragged image, or the image would cover it.
        Assert.True(dragged.txtName!.SortingOrder > CardDeck.DragSortingOrder);
        // While a deck tile is dragged just the inventory's collider is switched on, so its own
        // panel cannot take the drop.
        Assert.True(f.In(() => dragged.collideInventory!.ActiveSelf));
        Assert.False(f.In(() => dragged.collideDeck!.ActiveSelf));
        // Inventory slot 5 is empty, as three entries fill slots 0 to 2. The drop counts for the
        // panel as a whole, and the card takes its place by RefID, between 0002 and 0005.
        host.PointerMove(Tile(f, false, 5));
        host.Step();
        host.PointerUp(Tile(f, false, 5));
        host.Step();

        Assert.Equal("0001:2", Entries(core.panelDeck));
        Assert.Equal("0001:2;0002:2;0003:1;0005:3", Entries(core.panelInventory));
        Assert.Equal("2/40", core.panelDeck.textNumberOfCard!.Text);
        Assert.Equal("{\"deck_id\":\"12\",\"cardref_id\":\"0003\"}", f.Socket.SentOf("removecardfromdeck").Single()!.ToJsonString());
        // The tile goes back to its slot with its resting order and colliders, although the deck
        // has no second entry left to show in it.
        Assert.Equal(DeckScene.TilePosition(true, 1), dragged.Transform.Position);
        Assert.Equal(CardDeck.RestSortingOrder, dragged.cardImage.SortingOrder);
        Assert.False(f.In(() => dragged.collideInventory!.ActiveSelf));

        // An inventory copy of a card the deck has adds to its entry.
        host.Drag(Tile(f, false, 1), f.Scene.Host.ScreenOf(DeckScene.DeckArea));
        // Inventory slot 1 is 0002, which the deck did not hold, so the deck gains an entry with
        // one copy and the inventory's count falls from 2 to 1.
        Assert.Equal("0001:2;0002:1", Entries(core.panelDeck));
        Assert.Equal("0001:2;0002:1;0003:1;0005:3", Entries(core.panelInventory));
        Assert.Equal("0002", f.Socket.SentOf("addcardtodeck").Single()!["cardref_id"]!.GetValue<string>());
        // One removal and one addition were sent and the server has answered neither.
        Assert.Equal(2, core.UnconfirmedEdits);
    }

    [Fact]
    public void The_editor_enforces_no_limit()
    {
        var f = Editor();
        // 41 owned less 40 in the deck leaves one 0002 in the inventory, behind 0001, so slot 0 is
        // a copy of 0001 and its drop makes 40+1=41.
        Reply(f, "all", "0001:4;0002:41");
        Reply(f, "deck", "0002:40");
        f.Scene.Host.Drag(Tile(f, false, 0), f.Scene.Host.ScreenOf(DeckScene.DeckArea));
        Assert.Equal("41/40", Core(f).panelDeck.textNumberOfCard!.Text);
        Assert.Equal("0001:1;0002:40", Entries(Core(f).panelDeck));
        // The card over the limit is sent like any other; deck size and copy limits are reported
        // when the player leaves.
        Assert.Single(f.Socket.SentOf("addcardtodeck"));
    }

    [Fact]
    public void A_drop_on_no_drop_area_or_on_two_changes_and_sends_nothing()
    {
        var f = Editor("all", "deck");
        var core = Core(f);
        var host = f.Scene.Host;
        // Within its own panel, and above both panels.
        host.Drag(Tile(f, true, 0), Tile(f, true, 2));
        host.Drag(Tile(f, false, 0), host.ScreenOf(new Vector2(0, 8.5f)));
        // A second object with the inventory's tag where the tile lands.
        f.In(() =>
        {
            // Built inside f.In so that the object is created in the fixture's world.
            var extra = new GameObject("OtherFinish") { Tag = CardDeck.InventoryDropTag };
            extra.Transform.Position = DeckScene.InventoryArea;
            extra.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
        });
        // With two matching drop areas under the tile the drop counts as none, so 0001 keeps both
        // its copies in the deck.
        host.Drag(Tile(f, true, 0), host.ScreenOf(DeckScene.InventoryArea));

        Assert.Equal("0001:2;0003:1", Entries(core.panelDeck));
        Assert.Equal("0001:2;0002:2;0005:3", Entries(core.panelInventory));
        Assert.Empty(f.Socket.SentOf("removecardfromdeck"));
        Assert.Empty(f.Socket.SentOf("addcardtodeck"));
        // The first two deck slots are the filled ones, and their tiles must be back at rest after
        // the failed drops.
        Assert.All(core.panelDeck.cardDeckList.Take(2), t => Assert.Equal(CardDeck.RestSortingOrder, t.cardImage.SortingOrder));
    }

    [Fact]
    public void A_long_press_opens_the_editor_detail_panel_but_not_during_a_drag()
    {
        var f = Editor("all", "deck");
        var core = Core(f);
        var host = f.Scene.Host;
        host.PointerDown(Tile(f, true, 0));
        host.StepSeconds(0.6f);
        Assert.True(core.IsViewCardOpen);
        Assert.Equal("การ์ด0001", core.detail.txtName.Text);
        Assert.Equal("ATK 1", core.detail.txtATK.Text);
        // Moving turns the press into a drag, which closes the panel.
        host.PointerMove(Tile(f, true, 0) + new Vector2(30, 30));
        host.Step();
        Assert.False(core.IsViewCardOpen);
        var tile = core.panelDeck.cardDeckList[0];
        // Calls the long-tap handler directly while the drag is still on: the handler itself must
        // refuse, however the tap is timed.
        f.In(() => tile.OnLongTapStart());
        Assert.False(core.IsViewCardOpen);
        host.PointerUp(Tile(f, true, 0));
        host.Step();
        Assert.False(core.IsViewCardOpen);
    }

    [Fact]
    public void Paging_moves_each_panel_on_its_own()
    {
        var f = Editor();
        // Twenty-five designs with one copy each. At twelve tiles a page that makes three pages,
        // and the second starts with the 13th card, 0013.
        var all = string.Join(";", Enumerable.Range(1, 25).Select(i => i.ToString("0000") + ":1"));
        Reply(f, "all", all);
        // An empty list is a valid reply: the deck is built with no entries and still shows page 1
        // of 1.
        Reply(f, "deck", "");
        var core = Core(f);
        Assert.Equal("1/1", core.panelDeck.textPageNumber!.Text);
        Assert.Equal("1/3", core.panelInventory.textPageNumber!.Text);
        // The button is looked up beside the inventory's own page text, so the tap turns that
        // panel and not the deck.
        f.Scene.Host.Tap(f.In(() => core.panelInventory.textPageNumber!.Transform.Parent!.GameObject.Transform.Children
            .First(c => c.GameObject.Name == "ButtonNextPage").GameObject.GetComponent<UIRect>()!.ScreenCenter));
        Assert.Equal("2/3", core.panelInventory.textPageNumber.Text);
        Assert.Equal("0013", core.panelInventory.cardDeckList[0].cardRefID);
        Assert.Equal("1/1", core.panelDeck.textPageNumber.Text);
    }

    /// <summary>
    /// Builds a list in the server's form: Copies(3, 1) gives 0001:1;0002:1;0003:1, and zero
    /// designs give an empty list.
    /// </summary>
    private static string Copies(int designs, int each) => string.Join(";", Enumerable.Range(1, designs).Select(i => i.ToString("0000") + ":" + each));

    /// <summary>
    /// Decks of 3, 41 and 0 cards fail on size. 8 designs of 5 copies make 40 but break the copy
    /// limit, while 10 designs of 4 copies also make 40 and pass, so no notice is expected.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "เด็คนี้มี 3 ใบ ต้องมี 40 ใบจึงจะใช้เล่นได้")]
    [InlineData(41, 1, "เด็คนี้มี 41 ใบ ต้องมี 40 ใบจึงจะใช้เล่นได้")]
    [InlineData(8, 5, MenuCore.CopyLimitText)]
    [InlineData(10, 4, null)]
    [InlineData(0, 1, "เด็คนี้มี 0 ใบ ต้องมี 40 ใบจึงจะใช้เล่นได้")]
    public void Leaving_with_a_deck_that_cannot_be_played_says_why_on_the_deck_list(int designs, int each, string? notice)
    {
        var deck = Copies(designs, each);
        // 45 designs with 5 owned copies of each cover the largest deck of the cases (41 designs)
        // and the highest copy count (5).
        var f = Editor(designs: 45);
        Reply(f, "all", Copies(45, 5));
        Reply(f, "deck", deck);
        // Nothing was edited, so the editor closes without waiting for a server copy.
        f.World.Input.PushKey(Key.Escape);
        f.Step(3);
        Assert.Equal(SceneNames.DeckSelect, f.World.Scenes.CurrentScene);
        var shown = f.In(() => PopUpManager.Instance!.OpenNotices.Select(n => n.Text).ToList());
        Assert.Equal(notice == null ? [] : [notice], shown);

        // Said once: coming back to the list later says nothing again.
        f.Scene.Load(DeckSelectScene.Name);
        f.Step(2);
        Assert.Empty(f.In(() => PopUpManager.Instance!.OpenNotices));
    }

    [Fact]
    public void Leaving_with_edits_waits_for_the_server_copy_and_shows_it_when_it_differs()
    {
        var f = Editor("all", "deck");
        var core = Core(f);
        var host = f.Scene.Host;
        // Takes one 0001 out of the deck, which leaves one edit unconfirmed and makes ClickBack
        // ask for the deck again instead of closing.
        host.Drag(Tile(f, true, 0), host.ScreenOf(DeckScene.InventoryArea));
        f.In(() => core.ClickBack());
        f.Step();
        Assert.True(core.IsSaving);
        Assert.True(f.In(() => ScreenKit.AnyModalOpen(f.World)));
        // The first request was sent on opening, the second by ClickBack to compare the server's
        // copy with the panel.
        Assert.Equal(2, f.Socket.SentOf("getdeckcard").Count);
        Assert.Equal(SceneNames.Deck, f.World.Scenes.CurrentScene);

        // The server kept the deck as it was: the editor shows that and stays.
        Reply(f, "deck", Deck);
        // The reply still has two 0001 where the panel has one. The wait ends, both panels are
        // rebuilt from the reply, and the player is told in a pop-up.
        Assert.False(core.IsSaving);
        Assert.Equal(SceneNames.Deck, f.World.Scenes.CurrentScene);
        Assert.Equal("0001:2;0003:1", Entries(core.panelDeck));
        Assert.Equal("0001:2;0002:2;0005:3", Entries(core.panelInventory));
        var popUp = f.In(() => PopUpManager.Instance!.OpenPopUps.Single());
        Assert.Equal(DeckCore.MismatchText, popUp.Text);
        f.In(() => popUp.ClickOKButton());
        f.Step();

        // Leaving again with nothing unconfirmed goes at once, and asks for the deck in use again.
        f.Core.myData.usedeck_id = "12";
        f.In(() => core.ClickBack());
        f.Step(2);
        Assert.Equal(SceneNames.DeckSelect, f.World.Scenes.CurrentScene);
        // The edited deck, 12, is now also the deck in use, so the copy held for play has to be
        // fetched again, with one mode 1 request.
        Assert.Equal(1, f.Socket.SentOf("getdeckcard").Count(p => p!["mode"]!.GetValue<int>() == 1));
    }

    [Fact]
    public void Leaving_goes_once_the_server_copy_matches_and_a_silent_server_lets_the_player_retry()
    {
        var f = Editor("all", "deck");
        var core = Core(f);
        var host = f.Scene.Host;
        host.Drag(Tile(f, true, 0), host.ScreenOf(DeckScene.InventoryArea));
        f.In(() => core.ClickBack());
        // Runs past the timeout with no reply. The wait must end by itself and leave the player in
        // the editor, free to press back again.
        f.StepSeconds(core.SaveTimeout + 0.5f);
        Assert.False(core.IsSaving);
        Assert.Equal(DeckCore.NoAnswerText, f.In(() => PopUpManager.Instance!.OpenNotices.Single().Text));
        Assert.Equal(SceneNames.Deck, f.World.Scenes.CurrentScene);

        f.In(() => core.ClickBack());
        // This is the deck after the drag, 0001 down from 2 to 1 and 0003 still 1, so the copy
        // matches the panel and the editor closes.
        Reply(f, "deck", "0001:1;0003:1");
        f.Step();
        Assert.Equal(SceneNames.DeckSelect, f.World.Scenes.CurrentScene);
    }

    [Fact]
    public void Leaving_without_a_connection_asks_before_the_edits_are_dropped()
    {
        var f = Editor("all", "deck");
        var core = Core(f);
        f.Scene.Host.Drag(Tile(f, true, 0), f.Scene.Host.ScreenOf(DeckScene.InventoryArea));
        // The connection goes after the edit was made, so the edit stays unconfirmed and there is
        // no server to compare with.
        f.Socket.IsConnected = false;
        // Both answers run in turn in the same scene. No has to close the question and keep the
        // unconfirmed edit, or the second Escape would not ask again; Yes then leaves.
        foreach (var (answer, scene) in new[] { (PopUp.PopUpCallBackType.No, SceneNames.Deck), (PopUp.PopUpCallBackType.Yes, SceneNames.DeckSelect) })
        {
            f.World.Input.PushKey(Key.Escape);
            f.Step();
            var popUp = f.In(() => PopUpManager.Instance!.OpenPopUps.Single());
            Assert.Equal(DeckCore.NotConnectedText, popUp.Text);
            f.In(() => { if (answer == PopUp.PopUpCallBackType.Yes) popUp.ClickYesButton(); else popUp.ClickNoButton(); });
            f.Step(2);
            Assert.Equal(scene, f.World.Scenes.CurrentScene);
        }
    }
}
