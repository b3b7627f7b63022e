using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Sanam.Platform;

/// <summary>
/// A TCP relay on the loopback that holds every chunk of bytes for a delay plus a random jitter before passing it on,
/// in both directions, so two clients of one server see each other late and unevenly. The byte order of each
/// direction is kept (a chunk never overtakes the one before it), as a real network keeps it for one connection.
/// </summary>
public sealed class DelayProxy : IAsyncDisposable, IDisposable
{
    private readonly TcpListener listener;
    private readonly IPEndPoint target;
    private readonly TimeSpan delay;
    private readonly TimeSpan jitter;
    private readonly CancellationTokenSource stop = new();
    private readonly Random random;
    private readonly object randomGate = new();
    private readonly List<Task> tasks = new();
    private readonly List<CancellationTokenSource> links = new();
    private readonly Task acceptLoop;

    /// <param name="target">Where connections are relayed (a loopback address).</param>
    /// <param name="delay">Time every chunk is held.</param>
    /// <param name="jitter">Upper bound of the random extra hold of each chunk.</param>
    /// <param name="seed">Seed of the jitter.</param>
    public DelayProxy(IPEndPoint target, TimeSpan delay, TimeSpan jitter, int seed = 1)
    {
        if (!IPAddress.IsLoopback(target.Address)) throw new ArgumentException("the proxy relays to the loopback only", nameof(target));
        this.target = target;
        this.delay = delay;
        this.jitter = jitter;
        random = new Random(seed);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>The loopback port clients connect to.</summary>
    public int Port { get; }

    /// <summary>Chunks relayed so far (both directions).</summary>
    public long Chunks => Interlocked.Read(ref chunks);

    private long chunks;

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            lock (tasks) tasks.Add(Task.Run(() => RelayAsync(client)));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var upstream = new TcpClient();
        client.NoDelay = true;
        upstream.NoDelay = true;
        try
        {
            await upstream.ConnectAsync(target, stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
            return;
        }
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        lock (links) links.Add(link);
        var up = PumpAsync(client.GetStream(), upstream, link.Token);
        var down = PumpAsync(upstream.GetStream(), client, link.Token);
        // When one side ends, the other direction drains what it holds, then both are closed.
        await Task.WhenAny(up, down).ConfigureAwait(false);
        await Task.WhenAny(Task.WhenAll(up, down), Task.Delay(delay + jitter + TimeSpan.FromSeconds(1))).ConfigureAwait(false);
        link.Cancel();
        await Task.WhenAll(up, down).ConfigureAwait(false);
        lock (links) links.Remove(link);
    }

    /// <summary>
    /// Cuts every connection relayed now, as a lost network would: what is held is thrown away and both ends see their
    /// connection end. New connections are relayed as before.
    /// </summary>
    public void CutAll()
    {
        CancellationTokenSource[] now;
        lock (links) now = links.ToArray();
        foreach (var l in now)
        {
            try
            {
                l.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // That connection had ended already.
            }
        }
    }

    private TimeSpan Hold()
    {
        if (jitter <= TimeSpan.Zero) return delay;
        lock (randomGate) return delay + jitter * random.NextDouble();
    }

    private async Task PumpAsync(NetworkStream from, TcpClient to, CancellationToken cancel)
    {
        var held = Channel.CreateUnbounded<(long Due, byte[] Bytes)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var writer = Task.Run(async () =>
        {
            var output = to.GetStream();
            try
            {
                await foreach (var (due, bytes) in held.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                {
                    var wait = due - clock.ElapsedMilliseconds;
                    if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), cancel).ConfigureAwait(false);
                    await output.WriteAsync(bytes, cancel).ConfigureAwait(false);
                    Interlocked.Increment(ref chunks);
                }
                to.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The connection is going away.
            }
        }, CancellationToken.None);
        var buffer = new byte[16 * 1024];
        long lastDue = 0;
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, cancel).ConfigureAwait(false);
                if (n == 0) break;
                var due = Math.Max(lastDue, clock.ElapsedMilliseconds + (long)Hold().TotalMilliseconds);
                lastDue = due;
                held.Writer.TryWrite((due, buffer[..n]));
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Reported to the other side as the end of this direction.
        }
        held.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        await acceptLoop.ConfigureAwait(false);
        Task[] running;
        lock (tasks) running = tasks.ToArray();
        await Task.WhenAll(running).ConfigureAwait(false);
        stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
