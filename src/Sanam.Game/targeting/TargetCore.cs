using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>One field slot: its occupant and its selection object.</summary>
public sealed class FieldPosData
{
    public int slotIndex;
    public Card? card;
    public GameObject? targetSelectObject;

    private FieldData? fieldData;

    /// <summary>The slot's name, as its selection object's <see cref="FieldData.ID"/> holds it.</summary>
    public string ID => (fieldData ??= targetSelectObject?.GetComponent<FieldData>())?.ID ?? "";
}

/// <summary>The slot name a slot's (or the spell area's) selection object stands for; a tap toggles it as a target.</summary>
public sealed class FieldData : Component, ITapHandler
{
    public string ID = "";

    public void OnTap()
    {
        Debug.Log("OnTap");
        var t = TargetCore.Instance;
        if (t == null || !t.selectingTarget) return;
        var added = t.AddOrRemoveTarget(ID);
        var p = Transform.Position;
        t.AddOrRemoveSelectTargetImageField(added, ID, new Vector3(p, -0.02f));
    }
}

/// <summary>The selection object of a player as a target ("P1" or "P2").</summary>
public sealed class TargetPlayer : Component, ITapHandler
{
    public string ID = "";

    protected override void Start() => GameObject.SetActive(false);

    public void OnTap()
    {
        Debug.Log("OnTap");
        var t = TargetCore.Instance;
        if (t == null) return;
        var added = t.AddOrRemoveTarget(ID);
        var p = Transform.Position;
        t.AddOrRemoveSelectTargetImageField(added, ID, new Vector3(p, -0.02f));
    }
}

/// <summary>
/// Targeting: the board's field slots, the candidate rules, and the one target request open on screen
/// (<see cref="OpenRequest"/>) with its prompt and markers. Only one choice is open at a time, a rule of the game: an
/// effect waits while another choice is open. The choices themselves live in each <see cref="TargetRequest"/>.
/// </summary>
public partial class TargetCore
{
    public enum TargetSouceType { None = 0, CastCard = 1, Effect = 2, DisCardEndTurn = 3 }

    /// <summary>A request for targets, from a card being cast or from an effect.</summary>
    public sealed class Target
    {
        public TargetSouceType targetSouceType = TargetSouceType.CastCard;
        public bool selectable = true;
        public TargetSelectType targetSelectType = TargetSelectType.Card;
        public bool limitNumberOfTarget = true;
        public bool randomTargetWhenNotSelectable = true;
        public SelectNumberOfTargetType selectNumberOfTargetType = SelectNumberOfTargetType.SelectEqualToNumber;
        public int numberOfTarget = 1;
        public int side;
        public Player? fromPlayer;
        public Card? fromCard;
        public Effect? fromEffect;
        public string targetCardIndividType = "";
        public string targetCardZone = "";
        public string targetCardLastZone = "";
        public string targetCardType = "";
        public bool targetCardInEffectField;
        public List<string> targetIDInAction = new();
    }

    public static TargetCore? Instance => World.Current.GetInstance<TargetCore>();

    public List<string> LogProcess = new();
    public GameObject? targetPlayer_My;
    public GameObject? targetPlayer_Opponent;
    public List<FieldPosData> targetMonsterPosListPlayer1 = new();
    public List<FieldPosData> targetSupportPosListPlayer1 = new();
    public List<FieldPosData> targetMonsterPosListPlayer2 = new();
    public List<FieldPosData> targetSupportPosListPlayer2 = new();
    public GameObject? targetSpell;
    public List<GameObject> allTargetFieldPos = new();
    public Template? SelectTargetImageTemplate;
    public Dictionary<string, GameObject> selectTargetImageDicList = new();
    public List<Card> selectTargetCardChangeColorList = new();
    public bool isHaveTimeLimit;
    public float SelectTargetTime;

    /// <summary>The request whose choice is open on screen, or none.</summary>
    public TargetRequest? OpenRequest { get; private set; }

    // What the rest of the match reads of the open request.
    public bool selectingTarget => OpenRequest != null;

    public TargetSouceType targetSouceType => OpenRequest?.Source ?? TargetSouceType.None;

    public TargetSelectType targetSelectType => OpenRequest?.Kind ?? TargetSelectType.Card;

