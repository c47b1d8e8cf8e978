using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.TestTrack;
using Tarmac.Game.Tests.Support;
using Tarmac.Game.World;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Tests.City;

/// <summary>
/// Every road of the city is open: nothing solid that stays put (a building, a tower, a wall, a tree) stands on its
/// carriageway, and a car driven along the coast road gets from the apron to the port.
/// </summary>
public class RoadClearanceTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    public RoadClearanceTests(CityFixture city) => this.city = city;

    /// <summary>Half the width of the lane of clearance checked along a road's centre line (a car's width and a margin).</summary>
    private const float Clearance = 1.6f;

    /// <summary>Where the arterials leave the downtown grid.</summary>
    private const float Street = 167f;

    [Theory]
    // The coast road, from the apron east and then north to the port's south gate.
    [InlineData("coast road, east leg", CityLayout.ApronX1, 340f, 300f, 340f)]
    [InlineData("coast road, north leg", 300f, 340f, 300f, CityLayout.PortZ1)]
    // The arterials from the grid's edge to each area.
    [InlineData("west arterial", -Street, 0f, CityLayout.OffroadX1, 0f)]
    [InlineData("east arterial", Street, 0f, CityLayout.PortX0, 0f)]
    [InlineData("north arterial", 0f, -Street, 0f, CityLayout.ArenaZ1)]
    [InlineData("south arterial", 0f, Street, 0f, CityLayout.ApronZ0)]
    // The downtown grid, each street line from one corner junction to the other across its junctions.
    [InlineData("street x -160", -160f, -160f, -160f, 160f)]
    [InlineData("street x -80", -80f, -160f, -80f, 160f)]
    [InlineData("street x 0", 0f, -160f, 0f, 160f)]
    [InlineData("street x 80", 80f, -160f, 80f, 160f)]
    [InlineData("street x 160", 160f, -160f, 160f, 160f)]
    [InlineData("street z -160", -160f, -160f, 160f, -160f)]
    [InlineData("street z -80", -160f, -80f, 160f, -80f)]
    [InlineData("street z 0", -160f, 0f, 160f, 0f)]
    [InlineData("street z 80", -160f, 80f, 160f, 80f)]
    [InlineData("street z 160", -160f, 160f, 160f, 160f)]
    // The airfield: the parallel taxiway, its links from the apron and onto the runway, and the runway.
    [InlineData("parallel taxiway", -370f, CityLayout.TaxiwayZ, 370f, CityLayout.TaxiwayZ)]
    [InlineData("apron link x -250", -250f, CityLayout.ApronZ1, -250f, CityLayout.TaxiwayZ)]
    [InlineData("apron link x 0", 0f, CityLayout.ApronZ1, 0f, CityLayout.TaxiwayZ)]
    [InlineData("apron link x 150", 150f, CityLayout.ApronZ1, 150f, CityLayout.TaxiwayZ)]
    [InlineData("runway link x -370", -370f, CityLayout.TaxiwayZ, -370f, CityLayout.RunwayZ)]
    [InlineData("runway link x 0", 0f, CityLayout.TaxiwayZ, 0f, CityLayout.RunwayZ)]
    [InlineData("runway link x 370", 370f, CityLayout.TaxiwayZ, 370f, CityLayout.RunwayZ)]
    [InlineData("runway", -CityLayout.RunwayHalfLength, CityLayout.RunwayZ, CityLayout.RunwayHalfLength, CityLayout.RunwayZ)]
    public void Nothing_solid_stands_across_a_road(string road, float x0, float z0, float x1, float z1)
    {
        var from = new Vector2(x0, z0);
        var to = new Vector2(x1, z1);
        float len = Vector2.Distance(from, to);
        var points = new List<Vector2>();
        for (float s = 0f; s <= len; s += Clearance) points.Add(Vector2.Lerp(from, to, s / len));
        AssertOpen(road, points);
    }

    [Fact]
    public void Nothing_solid_stands_on_the_offroad_circuit_or_the_dirt_road_to_it()
    {
        var circuit = new List<Vector2>();
        for (float t = 0f; t < 2f * MathF.PI; t += 0.002f)
        {
            var p = OffroadArea.CircuitPoint(t);
            circuit.Add(new Vector2(p.X, p.Z));
        }
        AssertOpen("offroad circuit", circuit);

        var east = OffroadArea.CircuitPoint(0f);
        var spur = new List<Vector2>();
        var from = new Vector2(CityLayout.OffroadX1, 0f);
        var to = new Vector2(east.X + OffroadArea.TrackHalfWidth, east.Z);
        float len = Vector2.Distance(from, to);
        for (float s = 0f; s <= len; s += Clearance) spur.Add(Vector2.Lerp(from, to, s / len));
        AssertOpen("dirt road", spur);
    }

    /// <summary>
    /// Walks the centre line through <paramref name="points"/>: each has a road surface under it, and nothing solid that
    /// stays put stands in a car-sized space over it.
    /// </summary>
    private void AssertOpen(string road, List<Vector2> points)
    {
        var physics = city.Physics;
        var found = new List<Collider>();
        var blocked = new List<string>();
        var seen = new HashSet<Collider>();
        foreach (var xz in points)
        {
            if (!RoadBelow(physics, xz, out var p))
                Assert.Fail($"{road}: no road under ({xz.X:0.0}, {xz.Y:0.0})");
            // A ball the height of a car from a hand above the surface: kerbs and paint stay below it.
            physics.OverlapSphere(p + new Vector3(0f, Clearance + 0.3f, 0f), Clearance, PhysicsWorld.AllLayers, found);
            foreach (var c in found)
            {
                // Bodies that move (cars, loose props) and what a car knocks over are not in the way.
                if (c.AttachedRigidbody != null || c.GetComponent<Knockable>() != null || c.GameObject.Tag == CityTags.Road) continue;
                if (seen.Add(c)) blocked.Add($"{c.GameObject.Name} ({c.Bounds.Min.X:0}..{c.Bounds.Max.X:0}, {c.Bounds.Min.Z:0}..{c.Bounds.Max.Z:0}) at ({p.X:0}, {p.Z:0})");
            }
        }
        Assert.True(blocked.Count == 0, $"{road} is blocked by {string.Join("; ", blocked)}");
    }

    /// <summary>The road surface under (x, z), looking down past anything else (a roof, a tree, a hill) from high up.</summary>
    private static bool RoadBelow(PhysicsWorld physics, Vector2 xz, out Vector3 surface)
    {
        // A hair off the centre line, and a second hair if need be: a mesh road's crown and diagonals are triangle
        // edges, which a ray can slip between.
        foreach (var nudge in new[] { new Vector2(0.013f, 0.017f), new Vector2(-0.021f, 0.009f) })
        {
            var from = new Vector3(xz.X + nudge.X, 40f, xz.Y + nudge.Y);
            for (int k = 0; k < 400 && physics.Raycast(from, -Vector3.UnitY, from.Y + 10f, out var hit); k++)
            {
                if (hit.Collider.GameObject.Tag == CityTags.Road)
                {
                    surface = hit.Point;
                    return true;
                }
                // On through it: from just under where the ray met it, or, starting inside it, a step further down.
                from = hit.Distance > 0f ? hit.Point - new Vector3(0f, 0.001f, 0f) : from - new Vector3(0f, 0.1f, 0f);
            }
        }
        surface = default;
        return false;
    }

    [Fact]
    public void A_car_driven_along_the_coast_road_gets_from_the_apron_to_the_port()
    {
        var host = city.Host;
        var car = TestCars.Build(host.Engine, CarPresets.Sedan);
        // Right-hand traffic: eastbound in the south lane, then northbound in the east lane.
        car.Transform.Position = new Vector3(CityLayout.ApronX1 + 4f, RoadBuilders.SurfaceY + 0.6f, 342.5f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        host.Frames(30);
        var path = new[]
        {
            new Waypoint(240f, 342.5f, 50f), new Waypoint(290f, 342.5f, 40f), new Waypoint(302.5f, 330f, 30f),
            new Waypoint(302.5f, 300f, 50f), new Waypoint(302.5f, CityLayout.PortZ1 + 4f, 30f),
        };
        var log = new List<string>();
        bool through = Autopilot.Drive(host, car, path, () => car.Transform.Position.Z < CityLayout.PortZ1 + 8f, 90f, log);
        var p = car.Transform.Position;
        Assert.True(through, $"stuck at ({p.X:0.0}, {p.Z:0.0}): {string.Join("; ", log)}");
        Assert.InRange(p.X, 297f, 305f);
        host.Engine.Destroy(car.GameObject);
        host.Frames(1);
    }
}
