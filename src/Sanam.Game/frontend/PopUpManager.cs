using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Creates the pop-ups and notices of one scene inside its user-interface root ("Canvas"). One per scene, not
/// surviving a scene change; while it lives it also serves the pop-ups of the server connection and of the match.
/// Enter and Escape go to the newest open pop-up.
/// </summary>
public sealed class PopUpManager : Component, IConnectionPopUp, IMatchPopUp, IModalPanel
{
    public const string CanvasName = "Canvas";
    public const float NoticeSeconds = 3f;

    public Transform? CanvasTransform;
    public Template? PopUpTemplate;
    public Template? NoticeTemplate;

    private readonly List<PopUp> popUps = new();
    private readonly List<Notice> notices = new();
    private long keyFrame = -1;

    // Open while a pop-up is up, and for the rest of the frame in which a key closed one: the screen below must not
    // take that same key (a closing pop-up is no longer found among the live objects).
    public bool IsOpen => OpenPopUps.Count > 0 || keyFrame == World.Time.FrameCount;

    public static PopUpManager? Instance => World.CurrentOrNull?.GetInstance<PopUpManager>();

    /// <summary>The pop-ups of this scene still on screen, oldest first.</summary>
    public IReadOnlyList<PopUp> OpenPopUps
    {
        get
        {
            popUps.RemoveAll(p => p.IsDestroyed || p.IsClosing);
            return popUps;
        }
    }

    /// <summary>The notices of this scene still on screen, oldest first.</summary>
    public IReadOnlyList<Notice> OpenNotices
    {
        get
        {
            notices.RemoveAll(n => n.IsDestroyed);
            return notices;
        }
    }

    /// <summary>
    /// Gives a scene its user-interface root named "Canvas" (the one it has, or a new one), the two templates and the
    /// manager. Scene builders call it once.
    /// </summary>
    public static PopUpManager AddTo(World world)
    {
        using var scope = world.Enter();
        using var build = world.BeginBuild();
        // The root is a plain object, so that what is created under it later is drawn above the screen built before.
        if (world.Find(CanvasName) == null) _ = new GameObject(CanvasName);
        var manager = new GameObject("PopUpManager").AddComponent<PopUpManager>();
        manager.PopUpTemplate = PopUpLayout.PopUpTemplate;
        manager.NoticeTemplate = PopUpLayout.NoticeTemplate;
        return manager;
    }

    protected override void Awake()
    {
        if (!ClaimInstance<PopUpManager>()) return;
        var canvas = World.Find(CanvasName);
        if (canvas == null) Debug.Log("Canvas==null");
        else CanvasTransform = canvas.Transform;
        World.SetService<IConnectionPopUp>(this);
        World.SetService<IMatchPopUp>(this);
    }

    protected override void OnDestroy()
    {
        World.RemoveService<IConnectionPopUp>(this);
        World.RemoveService<IMatchPopUp>(this);
    }

    protected override void Update()
    {
        if (World.Input.FocusedField != null) return;
        var key = World.Input.GetKeyDown(Key.Enter) ? Key.Enter : World.Input.GetKeyDown(Key.Escape) ? Key.Escape : Key.None;
        if (key == Key.None) return;
        var open = OpenPopUps;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            // A pop-up opened by this very key press (a screen's Escape handler ran first) waits for the next one.
            if (!open[i].GameObject.ActiveInHierarchy || open[i].OpenedFrame == World.Time.FrameCount) continue;
            keyFrame = World.Time.FrameCount;
            open[i].PressKey(key);
            return;
        }
    }

    public PopUp CreatePopUp(string SetText, PopUp.PopUpType SetPopUpType = PopUp.PopUpType.OneChoice)
    {
        if (CanvasTransform == null) Debug.Log("No Canvas");
        var obj = Create(PopUpTemplate ?? PopUpLayout.PopUpTemplate);
        var popUp = obj.GetComponent<PopUp>() ?? obj.AddComponent<PopUp>();
        popUp.SetData(SetText, SetPopUpType);
        // Opened between frames, it takes the keys of the next frame.
        popUp.OpenedFrame = World.IsStepping ? World.Time.FrameCount : -1;
        popUps.Add(popUp);
        return popUp;
    }

    public Notice CreateNotice(string SetText)
    {
        if (CanvasTransform == null) Debug.Log("No Canvas");
        var obj = Create(NoticeTemplate ?? PopUpLayout.NoticeTemplate);
        var notice = obj.GetComponent<Notice>() ?? obj.AddComponent<Notice>();
        // Notices on screen together stack upwards instead of covering each other.
        if (obj.GetComponent<UIRect>() is { } rect) rect.Position += new Vector2(0, -PopUpLayout.NoticeStep * OpenNotices.Count);
        notice.SetData(SetText);
        notices.Add(notice);
        World.Destroy(obj, NoticeSeconds);
        return notice;
    }

    private GameObject Create(Template template) => World.Instantiate(template, CanvasTransform);

    void IConnectionPopUp.ShowBackToLogin(string text) => CreatePopUp(text, PopUp.PopUpType.BackToLogin);

    void IConnectionPopUp.ShowZeroChoice(string text) => CreatePopUp(text, PopUp.PopUpType.ZeroChoice);

    void IMatchPopUp.ShowOneChoice(string text, Action onClick) => CreatePopUp(text).OnClick += _ => onClick();
}