    public IReadOnlyList<string> targetIDList => OpenRequest?.Chosen ?? [];

    public IReadOnlyList<string> avaliableTargetIDList => OpenRequest?.Candidates ?? [];

    public int NumberOfAvaliableTarget => OpenRequest?.Candidates.Count ?? 0;

    public bool isCountingTime => OpenRequest?.IsCountingTime ?? false;

    private GameCorePlay? game;

    private GameCorePlay? Game => game != null && !game.IsDestroyed ? game : game = GameCorePlay.Instance;

    private bool Debugging => Game?.DebugLogData ?? false;

    private void Log(string line)
    {
        if (Debugging) LogProcess.Add(line);
    }

    protected override void Awake()
    {
        if (!ClaimInstance<TargetCore>()) return;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        allTargetFieldPos.Clear();
        foreach (var list in new[] { targetMonsterPosListPlayer1, targetSupportPosListPlayer1, targetMonsterPosListPlayer2, targetSupportPosListPlayer2 })
            foreach (var slot in list)
                if (slot.targetSelectObject != null) allTargetFieldPos.Add(slot.targetSelectObject);
        ResetTarget();
    }

    /// <summary>The prompt's clock stands still: this device lost its connection and cannot send the choice anyway.</summary>
    public bool clockHeld;

    protected override int QuietFrames(float deltaTime, int max) =>
        clockHeld || !isHaveTimeLimit || OpenRequest is not { IsCountingTime: true } open ? max : Countdown.QuietFrames(open.TimeLeft, deltaTime, max, firesAtZero: false);

    protected override void PassQuietFrames(float deltaTime, int frames)
    {
        if (!clockHeld && isHaveTimeLimit && OpenRequest is { IsCountingTime: true } open) open.PassTime(deltaTime, frames);
    }

    protected override void Update()
    {
        if (clockHeld || !isHaveTimeLimit || OpenRequest is not { IsCountingTime: true } open) return;
        if (open.Tick(World.Time.DeltaTime)) RandomTarget();
    }

    // ---- requests ----

    public bool ProcessTarget(Target request) => ProcessTarget(new TargetRequest(request));

    public int GetNumberOfTarget(Target request) => CountTarget(request);

    /// <summary>The number of candidates, found without opening anything (an open choice stays as it is).</summary>
    public int CountTarget(Target request) => request.targetSelectType switch
    {
        TargetSelectType.Card => ProcessTargetCard(request, null),
        TargetSelectType.MonsterPos => ProcessTargetMonsterPos(request, null),
        TargetSelectType.SupportPos => ProcessTargetSupportPos(request, null),
        TargetSelectType.Player => ProcessTargetPlayer(request, null),
        TargetSelectType.CardAndPlayer => ProcessTargetCardAndPlayer(request, null),
        TargetSelectType.SpellPos or TargetSelectType.LastBattlefieldPos => 1,
        _ => 0,
    };

