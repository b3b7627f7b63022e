using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// What a pack costs, by the money type its button sends. The server decides and never says, so these mirror the
/// server's default pack settings (a test keeps the two equal).
/// </summary>
public static class PackPrices
{
    public readonly record struct Price(int MoneyType, string Currency, int Amount)
    {
        public string CurrencyName => Currency == "gold" ? "ทอง" : "เพชร";
        public string ButtonText => $"เปิดซอง {Amount} {CurrencyName}";
        public string ShortText => Currency == "gold" ? "ทองไม่พอ" : "เพชรไม่พอ";
    }

    public static readonly IReadOnlyList<Price> All = [new(1, "gold", 100), new(2, "diamond", 10)];

    public static Price? Of(int moneyType) => All.FirstOrDefault(p => p.MoneyType == moneyType) is { Currency: not null } p ? p : null;
}

/// <summary>
/// The pack opening screen: the open buttons, the balances, the won cards flying to their places and the detail panel.
/// The open buttons stay hidden from the moment a pack is asked for until its answer (or a time-out), so a second
/// click cannot buy a second pack the player never sees; a refusal (the server answers with the balances only) brings
/// them back with a notice.
/// </summary>
public sealed class OpenCardCore : Component, IPackOpeningScreen
{
    public const string DebugPack = "0001:0002:0003:0004:0005:0006:0007";
    public const string FailedText = "เปิดซองไม่สำเร็จ";
    public const string WaitingText = "กำลังเปิดซอง…";
    public const string ChooseText = "เลือกซองที่จะเปิด จ่ายด้วยทองหรือเพชรตามราคาบนปุ่ม";
    public const string CardsHintText = "กดค้างที่การ์ดเพื่อดูรายละเอียด";

    /// <summary>Seconds without an answer after which the open buttons come back.</summary>
    public const float AnswerTimeout = 10f;

    /// <summary>Seconds the open buttons stay hidden after a pack is dealt.</summary>
    public const float ShowButtonDelay = 0.5f;

    public static OpenCardCore? Instance => World.Current.GetInstance<OpenCardCore>();

    public bool DebugTest;
    public Template CardTemplate = null!;
    public GameObject OpenCardStart = null!;
    public List<GameObject> TargetPosList = new();
    public List<CardOpen> cardList = new();
    public List<UIButton> buttonOpenList = new();
    public CardDetailView detail = null!;
    public UIText? txtGold;
    public UIText? txtDiamond;
    public List<GameObject> wordRarityList = new();

    /// <summary>The money type each open button sends, index for index with <see cref="buttonOpenList"/>.</summary>
    public List<int> buttonMoneyTypeList = new();

    /// <summary>The line under the title: what the buttons do, and once cards are on the table, how to read them.</summary>
    public UIText? txtHint;

    /// <summary>Shown in place of the buttons while a pack is asked for.</summary>
    public UIText? txtWaiting;

    /// <summary>What the screen last told the player in a notice (refusals).</summary>
    public string lastNotice = "";

    /// <summary>A pack was asked for and neither the cards nor a refusal has come.</summary>
    public bool requestOut;
    public int requestMoneyType;
    private float requestAge;

    public bool IsViewCardOpen => detail.IsOpen;

    protected override void Awake() => ClaimInstance<OpenCardCore>();

    protected override void Start()
    {
        if (NetworkCore.Instance is { } net) ShowBalances(net.myData.gold, net.myData.diamond);
        SetWords(false);
        if (txtWaiting != null) txtWaiting.GameObject.SetActive(false);
        SetHint();
        ShowAffordable();
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        // The account may load after the screen opened (the login's answer updates no screen but the menu).
        if (NetworkCore.Instance is { } net) ShowBalances(net.myData.gold, net.myData.diamond);
        ShowAffordable();
        if (requestOut)
        {
            requestAge += dt;
            if (requestAge >= AnswerTimeout)
            {
                Debug.LogWarning("pack: no answer from the server, the open buttons are back");
                EndRequest();
                ShowButtonOpen();
            }
        }
    }

