/*
 * Covers how WindowPlacement is stored and when a stored position may be used again. Placements
 * live in the same profile folder as the InputBindings, so the round-trip test saves them in turn
 * and checks that neither save loses the other's values. Further tests feed damaged content to
 * Load and compare the parts that survive, the warnings logged and whether a later Save goes
 * through. IsReachable is tested separately, against a fixed layout of two monitors.
 */
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class WindowPlacementTests
{
    /// <summary>
    /// Includes a negative X, as on a monitor left of the main one, and placements with parts left
    /// out. Missing values must come back as null and not as 0, because 0 is a real position.
    /// </summary>
    public static TheoryData<WindowPlacement> Placements => new()
    {
        new WindowPlacement { Width = 900, Height = 600, X = 510, Y = 240 },
        new WindowPlacement { Width = 1920, Height = 1080, X = -1920, Y = 0, Fullscreen = true },
        new WindowPlacement { Width = 640, Height = 900 },
        new WindowPlacement { Fullscreen = true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_saved_placement_reads_back_the_same_and_the_controls_beside_it_stay(WindowPlacement placement)
    {
        using var dir = new TempFolder();
        var controls = new InputBindings { StickDeadZone = 0.3f };
        Assert.True(controls.Save(dir.Path));

        Assert.True(placement.Save(dir.Path));

        Assert.Equal(placement, WindowPlacement.Load(dir.Path));
        // Compared to three decimals, so a small rounding difference in the stored dead zone does
        // not matter.
        Assert.Equal(0.3f, InputBindings.Load(dir.Path).StickDeadZone, 3);
        // And the controls' own save keeps the window.
        Assert.True(controls.Save(dir.Path));
        Assert.Equal(placement, WindowPlacement.Load(dir.Path));
    }

    [Fact]
    public void No_file_or_no_window_section_means_nothing_stored()
    {
        using var dir = new TempFolder();
        // Load gives null when nothing is stored, which callers can tell apart from a placement
        // whose values are missing.
        Assert.Null(WindowPlacement.Load(dir.Path));
        File.WriteAllText(dir.File(WindowPlacement.FileName), """{ "input": {} }""");
        Assert.Null(WindowPlacement.Load(dir.Path));
    }

    // Each damaged entry falls back on its own, with a warning naming it; the good ones are kept.
    [Theory]
    [InlineData("""{ "width": "wide", "height": 600, "x": 10, "y": 20, "fullscreen": true }""", "\"width\"", null, null, 10, 20, true)]
    [InlineData("""{ "width": 900, "height": 600.5, "x": 10, "y": 20 }""", "\"height\"", null, null, 10, 20, false)]
    [InlineData("""{ "width": 100000, "height": 600 }""", "\"width\"", null, null, null, null, false)]
    [InlineData("""{ "width": 900, "height": 600, "x": null, "y": 1e12 }""", "\"y\"", 900, 600, null, null, false)]
    [InlineData("""{ "width": 900, "height": 600, "x": 10, "y": 20, "fullscreen": "yes" }""", "\"fullscreen\"", 900, 600, 10, 20, false)]
    public void A_damaged_entry_falls_back_with_a_log_line(string section, string named, int? w, int? h, int? x, int? y, bool full)
    {
        using var dir = new TempFolder();
        // With two dollar signs only the double braces insert a value, so the single ones stay as
        // JSON braces.
        File.WriteAllText(dir.File(WindowPlacement.FileName), $$"""{ "window": {{section}} }""");
        using var log = Log.Capture(LogLevel.Warning);

        var p = WindowPlacement.Load(dir.Path);

        // Width and height stand or fall together: a bad width also drops the valid height of 600,
        // since half a size is of no use. A good position survives a bad size, and a bad
        // "fullscreen" falls back to false without touching the rest.
        Assert.Equal(new WindowPlacement { Width = w, Height = h, X = x, Y = y, Fullscreen = full }, p);
        Assert.True(log.Contains(LogLevel.Warning, "window", named), string.Join("\n", Array.ConvertAll(log.Snapshot(), e => e.Message)));
    }

    /// <summary>
    /// The outcome depends on where the damage is. If the root is not a JSON object, there is
    /// nowhere to add a window section, so Save returns false and leaves the text as it was. With
    /// "window": 7 the root is sound, and Save replaces just that value.
    /// </summary>
    [Theory]
    [InlineData("not json at all", false)]
    [InlineData("[1, 2]", false)]
    [InlineData("""{ "window": 7 }""", true)]
    public void A_file_that_is_not_settings_is_reported_and_never_overwritten_by_the_window(string text, bool repairedBySave)
    {
        using var dir = new TempFolder();
        string path = dir.File(WindowPlacement.FileName);
        File.WriteAllText(path, text);
        using var log = Log.Capture(LogLevel.Warning);

        Assert.Null(WindowPlacement.Load(dir.Path));
        bool saved = new WindowPlacement { Width = 800, Height = 600 }.Save(dir.Path);

        Assert.Equal(repairedBySave, saved);
        if (repairedBySave) Assert.Equal(800, WindowPlacement.Load(dir.Path)!.Width);
        else Assert.Equal(text, File.ReadAllText(path));
        Assert.True(log.Snapshot().Length > 0, "nothing said about the damaged file");
    }

    /// <summary>
    /// The main monitor spans 0 to 1920 across from a top of 0. The left one spans -1280 to 0
    /// across, but its top is at 200, which leaves a gap above it.
    /// </summary>
    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(-1280, 200, 1280, 1024)];

    /// <summary>
    /// The test looks at the top edge because that is where a window is dragged. At x 1900 only
    /// 1920 - 1900 = 20 px of it is visible, at 1850 it is 70, so the required overlap lies between
    /// those. A window at (-1280, 0) fits the left monitor across, but its top edge is 200 px above
    /// it.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1280, true)]
    [InlineData(-1000, 500, 900, true)] // on the left monitor
    [InlineData(1900, 500, 900, false)] // only 20 px of the title on screen: nothing to grab
    [InlineData(1850, 500, 900, true)] // 70 px: enough to drag back
    [InlineData(100, -30, 1280, false)] // the top edge above every monitor
    [InlineData(-1280, 0, 800, false)] // left of the main monitor, above the left one
    [InlineData(5000, 100, 1280, false)] // a monitor that was unplugged
    [InlineData(-90000, -90000, 1280, false)]
    public void A_window_is_placed_only_where_its_top_edge_can_be_reached(int x, int y, int width, bool reachable)
    {
        Assert.Equal(reachable, WindowPlacement.IsReachable(x, y, width, TwoMonitors));
    }
}
