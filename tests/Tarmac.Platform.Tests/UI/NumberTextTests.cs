/*
 * Checks that numbers written to a Label through SetNumber and SetFixed read the same as .NET's
 * invariant formatting, and that doing so each frame allocates no memory. The formatting tests
 * compare both views of a label, the Text string and the CodePoints it shows, so the two cannot
 * drift apart. Most of those writes run under a German culture, while the expected strings use the
 * invariant one. The later tests cover when TextVersion changes and a full frame loop with layout.
 */
using System.Globalization;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

/// <summary>Readouts written into the label's own buffer: the text string formatting would give, and no garbage.</summary>
public class NumberTextTests
{
    /// <summary>
    /// Builds a string from the code points instead of from Text. The two differ when the text
    /// holds markup: Text keeps the size tags and the code points leave them out.
    /// </summary>
    private static string Shown(Label l) => string.Concat(l.CodePoints.ToArray().Select(char.ConvertFromUtf32));

    // A culture with a decimal comma and its own digits grouping, so a readout that leaked the current culture shows.
    private static T InGerman<T>(Func<T> f)
    {
        // The culture is put back in a finally block, so a failing call cannot leave German
        // formatting set for whatever runs next on this thread. Callers with nothing to return
        // hand back a dummy 0.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { return f(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// A null suffix and an empty one both add nothing. int.MinValue is the hard case, as its
    /// positive counterpart does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, null, "0")]
    [InlineData(152, " M", "152 M")]
    [InlineData(1500, " ", "1500 ")]
    [InlineData(60, " FPS", "60 FPS")]
    [InlineData(-37, " M", "-37 M")]
    [InlineData(1234567, null, "1234567")]
    [InlineData(int.MaxValue, "", "2147483647")]
    [InlineData(int.MinValue, " M", "-2147483648 M")]
    public void Whole_numbers_read_as_invariant_digits_and_their_suffix(int value, string? suffix, string expected)
    {
        var l = new Label();
        InGerman(() => { l.SetNumber(value, suffix); return 0; });
        // Checks the expected string itself against the framework, so a mistyped row fails here
        // and not as a label error.
        Assert.Equal(expected, value.ToString(CultureInfo.InvariantCulture) + suffix);
        Assert.Equal(expected, l.Text);
        Assert.Equal(expected, Shown(l));
    }

    /// <summary>
    /// Decimals hold these values exactly, so 1.005 is a true tie and rounds up to 1.01. The last
    /// row is the largest decimal, which would overflow if it were multiplied by 100 to get at its
    /// two places.
    /// </summary>
    [Theory]
    [InlineData("1.005", 2, null, "1.01")] // decimals round half away from zero
    [InlineData("1.015", 2, null, "1.02")]
    [InlineData("-1.005", 2, null, "-1.01")]
    [InlineData("0.004", 2, null, "0.00")]
    [InlineData("0", 2, " km", "0.00 km")]
    [InlineData("12.3456", 3, null, "12.346")]
    [InlineData("9.5", 0, null, "10")]
    [InlineData("79228162514264337593543950335", 2, null, "79228162514264337593543950335.00")]
    public void Decimals_read_as_the_fixed_point_format(string text, int decimals, string? suffix, string expected)
    {
        // Values arrive as text because attribute arguments cannot be of type decimal.
        decimal value = decimal.Parse(text, CultureInfo.InvariantCulture);
        var l = new Label();
        InGerman(() => { l.SetFixed(value, decimals, suffix); return 0; });
        Assert.Equal(expected, value.ToString("F" + decimals, CultureInfo.InvariantCulture) + suffix);
        Assert.Equal(expected, l.Text);
        Assert.Equal(expected, Shown(l));
    }

    /// <summary>
    /// No expected text is listed: the framework's own result is the reference, including the sign
    /// of a tiny negative and the words for NaN and infinity. 3.4e38 needs 39 digits before the
    /// point.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 2)] // just below 1.005 in binary: shows 1.00
    [InlineData(2.675f, 2)]
    [InlineData(0.125f, 2)]
    [InlineData(-0.001f, 2)]
    [InlineData(-1.5f, 0)]
    [InlineData(12.3f, 1)]
    [InlineData(3.4e38f, 2)]
    [InlineData(float.NaN, 2)]
    [InlineData(float.NegativeInfinity, 2)]
    public void Floats_read_as_the_fixed_point_format(float value, int decimals)
    {
        string expected = value.ToString("F" + decimals, CultureInfo.InvariantCulture);
        var l = new Label();
        InGerman(() => { l.SetFixed(value, decimals); return 0; });
        Assert.Equal(expected, l.Text);
        Assert.Equal(expected, Shown(l));
    }

    /// <summary>
    /// The number of places is held between 0 and 15, for the float and the decimal overload alike.
    /// </summary>
    [Theory]
    [InlineData(-3, "F0")]
    [InlineData(40, "F15")]
    public void Decimals_outside_the_supported_range_are_clamped(int decimals, string shownAs)
    {
        var l = new Label();
        l.SetFixed(2.5f, decimals);
        Assert.Equal(2.5f.ToString(shownAs, CultureInfo.InvariantCulture), l.Text);
        l.SetFixed(2.5m, decimals, " km");
        Assert.Equal(2.5m.ToString(shownAs, CultureInfo.InvariantCulture) + " km", l.Text);
    }

    [Fact]
    public void Buffer_and_string_texts_compare_by_their_characters()
    {
        var l = new Label();
        l.Text = "12 M";
        // TextVersion counts changes of content, not calls. Writing 12 with " M" over the string
        // "12 M" keeps it, and 13 raises it by one. Setting "13 M" again by either string route
        // keeps it too.
        int v = l.TextVersion;
        l.SetNumber(12, " M");
        Assert.Equal(v, l.TextVersion);

        l.SetNumber(13, " M");
        Assert.Equal(v + 1, l.TextVersion);
        Assert.Equal("13 M", Shown(l));
        l.Text = "13 M";
        l.SetText("13 M");
        Assert.Equal(v + 1, l.TextVersion);

        // A shorter value after a longer one leaves nothing of the old text behind.
        l.SetFixed(1234.5m, 2);
        l.SetNumber(7);
        Assert.Equal("7", l.Text);
        Assert.Equal("7", Shown(l));
        l.Text = "plain";
        Assert.Equal("plain", Shown(l));
        l.SetText("");
        Assert.Equal("", l.Text);
        Assert.True(l.CodePoints.IsEmpty);
    }

    [Fact]
    public void Changing_readouts_every_frame_allocates_nothing()
    {
        Label distance = null!, km = null!, fps = null!, percent = null!;
        var w = new UiWorld(e =>
        {
            var c = UiFactory.Canvas(e, "C");
            distance = UiFactory.Label(c, "Distance", "", UiLayout.At(UiAnchor.TopLeft, 10, 10, 200, 40));
            km = UiFactory.Label(c, "Km", "", UiLayout.At(UiAnchor.TopLeft, 10, 60, 200, 40));
            fps = UiFactory.Label(c, "Fps", "", UiLayout.At(UiAnchor.TopRight, -10, 10, 160, 40));
            percent = UiFactory.Label(c, "Percent", "", UiLayout.At(UiAnchor.Bottom, 0, -10, 200, 40));
            fps.AutoShrink = true;
        });
        // One frame's work: rewrite the readouts, run the engine, build the draw list and ask each
        // drawn label for its layout, so all of these count towards the measured total.
        void Frame(int i)
        {
            distance.SetNumber(i * 7 - 1000, " M");
            km.SetFixed(i * 0.013m, 2);
            fps.SetNumber(i % 90, " FPS");
            // Markup in the suffix: the size runs are re-parsed too.
            percent.SetNumber(i % 101, "<size=14>%</size>");
            // Every third frame km is written twice, which switches it between the decimal and
            // float overloads and changes its suffix.
            if (i % 3 == 0) km.SetFixed(i * 0.37f, 1, " km");
            w.Engine.RunFrame(UiWorld.Dt);
            w.Ui.BuildDrawList(1280, 720);
            for (int k = 0; k < w.Ui.DrawList.Count; k++)
                if (w.Ui.DrawList[k].Graphic is Label l) l.GetLayout();
        }
        // Warm-up includes the widest texts, so the buffers already have their final size.
        distance.SetNumber(int.MinValue, " M");
        km.SetFixed(-99999.99m, 2, " km");
        for (int i = 0; i < 120; i++) Frame(i);
        // The counter covers this thread alone, so the frames have to run here for the zero to
        // mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The last frame is i = 599: 599 * 7 - 1000 = 3193, and 599 % 101 = 94.
        Assert.Equal("3193 M", distance.Text);
        Assert.Equal("94<size=14>%</size>", percent.Text);
        Assert.Equal("94%", Shown(percent));
    }
}
