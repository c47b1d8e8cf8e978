using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.City;
using Tarmac.Game.TestTrack;
using Tarmac.Game.Traffic;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Traffic;

/// <summary>
/// Traffic and the crowd's walkers away from the player: cars stop for a walker on a zebra and go on once it is past,
/// walkers wait at the kerb for a car that is about to pass, nobody is run over in a long run of the whole downtown,
/// and the cars blink their indicators before a turn.
/// </summary>
public class TrafficWalkerTests(ITestOutputHelper output)
{
    private static TrafficSystem SystemIn(HeadlessHost host) => host.Find(TrafficPlacement.RootName)!.GetComponent<TrafficSystem>()!;

    private static HeadlessHost Scenery()
    {
        var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        return host;
    }

    /// <summary>Every car but <paramref name="keep"/> stands still, one to a lane, where both ends of the lane lie beyond z = 30 (the grid's south).</summary>
    private static void ParkTheOthersSouth(TrafficSystem traffic, TrafficCar keep)
    {
        var lanes = traffic.Network.Lanes;
        int lane = 0;
        foreach (var c in traffic.Cars)
        {
            if (c == keep) continue;
            c.Cruise = 0f;
            while (lanes[lane].Start.Z < 30f || lanes[lane].End.Z < 30f) lane++;
            traffic.Place(c, lane, 10f);
            lane++;
        }
    }

