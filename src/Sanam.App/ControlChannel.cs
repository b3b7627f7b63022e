using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// Drives the running window from its standard input, one command a line, for window tests that go through screens
/// they do not know the layout of: buttons are found by the text on them, as a player finds them. Each command is
/// answered on standard output with one line "control: ok ..." or "control: failed ...", in order; a command waits for
/// the one before it. Commands:
/// <list type="bullet">
/// <item><c>wait-scene NAME [SECONDS]</c>: until that scene is the current one (default 20 s of real time).</item>
/// <item><c>wait-text TEXT [SECONDS]</c>: until a text on the screen contains TEXT.</item>
/// <item><c>tap-text TEXT</c>: taps the middle of the topmost button, toggle or field whose text (or a text inside it)
/// contains TEXT; failed when there is none or something covers it there.</item>
/// <item><c>tap-field</c>: taps the topmost input field that can take text.</item>
/// <item><c>tap X Y</c>: taps a canvas point (720×1280).</item>
/// <item><c>down X Y</c>, <c>move X Y</c>, <c>up X Y</c>: one pointer event at a canvas point, for drags and holds
/// (a drag is down, a few moves with waits between them, up).</item>
/// <item><c>type TEXT</c>, <c>key NAME</c>: typed text, a key press (a <see cref="Key"/> name).</item>
/// <item><c>wait SECONDS</c>: lets that much unscaled game time pass.</item>
/// <item><c>capture PNG JSON</c>: saves the canvas and the screen's texts (<see cref="UiDump"/>).</item>
/// <item><c>set-clipboard TEXT</c>, <c>clipboard</c>: puts text on the system clipboard; answers with its text.</item>
/// <item><c>quit</c>: closes the window (exit code 0).</item>
/// </list>
/// Texts are the rest of the line after the command word, so they may hold spaces; "A|B" matches either.
/// </summary>
public sealed class ControlChannel
{
    private const float DefaultWaitSeconds = 20f;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly TextWriter output;
    private string? current;
    private double? deadline;
    private double? waitUntilGameTime;
    private Vector2? releaseAt;

    public ControlChannel(TextReader input, TextWriter output)
    {
        this.output = output;
        var reader = new Thread(() =>
        {
            try
            {
                for (var line = input.ReadLine(); line != null; line = input.ReadLine())
                    if (line.Trim().Length > 0) lines.Enqueue(line.Trim());
            }
            catch (IOException)
            {
                // The driving side went away; the window stays as it is.
            }
        })
        { IsBackground = true, Name = "control input" };
        reader.Start();
    }

    /// <summary>Called after every drawn frame, on the window's thread.</summary>
    public void OnFrame(WindowHost host)
    {
        var world = host.World;
        if (releaseAt is { } up)
        {
            world.Input.PushPointer(PointerPhase.Up, up);
            releaseAt = null;
            Answer("ok tapped");
            return;
        }
        while (true)
        {
            if (current == null)
            {
                if (!lines.TryDequeue(out current)) return;
                deadline = null;
                waitUntilGameTime = null;
            }
            if (!Step(host, current)) return;
            current = null;
        }
    }

