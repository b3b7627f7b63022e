/*
 * Start copies the catalogue's RefIDs, drops those in NotInDeckCardID and hands the rest to
 * panelLibrary, while ViewCard calls go straight to the detail view. The catalogue store must
 * exist before Start runs, since the list is built only there.
 */
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The card library screen: every design that decks may hold, page by page, with a detail panel on long press.</summary>
public sealed class LibraryCore : Component
{
    public PanelDeck panelLibrary = null!;
    public CardDetailView detail = null!;

    public static LibraryCore? Instance => World.Current.GetInstance<LibraryCore>();

    public bool IsViewCardOpen => detail.IsOpen;

    protected override void Awake() => ClaimInstance<LibraryCore>();

    protected override void Start()
    {
        var store = CardDataBaseCore.Instance;
        if (store == null)
        {
            Debug.LogError("card library: no catalogue store in the scene");
            return;
        }
        var ids = store.CardDataBaseList.Select(c => c.RefID).ToList();
        // Works on the copy made by ToList, so the store's own catalogue keeps its entries; an
        // excluded ID that is not in the list is ignored.
        foreach (var excluded in store.NotInDeckCardID) ids.Remove(excluded);
        foreach (var id in ids)
        {
            World.Log.Debug(id);
            panelLibrary.cardInPanelList.Add(new PanelDeck.CardDeckDetail { RefID = id, Number = 0 });
        }
        panelLibrary.UpdatePanelDeck();
    }

    /// <summary>
    /// Does not rebuild the entries Start added from the catalogue.
    /// </summary>
    public void UpdatePanel() => panelLibrary.UpdatePanelDeck();

    public void ViewCard(bool SetEnable, Sprite? SetImage, string SetName, string SetMana, string SetRarity, string SetType,
        string SetATK, string SetHP, string SetText, string SetTextDetail) =>
        detail.ViewCard(SetEnable, SetImage, SetName, SetMana, SetRarity, SetType, SetATK, SetHP, SetText, SetTextDetail);
}
