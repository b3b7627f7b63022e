using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Every scene of the game by name, registered the same way for the app, the simulator and tests.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens when none is asked for: the start screen (policy, then tutorial, login or menu).</summary>
    public const string First = SceneNames.Start;

    /// <summary>Opened in place of <see cref="First"/> by a build that does not carry the start screen: a guest match.</summary>
    public const string FirstFallback = PlayScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(DeckSelectScene.Name, DeckSelectScene.Build);
        scenes.Register(DeckScene.Name, DeckScene.Build);
        scenes.Register(StartScene.Name, StartScene.Build);
        scenes.Register(LoginScene.Name, LoginScene.Build);
        scenes.Register(LibraryScene.Name, LibraryScene.Build);
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(OnlineLobbyScene.Name, OnlineLobbyScene.Build);
        scenes.Register(OpenCardScene.Name, OpenCardScene.Build);
        scenes.Register(ShopScene.Name, ShopScene.Build);
        scenes.Register(PlayScene.Name, PlayScene.Build);
        scenes.Register(ReplayScene.Name, ReplayScene.Build);
        scenes.Register(ReplayListScene.Name, ReplayListScene.Build);
        scenes.Register(TestMenuAIScene.Name, TestMenuAIScene.Build);
        scenes.Register(TutorialScene.Name, TutorialScene.Build);
        scenes.Register(WatchScene.Name, WatchScene.Build);
    }

    /// <summary>Whether a scene of that name is built into this version (registered as every world registers them).</summary>
    public static bool IsRegistered(string name) => RegisteredNames().Contains(name);

    /// <summary>The names of every scene built into this version.</summary>
    public static IReadOnlyList<string> RegisteredNames()
    {
        var world = new World();
        RegisterAll(world.Scenes);
        return world.Scenes.Names.ToList();
    }

    /// <summary>
    /// Opens the first scene of a run (<see cref="First"/> falls back to <see cref="FirstFallback"/> when this build has
    /// no start screen). The match scene opened this way is guest play: the stored mode says a match
    /// against the AI, so the match draws my side and both decks at random. False for an unknown scene.
    /// </summary>
    public static bool OpenFirst(World world, string name)
    {
        if (name == First && !world.Scenes.Has(name))
        {
            world.Log.Info($"no scene '{First}' in this build; opening '{FirstFallback}'");
            name = FirstFallback;
        }
        if (!world.Scenes.Has(name))
        {
            world.Log.Error($"unknown scene: {name}");
            return false;
        }
        if (name == PlayScene.Name)
            using (world.Enter())
                PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.Player_AI);
        return world.Scenes.LoadImmediate(name);
    }
}
