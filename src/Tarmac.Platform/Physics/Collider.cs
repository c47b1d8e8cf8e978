using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Physics;

/// <summary>
/// Base of every collider. A collider is a behaviour on its own scene object, so its tag and layer are its own.
/// It joins the nearest <see cref="Rigidbody"/> on its object or an ancestor (several colliders make one compound
/// body, each at its offset); without one it is static and follows its transform when that moves.
/// A trigger collider produces no contacts and is invisible to ray casts; it reports the colliders overlapping it.
/// The collider's size is scaled by its object's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private PhysicsMaterial material = PhysicsMaterial.Default;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Friction and bounciness; read when a contact begins.</summary>
    public PhysicsMaterial Material
    {
        get => material;
        set => material = value ?? PhysicsMaterial.Default;
    }

    /// <summary>The body this collider belongs to, or null when it is static (or not active).</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.EnsureSynced();
            return Registered ? Host : null;
        }
    }

    /// <summary>World-space bounding box of the collider's shape.</summary>
    public Bounds Bounds => ComputeBounds();

    internal virtual Bounds ComputeBounds()
    {
        {
            var scale = PhysicsMath.AbsScale(Transform);
            var prim = Primitive != null && PrimitiveScale == scale ? Primitive : CreatePrimitive(scale);
            if (prim == null) return new Bounds(Transform.Position, Vector3.Zero);
            ShapePose(scale, out var pos, out var rot);
            var jr = rot.ToJ();
            var jp = pos.ToJ();
            prim.CalculateBoundingBox(jr, jp, out JBoundingBox box);
            return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
        }
    }

    // ----- state kept by the physics world -----
    internal PhysicsWorld? World;
    internal int Id;
    internal int Generation;
    internal bool Registered;
    internal bool Dirty;
    internal bool NeedsRebuild = true;
    internal int CachedLayer;
    internal HostKind Kind;
    internal Rigidbody? Host;
    internal RigidBodyShape? Primitive;
    internal Vector3 PrimitiveScale;
    internal ColliderShape? BodyShape;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int AllSlot = -1, StaticSlot = -1, TriggerSlot = -1;
    internal int OverlapStamp, InsideStamp, QueryStamp;
    internal List<Collider>? Inside, Scratch;
    internal Vector3 TriggerPosition;
    internal Quaternion TriggerRotation = Quaternion.Identity;
    internal int PoseVersion = int.MinValue;
    internal Vector3 LocalPositionCache, LocalScaleCache;
    internal Quaternion LocalRotationCache;
    internal Transform? ParentCache;
    internal Action<GameObject>? LayerHandler;
    internal Knockable? Knockable;

    internal enum HostKind { None, Compound, Static, Trigger }

    private protected override void OnEnabledInternal() => PhysicsWorld.Of(Engine).RegisterCollider(this);

    private protected override void OnDisabledInternal() => World?.UnregisterCollider(this);

    /// <summary>Call from a setter when the shape's geometry changed; it is rebuilt before the next step or query.</summary>
    protected void MarkShapeChanged()
    {
        NeedsRebuild = true;
        if (Registered) World!.MarkDirty(this);
    }

    /// <summary>The primitive at the origin of its own frame, with sizes already scaled; null when the input is unusable.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);

    /// <summary>Offset of the primitive's origin in the collider's object frame (Center, scaled).</summary>
    internal virtual Vector3 ShapeOffset(Vector3 scale) => Vector3.Zero;

    /// <summary>Rotation of the primitive in the collider's object frame (e.g. a capsule lying along X).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Static triangle meshes never join a body.</summary>
    internal virtual bool IsStaticOnly => false;

    internal void ShapePose(Vector3 scale, out Vector3 position, out Quaternion rotation)
    {
        var rot = PhysicsMath.WorldRotation(Transform);
        position = Transform.Position + Vector3.Transform(ShapeOffset(scale), rot);
        rotation = rot * ShapeRotation;
    }

    internal void CacheLocalPose()
    {
        var t = Transform;
        LocalPositionCache = t.LocalPosition;
        LocalRotationCache = t.LocalRotation;
        LocalScaleCache = t.LocalScale;
        ParentCache = t.Parent;
    }

    internal bool LocalPoseChanged()
    {
        var t = Transform;
        return t.LocalPosition != LocalPositionCache || t.LocalRotation != LocalRotationCache
            || t.LocalScale != LocalScaleCache || t.Parent != ParentCache;
    }

    /// <summary>Sizes below this are raised to it, so a zero-sized collider still has a valid shape.</summary>
    internal const float MinSize = 1e-3f;

    internal static float Dim(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinSize) : MinSize;
}
