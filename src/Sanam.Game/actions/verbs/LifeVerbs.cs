using System.Numerics;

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
            Vector3 end;
            if (t.IsPlayer)
            {
                g.GetPlayer(t.PlayerSide)?.Damaged(amount);
                var anchor = PositionCore.Instance?.GetPosition(t.PlayerSide, "CastVFX");
                end = anchor == null ? default : new Vector3(anchor.Position, 0);
            }
            else
            {
                var card = g.GetCardByID(t.ID);
                if (card == null)
                {
                    queue.Note("no find card ID: " + t.Entry + " | ");
                    continue;
                }
                card.damaged = Saturating.Add(card.damaged, amount);
                card.UpdateHP();
                end = new Vector3(card.Transform.Position, card.positionZ);
            }
            if (a.actionDetail != "Spell") continue;
            var vfx = VFXCore.Instance;
            if (vfx == null) continue;
            var from = PositionCore.Instance?.GetPosition(a.playerSide, "CastVFX");
            var start = from == null ? new Vector3(0, 0, -1.5f) : new Vector3(from.Position, -1.5f);
            vfx.EffectFireBall(start.X, start.Y, start.Z, end.X, end.Y, end.Z);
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
            if (t.IsPlayer) g.GetPlayer(t.PlayerSide)?.Heal(a.actionMagnitueList[0]);
    }
}
