/*
 * Runs the card art generator over a small catalogue that mixes drawable designs with broken
 * records, and checks what lands on disk. The first test runs it in this process and looks at the
 * files, the reported problems and the pixels; the second repeats the run through the command line
 * and compares the two outputs byte for byte. Both use the same catalogue and figures, and write
 * below one temporary root, where each run has its own folder.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Sanam.CardArt.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so the root folder and the font below are not shared
/// between tests, and Dispose cleans up after each one.
/// </summary>
public sealed class CardArtGeneratorTests : IDisposable
{
    // One design of every type and rarity, then records the generator must refuse without stopping.
    private const string Fixture = """
        {
          "NotInDeckCardID": ["T01"],
          "CardDataBaseList": [
            { "RefID": "0001", "ImageFolder": "cards", "ImageName": "0001", "Type": "Monster", "Rarity": "c" },
            { "RefID": "0002", "ImageFolder": "cards", "ImageName": "0002", "Type": "Monster", "Rarity": "c" },
            { "RefID": "0003", "ImageFolder": "cards", "ImageName": "0003", "Type": "Spell", "Rarity": "u" },
            { "RefID": "0004", "ImageFolder": "cards", "ImageName": "0004", "Type": "Counter", "Rarity": "r" },
            { "RefID": "0005", "ImageFolder": "cards", "ImageName": "0005", "Type": "Enchant", "Rarity": "c" },
            { "RefID": "0006", "ImageFolder": "cards", "ImageName": "0006", "Type": "Empower", "Rarity": "u" },
            { "RefID": "T01", "ImageFolder": "cards", "ImageName": "T01", "Type": "Support", "Rarity": "r" },
            { "RefID": "0007", "ImageFolder": "cards", "ImageName": "0007", "Type": "Dragon", "Rarity": "x" },
            { "RefID": "0101", "ImageFolder": "cards", "ImageName": "../../escaped", "Type": "Spell", "Rarity": "c" },
            { "RefID": "0102", "ImageFolder": "../outside", "ImageName": "0102", "Type": "Spell", "Rarity": "c" },
            { "RefID": "0103", "ImageFolder": "cards", "ImageName": "0001", "Type": "Spell", "Rarity": "c" },
            { "RefID": "0104", "ImageFolder": "cards", "ImageName": "cardback", "Type": "Spell", "Rarity": "c" },
            { "RefID": "", "ImageFolder": "cards", "ImageName": "0105", "Type": "Spell", "Rarity": "c" },
            42
          ]
        }
        """;

    // Two designs share a figure (and differ by their seeded scenes); the refused records need figures too, or
    // coverage would stop the run before the records are even looked at.
    private const string Figures = """
        {
          "figures": { "wolf": "U+1F43A", "fire": "U+1F525", "shield": "U+1F6E1 U+FE0F", "crown": "U+1F451" },
          "cards": {
            "0001": "wolf", "0002": "wolf", "0003": "fire", "0004": { "figure": "shield", "tint": "#8A70E0" },
            "0005": { "figure": "wolf", "accent": "crown", "accentAt": "top" }, "0006": { "figure": "fire", "flip": true, "hue": 90 },
            "T01": "U+1F47B", "0007": "fire", "0101": "fire", "0102": "fire", "0103": "fire", "0104": "fire"
          }
        }
        """;

    /// <summary>
    /// The designs that must end up as pictures. 0007 is among them although its type and rarity
    /// are unknown: it is reported as a problem and still drawn.
    /// </summary>
    private static readonly string[] Drawn = ["0001", "0002", "0003", "0004", "0005", "0006", "T01", "0007"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cardart-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Without the emoji font no test here can run, so construction fails with the message Find
    /// gives.
    /// </summary>
    private readonly EmojiFont _font = EmojiFont.Find(out var error) ?? throw new InvalidOperationException(error);

    /// <summary>
    /// The content folder lies two levels below the root, so that a path climbing out of it, such
    /// as "../outside", would still land under the root, where the test can look for it and Dispose
    /// removes it.
    /// </summary>
    private string Content(string run) => Path.Combine(_root, run, "content");

    public void Dispose()
    {
        _font.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void EveryDrawableDesignGetsItsOwnPictureAndBadRecordsAreReportedNotWritten()
    {
        var problems = CardArtGenerator.Run(Fixture, Figures, _font, Content("a"), flatOut: null, _ => { });

        var cards = Path.Combine(Content("a"), "cards");
        // Nine files: the eight designs and the card back, which is drawn without a record of its
        // own. An extra file fails the comparison just as a missing one does.
        var expected = Drawn.Append("cardback").Select(n => n + ".png").Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(cards).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([Path.Combine(Content("a"), "cards")], Directory.GetDirectories(Content("a")));
        // "../../escaped" taken from content/cards would end up in the run's folder, so the whole
        // root is searched for it.
        Assert.Empty(Directory.GetFiles(_root, "escaped*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(_root, "a", "outside")));

        // Each is reported for its own reason: 0007 for its type and rarity, 0101 and 0102 for
        // paths that climb out, 0103 for reusing the picture name of 0001, and 0104 for taking the
        // card back's name.
        foreach (var refId in new[] { "0007", "0101", "0102", "0103", "0104" })
            Assert.Contains(problems, p => p.Contains($"RefID {refId}"));
        // Records without a usable RefID are named by position, counted from 0: the empty RefID is
        // the thirteenth entry, so record 12, and the bare 42 is record 13.
        Assert.Contains(problems, p => p.Contains("record 12") && p.Contains("no RefID"));
        Assert.Contains(problems, p => p.Contains("record 13") && p.Contains("not an object"));

        // Distinct designs must not share a picture, and the sizes are what the card sprite expects.
        var pixels = new Dictionary<string, byte[]>();
        foreach (var name in Drawn.Append("cardback"))
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(cards, name + ".png"));
            Assert.Equal((CardPainter.Width, CardPainter.Height), (bitmap.Width, bitmap.Height));
            // The corner must be fully transparent and the middle fully opaque, so a picture that
            // is blank or fills its whole rectangle fails.
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
            Assert.Equal(255, bitmap.GetPixel(CardPainter.Width / 2, CardPainter.Height / 2).Alpha);
            pixels[name] = bitmap.GetPixelSpan().ToArray();
        }
        // Compares each pair once, 36 for nine pictures. The telling pair is 0001 and 0002, which
        // share figure, type and rarity, so that nothing but the scene seeded for each can set
        // them apart.
        var names = pixels.Keys.ToList();
        for (var i = 0; i < names.Count; i++)
        {
            for (var j = i + 1; j < names.Count; j++)
                Assert.False(pixels[names[i]].AsSpan().SequenceEqual(pixels[names[j]]), $"{names[i]} and {names[j]} look the same");
        }
    }

    [Fact]
    public async Task AnotherProcessDrawsByteIdenticalFilesAndFailsOnTheBadRecords()
    {
        // A separate process catches seeds that depend on the process (randomised string hashes, for one).
        CardArtGenerator.Run(Fixture, Figures, _font, Content("a"), flatOut: null, _ => { });
        var catalogue = Path.Combine(_root, "cards.json");
        File.WriteAllText(catalogue, Fixture);
        var figures = Path.Combine(_root, "figures.json");
        File.WriteAllText(figures, Figures);
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, which keeps the
        // child on the same installation; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Sanam.CardArt.dll"), "--catalogue", catalogue, "--figures", figures, "--content", Content("b") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Reading of the output starts before the errors are awaited, so neither pipe can fill up
        // and block the child.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await output;
        await process.WaitForExitAsync();
        // Bad records make the command fail, though the good designs are still drawn; the file
        // comparison below relies on that.
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("RefID 0101", errors);

        var first = Directory.GetFiles(Path.Combine(Content("a"), "cards")).Order(StringComparer.Ordinal).ToList();
        var second = Directory.GetFiles(Path.Combine(Content("b"), "cards")).Order(StringComparer.Ordinal).ToList();
        // The names are compared first, so the loop can pair files by index: a missing or extra
        // file fails here and not as an index out of range.
        Assert.Equal(first.Select(Path.GetFileName), second.Select(Path.GetFileName));
        for (var i = 0; i < first.Count; i++)
            Assert.True(File.ReadAllBytes(first[i]).AsSpan().SequenceEqual(File.ReadAllBytes(second[i])), Path.GetFileName(first[i]));
    }
}
