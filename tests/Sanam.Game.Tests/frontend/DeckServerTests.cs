/*
 * Plays the deck list and the editor through against a running game server, reached through a
 * relay that slows the traffic. Connect builds a Device: a relay, a world with a fresh saved
 * login, and a headless host that steps frames and makes the taps and drags. Because replies come
 * in real time, the tests wait with Until for a state on the screen rather than for a number of
 * frames. OpenEditor and Back wrap the two scene changes together with their waits, and Row reads
 * a row afresh after a change. The long test follows one deck from a refused choice through
 * filling, choosing and editing it.
 */
using System.Net;
using Sanam.Game;
using Sanam.Game.Tests.Online;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>
/// The deck list and the deck editor against the real game server, one device with a fresh account each, through a
/// relay that delays and jitters, driven as a player would: tap, drag, wait for the screen.
/// </summary>
public class DeckServerTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// One server is shared by the tests of the class; a new login in each Connect keeps their
    /// decks apart.
    /// </summary>
    private readonly LocalGameServer server = fixture.Server;

    /// <summary>A world logged in to a new account, with the connection made as the menu makes it.</summary>
    private sealed class Device : IAsyncDisposable
    {
        public required World World { get; init; }
        public required HeadlessHost Host { get; init; }
        public required DelayProxy Proxy { get; init; }
        public required LocalGameServer Server { get; init; }

        public NetworkCore Net => In(() => NetworkCore.Instance!);

        /// <summary>
        /// Enters the world for the length of the call, which the Instance lookups need. Return
        /// finished values: a lazy query would run after the scope has closed, which is why callers
        /// add ToList.
        /// </summary>
        public T In<T>(Func<T> f)
        {
            using var scope = World.Enter();
            return f();
        }

        /// <summary>
        /// The limit is wall-clock time, because the server does not follow the world's frames. A
        /// condition that already holds returns without a step, and a timeout fails with the
        /// server's output in the message.
        /// </summary>
        public void Until(Func<bool> done, string what, float seconds = 20)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!In(done))
            {
                Assert.True(watch.Elapsed.TotalSeconds < seconds, what + "\n" + Server.Output);
                Host.Step();
                // Gives the server and the relay time to work between frames.
                Thread.Sleep(2);
            }
        }

        public void Load(string scene)
        {
            In(() => World.Scenes.LoadScene(scene));
            Host.Step(2);
        }

        /// <summary>
        /// The element is looked up at the moment of the tap, so rows that were rebuilt meanwhile
        /// are hit where they are now.
        /// </summary>
        public void Tap(Func<UIRect> element) => Host.Tap(In(() => element().ScreenCenter));

        public static UIRect Child(Component row, string name) =>
            row.GameObject.Transform.Children.First(c => c.GameObject.Name == name).GameObject.GetComponent<UIRect>()!;

        /// <summary>
        /// The world goes first and the relay after it, so the connection is not cut under a
        /// running scene.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            World.DestroyAll();
            return Proxy.DisposeAsync();
        }
    }

    /// <summary>
    /// The order matters: the relay needs the server's port, the address and login must be saved
    /// before Connect reads them, and the wait at the end lets a test read the player's decks
    /// straight away.
    /// </summary>
    private Device Connect()
    {
        var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(30), seed: 5);
        var world = GameBoot.CreateWorld(new BootOptions { Seed = 3 }, out _);
        world.Log.MinimumLevel = LogLevel.Info;
        var login = fixture.NewLogin();
        using (world.Enter())
        {
            // Points the client at the relay's port instead of the server's, so that its traffic
            // is delayed.
            PlayerPrefs.SetString(NetworkCore.ServerAddressKey, "http://127.0.0.1:" + proxy.Port);
            SavedLogin.Save(login, 1, server.MintToken(login));
        }
        var device = new Device { World = world, Host = new HeadlessHost(world, 1f / 60f), Proxy = proxy, Server = server };
        var net = NetworkCore.Spawn(world);
        // The lambda returns 0 just because In expects a value.
        device.In(() => { net.Connect(); return 0; });
        device.Until(() => NetworkCore.Instance?.myData.deck != "", "no deck in use");
        return device;
    }

    [Fact]
    public async Task The_deck_list_marks_the_deck_in_use()
    {
        await using var d = Connect();
        d.Load(DeckSelectScene.Name);
        d.Until(() => DeckSelectCore.Instance!.Rows.Count == 3, "no rows");
        var rows = d.In(() => DeckSelectCore.Instance!.Rows.ToList());
        Assert.Equal(["เด็ค 1", "เด็ค 2", "เด็ค 3"], rows.Select(r => r.txtName.Text));
        // A new account starts with its first deck in use, so that row has the marker and the
        // other two the button.
        Assert.Equal([true, false, false], rows.Select(r => r.UseDeck.ActiveSelf));
        Assert.Equal([false, true, true], rows.Select(r => r.buttonUseDeck.GameObject.ActiveSelf));
    }

    private static DeckChild Row(Device d, int index) => d.In(() => DeckSelectCore.Instance!.Rows[index]);

    /// <summary>
    /// Call it with the deck list as the current scene. It waits for Built, since the panels are
    /// empty until both server lists have arrived.
    /// </summary>
    private static void OpenEditor(Device d, int row)
    {
        d.Until(() => DeckSelectCore.Instance?.Rows.Count == 3, "no rows");
        d.Tap(() => Device.Child(Row(d, row), "buttonEditDeck"));
        d.Until(() => DeckCore.Instance?.Built == true, "editor not built");
    }

    /// <summary>
    /// After edits the editor first checks the server's copy, so closing takes a round trip. The
    /// wait covers the rows too, which come with a later reply than the scene change, so Row can be
    /// used at once.
    /// </summary>
    private static void Back(Device d)
    {
        d.In(() => { d.World.Input.PushKey(Key.Escape); return 0; });
        d.Until(() => d.World.Scenes.CurrentScene == DeckSelectScene.Name && DeckSelectCore.Instance?.Rows.Count == 3, "editor did not close");
    }

    [Fact]
    public async Task An_edited_deck_is_kept_by_the_server_chosen_for_play_and_read_by_the_menu_checks()
    {
        await using var d = Connect();
        var firstDeck = d.Net.myData.usedeck_id;
        d.Load(DeckSelectScene.Name);

        // The empty second deck is refused: the marker stays and the player is told why.
        d.Until(() => DeckSelectCore.Instance!.Rows.Count == 3, "no rows");
        d.Tap(() => Device.Child(Row(d, 1), "buttonUseDeck"));
        // The pending choice is cleared when the answer is in; checking for the notice earlier
        // could come too soon.
        d.Until(() => DeckSelectCore.Instance!.PendingUseDeck == null, "no answer to the choice");
        Assert.Equal(DeckSelectCore.RefusedText, d.In(() => PopUpManager.Instance!.OpenNotices.Single().Text));
        Assert.True(d.In(() => Row(d, 0).UseDeck.ActiveSelf));

        // Fill the second deck with every owned copy, one drag each.
        OpenEditor(d, 1);
        var core = d.In(() => DeckCore.Instance!);
        Assert.Equal("0/40", core.panelDeck.textNumberOfCard!.Text);
        // The new account owns exactly 40 copies, enough for one full deck with nothing left over.
        Assert.Equal(40, core.panelInventory.cardInPanelList.Sum(e => e.Number));
        // The same two points serve all 40 drags: when an entry runs out the next one moves up
        // into slot 0, so that slot holds a card until the inventory is empty.
        var from = d.Host.ScreenOf(DeckScene.TilePosition(false, 0));
        var onto = d.Host.ScreenOf(DeckScene.DeckArea);
        for (var i = 0; i < 40; i++) d.Host.Drag(from, onto, steps: 3);
        Assert.Equal("40/40", core.panelDeck.textNumberOfCard.Text);
        Assert.Empty(core.panelInventory.cardInPanelList);
        Back(d);

        // Chosen now, the marker moves once the server took it, and the deck in use follows.
        var secondDeck = Row(d, 1).ID;
        d.Tap(() => Device.Child(Row(d, 1), "buttonUseDeck"));
        d.Until(() => Row(d, 1).UseDeck.ActiveSelf, "marker did not move");
        Assert.False(d.In(() => Row(d, 0).UseDeck.ActiveSelf));
        Assert.NotEqual(firstDeck, secondDeck);
        // The deck text has one item per copy, split by colons, so 40 parts mean a full deck. It
        // arrives after the marker has moved and needs its own wait.
        d.Until(() => NetworkCore.Instance!.myData.usedeck_id == secondDeck && NetworkCore.Instance.myData.deck.Split(':').Length == 40,
            "deck in use not fetched");
        Assert.All(WireText.ParseCardCountList(d.Net.myData.deckwithnumber), e => Assert.True(e.Count <= 4));

        // Reopened, the editor shows what the server stored; one copy out leaves the deck in use one short.
        OpenEditor(d, 1);
        // The scene was loaded anew, so the editor object from the first visit must not be used
        // here.
        core = d.In(() => DeckCore.Instance!);
        Assert.Equal("40/40", core.panelDeck.textNumberOfCard!.Text);
        d.Host.Drag(d.Host.ScreenOf(DeckScene.TilePosition(true, 0)), d.Host.ScreenOf(DeckScene.InventoryArea), steps: 3);
        Assert.Equal("39/40", core.panelDeck.textNumberOfCard.Text);
        Back(d);
        // The edited deck is the one in use, so leaving fetches it again: 40 copies less the one
        // dragged out make 39. Empty parts are dropped so that a blank text counts as 0 and not as
        // 1.
        d.Until(() => NetworkCore.Instance!.myData.deck.Split(':', StringSplitOptions.RemoveEmptyEntries).Length == 39,
            "the deck in use was not fetched again after the edit");
        Assert.Equal(39, WireText.ParseCardCountList(d.Net.myData.deckwithnumber).Sum(e => e.Count));
        // Covers the whole run: the refusal, the drags and the scene changes must not have logged
        // an error.
        Assert.Equal(0, d.World.Log.ErrorCount);
    }
}
