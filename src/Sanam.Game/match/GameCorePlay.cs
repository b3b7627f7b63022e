using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// Owns one match in the match scene: set-up by mode, the registry of cards and effects, the current turn and phase,
/// the begin-of-turn and end-of-turn processing of the board, and the end of the match.
/// </summary>
public partial class GameCorePlay : Component
{
    public enum PlayerMode { Test_Player_Player = 0, Player_Player = 1, Player_AI = 2, AI_AI = 3, GuestPlayer_AI = 4 }

    public enum DeckMode { Empty = 0, Random = 1, Test = 2 }

    public enum GamePhase { Start = 0, Mana = 1, Cast = 2, Battle = 3, End = 4 }

    public const string TestDeckPlayer1 = "T01:T01:T01:T01:T03:T02:T02:T03:T01:T01:T01:T01:T01:T01:T01:T01:T01";
    public const string TestDeckPlayer2 = "T01:T01:T03:T02:T01:T01:T01:T01:T01:T01:T01:T01";

    public static GameCorePlay? Instance => World.Current.GetInstance<GameCorePlay>();

    public bool OnlinePlay;
    public PlayerMode playerMode = PlayerMode.Test_Player_Player;
    public Player.ControlType Player1ControlType = Player.ControlType.User;
    public Player.ControlType Player2ControlType = Player.ControlType.User;
    public DeckMode deckMode = DeckMode.Empty;
    public string TestCardPlayer1 = "";
    public string TestCardPlayer2 = "";
    public bool DebugManaPointMode;
    public bool DebugPlayerTurnMode;
    public bool DebugPlayerSideMode;
    public bool DebugCardName;
    public bool DebugSkipSummonSickness;
    public bool DebugLogData;
    public bool DebugUICastCard;
    public bool DebugTimeLimit;
    public Player? player1;
    public Player? player2;
    public Player? myPlayer;
    public Player? opponentPlayer;
    public Template? PlayerTemplate;
    public Template? CardTemplate;

    /// <summary>The match is watched: cards get their pictures. Off in unwatched matches, whose cards carry only their rules.</summary>
    public bool Presentation = true;

    /// <summary>What the rules tell the display (and anything else that shows the match).</summary>
    public readonly MatchEvents Events = new();

    /// <summary>Every card of the match by card ID; <see cref="allGameCards"/> holds the same cards in creation order.</summary>
    public readonly Dictionary<string, Card> allGameCardList = new(StringComparer.Ordinal);

    public readonly Dictionary<string, Effect> allEffectList = new(StringComparer.Ordinal);
    /// <summary>Builds an object of its own for each effect of a card; unset, the effects are components of the card's object.</summary>
    public Template? EffectTemplate;
    public int turnPlayer;
    public GamePhase phase = GamePhase.Start;
    public bool gameEnd;

    /// <summary>Both sides are played from the relayed log, none by this device: a match being rebuilt, or watched.</summary>
    public bool followLog;

    /// <summary>This device watches the match: neither side is its own, and both hands are shown as backs.</summary>
    public bool spectating;
    public float CastPhaseTime = MatchTimings.CastPhase;
    public float SelectTargetTime = MatchTimings.SelectTarget;
    public IInterstitialAds? interstitialADS;
    public int gold_win_pvp = 20;
    public int gold_lose_pvp = 10;
    public int gold_win_ai = 10;
    public int gold_lose_ai = 5;

    /// <summary>The cards of <see cref="allGameCardList"/> in creation order; walked by every board scan.</summary>
    public readonly List<Card> allGameCards = new();

    /// <summary>
    /// The cards of <see cref="allGameCards"/> outside the decks and hands, in the same order: the cards whose effects an
    /// event can trigger. Kept by the zone change itself.
    /// </summary>
    internal readonly List<Card> cardsInPlay = new();

    internal static bool IsInPlay(Zone zone) => zone != Zone.Deck && zone != Zone.Hand;

    /// <summary>A card changed zone: it joins or leaves <see cref="cardsInPlay"/> at its place in creation order.</summary>
    internal void NoteZoneChange(Card c, Zone from, Zone to)
    {
        var was = IsInPlay(from);
        var now = IsInPlay(to);
        if (was == now) return;
        var i = cardsInPlay.BinarySearch(c, CreationOrder.Instance);
        if (now && i < 0) cardsInPlay.Insert(~i, c);
        else if (!now && i >= 0) cardsInPlay.RemoveAt(i);
    }

