using System.Globalization;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The state of one HUD element: its text and whether it is shown. The match engine writes it; a drawn screen
/// element follows it through <see cref="Changed"/> (headless matches have none).
/// </summary>
public sealed class HudItem
{
    private string text = "";
    private bool active;

    public HudItem(bool active = false) => this.active = active;

    public string Text
    {
        get => text;
        set
        {
            if (text == value) return;
            text = value ?? "";
            Changed?.Invoke(this);
        }
    }

    public bool Active => active;

    /// <summary>The picture shown by an image element.</summary>
    public Sprite? Image
    {
        get => image;
        set
        {
            if (image == value) return;
            image = value;
            Changed?.Invoke(this);
        }
    }

    private Sprite? image;

    public event System.Action<HudItem>? Changed;

    public void SetActive(bool value)
    {
        if (active == value) return;
        active = value;
        Changed?.Invoke(this);
    }
}

/// <summary>
/// The match HUD: turn and phase, the next-phase button, life and mana, the opponent's hand size, both countdowns,
/// the target prompt, the end panel, the counter notice and the debug cast list. It only displays what the engine
/// tells it.
/// </summary>
public sealed class UICore : Component
{
    public static UICore? Instance => World.Current.GetInstance<UICore>();

    public HudItem buttonNextPhase = new();
    public HudItem txtTurnData = new(true);
    public HudItem TurnMy = new();
    public HudItem TurnOp = new();
    public HudItem txtPhaseMy = new();
    public HudItem txtPhaseOp = new();
    public HudItem buttonDoneSelect = new();

    /// <summary>The halo of the next-phase button: nothing in my hand can be cast any more.</summary>
    public HudItem nextPhaseGlow = new();
    public Player? MyPlayer;
    public Player? OpPlayer;
    public HudItem txtMyPlayerSide = new(true);
    public HudItem txtMyPlayerLife = new(true);
    public HudItem txtOpponentPlayerLife = new(true);
    public HudItem txtMyMana = new(true);
    public HudItem txtOpponentMana = new(true);
    public HudItem txtOpponentHand = new(true);
    public HudItem txtTargetFromCardName = new();
    public HudItem txtTargetDetail = new();
    public HudItem txtTargetNumber = new();
    public HudItem scrollView = new();

    /// <summary>The container the debug cast lines are made under, and the template of one line (a text element).</summary>
    public Transform? scrollViewContent;
    public Template? DebugTextTemplate;

    public List<HudItem> TextDebugCastCardList = new();
    public int MaxDebugCastCard = 10;
    public HudItem gameEnd = new();
    public HudItem victory = new();
    public HudItem defeat = new();

    /// <summary>The card detail panel of the match (shared panel rules).</summary>
    public CardDetailView? viewCard;

    public HudItem CounterDetail = new();
    public HudItem txtSpell = new(true);
    public HudItem txtCounter = new(true);
    public HudItem imgSpell = new(true);
    public HudItem imgCounter = new(true);
    public bool isCountingTimeSelectTarget;
    public int nowCountingTimeSelectTarget;
    public float TimeSelectTarget;
    public HudItem CountingTimeSelectTarget = new();
    public HudItem txtCountingTimeSelectTarget = new(true);
    public bool isCountingTimeCastPhase;
    public bool isPauseCastPhase;
    public int nowCountingTimeCastPhase;
    public float TimeCastPhase;
    public HudItem CountingTimeCastPhase = new();
    public HudItem txtCountingTimeCastPhase = new(true);
    public HudItem txtEndGameReward = new(true);

    /// <summary>The end panel's one line: why the match ended and how many turns it took.</summary>
    public HudItem txtEndGameReason = new(true);

    /// <summary>
    /// Starts another guest match from the end panel: without the start and menu screens a guest would otherwise be
    /// left on a finished board.
    /// </summary>
    public HudItem buttonPlayAgain = new();

    /// <summary>Rows drawn for <see cref="TextDebugCastCardList"/>, in the same order.</summary>
    private readonly List<GameObject> debugCastRows = new();

    /// <summary>Height of one drawn debug cast line in canvas pixels.</summary>
    public float DebugLineHeight = 34f;

    private bool detailOpen;

    public bool IsViewCardOpen => viewCard?.IsOpen ?? detailOpen;

    /// <summary>The card of the board or hand whose detail panel is open, if one is.</summary>
    public Card? DetailCard { get; internal set; }

    protected override void Awake()
    {
        if (!ClaimInstance<UICore>()) return;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        buttonDoneSelect.SetActive(false);
        buttonNextPhase.SetActive(false);
        CountingTimeSelectTarget.SetActive(false);
        CountingTimeCastPhase.SetActive(false);
        scrollView.SetActive(GameCorePlay.Instance?.DebugUICastCard ?? false);
    }

