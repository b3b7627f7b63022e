/*
 * Paints the scenery of a card picture. Draw picks two different motifs from a table and runs them
 * back to front; DrawForegroundSparkles is a separate call that scatters glints around the focal
 * point. Both take their choices from the generator they are given, so the same generator state
 * and scene give the same picture, and an added, removed or moved rng call changes what is drawn
 * after it. Shapes can run past the art rectangle and nothing here clips them, so trimming is left
 * to the caller's canvas.
 */
using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>Seeded scenery behind the figure: two of several motifs, layered, in the scene's colours.</summary>
internal static class Backdrops
{
    private delegate void Motif(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng);

    /// <summary>
    /// IsGround knows the motifs by their position in this table, so a new or moved entry has to be
    /// matched there. The table's length also sets the range of the picks in Draw.
    /// </summary>
    private static readonly Motif[] Motifs = [Rays, Rings, Mountains, Starfield, MagicCircle, Waves, Crystals, Bokeh];

    public static void Draw(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var first = rng.Int(0, Motifs.Length);
        // Int leaves out its upper bound, so the step is 1 to 7 and the second motif always
        // differs from the first: 6 with a step of 3 gives 9 % 8 = 1.
        var second = (first + rng.Int(1, Motifs.Length)) % Motifs.Length;
        // Ground-like motifs read best in front of sky-like ones.
        if (IsGround(first) && !IsGround(second))
            (first, second) = (second, first);
        Motifs[first](canvas, art, scene, rng);
        Motifs[second](canvas, art, scene, rng);
    }

    /// <summary>
    /// Mountains, Waves and Crystals, which rise from the bottom edge of the art. When Draw picks
    /// Mountains and then Starfield it swaps them, so the stars come first and the ridges cover
    /// them.
    /// </summary>
    private static bool IsGround(int motif) => motif is 2 or 5 or 6;

    public static void DrawForegroundSparkles(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var count = rng.Int(2, 7);
        using var paint = Fill(Alpha(Lighten(scene.HaloColour, 0.6f), 230));
        for (var i = 0; i < count; i++)
        {
            var angle = rng.Range(0, MathF.Tau);
            // Places the glint on a flattened ring, 95 to 140 out sideways and 0.85 of that up and
            // down, which keeps it off the middle.
            var distance = rng.Range(95, 140);
            var x = scene.Centre.X + distance * MathF.Cos(angle);
            var y = scene.Centre.Y + distance * MathF.Sin(angle) * 0.85f;
            var r = rng.Range(4, 10);
            Glow(canvas, x, y, r * 2.2f, Alpha(scene.HaloColour, 120));
            using var spark = Sparkle(x, y, r);
            canvas.DrawPath(spark, paint);
        }
    }

    private static void Rays(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var count = rng.Int(10, 22);
        var turn = rng.Range(0, MathF.Tau);
        var length = art.Height * 1.2f;
        var c = scene.Centre;
        using var paint = Fill(Alpha(scene.HaloColour, (byte)rng.Int(22, 40)));
        for (var i = 0; i < count; i++)
        {
            // A wedge fills half its slot and leaves the other half open: with 12 rays the slot is
            // 30 degrees and the wedge 15.
            var a0 = turn + i * MathF.Tau / count;
            var a1 = a0 + MathF.Tau / count * 0.5f;
            using var wedge = Build(b =>
            {
                b.MoveTo(c);
                b.LineTo(c.X + length * MathF.Cos(a0), c.Y + length * MathF.Sin(a0));
                b.LineTo(c.X + length * MathF.Cos(a1), c.Y + length * MathF.Sin(a1));
                b.Close();
            });
            canvas.DrawPath(wedge, paint);
        }
    }

    private static void Rings(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var step = rng.Range(24, 40);
        var width = rng.Range(1.5f, 5f);
        var c = scene.Centre;
        for (var r = rng.Range(50, 80); r < 190; r += step)
        {
            // Fades outwards: alpha is 75 at radius 50 and about 33 near 190, so the clamp does
            // not come into play at these radii.
            var alpha = (byte)Math.Clamp(90 - r * 0.3f, 10, 90);
            using var paint = Stroke(Alpha(scene.HaloColour, alpha), width);
            canvas.DrawCircle(c.X, c.Y, r, paint);
        }
    }

