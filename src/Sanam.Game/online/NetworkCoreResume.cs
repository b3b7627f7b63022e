using System.Text.Json.Nodes;
using Sanam.Platform;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Sanam.Game;

/// <summary>
/// Getting back into a running match. A connection lost in the middle of a match is connected again with a growing
/// wait between attempts; once logged in again the device asks the server to resume from the relayed actions it holds,
/// takes the ones it missed through its normal receive path, and sends again what the server never got from it.
/// A game started afresh is told at login that its account has a running match and rebuilds it from the whole log.
/// </summary>
/// <remarks>
/// Actions sent while away are resent after the resume rather than made idempotent by an index: the server relays
/// every action it takes and has no IDs to drop copies by, but it counts the actions it took from each side, so the
/// device resends exactly those after that count, in order. None is lost (an emit while away is dropped by the socket,
/// but the action stays in <see cref="sentActions"/>) and none is doubled (the count covers everything that arrived).
///
/// The clocks of the rules run on the device whose player they time (the cast clock, an effect's target prompt) and
/// reach the board only as actions that device sends through the server; the other device never runs them. So the
/// device that lost its connection holds its own clocks from the loss to the resume, and both boards stay identical
/// whatever the wait, because what the clocks decide still arrives as relayed actions in the server's one order. The
/// server's idle forfeit stands still while a side is away.
/// </remarks>
public partial class NetworkCore
{
    public const string ReconnectingText = "การเชื่อมต่อหลุด กำลังเชื่อมต่อใหม่…";
    public const string OpponentAwayText = "คู่ต่อสู้หลุดการเชื่อมต่อ กำลังรอให้กลับมา…";

    /// <summary>Wall seconds of trying to get back in before the match is given up on this device.</summary>
    public double ReconnectGiveUpSeconds = 60;

    /// <summary>First and longest wait (game seconds) between two connection attempts.</summary>
    public float ReconnectFirstWait = 0.25f;

    public float ReconnectLongestWait = 4f;

    /// <summary>Relayed actions of the current match this device has received (queued or processed).</summary>
    public int relayedReceived;

    /// <summary>Every action text this device sent in the current match, in order.</summary>
    public readonly List<string> sentActions = new();

    /// <summary>The connection was lost in a match and is being connected again.</summary>
    public bool reconnecting;

    /// <summary>"matching" sent and neither "match" nor "cancelmatching" back yet: a lost connection queues again.</summary>
    private bool waitingForMatch;

    public bool WaitingForMatch => waitingForMatch;

    /// <summary>"match" came from the queue and "gamestart" not yet: a lost connection queues again too.</summary>
    private bool waitingForStart;

    /// <summary>A running match of the account found at login, to go back into (0: none).</summary>
    public int resumeMatchId;

    /// <summary>The side that the server reported away (0: both are here).</summary>
    public int opponentAwaySide;

    /// <summary>Times this device got back into its match, and actions it sent again after a resume (statistics).</summary>
    public int resumes;

    public int resentActions;

    private int resumeHashFloor;
    private JsonObject? unsentGameEnd;
    private long reconnectSince;
    private float reconnectWait;

    public const string WatchingText = "กำลังชมการแข่งขัน";

    /// <summary>The notice the match screen shows about the connection ("" for none).</summary>
    public string MatchNotice => reconnecting ? ReconnectingText : opponentAwaySide != 0 ? OpponentAwayText : "";

    /// <summary>The end of a watched match in words: who won.</summary>
    public static string WatchedEndText(int defeatedSide) =>
        "การแข่งขันจบแล้ว ฝ่ายที่ " + (defeatedSide == 1 ? "2" : "1") + " ชนะ · กด Esc เพื่อออก";

    private bool MatchRunning => matchId != 0 && !watching && GameCorePlay.Instance is { endGameShown: false, OnlinePlay: true };

    private void RegisterResumeHandlers(ISocketClient s)
    {
        s.On("resume", OnResume);
        s.On("matchrunning", OnMatchRunning);
        s.On("opponentaway", e => opponentAwaySide = WireText.Int(e, "side") ?? 0);
        s.On("opponentback", _ => opponentAwaySide = 0);
    }

    private void ResetMatchTrail()
    {
        relayedReceived = 0;
        watching = false;
        sentActions.Clear();
        unsentGameEnd = null;
        opponentAwaySide = 0;
        resumeHashFloor = 0;
    }

    private void MatchOver()
    {
        unsentGameEnd = null;
        opponentAwaySide = 0;
        resumeMatchId = 0;
        if (reconnecting) StopReconnecting();
    }

