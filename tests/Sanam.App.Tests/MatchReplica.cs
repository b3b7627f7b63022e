using System.Numerics;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App.Tests;

/// <summary>
/// The match the app plays for a seed, run headless in the test: the same boot, catalogue and random source, so it
/// draws the same sides and decks, and tells where the window shows each card and slot (canvas pixels).
/// </summary>
public sealed class MatchReplica
{
    public MatchReplica(long seed, string scene = PlayScene.Name)
    {
        World = GameBoot.CreateWorld(new BootOptions { Seed = seed }, out _);
        Assert.True(GameScenes.OpenFirst(World, scene));
        Host = new HeadlessHost(World, 1f / 60f);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public GameCorePlay Game => In(() => GameCorePlay.Instance!);

    public T In<T>(Func<T> f)
    {
        using var scope = World.Enter();
        return f();
    }

    public bool RunUntil(Func<GameCorePlay, bool> condition, float seconds) =>
        Host.RunUntil(() => GameCorePlay.Instance is { player1: not null } g && condition(g), seconds);

    public Vector2 ScreenOf(Vector2 world) => Host.ScreenOf(world);

    public Vector2 ScreenOf(Card card) => ScreenOf(card.Transform.Position);

    public Vector2 SlotOnScreen(int side, string slot) => ScreenOf(In(() => PositionCore.Instance!.GetPosition(side, slot)!.Position));

    /// <summary>Size of a card on a monster slot in canvas pixels.</summary>
    public Vector2 CardPixels => In(() => PlayScene.CardSize * World.MainCamera!.PixelsPerUnit);

    /// <summary>The first seed from <paramref name="from"/> on whose match my side is <paramref name="side"/>.</summary>
    public static long SeedWithMySide(int side, long from = 1)
    {
        for (var seed = from; seed < from + 64; seed++)
        {
            var r = new MatchReplica(seed);
            if (r.RunUntil(g => g.myPlayer != null, 1) && r.Game.myPlayer!.side == side) return seed;
        }
        throw new InvalidOperationException("no seed found with my side " + side);
    }
}
