/*
 * Paints the central figure of a card illustration in layers, back to front, so whatever is
 * painted later covers what came before. Draw moves the canvas origin to the scene's centre and
 * hands over to one painter per card type, which builds its figure from smaller painters such as
 * Sword, Wings, Flame or Arrow. Coordinates therefore start from that centre, and negative y is
 * up. Canvas and random generator are shared by the whole chain: a rotation stays in force until a
 * Restore, and adding, dropping or reordering a single roll shifts the later ones and so changes
 * the picture of a design.
 */
using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>
/// The central emblem of an illustration: a weapon for monsters, a star or swirl for spells, a shield for counters,
/// a banner for enchantments, a flame or arrows for empowerments. Shape, proportions, pose and colours are all drawn
/// from the design's generator, so two designs of one type still look different.
/// </summary>
internal static class Emblems
{
    /// <summary>
    /// The Save and Restore here enclose everything the type painters do. Several of them (Monster,
    /// Counter, Enchant, Support) rotate the canvas and return without undoing it, so they depend
    /// on this pair to keep their tilt from leaking into whatever is drawn next.
    /// </summary>
    public static void Draw(SKCanvas canvas, string type, ArtScene scene, SeededRandom rng)
    {
        canvas.Save();
        canvas.Translate(scene.Centre.X, scene.Centre.Y);
        // The match is exact and case-sensitive, so "monster", an empty string or an unknown type
        // falls through to Gem instead of failing.
        switch (type)
        {
            case "Monster": Monster(canvas, scene, rng); break;
            case "Spell": Spell(canvas, scene, rng); break;
            case "Counter": Counter(canvas, scene, rng); break;
            case "Enchant": Enchant(canvas, scene, rng); break;
            case "Empower": Empower(canvas, scene, rng); break;
            case "Support": Support(canvas, scene, rng); break;
            default: Gem(canvas, scene, rng); break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// Rolls once per call, so two calls for the same figure can give different metals. Three
    /// results are fixed colours; the other two take the scene's accent or base hue at low
    /// saturation, which ties the metal to the background.
    /// </summary>
    private static SKColor MetalColour(ArtScene scene, SeededRandom rng) => rng.Int(0, 5) switch
    {
        0 => new SKColor(0xB8, 0xC4, 0xD0),
        1 => new SKColor(0xE0, 0xB0, 0x48),
        2 => new SKColor(0xB0, 0x70, 0x40),
        3 => Hsv(scene.AccentHue, 0.35f, 0.8f),
        _ => Hsv(scene.BaseHue, 0.2f, 0.6f),
    };

    /// <summary>
    /// Moves the colour three quarters of the way to black and keeps its alpha: a channel of 200
    /// becomes 50. Outlines thus keep a trace of the fill's hue instead of being plain black.
    /// </summary>
    private static SKColor Outline(SKColor c) => Darken(c, 0.75f);

    // ---- Monster: a weapon (sword, crossed swords, axe, spear, hammer) before wings, horns or a wreath ----

    private static void Monster(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        // The backdrop goes first so that the weapon lies on top of it. Wings take two values of
        // the roll, and a value without a case leaves the weapon on its own. The backdrop painters
        // restore their own transforms, so the weapon starts on an unrotated canvas.
        switch (rng.Int(0, 5))
        {
            case 0:
            case 1: Wings(canvas, scene, rng); break;
            case 2: Horns(canvas, rng); break;
            case 3: Wreath(canvas, rng); break;
        }
        var blade = MetalColour(scene, rng);
        var hilt = MetalColour(scene, rng);
        // The sum may leave 0..360, which Hsv wraps: an accent hue of 10 with a roll of -30 gives
        // -20, drawn as 340.
        var gem = Hsv(scene.AccentHue + rng.Range(-40, 40), 0.8f, 0.95f);
        switch (rng.Int(0, 6))
        {
            case 0:
            case 1:
                canvas.RotateDegrees(rng.Range(-35, 35));
                Sword(canvas, rng, blade, hilt, gem, 1.12f);
                break;
            case 2:
                // Crossed swords: both lean by the same angle, to opposite sides. The proportions
                // are rolled inside Sword, so the two can differ in length and shape even when
                // they share a blade colour.
                var spread = rng.Range(28, 42);
                var secondBlade = rng.Chance(0.5f) ? blade : MetalColour(scene, rng);
                // Without this Save and its Restore the second rotation would add to the first,
                // -spread + spread = 0, and the second sword would stand upright instead of
                // crossing.
                canvas.Save();
                canvas.RotateDegrees(-spread);
                Sword(canvas, rng, blade, hilt, gem, 0.98f);
                canvas.Restore();
                canvas.RotateDegrees(spread);
                Sword(canvas, rng, secondBlade, hilt, gem, 0.98f);
                break;
            case 3:
                canvas.RotateDegrees(rng.Range(-25, 25));
                Axe(canvas, rng, blade, hilt);
                break;
            case 4:
                canvas.RotateDegrees(rng.Range(-25, 25));
                Spear(canvas, rng, blade, hilt, gem);
                break;
            default:
                canvas.RotateDegrees(rng.Range(-30, 30));
                Hammer(canvas, rng, blade, hilt, gem);
                break;
        }
    }

    /// <summary>
    /// Builds the hammer from the shaft outwards: shaft, head, metal bands, gem, then the pommel.
    /// The head starts at the shaft's upper end and reaches down from there, so top is the
    /// reference for everything but the pommel.
    /// </summary>
    private static void Hammer(SKCanvas canvas, SeededRandom rng, SKColor head, SKColor fittings, SKColor gemColour)
    {
        var top = -rng.Range(95, 115);
        var bottom = rng.Range(100, 120);
        var wood = Hsv(rng.Range(18, 38), rng.Range(0.45f, 0.7f), rng.Range(0.3f, 0.5f));
        using var shaft = Build(b => b.AddRoundRect(new SKRect(-6, top, 6, bottom), 5, 5));
        DrawShaded(canvas, shaft, Linear(-6, 0, 6, 0, Lighten(wood, 0.3f), Darken(wood, 0.4f)), Outline(wood), 1.5f, 6);

        var halfWidth = rng.Range(40, 58);
        var height = rng.Range(42, 58);
        var spike = rng.Chance(0.5f);
        // Build runs its lambda at once, so the roll for the spike's length happens here, after
        // the roll that decides whether there is a spike, and only if there is one.
        using var block = Build(b =>
        {
            b.AddRoundRect(new SKRect(-halfWidth, top, halfWidth, top + height), 6, 6);
            if (spike)
            {
                // The spike is a triangle on the right side only, between 20% and 80% of the
                // head's height. As part of the same path it gets the head's metal, shadow and
                // outline.
                b.MoveTo(halfWidth, top + height * 0.2f);
                b.LineTo(halfWidth + rng.Range(22, 36), top + height * 0.5f);
                b.LineTo(halfWidth, top + height * 0.8f);
                b.Close();
            }
        });
        DrawShaded(canvas, block, Metal(top, top + height, head), Outline(head), 2, 8);
        using (var band = Fill(Metal(top, top + height, fittings)))
        {
            // The middle band sticks out 2 pixels above and below the head. The two narrow ones
            // sit 8 pixels in from either end: with halfWidth 50 they cover -42 to -35 and 35 to
            // 42.
            canvas.DrawRect(-halfWidth * 0.2f, top - 2, halfWidth * 0.4f, height + 4, band);
            canvas.DrawRect(-halfWidth + 8, top, 7, height, band);
            canvas.DrawRect(halfWidth - 15, top, 7, height, band);
        }
        using (var gem = Fill(Radial(-2, top + height / 2 - 3, 10, Lighten(gemColour, 0.6f), gemColour, Darken(gemColour, 0.5f))))
            canvas.DrawCircle(0, top + height / 2, 6.5f, gem);
        // A four-sided Polygon is a star whose inner corners fall on the straight edges, which
        // gives a diamond standing on its tip. Its centre is the shaft's end, so it hides the end.
        using var pommel = CardPainter.Polygon(0, bottom, 4, 10);
        DrawShaded(canvas, pommel, Metal(bottom - 10, bottom + 10, fittings), Outline(fittings), 1.5f, 3);
    }

    /// <summary>
    /// The rolls are all made before the loop, and side flips only the x coordinates, so the two
    /// horns are exact mirror images.
    /// </summary>
    private static void Horns(SKCanvas canvas, SeededRandom rng)
    {
        var bone = Hsv(rng.Range(25, 45), rng.Range(0.1f, 0.35f), rng.Range(0.75f, 0.95f));
        var reach = rng.Range(95, 125);
        var lift = rng.Range(70, 120);
        var thickness = rng.Range(16, 24);
        var curl = rng.Range(-30, 30);
        foreach (var side in new[] { -1f, 1f })
        {
            using var horn = Build(b =>
            {
                b.MoveTo(side * 18, -20 - thickness / 2);
                b.QuadTo(side * reach * 0.9f, -20 + curl, side * reach, -20 - lift);
                // The way back from the tip bends closer to the centre and lower than the way out,
                // by 1.4 times the thickness, so the horn narrows from its full thickness at the
                // root to a point.
                b.QuadTo(side * reach * 0.75f, -20 + curl + thickness * 1.4f, side * 18, -20 + thickness / 2);
                b.Close();
            });
            DrawShaded(canvas, horn, Linear(side * 18, 0, side * reach, -lift, Darken(bone, 0.35f), bone, Lighten(bone, 0.5f)), Outline(bone), 1.5f, 6);
        }
    }

    /// <summary>
    /// Two mirrored rows of leaves climb from the bottom of a slightly flattened circle. One leaf
    /// colour, radius and count serve both sides, which keeps the wreath symmetrical.
    /// </summary>
    private static void Wreath(SKCanvas canvas, SeededRandom rng)
    {
        var leaf = rng.Chance(0.5f) ? Hsv(rng.Range(90, 140), rng.Range(0.45f, 0.7f), rng.Range(0.45f, 0.7f)) : new SKColor(0xE0, 0xB0, 0x48);
        var radius = rng.Range(92, 112);
        var leaves = rng.Int(6, 10);
        foreach (var side in new[] { -1f, 1f })
        {
            for (var i = 0; i < leaves; i++)
            {
                // With y pointing down, π/2 is the bottom of the circle. Leaves start 0.25 radians
                // to either side of it and advance by 2.3 / leaves: with 6 leaves the last is at
                // 0.25 + 5 × 2.3 / 6 ≈ 2.17 radians, about 124 degrees round. The sum stays below
                // 2.55, short of π, so the wreath is open at the top.
                var a = MathF.PI / 2 + side * (0.25f + i * 2.3f / leaves);
                var x = radius * MathF.Cos(a);
                var y = radius * MathF.Sin(a) * 0.95f;
                canvas.Save();
                canvas.Translate(x, y);
                canvas.RotateRadians(a + side * 1.2f);
                using var blade = Build(b =>
                {
                    // The control points lie 9 pixels out, but a quadratic curve gets only halfway
                    // to its control point here, so the leaf is 28 pixels long and 9 wide.
                    b.MoveTo(0, -14);
                    b.QuadTo(9, 0, 0, 14);
                    b.QuadTo(-9, 0, 0, -14);
                    b.Close();
                });
                DrawShaded(canvas, blade, Linear(-8, 0, 8, 0, Lighten(leaf, 0.35f), Darken(leaf, 0.35f)), Outline(leaf), 1, 3);
                canvas.Restore();
            }
        }
    }

    /// <summary>
    /// Works in its own frame, with the guard at y = 0, the blade above it and the grip below.
    /// Blade and grip are painted before the guard, which covers the joint between them. Unlike
    /// Axe, Spear and Hammer it saves and restores the canvas, because it scales and shifts it.
    /// </summary>
    private static void Sword(SKCanvas canvas, SeededRandom rng, SKColor blade, SKColor hilt, SKColor gemColour, float scale)
    {
        canvas.Save();
        canvas.Scale(scale);
        var length = rng.Range(135, 165);
        var width = rng.Range(9, 17);
        var taper = rng.Range(0.6f, 1f);
        var tip = rng.Range(20, 42);
        var guardSpan = rng.Range(36, 60);
        var guardThick = rng.Range(8, 13);
        var curl = rng.Range(-16, 16);
        var gripLength = rng.Range(34, 48);
        var gripWidth = rng.Range(5, 8);
        var pommel = rng.Range(8, 13);
        // Shifts the sword down so that it is roughly centred on the emblem, the 10 allowing for
        // the pommel. With length 150, grip 40 and pommel radius 10 the offset is 45, so the sword
        // runs from -105 at the tip to 40 + 20 + 45 = 105 at the foot.
        var offset = (length - gripLength) * 0.5f - 10;

        canvas.Translate(0, offset);
        using var bladePath = Build(b =>
        {
            // The blade narrows from width at the guard to width × taper where the point begins,
            // tip pixels below the end. A taper of 1 gives parallel edges.
            b.MoveTo(-width, 0);
            b.LineTo(-width * taper, -length + tip);
            b.LineTo(0, -length);
            b.LineTo(width * taper, -length + tip);
            b.LineTo(width, 0);
            b.Close();
        });
        DrawShaded(canvas, bladePath, Linear(-width, 0, width, 0, [Lighten(blade, 0.6f), blade, Darken(blade, 0.35f)], [0f, 0.5f, 1f]), Outline(blade), 2, 8);
        using (var fuller = Stroke(Alpha(Darken(blade, 0.5f), 150), width * 0.3f))
            canvas.DrawLine(0, -8, 0, -length + tip + 8, fuller);
        // The bright line keeps to 55% of the half-width at both ends, so it follows the taper
        // instead of crossing the blade's left edge.
        using (var edge = Stroke(Alpha(SKColors.White, 120), 1.2f))
            canvas.DrawLine(-width * 0.55f, -4, -width * taper * 0.55f, -length + tip, edge);

        using var grip = Build(b => b.AddRoundRect(new SKRect(-gripWidth, 0, gripWidth, gripLength + guardThick / 2), 3, 3));
        DrawShaded(canvas, grip, Linear(-gripWidth, 0, gripWidth, 0, Lighten(hilt, 0.1f), Darken(hilt, 0.6f)), Outline(hilt), 1.5f, 4);
        using (var wrap = Stroke(Alpha(Darken(hilt, 0.7f), 180), 1.5f))
        {
            // The wraps start just below the guard, 7 pixels apart and each slanting down by 4.
            // With guardThick 10 and gripLength 40 they start at y = 9, 16, 23, 30 and 37.
            for (var y = guardThick / 2 + 4; y < gripLength; y += 7)
                canvas.DrawLine(-gripWidth, y, gripWidth, y + 4, wrap);
        }

        using var guard = Build(b =>
        {
            // Only the ends of the guard move with curl, while the control points in the middle
            // stay put. A positive curl bends the ends down towards the grip and a negative one up
            // towards the blade; the gem at the centre fits either way.
            b.MoveTo(-guardSpan, curl - guardThick / 2);
            b.QuadTo(0, -guardThick, guardSpan, curl - guardThick / 2);
            b.LineTo(guardSpan, curl + guardThick / 2);
            b.QuadTo(0, guardThick * 0.8f, -guardSpan, curl + guardThick / 2);
            b.Close();
            b.AddCircle(-guardSpan, curl, guardThick * 0.75f);
            b.AddCircle(guardSpan, curl, guardThick * 0.75f);
        });
        DrawShaded(canvas, guard, Metal(-guardThick, guardThick, hilt), Outline(hilt), 1.5f, 5);
        using (var gem = Fill(Radial(-2, -2, guardThick, Lighten(gemColour, 0.6f), gemColour, Darken(gemColour, 0.5f))))
            canvas.DrawCircle(0, 0, guardThick * 0.6f, gem);

        // Puts the top of the pommel at gripLength. The grip was drawn guardThick / 2 longer than
        // that, so the two overlap and no gap shows.
        var py = gripLength + pommel;
        using var pommelPath = rng.Chance(0.5f) ? Build(b => b.AddCircle(0, py, pommel)) : CardPainter.Polygon(0, py, 4, pommel * 1.2f);
        DrawShaded(canvas, pommelPath, Metal(py - pommel, py + pommel, hilt), Outline(hilt), 1.5f, 4);
        canvas.Restore();
    }

    /// <summary>
    /// The haft colour goes to the cap and the bands near the foot, not to the shaft, which gets
    /// its own rolled wood tone.
    /// </summary>
    private static void Axe(SKCanvas canvas, SeededRandom rng, SKColor head, SKColor haft)
    {
        var top = -rng.Range(105, 125);
        var bottom = rng.Range(105, 125);
        var wood = Hsv(rng.Range(20, 36), rng.Range(0.45f, 0.7f), rng.Range(0.35f, 0.55f));
        using var shaft = Build(b => b.AddRoundRect(new SKRect(-6, top, 6, bottom), 5, 5));
        DrawShaded(canvas, shaft, Linear(-6, 0, 6, 0, Lighten(wood, 0.3f), Darken(wood, 0.4f)), Outline(wood), 1.5f, 6);

        var reach = rng.Range(62, 90);
        var bladeTop = top + rng.Range(8, 20);
        var bladeBottom = bladeTop + rng.Range(55, 80);
        var doubled = rng.Chance(0.5f);
        using var blade = Build(b =>
        {
            // A double axe adds the mirrored blade to the same path with the same reach, so both
            // sides match and share one shadow and outline.
            foreach (var side in doubled ? new[] { 1f, -1f } : [1f])
            {
                b.MoveTo(side * 5, bladeTop + 10);
                b.QuadTo(side * reach * 0.5f, bladeTop + 6, side * reach, bladeTop - 18);
                // The control point lies 22 pixels beyond reach, and the curve gets halfway there,
                // so the cutting edge bulges to reach + 11 in the middle.
                b.QuadTo(side * (reach + 22), (bladeTop + bladeBottom) / 2, side * reach, bladeBottom + 18);
                b.QuadTo(side * reach * 0.5f, bladeBottom - 6, side * 5, bladeBottom - 10);
                b.Close();
            }
        });
        DrawShaded(canvas, blade, Metal(bladeTop - 18, bladeBottom + 18, head), Outline(head), 2, 8);
        using (var edge = Stroke(Alpha(SKColors.White, 130), 2))
        {
            foreach (var side in doubled ? new[] { 1f, -1f } : [1f])
            {
                using var arc = Build(b =>
                {
                    // Follows the cutting edge just inside it: with the control point at reach +
                    // 16 the middle comes to reach + 7, 4 pixels in from the edge. Changes to the
                    // blade's curve need matching changes here.
                    b.MoveTo(side * (reach - 2), bladeTop - 10);
                    b.QuadTo(side * (reach + 16), (bladeTop + bladeBottom) / 2, side * (reach - 2), bladeBottom + 10);
                });
                canvas.DrawPath(arc, edge);
            }
        }
        using var cap = CardPainter.Polygon(0, top, 4, 11);
        DrawShaded(canvas, cap, Metal(top - 11, top + 11, haft), Outline(haft), 1.5f, 3);
        // Gives four slanted bands, starting 40, 31, 22 and 13 pixels above the shaft's end.
        for (var y = bottom - 40; y < bottom - 8; y += 9)
        {
            using var band = Stroke(Darken(haft, 0.2f), 3);
            canvas.DrawLine(-6, y, 6, y + 3, band);
        }
    }

    /// <summary>
    /// The shaft starts only 45 to 60 pixels above the centre, much lower than on the axe or
    /// hammer, because the head adds another 75 to 100 above it.
    /// </summary>
    private static void Spear(SKCanvas canvas, SeededRandom rng, SKColor head, SKColor fittings, SKColor gemColour)
    {
        var top = -rng.Range(45, 60);
        var bottom = rng.Range(115, 130);
        var wood = Hsv(rng.Range(18, 40), rng.Range(0.4f, 0.7f), rng.Range(0.35f, 0.6f));
        using var shaft = Build(b => b.AddRoundRect(new SKRect(-5, top, 5, bottom), 4, 4));
        DrawShaded(canvas, shaft, Linear(-5, 0, 5, 0, Lighten(wood, 0.3f), Darken(wood, 0.4f)), Outline(wood), 1.5f, 6);

        var prongs = rng.Chance(0.4f) ? 3 : 1;
        var headLength = rng.Range(75, 100);
        var headWidth = rng.Range(18, 28);
        using var blade = Build(b =>
        {
            if (prongs == 1)
            {
                // A leaf-shaped point. The curve gets halfway to its control point, so the
                // half-width is 0.65 × headWidth, 13 pixels for a headWidth of 20. The lower end
                // at top + 6 disappears under the collar painted afterwards.
                b.MoveTo(0, top - headLength);
                b.QuadTo(headWidth * 1.3f, top - headLength * 0.4f, 0, top + 6);
                b.QuadTo(-headWidth * 1.3f, top - headLength * 0.4f, 0, top - headLength);
                b.Close();
            }
            else
            {
                // The trident is one closed outline, traced from the left prong's tip along the
                // foot to the right prong and back over the middle one. The outer prongs reach 55%
                // of headLength, the middle one all of it, and the crossbar is 8 pixels thick.
                var spread = headWidth * 1.6f;
                b.MoveTo(-spread - 4, top - headLength * 0.55f);
                b.LineTo(-spread, top);
                b.LineTo(spread, top);
                b.LineTo(spread + 4, top - headLength * 0.55f);
                b.LineTo(spread - 5, top - headLength * 0.3f);
                b.LineTo(spread - 7, top - 8);
                b.LineTo(6, top - 8);
                b.LineTo(5, top - headLength * 0.8f);
                b.LineTo(0, top - headLength);
                b.LineTo(-5, top - headLength * 0.8f);
                b.LineTo(-6, top - 8);
                b.LineTo(-spread + 7, top - 8);
                b.LineTo(-spread + 5, top - headLength * 0.3f);
                b.Close();
            }
        });
        // The gradient ends at ±headWidth and is clamped beyond. With headWidth 20 the trident's
        // outer prongs lie mostly past that, so they take on the end colours: light on the left,
        // dark on the right.
        DrawShaded(canvas, blade, Linear(-headWidth, 0, headWidth, 0, [Lighten(head, 0.6f), head, Darken(head, 0.4f)], [0f, 0.5f, 1f]), Outline(head), 2, 7);
        using var collar = Build(b => b.AddRoundRect(new SKRect(-9, top, 9, top + 16), 4, 4));
        DrawShaded(canvas, collar, Metal(top, top + 16, fittings), Outline(fittings), 1.5f, 3);
        using (var gem = Fill(Radial(-1, top + 7, 6, Lighten(gemColour, 0.6f), gemColour)))
            canvas.DrawCircle(0, top + 8, 4, gem);

        // A pennant tied below the head.
        var cloth = Hsv(rng.Range(0, 360), 0.7f, 0.8f);
        // The cloth's hue is rolled over the full circle and owes nothing to the scene. The roll
        // inside the path lifts or lowers only the outer upper corner, so the pennant seems to
        // flutter.
        using var pennant = Build(b =>
        {
            b.MoveTo(5, top + 22);
            b.QuadTo(40, top + 14, 70, top + 34 + rng.Range(-6, 6));
            b.LineTo(48, top + 42);
            b.QuadTo(30, top + 50, 5, top + 48);
            b.Close();
        });
        DrawShaded(canvas, pennant, Linear(0, top + 20, 0, top + 50, Lighten(cloth, 0.2f), Darken(cloth, 0.35f)), Outline(cloth), 1.2f, 4);
    }

    private static void Wings(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        // The loop below divides by feathers - 1, so this lower bound must stay above 1.
        var feathers = rng.Int(4, 7);
        var span = rng.Range(95, 125);
        var colour = rng.Chance(0.5f) ? Hsv(scene.AccentHue, rng.Range(0.05f, 0.25f), rng.Range(0.85f, 1f)) : Hsv(scene.BaseHue, rng.Range(0.3f, 0.6f), rng.Range(0.2f, 0.4f));
        var rise = rng.Range(-0.3f, 0.25f);
        foreach (var side in new[] { -1f, 1f })
        {
            // Counts down so that the lowest, shortest and darkest feather is painted first and
            // the long top one last, over the others.
            for (var i = feathers - 1; i >= 0; i--)
            {
                var t = i / (float)(feathers - 1);
                // Angles run from -0.35 + rise for the top feather to 0.9 + rise for the lowest,
                // negative being upwards. Multiplying by side and adding π on the left turns
                // direction a into π - a, which has the same height but points the other way.
                var angle = (-0.35f + rise + t * 1.25f) * side;
                var length = span * (1f - t * 0.45f);
                canvas.Save();
                canvas.Translate(side * 14, -30);
                canvas.RotateRadians(side < 0 ? MathF.PI + angle : angle);
                using var feather = Build(b =>
                {
                    b.MoveTo(0, 0);
                    b.QuadTo(length * 0.5f, -16, length, -4);
                    b.QuadTo(length * 0.55f, 12, 0, 8);
                    b.Close();
                });
                // The lowest feather moves 60% of the way to a half-dark colour: a channel of 200
                // becomes 140.
                var shade = Mix(colour, Darken(colour, 0.5f), t * 0.6f);
                // A shadow of 0 makes DrawShaded skip the shadow, so the overlapping feathers do
                // not darken one another with stacked blurs.
                DrawShaded(canvas, feather, Linear(0, -16, 0, 12, Lighten(shade, 0.35f), shade), Outline(shade), 1.2f, 0);
                canvas.Restore();
            }
        }
    }

    // ---- Spell: star, swirl or orbiting orb ----

    private static void Spell(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        var light = Hsv(scene.AccentHue, rng.Range(0.15f, 0.4f), 1f);
        var core = Hsv(scene.AccentHue + rng.Range(-30, 30), rng.Range(0.55f, 0.9f), rng.Range(0.8f, 1f));
        // The halo is painted before the figure so that it shines from behind. Star, swirl and orb
        // all get the same light and core colours, which keeps the figure in tune with it.
        Glow(canvas, 0, 0, rng.Range(110, 140), Alpha(light, 170));
        switch (rng.Int(0, 3))
        {
            case 0: StarBurst(canvas, rng, light, core); break;
            case 1: Swirl(canvas, rng, light, core); break;
            default: Orb(canvas, rng, light, core); break;
        }
        var motes = rng.Int(3, 8);
        var orbit = rng.Range(100, 125);
        using var paint = Fill(Alpha(SKColors.White, 235));
        for (var i = 0; i < motes; i++)
        {
            // Sparkles are placed at independent angles on one circle, so they may bunch up or
            // overlap. They come last and lie over the figure.
            var a = rng.Range(0, MathF.Tau);
            using var mote = Sparkle(orbit * MathF.Cos(a), orbit * MathF.Sin(a), rng.Range(5, 11));
            canvas.DrawPath(mote, paint);
        }
    }

    private static void StarBurst(SKCanvas canvas, SeededRandom rng, SKColor light, SKColor core)
    {
        var points = rng.Int(5, 10);
        var outer = rng.Range(82, 105);
        var ratio = rng.Range(0.36f, 0.58f);
        var turn = rng.Range(-0.3f, 0.3f);
        using var star = Star(0, 0, points, outer, outer * ratio, turn);
        DrawShaded(canvas, star, Radial(0, 0, outer, [SKColors.White, light, core, Darken(core, 0.35f)], [0f, 0.25f, 0.7f, 1f]), Darken(core, 0.5f), 2, 8);
        // Turned by half a step, so its tips point into the notches of the big star, and made
        // slightly smaller so they stay inside: with outer 100 and ratio 0.5 the notches are at 50
        // and the tips at 47.5.
        using var inner = Star(0, 0, points, outer * ratio * 0.95f, outer * ratio * 0.4f, turn + MathF.PI / points);
        using (var paint = Fill(Radial(0, 0, outer * ratio, SKColors.White, Alpha(light, 200))))
            canvas.DrawPath(inner, paint);
        if (rng.Chance(0.5f))
        {
            using var halo = Stroke(Alpha(SKColors.White, 150), 2);
            // At 0.62 to 0.8 of outer the ring lies outside the notches, which are at most at
            // 0.58, so it crosses the rays instead of the body.
            canvas.DrawCircle(0, 0, outer * rng.Range(0.62f, 0.8f), halo);
        }
    }

    private static void Swirl(SKCanvas canvas, SeededRandom rng, SKColor light, SKColor core)
    {
        var arms = rng.Int(2, 6);
        // Measured in full circles; the sign decides which way the arms wind.
        var turns = rng.Range(0.55f, 1.1f) * rng.Sign();
        var reach = rng.Range(90, 112);
        var thickness = rng.Range(14, 24);
        var start = rng.Range(0, MathF.Tau);
        for (var arm = 0; arm < arms; arm++)
        {
            // Spaces the arms evenly round the circle: with 4 arms each starts 90 degrees after
            // the one before.
            var a0 = start + arm * MathF.Tau / arms;
            using var path = Build(b =>
            {
                // Samples the spiral at 41 points and keeps a left and a right edge. The outline
                // then runs out along one edge and back along the other, forming a closed band.
                const int steps = 40;
                var left = new SKPoint[steps + 1];
                var right = new SKPoint[steps + 1];
                for (var i = 0; i <= steps; i++)
                {
                    var t = i / (float)steps;
                    var r = 10 + (reach - 10) * t;
                    var a = a0 + turns * MathF.Tau * t;
                    // The width grows from 35% at the root over the first quarter, then thins to
                    // nothing at the tip. For a thickness of 20 that is 7 at t = 0, about 15.9 at
                    // t = 0.25 and 0 at t = 1, where both edges meet in a point.
                    var w = thickness * MathF.Pow(1 - t, 0.8f) * (0.35f + 0.65f * MathF.Min(1, t * 4));
                    var nx = MathF.Cos(a);
                    var ny = MathF.Sin(a);
                    left[i] = new SKPoint((r + w / 2) * nx, (r + w / 2) * ny);
                    right[i] = new SKPoint((r - w / 2) * nx, (r - w / 2) * ny);
                }
                b.MoveTo(left[0]);
                for (var i = 1; i <= steps; i++)
                    b.LineTo(left[i]);
                for (var i = steps; i >= 0; i--)
                    b.LineTo(right[i]);
                b.Close();
            });
            // Even arms use the core colour and odd ones a half-light mix; with an odd number of
            // arms the first and last share a tint.
            var tint = arm % 2 == 0 ? core : Mix(core, light, 0.5f);
            DrawShaded(canvas, path, Radial(0, 0, reach, SKColors.White, light, tint), Alpha(Darken(tint, 0.5f), 200), 1.2f, 5);
        }
        // Covers the arms' roots: they begin at radius 10 with a half-width of at most 4.2, and
        // the disc's radius is at least 16.
        using var centre = Fill(Radial(-4, -4, 28, SKColors.White, light, core));
        canvas.DrawCircle(0, 0, rng.Range(16, 24), centre);
    }

    private static void Orb(SKCanvas canvas, SeededRandom rng, SKColor light, SKColor core)
    {
        var r = rng.Range(42, 56);
        var rings = rng.Int(1, 4);
        var tilt = rng.Range(-40, 40);
        for (var i = 0; i < rings; i++)
        {
            canvas.Save();
            // An ellipse looks the same after half a turn, so the rings are spread over 180
            // degrees: three stand 60 degrees apart. Over 360 degrees two rings would coincide.
            canvas.RotateDegrees(tilt + i * 180f / rings);
            using var ring = Stroke(Alpha(Lighten(light, 0.3f), 200), rng.Range(2, 4));
            canvas.DrawOval(new SKRect(-r * 2, -r * 0.55f, r * 2, r * 0.55f), ring);
            canvas.Restore();
        }
        // Painted after the rings, so it hides their middle parts and they seem to pass behind it.
        using var orb = Build(b => b.AddCircle(0, 0, r));
        DrawShaded(canvas, orb, Radial(-r * 0.35f, -r * 0.4f, r * 1.5f, [SKColors.White, light, core, Darken(core, 0.6f)], [0f, 0.2f, 0.6f, 1f]), Darken(core, 0.5f), 2, 8);
        using var mark = Star(0, 0, rng.Int(3, 7), r * 0.5f, r * 0.2f, rng.Range(0, MathF.PI));
        using (var paint = Fill(Alpha(SKColors.White, 170)))
            canvas.DrawPath(mark, paint);
    }

    // ---- Counter: a heater shield with a seeded heraldic charge ----

    private static void Counter(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        canvas.RotateDegrees(rng.Range(-10, 10));
        var w = rng.Range(72, 92);
        var h = rng.Range(100, 118);
        // Height change of the top edge at its middle: -18 arches up, 14 dips, 0 is straight. The
        // path doubles it for the control point because the curve gets only halfway there.
        var topArch = rng.Pick(new[] { 0f, -18f, 14f });
        var shoulder = rng.Range(0.05f, 0.3f);
        using var shield = Build(b =>
        {
            b.MoveTo(-w, -h * 0.8f);
            b.QuadTo(0, -h * 0.8f + topArch * 2, w, -h * 0.8f);
            b.LineTo(w, -h * shoulder);
            // Below the shoulder two mirrored curves meet in the point at (0, h). Keep their
            // control points symmetrical, or the shield becomes lopsided.
            b.CubicTo(w, h * 0.45f, w * 0.45f, h * 0.8f, 0, h);
            b.CubicTo(-w * 0.45f, h * 0.8f, -w, h * 0.45f, -w, -h * shoulder);
            b.Close();
        });
        var field = Hsv(scene.AccentHue + rng.Range(-30, 30), rng.Range(0.5f, 0.85f), rng.Range(0.45f, 0.75f));
        var metal = MetalColour(scene, rng);
        var charge = rng.Chance(0.5f) ? metal : Hsv(scene.BaseHue + 180 + rng.Range(-40, 40), 0.6f, 0.9f);

        // Shadow, fill and rim are separate steps here instead of one DrawShaded call, because the
        // charge has to go between the fill and the rim.
        Shadow(canvas, shield, 4, 10, 9, 140);
        using (var paint = Fill(Linear(-w, -h, w, h, Lighten(field, 0.25f), field, Darken(field, 0.45f))))
            canvas.DrawPath(shield, paint);

        canvas.Save();
        // The charges are drawn larger than the shield and trimmed by this clip. It must end
        // before the rim, or the outer half of the rim's stroke would be cut off.
        canvas.ClipPath(shield, SKClipOperation.Intersect, antialias: true);
        using (var chargePaint = Fill(Linear(0, -h, 0, h, Lighten(charge, 0.3f), charge, Darken(charge, 0.35f))))
        {
            // Rolled before the switch, so it uses up a value even for the charges that need no
            // band width.
            var band = rng.Range(22, 34);
            switch (rng.Int(0, 7))
            {
                case 0:
                    using (var chevron = Build(b =>
                    {
                        var y = rng.Range(-20, 20);
                        b.MoveTo(-w - 5, y + 60);
                        b.LineTo(0, y - 20);
                        b.LineTo(w + 5, y + 60);
                        b.LineTo(w + 5, y + 60 + band);
                        b.LineTo(0, y - 20 + band);
                        b.LineTo(-w - 5, y + 60 + band);
                        b.Close();
                    }))
                        canvas.DrawPath(chevron, chargePaint);
                    break;
                case 1:
                    canvas.DrawRect(-band / 2, -h, band, h * 2, chargePaint);
                    canvas.DrawRect(-w, -h * 0.25f - band / 2, w * 2, band, chargePaint);
                    break;
                case 2:
                    canvas.Save();
                    // The rotations add up: 45 and then -90 leave the second bar at -45. Both are
                    // 3 × h long, so their ends fall outside the shield and only the clip shapes
                    // them.
                    canvas.RotateDegrees(45);
                    canvas.DrawRect(-band / 2, -h * 1.5f, band, h * 3, chargePaint);
                    canvas.RotateDegrees(-90);
                    canvas.DrawRect(-band / 2, -h * 1.5f, band, h * 3, chargePaint);
                    canvas.Restore();
                    break;
                case 3:
                    canvas.DrawRect(rng.Chance(0.5f) ? -w : 0, -h, w, h * 2, chargePaint);
                    break;
                case 4:
                    canvas.Save();
                    canvas.RotateDegrees(rng.Sign() * 40);
                    canvas.DrawRect(-w * 2, -band / 2, w * 4, band, chargePaint);
                    canvas.Restore();
                    break;
                case 5:
                    var stripes = rng.Int(2, 4);
                    // Stripes start at -0.6 × h and are spaced by 1.6 × h / stripes: with h = 100
                    // and 2 stripes their tops are at -60 and 20.
                    for (var i = 0; i < stripes; i++)
                        canvas.DrawRect(-w, -h * 0.6f + i * (h * 1.6f / stripes), w * 2, band * 0.6f, chargePaint);
                    break;
                default:
                    // Fills the upper left and lower right quarters and leaves the field's colour
                    // in the other two.
                    canvas.DrawRect(-w, -h, w, h, chargePaint);
                    canvas.DrawRect(0, 0, w, h, chargePaint);
                    break;
            }
        }
        using (var gloss = Fill(Linear(0, -h, 0, 0, Alpha(SKColors.White, 70), Alpha(SKColors.White, 0))))
            canvas.DrawRect(-w, -h, w * 2, h, gloss);
        canvas.Restore();

        // The 9-pixel stroke is centred on the outline, so it covers the cut edges of the charge
        // and widens the shield by 4.5 pixels. The dark line that follows runs along the middle of
        // the rim.
        using (var rim = Stroke(Metal(-h, h, metal), 9))
            canvas.DrawPath(shield, rim);
        using (var rimLine = Stroke(Outline(metal), 1.5f))
            canvas.DrawPath(shield, rimLine);

        if (rng.Chance(0.55f))
        {
            var bossR = rng.Range(16, 24);
            using var boss = rng.Chance(0.5f) ? Build(b => b.AddCircle(0, -h * 0.15f, bossR)) : Star(0, -h * 0.15f, rng.Int(4, 9), bossR * 1.3f, bossR * 0.6f);
            DrawShaded(canvas, boss, Radial(-bossR * 0.3f, -h * 0.15f - bossR * 0.4f, bossR * 1.6f, Lighten(metal, 0.7f), metal, Darken(metal, 0.5f)), Outline(metal), 1.5f, 4);
        }
        // Doubling keeps the count even, so the rivets come in left and right pairs; it can also
        // be 0.
        var rivets = rng.Int(0, 4) * 2;
        using var rivet = Fill(Lighten(metal, 0.5f));
        for (var i = 0; i < rivets; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            // Integer division gives both rivets of a pair the same row: i = 0 and 1 are in the
            // first, 2 and 3 in the second, 30 pixels lower.
            canvas.DrawCircle(side * (w - 1), -h * 0.7f + (i / 2) * 30, 3, rivet);
        }
    }

    // ---- Enchant: a hanging banner ----

    private static void Enchant(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        canvas.RotateDegrees(rng.Range(-8, 8));
        var w = rng.Range(56, 78);
        var length = rng.Range(180, 215);
        var top = -108f;
        var bottom = top + length;
        // Moves only the lower part of the cloth sideways. The upper edge stays fixed so that it
        // still fits the rod.
        var sway = rng.Range(-14, 14);
        var cloth = Hsv(scene.AccentHue + rng.Range(-25, 25), rng.Range(0.55f, 0.9f), rng.Range(0.45f, 0.75f));
        var trim = MetalColour(scene, rng);
        var tail = rng.Int(0, 4);
        var notch = rng.Range(26, 48);

        using var banner = Build(b =>
        {
            b.MoveTo(-w, top);
            b.LineTo(w, top);
            b.CubicTo(w + 6, top + length * 0.35f, w - 6 + sway, top + length * 0.7f, w + sway, bottom);
            // Shapes the lower edge on the way from the right corner to the left: one notch, one
            // point, two notches with a tip between them, or a hollow curve. The last already ends
            // at the left corner, so the LineTo after the switch adds nothing to it.
            switch (tail)
            {
                case 0:
                    b.LineTo(sway * 0.5f, bottom - notch);
                    break;
                case 1:
                    b.LineTo(sway * 0.5f, bottom + notch * 0.6f);
                    break;
                case 2:
                    b.LineTo(w * 0.33f + sway, bottom - notch * 0.7f);
                    b.LineTo(sway * 0.6f, bottom);
                    b.LineTo(-w * 0.33f + sway, bottom - notch * 0.7f);
                    break;
                default:
                    b.QuadTo(sway * 0.5f, bottom - notch * 0.8f, -w + sway, bottom);
                    break;
            }
            b.LineTo(-w + sway, bottom);
            b.CubicTo(-w - 6 + sway, top + length * 0.7f, -w + 6, top + length * 0.35f, -w, top);
            b.Close();
        });

        Shadow(canvas, banner, 5, 10, 9, 140);
        using (var paint = Fill(Linear(-w, 0, w, 0, [Darken(cloth, 0.35f), Lighten(cloth, 0.2f), cloth, Darken(cloth, 0.45f)], [0f, 0.35f, 0.6f, 1f])))
            canvas.DrawPath(banner, paint);

        canvas.Save();
        // Keeps the folds, the stripe and the border inside the cloth. The border is 4 pixels wide
        // and centred on the edge, so 2 pixels of it remain visible.
        canvas.ClipPath(banner, SKClipOperation.Intersect, antialias: true);
        // Folds: soft vertical shading bands.
        var folds = rng.Int(2, 5);
        for (var i = 0; i < folds; i++)
        {
            // Puts each fold in the middle of an equal share of the width, then shifts it by up to
            // 6 pixels: with w = 60 and 3 folds the centres are at -40, 0 and 40 before the shift.
            var x = -w + (i + 0.5f) * (2 * w / folds) + rng.Range(-6, 6);
            using var fold = Fill(Linear(x - 10, 0, x + 10, 0, Alpha(SKColors.Black, 0), Alpha(SKColors.Black, 45), Alpha(SKColors.Black, 0)));
            // The extra notch makes the fold long enough for the pointed tail, which hangs 0.6 ×
            // notch below bottom.
            canvas.DrawRect(x - 10, top, 20, length + notch, fold);
        }
        using (var stripe = Fill(Metal(top + 14, top + 26, trim)))
            canvas.DrawRect(-w - 10, top + 14, w * 2 + 30, 10, stripe);
        using (var border = Stroke(Alpha(trim, 220), 4))
            canvas.DrawPath(banner, border);
        canvas.Restore();
        using (var edge = Stroke(Outline(cloth), 1.5f))
            canvas.DrawPath(banner, edge);

        // The charge hangs a little above the middle of the cloth and follows 30% of the sway,
        // since the cloth has moved only partly sideways at that height.
        var cy = top + length * 0.45f;
        var size = rng.Range(24, 34);
        using SKPath charge = rng.Int(0, 5) switch
        {
            0 => Star(sway * 0.3f, cy, rng.Int(5, 9), size, size * rng.Range(0.4f, 0.6f)),
            1 => CardPainter.Polygon(sway * 0.3f, cy, 4, size),
            2 => Crescent(sway * 0.3f, cy, size, rng.Range(-0.6f, 0.6f)),
            3 => Glyphs.Heart(sway * 0.3f, cy, size),
            _ => Build(b =>
            {
                b.AddCircle(sway * 0.3f, cy, size);
                // Running against the outer circle makes this one a hole under the default winding
                // fill, which leaves a ring. In the same direction the result would be a solid
                // disc.
                b.AddCircle(sway * 0.3f, cy, size * 0.55f, SKPathDirection.CounterClockwise);
            }),
        };
        DrawShaded(canvas, charge, Metal(cy - size, cy + size, trim), Outline(trim), 1.5f, 4);

        // The rod with its finials and a cord.
        var rodSpan = w + rng.Range(16, 26);
        var wood = Hsv(rng.Range(20, 36), 0.55f, 0.45f);
        using var rod = Build(b => b.AddRoundRect(new SKRect(-rodSpan, top - 8, rodSpan, top + 2), 4, 4));
        DrawShaded(canvas, rod, Metal(top - 8, top + 2, wood), Outline(wood), 1.2f, 4);
        // Rolled once, outside the loop, so both ends of the rod get the same finial.
        var spikes = rng.Chance(0.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            using var finial = spikes ? Star(side * rodSpan, top - 3, 4, 12, 4) : Build(b => b.AddCircle(side * rodSpan, top - 3, 8));
            DrawShaded(canvas, finial, Metal(top - 15, top + 9, trim), Outline(trim), 1.2f, 3);
        }
        using var cord = Stroke(Darken(trim, 0.2f), 2);
        using var cordPath = Build(b =>
        {
            b.MoveTo(-rodSpan + 8, top - 4);
            // The curve rises halfway to its control point: without the extra roll the cord peaks
            // 29.5 pixels above top, and with the full 15 it peaks at 37.
            b.QuadTo(0, top - 55 - rng.Range(0, 15), rodSpan - 8, top - 4);
        });
        canvas.DrawPath(cordPath, cord);
    }

    /// <summary>
    /// Cuts a smaller disc, shifted towards the upper right, out of a full one. The shift and the
    /// 0.8 radius together reach past the outer circle for the turns used here, so the cut opens
    /// the edge instead of leaving a hole. The caller owns the path and must dispose of it.
    /// </summary>
    private static SKPath Crescent(float cx, float cy, float r, float turn)
    {
        using var outer = Build(b => b.AddCircle(cx, cy, r));
        using var bite = Build(b => b.AddCircle(cx + r * 0.45f * MathF.Cos(turn), cy - r * 0.45f * MathF.Sin(turn + 1), r * 0.8f));
        // Op gives null when the path operation fails; the plain disc then stands in, so the
        // banner still has a charge.
        return outer.Op(bite, SKPathOp.Difference) ?? Build(b => b.AddCircle(cx, cy, r));
    }

    // ---- Empower: flames, arrows, or an arrow rising out of a flame ----

    private static void Empower(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        // Rolled before the choice below, so it uses up values even when only arrows are drawn.
        var fireHue = rng.Pick(new[] { 22f, 32f, 10f, 200f, 130f, 285f }) + rng.Range(-8, 8);
        switch (rng.Int(0, 3))
        {
            case 0:
                Flame(canvas, rng, fireHue, 1f);
                break;
            case 1:
                Arrows(canvas, scene, rng);
                break;
            default:
                // Flame and arrow each get their own Save and Restore, so the flame's downward
                // shift does not move the arrow. The arrow goes over the flame and has no streak.
                canvas.Save();
                canvas.Translate(0, 20);
                Flame(canvas, rng, fireHue, 0.8f);
                canvas.Restore();
                canvas.Save();
                canvas.Scale(0.8f);
                Arrow(canvas, rng, MetalColour(scene, rng), Hsv(scene.AccentHue, 0.6f, 0.9f), 0, trail: false);
                canvas.Restore();
                break;
        }
    }

    /// <summary>
    /// Rolls the tongues once and then paints them as three nested layers, from the large saturated
    /// one to the small pale core. Since all layers reuse the same arrays, the inner ones follow
    /// the outer shape.
    /// </summary>
    private static void Flame(SKCanvas canvas, SeededRandom rng, float hue, float scale)
    {
        canvas.Save();
        canvas.Scale(scale);
        var tongues = rng.Int(3, 6);
        var height = rng.Range(160, 200);
        var width = rng.Range(58, 78);
        var baseY = 70f;
        var heights = new float[tongues];
        var offsets = new float[tongues];
        var leans = new float[tongues];
        for (var i = 0; i < tongues; i++)
        {
            // Spreads the tongues from -1 to 1. The height factor falls with the distance from the
            // middle: five tongues get 0.55, 0.775, 1, 0.775 and 0.55 before the random part.
            var t = tongues == 1 ? 0 : i / (float)(tongues - 1) * 2 - 1;
            heights[i] = height * (1 - 0.45f * MathF.Abs(t)) * rng.Range(0.85f, 1.05f);
            offsets[i] = t * width * 0.55f;
            // The first term grows with t and leans the outer tongues outwards; the second lets
            // even the middle one sway.
            leans[i] = t * rng.Range(10, 30) + rng.Range(-10, 10);
        }

        Glow(canvas, 0, baseY - height * 0.35f, height * 0.75f, Hsv(hue, 0.7f, 1f, 150));
        // Each entry holds size, saturation and value, and the order matters because the small
        // layers must cover the large one. The hue moves by (1 - size) × 25, which is 0, 7.5 and
        // 14.5 degrees.
        var layers = new[] { (1f, 0.95f, 0.85f), (0.7f, 0.85f, 1f), (0.42f, 0.3f, 1f) };
        foreach (var (size, saturation, value) in layers)
        {
            using var flame = Build(b =>
            {
                for (var i = 0; i < tongues; i++)
                    Teardrop(b, offsets[i] * size, baseY, width * 0.55f * size, heights[i] * size, leans[i] * size);
            });
            var colour = Hsv(hue + (1 - size) * 25, saturation, value);
            // Only the outermost layer casts a shadow; one under an inner layer would darken the
            // flame itself.
            if (size == 1f)
                Shadow(canvas, flame, 3, 8, 8, 110);
            using var paint = Fill(Linear(0, baseY - height * size, 0, baseY + width * 0.55f * size, Lighten(colour, 0.35f), colour, Darken(colour, 0.15f)));
            canvas.DrawPath(flame, paint);
        }
        canvas.Restore();
    }

    /// <summary>
    /// Adds one closed drop to the caller's builder: round at the foot, pointed at (cx + lean,
    /// baseY - h). The tongues run in the same direction, so where they overlap the winding fill
    /// keeps them solid.
    /// </summary>
    private static void Teardrop(SKPathBuilder b, float cx, float baseY, float r, float h, float lean)
    {
        b.MoveTo(cx, baseY + r);
        b.CubicTo(cx - r * 1.35f, baseY + r, cx - r * 1.1f, baseY - h * 0.35f, cx + lean, baseY - h);
        b.CubicTo(cx + r * 1.1f, baseY - h * 0.35f, cx + r * 1.35f, baseY + r, cx, baseY + r);
        b.Close();
    }

    private static void Arrows(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        var count = rng.Int(1, 4);
        var metal = MetalColour(scene, rng);
        var fletch = Hsv(scene.AccentHue + rng.Range(-30, 30), 0.65f, 0.9f);
        var spread = rng.Range(18, 30);
        for (var i = 0; i < count; i++)
        {
            // Fans the arrows out evenly: two go to -spread and +spread, three also fill the
            // middle. A single arrow is handled apart because count - 1 would be 0.
            var t = count == 1 ? 0 : i / (float)(count - 1) * 2 - 1;
            canvas.Save();
            canvas.RotateDegrees(t * spread);
            // Only a lone arrow gets a random tilt, since a fan has its angles already. Metal and
            // feather colour are shared, but each call rolls its own proportions.
            Arrow(canvas, rng, metal, fletch, count == 1 ? rng.Range(-20, 20) : 0, trail: true);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Turns the canvas by tilt and does not undo it, so the caller must wrap the call in Save and
    /// Restore.
    /// </summary>
    private static void Arrow(SKCanvas canvas, SeededRandom rng, SKColor metal, SKColor fletch, float tilt, bool trail)
    {
        canvas.RotateDegrees(tilt);
        var top = -rng.Range(110, 125);
        var bottom = rng.Range(95, 115);
        var headLength = rng.Range(40, 55);
        var headWidth = rng.Range(22, 32);
        var barb = rng.Range(6, 16);

        if (trail)
        {
            using var streak = Build(b =>
            {
                // The streak widens from 6 to 32 pixels and fades in from nothing at the centre to
                // its strongest 40 pixels below the shaft. It comes first so that the arrow lies
                // on top.
                b.MoveTo(-3, 0);
                b.LineTo(3, 0);
                b.LineTo(16, bottom + 40);
                b.LineTo(-16, bottom + 40);
                b.Close();
            });
            using var paint = Fill(Linear(0, 0, 0, bottom + 40, Alpha(fletch, 0), Alpha(fletch, 110)));
            canvas.DrawPath(streak, paint);
        }

        var wood = Hsv(rng.Range(20, 40), 0.5f, 0.55f);
        // The shaft reaches 6 pixels into the head, which is painted afterwards and hides its
        // upper end.
        using var shaft = Build(b => b.AddRoundRect(new SKRect(-4, top + headLength - 6, 4, bottom), 3, 3));
        DrawShaded(canvas, shaft, Linear(-4, 0, 4, 0, Lighten(wood, 0.3f), Darken(wood, 0.4f)), Outline(wood), 1.2f, 5);

        using var head = Build(b =>
        {
            b.MoveTo(0, top);
            b.LineTo(headWidth, top + headLength + barb);
            b.LineTo(0, top + headLength);
            b.LineTo(-headWidth, top + headLength + barb);
            b.Close();
        });
        DrawShaded(canvas, head, Linear(-headWidth, 0, headWidth, 0, [Lighten(metal, 0.6f), metal, Darken(metal, 0.4f)], [0f, 0.5f, 1f]), Outline(metal), 2, 6);

        var vanes = rng.Int(2, 4);
        for (var v = 0; v < vanes; v++)
        {
            // Stacks the pairs of vanes upwards, 16 pixels apart. The lowest pair ends at y + 12,
            // 2 pixels before the end of the shaft.
            var y = bottom - 14 - v * 16;
            foreach (var side in new[] { -1f, 1f })
            {
                using var vane = Build(b =>
                {
                    b.MoveTo(side * 3, y - 16);
                    b.LineTo(side * 20, y);
                    b.LineTo(side * 20, y + 12);
                    b.LineTo(side * 3, y);
                    b.Close();
                });
                DrawShaded(canvas, vane, Linear(0, y - 16, 0, y + 12, Lighten(fletch, 0.3f), Darken(fletch, 0.3f)), Outline(fletch), 1f, 0);
            }
        }
    }

    // ---- Support and unknown types ----

    private static void Support(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        if (rng.Chance(0.6f))
            Wings(canvas, scene, rng);
        var size = rng.Range(70, 90);
        var colour = Hsv(scene.AccentHue + rng.Range(-20, 20), rng.Range(0.5f, 0.8f), rng.Range(0.75f, 0.95f));
        // Comes after the wings on purpose: they stay level while the heart and its cross tilt
        // together.
        canvas.RotateDegrees(rng.Range(-12, 12));
        using var heart = Glyphs.Heart(0, 0, size);
        DrawShaded(canvas, heart, Radial(-size * 0.3f, -size * 0.4f, size * 1.6f, Lighten(colour, 0.6f), colour, Darken(colour, 0.5f)), Outline(colour), 2, 8);
        // A four-tipped star with a very small inner radius gives a slim, pointed cross, set
        // slightly above the heart's centre.
        using var cross = Star(0, -size * 0.1f, 4, size * 0.45f, size * 0.12f);
        using var paint = Fill(Alpha(SKColors.White, 200));
        canvas.DrawPath(cross, paint);
    }

    /// <summary>
    /// Fallback for types without a painter of their own: a shaded polygon with a rolled number of
    /// sides and turn, coloured by the scene's accent hue alone.
    /// </summary>
    private static void Gem(SKCanvas canvas, ArtScene scene, SeededRandom rng)
    {
        var size = rng.Range(70, 95);
        var colour = Hsv(scene.AccentHue, 0.6f, 0.85f);
        using var gem = CardPainter.Polygon(0, 0, rng.Int(5, 9), size, rng.Range(0, MathF.PI));
        DrawShaded(canvas, gem, Radial(-size * 0.3f, -size * 0.3f, size * 1.5f, Lighten(colour, 0.6f), colour, Darken(colour, 0.5f)), Outline(colour), 2, 8);
    }
}