    private sealed class CreationOrder : IComparer<Card>
    {
        public static readonly CreationOrder Instance = new();

        public int Compare(Card? a, Card? b) => (a?.creationIndex ?? -1).CompareTo(b?.creationIndex ?? -1);
    }

    /// <summary>Side that lost (0 while the match is undecided); read by the simulator and tests.</summary>
    public int defeatedSide;

    /// <summary>The end panel was shown (the match is over on this device).</summary>
    public bool endGameShown;

    /// <summary>Number of the current turn, counted from 1 at side 1's first turn (statistics only).</summary>
    public int turnCount;

    /// <summary>Cards that are gliding toward their target (or wait for a delayed one).</summary>
    internal readonly List<Card> glidingCards = new();

    protected override void Awake()
    {
        if (!ClaimInstance<GameCorePlay>()) return;
    }

    protected override void Update()
    {
        // The glide of every moving card; cards at rest are dropped from the list until something moves them again.
        var list = glidingCards;
        var keep = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && c.Glide()) list[keep++] = c;
            else c.gliding = false;
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    protected override int QuietFrames(float deltaTime, int max) => glidingCards.Count == 0 ? max : 0;

    protected override void Start()
    {
        if (Instance != this) return;
        var target = TargetCore.Instance;
        if (target != null)
        {
            target.isHaveTimeLimit = !DebugTimeLimit;
            target.SelectTargetTime = SelectTargetTime;
        }
        var client = OnlineMatchBridge.Client;
        if (client != null)
        {
            OnlinePlay = client.OnlinePlay;
            DebugPlayerTurnMode = false;
            playerMode = (PlayerMode)client.playMode;
        }
        else
        {
            playerMode = (PlayerMode)PlayerPrefs.GetInt("PlayMode", 0);
            PlayerPrefs.SetInt("PlayMode", 0);
        }
        InitGame(playerMode);
    }

    public void InitGame(PlayerMode mode)
    {
        var my = 1;
        Player.ControlType ctl1, ctl2;
        string deck1, deck2;
        var store = CardDataBaseCore.Instance;
        switch (mode)
        {
            case PlayerMode.Test_Player_Player:
                ctl1 = Player.ControlType.User;
                ctl2 = Player.ControlType.User;
                deck1 = TestCardPlayer1 + ":" + TestDeckPlayer1;
                deck2 = TestCardPlayer2 + ":" + TestDeckPlayer2;
                break;
            case PlayerMode.Player_Player:
                PlayerReady();
                return;
            case PlayerMode.Player_AI:
                {
                    my = Rng.Range(1, 3);
                    Debug.Log("_myside: " + my);
                    var client = OnlineMatchBridge.Client;
                    var myDeck = client != null ? client.deck ?? "" : store?.GetRandomDeck() ?? "";
                    var aiDeck = store?.GetRandomDeck() ?? "";
                    ctl1 = my == 1 ? Player.ControlType.User : Player.ControlType.AI;
                    ctl2 = my == 1 ? Player.ControlType.AI : Player.ControlType.User;
                    deck1 = my == 1 ? myDeck : aiDeck;
                    deck2 = my == 1 ? aiDeck : myDeck;
                    break;
                }
            case PlayerMode.AI_AI:
                ctl1 = Player.ControlType.AI;
                ctl2 = Player.ControlType.AI;
                deck1 = store?.GetRandomDeck() ?? "";
                deck2 = store?.GetRandomDeck() ?? "";
                break;
            default:
                return;
        }
        Player1ControlType = ctl1;
        Player2ControlType = ctl2;
        if (deck1 == "" || deck2 == "")
        {
            Debug.Log("no card");
            MatchLimits.RefuseStart(this);
            return;
        }
        StartGame(my, 0, deck1, ctl1, 0, deck2, ctl2);
    }

    public void PlayerReady() => OnlineMatchBridge.Client?.PlayerReady();

