/*
 * Checks object lookup, parent and child transforms, and the mapping between screen and world
 * points. Lookups and transform work run inside t.In, which makes the test's world the current one
 * for new objects and for the static Find methods. Geometry is compared through Near, because
 * rotation and scaling leave small rounding errors. Only the camera fallback test steps frames;
 * the others read their results straight after the change.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Core;

public class FindAndTransformTests
{
    /// <summary>
    /// Tolerance in world units; comparisons made in pixels pass a wider one.
    /// </summary>
    private const float Eps = 1e-3f;

    private static void Near(Vector2 expected, Vector2 actual, float eps = Eps) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("shown", true)]
    [InlineData("hidden", false)]
    [InlineData("under a hidden parent", false)]
    [InlineData("destroy requested", false)]
    [InlineData("parent's destroy requested", false)]
    [InlineData("destroyed", false)]
    public void Find_sees_only_shown_live_objects(string state, bool found)
    {
        // A state that hides the target must make both lookups miss it, by name and by tag. The
        // comparison with target gives false when Find returns null, so one assertion serves both
        // outcomes.
        using var t = new TestWorld();
        t.In(() =>
        {
            var parent = new GameObject("parent");
            var target = new GameObject("target", parent.Transform) { Tag = "Player" };
            switch (state)
            {
                case "hidden": target.SetActive(false); break;
                case "under a hidden parent": parent.SetActive(false); break;
                // No frame is stepped, so the object is still in the world with its destroy
                // pending. Lookups must skip it from the moment of the request.
                case "destroy requested": t.World.Destroy(target); break;
                case "parent's destroy requested": t.World.Destroy(parent); break;
                // ApplyDestroys carries out the pending destroy at once, which separates this case
                // from a destroy that is only requested.
                case "destroyed": t.World.Destroy(target); t.World.ApplyDestroys(); break;
            }
            Assert.Equal(found, GameObject.Find("target") == target);
            Assert.Equal(found, GameObject.FindWithTag("Player") == target);
        });
    }

    [Fact]
    public void Find_returns_the_first_match_in_creation_order()
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            var first = new GameObject("twin");
            new GameObject("twin");
            Assert.Same(first, GameObject.Find("twin"));
            // Hiding the first twin makes the lookup move on to the second instead of stopping at
            // the first name match.
            first.SetActive(false);
            Assert.NotSame(first, GameObject.Find("twin"));
            Assert.NotNull(GameObject.Find("twin"));
        });
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(180f, 2f)]
    [InlineData(-37.5f, 0.5f)]
    public void Child_transforms_compose_and_invert_through_rotated_scaled_parents(float parentRotation, float parentScale)
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector2(3, -1);
            parent.Transform.Rotation = parentRotation;
            parent.Transform.LocalScale = new Vector2(parentScale, parentScale);
            var child = new GameObject("child", parent.Transform);
            child.Transform.LocalPosition = new Vector2(1, 0);

            var rad = parentRotation * MathF.PI / 180f;
            // Expected position is the parent's position plus the local offset (1, 0), scaled and
            // then rotated. With 180 degrees and scale 2 that is (3 - 2, -1 + 0) = (1, -1); with
            // 90 degrees and scale 1 it is (3, 0).
            Near(new Vector2(3 + parentScale * MathF.Cos(rad), -1 + parentScale * MathF.Sin(rad)), child.Transform.Position);

            // Setting a world position has to be turned back into a local one through the parent's
            // rotation and scale. Reading it again exercises both directions.
            child.Transform.Position = new Vector2(-2, 5);
            Near(new Vector2(-2, 5), child.Transform.Position);
            child.Transform.Rotation = 10f;
            Assert.Equal(10f, child.Transform.Rotation, 3);
            Near(new Vector2(0.25f, -0.5f), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector2(0.25f, -0.5f))));

            // Re-parenting keeps the world placement by default, the local one on request.
            child.Transform.SetParent(null);
            Near(new Vector2(-2, 5), child.Transform.Position);
            Assert.Equal(10f, child.Transform.Rotation, 3);
            // With no parent, local and world position are the same, so this holds about (-2, 5).
            // Keeping it unchanged under the moved parent puts the child somewhere else in the
            // world.
            var local = child.Transform.LocalPosition;
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            Assert.Equal(local, child.Transform.LocalPosition);
        });
    }

    [Fact]
    public void Parenting_refuses_cycles_and_objects_of_another_world()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var (root, child) = a.In(() =>
        {
            var r = new GameObject("root");
            return (r, new GameObject("child", r.Transform));
        });
        var foreign = b.In(() => new GameObject("foreign"));
        // A root placed under its own child would form a loop, and any walk up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
        // The two objects were created in different worlds, so neither world could own the joined
        // tree.
        Assert.Throws<InvalidOperationException>(() => foreign.Transform.SetParent(root.Transform));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    [InlineData(33f)]
    public void Screen_and_world_points_round_trip_through_a_turned_camera(float rotation)
    {
        using var t = new TestWorld();
        var cam = t.AddCamera(rotation, new Vector2(1.5f, -2f));
        cam.OrthographicSize = 6f;
        // Includes a corner, the centre and off-centre points, so a swapped axis or a wrong sign
        // in one direction is not hidden by symmetry.
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(360, 640), new Vector2(700, 20), new Vector2(123, 1111) })
            Near(screen, cam.WorldToScreen(cam.ScreenToWorld(screen)), 1e-2f);
        // The world tolerance is tighter than the screen one because with a size of 6 the view is
        // 12 units over 1280 pixels, so one unit is about 107 pixels and errors grow by that
        // factor on screen.
        foreach (var world in new[] { new Vector2(0, 0), new Vector2(-3, 4), new Vector2(2.5f, -5.5f) })
            Near(world, cam.ScreenToWorld(cam.WorldToScreen(world)));
        // The canvas centre must map to the camera's own position whatever its rotation. A round
        // trip alone would miss an offset made equally in both directions.
        Near(new Vector2(1.5f, -2f), cam.ScreenToWorld(new Vector2(360, 640)));
    }

    [Fact]
    public void A_camera_turned_half_way_shows_the_board_upside_down()
    {
        using var t = new TestWorld();
        var cam = t.AddCamera(180f);
        // OrthographicSize is half the height of the view; times the aspect ratio it gives half
        // the width.
        var halfW = cam.OrthographicSize * cam.Aspect;
        // Top-left of the canvas looks at the world's bottom-right corner of the view.
        Near(new Vector2(halfW, -cam.OrthographicSize), cam.ScreenToWorld(Vector2.Zero));
        // The world's top-right corner of the view lands at the canvas's bottom-left, since screen
        // y grows downward.
        Near(new Vector2(0, 1280), cam.WorldToScreen(new Vector2(halfW, cam.OrthographicSize)), 1e-2f);
    }

    [Fact]
    public void The_main_camera_falls_back_to_a_remaining_camera_when_it_is_destroyed()
    {
        using var t = new TestWorld();
        var first = t.AddCamera();
        var second = t.AddCamera(180f);
        // Adding a second camera must not take over from the first.
        Assert.Same(first, t.World.MainCamera);
        t.In(() => t.World.Destroy(first.GameObject));
        t.Step();
        Assert.Same(second, t.World.MainCamera);
        t.In(() => t.World.Destroy(second.GameObject));
        t.Step();
        Assert.Null(t.World.MainCamera);
    }
}
