using System.Numerics;
using Tarmac.Platform.Input;
using Tarmac.Platform.Tests.UI;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.Input;

/// <summary>
/// Presses that start and end between two frames: a click or key press shorter than a frame still counts, once.
/// </summary>
public class ShortPressTests
{
    /// <summary>
    /// A device backend as the desktop one works: it reads its devices several times per engine frame (each event
    /// poll) and latches what it saw, levels and edges, until the next frame takes them.
    /// </summary>
    private sealed class LatchingBackend : IInputSource
    {
        private readonly InputSnapshot pending = new();

        public LatchingBackend()
        {
            pending.PointerPosition = new Vector2(640, 360);
            // Outside the window until a click, so the keyboard's focus is not hidden by the pointer arriving.
            pending.PointerPresent = false;
        }

        /// <summary>One device read: the pointer button's and Enter's state at that moment, with their edges since the last read.</summary>
        public void Read(ButtonFlags pointer, ButtonFlags enter = ButtonFlags.None, ButtonFlags padA = ButtonFlags.None)
        {
            if (pointer != ButtonFlags.None) pending.PointerPresent = true;
            pending.MergePointerButton(PointerButton.Left, pointer);
            pending.MergeKey(Key.Enter, enter);
            pending.GamepadConnected = true;
            pending.MergeGamepadButton(GamepadButton.FaceDown, padA);
        }

        void IInputSource.Poll(InputSnapshot s)
        {
            s.CopyFrom(pending);
            pending.ClearEdges();
        }
    }

    private const ButtonFlags Down = ButtonFlags.Held | ButtonFlags.Pressed;

    private sealed class OneButton
    {
        public int Clicks;
        public readonly UiWorld World;
        public readonly LatchingBackend Backend = new();

        public OneButton()
        {
            World = new UiWorld(e =>
            {
                var canvas = UiFactory.Canvas(e, "C");
                var panel = UiFactory.Panel(canvas, "P", UiLayout.Stretch());
                UiScreen.On(panel.GameObject, null);
                UiFactory.Button(panel, "B", "B", () => Clicks++, UiLayout.Centered(200, 100));
            });
            World.Input.Source = Backend;
            World.Step(2);
        }
    }

    public static TheoryData<string, ButtonFlags[]> PointerReads => new()
    {
        // Down and up inside one device read (the backend saw both edges, never the level).
        { "within one read", new[] { ButtonFlags.Pressed | ButtonFlags.Released } },
        // Down in one read, up in the next, both before the frame.
        { "across two reads of one frame", new[] { Down, ButtonFlags.Released } },
    };

    [Theory]
    [MemberData(nameof(PointerReads))]
    public void A_click_between_two_frames_clicks_once(string what, ButtonFlags[] reads)
    {
        var f = new OneButton();
        foreach (var r in reads) f.Backend.Read(r);
        f.World.Step(3);
        Assert.True(f.Clicks == 1, $"{what}: {f.Clicks} clicks");
    }

    [Theory]
    [InlineData("Enter", true)]
    [InlineData("pad A", false)]
    public void A_key_or_pad_press_between_two_frames_presses_the_focused_button_once(string what, bool key)
    {
        var f = new OneButton();
        Assert.Equal("B", f.World.Ui.Focused?.Name);
        var edge = ButtonFlags.Pressed | ButtonFlags.Released;
        f.Backend.Read(ButtonFlags.None, key ? edge : ButtonFlags.None, key ? ButtonFlags.None : edge);
        f.World.Step(3);
        Assert.True(f.Clicks == 1, $"{what}: {f.Clicks} presses");
    }

    [Fact]
    public void Scripted_clicks_and_taps_within_one_frame_count_once_each()
    {
        int clicks = 0;
        var w = new UiWorld(e =>
        {
            var canvas = UiFactory.Canvas(e, "C");
            var panel = UiFactory.Panel(canvas, "P", UiLayout.Stretch());
            UiScreen.On(panel.GameObject, null);
            UiFactory.Button(panel, "B", "B", () => clicks++, UiLayout.Centered(200, 100));
        });
        w.Step();
        w.Source.Tap(Key.Enter);
        w.Step(3);
        Assert.Equal(1, clicks);
        w.Source.Click(640, 360);
        w.Step(3);
        Assert.Equal(2, clicks);
    }
}