    /// <summary>
    /// Opens the request: marks its candidates, shows its prompt and, for automatic, AI and empty choices, answers it
    /// before returning. False when it cannot open: it was opened before, or another choice is open (a new cast choice
    /// only replaces an open cast choice, as a new drag does). A refused request is left as it was.
    /// </summary>
    public bool ProcessTarget(TargetRequest open)
    {
        if (open.State != TargetRequest.RequestState.New)
        {
            Debug.LogWarning("a target request is opened only once: " + open.Source);
            return false;
        }
        if (OpenRequest is { } earlier)
        {
            if (earlier.Source != TargetSouceType.CastCard || open.Source != TargetSouceType.CastCard)
            {
                Debug.LogWarning("target request " + open.Source + " waits: " + earlier.Source + " is open");
                return false;
            }
            CancelSelectTarget();
        }
        var request = open.Ask;
        LogProcess.Clear();
        if (Debugging)
        {
            Log("SetTarget.targetSouceType" + request.targetSouceType);
            if (request.fromEffect != null) Log("SetTarget.fromEffect" + request.fromEffect.ID);
        }
        open.MarkOpen();
        OpenRequest = open;
        var ui = UICore.Instance;
        ui?.buttonNextPhase.SetActive(false);
        if (isHaveTimeLimit && request.targetSouceType == TargetSouceType.Effect && request.selectable && request.fromPlayer is { isMy: true } me)
        {
            open.StartClock(SelectTargetTime);
            if (ui != null)
            {
                ui.ShowCountingSelectTarget(SelectTargetTime);
                ui.isPauseCastPhase = true;
            }
            me.isPauseTime = true;
        }
        if (request.targetSouceType != TargetSouceType.CastCard && request.selectable && ui != null)
        {
            ui.SetTargetDetail(true, CardLine(request), PromptText(request));
            ui.SetTargetNumber(true, open.Chosen.Count, open.Wanted);
        }
        switch (request.targetSelectType)
        {
            case TargetSelectType.Card:
                ProcessTargetCard(request, open);
                ProcessLimitNumberOfTarget(open);
                break;
            case TargetSelectType.MonsterPos:
                ProcessTargetMonsterPos(request, open);
                ProcessLimitNumberOfTarget(open);
                break;
            case TargetSelectType.SupportPos:
                ProcessTargetSupportPos(request, open);
                ProcessLimitNumberOfTarget(open);
                break;
            case TargetSelectType.Player:
                ProcessTargetPlayer(request, open);
                ProcessLimitNumberOfTarget(open);
                break;
            case TargetSelectType.CardAndPlayer:
                ProcessTargetCardAndPlayer(request, open);
                ProcessLimitNumberOfTarget(open);
                break;
            case TargetSelectType.SpellPos:
                targetSpell?.SetActive(true);
                // The spell area is the one candidate, so a choice left to run out still lands there.
                open.AddCandidate("Spell");
                if (open.ChosenByAI)
                {
                    open.Pick("Spell");
                    Settle(open);
                }
                break;
            case TargetSelectType.LastBattlefieldPos:
                ProcessLastBattlefieldPos(open);
                break;
        }
        return true;
    }

    public static string CardLine(Target request) =>
        request.targetSouceType == TargetSouceType.Effect && request.fromEffect != null
            ? "จากการ์ด " + (request.fromEffect.card?.cardData.Name ?? "") + ":"
            : "";

    /// <summary>The Thai line that tells the player what to select.</summary>
    public static string PromptText(Target request)
    {
        var text = "เลือก" + request.targetSelectType switch
        {
            TargetSelectType.Card => "การ์ด",
            TargetSelectType.MonsterPos or TargetSelectType.SupportPos or TargetSelectType.SpellPos or TargetSelectType.LastBattlefieldPos => "สนาม",
            TargetSelectType.Player => "ผู้เล่น",
            TargetSelectType.CardAndPlayer => "การ์ดหรือผู้เล่น",
            _ => "",
        };
        if (request.fromPlayer != null && request.side != 0)
            text += request.side == request.fromPlayer.side ? "ฝ่ายเรา" : "ฝ่ายตรงข้าม";
        if (request.targetSelectType == TargetSelectType.Card)
        {
            text += request.targetCardType switch
            {
                "Monster" => "นักสู้",
                "Spell" => "เวทย์",
                "Counter" => "ตอบโต้",
                "Enchant" => "อิทธิพล",
                "Empower" => "เพิ่มพลัง",
                "Support" => "สนับสนุน",
                _ => "",
            };
            text += request.targetCardZone switch
            {
                "Battlefield" => "บนสนาม",
                "Hand" => "ในมือ",
                _ => "",
            };
        }
        return text;
    }

    // The candidate routines mark into the request being opened; without one they only count and change nothing.

    public int ProcessTargetCard(Target request, TargetRequest? into)
    {
        Log("ProcessTargetCard");
        var n = AddTargetAvaliableCard(request, into);
        if (Debugging) Log("SetTarget.selectable" + request.selectable);
        return n;
    }

    public int ProcessTargetMonsterPos(Target request, TargetRequest? into) => ProcessSlots(request, into, false);

    public int ProcessTargetSupportPos(Target request, TargetRequest? into) => ProcessSlots(request, into, true);

    private int ProcessSlots(Target request, TargetRequest? into, bool support)
    {
        var n = 0;
        if (request.side is 1 or 0) n += ProcessSlotList(request, into, support, support ? targetSupportPosListPlayer1 : targetMonsterPosListPlayer1, 1);
        if (request.side is 2 or 0) n += ProcessSlotList(request, into, support, support ? targetSupportPosListPlayer2 : targetMonsterPosListPlayer2, 2);
        return n;
    }

