/*
 * Checks the rules a loaded card catalogue must meet before matches are played, and the loader
 * that combines reading with those rules. Tests build designs in memory, break them in chosen ways
 * and look for a problem with the right kind, RefID and message; sound designs must raise nothing.
 * Picture checks use a temporary content folder filled by the constructor, and tests that pass
 * null for resources get no picture problems. Fillers supplies plain monsters where a legal deck
 * is needed, so that the deck rule adds no noise. Fatal marks the problems that stop every match.
 */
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
        // Empty files are enough, as the sound catalogue passes with them: what counts here is
        // that a picture exists, not that it can be drawn. A new design in a test that validates
        // with resources needs its picture name in this list, or it raises MissingPicture.
        foreach (var name in new[] { "cardback", "0001", "0002", "0003", "0004", "0006", "0007", "0008", "0009", "0010", "0011", "0012", "T01" }
                     .Concat(Fillers().Select(f => f.ImageName)))
            File.WriteAllBytes(Path.Combine(root, "cards", name + ".png"), []);
        // This folder holds neither missing.png nor cardback.png, so design 0005, which points
        // here, raises two picture problems.
        File.WriteAllBytes(Path.Combine(root, "other", "0005.png"), []);
        resources = new ResourceStore(root, new Log());
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>Designs that use chains, calls, tokens and exclusions correctly.</summary>
    private static List<CardDataBase> CleanCatalogue()
    {
        // The first effect continues by link to the one named "heal", and the third calls it as an
        // action. "heal" leads nowhere further, so neither path makes a cycle.
        var chain = Card("0001", "Spell",
            new EffectData { Action = "DealDamage", ActionDetail = "Spell", TriggerEvent = [EffectCore.EffectTrigger.OnBattlefield], TargetMagnitueList = [Constant(2)], CallNextEffectRefCallID = "heal" }
                .Aim(TargetCore.TargetSelectType.CardAndPlayer, SideData.Opponent),
            new EffectData { Action = "HealPlayer", EffectRefCallID = "heal", TargetMagnitueList = [Constant(1)] }.Aim(TargetCore.TargetSelectType.Player, SideData.Friendly),
            new EffectData { Action = "CallEffect", ActionDetail = "heal" }.Aim(TargetCore.TargetSelectType.Player, SideData.Friendly));
        // Code 6 is an accepted CounterCast number, where 7 is reported in the test below. The
        // second effect sets no action and serves to reach "after", which creates the token T01.
        var counter = Card("0002", "Counter",
            Ability("AddStatus", "CounterCast", 6, 0),
            new EffectData { TriggerByCounter = true, CallNextEffectRefCallID = "after" },
            new EffectData { Action = "CreateMonster", ActionDetail = "T01:Op", EffectRefCallID = "after" }.Aim(TargetCore.TargetSelectType.MonsterPos, SideData.Opponent));
        var token = Card("T01");
        token.Minion = true;
        // A card whose text runs over two lines, and a change of attack that lowers it.
        var twoLines = Card("0004", "Enchant", Ability("AddStatus", "Fast", 0, 2));
        twoLines.Text_TH = "บรรทัดแรก\nบรรทัดสอง";
        // A negative number is allowed for AddAttribute, though a negative DealDamage is out of
        // range. Without the fillers only four designs could be dealt, short of the ten that a
        // deck needs.
        return [chain, counter, token, Card("0003", "Enchant", Ability("AddAttribute", "EndOwnerCardTurn:NoStack", -1, 1)), twoLines, .. Fillers()];
    }

    [Fact]
    public void A_sound_catalogue_has_no_problems() =>
        Assert.Empty(CatalogueValidator.Validate(CleanCatalogue(), ["T01"], resources));

    [Fact]
    public void Every_kind_of_problem_is_reported_together()
    {
        // C# lets any number be cast to an enumeration, so this one effect can hold eight bad
        // values at various depths. OnHand is valid and sits before the bad trigger, which is why
        // the expected path is TriggerEvent[1].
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
        // Name has letters but no Thai, and Text_TH is empty; both count as missing Thai text,
        // each with its own problem.
        var noThai = Card("0006");
        noThai.Name = "Dragon";
        noThai.Text_TH = "";
        var badFields = Card("0012", "Creature");
        badFields.Rarity = "x";
        // Card also uses its RefID as ImageName, so the RefID is emptied afterwards and the
        // picture 0011 is still found.
        var noRefID = Card("0011");
        noRefID.RefID = "";
        // The order matters: messages give positions counted from 0, so the second 0001 is record
        // 4 and the design without a RefID is record 11. Add new records at the end or adjust
        // those numbers.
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

        // T99 is excluded but no design has that RefID. Hostile kinds are filtered out because
        // these records are not built to avoid them; for example, nothing here secures a legal
        // deck.
        var problems = CatalogueValidator.Validate(records, ["T99"], resources).Where(p => !HostileKinds.Contains(p.Kind)).ToList();

        // File-level kinds are the reader's; the kinds of hostile content have a table of their own below.
        var expectedKinds = Enum.GetValues<CatalogueProblemKind>()
            .Except([CatalogueProblemKind.UnreadableFile, CatalogueProblemKind.MalformedRecord, CatalogueProblemKind.UnknownKey])
            .Except(HostileKinds);
        // Compares the kinds in both directions, so a kind added to the enumeration fails here
        // until a record above raises it or it joins HostileKinds, in which case it needs a
        // hostile row or a deck test of its own.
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
        // Exactly eight: a valid neighbour reported by mistake, or one value reported twice, would
        // break the count.
        Assert.Equal(8, problems.Count(p => p.Kind == CatalogueProblemKind.EnumOutOfRange));
        Has(CatalogueProblemKind.UnknownStatus, "0004", "\"Flying\"");
        Has(CatalogueProblemKind.DuplicateRefID, "0001", "record 4");
        Has(CatalogueProblemKind.MissingPicture, "0005", "other/missing");
        // The card back is looked for in the design's own ImageFolder; cards/cardback.png does not
        // help a design in other.
        Has(CatalogueProblemKind.MissingPicture, "0005", "other/cardback");
        Has(CatalogueProblemKind.MissingThaiText, "0006", "Name");
        Has(CatalogueProblemKind.MissingThaiText, "0006", "Text_TH");
        Has(CatalogueProblemKind.UnknownNotInDeck, "T99", "T99");
        Has(CatalogueProblemKind.UnknownCallTarget, "0007", "\"nothing\"");
        Has(CatalogueProblemKind.UnknownCreateMonster, "0008", "9999");
        // 0009 has an unknown duration and one number where AddAttribute takes two. Both are
        // reported, so a bad detail does not end the check of the effect.
        Has(CatalogueProblemKind.BadActionDetail, "0009", "Forever:Stack");
        Has(CatalogueProblemKind.MissingMagnitude, "0009", "needs 2");
        Has(CatalogueProblemKind.BadMagnitude, "0010", "CounterCast code 7");
        Has(CatalogueProblemKind.MissingRefID, "", "record 11");
        Has(CatalogueProblemKind.BadCardField, "0012", "\"Creature\"");
        Has(CatalogueProblemKind.BadCardField, "0012", "Rarity");
        // The clean design and the sound folder raise nothing.
        Assert.DoesNotContain(problems, p => p.RefID == "0001" && p.Kind != CatalogueProblemKind.DuplicateRefID);
    }

    private static readonly CatalogueProblemKind[] HostileKinds =
    [
        CatalogueProblemKind.InvalidText, CatalogueProblemKind.OutOfRange, CatalogueProblemKind.SlotlessCardType, CatalogueProblemKind.BadTarget,
        CatalogueProblemKind.CallCycle, CatalogueProblemKind.SelfCreatingToken, CatalogueProblemKind.NoLegalDeck,
    ];

    /// <summary>
    /// HealPlayer needs player targets, which Ability alone does not give, so Aim replaces the
    /// target; otherwise the cycle rows would raise BadTarget as well.
    /// </summary>
    private static EffectData HealMe() => Ability("HealPlayer", "", 1).Aim(TargetCore.TargetSelectType.Player, SideData.Friendly);

    /// <summary>
    /// The token text is a RefID and a side, as in "H1:My". One target of kind MonsterPos is the
    /// sound default; a row overrides the count to go wrong, as with 7 against a board of 5.
    /// </summary>
    private static EffectData Make(string token, TargetCore.TargetSelectType kind = TargetCore.TargetSelectType.MonsterPos, int count = 1) =>
        Ability("CreateMonster", token).Aim(kind, SideData.Friendly, count);

    /// <summary>Hostile designs, each added to ten plain monsters: the problem it must raise, its design, and whether no match may be played.</summary>
    public static TheoryData<string, CardDataBase[], CatalogueProblemKind, string, string, bool> HostileDesigns => new()
    {
        { "an effect that calls itself", [Card("H1", "Spell", Linked(HealMe(), "a", "a"))], CatalogueProblemKind.CallCycle, "H1", "effectData[0] (\"a\")", true },
        {
            "effects that call each other through an action and a link",
            [Card("H1", "Spell", Linked(HealMe(), "a", ""), Linked(Ability("CallEffect", "b2").Aim(TargetCore.TargetSelectType.Player), "b", ""), Linked(HealMe(), "b2", "b"))],
            CatalogueProblemKind.CallCycle, "H1", "effectData[1] (\"b\") → effectData[2] (\"b2\")", true
        },
        { "a token whose entry makes itself", [With(Card("H1", "Monster", Make("H1:My")), c => c.Minion = true)], CatalogueProblemKind.SelfCreatingToken, "H1", "H1 → H1", true },
        {
            "two tokens that make each other",
            [Card("H1", "Monster", Make("H2:My")), Card("H2", "Monster", Make("H1:Op"))],
            CatalogueProblemKind.SelfCreatingToken, "H1", "H1 → H2 → H1", true
        },
        { "a move onto the field without a slot", [Card("H1", "Spell", Ability("ChangeZone", "Battlefield"))], CatalogueProblemKind.BadTarget, "H1", "LastBattlefieldPos", false },
        { "a token sent into card targets", [Card("H1", "Spell", Ability("CreateMonster", "M01:My"))], CatalogueProblemKind.BadTarget, "H1", "MonsterPos", false },
        { "a heal of cards", [Card("H1", "Spell", Ability("HealPlayer", "", 2))], CatalogueProblemKind.BadTarget, "H1", "player targets", false },
        { "more slots than the board has", [Card("H1", "Spell", Make("M01:My", count: 7))], CatalogueProblemKind.BadTarget, "H1", "the board has 5", false },
        { "an effect with no targets", [Card("H1", "Spell", Ability("DealDamage", "Spell", 1).Aim(TargetCore.TargetSelectType.Player, count: 0))], CatalogueProblemKind.BadTarget, "H1", "never acts", false },
        { "a design of the filter type", [Card("H1", "Support")], CatalogueProblemKind.SlotlessCardType, "H1", "\"Support\"", false },
        { "a token that is a spell", [Card("H1", "Spell", Make("H2:My")), Card("H2", "Spell")], CatalogueProblemKind.SlotlessCardType, "H1", "H2, a \"Spell\"", false },
        { "a negative cost", [With(Card("H1"), c => c.Mana = -3)], CatalogueProblemKind.OutOfRange, "H1", "Mana -3", false },
        { "a huge attack", [With(Card("H1"), c => c.ATK = int.MaxValue)], CatalogueProblemKind.OutOfRange, "H1", "ATK 2147483647", false },
        { "a monster without life", [With(Card("H1"), c => c.HP = 0)], CatalogueProblemKind.OutOfRange, "H1", "HP 0 is outside 1", false },
        { "a huge heal", [Card("H1", "Spell", Ability("HealPlayer", "", int.MaxValue).Aim(TargetCore.TargetSelectType.Player))], CatalogueProblemKind.OutOfRange, "H1", "2147483647", false },
        { "a negative damage", [Card("H1", "Spell", Ability("DealDamage", "Spell", -4).Aim(TargetCore.TargetSelectType.Player))], CatalogueProblemKind.OutOfRange, "H1", "-4 is outside 0", false },
        {
            "a huge factor",
            [Card("H1", "Spell", new EffectData
            {
                TriggerEvent = [EffectCore.EffectTrigger.OnBattlefield], Action = "DealDamage", ActionDetail = "Spell",
                TargetMagnitueList = [new Effect.Magnitue { magnitueType = Effect.MagnitueType.DependOn, dependOnZone = "Hand", dependOnMultiplyWithNumber = 1 << 30 }],
            }.Aim(TargetCore.TargetSelectType.Player))],
            CatalogueProblemKind.OutOfRange, "H1", "dependOnMultiplyWithNumber 1073741824", false
        },
        { "a control character in a name", [With(Card("H1"), c => c.Name = "การ์ด\u0007")], CatalogueProblemKind.InvalidText, "H1", "Name holds U+0007", false },
        { "a lone surrogate in a text", [With(Card("H1"), c => c.TextDetail_TH = "ข้อ\ud800ความ")], CatalogueProblemKind.InvalidText, "H1", "TextDetail_TH holds U+D800", false },
        { "a new line in a name", [With(Card("H1"), c => c.Name = "การ์ด\nสอง")], CatalogueProblemKind.InvalidText, "H1", "U+000A", false },
        { "a RefID with a list separator", [Card("H:1")], CatalogueProblemKind.BadCardField, "H:1", "':' or ';'", false },
        { "damage of an unknown kind", [Card("H1", "Spell", Ability("DealDamage", "Fire", 1).Aim(TargetCore.TargetSelectType.Player))], CatalogueProblemKind.BadActionDetail, "H1", "\"Fire\"", false },
        { "a phase step from an effect", [Card("H1", "Spell", Ability("TurnAndPhase", "End").Aim(TargetCore.TargetSelectType.Player))], CatalogueProblemKind.BadActionDetail, "H1", "turn side", false },
        {
            "a condition on a zone that is none",
            [Card("H1", "Spell", new EffectData
            {
                TriggerEvent = [EffectCore.EffectTrigger.OnBattlefield], Action = "HealPlayer", TargetMagnitueList = [Constant(1)],
                conditionList = [new Effect.Condition { zone = "Field", detail = "Monster" }],
            }.Aim(TargetCore.TargetSelectType.Player))],
            CatalogueProblemKind.BadMagnitude, "H1", "zone \"Field\"", false
        },
    };

    /// <summary>
    /// In this table the call cycles and the tokens that lead back to themselves are fatal; the
    /// other rows expect a problem that does not stop matches.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileDesigns))]
    public void Hostile_designs_are_reported_by_their_RefID(string why, CardDataBase[] designs, CatalogueProblemKind kind, string refID, string fragment, bool fatal)
    {
        // The fillers give each case ten designs that may be dealt, and null resources leave
        // pictures out, since the hostile designs have no files. Hostile RefIDs begin with H and
        // those of fillers with M, which the last check relies on to catch a problem blamed on the
        // wrong card.
        var problems = CatalogueValidator.Validate([.. Fillers(), .. designs], [], null);
        // The text in why serves the failure message alone. Fatal is compared for equality, so a
        // problem that is fatal when it should not be fails too.
        Assert.True(problems.Any(p => p.Kind == kind && p.RefID == refID && p.Message.Contains(fragment) && p.Fatal == fatal),
            $"{why}: no {kind} {refID} \"{fragment}\" (fatal {fatal}) in:\n{string.Join("\n", problems)}");
        // The plain monsters beside it raise nothing.
        Assert.DoesNotContain(problems, p => p.RefID.StartsWith('M'));
    }

    /// <summary>
    /// 12 designs less 3 excluded leave 9, the same count as 9 with none excluded, and one short of
    /// a deck. With all 10 excluded, or no designs at all, nothing is left and the message differs.
    /// </summary>
    [Theory]
    [InlineData(9, 0, "only 9 designs")]
    [InlineData(12, 3, "only 9 designs")]
    [InlineData(10, 10, "no design may be dealt")]
    [InlineData(0, 0, "no design may be dealt")]
    public void A_catalogue_that_cannot_deal_a_legal_deck_stops_every_match(int designs, int excluded, string fragment)
    {
        var records = Fillers(designs);
        var problems = CatalogueValidator.Validate(records, records.Take(excluded).Select(r => r.RefID).ToList(), null);
        // Single also shows that the fillers raise nothing else and that an empty catalogue gives
        // one problem, not several.
        var problem = Assert.Single(problems);
        Assert.Equal(CatalogueProblemKind.NoLegalDeck, problem.Kind);
        Assert.True(problem.Fatal);
        Assert.Contains(fragment, problem.Message);
    }

    [Fact]
    public void Designs_that_no_slot_takes_do_not_count_toward_a_deck()
    {
        // Nine fillers leave the deck one short. The Support design makes ten records but no tenth
        // that can be dealt; the Spell then does, and the same list passes.
        var records = Fillers(9);
        records.Add(Card("S1", "Support"));
        Assert.Contains(CatalogueValidator.Validate(records, [], null), p => p.Kind == CatalogueProblemKind.NoLegalDeck);
        records.Add(Card("S2", "Spell"));
        Assert.DoesNotContain(CatalogueValidator.Validate(records, [], null), p => p.Kind == CatalogueProblemKind.NoLegalDeck);
    }

    [Fact]
    public void Loading_for_the_app_validates_and_says_how_many_records_were_skipped()
    {
        var clean = CleanCatalogue().Select(c => c.SaveToString()).ToList();
        var path = Path.Combine(root, "cards.json");
        // The sound designs go through JSON before they are validated. The record added at the end
        // has text for ATK, so the reader reports and skips it while the rest stay sound.
        File.WriteAllText(path, $$"""{"NotInDeckCardID":["T01"],"CardDataBaseList":[{{string.Join(",", clean)}},{"RefID":"0099","ATK":"x"}]}""");
        var log = new Log();

        var report = CatalogueLoader.LoadAndValidate(path, resources, log, shared: false);

        Assert.Equal(clean.Count, report.Load.Records.Count);
        Assert.Equal(1, report.Load.Skipped);
        Assert.Empty(report.ValidationProblems);
        // AllProblems joins the reader's problems to those of validation: the skipped record is
        // its single entry, while ValidationProblems stays empty.
        Assert.Single(report.AllProblems);
        // The five special designs and ten fillers make 15, so the warning must say "15 designs"
        // along with "1 skipped".
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"{clean.Count} designs") && e.Message.Contains("1 skipped"));
    }
}
