using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The diamond shop screen: the balances, and a line while bought packs wait for the server's credit.</summary>
public sealed class RefillCore : Component, IShopScreen
{
    public const string WaitingText = "รอเซิร์ฟเวอร์ยืนยันการซื้อ";

    public static RefillCore? Instance => World.Current.GetInstance<RefillCore>();

    public UIText? txtGold;
    public UIText? txtDiamond;
    public UIText? txtStatus;

    protected override void Awake() => ClaimInstance<RefillCore>();

    protected override void Start()
    {
        if (NetworkCore.Instance is { } net) Show(net.myData.gold, net.myData.diamond);
    }

    protected override void Update()
    {
        // The account may load after the screen opened (the login's answer updates no screen but the menu).
        if (NetworkCore.Instance is { } net) Show(net.myData.gold, net.myData.diamond);
        if (txtStatus == null) return;
        var waiting = MyIAPManager.Instance?.waitConfirmProductList.Count ?? 0;
        txtStatus.Text = waiting == 0 ? "" : waiting == 1 ? WaitingText : $"{WaitingText} ({waiting} รายการ)";
    }

    public void OnMoney(int SetGold, int SetDiamond)
    {
        if (NetworkCore.Instance is { } net) Show(net.myData.gold, net.myData.diamond);
    }

    private void Show(int gold, int diamond) => BalanceLabels.Show(txtGold, txtDiamond, gold, diamond);
}

/// <summary>The two balance labels of a screen, rewritten only when a figure changed.</summary>
public static class BalanceLabels
{
    public static void Show(UIText? txtGold, UIText? txtDiamond, int gold, int diamond)
    {
        var g = gold.ToString();
        var d = diamond.ToString();
        if (txtGold != null && txtGold.Text != g) txtGold.Text = g;
        if (txtDiamond != null && txtDiamond.Text != d) txtDiamond.Text = d;
    }
}

/// <summary>
/// The desktop store's purchase dialog: the product and its price, Buy, Cancel, and ways to make the purchase fail
/// as a store can. Without a store key it says that the store cannot reach the server and offers no Buy. Escape
/// cancels. Leaving the scene while it is open cancels the purchase.
/// </summary>
public sealed class StorePurchaseDialog : Component, IModalPanel, IPurchasePrompt
{
    public const string NoServerText = "ร้านค้าติดต่อเซิร์ฟเวอร์ไม่ได้ ตอนนี้จึงซื้อไม่ได้";

    public static readonly IReadOnlyList<(PurchaseFailure Reason, string Label)> FailReasons =
    [
        (PurchaseFailure.PaymentDeclined, "ชำระเงินไม่ผ่าน"),
        (PurchaseFailure.ProductUnavailable, "สินค้าไม่พร้อมขาย"),
        (PurchaseFailure.PurchasingUnavailable, "ร้านค้าขัดข้อง"),
    ];

    public GameObject panel = null!;
    public UIText txtProduct = null!;
    public UIText txtPrice = null!;
    public UIText txtStore = null!;
    public UIText txtMessage = null!;
    public UIButton buttonBuy = null!;
    public UIButton buttonCancel = null!;
    public GameObject failRow = null!;

    private Action<PurchaseAnswer>? answer;

    public bool IsOpen => panel.ActiveSelf;

    protected override void Awake() => World.SetService<IPurchasePrompt>(this);

    protected override void OnDestroy()
    {
        World.RemoveService<IPurchasePrompt>(this);
        Answer(PurchaseAnswer.Cancel);
    }

    protected override void Update()
    {
        // The back button's Escape handler runs earlier in the frame and stands aside while this is open.
        if (IsOpen && World.Input.GetKeyDown(Key.Escape)) Answer(PurchaseAnswer.Cancel);
    }

