/*
 * Makes tokens in two stages: Check refuses a malformed detail, a source of another side or unfit
 * slots, then Carry generates the tokens and queues a move to the field for each. Carry repeats
 * none of these tests, so it relies on Check having passed. Neither looks at whether a slot is
 * occupied: ChangeZoneVerb does when it carries the queued move, and a token whose slot another
 * card holds stays where it is.
 */
using System.Globalization;

namespace Sanam.Game;

/// <summary>
/// "CreateMonster": the detail is "RefID:My" or "RefID:Op" (the side of the source card or its opponent), each target a
/// slot; one token per slot is made, and each enters its slot by an action of its own.
/// </summary>
public sealed class CreateMonsterVerb() : ActionVerb("CreateMonster")
{
    public override ActionTarget ReadTarget(ActionCore.Action a, string entry) => ActionTarget.Place(entry);

    public override string? Check(ActionCore.Action a, GameCorePlay g)
    {
        var parts = a.actionDetail.Split(':');
        if (parts.Length < 2) return "CreateMonster detail without ':'";
        if (parts[1] is not ("My" or "Op")) return "CreateMonster for side word " + parts[1];
        var source = g.GetCardByID(a.cardID);
        if (source == null) return "CreateMonster from an unknown card";
        if (source.PlayerSide != a.playerSide) return "CreateMonster from a card of side " + source.PlayerSide.ToString(CultureInfo.InvariantCulture);
        var design = CardDataBaseCore.Instance?.GetCardDataBase(parts[0]);
        if (design == null) return "no find card: " + parts[0];
        if (!CardTypes.TakesSlot(design.Type)) return "CreateMonster of a " + design.Type;
        var slots = new HashSet<string>();
        foreach (var t in a.Targets)
        {
            if (!ActionValidator.PlaceFits(design.Type, t.Slot)) return design.Type + " into '" + t.Slot + "'";
            if (!slots.Add(t.Slot)) return "two cards into " + t.Slot;
        }
        return null;
    }

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        var parts = a.actionDetail.Split(':');
        var refID = parts[0];
        var source = g.GetCardByID(a.cardID)!;
        // Check admits only "My" and "Op", so the 0 arm just completes the switch.
        var side = parts[1] switch
        {
            "My" => source.PlayerSide,
            "Op" => GameCorePlay.GetPlayerOpponentSide(source.PlayerSide),
            _ => 0,
        };
        foreach (var t in a.Targets)
        {
            var token = g.GenerateCard(side, refID);
            if (token == null) continue;
            g.Events.RaiseTokenMade(source, token);
            // Sent under the token's side, not the source's, because ChangeZoneVerb refuses a
            // field move of another side's card: "Op" from a card of side 1 goes out as side 2.
            var enter = new ActionCore.Action { playerSide = token.PlayerSide, cardID = token.ID, action = "ChangeZone", actionDetail = "Battlefield" };
            enter.targetIDList.Add(token.ID + ":" + t.Slot);
            queue.SendDerivedAction(enter, g);
        }
    }
}
