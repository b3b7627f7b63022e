/*
 * Builds a fixed set of row buttons once and refills them for each page instead of creating new
 * ones. Build wires each button to a row number, hands the widgets to the ReplayList component and
 * calls Show(0), which needs those widgets already set. Show lists the stored files, parses the
 * ones on the current page and keeps the parsed logs by row; Turn goes through Show again. A tap
 * reaches Open, which takes the kept log for that row, checks whether it can be replayed and then
 * switches scene or explains in the status line.
 */
using System.Globalization;
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The scene "replays": the replays kept on this device, newest first, a page at a time (date and mode, who played
/// which side, the result, the turns); tapping one opens it on the replay screen.
/// </summary>
public static class ReplayListScene
{
    public const string Name = "replays";
    public const int RowsPerPage = 6;
    public static readonly Vector2 RowSize = new(640, 132);
    public const float FirstRowY = -380;
    /// <summary>
    /// Row height 132 plus a gap of 14; row 5 lands at -380 + 5 * 146 = 350, short of the status
    /// line at 466.
    /// </summary>
    public const float RowStep = 146;

    public static Vector2 RowPosition(int row) => new(0, FirstRowY + row * RowStep);

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        ScreenKit.Title("บันทึกการแข่งขัน", "แตะรายการเพื่อดูการแข่งขันย้อนหลัง", y: -540);
        ScreenKit.BackButton(SceneNames.Menu);
        PopUpManager.AddTo(world);
        var list = new GameObject("ReplayList").AddComponent<ReplayList>();
        for (var i = 0; i < RowsPerPage; i++)
        {
            // A for loop has one shared i, so without this copy every button would call Open with
            // RowsPerPage, past the end of the rows.
            var row = i;
            var b = Ui.Button("ReplayRow" + i, null, RowPosition(i), RowSize, "", () => list.Open(row), ScreenKit.BarColor, 24);
            var label = b.GameObject.GetComponentInChildren<UIText>()!;
            label.GameObject.GetComponent<UIRect>()!.Position = new Vector2(0, -24);
            label.Align = TextAlign.Left;
            label.GameObject.GetComponent<UIRect>()!.Size = RowSize - new Vector2(40, 60);
            var detail = Ui.Text("Detail", b.Transform, new Vector2(0, 24), RowSize - new Vector2(40, 60), "", 21, ScreenKit.SubtitleColor, TextAlign.Left);
            list.Rows.Add((b, label, detail));
        }
        var bar = Ui.Panel("PageBar", null, new Vector2(0, 540), new Vector2(660, 100), ScreenKit.BarColor, 0.3f).Transform;
        list.Prev = Ui.Button("ButtonPrevPage", bar, new Vector2(-220, 0), new Vector2(190, 72), "ก่อนหน้า", () => list.Turn(-1), ScreenKit.ButtonColor);
        list.Next = Ui.Button("ButtonNextPage", bar, new Vector2(220, 0), new Vector2(190, 72), "ถัดไป", () => list.Turn(1), ScreenKit.ButtonColor);
        list.PageText = Ui.Text("textPageNumber", bar, Vector2.Zero, new Vector2(200, 60), "", 34, Color.White, bold: true);
        list.Status = Ui.Text("txtStatus", null, new Vector2(0, 466), new Vector2(660, 40), "", 22, ScreenKit.TitleColor);
        // Comes last because Show writes to the rows, both page buttons and both texts assigned
        // above.
        list.Show(0);
    }

    /// <summary>The two lines a stored replay is listed with, from its recording side's point of view.</summary>
    public static (string Title, string Detail) Describe(ReplayLog log)
    {
        // The invariant culture keeps Gregorian years; a Thai culture would print Buddhist ones.
        var when = log.RecordedAt.ToLocalTime().ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);
        var mode = log.Online ? "ออนไลน์" + (log.MatchId is { } id ? " #" + id.ToString(CultureInfo.InvariantCulture) : "") : "ออฟไลน์";
        var me = log.RecordedSide;
        var them = GameCorePlay.GetPlayerOpponentSide(me);
        var seat = log.ControlOf(me) == "ai" ? "AI ฝั่ง " : "เราฝั่ง ";
        var title = $"{when} · {mode} · {seat}{me.ToString(CultureInfo.InvariantCulture)} พบ{Who(log.ControlOf(them))}";
        // Empty entries are dropped so that an empty deck text counts as 0 cards, not 1.
        var cards = log.DeckOf(me).Split(':', StringSplitOptions.RemoveEmptyEntries).Length;
        var theirCards = log.DeckOf(them).Split(':', StringSplitOptions.RemoveEmptyEntries).Length;
        var decks = $"เด็ค {cards.ToString(CultureInfo.InvariantCulture)} ต่อ {theirCards.ToString(CultureInfo.InvariantCulture)} ใบ";
        if (log.Result is not { } r) return (title, "ไม่จบ · " + decks);
        // A defeated side that is neither player, such as the 0 a log gets when the field is
        // absent, reads as no result.
        var outcome = r.DefeatedSide == me ? "แพ้" : r.DefeatedSide == them ? "ชนะ" : "ไม่มีผล";
        return (title, $"{outcome} · {r.Turns.ToString(CultureInfo.InvariantCulture)} เทิร์น · {decks}");
    }

    /// <summary>
    /// Any control other than "ai" and "remote" is shown as a plain player. The leading space in "
    /// AI" separates it from the Thai word it is appended to.
    /// </summary>
    private static string Who(string control) => control switch
    {
        "ai" => " AI",
        "remote" => "ผู้เล่นออนไลน์",
        _ => "ผู้เล่น",
    };
}

