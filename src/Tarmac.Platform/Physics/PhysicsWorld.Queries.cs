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
        GatherMovers();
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
            if (!posed && trig.Host == null && trig.Inside!.Count == 0 && !NearMover(box)) continue;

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

    /// <summary>Collects the boxes of the awake bodies, the only ones that can have moved since the last look.</summary>
    private void GatherMovers()
    {
        moverBoxes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            // An asleep body is still: one put somewhere by hand (kinematic ones too) is woken by the move.
            if (!body.IsActive) continue;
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

    /// <summary>
    /// The suspension ray of a wheel: skips its own body and what its layer may not touch. The rays of one car in one
    /// step (four wheels, each substep) all fall in a small region, so the region's candidates are taken from the tree
    /// once per step (<see cref="WheelRayCache"/>) and each ray is tested against those alone: the same hits as a ray
    /// through the whole tree (the tree does not change inside a step), for a fraction of the cost.
    /// </summary>
    internal bool WheelRay(Vector3 origin, Vector3 dir, float length, int wheelLayer, Rigidbody car, out float distance, out Vector3 normal, out Collider ground)
    {
        int mask = layers.MaskOf(wheelLayer);
        var cache = car.WheelRays ??= new WheelRayCache();
        var end = origin + dir * length;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        if (cache.Step != StepCount || cache.Mask != mask || !JBoundingBox.Contains(cache.Box, new JBoundingBox(lo.ToJ(), hi.ToJ())))
            FillWheelRayCache(cache, car, mask, lo, hi, length);
        if (!CachedRay(cache, origin, dir, length, out distance, out normal, out ground))
        {
            // A ray exactly along a shared triangle edge can slip through; try a hair to the side once.
            var nudged = origin + new Vector3(1e-4f, 0f, 1.3e-4f);
            if (!CachedRay(cache, nudged, dir, length, out distance, out normal, out ground))
            {
                distance = 0f;
                normal = default;
                ground = null!;
                return false;
            }
        }
        if (distance <= 0f) normal = -dir;
        return true;
    }

    private void FillWheelRayCache(WheelRayCache cache, Rigidbody car, int mask, Vector3 lo, Vector3 hi, float length)
    {
        var body = car.Body!;
        // The car's own boxes and this ray, grown by the suspension's reach and by the way the car can travel in the
        // rest of the step, so the step's other rays fall inside too (one that does not refills the cache).
        var min = lo;
        var max = hi;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, b.Min.ToV());
            max = Vector3.Max(max, b.Max.ToV());
        }
        float travel = (body.Velocity.Length() + body.AngularVelocity.Length() * 3f) * stepDt;
        var grow = new Vector3(length + 0.3f + travel);
        cache.Box = new JBoundingBox((min - grow).ToJ(), (max + grow).ToJ());
        cache.Step = StepCount;
        cache.Mask = mask;
        cache.Proxies.Clear();
        candidates.Clear();
        world.DynamicTree.Query(candidates, cache.Box);
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            var c = ShapeOwner.Of(proxy);
            if (c == null || (mask & (1 << c.CachedLayer)) == 0 || proxy is not IRayCastable) continue;
            if (((RigidBodyShape)proxy).RigidBody == body) continue;
            cache.Proxies.Add(proxy);
        }
    }

    private static bool CachedRay(WheelRayCache cache, Vector3 origin, Vector3 dir, float length, out float distance, out Vector3 normal, out Collider ground)
    {
        float best = length;
        IDynamicTreeProxy? hit = null;
        JVector hitNormal = default;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var proxies = cache.Proxies;
        for (int i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            if (!proxy.WorldBoundingBox.SegmentIntersect(o, d * best)) continue;
            if (((IRayCastable)proxy).RayCast(o, d, out var n, out float lambda) && lambda < best)
            {
                best = lambda;
                hit = proxy;
                hitNormal = n;
            }
        }
        var c = hit != null ? ShapeOwner.Of(hit) : null;
        if (c == null)
        {
            distance = 0f;
            normal = default;
            ground = null!;
            return false;
        }
        distance = best;
        var nv = hitNormal.ToV();
        normal = nv.LengthSquared() > 1e-12f ? nv : -dir;
        ground = c;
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

/// <summary>The shapes a car's suspension rays may meet in the current step (see <see cref="PhysicsWorld.WheelRay"/>).</summary>
internal sealed class WheelRayCache
{
    public readonly List<IDynamicTreeProxy> Proxies = new();
    public long Step = -1;
    public int Mask;
    public JBoundingBox Box;
}

