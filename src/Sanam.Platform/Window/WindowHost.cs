using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Sanam.Platform;

/// <summary>There is no display to open a window on; the message says how to get one.</summary>
public sealed class NoDisplayException(string message) : Exception(message)
{
    public const string Fix = "run under a desktop session, or `xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>`";
}

/// <summary>How a <see cref="WindowHost"/> runs.</summary>
public sealed class WindowOptions
{
    /// <summary>Initial window size in pixels; the window is resizable and the canvas letterboxed into it.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Sanam";

    /// <summary>Wait between frames so they come at <see cref="TargetFps"/>; off for benchmarks.</summary>
    public bool FrameCap { get; init; } = true;
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// When set, the canvas (720×1280) is saved here as PNG and the run ends with 0 once <see cref="ScreenshotAfterSeconds"/>
    /// have passed on the clock the scripted input runs by: unscaled time, so a paused game (an advertisement, a sign-in
    /// panel) can be pictured too.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAfterSeconds { get; init; }

    /// <summary>End the run with 0 after this many frames; 0 runs until the window is closed.</summary>
    public long MaxFrames { get; init; }

    /// <summary>Step the world by this fixed time each frame instead of the real frame time (repeatable runs).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Input events replayed at their times through the world's input, as the mouse and keyboard are.</summary>
    public IReadOnlyList<ScriptedInputEvent> ScriptedInput { get; init; } = [];

    /// <summary>Called once per frame after it is drawn and before it is shown (captures read this frame).</summary>
    public Action<WindowHost>? OnFrame { get; init; }

    /// <summary>Text renderer to draw with (shares its cache and counters); by default the host makes one.</summary>
    public TextRenderer? Text { get; init; }

    /// <summary>When the program started, for <see cref="WindowHost.TimeToFirstFrame"/>; by default the process start time.</summary>
    public DateTime? LaunchTimeUtc { get; init; }
}

