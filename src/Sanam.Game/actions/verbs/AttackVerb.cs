using System.Globalization;

namespace Sanam.Game;

/// <summary>"Attack": each listed monster of the side attacks.</summary>
public sealed class AttackVerb() : ActionVerb("Attack")
{
    public override string? Check(ActionCore.Action a, GameCorePlay g)
    {
        HashSet<Card>? seen = null;
        foreach (var t in a.Targets)
        {
            var card = g.GetCardByID(t.ID);
            if (card == null) continue;
            if (card.PlayerSide != a.playerSide) return "attacker of side " + card.PlayerSide.ToString(CultureInfo.InvariantCulture) + ": " + t.ID;
            // An attacker that left the battlefield while its attack waited in the queue is passed over when the
            // verb walks its targets; a card of another type never attacks.
            if (card.cardData.Type != "Monster") return "attacker is a " + card.cardData.Type + ": " + t.ID;
            if (!(seen ??= new HashSet<Card>()).Add(card)) return "card listed twice: " + t.ID;
        }
        return null;
    }

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        foreach (var t in a.Targets)
        {
            if (CardOf(t, g, queue) is not { } card) continue;
            if (card.Zone != Zone.Battlefield)
            {
                // Sent off the board (an effect, a defeat) after its side lined it up to attack: it does not attack,
                // and its side's next attacker goes on as if this attack had ended.
                queue.Note("not on the battlefield: " + t.Entry + " | ");
                if (g.GetPlayer(card.PlayerSide) is { } owner) owner.isLockAttackQueue = false;
                continue;
            }
            card.Attack();
        }
    }
}
