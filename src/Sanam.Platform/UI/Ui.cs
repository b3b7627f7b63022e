/*
 * Builds canvas elements in code, each a new game object carrying a UIRect plus the component that
 * gives it a look or behaviour. Panel, Image, Text and Button all go through Element for placement
 * and return their component, so callers can set further properties or nest children under its
 * Transform.
 */
using System.Numerics;

namespace Sanam.Platform;

/// <summary>Short-hands that scene builders use to lay out screen elements.</summary>
public static class Ui
{
    /// <summary>
    /// Position is the offset of this element's centre from the parent's centre, y down; with a
    /// null parent, or one without a UIRect, it counts from the canvas centre.
    /// </summary>
    public static GameObject Element(string name, Transform? parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<UIRect>();
        rect.Position = position;
        rect.Size = size;
        return go;
    }

    /// <summary>
    /// RaycastTarget keeps its default of true, so a panel blocks the pointer for what lies below;
    /// decorative panels must turn it off.
    /// </summary>
    public static UIImage Panel(string name, Transform? parent, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var img = Element(name, parent, position, size).AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>
    /// Unlike Panel, lets the pointer through unless asked otherwise.
    /// </summary>
    public static UIImage Image(string name, Transform? parent, Vector2 position, Vector2 size, Sprite? sprite, bool raycastTarget = false)
    {
        var img = Element(name, parent, position, size).AddComponent<UIImage>();
        img.Sprite = sprite;
        img.RaycastTarget = raycastTarget;
        img.PreserveAspect = true;
        return img;
    }

    public static UIText Text(string name, Transform? parent, Vector2 position, Vector2 size, string text, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        var t = Element(name, parent, position, size).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        // A null colour means white.
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Bold = bold;
        t.Wrap = wrap;
        return t;
    }

    /// <summary>A rounded button with a centred label; returns the button (its label is the child "Label").</summary>
    public static UIButton Button(string name, Transform? parent, Vector2 position, Vector2 size, string label, Action? onClick,
        Color? color = null, float fontSize = 28)
    {
        var go = Element(name, parent, position, size);
        var img = go.AddComponent<UIImage>();
        img.Color = color ?? new Color(60, 90, 160);
        img.CornerRadius = 0.25f;
        var button = go.AddComponent<UIButton>();
        if (onClick != null) button.OnClick += onClick;
        // Zero offset and equal size centre the label on the button.
        Text("Label", go.Transform, Vector2.Zero, size, label, fontSize, Color.White, TextAlign.Center, bold: true);
        return button;
    }
}
