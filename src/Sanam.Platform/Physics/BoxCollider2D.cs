using System.Numerics;

namespace Sanam.Platform;

/// <summary>
/// A box of <see cref="Size"/> centred at <see cref="Offset"/> in its object's frame, so the object's position,
/// rotation and scale (and its parents') place it in the world.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>World corners, counter-clockwise.</summary>
    public Vector2[] Corners()
    {
        var h = Size * 0.5f;
        return
        [
            Transform.TransformPoint(Offset + new Vector2(-h.X, -h.Y)),
            Transform.TransformPoint(Offset + new Vector2(h.X, -h.Y)),
            Transform.TransformPoint(Offset + new Vector2(h.X, h.Y)),
            Transform.TransformPoint(Offset + new Vector2(-h.X, h.Y)),
        ];
    }

    /// <summary>Enabled, on an active object, and neither it nor its object destroyed or being destroyed.</summary>
    public bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy && !GameObject.IsDying;

    public bool ContainsPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(world) - Offset;
        var h = Size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }
}

/// <summary>Overlap queries over the enabled colliders of active objects in the current world.</summary>
public static class Physics2D
{
    /// <summary>
    /// Every other live collider whose box overlaps <paramref name="collider"/>'s with a positive area (boxes that
    /// only share an edge do not overlap), in creation order. Boxes of any rotation are tested exactly.
    /// </summary>
    public static List<BoxCollider2D> OverlapCollider(BoxCollider2D collider)
    {
        var result = new List<BoxCollider2D>();
        if (!collider.IsLive) return result;
        var a = collider.Corners();
        foreach (var other in collider.World.FindAll<BoxCollider2D>())
        {
            if (other == collider || !other.IsLive) continue;
            if (Overlaps(a, other.Corners())) result.Add(other);
        }
        return result;
    }

    /// <summary>
    /// Live colliders that contain the point (edges included), topmost first: by the sorting order of their object's
    /// drawable (sprite first, else a text label; none counts as lowest), and on equal orders the later-created object
    /// first, as it is drawn above.
    /// </summary>
    public static List<BoxCollider2D> OverlapPoint(Vector2 point)
    {
        var hits = new List<BoxCollider2D>();
        foreach (var c in World.Current.FindAll<BoxCollider2D>())
            if (c.IsLive && c.ContainsPoint(point)) hits.Add(c);
        hits.Reverse();
        return hits.OrderByDescending(Order).ToList();
    }

    private static int Order(BoxCollider2D c) =>
        c.GameObject.GetComponent<SpriteRenderer>()?.SortingOrder ?? c.GameObject.GetComponent<IWorldDrawable>()?.SortingOrder ?? int.MinValue;

    private const float Epsilon = 1e-5f;

    // Separating-axis test of two convex quads; touching edges count as apart.
    private static bool Overlaps(Vector2[] a, Vector2[] b) => !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);

    private static bool HasSeparatingAxis(Vector2[] poly, Vector2[] other)
    {
        for (var i = 0; i < poly.Length; i++)
        {
            var edge = poly[(i + 1) % poly.Length] - poly[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            axis = Vector2.Normalize(axis);
            Project(poly, axis, out var minA, out var maxA);
            Project(other, axis, out var minB, out var maxB);
            if (maxA <= minB + Epsilon || maxB <= minA + Epsilon) return true;
        }
        return false;
    }

    private static void Project(Vector2[] poly, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }
}
