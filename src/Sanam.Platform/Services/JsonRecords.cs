using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sanam.Platform;

/// <summary>
/// JSON of plain records: public fields as keys in declaration order, enums as integers, Thai text unescaped.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = null,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record, or throws <see cref="JsonException"/> for malformed text.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("null record");

    /// <summary>The record, or null and an error message for malformed text; never throws.</summary>
    public static T? TryFromJson<T>(string json, out string? error) where T : class
    {
        try
        {
            error = null;
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
            return null;
        }
    }
}

/// <summary>Regular-expression replace with a time limit, so no authored or received text can hang the loop.</summary>
public static class TextReplace
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(200);

    public static string Replace(string input, string pattern, string replacement)
    {
        try
        {
            return Regex.Replace(input ?? "", pattern, replacement, RegexOptions.CultureInvariant, Limit);
        }
        catch (RegexMatchTimeoutException)
        {
            return input ?? "";
        }
    }
}