    public void OpenCard(int setMoneyType)
    {
        if (requestOut) return;
        SetWords(false);
        if (DebugTest)
        {
            OnOpenCard(DebugPack);
            return;
        }
        var net = NetworkCore.Instance;
        if (net == null || net.connectState != NetworkCore.ConnectState.Connected || net.myData.player_id == "")
        {
            // Nobody would answer: say so now rather than after the time-out.
            ShowNotice(FailedText);
            return;
        }
        requestOut = true;
        requestMoneyType = setMoneyType;
        requestAge = 0;
        SetButtons(false);
        if (txtWaiting != null) txtWaiting.GameObject.SetActive(true);
        net.SendOpenCard(setMoneyType);
    }

    public void OnOpenCard(string SetCard)
    {
        Debug.Log(SetCard);
        EndRequest();
        SetButtons(false);
        CancelInvoke();
        Invoke(ShowButtonOpen, ShowButtonDelay);
        foreach (var old in cardList) World.Destroy(old.GameObject);
        cardList.Clear();
        var pieces = SetCard.Split(':');
        for (var i = 0; i < wordRarityList.Count; i++) SetWord(i, "");
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] == "") continue;
            if (i >= TargetPosList.Count)
            {
                Debug.LogWarning($"pack: no place for card {i + 1} ({pieces[i]})");
                continue;
            }
            var go = World.Instantiate(CardTemplate, OpenCardStart.Transform.Position, OpenCardStart.Transform.Rotation);
            var card = go.GetComponent<CardOpen>()!;
            // Later cards are drawn over earlier ones while they cross.
            card.SetSortingBase(20 + i * 4);
            card.SetData(pieces[i]);
            var target = TargetPosList[i].Transform.Position;
            card.TargetPosition = new Vector3(target.X, target.Y, 0);
            cardList.Add(card);
            SetWord(i, CardDetailView.RarityLabels.GetValueOrDefault(card.Rarity, ""));
        }
        SetWords(true);
        SetHint();
    }

    public void OnMoney(int SetGold, int SetDiamond)
    {
        var net = NetworkCore.Instance;
        var gold = net?.myData.gold ?? SetGold;
        var diamond = net?.myData.diamond ?? SetDiamond;
        ShowBalances(gold, diamond);
        // The server answers a pack with the cards first and the balances after; balances alone mean it refused.
        if (!requestOut) return;
        var price = PackPrices.Of(requestMoneyType);
        EndRequest();
        ShowButtonOpen();
        var have = price?.Currency == "gold" ? gold : diamond;
        ShowNotice(price is { } p && have < p.Amount ? p.ShortText : FailedText);
    }

    public void ShowButtonOpen() => SetButtons(true);

    public void ViewCard(bool SetEnable, Sprite? SetImage, string SetName, string SetMana, string SetRarity, string SetType,
        string SetATK, string SetHP, string SetText, string SetTextDetail)
    {
        detail.ViewCard(SetEnable, SetImage, SetName, SetMana, SetRarity, SetType, SetATK, SetHP, SetText, SetTextDetail);
        SetWords(!SetEnable);
    }

    public void ShowNotice(string text)
    {
        lastNotice = text;
        Debug.Log("notice: " + text);
        PopUpManager.Instance?.CreateNotice(text);
    }

    private void EndRequest()
    {
        requestOut = false;
        requestAge = 0;
        if (txtWaiting != null) txtWaiting.GameObject.SetActive(false);
    }

    private void ShowBalances(int gold, int diamond) => BalanceLabels.Show(txtGold, txtDiamond, gold, diamond);

    private void SetHint()
    {
        if (txtHint != null) txtHint.Text = cardList.Count > 0 ? CardsHintText : ChooseText;
    }

    /// <summary>
    /// A button whose price the balances shown cannot pay is dimmed and not pressable, its price still readable; the
    /// server still decides every opening. Before the account is loaded nothing is judged.
    /// </summary>
    private void ShowAffordable()
    {
        if (DebugTest || NetworkCore.Instance is not { } net || net.myData.player_id == "") return;
        for (var i = 0; i < buttonOpenList.Count && i < buttonMoneyTypeList.Count; i++)
        {
            if (PackPrices.Of(buttonMoneyTypeList[i]) is not { } price) continue;
            var have = price.Currency == "gold" ? net.myData.gold : net.myData.diamond;
            buttonOpenList[i].Interactable = have >= price.Amount;
        }
    }

    private void SetButtons(bool shown)
    {
        foreach (var b in buttonOpenList) b.GameObject.SetActive(shown);
    }

    private void SetWords(bool shown)
    {
        foreach (var w in wordRarityList) w.SetActive(shown);
    }

    private void SetWord(int index, string text)
    {
        if (index >= wordRarityList.Count) return;
        var label = wordRarityList[index].GetComponent<TextLabel>();
        if (label == null) return;
        label.Text = text;
        label.Color = RarityColor(text);
    }

    public static Color RarityColor(string label) => label switch
    {
        "ระดับหายาก" => new Color(255, 208, 90),
        "ระดับพิเศษ" => new Color(130, 200, 255),
        _ => new Color(220, 224, 236),
    };
}

