using System.Globalization;
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Shows the told match: captions in the strip between the opponent's hand and the board (nothing is aimed at there),
/// numbers that rise and fade where damage and healing land, and the match log behind a button and the Tab or L key.
/// Captions wait their turn, so each stays on screen long enough to read however fast the other side plays.
/// </summary>
public sealed class NarrationView : Component
{
    /// <summary>Captions shown at once; more wait.</summary>
    public const int CaptionRows = 2;

    /// <summary>Seconds a caption stays when nothing waits behind it, and its fade at the end.</summary>
    public const float CaptionHold = 5f;

    public const float CaptionFade = 0.4f;

    /// <summary>Lines waiting from which a caption other than a cast gives way after <see cref="HurriedRead"/>.</summary>
    public const int HurryBacklog = 2;

    public const float HurriedRead = 1.8f;

    /// <summary>Seconds a floating number rises and fades, and how far (canvas pixels) it rises.</summary>
    public const float NumberLife = 1.4f;

    public const float NumberRise = 70f;

    public const int LogRows = 14;

    /// <summary>Canvas centre of the caption strip and the log button (720×1280, y down).</summary>
    public static readonly Vector2 CaptionCentre = new(322, 244);

    public static readonly Vector2 LogButtonCentre = new(596, 244);

    private const float RowHeight = 38f;
    private const float CaptionWidth = 464f;

    private static readonly Color CaptionBack = new(10, 14, 28, 200);
    private static readonly Color DamageColour = new(255, 92, 80);
    private static readonly Color HealColour = new(110, 240, 140);

    public MatchNarrator? Narrator { get; private set; }

    /// <summary>Keeps the captions and numbers on screen as they are (a frame benchmark draws them for its whole run).</summary>
    public bool Pinned { get; set; }

    private readonly Queue<NarrationLine> waiting = new();
    private readonly (UIImage Back, UIText Text, float Age, float Read, bool Live)[] rows = new (UIImage, UIText, float, float, bool)[CaptionRows];
    private readonly List<(UIText Text, Vector2 From, float Age, Color Colour)> numbers = new();
    private Transform? numberLayer;
    private GameObject? logPanel;
    private readonly UIText[] logLines = new UIText[LogRows];
    private int logScroll;
    private bool logDirty;

    /// <summary>The lines that wait for a caption row.</summary>
    public int Waiting => waiting.Count;

    /// <summary>The captions on screen, newest first.</summary>
    public IEnumerable<string> Captions
    {
        get
        {
            for (var i = 0; i < rows.Length; i++)
                if (rows[i].Live) yield return rows[i].Text.Text;
        }
    }

    /// <summary>The floating numbers on screen.</summary>
    public IEnumerable<UIText> Numbers => numbers.Select(n => n.Text);

    public bool LogOpen => logPanel is { ActiveSelf: true };

    /// <summary>The log lines the open panel shows, top to bottom.</summary>
    public IEnumerable<string> LogShown => logLines.Where(t => t.GameObject.ActiveSelf).Select(t => t.Text);

    /// <summary>Builds the view under the HUD root and tells it the match of the scene being built.</summary>
    public static NarrationView? Build(World world, UICore ui, Transform root)
    {
        var game = world.FindAll<GameCorePlay>().FirstOrDefault();
        if (game == null) return null;
        var view = new GameObject("Narration", root).AddComponent<NarrationView>();
        view.Attach(game.Events, ui, root);
        return view;
    }

    private static Vector2 FromCentre(Vector2 canvas) => canvas - new Vector2(ScreenInfo.ReferenceWidth / 2f, ScreenInfo.ReferenceHeight / 2f);

