using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// The on-screen driving controls, one object for the whole set (build it with <see cref="Build"/>): throttle,
/// brake and handbrake pedals, steering in the three <see cref="DrivingInputMode"/>s (arrow buttons, a steering
/// wheel, tilt), and camera, mirror, pause and indicator buttons. The keyboard (arrows/WASD, Space, C, M, Escape,
/// Q/E) and a gamepad work alongside in every mode, through the input actions.
/// <para>The controls drive the active car (or <see cref="Car"/>) only while their object is shown; hidden, they
/// set the car's intent to zero once and read nothing. Digital steering (keys, pad buttons, arrow buttons) ramps
/// toward full lock at <see cref="SteerRiseRate"/> and back at <see cref="SteerReturnRate"/> (full lock in
/// 0.33 s, back to centre in 0.2 s); stick steering follows the stick after the bindings' dead zone, shaped
/// sign·|x|^1.5 for finer control near centre.</para>
/// <para>Camera, mirror, pause and indicator presses raise events for game code. Indicator presses also toggle
/// the car's indicators; camera presses switch the <see cref="CarCamera"/> and mirror presses toggle the car's
/// mirror unless <see cref="AutoSwitchCamera"/> / <see cref="AutoToggleMirror"/> are turned off.</para>
/// </summary>
public sealed class DrivingControls : Behaviour
{
    /// <summary>Digital steering ramp toward a side, in full locks per second.</summary>
    public const float SteerRiseRate = 3f;

    /// <summary>Digital steering ramp back toward centre, in full locks per second.</summary>
    public const float SteerReturnRate = 5f;

    /// <summary>Pointer tilt: full lock this far from the middle, as a share of the screen width.</summary>
    public const float TiltFullScale = 0.3f;

    public const float TiltDeadZone = 0.05f;

    private InputSystem? input;
    private UiSystem? ui;
    private VehicleRegistry? registry;
    private DrivingInputSettings? settings;
    private DrivingInputMode shownMode = (DrivingInputMode)(-1);
    private CarController? lastCar;

    private float digitalSteer;
    private float tiltSteer;
    private bool scripted;
    private float scriptThrottle, scriptBrake, scriptSteer, scriptHandbrake;

    private Color indicatorIdle = new(0.06f, 0.08f, 0.12f, 0.8f);
    private Color indicatorLit = new(0.2f, 0.78f, 0.36f, 0.95f);

    // ----- widgets (set by Build, or by hand) -----

    public PedalButton? ThrottleButton { get; set; }
    public PedalButton? BrakeButton { get; set; }
    public PedalButton? HandbrakeButton { get; set; }
    public PedalButton? LeftButton { get; set; }
    public PedalButton? RightButton { get; set; }
    public SteeringWheelControl? SteeringWheel { get; set; }
    public Button? CameraButton { get; set; }
    public Button? MirrorButton { get; set; }
    public Button? PauseButton { get; set; }
    public Button? IndicatorLeftButton { get; set; }
    public Button? IndicatorRightButton { get; set; }

    /// <summary>The group shown in <see cref="DrivingInputMode.Buttons"/> (the arrows).</summary>
    public GameObject? ArrowsGroup { get; set; }

    /// <summary>The group shown in <see cref="DrivingInputMode.SteeringWheel"/>.</summary>
    public GameObject? WheelGroup { get; set; }

    /// <summary>The group shown in <see cref="DrivingInputMode.Tilt"/> (a gauge of the tilt).</summary>
    public GameObject? TiltGroup { get; set; }

    /// <summary>The tilt gauge's marker, moved across the gauge.</summary>
    public UiRect? TiltMarker { get; set; }

    /// <summary>A mirror frame on screen shown and hidden with the car's mirror by the default mirror action.</summary>
    public GameObject? MirrorPanel { get; set; }

    // ----- behaviour -----

    /// <summary>The car driven; null drives the active car.</summary>
    public CarController? Car { get; set; }

