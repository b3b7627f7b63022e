/*
 * Exercises the deckcode command in both directions. The round trip encodes one deck from a file
 * and from --ids, expects the same code, and decodes that back to the starting list. The refusal
 * table expects exit code 2, a reason on standard error and nothing on standard output, so a
 * caller reading the output never gets a partial result.
 */
namespace Sanam.App.Tests;

/// <summary>The deckcode tool: a deck file to a code and back to the same cards, and exit code 2 for whatever is refused.</summary>
public class DeckCodeCommandTests
{
    /// <summary>
    /// Gives 0001:0001:0001:0001:0002 and so on up to 0010, 40 cards in ascending order, which is
    /// also the order the decoder's ids line must print.
    /// </summary>
    private static readonly string TenOfFour = string.Join(":", Enumerable.Range(1, 10).SelectMany(i => Enumerable.Repeat(i.ToString("0000"), 4)));

    [Fact]
    public void A_deck_file_becomes_a_code_that_decodes_to_its_cards_and_names()
    {
        var dir = Directory.CreateTempSubdirectory("sanam-deckcode");
        var file = Path.Combine(dir.FullName, "deck.txt");
        // Any separators, any order, a comment.
        File.WriteAllText(file, "# my deck\n" + string.Join("\n", TenOfFour.Split(':').Reverse().Chunk(3).Select(c => string.Join(", ", c))));

        var encoded = AppProcess.Run("deckcode", "encode", file);
        Assert.Equal(0, encoded.ExitCode);
        var code = encoded.Stdout.Trim();
        Assert.Matches("^[0-9A-Z]{10,80}$", code);
        // The file held the cards in descending order, three to a line with a single one on the
        // last, so equal codes show that order and layout do not affect the result.
        Assert.Equal(code, AppProcess.Run("deckcode", "encode", "--ids", TenOfFour).Stdout.Trim());

        // Encoding yields upper case only, so lowering it checks that decoding ignores case.
        var decoded = AppProcess.Run("deckcode", "decode", code.ToLowerInvariant());
        Assert.Equal(0, decoded.ExitCode);
        Assert.Contains("0001\t4\tลูกหมาป่า", decoded.Stdout);
        Assert.Contains("40 cards, 10 designs", decoded.Stdout);
        Assert.Contains("ids: " + TenOfFour, decoded.Stdout);
    }

    [Theory]
    [InlineData("decode", "hello!", "(Alphabet)")]
    [InlineData("decode", "04A0R30C1G60R30C1JK8NARH", "(Checksum)")]
    [InlineData("decode", "04A0R", "(Length)")]
    [InlineData("encode", "--ids=0001:0002", "(DeckSize)")]
    [InlineData("encode", "--ids=0079", "(NotInDeck)")]
    [InlineData("encode", "/nonexistent/deck.txt", "cannot read")]
    [InlineData("encode", "", "either a FILE or --ids")]
    public void A_refused_deck_or_code_exits_with_2_and_says_why(string verb, string argument, string reason)
    {
        // An empty argument is left off the command line, so the last row tests a missing operand.
        var result = argument == "" ? AppProcess.Run("deckcode", verb) : AppProcess.Run("deckcode", verb, argument);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.Stderr);
        Assert.Equal("", result.Stdout.Trim());
    }
}
