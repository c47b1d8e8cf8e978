/*
 * Checks, with small hand-built scenes inside a gameplay fixture, how the kill boundary takes the
 * car and gives it back, how checkpoint links hand over to each other, and which layers may pass
 * the boundary walls. The helpers build a boundary, chain links and spawn markers; a test then
 * moves a probe or the car into a trigger volume and runs physics steps so that the entry is
 * noticed. Links and boundary are joined by the boundary's CurrentSpawnPoint, which a passed
 * Checkpoint sets and the returning car uses.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Vehicles;
using static Tarmac.Game.Tests.Missions.PickupTests;

namespace Tarmac.Game.Tests.Missions;

/// <summary>The kill boundary and the car's return, the checkpoint chain links, and the boundary pass-through settings.</summary>
public class BoundaryTests
{
    /// <summary>
    /// The boundary's box is 20 by 4 by 20 about this point, so it covers x 190 to 210 and z -210
    /// to -190, well away from the links and spawn markers used here.
    /// </summary>
    private static readonly Vector3 KillZone = new(200f, 1f, -200f);

    /// <summary>
    /// Builds the trigger volume and its Boundries component together, then runs one step before
    /// handing the component back.
    /// </summary>
    private static Boundries AddBoundary(GameplayFixture f)
    {
        var e = f.Engine;
        var go = e.Build(() =>
        {
            var b = new GameObject(e, "Boundries");
            b.Transform.Position = KillZone;
            b.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 4f, 20f) });
            b.AddComponent<Boundries>();
            return b;
        });
        Steps(f, 1);
        return go.GetComponent<Boundries>()!;
    }

    /// <summary>A link of a chain at <paramref name="at"/> with its volume; hidden unless it is the first.</summary>
    private static T Link<T>(GameplayFixture f, string name, Vector3 at, bool first) where T : checkpoints, new()
    {
        var e = f.Engine;
        var go = e.Build(() =>
        {
            var l = new GameObject(e, name);
            l.Transform.Position = at;
            l.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6f, 3f, 2f) });
            // The link names its own object as the one to hide when it is passed.
            l.AddComponent(new T()).mine_Checkpoint = l;
            return l;
        });
        // Hidden only after it is fully built; the link before it has to switch it on, which is
        // what keeps a chain in order.
        if (!first) go.SetActive(false);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// The yaw is in radians about the vertical axis, so 1 is about 57 degrees.
    /// </summary>
    private static GameObject Marker(GameplayFixture f, string name, Vector3 at, float yaw)
    {
        var m = new GameObject(f.Engine, name);
        m.Transform.Position = at;
        m.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return m;
    }

    /// <summary>
    /// Places the car directly, without driving, so that the next steps find it inside the volume.
    /// </summary>
    private static void Into(CarController car, Vector3 at) => car.Reposition(at, Quaternion.Identity);

    /// <summary>
    /// Expected holds two kinds of answer. Zero or more is an index into the fixture's area
    /// markers; a negative number means a link's spawn point, -1 for the first and -2 for the
    /// second. The third case passes a link with an area chosen as well, so it also shows that the
    /// link's spawn point wins over the area's.
    /// </summary>
    [Theory]
    // the chosen area (its marker), the Checkpoint links passed before the car goes in: where it comes back
    [InlineData(null, 0, 0)]       // the City's spawn point
    [InlineData("SeaPort", 0, 2)]  // the chosen environment's
    [InlineData("SeaPort", 1, -1)] // the first link's spawn point
    [InlineData(null, 2, -2)]      // the last link's spawn point
    public void The_boundary_removes_the_car_once_and_it_comes_back_after_the_delay(string? area, int linksPassed, int expected)
    {
        // The area is chosen through the prefs callback, before the fixture's scene is used.
        using var f = new GameplayFixture(p => { if (area != null) p.SetInt(area, 1); });
        f.Host.Frames(2);
        f.Handler.Drive();
        var boundary = AddBoundary(f);
        var spawns = new[] { Marker(f, "Spawn1", new Vector3(60f, 0.5f, 60f), 1f), Marker(f, "Spawn2", new Vector3(-70f, 0.5f, 80f), 2f) };
        var links = new[] { Link<Checkpoint>(f, "Link1", new Vector3(100f, 1.5f, 100f), true), Link<Checkpoint>(f, "Link2", new Vector3(110f, 1.5f, 100f), false) };
        var finish = new GameObject(f.Engine, "Finish");
        finish.SetActive(false);
        for (int i = 0; i < 2; i++)
        {
            links[i].nextCheckPoint = i == 0 ? links[1].GameObject : finish;
            links[i].spawnpoint = spawns[i];
        }
        // The probe starts far from both links, so none is passed until the loop moves it.
        var probe = Probe(f, new Vector3(0f, 1.5f, 200f));
        // The links must be visited in order, since the second is inactive until the first has
        // been passed.
        for (int i = 0; i < linksPassed; i++)
        {
            probe.Transform.Position = links[i].Transform.Position;
            Steps(f, 2);
        }
        // The probe goes before the car is sent in, so that the car is what the boundary meets.
        f.Engine.Destroy(probe);
        Steps(f, 1);
        Assert.Equal(linksPassed == 0 ? null : spawns[linksPassed - 1], boundary.CurrentSpawnPoint);

        // Kept so that the old vehicle can still be asked whether it is alive after the handler
        // has let go of it.
        var first = f.Handler.CurrentVehicle!;
        Into(f.Car!, KillZone);
        Steps(f, 2);
        Assert.False(first.IsAlive);
        Assert.Null(f.Handler.CurrentVehicle);
        Assert.Null(CarController.Active(f.Engine));
        Assert.True(boundary.IsColliding);

        // Nothing else is taken while the car is away, and it is not back before the delay.
        var stray = Probe(f, KillZone);
        // The two waits bracket the delay: the first ends 0.2 s short of it and the second takes
        // the total to 0.1 s past it.
        f.Host.Wait(boundary.RespawnDelay - 0.2f);
        Assert.True(stray.IsAlive);
        Assert.Null(f.Handler.CurrentVehicle);
        // Removed before the car returns, so that it is not still lying in the volume when the
        // boundary is armed again.
        f.Engine.Destroy(stray);

        f.Host.Wait(0.3f);
        var back = f.Car;
        Assert.NotNull(back);
        Assert.Same(back, CarController.Active(f.Engine));
        // A single registered car shows both that the old one was taken off the registry and that
        // only one came back.
        Assert.Single(VehicleRegistry.Of(f.Engine).Cars);
        // For a negative value, -expected - 1 gives the array index: -1 reads spawns[0] and -2
        // reads spawns[1].
        var want = expected >= 0 ? GameplayFixture.MarkerPositions[expected] : spawns[-expected - 1].Transform.Position;
        var wantRot = expected >= 0 ? f.Host.Find(GameplaySetup.MarkerNames[expected])!.Transform.Rotation : spawns[-expected - 1].Transform.Rotation;
        Assert.True(Vector3.Distance(back!.Transform.Position, want) < 1.5f, $"back at {back.Transform.Position}, wanted {want}");
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. A result above 0.99 allows about 16 degrees of difference; a car left unturned
        // at Spawn1, with yaw 1, would give about 0.88 and fail.
        Assert.True(MathF.Abs(Quaternion.Dot(back.Transform.Rotation, wantRot)) > 0.99f);
        Assert.False(boundary.IsColliding);

        // Armed again: the new car is taken too, and comes back again.
        Into(back, KillZone);
        Steps(f, 2);
        Assert.False(back.IsAlive);
        f.Host.Wait(boundary.RespawnDelay + 0.1f);
        Assert.NotNull(f.Car);
        Assert.Single(VehicleRegistry.Of(f.Engine).Cars);
    }

    [Fact]
    public void A_chain_moves_on_link_by_link_and_only_a_Checkpoint_records_its_spawn_point()
    {
        using var f = new GameplayFixture();
        f.Host.Frames(2);
        var boundary = AddBoundary(f);
        var authored = Marker(f, "Authored", new Vector3(5f, 0.5f, 5f), 0f);
        // Set by hand first, so that each later change can be told apart: this marker, then the
        // link's own, then null.
        boundary.CurrentSpawnPoint = authored;
        var spawn = Marker(f, "LinkSpawn", new Vector3(9f, 0.5f, 9f), 0f);
        var a = Link<Checkpoint>(f, "A", new Vector3(100f, 1.5f, 100f), true);
        // The plain base type in the middle: it moves the chain on like the others but must not
        // touch the boundary's spawn point.
        var b = Link<checkpoints>(f, "B", new Vector3(120f, 1.5f, 100f), false);
        var c = Link<Checkpoint>(f, "C", new Vector3(140f, 1.5f, 100f), false);
        var finish = new GameObject(f.Engine, "Finish");
        finish.SetActive(false);
        a.nextCheckPoint = b.GameObject;
        b.nextCheckPoint = c.GameObject;
        c.nextCheckPoint = finish;
        a.spawnpoint = spawn;
        // The last link forgot its spawn point: passing it hands the boundary nothing.
        c.spawnpoint = null;

        // Two of the car's colliders entering at once leave the same state as one.
        var probe = Probe(f, a.Transform.Position, colliders: 2);
        Steps(f, 2);
        Assert.Equal(new[] { false, true, false, false }, new[] { a.GameObject.ActiveSelf, b.GameObject.ActiveSelf, c.GameObject.ActiveSelf, finish.ActiveSelf });
        Assert.Same(spawn, boundary.CurrentSpawnPoint);

        // Skipping ahead does nothing: the next link is not there yet. The plain link leaves the spawn point alone.
        probe.Transform.Position = c.Transform.Position;
        // The probe stands in C's volume while C is inactive, so the finish must stay hidden.
        Steps(f, 2);
        Assert.False(finish.ActiveSelf);
        probe.Transform.Position = b.Transform.Position;
        Steps(f, 2);
        Assert.Equal(new[] { false, false, true, false }, new[] { a.GameObject.ActiveSelf, b.GameObject.ActiveSelf, c.GameObject.ActiveSelf, finish.ActiveSelf });
        Assert.Same(spawn, boundary.CurrentSpawnPoint);
        probe.Transform.Position = c.Transform.Position;
        Steps(f, 2);
        Assert.True(finish.ActiveSelf);
        Assert.False(c.GameObject.ActiveSelf);
        // Null replaces the earlier spawn point: the last Checkpoint passed decides, even when it
        // has none to give.
        Assert.Null(boundary.CurrentSpawnPoint);
    }

    [Theory]
    [InlineData(true, false)]  // names itself as both: hidden, since hiding comes after showing
    [InlineData(false, true)]  // names nothing next: it stays
    public void A_link_naming_itself_ends_hidden_and_one_without_a_next_link_stays(bool self, bool staysShown)
    {
        using var f = new GameplayFixture();
        f.Host.Frames(2);
        var link = Link<checkpoints>(f, "Lone", new Vector3(100f, 1.5f, 100f), true);
        link.nextCheckPoint = self ? link.GameObject : null;
        // The probe is created already inside the volume, so the overlap itself counts as the
        // entry.
        Probe(f, link.Transform.Position);
        Steps(f, 2);
        Assert.Equal(staysShown, link.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Layer 8 is opened by the traffic setting and layer 12 by the pedestrian one. The crossed
    /// cases show that neither setting opens the other's layer, and layer 0 stays blocked with both
    /// present.
    /// </summary>
    [Theory]
    // the body's layer, which settings the scene has: whether it goes through a layer-13 wall
    [InlineData(8, true, false, true)]
    [InlineData(8, false, true, false)]
    [InlineData(12, false, true, true)]
    [InlineData(12, true, false, false)]
    [InlineData(0, true, true, false)]
    public void The_pass_through_settings_open_the_boundary_walls_to_their_layer_only(int layer, bool traffic, bool pedestrians, bool through)
    {
        using var f = new GameplayFixture();
        f.Host.Frames(2);
        var e = f.Engine;
        var settings = new GameObject(e, "Settings");
        if (traffic) settings.AddComponent<IgnoreBoundries_forTrafficVehicles>();
        if (pedestrians) settings.AddComponent<IgnoreBoundries_forPedestrians>();
        var wall = new GameObject(e, "BoundaryWall") { Layer = 13 };
        // The wall is 2 deep, so it fills z -221 to -219 across the mover's path.
        wall.Transform.Position = new Vector3(0f, 2f, -220f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(30f, 4f, 2f) });
        var body = e.Build(() =>
        {
            var go = new GameObject(e, "Mover") { Layer = layer };
            go.Transform.Position = new Vector3(0f, 1f, -200f);
            go.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4f) });
            // Without gravity the body needs no ground under it and keeps its height on the way to
            // the wall.
            go.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false });
            return go;
        });
        // One step runs with the settings in place before the body is set moving.
        Steps(f, 1);
        body.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -15f);
        f.Host.Wait(3f);
        // At 15 m/s for 3 s an unhindered body would go from -200 to about -245, while a blocked
        // one stops with its centre near -217. Past -225 its whole 4 m length is clear of the
        // wall.
        Assert.Equal(through, body.Transform.Position.Z < -225f);
    }
}