/// <summary>One won card: it flies from the start point to its place and bursts once on arrival; holding it shows its details.</summary>
public sealed class CardOpen : Component, ILongTapHandler
{
    public SpriteRenderer cardImage = null!;
    public string Type = "";
    public string Name = "";
    public string Rarity = "";
    public int Mana;
    public int ATK;
    public int HP;
    public string Text_TH = "";
    public string TextDetail_TH = "";
    public Vector3 TargetPosition;
    public float MoveSpeed = 12.5f;
    public CardDataBaseCore.CardDataBase? cardDatabase;
    public bool AlreadyImpact;
    public List<Template> ImpactTemplateList = new();

    // Labels over the picture's plates; the pictures carry no text of their own.
    public TextLabel? txtMana;
    public TextLabel? txtName;
    public TextLabel? txtATK;
    public TextLabel? txtHP;

    /// <summary>The impact effect this card set off (null before its arrival).</summary>
    public GameObject? impact;

    public void SetData(string SetCardRefID)
    {
        var record = CardDataBaseCore.Instance?.GetCardDataBase(SetCardRefID);
        if (record == null)
        {
            Debug.Log("no find card: " + SetCardRefID);
            return;
        }
        cardDatabase = record;
        Type = record.Type;
        Name = record.Name;
        Rarity = record.Rarity;
        Mana = record.Mana;
        ATK = record.ATK;
        HP = record.HP;
        Text_TH = record.Text_TH;
        TextDetail_TH = record.TextDetail_TH;
        cardImage.Sprite = Resources.LoadSprite(record.ImageFolder + "/" + record.ImageName);
        CardFaceLayout.ShowFace(record, txtMana, txtName, txtATK, txtHP);
    }

    /// <summary>Puts the picture at <paramref name="order"/> and its labels just above it.</summary>
    public void SetSortingBase(int order) => CardFaceLayout.SetSortingBase(cardImage, order, txtMana, txtName, txtATK, txtHP);

    protected override void Update()
    {
        var pos = Transform.Position;
        var target = new Vector2(TargetPosition.X, TargetPosition.Y);
        var delta = target - pos;
        var distance = delta.Length();
        var step = MoveSpeed * World.Time.DeltaTime;
        if (distance > 0) Transform.Position = distance <= step ? target : pos + delta / distance * step;
        if (AlreadyImpact || Vector2.Distance(Transform.Position, target) >= 0.02f) return;
        AlreadyImpact = true;
        if (ImpactTemplateList.Count == 0) return;
        var pick = ImpactTemplateList[World.Random.Range(0, ImpactTemplateList.Count)];
        impact = World.Instantiate(pick, Transform.Position, Transform.Rotation);
        World.Destroy(impact, VFXCore.EffectLifetime);
    }

    public void OnLongTapStart()
    {
        var c = cardDatabase;
        if (c == null) return;
        OpenCardCore.Instance?.ViewCard(true, cardImage.Sprite, c.Name, c.Mana.ToString(), c.Rarity, c.Type, c.ATK.ToString(),
            c.HP.ToString(), c.Text_TH, c.TextDetail_TH);
    }

    public void OnLongTapEnd()
    {
        var core = OpenCardCore.Instance;
        var c = cardDatabase;
        if (core == null || c == null || !core.IsViewCardOpen) return;
        core.ViewCard(false, null, c.Name, c.Mana.ToString(), c.Rarity, c.Type, c.ATK.ToString(), c.HP.ToString(), c.Text_TH,
            c.TextDetail_TH);
    }
}
