/*
 * Exercises DeckCode in both directions against one small made-up catalogue shared by the tests.
 * Legal decks go through Encode and come back through Decode, while broken text goes to Decode
 * alone and has to stop at the expected DeckCodeError. To get past the check value and reach the
 * deeper rules, Body and Varint lay out raw bytes by hand and DeckCode.Seal turns them into a
 * code. Spread and Nine build decks at or just off the legal 40 cards, so that one chosen rule
 * decides the refusal.
 */
using System.Text;
using Sanam.Game;

namespace Sanam.Game.Tests;

/// <summary>Deck codes: every legal deck shape comes back, the same deck gives one code, and any other text is refused with its reason.</summary>
public class DeckCodeTests
{
    // 0001-0060 and a few far numbers (multi-byte gaps), a token and a test card that may not be in a deck, a design
    // whose RefID is no number, and two RefIDs that share the number 70.
    private static readonly DeckCodeCatalogue Catalogue = new(
        SceneFixture.Cards(60)
            .Concat(new[] { "0000", "0999", "5000", "9999999", "0079", "T01", "Hero", "0070", "70" }.Select(id => SceneFixture.Card(id))),
        ["0079", "T01"]);

    private static (string, int)[] Deck(params (string RefID, int Count)[] cards) => cards;

    /// <summary>
    /// Numbers run upward from first and are padded to four digits to match the catalogue's RefIDs.
    /// The deck holds designs times copies cards, so a legal one needs a product of 40: Spread(13,
    /// 3) gives 39 and takes one more card.
    /// </summary>
    private static (string, int)[] Spread(int designs, int copies, int first = 1) =>
        Enumerable.Range(first, designs).Select(i => (i.ToString("0000"), copies)).ToArray();

