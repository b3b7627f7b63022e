/*
 * Follows a diamond purchase from the price button through the store dialog to the server's
 * confirmation. Shop prepares the connection, the player and the scene; Buy taps through the
 * dialog; Sent reads back what was reported to the server; and raised socket messages play the
 * server's part. A purchase stays in the bridge's waitConfirmProductList and in the store's
 * Pending until a "buydiamond" answer names both its product and its transaction.
 */
using System.Numerics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>The diamond shop and its store bridge over a socket the test answers, with the desktop store in memory.</summary>
public class ShopTests
{
    /// <summary>
    /// The store options are set before the shop scene loads, and the player data, if wanted,
    /// arrives before it too. Pass loadPlayer false to buy with no known player, or a null key for
    /// a store that cannot reach the server.
    /// </summary>
    private static (NetworkFixture F, MyIAPManager Bridge, DesktopStore Store) Shop(bool loadPlayer = true, string? key = "k")
    {
        var f = new NetworkFixture();
        f.World.SetService(new DesktopStoreOptions { StoreKey = () => key });
        f.Open();
        if (loadPlayer)
        {
            f.Socket.Raise("getplayerdata", """{"player_id":7,"name":"p","usedeck_id":1,"gold":300,"diamond":4}""");
            f.Step();
        }
        f.Scene.Load(ShopScene.Name);
        f.Step();
        var bridge = f.Scene.Get(_ => MyIAPManager.Instance);
        Assert.NotNull(bridge.controller);
        return (f, bridge, (DesktopStore)f.World.GetService<IPurchaseService>()!);
    }

    private static Vector2 At(NetworkFixture f, string name) => f.Scene.Get(w => w.Find(name)?.GetComponent<UIRect>()).ScreenCenter;

    /// <summary>Taps a pack's price, then a button of the purchase dialog.</summary>
    private static void Buy(NetworkFixture f, string productId, string dialogButton = "ButtonBuy")
    {
        f.Scene.Host.Tap(At(f, "ButtonBuy" + productId));
        // Checked between the two taps, so a price button that opens nothing fails here and not as
        // a puzzling miss on the dialog.
        Assert.True(f.Scene.Get(w => w.FindAll<StorePurchaseDialog>().FirstOrDefault()).IsOpen);
        f.Scene.Host.Tap(At(f, dialogButton));
    }

    /// <summary>
    /// Lists the reports in sending order, repeats included, as pairs of product and transaction.
    /// </summary>
    private static List<(string Product, string Tx)> Sent(NetworkFixture f) =>
        f.Socket.SentOf("buydiamond").Select(p => ((string)p!["product_id"]!, (string)p["transaction_id"]!)).ToList();

    [Fact]
    public void Two_pending_purchases_of_one_product_are_confirmed_one_by_one_by_their_own_transaction()
    {
        var (f, bridge, store) = Shop();
        Assert.Equal("4", f.Scene.Get(_ => RefillCore.Instance).txtDiamond!.Text);
        Buy(f, "10_diamond");
        Buy(f, "10_diamond");
        var sent = Sent(f);
        Assert.Equal(2, sent.Count);
        Assert.All(sent, s => Assert.Equal("10_diamond", s.Product));
        // Both purchases are for the same product, so the transaction is the one thing that tells
        // them apart.
        Assert.NotEqual(sent[0].Tx, sent[1].Tx);
        Assert.Equal(2, bridge.waitConfirmProductList.Count);
        Assert.Equal(RefillCore.WaitingText + " (2 รายการ)", f.Scene.Get(_ => RefillCore.Instance).txtStatus!.Text);

        // The rewarded video's answer never reaches the bridge, whatever it carries.
        f.Socket.Raise("buydiamond", $$"""{"product_id":"RewardVideo","transaction_id":"{{sent[1].Tx}}"}""");
        // Matching IDs only: another product with a pending transaction, or an unknown transaction, confirms nothing.
        f.Socket.Raise("buydiamond", $$"""{"product_id":"70_diamond","transaction_id":"{{sent[1].Tx}}"}""");
        f.Socket.Raise("buydiamond", """{"product_id":"10_diamond","transaction_id":"GooglePlay.unknown.sig"}""");
        f.Step();
        Assert.Equal(2, bridge.waitConfirmProductList.Count);
        Assert.Equal(2, store.Pending.Count);

        // The later purchase is confirmed first. The earlier one must remain, which rules out
        // matching by product or by position in the list.
        f.Socket.Raise("buydiamond", $$"""{"product_id":"10_diamond","transaction_id":"{{sent[1].Tx}}"}""");
        f.Step();
        Assert.Equal(sent[0].Tx, Assert.Single(bridge.waitConfirmProductList).TransactionID);
        Assert.Equal(sent[0].Tx, Assert.Single(store.Pending).TransactionId);
        Assert.True(f.World.Log.Contains("Remove wait product"));

        f.Socket.Raise("buydiamond", $$"""{"product_id":"10_diamond","transaction_id":"{{sent[0].Tx}}"}""");
        // The balance comes in its own message: 4 + 2 × 10 = 24, the number the label then shows.
        f.Socket.Raise("money", """{"gold":300,"diamond":24}""");
        f.Step();
        Assert.Empty(bridge.waitConfirmProductList);
        Assert.Empty(store.Pending);
        Assert.Equal("24", f.Scene.Get(_ => RefillCore.Instance).txtDiamond!.Text);
        Assert.Equal("", f.Scene.Get(_ => RefillCore.Instance).txtStatus!.Text);
    }

