using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, a <see cref="Transform"/> and components. Objects belong to the
/// world that was current when they were made.
/// </summary>
public sealed class GameObject
{
    // Most objects carry one or two components (a label, a sprite); a card carries several and grows its list.
    private readonly List<Component> components = new(2);
    private bool activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = World.Current;
        Id = World.NextObjectId();
        Name = name;
        Transform = new Transform(this);
        World.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public World World { get; }
    internal long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Survives scene loads (the connection and saved-login controllers). Only root objects survive: a marked child is
    /// destroyed with its parent (and a warning says so).
    /// </summary>
    public bool DontDestroyOnLoad { get; set; }

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            World.HierarchyVersion++;
        }
    }

    internal bool DestroyPending
    {
        get => destroyPending;
        set
        {
            destroyPending = value;
            World.HierarchyVersion++;
        }
    }

    private bool isDestroyed, destroyPending;

    // Whether an object is active and alive depends on all its parents; the frame loop asks it of every updated
    // component several times a frame, so the answer is kept until anything in the world's hierarchy changes.
    private long stateVersion = -1;
    private bool activeCached, dyingCached;

    private void RefreshState()
    {
        if (stateVersion == World.HierarchyVersion) return;
        var active = true;
        var dying = false;
        for (var o = this; o != null; o = o.Transform.Parent?.GameObject)
        {
            if (!o.activeSelf) active = false;
            if (o.destroyPending || o.isDestroyed) dying = true;
        }
        activeCached = active;
        dyingCached = dying;
        stateVersion = World.HierarchyVersion;
    }

    /// <summary>Destroyed, or a destroy of it or of a parent requested: treated as gone by finds, gestures and queries.</summary>
    /// <summary>Active in the hierarchy and neither destroyed nor being destroyed: what the frame loop updates.</summary>
    internal bool ActiveAndAlive
    {
        get
        {
            RefreshState();
            return activeCached && !dyingCached;
        }
    }

    internal bool IsDying
    {
        get
        {
            RefreshState();
            return dyingCached;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            RefreshState();
            return activeCached;
        }
    }

    /// <summary>Shows or hides the object; hidden objects are not updated, drawn or touched.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World.HierarchyVersion++;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.GameObject = this;
        components.Add(c);
        World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>This object's component or the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct or deeper child with this name.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            var deeper = child.GameObject.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Finds the first active object with this name in the current world.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>Finds the first active object with this tag in the current world.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static void Destroy(GameObject? obj) => World.Current.Destroy(obj);

    public static void Destroy(GameObject? obj, float seconds) => World.Current.Destroy(obj, seconds);

    public static GameObject Instantiate(Template template, Vector2 position, float rotation = 0f) =>
        World.Current.Instantiate(template, position, rotation);

    public static GameObject Instantiate(Template template, Transform? parent) => World.Current.Instantiate(template, parent);

    public override string ToString() => $"GameObject({Name})";
}
