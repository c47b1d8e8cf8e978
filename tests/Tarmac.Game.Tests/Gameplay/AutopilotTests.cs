using System.Numerics;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Gameplay;

/// <summary>The test driver that the level tests rely on: it must turn both ways, stop where told and reverse.</summary>
public class AutopilotTests
{
    [Fact]
    public void Drives_a_turn_each_way_stops_on_the_point_and_reverses_into_a_spot()
    {
        using var f = new GameplayFixture(prefs => prefs.SetInt("City", 1));
        f.Host.Frames(5);
        var car = CarController.Active(f.Engine)!;
        var start = car.Transform.Position;
        var log = new List<string>();
        // The City marker faces -Z (north); go north, turn right (east), then left (north) and stop.
        var path = new[]
        {
            new Waypoint(start.X, start.Z - 40f, 40f),
            new Waypoint(start.X + 30f, start.Z - 70f, 30f),
            new Waypoint(start.X + 30f, start.Z - 120f, 30f),
            new Waypoint(start.X + 60f, start.Z - 150f, 25f),
            new Waypoint(start.X + 60f, start.Z - 190f, 20f, Radius: 1.5f),
        };
        Assert.True(Autopilot.Drive(f.Host, car, path, () => false, 60f, log) == false);
        var end = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), path[^1].XZ) < 2.5f, $"stopped at {end}; {string.Join("; ", log)}");
        Assert.True(car.SpeedKmh < 1f);

        // Back up 15 m and to the side, as into a bay behind the car.
        var back = new[] { new Waypoint(end.X - 3f, end.Z + 15f, -8f, Radius: 1.5f) };
        Autopilot.Drive(f.Host, car, back, () => false, 30f, log);
        var parked = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(parked.X, parked.Z), back[0].XZ) < 2f, $"reversed to {parked}; {string.Join("; ", log)}");
        // It reversed: still facing roughly north.
        Assert.True(car.Transform.Forward.Z < -0.7f, $"facing {car.Transform.Forward}");
    }
}
