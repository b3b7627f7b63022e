using Sanam.Platform;

namespace Sanam.Game;

// The vocabulary that catalogue records are written in. The behaviour of these classes (trigger tests, resolution,
// condition and magnitude evaluation, target requests) lives with the effect and targeting engines in their own
// partial declarations; this file holds only the nested types the catalogue stores.

public partial class Effect : Component
{
    public enum LimitNumberOfActivate
    {
        None = 0,
        Constant = 1,
    }

    public enum ConditionCompareType
    {
        NumberOfType = 0,
        VersusOpponentMonster = 1,
    }

    public enum ConditionLogicType
    {
        Less = 0,
        More = 1,
        Equal = 2,
    }

    public enum CardSide
    {
        All = 0,
        Friendly = 1,
        Opponent = 2,
    }

    public enum MagnitueType
    {
        Constant = 0,
        DependOn = 1,
        VersusOpponentMonster = 2,
    }

    /// <summary>A yes/no precondition of an effect; evaluation is added by the effect engine.</summary>
    public partial class Condition
    {
        public ConditionCompareType conditionCompareType = ConditionCompareType.NumberOfType;
        public string detail = "";
        public string zone = "";
        public CardSide conditionSide = CardSide.All;
        public bool includeSelf;
        public ConditionLogicType conditionLogicType = ConditionLogicType.Equal;
        public int magnitue;
    }

    /// <summary>A rule that yields one number of an effect; evaluation is added by the effect engine.</summary>
    public partial class Magnitue
    {
        public MagnitueType magnitueType = MagnitueType.Constant;
        public int constantNumber;
        public string dependOnZone = "";
        public string dependOnType = "";
        public bool includeSelf = true;
        public CardSide dependOnSide = CardSide.All;
        public int dependOnMultiplyWithNumber = 1;
        public int versusOpponentMonsterWithNumber = 1;

        /// <summary>Copies every field of <paramref name="Set"/>, so an effect can own its number of targets.</summary>
        public void SetData(Magnitue Set)
        {
            magnitueType = Set.magnitueType;
            constantNumber = Set.constantNumber;
            dependOnZone = Set.dependOnZone;
            dependOnType = Set.dependOnType;
            includeSelf = Set.includeSelf;
            dependOnSide = Set.dependOnSide;
            dependOnMultiplyWithNumber = Set.dependOnMultiplyWithNumber;
            versusOpponentMonsterWithNumber = Set.versusOpponentMonsterWithNumber;
        }
    }
}

public partial class EffectCore : Component
{
    /// <summary>Kinds of trigger event; the numbers are stored in catalogue records.</summary>
    public enum EffectTrigger
    {
        OnBattlefield = 0,
        OnGraveyard = 1,
        OnHand = 2,
        OnDeck = 3,
        OnAttack = 4,
        OnDealDamagePlayer = 5,
        OnDealDamageMonster = 6,
        OnBeginTurn = 7,
        OnEndTurn = 8,
    }
}

public partial class TargetCore : Component
{
    public enum SelectNumberOfTargetType
    {
        SelectEqualToNumber = 0,
        SelectUntilLimitAtNumber = 1,
    }

    public enum TargetSelectType
    {
        Card = 0,
        MonsterPos = 1,
        SupportPos = 2,
        SpellPos = 3,
        Player = 4,
        CardAndPlayer = 5,
        LastBattlefieldPos = 6,
    }
}
