using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>
/// Stored key-value settings of the device (integers and strings), kept in one JSON object file and rewritten
/// atomically (a temporary file in the same folder, flushed to disk, then renamed over the old one, keeping the old
/// file's permissions; a new file is readable by its owner only) after every change, so a crash leaves either the old
/// or the new file. The file is read once, when the world is made.
/// <list type="bullet">
/// <item>A missing file is empty.</item>
/// <item>A file that cannot be read (bad JSON, not an object, bad UTF-8, no access) is renamed aside with a time stamp
/// (settings.json.unreadable-20261223T221500Z) and the settings start empty; if it cannot be renamed, nothing is written
/// over it in this run. Either way one line on the console and in the log says so; never an exception.</item>
/// <item>A path that is no regular file (a folder, a named pipe, a device) is refused at once: it is never opened, the
/// settings live in memory for the run, and one line says so.</item>
/// <item>Values the game does not use (fractions, numbers beyond 32 bits, true/false, null, objects, arrays) are kept
/// as they were written and survive every save; a key given twice is read as its last value.</item>
/// </list>
/// A failed write is logged as an error and the values stay in memory. Without a path the settings live in memory
/// only. Used from its world's thread.
/// </summary>
public sealed class StoredSettings
{
    // An int, a string, or the JSON text of a value the game does not read, written back as it came.
    private readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly IClock clock;
    private readonly string? target;

    // Set when the file must not be replaced: it is no regular file, or an unreadable one could not be set aside.
    private bool writeRefused;

    public StoredSettings(string? path, Log log, IClock? clock = null)
    {
        Path = path;
        this.log = log;
        this.clock = clock ?? SystemClock.Instance;
        target = path == null ? null : ResolveTarget(path);
        Load();
    }

    public string? Path { get; }

    /// <summary>Where an unreadable file was moved at load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The default settings file: settings.json in the user's config folder under "Sanam".</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "Sanam", "settings.json");
    }

    /// <summary>True when the key holds any value, one the game does not read included.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The integer stored under the key; <paramref name="defaultValue"/> if absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>The string stored under the key; <paramref name="defaultValue"/> if absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        values[key] = value ?? "";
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

    private sealed record RawJson(string Text);

    // A link is followed to the file it names, so a settings file kept elsewhere (a dotfiles folder) is updated in
    // place instead of being replaced by a plain file.
    private static string ResolveTarget(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    private void Load()
    {
        if (target == null) return;
        var kind = FileKinds.Of(target);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            writeRefused = true;
            Say($"stored settings: '{Path}' is {FileKinds.Describe(kind)}, not a settings file; it is left alone and " +
                "settings are kept in memory for this run only");
            return;
        }
        try
        {
            Read(File.ReadAllBytes(target));
            return;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            values.Clear();
            SetAside(ex.Message);
        }
    }

    private void Read(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        var skipped = 0;
        // A key given twice keeps its first place and its last value, as JSON readers do.
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            object? value = p.Value.ValueKind switch
            {
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                JsonValueKind.String => TryString(p.Value),
                _ => null,
            };
            if (value == null) skipped++;
            values[p.Name] = value ?? new RawJson(p.Value.GetRawText());
        }
        if (skipped > 0) log.Info($"stored settings: {skipped} value(s) the game does not read are kept as they are");
    }

    private static string? TryString(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate cannot become a .NET string faithfully; the text is kept as written.
            return null;
        }
    }

    private void SetAside(string reason)
    {
        try
        {
            var aside = PrivateFile.MoveAside(target!, clock.UtcNow);
            SetAsidePath = aside;
            Say($"stored settings: '{Path}' could not be read ({reason}); it is kept as '{aside}' and the game starts with empty settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writeRefused = true;
            Say($"stored settings: '{Path}' could not be read ({reason}) nor set aside ({ex.Message}); it is left as it is and " +
                "settings are kept in memory for this run only");
        }
    }

    // One line in the log and on the console: the app turns the log's echo on only after the world is made.
    private void Say(string line)
    {
        log.Warning(line);
        if (!(log.Echo && log.EchoLevel <= LogLevel.Warning)) Console.Error.WriteLine(line);
    }

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private void Save()
    {
        if (target == null || writeRefused) return;
        try
        {
            PrivateFile.WriteAtomically(target, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, WriteOptions);
                Write(writer);
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"stored settings: could not write '{Path}': {ex.Message}");
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: w.WriteNumber(key, i); break;
                case string s: w.WriteString(key, s); break;
                case RawJson raw:
                    w.WritePropertyName(key);
                    w.WriteRawValue(raw.Text, skipInputValidation: true);
                    break;
            }
        }
        w.WriteEndObject();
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
