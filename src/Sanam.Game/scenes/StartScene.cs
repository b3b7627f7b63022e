/*
 * Sets up the opening screen around a StartCore and a privacy policy panel. Build spawns the save
 * manager, reads the login settings and hands their policy address to BuildPolicy, which returns
 * the panel already hidden; showing it is not done here. The panel turns its own pages, while
 * agreeing goes to StartCore.ClickAgree, so Build joins the two once both exist.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The start screen: the policy panel on the first start; otherwise the run moves on at once.</summary>
public static class StartScene
{
    public const string Name = SceneNames.Start;

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        SaveManager.Spawn(world);
        var settings = LoginServices.Settings(world);

        ScreenKit.Title("สนาม", "เกมการ์ดสะสม", y: -560);
        var core = new GameObject("StartCore").AddComponent<StartCore>();
        core.PanelPolicy = BuildPolicy(settings.PolicyUrl);
        core.PanelPolicy.buttonAgree.OnClick += core.ClickAgree;
        if (settings.ShowDebugButtons)
        {
            // Kept small in the bottom corner, away from the agree button.
            Ui.Button("ButtonClearAllSettings", null, new Vector2(250, 600), new Vector2(200, 50), "ลบการตั้งค่าทั้งหมด", core.ClearAllSettings,
                new Color(120, 50, 50), 20);
        }
        PopUpManager.AddTo(world);
    }

    private static PanelPolicy BuildPolicy(string url)
    {
        var box = Ui.Panel("PanelPolicy", null, new Vector2(0, 40), new Vector2(660, 1040), ScreenKit.BarColor, 0.06f);
        var policy = box.GameObject.AddComponent<PanelPolicy>();
        var t = box.Transform;
        Ui.Text("txtPolicyTitle", t, new Vector2(0, -470), new Vector2(620, 56), "นโยบายความเป็นส่วนตัว", 36, ScreenKit.TitleColor, bold: true);
        // Heading, body and page number start blank; PanelPolicy holds these labels, and the
        // previous and next buttons call back into it.
        policy.txtHeading = Ui.Text("txtHeading", t, new Vector2(0, -400), new Vector2(600, 50), "", 30, Color.White, bold: true);
        policy.txtBody = Ui.Text("txtBody", t, new Vector2(0, -120), new Vector2(580, 500), "", 26, new Color(220, 224, 238), TextAlign.Left, wrap: true);
        policy.buttonPrev = Ui.Button("ButtonPrevPage", t, new Vector2(-210, 240), new Vector2(170, 64), "ก่อนหน้า", policy.ClickPrev, ScreenKit.ButtonColor, 26);
        policy.buttonNext = Ui.Button("ButtonNextPage", t, new Vector2(210, 240), new Vector2(170, 64), "ถัดไป", policy.ClickNext, ScreenKit.ButtonColor, 26);
        policy.txtPage = Ui.Text("txtPage", t, new Vector2(0, 240), new Vector2(160, 50), "", 30, Color.White, bold: true);
        // The link button exists just for an address that SystemUrlOpener.IsAllowed accepts;
        // otherwise buttonOpenURL is left unassigned, and code that reads it has to allow for
        // that.
        if (SystemUrlOpener.IsAllowed(url))
        {
            var link = Ui.Button("ButtonOpenURL", t, new Vector2(0, 330), new Vector2(460, 56), "อ่านนโยบายฉบับเต็มบนเว็บไซต์", null,
                new Color(48, 56, 92), 24);
            policy.buttonOpenURL = link.GameObject.AddComponent<ButtonOpenURL>();
            policy.buttonOpenURL.WebSite = url;
        }
        policy.buttonAgree = Ui.Button("ButtonAgree", t, new Vector2(0, 430), new Vector2(360, 90), "ยอมรับ", null, ScreenKit.AccentColor, 36);
        // Hidden only once the whole panel is wired, so whatever activates it finds its labels and
        // buttons in place.
        box.GameObject.SetActive(false);
        return policy;
    }
}
