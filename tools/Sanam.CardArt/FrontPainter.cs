/*
 * Paints one card front into a new bitmap, layer over layer from the body to the corner plates.
 * Draw is the entry: it settles the palette and rarity, seeds one random generator and hands the
 * same canvas to each layer, so later calls cover earlier ones and their order is part of the
 * picture. Only the illustration uses the generator, and there the order in which it is consumed
 * also shapes the result. An unknown type or rarity is added to the problem list and the card is
 * still painted.
 */
using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>
/// Draws a card front: the type's frame, empty plates for the labels the game adds, the rarity gem and an
/// illustration of the design's figure on a backdrop whose every choice (motifs, colours, light) comes from a
/// generator seeded by the RefID.
/// </summary>
internal static class FrontPainter
{
    /// <summary>
    /// The returned bitmap belongs to the caller, who has to dispose it; the canvas is closed here.
    /// The figure images are only read and stay the caller's to release.
    /// </summary>
    public static SKBitmap Draw(CardDesign design, CardFigure figure, FigureImages images, List<string> problems)
    {
        var palette = Palette.ForType(design.Type);
        if (palette == null)
        {
            problems.Add($"RefID {design.RefID}: unknown Type \"{design.Type}\", drawn with a neutral frame");
            palette = Palette.Unknown;
        }
        // The codes are matched exactly, so "C" is as unknown as "x" and gives -1. The number
        // doubles as the index into RarityColours and as the count of pips on each side of the
        // gem, so -1 must not reach DrawRarity.
        var rarity = design.Rarity switch { "c" => 0, "u" => 1, "r" => 2, _ => -1 };
        if (rarity < 0)
            problems.Add($"RefID {design.RefID}: unknown Rarity \"{design.Rarity}\", drawn without a rarity gem");

        // The seed is the RefID alone, so a card keeps its random sequence from run to run,
        // whatever else is drawn in the same batch.
        var rng = SeededRandom.FromKey(design.RefID);
        var bitmap = NewBitmap();
        using var canvas = new SKCanvas(bitmap);
        // Clearing comes before the clip so that it reaches the corners too; they then stay
        // transparent, since nothing later can paint outside the rounded outline.
        canvas.Clear(SKColors.Transparent);

        using var card = new SKRoundRect(new SKRect(0, 0, Width, Height), CardLayout.CornerRadius);
        canvas.ClipRoundRect(card, SKClipOperation.Intersect, antialias: true);

        DrawBody(canvas, palette);
        // The cost plate and type medallion overlap the window's top corners, so both must come
        // after the illustration.
        DrawArt(canvas, figure, images, palette, rng);
        DrawNameBand(canvas, palette);
        DrawPanel(canvas, design.Type, palette);
        if (rarity >= 0)
            DrawRarity(canvas, rarity);
        DrawCostPlate(canvas, palette);
        DrawTypeMark(canvas, design.Type, palette);
        // Any type other than exactly "Monster", including an unknown one, gets plain studs at the
        // two points where a monster has its attack and life plates.
        if (design.Type == "Monster")
        {
            DrawStatPlate(canvas, CardLayout.Attack, palette, attack: true);
            DrawStatPlate(canvas, CardLayout.Life, palette, attack: false);
        }
        else
        {
            DrawCornerStud(canvas, CardLayout.Attack, palette);
            DrawCornerStud(canvas, CardLayout.Life, palette);
        }
        return bitmap;
    }

