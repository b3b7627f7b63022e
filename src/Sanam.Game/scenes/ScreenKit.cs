using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The look every screen outside the match shares: backdrop, title, the back button in the top left corner (Escape
/// presses it) and the balance chips in the top right, so the screens read as one game.
/// </summary>
public static class ScreenKit
{
    public static readonly Color TitleColor = new(250, 226, 160);
    public static readonly Color SubtitleColor = new(190, 196, 220);
    public static readonly Color ButtonColor = new(70, 86, 150);
    public static readonly Color AccentColor = new(196, 120, 48);
    public static readonly Color BarColor = new(20, 24, 44, 230);
    public static readonly Color GoldColor = new(250, 204, 90);
    public static readonly Color DiamondColor = new(120, 210, 250);

    public static readonly Vector2 BackPosition = new(-282, -590);
    public static readonly Vector2 BackSize = new(132, 64);

    /// <summary>Camera and backdrop of a screen.</summary>
    public static void Begin(World world)
    {
        SceneKit.AddCamera(world);
        SceneKit.AddBackdrop(world, new Color(34, 28, 58), new Color(16, 20, 34));
    }

    public static UIText Title(string text, string? subtitle = null, float y = -520)
    {
        var title = Ui.Text("Title", null, new Vector2(0, y), new Vector2(680, 70), text, 46, TitleColor, bold: true);
        title.Outline = true;
        if (subtitle != null)
            Ui.Text("Subtitle", null, new Vector2(0, y + 52), new Vector2(680, 40), subtitle, 24, SubtitleColor);
        return title;
    }

    /// <summary>The back button ("กลับ") that loads <paramref name="scene"/>; Escape presses it while no modal panel is open.</summary>
    public static UIButton BackButton(string scene, Action? before = null)
    {
        var button = Ui.Button("ButtonBack", null, BackPosition, BackSize, "กลับ", null, ButtonColor, 28);
        button.OnClick += () =>
        {
            before?.Invoke();
            World.Current.Scenes.LoadScene(scene);
        };
        button.GameObject.AddComponent<BackKey>().Button = button;
        return button;
    }

    /// <summary>Gold and diamond chips in the top right corner; the labels hold the bare numbers.</summary>
    public static (UIText Gold, UIText Diamond) Balances(int gold = 0, int diamond = 0)
    {
        var bar = Ui.Panel("Balances", null, new Vector2(196, -590), new Vector2(310, 64), BarColor, 0.4f);
        bar.RaycastTarget = false;
        var g = Chip(bar.Transform, "Gold", new Vector2(-78, 0), "ทอง", GoldColor, gold);
        var d = Chip(bar.Transform, "Diamond", new Vector2(78, 0), "เพชร", DiamondColor, diamond);
        return (g, d);
    }

    private static UIText Chip(Transform parent, string name, Vector2 at, string caption, Color color, int value)
    {
        // The caption ends and the number starts a little either side of the chip's centre, whatever their widths.
        Ui.Text(name + "Caption", parent, at + new Vector2(-40, 0), new Vector2(64, 50), caption, 22, color, TextAlign.Right, bold: true);
        return Ui.Text("txt" + name, parent, at + new Vector2(46, 0), new Vector2(80, 50), value.ToString(), 28, Color.White, TextAlign.Left, bold: true);
    }

    /// <summary>True while a pop-up, a sign-in panel, a purchase dialog or an ad (other than <paramref name="besides"/>) covers the screen.</summary>
    public static bool AnyModalOpen(World world, IModalPanel? besides = null)
    {
        foreach (var modal in world.FindAll<IModalPanel>())
            if (modal != besides && modal.IsOpen) return true;
        return false;
    }
}

/// <summary>
/// Something that covers the screen and takes the keyboard while it is open (pop-ups, sign-in panels, the purchase
/// dialog, an ad): Escape and Enter belong to it, not to the screen below.
/// </summary>
public interface IModalPanel
{
    bool IsOpen { get; }
}

/// <summary>Escape presses the back button, unless a modal panel is open or the button cannot be pressed.</summary>
public sealed class BackKey : Component
{
    public UIButton? Button;

    protected override void Update()
    {
        if (Button == null || !World.Input.GetKeyDown(Key.Escape)) return;
        if (!Button.GameObject.ActiveInHierarchy || !Button.Interactable || World.Input.FocusedField != null) return;
        if (ScreenKit.AnyModalOpen(World)) return;
        Button.Click();
    }
}
