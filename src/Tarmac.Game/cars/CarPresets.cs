/*
 * Holds the tuning of six cars as shared, get-only CarPreset objects and translates between those
 * objects, CarKind values and names. For picks a preset by kind; KindOf and ByName instead scan
 * All, and ByName also uses KindOf to match the kind's own text. KindOf turns a position in All
 * into a CarKind by a cast, so the list and the enum must keep the same order, counted from zero.
 * Static initialisers run from top to bottom, so All has to stay below the presets or it would
 * capture nulls. An unmatched kind, preset or name ends at the sedan.
 */
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;
using DriveType = Tarmac.Platform.Vehicles.DriveType;

namespace Tarmac.Game.Cars;

/// <summary>
/// The six built-in presets, one per <see cref="CarKind"/>. Figures measured headless on flat asphalt
/// (0.02 s steps, full throttle from rest, top speed = where the car stops gaining; HANDLING.md beside this file has the
/// method and the other handling checks, and the tests hold each figure to a range):
/// <code>
/// preset        mass  drive  peak power  0-100 km/h  top speed  steer limit at 60 km/h / at top speed
/// Hatchback     1100  front     85 kW       9.1 s     196 km/h      17.1° / 7.4°
/// Sedan         1480  rear     139 kW       7.6 s     236 km/h      16.6° / 6.5°
/// Muscle        1720  rear     302 kW       5.5 s     262 km/h      16.7° / 6.1°
/// SUV           2050  all      195 kW       7.2 s     210 km/h      15.5° / 6.6°
/// Sports Coupe  1400  rear     306 kW       4.8 s     300 km/h      17.7° / 5.9°
/// Bolide        1380  all      503 kW       2.7 s     334 km/h      16.6° / 5.5°
/// </code>
/// </summary>
public static class CarPresets
{
    /// <summary>
    /// Peak power follows from Torque as Nm × rpm × 2π / 60: 135 Nm at 6000 rpm gives about 85 kW.
    /// Without wheel slip, 196 km/h in fifth is 54.4 m/s / 0.3 m × 0.88 × 4.06, or about 6190 rpm,
    /// close to that peak and under the redline. Changing WheelRadius, FinalDrive or the last ratio
    /// shifts this match.
    /// </summary>
    public static CarPreset Hatchback { get; } = new()
    {
        Name = "Hatchback",
        Mass = 1100f,
        Length = 3.95f, Width = 1.72f, Height = 1.48f,
        Wheelbase = 2.5f, TrackWidth = 1.48f,
        GroundClearance = 0.16f, CenterOfMassHeight = 0.5f, FrontWeightShare = 0.6f,
        WheelRadius = 0.3f, WheelWidth = 0.19f, WheelMass = 16f,
        SuspensionTravel = 0.2f, SuspensionFrequency = 1.7f, DampingRatio = 0.4f,
        AntiRollFront = 8000f, AntiRollRear = 5000f,
        Grip = 1.0f,
        Torque = new((1000f, 105f), (2000f, 128f), (3000f, 142f), (4000f, 148f), (5000f, 145f), (6000f, 135f), (6800f, 118f)),
        IdleRpm = 850f, RedlineRpm = 6800f, LaunchRpm = 3000f, ShiftUpRpm = 6400f, ShiftDownRpm = 2600f,
        GearRatios = new[] { 3.45f, 2.1f, 1.45f, 1.1f, 0.88f },
        ReverseRatio = 3.3f, FinalDrive = 4.06f,
        Drive = DriveType.FrontWheels,
        BrakeTorque = 4500f, HandbrakeTorque = 2500f,
        DragArea = 0.66f,
        MaxSteerAngle = 36f, SteerFalloffSpeed = 14f,
        Camera = new CarCameraConfig(5.4f, 2.0f),
        EngineNoteHz = 46f, EngineRoughness = 0.3f,
    };

