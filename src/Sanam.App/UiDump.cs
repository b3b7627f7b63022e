using System.Text.Json;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// The texts the screen shows, written as JSON, so a window test checks labels exactly instead of reading pixels:
/// canvas texts in drawing order (input fields by their text, or their placeholder when empty), then the board's
/// visible text labels.
/// </summary>
public static class UiDump
{
    public sealed record Entry(string Kind, string Object, string Text);

    public sealed record Screen(string? Scene, List<Entry> Texts);

    public static Screen Collect(World world)
    {
        using var scope = world.Enter();
        var texts = new List<Entry>();
        foreach (var rect in UiDrawOrder.Collect(world))
        {
            var go = rect.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<UIText>() is { Enabled: true } t && t.Text.Length > 0) texts.Add(new Entry("ui", go.Name, t.Text));
            if (go.GetComponent<UIInputField>() is { } f && (f.Text.Length > 0 ? f.Text : f.Placeholder) is { Length: > 0 } shown)
                texts.Add(new Entry("field", go.Name, shown));
        }
        foreach (var label in world.FindAll<TextLabel>())
            if (label.Visible) texts.Add(new Entry("board", label.GameObject.Name, label.Text));
        return new Screen(world.Scenes.CurrentScene, texts);
    }

    public static void Write(World world, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(Collect(world), new JsonSerializerOptions
        {
            WriteIndented = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }
}
