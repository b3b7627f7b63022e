using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Sanam.Platform;

/// <summary>
/// JSON of plain records: public fields (and properties) as keys named as declared, in declaration order with a base
/// class's members first, enums as integers, Thai text unescaped. Unknown keys are ignored when reading.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = null,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record, or throws <see cref="JsonException"/> for malformed text.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("null record");

    /// <summary>The record, or null and an error message for malformed text or a JSON null; never throws.</summary>
    public static T? TryFromJson<T>(string json, out string? error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json ?? "", Options);
            error = value == null ? "null record" : null;
            return value;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
            return null;
        }
    }

    // The serializer's own order puts properties before fields and a derived class before its base; records are read
    // by people and compared as text, so keys follow the source instead. Metadata tokens grow in declaration order
    // within a type (fields and properties are numbered apart, so fields come first).
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, i) => (Property: p, Index: i, Member: p.AttributeProvider as MemberInfo))
            .OrderBy(x => x.Property.Order)
            .ThenBy(x => x.Member == null ? int.MaxValue : Depth(x.Member.DeclaringType))
            .ThenBy(x => x.Member is PropertyInfo ? 1 : 0)
            .ThenBy(x => x.Member?.MetadataToken ?? int.MaxValue)
            .ThenBy(x => x.Index)
            .Select(x => x.Property)
            .ToList();
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }

    private static int Depth(Type? t)
    {
        var d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }
}

/// <summary>
/// Regular-expression replace (culture-invariant) with a time limit, so no authored or received text can hang the
/// loop. A malformed pattern or a match that runs out of time leaves the input unchanged and is logged.
/// </summary>
public static class TextReplace
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(200);

    public static string Replace(string input, string pattern, string replacement)
    {
        input ??= "";
        try
        {
            return Regex.Replace(input, pattern, replacement ?? "", RegexOptions.CultureInvariant, Limit);
        }
        catch (RegexMatchTimeoutException)
        {
            World.CurrentOrNull?.Log.Warning($"text replace: pattern {pattern} timed out");
            return input;
        }
        catch (ArgumentException ex)
        {
            World.CurrentOrNull?.Log.Error($"text replace: bad pattern {pattern}: {ex.Message}");
            return input;
        }
    }
}
