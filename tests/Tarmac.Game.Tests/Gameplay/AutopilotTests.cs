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

    [Fact]
    public void Follows_a_line_back_round_a_bend_to_stop_on_its_end_and_swings_on_a_held_lock_until_turned()
    {
        using var f = new GameplayFixture(prefs => prefs.SetInt("City", 1));
        f.Host.Frames(5);
        var car = CarController.Active(f.Engine)!;
        var start = car.Transform.Position;
        // Facing north (-Z): forward 15 m, back round a quarter circle of 5 m to the right, then straight back 5 m.
        Vector2 At(float right, float ahead) => new(start.X + right, start.Z - ahead);
        var path = new List<Waypoint> { new(At(0f, 15f).X, At(0f, 15f).Y, 15f) };
        for (int k = 1; k <= 9; k++)
        {
            float t = (180f + 10f * k) * MathF.PI / 180f;
            var p = At(5f + 5f * MathF.Cos(t), 15f + 5f * MathF.Sin(t));
            path.Add(new Waypoint(p.X, p.Y, -4f));
        }
        path.Add(new Waypoint(At(10f, 10f).X, At(10f, 10f).Y, -4f));
        var log = new List<string>();
        Assert.False(Autopilot.Follow(f.Host, car, path, () => false, 60f, log));
        var end = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), At(10f, 10f)) < 0.35f, $"stopped at {end}; {string.Join("; ", log)}");
        Assert.True(car.Transform.Forward.X < -0.99f, $"facing {car.Transform.Forward}");
        Assert.True(car.SpeedKmh < 0.5f);

        // Full right lock forwards until the nose has come round to north.
        Assert.False(Autopilot.Swing(f.Host, car, 1f, 5f, 90f, () => false, 30f, log));
        Assert.True(car.Transform.Forward.Z < -0.97f, $"facing {car.Transform.Forward}; {string.Join("; ", log)}");
        Assert.True(car.SpeedKmh < 0.5f);
    }
}