    /// <summary>
    /// The 139 kW peak lies between two curve points: read linearly, the torque near 5950 rpm is
    /// about 223 Nm. The widest ratio step is first to second, where an upshift at 6200 rpm lands
    /// at 6200 × 2.5 / 4.1 ≈ 3780 rpm, well above ShiftDownRpm.
    /// </summary>
    public static CarPreset Sedan { get; } = new()
    {
        Name = "Sedan",
        Mass = 1480f,
        Length = 4.75f, Width = 1.82f, Height = 1.45f,
        Wheelbase = 2.82f, TrackWidth = 1.57f,
        GroundClearance = 0.15f, CenterOfMassHeight = 0.52f, FrontWeightShare = 0.54f,
        WheelRadius = 0.33f, WheelWidth = 0.22f, WheelMass = 20f,
        SuspensionTravel = 0.2f, SuspensionFrequency = 1.5f, DampingRatio = 0.42f,
        AntiRollFront = 10000f, AntiRollRear = 6000f,
        Grip = 1.05f,
        Torque = new((1000f, 200f), (1600f, 260f), (4500f, 260f), (5500f, 240f), (6300f, 210f), (6600f, 190f)),
        IdleRpm = 800f, RedlineRpm = 6600f, LaunchRpm = 2600f, ShiftUpRpm = 6200f, ShiftDownRpm = 2300f,
        GearRatios = new[] { 4.1f, 2.5f, 1.65f, 1.25f, 1.0f, 0.8f },
        ReverseRatio = 3.6f, FinalDrive = 3.15f,
        Drive = DriveType.RearWheels,
        BrakeTorque = 6800f, HandbrakeTorque = 3000f,
        DragArea = 0.62f,
        MaxSteerAngle = 35f, SteerFalloffSpeed = 15f,
        Camera = new CarCameraConfig(6.2f, 2.2f),
        EngineNoteHz = 36f, EngineRoughness = 0.25f,
    };

    /// <summary>
    /// Sixth is a long gear: 262 km/h needs only about 4500 rpm there, but about 6095 rpm in fifth,
    /// just short of ShiftUpRpm at 6100. Check top speed again after touching either ratio,
    /// FinalDrive or the shift point.
    /// </summary>
    public static CarPreset Muscle { get; } = new()
    {
        Name = "Muscle",
        Mass = 1720f,
        Length = 4.85f, Width = 1.92f, Height = 1.36f,
        Wheelbase = 2.85f, TrackWidth = 1.63f,
        GroundClearance = 0.14f, CenterOfMassHeight = 0.5f, FrontWeightShare = 0.52f,
        WheelRadius = 0.34f, WheelWidth = 0.27f, WheelMass = 24f,
        SuspensionTravel = 0.2f, SuspensionFrequency = 1.5f, DampingRatio = 0.38f,
        AntiRollFront = 12000f, AntiRollRear = 5000f,
        Grip = 1.05f,
        Torque = new((1000f, 380f), (2500f, 490f), (4000f, 545f), (5000f, 530f), (6000f, 480f), (6500f, 440f)),
        IdleRpm = 750f, RedlineRpm = 6500f, LaunchRpm = 2600f, ShiftUpRpm = 6100f, ShiftDownRpm = 2300f,
        GearRatios = new[] { 2.97f, 2.07f, 1.43f, 1.0f, 0.84f, 0.62f },
        ReverseRatio = 3.0f, FinalDrive = 3.55f,
        Drive = DriveType.RearWheels,
        TractionControl = 0.6f,
        BrakeTorque = 8500f, HandbrakeTorque = 3500f,
        DragArea = 0.86f,
        MaxSteerAngle = 34f, SteerFalloffSpeed = 16f,
        Camera = new CarCameraConfig(6.4f, 2.1f),
        EngineNoteHz = 27f, EngineRoughness = 0.6f,
    };

