using System.Globalization;
using System.Text;

namespace Sanam.Game;

/// <summary>Why a deck code was refused (or could not be made).</summary>
public enum DeckCodeError
{
    None,

    /// <summary>Nothing but spaces and separators.</summary>
    Empty,

    /// <summary>A character outside the code's letters and digits.</summary>
    Alphabet,

    /// <summary>Too short, too long, or a length no code can have: the code was cut or joined with something else.</summary>
    Length,

    /// <summary>The check value does not match: a typo or a character lost in the middle.</summary>
    Checksum,

    /// <summary>Made by a game whose codes this one cannot read.</summary>
    Version,

    /// <summary>The check value matches but the card list inside is not one this game writes.</summary>
    Layout,

    /// <summary>A design number the catalogue does not have.</summary>
    UnknownDesign,

    /// <summary>A design that may never be in a deck (a token, a test or lesson card).</summary>
    NotInDeck,

    /// <summary>More copies of one design than a deck may hold.</summary>
    TooManyCopies,

    /// <summary>Not exactly a deck's number of cards.</summary>
    DeckSize,

    /// <summary>Encoding only: a design whose RefID is not a catalogue number, so no code can name it.</summary>
    NotNumbered,
}

/// <summary>A code made or read: the code and the deck's entries (sorted by RefID), or why not.</summary>
public sealed class DeckCodeResult
{
    public DeckCodeError Error { get; private init; }

    /// <summary>For the player (Thai); empty when it worked.</summary>
    public string Message { get; private init; } = "";

    public string Code { get; private init; } = "";

    public IReadOnlyList<(string RefID, int Count)> Cards { get; private init; } = [];

    public bool Ok => Error == DeckCodeError.None;

    public int Total => Cards.Sum(c => c.Count);

    internal static DeckCodeResult Fail(DeckCodeError error, string message) => new() { Error = error, Message = message };

    internal static DeckCodeResult Success(string code, IReadOnlyList<(string, int)> cards) => new() { Code = code, Cards = cards };
}

/// <summary>
/// The designs a deck code can name: each deckable design whose RefID is a decimal number ("0042" is 42), so a code
/// keeps naming the same design when the catalogue is reordered or grows. Two RefIDs with the same number cannot be
/// told apart in a code, so neither gets one.
/// </summary>
public sealed class DeckCodeCatalogue
{
    private readonly Dictionary<int, string> byNumber = new();
    private readonly Dictionary<string, int> numberOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    private readonly HashSet<string> notInDeck;

    /// <summary>Largest design number a code carries; RefIDs of more digits get none.</summary>
    public const int MaxNumber = 9_999_999;

    public DeckCodeCatalogue(IEnumerable<CardDataBaseCore.CardDataBase> records, IEnumerable<string> notInDeck)
    {
        this.notInDeck = new HashSet<string>(notInDeck, StringComparer.Ordinal);
        var clash = new HashSet<int>();
        foreach (var record in records)
        {
            if (record?.RefID is not { } id || !names.TryAdd(id, record.Name)) continue;
            if (Number(id) is not { } n || clash.Contains(n)) continue;
            if (byNumber.Remove(n, out var other))
            {
                numberOf.Remove(other);
                clash.Add(n);
                continue;
            }
            byNumber[n] = id;
            numberOf[id] = n;
        }
    }

    public static DeckCodeCatalogue From(GameCatalogue catalogue) => new(catalogue.Records, catalogue.NotInDeck);

    public bool Knows(string refId) => names.ContainsKey(refId);

    public bool MayBeInDeck(string refId) => Knows(refId) && !notInDeck.Contains(refId);

    /// <summary>The design's name, or its RefID when the catalogue has none.</summary>
    public string NameOf(string refId) => names.TryGetValue(refId, out var n) && n != "" ? n : refId;

    internal int? NumberOf(string refId) => numberOf.TryGetValue(refId, out var n) ? n : null;

    internal string? RefIdOf(int number) => byNumber.GetValueOrDefault(number);

