using System.Globalization;
using System.Numerics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.UI;

/// <summary>
/// Text on the UI. <see cref="Text"/> may hold <c>&lt;size=N&gt;…&lt;/size&gt;</c> runs (see <see cref="RichText"/>);
/// the markup is parsed only when the text changes and the layout is redone only when the text, the rect or the
/// style changes, so an unchanged label costs nothing per frame. Labels do not catch the pointer by default.
/// Readouts that change while playing use <see cref="SetNumber"/>, <see cref="SetFixed(float, int, string?)"/> or
/// <see cref="SetText(ReadOnlySpan{char})"/>: they format into a buffer the label owns, so a new value costs no
/// garbage; <see cref="Text"/> then builds its string only when someone reads it.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<int> codePointList = new();
    private readonly List<TextRun> runs = new();
    private readonly TextLayout layout = new();
    private int[] codePoints = Array.Empty<int>();
    private string text = "";
    // When textInBuffer is set the text is chars[0..charCount) and the string is built on the first read.
    private char[] chars = Array.Empty<char>();
    private int charCount;
    private bool textInBuffer;
    private bool warnedDecimals;
    private float fontSize = 24f;
    private bool bold;
    private bool wrap = true;
    private bool richText = true;
    private bool autoShrink;
    private float minFontSize = 10f;
    private float lineSpacing = 1f;
    private float letterSpacing;
    private TextAnchor alignment = TextAnchor.MiddleLeft;
    private bool parsed;
    private int styleVersion;

    // What the cached layout was built from.
    private int layoutStyle = -1;
    private int layoutMeasurer = -1;
    private ITextMeasurer? layoutMeasurerRef;
    private float layoutW = -1, layoutH = -1;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get
        {
            if (textInBuffer)
            {
                text = new string(chars, 0, charCount);
                textInBuffer = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(CurrentText))
            {
                // Same characters: keep the string so a later read need not build one.
                text = value;
                textInBuffer = false;
                return;
            }
            text = value;
            textInBuffer = false;
            TextChanged();
        }
    }

    /// <summary>Shows <paramref name="value"/> without building a string (copied into the label's own buffer).</summary>
    public void SetText(ReadOnlySpan<char> value) => SetText(value, default);

    /// <summary>Shows <paramref name="value"/> in invariant digits followed by <paramref name="suffix"/>, e.g. "152 M".</summary>
    public void SetNumber(int value, string? suffix = null)
    {
        Span<char> digits = stackalloc char[16];
        if (value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) SetText(digits[..n], suffix);
        else Text = string.Concat(value.ToString(CultureInfo.InvariantCulture), suffix);
    }

    /// <summary>
    /// Shows <paramref name="value"/> with <paramref name="decimals"/> (0..15) digits after the point, as the "F" format
    /// of the invariant culture writes it, followed by <paramref name="suffix"/>.
    /// </summary>
    public void SetFixed(float value, int decimals, string? suffix = null)
    {
        Span<char> digits = stackalloc char[64];
        var format = FixedFormat(decimals);
        if (value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture)) SetText(digits[..n], suffix);
        else Text = string.Concat(value.ToString(format, CultureInfo.InvariantCulture), suffix);
    }

    /// <inheritdoc cref="SetFixed(float, int, string?)"/>
    public void SetFixed(decimal value, int decimals, string? suffix = null)
    {
        Span<char> digits = stackalloc char[64];
        var format = FixedFormat(decimals);
        if (value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture)) SetText(digits[..n], suffix);
        else Text = string.Concat(value.ToString(format, CultureInfo.InvariantCulture), suffix);
    }

    private static readonly string[] FixedFormats =
        { "F0", "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12", "F13", "F14", "F15" };

    private string FixedFormat(int decimals)
    {
        if ((uint)decimals < (uint)FixedFormats.Length) return FixedFormats[decimals];
        if (!warnedDecimals)
        {
            warnedDecimals = true;
            Log.Warn("ui", $"label '{(IsAlive ? Name : "?")}' was asked for {decimals} decimals; showing {Math.Clamp(decimals, 0, FixedFormats.Length - 1)}");
        }
        return FixedFormats[Math.Clamp(decimals, 0, FixedFormats.Length - 1)];
    }

    /// <summary>The characters currently shown, wherever they are kept.</summary>
    private ReadOnlySpan<char> CurrentText => textInBuffer ? chars.AsSpan(0, charCount) : text.AsSpan();

    private void SetText(ReadOnlySpan<char> head, ReadOnlySpan<char> tail)
    {
        var current = CurrentText;
        if (current.Length == head.Length + tail.Length && current.StartsWith(head) && current[head.Length..].SequenceEqual(tail)) return;
        int length = head.Length + tail.Length;
        if (chars.Length < length) chars = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
        head.CopyTo(chars);
        tail.CopyTo(chars.AsSpan(head.Length));
        charCount = length;
        textInBuffer = true;
        text = "";
        TextChanged();
    }

    private void TextChanged()
    {
        parsed = false;
        TextVersion++;
        styleVersion++;
    }

    /// <summary>Bumped whenever <see cref="Text"/> changes; the drawer re-reads the code points only then.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Size of text outside any size tag, in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set { if (value > 0 && value != fontSize && float.IsFinite(value)) { fontSize = value; parsed = false; TextVersion++; styleVersion++; } }
    }

    public bool Bold { get => bold; set => SetStyle(ref bold, value); }

    /// <summary>Wraps at the rect's width (else one line per '\n').</summary>
    public bool Wrap { get => wrap; set => SetStyle(ref wrap, value); }

    /// <summary>When false the text is shown exactly as written, tags included.</summary>
    public bool RichText
    {
        get => richText;
        set { if (value != richText) { richText = value; parsed = false; TextVersion++; styleVersion++; } }
    }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rect.</summary>
    public bool AutoShrink { get => autoShrink; set => SetStyle(ref autoShrink, value); }

    public float MinFontSize { get => minFontSize; set => SetStyle(ref minFontSize, MathF.Max(1f, value)); }

    /// <summary>Multiplier of the distance between lines.</summary>
    public float LineSpacing { get => lineSpacing; set => SetStyle(ref lineSpacing, value); }

    /// <summary>Extra space after each character, canvas units.</summary>
    public float LetterSpacing { get => letterSpacing; set => SetStyle(ref letterSpacing, value); }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (value != alignment) { alignment = value; styleVersion++; } }
    }

    /// <summary>Width of an outline drawn around the glyphs (0 = none), canvas units.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.8f);

    /// <summary>Draws a drop shadow at <see cref="ShadowOffset"/>.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The text without markup, as code points.</summary>
    public ReadOnlySpan<int> CodePoints
    {
        get
        {
            EnsureParsed();
            return codePoints.AsSpan(0, codePointList.Count);
        }
    }

    /// <summary>The size runs of the text (code point ranges).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return runs;
        }
    }

    /// <summary>
    /// The laid-out lines for the current rect (before any transform scale) and the given metrics (the UI
    /// system's when null). Segment positions are relative to the rect's top-left corner.
    /// </summary>
    public TextLayout GetLayout(ITextMeasurer? measurer = null)
    {
        var m = measurer ?? (Core.Live.Is(this) ? UiSystem.Of(Engine).TextMeasurer : HeadlessTextMeasurer.Instance);
        EnsureParsed();
        // Laid out at the unscaled size: a press punch scales the drawn text, it does not re-wrap it.
        var r = RectTransform.LayoutRect;
        if (layoutStyle != StyleStamp || layoutMeasurer != m.Version || !ReferenceEquals(layoutMeasurerRef, m) || layoutW != r.Width || layoutH != r.Height)
        {
            layoutStyle = StyleStamp;
            layoutMeasurer = m.Version;
            layoutMeasurerRef = m;
            layoutW = r.Width;
            layoutH = r.Height;
            layout.Build(codePoints.AsSpan(0, codePointList.Count), runs, m, bold, r.Width, r.Height, wrap, alignment,
                lineSpacing, letterSpacing, autoShrink, minFontSize, fontSize);
        }
        return layout;
    }

    /// <summary>Height the text needs at the rect's current width.</summary>
    public float PreferredHeight => GetLayout().Height;

    /// <summary>Width of the widest line at the rect's current width.</summary>
    public float PreferredWidth => GetLayout().Width;

    private int StyleStamp => styleVersion;

    private void SetStyle<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        styleVersion++;
    }

    private void EnsureParsed()
    {
        if (parsed) return;
        parsed = true;
        if (richText)
        {
            UI.RichText.Parse(CurrentText, fontSize, codePointList, runs);
        }
        else
        {
            codePointList.Clear();
            runs.Clear();
            foreach (var rune in CurrentText.EnumerateRunes()) codePointList.Add(rune.Value);
            if (codePointList.Count > 0) runs.Add(new TextRun(0, codePointList.Count, fontSize));
        }
        // Tabs become spaces and carriage returns vanish, so fonts never need those glyphs.
        int w = 0;
        for (int i = 0; i < codePointList.Count; i++)
        {
            int c = codePointList[i];
            if (c == '\r') { ShiftRuns(w); continue; }
            codePointList[w++] = c == '\t' ? ' ' : c;
        }
        if (w < codePointList.Count) codePointList.RemoveRange(w, codePointList.Count - w);
        if (codePoints.Length < codePointList.Count) codePoints = new int[Math.Max(16, codePointList.Count)];
        codePointList.CopyTo(codePoints);
    }

    private void ShiftRuns(int removedAt)
    {
        // One code point at output index removedAt is dropped: runs after it move left, the run holding it shrinks.
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Start > removedAt) runs[r] = run with { Start = run.Start - 1 };
            else if (run.Start + run.Length > removedAt) runs[r] = run with { Length = run.Length - 1 };
        }
    }
}
