using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The deck editor: the edited deck and the inventory (owned copies not in that deck) as two paged panels. A copy
/// dragged onto the other panel moves at once in the editor's lists and is sent to the server, which answers no edit;
/// leaving the editor reads the deck back first, so the player leaves only once the server holds what the editor
/// shows.
/// </summary>
public sealed partial class DeckCore : Component, IDeckEditorScreen, IModalPanel
{
    public PanelDeck panelDeck = null!;
    public PanelDeck panelInventory = null!;
    public CardDetailView detail = null!;

    public bool isGetInventoryCard;
    public bool isGetEditDeckCard;
    public string onGetInventoryCard = "";
    public string onGetEditDeckCard = "";

    /// <summary>The hint under the title; it also carries what went wrong while saving.</summary>
    public UIText? txtStatus;

    /// <summary>Says so when the inventory holds nothing (every owned copy is in the deck).</summary>
    public GameObject? txtInventoryEmpty;

    /// <summary>Tells the player how to fill an empty deck.</summary>
    public GameObject? txtDeckEmpty;

    /// <summary>Shown while the editor waits for the server to confirm the edits before it leaves.</summary>
    public GameObject? panelSaving;

    public const string HintText = "ลากการ์ดไปวางอีกฝั่งเพื่อย้าย กดค้างเพื่อดูรายละเอียด";
    public const string LoadingText = "กำลังโหลดการ์ด";
    public const string OfflineText = "ไม่ได้เชื่อมต่อเซิร์ฟเวอร์ จัดเด็คไม่ได้";
    public const string MismatchText = "บันทึกการแก้ไขไม่ครบ เด็คแสดงตามที่บันทึกไว้แล้ว";
    public const string NotConnectedText = "ขาดการเชื่อมต่อ การแก้ไขที่ยังไม่ได้บันทึกจะหายไป ออกจากหน้านี้หรือไม่";
    public const string NoAnswerText = "ยังบันทึกไม่สำเร็จ กดกลับอีกครั้งเพื่อลองใหม่";

    /// <summary>
    /// Why the deck cannot be played (the menu's own checks before a match), or null when it can. The editor still lets
    /// the player leave with it; the deck list says so on arrival.
    /// </summary>
    public static string? UnplayableReason(IEnumerable<PanelDeck.CardDeckDetail> deck)
    {
        var copies = new Dictionary<string, int>();
        foreach (var e in deck.Where(e => e.Number > 0)) copies[e.RefID] = copies.GetValueOrDefault(e.RefID) + e.Number;
        var total = copies.Values.Sum();
        if (total != MenuCore.DeckSize) return $"เด็คนี้มี {total} ใบ ต้องมี {MenuCore.DeckSize} ใบจึงจะใช้เล่นได้";
        return copies.Values.Any(n => n > MenuCore.CopyLimit) ? MenuCore.CopyLimitText : null;
    }

    /// <summary>How long leaving waits for the server's copy of the deck before it lets the player try again.</summary>
    public float SaveTimeout = 8f;

    public static DeckCore? Instance => World.Current.GetInstance<DeckCore>();

    public bool IsViewCardOpen => detail.IsOpen;

    /// <summary>Both replies arrived and the panels hold them.</summary>
    public bool Built { get; private set; }

    /// <summary>Moves sent since the server's copy of the deck was last read.</summary>
    public int UnconfirmedEdits { get; private set; }

    public bool IsSaving => savingSince >= 0;

    bool IModalPanel.IsOpen => IsSaving;

    private List<PanelDeck.CardDeckDetail> collection = new();
    private bool requested;
    private double savingSince = -1;

    protected override void Awake()
    {
        if (!ClaimInstance<DeckCore>()) GameObject.Destroy(GameObject);
    }

    protected override void Start()
    {
        panelSaving?.SetActive(false);
        SetStatus(NetworkCore.Instance == null ? OfflineText : LoadingText, NetworkCore.Instance == null);
        RequestWhenLoaded();
        UpdatePanel();
    }

    protected override void Update()
    {
        RequestWhenLoaded();
        if (IsSaving && World.Time.UnscaledTime - savingSince > SaveTimeout)
        {
            StopSaving();
            Notify(NoAnswerText);
        }
    }

