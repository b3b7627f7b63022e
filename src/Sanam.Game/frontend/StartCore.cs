using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The first screen of a run: on the first start the policy waits for the player's agreement; then the first run goes
/// to the tutorial (marked as started before it opens, so a run closed during it does not start it again), later runs
/// to the main menu with a saved login, otherwise to the sign-in screen.
/// </summary>
public sealed class StartCore : Component
{
    public const string PolicyKey = "Policy";
    public const string TutorialKey = "Tutorial";

    public PanelPolicy PanelPolicy = null!;

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(PolicyKey, 0) == 0)
        {
            PanelPolicy.GameObject.SetActive(true);
            return;
        }
        PanelPolicy.GameObject.SetActive(false);
        PlayerPrefs.SetInt(PolicyKey, 1);
        ChangeScene();
    }

    public void ClickAgree()
    {
        PlayerPrefs.SetInt(PolicyKey, 1);
        ChangeScene();
    }

    public void ChangeScene()
    {
        if (PlayerPrefs.GetInt(TutorialKey, 0) != 0)
        {
            var saved = SaveManager.Instance?.IsHaveSave() ?? SavedLogin.IsHaveSave();
            World.Scenes.LoadScene(saved ? SceneNames.Menu : SceneNames.Login);
            return;
        }
        PlayerPrefs.SetInt(TutorialKey, 1);
        World.Scenes.LoadScene(SceneNames.Tutorial);
    }

    /// <summary>Debug: deletes every stored setting, so the next start is a first start.</summary>
    public void ClearAllSettings()
    {
        PlayerPrefs.DeleteAll();
        Debug.Log("every stored setting deleted");
    }
}
