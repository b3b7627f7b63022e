/*
 * Tests a relay that delays traffic between a client and a loopback server. The client writes
 * numbered chunks through the proxy to an echo server, reads until the same amount has come back,
 * and compares the bytes in order. It then closes its sending side and follows that end through
 * the proxy to the server and back. A second test checks the targets the proxy refuses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Net;

public class DelayProxyTests
{
    /// <summary>A loopback server that echoes every connection and records when each one ended.</summary>
    private sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which EndPoint reports once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Continuations run elsewhere, so a waiting test does not resume inside the echo loop.
        /// </summary>
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public EchoServer()
        {
            listener.Start();
            // Runs unobserved and serves one accepted connection. If it failed, Ended would stay
            // open and the waiting test would run into its timeout.
            _ = Task.Run(async () =>
            {
                using var c = await listener.AcceptTcpClientAsync();
                var s = c.GetStream();
                var buf = new byte[4096];
                int n;
                while ((n = await s.ReadAsync(buf)) > 0) await s.WriteAsync(buf.AsMemory(0, n));
                Ended.TrySetResult();
            });
        }

        public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;
        public void Dispose() => listener.Stop();
    }

    [Fact]
    public async Task Bytes_arrive_late_in_their_order_and_an_end_passes_through()
    {
        using var echo = new EchoServer();
        await using var proxy = new DelayProxy(echo.EndPoint, TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(30), seed: 5);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, proxy.Port);
        var stream = client.GetStream();
        var sent = new List<byte>();
        var watch = Stopwatch.StartNew();
        // Writes spread over time so jitter would reorder them if the proxy let a chunk overtake another.
        for (var i = 0; i < 60; i++)
        {
            // Chunks are 1 to 7 bytes long and carry running values, so chunk 8 is 56, 57. Values
            // past 255 wrap around.
            var chunk = Enumerable.Range(0, 1 + i % 7).Select(k => (byte)(i * 7 + k)).ToArray();
            sent.AddRange(chunk);
            await stream.WriteAsync(chunk);
            await Task.Delay(2);
        }
        var received = new List<byte>();
        var buf = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // TCP keeps no chunk borders, so one read may return part of a chunk or several; only the
        // total tells when to stop.
        while (received.Count < sent.Count)
        {
            var n = await stream.ReadAsync(buf, timeout.Token);
            Assert.NotEqual(0, n);
            if (received.Count == 0) Assert.True(watch.ElapsedMilliseconds >= 80, "the first echo came back after " + watch.ElapsedMilliseconds + " ms");
            received.AddRange(buf.AsSpan(0, n).ToArray());
        }
        Assert.Equal(sent, received);
        // Closes the sending direction only, so the client can still read the end that comes back
        // once the server has closed.
        client.Client.Shutdown(SocketShutdown.Send);
        await echo.Ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, await stream.ReadAsync(buf, timeout.Token));
    }

    [Fact]
    public void Only_loopback_targets_are_relayed()
    {
        // The constructor itself throws, so there is no proxy to dispose.
        Assert.Throws<ArgumentException>(() => new DelayProxy(new IPEndPoint(IPAddress.Parse("10.0.0.1"), 80), TimeSpan.Zero, TimeSpan.Zero));
    }
}
