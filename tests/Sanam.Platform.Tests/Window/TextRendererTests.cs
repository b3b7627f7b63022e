/*
 * Checks Thai text from shaping to cached bitmap, using the fonts found on the machine. Shape is
 * tested for where glyph ink lands, Layout for where lines are cut, Get for the pixels and the
 * cache, and Measure for the box used in alignment. Shaping tolerances are fractions of the font
 * size, as exact positions depend on the font.
 */
using System.Globalization;
using SkiaSharp;

namespace Sanam.Platform.Tests.Window;

public sealed class TextRendererTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the cache and its counters
    /// start empty, and Dispose releases the renderer after the case.
    /// </summary>
    private readonly TextRenderer text = new();

    public void Dispose() => text.Dispose();

    /// <summary>
    /// Covers the vowels above and below the consonant and the tone marks. Following vowels such as
    /// ะ and า are letters in Unicode, so the wrapping test has to list them separately.
    /// </summary>
    private static bool IsThaiMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    [Fact]
    public void Marks_of_su_stack_on_their_base_instead_of_advancing()
    {
        const float size = 64;
        var line = text.Shape("สู้", size);
        var baseGlyph = line.Glyphs[0];
        var marks = line.Glyphs.Skip(1).ToList();

        Assert.Equal(3, line.Glyphs.Count);
        // Consonant, vowel and tone mark form one grapheme cluster, so all three glyphs point back
        // to index 0 of the text.
        Assert.All(line.Glyphs, g => Assert.Equal(0, g.Cluster));
        // The marks take no room of their own: the cluster is as wide as its consonant alone.
        Assert.Equal(text.Shape("ส", size).Width, line.Width, 0.01f);
        foreach (var m in marks)
        {
            // Length of the shared horizontal stretch, negative when the two inks lie apart.
            // Asking for 80% of the mark's own width lets it overhang its base slightly.
            var overlap = MathF.Min(m.Ink.Right, baseGlyph.Ink.Right) - MathF.Max(m.Ink.Left, baseGlyph.Ink.Left);
            Assert.True(overlap >= m.Ink.Width * 0.8f, $"mark glyph {m.Glyph} at {m.Ink} is not over its base at {baseGlyph.Ink}");
        }
        // The tone mark rests right on the consonant (lowered, as there is no upper vowel), the vowel sara uu hangs below the baseline.
        Assert.Contains(marks, m => m.Ink.Bottom <= baseGlyph.Ink.Top + size * 0.05f && m.Ink.Bottom >= baseGlyph.Ink.Top - size * 0.1f);
        // Ink is measured from the baseline at 0 and grows downwards, so at size 64 the vowel may
        // start at most 3.2 above the baseline.
        Assert.Contains(marks, m => m.Ink.Top >= -size * 0.05f);
    }

    [Fact]
    public void Tone_mark_sits_above_an_upper_vowel_and_sara_am_keeps_its_tone_over_the_consonant()
    {
        const float size = 64;
        var thi = text.Shape("ที่", size);
        Assert.Equal(3, thi.Glyphs.Count);
        var vowel = thi.Glyphs[1];
        var tone = thi.Glyphs[2];
        Assert.True(tone.Ink.Bottom <= vowel.Ink.Top + size * 0.03f, $"tone {tone.Ink} collides with the vowel {vowel.Ink}");

        // น้ำ: sara am splits into nikhahit and sara aa; the tone mark stays over น, not over the aa.
        var nam = text.Shape("น้ำ", size);
        var consonant = nam.Glyphs[0];
        // The aa is picked by position, as the rightmost ink, because glyph numbers differ from
        // font to font.
        var aa = nam.Glyphs.MaxBy(g => g.Ink.Right);
        // Selects what ends at or near the top of the consonant: the nikhahit and the tone mark.
        // The aa reaches down beside the consonant and drops out.
        var upper = nam.Glyphs.Where(g => g.Ink.Bottom < consonant.Ink.Top + size * 0.05f).ToList();
        Assert.Equal(2, upper.Count);
        Assert.All(upper, g => Assert.InRange(g.Ink.MidX, consonant.Ink.Left, consonant.Ink.Right + size * 0.05f));
        Assert.True(aa.Ink.Left >= consonant.Ink.Right - size * 0.05f);
    }

    [Fact]
    public void Rasterised_cluster_is_taller_but_no_wider_than_its_consonant()
    {
        var su = text.Get(new TextKey("สู้", 48));
        var so = text.Get(new TextKey("ส", 48));
        Assert.Equal(so.LayoutWidth, su.LayoutWidth, 0.01f);
        var (suTop, suBottom) = InkRows(su.Bitmap);
        var (soTop, soBottom) = InkRows(so.Bitmap);
        // Rows of two bitmaps are compared directly, which relies on both having the baseline on
        // the same row. The margin of 5 keeps a stray edge row from passing as a mark.
        Assert.True(suTop < soTop - 5, "no tone mark drawn above the consonant");
        Assert.True(suBottom > soBottom + 5, "no vowel drawn below the consonant");
    }

    /// <summary>
    /// Returns the first and last row with visible ink. The alpha limit skips faint antialiased
    /// edges, and a blank bitmap gives (int.MaxValue, -1).
    /// </summary>
    private static (int Top, int Bottom) InkRows(SKBitmap bmp)
    {
        int top = int.MaxValue, bottom = -1;
        for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++)
                if (bmp.GetPixel(x, y).Alpha > 64) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
        return (top, bottom);
    }

    public static TheoryData<string, float> WrapCases => new()
    {
        { "การ์ดเวทมนตร์โจมตีศัตรูทั้งหมดและฟื้นฟูพลังชีวิตของผู้เล่นสามหน่วยเมื่อการ์ดนี้เข้าสู่สนาม", 180 },
        { "การ์ดเวทมนตร์โจมตีศัตรูทั้งหมดและฟื้นฟูพลังชีวิตของผู้เล่นสามหน่วยเมื่อการ์ดนี้เข้าสู่สนาม", 95 },
        { "เมื่อสู้ น้ำที่กี่ ปั้นเก้าอี้ ไม่ได้ ได้ผลแล้วก็เป็นเช่นนั้น ผู้เล่นได้รับ 3 แต้ม", 140 },
        { "ATK 5 HP 3 เมื่อเข้าสู่สนาม ทำความเสียหาย 2 แก่มอนสเตอร์ทุกตัวของฝ่ายตรงข้าม", 220 },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_fits_the_width_and_never_splits_a_cluster(string value, float width)
    {
        const float size = 28;
        var layout = text.Layout(new TextKey(value, size, WrapWidth: width));
        // Without at least two lines the checks below would pass without testing any break.
        Assert.True(layout.Lines.Count > 1);
        var boundaries = TextBreaker.ClusterBoundaries(value).ToHashSet();
        // cursor walks through the source text as lines are matched against it; previous is the
        // start of the line before, or -1 on the first line.
        var cursor = 0;
        var previous = -1;
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= width + 0.5f, $"line '{line.Text}' is {line.Width} wide");
            Assert.NotEmpty(line.Text);
            Assert.False(IsThaiMark(line.Text[0]), $"line '{line.Text}' starts with a mark torn from its base");
            Assert.False("ะาำๅๆ".Contains(line.Text[0]), $"line '{line.Text}' starts with a following vowel");
            Assert.False("เแโใไ".Contains(line.Text[^1]), $"line '{line.Text}' ends with a leading vowel");
            // Lines are the source in order, cut only at cluster boundaries, with only spaces dropped between them.
            while (value[cursor] == ' ') cursor++;
            Assert.True(value.AsSpan(cursor).StartsWith(line.Text), $"'{line.Text}' is not the text at {cursor}");
            Assert.Contains(cursor, boundaries);
            // A line starts between words, unless the one before is a single word too wide for the line.
            if (previous >= 0 && TextBreaker.BreakAt(value, cursor) == LineBreak.None)
                Assert.DoesNotContain(Enumerable.Range(previous + 1, cursor - previous - 1),
                    i => boundaries.Contains(i) && TextBreaker.BreakAt(value, i) != LineBreak.None);
            // The next round searches the positions strictly between the two starts. A legal break
            // there means the line could have ended earlier, so cutting inside a word was not the
            // last resort.
            previous = cursor;
            Assert.Contains(cursor + line.Text.Length, boundaries);
            cursor += line.Text.Length;
        }
        // Proves that no text was lost at the end. It holds only for values without trailing
        // spaces, since spaces are skipped just before a line.
        Assert.Equal(value.Length, cursor);
    }

    /// <summary>
    /// In "กเก" at width 20 two clusters would fit, but the line would then end in the leading
    /// vowel เ, so only ก stays. In "กกา" a full first line would push า to the start of the next,
    /// so the cut comes one cluster earlier. The no-break space holds y and z together.
    /// </summary>
    public static TheoryData<string, float, string[]> BreakerCases => new()
    {
        // Unit-width clusters: each cluster 10 wide.
        { "Hello world", 90, ["Hello", "world"] },
        { "Hello wonderful world", 100, ["Hello", "wonderful", "world"] },
        { "Supercalifragilistic", 50, ["Super", "calif", "ragil", "istic"] },
        { "สู้น้ำที่กี่", 20, ["สู้น้ำ", "ที่กี่"] },
        // Single words wider than the line, cut between clusters as the last resort.
        { "เก้าอี้", 30, ["เก้า", "อี้"] },
        { "กเก", 20, ["ก", "เก"] },
        { "กกา", 20, ["ก", "กา"] },
        { "ไปกินข้าว ที่บ้าน", 70, ["ไปกินข้าว", "ที่บ้าน"] },
        { "x y\u00A0z", 40, ["x", "y\u00A0z"] },
    };

    [Theory]
    [MemberData(nameof(BreakerCases))]
    public void Breaker_prefers_spaces_keeps_leading_vowels_and_cuts_unbreakable_runs(string value, float width, string[] expected)
    {
        var bounds = TextBreaker.ClusterBoundaries(value);
        // Counts the cluster boundaries after a and up to b, so an empty range is 0 wide and no
        // font affects the result.
        float Width(int a, int b) => 10f * bounds.Count(x => x > a && x <= b);
        var lines = TextBreaker.Wrap(value, width, Width).Select(r => value[r.Start..r.End]).ToArray();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Same_text_is_rasterised_once_and_counted()
    {
        var key = new TextKey("ผู้เล่น 1", 30, Bold: true);
        var first = text.Get(key);
        // A size of 30.05 must find the image made for 30: nearly equal sizes share one cache
        // entry.
        var second = text.Get(key with { Size = 30.05f });
        Assert.Same(first, second);
        Assert.Equal(1, text.CacheMisses);
        Assert.Equal(1, text.CacheHits);
        // The outline flag is part of the key, so this is a second miss and a second stored image.
        text.Get(key with { Outline = true });
        Assert.Equal(2, text.CacheMisses);
        Assert.Equal(2, text.CachedCount);
    }

    [Fact]
    public void Least_recently_used_image_is_evicted_at_the_cap()
    {
        using var small = new TextRenderer(maxEntries: 2);
        var evicted = new List<string>();
        small.Evicted += img => evicted.Add(img.Key.Text);
        var a = small.Get(new TextKey("ก", 20));
        small.Get(new TextKey("ข", 20));
        // Reading ก again makes ข the least recently used, so the third text pushes out ข although
        // ก was added first.
        Assert.Same(a, small.Get(new TextKey("ก", 20)));
        small.Get(new TextKey("ค", 20));
        Assert.Equal(["ข"], evicted);
        Assert.Equal(2, small.CachedCount);
        // ข has to be drawn anew, the fourth miss after ก, ข and ค. By now ก is older than ค, so
        // it is the one to go.
        small.Get(new TextKey("ข", 20));
        Assert.Equal(4, small.CacheMisses);
        Assert.Equal(["ข", "ก"], evicted);
    }

    [Fact]
    public void Glyphs_are_white_and_the_outline_dark_so_a_tint_colours_only_the_glyphs()
    {
        var plain = text.Get(new TextKey("สู้", 40));
        var outlined = text.Get(new TextKey("สู้", 40, Outline: true));
        // The alpha limit leaves out soft edge pixels, whose colour would say little about either
        // glyph or outline.
        bool Dark(SKColor c) => c.Alpha > 200 && c.Red < 40;
        bool White(SKColor c) => c.Alpha > 200 && c.Red > 240 && c.Green > 240 && c.Blue > 240;
        var plainPixels = plain.Bitmap.Pixels;
        Assert.Contains(plainPixels, White);
        Assert.DoesNotContain(plainPixels, Dark);
        Assert.Contains(outlined.Bitmap.Pixels, Dark);
        Assert.Contains(outlined.Bitmap.Pixels, White);
        Assert.True(outlined.Width > plain.Width, "the outline takes no room around the glyphs");
    }

    [Fact]
    public void Measure_gives_the_layout_box_for_alignment()
    {
        var (w1, h1) = text.Measure("ก", 40);
        var (w2, h2) = text.Measure("กก", 40);
        var (_, h3) = text.Measure("ก\nก", 40);
        Assert.Equal(2 * w1, w2, 0.5f);
        // Height comes from the number of lines and not their content, so a second line exactly
        // doubles it.
        Assert.Equal(h1, h2);
        Assert.Equal(2 * h1, h3, 0.01f);
        Assert.InRange(h1, 40, 80);
    }

    [Fact]
    public void Missing_thai_font_names_the_package_to_install()
    {
        // Both lookups are replaced by ones that find nothing, so the failure is reached even
        // where Thai fonts are installed.
        var ex = Assert.Throws<MissingThaiFontException>(() =>
            TextRenderer.ResolveThaiTypefaces(_ => null, (_, _) => null));
        Assert.Contains("sudo apt-get install fonts-thai-tlwg", ex.Message);
    }

    [Fact]
    public void Bold_uses_the_family_bold_face()
    {
        var regular = text.Get(new TextKey("การ์ด", 40));
        var bold = text.Get(new TextKey("การ์ด", 40, Bold: true));
        // Compares counts of mostly opaque pixels; the 10% margin keeps small rasterising
        // differences from passing as bold.
        Assert.True(bold.Bitmap.Pixels.Count(p => p.Alpha > 128) > regular.Bitmap.Pixels.Count(p => p.Alpha > 128) * 1.1);
    }
}
