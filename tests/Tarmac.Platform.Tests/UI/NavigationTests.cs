using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

public class NavigationTests
{
    // A dialog laid out like the area screen's bottom: a row of three tiles on top, a row of small toggles in the
    // middle (starting under the first tile's right half), and BACK bottom left, CONTINUE bottom right.
    //
    //   [T0]  [T1]  [T2]
    //      [W0][W1][W2]
    //   [BACK]          [NEXT]
    private sealed class Dialog
    {
        public readonly List<string> Pressed = new();
        public readonly Dictionary<string, Selectable> Widgets = new();
        public UiScreen Screen = null!;
        public Button Below = null!;
        public UiWorld World;
        public int Backs;

        public Dialog(bool navigable = true)
        {
            World = new UiWorld(e =>
            {
                var canvas = UiFactory.Canvas(e, "C");
                // A button outside the screen, as a HUD's would be: the focus never goes there.
                Below = UiFactory.Button(canvas, "Below", "BELOW", () => Pressed.Add("Below"), UiLayout.At(UiAnchor.TopLeft, 20, 20, 100, 40));
                var panel = UiFactory.Panel(canvas, "Dialog", UiLayout.Centered(1000, 500));
                Screen = UiScreen.On(panel.GameObject, () => Backs++);
                Screen.Navigable = navigable;
                Add(panel, "T0", 20, 20, 300, 150);
                Add(panel, "T1", 350, 20, 300, 150);
                Add(panel, "T2", 680, 20, 300, 150);
                Add(panel, "W0", 200, 250, 120, 40);
                Add(panel, "W1", 340, 250, 120, 40);
                Add(panel, "W2", 480, 250, 120, 40);
                Add(panel, "BACK", 20, 420, 220, 60);
                Add(panel, "NEXT", 760, 420, 220, 60);
            });
            World.Step();
        }

        private void Add(Panel panel, string name, float x, float y, float w, float h) =>
            Widgets[name] = UiFactory.Button(panel, name, name, () => Pressed.Add(name), UiLayout.At(UiAnchor.TopLeft, x, y, w, h));

        public string? Focus => World.Ui.Focused?.Name;

        public void Tap(Key key)
        {
            World.Source.Tap(key);
            World.Step();
        }

        public void Pad(GamepadButton b)
        {
            World.Source.SetGamepadButton(b, true);
            World.Step();
            World.Source.SetGamepadButton(b, false);
            World.Step();
        }
    }

    [Theory]
    [InlineData("T0", Key.Right, "T1")]
    [InlineData("T2", Key.Right, "T2")] // nothing further: the focus stays
    [InlineData("T0", Key.Down, "W0")] // the toggle under part of the tile
    [InlineData("T1", Key.Down, "W2")] // of the two under it, the one nearer its middle
    [InlineData("T2", Key.Down, "NEXT")] // straight down, past the toggles off to the side
    [InlineData("W0", Key.Down, "BACK")]
    [InlineData("BACK", Key.Right, "NEXT")] // the button in the same row, not the nearer toggle above it
    [InlineData("NEXT", Key.Left, "BACK")]
    [InlineData("NEXT", Key.Up, "T2")]
    [InlineData("W2", Key.Up, "T1")]
    [InlineData("T0", Key.Tab, "T1")]
    [InlineData("NEXT", Key.Tab, "T0")] // Tab wraps round
    public void Arrows_and_tab_move_the_focus_to_the_nearest_button_that_way(string from, Key key, string expected)
    {
        var d = new Dialog();
        d.World.Ui.Focus(d.Widgets[from]);
        d.Tap(key);
        Assert.Equal(expected, d.Focus);
        Assert.True(d.World.Ui.FocusVisible);
    }

    [Fact]
    public void Shift_tab_goes_back_and_the_focus_starts_on_the_first_button_or_the_screens_choice()
    {
        var d = new Dialog();
        Assert.Equal("T0", d.Focus);
        d.World.Source.KeyDown(Key.LeftShift);
        d.Tap(Key.Tab);
        Assert.Equal("NEXT", d.Focus);
        d.World.Source.KeyUp(Key.LeftShift);

        var e = new Dialog();
        e.Screen.FirstFocus = e.Widgets["NEXT"];
        e.World.Ui.Focus(null);
        e.World.Step();
        Assert.Equal("NEXT", e.Focus);
    }

    [Fact]
    public void Enter_space_and_pad_a_press_the_focused_button_once_and_disabled_or_hidden_ones_are_skipped()
    {
        var d = new Dialog();
        d.World.Ui.Focus(d.Widgets["T1"]);
        d.Tap(Key.Enter);
        d.Tap(Key.Space);
        d.World.Source.GamepadConnected = true;
        d.Pad(GamepadButton.FaceDown);
        Assert.Equal(new[] { "T1", "T1", "T1" }, d.Pressed);

        d.Widgets["T1"].Interactable = false;
        d.Widgets["W0"].GameObject.SetActive(false);
        d.World.Ui.Focus(d.Widgets["T0"]);
        d.Tap(Key.Right);
        Assert.Equal("T2", d.Focus);
        d.Tap(Key.Left);
        d.Tap(Key.Down);
        Assert.Equal("BACK", d.Focus); // straight down past the hidden toggle
    }

