/*
 * Builds the diamond shop from back to front: backdrop, title, back button and balance chips, then
 * one row per entry of DiamondProducts.All, then the purchase dialog and the pop-ups. Each price
 * button passes its product id to the MyIAPManager, which is made before the rows so their
 * handlers can capture it. RefillCore receives the two balance labels and the status line, which
 * this scene leaves at 0 and blank.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The diamond shop: the three packs, each with its price button, the balances, the store bridge and its dialog.</summary>
public static class ShopScene
{
    public const string Name = SceneNames.Shop;
    public const float FirstRowY = -300;
    public const float RowStep = 210;

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        ScreenKit.Title("ร้านเพชร", "เติมเพชรไว้เปิดซองการ์ด");
        ScreenKit.BackButton(SceneNames.Menu);
        var (gold, diamond) = ScreenKit.Balances();

        var bridge = new GameObject("MyIAPManager").AddComponent<MyIAPManager>();
        // Rows go down the canvas from -300: the second sits at -90, the third at 120. Each is 180
        // high, so a step of 210 leaves a gap of 30; a fourth row, at 330, would reach the status
        // line at 390.
        for (var i = 0; i < DiamondProducts.All.Count; i++)
        {
            var pack = DiamondProducts.All[i];
            var row = Ui.Panel("Pack" + pack.ProductId, null, new Vector2(0, FirstRowY + i * RowStep), new Vector2(620, 180),
                ScreenKit.BarColor, 0.12f).Transform;
            Ui.Panel("Gem", row, new Vector2(-235, 0), new Vector2(96, 96), ScreenKit.DiamondColor.WithAlpha(220), 0.5f).RaycastTarget = false;
            Ui.Panel("GemCore", row, new Vector2(-235, 0), new Vector2(46, 46), Color.White.WithAlpha(200), 0.5f).RaycastTarget = false;
            Ui.Text("txtDiamonds", row, new Vector2(-60, -18), new Vector2(220, 70), pack.Diamonds.ToString(), 56, ScreenKit.DiamondColor,
                TextAlign.Left, bold: true).Outline = true;
            Ui.Text("txtUnit", row, new Vector2(-60, 40), new Vector2(220, 40), "เพชร", 26, ScreenKit.SubtitleColor, TextAlign.Left);
            var productId = pack.ProductId;
            Ui.Button("ButtonBuy" + productId, row, new Vector2(180, 0), new Vector2(210, 92), pack.PriceText,
                () => bridge.OnPurchaseClicked(productId), new Color(40, 150, 90), 32);
        }

        var core = new GameObject("RefillCore").AddComponent<RefillCore>();
        core.txtGold = gold;
        core.txtDiamond = diamond;
        core.txtStatus = Ui.Text("txtStatus", null, new Vector2(0, 390), new Vector2(660, 50), "", 28, ScreenKit.SubtitleColor);
        Ui.Text("StoreNote", null, new Vector2(0, 560), new Vector2(660, 40), "ชำระเงินผ่านร้านค้าแอป เพชรเข้าบัญชีเมื่อเซิร์ฟเวอร์ยืนยัน", 20,
            new Color(150, 156, 180));

        // Built last but for the pop-ups: it covers everything above while open.
        StorePurchaseDialog.Build();
        PopUpManager.AddTo(world);
    }
}
