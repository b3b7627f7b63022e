/*
 * Refuses a status action whose name or duration is unknown, then gives the status to each target
 * card that can be found.
 */
using System.Globalization;

namespace Sanam.Game;

/// <summary>"AddStatus": the keyword status of the detail, with magnitude and duration (the two numbers), on each listed card.</summary>
public sealed class AddStatusVerb() : ActionVerb("AddStatus", 2)
{
    public override string? Check(ActionCore.Action a, GameCorePlay g)
    {
        // TryParse also accepts padded or numeric text, so the name must round-trip: "
        // CounterCast" parses but prints without the space and is refused.
        if (!Enum.TryParse<Status.StatusType>(a.actionDetail, false, out var type) || type.ToString() != a.actionDetail)
            return "unknown status " + a.actionDetail;
        // Index 1 exists because ActionValidator.Problem refuses fewer than two numbers before
        // calling this.
        if (a.actionMagnitueList[1] is < 0 or > 3) return "unknown duration " + a.actionMagnitueList[1].ToString(CultureInfo.InvariantCulture);
        return null;
    }

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        var m = a.actionMagnitueList;
        foreach (var t in a.Targets)
        {
            // A missing card is noted and skipped; later targets still get the status.
            if (CardOf(t, g, queue) is not { } card) continue;
            card.AddStatus(a.actionDetail, m[0], m[1], a.effectID);
        }
    }
}
