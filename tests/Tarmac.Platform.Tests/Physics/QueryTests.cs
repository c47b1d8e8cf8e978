/*
 * Checks the world's ray casts, line casts and sphere overlaps: what they hit, at what distance,
 * with which normal, and what masks and trigger settings leave out. Several tests share the row of
 * objects that Scene lays along +X, so their expected distances follow from its box faces. The
 * test with turned shapes builds its own object and computes the exact hit separately, then
 * compares the world's answer with it. Queries run directly on the built scene, except where a
 * transform has moved and a step comes first.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class QueryTests
{
    private const int Glass = 4;

    /// <summary>
    /// Along +X from the origin the near faces are Zone 1.5, Glass 4.5, Wall 9.5 and Ball 19.5.
    /// Changing a position or size here shifts the numbers expected in the tests that use it. The
    /// ball is the one object with a body, and without gravity it stays in line.
    /// </summary>
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture();
        var glass = f.Box("Glass", new Vector3(5, 0, 0), new Vector3(1, 4, 4), dynamic: false);
        glass.Layer = Glass;
        f.Box("Wall", new Vector3(10, 0, 0), new Vector3(1, 4, 4), dynamic: false);
        f.Box("Ball", new Vector3(20, 0, 0), new Vector3(1, 1, 1)).GetComponent<Rigidbody>()!.UseGravity = false;
        f.Trigger("Zone", new Vector3(2, 0, 0), new Vector3(1, 4, 4));
        return f;
    }

    /// <summary>
    /// Expected distances are the near faces of the objects in Scene. A null name means a miss, and
    /// the row marked "Zone*" is rewritten in the body to expect the glass behind the zone.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, 100f, false, "Zone*", 1.5f)]
    [InlineData(PhysicsWorld.AllLayers, 100f, false, "Glass", 4.5f)]
    [InlineData(~(1 << Glass), 100f, false, "Wall", 9.5f)]
    [InlineData(~(1 << Glass), 9f, false, null, 0f)]
    [InlineData(1 << Glass, 100f, true, "Glass", 4.5f)]
    [InlineData(PhysicsWorld.AllLayers, 100f, true, "Zone", 1.5f)]
    public void Ray_casts_honour_masks_distance_and_triggers(int mask, float max, bool hitTriggers, string? expected, float distance)
    {
        var f = Scene();
        if (expected == "Zone*") { expected = "Glass"; distance = 4.5f; } // triggers are skipped by default
        // The direction has length 2 on purpose: distance and max must still be in world units.
        // With max 9 the ray ends before the wall at 9.5; scaled by the direction it would reach
        // 18 and hit.
        bool hit = f.World.Raycast(Vector3.Zero, new Vector3(2, 0, 0), max, mask, out var h, hitTriggers);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), h.Point);
        Assert.Equal(-1f, h.Normal.X, 3);
        Assert.Null(h.Rigidbody);
    }

    // A box 2 x 2 x 4 with its centre set off by Center (1, 0, 0), and a ball of radius 1 at Center (0, 0, 3), both on
    // a part turned 30 degrees about Y under an object at (10, 0, 0): fixed, or on the object's body in the air (then
    // the part's shapes sit turned within the body's compound).
    // Rays come from the west, the south, above and at a slant; hits are worked out by hand.
    [Theory]
    [InlineData(false, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(true, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(false, 11f, 5f, 0.3f, 0f, -1f, 0f)]
    [InlineData(true, 11f, 5f, 0.3f, 0f, -1f, 0f)]
    [InlineData(false, -4f, 0f, 20f, 0.6f, 0f, -0.8f)]
    [InlineData(true, 5f, 0.2f, -10f, 6.5f, -0.2f, 12.6f)]
    [InlineData(false, 11.5f, 5f, 2.6f, 0f, -1f, 0f)]
    [InlineData(true, 11.8f, 5f, 2.4f, 0f, -1f, 0f)]
    public void Rays_meet_turned_and_offset_boxes_and_balls_where_their_surfaces_are(bool onBody, float ox, float oy, float oz, float dx, float dy, float dz)
    {
        var f = new PhysicsFixture();
        var thing = new GameObject(f.Engine, "Thing");
        thing.Transform.Position = new Vector3(10, 0, 0);
        var go = new GameObject(f.Engine, "Part");
        go.Transform.SetParent(thing.Transform, false);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4), Center = new Vector3(1, 0, 0) });
        go.AddComponent(new SphereCollider { Radius = 1f, Center = new Vector3(0, 0, 3) });
        if (onBody) thing.AddComponent(new Rigidbody { Mass = 1f, UseGravity = false });
        var origin = new Vector3(ox, oy, oz);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));

        // The exact answer: the ray in the object's frame against the box's slabs and the ball's sphere.
        var inv = Quaternion.Inverse(go.Transform.Rotation);
        // Moves the ray into the part's own frame, where the box is aligned with the axes. There
        // is no scale, so a distance along this ray equals the distance in the world.
        var lo = Vector3.Transform(origin - go.Transform.Position, inv);
        var ld = Vector3.Transform(dir, inv);
        float best = float.MaxValue;
        Vector3 bestNormal = default;
        // Center plus and minus half of Size: (1, 0, 0) and (1, 1, 2) give these corners.
        var bmin = new Vector3(0, -1, -2);
        var bmax = new Vector3(2, 1, 2);
        // The ray is inside all slabs tested so far between t0 and t1. Starting t0 at 0 keeps out
        // anything behind the origin.
        float t0 = 0f, t1 = float.MaxValue;
        Vector3 n0 = default;
        bool box = true;
        for (int a = 0; a < 3 && box; a++)
        {
            float o = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z, d = a == 0 ? ld.X : a == 1 ? ld.Y : ld.Z;
            float mn = a == 0 ? bmin.X : a == 1 ? bmin.Y : bmin.Z, mx = a == 0 ? bmax.X : a == 1 ? bmax.Y : bmax.Z;
            // A ray parallel to this slab does not cross its planes, so it only matters whether it
            // starts between them; dividing by d would give infinity or NaN.
            if (MathF.Abs(d) < 1e-9f) { box = o >= mn && o <= mx; continue; }
            float ta = (mn - o) / d, tb = (mx - o) / d;
            var axis = a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
            // The ray enters through the face that looks against it: moving towards +X, that is
            // the low face with normal -X.
            var na = d > 0 ? -axis : axis;
            if (ta > tb) (ta, tb) = (tb, ta);
            // The latest entry is where the ray gets into the box, so its face gives the normal.
            // In the first case the X slab is entered at 10 and left at about 12.3, the Z slab at
            // 6 and 14, so the hit is at 10 on the -X face.
            if (ta > t0) { t0 = ta; n0 = na; }
            t1 = MathF.Min(t1, tb);
            box = t0 <= t1;
        }
        if (box) { best = t0; bestNormal = n0; }
        var oc = lo - new Vector3(0, 0, 3);
        // Because ld has length 1, the sphere equation shortens to t² + 2·bq·t + cq = 0, with a
        // radius of 1 in cq. A negative disc means the line misses the ball; in the first case it
        // is about 121 + 11.25 - 138 = -5.75.
        float bq = Vector3.Dot(oc, ld), cq = oc.LengthSquared() - 1f, disc = bq * bq - cq;
        if (disc >= 0f)
        {
            float t = -bq - MathF.Sqrt(disc);
            // The smaller root is the entry point. It counts only in front of the origin and
            // nearer than the box.
            if (t >= 0f && t < best) { best = t; bestNormal = Vector3.Normalize(lo + ld * t - new Vector3(0, 0, 3)); }
        }
        Assert.True(best < 100f, "the case misses everything: a broken case");

        Assert.True(f.World.Raycast(origin, dir, 100f, PhysicsWorld.AllLayers, out var h));
        Assert.Equal(best, h.Distance, 3);
        // The normal was found in the part's frame and has to be turned back before comparing.
        var worldNormal = Vector3.Transform(bestNormal, go.Transform.Rotation);
        Assert.True(Vector3.Distance(worldNormal, h.Normal) < 1e-2f, $"normal {h.Normal}, expected {worldNormal}");
    }

    [Fact]
    public void A_ray_from_inside_a_shape_hits_at_zero_facing_back()
    {
        var f = Scene();
        Assert.True(f.World.Raycast(new Vector3(10, 0, 0), new Vector3(0, 0, 1), 50f, PhysicsWorld.AllLayers, out var h));
        Assert.Equal("Wall", h.Collider.Name);
        Assert.Equal(0f, h.Distance);
        // From the wall's centre no face has been crossed, so the expected normal is the ray's
        // direction reversed.
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
        Assert.True(f.World.Raycast(new Vector3(0, 0, 0), new Vector3(1, 0, 0), 50f, ~(1 << Glass), out h));
        Assert.True(f.World.Raycast(new Vector3(19, 0, 0), new Vector3(1, 0, 0), 50f, PhysicsWorld.AllLayers, out h));
        Assert.Equal("Ball", h.Collider.Name);
        Assert.NotNull(h.Rigidbody);
        // A zero or NaN direction points nowhere, and the query must answer false instead of
        // throwing.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, 50f, PhysicsWorld.AllLayers, out _));
        Assert.False(f.World.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 0), 50f, PhysicsWorld.AllLayers, out _));
    }

    [Fact]
    public void Line_casts_stop_at_their_end_and_skip_masked_layers()
    {
        var f = Scene();
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(4, 0, 0)), "ends before the glass; the zone is a trigger");
        Assert.True(f.World.Linecast(Vector3.Zero, new Vector3(6, 0, 0), PhysicsWorld.AllLayers, out var h));
        Assert.Equal("Glass", h.Collider.Name);
        // With the glass masked out, the line ends at 9, short of the wall's face at 9.5.
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(9, 0, 0), ~(1 << Glass)));
        Assert.True(f.World.Linecast(new Vector3(9, 0, 0), Vector3.Zero, PhysicsWorld.AllLayers, out h));
        Assert.Equal("Glass", h.Collider.Name);
        // Coming back from x = 9 the line meets the glass's other face at 5.5, so the distance is
        // 3.5 and the normal is +X.
        Assert.Equal(3.5f, h.Distance, 3);
        Assert.Equal(1f, h.Normal.X, 3);
    }

    [Fact]
    public void A_static_collider_follows_its_moved_transform()
    {
        var f = Scene();
        f.Engine.Find("Wall")!.Transform.Position = new Vector3(15, 0, 0);
        // The step gives the world a frame in which to pick up the moved transform before the ray
        // is cast.
        f.Step();
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, ~(1 << Glass), out var h));
        Assert.Equal("Wall", h.Collider.Name);
        Assert.Equal(14.5f, h.Distance, 3);
    }

    [Fact]
    public void Overlap_sphere_lists_each_collider_once()
    {
        var f = new PhysicsFixture();
        f.MeshFloor();
        var body = f.Box("Car", new Vector3(0, 0.5f, 0), Vector3.One);
        var roof = new GameObject(f.Engine, "Roof", body.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 1, 0);
        roof.AddComponent(new SphereCollider { Radius = 0.5f });
        f.Trigger("Zone", Vector3.Zero, Vector3.One * 2);
        var results = new List<Collider>();
        // The sphere reaches several triangles of the road, which must still count as one. Car and
        // Roof share a body but are two colliders, so both are listed.
        int n = f.World.OverlapSphere(new Vector3(0.2f, 0.2f, 0.2f), 3f, PhysicsWorld.AllLayers, results);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Car", "Road", "Roof" }, results.Select(c => c.Name).OrderBy(x => x).ToArray());
        n = f.World.OverlapSphere(new Vector3(0.2f, 0.2f, 0.2f), 3f, PhysicsWorld.AllLayers, results, includeTriggers: true);
        Assert.Equal(4, n);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(50, 5, 0), 1f, PhysicsWorld.AllLayers, results));
    }
}
