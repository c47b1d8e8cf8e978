/*
 * Follows bodies as they leave the simulation and come back: destroyed, deactivated, or made
 * kinematic and released. The tests let a scene settle, change the body's state, then check
 * through downward rays, transform positions, world counts and recorders that nothing of the old
 * state lingers. Some checks come straight after the change and some after a step, and that order
 * is part of what is tested.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

public class RemovalTests
{
    [Fact]
    public void A_destroyed_body_is_gone_for_rays_events_and_triggers()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var zone = f.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        var zoneLog = zone.AddComponent<Recorder>();
        var car = f.Box("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1000f);
        var wheel = new GameObject(f.Engine, "Wheel", car.Transform);
        wheel.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0, 0, -2.5f) });
        var carLog = car.AddComponent<Recorder>();
        f.Step(5);
        // The wheel is a child collider on the car's body and reports under its own name, so one
        // body brings two enters.
        Assert.Equal(2, zoneLog.Count("enter Car") + zoneLog.Count("enter Wheel"));
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out var h));
        Assert.Equal("Car", h.Collider.Name);
        int bodies = f.World.BodyCount, colliders = f.World.ColliderCount;

        f.Engine.Destroy(car);
        f.Step(1);
        // One body goes, but two colliders: the car's box and the sphere on its child.
        Assert.Equal(bodies - 1, f.World.BodyCount);
        Assert.Equal(colliders - 2, f.World.ColliderCount);
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out h));
        Assert.Equal("Floor", h.Collider.Name);
        var inside = new List<Collider>();
        f.World.GetOverlapping(zone.GetComponent<Collider>()!, inside);
        Assert.Empty(inside);

        var events = zoneLog.Events.Count;
        int stays = zoneLog.Stays;
        // Twenty more steps give a leftover pair time to show up as a late exit or a further stay.
        f.Step(20);
        Assert.Equal(events, zoneLog.Events.Count); // no exit for a destroyed object
        Assert.Equal(stays, zoneLog.Stays);
        Assert.DoesNotContain(carLog.Events, e => e.StartsWith("exit"));
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_returns_when_activated()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Seconds(1f);
        box.SetActive(false);
        // No step runs between deactivating and this ray, so the body must leave the queries at
        // once.
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out var h));
        Assert.Equal("Floor", h.Collider.Name);
        // Left in mid-air, where a body that was still simulated would fall during the next
        // second.
        box.Transform.Position = new Vector3(3, 2, 0);
        f.Seconds(1f);
        Assert.Equal(new Vector3(3, 2, 0), box.Transform.Position); // not simulated while inactive

        box.SetActive(true);
        f.Seconds(2f);
        Assert.Equal(3f, box.Transform.Position.X, 3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(f.World.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out h));
        Assert.Equal("Box", h.Collider.Name);
    }

    [Fact]
    public void Kinematic_bodies_freeze_follow_their_transform_and_release()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        f.Seconds(1f);
        Assert.Equal(3f, box.Transform.Position.Y, 4);
        box.Transform.Position = new Vector3(2, 4, 0);
        f.Step(2);
        Assert.True(f.World.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out var h));
        Assert.Equal("Box", h.Collider.Name);
        // The box's centre is at 4 and its half height is 0.5.
        Assert.Equal(4.5f, h.Point.Y, 3);

        // A kinematic pusher moved with MovePosition shoves a dynamic crate.
        var crate = f.Box("Crate", new Vector3(4, 0.5f, 0), Vector3.One);
        var pusher = f.Box("Pusher", new Vector3(1, 0.5f, 0), Vector3.One);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // The target moves 0.04 per step of 0.02 s, which is 2 m/s, from x = 1 to 4.96. The
            // faces meet when the pusher's centre reaches 3, so the crate must end well past 4.5.
            prb.MovePosition(new Vector3(1 + 0.04f * i, 0.5f, 0));
            f.Step();
        }
        Assert.True(crate.Transform.Position.X > 4.5f);

        // The box still hangs at x = 2, and the pusher has moved out from under it, so it lands on
        // the floor with its centre near 0.5.
        rb.IsKinematic = false;
        f.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }
}
