using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;

namespace Sanam.Platform;

/// <summary>A texture this window uploaded; the generation tells textures of an earlier window (now invalid) apart.</summary>
internal sealed class GpuTexture(Texture2D texture, int generation)
{
    public Texture2D Texture { get; } = texture;
    public int Generation { get; } = generation;
}

/// <summary>
/// Draws one world into the bound 720×1280 target: the main camera's background, world sprites and labels by
/// sorting order through the camera, then the canvas in its drawing order. Everything is drawn premultiplied
/// (textures and colours) so antialiased edges blend without dark fringes and the canvas stays opaque.
/// Reads the world only; never changes it.
/// </summary>
internal sealed unsafe class WindowRenderer : IDisposable
{
    private const int MaxLoggedErrors = 20;
    private const float MaxLabelPixels = 256f;
    private static int nextGeneration;

    private readonly TextRenderer text;
    private readonly int generation = Interlocked.Increment(ref nextGeneration);
    private readonly List<Texture2D> owned = new();
    private readonly List<Texture2D> pendingUnload = new();
    private readonly Dictionary<int, GpuTexture> cornerTextures = new();
    private readonly List<(IWorldDrawable Drawable, int Order, int Seq)> drawables = new();
    private readonly QuadBatcher batch = new();
    private readonly TextAtlas atlas;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLabel, LabelSizing> labelSizing = new();
    private int loggedErrors;

    /// <summary>Frames a label's drawn size must hold before it is rasterised at exactly that size again.</summary>
    internal const int SettleFrames = 8;

    /// <summary>Steps per doubling of the sizes a label changing size is drawn from.</summary>
    internal const int LadderStepsPerOctave = 8;

    private sealed class LabelSizing
    {
        public float LastPixels = -1;
        public int StableFrames = SettleFrames;
    }

    /// <summary>
    /// Where the canvas lands when it is drawn straight into the window (canvas pixels scaled and shifted by the
    /// letterbox); null while drawing into the canvas texture. Scissor boxes are given in canvas pixels and mapped here.
    /// </summary>
    public Letterbox? Target { get; set; }

