namespace Sanam.Platform;

/// <summary>
/// Frame time of one world. Game time advances by <see cref="DeltaTime"/> = unscaled frame time × <see cref="TimeScale"/>
/// (0 pauses it; a negative or non-finite scale counts as 0); countdowns and delayed calls use game time, gestures
/// unscaled time.
/// </summary>
public sealed class TimeState
{
    /// <summary>
    /// The longest step one frame may advance game time by. The window plays a longer frame (a stall, a drag of the
    /// window, a debugger) as one of this length, as game engines do, so the game slows for a moment rather than
    /// leaping; tools that step worlds themselves refuse longer steps, since a game stepped more coarsely than any
    /// window steps it is not the game players get (at steps of a second some matches never end).
    /// </summary>
    public const float MaxFrameTime = 0.1f;

    private double gameTime;
    private double unscaledTime;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float GameTime => (float)gameTime;
    public double GameTimeAsDouble => gameTime;
    public double UnscaledTime => unscaledTime;
    public long FrameCount { get; internal set; }

    // A bad frame time or scale would poison game time for good (every later delayed call would never fall due).
    internal static float Sane(float unscaled) => !float.IsFinite(unscaled) || unscaled < 0 ? 0 : unscaled;

    /// <summary>The game frame time a frame of this unscaled time would have.</summary>
    internal float DeltaFor(float unscaled) => Sane(unscaled) * (float.IsFinite(TimeScale) && TimeScale > 0 ? TimeScale : 0f);

    internal void Advance(float unscaled)
    {
        unscaled = Sane(unscaled);
        UnscaledDeltaTime = unscaled;
        DeltaTime = DeltaFor(unscaled);
        gameTime += DeltaTime;
        unscaledTime += unscaled;
    }
}

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static float GameTime => World.Current.Time.GameTime;
    public static long FrameCount => World.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }
}