    /// <summary>
    /// Half the track over the centre-of-mass height, 0.83 / 0.68 ≈ 1.22, is the sideways load in g
    /// that would tip a rigid body of this shape, and it stays above the Grip of 1.0. Raising
    /// CenterOfMassHeight or Grip narrows that margin, which is the smallest of the six presets
    /// relative to grip.
    /// </summary>
    public static CarPreset Suv { get; } = new()
    {
        Name = "SUV",
        Mass = 2050f,
        Length = 4.8f, Width = 1.95f, Height = 1.75f,
        Wheelbase = 2.85f, TrackWidth = 1.66f,
        GroundClearance = 0.24f, CenterOfMassHeight = 0.68f, FrontWeightShare = 0.53f,
        WheelRadius = 0.37f, WheelWidth = 0.25f, WheelMass = 26f,
        SuspensionTravel = 0.24f, SuspensionFrequency = 1.4f, DampingRatio = 0.42f,
        AntiRollFront = 22000f, AntiRollRear = 14000f,
        Grip = 1.0f,
        Torque = new((1000f, 290f), (1600f, 360f), (4000f, 380f), (5200f, 355f), (6000f, 310f), (6300f, 280f)),
        IdleRpm = 750f, RedlineRpm = 6300f, LaunchRpm = 2500f, ShiftUpRpm = 5900f, ShiftDownRpm = 2200f,
        GearRatios = new[] { 4.7f, 3.1f, 2.1f, 1.67f, 1.29f, 1.0f, 0.84f },
        ReverseRatio = 3.3f, FinalDrive = 3.27f,
        Drive = DriveType.AllWheels, FrontTorqueShare = 0.4f,
        BrakeTorque = 11000f, HandbrakeTorque = 4000f,
        DragArea = 1.2f,
        MaxSteerAngle = 34f, SteerFalloffSpeed = 14f,
        Camera = new CarCameraConfig(6.8f, 2.6f),
        EngineNoteHz = 32f, EngineRoughness = 0.4f,
    };

    /// <summary>
    /// At 300 km/h sixth turns at about 7085 rpm, past ShiftUpRpm but with no higher gear to take,
    /// and below the 7400 rpm redline. That leaves roughly 4 percent: a FinalDrive above about 3.59
    /// would put the redline below the listed top speed.
    /// </summary>
    public static CarPreset SportsCoupe { get; } = new()
    {
        Name = "Sports Coupe",
        Mass = 1400f,
        Length = 4.45f, Width = 1.86f, Height = 1.3f,
        Wheelbase = 2.55f, TrackWidth = 1.59f,
        GroundClearance = 0.13f, CenterOfMassHeight = 0.46f, FrontWeightShare = 0.48f,
        WheelRadius = 0.34f, WheelWidth = 0.26f, WheelMass = 20f,
        SuspensionTravel = 0.18f, SuspensionFrequency = 1.9f, DampingRatio = 0.45f,
        AntiRollFront = 14000f, AntiRollRear = 9000f,
        Grip = 1.12f,
        Torque = new((1000f, 300f), (2000f, 400f), (3000f, 450f), (5500f, 470f), (6800f, 430f), (7400f, 390f)),
        IdleRpm = 900f, RedlineRpm = 7400f, LaunchRpm = 3400f, ShiftUpRpm = 7000f, ShiftDownRpm = 2900f,
        GearRatios = new[] { 3.9f, 2.3f, 1.65f, 1.3f, 1.08f, 0.88f },
        ReverseRatio = 3.5f, FinalDrive = 3.44f,
        Drive = DriveType.RearWheels,
        TractionControl = 0.8f,
        BrakeTorque = 8000f, HandbrakeTorque = 3500f,
        DragArea = 0.7f, DownforceArea = 0.15f,
        MaxSteerAngle = 35f, SteerFalloffSpeed = 17f,
        Camera = new CarCameraConfig(5.8f, 1.95f),
        EngineNoteHz = 42f, EngineRoughness = 0.4f,
    };

