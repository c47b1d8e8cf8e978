using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The showroom's orbit camera, on the camera object: a drag turns it round <see cref="target"/> with momentum, the
/// mouse wheel zooms, and while nothing drags it turns slowly by itself. Static scenery on <see cref="Layermask"/>
/// between the target and the camera pulls it in. It runs in the physics step; each frame shows the camera as far
/// into the next step as the frame has run, so a turn looks even at any frame rate.
/// <para>Angles keep the showroom's sense: a positive pitch looks down from above, and the yaw grows as a drag to
/// the right turns the view. The engine's axes are right-handed with forward −Z, so both enter the rotation negated
/// and the camera sits behind its own forward, <see cref="distance"/> from the target.</para>
/// <para>Input seen on a frame without a physics step waits for the next step, so no press, release or drag
/// movement is lost or counted twice at any frame rate. The right stick (and W, A, S, D; the arrows, the d-pad and the left stick move the panels' focus) orbits like a drag,
/// the triggers zoom. Moving bodies (the shown car itself) never pull the camera in,
/// and it is kept <see cref="wallMargin"/> in front of scenery on its line and no lower than
/// <see cref="minimumHeight"/>, so it never looks from inside the floor or a wall.</para>
/// <para>While <see cref="LerpCamera"/> glides to a viewpoint it leads: the orbit places the camera on the glided
/// point each frame, facing the target, and takes its angles and distance from there; a press outside the user
/// interface, the wheel, a stick or one of W, A, S, D hands the camera back to the orbit at once, as does arriving.</para>
/// </summary>
public class DragMouseOrbitAutomated : Behaviour
{
    /// <summary>The automatic turning's push per step for each metre of distance and unit of <see cref="xSpeed"/>.</summary>
    private const float AutoTurnRate = 0.005f;

    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 0.5f, distanceMax = 15f;
    public float smoothTime = 2f;
    public int Layermask = PhysicsWorld.AllLayers;
    private float rotationYAxis, rotationXAxis;
    private float velocityX, velocityY;
    public bool isAuomated = true;
    private bool dragging;

    /// <summary>Degrees per second of yaw and of pitch at full deflection of the right stick (or W, A, S, D held).</summary>
    public float padYawSpeed = 90f, padPitchSpeed = 60f;

    /// <summary>Metres per second of zoom at a full trigger or left-stick deflection.</summary>
    public float padZoomSpeed = 4f;

    /// <summary>The lowest world height the camera goes to.</summary>
    public float minimumHeight = float.NegativeInfinity;

    /// <summary>How far the camera stays in front of scenery on its line to the target; above the camera's near plane.</summary>
    public float wallMargin = 0.4f;

    // Input gathered frame by frame and used by the next physics step.
    private long gatheredFrame = -1;
    private float pendingX, pendingY, pendingScroll;
    private bool pendingPress;

    // Where the last step put the camera, and where it was last shown.
    private Vector3 placed, presented;
    private bool havePlaced;
    private double stepClockOffset;

    private LerpCamera? glide;
    private bool following;
    private InputSystem? input;
    private UiSystem? ui;
    private PhysicsWorld? physics;

    private bool TargetAlive => target != null && Live.Is(target.GameObject);

    /// <summary>Yaw in degrees, as the showroom counts it.</summary>
    public float RotationYAxis => rotationYAxis;

    /// <summary>Pitch in degrees, positive looking down.</summary>
    public float RotationXAxis => rotationXAxis;

    public bool Dragging => dragging;

    /// <summary>Whether the camera is on a glide to a viewpoint rather than under the orbit's control.</summary>
    public bool FollowingGlide => following;

    protected override void Start()
    {
        input = InputSystem.Of(Engine);
        ui = UiSystem.Of(Engine);
        physics = PhysicsWorld.Of(Engine);
        AnglesOf(Transform.Forward, out rotationXAxis, out rotationYAxis);
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
    }