    private void Attach(MatchEvents events, UICore ui, Transform root)
    {
        Narrator = new MatchNarrator(events);
        Narrator.Told += line =>
        {
            logDirty = true;
            if (line.Caption) waiting.Enqueue(line);
        };

        var strip = FromCentre(CaptionCentre);
        for (var i = 0; i < CaptionRows; i++)
        {
            var at = strip + new Vector2(0, (i - (CaptionRows - 1) / 2f) * RowHeight);
            var back = Ui.Panel("CaptionRow" + i, root, at, new Vector2(CaptionWidth, RowHeight - 4), CaptionBack, 0.5f);
            back.RaycastTarget = false;
            var text = Ui.Text("Caption" + i, back.Transform, Vector2.Zero, new Vector2(CaptionWidth - 16, RowHeight - 4), "", 21, Color.White);
            text.Outline = true;
            back.GameObject.SetActive(false);
            rows[i] = (back, text, 0, 0, false);
        }
        Ui.Button("buttonLog", root, FromCentre(LogButtonCentre), new Vector2(76, 44), "บันทึก", ToggleLog, new Color(52, 60, 88), 20);
        numberLayer = Ui.Element("FloatingNumbers", root, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight)).Transform;
        BuildLog(root);

        // A blow of no strength (an attacker weakened to 0) changes nothing: a "-0" rising would only puzzle.
        events.DamageDealt += (card, side, amount) =>
        {
            if (amount > 0) Float(card, side, "-" + Num(amount), DamageColour, ui);
        };
        events.Healed += (p, amount) =>
        {
            if (amount > 0) Float(null, p.side, "+" + Num(amount), HealColour, ui);
        };
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void BuildLog(Transform root)
    {
        var panel = Ui.Panel("MatchLog", root, new Vector2(0, -20), new Vector2(660, 760), new Color(8, 12, 24, 238), 0.04f);
        var t = panel.Transform;
        Ui.Text("Heading", t, new Vector2(-120, -345), new Vector2(380, 44), "บันทึกการแข่งขัน", 30, new Color(250, 214, 120), TextAlign.Left, true);
        Ui.Button("buttonLogClose", t, new Vector2(270, -345), new Vector2(96, 48), "ปิด", ToggleLog, new Color(52, 60, 88), 24);
        for (var i = 0; i < LogRows; i++)
        {
            var line = Ui.Text("LogLine" + i, t, new Vector2(-20, -290 + i * 46), new Vector2(580, 44), "", 20, Color.White, TextAlign.Left);
            logLines[i] = line;
        }
        Ui.Button("buttonLogUp", t, new Vector2(300, -150), new Vector2(48, 120), "ขึ้น", () => Scroll(-LogRows / 2), new Color(40, 48, 76), 18);
        Ui.Button("buttonLogDown", t, new Vector2(300, 250), new Vector2(48, 120), "ลง", () => Scroll(LogRows / 2), new Color(40, 48, 76), 18);
        logPanel = panel.GameObject;
        logPanel.SetActive(false);
    }

    public void ToggleLog()
    {
        if (logPanel == null) return;
        var open = !logPanel.ActiveSelf;
        logPanel.SetActive(open);
        // Opened, it shows the newest lines.
        logScroll = 0;
        logDirty = true;
    }

    /// <summary>Scrolls the open log by this many lines: negative toward older ones.</summary>
    public void Scroll(int lines)
    {
        var count = Narrator?.Log.Count ?? 0;
        // logScroll counts lines up from the newest.
        logScroll = Math.Clamp(logScroll - lines, 0, Math.Max(0, count - LogRows));
        logDirty = true;
    }

    private void RefreshLog()
    {
        logDirty = false;
        var log = Narrator?.Log;
        if (log == null) return;
        var first = Math.Max(0, log.Count - LogRows - logScroll);
        for (var i = 0; i < LogRows; i++)
        {
            var n = first + i;
            var line = logLines[i];
            var has = n < log.Count && n < first + LogRows;
            line.GameObject.SetActive(has);
            if (has) line.Text = log[n];
        }
    }

