using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// Runs a world without a window or GPU: a fixed frame time and injected pointer and key events, so scenes run in
/// tests and the simulator exactly as in the window.
/// </summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f)
{
    public World World { get; } = world;
    public float FrameTime { get; set; } = frameTime;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds (true) or the time runs out (false).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            using (World.Enter()) if (condition()) return true;
            World.Step(FrameTime);
        }
        using (World.Enter()) return condition();
    }

    public void PointerDown(Vector2 screen) => World.Input.PushPointer(PointerPhase.Down, screen);
    public void PointerMove(Vector2 screen) => World.Input.PushPointer(PointerPhase.Move, screen);
    public void PointerUp(Vector2 screen) => World.Input.PushPointer(PointerPhase.Up, screen);

    /// <summary>A press and release at one point, one frame apart.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>
    /// Press at a point and release there <paramref name="seconds"/> of unscaled time later (rounded up to whole
    /// frames), holding still; the release is delivered in its frame.
    /// </summary>
    public void Hold(Vector2 screen, float seconds)
    {
        PointerDown(screen);
        Step();
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
        Step(frames - 1);
        PointerUp(screen);
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        PointerUp(to);
        Step();
    }

    /// <summary>Canvas point of a world position through the main camera.</summary>
    public Vector2 ScreenOf(Vector2 worldPoint)
    {
        using var scope = World.Enter();
        return World.MainCamera?.WorldToScreen(worldPoint) ?? worldPoint;
    }
}
