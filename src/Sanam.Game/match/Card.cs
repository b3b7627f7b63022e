using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Display data of a card, filled from the catalogue when the card is created.</summary>
public sealed class CardData : Component
{
    public Card? card;
    public string Type = "";
    public string Name = "";
    public string Rarity = "";
    public int Mana;
    public int ATK;
    public int HP;
    public int baseHP;
    public string Text_TH = "";
    public string TextDetail_TH = "";

    protected override void Start()
    {
        card = GetComponent<Card>();
        baseHP = HP;
    }

    public void Reset() => HP = baseHP;
}

/// <summary>
/// One card of a match: its pictures, labels, display data, effect instances, attributes and statuses, its zone and
/// slot, and the glide toward its target position. Zone changes come only from the action interpreter.
/// </summary>
public partial class Card : Component
{
    public string ID = "";
    public string RefID = "";
    public CardData cardData = null!;
    public Transform? posDeck, posHand, posGraveyard;
    private Vector3 targetPosition;
    private bool userMoveCard;

    /// <summary>Where the card glides to now; setting it starts the glide.</summary>
    public Vector3 TargetPosition
    {
        get => targetPosition;
        set
        {
            targetPosition = value;
            WakeGlide();
        }
    }
    public float MoveSpeed = 12.5f;
    public Vector3 TargetPositionDelay;
    public float changeZoneDelay = -1;
    public int PlayerSide;
    public bool Minion;
    /// <summary>The card's zone; changed only by <see cref="ChangeZone(Zone, string, float)"/>, with its lists and slot.</summary>
    public Zone Zone { get; private set; }

    public Zone LastZone { get; private set; }

    /// <summary>The slot the card holds on the battlefield ("" elsewhere); set with the zone.</summary>
    public string BattleFieldPosition { get; private set; } = "";

    public string LastBattleFieldPosition { get; private set; } = "";
    public Template? AttributeTemplate;
    public Template? StatusTemplate;
    public List<Effect> effectList = new();
    public List<Attribute> attributeList = new();
    public List<Status> statusList = new();
    public bool summoningConfuse = true;
    public int damaged;
    public bool defeating;
    public SpriteRenderer? cardImage;
    public Sprite? frontCard, backCard;
    /// <summary>The user is dragging the card; the glide pauses and resumes when the drag ends.</summary>
    public bool isUserMoveCard
    {
        get => userMoveCard;
        set
        {
            userMoveCard = value;
            WakeGlide();
            OnLooksChanged();
        }
    }
    public Touchable? dragController;
    /// <summary>The card is a candidate of the open target request.</summary>
    public bool targetable
    {
        get => isTargetable;
        set
        {
            if (isTargetable == value) return;
            isTargetable = value;
            OnLooksChanged();
        }
    }
    private bool isTargetable;
    public Vector3 OriginalPos;
    public int OriginalRenderOrder;
    public TextLabel? txtATK, txtHP, txtName, txtMana;
    public List<SpriteRenderer> iconStatusList = new();
    public List<Sprite?> imageStatusList = new();
    public Color lastColor = Color.White;

    /// <summary>The card's touch collider (drop tests and taps).</summary>
    public BoxCollider2D? cardCollider;

    /// <summary>Depth of the card's current place (the board is drawn by sorting order; kept for the layout rules).</summary>
    public float positionZ;

    internal GameCorePlay? game;

    /// <summary>The card's place in <see cref="GameCorePlay.allGameCards"/>.</summary>
    internal int creationIndex;

    /// <summary>A counter answered this card's cast: it is on its way from the hand to the graveyard.</summary>
    public bool countered;

    /// <summary>Made during the match (a token of "CreateMonster"), not from a deck at the start.</summary>
    public bool createdDuringMatch;

    private GameCorePlay? Game => game ??= GameCorePlay.Instance;

