using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// A band across the middle of the board while the connection of a running online match is away: this device's own
/// ("connecting again") or the other side's ("waiting for it to come back"). Nothing else on screen says why the
/// match stands still meanwhile.
/// </summary>
public sealed class ConnectionNoticeView : Component
{
    private static readonly Color Back = new(60, 16, 16, 220);

    private UIImage? band;
    private UIText? text;

    /// <summary>The notice on screen ("" while none is).</summary>
    public string Shown => band is { GameObject.ActiveSelf: true } && text != null ? text.Text : "";

    public static ConnectionNoticeView Build(Transform root)
    {
        var view = new GameObject("ConnectionNotice", root).AddComponent<ConnectionNoticeView>();
        var b = Ui.Panel("ConnectionNoticeBand", root, new Vector2(0, -40), new Vector2(620, 64), Back, 0.3f);
        b.RaycastTarget = false;
        var t = Ui.Text("ConnectionNoticeText", b.Transform, Vector2.Zero, new Vector2(600, 60), "", 24, Color.White);
        t.Outline = true;
        b.GameObject.SetActive(false);
        view.band = b;
        view.text = t;
        return view;
    }

    private static string Wanted()
    {
        var g = GameCorePlay.Instance;
        if (g is { spectating: true, endGameShown: true }) return NetworkCore.WatchedEndText(g.defeatedSide);
        if (g is { endGameShown: true }) return "";
        return NetworkCore.Instance?.MatchNotice ?? "";
    }

    // The notice changes only with a connection event, which always comes in a frame of its own.
    protected override int QuietFrames(float deltaTime, int max) => Shown == Wanted() ? max : 0;

    protected override void Update()
    {
        if (band == null || text == null) return;
        var notice = Wanted();
        if (notice.Length == 0)
        {
            if (band.GameObject.ActiveSelf) band.GameObject.SetActive(false);
            return;
        }
        if (text.Text != notice) text.Text = notice;
        if (!band.GameObject.ActiveSelf) band.GameObject.SetActive(true);
    }
}
