namespace Sanam.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// Lifecycle contract:
/// <list type="bullet">
/// <item><see cref="Awake"/> runs once when the component is added, whether or not its object is active; for objects
/// built by a template, a scene builder or inside <see cref="World.BeginBuild"/>, once the whole tree is built, so
/// fields wired by the builder are set.</item>
/// <item><see cref="Start"/> runs once, at the start of the update pass of the first frame in which the object is
/// active and the component enabled, before its first <see cref="Update"/>. A component added during the update
/// pass (or later in a frame) starts in the next frame.</item>
/// <item><see cref="Update"/> runs once per frame while the component is enabled and its object active, in the order
/// the components were created. Once a destroy of the object is requested, neither Start nor Update runs again.</item>
/// <item><see cref="OnDestroy"/> runs once, for a component that woke, when the destroy of its object is applied
/// (end of the frame; children before their parent); its delayed calls are cancelled and a class-wide instance it
/// held is cleared.</item>
/// </list>
/// An exception thrown by any of these is logged as an error and the frame goes on.
/// </remarks>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    /// <summary>A disabled component gets no Start or Update; its object is still drawn and touched.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; internal set; }
    internal bool Started { get; set; }
    internal bool Awoken { get; set; }
    internal bool HoldsInstance { get; set; }

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Whether this frame's <see cref="Update"/>, with game frame time <paramref name="deltaTime"/>, would change nothing
    /// but this component's own countdowns. Read only by a world that passes quiet frames
    /// (<see cref="World.PassesQuietFrames"/>); it must not change state. The default, false, updates every frame.
    /// </summary>
    protected virtual bool IsQuietFrame(float deltaTime) => false;

    /// <summary>
    /// A quiet frame passed without <see cref="Update"/>: count down exactly as <see cref="Update"/> would have, so a
    /// world that passes quiet frames reaches every later frame in the very state a stepped one does.
    /// </summary>
    protected virtual void PassQuietFrame(float deltaTime) { }

    internal bool InvokeIsQuietFrame(float deltaTime) => IsQuietFrame(deltaTime);
    internal void InvokePassQuietFrame(float deltaTime) => PassQuietFrame(deltaTime);

    internal void InvokeAwake() => Awake();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>
    /// Calls <paramref name="op"/> after <paramref name="seconds"/> of game time (scaled by the time scale), in the
    /// delayed-call pass of the frame in which it falls due, never in the current pass; nothing happens if this
    /// component is destroyed (or its destroy requested) first, or the call is cancelled.
    /// </summary>
    public void Invoke(Action op, float seconds) => World.AddDelayedCall(this, op, seconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => World.CancelDelayedCalls(this);

    /// <summary>Number of this component's delayed calls still waiting.</summary>
    public int PendingInvokes => World.PendingDelayedCalls(this);

    /// <summary>
    /// The class-wide instance pattern: call from <see cref="Awake"/>. The first live component of the class becomes
    /// the instance; a later one destroys its own object and gets false. The instance is cleared when it dies.
    /// </summary>
    protected bool ClaimInstance<T>() where T : Component => World.ClaimInstance((T)this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
