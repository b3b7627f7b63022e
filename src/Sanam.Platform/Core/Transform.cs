using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// Position (world units, y up), z-rotation (degrees, counter-clockwise) and scale, relative to the parent.
/// World values are composed through the parent chain.
/// </summary>
public sealed class Transform
{
    // Most objects of a board (labels, icons, effect sprites) have no children: their list is made with the first.
    private List<Transform>? children;
    private static readonly Transform[] NoChildren = [];

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)children ?? NoChildren;

    public Vector2 LocalPosition { get; set; }
    public float LocalRotation { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World z-rotation in degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation + LocalRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale (product of the chain; rotation does not skew it).</summary>
    public Vector2 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * LocalScale;
        var rad = LocalRotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        var rotated = new Vector2(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c);
        var p = rotated + LocalPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= LocalPosition;
        var rad = -LocalRotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        var rotated = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        return new Vector2(LocalScale.X == 0 ? 0 : rotated.X / LocalScale.X, LocalScale.Y == 0 ? 0 : rotated.Y / LocalScale.Y);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root), keeping its world placement when
    /// <paramref name="worldPositionStays"/>, else its local values.
    /// </summary>
    /// <exception cref="InvalidOperationException">for a cycle or a parent in another world.</exception>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("an object cannot be parented to an object of another world");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("parenting would make a cycle");
        var pos = Position;
        var rot = Rotation;
        Parent?.children?.Remove(this);
        Parent = parent;
        if (parent != null) (parent.children ??= new List<Transform>()).Add(this);
        GameObject.World.HierarchyVersion++;
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
    }

    /// <summary>Index among the parent's children: later siblings are drawn above earlier ones on the canvas.</summary>
    public int SiblingIndex => Parent?.children?.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent?.children is not { } siblings) return;
        siblings.Remove(this);
        siblings.Add(this);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.children?.Remove(this);
        Parent = null;
        GameObject.World.HierarchyVersion++;
    }
}
