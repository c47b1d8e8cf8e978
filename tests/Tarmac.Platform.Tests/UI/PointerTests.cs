/*
 * Checks how pointer input and direct presses reach buttons: which one gets a click, what blocks
 * it, and which state, tint, sound and scale result. Pointer tests set positions on the fake input
 * source and step the world, so the UI sees each move, press and release in a frame of its own.
 * Press on a button or on the UI skips the pointer but obeys the same hidden and disabled rules.
 * Handlers write to a shared list, whose order and length are then the evidence. Positions are in
 * window pixels, which match canvas units at the 1280x720 size used here.
 */
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

public class PointerTests
{
    // Two overlapping buttons: A spans x 490..690, B (a later sibling) 590..790, both y 310..410.
    private sealed class TwoButtons
    {
        /// <summary>
        /// Names of the clicked buttons in the order their handlers ran. Some tests add further
        /// entries to compare the order of other events with the clicks.
        /// </summary>
        public readonly List<string> Clicks = new();
        public Button A = null!, B = null!;
        public UiWorld World;

        public TwoButtons()
        {
            World = new UiWorld(e =>
            {
                var canvas = UiFactory.Canvas(e, "C");
                A = UiFactory.Button(canvas, "A", "A", () => Clicks.Add("A"), UiLayout.Centered(200, 100, -50, 0));
                B = UiFactory.Button(canvas, "B", "B", () => Clicks.Add("B"), UiLayout.Centered(200, 100, 50, 0));
            });
        }
    }

    [Fact]
    public void The_later_sibling_gets_the_click_where_buttons_overlap()
    {
        var f = new TwoButtons();
        // x = 640 lies in both buttons, 520 in A alone and 770 in B alone.
        f.World.Click(640, 360);
        f.World.Click(520, 360);
        f.World.Click(770, 360);
        Assert.Equal(new[] { "B", "A", "B" }, f.Clicks);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var clicks = new List<string>();
        var w = new UiWorld(e =>
        {
            var top = UiFactory.Canvas(e, "Top", sortOrder: 10);
            UiFactory.Button(top, "T", "T", () => clicks.Add("T"), UiLayout.Centered(100, 100));
            var low = UiFactory.Canvas(e, "Low", sortOrder: 0);
            UiFactory.Button(low, "L", "L", () => clicks.Add("L"), UiLayout.Centered(300, 300));
        });
        // (640, 360) lies in both buttons and goes to T, though L was created later. (520, 360) is
        // outside T, which spans 590..690, and inside L, which spans 490..790.
        w.Click(640, 360);
        w.Click(520, 360);
        Assert.Equal(new[] { "T", "L" }, clicks);
        // The draw list runs from back to front, so the button that wins the click comes last.
        var order = w.Ui.DrawList.Select(d => d.Graphic.Name).Where(n => n is "T" or "L").ToList();
        Assert.Equal(new[] { "L", "T" }, order);
    }

    [Fact]
    public void A_hidden_panel_neither_draws_nor_catches_and_its_button_gets_nothing()
    {
        var clicks = new List<string>();
        Panel cover = null!;
        var w = new UiWorld(e =>
        {
            var canvas = UiFactory.Canvas(e, "C");
            UiFactory.Button(canvas, "A", "A", () => clicks.Add("A"), UiLayout.Centered(200, 100, -50, 0));
            cover = UiFactory.Panel(canvas, "Cover", UiLayout.Stretch());
            UiFactory.Button(cover, "Hidden", "H", () => clicks.Add("H"), UiLayout.Centered(200, 100, -50, 0));
        });

        w.Click(520, 360);
        Assert.Equal(new[] { "H" }, clicks);

        // Hiding the cover takes its child button with it, so the same point now reaches A
        // underneath.
        cover.GameObject.SetActive(false);
        w.Click(520, 360);
        Assert.Equal(new[] { "H", "A" }, clicks);
        Assert.DoesNotContain(w.Ui.DrawList, d => d.Graphic == cover || d.Graphic.Name == "Hidden");

        // Away from A, but still inside the stretched cover, so a hidden panel that caught the
        // pointer would show up here.
        w.Source.PointerMove(50, 50);
        w.Step();
        Assert.False(w.Ui.IsPointerOverWidget);
        // A hidden button can still be found by name. Pressing it returns false, while the UI's
        // Press returns a text with the reason.
        Assert.False(w.Ui.FindButton("Hidden")!.Press());
        Assert.Contains("hidden", w.Ui.Press("Hidden"));
        Assert.Equal(new[] { "H", "A" }, clicks);
    }