    public void StartGame(int setMyIsPlayer, int setRefPlayer1ID, string setDeckCard1, Player.ControlType setControlType1,
        int setRefPlayer2ID, string setDeckCard2, Player.ControlType setControlType2)
    {
        player1 = CreatePlayer("player1", setRefPlayer1ID, 1, setDeckCard1, setControlType1);
        player2 = CreatePlayer("player2", setRefPlayer2ID, 2, setDeckCard2, setControlType2);
        if (player1 == null || player2 == null)
        {
            Debug.LogError("no player template");
            return;
        }
        if (setMyIsPlayer == 2)
        {
            myPlayer = player2;
            opponentPlayer = player1;
        }
        else
        {
            myPlayer = player1;
            opponentPlayer = player2;
        }
        if (OnlinePlay) opponentPlayer.isOnlineOpponent = true;
        if (followLog)
        {
            myPlayer.isOnlineOpponent = true;
            player1.followsLog = player2.followsLog = true;
        }
        myPlayer.isMy = true;
        if (!DebugTimeLimit && !spectating)
        {
            myPlayer.isHaveTimeLimit = true;
            myPlayer.CastPhaseTime = CastPhaseTime;
        }
        var positions = PositionCore.Instance;
        if (positions != null)
        {
            positions.SetMyPlayerPlaySide(myPlayer.side);
            var anchor = positions.GetPosition(myPlayer.side, "Camera");
            var cam = World.MainCamera;
            if (anchor != null && cam != null)
            {
                cam.Transform.Position = anchor.Position;
                cam.Transform.Rotation = anchor.Rotation;
            }
        }
        GenerateAllPlayerCard();
        Events.RaisePlayersSeated(myPlayer, opponentPlayer);
        player1.StartGame();
        player2.StartGame();
        SetTurnData(1, GamePhase.Mana);
    }

    private Player? CreatePlayer(string name, int refID, int side, string deck, Player.ControlType ctl)
    {
        if (PlayerTemplate == null) return null;
        var obj = World.Instantiate(PlayerTemplate, Vector2.Zero);
        obj.Name = name;
        var p = obj.GetComponent<Player>();
        p?.SetData(refID, side, deck, ctl);
        return p;
    }

    public void GenerateAllPlayerCard()
    {
        if (player1 == null || player2 == null)
        {
            Debug.Log("Cannot GenerateAllPlayerCard: player not enough");
            return;
        }
        GeneratePlayerCard(player1);
        GeneratePlayerCard(player2);
    }

    public void GeneratePlayerCard(Player P)
    {
        foreach (var entry in P.deck.Split(':'))
        {
            if (entry.Length == 0) continue;
            var card = GenerateCard(P.side, entry);
            if (card != null) P.deckCardList.Add(card);
        }
    }

    public Card? GenerateCard(int side, string RefID)
    {
        var P = side == 1 ? player1 : player2;
        if (P == null || CardTemplate == null) return null;
        var deckAnchor = PositionCore.Instance?.GetPosition(P.side, "Deck");
        var obj = World.Instantiate(CardTemplate, deckAnchor?.Position ?? Vector2.Zero, deckAnchor?.Rotation ?? 0f);
        var card = obj.GetComponent<Card>();
        if (card == null)
        {
            World.Destroy(obj);
            return null;
        }
        card.ID = MatchIds.Card(side, P.indexGenerateCard);
        P.indexGenerateCard++;
        card.RefID = RefID;
        card.PlayerSide = side;
        card.game = this;
        card.createdDuringMatch = turnPlayer != 0;
        card.GenerateZonePosition();
        var record = CardDataBaseCore.Instance?.GetCardDataBase(RefID);
        if (record == null)
        {
            Debug.Log("no find card: " + RefID);
            World.Destroy(obj);
            return null;
        }
        var data = card.cardData;
        data.Type = record.Type;
        data.Name = record.Name;
        data.Rarity = record.Rarity;
        // A cast never gives mana, whatever the catalogue says.
        data.Mana = Math.Max(0, record.Mana);
        data.ATK = record.ATK;
        data.HP = record.HP;
        data.Text_TH = record.Text_TH;
        data.TextDetail_TH = record.TextDetail_TH;
        card.Minion = record.Minion;
        if (Presentation)
            card.SetCardImage(LoadCardSprite(RefID, record.ImageFolder + "/" + record.ImageName, "null front:"),
                LoadCardSprite(RefID, record.ImageFolder + "/cardback", "null back:"));
        if (card.txtName != null) card.txtName.Text = record.Name;
        for (var k = 0; k < record.effectData.Count; k++)
        {
            // An effect has nothing to place or show: without a template of its own it lives on its card's object.
            var effect = EffectTemplate != null ? World.Instantiate(EffectTemplate, card.Transform).GetComponent<Effect>() : obj.AddComponent<Effect>();
            if (effect == null) continue;
            effect.ID = MatchIds.Effect(card.ID, side, P.indexGenerateCard - 1, k);
            effect.card = card;
            effect.SetDataFromCatalogue(record.effectData[k]);
            card.effectList.Add(effect);
            allEffectList[effect.ID] = effect;
        }
        allGameCardList[card.ID] = card;
        card.creationIndex = allGameCards.Count;
        allGameCards.Add(card);
        return card;
    }

