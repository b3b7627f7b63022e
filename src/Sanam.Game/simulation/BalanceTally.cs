namespace Sanam.Game;

/// <summary>One card design of the catalogue as the balance figures name it.</summary>
public sealed record Design(int Index, string RefID, string Name, string Type, int Cost, bool InDecks);

/// <summary>
/// The catalogue's designs in catalogue order, numbered so a match can count them in flat arrays. A repeated RefID
/// keeps its first record, as the card store does.
/// </summary>
public sealed class DesignTable
{
    /// <summary>Deck cards are counted by cost up to this one; dearer cards are counted with it.</summary>
    public const int TopCost = 10;

    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public IReadOnlyList<Design> Designs { get; }

    public int Count => Designs.Count;

    public DesignTable(IEnumerable<CardDataBaseCore.CardDataBase> records, IEnumerable<string> notInDecks)
    {
        var excluded = new HashSet<string>(notInDecks, StringComparer.Ordinal);
        var list = new List<Design>();
        foreach (var r in records)
        {
            if (r?.RefID == null || index.ContainsKey(r.RefID)) continue;
            index[r.RefID] = list.Count;
            list.Add(new Design(list.Count, r.RefID, r.Name, r.Type, r.Mana, !excluded.Contains(r.RefID)));
        }
        Designs = list;
        spans = index.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> spans;

    public static DesignTable Of(CatalogueLoadResult load) => new(load.Records, load.NotInDeckCardID);

    /// <summary>The design's number, or -1 for a RefID the catalogue does not hold.</summary>
    public int IndexOf(string refId) => index.TryGetValue(refId, out var i) ? i : -1;

    /// <summary>As <see cref="IndexOf(string)"/> for a RefID inside a longer text (a deck list), without copying it out.</summary>
    public int IndexOf(ReadOnlySpan<char> refId) => spans.TryGetValue(refId, out var i) ? i : -1;

    public static int CostBin(int cost) => Math.Clamp(cost, 0, TopCost);
}

/// <summary>How often one side drew and cast one design in one match.</summary>
public readonly record struct DesignCount(int Design, int Side, int Drawn, int Cast);

/// <summary>
/// What one match did with the cards: for each side and design that entered a hand or was cast, how often; and the
/// two decks' mana curves (deck cards by cost, <see cref="DesignTable.TopCost"/> and dearer together).
/// </summary>
public sealed class MatchTally
{
    public required DesignCount[] Designs { get; init; }
    public required int[] CurveSide1 { get; init; }
    public required int[] CurveSide2 { get; init; }

    public int[] CurveOf(int side) => side == 1 ? CurveSide1 : CurveSide2;
}

/// <summary>
/// Counts one match's draws and casts from the events the rules raise for whoever shows the match; it reads cards and
/// never changes them, so a match counted plays as one that is not. A card counts as drawn each time it enters its
/// side's hand (a card sent back to the hand and drawn again counts twice) and as cast each time it leaves the hand for
/// the battlefield, or is answered by a counter on its way there (its cost is paid all the same). Tokens and cards
/// brought back from the graveyard enter the battlefield without being cast.
/// </summary>
public sealed class TallyCollector
{
    private readonly DesignTable designs;
    private readonly int[] drawn;
    private readonly int[] cast;
    private GameCorePlay? game;

    public TallyCollector(DesignTable designs)
    {
        this.designs = designs;
        drawn = new int[2 * designs.Count];
        cast = new int[2 * designs.Count];
    }

    public void Attach(GameCorePlay g)
    {
        game = g;
        g.Events.CardMoved += OnCardMoved;
        g.Events.Countered += OnCountered;
    }

    private void OnCardMoved(Card card, string from, string to)
    {
        if (to == "Hand") Count(drawn, card);
        else if (from == "Hand" && to == "Battlefield") Count(cast, card);
    }

    private void OnCountered(Card countered, Card counter) => Count(cast, countered);

    private void Count(int[] counts, Card card)
    {
        if (card.PlayerSide is not (1 or 2)) return;
        var d = designs.IndexOf(card.RefID);
        if (d >= 0) counts[(card.PlayerSide - 1) * designs.Count + d]++;
    }

    /// <summary>The match's counts; the decks are read as the players were dealt them.</summary>
    public MatchTally Finish()
    {
        var used = 0;
        for (var at = 0; at < drawn.Length; at++)
            if (drawn[at] != 0 || cast[at] != 0) used++;
        var counts = new DesignCount[used];
        used = 0;
        for (var at = 0; at < drawn.Length; at++)
            if (drawn[at] != 0 || cast[at] != 0) counts[used++] = new DesignCount(at % designs.Count, 1 + at / designs.Count, drawn[at], cast[at]);
        if (game != null)
        {
            game.Events.CardMoved -= OnCardMoved;
            game.Events.Countered -= OnCountered;
        }
        return new MatchTally
        {
            Designs = counts,
            CurveSide1 = Curve(game?.player1?.deck),
            CurveSide2 = Curve(game?.player2?.deck),
        };
    }

    private int[] Curve(string? deck)
    {
        var curve = new int[DesignTable.TopCost + 1];
        if (string.IsNullOrEmpty(deck)) return curve;
        foreach (var range in deck.AsSpan().Split(':'))
        {
            var d = designs.IndexOf(deck.AsSpan(range));
            if (d >= 0) curve[DesignTable.CostBin(designs.Designs[d].Cost)]++;
        }
        return curve;
    }
}
