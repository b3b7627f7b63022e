using System.Net;
using Sanam.Game;
using Sanam.Game.Tests.Online;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>
/// The deck list and the deck editor against the real game server, one device with a fresh account each, through a
/// relay that delays and jitters, driven as a player would: tap, drag, wait for the screen.
/// </summary>
public class DeckServerTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>
{
    private readonly LocalGameServer server = fixture.Server;

    /// <summary>A world logged in to a new account, with the connection made as the menu makes it.</summary>
    private sealed class Device : IAsyncDisposable
    {
        public required World World { get; init; }
        public required HeadlessHost Host { get; init; }
        public required DelayProxy Proxy { get; init; }
        public required LocalGameServer Server { get; init; }

        public NetworkCore Net => In(() => NetworkCore.Instance!);

        public T In<T>(Func<T> f)
        {
            using var scope = World.Enter();
            return f();
        }

        public void Until(Func<bool> done, string what, float seconds = 20)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!In(done))
            {
                Assert.True(watch.Elapsed.TotalSeconds < seconds, what + "\n" + Server.Output);
                Host.Step();
                Thread.Sleep(2);
            }
        }

        public void Load(string scene)
        {
            In(() => World.Scenes.LoadScene(scene));
            Host.Step(2);
        }

        public Vector2Like Button(string name, Func<GameObject, bool>? under = null) =>
            new(In(() => World.Objects.First(o => o.Name == name && o.ActiveInHierarchy && (under?.Invoke(o) ?? true)).GetComponent<UIRect>()!.ScreenCenter));

        public ValueTask DisposeAsync()
        {
            World.DestroyAll();
            return Proxy.DisposeAsync();
        }
    }

    public readonly record struct Vector2Like(System.Numerics.Vector2 At);

    private Device Connect()
    {
        var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(30), seed: 5);
        var world = GameBoot.CreateWorld(new BootOptions { Seed = 3 }, out _);
        world.Log.MinimumLevel = LogLevel.Info;
        var login = fixture.NewLogin();
        using (world.Enter())
        {
            PlayerPrefs.SetString(NetworkCore.ServerAddressKey, "http://127.0.0.1:" + proxy.Port);
            SavedLogin.Save(login, 1, server.MintToken(login));
        }
        var device = new Device { World = world, Host = new HeadlessHost(world, 1f / 60f), Proxy = proxy, Server = server };
        var net = NetworkCore.Spawn(world);
        device.In(() => { net.Connect(); return 0; });
        device.Until(() => NetworkCore.Instance?.myData.deck != "", "no deck in use");
        return device;
    }

    [Fact]
    public async Task The_deck_list_marks_the_deck_in_use()
    {
        await using var d = Connect();
        d.Load(DeckSelectScene.Name);
        d.Until(() => DeckSelectCore.Instance!.Rows.Count == 3, "no rows");
        var rows = d.In(() => DeckSelectCore.Instance!.Rows.ToList());
        Assert.Equal(["เด็ค 1", "เด็ค 2", "เด็ค 3"], rows.Select(r => r.txtName.Text));
        Assert.Equal([true, false, false], rows.Select(r => r.UseDeck.ActiveSelf));
        Assert.Equal([false, true, true], rows.Select(r => r.buttonUseDeck.GameObject.ActiveSelf));
    }
}
