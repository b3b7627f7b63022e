using System.Globalization;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Fits the main camera to the screen's shape once, when its scene starts: the screen's aspect (width over height)
/// falls into one of five bands, from wide (0) to very tall (4), and each band has its own camera size.
/// </summary>
public sealed class CameraRatio : Component
{
    public float Ratio43 = 0.75f;
    public float Ratio1610 = 0.625f;
    public float Ratio169 = 0.5625f;
    public float Ratio1959 = 0.4615f;
    public float Size0 = 5;
    public float Size1 = 5;
    public float Size2 = 5;
    public float Size3 = 5;
    public float Size4 = 5;

    protected override void Start()
    {
        var cam = World.MainCamera;
        if (cam == null) return;
        var type = GetRatioType();
        World.Log.Debug("screen aspect " + cam.Aspect.ToString("0.####", CultureInfo.InvariantCulture));
        World.Log.Debug("ratio type " + type);
        cam.OrthographicSize = SizeOf(type);
    }

    /// <summary>The camera size of a ratio type (0 … 4; any other number gets the widest band's).</summary>
    public float SizeOf(int type) => type switch
    {
        1 => Size1,
        2 => Size2,
        3 => Size3,
        4 => Size4,
        _ => Size0,
    };

    /// <summary>The band of the main camera's aspect; 0 without a camera.</summary>
    public int GetRatioType() => RatioTypeOf(World.MainCamera?.Aspect ?? 1f);

    /// <summary>The band of an aspect: the first that holds it, from the tallest.</summary>
    public int RatioTypeOf(float a)
    {
        if (a <= Ratio1959 + 0.1f) return 4;
        if (a <= Ratio169 + 0.1f && a > Ratio1959 - 0.1f) return 3;
        if (a <= Ratio1610 + 0.1f && a > Ratio169 - 0.1f) return 2;
        if (a <= Ratio43 + 0.1f && a > Ratio1610 - 0.1f) return 1;
        return 0;
    }
}
