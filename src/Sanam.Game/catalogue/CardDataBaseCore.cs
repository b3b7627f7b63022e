using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The catalogue store: every card design of the run, indexed by RefID. The lists are authored content set by the
/// scene builder before the store wakes; the index is built once in Awake.
/// </summary>
public partial class CardDataBaseCore : Component
{
    public static CardDataBaseCore? Instance => World.Current.GetInstance<CardDataBaseCore>();

    public List<CardDataBase> CardDataBaseList = new();
    public List<string> NotInDeckCardID = new();
    public Dictionary<string, CardDataBase> CardDataBaseListWithIDIndex = new();

    /// <summary>
    /// Builds a store object holding the given catalogue. If a store already lives in the world, the new one removes
    /// itself and the live one keeps serving.
    /// </summary>
    public static CardDataBaseCore Create(IEnumerable<CardDataBase> records, IEnumerable<string> notInDeck, Transform? parent = null)
    {
        var world = World.Current;
        using var build = world.BeginBuild();
        var obj = new GameObject("CardDataBaseCore", parent);
        var store = obj.AddComponent<CardDataBaseCore>();
        // Each world gets its own lists; the records themselves are shared and never changed.
        store.CardDataBaseList = new List<CardDataBase>(records);
        store.NotInDeckCardID = new List<string>(notInDeck);
        return store;
    }

    protected override void Awake()
    {
        if (!ClaimInstance<CardDataBaseCore>()) return;
        BuildIndex();
    }

    private void BuildIndex()
    {
        for (var i = 0; i < CardDataBaseList.Count; i++)
        {
            var record = CardDataBaseList[i];
            if (record?.RefID == null)
            {
                World.Log.Error($"catalogue record {i} is empty; skipped");
                continue;
            }
            // A duplicate must not hide the designs after it: keep the first, report, and go on.
            if (!CardDataBaseListWithIDIndex.TryAdd(record.RefID, record))
                World.Log.Error($"duplicate RefID: {record.RefID} (record {i}); the first one is kept");
        }
    }

    public CardDataBase? GetCardDataBase(string SetCardID) =>
        SetCardID != null && CardDataBaseListWithIDIndex.TryGetValue(SetCardID, out var record) ? record : null;

    /// <summary>Every design not excluded from random decks, once each, shuffled, as a card ID list.</summary>
    public string GetRandomDeck()
    {
        var deck = DeckableDesigns();
        ShuffleList.Shuffle(deck);
        return string.Join(":", deck);
    }

    /// <summary>Every design a random deck holds, once each, in catalogue order.</summary>
    public List<string> DeckableDesigns()
    {
        var excluded = new HashSet<string>(NotInDeckCardID, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var deck = new List<string>();
        foreach (var record in CardDataBaseList)
            if (record?.RefID != null && !excluded.Contains(record.RefID) && seen.Add(record.RefID)) deck.Add(record.RefID);
        return deck;
    }
}
