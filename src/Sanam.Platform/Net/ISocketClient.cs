using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>
/// A Socket.IO connection seen from the main loop: named events with one JSON object as payload (or none), and the
/// three connection notifications <see cref="SocketNotifications.Open"/>, <see cref="SocketNotifications.Error"/>
/// and <see cref="SocketNotifications.Close"/>.
/// </summary>
/// <remarks>
/// Contract:
/// <list type="bullet">
/// <item>Every handler runs on the main loop of the owning world (queued with <see cref="World.Post"/>), never on a
/// network thread, in the order the events arrived.</item>
/// <item>One handler per event name; registering a name again replaces its handler. A received event without a handler
/// is dropped.</item>
/// <item>A received payload that is not a JSON object reaches its handler as an empty object. Notifications carry
/// {"message": text}.</item>
/// <item>"open" is reported once each time a connection is established; each connection (or failed attempt) ends
/// with exactly one "error" or "close": an attempt that fails reports "error", a connection that ends (closed by
/// either side or lost) reports "close".</item>
/// <item>Emits keep their order on the wire. An emit while not connected is dropped with a log line.</item>
/// </list>
/// </remarks>
public interface ISocketClient : IDisposable
{
    /// <summary>Starts connecting unless connected or already connecting.</summary>
    void Connect();

    /// <summary>Closes the connection (or the attempt in progress); its "close" follows on the main loop.</summary>
    void Close();

    bool IsConnected { get; }

    void Emit(string eventName);

    void Emit(string eventName, JsonObject payload);

    void On(string eventName, Action<JsonObject> handler);
}

/// <summary>Names of the connection notifications.</summary>
public static class SocketNotifications
{
    public const string Open = "open";
    public const string Error = "error";
    public const string Close = "close";

    public static bool IsNotification(string name) => name is Open or Error or Close;
}
