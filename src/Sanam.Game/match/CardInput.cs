using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Touch on a card of the board: a hand card is dragged onto a slot (or the spell area) to cast it, a tap toggles a
/// candidate of the open choice, and a long press shows the card's details.
/// </summary>
public partial class Card : ITapHandler, IDragHandler, ILongTapHandler
{
    /// <summary>The drag areas that take each card type, by the tag of their selection object.</summary>
    public static bool DropAreaAccepts(string tag, string cardType) => tag switch
    {
        "MonsterPos" => cardType == "Monster",
        "SupportPos" => CardTypes.IsSupport(cardType),
        "SpellPos" => cardType == "Spell",
        _ => false,
    };

    /// <summary>The card shows its back (a face-down counter, for example).</summary>
    public bool IsShowingBack => !showingFront || (backCard != null && cardImage != null && cardImage.Sprite == backCard && backCard != frontCard);

    // A drag the rules refused (not castable, not this side's turn): the card must not follow the finger, and its end
    // must not touch the choice of another drag or effect.
    private bool refusedDrag;

    public void OnDragStart()
    {
        if (isUserMoveCard) return;
        OnLongTapEnd();
        var g = Game;
        var target = TargetCore.Instance;
        var owner = g?.GetPlayer(PlayerSide);
        if (g == null || target == null || owner == null || !MayStartCastDrag(g, target, owner))
        {
            RefuseDrag();
            return;
        }
        // A cast choice left open by an earlier drag would mix its slots into this one.
        if (target.selectingTarget) target.CancelSelectTarget();
        isUserMoveCard = true;
        OriginalRenderOrder = GetCardRenderLayer();
        SetCardRenderLayer(255);
        owner.SelectCardToCast(this);
    }

    private bool MayStartCastDrag(GameCorePlay g, TargetCore target, Player owner)
    {
        if (target.selectingTarget && target.targetSouceType != TargetCore.TargetSouceType.CastCard) return false;
        if (!g.DebugManaPointMode && !IsCanCast(false)) return false;
        if (Zone != Zone.Hand) return false;
        // Hand cards of both sides are made draggable in every Cast phase; only the person whose side has the turn
        // casts, never for an AI side or out of turn.
        if (owner.controlType != Player.ControlType.User || owner.isOnlineOpponent) return false;
        return g.DebugManaPointMode || (g.turnPlayer == PlayerSide && g.phase == GameCorePlay.GamePhase.Cast && !g.gameEnd);
    }

    private void RefuseDrag()
    {
        refusedDrag = true;
        var d = dragController ??= GetComponent<Touchable>();
        if (d != null) d.FollowPointer = false;
    }

    public void OnDragEnd()
    {
        if (refusedDrag)
        {
            refusedDrag = false;
            var d = dragController ??= GetComponent<Touchable>();
            if (d != null) d.FollowPointer = true;
            WakeGlide();
            return;
        }
        // The cast-phase clock may already have ended this drag (and cancelled its choice).
        if (!isUserMoveCard)
        {
            WakeGlide();
            return;
        }
        isUserMoveCard = false;
        SetCardRenderLayer(OriginalRenderOrder);
        var owner = Game?.GetPlayer(PlayerSide);
        var target = TargetCore.Instance;
        if (owner == null || target == null) return;
        if (target.selectingTarget && target.targetSouceType != TargetCore.TargetSouceType.CastCard)
        {
            owner.SelectCardToCast(null);
            return;
        }
        if (Zone != Zone.Hand)
        {
            owner.SelectCardToCast(null);
            target.CancelSelectTarget();
            return;
        }
        var drop = SingleDropArea();
        if (drop != null)
        {
            target.AddOrRemoveTarget(drop.ID);
            target.DoneSelectTarget();
            return;
        }
        owner.SelectCardToCast(null);
        target.CancelSelectTarget();
    }

    /// <summary>The one drop area the card lies over and that takes its type; none when it covers none or several.</summary>
    private FieldData? SingleDropArea()
    {
        var c = cardCollider ??= GetComponent<BoxCollider2D>();
        if (c == null) return null;
        FieldData? found = null;
        foreach (var other in Physics2D.OverlapCollider(c))
        {
            var area = other.GameObject;
            if (!DropAreaAccepts(area.Tag, cardData.Type)) continue;
            var data = area.GetComponent<FieldData>();
            if (data == null) continue;
            if (found != null) return null;
            found = data;
        }
        return found;
    }

    public void OnTap()
    {
        if (isUserMoveCard || !targetable) return;
        var target = TargetCore.Instance;
        if (target == null || !target.selectingTarget) return;
        if (target.targetSelectType is not (TargetCore.TargetSelectType.Card or TargetCore.TargetSelectType.CardAndPlayer)) return;
        var added = target.AddOrRemoveTarget(ID);
        target.AddOrRemoveSelectCardChangeColor(added, this);
    }

    public void OnLongTapStart()
    {
        if (isUserMoveCard) return;
        var g = Game;
        // The opponent's face-down cards stay secret; a deck is never looked through.
        if (IsShowingBack && g?.myPlayer?.side != PlayerSide) return;
        if (Zone == Zone.Deck) return;
        ShowDetail(true, frontCard);
    }

    public void OnLongTapEnd()
    {
        var ui = UICore.Instance;
        if (ui == null || !ui.IsViewCardOpen) return;
        ShowDetail(false, null);
    }

    /// <summary>The panel held open on this card shows what has just changed (a blow, a buff, a state) while it is read.</summary>
    internal void RefreshDetail()
    {
        if (UICore.Instance is { IsViewCardOpen: true } ui && ui.DetailCard == this) ShowDetail(true, frontCard);
    }

    private void ShowDetail(bool open, Sprite? picture)
    {
        var d = cardData;
        var ui = UICore.Instance;
        if (ui != null) ui.DetailCard = open ? this : null;
        ui?.ViewCard(open, picture, d.Name, NumberText.Of(d.Mana), d.Rarity, d.Type, NumberText.Of(d.ATK), NumberText.Of(d.HP),
            d.Text_TH, d.TextDetail_TH);
        // On the board a monster is read as it stands now, not as printed.
        if (open && ui?.viewCard is { } view && Zone == Zone.Battlefield && d.Type == "Monster")
        {
            var states = StatusLines.Of(this).Select(s => (s.Badge < imageStatusList.Count ? imageStatusList[s.Badge] : null, s.Line)).ToList();
            view.ShowLive(d.ATK, d.HP, GetATK(), LifeNow().Shown, states);
        }
    }
}
