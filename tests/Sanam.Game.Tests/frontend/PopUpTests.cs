/*
 * Drives the pop-up manager through a headless host, with taps, keys and stepped frames, and
 * checks which answer reaches a pop-up's subscribers and what stays open. The nested Fixture
 * registers three small scenes and starts in the one that has a manager; tests load another scene
 * to see what happens without a manager or a canvas. Calls that reach PopUpManager.Instance run
 * inside World.Enter, and the tests step the host after input so that answers, closings and scene
 * changes have taken effect before they assert.
 */
using System.Numerics;
using Sanam.Platform;
using static Sanam.Game.PopUp;

namespace Sanam.Game.Tests;

public class PopUpTests
{
    private const string Screen = "popup_screen";
    private const string Bare = "popup_bare";
    private const string NoCanvas = "popup_nocanvas";

    /// <summary>A screen with one button under where the pop-ups open, a back button, and the pop-up manager.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// One card is enough here, since the pop-ups under test do not depend on the card list.
        /// </summary>
        public readonly SceneFixture Scene = new(SceneFixture.Cards(1));
        public int ScreenButtonClicks;

        public Fixture()
        {
            var scenes = Scene.World.Scenes;
            scenes.Register(Screen, w =>
            {
                // Placed at the pop-up's own OK position, so one screen point hits both buttons
                // and ScreenButtonClicks tells whether a tap went through the pop-up.
                Ui.Button("ScreenButton", null, PopUpLayout.OkPosition, new Vector2(300, 120), "x", () => ScreenButtonClicks++);
                // The back button leads to Bare, so ending up in Bare reveals that the screen took
                // an Escape.
                ScreenKit.BackButton(Bare);
                PopUpManager.AddTo(w);
            });
            scenes.Register(Bare, _ => new GameObject("Nothing"));
            // The manager is added by hand to a plain object rather than through AddTo, which
            // leaves it in a scene with no canvas to draw on.
            scenes.Register(NoCanvas, _ => new GameObject("PopUpManager").AddComponent<PopUpManager>());
            Scene.Load(Screen);
        }

        public World World => Scene.World;
        public HeadlessHost Host => Scene.Host;

        /// <summary>
        /// The scope ends on return, so the host is stepped and tapped from outside the entered
        /// world.
        /// </summary>
        public PopUp Create(string text, PopUpType type = PopUpType.OneChoice)
        {
            using var scope = World.Enter();
            return PopUpManager.Instance!.CreatePopUp(text, type);
        }

        public IReadOnlyList<PopUp> Open
        {
            get
            {
                using var scope = World.Enter();
                // A scene without a manager reads as having no open pop-ups, which lets tests ask
                // after a scene change too.
                return PopUpManager.Instance?.OpenPopUps ?? [];
            }
        }

        /// <summary>
        /// Taps the centre of the button's rectangle on screen, so the answer travels through hit
        /// testing and not a direct call. A name missing from the pop-up's Box throws at once
        /// instead of tapping nowhere.
        /// </summary>
        public void TapButton(PopUp popUp, string name) =>
            Host.Tap((Find(popUp, name) ?? throw new InvalidOperationException("no button " + name)).GetComponent<UIRect>()!.ScreenCenter);

