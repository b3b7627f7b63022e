/*
 * Checks the 2D overlap queries with boxes whose geometry can be worked out by hand. Box builds a
 * game object with one collider, and each test runs its queries inside the TestWorld callback,
 * where the static Physics2D calls act on that world. Touching edges or corners do not count as
 * overlap, and only live, enabled colliders are found.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Physics;

public class OverlapTests
{
    /// <summary>
    /// Size is given before any scale, and the position is set after parenting.
    /// </summary>
    private static BoxCollider2D Box(string name, float x, float y, float w = 1, float h = 1, float rotation = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = new Vector2(x, y);
        go.Transform.Rotation = rotation;
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        return c;
    }

    /// <summary>
    /// A unit box turned 45 degrees reaches 0.7071 from its centre, and the fixed box reaches 0.5,
    /// so they just touch at a distance of 1.2071. At 1.2 the corner is inside; at 1.25 it stops at
    /// 0.543 and stays out.
    /// </summary>
    [Theory]
    [InlineData("overlapping by a little", 0.99f, 0f, 0f, true)]
    [InlineData("sharing an edge only", 1f, 0f, 0f, false)]
    [InlineData("sharing a corner only", 1f, 1f, 0f, false)]
    [InlineData("apart", 1.5f, 0f, 0f, false)]
    [InlineData("same place", 0f, 0f, 0f, true)]
    [InlineData("diamond whose corner reaches in", 1.2f, 0f, 45f, true)]
    [InlineData("diamond whose corner stays out", 1.25f, 0.6f, 45f, false)]
    [InlineData("diamond touching an edge with its corner", 1.2071068f, 0f, 45f, false)]
    [InlineData("turned box reaching diagonally", 0.8f, 0.8f, 30f, true)]
    [InlineData("turned box whose unturned self would overlap", 0.95f, 0.95f, 45f, false)]
    public void Two_unit_boxes_overlap_only_with_a_positive_area(string _, float x, float y, float rotation, bool overlaps)
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            var a = Box("a", 0, 0);
            var b = Box("b", x, y, rotation: rotation);
            // Both directions are asked because the answer must not depend on which collider does
            // the query.
            Assert.Equal(overlaps, Physics2D.OverlapCollider(a).Contains(b));
            Assert.Equal(overlaps, Physics2D.OverlapCollider(b).Contains(a));
        });
    }

    [Fact]
    public void The_query_finds_exactly_the_live_touching_colliders()
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            var hidden = new GameObject("hidden-parent");
            hidden.SetActive(false);
            // Covers x from -2 to 2 and y from -1 to 1; the boxes below are placed against these
            // limits.
            var drop = Box("drop", 0, 0, 4, 2);
            var inside = Box("inside", 0.5f, 0.5f);
            var across = Box("across", 2.3f, 0, 1, 1);
            // Its left side is at 2.5 - 0.5 = 2, exactly on the drop area's right side.
            var edge = Box("edge", 2.5f, 0);
            var below = Box("below", 0, -1.5f);
            var disabled = Box("disabled", -1, 0);
            disabled.Enabled = false;
            var inactive = Box("inactive", -1, 0.5f);
            inactive.GameObject.SetActive(false);
            var underHidden = Box("under-hidden", 1, 0, parent: hidden.Transform);
            var dying = Box("dying", -1.5f, 0);
            // No world step follows before the queries, so an object marked for destruction must
            // already be left out.
            t.World.Destroy(dying.GameObject);
            // Only the parent's scale stretches this one far enough down to reach the drop area.
            var scaled = Box("scaled-child", 0, 0, parent: Box("far-parent", 0, 5f, 0.1f, 0.1f).Transform);
            scaled.Transform.LocalPosition = new Vector2(0, -0.7f);
            // The child's centre lands at 5 - 0.7 * 4 = 2.2 with a height of 4, so its bottom is
            // at 0.2. Unscaled, its bottom would be at 3.8, well above the drop area.
            scaled.Transform.Parent!.LocalScale = new Vector2(1, 4);

            // The sequence is compared in order, which here is the order of creation.
            Assert.Equal(["inside", "across", "scaled-child"], Physics2D.OverlapCollider(drop).Select(c => c.GameObject.Name));
            Assert.Empty(Physics2D.OverlapCollider(below));
            Assert.Empty(Physics2D.OverlapCollider(disabled));
            Assert.DoesNotContain(edge, Physics2D.OverlapCollider(drop));
        });
    }

    [Fact]
    public void OverlapPoint_orders_by_sorting_order_then_later_created_first()
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            var low = Box("low", 0, 0, 2, 2);
            low.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 1;
            var high = Box("high", 0, 0, 2, 2);
            high.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 5;
            var tieA = Box("tie-a", 0, 0, 2, 2);
            tieA.GameObject.AddComponent<SpriteRenderer>().SortingOrder = 1;
            var bare = Box("bare", 0, 0, 2, 2);
            Box("elsewhere", 5, 5);

            // Sorting orders are 5, 1, 1 and none. The tie goes to tie-a, created after low, and
            // the box without a sprite renderer comes last although it is the newest.
            Assert.Equal(["high", "tie-a", "low", "bare"], Physics2D.OverlapPoint(new Vector2(0.9f, -0.9f)).Select(c => c.GameObject.Name));
            Assert.Empty(Physics2D.OverlapPoint(new Vector2(1.1f, 0)));
        });
    }
}
