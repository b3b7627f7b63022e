namespace Sanam.Platform;

/// <summary>Frame time of one world. Game time is scaled by <see cref="TimeScale"/>; countdowns use <see cref="DeltaTime"/>.</summary>
public sealed class TimeState
{
    private double gameTime;
    private double unscaledTime;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float GameTime => (float)gameTime;
    public double GameTimeAsDouble => gameTime;
    public double UnscaledTime => unscaledTime;
    public long FrameCount { get; internal set; }

    internal void Advance(float unscaled)
    {
        if (float.IsNaN(unscaled) || unscaled < 0) unscaled = 0;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * Math.Max(0f, TimeScale);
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
