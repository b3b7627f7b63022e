using System.Globalization;

namespace Sanam.Game;

/// <summary>
/// Whether an action can be carried out on the board as it stands. Online, whatever a client sends is relayed to both
/// devices, so every text is checked before its verb runs. A check reads only the action, the catalogue and what both
/// devices hold alike (zones, sides, card types, turn and phase), never a device's own mana, clocks or choices, so the
/// two devices refuse the same texts and their boards stay equal.
/// </summary>
public static class ActionValidator
{
    public static readonly string[] ZoneNames = ["Deck", "Hand", "Battlefield", "Graveyard"];

    public static readonly string[] MonsterSlots = ["Monster1", "Monster2", "Monster3", "Monster4", "Monster5"];

    public static readonly string[] SupportSlots = ["Support1", "Support2", "Support3", "Support4", "Support5"];

    /// <summary>Where a spell is cast: it takes no slot and shows in the middle of the board.</summary>
    public const string SpellPlace = "Spell";

    /// <summary>Splits a "ChangeZone" to "Battlefield" entry into card ID and slot (anything after a second ':' is not part of the slot).</summary>
    public static (string ID, string Slot) SplitSlotEntry(string entry)
    {
        var t = ActionTarget.CardOnSlot(entry);
        return (t.ID, t.Slot);
    }

    /// <summary>Whether a card of this type may stand at this place on the battlefield.</summary>
    public static bool PlaceFits(string cardType, string place) => cardType switch
    {
        "Monster" => Array.IndexOf(MonsterSlots, place) >= 0,
        "Counter" or "Enchant" or "Empower" => Array.IndexOf(SupportSlots, place) >= 0,
        "Spell" => place == SpellPlace,
        // A type without a place on the board is not placed, whatever the entry says.
        _ => true,
    };


    /// <summary>
    /// The reason the action must not be carried out, or null when it may: the numbers and the side every verb needs,
    /// then the verb's own check. An action of a verb nobody knows passes and changes nothing.
    /// </summary>
    public static string? Problem(ActionCore.Action A, GameCorePlay g) => Problem(ActionVerbs.Find(A.action), A, g);

    internal static string? Problem(ActionVerb? verb, ActionCore.Action A, GameCorePlay g)
    {
        if (A.actionMagnitueList.Count < (verb?.NumbersNeeded ?? 0)) return "too few numbers for " + A.action;
        if (!(verb?.SideAllowed(A.playerSide) ?? A.playerSide is 1 or 2)) return "side " + A.playerSide.ToString(CultureInfo.InvariantCulture);
        return verb?.Check(A, g);
    }
}
