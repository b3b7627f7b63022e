/*
 * Checks the figures file that gives each card design its emoji: that the shipped one matches the
 * shipped catalogue, that all mistakes in a bad one are reported together before anything is
 * drawn, and that the chosen figure really shows in the picture. The shipped files are found
 * through RepoFile, while the other tests build tiny catalogues with Catalogue. Draw and
 * CentreHues turn a run of the generator into colour counts, so two pictures can be told apart by
 * their figures.
 */
using SkiaSharp;

namespace Sanam.CardArt.Tests;

public sealed class FigureTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "figures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the one holding Sanam.slnx, so
    /// the result does not depend on the working directory. It throws when the top is reached
    /// without finding it.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sanam.slnx")))
                return Path.Combine([dir.FullName, .. parts]);
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds a catalogue whose designs differ in nothing but their id, which is also the picture's
    /// name. Ids go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Catalogue(params string[] refIds) =>
        "{ \"CardDataBaseList\": ["
        + string.Join(",", refIds.Select(id => $"{{ \"RefID\": \"{id}\", \"ImageFolder\": \"cards\", \"ImageName\": \"{id}\", \"Type\": \"Counter\", \"Rarity\": \"c\" }}"))
        + "] }";

    [Fact]
    public void The_shipped_figures_name_every_design_of_the_catalogue_and_nothing_else()
    {
        // One list collects the problems of both parsers and of the coverage check, so a single
        // empty check covers all three.
        var problems = new List<string>();
        var designs = CardCatalogue.Parse(File.ReadAllText(RepoFile("content", "catalogue", "cards.json")), problems);
        var book = FigureBook.Parse(File.ReadAllText(RepoFile("content", "cards", "figures.json")), problems);
        book.CheckCoverage(designs.Select(d => d.RefID), problems);

        Assert.Empty(problems);
        Assert.Equal(designs.Select(d => d.RefID).Order(StringComparer.Ordinal), book.Cards.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_mistake_in_the_figures_is_listed_at_once_and_no_picture_is_written()
    {
        // 0001 is valid and must stay unreported. 0006 has two mistakes that must both be listed,
        // 0010 is in the catalogue below but has no entry here, and 0099 is the reverse.
        const string figures = """
            {
              "figures": { "wolf": "U+1F43A", "broken": "1F43A", "wolf-fire": "U+1F43A U+200D U+1F525" },
              "cards": {
                "0001": "wolf",
                "0002": "wolff",
                "0003": "U+110000",
                "0004": { "figure": "wolf", "scale": 3 },
                "0005": { "figure": "wolf", "accentAt": "top" },
                "0006": { "figure": "wolf", "tint": "red", "acent": "wolf" },
                "0007": "U+0378",
                "0008": { "figure": "wolf", "accent": "wolf-fire", "accentAt": "middle" },
                "0009": "wolf-fire",
                "0099": "wolf"
              }
            }
            """;
        using var font = EmojiFont.Find(out var error) ?? throw new InvalidOperationException(error);
        var content = Path.Combine(_root, "content");
        var problems = CardArtGenerator.Run(Catalogue("0001", "0002", "0003", "0004", "0005", "0006", "0007", "0008", "0009", "0010"),
            figures, font, content, flatOut: null, _ => { });

        // Each row holds fragments that must all occur in one and the same message; the order of
        // the messages does not matter.
        string[][] expected =
        [
            ["\"broken\"", "U+1F43A"],
            ["RefID 0002", "unknown figure \"wolff\""],
            ["RefID 0003", "U+110000"],
            ["RefID 0004", "\"scale\""],
            ["RefID 0005", "without an \"accent\""],
            ["RefID 0006", "\"tint\""],
            ["RefID 0006", "unknown field \"acent\""],
            ["RefID 0007", "no glyph for U+0378"],
            ["RefID 0008", "\"accentAt\""],
            ["RefID 0009", "wolf-fire", "one glyph"],
            ["RefID 0010", "has no figure"],
            ["RefID 0099", "not in the catalogue"],
            ["no pictures drawn"],
        ];
        foreach (var parts in expected)
            Assert.Contains(problems, p => parts.All(part => p.Contains(part, StringComparison.Ordinal)));
        Assert.DoesNotContain(problems, p => p.Contains("RefID 0001", StringComparison.Ordinal));
        // A broken entry is reported for what is wrong with it, not also as a design without a figure.
        Assert.DoesNotContain(problems, p => p.Contains("RefID 0002: has no figure", StringComparison.Ordinal));
        // Even the folder must be missing, although 0001 could have been drawn: a mistake in the
        // figures stops the run before it writes.
        Assert.False(Directory.Exists(content));
    }

    [Fact]
    public void A_picture_shows_its_own_figure_in_the_middle_of_the_window()
    {
        // One design drawn twice with different figures: the seeded scene is the same, so what differs is the figure.
        using var font = EmojiFont.Find(out var error) ?? throw new InvalidOperationException(error);
        var catalogue = Catalogue("0040");
        var fire = Draw(catalogue, """{ "cards": { "0040": "U+1F525" } }""", font, "fire");
        var water = Draw(catalogue, """{ "cards": { "0040": "U+1F4A7" } }""", font, "water");
        Assert.False(fire.SequenceEqual(water));

        // Flame orange against droplet blue, counted in the middle of the picture window only.
        var (fireWarm, fireBlue) = CentreHues(fire);
        var (waterWarm, waterBlue) = CentreHues(water);
        // The margin of 3000 is about an eighth of the 25,600 or so pixels counted, more than a
        // few stray pixels of the background could make up.
        Assert.True(fireWarm > waterWarm + 3000, $"orange pixels: fire {fireWarm}, water {waterWarm}");
        Assert.True(waterBlue > fireBlue + 3000, $"blue pixels: water {waterBlue}, fire {fireBlue}");
    }

    [Fact]
    public void A_missing_font_family_is_named_with_how_to_install_it()
    {
        Assert.Null(EmojiFont.Find("No Such Emoji Family", out var error));
        Assert.Contains("No Such Emoji Family", error);
        Assert.Contains("fonts-noto-color-emoji", error);
    }

    /// <summary>
    /// Runs the generator without allowing any problem and reads the picture from the flat output,
    /// where it lies directly in the folder and not under "cards". Both runs get the same content
    /// folder, so the flat folder named after the run keeps their pictures apart.
    /// </summary>
    private SKColor[] Draw(string catalogue, string figures, EmojiFont font, string run)
    {
        var folder = Path.Combine(_root, run);
        Assert.Empty(CardArtGenerator.Run(catalogue, figures, font, _root, folder, _ => { }));
        using var bitmap = SKBitmap.Decode(Path.Combine(folder, "0040.png"));
        return bitmap.Pixels;
    }

    /// <summary>
    /// Counts orange and blue pixels in a square of about 160 by 160 around the middle of the art
    /// window. The array must hold a whole picture row by row, CardPainter.Width pixels to a row.
    /// </summary>
    private static (int Warm, int Blue) CentreHues(SKColor[] pixels)
    {
        var art = CardLayout.Art;
        int warm = 0, blue = 0;
        for (var y = (int)(art.MidY - 80); y < art.MidY + 80; y++)
        {
            for (var x = (int)(art.MidX - 80); x < art.MidX + 80; x++)
            {
                pixels[y * CardPainter.Width + x].ToHsv(out var h, out var s, out var v);
                // Saturation and value run from 0 to 100 here. Pale or dark pixels are left out,
                // as their hue says little about the colour seen.
                if (s < 55 || v < 45)
                    continue;
                // Hue is in degrees: 30 counts as warm, 200 as blue, and 120, a green, as neither.
                if (h is >= 10 and <= 45)
                    warm++;
                else if (h is >= 185 and <= 225)
                    blue++;
            }
        }
        return (warm, blue);
    }
}
