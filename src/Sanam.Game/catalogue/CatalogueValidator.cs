using Sanam.Platform;
using static Sanam.Game.CardDataBaseCore;

namespace Sanam.Game;

/// <summary>
/// Checks authored catalogue content against the vocabulary the engine understands and reports every problem at once,
/// so one run of the check shows all that must be fixed.
/// </summary>
public static class CatalogueValidator
{
    public static List<CatalogueProblem> Validate(IReadOnlyList<CardDataBase> records, IReadOnlyList<string> notInDeck,
        ResourceStore? resourceStore)
    {
        var problems = new List<CatalogueProblem>();
        void Add(CatalogueProblemKind kind, string refID, string message) => problems.Add(new(kind, refID, message));

        var known = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.RefID.Length == 0) Add(CatalogueProblemKind.MissingRefID, "", $"record {i} ({r.Name}) has no RefID");
            else if (!known.Add(r.RefID)) Add(CatalogueProblemKind.DuplicateRefID, r.RefID, $"record {i} repeats RefID {r.RefID}");
        }

        var checkedFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records)
        {
            var id = r.RefID;
            if (!CatalogueVocabulary.CardTypes.Contains(r.Type)) Add(CatalogueProblemKind.BadCardField, id, $"Type \"{r.Type}\" is not a card type");
            if (!CatalogueVocabulary.Rarities.Contains(r.Rarity)) Add(CatalogueProblemKind.BadCardField, id, $"Rarity \"{r.Rarity}\" is not c, u or r");
            if (!CatalogueVocabulary.HasThai(r.Name)) Add(CatalogueProblemKind.MissingThaiText, id, $"Name \"{r.Name}\" has no Thai text");
            if (!CatalogueVocabulary.HasThai(r.Text_TH)) Add(CatalogueProblemKind.MissingThaiText, id, "Text_TH has no Thai text");

            if (resourceStore != null)
            {
                var front = r.ImageFolder + "/" + r.ImageName;
                if (r.ImageName.Length == 0 || !resourceStore.Exists(front))
                    Add(CatalogueProblemKind.MissingPicture, id, $"front picture {front} is missing");
                if (checkedFolders.Add(r.ImageFolder) && !resourceStore.Exists(r.ImageFolder + "/cardback"))
                    Add(CatalogueProblemKind.MissingPicture, id, $"back picture {r.ImageFolder}/cardback is missing");
            }

            foreach (var (path, type, value) in RecordShape.EnumsOutOfRange(r))
                Add(CatalogueProblemKind.EnumOutOfRange, id, $"{path} = {value} is outside {type.Name}");

            var callIDs = new HashSet<string>(r.effectData.Select(e => e.EffectRefCallID).Where(c => c.Length > 0), StringComparer.Ordinal);
            for (var k = 0; k < r.effectData.Count; k++)
                ValidateEffect(r, k, r.effectData[k], callIDs, known, Add);
        }

        foreach (var excluded in notInDeck)
            if (!known.Contains(excluded))
                Add(CatalogueProblemKind.UnknownNotInDeck, excluded, $"NotInDeckCardID names {excluded}, which is not in the catalogue");

        return problems;
    }

    private static void ValidateEffect(CardDataBase r, int k, EffectData e, HashSet<string> callIDs, HashSet<string> known,
        Action<CatalogueProblemKind, string, string> add)
    {
        var id = r.RefID;
        var at = $"effectData[{k}]";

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
        if (e.TargetMagnitueList.Count < needed)
            add(CatalogueProblemKind.MissingMagnitude, id, $"{at}: \"{verb}\" needs {needed} numbers, TargetMagnitueList has {e.TargetMagnitueList.Count}");

        var detail = e.ActionDetail;
        switch (verb)
        {
            case "ChangeZone":
                if (!CatalogueVocabulary.Zones.Contains(detail))
                    add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"ChangeZone\" to \"{detail}\", which is not a zone");
                break;
            case "AddAttribute" or "EqualAttribute":
                {
                    var parts = detail.Split(':');
                    if (parts.Length != 2 || !CatalogueVocabulary.DurationNames.Contains(parts[0]) || !CatalogueVocabulary.StackingNames.Contains(parts[1]))
                        add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"{verb}\" detail \"{detail}\" is not duration:Stack or duration:NoStack");
                    break;
                }
            case "AddStatus":
                if (!CatalogueVocabulary.StatusNames.Contains(detail) || detail == "None")
                    add(CatalogueProblemKind.UnknownStatus, id, $"{at}: status \"{detail}\" is not a status");
                if (e.TargetMagnitueList.Count >= 2 && ConstantOf(e.TargetMagnitueList[1]) is { } duration &&
                    (duration < 0 || duration >= CatalogueVocabulary.DurationNames.Count))
                    add(CatalogueProblemKind.BadMagnitude, id, $"{at}: status duration {duration} is not 0 to 3");
                if (detail == "CounterCast" && e.TargetMagnitueList.Count >= 1 && ConstantOf(e.TargetMagnitueList[0]) is { } code &&
                    (code < CatalogueVocabulary.CounterCastMin || code > CatalogueVocabulary.CounterCastMax))
                    add(CatalogueProblemKind.BadMagnitude, id, $"{at}: CounterCast code {code} answers nothing");
                break;
            case "CreateMonster":
                {
                    var parts = detail.Split(':');
                    if (parts.Length != 2 || !CatalogueVocabulary.CreateMonsterSides.Contains(parts[1]))
                        add(CatalogueProblemKind.BadActionDetail, id, $"{at}: \"CreateMonster\" detail \"{detail}\" is not RefID:My or RefID:Op");
                    else if (!known.Contains(parts[0]))
                        add(CatalogueProblemKind.UnknownCreateMonster, id, $"{at}: \"CreateMonster\" names {parts[0]}, which is not in the catalogue");
                    break;
                }
            case "CallEffect":
                if (!callIDs.Contains(detail))
                    add(CatalogueProblemKind.UnknownCallTarget, id, $"{at}: \"CallEffect\" \"{detail}\" names no effect of this card");
                break;
        }
    }

    private static int? ConstantOf(Effect.Magnitue m) => m.magnitueType == Effect.MagnitueType.Constant ? m.constantNumber : null;
}
