using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Sanam.Platform;

/// <summary>How <see cref="SocketIoClient"/> connects.</summary>
public sealed class SocketIoClientOptions
{
    /// <summary>Server address, for example http://127.0.0.1:3000.</summary>
    public required Uri Address { get; init; }

    /// <summary>
    /// Off by default: a lost connection is reported once and the game decides when to connect again, so two paths
    /// (the library's retries and the game's own connect) never race for one account.
    /// </summary>
    public bool Reconnection { get; init; }

    public TimeSpan ConnectionTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// <see cref="ISocketClient"/> over a Socket.IO 4 server (Engine.IO 4, WebSocket transport). Library callbacks run on
/// network threads; each is turned into work posted to the owning world's main loop.
/// </summary>
public sealed class SocketIoClient : ISocketClient
{
    private readonly World world;
    private readonly SocketIoClientOptions options;
    private readonly Dictionary<string, Action<JsonObject>> handlers = new(StringComparer.Ordinal);
    private Connection? current;
    private bool connectAfterClose;
    private volatile bool disposed;

    public SocketIoClient(World world, SocketIoClientOptions options)
    {
        this.world = world;
        this.options = options;
    }

    public bool IsConnected => current is { IsOpen: true, IsEnded: false };

    public void On(string eventName, Action<JsonObject> handler) => handlers[eventName] = handler;

    public void Connect()
    {
        if (disposed) return;
        if (current != null)
        {
            // A connection that is closing or has ended still owes its notification to the main loop; the new one
            // starts after it, so the notifications of the two never interleave.
            if (current.Closing || current.IsEnded) connectAfterClose = true;
            return;
        }
        current = new Connection(this);
        current.Start();
    }

    public void Close()
    {
        connectAfterClose = false;
        current?.CloseAsync();
    }

    public void Emit(string eventName) => Send(eventName, null);

    public void Emit(string eventName, JsonObject payload) =>
        // Serialised now: the caller may change or reuse the object once the call returns.
        Send(eventName, JsonSerializer.SerializeToElement(payload));

    private void Send(string eventName, JsonElement? payload)
    {
        var c = current;
        if (c == null || !c.IsOpen || c.IsEnded || c.Closing)
        {
            world.Log.Info($"socket: not connected, \"{eventName}\" dropped");
            return;
        }
        c.Enqueue(eventName, payload);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current?.CloseAsync();
        current = null;
    }

    private void Deliver(string name, JsonObject data)
    {
        if (disposed) return;
        if (handlers.TryGetValue(name, out var handler)) handler(data);
    }

    private void Ended(Connection c, string name, string message)
    {
        world.Post(() =>
        {
            if (current == c) current = null;
            Deliver(name, new JsonObject { ["message"] = message });
            if (!connectAfterClose || disposed) return;
            connectAfterClose = false;
            Connect();
        });
    }

    /// <summary>One connection attempt and, once open, the connection; it ends exactly once.</summary>
    private sealed class Connection
    {
        private readonly SocketIoClient owner;
        private readonly SocketIO socket;
        private readonly Channel<(string Name, JsonElement? Payload)> outbox =
            Channel.CreateUnbounded<(string, JsonElement?)>(new UnboundedChannelOptions { SingleReader = true });
        private int ended;
        private volatile bool open;

        public Connection(SocketIoClient owner)
        {
            this.owner = owner;
            socket = new SocketIO(owner.options.Address, new SocketIOOptions
            {
                EIO = 4,
                Transport = TransportProtocol.WebSocket,
                Reconnection = owner.options.Reconnection,
                ConnectionTimeout = owner.options.ConnectionTimeout,
            });
            socket.OnConnected += (_, _) =>
            {
                // Closed while the attempt was under way: the late connection is not wanted.
                if (Volatile.Read(ref ended) != 0)
                {
                    _ = Task.Run(async () =>
                    {
                        try { await socket.DisconnectAsync().ConfigureAwait(false); }
                        catch (Exception) { /* gone already */ }
                    });
                    return;
                }
                open = true;
                _ = Task.Run(PumpAsync);
                owner.world.Post(() => owner.Deliver(SocketNotifications.Open, new JsonObject { ["message"] = "connected" }));
            };
            socket.OnDisconnected += (_, reason) => End(SocketNotifications.Close, reason ?? "");
            socket.OnError += (_, message) => End(SocketNotifications.Error, message ?? "");
            socket.OnAny((name, response) =>
            {
                if (Volatile.Read(ref ended) != 0) return;
                // A server event that borrows a notification's name must not pass for one.
                if (SocketNotifications.IsNotification(name))
                {
                    owner.world.Log.Warning($"socket: server event \"{name}\" uses a reserved name; dropped");
                    return;
                }
                var data = ReadPayload(response);
                owner.world.Post(() => owner.Deliver(name, data));
            });
        }

        public bool IsOpen => open;
        public bool IsEnded => Volatile.Read(ref ended) != 0;
        public bool Closing { get; private set; }

        public void Start() => _ = Task.Run(async () =>
        {
            try
            {
                await socket.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                End(SocketNotifications.Error, ex.Message);
            }
        });

        public void Enqueue(string name, JsonElement? payload) => outbox.Writer.TryWrite((name, payload));

        public void CloseAsync()
        {
            if (Closing) return;
            Closing = true;
            _ = Task.Run(async () =>
            {
                try
                {
                    if (socket.Connected) await socket.DisconnectAsync().ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    owner.world.Log.Info("socket: close: " + ex.Message);
                }
                End(SocketNotifications.Close, "io client disconnect");
            });
        }

        // One sender per connection: the WebSocket takes one message at a time, and the order of the game's
        // actions on the wire is the order of the match.
        private async Task PumpAsync()
        {
            try
            {
                await foreach (var (name, payload) in outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    if (payload is { } p) await socket.EmitAsync(name, p).ConfigureAwait(false);
                    else await socket.EmitAsync(name).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                End(SocketNotifications.Error, "send failed: " + ex.Message);
            }
        }

        private void End(string name, string message)
        {
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            open = false;
            outbox.Writer.TryComplete();
            owner.Ended(this, name, message);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (socket.Connected) await socket.DisconnectAsync().ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Already gone; the end has been reported.
                }
                socket.Dispose();
            });
        }

        private JsonObject ReadPayload(SocketIOResponse response)
        {
            try
            {
                if (response.Count == 0) return new JsonObject();
                var element = response.GetValue<JsonElement>(0);
                if (element.ValueKind == JsonValueKind.Object && JsonNode.Parse(element.GetRawText()) is JsonObject obj) return obj;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
            {
                owner.world.Log.Warning("socket: unreadable payload: " + ex.Message);
            }
            return new JsonObject();
        }
    }
}
