/*
 * Holds physics stepping and queries to zero managed allocations once a scene has warmed up. The
 * scene has a driven car, loose props, a mesh floor and a trigger riding on the car, so contacts,
 * trigger callbacks and queries are all exercised in the measured loop.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

[Collection(PhysicsAllocationCollection.Name)]
public class AllocationTests
{
    private sealed class StayCounter : Behaviour
    {
        public int Stays;

        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void Steady_state_physics_steps_allocate_nothing()
    {
        var f = new PhysicsFixture();
        f.MeshFloor(half: 200, cells: 40);
        for (int i = 0; i < 10; i++) f.Box("Prop" + i, new Vector3(-10 + 2 * i, 0.5f, 20), Vector3.One, mass: 20f);
        var car = new BoxCar(f, new Vector3(0, 0.45f, 0), Quaternion.Identity);
        var zone = new GameObject(f.Engine, "Zone", car.Car.Transform);
        zone.AddComponent(new SphereCollider { Radius = 3f, IsTrigger = true });
        var counter = zone.AddComponent<StayCounter>();
        car.Drive(300f);
        car.Steer(3f);
        var hit = default(RaycastHit);
        // Created before measuring and reused, with room for 16 hits, so that the queries need not
        // allocate.
        var results = new List<Collider>(16);
        // Warm-up: first-use allocations must happen before the counter is read.
        f.Seconds(3f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            f.World.Raycast(car.Car.Transform.Position + Vector3.UnitY * 3f, -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, out hit);
            f.World.OverlapSphere(car.Car.Transform.Position, 4f, PhysicsWorld.AllLayers, results);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // These checks prove that the measured steps did real work: callbacks fired, the ray found
        // the car and the car was moving.
        Assert.True(counter.Stays >= 100, "the car's own trigger keeps seeing the road");
        Assert.Equal("Car", hit.Collider?.Name);
        Assert.True(car.Body.Velocity.Length() > 3f);
    }
}
