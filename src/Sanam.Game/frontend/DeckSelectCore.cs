using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The deck list: one row per deck of the account, the deck in use marked. The marker follows the deck in use the
/// server last named, so choosing a deck moves it only once the server has taken the choice.
/// </summary>
public sealed class DeckSelectCore : Component, IDeckListScreen
{
    public Transform ViewContent = null!;
    public Template DeckChildTemplate = null!;
    public bool DebugTest;

    /// <summary>Loading, empty and refusal messages in the middle of the list.</summary>
    public UIText? txtStatus;

    public const string LoadingText = "กำลังโหลด";
    public const string OfflineText = "ไม่ได้เชื่อมต่อเซิร์ฟเวอร์";
    public const string EmptyText = "ยังไม่มีเด็ค";
    public const string RefusedText = "ใช้ไม่ได้: เด็คต้องมี 40 ใบ ใบเดียวกันไม่เกิน 4 ใบ";
    public const string NoAnswerText = "เซิร์ฟเวอร์ไม่ตอบ ลองอีกครั้ง";

    /// <summary>Canvas distance between the tops of two rows.</summary>
    public const float RowStep = 156f;

    /// <summary>How long a choice of deck waits for the server before the buttons come back.</summary>
    public float UseDeckTimeout = 8f;

    public static DeckSelectCore? Instance => World.Current.GetInstance<DeckSelectCore>();

    private readonly List<DeckChild> rows = new();
    private bool requested;
    private string shownUseDeck = "";
    private string? pendingUseDeck;
    private double pendingSince;
    private NetworkCore? subscribed;

    public IReadOnlyList<DeckChild> Rows => rows;

    /// <summary>The deck a choice was sent for, until the server's answer (null: none).</summary>
    public string? PendingUseDeck => pendingUseDeck;

    protected override void Awake()
    {
        if (!ClaimInstance<DeckSelectCore>()) GameObject.Destroy(GameObject);
    }

    protected override void Start()
    {
        if (DebugTest)
        {
            AddRow("test", "test");
            AddRow("test", "test");
        }
        var net = NetworkCore.Instance;
        if (net != null)
        {
            subscribed = net;
            net.PlayerDataReceived += OnPlayerData;
        }
        SetStatus(net == null ? OfflineText : LoadingText);
        RequestWhenLoaded();
        // What the editor found wrong with the deck just left, said once on arrival.
        if (World.GetService<DeckListNotice>() is { } notice)
        {
            World.RemoveService(notice);
            Notify(notice.Text);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.PlayerDataReceived -= OnPlayerData;
    }

    protected override void Update()
    {
        RequestWhenLoaded();
        if (pendingUseDeck != null && World.Time.UnscaledTime - pendingSince > UseDeckTimeout)
        {
            EndUseDeck();
            Notify(NoAnswerText);
        }
        // The deck in use can change without this screen asking (another device's choice answered here).
        var use = NetworkCore.Instance?.myData.usedeck_id ?? "";
        if (use != shownUseDeck) ShowUseDeck(use);
    }

    // The server drops requests of a socket that has not logged in yet, so the request waits for the player.
    private void RequestWhenLoaded()
    {
        if (requested) return;
        var net = NetworkCore.Instance;
        if (net == null || net.myData.player_id == "") return;
        requested = true;
        net.SendGetAllDeck();
    }

    public void OnGetAllDeck(IReadOnlyList<(string DeckID, string Name)> SetDeck)
    {
        // Rows are keyed by deck: a reply that comes twice names the same decks and adds no row.
        foreach (var (id, name) in SetDeck)
        {
            var row = rows.FirstOrDefault(r => r.ID == id && id != "");
            if (row != null) row.SetData(id, name);
            else AddRow(id, name);
        }
        SetStatus(rows.Count == 0 ? EmptyText : "");
    }

    private void AddRow(string id, string name)
    {
        var go = World.Instantiate(DeckChildTemplate, ViewContent);
        var row = go.GetComponent<DeckChild>()!;
        if (go.GetComponent<UIRect>() is { } rect) rect.Position = new Vector2(0, rows.Count * RowStep);
        rows.Add(row);
        row.SetData(id, name);
    }

    /// <summary>A row's "ใช้เด็คนี้": the server is asked, and the rows wait for its answer.</summary>
    public void ClickUseDeck(DeckChild row)
    {
        var net = NetworkCore.Instance;
        if (net == null || pendingUseDeck != null) return;
        pendingUseDeck = row.ID;
        pendingSince = World.Time.UnscaledTime;
        foreach (var r in rows) r.SetWaiting(r == row);
        net.SendUseDeck(row.ID);
    }

    private void OnPlayerData()
    {
        ShowUseDeck(NetworkCore.Instance?.myData.usedeck_id ?? "");
        if (pendingUseDeck == null) return;
        var taken = pendingUseDeck == shownUseDeck;
        EndUseDeck();
        if (!taken) Notify(RefusedText);
    }

    private void EndUseDeck()
    {
        pendingUseDeck = null;
        foreach (var r in rows) r.SetWaiting(false);
    }

    private void ShowUseDeck(string useDeck)
    {
        shownUseDeck = useDeck;
        foreach (var r in rows) r.ShowInUse(r.ID == useDeck && useDeck != "");
    }

    private static void Notify(string text)
    {
        if (PopUpManager.Instance is { } popUps) popUps.CreateNotice(text);
        else Debug.LogWarning(text);
    }

    private void SetStatus(string text)
    {
        if (txtStatus != null) txtStatus.Text = text;
    }
}

/// <summary>One row of the deck list: the deck's name, the in-use marker or the button that chooses it, and edit.</summary>
public sealed class DeckChild : Component
{
    public string ID = "";
    public UIText txtName = null!;
    public GameObject UseDeck = null!;
    public UIButton buttonUseDeck = null!;
    public UIText? txtUseDeck;

    public const string UseDeckText = "ใช้เด็คนี้";
    public const string WaitingText = "กำลังเปลี่ยน";

    public void SetData(string SetID, string SetName)
    {
        ID = SetID;
        txtName.Text = SetName;
        if (NetworkCore.Instance is { } net && net.myData.usedeck_id == SetID) ShowInUse(true);
    }

    public void ShowInUse(bool inUse)
    {
        UseDeck.SetActive(inUse);
        buttonUseDeck.GameObject.SetActive(!inUse);
    }

    /// <summary>While a choice waits for the server, no other can be sent; the chosen row says it is changing.</summary>
    public void SetWaiting(bool chosen)
    {
        var waiting = DeckSelectCore.Instance?.PendingUseDeck != null;
        buttonUseDeck.Interactable = !waiting;
        if (txtUseDeck != null) txtUseDeck.Text = chosen && waiting ? WaitingText : UseDeckText;
    }

    public void ClickUseDeck() => DeckSelectCore.Instance?.ClickUseDeck(this);

    public void ClickEditCard()
    {
        if (NetworkCore.Instance is { } net) net.myData.editdeck_id = ID;
        World.SetService(new EditedDeck { ID = ID, Name = txtName.Text });
        World.Scenes.LoadScene(SceneNames.Deck);
    }
}

/// <summary>The deck the list opened the editor for, so the editor can name it (the protocol sends names only in the list).</summary>
public sealed class EditedDeck
{
    public string ID = "";
    public string Name = "";
}

/// <summary>A line the deck list shows once when it opens, left by the editor about the deck the player just left.</summary>
public sealed class DeckListNotice
{
    public string Text = "";
}