    // The server drops requests of a socket that has not logged in yet, so they wait for the player to be loaded.
    private void RequestWhenLoaded()
    {
        if (requested) return;
        var net = NetworkCore.Instance;
        if (net == null || net.myData.player_id == "") return;
        requested = true;
        net.SendGetAllCard();
        net.SendGetDeckCard(2);
    }

    public void OnGetAllCard(IReadOnlyList<(string RefID, int Count)> SetCardList)
    {
        // A reply that comes again after the panels were built would add every card a second time.
        if (Built) return;
        onGetInventoryCard = string.Join(";", SetCardList.Select(c => c.RefID + ":" + c.Count));
        isGetInventoryCard = true;
        if (isGetEditDeckCard) BuildPanels();
    }

    public void OnGetEditDeckCard(string SetCardList)
    {
        if (Built)
        {
            if (IsSaving) OnSavedDeck(SetCardList);
            return;
        }
        onGetEditDeckCard = SetCardList;
        isGetEditDeckCard = true;
        if (isGetInventoryCard) BuildPanels();
    }

    private void BuildPanels()
    {
        Built = true;
        collection = SplitToCardDetailList(onGetInventoryCard);
        AddCardToPanel(SplitToCardDetailList(onGetEditDeckCard), collection);
        SetStatus(HintText, warning: false);
    }

    /// <summary>The entries of a card count list, sorted by RefID as text.</summary>
    public static List<PanelDeck.CardDeckDetail> SplitToCardDetailList(string SetCardList) =>
        WireText.ParseCardCountList(SetCardList)
            .Select(e => new PanelDeck.CardDeckDetail { RefID = e.RefID, Number = e.Count })
            .OrderBy(e => e.RefID, StringComparer.Ordinal)
            .ToList();

    /// <summary>Fills the deck panel with the deck and the inventory panel with the collection's copies not in it.</summary>
    public void AddCardToPanel(List<PanelDeck.CardDeckDetail> setDeckList, List<PanelDeck.CardDeckDetail> setInventoryList)
    {
        var left = setInventoryList.Select(e => new PanelDeck.CardDeckDetail { RefID = e.RefID, Number = e.Number }).ToList();
        foreach (var d in setDeckList)
            foreach (var c in left)
                if (c.RefID == d.RefID) c.Number -= d.Number;
        panelDeck.cardInPanelList.AddRange(setDeckList);
        panelInventory.cardInPanelList.AddRange(left.Where(c => c.Number > 0));
        UpdatePanel();
    }

    public void UpdatePanel()
    {
        panelDeck.UpdatePanelDeck();
        panelInventory.UpdatePanelDeck();
        txtInventoryEmpty?.SetActive(Built && panelInventory.cardInPanelList.Count == 0);
        txtDeckEmpty?.SetActive(Built && panelDeck.cardInPanelList.Count == 0);
    }

    /// <summary>Moves one copy of <paramref name="refId"/> out of the deck (<paramref name="fromDeck"/>) or into it.</summary>
    public void MoveCard(string refId, bool fromDeck)
    {
        var destination = fromDeck ? panelInventory.cardInPanelList : panelDeck.cardInPanelList;
        var source = fromDeck ? panelDeck.cardInPanelList : panelInventory.cardInPanelList;
        var into = destination.FirstOrDefault(e => e.RefID == refId);
        if (into != null)
        {
            into.Number++;
        }
        else
        {
            destination.Add(new PanelDeck.CardDeckDetail { RefID = refId, Number = 1 });
            var sorted = destination.OrderBy(e => e.RefID, StringComparer.Ordinal).ToList();
            destination.Clear();
            destination.AddRange(sorted);
        }
        var from = source.FirstOrDefault(e => e.RefID == refId);
        if (from != null && --from.Number <= 0) source.Remove(from);
        if (NetworkCore.Instance is { } net)
        {
            if (fromDeck) net.RemoveCardFromDeck(refId);
            else net.AddCardToDeck(refId);
            UnconfirmedEdits++;
        }
        UpdatePanel();
    }

