using System.Text.Json;

namespace Sanam.CardArt;

/// <summary>The few catalogue fields a picture depends on.</summary>
internal sealed record CardDesign(string RefID, string ImageFolder, string ImageName, string Type, string Rarity);

/// <summary>
/// Reads the designs out of a catalogue file without the game assembly: only <c>CardDataBaseList</c> and, per record,
/// the fields that decide where the picture goes and how it looks. A record that cannot be drawn is reported and
/// left out; the rest are still returned.
/// </summary>
internal static class CardCatalogue
{
    public static List<CardDesign> Parse(string json, List<string> problems)
    {
        var designs = new List<CardDesign>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add($"catalogue is not valid JSON: {e.Message}");
            return designs;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("CardDataBaseList", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                problems.Add("catalogue has no CardDataBaseList array");
                return designs;
            }

            var index = 0;
            foreach (var record in list.EnumerateArray())
            {
                var design = ReadRecord(record, index, problems);
                if (design != null)
                    designs.Add(design);
                index++;
            }
        }
        return designs;
    }

    private static CardDesign? ReadRecord(JsonElement record, int index, List<string> problems)
    {
        if (record.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"record {index}: not an object, skipped");
            return null;
        }

        var refId = Text(record, "RefID");
        var name = refId.Length > 0 ? $"record {index} (RefID {refId})" : $"record {index}";
        if (refId.Length == 0)
        {
            problems.Add($"{name}: no RefID, skipped");
            return null;
        }

        var imageName = Text(record, "ImageName");
        if (imageName.Length == 0)
        {
            problems.Add($"{name}: no ImageName, skipped");
            return null;
        }

        return new CardDesign(refId, Text(record, "ImageFolder"), imageName, Text(record, "Type"), Text(record, "Rarity"));
    }

    private static string Text(JsonElement record, string field) =>
        record.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
