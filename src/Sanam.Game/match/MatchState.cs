using System.Text;

namespace Sanam.Game;

/// <summary>
/// A hash of the logical board: what decides the rules (zones and their order, slots, damage, live attributes and
/// statuses, life, mana, turn, phase), not presentation. Two devices that processed the same actions agree on it.
/// </summary>
public static class MatchStateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    // One multiply per value: the hash is taken after every relayed action, so it has to be cheap.
    private static void Mix(ref ulong h, int v)
    {
        unchecked
        {
            h ^= (uint)v;
            h *= Prime;
        }
    }

    private static void Mix(ref ulong h, string? s)
    {
        unchecked
        {
            s ??= "";
            Mix(ref h, s.Length);
            foreach (var ch in s)
            {
                h ^= ch;
                h *= Prime;
            }
        }
    }

    private static void MixSlots(ref ulong h, List<FieldPosData> slots)
    {
        foreach (var slot in slots) Mix(ref h, slot.card?.ID ?? "-");
    }

    private static void MixZone(ref ulong h, List<Card> list)
    {
        Mix(ref h, list.Count);
        foreach (var c in list) Mix(ref h, c.ID);
    }

    /// <param name="game">The match.</param>
    /// <param name="includeMana">Mana is left out where a device may already have paid a cast whose "Mana" action is still on its way.</param>
    public static ulong Compute(GameCorePlay game, bool includeMana = true)
    {
        var h = Offset;
        Mix(ref h, game.turnPlayer);
        Mix(ref h, (int)game.phase);
        for (var side = 1; side <= 2; side++)
        {
            var p = side == 1 ? game.player1 : game.player2;
            if (p == null)
            {
                Mix(ref h, -1);
                continue;
            }
            Mix(ref h, p.side);
            Mix(ref h, p.HP);
            if (includeMana)
            {
                Mix(ref h, p.Mana);
                Mix(ref h, p.MaxMana);
            }
            MixZone(ref h, p.deckCardList);
            MixZone(ref h, p.handCardList);
            MixZone(ref h, p.battlefieldCardList);
            MixZone(ref h, p.graveyardCardList);
        }
        foreach (var c in game.allGameCards)
        {
            Mix(ref h, c.ID);
            Mix(ref h, c.RefID);
            Mix(ref h, c.Zone.Name());
            Mix(ref h, c.LastZone.Name());
            Mix(ref h, c.BattleFieldPosition);
            Mix(ref h, c.LastBattleFieldPosition);
            Mix(ref h, c.damaged);
            Mix(ref h, c.summoningConfuse ? 1 : 0);
            foreach (var a in c.attributeList)
            {
                if (!IsLive(c, (int)a.attributeDurationType, a.effectID)) continue;
                Mix(ref h, (int)a.attributeType);
                Mix(ref h, (int)a.attributeDurationType);
                Mix(ref h, a.effectID);
                Mix(ref h, a.ATK);
                Mix(ref h, a.HP);
            }
            Mix(ref h, -2);
            foreach (var s in c.statusList)
            {
                if (!IsLive(c, (int)s.statusDurationType, s.effectID)) continue;
                Mix(ref h, (int)s.statusType);
                Mix(ref h, (int)s.statusDurationType);
                Mix(ref h, s.magnitue);
                Mix(ref h, s.effectID);
            }
            Mix(ref h, -3);
        }
        var target = TargetCore.Instance;
        if (target != null)
        {
            MixSlots(ref h, target.targetMonsterPosListPlayer1);
            MixSlots(ref h, target.targetSupportPosListPlayer1);
            MixSlots(ref h, target.targetMonsterPosListPlayer2);
            MixSlots(ref h, target.targetSupportPosListPlayer2);
        }
        return h;
    }

    // A modifier tied to a source that has left the battlefield is gone for the rules, even if no refresh removed it yet.
    private static bool IsLive(Card holder, int duration, string effectID) =>
        duration != (int)Attribute.AttributeDurationType.UntilSourceDestroy || holder.IsSourceOnBattlefield(effectID);
}

