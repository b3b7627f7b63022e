using Icu;

namespace Sanam.Platform.Tests.Window;

/// <summary>Thai wraps between words: ICU's dictionary boundaries, with grapheme clusters only as the last resort.</summary>
public sealed class TextBreakerTests
{
    /// <summary>The text with a bar at every place a line may start.</summary>
    private static string Marked(string text)
    {
        var bounds = TextBreaker.ClusterBoundaries(text);
        var sb = new System.Text.StringBuilder();
        for (var k = 0; k < bounds.Length - 1; k++)
        {
            if (k > 0 && TextBreaker.BreakAt(text, bounds[k]) != LineBreak.None) sb.Append('|');
            sb.Append(text, bounds[k], bounds[k + 1] - bounds[k]);
        }
        return sb.ToString();
    }

    private static float UnitWidth(string text, int a, int b) => 10f * TextBreaker.ClusterBoundaries(text).Count(x => x > a && x <= b);

    private static string[] Lines(string text, float width, WordBreaks? words) =>
        TextBreaker.Wrap(text, width, (a, b) => UnitWidth(text, a, b), words).Select(r => text[r.Start..r.End]).ToArray();

    public static TheoryData<string, string> GameTexts => new()
    {
        // Card texts; around the game's own words ICU guesses ("เทิร์|นข|อง|คุณ", "มา|นา") unless they are kept whole.
        { "เมื่อจบเทิร์นของคุณ: การ์ดนี้ได้รับ +1/+1 ถาวร", "เมื่อ|จบ|เทิร์น|ของ|คุณ: |การ์ด|นี้|ได้|รับ |+1/|+1 |ถาวร" },
        { "นักสู้ฝ่ายตรงข้าม 1 ใบติดสถานะสับสน โจมตีไม่ได้จนจบเทิร์นถัดไป",
            "นัก|สู้|ฝ่าย|ตรง|ข้าม |1 |ใบ|ติด|สถานะ|สับสน |โจมตี|ไม่|ได้|จน|จบ|เทิร์น|ถัด|ไป" },
        { "ได้รับมานา 2 หน่วยในเทิร์นนี้ (เลือกพื้นที่เวทย์เพื่อยืนยัน)",
            "ได้|รับ|มานา |2 |หน่วย|ใน|เทิร์น|นี้ |(เลือก|พื้นที่|เวทย์|เพื่อ|ยืนยัน)" },
        { "สุ่มการ์ด 2 ใบจากกองการ์ดของคุณขึ้นมือ", "สุ่ม|การ์ด |2 |ใบ|จาก|กอง|การ์ด|ของ|คุณ|ขึ้น|มือ" },
        // Prompts, buttons and the policy.
        { "กดค้างที่การ์ดเพื่อดูรายละเอียด", "กด|ค้าง|ที่|การ์ด|เพื่อ|ดู|ราย|ละเอียด" },
        { "ใช้เด็คนี้", "ใช้|เด็ค|นี้" },
        { "กด \"ยอมรับ\" เพื่อเริ่มเล่น", "กด |\"ยอมรับ\" |เพื่อ|เริ่ม|เล่น" },
        { "เกมจะได้รับเพียงรหัสบัญชี (ID) จาก Facebook หรือ Apple", "เกม|จะ|ได้|รับ|เพียง|รหัส|บัญชี |(ID) |จาก |Facebook |หรือ |Apple" },
        // Digits and Latin between Thai words, a repeat mark that stays with its word, a slash.
        { "เปิดซอง 100 ทอง", "เปิด|ซอง |100 |ทอง" },
        { "ATK 3 HP 2", "ATK |3 |HP |2" },
        { "ค่อยๆ เดินไปที่ร้านค้า/ซอง", "ค่อยๆ |เดิน|ไป|ที่|ร้าน|ค้า/|ซอง" },
        // A longer word that holds a game word is left to ICU.
        { "รอมานานแล้ว", "รอ|มา|นาน|แล้ว" },
    };

    [Theory]
    [MemberData(nameof(GameTexts))]
    public void Thai_breaks_only_between_words(string text, string expected)
    {
        Assert.True(WordBreaks.System.Load(null), WordBreaks.System.Failure);
        Assert.Equal(expected, Marked(text));
    }

    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        // Each cluster 10 wide. Cluster breaking made "เมื่อจบเทิร์" + "นให้ติดสถา" + "นะ".
        { "เมื่อจบเทิร์นให้ติดสถานะ", 80, ["เมื่อจบ", "เทิร์นให้ติด", "สถานะ"] },
        { "กดค้างที่การ์ดเพื่อดูรายละเอียด", 90, ["กดค้างที่", "การ์ดเพื่อดู", "รายละเอียด"] },
        // A space that leaves the line full enough wins over a later word boundary.
        { "เปิดซอง 100 ทอง", 90, ["เปิดซอง", "100 ทอง"] },
        // A word wider than the line is cut between clusters, but never after a leading vowel.
        { "ประเทศ", 40, ["ประ", "เทศ"] },
        { "ละเอียด", 30, ["ละ", "เอีย", "ด"] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_ends_lines_between_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width, WordBreaks.System));

    [Fact]
    public void Without_icu_thai_breaks_between_clusters_and_one_warning_says_why()
    {
        var missing = new WordBreaks(() => throw new DllNotFoundException("libicuuc.so"));
        var log = new Log();
        Assert.False(missing.Load(log));
        Assert.False(missing.Load(log));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("libicu", warning.Message);
        Assert.Contains("DllNotFoundException", warning.Message);
        Assert.Null(missing.LineStarts("ถัดไป"));

        // The old breaking, which still keeps leading vowels on their consonant.
        string[] byClusters = ["เมื่อจบเทิร์", "นให้ติดสถา", "นะ"];
        Assert.Equal(byClusters, Lines("เมื่อจบเทิร์นให้ติดสถานะ", 80, missing));
        Assert.Equal(byClusters, Lines("เมื่อจบเทิร์นให้ติดสถานะ", 80, null));
    }

    [Fact]
    public void An_icu_without_thai_words_is_not_used()
    {
        // Rules that find no boundary inside a run stand for an ICU built without its Thai dictionary.
        var noDictionary = new WordBreaks(() => new RuleBasedBreakIterator(".+;"));
        var log = new Log();
        Assert.False(noDictionary.Load(log));
        Assert.Contains("dictionary", noDictionary.Failure);
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(["เมื่อจบเทิร์", "นให้ติดสถา", "นะ"], Lines("เมื่อจบเทิร์นให้ติดสถานะ", 80, noDictionary));
    }
}
