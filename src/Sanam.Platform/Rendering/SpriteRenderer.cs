using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// Where a world-space drawable sits among the others: higher orders are drawn later (on top); on equal orders the
/// later-created object is drawn later, and touches find the topmost the same way.
/// </summary>
public interface IWorldDrawable
{
    int SortingOrder { get; }
    bool Visible { get; }
}

/// <summary>Draws a picture (or a plain tinted rectangle without one) centred on its object, <see cref="Size"/> world units large.</summary>
public sealed class SpriteRenderer : Component, IWorldDrawable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Draw a rectangle of <see cref="Color"/> when there is no picture (frames, highlights).</summary>
    public bool DrawWhenEmpty { get; set; }

    /// <summary>Corner rounding as a fraction of the shorter side (0 square).</summary>
    public float CornerRadius { get; set; }

    public bool Visible => Enabled && GameObject.ActiveInHierarchy && (Sprite != null || DrawWhenEmpty);
}

/// <summary>Horizontal alignment of text within its box or about its anchor.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A text label in the world, drawn shaped (Thai marks stack correctly) at <see cref="FontSize"/> world units.</summary>
public sealed class TextLabel : Component, IWorldDrawable
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.3f;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Wrap width in world units; 0 never wraps.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Dark outline behind the glyphs, for labels over pictures.</summary>
    public bool Outline { get; set; }

    public bool Visible => Enabled && GameObject.ActiveInHierarchy && Text.Length > 0;
}

/// <summary>
/// The orthographic camera: its object's world position and z-rotation (degrees, counter-clockwise; side 2 turns it
/// 180°), <see cref="OrthographicSize"/> half the visible height in world units, <see cref="Aspect"/> width over
/// height. <see cref="ScreenToWorld"/> and <see cref="WorldToScreen"/> are exact inverses at any rotation.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = ScreenInfo.ReferenceWidth / ScreenInfo.ReferenceHeight;
    public Color Background { get; set; } = new(20, 24, 36);

    public static Camera? Main => World.Current.MainCamera;

    /// <summary>Makes this the camera the board is drawn through.</summary>
    public void MakeMain() => World.MainCamera = this;

    /// <summary>Canvas pixel (720×1280 reference, y down) to world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * Aspect;
        var nx = screen.X / ScreenInfo.ReferenceWidth * 2f - 1f;
        var ny = 1f - screen.Y / ScreenInfo.ReferenceHeight * 2f;
        var local = new Vector2(nx * halfW, ny * halfH);
        var rad = Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        return new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c) + Transform.Position;
    }

    /// <summary>World point to canvas pixel.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = world - Transform.Position;
        var rad = -Transform.Rotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        var local = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * Aspect;
        return new Vector2((local.X / halfW + 1f) * 0.5f * ScreenInfo.ReferenceWidth, (1f - local.Y / halfH) * 0.5f * ScreenInfo.ReferenceHeight);
    }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenInfo.ReferenceHeight / (2f * OrthographicSize);
}
