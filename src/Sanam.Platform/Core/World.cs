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
/// <item>queued main-loop work (network callbacks, in posting order) and injected key and pointer events are
/// delivered;</item>
/// <item>gesture callbacks run as the events are delivered (screen elements first, then board objects);</item>
/// <item><c>Start</c> runs for every component that has not started yet, then <c>Update</c> for every enabled
/// component of an active object, in creation order; objects whose destroy is pending get neither;</item>
/// <item>delayed calls whose game time has come run, in due order (calls made during this pass wait for a later
/// frame, even with a zero delay);</item>
/// <item>delayed destroys that are due and every pending destroy are applied (<c>OnDestroy</c> runs), then a pending
/// scene load;</item>
/// <item>the frame is drawn by the host (drawing never changes state).</item>
/// </list>
/// A world is stepped by one thread at a time; several worlds may be stepped on several threads at once.
/// </remarks>
public sealed partial class World
{
    // Due times are sums of float frame times; a call due "now" must not slip a frame on rounding.
    private const double DueTolerance = 1e-6;

    [ThreadStatic] private static World? current;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<DelayedCall> delayed = new();
    private readonly List<DelayedCall> dueCalls = new();
    private readonly List<(GameObject Obj, double Due)> delayedDestroys = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly Queue<Action> mainThreadQueue = new();
    private readonly object mainThreadLock = new();
    private readonly Dictionary<Type, Component> instances = new();
    private long nextCallOrder;
    private long nextObjectId;
    private int buildDepth;
    private bool destroyedSinceCompact;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Log(options.EchoLogToConsole);
        Time = new TimeState();
        // Unseeded worlds draw their seed from a shared source: two worlds made in the same tick must not replay
        // each other's sequence.
        Random = new GameRandom(options.Seed ?? System.Random.Shared.NextInt64());
        Clock = options.Clock ?? SystemClock.Instance;
        Settings = new StoredSettings(options.SettingsPath, Log, Clock);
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