    private static void Mountains(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        if (rng.Chance(0.6f))
        {
            var mx = rng.Range(art.Left + 50, art.Right - 50);
            var my = rng.Range(art.Top + 40, art.Top + 100);
            var mr = rng.Range(18, 34);
            Glow(canvas, mx, my, mr * 2.5f, Alpha(Lighten(scene.HaloColour, 0.5f), 110));
            using var moon = Fill(Alpha(Lighten(scene.HaloColour, 0.7f), 200));
            canvas.DrawCircle(mx, my, mr, moon);
        }

        var layers = rng.Int(2, 4);
        for (var layer = 0; layer < layers; layer++)
        {
            // Later layers stand lower and are darkened more, so the ridges behind stay in view.
            // With three layers the base lines lie 90 to 135, 60 to 90 and 30 to 45 above the
            // bottom.
            var baseY = art.Bottom - (layers - layer) * rng.Range(30, 45);
            var colour = Darken(Mix(scene.SkyBottom, scene.SkyTop, 0.3f + 0.2f * layer), 0.25f + 0.18f * layer);
            using var ridge = Build(b =>
            {
                b.MoveTo(art.Left - 10, art.Bottom + 10);
                var x = art.Left - 10;
                b.LineTo(x, baseY);
                // Each pass adds one peak and one valley until the ridge is past the right edge;
                // the last one may overshoot, outside the art.
                while (x < art.Right + 10)
                {
                    var peakWidth = rng.Range(30, 80);
                    b.LineTo(x + peakWidth * 0.5f, baseY - rng.Range(20, 70));
                    x += peakWidth;
                    b.LineTo(x, baseY + rng.Range(-8, 12));
                }
                b.LineTo(art.Right + 10, art.Bottom + 10);
                b.Close();
            });
            using var paint = Fill(Linear(0, baseY - 70, 0, art.Bottom, Lighten(colour, 0.1f), Darken(colour, 0.3f)));
            canvas.DrawPath(ridge, paint);
        }
    }

