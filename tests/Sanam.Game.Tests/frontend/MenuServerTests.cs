/*
 * Drives whole game worlds against a running server to check payments, pairing and match rewards.
 * Each Device owns a world and a host and is saved as logged in before its menu loads. Run steps
 * the given devices together while wall time passes, since the server answers in wall time, and a
 * device left out of the call stands still. Failure messages carry the server's output. Tests
 * close their devices in a finally block, and the proxy after them.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Sanam.Game.Tests.Online;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>The main menu against the real game server: what the account holds and what the server decides.</summary>
public class MenuServerTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>
{
    private readonly LocalGameServer server = fixture.Server;

    /// <summary>One headless device in the main menu, logged in with a token the server's key signed.</summary>
    private sealed class Device
    {
        public readonly World World;
        public readonly HeadlessHost Host;

        /// <summary>
        /// The order matters: services and preferences are in place before the menu scene loads,
        /// because the menu connects with the saved address and login as it starts.
        /// </summary>
        public Device(string address, string login, string token, long seed, bool aiOnline = false)
        {
            World = GameBoot.CreateWorld(new BootOptions { Seed = seed }, out _);
            World.Log.MinimumLevel = LogLevel.Info;
            // Short times keep the test quick. The countdown of 0.5 s is what the 0.6 s step in
            // the video test has to outlast.
            World.SetService(new DesktopVideoAdOptions { LoadSeconds = 0.2f, CountdownSeconds = 0.5f });
            using (World.Enter())
            {
                PlayerPrefs.SetString(NetworkCore.ServerAddressKey, address);
                SavedLogin.Save(login, 1, token);
                PlayerPrefs.SetInt("AIOnlineMode", aiOnline ? 1 : 0);
            }
            Host = new HeadlessHost(World, 1f / 30f);
            World.Scenes.LoadImmediate(SceneNames.Menu);
        }

        /// <summary>
        /// Read again on each access, so that it follows the menu when a test loads the scene anew.
        /// </summary>
        public MenuCore Menu => In(() => MenuCore.Instance!);
        public NetworkCore.PlayerData Data => In(() => NetworkCore.Instance!.myData);
        public string Scene => World.Scenes.CurrentScene ?? "";

        public T In<T>(Func<T> f)
        {
            using var scope = World.Enter();
            return f();
        }

        /// <summary>
        /// Scene positions count from the canvas centre, while the host wants them from the corner:
        /// (170, 470) becomes (530, 1110).
        /// </summary>
        public void Tap(Vector2 canvasPosition) => Host.Tap(new Vector2(360, 640) + canvasPosition);

        public void Close()
        {
            using var scope = World.Enter();
            World.DestroyAll();
        }
    }

    /// <summary>Steps the devices in step with wall time (the server and the network run on it) until the condition holds.</summary>
    private static bool Run(Func<bool> done, double seconds, params Device[] devices)
    {
        var watch = Stopwatch.StartNew();
        // One round steps each device by 1/30 s and sleeps 10 ms, so game time can run up to about
        // three times as fast as wall time. The limit is in wall seconds. A condition that stays
        // false makes this a plain wait, and callers who want that ignore the result.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            foreach (var d in devices) d.Host.Step();
            Thread.Sleep(10);
        }
        return true;
    }

    private Device NewDevice(string? address = null, long seed = 1, bool aiOnline = false)
    {
        var login = fixture.NewLogin();
        // Each device gets a new login and a token minted for that login, so tests that share the
        // server do not share an account.
        return new Device(address ?? server.Address, login, server.MintToken(login), seed, aiOnline);
    }

    [Fact]
    public void The_menu_shows_the_servers_balances_and_a_watched_video_is_paid_once_inside_the_cooldown()
    {
        var d = NewDevice();
        try
        {
            // Both the player and the deck have to be in before the balances are compared, as they
            // need not arrive in the same frame.
            Assert.True(Run(() => d.Data.player_id != "" && d.Data.deck != "", 20, d), "no player: " + server.Output);
            Assert.Equal((d.Data.gold.ToString(), d.Data.diamond.ToString()), (d.Menu.txtGold!.Text, d.Menu.txtDiamond!.Text));
            Assert.Equal("300", d.Menu.txtGold.Text);
            var diamonds = d.Data.diamond;

            void Watch()
            {
                // A tap before the video has loaded would show nothing, so readiness comes first.
                Assert.True(Run(() => d.In(() => d.World.GetService<IVideoAdService>()!.IsReady(DesktopVideoAds.RewardedPlacement)), 5, d));
                d.Tap(MenuScene.RewardPosition);
                // An advertisement on screen is recognised by two signs together: the placement is
                // no longer ready, and the world's time is stopped.
                Assert.True(Run(() => d.In(() => d.World.GetService<IVideoAdService>()!.IsReady(DesktopVideoAds.RewardedPlacement) is false) &&
                    d.Host.World.Time.TimeScale == 0, 2, d));
                d.Host.StepSeconds(0.6f);
                // Closes the advertisement after its countdown, which is what makes it count as
                // watched.
                d.Tap(new Vector2(170, 470));
            }

            Watch();
            // The button locks on the server's answer and not on the tap, hence the wait of up to
            // 10 s.
            Assert.True(Run(() => !d.Menu.buttonRewardVideo!.Interactable, 10, d), "no reward answer: " + server.Output);
            Assert.True(Run(() => d.Menu.txtDiamond.Text == (diamonds + 5).ToString(), 5, d));

            // The stored moment is gone (settings deleted): the client lets the player watch again, the server does not pay.
            using (d.World.Enter()) PlayerPrefs.DeleteKey(MenuCore.RewardVideoTimeKey);
            // Loading the menu again makes it read the deleted key, and the button comes back
            // usable.
            d.World.Scenes.LoadImmediate(SceneNames.Menu);
            Assert.True(d.Menu.buttonRewardVideo!.Interactable);
            Watch();
            // A payment that must not come can only be waited for: two seconds leave ample time
            // for an answer before the balance is checked.
            Run(() => false, 2, d);
            Assert.True(d.Menu.buttonRewardVideo.Interactable);
            Assert.Equal((diamonds + 5).ToString(), d.Menu.txtDiamond!.Text);
            Assert.Contains("reward video refused", server.Output);
        }
        finally
        {
            d.Close();
        }
    }

    /// <summary>
    /// Covers the cancel as well as the pairing: if A's cancelled request still stood on the
    /// server, B's request would be paired with it and the check that both are still in the menu
    /// would fail.
    /// </summary>
    [Fact]
    public void Two_devices_behind_a_delaying_proxy_cancel_then_are_paired_from_the_menu_into_the_match()
    {
        var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(40),
            TimeSpan.FromMilliseconds(60), seed: 5);
        var address = "http://127.0.0.1:" + proxy.Port;
        var a = NewDevice(address, 31);
        var b = NewDevice(address, 32);
        try
        {
            Assert.True(Run(() => a.Data.deck != "" && b.Data.deck != "", 20, a, b), "no decks: " + server.Output);
            a.Tap(MenuScene.OnlinePosition);
            Assert.True(a.Menu.panelWaitMatching!.ActiveSelf);
            // Half a second is well above the link's delay of 40 ms and jitter of 60 ms, so the
            // request has time to reach the server before it is cancelled.
            Run(() => false, 0.5, a, b);
            a.Tap(MenuScene.CancelPosition);
            Assert.False(a.Menu.panelWaitMatching.ActiveSelf);
            // B asks once A's cancel has reached the server (the links delay and jitter, and a busy machine slows the
            // devices' frames): nobody to pair with.
            Run(() => false, 1.5, a, b);
            b.Tap(MenuScene.OnlinePosition);
            Run(() => false, 1.5, a, b);
            // Compared inside Assert.True, because Assert.Equal has no room for the server's
            // output as a message.
            Assert.True((SceneNames.Menu, SceneNames.Menu) == (a.Scene, b.Scene), server.Output);

            a.Tap(MenuScene.OnlinePosition);
            Assert.True(Run(() => a.Scene == SceneNames.Play && b.Scene == SceneNames.Play, 15, a, b), "not paired: " + server.Output);
            Assert.Equal((1, 1), (a.In(() => NetworkCore.Instance!.playMode), b.In(() => NetworkCore.Instance!.playMode)));
            // The play scene can be up before the match has started, so the wait is for myPlayer
            // and the instance may still be null.
            Assert.True(Run(() => a.In(() => GameCorePlay.Instance?.myPlayer) != null && b.In(() => GameCorePlay.Instance?.myPlayer) != null,
                15, a, b), "no match start: " + server.Output);
        }
        finally
        {
            a.Close();
            b.Close();
            // The proxy goes last, so that the devices close over a link that still exists.
            proxy.Dispose();
        }
    }
    [Fact]
    public void Two_devices_in_ai_online_mode_are_paired_play_to_the_end_and_come_back_to_menus_showing_the_booked_rewards()
    {
        var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(30),
            TimeSpan.FromMilliseconds(40), seed: 9);
        var address = "http://127.0.0.1:" + proxy.Port;
        var a = NewDevice(address, 41, aiOnline: true);
        var b = NewDevice(address, 42, aiOnline: true);
        try
        {
            Assert.True(Run(() => a.Data.deck != "" && b.Data.deck != "", 20, a, b), "no decks: " + server.Output);
            // Taken once the decks are in and before the match, so the later difference is the
            // reward alone.
            var before = (a.Data.gold, b.Data.gold);
            // Nobody taps anything: each menu asks for a match by itself and the AI plays both sides.
            Assert.True(Run(() => a.Scene == SceneNames.Play && b.Scene == SceneNames.Play, 30, a, b), "not paired: " + server.Output);
            string? shownA = null, shownB = null;
            Assert.True(Run(() =>
            {
                // The first text seen is kept, as one device may reach its end panel, or leave it,
                // before the other.
                shownA ??= a.In(EndPanelReward);
                shownB ??= b.In(EndPanelReward);
                return shownA != null && shownB != null;
            }, 240, a, b), "no end: " + server.Output);
            // The match-end advertisement holds each device until it is closed, as a player would.
            Assert.True(Run(() =>
            {
                // Called in each round, since the two advertisements need not open in the same
                // frame.
                a.In(SkipAd);
                b.In(SkipAd);
                return a.Scene == SceneNames.Menu && b.Scene == SceneNames.Menu;
            }, 20, a, b), "not back in the menus");
            // The rewards come over the delayed link and may arrive after the menu is back.
            Assert.True(Run(() => a.Data.gold != before.Item1 && b.Data.gold != before.Item2, 10, a, b), "no rewards booked: " + server.Output);

            // Each side was shown the reward the server then booked, and the menu shows the new balance.
            foreach (var (device, shown, gold) in new[] { (a, shownA!, before.Item1), (b, shownB!, before.Item2) })
            {
                // With 300 gold before and 350 after, the end panel must have contained +50.
                Assert.Contains("+" + (device.Data.gold - gold), shown);
                Assert.True(Run(() => device.Menu.txtGold!.Text == device.Data.gold.ToString(), 5, a, b));
            }
            // A non-zero index on either side would mean that the two simulations of the match
            // drifted apart.
            Assert.Equal(new[] { 0, 0 }, new[] { a.In(() => NetworkCore.Instance!.desyncIndex), b.In(() => NetworkCore.Instance!.desyncIndex) });
        }
        finally
        {
            a.Close();
            b.Close();
            proxy.Dispose();
        }
    }

    /// <summary>
    /// Harmless while no advertisement is showing, so it can be polled. The result exists just to
    /// fit In, which takes a function.
    /// </summary>
    private static bool SkipAd()
    {
        var ads = World.Current.FindAll<DesktopVideoAds>().FirstOrDefault();
        if (ads is { IsShowing: true }) ads.Skip();
        return true;
    }

    /// <summary>
    /// Gives null until the match has ended and the reward text is filled in; an empty text counts
    /// as not there yet, so the caller goes on polling.
    /// </summary>
    private static string? EndPanelReward() =>
        GameCorePlay.Instance is { gameEnd: true } && UICore.Instance is { } ui && ui.txtEndGameReward.Text is { Length: > 0 } t ? t : null;
}