    private static void DrawBody(SKCanvas canvas, Palette palette)
    {
        // Fills run top to bottom only: rows then repeat, which keeps the PNGs small.
        using (var body = Fill(Linear(0, 0, 0, Height, [palette.Light, palette.Mid, palette.Dark], [0f, 0.45f, 1f])))
            canvas.DrawRect(0, 0, Width, Height, body);
        // The sheen fades to zero alpha exactly where its rectangle ends, at 40% of the height, so
        // no seam shows across the body.
        using (var sheen = Fill(Linear(0, 0, 0, Height * 0.4f, Alpha(SKColors.White, 45), Alpha(SKColors.White, 0))))
            canvas.DrawRect(0, 0, Width, Height * 0.4f, sheen);

        // A stroke is centred on its path, so this 5-wide trim, inset by 4, covers 1.5 to 6.5
        // pixels from the card's edge and is not cut by the card's clip along the sides.
        using var outer = new SKRoundRect(new SKRect(4, 4, Width - 4, Height - 4), CardLayout.CornerRadius - 3);
        using (var trim = Stroke(Metal(0, Height, palette.Trim), 5))
            canvas.DrawRoundRect(outer, trim);
        using var inner = new SKRoundRect(new SKRect(11, 11, Width - 11, Height - 11), CardLayout.CornerRadius - 8);
        using (var line = Stroke(Alpha(palette.Dark, 150), 1.5f))
            canvas.DrawRoundRect(inner, line);
    }

    private static void DrawArt(SKCanvas canvas, CardFigure figure, FigureImages images, Palette palette, SeededRandom rng)
    {
        var art = CardLayout.Art;
        using var window = new SKRoundRect(art, CardLayout.ArtRadius);
        // The window's shadow falls outside the window, so it has to be drawn before the clip
        // below is set.
        using (var path = Build(b => b.AddRoundRect(window)))
            Shadow(canvas, path, 0, 4, 6, 150);

        canvas.Save();
        canvas.ClipRoundRect(window, SKClipOperation.Intersect, antialias: true);

        // The scene, the backdrop and the foreground sparkles take from the same generator in this
        // order. An extra random draw in one of them shifts what the later ones get and so changes
        // existing cards. The figure takes nothing from it, so giving a card another figure leaves
        // its scenery as it was.
        var scene = ArtScene.Create(palette, rng);
        using (var sky = Fill(Linear(0, art.Top, 0, art.Bottom, scene.SkyTop, scene.SkyMid, scene.SkyBottom)))
            canvas.DrawRect(art, sky);
        Backdrops.Draw(canvas, art, scene, rng);
        // The halo lies on the scene's centre, where the figure is centred too unless it has to
        // move to stay inside the window; it is drawn first so that it shines from behind.
        Glow(canvas, scene.Centre.X, scene.Centre.Y, 125, Alpha(scene.HaloColour, 130));
        FigurePainter.Draw(canvas, figure, images, scene);
        Backdrops.DrawForegroundSparkles(canvas, art, scene, rng);

        // Darkened top and bottom edges and a soft inner shadow frame the scene like a vignette would.
        using (var top = Fill(Linear(0, art.Top, 0, art.Top + 70, Alpha(SKColors.Black, 110), Alpha(SKColors.Black, 0))))
            canvas.DrawRect(art.Left, art.Top, art.Width, 70, top);
        using (var bottom = Fill(Linear(0, art.Bottom - 90, 0, art.Bottom, Alpha(SKColors.Black, 0), Alpha(SKColors.Black, 130))))
            canvas.DrawRect(art.Left, art.Bottom - 90, art.Width, 90, bottom);
        using (var edge = Stroke(Alpha(SKColors.Black, 150), 10))
        {
            // The blurred stroke straddles the window's edge and the clip removes its outer half,
            // which leaves a soft shadow on the inside only.
            edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            canvas.DrawRoundRect(window, edge);
        }
        // This lifts the window's clip but not the card's. The bezel below needs that, as half of
        // its width lies outside the window.
        canvas.Restore();

        using (var bezel = Stroke(Metal(art.Top, art.Bottom, palette.Trim), 5))
            canvas.DrawRoundRect(window, bezel);
        // The bezel reaches 2.5 pixels into the window; this 1.5-wide line, inset by 3.5, covers
        // 2.75 to 4.25 and so sits just inside it as a dark seam.
        using var innerWindow = new SKRoundRect(SKRect.Inflate(art, -3.5f, -3.5f), CardLayout.ArtRadius - 3);
        using (var line = Stroke(Alpha(SKColors.Black, 120), 1.5f))
            canvas.DrawRoundRect(innerWindow, line);
    }

