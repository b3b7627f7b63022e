using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Makes drawn screen elements follow the HUD state the engine writes: an element is shown while its item is, a text
/// shows the item's text, an image its picture. The element takes the item's state at once and on every change.
/// </summary>
public static class HudBinding
{
    public static void Show(HudItem item, GameObject element)
    {
        void Apply(HudItem i)
        {
            if (!element.IsDestroyed) element.SetActive(i.Active);
        }
        Apply(item);
        item.Changed += Apply;
    }

    /// <summary>The text follows the item's text; with <paramref name="showWithItem"/> it is also shown and hidden with it.</summary>
    public static void Text(HudItem item, UIText text, bool showWithItem = true)
    {
        void Apply(HudItem i)
        {
            if (text.IsDestroyed) return;
            text.Text = i.Text;
            if (showWithItem) text.GameObject.SetActive(i.Active);
        }
        Apply(item);
        item.Changed += Apply;
    }

    public static void Image(HudItem item, UIImage image)
    {
        void Apply(HudItem i)
        {
            if (!image.IsDestroyed) image.Sprite = i.Image;
        }
        Apply(item);
        item.Changed += Apply;
    }
}
