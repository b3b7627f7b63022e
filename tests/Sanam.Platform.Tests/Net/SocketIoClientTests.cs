/*
 * Drives a socket client at a loopback port that nothing listens on and records the events it
 * raises. The client connects twice and emits once while down, then the test steps the world by
 * hand until an event arrives or a deadline passes. Events have to surface inside those steps, on
 * the stepping thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Net;

public class SocketIoClientTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. Stopping the listener closes it again, so a
        // later connect finds nobody there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_failed_attempt_reports_one_error_on_the_main_loop_and_emits_while_down_are_dropped()
    {
        var world = new World();
        var client = new SocketIoClient(world, new SocketIoClientOptions
        {
            Address = new Uri("http://127.0.0.1:" + FreePort()),
            ConnectionTimeout = TimeSpan.FromSeconds(2),
        });
        var seen = new List<(string Name, int Thread)>();
        foreach (var name in new[] { "open", "error", "close" })
            client.On(name, _ => seen.Add((name, Environment.CurrentManagedThreadId)));
        client.Connect();
        // The second call while the first attempt is running must not lead to a second error.
        client.Connect();
        client.Emit("version", new JsonObject());
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (seen.Count == 0 && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            Thread.Sleep(10);
        }
        // Time for a second report, which must not come.
        for (var i = 0; i < 50; i++)
        {
            world.Step(1f / 60f);
            Thread.Sleep(10);
        }
        Assert.Equal(["error"], seen.Select(s => s.Name));
        Assert.Equal(Environment.CurrentManagedThreadId, seen[0].Thread);
        Assert.False(client.IsConnected);
        Assert.True(world.Log.Contains("\"version\" dropped"));
        client.Dispose();
    }
}