    private static void DrawNameBand(SKCanvas canvas, Palette palette)
    {
        var r = CardLayout.NameBand;
        var notch = 14f;
        // A ribbon with swallow-tail ends: at mid-height both ends are cut inwards by the notch.
        using var band = Build(b =>
        {
            b.MoveTo(r.Left, r.Top);
            b.LineTo(r.Right, r.Top);
            b.LineTo(r.Right - notch, r.MidY);
            b.LineTo(r.Right, r.Bottom);
            b.LineTo(r.Left, r.Bottom);
            b.LineTo(r.Left + notch, r.MidY);
            b.Close();
        });
        // The plate starts 18 pixels in, past the 14 of the notch, so 4 pixels of ribbon remain
        // visible at the deepest point of the cut.
        using var plate = Build(b => b.AddRoundRect(new SKRect(r.Left + 18, r.Top + 3, r.Right - 18, r.Bottom - 3), 10, 10));

        Shadow(canvas, band, 0, 4, 5, 140);
        using (var ribbon = Fill(Linear(0, r.Top, 0, r.Bottom, Lighten(palette.Mid, 0.15f), palette.Dark)))
            canvas.DrawPath(band, ribbon);
        using (var edge = Stroke(Alpha(palette.Trim, 200), 1.5f))
            canvas.DrawPath(band, edge);

        using (var fill = Fill(Linear(0, r.Top, 0, r.Bottom, new SKColor(0x2A, 0x24, 0x2C), new SKColor(0x10, 0x0C, 0x12), new SKColor(0x1E, 0x18, 0x20))))
            canvas.DrawPath(plate, fill);
        using (var rim = Stroke(Metal(r.Top, r.Bottom, palette.Trim), 2.5f))
            canvas.DrawPath(plate, rim);
        // The rectangle ends at the band's middle, where the gradient reaches zero alpha, so the
        // gloss has no lower edge.
        using (var gloss = Fill(Linear(0, r.Top + 3, 0, r.MidY, Alpha(SKColors.White, 36), Alpha(SKColors.White, 0))))
            canvas.DrawRect(r.Left + 22, r.Top + 5, r.Width - 44, r.Height / 2 - 5, gloss);
    }

    private static void DrawPanel(SKCanvas canvas, string type, Palette palette)
    {
        var r = CardLayout.Panel;
        using var panel = new SKRoundRect(r, 12);
        using (var path = Build(b => b.AddRoundRect(panel)))
            Shadow(canvas, path, 0, 3, 5, 110);
        using (var fill = Fill(Linear(0, r.Top, 0, r.Bottom, Mix(palette.Dark, new SKColor(0xF4, 0xE8, 0xD0), 0.22f), Darken(palette.Dark, 0.3f))))
            canvas.DrawRoundRect(panel, fill);

        // The type's own glyph, watermarked, so even the plain lower panel tells the types apart.
        using (var glyph = Glyphs.ForType(type, r.MidX, r.MidY + 4, 44))
        using (var mark = Fill(Alpha(palette.Light, 34)))
            canvas.DrawPath(glyph, mark);

        // Rim and inner line follow the watermark, so they stay unbroken if the glyph reaches
        // them.
        using (var rim = Stroke(Alpha(palette.Trim, 190), 2))
            canvas.DrawRoundRect(panel, rim);
        using var inner = new SKRoundRect(SKRect.Inflate(r, -6, -6), 8);
        using (var line = Stroke(Alpha(palette.Trim, 60), 1))
            canvas.DrawRoundRect(inner, line);
    }

    /// <summary>
    /// Indexed by the rarity number from Draw, so the order has to match its switch: c, u, r.
    /// </summary>
    private static readonly SKColor[] RarityColours = [new(0xC0, 0x7A, 0x3E), new(0xD6, 0xDE, 0xE8), new(0xFF, 0xCC, 0x3A)];

