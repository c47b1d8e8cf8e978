using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.TestTrack;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Cars;

/// <summary>Brake and reverse lamps: lit from the car's own controls, on the player's car and on any other driven car.</summary>
public class CarLampsTests
{
    private static HeadlessHost Track()
    {
        var host = new HeadlessHost(null, rt => rt.Engine.Scenes.Register(new TestTrackScene()));
        VehicleAutomation.Register(host.Script);
        host.LoadScene(TestTrackScene.SceneName);
        return host;
    }

    private static (GameObject Brake, GameObject Reverse) LampsOf(CarController car) =>
        (car.Model!.Find(CarPartNames.BrakeLamps)!.GameObject, car.Model!.Find(CarPartNames.ReverseLamps)!.GameObject);

    [Theory]
    // throttle, brake, gear, braking: in a forward gear (or neutral) the brake pedal brakes; in reverse the brake
    // pedal drives backwards and the throttle is what slows the car; a touch within the pedal's play lights nothing.
    [InlineData(0f, 0f, 1, false)]
    [InlineData(0f, 0.6f, 3, true)]
    [InlineData(1f, 0f, 2, false)]
    [InlineData(0f, 0.03f, 1, false)]
    [InlineData(0f, 1f, 0, true)]
    [InlineData(0f, 1f, -1, false)]
    [InlineData(0.8f, 0f, -1, true)]
    public void The_brake_lamps_follow_the_pedal_that_brakes_in_the_gear(float throttle, float brake, int gear, bool braking) =>
        Assert.Equal(braking, CarLamps.IsBraking(throttle, brake, gear));

    [Fact]
    public void Driving_braking_stopping_and_reversing_light_the_brake_and_reverse_lamps_in_turn()
    {
        using var host = Track();
        host.Wait(0.5f);
        var car = CarController.Active(host.Engine)!;
        var (brake, reverse) = LampsOf(car);
        Assert.Equal((false, false), (brake.ActiveSelf, reverse.ActiveSelf));

        car.SetOverride(1f, 0f, 0f, 0f);
        host.Wait(2f);
        Assert.True(car.SpeedKmh > 30f, $"only {car.SpeedKmh} km/h");
        Assert.Equal((false, false), (brake.ActiveSelf, reverse.ActiveSelf));

        // Braking while still rolling forward.
        car.SetOverride(0f, 1f, 0f, 0f);
        host.Wait(0.3f);
        Assert.True(car.ForwardSpeed > 1f);
        Assert.Equal((true, false), (brake.ActiveSelf, reverse.ActiveSelf));

        // Held at a standstill the brake selects reverse, and then drives the car backwards: reverse lamps, no brake lamps.
        for (int i = 0; i < 100 && !(car.Gear < 0 && car.ForwardSpeed < -0.5f); i++) host.Wait(0.1f);
        Assert.True(car.Gear < 0 && car.ForwardSpeed < -0.5f, $"not reversing: gear {car.Gear}, {car.ForwardSpeed} m/s");
        Assert.Equal((false, true), (brake.ActiveSelf, reverse.ActiveSelf));

        // In reverse the throttle slows the car: both lit.
        car.SetOverride(0.8f, 0f, 0f, 0f);
        host.Wait(0.2f);
        Assert.Equal((true, true), (brake.ActiveSelf, reverse.ActiveSelf));

        // Through the script's drive step too, which holds the intents on the car like any other driver.
        car.ClearOverride();
        host.RunScript("drive 1 0 0 0 3");
        Assert.True(car.Gear > 0, $"gear {car.Gear}");
        Assert.False(reverse.ActiveSelf);
    }

