/*
 * Checks that several game worlds can live in one process without touching each other's state. A
 * small noisy component writes its random draws, object counts and game time into a trace, so any
 * leak between worlds shows up as a changed string. The main test records that trace for two
 * worlds run one after the other, then runs equal worlds on two threads and compares. The other
 * tests interleave two worlds on one thread, compare unseeded worlds, and use an engine call with
 * no world entered.
 */
using System.Text;
using Sanam.Platform;

namespace Sanam.Platform.Tests.Core;

public class WorldIsolationTests
{
    /// <summary>A busy little game: a singleton that draws random numbers, spawns and destroys objects, stores settings.</summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// Resolved through the current world on each read, so it is only meaningful while a world
        /// is entered.
        /// </summary>
        public static Busy? Instance => World.Current.GetInstance<Busy>();
        public readonly StringBuilder Trace = new();
        private int frames;

        protected override void Awake()
        {
            // The scene adds two of these components; the one whose claim is refused returns here
            // and never schedules Tick.
            if (!ClaimInstance<Busy>()) return;
            Invoke(Tick, 0.05f);
        }

        protected override void Update()
        {
            frames++;
            // Two draws are taken per frame from the world's generator. A single draw stolen by
            // another world would shift the values that follow and so alter the trace.
            var draw = Rng.Range(0, 1000);
            var spawned = new GameObject("spawn-" + draw);
            World.Current.Destroy(spawned, Rng.Range(1, 6) * 0.1f);
            // Written only on multiples of 250, so the stored value equals the run length only
            // when that length is such a multiple, as 3000 and 2500 are.
            if (frames % 250 == 0) PlayerPrefs.SetInt("frames", frames);
            Trace.Append(draw).Append('/').Append(World.Current.Objects.Count).Append('/').Append(Time.GameTime.ToString("F3")).Append(';');
            // Each world sees its own singleton only.
            if (Instance != this) Trace.Append("WRONG-INSTANCE;");
        }

        private void Tick()
        {
            Trace.Append("tick@").Append(Time.FrameCount).Append(';');
            // Schedules itself again, because each Invoke runs the method once.
            Invoke(Tick, 0.05f);
        }
    }

    private static World NewWorld(long seed, string settings, float timeScale)
    {
        var world = new World(new WorldOptions { Seed = seed, SettingsPath = settings, ContentRoot = Path.GetTempPath() });
        // Set before the scene loads, so the first stepped frame already uses this scale.
        world.Time.TimeScale = timeScale;
        world.Scenes.Register("busy", _ =>
        {
            new GameObject("busy").AddComponent<Busy>();
            new GameObject("duplicate").AddComponent<Busy>();
        });
        world.Scenes.LoadImmediate("busy");
        return world;
    }

    /// <summary>
    /// Steps a world by a fixed 1/60 s per frame, independent of the wall clock, and returns the
    /// surviving singleton's trace plus the stored frame count and error count as one comparable
    /// string.
    /// </summary>
    private static string Run(World world, int frames)
    {
        var host = new HeadlessHost(world, 1f / 60f);
        host.Step(frames);
        // Busy.Instance and PlayerPrefs below look up the current world, so this world has to be
        // entered before they are read.
        using var scope = world.Enter();
        return Busy.Instance!.Trace + $"|frames={PlayerPrefs.GetInt("frames")}|errors={world.Log.ErrorCount}";
    }

    [Fact]
    public void Two_worlds_stepped_on_two_threads_at_once_behave_exactly_as_each_does_alone()
    {
        using var t = new TestWorld();
        var fileA = Path.Combine(t.Folder, "a.json");
        var fileB = Path.Combine(t.Folder, "b.json");
        const int frames = 3000;

        var aloneA = Run(NewWorld(11, fileA, 1f), frames);
        // Seed, time scale and length all differ from the first world, so state crossing over
        // would change at least one trace.
        var aloneB = Run(NewWorld(22, fileB, 0.5f), frames - 500);
        // The parallel runs reuse these paths and must not start with settings left by the runs
        // above.
        File.Delete(fileA);
        File.Delete(fileB);

        string? parallelA = null, parallelB = null;
        var worldA = NewWorld(11, fileA, 1f);
        var worldB = NewWorld(22, fileB, 0.5f);
        // Holds each thread until both have arrived, so the two runs overlap instead of one
        // finishing first.
        using var start = new Barrier(2);
        var threadA = new Thread(() => { start.SignalAndWait(); parallelA = Run(worldA, frames); });
        var threadB = new Thread(() => { start.SignalAndWait(); parallelB = Run(worldB, frames - 500); });
        threadA.Start();
        threadB.Start();
        threadA.Join();
        threadB.Join();

        Assert.Equal(aloneA, parallelA);
        Assert.Equal(aloneB, parallelB);
        Assert.NotEqual(aloneA, aloneB);
        Assert.DoesNotContain("WRONG-INSTANCE", parallelA);
        Assert.EndsWith($"|frames={frames}|errors=0", parallelA);
        Assert.EndsWith($"|frames={frames - 500}|errors=0", parallelB);
        Assert.Equal(frames, worldA.Time.FrameCount);
        // 2500 frames at 1/60 s and half speed give about 20.83 s of game time.
        Assert.Equal((frames - 500) / 60f * 0.5f, worldB.Time.GameTime, 2);
    }

    [Fact]
    public void Worlds_in_one_thread_keep_their_own_instances_random_settings_time_and_objects()
    {
        using var a = new TestWorld(seed: 5);
        using var b = new TestWorld(seed: 5);
        var busyA = a.In(() => new GameObject("only-in-a").AddComponent<Busy>());
        var busyB = b.In(() => new GameObject("only-in-b").AddComponent<Busy>());

        a.In(() =>
        {
            Assert.Same(busyA, Busy.Instance);
            PlayerPrefs.SetString("who", "a");
            Time.TimeScale = 2f;
            Assert.Null(GameObject.Find("only-in-b"));
        });
        b.In(() =>
        {
            Assert.Same(busyB, Busy.Instance);
            Assert.False(PlayerPrefs.HasKey("who"));
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(GameObject.Find("only-in-a"));
        });
        // Same seed, separate sources: drawing from one does not move the other.
        var drawsA = a.In(() => Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1 << 30)).ToArray());
        var drawsB = b.In(() => Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1 << 30)).ToArray());
        Assert.Equal(drawsA, drawsB);

        a.Step(10);
        // Ten frames at double speed give about 0.333 s, while the world that was not stepped
        // stays at zero.
        Assert.Equal(10 / 60f * 2f, a.World.Time.GameTime, 3);
        Assert.Equal(0f, b.World.Time.GameTime);
        a.In(() => a.World.Destroy(busyA.GameObject));
        // The step after Destroy lets the removal take effect before the instance is looked up.
        a.Step();
        a.In(() => Assert.Null(Busy.Instance));
        b.In(() => Assert.Same(busyB, Busy.Instance));
    }

    [Fact]
    public void Unseeded_worlds_do_not_share_a_sequence()
    {
        var first = new World(new WorldOptions { ContentRoot = Path.GetTempPath() });
        var second = new World(new WorldOptions { ContentRoot = Path.GetTempPath() });
        Assert.NotEqual(first.Random.Seed, second.Random.Seed);
    }

    [Fact]
    public void Engine_facades_outside_any_world_fail_loudly()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new GameObject("nowhere"));
        Assert.Contains("No world is current", error.Message);
        Assert.Null(World.CurrentOrNull);
    }
}
