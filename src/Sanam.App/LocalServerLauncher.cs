using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Sanam.Game;

namespace Sanam.App;

/// <summary>What the app's launch asks of the game server.</summary>
public sealed class ServerLaunchOptions
{
    /// <summary>The server address the game connects to (http or https).</summary>
    public string Address { get; init; } = NetworkCore.DefaultServerAddress;

    /// <summary>Play without a server, whatever the address.</summary>
    public bool Offline { get; init; }

    /// <summary>Keys given on the command line; the environment and the local server's secrets file come after them.</summary>
    public string? TokenKey { get; init; }
    public string? StoreKey { get; init; }

    /// <summary>The server's folder; null finds it as the tests and the simulator do (SANAM_SERVER_DIR, or server/ above the app).</summary>
    public string? ServerDir { get; init; }

    /// <summary>The Node.js executable: a path, or a name looked up on PATH.</summary>
    public string Node { get; init; } = "node";

    /// <summary>How long a started server may take to say it listens.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a connect to the address may take before nothing counts as answering there.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Where the started server's output goes; null: server.log in the game's cache folder.</summary>
    public string? LogPath { get; init; }
}

/// <summary>How the launch reached (or did not reach) the game server.</summary>
public sealed record ServerLaunchResult(LaunchInfo Launch, DesktopServiceKeys Keys, string Message, bool StartedByUs)
{
    /// <summary>The reason shown when the run was started to be offline.</summary>
    public const string OfflineAsAsked = "เล่นแบบออฟไลน์ตามที่สั่งไว้ตอนเปิดเกม";

    public static ServerLaunchResult OfflineBecause(string thai, string english, DesktopServiceKeys keys) =>
        new(new LaunchInfo { Offline = true, OfflineReason = thai }, keys, "offline: " + english, false);
}

/// <summary>
/// Brings the game server up for the game when its address is on this machine and nothing answers there: it starts
/// <c>node server/src/main.js</c> in the background, waits for its "listening" line, copies its output to a log file
/// and stops it when disposed. A server that was already running, and any remote address, are used as they are.
/// The work runs on a thread of its own, so the window opens meanwhile.
/// </summary>
public sealed partial class LocalServerLauncher : IDisposable
{
    private readonly ServerLaunchOptions options;
    private readonly Task<ServerLaunchResult> work;
    private readonly Lock gate = new();
    private Process? child;
    private StreamWriter? log;
    private bool disposed;

    [GeneratedRegex(@"sanam-server listening on port (\d+)")]
    private static partial Regex Listening();

    private LocalServerLauncher(ServerLaunchOptions options)
    {
        this.options = options;
        work = Task.Run(Launch);
    }

    /// <summary>Starts deciding (and, when needed, starting the server) in the background.</summary>
    public static LocalServerLauncher Begin(ServerLaunchOptions options) => new(options);

    public bool IsSettled => work.IsCompleted;

    /// <summary>The outcome; blocks until it is known (at most about the start time-out).</summary>
    public ServerLaunchResult Result => work.GetAwaiter().GetResult();

    /// <summary>The outcome once known, without waiting.</summary>
    public ServerLaunchResult? ResultIfSettled => work.IsCompletedSuccessfully ? work.Result : null;

    /// <summary>Runs <paramref name="then"/> on a pool thread once the outcome is known.</summary>
    public void WhenSettled(Action<ServerLaunchResult> then) => work.ContinueWith(t => then(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);

    /// <summary>The process ID of the server this launcher started (null when it started none or it has exited).</summary>
    public int? StartedServerPid
    {
        get
        {
            lock (gate) return child is { HasExited: false } c ? c.Id : null;
        }
    }

    /// <summary>The game's cache folder (XDG_CACHE_HOME, else ~/.cache) for logs of this machine.</summary>
    public static string CacheDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : xdg;
        return Path.Combine(root, "Sanam");
    }

    /// <summary>The keys known before the launch is settled (a first run's local server writes its secrets as it starts).</summary>
    public DesktopServiceKeys ProvisionalKeys => DesktopServiceKeys.Resolve(options.TokenKey, options.StoreKey,
        serverIsLocal: !options.Offline && Uri.TryCreate(options.Address, UriKind.Absolute, out var uri) && IsOnThisMachine(uri));

    public string LogPath => options.LogPath ?? Path.Combine(CacheDir(), "server.log");

    private ServerLaunchResult Launch()
    {
        try
        {
            return LaunchChecked();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            StopChild();
            return ServerLaunchResult.OfflineBecause("เปิดเซิร์ฟเวอร์เกมไม่สำเร็จ เล่นได้แบบออฟไลน์เท่านั้น",
                "the game server could not be started: " + ex.Message, Keys(false));
        }
    }

