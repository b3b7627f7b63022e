using System.Globalization;

namespace Sanam.Platform;

/// <summary>Where a line may end between two grapheme clusters.</summary>
public enum LineBreak
{
    /// <summary>Never, short of a cluster wider than the whole line.</summary>
    None,

    /// <summary>Between two words of a Thai run, which has no spaces between its words (or after a dash or slash).</summary>
    Cluster,

    /// <summary>After white space: the preferred place.</summary>
    Space,
}

/// <summary>
/// Line breaking for text that mixes Thai and Latin. Thai writes no spaces between words, so a Thai run breaks where
/// ICU's dictionary puts a word boundary (<see cref="WordBreaks"/>); a word wider than its whole line, or every Thai
/// run when ICU is missing, is cut between grapheme clusters instead. A cluster (a base with its vowel and tone marks,
/// such as "สู้" or "น้ำ") is never split, a leading vowel stays with the consonant it precedes and a following vowel
/// with the one before it. Spaces are preferred when they leave the line reasonably full.
/// </summary>
public static class TextBreaker
{
    /// <summary>A line reaching at least this share of the width at a space breaks there rather than mid-run.</summary>
    public const float SpacePreference = 0.6f;

    /// <summary>Start index of every grapheme cluster of <paramref name="text"/>, then its length.</summary>
    public static int[] ClusterBoundaries(string text)
    {
        var list = new List<int> { 0 };
        var i = 0;
        while (i < text.Length)
        {
            var len = StringInfo.GetNextTextElementLength(text.AsSpan(i));
            if (len <= 0) len = 1;
            i += len;
            list.Add(i);
        }
        if (text.Length == 0) return [0];
        return list.ToArray();
    }

    /// <summary>What kind of break is allowed at <paramref name="index"/>, a cluster boundary inside <paramref name="text"/>.</summary>
    public static LineBreak BreakAt(string text, int index) => BreakAt(text, index, WordBreaks.System.LineStarts(text));

    /// <summary>
    /// The break at <paramref name="index"/> given the places a line may start in <paramref name="text"/>
    /// (<see cref="WordBreaks.LineStarts"/>); with none, any cluster boundary of a Thai run is allowed.
    /// </summary>
    internal static LineBreak BreakAt(string text, int index, int[]? lineStarts)
    {
        var kind = ClusterBreakAt(text, index, out var thai);
        return AtWord(kind, thai, index, lineStarts);
    }

    /// <summary>A cluster break inside Thai narrowed to the word boundaries, when they are known.</summary>
    private static LineBreak AtWord(LineBreak clusterKind, bool thai, int index, int[]? lineStarts) =>
        clusterKind == LineBreak.Cluster && thai && lineStarts != null && Array.BinarySearch(lineStarts, index) < 0
            ? LineBreak.None
            : clusterKind;

    /// <summary>The break allowed by the clusters alone; <paramref name="thai"/> tells that one side is Thai.</summary>
    private static LineBreak ClusterBreakAt(string text, int index, out bool thai)
    {
        thai = false;
        if (index <= 0 || index >= text.Length) return LineBreak.None;
        var prev = text[index - 1];
        var next = text[index];
        if (IsBreakingSpace(next)) return LineBreak.None;
        if (IsBreakingSpace(prev)) return LineBreak.Space;

        // The character that carries the previous cluster: its first one (marks come after it).
        var prevStart = index - 1;
        while (prevStart > 0 && IsMarkLike(text[prevStart])) prevStart--;
        var prevBase = text[prevStart];

        if (IsThaiLeadingVowel(prevBase)) return LineBreak.None;
        if (IsThaiFollowing(next)) return LineBreak.None;
        if (IsClosing(next) || IsOpening(prevBase)) return LineBreak.None;
        thai = IsThai(prevBase) || IsThai(next);
        if (thai) return LineBreak.Cluster;
        if (prevBase is '-' or '/' or '–' or '—') return LineBreak.Cluster;
        return LineBreak.None;
    }

