using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The scene "online": the server connection and a line that says what the unattended online player is doing. Where
/// no main menu is registered, a finished online match returns here (registered as "menu" too).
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
        new GameObject("OnlineLobbyMenu").AddComponent<OnlineLobbyMenu>();
        PopUpManager.AddTo(world);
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

/// <summary>Stands where the menu would, so the server's matching answers reach the unattended player in the lobby.</summary>
public sealed class OnlineLobbyMenu : Component, IMenuScreen
{
    public void OnMoney(int SetGold, int SetDiamond) { }

    public void OnMatch() => OnlineAutoPlayer.Instance?.Load(GameCorePlay.PlayerMode.Player_Player);

    public void OnCancelMatching() => OnlineAutoPlayer.Instance?.OnLobbyCancelMatching();

    public void OnRewardVideo() { }

    public void OnPlayAI() => OnlineAutoPlayer.Instance?.Load(GameCorePlay.PlayerMode.Player_AI);
}
