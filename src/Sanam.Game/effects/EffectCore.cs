/*
 * Carries trigger events and named effect calls to two PlayerEffect queues and steps the effects
 * that are under way. An event arrives as JSON text or as a struct, and each queue then picks the
 * effects that trigger at its own side. A local queue starts one effect at a time and waits for
 * that effect's state to return to None, while EffectCore.Update advances the effects registered
 * through Wake. The queue of an online opponent resolves nothing here; it only counts effects and
 * periodically asks the network client for the number. AddPlayer must register a queue before
 * events can reach it.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Hands every trigger event and every call of an effect by name to both players' effect queues, side 1 first.</summary>
public partial class EffectCore
{
    /// <summary>A trigger event: a card entered a zone, a card attacked, a turn began or ended.</summary>
    public struct EffectEvent
    {
        public EffectTrigger effectTrigger;
        public int playerSide;
        public string cardID;

        /// <summary>
        /// One buffer and writer per thread, reused between calls without locking. They are created
        /// on first use in SaveToString because a thread-static initializer would run for one
        /// thread only.
        /// </summary>
        [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
        [ThreadStatic] private static Utf8JsonWriter? writer;

        public readonly string SaveToString()
        {
            var b = buffer ??= new ArrayBufferWriter<byte>(96);
            // Both resets are needed: this one drops the previous text but keeps the memory, and
            // the writer's Reset clears its JSON state so a new root object may begin.
            b.ResetWrittenCount();
            var w = writer ??= new Utf8JsonWriter(b);
            w.Reset(b);
            w.WriteStartObject();
            w.WriteNumber("effectTrigger", (int)effectTrigger);
            w.WriteNumber("playerSide", playerSide);
            w.WriteString("cardID", cardID ?? "");
            w.WriteEndObject();
            // The writer holds bytes back until flushed, so reading WrittenSpan earlier would miss
            // text.
            w.Flush();
            return Encoding.UTF8.GetString(b.WrittenSpan);
        }

        /// <summary>The event of a JSON text, or null for malformed text.</summary>
        public static EffectEvent? CreateFromJSON(string jsonString)
        {
            try
            {
                using var doc = JsonDocument.Parse(jsonString);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return null;
                var ev = new EffectEvent { cardID = "" };
                // A missing property keeps its default, as does a number that does not fit an int.
                // A value that is not a number makes TryGetInt32 throw, and the catch below turns
                // the whole text into null.
                if (root.TryGetProperty("effectTrigger", out var t) && t.TryGetInt32(out var ti)) ev.effectTrigger = (EffectTrigger)ti;
                if (root.TryGetProperty("playerSide", out var s) && s.TryGetInt32(out var si)) ev.playerSide = si;
                // Unlike the numbers, a cardID of another JSON kind is tolerated and leaves the
                // empty ID.
                if (root.TryGetProperty("cardID", out var c) && c.ValueKind == JsonValueKind.String) ev.cardID = c.GetString() ?? "";
                return ev;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                return null;
            }
        }
    }

    public static EffectCore? Instance => World.Current.GetInstance<EffectCore>();

    public PlayerEffect? playereffect1;
    public PlayerEffect? playereffect2;

    /// <summary>Events dispatched so far (statistics).</summary>
    public int eventCount;

    protected override void Awake()
    {
        if (!ClaimInstance<EffectCore>()) return;
    }

    /// <summary>
    /// Effects being stepped, each held once because Wake checks for duplicates; a second entry
    /// would step an effect twice per frame.
    /// </summary>
    private readonly List<Effect> resolving = new();

    /// <summary>An effect left its idle state: it is stepped every frame until it is idle again.</summary>
    internal void Wake(Effect e)
    {
        if (!resolving.Contains(e)) resolving.Add(e);
    }

    protected override void Update()
    {
        // The count is taken up front so an effect woken during this pass gets its first step next
        // frame; the second bound covers a list that shrinks meanwhile.
        var count = resolving.Count;
        for (var i = 0; i < count && i < resolving.Count; i++) resolving[i].UpdateEffectState();
        // Swept only after all steps, and backwards so that RemoveAt does not shift entries still
        // to be checked.
        for (var i = resolving.Count - 1; i >= 0; i--)
            if (resolving[i].state == Effect.ProcessEffectState.None || resolving[i].IsDestroyed) resolving.RemoveAt(i);
    }

    /// <summary>
    /// Any effect under way demands a call every frame; with none, all the offered frames can pass
    /// quietly.
    /// </summary>
    protected override int QuietFrames(float deltaTime, int max) => resolving.Count == 0 ? max : 0;

    /// <summary>
    /// A later call for the same side replaces its queue; a side other than 1 or 2 is logged and
    /// registers nothing.
    /// </summary>
    public void AddPlayer(PlayerEffect queue, int side)
    {
        if (side == 1) playereffect1 = queue;
        else if (side == 2) playereffect2 = queue;
        else Debug.Log("no find player");
    }

    public void OnEffectEvent(string effectEvent)
    {
        var ev = EffectEvent.CreateFromJSON(effectEvent);
        if (ev == null)
        {
            World.Log.Warning("malformed effect event dropped: " + effectEvent);
            return;
        }
        OnEffectEvent(ev.Value);
    }

    /// <summary>The same dispatch without the text round trip, for events raised inside this world.</summary>
    public void OnEffectEvent(in EffectEvent ev)
    {
        // Counted once per event, not per queue; malformed text never gets this far.
        eventCount++;
        playereffect1?.OnRecieveEffectEvent(ev);
        playereffect2?.OnRecieveEffectEvent(ev);
    }

    public void OnCallEffect(string cardID, string EffectRefCallID, int actionOwner)
    {
        playereffect1?.OnCallEffect(cardID, EffectRefCallID, actionOwner);
        playereffect2?.OnCallEffect(cardID, EffectRefCallID, actionOwner);
    }
}

/// <summary>One player's effect queue: collects the effects an event triggers at its side and resolves them in turn.</summary>
public sealed class PlayerEffect : Component
{
    public enum ProcessEffectState { None = 0, Processing = 1, Done = 2 }

    public List<Effect> EffectProcessingList = new();
    public int side;
    public Player? player;
    public ProcessEffectState processEffectState = ProcessEffectState.None;
    public Effect? processingEffect;
    public bool isProcessing;
    public int OnlineOpponentEffectCount;
    public float RequestOnlineOpponentEffectCountTime = MatchTimings.OnlineEffectCountRequest;
    /// <summary>
    /// Time left until the next request. Take and Update refill it from
    /// RequestOnlineOpponentEffectCountTime, which is the interval.
    /// </summary>
    public float TimeRequestOnlineOpponentEffectCount;

    /// <summary>
    /// The effects of this queue not yet finished: those waiting and the one being resolved (whose targets may still
    /// be being chosen). This is the count the other device waits on while it asks.
    /// </summary>
    public int UnfinishedCount =>
        EffectProcessingList.Count + (processEffectState == ProcessEffectState.Processing && processingEffect is { state: not Effect.ProcessEffectState.None } ? 1 : 0);

    /// <summary>Effects this queue has started (statistics).</summary>
    public int resolvedCount;

    private GameCorePlay? game;

    /// <summary>
    /// A null result is not kept, so the lookup is repeated until a game exists.
    /// </summary>
    private GameCorePlay? Game => game ??= GameCorePlay.Instance;

    /// <summary>
    /// Accepts a triggered effect for this side. A local queue stores it for Update to start; an
    /// online opponent's queue only counts it.
    /// </summary>
    private void Take(Effect e)
    {
        var P = player;
        // Restarted before any early return, so even an effect that is not counted below holds
        // back the player's next phase check.
        if (P != null) P.TimeNextPhaseCheck = P.NextPhaseCheckTime;
        if (P is { isOnlineOpponent: true })
        {
            // Only effects with a selectable target are waited for, and none when the player
            // follows a log.
            if (!e.TargetSelectable || P.followsLog) return;
            isProcessing = true;
            OnlineOpponentEffectCount++;
            // Each counted effect restarts the interval, so a burst of triggers delays the request
            // until a full interval after the last one.
            TimeRequestOnlineOpponentEffectCount = RequestOnlineOpponentEffectCountTime;
            return;
        }
        EffectProcessingList.Add(e);
        isProcessing = true;
    }

    public void OnRecieveEffectEvent(string effectEvent)
    {
        var ev = EffectCore.EffectEvent.CreateFromJSON(effectEvent);
        if (ev != null) OnRecieveEffectEvent(ev.Value);
    }

    internal void OnRecieveEffectEvent(in EffectCore.EffectEvent ev)
    {
        // Both queues scan the same cards; passing side to IsTriggerEffect lets each keep only its
        // own effects.
        var g = Game;
        if (g == null) return;
        var evCard = g.GetCardByID(ev.cardID);
        // Effects of cards in a deck or a hand never trigger: only the cards in play are asked, in creation order.
        var cards = g.cardsInPlay;
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            var effects = c.effectList;
            for (var k = 0; k < effects.Count; k++)
            {
                var e = effects[k];
                if (e.IsTriggerEffect(ev, evCard, side, g)) Take(e);
            }
        }
        // Runs after the scan so that this longer wait replaces the one Take may have set: a check
        // time of 1 and an effect wait of 2 give 3. If nextPhase is already set, Take's value
        // stands.
        if (ev.effectTrigger is EffectCore.EffectTrigger.OnBeginTurn or EffectCore.EffectTrigger.OnEndTurn && player is { nextPhase: false } p)
        {
            p.nextPhase = true;
            p.TimeNextPhaseCheck = p.NextPhaseCheckTime + p.NextPhaseWaitEffectTime;
        }
    }

    public void OnCallEffect(string cardID, string refCallID, int actionOwner)
    {
        var card = Game?.GetCardByID(cardID);
        if (card == null) return;
        foreach (var e in card.effectList)
        {
            // The search goes on after a match, so several effects of a card sharing the call ID
            // are all taken.
            if (e.EffectRefCallID != refCallID) continue;
            // Decides which queue takes the call. For a card of side 1, "NotOwner" passes only in
            // the side 2 queue; a text not listed passes in both, so each side gets the effect.
            var pass = e.TriggerAt switch
            {
                "Owner" => card.PlayerSide == side,
                "NotOwner" => card.PlayerSide != side,
                "ActionOwner" => side == actionOwner,
                "ActionNotOwner" => side != actionOwner,
                _ => true,
            };
            if (pass) Take(e);
        }
    }

    protected override int QuietFrames(float deltaTime, int max)
    {
        // Must mirror the branches of Update: an opponent's queue matters again when its countdown
        // ends, a local one on each frame while processing.
        if (player is { isOnlineOpponent: true })
            return OnlineOpponentEffectCount <= 0 ? max : Countdown.QuietFrames(TimeRequestOnlineOpponentEffectCount, deltaTime, max);
        return isProcessing ? 0 : max;
    }

    /// <summary>
    /// Takes the skipped frames off the countdown, so the request is not delayed by frames in which
    /// Update did not run. Local queues keep no timer.
    /// </summary>
    protected override void PassQuietFrames(float deltaTime, int frames)
    {
        if (player is { isOnlineOpponent: true } && OnlineOpponentEffectCount > 0)
            TimeRequestOnlineOpponentEffectCount = Countdown.Pass(TimeRequestOnlineOpponentEffectCount, deltaTime, frames);
    }

    protected override void Update()
    {
        if (player is { isOnlineOpponent: true })
        {
            if (OnlineOpponentEffectCount <= 0) return;
            TimeRequestOnlineOpponentEffectCount -= World.Time.DeltaTime;
            if (TimeRequestOnlineOpponentEffectCount > 0) return;
            // Refilled before the client is looked up, so a missing client is retried after a full
            // interval instead of every frame.
            TimeRequestOnlineOpponentEffectCount = RequestOnlineOpponentEffectCountTime;
            var client = OnlineMatchBridge.Client;
            if (client == null) Debug.Log("no find networkcore");
            else client.SendRequestNumberOfEffect(side);
            return;
        }
        if (!isProcessing) return;
        // One transition per frame. An effect that finishes at once starts in frame 1, is seen
        // finished in frame 2 and cleared in frame 3, and the next one starts in frame 4.
        switch (processEffectState)
        {
            case ProcessEffectState.Done:
                processingEffect = null;
                processEffectState = ProcessEffectState.None;
                break;
            case ProcessEffectState.Processing:
                if (processingEffect != null && processingEffect.state == Effect.ProcessEffectState.None)
                    processEffectState = ProcessEffectState.Done;
                break;
            case ProcessEffectState.None:
                if (EffectProcessingList.Count > 0)
                {
                    var e = EffectProcessingList[0];
                    // Removed before ProcessEffect runs, and the state is set first too, so
                    // anything the call triggers finds this effect as the current one and simply
                    // joins the end of the list.
                    EffectProcessingList.RemoveAt(0);
                    processingEffect = e;
                    processEffectState = ProcessEffectState.Processing;
                    resolvedCount++;
                    e.ProcessEffect(side);
                }
                else
                {
                    // Reached only a frame after the last effect was cleared; Take sets the flag
                    // again.
                    isProcessing = false;
                }
                break;
        }
    }
}
