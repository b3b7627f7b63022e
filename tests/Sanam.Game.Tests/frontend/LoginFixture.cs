/*
 * Runs the login flow in a headless world and gives the tests short verbs to drive and read it.
 * The constructor makes a scratch folder, sets the services, registers the scenes and wraps the
 * world in a host; a test then calls Open and goes on with Tap, Type and the readers. Object
 * lookups and preference access go through In, which enters the world for the length of one call.
 * The scenes reached after login are replaced by registrations that append to Arrivals. Dispose
 * comes last, because it destroys the world's objects and deletes the folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>
/// A headless device from its first start up to the menu: the start and login scenes for real, the scenes they lead
/// to as stand-ins that note what they saw when they were built, the login services' state files in a scratch folder,
/// and a signing key unless told otherwise.
/// </summary>
public sealed class LoginFixture : IDisposable
{
    public LoginFixture(string? tokenKey = "test-token-key", bool offline = false, bool appleSupported = true,
        bool facebookInitFails = false, JsonObject? appleState = null, string policyUrl = "https://sanam.test/policy",
        Func<World, string, ISocketClient>? socket = null, string? settingsPath = null, bool debugButtons = false)
    {
        Folder = Directory.CreateTempSubdirectory("sanam-login-").FullName;
        AppleStatePath = Path.Combine(Folder, "apple.json");
        // Written before the world exists, so code that reads the path during start-up finds the
        // state. With null there is no file, as on a first start.
        if (appleState != null) File.WriteAllText(AppleStatePath, appleState.ToJsonString());
        // Urls can be passed here because property initializers run before the constructor body.
        World = new World(new WorldOptions { Seed = 1, ContentRoot = SceneFixture.ContentRoot, SettingsPath = settingsPath, UrlOpener = Urls });
        GameScenes.RegisterAll(World.Scenes);
        World.SetService(new GameCatalogue(SceneFixture.Cards(3).ToList(), []));
        World.SetService(new DesktopLoginSettings
        {
            AppleSupported = appleSupported,
            FacebookInitFails = facebookInitFails,
            FacebookStatePath = Path.Combine(Folder, "facebook.json"),
            AppleStatePath = AppleStatePath,
            PolicyUrl = policyUrl,
            DebugButtons = debugButtons,
        });
        World.SetService(new DesktopServiceKeys { TokenKey = tokenKey });
        if (offline) World.SetService(new LaunchInfo { Offline = true, OfflineReason = "ไม่มีเซิร์ฟเวอร์ในการเล่นครั้งนี้" });
        // The default factory ignores the address and hands out a fake socket; a test that passes
        // its own factory receives the address to connect to.
        World.SetService(new NetworkSettings { CreateSocket = socket ?? ((w, _) => new FakeSocket(w)) });
        foreach (var name in new[] { SceneNames.Tutorial, SceneNames.Menu, SceneNames.Play })
            World.Scenes.Register(name, w => Arrivals.Add(new Arrival(name, PlayerPrefs.GetInt("Tutorial"), NetworkCore.Instance != null,
                PlayerPrefs.GetInt("PlayMode"))));
        Host = new HeadlessHost(World, 1f / 60f);
    }

    public sealed record Arrival(string Scene, int Tutorial, bool HadConnection, int PlayMode);

    public World World { get; }
    public HeadlessHost Host { get; }
    public string Folder { get; }
    public string AppleStatePath { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public List<Arrival> Arrivals { get; } = new();
    public string Scene => World.Scenes.CurrentScene ?? "";

    public void Open(string scene)
    {
        Assert.True(World.Scenes.LoadImmediate(scene));
        // Three frames of 1/60 s let the new scene start and settle before the test looks for
        // elements.
        Host.Step(3);
    }

    /// <summary>
    /// The scope closes as soon as f returns. A lazy sequence handed out of here would be
    /// enumerated outside the world, so build lists inside f.
    /// </summary>
    public T In<T>(Func<T> f)
    {
        using var scope = World.Enter();
        return f();
    }

    public void In(Action f)
    {
        using var scope = World.Enter();
        f();
    }

    public void Set(string key, int value) => In(() => PlayerPrefs.SetInt(key, value));
    public void Set(string key, string value) => In(() => PlayerPrefs.SetString(key, value));
    /// <summary>
    /// The default of -1 keeps a missing key apart from a stored 0.
    /// </summary>
    public int Int(string key) => In(() => PlayerPrefs.GetInt(key, -1));
    public string Text(string key) => In(() => PlayerPrefs.GetString(key, "<none>"));
    public bool Has(string key) => In(() => PlayerPrefs.HasKey(key));

    public GameObject? Find(string name) => In(() => World.Find(name));

    public bool Shown(string name) => Find(name) != null;

    /// <summary>Taps the centre of a shown screen element.</summary>
    public void Tap(string name)
    {
        // A missing element throws with its name, which says more in a failed test than a tap that
        // lands nowhere.
        var rect = In(() => World.Find(name)?.GetComponent<UIRect>()) ?? throw new InvalidOperationException("not shown: " + name);
        Host.Tap(In(() => rect.ScreenCenter));
        Host.Step(2);
    }

    public void Type(string field, string text)
    {
        // The tap gives the field the focus; the pushed text is then taken up in the next frame.
        Tap(field);
        World.Input.PushText(text);
        Host.Step();
    }

    /// <summary>
    /// The fallback also comes back when the object exists but carries no UIText.
    /// </summary>
    public string Label(string name) => In(() => World.Find(name)?.GetComponent<UIText>()?.Text) ?? "<not shown>";

    /// <summary>
    /// The caption is read from the button's first child, so a shown button without children throws
    /// instead of giving the fallback.
    /// </summary>
    public string ButtonLabel(string name) =>
        In(() => World.Find(name)?.Transform.Children[0].GameObject.GetComponent<UIText>()?.Text) ?? "<not shown>";

    public bool Log(Func<string, bool> line) => World.Log.Entries.Any(e => line(e.Message));

    /// <summary>
    /// Single makes this throw unless exactly one panel is in the world.
    /// </summary>
    public StandInSignInPanel Panel => In(() => World.FindAll<StandInSignInPanel>().Single());

    public void Dispose()
    {
        World.DestroyAll();
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind; other exceptions still escape.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        // The platform opener's own check decides, but nothing is launched. A refused address
        // returns false and is not recorded, so Opened lists just what passed the check.
        if (!SystemUrlOpener.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}