    /// <summary>
    /// The back button. With edits the server has not confirmed, the deck is read back first (the socket keeps the
    /// order of events, so the answer comes after every edit was applied) and the editor leaves when the server's copy
    /// equals its own.
    /// </summary>
    public void ClickBack()
    {
        if (IsSaving) return;
        var net = NetworkCore.Instance;
        if (net == null || UnconfirmedEdits == 0 || !Built)
        {
            Leave();
            return;
        }
        // Without a connection the edits cannot reach the server: the player chooses between leaving them and staying.
        if (net.socket?.IsConnected != true)
        {
            if (PopUpManager.Instance is not { } popUps)
            {
                Leave();
                return;
            }
            // Opened after this frame's updates: the pop-up manager gives Escape to the newest pop-up, and the Escape
            // that pressed back would answer this one at once.
            Invoke(() => popUps.CreatePopUp(NotConnectedText, PopUp.PopUpType.TwoChoice).OnClick += answer =>
            {
                if (answer == PopUp.PopUpCallBackType.Yes) Leave();
            }, 0f);
            return;
        }
        savingSince = World.Time.UnscaledTime;
        panelSaving?.SetActive(true);
        net.SendGetDeckCard(2);
    }

    private void OnSavedDeck(string saved)
    {
        StopSaving();
        var server = SplitToCardDetailList(saved);
        if (SameCards(server, panelDeck.cardInPanelList))
        {
            UnconfirmedEdits = 0;
            Leave();
            return;
        }
        // Some edit was refused or lost: show what the server keeps, so the player sees the deck that will be played.
        UnconfirmedEdits = 0;
        panelDeck.cardInPanelList.Clear();
        panelInventory.cardInPanelList.Clear();
        AddCardToPanel(server, collection);
        if (PopUpManager.Instance is { } popUps) popUps.CreatePopUp(MismatchText);
        else Debug.LogWarning(MismatchText);
    }

    private void StopSaving()
    {
        savingSince = -1;
        panelSaving?.SetActive(false);
    }

    private static bool SameCards(List<PanelDeck.CardDeckDetail> a, List<PanelDeck.CardDeckDetail> b)
    {
        static Dictionary<string, int> Count(List<PanelDeck.CardDeckDetail> list)
        {
            var d = new Dictionary<string, int>();
            foreach (var e in list) d[e.RefID] = d.GetValueOrDefault(e.RefID) + e.Number;
            foreach (var k in d.Where(kv => kv.Value <= 0).Select(kv => kv.Key).ToList()) d.Remove(k);
            return d;
        }
        var ca = Count(a);
        var cb = Count(b);
        return ca.Count == cb.Count && ca.All(kv => cb.TryGetValue(kv.Key, out var n) && n == kv.Value);
    }

    // The editor's reply has replaced the connection's copy of the deck counts, and an edit may have changed the deck
    // in use: the deck in use is fetched again, so the menu's checks and the next match read the stored deck.
    private void Leave()
    {
        NetworkCore.Instance?.RefreshUseDeck();
        // Only a deck the server is known to hold is judged: unsaved edits left behind would judge the wrong one.
        if (Built && UnconfirmedEdits == 0 && UnplayableReason(panelDeck.cardInPanelList) is { } reason)
            World.SetService(new DeckListNotice { Text = reason });
        World.Scenes.LoadScene(SceneNames.DeckSelect);
    }

    private static void Notify(string text)
    {
        if (PopUpManager.Instance is { } popUps) popUps.CreateNotice(text);
        else Debug.LogWarning(text);
    }

    private void SetStatus(string text, bool warning)
    {
        if (txtStatus == null) return;
        txtStatus.Text = text;
        txtStatus.Color = warning ? new Color(255, 170, 120) : ScreenKit.SubtitleColor;
    }

    public void ViewCard(bool SetEnable, Sprite? SetImage, string SetName, string SetMana, string SetRarity, string SetType,
        string SetATK, string SetHP, string SetText, string SetTextDetail) =>
        detail.ViewCard(SetEnable, SetImage, SetName, SetMana, SetRarity, SetType, SetATK, SetHP, SetText, SetTextDetail);
}
