using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sanam.Game;

/// <summary>
/// Everything a finished (or abandoned) match needs to be played again exactly, as one versioned JSON file. The rules
/// decide nothing at random once a match is dealt: every choice (a cast, a target, an attack, a phase step) is an
/// action in the log, so both decks in their dealt order and the numbered actions are the whole match.
/// </summary>
/// <remarks>
/// Fields (docs/replays.md has the same list with an example):
/// <list type="bullet">
/// <item><c>format</c> "sanam-replay" and <c>version</c> (1): a file of another format or a newer version is refused.</item>
/// <item><c>mode</c> "offline" (against the AI or AI against AI on this device) or "online" (relayed by the server).</item>
/// <item><c>matchId</c>: the server's match ID online, null offline.</item>
/// <item><c>catalogue</c>: "sha256:" and the hex digest of the catalogue file the match was played with; a replay
/// run with another catalogue is refused, as the same card IDs would mean other cards.</item>
/// <item><c>seed</c>: the seed of the recording device's shared random source (who sat where, the AI's picks);
/// informative, since the actions carry every choice it made.</item>
/// <item><c>recordedAt</c>: when the file was written (UTC, ISO 8601).</item>
/// <item><c>deck1</c>, <c>deck2</c>: each side's card list as dealt ("A01:B07:…", the top of the deck first).</item>
/// <item><c>recordedSide</c>: the side of the device that wrote the file (the side its player saw from);
/// <c>player1</c>, <c>player2</c>: who played each side there: "user", "ai" or "remote" (the other device).</item>
/// <item><c>actions</c>: every action the match's queue took, in order: <c>i</c> (1, 2, …: the same numbering the
/// server and the board hashes use), <c>side</c> (the acting side as the action names it, 0 for a text that is no
/// action) and <c>text</c> (the action as relayed or queued). Texts the queue refused are kept: a replay refuses them
/// at the same place.</item>
/// <item><c>hashEvery</c> and <c>hashes</c>: the board hash (the one the online devices compare) after action
/// <c>i</c>, every <c>hashEvery</c> actions and after the last, so a replay that departs is told where.</item>
/// <item><c>result</c>: <c>defeatedSide</c>, <c>reason</c> ("LifeGone", "DeckEmpty", "Forfeit", "OpponentLeft";
/// the server's own "defeat", "disconnect", "inactivity" for a log it hands out), <c>turns</c>, <c>actions</c> (how
/// many actions the recording device took) and <c>finalHash</c>; null for a match that was left unfinished.</item>
/// </list>
/// </remarks>
public sealed class ReplayLog
{
    public const string Format = "sanam-replay";
    public const int CurrentVersion = 1;

    /// <summary>A board hash every this many actions: a few hundred bytes for a match, and a departure is found within 16 actions.</summary>
    public const int DefaultHashEvery = 16;

    public int Version { get; set; } = CurrentVersion;
    public bool Online { get; set; }
    public int? MatchId { get; set; }
    public string Catalogue { get; set; } = "";
    public long? Seed { get; set; }
    public DateTime RecordedAt { get; set; } = DateTime.UtcNow;
    public string Deck1 { get; set; } = "";
    public string Deck2 { get; set; } = "";
    public int RecordedSide { get; set; } = 1;
    public string Player1 { get; set; } = "user";
    public string Player2 { get; set; } = "ai";
    public List<ReplayEntry> Actions { get; } = new();
    public int HashEvery { get; set; } = DefaultHashEvery;

    /// <summary>Board hashes after the action of each key.</summary>
    public SortedDictionary<int, ulong> Hashes { get; } = new();

    public ReplayResult? Result { get; set; }

    public string Mode => Online ? "online" : "offline";

    public string DeckOf(int side) => side == 2 ? Deck2 : Deck1;

    public string ControlOf(int side) => side == 2 ? Player2 : Player1;

    public JsonObject ToJson()
    {
        var actions = new JsonArray();
        foreach (var a in Actions) actions.Add(new JsonObject { ["i"] = a.Index, ["side"] = a.Side, ["text"] = a.Text });
        var hashes = new JsonArray();
        foreach (var (i, h) in Hashes) hashes.Add(new JsonObject { ["i"] = i, ["hash"] = HashText(h) });
        return new JsonObject
        {
            ["format"] = Format,
            ["version"] = Version,
            ["mode"] = Mode,
            ["matchId"] = MatchId,
            ["catalogue"] = Catalogue,
            ["seed"] = Seed,
            ["recordedAt"] = RecordedAt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["deck1"] = Deck1,
            ["deck2"] = Deck2,
            ["recordedSide"] = RecordedSide,
            ["player1"] = Player1,
            ["player2"] = Player2,
            ["actions"] = actions,
            ["hashEvery"] = HashEvery,
            ["hashes"] = hashes,
            ["result"] = Result == null ? null : new JsonObject
            {
                ["defeatedSide"] = Result.DefeatedSide,
                ["reason"] = Result.Reason,
                ["turns"] = Result.Turns,
                ["actions"] = Result.Actions,
                ["finalHash"] = Result.FinalHash is { } f ? HashText(f) : null,
            },
        };
    }

    public string ToText() => ToJson().ToJsonString();

    public static string HashText(ulong h) => h.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Bounds on a deck of a log: far above any deck the game lets a player build.</summary>
    public const int MaxDeckCards = 256;

    public const int MaxDeckText = 256 * 33;