    /// <summary>Flat distance from a point to a car's footprint (0 inside it).</summary>
    private static float Clearance(TrafficCar c, Vector3 p)
    {
        var t = c.Transform;
        var local = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - c.HalfWidth, 0f), dz = MathF.Max(MathF.Abs(local.Z) - c.HalfLength, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Where a walker of the crowd is (a far walker's transform is not kept up to date).</summary>
    private static Vector3 WhereIs(PedestrianWalker w) => w.Path != null ? w.Path.Sample(w.Distance, out _) : w.Transform.Position;

    /// <summary>The crossing leg of <paramref name="path"/> whose road leg runs over x = <paramref name="x"/> at z = <paramref name="z"/>.</summary>
    private static int CrossingAt(PedestrianPath path, float x, float z)
    {
        for (int c = 0; c < path.LegCount; c++)
        {
            if (!path.IsCrossing(c)) continue;
            var a = path.Point((c + 1) % path.LegCount);
            var b = path.Point((c + 2) % path.LegCount);
            if (MathF.Abs(a.Z - z) < 0.5f && MathF.Abs(b.Z - z) < 0.5f && (a.X - x) * (b.X - x) < 0f) return c;
        }
        throw new InvalidOperationException("no crossing there");
    }

    [Theory]
    // Which way the walker crosses the street x = 0 just south of the junction (0, -80) (from the west it meets the
    // far lane first, from the east the car's own), how far before the kerb it starts (negative: already that far out
    // on the crossing), how far the northbound car's bumper is from the walker's line, who goes first, and the most the
    // car may still be doing at its slowest before the walker's line when the walker goes first (m/s).
    [InlineData(false, 0.5f, 50f, true, 0f)]     // the whole crossing ahead: it stands and waits
    [InlineData(true, 0.5f, 50f, true, 6f)]      // across its own lane first: it slows and goes once the walker is past
    [InlineData(false, -7f, 40f, true, 6f)]      // halfway over, heading into its lane
    [InlineData(true, -2f, 20f, true, 9f)]       // stepping into its lane just ahead
    // Too close to stop comfortably: the walker waits at the kerb and crosses behind the car.
    [InlineData(false, 0.5f, 18f, false, 0f)]
    [InlineData(true, 0.5f, 24f, false, 0f)]
    public void Far_from_the_player_a_car_stops_for_a_walker_on_the_zebra_and_goes_on_once_it_is_past(bool fromEast, float startBefore, float carToZebra, bool walkerFirst, float slowestAllowed)
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        var net = traffic.Network;
        var crowd = PedestrianCrowd.Of(host.Engine)!;
        // The player's car on the far side of the grid, so the traffic car is a pose without a body, and no walker has
        // a volume anywhere near.
        var player = TestCars.Build(host.Engine, CarPresets.Sedan);
        player.Transform.Position = new Vector3(-160f + RoadNetwork.LaneOffset, 0.5f, 120f);

        // One walker of the crowd on the loop round the two blocks between x = -80 and 80 north of z = 0.
        var walker = crowd.Walkers[0];
        crowd.Walkers.Clear();
        crowd.Walkers.Add(walker);
        const float zebraZ = -80f + CityLayout.StreetWidth * 0.5f + PedestrianPlacement.KerbOffset;
        var path = PedestrianPlacement.Route(1, 2, 1, 1, reverse: fromEast);
        int leg = CrossingAt(path, 0f, zebraZ);
        walker.Path = path;
        walker.Speed = 1.3f;
        walker.Distance = path.LegStart(leg) - startBefore;
        path.OnCrossing(leg, out float across);

        var car = traffic.Cars[0];
        ParkTheOthersSouth(traffic, car);
        int lane = TrafficTests.LaneThrough(net, new Vector3(RoadNetwork.LaneOffset, 0f, -40f), -Vector3.UnitZ);
        var l = net.Lanes[lane];
        float bumperAtLaneEnd = l.End.Z - zebraZ; // the walker's line lies this far past the lane's end
        traffic.Place(car, lane, l.Length + bumperAtLaneEnd - carToZebra - car.HalfLength, 11f, nextLane: net.Outgoing(l.To, 3));

        float closest = float.MaxValue, slowest = float.MaxValue, slowestBeforeZebra = float.MaxValue;
        double walkerAcross = double.NaN, carPast = double.NaN, stepped = double.NaN;
        bool waited = false;
        float walkerWhenCarCrossed = float.NaN;
        for (int f = 0; f < 60 * 40; f++)
        {
            host.Frames(1);
            double now = f / 60.0;
            var p = WhereIs(walker);
            float bumper = car.Transform.Position.Z - car.HalfLength - zebraZ;
            closest = MathF.Min(closest, Clearance(car, p));
            slowest = MathF.Min(slowest, car.Speed);
            if (bumper > 0f) slowestBeforeZebra = MathF.Min(slowestBeforeZebra, car.Speed);
            waited |= walker.Waiting;
            float walked = walker.Distance < path.LegStart(leg) - 5f ? walker.Distance + path.Length : walker.Distance;
            if (double.IsNaN(stepped) && walked > path.LegStart(leg)) stepped = now;
            if (double.IsNaN(walkerAcross) && walked >= across) walkerAcross = now;
            // Where the walker was (across the street, from the car's lane on the side it walks to) when the car's nose
            // reached its line.
            if (float.IsNaN(walkerWhenCarCrossed) && bumper < 0f) walkerWhenCarCrossed = (p.X - RoadNetwork.LaneOffset) * (fromEast ? -1f : 1f);
            // The whole car beyond the walker's line.
            if (double.IsNaN(carPast) && bumper < -2f * car.HalfLength - 1f) carPast = now;
            Assert.True(Vector3.Distance(car.Transform.Position, player.Transform.Position) > 150f);
            Assert.Null(car.Body);
        }
        string story = $"walker across at {walkerAcross:0.0} s (stepped off at {stepped:0.0} s, waited {waited}), car past at {carPast:0.0} s, " +
            $"slowest {slowest:0.0} m/s ({slowestBeforeZebra:0.0} before the line), closest {closest:0.00} m, the walker {walkerWhenCarCrossed:0.0} m past the car's lane as it crossed";
        output.WriteLine(story);
        Assert.True(closest > 1f, story);
        Assert.False(double.IsNaN(walkerAcross) || double.IsNaN(carPast), "one of them never got across: " + story);
        if (walkerFirst)
        {
            // The car slowed (or stood) before the walker's line and went over it only once the walker had left its
            // lane for the other side.
            Assert.True(slowestBeforeZebra <= slowestAllowed, story);
            Assert.True(walkerWhenCarCrossed > car.HalfWidth + 0.5f, story);
            Assert.True(carPast > stepped, story);
            Assert.False(waited, story);
        }
        else
        {
            // The walker waited at the kerb; the car went by without braking for it.
            Assert.True(waited, story);
            Assert.True(stepped > carPast - 0.5, story);
            Assert.True(slowestBeforeZebra > 5f, story);
        }
        // And drove on at its pace.
        Assert.True(car.Speed > 5f, story);
    }

    [Fact]
    public void In_a_long_run_of_the_downtown_crowd_and_traffic_no_car_ever_touches_a_walker()
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        var crowd = PedestrianCrowd.Of(host.Engine)!;
        var cars = traffic.Cars;
        var walkers = crowd.Walkers;
        int violations = 0;
        float closest = float.MaxValue;
        var travelled = new float[cars.Length];
        var last = new Vector3[cars.Length];
        for (int i = 0; i < cars.Length; i++) last[i] = cars[i].Transform.Position;
        var onRoad = new bool[walkers.Count];
        int crossings = 0, waits = 0, stopsForWalkers = 0;
        var wasWaiting = new bool[walkers.Count];
        var stoppedNearWalker = new bool[cars.Length];
        const int Minutes = 8;
        for (int f = 0; f < 60 * 60 * Minutes; f++)
        {
            host.Frames(1);
            for (int i = 0; i < cars.Length; i++)
            {
                var p = cars[i].Transform.Position;
                travelled[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
            }
            for (int k = 0; k < walkers.Count; k++)
            {
                var w = walkers[k];
                var at = WhereIs(w);
                bool road = w.Path != null && w.Path.OnCrossing(w.Path.LegAt(w.Path.Wrap(w.Distance)), out _);
                if (road && !onRoad[k]) crossings++;
                onRoad[k] = road;
                if (w.Waiting && !wasWaiting[k]) waits++;
                wasWaiting[k] = w.Waiting;
                for (int i = 0; i < cars.Length; i++)
                {
                    float d = Clearance(cars[i], at);
                    closest = MathF.Min(closest, d);
                    // Inside the car's footprint or brushing it: hit, or driven through.
                    if (d < 0.3f) violations++;
                }
            }
            for (int i = 0; i < cars.Length; i++)
            {
                // A car standing with a walker on the road just ahead of it.
                bool stopped = cars[i].Speed == 0f && WalkerJustAhead(cars[i], walkers, onRoad);
                if (stopped && !stoppedNearWalker[i]) stopsForWalkers++;
                stoppedNearWalker[i] = stopped;
            }
        }
        float least = float.MaxValue;
        foreach (var t in travelled) least = MathF.Min(least, t);
        output.WriteLine($"{Minutes} min: {crossings} crossings, {waits} waits at the kerb, {stopsForWalkers} stops for a walker, " +
            $"closest {closest:0.00} m, least driven {least:0} m, {violations} touches");
        Assert.Equal(0, violations);
        // The test met something: walkers crossed, cars stopped for them, walkers waited for cars.
        Assert.True(crossings > 40 && stopsForWalkers > 5 && waits > 5, $"{crossings} crossings, {stopsForWalkers} stops, {waits} waits");
        // And nothing locked up: every car kept driving.
        Assert.True(least > 800f, $"a car drove only {least:0} m in {Minutes} minutes");
    }

    private static bool WalkerJustAhead(TrafficCar c, List<PedestrianWalker> walkers, bool[] onRoad)
    {
        var fwd = Vector3.Transform(-Vector3.UnitZ, c.Transform.Rotation);
        for (int k = 0; k < walkers.Count; k++)
        {
            if (!onRoad[k]) continue;
            var rel = WhereIs(walkers[k]) - c.Transform.Position;
            rel.Y = 0f;
            if (rel.Length() < c.HalfLength + 12f && Vector3.Dot(rel, fwd) > 0f) return true;
        }
        return false;
    }

    public static TheoryData<string> Turns => new() { "left", "right", "straight", "round" };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_car_blinks_the_indicator_of_its_coming_turn_for_the_last_30_m_and_through_it_and_none_on_a_straight(string turn)
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        var net = traffic.Network;
        var car = traffic.Cars[0];
        ParkTheOthersSouth(traffic, car);
        int lane, next;
        IndicatorState expected;
        if (turn == "round")
        {
            // The arterial out to a turning place, where the cars come back the way they came.
            lane = Array.FindIndex(net.Lanes, x => net.Outgoing(x.To, x.Direction ^ 1) >= 0 && net.Outgoing(x.To, x.Direction) < 0
                && net.Outgoing(x.To, RoadNetwork.LeftOf(x.Direction)) < 0 && net.Outgoing(x.To, RoadNetwork.LeftOf(x.Direction) ^ 1) < 0);
            next = net.Outgoing(net.Lanes[lane].To, net.Lanes[lane].Direction ^ 1);
            expected = IndicatorState.Left;
        }
        else
        {
            // Northbound into the centre junction.
            lane = TrafficTests.LaneThrough(net, new Vector3(RoadNetwork.LaneOffset, 0f, 40f), -Vector3.UnitZ);
            int to = net.Lanes[lane].To;
            (next, expected) = turn switch
            {
                "left" => (net.Outgoing(to, 1), IndicatorState.Left),
                "right" => (net.Outgoing(to, 0), IndicatorState.Right),
                _ => (net.Outgoing(to, 3), IndicatorState.Off),
            };
        }
        var l = net.Lanes[lane];
        float start = MathF.Max(0f, l.Length - 60f);
        traffic.Place(car, lane, start, 9f, nextLane: next);
        Assert.Equal(next, car.NextLane);

        var lamps = car.IndicatorLamps!;
        bool Shown(Tarmac.Platform.Rendering.Mesh? side) => lamps.GameObject.ActiveSelf && lamps.Mesh == side;
        var litSide = expected == IndicatorState.Left ? car.IndicatorLeftMesh : car.IndicatorRightMesh;
        var darkSide = expected == IndicatorState.Left ? car.IndicatorRightMesh : car.IndicatorLeftMesh;
        var rises = new List<double>();
        int litFrames = 0, blinkFrames = 0, afterTurn = 0;
        bool wasLit = false, turned = false, sawTurn = false;
        for (int f = 0; f < 60 * 30 && afterTurn < 60; f++)
        {
            host.Frames(1);
            double now = f / 60.0;
            bool before = !car.InTurn && car.Lane == lane;
            bool shouldIndicate = car.InTurn || (before && l.Length - car.S <= TrafficSystem.IndicateDistance);
            sawTurn |= car.InTurn;
            if (sawTurn && !car.InTurn) turned = true;
            if (turned) afterTurn++;
            if (before && l.Length - car.S > TrafficSystem.IndicateDistance + 1f || turned && afterTurn > 1)
            {
                // Before the last stretch, and on the lane after the turn (longer than the stretch): dark.
                Assert.Equal(IndicatorState.Off, car.Indicator);
                Assert.False(lamps.GameObject.ActiveSelf, $"a lamp lit at {now:0.00} s, {l.Length - car.S:0.0} m before the stop line");
                continue;
            }
            if (!shouldIndicate || turned) continue;
            Assert.Equal(expected, car.Indicator);
            if (expected == IndicatorState.Off)
            {
                Assert.False(lamps.GameObject.ActiveSelf);
                continue;
            }
            Assert.False(Shown(darkSide), $"the other side lit at {now:0.00} s");
            Assert.Equal(car.IndicatorLit, Shown(litSide));
            blinkFrames++;
            if (Shown(litSide)) litFrames++;
            if (Shown(litSide) && !wasLit) rises.Add(now);
            wasLit = Shown(litSide);
        }
        Assert.True(turned, "the car never got through its turn");
        if (expected == IndicatorState.Off) return;
        // About 1.5 blinks a second, on half the time.
        Assert.True(rises.Count >= 4, $"{rises.Count} blinks in {blinkFrames / 60.0:0.0} s");
        for (int k = 1; k < rises.Count; k++)
            Assert.InRange(rises[k] - rises[k - 1], 1 / CarController.IndicatorBlinkHz - 0.03, 1 / CarController.IndicatorBlinkHz + 0.03);
        Assert.InRange(litFrames / (double)blinkFrames, 0.4, 0.6);
    }

