namespace Sanam.Game;

/// <summary>"DealDamage": the number as damage to each listed card or side; a spell's damage flies from its caster.</summary>
public sealed class DealDamageVerb() : ActionVerb("DealDamage", 1)
{
    public override string? Check(ActionCore.Action a, GameCorePlay g) => a.actionMagnitueList[0] < 0 ? "negative damage" : null;

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        var amount = a.actionMagnitueList[0];
        foreach (var t in a.Targets)
        {
            Card? card = null;
            if (t.IsPlayer)
            {
                g.GetPlayer(t.PlayerSide)?.Damaged(amount);
            }
            else
            {
                card = CardOf(t, g, queue);
                if (card == null) continue;
                card.damaged = Saturating.Add(card.damaged, amount);
                card.UpdateHP();
            }
            var hitSide = card == null ? t.PlayerSide : 0;
            g.Events.RaiseDamageDealt(card, hitSide, amount);
            if (a.actionDetail == "Spell") g.Events.RaiseSpellHit(a.playerSide, card, hitSide);
        }
    }
}

/// <summary>"HealPlayer": the number as life for each listed side; entries that name no side are passed over.</summary>
public sealed class HealPlayerVerb() : ActionVerb("HealPlayer", 1)
{
    public override string? Check(ActionCore.Action a, GameCorePlay g) => a.actionMagnitueList[0] < 0 ? "negative heal" : null;

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        foreach (var t in a.Targets)
            if (t.IsPlayer && g.GetPlayer(t.PlayerSide) is { } p)
            {
                p.Heal(a.actionMagnitueList[0]);
                g.Events.RaiseHealed(p, a.actionMagnitueList[0]);
            }
    }
}
