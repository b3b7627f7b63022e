/*
 * Runs game clients against a real server process to check what pack openings and diamond
 * purchases do to the balances. Start builds a device from a settings file, logs it in and loads a
 * scene; the tests then tap buttons by name and step in real time until the server's answer shows.
 * The server is shared by the tests of the class, so each test takes a new login, while the folder
 * and proxies belong to a single test. Starting again with the same settings path and login plays
 * the part of restarting the app.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

/// <summary>Pack opening and diamond purchases as step scripts against the real game server, directly and over a slow link.</summary>
public class PackAndShopServerTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly LocalGameServer server = fixture.Server;
    private readonly string folder = Directory.CreateTempSubdirectory("sanam-packs-").FullName;
    private readonly List<IAsyncDisposable> proxies = new();

    public void Dispose()
    {
        // Dispose cannot await, so it blocks until each proxy has closed.
        foreach (var p in proxies) p.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind.
        }
    }

    /// <summary>
    /// Delay and jitter in milliseconds: one row connects directly, the other goes through the slow
    /// link.
    /// </summary>
    public static TheoryData<int, int> Links => new() { { 0, 0 }, { 40, 60 } };

    private string Address(int delayMs, int jitterMs)
    {
        // Without a delay the device talks to the server itself. Otherwise it gets the port of a
        // new proxy in front of the server, which is kept in the list so that Dispose can close
        // it.
        if (delayMs == 0) return server.Address;
        var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(delayMs),
            TimeSpan.FromMilliseconds(jitterMs), seed: delayMs);
        proxies.Add(proxy);
        return "http://127.0.0.1:" + proxy.Port;
    }

    /// <summary>One device: its own stored settings file, logged in with a minted token, on <paramref name="scene"/>.</summary>
    private sealed class Device
    {
        public required World World { get; init; }
        private readonly ServerDevice.Pace pace = new(1.0);

        public NetworkCore Net => In(() => NetworkCore.Instance!);

        /// <summary>
        /// Enters this device's world for the length of the call, because the Instance properties
        /// and the object lookups are read inside a world.
        /// </summary>
        public T In<T>(Func<T> f)
        {
            using var scope = World.Enter();
            return f();
        }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                World.Step(Frame);
                // The server runs on the real clock, so each frame is followed by a wait and game
                // time does not run ahead of it.
                pace.Wait(Frame);
            }
        }

        /// <summary>Steps in real time until the condition holds; false after <paramref name="seconds"/>.</summary>
        public bool Until(Func<bool> condition, double seconds)
        {
            var watch = Stopwatch.StartNew();
            // The condition is tested before the first step, so one that already holds costs no
            // frame. A condition that is constantly false makes this a plain wait of the given
            // length.
            while (!In(condition))
            {
                if (watch.Elapsed.TotalSeconds > seconds) return false;
                Step();
            }
            return true;
        }

        public Vector2 At(string name) => In(() => World.Find(name)!.GetComponent<UIRect>()!.ScreenCenter);

        public void Tap(Vector2 at)
        {
            // Press and release fall in separate frames, so a tap takes two steps.
            World.Input.PushPointer(PointerPhase.Down, at);
            Step();
            World.Input.PushPointer(PointerPhase.Up, at);
            Step();
        }
    }

    private Device Start(string address, string login, string settings, string scene)
    {
        var world = GameBoot.CreateWorld(new BootOptions { Seed = 1, SettingsPath = settings }, out _);
        world.SetService(new DesktopServiceKeys { TokenKey = server.TokenKey, StoreKey = server.StoreKey });
        using (world.Enter())
        {
            // Address and login must be stored before Connect is called, since the saved login is
            // sent as soon as the connection is up.
            PlayerPrefs.SetString(NetworkCore.ServerAddressKey, address);
            SavedLogin.Save(login, 1, server.MintToken(login));
        }
        NetworkCore.Spawn(world);
        var d = new Device { World = world };
        d.Step();
        // In takes a function with a result, so the 0 is there only to satisfy it.
        d.In(() => { NetworkCore.Instance!.Connect(); return 0; });
        // The scene is loaded only once the player has arrived, so it opens with a real balance.
        // The server's output goes into the message because a failure here may have its cause on
        // that side.
        Assert.True(d.Until(() => NetworkCore.Instance!.myData.player_id != "", 20), "no player: " + server.Output);
        world.Scenes.LoadImmediate(scene);
        d.Step();
        return d;
    }

    private static OpenCardCore Pack(Device d) => d.In(() => OpenCardCore.Instance!);

    [Theory]
    [MemberData(nameof(Links))]
    public void A_double_clicked_gold_pack_is_bought_once_and_deals_seven_cards_and_the_new_balance(int delayMs, int jitterMs)
    {
        var d = Start(Address(delayMs, jitterMs), fixture.NewLogin(), Path.Combine(folder, "s.json"), OpenCardScene.Name);
        try
        {
            var core = Pack(d);
            Assert.Equal("300", core.txtGold!.Text);
            // The position is read once, before the first tap, so that the second tap lands on the
            // same spot whatever the first has done to the button.
            var gold = d.At("ButtonOpen1");
            d.Tap(gold);
            d.Tap(gold);
            // One pack costs 100 of the 300 gold. Cards and balance are awaited together, because
            // one may show before the other.
            Assert.True(d.Until(() => core.cardList.Count == 7 && core.txtGold.Text == "200", 15), "no pack: " + server.Output);
            Assert.All(core.cardList, c => Assert.NotNull(c.cardDatabase));
            Assert.All(core.wordRarityList, w => Assert.NotEqual("", w.GetComponent<TextLabel>()!.Text));
            // Time enough for a second booking to come back, had one been asked for.
            d.Until(() => false, 1.5);
            // A second booking would have left 100.
            Assert.Equal(200, d.Net.myData.gold);
            Assert.Equal("200", core.txtGold.Text);
            Assert.True(core.buttonOpenList.All(b => b.GameObject.ActiveSelf));
            Assert.All(core.cardList, c => Assert.True(c.AlreadyImpact));
            Assert.Equal("", core.lastNotice);
            Assert.Equal(0, d.World.Log.ErrorCount);
        }
        finally
        {
            // Runs even when an assertion fails, so that no device stays behind on the shared
            // server.
            d.World.DestroyAll();
        }
    }

    [Fact]
    public void A_pack_refused_for_lack_of_diamonds_brings_the_buttons_back_with_the_notice_and_no_cards()
    {
        var d = Start(server.Address, fixture.NewLogin(), Path.Combine(folder, "s.json"), OpenCardScene.Name);
        try
        {
            var core = Pack(d);
            // With no diamonds the button cannot be pressed; a balance the client holds stale (diamonds spent on
            // another device) lets it ask, and the server, which keeps the real balance, refuses.
            Assert.False(d.In(() => d.World.Find("ButtonOpen2")!.GetComponent<UIButton>()!.Interactable));
            // Changes only the client's copy; the server still counts 0 diamonds.
            d.Net.myData.diamond = 10;
            // The result is not checked here: if the button stayed disabled, the tap would send
            // nothing and the requestOut check would fail.
            d.Until(() => d.In(() => d.World.Find("ButtonOpen2")!.GetComponent<UIButton>()!.Interactable), 1);
            d.Tap(d.At("ButtonOpen2"));
            // The request must be seen as out first, or the wait below would succeed at once
            // without any answer.
            Assert.True(core.requestOut);
            Assert.True(d.Until(() => !core.requestOut, 5), "no answer: " + server.Output);
            Assert.Equal("เพชรไม่พอ", Assert.Single(d.In(() => PopUpManager.Instance!.OpenNotices)).Text);
            Assert.True(core.buttonOpenList.All(b => b.GameObject.ActiveSelf));
            Assert.Empty(core.cardList);
            // The refusal also corrects the stale balance: diamonds go from 10 back to 0, which
            // disables the button again, and gold is untouched.
            Assert.Equal(("300", "0"), (core.txtGold!.Text, core.txtDiamond!.Text));
            Assert.False(d.In(() => d.World.Find("ButtonOpen2")!.GetComponent<UIButton>()!.Interactable));
        }
        finally
        {
            d.World.DestroyAll();
        }
    }

    private static void Buy(Device d, string productId)
    {
        // Buying takes two taps: the product's own button opens the dialog, and "ButtonBuy" in it
        // confirms. The dialog is checked in between so that the second tap has something to hit.
        d.Tap(d.At("ButtonBuy" + productId));
        Assert.True(d.In(() => d.World.FindAll<StorePurchaseDialog>().First().IsOpen));
        d.Tap(d.At("ButtonBuy"));
    }

    /// <summary>The store's pending purchases, read as the next start would (the file beside the stored settings).</summary>
    private static IReadOnlyList<PendingPurchases.Entry> OnFile(string settings) =>
        new PendingPurchases(Path.Combine(Path.GetDirectoryName(settings)!, GameStore.PendingFileName), new Log()).Read();

    [Theory]
    [MemberData(nameof(Links))]
    public void A_store_purchase_is_credited_by_the_server_and_then_confirmed_to_the_store(int delayMs, int jitterMs)
    {
        var settings = Path.Combine(folder, "s.json");
        var d = Start(Address(delayMs, jitterMs), fixture.NewLogin(), settings, ShopScene.Name);
        try
        {
            // The store needs some frames to become ready, and nothing can be bought before its
            // controller exists.
            Assert.True(d.Until(() => MyIAPManager.Instance!.controller != null, 5));
            Buy(d, "70_diamond");
            // The purchase must be on file from the moment it is made until the server's answer is
            // confirmed, so that a break in between leaves it for the next start.
            Assert.Single(OnFile(settings));
            // Waits for both ends of the exchange: the credited balance on screen and the store's
            // emptied waiting list.
            Assert.True(d.Until(() => RefillCore.Instance!.txtDiamond!.Text == "70" && MyIAPManager.Instance!.waitConfirmProductList.Count == 0, 15),
                "not credited: " + server.Output);
            Assert.Empty(OnFile(settings));
            Assert.True(d.World.Log.Contains("Remove wait product"));
        }
        finally
        {
            d.World.DestroyAll();
        }
    }

    [Fact]
    public void A_purchase_interrupted_before_the_answer_is_credited_once_at_the_next_start_and_a_replay_credits_nothing()
    {
        var settings = Path.Combine(folder, "s.json");
        // All three starts share this login and the settings path, so they see the same balance
        // and the same pending file.
        var login = fixture.NewLogin();
        var first = Start(server.Address, login, settings, ShopScene.Name);
        Assert.True(first.Until(() => MyIAPManager.Instance!.controller != null, 5));
        Buy(first, "10_diamond");
        // The app is gone before the server's answer could be taken.
        first.World.DestroyAll();
        // The entry must outlive the destroyed world. It is also kept here for the replay further
        // down.
        var bought = Assert.Single(OnFile(settings));

        var next = Start(server.Address, login, settings, ShopScene.Name);
        try
        {
            Assert.True(next.Until(() => OnFile(settings).Count == 0 && next.Net.myData.diamond == 10, 15), "not confirmed: " + server.Output);
            // Leaves a second for a double credit to show; the balance would then be 20 and not
            // 10.
            next.Until(() => false, 1);
            Assert.Equal(10, next.Net.myData.diamond);
        }
        finally
        {
            next.World.DestroyAll();
        }

        // The same transaction once more (a store that delivers it again): answered, confirmed, not credited.
        var replaysBefore = Replays();
        // Written straight to the file while no device is running, so the next start finds it as
        // an open purchase.
        new PendingPurchases(Path.Combine(folder, GameStore.PendingFileName), new Log()).Add(bought);
        var replay = Start(server.Address, login, settings, ShopScene.Name);
        try
        {
            Assert.True(replay.Until(() => OnFile(settings).Count == 0, 15), "replay not answered: " + server.Output);
            replay.Until(() => false, 1);
            Assert.Equal(10, replay.Net.myData.diamond);
            // An unchanged balance alone would not show that the server saw the repeat, so its log
            // must have gained a replay line. The count is compared with the earlier one because
            // the output is shared with the other tests.
            Assert.True(Replays() > replaysBefore, server.Output);
        }
        finally
        {
            replay.World.DestroyAll();
        }
    }

    private int Replays() => server.Output.Split('\n').Count(l => l.Contains("purchase replay"));

    [Fact]
    public void The_prices_and_packs_on_screen_are_the_servers_defaults()
    {
        var dir = LocalGameServer.FindServerDir() ?? throw new InvalidOperationException("no server folder");
        // Node starts in the server folder because the script imports its settings by relative
        // path. Redirecting the output requires UseShellExecute to be false.
        var info = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardOutput = true, UseShellExecute = false };
        // Each settings row has its name at position 0 and its default at position 2. The script
        // turns them into an object and prints the two needed entries as JSON, so the test reads
        // the server's own values and keeps no copy.
        foreach (var a in new[] { "--input-type=module", "-e",
            "import { SETTINGS } from './src/settings.js'; const d = Object.fromEntries(SETTINGS.map(s => [s[0], s[2]])); " +
            "console.log(JSON.stringify({ packs: d.pack_types, products: d.products }));" })
            info.ArgumentList.Add(a);
        using var node = Process.Start(info)!;
        // Read to the end before waiting for the exit: a process blocked on a full pipe would
        // never finish.
        var text = node.StandardOutput.ReadToEnd();
        node.WaitForExit();
        var o = JsonNode.Parse(text)!;
        var packs = o["packs"]!.AsObject().Select(p => new PackPrices.Price(int.Parse(p.Key), (string)p.Value!["currency"]!, (int)p.Value["price"]!));
        // Packs are sorted by money type before comparing, whereas the products below must also
        // come in the same order as on the server.
        Assert.Equal(PackPrices.All, packs.OrderBy(p => p.MoneyType));
        Assert.Equal(DiamondProducts.All.Select(p => (p.ProductId, p.Diamonds)),
            o["products"]!.AsObject().Select(p => (p.Key, (int)p.Value!)));
    }
}
