using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.Tests.City;
using Tarmac.Game.TestTrack;
using Tarmac.Game.Traffic;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Traffic;

/// <summary>Traffic on the downtown lanes: keeping distance, junctions, bodies near the player, knocks, levels.</summary>
public class TrafficTests
{
    private static TrafficSystem SystemIn(HeadlessHost host) => host.Find(TrafficPlacement.RootName)!.GetComponent<TrafficSystem>()!;

    private static HeadlessHost Scenery()
    {
        var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        return host;
    }

    /// <summary>Every car but <paramref name="keep"/> stands still, one to a lane, in the grid's northern half.</summary>
    private static void ParkTheOthers(TrafficSystem traffic, params TrafficCar[] keep)
    {
        var lanes = traffic.Network.Lanes;
        int lane = 0;
        foreach (var c in traffic.Cars)
        {
            if (Array.IndexOf(keep, c) >= 0) continue;
            c.Cruise = 0f;
            while (lanes[lane].Start.Z > -30f || lanes[lane].End.Z > -30f) lane++;
            traffic.Place(c, lane, 10f);
            lane++;
        }
    }

    /// <summary>The lane through <paramref name="p"/> heading along <paramref name="heading"/>.</summary>
    internal static int LaneThrough(RoadNetwork net, Vector3 p, Vector3 heading)
    {
        int lane = net.NearestLane(p, out _, out float offset);
        Assert.True(offset < 0.5f && Vector3.Dot(net.Lanes[lane].Forward, heading) > 0.99f, "no lane there");
        return lane;
    }

    /// <summary>Bumper to bumper along the lane: the player car's rear from the traffic car's front.</summary>
    private static float GapAlong(TrafficCar t, CarController player, Vector3 forward) =>
        Vector3.Dot(player.Transform.Position - t.Transform.Position, forward) - player.Preset.Length * 0.5f - t.HalfLength;

    [Theory]
    // How far behind the standing player car the traffic car starts, at what speed, and whether it comes round a
    // junction corner first (from the street crossing at the grid's south edge, turning right into the lane).
    [InlineData(40f, 0f, false)]
    [InlineData(60f, 13.9f, false)]
    [InlineData(12f, 13.9f, false)]
    [InlineData(0f, 8f, true)]
    public void A_traffic_car_stops_behind_the_standing_player_car_and_never_drives_through_it(float behind, float speed, bool roundTheCorner)
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        var net = traffic.Network;
        // The player's lane: northbound on the middle street, from the southern edge junction.
        int lane = LaneThrough(net, CityLayout.CitySpawn, -Vector3.UnitZ);
        var l = net.Lanes[lane];
        var car = traffic.Cars[0];
        ParkTheOthers(traffic, car);
        float playerS = roundTheCorner ? 12f : 8f + behind + 10f;
        var player = TestCars.Build(host.Engine, CarPresets.Sedan);
        player.Transform.Position = l.PointAt(playerS) + new Vector3(0, 0.5f, 0);
        player.Transform.Rotation = Quaternion.Identity;
        host.Wait(1f);
        var playerStart = player.Transform.Position;

