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

    private static int NumbersNeeded(string verb) => verb switch
    {
        "Mana" or "AddMana" or "DealDamage" or "HealPlayer" => 1,
        "AddAttribute" or "EqualAttribute" or "AddStatus" => 2,
        _ => 0,
    };

    /// <summary>Splits a "ChangeZone" to "Battlefield" entry into card ID and slot (anything after a second ':' is not part of the slot).</summary>
    public static (string ID, string Slot) SplitSlotEntry(string entry)
    {
        var colon = entry.IndexOf(':');
        if (colon < 0) return (entry, "");
        var rest = entry[(colon + 1)..];
        var next = rest.IndexOf(':');
        return (entry[..colon], next < 0 ? rest : rest[..next]);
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

    private static bool TakesSlot(string cardType) => cardType is "Monster" or "Counter" or "Enchant" or "Empower";

    /// <summary>The reason the action must not be carried out, or null when it may.</summary>
    public static string? Problem(ActionCore.Action A, GameCorePlay g)
    {
        if (A.actionMagnitueList.Count < NumbersNeeded(A.action)) return "too few numbers for " + A.action;
        // A call's owner may be neither side: a counter's follow-up whose ability names no side for it.
        var sideOk = A.action == "CallEffect" ? A.playerSide is >= 0 and <= 2 : A.playerSide is 1 or 2;
        if (!sideOk) return "side " + A.playerSide.ToString(CultureInfo.InvariantCulture);
        var m = A.actionMagnitueList;
        return A.action switch
        {
            "ChangeZone" => ChangeZone(A, g),
            "Mana" or "AddMana" => m[0] < 0 ? "negative mana" : null,
            "DealDamage" => m[0] < 0 ? "negative damage" : null,
            "HealPlayer" => m[0] < 0 ? "negative heal" : null,
            "AddStatus" => AddStatus(A),
            "Attack" => Attack(A, g),
            "CreateMonster" => CreateMonster(A, g),
            "CallEffect" => A.actionDetail.Length == 0 ? "call without a name" : null,
            "TurnAndPhase" => TurnAndPhase(A, g),
            _ => null,
        };
    }

    private static string? ChangeZone(ActionCore.Action A, GameCorePlay g)
    {
        if (Array.IndexOf(ZoneNames, A.actionDetail) < 0) return "unknown zone " + A.actionDetail;
        var toField = A.actionDetail == "Battlefield";
        if (toField && g.GetCardByID(A.cardID) is { } source && source.PlayerSide != A.playerSide)
            return "cast of a card of side " + source.PlayerSide.ToString(CultureInfo.InvariantCulture);
        HashSet<Card>? seen = null;
        HashSet<(int, string)>? places = null;
        foreach (var E in A.targetIDList)
        {
            if (toField && E.IndexOf(':') < 0) return "slot target without ':'";
            var (id, slot) = toField ? SplitSlotEntry(E) : (E, "");
            // An entry that names no card is passed over when the verb walks its targets.
            var card = g.GetCardByID(id);
            if (card == null) continue;
            if (!(seen ??= new HashSet<Card>()).Add(card)) return "card listed twice: " + id;
            if (!toField) continue;
            if (card.PlayerSide != A.playerSide) return "card of side " + card.PlayerSide.ToString(CultureInfo.InvariantCulture) + ": " + id;
            // A move to the field that no effect made is a cast, and the engine casts only from the hand (a token
            // enters through its creation).
            if (string.IsNullOrEmpty(A.effectID) && !card.createdDuringMatch && card.Zone != "Hand")
                return "cast of a card in the " + card.Zone + ": " + id;
            var type = card.cardData.Type;
            if (!PlaceFits(type, slot)) return type + " into '" + slot + "'";
            if (TakesSlot(type) && !(places ??= new HashSet<(int, string)>()).Add((card.PlayerSide, slot)))
                return "two cards into " + slot;
        }
        return null;
    }

    private static string? AddStatus(ActionCore.Action A)
    {
        if (!Enum.TryParse<Status.StatusType>(A.actionDetail, false, out var type) || type.ToString() != A.actionDetail)
            return "unknown status " + A.actionDetail;
        if (A.actionMagnitueList[1] is < 0 or > 3) return "unknown duration " + A.actionMagnitueList[1].ToString(CultureInfo.InvariantCulture);
        return null;
    }

    private static string? Attack(ActionCore.Action A, GameCorePlay g)
    {
        HashSet<Card>? seen = null;
        foreach (var E in A.targetIDList)
        {
            var card = g.GetCardByID(E);
            if (card == null) continue;
            if (card.PlayerSide != A.playerSide) return "attacker of side " + card.PlayerSide.ToString(CultureInfo.InvariantCulture) + ": " + E;
            // An attacker that left the battlefield while its attack waited in the queue is passed over when the
            // verb walks its targets; a card of another type never attacks.
            if (card.cardData.Type != "Monster") return "attacker is a " + card.cardData.Type + ": " + E;
            if (!(seen ??= new HashSet<Card>()).Add(card)) return "card listed twice: " + E;
        }
        return null;
    }

    private static string? CreateMonster(ActionCore.Action A, GameCorePlay g)
    {
        var parts = A.actionDetail.Split(':');
        if (parts.Length < 2) return "CreateMonster detail without ':'";
        if (parts[1] is not ("My" or "Op")) return "CreateMonster for side word " + parts[1];
        var source = g.GetCardByID(A.cardID);
        if (source == null) return "CreateMonster from an unknown card";
        if (source.PlayerSide != A.playerSide) return "CreateMonster from a card of side " + source.PlayerSide.ToString(CultureInfo.InvariantCulture);
        var design = CardDataBaseCore.Instance?.GetCardDataBase(parts[0]);
        if (design == null) return "no find card: " + parts[0];
        if (!TakesSlot(design.Type)) return "CreateMonster of a " + design.Type;
        var slots = new HashSet<string>();
        foreach (var slot in A.targetIDList)
        {
            if (!PlaceFits(design.Type, slot)) return design.Type + " into '" + slot + "'";
            if (!slots.Add(slot)) return "two cards into " + slot;
        }
        return null;
    }

    /// <summary>
    /// The turn moves only the way its owner's phase machinery moves it: the side that has the turn asks for the phase
    /// after the current one, and only the End phase hands the turn over. A device that has paid a cast whose "Mana"
    /// action is still on its way would otherwise meet a phase change the other device meets with the old mana.
    /// </summary>
    private static string? TurnAndPhase(ActionCore.Action A, GameCorePlay g)
    {
        if (A.targetIDList.Count == 0 ||
            !int.TryParse(A.targetIDList[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var turn))
            return "turn side is not a decimal integer";
        if (turn is not (1 or 2)) return "turn side " + A.targetIDList[0];
        if (A.playerSide != g.turnPlayer) return "phase moved by side " + A.playerSide.ToString(CultureInfo.InvariantCulture) + " in the turn of side " + g.turnPlayer.ToString(CultureInfo.InvariantCulture);
        var next = Player.NextPhaseName(g.phase);
        if (A.actionDetail != next) return "phase " + A.actionDetail + " after " + g.phase;
        var nextTurn = g.phase == GameCorePlay.GamePhase.End ? GameCorePlay.GetPlayerOpponentSide(g.turnPlayer) : g.turnPlayer;
        return turn == nextTurn ? null : "turn of side " + A.targetIDList[0] + " after " + g.phase + " of side " + g.turnPlayer.ToString(CultureInfo.InvariantCulture);
    }
}
