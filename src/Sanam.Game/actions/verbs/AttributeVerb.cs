namespace Sanam.Game;

/// <summary>
/// "AddAttribute" and "EqualAttribute": hangs an attack and life modifier (the two numbers) on each listed card; the
/// detail is its duration and stacking.
/// </summary>
public sealed class AttributeVerb(string name, Attribute.AttributeType type) : ActionVerb(name, 2)
{
    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue)
    {
        var m = a.actionMagnitueList;
        foreach (var t in a.Targets)
        {
            if (CardOf(t, g, queue) is not { } card) continue;
            card.AddAttribute(type, a.actionDetail, a.effectID, m[0], m[1]);
        }
    }
}
