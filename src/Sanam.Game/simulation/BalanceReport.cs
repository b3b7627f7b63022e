namespace Sanam.Game;

/// <summary>A share of a sample, with its 95 % Wilson interval (sound for small samples and shares near 0 or 1).</summary>
public readonly record struct Rate(int Hits, int Trials)
{
    private const double Z = 1.959963984540054;

    public double Value => Trials == 0 ? double.NaN : (double)Hits / Trials;

    public (double Low, double High) Interval
    {
        get
        {
            if (Trials == 0) return (double.NaN, double.NaN);
            double n = Trials, p = Value, z2 = Z * Z;
            var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
            var half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }
}

/// <summary>How one design did across the decided matches of a batch. A "side-match" is one side of one match.</summary>
public sealed class DesignStats
{
    public required Design Design { get; init; }

    /// <summary>Times it entered a hand, and times it was cast.</summary>
    public long Drawn { get; set; }

    public long Cast { get; set; }

    /// <summary>Side-matches in which it entered the hand at least once, and in which it was cast at least once.</summary>
    public int DrawnIn { get; set; }

    public int CastIn { get; set; }

    /// <summary>Of the side-matches in which it was cast, those the side won.</summary>
    public int WinsWhenCast { get; set; }

    /// <summary>
    /// The wins those side-matches would have had at their side's own win rate: which side casts a design more often
    /// must not show up as the design's strength.
    /// </summary>
    public double BaselineWins { get; set; }

    /// <summary>Of the side-matches in which it was drawn, the share in which it was also cast.</summary>
    public Rate CastRate => new(CastIn, DrawnIn);

    public Rate WinWhenCast => new(WinsWhenCast, CastIn);

    public double Baseline => CastIn == 0 ? double.NaN : BaselineWins / CastIn;

    /// <summary>Win rate when cast less its baseline; NaN when never cast.</summary>
    public double Difference => CastIn == 0 ? double.NaN : WinWhenCast.Value - Baseline;

    /// <summary>The difference in standard errors of the baseline's share; a large one is unlikely by chance alone.</summary>
    public double Score
    {
        get
        {
            if (CastIn == 0) return double.NaN;
            var p = Math.Clamp(Baseline, 1e-9, 1 - 1e-9);
            return Difference / Math.Sqrt(p * (1 - p) / CastIn);
        }
    }
}

/// <summary>Matches of one span of turn counts.</summary>
public readonly record struct TurnBin(int FirstTurn, int LastTurn, int Matches, int WinsSide1)
{
    public Rate Side1 => new(WinsSide1, Matches);
}

/// <summary>
/// A batch's figures for card designers, from the tallies of its matches. Only matches with a winner count; the others
/// (stuck or broken ones, which the simulator reports as failures) are only counted.
/// </summary>
public sealed class BalanceReport
{
    public required DesignTable Designs { get; init; }
    public required IReadOnlyList<DesignStats> PerDesign { get; init; }
    public int Matches { get; init; }
    public int Undecided { get; init; }
    public int Decided => Matches - Undecided;
    public long FirstSeed { get; init; }
    public long LastSeed { get; init; }

    /// <summary>Wins of side 1 and side 2 (index 0 and 1).</summary>
    public required int[] Wins { get; init; }

    public required IReadOnlyList<TurnBin> ByTurns { get; init; }

    /// <summary>Mean deck cards by cost (<see cref="DesignTable.CostBin"/>) of side 1's decks and side 2's.</summary>
    public required double[] CurveSide1 { get; init; }

    public required double[] CurveSide2 { get; init; }

    public Rate WinRate(int side) => new(Wins[side - 1], Decided);

    /// <summary>At most this many turn-count bins; longer spans of turn counts share a bin.</summary>
    public const int MaxTurnBins = 30;

    public static BalanceReport Build(DesignTable designs, IReadOnlyList<MatchRecord> records)
    {
        var stats = designs.Designs.Select(d => new DesignStats { Design = d }).ToArray();
        var decided = records.Where(r => r.WinnerSide is 1 or 2 && r.Tally != null).ToList();
        var wins = new[] { decided.Count(r => r.WinnerSide == 1), decided.Count(r => r.WinnerSide == 2) };
        double[] baseline = decided.Count == 0 ? [0, 0] : [(double)wins[0] / decided.Count, (double)wins[1] / decided.Count];
        var curve1 = new double[DesignTable.TopCost + 1];
        var curve2 = new double[DesignTable.TopCost + 1];
        foreach (var r in decided)
        {
            var tally = r.Tally!;
            for (var c = 0; c <= DesignTable.TopCost; c++)
            {
                curve1[c] += tally.CurveSide1[c];
                curve2[c] += tally.CurveSide2[c];
            }
            foreach (var count in tally.Designs)
            {
                var s = stats[count.Design];
                s.Drawn += count.Drawn;
                s.Cast += count.Cast;
                if (count.Drawn > 0) s.DrawnIn++;
                if (count.Cast == 0) continue;
                s.CastIn++;
                if (r.WinnerSide == count.Side) s.WinsWhenCast++;
                s.BaselineWins += baseline[count.Side - 1];
            }
        }
        if (decided.Count > 0)
        {
            for (var c = 0; c <= DesignTable.TopCost; c++)
            {
                curve1[c] /= decided.Count;
                curve2[c] /= decided.Count;
            }
        }
        return new BalanceReport
        {
            Designs = designs,
            PerDesign = stats,
            Matches = records.Count,
            Undecided = records.Count - decided.Count,
            FirstSeed = records.Count == 0 ? 0 : records.Min(r => r.Seed),
            LastSeed = records.Count == 0 ? 0 : records.Max(r => r.Seed),
            Wins = wins,
            ByTurns = Bins(decided),
            CurveSide1 = curve1,
            CurveSide2 = curve2,
        };
    }

    private static List<TurnBin> Bins(List<MatchRecord> decided)
    {
        var bins = new List<TurnBin>();
        if (decided.Count == 0) return bins;
        var first = decided.Min(r => r.Turns);
        var last = decided.Max(r => r.Turns);
        var width = Math.Max(1, (last - first + MaxTurnBins) / MaxTurnBins);
        for (var lo = first; lo <= last; lo += width)
        {
            var hi = lo + width - 1;
            var inBin = decided.Where(r => r.Turns >= lo && r.Turns <= hi).ToList();
            bins.Add(new TurnBin(lo, hi, inBin.Count, inBin.Count(r => r.WinnerSide == 1)));
        }
        return bins;
    }
}