    // Whether a picture file exists, by resolved file path: asked for every card of every match, answered once per
    // process (pictures are content shipped with the app and do not change while it runs).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> PictureExists = new();

    private Sprite? LoadCardSprite(string refID, string path, string missingLine)
    {
        var file = World.Resources.ResolveFile(path);
        var exists = file != null && PictureExists.GetOrAdd(file, File.Exists);
        var sprite = exists ? World.Resources.LoadSprite(path) : null;
        if (sprite == null) Debug.Log(refID + " " + missingLine + path);
        return sprite;
    }

    public Player? GetPlayer(int side) => side == 1 ? player1 : player2;

    public Player? GetPlayerOpponent(int side) => side == 1 ? player2 : player1;

    public static int GetPlayerOpponentSide(int side) => side == 1 ? 2 : 1;

    public void SetTurnData(int setTurn, GamePhase setPhase)
    {
        if (player1 != null) player1.phaseAdvanceSent = false;
        if (player2 != null) player2.phaseAdvanceSent = false;
        if (setTurn == turnPlayer && setPhase == phase) return;
        if (setTurn != turnPlayer) turnCount++;
        turnPlayer = setTurn;
        phase = setPhase;
        GetPlayer(setTurn)?.ProcessPhase(setPhase);
        Events.RaisePhaseChanged(setTurn, setPhase);
    }

    public Card? GetCardByID(string? id) =>
        id != null && allGameCardList.TryGetValue(id, out var c) ? c : null;

    public Effect? GetEffectByID(string? id) =>
        id != null && allEffectList.TryGetValue(id, out var e) ? e : null;

    /// <summary>The monster slot that faces the given one across the board, or "".</summary>
    public static string FacingMonsterSlot(string slot) => slot switch
    {
        "Monster1" => "Monster5",
        "Monster2" => "Monster4",
        "Monster3" => "Monster3",
        "Monster4" => "Monster2",
        "Monster5" => "Monster1",
        _ => "",
    };

    public Card? GetVersusCard(string cardID)
    {
        var c = GetCardByID(cardID);
        return c == null ? null : GetVersusCard(c);
    }

    internal Card? GetVersusCard(Card c)
    {
        var facing = FacingMonsterSlot(c.BattleFieldPosition);
        if (facing.Length == 0) return null;
        // A slot holds one card, so the other side's battlefield list finds the one the whole board would.
        var other = GetPlayerOpponent(c.PlayerSide);
        if (other == null) return null;
        var cards = other.battlefieldCardList;
        for (var i = 0; i < cards.Count; i++)
        {
            var d = cards[i];
            if (d.PlayerSide != c.PlayerSide && d.Zone == Zone.Battlefield && d.BattleFieldPosition.Length != 0 &&
                d.BattleFieldPosition == facing) return d;
        }
        return null;
    }

    public void ArrangeCard(float setDelay) => Invoke(ArrangePlayerCard, setDelay);

    public void ArrangePlayerCard()
    {
        player1?.ArrangeHand();
        player2?.ArrangeHand();
    }

    public bool IsHavePlayerProcessingEffect()
    {
        var e1 = player1?.playerEffect;
        var e2 = player2?.playerEffect;
        return (e1 != null && e1.isProcessing) || (e2 != null && e2.isProcessing) ||
               (e1 != null && e1.OnlineOpponentEffectCount > 0) || (e2 != null && e2.OnlineOpponentEffectCount > 0);
    }

    public bool IsReadyToNextPhase()
    {
        if (player1?.playerEffect is { isProcessing: true } || player2?.playerEffect is { isProcessing: true }) return false;
        return ActionCore.Instance?.readyProcess ?? false;
    }

    public void EnableAllCardCollide(bool on)
    {
        // Touch is all these switch; an unwatched match's cards have none.
        if (!Presentation) return;
        foreach (var c in allGameCards) c.SetEnableCollide(on);
    }