/// <summary>Consistency of the board's bookkeeping, checked after every processed action in tests and checked runs.</summary>
public static class MatchInvariants
{
    /// <summary>Every broken rule, empty when the board is consistent.</summary>
    public static List<string> Check(GameCorePlay game)
    {
        var problems = new List<string>();
        var listed = new Dictionary<Card, string>();
        for (var side = 1; side <= 2; side++)
        {
            var p = side == 1 ? game.player1 : game.player2;
            if (p == null) continue;
            void Walk(List<Card> list, string zone)
            {
                foreach (var c in list)
                {
                    if (listed.TryGetValue(c, out var other)) problems.Add($"{c.ID} listed in {other} and {zone} of side {p.side}");
                    else listed[c] = zone;
                    if (c.Zone.Name() != zone) problems.Add($"{c.ID} is in the {zone} list of side {p.side} but its zone is {c.Zone}");
                    if (c.PlayerSide != p.side) problems.Add($"{c.ID} of side {c.PlayerSide} listed for side {p.side}");
                }
            }
            Walk(p.deckCardList, "Deck");
            Walk(p.handCardList, "Hand");
            Walk(p.battlefieldCardList, "Battlefield");
            Walk(p.graveyardCardList, "Graveyard");
        }
        foreach (var c in game.allGameCards)
        {
            // A card made by "CreateMonster" waits outside every list until its own entry action is processed.
            if (c.createdDuringMatch && c.Zone == Zone.Deck && c.LastZone == Zone.None) continue;
            if (!listed.ContainsKey(c)) problems.Add($"{c.ID} (zone {c.Zone}) is in no zone list");
        }
        var target = TargetCore.Instance;
        if (target == null) return problems;
        var slotOf = new Dictionary<Card, string>();
        void Slots(List<FieldPosData> list, int side, bool monster)
        {
            foreach (var slot in list)
            {
                var c = slot.card;
                if (c == null) continue;
                if (c.Zone != Zone.Battlefield) problems.Add($"slot {side}:{slot.ID} holds {c.ID} in zone {c.Zone}");
                if (c.PlayerSide != side) problems.Add($"slot {side}:{slot.ID} holds {c.ID} of side {c.PlayerSide}");
                var kindOk = monster ? c.cardData.Type == "Monster" : CardTypes.IsSupport(c.cardData.Type);
                if (!kindOk) problems.Add($"slot {side}:{slot.ID} holds {c.ID} of type {c.cardData.Type}");
                if (c.BattleFieldPosition != slot.ID) problems.Add($"slot {side}:{slot.ID} holds {c.ID} whose position is {c.BattleFieldPosition}");
                if (!slotOf.TryAdd(c, slot.ID)) problems.Add($"{c.ID} holds two slots");
            }
        }
        Slots(target.targetMonsterPosListPlayer1, 1, true);
        Slots(target.targetSupportPosListPlayer1, 1, false);
        Slots(target.targetMonsterPosListPlayer2, 2, true);
        Slots(target.targetSupportPosListPlayer2, 2, false);
        foreach (var c in game.allGameCards)
        {
            if (c.Zone != Zone.Battlefield || !CardTypes.TakesSlot(c.cardData.Type)) continue;
            if (!slotOf.ContainsKey(c)) problems.Add($"{c.ID} ({c.cardData.Type}) is on the battlefield at '{c.BattleFieldPosition}' without its slot");
        }
        return problems;
    }

    public static string Describe(List<string> problems)
    {
        var sb = new StringBuilder();
        foreach (var p in problems) sb.Append(p).Append("; ");
        return sb.ToString();
    }
}

/// <summary>
/// Mana and casts in action order, checked after every processed action: no side ever has less than no mana, a cast
/// lands only from the hand and only with its cost in hand, and the mana total that follows a cast charges it.
/// Fed with every processed action of one device; it remembers the board as it was before the action.
/// </summary>
public sealed class CastLedger
{
    private readonly List<string> zones = new();
    private readonly int[] mana = new int[3];
    private readonly Queue<(string Card, int Before, int Cost)>[] owed = [new(), new(), new()];

    /// <summary>Every rule the action broke, empty when it broke none. Call after the action was processed.</summary>
    public List<string> Check(GameCorePlay game, ActionCore.Action? action)
    {
        var problems = new List<string>();
        var cards = game.allGameCards;
        if (action != null && string.IsNullOrEmpty(action.effectID))
        {
            var side = action.playerSide is 1 or 2 ? action.playerSide : 0;
            if (action is { action: "ChangeZone", actionDetail: "Battlefield" } && side != 0)
            {
                foreach (var entry in action.targetIDList)
                {
                    var card = game.GetCardByID(ActionValidator.SplitSlotEntry(entry).ID);
                    if (card == null || card.createdDuringMatch) continue;
                    var index = cards.IndexOf(card);
                    var before = index < zones.Count ? zones[index] : "Deck";
                    if (before != "Hand")
                    {
                        problems.Add($"{card.ID} cast from {before}: cast twice");
                        continue;
                    }
                    var cost = card.cardData.Mana;
                    if (mana[side] < cost) problems.Add($"{card.ID} cast with {mana[side]} mana for a cost of {cost}");
                    owed[side].Enqueue((card.ID, mana[side], cost));
                }
            }
            else if (action.action == "Mana" && side != 0 && owed[side].Count > 0 && action.actionMagnitueList.Count > 0)
            {
                var (id, before, cost) = owed[side].Dequeue();
                var total = action.actionMagnitueList[0];
                if (total > before - cost) problems.Add($"the mana after casting {id} is {total}, more than {before} less its cost {cost}");
            }
        }
        for (var s = 1; s <= 2; s++)
        {
            var p = game.GetPlayer(s);
            if (p == null) continue;
            if (p.Mana < 0) problems.Add($"side {s} has {p.Mana} mana");
            mana[s] = p.Mana;
        }
        for (var i = 0; i < cards.Count; i++)
        {
            if (i < zones.Count) zones[i] = cards[i].Zone.Name();
            else zones.Add(cards[i].Zone.Name());
        }
        return problems;
    }
}

/// <summary>
/// What a simulated device checks after every processed action: the board's bookkeeping, and in action order that no
/// side spends more mana than it has and no card is cast twice.
/// </summary>
public sealed class MatchChecker
{
    private readonly CastLedger ledger = new();

    /// <summary>Problems found so far.</summary>
    public int Violations { get; private set; }

    /// <summary>Checks the board after <paramref name="text"/> was processed; the first problems go to <paramref name="notes"/>.</summary>
    public void Check(GameCorePlay game, string text, ActionCore.Action? action, List<string> notes)
    {
        var problems = MatchInvariants.Check(game);
        problems.AddRange(ledger.Check(game, action));
        if (problems.Count == 0) return;
        Violations += problems.Count;
        if (notes.Count < 5) notes.Add("after " + text + ": " + MatchInvariants.Describe(problems));
    }
}