    /// <summary>
    /// The camera the board is drawn and touched through: the first <see cref="Camera"/> created, or the one made main;
    /// when it is destroyed, the earliest live camera left (or null).
    /// </summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Live objects in creation order (destroyed ones are removed when the destroy is applied).</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SweepObjects();
            return objects;
        }
    }

    // The object list of a match holds thousands of objects while short-lived ones (effect sprites) come and go every
    // few frames; it is swept when someone reads it, not after every destroy. The walks below skip destroyed objects.
    private bool objectsDirty;

    private void SweepObjects()
    {
        if (!objectsDirty) return;
        objectsDirty = false;
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>True while <see cref="Step"/> runs (immediate scene loads and mass destroys are deferred then).</summary>
    public bool IsStepping { get; private set; }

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

    /// <summary>
    /// Pass quiet frames: a frame in which nothing is posted, touched, started, due or destroyed and every updated
    /// component says its update would change nothing but its own countdowns (<see cref="Component"/>'s quiet-frame
    /// hooks) only advances the clock and those countdowns. The frames that do something, and the state they find, are
    /// the same as when every frame is stepped; a headless match then costs its events rather than its frames. Off by
    /// default (a component without the hooks keeps every frame a full one anyway).
    /// </summary>
    public bool PassesQuietFrames { get; set; }

    private bool nextFrameBusy;

    /// <summary>Counts changes of activity, parents and destroys: what objects keep their hierarchy state by.</summary>
    internal long HierarchyVersion;

    /// <summary>Frames passed as quiet so far (statistics).</summary>
    public long QuietFrames { get; private set; }

    /// <summary>Runs one frame with the given unscaled frame time, following the frame contract above.</summary>
    /// <exception cref="InvalidOperationException">when called from inside a frame of this world.</exception>
    public void Step(float unscaledDeltaTime)
    {
        if (IsStepping) throw new InvalidOperationException("World.Step called from inside a frame of the same world.");
        using var scope = Enter();
        IsStepping = true;
        try
        {
            var knownBusy = nextFrameBusy;
            nextFrameBusy = false;
            if (PassesQuietFrames && !knownBusy && QuietFramesAhead(Time.DeltaFor(unscaledDeltaTime), 1) == 1)
            {
                Time.Advance(unscaledDeltaTime);
                PassQuietComponents(Time.DeltaTime, 1);
                Time.FrameCount++;
                QuietFrames++;
                return;
            }
            Time.Advance(unscaledDeltaTime);
            RunPostedWork();
            // Nothing to deliver and no gesture under way: the input pass would change nothing.
            if (!Input.IsQuiet) Input.ProcessFrame();
            RunStarts();
            RunUpdates();
            RunDueDelayedCalls();
            ApplyDestroys();
            Scenes.ApplyPendingLoad();
            Time.FrameCount++;
        }
        finally
        {
            IsStepping = false;
        }
    }

    /// <summary>
    /// How many of the coming frames of game frame time <paramref name="deltaTime"/> are quiet (at most
    /// <paramref name="max"/>): nothing posted, touched, started or destroyed, no delayed call or destroy due, every
    /// updated component quiet.
    /// </summary>
    private int QuietFramesAhead(float deltaTime, int max)
    {
        if (max <= 0 || destroyQueue.Count > 0 || !Scenes.IsIdle || !Input.IsQuiet) return 0;
        lock (mainThreadLock)
            if (mainThreadQueue.Count > 0) return 0;
        foreach (var c in pendingStart)
            if (!c.IsDestroyed && !c.Started && !c.GameObject.IsDying && c.GameObject.ActiveInHierarchy && c.Enabled) return 0;
        var due = double.PositiveInfinity;
        foreach (var d in delayed)
            if (d.Due < due) due = d.Due;
        foreach (var d in delayedDestroys)
            if (d.Due < due) due = d.Due;
        if (due < double.PositiveInfinity)
        {
            // The frame in which the earliest call falls due, counted with the clock's own additions.
            var t = Time.GameTimeAsDouble;
            var k = 0;
            while (k < max)
            {
                t += deltaTime;
                if (due <= t + DueTolerance) break;
                k++;
            }
            max = k;
            if (max == 0) return 0;
        }
        var count = updateList.Count;
        for (var i = 0; i < count && max > 0; i++)
        {
            var c = updateList[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveAndAlive) continue;
            try { max = Math.Min(max, c.InvokeQuietFrames(deltaTime, max)); }
            catch (Exception ex)
            {
                LogException(ex, c, "quiet check");
                return 0;
            }
        }
        return Math.Max(0, max);
    }

    private void PassQuietComponents(float deltaTime, int frames)
    {
        var count = updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updateList[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveAndAlive) continue;
            try { c.InvokePassQuietFrames(deltaTime, frames); }
            catch (Exception ex) { LogException(ex, c, "quiet frame"); }
        }
    }

    /// <summary>
    /// Passes, in one go, the quiet frames that come next (at most <paramref name="maxFrames"/>, and none that would start
    /// at or after game time <paramref name="gameTimeLimit"/>), each of unscaled frame time
    /// <paramref name="unscaledDeltaTime"/>, as <see cref="Step"/> would have passed them one by one; returns how many.
    /// The frame after them is one that does something: step it.
    /// </summary>
    public int PassQuietFrames(float unscaledDeltaTime, int maxFrames, float gameTimeLimit = float.PositiveInfinity)
    {
        if (IsStepping) throw new InvalidOperationException("World.PassQuietFrames called from inside a frame of the same world.");
        using var scope = Enter();
        var delta = Time.DeltaFor(unscaledDeltaTime);
        var n = QuietFramesAhead(delta, maxFrames);
        var passed = 0;
        while (passed < n && Time.GameTime < gameTimeLimit)
        {
            Time.Advance(unscaledDeltaTime);
            Time.FrameCount++;
            passed++;
        }
        if (passed > 0) PassQuietComponents(delta, passed);
        QuietFrames += passed;
        // The frame after these is (as a rule) one that does something: the next step runs it in full without asking
        // again, which is always what a stepped world would do.
        nextFrameBusy = true;
        return passed;
    }

    private void RunPostedWork()
    {
        // Work posted while this runs waits for the next frame, so a callback that re-posts itself cannot hang one.
        int count;
        lock (mainThreadLock) count = mainThreadQueue.Count;
        for (var i = 0; i < count; i++)
        {
            Action work;
            lock (mainThreadLock) work = mainThreadQueue.Dequeue();
            Guard(work, "main-loop work");
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var n = pendingStart.Count;
        var starting = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        pendingStart.CopyTo(starting);
        pendingStart.Clear();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = starting[i];
                if (c.IsDestroyed || c.Started) continue;
                if (c.GameObject.IsDying) continue;
                if (!c.GameObject.ActiveInHierarchy || !c.Enabled) { pendingStart.Add(c); continue; }
                c.Started = true;
                // Inline guards here and below: a delegate per component would be most of what a match allocates.
                try { c.InvokeStart(); }
                catch (Exception ex) { LogException(ex, c, "Start"); }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(starting, clearArray: true);
        }
    }

    private void RunUpdates()
    {
        // Components added during the pass are appended and first updated next frame; removal waits for the end of
        // the frame, so indices stay valid.
        var count = updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updateList[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveAndAlive) continue;
            // Inline guard: a delegate per component and frame would be the loop's main cost.
            try { c.InvokeUpdate(); }
            catch (Exception ex) { LogException(ex, c, "Update"); }
        }
    }

    private void RunDueDelayedCalls()
    {
        var now = Time.GameTimeAsDouble + DueTolerance;
        if (delayed.Count > 0)
        {
            dueCalls.Clear();
            foreach (var d in delayed)
                if (d.Due <= now) dueCalls.Add(d);
            if (dueCalls.Count > 0)
            {
                var keep = 0;
                for (var i = 0; i < delayed.Count; i++)
                    if (!(delayed[i].Due <= now)) delayed[keep++] = delayed[i];
                delayed.RemoveRange(keep, delayed.Count - keep);
                dueCalls.Sort(DueOrder);
                // Calls made now only add to the delayed list (for a later frame) or mark due ones cancelled, so the
                // due list stays as it is while it is walked.
                for (var i = 0; i < dueCalls.Count; i++)
                {
                    var call = dueCalls[i];
                    // An earlier call of this pass may have cancelled this one or destroyed its owner.
                    if (call.Cancelled || call.Owner.IsDestroyed || call.Owner.GameObject.IsDying) continue;
                    try { call.Op(); }
                    catch (Exception ex) { LogException(ex, call.Owner, "delayed call"); }
                }
                dueCalls.Clear();
            }
        }

        if (delayedDestroys.Count > 0)
        {
            var keep = 0;
            for (var i = 0; i < delayedDestroys.Count; i++)
            {
                if (delayedDestroys[i].Due <= now) Destroy(delayedDestroys[i].Obj);
                else delayedDestroys[keep++] = delayedDestroys[i];
            }
            delayedDestroys.RemoveRange(keep, delayedDestroys.Count - keep);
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
        if (destroyedSinceCompact) Compact();
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var children = obj.Transform.Children;
        if (children.Count > 0)
        {
            var n = children.Count;
            var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
            for (var i = 0; i < n; i++) copy[i] = children[i];
            for (var i = 0; i < n; i++) DestroyNow(copy[i].GameObject);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy, clearArray: true);
        }
        obj.IsDestroyed = true;
        obj.DestroyPending = true;
        var components = obj.Components;
        var count = components.Count;
        var list = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++) list[i] = components[i];
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            // A component that never woke (its object was destroyed while its tree was still being built) has nothing
            // to tear down.
            if (c.Awoken)
            {
                try { c.InvokeOnDestroy(); }
                catch (Exception ex) { LogException(ex, c, "OnDestroy"); }
            }
            ReleaseInstance(c);
        }
        System.Buffers.ArrayPool<Component>.Shared.Return(list, clearArray: true);
        obj.Transform.DetachFromParentForDestroy();
        if (MainCamera != null && MainCamera.GameObject == obj)
        {
            MainCamera = null;
            mainCameraLost = true;
        }
        destroyedSinceCompact = true;
    }

    // Lists are swept once per batch of destroys rather than once per object, so unloading a large scene stays linear.
    private void Compact()
    {
        destroyedSinceCompact = false;
        objectsDirty = true;
        updateList.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        awakeQueue.RemoveAll(static c => c.IsDestroyed);
        delayed.RemoveAll(static d => d.Owner.IsDestroyed);
        delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        // Only the loss of the main camera calls for a search: a world without cameras (a headless match) would
        // otherwise walk all its objects after every destroy.
        if (MainCamera == null && mainCameraLost)
        {
            mainCameraLost = false;
            foreach (var cam in FindAll<Camera>())
            {
                MainCamera = cam;
                break;
            }
        }
    }

    private bool mainCameraLost;

    /// <summary>
    /// Destroys an object and its children at the end of this frame (their <c>OnDestroy</c> runs then); from then on
    /// the object is not found, updated, touched or hit. Null or already destroyed objects are ignored.
    /// </summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Destroys an object after <paramref name="seconds"/> of game time (at the end of the frame in which it falls
    /// due); zero, negative or NaN destroy at the end of this frame. An object destroyed earlier (by a scene load, for
    /// example) is simply gone.
    /// </summary>
    public void Destroy(GameObject? obj, float seconds)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!(seconds > 0)) { Destroy(obj); return; }
        delayedDestroys.Add((obj, Time.GameTimeAsDouble + seconds));
    }

    /// <summary>
    /// Destroys every object: at once outside a frame (host shutdown, test teardown), at the end of the frame when
    /// called from inside one.
    /// </summary>
    public void DestroyAll()
    {
        using var scope = Enter();
        SweepObjects();
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) Destroy(o);
        if (!IsStepping) ApplyDestroys();
    }

    internal long NextObjectId() => ++nextObjectId;

    internal void Register(GameObject obj) => objects.Add(obj);

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.IsDestroyed)
        {
            c.IsDestroyed = true;
            Log.Warning($"component {c.GetType().Name} added to destroyed object '{c.GameObject.Name}' is ignored");
            return;
        }
        // Components that override neither Start nor Update (renderers, labels, colliders, data) never need a visit
        // in the frame loop; leaving them out keeps large boards cheap to step.
        var hooks = LifecycleHooks.Of(c.GetType());
        if (hooks.Update) updateList.Add(c);
        if (hooks.Start || hooks.Update) pendingStart.Add(c);
        else c.Started = true;
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        if (buildDepth > 0) awakeQueue.Add(c);
        else Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        try { c.InvokeAwake(); }
        catch (Exception ex) { LogException(ex, c, "Awake"); }
    }

    /// <summary>
    /// Defers <c>Awake</c> of every component added inside the scope until the outermost scope ends, so a builder can
    /// wire the fields of a whole object tree (as authored scene content) before any of its components wakes.
    /// Components whose object was destroyed meanwhile never wake.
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
            var n = awakeQueue.Count;
            var batch = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            awakeQueue.CopyTo(batch);
            awakeQueue.Clear();
            for (var i = 0; i < n; i++)
            {
                var c = batch[i];
                if (c.IsDestroyed || c.Awoken || c.GameObject.IsDying) continue;
                Wake(c);
            }
            System.Buffers.ArrayPool<Component>.Shared.Return(batch, clearArray: true);
        }
    }

    internal void AddDelayedCall(Component owner, Action op, float seconds)
    {
        if (owner.IsDestroyed || owner.GameObject.IsDying) return;
        var delay = seconds > 0 ? seconds : 0;
        delayed.Add(new DelayedCall(owner, op, Time.GameTimeAsDouble + delay, nextCallOrder++));
    }

    internal void CancelDelayedCalls(Component owner)
    {
        foreach (var d in delayed)
            if (d.Owner == owner) d.Cancelled = true;
        foreach (var d in dueCalls)
            if (d.Owner == owner) d.Cancelled = true;
        delayed.RemoveAll(d => d.Owner == owner);
    }

    internal int PendingDelayedCalls(Component owner)
    {
        var n = 0;
        foreach (var d in delayed)
            if (d.Owner == owner && !d.Cancelled) n++;
        return n;
    }

    /// <summary>The live instance registered for a class, or null.</summary>
    public T? GetInstance<T>() where T : Component =>
        InstanceSlot<T>.Index < instanceSlots.Length && instanceSlots[InstanceSlot<T>.Index] is { IsDestroyed: false } c ? (T)c : null;

    // The rules ask for their singletons many times an action; a slot per class answers without a dictionary lookup.
    private Component?[] instanceSlots = new Component?[16];

    private static int nextInstanceSlot = -1;

    private static class InstanceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextInstanceSlot);
    }

    private void SetSlot<T>(Component? c)
    {
        var i = InstanceSlot<T>.Index;
        if (i >= instanceSlots.Length) Array.Resize(ref instanceSlots, Math.Max(i + 1, instanceSlots.Length * 2));
        instanceSlots[i] = c;
    }

    /// <summary>
    /// Registers <paramref name="candidate"/> as the class-wide instance of <typeparamref name="T"/> unless a live one
    /// exists; in that case the candidate's object is destroyed and false is returned. An instance whose object is
    /// already being destroyed does not count as live, so its replacement can claim in the same frame.
    /// </summary>
    public bool ClaimInstance<T>(T candidate) where T : Component
    {
        if (instances.TryGetValue(typeof(T), out var existing) && existing != candidate && !existing.IsDestroyed &&
            !existing.GameObject.IsDying)
        {
            Destroy(candidate.GameObject);
            return false;
        }
        instances[typeof(T)] = candidate;
        SetSlot<T>(candidate);
        candidate.HoldsInstance = true;
        return true;
    }

    private void ReleaseInstance(Component c)
    {
        if (!c.HoldsInstance) return;
        c.HoldsInstance = false;
        List<Type>? held = null;
        foreach (var kv in instances)
            if (kv.Value == c) (held ??= new List<Type>()).Add(kv.Key);
        if (held != null)
            foreach (var key in held) instances.Remove(key);
        for (var i = 0; i < instanceSlots.Length; i++)
            if (instanceSlots[i] == c) instanceSlots[i] = null;
    }

    internal void Guard(Action op, string what) => Guard(op, null, what);

    internal void Guard(Action op, Component? c, string what)
    {
        try { op(); }
        catch (Exception ex) { LogException(ex, c, what); }
    }

    private void LogException(Exception ex, Component? c, string what)
    {
        var who = c == null ? "" : $" in {c.GetType().Name} of '{c.GameObject.Name}'";
        Log.Error($"exception in {what}{who}: {ex}");
    }

    /// <summary>The first object with this name that is active in the hierarchy and not being destroyed, in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && !o.IsDying && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first active, live object with this tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.Tag == tag && !o.IsDying && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live component of this type (on active or hidden objects), in creation order of their objects.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in objects.ToArray())
        {
            if (o.IsDying) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    /// <summary>Builds the template's tree at a world position and z-rotation (degrees); its components wake after the build.</summary>
    public GameObject Instantiate(Template template, Vector2 position, float rotation = 0f)
    {
        using var build = BeginBuild();
        var obj = template.Build(this);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    /// <summary>Builds the template's tree under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public GameObject Instantiate(Template template, Transform? parent)
    {
        using var build = BeginBuild();
        var obj = template.Build(this);
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    private static readonly Comparison<DelayedCall> DueOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    private sealed class DelayedCall(Component owner, Action op, double due, long order)
    {
        public Component Owner { get; } = owner;
        public Action Op { get; } = op;
        public double Due { get; } = due;
        public long Order { get; } = order;
        public bool Cancelled { get; set; }
    }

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

/// <summary>Which lifecycle hooks a component class overrides (looked up once per class).</summary>
internal readonly record struct LifecycleHooks(bool Start, bool Update)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleHooks> Cache = new();

    public static LifecycleHooks Of(Type type) => Cache.GetOrAdd(type, t => new LifecycleHooks(Overrides(t, "Start"), Overrides(t, "Update")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Public, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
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
