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

    /// <summary>Behind and above the car, following it: far and high on switch count 0, near and low on count 1.</summary>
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
/// (<see cref="ApplyCameraConfig"/> re-reads the car's distance and height; 0 is the far chase at that distance and
/// height, 1 the near, low chase, <see cref="NearChase"/>), 2 the wheel view when
/// <see cref="OffersWheelView"/>, 3 the hood view when <see cref="OffersHoodView"/>; <see cref="ViewAllowed"/> can
/// veto counts 1–3. <see cref="ViewChanged"/> reports the count taken, so game code can show and hide car parts.</para>
/// <para>Motion uses real time and frame-rate independent smoothing (x += (target − x)·(1 − e^(−λ·dt))) on the
/// car's interpolated pose. No view shows the inside of geometry: the follow view is pulled in front of static
/// geometry between the car and the camera (a ray that ignores the car and every other moving body, widened to a tube
/// <see cref="ClearanceRadius"/> wide near the camera; walls, ceilings and the inside of a loop alike) and eases back
/// out; it never ends up
/// inside the car's own body; while the car rides a wall or a loop on its wheels the follow view turns with the car's
/// up, so it stays on the track's side of the surface. The wheel and cinematic views are pulled in the same way.</para>
/// <para>Hard hits shake the camera (<see cref="Shake"/>; the car's collision events feed it with the impact's
/// approach speed): a short, small tremble that dies out within <see cref="ShakeSeconds"/>.</para>
/// </summary>
public sealed class CarCamera : Behaviour
{
    public const int CounterCount = 4;

    private const float PositionBlendTime = 0.9f;

    /// <summary>How far the camera keeps from walls and ceilings, m (more than the near plane, so nothing is cut open).</summary>
    public const float ClearanceRadius = 0.3f;

    /// <summary>How much of the way to the camera, from its end, is searched a clearance wide, m.</summary>
    private const float TubeStretch = 1.5f;

    /// <summary>Approach speed (m/s) below which a hit does not shake the camera, and the one that shakes it fully.</summary>
    public const float ShakeFromSpeed = 4f, ShakeFullSpeed = 16f;

    /// <summary>How long the strongest shake lasts, s.</summary>
    public const float ShakeSeconds = 0.4f;

    /// <summary>The strongest shake: turn in degrees, lift in metres.</summary>
    public const float ShakeMaxDegrees = 1.6f, ShakeMaxLift = 0.06f;

    /// <summary>The near chase's distance and height as shares of the car's follow configuration (the height never
    /// below a little over the roof, so the car does not hide the road ahead).</summary>
    public const float NearDistanceShare = 0.68f, NearHeightShare = 0.6f;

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
    private Vector3 heading = -Vector3.UnitZ;
    private Vector3 viewUp = Vector3.UnitY;
    private float arm = -1f;
    private float smoothedY;
    private float fov = 60f;
    private bool nearChase;
    private int followFrames;
    private float pivotShare = 1f;
    private readonly float[] sideHits = [float.MaxValue, float.MaxValue, float.MaxValue, float.MaxValue];

    // shake
    private float shake;
    private float shakeTime;
    private int shakeSerial;
    private CarController? shakeSource;
    private CarCameraImpactSensor? sensor;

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

    /// <summary>Whether the follow view is the near, low chase (switch count 1) rather than the far one (count 0).</summary>
    public bool NearChase => nearChase;

    /// <summary>How strong the camera shakes now, 0..1 (0 at rest).</summary>
    public float ShakeStrength => shake;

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
                bool near = counter == 1;
                // From one chase to the other the camera glides rather than jumps.
                if (view == CarCameraView.ThirdPerson && near != nearChase && !snap && cam != null)
                {
                    StartBlend();
                    arm = -1f;
                }
                nearChase = near;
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

    /// <summary>
    /// A hit at <paramref name="approachSpeed"/> m/s (how fast the two closed on each other along the contact normal):
    /// from <see cref="ShakeFromSpeed"/> up it shakes the camera, fully from <see cref="ShakeFullSpeed"/>. A stronger hit
    /// during a shake restarts it; a weaker one is lost in it.
    /// </summary>
    public void Shake(float approachSpeed)
    {
        if (!(approachSpeed > ShakeFromSpeed)) return;
        float strength = MathF.Min(1f, (approachSpeed - ShakeFromSpeed) / (ShakeFullSpeed - ShakeFromSpeed));
        float now = shake * MathF.Max(0f, 1f - shakeTime / ShakeDuration(shake));
        if (strength <= now) return;
        shake = strength;
        shakeTime = 0f;
        shakeSerial++;
    }

