using System.Numerics;

namespace Tarmac.Platform.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    FrontWheels,
    RearWheels,
    AllWheels,
}

/// <summary>Where the follow camera sits behind a car: distance behind and height above its ground point, in metres.</summary>
public readonly record struct CarCameraConfig(float Distance, float Height)
{
    public static CarCameraConfig Default => new(6f, 2.2f);
}

/// <summary>
/// Everything that makes one car drive differently from another. Geometry is in the car's own frame: origin on
/// the ground under the middle of the wheelbase at rest, forward −Z, right +X, up +Y. Derive variants with
/// <c>with</c>. The defaults are a mid-size rear-drive saloon; a game defines its own cars as presets.
/// </summary>
public sealed record CarPreset
{
    /// <summary>A mid-size rear-drive saloon: every figure at its default. Cars that are given no preset drive like this.</summary>
    public static CarPreset Default { get; } = new();

    public string Name { get; init; } = "Car";

    // ----- body -----

    /// <summary>Kerb mass in kg.</summary>
    public float Mass { get; init; } = 1400f;

    /// <summary>Body length, width and height (roof) in metres; they size the colliders, inertia and cameras.</summary>
    public float Length { get; init; } = 4.6f;

    public float Width { get; init; } = 1.8f;

    public float Height { get; init; } = 1.45f;

    /// <summary>Distance between the axles.</summary>
    public float Wheelbase { get; init; } = 2.75f;

    /// <summary>Distance between the left and right tyre centres.</summary>
    public float TrackWidth { get; init; } = 1.56f;

    /// <summary>Underside of the body above the ground at rest.</summary>
    public float GroundClearance { get; init; } = 0.16f;

    /// <summary>Centre of mass above the ground at rest.</summary>
    public float CenterOfMassHeight { get; init; } = 0.52f;

    /// <summary>Share of the weight on the front axle, 0..1 (places the centre of mass along the car).</summary>
    public float FrontWeightShare { get; init; } = 0.55f;

    // ----- wheels and suspension -----

    public float WheelRadius { get; init; } = 0.33f;

    /// <summary>Tyre width (visual only).</summary>
    public float WheelWidth { get; init; } = 0.22f;

    public float WheelMass { get; init; } = 20f;

    /// <summary>Suspension travel in metres; the car rests at mid travel.</summary>
    public float SuspensionTravel { get; init; } = 0.2f;

    /// <summary>Natural frequency of the springs, Hz (higher = stiffer).</summary>
    public float SuspensionFrequency { get; init; } = 1.6f;

    /// <summary>Damping as a fraction of critical damping.</summary>
    public float DampingRatio { get; init; } = 0.4f;

    /// <summary>Anti-roll bar rates (N per metre of compression difference across the axle).</summary>
    public float AntiRollFront { get; init; } = 9000f;

    public float AntiRollRear { get; init; } = 5000f;

    // ----- tyres -----

    /// <summary>Peak friction coefficient of the tyres on asphalt.</summary>
    public float Grip { get; init; } = 1.05f;

    /// <summary>Rear grip relative to the front (below 1 makes a car tail-happy).</summary>
    public float RearGripFactor { get; init; } = 1f;

    /// <summary>Rear sideways grip multiplier with the handbrake fully on.</summary>
    public float HandbrakeGrip { get; init; } = 0.5f;

    // ----- engine and gearbox -----

    public TorqueCurve Torque { get; init; } = new((1000f, 190f), (2000f, 230f), (3500f, 250f), (5000f, 245f), (6000f, 225f), (6600f, 200f));

    public float IdleRpm { get; init; } = 850f;

    /// <summary>Limiter: no drive above it.</summary>
    public float RedlineRpm { get; init; } = 6600f;

    /// <summary>Revs the clutch holds when pulling away in first or reverse at full throttle.</summary>
    public float LaunchRpm { get; init; } = 2800f;

    public float ShiftUpRpm { get; init; } = 6200f;

