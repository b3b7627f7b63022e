/*
 * Checks the in-memory card store: exact look-up by RefID, one store for each world, and the
 * shuffled deck text. A test enters a world through EnterWorld, builds the store from designs and
 * excluded RefIDs, and disposes the scope when done. Since a second store in the same world
 * removes itself, tests that need several independent stores enter a new world for each. The
 * world's seed decides the deck order, which makes the random tests repeatable.
 */
using Sanam.Platform;
using static Sanam.Game.Tests.Catalogue.CatalogueFixtures;

namespace Sanam.Game.Tests.Catalogue;

public class CardDataBaseCoreTests
{
    [Fact]
    public void Look_ups_are_exact_and_never_fail()
    {
        var (_, scope) = EnterWorld();
        using (scope)
        {
            var store = CardDataBaseCore.Create([Card("A1"), Card("b2")], []);
            Assert.Same(store, CardDataBaseCore.Instance);
            Assert.Equal("A1", store.GetCardDataBase("A1")!.RefID);
            Assert.Null(store.GetCardDataBase(""));
            Assert.Null(store.GetCardDataBase("a1"));
            Assert.Null(store.GetCardDataBase("B2"));
            Assert.Null(store.GetCardDataBase(null!));
        }
    }

    [Fact]
    public void A_duplicate_RefID_is_reported_the_first_kept_and_later_designs_still_indexed()
    {
        var (world, scope) = EnterWorld();
        using (scope)
        {
            var first = Card("A");
            var store = CardDataBaseCore.Create([first, Card("B"), Card("A"), Card("C")], []);
            Assert.Same(first, store.GetCardDataBase("A"));
            Assert.NotNull(store.GetCardDataBase("C"));
            // Four records but three distinct RefIDs: the second A adds no entry.
            Assert.Equal(3, store.CardDataBaseListWithIDIndex.Count);
            Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("duplicate RefID: A"));
        }
    }

    [Fact]
    public void A_second_store_removes_itself_and_leaves_the_first_unchanged()
    {
        var (world, scope) = EnterWorld();
        using (scope)
        {
            var first = CardDataBaseCore.Create([Card("A")], []);
            var second = CardDataBaseCore.Create([Card("B"), Card("C")], []);
            // The removal is checked only after a step of the world, and either the component or
            // its GameObject may be the one destroyed.
            world.Step(0.016f);
            Assert.Same(first, CardDataBaseCore.Instance);
            Assert.True(second.IsDestroyed || second.GameObject.IsDestroyed);
            Assert.Equal(["A"], first.CardDataBaseListWithIDIndex.Keys);
            Assert.Empty(second.CardDataBaseListWithIDIndex);
        }
    }

    [Fact]
    public void Random_deck_leaves_out_excluded_designs_and_takes_both_orders()
    {
        var orders = new HashSet<string>();
        // If both orders are equally likely, 40 seeds all giving the same one has a chance of
        // about 2^-39, so the test needs no knowledge of which seed gives which order.
        for (var seed = 0; seed < 40; seed++)
        {
            var (_, scope) = EnterWorld(seed);
            using (scope)
            {
                var store = CardDataBaseCore.Create([Card("A"), Card("B"), Card("C")], ["B"]);
                var deck = store.GetRandomDeck();
                Assert.Contains(deck, new[] { "A:C", "C:A" });
                orders.Add(deck);
            }
        }
        Assert.Equal(2, orders.Count);
    }

    /// <summary>
    /// The first case has no designs and the second excludes both of its two.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0])]
    [InlineData(new[] { "A", "B" }, new[] { "B", "A" })]
    public void Random_deck_of_nothing_left_is_empty(string[] designs, string[] excluded)
    {
        var (_, scope) = EnterWorld();
        using (scope)
            Assert.Equal("", CardDataBaseCore.Create(designs.Select(d => Card(d)), excluded).GetRandomDeck());
    }

    [Fact]
    public void Random_deck_holds_each_design_once_even_with_a_duplicate_record()
    {
        var (_, scope) = EnterWorld();
        using (scope)
        {
            var deck = CardDataBaseCore.Create([Card("A"), Card("B"), Card("A")], []).GetRandomDeck().Split(':');
            // Sorting takes the random order out of the comparison, so only a repeated or lost
            // design can fail it.
            Assert.Equal(["A", "B"], deck.Order());
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_random_deck()
    {
        // Each call enters its own world, so the draw starts afresh from the seed. Twenty designs
        // have 20! orders, so two seeds agreeing by chance is not a practical concern.
        string Deck(long seed)
        {
            var (_, scope) = EnterWorld(seed);
            using (scope) return CardDataBaseCore.Create(Enumerable.Range(0, 20).Select(i => Card($"{i:D4}")), []).GetRandomDeck();
        }
        Assert.Equal(Deck(7), Deck(7));
        Assert.NotEqual(Deck(7), Deck(8));
    }
}
