/*
 * Checks scene loading together with class-wide instances, which a component claims in Awake and
 * others read through the current world. Scenes are registered as builder delegates and loaded
 * either with LoadScene, which waits for a frame, or with LoadImmediate, which takes effect at
 * once unless a frame is running. A load destroys what is not marked to survive, and the claims of
 * destroyed components go with them. Instances are read inside t.In, because the lookup goes
 * through World.Current.
 */
using Sanam.Platform;

namespace Sanam.Platform.Tests.Core;

public class SceneAndInstanceTests
{
    /// <summary>A class-wide instance as game controllers declare it.</summary>
    private sealed class Controller : Component
    {
        /// <summary>
        /// Looked up in the world and not kept in a static field, so tests with separate worlds do
        /// not see each other's instances.
        /// </summary>
        public static Controller? Instance => World.Current.GetInstance<Controller>();
        public bool Claimed;
        public int Updates;
        public bool HasStarted;

        protected override void Awake()
        {
            // A failed claim leaves Claimed false and does nothing else here. Removing the
            // duplicate object is therefore the work of ClaimInstance, not of this class.
            if (!ClaimInstance<Controller>()) return;
            Claimed = true;
        }

        protected override void Start() => HasStarted = true;
        protected override void Update() => Updates++;
    }

    private sealed class Service : Component
    {
        public static Service? Instance => World.Current.GetInstance<Service>();
        protected override void Awake() => ClaimInstance<Service>();
    }

    [Fact]
    public void Loading_a_scene_destroys_what_is_not_marked_to_survive_and_clears_its_instance()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.In(() =>
        {
            t.World.Scenes.Register("menu", _ =>
            {
                new GameObject("menu-controller").AddComponent<Controller>();
                // The child sits under an unmarked root, which lets the test check that a load
                // takes whole trees and runs OnDestroy on nested components.
                new GameObject("menu-child", new GameObject("menu-root").Transform).AddComponent(new Recorder { Journal = journal });
            });
            t.World.Scenes.Register("play", _ => new GameObject("play-root"));
            t.World.Scenes.LoadImmediate("menu");
            var keep = new GameObject("connection") { DontDestroyOnLoad = true };
            keep.AddComponent<Service>();
        });
        var menuController = t.In(() => Controller.Instance);
        Assert.NotNull(menuController);
        t.Step();

        t.In(() => t.World.Scenes.LoadScene("play"));
        // LoadScene has only queued the change, so the old scene is still in place until the next
        // frame has run.
        Assert.NotNull(t.In(() => GameObject.Find("menu-root")));
        t.Step();