    public void EnableAllCardDrag(bool on)
    {
        if (!Presentation) return;
        foreach (var c in allGameCards) c.SetEnableDrag(on && c.Zone == Zone.Hand);
    }

    public void ProcessCardBeginTurn()
    {
        foreach (var c in allGameCards)
        {
            if (c.Zone != Zone.Battlefield) continue;
            if (c.GetHP() - c.damaged > 0)
            {
                c.damaged = 0;
                c.UpdateHP();
            }
        }
    }

    public void ProcessCardEndTurn()
    {
        var turnPlayerObj = GetPlayer(turnPlayer);
        var cards = allGameCards;
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            if (c.Zone != Zone.Battlefield || c.cardData.Type != "Monster") continue;
            c.summoningConfuse = false;
            c.UpdateHP(true);
            c.damaged = 0;
            var ownTurn = c.PlayerSide == turnPlayer;
            for (var k = c.attributeList.Count - 1; k >= 0; k--)
            {
                var a = c.attributeList[k];
                if (a.attributeDurationType == Attribute.AttributeDurationType.EndThisTurn ||
                    (a.attributeDurationType == Attribute.AttributeDurationType.EndOwnerCardTurn && ownTurn))
                    c.RemoveAttributeAt(k);
            }
            List<Status>? ended = null;
            foreach (var s in c.statusList)
            {
                if (s.statusDurationType == Status.StatusDurationType.EndThisTurn ||
                    (s.statusDurationType == Status.StatusDurationType.EndOwnerCardTurn && ownTurn))
                    (ended ??= new List<Status>()).Add(s);
                if (s.statusType == Status.StatusType.Poisoned && ownTurn && turnPlayerObj is { isOnlineOpponent: false })
                {
                    var action = new ActionCore.Action
                    {
                        playerSide = c.PlayerSide,
                        cardID = c.ID,
                        action = "ChangeZone",
                        actionDetail = "Graveyard",
                    };
                    action.targetIDList.Add(c.ID);
                    ActionCore.Instance?.SendAction(action);
                }
            }
            if (ended != null)
                foreach (var s in ended) c.RemoveStatus(s);
            if (!c.defeating)
            {
                c.UpdateATK();
                c.UpdateHP();
                c.UpdateIconStatus();
            }
            foreach (var e in c.effectList) e.NumberOfActivate = 0;
        }
    }

    public enum EndReason { LifeGone = 0, DeckEmpty = 1, Forfeit = 2, OpponentLeft = 3 }

    /// <summary>The side that gave the match up on this device (0: none).</summary>
    public int forfeitSide;

    /// <summary>
    /// Why the defeated side lost, read off the board. The server's end tells only who lost, so a side beaten with life
    /// and cards left gave up: on this device that is a forfeit of mine, the other side's is the opponent leaving.
    /// </summary>
    public EndReason EndReasonOf(int defeated)
    {
        if (forfeitSide != 0 && forfeitSide == defeated) return EndReason.Forfeit;
        var p = GetPlayer(defeated);
        if (p != null && p.HP <= 0) return EndReason.LifeGone;
        if (p != null && p.deckCardList.Count == 0) return EndReason.DeckEmpty;
        return myPlayer != null && myPlayer.side == defeated ? EndReason.Forfeit : EndReason.OpponentLeft;
    }

    /// <summary>My side gives the match up: a defeat like any other, reported the same way.</summary>
    public void Forfeit()
    {
        if (gameEnd || myPlayer == null || spectating) return;
        forfeitSide = myPlayer.side;
        myPlayer.GameEnd();
    }

    public void Ending(int SetDefeatSide)
    {
        defeatedSide = SetDefeatSide;
        var queue = ActionCore.Instance;
        if (queue != null) queue.gameEnd = true;
        var client = OnlineMatchBridge.Client;
        if (client != null)
        {
            var online = (player1?.isOnlineOpponent ?? false) || (player2?.isOnlineOpponent ?? false);
            if (online)
            {
                // A watcher reports nothing: the defeat is the players' to report.
                if (myPlayer != null && myPlayer.side == SetDefeatSide && !spectating)
                {
                    Debug.Log("SendGameEnd");
                    client.SendGameEnd(SetDefeatSide, 1);
                }
                return;
            }
            client.SendGameEnd_AI(myPlayer?.side ?? 1, SetDefeatSide, 2);
        }
        EndGame(SetDefeatSide);
    }

    public void EndGame(int SetDefeatSide)
    {
        Debug.Log("EndGame");
        defeatedSide = SetDefeatSide;
        endGameShown = true;
        var queue = ActionCore.Instance;
        if (queue != null) queue.gameEnd = true;
        var myLost = myPlayer != null && myPlayer.side == SetDefeatSide;
        int? reward = null;
        if (spectating)
        {
            // A watcher neither wins nor loses: no end panel of its own, the notice band says who won.
        }
        else if (OnlineMatchBridge.Client != null)
        {
            reward = playerMode switch
            {
                PlayerMode.Player_Player => myLost ? gold_lose_pvp : gold_win_pvp,
                PlayerMode.Player_AI => myLost ? gold_lose_ai : gold_win_ai,
                PlayerMode.AI_AI => 0,
                _ => null,
            };
        }
        else if (playerMode is PlayerMode.Player_Player or PlayerMode.Player_AI or PlayerMode.AI_AI)
        {
            reward = 0;
        }
        if (reward is { } r) Events.RaiseMatchEnded(SetDefeatSide, r);
        Invoke(ToScene, MatchTimings.EndToScene);
        // The advertisement would hide the last blow and the result: it waits until the end panel has been read a moment.
        if (interstitialADS != null) Invoke(ShowEndAd, MatchTimings.EndAd);
    }

    private void ShowEndAd() => interstitialADS?.ShowInterstitial();

    public void ToScene()
    {
        Debug.Log(playerMode.ToString());
        switch (playerMode)
        {
            case PlayerMode.Player_Player:
            case PlayerMode.Player_AI:
                if (OnlineMatchBridge.Client is { isAI: true }) World.Scenes.LoadScene("menu");
                break;
            case PlayerMode.AI_AI:
                World.Scenes.LoadScene("test_menuai");
                break;
        }
    }

    public void ClickBack() => World.Scenes.LoadScene(OnlineMatchBridge.Client != null ? "menu" : "login");

    public void OnCancelMatching()
    {
        gameEnd = true;
        var queue = ActionCore.Instance;
        if (queue != null) queue.gameEnd = true;
        const string text = "คู่ต่อสู้ยกเลิกการจับคู่";
        var popUp = World.GetService<IMatchPopUp>();
        if (popUp != null) popUp.ShowOneChoice(text, CallBackClickCancelMatching);
        else Debug.Log(text);
    }

    public void CallBackClickCancelMatching() => World.Scenes.LoadScene("menu");

    public void ClickTestArrange() => ArrangePlayerCard();

    public void ClickTestEnd(int side)
    {
        gameEnd = true;
        Ending(side);
    }
}

