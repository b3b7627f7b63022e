using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Every scene of the game by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens when none is asked for.</summary>
    public const string First = LibraryScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(LibraryScene.Name, LibraryScene.Build);
    }
}
