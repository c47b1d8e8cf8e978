/*
 * Checks that ignoring a pair of layers stops both solid contacts and trigger reports between
 * them, whether the pair is set beforehand or changed while bodies already touch. The tests build
 * a scene through PhysicsFixture, put objects on layers, step the engine, then read positions or
 * the messages a Recorder wrote down. The matrix is a setting of the world and the layer is a
 * setting of the object, so either one can change the outcome.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class LayerTests
{
    private const int Ghost = 9, Walls = 3;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_on_an_ignored_layer_passes_through_a_wall(bool ignored)
    {
        var f = new PhysicsFixture();
        if (ignored) f.World.IgnoreLayerCollision(Ghost, Walls);
        var wall = f.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4), dynamic: false);
        wall.Layer = Walls;
        var wallLog = wall.AddComponent<Recorder>();
        var box = f.Box("Box", Vector3.Zero, Vector3.One);
        box.Layer = Ghost;
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(6, 0, 0);
        f.Seconds(2f);
        // In 2 s at 6 m/s a free box gets to about x = 12, while a blocked one has its centre
        // stopped near x = 4, so 8 separates the two outcomes.
        Assert.Equal(ignored, box.Transform.Position.X > 8f);
        Assert.Equal(ignored ? 0 : 1, wallLog.Events.Count);
        // Asked in the opposite order to the call that set it, so the pair has to be symmetric.
        Assert.Equal(ignored, f.World.GetIgnoreLayerCollision(Walls, Ghost));
    }

    [Fact]
    public void Changing_the_matrix_or_a_layer_at_run_time_drops_a_resting_body()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.Layer = Walls;
        var a = f.Box("A", new Vector3(-3, 0.5f, 0), Vector3.One);
        var b = f.Box("B", new Vector3(3, 0.5f, 0), Vector3.One);
        f.Seconds(3f); // both asleep on the floor by now
        Assert.True(a.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.52f);

        // The boxes were given no layer and count as layer 0. They are asleep, so the change has
        // to wake them or they would hang where they are.
        f.World.IgnoreLayerCollision(0, Walls);
        f.Seconds(1f);
        Assert.True(a.Transform.Position.Y < -2f, "the matrix change applies to an existing contact");
        Assert.True(b.Transform.Position.Y < -2f);

        f.World.IgnoreLayerCollision(0, Walls, false);
        var c = f.Box("C", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Seconds(3f);
        Assert.InRange(c.Transform.Position.Y, 0.45f, 0.52f);
        // C is still on layer 0 here, so this call alone leaves it resting.
        f.World.IgnoreLayerCollision(Ghost, Walls);
        c.Layer = Ghost; // the object's own layer change refreshes its collider
        f.Seconds(1f);
        Assert.True(c.Transform.Position.Y < -2f);
    }

    [Fact]
    public void A_trigger_reports_only_layers_the_matrix_lets_touch_it()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Ghost, Walls);
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.Layer = Walls;
        var log = zone.AddComponent<Recorder>();
        var ghost = f.Box("Ghost", Vector3.Zero, Vector3.One);
        ghost.Layer = Ghost;
        var solid = f.Box("Solid", new Vector3(1, 0, 0), Vector3.One);
        ghost.GetComponent<Rigidbody>()!.UseGravity = false;
        solid.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Step(3);
        // Both boxes overlap the zone from the start, so only the matrix can keep the ghost out of
        // the list.
        Assert.Equal(new[] { "enter Solid" }, log.Events);
    }
}