    private static int? Number(string refId)
    {
        if (refId.Length is 0 or > 7 || !refId.All(char.IsAsciiDigit)) return null;
        return int.Parse(refId, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A deck as a short code of letters and digits that survives being pasted into a chat.
///
/// The bytes: a version byte, then one entry per design in ascending number order, each an unsigned LEB128 varint of
/// (gap to the previous number) × 8 + copies, the first gap counted from −1 so that every gap is at least 1, then the
/// CRC-32 of everything before it (big-endian). Every later version keeps the version byte first and the CRC-32 last,
/// so an older game can still tell a code it cannot read from a damaged one. A deck of designs numbered close together
/// costs one byte a design.
///
/// The text: the bytes in base 32, most significant bit first, no padding, with the digits and the capital letters but
/// I, L, O and U. Reading ignores case, spaces and hyphens, and reads O as 0 and I or L as 1, as people type them.
/// </summary>
public static class DeckCode
{
    public const byte Version = 1;

    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int CopyBits = 3;
    private const int MaxCopiesInCode = (1 << CopyBits) - 1;
    private const int ChecksumBytes = 4;

    // A deck's entries are at most one a card, each a few bytes; longer text is something else pasted by mistake.
    private const int MaxBytes = 1 + MenuCore.DeckSize * 4 + ChecksumBytes;
    private const int MinBytes = 1 + 1 + ChecksumBytes;
    private const int MaxTextLength = 4096;

    public const string EmptyText = "ไม่มีโค้ดเด็คให้อ่าน คัดลอกโค้ดเด็คมาก่อน";
    public const string LengthText = "โค้ดเด็คยาวไม่ถูกต้อง อาจคัดลอกมาไม่ครบหรือติดข้อความอื่นมาด้วย";
    public const string ChecksumText = "โค้ดเด็คไม่ถูกต้อง อาจพิมพ์หรือคัดลอกผิดไปบางตัว";
    public const string LayoutText = "โค้ดเด็คเสียหาย อ่านรายการการ์ดในโค้ดไม่ได้";

    private static readonly sbyte[] Values = BuildValues();

    /// <summary>
    /// The code of a deck (any order; repeated RefIDs add up), or why it cannot have one: a deck a code names is a
    /// legal deck, since only a legal deck can be read back.
    /// </summary>
    public static DeckCodeResult Encode(IEnumerable<(string RefID, int Count)> cards, DeckCodeCatalogue catalogue)
    {
        var copies = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (refId, count) in cards)
            if (count > 0) copies[refId] = copies.GetValueOrDefault(refId) + count;
        var entries = new List<(int Number, string RefID, int Count)>();
        foreach (var (refId, count) in copies.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (!catalogue.Knows(refId)) return DeckCodeResult.Fail(DeckCodeError.UnknownDesign, $"ไม่รู้จักการ์ด {refId}");
            if (RuleProblem(catalogue, refId, count) is { } rule) return rule;
            if (catalogue.NumberOf(refId) is not { } number)
                return DeckCodeResult.Fail(DeckCodeError.NotNumbered, $"การ์ด {catalogue.NameOf(refId)} ({refId}) ไม่มีหมายเลขสำหรับโค้ดเด็ค");
            entries.Add((number, refId, count));
        }
        if (SizeProblem(entries.Sum(e => e.Count)) is { } size) return size;

        var bytes = new List<byte> { Version };
        var previous = -1;
        foreach (var (number, _, count) in entries.OrderBy(e => e.Number))
        {
            WriteVarint(bytes, ((long)(number - previous) << CopyBits) | (uint)count);
            previous = number;
        }
        return DeckCodeResult.Success(Seal(bytes), entries.Select(e => (e.RefID, e.Count)).ToList());
    }

    /// <summary>The text of a version byte and what follows it, the check value appended.</summary>
    internal static string Seal(IEnumerable<byte> body)
    {
        var bytes = body.ToList();
        var crc = Crc32(bytes.ToArray());
        for (var shift = 24; shift >= 0; shift -= 8) bytes.Add((byte)(crc >> shift));
        return ToText(bytes);
    }

    /// <summary>Reads a code; never throws, whatever the text.</summary>
    public static DeckCodeResult Decode(string? text, DeckCodeCatalogue catalogue)
    {
        text ??= "";
        if (text.Length > MaxTextLength) return DeckCodeResult.Fail(DeckCodeError.Length, LengthText);
        var symbols = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // Separators a chat or an editor may add: hyphens, line breaks, no-break and zero-width spaces, a byte order mark.
            if (ch is '-' or ' ' or '\t' or '\r' or '\n' or '\u00A0' or '\u200B' or '\uFEFF') continue;
            var v = ch < Values.Length ? Values[ch] : (sbyte)-1;
            if (v < 0)
            {
                var shown = char.IsSurrogatePair(text, i) ? text.Substring(i, 2) : char.IsControl(ch) ? $"U+{(int)ch:X4}" : ch.ToString();
                return DeckCodeResult.Fail(DeckCodeError.Alphabet,
                    $"โค้ดเด็คมีตัวอักษร \"{shown}\" ซึ่งใช้ในโค้ดไม่ได้ โค้ดมีเพียงตัวเลขและอักษรภาษาอังกฤษ");
            }
            symbols.Add(v);
        }
        if (symbols.Count == 0) return DeckCodeResult.Fail(DeckCodeError.Empty, EmptyText);

        var byteCount = symbols.Count * 5 / 8;
        var spare = symbols.Count * 5 - byteCount * 8;
        if (spare >= 5 || byteCount < MinBytes || byteCount > MaxBytes) return DeckCodeResult.Fail(DeckCodeError.Length, LengthText);
        var bytes = new byte[byteCount];
        int acc = 0, bits = 0, at = 0;
        foreach (var s in symbols)
        {
            acc = (acc << 5 | s) & 0x1FFF;
            bits += 5;
            if (bits < 8) continue;
            bits -= 8;
            if (at < bytes.Length) bytes[at++] = (byte)(acc >> bits);
        }
        // The unused low bits of the last character are written as zeros; anything else is a mistyped last character.
        var padding = acc & ((1 << bits) - 1);
        var body = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        var stored = (uint)bytes[^4] << 24 | (uint)bytes[^3] << 16 | (uint)bytes[^2] << 8 | bytes[^1];
        if (padding != 0 || Crc32(body) != stored) return DeckCodeResult.Fail(DeckCodeError.Checksum, ChecksumText);
        if (body[0] != Version)
            return DeckCodeResult.Fail(DeckCodeError.Version, $"โค้ดเด็คนี้ทำจากเกมรุ่นอื่น (โค้ดรุ่น {body[0]}) เกมรุ่นนี้อ่านไม่ได้");
        var cards = ReadEntries(body[1..], catalogue, out var problem);
        return problem ?? DeckCodeResult.Success(ToText(bytes), cards);
    }

    private static List<(string RefID, int Count)> ReadEntries(ReadOnlySpan<byte> data, DeckCodeCatalogue catalogue, out DeckCodeResult? problem)
    {
        var cards = new List<(string RefID, int Count)>();
        long number = -1;
        var at = 0;
        problem = null;
        while (at < data.Length && problem == null)
        {
            var value = ReadVarint(data, ref at) ?? 0;
            var count = (int)(value & MaxCopiesInCode);
            number += value >> CopyBits;
            if (count == 0 || value >> CopyBits == 0 || number > DeckCodeCatalogue.MaxNumber)
                problem = DeckCodeResult.Fail(DeckCodeError.Layout, LayoutText);
            else if (catalogue.RefIdOf((int)number) is not { } refId)
                problem = DeckCodeResult.Fail(DeckCodeError.UnknownDesign, $"ไม่รู้จักการ์ดหมายเลข {number:0000} ในโค้ดเด็คนี้ อาจมาจากเกมรุ่นใหม่กว่า");
            else if ((problem = RuleProblem(catalogue, refId, count)) == null)
                cards.Add((refId, count));
        }
        problem ??= SizeProblem(cards.Sum(c => c.Count));
        return cards.OrderBy(c => c.RefID, StringComparer.Ordinal).ToList();
    }

    private static DeckCodeResult? RuleProblem(DeckCodeCatalogue catalogue, string refId, int count)
    {
        if (!catalogue.MayBeInDeck(refId))
            return DeckCodeResult.Fail(DeckCodeError.NotInDeck, $"การ์ด {catalogue.NameOf(refId)} ใส่ในเด็คไม่ได้");
        // The code's three bits of copies bound the limit too, should the rules ever allow more.
        if (count > Math.Min(MenuCore.CopyLimit, MaxCopiesInCode))
            return DeckCodeResult.Fail(DeckCodeError.TooManyCopies,
                $"มีการ์ด {catalogue.NameOf(refId)} {count} ใบ การ์ดใบเดียวกันห้ามซ้ำเกิน {MenuCore.CopyLimit} ใบ");
        return null;
    }

    private static DeckCodeResult? SizeProblem(int total) => total == MenuCore.DeckSize
        ? null
        : DeckCodeResult.Fail(DeckCodeError.DeckSize, $"เด็คนี้มีการ์ด {total} ใบ เด็คต้องมี {MenuCore.DeckSize} ใบพอดี");

    private static void WriteVarint(List<byte> into, long value)
    {
        while (value >= 0x80)
        {
            into.Add((byte)(value & 0x7F | 0x80));
            value >>= 7;
        }
        into.Add((byte)value);
    }

    // Four bytes at most (28 bits) and no needless trailing zero groups: one deck, one code.
    private static long? ReadVarint(ReadOnlySpan<byte> data, ref int at)
    {
        long value = 0;
        for (var shift = 0; shift < 28; shift += 7)
        {
            if (at >= data.Length) return null;
            var b = data[at++];
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) != 0) continue;
            return b == 0 && shift > 0 ? null : value;
        }
        return null;
    }

    private static string ToText(IReadOnlyList<byte> bytes)
    {
        var text = new StringBuilder((bytes.Count * 8 + 4) / 5);
        int acc = 0, bits = 0;
        foreach (var b in bytes)
        {
            acc = (acc << 8 | b) & 0xFFF;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                text.Append(Alphabet[(acc >> bits) & 31]);
            }
        }
        if (bits > 0) text.Append(Alphabet[(acc << (5 - bits)) & 31]);
        return text.ToString();
    }

    private static sbyte[] BuildValues()
    {
        var values = new sbyte[128];
        Array.Fill(values, (sbyte)-1);
        for (var i = 0; i < Alphabet.Length; i++)
        {
            values[Alphabet[i]] = (sbyte)i;
            values[char.ToLowerInvariant(Alphabet[i])] = (sbyte)i;
        }
        foreach (var (ch, same) in new[] { ('O', '0'), ('I', '1'), ('L', '1') })
        {
            values[ch] = values[same];
            values[char.ToLowerInvariant(ch)] = values[same];
        }
        return values;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
