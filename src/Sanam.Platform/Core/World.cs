using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// One running app: its scenes and objects, its class-wide instances, its random source, its stored settings,
/// its clock and its frame time. Every engine facade (<see cref="Time"/>, <see cref="Scenes"/>,
/// <see cref="GameObject.Find"/>, singletons, ...) reads the world that is current on the calling thread, so
/// several worlds can live in one process (parallel simulations, two devices of one online match) without
/// seeing each other's state.
/// </summary>
/// <remarks>
/// Frame contract, applied by <see cref="Step"/>:
/// <list type="number">
/// <item>queued main-loop work (network callbacks) and injected pointer events are delivered;</item>
/// <item>gesture callbacks run (UI first, then board objects);</item>
/// <item><c>Start</c> runs for every component that has not started yet, then <c>Update</c> for every enabled
/// component of an active object, in creation order;</item>
/// <item>delayed calls whose game time has come run, in due order;</item>
/// <item>delayed destroys that are due, pending destroys and a pending scene load are applied;</item>
/// <item>the frame is drawn by the host (drawing never changes state).</item>
/// </list>
/// </remarks>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<DelayedCall> delayed = new();
    private readonly List<(GameObject Obj, double Due)> delayedDestroys = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly Queue<Action> mainThreadQueue = new();
    private readonly object mainThreadLock = new();
    private readonly Dictionary<Type, Component> instances = new();
    private long nextCallOrder;
    private long nextObjectId;
    private int buildDepth;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Log(options.EchoLogToConsole);
        Time = new TimeState();
        Random = new GameRandom(options.Seed ?? Environment.TickCount64);
        Settings = new StoredSettings(options.SettingsPath, Log);
        Clock = options.Clock ?? SystemClock.Instance;
        UrlOpener = options.UrlOpener ?? new SystemUrlOpener(Log);
        Resources = options.Resources ?? new ResourceStore(options.ContentRoot ?? ResourceStore.DefaultContentRoot(), Log);
        Scenes = new SceneManager(this);
        Input = new InputState(this);
        Screen = new ScreenInfo();
    }

    /// <summary>The world of the calling thread; set while a world steps or inside <see cref="Enter"/>.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");

    /// <summary>The current world, or null outside any world.</summary>
    public static World? CurrentOrNull => current;

    public Log Log { get; }
    public TimeState Time { get; }
    public GameRandom Random { get; }
    public StoredSettings Settings { get; }
    public IClock Clock { get; set; }
    public IUrlOpener UrlOpener { get; set; }
    public ResourceStore Resources { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }

    /// <summary>The camera the board is drawn and touched through; the first <see cref="Camera"/> created.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Live objects in creation order (destroyed ones are removed when the destroy is applied).</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Makes this world current on the calling thread until the returned scope is disposed.</summary>
    public WorldScope Enter()
    {
        var previous = current;
        current = this;
        return new WorldScope(previous);
    }

    /// <summary>Queues work for the main loop from any thread (network callbacks); it runs at the next frame start.</summary>
    public void Post(Action work)
    {
        lock (mainThreadLock) mainThreadQueue.Enqueue(work);
    }

    /// <summary>Runs one frame with the given unscaled frame time, following the frame contract above.</summary>
    public void Step(float unscaledDeltaTime)
    {
        using var scope = Enter();
        Time.Advance(unscaledDeltaTime);

        while (true)
        {
            Action? work;
            lock (mainThreadLock) work = mainThreadQueue.Count > 0 ? mainThreadQueue.Dequeue() : null;
            if (work == null) break;
            Guard(work, "main-loop work");
        }

        Input.ProcessFrame();

        if (pendingStart.Count > 0)
        {
            var starting = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in starting)
            {
                if (c.IsDestroyed || c.Started) continue;
                if (!c.GameObject.ActiveInHierarchy || !c.Enabled) { pendingStart.Add(c); continue; }
                c.Started = true;
                Guard(c.InvokeStart, c, "Start");
            }
        }
        var count = updateList.Count;
        for (var i = 0; i < count && i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            Guard(c.InvokeUpdate, c, "Update");
        }

        RunDueDelayedCalls();
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        Time.FrameCount++;
    }

    private void RunDueDelayedCalls()
    {
        var now = Time.GameTimeAsDouble;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < delayed.Count; i++)
            {
                var d = delayed[i];
                if (d.Due > now) continue;
                if (best < 0 || d.Due < delayed[best].Due || (d.Due == delayed[best].Due && d.Order < delayed[best].Order)) best = i;
            }
            if (best < 0) break;
            var call = delayed[best];
            delayed.RemoveAt(best);
            if (call.Owner is { IsDestroyed: true }) continue;
            Guard(call.Op, call.Owner, "delayed call");
        }

        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due <= now)
            {
                Destroy(delayedDestroys[i].Obj);
                delayedDestroys.RemoveAt(i);
            }
        }
    }

    internal void ApplyDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        obj.IsDestroyed = true;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            Guard(c.InvokeOnDestroy, c, "OnDestroy");
            ReleaseInstance(c);
        }
        obj.Transform.DetachFromParentForDestroy();
        objects.Remove(obj);
        updateList.RemoveAll(c => c.GameObject == obj);
        pendingStart.RemoveAll(c => c.GameObject == obj);
        delayed.RemoveAll(d => d.Owner?.GameObject == obj);
        if (MainCamera != null && MainCamera.GameObject == obj) MainCamera = null;
    }

    /// <summary>Destroys an object and its children at the end of this frame (OnDestroy runs then).</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(GameObject? obj, float seconds)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (seconds <= 0) { Destroy(obj); return; }
        delayedDestroys.Add((obj, Time.GameTimeAsDouble + seconds));
    }

    /// <summary>Destroys every object at once, outside the frame (host shutdown, test teardown).</summary>
    public void DestroyAll()
    {
        using var scope = Enter();
        foreach (var o in objects.Where(o => o.Transform.Parent == null).ToArray()) Destroy(o);
        ApplyDestroys();
    }

    internal long NextObjectId() => ++nextObjectId;

    internal void Register(GameObject obj) => objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        updateList.Add(c);
        pendingStart.Add(c);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        if (buildDepth > 0) awakeQueue.Add(c);
        else Guard(c.InvokeAwake, c, "Awake");
    }

    /// <summary>
    /// Defers <c>Awake</c> of every component added inside the scope until the scope ends, so a builder can wire the
    /// fields of a whole object tree (as authored scene content) before any of its components wakes.
    /// </summary>
    public BuildScope BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        buildDepth--;
        if (buildDepth > 0) return;
        while (awakeQueue.Count > 0)
        {
            var batch = awakeQueue.ToArray();
            awakeQueue.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.GameObject.DestroyPending) continue;
                Guard(c.InvokeAwake, c, "Awake");
            }
        }
    }

    internal void AddDelayedCall(Component owner, Action op, float seconds)
    {
        delayed.Add(new DelayedCall(owner, op, Time.GameTimeAsDouble + Math.Max(0, seconds), nextCallOrder++));
    }

    internal void CancelDelayedCalls(Component owner) => delayed.RemoveAll(d => d.Owner == owner);

    internal int PendingDelayedCalls(Component owner) => delayed.Count(d => d.Owner == owner);

    /// <summary>The live instance registered for a class, or null.</summary>
    public T? GetInstance<T>() where T : Component =>
        instances.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    /// <summary>
    /// Registers <paramref name="candidate"/> as the class-wide instance of <typeparamref name="T"/> unless a live one
    /// exists; in that case the candidate's object is destroyed and false is returned.
    /// </summary>
    public bool ClaimInstance<T>(T candidate) where T : Component
    {
        if (instances.TryGetValue(typeof(T), out var existing) && !existing.IsDestroyed && existing != candidate)
        {
            Destroy(candidate.GameObject);
            candidate.LostInstanceClaim = true;
            return false;
        }
        instances[typeof(T)] = candidate;
        return true;
    }

    private void ReleaseInstance(Component c)
    {
        foreach (var key in instances.Where(kv => kv.Value == c).Select(kv => kv.Key).ToArray()) instances.Remove(key);
    }

    internal void Guard(Action op, string what) => Guard(op, null, what);

    internal void Guard(Action op, Component? c, string what)
    {
        try { op(); }
        catch (Exception ex)
        {
            var who = c == null ? "" : $" in {c.GetType().Name} of '{c.GameObject.Name}'";
            Log.Error($"exception in {what}{who}: {ex}");
        }
    }

    /// <summary>Finds the first active object with this name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.DestroyPending && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : Component
    {
        foreach (var o in objects.ToArray())
        {
            if (o.DestroyPending) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    public GameObject Instantiate(Template template, Vector2 position, float rotation = 0f)
    {
        using var build = BeginBuild();
        var obj = template.Build(this);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    public GameObject Instantiate(Template template, Transform? parent)
    {
        using var build = BeginBuild();
        var obj = template.Build(this);
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    private readonly record struct DelayedCall(Component? Owner, Action Op, double Due, long Order);

    public readonly struct WorldScope : IDisposable
    {
        private readonly World? previous;
        internal WorldScope(World? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly World world;
        internal BuildScope(World world) => this.world = world;
        public void Dispose() => world.EndBuild();
    }
}

/// <summary>How a world is made: seed of its random source, its settings file, content root and device services.</summary>
public sealed class WorldOptions
{
    public long? Seed { get; init; }
    /// <summary>Stored-settings file; null keeps settings in memory only.</summary>
    public string? SettingsPath { get; init; }
    public string? ContentRoot { get; init; }
    public IClock? Clock { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public ResourceStore? Resources { get; init; }
    public bool EchoLogToConsole { get; init; }
}

/// <summary>Size of the drawable screen in reference canvas pixels and the board's aspect ratio.</summary>
public sealed class ScreenInfo
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;
    public float Aspect => ReferenceWidth / ReferenceHeight;
}
