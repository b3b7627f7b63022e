/*
 * Holds one shared, immutable colour set per card type and finds it by the type's name. ForType
 * returns null for a name it does not list, so the caller decides what an unlisted type means.
 */
using SkiaSharp;

namespace Sanam.CardArt;

/// <summary>The frame colours of one card type. Hues sit far apart so a type reads at a glance even on a small tile.</summary>
internal sealed record Palette(float Hue, SKColor Light, SKColor Mid, SKColor Dark, SKColor Trim)
{
    /// <summary>
    /// Arguments follow the record's order: hue, light, mid, dark, trim. The hue is in degrees and
    /// is not computed from the colours: Mid here works out to about 357 against the stored 356, so
    /// change them together.
    /// </summary>
    public static readonly Palette Monster = new(356, new SKColor(0xE0, 0x5A, 0x4E), new SKColor(0x9E, 0x1C, 0x22), new SKColor(0x3E, 0x07, 0x0C), new SKColor(0xE8, 0xB8, 0x58));
    public static readonly Palette Spell = new(214, new SKColor(0x6C, 0xB4, 0xF4), new SKColor(0x1E, 0x58, 0xB4), new SKColor(0x08, 0x1A, 0x4A), new SKColor(0xCF, 0xE6, 0xF7));
    public static readonly Palette Counter = new(278, new SKColor(0xB4, 0x86, 0xE6), new SKColor(0x5E, 0x2A, 0x96), new SKColor(0x20, 0x08, 0x3C), new SKColor(0xC8, 0xCC, 0xD8));
    public static readonly Palette Enchant = new(148, new SKColor(0x6E, 0xD8, 0x9A), new SKColor(0x17, 0x7E, 0x4C), new SKColor(0x05, 0x30, 0x1C), new SKColor(0xE6, 0xCC, 0x78));
    public static readonly Palette Empower = new(34, new SKColor(0xFA, 0xC2, 0x5A), new SKColor(0xCC, 0x70, 0x10), new SKColor(0x52, 0x24, 0x04), new SKColor(0xFF, 0xE2, 0x9A));
    public static readonly Palette Support = new(184, new SKColor(0x8A, 0xDA, 0xD6), new SKColor(0x2A, 0x80, 0x88), new SKColor(0x0A, 0x30, 0x36), new SKColor(0xE0, 0xE8, 0xE6));
    /// <summary>
    /// A grey set that ForType does not return; a caller has to name it.
    /// </summary>
    public static readonly Palette Unknown = new(220, new SKColor(0xA8, 0xAE, 0xB8), new SKColor(0x58, 0x5E, 0x6A), new SKColor(0x1C, 0x1E, 0x24), new SKColor(0xC8, 0xC8, 0xC8));

    /// <summary>
    /// Matching is case-sensitive, so "monster" gives null. Glyphs.ForType lists the same names,
    /// and a new type belongs in both.
    /// </summary>
    public static Palette? ForType(string type) => type switch
    {
        "Monster" => Monster,
        "Spell" => Spell,
        "Counter" => Counter,
        "Enchant" => Enchant,
        "Empower" => Empower,
        "Support" => Support,
        _ => null,
    };
}
