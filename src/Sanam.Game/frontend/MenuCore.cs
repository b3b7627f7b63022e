using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The main menu: opens the server connection, shows the balances, checks the deck in use before a match online or
/// against the AI, runs AI online mode (the device asks for matches by itself and the AI plays its side), counts the
/// reward video's cooldown down and logs out.
/// </summary>
public sealed class MenuCore : Component, IMenuScreen
{
    public const string AIOnlineModeKey = "AIOnlineMode";
    public const string RewardVideoTimeKey = "rewardvideotime";
    public const string TestGetDataIdKey = "testgetdata_id";
    public const string DeckSizeText = "ต้องมีการ์ดในเด็ค(สำรับ) 40 ใบ";
    public const string CopyLimitText = "การ์ดใบเดียวกันห้ามซ้ำเกิน 4 ใบ";
    public const int DeckSize = 40;
    public const int CopyLimit = 4;

    public GameObject? panelWaitMatching;
    public UIToggle? toggleAIPlayer;
    public UIInputField? inputfieldTestLoginID;
    public UIText? txtGold;
    public UIText? txtDiamond;
    public float AIPlayTime = 5f;
    public float TimeAIPlay;
    public bool SendMatching;
    public UIButton? buttonRewardVideo;
    public UIText? txtRewardVideoTime;
    public float DelayVideoTime = 600f;
    public float TimeDelayVideo;

    /// <summary>The player's name and ID line.</summary>
    public UIText? txtPlayer;

    public static MenuCore? Instance => World.CurrentOrNull?.GetInstance<MenuCore>();

    private static NetworkCore? Net => NetworkCore.Instance;

    protected override void Awake() => ClaimInstance<MenuCore>();

    protected override void Start()
    {
        var net = Net;
        var aiOn = PlayerPrefs.GetInt(AIOnlineModeKey, 0) != 0;
        if (net != null) net.myData.isAI = aiOn;
        toggleAIPlayer?.SetIsOnWithoutNotify(aiOn);

        TimeAIPlay = AIPlayTime;

        if (net != null) ShowBalances(net);

        var stored = PlayerPrefs.GetInt(RewardVideoTimeKey, 0);
        if (stored > 0)
        {
            var remaining = DelayVideoTime - (NowSeconds() - stored);
            if (remaining > 0)
            {
                TimeDelayVideo = remaining;
                SetCooling(true);
            }
        }

        if (inputfieldTestLoginID != null) inputfieldTestLoginID.Text = PlayerPrefs.GetString(TestGetDataIdKey, "");

        if (net != null)
        {
            net.Connect();
            // The deck in use may have been edited since it was fetched, and the editor's answer has replaced the card
            // count list meanwhile: fetch it again so the checks look at the deck that will be played.
            net.RefreshUseDeck();
        }
    }

    protected override void Update()
    {
        if (TimeDelayVideo > 0)
        {
            TimeDelayVideo -= World.Time.DeltaTime;
            if (txtRewardVideoTime != null) txtRewardVideoTime.Text = ((int)TimeDelayVideo).ToString();
            if (TimeDelayVideo <= 0) SetCooling(false);
        }

        var net = Net;
        if (net != null) ShowPlayer(net);
        if (!SendMatching && toggleAIPlayer is { IsOn: true } && net != null && net.myData.player_id != "")
        {
            TimeAIPlay -= World.Time.DeltaTime;
            if (TimeAIPlay <= 0)
            {
                Matching();
                // Set whatever the checks said: a failing deck shows its pop-up once a visit, not every few seconds.
                SendMatching = true;
                TimeAIPlay = AIPlayTime;
            }
        }
    }