    /// <summary>Camera presses switch the scene's <see cref="CarCamera"/> (default true).</summary>
    public bool AutoSwitchCamera { get; set; } = true;

    /// <summary>Mirror presses toggle the car's mirror and <see cref="MirrorPanel"/> (default true).</summary>
    public bool AutoToggleMirror { get; set; } = true;

    /// <summary>The engine-wide steering input mode (the settings screen's choice).</summary>
    public DrivingInputMode Mode
    {
        get => Settings.Mode;
        set => Settings.Mode = value;
    }

    /// <summary>Intent sent to the car this frame.</summary>
    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    public float Steer { get; private set; }

    public float Handbrake { get; private set; }

    public event Action? CameraPressed;

    public event Action? MirrorPressed;

    public event Action? PausePressed;

    /// <summary>The left indicator button was pressed; the argument tells whether the car now indicates left.</summary>
    public event Action<bool>? IndicatorLeftPressed;

    public event Action<bool>? IndicatorRightPressed;

    /// <summary>Replaces the devices with fixed intents (still only while shown) until <see cref="ClearScriptedIntent"/>.</summary>
    public void SetScriptedIntent(float throttle, float brake, float steer, float handbrake)
    {
        scripted = true;
        scriptThrottle = Math.Clamp(throttle, 0f, 1f);
        scriptBrake = Math.Clamp(brake, 0f, 1f);
        scriptSteer = Math.Clamp(steer, -1f, 1f);
        scriptHandbrake = Math.Clamp(handbrake, 0f, 1f);
    }

    public void ClearScriptedIntent() => scripted = false;

    /// <summary>Whether the controls are shown and so drive the car.</summary>
    public bool IsShown => IsAlive && IsActiveAndEnabled;

    // ----- button actions (also reachable from code) -----

    public void PressCamera()
    {
        CameraPressed?.Invoke();
        if (AutoSwitchCamera) CarCamera.Main(Engine)?.SwitchCamera();
    }

    public void PressMirror()
    {
        MirrorPressed?.Invoke();
        if (!AutoToggleMirror) return;
        var mirror = TargetCar()?.Mirror;
        bool show = mirror != null ? !mirror.IsShown : MirrorPanel != null && !MirrorPanel.ActiveSelf;
        mirror?.SetShown(show);
        if (MirrorPanel != null && MirrorPanel.IsAlive) MirrorPanel.SetActive(show);
    }

    public void PressPause() => PausePressed?.Invoke();

    public void PressIndicatorLeft()
    {
        var car = TargetCar();
        bool on = car != null && car.ToggleIndicator(left: true);
        IndicatorLeftPressed?.Invoke(on);
    }

    public void PressIndicatorRight()
    {
        var car = TargetCar();
        bool on = car != null && car.ToggleIndicator(left: false);
        IndicatorRightPressed?.Invoke(on);
    }

    private DrivingInputSettings Settings => settings ??= DrivingInputSettings.Of(Engine);

    private CarController? TargetCar()
    {
        if (Car != null && Car.IsAlive && Car.IsActiveAndEnabled) return Car;
        return (registry ??= VehicleRegistry.Of(Engine)).ActiveCar;
    }

    // ----- lifecycle -----

    protected override void Awake()
    {
        input = InputSystem.Of(Engine);
        ui = UiSystem.Of(Engine);
        registry = VehicleRegistry.Of(Engine);
        settings = DrivingInputSettings.Of(Engine);
        CameraButton?.OnClick.AddListener(PressCamera);
        MirrorButton?.OnClick.AddListener(PressMirror);
        PauseButton?.OnClick.AddListener(PressPause);
        IndicatorLeftButton?.OnClick.AddListener(PressIndicatorLeft);
        IndicatorRightButton?.OnClick.AddListener(PressIndicatorRight);
    }

