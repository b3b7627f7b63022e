namespace Sanam.Platform;

/// <summary>The desktop's text clipboard, as the world's service <c>IClipboard</c> (the window registers the system's).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; null when it holds none or cannot be read.</summary>
    string? GetText();

    /// <summary>Puts text on the clipboard; false when it could not.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard inside the process: for tests, and for headless runs that have no desktop to share one with.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
