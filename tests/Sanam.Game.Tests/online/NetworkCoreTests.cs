/*
 * Drives the connection object through a fixture with a scripted socket. A test raises named
 * server notifications, some with JSON, steps the world so that they take effect, then reads the
 * messages sent, the account data, the pop-ups and the calls that reached the screens. The two
 * fake screens write their calls as text lines into a list, so one comparison covers arguments,
 * order and the absence of further calls. Tests that need a connection build their own fixture, so
 * nothing carries over from one test to the next.
 */
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

/// <summary>Screens that record what the connection told them.</summary>
public sealed class FakeMenu : Component, IMenuScreen
{
    public readonly List<string> Calls = new();
    public void OnMoney(int SetGold, int SetDiamond) => Calls.Add($"money {SetGold} {SetDiamond}");
    public void OnMatch() => Calls.Add("match");
    public void OnCancelMatching() => Calls.Add("cancel");
    public void OnRewardVideo() => Calls.Add("reward");
    public void OnPlayAI() => Calls.Add("playai");
}

/// <summary>
/// One component stands in for the deck editor, the deck list and the store, so a single ordered
/// list shows which of the three was called and that the others were not.
/// </summary>
public sealed class FakeEditorAndList : Component, IDeckEditorScreen, IDeckListScreen, IStorePurchases
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Cards are written as id, x, count and joined by commas. An empty collection still leaves
    /// "allcard " with its trailing space, which tells a call with no cards from no call.
    /// </summary>
    public void OnGetAllCard(IReadOnlyList<(string RefID, int Count)> collection) =>
        Calls.Add("allcard " + string.Join(",", collection.Select(c => c.RefID + "x" + c.Count)));
    public void OnGetEditDeckCard(string deckwithnumber) => Calls.Add("editdeck " + deckwithnumber);
    public void OnGetAllDeck(IReadOnlyList<(string DeckID, string Name)> decks) =>
        Calls.Add("alldeck " + string.Join(",", decks.Select(d => d.DeckID + "=" + d.Name)));
    public void CompletePurchase(string productID, string transactionID) => Calls.Add($"purchase {productID} {transactionID}");
}

public class NetworkCoreTests
{
    /// <summary>
    /// The object is built inside f.In, as is the other code here that creates objects or reads an
    /// Instance, and is named after its component type.
    /// </summary>
    private static T AddScreen<T>(NetworkFixture f) where T : Component, new() => f.In(() => new GameObject(typeof(T).Name).AddComponent<T>());

    // Each row: notifications raised, one frame apart per group ("|" separates frames); "logout" closes on purpose
    // before the next notification.
    [Theory]
    [InlineData("open", 1, 0, NetworkCore.ConnectState.Connected)]
    [InlineData("open close", 0, 1, NetworkCore.ConnectState.None)]
    [InlineData("error close", 0, 1, NetworkCore.ConnectState.None)]
    [InlineData("error | close", 0, 2, NetworkCore.ConnectState.None)]
    [InlineData("open | open", 1, 0, NetworkCore.ConnectState.Connected)]
    [InlineData("open | close | open", 2, 1, NetworkCore.ConnectState.Connected)]
    [InlineData("open | logout close", 1, 0, NetworkCore.ConnectState.None)]
    [InlineData("open | logout close | open | close", 2, 1, NetworkCore.ConnectState.None)]
    public void Connection_notifications_move_the_state_and_only_unplanned_losses_show_the_pop_up(
        string script, int versionRequests, int popUps, NetworkCore.ConnectState final)
    {
        // The grouping matters to the result: "error close" arrives before one step and gives one
        // pop-up, while "error | close" has a step in between and gives two.
        var f = new NetworkFixture();
        foreach (var frame in script.Split('|'))
        {
            foreach (var word in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // A logout acts on the core at once, while the other words are raised on the
                // socket. In "logout close" the core therefore already knows that the close is
                // wanted when it comes.
                if (word == "logout") f.In(() => f.Core.Disconnect());
                else f.Socket.Raise(word);
            }
            f.Step();
        }
        // One version request is due for each change to Connected, so "open | open" gives 1 and
        // "open | close | open" gives 2.
        Assert.Equal(versionRequests, f.Socket.SentOf("version").Count);
        Assert.Equal(popUps, f.PopUps.BackToLogin.Count);
        Assert.All(f.PopUps.BackToLogin, t => Assert.Equal("การเชื่อมต่อกับเซิฟเวอร์หาย", t));
        Assert.Equal(final, f.Core.connectState);
        // The mark of a planned logout must be used up by its close. If it stayed set, the last
        // close of "open | logout close | open | close" would pass without its pop-up.
        Assert.False(f.Core.UserSendDisconnect);
    }