    private protected override void OnDisabledInternal()
    {
        // Hidden controls leave nothing held.
        Throttle = Brake = Steer = Handbrake = 0f;
        digitalSteer = 0f;
        tiltSteer = 0f;
        var car = lastCar;
        if (car != null && car.IsAlive) car.SetInputs(0f, 0f, 0f, 0f);
        lastCar = null;
    }

    protected override void Update()
    {
        var inp = input!;
        float dt = Time.UnscaledDeltaTime;
        ApplyMode();

        var car = TargetCar();
        if (lastCar != null && lastCar != car && lastCar.IsAlive) lastCar.SetInputs(0f, 0f, 0f, 0f);
        lastCar = car;

        if (inp.GetActionDown(InputAction.CameraNext)) PressCamera();
        if (inp.GetActionDown(InputAction.Mirror)) PressMirror();
        if (inp.GetActionDown(InputAction.Pause)) PressPause();
        if (inp.GetActionDown(InputAction.IndicatorLeft)) PressIndicatorLeft();
        if (inp.GetActionDown(InputAction.IndicatorRight)) PressIndicatorRight();
        // A button or key above may have hidden the controls (pause).
        if (!IsActiveAndEnabled) return;

        var mode = Settings.Mode;
        if (scripted)
        {
            Throttle = scriptThrottle;
            Brake = scriptBrake;
            Steer = scriptSteer;
            Handbrake = scriptHandbrake;
        }
        else
        {
            Throttle = MathF.Max(inp.GetActionValue(InputAction.Throttle), ThrottleButton?.Value ?? 0f);
            Brake = MathF.Max(inp.GetActionValue(InputAction.Brake), BrakeButton?.Value ?? 0f);
            Handbrake = MathF.Max(inp.GetActionValue(InputAction.Handbrake), HandbrakeButton?.Value ?? 0f);

            bool arrows = mode == DrivingInputMode.Buttons;
            bool right = Digital(inp, InputAction.SteerRight) || (arrows && (RightButton?.IsHeld ?? false));
            bool left = Digital(inp, InputAction.SteerLeft) || (arrows && (LeftButton?.IsHeld ?? false));
            float target = (right ? 1f : 0f) - (left ? 1f : 0f);
            digitalSteer = RampSteer(digitalSteer, target, dt);

            float stick = Analog(inp, InputAction.SteerRight) - Analog(inp, InputAction.SteerLeft);
            stick = MathF.Sign(stick) * MathF.Pow(MathF.Abs(stick), 1.5f);

            float screen = 0f;
            if (mode == DrivingInputMode.SteeringWheel && SteeringWheel != null) screen = SteeringWheel.Steer;
            else if (mode == DrivingInputMode.Tilt) screen = UpdateTilt(inp, dt);

            Steer = Largest(Largest(digitalSteer, stick), screen);
        }

        if (mode == DrivingInputMode.Tilt && TiltMarker != null) PlaceTiltMarker(Steer);
        UpdateIndicatorLooks(car);
        car?.SetInputs(Throttle, Brake, Steer, Handbrake);
    }