    protected override void Awake()
    {
        cardData = GetComponent<CardData>() ?? GameObject.AddComponent<CardData>();
        cardData.card = this;
        var p = Transform.Position;
        targetPosition = new Vector3(p, 0);
        TargetPositionDelay = targetPosition;
        Zone = Zone.Deck;
        foreach (var child in Transform.Children)
        {
            var e = child.GameObject.GetComponent<Effect>();
            if (e != null) effectList.Add(e);
        }
    }

    protected override void Start()
    {
        dragController = GetComponent<Touchable>();
        SetLabel(txtATK, GetATK(), false);
        SetLabel(txtHP, GetHP(), false);
        SetLabel(txtMana, cardData.Mana, false);
        var g = Game;
        if (!(g?.DebugManaPointMode ?? false)) SetEnableDrag(false);
        if (txtName != null && !(g?.DebugCardName ?? false)) txtName.Enabled = false;
        UpdateIconStatus();
        OnLooksChanged();
    }

    internal bool gliding;

    /// <summary>Puts the card on the list of cards that glide this frame (a card at rest costs nothing per frame).</summary>
    public void WakeGlide()
    {
        if (gliding) return;
        var g = Game;
        // Nobody watches an unwatched match's cards move; where they lie decides nothing.
        if (g == null || !g.Presentation) return;
        gliding = true;
        g.glidingCards.Add(this);
    }

    /// <summary>One frame of the glide; false once the card rests at its target with nothing pending.</summary>
    internal bool Glide()
    {
        if (isUserMoveCard) return true;
        var pos = Transform.Position;
        var current = new Vector3(pos, positionZ);
        if (current != TargetPosition)
        {
            var delta = TargetPosition - current;
            var distance = delta.Length();
            var step = MoveSpeed * World.Time.DeltaTime;
            var next = distance <= step || distance <= 0 ? TargetPosition : current + delta / distance * step;
            Transform.Position = new Vector2(next.X, next.Y);
            positionZ = next.Z;
        }
        if (changeZoneDelay >= 0)
        {
            changeZoneDelay -= World.Time.DeltaTime;
            if (changeZoneDelay <= 0)
            {
                changeZoneDelay = -1;
                targetPosition = TargetPositionDelay;
            }
        }
        var moving = changeZoneDelay >= 0 || new Vector3(Transform.Position, positionZ) != targetPosition;
        OnGlided(moving);
        return moving;
    }

    internal static void SetLabel(TextLabel? label, int value, bool visible)
    {
        if (label == null) return;
        label.Text = NumberText.Of(value);
        label.Enabled = visible;
    }

    internal void ShowCostLabel(bool show)
    {
        if (txtMana == null) return;
        txtMana.Text = NumberText.Of(cardData.Mana);
        txtMana.Enabled = show;
        OnLooksChanged();
    }

    public void GenerateZonePosition()
    {
        var P = Game?.GetPlayer(PlayerSide);
        if (P == null || (PlayerSide != 1 && PlayerSide != 2))
        {
            Debug.Log("no find player");
            return;
        }
        var positions = PositionCore.Instance;
        if (positions == null) return;
        posDeck = positions.GetPosition(P.side, "Deck");
        posHand = positions.GetPosition(P.side, "Hand");
        posGraveyard = positions.GetPosition(P.side, "Graveyard");
    }

    public void SetCardImage(Sprite? SetFront, Sprite? SetBack)
    {
        cardImage = GetComponent<SpriteRenderer>();
        if (cardImage != null) cardImage.Sprite = SetFront;
        frontCard = SetFront;
        backCard = SetBack;
        SetInteractColor(false);
        OnLooksChanged();
    }

    public void SpellToGraveyard() => ChangeZone(Zone.Graveyard, "", 0);

    private void SendSpellToGraveyard()
    {
        if (Zone == Zone.Battlefield && battlefieldStay == spellStay) Defeat();
    }

    private int spellStay;