    private int ProcessSlotList(Target request, TargetRequest? into, bool support, List<FieldPosData> slots, int side)
    {
        var n = 0;
        var empower = support && request.targetSouceType == TargetSouceType.CastCard && request.fromCard is { cardData.Type: "Empower" };
        foreach (var slot in slots)
        {
            if (slot.card != null || IsSlotReserved(side, slot.ID)) continue;
            var name = slot.ID;
            if (empower && !EmpowerColumnHolds(request.fromCard!, name)) continue;
            n++;
            if (into == null) continue;
            slot.targetSelectObject?.SetActive(true);
            into.AddCandidate(name);
            if (!request.selectable)
            {
                slot.targetSelectObject?.SetActive(false);
            }
            else if (request.targetSouceType == TargetSouceType.CastCard && request.fromPlayer is not { controlType: Player.ControlType.AI })
            {
                // The AI answers before any frame is drawn, so its markers would never be seen.
                var p = slot.targetSelectObject?.Transform.Position ?? Vector2.Zero;
                AddOrRemoveSelectTargetImageField(true, name, new Vector3(p, -0.02f));
            }
        }
        return n;
    }

    internal bool EmpowerColumnHolds(Card card, string slotName)
    {
        foreach (var e in card.effectList)
        {
            if (!e.TargetCardInEffectField) continue;
            var targetSide = e.TargetSide switch
            {
                "Friendly" => card.PlayerSide,
                "Opponent" => GameCorePlay.GetPlayerOpponentSide(card.PlayerSide),
                _ => 0,
            };
            if (!IsFieldPosHaveMonsterCardInField(slotName, card.PlayerSide, targetSide)) return false;
        }
        return true;
    }

    public int ProcessTargetPlayer(Target request, TargetRequest? into)
    {
        Log("ProcessTargetPlayer");
        return AddTargetAvaliablePlayer(request, into);
    }

    public int ProcessTargetCardAndPlayer(Target request, TargetRequest? into)
    {
        Log("ProcessTargetCardAndPlayer");
        var n = AddTargetAvaliableCard(request, into) + AddTargetAvaliablePlayer(request, into);
        // The automatic pick will take these.
        if (Debugging) Log("SetTarget.selectable" + request.selectable + (into == null || request.selectable ? "" : string.Concat(into.Candidates.Select(t => t + ";"))));
        return n;
    }

    /// <summary>The card's last slot is the one target, whatever the request says about choosing.</summary>
    public void ProcessLastBattlefieldPos(TargetRequest open)
    {
        Log("ProcessLastBattlefieldPos");
        var card = open.FromCard;
        var id = (card?.ID ?? "") + ":" + (card?.LastBattleFieldPosition ?? "");
        open.AddCandidate(id);
        open.Pick(id);
        Settle(open);
    }

    /// <summary>
    /// After the candidates are marked: a touch choice stays open; the AI's, the automatic and an empty one are
    /// answered now. The AI and the automatic pick look only at the limit; the touch choice also at the count rule.
    /// </summary>
    public void ProcessLimitNumberOfTarget(TargetRequest open)
    {
        open.LowerWantedToCandidates();
        var request = open.Ask;
        if (request.selectable)
        {
            if (open.Candidates.Count == 0)
            {
                Settle(open);
                return;
            }
            if (!open.ChosenByAI) return;
            if (open.FromPlayer?.Planner?.Choose(open) != true) open.TakeCandidates(true, request.limitNumberOfTarget);
            Settle(open);
            return;
        }
        open.TakeCandidates(request.randomTargetWhenNotSelectable, request.limitNumberOfTarget);
        Settle(open);
    }

    // ---- candidate rules ----

    /// <summary>The digits of a slot name ("Monster3" gives "3").</summary>
    public static string SlotNumber(string slot)
    {
        if (slot.Length == 0) return "";
        var last = slot[^1];
        if (char.IsAsciiDigit(last) && (slot.Length == 1 || !char.IsAsciiDigit(slot[^2])))
        {
            var allOther = true;
            for (var i = 0; i < slot.Length - 1; i++)
                if (char.IsAsciiDigit(slot[i])) { allOther = false; break; }
            if (allOther) return DigitText(last);
        }
        return new string(slot.Where(char.IsAsciiDigit).ToArray());
    }

