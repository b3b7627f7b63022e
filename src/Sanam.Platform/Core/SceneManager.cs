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
/// Scenes by name. <see cref="LoadScene"/> takes effect at the end of the frame: every object not marked
/// <see cref="GameObject.DontDestroyOnLoad"/> is destroyed (clearing its class-wide instance), then the new scene is
/// built. An unknown name is logged and the current scene stays.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    public string? CurrentScene { get; private set; }
    public IEnumerable<string> Names => builders.Keys;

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

    /// <summary>Loads a scene at once, outside the frame (start-up, tests).</summary>
    public bool LoadImmediate(string name)
    {
        if (!LoadScene(name)) return false;
        using var scope = world.Enter();
        ApplyPendingLoad();
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        foreach (var obj in world.Objects.ToArray())
            if (obj.Transform.Parent == null && !obj.DontDestroyOnLoad) world.Destroy(obj);
        world.ApplyDestroys();
        CurrentScene = name;
        using (world.BeginBuild()) builders[name].Build(world);
        Loaded?.Invoke(name);
    }
}
