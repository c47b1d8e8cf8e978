using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

/// <summary>
/// A headless engine with scripted input, the UI and physics, and a long flat floor (400 × 2600 m, top at y = 0)
/// for cars. Long runs keep the car on the floor by moving it back along Z (velocity kept).
/// </summary>
internal sealed class CarFixture
{
    public readonly Engine Engine = new();
    public readonly InputSystem Input;
    public readonly ScriptedInputSource Source;
    public readonly UiSystem Ui;
    public readonly PhysicsWorld Physics;

    public CarFixture()
    {
        Input = InputSystem.Of(Engine);
        Source = Input.Scripted!;
        Ui = UiSystem.Of(Engine);
        Physics = PhysicsWorld.Of(Engine);
        var floor = new GameObject(Engine, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 2600) });
    }

    /// <summary>A car at rest on the floor, settled for half a second.</summary>
    public CarController Car(CarPreset preset, Vector3? at = null, string name = "Car")
    {
        var car = CarRig.Create(Engine, preset, name);
        car.Reposition(at ?? new Vector3(0, 0, 1000), Quaternion.Identity);
        Steps(25);
        return car;
    }

    /// <summary>Runs frames of one 0.02 s physics step each.</summary>
    public void Steps(int n, CarController? wrap = null)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame(0.02f);
            if (wrap != null) Wrap(wrap);
        }
    }

    public void Seconds(float s, CarController? wrap = null) => Steps((int)MathF.Round(s / 0.02f), wrap);

    /// <summary>Runs 60 fps frames.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(1f / 60f);
    }

    private static void Wrap(CarController car)
    {
        var p = car.Body.Position;
        if (p.Z < -1100f) car.Body.Position = p + new Vector3(0, 0, 2200f);
        else if (p.Z > 1200f) car.Body.Position = p - new Vector3(0, 0, 2200f);
        if (MathF.Abs(p.X) > 150f) car.Body.Position = new Vector3(0, p.Y, car.Body.Position.Z);
    }

    /// <summary>Full throttle until the car reaches <paramref name="kmh"/> (at most 60 s).</summary>
    public void Accelerate(CarController car, float kmh)
    {
        car.SetOverride(1, 0, 0, 0);
        for (int i = 0; i < 3000 && car.SpeedKmh < kmh; i++) Steps(1, car);
    }

    public static float Slip(CarController car, int wheel) => car.GetWheelHit(wheel, out var h) ? MathF.Abs(h.SidewaysSlip) : 0f;
}