    [Fact]
    public void Another_driven_car_lights_its_lamps_from_its_own_controls_and_not_from_the_keyboard()
    {
        using var host = Track();
        host.Wait(0.5f);
        var player = CarController.Active(host.Engine)!;
        var other = TestCars.Build(host.Engine, CarPresets.Sedan, "OtherCar", tag: "Untagged");
        other.IsPlayerCar = false;
        other.Reposition(TestTrackScene.SpawnPosition + new Vector3(6f, 0f, 0f), TestTrackScene.SpawnRotation);
        host.Wait(0.5f);
        Assert.Same(player, CarController.Active(host.Engine));
        var (playerBrake, _) = LampsOf(player);
        var (otherBrake, otherReverse) = LampsOf(other);

        // The keyboard's brake reaches the player's car only.
        host.Input.KeyDown(Key.S);
        host.Frames(8);
        Assert.True(playerBrake.ActiveSelf);
        Assert.False(otherBrake.ActiveSelf);
        host.Input.KeyUp(Key.S);
        host.Wait(0.5f);

        // The other car's own driver brakes, then reverses it.
        other.SetOverride(0f, 1f, 0f, 0f);
        host.Frames(8);
        Assert.True(otherBrake.ActiveSelf);
        Assert.False(playerBrake.ActiveSelf);
        for (int i = 0; i < 50 && other.Gear >= 0; i++) host.Wait(0.1f);
        host.Wait(0.5f);
        Assert.True(otherReverse.ActiveSelf);
        Assert.False(LampsOf(player).Reverse.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_catalogue_car_has_brake_lamps_over_its_tail_lamps_and_lit_reverse_lamps_at_its_tail(int index)
    {
        var model = CarCatalogue.ModelOf(index);
        var p = CarCatalogue.Cars[index].Preset;
        float tail = p.Length * 0.5f;

        // The red tail lamps the car always shows, and the brake lamps: in the car's back half, facing back, over the
        // tail lamps, and the centre one across the top of the rear window, above them.
        var red = new List<Vector3>();
        for (int i = 0; i < model.Lights.VertexCount; i++)
        {
            var c = model.Lights.Colors![i];
            if (c.R > 0.6f && c.G < 0.2f && model.Lights.Positions[i].Z > p.RearAxleZ) red.Add(model.Lights.Positions[i]);
        }
        Assert.NotEmpty(red);
        AssertAtTheTail(model.BrakeLamps, 0f, tail);
        var redBox = BoxOf(red);
        int high = 0;
        foreach (var v in model.BrakeLamps.Positions)
        {
            bool centre = MathF.Abs(v.X) < 0.25f && v.Y > redBox.Max.Y + 0.05f && v.Y < p.Height;
            if (centre) high++;
            Assert.True(centre || Inside(redBox, v, 0.01f), $"car {index}: brake lamp point {v} is neither over a tail lamp nor the centre lamp");
        }
        Assert.True(high >= 4, $"car {index}: no centre brake lamp");
        foreach (var c in model.BrakeLamps.Colors!) Assert.True(c.R > 0.95f && c.R > c.G * 3f, $"car {index}: brake lamp colour {c}");

        AssertAtTheTail(model.ReverseLamps, p.RearAxleZ, tail);
        foreach (var c in model.ReverseLamps.Colors!) Assert.True(c.R > 0.9f && c.G > 0.9f && c.B > 0.85f, $"car {index}: reverse lamp colour {c}");
        // A pair, one each side of the car.
        Assert.True(model.ReverseLamps.Bounds.Min.X < -0.2f && model.ReverseLamps.Bounds.Max.X > 0.2f, $"car {index}: reverse lamps {model.ReverseLamps.Bounds}");
    }

    private static void AssertAtTheTail(Mesh mesh, float from, float tail)
    {
        Assert.True(mesh.TriangleCount >= 2, $"{mesh.Name} is empty");
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.InRange(mesh.Positions[i].Z, from, tail + 0.05f);
            Assert.True(mesh.Normals[i].Z > 0.2f, $"{mesh.Name} faces {mesh.Normals[i]}, not back");
        }
    }

    private static (Vector3 Min, Vector3 Max) BoxOf(List<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in points)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    private static bool Inside((Vector3 Min, Vector3 Max) box, Vector3 v, float margin) =>
        v.X >= box.Min.X - margin && v.X <= box.Max.X + margin && v.Y >= box.Min.Y - margin && v.Y <= box.Max.Y + margin
        && v.Z >= box.Min.Z - margin && v.Z <= box.Max.Z + margin;
}
