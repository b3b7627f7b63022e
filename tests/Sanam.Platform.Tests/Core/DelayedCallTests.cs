/*
 * Checks calls scheduled with Invoke and destroys given a delay, both measured in scaled game
 * time. A test builds a fresh TestWorld, creates objects through t.In so they belong to that
 * world, schedules work, then advances frames and looks at what fired. The expected numbers rest
 * on a step of one sixtieth of a second, so one second at normal speed is 60 frames. Frames must
 * be stepped after scheduling, since the calls run from the world's frame and not from Invoke
 * itself.
 */
using Sanam.Platform;

namespace Sanam.Platform.Tests.Core;

public class DelayedCallTests
{
    private static Recorder NewRecorder(TestWorld t, string name = "owner") => t.In(() => new GameObject(name).AddComponent(new Recorder()));

    /// <summary>
    /// The expected frame is seconds / (timeScale / 60), rounded up, with a minimum of one. For
    /// 0.25 s at double speed a frame adds about 0.0333 s: seven frames give 0.233, which is too
    /// early, and the eighth gives 0.267. A zero delay still waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.25f, 2f, 8)]
    [InlineData(3f, 1f, 180)]
    [InlineData(0f, 1f, 1)]
    public void A_delayed_call_fires_in_the_frame_its_game_time_is_reached(float seconds, float timeScale, int expectedFrame)
    {
        using var t = new TestWorld();
        var owner = NewRecorder(t);
        t.World.Time.TimeScale = timeScale;
        var firedAt = -1L;
        // FrameCount has not yet counted the running frame when the callback reads it, so adding 1
        // gives the frame's number counted from one.
        owner.Invoke(() => firedAt = t.World.Time.FrameCount + 1, seconds);

        // Stopping one frame short proves the call is not early; the single step after it proves
        // it is not late.
        t.Step(expectedFrame - 1);
        Assert.Equal(-1, firedAt);
        Assert.Equal(1, owner.PendingInvokes);
        t.Step();
        Assert.Equal(expectedFrame, firedAt);
        Assert.Equal(0, owner.PendingInvokes);
    }

    [Fact]
    public void A_paused_world_runs_no_delayed_calls()
    {
        using var t = new TestWorld();
        var owner = NewRecorder(t);
        var fired = false;
        owner.Invoke(() => fired = true, 0.1f);
        t.World.Time.TimeScale = 0f;
        t.Host.StepSeconds(5);
        Assert.False(fired);
        // NaN must count as no progress. If it were added to the game clock, the clock would
        // become NaN and no later due time could compare as reached, so the final part of this
        // test would fail.
        t.World.Time.TimeScale = float.NaN;
        t.Step(10);
        Assert.False(fired);
        t.World.Time.TimeScale = 1f;
        // The 0.1 s delay is still whole here, because neither the zero nor the NaN period used up
        // any of it.
        t.Host.StepSeconds(0.1f);
        Assert.True(fired);
    }

    [Theory]
    [InlineData("destroyed well before")]
    [InlineData("destroy requested in the due frame")]
    [InlineData("parent destroyed")]
    [InlineData("cancelled")]
    public void A_delayed_call_does_not_fire_once_its_owner_is_gone_or_it_is_cancelled(string how)
    {
        using var t = new TestWorld();
        var fired = false;
        var parent = t.In(() => new GameObject("parent"));
        var owner = t.In(() => new GameObject("owner", parent.Transform).AddComponent(new Recorder()));
        owner.Invoke(() => fired = true, 1f);
        switch (how)
        {
            case "destroyed well before":
                t.In(() => t.World.Destroy(owner.GameObject));
                t.Step();
                break;
            // The call is due in frame 60. After 59 frames the owner asks for its own destroy in
            // Update, which runs ahead of delayed calls in the same frame, so a merely requested
            // destroy must already block the call.
            case "destroy requested in the due frame":
                t.Step(59);
                owner.OnUpdate = o => t.World.Destroy(o.GameObject);
                break;
            // The owner itself is never named in this destroy; its call has to stop because an
            // ancestor is going away.
            case "parent destroyed":
                t.In(() => t.World.Destroy(parent));
                break;
            case "cancelled":
                owner.CancelInvoke();
                break;
        }
        // Two seconds runs well past the one-second due time, so a call that was only postponed
        // would show up here.
        t.Host.StepSeconds(2);
        Assert.False(fired);
        Assert.Equal(0, t.Log.ErrorCount);
    }

    [Fact]
    public void An_earlier_call_that_destroys_or_cancels_a_later_one_due_in_the_same_frame_stops_it()
    {
        using var t = new TestWorld();
        var a = NewRecorder(t, "a");
        var b = NewRecorder(t, "b");
        var c = NewRecorder(t, "c");
        var fired = new List<string>();
        // When this runs, b and c are due in the same frame but have not had their turn. Whether a
        // call may still run must therefore be decided just before it runs, not when the due calls
        // are gathered.
        a.Invoke(() => { fired.Add("a"); t.World.Destroy(b.GameObject); c.CancelInvoke(); }, 0.5f);
        b.Invoke(() => fired.Add("b"), 0.5f);
        c.Invoke(() => fired.Add("c"), 0.5f);
        // Shows that c.CancelInvoke drops c's calls and leaves those of another component pending.
        a.Invoke(() => fired.Add("a-late"), 0.6f);
        t.Host.StepSeconds(1);
        Assert.Equal(["a", "a-late"], fired);
    }

