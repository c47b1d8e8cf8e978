using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>
/// A ray-cast wheel on its own object below a car's <see cref="Rigidbody"/>. Every physics substep the wheels of
/// one body are solved together: a ray from the hardpoint along the body's −up finds the ground, a spring and
/// damper push the body up, and the tyre is a velocity constraint whose largest impulse comes from the friction
/// curves times the load.
/// <para>Geometry: the hardpoint is <see cref="Center"/> in the wheel object's frame and is where the wheel centre
/// sits at full compression; at full extension the centre is <see cref="SuspensionDistance"/> below it.</para>
/// <para>Suspension: the spring is preloaded with the wheel's share of the body's weight, so at rest on level
/// ground the wheel sits at <see cref="TargetPosition"/> of its travel (0 = fully extended, 1 = fully compressed)
/// whatever the spring rate. Force = preload + Spring·(x − x_target) + Damper·ẋ, never pulling.</para>
/// <para>Slips (read them from <see cref="GetGroundHit"/>):
/// <c>SidewaysSlip = atan(v_lat / max(|v_long|, 1 m/s))</c> in radians, signed (positive when the contact patch moves
/// to the wheel's right); <c>ForwardSlip = (v_long − ω·r) / max(|v_long|, 1 m/s)</c> (+1 locked, negative for
/// wheelspin). Firm cornering stays below about 0.14; a slide is well above 0.25.</para>
/// <para>Steering: positive <see cref="SteerAngle"/> turns the wheel to the right.</para>
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private Vector3 center;
    private float radius = 0.32f;
    private float suspensionDistance = 0.22f;
    private float spring = 30000f;
    private float damper = 2500f;
    private float targetPosition = 0.5f;
    private float mass = 20f;
    private float rollingResistance = 0.013f;
    private float rollInfluence = 0.4f;

    // ----- state kept by the physics world -----
    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool Dirty;
    internal Rigidbody? Body;
    internal Vector3 LocalHardpoint;
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal Vector3 CachedLocalPosition, CachedLocalScale;
    internal Quaternion CachedLocalRotation;
    internal Transform? CachedParent;
    internal bool GeometryDirty = true;
    internal float SprungMassValue;

    // contact of the last substep
    internal bool Grounded;
    internal WheelHit Hit;
    internal float Drop;
    internal float Omega;
    internal float SpinAngle;
    internal Jitter2.Dynamics.RigidBody? GroundBody;

    // solver scratch (one substep)
    internal Vector3 ApplyPoint, ForwardT, SideT;
    internal float MassX, MassY, DriveImpulse, BrakeBudget, LatMax, LatFull, LongFull, AccX, AccY, VLong;
    internal bool Locked, Clipped;

    public Vector3 Center
    {
        get => center;
        set { if (center != value && PhysicsMath.IsFinite(value)) { center = value; GeometryDirty = true; } }
    }

    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value)) { radius = MathF.Max(0.01f, value); GeometryDirty = true; } }
    }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set { if (float.IsFinite(value)) { suspensionDistance = MathF.Max(0f, value); GeometryDirty = true; } }
    }

    /// <summary>Spring rate, N/m.</summary>
    public float Spring
    {
        get => spring;
        set { if (float.IsFinite(value)) spring = MathF.Max(0f, value); }
    }

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper
    {
        get => damper;
        set { if (float.IsFinite(value)) damper = MathF.Max(0f, value); }
    }

    /// <summary>Rest point along the travel: 0 = fully extended, 1 = fully compressed.</summary>
    public float TargetPosition
    {
        get => targetPosition;
        set { if (float.IsFinite(value)) targetPosition = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Wheel mass in kg; sets the wheel's spin inertia (½·m·r²).</summary>
    public float Mass
    {
        get => mass;
        set { if (float.IsFinite(value)) mass = MathF.Max(0.1f, value); }
    }

    /// <summary>Drive torque in N·m (positive drives forward).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (its size is used).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steer angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Rolling resistance as a fraction of the load; it only ever slows the wheel.</summary>
    public float RollingResistance
    {
        get => rollingResistance;
        set { if (float.IsFinite(value)) rollingResistance = MathF.Max(0f, value); }
    }

    /// <summary>
    /// How far (0..1) the tyre forces are raised from the contact towards the centre-of-mass height; higher
    /// values roll the body less in corners.
    /// </summary>
    public float RollInfluence
    {
        get => rollInfluence;
        set { if (float.IsFinite(value)) rollInfluence = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Wheel spin in revolutions per minute (signed; positive rolling forward).</summary>
    public float Rpm => Omega * (60f / (2f * MathF.PI));

    /// <summary>Wheel spin in rad/s.</summary>
    public float AngularVelocity => Omega;

    public bool IsGrounded => Grounded;

    /// <summary>The share of the body's mass this wheel carries at rest.</summary>
    public float SprungMass
    {
        get
        {
            World?.EnsureSynced();
            if (Body != null) VehicleSolver.EnsureSprungMass(Body);
            return SprungMassValue;
        }
    }

    /// <summary>How far the suspension is compressed, 0 (extended) to 1 (compressed).</summary>
    public float Compression => suspensionDistance > 0 ? 1f - Drop / suspensionDistance : 1f;

    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.EnsureSynced();
            return Body;
        }
    }

    /// <summary>The ground contact of the last substep; false (and <paramref name="hit"/> default) when airborne.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Grounded ? Hit : default;
        return Grounded;
    }

    /// <summary>
    /// Pose for the visual wheel: the wheel centre on the suspension, turned by the steer angle and by the
    /// integrated spin.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var wheelRot = PhysicsMath.WorldRotation(t);
        var up = Vector3.Transform(Vector3.UnitY, Body != null ? PhysicsMath.WorldRotation(Body.Transform) : wheelRot);
        position = t.TransformPoint(center) - up * Drop;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -SpinAngle);
        rotation = wheelRot * steer * spin;
    }

    internal void ResetState()
    {
        Omega = 0f;
        Grounded = false;
        Drop = suspensionDistance;
        Hit = default;
    }

    private protected override void OnEnabledInternal()
    {
        Drop = suspensionDistance;
        PhysicsWorld.Of(Engine).RegisterWheel(this);
    }

    private protected override void OnDisabledInternal() => World?.UnregisterWheel(this);

    internal void CacheLocalPose()
    {
        var t = Transform;
        CachedLocalPosition = t.LocalPosition;
        CachedLocalRotation = t.LocalRotation;
        CachedLocalScale = t.LocalScale;
        CachedParent = t.Parent;
    }

    internal bool LocalPoseChanged()
    {
        var t = Transform;
        return GeometryDirty || t.LocalPosition != CachedLocalPosition || t.LocalRotation != CachedLocalRotation
            || t.LocalScale != CachedLocalScale || t.Parent != CachedParent;
    }
}
