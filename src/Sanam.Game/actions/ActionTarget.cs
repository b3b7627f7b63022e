using System.Globalization;

namespace Sanam.Game;

/// <summary>
/// One entry of an action's target list as the action's verb reads it: a card (<see cref="ID"/>), a card and the slot it
/// goes to ("1_3:Monster2" of a move to the battlefield), a slot alone (a token's place), or a side (<see cref="PlayerSide"/>
/// of "P1", "P2", or a turn's side). <see cref="Entry"/> is the text as it stands in the list, for the log and the wire.
/// </summary>
public readonly record struct ActionTarget(string Entry, string ID, string Slot, int PlayerSide)
{
    /// <summary>The entry names a side rather than a card.</summary>
    public bool IsPlayer => PlayerSide != 0;

    /// <summary>A card ID, or "P1" / "P2" for a side.</summary>
    public static ActionTarget CardOrPlayer(string entry) => new(entry, entry, "", entry == "P1" ? 1 : entry == "P2" ? 2 : 0);

    /// <summary>"ID:Slot"; anything after a second ':' is not part of the slot, and an entry without ':' has no slot.</summary>
    public static ActionTarget CardOnSlot(string entry)
    {
        var colon = entry.IndexOf(':');
        if (colon < 0) return new(entry, entry, "", 0);
        var next = entry.IndexOf(':', colon + 1);
        return new(entry, entry[..colon], next < 0 ? entry[(colon + 1)..] : entry[(colon + 1)..next], 0);
    }

    /// <summary>A place on the board with no card in it yet.</summary>
    public static ActionTarget Place(string entry) => new(entry, "", entry, 0);

    /// <summary>A side written as a decimal number; a text that is no side 1 or 2 names none.</summary>
    public static ActionTarget SideNumber(string entry) =>
        new(entry, "", "",
            int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var side) && side is 1 or 2 ? side : 0);
}
