using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// One side of a match: life, mana, cards by zone, who controls it, and the machinery that moves its turn from phase
/// to phase. Both devices of an online match run both players; only the owner's device sends a side's actions.
/// </summary>
public partial class Player : Component
{
    public enum ControlType { None = 0, User = 1, AI = 2 }

    public bool isMy;
    public bool isOnlineOpponent;

    /// <summary>The side's actions come from a log nobody answers effect counts for: its effects are not waited on.</summary>
    public bool followsLog;
    public int refID;
    public int side;
    public string deck = "";
    public ControlType controlType = ControlType.None;
    public List<Card> deckCardList = new();
    public List<Card> handCardList = new();
    public List<Card> battlefieldCardList = new();
    public List<Card> graveyardCardList = new();
    public List<Card> attackingCardList = new();
    public int Mana;
    public int MaxMana;
    public int HP = 20;
    public int indexGenerateCard;
    public float cardSize = 1.11f;
    public bool isLockAttackQueue;
    public Card? castingCard;
    public float AIThinkingTime = MatchTimings.AIThinking;
    public float TimeAIThinking;
    public bool nextPhase;
    public float NextPhaseWaitEffectTime = MatchTimings.NextPhaseWaitEffect;
    public float NextPhaseCheckTime = MatchTimings.NextPhaseCheck;
    public float TimeNextPhaseCheck;
    public Template? PlayerEffectTemplate;
    public PlayerEffect? playerEffect;
    public bool isHaveTimeLimit;
    public bool isCountingTime;
    public bool isPauseTime;

    /// <summary>The cast clock stands still while this device is away from the server (it could not send the step).</summary>
    public bool clockHeld;

    /// <summary>Some card of the hand could be cast now, as the last working out of the hand found.</summary>
    public bool HasCastableCard { get; private set; }

    /// <summary>The device's user holds a card open to read it (the card detail panel).</summary>
    public bool isReadingCard;
    public float CastPhaseTime;
    public float TimeCastPhase;

    /// <summary>
    /// A cast this device sent for this side whose actions have not all come back through the action queue. Until
    /// they do, the cast is only an intent: the card stays in the hand but cannot be cast again, its slot is kept for
    /// it, and its cost is set aside from <see cref="ManaAvailable"/>; <see cref="Mana"/> itself changes only when the
    /// "Mana" action is processed, as it does on the other device.
    /// </summary>
    public sealed class PendingCast
    {
        public required Card card;
        public required string slot;
        public int cost;
        public bool cardBack;
        public bool manaBack;
    }

    public readonly List<PendingCast> pendingCasts = new();

    /// <summary>This device sent the step to the next phase and it has not been processed yet: the phase is over for this side.</summary>
    public bool phaseAdvanceSent;

    private GameCorePlay? game;

    private GameCorePlay? Game => game ??= GameCorePlay.Instance;

    /// <summary>The mana this side may still spend: the processed total less the casts whose "Mana" action has not come back.</summary>
    public int ManaAvailable
    {
        get
        {
            var m = Mana;
            foreach (var p in pendingCasts)
                if (!p.manaBack) m = Saturating.Sub(m, p.cost);
            return m;
        }
    }

    /// <summary>A cast of this card was sent and has not settled.</summary>
    public bool IsCastPending(Card c)
    {
        foreach (var p in pendingCasts)
            if (p.card == c) return true;
        return false;
    }

    /// <summary>A sent cast is on its way to this slot, so nothing else of this side may be sent there.</summary>
    public bool IsSlotReserved(string slot)
    {
        foreach (var p in pendingCasts)
            if (!p.cardBack && p.slot == slot) return true;
        return false;
    }

    /// <summary>Some sent cast of this side has not come back in full.</summary>
    public bool IsCastInFlight
    {
        get
        {
            foreach (var p in pendingCasts)
                if (!p.cardBack || !p.manaBack) return true;
            return false;
        }
    }

    /// <summary>Settles the sent casts against the action just processed (the relayed copy online, the queued one offline).</summary>
    private void OnActionProcessed(ActionCore.QueuedAction text, ActionCore.Action? a)
    {
        if (pendingCasts.Count == 0 || a == null || a.playerSide != side || !string.IsNullOrEmpty(a.effectID)) return;
        if (a is { action: "ChangeZone", actionDetail: "Battlefield" })
        {
            foreach (var p in pendingCasts)
            {
                if (p.cardBack || p.card.ID != a.cardID) continue;
                p.cardBack = true;
                break;
            }
        }
        else if (a.action == "Mana")
        {
            foreach (var p in pendingCasts)
            {
                if (p.manaBack) continue;
                p.manaBack = true;
                break;
            }
        }
        SettleCasts();
    }

