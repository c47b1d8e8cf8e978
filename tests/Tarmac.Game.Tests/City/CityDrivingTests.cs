using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.TestTrack;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.City;

/// <summary>A real raycast-wheel car on the city's roads: joins between road pieces must not throw it about.</summary>
public class CityDrivingTests
{
    [Theory]
    // Down a downtown street across two junctions and their crossings.
    [InlineData("instantiatePoint_City")]
    // Along the arterial, through the gate onto the port's yard slab.
    [InlineData("instantiatePoint_SeaPort")]
    public void CarAtFullThrottle_RunsStraightAndLevel_AcrossTheJoins(string spawn)
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        var marker = host.Find(spawn)!.Transform;
        var car = TestCars.Build(host.Engine, CarPresets.Sedan);
        car.Transform.Position = marker.Position + new Vector3(0, 0.6f, 0);
        car.Transform.Rotation = marker.Rotation;
        host.Frames(60);
        var start = car.Transform.Position;

        car.SetOverride(1f, 0f, 0f, 0f);
        float worstBounce = 0f, worstTilt = 0f;
        for (int f = 0; f < 480; f++)
        {
            host.Frames(1);
            // The first second is the launch (the body squats); after it only the road moves the body up or down.
            if (f < 60) continue;
            worstBounce = MathF.Max(worstBounce, MathF.Abs(car.Velocity.Y));
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(car.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI);
        }

        var travelled = car.Transform.Position - start;
        Assert.True(Vector3.Dot(travelled, marker.Forward) > 100f, $"only {travelled.Length():0} m from {spawn}");
        Assert.True(worstBounce < 0.1f, $"vertical speed reached {worstBounce:0.00} m/s: a lip or a gap");
        Assert.True(worstTilt < 4f, $"tilted {worstTilt:0.0}°");
        Assert.InRange(car.Transform.Position.Y, -0.2f, 0.3f);
    }
}
