/*
 * Pins down the order in which a world runs component hooks and applies changes within a frame.
 * Recorder components share a journal list, and the tests compare that list with the exact
 * expected sequence, so a change in pass order shows up as a failed comparison. Awake runs while
 * objects are being set up, Start and Update run in later frame passes, and destroys and scene
 * loads wait for the end of the frame. Some tests clear or filter the journal to leave out setup
 * entries.
 */
using System.Numerics;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Records what its Partner reference held when Awake ran, so a test can tell whether Awake
    /// came before or after the reference was set.
    /// </summary>
    private sealed class Wired : Component
    {
        public GameObject? Partner;
        public string SeenInAwake = "";

        protected override void Awake() => SeenInAwake = Partner?.Name ?? "(unset)";
    }

    [Fact]
    public void Order_of_work_within_one_frame_follows_the_contract()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.AddCamera();
        Recorder board = null!, doomed = null!;
        t.In(() =>
        {
            // The builder only writes to the journal, which makes the moment of the scene load
            // visible in the sequence.
            t.World.Scenes.Register("next", _ => journal.Add("scene:Build"));
            doomed = new GameObject("doomed").AddComponent(new Recorder { Journal = journal });
            var go = new GameObject("board");
            // Gives the pointer press at the world origin something to hit, as the board sits
            // there by default.
            go.AddComponent<BoxCollider2D>();
            board = go.AddComponent(new Recorder { Journal = journal });
        });
        // Gets Awake and Start out of the way, so the journal then holds just the frame under
        // test.
        t.Step();
        journal.Clear();

        // Everything below lands in one frame: posted work, a press and release on the board, a delayed call that
        // is due, and an update that asks for a destroy and a scene load.
        board.Invoke(() => journal.Add("delayed"), 0f);
        t.World.Post(() => journal.Add("posted"));
        t.Host.PointerDown(t.Host.ScreenOf(Vector2.Zero));
        t.Host.PointerUp(t.Host.ScreenOf(Vector2.Zero));
        board.OnUpdate = _ =>
        {
            t.World.Destroy(doomed.GameObject);
            t.World.Scenes.LoadScene("next");
            // Removing the handler keeps the requests to this one frame.
            board.OnUpdate = null;
        };
        t.Step();

        // The doomed object still gets its Update, because it was created before the board and has
        // its turn before the board asks for the destroy. Its OnDestroy then waits until delayed
        // calls are done. The board's OnDestroy comes from the scene load, which removes unmarked
        // objects before building the next scene.
        Assert.Equal(
            ["posted", "board:Tap", "doomed:Update", "board:Update", "delayed", "doomed:OnDestroy", "board:OnDestroy", "scene:Build"],
            journal);
    }

    [Fact]
    public void Awake_of_a_template_runs_after_the_whole_tree_is_built_and_Start_before_the_first_Update()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var template = new Template("pair", () =>
        {
            var root = new GameObject("root");
            var wired = root.AddComponent<Wired>();
            root.AddComponent(new Recorder { Journal = journal });
            var child = new GameObject("child", root.Transform);
            child.AddComponent(new Recorder { Journal = journal });
            // Partner is set after both components were added. If Awake ran at once inside
            // AddComponent, as it does outside a template, it would record "(unset)".
            wired.Partner = child;
            return root;
        });

        var obj = t.In(() => t.World.Instantiate(template, new Vector2(2, 3), 90f));

        Assert.Equal("child", obj.GetComponent<Wired>()!.SeenInAwake);
        Assert.Equal(["root:Awake", "child:Awake"], journal);
        Assert.Equal(new Vector2(2, 3), obj.Transform.Position);
        t.Step(2);
        // Both Starts come before the first Update, so Start is a pass of its own over the new
        // components, not a step taken just ahead of each one's Update. The second frame adds
        // Updates only.
        Assert.Equal(["root:Awake", "child:Awake", "root:Start", "child:Start", "root:Update", "child:Update", "root:Update", "child:Update"], journal);
    }

    [Fact]
    public void Start_waits_for_an_active_object_and_an_enabled_component_and_runs_once()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var r = t.In(() =>
        {
            var go = new GameObject("r");
            // Awake runs even on an inactive object; Start and Update are held back.
            go.SetActive(false);
            return go.AddComponent(new Recorder { Journal = journal });
        });
        t.Step(3);
        Assert.Equal(["r:Awake"], journal);

        r.GameObject.SetActive(true);
        // Now the object is active but the component is disabled, so each of the two conditions is
        // shown to block Start by itself.
        r.Enabled = false;
        t.Step();
        Assert.Equal(["r:Awake"], journal);

        r.Enabled = true;
        t.Step(2);
        r.GameObject.SetActive(false);
        t.Step(2);
        r.GameObject.SetActive(true);
        t.Step();
        // Two frames after enabling give Start and two Updates, the two hidden frames give
        // nothing, and the last frame gives a third Update without a second Start.
        Assert.Equal(["r:Awake", "r:Start", "r:Update", "r:Update", "r:Update"], journal);
    }

    [Fact]
    public void A_component_added_during_the_update_pass_starts_and_updates_from_the_next_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var spawner = t.In(() => new GameObject("spawner").AddComponent(new Recorder { Journal = journal }));
        spawner.OnUpdate = s =>
        {
            // Runs in the middle of the update pass. Awake follows immediately, but the new
            // component must not join the pass that is under way.
            new GameObject("late").AddComponent(new Recorder { Journal = journal });
            s.OnUpdate = null;
        };
        t.Step();
        Assert.Equal(["spawner:Awake", "spawner:Start", "spawner:Update", "late:Awake"], journal);
        t.Step();
        // Skips the four entries of the first frame. The late Start comes ahead of the spawner's
        // Update because pending Starts run before the update pass.
        Assert.Equal(["late:Start", "spawner:Update", "late:Update"], journal[4..]);
    }

    [Fact]
    public void Children_of_an_inactive_parent_are_not_updated()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.In(() =>
        {
            var parent = new GameObject("parent");
            new GameObject("child", parent.Transform).AddComponent(new Recorder { Journal = journal });
            // The child's own active flag is not touched; it is the parent's state that keeps it
            // from starting and updating.
            parent.SetActive(false);
        });
        t.Step(2);
        Assert.Equal(["child:Awake"], journal);
    }

    [Fact]
    public void Destroy_requested_in_Update_stops_further_updates_and_runs_OnDestroy_once_children_first()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Recorder parent = null!;
        t.In(() =>
        {
            parent = new GameObject("parent").AddComponent(new Recorder { Journal = journal });
            new GameObject("child", parent.Transform).AddComponent(new Recorder { Journal = journal });
            new GameObject("other").AddComponent(new Recorder { Journal = journal });
        });
        t.Step();
        journal.Clear();
        parent.OnUpdate = p =>
        {
            t.World.Destroy(p.GameObject);
            // The repeated request must have no further effect, or OnDestroy would appear twice.
            t.World.Destroy(p.GameObject);
        };
        t.Step();
        t.Step();

        // The child's update in the same frame is skipped: its parent's destroy is pending.
        Assert.Equal(["parent:Update", "other:Update", "child:OnDestroy", "parent:OnDestroy", "other:Update"], journal);
        Assert.True(parent.IsDestroyed && parent.GameObject.IsDestroyed);
        Assert.DoesNotContain(parent.GameObject, t.World.Objects);
        // The destroyed parent must also let go of its child, so a kept reference does not lead to
        // dead objects.
        Assert.Empty(parent.GameObject.Transform.Children);
    }

    [Fact]
    public void Destroys_requested_in_OnDestroy_and_in_delayed_calls_are_applied_in_the_same_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Recorder a = null!, b = null!, c = null!;
        t.In(() =>
        {
            a = new GameObject("a").AddComponent(new Recorder { Journal = journal });
            b = new GameObject("b").AddComponent(new Recorder { Journal = journal });
            c = new GameObject("c").AddComponent(new Recorder { Journal = journal });
        });
        // Asks for another destroy while destroys are being applied, so that pass has to go on
        // until no request is left.
        a.OnDestroyed = _ => t.World.Destroy(b.GameObject);
        c.Invoke(() => t.World.Destroy(a.GameObject), 0.1f);
        // 0.1 s is six frames and the call is due in the sixth, the last one run. Both objects
        // therefore have to go in that same frame, with no later one to finish the work.
        t.Host.StepSeconds(0.1f);

        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.False(c.IsDestroyed);
        Assert.Equal(["a:OnDestroy", "b:OnDestroy"], journal.Where(e => e.EndsWith("OnDestroy")));
        Assert.Equal(0, t.Log.ErrorCount);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.In(() =>
        {
            var bad = new GameObject("bad").AddComponent(new Recorder { Journal = journal });
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            new GameObject("good").AddComponent(new Recorder { Journal = journal });
        });
        t.Step(2);
        Assert.Equal(2, journal.Count(e => e == "good:Update"));
        // One error for each of the two frames: a component that throws is not switched off, and
        // the good object created after it still gets its Update both times.
        Assert.Equal(2, t.Log.ErrorCount);
        Assert.True(t.Log.Contains("exception in Update in Recorder of 'bad'"));
    }

    [Fact]
    public void Stepping_a_world_from_inside_its_own_frame_is_refused()
    {
        using var t = new TestWorld();
        // A nested step would run the update pass inside itself.
        t.In(() => new GameObject("x").AddComponent(new Recorder { OnUpdate = _ => t.World.Step(0.1f) }));
        t.Step();
        Assert.True(t.Log.Contains("World.Step called from inside a frame"));
        // The outer frame completes and is counted; the refused one adds nothing.
        Assert.Equal(1, t.World.Time.FrameCount);
    }
}
