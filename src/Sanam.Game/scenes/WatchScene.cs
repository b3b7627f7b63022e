/*
 * Builds the screen that lists live matches and keeps it filled. Build creates a fixed pool of
 * hidden rows, a status text and the buttons, and hands the rows and the text to a WatchList
 * component. When that component starts, it subscribes to NetworkCore's LiveMatchesReceived event
 * and sends a request; each answer runs Show, which copies the matches into its own list and
 * redraws the rows. Pick turns a row's index back into a match through that same list, so the list
 * and the rows must stay in step.
 */
using System.Globalization;
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The live matches of the server, each with a button to watch it; the list is asked for on entry and on refresh.</summary>
public static class WatchScene
{
    public const string Name = SceneNames.Watch;
    public const int Rows = 7;
    /// <summary>
    /// Rows sit at -330 + i * 118, so the seventh is centred at 378 and its lower edge at 428,
    /// clear of the refresh button at 540. Raising Rows or RowStep uses up that gap.
    /// </summary>
    public const float FirstRowY = -330;
    public const float RowStep = 118;
    public static readonly Vector2 RefreshPosition = new(0, 540);

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        ScreenKit.Title("ชมการแข่งขัน", "การแข่งขันที่กำลังเล่นอยู่ตอนนี้");
        ScreenKit.BackButton(SceneNames.Menu);
        var list = new GameObject("WatchList").AddComponent<WatchList>();
        for (var i = 0; i < Rows; i++)
        {
            var row = Ui.Panel("Row" + i, null, new Vector2(0, FirstRowY + i * RowStep), new Vector2(640, 100), ScreenKit.BarColor, 0.15f);
            row.RaycastTarget = false;
            var text = Ui.Text("txtMatch", row.Transform, new Vector2(-90, 0), new Vector2(420, 80), "", 26, Color.White, TextAlign.Left);
            // The lambda captures a variable, not its value: with i itself, each button would pass
            // 7, the loop's final value, to Pick.
            var k = i;
            var button = Ui.Button("ButtonWatch" + i, row.Transform, new Vector2(220, 0), new Vector2(160, 76), "ชม", () => list.Pick(k),
                ScreenKit.AccentColor, 30);
            row.GameObject.SetActive(false);
            list.rows.Add((row.GameObject, text, button));
        }
        list.txtStatus = Ui.Text("txtStatus", null, new Vector2(0, 0), new Vector2(640, 60), "กำลังโหลด…", 28, ScreenKit.SubtitleColor);
        Ui.Button("ButtonRefresh", null, RefreshPosition, new Vector2(300, 80), "รีเฟรช", list.Refresh, ScreenKit.ButtonColor, 28);
        PopUpManager.AddTo(world);
    }
}

/// <summary>The watch list's rows, filled from the server's list of live matches.</summary>
public sealed class WatchList : Component
{
    public const string EmptyText = "ยังไม่มีการแข่งขันที่กำลังเล่นอยู่";
    public const string OfflineText = "ต้องเชื่อมต่อเซิร์ฟเวอร์ก่อนจึงจะชมได้";

    public readonly List<(GameObject Row, UIText Text, UIButton Button)> rows = new();
    public UIText? txtStatus;
    private readonly List<NetworkCore.LiveMatch> shown = new();
    private NetworkCore? net;

    protected override void Start()
    {
        net = NetworkCore.Instance;
        // Without a NetworkCore nothing is subscribed, and net staying null turns Refresh and Pick
        // into no-ops.
        if (net == null)
        {
            if (txtStatus != null) txtStatus.Text = OfflineText;
            return;
        }
        net.LiveMatchesReceived += Show;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // The event would otherwise keep this list reachable and call Show on rows of a scene that
        // is gone.
        if (net != null) net.LiveMatchesReceived -= Show;
    }

    public void Refresh() => net?.SendLiveMatches();

    /// <summary>The matches on screen, top to bottom.</summary>
    public IReadOnlyList<NetworkCore.LiveMatch> Shown => shown;

    private void Show()
    {
        if (net == null) return;
        // Capped at the number of rows, so entry i of shown is what row i displays.
        shown.Clear();
        // A match of my own is got back into through the menu, never watched.
        shown.AddRange(net.liveMatches.Where(m => !m.Mine).Take(rows.Count));
        for (var i = 0; i < rows.Count; i++)
        {
            var on = i < shown.Count;
            rows[i].Row.SetActive(on);
            if (!on) continue;
            var m = shown[i];
            rows[i].Text.Text = "การแข่งขัน #" + Num(m.MatchId) + " · เทิร์น " + Num(Math.Max(1, m.Turns));
        }
        if (txtStatus != null) txtStatus.Text = shown.Count == 0 ? EmptyText : "";
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Pick(int row)
    {
        // A row index, not a match ID.
        if (row < 0 || row >= shown.Count || net == null) return;
        net.Watch(shown[row].MatchId);
    }
}
