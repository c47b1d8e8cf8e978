using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Physics;

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on its descendants (down to the next nested
/// Rigidbody) form the body's shape. Between steps the object's transform is the body's pose: moving the
/// transform teleports the body (velocity kept); after each step the body's pose is written back.
/// Forces are applied as impulses at once, so a force added in FixedUpdate (or in <see cref="PhysicsSubstep"/>)
/// acts in the step that follows.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private bool continuousCollision;
    private bool explicitCenterOfMass;
    private Vector3? explicitInertia;
    private bool hasMovePosition, hasMoveRotation;
    private Vector3 movePosition;
    private Quaternion moveRotation = Quaternion.Identity;
    private bool wasActive;
    private bool kinematicMoving;

    // ----- state kept by the physics world -----
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal bool Registered;
    internal int Slot = -1;
    internal bool ShapesDirty;
    internal bool InRebuildList;
    internal int SyncedVersion = int.MinValue;
    internal Vector3 LocalScaleCache;
    internal Vector3 CenterOfMassLocal;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> WheelList = new();
    internal bool SprungMassDirty = true;
    internal bool Parked;
    internal int ParkedSteps;
    internal float ParkedBrake;
    internal float StillTime;
    // Velocities as the step starts (after drag and moves). Contacts found by the continuous-collision passes
    // begin after the solver has already slowed the body, so impact speeds are measured from these.
    internal JVector StepStartVelocity, StepStartAngularVelocity;

    /// <summary>
    /// Raised at the start of every physics substep (before the wheels are solved and before the solver), with the
    /// substep's duration. Car controllers apply their per-substep work here; impulses and
    /// <see cref="AddForce(Vector3, ForceMode)"/> use the substep duration while it runs. Do not create, destroy,
    /// activate or deactivate objects from it.
    /// </summary>
    public event Action<float>? PhysicsSubstep;

    /// <summary>Mass in kg (positive; bad values are logged and ignored).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warn("physics", $"Rigidbody on '{NameOrUnknown}': mass {value} ignored (must be positive).");
                return;
            }
            if (mass == value) return;
            mass = value;
            ApplyMassProperties();
        }
    }

    /// <summary>Linear drag: velocity is divided by (1 + Drag·dt) each step. 0 = none.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag, same law as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null && !gravityHeld) Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// A kinematic body keeps its pose, ignores forces and gravity and is moved only by its transform or by
    /// <see cref="MovePosition"/>/<see cref="MoveRotation"/> (which push dynamic bodies out of the way).
    /// Switching back releases it at rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            hasMovePosition = hasMoveRotation = false;
            Unpark();
            Body.SetActivationState(true);
        }
    }

    /// <summary>Stops the body from rotating under contacts, torques and off-centre impulses.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>
    /// Whether the body may fall asleep when at rest (default true). A car with wheels sleeps when it stands still
    /// with no motor torque for half a second, and wakes on drive, on released brakes or when hit.
    /// </summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            canSleep = value;
            if (Body == null) return;
            Body.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            if (!value) WakeUp();
        }
    }

    private bool canSleep = true;

    /// <summary>Continuous collision detection for fast bodies (cars), at some extra cost.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Body != null) Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Computed from the colliders' volumes until set;
    /// <see cref="ResetCenterOfMass"/> returns to the computed value.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.EnsureSynced();
            return CenterOfMassLocal;
        }
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            explicitCenterOfMass = true;
            CenterOfMassLocal = value;
            MarkShapesDirty();
        }
    }

    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = false;
        MarkShapesDirty();
    }

    internal bool HasExplicitCenterOfMass => explicitCenterOfMass;

    /// <summary>
    /// Principal moments of inertia (kg·m²) about the local axes through the centre of mass. Computed from the
    /// colliders (scaled to <see cref="Mass"/>) until set; <see cref="ResetInertiaTensor"/> returns to that.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get
        {
            World?.EnsureSynced();
            if (explicitInertia is { } i) return i;
            if (Body == null) return Vector3.One * mass;
            var inv = Body.InverseInertia;
            return new Vector3(Inv(inv.M11), Inv(inv.M22), Inv(inv.M33));
        }
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0)
            {
                Log.Warn("physics", $"Rigidbody on '{NameOrUnknown}': inertia {value} ignored (must be positive).");
                return;
            }
            explicitInertia = value;
            ApplyMassProperties();
        }
    }

    public void ResetInertiaTensor()
    {
        explicitInertia = null;
        ApplyMassProperties();
    }

    private static float Inv(float v) => v > 1e-12f ? 1f / v : 0f;

    /// <summary>Velocity in m/s. Set before the body is active (while a scene builds), it is applied on activation.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity.ToV() ?? pendingVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            if (Body == null)
            {
                pendingVelocity = value;
                return;
            }
            if (isKinematic) return;
            Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) Unpark();
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToV() ?? pendingAngularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            if (Body == null)
            {
                pendingAngularVelocity = value;
                return;
            }
            if (isKinematic) return;
            Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Unpark();
        }
    }

    private Vector3 pendingVelocity, pendingAngularVelocity;

    /// <summary>The shapes this car's suspension rays may meet this step (made on the first wheel ray).</summary>
    internal WheelRayCache? WheelRays;

    /// <summary>World position of the object (not of the centre of mass). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body == null ? Transform.Position : Body.Position.ToV() - Vector3.Transform(CenterOfMassLocal, Body.Orientation.ToQ());
        set => SetPose(value, Rotation, keepVelocity: true);
    }

    /// <summary>World rotation of the body. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Body?.Orientation.ToQ() ?? PhysicsMath.WorldRotation(Transform);
        set => SetPose(Position, value, keepVelocity: true);
    }

    public Vector3 WorldCenterOfMass => Body?.Position.ToV() ?? Transform.TransformPoint(CenterOfMassLocal);

    /// <summary>True while the body is asleep (at rest and not simulated).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>The wheels solved with this body (read only; add <see cref="WheelCollider"/>s to child objects).</summary>
    public IReadOnlyList<WheelCollider> Wheels
    {
        get
        {
            World?.EnsureSynced();
            return WheelList;
        }
    }

    /// <summary>Velocity of the body at a world point (linear plus the rotation's share).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        ref RigidBodyData d = ref Body.Data;
        return d.Velocity.ToV() + Vector3.Cross(d.AngularVelocity.ToV(), worldPoint - d.Position.ToV());
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        Push(ToImpulse(force, mode).ToJ(), Body!.Position);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force) || !PhysicsMath.IsFinite(worldPoint)) return;
        Push(ToImpulse(force, mode).ToJ(), worldPoint.ToJ());
    }

    /// <summary>An impulse at a world point (the centre of mass for a plain force): in the substeps straight into the velocities.</summary>
    private void Push(in JVector impulse, in JVector point)
    {
        var b = Body!;
        if (World!.InSubstep && b.IsActive)
        {
            if (PushInStep(b, impulse, point)) b.SetActivationState(true);
        }
        else b.ApplyImpulse(impulse, point, true);
        Unpark();
    }

    /// <summary>
    /// An impulse straight into an awake dynamic body's velocities, for pushes made inside the physics substeps (the
    /// wheels, downforce, anti-roll). The engine's own impulse call re-inserts every shape of a body with continuous
    /// collision into the broadphase tree on each velocity change — a dozen times a substep for a car, once the
    /// largest cost of a driving frame; inside the substeps that is not needed, because the tree is refitted from the
    /// final velocities at the end of the step. The caller keeps the body awake as the engine's call would
    /// (<c>SetActivationState(true)</c> once there was a real push). False when nothing was pushed.
    /// </summary>
    internal static bool PushInStep(RigidBody b, in JVector impulse, in JVector point)
    {
        ref RigidBodyData d = ref b.Data;
        if (d.MotionType != MotionType.Dynamic || impulse.LengthSquared() < 1e-16f) return false;
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        var torque = JVector.Cross(point - d.Position, impulse);
        d.AngularVelocity += JVector.Transform(torque, d.InverseInertiaWorld);
        return true;
    }

    /// <summary>Same as <see cref="AddForce"/> with <see cref="ForceMode.Impulse"/>.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint) => AddForceAtPosition(impulse, worldPoint, ForceMode.Impulse);

    /// <summary>Adds a torque (N·m, world axes); like forces it acts at once for the current step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque) || freezeRotation) return;
        float dt = World!.CurrentDt;
        var r = Body!.Orientation.ToQ();
        Vector3 dw;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            dw = mode == ForceMode.Acceleration ? torque * dt : torque;
        }
        else
        {
            var dl = mode == ForceMode.Force ? torque * dt : torque;
            var local = Vector3.Transform(dl, Quaternion.Conjugate(r)).ToJ();
            var invI = Body.InverseInertia;
            dw = Vector3.Transform(JVector.Transform(local, invI).ToV(), r);
        }
        Body.AngularVelocity = (Body.AngularVelocity.ToV() + dw).ToJ();
        Body.SetActivationState(true);
        Unpark();
    }

    /// <summary>
    /// Moves the body to a position during the next step. A kinematic body sweeps there (pushing what is in the way);
    /// a dynamic body is placed there, keeping its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) return;
        movePosition = position;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>Places the body (and its object) at a pose at once and stops it.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(position) || rotation.LengthSquared() < 1e-12f) return;
        SetPose(position, Quaternion.Normalize(rotation), keepVelocity: false);
        for (int i = 0; i < WheelList.Count; i++) WheelList[i].ResetState();
    }

    public void WakeUp()
    {
        Unpark();
        Body?.SetActivationState(true);
    }

    public void Sleep()
    {
        if (Body == null || isKinematic) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    // ----- engine side -----

    private string NameOrUnknown => IsAlive ? GameObject.Name : "?";

    private bool CanPush(Vector3 v) => Body != null && !isKinematic && World != null && PhysicsMath.IsFinite(v);

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = World!.CurrentDt;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (Body!.Mass * dt),
            ForceMode.VelocityChange => v * Body!.Mass,
            _ => v,
        };
    }

    /// <summary>
    /// Puts a still car to sleep. Gravity is held off until the sleep has taken effect (one step later), so the
    /// body cannot sag in the step where no wheel holds it.
    /// </summary>
    internal void Park(float brake)
    {
        var b = Body!;
        Parked = true;
        ParkedSteps = 0;
        ParkedBrake = brake;
        StillTime = 0f;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.AffectedByGravity = false;
        gravityHeld = true;
        b.SetActivationState(false);
    }

    /// <summary>
    /// Once per step while parked: as soon as the body is asleep, gives gravity back and clears the velocity the
    /// step of the sleep still integrated (the gravity of that one step), so the car does not wake up falling.
    /// </summary>
    internal void TickParked()
    {
        ParkedSteps++;
        if (gravityHeld && Body != null && !Body.IsActive)
        {
            Body.AffectedByGravity = useGravity;
            gravityHeld = false;
            ref RigidBodyData d = ref Body.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>
    /// A car of wheels that fell asleep without being parked (the physics put its island to sleep): it is treated as
    /// parked with the brakes it has now, so drive or released brakes wake it as they wake a parked car.
    /// </summary>
    internal void AdoptSleep(float brake)
    {
        Parked = true;
        ParkedSteps = 2;
        ParkedBrake = brake;
        StillTime = 0f;
    }

    internal void Unpark()
    {
        if (!Parked) return;
        Parked = false;
        StillTime = 0f;
        if (Body == null) return;
        if (gravityHeld)
        {
            Body.AffectedByGravity = useGravity;
            gravityHeld = false;
        }
        // Asked to sleep a step ago and not asleep yet, the body would still go to sleep at the next step and forget
        // this wake-up (the physics only wakes what is asleep): ask again once it is.
        if (Body.IsActive) WakePending = true;
        Body.SetActivationState(true);
    }

    /// <summary>A wake-up came while the body was still falling asleep; it is repeated once the body sleeps.</summary>
    internal bool WakePending;

    private bool gravityHeld;

    private void SetPose(Vector3 position, Quaternion rotation, bool keepVelocity)
    {
        PhysicsMath.SetWorldPose(Transform, position, rotation);
        if (Body == null) return;
        PushPoseToBody();
        if (!keepVelocity && !isKinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        hasMovePosition = hasMoveRotation = false;
        StillTime = 0f;
        Unpark();
        Body.SetActivationState(true);
    }

    private protected override void OnEnabledInternal() => PhysicsWorld.Of(Engine).RegisterBody(this);

    private protected override void OnDisabledInternal() => World?.UnregisterBody(this);

    internal void MarkShapesDirty()
    {
        if (Registered) World!.MarkShapesDirty(this);
    }

    /// <summary>Creates the physics body at the transform's pose (called by the world on registration).</summary>
    internal void CreateBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0.0005f);
        b.Friction = PhysicsMaterial.Default.Friction;
        b.AffectedByGravity = useGravity;
        b.EnableCcd = continuousCollision;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        if (!canSleep) b.DeactivationTime = TimeSpan.MaxValue;
        Body = b;
        if (!explicitCenterOfMass) CenterOfMassLocal = Vector3.Zero;
        ApplyMassProperties();
        PushPoseToBody();
        if (!isKinematic)
        {
            b.Velocity = pendingVelocity.ToJ();
            b.AngularVelocity = pendingAngularVelocity.ToJ();
        }
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
        LocalScaleCache = Transform.LocalScale;
        wasActive = true;
        Parked = false;
        StillTime = 0f;
    }

    internal void ApplyMassProperties()
    {
        if (Body == null) return;
        try
        {
            if (explicitInertia is { } i)
            {
                var m = JSymmetricMatrix.CreateScale(i.X, i.Y, i.Z);
                Body.SetMassInertia(m, mass, false);
            }
            else
            {
                Body.SetMassInertia(mass);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warn("physics", $"Rigidbody on '{NameOrUnknown}': shapes give no usable inertia ({e.Message}); using a sphere's.");
            float s = 0.4f * mass;
            var m = JSymmetricMatrix.CreateScale(s, s, s);
            Body.SetMassInertia(m, mass, false);
        }
        SprungMassDirty = true;
    }

    internal void PushPoseToBody()
    {
        if (Body == null) return;
        var t = Transform;
        var rot = PhysicsMath.WorldRotation(t);
        Body.Orientation = rot.ToJ();
        Body.Position = (t.Position + Vector3.Transform(CenterOfMassLocal, rot)).ToJ();
        SyncedVersion = t.Version;
    }

    private void PullPoseFromBody()
    {
        var rot = Body!.Orientation.ToQ();
        PhysicsMath.SetWorldPose(Transform, Body.Position.ToV() - Vector3.Transform(CenterOfMassLocal, rot), rot);
        SyncedVersion = Transform.Version;
    }

    /// <summary>Before the step: follow a moved transform, apply moves and drag, park a still car.</summary>
    internal void PreStep(float dt)
    {
        var b = Body!;
        if (Transform.Version != SyncedVersion)
        {
            PushPoseToBody();
            Unpark();
        }

        if (isKinematic)
        {
            if (hasMovePosition || hasMoveRotation)
            {
                var curRot = b.Orientation.ToQ();
                var targetRot = hasMoveRotation ? moveRotation : curRot;
                var targetPos = (hasMovePosition ? movePosition : Position) + Vector3.Transform(CenterOfMassLocal, targetRot);
                b.Velocity = ((targetPos - b.Position.ToV()) / dt).ToJ();
                var dq = targetRot * Quaternion.Conjugate(curRot);
                if (dq.W < 0) dq = -dq;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    b.AngularVelocity = (new Vector3(dq.X, dq.Y, dq.Z) * (angle / (sinHalf * dt))).ToJ();
                }
                else
                {
                    b.AngularVelocity = JVector.Zero;
                }
                kinematicMoving = true;
            }
            hasMovePosition = hasMoveRotation = false;
            return;
        }

        if (hasMovePosition || hasMoveRotation)
        {
            var rot = hasMoveRotation ? moveRotation : b.Orientation.ToQ();
            var pos = hasMovePosition ? movePosition : Position;
            hasMovePosition = hasMoveRotation = false;
            PhysicsMath.SetWorldPose(Transform, pos, rot);
            PushPoseToBody();
            Unpark();
        }

        if (WheelList.Count > 0) VehicleSolver.UpdateParking(this, dt);

        if (b.IsActive && (drag > 0f || angularDrag > 0f))
        {
            // Straight into the body data: going through the velocity setters would keep the body from sleeping.
            ref RigidBodyData d = ref b.Data;
            if (drag > 0f) d.Velocity = JVector.Multiply(d.Velocity, 1f / (1f + drag * dt));
            if (angularDrag > 0f) d.AngularVelocity = JVector.Multiply(d.AngularVelocity, 1f / (1f + angularDrag * dt));
        }
    }

    internal void RememberStepStartVelocity()
    {
        ref RigidBodyData d = ref Body!.Data;
        StepStartVelocity = d.Velocity;
        StepStartAngularVelocity = d.AngularVelocity;
    }

    /// <summary>After the step: write the simulated pose back to the transform.</summary>
    internal void PostStep()
    {
        var b = Body!;
        bool active = b.IsActive;
        if (isKinematic)
        {
            if (kinematicMoving)
            {
                kinematicMoving = false;
                PullPoseFromBody();
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else if (active && (b.Velocity.LengthSquared() > 0f || b.AngularVelocity.LengthSquared() > 0f))
            {
                PullPoseFromBody();
            }
            return;
        }
        if (active || wasActive) PullPoseFromBody();
        wasActive = active;
    }

    internal void RunSubstep(float dt)
    {
        var handler = PhysicsSubstep;
        if (handler != null)
        {
            try
            {
                handler(dt);
            }
            catch (Exception e)
            {
                Log.Error("physics", $"PhysicsSubstep handler on '{NameOrUnknown}' threw: {e}");
            }
        }
        if (WheelList.Count > 0 && !isKinematic) VehicleSolver.Substep(this, dt);
    }
}