    public void SendEffectEvent(EffectCore.EffectTrigger SetEffectTrigger)
    {
        var ev = new EffectCore.EffectEvent { effectTrigger = SetEffectTrigger, playerSide = PlayerSide, cardID = ID };
        EffectCore.Instance?.OnEffectEvent(ev);
    }

    /// <summary>Whether the card currently shows its front picture.</summary>
    public bool showingFront = true;

    public void ShowFrontCard(bool Set)
    {
        showingFront = Set;
        if (cardImage != null) cardImage.Sprite = Set ? frontCard : backCard;
        OnLooksChanged();
    }

    public void SetInteractColor(bool Set)
    {
        if (cardImage == null) return;
        cardImage.Color = Set ? Color.White : Color.FromFloats(0.5f, 0.5f, 0.5f, 1f);
        OnLooksChanged();
    }

    public void SetSelectColor(bool Set)
    {
        if (cardImage == null) return;
        if (Set)
        {
            lastColor = cardImage.Color;
            cardImage.Color = new Color(0, 255, 0);
        }
        else
        {
            cardImage.Color = lastColor;
        }
        OnLooksChanged();
    }

    public void SetVisible(bool Set)
    {
        if (cardImage != null) cardImage.Enabled = Set;
    }

    public void SetEnableCollide(bool Set)
    {
        if (!touchLooked) LookUpTouch();
        if (cardCollider != null) cardCollider.Enabled = Set;
    }

    public void SetEnableDrag(bool Set)
    {
        if (!touchLooked) LookUpTouch();
        if (dragController != null) dragController.DragEnabled = Set;
    }

    // A card built without touch parts (an unwatched match's) is asked for them on every cast decision.
    private bool touchLooked;

    private void LookUpTouch()
    {
        touchLooked = true;
        cardCollider ??= GetComponent<BoxCollider2D>();
        dragController ??= GetComponent<Touchable>();
    }

    public void SetCardRenderLayer(int setOrder)
    {
        // The drawn order adds the zone's band to this (the card's look); the rules read back what they set.
        renderOrder = setOrder;
        if (view == null && cardImage != null) cardImage.SortingOrder = setOrder;
        OnLooksChanged();
    }

    private int renderOrder;

    public void SetCardRenderLayerDefault() => SetCardRenderLayer(0);

    public int GetCardRenderLayer() => renderOrder;

    /// <summary>Ends a drag that the player was making (the cast it served was cancelled).</summary>
    public void EndUserDrag()
    {
        if (!isUserMoveCard) return;
        isUserMoveCard = false;
        SetCardRenderLayer(OriginalRenderOrder);
    }

    private static Vector3 At(Transform? anchor) => anchor == null ? default : new Vector3(anchor.Position, 0);

    /// <summary>A zone change named as actions name zones; a name that is no zone moves nothing.</summary>
    public void ChangeZone(string Set, string SetTargetID, float setDelay)
    {
        if (!Zones.TryParse(Set, out var to))
        {
            Debug.Log("no such zone: " + Set);
            return;
        }
        ChangeZone(to, SetTargetID, setDelay);
    }

