using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sanam.Platform;

namespace Sanam.Game;

/// <summary>How received payload values are read, and the text encodings carried inside payload strings.</summary>
public static partial class WireText
{
    // Thai names stay readable in value texts and logs.
    private static readonly JsonSerializerOptions ValueTextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [GeneratedRegex("[\"]")]
    private static partial Regex Quote();

    /// <summary>The JSON text of the value under <paramref name="key"/>: a number as its digits, a string with its quotes; "" when absent.</summary>
    public static string ValueText(JsonObject e, string key) =>
        e.TryGetPropertyValue(key, out var node) && node != null ? node.ToJsonString(ValueTextOptions) : "";

    /// <summary>Removes every double-quote character of the text, wherever it stands.</summary>
    public static string Strip(string valueText) => Quote().Replace(valueText, "");

    /// <summary>The stripped value text under <paramref name="key"/>.</summary>
    public static string Stripped(JsonObject e, string key) => Strip(ValueText(e, key));

    /// <summary>A signed 32-bit decimal integer read from the value text under <paramref name="key"/>, or null.</summary>
    public static int? Int(JsonObject e, string key) =>
        int.TryParse(ValueText(e, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>RefIDs of a card ID list ("0001:0002"), empty items skipped.</summary>
    public static List<string> ParseCardIdList(string text) =>
        text.Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Entries of a card count list ("0001:3;0005:1;"); empty entries are skipped, a count that is not a number reads 0.</summary>
    public static List<(string RefID, int Count)> ParseCardCountList(string text)
    {
        var list = new List<(string, int)>();
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = item.Split(':');
            var count = fields.Length > 1 && int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
            list.Add((fields[0], count));
        }
        return list;
    }

    /// <summary>Entries of a deck name list ("12:เด็ค 1;13:เด็ค 2"); a name ends at its first ":".</summary>
    public static List<(string DeckID, string Name)> ParseDeckNameList(string text)
    {
        var list = new List<(string, string)>();
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = item.Split(':');
            list.Add((fields[0], fields.Length > 1 ? fields[1] : ""));
        }
        return list;
    }

    /// <summary>The deck in use: each RefID of the count list repeated count times, shuffled, joined by ":".</summary>
    public static string ExpandDeck(string cardCountList, GameRandom random)
    {
        var cards = new List<string>();
        foreach (var (refId, count) in ParseCardCountList(cardCountList))
            for (var i = 0; i < count; i++) cards.Add(refId);
        ShuffleList.Shuffle(cards, random);
        return string.Join(":", cards);
    }
}