    private void BeginReconnect()
    {
        if (!reconnecting)
        {
            reconnecting = true;
            reconnectSince = Stopwatch.GetTimestamp();
            reconnectWait = ReconnectFirstWait;
            HoldClocks(true);
            Debug.LogWarning(MatchRunning ? "connection lost in match " + matchId + ": connecting again" : "connection lost while waiting for a match: connecting again");
        }
        if (Stopwatch.GetElapsedTime(reconnectSince).TotalSeconds > ReconnectGiveUpSeconds)
        {
            GiveUp();
            return;
        }
        var wait = reconnectWait;
        reconnectWait = Math.Min(reconnectWait * 2, ReconnectLongestWait);
        Invoke(() =>
        {
            if (reconnecting && socket is { IsConnected: false }) socket.Connect();
        }, wait);
    }

    private void StopReconnecting()
    {
        reconnecting = false;
        HoldClocks(false);
    }

    private void GiveUp()
    {
        StopReconnecting();
        resumeMatchId = 0;
        ShowPopUp(LostConnectionText, backToLogin: true);
    }

    private static void HoldClocks(bool on)
    {
        if (GameCorePlay.Instance?.myPlayer is { } me) me.clockHeld = on;
        if (TargetCore.Instance is { } target) target.clockHeld = on;
    }

    private void SendResume(int index)
    {
        var id = reconnecting ? matchId : resumeMatchId;
        if (id == 0) return;
        Emit("resume", new JsonObject { ["match_id"] = id, ["index"] = index });
    }

    /// <summary>"matchrunning" after a login: a game without that match on screen goes straight back into it.</summary>
    public void OnMatchRunning(JsonObject e)
    {
        if (reconnecting || MatchRunning || WireText.Int(e, "match_id") is not { } id) return;
        resumeMatchId = id;
        OnlinePlay = true;
        OnMatch(e);
    }

    /// <summary>The relayed action texts of a resume or watch answer, in relay order (anything but a text is skipped).</summary>
    private static List<string> ActionTexts(JsonObject e)
    {
        var actions = new List<string>();
        if (e["actions"] is JsonArray list)
            foreach (var a in list)
                if (a?.GetValueKind() == System.Text.Json.JsonValueKind.String) actions.Add(a.GetValue<string>());
        return actions;
    }

    public void OnResume(JsonObject e)
    {
        var fresh = !reconnecting;
        if (e["ok"]?.GetValueKind() != System.Text.Json.JsonValueKind.True)
        {
            Debug.LogWarning("resume refused: " + WireText.Stripped(e, "reason"));
            if (fresh && resumeMatchId == 0) return;
            resumeMatchId = 0;
            if (reconnecting) StopReconnecting();
            if (fresh) World.Scenes.LoadScene("menu");
            else ShowPopUp(LostConnectionText, backToLogin: true);
            return;
        }
        var actions = ActionTexts(e);
        var received = WireText.Int(e, "received") ?? 0;
        var hashIndex = WireText.Int(e, "hash_index") ?? 0;
        resumes++;
        if (fresh)
        {
            if (resumeMatchId == 0 || WireText.Int(e, "side") is not { } side) return;
            resumeMatchId = 0;
            stateHashes.Clear();
            desyncIndex = 0;
            matchId = WireText.Int(e, "match_id") ?? 0;
            ResetMatchTrail();
            resumeHashFloor = hashIndex;
            AttachQueue();
            relayedReceived = actions.Count;
            OnlineMatchBridge.OnGameResume(side, WireText.Stripped(e, "deck1"), WireText.Stripped(e, "deck2"), actions);
            return;
        }
        StopReconnecting();
        foreach (var a in actions)
        {
            relayedReceived++;
            OnlineMatchBridge.OnGameAction(a);
        }
        for (var i = Math.Max(0, received); i < sentActions.Count; i++)
        {
            if (JsonNode.Parse(sentActions[i]) is not JsonObject payload) continue;
            resentActions++;
            Emit("gameaction", payload);
        }
        for (var i = hashIndex; i < stateHashes.Count; i++)
            Emit("statehash", new JsonObject { ["index"] = i + 1, ["hash"] = stateHashes[i].ToString("x16") });
        if (unsentGameEnd != null) Emit("gameend", (JsonObject)unsentGameEnd.DeepClone());
        Debug.Log($"back in match {matchId}: {actions.Count} missed, {Math.Max(0, sentActions.Count - received)} sent again");
    }
}
