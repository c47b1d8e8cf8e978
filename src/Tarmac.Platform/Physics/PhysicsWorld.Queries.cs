using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarmac.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private RigidBody? rayIgnore;
    private int stampCounter;

    // ----- triggers: an overlap query after each step (no body, so no contacts and nothing for rays to hit) -----

    // Boxes of the bodies awake after this step: only they can have come into a trigger that stands still.
    private readonly List<JBoundingBox> moverBoxes = new();

    private void ProcessTriggers()
    {
        bool moversKnown = GatherMovers();
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            var prim = trig.Primitive;
            if (prim == null) continue;
            var tr = trig.Transform;
            bool posed = tr.Version != trig.PoseVersion;
            if (posed)
            {
                trig.PoseVersion = tr.Version;
                if (tr.Parent != trig.ParentCache)
                {
                    // Re-parented: it may ride on another body now (resolved before the next step).
                    trig.ParentCache = tr.Parent;
                    MarkDirty(trig);
                }
                trig.ShapePose(trig.PrimitiveScale, out trig.TriggerPosition, out trig.TriggerRotation);
            }
            var pos = trig.TriggerPosition.ToJ();
            var rot = trig.TriggerRotation.ToJ();
            prim.CalculateBoundingBox(rot, pos, out JBoundingBox box);
            // A fixed trigger with nothing inside, away from every awake body, cannot have been entered: the tree
            // query is left out, so triggers far from the car cost next to nothing per step.
            if (moversKnown && !posed && trig.Host == null && trig.Inside!.Count == 0 && !NearMover(box)) continue;

            int stamp = ++stampCounter;
            var inside = trig.Inside!;
            var now = trig.Scratch!;
            now.Clear();
            for (int i = 0; i < inside.Count; i++) inside[i].InsideStamp = stamp;

            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            var host = trig.Host;
            for (int i = 0; i < candidates.Count; i++)
            {
                var proxy = candidates[i];
                var other = ShapeOwner.Of(proxy);
                if (other == null || other.OverlapStamp == stamp || !other.Registered) continue;
                if (host != null && other.Host == host) continue;
                if (host == null && other.Host == null) continue; // two static things never report
                if (!layers.Collide(trig.CachedLayer, other.CachedLayer)) continue;
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody;
                if (body == null) continue;
                var bo = body.Orientation;
                var bp = body.Position;
                if (!NarrowPhase.Overlap(prim, shape, rot, bo, pos, bp)) continue;
                other.OverlapStamp = stamp;
                now.Add(other);
            }

            for (int i = 0; i < now.Count; i++)
            {
                var o = now[i];
                pendingTriggers.Add(new PendingTrigger
                {
                    Trigger = trig, Other = o, GenTrigger = trig.Generation, GenOther = o.Generation,
                    Kind = o.InsideStamp == stamp ? TriggerEvent.Stay : TriggerEvent.Enter,
                });
            }
            for (int i = 0; i < inside.Count; i++)
            {
                var o = inside[i];
                if (o.OverlapStamp == stamp) continue;
                pendingTriggers.Add(new PendingTrigger
                {
                    Trigger = trig, Other = o, GenTrigger = trig.Generation, GenOther = o.Generation, Kind = TriggerEvent.Exit,
                });
            }
            trig.Inside = now;
            trig.Scratch = inside;
        }
    }

    /// <summary>
    /// Collects the boxes of the awake bodies; false when a kinematic body sleeps (it can be moved by hand while
    /// asleep, so every trigger is queried).
    /// </summary>
    private bool GatherMovers()
    {
        moverBoxes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            if (!body.IsActive)
            {
                if (rb.IsKinematic) return false;
                continue;
            }
            var shapes = body.Shapes;
            if (shapes.Count == 0) continue;
            var box = shapes[0].WorldBoundingBox;
            for (int k = 1; k < shapes.Count; k++)
            {
                var b = shapes[k].WorldBoundingBox;
                box = new JBoundingBox(
                    new JVector(MathF.Min(box.Min.X, b.Min.X), MathF.Min(box.Min.Y, b.Min.Y), MathF.Min(box.Min.Z, b.Min.Z)),
                    new JVector(MathF.Max(box.Max.X, b.Max.X), MathF.Max(box.Max.Y, b.Max.Y), MathF.Max(box.Max.Z, b.Max.Z)));
            }
            moverBoxes.Add(box);
        }
        return true;
    }

    private bool NearMover(in JBoundingBox box)
    {
        for (int i = 0; i < moverBoxes.Count; i++)
        {
            var m = moverBoxes[i];
            if (!JBoundingBox.Disjoint(in m, in box)) return true;
        }
        return false;
    }

    /// <summary>Drops a collider that leaves the world from every trigger's inside list (and its own), silently.</summary>
    private void PurgeFromTriggers(Collider c)
    {
        for (int t = 0; t < triggers.Count; t++) triggers[t].Inside?.Remove(c);
        c.Inside?.Clear();
    }

    /// <summary>The colliders currently inside a trigger (empty for a solid collider).</summary>
    public void GetOverlapping(Collider trigger, List<Collider> results)
    {
        results.Clear();
        if (trigger.Inside != null && trigger.Registered) results.AddRange(trigger.Inside);
    }

    // ----- ray casts -----

    /// <summary>
    /// Casts a ray and reports the closest collider on a layer in <paramref name="layerMask"/>. Triggers are skipped
    /// unless <paramref name="hitTriggers"/>. A ray starting inside a shape hits it at distance 0 with the normal
    /// facing back along the ray. A zero or non-finite direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        if (maxDistance > 1e30f) maxDistance = 1e30f;
        EnsureSynced();
        bool found = CastRay(origin, dir, maxDistance, layerMask, null, out hit);
        if (hitTriggers && RayTriggers(origin, dir, found ? hit.Distance : maxDistance, layerMask, out var th))
        {
            hit = th;
            found = true;
        }
        return found;
    }

    /// <summary>Ray cast with every layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, AllLayers, out hit);

    /// <summary>True when something on <paramref name="layerMask"/> lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hit)
    {
        var d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f))
        {
            hit = default;
            return false;
        }
        return Raycast(start, d / len, len, layerMask, out hit);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers) => Linecast(start, end, layerMask, out _);

    private bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, int mask, RigidBody? ignore, out RaycastHit hit)
    {
        rayMask = mask;
        rayIgnore = ignore;
        bool ok = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, null, out var proxy, out var n, out float lambda);
        rayIgnore = null;
        var c = ok ? ShapeOwner.Of(proxy) : null;
        if (c == null)
        {
            hit = default;
            return false;
        }
        var normal = n.ToV();
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.LengthSquared() > 1e-12f ? normal : -dir,
            Distance = lambda,
            Collider = c,
            Rigidbody = c.Host,
        };
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c == null || (rayMask & (1 << c.CachedLayer)) == 0) return false;
        return rayIgnore == null || ((RigidBodyShape)proxy).RigidBody != rayIgnore;
    }

    private bool RayTriggers(Vector3 origin, Vector3 dir, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var o = origin.ToJ();
        var d = dir.ToJ();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.Primitive == null || (mask & (1 << t.CachedLayer)) == 0) continue;
            if (t.Transform.Version != t.PoseVersion)
            {
                t.PoseVersion = t.Transform.Version;
                t.ShapePose(t.PrimitiveScale, out t.TriggerPosition, out t.TriggerRotation);
            }
            var rot = t.TriggerRotation.ToJ();
            var pos = t.TriggerPosition.ToJ();
            if (!NarrowPhase.RayCast(t.Primitive, rot, pos, o, d, out float lambda, out JVector n)) continue;
            if (lambda > best) continue;
            best = lambda;
            var normal = n.ToV();
            hit = new RaycastHit
            {
                Point = origin + dir * lambda,
                Normal = normal.LengthSquared() > 1e-12f ? normal : -dir,
                Distance = lambda,
                Collider = t,
                Rigidbody = t.Host,
            };
            found = true;
        }
        return found;
    }

    /// <summary>The suspension ray of a wheel: skips its own body and what its layer may not touch.</summary>
    internal bool WheelRay(Vector3 origin, Vector3 dir, float length, int wheelLayer, RigidBody ignore, out float distance, out Vector3 normal, out Collider ground)
    {
        int mask = layers.MaskOf(wheelLayer);
        if (!CastRay(origin, dir, length, mask, ignore, out var hit))
        {
            // A ray exactly along a shared triangle edge can slip through; try a hair to the side once.
            var nudged = origin + new Vector3(1e-4f, 0f, 1.3e-4f);
            if (!CastRay(nudged, dir, length, mask, ignore, out hit))
            {
                distance = 0f;
                normal = default;
                ground = null!;
                return false;
            }
        }
        distance = hit.Distance;
        normal = hit.Distance > 0f ? hit.Normal : -dir;
        ground = hit.Collider;
        return true;
    }

    // ----- overlap -----

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on <paramref name="layerMask"/> that
    /// overlap a sphere, each once, and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        EnsureSynced();
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        var c = center.ToJ();
        var identity = JQuaternion.Identity;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        int stamp = ++stampCounter;
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            var other = ShapeOwner.Of(candidates[i]);
            if (other == null || other.QueryStamp == stamp || (layerMask & (1 << other.CachedLayer)) == 0) continue;
            var shape = (RigidBodyShape)candidates[i];
            var body = shape.RigidBody;
            if (body == null) continue;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, bo, c, bp)) continue;
            other.QueryStamp = stamp;
            results.Add(other);
        }
        if (includeTriggers)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                if (t.Primitive == null || (layerMask & (1 << t.CachedLayer)) == 0) continue;
                t.ShapePose(t.PrimitiveScale, out var tp, out var tq);
                var tpos = tp.ToJ();
                var trot = tq.ToJ();
                if (NarrowPhase.Overlap(sphere, t.Primitive, identity, trot, c, tpos)) results.Add(t);
            }
        }
        return results.Count;
    }
}
