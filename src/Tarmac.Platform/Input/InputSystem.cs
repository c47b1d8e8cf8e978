using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Input;

/// <summary>
/// The input every behaviour reads. It runs first in each frame: it asks its <see cref="Source"/> for what the
/// devices did since the previous frame and turns that into levels and edges that stay fixed for the whole frame.
/// A key that went down and up between two frames is Down on the first and Up on the next.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Runs before every other system, so UI events and scripts see this frame's input.</summary>
    public const int SystemOrder = -1000;

    /// <summary>Action threshold: an analogue control counts as "held" past this value.</summary>
    public const float PressThreshold = 0.5f;

    private const string Category = "input";

    private readonly InputSnapshot snapshot = new();
    private readonly ButtonTracker keys = new((int)Key.Count);
    private readonly ButtonTracker pointer = new(3);
    private readonly ButtonTracker pad = new((int)GamepadButton.Count);
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly bool[] actionNow = new bool[(int)InputAction.Count];
    private readonly bool[] actionPrev = new bool[(int)InputAction.Count];
    private readonly HashSet<string> unknownAxes = new();
    private Vector2 pointerPosition;
    private Vector2 pointerDelta;
    private bool havePointer;
    private float wheel;
    private float smoothHorizontal, smoothVertical;
    private bool padConnected;
    private InputBindings bindings = new();
    private IInputSource source;

    public InputSystem(IInputSource? source = null)
    {
        this.source = source ?? new ScriptedInputSource();
    }

    public override int Order => SystemOrder;

    /// <summary>The engine's input system, installed (with a <see cref="ScriptedInputSource"/>) on first use.</summary>
    public static InputSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<InputSystem>() ?? engine.AddSystem(new InputSystem());
    }

    /// <summary>Where device state comes from: the window's backend, or a script.</summary>
    public IInputSource Source
    {
        get => source;
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The scripted source when one is in use (headless host, tests), else null.</summary>
    public ScriptedInputSource? Scripted => source as ScriptedInputSource;

    public InputBindings Bindings
    {
        get => bindings;
        set => bindings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Axis units per pixel of pointer movement for "Mouse X" / "Mouse Y".</summary>
    public float PointerAxisScale { get; set; } = 0.1f;

    /// <summary>Axis units per wheel notch for "Mouse ScrollWheel".</summary>
    public float ScrollAxisScale { get; set; } = 0.1f;

    /// <summary>How fast the keyboard part of "Horizontal"/"Vertical" moves toward its target, in units per second.</summary>
    public float KeyAxisSensitivity { get; set; } = 3f;

    /// <summary>How fast it falls back to 0 when the keys are let go, in units per second.</summary>
    public float KeyAxisGravity { get; set; } = 3f;

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public bool Focused { get; private set; } = true;

    // ----- keys -----

    public bool GetKey(Key key) => keys.Held((int)key);

    public bool GetKeyDown(Key key) => keys.Down((int)key);

    public bool GetKeyUp(Key key) => keys.Up((int)key);

    public bool AnyKey => keys.AnyHeld() || pointer.AnyHeld() || pad.AnyHeld();

    public bool AnyKeyDown => keys.AnyDown() || pointer.AnyDown() || pad.AnyDown();

    /// <summary>Characters typed this frame, as code points (for text fields).</summary>
    public ReadOnlySpan<int> TypedCharacters => snapshot.Typed.AsSpan(0, snapshot.TypedCount);

    // ----- pointer -----

    public bool GetPointerButton(PointerButton button) => pointer.Held((int)button);

    public bool GetPointerButtonDown(PointerButton button) => pointer.Down((int)button);

    public bool GetPointerButtonUp(PointerButton button) => pointer.Up((int)button);

    /// <summary>Pointer in window pixels, origin top-left, +Y down.</summary>
    public Vector2 PointerPosition => pointerPosition;

    /// <summary>Pointer movement this frame in window pixels (+Y down).</summary>
    public Vector2 PointerDelta => pointerDelta;

    public bool PointerPresent => havePointer;

    /// <summary>Pointer in units of the 1280×720 reference canvas (as a default <see cref="Canvas"/> lays out).</summary>
    public Vector2 PointerCanvasPosition =>
        pointerPosition / CanvasScaling.DefaultScale(ScreenWidth, ScreenHeight);

    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public float ScrollDelta => wheel;

    // ----- gamepad -----

    public bool GamepadConnected => padConnected;

    public string? GamepadName => snapshot.GamepadName;

    public bool GetGamepadButton(GamepadButton button) => pad.Held((int)button);

    public bool GetGamepadButtonDown(GamepadButton button) => pad.Down((int)button);

    public bool GetGamepadButtonUp(GamepadButton button) => pad.Up((int)button);

    /// <summary>An axis after the dead zone (radial for the sticks): sticks -1..1 with +Y up, triggers 0..1.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    public Vector2 LeftStick => new(padAxes[(int)GamepadAxis.LeftX], padAxes[(int)GamepadAxis.LeftY]);

    public Vector2 RightStick => new(padAxes[(int)GamepadAxis.RightX], padAxes[(int)GamepadAxis.RightY]);

    // ----- named axes -----

    /// <summary>
    /// "Mouse X" and "Mouse Y" (pointer movement × <see cref="PointerAxisScale"/>, +Y up), "Mouse ScrollWheel"
    /// (notches × <see cref="ScrollAxisScale"/>), "Horizontal" and "Vertical" (arrows/WASD, smoothed, or the left stick).
    /// An unknown name reads 0 and is reported once in the log.
    /// </summary>
    public float GetAxis(string name) => ReadAxis(name, smoothed: true);

    /// <summary>As <see cref="GetAxis"/> with no smoothing of the keyboard axes (-1, 0 or 1).</summary>
    public float GetAxisRaw(string name) => ReadAxis(name, smoothed: false);

    private float ReadAxis(string name, bool smoothed)
    {
        switch (name)
        {
            case "Mouse X": return pointerDelta.X * PointerAxisScale;
            case "Mouse Y": return -pointerDelta.Y * PointerAxisScale;
            case "Mouse ScrollWheel": return wheel * ScrollAxisScale;
            case "Horizontal": return Combine(smoothed ? smoothHorizontal : RawHorizontalKeys(), padAxes[(int)GamepadAxis.LeftX]);
            case "Vertical": return Combine(smoothed ? smoothVertical : RawVerticalKeys(), padAxes[(int)GamepadAxis.LeftY]);
            default:
                if (unknownAxes.Add(name ?? "(null)")) Log.Warn(Category, $"unknown input axis \"{name}\" reads 0");
                return 0f;
        }
    }

    private static float Combine(float keysValue, float stick) => MathF.Abs(stick) > MathF.Abs(keysValue) ? stick : keysValue;

    private float RawHorizontalKeys() =>
        (keys.Held((int)Key.Right) || keys.Held((int)Key.D) ? 1f : 0f) - (keys.Held((int)Key.Left) || keys.Held((int)Key.A) ? 1f : 0f);

    private float RawVerticalKeys() =>
        (keys.Held((int)Key.Up) || keys.Held((int)Key.W) ? 1f : 0f) - (keys.Held((int)Key.Down) || keys.Held((int)Key.S) ? 1f : 0f);

    // ----- actions -----

    /// <summary>Whether any control bound to the action is held (an analogue one past <see cref="PressThreshold"/>).</summary>
    public bool GetAction(InputAction action) => (uint)action < (uint)actionNow.Length && actionNow[(int)action];

    /// <summary>The action became held this frame.</summary>
    public bool GetActionDown(InputAction action) => (uint)action < (uint)actionNow.Length && actionNow[(int)action] && !actionPrev[(int)action];

    /// <summary>The action stopped being held this frame.</summary>
    public bool GetActionUp(InputAction action) => (uint)action < (uint)actionNow.Length && !actionNow[(int)action] && actionPrev[(int)action];

    /// <summary>The action's strength 0..1: 1 for a held key or button, the trigger or stick deflection otherwise (the largest wins).</summary>
    public float GetActionValue(InputAction action)
    {
        if ((uint)action >= (uint)actionNow.Length) return 0f;
        var b = bindings.Raw((int)action);
        var ks = b.KeyArray;
        for (int i = 0; i < ks.Length; i++) if (keys.Held((int)ks[i])) return 1f;
        float best = 0f;
        var ps = b.PadArray;
        for (int i = 0; i < ps.Length; i++)
        {
            float v = ControlValue(ps[i]);
            if (v > best) best = v;
        }
        return best;
    }

    private float ControlValue(in GamepadControl c)
    {
        if (!padConnected) return 0f;
        if (!c.IsAxis) return pad.Held((int)c.Button) ? 1f : 0f;
        float v = padAxes[(int)c.Axis];
        return c.Positive ? Math.Max(0f, v) : Math.Max(0f, -v);
    }

    /// <summary>
    /// Takes this frame's press of an action, so nothing later in the frame acts on it again: the action and every
    /// other action bound to one of its keys or pad buttons read as not pressed this frame (the menus use this when
    /// Back or Confirm was theirs, so Escape that closed a screen does not also pause the drive behind it).
    /// </summary>
    public void ConsumeAction(InputAction action)
    {
        if ((uint)action >= (uint)actionNow.Length) return;
        var taken = bindings.Raw((int)action);
        for (int i = 0; i < actionNow.Length; i++)
        {
            if (i == (int)action || SharesControl(taken, bindings.Raw(i))) actionPrev[i] = actionNow[i];
        }
        var ks = taken.KeyArray;
        for (int i = 0; i < ks.Length; i++) keys.ClearDown((int)ks[i]);
        var ps = taken.PadArray;
        for (int i = 0; i < ps.Length; i++)
            if (!ps[i].IsAxis) pad.ClearDown((int)ps[i].Button);
    }

    private static bool SharesControl(ActionBinding a, ActionBinding b)
    {
        var ak = a.KeyArray;
        var bk = b.KeyArray;
        for (int i = 0; i < ak.Length; i++)
            for (int j = 0; j < bk.Length; j++)
                if (ak[i] == bk[j]) return true;
        var ap = a.PadArray;
        var bp = b.PadArray;
        for (int i = 0; i < ap.Length; i++)
            for (int j = 0; j < bp.Length; j++)
                if (!ap[i].IsAxis && ap[i] == bp[j]) return true;
        return false;
    }

    // ----- the frame -----

    protected internal override void FrameStart()
    {
        snapshot.Clear();
        try
        {
            source.Poll(snapshot);
        }
        catch (Exception e)
        {
            // A backend failure must not take the frame down; the frame just sees no input.
            Log.Error(Category, $"input source failed: {e.Message}");
            snapshot.Clear();
        }
        Apply(Engine.Time.UnscaledDeltaTime);
    }

    private void Apply(float dt)
    {
        ScreenWidth = Math.Max(1, snapshot.ScreenWidth);
        ScreenHeight = Math.Max(1, snapshot.ScreenHeight);
        Focused = snapshot.Focused;

        keys.Update(snapshot.Keys);
        pointer.Update(snapshot.Pointer);

        bool wasConnected = padConnected;
        padConnected = snapshot.GamepadConnected;
        if (padConnected != wasConnected)
            Log.Info(Category, padConnected ? $"gamepad connected: {snapshot.GamepadName ?? "unnamed"}" : "gamepad disconnected");
        pad.Update(snapshot.PadButtons);
        ApplyDeadZones();

        var p = snapshot.PointerPosition;
        bool present = snapshot.PointerPresent && float.IsFinite(p.X) && float.IsFinite(p.Y);
        pointerDelta = present && havePointer ? p - pointerPosition : Vector2.Zero;
        if (present) pointerPosition = p;
        havePointer = present;
        wheel = float.IsFinite(snapshot.Wheel) ? snapshot.Wheel : 0f;

        smoothHorizontal = Smooth(smoothHorizontal, RawHorizontalKeys(), dt);
        smoothVertical = Smooth(smoothVertical, RawVerticalKeys(), dt);

        for (int i = 0; i < actionNow.Length; i++)
        {
            actionPrev[i] = actionNow[i];
            actionNow[i] = GetActionValue((InputAction)i) >= PressThreshold;
        }
    }

    private void ApplyDeadZones()
    {
        var raw = snapshot.PadAxes;
        float sdz = bindings.StickDeadZone, tdz = bindings.TriggerDeadZone;
        var l = DeadZone.Radial(new Vector2(raw[(int)GamepadAxis.LeftX], raw[(int)GamepadAxis.LeftY]), sdz);
        var r = DeadZone.Radial(new Vector2(raw[(int)GamepadAxis.RightX], raw[(int)GamepadAxis.RightY]), sdz);
        padAxes[(int)GamepadAxis.LeftX] = l.X;
        padAxes[(int)GamepadAxis.LeftY] = l.Y;
        padAxes[(int)GamepadAxis.RightX] = r.X;
        padAxes[(int)GamepadAxis.RightY] = r.Y;
        padAxes[(int)GamepadAxis.LeftTrigger] = DeadZone.Trigger(raw[(int)GamepadAxis.LeftTrigger], tdz);
        padAxes[(int)GamepadAxis.RightTrigger] = DeadZone.Trigger(raw[(int)GamepadAxis.RightTrigger], tdz);
    }

    private float Smooth(float current, float target, float dt)
    {
        // Reversing snaps through zero, as players expect from digital steering.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;
        float rate = target != 0f ? KeyAxisSensitivity : KeyAxisGravity;
        return MathUtil.MoveTowards(current, target, rate * dt);
    }
}
