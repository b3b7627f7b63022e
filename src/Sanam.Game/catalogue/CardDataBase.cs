using System.Text.Json;
using Sanam.Platform;

namespace Sanam.Game;

public partial class CardDataBaseCore
{
    public enum ZoneData
    {
        All = 0,
        Deck = 1,
        Hand = 2,
        Battlefield = 3,
        Graveyard = 4,
    }

    public enum TriggerAtData
    {
        Owner = 0,
        NotOwner = 1,
        ActionOwner = 2,
        ActionNotOwner = 3,
    }

    public enum TriggerTurnData
    {
        All = 0,
        Owner = 1,
        NotOwner = 2,
    }

    public enum ActionTypeData
    {
        Active = 0,
        Passive = 1,
    }

    public enum TriggerByData
    {
        Self = 0,
        All = 1,
        Other = 2,
    }

    public enum SideData
    {
        All = 0,
        Friendly = 1,
        Opponent = 2,
        ActionOwner = 3,
        ActionNotOwner = 4,
    }

    public enum CardIndividTypeData
    {
        All = 0,
        Other = 1,
        Self = 2,
    }

    public enum CardTypeData
    {
        All = 0,
        Monster = 1,
        Spell = 2,
        Counter = 3,
        Enchant = 4,
        Empower = 5,
        Support = 6,
    }

    /// <summary>
    /// The name the engine compares for an enumeration value. Stored records carry bare numbers, so a number outside
    /// the enumeration is possible and gives "" rather than a failure.
    /// </summary>
    internal static string NameOf<T>(T value) where T : struct, Enum => EnumNames<T>.Of(value);

    // Every effect of every card of a match reads a dozen of these names when it is made: looked up by reflection each
    // time, they were a good share of a match's set-up.
    private static class EnumNames<T> where T : struct, Enum
    {
        private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => Enum.GetName(v) ?? "");

        public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : "";
    }

    /// <summary>One card design. Shared by every world of the process once loaded, so nothing may change it.</summary>
    public class CardDataBase
    {
        public string RefID = "";
        public string ImageFolder = "";
        public string ImageName = "";
        public string Type = "";
        public string Name = "";
        public string Rarity = "";
        public int Mana;
        public int ATK;
        public int HP;
        public string Text_TH = "";
        public string TextDetail_TH = "";
        public bool Minion;
        public List<EffectData> effectData = new();

        /// <summary>The record of a JSON text, or null (reported through the current world's log) when it is malformed.</summary>
        public static CardDataBase? CreateFromJSON(string jsonString)
        {
            var record = TryCreateFromJSON(jsonString, out var error);
            if (record == null) World.CurrentOrNull?.Log.Warning("malformed card record: " + error);
            return record;
        }

        /// <summary>
        /// The record of a JSON text, or null with the reason. A null where the record holds a text, list or nested
        /// record counts as malformed, so no consumer ever meets a missing value.
        /// </summary>
        public static CardDataBase? TryCreateFromJSON(string jsonString, out string error)
        {
            var record = JsonRecords.TryFromJson<CardDataBase>(jsonString ?? "", out var parseError);
            return Checked(record, parseError, out error);
        }

        internal static CardDataBase? TryCreateFromElement(JsonElement element, out string error)
        {
            CardDataBase? record;
            string? parseError = null;
            try
            {
                record = element.Deserialize<CardDataBase>(JsonRecords.Options);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                record = null;
                parseError = ex.Message;
            }
            return Checked(record, parseError, out error);
        }

        private static CardDataBase? Checked(CardDataBase? record, string? parseError, out string error)
        {
            if (record == null)
            {
                error = parseError ?? "null record";
                return null;
            }
            var nulls = RecordShape.NullFields(record);
            if (nulls.Count > 0)
            {
                error = "null value at " + string.Join(", ", nulls);
                return null;
            }
            error = "";
            return record;
        }

        public string SaveToString() => JsonRecords.ToJson(this);
    }

    /// <summary>One ability of a design.</summary>
    public class EffectData
    {
        public bool RequireTargetToActive;
        public bool TriggerByEffectCall;
        public bool TriggerByCounter;
        public ZoneData TriggerInZone = ZoneData.Battlefield;
        public ZoneData TriggerLastZone = ZoneData.All;
        public TriggerAtData TriggerAt = TriggerAtData.Owner;
        public TriggerTurnData TriggerTurn = TriggerTurnData.All;
        public List<EffectCore.EffectTrigger> TriggerEvent = new();
        public TriggerByData TriggerBy = TriggerByData.Self;
        public SideData TriggerSide = SideData.All;
        public ZoneData TriggerCardInZone = ZoneData.All;
        public ZoneData TriggerCardLastZone = ZoneData.All;
        public CardTypeData TriggerCardType = CardTypeData.All;
        public string EffectRefCallID = "";
        public string CallNextEffectRefCallID = "";
        public Effect.LimitNumberOfActivate limitNumberOfActivate = Effect.LimitNumberOfActivate.None;
        public int NumberOfLimitActivate = 1;
        public bool May;
        public TargetData TargetEffect = new();
        public List<Effect.Condition> conditionList = new();
        public string Action = "";
        public ActionTypeData ActionType = ActionTypeData.Active;
        public string ActionDetail = "";
        public List<Effect.Magnitue> TargetMagnitueList = new();

        public string GetTriggerInZone() => NameOf(TriggerInZone);
        public string GetTriggerLastZone() => NameOf(TriggerLastZone);
        public string GetTriggerAt() => NameOf(TriggerAt);
        public string GetTriggerTurn() => NameOf(TriggerTurn);
        public string GetTriggerBy() => NameOf(TriggerBy);
        public string GetTriggerSide() => NameOf(TriggerSide);
        public string GetTriggerCardInZone() => NameOf(TriggerCardInZone);
        public string GetTriggerCardLastZone() => NameOf(TriggerCardLastZone);
        public string GetTriggerCardType() => NameOf(TriggerCardType);
        public string GetActionType() => NameOf(ActionType);
    }

    /// <summary>What one ability targets: kind, count, side, zone and card filters.</summary>
    public class TargetData
    {
        public bool selectable = true;
        public bool limitNumberOfTarget = true;
        public bool randomTargetWhenNotSelectable = true;
        public TargetCore.SelectNumberOfTargetType selectNumberOfTargetType = TargetCore.SelectNumberOfTargetType.SelectEqualToNumber;
        public TargetCore.TargetSelectType targetSelectType = TargetCore.TargetSelectType.Card;
        public Effect.Magnitue TargetNumberOfTarget = new();
        public SideData targetSide = SideData.All;
        public CardIndividTypeData targetCardIndividType = CardIndividTypeData.All;
        public ZoneData CardZone = ZoneData.Battlefield;
        public ZoneData CardLastZone = ZoneData.All;
        public CardTypeData targetCardType = CardTypeData.All;
        public bool targetCardInEffectField;

        // Carried for authored data's sake; play never reads it.
        public List<string> withStatusList = new();

        public string GetCardIndividType() => NameOf(targetCardIndividType);
        public string GetCardZone() => NameOf(CardZone);
        public string GetCardLastZone() => NameOf(CardLastZone);
        public string GetTargetCardType() => NameOf(targetCardType);
        public string GetTargetSide() => NameOf(targetSide);
    }
}
