using Sanam.Platform;

namespace Sanam.Game;

/// <summary>The scene "test_menuai" of the AI-versus-AI loop: only its controller, which goes straight on to a match.</summary>
public static class TestMenuAIScene
{
    public const string Name = "test_menuai";

    public static void Build(World world)
    {
        PopUpManager.AddTo(world);
        new GameObject("MenuAICore").AddComponent<MenuAICore>();
    }
}
