using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Physics;

/// <summary>
/// The physics of one engine. Each fixed step it: picks up structural changes (colliders and bodies that were
/// enabled, disabled or reshaped), moves static and kinematic bodies whose transforms moved, steps the simulation
/// single-threaded (two substeps per 0.02 s; wheels and <see cref="Rigidbody.PhysicsSubstep"/> run in every substep),
/// writes the dynamic bodies' poses back to their transforms, evaluates the trigger volumes and finally delivers
/// collision-enter and trigger events to the behaviours of both objects involved (and of the objects holding
/// their Rigidbodies).
/// <para>Deactivating or destroying an object removes its bodies and colliders at once: it vanishes from ray casts,
/// and pairs that involved it end silently (no exit event, as a deactivated object gets no messages). Re-activated,
/// it is added again and overlapping triggers report a fresh enter.</para>
/// <para>Triggers do not detect other triggers. Queries see the poses of the last step (or call
/// <see cref="SyncTransforms"/>). Reshaping a body at run time (adding, removing, resizing or re-parenting one of
/// its colliders) restarts its contacts, so touching pairs report a new collision enter.</para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, ITransformWatcher
{
    /// <summary>A layer mask with every layer set.</summary>
    public const int AllLayers = ~0;

    private readonly World world;
    private readonly LayerMatrix layers = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> staticColliders = new();

    /// <summary>Set when a static collider's transform may have moved since the statics were last followed.</summary>
    private bool staticsMayHaveMoved = true;

    void ITransformWatcher.PoseMayHaveChanged() => staticsMayHaveMoved = true;

    /// <summary>Static colliders follow moved transforms (only after one of their transforms changed).</summary>
    private void FollowStatics()
    {
        if (!staticsMayHaveMoved) return;
        staticsMayHaveMoved = false;
        for (int i = 0; i < staticColliders.Count; i++) FollowStatic(staticColliders[i]);
    }
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<WheelCollider> wheels = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> rebuildBodies = new();
    private readonly List<WheelCollider> dirtyWheels = new();
    private readonly List<(Behaviour Item, bool Add)> deferred = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly World.WorldStep preSubStep;
    private bool structureDirty;
    private bool stepping;
    private bool inSubstep;
    private float stepDt = 0.02f;
    private float substepDt = 0.01f;
    private int nextColliderId;
    private bool disposed;
    private int knockables;
    private readonly List<(Knockable Prop, float Speed)> releasing = new();

    static PhysicsWorld()
    {
        Logger.Listener = static (level, message) => Log.Debug("physics", message);
    }

    public PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 2,
            AllowDeactivation = true,
            BroadPhaseFilter = layers,
        };
        world.Gravity = new JVector(0f, -9.81f, 0f);
        preSubStep = OnPreSubStep;
        world.PreSubStep += preSubStep;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        rayPre = RayPreFilter;
    }

    /// <summary>The engine's physics world, created and installed (as a service and a system) on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetService<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld();
        engine.SetService(w);
        engine.AddSystem(w);
        return w;
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set
        {
            if (PhysicsMath.IsFinite(value)) world.Gravity = value.ToJ();
            for (int i = 0; i < bodies.Count; i++) bodies[i].SprungMassDirty = true;
        }
    }

    /// <summary>Substeps per fixed step (2 by default: 0.01 s substeps at the usual 0.02 s step).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Physics steps run by this world.</summary>
    public long StepCount { get; private set; }

    /// <summary>Registered bodies (active Rigidbodies).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Registered colliders, triggers included.</summary>
    public int ColliderCount => colliders.Count;

    internal World Jitter => world;

    /// <summary>The duration forces are spread over right now: the substep inside a substep hook, else the step.</summary>
    internal float CurrentDt => inSubstep ? substepDt : stepDt;

    /// <summary>True inside the engine's substeps, after this step's contacts were found and before the tree is refitted.</summary>
    internal bool InSubstep => inSubstep;

    // ----- the collision matrix -----

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again).
    /// Takes effect at once, also for bodies already resting on each other.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warn("physics", $"IgnoreLayerCollision({a}, {b}): layers are 0..31; ignored.");
            return;
        }
        if (layers.Collide(a, b) == !ignore) return;
        layers.Set(a, b, !ignore);
        if (ignore) RemoveDisallowedContacts(null);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && !layers.Collide(a, b);

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask for queries.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? layers.MaskOf(layer) : 0;

    // ----- the step -----

    protected internal override void FixedStep(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        stepDt = dt;
        DetectMovedObjects();
        if (knockables > 0) ReleaseKnockables(dt);
        EnsureSynced();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.PreStep(dt);
            rb.RememberStepStartVelocity();
        }

        stepping = true;
        try
        {
            world.Step(dt, false);
        }
        finally
        {
            stepping = false;
            inSubstep = false;
        }
        StepCount++;

        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
        ProcessTriggers();
        RunDeferred();
        DeliverEvents();
        RunDeferred();
    }

    protected internal override void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    /// <summary>Brings the physics world up to date with enabled/disabled/reshaped components now (queries call this).</summary>
    public void SyncTransforms()
    {
        EnsureSynced();
        FollowStatics();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) rb.PushPoseToBody();
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        substepDt = ts.SubstepDt;
        inSubstep = true;
        for (int i = 0; i < bodies.Count; i++) bodies[i].RunSubstep(substepDt);
        inSubstep = false;
    }

    /// <summary>Static colliders follow moved transforms; compound members and wheels whose local pose changed are rebuilt.</summary>
    private void DetectMovedObjects()
    {
        FollowStatics();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Transform.LocalScale != rb.LocalScaleCache)
            {
                rb.LocalScaleCache = rb.Transform.LocalScale;
                MarkShapesDirty(rb);
            }
            var members = rb.Colliders;
            for (int k = 0; k < members.Count; k++)
            {
                var c = members[k];
                if (c.GameObject == rb.GameObject || !c.LocalPoseChanged()) continue;
                if (c.Transform.Parent != c.ParentCache)
                {
                    // Re-parented: it may belong to another body now.
                    c.NeedsRebuild = true;
                    MarkDirty(c);
                }
                c.CacheLocalPose();
                MarkShapesDirty(rb);
            }
            if (rb.WheelList.Count > 0) VehicleSolver.UpdateGeometry(rb, false);
        }
    }

    /// <summary>
    /// Knocks loose the standing props a moving body may reach during this step: those whose boxes meet its box grown by
    /// the way it travels in the step. One tree query per moving body; nothing for bodies at rest or asleep.
    /// </summary>
    private void ReleaseKnockables(float dt)
    {
        releasing.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body;
            if (b == null || !b.IsActive || rb.IsKinematic) continue;
            var v = b.Velocity;
            float speed2 = v.LengthSquared();
            if (speed2 < 0.25f) continue;
            var members = rb.Colliders;
            bool any = false;
            JBoundingBox box = default;
            var orientation = b.Orientation;
            var position = b.Position;
            for (int k = 0; k < members.Count; k++)
            {
                var s = members[k].BodyShape;
                if (s == null || members[k].IsTrigger) continue;
                // The shape's exact box (the one the broad phase keeps is padded for motion).
                s.CalculateBoundingBox(orientation, position, out JBoundingBox wb);
                if (!any)
                {
                    box = wb;
                    any = true;
                }
                else
                {
                    box.Min = JVector.Min(box.Min, wb.Min);
                    box.Max = JVector.Max(box.Max, wb.Max);
                }
            }
            if (!any) continue;
            float speed = MathF.Sqrt(speed2);
            float grow = speed * dt + 0.1f;
            box.Min -= new JVector(grow, grow, grow);
            box.Max += new JVector(grow, grow, grow);
            int layer = members[0].CachedLayer;
            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                var c = ShapeOwner.Of(candidates[k]);
                if (c?.Knockable is not { IsLoose: false } prop || c.Kind != Collider.HostKind.Static) continue;
                if (!layers.Collide(layer, c.CachedLayer)) continue;
                // The tree answers with padded boxes: only a prop whose own box is within reach comes loose.
                if (c.BodyShape == null || c.StaticBody == null) continue;
                c.BodyShape.CalculateBoundingBox(c.StaticBody.Orientation, c.StaticBody.Position, out JBoundingBox pb);
                if (pb.Min.X > box.Max.X || pb.Max.X < box.Min.X || pb.Min.Y > box.Max.Y || pb.Max.Y < box.Min.Y
                    || pb.Min.Z > box.Max.Z || pb.Max.Z < box.Min.Z) continue;
                releasing.Add((prop, speed));
            }
        }
        for (int i = 0; i < releasing.Count; i++) releasing[i].Prop.Release(releasing[i].Speed);
        releasing.Clear();
    }

    private void FollowStatic(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.PoseVersion || c.StaticBody == null) return;
        c.PoseVersion = t.Version;
        var scale = PhysicsMath.AbsScale(t);
        if (scale != c.PrimitiveScale || t.Parent != c.ParentCache)
        {
            MarkDirty(c);
            c.NeedsRebuild = true;
            return;
        }
        c.StaticBody.Orientation = PhysicsMath.WorldRotation(t).ToJ();
        c.StaticBody.Position = t.Position.ToJ();
    }

    // ----- registration -----

    internal void RegisterCollider(Collider c)
    {
        if (disposed) return;
        if (stepping) { deferred.Add((c, true)); return; }
        if (c.Registered) return;
        c.World = this;
        c.Registered = true;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.Generation++;
        c.CachedLayer = c.GameObject.Layer;
        c.LayerHandler ??= go => OnColliderLayerChanged(c);
        c.GameObject.LayerChanged += c.LayerHandler;
        c.AllSlot = colliders.Count;
        colliders.Add(c);
        c.NeedsRebuild = true;
        MarkDirty(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (disposed) { c.Registered = false; return; }
        if (stepping) { deferred.Add((c, false)); return; }
        if (!c.Registered) return;
        c.Registered = false;
        c.Generation++;
        if (c.LayerHandler != null) c.GameObject.LayerChanged -= c.LayerHandler;
        Detach(c);
        PurgeFromTriggers(c);
        SwapRemove(colliders, c.AllSlot, static (x, i) => x.AllSlot = i);
        c.AllSlot = -1;
        if (c.Dirty)
        {
            c.Dirty = false;
            dirtyColliders.Remove(c);
        }
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (disposed) return;
        if (stepping) { deferred.Add((rb, true)); return; }
        if (rb.Registered) return;
        rb.World = this;
        rb.Registered = true;
        rb.CreateBody(world);
        rb.Body!.BeginCollide += beginCollide;
        rb.Body.EndCollide += endCollide;
        rb.Slot = bodies.Count;
        bodies.Add(rb);
        dirtyBodies.Add(rb);
        structureDirty = true;
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (disposed) { rb.Registered = false; return; }
        if (stepping) { deferred.Add((rb, false)); return; }
        if (!rb.Registered) return;
        rb.Registered = false;
        var members = rb.Colliders;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            PurgeContacts(c);
            c.Kind = Collider.HostKind.None;
            c.Host = null;
            c.BodyShape = null;
            if (c.Registered) MarkDirty(c);
        }
        members.Clear();
        // Triggers riding on the body look for a new host.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].Host == rb) MarkDirty(triggers[i]);
        for (int i = 0; i < rb.WheelList.Count; i++)
        {
            var w = rb.WheelList[i];
            w.Body = null;
            w.Grounded = false;
            if (w.Registered) MarkDirty(w);
        }
        rb.WheelList.Clear();
        if (rb.Body != null)
        {
            world.Remove(rb.Body);
            rb.Body = null;
        }
        SwapRemove(bodies, rb.Slot, static (x, i) => x.Slot = i);
        rb.Slot = -1;
        dirtyBodies.Remove(rb);
        if (rb.InRebuildList)
        {
            rb.InRebuildList = false;
            rebuildBodies.Remove(rb);
        }
    }

    internal void RegisterWheel(WheelCollider w)
    {
        if (disposed) return;
        if (stepping) { deferred.Add((w, true)); return; }
        if (w.Registered) return;
        w.World = this;
        w.Registered = true;
        wheels.Add(w);
        MarkDirty(w);
    }

    internal void UnregisterWheel(WheelCollider w)
    {
        if (disposed) { w.Registered = false; return; }
        if (stepping) { deferred.Add((w, false)); return; }
        if (!w.Registered) return;
        w.Registered = false;
        if (w.Body != null)
        {
            w.Body.WheelList.Remove(w);
            w.Body.SprungMassDirty = true;
            w.Body = null;
        }
        w.Grounded = false;
        wheels.Remove(w);
        if (w.Dirty)
        {
            w.Dirty = false;
            dirtyWheels.Remove(w);
        }
    }

    internal void MarkDirty(Collider c)
    {
        structureDirty = true;
        if (c.Dirty) return;
        c.Dirty = true;
        dirtyColliders.Add(c);
    }

    private void MarkDirty(WheelCollider w)
    {
        structureDirty = true;
        if (w.Dirty) return;
        w.Dirty = true;
        dirtyWheels.Add(w);
    }

    internal void MarkShapesDirty(Rigidbody rb)
    {
        structureDirty = true;
        if (rb.InRebuildList) return;
        rb.InRebuildList = true;
        rebuildBodies.Add(rb);
    }

    private void RunDeferred()
    {
        for (int i = 0; i < deferred.Count; i++)
        {
            var (item, add) = deferred[i];
            switch (item)
            {
                case Collider c when add: if (c.IsActiveAndEnabled) RegisterCollider(c); break;
                case Collider c: if (!c.IsActiveAndEnabled) UnregisterCollider(c); break;
                case Rigidbody r when add: if (r.IsActiveAndEnabled) RegisterBody(r); break;
                case Rigidbody r: if (!r.IsActiveAndEnabled) UnregisterBody(r); break;
                case WheelCollider w when add: if (w.IsActiveAndEnabled) RegisterWheel(w); break;
                case WheelCollider w: if (!w.IsActiveAndEnabled) UnregisterWheel(w); break;
            }
        }
        deferred.Clear();
    }

    private static void SwapRemove<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        if ((uint)slot >= (uint)list.Count) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            setSlot(moved, slot);
        }
        list.RemoveAt(last);
    }

    // ----- structure -----

    /// <summary>Resolves which body each changed collider and wheel belongs to and rebuilds what changed.</summary>
    internal void EnsureSynced()
    {
        if (!structureDirty || stepping || disposed) return;
        structureDirty = false;

        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            if (!rb.Registered) continue;
            // Colliders and wheels below a new body may have to move into it.
            scratchColliders.Clear();
            rb.GameObject.GetComponentsInChildren(scratchColliders);
            for (int k = 0; k < scratchColliders.Count; k++)
                if (scratchColliders[k].Registered) MarkDirty(scratchColliders[k]);
            for (int k = 0; k < wheels.Count; k++)
                if (wheels[k].Transform.IsChildOf(rb.Transform)) MarkDirty(wheels[k]);
            MarkShapesDirty(rb);
        }
        dirtyBodies.Clear();

        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.Dirty = false;
            if (c.Registered) Resolve(c);
        }
        dirtyColliders.Clear();

        for (int i = 0; i < rebuildBodies.Count; i++)
        {
            var rb = rebuildBodies[i];
            rb.InRebuildList = false;
            if (rb.Registered) RebuildBody(rb);
        }
        rebuildBodies.Clear();

        for (int i = 0; i < dirtyWheels.Count; i++)
        {
            var w = dirtyWheels[i];
            w.Dirty = false;
            if (!w.Registered) continue;
            var rb = FindBody(w.Transform);
            if (rb != w.Body)
            {
                if (w.Body != null)
                {
                    w.Body.WheelList.Remove(w);
                    w.Body.SprungMassDirty = true;
                }
                w.Body = rb;
                if (rb != null) rb.WheelList.Add(w);
            }
            if (rb != null)
            {
                w.GeometryDirty = true;
                VehicleSolver.UpdateGeometry(rb, false);
            }
        }
        dirtyWheels.Clear();
        // Work marked during this pass (a wheel or collider resolved late) gets its own pass.
        structureDirty = dirtyColliders.Count + rebuildBodies.Count + dirtyWheels.Count + dirtyBodies.Count > 0;
        if (structureDirty) EnsureSynced();
    }

    private static Rigidbody? FindBody(Transform start)
    {
        for (var t = start; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Registered) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        var host = c.IsStaticOnly ? null : FindBody(c.Transform);
        if (c.IsStaticOnly && !c.IsTrigger && FindBody(c.Transform) is { IsKinematic: false } rb)
            Log.Warn("physics", $"Mesh collider on '{c.GameObject.Name}' is under Rigidbody '{rb.GameObject.Name}': meshes are static only; it stays static.");
        var kind = c.IsTrigger ? Collider.HostKind.Trigger : host != null ? Collider.HostKind.Compound : Collider.HostKind.Static;
        if (!c.NeedsRebuild && kind == c.Kind && host == c.Host) return;
        var scale = PhysicsMath.AbsScale(c.Transform);
        if (kind == Collider.HostKind.Trigger && c.Kind == Collider.HostKind.Trigger)
        {
            // Rebuilt in place: keep who is inside.
            c.Host = host;
            c.Primitive = c.CreatePrimitive(scale);
            c.PrimitiveScale = scale;
            c.PoseVersion = int.MinValue;
            c.NeedsRebuild = false;
            return;
        }
        Detach(c);
        c.NeedsRebuild = false;
        c.Primitive = c.IsStaticOnly ? null : c.CreatePrimitive(scale);
        c.PrimitiveScale = scale;
        c.Host = host;
        switch (kind)
        {
            case Collider.HostKind.Trigger:
                if (c.Primitive == null)
                {
                    Log.Warn("physics", $"Collider on '{c.GameObject.Name}' cannot be a trigger (meshes cannot); it is ignored.");
                    c.Host = null;
                    return;
                }
                c.Kind = kind;
                c.Inside ??= new List<Collider>();
                c.Scratch ??= new List<Collider>();
                c.Inside.Clear();
                c.PoseVersion = int.MinValue;
                c.CacheLocalPose();
                c.TriggerSlot = triggers.Count;
                triggers.Add(c);
                break;
            case Collider.HostKind.Compound:
                if (c.Primitive == null) { c.Host = null; return; }
                c.Kind = kind;
                c.CacheLocalPose();
                host!.Colliders.Add(c);
                MarkShapesDirty(host);
                break;
            default:
                CreateStaticBody(c, scale);
                break;
        }
    }

    private void CreateStaticBody(Collider c, Vector3 scale)
    {
        var t = c.Transform;
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.Friction = c.Material.Friction;
        body.Restitution = c.Material.Bounciness;
        if (c is MeshCollider mesh)
        {
            var shapes = mesh.BuildTriangles(scale);
            if (shapes.Length == 0)
            {
                world.Remove(body);
                c.Host = null;
                return;
            }
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            if (c.Primitive == null) { world.Remove(body); c.Host = null; return; }
            var offset = c.ShapeOffset(scale).ToJ();
            var m = JMatrix.CreateFromQuaternion(c.ShapeRotation.ToJ());
            c.BodyShape = new ColliderShape(c, c.Primitive, offset, m);
            body.AddShape(c.BodyShape, MassInertiaUpdateMode.Preserve);
        }
        body.MotionType = MotionType.Static;
        body.Orientation = PhysicsMath.WorldRotation(t).ToJ();
        body.Position = t.Position.ToJ();
        c.StaticBody = body;
        c.Host = null;
        c.Kind = Collider.HostKind.Static;
        c.PoseVersion = t.Version;
        c.CacheLocalPose();
        c.StaticSlot = staticColliders.Count;
        staticColliders.Add(c);
        t.Watch(this);
        c.Knockable = c.IsTrigger ? null : c.GameObject.GetComponent<Knockable>();
        if (c.Knockable is { IsLoose: false }) knockables++;
    }

    /// <summary>Takes a collider out of the simulation (its shapes and contacts), leaving it registered.</summary>
    private void Detach(Collider c)
    {
        switch (c.Kind)
        {
            case Collider.HostKind.Compound:
                var rb = c.Host!;
                PurgeContacts(c);
                if (c.BodyShape != null && rb.Body != null && c.BodyShape.RigidBody == rb.Body)
                    rb.Body.RemoveShape(c.BodyShape, MassInertiaUpdateMode.Preserve);
                rb.Colliders.Remove(c);
                MarkShapesDirty(rb);
                break;
            case Collider.HostKind.Static:
                if (c.Knockable != null)
                {
                    knockables--;
                    c.Knockable = null;
                }
                PurgeContacts(c);
                if (c.StaticBody != null) world.Remove(c.StaticBody);
                SwapRemove(staticColliders, c.StaticSlot, static (x, i) => x.StaticSlot = i);
                c.Transform.Unwatch();
                c.StaticSlot = -1;
                break;
            case Collider.HostKind.Trigger:
                SwapRemove(triggers, c.TriggerSlot, static (x, i) => x.TriggerSlot = i);
                c.TriggerSlot = -1;
                c.Inside?.Clear();
                break;
        }
        c.Kind = Collider.HostKind.None;
        c.Host = null;
        c.BodyShape = null;
        c.StaticBody = null;
    }

    /// <summary>Rebuilds a body's compound shape: offsets from the centre of mass, then mass and inertia.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var members = rb.Colliders;
        for (int i = 0; i < members.Count; i++) PurgeContacts(members[i]);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bodyT = rb.Transform;
        var bodyRot = PhysicsMath.WorldRotation(bodyT);
        var inv = Quaternion.Conjugate(bodyRot);
        var bodyPos = bodyT.Position;

        // A member whose world scale changed needs a new primitive.
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            var scale = PhysicsMath.AbsScale(c.Transform);
            if (scale == c.PrimitiveScale) continue;
            c.Primitive = c.CreatePrimitive(scale);
            c.PrimitiveScale = scale;
        }

        // Auto centre of mass: volume-weighted centre of the member shapes.
        if (!rb.HasExplicitCenterOfMass)
        {
            var sum = Vector3.Zero;
            float volume = 0f;
            for (int i = 0; i < members.Count; i++)
            {
                var c = members[i];
                if (c.Primitive == null) continue;
                c.Primitive.CalculateMassInertia(out _, out JVector localCom, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                MemberPose(c, bodyPos, inv, out var relPos, out var relRot);
                sum += (relPos + Vector3.Transform(localCom.ToV(), relRot)) * m;
                volume += m;
            }
            rb.CenterOfMassLocal = volume > 0f ? sum / volume : Vector3.Zero;
        }

        var com = rb.CenterOfMassLocal;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if (c.Primitive == null) continue;
            MemberPose(c, bodyPos, inv, out var relPos, out var relRot);
            var translation = (relPos - com).ToJ();
            var m = JMatrix.CreateFromQuaternion(relRot.ToJ());
            c.BodyShape = new ColliderShape(c, c.Primitive, translation, m);
            c.CacheLocalPose();
            body.AddShape(c.BodyShape, MassInertiaUpdateMode.Preserve);
        }
        if (members.Count > 0) body.Friction = members[0].Material.Friction;
        rb.ApplyMassProperties();
        rb.PushPoseToBody();
        body.SetActivationState(true);
        for (int i = 0; i < rb.WheelList.Count; i++) rb.WheelList[i].GeometryDirty = true;
        if (rb.WheelList.Count > 0) VehicleSolver.UpdateGeometry(rb, true);
    }

    /// <summary>Pose of a member's primitive in its body's object frame.</summary>
    private static void MemberPose(Collider c, Vector3 bodyPos, Quaternion invBodyRot, out Vector3 position, out Quaternion rotation)
    {
        var scale = c.PrimitiveScale;
        c.ShapePose(scale, out var worldPos, out var worldRot);
        position = Vector3.Transform(worldPos - bodyPos, invBodyRot);
        rotation = Quaternion.Normalize(invBodyRot * worldRot);
    }

    private void OnColliderLayerChanged(Collider c)
    {
        if (!c.Registered) return;
        c.CachedLayer = c.GameObject.Layer;
        RemoveDisallowedContacts(c);
        var body = c.Host?.Body;
        body?.SetActivationState(true);
    }

    internal static bool IsUsable(Collider c, int generation) => c.Registered && c.Generation == generation;
}