/// <summary>The replay list's pages and what a tap on a row opens.</summary>
public sealed class ReplayList : Component
{
    internal readonly List<(UIButton Button, UIText Title, UIText Detail)> Rows = new();
    internal UIButton Prev = null!;
    internal UIButton Next = null!;
    internal UIText PageText = null!;
    internal UIText Status = null!;
    private IReadOnlyList<FileInfo> files = [];
    /// <summary>
    /// Parsed logs by row on the page, not by file index; null where the row is hidden or its file
    /// could not be read.
    /// </summary>
    private readonly ReplayLog?[] shown = new ReplayLog?[ReplayListScene.RowsPerPage];
    private int page;

    /// <summary>
    /// Division rounded up: 13 files give (13 + 5) / 6 = 3 pages. No files still count as one page,
    /// which keeps the clamp in Show valid.
    /// </summary>
    private int Pages => Math.Max(1, (files.Count + ReplayListScene.RowsPerPage - 1) / ReplayListScene.RowsPerPage);

    internal void Show(int at)
    {
        // The list is fetched anew on each call, so the page is clamped against the current count
        // in case files have gone.
        files = World.GetService<ReplayStore>()?.Files() ?? [];
        page = Math.Clamp(at, 0, Pages - 1);
        for (var i = 0; i < Rows.Count; i++)
        {
            var k = page * ReplayListScene.RowsPerPage + i;
            var (button, title, detail) = Rows[i];
            // Cleared before anything else so that a row never opens a log left from the previous
            // page.
            shown[i] = null;
            button.GameObject.SetActive(k < files.Count);
            if (k >= files.Count) continue;
            // Only the files of the page on show are read, however many are kept.
            var log = ReplayLog.Load(files[k].FullName, out _);
            shown[i] = log;
            if (log == null)
            {
                title.Text = files[k].Name;
                detail.Text = "อ่านไฟล์นี้ไม่ได้";
                continue;
            }
            (title.Text, detail.Text) = ReplayListScene.Describe(log);
        }
        PageText.Text = (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + Pages.ToString(CultureInfo.InvariantCulture);
        Prev.Interactable = page > 0;
        Next.Interactable = page < Pages - 1;
        Status.Text = files.Count == 0 ? "ยังไม่มีบันทึก เล่นสักเกมแล้วกลับมาดูที่นี่" : "";
    }

    /// <summary>
    /// Needs no bounds check, as Show clamps the page.
    /// </summary>
    internal void Turn(int by) => Show(page + by);

    internal void Open(int row)
    {
        if (shown[row] is not { } log)
        {
            Status.Text = "อ่านไฟล์นี้ไม่ได้";
            return;
        }
        if (ReplayScene.Problem(World, log) is { } problem)
        {
            Status.Text = problem;
            return;
        }
        ReplayScene.Open(World, log, ReplayListScene.Name);
    }
}
