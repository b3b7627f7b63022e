using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// Where the 720×1280 portrait canvas sits in a window of any size: scaled to fit whole, centred, with black bars on
/// the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Scale)
{
    public float Width => ScreenInfo.ReferenceWidth * Scale;
    public float Height => ScreenInfo.ReferenceHeight * Scale;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0);
        var scale = MathF.Min(windowWidth / ScreenInfo.ReferenceWidth, windowHeight / ScreenInfo.ReferenceHeight);
        var w = ScreenInfo.ReferenceWidth * scale;
        var h = ScreenInfo.ReferenceHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), scale);
    }

    /// <summary>A window pixel as a canvas pixel (outside the canvas when the point is on a bar).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((window.X - X) / Scale, (window.Y - Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + canvas.Y * Scale);
}
