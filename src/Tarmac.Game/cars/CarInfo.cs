using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// One catalogue car as the garage and the menus show it. <see cref="ObjectName"/> is the name of every spawned copy
/// (the same in every scene, so per-car keys built on it agree everywhere). The four stats are 0..1 bar targets in the
/// order of the garage's bars: speed, acceleration, handling, grip (which stands for cornering and braking bite),
/// worked out by <see cref="CarStats"/> from the car's measured figures and its preset.
/// <see cref="ColorHex"/> is the factory paint as RRGGBB text.
/// </summary>
public sealed record CarInfo(
    int Index,
    string ObjectName,
    string DisplayName,
    int Price,
    float Speed,
    float Acceleration,
    float Handle,
    float Grip,
    CarPreset Preset,
    string ColorHex)
{
    /// <summary>Measured 0–100 km/h time from rest at full throttle, in seconds.</summary>
    public float ZeroTo100Seconds { get; init; }

    /// <summary>Measured top speed on the flat, in km/h.</summary>
    public float TopSpeedKmh { get; init; }
}

/// <summary>
/// The garage's four stat bars of a car, each 0..1, from figures a driver feels:
/// <list type="bullet">
/// <item>speed: the measured top speed over 350 km/h;</item>
/// <item>acceleration: the measured 0–100 km/h time on a scale where 2 s fills the bar and 12 s empties it;</item>
/// <item>grip: the tyres' friction scale with the downforce at 150 km/h added as a share of the car's weight, on a
/// scale from 0.7 (empty) to 1.4 (full);</item>
/// <item>handling: 35 % agility (the steer angle the car allows at 60 km/h over its wheelbase: how sharply it turns in),
/// 35 % stability (half the track over the centre of mass height: how little it leans and how late it would tip),
/// 30 % the grip above.</item>
/// </list>
/// </summary>
public static class CarStats
{
    public readonly record struct Bars(float Speed, float Acceleration, float Handle, float Grip);

    private const float AirDensity = 1.225f;
    private const float Gravity = 9.81f;

    public static Bars From(CarPreset p, float zeroTo100Seconds, float topSpeedKmh)
    {
        ArgumentNullException.ThrowIfNull(p);
        float speed = Unit(topSpeedKmh / 350f);
        float acceleration = Unit((12f - zeroTo100Seconds) / 10f);

        float v = 150f / 3.6f;
        float downforce = 0.5f * AirDensity * p.DownforceArea * v * v;
        float grip = p.Grip * (1f + downforce / (p.Mass * Gravity));
        float gripBar = Unit((grip - 0.7f) / 0.7f);

        float steerAt60 = MathF.Max(p.MinSteerAngle, p.MaxSteerAngle / (1f + (60f / 3.6f) / p.SteerFalloffSpeed));
        float agility = steerAt60 / p.Wheelbase;
        float stability = p.TrackWidth / (2f * p.CenterOfMassHeight);
        float handle = 0.35f * Unit((agility - 5f) / 2.2f) + 0.35f * Unit((stability - 1f) / 1.2f) + 0.3f * gripBar;
        return new Bars(speed, acceleration, Unit(handle), gripBar);
    }

    private static float Unit(float x) => Math.Clamp(x, 0f, 1f);
}