    [Fact]
    public void A_purchase_waits_for_a_loaded_player_and_is_reported_again_after_the_connection_was_lost()
    {
        var (f, bridge, _) = Shop(loadPlayer: false);
        Buy(f, "70_diamond");
        f.Step();
        // The purchase is kept but not reported while no player is loaded; the player data alone
        // sets off the report, with no further tap.
        Assert.Empty(Sent(f));
        Assert.Single(bridge.waitConfirmProductList);

        f.Socket.Raise("getplayerdata", """{"player_id":7,"name":"p","usedeck_id":1,"gold":0,"diamond":0}""");
        f.Step(2);
        var tx = Assert.Single(Sent(f)).Tx;

        f.Socket.Raise("close");
        f.Step(2);
        f.Socket.Raise("open");
        f.Step(3);
        // The unconfirmed purchase is sent again once the socket reopens, under the same
        // transaction and not as a second purchase.
        Assert.Equal([tx, tx], Sent(f).Select(s => s.Tx));
    }

    /// <summary>
    /// Either way out must leave no trace to be reported later: nothing sent, waiting or pending.
    /// lastFailure keeps the reason, compared here by its enum name.
    /// </summary>
    [Theory]
    [InlineData("ButtonCancel", "UserCancelled")]
    [InlineData("ButtonFailPaymentDeclined", "PaymentDeclined")]
    public void A_cancelled_or_failed_purchase_sends_nothing_and_keeps_nothing(string button, string failure)
    {
        var (f, bridge, store) = Shop();
        Buy(f, "120_diamond", button);
        Assert.Empty(Sent(f));
        Assert.Empty(bridge.waitConfirmProductList);
        Assert.Empty(store.Pending);
        Assert.Equal(failure, bridge.lastFailure.ToString());
        Assert.False(f.Scene.Get(w => w.FindAll<StorePurchaseDialog>().First()).IsOpen);
    }

    /// <summary>
    /// With no key the dialog still opens, to explain itself, but its buy button is inactive, so no
    /// purchase can start that the server would not learn of.
    /// </summary>
    [Fact]
    public void Without_a_store_key_the_dialog_says_the_store_cannot_reach_the_server_and_offers_no_buy()
    {
        var (f, bridge, _) = Shop(key: null);
        f.Scene.Host.Tap(At(f, "ButtonBuy10_diamond"));
        var dialog = f.Scene.Get(w => w.FindAll<StorePurchaseDialog>().First());
        Assert.Equal(StorePurchaseDialog.NoServerText, dialog.txtMessage.Text);
        Assert.False(dialog.buttonBuy.GameObject.ActiveSelf);
        // Escape closes the dialog, not the shop.
        f.World.Input.PushKey(Key.Escape);
        f.Step(2);
        Assert.False(dialog.IsOpen);
        Assert.Equal(ShopScene.Name, f.World.Scenes.CurrentScene);
        Assert.Empty(Sent(f));
        Assert.Empty(bridge.waitConfirmProductList);
    }
}