    private void Float(Card? card, int side, string text, Color colour, UICore ui)
    {
        if (numberLayer == null || IsDestroyed) return;
        Vector2 at;
        if (card != null)
        {
            var cam = World.MainCamera;
            if (cam == null) return;
            at = cam.WorldToScreen(card.Transform.Position);
        }
        else
        {
            var mine = ui.MyPlayer == null || ui.MyPlayer.side == side;
            // Beside the life orb it changes, toward the board.
            at = (mine ? PlayHud.Points.MyLife : PlayHud.Points.OpponentLife) + new Vector2(0, mine ? -70 : 70);
        }
        var label = Ui.Text("FloatingNumber", numberLayer, FromCentre(at), new Vector2(140, 60), text, 44, colour, bold: true);
        label.Outline = true;
        numbers.Add((label, FromCentre(at), 0, colour));
    }

    protected override int QuietFrames(float deltaTime, int max) =>
        waiting.Count == 0 && numbers.Count == 0 && !logDirty && !rows.Any(r => r.Live) ? max : 0;

    protected override void Update()
    {
        var dt = Pinned ? 0 : World.Time.DeltaTime;
        UpdateCaptions(dt);
        UpdateNumbers(dt);
        var input = World.Input;
        if ((input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.L)) && !input.IsDragging && !ScreenKit.AnyModalOpen(World)) ToggleLog();
        if (LogOpen)
        {
            if (input.GetKeyDown(Key.Up)) Scroll(-1);
            if (input.GetKeyDown(Key.Down)) Scroll(1);
            if (logDirty) RefreshLog();
        }
    }

    private void UpdateCaptions(float dt)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            ref var r = ref rows[i];
            if (!r.Live) continue;
            r.Age += dt;
            // Read long enough, a caption gives its row to one that waits; alone, it stays a while longer. A fast turn
            // (a battle of five monsters) would leave the strip telling the last turn in the next one: with a queue
            // behind it a short line gives way sooner; a cast keeps its whole time.
            var end = waiting.Count == 0 ? CaptionHold
                : waiting.Count >= HurryBacklog && r.Read < MatchNarrator.CastReadSeconds ? MathF.Min(r.Read, HurriedRead) : r.Read;
            if (r.Age >= end + CaptionFade)
            {
                r.Live = false;
                r.Back.GameObject.SetActive(false);
                continue;
            }
            var fade = r.Age > end ? 1f - (r.Age - end) / CaptionFade : 1f;
            r.Text.Color = Color.White with { A = (byte)(255 * fade) };
            r.Back.Color = CaptionBack with { A = (byte)(CaptionBack.A * fade) };
        }
        while (waiting.Count > 0 && Array.FindIndex(rows, r => !r.Live) >= 0)
        {
            // The newest caption takes the top row; older ones move down.
            var line = waiting.Dequeue();
            ShiftDown();
            ref var top = ref rows[0];
            top.Live = true;
            top.Age = 0;
            top.Read = line.ReadSeconds;
            top.Text.Text = line.Text;
            top.Text.Color = Color.White;
            top.Back.Color = CaptionBack;
            top.Back.GameObject.SetActive(true);
        }
    }

    private void ShiftDown()
    {
        // Rows keep their places on screen; their contents move down one row into the free one.
        var free = Array.FindIndex(rows, r => !r.Live);
        for (var i = free; i > 0; i--)
        {
            ref var below = ref rows[i];
            var above = rows[i - 1];
            below.Live = above.Live;
            below.Age = above.Age;
            below.Read = above.Read;
            below.Text.Text = above.Text.Text;
            below.Text.Color = above.Text.Color;
            below.Back.Color = above.Back.Color;
            below.Back.GameObject.SetActive(above.Live);
        }
    }

    private void UpdateNumbers(float dt)
    {
        for (var i = numbers.Count - 1; i >= 0; i--)
        {
            var n = numbers[i];
            n.Age += dt;
            if (n.Age >= NumberLife)
            {
                World.Destroy(n.Text.GameObject);
                numbers.RemoveAt(i);
                continue;
            }
            var k = n.Age / NumberLife;
            var rect = n.Text.GameObject.GetComponent<UIRect>();
            if (rect != null) rect.Position = n.From - new Vector2(0, NumberRise * k);
            // Full strength for the first half, then it fades out.
            var alpha = k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f;
            n.Text.Color = n.Colour with { A = (byte)(255 * alpha) };
            numbers[i] = n;
        }
    }
}
