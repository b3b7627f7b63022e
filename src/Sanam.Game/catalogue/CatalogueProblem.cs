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
    InvalidText,
    OutOfRange,
    SlotlessCardType,
    BadTarget,
    CallCycle,
    SelfCreatingToken,
    NoLegalDeck,
}

/// <summary>One fault of authored catalogue content; RefID is "" when the fault belongs to no single design.</summary>
public readonly record struct CatalogueProblem(CatalogueProblemKind Kind, string RefID, string Message)
{
    /// <summary>
    /// No match can be played with a catalogue that has this problem: nothing to deal, or content that can only loop
    /// (a call cycle, a design that makes itself). The rest are warnings: the engine refuses or bounds what they cause.
    /// </summary>
    public bool Fatal => Kind is CatalogueProblemKind.UnreadableFile or CatalogueProblemKind.NoLegalDeck or CatalogueProblemKind.CallCycle or
        CatalogueProblemKind.SelfCreatingToken;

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

    /// <summary>
    /// The card types that have a place on the board (a slot, or the spell area for a spell). "Support" is a filter
    /// value of target rules only.
    /// </summary>
    public static readonly IReadOnlyList<string> PlayableCardTypes = ["Monster", "Spell", "Counter", "Enchant", "Empower"];

    public static readonly IReadOnlyList<string> PhaseNames = ["Start", "Mana", "Cast", "Battle", "End"];

    /// <summary>Details of "DealDamage": a spell's projectile, a strike of combat, or none.</summary>
    public static readonly IReadOnlyList<string> DamageDetails = ["Spell", "Combat", ""];

    /// <summary>A legal deck: exactly this many cards, no design more than <see cref="MaxCopies"/> times.</summary>
    public const int DeckSize = MenuCore.DeckSize, MaxCopies = MenuCore.CopyLimit;

    /// <summary>Slots of one kind (monster or support) on one side.</summary>
    public const int SlotsPerSide = 5;

    /// <summary>
    /// The sane range of a card's cost, attack and life and of an effect's numbers. Far inside the integer range, so
    /// sums of many of them never come near it, and as wide as a card's two-digit number boxes show.
    /// </summary>
    public const int MaxNumber = 99;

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
