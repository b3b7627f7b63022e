using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Sanam.Game;

/// <summary>How a <see cref="LocalGameServer"/> is started.</summary>
public sealed class LocalGameServerOptions
{
    /// <summary>The server's folder (holding src/main.js); null finds server/ above the running program or in SANAM_SERVER_DIR.</summary>
    public string? ServerDir { get; init; }

    /// <summary>Data folder; null makes a fresh temporary one that is deleted with the server.</summary>
    public string? DataDir { get; init; }

    /// <summary>Settings written to the server's settings file (rate limits, time-outs, caps).</summary>
    public JsonObject? Settings { get; init; }

    public string Node { get; init; } = "node";
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The real game server as a child process on a free loopback port, with fresh secrets of its own, for tests and the
/// simulator. Disposing stops it (SIGTERM, then a kill) and removes a temporary data folder.
/// </summary>
public sealed partial class LocalGameServer : IDisposable
{
    private readonly Process process;
    private readonly string dataDir;
    private readonly bool ownsData;
    private readonly Queue<string> output = new();
    private readonly object outputGate = new();

    [GeneratedRegex(@"listening on port (\d+)")]
    private static partial Regex Listening();

    private LocalGameServer(Process process, string dataDir, bool ownsData, string tokenKey, string storeKey)
    {
        this.process = process;
        this.dataDir = dataDir;
        this.ownsData = ownsData;
        TokenKey = tokenKey;
        StoreKey = storeKey;
    }

    public int Port { get; private set; }
    public string Address => "http://127.0.0.1:" + Port;
    public string TokenKey { get; }
    public string StoreKey { get; }
    public bool HasExited => process.HasExited;

    /// <summary>The last lines the server wrote (stdout and stderr), for failure messages.</summary>
    public string Output
    {
        get { lock (outputGate) return string.Join("\n", output); }
    }

    /// <summary>The folder of the game server: SANAM_SERVER_DIR, or server/ in this folder or one above it.</summary>
    public static string? FindServerDir(string? start = null)
    {
        var env = Environment.GetEnvironmentVariable("SANAM_SERVER_DIR");
        if (!string.IsNullOrEmpty(env)) return File.Exists(Path.Combine(env, "src", "main.js")) ? Path.GetFullPath(env) : null;
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "server");
            if (File.Exists(Path.Combine(candidate, "src", "main.js"))) return candidate;
        }
        return null;
    }

    /// <summary>Starts the server and waits for its "listening" line.</summary>
    /// <exception cref="InvalidOperationException">node or the server is missing, or the server did not come up; the message says which.</exception>
    public static LocalGameServer Start(LocalGameServerOptions? options = null)
    {
        options ??= new LocalGameServerOptions();
        var serverDir = options.ServerDir ?? FindServerDir()
            ?? throw new InvalidOperationException("the game server was not found: no server/src/main.js above " + AppContext.BaseDirectory +
                " (set SANAM_SERVER_DIR to its folder)");
        if (!Directory.Exists(Path.Combine(serverDir, "node_modules")))
            throw new InvalidOperationException($"the game server's packages are not installed: run `npm ci` in {serverDir}");
        var ownsData = options.DataDir == null;
        var dataDir = options.DataDir ?? Directory.CreateTempSubdirectory("sanam-server-").FullName;
        var tokenKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var storeKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var info = new ProcessStartInfo(options.Node)
        {
            WorkingDirectory = serverDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "src/main.js", "--port", "0", "--host", "127.0.0.1", "--data", dataDir }) info.ArgumentList.Add(a);
        if (options.Settings != null)
        {
            var file = Path.Combine(dataDir, "test-settings.json");
            File.WriteAllText(file, options.Settings.ToJsonString());
            info.ArgumentList.Add("--settings");
            info.ArgumentList.Add(file);
        }
        // Secrets travel in the environment, never on the command line where any process can read them.
        info.Environment["SANAM_TOKEN_KEY"] = tokenKey;
        info.Environment["SANAM_STORE_KEY"] = storeKey;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            if (ownsData) TryDelete(dataDir);
            throw new InvalidOperationException($"node was not found ({options.Node}: {ex.Message}); the game server needs Node.js 20 or later", ex);
        }
        var server = new LocalGameServer(process, dataDir, ownsData, tokenKey, storeKey);
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            server.Keep(e.Data);
            var m = Listening().Match(e.Data);
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) server.Keep(e.Data);
        };
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => port.TrySetException(new InvalidOperationException("the game server exited before it listened"));
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            server.Port = port.Task.WaitAsync(options.StartTimeout).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException)
        {
            var text = server.Output;
            server.Dispose();
            throw new InvalidOperationException("the game server did not start: " + ex.Message + "\n" + text, ex);
        }
        return server;
    }

    private void Keep(string line)
    {
        lock (outputGate)
        {
            output.Enqueue(line);
            if (output.Count > 400) output.Dequeue();
        }
    }

    /// <summary>Mints a login token this server accepts.</summary>
    public string MintToken(string id, int type = 1) => LoginToken.Mint(id, type, TimeSpan.FromHours(1), TokenKey);

    /// <summary>The server's figures from GET /stats.</summary>
    public async Task<JsonObject> StatsAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var text = await http.GetStringAsync(Address + "/stats").ConfigureAwait(false);
        return JsonNode.Parse(text) as JsonObject ?? new JsonObject();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Stops a game server process: SIGTERM first (it closes its matches and its database), then a kill when it has
    /// not ended within <paramref name="grace"/>. A process already gone is left as it is.
    /// </summary>
    public static void Stop(Process process, TimeSpan grace)
    {
        try
        {
            if (process.HasExited) return;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _ = kill(process.Id, 15);
            else process.Kill(entireProcessTree: true);
            if (!process.WaitForExit(grace)) process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Never started, already reaped or gone.
        }
    }

    public void Dispose()
    {
        Stop(process, TimeSpan.FromSeconds(5));
        process.Dispose();
        if (ownsData) TryDelete(dataDir);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind.
        }
    }
}
