using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>What the player answered in the store's purchase dialog.</summary>
public enum PurchaseAnswerKind { Buy, Cancel, Fail }

public readonly record struct PurchaseAnswer(PurchaseAnswerKind Kind, PurchaseFailure Reason = PurchaseFailure.Unknown)
{
    public static PurchaseAnswer Buy => new(PurchaseAnswerKind.Buy);
    public static PurchaseAnswer Cancel => new(PurchaseAnswerKind.Cancel, PurchaseFailure.UserCancelled);
    public static PurchaseAnswer Fail(PurchaseFailure reason) => new(PurchaseAnswerKind.Fail, reason);
}

/// <summary>One purchase the desktop store asks the player to approve.</summary>
public sealed class PurchaseRequest
{
    public required StoreProduct Product { get; init; }
    public required string StoreName { get; init; }

    /// <summary>False when the store has no key to sign with: nothing it issued would be accepted, so it offers no Buy.</summary>
    public bool CanReachServer { get; init; }
}

/// <summary>The in-window dialog the desktop store shows for a purchase (a world service of the current scene).</summary>
public interface IPurchasePrompt
{
    /// <summary>Shows the request; <paramref name="answer"/> is called once, on the main loop.</summary>
    void Ask(PurchaseRequest request, Action<PurchaseAnswer> answer);
}

/// <summary>How the desktop store behaves.</summary>
public sealed class DesktopStoreOptions
{
    /// <summary>"GooglePlay" or "AppleAppStore": which store IDs the products go by.</summary>
    public string StoreName { get; init; } = StoreNames.GooglePlay;

    /// <summary>False makes every initialisation fail, as on a device without a store account.</summary>
    public bool InitializeSucceeds { get; init; } = true;

    /// <summary>File of the transactions bought and not yet confirmed; null keeps them in memory only.</summary>
    public string? PendingPath { get; init; }

    /// <summary>The key transaction IDs are signed with, shared with the game server; asked at each purchase.</summary>
    public Func<string?>? StoreKey { get; init; }
}

/// <summary>
/// The app store of the desktop build. A purchase opens the scene's purchase dialog; Buy issues a transaction ID
/// signed with the store key (<c>store.nonce.sig</c>, sig = base64url HMAC-SHA256 of <c>store|storeProductId|nonce</c>),
/// records it in the pending file before the game hears of it, and keeps it there until the game confirms it, so a
/// purchase the app did not live to confirm is delivered again at the next initialisation. Used from its world's thread.
/// </summary>
public sealed class DesktopStore : IPurchaseService, IPurchaseController, IStoreExtensions
{
    private readonly World world;
    private readonly DesktopStoreOptions options;
    private readonly PendingPurchases pending;
    private readonly List<StoreProduct> products = new();
    private IPurchaseListener? listener;
    private bool initialized;
    private bool asking;

    public DesktopStore(World world, DesktopStoreOptions options)
    {
        this.world = world;
        this.options = options;
        pending = new PendingPurchases(options.PendingPath, world.Log);
    }

    public string StoreName => options.StoreName;
    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>The transactions of this store still waiting for confirmation (read from the file each time).</summary>
    public IReadOnlyList<PendingPurchases.Entry> Pending => pending.Read().Where(e => e.Store == StoreName).ToList();

    public void Initialize(IPurchaseListener listener, PurchaseSetup setup)
    {
        this.listener = listener;
        initialized = false;
        // A store answers later, never inside the call.
        world.Post(() => FinishInitialize(listener, setup));
    }

    public void Detach(IPurchaseListener gone)
    {
        if (!ReferenceEquals(listener, gone)) return;
        listener = null;
        initialized = false;
    }

    private void FinishInitialize(IPurchaseListener l, PurchaseSetup setup)
    {
        if (!ReferenceEquals(listener, l)) return;
        if (!options.InitializeSucceeds || !StoreNames.IsKnown(StoreName))
        {
            l.OnInitializeFailed(StoreNames.IsKnown(StoreName) ? InitializeFailure.PurchasingUnavailable : InitializeFailure.AppNotKnown);
            return;
        }
        products.Clear();
        foreach (var d in setup.Products)
            if (d.StoreIds.TryGetValue(StoreName, out var storeId) && storeId != "")
                products.Add(new StoreProduct { Definition = d, StoreId = storeId });
        if (products.Count == 0)
        {
            l.OnInitializeFailed(InitializeFailure.NoProductsAvailable);
            return;
        }
        initialized = true;
        l.OnInitialized(this, this);
        foreach (var entry in Pending)
        {
            if (!ReferenceEquals(listener, l)) return;
            var known = products.FirstOrDefault(p => p.Id == entry.ProductId && p.StoreId == entry.StoreProductId);
            // A product this build no longer sells stays on file for a build that does.
            if (known == null) continue;
            Deliver(l, new StoreProduct { Definition = known.Definition, StoreId = known.StoreId, TransactionID = entry.TransactionId });
        }
    }

    private void Deliver(IPurchaseListener l, StoreProduct bought)
    {
        if (l.ProcessPurchase(new PurchaseEvent(bought)) == PurchaseProcessing.Complete) pending.Remove(bought.TransactionID!);
    }