    /// <summary>
    /// Drops the casts that are over: both actions back, and the card out of the hand, or still in it because the
    /// cast could not be carried out (its slot was taken meanwhile). A countered card stays set aside until it has
    /// left the hand for the graveyard.
    /// </summary>
    internal void SettleCasts()
    {
        var removed = pendingCasts.RemoveAll(p => p.cardBack && p.manaBack && (p.card.Zone != Zone.Hand || !p.card.countered));
        if (removed == 0) return;
        Game?.Events.RaiseManaChanged(this);
        var g = Game;
        if (g != null && g.turnPlayer == side && g.phase == GameCorePlay.GamePhase.Cast) UpdateCastableCard();
    }

    public void SetData(int setRefID, int setSide, string setDeck, ControlType setControlType)
    {
        refID = setRefID;
        side = setSide;
        deck = setDeck ?? "";
        controlType = setControlType;
        if (PlayerEffectTemplate == null) return;
        var obj = World.Instantiate(PlayerEffectTemplate, Vector2.Zero);
        obj.Name = "playereffect" + side;
        var queue = obj.GetComponent<PlayerEffect>();
        if (queue == null) return;
        queue.side = side;
        queue.player = this;
        playerEffect = queue;
        EffectCore.Instance?.AddPlayer(queue, side);
    }

    protected override void Start()
    {
        var queue = ActionCore.Instance;
        if (queue != null) queue.ActionProcessed += OnActionProcessed;
        HP = 20;
        TimeAIThinking = AIThinkingTime;
        TimeNextPhaseCheck = NextPhaseCheckTime;
    }

    /// <summary>Sends an action of this side, unless the side is played on the other device.</summary>
    private void Send(ActionCore.Action action)
    {
        if (isOnlineOpponent) return;
        ActionCore.Instance?.SendAction(action);
    }

    public void StartGame()
    {
        // A planning side follows the match from its first action: what it may know is what it has seen processed.
        _ = Planner;
        var open = new ActionCore.Action { playerSide = side, action = "ChangeZone", actionDetail = "Hand" };
        for (var i = 0; i < deckCardList.Count && i < 7; i++) open.targetIDList.Add(deckCardList[i].ID);
        Send(open);
    }

    public void ProcessPhase(GameCorePlay.GamePhase setPhase)
    {
        var g = Game;
        if (g == null || g.turnPlayer != side) return;
        switch (setPhase)
        {
            case GameCorePlay.GamePhase.Start:
                g.EnableAllCardDrag(false);
                if (deckCardList.Count == 0)
                {
                    Debug.Log("deckCardList.Count " + deckCardList.Count);
                    GameEnd();
                    break;
                }
                g.ProcessCardBeginTurn();
                var draw = new ActionCore.Action { action = "ChangeZone", playerSide = side, actionDetail = "Hand" };
                draw.targetIDList.Add(deckCardList[0].ID);
                Send(draw);
                break;
            case GameCorePlay.GamePhase.Mana:
                AddMaxMana();
                NextPhase();
                break;
            case GameCorePlay.GamePhase.Cast:
                g.EnableAllCardDrag(true);
                TimeAIThinking = AIThinkingTime;
                UpdateCastableCard();
                if (isHaveTimeLimit)
                {
                    isCountingTime = true;
                    TimeCastPhase = CastPhaseTime;
                    g.Events.RaiseCastClockStarted(this, CastPhaseTime);
                }
                break;
            case GameCorePlay.GamePhase.Battle:
                if (isHaveTimeLimit)
                {
                    isCountingTime = false;
                    Game?.Events.RaiseCastClockStopped(this);
                }
                g.EnableAllCardDrag(false);
                ShowHandAtRest();
                foreach (var c in battlefieldCardList)
                {
                    if (c.cardData.Type != "Monster") continue;
                    c.UpdateATK();
                    c.UpdateHP(true);
                    if (c.IsHaveStatus(Status.StatusType.Confuse)) continue;
                    if (!c.summoningConfuse || c.IsHaveStatus(Status.StatusType.Fast) || g.DebugSkipSummonSickness)
                        attackingCardList.Add(c);
                }
                if (attackingCardList.Count == 0) NextPhase(true);
                break;
            case GameCorePlay.GamePhase.End:
                g.ProcessCardEndTurn();
                break;
        }
    }

