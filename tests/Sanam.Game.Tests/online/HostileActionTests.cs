/*
 * Plays whole simulated online matches and slips extra action texts into the relayed stream. Two
 * tables map the name of a kind to a builder that makes one such text from the current board; the
 * theories take the names, and Run hands the builder to an AtPoints injector inside a one-match
 * simulation. The returned record is checked for soundness first, then by counts: a refused kind
 * must have as many drops as injections, a carried kind none. The last test replaces the tables
 * with the simulator's own random mutations.
 */
using Sanam.Game;

namespace Sanam.Game.Tests.Online;

/// <summary>
/// Texts that no producer writes, relayed into running two-device matches as any client of the server could relay
/// them: both devices must refuse or carry them alike, the board's bookkeeping must hold after every action, and the
/// match must still end with a winner.
/// </summary>
public class HostileActionTests
{
    /// <summary>Builds a text from the first device's board; null while the board offers nothing to build it from.</summary>
    private delegate string? Build(GameCorePlay g);

    /// <summary>Relays one kind of text once the match has relayed each of the given numbers of actions.</summary>
    private sealed class AtPoints(Build build, params int[] points) : MatchInjector
    {
        /// <summary>
        /// Index of the first point not yet served; it moves on only when a text was really built.
        /// </summary>
        private int next;

        public override string? Next(GameCorePlay board, IReadOnlyList<string> relayed)
        {
            // The points must be in ascending order, as only the current one is compared. At most
            // one text goes out per call, so a late start catches up call by call: if nothing
            // could be built until 50 actions were relayed, the points 12 and 40 are served by two
            // successive calls.
            if (next >= points.Length || relayed.Count < points[next] || board.gameEnd) return null;
            var text = build(board);
            // The board lacks the card or slot needed, so the point stays open and the next call
            // tries again.
            if (text == null) return null;
            next++;
            // Counts texts handed out, not attempts; the tests compare this number with the drops.
            Injected++;
            return text;
        }
    }

    /// <summary>
    /// Saves through the engine's own Action, so the text itself is well formed and whatever is
    /// wrong lies in its values. Numbers left null give an empty list, which differs from a list
    /// holding 0.
    /// </summary>
    private static string Text(int side, string verb, string detail = "", string cardID = "", int[]? numbers = null, params string[] targets)
    {
        var a = new ActionCore.Action { playerSide = side, action = verb, actionDetail = detail, cardID = cardID };
        if (numbers != null) a.actionMagnitueList.AddRange(numbers);
        a.targetIDList.AddRange(targets);
        return a.SaveToString();
    }

    /// <summary>
    /// Takes the first match in the order of allGameCards, so the same board gives the same card.
    /// Null when there is none, which makes the builder return null and the injector wait.
    /// </summary>
    private static Card? Find(GameCorePlay g, int side, string zone, string? type = null, int skip = 0) =>
        g.allGameCards.Where(c => c.PlayerSide == side && c.Zone.Name() == zone && (type == null || c.cardData.Type == type)).Skip(skip).FirstOrDefault();

    /// <summary>
    /// Separate from Find because it accepts whatever type IsSupport does, where Find compares with
    /// a single type name.
    /// </summary>
    private static Card? SupportCard(GameCorePlay g, int side, string zone) =>
        g.allGameCards.FirstOrDefault(c => c.PlayerSide == side && c.Zone.Name() == zone && CardTypes.IsSupport(c.cardData.Type));

    /// <summary>
    /// ID of the side's first monster slot without a card, or null when all are taken. Builders use
    /// it so that a text is wrong only in the point its kind names, not also because the slot is
    /// occupied.
    /// </summary>
    private static string? Free(GameCorePlay g, int side)
    {
        var list = side == 1 ? TargetCore.Instance!.targetMonsterPosListPlayer1 : TargetCore.Instance!.targetMonsterPosListPlayer2;
        return list.FirstOrDefault(s => s.card == null)?.ID;
    }

    /// <summary>A cast of side 1's first hand card of the type to the slot given.</summary>
    private static Build Cast(string type, string slot, int side = 1, int asSide = 1) => g =>
        Find(g, side, "Hand", type) is { } c ? Text(asSide, "ChangeZone", "Battlefield", c.ID, null, c.ID + ":" + slot) : null;

    /// <summary>
    /// The phase that rightly follows the current one, so that in the texts using it the side is
    /// the wrong part.
    /// </summary>
    private static string Phase(GameCorePlay g) => Player.NextPhaseName(g.phase);

    // Whether a text is refused must not depend on when it reaches the board: the phase may move between the frame that
    // builds a text and the frame that processes it, so the turn texts below are wrong at every point of a match.

    private static int Other(int side) => GameCorePlay.GetPlayerOpponentSide(side);