    /// <summary>
    /// The one place a card's zone changes: the zone, the side's lists, the slot and the cards in play change together
    /// here, and the zone's triggers are raised.
    /// </summary>
    public void ChangeZone(Zone Set, string SetTargetID, float setDelay)
    {
        var g = Game;
        if (Minion && Set != Zone.Battlefield) Set = Zone.Graveyard;
        // A card already in the graveyard that is sent there again (two defeats of one card) stays as it lies: a
        // second arrival would raise its graveyard triggers twice.
        if (Set == Zone.Graveyard && Zone == Zone.Graveyard)
        {
            Debug.Log("already in graveyard: " + ID);
            return;
        }
        ShowCostLabel(false);
        SetInteractColor(true);
        changeZoneDelay = setDelay;
        WakeGlide();
        LastZone = Zone;
        Zone = Set;
        g?.NoteZoneChange(this, LastZone, Zone);
        var P = g?.GetPlayer(PlayerSide);
        RemoveAllAttributeAndStatus();
        if (P == null) return;
        var events = g?.Events;
        switch (LastZone)
        {
            case Zone.Deck:
                P.deckCardList.Remove(this);
                break;
            case Zone.Hand:
                countered = false;
                P.handCardList.Remove(this);
                ClearHandHover();
                P.ArrangeHand();
                events?.RaiseHandChanged(P);
                break;
            case Zone.Battlefield:
                summoningConfuse = true;
                // A defeat decided during that stay is void now, and a later stay may be defeated again.
                defeating = false;
                P.battlefieldCardList.Remove(this);
                TargetCore.Instance?.RemoveCardFromFieldPos(this);
                LastBattleFieldPosition = BattleFieldPosition;
                if (txtATK != null) txtATK.Enabled = false;
                if (txtHP != null) txtHP.Enabled = false;
                if (Zone == Zone.Graveyard && CardTypes.TakesSlot(cardData.Type))
                    events?.RaiseCardLeftBoard(this, new Vector3(Transform.Position, positionZ));
                break;
            case Zone.Graveyard:
                // A card that leaves the graveyard must leave its list too, or it would be listed in two zones.
                P.graveyardCardList.Remove(this);
                break;
        }
        switch (Zone)
        {
            case Zone.Deck:
                SendEffectEvent(EffectCore.EffectTrigger.OnDeck);
                TargetPositionDelay = At(posDeck);
                P.deckCardList.Insert(0, this);
                ShowFrontCard(true);
                break;
            case Zone.Hand:
                SendEffectEvent(EffectCore.EffectTrigger.OnHand);
                TargetPositionDelay = At(posHand);
                ClearHandHover();
                P.handCardList.Add(this);
                ShowFrontCard(true);
                P.ArrangeHand();
                events?.RaiseHandChanged(P);
                if (!P.isMy) break;
                if (g != null && g.phase == GameCorePlay.GamePhase.Cast && g.turnPlayer == P.side) P.UpdateCastableCard();
                break;
            case Zone.Battlefield:
                battlefieldStay++;
                SendEffectEvent(EffectCore.EffectTrigger.OnBattlefield);
                events?.RaiseCardCast(this);
                P.battlefieldCardList.Add(this);
                BattleFieldPosition = SetTargetID;
                EnterBattlefieldPlace(P, SetTargetID);
                break;
            case Zone.Graveyard:
                SendEffectEvent(EffectCore.EffectTrigger.OnGraveyard);
                P.graveyardCardList.Add(this);
                TargetPositionDelay = At(posGraveyard);
                ShowFrontCard(true);
                defeating = false;
                break;
        }
        events?.RaiseCardMoved(this, LastZone.Name(), Zone.Name());
        // A monster arriving on the board shows at once that it cannot attack yet; one leaving drops its badges.
        UpdateIconStatus();
        OnLooksChanged();
    }

    private void EnterBattlefieldPlace(Player P, string slot)
    {
        var type = cardData.Type;
        switch (type)
        {
            case "Monster":
            case "Counter":
            case "Enchant":
            case "Empower":
                if (type == "Monster" && slot.Length == 0)
                    Debug.Log("ID " + ID + " Name " + cardData.Name + " " + LastZone);
                var anchor = PositionCore.Instance?.GetPosition(PlayerSide, slot);
                if (anchor != null) TargetPositionDelay = At(anchor);
                ShowFrontCard(type != "Counter");
                if (type == "Monster")
                {
                    SetLabel(txtATK, GetATK(), true);
                    SetLabel(txtHP, GetHP(), true);
                }
                TargetCore.Instance?.AddCardToFieldPos(this, PlayerSide, slot);
                SetCardRenderLayer(0);
                damaged = 0;
                P.UpdateCastableCard();
                break;
            case "Spell":
                TargetPositionDelay = At(PositionCore.Instance?.GetPosition(0, "ShowCastingCard"));
                // The spell leaves through the action queue, sent by its owner's device like a defeat: a move made on
                // each device's own clock would land between different actions on the two devices of an online match.
                spellStay = battlefieldStay;
                Invoke(SendSpellToGraveyard, MatchTimings.SpellStay);
                SetCardRenderLayer(255);
                damaged = 0;
                P.UpdateCastableCard();
                break;
            default:
                damaged = 0;
                P.UpdateCastableCard();
                break;
        }
    }

