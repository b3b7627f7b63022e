using System.Collections.Concurrent;
using SkiaSharp;

namespace Sanam.Platform;

/// <summary>
/// A picture loaded from a resource path. Pixels are decoded on first use (the renderer's), so headless worlds that
/// only need to know a picture exists never pay for decoding. Sprites are immutable and shared by all worlds.
/// </summary>
public sealed class Sprite
{
    private readonly Lazy<SKBitmap?> bitmap;

    internal Sprite(string resourcePath, string? filePath, Func<SKBitmap?> decode)
    {
        ResourcePath = resourcePath;
        FilePath = filePath;
        bitmap = new Lazy<SKBitmap?>(decode, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string ResourcePath { get; }
    public string? FilePath { get; }

    /// <summary>Decoded pixels (premultiplied RGBA 8888), or null when the file cannot be decoded.</summary>
    public SKBitmap? Bitmap => bitmap.Value;

    public int Width => Bitmap?.Width ?? 0;
    public int Height => Bitmap?.Height ?? 0;

    /// <summary>Renderer-owned handle (a GPU texture); set and read only by the window host.</summary>
    public object? RendererHandle { get; set; }

    /// <summary>A sprite made from pixels in memory (generated pictures, tests).</summary>
    public static Sprite FromBitmap(string name, SKBitmap bitmapValue) => new(name, null, () => bitmapValue);

    public override string ToString() => $"Sprite({ResourcePath})";
}

/// <summary>
/// Resource paths such as "cards/0001" resolve to PNG files under the content root. A missing resource, or a path that
/// would leave the content root, is reported once per path through the log and yields null, never an exception.
/// Sprites of existing files are shared by every world; absence is not remembered, so a picture written later is found.
/// </summary>
public sealed class ResourceStore(string contentRoot, Log log)
{
    private static readonly ConcurrentDictionary<string, Sprite> Shared = new();
    private readonly ConcurrentDictionary<string, bool> reported = new();

    public string ContentRoot { get; } = Path.GetFullPath(contentRoot);

    /// <summary>The content folder beside the executable, or the repository's content folder when run from source.</summary>
    public static string DefaultContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("SANAM_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Sanam.slnx"))) return candidate;
        }
        return here;
    }

    /// <summary>
    /// Full file path of a resource path (the extension is added when missing), or null when it is empty, malformed or
    /// would leave the content root.
    /// </summary>
    // Resolving is pure text work on the content root and the path; every card of every match asks for the same few
    // paths, so the answers are kept for the process.
    private static readonly ConcurrentDictionary<(string Root, string Path, string Extension), string?> Resolved = new();

    public string? ResolveFile(string resourcePath, string extension = ".png")
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        var key = (ContentRoot, resourcePath, extension);
        if (Resolved.TryGetValue(key, out var known)) return known;
        var file = Resolve(resourcePath, extension);
        if (Resolved.Count < 65536) Resolved.TryAdd(key, file);
        return file;
    }

    private string? Resolve(string resourcePath, string extension)
    {
        var relative = resourcePath.Replace('\\', '/').TrimStart('/');
        if (!relative.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) relative += extension;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string resourcePath) => ResolveFile(resourcePath) is { } f && File.Exists(f);

    /// <summary>The sprite at a resource path, or null (with a warning, once per path) when there is no such picture.</summary>
    public Sprite? LoadSprite(string resourcePath)
    {
        var file = ResolveFile(resourcePath);
        if (file == null)
        {
            Report(resourcePath, string.IsNullOrWhiteSpace(resourcePath) ? "missing resource: (empty path)" : $"resource path refused: {resourcePath}");
            return null;
        }
        if (Shared.TryGetValue(file, out var known)) return known;
        if (!File.Exists(file))
        {
            Report(resourcePath, $"missing resource: {resourcePath}");
            return null;
        }
        return Shared.GetOrAdd(file, f => new Sprite(resourcePath, f, () => Decode(f)));
    }

    private void Report(string resourcePath, string message)
    {
        if (reported.TryAdd(resourcePath ?? "", true)) log.Warning(message);
    }

    private static SKBitmap? Decode(string file)
    {
        SKBitmap? bmp = null;
        try
        {
            using var data = SKData.Create(file);
            if (data == null) return null;
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            bmp = new SKBitmap(info);
            if (codec.GetPixels(info, bmp.GetPixels()) is SKCodecResult.Success or SKCodecResult.IncompleteInput) return bmp;
            bmp.Dispose();
            return null;
        }
        catch (Exception)
        {
            bmp?.Dispose();
            return null;
        }
    }
}

/// <summary>Resources of the current world.</summary>
public static class Resources
{
    public static Sprite? LoadSprite(string resourcePath) => World.Current.Resources.LoadSprite(resourcePath);
}