    [Fact]
    public void The_pointer_hides_the_focus_and_the_first_key_after_it_only_shows_it()
    {
        var d = new Dialog();
        d.World.Ui.Focus(d.Widgets["T1"]);
        d.World.Step();
        d.World.Source.PointerMove(100, 600);
        d.World.Step();
        Assert.False(d.World.Ui.FocusVisible);
        Assert.False(d.World.Ui.TryGetFocusRect(out _));

        d.Tap(Key.Enter);
        Assert.Empty(d.Pressed);
        Assert.True(d.World.Ui.FocusVisible);
        Assert.Equal("T1", d.Focus);
        Assert.True(d.World.Ui.TryGetFocusRect(out var ring));
        // The ring is the button's rect in window pixels (the dialog is centred on the 1280x720 canvas).
        Assert.Equal(new Rect(140 + 350, 110 + 20, 300, 150), ring);

        d.Tap(Key.Right);
        Assert.Equal("T2", d.Focus);
    }

    [Fact]
    public void The_pad_moves_by_d_pad_and_stick_and_a_held_direction_repeats_on_real_time()
    {
        var d = new Dialog();
        d.World.Source.GamepadConnected = true;
        d.World.Ui.Focus(d.Widgets["T0"]);
        d.Pad(GamepadButton.DPadRight);
        Assert.Equal("T1", d.Focus);

        d.World.Engine.Time.TimeScale = 0; // a paused game: menus still repeat
        d.World.Ui.Focus(d.Widgets["T0"]);
        d.World.Source.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        d.World.Step();
        Assert.Equal("T1", d.Focus); // leaning in counts at once
        d.World.Step((int)(UiSystem.RepeatDelay * 60) - 2);
        Assert.Equal("T1", d.Focus); // no repeat before the delay
        d.World.Step(3);
        Assert.Equal("T2", d.Focus);
        d.World.Source.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        d.World.Step();
        d.World.Source.SetGamepadAxis(GamepadAxis.LeftY, -1f); // down
        d.World.Step();
        Assert.Equal("NEXT", d.Focus);
    }

    [Fact]
    public void Back_goes_to_the_topmost_screen_only_and_is_taken_from_the_rest_of_the_frame()
    {
        bool pauseSeen = false;
        int outerBacks = 0, innerBacks = 0;
        GameObject inner = null!;
        var w = new UiWorld(e =>
        {
            var canvas = UiFactory.Canvas(e, "C");
            var outer = UiFactory.Panel(canvas, "Outer", UiLayout.Stretch());
            UiScreen.On(outer.GameObject, () => outerBacks++);
            UiFactory.Button(outer, "O", "O", null, UiLayout.Centered(100, 50));
            var dialog = UiFactory.Panel(canvas, "Inner", UiLayout.Centered(400, 300));
            inner = dialog.GameObject;
            UiScreen.On(inner, () => { innerBacks++; inner.SetActive(false); });
            UiFactory.Button(dialog, "I", "I", null, UiLayout.Centered(100, 50));
            var probe = new GameObject("Probe");
            probe.AddComponent(new ActionProbe(input => pauseSeen |= input.GetActionDown(InputAction.Pause)));
        });
        w.Step();
        Assert.Equal("I", w.Ui.Focused?.Name); // the dialog on top has the focus, not the screen under it

        w.Source.Tap(Key.Escape);
        w.Step();
        Assert.Equal((0, 1), (outerBacks, innerBacks));
        Assert.False(pauseSeen); // Escape closed the dialog; it does not also pause
        w.Step();
        Assert.Equal("O", w.Ui.Focused?.Name);

        w.Source.Tap(Key.Escape);
        w.Step();
        Assert.Equal((1, 1), (outerBacks, innerBacks));
    }

    [Fact]
    public void A_screen_without_navigation_leaves_arrows_space_and_a_screen_without_back_leaves_escape_to_the_game()
    {
        var d = new Dialog(navigable: false);
        d.Screen.Back = null;
        bool pause = false, handbrake = false;
        new GameObject("Probe").AddComponent(new ActionProbe(input =>
        {
            pause |= input.GetActionDown(InputAction.Pause);
            handbrake |= input.GetActionDown(InputAction.Handbrake);
        }));
        d.Tap(Key.Right);
        d.Tap(Key.Space);
        d.Tap(Key.Escape);
        Assert.Null(d.Focus);
        Assert.Empty(d.Pressed);
        Assert.True(pause);
        Assert.True(handbrake);
    }

    /// <summary>Reads the input in Update, after the UI had its turn, as game behaviours do.</summary>
    private sealed class ActionProbe : Behaviour
    {
        private readonly Action<InputSystem> read;

        public ActionProbe(Action<InputSystem> read) => this.read = read;

        protected override void Update() => read(InputSystem.Of(Engine));
    }
}
