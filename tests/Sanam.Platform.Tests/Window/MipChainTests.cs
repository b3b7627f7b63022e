using SkiaSharp;

namespace Sanam.Platform.Tests.Window;

/// <summary>Pictures are uploaded with mipmaps made on the CPU: every level down to 1×1, each the 2×2 average of the one above.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(4, 2, new[] { 4, 2, 2, 1, 1, 1 })]
    [InlineData(400, 560, new[] { 400, 560, 200, 280, 100, 140, 50, 70, 25, 35, 12, 17, 6, 8, 3, 4, 1, 2, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void Levels_halve_down_to_one_pixel_and_lie_one_after_another(int width, int height, int[] sizes)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(new SKColor(10, 20, 30));
        var chain = WindowRenderer.MipChain.Build(bmp);
        Assert.Equal(sizes.Length / 2, chain.Levels);
        var bytes = 0;
        for (var i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(bytes, chain.Data.Length);
        // A flat picture stays the same colour on every level.
        Assert.Equal([10, 20, 30, 255], chain.Data[^4..]);
    }

    [Fact]
    public void A_level_averages_the_block_above_it()
    {
        // Left half black, right half white, in 2×2 blocks: the next level is black then white, the last mid grey.
        using var bmp = new SKBitmap(new SKImageInfo(4, 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++) bmp.SetPixel(x, y, x < 2 ? SKColors.Black : SKColors.White);
        var chain = WindowRenderer.MipChain.Build(bmp);
        var second = chain.Data[(4 * 2 * 4)..(4 * 2 * 4 + 2 * 4)];
        Assert.Equal([0, 0, 0, 255, 255, 255, 255, 255], second);
        Assert.InRange((int)chain.Data[^4], 120, 135);
        // The source is kept as it was: white in the top right corner.
        Assert.Equal(255, chain.Data[3 * 4]);
    }
}
