using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Vehicles;

/// <summary>The views of the <see cref="CarCamera"/>.</summary>
public enum CarCameraView
{
    /// <summary>A slow orbit around the car (start animation, showroom).</summary>
    Cinematic,

    /// <summary>Behind and above the car, following it.</summary>
    ThirdPerson,

    /// <summary>Low beside a wheel, fixed to the body.</summary>
    Wheel,

    /// <summary>At the driver's eye above the hood.</summary>
    Hood,
}

/// <summary>
/// The driving camera: one per scene, on the object with the main <see cref="Camera"/>. It follows
/// <see cref="Target"/>, or the active car when no target was set, so a car spawned later is picked up by itself.
/// <para>Switching (the camera button) works on a counter 0..3 that starts at 0: each <see cref="SwitchCamera"/>
/// adds one (after 3 comes 0) and skips counts whose view is not available: 0 and 1 are the follow view
/// (<see cref="ApplyCameraConfig"/> re-reads the car's distance and height), 2 the wheel view when
/// <see cref="OffersWheelView"/>, 3 the hood view when <see cref="OffersHoodView"/>; <see cref="ViewAllowed"/> can
/// veto counts 1–3. <see cref="ViewChanged"/> reports the count taken, so game code can show and hide car parts.</para>
/// <para>Motion uses real time and frame-rate independent smoothing (x += (target − x)·(1 − e^(−λ·dt))) on the
/// car's interpolated pose. The follow view is pulled in front of static geometry between the car's roof and the
/// camera (a ray that ignores the car and every other moving body) and eases back out.</para>
/// </summary>
public sealed class CarCamera : Behaviour
{
    public const int CounterCount = 4;

    private const float PositionBlendTime = 0.9f;

    private Camera? cam;
    private PhysicsWorld? physics;
    private VehicleRegistry? registry;
    private InputSystem? input;
    private UiSystem? ui;
    private CarController? target;
    private bool pinned;
    private CarCameraView view = CarCameraView.ThirdPerson;
    private int counter;
    private CarCameraConfig config = CarCameraConfig.Default;
    private bool snap = true;

    // follow view
    private float yaw;
    private float arm = -1f;
    private float smoothedY;
    private float fov = 60f;

    // cinematic
    private float orbit;
    private Vector3 focus;
    private double lastDrag = double.NegativeInfinity;

    // blend between cinematic and follow
    private float blend = 1f;
    private Vector3 blendFromPosition;
    private Quaternion blendFromRotation = Quaternion.Identity;
    private float blendFromFov = 60f;

    /// <summary>Whether the camera offers its cinematic view (<see cref="ShowCinematic"/> does nothing otherwise).</summary>
    public bool OffersCinematic { get; set; } = true;

    public bool OffersWheelView { get; set; } = true;

    public bool OffersHoodView { get; set; } = true;

    /// <summary>A veto on switch counts 1–3 (count 0 is always allowed); null allows all.</summary>
    public Func<int, bool>? ViewAllowed { get; set; }

    /// <summary>Raised by <see cref="SwitchCamera"/> with the counter value taken.</summary>
    public event Action<int>? ViewChanged;

    /// <summary>Raised when the followed car changes (the new car, or null).</summary>
    public event Action<CarController?>? TargetChanged;

    public int SwitchCounter => counter;

    public CarCameraView View => view;

    /// <summary>The distance and height the follow view uses now (the car's configuration when last applied).</summary>
    public CarCameraConfig Config => config;

    /// <summary>Orbit speed of the cinematic view, rad/s.</summary>
    public float OrbitSpeed { get; set; } = 0.35f;

    public Camera? Camera => cam;

    /// <summary>
    /// The car followed. Setting a car pins it until it is destroyed or disabled; setting null goes back to
    /// following the active car.
    /// </summary>
    public CarController? Target
    {
        get => target;
        set
        {
            pinned = value != null;
            SetTarget(value);
        }
    }

    /// <summary>The scene's car camera (the one enabled last), or null.</summary>
    public static CarCamera? Main(Engine engine) => VehicleRegistry.Of(engine).Camera;

    // ----- operations -----

    /// <summary>Switches to the cinematic orbit when the camera offers it; returns whether it did.</summary>
    public bool ShowCinematic()
    {
        if (!OffersCinematic) return false;
        SetView(CarCameraView.Cinematic);
        return true;
    }

    /// <summary>Switches to the follow view (the counter is left as it is).</summary>
    public void ShowThirdPerson() => SetView(CarCameraView.ThirdPerson);

