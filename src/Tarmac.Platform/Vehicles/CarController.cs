using System.Numerics;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Drives a car: a <see cref="Rigidbody"/> on this object and four <see cref="WheelCollider"/>s on child objects
/// (found by where they sit: forward is −Z, left is −X). Each physics step it turns the driver's intent
/// (<see cref="ThrottleInput"/>, <see cref="BrakeInput"/>, <see cref="SteerInput"/>, <see cref="HandbrakeInput"/>,
/// rate-limited here) into engine torque through an automatic gearbox, brake torque, steer angles that narrow with
/// speed, and a handbrake that locks the rear wheels and lowers their sideways grip so the tail slides. Each
/// substep it adds aero drag, downforce and the anti-roll bars. It also publishes the dashboard (speed and gear
/// text), the turn indicators with their lamps, the engine sound, and the hooks game code builds on
/// (<see cref="PhysicsStepped"/>, <see cref="FrameUpdated"/>, <see cref="IsSliding"/>, each wheel's contact).
/// <para>The phases live in their own types, owned here: the <see cref="Vehicles.Gearbox"/> (starts in neutral;
/// throttle selects first; holding the brake at a standstill, below 1 km/h for 0.3 s, selects reverse, in which the
/// brake pedal drives backwards and the throttle brakes; forward gears shift up at <see cref="CarPreset.ShiftUpRpm"/>
/// under throttle and down at <see cref="CarPreset.ShiftDownRpm"/>, without drive for
/// <see cref="CarPreset.ShiftTime"/>), the turn indicators, the dashboard texts and the engine sound. Input, engine
/// torque, steering, brakes, aero and the anti-roll bars stay here.</para>
/// <para>Rendering: physics runs at 50 Hz, so the visual model (the <see cref="Model"/> child) and the cameras use
/// a pose interpolated between the last two steps (<see cref="GetRenderPose"/>); colliders and wheels stay on the
/// simulated pose.</para>
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>A rear wheel whose |sideways slip| exceeds this is sliding (a drift).</summary>
    public const float SlideThreshold = 0.25f;

    /// <summary>A wheel whose |sideways slip| exceeds this is skidding (marks, smoke).</summary>
    public const float SkidThreshold = 0.14f;

    /// <summary>Indicator lamp blinks per second.</summary>
    public const float IndicatorBlinkHz = 1.5f;

    public const int FrontLeftIndex = 0, FrontRightIndex = 1, RearLeftIndex = 2, RearRightIndex = 3;

    /// <summary>
    /// Share of its approach speed a car gets back when it hits something that does not move (a wall, a post, a parked
    /// car): a head-on hit bounces back a little instead of stopping dead.
    /// </summary>
    public const float WallBounce = 0.15f;

    /// <summary>The bounce never sends the car back faster than this, m/s.</summary>
    public const float MaxWallBounce = 2.5f;

    /// <summary>
    /// Seconds a car stands pressed against something with drive and the wheel turned before its tyres start to give
    /// way sideways (see <see cref="IsPinned"/>).
    /// </summary>
    public const float PinnedDelay = 0.4f;

    /// <summary>Sideways grip of the tyres, as a share, once a pinned car has been freeing itself for <see cref="PinnedRamp"/> s.</summary>
    public const float PinnedGrip = 0.2f;

    /// <summary>Seconds over which a pinned car's sideways grip falls to <see cref="PinnedGrip"/>.</summary>
    public const float PinnedRamp = 0.5f;

    /// <summary>
    /// Yaw rate (rad/s) at which a pinned car turns the way its wheels point, at full lock and full release: what its
    /// tyres, scrubbing against the wall, cannot do on their own.
    /// </summary>
    public const float PinnedYawRate = 0.8f;

    /// <summary>The largest yaw acceleration (rad/s²) used to bring a pinned car to <see cref="PinnedYawRate"/>.</summary>
    public const float PinnedYawAcceleration = 8f;

    /// <summary>
    /// How much of the rear's sideways grip full throttle takes away in a slide the handbrake started, so the driver
    /// can hold it on the power (see <see cref="IsHandbrakeSlide"/>).
    /// </summary>
    public const float SlideHoldGrip = 0.3f;

    /// <summary>Seconds the rear must grip (below <see cref="SkidThreshold"/>) before a handbrake slide counts as over.</summary>
    public const float SlideEndGrip = 0.3f;

    /// <summary>In a slide the wheels may turn this many degrees past the slide's angle (up to the full lock).</summary>
    public const float CountersteerMargin = 6f;

    /// <summary>Share of the drive a pinned car keeps while it frees itself.</summary>
    public const float PinnedDrive = 0.35f;

    private const float AirDensity = 1.2f;

    private readonly WheelCollider?[] wheels = new WheelCollider?[4];
    private readonly Transform?[] wheelVisuals = new Transform?[4];
    private readonly Vector3[] hardpoints = new Vector3[4];
    private readonly WheelFrictionCurve[] baseSideways = new WheelFrictionCurve[4];
    private readonly float[] traction = { 1f, 1f, 1f, 1f };
    private readonly Action<float> substepHandler;
    private readonly Gearbox gearbox;
    private readonly TurnIndicators indicators = new();
    private readonly CarDashboard dashboard = new();
    private readonly EngineSound engineSound = new();

    private CarPreset preset = CarPreset.Default;
    private Rigidbody? rb;
    private VehicleRegistry? registry;
    private bool isPlayerCar = true;

    // driver intent (targets) and the values the car applies
    private float throttleInput, brakeInput, steerInput, handbrakeInput;
    private bool hasOverride;
    private float overrideThrottle, overrideBrake, overrideSteer, overrideHandbrake;
    private float throttle, brake, steer, handbrake;

    // engine and steering
    private float engineRpm;
    private float steerAngleLimit;

    // slips
    private bool sliding, skidding;
    private float maxRearSlip;

    // the bounce given in the physics step that delivered the last hit (both body boxes may report one hit)
    private long bounceStep = -1;
    private float bounceGiven;

    // a slide the handbrake started, until the rear grips again: traction control lets the throttle hold it
    private bool handbrakeSlide;
    private float slideGripTime;

    // pressed against something and trying to drive away from it
    private float pinnedTime, pinnedRelease;

    // render interpolation
    private Vector3 prevPosition;
    private Quaternion prevRotation = Quaternion.Identity;
    private bool havePrevious;

    public CarController()
    {
        substepHandler = OnSubstep;
        gearbox = new Gearbox(preset);
    }

    // ----- set-up -----

    /// <summary>The car's tuning. Setting it re-applies mass, wheels, grip and the rest to the body.</summary>
    public CarPreset Preset
    {
        get => preset;
        set
        {
            preset = value ?? CarPreset.Default;
            gearbox.Preset = preset;
            if (rb != null) ApplyPreset();
        }
    }

    /// <summary>Whether this is a car the player drives (the camera and controls follow the newest such car).</summary>
    public bool IsPlayerCar
    {
        get => isPlayerCar;
        set
        {
            if (isPlayerCar == value) return;
            isPlayerCar = value;
            registry?.Refresh();
        }
    }

    /// <summary>The follow camera's distance and height for this car (from the preset until set).</summary>
    public CarCameraConfig CameraConfig { get; set; } = CarCameraConfig.Default;

    /// <summary>Where the hood (interior) camera sits, in the car's frame.</summary>
    public Vector3 HoodCameraPoint { get; set; }

    /// <summary>Where the wheel camera sits, in the car's frame (low, just behind and outside the front-left wheel, looking forward).</summary>
    public Vector3 WheelCameraPoint { get; set; }

    /// <summary>Roof height in the car's frame; the follow camera's wall check starts there.</summary>
    public float RoofHeight { get; set; } = 1.4f;

    /// <summary>
    /// The visual model: a child object drawn at the interpolated pose. Put meshes (and mirror, lamps, parts)
    /// below it, never colliders or wheel colliders.
    /// </summary>
    public Transform? Model { get; set; }

    /// <summary>The rear-view mirror camera of this car, if it has one.</summary>
    public MirrorCamera? Mirror { get; set; }

    public Rigidbody Body => rb ?? throw new InvalidOperationException("CarController needs a Rigidbody on its object.");

    public IReadOnlyList<WheelCollider?> Wheels => wheels;

    public WheelCollider? FrontLeft => wheels[FrontLeftIndex];

    public WheelCollider? FrontRight => wheels[FrontRightIndex];

    public WheelCollider? RearLeft => wheels[RearLeftIndex];

    public WheelCollider? RearRight => wheels[RearRightIndex];

    /// <summary>Contact of wheel <paramref name="index"/> (0 FL, 1 FR, 2 RL, 3 RR); false when airborne or missing.</summary>
    public bool GetWheelHit(int index, out WheelHit hit)
    {
        hit = default;
        if ((uint)index >= 4u) return false;
        var w = wheels[index];
        return w != null && w.GetGroundHit(out hit);
    }

    /// <summary>The mesh drawn for wheel <paramref name="index"/>; the car poses it from its collider every frame.</summary>
    public void SetWheelVisual(int index, Transform? visual)
    {
        if ((uint)index < 4u) wheelVisuals[index] = visual;
    }

    public Transform? GetWheelVisual(int index) => (uint)index < 4u ? wheelVisuals[index] : null;

    /// <summary>An object shown while the indicator lamps of that side are lit (hidden otherwise).</summary>
    public void AddIndicatorLamp(bool left, GameObject lamp)
    {
        ArgumentNullException.ThrowIfNull(lamp);
        indicators.AddLamp(left, lamp);
    }

    // ----- driver intent -----

    /// <summary>Throttle the driver asks for, 0..1; the car ramps toward it.</summary>
    public float ThrottleInput { get => throttleInput; set => throttleInput = Clamp01(value); }

    /// <summary>Brake pedal, 0..1 (in reverse it drives backwards).</summary>
    public float BrakeInput { get => brakeInput; set => brakeInput = Clamp01(value); }

    /// <summary>Steering, −1 (full left) .. 1 (full right).</summary>
    public float SteerInput { get => steerInput; set => steerInput = ClampSigned(value); }

    public float HandbrakeInput { get => handbrakeInput; set => handbrakeInput = Clamp01(value); }

    public void SetInputs(float throttleValue, float brakeValue, float steerValue, float handbrakeValue)
    {
        ThrottleInput = throttleValue;
        BrakeInput = brakeValue;
        SteerInput = steerValue;
        HandbrakeInput = handbrakeValue;
    }

    /// <summary>Holds these intents regardless of what the controls set, until <see cref="ClearOverride"/> (scripts, tests).</summary>
    public void SetOverride(float throttleValue, float brakeValue, float steerValue, float handbrakeValue)
    {
        hasOverride = true;
        overrideThrottle = Clamp01(throttleValue);
        overrideBrake = Clamp01(brakeValue);
        overrideSteer = ClampSigned(steerValue);
        overrideHandbrake = Clamp01(handbrakeValue);
    }

    public void ClearOverride() => hasOverride = false;

    public bool HasOverride => hasOverride;

    /// <summary>The throttle, brake, steer and handbrake the car applies now (after rate limiting).</summary>
    public float Throttle => throttle;

    public float Brake => brake;

    public float Steer => steer;

    public float Handbrake => handbrake;

    // ----- state -----

    /// <summary>The body's velocity in m/s; zero while it is asleep or frozen.</summary>
    public Vector3 Velocity => rb == null || rb.IsSleeping || rb.IsKinematic ? Vector3.Zero : rb.Velocity;

    /// <summary>The body's speed in km/h (always ≥ 0); the dashboard shows it rounded.</summary>
    public float SpeedKmh => Velocity.Length() * 3.6f;

    /// <summary>Velocity along the car's nose in m/s (negative when rolling backwards).</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Transform.Forward);

    /// <summary>−1 reverse, 0 neutral, 1.. forward gears.</summary>
    public int Gear => gearbox.Gear;

    /// <summary>"R", "N" or the forward gear number.</summary>
    public string GearText => CarDashboard.GearText(gearbox.Gear);

    /// <summary>Engine revs (smoothed, for needles and sound).</summary>
    public float Rpm => engineSound.DisplayRpm;

    /// <summary>Revs the engine runs at for its torque this step (clutch slip included).</summary>
    public float EngineRpm => engineRpm;

    public bool IsShifting => gearbox.IsShifting;

    /// <summary>The whole-number speed readout in km/h; a new string only when the number changes.</summary>
    public string SpeedText => dashboard.SpeedText;

    /// <summary>The steer angle the front wheels may reach at the current speed, degrees.</summary>
    public float SteerAngleLimit => steerAngleLimit;

    /// <summary>Sliding now: a grounded rear wheel's |sideways slip| is above <see cref="SlideThreshold"/> (as of the last physics step).</summary>
    public bool IsSliding => sliding;

    /// <summary>A grounded rear wheel's |sideways slip| is above <see cref="SkidThreshold"/>.</summary>
    public bool IsSkidding => skidding;

    /// <summary>Largest |sideways slip| of the grounded rear wheels at the last physics step.</summary>
    public float RearSlip => maxRearSlip;

    public bool IsFrozen => rb != null && rb.IsKinematic;

    /// <summary>
    /// The car wants to go (drive, no brakes, the wheel turned) but has stood still for <see cref="PinnedDelay"/> s,
    /// pressed against a wall or a post: its tyres give way sideways, so the drive and the steering swing it round
    /// and it drives off. Ends once it moves at walking pace or the driver lets go.
    /// </summary>
    public bool IsPinned => pinnedRelease > 0f;

    /// <summary>
    /// A slide the driver started with the handbrake is under way (from the pull until the rear grips again): traction
    /// control lets the rear slide, and the throttle holds it (<see cref="SlideHoldGrip"/>).
    /// </summary>
    public bool IsHandbrakeSlide => handbrakeSlide;

    /// <summary>Raised every physics step, after the car has applied this step's torques (contacts are the last step's).</summary>
    public event Action<CarController>? PhysicsStepped;

    /// <summary>Raised every frame after the dashboard, lamps and model were updated.</summary>
    public event Action<CarController>? FrameUpdated;

    /// <summary>Raised when the indicator state changes.</summary>
    public event Action<CarController>? IndicatorChanged;

    /// <summary>The active player car of <paramref name="engine"/> (see <see cref="VehicleRegistry.ActiveCar"/>).</summary>
    public static CarController? Active(Engine engine) => VehicleRegistry.Of(engine).ActiveCar;

    // ----- freeze, release, reposition -----

    /// <summary>Stops the body and holds it where it is (kinematic).</summary>
    public void Freeze()
    {
        if (rb == null) return;
        rb.IsKinematic = true;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            w.MotorTorque = 0f;
        }
    }

    /// <summary>Lets the body move again, at rest.</summary>
    public void Release()
    {
        if (rb != null) rb.IsKinematic = false;
    }

    /// <summary>Freezes the car, places it, releases it at rest in neutral with no drive carried over.</summary>
    public void Reposition(Vector3 position, Quaternion rotation)
    {
        if (rb == null)
        {
            // Not awake yet (the scene is still building): the body will start where the transform is.
            Transform.Position = position;
            Transform.Rotation = rotation;
            return;
        }
        bool wasFrozen = rb.IsKinematic;
        Freeze();
        rb.Teleport(position, rotation);
        if (!wasFrozen) Release();
        throttle = brake = steer = handbrake = 0f;
        gearbox.Reset();
        for (int i = 0; i < 4; i++) traction[i] = 1f;
        SnapInterpolation();
    }

    // ----- indicators -----

    public IndicatorState Indicator => indicators.State;

    public bool IsIndicatingLeft => indicators.IsLeft;

    public bool IsIndicatingRight => indicators.IsRight;

    /// <summary>Whether the lamps of the indicating side are lit at this moment of their blink.</summary>
    public bool IndicatorLampsLit => indicators.LampsLit;

    public void SetIndicator(IndicatorState state)
    {
        if (!indicators.Set(state, IsAlive ? Time.UnscaledTime : 0)) return;
        UpdateLamps(force: true);
        IndicatorChanged?.Invoke(this);
    }

    /// <summary>
    /// The indicator button: when that side blinks (alone or with the hazards) it switches the indicators off,
    /// otherwise that side blinks and the other goes off. Returns whether that side blinks now.
    /// </summary>
    public bool ToggleIndicator(bool left)
    {
        bool blinking = left ? IsIndicatingLeft : IsIndicatingRight;
        SetIndicator(blinking ? IndicatorState.Off : left ? IndicatorState.Left : IndicatorState.Right);
        return !blinking;
    }

    // ----- render pose -----

    /// <summary>The pose to draw the car at this frame: between the last two physics steps.</summary>
    public void GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var curPos = t.Position;
        var curRot = t.Rotation;
        if (!havePrevious || rb == null)
        {
            position = curPos;
            rotation = curRot;
            return;
        }
        float a = (registry ??= VehicleRegistry.Of(Engine)).Interpolation.Alpha;
        position = Vector3.Lerp(prevPosition, curPos, a);
        rotation = Quaternion.Slerp(prevRotation, curRot, a);
    }

    /// <summary>Forgets the previous pose, so the next frame draws the car exactly where it is (after a teleport).</summary>
    public void SnapInterpolation() => havePrevious = false;

    // ----- lifecycle -----

    protected override void Awake()
    {
        rb = GameObject.GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Error("vehicles", $"CarController on '{GameObject.Name}' has no Rigidbody; the car cannot drive.");
            return;
        }
        FindWheels();
        ApplyPreset();
        rb.PhysicsSubstep += substepHandler;
        if (Engine.GetSystem<AudioSystem>() != null) CreateSounds();
    }

    private protected override void OnEnabledInternal()
    {
        registry = VehicleRegistry.Of(Engine);
        registry.Add(this);
        havePrevious = false;
    }

    private protected override void OnDisabledInternal() => registry?.Remove(this);

    protected override void OnDestroy()
    {
        if (rb != null) rb.PhysicsSubstep -= substepHandler;
        registry?.Remove(this);
    }

    /// <summary>Applies <see cref="Preset"/> to the body and the wheels (called on creation and when the preset changes).</summary>
    public void ApplyPreset()
    {
        if (rb == null) return;
        var p = preset;
        rb.Mass = p.Mass;
        rb.CenterOfMass = p.CenterOfMass;
        float l = p.Length, w = p.Width, h = MathF.Max(0.3f, p.Height - p.GroundClearance);
        // A solid box of the body's size; yaw and pitch use the full length.
        rb.InertiaTensor = new Vector3(p.Mass / 12f * (h * h + l * l), p.Mass / 12f * (w * w + l * l), p.Mass / 12f * (w * w + h * h));
        rb.Drag = 0f;
        rb.AngularDrag = 0.05f;
        rb.ContinuousCollision = true;

        float front = Math.Clamp(p.FrontWeightShare, 0.05f, 0.95f);
        float omega = 2f * MathF.PI * MathF.Max(0.3f, p.SuspensionFrequency);
        for (int i = 0; i < 4; i++)
        {
            var wc = wheels[i];
            if (wc == null) continue;
            bool isFront = i < 2;
            float corner = p.Mass * (isFront ? front : 1f - front) * 0.5f;
            float k = corner * omega * omega;
            wc.Radius = p.WheelRadius;
            wc.SuspensionDistance = p.SuspensionTravel;
            wc.TargetPosition = 0.5f;
            wc.Spring = k;
            wc.Damper = 2f * p.DampingRatio * MathF.Sqrt(k * corner);
            wc.Mass = p.WheelMass;
            float mu = p.Grip * (isFront ? 1f : p.RearGripFactor);
            wc.ForwardFriction = new WheelFrictionCurve(0.15f, mu, 0.8f, mu * 0.78f);
            baseSideways[i] = new WheelFrictionCurve(0.12f, mu, 0.45f, mu * 0.75f);
            wc.SidewaysFriction = baseSideways[i];
            hardpoints[i] = Transform.InverseTransformPoint(wc.Transform.TransformPoint(wc.Center));
        }

        CameraConfig = p.Camera;
        RoofHeight = p.Height;
        HoodCameraPoint = new Vector3(-p.Width * 0.12f, p.Height * 0.94f, p.FrontAxleZ + p.Wheelbase * 0.3f);
        WheelCameraPoint = new Vector3(-(p.Width * 0.5f + 0.45f), MathF.Max(0.35f, p.WheelRadius * 1.2f), p.FrontAxleZ + p.WheelRadius + 0.5f);
        steerAngleLimit = p.MaxSteerAngle;
        engineSound.ApplyPreset(p);
        engineSound.DisplayRpm = engineRpm = p.IdleRpm;
    }

    private void FindWheels()
    {
        var found = new List<WheelCollider>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        for (int i = 0; i < found.Count; i++)
        {
            var wc = found[i];
            var local = Transform.InverseTransformPoint(wc.Transform.TransformPoint(wc.Center));
            int index = (local.Z < 0f ? 0 : 2) + (local.X < 0f ? 0 : 1);
            if (wheels[index] != null)
            {
                Log.Warn("vehicles", $"car '{GameObject.Name}': wheel '{wc.GameObject.Name}' sits where '{wheels[index]!.GameObject.Name}' is; ignored.");
                continue;
            }
            wheels[index] = wc;
        }
        for (int i = 0; i < 4; i++)
            if (wheels[i] == null) Log.Warn("vehicles", $"car '{GameObject.Name}' has no {WheelName(i)} wheel collider.");
    }

    internal static string WheelName(int index) => index switch
    {
        FrontLeftIndex => "FrontLeft",
        FrontRightIndex => "FrontRight",
        RearLeftIndex => "RearLeft",
        _ => "RearRight",
    };

    private void CreateSounds()
    {
        engineSound.Create(GameObject, preset);
        var tick = new GameObject(Engine, "IndicatorSound", Transform);
        indicators.Sound = tick.AddComponent(new AudioSource { Volume = 0.6f });
    }

    // ----- per physics step -----

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        float dt = Time.FixedDeltaTime;
        prevPosition = Transform.Position;
        prevRotation = Transform.Rotation;
        havePrevious = true;

        SmoothInputs(dt);
        var p = preset;
        var rot = Transform.Rotation;
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var velocity = Velocity;
        float vLong = Vector3.Dot(velocity, fwd);
        float speed = velocity.Length();

        if (rb.IsKinematic)
        {
            for (int i = 0; i < 4; i++)
                if (wheels[i] is { } w) { w.MotorTorque = 0f; w.BrakeTorque = 0f; }
            engineRpm = p.IdleRpm;
            UpdateSlips();
            RaiseStepped();
            return;
        }

        // Sliding (as of the last step), the gear holds: the sideways car's forward speed would shift it down to first.
        gearbox.Step(dt, speed, vLong, throttle, brake, sliding);
        int gear = gearbox.Gear;
        bool reverse = gear < 0;
        float effThrottle = reverse ? brake : throttle;
        float effBrake = reverse ? throttle : brake;

        float ratio = gearbox.Ratio;
        float totalRatio = ratio * p.FinalDrive;
        float toRpm = 60f / (2f * MathF.PI) / MathF.Max(0.05f, p.WheelRadius);
        float roadRpm = MathF.Abs(vLong) * totalRatio * toRpm;
        float clutchRpm = gear is 1 or -1 ? p.IdleRpm + effThrottle * (p.LaunchRpm - p.IdleRpm) : p.IdleRpm;
        engineRpm = gear == 0
            ? p.IdleRpm + throttle * (p.RedlineRpm - p.IdleRpm) * 0.7f
            : MathF.Max(roadRpm, clutchRpm);

        // Drive: cut while shifting, faded out over the last 150 rpm before the limiter.
        float drive = 0f;
        if (gear != 0 && !gearbox.IsShifting && effThrottle > 0f)
        {
            float limiter = Math.Clamp((p.RedlineRpm - engineRpm) / 150f, 0f, 1f);
            drive = effThrottle * p.Torque.Evaluate(engineRpm) * totalRatio * p.DrivetrainEfficiency * limiter;
            if (reverse)
            {
                drive = -drive;
                if (-vLong > p.MaxReverseSpeedKmh / 3.6f) drive = 0f;
            }
            else if (p.SpeedLimitKmh > 0f && vLong > p.SpeedLimitKmh / 3.6f)
            {
                drive = 0f;
            }
        }
        // Engine braking only ever slows the car, so it goes in as a brake on the driven wheels.
        float coast = 0f;
        if (gear != 0 && effThrottle < 0.05f && speed > 1f)
            coast = p.EngineBraking * MathF.Max(0f, engineRpm - p.IdleRpm) * totalRatio;

        // Steering narrows with speed (stable at speed, nimble when parking) with Ackermann geometry.
        steerAngleLimit = MathF.Max(p.MinSteerAngle, p.MaxSteerAngle / (1f + MathF.Max(0f, vLong) / MathF.Max(1f, p.SteerFalloffSpeed)));
        // Sliding, the car goes where its nose does not point: the wheels may turn as far as the slide's angle and a
        // little more, so the driver can point them where the car is going and catch it.
        if (speed > 3f)
        {
            float right = Vector3.Dot(velocity, Vector3.Transform(Vector3.UnitX, rot));
            float slideAngle = MathF.Atan2(MathF.Abs(right), MathF.Abs(vLong)) * MathUtil.Rad2Deg;
            steerAngleLimit = MathF.Max(steerAngleLimit, MathF.Min(p.MaxSteerAngle, slideAngle + CountersteerMargin));
        }
        float delta = steer * steerAngleLimit;
        float inner = delta, outer = delta;
        if (MathF.Abs(delta) > 0.01f)
        {
            float wb = p.Wheelbase, half = p.TrackWidth * 0.5f;
            float radius = wb / MathF.Tan(MathF.Abs(delta) * MathUtil.Deg2Rad);
            inner = MathF.Atan(wb / MathF.Max(0.1f, radius - half)) * MathUtil.Rad2Deg * MathF.Sign(delta);
            outer = MathF.Atan(wb / (radius + half)) * MathUtil.Rad2Deg * MathF.Sign(delta);
        }

        int driven = 0;
        for (int i = 0; i < 4; i++) if (wheels[i] != null && IsDriven(i)) driven++;
        bool handbrakeOn = handbrake > 0.1f;
        UpdatePinned(dt, speed, gear != 0 && effThrottle > 0.2f && effBrake < 0.1f && !handbrakeOn && MathF.Abs(steer) > 0.2f);
        // The slide ends once the rear has gripped (below the skid point) for a moment, or the car is nearly stopped.
        if (handbrake > 0.5f && speed > 5f)
        {
            handbrakeSlide = true;
            slideGripTime = 0f;
        }
        else if (handbrakeSlide && !handbrakeOn)
        {
            slideGripTime = maxRearSlip < SkidThreshold ? slideGripTime + dt : 0f;
            if (slideGripTime > SlideEndGrip || speed < 5f) handbrakeSlide = false;
        }
        // Throttle holds a slide the handbrake started: the rear keeps some of its looseness while the driver stays on
        // the power, and grips again when they lift or straighten up.
        float slideHold = handbrakeSlide && !handbrakeOn ? 1f - SlideHoldGrip * effThrottle : 1f;
        // Freeing itself, the car pushes less into what holds it, so the wall's friction lets it turn.
        float sideGrip = 1f - (1f - PinnedGrip) * pinnedRelease;
        float pinnedDrive = 1f - (1f - PinnedDrive) * pinnedRelease;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            bool isFront = i < 2;
            bool grounded = w.GetGroundHit(out var hit);

            if (isFront)
            {
                bool rightWheel = i == FrontRightIndex;
                // Turning right (delta > 0), the right wheel is the inner one.
                w.SteerAngle = delta > 0f ? (rightWheel ? inner : outer) : (rightWheel ? outer : inner);
            }
            else
            {
                w.SteerAngle = 0f;
            }

            float motor = 0f, brakeTorque = 0f;
            if (IsDriven(i))
            {
                float share = p.Drive == DriveType.AllWheels ? (isFront ? p.FrontTorqueShare : 1f - p.FrontTorqueShare) * 0.5f : 0.5f;
                if (driven < 2) share = 1f;
                UpdateTraction(i, grounded, hit, dt);
                motor = drive * share * traction[i] * pinnedDrive;
                brakeTorque += coast * share;
            }
            if (!isFront && handbrakeOn) motor = 0f; // the handbrake disengages the rear drive

            float foot = effBrake * p.BrakeTorque * (isFront ? p.FrontBrakeBias : 1f - p.FrontBrakeBias) * 0.5f;
            if (p.AntiLock && grounded && speed > 1f && foot > 0f)
                foot = MathF.Min(foot, 0.95f * w.ForwardFriction.Peak * hit.Force * w.Radius);
            brakeTorque += foot;
            if (!isFront) brakeTorque += handbrake * p.HandbrakeTorque;

            w.MotorTorque = motor;
            w.BrakeTorque = brakeTorque;
            float stiffness = isFront ? 1f : (1f + (p.HandbrakeGrip - 1f) * handbrake) * slideHold;
            w.SidewaysFriction = baseSideways[i] with { Stiffness = stiffness * sideGrip };
        }

        if (pinnedRelease > 0f)
        {
            // Forwards, steering right turns the nose right (negative about up); backwards it swings it left.
            var up = Vector3.Transform(Vector3.UnitY, rot);
            float target = (reverse ? 1f : -1f) * steer * PinnedYawRate * pinnedRelease;
            float yawRate = Vector3.Dot(rb.AngularVelocity, up);
            float accel = Math.Clamp((target - yawRate) / dt, -PinnedYawAcceleration, PinnedYawAcceleration);
            float yawInertia = p.Mass / 12f * (p.Width * p.Width + p.Length * p.Length);
            rb.AddTorque(up * (accel * yawInertia));
        }

        UpdateSlips();
        RaiseStepped();
    }

    /// <summary>
    /// A hit on something that does not move: the solver has stopped the car against it; the car gets back a share of
    /// the approach speed along the ground, away from the wall. Loose bodies take their share of the momentum in the
    /// solver, and the ground (a landing) gives nothing back.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (rb == null || rb.IsKinematic || rb.IsSleeping) return;
        if (collision.Rigidbody is { IsKinematic: false }) return;
        var n = collision.Normal;
        if (MathF.Abs(n.Y) > 0.6f) return;
        float approach = Vector3.Dot(collision.RelativeVelocity, n);
        if (approach < 1.5f) return;
        var flat = new Vector3(n.X, 0f, n.Z);
        float len = flat.Length();
        if (len < 1e-4f) return;
        flat /= len;
        float want = MathF.Min(WallBounce * approach * len, MaxWallBounce);
        // Both body boxes can report the same hit in one step: the larger bounce counts, once.
        long step = rb.World?.StepCount ?? 0;
        if (step == bounceStep && want <= bounceGiven) return;
        bounceStep = step;
        bounceGiven = want;
        // The contact may not have stopped the car yet (it is stopped over a step or two): the car leaves the wall at
        // the bounce speed, whatever it still has towards it.
        float away = Vector3.Dot(rb.Velocity, flat);
        if (away < want) rb.Velocity += flat * (want - away);
    }

    /// <summary>
    /// Counts how long the car has stood still while the driver asks it to go with the wheel turned; after
    /// <see cref="PinnedDelay"/> the release ramps up over <see cref="PinnedRamp"/>. It holds while the car gathers
    /// speed and ends at 2 m/s or when the driver lets go.
    /// </summary>
    private void UpdatePinned(float dt, float speed, bool wantsToGo)
    {
        if (!wantsToGo || speed > 2f)
        {
            pinnedTime = 0f;
            pinnedRelease = 0f;
            return;
        }
        if (speed < 0.5f) pinnedTime += dt;
        if (pinnedTime > PinnedDelay) pinnedRelease = MathF.Min(1f, pinnedRelease + dt / PinnedRamp);
    }

    private bool IsDriven(int i) => preset.Drive switch
    {
        DriveType.FrontWheels => i < 2,
        DriveType.RearWheels => i >= 2,
        _ => true,
    };

    /// <summary>
    /// Traction control: a driven wheel that spins (forward slip below −0.12) or, at the rear, slides sideways past
    /// the skid point loses torque quickly and gets it back slowly, so full throttle does not spin the car. In a slide
    /// the driver started with the handbrake (<see cref="IsHandbrakeSlide"/>) the sideways slide is wanted: only
    /// wheelspin counts then.
    /// </summary>
    private void UpdateTraction(int i, bool grounded, in WheelHit hit, float dt)
    {
        float tc = Math.Clamp(preset.TractionControl, 0f, 1f);
        if (tc <= 0f)
        {
            traction[i] = 1f;
            return;
        }
        // In a slide the driver started with the handbrake, a rear wheel sliding sideways is meant: only wheelspin counts.
        bool sideways = i >= 2 && !handbrakeSlide && MathF.Abs(hit.SidewaysSlip) > SkidThreshold && throttle > 0.2f;
        bool spinning = grounded && (hit.ForwardSlip < -0.12f || sideways);
        traction[i] = spinning
            ? MathF.Max(1f - 0.75f * tc, traction[i] - 6f * tc * dt)
            : MathF.Min(1f, traction[i] + 3f * dt);
    }

    private void SmoothInputs(float dt)
    {
        float t = hasOverride ? overrideThrottle : throttleInput;
        float b = hasOverride ? overrideBrake : brakeInput;
        float s = hasOverride ? overrideSteer : steerInput;
        float h = hasOverride ? overrideHandbrake : handbrakeInput;
        throttle = MathUtil.MoveTowards(throttle, t, (t > throttle ? 6f : 10f) * dt);
        brake = MathUtil.MoveTowards(brake, b, (b > brake ? 8f : 12f) * dt);
        handbrake = MathUtil.MoveTowards(handbrake, h, 15f * dt);
        // Turning further out uses the steering rate, coming back toward (or through) centre the faster return rate.
        bool outward = MathF.Abs(s) > MathF.Abs(steer) && (steer == 0f || MathF.Sign(s) == MathF.Sign(steer));
        steer = MathUtil.MoveTowards(steer, s, (outward ? preset.SteerRate : preset.SteerReturnRate) * dt);
    }

    private void UpdateSlips()
    {
        float rear = 0f;
        bool any = false;
        for (int i = 2; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null || !w.GetGroundHit(out var hit)) continue;
            any = true;
            rear = MathF.Max(rear, MathF.Abs(hit.SidewaysSlip));
        }
        maxRearSlip = any ? rear : 0f;
        sliding = maxRearSlip > SlideThreshold;
        skidding = maxRearSlip > SkidThreshold;
    }

    private void RaiseStepped()
    {
        var handler = PhysicsStepped;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Error("vehicles", $"PhysicsStepped handler on '{GameObject.Name}' failed: {e}"); }
    }

    // ----- per substep: aero and anti-roll bars -----

    private void OnSubstep(float dt)
    {
        var body = rb;
        if (body == null || body.IsKinematic || body.IsSleeping) return;
        var v = body.Velocity;
        float speed2 = v.LengthSquared();
        // Below walking pace these forces are negligible, and pushing would keep a parked car from sleeping.
        if (speed2 < 0.25f) return;
        var p = preset;
        float speed = MathF.Sqrt(speed2);
        var rot = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var force = -0.5f * AirDensity * p.DragArea * speed * v;
        if (p.DownforceArea > 0f) force -= up * (0.5f * AirDensity * p.DownforceArea * speed2);
        body.AddForce(force);
        AntiRoll(body, FrontLeftIndex, FrontRightIndex, p.AntiRollFront, rot, up);
        AntiRoll(body, RearLeftIndex, RearRightIndex, p.AntiRollRear, rot, up);
    }

    private void AntiRoll(Rigidbody body, int left, int right, float rate, Quaternion rot, Vector3 up)
    {
        var l = wheels[left];
        var r = wheels[right];
        if (rate <= 0f || l == null || r == null || !l.IsGrounded || !r.IsGrounded) return;
        float travel = preset.SuspensionTravel;
        float diff = (l.Compression - r.Compression) * travel;
        if (MathF.Abs(diff) < 1e-4f) return;
        float f = rate * diff;
        var origin = body.Position;
        body.AddForceAtPosition(up * f, origin + Vector3.Transform(hardpoints[left], rot));
        body.AddForceAtPosition(-up * f, origin + Vector3.Transform(hardpoints[right], rot));
    }

    // ----- per frame -----

    protected override void Update()
    {
        UpdateDashboard();
        UpdateLamps(force: false);
        UpdateSound();
        UpdateModel();
        var handler = FrameUpdated;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Error("vehicles", $"FrameUpdated handler on '{GameObject.Name}' failed: {e}"); }
    }

    private void UpdateDashboard() => dashboard.Update(SpeedKmh);

    private void UpdateLamps(bool force)
    {
        bool alive = IsAlive;
        indicators.Update(alive, alive ? Time.UnscaledTime : 0, force);
    }

    private void UpdateSound()
    {
        if (engineSound.Source == null) return;
        // Revs follow the road speed, or the spinning wheels when they spin faster.
        bool inGear = gearbox.Gear != 0;
        engineSound.Update(preset, Time.FrameDeltaTime, engineRpm, inGear, inGear ? DrivenWheelRpm() : 0f, throttle);
    }

    private float DrivenWheelRpm()
    {
        var p = preset;
        float ratio = gearbox.Ratio;
        float omega = 0f;
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            if (wheels[i] is not { } w || !IsDriven(i)) continue;
            omega += MathF.Abs(w.AngularVelocity);
            n++;
        }
        return n == 0 ? 0f : omega / n * ratio * p.FinalDrive * (60f / (2f * MathF.PI));
    }

    private void UpdateModel()
    {
        var model = Model;
        var t = Transform;
        var curPos = t.Position;
        var curRot = t.Rotation;
        var inv = Quaternion.Conjugate(curRot);
        if (model != null && Live.Is(model.GameObject))
        {
            if (havePrevious && Vector3.DistanceSquared(prevPosition, curPos) > 400f) havePrevious = false;
            GetRenderPose(out var pos, out var rot);
            model.LocalPosition = Vector3.Transform(pos - curPos, inv);
            model.LocalRotation = inv * rot;
        }
        for (int i = 0; i < 4; i++)
        {
            var visual = wheelVisuals[i];
            var w = wheels[i];
            if (visual == null || w == null || !Live.Is(visual.GameObject)) continue;
            w.GetWorldPose(out var wp, out var wr);
            visual.LocalPosition = Vector3.Transform(wp - curPos, inv);
            visual.LocalRotation = inv * wr;
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static float ClampSigned(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