/// <summary>
/// The IDs of a match's cards ("1_12") and effects ("1_12_0"), shared by every match of the process: each match names
/// its cards the same way, and writing the texts anew was a fair part of what setting up a match allocated.
/// </summary>
internal static class MatchIds
{
    private const int Cards = 256;
    private const int EffectsPerCard = 4;
    private static readonly string[] CardIds = BuildCards();
    private static readonly string[] EffectIds = BuildEffects();

    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildCards()
    {
        var ids = new string[2 * Cards];
        for (var side = 1; side <= 2; side++)
            for (var i = 0; i < Cards; i++) ids[(side - 1) * Cards + i] = Text(side) + "_" + Text(i);
        return ids;
    }

    private static string[] BuildEffects()
    {
        var ids = new string[2 * Cards * EffectsPerCard];
        for (var side = 1; side <= 2; side++)
            for (var i = 0; i < Cards; i++)
                for (var k = 0; k < EffectsPerCard; k++)
                    ids[((side - 1) * Cards + i) * EffectsPerCard + k] = Text(side) + "_" + Text(i) + "_" + Text(k);
        return ids;
    }

    public static string Card(int side, int index) =>
        side is 1 or 2 && index is >= 0 and < Cards ? CardIds[(side - 1) * Cards + index] : Text(side) + "_" + Text(index);

    public static string Effect(string cardID, int side, int cardIndex, int k) =>
        side is 1 or 2 && cardIndex is >= 0 and < Cards && k is >= 0 and < EffectsPerCard
            ? EffectIds[((side - 1) * Cards + cardIndex) * EffectsPerCard + k]
            : cardID + "_" + Text(k);
}
