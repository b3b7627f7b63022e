using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// An in-memory stand-in for the server's relay of one online match: it pairs two devices (worlds), starts the match
/// when both are ready, echoes every action to both devices in one order, passes effect-count questions and answers
/// to the other device, and announces the end. Deliveries run on each world's main loop at a frame start: at once (the
/// next frame) by default, or after a delay with jitter per device (<see cref="RelayDelay"/>), measured in that
/// device's game time. Whatever the delay, the deliveries to one device keep the order the relay sent them in, as one
/// connection to a server would.
/// </summary>
public sealed class MatchRelay
{
    private readonly List<RelayClient> clients = new();
    private readonly object gate = new();
    private bool started;
    private bool ended;

    public MatchRelay(string deck1, string deck2)
    {
        Deck1 = deck1;
        Deck2 = deck2;
    }

    public string Deck1 { get; }
    public string Deck2 { get; }

    /// <summary>Every relayed action, in the one order both devices receive them.</summary>
    public List<string> Relayed { get; } = new();

    /// <summary>The defeated side the losing device reported (0 while the match runs).</summary>
    public int DefeatedSide { get; private set; }

    /// <summary>Connects a device: the first connected plays side 1, the second side 2.</summary>
    public RelayClient Connect(World world, bool isAI = true, RelayDelay? delay = null)
    {
        lock (gate)
        {
            if (clients.Count >= 2) throw new InvalidOperationException("a relayed match has two devices");
            var client = new RelayClient(this, world, clients.Count + 1, isAI, delay ?? RelayDelay.None);
            clients.Add(client);
            world.SetService<IMatchOnlineClient>(client);
            return client;
        }
    }

    private RelayClient? Other(RelayClient c)
    {
        foreach (var o in clients)
            if (o != c) return o;
        return null;
    }

    internal void PlayerReady(RelayClient c)
    {
        lock (gate)
        {
            c.Ready = true;
            if (started || clients.Count < 2 || !clients.TrueForAll(x => x.Ready)) return;
            started = true;
            foreach (var x in clients)
            {
                var side = x.Side;
                x.Deliver(() => OnlineMatchBridge.OnGameStart(side, Deck1, Deck2));
            }
        }
    }

    internal void GameAction(string action)
    {
        lock (gate)
        {
            if (ended) return;
            Relayed.Add(action);
            foreach (var x in clients) x.Deliver(() => OnlineMatchBridge.OnGameAction(action));
        }
    }

    internal void PlayerDone(RelayClient from, int side, int number)
    {
        lock (gate) Other(from)?.Deliver(() => OnlineMatchBridge.OnPlayerDoneProcessEffect(side, number));
    }

    internal void RequestNumber(RelayClient from)
    {
        lock (gate) Other(from)?.Deliver(OnlineMatchBridge.OnRequestNumberOfEffect);
    }

    internal void GameEnd(int side)
    {
        lock (gate)
        {
            if (ended) return;
            ended = true;
            DefeatedSide = side;
            foreach (var x in clients) x.Deliver(() => OnlineMatchBridge.OnGameEnd(side));
        }
    }
}

/// <summary>One device's connection to a <see cref="MatchRelay"/>, in AI online mode by default.</summary>
public sealed class RelayClient : IMatchOnlineClient
{
    private readonly MatchRelay relay;

    private readonly RelayDelay delay;
    private readonly Random random;
    private readonly Queue<(double Due, System.Action Work)> pending = new();
    private readonly object pendingGate = new();
    private double lastDue = double.NegativeInfinity;
    private bool pumping;

    internal RelayClient(MatchRelay relay, World world, int side, bool isAI, RelayDelay delay)
    {
        this.relay = relay;
        World = world;
        Side = side;
        this.isAI = isAI;
        this.delay = delay;
        random = new Random(unchecked((int)delay.Seed));
    }

    /// <summary>Deliveries sent to this device that are not yet due.</summary>
    public int InFlight
    {
        get
        {
            lock (pendingGate) return pending.Count;
        }
    }

    /// <summary>
    /// Hands work to this device: due after the delay plus a uniform jitter in [-jitter, +jitter] of the device's game
    /// time, never before the previous delivery (one connection keeps its order), never in the past.
    /// </summary>
    internal void Deliver(System.Action work)
    {
        if (delay.IsNone)
        {
            World.Post(work);
            return;
        }
        lock (pendingGate)
        {
            var now = World.Time.GameTimeAsDouble;
            var due = now + delay.DelaySeconds + delay.JitterSeconds * (2 * random.NextDouble() - 1);
            due = Math.Max(due, Math.Max(now, lastDue));
            lastDue = due;
            pending.Enqueue((due, work));
            if (pumping) return;
            pumping = true;
        }
        World.Post(Pump);
    }

    // Runs at a frame start of the device: everything due by this frame's time, in order; the rest waits for a later frame.
    private void Pump()
    {
        var now = World.Time.GameTimeAsDouble;
        while (true)
        {
            System.Action work;
            lock (pendingGate)
            {
                if (pending.Count == 0)
                {
                    pumping = false;
                    return;
                }
                if (pending.Peek().Due > now) break;
                work = pending.Dequeue().Work;
            }
            work();
        }
        World.Post(Pump);
    }

    public World World { get; }
    public int Side { get; }
    internal bool Ready { get; set; }

    public bool OnlinePlay => true;
    public int playMode => (int)GameCorePlay.PlayerMode.Player_Player;
    public bool isAI { get; }
    public string deck => Side == 1 ? relay.Deck1 : relay.Deck2;

    public void PlayerReady() => relay.PlayerReady(this);
    public void SendGameAction(string SetAction) => relay.GameAction(SetAction);
    public void SendPlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect) => relay.PlayerDone(this, SetSide, SetNowNumberOfEffect);
    public void SendRequestNumberOfEffect(int SetSide) => relay.RequestNumber(this);
    public void SendGameEnd(int SetSide, int SetType) => relay.GameEnd(SetSide);
    public void SendGameEnd_AI(int SetMySide, int SetSide, int SetType) { }
}

/// <summary>The delay of one device's connection: every delivery to it is due after DelaySeconds ± JitterSeconds.</summary>
/// <param name="DelaySeconds">Mean one-way delay in seconds of the receiving device's game time.</param>
/// <param name="JitterSeconds">Half-width of the uniform spread around the mean.</param>
/// <param name="Seed">Seed of the spread, so a run replays.</param>
public sealed record RelayDelay(double DelaySeconds, double JitterSeconds, long Seed)
{
    public static readonly RelayDelay None = new(0, 0, 0);

    public bool IsNone => DelaySeconds <= 0 && JitterSeconds <= 0;
}