    public static string PhaseLabel(GameCorePlay.GamePhase phase) => phase switch
    {
        GameCorePlay.GamePhase.Start => "เริ่มเทิร์น",
        GameCorePlay.GamePhase.Mana => "เพิ่มมานา",
        GameCorePlay.GamePhase.Cast => "ร่าย",
        GameCorePlay.GamePhase.Battle => "ต่อสู้",
        GameCorePlay.GamePhase.End => "จบเทิร์น",
        _ => "",
    };

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The words under the turn markers ("ตาของเรา", "ตาฝ่ายตรงข้าม"; a watcher's name the sides).</summary>
    public UIText? txtTurnMyCaption, txtTurnOpCaption;

    public void InitPlayer(Player SetMy, Player SetOp)
    {
        MyPlayer = SetMy;
        OpPlayer = SetOp;
        var watching = GameCorePlay.Instance?.spectating ?? false;
        if (txtTurnMyCaption != null) txtTurnMyCaption.Text = watching ? "ตาฝั่ง " + Num(SetMy.side) : "ตาของเรา";
        if (txtTurnOpCaption != null) txtTurnOpCaption.Text = watching ? "ตาฝั่ง " + Num(SetOp.side) : "ตาฝ่ายตรงข้าม";
        txtMyPlayerSide.Text = "My Player Side: " + Num(SetMy.side);
    }

    public void SetTurnData(int setTurn, GameCorePlay.GamePhase setPhase)
    {
        txtTurnData.Text = "Player" + Num(setTurn) + " : " + setPhase;
        var mine = MyPlayer != null && setTurn == MyPlayer.side;
        TurnMy.SetActive(mine);
        txtPhaseMy.SetActive(mine);
        TurnOp.SetActive(!mine);
        txtPhaseOp.SetActive(!mine);
        (mine ? txtPhaseMy : txtPhaseOp).Text = PhaseLabel(setPhase);
        UpdateNextPhaseButton(setTurn, setPhase);
    }

    public void UpdateNextPhaseButton(int setTurn, GameCorePlay.GamePhase setPhase) =>
        buttonNextPhase.SetActive(NextPhaseButtonWanted(GameCorePlay.Instance, MyPlayer, setTurn, setPhase));

    /// <summary>
    /// The next-phase button belongs to my Cast phase (every phase in the debug turn mode). A side the AI plays ends
    /// its own phases, so while a person watches the AI play itself the button stays away.
    /// </summary>
    public static bool NextPhaseButtonWanted(GameCorePlay? game, Player? me, int turn, GameCorePlay.GamePhase phase) =>
        (game?.DebugPlayerTurnMode ?? false) ||
        (me != null && me.controlType != Player.ControlType.AI && !me.isOnlineOpponent && turn == me.side && phase == GameCorePlay.GamePhase.Cast);

    public void ClickNextPhase()
    {
        var g = GameCorePlay.Instance;
        if (g?.player1 == null || g.player2 == null || g.myPlayer == null)
        {
            Debug.Log("Cannot NextPhase: player not enough");
            return;
        }
        HideCountingCastPhase();
        if (!g.DebugPlayerTurnMode)
        {
            g.myPlayer.NextPhase(false);
            buttonNextPhase.SetActive(false);
        }
        else
        {
            g.GetPlayer(g.turnPlayer)?.NextPhase(false);
        }
    }

    public void UpdatePlayerLife()
    {
        // The blow that ends a match may go past 0; a life below it means nothing to the player.
        if (MyPlayer != null) txtMyPlayerLife.Text = Num(Math.Max(0, MyPlayer.HP));
        if (OpPlayer != null) txtOpponentPlayerLife.Text = Num(Math.Max(0, OpPlayer.HP));
    }

    public void UpdatePlayerMana()
    {
        if (MyPlayer != null) txtMyMana.Text = Num(MyPlayer.ManaAvailable) + " / " + Num(MyPlayer.MaxMana);
        if (OpPlayer != null) txtOpponentMana.Text = Num(OpPlayer.ManaAvailable) + " / " + Num(OpPlayer.MaxMana);
    }

    public void SetOpponentHandNumber(int n) => txtOpponentHand.Text = Num(n);

    public void SetTargetDetail(bool Set, string SetName = "", string SetDetail = "")
    {
        txtTargetDetail.SetActive(Set);
        txtTargetFromCardName.SetActive(Set);
        txtTargetDetail.Text = SetDetail;
        txtTargetFromCardName.Text = SetName;
    }

    public static string TargetNumberText(int SetNumber, int SetMaxNumber) =>
        SetMaxNumber != 0 ? Num(SetNumber) + "/" + Num(SetMaxNumber) : Num(SetNumber);

    public void SetTargetNumber(bool Set, int SetNumber = 0, int SetMaxNumber = 0)
    {
        txtTargetNumber.SetActive(Set);
        if (Set) txtTargetNumber.Text = TargetNumberText(SetNumber, SetMaxNumber);
    }

    public void ShowCountingSelectTarget(float t)
    {
        isCountingTimeSelectTarget = true;
        TimeSelectTarget = t;
        nowCountingTimeSelectTarget = (int)t;
        CountingTimeSelectTarget.SetActive(true);
        txtCountingTimeSelectTarget.SetActive(true);
        txtCountingTimeSelectTarget.Text = Num(nowCountingTimeSelectTarget);
    }

    public void HideCountingSelectTarget() => CountingTimeSelectTarget.SetActive(false);

    public void ShowCountingCastPhase(float t)
    {
        isCountingTimeCastPhase = true;
        TimeCastPhase = t;
        nowCountingTimeCastPhase = (int)t;
        CountingTimeCastPhase.SetActive(true);
        txtCountingTimeCastPhase.SetActive(true);
        txtCountingTimeCastPhase.Text = Num(nowCountingTimeCastPhase);
    }

    public void HideCountingCastPhase() => CountingTimeCastPhase.SetActive(false);

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (isCountingTimeSelectTarget)
            Count(ref TimeSelectTarget, ref nowCountingTimeSelectTarget, ref isCountingTimeSelectTarget, txtCountingTimeSelectTarget, dt);
        ShowPendingEndIfSettled();
        nextPhaseGlow.SetActive(buttonNextPhase.Active && MyPlayer is { HasCastableCard: false });
        if (isCountingTimeCastPhase && !isPauseCastPhase && GameCorePlay.Instance?.myPlayer is not { IsClockHeldForReading: true })
            Count(ref TimeCastPhase, ref nowCountingTimeCastPhase, ref isCountingTimeCastPhase, txtCountingTimeCastPhase, dt);
    }