    /// <summary>Works on a command; true when it is done (answered), false when it goes on in a later frame.</summary>
    private bool Step(WindowHost host, string line)
    {
        var world = host.World;
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var now = world.Time.UnscaledTime;
        try
        {
            switch (verb)
            {
                case "wait-scene":
                    {
                        var (name, seconds) = SplitSeconds(rest);
                        deadline ??= now + seconds;
                        if (world.Scenes.CurrentScene == name) return Answer("ok scene " + name);
                        if (now < deadline) return false;
                        return Answer($"failed scene {name} not reached (current: {world.Scenes.CurrentScene})");
                    }
                case "wait-text":
                    {
                        var (text, seconds) = SplitSeconds(rest);
                        deadline ??= now + seconds;
                        if (UiDump.Collect(world).Texts.Any(t => Matches(t.Text, text))) return Answer("ok text " + text);
                        if (now < deadline) return false;
                        return Answer($"failed text '{text}' not shown in {world.Scenes.CurrentScene}");
                    }
                case "tap-text":
                    {
                        if (FindTarget(world, rest) is not { } centre) return Answer($"failed no button with '{rest}' in {world.Scenes.CurrentScene}");
                        Press(world, centre);
                        return true;
                    }
                case "tap-field":
                    {
                        if (FindField(world) is not { } centre) return Answer($"failed no input field in {world.Scenes.CurrentScene}");
                        Press(world, centre);
                        return true;
                    }
                case "tap":
                    {
                        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return Answer("failed tap wants X Y");
                        Press(world, new Vector2(x, y));
                        return true;
                    }
                case "down" or "move" or "up":
                    {
                        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) return Answer($"failed {verb} wants X Y");
                        var at = new Vector2(x, y);
                        // A press arrives where the pointer is, as a mouse's does.
                        if (verb == "down") world.Input.PushPointer(PointerPhase.Move, at);
                        world.Input.PushPointer(verb switch { "down" => PointerPhase.Down, "move" => PointerPhase.Move, _ => PointerPhase.Up }, at);
                        return Answer($"ok {verb}");
                    }
                case "type":
                    world.Input.PushText(rest);
                    return Answer("ok typed");
                case "key":
                    if (!Enum.TryParse<Key>(rest, true, out var key) || key == Key.None) return Answer("failed unknown key " + rest);
                    world.Input.PushKey(key);
                    return Answer("ok key " + key);
                case "wait":
                    if (!TryFloat(rest, out var wait) || wait < 0) return Answer("failed wait wants SECONDS");
                    // Unscaled: a sign-in panel may stop the game's clock while it is up.
                    waitUntilGameTime ??= now + wait;
                    if (now + 1e-6 < waitUntilGameTime) return false;
                    return Answer("ok waited");
                case "capture":
                    {
                        var parts = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2) return Answer("failed capture wants PNG JSON");
                        using (var shot = host.CaptureCanvas()) WindowHost.SavePng(shot, parts[0]);
                        UiDump.Write(world, parts[1]);
                        return Answer("ok captured " + world.Scenes.CurrentScene);
                    }
                case "set-clipboard":
                    return Answer(world.GetService<IClipboard>()?.SetText(rest) == true ? "ok clipboard set" : "failed no clipboard");
                case "clipboard":
                    return Answer(world.GetService<IClipboard>() is { } clipboard ? "ok clipboard " + clipboard.GetText() : "failed no clipboard");
                case "quit":
                    host.RequestExit(0);
                    return Answer("ok quit");
                default:
                    return Answer("failed unknown command " + verb);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Answer($"failed {verb}: {ex.Message}");
        }
    }

    /// <summary>Presses now; the release comes in the next frame, and the tap is answered then.</summary>
    private void Press(World world, Vector2 at)
    {
        world.Input.PushPointer(PointerPhase.Move, at);
        world.Input.PushPointer(PointerPhase.Down, at);
        releaseAt = at;
    }

    /// <summary>The middle of the topmost interactive element holding the text, if a press there would reach it.</summary>
    private static Vector2? FindTarget(World world, string text)
    {
        using var scope = world.Enter();
        var order = UiDrawOrder.Collect(world);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var go = order[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var own = go.GetComponent<UIText>()?.Text ?? go.GetComponent<UIInputField>()?.Placeholder ?? "";
            if (!Matches(own, text)) continue;
            // The text itself, or the element it lies in, is what takes the press.
            for (var t = go.Transform; t != null && t.GameObject.GetComponent<UIRect>() is { } rect; t = t.Parent)
            {
                var o = t.GameObject;
                if (o.GetComponent<UIButton>() == null && o.GetComponent<UIToggle>() == null && o.GetComponent<UIInputField>() == null) continue;
                var centre = rect.ScreenCenter;
                return world.Input.HitTestUi(centre, out _) is { } hit && hit.GameObject == o ? centre : null;
            }
        }
        return null;
    }

    private static Vector2? FindField(World world)
    {
        using var scope = world.Enter();
        var order = UiDrawOrder.Collect(world);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var rect = order[i];
            if (!rect.GameObject.ActiveInHierarchy || rect.GameObject.GetComponent<UIInputField>() is not { Interactable: true } field) continue;
            var centre = rect.ScreenCenter;
            if (world.Input.HitTestUi(centre, out _) == field) return centre;
        }
        return null;
    }

    private static bool Matches(string shown, string wanted) =>
        wanted.Split('|').Any(w => w.Length > 0 && shown.Contains(w, StringComparison.Ordinal));

    private static (string Text, float Seconds) SplitSeconds(string rest)
    {
        var last = rest.LastIndexOf(' ');
        if (last > 0 && TryFloat(rest[(last + 1)..], out var s)) return (rest[..last].Trim(), s);
        return (rest, DefaultWaitSeconds);
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private bool Answer(string text)
    {
        output.WriteLine("control: " + text);
        output.Flush();
        return true;
    }
}
