using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>
/// A socket the test drives: what the game emits is recorded, and raised events reach their handlers on the world's
/// main loop at the next frame start, as the real client delivers them.
/// </summary>
public sealed class FakeSocket(World world) : ISocketClient
{
    private readonly Dictionary<string, Action<JsonObject>> handlers = new();

    public List<(string Name, JsonObject? Payload)> Sent { get; } = new();
    public int Connects { get; private set; }
    public int Closes { get; private set; }
    public bool IsConnected { get; set; }

    public void Connect() => Connects++;

    public void Close()
    {
        Closes++;
        IsConnected = false;
    }

    public void Emit(string eventName) => Sent.Add((eventName, null));

    public void Emit(string eventName, JsonObject payload) => Sent.Add((eventName, (JsonObject)payload.DeepClone()));

    public void On(string eventName, Action<JsonObject> handler) => handlers[eventName] = handler;

    public void Dispose() { }

    /// <summary>A server event or notification, delivered at the next frame.</summary>
    public void Raise(string name, JsonObject? data = null) =>
        world.Post(() =>
        {
            if (handlers.TryGetValue(name, out var h)) h(data ?? new JsonObject());
        });

    public void Raise(string name, string json) => Raise(name, (JsonObject)JsonNode.Parse(json)!);

    public List<JsonObject?> SentOf(string name) => Sent.Where(s => s.Name == name).Select(s => s.Payload).ToList();
}

/// <summary>A world with the game's scenes and a connection object over a <see cref="FakeSocket"/>.</summary>
public sealed class NetworkFixture
{
    public NetworkFixture(IEnumerable<CardDataBaseCore.CardDataBase>? cards = null, long seed = 1)
    {
        var list = (cards ?? SceneFixture.Cards(12)).ToList();
        Scene = new SceneFixture(list, seed: seed);
        World.SetService(new PlaySceneSettings { Records = list, NotInDeckCardID = [] });
        // Later copies of the connection object (a scene that holds one) remove themselves; the first one's socket is the one in use.
        World.SetService(new NetworkSettings
        {
            CreateSocket = (w, _) =>
            {
                var socket = new FakeSocket(w);
                first ??= socket;
                return socket;
            },
        });
        World.SetService<IConnectionPopUp>(PopUps);
        Core = NetworkCore.Spawn(World);
        Step();
    }

    public SceneFixture Scene { get; }
    public World World => Scene.World;
    private FakeSocket? first;

    public FakeSocket Socket => first!;
    public NetworkCore Core { get; }
    public PopUps PopUps { get; } = new();

    public void Step(int frames = 1) => Scene.Host.Step(frames);

    public void StepSeconds(float s) => Scene.Host.StepSeconds(s);

    public T In<T>(Func<T> f)
    {
        using var scope = World.Enter();
        return f();
    }

    public void In(Action f)
    {
        using var scope = World.Enter();
        f();
    }

    /// <summary>Connected, with one frame run so the connected state did its work.</summary>
    public void Open()
    {
        Socket.IsConnected = true;
        Socket.Raise("open");
        Step();
    }
}

public sealed class PopUps : IConnectionPopUp
{
    public List<string> BackToLogin { get; } = new();
    public List<string> ZeroChoice { get; } = new();
    public void ShowBackToLogin(string text) => BackToLogin.Add(text);
    public void ShowZeroChoice(string text) => ZeroChoice.Add(text);
}
