using Sanam.Game;
using Sanam.Platform;

namespace Sanam.Game.Tests.Presentation;

/// <summary>How the app opens its match: guest play with the shipped catalogue, and the endless AI-versus-AI loop.</summary>
public class HudMatchStartTests
{
    private static (World World, HeadlessHost Host) Boot(long seed)
    {
        var world = GameBoot.CreateWorld(new BootOptions { Seed = seed, ContentRoot = SceneFixture.ContentRoot }, out _);
        return (world, new HeadlessHost(world, 1f / 30f));
    }

    private static T In<T>(World w, Func<T> f)
    {
        using var scope = w.Enter();
        return f();
    }

    [Fact]
    public void The_first_scene_is_the_start_screen_and_a_build_without_it_opens_a_guest_match()
    {
        Assert.Equal(SceneNames.Start, GameScenes.First);
        var world = new World();
        world.Scenes.Register(PlayScene.Name, _ => new GameObject("built"));
        Assert.True(GameScenes.OpenFirst(world, GameScenes.First));
        Assert.Equal(PlayScene.Name, world.Scenes.CurrentScene);
        Assert.Contains(world.Log.Entries, e => e.Message.Contains("no scene 'start'", StringComparison.Ordinal));
        Assert.Equal((int)GameCorePlay.PlayerMode.Player_AI, In(world, () => PlayerPrefs.GetInt("PlayMode", -1)));
        Assert.False(GameScenes.OpenFirst(world, "no-such-scene"));
    }

    [Fact]
    public void A_match_opened_as_the_first_scene_is_a_guest_match_against_the_AI_with_the_loaded_catalogue_and_a_random_side()
    {
        var sides = new HashSet<int>();
        for (var seed = 1; seed <= 6; seed++)
        {
            var (world, host) = Boot(seed);
            Assert.True(GameScenes.OpenFirst(world, PlayScene.Name));
            host.Step(2);
            var g = In(world, () => GameCorePlay.Instance!);
            Assert.Equal(GameCorePlay.PlayerMode.Player_AI, g.playerMode);
            Assert.Equal(0, In(world, () => PlayerPrefs.GetInt("PlayMode", -1)));
            Assert.Equal(Player.ControlType.User, g.myPlayer!.controlType);
            Assert.Equal(Player.ControlType.AI, g.opponentPlayer!.controlType);
            // A random deck holds every design that may be played, each once, in its own order.
            var catalogue = world.GetService<GameCatalogue>()!;
            var designs = catalogue.Records.Select(r => r.RefID).Except(catalogue.NotInDeck).Count();
            var order1 = g.player1!.deckCardList.Concat(g.player1.handCardList).Select(c => c.RefID).ToList();
            var order2 = g.player2!.deckCardList.Concat(g.player2.handCardList).Select(c => c.RefID).ToList();
            Assert.Equal(designs, order1.Count);
            Assert.Equal(designs, order2.Count);
            Assert.NotEqual(order1, order2);
            sides.Add(g.myPlayer.side);

            // The match reads the records the app loaded at start, not a file of its own.
            var shared = world.GetService<GameCatalogue>()!.Records;
            var store = In(world, () => CardDataBaseCore.Instance!);
            Assert.Same(shared[0], store.GetCardDataBase(shared[0].RefID));
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, sides);
    }

    [Fact]
    public void The_AI_loop_scene_starts_a_match_of_two_AI_sides_and_comes_back_to_the_next_after_each_end()
    {
        var (world, host) = Boot(3);
        Assert.True(GameScenes.OpenFirst(world, TestMenuAIScene.Name));
        host.Step(3);
        Assert.Equal(PlayScene.Name, world.Scenes.CurrentScene);
        var first = In(world, () => GameCorePlay.Instance!);
        Assert.Equal(GameCorePlay.PlayerMode.AI_AI, first.playerMode);
        Assert.Equal(Player.ControlType.AI, first.player1!.controlType);
        Assert.Equal(Player.ControlType.AI, first.player2!.controlType);
        // Nobody watches this loop, so no advertisement stands between its matches.
        Assert.Null(first.interstitialADS);

        In(world, () =>
        {
            first.ClickTestEnd(2);
            return 0;
        });
        Assert.True(host.RunUntil(() => GameCorePlay.Instance is { player1: not null } g && g != first, 10));
        var next = In(world, () => GameCorePlay.Instance!);
        Assert.Equal(GameCorePlay.PlayerMode.AI_AI, next.playerMode);
        Assert.False(next.gameEnd);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_finished_guest_match_offers_another_from_its_end_panel()
    {
        var (world, host) = Boot(4);
        Assert.True(GameScenes.OpenFirst(world, PlayScene.Name));
        host.Step(2);
        var first = In(world, () => GameCorePlay.Instance!);
        var ui = In(world, () => UICore.Instance!);
        Assert.False(ui.buttonPlayAgain.Active);
        In(world, () =>
        {
            first.ClickTestEnd(first.opponentPlayer!.side);
            return 0;
        });
        host.StepSeconds(4);
        // Without the menu screens nothing leaves the finished board by itself.
        Assert.Same(first, In(world, () => GameCorePlay.Instance));
        Assert.True(ui.gameEnd.Active && ui.victory.Active && ui.buttonPlayAgain.Active);
        // The match-end advertisement came over the panel; skipped, it leaves the panel to be pressed.
        var ads = In(world, () => (DesktopVideoAds)world.GetService<IVideoAdService>()!);
        Assert.True(ads.IsShowing);
        In(world, () =>
        {
            ads.Skip();
            return 0;
        });
        host.Step(2);

        host.Tap(PlayHud.Points.PlayAgainButton);
        Assert.True(host.RunUntil(() => GameCorePlay.Instance is { player1: not null } g && g != first, 5));
        var next = In(world, () => GameCorePlay.Instance!);
        Assert.Equal(GameCorePlay.PlayerMode.Player_AI, next.playerMode);
        Assert.False(In(world, () => UICore.Instance!.gameEnd.Active));

        // The back button takes a press over the end panel's backdrop: a finished match can be left with the mouse.
        In(world, () =>
        {
            next.ClickTestEnd(next.myPlayer!.side);
            return 0;
        });
        host.StepSeconds(1);
        // The interstitial that follows a match is dismissed first; the end panel stays under it.
        In(world, () =>
        {
            if (world.GetService<IVideoAdService>() is DesktopVideoAds { IsShowing: true } ads) ads.Skip();
            return 0;
        });
        host.Step(2);
        host.Tap(PlayHud.Points.BackButton);
        Assert.True(host.RunUntil(() => world.Scenes.CurrentScene != PlayScene.Name, 5), "the back button did not leave the finished match");
    }
}
