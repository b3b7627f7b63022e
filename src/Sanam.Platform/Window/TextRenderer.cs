using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Sanam.Platform;

/// <summary>No installed font can draw Thai; the message says what to install.</summary>
public sealed class MissingThaiFontException(string message) : Exception(message)
{
    public const string Fix = "sudo apt-get install fonts-thai-tlwg";

    internal static MissingThaiFontException Create() =>
        new($"No font that can draw Thai is installed. Install one with: {Fix}");
}

/// <summary>What a piece of text is rasterised as: everything but its colour, which is applied when it is drawn.</summary>
/// <param name="Text">The text; line feeds start new lines.</param>
/// <param name="Size">Font size in pixels.</param>
/// <param name="Bold">The bold face (or an emboldened regular one when the family has no bold).</param>
/// <param name="Outline">A dark outline behind the glyphs.</param>
/// <param name="WrapWidth">Lines wrap to this width in pixels; 0 never wraps.</param>
/// <param name="Align">How lines of different widths line up inside the block.</param>
public readonly record struct TextKey(string Text, float Size, bool Bold = false, bool Outline = false, float WrapWidth = 0,
    TextAlign Align = TextAlign.Left)
{
    /// <summary>The key with its size and width rounded, so nearly equal requests share one image.</summary>
    public TextKey Normalised() => this with
    {
        Text = Text ?? "",
        Size = MathF.Max(1f, MathF.Round(Size * 4f) / 4f),
        WrapWidth = WrapWidth <= 0 ? 0 : MathF.Round(WrapWidth),
    };
}

/// <summary>
/// A rasterised text block: white glyphs (and black outline) on transparent, premultiplied RGBA, to be tinted when
/// drawn. The layout box (lines times line height, widest line wide) sits at <see cref="OriginX"/>,
/// <see cref="OriginY"/> in the bitmap; ink may reach outside it (marks above the first line, outlines).
/// </summary>
public sealed class TextImage
{
    internal TextImage(TextKey key, SKBitmap bitmap, float originX, float originY, TextLayout layout)
    {
        Key = key;
        Bitmap = bitmap;
        OriginX = originX;
        OriginY = originY;
        Layout = layout;
    }

    public TextKey Key { get; }
    public SKBitmap Bitmap { get; }
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;
    public float OriginX { get; }
    public float OriginY { get; }
    public TextLayout Layout { get; }
    public float LayoutWidth => Layout.Width;
    public float LayoutHeight => Layout.Height;
    internal long Bytes => (long)Bitmap.Width * Bitmap.Height * 4;

    /// <summary>Renderer-owned handle (a GPU texture); set and read only by the window host.</summary>
    public object? RendererHandle { get; set; }
}

/// <summary>One laid-out line: its text and its advance width.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>Lines of a text block with its font's vertical metrics (pixels; the baseline of line i is at Ascent + i × LineHeight).</summary>
public sealed record TextLayout(IReadOnlyList<TextLine> Lines, float Width, float LineHeight, float Ascent)
{
    public float Height => Lines.Count * LineHeight;
}

/// <summary>A shaped glyph: its index in its font, pen position, ink bounds (both relative to the line origin on the baseline, y down) and source index.</summary>
public readonly record struct ShapedGlyph(ushort Glyph, SKPoint Position, SKRect Ink, int Cluster, SKTypeface Typeface);

/// <summary>A line shaped by HarfBuzz: glyphs in visual order and the total advance.</summary>
public sealed record ShapedLine(IReadOnlyList<ShapedGlyph> Glyphs, float Width);

