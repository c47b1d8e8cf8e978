/*
 * Drives a car through simulated keys, pointer and gamepad and checks what reaches the car's
 * throttle, brake, steer, handbrake and indicator. Each test builds its own Rig, which puts a car
 * and the controls on one engine, so no state passes between tests. Input is set on F.Source and
 * takes effect only when F.Frames runs the engine on, after which the test compares Controls.Steer
 * or the car's inputs with the expected ramp. Frame counts therefore stand for time: 30 frames are
 * half a second.
 */
using System.Numerics;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

/// <summary>The on-screen and device controls, at 60 frames per second.</summary>
public class DrivingControlsTests
{
    private sealed class Rig
    {
        public readonly CarFixture F = new();
        public readonly CarController Car;
        public readonly DrivingControls Controls;

        /// <summary>
        /// Build receives only the engine, not the car, yet the tests expect the controls to drive
        /// Car. The mode is set before the two frames run, so a test starts with that mode already
        /// applied.
        /// </summary>
        public Rig(DrivingInputMode mode = DrivingInputMode.Buttons)
        {
            Car = F.Car(CarPreset.Default);
            Controls = DrivingControls.Build(F.Engine);
            Controls.Mode = mode;
            F.Frames(2);
        }

        /// <summary>The centre of a widget in window pixels (the window is the 1280×720 reference size).</summary>
        public Vector2 CentreOf(string name)
        {
            var r = F.Engine.Find(name)!.GetComponent<UiRect>()!.Rect;
            return r.Center;
        }

        /// <summary>
        /// Moves the pointer over the widget one frame before pressing, so the press lands on a
        /// widget the pointer is already over. The pointer stays down until the test calls
        /// PointerUp.
        /// </summary>
        public void Hold(string name)
        {
            var c = CentreOf(name);
            F.Source.PointerMove(c.X, c.Y);
            F.Frames(1);
            F.Source.PointerDown();
            F.Frames(1);
        }
    }

    [Fact]
    public void Keyboard_steering_ramps_to_full_lock_and_returns_to_centre()
    {
        var r = new Rig();
        r.F.Source.KeyDown(Key.Right);
        r.F.Frames(1);
        // One frame at a rise rate of 3 per second adds 3 / 60 = 0.05.
        Assert.InRange(r.Controls.Steer, 0.01f, 0.06f);
        Assert.Equal(r.Controls.Steer, r.Car.SteerInput);
        // Full lock after 1 / SteerRiseRate = 0.33 s, not before.
        r.F.Frames(18);
        // 19 frames give 19 × 0.05 = 0.95. Two more would make 1.05, which must be clamped to
        // exactly 1.
        Assert.InRange(r.Controls.Steer, 0.9f, 0.99f);
        r.F.Frames(2);
        Assert.Equal(1f, r.Controls.Steer);
        r.F.Source.KeyUp(Key.Right);
        r.F.Frames(1);
        // The return rate is 5 per second, so one frame takes off 0.083 and leaves about 0.917. In
        // all 13 frames would take off 1.08, so the value must stop at 0 and not overshoot.
        Assert.InRange(r.Controls.Steer, 0.9f, 0.95f);
        // Back to centre in 1 / SteerReturnRate = 0.2 s.
        r.F.Frames(12);
        Assert.Equal(0f, r.Controls.Steer);

        // Pressing the other way steers through centre at once.
        r.F.Source.KeyDown(Key.D);
        // Ten frames bring the steer to about 0.5. One frame after the switch it must be near
        // -0.05: a ramp that carried on from 0.5 would still be positive.
        r.F.Frames(10);
        r.F.Source.KeyUp(Key.D);
        r.F.Source.KeyDown(Key.A);
        r.F.Frames(1);
        Assert.InRange(r.Controls.Steer, -0.06f, -0.01f);
    }