    public void NextPhase(bool SetWaitEffect = false)
    {
        // A step already on its way leaves the phase this request is about (a cast clock running out while it
        // travels, say); asking again would send the same step twice.
        if (nextPhase || phaseAdvanceSent) return;
        nextPhase = true;
        ResetNextPhaseCheckTime(SetWaitEffect);
    }

    public void ResetNextPhaseCheckTime(bool SetWaitEffect = false) =>
        TimeNextPhaseCheck = NextPhaseCheckTime + (SetWaitEffect ? NextPhaseWaitEffectTime : 0);

    public static string NextPhaseName(GameCorePlay.GamePhase p) => p switch
    {
        GameCorePlay.GamePhase.Start => "Mana",
        GameCorePlay.GamePhase.Mana => "Cast",
        GameCorePlay.GamePhase.Cast => "Battle",
        GameCorePlay.GamePhase.Battle => "End",
        GameCorePlay.GamePhase.End => "Start",
        _ => "",
    };

    public void ToNextPhase()
    {
        var g = Game;
        if (g == null || g.turnPlayer != side) return;
        var turn = g.phase == GameCorePlay.GamePhase.End ? GameCorePlay.GetPlayerOpponentSide(g.turnPlayer) : g.turnPlayer;
        var a = new ActionCore.Action { action = "TurnAndPhase", playerSide = side, actionDetail = NextPhaseName(g.phase) };
        a.targetIDList.Add(turn == 1 ? "1" : turn == 2 ? "2" : turn.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (isOnlineOpponent) return;
        phaseAdvanceSent = true;
        Send(a);
    }

    public void ArrangeHand()
    {
        var n = handCardList.Count;
        var c = cardSize;
        var s = side == 2 ? -1f : 1f;
        for (var i = 0; i < n; i++)
        {
            var card = handCardList[i];
            var x = n <= 5 ? s * (c * i - c * (n - 1) / 2f) : s * (4f * c * i / (n - 1) - 2f * c);
            var z = -0.1f * i;
            // The card under the mouse stands a little higher (a look only: the hand's spots stay where they are).
            var lift = card.HandHovered ? s * HandHover.Lift : 0f;
            var y = card.TargetPositionDelay.Y - card.handLift + lift;
            card.handLift = lift;
            var target = new Vector3(x, y, z);
            card.TargetPositionDelay = target;
            card.TargetPosition = target;
            card.SetCardRenderLayer(i + 1);
            // Past five cards they overlap; each keeps in sight a strip as wide as the step to the next one.
            card.view?.SetNameStrip(n > 5 && i < n - 1 && !card.HandHovered ? 4f * c / (n - 1) : 0f);
        }
    }

    public void AddMaxMana() => Send(new ActionCore.Action { action = "AddMaxMana", playerSide = side });

    public void OnAddMaxMana()
    {
        MaxMana = Saturating.Add(MaxMana, 1);
        Mana = MaxMana;
        Game?.Events.RaiseManaChanged(this);
    }

    public void OnAddMana(int n)
    {
        Mana = Saturating.Add(Mana, n);
        Game?.Events.RaiseManaChanged(this);
        UpdateCastableCard();
    }

    public void OnSetMana(int n)
    {
        Mana = n;
        Game?.Events.RaiseManaChanged(this);
    }

    public void ResetMana() => Mana = MaxMana;

    public void PayCost(int n)
    {
        Mana = Saturating.Sub(Mana, n);
        SendActionMana();
        UpdateCastableCard();
    }

    public void SendActionMana()
    {
        var a = new ActionCore.Action { action = "Mana", playerSide = side };
        a.actionMagnitueList.Add(Mana);
        Send(a);
    }

    public void SelectCardToCast(Card? card)
    {
        castingCard = card;
        if (card == null) return;
        var request = new TargetRequest(new TargetCore.Target
        {
            targetSouceType = TargetCore.TargetSouceType.CastCard,
            selectable = true,
            limitNumberOfTarget = true,
            selectNumberOfTargetType = TargetCore.SelectNumberOfTargetType.SelectEqualToNumber,
            numberOfTarget = 1,
            side = side,
            fromPlayer = this,
            fromCard = card,
            targetSelectType = card.cardData.Type switch
            {
                "Monster" => TargetCore.TargetSelectType.MonsterPos,
                "Spell" => TargetCore.TargetSelectType.SpellPos,
                "Counter" or "Enchant" or "Empower" => TargetCore.TargetSelectType.SupportPos,
                _ => TargetCore.TargetSelectType.Card,
            },
        });
        // No cast is chosen while an effect's choice is open.
        if (TargetCore.Instance?.ProcessTarget(request) == false) castingCard = null;
    }

    public void CastCard(List<string> targetIDList)
    {
        if (castingCard == null)
        {
            Debug.Log("no castingCard");
            castingCard = null;
            return;
        }
        if (targetIDList.Count == 0)
        {
            Debug.Log("no target");
            castingCard = null;
            return;
        }
        var card = castingCard;
        castingCard = null;
        // The cast is decided by this device alone and played on the other device only once relayed; a second cast of
        // the card, or one sent after this side's phase ended, would reach the queue after the board had moved on.
        if (isOnlineOpponent || phaseAdvanceSent || IsCastPending(card) || card.Zone != Zone.Hand)
        {
            Debug.Log("cast refused: " + card.ID);
            return;
        }
        var a = new ActionCore.Action { action = "ChangeZone", playerSide = side, cardID = card.ID, actionDetail = "Battlefield" };
        a.targetIDList.Add(card.ID + ":" + targetIDList[0]);
        var total = Saturating.Sub(ManaAvailable, card.cardData.Mana);
        pendingCasts.Add(new PendingCast { card = card, slot = targetIDList[0], cost = card.cardData.Mana });
        Send(a);
        var mana = new ActionCore.Action { action = "Mana", playerSide = side };
        mana.actionMagnitueList.Add(total);
        Send(mana);
        Game?.Events.RaiseManaChanged(this);
        UpdateCastableCard();
    }

    public void CancelCastCard() => castingCard = null;

    public void Damaged(int n)
    {
        foreach (var c in battlefieldCardList)
        {
            if (c.PlayerSide != side || c.Zone != Zone.Battlefield || !c.IsHaveStatus(Status.StatusType.ProtectPlayerLife)) continue;
            var a = new ActionCore.Action { action = "DealDamage", playerSide = side, cardID = c.ID, actionDetail = "Spell" };
            a.targetIDList.Add(c.ID);
            a.actionMagnitueList.Add(n);
            Send(a);
            return;
        }
        HP = Saturating.Sub(HP, n);
        Game?.Events.RaiseLifeChanged(this);
        if (HP <= 0) GameEnd();
    }

    public void Heal(int n)
    {
        HP = Saturating.Add(HP, n);
        Game?.Events.RaiseLifeChanged(this);
    }

    public void GameEnd()
    {
        var g = Game;
        if (g == null || g.gameEnd) return;
        g.gameEnd = true;
        g.Ending(side);
    }

    public void SetLockAttackQueue(bool set) => isLockAttackQueue = set;

    public void UpdateCastableCard()
    {
        var g = Game;
        if (g == null) return;
        // A board change in another phase (a token, mana, a card back to the hand) must not make the hand look castable.
        if (g.turnPlayer != side || g.phase != GameCorePlay.GamePhase.Cast)
        {
            ShowHandAtRest();
            return;
        }
        g.EnableAllCardDrag(true);
        HasCastableCard = false;
        foreach (var c in handCardList)
        {
            c.ShowCostLabel(true);
            if (c.IsCanCast())
            {
                HasCastableCard = true;
                c.SetInteractColor(true);
                if (!g.DebugManaPointMode) c.SetEnableDrag(true);
            }
            else
            {
                c.SetInteractColor(false);
                if (!g.DebugManaPointMode) c.SetEnableDrag(false);
            }
        }
    }

    /// <summary>The hand outside its own Cast phase: no cost labels, no dimmed or castable look, nothing to drag.</summary>
    private void ShowHandAtRest()
    {
        HasCastableCard = false;
        foreach (var c in handCardList)
        {
            c.ShowCostLabel(false);
            c.SetInteractColor(true);
            c.SetEnableDrag(false);
        }
    }

    /// <summary>One casting decision of an AI side.</summary>
    public void AISelectCardToCast()
    {
        var g = Game;
        if (g == null) return;
        // A cast of its own still on its way has not raised its effects yet: the AI waits for it as it waits for them.
        if (isLockAttackQueue || (TargetCore.Instance?.selectingTarget ?? false) || g.IsHavePlayerProcessingEffect() || IsCastInFlight ||
            phaseAdvanceSent) return;
        if (Planner?.Decide() == true) return;
        var castable = castableScratch;
        castable.Clear();
        foreach (var c in handCardList)
            if (c.IsCanCast(true)) castable.Add(c);
        if (g.deckMode != GameCorePlay.DeckMode.Test) castable.Shuffle();
        var pick = castable.Count > 0 ? castable[0] : null;
        castable.Clear();
        if (pick != null) SelectCardToCast(pick);
        else NextPhase(true);
    }

    // One list for every casting decision of the match rather than one a decision.
    private readonly List<Card> castableScratch = new();

    private bool EffectsIdle => playerEffect == null || !playerEffect.isProcessing;

    private bool Thinks(GameCorePlay g) => g.turnPlayer == side && controlType == ControlType.AI && g.phase == GameCorePlay.GamePhase.Cast;

    private bool CastClockRuns => isHaveTimeLimit && isCountingTime && !isPauseTime && !clockHeld && !IsClockHeldForReading;

    /// <summary>
    /// Against the AI on this device nobody else waits, so the cast clock stands still while a card is held open to be
    /// read; against a player online it runs, as the other side's clock would not wait either.
    /// </summary>
    public bool IsClockHeldForReading =>
        isReadingCard && controlType == ControlType.User && !isOnlineOpponent &&
        Game?.GetPlayer(GameCorePlay.GetPlayerOpponentSide(side)) is { controlType: ControlType.AI, isOnlineOpponent: false };

    private bool AttackDue(GameCorePlay g) => g.phase == GameCorePlay.GamePhase.Battle && !isLockAttackQueue && attackingCardList.Count > 0;

    protected override int QuietFrames(float deltaTime, int max)
    {
        var g = Game;
        if (g == null) return max;
        if (EffectsIdle)
        {
            if (AttackDue(g)) return 0;
            if (Thinks(g)) max = Countdown.QuietFrames(TimeAIThinking, deltaTime, max);
            // Until the board is ready nothing but another component's frame can make it so.
            if (nextPhase && g.IsReadyToNextPhase() && !IsCastInFlight) max = Countdown.QuietFrames(TimeNextPhaseCheck, deltaTime, max);
        }
        return CastClockRuns ? Countdown.QuietFrames(TimeCastPhase, deltaTime, max, firesAtZero: false) : max;
    }

    protected override void PassQuietFrames(float deltaTime, int frames)
    {
        var g = Game;
        if (g == null) return;
        if (EffectsIdle)
        {
            if (Thinks(g)) TimeAIThinking = Countdown.Pass(TimeAIThinking, deltaTime, frames);
            if (nextPhase) TimeNextPhaseCheck = Countdown.Pass(TimeNextPhaseCheck, deltaTime, frames);
        }
        if (CastClockRuns) TimeCastPhase = Countdown.Pass(TimeCastPhase, deltaTime, frames);
    }

    protected override void Update()
    {
        var g = Game;
        if (g == null) return;
        var dt = World.Time.DeltaTime;
        if (EffectsIdle)
        {
            if (AttackDue(g))
            {
                isLockAttackQueue = true;
                var attacker = attackingCardList[0];
                var a = new ActionCore.Action { playerSide = side, cardID = attacker.ID, action = "Attack" };
                a.targetIDList.Add(attacker.ID);
                Send(a);
                attackingCardList.RemoveAt(0);
                if (attackingCardList.Count == 0)
                {
                    foreach (var c in g.allGameCards)
                    {
                        c.UpdateATK();
                        c.UpdateHP(true);
                    }
                    NextPhase(true);
                }
            }
            if (Thinks(g))
            {
                TimeAIThinking -= dt;
                if (TimeAIThinking <= 0)
                {
                    TimeAIThinking = AIThinkingTime;
                    AISelectCardToCast();
                }
            }
            if (nextPhase)
            {
                TimeNextPhaseCheck -= dt;
                if (TimeNextPhaseCheck <= 0 && g.IsReadyToNextPhase() && !IsCastInFlight)
                {
                    nextPhase = false;
                    ToNextPhase();
                    TimeNextPhaseCheck = NextPhaseCheckTime;
                }
            }
        }
        if (CastClockRuns)
        {
            TimeCastPhase -= dt;
            if (TimeCastPhase < 0)
            {
                isCountingTime = false;
                var target = TargetCore.Instance;
                if (target is { selectingTarget: true })
                {
                    if (target.targetSouceType == TargetCore.TargetSouceType.Effect) target.RandomTarget();
                    else if (target.targetSouceType == TargetCore.TargetSouceType.CastCard)
                    {
                        target.CancelSelectTarget();
                        castingCard?.EndUserDrag();
                    }
                }
                Game?.Events.RaiseCastClockStopped(this);
                NextPhase();
            }
        }
    }
}