/// <summary>The look of the pop-up and the notice: a dimmed screen with a framed box, and a bar near the bottom.</summary>
public static class PopUpLayout
{
    public static readonly Vector2 BoxSize = new(600, 420);
    public static readonly Vector2 ButtonSize = new(220, 84);
    public static readonly Vector2 OkPosition = new(0, 130);
    public static readonly Vector2 YesPosition = new(-135, 130);
    public static readonly Vector2 NoPosition = new(135, 130);
    public static readonly Vector2 NoticePosition = new(0, 420);
    public const float NoticeStep = 96f;

    public static readonly Template PopUpTemplate = new("PopUp", BuildPopUp);
    public static readonly Template NoticeTemplate = new("Notice", BuildNotice);

    private static GameObject BuildPopUp()
    {
        // The dim layer covers the whole canvas and catches the pointer: nothing below can be touched.
        var dim = Ui.Panel("PopUp", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight),
            new Color(0, 0, 0, 150));
        var box = Ui.Panel("Box", dim.Transform, Vector2.Zero, BoxSize, new Color(36, 40, 72), 0.12f).Transform;
        Ui.Panel("Frame", box, new Vector2(0, -BoxSize.Y / 2 + 28), new Vector2(BoxSize.X - 120, 5), ScreenKit.AccentColor, 1f)
            .RaycastTarget = false;
        var popUp = dim.GameObject.AddComponent<PopUp>();
        popUp.txtText = Ui.Text("txtText", box, new Vector2(0, -50), new Vector2(540, 230), "", 32, Color.White, wrap: true);
        popUp.ButtonOK = Ui.Button("ButtonOK", box, OkPosition, ButtonSize, "ตกลง", popUp.ClickOKButton, ScreenKit.AccentColor, 32)
            .GameObject;
        popUp.ButtonYes = Ui.Button("ButtonYes", box, YesPosition, ButtonSize, "ใช่", popUp.ClickYesButton, ScreenKit.AccentColor, 32)
            .GameObject;
        popUp.ButtonNo = Ui.Button("ButtonNo", box, NoPosition, ButtonSize, "ไม่", popUp.ClickNoButton, ScreenKit.ButtonColor, 32)
            .GameObject;
        popUp.ButtonBack = Ui.Button("ButtonBack", box, OkPosition, new Vector2(360, 84), "กลับไปหน้าเข้าสู่ระบบ",
            popUp.ClickBackButton, ScreenKit.ButtonColor, 28).GameObject;
        return dim.GameObject;
    }

    private static GameObject BuildNotice()
    {
        var bar = Ui.Panel("Notice", null, NoticePosition, new Vector2(640, 92), new Color(20, 24, 44, 235), 0.4f);
        // A notice informs; it never stands between the finger and the screen.
        bar.RaycastTarget = false;
        var notice = bar.GameObject.AddComponent<Notice>();
        // Two lines fit, so a longer message wraps inside the bar instead of running off the screen.
        notice.txtText = Ui.Text("txtText", bar.Transform, Vector2.Zero, new Vector2(600, 84), "", 26, ScreenKit.TitleColor, wrap: true);
        return bar.GameObject;
    }
}