    /// <summary>If a &lt; −360 add 360; then if a &gt; 360 subtract 360; then clamp to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>The camera's rotation for a pitch and yaw in the showroom's sense.</summary>
    public static Quaternion OrbitRotation(float pitch, float yaw) => MathUtil.FromEulerDegrees(new Vector3(-pitch, -yaw, 0f));

    /// <summary>The pitch and yaw (showroom sense) of a view direction.</summary>
    public static void AnglesOf(Vector3 forward, out float pitch, out float yaw)
    {
        float len = forward.Length();
        if (!(len > 1e-6f))
        {
            pitch = 0f;
            yaw = 0f;
            return;
        }
        var f = forward / len;
        pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        yaw = MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Lets <paramref name="lerp"/> lead the camera from where it is now until the glide arrives or the player takes
    /// over. The glided object starts at the camera, so the view sets off without a jump.
    /// </summary>
    public void FollowGlide(LerpCamera lerp)
    {
        if (lerp.Camera == null) return;
        glide = lerp;
        lerp.Camera.Position = Transform.Position;
        following = true;
        velocityX = velocityY = 0f;
    }

    /// <summary>Hands the camera back to the orbit, from the angles and distance it has now.</summary>
    public void StopFollowing() => following = false;

    protected override void FixedUpdate()
    {
        if (!TargetAlive) return;
        Gather();
        var inp = input!;
        float dt = Time.DeltaTime;
        float mouseX = pendingX, mouseY = pendingY, scroll = pendingScroll;
        bool pressed = pendingPress;
        pendingX = pendingY = pendingScroll = 0f;
        pendingPress = false;

        bool steered = Steering(inp, out float sx, out float sy, out float zoomIn);

        var pivot = target!.Position;
        if (following)
        {
            if (pressed || steered || scroll != 0f || !Live.Is(glide) || glide!.Camera == null) following = false;
            else
            {
                // The glide leads; keep the angles where it is, so a later drag carries on from this view.
                SeedFrom(pivot, glide.Camera.Position);
                return;
            }
        }

        velocityX += xSpeed * mouseX * 0.02f;
        velocityY += ySpeed * mouseY * 0.02f;
        if (isAuomated && !dragging && !steered) velocityX += xSpeed * AutoTurnRate * distance * 0.02f;

        rotationYAxis += velocityX + padYawSpeed * sx * dt;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY - padPitchSpeed * sy * dt, yMinLimit, yMaxLimit);
        var rotation = OrbitRotation(rotationXAxis, rotationYAxis);

        distance = Math.Clamp(distance - 5f * scroll - padZoomSpeed * zoomIn * dt, distanceMin, distanceMax);
        // The shortened distance stays: the camera does not spring back out when the obstacle is gone.
        var current = havePlaced && Transform.Position == presented ? placed : Transform.Position;
        if (StaticHit(pivot, current, Layermask, out float hit)) distance -= hit;

        Transform.Rotation = rotation;
        Transform.Position = Placed(pivot, rotation, distance);
        placed = presented = Transform.Position;
        havePlaced = true;

        float t = MathUtil.Clamp01(dt * smoothTime);
        velocityX *= 1f - t;
        velocityY *= 1f - t;

        // The glided object rides with the camera, so the next glide starts from this view.
        if (glide != null && Live.Is(glide) && glide.Camera != null) glide.Camera.Position = Transform.Position;
    }

    protected override void Update()
    {
        // A frame without a physics step: keep its input for the next step.
        if (TargetAlive) Gather();
    }

    protected override void LateUpdate()
    {
        if (!TargetAlive) return;
        if (!following)
        {
            if (havePlaced) Present();
            return;
        }
        if (!Live.Is(glide) || glide!.Camera == null)
        {
            following = false;
            return;
        }
        // After the glide's move of this frame, so the view follows it smoothly at any frame rate.
        var pivot = target!.Position;
        SeedFrom(pivot, glide.Camera.Position);
        var rotation = OrbitRotation(rotationXAxis, rotationYAxis);
        Transform.Rotation = rotation;
        Transform.Position = Placed(pivot, rotation, distance);
        havePlaced = false;
        if (glide.Arrived) following = false;
    }

