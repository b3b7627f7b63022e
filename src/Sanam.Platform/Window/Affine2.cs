using System.Numerics;

namespace Sanam.Platform;

/// <summary>A 2D affine map p ↦ (A·x + C·y + Tx, B·x + D·y + Ty).</summary>
internal readonly record struct Affine2(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine2 Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine2 Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    public static Affine2 Scaling(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>Counter-clockwise by <paramref name="degrees"/> in a y-up frame.</summary>
    public static Affine2 Rotation(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Affine2(c, s, -s, c, 0, 0);
    }

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>This map after <paramref name="inner"/>: (this ∘ inner)(p) = this(inner(p)).</summary>
    public Affine2 Then(Affine2 inner) => new(
        A * inner.A + C * inner.B,
        B * inner.A + D * inner.B,
        A * inner.C + C * inner.D,
        B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx,
        B * inner.Tx + D * inner.Ty + Ty);

    /// <summary>True when the map only translates, or turns by a half turn, so pixels land on pixels.</summary>
    public bool IsPixelAligned =>
        MathF.Abs(B) < 1e-4f && MathF.Abs(C) < 1e-4f && MathF.Abs(MathF.Abs(A) - 1) < 1e-4f && MathF.Abs(MathF.Abs(D) - 1) < 1e-4f;

    public Affine2 WithRoundedTranslation() => this with { Tx = MathF.Round(Tx), Ty = MathF.Round(Ty) };
}
