using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Sanam.CardArt;

/// <summary>Where a design's smaller second figure sits around its main one.</summary>
internal enum AccentPlace { Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>One glyph to draw: its text (one emoji, possibly a joined sequence), how it is named in messages, and its tint.</summary>
internal sealed record FigureGlyph(string Text, string Label, SKColor? Tint, float TintStrength, float Hue = 0);

/// <summary>What a design's illustration shows: the main figure, optionally mirrored and resized, and an optional accent.</summary>
internal sealed record CardFigure(FigureGlyph Main, float Scale, bool Flip, FigureGlyph? Accent, AccentPlace AccentAt, float AccentScale);

/// <summary>
/// The figures file (content/cards/figures.json): named figures of ours resolved to code points, and per RefID the
/// figure its picture shows. Every mistake is collected, so one run lists all of them.
/// <code>
/// { "figures": { "wolf": "U+1F43A", "crown": "U+1F451" },
///   "cards": { "0001": "wolf",
///              "0024": { "figure": "wolf", "accent": "crown", "accentAt": "top", "scale": 1.1 } } }
/// </code>
/// A figure is a name from "figures" or code points written "U+1F6E1 U+FE0F". Per card: "figure" (required),
/// "scale" (0.4–1.4), "flip", "hue" (degrees, −180–180: turns every colour, keeping its strength),
/// "tint" ("#RRGGBB", after the hue turn) with "tintStrength" (0–1, default 0.7), and "accent",
/// "accentAt" (top, bottom, left, right, topleft, topright, bottomleft, bottomright; default topright),
/// "accentScale" (0.5–1.6 of the usual accent size), "accentTint" (same strength rule as the main tint).
/// </summary>
internal sealed class FigureBook
{
    public const float DefaultTintStrength = 0.7f;

    private static readonly HashSet<string> CardFields =
        ["figure", "scale", "flip", "hue", "tint", "tintStrength", "accent", "accentAt", "accentScale", "accentTint"];

    public Dictionary<string, CardFigure> Cards { get; } = new(StringComparer.Ordinal);

    // RefIDs the file lists, even where the entry itself is broken: coverage then reports only what is really absent.
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);