    private static float ShakeDuration(float strength) => ShakeSeconds * (0.5f + 0.5f * strength);

    private void SetView(CarCameraView next)
    {
        if (next == view) return;
        bool smooth = !snap && cam != null && IsBlendPair(view, next);
        view = next;
        if (smooth)
        {
            StartBlend();
        }
        else
        {
            blend = 1f;
            snap = true;
        }
    }

    private void StartBlend()
    {
        blend = 0f;
        blendFromPosition = Transform.Position;
        blendFromRotation = Transform.Rotation;
        blendFromFov = cam!.FieldOfView;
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
        ListenForImpacts(car);
        TargetChanged?.Invoke(car);
    }

    // The followed car tells the camera of its hits through a small sensor on its object (its collision events).
    private void ListenForImpacts(CarController? car)
    {
        if (car == shakeSource) return;
        if (sensor != null && sensor.IsAlive && sensor.Camera == this) sensor.Camera = null;
        shakeSource = car;
        sensor = null;
        if (car == null || !car.IsAlive) return;
        sensor = car.GameObject.GetComponent<CarCameraImpactSensor>() ?? car.GameObject.AddComponent(new CarCameraImpactSensor());
        sensor.Camera = this;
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
                // Scraping along a wall the wheel camera stays on this side of it.
                pos = KeepClear(carPos + Vector3.Transform(new Vector3(0f, car.WheelCameraPoint.Y, car.WheelCameraPoint.Z), carRot),
                    carPos + Vector3.Transform(car.WheelCameraPoint, carRot), 0.12f, tube: false);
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
        if (shake > 0f) ApplyShake(dt, ref pos, ref rot);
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
        // The view's up: the world's, or the car's while it rides a wall or a loop on its wheels, so the camera stays on
        // the track's side of the surface instead of going through it.
        var carUp = Vector3.Transform(Vector3.UnitY, carRot);
        var upTarget = GroundedWheels(car) >= 3 && carUp.Y < 0.9f ? carUp : Vector3.UnitY;
        if (snap) viewUp = upTarget;
        else viewUp = SafeNormalize(viewUp + (upTarget - viewUp) * Damp(dt, 6f), Vector3.UnitY);
        var up = viewUp;

        var fwd = Vector3.Transform(-Vector3.UnitZ, carRot);
        var want = SafeNormalize(fwd - up * Vector3.Dot(fwd, up), heading);
        var v = car.Velocity;
        var flatV = v - up * Vector3.Dot(v, up);
        float speed = flatV.Length();
        // Swing a little toward the direction of travel, so a drift is seen from the side; never when reversing.
        if (car.ForwardSpeed > 1f && speed > 0.1f)
        {
            float sw = SmoothStep(5f, 20f, speed) * 0.5f;
            want = SafeNormalize(want + (flatV / speed - want) * sw, want);
        }
        var h = SafeNormalize(heading - up * Vector3.Dot(heading, up), want);
        if (snap) h = want;
        else
        {
            // Turn toward the wanted heading about the view's up, by angle, so a half turn cannot pass through zero.
            var side = Vector3.Cross(up, h);
            float angle = MathF.Atan2(Vector3.Dot(want, side), Vector3.Dot(want, h));
            var q = Quaternion.CreateFromAxisAngle(up, angle * Damp(dt, 4f));
            h = SafeNormalize(Vector3.Transform(h, q), want);
        }
        heading = h;

        float distance = config.Distance, height = config.Height;
        if (nearChase)
        {
            distance = MathF.Max(3.6f, distance * NearDistanceShare);
            height = MathF.Max(car.RoofHeight + 0.2f, height * NearHeightShare);
        }

        // From the middle of the body up to the pivot above the roof, then out to the camera: both legs pulled in.
        // The checks a clearance wide take turns, one ray a frame (each result holds until its next turn), so the
        // chase costs few rays more than a single line: a ceiling low over the roof (every fourth frame) and the four
        // sides of the camera's end.
        bool all = snap || arm < 0f;
        int turn = followFrames++ & 3;
        var centre = carPos + up * (car.RoofHeight * 0.5f);
        var pivotUp = up * (car.RoofHeight * 0.5f + 0.3f);
        if (all || turn == 0)
        {
            float reach = pivotUp.Length();
            pivotShare = RayDistance(centre, pivotUp / reach, reach + 0.05f, out float roof) ? MathF.Max(0f, roof - 0.05f) / reach : 1f;
        }
        var pivot = centre + pivotUp * MathF.Min(1f, pivotShare);
        var desired = carPos - h * distance + up * height;
        var toDesired = desired - pivot;
        float full = toDesired.Length();
        var dir = full > 1e-4f ? toDesired / full : -h;
        float reachFree = RayDistance(pivot, dir, full, out float centreHit) ? centreHit : full;
        var aside = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        aside = Vector3.Normalize(aside) * (ClearanceRadius * 0.7f);
        var across = Vector3.Cross(dir, aside);
        float stretchStart = MathF.Max(0f, reachFree - TubeStretch);
        for (int i = 0; i < 4; i++)
        {
            if (!all && i != turn) continue;
            var offset = i switch { 0 => aside, 1 => -aside, 2 => across, _ => -across };
            float reach = reachFree - stretchStart;
            sideHits[i] = reach > 0f && RayDistance(pivot + dir * stretchStart + offset, dir, reach, out float d) ? stretchStart + d : float.MaxValue;
        }
        float nearest = reachFree;
        for (int i = 0; i < 4; i++) nearest = MathF.Min(nearest, sideHits[i]);
        float armTarget = nearest < full ? MathF.Max(0f, nearest - ClearanceRadius) : full;
        // Pulled in at once, eased back out.
        if (snap || arm < 0f || armTarget < arm) arm = armTarget;
        else arm += (armTarget - arm) * Damp(dt, 2f);
        pos = pivot + dir * arm;

        // Bumps are smoothed out of the height on level ground; on a wall or in a loop the view follows the car as it is.
        bool level = up.Y > 0.98f;
        if (snap || !level) smoothedY = pos.Y;
        else smoothedY += (pos.Y - smoothedY) * Damp(dt, 8f);
        if (level)
        {
            // The ground below stays a clearance away. Looked for from the clear point on the arm (never from above
            // it, where a ceiling's top would pass for ground).
            float armY = pos.Y;
            pos.Y = smoothedY;
            float fromY = MathF.Max(armY, pos.Y) + 0.05f;
            if (physics!.Raycast(new Vector3(pos.X, fromY, pos.Z), -Vector3.UnitY, fromY - pos.Y + 1f, PhysicsWorld.AllLayers, out var ground)
                && ground.Rigidbody == null && pos.Y < ground.Point.Y + ClearanceRadius)
            {
                pos.Y = ground.Point.Y + ClearanceRadius;
                smoothedY = pos.Y;
            }
        }
        else if (physics!.Raycast(pos + up * 0.05f, -up, ClearanceRadius + 0.05f, PhysicsWorld.AllLayers, out var under) && under.Rigidbody == null)
        {
            // On a wall or in a loop the track behind the car curves up towards the camera: it stays a clearance away
            // too, measured across the track rather than along the arm.
            pos += up * (ClearanceRadius + 0.05f - under.Distance);
        }
        // Whatever the smoothing did, the last leg from the pivot stays clear, and the camera never sits in the car.
        if (Vector3.DistanceSquared(pos, pivot + dir * arm) > 0.01f) pos = KeepClear(pivot, pos, ClearanceRadius, tube: false);
        if (InsideBody(car, carPos, carRot, pos)) pos = pivot;

        var look = carPos + up * (car.RoofHeight * 0.45f + 0.3f) + h * (nearChase ? 4f : 2f);
        rot = MathUtil.LookRotation(look - pos, up);
        float target = (nearChase ? 66f : 60f) + 12f * SmoothStep(0f, 55.6f, speed);
        if (snap) fov = target;
        else fov += (target - fov) * Damp(dt, 3f);
        wantFov = fov;
    }

