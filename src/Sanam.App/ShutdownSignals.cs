using System.Runtime.InteropServices;

namespace Sanam.App;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP close the window as its close button would, so the way out stops the game server this run
/// started; a run that has not closed a few seconds later (or before its window exists) stops the server and ends.
/// An exception that brings the process down stops the server too.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);
    private readonly LocalServerLauncher? server;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int signalled;

    public ShutdownSignals(LocalServerLauncher? server)
    {
        this.server = server;
        if (!OperatingSystem.IsWindows())
        {
            foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
                registrations.Add(PosixSignalRegistration.Create(signal, ctx => Handle(ctx, number)));
        }
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Asks the running window to close with the given exit code (set once the window exists).</summary>
    public Action<int>? OnSignal { get; set; }

    /// <summary>128 + the signal's number once a signal came.</summary>
    public int? ExitCode { get; private set; }

    private void Handle(PosixSignalContext ctx, int number)
    {
        ctx.Cancel = true;
        var code = 128 + number;
        if (Interlocked.Increment(ref signalled) > 1 || OnSignal == null)
        {
            // A second Ctrl+C, or nothing to close yet: stop now.
            Stop(code);
            return;
        }
        ExitCode = code;
        OnSignal(code);
        _ = Task.Delay(Grace).ContinueWith(_ => Stop(code), TaskScheduler.Default);
    }

    private void Stop(int code)
    {
        server?.Dispose();
        Environment.Exit(code);
    }

    private void OnProcessExit(object? sender, EventArgs e) => server?.Dispose();

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => server?.Dispose();

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        OnSignal = null;
    }
}
