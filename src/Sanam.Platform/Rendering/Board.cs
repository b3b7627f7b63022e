using System.Numerics;

namespace Sanam.Platform;

/// <summary>Short-hands that scene builders use for world-space pieces, the board's counterpart of <see cref="Ui"/>.</summary>
public static class Board
{
    /// <summary>A text label at <paramref name="local"/> under <paramref name="parent"/> (bold and outlined by default).</summary>
    public static TextLabel Label(string name, Transform? parent, Vector2 local, float fontSize, Color color, int sortingOrder = 0,
        bool bold = true, bool outline = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        var label = go.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = color;
        label.SortingOrder = sortingOrder;
        label.Bold = bold;
        label.Outline = outline;
        return label;
    }

    /// <summary>A plain (optionally rounded) rectangle of <paramref name="color"/> centred at world <paramref name="position"/>.</summary>
    public static SpriteRenderer Rect(string name, Transform? parent, Vector2 position, Vector2 size, Color color, int sortingOrder,
        float cornerRadius = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.DrawWhenEmpty = true;
        r.Size = size;
        r.Color = color;
        r.SortingOrder = sortingOrder;
        r.CornerRadius = cornerRadius;
        return r;
    }
}
