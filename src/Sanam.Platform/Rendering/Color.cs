/*
 * Holds a colour as an immutable value of four bytes, built from bytes, floats or a packed
 * integer, so changing alpha or tinting returns a new value.
 */
namespace Sanam.Platform;

/// <summary>An RGBA colour, 0–255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Zero in all four channels, so a product with it is zero in each channel too.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(60, 200, 80);
    public static readonly Color Yellow = new(250, 210, 60);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>From floats 0–1, as authored scene colours are written.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping, so out-of-range input saturates instead of wrapping: 0.5 gives 127.5
    /// and then 128, while 1.2 gives 306 and then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Red sits in bits 16–23, green in 8–15 and blue in 0–7, so 0xDC2828 gives 220, 40, 40; the
    /// casts drop bits 24–31, and alpha comes only from the second argument.
    /// </summary>
    public static Color FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>Channel-wise product, as a sprite's tint multiplies its picture.</summary>
    public static Color operator *(Color x, Color y) =>
        new((byte)(x.R * y.R / 255), (byte)(x.G * y.G / 255), (byte)(x.B * y.B / 255), (byte)(x.A * y.A / 255));
}