    [Fact]
    public void A_disabled_button_blocks_clicks_and_shows_its_disabled_colour()
    {
        var f = new TwoButtons();
        f.B.Interactable = false;
        // The first click is in the overlap. B is on top and swallows it although disabled, so A
        // must not get it.
        f.World.Click(640, 360);
        f.World.Click(770, 360);
        Assert.Empty(f.Clicks);
        Assert.Equal(f.B.DisabledColor, f.B.TargetGraphic!.Tint);
        Assert.Equal(SelectionState.Disabled, f.B.State);
        Assert.Equal(f.B.DisabledCaptionTint, f.B.Label!.Tint);
        Assert.True(f.World.Ui.IsPointerOverWidget);

        f.B.Interactable = true;
        // The tint follows Interactable at once, without a Step in between.
        Assert.Equal(f.B.NormalColor, f.B.TargetGraphic!.Tint);
        f.World.Click(770, 360);
        Assert.Equal(new[] { "B" }, f.Clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var f = new TwoButtons();
        var w = f.World;
        w.Source.PointerMove(520, 360);
        w.Step();
        Assert.Equal(SelectionState.Highlighted, f.A.State);
        w.Source.PointerDown();
        w.Step();
        Assert.Equal(SelectionState.Pressed, f.A.State);
        // Pressed on A and released over B: neither button counts this as a click.
        w.Source.PointerMove(770, 360);
        w.Step();
        w.Source.PointerUp();
        w.Step();
        Assert.Empty(f.Clicks);

        // Leaving and coming back before the release still clicks.
        w.Source.PointerMove(520, 360);
        w.Step();
        w.Source.PointerDown();
        w.Step();
        w.Source.PointerMove(100, 100);
        w.Step();
        // While the button is held and the pointer is off it, A falls back from Pressed to
        // Highlighted, but it still owns the press.
        Assert.Equal(SelectionState.Highlighted, f.A.State);
        w.Source.PointerMove(520, 360);
        w.Step();
        w.Source.PointerUp();
        w.Step();
        Assert.Equal(new[] { "A" }, f.Clicks);
        Assert.Equal(SelectionState.Highlighted, f.A.State);
    }

    [Fact]
    public void Press_plays_the_click_sound_first_and_refuses_hidden_or_disabled_buttons()
    {
        var f = new TwoButtons();
        var events = f.Clicks;
        // Sounds go into the same list as the clicks, which makes their order visible: A's sound
        // has to come before A's handler.
        f.World.Ui.ClickSound = s => events.Add("sound:" + s.Name);

        // Null means the press went through; a string is the reason it did not.
        Assert.Null(f.World.Ui.Press("A"));
        f.B.PlayClickSound = false;
        Assert.True(f.B.Press());
        Assert.Equal(new[] { "sound:A", "A", "B" }, events);

        f.A.Interactable = false;
        Assert.False(f.A.Press());
        Assert.Contains("not interactable", f.World.Ui.Press("A"));
        f.B.GameObject.SetActive(false);
        Assert.False(f.B.Press());
        Assert.Contains("no button", f.World.Ui.Press("Nope"));
        // Still the three entries from before: a refused press neither runs the handler nor plays
        // the sound.
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void The_press_punch_runs_on_real_time_and_restores_the_scale()
    {
        var f = new TwoButtons();
        // With game time stopped the animation must still advance, as a menu over a paused game
        // needs.
        f.World.Engine.Time.TimeScale = 0;
        f.A.Press();
        f.World.Step(3);
        Assert.InRange(f.A.Transform.LocalScale.X, 0.9f, 0.99f);
        f.World.Step(10);
        // An exact comparison: the scale has to end on 1 itself, not merely come close to it.
        Assert.Equal(1f, f.A.Transform.LocalScale.X);
    }

    [Fact]
    public void The_pointer_is_over_a_widget_on_panels_too_but_not_on_clear_space()
    {
        var w = new UiWorld(e =>
        {
            var canvas = UiFactory.Canvas(e, "C");
            UiFactory.Panel(canvas, "P", UiLayout.At(UiAnchor.TopLeft, 0, 0, 200, 200));
            // Labels do not count as widgets. (400, 100) is inside this one, yet the pointer is
            // reported as over nothing.
            UiFactory.Label(canvas, "Caption", "text", UiLayout.At(UiAnchor.TopLeft, 300, 0, 200, 200));
        });
        w.Source.PointerMove(100, 100);
        w.Step();
        Assert.True(w.Ui.IsPointerOverWidget);
        w.Source.PointerMove(400, 100);
        w.Step();
        Assert.False(w.Ui.IsPointerOverWidget);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        var f = new TwoButtons();
        // Listeners run in the order they were added: the button's own handler, this one that
        // throws, then "after". The exception goes to the error log under "ui" and does not come
        // out of Press.
        f.A.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.A.OnClick.AddListener(() => f.Clicks.Add("after"));
        using var log = Platform.Services.Log.Capture(Platform.Services.LogLevel.Error);
        f.A.Press();
        Assert.Equal(new[] { "A", "after" }, f.Clicks);
        Assert.True(log.Contains(Platform.Services.LogLevel.Error, "ui", "boom"));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_its_buttons()
    {
        var f = new TwoButtons();
        // The group overrides the button, whose own Interactable is never touched. Once the group
        // is switched back, Press works without another Step.
        var group = f.A.GameObject.AddComponent(new CanvasGroup { Interactable = false });
        f.World.Step();
        Assert.Equal(SelectionState.Disabled, f.A.State);
        Assert.False(f.A.Press());
        group.Interactable = true;
        Assert.True(f.A.Press());
    }
}
