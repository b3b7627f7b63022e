namespace Sanam.Game;

/// <summary>"CallEffect": runs the abilities whose call name is the detail, on behalf of the side (0 for neither).</summary>
public sealed class CallEffectVerb() : ActionVerb("CallEffect")
{
    // A call's owner may be neither side: a counter's follow-up whose ability names no side for it.
    public override bool SideAllowed(int side) => side is >= 0 and <= 2;

    public override string? Check(ActionCore.Action a, GameCorePlay g) => a.actionDetail.Length == 0 ? "call without a name" : null;

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue) =>
        EffectCore.Instance?.OnCallEffect(a.cardID ?? "", a.actionDetail, a.playerSide);
}