    /// <summary>
    /// Shows the camera where the turn it is making has carried it by now, part of the way into the next step: the
    /// steps come 50 times a second and the frames at their own rate, so a turn placed only at the steps would halt
    /// for a frame now and then. Only the shown pose moves; the orbit's angles and distance change in the step alone.
    /// </summary>
    private void Present()
    {
        float alpha = StepFraction();
        if (!(alpha > 0f)) return;
        var inp = input ??= InputSystem.Of(Engine);
        bool steered = Steering(inp, out float sx, out float sy, out float zoomIn);
        float dt = Time.FixedDeltaTime;
        // What the next step will add: the carried speed, the drag seen since the last step, the automatic turning
        // and the stick.
        float vx = velocityX + xSpeed * pendingX * 0.02f;
        float vy = velocityY + ySpeed * pendingY * 0.02f;
        if (isAuomated && !dragging && !steered) vx += xSpeed * AutoTurnRate * distance * 0.02f;
        float yaw = rotationYAxis + (vx + padYawSpeed * sx * dt) * alpha;
        float pitch = ClampAngle(rotationXAxis - (vy + padPitchSpeed * sy * dt) * alpha, yMinLimit, yMaxLimit);
        float d = Math.Clamp(distance - padZoomSpeed * zoomIn * dt * alpha, distanceMin, distanceMax);
        var rotation = OrbitRotation(pitch, yaw);
        Transform.Rotation = rotation;
        Transform.Position = Placed(target!.Position, rotation, d);
        presented = Transform.Position;
    }

    /// <summary>How far this frame has run into the next physics step, 0 to 1.</summary>
    private float StepFraction()
    {
        double dt = Time.FixedDeltaTime;
        if (!(dt > 0.0)) return 0f;
        double rest = Time.Time - Engine.PhysicsStepCount * dt - stepClockOffset;
        // The engine drops the rest of a frame too slow to step through (or the step length changed): start again.
        if (rest < -1e-4 || rest > dt + 1e-4)
        {
            stepClockOffset += rest;
            rest = 0.0;
        }
        return (float)Math.Clamp(rest / dt, 0.0, 1.0);
    }

    /// <summary>
    /// The right stick or W, A, S, D steer like a drag (yaw, pitch); the triggers zoom (positive nearer). The arrow
    /// keys, the d-pad and the left stick are left to the panels' focus. Whether any of them is in use.
    /// </summary>
    private static bool Steering(InputSystem inp, out float sx, out float sy, out float zoomIn)
    {
        var stick = inp.RightStick;
        sx = stick.X;
        sy = stick.Y;
        if (inp.GetKey(Key.D)) sx = 1f;
        else if (inp.GetKey(Key.A)) sx = -1f;
        if (inp.GetKey(Key.W)) sy = 1f;
        else if (inp.GetKey(Key.S)) sy = -1f;
        zoomIn = inp.GetGamepadAxis(GamepadAxis.RightTrigger) - inp.GetGamepadAxis(GamepadAxis.LeftTrigger);
        return sx != 0f || sy != 0f || zoomIn != 0f;
    }

    /// <summary>
    /// Reads one frame's pointer input once: a press outside the user interface starts a drag, a release outside it
    /// ends one (a release over it leaves the drag set), and while a drag is held outside it its movement is kept.
    /// </summary>
    private void Gather()
    {
        long frame = Time.FrameCount;
        if (frame == gatheredFrame) return;
        gatheredFrame = frame;
        var inp = input ??= InputSystem.Of(Engine);
        var u = ui ??= UiSystem.Of(Engine);
        bool overUi = u.IsPointerOverWidget;
        if (inp.GetPointerButtonDown(PointerButton.Left) && !overUi)
        {
            dragging = true;
            pendingPress = true;
        }
        else if (inp.GetPointerButtonUp(PointerButton.Left) && !overUi)
        {
            dragging = false;
        }
        else if (inp.GetPointerButton(PointerButton.Left) && dragging && !overUi && Time.TimeScale > 0f)
        {
            pendingX += inp.GetAxis("Mouse X");
            pendingY += inp.GetAxis("Mouse Y");
        }
        // While time stands still no step runs: the drag's movement and the wheel then count for nothing, rather
        // than all at once when time runs again.
        if (Time.TimeScale > 0f) pendingScroll += inp.GetAxis("Mouse ScrollWheel");
    }