    public static FigureBook Parse(string json, List<string> problems)
    {
        var book = new FigureBook();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add($"figures: not valid JSON: {e.Message}");
            return book;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("figures: the file is not an object with \"figures\" and \"cards\"");
                return book;
            }
            var names = ReadNames(root, problems);
            if (!root.TryGetProperty("cards", out var cards) || cards.ValueKind != JsonValueKind.Object)
            {
                problems.Add("figures: no \"cards\" object");
                return book;
            }
            foreach (var card in cards.EnumerateObject())
            {
                if (!book._listed.Add(card.Name))
                {
                    problems.Add($"figures: RefID {card.Name} is listed twice");
                    continue;
                }
                var figure = ReadCard(card.Name, card.Value, names, problems);
                if (figure != null)
                    book.Cards[card.Name] = figure;
            }
        }
        return book;
    }

    /// <summary>Every design of the catalogue needs a figure, and a figure for a RefID the catalogue lacks is a stale entry or a typo.</summary>
    public void CheckCoverage(IEnumerable<string> catalogueRefIds, List<string> problems)
    {
        var known = new HashSet<string>(catalogueRefIds, StringComparer.Ordinal);
        foreach (var refId in known.Order(StringComparer.Ordinal))
        {
            if (!_listed.Contains(refId))
                problems.Add($"figures: RefID {refId} has no figure");
        }
        foreach (var refId in _listed.Order(StringComparer.Ordinal))
        {
            if (!known.Contains(refId))
                problems.Add($"figures: RefID {refId} is not in the catalogue");
        }
    }

    private static Dictionary<string, (string Text, string CodePoints)> ReadNames(JsonElement root, List<string> problems)
    {
        var names = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (!root.TryGetProperty("figures", out var figures))
            return names;
        if (figures.ValueKind != JsonValueKind.Object)
        {
            problems.Add("figures: \"figures\" is not an object of name → code points");
            return names;
        }
        foreach (var entry in figures.EnumerateObject())
        {
            if (entry.Name.StartsWith("U+", StringComparison.OrdinalIgnoreCase) || entry.Name.Length == 0)
            {
                problems.Add($"figures: named figure \"{entry.Name}\" needs a plain name");
                continue;
            }
            var text = entry.Value.ValueKind == JsonValueKind.String ? CodePointText(entry.Value.GetString()!) : null;
            if (text == null)
            {
                problems.Add($"figures: named figure \"{entry.Name}\" is not code points written as \"U+1F43A\" (several separated by spaces)");
                continue;
            }
            names[entry.Name] = (text, entry.Value.GetString()!.Trim());
        }
        return names;
    }

    private static CardFigure? ReadCard(string refId, JsonElement value, Dictionary<string, (string Text, string CodePoints)> names, List<string> problems)
    {
        var where = $"figures: RefID {refId}";
        if (value.ValueKind == JsonValueKind.String)
        {
            var glyph = Resolve(value.GetString()!, null, DefaultTintStrength, names, where, problems);
            return glyph == null ? null : new CardFigure(glyph, 1, false, null, AccentPlace.TopRight, 1);
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where}: neither a figure nor an object with \"figure\"");
            return null;
        }

        var count = problems.Count;
        foreach (var field in value.EnumerateObject())
        {
            if (!CardFields.Contains(field.Name))
                problems.Add($"{where}: unknown field \"{field.Name}\"");
        }

        var strength = Number(value, "tintStrength", DefaultTintStrength, 0, 1, where, problems);
        var hue = Number(value, "hue", 0, -180, 180, where, problems);
        FigureGlyph? main = null;
        if (value.TryGetProperty("figure", out var figure) && figure.ValueKind == JsonValueKind.String)
            main = Resolve(figure.GetString()!, Colour(value, "tint", where, problems), strength, names, where, problems) is { } glyph ? glyph with { Hue = hue } : null;
        else
            problems.Add($"{where}: no \"figure\"");

        FigureGlyph? accent = null;
        if (value.TryGetProperty("accent", out var accentValue))
        {
            if (accentValue.ValueKind == JsonValueKind.String)
                accent = Resolve(accentValue.GetString()!, Colour(value, "accentTint", where, problems), strength, names, where + " accent", problems);
            else
                problems.Add($"{where}: \"accent\" is not a figure");
        }
        else if (value.TryGetProperty("accentAt", out _) || value.TryGetProperty("accentScale", out _) || value.TryGetProperty("accentTint", out _))
        {
            problems.Add($"{where}: accent settings without an \"accent\"");
        }

        var at = AccentPlace.TopRight;
        if (value.TryGetProperty("accentAt", out var atValue))
        {
            // Names only: Enum.TryParse would also take "3" or "top, left".
            var name = atValue.ValueKind == JsonValueKind.String ? atValue.GetString() : null;
            var match = Enum.GetValues<AccentPlace>().Where(p => string.Equals(p.ToString(), name, StringComparison.OrdinalIgnoreCase)).ToList();
            if (match.Count == 1)
                at = match[0];
            else
                problems.Add($"{where}: \"accentAt\" must be one of {string.Join(", ", Enum.GetNames<AccentPlace>().Select(n => n.ToLowerInvariant()))}");
        }

        var scale = Number(value, "scale", 1, 0.4f, 1.4f, where, problems);
        var accentScale = Number(value, "accentScale", 1, 0.5f, 1.6f, where, problems);
        var flip = false;
        if (value.TryGetProperty("flip", out var flipValue))
        {
            if (flipValue.ValueKind is JsonValueKind.True or JsonValueKind.False)
                flip = flipValue.GetBoolean();
            else
                problems.Add($"{where}: \"flip\" is not true or false");
        }

        return main == null || problems.Count > count ? null : new CardFigure(main, scale, flip, accent, at, accentScale);
    }

    private static FigureGlyph? Resolve(string reference, SKColor? tint, float strength, Dictionary<string, (string Text, string CodePoints)> names, string where, List<string> problems)
    {
        if (reference.TrimStart().StartsWith("U+", StringComparison.OrdinalIgnoreCase))
        {
            var text = CodePointText(reference);
            if (text != null)
                return new FigureGlyph(text, reference.Trim(), tint, strength);
            problems.Add($"{where}: \"{reference}\" is not code points written as \"U+1F43A\"");
            return null;
        }
        if (names.TryGetValue(reference, out var named))
            return new FigureGlyph(named.Text, $"{reference} ({named.CodePoints})", tint, strength);
        problems.Add($"{where}: unknown figure \"{reference}\"");
        return null;
    }

    /// <summary>"U+1F9DC U+200D U+2640 U+FE0F" as text, or null if any part is not a Unicode scalar value.</summary>
    public static string? CodePointText(string codePoints)
    {
        var parts = codePoints.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0 || parts.Length > 10)
            return null;
        var text = new StringBuilder();
        foreach (var part in parts)
        {
            if (part.Length < 6 || part.Length > 8 || !part.StartsWith("U+", StringComparison.OrdinalIgnoreCase)
                || !int.TryParse(part.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var scalar)
                || scalar > 0x10FFFF || scalar is >= 0xD800 and <= 0xDFFF)
            {
                return null;
            }
            text.Append(char.ConvertFromUtf32(scalar));
        }
        return text.ToString();
    }

    private static float Number(JsonElement value, string field, float fallback, float min, float max, string where, List<string> problems)
    {
        if (!value.TryGetProperty(field, out var number))
            return fallback;
        if (number.ValueKind == JsonValueKind.Number && number.TryGetSingle(out var result) && result >= min && result <= max)
            return result;
        problems.Add($"{where}: \"{field}\" must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static SKColor? Colour(JsonElement value, string field, string where, List<string> problems)
    {
        if (!value.TryGetProperty(field, out var colour))
            return null;
        var text = colour.ValueKind == JsonValueKind.String ? colour.GetString()! : "";
        if (text.Length == 7 && text[0] == '#' && SKColor.TryParse(text, out var parsed))
            return parsed;
        problems.Add($"{where}: \"{field}\" is not a colour written as \"#RRGGBB\"");
        return null;
    }
}
