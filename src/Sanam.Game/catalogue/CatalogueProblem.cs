namespace Sanam.Game;

public enum CatalogueProblemKind
{
    UnreadableFile,
    MalformedRecord,
    UnknownKey,
    MissingRefID,
    DuplicateRefID,
    BadCardField,
    UnknownVerb,
    EnumOutOfRange,
    UnknownStatus,
    BadActionDetail,
    MissingMagnitude,
    BadMagnitude,
    MissingPicture,
    MissingThaiText,
    UnknownNotInDeck,
    UnknownCallTarget,
    UnknownCreateMonster,
}

/// <summary>One fault of authored catalogue content; RefID is "" when the fault belongs to no single design.</summary>
public readonly record struct CatalogueProblem(CatalogueProblemKind Kind, string RefID, string Message)
{
    public override string ToString() => RefID.Length == 0 ? $"{Kind}: {Message}" : $"{Kind} {RefID}: {Message}";
}

/// <summary>The fixed words that catalogue effect records use in their texts.</summary>
public static class CatalogueVocabulary
{
    /// <summary>The verbs the action interpreter knows.</summary>
    public static readonly IReadOnlyList<string> ActionVerbs = Sanam.Game.ActionVerbs.Names;

    /// <summary>Keyword statuses by their number (the status icon pictures are indexed the same way).</summary>
    public static readonly IReadOnlyList<string> StatusNames =
    [
        "None", "Fast", "Bewitch", "Confuse", "Penetrate", "Depression", "ProtectPlayerLife", "Reduce", "Assasinate",
        "StrikeBack", "CannotBeTarget", "Poisonous", "Poisoned", "CounterCast",
    ];

    /// <summary>Durations of attributes (by name in the detail) and statuses (by number).</summary>
    public static readonly IReadOnlyList<string> DurationNames = ["Permanent", "UntilSourceDestroy", "EndThisTurn", "EndOwnerCardTurn"];

    public static readonly IReadOnlyList<string> StackingNames = ["Stack", "NoStack"];

    public static readonly IReadOnlyList<string> Zones = ["Deck", "Hand", "Battlefield", "Graveyard"];

    public static readonly IReadOnlyList<string> CardTypes = ["Monster", "Spell", "Counter", "Enchant", "Empower", "Support"];

    public static readonly IReadOnlyList<string> Rarities = ["c", "u", "r"];

    public static readonly IReadOnlyList<string> CreateMonsterSides = ["My", "Op"];

    /// <summary>Lowest and highest meaningful "CounterCast" code (what kind of cast the counter answers).</summary>
    public const int CounterCastMin = 0, CounterCastMax = 6;

    /// <summary>How many action numbers a verb reads.</summary>
    public static int MagnitudesNeeded(string verb) => Sanam.Game.ActionVerbs.NumbersNeeded(verb);

    /// <summary>True when the text holds a Thai letter or mark.</summary>
    public static bool HasThai(string? text)
    {
        if (text == null) return false;
        foreach (var c in text)
            if (c >= '\u0E01' && c <= '\u0E5B') return true;
        return false;
    }
}