    /// <summary>The largest file read: a long match is well under a megabyte.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Reads a log, or says in words why the text is none (every field is checked for type and range).</summary>
    public static ReplayLog? Parse(string text, out string problem)
    {
        problem = "";
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
        if (o == null)
        {
            problem = "not a JSON object";
            return null;
        }
        try
        {
            return Read(o, out problem);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            problem = "a field has the wrong type: " + e.Message;
            return null;
        }
    }

    private static ReplayLog? Read(JsonObject o, out string problem)
    {
        problem = "";
        if (Str(o, "format") != Format)
        {
            problem = "not a replay (format is not \"" + Format + "\")";
            return null;
        }
        var version = Int(o, "version") ?? 0;
        if (version < 1 || version > CurrentVersion)
        {
            problem = $"replay version {version} is not one this game reads (1..{CurrentVersion})";
            return null;
        }
        var log = new ReplayLog
        {
            Version = version,
            Online = Str(o, "mode") switch
            {
                "online" => true,
                "offline" => false,
                _ => throw new FormatException("mode is neither \"online\" nor \"offline\""),
            },
            MatchId = Int(o, "matchId"),
            Catalogue = Str(o, "catalogue") ?? "",
            Seed = o["seed"] is JsonValue s ? s.GetValue<long>() : null,
            Deck1 = Str(o, "deck1") ?? throw new FormatException("deck1 is missing"),
            Deck2 = Str(o, "deck2") ?? throw new FormatException("deck2 is missing"),
            RecordedSide = Int(o, "recordedSide") ?? 1,
            Player1 = Str(o, "player1") ?? "user",
            Player2 = Str(o, "player2") ?? "user",
            HashEvery = Int(o, "hashEvery") ?? DefaultHashEvery,
        };
        // A deck is dealt card by card, so a file from elsewhere may not make the match build thousands of them.
        foreach (var deck in new[] { log.Deck1, log.Deck2 })
            if (deck.Length > MaxDeckText || deck.Split(':').Length > MaxDeckCards) throw new FormatException("a deck is longer than a deck can be");
        if (Str(o, "recordedAt") is { } at && DateTime.TryParse(at, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)) log.RecordedAt = when;
        if (log.RecordedSide is not (1 or 2)) throw new FormatException("recordedSide is not 1 or 2");
        if (o["actions"] is not JsonArray actions) throw new FormatException("actions is missing");
        foreach (var node in actions)
        {
            if (node is not JsonObject a) throw new FormatException("an action is not an object");
            var i = Int(a, "i") ?? throw new FormatException("an action has no index");
            if (i != log.Actions.Count + 1) throw new FormatException($"action {log.Actions.Count + 1} is numbered {i}");
            log.Actions.Add(new ReplayEntry(i, Int(a, "side") ?? 0, Str(a, "text") ?? throw new FormatException($"action {i} has no text")));
        }
        if (o["hashes"] is JsonArray hashes)
            foreach (var node in hashes)
            {
                if (node is not JsonObject h) throw new FormatException("a hash is not an object");
                var i = Int(h, "i") ?? throw new FormatException("a hash has no index");
                if (i < 0 || i > log.Actions.Count) throw new FormatException($"a hash names action {i} of {log.Actions.Count}");
                log.Hashes[i] = ParseHash(Str(h, "hash")) ?? throw new FormatException($"the hash after action {i} is not 16 hex digits");
            }
        if (o["result"] is JsonObject r)
            log.Result = new ReplayResult
            {
                DefeatedSide = Int(r, "defeatedSide") ?? 0,
                Reason = Str(r, "reason") ?? "",
                Turns = Int(r, "turns") ?? 0,
                Actions = Int(r, "actions") ?? log.Actions.Count,
                FinalHash = ParseHash(Str(r, "finalHash")),
            };
        return log;
    }

    public static ulong? ParseHash(string? text) =>
        text is { Length: 16 } && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h) ? h : null;

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v ? v.GetValue<string>() : null;

    private static int? Int(JsonObject o, string key) => o[key] is JsonValue v ? v.GetValue<int>() : null;

    /// <summary>Reads a log file (at most <see cref="MaxFileBytes"/>), or says why it cannot be read.</summary>
    public static ReplayLog? Load(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "no such file: " + path;
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = $"{path} is larger than a replay can be ({info.Length} bytes)";
                return null;
            }
            return Parse(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + path + ": " + e.Message;
            return null;
        }
    }
}

/// <summary>One numbered action of a replay.</summary>
public sealed record ReplayEntry(int Index, int Side, string Text);

/// <summary>How a recorded match ended.</summary>
public sealed class ReplayResult
{
    public int DefeatedSide { get; set; }
    public string Reason { get; set; } = "";
    public int Turns { get; set; }
    public int Actions { get; set; }
    public ulong? FinalHash { get; set; }

    /// <summary>
    /// The board itself ended the match (a life or a deck ran out), so a replay must end it the same way. The server's
    /// "defeat" is the loser's own report, which a forfeit makes too.
    /// </summary>
    public bool DecidedOnBoard => Reason is "LifeGone" or "DeckEmpty";
}

/// <summary>The identity of a catalogue file: the digest of its bytes, read once per path and process.</summary>
public static class CatalogueIdentity
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Known = new();

    public static string Of(string path) => Known.GetOrAdd(Path.GetFullPath(path), p =>
    {
        try
        {
            return "sha256:" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))).ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    });
}