    /// <summary>Ramps digital steering; pressing the other side first snaps through centre, as players expect.</summary>
    internal static float RampSteer(float current, float target, float dt)
    {
        if (target != 0f && current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        float rate = target != 0f ? SteerRiseRate : SteerReturnRate;
        return MathUtil.MoveTowards(current, target, rate * dt);
    }

    private static float Largest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static bool Digital(InputSystem inp, InputAction action)
    {
        var b = inp.Bindings.Get(action);
        var keys = b.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (inp.GetKey(keys[i])) return true;
        if (!inp.GamepadConnected) return false;
        var pads = b.Gamepad;
        for (int i = 0; i < pads.Count; i++)
        {
            var c = pads[i];
            if (!c.IsAxis && inp.GetGamepadButton(c.Button)) return true;
        }
        return false;
    }

    private static float Analog(InputSystem inp, InputAction action)
    {
        if (!inp.GamepadConnected) return 0f;
        var pads = inp.Bindings.Get(action).Gamepad;
        float best = 0f;
        for (int i = 0; i < pads.Count; i++)
        {
            var c = pads[i];
            if (!c.IsAxis) continue;
            float v = inp.GetGamepadAxis(c.Axis);
            v = c.Positive ? MathF.Max(0f, v) : MathF.Max(0f, -v);
            if (v > best) best = v;
        }
        return best;
    }

    /// <summary>Tilt on the desktop: the pointer's distance from the middle of the screen, held while it is on a control.</summary>
    private float UpdateTilt(InputSystem inp, float dt)
    {
        if (!inp.PointerPresent)
        {
            tiltSteer += (0f - tiltSteer) * (1f - MathF.Exp(-10f * dt));
            return tiltSteer;
        }
        if (ui != null && ui.IsPointerOverWidget) return tiltSteer;
        float w = MathF.Max(1f, inp.ScreenWidth);
        float x = (inp.PointerPosition.X - w * 0.5f) / (w * TiltFullScale);
        float mag = MathF.Abs(x);
        float raw = mag <= TiltDeadZone ? 0f : MathF.Sign(x) * MathF.Min(1f, (mag - TiltDeadZone) / (1f - TiltDeadZone));
        tiltSteer += (raw - tiltSteer) * (1f - MathF.Exp(-10f * dt));
        return tiltSteer;
    }

    private void PlaceTiltMarker(float steer)
    {
        var marker = TiltMarker!;
        var parent = marker.Transform.Parent?.GameObject.GetComponent<UiRect>();
        float half = parent != null ? MathF.Max(0f, parent.LayoutRect.Width * 0.5f - marker.SizeDelta.X * 0.5f - 8f) : 0f;
        var p = new Vector2(steer * half, 0f);
        if (marker.AnchoredPosition != p) marker.AnchoredPosition = p;
    }

    private void UpdateIndicatorLooks(CarController? car)
    {
        bool lit = car != null && car.IndicatorLampsLit;
        Tint(IndicatorLeftButton, lit && car!.IsIndicatingLeft);
        Tint(IndicatorRightButton, lit && car!.IsIndicatingRight);
    }

    private void Tint(Button? b, bool lit)
    {
        var img = b?.GetComponent<Image>();
        if (img == null) return;
        var c = lit ? indicatorLit : indicatorIdle;
        if (img.Color != c) img.Color = c;
    }

    private void ApplyMode()
    {
        var mode = Settings.Mode;
        if (mode == shownMode) return;
        shownMode = mode;
        ArrowsGroup?.SetActive(mode == DrivingInputMode.Buttons);
        WheelGroup?.SetActive(mode == DrivingInputMode.SteeringWheel);
        TiltGroup?.SetActive(mode == DrivingInputMode.Tilt);
        digitalSteer = 0f;
        tiltSteer = 0f;
    }

    // ----- the standard layout -----

    /// <summary>
    /// Builds the controls on a canvas of their own (1280×720 reference) and returns them. Object names:
    /// "Throttle_Btn", "Brake_Btn", "Handbrake_Btn", "Left_Btn", "Right_Btn" (in "SteerArrows"), "SteeringWheel"
    /// (in "SteerWheel"), "TiltGauge" (in "SteerTilt"), "Camera_Btn", "Mirror_Btn", "Pause_Btn",
    /// "IndicatorLeft_Btn", "IndicatorRight_Btn".
    /// </summary>
    public static DrivingControls Build(Engine engine, string name = "DrivingControls", int sortOrder = 20)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DrivingControls? result = null;
        engine.Build(() =>
        {
            var canvas = UiFactory.Canvas(engine, name, sortOrder);
            var dc = new DrivingControls();
            var theme = UiTheme.For(engine);
            // Fills dark and opaque enough that the white captions keep 4.5:1 even over a white sky.
            var fill = new Color(0.06f, 0.08f, 0.12f, 0.8f);
            var outline = new Color(1f, 1f, 1f, 0.28f);

            // Pedals, bottom right.
            dc.ThrottleButton = Pedal(canvas, "Throttle_Btn", "GAS", UiLayout.At(UiAnchor.BottomRight, -32, -32, 124, 196), new Color(0.08f, 0.36f, 0.18f, 0.8f), outline);
            dc.BrakeButton = Pedal(canvas, "Brake_Btn", "BRAKE", UiLayout.At(UiAnchor.BottomRight, -172, -32, 132, 132), new Color(0.5f, 0.1f, 0.1f, 0.8f), outline);
            dc.HandbrakeButton = Pedal(canvas, "Handbrake_Btn", "HAND\nBRAKE", UiLayout.At(UiAnchor.BottomRight, -172, -180, 132, 76), fill, outline, 17f);

            // Steering, bottom left: one group per mode.
            var arrows = UiFactory.Rect(canvas, "SteerArrows", UiLayout.At(UiAnchor.BottomLeft, 32, -32, 300, 140));
            dc.LeftButton = Pedal(arrows, "Left_Btn", "\u2190", UiLayout.At(UiAnchor.Left, 0, 0, 140, 140), fill, outline, 54f);
            dc.RightButton = Pedal(arrows, "Right_Btn", "\u2192", UiLayout.At(UiAnchor.Right, 0, 0, 140, 140), fill, outline, 54f);
            dc.ArrowsGroup = arrows.GameObject;

            var wheelGroup = UiFactory.Rect(canvas, "SteerWheel", UiLayout.At(UiAnchor.BottomLeft, 40, -28, 236, 236));
            dc.SteeringWheel = Wheel(wheelGroup, theme);
            dc.WheelGroup = wheelGroup.GameObject;

            var tiltGroup = UiFactory.Rect(canvas, "SteerTilt", UiLayout.At(UiAnchor.BottomLeft, 40, -60, 320, 64));
            var gauge = UiFactory.Image(tiltGroup, "TiltGauge", UiLayout.Stretch(), fill, cornerRadius: 32f);
            gauge.OutlineWidth = 2f;
            gauge.OutlineColor = outline;
            gauge.RaycastTarget = false;
            var centreMark = UiFactory.Image(gauge, "TiltCentre", UiLayout.Centered(3, 40), new Color(1f, 1f, 1f, 0.35f));
            centreMark.RaycastTarget = false;
            var marker = UiFactory.Image(gauge, "TiltMarker", UiLayout.Centered(48, 48), theme.Accent, cornerRadius: 24f);
            marker.RaycastTarget = false;
            // On a dark pill of its own: the hint sits over the 3D view.
            var hintPill = UiFactory.Panel(tiltGroup, "TiltHintPill", UiLayout.At(UiAnchor.Top, 0, -30, 260, 26), theme.Surface, 13f);
            hintPill.RaycastTarget = false;
            hintPill.ShadowSize = 0f;
            UiFactory.Label(hintPill, "TiltHint", "TILT: MOVE THE POINTER", UiLayout.Stretch(), theme.CaptionSize, TextAnchor.MiddleCenter, theme.Text, bold: true).RaycastTarget = false;
            dc.TiltGroup = tiltGroup.GameObject;
            dc.TiltMarker = marker.RectTransform;

            // Indicators either side of the bottom centre, where the dashboard sits.
            var amber = new Color(1f, 0.69f, 0.16f);
            dc.IndicatorLeftButton = Small(canvas, "IndicatorLeft_Btn", "\u2190", UiLayout.At(UiAnchor.Bottom, -222, -40, 84, 56), dc.indicatorIdle, outline, 30f, amber);
            dc.IndicatorRightButton = Small(canvas, "IndicatorRight_Btn", "\u2192", UiLayout.At(UiAnchor.Bottom, 222, -40, 84, 56), dc.indicatorIdle, outline, 30f, amber);

            // Pause, camera and mirror, top right.
            dc.PauseButton = Small(canvas, "Pause_Btn", "II", UiLayout.At(UiAnchor.TopRight, -24, 24, 64, 64), fill, outline, 24f);
            dc.CameraButton = Small(canvas, "Camera_Btn", "CAM", UiLayout.At(UiAnchor.TopRight, -100, 24, 84, 64), fill, outline, 18f);
            dc.MirrorButton = Small(canvas, "Mirror_Btn", "MIRROR", UiLayout.At(UiAnchor.TopRight, -196, 24, 104, 64), fill, outline, 18f);

            canvas.GameObject.AddComponent(dc);
            canvas.GameObject.AddComponent(new DrivingControlsAutoHide());
            result = dc;
            return canvas.GameObject;
        });
        return result!;
    }

