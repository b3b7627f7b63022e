using System.Globalization;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Sanam.CardArt;

/// <summary>
/// The colour emoji font the figures come from, found through fontconfig by family name so no install path is baked
/// in. Only this tool reads it: the pictures it draws are committed, and the game never needs the font.
/// </summary>
internal sealed class EmojiFont : IDisposable
{
    public const string Family = "Noto Color Emoji";

    // The font's colour glyphs are bitmaps made for this size; drawing them at it copies pixels one to one, and
    // the painter does the one resampling to the card with a filter of its choosing.
    private const float NativeSize = 109;
    // Room enough that no glyph of the font can reach the edge at that size; one that does is reported, not cut.
    private const int Canvas = 256;

    private readonly SKTypeface _typeface;
    private readonly SKShaper _shaper;
    private readonly SKFont _font;

    private EmojiFont(SKTypeface typeface)
    {
        _typeface = typeface;
        _shaper = new SKShaper(typeface);
        _font = new SKFont(typeface, NativeSize) { Subpixel = false, Edging = SKFontEdging.Antialias };
    }

    /// <summary>The installed font, or null with the reason in <paramref name="error"/>.</summary>
    public static EmojiFont? Find(out string error) => Find(Family, out error);

    public static EmojiFont? Find(string family, out string error)
    {
        var typeface = SKFontManager.Default.MatchFamily(family);
        // Font managers may answer with some fallback family instead of nothing; that would draw the wrong glyphs.
        if (typeface == null || !string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            typeface?.Dispose();
            error = $"the colour emoji font \"{family}\" is not installed (fontconfig has no such family); "
                + "install it with: apt-get install fonts-noto-color-emoji";
            return null;
        }
        error = "";
        return new EmojiFont(typeface);
    }

    /// <summary>
    /// Draws one figure at the font's own size, cropped to its visible pixels. A code point the font lacks, or a
    /// sequence it does not join into one glyph, is a problem: the card would otherwise show a blank box or two
    /// half-figures.
    /// </summary>
    public SKImage? Render(FigureGlyph glyph, string where, List<string> problems)
    {
        var missing = new List<string>();
        foreach (var rune in glyph.Text.EnumerateRunes())
        {
            // The joiner and variation selectors are consumed by shaping and have no glyph of their own to look up.
            if (rune.Value is 0x200D or >= 0xFE00 and <= 0xFE0F)
                continue;
            if (_font.GetGlyph(rune.Value) == 0)
                missing.Add("U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture));
        }
        if (missing.Count > 0)
        {
            problems.Add($"{where}: figure {glyph.Label}: the font has no glyph for {string.Join(", ", missing)}");
            return null;
        }

        var shaped = _shaper.Shape(glyph.Text, _font);
        if (shaped.Codepoints.Length != 1 || shaped.Codepoints[0] == 0)
        {
            problems.Add($"{where}: figure {glyph.Label}: the font does not join it into one glyph (it shapes to {shaped.Codepoints.Length})");
            return null;
        }

        var info = new SKImageInfo(Canvas, Canvas, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var builder = new SKTextBlobBuilder();
            var run = builder.AllocatePositionedRun(_font, 1);
            run.Glyphs[0] = (ushort)shaped.Codepoints[0];
            run.Positions[0] = new SKPoint(0, 0);
            using var blob = builder.Build();
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawText(blob, (Canvas - shaped.Width) / 2, Canvas * 0.7f, paint);
        }

        var bounds = OpaqueBounds(bitmap);
        if (bounds.IsEmpty)
        {
            problems.Add($"{where}: figure {glyph.Label}: the font draws nothing for it");
            return null;
        }
        if (bounds.Left == 0 || bounds.Top == 0 || bounds.Right == Canvas || bounds.Bottom == Canvas)
        {
            problems.Add($"{where}: figure {glyph.Label}: the glyph is larger than this font's figures should be");
            return null;
        }
        using var cropped = new SKBitmap(new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!bitmap.ExtractSubset(cropped, bounds))
            throw new InvalidOperationException("cropping a figure failed");
        return SKImage.FromBitmap(cropped.Copy());
    }

    private static SKRectI OpaqueBounds(SKBitmap bitmap)
    {
        var pixels = bitmap.GetPixelSpan();
        int left = bitmap.Width, top = bitmap.Height, right = -1, bottom = -1;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (pixels[(y * bitmap.Width + x) * 4 + 3] == 0)
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        return right < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }

    public void Dispose()
    {
        _font.Dispose();
        _shaper.Dispose();
        _typeface.Dispose();
    }
}
