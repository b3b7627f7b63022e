using System.Collections.Frozen;

namespace Sanam.Game;

/// <summary>
/// One verb of the action interpreter: how it reads its target entries, what its action must hold to be carried out on
/// the board as it stands (its check), and the change it makes (its carry). A check follows the rule of
/// <see cref="ActionValidator"/>: it reads only what both devices hold alike.
/// </summary>
public abstract class ActionVerb
{
    protected ActionVerb(string name, int numbersNeeded = 0)
    {
        Name = name;
        NumbersNeeded = numbersNeeded;
    }

    /// <summary>The verb as written in an action's "action" field and in catalogue records.</summary>
    public string Name { get; }

    /// <summary>How many action numbers the verb reads; an action with fewer is refused before its check.</summary>
    public int NumbersNeeded { get; }

    /// <summary>Whether an action of this verb may be owned by this side.</summary>
    public virtual bool SideAllowed(int side) => side is 1 or 2;

    public virtual ActionTarget ReadTarget(ActionCore.Action a, string entry) => ActionTarget.CardOrPlayer(entry);

    /// <summary>The reason the action must not be carried out, or null when it may.</summary>
    public virtual string? Check(ActionCore.Action a, GameCorePlay g) => null;

    public abstract void Carry(ActionCore.Action a, GameCorePlay g, ActionCore queue);

    /// <summary>The card a target names, or null with the note the interpreter's trace keeps for a card that is not there.</summary>
    protected static Card? CardOf(ActionTarget t, GameCorePlay g, ActionCore queue)
    {
        var card = g.GetCardByID(t.ID);
        if (card == null) queue.Note("no find card ID: " + t.Entry + " | ");
        return card;
    }
}

/// <summary>Every verb the interpreter knows, by name. A new verb is one <see cref="ActionVerb"/> added to this list.</summary>
public static class ActionVerbs
{
    private static readonly ActionVerb[] All =
    [
        new ChangeZoneVerb(),
        new ManaVerb(),
        new AddManaVerb(),
        new AddMaxManaVerb(),
        new DealDamageVerb(),
        new HealPlayerVerb(),
        new AttributeVerb("AddAttribute", Attribute.AttributeType.Add),
        new AttributeVerb("EqualAttribute", Attribute.AttributeType.Equal),
        new AddStatusVerb(),
        new AttackVerb(),
        new CreateMonsterVerb(),
        new CallEffectVerb(),
        new TurnAndPhaseVerb(),
    ];

    private static readonly FrozenDictionary<string, ActionVerb> ByName = All.ToFrozenDictionary(v => v.Name, StringComparer.Ordinal);

    /// <summary>The verbs' names, in the order catalogue reports list them.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(All.Select(v => v.Name).ToArray());

    /// <summary>The verb of this name, or null for a name no verb has (such an action changes nothing).</summary>
    public static ActionVerb? Find(string? name) => name != null && ByName.TryGetValue(name, out var verb) ? verb : null;

    /// <summary>How many action numbers a verb reads (none for an unknown verb).</summary>
    public static int NumbersNeeded(string? name) => Find(name)?.NumbersNeeded ?? 0;

    internal static ActionTarget[] ReadTargets(ActionCore.Action a)
    {
        var list = a.targetIDList;
        if (list.Count == 0) return [];
        var verb = Find(a.action);
        var targets = new ActionTarget[list.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            var entry = list[i] ?? "";
            targets[i] = verb?.ReadTarget(a, entry) ?? ActionTarget.CardOrPlayer(entry);
        }
        return targets;
    }
}
