using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// Keeps the view from the driver's seat at this car's eye point (the controller's default sits higher, for cars
/// without a cabin) and turns the cockpit's steering wheel with the steering.
/// </summary>
public sealed class CarCockpit : Behaviour
{
    public CarController? Car;

    /// <summary>The driver's eye in the car's frame.</summary>
    public Vector3 EyePoint;

    public Transform? SteeringWheel;

    /// <summary>The steering wheel's rotation when straight ahead.</summary>
    public Quaternion SteeringRest = Quaternion.Identity;

    /// <summary>How far the steering wheel turns at full lock, degrees.</summary>
    public float SteeringTurn = 220f;

    private float shownSteer = float.NaN;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var car = Car;
        if (car == null || !car.IsAlive) return;
        if (car.HoodCameraPoint != EyePoint) car.HoodCameraPoint = EyePoint;
        var wheel = SteeringWheel;
        if (wheel == null || !wheel.GameObject.ActiveInHierarchy) return;
        float steer = car.Steer;
        if (steer == shownSteer) return;
        shownSteer = steer;
        // Seen by the driver, a right turn winds the wheel clockwise.
        wheel.LocalRotation = SteeringRest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -steer * SteeringTurn * MathUtil.Deg2Rad);
    }
}
