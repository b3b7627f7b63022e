/*
 * Pins down the card record types: the words their getters give for enumeration values, and the
 * JSON form they are written in and read from. The getter table runs small lambdas on fresh
 * objects. The JSON round trip starts from Rich, a fully filled card, writes it, reads it back and
 * compares the two with Differences, then parses the text to check key order and raw values. Key
 * arrays and Rich must be extended together when a record gains a field. Further tests cover
 * absent keys, malformed text and the copying of a Magnitue.
 */
using System.Text.Json;
using static Sanam.Game.CardDataBaseCore;
using static Sanam.Game.Tests.Catalogue.CatalogueFixtures;

namespace Sanam.Game.Tests.Catalogue;

public class CardDataBaseRecordTests
{
    /// <summary>
    /// Rows hold delegates rather than finished strings, so a getter that throws fails its own case
    /// inside the test and not the building of the whole table. Casts such as (TriggerAtData)2
    /// store a bare number, since C# does not check enum casts; 2 reads as "ActionOwner" there and
    /// as "Opponent" in SideData.
    /// </summary>
    public static TheoryData<Func<string>, string> Getters => new()
    {
        // Defaults: battlefield-only triggers on the card's own events; targets on the battlefield.
        { () => new EffectData().GetTriggerInZone(), "Battlefield" },
        { () => new EffectData().GetTriggerBy(), "Self" },
        { () => new EffectData().GetTriggerAt(), "Owner" },
        { () => new EffectData().GetActionType(), "Active" },
        { () => new TargetData().GetCardZone(), "Battlefield" },
        { () => new TargetData().GetCardLastZone(), "All" },
        // The same number means different words in different enumerations.
        { () => new EffectData { TriggerAt = (TriggerAtData)2 }.GetTriggerAt(), "ActionOwner" },
        { () => new EffectData { TriggerSide = (SideData)2 }.GetTriggerSide(), "Opponent" },
        { () => new TargetData { targetCardIndividType = (CardIndividTypeData)2 }.GetCardIndividType(), "Self" },
        { () => new EffectData { TriggerBy = (TriggerByData)1 }.GetTriggerBy(), "All" },
        { () => new EffectData { TriggerTurn = (TriggerTurnData)1 }.GetTriggerTurn(), "Owner" },
        { () => new EffectData { TriggerCardType = CardTypeData.Support }.GetTriggerCardType(), "Support" },
        { () => new EffectData { TriggerLastZone = ZoneData.Graveyard }.GetTriggerLastZone(), "Graveyard" },
        { () => new EffectData { TriggerCardInZone = ZoneData.Hand }.GetTriggerCardInZone(), "Hand" },
        { () => new EffectData { TriggerCardLastZone = ZoneData.Deck }.GetTriggerCardLastZone(), "Deck" },
        { () => new TargetData { targetCardType = CardTypeData.Empower }.GetTargetCardType(), "Empower" },
        { () => new TargetData { targetSide = SideData.ActionNotOwner }.GetTargetSide(), "ActionNotOwner" },
        // Numbers outside the enumeration give "" and never fail.
        { () => new EffectData { TriggerCardType = (CardTypeData)9 }.GetTriggerCardType(), "" },
        { () => new EffectData { TriggerAt = (TriggerAtData)4 }.GetTriggerAt(), "" },
        { () => new EffectData { ActionType = (ActionTypeData)2 }.GetActionType(), "" },
        { () => new TargetData { CardZone = (ZoneData)(-1) }.GetCardZone(), "" },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_give_the_enumeration_names(Func<string> getter, string expected) => Assert.Equal(expected, getter());

    /// <summary>
    /// The expected key arrays are compared element by element, so order, casing and spelling all
    /// count. Moving or renaming a field in its record type changes the file format and fails the
    /// round trip test.
    /// </summary>
    private static readonly string[] CardKeys =
        ["RefID", "ImageFolder", "ImageName", "Type", "Name", "Rarity", "Mana", "ATK", "HP", "Text_TH", "TextDetail_TH", "Minion", "effectData"];

    private static readonly string[] EffectKeys =
    [
        "RequireTargetToActive", "TriggerByEffectCall", "TriggerByCounter", "TriggerInZone", "TriggerLastZone", "TriggerAt",
        "TriggerTurn", "TriggerEvent", "TriggerBy", "TriggerSide", "TriggerCardInZone", "TriggerCardLastZone", "TriggerCardType",
        "EffectRefCallID", "CallNextEffectRefCallID", "limitNumberOfActivate", "NumberOfLimitActivate", "May", "TargetEffect",
        "conditionList", "Action", "ActionType", "ActionDetail", "TargetMagnitueList",
    ];

    private static readonly string[] TargetKeys =
    [
        "selectable", "limitNumberOfTarget", "randomTargetWhenNotSelectable", "selectNumberOfTargetType", "targetSelectType",
        "TargetNumberOfTarget", "targetSide", "targetCardIndividType", "CardZone", "CardLastZone", "targetCardType",
        "targetCardInEffectField", "withStatusList",
    ];

    private static readonly string[] ConditionKeys =
        ["conditionCompareType", "detail", "zone", "conditionSide", "includeSelf", "conditionLogicType", "magnitue"];

    /// <summary>
    /// Checked twice below, once for a number of targets and once for an action number, as both
    /// places use the same record type.
    /// </summary>
    private static readonly string[] MagnitueKeys =
    [
        "magnitueType", "constantNumber", "dependOnZone", "dependOnType", "includeSelf", "dependOnSide",
        "dependOnMultiplyWithNumber", "versusOpponentMonsterWithNumber",
    ];

    /// <summary>
    /// EnumerateObject yields properties in the order of the text, which is what makes the order of
    /// keys testable.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>A design whose every field differs from its default, so a dropped field cannot go unseen.</summary>
    private static CardDataBase Rich()
    {
        var card = Card("0042", "Enchant");
        card.Minion = true;
        card.ImageName = "ภาพ";
        card.Mana = 7;
        // Card turns its absent effects into an empty list, so this effect lands at index 0, where
        // the tests look for it.
        card.effectData.Add(new EffectData
        {
            RequireTargetToActive = true,
            TriggerByEffectCall = true,
            TriggerByCounter = true,
            TriggerInZone = ZoneData.Graveyard,
            TriggerLastZone = ZoneData.Hand,
            TriggerAt = TriggerAtData.ActionNotOwner,
            TriggerTurn = TriggerTurnData.NotOwner,
            TriggerEvent = [EffectCore.EffectTrigger.OnEndTurn, EffectCore.EffectTrigger.OnDeck],
            TriggerBy = TriggerByData.Other,
            TriggerSide = SideData.ActionOwner,
            TriggerCardInZone = ZoneData.Deck,
            TriggerCardLastZone = ZoneData.Battlefield,
            TriggerCardType = CardTypeData.Counter,
            EffectRefCallID = "a",
            CallNextEffectRefCallID = "b",
            limitNumberOfActivate = Effect.LimitNumberOfActivate.Constant,
            NumberOfLimitActivate = 3,
            May = true,
            TargetEffect = new TargetData
            {
                selectable = false,
                limitNumberOfTarget = false,
                randomTargetWhenNotSelectable = false,
                selectNumberOfTargetType = TargetCore.SelectNumberOfTargetType.SelectUntilLimitAtNumber,
                targetSelectType = TargetCore.TargetSelectType.LastBattlefieldPos,
                TargetNumberOfTarget = new Effect.Magnitue
                {
                    magnitueType = Effect.MagnitueType.DependOn,
                    constantNumber = 4,
                    dependOnZone = "Hand",
                    dependOnType = "Support",
                    includeSelf = false,
                    dependOnSide = Effect.CardSide.Opponent,
                    dependOnMultiplyWithNumber = 2,
                    versusOpponentMonsterWithNumber = 5,
                },
                targetSide = SideData.Friendly,
                targetCardIndividType = CardIndividTypeData.Other,
                CardZone = ZoneData.Hand,
                CardLastZone = ZoneData.Graveyard,
                targetCardType = CardTypeData.Monster,
                targetCardInEffectField = true,
                withStatusList = ["Fast", "พิษ"],
            },
            conditionList =
            [
                new Effect.Condition
                {
                    conditionCompareType = Effect.ConditionCompareType.VersusOpponentMonster,
                    detail = "Monster",
                    zone = "Battlefield",
                    conditionSide = Effect.CardSide.Friendly,
                    includeSelf = true,
                    conditionLogicType = Effect.ConditionLogicType.Less,
                    magnitue = 2,
                },
            ],
            Action = "AddStatus",
            ActionType = ActionTypeData.Passive,
            ActionDetail = "CounterCast",
            TargetMagnitueList = [Constant(6), new Effect.Magnitue { magnitueType = Effect.MagnitueType.VersusOpponentMonster }],
        });
        return card;
    }

    [Fact]
    public void Json_round_trip_keeps_every_field_and_writes_keys_in_declaration_order()
    {
        var card = Rich();
        var json = card.SaveToString();
        var back = CardDataBase.CreateFromJSON(json);

        Assert.NotNull(back);
        // Differences walks public instance fields by reflection, so a new field is compared
        // without an edit here. Its loss in writing would still go unseen while Rich leaves it at
        // its default, because the reader would fill in the same value.
        Assert.Empty(Differences(card, back));
        // Writing the copy again must give identical text, which also catches changes of order or
        // formatting that a comparison of fields cannot see.
        Assert.Equal(json, back!.SaveToString());

        // The elements taken from this document are valid only until it is disposed at the end of
        // the method.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var effect = root.GetProperty("effectData")[0];
        var target = effect.GetProperty("TargetEffect");
        Assert.Equal(CardKeys, Keys(root));
        Assert.Equal(EffectKeys, Keys(effect));
        Assert.Equal(TargetKeys, Keys(target));
        Assert.Equal(ConditionKeys, Keys(effect.GetProperty("conditionList")[0]));
        Assert.Equal(MagnitueKeys, Keys(target.GetProperty("TargetNumberOfTarget")));
        // This second Magnitue sets nothing but its kind, so finding the full set of keys shows
        // that fields left at their defaults are written too.
        Assert.Equal(MagnitueKeys, Keys(effect.GetProperty("TargetMagnitueList")[1]));

        // Enumerations travel as their numbers, list elements included; Thai text is written as is.
        Assert.Equal(4, effect.GetProperty("TriggerInZone").GetInt32());
        // Rich lists OnEndTurn, then OnDeck; they must appear as 8 and 3 in that order. Comparing
        // raw text also demands that there are no spaces between elements.
        Assert.Equal("[8,3]", effect.GetProperty("TriggerEvent").GetRawText());
        Assert.Equal(6, target.GetProperty("targetSelectType").GetInt32());
        Assert.Equal(1, effect.GetProperty("conditionList")[0].GetProperty("conditionCompareType").GetInt32());
        Assert.Contains("\"ภาพ\"", json);
    }

    [Fact]
    public void Missing_keys_take_the_defaults()
    {
        // An empty TargetEffect object, not an absent one, sends the nested record through the
        // reader with all its keys missing.
        var card = CardDataBase.CreateFromJSON("""{"RefID":"X","effectData":[{"TargetEffect":{}}]}""")!;
        var e = card.effectData[0];
        Assert.Empty(Differences(new EffectData(), e));
        // The comparison above only shows that reading and constructing agree; these fixed values
        // also fail if a default itself is changed.
        Assert.True(e.TargetEffect.selectable);
        Assert.Equal(ZoneData.Battlefield, e.TargetEffect.CardZone);
        Assert.Equal(1, e.NumberOfLimitActivate);
        Assert.True(e.TargetEffect.TargetNumberOfTarget.includeSelf);
        Assert.Equal(1, e.TargetEffect.TargetNumberOfTarget.dependOnMultiplyWithNumber);
        // Condition is built directly here, because the JSON above contains none.
        Assert.Equal(Effect.ConditionLogicType.Equal, new Effect.Condition().conditionLogicType);
    }

    /// <summary>
    /// A wrong type and an explicit null are both refused, although an absent key is accepted with
    /// its default. TriggerEvent takes numbers, so the name "OnHand" is refused too. The last two
    /// rows name no field, because the fault lies in the text as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{"RefID":"X","Mana":"three"}""", "Mana")]
    [InlineData("""{"RefID":"X","effectData":null}""", "effectData")]
    [InlineData("""{"RefID":"X","effectData":[{"TargetEffect":null}]}""", "TargetEffect")]
    [InlineData("""{"RefID":"X","effectData":[{"TriggerEvent":["OnHand"]}]}""", "TriggerEvent")]
    [InlineData("""{"RefID":null}""", "RefID")]
    [InlineData("""[1,2]""", "")]
    [InlineData("""not json""", "")]
    public void Malformed_text_gives_no_record_and_names_the_fault(string json, string field)
    {
        Assert.Null(CardDataBase.TryCreateFromJSON(json, out var error));
        Assert.Contains(field, error);
    }

    [Fact]
    public void Magnitue_SetData_copies_every_field()
    {
        // Rich keeps the fields of this Magnitue away from their defaults, so one that SetData
        // forgets shows up as a difference from the new object.
        var source = Rich().effectData[0].TargetEffect.TargetNumberOfTarget;
        var copy = new Effect.Magnitue();
        copy.SetData(source);
        Assert.Empty(Differences(source, copy));
        Assert.NotSame(source, copy);
    }
}
