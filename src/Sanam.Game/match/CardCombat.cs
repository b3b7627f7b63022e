/*
 * Works out a card's attack, life and combat from the modifiers and keyword statuses hung on it.
 * Both kinds are components on child objects of the card, listed in attributeList and statusList,
 * and the live numbers are computed from those lists on each read, so removing an entry needs no
 * undo. UpdateATK and UpdateHP first drop entries whose source has left the battlefield, then show
 * the numbers, and UpdateHP also schedules the defeat at zero life. A strike does not touch life
 * itself: it sends actions through ActionCore, while Damaged keeps the damage total apart from the
 * modifiers.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>An attack and life modifier hung on a card by an "AddAttribute" or "EqualAttribute" action.</summary>
public sealed class Attribute : Component
{
    public enum AttributeType { Add = 0, Equal = 1 }

    public enum AttributeDurationType { Permanent = 0, UntilSourceDestroy = 1, EndThisTurn = 2, EndOwnerCardTurn = 3 }

    public AttributeType attributeType = AttributeType.Add;
    public AttributeDurationType attributeDurationType = AttributeDurationType.Permanent;
    /// <summary>
    /// Matches a repeated AddAttribute call to its earlier modifier, and finds the source card when
    /// the duration is UntilSourceDestroy.
    /// </summary>
    public string effectID = "";
    public int ATK;
    public int HP;

    public void SetData(AttributeType type, AttributeDurationType duration, string setEffectID, int setATK, int setHP)
    {
        attributeType = type;
        attributeDurationType = duration;
        effectID = setEffectID ?? "";
        ATK = setATK;
        HP = setHP;
    }
}

/// <summary>A keyword status hung on a card by an "AddStatus" action or by combat.</summary>
public sealed class Status : Component
{
    /// <summary>
    /// UpdateIconStatus uses these numbers as indexes into imageStatusList, so renumbering a member
    /// changes which image it shows.
    /// </summary>
    public enum StatusType
    {
        None = 0, Fast = 1, Bewitch = 2, Confuse = 3, Penetrate = 4, Depression = 5, ProtectPlayerLife = 6, Reduce = 7,
        Assasinate = 8, StrikeBack = 9, CannotBeTarget = 10, Poisonous = 11, Poisoned = 12, CounterCast = 13,
    }

    /// <summary>
    /// A status duration arrives as a number, unlike an attribute duration, which is parsed from a
    /// name, so the numeric values matter to callers.
    /// </summary>
    public enum StatusDurationType { Permanent = 0, UntilSourceDestroy = 1, EndThisTurn = 2, EndOwnerCardTurn = 3 }

    public StatusType statusType = StatusType.None;
    public StatusDurationType statusDurationType = StatusDurationType.Permanent;
    public int magnitue;
    public string effectID = "";

    /// <summary>
    /// Matching is exact and case-sensitive, and null or an unknown name gives None instead of
    /// failing.
    /// </summary>
    public static StatusType ParseType(string? name) => name switch
    {
        "Fast" => StatusType.Fast,
        "Bewitch" => StatusType.Bewitch,
        "Confuse" => StatusType.Confuse,
        "Penetrate" => StatusType.Penetrate,
        "Depression" => StatusType.Depression,
        "ProtectPlayerLife" => StatusType.ProtectPlayerLife,
        "Reduce" => StatusType.Reduce,
        "Assasinate" => StatusType.Assasinate,
        "StrikeBack" => StatusType.StrikeBack,
        "CannotBeTarget" => StatusType.CannotBeTarget,
        "Poisonous" => StatusType.Poisonous,
        "Poisoned" => StatusType.Poisoned,
        "CounterCast" => StatusType.CounterCast,
        "None" => StatusType.None,
        _ => StatusType.None,
    };

    /// <summary>
    /// The duration number is cast unchecked, so callers must pass one of the StatusDurationType
    /// values.
    /// </summary>
    public void SetData(string setType, int setMagnitue, int setDurationType, string setEffectID)
    {
        statusType = ParseType(setType);
        magnitue = setMagnitue;
        statusDurationType = (StatusDurationType)setDurationType;
        effectID = setEffectID ?? "";
    }

    /// <summary>
    /// The second test rejects unknown names: they parse to None and would otherwise match a status
    /// whose type is None.
    /// </summary>
    public bool IsType(string name) => ParseType(name) == statusType && (name == statusType.ToString());
}

public partial class Card
{
    public int GetATK() => LiveValue(cardData.ATK, hp: false);

    public int GetHP() => LiveValue(cardData.HP, hp: true);

    /// <summary>
    /// The printed value with the live modifiers: the last "Equal" replaces the base, every "Add" is summed on top;
    /// never below 0.
    /// </summary>
    private int LiveValue(int printed, bool hp)
    {
        // Position matters only between Equal modifiers, since adds are summed apart. Printed 3
        // with Add 2, Equal 5 and Add -1 gives 5 + 1 = 6, wherever the Equal stands in the list.
        long baseValue = printed;
        long sum = 0;
        foreach (var a in attributeList)
        {
            var v = hp ? a.HP : a.ATK;
            if (a.attributeType == Attribute.AttributeType.Add) sum += v;
            else if (a.attributeType == Attribute.AttributeType.Equal) baseValue = v;
        }
        // A long holds the sum of any number of modifiers a match can hang on one card.
        var r = Saturating.Clamp(baseValue + sum);
        return r < 0 ? 0 : r;
    }

    /// <summary>
    /// A name with no case here, "Permanent" included, gives Permanent.
    /// </summary>
    public static Attribute.AttributeDurationType ParseDuration(string name) => name switch
    {
        "UntilSourceDestroy" => Attribute.AttributeDurationType.UntilSourceDestroy,
        "EndThisTurn" => Attribute.AttributeDurationType.EndThisTurn,
        "EndOwnerCardTurn" => Attribute.AttributeDurationType.EndOwnerCardTurn,
        _ => Attribute.AttributeDurationType.Permanent,
    };

    /// <summary>
    /// Adds a modifier, or overwrites the values of the one already hung by the same effect unless
    /// the detail asks for stacking. An overwritten modifier keeps its type, its duration and its
    /// place in the list.
    /// </summary>
    public void AddAttribute(Attribute.AttributeType setType, string setDetail, string? setEffectID, int setATK, int setHP)
    {
        setEffectID ??= "";
        // The detail reads "duration:stacking". "EndThisTurn:Stack" lasts this turn and adds
        // another copy, while "EndThisTurn" alone replaces. Split returns at least one part, so
        // parts[0] exists even for an empty detail.
        var parts = (setDetail ?? "").Split(':');
        var duration = ParseDuration(parts[0]);
        var stacking = parts.Length > 1 ? parts[1] : "";
        var g = Game;
        var versus = g?.GetVersusCard(this);
        if (stacking != "Stack")
        {
            foreach (var existing in attributeList)
            {
                if (existing.effectID != setEffectID) continue;
                existing.ATK = setATK;
                existing.HP = setHP;
                RefreshWithVersus(versus);
                return;
            }
        }
        // Raised only when a new modifier is hung; the overwrite above returns before it.
        Game?.Events.RaiseCardBuffed(this);
        var attribute = CreateChild<Attribute>(AttributeTemplate, "attribute");
        attribute.SetData(setType, duration, setEffectID, setATK, setHP);
        attributeList.Add(attribute);
        RefreshWithVersus(versus);
    }

    /// <summary>
    /// Forces the defeat check on both cards, so a modifier that takes life to 0 counts even in the
    /// Battle phase. The card across is refreshed too because its life can depend on this card's
    /// statuses.
    /// </summary>
    private void RefreshWithVersus(Card? versus)
    {
        UpdateATK();
        UpdateHP(true);
        if (versus == null) return;
        versus.UpdateATK();
        versus.UpdateHP(true);
    }

    /// <summary>
    /// Builds the child from the template if that carries a T; otherwise the copy is destroyed and
    /// a bare object is made, so callers get a component either way.
    /// </summary>
    private T CreateChild<T>(Template? template, string name) where T : Component, new()
    {
        if (template != null)
        {
            var obj = World.Instantiate(template, Transform);
            var found = obj.GetComponent<T>();
            if (found != null) return found;
            World.Destroy(obj);
        }
        return new GameObject(name, Transform).AddComponent<T>();
    }

    /// <summary>
    /// One effect can hang one status on a card: a second call with the same effect ID adds
    /// nothing, whatever its type or magnitude, and only refreshes the card across.
    /// </summary>
    public void AddStatus(string setType, int setMagnitue, int setDurationType, string? setEffectID)
    {
        setEffectID ??= "";
        var versus = Game?.GetVersusCard(this);
        foreach (var s in statusList)
        {
            if (s.effectID != setEffectID) continue;
            if (versus != null)
            {
                versus.UpdateATK();
                versus.UpdateHP(true);
            }
            return;
        }
        // CounterCast is added without the buff event, and UpdateIconStatus leaves it out as well.
        if (setType != "CounterCast") Game?.Events.RaiseCardBuffed(this);
        var status = CreateChild<Status>(StatusTemplate, "status");
        status.SetData(setType, setMagnitue, setDurationType, setEffectID);
        statusList.Add(status);
        UpdateIconStatus();
        // A Depression status here lowers the life of the card across, so that card must be
        // recomputed and checked for defeat.
        if (versus != null)
        {
            versus.UpdateATK();
            versus.UpdateHP(true);
        }
    }

    /// <summary>
    /// Damage accumulates in its own total, which LifeNow subtracts. The check is not forced, so in
    /// the Battle phase a card at 0 is not scheduled for defeat by this call.
    /// </summary>
    public void Damaged(int Set)
    {
        damaged = Saturating.Add(damaged, Set);
        UpdateHP();
    }

    /// <summary>
    /// Asks for the move to the graveyard by action. Nothing is sent for an online opponent's card,
    /// so the two devices do not both send it.
    /// </summary>
    public void Defeat()
    {
        var owner = Game?.GetPlayer(PlayerSide);
        if (owner is { isOnlineOpponent: true }) return;
        var a = new ActionCore.Action { action = "ChangeZone", playerSide = PlayerSide, cardID = ID, actionDetail = "Graveyard" };
        a.targetIDList.Add(ID);
        ActionCore.Instance?.SendAction(a);
    }

    /// <summary>
    /// With setEffect given, statuses hung by that effect are ignored, which answers whether the
    /// card has the status from another source.
    /// </summary>
    public bool IsHaveStatus(Status.StatusType setType, Effect? setEffect = null)
    {
        foreach (var s in statusList)
        {
            if (s.statusType != setType) continue;
            if (setEffect != null && s.effectID == setEffect.ID) continue;
            return true;
        }
        return false;
    }

    public Status? GetStatus(Status.StatusType setType)
    {
        foreach (var s in statusList)
            if (s.statusType == setType) return s;
        return null;
    }

    /// <summary>
    /// Statuses of one type add up: Reduce 2 and Reduce 3 give 5. The sum is 0 when there is none
    /// and is clamped to the int range.
    /// </summary>
    public int GetMagnitueStatus(Status.StatusType setType)
    {
        long sum = 0;
        foreach (var s in statusList)
            if (s.statusType == setType) sum += s.magnitue;
        return Saturating.Clamp(sum);
    }

    /// <summary>Whether the source effect of a modifier still has its card on the battlefield.</summary>
    internal bool IsSourceOnBattlefield(string effectID)
    {
        // An effect that is not found, or has no card, counts as present, so its modifiers stay.
        var source = Game?.GetEffectByID(effectID);
        return source?.card == null || source.card.Zone == Zone.Battlefield;
    }

    public void RemoveSourceDestroyAttributeAndStatus()
    {
        // Walks backwards because RemoveAt shifts the later entries down; a forward walk would
        // skip the one after each removal.
        for (var i = attributeList.Count - 1; i >= 0; i--)
        {
            var a = attributeList[i];
            if (a.attributeDurationType == Attribute.AttributeDurationType.UntilSourceDestroy && !IsSourceOnBattlefield(a.effectID))
                RemoveAttributeAt(i);
        }
        for (var i = statusList.Count - 1; i >= 0; i--)
        {
            var s = statusList[i];
            if (s.statusDurationType == Status.StatusDurationType.UntilSourceDestroy && !IsSourceOnBattlefield(s.effectID))
            {
                statusList.RemoveAt(i);
                World.Destroy(s.GameObject);
            }
        }
    }

    internal void RemoveAttributeAt(int index)
    {
        var a = attributeList[index];
        attributeList.RemoveAt(index);
        World.Destroy(a.GameObject);
    }

    internal void RemoveStatus(Status s)
    {
        if (statusList.Remove(s)) World.Destroy(s.GameObject);
    }

    /// <summary>
    /// Leaves the shown attack and life as they are; only the icons are redrawn, and only if
    /// something was hung.
    /// </summary>
    public void RemoveAllAttributeAndStatus()
    {
        if (attributeList.Count == 0 && statusList.Count == 0) return;
        foreach (var a in attributeList) World.Destroy(a.GameObject);
        foreach (var s in statusList) World.Destroy(s.GameObject);
        attributeList.Clear();
        statusList.Clear();
        UpdateIconStatus();
    }

    public void UpdateATK()
    {
        if (Zone != Zone.Battlefield || cardData.Type != "Monster") return;
        // Must come before GetATK, or a modifier whose source has gone would still be counted.
        RemoveSourceDestroyAttributeAndStatus();
        var attack = GetATK();
        if (txtATK != null) txtATK.Text = NumberText.Of(attack);
        OnAttackShown(attack);
    }

    /// <summary>
    /// The life the card has now (<c>Life</c>: the live value, lowered by an intimidating card across but never below 1)
    /// and what is left of it after the damage taken (<c>Shown</c>, never below 0). Reads the card only.
    /// </summary>
    public (int Shown, int Life) LifeNow()
    {
        var life = GetHP();
        var versus = Game?.GetVersusCard(this);
        if (versus != null && versus.IsHaveStatus(Status.StatusType.Depression))
        {
            // The floor of 1 applies before damage. Life 5 against Depression 3 gives 2, and 1
            // damage leaves 1 shown; against Depression 6 it gives 1, and the same damage leaves
            // 0.
            life = Saturating.Sub(life, versus.GetMagnitueStatus(Status.StatusType.Depression));
            if (life < 1) life = 1;
        }
        var shown = Saturating.Sub(life, damaged);
        return (shown < 0 ? 0 : shown, life);
    }

    /// <summary>
    /// Shows the life left and starts the defeat at 0. During the Battle phase the defeat waits for
    /// a call with SetForceCheckDefeat, or for one made after the phase.
    /// </summary>
    public void UpdateHP(bool SetForceCheckDefeat = false)
    {
        if (Zone != Zone.Battlefield || cardData.Type != "Monster") return;
        RemoveSourceDestroyAttributeAndStatus();
        var g = Game;
        var (shown, life) = LifeNow();
        if (shown <= 0)
        {
            if ((g == null || g.phase != GameCorePlay.GamePhase.Battle || SetForceCheckDefeat) && !defeating)
            {
                // Set before scheduling so that later refreshes at 0 life do not schedule a second
                // defeat.
                defeating = true;
                DefeatLater(MatchTimings.DefeatDelay);
            }
        }
        if (txtHP != null) txtHP.Text = NumberText.Of(shown);
        OnLifeShown(shown, life);
    }

    /// <summary>A monster cast this turn that cannot attack yet (it has no haste).</summary>
    public bool IsJustCastLook => summoningConfuse && Zone == Zone.Battlefield && cardData.Type == "Monster" && !IsHaveStatus(Status.StatusType.Fast);

    /// <summary>
    /// Fills the icon places in order, the just-cast mark first and then the statuses in list
    /// order, and disables the rest. Statuses beyond the number of places are not shown.
    /// </summary>
    public void UpdateIconStatus()
    {
        if (iconStatusList.Count == 0) return;
        Span<int> types = stackalloc int[iconStatusList.Count];
        var n = 0;
        if (IsJustCastLook) types[n++] = StatusLines.JustCast;
        foreach (var s in statusList)
        {
            if (n >= types.Length) break;
            if (s.statusType is Status.StatusType.None or Status.StatusType.CounterCast) continue;
            types[n++] = (int)s.statusType;
        }
        for (var i = 0; i < iconStatusList.Count; i++)
        {
            var place = iconStatusList[i];
            if (i < n)
            {
                place.Enabled = true;
                var t = types[i];
                if (t < imageStatusList.Count) place.Sprite = imageStatusList[t];
                else Debug.Log("no find image status");
            }
            else
            {
                place.Enabled = false;
            }
        }
    }

    /// <summary>
    /// The "Attack" action: the strike is decided here, while the action is processed, so both devices of an online
    /// match raise its events and read the board at the same point of the action order; only the lunge forward and
    /// back is left to the clock, and the owner's attack queue stays locked until the attacker is back in place.
    /// </summary>
    public void Attack()
    {
        // Saved before the lunge moves TargetPosition, since BackToOriginalPos restores from it.
        OriginalPos = TargetPosition;
        if (PlayerSide == 1) TargetPosition = TargetPosition with { Y = TargetPosition.Y + 0.7f };
        else if (PlayerSide == 2) TargetPosition = TargetPosition with { Y = TargetPosition.Y - 0.7f };
        Strike();
        // The blow is only a look: an unwatched match has no clock entry for it.
        if (Game is { Presentation: true }) Invoke(StartAttackEffect, MatchTimings.AttackEffect);
        // Scheduled even in an unwatched match, because this call also unlocks the owner's attack
        // queue.
        Invoke(BackToOriginalPos, MatchTimings.AttackReturn);
    }

    public void StartAttackEffect()
    {
        // During the lunge TargetPosition is already shifted by 0.7, so for side 1 the effect
        // appears 1.5 above OriginalPos.
        var p = TargetPosition;
        var at = PlayerSide switch
        {
            1 => new Vector3(p.X, p.Y + 0.8f, p.Z - 1),
            2 => new Vector3(p.X, p.Y - 0.8f, p.Z - 1),
            _ => Vector3.Zero,
        };
        Game?.Events.RaiseAttackShown(this, at);
    }

    /// <summary>
    /// Drops the action when the given player is the online opponent, so an attack's actions are
    /// sent from one device.
    /// </summary>
    private void SendCombat(ActionCore.Action a, Player? from)
    {
        if (from is { isOnlineOpponent: true }) return;
        ActionCore.Instance?.SendAction(a);
    }

    public void BackToOriginalPos()
    {
        TargetPosition = OriginalPos;
        var owner = Game?.GetPlayer(PlayerSide);
        if (owner != null) owner.isLockAttackQueue = false;
    }

    /// <summary>The strike of an attack: its trigger, the combat actions (sent by the attacker's owner) and the hit on the player.</summary>
    private void Strike()
    {
        var g = Game;
        var owner = g?.GetPlayer(PlayerSide);
        SendEffectEvent(EffectCore.EffectTrigger.OnAttack);
        if (g == null) return;
        // Read after the OnAttack trigger is sent; the value is then adjusted step by step below.
        var a = GetATK();
        var versus = g.GetVersusCard(this);
        g.Events.RaiseAttackStruck(this, versus);
        if (versus != null)
        {
            if (IsHaveStatus(Status.StatusType.Bewitch))
            {
                var s = new ActionCore.Action { action = "AddStatus", playerSide = PlayerSide, cardID = ID, actionDetail = "Confuse" };
                s.targetIDList.Add(versus.ID);
                s.actionMagnitueList.Add(0);
                s.actionMagnitueList.Add(3);
                SendCombat(s, owner);
            }
            if (IsHaveStatus(Status.StatusType.Poisonous))
            {
                var s = new ActionCore.Action { action = "AddStatus", playerSide = PlayerSide, cardID = ID, actionDetail = "Poisoned" };
                s.targetIDList.Add(versus.ID);
                s.actionMagnitueList.Add(0);
                s.actionMagnitueList.Add(0);
                SendCombat(s, owner);
            }
            var penetrate = IsHaveStatus(Status.StatusType.Penetrate);
            var excess = 0;
            if (penetrate)
            {
                // Taken before Reduce and Assasinate change the attack. Attack 7 into life 4 with
                // Reduce 2 hits the card for 5, yet 3 goes on to the player.
                excess = a - versus.GetHP();
                if (excess < 0) excess = 0;
            }
            if (versus.IsHaveStatus(Status.StatusType.Reduce))
            {
                a = Saturating.Sub(a, versus.GetMagnitueStatus(Status.StatusType.Reduce));
                if (a < 0) a = 0;
            }
            // Comes after Reduce and so overrides it: the hit equals the target's live life value.
            if (IsHaveStatus(Status.StatusType.Assasinate)) a = versus.GetHP();
            var hit = new ActionCore.Action { action = "DealDamage", playerSide = PlayerSide, cardID = ID, actionDetail = "Combat" };
            hit.targetIDList.Add(versus.ID);
            hit.actionMagnitueList.Add(a);
            SendCombat(hit, owner);
            if (versus.IsHaveStatus(Status.StatusType.StrikeBack))
            {
                var back = new ActionCore.Action { action = "DealDamage", playerSide = versus.PlayerSide, cardID = versus.ID, actionDetail = "Combat" };
                back.targetIDList.Add(ID);
                back.actionMagnitueList.Add(versus.GetATK());
                // Gated by the attacker's owner, not the defender's, so the whole exchange comes
                // from the same device.
                SendCombat(back, owner);
            }
            // A blocked attack ends here unless it penetrates, so the player takes no hit and
            // OnDealDamagePlayer is not sent.
            if (!penetrate) return;
            a = excess;
        }
        // Reached with the full attack when no card stands across, or with only the excess when a
        // penetrating attack was blocked.
        var player = new ActionCore.Action { action = "DealDamage", playerSide = PlayerSide, cardID = ID, actionDetail = "Combat" };
        player.targetIDList.Add(GameCorePlay.GetPlayerOpponentSide(PlayerSide) == 1 ? "P1" : "P2");
        player.actionMagnitueList.Add(a);
        SendCombat(player, owner);
        SendEffectEvent(EffectCore.EffectTrigger.OnDealDamagePlayer);
    }
}
