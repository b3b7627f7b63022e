using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Sanam.Game;

/// <summary>
/// Walks catalogue records by their public fields, so checks that must cover every field (nulls, enumeration
/// numbers, unknown JSON keys) stay complete when a record gains a field.
/// </summary>
internal static class RecordShape
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Public instance fields in declaration order.</summary>
    public static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray());

    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && t.Assembly == typeof(RecordShape).Assembly;

    private static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>Paths of fields and list elements that hold null.</summary>
    public static List<string> NullFields(object root)
    {
        var found = new List<string>();
        Walk(root, "", (path, type, value) =>
        {
            if (value == null && !type.IsValueType) found.Add(path);
        });
        return found;
    }

    /// <summary>Paths and numbers of enumeration values outside their enumeration, list elements included.</summary>
    public static List<(string Path, Type Enum, long Value)> EnumsOutOfRange(object root)
    {
        var found = new List<(string, Type, long)>();
        Walk(root, "", (path, type, value) =>
        {
            if (type.IsEnum && value != null && !Enum.IsDefined(type, value))
                found.Add((path, type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)));
        });
        return found;
    }

    /// <summary>Paths and values of every text of a record, list elements included.</summary>
    public static List<(string Path, string Value)> Strings(object root)
    {
        var found = new List<(string, string)>();
        Walk(root, "", (path, type, value) =>
        {
            if (type == typeof(string) && value is string s) found.Add((path, s));
        });
        return found;
    }

    private static void Walk(object? value, string path, Action<string, Type, object?> visit)
    {
        if (value == null) return;
        foreach (var f in Fields(value.GetType()))
        {
            var v = f.GetValue(value);
            var p = path.Length == 0 ? f.Name : path + "." + f.Name;
            visit(p, f.FieldType, v);
            if (v == null) continue;
            if (ListElement(f.FieldType) is { } element)
            {
                var i = 0;
                foreach (var item in (IList)v)
                {
                    var ip = $"{p}[{i++}]";
                    visit(ip, element, item);
                    if (IsRecord(element)) Walk(item, ip, visit);
                }
            }
            else if (IsRecord(f.FieldType))
            {
                Walk(v, p, visit);
            }
        }
    }

    /// <summary>Keys of a JSON object (and of its nested records) that name no field of the record type.</summary>
    public static List<string> UnknownKeys(JsonElement element, Type type)
    {
        var found = new List<string>();
        CollectUnknownKeys(element, type, "", found);
        return found;
    }

    private static void CollectUnknownKeys(JsonElement element, Type type, string path, List<string> found)
    {
        if (element.ValueKind != JsonValueKind.Object) return;
        var fields = Fields(type);
        foreach (var prop in element.EnumerateObject())
        {
            var p = path.Length == 0 ? prop.Name : path + "." + prop.Name;
            var field = Array.Find(fields, f => f.Name == prop.Name);
            if (field == null)
            {
                found.Add(p);
                continue;
            }
            if (ListElement(field.FieldType) is { } element2 && IsRecord(element2) && prop.Value.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var item in prop.Value.EnumerateArray()) CollectUnknownKeys(item, element2, $"{p}[{i++}]", found);
            }
            else if (IsRecord(field.FieldType))
            {
                CollectUnknownKeys(prop.Value, field.FieldType, p, found);
            }
        }
    }
}