    private DesktopServiceKeys Keys(bool local) => DesktopServiceKeys.Resolve(options.TokenKey, options.StoreKey, local);

    private ServerLaunchResult LaunchChecked()
    {
        if (options.Offline)
            return ServerLaunchResult.OfflineBecause(ServerLaunchResult.OfflineAsAsked, "as asked (--offline)", Keys(false));
        if (!Uri.TryCreate(options.Address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return ServerLaunchResult.OfflineBecause("ที่อยู่เซิร์ฟเวอร์เกมที่ตั้งไว้ใช้ไม่ได้", "the server address is no http or https address: " + options.Address, Keys(false));
        if (!IsOnThisMachine(uri))
            return new(new LaunchInfo(), Keys(false), "server: " + uri.GetLeftPart(UriPartial.Authority) + " (remote)", false);
        if (Answers(uri, options.ProbeTimeout))
            return new(new LaunchInfo(), Keys(true), "server: " + uri.GetLeftPart(UriPartial.Authority) + " (already running on this machine)", false);
        if (uri.Scheme != "http")
            return ServerLaunchResult.OfflineBecause("ไม่มีเซิร์ฟเวอร์เกมตอบที่ที่อยู่ที่ตั้งไว้", "nothing answers at " + uri + " (only a plain http server is started here)", Keys(true));

        var node = FindExecutable(options.Node);
        if (node == null)
            return ServerLaunchResult.OfflineBecause("ไม่พบ Node.js ในเครื่องนี้ จึงเปิดเซิร์ฟเวอร์เกมไม่ได้",
                "Node.js was not found (install Node.js 20, or run ./run.sh, which installs it)", Keys(true));
        var serverDir = options.ServerDir ?? LocalGameServer.FindServerDir();
        if (serverDir == null || !File.Exists(Path.Combine(serverDir, "src", "main.js")))
            return ServerLaunchResult.OfflineBecause("ไม่พบโปรแกรมเซิร์ฟเวอร์เกมในเครื่องนี้", "the game server's folder was not found (set SANAM_SERVER_DIR)", Keys(true));
        if (!File.Exists(Path.Combine(serverDir, "node_modules", ".package-lock.json")))
            return ServerLaunchResult.OfflineBecause("เซิร์ฟเวอร์เกมยังไม่ได้ติดตั้งแพ็กเกจ (เปิดเกมด้วย ./run.sh)",
                $"the game server's packages are not installed (run ./run.sh, or npm ci in {serverDir})", Keys(true));

        var listening = Start(node, serverDir, uri);
        if (listening.Wait(options.StartTimeout) && listening.Result is { } port)
        {
            // The server wrote its secrets (on a first run, just now) before it listened.
            return new(new LaunchInfo(), Keys(true), $"server: started the local game server on port {port} (log: {LogPath})", true);
        }
        var timedOut = !listening.IsCompleted;
        StopChild();
        // Another copy of the game may have started one there meanwhile.
        if (Answers(uri, options.ProbeTimeout))
            return new(new LaunchInfo(), Keys(true), "server: " + uri.GetLeftPart(UriPartial.Authority) + " (started meanwhile by another program)", false);
        return timedOut
            ? ServerLaunchResult.OfflineBecause("เซิร์ฟเวอร์เกมไม่ตอบภายในเวลาที่กำหนด เล่นได้แบบออฟไลน์เท่านั้น",
                $"the game server did not listen within {options.StartTimeout.TotalSeconds:0} s (log: {LogPath})", Keys(true))
            : ServerLaunchResult.OfflineBecause("เปิดเซิร์ฟเวอร์เกมไม่สำเร็จ เล่นได้แบบออฟไลน์เท่านั้น",
                $"the game server stopped before it listened (log: {LogPath})", Keys(true));
    }

    /// <summary>Starts the server; the task gives its port once it says it listens, null when it exits first.</summary>
    private Task<int?> Start(string node, string serverDir, Uri uri)
    {
        var info = new ProcessStartInfo(node)
        {
            WorkingDirectory = serverDir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var watch = Path.Combine(AppContext.BaseDirectory, "server-watch.mjs");
        if (File.Exists(watch))
        {
            info.ArgumentList.Add("--import");
            info.ArgumentList.Add(new Uri(watch).AbsoluteUri);
        }
        info.ArgumentList.Add(Path.Combine("src", "main.js"));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add(uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--host");
        info.ArgumentList.Add(ListenHost(uri));
        // The folder the game reads the server's secrets from is the one the server keeps them in.
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(DesktopServiceKeys.ServerDataDir());
        // Keys given to the game sign what this server checks; they travel in the environment, off the process list.
        if (Resolved(options.TokenKey, "SANAM_TOKEN_KEY") is { } token) info.Environment["SANAM_TOKEN_KEY"] = token;
        if (Resolved(options.StoreKey, "SANAM_STORE_KEY") is { } store) info.Environment["SANAM_STORE_KEY"] = store;

        OpenLog();
        var port = new TaskCompletionSource<int?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            Write(e.Data);
            var m = Listening().Match(e.Data);
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Write(e.Data);
        };
        process.Exited += (_, _) =>
        {
            try
            {
                // Exited can come before the last lines; they are still read, and the listening line wins if it came.
                process.WaitForExit();
                Write($"[the game server exited with code {SafeExitCode(process)}]");
            }
            catch (InvalidOperationException)
            {
                // Stopped and let go of meanwhile.
            }
            port.TrySetResult(null);
        };
        lock (gate)
        {
            if (disposed) return Task.FromResult<int?>(null);
            process.Start();
            child = process;
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return port.Task;
    }

    private static string? Resolved(string? given, string env)
    {
        if (!string.IsNullOrEmpty(given)) return given;
        var value = Environment.GetEnvironmentVariable(env);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    private static int SafeExitCode(Process p)
    {
        try { return p.ExitCode; }
        catch (InvalidOperationException) { return -1; }
    }

    /// <summary>A loopback address listens on loopback; this machine's own address listens there, so others can reach it.</summary>
    private static string ListenHost(Uri uri)
    {
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(uri.IdnHost, out var ip))
            return IPAddress.IsLoopback(ip) ? (ip.AddressFamily == AddressFamily.InterNetworkV6 ? "::1" : "127.0.0.1") : ip.ToString();
        return uri.IsLoopback ? "127.0.0.1" : uri.IdnHost;
    }

    /// <summary>True for a loopback address or name and for any address of this machine's own interfaces.</summary>
    public static bool IsOnThisMachine(Uri uri)
    {
        if (uri.IsLoopback) return true;
        IPAddress[] addresses;
        if (IPAddress.TryParse(uri.IdnHost, out var literal)) addresses = [literal];
        else
        {
            // Only this machine's own name is looked up; any other name is remote without asking a resolver.
            var host = uri.IdnHost;
            var self = Dns.GetHostName();
            if (!host.Equals(self, StringComparison.OrdinalIgnoreCase) && !host.StartsWith(self + ".", StringComparison.OrdinalIgnoreCase)) return false;
            return true;
        }
        var own = OwnAddresses();
        return addresses.Any(a => IPAddress.IsLoopback(a) || own.Contains(a));
    }

    private static HashSet<IPAddress> OwnAddresses()
    {
        var set = new HashSet<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses) set.Add(a.Address);
        }
        catch (NetworkInformationException)
        {
            // No interface list: only loopback counts as this machine.
        }
        return set;
    }

    /// <summary>Whether something accepts a TCP connection at the address's host and port within the time-out.</summary>
    public static bool Answers(Uri uri, TimeSpan timeout)
    {
        try
        {
            using var client = new TcpClient(uri.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
            using var cts = new CancellationTokenSource(timeout);
            client.ConnectAsync(uri.IdnHost == "localhost" ? "127.0.0.1" : uri.IdnHost, uri.Port, cts.Token).AsTask().GetAwaiter().GetResult();
            return client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>An executable path, or a name found on PATH; null when there is none.</summary>
    public static string? FindExecutable(string name)
    {
        if (name.Contains('/')) return File.Exists(name) ? Path.GetFullPath(name) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                return path;
        }
        return null;
    }

    private void OpenLog()
    {
        try
        {
            var path = LogPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The previous run's log is kept once, so a failure can still be read after the game was started again.
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            lock (gate) log = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"server log: cannot write {LogPath}: {ex.Message}");
        }
    }

    private void Write(string line)
    {
        lock (gate)
        {
            try { log?.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>Stops the server this launcher started: SIGTERM, then a kill when it has not stopped in time.</summary>
    private void StopChild()
    {
        Process? p;
        lock (gate)
        {
            p = child;
            child = null;
        }
        if (p == null) return;
        // The server gives its matches five seconds to close before it exits by itself.
        LocalGameServer.Stop(p, TimeSpan.FromSeconds(6));
        p.Dispose();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        StopChild();
        // The launch may still be waiting for the server: let it finish, so it cannot start one after this.
        try { work.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        StopChild();
        lock (gate)
        {
            log?.Dispose();
            log = null;
        }
    }
}