        if (roundTheCorner)
        {
            // Westbound along the edge street, 30 m before the junction, turning right (north) into the player's lane.
            int from = LaneThrough(net, new Vector3(40f, 0f, l.Start.Z + RoadNetwork.StopLine - RoadNetwork.LaneOffset), -Vector3.UnitX);
            traffic.Place(car, from, net.Lanes[from].Length - 30f, speed, nextLane: lane);
        }
        else traffic.Place(car, lane, playerS - behind - 10f + 2f, speed);

        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 20; f++)
        {
            host.Frames(1);
            if (car.Lane == lane && !car.InTurn) closest = MathF.Min(closest, GapAlong(car, player, l.Forward));
            Assert.True(Vector3.Distance(player.Transform.Position, car.Transform.Position) > player.Preset.Length * 0.5f + car.HalfLength * 0.5f,
                $"frame {f}: the traffic car is inside the player's car");
        }
        Assert.Equal(TrafficState.Driving, car.State);
        Assert.Equal(lane, car.Lane);
        Assert.Equal(0f, car.Speed);
        float gap = GapAlong(car, player, l.Forward);
        Assert.True(gap > 1f && gap < TrafficSystem.Gap + 1.5f, $"stopped {gap:0.00} m behind (closest {closest:0.00} m)");
        Assert.True(closest > 0.8f, $"came within {closest:0.00} m");
        Assert.True(Vector3.Distance(playerStart, player.Transform.Position) < 0.1f, "the standing car was pushed");
        // Standing behind it on the brake: the brake lamps are lit.
        Assert.True(car.Lamps!.Braking && car.Lamps.BrakeLamps!.ActiveSelf);
        Assert.NotNull(car.Body);

        // The player drives away (put far up the road): the traffic car moves off, lamps out.
        player.Body.Teleport(l.PointAt(playerS) + new Vector3(0, 0.5f, -150f), Quaternion.Identity);
        host.Wait(4f);
        Assert.True(car.Speed > 4f, $"still {car.Speed:0.0} m/s");
        Assert.False(car.Lamps.BrakeLamps.ActiveSelf);
    }

    [Theory]
    // A walker with a body of its own, and one that is only a trigger volume.
    [InlineData(false)]
    [InlineData(true)]
    public void A_traffic_car_stops_for_anything_on_the_pedestrian_layer_in_its_lane_and_drives_on_once_it_is_gone(bool trigger)
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        var net = traffic.Network;
        int lane = LaneThrough(net, CityLayout.CitySpawn, -Vector3.UnitZ);
        var l = net.Lanes[lane];
        var car = traffic.Cars[0];
        ParkTheOthers(traffic, car);
        // The player's car stands on the cross street ahead, near enough for walkers to have bodies, out of the way.
        var player = TestCars.Build(host.Engine, CarPresets.Sedan);
        player.Transform.Position = new Vector3(40f, 0.5f, 80f + RoadNetwork.LaneOffset);
        var walker = new Tarmac.Platform.Core.GameObject(host.Engine, "Walker") { Layer = TrafficSystem.PedestrianLayer };
        walker.Transform.Position = l.PointAt(40f);
        walker.AddComponent(new Tarmac.Platform.Physics.CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), IsTrigger = trigger });
        if (!trigger) walker.AddComponent(new Tarmac.Platform.Physics.Rigidbody { IsKinematic = true });
        traffic.Place(car, lane, 2f, 8f);
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 12; f++)
        {
            host.Frames(1);
            closest = MathF.Min(closest, 40f - car.S - car.HalfLength);
        }
        Assert.Equal(0f, car.Speed);
        Assert.True(closest > 1f && closest < TrafficSystem.Gap + 2f, $"stopped with its bumper {closest:0.00} m from the walker");
        Assert.True(car.Lamps!.BrakeLamps!.ActiveSelf);

        walker.SetActive(false);
        host.Wait(5f);
        Assert.True(car.InTurn || car.Lane != lane || car.S > 45f, $"it did not drive on: {car.S:0.0} m along at {car.Speed:0.0} m/s, obstacle {car.ObstacleAhead:0.0} m");
    }

    [Fact]
    public void Left_to_itself_the_traffic_flows_round_the_grid_and_the_arterials_without_two_cars_ever_meeting()
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        Assert.True(traffic.Cars.Length >= 20, $"only {traffic.Cars.Length} cars");
        var start = new Vector3[traffic.Cars.Length];
        var travelled = new float[traffic.Cars.Length];
        var last = new Vector3[traffic.Cars.Length];
        for (int i = 0; i < traffic.Cars.Length; i++) last[i] = start[i] = traffic.Cars[i].Transform.Position;
        float worst = float.MaxValue;
        int turns = 0;
        var outside = new HashSet<int>();
        var wasTurning = new bool[traffic.Cars.Length];
        for (int f = 0; f < 60 * 180; f++)
        {
            host.Frames(1);
            var cars = traffic.Cars;
            for (int i = 0; i < cars.Length; i++)
            {
                var p = cars[i].Transform.Position;
                travelled[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
                if (cars[i].InTurn && !wasTurning[i] && cars[i].Crossing.Kind != TurnKind.Straight) turns++;
                wasTurning[i] = cars[i].InTurn;
                if (MathF.Abs(p.X) > CityLayout.CityHalf || MathF.Abs(p.Z) > CityLayout.CityHalf) outside.Add(i);
                // No car has a body with no player about.
                Assert.Null(cars[i].Body);
                for (int k = i + 1; k < cars.Length; k++)
                    worst = MathF.Min(worst, Vector3.Distance(p, cars[k].Transform.Position));
                Assert.InRange(p.Y, -0.1f, 0.5f);
                if (!cars[i].InTurn)
                {
                    traffic.Network.NearestLane(p, out _, out float off);
                    Assert.True(off < 0.5f, $"car {i} at ({p.X:0.0}, {p.Z:0.0}) is off the lanes");
                }
            }
        }
        // Centres never closer than a car's length: no two cars overlap, in a lane or in a junction.
        Assert.True(worst > 4.3f, $"two cars came within {worst:0.00} m of each other");
        // Three minutes of driving: every car covered ground (nothing jammed for good), and cars turned at junctions.
        for (int i = 0; i < travelled.Length; i++) Assert.True(travelled[i] > 600f, $"car {i} drove only {travelled[i]:0} m");
        Assert.True(turns > 40, $"only {turns} turns");
        // Some drove out along the arterials (and came back: every car stays on its lanes and their crossings).
        Assert.True(outside.Count >= 3, $"only {outside.Count} cars left the grid");
    }

    [Fact]
    public void Only_the_cars_near_the_player_have_bodies_and_a_hard_knock_sets_one_loose()
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        var net = traffic.Network;
        int lane = LaneThrough(net, CityLayout.CitySpawn, -Vector3.UnitZ);
        var l = net.Lanes[lane];
        var car = traffic.Cars[0];
        ParkTheOthers(traffic, car);
        // The player car on the opposite street of the grid to begin with: the traffic car is a pose only.
        var player = TestCars.Build(host.Engine, CarPresets.Sedan);
        player.Transform.Position = new Vector3(-160f + RoadNetwork.LaneOffset, 0.5f, 100f);
        traffic.Place(car, lane, 5f, 0f);
        car.Cruise = 0f;
        host.Wait(1f);
        Assert.Null(car.Body);
        foreach (var c in traffic.Cars)
            Assert.Equal(Vector3.Distance(c.Transform.Position, player.Transform.Position) < TrafficSystem.PhysicalRadius, c.Body != null);

        // Behind it, just within reach of a body, and into its tail at about 45 km/h.
        player.Body.Teleport(l.PointAt(5f) + new Vector3(0, 0.5f, TrafficSystem.PhysicalRadius - 2f), Quaternion.Identity);
        host.Wait(0.5f);
        Assert.NotNull(car.Body);
        Assert.True(car.Body!.Rb!.IsKinematic);
        var before = car.Transform.Position;
        player.Body.Velocity = -Vector3.UnitZ * 12.5f;
        player.SetOverride(0.3f, 0f, 0f, 0f);
        bool knocked = false;
        for (int f = 0; f < 150; f++)
        {
            host.Frames(1);
            knocked |= car.State == TrafficState.Struck;
        }
        player.SetOverride(0f, 1f, 0f, 0f);
        Assert.True(knocked, "the crash did not set it loose");
        Assert.True(Vector3.Distance(before, car.Transform.Position) > 1f, "the knock did not move it");
        host.Wait(6f);
        // It came to rest and either drove on from its lane or stays where it lies; never through the road.
        Assert.NotEqual(TrafficState.Struck, car.State);
        Assert.InRange(car.Transform.Position.Y, -0.2f, 1.5f);

        // Far away, the body goes back to the pool (a stranded car is first put back on a lane out of sight).
        player.Body.Teleport(new Vector3(-160f + RoadNetwork.LaneOffset, 0.5f, -150f), Quaternion.Identity);
        host.Wait(1f);
        Assert.Equal(TrafficState.Driving, car.State);
        Assert.Null(car.Body);
        foreach (var b in traffic.Bodies) Assert.True(b.Rb!.IsKinematic && b.Car == null || b.Car!.Body == b);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("EnableParking", false)]
    [InlineData("EnableCheckPoints", false)]
    [InlineData("EnableDrivingSchool", false)]
    public void Traffic_drives_in_free_roam_and_hides_in_the_numbered_levels(string? modeKey, bool shown)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        if (modeKey != null) host.Prefs.SetInt(modeKey, 1);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.5f);
        var root = host.Find(TrafficPlacement.RootName)!;
        Assert.Equal(shown, root.ActiveInHierarchy);
    }

    [Fact]
    public void At_every_junction_a_car_goes_on_along_a_lane_that_leaves_it_and_turns_back_only_where_an_arterial_ends()
    {
        var net = RoadNetwork.City;
        var rng = new Random(5);
        var seen = new HashSet<(int, int)>();
        for (int lane = 0; lane < net.Lanes.Length; lane++)
            for (int k = 0; k < 40; k++)
            {
                int next = net.ChooseNext(lane, rng);
                var a = net.Lanes[lane];
                var b = net.Lanes[next];
                Assert.Equal(a.To, b.From);
                var turn = net.TurnBetween(lane, next);
                int ways = 0;
                for (int d = 0; d < 4; d++) ways += net.Outgoing(a.To, d) >= 0 ? 1 : 0;
                // Back the way it came only at a turning place, where no other lane leaves.
                Assert.Equal(ways == 1, a.From == b.To);
                Assert.Equal(ways == 1, turn.Kind == TurnKind.Round);
                // The crossing starts where the lane ends and ends where the next lane starts.
                Assert.True(Vector3.Distance(turn.PointAt(0f), a.End) < 1e-3f && Vector3.Distance(turn.PointAt(turn.Length), b.Start) < 1e-3f);
                seen.Add((lane, next));
            }
        // Every lane leads on, and every lane is reached from somewhere.
        var reached = new HashSet<int>();
        foreach (var (_, next) in seen) reached.Add(next);
        Assert.Equal(net.Lanes.Length, reached.Count);
    }
}
