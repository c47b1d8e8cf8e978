/*
 * Plays a driver who switches between keyboard, gamepad and pointer, and watches the controls fade
 * and return. The nested Rig builds the car first, then the controls, and takes the fader and the
 * canvas group from the controls' own object. Tests change the scripted source and let time pass
 * through Rig.Seconds, then compare Hide.Hidden with the group's alpha, which should agree once a
 * fade is over. Waits are chosen on either side of the three-second delay.
 */
using System.Numerics;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

/// <summary>The on-screen controls get out of the way of keyboard and gamepad drivers, at 60 frames per second.</summary>
public class DrivingControlsAutoHideTests
{
    private sealed class Rig
    {
        public readonly CarFixture F = new();
        public readonly CarController Car;
        public readonly DrivingControls Controls;
        public readonly DrivingControlsAutoHide Hide;
        public readonly CanvasGroup Group;

        public Rig()
        {
            Car = F.Car(CarPreset.Default);
            Controls = DrivingControls.Build(F.Engine);
            Hide = Controls.GameObject.GetComponent<DrivingControlsAutoHide>()!;
            Group = Controls.GameObject.GetComponent<CanvasGroup>()!;
            // Parks the pointer at a known place and lets two frames absorb the move, so that this
            // setup doesn't count as pointer use later. The mouse case then moves away from here.
            F.Source.PointerMove(640, 300);
            F.Frames(2);
        }

        /// <summary>
        /// Rounds to whole 60 fps frames, so 2.8 s is 168 frames.
        /// </summary>
        public void Seconds(float s) => F.Frames((int)MathF.Round(s * 60f));

        public Vector2 CentreOf(string name) => F.Engine.Find(name)!.GetComponent<UiRect>()!.Rect.Center;
    }

    /// <summary>
    /// A label, how to start driving and how to let go. The gamepad has to be connected before its
    /// axis is set.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputSource>, Action<ScriptedInputSource>> DeviceDriving => new()
    {
        { "throttle key held", s => s.KeyDown(Key.W), s => s.KeyUp(Key.W) },
        { "steering key held", s => s.KeyDown(Key.Left), s => s.KeyUp(Key.Left) },
        { "gamepad trigger", s => { s.GamepadConnected = true; s.SetGamepadAxis(GamepadAxis.RightTrigger, 1f); }, s => s.SetGamepadAxis(GamepadAxis.RightTrigger, 0f) },
        { "gamepad stick", s => { s.GamepadConnected = true; s.SetGamepadAxis(GamepadAxis.LeftX, -0.9f); }, s => s.SetGamepadAxis(GamepadAxis.LeftX, 0f) },
    };

    [Theory]
    [MemberData(nameof(DeviceDriving))]
    public void Keyboard_or_gamepad_driving_fades_the_controls_after_three_seconds_and_still_drives(
        string how, Action<ScriptedInputSource> start, Action<ScriptedInputSource> stop)
    {
        var r = new Rig();
        start(r.F.Source);
        r.Seconds(2.8f);
        Assert.True(r.Group.Alpha == 1f && !r.Hide.Hidden, $"{how}: hidden after 2.8 s");
        // Now 3.5 s in total: the delay of three seconds plus time for the fade to finish, as
        // alpha must be exactly 0.
        r.Seconds(0.7f);
        Assert.True(r.Hide.Hidden, $"{how}: still shown after 3.5 s");
        Assert.Equal(0f, r.Group.Alpha);
        Assert.False(r.Group.BlocksRaycasts, "hidden controls still catch the pointer");
        // Hidden is only a look: the device still drives the car.
        Assert.True(r.Controls.IsShown);
        Assert.True(r.Car.ThrottleInput > 0.5f || MathF.Abs(r.Car.SteerInput) > 0.3f, $"{how}: the car is not driven while the controls are hidden");
        stop(r.F.Source);
        // Releasing the device is not pointer use, so the controls stay hidden even after a long
        // pause.
        r.Seconds(5f);
        Assert.True(r.Hide.Hidden, $"{how}: letting go of the device brought the controls back");
    }

