using System.Diagnostics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// One headless device of online play through a real game server: a world with its own stored settings (server
/// address, saved login with its token), the lobby scene with the connection, and the unattended player.
/// </summary>
public sealed class ServerDevice
{
    private ServerDevice(World world, OnlineAutoPlayer player)
    {
        World = world;
        Player = player;
    }

    public World World { get; }
    public OnlineAutoPlayer Player { get; }
    public NetworkCore? Net
    {
        get
        {
            using var scope = World.Enter();
            return NetworkCore.Instance;
        }
    }

    public GameCorePlay? Game
    {
        get
        {
            using var scope = World.Enter();
            return GameCorePlay.Instance;
        }
    }

    /// <param name="address">Where the device connects (the server, or a proxy before it).</param>
    /// <param name="loginId">The account's login ID (login type 1).</param>
    /// <param name="token">A login token for that ID.</param>
    /// <param name="seed">Seed of the device's random source.</param>
    /// <param name="matches">Matches the device asks for (0: forever).</param>
    /// <param name="configure">Changes to the world before the lobby opens (log level, services).</param>
    public static ServerDevice Create(string address, string loginId, string token, long seed, int matches = 1,
        string? cataloguePath = null, Action<World>? configure = null)
    {
        var world = GameBoot.CreateWorld(new BootOptions { Seed = seed, CataloguePath = cataloguePath }, out _);
        OnlineLobbyScene.StandInForMenu(world.Scenes);
        configure?.Invoke(world);
        OnlineAutoPlayer player;
        using (world.Enter())
        {
            PlayerPrefs.SetString(NetworkCore.ServerAddressKey, address);
            SavedLogin.Save(loginId, 1, token);
            player = new GameObject("OnlineAutoPlayer").AddComponent<OnlineAutoPlayer>();
            player.MaxMatches = matches;
            player.AIPlayTime = 0.5f;
        }
        world.Scenes.LoadImmediate(OnlineLobbyScene.Name);
        return new ServerDevice(world, player);
    }

    /// <summary>
    /// Steps the devices together, each frame <paramref name="frameTime"/> of game time, paced so game time runs at
    /// most <paramref name="ratio"/> times wall time (the server's time-outs and rate limits run on wall time), until
    /// <paramref name="done"/> holds or <paramref name="wallTimeout"/> passes. False on the time-out.
    /// </summary>
    public static bool RunUntil(IReadOnlyList<ServerDevice> devices, Func<bool> done, float frameTime, double ratio,
        TimeSpan wallTimeout, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        var pace = new Pace(ratio);
        while (!done())
        {
            if (watch.Elapsed > wallTimeout || cancel.IsCancellationRequested) return false;
            foreach (var d in devices) d.Step(frameTime);
            pace.Wait(frameTime);
        }
        return true;
    }

    /// <summary>Check the board's bookkeeping, the mana paid and the casts after every relayed action.</summary>
    public bool Check { get; set; }

    /// <summary>Problems the checks found, and the first of them in words.</summary>
    public int Violations => earlier + (checker?.Violations ?? 0);

    public List<string> Notes { get; } = new();

    private ActionCore? observed;
    private MatchChecker? checker;
    private int earlier;

    // A match scene is built when the server pairs the device, and its first relayed action comes at least one frame
    // after that, so looking for a new queue before every frame sees every action.
    private void Observe()
    {
        if (!Check) return;
        using var scope = World.Enter();
        var queue = ActionCore.Instance;
        var game = GameCorePlay.Instance;
        if (queue == null || game == null || queue == observed) return;
        observed = queue;
        earlier = Violations;
        var matchChecker = checker = new MatchChecker();
        queue.ActionProcessed += (text, action) => matchChecker.Check(game, text, action, Notes);
    }

    /// <summary>One frame of the device, its checks first.</summary>
    public void Step(float frameTime)
    {
        Observe();
        World.Step(frameTime);
    }

    /// <summary>Holds game time to at most a ratio of wall time (0: no pacing).</summary>
    public sealed class Pace(double ratio)
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private double gameTime;

        public void Wait(double frameTime)
        {
            gameTime += frameTime;
            if (ratio <= 0) return;
            var ahead = gameTime / ratio - watch.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    public void Close()
    {
        World.DestroyAll();
    }
}
