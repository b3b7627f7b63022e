/*
 * Checks how canvas elements take pointer and keyboard input ahead of the board, and how they are
 * laid out. Tests build elements inside a world, send taps, text or keys through the host or the
 * input queue, and step so that the input is handled. Results are read from click counters, event
 * lists and the elements' own state. Text and keys go to the focused input field, so the field
 * tests must tap it before they type.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Input;

public class ScreenElementTests
{
    /// <summary>
    /// Middle of the 720 by 1280 canvas, where an element at position zero is centred.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>A board card under the canvas centre, to see whether a press reaches the board.</summary>
    private static (TestWorld T, List<string> Journal) WorldWithCardAtCentre()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        // The board needs a camera for a screen point to be matched with the card.
        t.AddCamera();
        t.In(() =>
        {
            var card = new GameObject("card");
            card.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
            card.AddComponent(new Recorder { Journal = journal });
        });
        return (t, journal);
    }

    /// <summary>
    /// Being clickable and blocking the board are separate matters: a panel and a disabled button
    /// react to nothing yet stop the press, while plain text and a plain image let it through.
    /// </summary>
    [Theory]
    [InlineData("a button over the card", true, false)]
    [InlineData("a panel over the card", false, false)]
    [InlineData("a hidden panel", false, true)]
    [InlineData("a panel under a hidden plain object", false, true)]
    [InlineData("a text without backdrop", false, true)]
    [InlineData("an image that lets the pointer through", false, true)]
    [InlineData("a button that is not interactable", false, false)]
    public void Screen_elements_take_the_press_before_the_board(string element, bool clicked, bool boardTapped)
    {
        var (t, journal) = WorldWithCardAtCentre();
        // The helper hands over ownership of the world, so the test has to dispose it.
        using var _ = t;
        var clicks = 0;
        t.In(() =>
        {
            switch (element)
            {
                case "a button over the card":
                    Ui.Button("ok", null, Vector2.Zero, new Vector2(200, 80), "ตกลง", () => clicks++);
                    break;
                case "a panel over the card":
                    Ui.Panel("panel", null, Vector2.Zero, new Vector2(720, 1280), Color.Black);
                    break;
                case "a hidden panel":
                    Ui.Panel("panel", null, Vector2.Zero, new Vector2(720, 1280), Color.Black).GameObject.SetActive(false);
                    break;
                case "a panel under a hidden plain object":
                    var holder = new GameObject("holder");
                    Ui.Panel("panel", holder.Transform, Vector2.Zero, new Vector2(720, 1280), Color.Black);
                    // Only the parent is switched off. The panel's own flag is untouched, so the
                    // press must respect inactive ancestors.
                    holder.SetActive(false);
                    break;
                case "a text without backdrop":
                    Ui.Text("label", null, Vector2.Zero, new Vector2(400, 100), "ข้อความ", 30);
                    break;
                case "an image that lets the pointer through":
                    Ui.Image("icon", null, Vector2.Zero, new Vector2(400, 400), null);
                    break;
                case "a button that is not interactable":
                    Ui.Button("ok", null, Vector2.Zero, new Vector2(200, 80), "ตกลง", () => clicks++).Interactable = false;
                    break;
            }
        });
        t.Host.Tap(Centre);
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(boardTapped, journal.Contains("card:Tap"));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button_and_the_pressed_look_lasts_while_held()
    {
        using var t = new TestWorld();
        var clicks = 0;
        var button = t.In(() => Ui.Button("ok", null, Vector2.Zero, new Vector2(200, 80), "ตกลง", () => clicks++));
        t.Host.PointerDown(Centre);
        t.Step();
        Assert.True(button.IsPressed);
        // The release is 300 pixels from the centre, outside the button's half width of 100, so
        // the press is dropped without a click.
        t.Host.PointerMove(Centre + new Vector2(300, 0));
        t.Host.PointerUp(Centre + new Vector2(300, 0));
        t.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(0, clicks);

        // One pixel inside the corner of a 200 by 80 button, whose half size is 100 by 40.
        t.Host.Tap(Centre + new Vector2(99, 39));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_icon_that_catches_the_pointer_inside_a_button_passes_the_click_to_it()
    {
        using var t = new TestWorld();
        var clicks = 0;
        t.In(() =>
        {
            var button = Ui.Button("buy", null, new Vector2(0, 300), new Vector2(300, 100), "ซื้อ", () => clicks++);
            // The panel blocks the pointer but has no click action, so the click has to climb to
            // its parent button.
            Ui.Panel("coin", button.Transform, new Vector2(-100, 0), new Vector2(60, 60), Color.Yellow);
        });
        // The icon's centre: the button's (0, 300) plus the icon's own (-100, 0), counted from the
        // canvas centre, gives (260, 940).
        t.Host.Tap(new Vector2(360 - 100, 640 + 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Children_are_placed_relative_to_their_parent_element_centre_and_drawn_after_it()
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            var panel = Ui.Panel("panel", null, new Vector2(100, -200), new Vector2(300, 300), Color.Gray);
            var text = Ui.Text("title", panel.Transform, new Vector2(0, -100), new Vector2(200, 50), "หัวข้อ", 30);
            var rect = text.GetComponent<UIRect>()!;
            // Offsets add up from the canvas centre: 360 + 100 + 0 = 460 and 640 - 200 - 100 =
            // 340. A negative Y therefore moves up.
            Assert.Equal(new Vector2(460, 340), rect.ScreenCenter);
            // Left, top, width and height: 460 - 200 / 2 = 360 and 340 - 50 / 2 = 315.
            Assert.Equal((360f, 315f, 200f, 50f), rect.ScreenRect);
            Assert.Equal(["panel", "title"], UiDrawOrder.Collect(t.World).Select(r => r.GameObject.Name));
        });
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_change()
    {
        using var t = new TestWorld();
        var changes = new List<bool>();
        var toggle = t.In(() =>
        {
            var go = Ui.Element("sound", null, Vector2.Zero, new Vector2(80, 80));
            var tg = go.AddComponent<UIToggle>();
            tg.OnValueChanged += changes.Add;
            // The listener is already attached, so a notification from this call would appear as
            // an extra first entry in the list.
            tg.SetIsOnWithoutNotify(true);
            return tg;
        });
        t.Host.Tap(Centre);
        t.Host.Tap(Centre);
        toggle.Interactable = false;
        t.Host.Tap(Centre);
        // Starting from on, the first tap reports false and the second true. The third falls on a
        // disabled toggle and adds nothing.
        Assert.Equal([false, true], changes);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void An_input_field_takes_focus_typed_text_backspace_and_ends_its_edit()
    {
        using var t = new TestWorld();
        var ended = new List<string>();
        var field = t.In(() =>
        {
            var go = Ui.Element("name", null, Vector2.Zero, new Vector2(400, 60));
            go.AddComponent<UIImage>();
            var f = go.AddComponent<UIInputField>();
            // Counted in UTF-16 units: the Thai word takes 3 and the emoji 2, which leaves room
            // for one more letter.
            f.MaxLength = 6;
            f.OnEndEdit += ended.Add;
            return f;
        });
        // No field has focus yet, so this text is dropped and not kept for the field focused
        // later.
        t.World.Input.PushText("ignored");
        t.Step();
        Assert.Equal("", field.Text);

        t.Host.Tap(Centre);
        Assert.True(field.IsFocused);
        Assert.Same(field, t.World.Input.FocusedField);
        // The line break is removed, since the field holds a single line.
        t.World.Input.PushText("น้ำ\n😀");
        t.World.Input.PushKey(Key.Space);
        t.Step();
        Assert.Equal("น้ำ😀", field.Text);
        // A focused field swallows key presses, so game shortcuts do not fire while the player
        // types.
        Assert.False(t.World.Input.GetKeyDown(Key.Space));
        t.World.Input.PushText("xyz");
        t.Step();
        // Only the first of the three letters fits, at 3 + 2 + 1 = 6 units.
        Assert.Equal("น้ำ😀x", field.Text);
        // The first Backspace removes the x, the second the whole emoji, both of its units at
        // once.
        t.World.Input.PushKey(Key.Backspace);
        t.World.Input.PushKey(Key.Backspace);
        t.Step();
        Assert.Equal("น้ำ", field.Text);
        t.World.Input.PushKey(Key.Enter);
        t.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["น้ำ"], ended);

        // With the focus gone, the same key reaches the game again.
        t.World.Input.PushKey(Key.Enter);
        t.Step();
        Assert.True(t.World.Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void A_press_elsewhere_or_hiding_the_field_ends_the_edit()
    {
        using var t = new TestWorld();
        var ended = 0;
        var field = t.In(() =>
        {
            var f = Ui.Element("name", null, Vector2.Zero, new Vector2(400, 60)).AddComponent<UIInputField>();
            f.OnEndEdit += _ => ended++;
            return f;
        });
        t.Host.Tap(Centre);
        // The field covers 160 to 560 by 610 to 670 pixels, so this corner point is outside it.
        t.Host.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);

        t.Host.Tap(Centre);
        // Hiding ends the edit in the next step, before the pushed text could be entered, and the
        // end is reported just as for a press elsewhere.
        field.GameObject.SetActive(false);
        t.World.Input.PushText("lost");
        t.Step();
        Assert.Null(t.World.Input.FocusedField);
        Assert.Equal("", field.Text);
        Assert.Equal(2, ended);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, so a limit of 2 after one letter would cut it in half; it
    /// is left out whole and only the letter stays. A limit of 0 means unlimited.
    /// </summary>
    [Theory]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(2, "a😀", "a")]
    [InlineData(0, "no limit at all", "no limit at all")]
    public void An_input_field_cuts_text_at_its_limit_without_splitting_a_character(int max, string typed, string kept)
    {
        using var t = new TestWorld();
        var field = t.In(() => new GameObject("f").AddComponent<UIInputField>());
        field.MaxLength = max;
        // Set from code without focus, which shows that the limit belongs to the property and not
        // only to typing.
        field.Text = typed;
        Assert.Equal(kept, field.Text);
    }
}
