using System.Text;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The match's single action log: producers hand actions to <see cref="SendAction(Action)"/> (texts from outside come
/// in through <see cref="RecieveAction(string)"/> and are read once there); the queue gives them, one at a time and
/// only while no player is resolving effects, to the interpreter, which looks up the action's verb, checks it and
/// carries it out.
/// </summary>
public partial class ActionCore : Component
{
    public static ActionCore? Instance => World.Current.GetInstance<ActionCore>();

    public bool OnlinePlay;
    public bool gameEnd;

    /// <summary>The text of the action being processed (or last processed), written when first read.</summary>
    public string processingAction => processing?.Text ?? "";

    private QueuedAction? processing;

    public List<string> LogProcess = new();
    public bool readyProcess = true;
    public List<QueuedAction> waitProcessActionList = new();

    /// <summary>Raised after every processed action (null when its text was dropped as malformed).</summary>
    public event ActionProcessedHandler? ActionProcessed;

    /// <summary>Actions processed so far, and texts dropped as malformed.</summary>
    public int processedCount;

    public int droppedCount;

    /// <summary>Bounds on what content can make this match do.</summary>
    public readonly MatchLimits Limits = new();

    private GameCorePlay? game;

    private GameCorePlay? Game => game != null && !game.IsDestroyed ? game : game = GameCorePlay.Instance;

    protected override void Awake()
    {
        if (!ClaimInstance<ActionCore>()) return;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        var client = OnlineMatchBridge.Client;
        if (client != null) OnlinePlay = client.OnlinePlay;
    }

    /// <summary>
    /// Hands an action to the match: online it is written once for the server, which relays it to both devices;
    /// offline it joins the queue as it is. The queue owns it from here on: it must not be changed afterwards.
    /// </summary>
    public void SendAction(Action setAction)
    {
        if (gameEnd) return;
        if (OnlinePlay)
        {
            OnlineMatchBridge.Client?.SendGameAction(setAction.SaveToString());
            return;
        }
        var text = setAction.MakeAsWritten();
        waitProcessActionList.Add(text == null ? new QueuedAction(setAction) : new QueuedAction(text, setAction, ""));
    }

    /// <summary>Hands an action text to the match, for callers that hold only the text.</summary>
    public void SendAction(string setAction)
    {
        if (gameEnd) return;
        if (OnlinePlay)
        {
            OnlineMatchBridge.Client?.SendGameAction(setAction);
            return;
        }
        RecieveAction(setAction);
    }

    /// <summary>A text from outside (the server's relay) joins the queue; a malformed one is dropped when its turn comes.</summary>
    public void RecieveAction(string setAction) => waitProcessActionList.Add(Read(setAction));

    private static QueuedAction Read(string text) =>
        Action.TryParse(text, out var a, out var error) ? new QueuedAction(text, a, "") : new QueuedAction(text, null, error);

    public void SendPlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect)
    {
        if (!OnlinePlay) return;
        OnlineMatchBridge.Client?.SendPlayerDoneProcessEffect(SetSide, SetNowNumberOfEffect);
    }

    public void RecievePlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect)
    {
        var P = Game?.GetPlayer(SetSide);
        if (P == null || P.isMy || P.playerEffect == null) return;
        var queue = P.playerEffect;
        if (SetNowNumberOfEffect == queue.OnlineOpponentEffectCount) return;
        queue.OnlineOpponentEffectCount = SetNowNumberOfEffect;
        if (SetNowNumberOfEffect == 0) queue.isProcessing = false;
    }

    protected override void Update()
    {
        if (readyProcess && !gameEnd)
        {
            if (waitProcessActionList.Count == 0 || !Limits.TakeFrameSlot(World.Time.FrameCount)) return;
            readyProcess = false;
            ProcessNext();
        }
        else if (!(Game?.IsHavePlayerProcessingEffect() ?? false))
        {
            readyProcess = true;
        }
    }

    /// <summary>
    /// Processes every queued action now, one after another, while no effect of this device holds the queue: a match
    /// rebuilt from its log, whose actions were all decided long ago, catches up in one go. Each processed action is
    /// raised as in the frame-by-frame path, so the board after each is the same.
    /// </summary>
    public void ProcessQueuedNow()
    {
        while (waitProcessActionList.Count > 0 && !gameEnd && !(Game?.IsHavePlayerProcessingEffect() ?? false)) ProcessNext();
        readyProcess = true;
    }

    private void ProcessNext()
    {
        var next = waitProcessActionList[0];
        // Taken off the list first, so a fault inside the interpreter can never make the queue repeat the action.
        waitProcessActionList.RemoveAt(0);
        try
        {
            ProcessAction(next);
        }
        catch (Exception ex)
        {
            Debug.LogError("exception in action " + next.Text + ": " + ex);
        }
    }

    protected override int QuietFrames(float deltaTime, int max)
    {
        var quiet = readyProcess && !gameEnd ? waitProcessActionList.Count == 0 : readyProcess || (Game?.IsHavePlayerProcessingEffect() ?? false);
        return quiet ? max : 0;
    }

    public void LogData(List<string> SetList, string SetWord)
    {
        if (Game?.DebugLogData ?? false) SetList.Add(SetWord);
    }

    private StringBuilder? record;

    /// <summary>Adds to the debug record of the action being processed (kept only while the match logs its data).</summary>
    internal void Note(string text) => record?.Append(text);

    /// <summary>Interprets one action text: counter check first, then exactly one verb.</summary>
    public void ProcessAction(string Set) => ProcessAction(Read(Set));

    private void ProcessAction(QueuedAction entry)
    {
        processing = entry;
        var g = Game;
        var debug = g?.DebugLogData ?? false;
        record = debug ? new StringBuilder() : null;
        var A = entry.Action;
        if (A == null)
        {
            Drop(entry, entry.Error);
            return;
        }
        Note(A.action + " | ");
        if (g == null) return;
        var verb = ActionVerbs.Find(A.action);
        var problem = ActionValidator.Problem(verb, A, g) ?? Limits.Refusal(A, g);
        if (problem != null)
        {
            Drop(entry, problem);
            return;
        }
        g.Events.RaiseActionStarting(g, A);
        if (!ProcessCounterCard(A.action, A.actionDetail, A.cardID ?? "", A.playerSide)) verb?.Carry(A, g, this);
        g.Events.RaiseActionFinished();
        processedCount++;
        if (record != null) LogData(LogProcess, record + entry.Text + " | ");
        record = null;
        ActionProcessed?.Invoke(entry, A);
    }

    private void Drop(QueuedAction entry, string reason)
    {
        droppedCount++;
        World.Log.Warning("malformed action dropped (" + reason + "): " + entry.Text);
        if (record != null) LogData(LogProcess, record + entry.Text + " | ");
        record = null;
        ActionProcessed?.Invoke(entry, null);
    }

    /// <summary>
    /// Actions that every device derives while interpreting one action (a token's entry, a counter's follow-up call).
    /// Online, only the device that owns the derived action's side sends it, as for every other action; otherwise the
    /// server would relay one copy per device and the token would enter, or the follow-up run, twice.
    /// </summary>
    internal void SendDerivedAction(Action a, GameCorePlay g)
    {
        if (g.GetPlayer(a.playerSide) is { isOnlineOpponent: true }) return;
        SendAction(a);
    }
}