    public float ShiftDownRpm { get; init; } = 2400f;

    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; init; } = 0.25f;

    /// <summary>Forward gear ratios, first to top.</summary>
    public float[] GearRatios { get; init; } = { 3.8f, 2.3f, 1.6f, 1.22f, 1.0f, 0.82f };

    public float ReverseRatio { get; init; } = 3.4f;

    public float FinalDrive { get; init; } = 3.4f;

    /// <summary>Share of engine torque that reaches the wheels.</summary>
    public float DrivetrainEfficiency { get; init; } = 0.85f;

    public DriveType Drive { get; init; } = DriveType.RearWheels;

    /// <summary>With all-wheel drive, the share of torque sent to the front axle.</summary>
    public float FrontTorqueShare { get; init; } = 0.4f;

    /// <summary>Engine braking at the crankshaft per rpm above idle, N·m/rpm.</summary>
    public float EngineBraking { get; init; } = 0.012f;

    /// <summary>0 = off; 1 = cuts a spinning wheel's torque hard.</summary>
    public float TractionControl { get; init; } = 1f;

    public float MaxReverseSpeedKmh { get; init; } = 30f;

    /// <summary>A governor: no drive above this speed (km/h); 0 leaves the top speed to power and drag.</summary>
    public float SpeedLimitKmh { get; init; }

    // ----- brakes -----

    /// <summary>Brake torque of all four wheels together at full pedal, N·m.</summary>
    public float BrakeTorque { get; init; } = 6500f;

    /// <summary>Share of the brake torque on the front wheels.</summary>
    public float FrontBrakeBias { get; init; } = 0.65f;

    /// <summary>Handbrake torque on each rear wheel, N·m (enough to lock it).</summary>
    public float HandbrakeTorque { get; init; } = 3000f;

    /// <summary>Anti-lock: the foot brake never asks a wheel for more than its tyre can take.</summary>
    public bool AntiLock { get; init; } = true;

    // ----- aero -----

    /// <summary>Drag coefficient × frontal area, m².</summary>
    public float DragArea { get; init; } = 0.64f;

    /// <summary>Lift coefficient × area pressing the car down, m² (0 = none).</summary>
    public float DownforceArea { get; init; }

    // ----- steering -----

    /// <summary>Largest steer angle of the wheels at parking speed, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 35f;

    /// <summary>Speed (m/s) at which the largest steer angle has halved.</summary>
    public float SteerFalloffSpeed { get; init; } = 15f;

    /// <summary>The steer angle never narrows below this, degrees.</summary>
    public float MinSteerAngle { get; init; } = 5.5f;

    /// <summary>How fast the steering turns toward its target, in full locks per second.</summary>
    public float SteerRate { get; init; } = 5f;

    /// <summary>How fast it returns to centre, in full locks per second.</summary>
    public float SteerReturnRate { get; init; } = 7f;

    // ----- feel -----

    public CarCameraConfig Camera { get; init; } = CarCameraConfig.Default;

    /// <summary>Engine note: firings per second at idle (fewer sound deeper) and roughness 0..1.</summary>
    public float EngineNoteHz { get; init; } = 38f;

    public float EngineRoughness { get; init; } = 0.35f;

    // ----- derived geometry -----

    public float FrontAxleZ => -Wheelbase * 0.5f;

    public float RearAxleZ => Wheelbase * 0.5f;

    /// <summary>Centre of mass in the car's frame.</summary>
    public Vector3 CenterOfMass => new(0f, CenterOfMassHeight, RearAxleZ - Math.Clamp(FrontWeightShare, 0.05f, 0.95f) * Wheelbase);

    /// <summary>Top of a wheel's travel (where <see cref="Physics.WheelCollider"/> puts its hardpoint), above the ground.</summary>
    public float HardpointHeight => WheelRadius + 0.5f * SuspensionTravel;

    public int GearCount => GearRatios.Length;

    /// <summary>Road speed in m/s at <paramref name="rpm"/> in forward gear <paramref name="gear"/> (1-based).</summary>
    public float SpeedInGear(int gear, float rpm)
    {
        if (gear < 1 || gear > GearRatios.Length) return 0f;
        return rpm * (2f * MathF.PI / 60f) * WheelRadius / (GearRatios[gear - 1] * FinalDrive);
    }
}