    [Fact]
    public void The_lit_indicator_lamps_sit_on_their_own_side_of_every_street_car_front_and_rear()
    {
        using var host = Scenery();
        var traffic = SystemIn(host);
        foreach (var car in traffic.Cars)
        {
            var lamp = car.IndicatorLamps!;
            // Lit from within, like the brake lamps.
            Assert.Same(CarMaterials.Lamps, lamp.SharedMaterial);
            foreach (var (mesh, sign) in new[] { (car.IndicatorLeftMesh!, -1f), (car.IndicatorRightMesh!, 1f) })
            {
                Assert.True(mesh.Positions.Length > 0);
                bool front = false, rear = false;
                Matrix4x4.Invert(car.Transform.LocalToWorld, out var fromWorld);
                var toCar = lamp.Transform.LocalToWorld * fromWorld;
                foreach (var v in mesh.Positions)
                {
                    var p = Vector3.Transform(v, toCar);
                    // Right is +X, the nose towards -Z; within the car's outline.
                    Assert.True(p.X * sign > 0.05f, $"car {car.GameObject.Name}: a {(sign < 0 ? "left" : "right")} lamp at x = {p.X:0.00}");
                    Assert.True(MathF.Abs(p.X) <= car.HalfWidth + 0.15f && MathF.Abs(p.Z) <= car.HalfLength + 0.3f, $"car {car.GameObject.Name}: a lamp at ({p.X:0.00}, {p.Z:0.00})");
                    front |= p.Z < -car.HalfLength * 0.6f;
                    rear |= p.Z > car.HalfLength * 0.6f;
                }
                Assert.True(front && rear, $"car {car.GameObject.Name}: front {front}, rear {rear}");
                // In amber.
                var c = mesh.Colors![0];
                Assert.True(c.R > 0.9f && c.G > 0.5f && c.G < 0.85f && c.B < 0.35f, $"lamp colour {c}");
            }
        }
    }
}
