using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The sign-in screen, and the place where the objects that outlive it are made: the saved login, the two login
/// services' managers and (unless the run is offline) the server connection.
/// </summary>
public static class LoginScene
{
    public const string Name = SceneNames.Login;

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        SaveManager.Spawn(world);
        FaceBookManager.Spawn(world);
        SignInAppleManager.Spawn(world);
        // The pattern also matches when no LaunchInfo is registered, so a world without one counts
        // as online; only an explicit Offline of true skips the connection.
        if (world.GetService<LaunchInfo>() is not { Offline: true }) NetworkCore.Spawn(world);

        ScreenKit.Title("สนาม", "ลงชื่อเข้าใช้เพื่อเก็บการ์ดและเล่นออนไลน์", y: -430);
        // Must come before the buttons, whose handlers are methods of this instance.
        var core = new GameObject("LoginCore").AddComponent<LoginCore>();
        core.ButtonFacebook = Ui.Button("ButtonFacebook", null, new Vector2(0, -40), new Vector2(520, 96), "เข้าสู่ระบบด้วย Facebook",
            core.ClickFacebookLogin, new Color(24, 119, 242), 32);
        core.ButtonSignInWithApple = Ui.Button("ButtonSignInWithApple", null, new Vector2(0, 80), new Vector2(520, 96), "ลงชื่อเข้าใช้ด้วย Apple",
            core.ClickSignInWithAppleLogin, new Color(10, 10, 12), 32);
        core.ButtonGuestPlay = Ui.Button("ButtonGuestPlay", null, new Vector2(0, 240), new Vector2(520, 96), "เล่นแบบไม่ลงชื่อเข้าใช้",
            core.ClickGuestPlay, ScreenKit.ButtonColor, 32);
        Ui.Text("txtGuestHint", null, new Vector2(0, 310), new Vector2(600, 40), "เล่นกับ AI ด้วยสำรับสุ่ม ไม่บันทึกผล", 22, ScreenKit.SubtitleColor);
        // Empty until LoginCore has something to report; wrapping lets a longer notice use the 90
        // units of height.
        core.txtNotice = Ui.Text("txtNotice", null, new Vector2(0, 400), new Vector2(640, 90), "", 24, new Color(250, 200, 120), wrap: true);
        core.txtID = Ui.Text("txtID", null, new Vector2(0, 600), new Vector2(680, 40), "id:", 20, new Color(150, 156, 180));
        if (LoginServices.Settings(world).ShowDebugButtons)
        {
            // Assigned only when debug buttons are on, so ButtonTestGetPlayerData is otherwise
            // null and its users must check.
            core.ButtonTestGetPlayerData = Ui.Button("ButtonTestGetPlayerData", null, new Vector2(250, 540), new Vector2(200, 50), "ทดสอบ: ผู้เล่น test",
                core.ClickTestGetPlayerData, new Color(120, 50, 50), 20);
        }
        StandInSignInPanel.Build();
        PopUpManager.AddTo(world);
    }
}
