namespace Sanam.Platform;

/// <summary>Builds the objects of one scene; registered by name.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(World world);
}

/// <summary>A scene builder from a delegate.</summary>
public sealed class SceneBuilder(string name, Action<World> build) : ISceneBuilder
{
    public string Name { get; } = name;
    public void Build(World world) => build(world);
}

/// <summary>
/// Scenes by name. <see cref="LoadScene"/> takes effect at the end of the frame: every root object not marked
/// <see cref="GameObject.DontDestroyOnLoad"/> is destroyed with its children (<c>OnDestroy</c> runs, class-wide
/// instances are cleared, pending delayed calls and delayed destroys of those objects are dropped), then the new scene
/// is built; its components wake after the whole scene is built and start in the next frame. Destroys requested while
/// the scene is built (a second singleton removing itself) are applied before that frame. An unknown name is logged
/// and the current scene stays; a builder that throws is logged and leaves what it built so far.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    public string? CurrentScene { get; private set; }
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>
    /// Raised when a scene is about to replace the current one, before anything is torn down (a host finishes start-up
    /// work the new scene depends on).
    /// </summary>
    public event Action<string>? Loading;

    /// <summary>Raised after a scene has been built (hosts use it to reset per-scene caches).</summary>
    public event Action<string>? Loaded;

    internal bool IsIdle => pending == null;

    public void Register(ISceneBuilder builder) => builders[builder.Name] = builder;

    public void Register(string name, Action<World> build) => Register(new SceneBuilder(name, build));

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene change at the end of this frame; false (and a log line) for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"unknown scene: {name}");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>
    /// Loads a scene at once (start-up, tests). Called from inside a frame of this world it behaves as
    /// <see cref="LoadScene"/>, since tearing the scene down mid-frame would pull objects from under the running pass.
    /// </summary>
    public bool LoadImmediate(string name)
    {
        if (!LoadScene(name)) return false;
        if (world.IsStepping) return true;
        using var scope = world.Enter();
        ApplyPendingLoad();
        return true;
    }

    internal void ApplyPendingLoad()
    {
        // Checked before the work below: its closures would otherwise be allocated on every frame.
        if (pending == null) return;
        LoadPending();
    }

    private void LoadPending()
    {
        var name = pending!;
        pending = null;
        if (Loading != null) world.Guard(() => Loading?.Invoke(name), "scene loading handler");
        foreach (var obj in world.Objects.ToArray())
        {
            if (obj.Transform.Parent == null)
            {
                if (!obj.DontDestroyOnLoad) world.Destroy(obj);
            }
            else if (obj.DontDestroyOnLoad && !obj.IsDestroyed && RootOf(obj) is { DontDestroyOnLoad: false } root)
            {
                world.Log.Warning($"'{obj.Name}' is marked to survive scene loads but is not a root object; it goes with '{root.Name}'");
            }
        }
        world.ApplyDestroys();
        CurrentScene = name;
        using (world.BeginBuild()) world.Guard(() => builders[name].Build(world), $"building scene {name}");
        world.ApplyDestroys();
        if (Loaded != null) world.Guard(() => Loaded?.Invoke(name), "scene loaded handler");
    }

    private static GameObject RootOf(GameObject obj)
    {
        var t = obj.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }
}
