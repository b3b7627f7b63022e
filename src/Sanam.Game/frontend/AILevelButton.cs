using System.Numerics;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>
/// The level of the AI in a match against it, beside the button that starts one: a tap goes to the next level, and
/// the choice is kept with the settings for the next match and the next run.
/// </summary>
public sealed class AILevelButton : Component
{
    public UIText? label;

    public static int StoredLevel => AIPlaySettings.ClampLevel(PlayerPrefs.GetInt(AIPlaySettings.StoredLevelKey, 0));

    /// <summary>Builds the button and its label on the canvas.</summary>
    public static AILevelButton Build(Transform canvas, Vector2 position, Vector2 size)
    {
        var button = Ui.Button("ButtonAILevel", canvas, position, size, "", null, ScreenKit.AccentColor, 30);
        var level = button.GameObject.AddComponent<AILevelButton>();
        level.label = button.Transform.Children.Select(c => c.GameObject.GetComponent<UIText>()).FirstOrDefault(t => t != null);
        button.OnClick += level.Next;
        level.Show();
        return level;
    }

    public void Next()
    {
        PlayerPrefs.SetInt(AIPlaySettings.StoredLevelKey, (StoredLevel + 1) % (AIPlaySettings.HighestLevel + 1));
        Show();
    }

    private void Show()
    {
        if (label != null) label.Text = AIPlaySettings.LevelNames[StoredLevel];
    }
}
