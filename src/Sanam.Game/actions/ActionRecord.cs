using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sanam.Game;

public partial class ActionCore
{
    /// <summary>
    /// One change of match state: a verb, a detail, numbers and targets. Inside the process it travels as this object;
    /// it is written as compact JSON only where it leaves (the wire, the log) and read from JSON only where it enters.
    /// </summary>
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

        private ActionTarget[]? targets;

        /// <summary>
        /// The target entries as this action's verb reads them, split once on first use. The queue owns an action it was
        /// handed, so its lists do not change after that.
        /// </summary>
        public ActionTarget[] Targets => targets ??= ActionVerbs.ReadTargets(this);

        /// <summary>
        /// Makes the fields what a round trip through <see cref="SaveToString"/> and <see cref="TryParse"/> gives, so an
        /// action handed over inside the process is carried out exactly as its text would be: a missing text is empty,
        /// and a lone surrogate (which the writer cannot encode) reads as U+FFFD. Returns the text as written before,
        /// when the changed fields would no longer write it (the writer escapes the U+FFFD it puts in for a lone
        /// surrogate, but not a U+FFFD it is given); null when they still do.
        /// </summary>
        internal string? MakeAsWritten()
        {
            var text = HasSurrogate() ? SaveToString() : null;
            cardID = AsWritten(cardID);
            effectID = AsWritten(effectID);
            action = AsWritten(action);
            actionDetail = AsWritten(actionDetail);
            for (var i = 0; i < targetIDList.Count; i++)
            {
                var t = targetIDList[i];
                var w = AsWritten(t);
                if (!ReferenceEquals(t, w)) targetIDList[i] = w;
            }
            targets = null;
            return text;
        }

        private bool HasSurrogate()
        {
            if (HasSurrogate(cardID) || HasSurrogate(effectID) || HasSurrogate(action) || HasSurrogate(actionDetail)) return true;
            foreach (var t in targetIDList)
                if (HasSurrogate(t)) return true;
            return false;
        }

        private static bool HasSurrogate(string? text) => text != null && text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0;

        private static string AsWritten(string? text)
        {
            if (text == null) return "";
            if (!HasSurrogate(text)) return text;
            // The writer replaces each lone surrogate with U+FFFD, as UTF-8 encoding does.
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }

        [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
        [ThreadStatic] private static Utf8JsonWriter? writer;
        [ThreadStatic] private static Dictionary<string, string>? known;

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
            var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(jsonString.Length));
            try
            {
                var length = Encoding.UTF8.GetBytes(jsonString, rented);
                var reader = new Utf8JsonReader(rented.AsSpan(0, length), new JsonReaderOptions { MaxDepth = 8 });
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
                    var key = KeyOf(ref reader);
                    if (!reader.Read())
                    {
                        error = "unexpected end";
                        return false;
                    }
                    switch (key)
                    {
                        case Key.PlayerSide:
                            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out action.playerSide))
                            {
                                error = "playerSide is not an integer";
                                return false;
                            }
                            break;
                        case Key.CardID:
                            if (!ReadString(ref reader, out action.cardID)) { error = "cardID is not a string"; return false; }
                            break;
                        case Key.EffectID:
                            if (!ReadString(ref reader, out action.effectID)) { error = "effectID is not a string"; return false; }
                            break;
                        case Key.Verb:
                            if (!ReadString(ref reader, out var verb)) { error = "action is not a string"; return false; }
                            action.action = verb ?? "";
                            break;
                        case Key.Detail:
                            if (!ReadString(ref reader, out var detail)) { error = "actionDetail is not a string"; return false; }
                            action.actionDetail = detail ?? "";
                            break;
                        case Key.Numbers:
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
                        case Key.Targets:
                            if (reader.TokenType == JsonTokenType.Null) break;
                            if (reader.TokenType != JsonTokenType.StartArray) { error = "targetIDList is not an array"; return false; }
                            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                            {
                                if (reader.TokenType != JsonTokenType.String)
                                {
                                    error = "targetIDList holds a non-string";
                                    return false;
                                }
                                action.targetIDList.Add(Text(ref reader));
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
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        private enum Key { Other, PlayerSide, CardID, EffectID, Verb, Detail, Numbers, Targets }

        private static Key KeyOf(ref Utf8JsonReader reader)
        {
            if (reader.ValueTextEquals("playerSide"u8)) return Key.PlayerSide;
            if (reader.ValueTextEquals("cardID"u8)) return Key.CardID;
            if (reader.ValueTextEquals("effectID"u8)) return Key.EffectID;
            if (reader.ValueTextEquals("action"u8)) return Key.Verb;
            if (reader.ValueTextEquals("actionDetail"u8)) return Key.Detail;
            if (reader.ValueTextEquals("actionMagnitueList"u8)) return Key.Numbers;
            if (reader.ValueTextEquals("targetIDList"u8)) return Key.Targets;
            return Key.Other;
        }

        /// <summary>
        /// A string value. Actions repeat a few short texts (verbs, details, card IDs, slots) over and over, so those
        /// are shared rather than made again for every action.
        /// </summary>
        private static string Text(ref Utf8JsonReader reader)
        {
            if (reader.HasValueSequence || reader.ValueIsEscaped || reader.ValueSpan.Length > 64) return reader.GetString() ?? "";
            Span<char> chars = stackalloc char[64];
            var n = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
            var pool = known ??= new Dictionary<string, string>(StringComparer.Ordinal);
            var lookup = pool.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(chars[..n], out var text)) return text;
            text = new string(chars[..n]);
            if (pool.Count < 4096) pool[text] = text;
            return text;
        }

        private static bool ReadString(ref Utf8JsonReader reader, out string? value)
        {
            value = null;
            if (reader.TokenType == JsonTokenType.Null) return true;
            if (reader.TokenType != JsonTokenType.String) return false;
            value = Text(ref reader);
            return true;
        }

        public string SaveToString()
        {
            var b = buffer ??= new ArrayBufferWriter<byte>(256);
            b.ResetWrittenCount();
            var w = writer ??= new Utf8JsonWriter(b, WriterOptions);
            w.Reset(b);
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
            w.Flush();
            return Encoding.UTF8.GetString(b.WrittenSpan);
        }
    }
}
