/*
 * Builds the main menu and wires its controls to MenuCore, RewardVideoADS and the scene-changing
 * buttons. Build first spawns the saved login, Facebook and, unless offline, the connection, then
 * adds the pop-ups, whose canvas becomes the parent of most controls. Buttons that need logic call
 * a method on a core object, while those that only lead elsewhere carry a ButtonChangeScene with
 * the target's name. The matching panel is built last and stays hidden until it is needed.
 * Settings decide whether the debug login row appears, which also shifts the replay button.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The main menu: the player's line and balances on top, the two ways to play, the four screens of the collection
/// and the shop, the reward video with its cooldown, the AI online mode switch and logout; the matching wait panel
/// and the pop-ups on top of it.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;

    /// <summary>
    /// The 560 width sets the column's edges at -280 and 280. Two HalfButtons centred at -144 and
    /// 144 fill the same span with a gap of 16 between them.
    /// </summary>
    public static readonly Vector2 WideButton = new(560, 100);
    public static readonly Vector2 HalfButton = new(272, 96);

    // Centres on the canvas (720×1280, y down from the centre), for tests and scripted input.
    public static readonly Vector2 OnlinePosition = new(0, -300);
    /// <summary>
    /// With a width of 416 this button runs from -280 to 136, and the 132 wide level button beside
    /// it from 148 to 280, so the pair lines up with the wide buttons.
    /// </summary>
    public static readonly Vector2 PlayAIPosition = new(-72, -182);
    public static readonly Vector2 AILevelPosition = new(214, -182);
    public static readonly Vector2 DecksPosition = new(-144, -62);
    public static readonly Vector2 LibraryPosition = new(144, -62);
    public static readonly Vector2 PacksPosition = new(-144, 48);
    public static readonly Vector2 ShopPosition = new(144, 48);
    public static readonly Vector2 RewardPosition = new(0, 170);
    public static readonly Vector2 AIModePosition = new(0, 288);
    public static readonly Vector2 TestLoginPosition = new(0, 400);
    /// <summary>The replay list's button; a little lower while the debug login row takes its place.</summary>
    public static readonly Vector2 ReplaysPosition = new(0, 410);
    /// <summary>
    /// The debug row is 72 high around 400 and ends at 436. A button at 410 would lie over it;
    /// here, with the height cut to 52, it starts at 470 - 26 = 444.
    /// </summary>
    public static readonly Vector2 ReplaysPositionBesideDebug = new(0, 470);
    public static readonly Vector2 LogOutPosition = new(160, 540);
    public static readonly Vector2 WatchPosition = new(-160, 540);
    /// <summary>
    /// Used as an offset inside the wait panel's box. It equals a canvas position only because the
    /// panel and its box are both centred on zero.
    /// </summary>
    public static readonly Vector2 CancelPosition = new(0, 150);

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        // After guest play there is no connection object: the menu makes a fresh one (unless the run is offline), and
        // the saved login and Facebook (for logout) are there whichever way the menu was reached.
        SaveManager.Spawn(world);
        FaceBookManager.Spawn(world);
        var launch = world.GetService<LaunchInfo>();
        if (launch is not { Offline: true }) NetworkCore.Spawn(world);
        // Has to run before the lookup below, which expects the pop-up canvas to exist and throws
        // on null. The other controls are parented to that canvas.
        PopUpManager.AddTo(world);
        var canvas = world.Find(PopUpManager.CanvasName)!.Transform;

        var core = new GameObject("MenuCore").AddComponent<MenuCore>();
        // Created ahead of the reward button, which takes ShowRewardedVideo from this instance as
        // its click handler.
        var ads = new GameObject("RewardVideoADS").AddComponent<RewardVideoADS>();

        ScreenKit.Title("สนาม", "เมนูหลัก", y: -520);
        core.txtPlayer = Ui.Text("txtPlayer", canvas, new Vector2(0, -418), new Vector2(640, 40), "", 26, ScreenKit.SubtitleColor);
        (core.txtGold, core.txtDiamond) = ScreenKit.Balances();

        Ui.Button("ButtonOnline", canvas, OnlinePosition, WideButton, "เล่นออนไลน์", core.Matching, ScreenKit.AccentColor, 36);
        Ui.Button("ButtonPlayAI", canvas, PlayAIPosition, new Vector2(416, 100), "เล่นกับ AI", core.PlayAI, ScreenKit.ButtonColor, 36);
        AILevelButton.Build(canvas, AILevelPosition, new Vector2(132, 100));
        SceneButton(canvas, "ButtonDeck", DecksPosition, "เด็คของฉัน", SceneNames.DeckSelect);
        SceneButton(canvas, "ButtonLibrary", LibraryPosition, "คลังการ์ด", LibraryScene.Name);
        SceneButton(canvas, "ButtonOpenCard", PacksPosition, "เปิดซองการ์ด", SceneNames.OpenCard);
        SceneButton(canvas, "ButtonShop", ShopPosition, "ร้านเพชร", SceneNames.Shop);

        core.buttonRewardVideo = Ui.Button("ButtonRewardVideo", canvas, RewardPosition, WideButton, "ดูวิดีโอรับเพชร",
            ads.ShowRewardedVideo, new Color(60, 130, 110), 32);
        // A child of the reward button, so it moves with it; at x 210 with a width of 120 it spans
        // 150 to 270, inside the button's right edge at 280.
        core.txtRewardVideoTime = Ui.Text("txtRewardVideoTime", core.buttonRewardVideo.Transform, new Vector2(210, 0),
            new Vector2(120, 60), "", 28, ScreenKit.TitleColor, bold: true);
        // Parented to the countdown rather than the button, so hiding the countdown hides the unit
        // caption with it.
        Ui.Text("Seconds", core.txtRewardVideoTime.Transform, new Vector2(0, 30), new Vector2(120, 24), "วินาที", 18,
            ScreenKit.SubtitleColor);
        core.txtRewardVideoTime.GameObject.SetActive(false);

        var toggleRow = Ui.Panel("AIModeRow", canvas, AIModePosition, WideButton, ScreenKit.BarColor, 0.3f);
        // Sits on the row's own object, so the toggle belongs to the full-width panel and not to a
        // small box within it.
        core.toggleAIPlayer = toggleRow.GameObject.AddComponent<UIToggle>();
        // The new value is discarded here; ClickAIPlayerMode takes no argument and has to find the
        // state for itself.
        core.toggleAIPlayer.OnValueChanged += _ => core.ClickAIPlayerMode();
        Ui.Text("Label", toggleRow.Transform, new Vector2(40, 0), new Vector2(440, 60), "โหมด AI ออนไลน์ (เล่นอัตโนมัติ)", 28,
            Color.White, TextAlign.Left);

        // Without debug buttons inputfieldTestLoginID stays null, so code that reads it must allow
        // for that.
        if (LoginServices.Settings(world).ShowDebugButtons)
        {
            var field = Ui.Element("inputfieldTestLoginID", canvas, TestLoginPosition + new Vector2(-90, 0), new Vector2(380, 72))
                .AddComponent<UIInputField>();
            field.Placeholder = "ทดสอบ: รหัสผู้เล่น";
            core.inputfieldTestLoginID = field;
            Ui.Button("ButtonTestGetPlayerData", canvas, TestLoginPosition + new Vector2(200, 0), new Vector2(160, 72), "โหลด",
                core.ClickTestGetPlayerData, ScreenKit.ButtonColor, 26);
        }

        var debugRow = LoginServices.Settings(world).ShowDebugButtons;
        // The click handler is null because the ButtonChangeScene added to the same object holds
        // the destination. SceneButton is not used here since it fixes the size at HalfButton.
        Ui.Button("ButtonReplays", canvas, debugRow ? ReplaysPositionBesideDebug : ReplaysPosition, new Vector2(300, debugRow ? 52 : 72),
                "บันทึกการแข่งขัน", null, ScreenKit.ButtonColor, 28).GameObject
            .AddComponent<ButtonChangeScene>().Scene = ReplayListScene.Name;
        SceneButton(canvas, "ButtonWatch", WatchPosition, "ชมการแข่งขัน", WatchScene.Name);
        Ui.Button("ButtonLogOut", canvas, LogOutPosition, new Vector2(300, 80), "ออกจากระบบ", core.ClickLogOut,
            new Color(120, 60, 70), 28);

        core.panelWaitMatching = BuildWaitPanel(canvas, core);
        // Puts the reason for being offline in the player's line. A missing LaunchInfo does not
        // match, so the line then stays as it was.
        if (launch is { Offline: true }) core.txtPlayer.Text = launch.OfflineReason;
    }

    /// <summary>
    /// Suits buttons that do nothing but open a scene: the target is a name on ButtonChangeScene,
    /// and it must be one registered in GameScenes.
    /// </summary>
    private static void SceneButton(Transform canvas, string name, Vector2 at, string label, string scene) =>
        Ui.Button(name, canvas, at, HalfButton, label, null, ScreenKit.ButtonColor, 30).GameObject
            .AddComponent<ButtonChangeScene>().Scene = scene;

    private static GameObject BuildWaitPanel(Transform canvas, MenuCore core)
    {
        // Sized to the whole reference canvas, so the dimming covers the menu behind the box and
        // not just the box itself.
        var dim = Ui.Panel("panelWaitMatching", canvas, Vector2.Zero,
            new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight), new Color(0, 0, 0, 170));
        var box = Ui.Panel("Box", dim.Transform, Vector2.Zero, new Vector2(560, 460), new Color(36, 40, 72), 0.12f).Transform;
        Ui.Text("Title", box, new Vector2(0, -150), new Vector2(520, 60), "กำลังหาคู่ต่อสู้", 38, ScreenKit.TitleColor, bold: true);
        // Attached to the dimming panel, the same object that is shown and hidden, so the timer
        // text and its component switch together.
        var panel = dim.GameObject.AddComponent<MatchingPanel>();
        panel.txtElapsed = Ui.Text("txtElapsed", box, new Vector2(0, -60), new Vector2(300, 80), "0:00", 56, Color.White, bold: true);
        Ui.Text("Hint", box, new Vector2(0, 20), new Vector2(520, 40), "เมื่อพบคู่ต่อสู้ เกมจะเริ่มทันที", 24, ScreenKit.SubtitleColor);
        Ui.Button("ButtonCancel", box, CancelPosition - new Vector2(0, 0), new Vector2(260, 84), "ยกเลิก", core.CancelMatching,
            new Color(120, 60, 70), 30);
        // Hidden only after its children are in place; the caller keeps the returned object in
        // MenuCore.panelWaitMatching, through which it can be shown.
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }
}
