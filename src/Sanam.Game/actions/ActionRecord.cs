using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sanam.Game;

public partial class ActionCore
{
    /// <summary>One change of match state: a verb, a detail, numbers and targets, carried as compact JSON text.</summary>
    public sealed class Action
    {
        public int playerSide;
        public string? cardID;
        public string? effectID;
        public string action = "";
        public string actionDetail = "";
        public List<int> actionMagnitueList = new();
        public List<string> targetIDList = new();

        private static readonly JsonWriterOptions WriterOptions = new()
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            Indented = false,
        };

        [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;

        /// <summary>The action of a JSON text, or null when the text is not a well-formed action object.</summary>
        public static Action? CreateFromJSON(string jsonString) => TryParse(jsonString, out var a, out _) ? a : null;

        /// <summary>Parses an action; false with a reason for malformed text. Unknown keys are passed over.</summary>
        public static bool TryParse(string? jsonString, out Action action, out string error)
        {
            action = new Action();
            error = "";
            if (string.IsNullOrEmpty(jsonString))
            {
                error = "empty text";
                return false;
            }
            try
            {
                var bytes = Encoding.UTF8.GetBytes(jsonString);
                var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    error = "not a JSON object";
                    return false;
                }
                while (reader.Read())
                {
                    if (reader.TokenType == JsonTokenType.EndObject)
                    {
                        if (reader.Read())
                        {
                            error = "text after the object";
                            return false;
                        }
                        return true;
                    }
                    if (reader.TokenType != JsonTokenType.PropertyName)
                    {
                        error = "unexpected token";
                        return false;
                    }
                    var key = reader.GetString();
                    if (!reader.Read())
                    {
                        error = "unexpected end";
                        return false;
                    }
                    switch (key)
                    {
                        case "playerSide":
                            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out action.playerSide))
                            {
                                error = "playerSide is not an integer";
                                return false;
                            }
                            break;
                        case "cardID":
                            if (!ReadString(ref reader, out action.cardID)) { error = "cardID is not a string"; return false; }
                            break;
                        case "effectID":
                            if (!ReadString(ref reader, out action.effectID)) { error = "effectID is not a string"; return false; }
                            break;
                        case "action":
                            if (!ReadString(ref reader, out var verb)) { error = "action is not a string"; return false; }
                            action.action = verb ?? "";
                            break;
                        case "actionDetail":
                            if (!ReadString(ref reader, out var detail)) { error = "actionDetail is not a string"; return false; }
                            action.actionDetail = detail ?? "";
                            break;
                        case "actionMagnitueList":
                            if (reader.TokenType == JsonTokenType.Null) break;
                            if (reader.TokenType != JsonTokenType.StartArray) { error = "actionMagnitueList is not an array"; return false; }
                            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                            {
                                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var n))
                                {
                                    error = "actionMagnitueList holds a non-integer";
                                    return false;
                                }
                                action.actionMagnitueList.Add(n);
                            }
                            break;
                        case "targetIDList":
                            if (reader.TokenType == JsonTokenType.Null) break;
                            if (reader.TokenType != JsonTokenType.StartArray) { error = "targetIDList is not an array"; return false; }
                            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                            {
                                if (reader.TokenType != JsonTokenType.String)
                                {
                                    error = "targetIDList holds a non-string";
                                    return false;
                                }
                                action.targetIDList.Add(reader.GetString() ?? "");
                            }
                            break;
                        default:
                            reader.Skip();
                            break;
                    }
                }
                error = "unexpected end";
                return false;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
            {
                error = "bad JSON: " + ex.Message;
                return false;
            }
        }

        private static bool ReadString(ref Utf8JsonReader reader, out string? value)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (reader.TokenType != JsonTokenType.String) return false;
            value = reader.GetString();
            return true;
        }

        public string SaveToString()
        {
            var b = buffer ??= new ArrayBufferWriter<byte>(256);
            b.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(b, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteNumber("playerSide", playerSide);
                w.WriteString("cardID", cardID ?? "");
                w.WriteString("effectID", effectID ?? "");
                w.WriteString("action", action ?? "");
                w.WriteString("actionDetail", actionDetail ?? "");
                w.WriteStartArray("actionMagnitueList");
                foreach (var n in actionMagnitueList) w.WriteNumberValue(n);
                w.WriteEndArray();
                w.WriteStartArray("targetIDList");
                foreach (var t in targetIDList) w.WriteStringValue(t ?? "");
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(b.WrittenSpan);
        }
    }
}
