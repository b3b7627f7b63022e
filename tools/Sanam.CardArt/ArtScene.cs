using SkiaSharp;
using static Sanam.CardArt.CardPainter;

namespace Sanam.CardArt;

/// <summary>The seeded colour scheme and focal point of one illustration.</summary>
internal sealed record ArtScene(
    float BaseHue, float AccentHue, SKColor SkyTop, SKColor SkyMid, SKColor SkyBottom, SKColor HaloColour, SKPoint Centre, Palette Palette)
{
    public static ArtScene Create(Palette palette, SeededRandom rng)
    {
        // Stay near the type's hue for the sky so the frame and the art belong together; the accent roams freely.
        var baseHue = palette.Hue + rng.Range(-28, 28);
        var accentHue = baseHue + rng.Sign() * rng.Range(40, 180);
        var night = rng.Chance(0.35f);
        var top = night ? Hsv(baseHue, rng.Range(0.5f, 0.8f), rng.Range(0.12f, 0.22f)) : Hsv(baseHue, rng.Range(0.45f, 0.75f), rng.Range(0.3f, 0.45f));
        var mid = Hsv(Lerp(baseHue, accentHue, 0.35f), rng.Range(0.45f, 0.7f), night ? rng.Range(0.3f, 0.42f) : rng.Range(0.5f, 0.68f));
        var bottom = Hsv(accentHue, rng.Range(0.35f, 0.65f), night ? rng.Range(0.4f, 0.55f) : rng.Range(0.65f, 0.85f));
        var halo = Hsv(accentHue + rng.Range(-20, 20), rng.Range(0.2f, 0.5f), 1f);
        var art = CardLayout.Art;
        var centre = new SKPoint(art.MidX + rng.Range(-10, 10), art.MidY + rng.Range(-8, 12));
        return new ArtScene(baseHue, accentHue, top, mid, bottom, halo, centre, palette);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