    /// <summary>
    /// Needs a rarity from 0 to 2; any other value fails on the colour lookup.
    /// </summary>
    private static void DrawRarity(SKCanvas canvas, int rarity)
    {
        var c = CardLayout.Rarity;
        var colour = RarityColours[rarity];

        // 1, 2 or 3 gems in a row: counted at a glance, and the metal repeats the message for colour-blind players.
        for (var i = 1; i <= rarity; i++)
        {
            // Pips are placed in mirrored pairs, 23 pixels from the centre for the first pair and
            // 36 for the second. Rarity 0 has none, 1 has one pair and 2 has two, so with the
            // middle gem the row holds one, three or five.
            foreach (var side in new[] { -1f, 1f })
            {
                using var pip = CardPainter.Polygon(c.X + side * (10 + 13 * i), c.Y, 4, 6);
                DrawShaded(canvas, pip, Metal(c.Y - 6, c.Y + 6, colour), Darken(colour, 0.6f), 1, 2);
            }
        }

        // Drawn before the setting, so the glow of radius 30 shows only around the setting's 15.
        if (rarity == 2)
            Glow(canvas, c.X, c.Y, 30, Alpha(new SKColor(0xFF, 0xE8, 0x80), 170));
        using var setting = CardPainter.Polygon(c.X, c.Y, 8, 15, MathF.PI / 8);
        DrawShaded(canvas, setting, Metal(c.Y - 15, c.Y + 15, new SKColor(0x50, 0x44, 0x3A)), new SKColor(0x10, 0x0C, 0x08), 1.2f, 3);
        // The last arm stands for rarity 2. Each shape, at most 12 in radius, stays within the
        // setting's 15, which frames it.
        using var gem = rarity switch
        {
            0 => Build(b => b.AddCircle(c.X, c.Y, 9)),
            1 => CardPainter.Polygon(c.X, c.Y, 4, 11),
            _ => Star(c.X, c.Y, 6, 12, 7),
        };
        using (var fill = Fill(Radial(c.X - 3, c.Y - 4, 14, Lighten(colour, 0.7f), colour, Darken(colour, 0.5f))))
            canvas.DrawPath(gem, fill);
        using (var edge = Stroke(Darken(colour, 0.6f), 1))
            canvas.DrawPath(gem, edge);
        // The spark sits on the centre of the gem's radial gradient, its brightest point, so both
        // read as one highlight.
        using var spark = Sparkle(c.X - 3, c.Y - 4, 4);
        using (var white = Fill(Alpha(SKColors.White, 220)))
            canvas.DrawPath(spark, white);
    }

    private static void DrawCostPlate(SKCanvas canvas, Palette palette)
    {
        var c = CardLayout.Cost;
        var r = CardLayout.CostRadius;
        using (var disc = Build(b => b.AddCircle(c.X, c.Y, r + 3)))
            Shadow(canvas, disc, 1, 4, 5, 160);
        // The full disc is painted in metal and the orb of radius r - 3 covers its middle, leaving
        // a ring 6 pixels wide.
        using (var ring = Fill(Metal(c.Y - r - 3, c.Y + r + 3, palette.Trim)))
            canvas.DrawCircle(c.X, c.Y, r + 3, ring);
        // The gradient's centre is moved up and left, which makes the flat disc look like a ball
        // lit from there.
        using (var orb = Fill(Radial(c.X - r * 0.3f, c.Y - r * 0.35f, r * 1.3f,
            [new SKColor(0x7C, 0xC8, 0xFF), new SKColor(0x1C, 0x5A, 0xC0), new SKColor(0x08, 0x16, 0x48)], [0f, 0.5f, 1f])))
            canvas.DrawCircle(c.X, c.Y, r - 3, orb);
        using (var line = Stroke(Alpha(SKColors.Black, 120), 1.5f))
            canvas.DrawCircle(c.X, c.Y, r - 3, line);
        using (var gloss = Fill(Linear(0, c.Y - r, 0, c.Y, Alpha(SKColors.White, 90), Alpha(SKColors.White, 0))))
            canvas.DrawOval(new SKRect(c.X - r * 0.6f, c.Y - r + 2, c.X + r * 0.6f, c.Y - 2), gloss);
    }

