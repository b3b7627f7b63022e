using SkiaSharp;

namespace Sanam.CardArt;

/// <summary>Canvas, paint and colour helpers shared by the front and back painters.</summary>
internal static class CardPainter
{
    public const int Width = 400;
    public const int Height = 560;

    public static SKBitmap NewBitmap() => new(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));

    private static readonly byte[] SixBitLevels = BuildLevels(6);

    private static byte[] BuildLevels(int bits)
    {
        var top = (1 << bits) - 1;
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
            table[i] = (byte)Math.Round(Math.Round(i * top / 255.0) * 255.0 / top);
        return table;
    }

    /// <summary>
    /// PNG bytes of the picture. Channels are first rounded to 64 levels: on the soft gradients that make up most
    /// of a card the difference cannot be seen, yet it turns the low-bit noise of every pixel into long runs and
    /// roughly halves the file. Maximum zlib effort with every row filter tried: the pictures are drawn once and
    /// loaded on every start.
    /// </summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using (bitmap)
        {
            var pixels = bitmap.GetPixelSpan();
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = SixBitLevels[pixels[i]];
            using var pixmap = bitmap.PeekPixels();
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9));
            return data?.ToArray() ?? throw new InvalidOperationException("PNG encoding failed");
        }
    }

    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKPaint Stroke(SKShader shader, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Shader = shader, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, SKShaderTileMode.Clamp);

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float radius, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float radius, SKColor[] colors, float[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>A polished-metal look for a vertical span: highlight, body, shade and a bounced light at the foot.</summary>
    public static SKShader Metal(float top, float bottom, SKColor color) =>
        Linear(0, top, 0, bottom,
            [Lighten(color, 0.55f), Lighten(color, 0.15f), color, Darken(color, 0.45f), Lighten(color, 0.1f)],
            [0f, 0.3f, 0.55f, 0.85f, 1f]);

    /// <summary>HSV with hue in degrees (wrapped) and saturation, value in 0..1.</summary>
    public static SKColor Hsv(float hue, float saturation, float value, byte alpha = 255)
    {
        hue %= 360f;
        if (hue < 0)
            hue += 360f;
        return SKColor.FromHsv(hue, Math.Clamp(saturation, 0, 1) * 100f, Math.Clamp(value, 0, 1) * 100f, alpha);
    }

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKColor Alpha(SKColor c, byte alpha) => c.WithAlpha(alpha);

    /// <summary>A soft shadow of <paramref name="path"/>, offset and blurred, drawn before the shape itself.</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dx, float dy, float blur, byte alpha)
    {
        using var paint = Fill(new SKColor(0, 0, 0, alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>A blurred coloured halo around a point.</summary>
    public static void Glow(SKCanvas canvas, float cx, float cy, float radius, SKColor color)
    {
        using var paint = Fill(Radial(cx, cy, radius, color, color.WithAlpha((byte)(color.Alpha / 3)), color.WithAlpha(0)));
        canvas.DrawCircle(cx, cy, radius, paint);
    }

    public static void DrawShaded(SKCanvas canvas, SKPath path, SKShader fill, SKColor outline, float outlineWidth, float shadow = 6)
    {
        if (shadow > 0)
            Shadow(canvas, path, shadow * 0.4f, shadow, shadow, 110);
        using (var paint = Fill(fill))
            canvas.DrawPath(path, paint);
        if (outlineWidth > 0)
        {
            using var stroke = Stroke(outline, outlineWidth);
            canvas.DrawPath(path, stroke);
        }
    }

    /// <summary>A four-point sparkle.</summary>
    public static SKPath Sparkle(float cx, float cy, float r) => Build(b =>
    {
        b.MoveTo(cx, cy - r);
        b.QuadTo(cx, cy, cx + r, cy);
        b.QuadTo(cx, cy, cx, cy + r);
        b.QuadTo(cx, cy, cx - r, cy);
        b.QuadTo(cx, cy, cx, cy - r);
        b.Close();
    });

    /// <summary>A regular star polygon with <paramref name="points"/> tips; the first tip points up when rotation is 0.</summary>
    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float rotation = 0) => Build(b =>
    {
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0)
                b.MoveTo(x, y);
            else
                b.LineTo(x, y);
        }
        b.Close();
    });

    public static SKPath Polygon(float cx, float cy, int sides, float r, float rotation = 0) => Star(cx, cy, sides, r, r * MathF.Cos(MathF.PI / sides), rotation);
}
