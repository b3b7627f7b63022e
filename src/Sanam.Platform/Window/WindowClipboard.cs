using Raylib_cs;

namespace Sanam.Platform;

/// <summary>The system clipboard through the window library; it answers only while the window is open.</summary>
public sealed class WindowClipboard : IClipboard
{
    // Far more than any text the game reads from it; a pasted file or image dump is not looked at.
    private const int MaxRead = 1 << 16;

    public string? GetText()
    {
        if (!Raylib.IsWindowReady()) return null;
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text.Length > MaxRead ? text[..MaxRead] : text;
    }

    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}
