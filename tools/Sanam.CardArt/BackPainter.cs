/*
 * Paints the shared card back into a new bitmap that the caller owns. Draw clips the canvas to the
 * rounded card and then works from back to front: body gradient, lattice, border, corner fans,
 * mandala and rosettes, so a later step covers an earlier one. The helpers draw on that same
 * canvas at positions measured from the centre or the edges, which keeps the parts in matching
 * pairs. Nothing is random here, so repeated calls draw the same picture.
 */
using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>
/// The one back every card shares: a mirror-symmetric mandala on deep indigo, so a face-down card looks the same
/// whichever way round it lies on the board.
/// </summary>
internal static class BackPainter
{
    private static readonly SKColor Night = new(0x16, 0x10, 0x3A);
    private static readonly SKColor Dusk = new(0x3A, 0x22, 0x7A);
    private static readonly SKColor Gold = new(0xE8, 0xBE, 0x5C);
    private static readonly SKColor Rose = new(0xB8, 0x2E, 0x6E);
    private static readonly SKColor Teal = new(0x3C, 0xC8, 0xD0);

    public static SKBitmap Draw()
    {
        var bitmap = NewBitmap();
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var card = new SKRoundRect(new SKRect(0, 0, Width, Height), CardLayout.CornerRadius);
        // Set before the first fill and never lifted, so the corners outside the rounded card stay
        // transparent.
        canvas.ClipRoundRect(card, SKClipOperation.Intersect, antialias: true);

        var cx = Width / 2f;
        var cy = Height / 2f;
        using (var body = Fill(Linear(0, 0, 0, Height, [Darken(Night, 0.3f), Dusk, Darken(Night, 0.3f)], [0f, 0.5f, 1f])))
            canvas.DrawRect(0, 0, Width, Height, body);

        var inner = new SKRect(26, 26, Width - 26, Height - 26);
        // The lattice runs far past the frame, so it is clipped to the inner rectangle. Restore
        // has to come before DrawBorder, whose trim lies outside that rectangle.
        canvas.Save();
        canvas.ClipRect(inner);
        DrawLattice(canvas, cx, cy);
        canvas.Restore();

        DrawBorder(canvas, inner);
        foreach (var (x, y) in new[] { (inner.Left, inner.Top), (inner.Right, inner.Top), (inner.Left, inner.Bottom), (inner.Right, inner.Bottom) })
            DrawCornerFan(canvas, x, y, Math.Sign(cx - x), Math.Sign(cy - y));

        DrawMandala(canvas, cx, cy);
        DrawRosette(canvas, cx, 78, 26);
        DrawRosette(canvas, cx, Height - 78, 26);
        DrawRosette(canvas, 58, cy, 14);
        DrawRosette(canvas, Width - 58, cy, 14);
        return bitmap;
    }

    private static void DrawLattice(SKCanvas canvas, float cx, float cy)
    {
        // Diamonds centred on the middle so the grid mirrors exactly about both axes.
        using var line = Stroke(Alpha(Gold, 26), 1.2f);
        const float step = 28;
        for (var k = -30; k <= 30; k++)
        {
            // Each k gives a falling and a rising line at 45 degrees that cross on the row cy, at
            // cx + 28k. As k runs from -30 to 30, each line has its mirror.
            var offset = k * step;
            canvas.DrawLine(cx + offset - Height, cy - Height, cx + offset + Height, cy + Height, line);
            canvas.DrawLine(cx + offset + Height, cy - Height, cx + offset - Height, cy + Height, line);
        }
        using var dot = Fill(Alpha(Gold, 40));
        for (var i = -16; i <= 16; i++)
        {
            for (var j = -22; j <= 22; j++)
            {
                // Lines cross where the two counts of 14-pixel steps add up to an even number, so
                // the dots sit on the crossings: (14, 14) has one, (14, 0) has none.
                if ((i + j) % 2 == 0)
                    canvas.DrawCircle(cx + i * step / 2, cy + j * step / 2, 1.6f, dot);
            }
        }
    }

    private static void DrawBorder(SKCanvas canvas, SKRect inner)
    {
        using var outer = new SKRoundRect(new SKRect(6, 6, Width - 6, Height - 6), CardLayout.CornerRadius - 4);
        using (var trim = Stroke(Metal(0, Height, Gold), 6))
            canvas.DrawRoundRect(outer, trim);
        using var mid = new SKRoundRect(new SKRect(16, 16, Width - 16, Height - 16), CardLayout.CornerRadius - 10);
        using (var line = Stroke(Alpha(Gold, 150), 1.5f))
            canvas.DrawRoundRect(mid, line);
        using var frame = new SKRoundRect(inner, 10);
        using (var line = Stroke(Metal(inner.Top, inner.Bottom, Gold), 3))
            canvas.DrawRoundRect(frame, line);

        // Beads along the middle band of the border, mirrored by construction.
        using var bead = Fill(Alpha(Gold, 200));
        // Row 21 is midway between the line at 16 and the frame at 26. The beads start 40 from the
        // left, and the row ends 40 from the right when Width - 80 is a multiple of 20.
        for (var x = 40f; x <= Width - 40; x += 20)
        {
            canvas.DrawCircle(x, 21, 1.8f, bead);
            canvas.DrawCircle(x, Height - 21, 1.8f, bead);
        }
        for (var y = 40f; y <= Height - 40; y += 20)
        {
            canvas.DrawCircle(21, y, 1.8f, bead);
            canvas.DrawCircle(Width - 21, y, 1.8f, bead);
        }
    }

