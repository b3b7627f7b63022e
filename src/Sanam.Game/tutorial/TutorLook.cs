using Sanam.Platform;
using SkiaSharp;

namespace Sanam.Game;

/// <summary>
/// The lesson's own drawn pieces: the tutor (a little flame spirit on a round badge), drawn once per process and
/// shared by every world.
/// </summary>
public static class TutorLook
{
    private static readonly Lazy<Sprite> TutorSprite = new(() => Draw("tutorial/tutor", 256, DrawTutor));

    public static Sprite Tutor => TutorSprite.Value;

    private static Sprite Draw(string name, int size, Action<SKCanvas, float> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, size);
        }
        return Sprite.FromBitmap(name, bmp);
    }

    private static void DrawTutor(SKCanvas c, float s)
    {
        var cx = s / 2f;
        // The badge: a deep blue disc with a gold rim.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(cx, s * 0.42f), s * 0.5f,
                   [new SKColor(70, 84, 160), new SKColor(30, 34, 78)], [0f, 1f], SKShaderTileMode.Clamp))
        using (var disc = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawCircle(cx, cx, s * 0.47f, disc);
        using (var rim = new SKPaint { Color = new SKColor(250, 204, 90), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.035f })
            c.DrawCircle(cx, cx, s * 0.47f, rim);

        // The spirit: a flame whose tip leans a little, warm at the heart and pale at the edge.
        using var flame = new SKPathBuilder();
        flame.MoveTo(cx + s * 0.05f, s * 0.12f);
        flame.CubicTo(cx + s * 0.12f, s * 0.28f, cx + s * 0.30f, s * 0.38f, cx + s * 0.28f, s * 0.60f);
        flame.CubicTo(cx + s * 0.26f, s * 0.78f, cx + s * 0.12f, s * 0.86f, cx, s * 0.86f);
        flame.CubicTo(cx - s * 0.12f, s * 0.86f, cx - s * 0.26f, s * 0.78f, cx - s * 0.28f, s * 0.60f);
        flame.CubicTo(cx - s * 0.30f, s * 0.42f, cx - s * 0.10f, s * 0.36f, cx + s * 0.05f, s * 0.12f);
        flame.Close();
        using (var path = flame.Detach())
        {
            using var glowBlur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.04f);
            using (var glow = new SKPaint { Color = new SKColor(255, 170, 60, 170), IsAntialias = true, MaskFilter = glowBlur })
                c.DrawPath(path, glow);
            using var body = SKShader.CreateLinearGradient(new SKPoint(cx, s * 0.12f), new SKPoint(cx, s * 0.86f),
                [new SKColor(255, 236, 150), new SKColor(255, 176, 70), new SKColor(240, 110, 50)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            using var fill = new SKPaint { Shader = body, IsAntialias = true };
            c.DrawPath(path, fill);
        }

        // Face: two bright eyes with a glint, rosy cheeks and a smile.
        using (var eye = new SKPaint { Color = new SKColor(50, 30, 40), IsAntialias = true })
        {
            c.DrawOval(cx - s * 0.095f, s * 0.60f, s * 0.035f, s * 0.05f, eye);
            c.DrawOval(cx + s * 0.095f, s * 0.60f, s * 0.035f, s * 0.05f, eye);
        }
        using (var glint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            c.DrawCircle(cx - s * 0.083f, s * 0.585f, s * 0.013f, glint);
            c.DrawCircle(cx + s * 0.107f, s * 0.585f, s * 0.013f, glint);
        }
        using (var cheek = new SKPaint { Color = new SKColor(240, 90, 90, 120), IsAntialias = true })
        {
            c.DrawOval(cx - s * 0.16f, s * 0.68f, s * 0.035f, s * 0.022f, cheek);
            c.DrawOval(cx + s * 0.16f, s * 0.68f, s * 0.035f, s * 0.022f, cheek);
        }
        using (var smile = new SKPaint
        {
            Color = new SKColor(90, 40, 40),
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = s * 0.018f,
            StrokeCap = SKStrokeCap.Round,
        })
        {
            using var mouth = new SKPathBuilder();
            mouth.MoveTo(cx - s * 0.06f, s * 0.70f);
            mouth.QuadTo(cx, s * 0.755f, cx + s * 0.06f, s * 0.70f);
            using var m = mouth.Detach();
            c.DrawPath(m, smile);
        }
        // A scholar's band across the brow, the tutor's mark.
        using (var band = new SKPaint { Color = new SKColor(70, 86, 150), IsAntialias = true })
            c.DrawRoundRect(new SKRect(cx - s * 0.22f, s * 0.475f, cx + s * 0.22f, s * 0.515f), s * 0.02f, s * 0.02f, band);
        using (var gem = new SKPaint { Color = new SKColor(120, 210, 250), IsAntialias = true })
            c.DrawCircle(cx, s * 0.495f, s * 0.028f, gem);
    }
}

/// <summary>
/// A soft pulsing glow behind a tutorial card while it waits to be dragged, so the card the page means stands out.
/// </summary>
public sealed class TutorialCardGlow : Component
{
    public CardTutorial? card;
    public SpriteRenderer? glow;
    private float time;

    protected override void Update()
    {
        if (card == null || glow == null) return;
        var waiting = card.dragController is { DragEnabled: true } && card.myCollider is { Enabled: true } && !card.isUserMoveCard;
        glow.Enabled = waiting;
        if (!waiting) return;
        time += World.Time.DeltaTime;
        var a = 0.55f + 0.45f * MathF.Sin(time * 4f);
        glow.Color = new Color(255, 214, 90, (byte)(120 + 120 * a));
    }
}
