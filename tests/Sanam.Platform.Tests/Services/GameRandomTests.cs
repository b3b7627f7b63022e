/*
 * Pins down the seeded random generator: its exact output for a seed, its even spread over a range
 * and its behaviour at the limits. Range takes an inclusive minimum and an exclusive maximum.
 * Fixed seeds make each test give the same result on every run.
 */
using Sanam.Platform;

namespace Sanam.Platform.Tests.Services;

public class GameRandomTests
{
    [Fact]
    public void A_seed_replays_the_same_sequence_and_other_seeds_differ()
    {
        var a = new GameRandom(2024);
        var b = new GameRandom(2024);
        var c = new GameRandom(2025);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray());
        // The generator has already made 50 draws; reseeding must put it back to the very start of
        // the sequence.
        a.Reseed(2024);
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray());
    }

    [Fact]
    public void The_sequence_of_a_seed_is_the_published_generator_and_fixed_across_runtimes()
    {
        // xoshiro256** seeded through SplitMix64, worked out independently of this code. Replays of a seed depend on
        // these exact values.
        var r = new GameRandom(42);
        // Raw 64-bit outputs are compared, so a change in seeding or in the generator shows up
        // here, apart from how Range maps them.
        ulong[] expected = [0x15780B2E0C2EC716UL, 0x6104D9866D113A7EUL, 0xAE17533239E499A1UL, 0xECB8AD4703B360A1UL];
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(_ => r.NextUInt64()).ToArray());
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 4)]
    [InlineData(1, 41)]
    public void Range_is_uniform_over_min_inclusive_to_max_exclusive(int min, int max)
    {
        var r = new GameRandom(7);
        var span = max - min;
        var counts = new int[span];
        // Scales with the span, so each bucket expects 2000 hits whatever the range.
        var draws = span * 2000;
        for (var i = 0; i < draws; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            // Shifting by the minimum makes negative ranges fit the array: with -3 as minimum, a
            // draw of -3 counts in bucket 0.
            counts[v - min]++;
        }
        // Chi-square against the flat distribution, far below what a biased source would give.
        var expected = draws / (double)span;
        var chi = counts.Sum(n => (n - expected) * (n - expected) / expected);
        // The limit grows with the number of buckets: 6 buckets allow 25, and 40 buckets allow
        // 110.
        Assert.True(chi < span * 2.5 + 10, $"chi-square {chi} over {span} buckets");
    }

    /// <summary>
    /// When the maximum is not above the minimum, as in 5 to 2, the minimum is returned and nothing
    /// is thrown.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    [InlineData(9, 10, 9)]
    public void An_empty_or_single_range_gives_its_minimum(int min, int max, int expected) =>
        Assert.Equal(expected, new GameRandom(1).Range(min, max));

    [Fact]
    public void The_whole_integer_range_does_not_overflow()
    {
        var r = new GameRandom(3);
        var seenNegative = false;
        var seenPositive = false;
        for (var i = 0; i < 200; i++)
        {
            // The width of this range is 4294967295, which does not fit in an int, so a signed
            // subtraction would overflow. Seeing both signs shows that the draws reach across
            // zero.
            var v = r.Range(int.MinValue, int.MaxValue);
            seenNegative |= v < 0;
            seenPositive |= v > 0;
        }
        Assert.True(seenNegative && seenPositive);
    }
}
