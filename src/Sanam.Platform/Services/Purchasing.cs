namespace Sanam.Platform;

/// <summary>The names the purchase service gives the two app stores.</summary>
public static class StoreNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";

    public static bool IsKnown(string name) => name is GooglePlay or AppleAppStore;
}

/// <summary>How a product can be bought: a consumable again and again, the others once.</summary>
public enum ProductKind { Consumable, NonConsumable }

/// <summary>
/// One product the game sells: its own ID (the one the game speaks of), its kind, its ID in each store, and the price
/// text the store shows.
/// </summary>
public sealed class StoreProductDefinition
{
    public required string Id { get; init; }
    public ProductKind Kind { get; init; } = ProductKind.Consumable;
    public required IReadOnlyDictionary<string, string> StoreIds { get; init; }
    public string PriceText { get; init; } = "";
    public string Title { get; init; } = "";
}

/// <summary>What the game asks the purchase service for: the products, each with its per-store IDs.</summary>
public sealed class PurchaseSetup
{
    private readonly List<StoreProductDefinition> products = new();

    public IReadOnlyList<StoreProductDefinition> Products => products;

    public PurchaseSetup AddProduct(string id, ProductKind kind, IReadOnlyDictionary<string, string> storeIds, string title = "",
        string priceText = "")
    {
        products.Add(new StoreProductDefinition { Id = id, Kind = kind, StoreIds = storeIds, Title = title, PriceText = priceText });
        return this;
    }
}

/// <summary>
/// A product as the store knows it after initialisation; a bought one carries the store's transaction ID (and stays
/// the same object until it is confirmed, so the game can hand it back).
/// </summary>
public sealed class StoreProduct
{
    public required StoreProductDefinition Definition { get; init; }
    public string Id => Definition.Id;
    public required string StoreId { get; init; }
    public string? TransactionID { get; init; }
}

/// <summary>The store's report of one bought product.</summary>
public sealed class PurchaseEvent(StoreProduct purchasedProduct)
{
    public StoreProduct purchasedProduct { get; } = purchasedProduct;
}

/// <summary>
/// What the game answers for a bought product: Complete (the store may close the transaction now) or Pending (the
/// store keeps it open, and delivers it again at every initialisation, until the game confirms it).
/// </summary>
public enum PurchaseProcessing { Complete, Pending }

public enum InitializeFailure { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailure { UserCancelled, PaymentDeclined, ProductUnavailable, PurchasingUnavailable, ExistingPurchasePending, Unknown }

/// <summary>The handle to a store after a successful initialisation.</summary>
public interface IPurchaseController
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Starts the store's purchase of a product by its game ID; the result comes to the listener.</summary>
    void StartPurchase(string productId);

    /// <summary>Closes a pending transaction (the game has been credited for it); the store will not deliver it again.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>Store-specific facts beside the controller.</summary>
public interface IStoreExtensions
{
    string StoreName { get; }
}

/// <summary>The game's side of the purchase service. Callbacks arrive on the main loop.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IPurchaseController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializeFailure error);
    PurchaseProcessing ProcessPurchase(PurchaseEvent e);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason);
}

/// <summary>An app store's purchase service.</summary>
public interface IPurchaseService
{
    /// <summary>
    /// Registers the products and the listener (replacing an earlier listener). On success the listener gets the
    /// controller, then every transaction still pending from before, once each.
    /// </summary>
    void Initialize(IPurchaseListener listener, PurchaseSetup setup);

    /// <summary>Forgets a listener that is going away; callbacks meant for it are dropped.</summary>
    void Detach(IPurchaseListener listener);
}
