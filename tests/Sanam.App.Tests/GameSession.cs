using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Sanam.Game;
using SkiaSharp;

namespace Sanam.App.Tests;

/// <summary>
/// The real game in a window, driven step by step as a player would: a new player (fresh settings file), the game's
/// cache and a game server's data in a temporary folder of the session's own, the given game server (its keys in the
/// environment, as a machine set up for it would have them) or none at all (offline), and commands over standard
/// input that find buttons by their text. Each step's screen can be captured: the picture and the texts it shows.
/// </summary>
public sealed class GameSession : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly BlockingCollection<string> answers = new();
    private readonly StringBuilder output = new();
    private readonly Lock outputGate = new();
    private int captures;

    private GameSession(Process process, string folder)
    {
        this.process = process;
        Folder = folder;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                answers.CompleteAdding();
                return;
            }
            Keep(e.Data);
            if (e.Data.StartsWith("control: ", StringComparison.Ordinal)) answers.Add(e.Data["control: ".Length..]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Keep(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Folder { get; }
    public string SettingsPath => Path.Combine(Folder, "settings.json");

    /// <summary>Everything the app wrote so far (for failure messages).</summary>
    public string Output
    {
        get { lock (outputGate) return output.ToString(); }
    }

    private void Keep(string line)
    {
        lock (outputGate) output.AppendLine(line);
    }

    /// <summary>
    /// Starts the game. With <paramref name="server"/> it plays against that server (keys through SANAM_TOKEN_KEY and
    /// SANAM_STORE_KEY); without, offline. <paramref name="scene"/> null opens the app's first scene.
    /// </summary>
    public static GameSession Start(LocalGameServer? server = null, string? scene = null, string? display = null, params string[] extra) =>
        Launch(server, server?.Address, scene, display, null, extra);

    /// <summary>
    /// Starts the game with the server address <paramref name="address"/> and no keys, as a player's machine would
    /// (a local address where nothing answers makes the game start its own server); <paramref name="environment"/>
    /// entries (null removes one) go to the game's environment.
    /// </summary>
    public static GameSession StartAt(string address, string? scene = null, IReadOnlyDictionary<string, string?>? environment = null, params string[] extra) =>
        Launch(null, address, scene, null, environment, extra);

    private static GameSession Launch(LocalGameServer? server, string? address, string? scene, string? display,
        IReadOnlyDictionary<string, string?>? environment, string[] extra)
    {
        var folder = Directory.CreateTempSubdirectory("sanam-session").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppProcess.AppDll);
        var args = new List<string> { "--control", "--settings", Path.Combine(folder, "settings.json"), "--seed", "7" };
        if (scene != null) args.AddRange(["--scene", scene]);
        if (address != null) args.AddRange(["--server", address]);
        else if (!extra.Contains("--offline")) args.Add("--offline");
        psi.Environment.Remove("SANAM_TOKEN_KEY");
        psi.Environment.Remove("SANAM_STORE_KEY");
        if (server != null)
        {
            psi.Environment["SANAM_TOKEN_KEY"] = server.TokenKey;
            psi.Environment["SANAM_STORE_KEY"] = server.StoreKey;
        }
        args.AddRange(extra);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        // The replays the session's matches write stay in the session's folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        psi.Environment["SANAM_SERVER_DATA"] = Path.Combine(folder, "server-data");
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        return new GameSession(Process.Start(psi)!, folder);
    }

    /// <summary>Sends one command and returns its answer (after "ok"); a failed answer fails the test with the screen's texts.</summary>
    public string Do(string command)
    {
        var answer = Ask(command);
        if (answer.StartsWith("ok", StringComparison.Ordinal)) return answer;
        var screen = answer.StartsWith("failed capture", StringComparison.Ordinal) ? null : TryTexts();
        Assert.Fail($"'{command}': {answer}\nscreen texts: {string.Join(" | ", screen ?? [])}\n{Output}");
        return answer;
    }

    /// <summary>Sends one command and returns its answer as it is, failed or not.</summary>
    public string Ask(string command)
    {
        if (process.HasExited) Assert.Fail($"the game exited ({process.ExitCode}) before '{command}'\n{Output}");
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        if (!answers.TryTake(out var answer, AnswerTimeout)) Assert.Fail($"no answer to '{command}'\n{Output}");
        return answer!;
    }

    public void WaitScene(string scene, float seconds = 20) => Do($"wait-scene {scene} {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void WaitText(string text) => Do("wait-text " + text);
    public void TapText(string text) => Do("tap-text " + text);
    public void TapField() => Do("tap-field");
    public void Type(string text) => Do("type " + text);
    public void Wait(float seconds) => Do("wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A new player's first run up to the menu: the policy accepted, the tutorial skipped, a Facebook sign-in.</summary>
    public void SignInNewPlayer(string name)
    {
        WaitScene(SceneNames.Start);
        TapText("ยอมรับ|ยินยอม|ตกลง");
        WaitScene(SceneNames.Tutorial);
        TapText("ข้าม");
        WaitScene(SceneNames.Login);
        TapText("Facebook");
        TapField();
        Type(name);
        TapText("ตกลง");
        WaitScene(SceneNames.Menu);
    }

    /// <summary>What one screen showed: its scene, picture and texts.</summary>
    public sealed record Screen(string Scene, SKBitmap Picture, IReadOnlyList<string> Texts) : IDisposable
    {
        public bool Shows(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

        public void Dispose() => Picture.Dispose();
    }

    /// <summary>Captures the screen as it is now.</summary>
    public Screen Capture()
    {
        var n = Interlocked.Increment(ref captures);
        var png = Path.Combine(Folder, $"screen-{n}.png");
        var json = Path.Combine(Folder, $"screen-{n}.json");
        var answer = Do($"capture {png} {json}");
        var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        return new Screen(answer["ok captured ".Length..], bmp, ReadTexts(json));
    }

    private static List<string> ReadTexts(string json) =>
        (JsonNode.Parse(File.ReadAllText(json))?["texts"]?.AsArray() ?? []).Select(t => (string?)t?["text"] ?? "").ToList();

    private List<string>? TryTexts()
    {
        var json = Path.Combine(Folder, "failure.json");
        return Ask($"capture {Path.Combine(Folder, "failure.png")} {json}").StartsWith("ok", StringComparison.Ordinal) ? ReadTexts(json) : null;
    }

    /// <summary>Asks the game to close and waits for it; the exit code (a kill after the time-out fails the test).</summary>
    public int Quit()
    {
        if (!process.HasExited)
        {
            try
            {
                process.StandardInput.WriteLine("quit");
                process.StandardInput.Flush();
            }
            catch (IOException) { }
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not close\n" + Output);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public int ProcessId => process.Id;
    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.Close();
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
