using System.Net;
using Sanam.Game;
using Sanam.Game.Tests.Online;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>The logins the sign-in screen saves, against the real game server behind a link that delays and jitters.</summary>
public class LoginServerTests(GameServerFixture fixture) : IClassFixture<GameServerFixture>
{
    private readonly LocalGameServer server = fixture.Server;

    [Fact]
    public async Task A_facebook_sign_in_saves_a_login_the_server_accepts_and_the_menu_connection_loads_that_player()
    {
        await using var proxy = new DelayProxy(new IPEndPoint(IPAddress.Loopback, server.Port), TimeSpan.FromMilliseconds(40),
            TimeSpan.FromMilliseconds(30), seed: 5);
        using var fx = new LoginFixture(tokenKey: server.TokenKey, socket: (w, address) => new SocketIoClient(w,
            new SocketIoClientOptions { Address = new Uri(address) }));
        // Stored before the login scene opens, so that the connection goes through the proxy and
        // not straight to the server's port.
        fx.Set(NetworkCore.ServerAddressKey, "http://127.0.0.1:" + proxy.Port);
        fx.Open(SceneNames.Login);
        fx.Tap("ButtonFacebook");
        var name = fixture.NewLogin();
        fx.Type("inputName", name);
        fx.Tap("ButtonOK");
        Assert.Equal(SceneNames.Menu, fx.Scene);

        // What the menu does when it starts.
        var net = fx.In(() => NetworkCore.Instance)!;
        fx.In(() => net.Connect());
        Assert.True(RunUntil(fx, () => net.myData.player_id != "", TimeSpan.FromSeconds(20)), "no player: " + server.Output);
        // The server's player reference must equal the id derived from the typed name, which ties
        // the loaded account to this sign-in.
        Assert.Equal(DesktopFacebookLogin.UserIdOf(name), net.myData.playerRefID);
        Assert.Equal(300, net.myData.gold);
        Assert.Equal(0, fx.World.Log.ErrorCount);
        fx.In(() => net.Disconnect());
    }

    // The server answers in wall time; frames are stepped until it has.
    private static bool RunUntil(LoginFixture fx, Func<bool> done, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested inside the world and before the clock, so one that already holds
        // succeeds without a frame. The short sleep leaves the server time to work.
        while (!fx.In(done))
        {
            if (watch.Elapsed > timeout) return false;
            fx.Host.Step();
            Thread.Sleep(5);
        }
        return true;
    }
}
