/*
 * Checks that ShuffleList.Shuffle leaves trivial lists alone and favours no order, both with a
 * random source passed in and with the one taken from the entered World. Fixed seeds make the
 * counts the same on every run.
 */
using Sanam.Platform;

namespace Sanam.Game.Tests.Catalogue;

public class ShuffleListTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Short_lists_stay_as_they_are(int length)
    {
        var list = Enumerable.Range(5, length).ToList();
        ShuffleList.Shuffle(list, new GameRandom(3));
        Assert.Equal(Enumerable.Range(5, length), list);
    }

    [Fact]
    public void Every_order_of_three_is_about_equally_likely()
    {
        // 6000 shuffles: each of the 6 orders expects 1000; a fair shuffle stays well within ±150.
        var random = new GameRandom(12345);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            ShuffleList.Shuffle(list, random);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // An order that never came up would have no entry, and the range check below would miss
        // it.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Two_elements_swap_about_half_the_time_with_the_world_source()
    {
        var world = new World(new WorldOptions { Seed = 99, ContentRoot = Path.GetTempPath() });
        // Shuffle without a source needs an entered world, so the scope stays open for the whole
        // loop.
        using var scope = world.Enter();
        var swapped = 0;
        for (var i = 0; i < 2000; i++)
        {
            var list = new List<int> { 1, 2 };
            ShuffleList.Shuffle(list);
            if (list[0] == 2) swapped++;
        }
        // The expected count is 1000 with a standard deviation of about 22, so this range allows
        // over four of them.
        Assert.InRange(swapped, 900, 1100);
    }
}
