using Sanam.Platform;

namespace Sanam.Game;

/// <summary>Drives the endless AI-versus-AI loop: each visit stores the AI_AI mode and loads the match scene again.</summary>
public sealed class MenuAICore : Component
{
    public static MenuAICore? Instance => World.Current.GetInstance<MenuAICore>();

    protected override void Awake()
    {
        if (!ClaimInstance<MenuAICore>()) return;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        PlayerPrefs.SetInt("PlayMode", (int)GameCorePlay.PlayerMode.AI_AI);
        World.Scenes.LoadScene(PlayScene.Name);
    }
}