/// <summary>
/// The desktop window: runs a <see cref="World"/> frame by frame and draws it. Each frame: mouse (standing in for a
/// finger, mapped from window to canvas pixels), keys, typed text and due scripted events are queued to the world's
/// input; the world steps by the real frame time (capped) or the fixed one; the frame is drawn into a 720×1280
/// canvas texture, which is shown letterboxed (black bars) in the resizable window. One window per process at a time;
/// <see cref="Run"/> blocks on the calling thread, which must be the only one touching the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>About five hours at 60 frames a second; a longer session stops recording rather than growing without end.</summary>
    public const int MaxRecordedFrames = 1 << 20;

    private static readonly object OpenGate = new();
    private static WindowHost? open;

    private readonly List<double> frameCpuMs = new();
    private readonly bool ownsText;
    private readonly ScriptedInputEvent[] script;
    private int scriptIndex;
    private WindowRenderer? renderer;
    private RenderTexture2D canvas;
    private bool canvasFresh;
    private bool running;
    private bool ran;
    private int? exitCode;
    private bool pointerDown;
    private Vector2 lastPointer = new(float.NaN);
    private bool cursorWasOnScreen;
    private double startUnscaled;
    private bool screenshotTaken;

    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowOptions();
        script = Options.ScriptedInput.OrderBy(e => e.AtSeconds).ToArray();
        ownsText = Options.Text == null;
        if (world.GetService<IClipboard>() == null) world.SetService<IClipboard>(new WindowClipboard());
        Text = Options.Text ?? new TextRenderer();
        // At start-up, so a missing ICU is reported when the game starts rather than noticed in wrapped text.
        _ = WordBreaks.System.LoadInBackground(world.Log);
    }

    public World World { get; }
    public WindowOptions Options { get; }
    public TextRenderer Text { get; }

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Time of each frame in milliseconds (the first <see cref="MaxRecordedFrames"/>): input, world step and drawing;
    /// with the frame cap off also the buffer swap (where a software GL finishes the frame's pixels), with it on
    /// without the swap, which then includes the wait for the next tick.
    /// </summary>
    public IReadOnlyList<double> FrameCpuMilliseconds => frameCpuMs;

    /// <summary>From launch to the first frame shown.</summary>
    public TimeSpan? TimeToFirstFrame { get; private set; }

    /// <summary>Where the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>Textures uploaded so far (sprites on first draw, each new text image, corner masks).</summary>
    public int TexturesUploaded => renderer?.TexturesUploaded ?? 0;

    /// <summary>
    /// Null when a window can be opened here, else the reason with the fix. The window library speaks X11 (XWayland
    /// under a Wayland session), so on Linux this connects to the X display once: a failed connection inside the
    /// window library would bring the process down instead of reporting.
    /// </summary>
    public static unsafe string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display: {NoDisplayException.Fix}"
                : $"no display: this Wayland session offers no X display (DISPLAY is unset); enable XWayland, or {NoDisplayException.Fix}";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library is missing: sudo apt-get install libx11-6";
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        // An X server resets when its last client leaves and refuses connections for that moment, so a display that
        // another program just let go of is asked again before it is reported missing.
        var connection = IntPtr.Zero;
        for (var attempt = 0; attempt < 4 && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(150 * attempt);
            fixed (byte* p = name) connection = openDisplay(p);
        }
        if (connection == IntPtr.Zero) return $"no display: cannot connect to X display '{display}'; {NoDisplayException.Fix}";
        closeDisplay(connection);
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
            return "the OpenGL library is missing: sudo apt-get install libgl1";
        return null;
    }

    /// <summary>Throws <see cref="NoDisplayException"/> when there is no display to open a window on.</summary>
    public static void EnsureDisplay()
    {
        if (DisplayProblem() is { } problem) throw new NoDisplayException(problem);
    }

    /// <summary>Ends the run after the current frame with <paramref name="code"/>.</summary>
    public void RequestExit(int code = 0) => exitCode ??= code;

    /// <summary>Resizes the window (the canvas is letterboxed into the new size from the next frame).</summary>
    public void SetWindowSize(int width, int height)
    {
        EnsureRunning();
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>
    /// Opens the window and runs until it is closed, <see cref="RequestExit"/> is called, the screenshot is saved or
    /// <see cref="WindowOptions.MaxFrames"/> is reached. Returns the exit code (0 for all of these).
    /// </summary>
    public int Run()
    {
        if (ran) throw new InvalidOperationException("a window host runs once");
        ran = true;
        EnsureDisplay();
        lock (OpenGate)
        {
            if (open != null) throw new InvalidOperationException("a window is already open in this process");
            open = this;
        }
        try
        {
            Open();
            return Loop();
        }
        finally
        {
            Close();
            lock (OpenGate) open = null;
        }
    }

    private void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        // The display can be resetting (its last client just left) between the check above and this connection.
        for (var attempt = 1; attempt <= 3 && !Raylib.IsWindowReady(); attempt++)
        {
            Raylib.CloseWindow();
            Thread.Sleep(250 * attempt);
            Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            throw new NoDisplayException($"no display: could not open a window on '{display}'; {NoDisplayException.Fix}");
        }
        running = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetTargetFPS(Options.FrameCap ? Math.Max(1, Options.TargetFps) : 0);
        canvas = Raylib.LoadRenderTexture((int)ScreenInfo.ReferenceWidth, (int)ScreenInfo.ReferenceHeight);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        renderer = new WindowRenderer(Text);
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        var lastFrameStart = clock.Elapsed.TotalSeconds;
        startUnscaled = World.Time.UnscaledTime;
        while (!Raylib.WindowShouldClose())
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            var real = (float)(frameStart - lastFrameStart);
            lastFrameStart = frameStart;
            var dt = Options.FixedFrameTime ?? Math.Clamp(real, 0f, TimeState.MaxFrameTime);

            Letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GatherInput(dt);
            World.Step(dt);

            DrawFrame();
            Rlgl.DrawRenderBatchActive();
            // With the cap on, ending the frame waits for the next tick, so the figure stops before it; with the cap
            // off nothing waits there and the buffer swap (where a software GL finishes drawing) is counted too.
            var drawnAt = clock.Elapsed.TotalSeconds;
            FrameCount++;

            if (Options.ScreenshotPath != null && !screenshotTaken && World.Time.UnscaledTime - startUnscaled + 1e-4 >= Options.ScreenshotAfterSeconds)
            {
                screenshotTaken = true;
                using var shot = CaptureCanvas();
                SavePng(shot, Options.ScreenshotPath);
                RequestExit(0);
            }
            Options.OnFrame?.Invoke(this);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            renderer!.EndFrame();
            var frameEnd = Options.FrameCap ? drawnAt : clock.Elapsed.TotalSeconds;
            if (frameCpuMs.Count < MaxRecordedFrames) frameCpuMs.Add((frameEnd - frameStart) * 1000.0);

            if (FrameCount == 1)
            {
                var launch = Options.LaunchTimeUtc ?? Process.GetCurrentProcess().StartTime.ToUniversalTime();
                TimeToFirstFrame = DateTime.UtcNow - launch;
            }
            if (Options.MaxFrames > 0 && FrameCount >= Options.MaxFrames) RequestExit(0);
            if (exitCode != null) return exitCode.Value;
        }
        return exitCode ?? 0;
    }

    // The canvas is drawn straight into the letterbox at the window's own scale: at the default 540×960 that is about
    // half the pixels of drawing 720×1280 and copying it, and a software GL pays per pixel. The 720×1280 canvas
    // texture is drawn only when a screenshot or a test asks for it (drawing never changes state).
    private void DrawFrame()
    {
        canvasFresh = false;
        renderer!.PreparePictures(World);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var box = Letterbox;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.X, box.Y, 0);
        Rlgl.Scalef(box.Scale, box.Scale, 1);
        renderer!.Target = box;
        Raylib.BeginScissorMode((int)MathF.Floor(box.X), (int)MathF.Floor(box.Y), (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        renderer.DrawWorld(World);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        renderer.Target = null;
        Rlgl.PopMatrix();
    }

    private void DrawCanvasTexture()
    {
        if (canvasFresh) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(canvas);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer!.DrawWorld(World);
        Raylib.EndTextureMode();
        canvasFresh = true;
    }

    private void GatherInput(float dt)
    {
        var input = World.Input;
        var mouse = Letterbox.WindowToCanvas(Raylib.GetMousePosition());
        var onScreen = Raylib.IsCursorOnScreen();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PushPointer(PointerPhase.Down, mouse);
            pointerDown = true;
        }
        else if ((pointerDown || onScreen) && mouse != lastPointer)
        {
            // A resting mouse moves too: hover follows it.
            input.PushPointer(PointerPhase.Move, mouse);
        }
        if (pointerDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.PushPointer(PointerPhase.Up, mouse);
            pointerDown = false;
        }
        if (!onScreen && !pointerDown && cursorWasOnScreen)
        {
            input.PushPointerLeave();
            // Coming back in at the very spot it left is news again.
            mouse = new Vector2(float.NaN);
        }
        cursorWasOnScreen = onScreen || pointerDown;
        lastPointer = mouse;

        foreach (var (raylibKey, key, repeats) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (repeats && Raylib.IsKeyPressedRepeat(raylibKey))) input.PushKey(key);
        }
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            input.PushText(char.ConvertFromUtf32(cp));
        }

        // Scripted events are due when the world's clock reaches them within this step.
        var elapsedAfterStep = World.Time.UnscaledTime - startUnscaled + dt;
        while (scriptIndex < script.Length && script[scriptIndex].AtSeconds <= elapsedAfterStep + 1e-6)
            script[scriptIndex++].Deliver(input);
    }

    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] KeyMap =
    [
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.F1, Key.F1, false),
        (KeyboardKey.F2, Key.F2, false),
        (KeyboardKey.F3, Key.F3, false),
        (KeyboardKey.F4, Key.F4, false),
        (KeyboardKey.L, Key.L, false),
    ];

    /// <summary>The canvas as last drawn (720×1280, opaque). Call from <see cref="WindowOptions.OnFrame"/>.</summary>
    public unsafe SKBitmap CaptureCanvas()
    {
        EnsureRunning();
        DrawCanvasTexture();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(canvas.Texture);
        try
        {
            // Render textures read back bottom-up.
            return ToBitmap(img, flip: true);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The whole window as drawn this frame, bars included. Call from <see cref="WindowOptions.OnFrame"/>.</summary>
    public unsafe SKBitmap CaptureWindow()
    {
        EnsureRunning();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            return ToBitmap(img, flip: false);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static unsafe SKBitmap ToBitmap(Image img, bool flip)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bmp = new SKBitmap(new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var src = (byte*)img.Data;
        var dst = (byte*)bmp.GetPixels();
        var row = img.Width * 4;
        for (var y = 0; y < img.Height; y++)
        {
            var from = src + (long)(flip ? img.Height - 1 - y : y) * row;
            var to = dst + (long)y * bmp.RowBytes;
            Buffer.MemoryCopy(from, to, row, row);
            for (var x = 3; x < row; x += 4) to[x] = 255;
        }
        return bmp;
    }

    /// <summary>Writes a bitmap as PNG, creating the folder when needed.</summary>
    public static void SavePng(SKBitmap bitmap, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private void EnsureRunning()
    {
        if (!running) throw new InvalidOperationException("the window is not open: call this from the frame callback");
    }

    private void Close()
    {
        if (!running) return;
        running = false;
        renderer?.Dispose();
        renderer = null;
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        if (ownsText) Text.Dispose();
    }
}