        private static GameObject? Find(PopUp popUp, string name) => popUp.GameObject.FindChild("Box")!.FindChild(name);
    }

    [Fact]
    public void Ok_calls_every_subscriber_once_and_closes_the_pop_up_which_kept_the_tap_from_the_screen()
    {
        var f = new Fixture();
        var popUp = f.Create("ข้อความ");
        var heard = new List<(int Who, PopUpCallBackType Type)>();
        popUp.OnClick += t => heard.Add((1, t));
        popUp.OnClick += t => heard.Add((2, t));
        f.Host.Step();

        var ok = popUp.ButtonOK!.GetComponent<UIRect>()!.ScreenCenter;
        f.Host.Tap(ok);
        f.Host.Step();

        Assert.Equal([(1, PopUpCallBackType.Ok), (2, PopUpCallBackType.Ok)], heard);
        Assert.True(popUp.IsDestroyed);
        Assert.Empty(f.Open);
        // The OK button lies over the screen's button: the tap was the pop-up's only; the next one reaches the screen.
        Assert.Equal(0, f.ScreenButtonClicks);
        // The same point is tapped again now that the pop-up is gone: the screen button counts its
        // first click, and the two earlier subscribers hear nothing more.
        f.Host.Tap(ok);
        Assert.Equal(1, f.ScreenButtonClicks);
        Assert.Equal(2, heard.Count);
    }

    /// <summary>
    /// Visible names are joined in the fixed order OK, Yes, No, Back, so TwoChoice must give
    /// exactly "ButtonYes,ButtonNo", and a pop-up without buttons gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(PopUpType.OneChoice, "ButtonOK")]
    [InlineData(PopUpType.TwoChoice, "ButtonYes,ButtonNo")]
    [InlineData(PopUpType.ZeroChoice, "")]
    [InlineData(PopUpType.BackToLogin, "ButtonBack")]
    public void Each_type_shows_only_its_buttons(PopUpType type, string shown)
    {
        var f = new Fixture();
        var popUp = f.Create("t", type);
        var visible = new[] { popUp.ButtonOK, popUp.ButtonYes, popUp.ButtonNo, popUp.ButtonBack }
            .Where(b => b!.ActiveSelf).Select(b => b!.Name);
        Assert.Equal(shown, string.Join(",", visible));
        Assert.Equal("t", popUp.Text);
    }

    [Fact]
    public void A_type_outside_the_four_sets_only_the_text()
    {
        var f = new Fixture();
        var popUp = f.Create("a", PopUpType.TwoChoice);
        // 7 matches none of the four types, so the text changes to "b" while the buttons keep the
        // TwoChoice state set at creation.
        popUp.SetData("b", (PopUpType)7);
        Assert.Equal("b", popUp.Text);
        Assert.True(popUp.ButtonYes!.ActiveSelf && popUp.ButtonNo!.ActiveSelf && !popUp.ButtonOK!.ActiveSelf);
    }

    // The keyboard: Enter is OK or Yes, Escape OK, No or Back; a pop-up with no button ignores both.
    [Theory]
    [InlineData(PopUpType.OneChoice, Key.Enter, "Ok")]
    [InlineData(PopUpType.OneChoice, Key.Escape, "Ok")]
    [InlineData(PopUpType.TwoChoice, Key.Enter, "Yes")]
    [InlineData(PopUpType.TwoChoice, Key.Escape, "No")]
    [InlineData(PopUpType.ZeroChoice, Key.Enter, "open")]
    [InlineData(PopUpType.ZeroChoice, Key.Escape, "open")]
    [InlineData(PopUpType.BackToLogin, Key.Enter, "open")]
    [InlineData(PopUpType.BackToLogin, Key.Escape, "login")]
    public void Keys_answer_the_pop_up_as_its_buttons_do(PopUpType type, Key key, string expected)
    {
        var f = new Fixture();
        var popUp = f.Create("t", type);
        var heard = new List<PopUpCallBackType>();
        popUp.OnClick += heard.Add;
        f.Host.Step();
        f.World.Input.PushKey(key);
        f.Host.Step(2);

        // Reduces the result to one word, first match first: the answers heard, else a move to the
        // login scene, else still open. The last case has no row, so a pop-up that vanishes
        // without an answer fails with a readable word.
        var outcome = heard.Count > 0 ? string.Join(",", heard)
            : f.World.Scenes.CurrentScene == SceneNames.Login ? "login"
            : f.Open.Contains(popUp) ? "open" : "closed silently";
        Assert.Equal(expected, outcome);
        // The screen's own Escape (its back button) never takes the key a pop-up is up for.
        Assert.NotEqual(Bare, f.World.Scenes.CurrentScene);
    }

    /// <summary>
    /// Stands for a screen that asks a question on Escape. Asked guards against a second question:
    /// while it holds a pop-up, the next Escape is left for that pop-up to answer.
    /// </summary>
    private sealed class AskOnEscape : Component
    {
        public PopUp? Asked;

        protected override void Update()
        {
            if (Asked == null && World.Input.GetKeyDown(Key.Escape)) Asked = PopUpManager.Instance!.CreatePopUp("ออกโดยไม่บันทึก?", PopUpType.TwoChoice);
        }
    }

    [Fact]
    public void A_pop_up_opened_by_a_key_press_is_not_answered_by_that_same_press()
    {
        var f = new Fixture();
        const string Asking = "asking";
        // The asking screen updates before its pop-up manager, as a screen built ahead of the manager does.
        f.World.Scenes.Register(Asking, w =>
        {
            new GameObject("Screen").AddComponent<AskOnEscape>();
            PopUpManager.AddTo(w);
        });
        f.Scene.Load(Asking);
        var screen = f.Scene.Get(w => w.FindAll<AskOnEscape>().FirstOrDefault());
        f.World.Input.PushKey(Key.Escape);
        // The second frame matters: a press carried over from the opening frame would answer the
        // pop-up there, and it would be missing from Open.
        f.Host.Step(2);
        Assert.NotNull(screen.Asked);
        Assert.Contains(screen.Asked, f.Open);

        var heard = new List<PopUpCallBackType>();
        // Subscribing after the first press means that the single No heard below can come from the
        // second press alone.
        screen.Asked!.OnClick += heard.Add;
        f.World.Input.PushKey(Key.Escape);
        f.Host.Step(2);
        Assert.Equal([PopUpCallBackType.No], heard);
    }

    [Fact]
    public void TwoChoice_buttons_answer_yes_or_no_never_ok()
    {
        // Each button gets a new fixture, because an answer closes the pop-up and the other button
        // goes with it.
        foreach (var (button, answer) in new[] { ("ButtonYes", PopUpCallBackType.Yes), ("ButtonNo", PopUpCallBackType.No) })
        {
            var f = new Fixture();
            var popUp = f.Create("?", PopUpType.TwoChoice);
            var heard = new List<PopUpCallBackType>();
            popUp.OnClick += heard.Add;
            f.Host.Step();
            f.TapButton(popUp, button);
            f.Host.Step();
            Assert.Equal([answer], heard);
        }
    }

    /// <summary>
    /// BackToLogin is answered by a scene change, so code that waits on OnClick gets no call when
    /// the player leaves this way.
    /// </summary>
    [Fact]
    public void Back_goes_to_login_and_tells_no_subscriber()
    {
        var f = new Fixture();
        var popUp = f.Create("การเชื่อมต่อกับเซิฟเวอร์หาย", PopUpType.BackToLogin);
        var heard = 0;
        popUp.OnClick += _ => heard++;
        f.Host.Step();
        f.TapButton(popUp, "ButtonBack");
        f.Host.Step();
        Assert.Equal(SceneNames.Login, f.World.Scenes.CurrentScene);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Several_pop_ups_stack_and_a_key_answers_only_the_newest()
    {
        var f = new Fixture();
        var first = f.Create("หนึ่ง");
        var second = f.Create("สอง");
        var heard = new List<string>();
        first.OnClick += _ => heard.Add("first");
        second.OnClick += _ => heard.Add("second");
        f.Host.Step();
        // Drawn later is drawn on top.
        var order = UiDrawOrder.Collect(f.World);
        // A higher index in the collected order means drawn later, so the newest pop-up is the one
        // on top as well as the one that takes the key.
        Assert.True(order.IndexOf(second.GetComponent<UIRect>()!) > order.IndexOf(first.GetComponent<UIRect>()!));

        f.World.Input.PushKey(Key.Enter);
        f.Host.Step();
        Assert.Equal(["second"], heard);
        // One Enter closes one pop-up. The older one stays open and becomes the newest, so the
        // next Enter goes to it.
        Assert.Equal([first], f.Open);
        f.World.Input.PushKey(Key.Enter);
        f.Host.Step();
        Assert.Equal(["second", "first"], heard);
    }

    [Fact]
    public void Two_notices_each_live_three_seconds_from_their_own_start()
    {
        var f = new Fixture();
        // Filters out destroyed notices and copies the rest with ToList, so the result is a
        // snapshot that later frames cannot change.
        IReadOnlyList<Notice> Live()
        {
            using var scope = f.World.Enter();
            return PopUpManager.Instance!.OpenNotices.Where(n => !n.IsDestroyed).ToList();
        }
        Notice first, second;
        using (f.World.Enter()) first = PopUpManager.Instance!.CreateNotice("หนึ่ง");
        f.Host.StepSeconds(1f);
        using (f.World.Enter()) second = PopUpManager.Instance!.CreateNotice("สอง");
        Assert.NotEqual(first.GetComponent<UIRect>()!.Position, second.GetComponent<UIRect>()!.Position);

        // Times run from the first notice, with the second created at 1.0. At 2.9 both live; at
        // 3.1 the first is over its three seconds while the second is 2.1 old; at 3.8 the second
        // is 2.8 old; at 4.2 it is 3.2 old and gone.
        f.Host.StepSeconds(1.9f);
        Assert.Equal([first, second], Live());
        f.Host.StepSeconds(0.2f);
        Assert.Equal([second], Live());
        f.Host.StepSeconds(0.7f);
        Assert.Equal([second], Live());
        f.Host.StepSeconds(0.4f);
        Assert.Empty(Live());
    }

    [Fact]
    public void Without_a_manager_nothing_is_shown_and_without_a_canvas_it_is_logged()
    {
        var f = new Fixture();
        // The fixture has already run a scene with a manager, so the nulls below also show that
        // leaving that scene withdraws the instance and both services.
        f.Scene.Load(Bare);
        using (f.World.Enter())
        {
            Assert.Null(PopUpManager.Instance);
            Assert.Null(f.World.GetService<IConnectionPopUp>());
            Assert.Null(f.World.GetService<IMatchPopUp>());
        }

        f.Scene.Load(NoCanvas);
        // The missing canvas is logged once the scene loads, before anything is asked of the
        // manager.
        Assert.True(f.World.Log.Contains("Canvas==null"));
        PopUp popUp;
        using (f.World.Enter())
        {
            popUp = PopUpManager.Instance!.CreatePopUp("x");
            PopUpManager.Instance!.CreateNotice("y");
        }
        // One entry comes from the pop-up and one from the notice. Neither call throws, and the
        // caller still gets a PopUp, only without a parent to be drawn under.
        Assert.Equal(2, f.World.Log.Entries.Count(e => e.Message == "No Canvas"));
        Assert.Null(popUp.Transform.Parent);
    }

    [Fact]
    public void The_manager_serves_the_connection_and_match_pop_ups_while_its_scene_lives()
    {
        var f = new Fixture();
        var back = 0;
        using (f.World.Enter())
        {
            // Callers reach the manager through two service interfaces, and each method fixes the
            // type: login return, no button, or one button with a callback.
            f.World.GetService<IConnectionPopUp>()!.ShowBackToLogin(NetworkCore.LostConnectionText);
            f.World.GetService<IConnectionPopUp>()!.ShowZeroChoice(NetworkCore.VersionMismatchText);
            f.World.GetService<IMatchPopUp>()!.ShowOneChoice("คู่ต่อสู้ยกเลิกการจับคู่", () => back++);
        }
        Assert.Equal(
            [(NetworkCore.LostConnectionText, PopUpType.BackToLogin), (NetworkCore.VersionMismatchText, PopUpType.ZeroChoice),
                ("คู่ต่อสู้ยกเลิกการจับคู่", PopUpType.OneChoice)],
            f.Open.Select(p => (p.Text, p.popUpType)));
        f.Host.Step();
        // Index 2 is the pop-up opened last, since Open lists them in order of creation. Its OK
        // runs the callback once and leaves the other two up.
        f.TapButton(f.Open[2], "ButtonOK");
        f.Host.Step();
        Assert.Equal(1, back);
        // A modal is up: the screen's Escape is not taken while the other two are open.
        using (f.World.Enter()) Assert.True(ScreenKit.AnyModalOpen(f.World));
    }

    [Fact]
    public void Scene_buttons_change_scene_and_delete_the_settings()
    {
        var f = new Fixture();
        using (f.World.Enter())
        {
            // The key is set first so that its absence later proves a deletion.
            PlayerPrefs.SetInt("Tutorial", 1);
            // Both buttons are made with a null click action, so whatever a tap does comes from
            // the component added to them.
            var del = Ui.Button("Delete", null, new Vector2(0, -300), new Vector2(200, 80), "ลบ", null);
            del.GameObject.AddComponent<ButtonDeleteSettings>();
            var go = Ui.Button("Go", null, new Vector2(0, 300), new Vector2(200, 80), "ไป", null);
            go.GameObject.AddComponent<ButtonChangeScene>().Scene = Bare;
        }
        // Positions are offsets from the screen centre at (360, 640), so the button at (0, -300)
        // is tapped at (360, 340). The delete button goes first because the other one leaves the
        // scene.
        f.Host.Tap(new Vector2(360, 640 - 300));
        f.Host.Step();
        using (f.World.Enter()) Assert.False(PlayerPrefs.HasKey("Tutorial"));
        f.Host.Tap(new Vector2(360, 640 + 300));
        f.Host.Step();
        Assert.Equal(Bare, f.World.Scenes.CurrentScene);
    }
}
