/*
 * Decides whether an effect's condition holds and how large its number is, by looking at the cards
 * of the running game. Condition answers yes or no for a card, while Magnitue answers with an
 * integer for a card ID that it first looks up. Both scan GameCorePlay.Instance.allGameCards on
 * each call and store nothing, so results follow the board as it stands. They share SideAccepts
 * for the side filter and HasFacingOpponent for the facing slot test.
 */
namespace Sanam.Game;

public partial class Effect
{
    /// <summary>
    /// Sides are relative to the owner: for an owner of side 2, Friendly accepts cards of side 2
    /// and Opponent the rest. Other filter values accept both sides.
    /// </summary>
    internal static bool SideAccepts(CardSide filter, Card owner, Card counted) => filter switch
    {
        CardSide.Friendly => counted.PlayerSide == owner.PlayerSide,
        CardSide.Opponent => counted.PlayerSide != owner.PlayerSide,
        _ => true,
    };

    /// <summary>Whether an opposing card stands on the battlefield in the monster slot facing the owner card.</summary>
    internal static bool HasFacingOpponent(Card owner, GameCorePlay g)
    {
        var facing = GameCorePlay.FacingMonsterSlot(owner.BattleFieldPosition);
        // An empty slot name means nothing faces this position, so the scan is skipped.
        if (facing.Length == 0) return false;
        foreach (var c in g.allGameCards)
            if (c.PlayerSide != owner.PlayerSide && c.Zone == Zone.Battlefield && c.BattleFieldPosition.Length != 0 &&
                c.BattleFieldPosition == facing) return true;
        return false;
    }

    public partial class Condition
    {
        /// <summary>
        /// A compare type without its own case passes, so it never blocks the effect.
        /// </summary>
        public bool CheckCondition(Card SetFromCard) => conditionCompareType switch
        {
            ConditionCompareType.NumberOfType => ProcessCompareNumberOfType(SetFromCard),
            ConditionCompareType.VersusOpponentMonster => ProcessVersusOpponentMonster(SetFromCard),
            _ => true,
        };

        public bool ProcessCompareNumberOfType(Card O)
        {
            var g = GameCorePlay.Instance;
            // Without a running game the count stays 0 and is still compared, so Equal with
            // magnitue 0 passes.
            var n = 0;
            if (g != null)
            {
                foreach (var c in g.allGameCards)
                {
                    if (c.Zone.Name() != zone || c.cardData.Type != detail || !SideAccepts(conditionSide, O, c)) continue;
                    if (!includeSelf && c.ID == O.ID) continue;
                    n++;
                }
            }
            // The configured number stands on the left: with magnitue 2 and three matches, Less
            // tests 2 < 3 and passes.
            return conditionLogicType switch
            {
                ConditionLogicType.Less => magnitue < n,
                ConditionLogicType.More => magnitue > n,
                ConditionLogicType.Equal => magnitue == n,
                _ => true,
            };
        }

        public bool ProcessVersusOpponentMonster(Card O)
        {
            var g = GameCorePlay.Instance;
            return g != null && HasFacingOpponent(O, g);
        }
    }

    public partial class Magnitue
    {
        public int GetMagnitue(string SetFromCardID) => magnitueType switch
        {
            MagnitueType.Constant => constantNumber,
            MagnitueType.DependOn => ProcessDependOn(SetFromCardID),
            MagnitueType.VersusOpponentMonster => ProcessVersusOpponentMonster(SetFromCardID),
            _ => 0,
        };

        public int ProcessDependOn(string SetFromCardID)
        {
            var g = GameCorePlay.Instance;
            if (g == null) return 0;
            var O = g.GetCardByID(SetFromCardID);
            var n = 0;
            foreach (var c in g.allGameCards)
            {
                if (c.Zone.Name() != dependOnZone) continue;
                // An empty type counts all types; "Support" stands for the group
                // CardTypes.IsSupport accepts, other text must match exactly.
                if (dependOnType.Length != 0)
                {
                    var type = c.cardData.Type;
                    if (dependOnType == "Support" ? !CardTypes.IsSupport(type) : type != dependOnType) continue;
                }
                // When the ID finds no card there is no side to compare with, so the side and self
                // filters are both skipped.
                if (O != null && !SideAccepts(dependOnSide, O, c)) continue;
                if (!includeSelf && O != null && c.ID == O.ID) continue;
                n++;
            }
            // Multiplied as long so the product cannot wrap before Clamp narrows it: three matches
            // times 500 hands over 1500.
            return Saturating.Clamp((long)n * dependOnMultiplyWithNumber);
        }

        public int ProcessVersusOpponentMonster(string SetFromCardID)
        {
            var g = GameCorePlay.Instance;
            var O = g?.GetCardByID(SetFromCardID);
            return g != null && O != null && HasFacingOpponent(O, g) ? versusOpponentMonsterWithNumber : 0;
        }
    }
}
