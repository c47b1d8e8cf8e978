/*
 * Checks contact reports and friction on simulated bodies. Each test builds a small scene with
 * PhysicsFixture, attaches Recorder components where events are expected, runs for a fixed time
 * and then compares the recorded names, impact speeds and normals with values worked out from the
 * setup. Recorders are added before the run, since an impact is reported once, as it begins.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class CollisionTests
{
    [Theory]
    [InlineData(4.0f, true)]   // lands at about 8.9 m/s
    [InlineData(1.5f, false)]  // lands at about 5.4 m/s
    public void A_dropped_box_reports_its_impact_speed_once_to_both_objects(float dropHeight, bool hard)
    {
        var f = new PhysicsFixture();
        var road = f.MeshFloor(); // several triangles under the box: still one enter per collider pair
        var roadLog = road.AddComponent<Recorder>();
        var crate = new GameObject(f.Engine, "Crate");
        // The box is 1 m tall, so its underside starts exactly dropHeight above the road.
        crate.Transform.Position = new Vector3(0.1f, dropHeight + 0.5f, 0.1f);
        var shell = new GameObject(f.Engine, "Shell", crate.Transform);
        shell.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 1f, 2.6f) });
        var shellLog = shell.AddComponent<Recorder>();
        // The body sits on the parent and the collider on the child. Both must hear of the hit,
        // while the road is told the name of the collider, Shell.
        crate.AddComponent(new Rigidbody { Mass = 10f, AngularDrag = 0f });
        var crateLog = crate.AddComponent<Recorder>();

        f.Seconds(2f);

        // Free fall gives v = sqrt(2gh): 8.86 m/s from 4 m and 5.42 m/s from 1.5 m, on either side
        // of the 7 m/s line tested below.
        float expected = MathF.Sqrt(2f * 9.81f * dropHeight);
        Assert.Equal(new[] { "hit Road" }, crateLog.Events);
        Assert.Equal(new[] { "hit Road" }, shellLog.Events);
        Assert.Equal(new[] { "hit Shell" }, roadLog.Events);
        Assert.InRange(crateLog.ImpactSpeeds[0], expected - 0.5f, expected + 0.3f);
        Assert.Equal(roadLog.ImpactSpeeds[0], crateLog.ImpactSpeeds[0], 4);
        Assert.Equal(hard, crateLog.ImpactSpeeds[0] > 7f);
        Assert.True(crateLog.Normals[0].Y > 0.99f, "the crate is pushed up");
        Assert.True(roadLog.Normals[0].Y < -0.99f, "the road is pushed down");
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3f, true)]
    [InlineData(16f, false)]
    [InlineData(16f, true)]
    [InlineData(40f, true)]
    public void A_box_hitting_a_wall_reports_its_approach_speed_with_or_without_continuous_collision(float speed, bool continuous)
    {
        var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(10, 2, 0), new Vector3(1, 4, 6), dynamic: false); // face at x = 9.5
        var wallLog = wall.AddComponent<Recorder>();
        // The front face starts at x = 5.5, 4 m short of the wall, so even at 3 m/s it arrives
        // after 1.33 s, within the 2 s run.
        var box = f.Box("Box", new Vector3(5, 2, 0), Vector3.One, mass: 5f);
        var boxLog = box.AddComponent<Recorder>();
        var rb = box.GetComponent<Rigidbody>()!;
        // Without gravity the approach speed stays what was set, so it can be compared directly
        // with the reported one.
        rb.UseGravity = false;
        rb.ContinuousCollision = continuous;
        rb.Velocity = new Vector3(speed, 0, 0);

        f.Seconds(2f);

        Assert.Equal(new[] { "hit Box" }, wallLog.Events);
        Assert.Equal(new[] { "hit Wall" }, boxLog.Events);
        Assert.InRange(wallLog.ImpactSpeeds[0], speed - 0.1f, speed + 0.1f);
        Assert.Equal(wallLog.ImpactSpeeds[0], boxLog.ImpactSpeeds[0], 4);
        Assert.True(boxLog.Normals[0].X < -0.99f, $"the box is pushed back: {boxLog.Normals[0]}");
        Assert.True(box.Transform.Position.X < 9.5f, $"went into the wall: {box.Transform.Position}");
    }

    /// <summary>
    /// A box holds on a slope while friction exceeds its tangent. For 20° that is 0.364, so 1.0
    /// holds and 0.02 slides.
    /// </summary>
    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(1.0f, false)]
    public void Each_collider_brings_its_own_friction(float friction, bool slides)
    {
        var f = new PhysicsFixture();
        var slope = new GameObject(f.Engine, "Slope");
        slope.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        slope.AddComponent(new BoxCollider { Size = new Vector3(30, 1, 10), Center = new Vector3(0, -0.5f, 0), Material = new PhysicsMaterial(friction) });
        var up = Vector3.Transform(Vector3.UnitY, slope.Transform.LocalRotation);
        // The slope's top face passes through the origin, so 0.52 along its normal leaves the 0.5
        // half-height box a 2 cm gap and no starting overlap.
        var box = f.Box("Box", up * 0.52f, Vector3.One);
        box.Transform.LocalRotation = slope.Transform.LocalRotation;
        box.GetComponent<Collider>()!.Material = new PhysicsMaterial(friction);
        f.Seconds(0.5f); // settle onto the slope
        var start = box.Transform.Position;
        f.Seconds(1.5f);
        float moved = Vector3.Distance(start, box.Transform.Position);
        Assert.True(slides == moved > 1f, $"moved {moved}");
        // Holding is judged more strictly than not sliding: even a slow creep of 5 mm fails.
        if (!slides) Assert.True(moved < 0.005f, $"moved {moved}");
    }
}