    /// <summary>
    /// Each shape adds up to 40 cards with at most four of a design. The mixed one lists 0060
    /// before 0059, so it has to be sorted. The far one needs long gaps: 5000 to 9999999 is
    /// 9994999, and times 8 plus 4 copies that is 79959996, a varint of four bytes.
    /// </summary>
    public static TheoryData<string, (string, int)[]> Shapes => new()
    {
        { "ten designs of four", Spread(10, 4) },
        { "twenty of two", Spread(20, 2) },
        { "forty singles", Spread(40, 1) },
        { "every count 1-4 mixed", Deck(("0001", 1), ("0002", 2), ("0003", 3), ("0004", 4), ("0010", 4), ("0011", 4), ("0020", 4), ("0030", 4), ("0040", 4), ("0050", 4), ("0060", 3), ("0059", 3)) },
        { "design 0 and far numbers", Deck(("0000", 4), ("0999", 4), ("5000", 4), ("9999999", 4), ("0005", 4), ("0006", 4), ("0007", 4), ("0008", 4), ("0009", 4), ("0060", 4)) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_deck_shape_comes_back_from_its_code_as_typed_by_people(string shape, (string, int)[] deck)
    {
        var made = DeckCode.Encode(deck, Catalogue);
        Assert.True(made.Ok, shape + ": " + made.Message);
        // These are 32 symbols, so a character carries five bits; I, L, O and U are never written.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]+$", made.Code);
        // Cards come back sorted by RefID whatever order they were given in. Text order and number
        // order agree for the RefIDs used here, so this does not tell which of the two is applied.
        var expected = deck.OrderBy(c => c.Item1, StringComparer.Ordinal).ToList();
        Assert.Equal(expected, made.Cards);

        // Lower case, chat line breaks and hyphens, a byte order mark, O for 0 and l for 1 are the same code.
        var typed = "\uFEFF" + string.Join("-\n ", made.Code.ToLowerInvariant().Chunk(5).Select(c => new string(c)))
            .Replace('0', 'o').Replace('1', 'l');
        foreach (var text in new[] { made.Code, typed })
        {
            var read = DeckCode.Decode(text, Catalogue);
            Assert.True(read.Ok, shape + ": " + read.Message);
            Assert.Equal(expected, read.Cards);
            // Decode reports the code in its clean spelling, not the text as it was typed.
            Assert.Equal(made.Code, read.Code);
            Assert.Equal(40, read.Total);
        }
    }

    [Fact]
    public void A_deck_of_designs_numbered_close_together_costs_about_a_byte_a_design()
    {
        // Version, 10 entries, check value: 15 bytes in 24 characters.
        Assert.Equal(24, DeckCode.Encode(Spread(10, 4), Catalogue).Code.Length);
        // One version byte, 40 one-byte entries and 4 check bytes make 45 bytes, or 360 bits: 72
        // characters of five bits. An entry fits one byte while its gap is at most 15, since 15 *
        // 8 + 7 = 127.
        Assert.True(DeckCode.Encode(Spread(40, 1), Catalogue).Code.Length <= 72);
    }

    [Fact]
    public void The_same_deck_in_any_order_or_split_into_entries_gives_one_code()
    {
        var deck = Spread(13, 3).Append(("0020", 1)).ToArray();
        var code = DeckCode.Encode(deck, Catalogue).Code;
        var random = new Random(5);
        for (var i = 0; i < 20; i++)
        {
            // Breaks the deck into 40 entries of one copy and shuffles them, so Encode has to add
            // up repeated RefIDs and sort them before writing. The fixed seed repeats the same
            // orders on every run.
            var copies = deck.SelectMany(c => Enumerable.Repeat((c.Item1, 1), c.Item2)).OrderBy(_ => random.Next()).ToArray();
            Assert.Equal(code, DeckCode.Encode(copies, Catalogue).Code);
        }
        // One card exchanged for its neighbour has to show; without this line a constant code
        // would pass the loop.
        Assert.NotEqual(code, DeckCode.Encode(Spread(13, 3).Append(("0021", 1)), Catalogue).Code);
    }

    public static TheoryData<string, DeckCodeError> Malformed()
    {
        var good = DeckCode.Encode(Spread(10, 4), Catalogue).Code;
        // Falls back to Y when the character is already Z, so the text is sure to differ from the
        // good code.
        var swapped = good[..5] + (good[5] == 'Z' ? 'Y' : 'Z') + good[6..];
        // The last character carries 4 unused bits written as zeros.
        var lastBits = good[..^1] + (good[^1] == 'Z' ? 'Y' : 'Z');
        // Seven characters hold only 4 bytes, which the check value alone would fill. The runs of
        // 400 and 5000 letters divide evenly into 250 and 3125 bytes, so it is their size that
        // gets them refused and not leftover bits.
        return new()
        {
            { "", DeckCodeError.Empty },
            { " - \n", DeckCodeError.Empty },
            { good + "U", DeckCodeError.Alphabet },
            { good[..10] + "!" + good[10..], DeckCodeError.Alphabet },
            { "โค้ด" + good, DeckCodeError.Alphabet },
            { good[..8] + "😀" + good[8..], DeckCodeError.Alphabet },
            { good + "\0", DeckCodeError.Alphabet },
            // 24 characters hold 15 bytes: 23 still hold 14 (so the check value is wrong), 22 leave 6 bits over.
            { good[..^1], DeckCodeError.Checksum },
            { good[..^2], DeckCodeError.Length },
            { good + good, DeckCodeError.Checksum },
            { "0000000", DeckCodeError.Length },
            { new string('A', 400), DeckCodeError.Length },
            { new string('A', 5000), DeckCodeError.Length },
            { swapped, DeckCodeError.Checksum },
            { lastBits, DeckCodeError.Checksum },
            { good[..4] + good[5] + good[4] + good[6..], DeckCodeError.Checksum },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Text_that_is_no_code_is_refused_with_its_reason(string text, DeckCodeError error)
    {
        var read = DeckCode.Decode(text, Catalogue);
        Assert.Equal(error, read.Error);
        // Refusals are worded in Thai, so a character from the Thai block shows that a real
        // message is there.
        Assert.Matches("[\u0E00-\u0E7F]", read.Message);
        Assert.Empty(read.Cards);
    }

    // Bodies sealed with a correct check value, as a newer game or a hand-made code would carry them: the version,
    // then each design's gap to the one before (from -1) times 8 plus its copies, as LEB128 varints.
    private static byte[] Body(byte version, params (int Number, int Count)[] entries)
    {
        var bytes = new List<byte> { version };
        // Starting at -1 gives design 0 a gap of 1, so a gap of 0 can only mean a repeated design.
        var previous = -1;
        foreach (var (number, count) in entries)
        {
            // Design 9 after design 8 with 4 copies is 1 * 8 + 4 = 12. Copies have the low three
            // bits to themselves, so a count above 7 would spill into the gap.
            bytes.AddRange(Varint((long)(number - previous) << 3 | (uint)count));
            previous = number;
        }
        return bytes.ToArray();
    }

    private static byte[] Varint(long value)
    {
        var bytes = new List<byte>();
        // Writes seven bits at a time, lowest first, with the top bit set while more follow.
        // Design 70 after 9 with 4 copies is 61 * 8 + 4 = 492, which becomes 0xEC, 0x03.
        for (; value >= 0x80; value >>= 7) bytes.Add((byte)(value & 0x7F | 0x80));
        bytes.Add((byte)value);
        return bytes.ToArray();
    }

    /// <summary>
    /// Designs 1 to 9 at four copies are 36 cards, so one more entry of four makes a legal total.
    /// </summary>
    private static (int, int)[] Nine(params (int, int)[] more) => Enumerable.Range(1, 9).Select(n => (n, 4)).Concat(more).ToArray();

    /// <summary>
    /// The over-long varint spells 12 in two bytes: design 10 with 4 copies, a legal deck if it
    /// were accepted, but then one deck would have two codes. The number past the largest decodes
    /// to 268435455, a gap of 33554431 and so design 33554430. Five copies still total 40 (5 + 8 *
    /// 4 + 3), which leaves the copy limit as the only rule broken.
    /// </summary>
    public static TheoryData<string, byte[], DeckCodeError, string> Sealed => new()
    {
        { "a newer version", Body(2, Nine((10, 4))), DeckCodeError.Version, "2" },
        { "version 0", Body(0, Nine((10, 4))), DeckCodeError.Version, "0" },
        { "zero copies", Body(1, Nine((10, 4), (11, 0))), DeckCodeError.Layout, "" },
        { "a design twice", Body(1, Nine((9, 4))), DeckCodeError.Layout, "" },
        { "a varint cut at the end", [.. Body(1, Nine((10, 4))), 0x80], DeckCodeError.Layout, "" },
        { "an over-long varint", [.. Body(1, Nine()), 0x80 | 12, 0x00], DeckCodeError.Layout, "" },
        { "a varint of five bytes", [1, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], DeckCodeError.Layout, "" },
        { "a number past the largest", [1, 0xFF, 0xFF, 0xFF, 0x7F], DeckCodeError.Layout, "" },
        { "an unknown design", Body(1, Nine((61, 4))), DeckCodeError.UnknownDesign, "0061" },
        { "a number two RefIDs share", Body(1, Nine((70, 4))), DeckCodeError.UnknownDesign, "0070" },
        { "a token", Body(1, Nine((79, 4))), DeckCodeError.NotInDeck, "การ์ด0079" },
        { "five copies", Body(1, (1, 5), (2, 4), (3, 4), (4, 4), (5, 4), (6, 4), (7, 4), (8, 4), (9, 4), (10, 3)), DeckCodeError.TooManyCopies, "การ์ด0001 5 ใบ" },
        { "39 cards", Body(1, Nine((10, 3))), DeckCodeError.DeckSize, "39" },
        { "41 cards", Body(1, Nine((10, 4), (11, 1))), DeckCodeError.DeckSize, "41" },
    };

    [Theory]
    [MemberData(nameof(Sealed))]
    public void A_code_with_a_good_check_value_is_still_read_to_the_rules(string what, byte[] body, DeckCodeError error, string named)
    {
        var read = DeckCode.Decode(DeckCode.Seal(body), Catalogue);
        Assert.True(error == read.Error, $"{what}: {read.Error} {read.Message}");
        Assert.Contains(named, read.Message);
        Assert.Empty(read.Cards);
    }

    [Fact]
    public void The_sealed_fixtures_read_as_decks_once_the_fault_is_removed()
    {
        // Guards the table above: its faults are the only thing wrong with those bodies.
        Assert.Equal(DeckCode.Encode(Spread(10, 4), Catalogue).Code, DeckCode.Seal(Body(1, Nine((10, 4)))));
        Assert.True(DeckCode.Decode(DeckCode.Seal(Body(1, Nine((60, 4)))), Catalogue).Ok);
        // This is the published check result of standard CRC-32 for these nine digits; a different
        // polynomial or bit order would change it, and with it the codes already shared.
        Assert.Equal(0xCBF43926u, DeckCode.Crc32(Encoding.ASCII.GetBytes("123456789")));
    }

    /// <summary>
    /// The extra design brings 36 cards to 40, so its RefID alone causes the refusal. 0070 exists
    /// but shares its number with 70, so a code could not lead back to one of them.
    /// </summary>
    [Theory]
    [InlineData("0079", DeckCodeError.NotInDeck)]
    [InlineData("T01", DeckCodeError.NotInDeck)]
    [InlineData("9999", DeckCodeError.UnknownDesign)]
    [InlineData("Hero", DeckCodeError.NotNumbered)]
    [InlineData("0070", DeckCodeError.NotNumbered)]
    public void Only_a_legal_deck_of_numbered_designs_gets_a_code(string extra, DeckCodeError error)
    {
        var made = DeckCode.Encode(Spread(9, 4).Append((extra, 4)), Catalogue);
        Assert.Equal(error, made.Error);
        Assert.Equal("", made.Code);
        // Eight designs of five are 40 cards, so only the copy limit is broken; the next two have
        // legal copies and a wrong total.
        Assert.Equal(DeckCodeError.TooManyCopies, DeckCode.Encode(Spread(8, 5), Catalogue).Error);
        Assert.Equal(DeckCodeError.DeckSize, DeckCode.Encode(Spread(9, 4), Catalogue).Error);
        Assert.Equal(DeckCodeError.DeckSize, DeckCode.Encode([], Catalogue).Error);
    }

    [Fact]
    public void Random_text_and_damaged_codes_never_throw_and_damage_is_always_caught()
    {
        var random = new Random(11);
        var good = DeckCode.Encode(Spread(20, 2), Catalogue).Code;
        const string letters = "0123456789ABCDEFGHJKMNPQRSTVWXYZabcxyzOIL- ";
        for (var i = 0; i < 3000; i++)
        {
            var length = random.Next(0, 120);
            // Every third text draws from all UTF-16 units, lone surrogates included; the others
            // use code letters, lookalikes and separators to get further into the reader.
            var junk = new string(Enumerable.Range(0, length).Select(_ => i % 3 == 0 ? (char)random.Next(0, 0x10000) : letters[random.Next(letters.Length)]).ToArray());
            var read = DeckCode.Decode(junk, Catalogue);
            Assert.True(read.Ok || read.Message != "", junk);

            // One character changed to another value, or one dropped: never read as some other deck.
            var at = random.Next(good.Length);
            // Removing the present character leaves 31 symbols to draw from, so the replacement
            // always differs.
            var other = "0123456789ABCDEFGHJKMNPQRSTVWXYZ".Replace(good[at].ToString(), "")[random.Next(31)];
            Assert.False(DeckCode.Decode(good[..at] + other + good[(at + 1)..], Catalogue).Ok);
            // The code has 40 characters (25 bytes); 39 still hold 24 whole bytes with 3 bits
            // over, so length alone does not give the loss away.
            Assert.False(DeckCode.Decode(good.Remove(at, 1), Catalogue).Ok);

            // Random bodies under a good check value reach the card list and the rules.
            var body = new byte[random.Next(1, 50)];
            random.NextBytes(body);
            // Set after NextBytes, which would overwrite it; another version would be refused
            // before the entries are read.
            body[0] = 1;
            var sealedRead = DeckCode.Decode(DeckCode.Seal(body), Catalogue);
            Assert.True(sealedRead.Ok ? sealedRead.Total == 40 : sealedRead.Message != "");
        }
        Assert.True(DeckCode.Decode(null, Catalogue).Error == DeckCodeError.Empty);
    }
}
