using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class QueryTests
{
    private const int Glass = 4;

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
        bool hit = f.World.Raycast(Vector3.Zero, new Vector3(2, 0, 0), max, mask, out var h, hitTriggers);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), h.Point);
        Assert.Equal(-1f, h.Normal.X, 3);
        Assert.Null(h.Rigidbody);
    }

    [Fact]
    public void A_ray_from_inside_a_shape_hits_at_zero_facing_back()
    {
        var f = Scene();
        Assert.True(f.World.Raycast(new Vector3(10, 0, 0), new Vector3(0, 0, 1), 50f, PhysicsWorld.AllLayers, out var h));
        Assert.Equal("Wall", h.Collider.Name);
        Assert.Equal(0f, h.Distance);
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
        Assert.True(f.World.Raycast(new Vector3(0, 0, 0), new Vector3(1, 0, 0), 50f, ~(1 << Glass), out h));
        Assert.True(f.World.Raycast(new Vector3(19, 0, 0), new Vector3(1, 0, 0), 50f, PhysicsWorld.AllLayers, out h));
        Assert.Equal("Ball", h.Collider.Name);
        Assert.NotNull(h.Rigidbody);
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
        Assert.False(f.World.Linecast(Vector3.Zero, new Vector3(9, 0, 0), ~(1 << Glass)));
        Assert.True(f.World.Linecast(new Vector3(9, 0, 0), Vector3.Zero, PhysicsWorld.AllLayers, out h));
        Assert.Equal("Glass", h.Collider.Name);
        Assert.Equal(3.5f, h.Distance, 3);
        Assert.Equal(1f, h.Normal.X, 3);
    }

    [Fact]
    public void A_static_collider_follows_its_moved_transform()
    {
        var f = Scene();
        f.Engine.Find("Wall")!.Transform.Position = new Vector3(15, 0, 0);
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
        int n = f.World.OverlapSphere(new Vector3(0.2f, 0.2f, 0.2f), 3f, PhysicsWorld.AllLayers, results);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Car", "Road", "Roof" }, results.Select(c => c.Name).OrderBy(x => x).ToArray());
        n = f.World.OverlapSphere(new Vector3(0.2f, 0.2f, 0.2f), 3f, PhysicsWorld.AllLayers, results, includeTriggers: true);
        Assert.Equal(4, n);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(50, 5, 0), 1f, PhysicsWorld.AllLayers, results));
    }
}
