using Raylib_cs;

namespace Sanam.Platform;

/// <summary>Where a text image sits in an atlas page; the generation tells slots of an earlier window apart.</summary>
internal sealed class AtlasSlot(TextAtlas.Page page, int x, int y, int width, int height, int generation)
{
    public TextAtlas.Page Page { get; } = page;
    public int Generation { get; } = generation;
    public uint TextureId => Page.Texture.Id;
    public float U0 => (float)x / TextAtlas.PageSize;
    public float V0 => (float)y / TextAtlas.PageSize;
    public float U1 => (float)(x + width) / TextAtlas.PageSize;
    public float V1 => (float)(y + height) / TextAtlas.PageSize;
}

/// <summary>
/// Packs text images into a few large textures, so a board's labels share one texture (and one draw call) instead of
/// one each. Images are placed on shelves with a clear pixel around them; space comes back a page at a time, once every
/// image on it has been evicted, and only between frames so no queued quad can see a reused spot.
/// </summary>
internal sealed unsafe class TextAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;

    /// <summary>Larger images keep a texture of their own: they would waste a page's shelves.</summary>
    public const int MaxImageWidth = 512, MaxImageHeight = 192;

    private const int Pad = 1;

    internal sealed class Page(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public readonly List<(int Y, int Height, int X)> Shelves = new();
        public int NextShelfY;
        public int Live;
        public int PendingFree;
    }

    private readonly List<Page> pages = new();
    private readonly int generation;

    public TextAtlas(int generation) => this.generation = generation;

    public int PagesInUse => pages.Count;

    /// <summary>Copies <paramref name="pixels"/> (premultiplied RGBA, tightly packed) into a page; null when none has room.</summary>
    public AtlasSlot? Add(byte* pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxImageWidth || height > MaxImageHeight) return null;
        var w = width + 2 * Pad;
        var h = height + 2 * Pad;
        foreach (var page in pages)
        {
            if (Place(page, w, h) is { } at) return Upload(page, at.X, at.Y, pixels, width, height);
        }
        if (pages.Count >= MaxPages) return null;
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var fresh = new Page(tex);
        pages.Add(fresh);
        var spot = Place(fresh, w, h)!.Value;
        return Upload(fresh, spot.X, spot.Y, pixels, width, height);
    }

    private static (int X, int Y)? Place(Page page, int w, int h)
    {
        for (var i = 0; i < page.Shelves.Count; i++)
        {
            var (y, sh, x) = page.Shelves[i];
            // A shelf takes images up to its height and not much lower, so short labels do not fill tall shelves.
            if (h > sh || h < sh * 3 / 4 || x + w > PageSize) continue;
            page.Shelves[i] = (y, sh, x + w);
            return (x, y);
        }
        if (page.NextShelfY + h > PageSize) return null;
        var shelfY = page.NextShelfY;
        page.NextShelfY += h;
        page.Shelves.Add((shelfY, h, w));
        return (0, shelfY);
    }

    private AtlasSlot Upload(Page page, int x, int y, byte* pixels, int width, int height)
    {
        var w = width + 2 * Pad;
        var h = height + 2 * Pad;
        var padded = new byte[w * h * 4];
        fixed (byte* dst = padded)
        {
            var row = width * 4;
            for (var r = 0; r < height; r++)
                Buffer.MemoryCopy(pixels + (long)r * row, dst + ((long)(r + Pad) * w + Pad) * 4, row, row);
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), dst);
        }
        page.Live++;
        return new AtlasSlot(page, x + Pad, y + Pad, width, height, generation);
    }

    /// <summary>The slot's image is gone; its page is emptied at the next <see cref="EndFrame"/> once nothing else lives on it.</summary>
    public void Release(AtlasSlot slot)
    {
        if (slot.Generation != generation) return;
        slot.Page.PendingFree++;
    }

    public void EndFrame()
    {
        foreach (var page in pages)
        {
            if (page.PendingFree == 0) continue;
            page.Live -= page.PendingFree;
            page.PendingFree = 0;
            if (page.Live > 0) continue;
            // Every spot is rewritten (clear border included) before it is sampled again, so the pixels stay.
            page.Live = 0;
            page.Shelves.Clear();
            page.NextShelfY = 0;
        }
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page.Texture);
        pages.Clear();
    }
}
