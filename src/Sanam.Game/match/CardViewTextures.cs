/*
 * Builds the match's effect sprites in code with Skia instead of loading image files. Reading a
 * property forces its Lazy field; the factory from Make then allocates a transparent bitmap,
 * passes a canvas and the pixel size to the matching Draw method, and turns the result into a
 * Sprite. The Draw methods keep no state and can run in any order. Within each one the order
 * matters: fills and blurred glows go down first, crisp full-alpha shapes on top. Shapes are pure
 * white with varying alpha, so a tint alone decides the colour.
 */
using Sanam.Platform;
using SkiaSharp;

namespace Sanam.Game;

/// <summary>
/// Small white pictures of the board and its effects, drawn once per process on first use and tinted where they are
/// drawn: soft glows, rings, sparkles, streaks, shards, the glow frame of a card, the target reticle and the player
/// marker. Sprites are shared by every world.
/// </summary>
public static class LookTextures
{
    /// <summary>
    /// The two numbers are the bitmap's size in pixels. Most Draw methods work in fractions of it,
    /// so a new size rescales the shape; DrawSlotFrame and DrawPlayerMarker use fixed pixel margins
    /// and line widths, which do not follow.
    /// </summary>
    private static readonly Lazy<Sprite> SoftCircleSprite = Make("look/softcircle", 128, 128, DrawSoftCircle);
    private static readonly Lazy<Sprite> RingSprite = Make("look/ring", 192, 192, DrawRing);
    private static readonly Lazy<Sprite> SparkleSprite = Make("look/sparkle", 128, 128, DrawSparkle);
    private static readonly Lazy<Sprite> StreakSprite = Make("look/streak", 256, 48, DrawStreak);
    private static readonly Lazy<Sprite> ShardSprite = Make("look/shard", 64, 64, DrawShard);
    private static readonly Lazy<Sprite> CardGlowSprite = Make("look/cardglow", 160, 212, DrawCardGlow);
    private static readonly Lazy<Sprite> ReticleSprite = Make("look/reticle", 192, 192, DrawReticle);
    private static readonly Lazy<Sprite> SlotFrameSprite = Make("look/slotframe", 150, 206, DrawSlotFrame);
    private static readonly Lazy<Sprite> PlayerMarkerSprite = Make("look/playermarker", 320, 100, DrawPlayerMarker);

    public static Sprite SoftCircle => SoftCircleSprite.Value;
    public static Sprite Ring => RingSprite.Value;
    public static Sprite Sparkle => SparkleSprite.Value;
    public static Sprite Streak => StreakSprite.Value;
    public static Sprite Shard => ShardSprite.Value;

    /// <summary>A soft frame around a card; drawn 1.16 times the card's size, its inner edge lies under the card's edge.</summary>
    public static Sprite CardGlow => CardGlowSprite.Value;

    /// <summary>
    /// DrawCardGlow derives its inset from this number, so the picture follows a change here; code
    /// that draws the sprite must scale by the same factor or the rim leaves the card's edge.
    /// </summary>
    public const float CardGlowScale = 1.16f;

    public static Sprite Reticle => ReticleSprite.Value;
    public static Sprite SlotFrame => SlotFrameSprite.Value;
    public static Sprite PlayerMarker => PlayerMarkerSprite.Value;

