namespace Sanam.CardArt;

/// <summary>
/// A small generator whose sequence is fixed by its seed on every machine and runtime, so a design's picture never
/// changes unless its RefID or this tool changes. (System.Random's seeded algorithm is an implementation detail and
/// string.GetHashCode is randomised per process; neither can decide a committed picture.)
/// </summary>
internal sealed class SeededRandom
{
    private ulong _state;

    public SeededRandom(ulong seed) => _state = seed;

    /// <summary>Seeds from a text key with FNV-1a over its UTF-16 code units.</summary>
    public static SeededRandom FromKey(string key)
    {
        var hash = 14695981039346656037UL;
        foreach (var ch in key)
        {
            hash ^= ch;
            hash *= 1099511628211UL;
        }
        return new SeededRandom(hash);
    }

    // SplitMix64: every output bit depends on every seed bit, so RefIDs "0001" and "0002" diverge at once.
    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Int(int min, int maxExclusive) => min + (int)(NextULong() % (ulong)(maxExclusive - min));

    public bool Chance(float p) => NextFloat() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];

    /// <summary>-1 or +1.</summary>
    public float Sign() => Chance(0.5f) ? -1f : 1f;
}