    private static void Count(ref float left, ref int shown, ref bool running, HudItem text, float dt)
    {
        left -= dt;
        if ((int)left != shown)
        {
            shown = (int)left;
            text.Text = Num(shown);
        }
        if (left < 0)
        {
            text.SetActive(false);
            running = false;
        }
    }

    public void AddTextDebugCastCard(string line)
    {
        if (!(GameCorePlay.Instance?.DebugUICastCard ?? false)) return;
        if (TextDebugCastCardList.Count >= MaxDebugCastCard)
        {
            TextDebugCastCardList.Clear();
            foreach (var row in debugCastRows) World.Destroy(row);
            debugCastRows.Clear();
        }
        var item = new HudItem(true) { Text = line };
        TextDebugCastCardList.Add(item);
        if (DebugTextTemplate == null || scrollViewContent == null) return;
        var obj = World.Instantiate(DebugTextTemplate, scrollViewContent);
        var rect = obj.GetComponent<UIRect>();
        var parent = scrollViewContent.GameObject.GetComponent<UIRect>();
        if (rect != null)
        {
            var top = parent == null ? 0f : -parent.Size.Y / 2f;
            rect.Position = new System.Numerics.Vector2(0, top + DebugLineHeight * (debugCastRows.Count + 0.5f));
        }
        var text = obj.GetComponent<UIText>();
        if (text != null) text.Text = line;
        debugCastRows.Add(obj);
    }

    /// <summary>The drawn rows of the debug cast list.</summary>
    public IReadOnlyList<GameObject> DebugCastRows => debugCastRows;

    /// <summary>Seconds the end panel waits after the last blow, so the strike and its numbers are seen first.</summary>
    public const float EndPanelAfterCombat = 1.2f;

    private bool pendingEnd;
    private float lastCombatAt = float.NegativeInfinity;

    public void NoteCombat() => lastCombatAt = World.Time.GameTime;

    /// <summary>
    /// The end panel once the last combat has played out: the blow seen, the attacker back in place. Its texts are
    /// written at once, so whatever holds the screen meanwhile (the match-end advertisement) finds the result there.
    /// </summary>
    public void ShowEndGameWhenSettled(int SetDefeatSide, int SetReward)
    {
        // The blow that took the last life is told after the end itself: it counts as the last combat.
        if (GameCorePlay.Instance is { } g && g.EndReasonOf(SetDefeatSide) == GameCorePlay.EndReason.LifeGone) NoteCombat();
        FillEndGame(SetDefeatSide, SetReward);
        pendingEnd = true;
        ShowPendingEndIfSettled();
    }

    private void ShowPendingEndIfSettled()
    {
        if (!pendingEnd || !CombatSettled()) return;
        pendingEnd = false;
        gameEnd.SetActive(true);
    }

    // The lunge and the blow's marks are over well within this; the board's own state is no guide once the match has
    // ended, as the action queue that would finish a defeat no longer runs.
    private bool CombatSettled() => World.Time.GameTime - lastCombatAt >= EndPanelAfterCombat;

