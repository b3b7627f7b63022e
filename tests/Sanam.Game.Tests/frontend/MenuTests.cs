/*
 * Checks the main menu's rules without a server: deck checks, matchmaking, the reward cooldown,
 * logout and advertisements. The nested Menu helper sets up a world with a fake socket, a fixed
 * clock and fast advertisements, then loads the menu scene. Tests tap canvas positions or call the
 * menu, play the server with Socket.Raise, and read what was sent with SentOf. The clock stands
 * still, so stored moments can be compared exactly, while countdowns move as the host steps
 * frames.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Game.Tests;

public class MenuTests
{
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static long NowSeconds => (long)(Now - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The menu over a fake socket, a fixed clock, quick test advertisements and a Facebook that counts logouts.</summary>
    private sealed class Menu
    {
        public readonly NetworkFixture Net;
        public readonly List<string> FacebookLogouts = new();

        /// <summary>
        /// before runs inside the world, after the services are set and ahead of the scene, so it
        /// can store preferences or replace a service that the menu reads as it starts. With load
        /// false the test feeds in data first and loads the menu itself.
        /// </summary>
        public Menu(Action? before = null, bool load = true)
        {
            Net = new NetworkFixture();
            World.Clock = new FixedClock(Now);
            World.SetService(new VideoAdConfig());
            World.SetService(new DesktopVideoAdOptions { LoadSeconds = 0.2f, CountdownSeconds = 1f });
            World.SetService<IFacebookLogin>(new Facebook(FacebookLogouts));
            Net.In(() => before?.Invoke());
            if (load) Net.Scene.Load(SceneNames.Menu);
        }

        public World World => Net.World;
        public HeadlessHost Host => Net.Scene.Host;
        public FakeSocket Socket => Net.Socket;
        public NetworkCore.PlayerData Data => Net.Core.myData;
        /// <summary>
        /// Looked up on each access, since loading the menu scene again during a test brings a new
        /// instance.
        /// </summary>
        public MenuCore Core => Net.In(() => MenuCore.Instance!);

        /// <summary>
        /// The list is built inside the world, so what the test holds is a snapshot and does not
        /// follow pop-ups opened later.
        /// </summary>
        public List<string> PopUpTexts => Net.In(() => PopUpManager.Instance!.OpenPopUps.Select(p => p.Text).ToList());

        public void Tap(Vector2 canvasPosition) => Host.Tap(new Vector2(360, 640) + canvasPosition);

        /// <summary>
        /// The id is pasted into the JSON as it stands, so 7 arrives as a number; a text id would
        /// have to bring its own quotes.
        /// </summary>
        public void LoadPlayer(string id = "7") =>
            Socket.Raise("getplayerdata", $$"""{"player_id":{{id}},"name":"ทดสอบ","usedeck_id":3,"gold":120,"diamond":8}""");

        public void SetDeck(int cards, string counts)
        {
            // Three cards give c0:c1:c2. The card list and the count list are set apart from each
            // other, so a test can break one rule and leave the other intact.
            Data.deck = string.Join(":", Enumerable.Range(0, cards).Select(i => "c" + i));
            Data.deckwithnumber = counts;
        }
    }

    /// <summary>
    /// A Facebook that is ready and logged in from the start. Logging in does not call back, and a
    /// logout is noted in the list the test holds.
    /// </summary>
    private sealed class Facebook(List<string> calls) : IFacebookLogin
    {
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        public FacebookAccessToken? CurrentAccessToken => null;
        public void Init(Action onInitComplete, Action<bool> onGameHidden) => onInitComplete();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback) { }
        public void LogOut() => calls.Add("logout");
    }

    // Ten designs four times each: a legal deck's count list.
    private const string Legal = "0001:4;0002:4;0003:4;0004:4;0005:4;0006:4;0007:4;0008:4;0009:4;0010:4;";
    /// <summary>
    /// The counts add up to 5 + 8 × 4 + 3 = 40, so together with 40 cards just the copy limit is
    /// broken.
    /// </summary>
    private const string FiveOfOne = "0001:5;0002:4;0003:4;0004:4;0005:4;0006:4;0007:4;0008:4;0009:4;0010:3;";

    /// <summary>
    /// The first row breaks both rules and still expects one pop-up, the one about size, which
    /// fixes the order of the checks. A deck that passes sends one request and opens the wait
    /// panel; a failing one does neither.
    /// </summary>
    [Theory]
    [InlineData(39, FiveOfOne, MenuCore.DeckSizeText)]
    [InlineData(41, Legal, MenuCore.DeckSizeText)]
    [InlineData(40, FiveOfOne, MenuCore.CopyLimitText)]
    [InlineData(40, Legal, null)]
    public void The_deck_checks_stop_an_online_match_with_one_pop_up(int cards, string counts, string? popUp)
    {
        var m = new Menu();
        m.SetDeck(cards, counts);
        m.Tap(MenuScene.OnlinePosition);
        m.Host.Step();

        Assert.Equal(popUp == null ? [] : [popUp], m.PopUpTexts);
        Assert.Equal(popUp == null ? 1 : 0, m.Socket.SentOf("matching").Count);
        Assert.Equal(popUp == null, m.Core.panelWaitMatching!.ActiveSelf);
    }

    [Fact]
    public void Against_the_ai_the_same_checks_run_and_a_passing_deck_loads_the_match_in_ai_mode()
    {
        var m = new Menu();
        m.SetDeck(40, FiveOfOne);
        m.Tap(MenuScene.PlayAIPosition);
        m.Host.Step();
        Assert.Equal([MenuCore.CopyLimitText], m.PopUpTexts);
        Assert.Equal(SceneNames.Menu, m.World.Scenes.CurrentScene);

        // A debug deck skips the checks altogether.
        m.Net.Core.DebugTestOnlineDeck = true;
        // Called directly, because the pop-up of the failed try has not been closed and lies over
        // the menu. The deck still breaks the copy limit, so reaching the play scene shows that
        // the checks were skipped.
        m.Net.In(() => m.Core.PlayAI());
        m.Host.Step();
        Assert.Equal(SceneNames.Play, m.World.Scenes.CurrentScene);
        Assert.Equal((int)GameCorePlay.PlayerMode.Player_AI, m.Net.Core.playMode);
    }

    [Fact]
    public void The_wait_panel_cancels_by_its_button_or_escape_and_hides_when_the_server_cancels()
    {
        var m = new Menu();
        m.SetDeck(40, Legal);
        m.Tap(MenuScene.OnlinePosition);
        Assert.True(m.Core.panelWaitMatching!.ActiveSelf);
        // The panel covers the menu: the AI button under it is not pressed.
        m.Tap(MenuScene.PlayAIPosition);
        Assert.Equal(SceneNames.Menu, m.World.Scenes.CurrentScene);
        m.Tap(MenuScene.CancelPosition);
        Assert.False(m.Core.panelWaitMatching.ActiveSelf);
        Assert.Single(m.Socket.SentOf("cancelmatching"));

        // Escape closes a pop-up over the panel first, and only the next one cancels.
        m.Tap(MenuScene.OnlinePosition);
        m.Net.In(() => PopUpManager.Instance!.CreatePopUp("ข้อความ"));
        // The key goes to whatever is on top. The panel has to survive this press, or a player who
        // dismisses a message would lose the place in the queue.
        m.World.Input.PushKey(Key.Escape);
        m.Host.Step(2);
        Assert.Empty(m.PopUpTexts);
        Assert.True(m.Core.panelWaitMatching.ActiveSelf);
        m.World.Input.PushKey(Key.Escape);
        m.Host.Step();
        Assert.False(m.Core.panelWaitMatching.ActiveSelf);
        // One cancel from the button and one from the second Escape; the press that closed the
        // pop-up sent none.
        Assert.Equal(2, m.Socket.SentOf("cancelmatching").Count);

        m.Tap(MenuScene.OnlinePosition);
        // A cancel that comes from the server just hides the panel. Answering it with another
        // cancel would raise the count above two.
        m.Socket.Raise("cancelmatching");
        m.Host.Step();
        Assert.False(m.Core.panelWaitMatching.ActiveSelf);
        Assert.Equal(2, m.Socket.SentOf("cancelmatching").Count);

        // The match message alone takes the menu into the play scene, even with the wait panel
        // hidden.
        m.Socket.Raise("match");
        m.Host.Step(2);
        Assert.Equal(SceneNames.Play, m.World.Scenes.CurrentScene);
        Assert.Equal((int)GameCorePlay.PlayerMode.Player_Player, m.Net.Core.playMode);
    }

    /// <summary>
    /// Stepped times bracket the countdown: nothing after 4.8 s with a player, one request by 5.2
    /// s. The visit then stays at that one request, however long it lasts.
    /// </summary>
    [Fact]
    public void Ai_online_mode_waits_for_a_player_then_asks_once_a_visit_and_a_failing_deck_shows_its_pop_up_once()
    {
        var m = new Menu();
        m.Net.Open();
        m.Tap(MenuScene.AIModePosition);
        Assert.True(m.Data.isAI);
        m.Net.In(() => Assert.Equal(1, PlayerPrefs.GetInt(MenuCore.AIOnlineModeKey)));
        m.SetDeck(40, Legal);
        // Eight seconds is longer than the countdown, so the silence comes from the missing player
        // and not from too short a wait.
        m.Host.StepSeconds(8f);
        Assert.Empty(m.Socket.SentOf("matching"));

        m.LoadPlayer();
        m.Host.StepSeconds(4.8f);
        Assert.Empty(m.Socket.SentOf("matching"));
        // Together with the 4.8 s before, this makes 5.2 s since the player was loaded.
        m.Host.StepSeconds(0.4f);
        Assert.Single(m.Socket.SentOf("matching"));
        m.Host.StepSeconds(12f);
        Assert.Single(m.Socket.SentOf("matching"));

        // The next visit counts down again; its deck fails and is not asked for again.
        m.Net.Scene.Load(SceneNames.Menu);
        // The mode outlives the scene: both the player data and the new menu's toggle still show
        // it on.
        Assert.True(m.Data.isAI);
        Assert.True(m.Core.toggleAIPlayer!.IsOn);
        m.SetDeck(39, Legal);
        m.Host.StepSeconds(12f);
        // The single request is the one from the first visit. Twelve seconds would hold two
        // countdowns, so a repeated try would have shown a second pop-up.
        Assert.Single(m.Socket.SentOf("matching"));
        Assert.Equal([MenuCore.DeckSizeText], m.PopUpTexts);

        // The pop-up has to be closed first, since it would take the tap meant for the toggle.
        m.Tap(PopUpLayout.OkPosition);
        m.Tap(MenuScene.AIModePosition);
        Assert.False(m.Data.isAI);
        m.Net.In(() => Assert.Equal(0, PlayerPrefs.GetInt(MenuCore.AIOnlineModeKey)));
    }

    [Fact]
    public void Starting_the_menu_shows_the_balances_connects_and_asks_for_the_deck_in_use_again()
    {
        // The menu is held back so that the player and the first deck request come before it. The
        // count taken after that is the base from which the menu's own request shows up as exactly
        // one more.
        var m = new Menu(load: false);
        m.Net.Open();
        m.LoadPlayer();
        m.Host.StepSeconds(1f);
        var deckAsks = m.Socket.SentOf("getdeckcard").Count;
        m.Net.Scene.Load(SceneNames.Menu);
        Assert.Equal(("120", "8"), (m.Core.txtGold!.Text, m.Core.txtDiamond!.Text));
        Assert.Equal(deckAsks + 1, m.Socket.SentOf("getdeckcard").Count);
        Assert.Equal(1, (int)m.Socket.SentOf("getdeckcard").Last()!["mode"]!);
        Assert.Contains("ทดสอบ", m.Core.txtPlayer!.Text);

        // Balances are also followed while the menu is open, not just read when it starts.
        m.Socket.Raise("money", """{"gold":500,"diamond":9}""");
        m.Host.Step();
        Assert.Equal(("500", "9"), (m.Core.txtGold.Text, m.Core.txtDiamond.Text));
    }

    /// <summary>
    /// The cooldown is 600 s: a moment 100 s ago leaves 500, and one 700 s ago leaves 0 and not
    /// -100. A stored moment 50 s in the future gives 650, so the value is not capped at the full
    /// cooldown.
    /// </summary>
    [Theory]
    [InlineData(100, 500)]
    [InlineData(700, 0)]
    [InlineData(-50, 650)]
    public void The_reward_cooldown_is_restored_from_the_stored_moment(int secondsAgo, int remaining)
    {
        var m = new Menu(() => PlayerPrefs.SetInt(MenuCore.RewardVideoTimeKey, (int)(NowSeconds - secondsAgo)));
        Assert.Equal(remaining, (int)Math.Round(m.Core.TimeDelayVideo));
        Assert.Equal(remaining == 0, m.Core.buttonRewardVideo!.Interactable);
        Assert.Equal(remaining != 0, m.Core.txtRewardVideoTime!.GameObject.ActiveSelf);
        if (remaining == 0) return;
        // From 500 the timer falls to 497.5 and the label reads 497, three less than at the start,
        // so the text drops the fraction. The clock is fixed, which shows that the countdown runs
        // on frames once it has been restored.
        m.Host.StepSeconds(2.5f);
        Assert.Equal((remaining - 3).ToString(), m.Core.txtRewardVideoTime.Text);
    }

    [Fact]
    public void A_reward_video_pays_only_when_watched_and_the_cooldown_starts_on_the_servers_answer()
    {
        var m = new Menu();
        m.Net.Open();
        // Not loaded yet: only the log line.
        m.Tap(MenuScene.RewardPosition);
        Assert.True(m.World.Log.Contains("Rewarded video is not ready at the moment! Please try again later!"));
        // Longer than the 0.2 s load time, so the next tap finds a video ready.
        m.Host.StepSeconds(0.5f);

        // Skipped: nothing sent, the button stays usable.
        m.Tap(MenuScene.RewardPosition);
        Assert.True(m.World.Log.Contains("show video"));
        Assert.Equal(0f, m.World.Time.TimeScale);
        // This is the place of the Skip button; the button that closes a watched video lies
        // mirrored at +170.
        m.Tap(new Vector2(-170, 470));
        Assert.Equal(1f, m.World.Time.TimeScale);
        Assert.Empty(m.Socket.SentOf("buydiamond"));
        Assert.True(m.Core.buttonRewardVideo!.Interactable);

        // An interstitial finishing in the same world is no reward video.
        m.Net.In(() => m.World.GetService<IVideoAdService>()!.Show());
        // Past the one-second countdown, so the interstitial counts as finished when it is closed.
        m.Host.StepSeconds(1.2f);
        m.Tap(new Vector2(170, 470));
        Assert.Empty(m.Socket.SentOf("buydiamond"));

        // Watched to the end: reported; still usable until the server answers.
        m.Tap(MenuScene.RewardPosition);
        // Pressed before the countdown is over, this must not close the video or report it.
        m.Tap(new Vector2(170, 470));
        Assert.Empty(m.Socket.SentOf("buydiamond"));
        m.Host.StepSeconds(1.2f);
        // Once watched, Skip is gone: a press where it was does not throw the reward away.
        m.Tap(new Vector2(-170, 470));
        m.Tap(new Vector2(170, 470));
        // Exactly one report, although three taps were made while this video was open.
        var sent = Assert.Single(m.Socket.SentOf("buydiamond"));
        Assert.Equal(("RewardVideo", "Server"), (sent!["product_id"]!.GetValue<string>(), sent["transaction_id"]!.GetValue<string>()));
        Assert.True(m.Core.buttonRewardVideo.Interactable);

        m.Socket.Raise("buydiamond", """{"product_id":"RewardVideo","transaction_id":"Server"}""");
        m.Host.Step();
        // The lock, the 600 s and the stored moment come with the server's answer. A lost report
        // therefore costs the player no cooldown.
        Assert.False(m.Core.buttonRewardVideo.Interactable);
        Assert.Equal(600, (int)Math.Round(m.Core.TimeDelayVideo));
        m.Net.In(() => Assert.Equal((int)NowSeconds, PlayerPrefs.GetInt(MenuCore.RewardVideoTimeKey)));
    }

    [Fact]
    public void A_failed_video_logs_its_warning_and_pays_nothing()
    {
        var m = new Menu();
        // The video must be loaded first, or the tap would end in the not-ready message and not in
        // the failure under test.
        m.Host.StepSeconds(0.5f);
        m.Net.In(() => ((DesktopVideoAds)m.World.GetService<IVideoAdService>()!).FailShows = true);
        m.Tap(MenuScene.RewardPosition);
        Assert.True(m.World.Log.Contains("The ad did not finish due to an error."));
        Assert.Empty(m.Socket.SentOf("buydiamond"));
    }

    /// <summary>
    /// Login type 1 also logs out of Facebook, type 2 leaves it alone; the rest of the logout is
    /// the same for both.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void Logout_closes_silently_clears_the_saved_login_and_goes_to_login(int loginType, int facebookLogouts)
    {
        var m = new Menu(() => SavedLogin.Save("fb-1", loginType, "t.s"));
        m.Net.Open();
        m.LoadPlayer();
        m.Host.Step();
        m.Tap(MenuScene.LogOutPosition);
        // The server's close message after a logout the player asked for must not be taken for a
        // lost connection, which would put a pop-up over the login screen.
        m.Socket.Raise("close");
        m.Host.Step(3);

        Assert.Equal(SceneNames.Login, m.World.Scenes.CurrentScene);
        Assert.Equal("", m.Data.player_id);
        Assert.Equal(1, m.Socket.Closes);
        Assert.Equal(facebookLogouts, m.FacebookLogouts.Count);
        m.Net.In(() => Assert.False(SavedLogin.IsHaveSave() || PlayerPrefs.HasKey(SavedLogin.TokenKey)));
        Assert.Empty(m.Net.PopUps.BackToLogin);
        Assert.False(m.World.Log.Contains("pop-up"));
    }

    [Fact]
    public void The_debug_login_field_loads_a_typed_id_and_an_empty_one_only_logs()
    {
        // The debug setting has to be there before the menu loads. before runs ahead of the scene,
        // which makes that possible.
        var m = new Menu(() => World.Current.SetService(new DesktopLoginSettings { DebugButtons = true }));
        m.Net.In(() => m.Core.ClickTestGetPlayerData());
        Assert.True(m.World.Log.Contains("No Input ID"));
        m.Core.inputfieldTestLoginID!.Text = "fb-9";
        m.Net.In(() => m.Core.ClickTestGetPlayerData());
        Assert.Equal("fb-9", m.Socket.SentOf("getplayerdata").Last()!["playerref_id"]!.GetValue<string>());
        m.Net.Scene.Load(SceneNames.Menu);
        // The new menu's field is filled with the id typed before the scene was loaded again, so
        // the id is kept outside the scene.
        Assert.Equal("fb-9", m.Core.inputfieldTestLoginID!.Text);
    }

    /// <summary>
    /// Notes starts alone, so the length of the list is the number of advertisements shown.
    /// </summary>
    private sealed class Starts : IVideoAdListener
    {
        public readonly List<string> Placements = new();
        public void OnAdsReady(string placementId) { }
        public void OnAdsDidError(string message) { }
        public void OnAdsDidStart(string placementId) => Placements.Add(placementId);
        public void OnAdsDidFinish(string placementId, ShowResult showResult) { }
    }

    [Fact]
    public void An_interstitial_is_shown_once_per_finished_match_against_the_ai_and_pauses_the_match_while_up()
    {
        var m = new Menu();
        m.SetDeck(40, Legal);
        // Lets the advertisement load before the match begins, so that one is ready at the end.
        m.Host.StepSeconds(0.5f);
        var starts = new Starts();
        m.Net.In(() => m.World.GetService<IVideoAdService>()!.AddListener(starts));
        m.Tap(MenuScene.PlayAIPosition);
        m.Host.Step(2);
        var game = m.Net.In(() => GameCorePlay.Instance!);
        // The instance exists before the match is set up; ending it before player1 is there would
        // be too early.
        Assert.True(m.Host.RunUntil(() => game.player1 != null, 5f));
        m.Net.In(() => game.ClickTestEnd(1));
        // Not over the last blow: the end panel is read first.
        m.Host.Step(3);
        Assert.Empty(starts.Placements);
        // By the end of this delay the interstitial must be up, and it must be the default
        // placement, not the rewarded one.
        m.Host.StepSeconds(MatchTimings.EndAd);
        Assert.Equal([DesktopVideoAds.DefaultPlacement], starts.Placements);
        var paused = m.World.Time.GameTime;
        // Two seconds of frames pass and the game time does not move, because the advertisement
        // stops it.
        m.Host.StepSeconds(2f);
        Assert.Equal(paused, m.World.Time.GameTime);
        var ads = m.Net.In(() => (DesktopVideoAds)m.World.GetService<IVideoAdService>()!);
        m.Net.In(ads.Skip);
        // Long enough for a second advertisement to show itself if the end of the match triggered
        // one again.
        m.Host.StepSeconds(5f);
        Assert.False(ads.IsShowing);
        Assert.Equal([DesktopVideoAds.DefaultPlacement], starts.Placements);
    }
}
