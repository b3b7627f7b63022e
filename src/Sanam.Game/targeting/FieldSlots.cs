namespace Sanam.Game;

public partial class TargetCore
{
    private List<FieldPosData>? SlotList(int side, string type) => (side, type) switch
    {
        (1, "Monster") => targetMonsterPosListPlayer1,
        (2, "Monster") => targetMonsterPosListPlayer2,
        (1, "Counter" or "Enchant" or "Empower") => targetSupportPosListPlayer1,
        (2, "Counter" or "Enchant" or "Empower") => targetSupportPosListPlayer2,
        _ => null,
    };

    public void AddCardToFieldPos(Card SetCard, int SetSide, string SetPosID)
    {
        var list = SlotList(SetSide, SetCard.cardData.Type);
        if (list == null) return;
        foreach (var slot in list)
        {
            if (slot.ID != SetPosID) continue;
            slot.card = SetCard;
            return;
        }
    }

    /// <summary>The card in a side's slot of the kind that the card type takes, or null (also for a type without slots).</summary>
    public Card? GetFieldPosCard(int SetSide, string SetCardType, string SetPosID)
    {
        var list = SlotList(SetSide, SetCardType);
        if (list == null) return null;
        foreach (var slot in list)
            if (slot.ID == SetPosID) return slot.card;
        return null;
    }

    public void RemoveCardFromFieldPos(Card SetCard)
    {
        foreach (var list in AllSlotLists())
            foreach (var slot in list)
                if (slot.card == SetCard) slot.card = null;
    }

    /// <summary>The four slot lists in the order side 1 monster, side 1 support, side 2 monster, side 2 support.</summary>
    public IEnumerable<List<FieldPosData>> AllSlotLists()
    {
        yield return targetMonsterPosListPlayer1;
        yield return targetSupportPosListPlayer1;
        yield return targetMonsterPosListPlayer2;
        yield return targetSupportPosListPlayer2;
    }

    public bool IsFieldPosEmpty(int SetSide, string SetCardType)
    {
        if (SetSide != 1 && SetSide != 2) return true;
        List<FieldPosData> list;
        if (SetCardType == "Monster") list = SetSide == 1 ? targetMonsterPosListPlayer1 : targetMonsterPosListPlayer2;
        else if (!CardTypes.IsSupport(SetCardType)) return true;
        else list = SetSide == 1 ? targetSupportPosListPlayer1 : targetSupportPosListPlayer2;
        foreach (var slot in list)
            if (slot.card == null && !IsSlotReserved(SetSide, slot.ID)) return true;
        return false;
    }

    /// <summary>A cast that this device sent for the side is on its way to the slot (the slot is free only on the board).</summary>
    public bool IsSlotReserved(int side, string slotID)
    {
        var g = Game;
        if (g == null) return false;
        var p = side == 1 ? g.player1 : side == 2 ? g.player2 : null;
        return p != null && p.pendingCasts.Count > 0 && p.IsSlotReserved(slotID);
    }

    public bool IsHaveEmpowerPos(int SetCastSide, int SetTargetSide)
    {
        if (SetCastSide != 1 && SetCastSide != 2) return false;
        var list = SetCastSide == 1 ? targetSupportPosListPlayer1 : targetSupportPosListPlayer2;
        foreach (var slot in list)
            if (slot.card == null && !IsSlotReserved(SetCastSide, slot.ID) && IsFieldPosHaveMonsterCardInField(slot.ID, SetCastSide, SetTargetSide)) return true;
        return false;
    }

    /// <summary>The column test: a monster stands in line with the slot (own slot number, or the facing number across).</summary>
    public bool IsFieldPosHaveMonsterCardInField(string SetFieldPos, int SetCastSide, int SetTargetSide)
    {
        var wanted = SlotNumber(SetFieldPos);
        var g = GameCorePlay.Instance;
        if (g == null) return false;
        // Only cards in play can stand on the battlefield.
        foreach (var c in g.cardsInPlay)
        {
            if (SetTargetSide != 0 && SetTargetSide != c.PlayerSide) continue;
            if (c.Zone != Zone.Battlefield || c.BattleFieldPosition.Length == 0 || c.cardData.Type != "Monster") continue;
            var number = SlotNumber(c.BattleFieldPosition);
            if (c.PlayerSide != SetCastSide) number = MirrorSlotNumber(number);
            if (number == wanted) return true;
        }
        return false;
    }
}
