using System.Globalization;
using Icu;

namespace Sanam.Platform;

/// <summary>
/// Where a line may start according to the system's ICU line-break iterator. For Thai, which writes no spaces between
/// words, those are its dictionary's word boundaries ("เมื่อ|จบ|เทิร์น"). ICU is loaded once, on first use or at
/// start-up through <see cref="Load"/>; when it cannot be loaded, or has no Thai dictionary, <see cref="LineStarts"/>
/// gives null and callers break Thai between grapheme clusters as a last resort.
/// </summary>
public sealed class WordBreaks
{
    /// <summary>Two words of a short Thai phrase: an ICU without its Thai dictionary finds no boundary inside it.</summary>
    internal const string Probe = "ถัดไป";
    internal const int ProbeBoundary = 3;

    /// <summary>
    /// Words the game uses that ICU's dictionary lacks. Next to them it guesses and may cut the words around them too
    /// ("เทิร์นของคุณ" comes out as "เทิร์|นข|อง|คุณ"), so they are kept whole and ICU reads the text between them.
    /// </summary>
    internal static readonly string[] GameWords = ["เซิร์ฟเวอร์", "เซิฟเวอร์", "เทิร์น", "โทเคน", "มานา", "เด็ค"];

    /// <summary>Longer words that hold a game word but are not it ("มานาน", long since, holds "มานา"): left to ICU.</summary>
    internal static readonly string[] NotGameWords = ["มานาน"];

    private readonly Func<BreakIterator> open;
    private readonly object gate = new();
    private BreakIterator? iterator;
    private bool tried;
    private bool warned;

    internal WordBreaks(Func<BreakIterator> open) => this.open = open;

    /// <summary>The system's ICU with its Thai rules; shared by every renderer in the process.</summary>
    public static WordBreaks System { get; } = new(OpenSystemIcu);

    /// <summary>Why ICU is not in use, or null while it is (or has not been tried yet).</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Loads ICU now, so the first wrapped text does not wait for it, and writes one warning to <paramref name="log"/>
    /// (once per process) when it cannot be loaded. Returns whether word breaks are available.
    /// </summary>
    public bool Load(Log? log)
    {
        lock (gate)
        {
            EnsureOpen();
            if (iterator == null && log != null && !warned)
            {
                warned = true;
                log.Warning($"Thai line breaking: the ICU library could not be used ({Failure}); Thai text wraps between "
                    + "letters instead of between words. Install the libicu package (scripts/install-deps.sh does).");
            }
            return iterator != null;
        }
    }

    /// <summary>
    /// <see cref="Load"/> on a worker thread: finding and starting ICU takes over 100 ms, which the first frame need not
    /// wait for. Text wrapped before it is done waits for it.
    /// </summary>
    public Task<bool> LoadInBackground(Log? log) => Task.Run(() => Load(log));

    /// <summary>
    /// Every index of <paramref name="text"/> where a line may start, ascending (0 and the length included), or null
    /// when ICU is not in use.
    /// </summary>
    public int[]? LineStarts(string text)
    {
        lock (gate)
        {
            EnsureOpen();
            if (iterator == null) return null;
            if (text.Length == 0) return [0];
            try
            {
                var words = FindGameWords(text);
                if (words.Count == 0) return Segment(text);
                var starts = new SortedSet<int> { 0, text.Length };
                var from = 0;
                foreach (var (start, end) in words)
                {
                    AddSegments(text, from, start, starts);
                    starts.Add(start);
                    starts.Add(end);
                    from = end;
                }
                AddSegments(text, from, text.Length, starts);
                return [.. starts];
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One string ICU rejects still wraps, between clusters.
                return null;
            }
        }
    }

    private int[] Segment(string text)
    {
        iterator!.SetText(text);
        return iterator.Boundaries;
    }

    private void AddSegments(string text, int start, int end, SortedSet<int> starts)
    {
        if (end <= start) return;
        foreach (var b in Segment(text[start..end])) starts.Add(start + b);
    }

    /// <summary>Where the <see cref="GameWords"/> stand in <paramref name="text"/>, in order, each a whole cluster run.</summary>
    internal static List<(int Start, int End)> FindGameWords(string text)
    {
        var found = new List<(int, int)>();
        var i = 0;
        while (i < text.Length)
        {
            var skip = MatchAt(text, i, NotGameWords);
            if (skip > 0) { i += skip; continue; }
            var len = MatchAt(text, i, GameWords);
            // A mark after the match would belong to its last letter: then it is some other word.
            if (len > 0 && (i + len == text.Length || !IsMark(text[i + len])))
            {
                found.Add((i, i + len));
                i += len;
            }
            else i++;
        }
        return found;
    }

    private static int MatchAt(string text, int index, string[] words)
    {
        foreach (var w in words)
            if (string.CompareOrdinal(text, index, w, 0, w.Length) == 0) return w.Length;
        return 0;
    }

    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    private void EnsureOpen()
    {
        if (tried) return;
        tried = true;
        try
        {
            var it = open();
            it.SetText(Probe);
            if (Array.IndexOf(it.Boundaries, ProbeBoundary) < 0)
            {
                it.Dispose();
                Failure = "it has no Thai word dictionary";
                return;
            }
            iterator = it;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = $"{e.GetType().Name}: {e.Message}";
        }
    }

    private static BreakIterator OpenSystemIcu()
    {
        // icu.net looks for the highest libicuuc.so.N / libicui18n.so.N it supports, so any distribution's ICU will do.
        Wrapper.Init();
        return BreakIterator.CreateLineInstance(new Locale("th"));
    }
}
