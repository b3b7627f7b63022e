using System.Diagnostics;

namespace Sanam.Platform;

/// <summary>The UTC clock; tests replace it.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class FixedClock(DateTime utcNow) : IClock
{
    public DateTime UtcNow { get; set; } = utcNow;
}

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http or https address; anything else is refused (false) and logged.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands http and https addresses to the desktop's opener. The address is passed as one argument, never through a
/// shell, and other schemes (file, javascript, custom handlers) are refused because they can start programs.
/// </summary>
public sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.Warning($"refused to open address: {url}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"could not open address {url}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Device services of the current world.</summary>
public static class Application
{
    public static bool OpenURL(string url) => World.Current.UrlOpener.Open(url);
    public static DateTime UtcNow => World.Current.Clock.UtcNow;
}
