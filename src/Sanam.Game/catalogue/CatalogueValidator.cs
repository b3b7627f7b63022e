/*
 * Turns a list of card records into a list of problems, without changing the records or stopping
 * at the first fault. Validate is the entry point: it first indexes the records by RefID, then
 * checks each record alone (texts, numbers, pictures, enums, effects, call cycles), and last
 * checks what needs the whole catalogue: excluded IDs, creation cycles and the deck. The helpers
 * hold no state between runs; they report through a callback that appends to the one list Validate
 * returns. Both cycle checks reduce their question to a graph of numbered nodes and share one
 * depth-first walk. Call cycles, creation cycles and a missing legal deck are the findings here
 * that count as fatal; the others leave the catalogue playable.
 */
using Sanam.Platform;
using static Sanam.Game.CardDataBaseCore;

namespace Sanam.Game;

/// <summary>
/// Checks authored catalogue content against the vocabulary the engine understands and reports every problem at once,
/// so one run of the check shows all that must be fixed.
/// </summary>
public static class CatalogueValidator
{
    /// <summary>
    /// A null resource store skips the picture checks and nothing else. RefID, ImageName and
    /// effectData of each record must not be null, since their lengths and counts are read
    /// directly. The problems come out in the order of the checks, grouped by record in the middle
    /// part, and an empty list means that nothing was found.
    /// </summary>
    public static List<CatalogueProblem> Validate(IReadOnlyList<CardDataBase> records, IReadOnlyList<string> notInDeck,
        ResourceStore? resourceStore)
    {
        var problems = new List<CatalogueProblem>();
        // Passed to the helpers as a delegate, so they all append to the same list and none has to
        // return or merge results.
        void Add(CatalogueProblemKind kind, string refID, string message) => problems.Add(new(kind, refID, message));

        // IDs are compared ordinally, so two that differ in case are two designs. Blank IDs never
        // enter the set; of three records with the same ID, the second and the third are reported.
        var known = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.RefID.Length == 0) Add(CatalogueProblemKind.MissingRefID, "", $"record {i} ({r.Name}) has no RefID");
            else if (!known.Add(r.RefID)) Add(CatalogueProblemKind.DuplicateRefID, r.RefID, $"record {i} repeats RefID {r.RefID}");
        }

        // The first record with an ID wins, so a reference to a duplicated ID is judged by that
        // first record. The later ones still go through the per-record checks below, but not
        // through the creation-cycle check, which reads this dictionary.
        var byID = new Dictionary<string, CardDataBase>(StringComparer.Ordinal);
        foreach (var r in records)
            if (r.RefID.Length > 0) byID.TryAdd(r.RefID, r);

        // Designs can share a folder, and with it one card back. Remembering the folders reports a
        // missing back once, under the first design that uses the folder, instead of once per
        // card.
        var checkedFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records)
        {
            var id = r.RefID;
            ValidateTexts(r, Add);
            // A blank ID passes here, as it was already reported as missing above. ValidateDeck
            // applies the same separator test, so an ID that fails here is not counted as dealable
            // either.
            if (id.IndexOfAny(IDSeparators) >= 0)
                Add(CatalogueProblemKind.BadCardField, id, $"RefID \"{id}\" holds ':' or ';', which separate card IDs in decks and card lists");
            if (!CatalogueVocabulary.CardTypes.Contains(r.Type)) Add(CatalogueProblemKind.BadCardField, id, $"Type \"{r.Type}\" is not a card type");
            else if (!CatalogueVocabulary.PlayableCardTypes.Contains(r.Type))
                Add(CatalogueProblemKind.SlotlessCardType, id, $"Type \"{r.Type}\" is a filter value of target rules; no slot takes a card of it");
            ValidateNumbers(r, Add);
            if (!CatalogueVocabulary.Rarities.Contains(r.Rarity)) Add(CatalogueProblemKind.BadCardField, id, $"Rarity \"{r.Rarity}\" is not c, u or r");
            if (!CatalogueVocabulary.HasThai(r.Name)) Add(CatalogueProblemKind.MissingThaiText, id, $"Name \"{r.Name}\" has no Thai text");
            if (!CatalogueVocabulary.HasThai(r.Text_TH)) Add(CatalogueProblemKind.MissingThaiText, id, "Text_TH has no Thai text");

            if (resourceStore != null)
            {
                var front = r.ImageFolder + "/" + r.ImageName;
                // The empty name is tested by itself because the path would then be just the
                // folder and a slash, which is no picture to look up.
                if (r.ImageName.Length == 0 || !resourceStore.Exists(front))
                    Add(CatalogueProblemKind.MissingPicture, id, $"front picture {front} is missing");
                // The order of the operands matters: Add marks the folder on its first visit,
                // whether or not the back exists, so later cards of that folder skip the lookup.
                if (checkedFolders.Add(r.ImageFolder) && !resourceStore.Exists(r.ImageFolder + "/cardback"))
                    Add(CatalogueProblemKind.MissingPicture, id, $"back picture {r.ImageFolder}/cardback is missing");
            }

            foreach (var (path, type, value) in RecordShape.EnumsOutOfRange(r))
                Add(CatalogueProblemKind.EnumOutOfRange, id, $"{path} = {value} is outside {type.Name}");

            // Call IDs are scoped to one card, so an effect can't call into another design. Blank
            // IDs are left out, which makes a "CallEffect" with an empty detail fail as an unknown
            // target.
            var callIDs = new HashSet<string>(r.effectData.Select(e => e.EffectRefCallID).Where(c => c.Length > 0), StringComparer.Ordinal);
            for (var k = 0; k < r.effectData.Count; k++)
                ValidateEffect(r, k, r.effectData[k], callIDs, byID, Add);
            FindCallCycle(r, Add);
        }

        foreach (var excluded in notInDeck)
            if (!known.Contains(excluded))
                Add(CatalogueProblemKind.UnknownNotInDeck, excluded, $"NotInDeckCardID names {excluded}, which is not in the catalogue");

        // These two need every record, so they stand outside the loop. Problems of single designs
        // do not hold them back.
        FindCreationCycles(records, byID, Add);
        ValidateDeck(records, notInDeck, Add);
        return problems;
    }

    private static readonly char[] IDSeparators = [':', ';'];

    /// <summary>Texts that a label, a log line or the wire cannot carry as they are: control characters, lone surrogates.</summary>
    private static void ValidateTexts(CardDataBase r, Action<CatalogueProblemKind, string, string> add)
    {
        // At most one problem is reported per text, since the search stops at the first bad
        // character; a second one shows only after the first is gone. Line breaks are allowed by
        // exact path, so a new multi-line text must be added to the pattern below.
        foreach (var (path, text) in RecordShape.Strings(r))
        {
            // The rules texts are shown over several lines.
            var lines = path is "Text_TH" or "TextDetail_TH";
            if (InvalidCharAt(text, lines) is { } at)
                add(CatalogueProblemKind.InvalidText, r.RefID, $"{path} holds {Describe(text, at)} at index {at}, which is not text");
        }
    }

    /// <summary>The index of the first character that is not text, or null.</summary>
    public static int? InvalidCharAt(string text, bool newlines = false)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                // A high surrogate counts as text only with its low half right after it. For "a"
                // followed by one such pair, index 1 is accepted, i moves to 2, and the loop goes
                // on at 3. A high surrogate at the very end fails the length test, and its own
                // index is returned.
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return i;
            }
            // Paired low halves were jumped over above, so one that is met here stands alone.
            if (char.IsLowSurrogate(c) || c is '\uFFFE' or '\uFFFF') return i;
            // The newline flag excuses '\n' alone: a tab or a '\r' is reported even in the rules
            // texts.
            if (char.IsControl(c) && !(newlines && c == '\n')) return i;
        }
        return null;
    }

    /// <summary>
    /// Gives the code instead of the character, so that the message does not carry the very thing
    /// it complains of: a tab becomes U+0009.
    /// </summary>
    private static string Describe(string text, int at) => $"U+{(int)text[at]:X4}";

    /// <summary>
    /// Both ends belong to the range: with the default maximum, 99 passes and 100 fails.
    /// </summary>
    private static bool InRange(int v, int min, int max = CatalogueVocabulary.MaxNumber) => v >= min && v <= max;

    private static void ValidateNumbers(CardDataBase r, Action<CatalogueProblemKind, string, string> add)
    {
        const int max = CatalogueVocabulary.MaxNumber;
        var id = r.RefID;
        if (!InRange(r.Mana, 0)) add(CatalogueProblemKind.OutOfRange, id, $"Mana {r.Mana} is outside 0 to {max}");
        if (!InRange(r.ATK, 0)) add(CatalogueProblemKind.OutOfRange, id, $"ATK {r.ATK} is outside 0 to {max}");
        // A monster of no life would be defeated whenever its life is next looked at, not when it enters.
        var minHP = r.Type == "Monster" ? 1 : 0;
        if (!InRange(r.HP, minHP)) add(CatalogueProblemKind.OutOfRange, id, $"HP {r.HP} is outside {minHP} to {max}");
    }

    /// <summary>The sane range of each action number of a verb: amounts are never negative, attribute changes may be.</summary>
    private static int MinActionNumber(string verb, int index) => verb is "AddAttribute" or "EqualAttribute" && index < 2 ? -CatalogueVocabulary.MaxNumber : 0;

    /// <summary>
    /// The caller sets the lower bound, because a negative amount is right for some verbs and wrong
    /// for others. Only the number that the magnitude's type uses is checked, so leftovers in the
    /// fields of the other types raise no problem.
    /// </summary>
    private static void ValidateMagnitude(Effect.Magnitue m, int min, string at, string id, Action<CatalogueProblemKind, string, string> add)
    {
        const int max = CatalogueVocabulary.MaxNumber;
        switch (m.magnitueType)
        {
            case Effect.MagnitueType.Constant when !InRange(m.constantNumber, min):
                add(CatalogueProblemKind.OutOfRange, id, $"{at}.constantNumber {m.constantNumber} is outside {min} to {max}");
                break;
            case Effect.MagnitueType.DependOn:
                // Only the authored factor can be bounded here; the count it is multiplied with is
                // known during a match, not from the catalogue.
                if (!InRange(m.dependOnMultiplyWithNumber, min))
                    add(CatalogueProblemKind.OutOfRange, id, $"{at}.dependOnMultiplyWithNumber {m.dependOnMultiplyWithNumber} is outside {min} to {max}");
                if (!CatalogueVocabulary.Zones.Contains(m.dependOnZone))
                    add(CatalogueProblemKind.BadMagnitude, id, $"{at}.dependOnZone \"{m.dependOnZone}\" is not a zone, so nothing is ever counted");
                // An empty type is accepted, and so is "Support", because the list used is the
                // wider one that includes filter values.
                if (m.dependOnType.Length > 0 && !CatalogueVocabulary.CardTypes.Contains(m.dependOnType))
                    add(CatalogueProblemKind.BadMagnitude, id, $"{at}.dependOnType \"{m.dependOnType}\" is not a card type");
                break;
            case Effect.MagnitueType.VersusOpponentMonster when !InRange(m.versusOpponentMonsterWithNumber, min):
                add(CatalogueProblemKind.OutOfRange, id, $"{at}.versusOpponentMonsterWithNumber {m.versusOpponentMonsterWithNumber} is outside {min} to {max}");
                break;
        }
    }

    private static void ValidateConditions(EffectData e, string at, string id, Action<CatalogueProblemKind, string, string> add)
    {
        for (var i = 0; i < e.conditionList.Count; i++)
        {
            var c = e.conditionList[i];
            // Zone, detail and number are checked only for conditions that count cards of a type;
            // other compare types pass without a look at these fields.
            if (c.conditionCompareType != Effect.ConditionCompareType.NumberOfType) continue;
            var where = $"{at}.conditionList[{i}]";
            if (!CatalogueVocabulary.Zones.Contains(c.zone))
                add(CatalogueProblemKind.BadMagnitude, id, $"{where}.zone \"{c.zone}\" is not a zone, so the count is always 0");
            // Stricter than dependOnType above: here both an empty detail and "Support" are
            // reported.
            if (!CatalogueVocabulary.PlayableCardTypes.Contains(c.detail))
                add(CatalogueProblemKind.BadMagnitude, id, $"{where}.detail \"{c.detail}\" is not a card type a card can have");
            if (!InRange(c.magnitue, 0))
                add(CatalogueProblemKind.OutOfRange, id, $"{where}.magnitue {c.magnitue} is outside 0 to {CatalogueVocabulary.MaxNumber}");
        }
    }

    /// <summary>
    /// Whether the targets of this kind come in the form the verb reads: a slot name for a token, card ID and slot for a
    /// move onto the field, cards or players for the rest. Targets of another form name nothing the verb can act on.
    /// </summary>
    private static string? TargetKindProblem(string verb, string detail, TargetCore.TargetSelectType kind, string? tokenType)
    {
        // CardAndPlayer counts as giving cards, so the verbs that act on cards accept it;
        // "ChangeZone" does not use this test and insists on its exact kind.
        static bool Cards(TargetCore.TargetSelectType k) => k is TargetCore.TargetSelectType.Card or TargetCore.TargetSelectType.CardAndPlayer;
        return verb switch
        {
            "ChangeZone" when detail == "Battlefield" => kind == TargetCore.TargetSelectType.LastBattlefieldPos
                ? null
                : "a move onto the battlefield needs a card and its slot (LastBattlefieldPos)",
            "ChangeZone" => kind == TargetCore.TargetSelectType.Card ? null : "a move to the " + detail + " needs card targets",
            "CreateMonster" when tokenType == "Monster" => kind == TargetCore.TargetSelectType.MonsterPos ? null : "a monster token needs monster slots (MonsterPos)",
            "CreateMonster" when tokenType is "Counter" or "Enchant" or "Empower" =>
                kind == TargetCore.TargetSelectType.SupportPos ? null : "a support token needs support slots (SupportPos)",
            "DealDamage" => Cards(kind) || kind == TargetCore.TargetSelectType.Player ? null : "damage needs card or player targets",
            "HealPlayer" => kind is TargetCore.TargetSelectType.Player or TargetCore.TargetSelectType.CardAndPlayer ? null : "a heal needs player targets",
            "AddAttribute" or "EqualAttribute" or "AddStatus" or "Attack" => Cards(kind) ? null : "\"" + verb + "\" needs card targets",
            _ => null,
        };
    }

    /// <summary>The most targets of a kind the board can offer; null where the board sets no bound.</summary>
    private static int? MostTargets(TargetCore.TargetSelectType kind, SideData side) => kind switch
    {
        TargetCore.TargetSelectType.MonsterPos or TargetCore.TargetSelectType.SupportPos =>
            side == SideData.All ? 2 * CatalogueVocabulary.SlotsPerSide : CatalogueVocabulary.SlotsPerSide,
        TargetCore.TargetSelectType.Player => side == SideData.All ? 2 : 1,
        TargetCore.TargetSelectType.SpellPos or TargetCore.TargetSelectType.LastBattlefieldPos => 1,
        _ => null,
    };

    private static void ValidateTargets(CardDataBase r, EffectData e, string at, Dictionary<string, CardDataBase> byID,
        Action<CatalogueProblemKind, string, string> add)
    {
        var id = r.RefID;
        var t = e.TargetEffect;
        var kind = t.targetSelectType;
        // A kind outside the enum would fail the verb tests below with a message about the wrong
        // form of target, so it is left to the enum check in Validate.
        if (!Enum.IsDefined(kind)) return;
        var verb = e.Action;
        string? tokenType = null;
        // The pattern wants exactly two parts. "X1:My" looks up X1; "X1" alone, or an unknown ID,
        // leaves tokenType null, and TargetKindProblem then has no opinion. ValidateEffect reports
        // the malformed or unknown detail itself, so one mistake does not give two problems.
        if (verb == "CreateMonster" && e.ActionDetail.Split(':') is [var token, _] && byID.TryGetValue(token, out var design))
        {
            tokenType = design.Type;
            // "Spell" is playable, but goes to the spell area and not into a slot, so it needs its
            // own test.
            if (!CatalogueVocabulary.PlayableCardTypes.Contains(tokenType) || tokenType == "Spell")
                add(CatalogueProblemKind.SlotlessCardType, id, $"{at}: \"CreateMonster\" makes {token}, a \"{tokenType}\", which no slot takes");
        }
        if (TargetKindProblem(verb, e.ActionDetail, kind, tokenType) is { } problem)
            add(CatalogueProblemKind.BadTarget, id, $"{at}: targets of kind {kind} for \"{verb}\": {problem}");

        var count = t.TargetNumberOfTarget;
        ValidateMagnitude(count, 0, at + ".TargetEffect.TargetNumberOfTarget", id, add);
        // A count that depends on the state of the match can't be compared with the board
        // beforehand, so the two checks below are for constants.
        if (count.magnitueType != Effect.MagnitueType.Constant) return;
        var n = count.constantNumber;
        // For example, MonsterPos on side All allows 2 * 5 = 10, so 11 targets are reported; on
        // one side the limit is 5. Kinds without a bound give null and skip the check.
        if (MostTargets(kind, t.targetSide) is { } most && n > most)
            add(CatalogueProblemKind.BadTarget, id, $"{at}: {n} targets of kind {kind}, but the board has {most}");
        // An effect without targets ends before it acts.
        if (n == 0 && verb.Length > 0)
            add(CatalogueProblemKind.BadTarget, id, $"{at}: \"{verb}\" with 0 targets never acts");
    }

    /// <summary>
    /// Effects of one card that call each other round (a link to the next effect, or a "CallEffect" action): once
    /// started, such a chain never ends, since each link is called whatever the one before it did.
    /// </summary>
    private static void FindCallCycle(CardDataBase r, Action<CatalogueProblemKind, string, string> add)
    {
        var effects = r.effectData;
        var n = effects.Count;
        if (n == 0) return;
        // next[k] lists the effects that effect k can start. If effect 0 is named "a" and links to
        // "b", and effect 1 is named "b" and calls "a", the lists are [1] and [0], and the cycle
        // found is 0, 1.
        var next = new List<int>[n];
        for (var k = 0; k < n; k++)
        {
            next[k] = new List<int>();
            var e = effects[k];
            for (var j = 0; j < n; j++)
            {
                var name = effects[j].EffectRefCallID;
                // Without this, an effect with no link would match every unnamed effect, empty
                // text against empty text, and cycles would be reported that do not exist.
                if (name.Length == 0) continue;
                if (e.CallNextEffectRefCallID == name || (e.Action == "CallEffect" && e.ActionDetail == name)) next[k].Add(j);
            }
        }
        // One cycle per card is reported, so a card with several shows the next one after the
        // first is broken.
        if (FindCycle(n, k => next[k]) is { } cycle)
            add(CatalogueProblemKind.CallCycle, r.RefID,
                "effects call each other round without end: " + string.Join(" → ", cycle.Select(k => $"effectData[{k}] (\"{effects[k].EffectRefCallID}\")")));
    }

    /// <summary>
    /// Designs whose "CreateMonster" makes themselves, directly or through other designs: every new card can make the
    /// next one, so the chain is bounded only by the board, if at all.
    /// </summary>
    private static void FindCreationCycles(IReadOnlyList<CardDataBase> records, Dictionary<string, CardDataBase> byID,
        Action<CatalogueProblemKind, string, string> add)
    {
        var designs = byID.Values.ToList();
        var index = new Dictionary<CardDataBase, int>();
        for (var i = 0; i < designs.Count; i++) index[designs[i]] = i;
        // The edges of the graph: for each design, the positions of the designs it creates.
        // Unknown IDs are dropped before the lookup, which would throw on them. The side after the
        // colon is ignored, since a token made for the opponent continues the chain as well.
        var makes = designs.Select(d => d.effectData
            .Where(e => e.Action == "CreateMonster")
            .Select(e => e.ActionDetail.Split(':')[0])
            .Where(byID.ContainsKey)
            .Select(refID => index[byID[refID]])
            .Distinct()
            .ToList()).ToArray();
        var reported = new HashSet<int>();
        var cycles = FindCycles(designs.Count, i => makes[i]);
        foreach (var cycle in cycles)
        {
            // Cycles with the same lowest position are reported once: of 0, 1 and 0, 2, only the
            // first found gets a problem.
            if (!reported.Add(cycle.Min())) continue;
            var first = designs[cycle[0]].RefID;
            // The first design is repeated at the end to show the loop closed, as in A → B → A; a
            // design that makes itself reads A → A.
            var chain = string.Join(" → ", cycle.Append(cycle[0]).Select(i => designs[i].RefID));
            add(CatalogueProblemKind.SelfCreatingToken, first, $"\"CreateMonster\" makes the design again: {chain}");
        }
        _ = records;
    }

    /// <summary>
    /// Null when the graph has no cycle, which the caller's pattern test relies on.
    /// </summary>
    private static List<int>? FindCycle(int n, Func<int, List<int>> next) => FindCycles(n, next).FirstOrDefault();

    /// <summary>One cycle through each strongly tied group found by a depth-first walk, as node lists in walk order.</summary>
    private static List<List<int>> FindCycles(int n, Func<int, List<int>> next)
    {
        // One list is added for each edge that leads back onto the current walk, so a group with
        // two such edges gives two lists, and callers must cope with overlaps.
        var found = new List<List<int>>();
        var state = new byte[n]; // 0 unseen, 1 on the walk, 2 done
        var path = new List<int>();
        void Visit(int v)
        {
            state[v] = 1;
            path.Add(v);
            foreach (var w in next(v))
            {
                // State 1 means exactly that the node is in path, so IndexOf finds it. With path
                // 2, 5, 7 and an edge from 7 to 5, the cycle is 5, 7. Nodes in state 2 are
                // skipped: all that can be reached from them has been walked, and this keeps it to
                // one visit per node.
                if (state[w] == 1) found.Add(path.GetRange(path.IndexOf(w), path.Count - path.IndexOf(w)));
                else if (state[w] == 0) Visit(w);
            }
            // The nested visits have removed their own nodes by now, so the last entry is v.
            // Leaving the path and leaving state 1 must go together, or the IndexOf above could
            // miss.
            path.RemoveAt(path.Count - 1);
            state[v] = 2;
        }
        // A single start reaches only what is connected to it, so each node still unseen starts a
        // walk of its own.
        for (var v = 0; v < n; v++)
            if (state[v] == 0) Visit(v);
        return found;
    }

    /// <summary>A legal deck needs enough designs that may be dealt: not excluded, with a place on the board.</summary>
    private static void ValidateDeck(IReadOnlyList<CardDataBase> records, IReadOnlyList<string> notInDeck,
        Action<CatalogueProblemKind, string, string> add)
    {
        var excluded = new HashSet<string>(notInDeck, StringComparer.Ordinal);
        // Counts different IDs, so duplicated records do not help to fill a deck. Other problems
        // of a design, such as a missing picture or a number out of range, do not exclude it here.
        var dealt = records
            .Where(r => r.RefID.Length > 0 && r.RefID.IndexOfAny(IDSeparators) < 0 && !excluded.Contains(r.RefID) &&
                        CatalogueVocabulary.PlayableCardTypes.Contains(r.Type))
            .Select(r => r.RefID)
            .Distinct(StringComparer.Ordinal)
            .Count();
        // Division rounded up. If a deck had 40 cards and 3 copies were allowed, this would give
        // (40 + 2) / 3 = 14, since 13 designs fill only 39 places.
        const int needed = (CatalogueVocabulary.DeckSize + CatalogueVocabulary.MaxCopies - 1) / CatalogueVocabulary.MaxCopies;
        if (dealt >= needed) return;
        // An empty catalogue ends here too, with the message for zero designs.
        add(CatalogueProblemKind.NoLegalDeck, "", dealt == 0
            ? "no design may be dealt into a deck (every one is excluded by NotInDeckCardID, or has no place on the board)"
            : $"only {dealt} designs may be dealt into a deck; a legal deck of {CatalogueVocabulary.DeckSize} cards with at most " +
              $"{CatalogueVocabulary.MaxCopies} copies of one needs {needed}");
    }

    /// <summary>
    /// Conditions, activation limit and link are checked first because they apply to an effect
    /// without a verb as well. What follows depends on the verb, so a blank or unknown one ends the
    /// method early.
    /// </summary>
    private static void ValidateEffect(CardDataBase r, int k, EffectData e, HashSet<string> callIDs, Dictionary<string, CardDataBase> byID,
        Action<CatalogueProblemKind, string, string> add)
    {
        var id = r.RefID;
        var at = $"effectData[{k}]";
        ValidateConditions(e, at, id, add);
        // The limit starts at 1, unlike most numbers here, and is looked at only when the effect's
        // limit is of the constant kind.
        if (e.limitNumberOfActivate == Effect.LimitNumberOfActivate.Constant && !InRange(e.NumberOfLimitActivate, 1))
            add(CatalogueProblemKind.OutOfRange, id, $"{at}.NumberOfLimitActivate {e.NumberOfLimitActivate} is outside 1 to {CatalogueVocabulary.MaxNumber}");

        if (e.CallNextEffectRefCallID.Length > 0 && !callIDs.Contains(e.CallNextEffectRefCallID))
            add(CatalogueProblemKind.UnknownCallTarget, id, $"{at}.CallNextEffectRefCallID \"{e.CallNextEffectRefCallID}\" names no effect of this card");

        var verb = e.Action;
        if (verb.Length == 0)
        {
            // A counter's answer or a pure link of a chain sends no action of its own.
            if (!e.TriggerByCounter && e.CallNextEffectRefCallID.Length == 0)
                add(CatalogueProblemKind.UnknownVerb, id, $"{at} has no action verb");
            return;
        }
        if (!CatalogueVocabulary.ActionVerbs.Contains(verb))
        {
            add(CatalogueProblemKind.UnknownVerb, id, $"{at}.Action \"{verb}\" is not a known verb");
            return;
        }

        var needed = CatalogueVocabulary.MagnitudesNeeded(verb);
        // Too few numbers are a problem, extra ones are not, though the loop below checks their
        // range as well.
        if (e.TargetMagnitueList.Count < needed)
            add(CatalogueProblemKind.MissingMagnitude, id, $"{at}: \"{verb}\" needs {needed} numbers, TargetMagnitueList has {e.TargetMagnitueList.Count}");
        // The lower bound depends on verb and position: for "AddAttribute" the first two numbers
        // may go down to -99, while a third must be at least 0.
        for (var i = 0; i < e.TargetMagnitueList.Count; i++)
            ValidateMagnitude(e.TargetMagnitueList[i], MinActionNumber(verb, i), $"{at}.TargetMagnitueList[{i}]", id, add);
        ValidateTargets(r, e, at, byID, add);

        var detail = e.ActionDetail;
        switch (verb)
        {
            case "DealDamage":
                if (!CatalogueVocabulary.DamageDetails.Contains(detail))
                    add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"DealDamage\" detail \"{detail}\" is not Spell, Combat or empty");
                break;
            case "TurnAndPhase":
                // The turn side is a number in the first target, which an effect's targets (cards, players) never are.
                add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"TurnAndPhase\" is the phase machinery's own; an effect's targets never name a turn side");
                break;
            case "ChangeZone":
                if (!CatalogueVocabulary.Zones.Contains(detail))
                    add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"ChangeZone\" to \"{detail}\", which is not a zone");
                break;
            case "AddAttribute" or "EqualAttribute":
                {
                    // "EndThisTurn:NoStack" passes; "EndThisTurn" alone gives one part and is
                    // refused before parts[1] is read.
                    var parts = detail.Split(':');
                    if (parts.Length != 2 || !CatalogueVocabulary.DurationNames.Contains(parts[0]) || !CatalogueVocabulary.StackingNames.Contains(parts[1]))
                        add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"{verb}\" detail \"{detail}\" is not duration:Stack or duration:NoStack");
                    break;
                }
            case "AddStatus":
                // "None" stands in StatusNames to hold number 0, so it has to be refused
                // separately.
                if (!CatalogueVocabulary.StatusNames.Contains(detail) || detail == "None")
                    add(CatalogueProblemKind.UnknownStatus, id, $"{at}: status \"{detail}\" is not a status");
                // The second number is a position in DurationNames, and the count test must come
                // before the indexing. The message spells out 0 to 3, so it has to change together
                // with that list.
                if (e.TargetMagnitueList.Count >= 2 && ConstantOf(e.TargetMagnitueList[1]) is { } duration &&
                    (duration < 0 || duration >= CatalogueVocabulary.DurationNames.Count))
                    add(CatalogueProblemKind.BadMagnitude, id, $"{at}: status duration {duration} is not 0 to 3");
                // The first number is read as a code for "CounterCast" only. Both bounds are
                // included: 6 passes, 7 is reported.
                if (detail == "CounterCast" && e.TargetMagnitueList.Count >= 1 && ConstantOf(e.TargetMagnitueList[0]) is { } code &&
                    (code < CatalogueVocabulary.CounterCastMin || code > CatalogueVocabulary.CounterCastMax))
                    add(CatalogueProblemKind.BadMagnitude, id, $"{at}: CounterCast code {code} answers nothing");
                break;
            case "CreateMonster":
                {
                    var parts = detail.Split(':');
                    // The design is looked up only once the form is right, so a bad detail gives
                    // one problem here. ":My" has the right form but is then reported as unknown,
                    // because byID holds no blank ID.
                    if (parts.Length != 2 || !CatalogueVocabulary.CreateMonsterSides.Contains(parts[1]))
                        add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"CreateMonster\" detail \"{detail}\" is not RefID:My or RefID:Op");
                    else if (!byID.ContainsKey(parts[0]))
                        add(CatalogueProblemKind.UnknownCreateMonster, id, $"{at}: \"CreateMonster\" names {parts[0]}, which is not in the catalogue");
                    break;
                }
            case "CallEffect":
                if (!callIDs.Contains(detail))
                    add(CatalogueProblemKind.UnknownCallTarget, id, $"{at}: \"CallEffect\" \"{detail}\" names no effect of this card");
                break;
        }
    }

    /// <summary>
    /// Null for a magnitude that is worked out during play, so the duration and code checks above
    /// pass over it.
    /// </summary>
    private static int? ConstantOf(Effect.Magnitue m) => m.magnitueType == Effect.MagnitueType.Constant ? m.constantNumber : null;
}
