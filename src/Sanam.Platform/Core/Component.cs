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
    /// For how many of the coming frames (at most <paramref name="max"/>), each of game frame time
    /// <paramref name="deltaTime"/>, this component's <see cref="Update"/> would change nothing but its own countdowns,
    /// if nothing else changed meanwhile. Read only by a world that passes quiet frames
    /// (<see cref="World.PassesQuietFrames"/>); it must not change state. The default, 0, updates every frame.
    /// <see cref="Countdown.QuietFrames"/> counts them for a countdown.
    /// </summary>
    protected virtual int QuietFrames(float deltaTime, int max) => 0;

    /// <summary>
    /// Quiet frames passed without <see cref="Update"/>: count down exactly as that many updates would have (one
    /// subtraction per frame, not one of the product), so a world that passes quiet frames reaches every later frame in
    /// the very state a stepped one does.
    /// </summary>
    protected virtual void PassQuietFrames(float deltaTime, int frames) { }

    internal int InvokeQuietFrames(float deltaTime, int max) => QuietFrames(deltaTime, max);
    internal void InvokePassQuietFrames(float deltaTime, int frames) => PassQuietFrames(deltaTime, frames);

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

/// <summary>Countdowns of game time kept as a float that an update lowers by the frame time, frame by frame.</summary>
public static class Countdown
{
    /// <summary>
    /// How many of the coming frames of <paramref name="deltaTime"/> leave the countdown <paramref name="remaining"/>
    /// unfired (at most <paramref name="max"/>): it fires in the frame that takes it to 0 or below, or below 0 only when
    /// <paramref name="firesAtZero"/> is false. The float steps are the very ones the updates take.
    /// </summary>
    public static int QuietFrames(float remaining, float deltaTime, int max, bool firesAtZero = true)
    {
        if (!(deltaTime > 0)) return remaining > 0 || (!firesAtZero && remaining >= 0) ? max : 0;
        var t = remaining;
        var k = 0;
        while (k < max)
        {
            t -= deltaTime;
            if (firesAtZero ? t <= 0 : t < 0) break;
            k++;
        }
        return k;
    }

    /// <summary>Lowers a countdown as <paramref name="frames"/> updates of <paramref name="deltaTime"/> would.</summary>
    public static float Pass(float remaining, float deltaTime, int frames)
    {
        for (var i = 0; i < frames; i++) remaining -= deltaTime;
        return remaining;
    }
}
