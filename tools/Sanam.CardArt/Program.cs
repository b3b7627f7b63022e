/*
 * Runs the command line in one of two modes: "icons" as the first argument draws the status badges
 * and ends, anything else is read as options for the card pictures. The card path parses options,
 * reads both text files, finds the font and hands all of it to CardArtGenerator.Run. The exit code
 * is 0 on success, 1 when an input, the font or a card causes a problem, and 2 for wrong usage.
 */
using Sanam.CardArt;

const string Usage = """
    Draws the card pictures from the catalogue, or the status icons.

    usage: Sanam.CardArt [--catalogue FILE] [--figures FILE] [--content DIR] [--out DIR]
           Sanam.CardArt icons [--out DIR]

      --catalogue FILE  catalogue to read (default content/catalogue/cards.json)
      --figures FILE    the figure of every design (default DIR/cards/figures.json of --content)
      --content DIR     content root; a front goes to DIR/ImageFolder/ImageName.png and each folder
                        in use gets cardback.png (default content)
      --out DIR         write every picture straight into DIR instead, whatever ImageFolder says

    The figures come from the colour emoji font "Noto Color Emoji" (package fonts-noto-color-emoji).

      icons             draw one badge per status keyword as DIR/<keyword>.png (default content/icons)
    """;

if (args.Length > 0 && args[0] == "icons")
{
    var folder = Path.Combine("content", "icons");
    // Only "icons" alone or "icons --out DIR" passes; any other count or option ends with code 2.
    if (args.Length == 3 && args[1] == "--out")
        folder = args[2];
    else if (args.Length != 1)
    {
        Console.Error.WriteLine("usage: Sanam.CardArt icons [--out DIR]");
        return 2;
    }
    Console.WriteLine($"drew {IconPainter.Run(folder)} status icons into {folder}");
    return 0;
}

var cataloguePath = Path.Combine("content", "catalogue", "cards.json");
var contentRoot = "content";
string? figuresPath = null;
string? flatOut = null;

for (var i = 0; i < args.Length; i++)
{
    var option = args[i];
    if (option is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    // Every option left here takes a value, so one in last place fails too: "--out" alone has i +
    // 1 = 1 and args.Length = 1.
    if (i + 1 >= args.Length || option is not ("--catalogue" or "--figures" or "--content" or "--out"))
    {
        Console.Error.WriteLine($"unknown option or missing value: {option}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    // Moving i on keeps the value from being read as an option. A repeated option overwrites the
    // earlier value.
    var value = args[++i];
    switch (option)
    {
        case "--catalogue": cataloguePath = value; break;
        case "--figures": figuresPath = value; break;
        case "--content": contentRoot = value; break;
        default: flatOut = value; break;
    }
}

// Resolved after the loop because --content may come anywhere among the options.
figuresPath ??= Path.Combine(contentRoot, "cards", "figures.json");
// An unreadable catalogue stops the check before the figures are tried. An empty file gives an
// empty string, not null, and goes on.
if (ReadText(cataloguePath, "catalogue") is not { } json || ReadText(figuresPath, "figures") is not { } figures)
    return 1;

using var font = EmojiFont.Find(out var fontError);
if (font == null)
{
    Console.Error.WriteLine(fontError);
    return 1;
}

var problems = CardArtGenerator.Run(json, figures, font, contentRoot, flatOut, Console.WriteLine);
foreach (var problem in problems)
    Console.Error.WriteLine(problem);
return problems.Count == 0 ? 0 : 1;

// Turns a missing or forbidden file into a message and null, which the caller maps to exit code 1;
// other exceptions pass through.
static string? ReadText(string path, string what)
{
    try
    {
        return File.ReadAllText(path);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot read {what} {path}: {e.Message}");
        return null;
    }
}