    private static void Starfield(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var count = rng.Int(30, 55);
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(art.Left, art.Right);
            var y = rng.Range(art.Top, art.Bottom);
            var r = rng.Range(0.8f, 2.4f);
            using var dot = Fill(Alpha(Lighten(scene.HaloColour, 0.7f), (byte)rng.Int(90, 230)));
            canvas.DrawCircle(x, y, r, dot);
        }
        using var bright = Fill(Alpha(SKColors.White, 200));
        // The count is drawn once, in the initialiser; in the condition it would be drawn again on
        // each pass.
        for (var i = rng.Int(3, 7); i > 0; i--)
        {
            using var spark = Sparkle(rng.Range(art.Left + 10, art.Right - 10), rng.Range(art.Top + 10, art.Bottom - 10), rng.Range(4, 8));
            canvas.DrawPath(spark, bright);
        }
    }

    /// <summary>
    /// With r = 120 the ticks span 108 to 120, the star gets a radius of 106 and the small circles
    /// sit at 134, clear of the outer line. Those circles start from the top, whatever angle was
    /// drawn for the star.
    /// </summary>
    private static void MagicCircle(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var c = scene.Centre;
        var r = rng.Range(110, 140);
        var colour = Alpha(Lighten(scene.HaloColour, 0.3f), (byte)rng.Int(60, 110));
        using var line = Stroke(colour, 2.5f);
        using var thin = Stroke(colour, 1.2f);
        canvas.DrawCircle(c.X, c.Y, r, line);
        canvas.DrawCircle(c.X, c.Y, r - 12, thin);
        var ticks = rng.Int(12, 37);
        for (var i = 0; i < ticks; i++)
        {
            var a = i * MathF.Tau / ticks;
            canvas.DrawLine(c.X + (r - 12) * MathF.Cos(a), c.Y + (r - 12) * MathF.Sin(a), c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a), thin);
        }
        var points = rng.Int(5, 9);
        using var star = Star(c.X, c.Y, points, r - 14, (r - 14) * rng.Range(0.35f, 0.75f), rng.Range(0, MathF.PI));
        canvas.DrawPath(star, thin);
        for (var i = 0; i < points; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.Tau / points;
            canvas.DrawCircle(c.X + (r + 14) * MathF.Cos(a), c.Y + (r + 14) * MathF.Sin(a), 5, line);
        }
    }

    private static void Waves(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var bands = rng.Int(2, 5);
        // The bands share one wavelength, but each draws its own height and phase, so their crests
        // need not line up.
        var wavelength = rng.Range(60, 140);
        for (var band = 0; band < bands; band++)
        {
            var y0 = art.Bottom - (bands - band) * rng.Range(18, 32);
            var amplitude = rng.Range(5, 14);
            var phase = rng.Range(0, MathF.Tau);
            var colour = Mix(scene.SkyBottom, Hsv(scene.AccentHue, 0.5f, 0.9f), rng.Range(0.1f, 0.6f));
            using var wave = Build(b =>
            {
                b.MoveTo(art.Left - 5, art.Bottom + 5);
                // Steps of 6 give about ten segments per wave at the shortest wavelength of 60,
                // and more on longer ones.
                for (var x = art.Left - 5; x <= art.Right + 5; x += 6)
                    b.LineTo(x, y0 + amplitude * MathF.Sin(phase + (x - art.Left) / wavelength * MathF.Tau));
                b.LineTo(art.Right + 5, art.Bottom + 5);
                b.Close();
            });
            using var paint = Fill(Linear(0, y0 - amplitude, 0, art.Bottom, Alpha(Lighten(colour, 0.2f), 190), Alpha(Darken(colour, 0.5f), 230)));
            canvas.DrawPath(wave, paint);
        }
    }

    private static void Crystals(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var count = rng.Int(5, 10);
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(art.Left, art.Right);
            var h = rng.Range(50, 130);
            var w = rng.Range(12, 26);
            // The lean moves the tip by its full share of the height and the shoulders by 0.6 of
            // that. For h = 100 and lean = 0.3 the tip is 30 right of the base's middle, and the
            // shoulders, 75 up, shift by 18.
            var lean = rng.Range(-0.35f, 0.35f);
            var colour = Hsv(scene.AccentHue + rng.Range(-25, 25), rng.Range(0.3f, 0.6f), rng.Range(0.55f, 0.9f), 200);
            using var shard = Build(b =>
            {
                b.MoveTo(x - w / 2, art.Bottom + 4);
                b.LineTo(x - w / 2 + lean * h * 0.6f, art.Bottom - h * 0.75f);
                b.LineTo(x + lean * h, art.Bottom - h);
                b.LineTo(x + w / 2 + lean * h * 0.6f, art.Bottom - h * 0.75f);
                b.LineTo(x + w / 2, art.Bottom + 4);
                b.Close();
            });
            using var paint = Fill(Linear(x - w, 0, x + w, 0, Lighten(colour, 0.4f), colour, Darken(colour, 0.45f)));
            canvas.DrawPath(shard, paint);
            using var edge = Stroke(Alpha(SKColors.White, 70), 1);
            canvas.DrawLine(x + lean * h, art.Bottom - h, x + lean * h * 0.1f, art.Bottom, edge);
        }
    }

    private static void Bokeh(SKCanvas canvas, SKRect art, ArtScene scene, SeededRandom rng)
    {
        var count = rng.Int(8, 16);
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(art.Left, art.Right);
            var y = rng.Range(art.Top, art.Bottom);
            var r = rng.Range(10, 34);
            var colour = Hsv(rng.Chance(0.5f) ? scene.AccentHue : scene.BaseHue, 0.35f, 1f, (byte)rng.Int(25, 70));
            // The alpha falls from full to half to zero at the circle's own radius, for example
            // 60, 30, 0, so a disc has no hard edge.
            using var paint = Fill(Radial(x, y, r, colour, Alpha(colour, (byte)(colour.Alpha / 2)), Alpha(colour, 0)));
            canvas.DrawCircle(x, y, r, paint);
        }
    }
}