    private static PedalButton Pedal(UiParent parent, string name, string caption, UiLayout layout, Color fill, Color outline, float fontSize = 22f)
    {
        var r = UiFactory.Rect(parent, name, layout);
        var img = r.GameObject.AddComponent(new Image { Color = fill, CornerRadius = 22f, OutlineWidth = 2f, OutlineColor = outline, ShadowSize = 8f });
        var pedal = r.GameObject.AddComponent(new PedalButton());
        UiFactory.ApplyTints(pedal);
        pedal.PressedColor = new Color(1.6f, 1.6f, 1.6f, 1.3f);
        pedal.TargetGraphic = img;
        var label = UiFactory.Label(r, "Text", caption, UiLayout.Stretch(6), fontSize, TextAnchor.MiddleCenter, Color.White, bold: true);
        label.RaycastTarget = false;
        label.Wrap = false;
        return pedal;
    }

    private static Button Small(UiParent parent, string name, string caption, UiLayout layout, Color fill, Color outline, float fontSize, Color? text = null)
    {
        var style = new ButtonStyle(fill, text ?? Color.White, outline, 2f, 18f, fontSize, true, 6f);
        var b = UiFactory.Button(parent, name, caption, null, layout, style);
        var captionLabel = b.GetComponentInChildren<Label>(includeInactive: true);
        if (captionLabel != null) captionLabel.RaycastTarget = false;
        return b;
    }