    private static string DigitText(char d) => d switch
    {
        '0' => "0",
        '1' => "1",
        '2' => "2",
        '3' => "3",
        '4' => "4",
        '5' => "5",
        '6' => "6",
        '7' => "7",
        '8' => "8",
        _ => "9",
    };

    /// <summary>The facing slot number across the board ("1" faces "5"); other values stay, with a trace line.</summary>
    public static string MirrorSlotNumber(string number)
    {
        switch (number)
        {
            case "1": return "5";
            case "2": return "4";
            case "3": return "3";
            case "4": return "2";
            case "5": return "1";
            default:
                Debug.Log("no find pos");
                return number;
        }
    }

    public int AddTargetAvaliableCard(Target request, TargetRequest? into)
    {
        var g = Game;
        if (g == null) return 0;
        var debug = g.DebugLogData;
        var n = 0;
        // A request for cards on the battlefield only finds cards in play; unless every card's test is logged, only those
        // are walked (in the same order, so the candidates come out as from the whole board).
        var cards = !debug && request.targetCardZone == "Battlefield" ? g.cardsInPlay : g.allGameCards;
        var fromNumber = request.targetCardInEffectField && request.fromCard != null ? SlotNumber(request.fromCard.BattleFieldPosition) : "";
        for (var i = 0; i < cards.Count; i++)
        {
            var C = cards[i];
            if (C.Zone == Zone.Graveyard) continue;
            if (debug) Log(C.ID);
            var ok = true;
            switch (request.targetCardIndividType)
            {
                case "Other": ok = request.fromCard == null || C.ID != request.fromCard.ID; break;
                case "Self": ok = request.fromCard != null && C.ID == request.fromCard.ID; break;
            }
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardIndividType"));
            if (request.side != 0 && C.PlayerSide != request.side) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "side"));
            if (request.targetCardZone != "All" && C.Zone.Name() != request.targetCardZone) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardZone"));
            if (request.targetCardLastZone != "All" && C.LastZone.Name() != request.targetCardLastZone) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardLastZone"));
            if (request.targetCardType != "All")
            {
                var type = C.cardData.Type;
                if (request.targetCardType == "Support" ? !CardTypes.IsSupport(type) : type != request.targetCardType) ok = false;
            }
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardType"));
            if (request.targetSouceType == TargetSouceType.Effect && C.IsHaveStatus(Status.StatusType.CannotBeTarget, request.fromEffect)) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "IsHaveStatus"));
            if (request.targetCardInEffectField && C.Zone == Zone.Battlefield && C.BattleFieldPosition.Length != 0 &&
                CardTypes.TakesSlot(C.cardData.Type))
            {
                var number = SlotNumber(C.BattleFieldPosition);
                if (request.fromCard != null && C.PlayerSide != request.fromCard.PlayerSide) number = MirrorSlotNumber(number);
                if (number != fromNumber) ok = false;
            }
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardInPos"));
            if (!ok) continue;
            n++;
            if (into == null) continue;
            into.AddCandidate(C.ID);
            // An automatic pick is no touch choice: the card is never offered.
            C.targetable = request.selectable;
        }
        return n;
    }

    public int AddTargetAvaliablePlayer(Target request, TargetRequest? into)
    {
        // Counting runs in every cast test and trigger test: the line is only built while it is kept.
        if (Debugging) Log("SetTarget.side=" + request.side);
        var g = Game;
        if (request.side is 1 or 2)
        {
            if (into == null) return 1;
            var P = g?.GetPlayer(request.side);
            var marker = P != null && P == g?.myPlayer ? targetPlayer_My : targetPlayer_Opponent;
            marker?.SetActive(true);
            if (!request.selectable)
            {
                targetPlayer_My?.SetActive(false);
                targetPlayer_Opponent?.SetActive(false);
            }
            into.AddCandidate(request.side == 1 ? "P1" : "P2");
            return 1;
        }
        if (request.side != 0) return 0;
        if (into == null) return 2;
        targetPlayer_My?.SetActive(true);
        targetPlayer_Opponent?.SetActive(true);
        if (!request.selectable)
        {
            targetPlayer_My?.SetActive(false);
            targetPlayer_Opponent?.SetActive(false);
        }
        into.AddCandidate("P1");
        into.AddCandidate("P2");
        return 2;
    }

    // ---- interactive selection ----

    /// <summary>A tap on a candidate of the open choice; with no choice open it chooses nothing.</summary>
    public bool AddOrRemoveTarget(string setID)
    {
        var open = OpenRequest;
        if (open == null) return false;
        var added = open.Toggle(setID);
        UpdateButtonDoneSelectTarget();
        if (open.Source != TargetSouceType.CastCard) UICore.Instance?.SetTargetNumber(true, open.Chosen.Count, open.Wanted);
        return added;
    }

    public void UpdateButtonDoneSelectTarget() => UICore.Instance?.buttonDoneSelect.SetActive(OpenRequest is { MayConfirm: true });

    public void AddOrRemoveSelectTargetImageField(bool setAdd, string setID, Vector3 position)
    {
        if (setAdd)
        {
            if (SelectTargetImageTemplate == null) return;
            if (selectTargetImageDicList.Remove(setID, out var old)) World.Destroy(old);
            var marker = World.Instantiate(SelectTargetImageTemplate, new Vector2(position.X, position.Y), Transform.Rotation);
            selectTargetImageDicList[setID] = marker;
        }
        else if (selectTargetImageDicList.Remove(setID, out var marker))
        {
            World.Destroy(marker);
        }
    }

    public void AddOrRemoveSelectCardChangeColor(bool setAdd, Card card)
    {
        card.SetSelectColor(setAdd);
        if (setAdd) selectTargetCardChangeColorList.Add(card);
        else selectTargetCardChangeColorList.Remove(card);
    }

    /// <summary>The open choice is settled with the targets chosen so far.</summary>
    public void DoneSelectTarget()
    {
        if (OpenRequest is { } open) Settle(open);
        else ResetTarget();
    }

    /// <summary>
    /// Answers the request: it is closed and the board and HUD reset first, so whatever the asker does with its
    /// targets (even asking again) meets a board with no choice open.
    /// </summary>
    private void Settle(TargetRequest open)
    {
        if (Debugging)
        {
            Log("DoneSelectTarget");
            Log("target=" + string.Concat(open.Chosen.Select(t => t + ";")));
        }
        if (open != OpenRequest) return;
        open.Close(true);
        ResetTarget();
        open.Answer();
    }

    /// <summary>The time-out: random candidates replace whatever was tapped, and the choice is settled.</summary>
    public void RandomTarget()
    {
        OpenRequest?.ChooseAtRandom();
        DoneSelectTarget();
    }

    /// <summary>Closes the open choice without telling its asker.</summary>
    public void CancelSelectTarget() => ResetTarget();

    public void ResetTarget()
    {
        var g = Game;
        if (g != null)
            foreach (var c in g.allGameCards) c.targetable = false;
        foreach (var o in allTargetFieldPos) o.SetActive(false);
        OpenRequest?.Close(false);
        OpenRequest = null;
        targetSpell?.SetActive(false);
        var ui = UICore.Instance;
        if (ui != null)
        {
            ui.buttonDoneSelect.SetActive(false);
            ui.buttonNextPhase.SetActive(g != null && UICore.NextPhaseButtonWanted(g, g.myPlayer, g.turnPlayer, g.phase));
            ui.SetTargetDetail(false, "", "");
            ui.SetTargetNumber(false, 0, 0);
        }
        targetPlayer_My?.SetActive(false);
        targetPlayer_Opponent?.SetActive(false);
        if (selectTargetImageDicList.Count > 0)
        {
            foreach (var marker in selectTargetImageDicList.Values) World.Destroy(marker);
            selectTargetImageDicList.Clear();
        }
        foreach (var c in selectTargetCardChangeColorList) c.SetSelectColor(false);
        selectTargetCardChangeColorList.Clear();
        if (ui != null)
        {
            ui.HideCountingSelectTarget();
            ui.isPauseCastPhase = false;
        }
        if (g?.myPlayer != null) g.myPlayer.isPauseTime = false;
    }
}
