using System.Globalization;

namespace Tarmac.Platform.UI;

/// <summary>A stretch of plain text drawn at one size (code point indices into the plain text).</summary>
public readonly record struct TextRun(int Start, int Length, float Size);

/// <summary>
/// Parses the one markup labels understand: <c>&lt;size=N&gt;…&lt;/size&gt;</c> (N in canvas units, 1..400,
/// nesting allowed). Anything else that looks like a tag, an unmatched tag or a bad size is kept as literal
/// text, so a typo shows up on screen rather than breaking the label.
/// </summary>
public static class RichText
{
    public const float MaxSize = 400f;

    private const string Close = "</size>";
    private const string OpenPrefix = "<size=";

    // Scratch for the markup pass, one set per thread, so re-parsing a changing label leaves no garbage.
    [ThreadStatic] private static List<(int Pos, int Len, float Size)>? scratchTags;
    [ThreadStatic] private static Stack<int>? scratchOpen;
    [ThreadStatic] private static List<bool>? scratchValid;
    [ThreadStatic] private static Stack<float>? scratchSizes;

    /// <summary>
    /// Writes the text without its valid tags into <paramref name="codePoints"/> and the runs into
    /// <paramref name="runs"/> (both cleared first). Text outside any tag gets <paramref name="baseSize"/>.
    /// </summary>
    public static void Parse(string? text, float baseSize, List<int> codePoints, List<TextRun> runs) =>
        Parse(text.AsSpan(), baseSize, codePoints, runs);

    /// <inheritdoc cref="Parse(string?, float, List{int}, List{TextRun})"/>
    public static void Parse(ReadOnlySpan<char> text, float baseSize, List<int> codePoints, List<TextRun> runs)
    {
        codePoints.Clear();
        runs.Clear();
        if (text.IsEmpty) return;

        // Pass 1: find tags and pair them; only paired tags are markup.
        List<(int Pos, int Len, float Size)>? tags = null;
        if (text.Contains('<'))
        {
            tags = scratchTags ??= new();
            var open = scratchOpen ??= new();
            var valid = scratchValid ??= new();
            tags.Clear();
            open.Clear();
            valid.Clear();
            for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = NextOpen(text, i + 1))
            {
                if (text[i..].StartsWith(Close, StringComparison.Ordinal))
                {
                    tags.Add((i, Close.Length, -1f));
                    valid.Add(false);
                    if (open.Count > 0)
                    {
                        valid[open.Pop()] = true;
                        valid[^1] = true;
                    }
                }
                else if (TryOpen(text, i, out int len, out float size))
                {
                    open.Push(tags.Count);
                    tags.Add((i, len, size));
                    valid.Add(false);
                }
            }
            for (int t = tags.Count - 1; t >= 0; t--)
                if (!valid[t]) tags.RemoveAt(t);
        }

        // Pass 2: emit code points, changing size at each valid tag.
        Stack<float>? sizes = null;
        if (tags != null)
        {
            sizes = scratchSizes ??= new();
            sizes.Clear();
        }
        float current = baseSize;
        int runStart = 0;
        int tagIndex = 0;
        int pos = 0;
        while (pos < text.Length)
        {
            if (tags != null && tagIndex < tags.Count && tags[tagIndex].Pos == pos)
            {
                var tag = tags[tagIndex++];
                float next;
                if (tag.Size < 0)
                {
                    next = sizes!.Count > 0 ? sizes.Pop() : baseSize;
                }
                else
                {
                    sizes!.Push(current);
                    next = tag.Size;
                }
                if (next != current)
                {
                    Flush(runs, runStart, codePoints.Count, current);
                    runStart = codePoints.Count;
                    current = next;
                }
                pos += tag.Len;
                continue;
            }
            if (char.IsHighSurrogate(text[pos]) && pos + 1 < text.Length && char.IsLowSurrogate(text[pos + 1]))
            {
                codePoints.Add(char.ConvertToUtf32(text[pos], text[pos + 1]));
                pos += 2;
            }
            else
            {
                // A lone surrogate is not a character; show the replacement mark instead.
                codePoints.Add(char.IsSurrogate(text[pos]) ? 0xFFFD : text[pos]);
                pos++;
            }
        }
        Flush(runs, runStart, codePoints.Count, current);
    }

    private static int NextOpen(ReadOnlySpan<char> text, int from)
    {
        if (from >= text.Length) return -1;
        int k = text[from..].IndexOf('<');
        return k < 0 ? -1 : from + k;
    }

    /// <summary>The text without its valid tags (for logs and tests).</summary>
    public static string Strip(string? text)
    {
        var cps = new List<int>();
        Parse(text, 1f, cps, new List<TextRun>());
        var sb = new System.Text.StringBuilder(cps.Count);
        foreach (int c in cps) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, int start, int end, float size)
    {
        if (end <= start) return;
        // An empty tag pair leaves two neighbouring runs of one size: keep them as one.
        if (runs.Count > 0 && runs[^1].Size == size && runs[^1].Start + runs[^1].Length == start)
            runs[^1] = runs[^1] with { Length = runs[^1].Length + end - start };
        else
            runs.Add(new TextRun(start, end - start, size));
    }

    private static bool TryOpen(ReadOnlySpan<char> text, int i, out int length, out float size)
    {
        length = 0;
        size = 0;
        if (!text[i..].StartsWith(OpenPrefix, StringComparison.Ordinal)) return false;
        int start = i + OpenPrefix.Length;
        int close = text[start..].IndexOf('>');
        if (close < 0 || close > 12) return false;
        int end = start + close;
        var number = text[start..end];
        if (number.Length == 0 || !char.IsAsciiDigit(number[0])) return false;
        if (!float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size)) return false;
        if (!(size >= 1f) || size > MaxSize) return false;
        length = end - i + 1;
        return true;
    }
}