    // Refused whole by both devices.
    private static readonly Dictionary<string, Build> Refused = new()
    {
        { "side 0", _ => Text(0, "Mana", numbers: [5]) },
        { "side 3", _ => Text(3, "AddMaxMana") },
        { "side -1 damage", _ => Text(-1, "DealDamage", "Spell", numbers: [3], targets: "P2") },
        { "too few numbers", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "AddAttribute", "Permanent:Stack", c.ID, [3], c.ID) : null },
        { "unknown zone", g => Find(g, 1, "Hand") is { } c ? Text(1, "ChangeZone", "Moon", c.ID, null, c.ID) : null },
        { "zone in the wrong case", g => Find(g, 1, "Hand") is { } c ? Text(1, "ChangeZone", "graveyard", c.ID, null, c.ID) : null },
        { "slot 0", Cast("Monster", "Monster0") },
        { "slot 6", Cast("Monster", "Monster6") },
        { "slot 10", Cast("Monster", "Monster10") },
        { "Monster9", Cast("Monster", "Monster9") },
        { "empty slot", Cast("Monster", "") },
        { "monster into Support3", Cast("Monster", "Support3") },
        { "spell into Monster1", Cast("Spell", "Monster1") },
        { "support card into Monster2", g => SupportCard(g, 1, "Hand") is { } c ? Text(1, "ChangeZone", "Battlefield", c.ID, null, c.ID + ":Monster2") : null },
        {
            "two cards into one slot", g => Find(g, 1, "Hand", "Monster") is { } a && Find(g, 1, "Deck", "Monster") is { } b && Free(g, 1) is { } slot
                ? Text(1, "ChangeZone", "Battlefield", a.ID, null, a.ID + ":" + slot, b.ID + ":" + slot) : null
        },
        { "one card twice", g => Find(g, 1, "Deck") is { } c ? Text(1, "ChangeZone", "Hand", "", null, c.ID, c.ID) : null },
        { "cast of the other side's card", Cast("Monster", "Monster1", side: 2, asSide: 1) },
        {
            "cast from the deck", g => Find(g, 1, "Deck", "Monster") is { } c && Free(g, 1) is { } slot
                ? Text(1, "ChangeZone", "Battlefield", c.ID, null, c.ID + ":" + slot) : null
        },
        { "attack by the other side's monster", g => Find(g, 2, "Battlefield", "Monster") is { } c ? Text(1, "Attack", "", c.ID, null, c.ID) : null },
        { "attack by a card that is no monster", g => (SupportCard(g, 1, "Battlefield") ?? Find(g, 1, "Hand", "Spell")) is { } c ? Text(1, "Attack", "", c.ID, null, c.ID) : null },
        { "attack twice in one text", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "Attack", "", c.ID, null, c.ID, c.ID) : null },
        { "negative mana", _ => Text(1, "Mana", numbers: [-3]) },
        { "negative added mana", _ => Text(2, "AddMana", numbers: [int.MinValue]) },
        { "negative damage", _ => Text(1, "DealDamage", "Combat", numbers: [-50], targets: "P1") },
        { "negative heal", _ => Text(2, "HealPlayer", numbers: [-50], targets: "P1") },
        { "unknown status", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "AddStatus", "Invincible", c.ID, [0, 0], c.ID) : null },
        { "status by number", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "AddStatus", "1", c.ID, [0, 0], c.ID) : null },
        { "status duration 9", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "AddStatus", "Fast", c.ID, [0, 9], c.ID) : null },
        { "TurnAndPhase side 3", g => Text(g.turnPlayer, "TurnAndPhase", Phase(g), targets: "3") },
        { "TurnAndPhase side text", g => Text(g.turnPlayer, "TurnAndPhase", Phase(g), targets: "two") },
        { "unknown phase", g => Text(g.turnPlayer, "TurnAndPhase", "Dawn", targets: g.turnPlayer.ToString()) },
        { "a turn that starts for the side that ends it", g => Text(g.turnPlayer, "TurnAndPhase", "Start", targets: g.turnPlayer.ToString()) },
        { "a phase of the other side's turn", g => Text(g.turnPlayer, "TurnAndPhase", "Cast", targets: Other(g.turnPlayer).ToString()) },
        { "CreateMonster bad side word", g => Find(g, 1, "Battlefield") is { } c ? Text(1, "CreateMonster", "0079:Both", c.ID, null, "Monster1") : null },
        { "CreateMonster into a support slot", g => Find(g, 1, "Battlefield") is { } c ? Text(1, "CreateMonster", "0079:My", c.ID, null, "Support1") : null },
        { "CreateMonster twice into one slot", g => Find(g, 1, "Battlefield") is { } c ? Text(1, "CreateMonster", "0079:Op", c.ID, null, "Monster2", "Monster2") : null },
        { "CreateMonster from the other side's card", g => Find(g, 2, "Battlefield") is { } c ? Text(1, "CreateMonster", "0079:My", c.ID, null, "Monster3") : null },
        { "CreateMonster of an unknown design", g => Find(g, 1, "Battlefield") is { } c ? Text(1, "CreateMonster", "NOPE:My", c.ID, null, "Monster3") : null },
        { "call without a name", g => Find(g, 1, "Battlefield") is { } c ? Text(1, "CallEffect", "", c.ID) : null },
    };

    // Carried out, and harmless: unknown cards are passed over and sums saturate.
    private static readonly Dictionary<string, Build> Carried = new()
    {
        { "unknown card IDs", _ => Text(1, "ChangeZone", "Hand", "", null, "9_99", "1_9999", "", "P1") },
        { "unknown card to the battlefield", _ => Text(2, "ChangeZone", "Battlefield", "", null, "2_999:Monster1") },
        { "huge mana", _ => Text(1, "AddMana", numbers: [int.MaxValue]) },
        { "huge attack and life", g => Find(g, 2, "Battlefield", "Monster") is { } c ? Text(2, "AddAttribute", "Permanent:Stack", c.ID, [int.MaxValue, int.MaxValue], c.ID) : null },
        { "huge loss of attack", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "AddAttribute", "Permanent:Stack", c.ID, [int.MinValue, int.MinValue], c.ID) : null },
        { "huge damage to a monster", g => Find(g, 2, "Battlefield", "Monster") is { } c ? Text(1, "DealDamage", "Spell", "", [int.MaxValue], c.ID) : null },
        { "huge status magnitude", g => Find(g, 1, "Battlefield", "Monster") is { } c ? Text(1, "AddStatus", "Reduce", c.ID, [int.MinValue, 0], c.ID) : null },
    };

    /// <summary>
    /// The theories receive names rather than builders, so each case is listed under its kind and
    /// looks its builder up in the table.
    /// </summary>
    public static TheoryData<string> RefusedKinds => new(Refused.Keys);

    public static TheoryData<string> CarriedKinds => new(Carried.Keys);

    /// <summary>
    /// Injects at up to five points, from early in the match to late, so that a kind meets both
    /// sparse and full boards. A short match may end before the later points. The injector is
    /// created inside the lambda because it carries its position and must start at zero for a
    /// match.
    /// </summary>
    private static MatchRecord Run(Build build, long seed) =>
        new MatchSimulator(new SimulationOptions
        {
            Matches = 1,
            Seed = seed,
            Online = true,
            Check = true,
            Injector = _ => new AtPoints(build, 12, 40, 90, 160, 260),
        }).RunOne(0);

    /// <summary>
    /// Shared by all three tests. The flags come first so that a failure prints the record's
    /// counters and notes, which say more than a missing winner would.
    /// </summary>
    private static void AssertSound(MatchRecord r)
    {
        Assert.False(r.Failed, $"stuck={r.Stuck} desync={r.Desync} errors={r.Errors} violations={r.InvariantViolations} {string.Join(" | ", r.Notes)}");
        Assert.True(r.WinnerSide is 1 or 2);
        // Guards against an empty pass: with nothing injected, 0 drops would equal 0 injections
        // and a refused kind would seem to hold.
        Assert.True(r.Injected > 0, "the board never offered what the text needs");
    }

    [Theory]
    [MemberData(nameof(RefusedKinds))]
    public void A_malformed_text_is_refused_by_both_devices_and_the_match_goes_on(string kind)
    {
        // Two seeds give different matches, so a refusal does not hinge on one particular board.
        foreach (var seed in new long[] { 3, 8 })
        {
            var r = Run(Refused[kind], seed);
            AssertSound(r);
            // Equality works in both directions: with 5 injected, 4 drops mean that one text was
            // carried out, and 6 that an action of the match itself was refused.
            Assert.True(r.Injected == r.Dropped, $"{kind}: {r.Dropped} of {r.Injected} refused");
        }
    }

    [Theory]
    [MemberData(nameof(CarriedKinds))]
    public void A_text_with_unknown_cards_or_huge_numbers_is_carried_out_alike_and_breaks_nothing(string kind)
    {
        var r = Run(Carried[kind], 5);
        AssertSound(r);
        // Zero covers the match's own actions too, so a huge sum must not cause a later regular
        // action to be refused.
        Assert.True(r.Dropped == 0, kind);
    }

    [Fact]
    public void Random_mutations_of_a_match_s_own_actions_leave_both_boards_sound_and_equal()
    {
        // Eight matches are played, and each record is judged on its own before the totals, so one
        // unsound match can not hide in the sums.
        var (records, summary) = new MatchSimulator(new SimulationOptions { Matches = 8, Seed = 500, Online = true, Check = true, Fuzz = 60, Parallel = 4 }).Run();
        foreach (var r in records) AssertSound(r);
        // A match without a winner would leave the two win counts short of 8.
        Assert.Equal(8, summary.WinsSide1 + summary.WinsSide2);
        // The fuzzer reached both outcomes: texts refused and texts carried out.
        Assert.InRange(summary.Dropped, 1, summary.Injected - 1);
    }
}
