/*
 * Checks text from markup to placed lines. RichText.Parse turns size tags into plain code points
 * plus runs that say which stretch has which size, and Label.GetLayout places those as segments on
 * lines. The layout tests read segments back and map them to characters through the label's
 * CodePoints. Exact widths depend on the text measurer, so they mostly check bounds, order and
 * line contents.
 */
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Writes each run as start:length:size, joined by bars. Invariant formatting keeps the point
    /// in 12.5 under any culture.
    /// </summary>
    private static string Runs(List<TextRun> runs) =>
        string.Join("|", runs.Select(r => FormattableString.Invariant($"{r.Start}:{r.Length}:{r.Size}")));

    /// <summary>
    /// Starts and lengths count characters of the plain result, not of the source. Tags nest, and a
    /// closing tag returns to the size around it. A tag without a partner, or with a size that is
    /// not a number or is out of range such as 0 or 999, stays as literal text. Neighbours of equal
    /// size share one run: in "&lt;size=10&gt;&lt;size=20&gt;a&lt;/size&gt;" the literal tag has
    /// the base size 20, as does the "a", giving 0:10:20.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "0:5:20")]
    [InlineData("<size=14>45%</size>", "45%", "0:3:14")]
    [InlineData("Loading <size=14>45%</size>", "Loading 45%", "0:8:20|8:3:14")]
    [InlineData("<size=30>a<size=10>b</size>c</size>d", "abcd", "0:1:30|1:1:10|2:1:30|3:1:20")]
    [InlineData("<size=12.5>x</size>", "x", "0:1:12.5")]
    [InlineData("a<size=14></size>b", "ab", "0:2:20")]
    [InlineData("<size=14>unclosed", "<size=14>unclosed", "0:17:20")]
    [InlineData("stray</size>", "stray</size>", "0:12:20")]
    [InlineData("<size=14>a</size></size>", "a</size>", "0:1:14|1:7:20")]
    [InlineData("<size=10><size=20>a</size>", "<size=10>a", "0:10:20")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>", "0:18:20")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>", "0:16:20")]
    [InlineData("<size=999>x</size>", "<size=999>x</size>", "0:18:20")]
    [InlineData("<b>bold</b> <", "<b>bold</b> <", "0:13:20")]
    [InlineData("", "", "")]
    public void Size_tags(string text, string plain, string runs)
    {
        var cps = new List<int>();
        var list = new List<TextRun>();
        RichText.Parse(text, 20f, cps, list);
        Assert.Equal(plain, string.Concat(cps.Select(char.ConvertFromUtf32)));
        Assert.Equal(runs, Runs(list));
    }

    /// <summary>
    /// Makes a label of a fixed size with a base font size of 20. Wrap is set after creation,
    /// before any test asks for the layout.
    /// </summary>
    private static Label MakeLabel(string text, float width, float height, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true)
    {
        Label label = null!;
        _ = new UiWorld(e => label = UiFactory.Label(UiFactory.Canvas(e, "C"), "L", text, UiLayout.Centered(width, height), 20f, align));
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// Joins the segments of one line. A line without segments gives an empty string, which is how
    /// a blank line reads.
    /// </summary>
    private static string LineText(Label l, int line) =>
        string.Concat(l.GetLayout().Segments.Where(s => s.Line == line)
            .SelectMany(s => l.CodePoints.Slice(s.Start, s.Length).ToArray()).Select(char.ConvertFromUtf32));

    [Fact]
    public void Words_wrap_at_spaces_and_lines_stay_inside_the_rect()
    {
        var l = MakeLabel("one two three four", 120, 200, TextAnchor.UpperCenter);
        var layout = l.GetLayout();
        Assert.Equal(2, layout.LineCount);
        // The space at which the line breaks belongs to neither line.
        Assert.Equal("one two", LineText(l, 0));
        Assert.Equal("three four", LineText(l, 1));
        Assert.All(layout.Segments, s => Assert.InRange(s.X + s.Width, 0, 120.01f));
        // Centred lines: the first (narrower) line starts further right than the second.
        Assert.True(layout.Segments.First(s => s.Line == 0).X > layout.Segments.First(s => s.Line == 1).X);
        Assert.True(layout.Segments.First(s => s.Line == 1).Y > layout.Segments.First(s => s.Line == 0).Y);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_and_newlines_are_kept()
    {
        var l = MakeLabel("abcdefghijklmnop\n\nend", 100, 300);
        var layout = l.GetLayout();
        Assert.All(layout.Segments, s => Assert.InRange(s.X + s.Width, 0, 100.01f));
        // The last two lines are the blank one and "end", so all lines before them must add up to
        // the long word. How many pieces it breaks into is left open.
        Assert.Equal("abcdefghijklmnop", string.Concat(Enumerable.Range(0, layout.LineCount - 2).Select(i => LineText(l, i))));
        Assert.Equal("", LineText(l, layout.LineCount - 2));
        Assert.Equal("end", LineText(l, layout.LineCount - 1));
    }

    [Fact]
    public void Runs_of_different_sizes_share_a_baseline()
    {
        var l = MakeLabel("<size=40>BIG</size> small", 600, 100);
        var m = HeadlessTextMeasurer.Instance;
        var segs = l.GetLayout().Segments;
        var big = segs.First(s => s.Size == 40);
        var small = segs.First(s => s.Size == 20);
        // Y is a segment's top, so adding the baseline for its size gives the line both must sit
        // on. The smaller text therefore starts lower.
        Assert.Equal(big.Y + m.Baseline(40, false), small.Y + m.Baseline(20, false), 3);
        Assert.Equal(1, l.GetLayout().LineCount);
    }

    [Fact]
    public void Auto_shrink_fits_a_long_caption_and_the_layout_is_redone_only_on_change()
    {
        // With wrapping off, the caption can fit 200 units only by being scaled down.
        var l = MakeLabel("A VERY LONG BUTTON CAPTION", 200, 40, TextAnchor.MiddleCenter, wrap: false);
        l.AutoShrink = true;
        var layout = l.GetLayout();
        Assert.True(layout.Scale < 1f);
        Assert.InRange(layout.Width, 0, 200.01f);

        var before = layout.Segments[0];
        // Asking again without a change returns the same layout object, so nothing is measured
        // twice.
        Assert.Same(layout, l.GetLayout());
        Assert.Equal(before, l.GetLayout().Segments[0]);
        // A shorter text goes back to full size; the earlier shrinking does not stick.
        l.Text = "OK";
        Assert.Equal(1f, l.GetLayout().Scale);
    }
}
