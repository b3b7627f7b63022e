using System.Text.RegularExpressions;

namespace Sanam.CardArt;

/// <summary>Writes every design's front picture and the card back.</summary>
internal static partial class CardArtGenerator
{
    public const string BackName = "cardback";

    /// <summary>
    /// Draws the designs of <paramref name="catalogueJson"/>. With <paramref name="flatOut"/> every picture goes
    /// straight into that folder; otherwise a front goes to contentRoot/ImageFolder/ImageName.png, where the game
    /// looks for it, and each folder in use gets its own back. Returns the problems found; designs without one are
    /// drawn regardless.
    /// </summary>
    public static List<string> Run(string catalogueJson, string contentRoot, string? flatOut, Action<string> log)
    {
        var problems = new List<string>();
        var designs = CardCatalogue.Parse(catalogueJson, problems);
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
            pictures[i] = CardPainter.EncodePng(FrontPainter.Draw(jobs[i].Design, notes[i]));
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