    private void SeedFrom(Vector3 pivot, Vector3 from)
    {
        var toPivot = pivot - from;
        float len = toPivot.Length();
        if (!(len > 1e-4f)) return;
        AnglesOf(toPivot, out rotationXAxis, out rotationYAxis);
        distance = len;
        velocityX = velocityY = 0f;
    }

    /// <summary>Where the camera goes for this rotation and distance, kept out of the scenery and above the floor.</summary>
    private Vector3 Placed(Vector3 pivot, Quaternion rotation, float dist)
    {
        var back = Vector3.Transform(Vector3.UnitZ, rotation);
        float reach = MathF.Max(0f, dist);
        if (reach > 0f && StaticHit(pivot, pivot + back * (reach + wallMargin), Layermask, out float wall))
            reach = MathF.Min(reach, MathF.Max(0f, wall - wallMargin));
        var p = Lifted(pivot + back * reach);
        // A wall met at a grazing angle can still be near to one side: come in until a ball round the camera,
        // the reach of its near plane, is clear of the scenery.
        for (int i = 0; i < MaxClearanceSteps && reach > 0f && Crowded(p); i++)
        {
            reach = MathF.Max(0f, reach - ClearanceStep);
            p = Lifted(pivot + back * reach);
        }
        return p;
    }

    private const int MaxClearanceSteps = 40;
    private const float ClearanceStep = 0.1f;

    /// <summary>The radius round the camera kept clear of scenery.</summary>
    public const float Clearance = 0.3f;

    private readonly List<Collider> overlaps = new();

    private Vector3 Lifted(Vector3 p)
    {
        if (p.Y < minimumHeight) p.Y = minimumHeight;
        return p;
    }

    /// <summary>Whether static scenery on <see cref="Layermask"/> comes within <see cref="Clearance"/> of <paramref name="p"/>.</summary>
    private bool Crowded(Vector3 p)
    {
        var world = physics ??= PhysicsWorld.Of(Engine);
        int n = world.OverlapSphere(p, Clearance, Layermask, overlaps);
        for (int i = 0; i < n; i++)
            if (overlaps[i].AttachedRigidbody == null) return true;
        return false;
    }

    /// <summary>
    /// The distance from <paramref name="from"/> to the first static collider on <paramref name="mask"/> on the segment
    /// to <paramref name="to"/>, passing through every body (the shown car, which the segment usually starts inside).
    /// </summary>
    private bool StaticHit(Vector3 from, Vector3 to, int mask, out float distanceFromStart)
    {
        distanceFromStart = 0f;
        var world = physics ??= PhysicsWorld.Of(Engine);
        var d = to - from;
        float length = d.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) return false;
        var dir = d / length;
        float travelled = 0f;
        var origin = from;
        for (int i = 0; i < 8 && travelled < length; i++)
        {
            if (!world.Raycast(origin, dir, length - travelled, mask, out var hit)) return false;
            if (hit.Rigidbody == null)
            {
                distanceFromStart = travelled + hit.Distance;
                return true;
            }
            // Out through the far side of the body's box, then on.
            float exit = ExitDistance(hit.Collider.Bounds, origin, dir);
            float skip = MathF.Max(hit.Distance, exit) + 0.01f;
            travelled += skip;
            origin += dir * skip;
        }
        return false;
    }

    /// <summary>How far along the ray it leaves the box (0 when it is already past it).</summary>
    private static float ExitDistance(Bounds box, Vector3 origin, Vector3 dir)
    {
        float exit = float.MaxValue;
        var min = box.Min;
        var max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            if (MathF.Abs(d) < 1e-9f) continue;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            float t = MathF.Max((lo - o) / d, (hi - o) / d);
            if (t < exit) exit = t;
        }
        return exit == float.MaxValue ? 0f : MathF.Max(0f, exit);
    }
}
