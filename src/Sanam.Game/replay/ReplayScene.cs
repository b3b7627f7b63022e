using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>What the replay screen shows: the log, the side it is seen from, where to start, the speed.</summary>
public sealed class ReplaySession
{
    public ReplaySession(ReplayLog log, IReadOnlyList<ReplayMark> marks, int actions)
    {
        Log = log;
        Marks = marks;
        Actions = actions;
        ViewSide = log.RecordedSide;
    }

    public ReplayLog Log { get; }

    /// <summary>Where each turn and phase began, from one headless run of the whole log.</summary>
    public IReadOnlyList<ReplayMark> Marks { get; }

    /// <summary>The actions the match takes in all (the log may hold a few the end overtook).</summary>
    public int Actions { get; }

    public int ViewSide { get; set; }

    /// <summary>Actions taken headless before the board is shown.</summary>
    public int StartIndex { get; set; }

    public float Speed { get; set; } = 1;
    public bool Playing { get; set; } = true;
    public string ReturnScene { get; set; } = SceneNames.Menu;

    internal IMatchOnlineClient? PreviousClient;
    internal PlaySceneSettings? PreviousSettings;
    internal bool Installed;
    internal ReplayControls? Controls;
}

/// <summary>
/// The scene "replay": the match board of a log, seen from either side, played back at ×1, ×2 or ×8, paused, stepped
/// one action at a time, or moved to any turn and phase with the slider (the log is replayed up to that point, then
/// the board is shown from there). Nothing on it can change the match: both sides are played by the log.
/// </summary>
public static class ReplayScene
{
    public const string Name = "replay";

    /// <summary>Game time between two actions at ×1: long enough to follow a cast, short enough for a match in a few minutes.</summary>
    public const float PaceSeconds = 0.55f;

    /// <summary>Game time runs this much faster while the board is being brought to a sought point.</summary>
    public const float CatchUpScale = 24f;

    public static readonly float[] Speeds = [1f, 2f, 8f];

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>The Thai message for a log this game cannot show, or null.</summary>
    public static string? Problem(World world, ReplayLog log)
    {
        var mine = world.GetService<ReplayStore>()?.Catalogue;
        return mine != null && mine != log.Catalogue ? "บันทึกนี้เล่นด้วยชุดการ์ดอื่น จึงเปิดดูไม่ได้" : null;
    }

    /// <summary>Starts a session for the log (one headless run finds its turns and phases) and opens the screen.</summary>
    public static bool Open(World world, ReplayLog log, string returnScene = SceneNames.Menu)
    {
        var settings = world.GetService<PlaySceneSettings>();
        var run = ReplayRunner.Run(log, new ReplayRunOptions
        {
            CataloguePath = settings?.CataloguePath,
            Scene = settings,
            ContentRoot = world.Resources.ContentRoot,
            KeepHashes = false,
        });
        var session = new ReplaySession(log, run.Marks, run.Handled) { ReturnScene = returnScene };
        world.SetService(session);
        return world.IsStepping ? world.Scenes.LoadScene(Name) : world.Scenes.LoadImmediate(Name);
    }

    public static void Build(World world)
    {
        var session = world.GetService<ReplaySession>();
        if (session == null)
        {
            ScreenKit.Begin(world);
            ScreenKit.Title("ไม่มีบันทึกการแข่งขันที่จะเล่น");
            ScreenKit.BackButton(SceneNames.Menu);
            return;
        }
        if (!session.Installed)
        {
            session.PreviousClient = world.GetService<IMatchOnlineClient>();
            session.PreviousSettings = world.GetService<PlaySceneSettings>();
            session.Installed = true;
        }
        var client = new ReplayClient(session.Log, session.ViewSide) { FeedLimit = session.StartIndex };
        world.SetService<IMatchOnlineClient>(client);
        world.SetService(ReplayClient.SceneSettings(session.PreviousSettings, presentation: true));
        PlayScene.Build(world);
        // The match's own ways out (give up, play again) are not the viewer's: the screen has its own back button.
        foreach (var name in new[] { "buttonBack", "buttonPlayAgain" })
            world.Find(name)?.SetActive(false);
        var controls = new GameObject("ReplayControls").AddComponent<ReplayControls>();
        controls.Setup(session, client);
        session.Controls = controls;
    }

    /// <summary>
    /// Called by the window after each frame: while the board is being brought to a sought point, more frames are run
    /// at once (about 10 ms a frame), so a seek to the last turn takes moments rather than one action a frame.
    /// </summary>
    public static void CatchUp(World world)
    {
        if (world.GetService<ReplaySession>()?.Controls is not { IsDestroyed: false, CatchingUp: true } controls) return;
        var watch = Stopwatch.StartNew();
        while (controls.CatchingUp && !controls.IsDestroyed && watch.Elapsed.TotalMilliseconds < 10) world.Step(1f / 60f);
    }

