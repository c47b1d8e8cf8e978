namespace Tarmac.Game.Cars;

/// <summary>
/// Names of the objects inside every catalogue car, so code that switches parts can find them
/// (<c>car.Transform.Find(CarPartNames.Model + "/" + CarPartNames.Driver)</c>). The physical objects keep the car
/// rig's names ("Collider_Body", "Collider_Cabin", "Wheel_FL" ...).
/// </summary>
public static class CarPartNames
{
    /// <summary>The visual root under the car (the rig's "Model"); everything below lives in it.</summary>
    public const string Model = "Model";

    /// <summary>The painted body; its renderer's first material is the car's shared paint.</summary>
    public const string Body = "Body";

    /// <summary>The inside that always shows: floor, door cards, seats, dashboard, headliner.</summary>
    public const string Cabin = "Cabin";

    public const string Windows = "Windows";

    public const string Lights = "Lights";

    public const string Driver = "Driver";

    /// <summary>The cockpit's steering wheel, shown when the driver is hidden; it turns with the steering.</summary>
    public const string SteeringWheel = "SteeringWheel";

    /// <summary>Mirrors, antennas, exhausts, rails, spare wheel: shown in the outside views.</summary>
    public const string ExtraExterior = "ExtraExterior";

    /// <summary>Instruments, screen, vents, interior mirror, visors: shown in the view from the driver's seat.</summary>
    public const string ExtraInterior = "ExtraInterior";

    public const string MirrorCam = "MirrorCam";

    public const string IndicatorLeft = "IndicatorLeft";

    public const string IndicatorRight = "IndicatorRight";

    /// <summary>The lit brake lamps, shown while the driver brakes (<see cref="CarLamps"/>).</summary>
    public const string BrakeLamps = "BrakeLamps";

    /// <summary>The lit reverse lamps, shown while the car is in reverse.</summary>
    public const string ReverseLamps = "ReverseLamps";

    /// <summary>Wheel visuals "WheelVisual_FL", "_FR", "_RL", "_RR"; each holds the tyre widths "Tire0".. and the rims "Rim0"..</summary>
    public static readonly string[] WheelVisuals = { "WheelVisual_FL", "WheelVisual_FR", "WheelVisual_RL", "WheelVisual_RR" };

    public const string Tire = "Tire";

    public const string Rim = "Rim";

    /// <summary>Holders of the bolt-on parts "Spoiler0".. and "Skooper0"..</summary>
    public const string Spoilers = "Spoilers";

    public const string Skoopers = "Skoopers";

    /// <summary>The tyre-smoke effect, holding one emitter behind each rear wheel ("WheelSmoke_RL", "WheelSmoke_RR").</summary>
    public const string SmokeParticle = "SmokeParticle";

    private static readonly string[] Numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private static string Numbered(string prefix, int i) => (uint)i < 10u ? prefix + Numbers[i] : prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string TireName(int width) => Numbered(Tire, width);

    public static string RimName(int rim) => Numbered(Rim, rim);

    public static string SpoilerName(int spoiler) => Numbered("Spoiler", spoiler);

    public static string SkooperName(int skooper) => Numbered("Skooper", skooper);
}