    /// <summary>
    /// FrontTorqueShare of 0.3 leaves 70 percent of the drive for the rear axle, which carries 57
    /// percent of the weight by FrontWeightShare. The lowest landing after an upshift is first to
    /// second, 8100 × 2.5 / 3.6 = 5625 rpm, so the engine stays in the strong part of its curve.
    /// </summary>
    public static CarPreset Bolide { get; } = new()
    {
        Name = "Bolide",
        Mass = 1380f,
        Length = 4.6f, Width = 2.0f, Height = 1.16f,
        Wheelbase = 2.7f, TrackWidth = 1.7f,
        GroundClearance = 0.12f, CenterOfMassHeight = 0.4f, FrontWeightShare = 0.43f,
        WheelRadius = 0.35f, WheelWidth = 0.3f, WheelMass = 20f,
        SuspensionTravel = 0.16f, SuspensionFrequency = 2.1f, DampingRatio = 0.5f,
        AntiRollFront = 18000f, AntiRollRear = 12000f,
        Grip = 1.25f,
        Torque = new((1000f, 380f), (2000f, 520f), (4000f, 650f), (6500f, 680f), (8000f, 600f), (8500f, 560f)),
        IdleRpm = 1000f, RedlineRpm = 8500f, LaunchRpm = 4000f, ShiftUpRpm = 8100f, ShiftDownRpm = 3400f,
        GearRatios = new[] { 3.6f, 2.5f, 1.9f, 1.5f, 1.22f, 1.0f, 0.85f },
        ReverseRatio = 3.4f, FinalDrive = 3.2f,
        Drive = DriveType.AllWheels, FrontTorqueShare = 0.3f,
        BrakeTorque = 11000f, HandbrakeTorque = 4000f,
        DragArea = 0.84f, DownforceArea = 0.8f,
        MaxSteerAngle = 33f, SteerFalloffSpeed = 18f,
        Camera = new CarCameraConfig(6.0f, 1.85f),
        EngineNoteHz = 52f, EngineRoughness = 0.45f,
    };

    /// <summary>All presets in catalogue order: hatchback, sedan, muscle, SUV, sports coupe, bolide.</summary>
    public static IReadOnlyList<CarPreset> All { get; } = new[] { Hatchback, Sedan, Muscle, Suv, SportsCoupe, Bolide };

    /// <summary>
    /// Matches by enum name, so unlike KindOf it does not depend on numeric order. It hands out the
    /// same object on each call, which lets KindOf recognise it by reference. A new kind needs an
    /// arm here as well as a place in All, or it silently becomes the sedan.
    /// </summary>
    public static CarPreset For(CarKind kind) => kind switch
    {
        CarKind.Hatchback => Hatchback,
        CarKind.Sedan => Sedan,
        CarKind.Muscle => Muscle,
        CarKind.Suv => Suv,
        CarKind.SportsCoupe => SportsCoupe,
        CarKind.Bolide => Bolide,
        _ => Sedan,
    };

    /// <summary>The kind of one of the six presets (or of a variant made from one with <c>with</c>, by its name); the sedan for any other.</summary>
    public static CarKind KindOf(CarPreset preset)
    {
        // Null is rejected here rather than mapped to the sedan, since the loop reads preset.Name.
        ArgumentNullException.ThrowIfNull(preset);
        // The name test catches copies that are no longer the same object: Muscle with another
        // Mass still has the name "Muscle", matches at i = 2 and returns (CarKind)2. The
        // comparison is case-sensitive, and the cast itself checks nothing.
        for (int i = 0; i < All.Count; i++)
            if (ReferenceEquals(All[i], preset) || string.Equals(All[i].Name, preset.Name, StringComparison.Ordinal))
                return (CarKind)i;
        // A variant whose Name was changed also ends here, and the caller cannot tell it from a
        // real sedan.
        return CarKind.Sedan;
    }

    /// <summary>A preset by name (case-insensitive); an unknown name logs a warning and gives the sedan.</summary>
    public static CarPreset ByName(string? name)
    {
        // Two spellings are accepted because they can differ: "Sports Coupe" matches the preset's
        // Name and "sportscoupe" the kind's text. Spaces are not trimmed, and a null name compares
        // unequal to both without throwing.
        for (int i = 0; i < All.Count; i++)
            if (string.Equals(All[i].Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(KindOf(All[i]).ToString(), name, StringComparison.OrdinalIgnoreCase))
                return All[i];
        // The quotes keep a blank name visible in the log; null prints as nothing between them.
        Log.Warn("vehicles", $"unknown car preset \"{name}\"; using the sedan");
        // Callers get a usable preset even for bad input, so only the warning reveals the
        // substitution.
        return Sedan;
    }
}
