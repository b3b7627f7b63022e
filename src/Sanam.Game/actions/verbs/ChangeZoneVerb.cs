using System.Globalization;

namespace Sanam.Game;

/// <summary>"ChangeZone": moves the listed cards to the zone of the detail; to "Battlefield" each entry is "ID:Slot".</summary>
public sealed class ChangeZoneVerb() : ActionVerb("ChangeZone")
{
    private static bool ToField(ActionCore.Action a) => a.actionDetail == "Battlefield";

    public override ActionTarget ReadTarget(ActionCore.Action a, string entry) =>
        ToField(a) ? ActionTarget.CardOnSlot(entry) : ActionTarget.CardOrPlayer(entry);

    public override string? Check(ActionCore.Action a, GameCorePlay g)
    {
        if (Array.IndexOf(ActionValidator.ZoneNames, a.actionDetail) < 0) return "unknown zone " + a.actionDetail;
        var toField = ToField(a);
        if (toField && g.GetCardByID(a.cardID) is { } source && source.PlayerSide != a.playerSide)
            return "cast of a card of side " + source.PlayerSide.ToString(CultureInfo.InvariantCulture);
        var targets = a.Targets;
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (toField && t.Entry.IndexOf(':') < 0) return "slot target without ':'";
            // An entry that names no card is passed over when the verb walks its targets.
            var card = g.GetCardByID(t.ID);
            if (card == null) continue;
            // A move lists a handful of cards at most: an earlier entry naming the same card is found by looking back.
            if (ListedBefore(targets, i, card, g)) return "card listed twice: " + t.ID;
            if (!toField) continue;
            if (card.PlayerSide != a.playerSide) return "card of side " + card.PlayerSide.ToString(CultureInfo.InvariantCulture) + ": " + t.ID;
            // A move to the field that no effect made is a cast, and the engine casts only from the hand (a token
            // enters through its creation).
            if (string.IsNullOrEmpty(a.effectID) && !card.createdDuringMatch && card.Zone != Zone.Hand)
                return "cast of a card in the " + card.Zone + ": " + t.ID;
            var type = card.cardData.Type;
            if (!ActionValidator.PlaceFits(type, t.Slot)) return type + " into '" + t.Slot + "'";
            if (CardTypes.TakesSlot(type) && SlotTakenBefore(targets, i, card, g)) return "two cards into " + t.Slot;
        }
        return null;
    }

    private static bool ListedBefore(ActionTarget[] targets, int i, Card card, GameCorePlay g)
    {
        for (var j = 0; j < i; j++)
            if (g.GetCardByID(targets[j].ID) == card) return true;
        return false;
    }

    /// <summary>An earlier entry of the move sends a slot-holding card of the same side into the same slot.</summary>
    private static bool SlotTakenBefore(ActionTarget[] targets, int i, Card card, GameCorePlay g)
    {
        for (var j = 0; j < i; j++)
        {
            if (targets[j].Slot != targets[i].Slot || g.GetCardByID(targets[j].ID) is not { } other) continue;
            if (other.PlayerSide == card.PlayerSide && CardTypes.TakesSlot(other.cardData.Type)) return true;
        }
        return false;
    }

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        var delay = 0f;
        var toField = ToField(a);
        var targets = a.Targets;
        foreach (var t in targets)
        {
            if (CardOf(t, g, queue) is not { } card) continue;
            // A slot holds one card. A card sent onto a slot that another card took while its action waited in the
            // queue (a return from the graveyard, a token's entry) stays where it is.
            if (toField && TargetCore.Instance?.GetFieldPosCard(card.PlayerSide, card.cardData.Type, t.Slot) is { } occupant &&
                occupant != card)
            {
                queue.World.Log.Warning("slot taken: " + t.Slot + " of side " + card.PlayerSide + " holds " + occupant.ID + "; " + t.ID + " stays in " + card.Zone);
                queue.Note("slot taken: " + t.Entry + " | ");
                continue;
            }
            if (a.actionDetail == "Graveyard" && string.IsNullOrEmpty(a.effectID) && !card.IsDefeatStillDue)
            {
                queue.Note("defeat no longer due: " + t.Entry + " | ");
                continue;
            }
            card.ChangeZone(a.actionDetail, t.Slot, delay);
            delay += MatchTimings.ChangeZoneStagger;
        }
        if (a.actionDetail == "Hand") g.ArrangeCard(targets.Length == 0 ? MatchTimings.ArrangeHand : delay * 0.5f);
    }
}
