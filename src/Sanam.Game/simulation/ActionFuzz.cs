using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Texts fed into a running online match beside what its two devices send, as any client of the server could send
/// them: the relay passes them to both devices in its one order, like every other action.
/// </summary>
public abstract class MatchInjector
{
    /// <summary>
    /// Asked once a frame, inside the first device's world, with that device's board and every text relayed so far;
    /// a text to relay now, or null.
    /// </summary>
    public abstract string? Next(GameCorePlay board, IReadOnlyList<string> relayed);

    /// <summary>Texts handed to the relay so far.</summary>
    public int Injected { get; protected set; }
}

/// <summary>
/// Relays random mutations of the match's own recent actions: sides, card IDs, verbs, details, numbers and targets
/// swapped for other real values, neighbours of real values, or values no producer writes.
/// </summary>
public sealed class ActionFuzzer : MatchInjector
{
    private readonly GameRandom random;
    private readonly int count;
    private readonly float chancePerFrame;

    private static readonly int[] Sides = [-1, 0, 1, 2, 3, int.MaxValue, int.MinValue];
    private static readonly int[] Numbers = [0, 1, 2, 5, 99, -1, -20, 1000, int.MaxValue, int.MinValue, int.MaxValue - 1];

    private static readonly string[] Verbs =
    [
        "ChangeZone", "Mana", "AddMana", "AddMaxMana", "DealDamage", "HealPlayer", "AddAttribute", "EqualAttribute",
        "AddStatus", "Attack", "CreateMonster", "CallEffect", "TurnAndPhase", "Nope",
    ];

    private static readonly string[] Details =
    [
        "Deck", "Hand", "Battlefield", "Graveyard", "Moon", "battlefield", "", "Start", "Mana", "Cast", "Battle", "End",
        "Fast", "Confuse", "CounterCast", "Poisoned", "ProtectPlayerLife", "Bogus", "Permanent:Stack", "UntilSourceDestroy:NoStack",
        "EndThisTurn:Stack", "0079:My", "0079:Op", "0080:Op", "0079:Both", "0001:My", "NOPE:My", "0079", "Spell", "Combat",
    ];

    private static readonly string[] Places =
    [
        "Monster1", "Monster3", "Monster5", "Support1", "Support3", "Support5", "Spell", "Monster0", "Monster6", "Monster9",
        "Monster10", "Support6", "Support", "", "P1", "P2", "1", "2", "3", "-1",
    ];

    /// <param name="seed">Seed of the mutations.</param>
    /// <param name="count">Texts to relay in the match.</param>
    /// <param name="chancePerFrame">Chance that a frame relays one, once the match has a few actions to draw from.</param>
    public ActionFuzzer(long seed, int count, float chancePerFrame = 1f / 30f)
    {
        random = new GameRandom(seed);
        this.count = count;
        this.chancePerFrame = chancePerFrame;
    }

    public override string? Next(GameCorePlay board, IReadOnlyList<string> relayed)
    {
        if (Injected >= count || relayed.Count < 20 || board.gameEnd) return null;
        if (random.Range(0f, 1f) >= chancePerFrame) return null;
        // Recent actions name the cards that matter now.
        var from = Math.Max(0, relayed.Count - 60);
        var original = relayed[random.Range(from, relayed.Count)];
        if (!ActionCore.Action.TryParse(original, out var a, out _)) return null;
        var cards = board.allGameCards;
        var mutations = random.Range(1, 4);
        for (var i = 0; i < mutations; i++) Mutate(a, cards);
        Injected++;
        return a.SaveToString();
    }

    private T Pick<T>(IReadOnlyList<T> list) => list[random.Range(0, list.Count)];

    private string CardID(IReadOnlyList<Card> cards) => random.Range(0, 8) switch
    {
        0 => "9_99",
        1 => "",
        2 => "3_0",
        _ => cards.Count == 0 ? "1_0" : Pick(cards).ID,
    };

    private string Target(IReadOnlyList<Card> cards) => random.Range(0, 5) switch
    {
        0 => Pick(Places),
        1 => CardID(cards) + ":" + Pick(Places),
        _ => CardID(cards),
    };

    private void Mutate(ActionCore.Action a, IReadOnlyList<Card> cards)
    {
        var m = a.actionMagnitueList;
        var t = a.targetIDList;
        switch (random.Range(0, 12))
        {
            case 0:
                a.playerSide = Pick(Sides);
                break;
            case 1:
                a.cardID = CardID(cards);
                break;
            case 2:
                a.action = Pick(Verbs);
                break;
            case 3:
                a.actionDetail = Pick(Details);
                break;
            case 4:
                if (m.Count == 0) m.Add(Pick(Numbers));
                else m[random.Range(0, m.Count)] = Pick(Numbers);
                break;
            case 5:
                if (m.Count > 0 && random.Range(0, 2) == 0) m.RemoveAt(m.Count - 1);
                else m.Add(Pick(Numbers));
                break;
            case 6:
                if (t.Count == 0) t.Add(Target(cards));
                else t[random.Range(0, t.Count)] = Target(cards);
                break;
            case 7:
                t.Add(Target(cards));
                break;
            case 8:
                // The same entry twice: two cards into one slot, a card moved or attacking twice.
                if (t.Count > 0) t.Add(t[random.Range(0, t.Count)]);
                break;
            case 9:
                // Another card into the same slot as an entry already there.
                if (t.Count > 0 && t[0].IndexOf(':') > 0) t.Add(CardID(cards) + t[0][t[0].IndexOf(':')..]);
                break;
            case 10:
                if (t.Count > 0) t.RemoveAt(random.Range(0, t.Count));
                break;
            default:
                // A real action relayed once more, unchanged: the board has moved on since.
                break;
        }
    }
}
