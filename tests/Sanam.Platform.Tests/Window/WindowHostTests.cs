/*
 * Drives the real window from start to exit: a typical test builds a small world inside
 * world.Enter(), runs a WindowHost over it once that scope has closed, and then checks captured
 * pixels or what the game objects recorded. The OnFrame callback is the way into a running host,
 * used to capture, to move objects and to ask for the exit. The positions rest on a canvas of 720
 * by 1280 at 128 pixels per world unit, with UI offsets counted from its centre (360, 640) and y
 * pointing down.
 */
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;

namespace Sanam.Platform.Tests.Window;

/// <summary>
/// Tests in this collection run one after another and not beside other collections. They share one
/// display and pointer, and the display test changes environment variables for the whole process.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// The real window under a display (Xvfb in CI: the test command runs the whole suite under xvfb-run). Without a
/// display these fail with the message that says how to get one.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowHostTests : IDisposable
{
    private static readonly Color Background = new(30, 40, 70);
    private static readonly Color ButtonColor = new(60, 90, 160);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each test its own
    /// folder and Dispose can delete it whole.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sanam-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Handed to the hosts as their Text and read directly by AssertTextDrawnSharp, so it has to
    /// outlive a host; the using declarations in the tests end before Dispose runs.
    /// </summary>
    private readonly TextRenderer text = new();

    public WindowHostTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        text.Dispose();
        Directory.Delete(dir, true);
    }

    private sealed class LongTapProbe : Component, ILongTapHandler
    {
        public double? StartedAt { get; private set; }
        public double? EndedAt { get; private set; }
        public void OnLongTapStart() => StartedAt = World.Time.GameTimeAsDouble;
        public void OnLongTapEnd() => EndedAt = World.Time.GameTimeAsDouble;
    }

    private static World NewWorld() => new(new WorldOptions { Seed = 7, ContentRoot = Path.GetTempPath() });

    /// <summary>
    /// Call it inside world.Enter(), since the GameObject is made without naming a world. Rotation
    /// is in degrees, so 180 turns the view half round.
    /// </summary>
    private static Camera AddCamera(float rotation)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.Background = Background;
        return cam;
    }

    /// <summary>Red picture with a blue band along its top rows, so orientation shows.</summary>
    private static Sprite BandedSprite()
    {
        var bmp = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(new SKColor(230, 40, 40));
        // Rows 0 to 15 of 64 are blue, the top quarter. Drawn 256 pixels high, the band lies 64 to
        // 128 pixels from the sprite's centre.
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 64; x++) bmp.SetPixel(x, y, new SKColor(40, 40, 230));
        return Sprite.FromBitmap("banded", bmp);
    }

    /// <summary>
    /// Compares red, green and blue one by one, limit included, and ignores alpha. A tolerance of 0
    /// asks for the exact colour.
    /// </summary>
    private static void AssertNear(Color expected, SKColor actual, int tolerance, string what)
    {
        var ok = Math.Abs(expected.R - actual.Red) <= tolerance && Math.Abs(expected.G - actual.Green) <= tolerance
            && Math.Abs(expected.B - actual.Blue) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, got {actual}");
    }

    private static SKColor At(SKBitmap bmp, Vector2 p) => bmp.GetPixel((int)p.X, (int)p.Y);

    [Fact]
    public void Scene_draws_through_a_turned_camera_with_shaped_text_and_black_bars()
    {
        var world = NewWorld();
        Camera cam;
        UIText title;
        using (world.Enter())
        {
            // A half turn sends world (2, 3) to the left of and below the centre: 360 - 2 * 128 =
            // 104 and 640 + 3 * 128 = 1024, the point asserted after the run.
            cam = AddCamera(180f);
            var pic = new GameObject("Picture");
            pic.Transform.Position = new Vector2(2, 3);
            var sr = pic.AddComponent<SpriteRenderer>();
            sr.Sprite = BandedSprite();
            sr.Size = new Vector2(2, 2);
            title = Ui.Text("Title", null, new Vector2(0, -480), new Vector2(640, 160), "สู้ น้ำ", 80, Color.White);
            Ui.Button("Start", null, new Vector2(0, 420), new Vector2(320, 100), "เริ่ม", null, ButtonColor);
        }
        var shot = Path.Combine(dir, "scene.png");
        SKBitmap? window = null;
        // At 1/60 s a frame the screenshot falls due at about frame 6, after the window capture at
        // frame 3. No callback asks for an exit, so the run relies on the screenshot to end it.
        using var host = new WindowHost(world, new WindowOptions
        {
            Width = 900,
            Height = 700,
            Text = text,
            FixedFrameTime = 1 / 60f,
            ScreenshotPath = shot,
            ScreenshotAfterSeconds = 0.1f,
            OnFrame = h => { if (h.FrameCount == 3) window = h.CaptureWindow(); },
        });

        Assert.Equal(0, host.Run());

        using var canvas = SKBitmap.Decode(shot);
        Assert.Equal((720, 1280), (canvas.Width, canvas.Height));
        Vector2 centre;
        using (world.Enter()) centre = cam.WorldToScreen(new Vector2(2, 3));
        Assert.True(Vector2.Distance(new Vector2(104, 1024), centre) < 0.01f, $"sprite centre at {centre}");
        // The sprite is 2 units high, so one unit in pixels is half its height. At 128, 0.85 of it
        // is about 109, well inside the band.
        var half = cam.PixelsPerUnit;
        AssertNear(new Color(230, 40, 40), At(canvas, centre), 3, "sprite centre");
        // Turned half round, the picture's top band is at the bottom of the screen.
        AssertNear(new Color(40, 40, 230), At(canvas, centre + new Vector2(0, half * 0.85f)), 3, "band under the turned camera");
        AssertNear(new Color(230, 40, 40), At(canvas, centre - new Vector2(0, half * 0.85f)), 3, "far side of the picture");
        AssertNear(Background, At(canvas, new Vector2(600, 700)), 1, "background");
        AssertNear(ButtonColor, At(canvas, new Vector2(215, 1060)), 3, "button");
        AssertTextDrawnSharp(canvas, title);

        Assert.NotNull(window);
        using (window)
        {
            // Uses the captured size, as the window may not get the 900 by 700 asked for. At that
            // size the canvas scales by 700 / 1280 to about 394 wide, which leaves bars of about
            // 253.
            var box = Letterbox.Fit(window.Width, window.Height);
            Assert.True(box.X >= 50, $"a {window.Width}×{window.Height} window should have side bars");
            foreach (var y in new[] { 0, window.Height / 2, window.Height - 1 })
            {
                AssertNear(Color.Black, window.GetPixel(5, y), 0, "left bar");
                AssertNear(Color.Black, window.GetPixel(window.Width - 5, y), 0, "right bar");
            }
            AssertNear(Background, window.GetPixel((int)box.CanvasToWindow(new Vector2(600, 700)).X, (int)box.CanvasToWindow(new Vector2(600, 700)).Y), 2,
                "canvas inside the bars");
        }
    }

    /// <summary>The text's pixels are its cached image composited 1:1 over the background: shaped marks, no blur.</summary>
    private void AssertTextDrawnSharp(SKBitmap canvas, UIText label)
    {
        var image = text.Get(new TextKey(label.Text, label.FontSize, label.Bold, label.Outline, 0, label.Align));
        var (x, y, w, h) = label.GameObject.GetComponent<UIRect>()!.ScreenRect;
        // Centres the image's layout box in the label's rectangle, then steps back by the origin
        // to find where the bitmap's first pixel lands.
        var left = (int)MathF.Round(x + (w - image.LayoutWidth) / 2 - image.OriginX);
        var top = (int)MathF.Round(y + (h - image.LayoutHeight) / 2 - image.OriginY);
        var best = 0.0;
        // Tries the nine offsets within one pixel and keeps the best score, so a different
        // rounding of the position passes while blurred text still fails.
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                int inked = 0, matched = 0;
                for (var v = 0; v < image.Height; v++)
                {
                    for (var u = 0; u < image.Width; u++)
                    {
                        var a = image.Bitmap.GetPixel(u, v).Alpha / 255.0;
                        // Almost clear pixels are left out, as they would match the bare
                        // background and raise the score.
                        if (a < 0.05) continue;
                        inked++;
                        // White text over the background: an alpha of 128 gives 255 * 0.502 + 30 *
                        // 0.498, about 143. Red serves well, since ink and background differ by
                        // 225 there.
                        var expected = (int)Math.Round(255 * a + Background.R * (1 - a));
                        var got = canvas.GetPixel(left + dx + u, top + dy + v).Red;
                        if (Math.Abs(expected - got) <= 4) matched++;
                    }
                }
                // Without this floor an image with no ink would divide zero by zero below.
                Assert.True(inked > 500, "the text image has hardly any ink");
                best = Math.Max(best, matched / (double)inked);
            }
        }
        Assert.True(best > 0.97, $"only {best:P1} of the text's pixels match its shaped image");
    }

    [Fact]
    public void A_label_growing_frame_by_frame_is_drawn_from_a_few_shared_sizes_and_gets_its_own_once_it_holds()
    {
        const int growFrames = 60, holdFrames = 30;
        var world = NewWorld();
        GameObject card;
        using (world.Enter())
        {
            AddCamera(0f);
            card = new GameObject("Card");
            var label = card.AddComponent<TextLabel>();
            label.Text = "ลูกไฟ";
            label.FontSize = 0.3f;
        }
        var missesAt = new List<long>();
        using var host = new WindowHost(world, new WindowOptions
        {
            Text = text,
            FixedFrameTime = 1 / 60f,
            FrameCap = false,
            MaxFrames = growFrames + holdFrames,
            OnFrame = h =>
            {
                // Read before the new scale is set, so an entry counts the misses from scales set
                // in earlier callbacks, and the differences below compare like with like.
                missesAt.Add(h.Text.CacheMisses);
                // Grows smoothly from 0.6 to 1.6 times its size, as a card gliding from the hand onto the board does.
                var f = Math.Min(h.FrameCount, growFrames) / (float)growFrames;
                card.Transform.LocalScale = Vector2.One * (0.6f + f);
            },
        });

        Assert.Equal(0, host.Run());

        var whileGrowing = missesAt[growFrames] - missesAt[0];
        // From 0.6 to 1.6 is log2(1.6 / 0.6), about 1.4 octaves. At eight ladder steps an octave
        // that is 11.3 steps, so 12 or 13 sizes, where a raster per frame would cost about 60.
        Assert.InRange(whileGrowing, 1, 14);
        // Held still, it is rasterised once more at its exact size, and then never again.
        var settling = missesAt[growFrames + WindowRenderer.SettleFrames + 2] - missesAt[growFrames];
        Assert.Equal(1, settling);
        Assert.Equal(missesAt[growFrames + WindowRenderer.SettleFrames + 2], missesAt[^1]);
    }

    [Fact]
    public void The_size_ladder_rounds_up_by_less_than_one_eighth_of_an_octave()
    {
        var step = MathF.Pow(2f, 1f / WindowRenderer.LadderStepsPerOctave);
        for (var px = 1f; px < 300f; px += 0.37f)
        {
            // The drawn size is at least the size asked for and less than one rung above it. The
            // factors 0.9999 and 1.0001 allow for float error.
            var l = WindowRenderer.LadderSize(px);
            Assert.True(l >= px * 0.9999f && l < px * step * 1.0001f, $"{px} px drawn from {l}");
        }
        Assert.Equal(16f, WindowRenderer.LadderSize(16f), 3);
        // Sizes from 16.01 to 32 leave out 16 itself, so they meet just the rungs above it up to
        // 32, and the count of distinct results is the number of steps in one octave.
        var octave = Enumerable.Range(1, 1600).Select(i => WindowRenderer.LadderSize(16f + i * 0.01f)).Distinct().Count();
        Assert.Equal(WindowRenderer.LadderStepsPerOctave, octave);
    }

    [Fact]
    public void Scripted_presses_go_through_the_world_input_like_the_mouse()
    {
        var world = NewWorld();
        UIButton button;
        LongTapProbe probe;
        Vector2 boardPoint;
        var clicks = 0;
        using (world.Enter())
        {
            var cam = AddCamera(0f);
            button = Ui.Button("Go", null, new Vector2(0, -340), new Vector2(240, 100), "ไป", () => clicks++, ButtonColor);
            var card = new GameObject("Card");
            card.Transform.Position = new Vector2(0, -2);
            card.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 2f);
            probe = card.AddComponent<LongTapProbe>();
            boardPoint = cam.WorldToScreen(card.Transform.Position);
        }
        var buttonPoint = new Vector2(360, 300);
        Color? pressedColor = null;
        // Hold takes the point, the start and the length in seconds: the button is held from 0.1
        // to 0.4 and the card from 0.6 to 1.4.
        var script = ScriptedInput.Hold(buttonPoint, 0.1f, 0.3f).Concat(ScriptedInput.Hold(boardPoint, 0.6f, 0.8f)).ToArray();
        using var host = new WindowHost(world, new WindowOptions
        {
            Text = text,
            FixedFrameTime = 1 / 60f,
            FrameCap = false,
            ScriptedInput = script,
            OnFrame = h =>
            {
                if (button.IsPressed && pressedColor == null)
                {
                    using var shot = h.CaptureCanvas();
                    var p = shot.GetPixel(255, 300);
                    pressedColor = new Color(p.Red, p.Green, p.Blue);
                }
                if (h.World.Time.GameTime >= 1.8f) h.RequestExit(0);
            },
        });

        Assert.Equal(0, host.Run());

        Assert.Equal(1, clicks);
        Assert.NotNull(pressedColor);
        Assert.True(pressedColor.Value.B < ButtonColor.B - 20, $"a held button is drawn darker, got {pressedColor}");
        Assert.NotNull(probe.StartedAt);
        // Pressed at 0.6 and reported from 1.1, so the long tap needs 0.5 s of holding. The lower
        // limit gives way by 1 ms for float error, the upper by a few frames.
        Assert.InRange(probe.StartedAt!.Value, 1.1 - 1e-3, 1.2);
        Assert.NotNull(probe.EndedAt);
        Assert.InRange(probe.EndedAt!.Value, 1.4 - 1e-3, 1.45);
        Assert.Equal(host.FrameCount, host.FrameCpuMilliseconds.Count);
        Assert.All(host.FrameCpuMilliseconds, ms => Assert.True(ms > 0));
        Assert.True(host.TimeToFirstFrame > TimeSpan.Zero);
    }

    [Fact]
    public void A_hovered_button_is_drawn_lighter_and_one_that_cannot_be_pressed_dimmed_without_hover_or_press()
    {
        var world = NewWorld();
        UIButton live, dead;
        var clicks = 0;
        using (world.Enter())
        {
            AddCamera(0f);
            live = Ui.Button("Live", null, new Vector2(0, -300), new Vector2(240, 100), "ไป", () => clicks++, ButtonColor);
            dead = Ui.Button("Dead", null, new Vector2(0, 300), new Vector2(240, 100), "ไป", () => clicks++, ButtonColor);
            dead.Interactable = false;
        }
        // Sampled left of the label, inside each button.
        var livePoint = new Vector2(255, 340);
        var deadPoint = new Vector2(255, 940);
        var samples = new Dictionary<string, Color>();
        // Each change comes 0.1 s before the sample that looks for it, so the drawing has time to
        // follow: move at 0.2, sample at 0.3. The release at 0.9 comes after the last sample.
        var script = new[]
        {
            ScriptedInputEvent.Pointer(0.2f, PointerPhase.Move, livePoint),
            ScriptedInputEvent.Pointer(0.4f, PointerPhase.Move, deadPoint),
            ScriptedInputEvent.Pointer(0.6f, PointerPhase.Down, deadPoint),
            ScriptedInputEvent.Pointer(0.9f, PointerPhase.Up, deadPoint),
        };
        using var host = new WindowHost(world, new WindowOptions
        {
            Text = text,
            FixedFrameTime = 1 / 60f,
            FrameCap = false,
            ScriptedInput = script,
            OnFrame = h =>
            {
                var t = h.World.Time.GameTime;
                // Each window is 0.02 s wide and a frame lasts 0.0167 s, so at least one frame
                // falls in it. A second one is dropped by the ContainsKey check.
                string? name = t switch
                {
                    >= 0.1f and < 0.12f => "rest",
                    >= 0.3f and < 0.32f => "hover",
                    >= 0.5f and < 0.52f => "dead hovered",
                    >= 0.7f and < 0.72f => "dead held",
                    _ => null,
                };
                if (name != null && !samples.ContainsKey(name))
                {
                    using var shot = h.CaptureCanvas();
                    var p = name.StartsWith("dead", StringComparison.Ordinal) ? shot.GetPixel(255, 940) : shot.GetPixel(255, 340);
                    samples[name] = new Color(p.Red, p.Green, p.Blue);
                    if (name == "rest") samples["dead rest"] = new Color(shot.GetPixel(255, 940).Red, shot.GetPixel(255, 940).Green, shot.GetPixel(255, 940).Blue);
                }
                if (t >= 1f) h.RequestExit(0);
            },
        });

        Assert.Equal(0, host.Run());

        AssertNear(ButtonColor, ToSk(samples["rest"]), 6, "a button at rest");
        Assert.True(samples["hover"].B > ButtonColor.B + 12 && samples["hover"].R > ButtonColor.R + 12, $"a hovered button is lighter, got {samples["hover"]}");
        // Greyed and darker than the live button, and the same whether the pointer rests on it or presses it.
        var dim = samples["dead rest"];
        // Blue must fall below 120, and the gap between blue and red below 50, half of the live
        // button's 100. The second part is what shows that the colour was greyed.
        Assert.True(dim.B < ButtonColor.B - 40 && Math.Abs(dim.B - dim.R) < Math.Abs(ButtonColor.B - ButtonColor.R) / 2, $"a button that cannot be pressed is dimmed, got {dim}");
        AssertNear(dim, ToSk(samples["dead hovered"]), 3, "no hover on a button that cannot be pressed");
        AssertNear(dim, ToSk(samples["dead held"]), 3, "no press on a button that cannot be pressed");
        Assert.Equal(0, clicks);
        Assert.False(live.IsHovered);
    }

    private static SKColor ToSk(Color c) => new(c.R, c.G, c.B);

    [Fact]
    public void Real_mouse_events_reach_the_canvas_through_the_letterbox()
    {
        var world = NewWorld();
        var title = "Sanam-xdo-" + Guid.NewGuid().ToString("N")[..8];
        var canvasPoint = new Vector2(500, 900);
        var clicks = 0;
        UIButton button;
        using (world.Enter())
        {
            AddCamera(0f);
            button = Ui.Button("Small", null, canvasPoint - new Vector2(360, 640), new Vector2(90, 70), "ก", () => clicks++);
        }
        Process? xdotool = null;
        Vector2? pressedAt = null;
        // No fixed frame time here, as xdotool clicks in real time. MaxFrames ends the run if the
        // click never comes, and the checks below then fail.
        using var host = new WindowHost(world, new WindowOptions
        {
            Title = title,
            Width = 800,
            Height = 640,
            Text = text,
            MaxFrames = 60 * 30,
            OnFrame = h =>
            {
                if (h.FrameCount == 10)
                {
                    // At 800 by 640 the scale is 0.5 and the left bar 220, so (500, 900) becomes
                    // (470, 450).
                    var p = h.Letterbox.CanvasToWindow(canvasPoint);
                    // One chain of xdotool commands: --sync waits until the window is found, %1
                    // stands for it, and the press is held 0.3 s so that a frame can see
                    // IsPressed. OnFrame must not wait for it, or the window could not handle the
                    // events.
                    xdotool = Process.Start(new ProcessStartInfo("xdotool",
                        ["search", "--sync", "--name", $"^{title}$", "mousemove", "--window", "%1", $"{(int)p.X}", $"{(int)p.Y}",
                            "sleep", "0.2", "mousedown", "1", "sleep", "0.3", "mouseup", "1"])
                    { RedirectStandardError = true });
                }
                if (button.IsPressed) pressedAt ??= h.World.Input.PointerPosition;
                if (clicks > 0) h.RequestExit(0);
            },
        });

        Assert.Equal(0, host.Run());
        Assert.NotNull(xdotool);
        xdotool!.WaitForExit(10_000);
        Assert.True(xdotool.HasExited && xdotool.ExitCode == 0, $"xdotool failed: {xdotool.StandardError.ReadToEnd()}");
        Assert.True(clicks == 1, "the click did not reach the button");
        Assert.NotNull(pressedAt);
        // One window pixel covers two canvas pixels at this scale, and the target was cut to whole
        // pixels, hence 2.5.
        Assert.InRange(Vector2.Distance(pressedAt!.Value, canvasPoint), 0, 2.5f);
    }

    [Fact]
    public void Unreachable_display_is_reported_with_the_fix_not_a_crash()
    {
        // The variables belong to the whole process, so both are put back in finally even when an
        // assertion fails.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":4711");
            var ex = Assert.Throws<NoDisplayException>(() => new WindowHost(NewWorld(), new WindowOptions { Text = text, MaxFrames = 1 }).Run());
            Assert.Contains("no display", ex.Message);
            Assert.Contains("xvfb-run -a", ex.Message);

            // Null removes a variable. Both have to go, as either one could name a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Equal($"no display: {NoDisplayException.Fix}", WindowHost.DisplayProblem());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }
}
