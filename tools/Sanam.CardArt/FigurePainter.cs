using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>A design's figures, drawn once from the font before the pictures are painted in parallel.</summary>
internal sealed record FigureImages(SKImage Main, SKImage? Accent);

/// <summary>
/// Sets a design's figure into its illustration: a contact shadow on the ground, an aura in the scene's halo colour,
/// a drop shadow, then the figure itself lit from above like the backdrop, and the accent beside it with the same
/// treatment. Without the shadow and the light the glyph would look pasted onto the scenery.
/// </summary>
internal static class FigurePainter
{
    // The longest side of a main figure at scale 1: large enough to read on a hand-sized tile, small enough to keep
    // clear of the cost plate and the type medallion that overlap the window's top corners.
    private const float MainSize = 196;
    private const float AccentSize = 86;

    private static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);

    public static void Draw(SKCanvas canvas, CardFigure figure, FigureImages images, ArtScene scene)
    {
        var main = Fit(images.Main, MainSize * figure.Scale, 290, 240);
        SKRect? accent = null;
        if (images.Accent != null)
        {
            var size = Fit(images.Accent, AccentSize * figure.AccentScale, 140, 140);
            var at = AccentCentre(figure.AccentAt, main, size);
            size.Offset(at.X, at.Y);
            accent = size;
        }

        // The pair is centred as one group, then kept inside the window.
        var group = accent is { } a ? SKRect.Union(main, a) : main;
        var art = SKRect.Inflate(CardLayout.Art, -10, -12);
        var dx = Math.Clamp(scene.Centre.X - group.MidX, art.Left - group.Left, Math.Max(art.Left - group.Left, art.Right - group.Right));
        var dy = Math.Clamp(scene.Centre.Y - group.MidY, art.Top - group.Top, Math.Max(art.Top - group.Top, art.Bottom - group.Bottom));
        main.Offset(dx, dy);

        GroundShadow(canvas, main);
        Aura(canvas, images.Main, main, figure.Flip, scene.HaloColour, 1);
        Shadow(canvas, images.Main, main, figure.Flip, MainSize * figure.Scale);
        Lit(canvas, images.Main, main, figure.Flip, figure.Main, scene);

        if (images.Accent != null && accent is { } place && figure.Accent != null)
        {
            place.Offset(dx, dy);
            Aura(canvas, images.Accent, place, false, scene.HaloColour, 0.7f);
            Shadow(canvas, images.Accent, place, false, AccentSize * figure.AccentScale);
            Lit(canvas, images.Accent, place, false, figure.Accent, scene);
        }
    }

    /// <summary>A rectangle centred on the origin with the image's proportions, its longest side <paramref name="size"/>.</summary>
    private static SKRect Fit(SKImage image, float size, float maxWidth, float maxHeight)
    {
        var k = size / Math.Max(image.Width, image.Height);
        k = Math.Min(k, Math.Min(maxWidth / image.Width, maxHeight / image.Height));
        var w = image.Width * k;
        var h = image.Height * k;
        return new SKRect(-w / 2, -h / 2, w / 2, h / 2);
    }

    /// <summary>
    /// Where the accent's centre goes relative to the main figure's centre. Emoji are roundish, so a diagonal accent
    /// sits in the empty corner of the main box; a straight one overlaps its edge a little, as a crown sits on a head.
    /// </summary>
    private static SKPoint AccentCentre(AccentPlace place, SKRect main, SKRect accent)
    {
        var (ux, uy) = place switch
        {
            AccentPlace.Top => (0, -1),
            AccentPlace.Bottom => (0, 1),
            AccentPlace.Left => (-1, 0),
            AccentPlace.Right => (1, 0),
            AccentPlace.TopLeft => (-1, -1),
            AccentPlace.TopRight => (1, -1),
            AccentPlace.BottomLeft => (-1, 1),
            _ => (1, 1),
        };
        if (ux != 0 && uy != 0)
            return new SKPoint(ux * main.Width / 2 * 0.8f, uy * main.Height / 2 * 0.8f);
        return new SKPoint(ux * (main.Width / 2 + accent.Width * 0.2f), uy * (main.Height / 2 + accent.Height * 0.2f));
    }

    private static void GroundShadow(SKCanvas canvas, SKRect figure)
    {
        using var paint = Fill(new SKColor(0, 0, 0, 120));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7);
        var rx = figure.Width * 0.36f;
        canvas.DrawOval(figure.MidX, figure.Bottom - figure.Height * 0.02f, rx, Math.Max(6, rx * 0.16f), paint);
    }

    private static void Aura(SKCanvas canvas, SKImage image, SKRect rect, bool flip, SKColor halo, float strength)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            ColorFilter = SKColorFilter.CreateBlendMode(Alpha(Lighten(halo, 0.25f), (byte)(150 * strength)), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(9, 9),
        };
        Image(canvas, image, rect, flip, paint);
    }

    private static void Shadow(SKCanvas canvas, SKImage image, SKRect rect, bool flip, float size)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 0, 0, 120), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(5, 5),
        };
        var offset = rect;
        offset.Offset(size * 0.03f, size * 0.045f);
        Image(canvas, image, offset, flip, paint);
    }

    /// <summary>The figure with its tint, then, on its own pixels only, the scene's light from above and shade below.</summary>
    private static void Lit(SKCanvas canvas, SKImage image, SKRect rect, bool flip, FigureGlyph glyph, ArtScene scene)
    {
        canvas.SaveLayer(SKRect.Inflate(rect, 2, 2), null);
        using (var paint = new SKPaint { IsAntialias = true, ColorFilter = Recolour(glyph) })
            Image(canvas, image, rect, flip, paint);
        using (var light = Fill(Linear(0, rect.Top, 0, rect.Bottom,
            [Alpha(Lighten(scene.HaloColour, 0.5f), 30), Alpha(scene.HaloColour, 0), new SKColor(0, 0, 0, 0), Alpha(Darken(scene.SkyTop, 0.6f), 80)],
            [0f, 0.35f, 0.6f, 1f])))
        {
            light.BlendMode = SKBlendMode.SrcATop;
            canvas.DrawRect(rect, light);
        }
        canvas.Restore();
    }

    private static void Image(SKCanvas canvas, SKImage image, SKRect rect, bool flip, SKPaint paint)
    {
        if (!flip)
        {
            canvas.DrawImage(image, rect, Smooth, paint);
            return;
        }
        canvas.Save();
        canvas.Translate(rect.MidX, 0);
        canvas.Scale(-1, 1);
        canvas.DrawImage(image, new SKRect(-rect.Width / 2, rect.Top, rect.Width / 2, rect.Bottom), Smooth, paint);
        canvas.Restore();
    }

    private static SKColorFilter? Recolour(FigureGlyph glyph)
    {
        var turn = glyph.Hue != 0 ? HueTurn(glyph.Hue) : null;
        var tint = glyph.Tint is { } colour ? Tint(colour, glyph.TintStrength) : null;
        if (turn != null && tint != null)
        {
            using (turn)
            using (tint)
                return SKColorFilter.CreateCompose(tint, turn);
        }
        return turn ?? tint;
    }

    /// <summary>Turns hues by <paramref name="degrees"/> around the luminance axis, so a green dragon becomes a red one as vivid.</summary>
    private static SKColorFilter HueTurn(float degrees)
    {
        var cos = MathF.Cos(degrees * MathF.PI / 180);
        var sin = MathF.Sin(degrees * MathF.PI / 180);
        return SKColorFilter.CreateColorMatrix(
        [
            0.213f + cos * 0.787f - sin * 0.213f, 0.715f - cos * 0.715f - sin * 0.715f, 0.072f - cos * 0.072f + sin * 0.928f, 0, 0,
            0.213f - cos * 0.213f + sin * 0.143f, 0.715f + cos * 0.285f + sin * 0.140f, 0.072f - cos * 0.072f - sin * 0.283f, 0, 0,
            0.213f - cos * 0.213f - sin * 0.787f, 0.715f - cos * 0.715f + sin * 0.715f, 0.072f + cos * 0.928f + sin * 0.072f, 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    /// <summary>
    /// Recolours toward <paramref name="tint"/> while keeping the figure's light and shade: each channel becomes the
    /// pixel's luminance times twice the tint (mid grey maps to the tint itself), blended with the original colour.
    /// </summary>
    private static SKColorFilter Tint(SKColor tint, float strength)
    {
        float[] luma = [0.2126f, 0.7152f, 0.0722f];
        var matrix = new float[20];
        float[] channel = [tint.Red / 255f, tint.Green / 255f, tint.Blue / 255f];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
                matrix[row * 5 + col] = strength * 2 * channel[row] * luma[col] + (row == col ? 1 - strength : 0);
        }
        matrix[18] = 1;
        return SKColorFilter.CreateColorMatrix(matrix);
    }
}
