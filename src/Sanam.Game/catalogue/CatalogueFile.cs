using System.Collections.Concurrent;
using System.Text.Json;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>What a catalogue file yielded: the usable records, the exclusion list and every problem met.</summary>
public sealed class CatalogueLoadResult
{
    public required string Path { get; init; }
    public required IReadOnlyList<CardDataBaseCore.CardDataBase> Records { get; init; }
    public required IReadOnlyList<string> NotInDeckCardID { get; init; }
    public required IReadOnlyList<CatalogueProblem> Problems { get; init; }

    /// <summary>Records of the file that were left out because they could not be read.</summary>
    public required int Skipped { get; init; }
}

/// <summary>
/// Reads a catalogue file: <c>{ "NotInDeckCardID": [...], "CardDataBaseList": [ {record}, ... ] }</c>.
/// A record that does not fit its fields is reported and skipped so the game starts with the rest; a file that cannot
/// be read at all is one problem and no records.
/// </summary>
public static class CatalogueFile
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly ConcurrentDictionary<string, Lazy<CatalogueLoadResult>> Shared = new();

    /// <summary>Where the shipped catalogue lives under a content root.</summary>
    public static string ShippedPath(string contentRoot) => System.IO.Path.Combine(contentRoot, "catalogue", "cards.json");

    /// <summary>Reads the file afresh and writes its problems to <paramref name="log"/>.</summary>
    public static CatalogueLoadResult Load(string path, Log log)
    {
        var result = Read(path);
        Report(result.Problems, log);
        return result;
    }

    /// <summary>
    /// The file's records read once per process and shared by every world (records are never changed during a run).
    /// Each caller's log still receives the problems.
    /// </summary>
    public static CatalogueLoadResult LoadShared(string path, Log log)
    {
        var result = ReadShared(path);
        Report(result.Problems, log);
        return result;
    }

    internal static CatalogueLoadResult ReadShared(string path) =>
        Shared.GetOrAdd(System.IO.Path.GetFullPath(path), k => new Lazy<CatalogueLoadResult>(() => Read(k), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Forgets the shared copies, for tools that rewrite catalogue files while running.</summary>
    public static void ClearShared() => Shared.Clear();

    internal static void Report(IEnumerable<CatalogueProblem> problems, Log log)
    {
        foreach (var p in problems)
        {
            if (p.Kind is CatalogueProblemKind.UnreadableFile or CatalogueProblemKind.MalformedRecord) log.Error("catalogue: " + p);
            else log.Warning("catalogue: " + p);
        }
    }

    /// <summary>Parses catalogue text; <paramref name="path"/> only names the source in the result.</summary>
    public static CatalogueLoadResult Parse(string text, string path)
    {
        var records = new List<CardDataBaseCore.CardDataBase>();
        var notInDeck = new List<string>();
        var problems = new List<CatalogueProblem>();
        var skipped = 0;

        CatalogueLoadResult Done() => new()
        {
            Path = path,
            Records = records,
            NotInDeckCardID = notInDeck,
            Problems = problems,
            Skipped = skipped,
        };

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException ex)
        {
            problems.Add(new(CatalogueProblemKind.UnreadableFile, "", $"{path} is not JSON: {ex.Message}"));
            return Done();
        }

        using (document)
        {
            try
            {
                ParseRoot(document.RootElement, path, records, notInDeck, problems, ref skipped);
            }
            catch (InvalidOperationException ex)
            {
                // A key at the top that is not text makes every look-up of the top's keys throw.
                problems.Add(new(CatalogueProblemKind.UnreadableFile, "", $"{path} holds a key that is not text: {ex.Message}"));
                records.Clear();
                notInDeck.Clear();
            }
        }
        return Done();
    }

    private static void ParseRoot(JsonElement root, string path, List<CardDataBaseCore.CardDataBase> records, List<string> notInDeck,
        List<CatalogueProblem> problems, ref int skipped)
    {
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("CardDataBaseList", out var list) ||
                list.ValueKind != JsonValueKind.Array)
            {
                problems.Add(new(CatalogueProblemKind.UnreadableFile, "", $"{path} has no \"CardDataBaseList\" array"));
                return;
            }

            foreach (var prop in root.EnumerateObject())
            {
                if (!TryName(prop, out var name))
                    problems.Add(new(CatalogueProblemKind.InvalidText, "", $"a key at the top of {path} is not text (a lone surrogate); ignored"));
                else if (name is not ("CardDataBaseList" or "NotInDeckCardID"))
                    problems.Add(new(CatalogueProblemKind.UnknownKey, "", $"unknown key \"{name}\" at the top of {path}"));
            }

            if (root.TryGetProperty("NotInDeckCardID", out var excluded))
            {
                if (excluded.ValueKind != JsonValueKind.Array)
                {
                    problems.Add(new(CatalogueProblemKind.MalformedRecord, "", "\"NotInDeckCardID\" is not an array; no design is excluded"));
                }
                else
                {
                    var i = 0;
                    foreach (var e in excluded.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.String && TryText(e) is { } refID) notInDeck.Add(refID);
                        else if (e.ValueKind == JsonValueKind.String)
                            problems.Add(new(CatalogueProblemKind.InvalidText, "", $"NotInDeckCardID[{i}] is not text (a lone surrogate); ignored"));
                        else problems.Add(new(CatalogueProblemKind.MalformedRecord, "", $"NotInDeckCardID[{i}] is not a string; ignored"));
                        i++;
                    }
                }
            }

            var index = 0;
            foreach (var element in list.EnumerateArray())
            {
                var label = RefIDOf(element) is { Length: > 0 } id ? id : "";
                var where = $"record {index}";
                index++;
                if (element.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new(CatalogueProblemKind.MalformedRecord, label, $"{where} is not an object; skipped"));
                    skipped++;
                    continue;
                }
                // Text that is not valid UTF-16 (a lone surrogate escaped in the file) cannot become a string at all.
                if (HasInvalidText(element))
                {
                    problems.Add(new(CatalogueProblemKind.InvalidText, label, $"{where} skipped: it holds a key or text that is not text (a lone surrogate)"));
                    skipped++;
                    continue;
                }
                var record = CardDataBaseCore.CardDataBase.TryCreateFromElement(element, out var error);
                if (record == null)
                {
                    problems.Add(new(CatalogueProblemKind.MalformedRecord, label, $"{where} skipped: {error}"));
                    skipped++;
                    continue;
                }
                foreach (var key in RecordShape.UnknownKeys(element, typeof(CardDataBaseCore.CardDataBase)))
                    problems.Add(new(CatalogueProblemKind.UnknownKey, record.RefID, $"{where}: unknown key \"{key}\" is ignored"));
                records.Add(record);
            }
        }
    }

    internal static CatalogueLoadResult Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new CatalogueLoadResult
            {
                Path = path,
                Records = [],
                NotInDeckCardID = [],
                Problems = [new(CatalogueProblemKind.UnreadableFile, "", $"cannot read {path}: {ex.Message}")],
                Skipped = 0,
            };
        }
        return Parse(text, path);
    }

    private static string? RefIDOf(JsonElement element)
    {
        try
        {
            return element.ValueKind == JsonValueKind.Object && element.TryGetProperty("RefID", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
        }
        catch (InvalidOperationException)
        {
            // Looking the key up reads every key before it, and one of them is not text.
            return null;
        }
    }

    /// <summary>The string of a JSON string, or null when it is not valid UTF-16 (reading it would throw).</summary>
    private static string? TryText(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool HasInvalidText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return TryText(e) == null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (HasInvalidText(item)) return true;
                return false;
            case JsonValueKind.Object:
                foreach (var prop in e.EnumerateObject())
                    if (!TryName(prop, out _) || HasInvalidText(prop.Value)) return true;
                return false;
            default:
                return false;
        }
    }
}