    private static SteeringWheelControl Wheel(UiParent parent, UiTheme theme)
    {
        var r = UiFactory.Rect(parent, "SteeringWheel", UiLayout.Stretch());
        var hit = r.GameObject.AddComponent(new Image { Color = new Color(0.06f, 0.08f, 0.12f, 0.35f), CornerRadius = 999f });
        var wheel = r.GameObject.AddComponent(new SteeringWheelControl());
        UiFactory.ApplyTints(wheel);
        wheel.TargetGraphic = hit;
        var sweep = UiFactory.Image(r, "Sweep", UiLayout.Stretch(10), theme.Accent with { A = 0.45f }, cornerRadius: 999f);
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillAmount = 0f;
        sweep.RaycastTarget = false;
        var rim = UiFactory.Image(r, "Rim", UiLayout.Stretch(4), Color.White with { A = 0.85f }, cornerRadius: 999f);
        rim.RingThickness = 16f;
        rim.RaycastTarget = false;
        var hub = UiFactory.Image(r, "Hub", UiLayout.Centered(64, 64), new Color(0.15f, 0.17f, 0.22f, 0.9f), cornerRadius: 32f);
        hub.OutlineWidth = 2f;
        hub.RaycastTarget = false;
        var knob = UiFactory.Image(r, "Knob", UiLayout.Centered(34, 34), theme.Accent, cornerRadius: 17f);
        knob.RaycastTarget = false;
        knob.ShadowSize = 4f;
        wheel.Knob = knob.RectTransform;
        wheel.Sweep = sweep;
        return wheel;
    }
}
