using Sanam.Platform;

namespace Sanam.Game;

public partial class ActionCore
{
    /// <summary>Whether a face-down counter with this <c>CounterCast</c> magnitude answers a cast of this card type.</summary>
    public static bool CounterAnswers(int magnitue, string castType) => magnitue switch
    {
        0 => true,
        1 => castType == "Monster",
        2 => castType == "Spell",
        4 => castType == "Enchant",
        5 => castType == "Empower",
        6 => castType is "Enchant" or "Empower",
        _ => false,
    };

    /// <summary>
    /// The counter check that runs before every action: true when the action is a cast from the hand that an opposing
    /// face-down counter answers (and no counter of the caster answers that counter in turn).
    /// </summary>
    public bool ProcessCounterCard(string SetAction, string SetActionDetail, string SetActionCardID, int SetActionSide)
    {
        if (SetActionCardID.Length == 0 || SetAction != "ChangeZone" || SetActionDetail != "Battlefield") return false;
        var g = Game;
        if (g == null) return false;
        var C = g.GetCardByID(SetActionCardID);
        if (C == null || C.Zone != Zone.Hand) return false;
        var cards = g.allGameCards;
        Card? K = null;
        Status? kStatus = null;
        foreach (var card in cards)
        {
            if (card.Zone != Zone.Battlefield || card.cardData.Type != "Counter" || card.PlayerSide == C.PlayerSide) continue;
            var s = card.GetStatus(Status.StatusType.CounterCast);
            if (s == null || !CounterAnswers(s.magnitue, C.cardData.Type)) continue;
            K = card;
            kStatus = s;
            break;
        }
        if (K == null || kStatus == null) return false;
        K.TriggerCounter();
        kStatus.magnitue = -1;
        var countered = true;
        var F = K;
        foreach (var K2 in cards)
        {
            if (K2.Zone != Zone.Battlefield || K2.cardData.Type != "Counter" || K2.PlayerSide == K.PlayerSide || K2.ID == C.ID) continue;
            var s2 = K2.GetStatus(Status.StatusType.CounterCast);
            if (s2 == null || s2.magnitue != 3 || K.cardData.Type != "Counter") continue;
            K2.TriggerCounter();
            s2.magnitue = -1;
            countered = false;
            F = K2;
        }
        foreach (var E in F.effectList)
        {
            // An empty name would call every ability of the counter that has no name of its own.
            if (!E.TriggerByCounter || E.CallNextEffectRefCallID.Length == 0) continue;
            var side = E.TriggerAt switch
            {
                "Owner" => F.PlayerSide,
                "NotOwner" => GameCorePlay.GetPlayerOpponentSide(F.PlayerSide),
                "ActionOwner" => SetActionSide,
                "ActionNotOwner" => GameCorePlay.GetPlayerOpponentSide(SetActionSide),
                _ => 0,
            };
            var call = new Action { action = "CallEffect", playerSide = side, cardID = F.ID, effectID = E.ID, actionDetail = E.CallNextEffectRefCallID };
            SendDerivedAction(call, g);
        }
        if (!countered) return false;
        C.OnCounter();
        g.Events.RaiseCountered(C, K);
        return true;
    }
}