    /// <summary>Whether the card can be cast now: mana, a free slot, and every effect's cast-time target check.</summary>
    public bool IsCanCast(bool SetAI = false)
    {
        var g = Game;
        var P = g?.GetPlayer(PlayerSide);
        var target = TargetCore.Instance;
        if (P == null || target == null) return false;
        if (P.IsCastPending(this) || P.phaseAdvanceSent) return false;
        // A card of a type that has no place on the board (a slot, or the spell area) cannot be cast at all.
        if (cardData.Type is not ("Monster" or "Spell" or "Counter" or "Enchant" or "Empower")) return false;
        var result = P.ManaAvailable >= cardData.Mana && target.IsFieldPosEmpty(PlayerSide, cardData.Type);
        foreach (var e in effectList)
        {
            if (e.IsCanCast()) continue;
            result = false;
            break;
        }
        if (cardData.Type == "Empower")
        {
            foreach (var e in effectList)
            {
                if (!e.TargetCardInEffectField) continue;
                var targetSide = e.TargetSide switch
                {
                    "Friendly" => PlayerSide,
                    "Opponent" => GameCorePlay.GetPlayerOpponentSide(PlayerSide),
                    _ => 0,
                };
                if (!target.IsHaveEmpowerPos(PlayerSide, targetSide)) return false;
            }
        }
        return result;
    }

    /// <summary>An empowerment whose effect found no target goes to the graveyard.</summary>
    public void OnEmpowerNoTarget()
    {
        // Every ability of the card may come back empty; the card is sent away once (cleared when it arrives).
        if (cardData.Type != "Empower" || defeating) return;
        defeating = true;
        Defeat();
    }

    /// <summary>A face-down counter reveals itself and leaves the board shortly after.</summary>
    public void TriggerCounter()
    {
        ShowFrontCard(true);
        DefeatLater(MatchTimings.DefeatDelay);
    }

    /// <summary>Times this card entered the battlefield; tells one stay there from the next.</summary>
    public int battlefieldStay;

    /// <summary>
    /// Sends the card to the graveyard after a while, unless it has left the battlefield meanwhile (returned to the
    /// hand, say): the defeat belongs to the stay it was decided in, not to wherever the card is by then.
    /// </summary>
    public void DefeatLater(float delay)
    {
        var stay = battlefieldStay;
        Invoke(() =>
        {
            if (Zone == Zone.Battlefield && battlefieldStay == stay) Defeat();
        }, delay);
    }

    /// <summary>
    /// Whether a defeat (a move to the graveyard that no effect asked for) still applies when it is processed. A card
    /// that has gone from the battlefield to the hand or the deck since is no longer the card that was defeated: the
    /// defeat was sent while the action that took it off the battlefield was still on its way. A countered cast is
    /// sent from the hand on purpose.
    /// </summary>
    public bool IsDefeatStillDue => !(Zone is Zone.Hand or Zone.Deck && LastZone == Zone.Battlefield && !countered);

    /// <summary>The cast that a counter answered is shown and sent to the graveyard.</summary>
    public void OnCounter()
    {
        countered = true;
        TargetPosition = At(PositionCore.Instance?.GetPosition(0, "ShowCastingCard"));
        SetCardRenderLayer(255);
        Defeat();
    }
}

/// <summary>Decimal texts of small numbers without a new string per label refresh.</summary>
internal static class NumberText
{
    private static readonly string[] Small = Enumerable.Range(0, 201).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => n is >= 0 and <= 200 ? Small[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
