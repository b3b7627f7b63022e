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
/// Targeting: the board's field slots, the one open target request, its candidates and prompt, and the choice of
/// targets by touch, by the AI, automatically or at random.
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
    public bool limitNumberOfTarget = true;
    public SelectNumberOfTargetType selectNumberOfTargetType = SelectNumberOfTargetType.SelectEqualToNumber;
    public int NumberOfTarget;
    public int NumberOfAvaliableTarget;
    public TargetSouceType targetSouceType = TargetSouceType.None;
    public Player? fromPlayer;
    public Card? fromCard;
    public Effect? fromEffect;
    public bool selectingTarget;
    public TargetSelectType targetSelectType = TargetSelectType.Card;
    public List<string> targetIDList = new();
    public List<string> avaliableTargetIDList = new();
    public Template? SelectTargetImageTemplate;
    public Dictionary<string, GameObject> selectTargetImageDicList = new();
    public List<Card> selectTargetCardChangeColorList = new();
    public bool isHaveTimeLimit;
    public bool isCountingTime;
    public float SelectTargetTime;
    public float TimeSelectTarget;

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

    protected override int QuietFrames(float deltaTime, int max) =>
        !isHaveTimeLimit || !isCountingTime ? max : Countdown.QuietFrames(TimeSelectTarget, deltaTime, max, firesAtZero: false);

    protected override void PassQuietFrames(float deltaTime, int frames)
    {
        if (isHaveTimeLimit && isCountingTime) TimeSelectTarget = Countdown.Pass(TimeSelectTarget, deltaTime, frames);
    }

    protected override void Update()
    {
        if (!isHaveTimeLimit || !isCountingTime) return;
        TimeSelectTarget -= World.Time.DeltaTime;
        if (TimeSelectTarget >= 0) return;
        isCountingTime = false;
        RandomTarget();
    }

    // ---- requests ----

    public void ProcessTarget(Target request) => ProcessingTarget(request, false);

    public int GetNumberOfTarget(Target request) => CountTarget(request);

    public int CountTarget(Target request) => request.targetSelectType switch
    {
        TargetSelectType.Card => ProcessTargetCard(request, true),
        TargetSelectType.MonsterPos => ProcessTargetMonsterPos(request, true),
        TargetSelectType.SupportPos => ProcessTargetSupportPos(request, true),
        TargetSelectType.Player => ProcessTargetPlayer(request, true),
        TargetSelectType.CardAndPlayer => ProcessTargetCardAndPlayer(request, true),
        TargetSelectType.SpellPos or TargetSelectType.LastBattlefieldPos => 1,
        _ => 0,
    };

    public void ProcessingTarget(Target request, bool OnlyGetNumber)
    {
        LogProcess.Clear();
        if (Debugging)
        {
            Log("SetTarget.targetSouceType" + request.targetSouceType);
            if (request.fromEffect != null) Log("SetTarget.fromEffect" + request.fromEffect.ID);
        }
        targetSouceType = request.targetSouceType;
        fromPlayer = request.fromPlayer;
        fromCard = request.fromCard;
        fromEffect = request.fromEffect;
        targetSelectType = request.targetSelectType;
        limitNumberOfTarget = request.limitNumberOfTarget;
        selectNumberOfTargetType = request.selectNumberOfTargetType;
        NumberOfTarget = request.numberOfTarget;
        selectingTarget = true;
        NumberOfAvaliableTarget = 0;
        var ui = UICore.Instance;
        ui?.buttonNextPhase.SetActive(false);
        if (isHaveTimeLimit && request.targetSouceType == TargetSouceType.Effect && request.selectable && request.fromPlayer is { isMy: true } me)
        {
            isCountingTime = true;
            TimeSelectTarget = SelectTargetTime;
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
            ui.SetTargetNumber(true, targetIDList.Count, NumberOfTarget);
        }
        switch (request.targetSelectType)
        {
            case TargetSelectType.Card:
                ProcessTargetCard(request, OnlyGetNumber);
                ProcessLimitNumberOfTarget(request);
                break;
            case TargetSelectType.MonsterPos:
                ProcessTargetMonsterPos(request, OnlyGetNumber);
                ProcessLimitNumberOfTarget(request);
                break;
            case TargetSelectType.SupportPos:
                ProcessTargetSupportPos(request, OnlyGetNumber);
                ProcessLimitNumberOfTarget(request);
                break;
            case TargetSelectType.Player:
                ProcessTargetPlayer(request, OnlyGetNumber);
                ProcessLimitNumberOfTarget(request);
                break;
            case TargetSelectType.CardAndPlayer:
                ProcessTargetCardAndPlayer(request, OnlyGetNumber);
                ProcessLimitNumberOfTarget(request);
                break;
            case TargetSelectType.SpellPos:
                targetSpell?.SetActive(true);
                if (request.fromPlayer is { controlType: Player.ControlType.AI })
                {
                    targetIDList.Add("Spell");
                    DoneSelectTarget();
                }
                break;
            case TargetSelectType.LastBattlefieldPos:
                ProcessLastBattlefieldPos(request);
                break;
        }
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

    public int ProcessTargetCard(Target request, bool OnlyGetNumber)
    {
        Log("ProcessTargetCard");
        var n = AddTargetAvaliableCard(request, OnlyGetNumber);
        if (Debugging) Log("SetTarget.selectable" + request.selectable);
        return n;
    }

    public int ProcessTargetMonsterPos(Target request, bool OnlyGetNumber) => ProcessSlots(request, OnlyGetNumber, false);

    public int ProcessTargetSupportPos(Target request, bool OnlyGetNumber) => ProcessSlots(request, OnlyGetNumber, true);

    private int ProcessSlots(Target request, bool countMode, bool support)
    {
        var n = 0;
        if (request.side is 1 or 0) n += ProcessSlotList(request, countMode, support, support ? targetSupportPosListPlayer1 : targetMonsterPosListPlayer1, 1);
        if (request.side is 2 or 0) n += ProcessSlotList(request, countMode, support, support ? targetSupportPosListPlayer2 : targetMonsterPosListPlayer2, 2);
        return n;
    }

    private int ProcessSlotList(Target request, bool countMode, bool support, List<FieldPosData> slots, int side)
    {
        var n = 0;
        var empower = support && request.targetSouceType == TargetSouceType.CastCard && request.fromCard is { cardData.Type: "Empower" };
        foreach (var slot in slots)
        {
            if (slot.card != null || IsSlotReserved(side, slot.ID)) continue;
            var name = slot.ID;
            if (empower && !EmpowerColumnHolds(request.fromCard!, name)) continue;
            n++;
            if (countMode) continue;
            slot.targetSelectObject?.SetActive(true);
            NumberOfAvaliableTarget++;
            avaliableTargetIDList.Add(name);
            if (!request.selectable)
            {
                targetIDList.Add(name);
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

    private bool EmpowerColumnHolds(Card card, string slotName)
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

    public int ProcessTargetPlayer(Target request, bool OnlyGetNumber)
    {
        Log("ProcessTargetPlayer");
        return AddTargetAvaliablePlayer(request, OnlyGetNumber);
    }

    public int ProcessTargetCardAndPlayer(Target request, bool OnlyGetNumber)
    {
        Log("ProcessTargetCardAndPlayer");
        var n = AddTargetAvaliableCard(request, OnlyGetNumber) + AddTargetAvaliablePlayer(request, OnlyGetNumber);
        if (Debugging) Log("SetTarget.selectable" + request.selectable + string.Concat(targetIDList.Select(t => t + ";")));
        return n;
    }

    public void ProcessLastBattlefieldPos(Target request)
    {
        Log("ProcessLastBattlefieldPos");
        var id = (request.fromCard?.ID ?? "") + ":" + (request.fromCard?.LastBattleFieldPosition ?? "");
        avaliableTargetIDList.Add(id);
        targetIDList.Add(id);
        DoneSelectTarget();
    }

    public void ProcessLimitNumberOfTarget(Target request)
    {
        if (NumberOfAvaliableTarget < NumberOfTarget) NumberOfTarget = NumberOfAvaliableTarget;
        if (request.selectable)
        {
            if (NumberOfAvaliableTarget == 0)
            {
                DoneSelectTarget();
                return;
            }
            if (request.fromPlayer is not { controlType: Player.ControlType.AI }) return;
            targetIDList.AddRange(avaliableTargetIDList);
            if (request.limitNumberOfTarget) KeepLast(request.numberOfTarget);
            DoneSelectTarget();
            return;
        }
        if (request.limitNumberOfTarget)
        {
            if (request.randomTargetWhenNotSelectable) ShuffleList.Shuffle(targetIDList);
            while (targetIDList.Count > request.numberOfTarget && targetIDList.Count > 0) targetIDList.RemoveAt(0);
        }
        DoneSelectTarget();
    }

    private void KeepLast(int wanted)
    {
        ShuffleList.Shuffle(targetIDList);
        var extra = targetIDList.Count - Math.Max(wanted, 0);
        if (extra > 0) targetIDList.RemoveRange(0, extra);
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

    public int AddTargetAvaliableCard(Target request, bool OnlyGetNumber)
    {
        var g = Game;
        if (g == null) return 0;
        var debug = g.DebugLogData;
        var n = 0;
        var cards = g.allGameCards;
        var fromNumber = request.targetCardInEffectField && request.fromCard != null ? SlotNumber(request.fromCard.BattleFieldPosition) : "";
        for (var i = 0; i < cards.Count; i++)
        {
            var C = cards[i];
            if (C.Zone == "Graveyard") continue;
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
            if (request.targetCardZone != "All" && C.Zone != request.targetCardZone) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardZone"));
            if (request.targetCardLastZone != "All" && C.LastZone != request.targetCardLastZone) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardLastZone"));
            if (request.targetCardType != "All")
            {
                var type = C.cardData.Type;
                if (request.targetCardType == "Support" ? type is not ("Counter" or "Enchant" or "Empower") : type != request.targetCardType) ok = false;
            }
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardType"));
            if (request.targetSouceType == TargetSouceType.Effect && C.IsHaveStatus(Status.StatusType.CannotBeTarget, request.fromEffect)) ok = false;
            if (debug) Log(Effect.ParseLogProcess(ok, "IsHaveStatus"));
            if (request.targetCardInEffectField && C.Zone == "Battlefield" && C.BattleFieldPosition.Length != 0 &&
                C.cardData.Type is "Monster" or "Counter" or "Enchant" or "Empower")
            {
                var number = SlotNumber(C.BattleFieldPosition);
                if (request.fromCard != null && C.PlayerSide != request.fromCard.PlayerSide) number = MirrorSlotNumber(number);
                if (number != fromNumber) ok = false;
            }
            if (debug) Log(Effect.ParseLogProcess(ok, "targetCardInPos"));
            if (!ok) continue;
            n++;
            if (OnlyGetNumber) continue;
            C.targetable = true;
            avaliableTargetIDList.Add(C.ID);
            NumberOfAvaliableTarget++;
            if (!request.selectable)
            {
                targetIDList.Add(C.ID);
                C.targetable = false;
            }
        }
        return n;
    }

    public int AddTargetAvaliablePlayer(Target request, bool OnlyGetNumber)
    {
        // Counting runs in every cast test and trigger test: the line is only built while it is kept.
        if (Debugging) Log("SetTarget.side=" + request.side);
        var g = Game;
        if (request.side is 1 or 2)
        {
            if (OnlyGetNumber) return 1;
            var P = g?.GetPlayer(request.side);
            var marker = P != null && P == g?.myPlayer ? targetPlayer_My : targetPlayer_Opponent;
            marker?.SetActive(true);
            var id = request.side == 1 ? "P1" : "P2";
            if (!request.selectable)
            {
                targetIDList.Add(id);
                targetPlayer_My?.SetActive(false);
                targetPlayer_Opponent?.SetActive(false);
            }
            NumberOfAvaliableTarget++;
            avaliableTargetIDList.Add(id);
            return 1;
        }
        if (request.side != 0) return 0;
        if (OnlyGetNumber) return 2;
        targetPlayer_My?.SetActive(true);
        targetPlayer_Opponent?.SetActive(true);
        if (!request.selectable)
        {
            targetIDList.Add("P1");
            targetIDList.Add("P2");
            targetPlayer_My?.SetActive(false);
            targetPlayer_Opponent?.SetActive(false);
        }
        NumberOfAvaliableTarget += 2;
        avaliableTargetIDList.Add("P1");
        avaliableTargetIDList.Add("P2");
        return 2;
    }

    // ---- interactive selection ----

    public bool AddOrRemoveTarget(string setID)
    {
        bool added;
        if (targetIDList.Remove(setID))
        {
            added = false;
        }
        else
        {
            targetIDList.Add(setID);
            added = true;
        }
        UpdateButtonDoneSelectTarget();
        if (targetSouceType != TargetSouceType.CastCard) UICore.Instance?.SetTargetNumber(true, targetIDList.Count, NumberOfTarget);
        return added;
    }

    public void UpdateButtonDoneSelectTarget()
    {
        var ui = UICore.Instance;
        if (ui == null) return;
        ui.buttonDoneSelect.SetActive(true);
        if (limitNumberOfTarget && selectNumberOfTargetType == SelectNumberOfTargetType.SelectEqualToNumber && targetIDList.Count != NumberOfTarget)
            ui.buttonDoneSelect.SetActive(false);
    }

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

    public void DoneSelectTarget()
    {
        if (Debugging)
        {
            Log("DoneSelectTarget");
            Log("target=" + string.Concat(targetIDList.Select(t => t + ";")));
        }
        switch (targetSouceType)
        {
            case TargetSouceType.Effect:
                fromEffect?.DoneSelectTarget(targetIDList);
                break;
            case TargetSouceType.CastCard:
                fromPlayer?.CastCard(targetIDList);
                break;
        }
        ResetTarget();
    }

    public void RandomTarget()
    {
        ShuffleList.Shuffle(avaliableTargetIDList);
        if (limitNumberOfTarget && selectNumberOfTargetType == SelectNumberOfTargetType.SelectEqualToNumber)
        {
            var extra = avaliableTargetIDList.Count - Math.Max(NumberOfTarget, 0);
            if (extra > 0) avaliableTargetIDList.RemoveRange(0, extra);
        }
        targetIDList = new List<string>(avaliableTargetIDList);
        DoneSelectTarget();
    }

    public void CancelSelectTarget() => ResetTarget();

    public void ResetTarget()
    {
        var g = Game;
        if (g != null)
            foreach (var c in g.allGameCards) c.targetable = false;
        foreach (var o in allTargetFieldPos) o.SetActive(false);
        targetIDList.Clear();
        avaliableTargetIDList.Clear();
        targetSpell?.SetActive(false);
        targetSouceType = TargetSouceType.None;
        targetSelectType = TargetSelectType.Card;
        selectingTarget = false;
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
        NumberOfTarget = 0;
        NumberOfAvaliableTarget = 0;
        fromPlayer = null;
        fromCard = null;
        fromEffect = null;
        if (selectTargetImageDicList.Count > 0)
        {
            foreach (var marker in selectTargetImageDicList.Values) World.Destroy(marker);
            selectTargetImageDicList.Clear();
        }
        foreach (var c in selectTargetCardChangeColorList) c.SetSelectColor(false);
        selectTargetCardChangeColorList.Clear();
        isCountingTime = false;
        if (ui != null)
        {
            ui.HideCountingSelectTarget();
            ui.isPauseCastPhase = false;
        }
        if (g?.myPlayer != null) g.myPlayer.isPauseTime = false;
    }
}