    [Fact]
    public void Calls_due_together_run_in_due_order_then_in_order_made()
    {
        using var t = new TestWorld();
        var owner = NewRecorder(t);
        var fired = new List<int>();
        owner.Invoke(() => fired.Add(3), 0.3f);
        owner.Invoke(() => fired.Add(1), 0.1f);
        owner.Invoke(() => fired.Add(2), 0.1f);
        // One large step passes all three due times at once. The call for 3 was made first but is
        // due last, while 1 and 2 tie at 0.1 s and fall back to the order in which they were made.
        t.World.Step(1f);
        Assert.Equal([1, 2, 3], fired);
    }

    [Fact]
    public void A_call_that_reschedules_itself_with_no_delay_runs_once_a_frame_instead_of_hanging_the_frame()
    {
        using var t = new TestWorld();
        var owner = NewRecorder(t);
        var runs = 0;
        void Again()
        {
            runs++;
            // The new call is due at once, while the delayed calls of this frame are still being
            // run. It has to be left for the next frame, which gives five runs in five frames.
            owner.Invoke(Again, 0f);
        }
        owner.Invoke(Again, 0f);
        t.Step(5);
        Assert.Equal(5, runs);
    }

    [Fact]
    public void Invoke_from_OnDestroy_or_on_a_dying_object_is_ignored()
    {
        using var t = new TestWorld();
        var owner = NewRecorder(t);
        var fired = false;
        // Covers an Invoke made while the destroy is being carried out; the one after the Destroy
        // request below covers the time between request and removal.
        owner.OnDestroyed = o => o.Invoke(() => fired = true, 0f);
        t.In(() => t.World.Destroy(owner.GameObject));
        owner.Invoke(() => fired = true, 0f);
        t.Step(3);
        Assert.False(fired);
        Assert.Equal(0, owner.PendingInvokes);
    }

    [Fact]
    public void Destroy_after_three_seconds_removes_the_object_then_and_not_before()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var obj = t.In(() =>
        {
            var go = new GameObject("timed");
            go.AddComponent(new Recorder { Journal = journal });
            t.World.Destroy(go, 3f);
            return go;
        });

        // Three seconds is 180 frames. After 179 the object must still be alive and findable, and
        // frame 180 must both reach the due time and carry out the destroy.
        t.Step(179);
        Assert.False(obj.IsDestroyed);
        Assert.Same(obj, t.In(() => GameObject.Find("timed")));
        t.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Null(t.In(() => GameObject.Find("timed")));
        Assert.Single(journal, "timed:OnDestroy");
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        using var t = new TestWorld();
        var obj = t.In(() => new GameObject("timed"));
        t.In(() => t.World.Destroy(obj, 1f));
        t.World.Time.TimeScale = 0.5f;
        // At half speed 1.9 s of real time is 0.95 s of game time, just short of the delay; the
        // next 0.1 s brings it to 1.0.
        t.Host.StepSeconds(1.9f);
        Assert.False(obj.IsDestroyed);
        t.Host.StepSeconds(0.1f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_delayed_destroy_of_an_object_a_scene_load_already_destroyed_touches_nothing_else()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var survivor = t.In(() =>
        {
            t.World.Scenes.Register("a", _ => new GameObject("scene-object").AddComponent(new Recorder { Journal = journal }));
            t.World.Scenes.LoadImmediate("a");
            var keep = new GameObject("survivor") { DontDestroyOnLoad = true };
            // This timer belongs to the first scene-object. The reload below replaces that object
            // with another of the same name, so the timer must follow the instance and not the
            // name.
            t.World.Destroy(GameObject.Find("scene-object"), 1f);
            t.World.Destroy(keep, 2f);
            return keep;
        });
        t.Step();
        t.In(() => t.World.Scenes.LoadImmediate("a"));

        // Passes the one-second due time of the object that is already gone. The journal must
        // still hold a single OnDestroy, and the new scene-object must be untouched.
        t.Host.StepSeconds(1.5f);
        Assert.Single(journal, "scene-object:OnDestroy");
        Assert.NotNull(t.In(() => GameObject.Find("scene-object")));
        Assert.False(survivor.IsDestroyed);
        // One frame plus 1.5 s plus 0.6 s is about 2.12 s, past the survivor's two-second timer,
        // which a scene load must not discard.
        t.Host.StepSeconds(0.6f);
        Assert.True(survivor.IsDestroyed);
        Assert.Equal(0, t.Log.ErrorCount);
    }
}
