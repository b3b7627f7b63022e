/*
 * Builds a Markdown report that sets the effect vocabulary against a list of card designs, one
 * table per kind of word and one row per entry. Most tables go through a helper that pairs each
 * row key with a test on a single effect, and a design is listed when at least one of its effects
 * passes. Tests on the whole design go straight to the table writer. Rows come from the vocabulary
 * and the enumerations, not from the records, so an unused entry still gets its row, while a value
 * in a record that matches no entry appears nowhere.
 */
using System.Text;
using static Sanam.Game.CardDataBaseCore;

namespace Sanam.Game;

/// <summary>
/// Which designs use which word of the effect vocabulary, so gaps in the authored catalogue show at a glance.
/// </summary>
public static class CatalogueCoverage
{
    private const string Unused = "—";

    public static string BuildMarkdown(IReadOnlyList<CardDataBase> records)
    {
        var sb = new StringBuilder();
        sb.Append("# Catalogue coverage\n\n");
        sb.Append($"{records.Count} designs. Each row lists the RefIDs whose effect records use the entry; {Unused} marks an unused one.\n");

        // The key is both the printed label and the value compared, so the test must quote the
        // effect's text just as the row was quoted.
        Section(sb, "Action verbs", "Verb", records, CatalogueVocabulary.ActionVerbs.Select(Quote),
            (e, key) => Quote(e.Action) == key);
        Section(sb, "Statuses given by \"AddStatus\"", "Status", records, CatalogueVocabulary.StatusNames.Select(Quote),
            (e, key) => e.Action == "AddStatus" && Quote(e.ActionDetail) == key);
        // Only the first magnitude is read, and only when it is a constant: a first constant of 3
        // lists the design under row 3, while a computed magnitude or an empty list puts it under
        // none.
        Section(sb, "\"CounterCast\" codes", "Code", records,
            Enumerable.Range(CatalogueVocabulary.CounterCastMin, CatalogueVocabulary.CounterCastMax + 1).Select(n => n.ToString()),
            (e, key) => e.Action == "AddStatus" && e.ActionDetail == "CounterCast" && e.TargetMagnitueList.Count > 0 &&
                        e.TargetMagnitueList[0].magnitueType == Effect.MagnitueType.Constant &&
                        e.TargetMagnitueList[0].constantNumber.ToString() == key);
        Section(sb, "\"ChangeZone\" destinations", "Zone", records, CatalogueVocabulary.Zones.Select(Quote),
            (e, key) => e.Action == "ChangeZone" && Quote(e.ActionDetail) == key);
        // The detail must split into exactly two parts, and the second is the side: "x:y" counts
        // for row "y", while "x" or "x:y:z" counts for none.
        Section(sb, "\"CreateMonster\" sides", "Side", records, CatalogueVocabulary.CreateMonsterSides.Select(Quote),
            (e, key) => e.Action == "CreateMonster" && e.ActionDetail.Split(':') is { Length: 2 } p && Quote(p[1]) == key);

        var attributeRows = new List<string>();
        foreach (var verb in new[] { "AddAttribute", "EqualAttribute" })
        {
            // These labels must keep the form that the test below rebuilds: quoted verb, one
            // space, bare part.
            attributeRows.AddRange(CatalogueVocabulary.DurationNames.Select(d => $"\"{verb}\" {d}"));
            attributeRows.AddRange(CatalogueVocabulary.StackingNames.Select(s => $"\"{verb}\" {s}"));
        }
        Section(sb, "Attribute durations and stacking", "Verb and detail part", records, attributeRows, (e, key) =>
        {
            if (e.Action is not ("AddAttribute" or "EqualAttribute")) return false;
            var parts = e.ActionDetail.Split(':');
            // Parts match wherever they stand in the detail, so one effect can fill both a
            // duration row and a stacking row of its verb.
            return parts.Any(part => key == $"\"{e.Action}\" {part}");
        });

        // A stored number outside the enumeration turns into its digits here, which equal no row
        // name.
        Section(sb, "Trigger kinds", "EffectTrigger", records, Enum.GetNames<EffectCore.EffectTrigger>(),
            (e, key) => e.TriggerEvent.Any(t => t.ToString() == key));
        Section(sb, "Target kinds", "TargetSelectType", records, Enum.GetNames<TargetCore.TargetSelectType>(),
            (e, key) => e.TargetEffect.targetSelectType.ToString() == key);
        Section(sb, "Trigger sides", "TriggerAt", records, Enum.GetNames<TriggerAtData>(), (e, key) => e.TriggerAt.ToString() == key);
        Section(sb, "Condition kinds", "ConditionCompareType", records, Enum.GetNames<Effect.ConditionCompareType>(),
            (e, key) => e.conditionList.Any(c => c.conditionCompareType.ToString() == key));
        // Append yields a new sequence and leaves the shared record's own list unchanged.
        Section(sb, "Magnitude kinds (action numbers and numbers of targets)", "MagnitueType", records, Enum.GetNames<Effect.MagnitueType>(),
            (e, key) => e.TargetMagnitueList.Append(e.TargetEffect.TargetNumberOfTarget).Any(m => m.magnitueType.ToString() == key));

        var features = new (string Name, Func<CardDataBase, bool> Uses)[]
        {
            ("RequireTargetToActive", c => c.effectData.Any(e => e.RequireTargetToActive)),
            ("TriggerByCounter", c => c.effectData.Any(e => e.TriggerByCounter)),
            ("Constant activation limit", c => c.effectData.Any(e => e.limitNumberOfActivate == Effect.LimitNumberOfActivate.Constant)),
            ("CallNextEffectRefCallID chain", c => c.effectData.Any(e => e.CallNextEffectRefCallID.Length > 0)),
            ("targetCardInEffectField", c => c.effectData.Any(e => e.TargetEffect.targetCardInEffectField)),
            ("Minion token", c => c.Minion),
        };
        Table(sb, "Other features", "Feature", features.Select(f => (f.Name, records.Where(f.Uses).Select(r => r.RefID))));

        Table(sb, "Card types", "Type", CatalogueVocabulary.CardTypes.Select(t => (Quote(t), records.Where(r => r.Type == t).Select(r => r.RefID))));
        return sb.ToString();
    }

    private static string Quote(string s) => "\"" + s + "\"";

    /// <summary>
    /// The queries built here are lazy; the records are scanned once per row, when the table is
    /// written.
    /// </summary>
    private static void Section(StringBuilder sb, string title, string column, IReadOnlyList<CardDataBase> records,
        IEnumerable<string> keys, Func<EffectData, string, bool> uses) =>
        Table(sb, title, column, keys.Select(key => (key, records.Where(r => r.effectData.Any(e => uses(e, key))).Select(r => r.RefID))));

    private static void Table(StringBuilder sb, string title, string column, IEnumerable<(string Key, IEnumerable<string> RefIDs)> rows)
    {
        sb.Append($"\n## {title}\n\n| {column} | Designs |\n|---|---|\n");
        foreach (var (key, ids) in rows)
        {
            // Records sharing a RefID are listed once, in catalogue order; making the list also
            // keeps the count and the join from scanning the records again.
            var list = ids.Distinct().ToList();
            sb.Append($"| {key} | {(list.Count == 0 ? Unused : string.Join(", ", list))} |\n");
        }
    }
}