    [Fact]
    public void Hidden_controls_send_nothing_and_leave_nothing_held()
    {
        var r = new Rig();
        r.F.Source.KeyDown(Key.W);
        r.F.Source.KeyDown(Key.Left);
        r.F.Frames(30);
        Assert.Equal(1f, r.Car.ThrottleInput);
        Assert.True(r.Car.SteerInput < -0.9f);

        // W and Left stay down from here to the end of the test. That is why the throttle is back
        // at 1 one frame after the controls are shown again, with no new key press.
        r.Controls.GameObject.SetActive(false);
        r.F.Frames(1);
        Assert.Equal((0f, 0f, 0f, 0f), (r.Car.ThrottleInput, r.Car.BrakeInput, r.Car.SteerInput, r.Car.HandbrakeInput));
        float speed = r.Car.SpeedKmh;
        // The tap comes while the controls are hidden, so the indicator must still be off two
        // seconds later.
        r.F.Source.Tap(Key.Q);
        r.F.Frames(120);
        Assert.Equal(0f, r.Car.ThrottleInput);
        Assert.Equal(IndicatorState.Off, r.Car.Indicator);
        Assert.True(r.Car.SpeedKmh < speed, "the car coasts but is not driven");

        r.Controls.GameObject.SetActive(true);
        r.F.Frames(1);
        Assert.Equal(1f, r.Car.ThrottleInput);

        // A scripted intent replaces the devices, and is also silenced by hiding.
        r.Controls.SetScriptedIntent(0.5f, 0f, 0.3f, 1f);
        // A single frame is enough for steer 0.3, where the keyboard ramp would move only 0.05, so
        // scripted values skip the ramp. They also win over the held W, which would give throttle
        // 1.
        r.F.Frames(1);
        Assert.Equal((0.5f, 0f, 0.3f, 1f), (r.Car.ThrottleInput, r.Car.BrakeInput, r.Car.SteerInput, r.Car.HandbrakeInput));
        r.Controls.GameObject.SetActive(false);
        r.F.Frames(1);
        Assert.Equal((0f, 0f, 0f, 0f), (r.Car.ThrottleInput, r.Car.BrakeInput, r.Car.SteerInput, r.Car.HandbrakeInput));
    }

