namespace Sanam.Game;

/// <summary>The kinds of card types the rules ask about, each answered in one place.</summary>
public static class CardTypes
{
    /// <summary>A card of the support row: a counter, an enchantment or an empowerment.</summary>
    public static bool IsSupport(string? type) => type is "Counter" or "Enchant" or "Empower";

    public static bool IsMonster(string? type) => type == "Monster";

    /// <summary>A card that holds a slot of the battlefield while it stays there (a spell only passes through).</summary>
    public static bool TakesSlot(string? type) => IsMonster(type) || IsSupport(type);
}
