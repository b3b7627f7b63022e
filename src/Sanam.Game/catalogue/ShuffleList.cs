using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The one list shuffle of the game (random decks, AI choices, automatic targets). It draws from the world's seeded
/// source, so a seed replays every shuffle of a match.
/// </summary>
public static class ShuffleList
{
    /// <summary>Shuffles in place, uniformly, with the current world's random source.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, World.Current.Random);

    /// <summary>Fisher–Yates from the end: every order is equally likely; 0 or 1 elements stay as they are.</summary>
    public static void Shuffle<T>(IList<T> list, GameRandom random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
