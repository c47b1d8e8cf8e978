using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>
/// A shoulder-like joint between this object's <see cref="Rigidbody"/> and <see cref="ConnectedBody"/> (or a fixed
/// point of the world when that is null): the two share the point <see cref="Anchor"/>, the body's
/// <see cref="Axis"/> may swing away from where it pointed when the joint was made by at most
/// <see cref="SwingLimit"/> degrees, and turn about itself by at most ±<see cref="TwistLimit"/> degrees.
/// The joint is made from the poses the bodies have when it first runs, and made again whenever either body is
/// put back into the world (the physics world drops a body's joints with it).
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    /// <summary>The other body; null pins this body to the world at the anchor.</summary>
    public Rigidbody? ConnectedBody;

    /// <summary>The shared point, in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>The limb's axis, in this object's local space (from the joint towards the limb's far end).</summary>
    public Vector3 Axis = -Vector3.UnitY;

    /// <summary>Largest angle, in degrees, between the axis now and where it pointed when the joint was made.</summary>
    public float SwingLimit = 45f;

    /// <summary>Largest turn about the axis either way, in degrees.</summary>
    public float TwistLimit = 25f;

    private Rigidbody? own;
    private RigidBody? builtOwn, builtOther;
    private BallSocket? socket;
    private ConeLimit? cone;
    private TwistAngle? twist;
    private Vector3 restAxisOther;
    private bool haveRest;

    /// <summary>True while the joint holds in the physics world.</summary>
    public bool IsConnected => socket != null && socket.IsValid;

    /// <summary>Where the anchor is on this body now, in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    /// <summary>Where the anchor is on the connected body now, in world space (the world point when there is none).</summary>
    public Vector3 ConnectedWorldAnchor =>
        ConnectedBody != null && Live.Is(ConnectedBody) ? ConnectedBody.Transform.TransformPoint(connectedLocalAnchor) : connectedLocalAnchor;

    private Vector3 connectedLocalAnchor;

    protected override void Start() => Connect();

    protected override void FixedUpdate()
    {
        // Cheap when nothing changed: two reference compares.
        if (!IsConnected || builtOwn != own?.Body || (ConnectedBody != null && builtOther != ConnectedBody.Body)) Connect();
    }

    protected override void OnDisable() => Disconnect();

    private void Connect()
    {
        Disconnect();
        own ??= GetComponent<Rigidbody>();
        if (own == null || !own.IsAlive || !own.Enabled) return;
        var physics = PhysicsWorld.Of(Engine);
        // Bodies made this frame get their shapes and poses first, so the anchor is measured on the real bodies.
        physics.SyncTransforms();
        var a = own.Body;
        if (a == null) return;
        RigidBody b;
        if (ConnectedBody != null)
        {
            if (!ConnectedBody.IsAlive || ConnectedBody.Body == null) return;
            b = ConnectedBody.Body;
        }
        else
        {
            b = physics.Jitter.NullBody;
        }

        var anchor = WorldAnchor;
        var axis = Transform.TransformDirection(Axis);
        if (axis.LengthSquared() < 1e-12f) axis = -Vector3.UnitY;
        axis = Vector3.Normalize(axis);

        // The rest pose is the pose at the first connection; a later reconnection keeps those limits.
        if (!haveRest)
        {
            haveRest = true;
            restAxisOther = ConnectedBody != null
                ? Vector3.Transform(axis, Quaternion.Inverse(ConnectedBody.Transform.Rotation))
                : axis;
        }
        var otherRotation = ConnectedBody != null ? ConnectedBody.Transform.Rotation : Quaternion.Identity;
        var restAxisWorld = Vector3.Normalize(Vector3.Transform(restAxisOther, otherRotation));
        connectedLocalAnchor = ConnectedBody != null ? ConnectedBody.Transform.InverseTransformPoint(anchor) : anchor;

        var world = physics.Jitter;
        socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor.ToJ());
        cone = world.CreateConstraint<ConeLimit>(a, b);
        // Axis on this body now, and where it rested on the other body.
        cone.Initialize(axis.ToJ(), restAxisWorld.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0f, 179f)));
        float t = Math.Clamp(TwistLimit, 0f, 179f);
        twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(axis.ToJ(), restAxisWorld.ToJ(), AngularLimit.FromDegree(-t, t));
        builtOwn = a;
        builtOther = ConnectedBody?.Body;
        a.SetActivationState(true);
        if (b != world.NullBody) b.SetActivationState(true);
    }

    private void Disconnect()
    {
        var world = own?.World?.Jitter;
        if (world != null)
        {
            if (socket != null && socket.IsValid) world.Remove(socket);
            if (cone != null && cone.IsValid) world.Remove(cone);
            if (twist != null && twist.IsValid) world.Remove(twist);
        }
        socket = null;
        cone = null;
        twist = null;
        builtOwn = builtOther = null;
    }

    /// <summary>Angle in degrees between the body's axis now and its rest direction on the other body.</summary>
    public float SwingAngle
    {
        get
        {
            if (!haveRest) return 0f;
            var axis = Vector3.Normalize(Transform.TransformDirection(Axis));
            var otherRotation = ConnectedBody != null && Live.Is(ConnectedBody) ? ConnectedBody.Transform.Rotation : Quaternion.Identity;
            var rest = Vector3.Normalize(Vector3.Transform(restAxisOther, otherRotation));
            return MathF.Acos(Math.Clamp(Vector3.Dot(axis, rest), -1f, 1f)) * (180f / MathF.PI);
        }
    }
}