    /// <summary>Whether switch count <paramref name="count"/> would be taken now.</summary>
    public bool IsCounterAvailable(int count)
    {
        if (count == 0) return true;
        if ((uint)count >= CounterCount) return false;
        if (count == 2 && !OffersWheelView) return false;
        if (count == 3 && !OffersHoodView) return false;
        return ViewAllowed?.Invoke(count) ?? true;
    }

    /// <summary>The camera button: the next available count and its view (see the class notes).</summary>
    public void SwitchCamera()
    {
        for (int tries = 0; tries < CounterCount; tries++)
        {
            counter = (counter + 1) % CounterCount;
            if (IsCounterAvailable(counter)) break;
        }
        switch (counter)
        {
            case 2:
                SetView(CarCameraView.Wheel);
                break;
            case 3:
                SetView(CarCameraView.Hood);
                break;
            default:
                SetView(CarCameraView.ThirdPerson);
                ApplyCameraConfig();
                break;
        }
        ViewChanged?.Invoke(counter);
    }

    /// <summary>Takes the follow distance and height from the target car's <see cref="CarController.CameraConfig"/>.</summary>
    public void ApplyCameraConfig()
    {
        if (target != null && target.IsAlive) config = target.CameraConfig;
    }

    /// <summary>Places the camera at its target pose at once on the next frame (no smoothing).</summary>
    public void Snap() => snap = true;

    private void SetView(CarCameraView next)
    {
        if (next == view) return;
        bool smooth = !snap && cam != null && IsBlendPair(view, next);
        view = next;
        if (smooth)
        {
            blend = 0f;
            blendFromPosition = Transform.Position;
            blendFromRotation = Transform.Rotation;
            blendFromFov = cam!.FieldOfView;
        }
        else
        {
            blend = 1f;
            snap = true;
        }
    }

    private static bool IsBlendPair(CarCameraView a, CarCameraView b) =>
        (a == CarCameraView.Cinematic && b == CarCameraView.ThirdPerson) || (a == CarCameraView.ThirdPerson && b == CarCameraView.Cinematic);

    private void SetTarget(CarController? car)
    {
        if (car == target) return;
        target = car;
        snap = true;
        blend = 1f;
        ApplyCameraConfig();
        TargetChanged?.Invoke(car);
    }

    // ----- lifecycle -----

    protected override void Awake()
    {
        cam = GameObject.GetComponent<Camera>() ?? GameObject.AddComponent(new Camera());
        physics = PhysicsWorld.Of(Engine);
        registry = VehicleRegistry.Of(Engine);
        input = Engine.GetSystem<InputSystem>();
        ui = Engine.GetSystem<UiSystem>();
    }

    private protected override void OnEnabledInternal()
    {
        registry ??= VehicleRegistry.Of(Engine);
        registry.Add(this);
        snap = true;
    }

    private protected override void OnDisabledInternal() => registry?.Remove(this);

