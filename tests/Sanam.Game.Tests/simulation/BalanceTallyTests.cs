using Sanam.Game;

namespace Sanam.Game.Tests.Simulation;

/// <summary>
/// A match's tally is read from the rules' events; here the same matches are counted a second way, from the board
/// itself: the zone of every card after every processed action.
/// </summary>
public class BalanceTallyTests
{
    /// <summary>
    /// Draws per side and design from the zones between actions; casts from the actions: a move to the battlefield of
    /// a card that was in its hand before the action, whether it got there or a counter answered it.
    /// </summary>
    private sealed class ZoneDiffCounter
    {
        public readonly Dictionary<(int Side, string RefID), (int Drawn, int Cast)> Counts = new();
        public int Countered;
        public int BackToHand;
        private readonly Dictionary<Card, Zone> last = new();

        private void Add((int, string) key, int drawn, int cast)
        {
            var (d, c) = Counts.GetValueOrDefault(key);
            Counts[key] = (d + drawn, c + cast);
        }

        public void Attach(GameCorePlay game, ActionCore queue) => queue.ActionProcessed += (_, action) =>
        {
            if (action is { action: "ChangeZone", actionDetail: "Battlefield" } && game.GetCardByID(action.cardID) is { } named &&
                last.GetValueOrDefault(named) == Zone.Hand)
            {
                Add((named.PlayerSide, named.RefID), 0, 1);
                if (named.Zone != Zone.Battlefield) Countered++;
            }
            foreach (var card in game.allGameCards)
            {
                // A card made during the match was in no hand before.
                var before = last.TryGetValue(card, out var z) ? z : Zone.Deck;
                last[card] = card.Zone;
                if (before == card.Zone || card.Zone != Zone.Hand) continue;
                Add((card.PlayerSide, card.RefID), 1, 0);
                if (before == Zone.Battlefield) BackToHand++;
            }
        };
    }

    [Theory]
    [InlineData(false, 41L, 12)]
    [InlineData(true, 7L, 3)]
    public void The_tally_counts_what_the_board_shows(bool online, long seed, int matches)
    {
        var counters = new Dictionary<long, ZoneDiffCounter>();
        var sim = new MatchSimulator(new SimulationOptions
        {
            Matches = matches,
            Seed = seed,
            Parallel = 4,
            Online = online,
            Tally = true,
            Observer = (s, game, queue) =>
            {
                var counter = new ZoneDiffCounter();
                lock (counters) counters[s] = counter;
                counter.Attach(game, queue);
            },
        });
        var (records, _) = sim.Run();
        Assert.Equal(matches, records.Count);
        var designs = sim.Designs;
        var curve = new int[DesignTable.TopCost + 1];
        foreach (var d in designs.Designs.Where(d => d.InDecks)) curve[DesignTable.CostBin(d.Cost)]++;
        foreach (var r in records)
        {
            Assert.False(r.Failed, string.Join("\n", r.Notes));
            var tally = r.Tally!;
            var expected = counters[r.Seed].Counts.Where(p => p.Value != default)
                .ToDictionary(p => p.Key, p => p.Value);
            var got = tally.Designs.ToDictionary(c => (c.Side, designs.Designs[c.Design].RefID), c => (c.Drawn, c.Cast));
            Assert.Equal(expected.OrderBy(p => p.Key).ToList(), got.OrderBy(p => p.Key).ToList());
            // Every random deck holds each deck design once.
            Assert.Equal(curve, tally.CurveSide1);
            Assert.Equal(curve, tally.CurveSide2);
        }
        if (!online)
        {
            // The fixture holds the cases that part "drawn" from "entered the hand" and "cast" from "entered the board".
            Assert.Contains(counters.Values, c => c.Countered > 0);
            Assert.Contains(counters.Values, c => c.BackToHand > 0);
        }
    }
}