    private static long NowSeconds() =>
        (long)Math.Floor((World.Current.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    private void SetCooling(bool cooling)
    {
        if (buttonRewardVideo != null)
        {
            buttonRewardVideo.Interactable = !cooling;
            if (buttonRewardVideo.GetComponent<UIImage>() is { } face)
                face.Color = face.Color.WithAlpha(cooling ? (byte)110 : (byte)255);
        }
        if (txtRewardVideoTime == null) return;
        txtRewardVideoTime.GameObject.SetActive(cooling);
        if (cooling) txtRewardVideoTime.Text = ((int)TimeDelayVideo).ToString();
    }

    private void ShowBalances(NetworkCore net)
    {
        if (txtGold != null) txtGold.Text = net.myData.gold.ToString();
        if (txtDiamond != null) txtDiamond.Text = net.myData.diamond.ToString();
    }

    private void ShowPlayer(NetworkCore net)
    {
        if (txtPlayer == null) return;
        var d = net.myData;
        // The name arrives as its JSON text; the quotes are no part of it.
        var line = d.player_id == "" ? "กำลังโหลดข้อมูลผู้เล่น" : $"{d.name.Trim('"')} (ID {d.player_id})";
        if (txtPlayer.Text != line) txtPlayer.Text = line;
    }

    // ---- deck checks ----

    /// <summary>The number of non-empty items of a card ID list ("a:b:c").</summary>
    public int GetNumberOfDeckCard(string Set) => Set.Split(':').Count(s => s != "");

    /// <summary>True if an entry of a card count list ("ref:count;...") has a count above <paramref name="SetLimit"/>.</summary>
    public bool CheckCardSameRefIDLimit(string SetCardList, int SetLimit)
    {
        foreach (var entry in SetCardList.Split(';'))
        {
            if (entry == "") continue;
            var fields = entry.Split(':');
            if (fields.Length > 1 && int.TryParse(fields[1], out var count) && count > SetLimit) return true;
        }
        return false;
    }

    private bool DeckPasses(NetworkCore net)
    {
        if (net.DebugTestOnlineDeck) return true;
        if (GetNumberOfDeckCard(net.myData.deck) != DeckSize)
        {
            ShowPopUp(DeckSizeText);
            return false;
        }
        if (CheckCardSameRefIDLimit(net.myData.deckwithnumber, CopyLimit))
        {
            ShowPopUp(CopyLimitText);
            return false;
        }
        return true;
    }

    private static void ShowPopUp(string text) => PopUpManager.Instance?.CreatePopUp(text);

    // ---- matches ----

    public void Matching()
    {
        var net = Net;
        if (net == null || !DeckPasses(net)) return;
        net.Matching();
        panelWaitMatching?.GetComponent<MatchingPanel>()?.Restart();
        panelWaitMatching?.SetActive(true);
    }

    public void OnMatch()
    {
        if (Net is { } net) net.playMode = (int)GameCorePlay.PlayerMode.Player_Player;
        World.Scenes.LoadScene(PlayScene.Name);
    }

    public void CancelMatching()
    {
        SendMatching = false;
        TimeAIPlay = AIPlayTime;
        Net?.CancelMatching();
        panelWaitMatching?.SetActive(false);
    }

    public void OnCancelMatching() => panelWaitMatching?.SetActive(false);

    public void PlayAI()
    {
        var net = Net;
        if (net == null || !DeckPasses(net)) return;
        net.PlayAI();
    }

    public void OnPlayAI()
    {
        if (Net is { } net) net.playMode = (int)GameCorePlay.PlayerMode.Player_AI;
        World.Scenes.LoadScene(PlayScene.Name);
    }

    // ---- buttons ----

    public void ClickAIPlayerMode()
    {
        var on = toggleAIPlayer is { IsOn: true };
        PlayerPrefs.SetInt(AIOnlineModeKey, on ? 1 : 0);
        if (Net is { } net) net.myData.isAI = on;
        if (on) TimeAIPlay = AIPlayTime;
    }

    public void ClickLogOut()
    {
        if (Net is { } net)
        {
            net.myData.player_id = "";
            // Disconnect marks the close as wanted, so it raises no lost-connection pop-up.
            net.Disconnect();
        }
        if (PlayerPrefs.GetInt(SavedLogin.TypeKey, 0) == 1) FaceBookManager.Instance?.ClickLogout();
        if (SaveManager.Instance is { } save) save.Clear();
        else SavedLogin.Clear();
        World.Scenes.LoadScene(SceneNames.Login);
    }

    public void ClickButtonVideo()
    {
        TimeDelayVideo = DelayVideoTime;
        SetCooling(true);
        PlayerPrefs.SetInt(RewardVideoTimeKey, (int)NowSeconds());
    }

    /// <summary>Said when the server has paid a watched video.</summary>
    public const string RewardedText = "ได้รับรางวัลจากการดูวิดีโอแล้ว";

    public void OnRewardVideo()
    {
        ClickButtonVideo();
        PopUpManager.Instance?.CreateNotice(RewardedText);
    }

    public void OnMoney(int SetGold, int SetDiamond)
    {
        if (Net is { } net) ShowBalances(net);
    }

    public void ClickTestGetPlayerData()
    {
        var id = inputfieldTestLoginID?.Text ?? "";
        if (id == "")
        {
            Debug.Log("No Input ID");
            return;
        }
        PlayerPrefs.SetString(TestGetDataIdKey, id);
        Net?.SendGetPlayerData(id, 1);
    }
}

/// <summary>The matching wait panel: it covers the menu while the server looks for an opponent; Escape cancels.</summary>
public sealed class MatchingPanel : Component, IModalPanel
{
    public UIText? txtElapsed;
    private float elapsed;

    public bool IsOpen => !IsDestroyed && GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        elapsed += World.Time.UnscaledDeltaTime;
        if (txtElapsed != null)
        {
            var s = (int)elapsed;
            txtElapsed.Text = $"{s / 60}:{s % 60:00}";
        }
        // A pop-up or an ad over the panel takes the key; one closed by this very key still counts as open this frame.
        if (World.Input.GetKeyDown(Key.Escape) && !ScreenKit.AnyModalOpen(World, this))
            MenuCore.Instance?.CancelMatching();
    }

    /// <summary>Counts from zero each time the panel opens.</summary>
    public void Restart() => elapsed = 0;
}