    [Fact]
    public void Pedal_and_arrow_buttons_act_while_held_by_the_pointer()
    {
        var r = new Rig();
        r.Hold("Throttle_Btn");
        r.F.Frames(3);
        Assert.Equal(1f, r.Car.ThrottleInput);
        r.F.Source.PointerUp();
        r.F.Frames(1);
        Assert.Equal(0f, r.Car.ThrottleInput);

        r.Hold("Left_Btn");
        // Full lock from centre needs 20 frames and the return 12, so 30 and 15 leave a margin and
        // the exact values -1 and 0 can be asserted.
        r.F.Frames(30);
        Assert.Equal(-1f, r.Car.SteerInput);
        r.F.Source.PointerUp();
        r.F.Frames(15);
        Assert.Equal(0f, r.Car.SteerInput);

        // The arrows belong to button mode: in the other modes they are hidden.
        r.Controls.Mode = DrivingInputMode.SteeringWheel;
        r.F.Frames(1);
        Assert.False(r.F.Engine.Find("Left_Btn")!.ActiveInHierarchy);
        Assert.True(r.F.Engine.Find("SteeringWheel")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_on_screen_wheel_steers_while_dragged_and_springs_back()
    {
        var r = new Rig(DrivingInputMode.SteeringWheel);
        var c = r.CentreOf("SteeringWheel");
        float radius = 90f;
        // Window y grows downwards, so this is the top of the rim, the zero angle of the drag
        // below.
        r.F.Source.PointerMove(c.X, c.Y - radius);
        r.F.Frames(1);
        r.F.Source.PointerDown();
        r.F.Frames(1);
        // A quarter turn clockwise round the rim.
        for (int i = 1; i <= 9; i++)
        {
            // Ten degrees a frame, ending at 90° with the pointer level with the hub on its right.
            // The wheel reaches full lock at 135°, so the steer should be 90 / 135 = 0.667.
            float a = i * 10f * MathF.PI / 180f;
            r.F.Source.PointerMove(c.X + MathF.Sin(a) * radius, c.Y - MathF.Cos(a) * radius);
            r.F.Frames(1);
        }
        Assert.InRange(r.Controls.Steer, 90f / 135f - 0.05f, 90f / 135f + 0.05f);
        Assert.Equal(r.Controls.Steer, r.Car.SteerInput);
        r.F.Source.PointerUp();
        r.F.Frames(20);
        Assert.Equal(0f, r.Car.SteerInput);
    }

    [Fact]
    public void Tilt_follows_the_pointer_across_the_screen()
    {
        var r = new Rig(DrivingInputMode.Tilt);
        // 0.3 of the width is 384 px right of centre, where the steer is expected to be
        // practically full.
        r.F.Source.PointerMove(640f + 0.3f * 1280f, 300f);
        r.F.Frames(40);
        Assert.True(r.Car.SteerInput > 0.95f, $"steer {r.Car.SteerInput}");
        // If steer grew linearly to full lock at 384 px, 10 px would give about 0.026. The ±0.01
        // allowed here therefore needs a dead zone round the centre.
        r.F.Source.PointerMove(640f + 10f, 300f);
        r.F.Frames(40);
        Assert.InRange(r.Car.SteerInput, -0.01f, 0.01f);
        // 192 px is half the distance used for full lock, so about half lock to the left is
        // expected.
        r.F.Source.PointerMove(640f - 0.15f * 1280f, 300f);
        r.F.Frames(40);
        Assert.InRange(r.Car.SteerInput, -0.55f, -0.4f);
    }

    [Fact]
    public void A_gamepad_stick_steers_at_once_outside_its_dead_zone()
    {
        var r = new Rig();
        r.F.Source.GamepadConnected = true;
        r.F.Source.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        r.F.Frames(2);
        Assert.Equal(0f, r.Car.SteerInput);
        r.F.Source.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        // The stick reaches full lock in one frame, where a key needs 20. Centring it also takes
        // effect within one frame, with no gradual return.
        r.F.Frames(1);
        Assert.Equal(-1f, r.Car.SteerInput);
        r.F.Source.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        r.F.Source.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        r.F.Frames(1);
        Assert.Equal(0f, r.Car.SteerInput);
        Assert.InRange(r.Car.ThrottleInput, 0.5f, 0.6f);
    }

    [Fact]
    public void Indicator_keys_and_buttons_toggle_the_car_and_tell_the_game()
    {
        var r = new Rig();
        var left = new List<bool>();
        r.Controls.IndicatorLeftPressed += left.Add;
        int pauses = 0;
        r.Controls.PausePressed += () => pauses++;

        r.F.Source.Tap(Key.Q);
        r.F.Frames(2);
        Assert.Equal(IndicatorState.Left, r.Car.Indicator);
        Assert.Equal(new[] { true }, left);
        Assert.Null(r.F.Ui.Press("IndicatorRight_Btn"));
        Assert.Equal(IndicatorState.Right, r.Car.Indicator);
        Assert.Null(r.F.Ui.Press("IndicatorLeft_Btn"));
        Assert.Null(r.F.Ui.Press("IndicatorLeft_Btn"));
        Assert.Equal(IndicatorState.Off, r.Car.Indicator);
        // Three entries: the Q tap, then the two left button presses. Pressing right while left
        // was on switched left off without raising IndicatorLeftPressed.
        Assert.Equal(new[] { true, true, false }, left);

        r.F.Source.Tap(Key.Escape);
        r.F.Frames(2);
        Assert.Null(r.F.Ui.Press("Pause_Btn"));
        // Escape and the pause button raise the same event, once each.
        Assert.Equal(2, pauses);
    }
}