    [Fact]
    public void Without_a_pop_up_manager_a_loss_is_logged_and_the_state_still_returns_to_none()
    {
        var f = new NetworkFixture();
        // With no pop-up service registered the text has to reach the log instead, and the state
        // change must not depend on the pop-up.
        f.World.RemoveService<IConnectionPopUp>(f.PopUps);
        f.Open();
        f.Socket.Raise("close");
        f.Step();
        Assert.Equal(NetworkCore.ConnectState.None, f.Core.connectState);
        Assert.True(f.World.Log.Contains("การเชื่อมต่อกับเซิฟเวอร์หาย"));
    }

    [Fact]
    public void Every_reach_of_connected_logs_the_saved_login_in_again_with_its_token()
    {
        var f = new NetworkFixture();
        // Saved before the connection opens, because the login goes out by itself on reaching
        // Connected.
        f.In(() => SavedLogin.Save("fb-77", 2, "tok.sig"));
        f.Open();
        f.Socket.Raise("getplayerdata", """{"player_id":5,"name":"ผู้เล่น 5","usedeck_id":9,"gold":300,"diamond":0}""");
        f.Step();
        // The number 5 from the reply is kept as the text "5".
        Assert.Equal("5", f.Core.myData.player_id);
        // A loss and a new connection: the player stays loaded, and the new socket logs in all the same.
        f.Socket.Raise("close");
        f.Step();
        f.Open();
        // The record of sent messages runs across both connections, so two logins means one for
        // each open.
        var logins = f.Socket.SentOf("getplayerdata");
        Assert.Equal(2, logins.Count);
        // Comparing the whole JSON text fixes the property names and their order, and would also
        // reveal an extra property.
        Assert.All(logins, p => Assert.Equal("""{"playerref_id":"fb-77","playerref_id_type":2,"playerref_token":"tok.sig"}""", p!.ToJsonString()));
        Assert.Equal("fb-77", f.Core.myData.playerRefID);
    }

    [Fact]
    public void No_saved_login_asks_for_nothing_and_a_typed_test_login_goes_without_the_saved_token()
    {
        var f = new NetworkFixture();
        f.Open();
        Assert.Empty(f.Socket.SentOf("getplayerdata"));
        f.In(() => SavedLogin.Save("fb-1", 1, "tok.sig"));
        // The saved token was stored with "fb-1", so it must not go out with the typed id "test".
        // The property is left out altogether, not sent as null.
        f.In(() => f.Core.SendGetPlayerData("test"));
        Assert.Equal("""{"playerref_id":"test","playerref_id_type":1}""", f.Socket.SentOf("getplayerdata").Single()!.ToJsonString());
    }

    [Fact]
    public void A_changed_deck_in_use_is_fetched_once_half_a_second_later_and_an_unchanged_one_never()
    {
        var f = new NetworkFixture();
        var menu = AddScreen<FakeMenu>(f);
        f.Open();
        const string data = """{"player_id":5,"name":"ผู้เล่น 5","usedeck_id":12,"gold":300,"diamond":7}""";
        f.Socket.Raise("getplayerdata", data);
        f.Step();
        // The name is kept as JSON text with its quotes, while the numeric ids become plain text
        // and the two balances stay whole numbers.
        Assert.Equal(("5", "\"ผู้เล่น 5\"", "12", 300, 7), (f.Core.myData.player_id, f.Core.myData.name, f.Core.myData.usedeck_id, f.Core.myData.gold, f.Core.myData.diamond));
        Assert.Equal(["money 300 7"], menu.Calls);
        // Stepping 0.4 s and then 0.2 s brackets the half-second delay: nothing is sent at 0.4 s,
        // and the request is out by 0.6 s.
        f.StepSeconds(0.4f);
        Assert.Empty(f.Socket.SentOf("getdeckcard"));
        f.StepSeconds(0.2f);
        Assert.Equal("""{"deck_id":"12","mode":1}""", f.Socket.SentOf("getdeckcard").Single()!.ToJsonString());
        // The same deck id 12 again must ask for nothing, even after a full second, which is twice
        // the delay.
        f.Socket.Raise("getplayerdata", data);
        f.StepSeconds(1f);
        Assert.Single(f.Socket.SentOf("getdeckcard"));
        // The digits 12 occur in this text only as the deck id, so the replacement changes nothing
        // else.
        f.Socket.Raise("getplayerdata", data.Replace("12", "13"));
        f.StepSeconds(1f);
        Assert.Equal(2, f.Socket.SentOf("getdeckcard").Count);
    }

