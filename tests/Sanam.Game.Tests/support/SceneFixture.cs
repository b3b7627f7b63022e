/*
 * Sets up a world for tests without a display: scenes are registered, the given cards become the
 * catalogue service, and a headless host moves time on. Load then brings up a scene, and Get
 * fetches an object from it.
 */
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests;

/// <summary>A headless world with the game's scenes registered and a small inline catalogue.</summary>
public sealed class SceneFixture
{
    public SceneFixture(IEnumerable<CardDataBaseCore.CardDataBase> cards, IEnumerable<string>? notInDeck = null, long seed = 1)
    {
        World = new World(new WorldOptions { Seed = seed, ContentRoot = ContentRoot });
        GameScenes.RegisterAll(World.Scenes);
        World.SetService(new GameCatalogue(cards.ToList(), (notInDeck ?? []).ToList()));
        // Sixty frames make one second of game time.
        Host = new HeadlessHost(World, 1f / 60f);
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    public static string ContentRoot => ResourceStore.DefaultContentRoot();

    public void Load(string scene)
    {
        // The frame run after loading lets the scene's objects do their first work before a test
        // looks at them.
        Assert.True(World.Scenes.LoadImmediate(scene), "scene " + scene);
        Host.Step();
    }

    public T Get<T>(Func<World, T?> pick) where T : class
    {
        using var scope = World.Enter();
        return pick(World) ?? throw new InvalidOperationException("missing " + typeof(T).Name);
    }

    public static CardDataBaseCore.CardDataBase Card(string refId, string type = "Monster", string rarity = "c", int mana = 1,
        int atk = 1, int hp = 1) => new()
        {
            RefID = refId,
            ImageFolder = "cards",
            ImageName = refId,
            Type = type,
            Name = "การ์ด" + refId,
            Rarity = rarity,
            Mana = mana,
            ATK = atk,
            HP = hp,
            Text_TH = "กติกา " + refId,
            TextDetail_TH = "สู้ " + refId,
        };

    /// <summary>
    /// Cards(12) gives 0001 to 0012. The sequence is lazy and builds new cards on each pass, so
    /// keep a list where the same objects are needed.
    /// </summary>
    public static IEnumerable<CardDataBaseCore.CardDataBase> Cards(int count) =>
        Enumerable.Range(1, count).Select(i => Card(i.ToString("0000")));
}