    public void StartPurchase(string productId)
    {
        var l = listener;
        if (l == null) return;
        var product = products.FirstOrDefault(p => p.Id == productId);
        if (!initialized || product == null)
        {
            var stray = product ?? new StoreProduct
            {
                Definition = new StoreProductDefinition { Id = productId, StoreIds = new Dictionary<string, string>() },
                StoreId = "",
            };
            l.OnPurchaseFailed(stray, initialized ? PurchaseFailure.ProductUnavailable : PurchaseFailure.PurchasingUnavailable);
            return;
        }
        if (asking)
        {
            l.OnPurchaseFailed(product, PurchaseFailure.ExistingPurchasePending);
            return;
        }
        var prompt = world.GetService<IPurchasePrompt>();
        if (prompt == null)
        {
            world.Log.Warning("store: no purchase dialog in this scene");
            l.OnPurchaseFailed(product, PurchaseFailure.PurchasingUnavailable);
            return;
        }
        asking = true;
        var request = new PurchaseRequest { Product = product, StoreName = StoreName, CanReachServer = !string.IsNullOrEmpty(options.StoreKey?.Invoke()) };
        prompt.Ask(request, answer =>
        {
            asking = false;
            Answered(product, answer);
        });
    }

    private void Answered(StoreProduct product, PurchaseAnswer answer)
    {
        var l = listener;
        if (answer.Kind != PurchaseAnswerKind.Buy)
        {
            l?.OnPurchaseFailed(product, answer.Kind == PurchaseAnswerKind.Cancel ? PurchaseFailure.UserCancelled : answer.Reason);
            return;
        }
        var key = options.StoreKey?.Invoke();
        if (string.IsNullOrEmpty(key))
        {
            l?.OnPurchaseFailed(product, PurchaseFailure.PurchasingUnavailable);
            return;
        }
        var transaction = MintTransactionId(StoreName, product.StoreId, key);
        // On file before anyone hears of it: whatever happens next, the purchase is delivered until confirmed.
        if (!pending.Add(new PendingPurchases.Entry(StoreName, product.Id, product.StoreId, transaction, new DateTimeOffset(DateTime.SpecifyKind(world.Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds())))
        {
            l?.OnPurchaseFailed(product, PurchaseFailure.Unknown);
            return;
        }
        if (l == null) return;
        Deliver(l, new StoreProduct { Definition = product.Definition, StoreId = product.StoreId, TransactionID = transaction });
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (string.IsNullOrEmpty(product.TransactionID))
        {
            world.Log.Warning("store: confirm of a product without a transaction: " + product.Id);
            return;
        }
        pending.Remove(product.TransactionID);
    }

    /// <summary>A transaction ID the game server's store check accepts for this store and store product ID.</summary>
    public static string MintTransactionId(string store, string storeProductId, string key, string? nonce = null)
    {
        nonce ??= System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
        var sig = System.Buffers.Text.Base64Url.EncodeToString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes($"{store}|{storeProductId}|{nonce}")));
        return $"{store}.{nonce}.{sig}";
    }
}

/// <summary>
/// The store's unconfirmed transactions, in a JSON file rewritten atomically (a private temporary file flushed to disk,
/// then renamed) and readable by its owner only, or in memory without a path. Every change reads the file first, so
/// two worlds of one process sharing it keep each other's entries. A file that cannot be read is moved aside (never
/// overwritten: it may hold paid purchases) and reported as an error.
/// </summary>
public sealed class PendingPurchases(string? path, Log log)
{
    public readonly record struct Entry(string Store, string ProductId, string StoreProductId, string TransactionId, long Time);

    private static readonly Lock Gate = new();
    private readonly List<Entry> memory = new();

    public string? Path { get; } = path;

    public IReadOnlyList<Entry> Read()
    {
        lock (Gate) return Load();
    }

    public bool Add(Entry entry)
    {
        lock (Gate)
        {
            var list = Load();
            if (list.Any(e => e.TransactionId == entry.TransactionId)) return true;
            list.Add(entry);
            return Save(list);
        }
    }

    public void Remove(string transactionId)
    {
        lock (Gate)
        {
            var list = Load();
            if (list.RemoveAll(e => e.TransactionId == transactionId) > 0) Save(list);
        }
    }

    private List<Entry> Load()
    {
        if (Path == null) return new List<Entry>(memory);
        if (!File.Exists(Path)) return new List<Entry>();
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject ?? throw new JsonException("not a JSON object");
            var items = root["purchases"] as JsonArray ?? throw new JsonException("no purchases list");
            var list = new List<Entry>();
            foreach (var item in items)
            {
                if (item is not JsonObject o) throw new JsonException("a purchase is not an object");
                list.Add(new Entry(Text(o, "store"), Text(o, "product_id"), Text(o, "store_product_id"), Text(o, "transaction_id"),
                    o["time"]?.GetValue<long>() ?? 0));
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            try
            {
                var aside = PrivateFile.MoveAside(Path, DateTime.UtcNow);
                log.Error($"store: pending purchases '{Path}' could not be read ({ex.Message}); moved to '{aside}'");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                log.Error($"store: pending purchases '{Path}' could not be read ({ex.Message}) nor moved aside: " + move.Message);
            }
            return new List<Entry>();
        }
    }

    private static string Text(JsonObject o, string key) =>
        o[key]?.GetValue<string>() is { Length: > 0 } s ? s : throw new JsonException("purchase without " + key);

    private bool Save(List<Entry> list)
    {
        if (Path == null)
        {
            memory.Clear();
            memory.AddRange(list);
            return true;
        }
        try
        {
            var items = new JsonArray();
            foreach (var e in list)
                items.Add(new JsonObject
                {
                    ["store"] = e.Store,
                    ["product_id"] = e.ProductId,
                    ["store_product_id"] = e.StoreProductId,
                    ["transaction_id"] = e.TransactionId,
                    ["time"] = e.Time,
                });
            PrivateFile.WriteAtomically(Path, Encoding.UTF8.GetBytes(new JsonObject { ["purchases"] = items }.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"store: could not write pending purchases '{Path}': {ex.Message}");
            return false;
        }
    }
}
