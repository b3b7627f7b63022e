using Sanam.CardArt;

const string Usage = """
    Draws the card pictures from the catalogue.

    usage: Sanam.CardArt [--catalogue FILE] [--content DIR] [--out DIR]

      --catalogue FILE  catalogue to read (default content/catalogue/cards.json)
      --content DIR     content root; a front goes to DIR/ImageFolder/ImageName.png and each folder
                        in use gets cardback.png (default content)
      --out DIR         write every picture straight into DIR instead, whatever ImageFolder says
    """;

var cataloguePath = Path.Combine("content", "catalogue", "cards.json");
var contentRoot = "content";
string? flatOut = null;

for (var i = 0; i < args.Length; i++)
{
    var option = args[i];
    if (option is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (i + 1 >= args.Length || option is not ("--catalogue" or "--content" or "--out"))
    {
        Console.Error.WriteLine($"unknown option or missing value: {option}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    var value = args[++i];
    switch (option)
    {
        case "--catalogue": cataloguePath = value; break;
        case "--content": contentRoot = value; break;
        default: flatOut = value; break;
    }
}

string json;
try
{
    json = File.ReadAllText(cataloguePath);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot read catalogue {cataloguePath}: {e.Message}");
    return 1;
}

var problems = CardArtGenerator.Run(json, contentRoot, flatOut, Console.WriteLine);
foreach (var problem in problems)
    Console.Error.WriteLine(problem);
return problems.Count == 0 ? 0 : 1;
