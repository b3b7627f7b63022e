using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>
/// Stored key-value settings of the device (integers and strings), kept in one JSON object file and rewritten
/// atomically (a temporary file flushed to disk, then renamed over the old one) after every change, so a crash leaves
/// either the old or the new file. The file is read once, when the world is made. A missing file is empty; an
/// unreadable or corrupt file is read as empty with a warning (never an exception) and is replaced at the next change;
/// a value that is neither an integer nor a string is skipped with a warning. A failed write is logged as an error and
/// the values stay in memory. Without a path the settings live in memory only. Used from its world's thread.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
    private readonly Log log;

    public StoredSettings(string? path, Log log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string? Path { get; }

    /// <summary>The default settings file: settings.json in the user's config folder under "Sanam".</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "Sanam", "settings.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The integer stored under the key; <paramref name="defaultValue"/> if absent or a string.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.TryGetValue<int>(out var i) ? i : defaultValue;

    /// <summary>The string stored under the key; <paramref name="defaultValue"/> if absent or an integer.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetString(string key, string value)
    {
        values[key] = JsonValue.Create(value ?? "");
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path));
            if (node is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (key, value) in obj)
            {
                if (value is JsonValue jv && jv.GetValueKind() == JsonValueKind.String)
                    values[key] = JsonValue.Create(jv.GetValue<string>());
                else if (value is JsonValue num && num.GetValueKind() == JsonValueKind.Number && num.TryGetValue<int>(out var i))
                    values[key] = JsonValue.Create(i);
                else
                    log.Warning($"stored settings: ignoring key '{key}' with a value that is neither an integer nor a string");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever is wrong with the file (bad JSON, duplicate keys, not a file, no access), the app starts.
            values.Clear();
            log.Warning($"stored settings: '{Path}' could not be read ({ex.Message}); starting with empty settings");
        }
    }

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private void Save()
    {
        if (Path == null) return;
        string? tmp = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var obj = new JsonObject();
            foreach (var (k, v) in values) obj[k] = v.DeepClone();
            // A name of its own per write: two worlds of one process may share the file.
            tmp = $"{Path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            var bytes = System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(WriteOptions));
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            tmp = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"stored settings: could not write '{Path}': {ex.Message}");
        }
        finally
        {
            if (tmp != null) TryDelete(tmp);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; it never shadows the settings file.
        }
    }
}

/// <summary>Stored settings of the current world.</summary>
public static class PlayerPrefs
{
    private static StoredSettings S => World.Current.Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
