using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The diamond packs on sale. How many diamonds a pack gives is the server's to decide; the counts here mirror the
/// server's default product settings (a test keeps them equal) and name the packs. Prices are the store's.
/// </summary>
public static class DiamondProducts
{
    public readonly record struct Pack(string ProductId, int Diamonds, string PriceText)
    {
        public string Title => $"{Diamonds} เพชร";
    }

    public static readonly IReadOnlyList<Pack> All =
    [
        new("10_diamond", 10, "35 บาท"),
        new("70_diamond", 70, "219 บาท"),
        new("120_diamond", 120, "349 บาท"),
    ];

    /// <summary>The product's ID in each store.</summary>
    public static IReadOnlyDictionary<string, string> StoreIds(string productId) => new Dictionary<string, string>
    {
        [StoreNames.GooglePlay] = productId + "_and",
        [StoreNames.AppleAppStore] = productId + "_ios",
    };
}

/// <summary>How a world reaches its app store: a registered purchase service, else the desktop store.</summary>
public static class GameStore
{
    public const string PendingFileName = "pending-purchases.json";

    /// <summary>
    /// The world's purchase service. Without one, a desktop store is made from the world's <see cref="DesktopStoreOptions"/>
    /// (or defaults), its pending purchases kept next to the stored settings and signed with the store key of
    /// <see cref="DesktopServiceKeys"/>.
    /// </summary>
    public static IPurchaseService For(World world)
    {
        if (world.GetService<IPurchaseService>() is { } service) return service;
        var o = world.GetService<DesktopStoreOptions>() ?? new DesktopStoreOptions();
        var store = new DesktopStore(world, new DesktopStoreOptions
        {
            StoreName = o.StoreName,
            InitializeSucceeds = o.InitializeSucceeds,
            PendingPath = o.PendingPath ?? DefaultPendingPath(world),
            StoreKey = o.StoreKey ?? (() => world.GetService<DesktopServiceKeys>()?.StoreKey),
        });
        world.SetService<IPurchaseService>(store);
        return store;
    }

    /// <summary>pending-purchases.json beside the stored settings file; null when the settings live in memory.</summary>
    public static string? DefaultPendingPath(World world) =>
        world.Settings.Path is { } p ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(p))!, PendingFileName) : null;
}

/// <summary>
/// The bridge to the store's purchase service. A bought pack is not booked here: it is reported to the server with
/// "buydiamond" and stays pending until the server answers with the same IDs, and only then is it confirmed to the
/// store. A report goes out once the connection has a loaded player (the server ignores an unbound socket), and again
/// after the connection was lost; the server credits each transaction once.
/// </summary>
public sealed class MyIAPManager : Component, IPurchaseListener, IStorePurchases
{
    public static MyIAPManager? Instance => World.Current.GetInstance<MyIAPManager>();

    public IPurchaseController? controller;
    public IStoreExtensions? extensions;
    public readonly List<StoreProduct> waitConfirmProductList = new();

    /// <summary>Pending purchases whose report has not reached the current connection yet.</summary>
    private readonly List<StoreProduct> unsent = new();
    private IPurchaseService? service;

    /// <summary>The latest store failure (shown by nobody; tests and logs read it).</summary>
    public PurchaseFailure? lastFailure;

    protected override void Awake() => ClaimInstance<MyIAPManager>();

    protected override void Start()
    {
        if (Instance != this) return;
        var setup = new PurchaseSetup();
        foreach (var pack in DiamondProducts.All)
            setup.AddProduct(pack.ProductId, ProductKind.Consumable, DiamondProducts.StoreIds(pack.ProductId), pack.Title, pack.PriceText);
        service = GameStore.For(World);
        service.Initialize(this, setup);
    }

    protected override void OnDestroy() => service?.Detach(this);

    protected override void Update()
    {
        var net = NetworkCore.Instance;
        if (net == null) return;
        if (net.connectState != NetworkCore.ConnectState.Connected)
        {
            // What went over a connection that is gone may never have arrived.
            foreach (var p in waitConfirmProductList)
                if (!unsent.Contains(p)) unsent.Add(p);
            return;
        }
        if (unsent.Count == 0 || net.myData.player_id == "") return;
        foreach (var p in unsent) net.BuyDiamond(p.Id, p.TransactionID ?? "");
        unsent.Clear();
    }

    public void OnPurchaseClicked(string productId)
    {
        if (controller == null)
        {
            Debug.LogWarning("purchase not started, the store is not ready: " + productId);
            return;
        }
        controller.StartPurchase(productId);
    }

    public void OnInitialized(IPurchaseController controller, IStoreExtensions extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
    }

    public void OnInitializeFailed(InitializeFailure error) => Debug.Log("store initialisation failed: " + error);

    public PurchaseProcessing ProcessPurchase(PurchaseEvent e)
    {
        var product = e.purchasedProduct;
        Debug.Log("purchase " + product.Id + " " + product.TransactionID);
        waitConfirmProductList.Add(product);
        var net = NetworkCore.Instance;
        if (net != null && net.connectState == NetworkCore.ConnectState.Connected && net.myData.player_id != "")
            net.BuyDiamond(product.Id, product.TransactionID ?? "");
        else
            unsent.Add(product);
        return PurchaseProcessing.Pending;
    }

    public void CompletePurchase(string productID, string transactionID)
    {
        var product = waitConfirmProductList.FirstOrDefault(p => p.Id == productID && p.TransactionID == transactionID);
        if (product == null) return;
        controller?.ConfirmPendingPurchase(product);
        waitConfirmProductList.Remove(product);
        unsent.Remove(product);
        Debug.Log("Remove wait product");
        PopUpManager.Instance?.CreateNotice(CreditedText);
    }

    /// <summary>Said when the server has booked a purchase (the balance changes with its "money" right after).</summary>
    public const string CreditedText = "ซื้อสำเร็จ ได้รับเพชรแล้ว";

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason)
    {
        lastFailure = reason;
        Debug.Log("purchase failed " + product.Id + " " + reason);
    }
}
