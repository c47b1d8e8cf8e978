using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;
using PadButton = Tarmac.Platform.Input.GamepadButton;
using PadAxis = Tarmac.Platform.Input.GamepadAxis;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Tarmac.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse and first gamepad from raylib (on the game thread). Key presses are also taken
/// from raylib's press queue, because a key pressed and released between two event polls does not show in
/// the per-key state; such a tap reaches the game as a press on this frame and a release on the next.
/// The host calls <see cref="Capture"/> once after each raylib event poll (after EndDrawing); every edge is then
/// delivered to exactly one engine frame even when the host runs several frames per drawn frame. Without
/// <see cref="Capture"/> calls, each engine frame reads raylib itself.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int Pad = 0;

    private static readonly RPadButton[] PadMap = BuildPadMap();

    private readonly InputSnapshot pending = new();
    private readonly long[] seenPresses = new long[3];
    private readonly long[] unseenBefore = new long[3];
    private X11ButtonWatch? clicks;
    private bool clicksOpened;
    private bool padWasAvailable;
    private string? padName;
    private bool hostCaptures;

    /// <summary>Reads raylib's state of the event poll that just ran; edges add up until the next engine frame takes them.</summary>
    public void Capture()
    {
        hostCaptures = true;
        Read(pending);
    }

    void IInputSource.Poll(InputSnapshot s)
    {
        if (!hostCaptures) Read(pending);
        s.CopyFrom(pending);
        pending.ClearEdges();
    }

    private void Read(InputSnapshot s)
    {
        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = Raylib.GetScreenHeight();
        s.Focused = Raylib.IsWindowFocused();

        var map = RaylibKeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++)
        {
            var rk = map[i];
            if (rk == KeyboardKey.Null) continue;
            var f = ButtonFlags.None;
            if (Raylib.IsKeyDown(rk)) f |= ButtonFlags.Held;
            if (Raylib.IsKeyPressed(rk)) f |= ButtonFlags.Pressed;
            if (Raylib.IsKeyReleased(rk)) f |= ButtonFlags.Released;
            s.MergeKey((Key)i, f);
        }
        // The queue holds every press since the last poll, even one already released again.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = RaylibKeyMap.FromRaylib(code);
            if (k != Key.None) s.AddKey(k, ButtonFlags.Pressed | ((s.GetKey(k) & ButtonFlags.Held) == 0 ? ButtonFlags.Released : ButtonFlags.None));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.AddTypedCharacter(c);

        s.PointerPosition = Raylib.GetMousePosition();
        s.PointerPresent = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left);
        Mouse(s, PointerButton.Left, MouseButton.Left);
        Mouse(s, PointerButton.Right, MouseButton.Right);
        Mouse(s, PointerButton.Middle, MouseButton.Middle);
        RecoverLostClicks(s);
        var wheel = Raylib.GetMouseWheelMoveV();
        s.Wheel += MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) ? wheel.Y : 0f;

        bool available = Raylib.IsGamepadAvailable(Pad);
        if (available != padWasAvailable)
        {
            padWasAvailable = available;
            triggerRestSeen[0] = triggerRestSeen[1] = false;
            // Names are read only on connection: the binding allocates a new string each call.
            padName = available ? Raylib.GetGamepadName_(Pad) : null;
        }
        s.GamepadConnected = available;
        s.GamepadName = padName;
        if (!available)
        {
            for (int i = 0; i < (int)PadButton.Count; i++) s.MergeGamepadButton((PadButton)i, ButtonFlags.None);
            for (int i = 0; i < (int)PadAxis.Count; i++) s.SetGamepadAxis((PadAxis)i, 0f);
            return;
        }
        for (int i = 0; i < PadMap.Length; i++)
        {
            var rb = PadMap[i];
            if (rb == RPadButton.Unknown) continue;
            var f = ButtonFlags.None;
            if (Raylib.IsGamepadButtonDown(Pad, rb)) f |= ButtonFlags.Held;
            if (Raylib.IsGamepadButtonPressed(Pad, rb)) f |= ButtonFlags.Pressed;
            if (Raylib.IsGamepadButtonReleased(Pad, rb)) f |= ButtonFlags.Released;
            s.MergeGamepadButton((PadButton)i, f);
        }
        // Raylib's sticks are +Y down and its triggers rest at -1; ours are +Y up and 0..1.
        s.SetGamepadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, RPadAxis.LeftX));
        s.SetGamepadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(Pad, RPadAxis.LeftY));
        s.SetGamepadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, RPadAxis.RightX));
        s.SetGamepadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(Pad, RPadAxis.RightY));
        s.SetGamepadAxis(PadAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(Pad, RPadAxis.LeftTrigger)));
        s.SetGamepadAxis(PadAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(Pad, RPadAxis.RightTrigger)));
    }

    /// <summary>
    /// Adds the clicks the window's events lost: raylib keeps a button's state at the end of each event poll, so a
    /// press and release that both arrive between two polls never show in it. The X server's own count of presses
    /// (<see cref="X11ButtonWatch"/>) has them; a press it counted that raylib has not shown by the next poll (the two
    /// connections may read an event a poll apart) is a lost click, delivered as a press and release at the pointer.
    /// Presses while the window is not focused or the pointer is off it belong to other windows and are not counted.
    /// </summary>
    private void RecoverLostClicks(InputSnapshot s)
    {
        if (!clicksOpened)
        {
            clicksOpened = true;
            clicks = X11ButtonWatch.TryOpen();
        }
        var watch = clicks;
        if (watch == null) return;
        watch.Drain();
        bool ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (int b = 0; b < 3; b++)
        {
            var rb = b == 0 ? MouseButton.Left : b == 1 ? MouseButton.Right : MouseButton.Middle;
            if (Raylib.IsMouseButtonPressed(rb)) seenPresses[b]++;
            long unseen = watch.Presses[b] - seenPresses[b];
            if (!ours || (unseen < 0 && unseenBefore[b] < 0))
            {
                // Not ours, or raylib saw presses the watch missed: start counting afresh from here.
                seenPresses[b] = watch.Presses[b];
                unseenBefore[b] = 0;
                continue;
            }
            if (unseen > 0 && unseenBefore[b] > 0 && watch.Releases[b] >= watch.Presses[b] && !Raylib.IsMouseButtonDown(rb))
            {
                s.MergePointerButton((PointerButton)b, ButtonFlags.Pressed | ButtonFlags.Released);
                seenPresses[b]++;
                unseen--;
            }
            unseenBefore[b] = unseen;
        }
    }

    private readonly bool[] triggerRestSeen = new bool[2];

    // Mapped pads report a released trigger as -1; some report 0 until first touched, which must not read as
    // half throttle. Until a trigger has been seen at rest (-1), values at or below 0 count as released.
    private float Trigger(int index, float raw)
    {
        if (raw < -0.5f) triggerRestSeen[index] = true;
        if (triggerRestSeen[index]) return (raw + 1f) * 0.5f;
        return raw <= 0f ? 0f : raw;
    }

    /// <summary>Logs the connected gamepad (start-up report).</summary>
    public static void LogDevices()
    {
        if (Raylib.IsGamepadAvailable(Pad)) Log.Info("input", $"gamepad 0: {Raylib.GetGamepadName_(Pad)}");
        else Log.Info("input", "no gamepad connected; keyboard and mouse");
    }

    private static void Mouse(InputSnapshot s, PointerButton b, MouseButton rb)
    {
        var f = ButtonFlags.None;
        if (Raylib.IsMouseButtonDown(rb)) f |= ButtonFlags.Held;
        if (Raylib.IsMouseButtonPressed(rb)) f |= ButtonFlags.Pressed;
        if (Raylib.IsMouseButtonReleased(rb)) f |= ButtonFlags.Released;
        s.MergePointerButton(b, f);
    }

    private static RPadButton[] BuildPadMap()
    {
        var t = new RPadButton[(int)PadButton.Count];
        t[(int)PadButton.FaceDown] = RPadButton.RightFaceDown;
        t[(int)PadButton.FaceRight] = RPadButton.RightFaceRight;
        t[(int)PadButton.FaceLeft] = RPadButton.RightFaceLeft;
        t[(int)PadButton.FaceUp] = RPadButton.RightFaceUp;
        t[(int)PadButton.LeftBumper] = RPadButton.LeftTrigger1;
        t[(int)PadButton.RightBumper] = RPadButton.RightTrigger1;
        t[(int)PadButton.Back] = RPadButton.MiddleLeft;
        t[(int)PadButton.Guide] = RPadButton.Middle;
        t[(int)PadButton.Start] = RPadButton.MiddleRight;
        t[(int)PadButton.LeftStick] = RPadButton.LeftThumb;
        t[(int)PadButton.RightStick] = RPadButton.RightThumb;
        t[(int)PadButton.DPadUp] = RPadButton.LeftFaceUp;
        t[(int)PadButton.DPadDown] = RPadButton.LeftFaceDown;
        t[(int)PadButton.DPadLeft] = RPadButton.LeftFaceLeft;
        t[(int)PadButton.DPadRight] = RPadButton.LeftFaceRight;
        return t;
    }
}