    private static int GroundedWheels(CarController car)
    {
        int n = 0;
        for (int i = 0; i < 4; i++)
            if (car.GetWheelHit(i, out _)) n++;
        return n;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }

    /// <summary>Whether <paramref name="p"/> lies in the car's body (its box, with a little margin for the near plane).</summary>
    private static bool InsideBody(CarController car, Vector3 carPos, Quaternion carRot, Vector3 p)
    {
        var local = Vector3.Transform(p - carPos, Quaternion.Conjugate(carRot));
        var preset = car.Preset;
        const float margin = 0.15f;
        return MathF.Abs(local.X) < preset.Width * 0.5f + margin && MathF.Abs(local.Z) < preset.Length * 0.5f + margin
            && local.Y > -margin && local.Y < car.RoofHeight + margin;
    }

    /// <summary>
    /// <paramref name="to"/>, or the point short of it where the way from <paramref name="from"/> meets static geometry,
    /// kept <paramref name="clearance"/> away from it.
    /// </summary>
    private Vector3 KeepClear(Vector3 from, Vector3 to, float clearance, bool tube)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return to;
        d /= length;
        if (!ClearDistance(from, d, length + clearance, tube, out float hit)) return to;
        return from + d * MathF.Max(0f, MathF.Min(length, hit - clearance));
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
        pos = KeepClear(focus + Vector3.UnitY * 1.2f, focus + new Vector3(MathF.Sin(orbit) * radius, height, MathF.Cos(orbit) * radius), ClearanceRadius, tube: true);
        rot = MathUtil.LookRotation(focus + Vector3.UnitY * 0.6f - pos, Vector3.UnitY);
        wantFov = 50f;
    }

    /// <summary>
    /// Distance along <paramref name="dir"/> to the first static collider within <paramref name="length"/>, passing
    /// through the car and every moving body. With <paramref name="tube"/> the last <see cref="TubeStretch"/> before
    /// the end (or before the first hit) is also searched by four rays around the centre one at
    /// <see cref="ClearanceRadius"/>, so a wall or ceiling that grazes the camera's end counts and a camera sliding
    /// along a wall or under a ceiling keeps its distance; what merely passes beside the way does not hide the car and
    /// is not looked for (it would cost four long rays a frame).
    /// </summary>
    private bool ClearDistance(Vector3 from, Vector3 dir, float length, bool tube, out float distance)
    {
        bool any = RayDistance(from, dir, length, out distance);
        if (!tube) return any;
        var a = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        a = Vector3.Normalize(a) * (ClearanceRadius * 0.7f);
        var b = Vector3.Cross(dir, a);
        float end = any ? distance : length;
        float start = MathF.Max(0f, end - TubeStretch);
        var origin = from + dir * start;
        for (int i = 0; i < 4; i++)
        {
            var offset = i switch { 0 => a, 1 => -a, 2 => b, _ => -b };
            // Each side ray only has to look as far as the nearest hit so far.
            float reach = (any ? distance : end) - start;
            if (reach > 0f && RayDistance(origin + offset, dir, reach, out float d))
            {
                distance = start + d;
                any = true;
            }
        }
        return any;
    }

    private bool RayDistance(Vector3 from, Vector3 dir, float length, out float distance)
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

    private void ApplyShake(float dt, ref Vector3 pos, ref Quaternion rot)
    {
        shakeTime += dt;
        float duration = ShakeDuration(shake);
        if (shakeTime >= duration)
        {
            shake = 0f;
            return;
        }
        // Fades out quickly; two unrelated frequencies, so it trembles rather than swings.
        float left = 1f - shakeTime / duration;
        float k = shake * left * left;
        float phase = shakeSerial * 1.7f;
        float t = shakeTime;
        float yawShake = MathF.Sin(t * 71f + phase) * 0.6f + MathF.Sin(t * 113f + phase * 2.3f) * 0.4f;
        float pitchShake = MathF.Sin(t * 89f + phase * 0.7f) * 0.6f + MathF.Sin(t * 131f + phase * 1.9f) * 0.4f;
        float deg = ShakeMaxDegrees * MathUtil.Deg2Rad * k;
        rot = rot * Quaternion.CreateFromYawPitchRoll(yawShake * deg, pitchShake * deg, 0f);
        pos += Vector3.Transform(Vector3.UnitY, rot) * (pitchShake * ShakeMaxLift * k);
    }
}

/// <summary>
/// Put on the followed car by its <see cref="CarCamera"/>: hands each hit's approach speed (the closing speed along the
/// contact normal, from the collision's relative velocity) to the camera's shake.
/// </summary>
public sealed class CarCameraImpactSensor : Behaviour
{
    /// <summary>The camera that follows this car, or null.</summary>
    public CarCamera? Camera { get; set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var cam = Camera;
        if (cam == null || !cam.IsAlive) return;
        float approach = Vector3.Dot(collision.RelativeVelocity, collision.Normal);
        cam.Shake(approach);
    }
}
