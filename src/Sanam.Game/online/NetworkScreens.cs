namespace Sanam.Game;

// The screens the server connection calls back. A screen's controller implements its interface; the connection
// looks for a live component of the current scene that does, so "the screen is present" means exactly that its
// controller exists.

/// <summary>The main menu's side of the server events.</summary>
public interface IMenuScreen
{
    /// <summary>Balances changed ("getplayerdata", "money"): the labels show <c>gold</c> and <c>diamond</c> of the account data.</summary>
    void OnMoney(int SetGold, int SetDiamond);

    /// <summary>"match": an opponent was found; the menu loads the match scene.</summary>
    void OnMatch();

    /// <summary>"cancelmatching" outside a match: the matching wait panel hides.</summary>
    void OnCancelMatching();

    /// <summary>"buydiamond" for the rewarded video: the cooldown starts.</summary>
    void OnRewardVideo();

    /// <summary>A match against the AI was asked for and passed the checks: the menu loads the match scene.</summary>
    void OnPlayAI();
}

/// <summary>The deck list: one row per deck of "getalldeck".</summary>
public interface IDeckListScreen
{
    void OnGetAllDeck(IReadOnlyList<(string DeckID, string Name)> decks);
}

/// <summary>The deck editor: the whole collection, and the edited deck's cards.</summary>
public interface IDeckEditorScreen
{
    void OnGetAllCard(IReadOnlyList<(string RefID, int Count)> collection);

    /// <summary>The edited deck as a card count list.</summary>
    void OnGetEditDeckCard(string deckwithnumber);
}

/// <summary>The pack opening screen.</summary>
public interface IPackOpeningScreen
{
    /// <summary>The won cards as a card ID list; an empty piece keeps its index (its place stays empty).</summary>
    void OnOpenCard(string SetCard);
    void OnMoney(int SetGold, int SetDiamond);
}

/// <summary>The diamond shop.</summary>
public interface IShopScreen
{
    void OnMoney(int SetGold, int SetDiamond);
}

/// <summary>The store purchases still waiting for the server's credit.</summary>
public interface IStorePurchases
{
    /// <summary>The server booked the credit: the pending purchase with both IDs equal is confirmed to the store.</summary>
    void CompletePurchase(string productID, string transactionID);
}

/// <summary>
/// The pop-ups the server connection raises, served by the pop-up manager of the current scene (registered as a world
/// service while that scene lives). Without one the text is only logged.
/// </summary>
public interface IConnectionPopUp
{
    /// <summary>A pop-up whose only button leads back to the login screen.</summary>
    void ShowBackToLogin(string text);

    /// <summary>A pop-up with no buttons that stays on screen.</summary>
    void ShowZeroChoice(string text);
}