    public void Ask(PurchaseRequest request, Action<PurchaseAnswer> reply)
    {
        // A store asks one purchase at a time; an earlier question still open is cancelled.
        Answer(PurchaseAnswer.Cancel);
        answer = reply;
        var d = request.Product.Definition;
        txtProduct.Text = d.Title != "" ? d.Title : d.Id;
        txtPrice.Text = d.PriceText;
        txtStore.Text = "ร้านค้าทดสอบ · " + (request.StoreName == "AppleAppStore" ? "App Store" : "Google Play");
        txtMessage.Text = request.CanReachServer ? "" : NoServerText;
        buttonBuy.GameObject.SetActive(request.CanReachServer);
        failRow.SetActive(request.CanReachServer);
        buttonCancel.GameObject.GetComponentInChildren<UIText>()!.Text = request.CanReachServer ? "ยกเลิก" : "ปิด";
        buttonCancel.GameObject.GetComponent<UIRect>()!.Position = new Vector2(request.CanReachServer ? 135 : 0, 80);
        panel.SetActive(true);
    }

    public void Buy() => Answer(PurchaseAnswer.Buy);
    public void Cancel() => Answer(PurchaseAnswer.Cancel);
    public void Fail(PurchaseFailure reason)
    {
        // A store tells its buyer why a payment did not go through; the game itself shows nothing for it.
        var label = FailReasons.FirstOrDefault(f => f.Reason == reason).Label ?? "";
        PopUpManager.Instance?.CreateNotice("ซื้อไม่สำเร็จ: " + label);
        Answer(PurchaseAnswer.Fail(reason));
    }

    private void Answer(PurchaseAnswer a)
    {
        var reply = answer;
        answer = null;
        if (panel != null) panel.SetActive(false);
        reply?.Invoke(a);
    }

    /// <summary>Builds the dialog on the canvas, hidden.</summary>
    public static StorePurchaseDialog Build()
    {
        var dim = Ui.Panel("StoreDialog", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight), new Color(6, 8, 16, 200));
        var dialog = dim.GameObject.AddComponent<StorePurchaseDialog>();
        dialog.panel = dim.GameObject;
        var box = Ui.Panel("Box", dim.Transform, new Vector2(0, 0), new Vector2(600, 560), new Color(236, 238, 244), 0.06f).Transform;
        var dark = new Color(30, 34, 52);
        Ui.Text("Heading", box, new Vector2(0, -230), new Vector2(540, 50), "ยืนยันการซื้อ", 34, dark, bold: true);
        dialog.txtProduct = Ui.Text("txtProduct", box, new Vector2(0, -160), new Vector2(540, 64), "", 44, new Color(30, 110, 170), bold: true);
        dialog.txtPrice = Ui.Text("txtPrice", box, new Vector2(0, -100), new Vector2(540, 50), "", 34, dark);
        dialog.txtStore = Ui.Text("txtStore", box, new Vector2(0, -52), new Vector2(540, 36), "", 20, new Color(110, 116, 134));
        dialog.txtMessage = Ui.Text("txtMessage", box, new Vector2(0, 0), new Vector2(540, 60), "", 26, new Color(190, 60, 50), wrap: true);
        dialog.buttonBuy = Ui.Button("ButtonBuy", box, new Vector2(-135, 80), new Vector2(240, 84), "ซื้อ", dialog.Buy, new Color(40, 150, 90), 32);
        dialog.buttonCancel = Ui.Button("ButtonCancel", box, new Vector2(135, 80), new Vector2(240, 84), "ยกเลิก", dialog.Cancel,
            new Color(120, 126, 144), 32);
        var row = Ui.Element("FailRow", box, new Vector2(0, 200), new Vector2(560, 110));
        dialog.failRow = row;
        Ui.Text("FailCaption", row.Transform, new Vector2(0, -34), new Vector2(560, 32), "ให้การซื้อไม่สำเร็จ (ทดสอบ):", 20, new Color(110, 116, 134));
        for (var i = 0; i < FailReasons.Count; i++)
        {
            var (reason, label) = FailReasons[i];
            Ui.Button("ButtonFail" + reason, row.Transform, new Vector2((i - 1) * 182, 18), new Vector2(170, 56), label,
                () => dialog.Fail(reason), new Color(176, 86, 70), 20);
        }
        dim.GameObject.SetActive(false);
        return dialog;
    }
}
