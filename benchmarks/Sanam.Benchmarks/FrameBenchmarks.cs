using BenchmarkDotNet.Attributes;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Benchmarks;

/// <summary>
/// The world's frame loop on a board at rest (both sides played by users, no clocks: nothing is sent), and the
/// set-up and tear-down of one match scene with two random decks of the shipped catalogue.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World quiet = null!;
    private long seed = 100;

    private static World NewWorld(long seed, bool userSides)
    {
        var world = new World(new WorldOptions { Seed = seed });
        world.Log.MinimumLevel = LogLevel.Warning;
        GameScenes.RegisterAll(world.Scenes);
        world.SetService(new PlaySceneSettings { ConfigureGame = g => g.DebugTimeLimit = true });
        using (world.Enter()) PlayerPrefs.SetInt("PlayMode", userSides ? 4 : 3);
        world.Scenes.LoadImmediate(PlayScene.Name);
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        quiet = NewWorld(5, true);
        quiet.Step(1f / 30f);
        using (quiet.Enter())
        {
            var game = GameCorePlay.Instance!;
            var store = CardDataBaseCore.Instance!;
            game.StartGame(1, 0, store.GetRandomDeck(), Player.ControlType.User, 0, store.GetRandomDeck(), Player.ControlType.User);
        }
        for (var i = 0; i < 300; i++) quiet.Step(1f / 30f);
    }

    [Benchmark(Description = "one frame of a match world at rest")]
    public void IdleFrame() => quiet.Step(1f / 30f);

    [Benchmark(Description = "match scene set-up (AI against AI, two random decks) and tear-down")]
    public int SetUpAndTearDown()
    {
        var world = NewWorld(seed++, false);
        world.Step(1f / 30f);
        world.Step(1f / 30f);
        int cards;
        using (world.Enter()) cards = GameCorePlay.Instance!.allGameCards.Count;
        world.DestroyAll();
        return cards;
    }

    [GlobalCleanup]
    public void Cleanup() => quiet.DestroyAll();
}