    private static void DrawTypeMark(SKCanvas canvas, string type, Palette palette)
    {
        var c = CardLayout.TypeMark;
        var r = CardLayout.TypeMarkRadius;
        using (var disc = Build(b => b.AddCircle(c.X, c.Y, r + 2)))
            Shadow(canvas, disc, 1, 3, 4, 140);
        using (var ring = Fill(Metal(c.Y - r - 2, c.Y + r + 2, palette.Trim)))
            canvas.DrawCircle(c.X, c.Y, r + 2, ring);
        using (var face = Fill(Radial(c.X - 5, c.Y - 6, r * 1.4f, palette.Light, palette.Mid, palette.Dark)))
            canvas.DrawCircle(c.X, c.Y, r - 2, face);
        // An unknown type arrives here unchanged, as it does in the panel, so Glyphs.ForType has
        // to return a path for it as well.
        using var glyph = Glyphs.ForType(type, c.X, c.Y, r * 0.62f);
        DrawShaded(canvas, glyph, Metal(c.Y - r, c.Y + r, palette.Trim), Darken(palette.Dark, 0.4f), 1, 2);
    }

    private static void DrawStatPlate(SKCanvas canvas, SKPoint c, Palette palette, bool attack)
    {
        var r = CardLayout.StatRadius;
        // The attack sits on a blade-like diamond, life on a round scalloped seal: told apart without any text.
        using var backing = attack
            ? CardPainter.Polygon(c.X, c.Y, 4, r + 10)
            : Star(c.X, c.Y, 12, r + 8, r + 2, MathF.PI / 12);
        // The metal gradient spans r + 10 each way, the reach of the diamond; the seal's points
        // end at r + 8, so one range serves both shapes.
        DrawShaded(canvas, backing, Metal(c.Y - r - 10, c.Y + r + 10, palette.Trim), Darken(palette.Trim, 0.7f), 1.2f, 5);

        SKColor[] orbColours = attack
            ? [new SKColor(0xFF, 0xD0, 0x70), new SKColor(0xC8, 0x6A, 0x10), new SKColor(0x48, 0x1C, 0x02)]
            : [new SKColor(0xFF, 0x8A, 0x8A), new SKColor(0xB8, 0x16, 0x2A), new SKColor(0x44, 0x04, 0x0C)];
        using (var orb = Fill(Radial(c.X - r * 0.3f, c.Y - r * 0.35f, r * 1.3f, orbColours, [0f, 0.5f, 1f])))
            canvas.DrawCircle(c.X, c.Y, r - 4, orb);
        using (var line = Stroke(Alpha(SKColors.Black, 130), 1.5f))
            canvas.DrawCircle(c.X, c.Y, r - 4, line);
        using (var gloss = Fill(Linear(0, c.Y - r, 0, c.Y, Alpha(SKColors.White, 80), Alpha(SKColors.White, 0))))
            canvas.DrawOval(new SKRect(c.X - r * 0.55f, c.Y - r + 6, c.X + r * 0.55f, c.Y - 3), gloss);
    }

    private static void DrawCornerStud(SKCanvas canvas, SKPoint c, Palette palette)
    {
        // The sides of a diamond with radius 15 pass about 10.6 from its centre, so the 6.5 gem
        // lies well inside and leaves a metal border.
        using var stud = CardPainter.Polygon(c.X, c.Y, 4, 15);
        DrawShaded(canvas, stud, Metal(c.Y - 15, c.Y + 15, palette.Trim), Darken(palette.Trim, 0.7f), 1, 3);
        using (var gem = Fill(Radial(c.X - 2, c.Y - 3, 10, palette.Light, palette.Mid, palette.Dark)))
            canvas.DrawCircle(c.X, c.Y, 6.5f, gem);
    }
}
