using System.Text.Json;
using System.Text.Json.Nodes;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The one connection to the game server and the logged-in player's account data. It survives scene changes; a second
/// copy (a scene that holds one loaded again) removes itself. Every handler runs on the main loop.
/// </summary>
public partial class NetworkCore : Component, IMatchOnlineClient
{
    public enum ConnectState { None = 0, OnConnect = 1, Connected = 2, OnDisconnect = 3, OnConnectLost = 4 }

    /// <summary>The logged-in player's data: what the server last sent, never computed here.</summary>
    public sealed class PlayerData
    {
        public string player_id = "";
        public string name = "";
        public string usedeck_id = "";
        public string editdeck_id = "";
        public int level = 1;
        public int gold;
        public int diamond;
        public string playerRefID = "";
        public string deck = "";
        public string deckwithnumber = "";
        public bool isAI;
    }

    public const string LostConnectionText = "การเชื่อมต่อกับเซิฟเวอร์หาย";
    public const string VersionMismatchText = "เวอร์ชั่นไม่ตรง โปรดอัพเดท";

    /// <summary>Stored setting with the server's address.</summary>
    public const string ServerAddressKey = "ServerAddress";
    public const string DefaultServerAddress = "http://127.0.0.1:3000";

    public static NetworkCore? Instance => World.Current.GetInstance<NetworkCore>();

