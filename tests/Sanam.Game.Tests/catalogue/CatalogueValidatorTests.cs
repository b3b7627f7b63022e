using Sanam.Platform;
using static Sanam.Game.CardDataBaseCore;
using static Sanam.Game.Tests.Catalogue.CatalogueFixtures;

namespace Sanam.Game.Tests.Catalogue;

public sealed class CatalogueValidatorTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("sanam-content-").FullName;
    private readonly ResourceStore resources;

    public CatalogueValidatorTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "cards"));
        Directory.CreateDirectory(Path.Combine(root, "other"));
        foreach (var name in new[] { "cardback", "0001", "0002", "0003", "0004", "0006", "0007", "0008", "0009", "0010", "0011", "0012", "T01" })
            File.WriteAllBytes(Path.Combine(root, "cards", name + ".png"), []);
        File.WriteAllBytes(Path.Combine(root, "other", "0005.png"), []);
        resources = new ResourceStore(root, new Log());
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>Designs that use chains, calls, tokens and exclusions correctly.</summary>
    private static List<CardDataBase> CleanCatalogue()
    {
        var chain = Card("0001", "Spell",
            new EffectData { Action = "DealDamage", TriggerEvent = [EffectCore.EffectTrigger.OnBattlefield], TargetMagnitueList = [Constant(2)], CallNextEffectRefCallID = "heal" },
            new EffectData { Action = "HealPlayer", EffectRefCallID = "heal", TargetMagnitueList = [Constant(1)] },
            new EffectData { Action = "CallEffect", ActionDetail = "heal" });
        var counter = Card("0002", "Counter",
            Ability("AddStatus", "CounterCast", 6, 0),
            new EffectData { TriggerByCounter = true, CallNextEffectRefCallID = "after" },
            new EffectData { Action = "CreateMonster", ActionDetail = "T01:Op", EffectRefCallID = "after" });
        var token = Card("T01");
        token.Minion = true;
        return [chain, counter, token, Card("0003", "Enchant", Ability("AddAttribute", "EndOwnerCardTurn:NoStack", 1, 1))];
    }

    [Fact]
    public void A_sound_catalogue_has_no_problems() =>
        Assert.Empty(CatalogueValidator.Validate(CleanCatalogue(), ["T01"], resources));

    [Fact]
    public void Every_kind_of_problem_is_reported_together()
    {
        var enums = Card("0003", "Monster", new EffectData
        {
            Action = "Attack",
            TriggerAt = (TriggerAtData)7,
            TriggerEvent = [EffectCore.EffectTrigger.OnHand, (EffectCore.EffectTrigger)12],
            limitNumberOfActivate = (Effect.LimitNumberOfActivate)2,
            TargetEffect = new TargetData
            {
                selectNumberOfTargetType = (TargetCore.SelectNumberOfTargetType)3,
                targetSelectType = (TargetCore.TargetSelectType)8,
                TargetNumberOfTarget = new Effect.Magnitue { dependOnSide = (Effect.CardSide)9 },
            },
            conditionList = [new Effect.Condition { conditionLogicType = (Effect.ConditionLogicType)5 }],
            TargetMagnitueList = [new Effect.Magnitue { magnitueType = (Effect.MagnitueType)3 }],
        });
        var noPicture = Card("0005");
        noPicture.ImageFolder = "other";
        noPicture.ImageName = "missing";
        var noThai = Card("0006");
        noThai.Name = "Dragon";
        noThai.Text_TH = "";
        var badFields = Card("0012", "Creature");
        badFields.Rarity = "x";
        var noRefID = Card("0011");
        noRefID.RefID = "";
        var records = new List<CardDataBase>
        {
            Card("0001", "Monster", Ability("ChangeZone", "Graveyard")),
            Card("0002", "Spell", Ability("Fly", "")),
            enums,
            Card("0004", "Spell", Ability("AddStatus", "Flying", 1, 0)),
            Card("0001"),
            noPicture,
            noThai,
            Card("0007", "Monster", new EffectData { Action = "Attack", CallNextEffectRefCallID = "nothing" }),
            Card("0008", "Spell", Ability("CreateMonster", "9999:My")),
            Card("0009", "Spell", Ability("AddAttribute", "Forever:Stack", 1)),
            Card("0010", "Counter", Ability("AddStatus", "CounterCast", 7, 0)),
            noRefID,
            badFields,
        };

        var problems = CatalogueValidator.Validate(records, ["T99"], resources);

        var expectedKinds = Enum.GetValues<CatalogueProblemKind>()
            .Except([CatalogueProblemKind.UnreadableFile, CatalogueProblemKind.MalformedRecord, CatalogueProblemKind.UnknownKey]);
        Assert.Equal(expectedKinds.Order(), problems.Select(p => p.Kind).Distinct().Order());

        void Has(CatalogueProblemKind kind, string refID, string fragment) =>
            Assert.True(problems.Any(p => p.Kind == kind && p.RefID == refID && p.Message.Contains(fragment)),
                $"missing {kind} {refID} \"{fragment}\" in:\n{string.Join("\n", problems)}");

        Has(CatalogueProblemKind.UnknownVerb, "0002", "\"Fly\"");
        foreach (var path in new[]
                 {
                     "effectData[0].TriggerAt = 7", "effectData[0].TriggerEvent[1] = 12", "effectData[0].limitNumberOfActivate = 2",
                     "TargetEffect.selectNumberOfTargetType = 3", "TargetEffect.targetSelectType = 8",
                     "TargetEffect.TargetNumberOfTarget.dependOnSide = 9", "conditionList[0].conditionLogicType = 5",
                     "TargetMagnitueList[0].magnitueType = 3",
                 })
            Has(CatalogueProblemKind.EnumOutOfRange, "0003", path);
        Assert.Equal(8, problems.Count(p => p.Kind == CatalogueProblemKind.EnumOutOfRange));
        Has(CatalogueProblemKind.UnknownStatus, "0004", "\"Flying\"");
        Has(CatalogueProblemKind.DuplicateRefID, "0001", "record 4");
        Has(CatalogueProblemKind.MissingPicture, "0005", "other/missing");
        Has(CatalogueProblemKind.MissingPicture, "0005", "other/cardback");
        Has(CatalogueProblemKind.MissingThaiText, "0006", "Name");
        Has(CatalogueProblemKind.MissingThaiText, "0006", "Text_TH");
        Has(CatalogueProblemKind.UnknownNotInDeck, "T99", "T99");
        Has(CatalogueProblemKind.UnknownCallTarget, "0007", "\"nothing\"");
        Has(CatalogueProblemKind.UnknownCreateMonster, "0008", "9999");
        Has(CatalogueProblemKind.BadActionDetail, "0009", "Forever:Stack");
        Has(CatalogueProblemKind.MissingMagnitude, "0009", "needs 2");
        Has(CatalogueProblemKind.BadMagnitude, "0010", "CounterCast code 7");
        Has(CatalogueProblemKind.MissingRefID, "", "record 11");
        Has(CatalogueProblemKind.BadCardField, "0012", "\"Creature\"");
        Has(CatalogueProblemKind.BadCardField, "0012", "Rarity");
        // The clean design and the sound folder raise nothing.
        Assert.DoesNotContain(problems, p => p.RefID == "0001" && p.Kind != CatalogueProblemKind.DuplicateRefID);
    }

    [Fact]
    public void Loading_for_the_app_validates_and_says_how_many_records_were_skipped()
    {
        var clean = CleanCatalogue().Select(c => c.SaveToString());
        var path = Path.Combine(root, "cards.json");
        File.WriteAllText(path, $$"""{"NotInDeckCardID":["T01"],"CardDataBaseList":[{{string.Join(",", clean)}},{"RefID":"0099","ATK":"x"}]}""");
        var log = new Log();

        var report = CatalogueLoader.LoadAndValidate(path, resources, log, shared: false);

        Assert.Equal(4, report.Load.Records.Count);
        Assert.Equal(1, report.Load.Skipped);
        Assert.Empty(report.ValidationProblems);
        Assert.Single(report.AllProblems);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("4 designs") && e.Message.Contains("1 skipped"));
    }
}
