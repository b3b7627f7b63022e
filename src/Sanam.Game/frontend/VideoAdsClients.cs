using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The game's identifier at the video ad service and whether the service runs in test mode: the app's configuration
/// (a world service the boot sets). A world without one (the simulator, benchmarks) has no game ID and shows no ads.
/// </summary>
public sealed class VideoAdConfig
{
    public const string DefaultGameId = "sanam-desktop";

    public string GameId { get; init; } = DefaultGameId;
    public bool TestMode { get; init; } = true;

    /// <summary>The configured game ID and test mode, or "" and true.</summary>
    public static (string GameId, bool TestMode) Of(World world) =>
        world.GetService<VideoAdConfig>() is { } c ? (c.GameId, c.TestMode) : ("", true);

    /// <summary>The ad service for a game ID: none without one.</summary>
    public static IVideoAdService? Service(World world, string gameId) =>
        gameId == "" ? null : DesktopVideoAds.Ensure(world);
}

/// <summary>
/// The rewarded video of the main menu. The client grants nothing: a watched video is reported to the server, and
/// the server's answer starts the menu's cooldown.
/// </summary>
public sealed class RewardVideoADS : Component, IVideoAdListener, IModalPanel
{
    public string gameId = "";
    public string myPlacementId = DesktopVideoAds.RewardedPlacement;
    public bool testMode = true;

    private IVideoAdService? service;

    public bool IsOpen => service is { IsShowing: true };

    protected override void Start()
    {
        (gameId, testMode) = VideoAdConfig.Of(World);
        service = VideoAdConfig.Service(World, gameId);
        service?.AddListener(this);
        service?.Initialize(gameId, testMode);
    }

    protected override void OnDestroy() => service?.RemoveListener(this);

    public void ShowRewardedVideo()
    {
        if (gameId == "")
        {
            Debug.Log("no game id");
            return;
        }
        if (service == null || !service.IsReady(myPlacementId))
        {
            Debug.Log("Rewarded video is not ready at the moment! Please try again later!");
            return;
        }
        Debug.Log("show video");
        service.Show(myPlacementId);
    }

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        // Only this placement pays: an interstitial finished in the same world is no watched reward video.
        if (placementId != myPlacementId) return;
        switch (showResult)
        {
            case ShowResult.Failed:
                Debug.LogWarning("The ad did not finish due to an error.");
                break;
            case ShowResult.Finished:
                NetworkCore.Instance?.BuyDiamond("RewardVideo", "Server");
                break;
        }
    }

    public void OnAdsReady(string placementId) { }

    public void OnAdsDidError(string message) { }

    public void OnAdsDidStart(string placementId) { }
}

/// <summary>The advertisement shown when a match ends, on the service's default placement.</summary>
public sealed class InterstitialADS : Component, IInterstitialAds, IModalPanel
{
    public string gameId = "";
    public bool testMode = true;

    private IVideoAdService? service;

    public bool IsOpen => service is { IsShowing: true };

    protected override void Start()
    {
        (gameId, testMode) = VideoAdConfig.Of(World);
        service = VideoAdConfig.Service(World, gameId);
        service?.Initialize(gameId, testMode);
    }

    public void ShowInterstitialAd()
    {
        if (gameId == "") return;
        if (service != null && service.IsReady()) service.Show();
        else Debug.Log("Interstitial ad not ready at the moment! Please try again later!");
    }

    void IInterstitialAds.ShowInterstitial() => ShowInterstitialAd();
}