    /// <summary>
    /// Builds the connection object of a scene (the first one of a run survives; later copies remove themselves), with a
    /// socket to the stored server address, or one from <see cref="NetworkSettings.CreateSocket"/>.
    /// </summary>
    public static NetworkCore Spawn(World world)
    {
        using var scope = world.Enter();
        using var build = world.BeginBuild();
        var core = new GameObject("NetworkCore").AddComponent<NetworkCore>();
        var address = PlayerPrefs.GetString(ServerAddressKey, DefaultServerAddress);
        var create = world.GetService<NetworkSettings>()?.CreateSocket;
        if (create != null)
        {
            core.socket = create(world, address);
        }
        else if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            core.socket = new SocketIoClient(world, new SocketIoClientOptions { Address = uri });
        }
        else
        {
            world.Log.Error("server address is no http or https address: " + address);
        }
        return core;
    }

    public string version = "0.02";
    public ISocketClient? socket;
    public bool DebugTestOnlineDeck;
    public PlayerData myData = new();
    public bool OnlinePlay = true;
    public int playMode;
    public bool UserSendDisconnect;
    public ConnectState connectState = ConnectState.None;

    /// <summary>Relayed actions the current match's queue has taken (processed or dropped), and the board hash after each.</summary>
    public readonly List<ulong> stateHashes = new();

    /// <summary>The action index of the server's first "desync" report for the current match (0: none).</summary>
    public int desyncIndex;

    /// <summary>The server's ID of the current match, when its start named one (0: none).</summary>
    public int matchId;

    private bool handlersRegistered;
    private ActionCore? hashedQueue;

    bool IMatchOnlineClient.OnlinePlay => OnlinePlay;
    int IMatchOnlineClient.playMode => playMode;
    bool IMatchOnlineClient.isAI => myData.isAI;
    string IMatchOnlineClient.deck => myData.deck;

    protected override void Awake()
    {
        if (!ClaimInstance<NetworkCore>()) return;
        GameObject.DontDestroyOnLoad = true;
        World.SetService<IMatchOnlineClient>(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        RegisterHandlers();
    }

    protected override void OnDestroy()
    {
        World.RemoveService<IMatchOnlineClient>(this);
        DetachQueue();
        // Each copy owns the socket its scene gave it; the copy that removed itself never connected.
        socket?.Dispose();
    }

    protected override void Update()
    {
        switch (connectState)
        {
            case ConnectState.OnConnectLost:
                connectState = ConnectState.None;
                ShowPopUp(LostConnectionText, backToLogin: true);
                break;
            case ConnectState.OnDisconnect:
                connectState = ConnectState.None;
                break;
            case ConnectState.OnConnect:
                connectState = ConnectState.Connected;
                OnConnect();
                break;
        }
    }

    /// <summary>Starts connecting unless connected; the main menu calls it each time it starts.</summary>
    public void Connect()
    {
        if (socket == null)
        {
            Debug.LogWarning("no socket: the server connection was made without one");
            return;
        }
        RegisterHandlers();
        if (!socket.IsConnected) socket.Connect();
    }

    /// <summary>Closes the connection on purpose: the close that follows is not reported as a loss.</summary>
    public void Disconnect()
    {
        if (socket == null) return;
        UserSendDisconnect = true;
        socket.Close();
    }

    private void RegisterHandlers()
    {
        if (handlersRegistered || socket == null) return;
        handlersRegistered = true;
        socket.On(SocketNotifications.Open, OnOpen);
        socket.On(SocketNotifications.Error, OnError);
        socket.On(SocketNotifications.Close, OnClose);
        socket.On("version", OnGetVersion);
        socket.On("getplayerdata", OnGetPlayerData);
        socket.On("getdeckcard", OnGetDeckCard);
        socket.On("getalldeck", OnGetAllDeck);
        socket.On("getallcard", OnGetAllCard);
        socket.On("money", OnMoney);
        socket.On("opencard", OnOpenCard);
        socket.On("buydiamond", OnBuyDiamond);
        socket.On("match", OnMatch);
        socket.On("cancelmatching", OnCancelMatching);
        socket.On("gamestart", OnGameStart);
        socket.On("gameaction", OnGameAction);
        socket.On("playerdoneeffect", OnPlayerDoneProcessEffect);
        socket.On("requestnumbereffect", OnSendRequestNumberOfEffect);
        socket.On("gameend", OnGameEnd);
        socket.On("desync", OnDesync);
        RegisterResumeHandlers(socket);
        RegisterWatchHandlers(socket);
    }

    // The notifications only move the state; what reacts to it runs in the next frame's update, so of several
    // notifications between two frames only the last state counts.
    public void OnOpen(JsonObject e)
    {
        Debug.Log("socket open " + e.ToJsonString());
        if (connectState == ConnectState.None) connectState = ConnectState.OnConnect;
    }

    public void OnError(JsonObject e)
    {
        Debug.Log("socket error " + e.ToJsonString());
        Dropped();
    }

    public void OnClose(JsonObject e)
    {
        Debug.Log("socket close " + e.ToJsonString());
        Dropped();
    }

    private void Dropped()
    {
        // A lost connection in the middle of a match is not the end of it: the server keeps the match for a while. Nor
        // is one while waiting for an opponent or for the paired match to start: the wait goes on from a new connection
        // (the server process that held the queue place or the pair may be the one that went; a pair not started is
        // given up by the server when a side goes, so the wait starts again in the queue).
        if (!UserSendDisconnect && (reconnecting || MatchRunning || waitingForMatch || waitingForStart))
        {
            connectState = ConnectState.None;
            BeginReconnect();
            return;
        }
        connectState = UserSendDisconnect ? ConnectState.OnDisconnect : ConnectState.OnConnectLost;
        UserSendDisconnect = false;
    }

    /// <summary>
    /// Runs each time the connection reaches Connected. The saved login is sent every time, not only while no player
    /// is loaded: a new connection is a new socket on the server, bound to nobody until it logs in again.
    /// </summary>
    public void OnConnect()
    {
        SendGetVersion();
        var id = SavedLogin.Id;
        if (id != "") SendGetPlayerData(id, SavedLogin.Type);
    }

    private void ShowPopUp(string text, bool backToLogin)
    {
        var popUp = World.GetService<IConnectionPopUp>();
        if (popUp == null)
        {
            Debug.LogWarning("pop-up: " + text);
            return;
        }
        if (backToLogin) popUp.ShowBackToLogin(text);
        else popUp.ShowZeroChoice(text);
    }

    private T? Screen<T>() where T : class
    {
        foreach (var s in World.FindAll<T>()) return s;
        return null;
    }

    private void Emit(string name, JsonObject? payload = null)
    {
        if (socket == null) return;
        if (payload == null) socket.Emit(name);
        else socket.Emit(name, payload);
    }

    // ---- account data ----

    public void SendGetVersion() => Emit("version");

    public void OnGetVersion(JsonObject e)
    {
        if (WireText.Stripped(e, "version") != version) ShowPopUp(VersionMismatchText, backToLogin: false);
    }

    public void SendGetPlayerData(string SetRefID, int SetType = 1)
    {
        myData.playerRefID = SetRefID;
        var payload = new JsonObject { ["playerref_id"] = SetRefID, ["playerref_id_type"] = SetType };
        // The token proves the saved login only; a login typed into a debug field goes without one.
        var token = SavedLogin.Token;
        if (token != "" && SetRefID == SavedLogin.Id) payload["playerref_token"] = token;
        Emit("getplayerdata", payload);
    }

    public void OnGetPlayerData(JsonObject e)
    {
        myData.player_id = WireText.ValueText(e, "player_id");
        myData.name = WireText.ValueText(e, "name");
        var deckId = WireText.ValueText(e, "usedeck_id");
        if (deckId != myData.usedeck_id)
        {
            myData.usedeck_id = deckId;
            Invoke(SendUseDeckCard, 0.5f);
        }
        ReadBalances(e);
        Screen<IMenuScreen>()?.OnMoney(myData.gold, myData.diamond);
        PlayerDataReceived?.Invoke();
        if (!reconnecting) return;
        if ((waitingForMatch || waitingForStart) && !MatchRunning)
        {
            StopReconnecting();
            waitingForStart = false;
            waitingForMatch = true;
            Emit("matching", new JsonObject { ["deck"] = myData.deck });
            return;
        }
        SendResume(relayedReceived);
    }

    /// <summary>
    /// Raised after every "getplayerdata" answer has been stored: the deck list learns from it whether its choice of
    /// deck was taken ("usedeck" is answered with the player data, changed or not).
    /// </summary>
    public event Action? PlayerDataReceived;

    private void ReadBalances(JsonObject e)
    {
        if (WireText.Int(e, "gold") is { } gold) myData.gold = gold;
        else Debug.LogWarning("balance without a whole-number \"gold\": " + e.ToJsonString());
        if (WireText.Int(e, "diamond") is { } diamond) myData.diamond = diamond;
        else Debug.LogWarning("balance without a whole-number \"diamond\": " + e.ToJsonString());
    }

    public void SendUseDeckCard() => SendGetDeckCard(1);

    /// <summary>
    /// Asks for the deck in use again when a player is loaded. The menu calls it when it starts: the deck may have been
    /// edited since it was fetched, and the editor's reply has replaced <c>deckwithnumber</c> meanwhile.
    /// </summary>
    public void RefreshUseDeck()
    {
        if (myData.player_id != "") SendUseDeckCard();
    }

    public void SendGetDeckCard(int SetMode)
    {
        var payload = SetMode switch
        {
            1 => new JsonObject { ["deck_id"] = myData.usedeck_id, ["mode"] = 1 },
            2 => new JsonObject { ["deck_id"] = myData.editdeck_id, ["mode"] = 2 },
            _ => new JsonObject(),
        };
        Emit("getdeckcard", payload);
    }

    public void OnGetDeckCard(JsonObject e)
    {
        myData.deckwithnumber = WireText.Stripped(e, "deckcard");
        switch (WireText.ValueText(e, "mode"))
        {
            case "1":
                myData.deck = WireText.ExpandDeck(myData.deckwithnumber, World.Random);
                break;
            case "2":
                Screen<IDeckEditorScreen>()?.OnGetEditDeckCard(myData.deckwithnumber);
                break;
        }
    }

    /// <summary>Chooses the deck in use; the server answers with the player data, whose new deck ID fetches the deck.</summary>
    public void SendUseDeck(string SetDeckID) => Emit("usedeck", new JsonObject { ["deck_id"] = SetDeckID });

    public void SendGetAllDeck() => Emit("getalldeck");

    public void OnGetAllDeck(JsonObject e) =>
        Screen<IDeckListScreen>()?.OnGetAllDeck(WireText.ParseDeckNameList(WireText.Stripped(e, "alldeck")));

    public void SendGetAllCard() => Emit("getallcard");

    public void OnGetAllCard(JsonObject e) =>
        Screen<IDeckEditorScreen>()?.OnGetAllCard(WireText.ParseCardCountList(WireText.Stripped(e, "allcard")));

    public void AddCardToDeck(string SetCardRefID) =>
        Emit("addcardtodeck", new JsonObject { ["deck_id"] = myData.editdeck_id, ["cardref_id"] = SetCardRefID });

    public void RemoveCardFromDeck(string SetCardRefID) =>
        Emit("removecardfromdeck", new JsonObject { ["deck_id"] = myData.editdeck_id, ["cardref_id"] = SetCardRefID });

    /// <summary>Replaces the edited deck's cards with a card count list ("0001:4;0002:3") in one edit.</summary>
    public void SetDeckCards(string cardCountList) =>
        Emit("setdeckcard", new JsonObject { ["deck_id"] = myData.editdeck_id, ["deckcard"] = cardCountList });

    public void OnMoney(JsonObject e)
    {
        ReadBalances(e);
        if (Screen<IMenuScreen>() is { } menu) menu.OnMoney(myData.gold, myData.diamond);
        else if (Screen<IPackOpeningScreen>() is { } pack) pack.OnMoney(myData.gold, myData.diamond);
        else Screen<IShopScreen>()?.OnMoney(myData.gold, myData.diamond);
    }

    public void SendOpenCard(int setMoneyType) => Emit("opencard", new JsonObject { ["moneytype"] = setMoneyType });

    public void OnOpenCard(JsonObject e) =>
        Screen<IPackOpeningScreen>()?.OnOpenCard(WireText.Stripped(e, "newcardlist"));

    public void BuyDiamond(string SetProductID, string SetTransactionID) =>
        Emit("buydiamond", new JsonObject { ["product_id"] = SetProductID, ["transaction_id"] = SetTransactionID });

    public void OnBuyDiamond(JsonObject e)
    {
        var product = WireText.Stripped(e, "product_id");
        // The rewarded video's answer never reaches the store: its transaction ID is no store receipt.
        if (product == "RewardVideo")
        {
            Screen<IMenuScreen>()?.OnRewardVideo();
            return;
        }
        Screen<IStorePurchases>()?.CompletePurchase(product, WireText.Stripped(e, "transaction_id"));
    }

    // ---- matches ----

    public void Matching()
    {
        // The account still plays a match of its own: the way back into it is the one offered.
        if (resumeMatchId != 0) return;
        StopWatching();
        OnlinePlay = true;
        if (DebugTestOnlineDeck) myData.deck = RandomDeck();
        waitingForMatch = true;
        Emit("matching", new JsonObject { ["deck"] = myData.deck });
    }

    public void CancelMatching()
    {
        OnlinePlay = false;
        waitingForMatch = false;
        Emit("cancelmatching");
    }

    public void PlayAI()
    {
        OnlinePlay = false;
        if (DebugTestOnlineDeck) myData.deck = RandomDeck();
        if (Screen<IMenuScreen>() is { } menu) menu.OnPlayAI();
        else LoadMatch(GameCorePlay.PlayerMode.Player_AI);
    }

    private static string RandomDeck() => CardDataBaseCore.Instance?.GetRandomDeck() ?? "";

    private void LoadMatch(GameCorePlay.PlayerMode mode)
    {
        playMode = (int)mode;
        World.Scenes.LoadScene(PlayScene.Name);
    }

    /// <summary>"match" loads the match scene whatever scene is current, through the menu where it is present.</summary>
    public void OnMatch(JsonObject e)
    {
        waitingForStart = waitingForMatch;
        waitingForMatch = false;
        if (Screen<IMenuScreen>() is { } menu) menu.OnMatch();
        else LoadMatch(GameCorePlay.PlayerMode.Player_Player);
    }

    public void OnCancelMatching(JsonObject e)
    {
        waitingForMatch = false;
        waitingForStart = false;
        if (GameCorePlay.Instance != null) OnlineMatchBridge.OnCancelMatching();
        else Screen<IMenuScreen>()?.OnCancelMatching();
    }

    public void PlayerReady()
    {
        if (watchMatchId != 0) Emit("spectate", new JsonObject { ["match_id"] = watchMatchId });
        else if (resumeMatchId != 0) SendResume(0);
        else Emit("playerready");
    }

    public void OnGameStart(JsonObject e)
    {
        if (WireText.Int(e, "side") is not { } side)
        {
            Debug.LogWarning("gamestart without a side: " + e.ToJsonString());
            return;
        }
        stateHashes.Clear();
        desyncIndex = 0;
        waitingForStart = false;
        matchId = WireText.Int(e, "match_id") ?? 0;
        ResetMatchTrail();
        AttachQueue();
        OnlineMatchBridge.OnGameStart(side, WireText.Stripped(e, "deck1"), WireText.Stripped(e, "deck2"));
    }

    // Both devices report the board after every relayed action they took, so the server can tell the first action
    // after which their boards differ.
    private void AttachQueue()
    {
        DetachQueue();
        var queue = ActionCore.Instance;
        if (queue == null || !queue.OnlinePlay) return;
        hashedQueue = queue;
        queue.ActionProcessed += OnRelayedActionTaken;
    }

    private void DetachQueue()
    {
        if (hashedQueue != null) hashedQueue.ActionProcessed -= OnRelayedActionTaken;
        hashedQueue = null;
    }

    private void OnRelayedActionTaken(ActionCore.QueuedAction text, ActionCore.Action? action)
    {
        var game = GameCorePlay.Instance;
        if (game == null) return;
        // Mana is in: a cast only sets its cost aside until its "Mana" action comes back, so both devices hold the
        // same totals after every relayed action.
        var hash = MatchStateHash.Compute(game);
        stateHashes.Add(hash);
        // A rebuilt match reports only the boards the server has not had from this side yet.
        if (stateHashes.Count <= resumeHashFloor || reconnecting || watching) return;
        Emit("statehash", new JsonObject { ["index"] = stateHashes.Count, ["hash"] = hash.ToString("x16") });
    }

    public void OnDesync(JsonObject e)
    {
        var index = WireText.Int(e, "index") ?? 0;
        if (desyncIndex == 0) desyncIndex = index;
        Debug.LogWarning("desync at action " + index);
    }

    public void SendGameAction(string SetAction)
    {
        JsonObject? payload = null;
        try
        {
            payload = JsonNode.Parse(SetAction) as JsonObject;
        }
        catch (JsonException)
        {
            // Reported below.
        }
        if (payload == null)
        {
            Debug.LogWarning("action is no JSON object, not sent: " + SetAction);
            return;
        }
        if (matchId != 0) sentActions.Add(SetAction);
        // Until the resume is answered an action could reach the server after the count the answer carries, and be
        // sent twice; it waits with the others that are sent again after the answer.
        if (reconnecting) return;
        Emit("gameaction", payload);
    }

    public void OnGameAction(JsonObject e)
    {
        relayedReceived++;
        OnlineMatchBridge.OnGameAction(WireText.ValueText(e, "data"));
    }

    public void SendPlayerDoneProcessEffect(int SetSide, int SetNowNumberOfEffect) =>
        Emit("playerdoneeffect", new JsonObject { ["side"] = SetSide, ["number"] = SetNowNumberOfEffect });

    public void OnPlayerDoneProcessEffect(JsonObject e)
    {
        if (WireText.Int(e, "side") is { } side && WireText.Int(e, "number") is { } number)
            OnlineMatchBridge.OnPlayerDoneProcessEffect(side, number);
    }

    public void SendRequestNumberOfEffect(int SetSide) => Emit("requestnumbereffect", new JsonObject { ["side"] = SetSide });

    public void OnSendRequestNumberOfEffect(JsonObject e) => OnlineMatchBridge.OnRequestNumberOfEffect();

    public void SendGameEnd(int SetSide, int SetType)
    {
        // Kept until the server's end arrives: a defeat reported while away is reported again after the resume.
        unsentGameEnd = new JsonObject { ["side"] = SetSide, ["type"] = SetType };
        if (!reconnecting) Emit("gameend", (JsonObject)unsentGameEnd.DeepClone());
    }

    public void SendGameEnd_AI(int SetMySide, int SetSide, int SetType) =>
        Emit("gameend_ai", new JsonObject { ["playerside"] = SetMySide, ["side"] = SetSide, ["type"] = SetType });

    public void OnGameEnd(JsonObject e)
    {
        MatchOver();
        if (GameCorePlay.Instance == null) return;
        if (WireText.Int(e, "side") is { } side) OnlineMatchBridge.OnGameEnd(side);
    }
}

/// <summary>How the connection objects of a world make their sockets (tests and the simulator put their own here).</summary>
public sealed class NetworkSettings
{
    /// <summary>Makes the socket for a server address; null uses the Socket.IO client.</summary>
    public Func<World, string, ISocketClient>? CreateSocket { get; init; }
}
