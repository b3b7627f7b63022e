using Sanam.Game;
using Sanam.Game.Tests.Match;
using Sanam.Platform;

namespace Sanam.Game.Tests.Online;

/// <summary>
/// Two devices of one online match on inline cards, joined by a relay that delays every delivery; each device steps
/// at its own frame time, the one behind in game time first. Both sides are played by users unless told otherwise,
/// so nothing is cast or attacked unless the test does it.
/// </summary>
public sealed class DelayedPair
{
    public DelayedPair(IEnumerable<CardDataBaseCore.CardDataBase> cards, string deck1, string deck2, double delay = 0.1, double jitter = 0.05,
        float dtA = 1f / 60f, float dtB = 0.25f, bool ai = false, System.Action<GameCorePlay>? configure = null)
    {
        var list = cards.ToList();
        Relay = new MatchRelay(deck1, deck2);
        DtA = dtA;
        DtB = dtB;
        for (var i = 0; i < 2; i++)
        {
            var world = new World(new WorldOptions { Seed = 21 + i });
            Relay.Connect(world, ai, new RelayDelay(delay, jitter, 5 + i));
            Devices.Add(new MatchFixture(list, seed: 21 + i, world: world, configure: configure));
        }
        Until(() => A.Game.turnPlayer == 1 && A.Game.phase == GameCorePlay.GamePhase.Cast &&
                    B.Game.turnPlayer == 1 && B.Game.phase == GameCorePlay.GamePhase.Cast, 10);
        Run(1);
    }

    public MatchRelay Relay { get; }
    public List<MatchFixture> Devices { get; } = new();
    public MatchFixture A => Devices[0];
    public MatchFixture B => Devices[1];
    public float DtA { get; }
    public float DtB { get; }

    /// <summary>One frame of whichever device is behind in game time.</summary>
    public void Step()
    {
        if (A.World.Time.GameTimeAsDouble <= B.World.Time.GameTimeAsDouble) A.World.Step(DtA);
        else B.World.Step(DtB);
    }

    public void Run(double seconds)
    {
        var end = Math.Max(A.World.Time.GameTimeAsDouble, B.World.Time.GameTimeAsDouble) + seconds;
        while (A.World.Time.GameTimeAsDouble < end || B.World.Time.GameTimeAsDouble < end) Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        var end = A.World.Time.GameTimeAsDouble + seconds;
        while (!done())
        {
            if (A.World.Time.GameTimeAsDouble > end) return false;
            Step();
        }
        return true;
    }

    /// <summary>The device's board, mana included.</summary>
    public ulong Hash(MatchFixture d) => d.In(() => MatchStateHash.Compute(d.Game));
}
