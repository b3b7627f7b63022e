using System.Text.Json;
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Watching a running match of other players: the list of live matches, then one of them from its start and its log
/// so far, after which the relayed actions keep coming as for a player. The watching device plays no side: nothing
/// it could send changes the match, and it reports no board hashes.
/// </summary>
public partial class NetworkCore
{
    /// <summary>One running match of the server's list.</summary>
    public sealed record LiveMatch(int MatchId, int Turns, int Actions, bool Mine);

    /// <summary>The live matches of the server's last list.</summary>
    public readonly List<LiveMatch> liveMatches = new();

    /// <summary>Raised after each list of live matches has been stored.</summary>
    public event Action? LiveMatchesReceived;

    /// <summary>The match asked to be watched, until the server answers (0: none).</summary>
    public int watchMatchId;

    /// <summary>The match on screen is watched, not played.</summary>
    public bool watching;

    private void RegisterWatchHandlers(ISocketClient s)
    {
        s.On("livematches", OnLiveMatches);
        s.On("spectate", OnSpectate);
    }

    public void SendLiveMatches() => Emit("livematches");

    public void OnLiveMatches(JsonObject e)
    {
        liveMatches.Clear();
        if (e["matches"] is JsonArray list)
        {
            foreach (var m in list)
            {
                if (m is not JsonObject o || WireText.Int(o, "match_id") is not { } id) continue;
                var mine = o["players"]?.GetValueKind() == JsonValueKind.True;
                liveMatches.Add(new LiveMatch(id, WireText.Int(o, "turns") ?? 0, WireText.Int(o, "actions") ?? 0, mine));
            }
        }
        LiveMatchesReceived?.Invoke();
    }

    /// <summary>Opens the match scene to watch that match; the scene asks the server for it once it is built.</summary>
    public void Watch(int id)
    {
        watchMatchId = id;
        OnlinePlay = true;
        LoadMatch(GameCorePlay.PlayerMode.Player_Player);
    }

    /// <summary>Leaves the watched match (the server stops relaying it here).</summary>
    public void StopWatching()
    {
        if (watching || watchMatchId != 0) Emit("unspectate");
        watching = false;
        watchMatchId = 0;
    }

    public void OnSpectate(JsonObject e)
    {
        if (watchMatchId == 0) return;
        if (e["ok"]?.GetValueKind() != JsonValueKind.True)
        {
            Debug.LogWarning("watching refused: " + WireText.Stripped(e, "reason"));
            watchMatchId = 0;
            World.Scenes.LoadScene(WatchScene.Name);
            return;
        }
        var actions = ActionTexts(e);
        stateHashes.Clear();
        desyncIndex = 0;
        matchId = WireText.Int(e, "match_id") ?? 0;
        ResetMatchTrail();
        watching = true;
        watchMatchId = 0;
        AttachQueue();
        relayedReceived = actions.Count;
        OnlineMatchBridge.OnGameWatch(WireText.Stripped(e, "deck1"), WireText.Stripped(e, "deck2"), actions);
    }
}