    /// <summary>
    /// Skia measures arc angles clockwise from the right, as y points down. From the top left
    /// corner, with dx and dy both 1, the arc starts at 0 and sweeps 90 degrees to straight down,
    /// which lies inside the card.
    /// </summary>
    private static void DrawCornerFan(SKCanvas canvas, float x, float y, int dx, int dy)
    {
        // A quarter fan of arcs opening into the card from an inner corner.
        var start = (dx, dy) switch
        {
            ( > 0, > 0) => 0f,
            ( < 0, > 0) => 90f,
            ( < 0, < 0) => 180f,
            _ => 270f,
        };
        const float sweep = 90;
        for (var i = 0; i < 4; i++)
        {
            // Radii 18, 29, 40 and 51 with alpha 180, 145, 110 and 75. The byte cast must not meet
            // a negative value, so many more arcs would need a smaller step than 35.
            var r = 18 + i * 11;
            using var arc = Stroke(Alpha(Gold, (byte)(180 - i * 35)), i == 0 ? 3 : 1.5f);
            canvas.DrawArc(new SKRect(x - r, y - r, x + r, y + r), start, sweep, false, arc);
        }
        using var gem = Fill(Radial(x + dx * 6 - 2, y + dy * 6 - 2, 10, Lighten(Teal, 0.6f), Teal, Darken(Teal, 0.5f)));
        canvas.DrawCircle(x + dx * 8, y + dy * 8, 6, gem);
    }

    private static void DrawMandala(SKCanvas canvas, float cx, float cy)
    {
        Glow(canvas, cx, cy, 165, Alpha(new SKColor(0x9A, 0x6C, 0xFF), 90));

        using (var ring = Stroke(Metal(cy - 150, cy + 150, Gold), 3))
            canvas.DrawCircle(cx, cy, 150, ring);
        using (var thin = Stroke(Alpha(Gold, 140), 1.2f))
        {
            canvas.DrawCircle(cx, cy, 140, thin);
            canvas.DrawCircle(cx, cy, 62, thin);
        }
        using (var dot = Fill(Gold))
        {
            for (var i = 0; i < 32; i++)
            {
                var a = i * MathF.Tau / 32;
                canvas.DrawCircle(cx + 145 * MathF.Cos(a), cy + 145 * MathF.Sin(a), 2.2f, dot);
            }
        }

        // These 16 petals stand 22.5 degrees apart. The next layer's turn of 11.25 points its
        // eight between them, and the third layer's 33.75 falls midway between the second's, which
        // stand 45 apart.
        DrawPetals(canvas, cx, cy, 16, 62, 134, 17, Alpha(Dusk, 255), Lighten(Teal, 0.1f), 0);
        DrawPetals(canvas, cx, cy, 8, 40, 118, 26, Darken(Rose, 0.3f), Lighten(Rose, 0.35f), MathF.PI / 16);
        DrawPetals(canvas, cx, cy, 8, 30, 92, 16, Darken(Gold, 0.35f), Lighten(Gold, 0.4f), MathF.PI / 8 + MathF.PI / 16);

        using var star = Star(cx, cy, 8, 60, 28, MathF.PI / 8);
        DrawShaded(canvas, star, Radial(cx, cy, 60, Lighten(Gold, 0.6f), Gold, Darken(Gold, 0.45f)), Darken(Gold, 0.7f), 1.2f, 4);
        using var starInner = Star(cx, cy, 8, 34, 18, 0);
        DrawShaded(canvas, starInner, Radial(cx, cy, 34, Lighten(Dusk, 0.3f), Night), Darken(Gold, 0.3f), 1.5f, 0);

        using var core = Build(b => b.AddCircle(cx, cy, 15));
        DrawShaded(canvas, core, Radial(cx - 4, cy - 5, 22, SKColors.White, Teal, Darken(Teal, 0.6f)), Darken(Gold, 0.5f), 2, 4);
        using var spark = Sparkle(cx - 4, cy - 5, 6);
        using var white = Fill(Alpha(SKColors.White, 230));
        canvas.DrawPath(spark, white);
    }

    private static void DrawPetals(SKCanvas canvas, float cx, float cy, int count, float from, float to, float width, SKColor dark, SKColor light, float turn)
    {
        for (var i = 0; i < count; i++)
        {
            // Each petal is drawn pointing up from the origin and turned into place. Without Save
            // and Restore the turns would add up from petal to petal.
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.RotateRadians(turn + i * MathF.Tau / count);
            using var petal = Build(b =>
            {
                b.MoveTo(0, -from);
                // The width is the reach of the control point, not of the petal: the curve bulges
                // to about 0.6 of it on each side, so 26 gives about 16 pixels.
                b.CubicTo(width, -from - (to - from) * 0.3f, width * 0.6f, -to + (to - from) * 0.2f, 0, -to);
                b.CubicTo(-width * 0.6f, -to + (to - from) * 0.2f, -width, -from - (to - from) * 0.3f, 0, -from);
                b.Close();
            });
            DrawShaded(canvas, petal, Linear(0, -from, 0, -to, dark, light), Alpha(Gold, 200), 1.2f, 0);
            canvas.Restore();
        }
    }

    /// <summary>
    /// The sizes follow from r: with r = 26 the petals run from 6.5 to 26, the ring is at 30, and
    /// the centre disc of 7.8 covers the petals' inner ends.
    /// </summary>
    private static void DrawRosette(SKCanvas canvas, float cx, float cy, float r)
    {
        DrawPetals(canvas, cx, cy, 8, r * 0.25f, r, r * 0.32f, Darken(Rose, 0.4f), Lighten(Rose, 0.3f), 0);
        using var ring = Stroke(Alpha(Gold, 200), 1.2f);
        canvas.DrawCircle(cx, cy, r + 4, ring);
        using var centre = Fill(Radial(cx - 2, cy - 2, r * 0.4f, Lighten(Gold, 0.6f), Gold));
        canvas.DrawCircle(cx, cy, r * 0.3f, centre);
    }
}
