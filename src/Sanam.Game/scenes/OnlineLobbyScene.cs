using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The scene "online": the server connection and a line that says what the unattended online player is doing. Until
/// the main menu exists, a finished online match returns here (registered as "menu" too, where no menu is).
/// </summary>
public static class OnlineLobbyScene
{
    public const string Name = "online";
    public const string MenuStandIn = "menu";

    public static void Build(World world)
    {
        SceneKit.AddCamera(world);
        SceneKit.AddBackdrop(world, new Color(34, 28, 58), new Color(16, 20, 34));
        NetworkCore.Spawn(world);
        Ui.Text("Title", null, new Vector2(0, -120), new Vector2(680, 70), "เล่นออนไลน์ (AI)", 46, new Color(250, 226, 160), bold: true).Outline = true;
        var line = Ui.Text("Status", null, new Vector2(0, -40), new Vector2(680, 50), "", 28, new Color(190, 196, 220));
        line.GameObject.AddComponent<OnlineLobbyStatus>().Label = line;
    }

    /// <summary>Registers the lobby under "menu" as well, unless a menu is registered.</summary>
    public static void StandInForMenu(SceneManager scenes)
    {
        if (!scenes.Has(MenuStandIn)) scenes.Register(MenuStandIn, Build);
    }
}

/// <summary>Shows the unattended player's state in the lobby.</summary>
public sealed class OnlineLobbyStatus : Component
{
    public UIText? Label;

    protected override void Update()
    {
        if (Label == null) return;
        Label.Text = OnlineAutoPlayer.Instance?.status switch
        {
            "connecting" => "กำลังเชื่อมต่อเซิร์ฟเวอร์",
            "loading player" => "กำลังโหลดข้อมูลผู้เล่น",
            "waiting" => "เตรียมจับคู่",
            "matching" => "กำลังหาคู่ต่อสู้",
            "blocked" => "เวอร์ชั่นไม่ตรง",
            "done" => "จบการเล่น",
            _ => "",
        };
    }
}
