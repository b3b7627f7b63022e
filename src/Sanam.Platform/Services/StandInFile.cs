using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sanam.Platform;

/// <summary>
/// The JSON object file a desktop stand-in for an outside service keeps its state in (test identities, sessions,
/// credential states). A missing path keeps the state in memory; a file that cannot be read is reported and read as
/// empty, and is then not written over; writes are atomic and private to the owner.
/// </summary>
public sealed class StandInFile
{
    private readonly Log log;
    private bool readOnly;

    public StandInFile(string? path, Log log)
    {
        Path = path;
        this.log = log;
        Data = Read();
    }

    public string? Path { get; }
    public JsonObject Data { get; private set; }

    private JsonObject Read()
    {
        if (Path == null) return new JsonObject();
        var kind = FileKinds.Of(Path);
        if (kind == FileKind.Missing) return new JsonObject();
        try
        {
            if (kind != FileKind.Regular) throw new IOException(FileKinds.Describe(kind) + ", not a file");
            return JsonNode.Parse(File.ReadAllText(Path)) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            readOnly = true;
            log.Warning($"stand-in state '{Path}' could not be read ({ex.Message}); starting empty and leaving the file alone");
            return new JsonObject();
        }
    }

    /// <summary>Writes <see cref="Data"/> back (nothing without a path, or when the file could not be read).</summary>
    public void Save()
    {
        if (Path == null || readOnly) return;
        try
        {
            PrivateFile.WriteAtomically(Path, System.Text.Encoding.UTF8.GetBytes(Data.ToJsonString(Pretty)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"stand-in state '{Path}' could not be written: {ex.Message}");
        }
    }

    private static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The string a node holds, or null for anything else (the file is edited by hand).</summary>
    public static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static long? Number(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var n) ? n : null;

    /// <summary>"prefix" + the first 16 hex digits of SHA-256 of the trimmed, case-folded name: one name, one ID.</summary>
    public static string StableId(string prefix, string name)
    {
        var key = name.Trim().Normalize(System.Text.NormalizationForm.FormC).ToLowerInvariant();
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key));
        return prefix + Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }
}
