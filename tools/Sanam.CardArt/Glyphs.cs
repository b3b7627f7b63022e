/*
 * Builds closed outlines for the card types from a centre and a size, so one shape serves at any
 * scale. ForType picks the outline by type name, taking Star and Polygon from CardPainter and the
 * rest from the builders here; an unlisted name gets the six-sided polygon, not an error.
 * Coordinates are multiples of the size with y growing downward, and no state is shared.
 * IconPainter also calls Shield and Heart directly.
 */
using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>One fixed small symbol per card type, for the type medallion and the panel watermark.</summary>
internal static class Glyphs
{
    /// <summary>The type's glyph centred on (cx, cy), about 2·size tall.</summary>
    public static SKPath ForType(string type, float cx, float cy, float size) => type switch
    {
        "Monster" => Sword(cx, cy, size),
        "Spell" => Star(cx, cy, 5, size, size * 0.45f),
        "Counter" => Shield(cx, cy, size),
        "Enchant" => Banner(cx, cy, size),
        "Empower" => Flame(cx, cy, size),
        "Support" => Heart(cx, cy, size),
        _ => CardPainter.Polygon(cx, cy, 6, size),
    };

    private static SKPath Sword(float cx, float cy, float s) => Build(b =>
    {
        // Half the blade's width, from which grip and pommel scale by 0.8 and 1.6. With s = 100, w
        // is 16, the tip sits at cy - 100 and the blade reaches full width at cy - 68.
        var w = s * 0.16f;
        b.MoveTo(cx, cy - s);
        b.LineTo(cx + w, cy - s + w * 2);
        b.LineTo(cx + w, cy + s * 0.35f);
        b.LineTo(cx + s * 0.5f, cy + s * 0.35f);
        b.LineTo(cx + s * 0.5f, cy + s * 0.5f);
        b.LineTo(cx + w * 0.8f, cy + s * 0.5f);
        b.LineTo(cx + w * 0.8f, cy + s * 0.85f);
        b.LineTo(cx + w * 1.6f, cy + s);
        b.LineTo(cx - w * 1.6f, cy + s);
        b.LineTo(cx - w * 0.8f, cy + s * 0.85f);
        b.LineTo(cx - w * 0.8f, cy + s * 0.5f);
        b.LineTo(cx - s * 0.5f, cy + s * 0.5f);
        b.LineTo(cx - s * 0.5f, cy + s * 0.35f);
        b.LineTo(cx - w, cy + s * 0.35f);
        b.LineTo(cx - w, cy - s + w * 2);
        b.Close();
    });

    public static SKPath Shield(float cx, float cy, float s) => Build(b =>
    {
        var w = s * 0.82f;
        b.MoveTo(cx - w, cy - s * 0.8f);
        // A quadratic curve passes halfway towards its control point, so the top edge peaks at cy
        // - 0.925·s.
        b.QuadTo(cx, cy - s * 1.05f, cx + w, cy - s * 0.8f);
        b.LineTo(cx + w, cy - s * 0.1f);
        b.CubicTo(cx + w, cy + s * 0.5f, cx + w * 0.4f, cy + s * 0.8f, cx, cy + s);
        b.CubicTo(cx - w * 0.4f, cy + s * 0.8f, cx - w, cy + s * 0.5f, cx - w, cy - s * 0.1f);
        b.Close();
    });

    private static SKPath Banner(float cx, float cy, float s) => Build(b =>
    {
        var w = s * 0.6f;
        b.AddRect(new SKRect(cx - w - s * 0.18f, cy - s, cx + w + s * 0.18f, cy - s * 0.82f));
        // The cloth starts exactly on the pole's lower edge, so the two pieces join without a gap.
        b.MoveTo(cx - w, cy - s * 0.82f);
        b.LineTo(cx + w, cy - s * 0.82f);
        b.LineTo(cx + w, cy + s);
        b.LineTo(cx, cy + s * 0.55f);
        b.LineTo(cx - w, cy + s);
        b.Close();
    });

    private static SKPath Flame(float cx, float cy, float s) => Build(b =>
    {
        b.MoveTo(cx, cy + s);
        b.CubicTo(cx - s * 0.9f, cy + s, cx - s * 0.8f, cy, cx - s * 0.25f, cy - s * 0.3f);
        // Drops back down from the left tongue, cutting the notch that separates it from the main
        // tip.
        b.QuadTo(cx - s * 0.25f, cy + s * 0.1f, cx - s * 0.05f, cy + s * 0.2f);
        b.CubicTo(cx - s * 0.1f, cy - s * 0.4f, cx + s * 0.1f, cy - s * 0.7f, cx + s * 0.05f, cy - s);
        b.CubicTo(cx + s * 0.6f, cy - s * 0.5f, cx + s * 0.9f, cy + s * 0.1f, cx + s * 0.7f, cy + s * 0.55f);
        b.CubicTo(cx + s * 0.55f, cy + s * 0.9f, cx + s * 0.3f, cy + s, cx, cy + s);
        b.Close();
    });

    public static SKPath Heart(float cx, float cy, float s) => Build(b =>
    {
        b.MoveTo(cx, cy + s * 0.9f);
        // The control points reach 1.3·s sideways, but the curve stays within about 0.78·s and the
        // lobes peak near cy - 0.62·s.
        b.CubicTo(cx - s * 1.3f, cy + s * 0.05f, cx - s * 0.75f, cy - s * 1.05f, cx, cy - s * 0.45f);
        b.CubicTo(cx + s * 0.75f, cy - s * 1.05f, cx + s * 1.3f, cy + s * 0.05f, cx, cy + s * 0.9f);
        b.Close();
    });
}
