namespace Sanam.Game;

/// <summary>Where in a match a simulated device loses its connection (or its process).</summary>
public enum CutPoint
{
    None = 0,

    /// <summary>A cast of its own is on its way.</summary>
    Cast,

    /// <summary>An effect of its side is being resolved.</summary>
    Effect,

    /// <summary>Its side attacks.</summary>
    Combat,

    /// <summary>Its step to the next phase is on its way.</summary>
    Phase,

    /// <summary>The process is killed in a phase of its own turn (by its seed) and started afresh with the same login.</summary>
    Kill,

    /// <summary>One of the above, chosen by the device's seed.</summary>
    Random,

    /// <summary>It waits in the queue for an opponent (it queues again from a new connection).</summary>
    Queue,
}

/// <summary>When a device of a simulation is cut: once, at the first frame its match reaches the point.</summary>
public sealed class ConnectionCut
{
    /// <summary>Turns the match plays before a cut may happen, so the cut falls in the middle of a match.</summary>
    public const int FromTurn = 3;

    public ConnectionCut(CutPoint point, long seed)
    {
        var points = new[] { CutPoint.Cast, CutPoint.Effect, CutPoint.Combat, CutPoint.Phase, CutPoint.Kill };
        Point = point == CutPoint.Random ? points[(int)((seed % points.Length + points.Length) % points.Length)] : point;
        KillPhase = (GameCorePlay.GamePhase)(int)(((seed + seed / 5) % 5 + 5) % 5);
    }

    /// <summary>The phase of its own turn in which a device is killed.</summary>
    public GameCorePlay.GamePhase KillPhase { get; }

    public CutPoint Point { get; }

    public bool Done { get; private set; }

    /// <summary>Whether the device should be cut now (true once).</summary>
    public bool Due(ServerDevice device)
    {
        if (Done || Point == CutPoint.None) return false;
        if (Point == CutPoint.Queue)
        {
            Done = device.Net is { WaitingForMatch: true, reconnecting: false };
            return Done;
        }
        var g = device.Game;
        var me = g?.myPlayer;
        if (g == null || me == null || g.gameEnd || g.turnCount < FromTurn || device.Net is not { reconnecting: false, matchId: > 0 }) return false;
        var mine = g.turnPlayer == me.side;
        var hit = Point switch
        {
            CutPoint.Cast => me.IsCastInFlight,
            CutPoint.Effect => me.playerEffect is { isProcessing: true },
            CutPoint.Combat => mine && g.phase == GameCorePlay.GamePhase.Battle && me.isLockAttackQueue,
            CutPoint.Phase => me.phaseAdvanceSent,
            CutPoint.Kill => mine && g.phase == KillPhase,
            _ => false,
        };
        if (hit) Done = true;
        return hit;
    }
}
