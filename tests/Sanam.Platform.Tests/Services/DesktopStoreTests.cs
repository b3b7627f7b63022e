using System.Security.Cryptography;
using System.Text;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Services;

public class DesktopStoreTests
{
    /// <summary>
    /// Records the callbacks in order as short strings, so a test can compare the whole history.
    /// The constructor argument is what it answers to each purchase: Pending leaves the transaction
    /// open, Complete ends it at once.
    /// </summary>
    private sealed class Listener(PurchaseProcessing answer = PurchaseProcessing.Pending) : IPurchaseListener
    {
        /// <summary>
        /// Stays null until initialisation succeeds, so tests may use it only after Start has
        /// stepped the world.
        /// </summary>
        public IPurchaseController? Controller;
        public readonly List<string> Calls = new();
        public readonly List<StoreProduct> Bought = new();

        public void OnInitialized(IPurchaseController controller, IStoreExtensions extensions)
        {
            Controller = controller;
            Calls.Add("init " + extensions.StoreName);
        }

        public void OnInitializeFailed(InitializeFailure error) => Calls.Add("init failed " + error);

        public PurchaseProcessing ProcessPurchase(PurchaseEvent e)
        {
            Bought.Add(e.purchasedProduct);
            Calls.Add("bought " + e.purchasedProduct.Id);
            return answer;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason) => Calls.Add($"failed {product.Id} {reason}");
    }

    /// <summary>Answers every question at once, and remembers what it was asked.</summary>
    private sealed class Prompt(PurchaseAnswer answer) : IPurchasePrompt
    {
        public readonly List<PurchaseRequest> Asked = new();

        public void Ask(PurchaseRequest request, Action<PurchaseAnswer> reply)
        {
            Asked.Add(request);
            // Replying inside Ask makes the purchase synchronous: when StartPurchase returns, the
            // listener has already been called and no further step is needed.
            reply(answer);
        }
    }

    private const string Key = "store-key-for-tests";

    /// <summary>
    /// One product with a different id per store. The game uses 10_diamond, while the signed
    /// transaction carries the id of the chosen store.
    /// </summary>
    private static PurchaseSetup Setup() => new PurchaseSetup()
        .AddProduct("10_diamond", ProductKind.Consumable,
            new Dictionary<string, string> { [StoreNames.GooglePlay] = "10_diamond_and", [StoreNames.AppleAppStore] = "10_diamond_ios" }, "10", "35");

    private static (DesktopStore Store, Listener Listener) Start(TestWorld t, string? path, PurchaseAnswer answer, string store = StoreNames.GooglePlay,
        string? key = Key, bool succeeds = true, PurchaseProcessing processing = PurchaseProcessing.Pending)
    {
        // The prompt is registered as a world service, where the store finds it and where a test
        // can read back what was asked.
        t.World.SetService<IPurchasePrompt>(new Prompt(answer));
        var s = new DesktopStore(t.World, new DesktopStoreOptions { StoreName = store, PendingPath = path, StoreKey = () => key, InitializeSucceeds = succeeds });
        var l = new Listener(processing);
        s.Initialize(l, Setup());
        // Initialize must not call back before it returns; the result comes with the next world
        // step.
        Assert.Empty(l.Calls);
        t.Step();
        return (s, l);
    }

