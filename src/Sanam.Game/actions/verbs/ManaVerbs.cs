namespace Sanam.Game;

/// <summary>"Mana": sets the side's mana to the number (what its device holds after a payment).</summary>
public sealed class ManaVerb() : ActionVerb("Mana", 1)
{
    public override string? Check(ActionCore.Action a, GameCorePlay g) => a.actionMagnitueList[0] < 0 ? "negative mana" : null;

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue) => g.GetPlayer(a.playerSide)?.OnSetMana(a.actionMagnitueList[0]);
}

/// <summary>"AddMana": adds the number to the side's mana.</summary>
public sealed class AddManaVerb() : ActionVerb("AddMana", 1)
{
    public override string? Check(ActionCore.Action a, GameCorePlay g) => a.actionMagnitueList[0] < 0 ? "negative mana" : null;

    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue) => g.GetPlayer(a.playerSide)?.OnAddMana(a.actionMagnitueList[0]);
}

/// <summary>"AddMaxMana": one more mana crystal for the side, and its mana refilled.</summary>
public sealed class AddMaxManaVerb() : ActionVerb("AddMaxMana")
{
    public override void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue) => g.GetPlayer(a.playerSide)?.OnAddMaxMana();
}
