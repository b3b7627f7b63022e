/*
 * Renders a fixed table of named badges to PNG files. Run draws each entry of Icons through Draw
 * and writes the results; Draw paints the disc layers, then asks Symbol for the white shape that
 * belongs to the name. The shape methods return one filled path in the coordinates of a 128-pixel
 * square centred on (64, 64), some by combining pieces with path operations. An entry's name is
 * the file name and also the key that Symbol and Draw compare, so a rename must be made in all of
 * them.
 */
using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>
/// The status icons the board shows on a card: one round badge per status keyword, a white symbol on a coloured disc
/// with a dark rim, so each reads by shape and colour at a few pixels across.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// The side of the square bitmap in pixels. The radii in Draw and the points in the shape
    /// methods are literals laid out for 128, so a new size means scaling those as well.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Every status keyword with a picture, in the order of their numbers (the keyword 0, none, has none), then the
    /// look of a monster cast this turn, which cannot attack yet: a state of its own, not a keyword.
    /// </summary>
    public static readonly (string Name, SKColor Colour)[] Icons =
    [
        ("Fast", new SKColor(236, 168, 24)),
        ("Bewitch", new SKColor(196, 58, 196)),
        ("Confuse", new SKColor(86, 108, 196)),
        ("Penetrate", new SKColor(226, 96, 36)),
        ("Depression", new SKColor(104, 62, 156)),
        ("ProtectPlayerLife", new SKColor(46, 120, 222)),
        ("Reduce", new SKColor(122, 134, 156)),
        ("Assasinate", new SKColor(150, 18, 40)),
        ("StrikeBack", new SKColor(24, 156, 146)),
        ("CannotBeTarget", new SKColor(58, 66, 126)),
        ("Poisonous", new SKColor(58, 168, 62)),
        ("Poisoned", new SKColor(112, 138, 28)),
        ("CounterCast", new SKColor(120, 60, 200)),
        ("JustCast", new SKColor(196, 150, 76)),
    ];

    /// <summary>Draws every icon into <paramref name="folder"/> as Name.png; returns how many were written.</summary>
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var pictures = new byte[Icons.Length][];
        // Each iteration fills only its own slot, so the parallel loop needs no lock. Files are
        // written after it, in table order, so a failed drawing throws before any picture is
        // replaced.
        Parallel.For(0, Icons.Length, i => pictures[i] = CardPainter.EncodePng(Draw(Icons[i].Name, Icons[i].Colour)));
        for (var i = 0; i < Icons.Length; i++)
            File.WriteAllBytes(Path.Combine(folder, Icons[i].Name + ".png"), pictures[i]);
        return Icons.Length;
    }

    /// <summary>
    /// Paints one badge from back to front; each layer covers part of the one before, so the order
    /// of the blocks matters. The caller receives the bitmap and owns it.
    /// </summary>
    public static SKBitmap Draw(string name, SKColor colour)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        const float c = Size / 2f;

        // Three nested circles leave visible bands: radius 62 against 58 shows 4 pixels of dark
        // rim, and 58 against 51 shows 7 of bevelled ring. Outside 62 the bitmap stays
        // transparent.
        using (var rim = Fill(new SKColor(14, 16, 26)))
            canvas.DrawCircle(c, c, 62, rim);
        using (var ring = Fill(Linear(0, 4, 0, 124, Lighten(colour, 0.55f), colour, Darken(colour, 0.5f))))
            canvas.DrawCircle(c, c, 58, ring);
        using (var disc = Fill(Radial(c - 14, c - 18, 70, Lighten(colour, 0.25f), colour, Darken(colour, 0.45f))))
            canvas.DrawCircle(c, c, 51, disc);
        // The white fades from alpha 70 to 0 at y = 64, the oval's lower edge, so the gloss ends
        // without a visible line.
        using (var shine = Fill(Linear(0, 14, 0, 64, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0))))
            canvas.DrawOval(new SKRect(c - 38, 14, c + 38, 64), shine);

        using var symbol = Symbol(name);
        Shadow(canvas, symbol, 2, 4, 3, 150);
        // A stroke straddles the path's edge, so 3.5 of its 7 pixels lie outside. The white fill
        // must come after it to cover the inner half and leave a thin dark border.
        using (var dark = Stroke(new SKColor(10, 12, 20, 200), 7))
            canvas.DrawPath(symbol, dark);
        using (var white = Fill(SKColors.White))
            canvas.DrawPath(symbol, white);
        // The bar needs a colour of its own, so it cannot be part of the symbol path, which is
        // filled white in one go.
        if (name == "CannotBeTarget")
        {
            // The forbidden bar crosses the sight in red, above it.
            using var bar = Build(b => Bar(b, 30, 98, 98, 30, 7));
            using (var dark = Stroke(new SKColor(10, 12, 20, 200), 5))
                canvas.DrawPath(bar, dark);
            using var red = Fill(new SKColor(236, 52, 52));
            canvas.DrawPath(bar, red);
        }
        return bitmap;
    }

    /// <summary>
    /// Gives a new path for the caller to dispose. The match is exact, and a name without a case
    /// gets a plain dot of radius 20 instead of an exception.
    /// </summary>
    private static SKPath Symbol(string name) => name switch
    {
        "Fast" => Bolt(),
        "Bewitch" => Spiral(),
        "Confuse" => Sleep(),
        "Penetrate" => Pierce(),
        "Depression" => DownArrow(),
        "ProtectPlayerLife" => ShieldWith(heart: true),
        "Reduce" => ShieldWith(heart: false),
        "Assasinate" => Dagger(),
        "StrikeBack" => ReturnArrow(),
        "CannotBeTarget" => Sight(),
        "Poisonous" => Drop(),
        "Poisoned" => Skull(),
        "CounterCast" => Opposed(),
        "JustCast" => Hourglass(),
        _ => Build(b => b.AddCircle(64, 64, 20)),
    };

    /// <summary>
    /// Turns a stroked line into the filled area the stroke would cover, using the paint's width
    /// and caps. Draw fills its symbols and Op combines areas, so a bare centre line would come out
    /// as the region it encloses. The caller keeps ownership of both arguments.
    /// </summary>
    private static SKPath Outline(SKPath line, SKPaint paint)
    {
        using var builder = new SKPathBuilder();
        paint.GetFillPath(line, builder);
        return builder.Detach();
    }

    // A thick segment from (x0, y0) to (x1, y1) as a filled quad.
    private static void Bar(SKPathBuilder b, float x0, float y0, float x1, float y1, float half)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // The unit normal scaled to half the thickness, which pushes each end out to both sides.
        // For (30, 98) to (98, 30) with half = 7, len is about 96.2 and nx and ny are both about
        // 4.95, so the first corner is (34.95, 102.95). The two ends must differ, or len is 0 and
        // the corners become NaN.
        var nx = -dy / len * half;
        var ny = dx / len * half;
        b.MoveTo(x0 + nx, y0 + ny);
        b.LineTo(x1 + nx, y1 + ny);
        b.LineTo(x1 - nx, y1 - ny);
        b.LineTo(x0 - nx, y0 - ny);
        b.Close();
    }

    private static SKPath Bolt() => Build(b =>
    {
        b.MoveTo(74, 20);
        b.LineTo(38, 70);
        // The left step lies at y = 70 and the right one at y = 54, so the two halves overlap by
        // 16 and the bolt stays thick in the middle.
        b.LineTo(60, 70);
        b.LineTo(50, 108);
        b.LineTo(90, 54);
        b.LineTo(67, 54);
        b.LineTo(80, 20);
        b.Close();
    });

    private static SKPath Spiral()
    {
        // A hypnotic coil: the stroke of an Archimedean spiral turned into a filled outline.
        using var line = new SKPathBuilder();
        for (var i = 0; i <= 120; i++)
        {
            // The angle runs to 5.2π, or 2.6 turns, while the radius grows from 4 to about 45.7.
            // One turn adds 2.55·2π, about 16, so the 8.5 stroke leaves about 7.5 between coils; a
            // wider stroke or a slower growth would close that gap.
            var t = i / 120f * MathF.PI * 5.2f;
            var r = 4 + t * 2.55f;
            var x = 64 + r * MathF.Cos(t);
            var y = 64 + r * MathF.Sin(t);
            if (i == 0) line.MoveTo(x, y);
            else line.LineTo(x, y);
        }
        using var path = line.Detach();
        using var paint = Stroke(SKColors.White, 8.5f);
        var outline = Outline(path, paint);
        return outline;
    }

    private static SKPath Sleep() => Build(b =>
    {
        Zed(b, 30, 56, 34);
        Zed(b, 66, 36, 24);
        Zed(b, 88, 20, 16);
    });

    private static void Zed(SKPathBuilder b, float x, float y, float s)
    {
        // The thickness of both horizontal strokes of a Z whose top left corner is (x, y). The
        // diagonal measures 1.3·t across, so it keeps its weight despite the slant.
        var t = s * 0.22f;
        b.MoveTo(x, y);
        b.LineTo(x + s, y);
        b.LineTo(x + s, y + t);
        b.LineTo(x + t * 1.3f, y + s - t);
        b.LineTo(x + s, y + s - t);
        b.LineTo(x + s, y + s);
        b.LineTo(x, y + s);
        b.LineTo(x, y + s - t);
        b.LineTo(x + s - t * 1.3f, y + t);
        b.LineTo(x, y + t);
        b.Close();
    }

    private static SKPath Pierce()
    {
        // An arrow through a broken wall.
        using var wall = Build(b =>
        {
            // The wall's two halves leave a gap from y = 52 to 76. The arrow's shaft fills 58 to
            // 70, so 6 pixels stay clear above and below it.
            b.AddRect(new SKRect(54, 20, 70, 52));
            b.AddRect(new SKRect(54, 76, 70, 108));
        });
        using var arrow = Build(b =>
        {
            Bar(b, 16, 64, 92, 64, 6);
            b.MoveTo(114, 64);
            b.LineTo(88, 44);
            b.LineTo(88, 84);
            b.Close();
            b.MoveTo(12, 50);
            b.LineTo(30, 50);
            b.LineTo(40, 64);
            b.LineTo(30, 78);
            b.LineTo(12, 78);
            b.LineTo(22, 64);
            b.Close();
        });
        var result = new SKPath();
        wall.Op(arrow, SKPathOp.Union, result);
        return result;
    }

    private static SKPath DownArrow() => Build(b =>
    {
        b.MoveTo(52, 20);
        b.LineTo(76, 20);
        b.LineTo(76, 66);
        b.LineTo(98, 66);
        b.LineTo(64, 108);
        b.LineTo(30, 66);
        b.LineTo(52, 66);
        b.Close();
    });

    private static SKPath ShieldWith(bool heart)
    {
        using var shield = Glyphs.Shield(64, 66, 44);
        using var inner = heart ? Glyphs.Heart(64, 66, 19) : Build(b => b.AddRect(new SKRect(46, 60, 82, 72)));
        var result = new SKPath();
        // Subtracting the inner shape leaves a real hole, so the coloured disc shows through the
        // white shield.
        shield.Op(inner, SKPathOp.Difference, result);
        return result;
    }

    private static SKPath Dagger() => Build(b =>
    {
        // Blade up and to the right, guard across, grip and pommel down and to the left.
        b.MoveTo(102, 22);
        b.LineTo(92, 48);
        b.LineTo(62, 78);
        b.LineTo(50, 66);
        b.LineTo(80, 36);
        b.Close();
        // The guard is centred on (56, 72), the middle of the blade's base. Grip and pommel
        // continue from there along the line x + y = 128, square to the guard.
        Bar(b, 40, 56, 72, 88, 6);
        Bar(b, 54, 74, 34, 94, 6.5f);
        b.AddCircle(30, 98, 8);
    });

    private static SKPath ReturnArrow()
    {
        using var arc = new SKPathBuilder();
        // Angles run clockwise from three o'clock, so the arc starts at the left just above the
        // middle, passes over the top and ends at 450 degrees, the bottom. The arrowhead's flat
        // base at y = 58 meets its start and points down.
        arc.AddArc(new SKRect(30, 34, 98, 102), 200, 250);
        using var path = arc.Detach();
        using var paint = Stroke(SKColors.White, 12);
        // Butt caps stop the stroke exactly at the arc's ends.
        paint.StrokeCap = SKStrokeCap.Butt;
        var body = Outline(path, paint);
        using var head = Build(b =>
        {
            b.MoveTo(12, 58);
            b.LineTo(46, 58);
            b.LineTo(30, 86);
            b.Close();
        });
        var result = new SKPath();
        body.Op(head, SKPathOp.Union, result);
        // Op has written its own result by now, so the input can be released.
        body.Dispose();
        return result;
    }

    private static SKPath Sight()
    {
        using var ring = new SKPathBuilder();
        ring.AddCircle(64, 64, 30);
        using var ringPath = ring.Detach();
        using var paint = Stroke(SKColors.White, 9);
        var outline = Outline(ringPath, paint);
        using var cross = Build(b =>
        {
            b.AddRect(new SKRect(60, 16, 68, 46));
            b.AddRect(new SKRect(60, 82, 68, 112));
            b.AddRect(new SKRect(16, 60, 46, 68));
            b.AddRect(new SKRect(82, 60, 112, 68));
            b.AddCircle(64, 64, 6);
        });
        var result = new SKPath();
        // The arms cross the ring, whose stroke covers radii 25.5 to 34.5. The union merges the
        // overlaps into one solid outline, whichever way the contours run.
        outline.Op(cross, SKPathOp.Union, result);
        outline.Dispose();
        return result;
    }

    private static SKPath Drop() => Build(b =>
    {
        // The body runs clockwise, from the tip to the right, the bottom and the left. The oval
        // added last runs the other way, so the windings cancel inside it and it becomes a hole;
        // give both the same direction and a winding fill would paint it over.
        b.MoveTo(64, 16);
        b.CubicTo(78, 40, 96, 58, 96, 78);
        b.CubicTo(96, 98, 82, 110, 64, 110);
        b.CubicTo(46, 110, 32, 98, 32, 78);
        b.CubicTo(32, 58, 50, 40, 64, 16);
        b.Close();
        // A highlight cut into the drop.
        b.AddOval(new SKRect(44, 70, 54, 92), SKPathDirection.CounterClockwise);
    });

    private static SKPath Skull()
    {
        using var head = Build(b =>
        {
            b.AddCircle(64, 56, 34);
            b.AddRoundRect(new SKRect(44, 70, 84, 104), 8, 8);
        });
        using var holes = Build(b =>
        {
            b.AddCircle(51, 58, 10);
            b.AddCircle(77, 58, 10);
            b.MoveTo(64, 70);
            b.LineTo(70, 82);
            b.LineTo(58, 82);
            b.Close();
            // The tooth gaps end at y = 104, the jaw's own lower edge, so they open at the bottom.
            b.AddRect(new SKRect(55, 92, 59, 104));
            b.AddRect(new SKRect(69, 92, 73, 104));
        });
        var result = new SKPath();
        head.Op(holes, SKPathOp.Difference, result);
        return result;
    }

    private static SKPath Hourglass() => Build(b =>
    {
        // Sand still running: the monster waits for its next turn.
        b.MoveTo(36, 24);
        b.LineTo(92, 24);
        b.LineTo(92, 34);
        b.LineTo(70, 64);
        b.LineTo(92, 94);
        b.LineTo(92, 104);
        b.LineTo(36, 104);
        b.LineTo(36, 94);
        b.LineTo(58, 64);
        b.LineTo(36, 34);
        b.Close();
    });

    private static SKPath Opposed() => Build(b =>
    {
        // Two arrows meeting head-on: an answer to a cast.
        b.MoveTo(14, 46);
        b.LineTo(38, 26);
        b.LineTo(38, 38);
        b.LineTo(88, 38);
        b.LineTo(88, 54);
        b.LineTo(38, 54);
        b.LineTo(38, 66);
        b.Close();
        // The first arrow turned half a circle about (64, 64): each point (x, y) becomes (128 - x,
        // 128 - y), so (14, 46) gives (114, 82). The upper arrow points left and the lower one
        // right; move a point in one and its partner must move too.
        b.MoveTo(114, 82);
        b.LineTo(90, 62);
        b.LineTo(90, 74);
        b.LineTo(40, 74);
        b.LineTo(40, 90);
        b.LineTo(90, 90);
        b.LineTo(90, 102);
        b.Close();
    });
}
