using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The deck editor's box for deck codes: the exported code to read out, or why a pasted one cannot be used (a list of
/// missing cards is longer than a pop-up holds). ตกลง, Enter or Escape closes it.
/// </summary>
public sealed class DeckCodePanel : Component, IModalPanel
{
    public UIText txtTitle = null!;
    public UIText txtBody = null!;
    public UIText txtCode = null!;

    // The frame a key closed it in still counts as open, so the same Escape does not also press the screen's back.
    private long closedFrame = -1;

    public bool IsOpen => !IsDestroyed && (GameObject.ActiveInHierarchy || closedFrame == World.Time.FrameCount);

    public string Title => txtTitle.Text;
    public string Body => txtBody.Text;
    public string Code => txtCode.Text;

    public void Open(string title, string body, string code = "")
    {
        txtTitle.Text = title;
        txtBody.Text = body;
        txtCode.Text = code;
        txtCode.GameObject.SetActive(code != "");
        // Without a code the text has the whole box: a list of missing cards runs to a dozen lines, read from the left.
        if (txtBody.GameObject.GetComponent<UIRect>() is { } rect)
        {
            rect.Position = code == "" ? new Vector2(0, -15) : new Vector2(0, 80);
            rect.Size = code == "" ? new Vector2(570, 560) : new Vector2(570, 360);
        }
        txtBody.Align = body.Contains('\n') ? TextAlign.Left : TextAlign.Center;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        closedFrame = World.Time.FrameCount;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if ((World.Input.GetKeyDown(Key.Escape) || World.Input.GetKeyDown(Key.Enter)) && !ScreenKit.AnyModalOpen(World, this)) Close();
    }

    public static readonly Vector2 BoxSize = new(640, 820);

    public static DeckCodePanel Build()
    {
        var dim = Ui.Panel("panelDeckCode", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight),
            new Color(0, 0, 0, 170));
        var box = Ui.Panel("Box", dim.Transform, Vector2.Zero, BoxSize, new Color(36, 40, 72), 0.08f).Transform;
        var panel = dim.GameObject.AddComponent<DeckCodePanel>();
        panel.txtTitle = Ui.Text("txtTitle", box, new Vector2(0, -BoxSize.Y / 2 + 60), new Vector2(580, 60), "", 36, ScreenKit.TitleColor, bold: true);
        Ui.Panel("Frame", box, new Vector2(0, -BoxSize.Y / 2 + 100), new Vector2(BoxSize.X - 120, 5), ScreenKit.AccentColor, 1f).RaycastTarget = false;
        panel.txtCode = Ui.Text("txtCode", box, new Vector2(0, -200), new Vector2(560, 150), "", 34, Color.White, bold: true, wrap: true);
        panel.txtBody = Ui.Text("txtBody", box, new Vector2(0, 60), new Vector2(570, 420), "", 26, Color.White, wrap: true);
        Ui.Button("ButtonOK", box, new Vector2(0, BoxSize.Y / 2 - 80), new Vector2(220, 84), "ตกลง", panel.Close, ScreenKit.AccentColor, 32);
        dim.GameObject.SetActive(false);
        return panel;
    }
}