    private void BeginCanvasScissor(float x, float y, float w, float h)
    {
        if (Target is { } t)
        {
            var x0 = MathF.Max(x, 0);
            var y0 = MathF.Max(y, 0);
            var x1 = MathF.Min(x + w, ScreenInfo.ReferenceWidth);
            var y1 = MathF.Min(y + h, ScreenInfo.ReferenceHeight);
            Raylib.BeginScissorMode((int)MathF.Floor(t.X + x0 * t.Scale), (int)MathF.Floor(t.Y + y0 * t.Scale),
                (int)MathF.Max(1, MathF.Ceiling((x1 - x0) * t.Scale)), (int)MathF.Max(1, MathF.Ceiling((y1 - y0) * t.Scale)));
        }
        else
        {
            Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Max(1, MathF.Ceiling(w)), (int)MathF.Max(1, MathF.Ceiling(h)));
        }
    }

    /// <summary>Ends an inner scissor; when drawing into the window the letterbox's own scissor comes back.</summary>
    private void EndCanvasScissor()
    {
        Raylib.EndScissorMode();
        if (Target is { } t) BeginCanvasScissor(0, 0, ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);
    }

    public WindowRenderer(TextRenderer text)
    {
        this.text = text;
        atlas = new TextAtlas(generation);
        text.Evicted += OnTextEvicted;
    }

    public int TexturesUploaded { get; private set; }

    public void DrawWorld(World world)
    {
        using var scope = world.Enter();
        Rlgl.DisableBackfaceCulling();
        var cam = world.MainCamera is { IsDestroyed: false } c ? c : null;
        var bg = cam?.Background ?? Color.Black;
        Raylib.ClearBackground(new RlColor(bg.R, bg.G, bg.B, (byte)255));

        if (cam != null) DrawBoard(world, cam);
        DrawCanvas(world);
        batch.Flush();
    }

    /// <summary>GL draw groups submitted since the counters were reset (one per texture run).</summary>
    public int DrawGroups => batch.GroupsSubmitted;

    public void ResetCounters() => batch.ResetCounters();

    /// <summary>Textures released since the last call are freed now, when no queued draw can still use them.</summary>
    public void EndFrame()
    {
        foreach (var t in pendingUnload) Raylib.UnloadTexture(t);
        pendingUnload.Clear();
        atlas.EndFrame();
    }

    // ---- board -------------------------------------------------------------------------------------------------

    private static Affine2 CameraMap(Camera cam)
    {
        var halfH = MathF.Max(1e-4f, cam.OrthographicSize);
        var halfW = MathF.Max(1e-4f, cam.OrthographicSize * cam.Aspect);
        var pos = cam.Transform.Position;
        return Affine2.Translation(ScreenInfo.ReferenceWidth / 2, ScreenInfo.ReferenceHeight / 2)
            .Then(Affine2.Scaling(ScreenInfo.ReferenceWidth / 2 / halfW, -ScreenInfo.ReferenceHeight / 2 / halfH))
            .Then(Affine2.Rotation(-cam.Transform.Rotation))
            .Then(Affine2.Translation(-pos.X, -pos.Y));
    }

    private static Affine2 ObjectMap(Transform t)
    {
        var p = t.Position;
        var s = t.LossyScale;
        return Affine2.Translation(p.X, p.Y).Then(Affine2.Rotation(t.Rotation)).Then(Affine2.Scaling(s.X, s.Y));
    }

    private void DrawBoard(World world, Camera cam)
    {
        drawables.Clear();
        var seq = 0;
        // Indexed loops: a match holds thousands of objects, and an enumerator for each would be garbage every frame.
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var components = o.Components;
            var active = (bool?)null;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not IWorldDrawable d || components[j].IsDestroyed) continue;
                active ??= o.ActiveInHierarchy;
                if (active == false) break;
                if (d.Visible) drawables.Add((d, d.SortingOrder, seq++));
            }
        }
        drawables.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));

        var view = CameraMap(cam);
        var pixelsPerUnit = cam.PixelsPerUnit;
        foreach (var (d, _, _) in drawables)
        {
            try
            {
                switch (d)
                {
                    case SpriteRenderer sr: DrawSprite(sr, view); break;
                    case TextLabel label: DrawLabel(label, view, pixelsPerUnit); break;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Report(world, d, ex);
            }
        }
    }

    private void DrawSprite(SpriteRenderer sr, Affine2 view)
    {
        var map = view.Then(ObjectMap(sr.Transform));
        var w = sr.Size.X;
        var h = sr.Size.Y;
        var tex = sr.Sprite != null ? SpriteTexture(sr.Sprite) : null;
        if (tex != null)
        {
            // Local frame is y up: the picture's top row goes at +h/2.
            TexturedQuad(tex.Texture.Id, map, -w / 2, h / 2, w / 2, -h / 2, 0, 0, 1, 1, sr.Color);
        }
        else if (sr.DrawWhenEmpty)
        {
            FillRoundedRect(map, -w / 2, -h / 2, w, h, sr.CornerRadius, sr.Color);
        }
    }

    private void DrawLabel(TextLabel label, Affine2 view, float pixelsPerUnit)
    {
        var scale = label.Transform.LossyScale;
        var pxPerUnit = pixelsPerUnit * MathF.Max(1e-4f, MathF.Abs(scale.Y));
        var sizePx = label.FontSize * pxPerUnit;
        if (sizePx < 1f) return;
        // A camera zoomed far in would ask for huge glyph images: past a size, rasterise smaller and stretch.
        if (sizePx > MaxLabelPixels)
        {
            pxPerUnit *= MaxLabelPixels / sizePx;
            sizePx = MaxLabelPixels;
        }
        pxPerUnit *= RasterScale(label, sizePx);
        var image = text.Get(new TextKey(label.Text, label.FontSize * pxPerUnit, label.Bold, label.Outline,
            label.MaxWidth > 0 ? label.MaxWidth * pxPerUnit : 0, label.Align));
        var anchorX = image.OriginX + label.Align switch
        {
            TextAlign.Center => image.LayoutWidth / 2,
            TextAlign.Right => image.LayoutWidth,
            _ => 0f,
        };
        var anchorY = image.OriginY + image.LayoutHeight / 2;
        // Bitmap pixels (y down) to the object's local frame (y up), then to the canvas.
        var pixelToLocal = Affine2.Scaling(1 / pxPerUnit, -1 / pxPerUnit).Then(Affine2.Translation(-anchorX, -anchorY));
        var map = view.Then(ObjectMap(label.Transform)).Then(pixelToLocal);
        DrawTextImage(image, map, label.Color);
    }

    /// <summary>
    /// How much larger than drawn a label is rasterised. A card growing or shrinking as it glides would otherwise ask
    /// for a new image at every frame's size (dozens per glide, each shaped, rasterised and kept in the cache): while
    /// its size changes the label is drawn from the next step up of a fixed ladder of sizes, shared by every glide
    /// and scaled down a little, and once the size has held for a few frames it gets its own exact, sharp image.
    /// </summary>
    private float RasterScale(TextLabel label, float sizePx)
    {
        var state = labelSizing.GetOrCreateValue(label);
        var rounded = MathF.Round(sizePx * 4f) / 4f;
        if (state.LastPixels < 0 || rounded == state.LastPixels) state.StableFrames = Math.Min(SettleFrames, state.StableFrames + 1);
        else state.StableFrames = 0;
        state.LastPixels = rounded;
        return state.StableFrames >= SettleFrames ? 1f : LadderSize(sizePx) / sizePx;
    }

    /// <summary>The smallest size of the ladder (powers of two split into equal ratio steps) at or above <paramref name="pixels"/>.</summary>
    internal static float LadderSize(float pixels) =>
        MathF.Pow(2f, MathF.Ceiling(MathF.Log2(MathF.Max(1f, pixels)) * LadderStepsPerOctave - 1e-3f) / LadderStepsPerOctave);

    // ---- canvas ------------------------------------------------------------------------------------------------

    private void DrawCanvas(World world)
    {
        foreach (var rect in UiDrawOrder.Collect(world))
        {
            var go = rect.GameObject;
            if (!go.ActiveInHierarchy) continue;
            try
            {
                DrawElement(world, rect);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Report(world, rect, ex);
            }
        }
    }

    private void DrawElement(World world, UIRect rect)
    {
        var go = rect.GameObject;
        var (x, y, w, h) = rect.ScreenRect;
        var image = go.GetComponent<UIImage>();
        var button = go.GetComponent<UIButton>();
        var field = go.GetComponent<UIInputField>();
        var toggle = go.GetComponent<UIToggle>();

        if (image is { Enabled: true })
        {
            var color = image.Color;
            if (button != null) color = ButtonLook(button, color);
            DrawImage(image, x, y, w, h, color);
        }
        else if (field != null)
        {
            FillRoundedRect(Affine2.Identity, x, y, w, h, 0.15f, new Color(120, 124, 140));
            FillRoundedRect(Affine2.Identity, x + 2, y + 2, w - 4, h - 4, 0.15f, new Color(250, 250, 252));
        }

        if (toggle != null) DrawToggle(toggle, x, y, w, h);
        if (field != null) DrawField(world, field, x, y, w, h);
        if (go.GetComponent<UIText>() is { Enabled: true } label && label.Text.Length > 0)
        {
            var color = label.Color;
            // The label of a button that cannot be pressed fades with it.
            if (OwningButton(go) is { Interactable: false }) color = color.WithAlpha((byte)(color.A * DimmedTextAlpha / 255));
            DrawCanvasText(label.Text, label.FontSize, label.Bold, label.Outline, label.Wrap ? w : 0, label.Align, color, x, y, w, h);
        }
    }

    private const int DimmedTextAlpha = 140;

    /// <summary>
    /// A button that cannot be pressed is greyed and darkened whatever the pointer does; otherwise held is darker and
    /// hovered lighter than at rest.
    /// </summary>
    internal static Color ButtonLook(UIButton button, Color color)
    {
        if (!button.Interactable)
        {
            var grey = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
            byte Mix(byte c) => (byte)Math.Clamp((c + (grey - c) * 0.65f) * 0.62f, 0, 255);
            return new Color(Mix(color.R), Mix(color.G), Mix(color.B), color.A);
        }
        if (button.IsPressed) return Darken(color, 0.72f);
        if (button.IsHovered) return Lighten(color, 0.2f);
        return color;
    }

    /// <summary>The button an element belongs to: its own, or that of the nearest screen element it lies in.</summary>
    private static UIButton? OwningButton(GameObject go)
    {
        for (var t = go.Transform; t != null && t.GameObject.GetComponent<UIRect>() != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIButton>() is { } b) return b;
        return null;
    }

    private void DrawImage(UIImage image, float x, float y, float w, float h, Color color)
    {
        var tex = image.Sprite != null ? SpriteTexture(image.Sprite) : null;
        if (tex != null)
        {
            if (image.PreserveAspect && tex.Texture.Width > 0 && tex.Texture.Height > 0)
            {
                var s = MathF.Min(w / tex.Texture.Width, h / tex.Texture.Height);
                var fw = tex.Texture.Width * s;
                var fh = tex.Texture.Height * s;
                x += (w - fw) / 2;
                y += (h - fh) / 2;
                w = fw;
                h = fh;
            }
            TexturedQuad(tex.Texture.Id, Affine2.Identity, x, y, x + w, y + h, 0, 0, 1, 1, color);
        }
        else if (image.Sprite == null && color.A > 0)
        {
            FillRoundedRect(Affine2.Identity, x, y, w, h, image.CornerRadius, color);
        }
    }

    private void DrawToggle(UIToggle toggle, float x, float y, float w, float h)
    {
        var side = MathF.Min(w, h) * 0.7f;
        var cx = w > h * 1.5f ? x + h / 2 : x + w / 2;
        var cy = y + h / 2;
        var bx = cx - side / 2;
        var by = cy - side / 2;
        var dim = toggle.Interactable ? 1f : 0.6f;
        FillRoundedRect(Affine2.Identity, bx, by, side, side, 0.2f, Darken(new Color(70, 74, 90), dim));
        var inset = MathF.Max(2, side * 0.08f);
        var fill = toggle.IsOn ? new Color(60, 170, 90) : new Color(245, 245, 248);
        FillRoundedRect(Affine2.Identity, bx + inset, by + inset, side - 2 * inset, side - 2 * inset, 0.15f, Darken(fill, dim));
        if (!toggle.IsOn) return;
        var t = MathF.Max(2, side * 0.12f);
        var a = new Vector2(bx + side * 0.24f, by + side * 0.52f);
        var b = new Vector2(bx + side * 0.43f, by + side * 0.72f);
        var c = new Vector2(bx + side * 0.78f, by + side * 0.30f);
        Line(a, b, t, Color.White);
        Line(b, c, t, Color.White);
    }

    private void DrawField(World world, UIInputField field, float x, float y, float w, float h)
    {
        var pad = MathF.Min(14f, w * 0.1f);
        var size = MathF.Max(8f, MathF.Min(h * 0.5f, 32f));
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        var textColor = empty ? new Color(150, 150, 158) : new Color(30, 30, 40);
        if (!field.Interactable) textColor = textColor.WithAlpha(150);

        var innerX = (int)MathF.Floor(x + pad);
        var innerW = (int)MathF.Max(1, MathF.Ceiling(w - 2 * pad));
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
        BeginCanvasScissor(innerX, MathF.Floor(y), innerW, MathF.Ceiling(h));
        var caretX = x + pad;
        if (shown.Length > 0)
        {
            var image = text.Get(new TextKey(shown, size));
            // Long input keeps its end (where the caret is) in view.
            var left = !empty && image.LayoutWidth > innerW ? x + pad + innerW - image.LayoutWidth : x + pad;
            DrawCanvasText(shown, size, false, false, 0, TextAlign.Left, textColor, left, y, image.LayoutWidth, h);
            if (!empty) caretX = left + image.LayoutWidth;
        }
        if (field.IsFocused && (int)(world.Time.UnscaledTime * 2) % 2 == 0)
        {
            var ch = size * 1.1f;
            var cx = MathF.Min(caretX + 2, x + pad + innerW - 2);
            FillRect(Affine2.Identity, cx, y + (h - ch) / 2, MathF.Max(2, size * 0.08f), ch, new Color(40, 40, 50));
        }
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
        EndCanvasScissor();
    }

    private void DrawCanvasText(string value, float size, bool bold, bool outline, float wrap, TextAlign align, Color color,
        float x, float y, float w, float h)
    {
        var image = text.Get(new TextKey(value, size, bold, outline, wrap, align));
        var boxX = align switch
        {
            TextAlign.Center => x + (w - image.LayoutWidth) / 2,
            TextAlign.Right => x + w - image.LayoutWidth,
            _ => x,
        };
        var boxY = y + (h - image.LayoutHeight) / 2;
        DrawTextImage(image, Affine2.Translation(boxX - image.OriginX, boxY - image.OriginY), color);
    }

    // ---- primitives --------------------------------------------------------------------------------------------

    private void DrawTextImage(TextImage image, Affine2 map, Color color)
    {
        if (color.A == 0) return;
        // Whole-pixel placement keeps glyphs as sharp as they were rasterised whenever no rotation is involved.
        if (map.IsPixelAligned) map = map.WithRoundedTranslation();
        switch (TextTexture(image))
        {
            case AtlasSlot slot:
                TexturedQuad(slot.TextureId, map, 0, 0, image.Width, image.Height, slot.U0, slot.V0, slot.U1, slot.V1, color);
                break;
            case GpuTexture tex:
                TexturedQuad(tex.Texture.Id, map, 0, 0, image.Width, image.Height, 0, 0, 1, 1, color);
                break;
        }
    }

    /// <summary>A textured quad: (x0, y0) gets texture corner (u0, v0), (x1, y1) gets (u1, v1), both mapped by <paramref name="map"/>.</summary>
    private void TexturedQuad(uint textureId, Affine2 map, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color color)
    {
        var c = Premultiply(color);
        batch.Add(textureId, map.Apply(new Vector2(x0, y0)), map.Apply(new Vector2(x0, y1)), map.Apply(new Vector2(x1, y1)),
            map.Apply(new Vector2(x1, y0)), u0, v0, u1, v1, c.R, c.G, c.B, c.A);
    }

    private void FillRect(Affine2 map, float x, float y, float w, float h, Color color) =>
        TexturedQuad(Rlgl.GetTextureIdDefault(), map, x, y, x + w, y + h, 0, 0, 1, 1, color);

    private void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-3f) return;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var map = Affine2.Translation(a.X, a.Y).Then(Affine2.Rotation(angle));
        FillRect(map, -thickness / 2, -thickness / 2, len + thickness, thickness, color);
    }

    /// <summary>
    /// A rectangle with rounded corners (radius a fraction of the shorter side), drawn as nine slices of an
    /// antialiased corner texture so edges stay smooth at any size and rotation.
    /// </summary>
    private void FillRoundedRect(Affine2 map, float x, float y, float w, float h, float cornerFraction, Color color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        var r = Math.Clamp(cornerFraction, 0f, 0.5f) * MathF.Min(w, h);
        var pixelScale = MathF.Sqrt(MathF.Abs(map.A * map.D - map.B * map.C));
        var radiusPx = (int)MathF.Round(r * pixelScale);
        if (radiusPx < 1)
        {
            FillRect(map, x, y, w, h, color);
            return;
        }
        radiusPx = Math.Min(radiusPx, 256);
        var tex = CornerTexture(radiusPx);
        var t = (float)tex.Texture.Width;
        Span<float> xs = [x, x + r, x + w - r, x + w];
        Span<float> ys = [y, y + r, y + h - r, y + h];
        // Slice texture ranges: the corners, and for the middle the centres of the two fully covered texels between them.
        Span<float> from = [0, (radiusPx + 0.5f) / t, (radiusPx + 2) / t];
        Span<float> to = [radiusPx / t, (radiusPx + 1.5f) / t, 1];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                TexturedQuad(tex.Texture.Id, map, xs[i], ys[j], xs[i + 1], ys[j + 1], from[i], from[j], to[i], to[j], color);
            }
        }
    }

    private GpuTexture CornerTexture(int radiusPx)
    {
        if (cornerTextures.TryGetValue(radiusPx, out var found)) return found;
        var size = radiusPx * 2 + 2;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawRoundRect(new SKRect(0, 0, size, size), radiusPx, radiusPx, paint);
        }
        found = Upload(bmp, mipmaps: false);
        cornerTextures[radiusPx] = found;
        return found;
    }

    private GpuTexture? SpriteTexture(Sprite sprite)
    {
        if (sprite.RendererHandle is GpuTexture g && g.Generation == generation) return g;
        if (!prepared.TryRemove(sprite, out var chain))
        {
            var bmp = sprite.Bitmap;
            if (bmp == null || bmp.Width <= 0 || bmp.Height <= 0) return null;
            chain = MipChain.Build(bmp);
        }
        var tex = UploadChain(chain);
        sprite.RendererHandle = tex;
        return tex;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Sprite, MipChain> prepared = new();

    /// <summary>
    /// Decodes the pictures that shown objects are about to draw for the first time and builds their mipmaps, on all
    /// cores at once, before the frame is drawn. One after another at their first draw (the GL building each mipmap
    /// chain, a software GL paying over a hundred milliseconds the first time), a screen of card pictures made the
    /// frame it first appeared in several times longer than a frame may take. Returns how many it prepared.
    /// </summary>
    public int PreparePictures(World world)
    {
        List<Sprite>? pending = null;
        void Consider(Sprite? s)
        {
            if (s == null || (s.RendererHandle is GpuTexture g && g.Generation == generation) || prepared.ContainsKey(s)) return;
            pending ??= new List<Sprite>();
            if (!pending.Contains(s)) pending.Add(s);
        }
        foreach (var o in world.Objects)
        {
            if (o.IsDying || !o.ActiveInHierarchy) continue;
            Consider(o.GetComponent<SpriteRenderer>()?.Sprite);
            Consider(o.GetComponent<UIImage>()?.Sprite);
        }
        if (pending == null) return 0;
        void Prepare(Sprite s)
        {
            if (s.Bitmap is { Width: > 0, Height: > 0 } bmp) prepared[s] = MipChain.Build(bmp);
        }
        if (pending.Count == 1) Prepare(pending[0]);
        else Parallel.ForEach(pending, Prepare);
        return pending.Count;
    }

    /// <summary>A picture's pixels with every mipmap level below it, laid out one level after the other as the GL takes them.</summary>
    internal sealed class MipChain
    {
        public required byte[] Data { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        public int Levels { get; init; }

        /// <summary>Each level halves the one above (a 2×2 average), down to 1×1.</summary>
        public static MipChain Build(SKBitmap bitmap)
        {
            var converted = AsRgbaPremul(bitmap, out var source);
            try
            {
                var levels = new List<SKBitmap>();
                var total = 0L;
                try
                {
                    var current = source;
                    int w = source.Width, h = source.Height;
                    total += (long)w * h * 4;
                    while (w > 1 || h > 1)
                    {
                        w = Math.Max(1, w / 2);
                        h = Math.Max(1, h / 2);
                        var next = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
                        current.ScalePixels(next, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                        levels.Add(next);
                        total += (long)w * h * 4;
                        current = next;
                    }
                    var data = new byte[total];
                    var at = 0;
                    foreach (var level in levels.Prepend(source))
                    {
                        var bytes = level.Width * level.Height * 4;
                        System.Runtime.InteropServices.Marshal.Copy(level.GetPixels(), data, at, bytes);
                        at += bytes;
                    }
                    return new MipChain { Data = data, Width = source.Width, Height = source.Height, Levels = levels.Count + 1 };
                }
                finally
                {
                    foreach (var l in levels) l.Dispose();
                }
            }
            finally
            {
                converted?.Dispose();
            }
        }
    }

    private GpuTexture UploadChain(MipChain chain)
    {
        fixed (byte* pixels = chain.Data)
        {
            var tex = Raylib.LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
            Raylib.SetTextureFilter(tex, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            owned.Add(tex);
            TexturesUploaded++;
            return new GpuTexture(tex, generation);
        }
    }

    private object TextTexture(TextImage image)
    {
        switch (image.RendererHandle)
        {
            case AtlasSlot s when s.Generation == generation: return s;
            case GpuTexture g when g.Generation == generation: return g;
        }
        var converted = AsRgbaPremul(image.Bitmap, out var source);
        try
        {
            if (atlas.Add((byte*)source.GetPixels(), source.Width, source.Height) is { } slot)
            {
                TexturesUploaded++;
                image.RendererHandle = slot;
                return slot;
            }
        }
        finally
        {
            converted?.Dispose();
        }
        var tex = Upload(image.Bitmap, mipmaps: false);
        image.RendererHandle = tex;
        return tex;
    }

    private void OnTextEvicted(TextImage image)
    {
        switch (image.RendererHandle)
        {
            case AtlasSlot s when s.Generation == generation:
                image.RendererHandle = null;
                atlas.Release(s);
                break;
            case GpuTexture g when g.Generation == generation:
                image.RendererHandle = null;
                owned.Remove(g.Texture);
                pendingUnload.Add(g.Texture);
                break;
        }
    }

    /// <summary>The bitmap as tightly packed premultiplied RGBA: itself, or a converted copy (returned, for the caller to dispose).</summary>
    private static SKBitmap? AsRgbaPremul(SKBitmap bitmap, out SKBitmap source)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        source = bitmap;
        if (bitmap.ColorType == SKColorType.Rgba8888 && bitmap.AlphaType == SKAlphaType.Premul && bitmap.RowBytes == info.RowBytes)
            return null;
        var converted = new SKBitmap(info);
        using var pixmap = bitmap.PeekPixels();
        if (pixmap == null || !pixmap.ReadPixels(info, converted.GetPixels(), info.RowBytes))
        {
            using var canvas = new SKCanvas(converted);
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        }
        source = converted;
        return converted;
    }

    private GpuTexture Upload(SKBitmap bitmap, bool mipmaps)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var converted = AsRgbaPremul(bitmap, out var source);
        try
        {
            var img = new Image
            {
                Data = (void*)source.GetPixels(),
                Width = info.Width,
                Height = info.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            if (mipmaps && (tex.Width > 1 || tex.Height > 1))
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            }
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            owned.Add(tex);
            TexturesUploaded++;
            return new GpuTexture(tex, generation);
        }
        finally
        {
            converted?.Dispose();
        }
    }

    private static Color Premultiply(Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    private static Color Darken(Color c, float f) =>
        new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Color Lighten(Color c, float f) =>
        new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);

    private void Report(World world, object what, Exception ex)
    {
        if (loggedErrors++ >= MaxLoggedErrors) return;
        var name = what is Component c ? $"{c.GetType().Name} of '{c.GameObject.Name}'" : what.GetType().Name;
        world.Log.Error($"drawing {name} failed: {ex.Message}");
    }

    public void Dispose()
    {
        text.Evicted -= OnTextEvicted;
        EndFrame();
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned.Clear();
        atlas.Dispose();
        cornerTextures.Clear();
    }
}
