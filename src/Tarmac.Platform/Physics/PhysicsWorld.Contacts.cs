/*
 * Turns the physics library's contacts between shapes into one collision event per pair of
 * colliders, and delivers queued collision and trigger events to behaviours. OnBeginCollide
 * records the shape pair, raises the count of its collider pair and queues a PendingContact when
 * that count starts; OnEndCollide takes both records back. PurgeContacts and
 * RemoveDisallowedContacts clear the same records when a collider leaves or the layer rules
 * change. DeliverEvents later drains the two queues. The arbiters and pairCounts tables must
 * change together, or a pair would miss its next enter event or get a repeated one.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Every live contact pair of shapes (an arbiter), keyed by the two shape ids, and how many of them each
    // collider pair has: a collider pair "enters" when its first shape pair begins (a box on a mesh touches
    // several triangles, a compound several of its shapes).
    private readonly Dictionary<(ulong, ulong), ArbiterEntry> arbiters = new();
    /// <summary>
    /// Keyed by PairKey. An entry is removed rather than left at zero, so its presence means that
    /// the pair is already touching.
    /// </summary>
    private readonly Dictionary<long, int> pairCounts = new();
    /// <summary>
    /// Contacts wait here so that behaviours are not called from inside the collision callback.
    /// </summary>
    private readonly List<PendingContact> pendingContacts = new();
    private readonly List<PendingTrigger> pendingTriggers = new();
    /// <summary>
    /// Holds keys to remove until the enumeration of the table is over; kept as a field so that the
    /// list is reused.
    /// </summary>
    private readonly List<(ulong, ulong)> scratchKeys = new();
    private readonly Collision collision = new();
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;

    private readonly struct ArbiterEntry
    {
        public readonly Collider A, B;

        public ArbiterEntry(Collider a, Collider b)
        {
            A = a;
            B = b;
        }
    }

    private struct PendingContact
    {
        public Collider A, B;
        /// <summary>
        /// Generations of the two colliders when the event was queued, checked again by IsUsable
        /// before delivery.
        /// </summary>
        public int GenA, GenB;
        public Vector3 Point, Normal, RelativeVelocity; // normal from A to B; velocity of B relative to A
    }

    private enum TriggerEvent : byte { Enter, Stay, Exit }

    private struct PendingTrigger
    {
        public Collider Trigger, Other;
        public int GenTrigger, GenOther;
        public TriggerEvent Kind;
    }

    /// <summary>
    /// Puts the smaller id in the upper half, so the order of the arguments does not matter: ids 3
    /// and 7 give (3 &lt;&lt; 32) | 7 either way. The uint cast keeps the lower half from spreading
    /// sign bits into the upper one.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The collider owning shape <paramref name="k1"/> or <paramref name="k2"/> on <paramref name="body"/>.</summary>
    private static Collider? ColliderOn(RigidBody body, ulong k1, ulong k2)
    {
        // A body tagged with a collider belongs to it alone. A Rigidbody can carry several, so its
        // members are searched by shape id; both keys are tried because the caller does not know
        // which one is on this body.
        if (body.Tag is Collider c) return c;
        if (body.Tag is Rigidbody rb)
        {
            var members = rb.Colliders;
            for (int i = 0; i < members.Count; i++)
            {
                var s = members[i].BodyShape;
                if (s != null && (s.ShapeId == k1 || s.ShapeId == k2)) return members[i];
            }
        }
        return null;
    }

    // Raised on both bodies of a pair; the dictionary keeps the second call out.
    private void OnBeginCollide(Arbiter arb)
    {
        // Taken by reference, so the friction and restitution written below reach the solver's own
        // contact data and not a copy.
        ref ContactData cd = ref arb.Handle.Data;
        var key = (cd.Key.Key1, cd.Key.Key2);
        if (arbiters.ContainsKey(key)) return;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        var a = ColliderOn(b1, key.Item1, key.Item2);
        var b = ColliderOn(b2, key.Item1, key.Item2);
        // Such a pair is not recorded, so OnEndCollide will ignore it too.
        if (a == null || b == null || a == b) return;

        // Set before the early return below, so further shape pairs of the same colliders get it
        // as well. Friction 0.5 against 0.9 gives 0.7; bounciness 0.2 against 0.6 gives 0.6.
        cd.Friction = 0.5f * (a.Material.Friction + b.Material.Friction);
        cd.Restitution = MathF.Max(a.Material.Bounciness, b.Material.Bounciness);

        arbiters.Add(key, new ArbiterEntry(a, b));
        long pk = PairKey(a, b);
        if (pairCounts.TryGetValue(pk, out int count))
        {
            // The colliders already touch, so no new event: a box meeting three triangles of one
            // mesh ends with a count of 3 and one queued contact.
            pairCounts[pk] = count + 1;
            return;
        }
        pairCounts[pk] = 1;

        // Impact data from the velocities the bodies had when the step began: a pair found by the
        // continuous-collision passes begins after the solver has already slowed the bodies down.
        var best = new PendingContact { A = a, B = b, GenA = a.Generation, GenB = b.Generation };
        ApproachVelocity(b1, out var lin1, out var ang1);
        ApproachVelocity(b2, out var lin2, out var ang2);
        // Below any squared speed, so the first contact in use is taken even when nothing moves
        // there.
        float bestSpeed = -1f;
        for (int i = 0; i < 4; i++)
        {
            // Bit i tells whether contact slot i is in use: a mask ending in 0101 leaves slots 0
            // and 2 to compare.
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ContactData.Contact c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            var r1 = c.RelativePosition1;
            var r2 = c.RelativePosition2;
            // Velocity of a point on a turning body: linear velocity plus angular velocity crossed
            // with the offset from the body's position. The contact with the greatest relative
            // speed describes the impact; squared lengths are enough to compare.
            var v1 = lin1 + JVector.Cross(ang1, r1);
            var v2 = lin2 + JVector.Cross(ang2, r2);
            var rel = (v2 - v1).ToV();
            float speed = rel.LengthSquared();
            if (speed <= bestSpeed) continue;
            bestSpeed = speed;
            best.RelativeVelocity = rel;
            best.Normal = c.Normal.ToV();
            // Each body has its own contact point; the reported one is halfway between them.
            best.Point = 0.5f * ((b1.Position + r1).ToV() + (b2.Position + r2).ToV());
        }
        // No slot was in use, so the bodies' positions stand in for contact points. The normal
        // runs from the first to the second, or straight up when they are within a millionth of a
        // metre and no direction can be derived.
        if (bestSpeed < 0f)
        {
            best.RelativeVelocity = (lin2 - lin1).ToV();
            var d = (b2.Position - b1.Position).ToV();
            best.Normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            best.Point = 0.5f * (b1.Position + b2.Position).ToV();
        }
        pendingContacts.Add(best);
    }

    /// <summary>A body's velocities as this step began; a static body (no Rigidbody) has its own, zero, ones.</summary>
    private void ApproachVelocity(RigidBody body, out JVector linear, out JVector angular)
    {
        // The stored start velocities apply during a step and for the Rigidbody's current body;
        // otherwise the live velocities are used.
        if (stepping && body.Tag is Rigidbody rb && rb.Body == body)
        {
            linear = rb.StepStartVelocity;
            angular = rb.StepStartAngularVelocity;
            return;
        }
        linear = body.Velocity;
        angular = body.AngularVelocity;
    }

    private void OnEndCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        // A pair that was rejected at the start, purged or already ended is not found here, so the
        // count is not lowered twice.
        if (!arbiters.Remove((cd.Key.Key1, cd.Key.Key2), out var e)) return;
        long pk = PairKey(e.A, e.B);
        if (!pairCounts.TryGetValue(pk, out int count)) return;
        if (count <= 1) pairCounts.Remove(pk);
        else pairCounts[pk] = count - 1;
    }

    /// <summary>Forgets every contact of a collider whose shapes leave the simulation (no end event comes for those).</summary>
    private void PurgeContacts(Collider c)
    {
        if (arbiters.Count == 0) return;
        // Removing entries while enumerating a Dictionary is allowed in modern .NET. The pair
        // count is dropped whole, not lowered, because all shape pairs of this collider go in the
        // same pass.
        foreach (var kv in arbiters)
        {
            var e = kv.Value;
            if (e.A != c && e.B != c) continue;
            arbiters.Remove(kv.Key);
            pairCounts.Remove(PairKey(e.A, e.B));
        }
    }

    /// <summary>Removes contacts between layers that may no longer touch (all of them, or those of one collider).</summary>
    private void RemoveDisallowedContacts(Collider? only)
    {
        if (arbiters.Count == 0) return;
        scratchKeys.Clear();
        foreach (var kv in arbiters)
        {
            var e = kv.Value;
            if (only != null && e.A != only && e.B != only) continue;
            if (layers.Collide(e.A.CachedLayer, e.B.CachedLayer)) continue;
            scratchKeys.Add(kv.Key);
        }
        for (int i = 0; i < scratchKeys.Count; i++)
        {
            var key = scratchKeys[i];
            // The records go before the arbiter does, so an end callback raised by its removal
            // would find nothing left to undo.
            if (!arbiters.Remove(key, out var e)) continue;
            pairCounts.Remove(PairKey(e.A, e.B));
            // Both key orders are tried, so the lookup does not depend on which shape was recorded
            // first.
            if (world.GetArbiter(key.Item1, key.Item2, out var arb) || world.GetArbiter(key.Item2, key.Item1, out arb))
            {
                // A sleeping body resting on this contact would otherwise stay in place with its
                // support gone.
                Wake(arb.Body1);
                Wake(arb.Body2);
                world.Remove(arb);
            }
        }
    }

    private static void Wake(RigidBody b)
    {
        if (b.MotionType != MotionType.Static) b.SetActivationState(true);
    }

    // ----- delivery -----

    private void DeliverEvents()
    {
        // Count is read again on each pass, so contacts queued by a handler during this loop are
        // delivered before the list is cleared. Trigger events follow after the collisions.
        for (int i = 0; i < pendingContacts.Count; i++)
        {
            var e = pendingContacts[i];
            if (!IsUsable(e.A, e.GenA) || !IsUsable(e.B, e.GenB)) continue;
            // The stored normal runs from A to B and the velocity is that of B relative to A. A
            // needs the normal reversed, B the velocity: a stored (0, 0, -10) reaches A unchanged
            // and B as (0, 0, 10).
            SendCollision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity);
            // The handlers of the first side may have destroyed or changed either collider, so
            // both are checked again before the second side is told.
            if (!IsUsable(e.A, e.GenA) || !IsUsable(e.B, e.GenB)) continue;
            SendCollision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity);
        }
        pendingContacts.Clear();

        for (int i = 0; i < pendingTriggers.Count; i++)
        {
            var e = pendingTriggers[i];
            if (!IsUsable(e.Trigger, e.GenTrigger) || !IsUsable(e.Other, e.GenOther)) continue;
            SendTrigger(e.Trigger, e.Other, e.Kind);
            if (!IsUsable(e.Trigger, e.GenTrigger) || !IsUsable(e.Other, e.GenOther)) continue;
            SendTrigger(e.Other, e.Trigger, e.Kind);
        }
        pendingTriggers.Clear();
    }

    /// <summary>
    /// Overwrites the shared Collision, then tells the collider's own object first and its
    /// Rigidbody's object second. When both are the same object it is told once.
    /// </summary>
    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        collision.Collider = other;
        collision.ThisCollider = self;
        collision.Rigidbody = other.Host;
        collision.Point = point;
        collision.Normal = normal;
        collision.RelativeVelocity = relativeVelocity;
        var go = self.GameObject;
        SendCollisionTo(go);
        var host = self.Host?.GameObject;
        if (host != null && host != go) SendCollisionTo(host);
    }

    private void SendCollisionTo(GameObject go)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                // Caught per behaviour, so one that throws is logged and the rest still receive
                // the event.
                b.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                Log.Error("physics", $"OnCollisionEnter of {b} threw: {ex}");
            }
        }
    }

    private static void SendTrigger(Collider self, Collider other, TriggerEvent kind)
    {
        var go = self.GameObject;
        SendTriggerTo(go, other, kind);
        var host = self.Host?.GameObject;
        // A collider on a child object also reports to the object carrying its Rigidbody, without
        // telling the same object twice.
        if (host != null && host != go) SendTriggerTo(host, other, kind);
    }

    private static void SendTriggerTo(GameObject go, Collider other, TriggerEvent kind)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: b.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error("physics", $"OnTrigger{kind} of {b} threw: {ex}");
            }
        }
    }
}