    public static TheoryData<string, Action<ScriptedInputSource>> PointerUse => new()
    {
        { "mouse moved", s => s.PointerMove(700, 320) },
        { "touch on the view", s => s.PointerDown() },
        { "scroll", s => s.Scroll(1) },
    };

    [Theory]
    [MemberData(nameof(PointerUse))]
    public void Mouse_or_touch_brings_them_back_at_once_and_their_buttons_work_again(string how, Action<ScriptedInputSource> use)
    {
        var r = new Rig();
        r.F.Source.KeyDown(Key.W);
        r.Seconds(4f);
        Assert.True(r.Hide.Hidden);

        use(r.F.Source);
        // Twelve frames, with W still held: pointer use must win over a key that is down.
        r.Seconds(0.2f);
        Assert.False(r.Hide.Hidden, how);
        Assert.Equal(1f, r.Group.Alpha);
        // Ends the touch case's press; otherwise the press on the brake below would not be a new
        // one.
        r.F.Source.PointerUp();
        r.F.Source.KeyUp(Key.W);
        r.F.Frames(2);

        // The brake pedal takes a press again.
        var c = r.CentreOf("Brake_Btn");
        r.F.Source.PointerMove(c.X, c.Y);
        r.F.Frames(1);
        r.F.Source.PointerDown();
        r.F.Frames(2);
        Assert.Equal(1f, r.Controls.Brake);
        // While the pointer is in use the keyboard does not hide them.
        r.F.Source.KeyDown(Key.Left);
        // Longer than the delay, so a held pointer must keep resetting or blocking it.
        r.Seconds(5f);
        Assert.False(r.Hide.Hidden, $"{how}: hidden while the pointer holds a pedal");
    }

    [Fact]
    public void The_always_shown_setting_keeps_them_on_and_turning_it_off_lets_them_fade()
    {
        var r = new Rig();
        DrivingInputSettings.Of(r.F.Engine).ControlsAlwaysShown = true;
        r.F.Source.KeyDown(Key.W);
        r.Seconds(8f);
        Assert.False(r.Hide.Hidden);
        Assert.Equal(1f, r.Group.Alpha);

        // W has been down all along, so the fade must start without a new key press.
        DrivingInputSettings.Of(r.F.Engine).ControlsAlwaysShown = false;
        r.Seconds(3.5f);
        Assert.True(r.Hide.Hidden);
    }

    [Fact]
    public void Controls_that_come_back_from_the_pause_menu_are_shown_and_fade_again_with_the_keys()
    {
        var r = new Rig();
        r.F.Source.KeyDown(Key.W);
        r.Seconds(4f);
        Assert.True(r.Hide.Hidden);

        r.Controls.GameObject.SetActive(false);
        r.Seconds(1f);
        r.Controls.GameObject.SetActive(true);
        // The key is still held, yet after half a second the controls are visible: coming back
        // restarts the delay instead of resuming the hidden state. Another 3 s makes 3.5 s since
        // the return.
        r.Seconds(0.5f);
        Assert.False(r.Hide.Hidden);
        Assert.Equal(1f, r.Group.Alpha);
        r.Seconds(3f);
        Assert.True(r.Hide.Hidden, "the keys held since did not fade them again");
    }

    [Fact]
    public void A_hidden_button_can_still_be_pressed_by_name_and_the_first_click_only_reveals()
    {
        var r = new Rig();
        int pauses = 0;
        r.Controls.PausePressed += () => pauses++;
        r.F.Source.KeyDown(Key.W);
        r.Seconds(4f);
        Assert.True(r.Hide.Hidden);

        // Press goes by name and skips the pointer's hit test, so hiding doesn't block it. A null
        // result means the press went through.
        Assert.Null(r.F.Ui.Press("Pause_Btn"));
        Assert.Equal(1, pauses);

        // A click on the hidden pause button falls through to the view and shows the controls.
        var c = r.CentreOf("Pause_Btn");
        r.F.Source.Click(c.X, c.Y);
        r.F.Frames(2);
        Assert.Equal(1, pauses);
        Assert.False(r.Hide.Hidden);
    }
}
