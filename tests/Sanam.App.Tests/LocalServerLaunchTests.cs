/*
 * Launches the game through GameSession against a chosen server address and judges the result from
 * its printed output, the files it leaves and plain TCP connects. Tests that want an address with
 * nobody behind it take a port from FreePort, hand it to the game and wait for the library scene
 * before they read the output or probe the port. Answers makes a single probe; Eventually repeats
 * a check where a server may need a moment to go down. The cases differ in what stands at the
 * address: nothing, a running server, a launch that cannot succeed, or a remote host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Sanam.Game;

namespace Sanam.App.Tests;

/// <summary>
/// The game brings the game server up by itself when its address is on this machine and nothing answers there, and
/// takes it down again however the game ends; everything else is used as it is, or makes the run offline with its reason.
/// </summary>
public class LocalServerLaunchTests
{
    /// <summary>
    /// Binding port 0 makes the system pick an unused port. The listener is stopped before the
    /// number is returned so that the game's server can bind it; nothing reserves the port in
    /// between.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// True only when a TCP connect completes within one second; no request is sent. A refused
    /// connect comes out of Wait as an AggregateException and counts as no answer, as does a
    /// timeout.
    /// </summary>
    private static bool Answers(string host, int port)
    {
        try
        {
            using var c = new TcpClient();
            return c.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(1)) && c.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    private static bool Eventually(Func<bool> condition, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        // One last check after the deadline, so a condition that came true during the final sleep
        // still counts, and a zero span still tests once.
        return condition();
    }

    /// <summary>This machine's first non-loopback IPv4 address, if it has one (a container may have loopback only).</summary>
    private static string? OwnAddress() => NetworkInterface.GetAllNetworkInterfaces()
        .Where(n => n.OperationalStatus == OperationalStatus.Up)
        .SelectMany(n => n.GetIPProperties().UnicastAddresses)
        .Select(a => a.Address)
        .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))?.ToString();

    public static TheoryData<string> LocalHosts()
    {
        var data = new TheoryData<string> { "127.0.0.1", "localhost" };
        // The machine's own network address must be treated as local too; without one the theory
        // runs with two hosts instead of three.
        if (OwnAddress() is { } own) data.Add(own);
        return data;
    }

    [Theory]
    [MemberData(nameof(LocalHosts))]
    public void A_local_address_where_nothing_answers_gets_a_server_that_goes_when_the_game_closes(string host)
    {
        var port = FreePort();
        using var game = GameSession.StartAt($"http://{host}:{port}", "library");
        game.WaitScene(SceneNames.Library);
        Assert.Contains($"started the local game server on port {port}", game.Output);
        // The name localhost may also resolve to the IPv6 loopback, so the probe is pinned to the
        // IPv4 one.
        var probe = host == "localhost" ? "127.0.0.1" : host;
        Assert.True(Answers(probe, port), "the started server does not answer\n" + game.Output);
        // Its data, secrets included, is where the game reads the keys from; its output is in the game's cache.
        Assert.True(File.Exists(Path.Combine(game.Folder, "server-data", "secrets.json")));
        Assert.Contains($"listening on port {port}", File.ReadAllText(Path.Combine(game.Folder, "cache", "Sanam", "server.log")));

        Assert.Equal(0, game.Quit());
        Assert.True(Eventually(() => !Answers(probe, port), TimeSpan.FromSeconds(10)), "the server outlived the game");
    }

    [Fact]
    public void A_server_that_is_already_running_is_used_and_left_running()
    {
        using var server = LocalGameServer.Start();
        using var game = GameSession.StartAt(server.Address, "library");
        game.WaitScene(SceneNames.Library);
        Assert.Contains("already running on this machine", game.Output);
        Assert.DoesNotContain("started the local game server", game.Output);
        Assert.Equal(0, game.Quit());
        // Gives a server wrongly taken down with the game time to go, so the two checks below
        // cannot pass too early.
        Thread.Sleep(500);
        Assert.False(server.HasExited);
        Assert.True(Answers("127.0.0.1", server.Port));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// A process ended by a signal is reported as 128 plus its number: 2 gives 130, 15 gives 143, 9
    /// gives 137. Signal 9 cannot be caught, so in that case the game runs no cleanup.
    /// </summary>
    [Theory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    [InlineData(9, 137)]
    public void The_started_server_stops_however_the_game_ends(int signal, int exitCode)
    {
        var port = FreePort();
        using var game = GameSession.StartAt($"http://127.0.0.1:{port}", "library");
        game.WaitScene(SceneNames.Library);
        // Proves the server was up; otherwise the last check would also pass had none ever
        // started.
        Assert.True(Answers("127.0.0.1", port));
        Assert.Equal(0, kill(game.ProcessId, signal));
        // Ctrl+C and SIGTERM close the window; a killed game leaves its server to notice on its own.
        Assert.Equal(exitCode, game.Quit());
        Assert.True(Eventually(() => !Answers("127.0.0.1", port), TimeSpan.FromSeconds(10)), $"the server outlived the game ended by signal {signal}");
    }

    /// <summary>A folder that looks like the server's, its main.js given.</summary>
    private static string FakeServer(string mainJs, bool packages = true)
    {
        var dir = Directory.CreateTempSubdirectory("sanam-fake-server").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "src"));
        File.WriteAllText(Path.Combine(dir, "src", "main.js"), mainJs);
        // Without this marker file the launch ends at the packages check, so that case can pass an
        // empty main.js.
        if (packages)
        {
            Directory.CreateDirectory(Path.Combine(dir, "node_modules"));
            File.WriteAllText(Path.Combine(dir, "node_modules", ".package-lock.json"), "{}");
        }
        return dir;
    }

    /// <summary>
    /// The first string selects the setup in the test's switch; a name without a case there would
    /// run with nothing changed.
    /// </summary>
    public static TheoryData<string, string> OfflineCases() => new()
    {
        { "asked", "offline: as asked (--offline)" },
        { "no node", "offline: Node.js was not found" },
        { "no server folder", "offline: the game server's folder was not found" },
        { "no packages", "offline: the game server's packages are not installed" },
        { "server fails", "offline: the game server stopped before it listened" },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void Without_a_server_to_reach_the_run_is_offline_and_says_why(string situation, string message)
    {
        var env = new Dictionary<string, string?>();
        var extra = new List<string>();
        switch (situation)
        {
            case "asked": extra.Add("--offline"); break;
            case "no node":
                // Only the folder of the .NET host: no node on the path.
                env["PATH"] = Path.GetDirectoryName(Environment.ProcessPath ?? Process.GetCurrentProcess().MainModule!.FileName)!;
                break;
            case "no server folder": env["SANAM_SERVER_DIR"] = Path.Combine(Path.GetTempPath(), "sanam-no-such-server"); break;
            case "no packages": env["SANAM_SERVER_DIR"] = FakeServer("", packages: false); break;
            // Exits before listening, after writing a line to stderr that must turn up in the
            // server log.
            case "server fails": env["SANAM_SERVER_DIR"] = FakeServer("console.error('cannot start'); process.exit(3);"); break;
        }
        var port = FreePort();
        using var game = GameSession.StartAt($"http://127.0.0.1:{port}", "library", env, extra.ToArray());
        game.WaitScene(SceneNames.Library);
        Assert.Contains(message, game.Output);
        // This prefix comes with the address of a server in use, as in the remote case, so an
        // offline run must not print it.
        Assert.DoesNotContain("server: ", game.Output);
        Assert.False(Answers("127.0.0.1", port));
        Assert.Equal(0, game.Quit());
        if (situation == "server fails")
            Assert.Contains("cannot start", File.ReadAllText(Path.Combine(game.Folder, "cache", "Sanam", "server.log")));
    }

    [Fact]
    public void A_remote_address_is_used_as_it_is()
    {
        // A documentation address (never routed): the game must not try to start anything for it.
        using var game = GameSession.StartAt("http://192.0.2.10:3000", "library");
        game.WaitScene(SceneNames.Library);
        Assert.Contains("server: http://192.0.2.10:3000 (remote)", game.Output);
        Assert.Equal(0, game.Quit());
    }
}
