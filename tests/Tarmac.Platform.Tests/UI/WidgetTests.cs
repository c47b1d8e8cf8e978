/*
 * Checks sliders, progress bars, toggles and scroll lists through scripted pointer input on a
 * headless 1280 x 720 engine. Widgets are made in the build callback passed to UiWorld, which
 * loads the scene and runs a frame before its constructor returns, so the captured locals are set
 * when a test uses them. Listeners attached afterwards write to a list, so that the order and
 * number of events can be checked as well as the final state.
 */
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Slider_clamps_rounds_and_reports_each_real_change_once()
    {
        Slider s = null!;
        var heard = new List<float>();
        _ = new UiWorld(e => s = UiFactory.Slider(UiFactory.Canvas(e, "C"), "S", UiLayout.Centered(400, 20), 0, 10, 0, wholeNumbers: true));
        s.OnValueChanged.AddListener(heard.Add);

        s.Value = 3.6f;
        s.Value = 4.2f;      // rounds to the value it already has: no event
        s.Value = -2f;
        s.Value = 25f;
        s.Value = float.NaN; // ignored
        s.MaxValue = 5f;     // the value follows the range down
        s.SetValueWithoutNotify(2f);

        // 3.6 rounds to 4, -2 clamps to 0, 25 clamps to 10, and lowering the maximum to 5 pulls 10
        // down with an event of its own. The silent set to 2 adds no entry.
        Assert.Equal(new[] { 4f, 0f, 10f, 5f }, heard);
        Assert.Equal(2f, s.Value);
        Assert.Equal(0.4f, s.NormalizedValue, 5);
        Assert.Equal(0.4f, s.FillRect!.AnchorMax.X, 5);
        Assert.Equal(0.4f, s.HandleRect!.AnchorMin.X, 5);
    }

    [Fact]
    public void Slider_follows_a_pointer_drag_and_a_progress_bar_does_not()
    {
        Slider s = null!, bar = null!;
        var w = new UiWorld(e =>
        {
            var c = UiFactory.Canvas(e, "C");
            s = UiFactory.Slider(c, "S", UiLayout.Centered(400, 20), 0, 100);   // x 440..840
            bar = UiFactory.ProgressBar(c, "Bar", UiLayout.Centered(400, 20, 0, 100));
        });
        w.Source.PointerMove(540, 360);
        w.Step();
        w.Source.PointerDown();
        w.Step();
        // The track starts at x = 440 and is 400 wide, so 540 is (540 - 440) / 400 = 25 % of the
        // range.
        Assert.Equal(25f, s.Value, 3);
        w.Source.PointerMove(900, 300);   // past the end and off the slider: still dragging, clamped
        w.Step();
        Assert.Equal(100f, s.Value, 3);
        w.Source.PointerMove(740, 360);
        w.Step();
        w.Source.PointerUp();
        w.Step();
        Assert.Equal(75f, s.Value, 3);
        w.Source.PointerMove(500, 360);
        w.Step();
        Assert.Equal(75f, s.Value, 3);

        // The bar's centre is 100 below the screen's, at (640, 460), so this click lands on it.
        w.Click(640, 460);
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_a_group_keeps_exactly_one_on()
    {
        Toggle a = null!, b = null!, lone = null!;
        var w = new UiWorld(e =>
        {
            var c = UiFactory.Canvas(e, "C");
            var g = c.GameObject.AddComponent(new ToggleGroup());
            a = UiFactory.Toggle(c, "A", "Rain", UiLayout.At(UiAnchor.TopLeft, 0, 0, 200, 40), isOn: true);
            b = UiFactory.Toggle(c, "B", "Night", UiLayout.At(UiAnchor.TopLeft, 0, 100, 200, 40));
            lone = UiFactory.Toggle(c, "Lone", "FPS", UiLayout.At(UiAnchor.TopLeft, 0, 200, 200, 40));
            a.Group = g;
            b.Group = g;
        });
        var heard = new List<string>();
        a.OnValueChanged.AddListener(v => heard.Add("A" + v));
        b.OnValueChanged.AddListener(v => heard.Add("B" + v));
        lone.OnValueChanged.AddListener(v => heard.Add("L" + v));

        // B covers y 100 to 140, so this hits its middle. The expected list also fixes the order:
        // A reports off before B reports on.
        w.Click(100, 120);
        Assert.Equal(new[] { "AFalse", "BTrue" }, heard);
        Assert.False(a.IsOn);
        Assert.False(a.Checkmark!.GameObject.ActiveSelf);
        Assert.True(b.Checkmark!.GameObject.ActiveSelf);

        w.Click(100, 120);   // the one that is on stays on
        Assert.True(b.IsOn);
        Assert.Equal(2, heard.Count);

        w.Click(100, 220);
        w.Click(100, 220);
        lone.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "AFalse", "BTrue", "LTrue", "LFalse" }, heard);
        Assert.True(lone.IsOn);
    }

    [Fact]
    public void A_list_scrolls_with_the_wheel_and_with_a_drag_that_starts_on_one_of_its_buttons()
    {
        ScrollView list = null!;
        var clicks = new List<string>();
        var w = new UiWorld(e =>
        {
            var c = UiFactory.Canvas(e, "C");
            list = UiFactory.ScrollList(c, "List", UiLayout.At(UiAnchor.TopLeft, 100, 100, 300, 200), spacing: 10);
            for (int i = 0; i < 10; i++)
            {
                // Declared inside the loop so that each callback captures its own row's name.
                string name = "Row" + i;
                UiFactory.Button(list.Content!, name, name, () => clicks.Add(name), UiLayout.Sized(0, 50));
            }
        });
        w.Step();
        Assert.Equal(390f, list.MaxScroll, 2); // 10 rows of 50 and 9 gaps of 10, in a 200-high view

        w.Source.PointerMove(200, 150);
        w.Source.Scroll(-1);
        w.Step(2);
        Assert.Equal(60f, list.ScrollPosition, 2);
        w.Source.Scroll(-100);
        w.Step(2);
        Assert.Equal(390f, list.ScrollPosition, 2);

        // A row below the view is clipped away: the pointer there is not over anything.
        w.Source.PointerMove(200, 350);
        w.Step();
        Assert.False(w.Ui.IsPointerOverWidget);

        // The press lands on a row, then the pointer moves down 100 in five moves. The content
        // follows it, so the scroll position falls from 390 to 290, and the row under the press
        // must not report a click.
        w.Source.PointerMove(200, 150);
        w.Step();
        w.Source.PointerDown();
        w.Step();
        for (int i = 1; i <= 5; i++)
        {
            w.Source.PointerMove(200, 150 + i * 20);
            w.Step();
        }
        w.Source.PointerUp();
        w.Step();
        Assert.Empty(clicks);
        Assert.Equal(290f, list.ScrollPosition, 2);

        // Without movement the same spot is a click: 290 + 50 = 340 into the content, inside Row5
        // (300 to 350).
        w.Click(200, 150);
        Assert.Single(clicks);
    }
}