    /// <summary>
    /// Mode 1 fills the deck, mode 2 calls the editor and mode 3 does neither. The quoted "1" also
    /// does neither, so a text value does not count as mode 1.
    /// </summary>
    [Theory]
    [InlineData("1", "0001:2;0005:1;", true, false)]
    [InlineData("2", "0007:4;", false, true)]
    [InlineData("3", "0009:1;", false, false)]
    [InlineData("\"1\"", "0009:1;", false, false)]
    public void A_deck_reply_always_replaces_the_count_list_and_its_mode_decides_the_rest(string mode, string list, bool deckSet, bool editorCalled)
    {
        var f = new NetworkFixture();
        var editor = AddScreen<FakeEditorAndList>(f);
        // A marker value, so that a deck left alone can be told from one that was written.
        f.Core.myData.deck = "old";
        // In a raw string opened with two dollar signs only double braces are filled in, and
        // single ones stay JSON. The mode goes in without quotes, so the last row brings its own.
        f.Socket.Raise("getdeckcard", $$"""{"deckcard":"{{list}}","mode":{{mode}}}""");
        f.Step();
        Assert.Equal(list, f.Core.myData.deckwithnumber);
        if (deckSet)
        {
            var ids = f.Core.myData.deck.Split(':');
            // The list "0001:2;0005:1;" expands to three ids in shuffled order, so they are sorted
            // before comparing.
            Assert.Equal(["0001", "0001", "0005"], ids.Order());
        }
        else
        {
            Assert.Equal("old", f.Core.myData.deck);
        }
        Assert.Equal(editorCalled ? ["editdeck " + list] : [], editor.Calls);
    }

    [Fact]
    public void The_deck_in_use_is_shuffled_into_every_order()
    {
        var orders = new HashSet<string>();
        var random = new GameRandom(3);
        // Three different cards have 3 x 2 x 1 = 6 orders. One generator with a fixed seed serves
        // the 200 draws: the run is repeatable, yet each draw continues from the last and does not
        // start the same sequence again.
        for (var i = 0; i < 200; i++) orders.Add(WireText.ExpandDeck("A:1;B:1;C:1;", random));
        Assert.Equal(6, orders.Count);
    }

    [Theory]
    [InlineData("0.02", "\"0.02\"", 0)]
    [InlineData("0.02", "\"0.03\"", 1)]
    [InlineData("0.02", "\"0.02 \"", 1)]
    [InlineData("0.02a", "\"0.02A\"", 1)]
    // The value text is compared once stripped, so a number with the same digits passes.
    [InlineData("0.02", "0.02", 0)]
    public void The_version_reply_must_equal_the_client_version_exactly(string mine, string reply, int popUps)
    {
        var f = new NetworkFixture();
        f.Core.version = mine;
        // The reply is inserted as it stands, so a row decides whether the version is JSON text or
        // a number.
        f.Socket.Raise("version", $$"""{"version":{{reply}}}""");
        f.Step();
        Assert.Equal(popUps, f.PopUps.ZeroChoice.Count);
        Assert.All(f.PopUps.ZeroChoice, t => Assert.Equal("เวอร์ชั่นไม่ตรง โปรดอัพเดท", t));
        // A version mismatch uses the pop-up without choices and must not be reported as a lost
        // connection as well.
        Assert.Empty(f.PopUps.BackToLogin);
    }

    [Fact]
    public void A_rewarded_video_answer_never_touches_store_purchases()
    {
        var f = new NetworkFixture();
        var menu = AddScreen<FakeMenu>(f);
        var store = AddScreen<FakeEditorAndList>(f);
        // Both answers arrive under the same notification name, and the product id alone separates
        // them: "RewardVideo" goes to the menu, while "10_diamond" goes to the store with its
        // transaction id.
        f.Socket.Raise("buydiamond", """{"product_id":"RewardVideo","transaction_id":"GooglePlay.abc.sig"}""");
        f.Socket.Raise("buydiamond", """{"product_id":"10_diamond","transaction_id":"GooglePlay.n1.sig"}""");
        f.Step();
        Assert.Equal(["reward"], menu.Calls);
        Assert.Equal(["purchase 10_diamond GooglePlay.n1.sig"], store.Calls);
    }

