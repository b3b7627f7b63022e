/*
 * Drives pointer input through a headless host and checks which gesture events a card on the board
 * receives. Each test builds a Board, which holds a world, a camera and a card whose Recorder
 * writes event names into a shared journal. The tests push pointer events, step frames so that the
 * input is handled, then compare the filtered journal and the card's position. Pointer positions
 * are in screen pixels and come from world points through ScreenOf, so tests do not depend on the
 * camera's scale.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Input;

public class GestureTests
{
    private sealed class Board : IDisposable
    {
        public readonly TestWorld T = new();
        /// <summary>
        /// Shared with each Recorder a test adds, so the order of events across several objects can
        /// be read from one list.
        /// </summary>
        public readonly List<string> Journal = new();
        public readonly Camera Camera;
        public readonly Recorder Card;
        public readonly Touchable Touch;

        public Board(float cameraRotation = 0f)
        {
            Camera = T.AddCamera(cameraRotation);
            (Card, Touch) = T.In(() =>
            {
                var go = new GameObject("card");
                go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1.4f);
                return (go.AddComponent(new Recorder { Journal = Journal }), go.AddComponent<Touchable>());
            });
            // Runs the card's first frame, then the journal is emptied so that start-up entries
            // are not counted as results.
            T.Step();
            Journal.Clear();
        }

        public HeadlessHost Host => T.Host;
        /// <summary>
        /// Worked out from the card's current position on each read, so it moves with a dragged
        /// card. Keep a copy if the old point is needed later.
        /// </summary>
        public Vector2 CardPoint => Host.ScreenOf(Card.Transform.Position);
        /// <summary>
        /// Drops lifecycle noise but keeps OnDestroy. The query is lazy and runs over the whole
        /// journal again at each use, so later assertions must list earlier events too.
        /// </summary>
        public IEnumerable<string> Gestures => Journal.Where(e => !e.EndsWith(":Update") && !e.EndsWith(":Start") && !e.EndsWith(":Awake"));

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The limit is inclusive: 0.45 s is still a tap, while exactly 0.5 s is a long tap. A long tap
    /// replaces the tap, so no case yields both.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { "card:Tap" })]
    [InlineData(0.45f, new[] { "card:Tap" })]
    [InlineData(0.5f, new[] { "card:LongTapStart", "card:LongTapEnd" })]
    [InlineData(2f, new[] { "card:LongTapStart", "card:LongTapEnd" })]
    public void A_still_press_is_a_tap_when_quick_and_a_long_tap_from_half_a_second(float seconds, string[] expected)
    {
        using var b = new Board();
        b.Host.Hold(b.CardPoint, seconds);
        Assert.Equal(expected, b.Gestures);
    }

    [Fact]
    public void The_long_tap_starts_in_the_frame_half_a_second_is_reached_and_ends_on_release()
    {
        using var b = new Board();
        b.Host.PointerDown(b.CardPoint);
        // The press is first handled in the first of these steps, so after 30 of them only 29
        // intervals of 1/60 s have passed since. The next step completes 30 intervals, which is
        // 0.5 s.
        b.Host.Step(30);
        Assert.Empty(b.Gestures);
        b.Host.Step();
        Assert.Equal(["card:LongTapStart"], b.Gestures);
        // Holding on must not repeat the start event.
        b.Host.Step(20);
        Assert.Equal(["card:LongTapStart"], b.Gestures);
        b.Host.PointerUp(b.CardPoint);
        b.Host.Step();
        Assert.Equal(["card:LongTapStart", "card:LongTapEnd"], b.Gestures);
    }

    [Fact]
    public void Long_press_time_is_unscaled_so_a_paused_game_still_shows_details()
    {
        using var b = new Board();
        // Game time stands still at scale zero, so the press can only reach its limit if it is
        // measured in real frame time.
        b.T.World.Time.TimeScale = 0f;
        b.Host.Hold(b.CardPoint, 0.6f);
        Assert.Equal(["card:LongTapStart", "card:LongTapEnd"], b.Gestures);
    }

    [Fact]
    public void A_small_wobble_within_the_tolerance_is_still_a_tap()
    {
        using var b = new Board();
        var p = b.CardPoint;
        b.Host.PointerDown(p);
        // The offsets are about 8.5 and 8 pixels long, so the tolerance has to be at least that
        // wide for this to remain a tap.
        b.Host.PointerMove(p + new Vector2(6, -6));
        b.Host.Step();
        b.Host.PointerUp(p + new Vector2(8, 0));
        b.Host.Step();
        Assert.Equal(["card:Tap"], b.Gestures);
        Assert.Equal(Vector2.Zero, b.Card.Transform.Position);
    }

    [Fact]
    public void A_drag_moves_the_object_with_the_pointer_keeping_the_grab_point()
    {
        using var b = new Board();
        // The press lands off the card's centre but inside its half size of 0.5 by 0.7. Both
        // points differ by (2, -2), so the card must end at (2, -2) and not at the pointer's (2.2,
        // -1.7).
        var grab = b.Host.ScreenOf(new Vector2(0.2f, 0.3f));
        var target = b.Host.ScreenOf(new Vector2(2.2f, -1.7f));
        b.Host.PointerDown(grab);
        b.Host.Step();
        // Stops half way, so the drag state can be inspected while the pointer is still down.
        b.Host.PointerMove(Vector2.Lerp(grab, target, 0.5f));
        b.Host.Step();
        Assert.Equal(["card:DragStart"], b.Gestures);
        Assert.True(b.T.World.Input.IsDragging);
        Assert.Same(b.Card.GameObject, b.T.World.Input.DraggedObject);
        b.Host.PointerMove(target);
        b.Host.Step();
        // Compared with a small tolerance because the position passes through screen pixels and
        // back in floating point.
        Assert.True(Vector2.Distance(new Vector2(2f, -2f), b.Card.Transform.Position) < 1e-3f, b.Card.Transform.Position.ToString());
        b.Host.PointerUp(target);
        b.Host.Step();
        Assert.Equal(["card:DragStart", "card:DragEnd"], b.Gestures);
        Assert.False(b.T.World.Input.IsDragging);
    }

    [Fact]
    public void The_dragged_object_follows_the_pointer_through_a_camera_turned_half_way()
    {
        using var b = new Board(cameraRotation: 180f);
        var from = b.CardPoint;
        var to = b.Host.ScreenOf(new Vector2(1.5f, 2.5f));
        // Guards the setup: screen Y grows downwards, so without the turn a point up and to the
        // right would have a larger X and a smaller Y. If this fails, the drag below would not
        // test a turned camera.
        Assert.True(to.X < from.X && to.Y > from.Y, "the turned view shows up-right as down-left");
        b.Host.Drag(from, to);
        Assert.Equal(["card:DragStart", "card:DragEnd"], b.Gestures);
        Assert.True(Vector2.Distance(new Vector2(1.5f, 2.5f), b.Card.Transform.Position) < 1e-3f, b.Card.Transform.Position.ToString());
    }

    /// <summary>
    /// With dragging off, following has no effect either, so nothing is reported or moved. With
    /// only following off, the events still arrive but the card stays where it was.
    /// </summary>
    [Theory]
    [InlineData(false, true, new string[0], false)]
    [InlineData(true, false, new[] { "card:DragStart", "card:DragEnd" }, false)]
    [InlineData(true, true, new[] { "card:DragStart", "card:DragEnd" }, true)]
    public void Drag_can_be_switched_off_and_following_separately(bool dragEnabled, bool follow, string[] expected, bool moves)
    {
        using var b = new Board();
        b.Touch.DragEnabled = dragEnabled;
        b.Touch.FollowPointer = follow;
        b.Host.Drag(b.CardPoint, b.Host.ScreenOf(new Vector2(2, 2)));
        Assert.Equal(expected, b.Gestures);
        Assert.Equal(moves, b.Card.Transform.Position != Vector2.Zero);
    }

    [Fact]
    public void Switching_drag_off_during_a_drag_stops_the_following_and_the_release_still_ends_it()
    {
        using var b = new Board();
        b.Host.PointerDown(b.CardPoint);
        b.Host.PointerMove(b.Host.ScreenOf(new Vector2(1, 0)));
        b.Host.Step();
        // Taken from the card after the drag has begun, so the later check only asks whether it
        // moved after the switch.
        var heldAt = b.Card.Transform.Position;
        b.Touch.DragEnabled = false;
        b.Host.PointerMove(b.Host.ScreenOf(new Vector2(3, 0)));
        b.Host.Step();
        Assert.Equal(heldAt, b.Card.Transform.Position);
        b.Host.PointerUp(b.Host.ScreenOf(new Vector2(3, 0)));
        b.Host.Step();
        Assert.Equal(["card:DragStart", "card:DragEnd"], b.Gestures);
    }

    [Fact]
    public void An_object_without_Touchable_is_never_dragged_and_a_swipe_is_no_tap()
    {
        using var b = new Board();
        // Has a collider and a Recorder but no Touchable. It sits at (0, 3), clear of the card at
        // the origin.
        var bare = b.T.In(() =>
        {
            var go = new GameObject("bare");
            go.Transform.Position = new Vector2(0, 3);
            go.AddComponent<BoxCollider2D>();
            return go.AddComponent(new Recorder { Journal = b.Journal });
        });
        b.Host.Drag(b.Host.ScreenOf(new Vector2(0, 3)), b.Host.ScreenOf(new Vector2(2, 3)));
        // Both objects write to the same journal, so this also shows that the card got nothing.
        Assert.Empty(b.Gestures);
        Assert.Equal(new Vector2(0, 3), bare.Transform.Position);
    }

    [Fact]
    public void Moving_on_after_a_long_tap_ends_it_and_starts_a_drag()
    {
        using var b = new Board();
        b.Host.PointerDown(b.CardPoint);
        // 35 frames are about 0.58 s, enough for the long tap to have started before the pointer
        // moves.
        b.Host.Step(35);
        b.Host.PointerMove(b.Host.ScreenOf(new Vector2(1, 1)));
        b.Host.Step();
        b.Host.PointerUp(b.Host.ScreenOf(new Vector2(1, 1)));
        b.Host.Step();
        // The long tap is closed before the drag opens, so a handler never has both open at once.
        Assert.Equal(["card:LongTapStart", "card:LongTapEnd", "card:DragStart", "card:DragEnd"], b.Gestures);
    }

    /// <summary>
    /// The text picks both the change and its moment: its beginning selects hiding or destroying,
    /// with disabling the collider as the remaining case, and its ending selects before or after
    /// the press.
    /// </summary>
    [Theory]
    [InlineData("hidden before the press", new string[0])]
    [InlineData("destroyed before the press", new string[0])]
    [InlineData("collider disabled", new string[0])]
    [InlineData("hidden between press and release", new string[0])]
    [InlineData("destroyed between press and release", new string[0])]
    public void A_hidden_or_destroyed_object_gets_no_tap(string when, string[] expected)
    {
        using var b = new Board();
        var go = b.Card.GameObject;
        // Read before any change, because the card may be destroyed by the time of the press or
        // release.
        var point = b.CardPoint;
        void Change()
        {
            if (when.StartsWith("hidden")) go.SetActive(false);
            else if (when.StartsWith("destroyed")) b.T.In(() => b.T.World.Destroy(go));
            else go.GetComponent<BoxCollider2D>()!.Enabled = false;
        }
        if (when.EndsWith("before the press") || when == "collider disabled") Change();
        b.Host.PointerDown(point);
        b.Host.Step();
        if (when.EndsWith("press and release")) Change();
        b.Host.PointerUp(point);
        b.Host.Step();
        // OnDestroy passes the Gestures filter and is expected in the destroy cases, so it is
        // removed here.
        Assert.Equal(expected, b.Gestures.Where(e => e != "card:OnDestroy"));
        Assert.Equal(0, b.T.Log.ErrorCount);
    }

    [Fact]
    public void Ends_reach_an_object_hidden_during_the_gesture_but_not_a_destroyed_one()
    {
        using var b = new Board();
        b.Host.PointerDown(b.CardPoint);
        b.Host.Step(35);
        // Hidden after the long tap has started. The end is still delivered, so an object that
        // showed something at the start gets the chance to undo it.
        b.Card.GameObject.SetActive(false);
        b.Host.PointerUp(b.CardPoint);
        b.Host.Step();
        Assert.Equal(["card:LongTapStart", "card:LongTapEnd"], b.Gestures);

        b.Card.GameObject.SetActive(true);
        // Separates the second half, since the journal still holds the long tap from the first.
        b.Journal.Clear();
        b.Host.PointerDown(b.CardPoint);
        b.Host.PointerMove(b.Host.ScreenOf(new Vector2(1, 1)));
        b.Host.Step();
        b.T.In(() => b.T.World.Destroy(b.Card.GameObject));
        // Lets the destruction take effect while the pointer is still down, so the following move
        // and release concern an object that is gone.
        b.Host.Step();
        b.Host.PointerMove(b.Host.ScreenOf(new Vector2(2, 2)));
        b.Host.PointerUp(b.Host.ScreenOf(new Vector2(2, 2)));
        b.Host.Step();
        // OnDestroy stands in place of DragEnd, so clean-up for an interrupted drag has to be
        // possible from there.
        Assert.Equal(["card:DragStart", "card:OnDestroy"], b.Gestures);
        Assert.Equal(0, b.T.Log.ErrorCount);
    }

    [Fact]
    public void The_press_goes_to_the_topmost_object_with_a_handler()
    {
        using var b = new Board();
        // Both new objects lie over the card at the origin. The drop area has the highest order,
        // 99, so picking by order alone would choose it and not the object at 10.
        var (top, cover) = b.T.In(() =>
        {
            var go = new GameObject("top");
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<SpriteRenderer>().SortingOrder = 10;
            var r = go.AddComponent(new Recorder { Journal = b.Journal });
            // A collider with no handler (a drop area) above everything does not swallow the press.
            var area = new GameObject("drop-area");
            area.AddComponent<BoxCollider2D>().Size = new Vector2(5, 5);
            area.AddComponent<SpriteRenderer>().SortingOrder = 99;
            return (r, area);
        });
        b.Host.Tap(b.CardPoint);
        Assert.Equal(["top:Tap"], b.Gestures);
        // With the upper handler hidden, the same point falls through to the card.
        top.GameObject.SetActive(false);
        b.Host.Tap(b.CardPoint);
        Assert.Equal(["top:Tap", "card:Tap"], b.Gestures);
        Assert.NotNull(cover);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_gesture_still_works()
    {
        using var b = new Board();
        b.T.In(() => b.Card.GameObject.AddComponent<Throwing>());
        b.Host.Tap(b.CardPoint);
        b.Host.Tap(b.CardPoint);
        Assert.Equal(["card:Tap", "card:Tap"], b.Gestures);
        // One logged error per tap shows that the throwing handler was called both times, while
        // the Recorder on the same object still got its event.
        Assert.Equal(2, b.T.Log.ErrorCount);
    }

    private sealed class Throwing : Component, ITapHandler
    {
        public void OnTap() => throw new InvalidOperationException("handler fault");
    }
}
