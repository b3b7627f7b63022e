/*
 * Builds a command whose two subcommands turn a list of card RefIDs into a code and back. Build
 * binds the parsed options to Encode and Decode, which write results to one writer and failures to
 * the other. Both need a catalogue from LoadCatalogue before they call DeckCode, and both pass its
 * refusals to Refuse. Bad arguments, an unreadable deck file and a catalogue without records also
 * end in 2.
 */
using System.CommandLine;
using Sanam.Game;
using Sanam.Platform;

namespace Sanam.App;

/// <summary>
/// <c>deckcode encode FILE|--ids A:B:C</c> and <c>deckcode decode CODE</c>: the deck codes the deck editor exports and
/// imports, made and read without the window. Exit code 2 for a deck or a code that is refused.
/// </summary>
public static class DeckCodeCommand
{
    public static Command Build()
    {
        var catalogue = new Option<string?>("--catalogue") { Description = "a catalogue file other than the shipped one" };

        var file = new Argument<string?>("FILE")
        {
            Description = "a deck: card RefIDs, one per copy, separated by \":\", \",\", spaces or lines (a line starting with # is a comment)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var ids = new Option<string?>("--ids") { Description = "the deck on the command line instead of a FILE, e.g. 0001:0001:0002:…" };
        var encode = new Command("encode", "print the code of a deck (exactly 40 cards, at most 4 copies of a design)") { file, ids, catalogue };
        encode.SetAction(r => Encode(r.GetValue(file), r.GetValue(ids), r.GetValue(catalogue), Console.Out, Console.Error));

        var code = new Argument<string>("CODE") { Description = "a deck code (case, spaces and hyphens do not matter)" };
        var decode = new Command("decode", "print the designs, copies and names of a deck code, and its cards as an --ids list") { code, catalogue };
        decode.SetAction(r => Decode(r.GetValue(code) ?? "", r.GetValue(catalogue), Console.Out, Console.Error));

        return new Command("deckcode", "make and read the deck codes the deck editor exports and imports") { encode, decode };
    }

    public static int Encode(string? file, string? ids, string? cataloguePath, TextWriter output, TextWriter error)
    {
        // True when both are null or both are given, so past this point exactly one is set. An
        // empty --ids string still counts as given.
        if ((file == null) == (ids == null))
        {
            error.WriteLine("deckcode encode: give either a FILE or --ids");
            return 2;
        }
        string text;
        try
        {
            // The check above makes file non-null whenever ids is null.
            text = ids ?? File.ReadAllText(file!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"deckcode encode: cannot read {file}: {ex.Message}");
            return 2;
        }
        if (LoadCatalogue(cataloguePath, error) is not { } catalogue) return 2;
        // Copies are not summed here: 0001:0001:0002 goes in as (0001,1), (0001,1), (0002,1).
        // ParseDeck is lazy, so the text is split only as the entries are enumerated.
        var made = DeckCode.Encode(ParseDeck(text).Select(id => (id, 1)), catalogue);
        if (!made.Ok) return Refuse("encode", made, error);
        output.WriteLine(made.Code);
        return 0;
    }

    public static int Decode(string code, string? cataloguePath, TextWriter output, TextWriter error)
    {
        if (LoadCatalogue(cataloguePath, error) is not { } catalogue) return 2;
        var read = DeckCode.Decode(code, catalogue);
        if (!read.Ok) return Refuse("decode", read, error);
        foreach (var (refId, count) in read.Cards) output.WriteLine($"{refId}\t{count}\t{catalogue.NameOf(refId)}");
        output.WriteLine($"{read.Total} cards, {read.Cards.Count} designs");
        // Repeats each RefID by its count, so 0001 twice and 0002 once print as 0001:0001:0002, a
        // form ParseDeck splits back into the same copies for encode --ids.
        output.WriteLine("ids: " + string.Join(":", read.Cards.SelectMany(c => Enumerable.Repeat(c.RefID, c.Count))));
        return 0;
    }

    /// <summary>The RefIDs of a deck text, one per copy.</summary>
    public static IEnumerable<string> ParseDeck(string text) =>
        text.Split('\n')
            .Where(line => !line.TrimStart().StartsWith('#'))
            .SelectMany(line => line.Split([':', ',', ';', ' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries));

    private static int Refuse(string verb, DeckCodeResult result, TextWriter error)
    {
        error.WriteLine($"deckcode {verb}: refused ({result.Error}): {result.Message}");
        return 2;
    }

    /// <summary>
    /// Null means the reason has already been written to error, so callers just return 2.
    /// </summary>
    private static DeckCodeCatalogue? LoadCatalogue(string? path, TextWriter error)
    {
        path ??= CatalogueFile.ShippedPath(ResourceStore.DefaultContentRoot());
        var load = CatalogueFile.Load(path, new Log());
        // One record is enough to go on; load.Problems is printed only when there are none.
        if (load.Records.Count > 0) return new DeckCodeCatalogue(load.Records, load.NotInDeckCardID);
        foreach (var p in load.Problems) error.WriteLine("error: " + p);
        error.WriteLine($"deckcode: no designs could be read from the catalogue {path}");
        return null;
    }
}