    /// <summary>Turn and phase as the screen names them: "เทิร์น 3 · ร่าย".</summary>
    public static string Where(int turn, GameCorePlay.GamePhase phase) =>
        "เทิร์น " + turn.ToString(CultureInfo.InvariantCulture) + " · " + UICore.PhaseLabel(phase);
}

/// <summary>The replay screen's controls and the playback they drive.</summary>
public sealed class ReplayControls : Component
{
    private ReplaySession session = null!;
    private ReplayClient client = null!;
    private UIText where = null!;
    private UIText count = null!;
    private UIText playLabel = null!;
    private UIText sideLabel = null!;
    private UIImage knob = null!;
    private UIRect track = null!;
    private GameObject overlay = null!;
    private readonly List<UIImage> speedButtons = new();
    private bool caughtUp;

    // Canvas layout (from the centre): the controls take the right part of the bottom bar, where the match's own
    // turn marker and next-phase button would be, leaving my life and mana in sight; the back button is the match's.
    private static readonly Vector2 PanelCentre = new(138, 555);
    private static readonly Vector2 PanelSize = new(444, 170);
    private const float TrackWidth = 420;

    public bool CatchingUp => !caughtUp;

    internal void Setup(ReplaySession s, ReplayClient c)
    {
        session = s;
        client = c;
        var panel = Ui.Panel("ReplayControls", null, PanelCentre, PanelSize, new Color(14, 18, 34, 250), 0.08f);
        var t = panel.Transform;
        Ui.Panel("Edge", t, new Vector2(0, -PanelSize.Y / 2 + 1.5f), new Vector2(PanelSize.X, 3), new Color(120, 200, 250, 200));
        var back = Ui.Button("ReplayBack", null, new Vector2(-306, -592), new Vector2(92, 60), "กลับ", Leave, new Color(52, 60, 88), 26);
        back.GameObject.AddComponent<BackKey>().Button = back;
        var play = Ui.Button("ReplayPlay", t, new Vector2(-164, -55), new Vector2(100, 48), "", TogglePlay, ScreenKit.AccentColor, 24);
        playLabel = play.GameObject.GetComponentInChildren<UIText>()!;
        Ui.Button("ReplayStep", t, new Vector2(-54, -55), new Vector2(110, 48), "ทีละขั้น", Step, ScreenKit.ButtonColor, 22);
        for (var i = 0; i < ReplayScene.Speeds.Length; i++)
        {
            var speed = ReplayScene.Speeds[i];
            var b = Ui.Button("ReplaySpeed" + i, t, new Vector2(34 + i * 62, -55), new Vector2(56, 48), "×" + speed.ToString(CultureInfo.InvariantCulture),
                () => SetSpeed(speed), ScreenKit.ButtonColor, 24);
            speedButtons.Add(b.GetComponent<UIImage>()!);
        }
        var side = Ui.Button("ReplaySide", t, new Vector2(-154, -3), new Vector2(120, 44), "", SwitchSide, ScreenKit.ButtonColor, 19);
        sideLabel = side.GameObject.GetComponentInChildren<UIText>()!;
        where = Ui.Text("ReplayWhere", t, new Vector2(64, -14), new Vector2(300, 26), "", 20, Color.White, TextAlign.Left, bold: true);
        count = Ui.Text("ReplayCount", t, new Vector2(64, 12), new Vector2(300, 22), "", 17, ScreenKit.SubtitleColor, TextAlign.Left);

        var trackButton = Ui.Button("ReplaySlider", t, new Vector2(0, 50), new Vector2(TrackWidth, 34), "", SeekToPointer, new Color(40, 48, 80), 18);
        track = trackButton.GetComponent<UIRect>()!;
        // A tick at every turn's start, so the turns can be found along the track.
        foreach (var m in session.Marks)
            if (m.Phase == GameCorePlay.GamePhase.Start || m.Index == 0)
                Ui.Panel("Tick", trackButton.Transform, new Vector2(XOf(m.Index), 0), new Vector2(2, 24), new Color(150, 170, 220, 140)).RaycastTarget = false;
        knob = Ui.Panel("Knob", trackButton.Transform, new Vector2(-TrackWidth / 2, 0), new Vector2(14, 40), new Color(250, 226, 160), 0.4f);
        knob.RaycastTarget = false;

        overlay = Ui.Panel("ReplaySeeking", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight), new Color(8, 10, 20, 235)).GameObject;
        Ui.Text("Text", overlay.Transform, new Vector2(0, -40), new Vector2(600, 60), "กำลังข้ามไปยังจุดที่เลือก…", 32, ScreenKit.TitleColor, bold: true);
        World.Time.TimeScale = ReplayScene.CatchUpScale;
        Refresh();
    }

    private float XOf(int index) => -TrackWidth / 2 + TrackWidth * (session.Actions == 0 ? 0 : Math.Clamp(index / (float)session.Actions, 0, 1));

    private ReplayFeeder? Feeder => client.Feeder;

    private int Taken => Feeder?.Handled ?? 0;

    protected override void Update()
    {
        if (!caughtUp && Feeder is { } f && (f.Handled >= session.StartIndex || f.Done))
        {
            caughtUp = true;
            overlay.SetActive(false);
            client.Pace = ReplayScene.PaceSeconds;
            client.FeedLimit = session.Playing ? int.MaxValue : f.Handled;
            World.Time.TimeScale = session.Speed;
        }
        // Nobody is paid for watching: the end panel says nothing of gold.
        if (UICore.Instance is { } ui && ui.txtEndGameReward.Text.Length > 0) ui.txtEndGameReward.Text = "";
        if (caughtUp && World.Input.GetKeyDown(Key.Space)) TogglePlay();
        if (caughtUp && World.Input.GetKeyDown(Key.Right)) Step();
        Refresh();
    }

    private void Refresh()
    {
        var g = Feeder?.Game ?? GameCorePlay.Instance;
        var hover = World.Input.PointerPosition;
        // Over the slider the label says where a tap would go.
        if (track.Contains(hover) && MarkAt(hover) is { } m) where.Text = "ไปที่ " + ReplayScene.Where(m.Turn, m.Phase);
        else where.Text = g == null ? "" : ReplayScene.Where(Math.Max(1, g.turnCount), g.phase) + " · ตาฝั่ง " + g.turnPlayer.ToString(CultureInfo.InvariantCulture);
        count.Text = "การกระทำ " + Taken.ToString(CultureInfo.InvariantCulture) + "/" + session.Actions.ToString(CultureInfo.InvariantCulture);
        playLabel.Text = session.Playing ? "หยุด" : "เล่น";
        sideLabel.Text = "มองจากฝั่ง " + session.ViewSide.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < speedButtons.Count; i++)
            speedButtons[i].Color = ReplayScene.Speeds[i] == session.Speed ? ScreenKit.AccentColor : ScreenKit.ButtonColor;
        knob.GetComponent<UIRect>()!.Position = new Vector2(XOf(Taken), 0);
    }

    private void TogglePlay()
    {
        if (!caughtUp) return;
        session.Playing = !session.Playing;
        client.FeedLimit = session.Playing ? int.MaxValue : Feeder?.Fed ?? 0;
    }

    private void Step()
    {
        if (!caughtUp || Feeder is not { } f) return;
        session.Playing = false;
        // One more action than those handed over so far, at once: a step does not wait out the pace.
        client.FeedLimit = f.Fed + 1;
        client.Pace = 0;
        World.Time.TimeScale = session.Speed;
    }

    private void SetSpeed(float speed)
    {
        session.Speed = speed;
        if (caughtUp) World.Time.TimeScale = speed;
    }

    private void SwitchSide()
    {
        if (!caughtUp) return;
        session.ViewSide = GameCorePlay.GetPlayerOpponentSide(session.ViewSide);
        Seek(Taken);
    }

    /// <summary>The turn and phase under a point of the track: the mark whose start lies nearest.</summary>
    private ReplayMark? MarkAt(Vector2 pointer)
    {
        if (session.Marks.Count == 0) return null;
        var r = track.ScreenRect;
        var index = (pointer.X - r.X) / r.W * session.Actions;
        return session.Marks.MinBy(m => Math.Abs(m.Index - index));
    }

    private void SeekToPointer()
    {
        if (!caughtUp || MarkAt(World.Input.PointerPosition) is not { } m) return;
        Seek(m.Index);
    }

    /// <summary>Rebuilds the board from the start of the log up to <paramref name="index"/> actions (backwards as well as forwards).</summary>
    public void Seek(int index)
    {
        session.StartIndex = Math.Clamp(index, 0, session.Actions);
        World.Scenes.LoadScene(ReplayScene.Name);
    }

    private void Leave()
    {
        Restore();
        World.Scenes.LoadScene(session.ReturnScene);
    }

    private void Restore()
    {
        if (!session.Installed) return;
        session.Installed = false;
        World.Time.TimeScale = 1;
        if (session.PreviousClient != null) World.SetService(session.PreviousClient);
        else World.RemoveService<IMatchOnlineClient>(client);
        if (session.PreviousSettings != null) World.SetService(session.PreviousSettings);
    }

    protected override void OnDestroy()
    {
        Restore();
        if (session.Controls == this) session.Controls = null;
    }
}
