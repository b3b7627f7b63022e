/*
 * Covers how resource paths turn into sprites: lookup under a content root, sharing, missing
 * files, refused paths and undecodable pictures. WritePng puts real PNG files into the TestWorld's
 * folder, which serves as its content root, and the tests then load them and check both the result
 * and the log.
 */
using Sanam.Platform;
using SkiaSharp;

namespace Sanam.Platform.Tests.Rendering;

public class ResourceTests
{
    private static void WritePng(string file, int w, int h)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Orange);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    [Fact]
    public void A_picture_under_the_content_root_loads_by_resource_path_and_is_shared_between_worlds()
    {
        using var t = new TestWorld();
        // Unequal sides make swapped width and height show up.
        WritePng(Path.Combine(t.Folder, "cards", "0001.png"), 12, 17);
        var sprite = t.In(() => Resources.LoadSprite("cards/0001"));
        Assert.NotNull(sprite);
        Assert.Equal((12, 17), (sprite!.Width, sprite.Height));
        Assert.Equal("cards/0001", sprite.ResourcePath);
        Assert.Same(sprite, t.World.Resources.LoadSprite("cards/0001.png"));

        using var other = new TestWorld(contentRoot: t.Folder);
        // The extension is optional and backslashes count as separators, so all three spellings
        // must reach the same sprite object.
        Assert.Same(sprite, other.World.Resources.LoadSprite("cards\\0001"));
        Assert.Equal(0, t.Log.WarningCount);
    }

    [Fact]
    public void A_missing_picture_is_reported_once_and_yields_null_and_a_picture_written_later_is_found()
    {
        using var t = new TestWorld();
        t.In(() =>
        {
            Assert.Null(Resources.LoadSprite("cards/9999"));
            // The repeat returns null again but adds no second warning.
            Assert.Null(Resources.LoadSprite("cards/9999"));
        });
        Assert.Equal(1, t.Log.WarningCount);
        Assert.True(t.Log.Contains("missing resource: cards/9999"));

        WritePng(Path.Combine(t.Folder, "cards", "9999.png"), 4, 4);
        // The earlier miss must not be remembered as a final answer.
        Assert.NotNull(t.World.Resources.LoadSprite("cards/9999"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("cards/../../outside")]
    [InlineData("..\\..\\outside")]
    [InlineData("cards/\0bad")]
    public void A_resource_path_that_leaves_the_content_root_is_refused(string path)
    {
        using var t = new TestWorld();
        // The root is one level below the test folder so that ../outside points at a picture that
        // really exists. A null result then comes from the refusal, not from a missing file.
        var content = Path.Combine(t.Folder, "content");
        Directory.CreateDirectory(content);
        WritePng(Path.Combine(t.Folder, "outside.png"), 2, 2);
        var store = new ResourceStore(content, t.Log);

        Assert.Null(store.ResolveFile(path));
        Assert.False(store.Exists(path));
        Assert.Null(store.LoadSprite(path));
        Assert.True(t.Log.Contains("resource path refused"));
    }

    [Fact]
    public void A_file_that_is_not_a_picture_gives_a_sprite_without_pixels_instead_of_a_crash()
    {
        using var t = new TestWorld();
        File.WriteAllText(Path.Combine(t.Folder, "broken.png"), "not a png");
        var sprite = t.World.Resources.LoadSprite("broken");
        // A file that exists but cannot be decoded gives an empty sprite, unlike a missing one,
        // which gives null.
        Assert.NotNull(sprite);
        Assert.Null(sprite!.Bitmap);
        Assert.Equal(0, sprite.Width);
    }
}
