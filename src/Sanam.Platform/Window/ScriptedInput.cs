using System.Globalization;
using System.Numerics;

namespace Sanam.Platform;

public enum ScriptedInputKind { Pointer, Key, Text }

/// <summary>
/// One input event replayed by the window at a given time since the window started (unscaled seconds), fed through
/// the world's input exactly as the mouse and keyboard are. Positions are canvas pixels (720×1280, y down).
/// </summary>
public readonly record struct ScriptedInputEvent(float AtSeconds, ScriptedInputKind Kind, PointerPhase Phase = PointerPhase.Down,
    Vector2 Position = default, Key Key = Key.None, string? Text = null)
{
    public static ScriptedInputEvent Pointer(float at, PointerPhase phase, Vector2 position) => new(at, ScriptedInputKind.Pointer, phase, position);

    public static ScriptedInputEvent KeyPress(float at, Key key) => new(at, ScriptedInputKind.Key, Key: key);

    public static ScriptedInputEvent Typed(float at, string text) => new(at, ScriptedInputKind.Text, Text: text);

    internal void Deliver(InputState input)
    {
        switch (Kind)
        {
            case ScriptedInputKind.Pointer: input.PushPointer(Phase, Position); break;
            case ScriptedInputKind.Key: input.PushKey(Key); break;
            case ScriptedInputKind.Text when Text != null: input.PushText(Text); break;
        }
    }
}

/// <summary>Builds and parses scripts of timed input events.</summary>
public static class ScriptedInput
{
    /// <summary>Press at <paramref name="point"/> at time <paramref name="at"/>, hold still, release after <paramref name="seconds"/>.</summary>
    public static ScriptedInputEvent[] Hold(Vector2 point, float at, float seconds) =>
    [
        ScriptedInputEvent.Pointer(at, PointerPhase.Down, point),
        ScriptedInputEvent.Pointer(at + seconds, PointerPhase.Up, point),
    ];

    /// <summary>A press and release one frame apart (a tap).</summary>
    public static ScriptedInputEvent[] Tap(Vector2 point, float at) => Hold(point, at, 0.05f);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> steps over <paramref name="seconds"/>, release at <paramref name="to"/>.</summary>
    public static ScriptedInputEvent[] Drag(Vector2 from, Vector2 to, float at, float seconds, int steps = 10)
    {
        steps = Math.Max(1, steps);
        var list = new List<ScriptedInputEvent> { ScriptedInputEvent.Pointer(at, PointerPhase.Down, from) };
        for (var i = 1; i <= steps; i++)
            list.Add(ScriptedInputEvent.Pointer(at + seconds * i / steps, PointerPhase.Move, Vector2.Lerp(from, to, i / (float)steps)));
        list.Add(ScriptedInputEvent.Pointer(at + seconds + 0.02f, PointerPhase.Up, to));
        return list.ToArray();
    }

    /// <summary>
    /// Parses a script: events separated by ';', each "TIME down X Y", "TIME move X Y", "TIME up X Y",
    /// "TIME hold X Y SECONDS", "TIME tap X Y", "TIME key NAME" (a <see cref="Key"/> name) or "TIME text WORDS".
    /// Times are seconds since the window started; points are canvas pixels. Throws <see cref="FormatException"/>
    /// naming the event that is wrong.
    /// </summary>
    public static IReadOnlyList<ScriptedInputEvent> Parse(string script)
    {
        var events = new List<ScriptedInputEvent>();
        foreach (var raw in script.Split(';'))
        {
            var item = raw.Trim();
            if (item.Length == 0) continue;
            var parts = item.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !TryFloat(parts[0], out var at) || at < 0)
                throw new FormatException($"input event '{item}': expected 'TIME KIND ...' with TIME in seconds");
            var kind = parts[1].ToLowerInvariant();
            switch (kind)
            {
                case "down" or "move" or "up" or "tap" or "hold":
                    {
                        var need = kind == "hold" ? 5 : 4;
                        if (parts.Length != need || !TryFloat(parts[2], out var x) || !TryFloat(parts[3], out var y))
                            throw new FormatException($"input event '{item}': expected '{parts[0]} {kind} X Y{(kind == "hold" ? " SECONDS" : "")}'");
                        var p = new Vector2(x, y);
                        if (kind == "hold")
                        {
                            if (!TryFloat(parts[4], out var secs) || secs < 0)
                                throw new FormatException($"input event '{item}': SECONDS must be a non-negative number");
                            events.AddRange(Hold(p, at, secs));
                        }
                        else if (kind == "tap") events.AddRange(Tap(p, at));
                        else events.Add(ScriptedInputEvent.Pointer(at, kind == "down" ? PointerPhase.Down : kind == "move" ? PointerPhase.Move : PointerPhase.Up, p));
                        break;
                    }
                case "key":
                    if (parts.Length != 3 || !Enum.TryParse<Key>(parts[2], true, out var key) || key == Key.None)
                        throw new FormatException($"input event '{item}': expected a key name, one of {string.Join(", ", Enum.GetNames<Key>().Skip(1))}");
                    events.Add(ScriptedInputEvent.KeyPress(at, key));
                    break;
                case "text":
                    var start = item.IndexOf(parts[1], item.IndexOf(' '), StringComparison.Ordinal) + parts[1].Length;
                    var words = item[start..].Trim();
                    if (words.Length == 0) throw new FormatException($"input event '{item}': no text to type");
                    events.Add(ScriptedInputEvent.Typed(at, words));
                    break;
                default:
                    throw new FormatException($"input event '{item}': unknown kind '{parts[1]}' (down, move, up, tap, hold, key, text)");
            }
        }
        return events.OrderBy(e => e.AtSeconds).ToList();
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
