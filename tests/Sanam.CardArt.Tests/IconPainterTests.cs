/*
 * Checks the icon painter from two directions: as pictures, by decoding the PNG files it wrote and
 * looking at their pixels, and as files, by comparing the bytes drawn in this process with those
 * drawn by a child process. Both tests write below one root folder that belongs to the test
 * instance. xUnit builds a new instance for each test and disposes it afterwards, so the tests
 * share no files.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Sanam.CardArt.Tests;

public sealed class IconPainterTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before anything is drawn leaves no folder, and deleting a missing one
        // would throw and hide the real failure.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Every_status_keyword_gets_a_round_badge_of_its_own()
    {
        var folder = Path.Combine(_root, "a");
        Assert.Equal(14, IconPainter.Run(folder));
        var names = IconPainter.Icons.Select(i => i.Name).ToList();
        Assert.Equal(names.Order(StringComparer.Ordinal).Select(n => n + ".png"),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var pixels = new List<byte[]>();
        foreach (var name in names)
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(folder, name + ".png"));
            Assert.Equal((IconPainter.Size, IconPainter.Size), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(2, 2).Alpha);
            // A transparent corner together with an opaque point 12 pixels above the bottom edge
            // is what tells a round badge from a filled square or an empty picture.
            Assert.Equal(255, bitmap.GetPixel(IconPainter.Size / 2, IconPainter.Size - 12).Alpha);
            pixels.Add(bitmap.GetPixelSpan().ToArray());
        }
        // Starting j at i + 1 compares each pair once and no icon with itself; 14 icons make 91
        // pairs.
        for (var i = 0; i < pixels.Count; i++)
            for (var j = i + 1; j < pixels.Count; j++)
                Assert.False(pixels[i].AsSpan().SequenceEqual(pixels[j]), $"{names[i]} and {names[j]} look the same");
    }

    [Fact]
    public async Task Another_process_draws_byte_identical_icons()
    {
        IconPainter.Run(Path.Combine(_root, "a"));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Sanam.CardArt.dll"), "icons", "--out", Path.Combine(_root, "b") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Reading of standard output starts before standard error is awaited, so both pipes are
        // drained together. Reading one to its end first could leave the child blocked on the
        // other, full pipe, and the test would hang.
        var output = process.StandardOutput.ReadToEndAsync();
        await process.StandardError.ReadToEndAsync();
        await output;
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        foreach (var (name, _) in IconPainter.Icons)
        {
            var a = File.ReadAllBytes(Path.Combine(_root, "a", name + ".png"));
            var b = File.ReadAllBytes(Path.Combine(_root, "b", name + ".png"));
            Assert.True(a.AsSpan().SequenceEqual(b), name);
        }
    }
}
