namespace Sanam.Platform;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One kept log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The world's log. Entries are kept (a bounded window) so tests can assert diagnostic lines; the simulator counts
/// error lines. Echo to the console is for the app.
/// </summary>
public sealed class Log(bool echo = false)
{
    private const int Capacity = 20000;
    private readonly Queue<LogEntry> entries = new();
    private readonly object gate = new();

    public bool Echo { get; set; } = echo;
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    /// <summary>Lowest level that is kept at all; the simulator raises it to skip debug chatter.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    private int errorCount;
    private int warningCount;

    /// <summary>Error lines written since the last <see cref="Clear"/>, including those below <see cref="MinimumLevel"/>.</summary>
    public int ErrorCount => Volatile.Read(ref errorCount);

    /// <summary>Warning lines written since the last <see cref="Clear"/>, including those below <see cref="MinimumLevel"/>.</summary>
    public int WarningCount => Volatile.Read(ref warningCount);

    /// <summary>Raised for every kept entry (any thread).</summary>
    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Network threads write too.
        if (level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        if (level == LogLevel.Warning) Interlocked.Increment(ref warningCount);
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            entries.Enqueue(entry);
            if (entries.Count > Capacity) entries.Dequeue();
        }
        if (Echo && level >= EchoLevel)
        {
            var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
            w.WriteLine($"[{level}] {message}");
        }
        Written?.Invoke(entry);
    }

    public bool Contains(string fragment)
    {
        lock (gate) return entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
        Interlocked.Exchange(ref errorCount, 0);
        Interlocked.Exchange(ref warningCount, 0);
    }
}

/// <summary>The current world's log, the stand-in for the engine's print.</summary>
public static class Debug
{
    public static void Log(string message) => World.Current.Log.Info(message);
    public static void LogWarning(string message) => World.Current.Log.Warning(message);
    public static void LogError(string message) => World.Current.Log.Error(message);
}
