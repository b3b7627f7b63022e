/*
 * Places buttons on the screen canvas, moves or presses the pointer, steps the world and reads the
 * hover state. That state is checked from both sides: the flag on the button and the single
 * hovered button kept by the world's input. One test goes through separate situations from a fresh
 * world, the other follows one pointer through a sequence in which each check relies on the state
 * left by the step before.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Input;

/// <summary>A resting mouse lights the one button it is over: the topmost element decides, and a held button never hovers.</summary>
public class HoverTests
{
    /// <summary>
    /// Screen point on which an element at position zero is centred: half of the 720 by 1280
    /// canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    [Theory]
    [InlineData("resting over it", true)]
    [InlineData("resting beside it", false)]
    [InlineData("a panel lies over it", false)]
    [InlineData("it is not interactable", false)]
    [InlineData("it is hidden", false)]
    [InlineData("the mouse button is held over it", false)]
    [InlineData("the pointer left the window", false)]
    [InlineData("the pointer has not entered the window", false)]
    public void A_button_is_hovered_only_when_the_pointer_rests_on_it_and_nothing_covers_it(string situation, bool hovered)
    {
        using var t = new TestWorld();
        var button = t.In(() => Ui.Button("ok", null, Vector2.Zero, new Vector2(200, 80), "ตกลง", null));
        t.In(() =>
        {
            switch (situation)
            {
                // Created after the button and as large as the canvas, so it lies over the button
                // and takes the hover although it is no button itself.
                case "a panel lies over it": Ui.Panel("cover", null, Vector2.Zero, new Vector2(720, 1280), Color.Black); break;
                case "it is not interactable": button.Interactable = false; break;
                case "it is hidden": button.GameObject.SetActive(false); break;
            }
        });
        // The skipped case sends no pointer event at all, so input has no position to test. The
        // point beside the button is 200 pixels below its centre, well past its half height of 40.
        if (situation != "the pointer has not entered the window")
            t.Host.PointerMove(situation == "resting beside it" ? Centre + new Vector2(0, 200) : Centre);
        if (situation == "the mouse button is held over it") t.Host.PointerDown(Centre);
        // Sent after the move onto the button, so the last known position alone would still count
        // as a hit.
        if (situation == "the pointer left the window") t.World.Input.PushPointerLeave();
        t.Step();
        Assert.Equal(hovered, button.IsHovered);
        Assert.Equal(hovered ? button : null, t.World.Input.HoveredButton);
    }

    [Fact]
    public void Hover_moves_with_the_pointer_returns_after_a_release_and_follows_a_screen_that_changes_under_it()
    {
        using var t = new TestWorld();
        // The buttons span 110 to 310 and 410 to 610 pixels across, so no point lies on both.
        var (left, right) = t.In(() => (
            Ui.Button("left", null, new Vector2(-150, 0), new Vector2(200, 80), "ซ้าย", null),
            Ui.Button("right", null, new Vector2(150, 0), new Vector2(200, 80), "ขวา", null)));
        t.Host.PointerMove(Centre + new Vector2(-150, 0));
        t.Step();
        Assert.True(left.IsHovered);

        t.Host.PointerMove(Centre + new Vector2(150, 0));
        t.Step();
        Assert.False(left.IsHovered);
        Assert.True(right.IsHovered);

        // Held: pressed, not hovered; released in place: hovered again.
        t.Host.PointerDown(Centre + new Vector2(150, 0));
        t.Step();
        Assert.True(right.IsPressed);
        Assert.False(right.IsHovered);
        t.Host.PointerUp(Centre + new Vector2(150, 0));
        t.Step();
        Assert.True(right.IsHovered);

        // A pop-up opening under a still pointer takes the hover without any pointer event.
        var popUp = t.In(() => Ui.Panel("popup", null, Vector2.Zero, new Vector2(600, 400), Color.Black).GameObject);
        // Hover is worked out again in each step, not only on pointer events. The panel reaches
        // 300 pixels to either side of the centre and so covers the whole right button.
        t.Step();
        Assert.False(right.IsHovered);
        t.In(() => popUp.SetActive(false));
        t.Step();
        Assert.True(right.IsHovered);
    }
}
