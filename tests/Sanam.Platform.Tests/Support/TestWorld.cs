/*
 * Gives tests a world they drive by hand and a component that logs what happens to it. The
 * constructor makes a scratch folder, builds the world on it and wraps that world in a headless
 * host. A test then arranges objects through In, advances frames through Step, and reads Log or a
 * Recorder's journal. Dispose deletes the folder, so files under it must not be needed afterwards.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests;

/// <summary>A seeded world with a headless host at 60 frames a second and a scratch folder for files.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestWorld(long seed = 1, string? settingsPath = null, string? contentRoot = null)
    {
        // The GUID gives every instance a folder of its own, so tests running in parallel do not
        // share files.
        Folder = Path.Combine(Path.GetTempPath(), "sanam-platform-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The scratch folder doubles as the content root unless a test passes its own.
        World = new World(new WorldOptions { Seed = seed, SettingsPath = settingsPath, ContentRoot = contentRoot ?? Folder });
        Host = new HeadlessHost(World, Frame);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public string Folder { get; }
    public Log Log => World.Log;

    /// <summary>Runs <paramref name="build"/> with this world current (arranging objects between frames).</summary>
    public T In<T>(Func<T> build)
    {
        // The scope ends after build has returned or thrown, so a failing callback does not leave
        // the world entered.
        using var scope = World.Enter();
        return build();
    }

    public void In(Action build)
    {
        using var scope = World.Enter();
        build();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A main camera at the origin: orthographic size 5 (10 world units tall), reference aspect.</summary>
    public Camera AddCamera(float rotation = 0f, Vector2? position = null) => In(() =>
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = position ?? Vector2.Zero;
        go.Transform.Rotation = rotation;
        return go.AddComponent<Camera>();
    });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records lifecycle calls and gestures into a shared journal as "name:event".</summary>
public sealed class Recorder : Component, ITapHandler, ILongTapHandler, IDragHandler
{
    /// <summary>
    /// Each recorder starts with a private list; assign one list to several recorders to see the
    /// order of events across objects.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public Action<Recorder>? OnUpdate { get; set; }
    public Action<Recorder>? OnAwake { get; set; }
    public Action<Recorder>? OnDestroyed { get; set; }

    private string Me => GameObject.Name;

    protected override void Awake()
    {
        Journal.Add($"{Me}:Awake");
        // The entry is written before the hook runs, so whatever the hook sets off is journalled
        // after it.
        OnAwake?.Invoke(this);
    }

    protected override void Start() => Journal.Add($"{Me}:Start");

    protected override void Update()
    {
        Journal.Add($"{Me}:Update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Journal.Add($"{Me}:OnDestroy");
        OnDestroyed?.Invoke(this);
    }

    public void OnTap() => Journal.Add($"{Me}:Tap");
    public void OnLongTapStart() => Journal.Add($"{Me}:LongTapStart");
    public void OnLongTapEnd() => Journal.Add($"{Me}:LongTapEnd");
    public void OnDragStart() => Journal.Add($"{Me}:DragStart");
    public void OnDragEnd() => Journal.Add($"{Me}:DragEnd");
}