    [Theory]
    [InlineData(StoreNames.GooglePlay, "10_diamond_and")]
    [InlineData(StoreNames.AppleAppStore, "10_diamond_ios")]
    public void Buy_delivers_a_signed_transaction_that_stays_pending_on_file_until_confirmed(string storeName, string storeProductId)
    {
        using var t = new TestWorld();
        var path = Path.Combine(t.Folder, "pending-purchases.json");
        var (store, l) = Start(t, path, PurchaseAnswer.Buy, storeName);
        Assert.Equal(["init " + storeName], l.Calls);

        l.Controller!.StartPurchase("10_diamond");
        var bought = Assert.Single(l.Bought);
        Assert.Equal(storeProductId, bought.StoreId);
        // The transaction id has three parts joined by dots: store name, a one-time value and a
        // signature. None of the parts may contain a dot, or this split would give the wrong
        // pieces.
        var parts = bought.TransactionID!.Split('.');
        Assert.Equal(storeName, parts[0]);
        // The one-time value uses only URL-safe characters and has between 8 and 64 of them.
        Assert.Matches("^[A-Za-z0-9_-]{8,64}$", parts[1]);
        // Recomputes the signature from its rule: HMAC-SHA256 over store name, store product id
        // and one-time value joined by bars, then Base64 with the padding removed and + and /
        // replaced by - and _. Changing the order, the separator or the encoding in the store
        // breaks this.
        var sig = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.ASCII.GetBytes($"{storeName}|{storeProductId}|{parts[1]}")))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal(sig, parts[2]);
        // Unix file modes do not exist on Windows, so the owner-only check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The listener answered Pending, so delivery alone must not remove the transaction.
        Assert.Equal(bought.TransactionID, Assert.Single(store.Pending).TransactionId);

        l.Controller.ConfirmPendingPurchase(bought);
        Assert.Empty(store.Pending);
        Assert.Equal(0, t.Log.ErrorCount);
    }

    [Fact]
    public void An_unconfirmed_transaction_is_delivered_at_every_initialisation_of_a_new_world_until_it_is_confirmed()
    {
        using var scratch = new TestWorld();
        // The file belongs to a separate scratch world, so that neither of the two worlds using it
        // owns its folder.
        var path = Path.Combine(scratch.Folder, "pending-purchases.json");
        string tx;
        using (var first = new TestWorld())
        {
            var (_, l) = Start(first, path, PurchaseAnswer.Buy);
            l.Controller!.StartPurchase("10_diamond");
            tx = l.Bought[0].TransactionID!;
        }

        using var second = new TestWorld();
        var (store, again) = Start(second, path, PurchaseAnswer.Cancel);
        // Nothing is bought in this world; the second call can come only from the file, and it has
        // to follow the initialisation call.
        Assert.Equal(["init GooglePlay", "bought 10_diamond"], again.Calls);
        // The redelivery carries the same id, which lets a receiver recognise it as the same
        // purchase.
        Assert.Equal(tx, again.Bought[0].TransactionID);
        // Another initialisation (the shop entered again) delivers it again while it is unconfirmed.
        var third = new Listener();
        store.Initialize(third, Setup());
        second.Step();
        Assert.Equal(tx, Assert.Single(third.Bought).TransactionID);
        third.Controller!.ConfirmPendingPurchase(third.Bought[0]);

        var fourth = new Listener();
        // After the confirmation a further initialisation has nothing left to deliver.
        store.Initialize(fourth, Setup());
        second.Step();
        Assert.Empty(fourth.Bought);
    }

    [Fact]
    public void A_purchase_the_game_completes_at_once_is_not_kept()
    {
        using var t = new TestWorld();
        var (store, l) = Start(t, Path.Combine(t.Folder, "p.json"), PurchaseAnswer.Buy, processing: PurchaseProcessing.Complete);
        l.Controller!.StartPurchase("10_diamond");
        Assert.Single(l.Bought);
        // Complete counts as the confirmation, so no ConfirmPendingPurchase call is needed.
        Assert.Empty(store.Pending);
    }

    /// <summary>
    /// Each row gives the prompt's answer, the signing key and the last call the listener should
    /// then have recorded.
    /// </summary>
    public static TheoryData<PurchaseAnswer, string?, string> Refusals => new()
    {
        { PurchaseAnswer.Cancel, Key, "failed 10_diamond UserCancelled" },
        { PurchaseAnswer.Fail(PurchaseFailure.PaymentDeclined), Key, "failed 10_diamond PaymentDeclined" },
        // Without a key nothing it could issue would be accepted: even a Buy delivers nothing.
        { PurchaseAnswer.Buy, null, "failed 10_diamond PurchasingUnavailable" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Cancelled_failed_and_unsigned_purchases_leave_nothing_behind(PurchaseAnswer answer, string? key, string call)
    {
        using var t = new TestWorld();
        var path = Path.Combine(t.Folder, "p.json");
        var (store, l) = Start(t, path, answer, key: key);
        l.Controller!.StartPurchase("10_diamond");
        // The initialisation call comes first in the list, so the failure is looked up at the end.
        Assert.Equal(call, l.Calls[^1]);
        Assert.Empty(l.Bought);
        Assert.Empty(store.Pending);
        // The file must not even be created when there is no transaction to keep.
        Assert.False(File.Exists(path));
        // The prompt is asked once even without a key, and CanReachServer tells it that a purchase
        // could not go through.
        var asked = Assert.Single(((Prompt)t.World.GetService<IPurchasePrompt>()!).Asked);
        Assert.Equal(key != null, asked.CanReachServer);
    }

    [Fact]
    public void Initialisation_can_fail_and_then_nothing_can_be_bought()
    {
        using var t = new TestWorld();
        var (_, l) = Start(t, null, PurchaseAnswer.Buy, succeeds: false);
        Assert.Equal(["init failed PurchasingUnavailable"], l.Calls);
        // On failure no controller is handed out, so the listener has nothing to start a purchase
        // with.
        Assert.Null(l.Controller);
        // InitializeSucceeds stays true here: an unknown store name is a failure of its own, with
        // its own reason.
        var (_, unknownStore) = Start(t, null, PurchaseAnswer.Buy, store: "SomeOtherStore");
        Assert.Equal(["init failed AppNotKnown"], unknownStore.Calls);
    }

    [Fact]
    public void An_unreadable_pending_file_is_moved_aside_not_overwritten()
    {
        using var t = new TestWorld();
        var path = Path.Combine(t.Folder, "p.json");
        File.WriteAllText(path, "{ not json");
        var (store, l) = Start(t, path, PurchaseAnswer.Buy);
        Assert.Empty(l.Bought);
        Assert.True(t.Log.Contains("could not be read"));
        // The set-aside name has a varying ending, hence the wildcard. Keeping the old text
        // matters because it may describe purchases that were paid for and not yet delivered.
        var aside = Assert.Single(Directory.GetFiles(t.Folder, "p.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        // The store stays usable after the bad file is moved away, and new transactions are kept
        // as usual.
        l.Controller!.StartPurchase("10_diamond");
        Assert.Single(store.Pending);
    }

    [Fact]
    public void A_detached_listener_hears_nothing_more()
    {
        using var t = new TestWorld();
        var (store, l) = Start(t, null, PurchaseAnswer.Buy);
        // The listener keeps its controller after being detached, so a late StartPurchase is
        // possible and must produce neither a purchase nor a failure call.
        var controller = l.Controller!;
        store.Detach(l);
        controller.StartPurchase("10_diamond");
        Assert.Empty(l.Bought);
        Assert.Equal(["init GooglePlay"], l.Calls);
    }
}