/// <summary>
/// Shapes text with HarfBuzz (so Thai vowels and tone marks stack: สู้, น้ำ, ที่), wraps it, measures it and
/// rasterises each distinct <see cref="TextKey"/> once into a white bitmap kept in a least-recently-used cache;
/// the caller tints it when drawing. The Thai font is found through fontconfig at run time; characters it lacks are
/// drawn with a fallback font that has them. Not thread-safe: use one renderer per thread (the window's draw thread).
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly SKTypeface regular;
    private readonly SKTypeface bold;
    private readonly bool fakeBold;
    private readonly Dictionary<SKTypeface, SKShaper> shapers = new();
    private readonly Dictionary<(int Codepoint, bool Bold), SKTypeface> fallback = new();
    private readonly Dictionary<TextKey, LinkedListNode<TextImage>> cache = new();
    private readonly LinkedList<TextImage> lru = new();
    private readonly Dictionary<TextKey, TextLayout> layouts = new();
    private const int LayoutCacheLimit = 4096;

    /// <summary>Finds the Thai fonts; throws <see cref="MissingThaiFontException"/> when there is none.</summary>
    public TextRenderer(int maxEntries = 2048, long maxBytes = 128L * 1024 * 1024)
        : this(ResolveThaiTypefaces(c => SKFontManager.Default.MatchCharacter(c),
            (family, style) => SKFontManager.Default.MatchFamily(family, style)), maxEntries, maxBytes)
    {
    }

    internal TextRenderer((SKTypeface Regular, SKTypeface Bold, bool FakeBold) faces, int maxEntries, long maxBytes)
    {
        regular = faces.Regular;
        bold = faces.Bold;
        fakeBold = faces.FakeBold;
        MaxEntries = Math.Max(1, maxEntries);
        MaxBytes = Math.Max(1, maxBytes);
    }

    public string FamilyName => regular.FamilyName;
    public string BoldFamilyName => bold.FamilyName;

    /// <summary>True when the family has no bold face and bold is drawn emboldened.</summary>
    public bool BoldIsSynthetic => fakeBold;

    public int MaxEntries { get; }
    public long MaxBytes { get; }

    /// <summary>Requests served from the cache.</summary>
    public long CacheHits { get; private set; }

    /// <summary>Requests that shaped and rasterised.</summary>
    public long CacheMisses { get; private set; }

    public long Evictions { get; private set; }
    public int CachedCount => cache.Count;
    public long CachedBytes { get; private set; }

    /// <summary>Raised when an image leaves the cache, so its GPU copy can be released; its bitmap is disposed after.</summary>
    public event Action<TextImage>? Evicted;

    public void ResetCounters()
    {
        CacheHits = 0;
        CacheMisses = 0;
        Evictions = 0;
    }

    /// <summary>Picks the Thai face through the given lookups: the face that has 'ก', and its bold (or the same, emboldened).</summary>
    internal static (SKTypeface Regular, SKTypeface Bold, bool FakeBold) ResolveThaiTypefaces(
        Func<char, SKTypeface?> matchCharacter, Func<string, SKFontStyle, SKTypeface?> matchFamily)
    {
        var regular = matchCharacter('ก');
        if (regular == null || !HasGlyph(regular, 'ก') || !HasGlyph(regular, '\u0E49'))
            throw MissingThaiFontException.Create();
        var bold = matchFamily(regular.FamilyName, SKFontStyle.Bold);
        if (bold != null && bold.FontWeight >= 600 && HasGlyph(bold, 'ก')) return (regular, bold, false);
        return (regular, regular, true);
    }

    /// <summary>The rasterised image of <paramref name="key"/>, from the cache when it was drawn before.</summary>
    public TextImage Get(TextKey key)
    {
        key = key.Normalised();
        if (cache.TryGetValue(key, out var node))
        {
            CacheHits++;
            lru.Remove(node);
            lru.AddFirst(node);
            return node.Value;
        }
        CacheMisses++;
        var image = Rasterise(key);
        cache[key] = lru.AddFirst(image);
        CachedBytes += image.Bytes;
        while ((cache.Count > MaxEntries || CachedBytes > MaxBytes) && lru.Last is { } last && last.Value != image)
        {
            lru.RemoveLast();
            cache.Remove(last.Value.Key);
            CachedBytes -= last.Value.Bytes;
            Evictions++;
            Evicted?.Invoke(last.Value);
            last.Value.Bitmap.Dispose();
        }
        return image;
    }

    /// <summary>Size in pixels of the layout box of a text: widest line, lines times line height.</summary>
    public (float Width, float Height) Measure(string text, float size, bool isBold = false, float wrapWidth = 0)
    {
        var layout = Layout(new TextKey(text, size, isBold, false, wrapWidth));
        return (layout.Width, layout.Height);
    }

    /// <summary>The lines a text wraps into, with their widths and the line metrics.</summary>
    public TextLayout Layout(TextKey key)
    {
        key = key.Normalised() with { Outline = false, Align = TextAlign.Left };
        if (layouts.TryGetValue(key, out var cached)) return cached;
        if (layouts.Count >= LayoutCacheLimit) layouts.Clear();
        var layout = BuildLayout(key);
        layouts[key] = layout;
        return layout;
    }

    /// <summary>Shapes one line (no wrapping) with HarfBuzz, falling back to other fonts for characters the Thai font lacks.</summary>
    public ShapedLine Shape(string text, float size, bool isBold = false)
    {
        var glyphs = new List<ShapedGlyph>();
        var x = 0f;
        foreach (var (start, length, face) in Runs(text, isBold))
        {
            using var font = MakeFont(face, size, isBold);
            // The whole line goes in as context so shaping at run edges sees its neighbours; clusters are UTF-16 indices.
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text, start, length);
            buffer.GuessSegmentProperties();
            var result = ShaperFor(face).Shape(buffer, x, 0, font);
            var ids = new ushort[result.Codepoints.Length];
            for (var i = 0; i < ids.Length; i++) ids[i] = (ushort)result.Codepoints[i];
            var widths = new float[ids.Length];
            var bounds = new SKRect[ids.Length];
            font.GetGlyphWidths(ids, widths, bounds, null);
            for (var i = 0; i < ids.Length; i++)
            {
                var ink = bounds[i];
                ink.Offset(result.Points[i]);
                glyphs.Add(new ShapedGlyph(ids[i], result.Points[i], ink, (int)result.Clusters[i], face));
            }
            x += result.Width;
        }
        return new ShapedLine(glyphs, x);
    }

    private TextLayout BuildLayout(TextKey key)
    {
        using var font = MakeFont(regular, key.Size, key.Bold);
        var m = font.Metrics;
        var ascent = -m.Ascent;
        var lineHeight = MathF.Max(1f, -m.Ascent + m.Descent + m.Leading);
        var lines = new List<TextLine>();
        foreach (var paragraph in key.Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (key.WrapWidth <= 0)
            {
                lines.Add(new TextLine(paragraph, Shape(paragraph, key.Size, key.Bold).Width));
                continue;
            }
            var offsets = AdvanceOffsets(paragraph, key.Size, key.Bold);
            foreach (var (start, end) in TextBreaker.Wrap(paragraph, key.WrapWidth, (a, b) => offsets[b] - offsets[a]))
            {
                var text = paragraph[start..end];
                lines.Add(new TextLine(text, Shape(text, key.Size, key.Bold).Width));
            }
        }
        var width = 0f;
        foreach (var l in lines) width = MathF.Max(width, l.Width);
        return new TextLayout(lines, width, lineHeight, ascent);
    }

    /// <summary>Pen position at each character index of a shaped paragraph, for measuring candidate lines without reshaping.</summary>
    private float[] AdvanceOffsets(string paragraph, float size, bool isBold)
    {
        var shaped = Shape(paragraph, size, isBold);
        var offsets = new float[paragraph.Length + 1];
        var g = 0;
        for (var i = 0; i <= paragraph.Length; i++)
        {
            while (g < shaped.Glyphs.Count && shaped.Glyphs[g].Cluster < i) g++;
            offsets[i] = g < shaped.Glyphs.Count ? shaped.Glyphs[g].Position.X : shaped.Width;
        }
        return offsets;
    }

    private TextImage Rasterise(TextKey key)
    {
        var layout = Layout(key);
        var stroke = key.Outline ? MathF.Max(1.5f, key.Size * 0.09f) : 0f;
        var shapedLines = new List<(ShapedLine Line, float X, float Baseline)>();
        float left = 0, top = 0, right = MathF.Max(1, layout.Width), bottom = MathF.Max(1, layout.Height);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var shaped = Shape(line.Text, key.Size, key.Bold);
            var x = key.Align switch
            {
                TextAlign.Center => (layout.Width - shaped.Width) / 2f,
                TextAlign.Right => layout.Width - shaped.Width,
                _ => 0f,
            };
            var baseline = layout.Ascent + i * layout.LineHeight;
            shapedLines.Add((shaped, x, baseline));
            foreach (var gl in shaped.Glyphs)
            {
                if (gl.Ink.IsEmpty) continue;
                left = MathF.Min(left, x + gl.Ink.Left - stroke);
                right = MathF.Max(right, x + gl.Ink.Right + stroke);
                top = MathF.Min(top, baseline + gl.Ink.Top - stroke);
                bottom = MathF.Max(bottom, baseline + gl.Ink.Bottom + stroke);
            }
        }
        // One spare pixel each side keeps bilinear sampling from clipping antialiased edges.
        var originX = MathF.Ceiling(-left) + 1;
        var originY = MathF.Ceiling(-top) + 1;
        var w = (int)MathF.Ceiling(originX + right) + 1;
        var h = (int)MathF.Ceiling(originY + bottom) + 1;

        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            using var outline = key.Outline
                ? new SKPaint { Color = new SKColor(0, 0, 0, 230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke * 2, StrokeJoin = SKStrokeJoin.Round }
                : null;
            foreach (var (shaped, x, baseline) in shapedLines)
            {
                foreach (var (face, from, count) in FaceRuns(shaped))
                {
                    using var font = MakeFont(face, key.Size, key.Bold);
                    using var builder = new SKTextBlobBuilder();
                    var run = builder.AllocatePositionedRun(font, count);
                    var glyphSpan = run.Glyphs;
                    var posSpan = run.Positions;
                    for (var i = 0; i < count; i++)
                    {
                        var gl = shaped.Glyphs[from + i];
                        glyphSpan[i] = gl.Glyph;
                        posSpan[i] = gl.Position;
                    }
                    using var blob = builder.Build();
                    if (blob == null) continue;
                    if (outline != null) canvas.DrawText(blob, originX + x, originY + baseline, outline);
                    canvas.DrawText(blob, originX + x, originY + baseline, fill);
                }
            }
        }
        return new TextImage(key, bitmap, originX, originY, layout);
    }

    private static IEnumerable<(SKTypeface Face, int From, int Count)> FaceRuns(ShapedLine line)
    {
        var i = 0;
        while (i < line.Glyphs.Count)
        {
            var face = line.Glyphs[i].Typeface;
            var j = i + 1;
            while (j < line.Glyphs.Count && line.Glyphs[j].Typeface == face) j++;
            yield return (face, i, j - i);
            i = j;
        }
    }

    /// <summary>Splits text into runs of one face: the Thai face where it has the glyph, a fallback face otherwise.</summary>
    private List<(int Start, int Length, SKTypeface Face)> Runs(string text, bool isBold)
    {
        var primary = isBold ? bold : regular;
        var runs = new List<(int, int, SKTypeface)>();
        if (text.Length == 0) return runs;
        var bounds = TextBreaker.ClusterBoundaries(text);
        var runStart = 0;
        SKTypeface? runFace = null;
        for (var k = 0; k < bounds.Length - 1; k++)
        {
            var cp = CodepointAt(text, bounds[k]);
            var face = FaceFor(cp, primary, isBold);
            if (runFace == null) runFace = face;
            else if (face != runFace)
            {
                runs.Add((runStart, bounds[k] - runStart, runFace));
                runStart = bounds[k];
                runFace = face;
            }
        }
        runs.Add((runStart, text.Length - runStart, runFace!));
        return runs;
    }

    private SKTypeface FaceFor(int codepoint, SKTypeface primary, bool isBold)
    {
        if (codepoint < 0x20) return primary;
        if (fallback.TryGetValue((codepoint, isBold), out var found)) return found;
        if (char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)) || HasGlyph(primary, codepoint)) found = primary;
        else
        {
            var match = SKFontManager.Default.MatchCharacter(null, isBold ? SKFontStyle.Bold : SKFontStyle.Normal, null, codepoint);
            found = match != null && HasGlyph(match, codepoint) ? match : primary;
        }
        fallback[(codepoint, isBold)] = found;
        return found;
    }

    private SKShaper ShaperFor(SKTypeface face)
    {
        if (!shapers.TryGetValue(face, out var shaper)) shapers[face] = shaper = new SKShaper(face);
        return shaper;
    }

    private SKFont MakeFont(SKTypeface face, float size, bool isBold) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        Subpixel = true,
        Embolden = isBold && (fakeBold || face.FontWeight < 600),
    };

    private static bool HasGlyph(SKTypeface face, int codepoint)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(codepoint);
    }

    /// <summary>The code point at <paramref name="index"/>, or U+FFFD for a lone surrogate.</summary>
    private static int CodepointAt(string s, int index)
    {
        var c = s[index];
        if (char.IsHighSurrogate(c) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1])) return char.ConvertToUtf32(c, s[index + 1]);
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    public void Dispose()
    {
        foreach (var s in shapers.Values) s.Dispose();
        shapers.Clear();
        foreach (var image in lru) image.Bitmap.Dispose();
        lru.Clear();
        cache.Clear();
        CachedBytes = 0;
    }
}
