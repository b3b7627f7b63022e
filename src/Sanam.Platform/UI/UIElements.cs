using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// The place of a screen element on the canvas (720×1280 reference pixels, y down): <see cref="Position"/> is the
/// centre relative to the parent element's centre (the canvas centre for a root element).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Centre in canvas pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponent<UIRect>();
            var origin = parent?.ScreenCenter ?? new Vector2(ScreenInfo.ReferenceWidth / 2, ScreenInfo.ReferenceHeight / 2);
            return origin + Position;
        }
    }

    /// <summary>Top-left corner and size in canvas pixels.</summary>
    public (float X, float Y, float W, float H) ScreenRect
    {
        get
        {
            var c = ScreenCenter;
            return (c.X - Size.X / 2, c.Y - Size.Y / 2, Size.X, Size.Y);
        }
    }

    public bool Contains(Vector2 screen)
    {
        var r = ScreenRect;
        return screen.X >= r.X && screen.X <= r.X + r.W && screen.Y >= r.Y && screen.Y <= r.Y + r.H;
    }
}

/// <summary>A picture or a plain coloured panel on the canvas.</summary>
public sealed class UIImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }

    /// <summary>Catches the pointer so nothing below it (board objects included) is touched.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Text on the canvas, shaped and cached by the renderer.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Wrap inside the element's width.</summary>
    public bool Wrap { get; set; }
    public bool Outline { get; set; }
}

/// <summary>
/// A button: a release over the element after a press on it calls <see cref="OnClick"/>, while it is shown and
/// <see cref="Interactable"/>. A button that is not interactable still catches the pointer, and is drawn dimmed with
/// neither the hover nor the pressed look.
/// </summary>
public sealed class UIButton : Component
{
    public event Action? OnClick;
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer holds this button down (the renderer darkens it).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>
    /// True while a mouse rests over this button with no button held and nothing on the canvas lies over it there (the
    /// renderer lightens it). Set by the input once a frame.
    /// </summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Runs the click handlers as a press and release would.</summary>
    public void Click()
    {
        if (Interactable) OnClick?.Invoke();
    }
}

/// <summary>An on/off switch that flips when clicked while <see cref="Interactable"/>; a change raises <see cref="OnValueChanged"/>.</summary>
public sealed class UIToggle : Component
{
    private bool isOn;
    public event Action<bool>? OnValueChanged;
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change event (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;
}

/// <summary>
/// A one-line text input: a click focuses it, typed text (control characters dropped) goes to the focused field,
/// Backspace deletes the last character, Enter or Escape or a press elsewhere ends the edit (<see cref="OnEndEdit"/>).
/// Text longer than <see cref="MaxLength"/> (0 or less: no limit) is cut.
/// </summary>
public sealed class UIInputField : Component
{
    private string text = "";
    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 64;
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (MaxLength > 0 && v.Length > MaxLength)
            {
                // Never split a surrogate pair.
                var cut = char.IsHighSurrogate(v[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
                v = v[..cut];
            }
            if (v == text) return;
            text = v;
            OnValueChanged?.Invoke(text);
        }
    }

    internal void EndEdit() => OnEndEdit?.Invoke(text);
}
