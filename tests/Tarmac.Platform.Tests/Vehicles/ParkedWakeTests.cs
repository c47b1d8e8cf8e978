using System.Numerics;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

/// <summary>
/// A car stopped on the handbrake falls asleep; whatever the driver does next, and however soon after the car fell
/// asleep, drive wakes it and it moves off.
/// </summary>
public class ParkedWakeTests
{
    public static TheoryData<int, float, float, float, string> Resumes()
    {
        var data = new TheoryData<int, float, float, float, string>();
        // steps after the car was parked, throttle, brake, steer, what the driver does
        foreach (int wait in new[] { 0, 1, 2, 5, 40 })
        {
            data.Add(wait, 0f, 1f, -1f, "brake held (reverse) at full left lock");
            data.Add(wait, 0f, 1f, 1f, "brake held (reverse) at full right lock");
            data.Add(wait, 1f, 0f, -1f, "throttle at full lock");
            data.Add(wait, 0.3f, 0f, 0f, "a little throttle straight ahead");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_car_asleep_on_the_handbrake_drives_off_when_the_driver_asks(int wait, float throttle, float brake, float steer, string what)
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default with { Drive = Tarmac.Platform.Vehicles.DriveType.AllWheels, HandbrakeTorque = 4000f, BrakeTorque = 11000f });
        car.SetOverride(0.5f, 0f, 0f, 0f);
        f.Seconds(1f);
        // Stop on the foot brake with the wheel at the lock it will drive off with, then hold the handbrake until the car is parked.
        int steps = 0;
        while (!car.Body.Parked && steps++ < 500)
        {
            bool rolling = car.SpeedKmh > 0.3f;
            car.SetOverride(0f, rolling ? 1f : 0f, steer, rolling ? 0f : 1f);
            f.Steps(1);
        }
        Assert.True(car.Body.Parked, "the car never parked");
        car.SetOverride(0f, 0f, steer, 1f);
        f.Steps(wait);

        var start = car.Transform.Position;
        car.SetOverride(throttle, brake, steer, 0f);
        f.Seconds(3f);
        float moved = Vector3.Distance(start, car.Transform.Position);
        Assert.False(car.Body.IsSleeping, $"{what}: still asleep in gear {car.GearText}");
        Assert.True(moved > 1f, $"{what}: moved only {moved:0.00} m in gear {car.GearText}");
        Assert.True(brake > 0f ? car.ForwardSpeed < 0f : car.ForwardSpeed > 0f, $"{what}: wrong way at {car.ForwardSpeed:0.00} m/s");
    }
}
