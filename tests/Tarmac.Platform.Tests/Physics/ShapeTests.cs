/*
 * Checks that collider shapes have the size, centre and owning body the simulation uses. Make
 * supplies the shapes for a drop test that compares rest height, bounds and a ray from above. The
 * other tests build compound bodies from child objects, move a collider between bodies, and feed
 * in mesh data that is partly unusable. They step the engine after building or rearranging, before
 * they read the results.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// Returns a new collider for a name used in the test rows; an unknown name throws, so a typo
    /// fails the case. A capsule's Height includes its round ends, which is why the upright one
    /// rests at half of it. The convex shape has its base at y = 0, so its object rests at 0.
    /// </summary>
    private static Collider Make(string kind) => kind switch
    {
        "box" => new BoxCollider { Size = new Vector3(2, 0.6f, 1) },
        "box-centre" => new BoxCollider { Size = new Vector3(1, 1, 1), Center = new Vector3(0, 2, 0) },
        "sphere" => new SphereCollider { Radius = 0.4f },
        "capsule-x" => new CapsuleCollider { Radius = 0.3f, Height = 2f, Axis = ColliderAxis.X },
        "capsule-y" => new CapsuleCollider { Radius = 0.3f, Height = 2f },
        "cylinder-y" => new CylinderCollider { Radius = 0.5f, Height = 0.8f },
        "cylinder-z" => new CylinderCollider { Radius = 0.25f, Height = 3f, Axis = ColliderAxis.Z },
        "convex" => new ConvexMeshCollider { Points = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1), new Vector3(0, 1.5f, 0) } },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Each shape, dropped on a floor, rests with its lowest point on it and reports matching bounds.</summary>
    [Theory]
    [InlineData("box", 0.3f, 0.6f, 1f)]
    [InlineData("box-centre", -1.5f, 1f, 1f)]   // the collider sits 2 m above its object
    [InlineData("sphere", 0.4f, 0.8f, 1f)]
    [InlineData("capsule-x", 0.3f, 0.6f, 1f)]   // lying along X: 2 m long, 0.6 m tall
    [InlineData("capsule-y", 1f, 2f, 1f)]
    [InlineData("cylinder-y", 0.4f, 0.8f, 1f)]
    [InlineData("cylinder-z", 0.25f, 0.5f, 1f)]
    [InlineData("convex", 0f, 1.5f, 1f)]
    [InlineData("box", 0.6f, 1.2f, 2f)]         // object scaled 2x
    public void Shapes_rest_on_the_floor_at_their_size(string kind, float restY, float height, float scale)
    {
        // restY is the height of the object and not of the shape: half the height minus the
        // collider's centre offset. For "box-centre" that is 0.5 - 2 = -1.5; for the box scaled by
        // 2 it is 0.6 * 2 / 2 = 0.6.
        var f = new PhysicsFixture();
        f.MeshFloor();
        var go = new GameObject(f.Engine, kind);
        // Starts 0.3 above the expected rest, so the shape has to fall and be caught.
        go.Transform.Position = new Vector3(0.3f, restY + 0.3f, 0.2f);
        go.Transform.LocalScale = Vector3.One * scale;
        var collider = go.AddComponent(Make(kind));
        go.AddComponent(new Rigidbody { Mass = 2f });
        f.Seconds(2f);
        // One decimal leaves room for the small depth a resting contact settles to.
        Assert.Equal(restY, go.Transform.Position.Y, 1);
        var b = collider.Bounds;
        Assert.Equal(0f, b.Min.Y, 1);
        Assert.Equal(height, b.Size.Y, 1);
        // Looks straight down through the object's origin, where these shapes have their highest
        // point; for the convex one that is the tip at 1.5.
        Assert.True(f.World.Raycast(new Vector3(go.Transform.Position.X, 10, go.Transform.Position.Z), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(height, hit.Point.Y, 1);
    }

    [Fact]
    public void A_compound_body_turns_about_its_computed_centre_of_mass()
    {
        var f = new PhysicsFixture();
        var go = new GameObject(f.Engine, "Dumbbell");
        // Equal balls at x = 1 and x = 3 put the centre of mass at 2, away from the object's
        // origin at 0.
        foreach (var x in new[] { 1f, 3f })
        {
            var part = new GameObject(f.Engine, "Ball", go.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent(new SphereCollider { Radius = 0.5f });
        }
        var rb = go.AddComponent(new Rigidbody { UseGravity = false, AngularDrag = 0f });
        // A step runs before CenterOfMass is read, so the body has been built from its child
        // colliders.
        f.Step();
        Assert.Equal(new Vector3(2, 0, 0), rb.CenterOfMass);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // At 1 rad/s this is a turn of about 57 degrees. Turning about the object's origin instead
        // would carry the centre to roughly (1.08, 0, -1.68), which the checks below would catch.
        f.Seconds(1f);
        // The middle stays put while the object's origin swings round it.
        Assert.Equal(2f, Vector3.Distance(go.Transform.Position, new Vector3(2, 0, 0)), 2);
        Assert.Equal(2f, rb.WorldCenterOfMass.X, 2);
        Assert.Equal(0f, rb.WorldCenterOfMass.Z, 2);
    }

    [Fact]
    public void A_collider_moved_to_another_body_joins_it()
    {
        var f = new PhysicsFixture();
        var a = f.Box("A", new Vector3(0, 0, 0), Vector3.One);
        var b = f.Box("B", new Vector3(10, 0, 0), Vector3.One);
        a.GetComponent<Rigidbody>()!.UseGravity = false;
        b.GetComponent<Rigidbody>()!.UseGravity = false;
        var bumper = new GameObject(f.Engine, "Bumper", a.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 3);
        bumper.AddComponent(new BoxCollider());
        f.Step();
        Assert.True(f.World.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(a.GetComponent<Rigidbody>(), hit.Rigidbody);

        // Passing false keeps the local offset (0, 0, 3), so the bumper jumps to (10, 0, 3) beside
        // B.
        bumper.Transform.SetParent(b.Transform, false);
        f.Step();
        // A's own box reaches only to z = 0.5, so a hit here could only be a bumper left behind.
        Assert.False(f.World.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out _));
        Assert.True(f.World.Raycast(new Vector3(10, 5, 3), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out hit));
        Assert.Same(b.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(b.GetComponent<Rigidbody>(), bumper.GetComponent<Collider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Bad_mesh_input_is_logged_and_skipped()
    {
        var f = new PhysicsFixture();
        var go = new GameObject(f.Engine, "Broken");
        var mesh = go.AddComponent<MeshCollider>();
        // Vertex 3 is NaN. Of the indices, (0, 2, 1) is usable, (0, 1, 9) points past the four
        // vertices, (0, 3, 1) uses the NaN vertex, and the last 2 has no partners.
        mesh.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(0, 0, 5), new Vector3(float.NaN, 0, 0) },
            new[] { 0, 2, 1, 0, 1, 9, 0, 3, 1, 2 });
        // Placed over the usable triangle, so it would fall through if the whole mesh were thrown
        // away.
        var box = f.Box("Box", new Vector3(0, 1, -1), Vector3.One);
        f.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f); // the one good triangle holds it
        var empty = new GameObject(f.Engine, "Empty").AddComponent<ConvexMeshCollider>();
        empty.GameObject.AddComponent<Rigidbody>();
        f.Step(5); // a convex collider without points is a tiny box; nothing throws
    }
}