    /// <summary>
    /// Empty lists still call the screen. A deck name is cut at a second colon, so "13:เด็ค: สอง"
    /// arrives as 13 with the name "เด็ค".
    /// </summary>
    [Theory]
    [InlineData("alldeck", "", "alldeck ")]
    [InlineData("alldeck", "12:เด็ค 1;13:เด็ค: สอง;", "alldeck 12=เด็ค 1,13=เด็ค")]
    [InlineData("allcard", ";", "allcard ")]
    [InlineData("allcard", "0001:3;0005:1;", "allcard 0001x3,0005x1")]
    public void Deck_and_collection_lists_reach_their_screens_parsed(string name, string text, string expected)
    {
        var f = new NetworkFixture();
        var screen = AddScreen<FakeEditorAndList>(f);
        f.Socket.Raise("get" + name, new JsonObject { [name] = text });
        f.Step();
        Assert.Equal([expected], screen.Calls);
    }

    [Fact]
    public void Money_goes_to_the_account_data_and_to_no_screen_during_a_match()
    {
        var f = new NetworkFixture();
        // No screen has been added, so the balances must be stored without one to tell.
        f.Socket.Raise("money", """{"gold":120,"diamond":15}""");
        f.Step();
        Assert.Equal((120, 15), (f.Core.myData.gold, f.Core.myData.diamond));
        // A balance that is no whole number leaves the last one.
        f.Socket.Raise("money", """{"gold":"lots","diamond":16}""");
        f.Step();
        // The two balances are read separately: the unreadable gold stays at 120 while diamonds
        // still move from 15 to 16.
        Assert.Equal((120, 16), (f.Core.myData.gold, f.Core.myData.diamond));
    }

    [Fact]
    public void A_match_found_after_the_player_cancelled_still_loads_the_match_scene_without_online_play()
    {
        var f = new NetworkFixture();
        f.In(() => f.Core.Matching());
        Assert.True(f.Core.OnlinePlay);
        f.In(() => f.Core.CancelMatching());
        Assert.Equal(["matching", "cancelmatching"], f.Socket.Sent.Select(s => s.Name));
        // This match notification comes after the cancel. With no menu present the core loads the
        // match scene itself, and OnlinePlay, already cleared by the cancel, must stay false there
        // too.
        f.Socket.Raise("match");
        f.Step(2);
        Assert.Equal(PlayScene.Name, f.World.Scenes.CurrentScene);
        Assert.Equal(1, f.Core.playMode);
        Assert.False(f.Core.OnlinePlay);
        Assert.False(f.In(() => GameCorePlay.Instance!.OnlinePlay));
        // The connection object came through the scene change.
        Assert.Same(f.Core, f.In(() => NetworkCore.Instance));
    }

    [Fact]
    public void With_the_menu_present_the_match_goes_through_the_menu()
    {
        var f = new NetworkFixture();
        var menu = AddScreen<FakeMenu>(f);
        // Both notifications are raised before the step and must reach the menu in that order. The
        // scene change is then left to the menu, and this fake one makes none.
        f.Socket.Raise("match");
        f.Socket.Raise("cancelmatching");
        f.Step(2);
        Assert.Equal(["match", "cancel"], menu.Calls);
        Assert.NotEqual(PlayScene.Name, f.World.Scenes.CurrentScene);
    }

    [Fact]
    public void A_game_end_with_no_match_changes_nothing()
    {
        var f = new NetworkFixture();
        // These three messages refer to a running match. Without one they must be ignored with no
        // error, and the count request must get no answer.
        f.Socket.Raise("gameend", """{"side":1}""");
        f.Socket.Raise("gameaction", """{"data":{"action":"Mana"}}""");
        f.Socket.Raise("requestnumbereffect", """{"side":1}""");
        f.Step();
        Assert.Equal(0, f.World.Log.ErrorCount);
        Assert.Empty(f.Socket.Sent);
    }

    [Fact]
    public void A_second_connection_object_removes_itself_and_the_first_survives_scene_changes()
    {
        var f = new NetworkFixture();
        var second = NetworkCore.Spawn(f.World);
        f.Step();
        Assert.True(second.IsDestroyed);
        // The second object's removal must not take the first one's service registration with it.
        Assert.Same(f.Core, f.World.GetService<IMatchOnlineClient>());
        f.Scene.Load(LibraryScene.Name);
        Assert.False(f.Core.IsDestroyed);
        // Destroying the registered object itself has to clear the service, so that a later lookup
        // gives null and not a destroyed object.
        f.In(() => f.World.Destroy(f.Core.GameObject));
        f.Step();
        Assert.Null(f.World.GetService<IMatchOnlineClient>());
    }
}
