/*
 * Pins how the 720×1280 canvas is fitted into a window and how a one-line input script becomes
 * timed events. The letterbox tests compare offsets and scale from Fit, then map points through
 * them. The script tests compare the whole parsed list, and check that a bad entry raises a
 * FormatException quoting it.
 */
using System.Numerics;

namespace Sanam.Platform.Tests.Window;

public sealed class LetterboxAndScriptTests
{
    /// <summary>
    /// The smaller ratio sets the scale and the rest is split into two equal bars. For 1280×1024
    /// that is min(1280/720, 1024/1280) = 0.8, so the canvas is 576 wide and (1280 - 576) / 2 = 352
    /// is left on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 0.75f)]
    [InlineData(720, 1280, 0, 0, 1f)]
    [InlineData(1280, 1024, 352, 0, 0.8f)]
    [InlineData(540, 1200, 0, 120, 0.75f)]
    public void Canvas_fits_whole_and_centred(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(new Letterbox(x, y, scale), box);
        Assert.True(box.Width <= w && box.Height <= h);
    }

    [Fact]
    public void Window_pixels_map_to_canvas_pixels_through_the_bars()
    {
        var box = Letterbox.Fit(1280, 1024);
        Assert.Equal(new Vector2(0, 0), box.WindowToCanvas(new Vector2(352, 0)));
        Assert.Equal(new Vector2(720, 1280), box.WindowToCanvas(new Vector2(352 + 576, 1024)));
        Assert.Equal(new Vector2(360, 640), box.WindowToCanvas(box.CanvasToWindow(new Vector2(360, 640))));
        // A point in the left bar is not clamped: (10 - 352) / 0.8 gives -427.5.
        Assert.True(box.WindowToCanvas(new Vector2(10, 500)).X < 0);
    }

    [Fact]
    public void Script_parses_every_kind_in_time_order()
    {
        // Entries are out of order and unevenly spaced on purpose. A hold becomes a down at 1 and
        // an up at 1 + 0.6, and a tap lifts 0.05 after it lands.
        var events = ScriptedInput.Parse("2 up 10 20; 0.5 down 10 20 ;1 hold 300 400.5 0.6; 3 key enter; 3.5 text สวัสดี ครับ; 4 tap 1 2");
        Assert.Equal(
        [
            ScriptedInputEvent.Pointer(0.5f, PointerPhase.Down, new Vector2(10, 20)),
            ScriptedInputEvent.Pointer(1f, PointerPhase.Down, new Vector2(300, 400.5f)),
            ScriptedInputEvent.Pointer(1.6f, PointerPhase.Up, new Vector2(300, 400.5f)),
            ScriptedInputEvent.Pointer(2f, PointerPhase.Up, new Vector2(10, 20)),
            ScriptedInputEvent.KeyPress(3f, Key.Enter),
            ScriptedInputEvent.Typed(3.5f, "สวัสดี ครับ"),
            ScriptedInputEvent.Pointer(4f, PointerPhase.Down, new Vector2(1, 2)),
            ScriptedInputEvent.Pointer(4.05f, PointerPhase.Up, new Vector2(1, 2)),
        ], events);
    }

    [Theory]
    [InlineData("down 1 2", "TIME")]
    [InlineData("1 press 1 2", "unknown kind 'press'")]
    [InlineData("1 down 1", "X Y")]
    [InlineData("1 hold 1 2", "SECONDS")]
    [InlineData("1 hold 1 2 -3", "non-negative")]
    [InlineData("1 key Shift", "key name")]
    [InlineData("-1 up 1 2", "TIME")]
    [InlineData("1 text", "no text")]
    public void Bad_script_names_the_event_and_what_is_wrong(string script, string fragment)
    {
        // A valid event goes first, so the quoted text must be the failing entry and not the whole
        // script.
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse("0 down 1 1; " + script));
        Assert.Contains(fragment, ex.Message);
        Assert.Contains($"'{script}'", ex.Message);
    }
}