    /// <summary>
    /// Splits one paragraph (no line feeds) into lines no wider than <paramref name="maxWidth"/> where possible.
    /// <paramref name="width"/> gives the advance of the text between two cluster boundaries. Returns [start, end)
    /// ranges; trailing spaces are left out of a line and leading spaces of the next one are skipped.
    /// </summary>
    public static List<(int Start, int End)> Wrap(string text, float maxWidth, Func<int, int, float> width) =>
        Wrap(text, maxWidth, width, WordBreaks.System);

    internal static List<(int Start, int End)> Wrap(string text, float maxWidth, Func<int, int, float> width, WordBreaks? words)
    {
        var lines = new List<(int, int)>();
        if (text.Length == 0) { lines.Add((0, 0)); return lines; }
        if (maxWidth <= 0 || width(0, TrimEnd(text, 0, text.Length)) <= maxWidth)
        {
            lines.Add((0, TrimEnd(text, 0, text.Length)));
            return lines;
        }

        // Only text that wraps asks ICU, once for the whole paragraph.
        var bounds = ClusterBoundaries(text);
        var lineStarts = words != null && HasThai(text) ? words.LineStarts(text) : null;
        var kinds = new LineBreak[bounds.Length];
        var cuts = new bool[bounds.Length];
        for (var k = 0; k < bounds.Length; k++)
        {
            var clusterKind = ClusterBreakAt(text, bounds[k], out var thai);
            cuts[k] = clusterKind == LineBreak.Cluster;
            kinds[k] = AtWord(clusterKind, thai, bounds[k], lineStarts);
        }

        var startK = 0;
        while (startK < bounds.Length - 1)
        {
            var start = bounds[startK];
            if (width(start, TrimEnd(text, start, text.Length)) <= maxWidth)
            {
                lines.Add((start, TrimEnd(text, start, text.Length)));
                break;
            }

            int lastSpace = -1, lastCluster = -1, lastCut = -1, lastFit = -1;
            for (var k = startK + 1; k < bounds.Length; k++)
            {
                var end = TrimEnd(text, start, bounds[k]);
                if (end > start && width(start, end) > maxWidth) break;
                lastFit = k;
                if (kinds[k] == LineBreak.Space) lastSpace = k;
                else if (kinds[k] == LineBreak.Cluster) lastCluster = k;
                if (cuts[k]) lastCut = k;
            }

            int breakK;
            if (lastSpace > 0 && (lastCluster < lastSpace || width(start, TrimEnd(text, start, bounds[lastSpace])) >= maxWidth * SpacePreference))
                breakK = lastSpace;
            else if (lastCluster > 0) breakK = lastCluster;
            else if (lastSpace > 0) breakK = lastSpace;
            // A word wider than the line: cut it between clusters, keeping leading and following vowels on their side.
            else if (lastCut > 0) breakK = lastCut;
            else breakK = lastFit > startK ? lastFit : startK + 1; // a run that allows no break: cut between clusters

            lines.Add((start, TrimEnd(text, start, bounds[breakK])));
            startK = breakK;
            while (startK < bounds.Length - 1 && IsBreakingSpace(text[bounds[startK]])) startK++;
        }
        if (lines.Count == 0) lines.Add((0, 0));
        return lines;
    }

    private static bool HasThai(string text)
    {
        foreach (var c in text)
            if (IsThai(c)) return true;
        return false;
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && IsBreakingSpace(text[end - 1])) end--;
        return end;
    }

    /// <summary>White space a line may end at; no-break spaces hold their neighbours together.</summary>
    private static bool IsBreakingSpace(char c) => char.IsWhiteSpace(c) && c is not ('\u00A0' or '\u2007' or '\u202F');

    private static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    private static bool IsThaiLeadingVowel(char c) => c is >= '\u0E40' and <= '\u0E44';

    /// <summary>Vowels and signs that follow a consonant as their own cluster (ะ า ำ ๅ ๆ ฯ) and may not start a line.</summary>
    private static bool IsThaiFollowing(char c) => c is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E46' or '\u0E2F';

    private static bool IsMarkLike(char c)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || char.IsLowSurrogate(c);
    }

    private static bool IsClosing(char c) => c is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '"' or '”' or '’' or '%' or '…';

    private static bool IsOpening(char c) => c is '(' or '[' or '{' or '“' or '‘';
}
