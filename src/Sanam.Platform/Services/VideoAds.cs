using System.Numerics;

namespace Sanam.Platform;

/// <summary>How a shown video advertisement ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>What the video ad service tells its listeners; every call comes on the main loop.</summary>
public interface IVideoAdListener
{
    void OnAdsReady(string placementId);
    void OnAdsDidError(string message);
    void OnAdsDidStart(string placementId);
    void OnAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>
/// The video advertisement service: initialise once with a game identifier, then ask whether a placement is ready
/// and show it. A placement of null is the default placement.
/// </summary>
public interface IVideoAdService
{
    bool IsInitialized { get; }
    bool TestMode { get; }

    /// <summary>True while an advertisement covers the window.</summary>
    bool IsShowing { get; }

    void Initialize(string gameId, bool testMode);
    void AddListener(IVideoAdListener listener);
    void RemoveListener(IVideoAdListener listener);
    bool IsReady(string? placementId = null);
    void Show(string? placementId = null);
}

/// <summary>Settings of the desktop advertisement stand-in (a world service read when the stand-in is made).</summary>
public sealed class DesktopVideoAdOptions
{
    /// <summary>Seconds after initialising until the placements are ready.</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Seconds an advertisement runs before it can be closed as watched.</summary>
    public float CountdownSeconds { get; init; } = 5f;

    public string[] Placements { get; init; } = [DesktopVideoAds.RewardedPlacement, DesktopVideoAds.DefaultPlacement];
}

/// <summary>
/// The desktop stand-in of the video ad service: ready a short while after initialising, and showing an advertisement
/// as an overlay over the whole window ("TEST AD" in test mode) with a countdown, a skip button and, once the countdown
/// ran out, a close button. The game is paused (time scale 0) while it is up and goes on at its old pace after.
/// <see cref="NeverReady"/> and <see cref="FailShows"/> put the failures of a real service into tests and trials.
/// </summary>
public sealed class DesktopVideoAds : Component, IVideoAdService
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string DefaultPlacement = "video";

    private readonly List<IVideoAdListener> listeners = new();
    private DesktopVideoAdOptions options = new();
    private float loadLeft = -1f;
    private bool ready;
    private string? showing;
    private float countdown;
    private float pausedScale = 1f;
    private GameObject? overlay;
    private UIText? countdownText;
    private GameObject? closeButton;
    private GameObject? skipButton;

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    public bool IsShowing => showing != null;

    /// <summary>The placement on screen now, or null.</summary>
    public string? ShowingPlacement => showing;

    /// <summary>No placement ever gets ready.</summary>
    public bool NeverReady { get; set; }

    /// <summary>Shows end at once with <see cref="ShowResult.Failed"/>.</summary>
    public bool FailShows { get; set; }

    /// <summary>The world's ad service, made (and surviving every scene) on first use.</summary>
    public static IVideoAdService Ensure(World world)
    {
        if (world.GetService<IVideoAdService>() is { } service) return service;
        using var scope = world.Enter();
        var ads = new GameObject("VideoAds").AddComponent<DesktopVideoAds>();
        return ads;
    }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad = true;
        options = World.GetService<DesktopVideoAdOptions>() ?? new DesktopVideoAdOptions();
        World.SetService<IVideoAdService>(this);
    }

    protected override void OnDestroy()
    {
        World.RemoveService<IVideoAdService>(this);
        if (showing != null) World.Time.TimeScale = pausedScale;
    }

    public void Initialize(string gameId, bool testMode)
    {
        // Every scene with ads initialises; the first call counts, as with a real service.
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        loadLeft = options.LoadSeconds;
    }

    public void AddListener(IVideoAdListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdListener listener) => listeners.Remove(listener);

    public bool IsReady(string? placementId = null) =>
        ready && !NeverReady && showing == null && options.Placements.Contains(placementId ?? DefaultPlacement);

    public void Show(string? placementId = null)
    {
        var placement = placementId ?? DefaultPlacement;
        if (!IsReady(placement))
        {
            Tell(l => l.OnAdsDidError("placement not ready: " + placement));
            return;
        }
        Tell(l => l.OnAdsDidStart(placement));
        if (FailShows)
        {
            Tell(l => l.OnAdsDidFinish(placement, ShowResult.Failed));
            return;
        }
        showing = placement;
        countdown = options.CountdownSeconds;
        pausedScale = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
        BuildOverlay();
    }

    /// <summary>The skip button: the advertisement ends unwatched.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>The close button, there once the countdown ran out: the advertisement ends watched.</summary>
    public void Close()
    {
        if (countdown <= 0) End(ShowResult.Finished);
    }

    protected override void Update()
    {
        // Unscaled: the game is paused while an advertisement runs, the advertisement itself is not.
        var dt = World.Time.UnscaledDeltaTime;
        if (loadLeft >= 0)
        {
            loadLeft -= dt;
            if (loadLeft < 0)
            {
                ready = true;
                if (!NeverReady)
                    foreach (var p in options.Placements) Tell(l => l.OnAdsReady(p));
            }
        }
        if (showing == null) return;
        if (countdown > 0)
        {
            countdown -= dt;
            if (countdownText != null) countdownText.Text = countdown > 0 ? ((int)MathF.Ceiling(countdown)).ToString() : "";
            closeButton?.SetActive(countdown <= 0);
            // Once watched, only Close is offered: Skip then would throw away the reward the player sat through.
            skipButton?.SetActive(countdown > 0);
        }
    }

    private void End(ShowResult result)
    {
        if (showing is not { } placement) return;
        showing = null;
        World.Time.TimeScale = pausedScale;
        if (overlay != null) World.Destroy(overlay);
        overlay = null;
        Tell(l => l.OnAdsDidFinish(placement, result));
    }

    private void Tell(Action<IVideoAdListener> call)
    {
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception ex) { World.Log.Error("ad listener failed: " + ex); }
        }
    }

    private void BuildOverlay()
    {
        using var build = World.BeginBuild();
        var size = new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
        var back = Ui.Panel("AdOverlay", Transform, Vector2.Zero, size, new Color(8, 8, 12));
        overlay = back.GameObject;
        var frame = Ui.Panel("AdPicture", back.Transform, new Vector2(0, -60), new Vector2(640, 760), new Color(40, 60, 110), 0.05f);
        frame.RaycastTarget = false;
        Ui.Text("AdTitle", back.Transform, new Vector2(0, -160), new Vector2(640, 120), TestMode ? "TEST AD" : "โฆษณา", 88,
            new Color(255, 220, 90), bold: true).Outline = true;
        Ui.Text("AdPlacement", back.Transform, new Vector2(0, -60), new Vector2(640, 50),
            showing == RewardedPlacement ? "ดูจนจบเพื่อรับรางวัล" : "โฆษณาคั่นเกม", 26, new Color(190, 200, 230));
        countdownText = Ui.Text("AdCountdown", back.Transform, new Vector2(0, 80), new Vector2(300, 140),
            ((int)MathF.Ceiling(countdown)).ToString(), 110, Color.White, bold: true);
        skipButton = Ui.Button("AdSkip", back.Transform, new Vector2(-170, 470), new Vector2(260, 96), "ข้าม", Skip, new Color(90, 90, 110), 34).GameObject;
        skipButton.SetActive(countdown > 0);
        closeButton = Ui.Button("AdClose", back.Transform, new Vector2(170, 470), new Vector2(260, 96), "ปิด", Close,
            new Color(60, 140, 90), 34).GameObject;
        closeButton.SetActive(countdown <= 0);
    }
}
