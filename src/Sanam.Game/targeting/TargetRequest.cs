using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// One asking for targets: what is asked (the <see cref="TargetCore.Target"/> it was made from), the candidates found
/// when it opened, the IDs chosen so far and its choice clock. Whoever asks (an effect, a player casting) makes one,
/// <see cref="TargetCore.ProcessTarget(TargetRequest)"/> opens it, a chooser (touch, the AI, the automatic pick, the
/// random pick of a time-out) fills <see cref="Chosen"/>, and it is answered once: closed, then its chosen IDs handed
/// to the asker. A closed request never opens again, so nothing chosen for it can reach the next one.
/// </summary>
public sealed class TargetRequest
{
    public enum RequestState { New = 0, Open = 1, Answered = 2, Cancelled = 3 }

    private readonly List<string> candidates = new();
    private readonly List<string> chosen = new();

    /// <summary>The request takes the ask over: the asker builds a new one for every request and leaves it alone.</summary>
    public TargetRequest(TargetCore.Target ask)
    {
        Ask = ask;
        Wanted = ask.numberOfTarget;
    }

    public TargetCore.Target Ask { get; }

    public TargetCore.TargetSouceType Source => Ask.targetSouceType;

    public TargetCore.TargetSelectType Kind => Ask.targetSelectType;

    public Player? FromPlayer => Ask.fromPlayer;

    public Card? FromCard => Ask.fromCard;

    public Effect? FromEffect => Ask.fromEffect;

    /// <summary>The AI answers at once, before a frame shows the candidates.</summary>
    public bool ChosenByAI => Ask.fromPlayer is { controlType: Player.ControlType.AI };

    /// <summary>The number to choose: the number asked, lowered to the number of candidates once they are known.</summary>
    public int Wanted { get; private set; }

    /// <summary>Candidate IDs in the order they were marked (card-table order, slot-list order, "P1" before "P2").</summary>
    public IReadOnlyList<string> Candidates => candidates;

    /// <summary>The IDs chosen so far; for a touch choice, in tap order.</summary>
    public IReadOnlyList<string> Chosen => chosen;

    public RequestState State { get; private set; }

    public bool IsOpen => State == RequestState.Open;

    /// <summary>The choice clock runs (only a selectable effect choice of my player is timed).</summary>
    public bool IsCountingTime { get; private set; }

    public float TimeLeft { get; private set; }

    /// <summary>A touch choice may be confirmed: a limited exact choice needs exactly <see cref="Wanted"/> targets.</summary>
    public bool MayConfirm =>
        !(Ask.limitNumberOfTarget && Ask.selectNumberOfTargetType == TargetCore.SelectNumberOfTargetType.SelectEqualToNumber && chosen.Count != Wanted);

    /// <summary>The touch chooser: a tap adds an ID, a second tap takes it away again. True when it was added.</summary>
    public bool Toggle(string id)
    {
        if (!IsOpen || chosen.Remove(id)) return false;
        chosen.Add(id);
        return true;
    }

    internal bool MarkOpen()
    {
        if (State != RequestState.New) return false;
        State = RequestState.Open;
        return true;
    }

    /// <summary>Closes the request for good; an answered one keeps its chosen IDs for the asker.</summary>
    internal void Close(bool answered)
    {
        if (State != RequestState.Open) return;
        State = answered ? RequestState.Answered : RequestState.Cancelled;
        IsCountingTime = false;
    }

    internal void AddCandidate(string id) => candidates.Add(id);

    internal void Pick(string id) => chosen.Add(id);

    internal void LowerWantedToCandidates()
    {
        if (candidates.Count < Wanted) Wanted = candidates.Count;
    }

    /// <summary>
    /// The AI's and the automatic chooser: every candidate in marking order; with the limit, shuffled when asked and
    /// cut from the front until the number asked remains, so unshuffled the last candidates are kept.
    /// </summary>
    internal void TakeCandidates(bool shuffle, bool limit)
    {
        chosen.AddRange(candidates);
        if (!limit) return;
        if (shuffle) ShuffleList.Shuffle(chosen);
        KeepLast(Ask.numberOfTarget);
    }

    /// <summary>
    /// The time-out chooser: a partial touch choice is dropped and the candidates are shuffled; a limited exact
    /// choice keeps <see cref="Wanted"/> of them, any other takes them all.
    /// </summary>
    internal void ChooseAtRandom()
    {
        chosen.Clear();
        chosen.AddRange(candidates);
        ShuffleList.Shuffle(chosen);
        if (Ask.limitNumberOfTarget && Ask.selectNumberOfTargetType == TargetCore.SelectNumberOfTargetType.SelectEqualToNumber) KeepLast(Wanted);
    }

    private void KeepLast(int wanted)
    {
        var extra = chosen.Count - Math.Max(wanted, 0);
        if (extra > 0) chosen.RemoveRange(0, extra);
    }

    internal void StartClock(float seconds)
    {
        IsCountingTime = true;
        TimeLeft = seconds;
    }

    /// <summary>Frames passed without an update (none of them the one it runs out in): the clock runs as they would have.</summary>
    internal void PassTime(float dt, int frames) => TimeLeft = Countdown.Pass(TimeLeft, dt, frames);

    /// <summary>Runs the clock one frame; true on the frame it runs out (it stops then).</summary>
    internal bool Tick(float dt)
    {
        if (!IsCountingTime) return false;
        TimeLeft -= dt;
        if (TimeLeft >= 0) return false;
        IsCountingTime = false;
        return true;
    }

    /// <summary>Hands the chosen IDs to the asker: an effect goes on with them, a casting player casts into the first.</summary>
    internal void Answer()
    {
        switch (Source)
        {
            case TargetCore.TargetSouceType.Effect:
                FromEffect?.DoneSelectTarget(chosen);
                break;
            case TargetCore.TargetSouceType.CastCard:
                FromPlayer?.CastCard(chosen);
                break;
        }
    }
}