    /// <summary>
    /// Lazy's default mode runs the factory under a lock, so threads racing for the first read get
    /// the same sprite. An exception in the factory is cached too and thrown again on each later
    /// read.
    /// </summary>
    private static Lazy<Sprite> Make(string name, int w, int h, Action<SKCanvas, int, int> draw) => new(() =>
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the bitmap is handed on, so drawing has ended by then. The
        // bitmap itself is not disposed here, as it goes to the sprite.
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, w, h);
        }
        return Sprite.FromBitmap(name, bmp);
    });

    /// <summary>
    /// The alpha is straight, not premultiplied; Skia premultiplies when it draws into the Premul
    /// bitmap.
    /// </summary>
    private static SKColor White(byte a) => new(255, 255, 255, a);

    private static void DrawSoftCircle(SKCanvas c, int w, int h)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
            [White(255), White(200), White(70), White(0)], [0f, 0.25f, 0.6f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(w / 2f, h / 2f, w / 2f, paint);
    }

    private static void DrawRing(SKCanvas c, int w, int h)
    {
        // At 192 pixels the glow's stroke ends 83.5 pixels from the centre, leaving 12.5 to the
        // border, just over two blur sigmas (5.76 each).
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.03f);
        using var glow = new SKPaint { Color = White(170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.07f, MaskFilter = blur };
        c.DrawCircle(w / 2f, h / 2f, w * 0.4f, glow);
        using var line = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.03f };
        c.DrawCircle(w / 2f, h / 2f, w * 0.4f, line);
    }

    private static void DrawSparkle(SKCanvas c, int w, int h)
    {
        DrawSoftCircleAt(c, w / 2f, h / 2f, w * 0.28f, 150);
        // r is the reach of the four points, k how far the control points sit from the centre. A
        // small k pulls the sides inward: at 128 pixels a side's midpoint lies 19.8 pixels off
        // centre on both axes, against 30.7 for a straight side, which k = r / 2 would give.
        float cx = w / 2f, cy = h / 2f, r = w * 0.48f, k = w * 0.07f;
        using var path = new SKPathBuilder();
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + k, cy - k, cx + r, cy);
        path.QuadTo(cx + k, cy + k, cx, cy + r);
        path.QuadTo(cx - k, cy + k, cx - r, cy);
        path.QuadTo(cx - k, cy - k, cx, cy - r);
        path.Close();
        using var paint = new SKPaint { Color = White(255), IsAntialias = true };
        using (var shape = path.Detach()) c.DrawPath(shape, paint);
    }

    /// <summary>
    /// Fades linearly from the given alpha to 0 at r, so alpha 150 is 75 halfway out;
    /// DrawSoftCircle has extra stops instead.
    /// </summary>
    private static void DrawSoftCircleAt(SKCanvas c, float x, float y, float r, byte alpha)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [White(alpha), White(0)], [0f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(x, y, r, paint);
    }

    private static void DrawStreak(SKCanvas c, int w, int h)
    {
        // A blade of light: bright and thin in the middle, fading and tapering to both tips.
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.12f);
        using var soft = new SKPaint { Color = White(150), IsAntialias = true, MaskFilter = blur };
        c.DrawOval(new SKRect(w * 0.04f, h * 0.22f, w * 0.96f, h * 0.78f), soft);
        using var path = new SKPathBuilder();
        path.MoveTo(w * 0.02f, h / 2f);
        // A quadratic curve reaches only halfway to its control point: with h = 48 the control
        // lies at 9.6 but the edge peaks at 16.8, making the core 14.4 pixels thick at its middle.
        path.QuadTo(w * 0.5f, h * 0.2f, w * 0.98f, h / 2f);
        path.QuadTo(w * 0.5f, h * 0.8f, w * 0.02f, h / 2f);
        path.Close();
        using var core = new SKPaint { Color = White(255), IsAntialias = true };
        using (var shape = path.Detach()) c.DrawPath(shape, core);
    }

    private static void DrawShard(SKCanvas c, int w, int h)
    {
        using var path = new SKPathBuilder();
        // Three unequal sides make the splinter look irregular; the corners stay inside the bitmap
        // so none is cut off.
        path.MoveTo(w * 0.5f, h * 0.04f);
        path.LineTo(w * 0.92f, h * 0.7f);
        path.LineTo(w * 0.3f, h * 0.96f);
        path.Close();
        using var paint = new SKPaint { Color = White(255), IsAntialias = true };
        using (var shape = path.Detach()) c.DrawPath(shape, paint);
    }

    private static void DrawCardGlow(SKCanvas c, int w, int h)
    {
        // The card covers the middle 1/1.16 of the picture: the glow shows as a soft rim around it.
        var inset = w * (1 - 1 / CardGlowScale) / 2f;
        // The vertical inset is scaled by h / w (about 14.6 for 212), so the height shrinks by the
        // same 1.16 as the width. Strokes are centred on this rectangle, half inside the card's
        // edge and half outside.
        var rect = new SKRect(inset, inset * h / w, w - inset, h - inset * h / w);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, inset * 0.45f);
        using var paint = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = inset * 1.1f, MaskFilter = blur };
        c.DrawRoundRect(rect, w * 0.07f, w * 0.07f, paint);
        using var line = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = inset * 0.35f };
        c.DrawRoundRect(rect, w * 0.06f, w * 0.06f, line);
    }

    private static void DrawReticle(SKCanvas c, int w, int h)
    {
        // A sight: a glowing ring with four notches and a dot, read as "this one" over a slot or a player.
        float cx = w / 2f, cy = h / 2f;
        DrawSoftCircleAt(c, cx, cy, w * 0.48f, 110);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.02f);
        using var glow = new SKPaint { Color = White(190), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.09f, MaskFilter = blur };
        c.DrawCircle(cx, cy, w * 0.3f, glow);
        using var ring = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.05f };
        c.DrawCircle(cx, cy, w * 0.3f, ring);
        using var notch = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.05f, StrokeCap = SKStrokeCap.Round };
        // Each notch runs from 0.2w to 0.44w and so crosses the ring at 0.3w. Round caps add half
        // the stroke: at 192 pixels the outer end reaches 89.3 of the 96 available.
        c.DrawLine(cx, cy - w * 0.44f, cx, cy - w * 0.2f, notch);
        c.DrawLine(cx, cy + w * 0.2f, cx, cy + w * 0.44f, notch);
        c.DrawLine(cx - w * 0.44f, cy, cx - w * 0.2f, cy, notch);
        c.DrawLine(cx + w * 0.2f, cy, cx + w * 0.44f, cy, notch);
        using var dot = new SKPaint { Color = White(255), IsAntialias = true };
        c.DrawCircle(cx, cy, w * 0.07f, dot);
    }

    private static void DrawSlotFrame(SKCanvas c, int w, int h)
    {
        // The 6 pixel margin leaves room for the outer half of the 7 pixel glow stroke, 3.5
        // pixels, and part of its blur.
        var rect = new SKRect(6, 6, w - 6, h - 6);
        using var fill = new SKPaint { Color = White(60), IsAntialias = true };
        c.DrawRoundRect(rect, w * 0.08f, w * 0.08f, fill);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
        using var glow = new SKPaint { Color = White(200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, MaskFilter = blur };
        c.DrawRoundRect(rect, w * 0.08f, w * 0.08f, glow);
        using var line = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(rect, w * 0.08f, w * 0.08f, line);
    }

    private static void DrawPlayerMarker(SKCanvas c, int w, int h)
    {
        var rect = new SKRect(8, 8, w - 8, h - 8);
        // Half the rectangle's height, 42 for h = 100, which makes the short ends full
        // semicircles. The 16 is twice the 8 pixel margin above; change them together.
        var r = (h - 16) / 2f;
        using var fill = new SKPaint { Color = White(70), IsAntialias = true };
        c.DrawRoundRect(rect, r, r, fill);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
        using var glow = new SKPaint { Color = White(220), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, MaskFilter = blur };
        c.DrawRoundRect(rect, r, r, glow);
        using var line = new SKPaint { Color = White(255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f };
        c.DrawRoundRect(rect, r, r, line);
    }
}
