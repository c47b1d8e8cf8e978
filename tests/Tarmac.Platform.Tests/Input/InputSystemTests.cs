/*
 * Pins how InputSystem turns raw key, pointer and gamepad state into levels, edges, axes and
 * actions, frame by frame. The frame tests build a UiWorld, queue events on its scripted Source,
 * call Step and then read Input. That order matters: whatever is queued between two steps counts
 * as one frame's input, and an edge is gone after a further step unless it is renewed. The
 * dead-zone tests call the static functions directly, and the install-order test works on a bare
 * Engine.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;
using Tarmac.Platform.Tests.UI;

namespace Tarmac.Platform.Tests.Input;

public class InputSystemTests
{
    private static UiWorld World() => new(_ => { });

    /// <summary>
    /// The tuple reads held, down, up, so one assert checks the level and both edges of the same
    /// frame. All three can be true together.
    /// </summary>
    private static (bool Held, bool Down, bool Up) KeyState(InputSystem i, Key k) => (i.GetKey(k), i.GetKeyDown(k), i.GetKeyUp(k));

    /// <summary>
    /// The key is already up again when the frame runs, but the press must not be lost. It counts
    /// as held for that whole frame and its release edge waits for the next one, so code that reads
    /// only GetKey still sees the tap.
    /// </summary>
    [Fact]
    public void A_tap_between_frames_is_down_on_its_frame_and_up_on_the_next()
    {
        var w = World();
        w.Source.Tap(Key.C);
        w.Step();
        Assert.Equal((true, true, false), KeyState(w.Input, Key.C));
        w.Step();
        Assert.Equal((false, false, true), KeyState(w.Input, Key.C));
        w.Step();
        Assert.Equal((false, false, false), KeyState(w.Input, Key.C));
    }

    [Fact]
    public void Taps_on_consecutive_frames_each_give_a_down_edge()
    {
        var w = World();
        w.Source.Tap(Key.Space);
        w.Step();
        Assert.True(w.Input.GetKeyDown(Key.Space));
        // Tapped before the step that delivers the first tap's delayed release, so the next frame
        // carries both edges while the held level belongs to the second tap.
        w.Source.Tap(Key.Space);
        w.Step();
        // The first tap's release and the second tap's press land on the same frame.
        Assert.Equal((true, true, true), KeyState(w.Input, Key.Space));
        w.Step();
        Assert.Equal((false, false, true), KeyState(w.Input, Key.Space));
    }

    [Fact]
    public void A_held_key_has_one_down_edge_then_stays_held_until_released()
    {
        var w = World();
        w.Source.KeyDown(Key.W);
        w.Step();
        Assert.Equal((true, true, false), KeyState(w.Input, Key.W));
        // Five more frames with the key still down: the down edge must not come back.
        w.Step(5);
        Assert.Equal((true, false, false), KeyState(w.Input, Key.W));
        w.Source.KeyUp(Key.W);
        w.Step();
        Assert.Equal((false, false, true), KeyState(w.Input, Key.W));
    }

    [Fact]
    public void Pointer_axes_follow_movement_with_y_up_and_the_wheel_lasts_one_frame()
    {
        var w = World();
        // Sets the position that the next frame's movement is measured from. X goes 130 - 100 = 30
        // pixels and reads 3; Y goes 80 - 100 = -20 and reads +2, because screen y grows downwards
        // and the axis upwards.
        w.Source.PointerMove(100, 100);
        w.Step();
        w.Source.PointerMove(130, 80);
        w.Source.Scroll(2);
        w.Step();
        Assert.Equal(3f, w.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, w.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, w.Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(130, 80), w.Input.PointerPosition);
        w.Step();
        Assert.Equal(0f, w.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, w.Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Pointer_canvas_position_scales_with_the_window()
    {
        var w = World();
        // Both directions shrink by 2/3 at this size: 960 becomes 640 and 540 becomes 360, the
        // middle of a 1280 x 720 canvas.
        w.Source.SetScreenSize(1920, 1080);
        w.Source.PointerMove(960, 540);
        w.Step();
        Assert.Equal(new Vector2(640, 360), w.Input.PointerCanvasPosition);
    }

    [Fact]
    public void Keyboard_axes_ramp_while_raw_axes_jump_and_reversing_snaps_through_zero()
    {
        var w = World();
        w.Source.KeyDown(Key.D);
        // The smoothed axis climbs 0.05 a frame, so ten frames give 0.5, while the raw axis is at
        // 1 already.
        w.Step(10);
        Assert.Equal(1f, w.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.5f, w.Input.GetAxis("Horizontal"), 3);
        // Both events fall in one frame. The axis drops from 0.5 to 0 and then takes one ramp step
        // to -0.05; without the snap it would still read 0.45.
        w.Source.KeyUp(Key.D);
        w.Source.KeyDown(Key.Left);
        w.Step();
        Assert.Equal(-0.05f, w.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        // Capturing starts before the first read, so its warning is caught. The second read must
        // add none, or Assert.Single fails.
        using var log = Log.Capture(LogLevel.Warning);
        var w = World();
        Assert.Equal(0f, w.Input.GetAxis("Mouse Z"));
        Assert.Equal(0f, w.Input.GetAxis("Mouse Z"));
        Assert.Single(log.Snapshot(), e => e.Message.Contains("\"Mouse Z\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The output keeps the input's direction and has length (length - zone) / (1 - zone), capped
    /// at 1. For 0.5 that is 0.35 / 0.85 = 0.411765. For (0.7, 0.7) the length 0.98995 becomes
    /// 0.98818, or 0.698746 on each axis. (0.1, 0.1) has length 0.141, under 0.15, and gives zero.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.10f, 0.15f, 0f, 0f)]          // inside the circle although each axis alone is small
    [InlineData(0.50f, 0f, 0.15f, 0.411765f, 0f)]      // rescaled so the output starts at 0 past the edge
    [InlineData(1f, 0f, 0.15f, 1f, 0f)]
    [InlineData(0.7f, 0.7f, 0.15f, 0.698746f, 0.698746f)] // direction kept on a diagonal
    [InlineData(1f, 1f, 0.15f, 0.707107f, 0.707107f)]  // corners clamp to length 1
    [InlineData(0.12f, 0f, 0f, 0.12f, 0f)]             // no dead zone: passes through
    public void Radial_dead_zone(float x, float y, float zone, float ex, float ey)
    {
        var v = DeadZone.Radial(new Vector2(x, y), zone);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    /// <summary>
    /// The same rescaling on one axis: (0.5 - 0.05) / 0.95 = 0.473684, while 0.04 lies inside the
    /// zone. NaN has its own row because every ordered comparison with it is false, so a range
    /// check alone could let it through.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0f)]
    [InlineData(0.5f, 0.473684f)]
    [InlineData(1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Trigger_dead_zone(float raw, float expected) => Assert.Equal(expected, DeadZone.Trigger(raw, 0.05f), 4);

    [Fact]
    public void Gamepad_axes_use_the_bindings_dead_zone_and_drive_actions()
    {
        var w = World();
        w.Input.Bindings.StickDeadZone = 0.2f;
        w.Source.GamepadConnected = true;
        // 0.15 is inside the 0.2 zone set above, so both the stick and Horizontal read 0. The
        // trigger's 0.3 becomes about 0.263, which gives Throttle a value but is too little to
        // count as held.
        w.Source.SetGamepadAxis(GamepadAxis.LeftX, 0.15f);
        w.Source.SetGamepadAxis(GamepadAxis.RightTrigger, 0.3f);
        w.Step();
        Assert.Equal(0f, w.Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, w.Input.GetAxis("Horizontal"));
        Assert.InRange(w.Input.GetActionValue(InputAction.Throttle), 0.26f, 0.27f);
        Assert.False(w.Input.GetAction(InputAction.Throttle));

        // (0.6 - 0.2) / 0.8 = 0.5. The axis keeps the sign, while the steering actions split it:
        // SteerLeft gets the positive amount and SteerRight stays at 0.
        w.Source.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        w.Source.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        w.Step();
        Assert.True(w.Input.GetActionDown(InputAction.Throttle));
        Assert.Equal(0.5f, w.Input.GetActionValue(InputAction.SteerLeft), 3);
        Assert.Equal(0f, w.Input.GetActionValue(InputAction.SteerRight));
        Assert.Equal(-0.5f, w.Input.GetAxis("Horizontal"), 3);
        w.Step();
        Assert.True(w.Input.GetAction(InputAction.Throttle));
        Assert.False(w.Input.GetActionDown(InputAction.Throttle));
    }

    [Fact]
    public void Keys_and_buttons_drive_actions_and_a_pad_disconnect_releases_its_buttons()
    {
        var w = World();
        w.Source.GamepadConnected = true;
        w.Source.SetGamepadButton(GamepadButton.FaceUp, true);
        w.Step();
        Assert.True(w.Input.GetActionDown(InputAction.CameraNext));
        // The button itself is never let go. Losing the pad must clear its level and raise the up
        // edge for button and action alike, or the action would stay held.
        w.Source.GamepadConnected = false;
        w.Step();
        Assert.False(w.Input.GetGamepadButton(GamepadButton.FaceUp));
        Assert.True(w.Input.GetGamepadButtonUp(GamepadButton.FaceUp));
        Assert.True(w.Input.GetActionUp(InputAction.CameraNext));

        w.Source.Tap(Key.Q);
        w.Step();
        Assert.True(w.Input.GetActionDown(InputAction.IndicatorLeft));
        Assert.Equal(1f, w.Input.GetActionValue(InputAction.IndicatorLeft));
        w.Step();
        Assert.True(w.Input.GetActionUp(InputAction.IndicatorLeft));
    }

    [Fact]
    public void A_pointer_click_inside_one_frame_is_seen_over_two_frames()
    {
        var w = World();
        w.Source.Click(10, 10);
        w.Step();
        Assert.True(w.Input.GetPointerButtonDown(PointerButton.Left));
        Assert.True(w.Input.GetPointerButton(PointerButton.Left));
        w.Step();
        Assert.True(w.Input.GetPointerButtonUp(PointerButton.Left));
        Assert.False(w.Input.GetPointerButton(PointerButton.Left));
    }

    [Fact]
    public void Input_is_installed_to_run_before_every_other_system()
    {
        var e = new Engine();
        var ui = Platform.UI.UiSystem.Of(e);
        // The UI is asked for first, yet input must come earlier in Systems, so that the UI reads
        // the current frame's state and not the last one's.
        var input = InputSystem.Of(e);
        Assert.Same(input, InputSystem.Of(e));
        Assert.True(e.Systems.ToList().IndexOf(input) < e.Systems.ToList().IndexOf(ui));
    }

    [Fact]
    public void A_merged_source_combines_device_and_script_input()
    {
        var w = World();
        var devices = new ScriptedInputSource();
        var script = new ScriptedInputSource();
        devices.SetScreenSize(1000, 700);
        devices.PointerMove(10, 10);
        w.Input.Source = new MergedInputSource(devices, script);
        devices.KeyDown(Key.W);
        script.Tap(Key.Space);
        w.Step();
        Assert.True(w.Input.GetKey(Key.W) && w.Input.GetKeyDown(Key.Space));
        Assert.Equal(new Vector2(10, 10), w.Input.PointerPosition);
        // Until now the script had not moved its pointer, so the device's position stood. Once it
        // moves, its position wins, but the screen size still comes from the devices.
        script.PointerMove(300, 200);
        w.Step();
        Assert.Equal(new Vector2(300, 200), w.Input.PointerPosition);
        Assert.Equal(1000, w.Input.ScreenWidth);
        Assert.True(w.Input.GetKeyUp(Key.Space));
    }
}
