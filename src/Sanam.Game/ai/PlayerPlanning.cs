using Sanam.Platform;

namespace Sanam.Game;

public partial class Player
{
    private AIPlanner? planner;
    private bool plannerResolved;

    /// <summary>
    /// The planner of a planning AI side, made once when the match starts; null for level 0 (whose decisions stay
    /// exactly what they always were) and for every side that is not an AI of this device.
    /// </summary>
    internal AIPlanner? Planner
    {
        get
        {
            if (plannerResolved) return planner;
            var g = Game;
            if (g == null || controlType != ControlType.AI) return null;
            plannerResolved = true;
            planner = AIPlanner.For(this, g);
            return planner;
        }
    }

    /// <summary>Gives this side a planner of the caller's making (a trial world's side that plays by rules of thumb).</summary>
    internal void UsePlanner(AIPlanner? p)
    {
        planner = p;
        plannerResolved = true;
    }
}

public partial class ActionCore
{
    /// <summary>Interprets an action as another world's queue did (a planning trial rebuilding a board from its log).</summary>
    internal void Replay(Action a)
    {
        var entry = new QueuedAction(a);
        // As in the queue's own frame: a fault inside the interpreter is logged and the next action goes on.
        try
        {
            ProcessAction(entry);
        }
        catch (Exception ex)
        {
            Debug.LogError("exception in action " + entry.Text + ": " + ex);
        }
    }

    /// <summary>Queues an action that another world's queue still holds.</summary>
    internal void EnqueueCopy(Action a) => waitProcessActionList.Add(new QueuedAction(a));
}