    protected override void LateUpdate()
    {
        ResolveTarget();
        var car = target;
        if (car == null || cam == null) return;
        float dt = Time.UnscaledDeltaTime;
        car.GetRenderPose(out var carPos, out var carRot);

        Vector3 pos;
        Quaternion rot;
        float wantFov, near = 0.1f;
        switch (view)
        {
            case CarCameraView.Cinematic:
                Cinematic(car, carPos, dt, out pos, out rot, out wantFov);
                break;
            case CarCameraView.Wheel:
                pos = carPos + Vector3.Transform(car.WheelCameraPoint, carRot);
                rot = carRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 4f * MathUtil.Deg2Rad);
                wantFov = 70f;
                near = 0.05f;
                break;
            case CarCameraView.Hood:
                pos = carPos + Vector3.Transform(car.HoodCameraPoint, carRot);
                rot = carRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -3f * MathUtil.Deg2Rad);
                wantFov = 68f;
                near = 0.05f;
                break;
            default:
                Follow(car, carPos, carRot, dt, out pos, out rot, out wantFov);
                break;
        }

        if (blend < 1f && !snap)
        {
            blend = MathF.Min(1f, blend + dt / PositionBlendTime);
            float k = blend * blend * (3f - 2f * blend);
            pos = Vector3.Lerp(blendFromPosition, pos, k);
            rot = Quaternion.Slerp(blendFromRotation, rot, k);
            wantFov = blendFromFov + (wantFov - blendFromFov) * k;
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
        cam.FieldOfView = wantFov;
        cam.Near = near;
        snap = false;
    }

    private void ResolveTarget()
    {
        var t = target;
        if (t != null && (!t.IsAlive || !t.IsActiveAndEnabled))
        {
            t = null;
            pinned = false;
        }
        if (!pinned) t = registry!.ActiveCar;
        if (t != target) SetTarget(t);
    }

    private static float Damp(float dt, float lambda) => 1f - MathF.Exp(-lambda * dt);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void Follow(CarController car, Vector3 carPos, Quaternion carRot, float dt, out Vector3 pos, out Quaternion rot, out float wantFov)
    {
        var fwd = Vector3.Transform(-Vector3.UnitZ, carRot);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        var heading = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : new Vector3(MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
        var v = car.Velocity;
        var flatV = new Vector3(v.X, 0f, v.Z);
        float speed = flatV.Length();
        // Swing a little toward the direction of travel, so a drift is seen from the side; never when reversing.
        if (car.ForwardSpeed > 1f && speed > 0.1f)
        {
            float s = SmoothStep(5f, 20f, speed) * 0.5f;
            var mixed = heading + (flatV / speed - heading) * s;
            if (mixed.LengthSquared() > 1e-6f) heading = Vector3.Normalize(mixed);
        }
        float targetYaw = MathF.Atan2(heading.X, -heading.Z);
        if (snap) yaw = targetYaw;
        else yaw += WrapAngle(targetYaw - yaw) * Damp(dt, 4f);
        var h = new Vector3(MathF.Sin(yaw), 0f, -MathF.Cos(yaw));

        var pivot = carPos + Vector3.UnitY * (car.RoofHeight + 0.3f);
        var desired = carPos - h * config.Distance + Vector3.UnitY * config.Height;
        var toDesired = desired - pivot;
        float full = toDesired.Length();
        var dir = full > 1e-4f ? toDesired / full : -h;
        float armTarget = full;
        if (WallDistance(pivot, dir, full, out float hitDistance)) armTarget = MathF.Max(0.6f, hitDistance - 0.25f);
        // Pulled in at once, eased back out.
        if (snap || arm < 0f || armTarget < arm) arm = armTarget;
        else arm += (armTarget - arm) * Damp(dt, 2f);
        pos = pivot + dir * arm;

        if (snap) smoothedY = pos.Y;
        else smoothedY += (pos.Y - smoothedY) * Damp(dt, 8f);
        pos.Y = smoothedY;
        if (physics!.Raycast(pos + Vector3.UnitY * 1.5f, -Vector3.UnitY, 2.5f, PhysicsWorld.AllLayers, out var ground)
            && ground.Rigidbody == null && pos.Y < ground.Point.Y + 0.3f)
        {
            pos.Y = ground.Point.Y + 0.3f;
            smoothedY = pos.Y;
        }

        var look = carPos + Vector3.UnitY * (car.RoofHeight * 0.45f + 0.3f) + h * 2f;
        rot = MathUtil.LookRotation(look - pos, Vector3.UnitY);
        float target = 60f + 12f * SmoothStep(0f, 55.6f, speed);
        if (snap) fov = target;
        else fov += (target - fov) * Damp(dt, 3f);
        wantFov = fov;
    }

    private void Cinematic(CarController car, Vector3 carPos, float dt, out Vector3 pos, out Quaternion rot, out float wantFov)
    {
        double now = Time.RealtimeSinceStartup;
        if (input != null && input.GetPointerButton(PointerButton.Left) && !(ui?.IsPointerOverWidget ?? false) && input.PointerDelta.X != 0f)
        {
            orbit -= input.PointerDelta.X * 0.008f;
            lastDrag = now;
        }
        else if (now - lastDrag > 3.0)
        {
            orbit += OrbitSpeed * dt;
        }
        if (snap) focus = carPos;
        else focus += (carPos - focus) * Damp(dt, 3f);
        float radius = MathF.Max(5f, car.Preset.Length * 1.55f);
        float height = 1.5f + 0.5f * MathF.Sin(0.25f * (float)now);
        pos = focus + new Vector3(MathF.Sin(orbit) * radius, height, MathF.Cos(orbit) * radius);
        rot = MathUtil.LookRotation(focus + Vector3.UnitY * 0.6f - pos, Vector3.UnitY);
        wantFov = 50f;
    }

    /// <summary>Distance along a ray to the first static collider, passing through the car and every moving body.</summary>
    private bool WallDistance(Vector3 from, Vector3 dir, float length, out float distance)
    {
        distance = 0f;
        float travelled = 0f;
        var origin = from;
        for (int i = 0; i < 6 && travelled < length; i++)
        {
            if (!physics!.Raycast(origin, dir, length - travelled, PhysicsWorld.AllLayers, out var hit)) return false;
            if (hit.Rigidbody == null)
            {
                distance = travelled + hit.Distance;
                return true;
            }
            float skip = hit.Distance + 0.05f;
            travelled += skip;
            origin += dir * skip;
        }
        return false;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
