namespace Tarmac.Platform.UI;

/// <summary>Where text sits inside its rect: vertical then horizontal.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One piece of a laid-out label: code points [Start, Start+Length) of one size on one line.</summary>
/// <param name="X">Left edge relative to the label's rect, canvas units.</param>
/// <param name="Y">Top of the glyph box relative to the label's rect (the baselines of one line are aligned).</param>
public readonly record struct TextSegment(int Start, int Length, float X, float Y, float Size, float Width, int Line);

/// <summary>
/// Lays a label's runs out into lines: word wrapping at spaces (a word too long for a line is broken between
/// characters), hard breaks at '\n', alignment, and optional shrinking to fit. Pure arithmetic on the
/// measurer's metrics, so headless and windowed layouts differ only by the fonts. Buffers are reused.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextSegment> segments = new();
    private readonly List<Line> lines = new();
    private float[] advance = new float[32];
    private float[] size = new float[32];
    private float[] xOf = new float[32];
    private int[] lineOf = new int[32];
    private readonly List<float> emptySizes = new();

    private struct Line
    {
        public float Width;
        public float Ascent;
        public float Height;
        public float Top;
        public float EmptySize;
    }

    public IReadOnlyList<TextSegment> Segments => segments;

    public int LineCount => lines.Count;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>Font scale applied by shrink-to-fit (1 when the text fits as authored).</summary>
    public float Scale { get; private set; } = 1f;

    internal void Build(ReadOnlySpan<int> cps, List<TextRun> runs, ITextMeasurer m, bool bold, float boxWidth, float boxHeight,
        bool wrap, TextAnchor anchor, float lineSpacing, float letterSpacing, bool shrink, float minSize, float baseSize)
    {
        Ensure(cps.Length);
        float maxWidth = wrap ? MathF.Max(0, boxWidth) : float.PositiveInfinity;
        float s = 1f;
        Flow(cps, runs, m, bold, maxWidth, lineSpacing, letterSpacing, s);
        if (shrink && baseSize > 0)
        {
            float minScale = Math.Clamp(minSize / baseSize, 0.05f, 1f);
            // A few steps down are enough; this runs only when the text or the rect changes.
            while ((Width > boxWidth + 0.01f || Height > boxHeight + 0.01f) && s > minScale)
            {
                s = MathF.Max(minScale, s * 0.92f);
                Flow(cps, runs, m, bold, maxWidth, lineSpacing, letterSpacing, s);
            }
        }
        Scale = s;
        BuildSegments(cps, m, bold, boxWidth, boxHeight, anchor);
    }

    private void Ensure(int n)
    {
        if (advance.Length >= n) return;
        int cap = Math.Max(n, advance.Length * 2);
        advance = new float[cap];
        size = new float[cap];
        xOf = new float[cap];
        lineOf = new int[cap];
    }

    private static bool IsSpace(int c) => c == ' ';

    private void Flow(ReadOnlySpan<int> cps, List<TextRun> runs, ITextMeasurer m, bool bold, float maxWidth, float lineSpacing, float letterSpacing, float scale)
    {
        lines.Clear();
        Width = Height = 0;
        int n = cps.Length;
        int r = 0;
        for (int i = 0; i < n; i++)
        {
            while (r < runs.Count - 1 && i >= runs[r].Start + runs[r].Length) r++;
            float sz = (runs.Count > 0 ? runs[r].Size : 0) * scale;
            size[i] = sz;
            advance[i] = cps[i] == '\n' ? 0 : m.Advance(cps[i], sz, bold) + letterSpacing;
        }

        int line = 0;
        float x = 0;
        bool lineHasWord = false;
        int k = 0;
        emptySizes.Clear();
        emptySizes.Add(n > 0 ? size[0] : 0);
        while (k < n)
        {
            int c = cps[k];
            if (c == '\n')
            {
                lineOf[k] = -1;
                xOf[k] = x;
                line++;
                emptySizes.Add(size[k]);
                x = 0;
                lineHasWord = false;
                k++;
                continue;
            }
            if (IsSpace(c))
            {
                lineOf[k] = line;
                xOf[k] = x;
                x += advance[k];
                k++;
                continue;
            }
            int end = k;
            float wordWidth = 0;
            while (end < n && cps[end] != '\n' && !IsSpace(cps[end])) wordWidth += advance[end++];
            if (lineHasWord && x + wordWidth > maxWidth)
            {
                // The spaces before the word end the old line and are not drawn.
                for (int b = k - 1; b >= 0 && lineOf[b] == line && IsSpace(cps[b]); b--) lineOf[b] = -1;
                line++;
                emptySizes.Add(size[k]);
                x = 0;
            }
            for (int g = k; g < end; g++)
            {
                if (x > 0 && x + advance[g] > maxWidth)
                {
                    line++;
                    emptySizes.Add(size[g]);
                    x = 0;
                }
                lineOf[g] = line;
                xOf[g] = x;
                x += advance[g];
            }
            lineHasWord = true;
            k = end;
        }

        // Line metrics.
        int lineCount = line + 1;
        for (int l = 0; l < lineCount; l++) lines.Add(new Line { EmptySize = emptySizes[l] });
        for (int i = 0; i < n; i++)
        {
            int l = lineOf[i];
            if (l < 0) continue;
            var li = lines[l];
            li.Ascent = MathF.Max(li.Ascent, m.Baseline(size[i], bold));
            li.Height = MathF.Max(li.Height, m.LineHeight(size[i], bold));
            if (!IsSpace(cps[i])) li.Width = MathF.Max(li.Width, xOf[i] + advance[i] - letterSpacing);
            lines[l] = li;
        }
        float top = 0;
        for (int l = 0; l < lineCount; l++)
        {
            var li = lines[l];
            if (li.Height <= 0)
            {
                float sz = li.EmptySize;
                li.Ascent = m.Baseline(sz, bold);
                li.Height = m.LineHeight(sz, bold);
            }
            li.Top = top;
            lines[l] = li;
            top += li.Height * lineSpacing;
            Width = MathF.Max(Width, li.Width);
            Height = li.Top + li.Height;
        }
        if (n == 0)
        {
            lines.Clear();
            Width = Height = 0;
        }
    }

    private void BuildSegments(ReadOnlySpan<int> cps, ITextMeasurer m, bool bold, float boxWidth, float boxHeight, TextAnchor anchor)
    {
        segments.Clear();
        int h = (int)anchor % 3; // 0 left, 1 centre, 2 right
        int v = (int)anchor / 3; // 0 top, 1 middle, 2 bottom
        float offsetY = v == 0 ? 0 : v == 1 ? (boxHeight - Height) * 0.5f : boxHeight - Height;
        int n = cps.Length;
        int i = 0;
        while (i < n)
        {
            int l = lineOf[i];
            if (l < 0) { i++; continue; }
            int j = i + 1;
            while (j < n && lineOf[j] == l && size[j] == size[i]) j++;
            // Trailing spaces of a line are not part of its width; keep them out of the segment too.
            int last = j;
            bool endsLine = j == n || lineOf[j] != l;
            while (endsLine && last > i && IsSpace(cps[last - 1])) last--;
            if (last > i)
            {
                var line = lines[l];
                float offsetX = h == 0 ? 0 : h == 1 ? (boxWidth - line.Width) * 0.5f : boxWidth - line.Width;
                float width = xOf[last - 1] + advance[last - 1] - xOf[i];
                float y = offsetY + line.Top + line.Ascent - m.Baseline(size[i], bold);
                segments.Add(new TextSegment(i, last - i, xOf[i] + offsetX, y, size[i], width, l));
            }
            i = j;
        }
    }
}