        t.In(() =>
        {
            Assert.Equal("play", t.World.Scenes.CurrentScene);
            Assert.Null(Controller.Instance);
            Assert.True(menuController!.IsDestroyed);
            Assert.Null(GameObject.Find("menu-root"));
            Assert.Null(GameObject.Find("menu-child"));
            Assert.NotNull(GameObject.Find("play-root"));
            Assert.NotNull(GameObject.Find("connection"));
            // The service keeps its claim because its object survived. A load must clear claims by
            // destroyed owner, not all at once.
            Assert.NotNull(Service.Instance);
        });
        Assert.Contains("menu-child:OnDestroy", journal);
    }

    [Fact]
    public void Only_root_objects_survive_a_scene_load_and_a_marked_child_is_reported()
    {
        using var t = new TestWorld();
        var child = t.In(() =>
        {
            t.World.Scenes.Register("a", _ => { });
            var parent = new GameObject("parent");
            // The mark has no effect below the root: the child goes with its parent, and a log
            // message names it so the mistake can be noticed.
            return new GameObject("marked-child", parent.Transform) { DontDestroyOnLoad = true };
        });
        t.In(() => t.World.Scenes.LoadImmediate("a"));
        Assert.True(child.IsDestroyed);
        Assert.True(t.Log.Contains("'marked-child' is marked to survive scene loads but is not a root object"));
    }

    [Fact]
    public void A_second_singleton_removes_itself_and_never_starts()
    {
        using var t = new TestWorld();
        t.In(() => t.World.Scenes.Register("s", _ =>
        {
            new GameObject("first").AddComponent<Controller>();
            new GameObject("second").AddComponent<Controller>();
        }));
        t.In(() => t.World.Scenes.LoadImmediate("s"));

        // Searches the world's object list instead of using Find, since Find also skips objects
        // whose destroy is merely pending and would not prove that the duplicate has been removed.
        var (first, second) = t.In(() => (GameObject.Find("first")!.GetComponent<Controller>()!, t.World.Objects.Any(o => o.Name == "second")));
        // The duplicate is gone before the scene's first frame.
        Assert.False(second);
        Assert.True(first.Claimed);
        t.In(() => Assert.Same(first, Controller.Instance));

        // Created outside a scene load, so this duplicate stays until a frame applies its destroy.
        // It must not get a Start or Update in the meantime.
        var third = t.In(() => new GameObject("third").AddComponent<Controller>());
        t.Step(2);
        Assert.False(third.Claimed);
        Assert.False(third.HasStarted);
        Assert.Equal(0, third.Updates);
        Assert.True(third.IsDestroyed);
        // Both updates come from the two steps above; loading the scene ran none.
        Assert.Equal(2, first.Updates);
        t.In(() => Assert.Same(first, Controller.Instance));
    }

    [Fact]
    public void The_instance_is_cleared_when_its_object_is_destroyed_and_a_replacement_can_claim_in_the_same_frame()
    {
        using var t = new TestWorld();
        var old = t.In(() => new GameObject("old").AddComponent<Controller>());
        Controller? replacement = null;
        t.In(() =>
        {
            t.World.Destroy(old.GameObject);
            // The old holder is still in the world with its destroy pending. Its claim must
            // already give way, or the replacement would be treated as a duplicate.
            replacement = new GameObject("new").AddComponent<Controller>();
        });
        t.Step();
        Assert.True(old.IsDestroyed);
        Assert.True(replacement!.Claimed);
        // Carrying out the old object's destroy must not wipe the claim the replacement has made
        // since.
        t.In(() => Assert.Same(replacement, Controller.Instance));

        t.In(() => t.World.Destroy(replacement.GameObject));
        t.Step();
        t.In(() => Assert.Null(Controller.Instance));
    }

    [Fact]
    public void A_scene_change_asked_for_inside_a_frame_waits_for_its_end()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.In(() =>
        {
            t.World.Scenes.Register("a", _ =>
            {
                // Calls LoadImmediate from Update, where an immediate load would destroy objects
                // that the update pass has yet to visit.
                new GameObject("early").AddComponent(new Recorder { Journal = journal, OnUpdate = _ => t.World.Scenes.LoadImmediate("b") });
                new GameObject("late").AddComponent(new Recorder { Journal = journal });
            });
            t.World.Scenes.Register("b", _ => journal.Add("b:Build"));
            t.World.Scenes.LoadImmediate("a");
        });
        t.Step();
        // The late object still gets its Update, which shows that the load was put off. Awake and
        // Start entries are filtered out as they say nothing about this order.
        Assert.Equal(["early:Update", "late:Update", "early:OnDestroy", "late:OnDestroy", "b:Build"],
            journal.Where(e => !e.EndsWith("Awake") && !e.EndsWith("Start")));
        Assert.Equal("b", t.World.Scenes.CurrentScene);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_a_failing_builder_does_not_break_the_loop()
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            t.World.Scenes.Register("ok", _ => new GameObject("ok-root"));
            t.World.Scenes.Register("broken", _ =>
            {
                // Created before the throw, to show what becomes of work already done by a builder
                // that fails.
                new GameObject("half-built");
                throw new InvalidOperationException("bad content");
            });
            t.World.Scenes.LoadImmediate("ok");
        });
        // An unknown name is refused at the call: it returns false and queues nothing, so the
        // current scene stays as it was.
        Assert.False(t.In(() => t.World.Scenes.LoadScene("nowhere")));
        t.Step();
        Assert.Equal("ok", t.World.Scenes.CurrentScene);
        Assert.True(t.Log.Contains("unknown scene: nowhere"));

        t.In(() => t.World.Scenes.LoadScene("broken"));
        t.Step(2);
        // A failed build is not rolled back. The scene counts as current, the exception is logged,
        // and the objects made before it remain.
        Assert.Equal("broken", t.World.Scenes.CurrentScene);
        Assert.True(t.Log.Contains("bad content"));
        Assert.NotNull(t.In(() => GameObject.Find("half-built")));
    }
}
