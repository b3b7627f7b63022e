using System.Text.RegularExpressions;
using SkiaSharp;

namespace Sanam.CardArt;

/// <summary>Writes every design's front picture and the card back.</summary>
internal static partial class CardArtGenerator
{
    public const string BackName = "cardback";

    /// <summary>
    /// Draws the designs of <paramref name="catalogueJson"/> with the figures <paramref name="figuresJson"/> names.
    /// With <paramref name="flatOut"/> every picture goes straight into that folder; otherwise a front goes to
    /// contentRoot/ImageFolder/ImageName.png, where the game looks for it, and each folder in use gets its own back.
    /// Returns the problems found. A catalogue record that cannot be drawn is left out and the rest are drawn; any
    /// problem with the figures stops the run before a single picture is written, so a committed picture is never
    /// replaced by one without its figure.
    /// </summary>
    public static List<string> Run(string catalogueJson, string figuresJson, EmojiFont font, string contentRoot, string? flatOut, Action<string> log)
    {
        var problems = new List<string>();
        var designs = CardCatalogue.Parse(catalogueJson, problems);
        var figureProblems = new List<string>();
        var book = FigureBook.Parse(figuresJson, figureProblems);
        book.CheckCoverage(designs.Select(d => d.RefID), figureProblems);
        using var images = RenderFigures(book, font, figureProblems);
        if (figureProblems.Count > 0)
        {
            problems.AddRange(figureProblems);
            problems.Add($"no pictures drawn: {figureProblems.Count} problem(s) with the figures");
            return problems;
        }
        var jobs = new List<(CardDesign Design, string Folder, string Path)>();
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);

        foreach (var design in designs)
        {
            var folder = ResolveFolder(design, contentRoot, flatOut, problems);
            if (folder == null)
                continue;
            if (!IsSafeName(design.ImageName))
            {
                problems.Add($"RefID {design.RefID}: ImageName \"{design.ImageName}\" is not a plain file name, skipped");
                continue;
            }
            if (design.ImageName == BackName)
            {
                problems.Add($"RefID {design.RefID}: ImageName \"{BackName}\" is the card back's name, skipped");
                continue;
            }
            var path = Path.Combine(folder, design.ImageName + ".png");
            if (owners.TryGetValue(path, out var owner))
            {
                problems.Add($"RefID {design.RefID}: picture {path} is already drawn for RefID {owner}, skipped");
                continue;
            }
            owners[path] = design.RefID;
            jobs.Add((design, folder, path));
        }

        // Each picture depends only on its own design, so drawing in parallel cannot change a byte of the output.
        var pictures = new byte[jobs.Count][];
        var notes = new List<string>[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            notes[i] = [];
            var refId = jobs[i].Design.RefID;
            pictures[i] = CardPainter.EncodePng(FrontPainter.Draw(jobs[i].Design, book.Cards[refId], images.For(refId), notes[i]));
        });

        var backFolders = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < jobs.Count; i++)
        {
            problems.AddRange(notes[i]);
            Directory.CreateDirectory(jobs[i].Folder);
            File.WriteAllBytes(jobs[i].Path, pictures[i]);
            backFolders.Add(jobs[i].Folder);
        }

        if (flatOut != null)
            backFolders.Add(flatOut);
        var back = CardPainter.EncodePng(BackPainter.Draw());
        foreach (var folder in backFolders)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, BackName + ".png"), back);
        }

        log($"drew {jobs.Count} fronts and {backFolders.Count} back(s) from {designs.Count} designs");
        return problems;
    }

    /// <summary>
    /// Draws every figure of the book from the font, once per distinct glyph, before the parallel painting starts:
    /// the font and its shaper then need no locking, and each missing glyph is reported once per design using it.
    /// </summary>
    private static FigureSheet RenderFigures(FigureBook book, EmojiFont font, List<string> problems)
    {
        var sheet = new FigureSheet();
        foreach (var (refId, figure) in book.Cards.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var where = $"figures: RefID {refId}";
            var main = sheet.Glyph(figure.Main, font, where, problems);
            var accent = figure.Accent == null ? null : sheet.Glyph(figure.Accent, font, where + " accent", problems);
            if (main != null && (figure.Accent == null || accent != null))
                sheet.Designs[refId] = new FigureImages(main, accent);
        }
        return sheet;
    }

    private sealed class FigureSheet : IDisposable
    {
        private readonly Dictionary<string, SKImage?> _glyphs = new(StringComparer.Ordinal);

        public Dictionary<string, FigureImages> Designs { get; } = new(StringComparer.Ordinal);

        public FigureImages For(string refId) => Designs[refId];

        public SKImage? Glyph(FigureGlyph glyph, EmojiFont font, string where, List<string> problems)
        {
            if (!_glyphs.TryGetValue(glyph.Text, out var image))
                _glyphs[glyph.Text] = image = font.Render(glyph, where, problems);
            else if (image == null)
                problems.Add($"{where}: figure {glyph.Label} cannot be drawn (see above)");
            return image;
        }

        public void Dispose()
        {
            foreach (var image in _glyphs.Values)
                image?.Dispose();
        }
    }

    private static string? ResolveFolder(CardDesign design, string contentRoot, string? flatOut, List<string> problems)
    {
        if (flatOut != null)
            return flatOut;
        var segments = design.ImageFolder.Split('/');
        if (design.ImageFolder.Length == 0 || !segments.All(IsSafeName))
        {
            // Catalogue text must never steer a write outside the content folder.
            problems.Add($"RefID {design.RefID}: ImageFolder \"{design.ImageFolder}\" is not a relative folder of plain names, skipped");
            return null;
        }
        return Path.Combine([contentRoot, .. segments]);
    }

    private static bool IsSafeName(string name) => name != "." && name != ".." && PlainName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex PlainName();
}
