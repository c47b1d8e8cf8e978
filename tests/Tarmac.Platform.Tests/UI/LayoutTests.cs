/*
 * Checks where UI rectangles land, in canvas units, for given window sizes, parent scales and
 * layout groups. Each test builds a small tree inside the UiWorld callback, keeps references to
 * the rects, then compares what they report with values worked out by hand. Window size and scale
 * are separate things here: the canvas turns the window into its own unit size, and the rects are
 * laid out in those units. Tests that change the window or hide a child run a Step before reading
 * the rects again.
 */
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares the four numbers with a tolerance of 0.01, since scaled layouts give inexact
    /// floats. A NaN fails too, because a comparison with it is false.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Stretched_centred_pinned_and_nested_rects_follow_the_window()
    {
        UiRect stretched = null!, centred = null!, pinned = null!, child = null!;
        Canvas canvas = null!;
        var w = new UiWorld(e =>
        {
            canvas = UiFactory.Canvas(e, "C");
            canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
            // The four numbers are insets from left, top, right and bottom, so the width loses 10
            // + 30 and the height 20 + 40.
            stretched = UiFactory.Rect(canvas, "Stretched", UiLayout.Stretch(10, 20, 30, 40));
            centred = UiFactory.Rect(canvas, "Centred", UiLayout.Centered(200, 100, 0, 50));
            // Offsets run right and down from the anchor: the right edge sits 20 inside the
            // canvas, so X is cw - 20 - 100.
            pinned = UiFactory.Rect(canvas, "Pinned", UiLayout.At(UiAnchor.TopRight, -20, 20, 100, 50));
            // Placed against its parent, not the canvas: the parent's bottom is at ch / 2 + 100,
            // so the top is that less 10 less 20, or ch / 2 + 70.
            child = UiFactory.Rect(centred, "Child", UiLayout.At(UiAnchor.BottomLeft, 10, -10, 50, 20));
        });

        // The reference size, then a smaller window of another shape: a balanced canvas keeps its scale between
        // the width's and the height's, so it gets wider and taller in its own units.
        foreach (var (sw, sh, cw, ch) in new[] { (1280, 720, 1280f, 720f), (1000, 700, 1147.4186f, 803.1930f) })
        {
            w.Source.SetScreenSize(sw, sh);
            w.Step();
            // The scale is the geometric mean of both ratios: for 1000x700, sqrt(0.78125 *
            // 0.97222) is about 0.8715, and 1000 / 0.8715 gives about 1147.4.
            Assert.Equal(cw, canvas.Size.X, 2);
            Assert.Equal(ch, canvas.Size.Y, 2);
            Near(new Rect(10, 20, cw - 40, ch - 60), stretched.Rect);
            Near(new Rect(cw / 2 - 100, ch / 2, 200, 100), centred.Rect);
            Near(new Rect(cw - 120, 20, 100, 50), pinned.Rect);
            Near(new Rect(cw / 2 - 90, ch / 2 + 70, 50, 20), child.Rect);
        }
    }

    /// <summary>
    /// The expected sizes follow from taking the smaller of the two window ratios as the scale. For
    /// 2560x1080 these are 2 and 1.5, so 1.5 is used and the canvas is 2560 / 1.5 = 1706.67 wide
    /// and 720 high.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720)] // the smallest window: half size
    [InlineData(800, 600, 1280, 960)] // 4:3: the reference width kept, more height
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1080, 1706.67f, 720)] // 21:9: the reference height kept, more width
    [InlineData(720, 1280, 1280, 2275.56f)] // portrait
    [InlineData(700, 900, 1280, 1645.71f)]
    public void A_default_canvas_keeps_the_whole_reference_area_on_screen_in_any_window(int sw, int sh, float cw, float ch)
    {
        Canvas canvas = null!;
        UiRect corner = null!;
        var w = new UiWorld(e =>
        {
            canvas = UiFactory.Canvas(e, "C");
            corner = UiFactory.Rect(canvas, "Corner", UiLayout.At(UiAnchor.BottomRight, 0, 0, 1280, 720));
        }, sw, sh);
        w.Step();
        Assert.Equal(cw, canvas.Size.X, 1);
        Assert.Equal(ch, canvas.Size.Y, 1);
        // A full-size reference panel pinned to a corner is inside the window, in window pixels.
        var r = corner.Rect;
        Assert.InRange(r.X * canvas.Scale, -0.01f, sw);
        Assert.InRange(r.Y * canvas.Scale, -0.01f, sh);
        Assert.InRange(r.XMax * canvas.Scale, 0, sw + 0.01f);
        Assert.InRange(r.YMax * canvas.Scale, 0, sh + 0.01f);
        Assert.Equal(canvas.Scale, CanvasScaling.DefaultScale(sw, sh), 4);
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_about_its_pivot()
    {
        UiRect parent = null!, child = null!;
        var w = new UiWorld(e =>
        {
            var canvas = UiFactory.Canvas(e, "C");
            parent = UiFactory.Rect(canvas, "P", UiLayout.Centered(200, 100));
            child = UiFactory.Rect(parent, "Kid", UiLayout.At(UiAnchor.TopLeft, 0, 0, 100, 50));
        });
        // The parent's centre stays at (640, 360), so halving 200x100 gives 100x50 from (590,
        // 335). LayoutRect leaves the scale out and still shows the child at (540, 310).
        parent.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        Near(new Rect(590, 335, 100, 50), parent.Rect);
        Near(new Rect(590, 335, 50, 25), child.Rect);
        Near(new Rect(540, 310, 100, 50), child.LayoutRect);
    }

    [Fact]
    public void Columns_stack_shown_children_and_rows_share_their_width()
    {
        UiRect a = null!, b = null!, c = null!, r1 = null!, r2 = null!;
        LayoutGroup column = null!;
        var w = new UiWorld(e =>
        {
            var canvas = UiFactory.Canvas(e, "C");
            // Padding takes 20 from each side, leaving a width of 260. B then starts at 120 + 50 +
            // 10 = 180 and C at 180 + 30 + 10 = 220.
            column = UiFactory.Column(canvas, "Col", UiLayout.At(UiAnchor.TopLeft, 100, 100, 300, 400), spacing: 10, padding: 20);
            a = UiFactory.Rect(column, "A", UiLayout.Sized(0, 50));
            b = UiFactory.Rect(column, "B", UiLayout.Sized(0, 30));
            c = UiFactory.Rect(column, "C", UiLayout.Sized(0, 40));
            var row = UiFactory.Rect(canvas, "RowBox", UiLayout.At(UiAnchor.TopLeft, 0, 600, 410, 60));
            // The children's own widths of 10 give way to equal shares: (410 - 10) / 2 = 200 each.
            var g = row.GameObject.AddComponent(new LayoutGroup { Axis = LayoutAxis.Horizontal, Spacing = 10, ExpandChildren = true });
            r1 = UiFactory.Rect(row, "R1", UiLayout.Sized(10, 0));
            r2 = UiFactory.Rect(row, "R2", UiLayout.Sized(10, 0));
        });
        Near(new Rect(120, 120, 260, 50), a.Rect);
        Near(new Rect(120, 180, 260, 30), b.Rect);
        Near(new Rect(120, 220, 260, 40), c.Rect);
        Near(new Rect(0, 600, 200, 60), r1.Rect);
        Near(new Rect(210, 600, 200, 60), r2.Rect);

        // A hidden child gives up its spacing as well as its height, so C moves to exactly where B
        // was.
        b.GameObject.SetActive(false);
        w.Step();
        Near(new Rect(120, 180, 260, 40), c.Rect);
    }
}
