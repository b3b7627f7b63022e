using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// An in-memory stand-in for the server's relay of one online match: it pairs two devices (worlds), starts the match
/// when both are ready, echoes every action to both devices in one order, passes effect-count questions and answers
/// to the other device, and announces the end. Deliveries run on each world's main loop at its next frame start.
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
    public RelayClient Connect(World world, bool isAI = true)
    {
        lock (gate)
        {
            if (clients.Count >= 2) throw new InvalidOperationException("a relayed match has two devices");
            var client = new RelayClient(this, world, clients.Count + 1, isAI);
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
                x.World.Post(() => OnlineMatchBridge.OnGameStart(side, Deck1, Deck2));
            }
        }
    }

    internal void GameAction(string action)
    {
        lock (gate)
        {
            if (ended) return;
            Relayed.Add(action);
            foreach (var x in clients) x.World.Post(() => OnlineMatchBridge.OnGameAction(action));
        }
    }

    internal void PlayerDone(RelayClient from, int side, int number)
    {
        lock (gate) Other(from)?.World.Post(() => OnlineMatchBridge.OnPlayerDoneProcessEffect(side, number));
    }

    internal void RequestNumber(RelayClient from)
    {
        lock (gate) Other(from)?.World.Post(OnlineMatchBridge.OnRequestNumberOfEffect);
    }

    internal void GameEnd(int side)
    {
        lock (gate)
        {
            if (ended) return;
            ended = true;
            DefeatedSide = side;
            foreach (var x in clients) x.World.Post(() => OnlineMatchBridge.OnGameEnd(side));
        }
    }
}

/// <summary>One device's connection to a <see cref="MatchRelay"/>, in AI online mode by default.</summary>
public sealed class RelayClient : IMatchOnlineClient
{
    private readonly MatchRelay relay;

    internal RelayClient(MatchRelay relay, World world, int side, bool isAI)
    {
        this.relay = relay;
        World = world;
        Side = side;
        this.isAI = isAI;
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
