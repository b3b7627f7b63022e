using System.Diagnostics;
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Asks the game server for the log of a finished match: signs in with the saved login, sends "getreplay" and waits
/// for "replay". The server hands a log only to one of the match's two players.
/// </summary>
public static class ReplayFetch
{
    public sealed record Result(ReplayLog? Log, string Problem);

    /// <summary>Steps <paramref name="world"/> (no scene needed) until the answer comes or <paramref name="timeout"/> passes.</summary>
    public static Result Run(World world, string address, string loginId, int loginType, string token, int matchId, TimeSpan timeout)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return new Result(null, "not a server address: " + address);
        Result? answer = null;
        var retries = 0;
        using var socket = new SocketIoClient(world, new SocketIoClientOptions { Address = uri });
        var ask = new JsonObject { ["match_id"] = matchId };
        socket.On(SocketNotifications.Open, _ =>
        {
            var login = new JsonObject { ["playerref_id"] = loginId, ["playerref_id_type"] = loginType };
            if (token.Length > 0) login["playerref_token"] = token;
            socket.Emit("getplayerdata", login);
        });
        socket.On(SocketNotifications.Error, e => answer ??= new Result(null, "cannot reach the server at " + address + ": " + WireText.Stripped(e, "message")));
        socket.On(SocketNotifications.Close, _ => answer ??= new Result(null, "the server closed the connection"));
        socket.On("getplayerdata", _ => socket.Emit("getreplay", ask));
        socket.On("replay", e =>
        {
            if (WireText.Int(e, "match_id") != matchId) return;
            if (e["error"] is JsonValue)
            {
                // A match that has just ended may not have all its actions on the server's disk yet.
                if (e["retry"] is JsonValue r && r.GetValue<bool>() && retries++ < 10)
                {
                    Task.Delay(300).ContinueWith(_ => world.Post(() => socket.Emit("getreplay", ask)));
                    return;
                }
                answer = new Result(null, "the server refused: " + WireText.Stripped(e, "error"));
                return;
            }
            if (e["log"] is not JsonObject log)
            {
                answer = new Result(null, "the server's answer holds no log");
                return;
            }
            var parsed = ReplayLog.Parse(log.ToJsonString(), out var problem);
            answer = parsed == null ? new Result(null, "the server's log cannot be read: " + problem) : new Result(parsed, "");
        });
        socket.Connect();
        var watch = Stopwatch.StartNew();
        while (answer == null)
        {
            if (watch.Elapsed > timeout) return new Result(null, "no answer from the server within " + timeout.TotalSeconds + " s");
            world.Step(1f / 60f);
            Thread.Sleep(5);
        }
        return answer;
    }
}