    /// <summary>The end panel's line, for example "ชีวิตฝ่ายตรงข้ามเหลือ 0 · จบใน 12 เทิร์น".</summary>
    public static string EndLine(GameCorePlay.EndReason reason, bool iLost, int turns)
    {
        var why = reason switch
        {
            GameCorePlay.EndReason.LifeGone => iLost ? "ชีวิตของเราเหลือ 0" : "ชีวิตฝ่ายตรงข้ามเหลือ 0",
            GameCorePlay.EndReason.DeckEmpty => iLost ? "การ์ดในกองของเราหมด" : "การ์ดในกองของฝ่ายตรงข้ามหมด",
            GameCorePlay.EndReason.Forfeit => iLost ? "เรายอมแพ้" : "ฝ่ายตรงข้ามยอมแพ้",
            _ => "ฝ่ายตรงข้ามออกจากการแข่งขัน",
        };
        return why + " · จบใน " + Num(Math.Max(turns, 1)) + " เทิร์น";
    }

    public void ShowEndGame(int SetDefeatSide, int SetReward)
    {
        pendingEnd = false;
        FillEndGame(SetDefeatSide, SetReward);
        gameEnd.SetActive(true);
    }

    private void FillEndGame(int SetDefeatSide, int SetReward)
    {
        var lost = MyPlayer != null && SetDefeatSide == MyPlayer.side;
        defeat.SetActive(lost);
        victory.SetActive(!lost);
        txtEndGameReward.Text = " +" + Num(SetReward) + " Gold";
        var g = GameCorePlay.Instance;
        txtEndGameReason.Text = g != null ? EndLine(g.EndReasonOf(SetDefeatSide), lost, g.turnCount) : "";
        buttonPlayAgain.SetActive(OnlineMatchBridge.Client == null && g is { playerMode: GameCorePlay.PlayerMode.Player_AI });
    }

    /// <summary>The done button: the open choice is settled with the targets chosen so far.</summary>
    public void ClickDoneSelect()
    {
        if (!buttonDoneSelect.Active) return;
        TargetCore.Instance?.DoneSelectTarget();
    }

    public const string LeaveMatchText = "ยอมแพ้?";

    /// <summary>
    /// The back button of the match (Escape too). Leaving a running match gives it up, so it asks first; a finished
    /// match is left at once.
    /// </summary>
    public void ClickBack()
    {
        var game = GameCorePlay.Instance;
        if (game == null) return;
        if (game.spectating)
        {
            // A watcher gives nothing up by leaving.
            NetworkCore.Instance?.StopWatching();
            World.Scenes.LoadScene(WatchScene.Name);
            return;
        }
        var running = game.myPlayer != null && ActionCore.Instance is { gameEnd: false };
        if (running && PopUpManager.Instance is { } popUps)
        {
            if (popUps.IsOpen) return;
            popUps.CreatePopUp(LeaveMatchText, PopUp.PopUpType.TwoChoice).OnClick += answer =>
            {
                if (answer == PopUp.PopUpCallBackType.Yes) Forfeit();
            };
            return;
        }
        game.ClickBack();
    }

    /// <summary>
    /// Yes to "ยอมแพ้?": my side loses the match as by any defeat (online through my own report of it). A guest has no
    /// menu to go back to, so guest play then returns to the sign-in screen.
    /// </summary>
    private static void Forfeit()
    {
        var g = GameCorePlay.Instance;
        if (g == null) return;
        g.Forfeit();
        if (OnlineMatchBridge.Client == null) g.ClickBack();
    }

    /// <summary>A new guest match against the AI (only offered on the end panel of one).</summary>
    public void ClickPlayAgain()
    {
        if (!buttonPlayAgain.Active) return;
        PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.Player_AI);
        World.Scenes.LoadScene(PlayScene.Name);
    }

    public void ShowCounterDetail(string SetNameSpell, string SetNameCounter, Sprite? SetImageSpell, Sprite? SetImageCounter)
    {
        CounterDetail.SetActive(true);
        txtSpell.Text = SetNameSpell;
        txtCounter.Text = SetNameCounter;
        imgSpell.Image = SetImageSpell;
        imgCounter.Image = SetImageCounter;
        Invoke(HideCounterDetail, 1f);
    }

    public void HideCounterDetail() => CounterDetail.SetActive(false);

    public void ViewCard(bool SetEnable, Sprite? SetImage, string SetName, string SetMana, string SetRarity, string SetType,
        string SetATK, string SetHP, string SetText, string SetTextDetail)
    {
        detailOpen = SetEnable;
        if (GameCorePlay.Instance?.myPlayer is { } me) me.isReadingCard = SetEnable;
        viewCard?.ViewCard(SetEnable, SetImage, SetName, SetMana, SetRarity, SetType, SetATK, SetHP, SetText, SetTextDetail);
    }
}
