using System.Globalization;

namespace Tarmac.Game.Profile;

/// <summary>
/// Every key of the player's profile, in one place. Constants are named after the key text itself so a
/// search for a key finds both. Composed keys are plain concatenations with no separator; integer parts
/// are written in plain decimal whatever the machine's culture (car 12 is "Car12").
/// </summary>
public static class PrefKeys
{
    // ----- currencies (integers) -----

    /// <summary>Cash. May go negative through driving-school fines.</summary>
    public const string TotalCash = "TotalCash";

    /// <summary>Diamonds: collected and shown, never spent.</summary>
    public const string TotalDiamond = "TotalDiamond";

    // ----- cars -----

    /// <summary>Index of the chosen car in the shared car catalogue. Absence matters: the menu then shows its default car.</summary>
    public const string SelectedCar = "SelectedCar";

    /// <summary>Prefix of the ownership flag of a car: "Car" + index (see <see cref="CarOwned"/>).</summary>
    public const string Car = "Car";

    // ----- play choices: environment (exactly one is 1; none means City) -----
    public const string City = "City";
    public const string Offroad = "Offroad";
    public const string SeaPort = "SeaPort";
    public const string Airport = "Airport";
    public const string StuntsArena = "StuntsArena";

    // ----- play choices: weather (one is 1, the other two 0) -----
    public const string EnableNormal = "EnableNormal";
    public const string EnableLight = "EnableLight";
    public const string EnableRain = "EnableRain";

    // ----- play choices: level mode (all three 0 = free roam) -----
    public const string EnableParking = "EnableParking";
    public const string EnableCheckPoints = "EnableCheckPoints";
    public const string EnableDrivingSchool = "EnableDrivingSchool";

    // ----- level progression: selected level and highest open level of each mode -----
    public const string SelectedParkingMission = "SelectedParkingMission";
    public const string UnlockedParkingMissions = "UnlockedParkingMissions";
    public const string SelectCheckPointsMissions = "SelectCheckPointsMissions";
    public const string UnlockedCheckPointsMissions = "UnlockedCheckPointsMissions";
    public const string SelectedDrivingMission = "SelectedDrivingMission";
    public const string UnlockedSelectedDrivingMission = "UnlockedSelectedDrivingMission";
    public const string SelectedStuntMission = "SelectedStuntMission";
    public const string UnlockedStuntsMissions = "UnlockedStuntsMissions";

    // ----- settings -----

    /// <summary>1 = all sound paused (off), 0 = on. Inverted sense.</summary>
    public const string Audio = "Audio";

    /// <summary>1 = music off, 0 = on.</summary>
    public const string Music = "Music";

    /// <summary>0 = Medium, 1 = Low, 2 = High, 3 = Ultra (Medium is 0).</summary>
    public const string Graphics = "Graphics";

    public const string ShowShadows = "ShowShadows";
    public const string ShowAntiAlias = "ShowAntiAlias";
    public const string ShowLensFlares = "ShowLensFlares";
    public const string ShowFPS = "ShowFPS";

    /// <summary>0 = on-screen arrows, 1 = on-screen steering wheel, 2 = tilt.</summary>
    public const string ControllsType = "ControllsType";

    /// <summary>Nonzero keeps the on-screen driving controls shown while the player drives with keys or a gamepad.</summary>
    public const string ControlsAlwaysShown = "ControlsAlwaysShown";

    // ----- menu flow -----
    public const string CanShowRateUs = "CanShowRateUs";
    public const string RateUsPanel = "RateUsPanel";

    /// <summary>Nonzero drops the hood view from the in-car camera cycle.</summary>
    public const string mmmain = "mmmain";

    // ----- statistics -----

    /// <summary>Float: metres driven over all runs.</summary>
    public const string TotalDistance = "TotalDistance";

    /// <summary>Float: the same distance in kilometres.</summary>
    public const string totalDistanceInKm = "totalDistanceInKm";

    public const string TotalScores = "TotalScores";

    // ----- daily reward calendar -----
    public const string Next_Reward_Index = "Next_Reward_Index";

    /// <summary>Text: local date and time of the last claim; empty or absent = never claimed.</summary>
    public const string Reward_Claim_Datetime = "Reward_Claim_Datetime";

    /// <summary>Text: target of the calendar's countdown.</summary>
    public const string NextReward_Datetime = "NextReward_Datetime";

    // ----- per-car appearance: VehicleName + suffix -----

    /// <summary>Text, hex RRGGBB[AA]; absence matters.</summary>
    public const string CurrentColor_index = "CurrentColor_index";

    /// <summary>Text, hex RRGGBB[AA]; absence matters.</summary>
    public const string CurrentSmoke_index = "CurrentSmoke_index";

    /// <summary>Integer; absence = no vinyl.</summary>
    public const string CurrentVinyl_index = "CurrentVinyl_index";

    public const string CurrentRim_index = "CurrentRim_index";
    public const string CurrentTire_index = "CurrentTire_index";

    /// <summary>Integer; absence = no spoiler.</summary>
    public const string CurrentSpoiler_index = "CurrentSpoiler_index";

    /// <summary>Integer; absence = no skooper.</summary>
    public const string CurrentSkooper_index = "CurrentSkooper_index";

    // ----- shop unlocks shared by all cars: prefix + item index -----
    public const string UnlockedRim_index = "UnlockedRim_index";
    public const string UnlockedSpoiler_index = "UnlockedSpoiler_index";
    public const string UnlockedSkooper_index = "UnlockedSkooper_index";
    public const string UnlockedVinyl_index = "UnlockedVinyl_index";
    public const string UnlockedVinyl_index_bolide = "UnlockedVinyl_index_bolide";

    // ----- other -----

    /// <summary>Picks the level timer's limit by its value modulo 10. Nothing writes it.</summary>
    public const string Levels = "Levels";

    /// <summary>Nonzero pauses all sound when the car catalogue opens. Nothing writes it.</summary>
    public const string GameSound = "GameSound";

    /// <summary>Set to 0 when the garage opens; nothing reads it.</summary>
    public const string Save = "Save";

    // ----- composition -----

    /// <summary><paramref name="prefix"/> followed by <paramref name="index"/> in plain decimal.</summary>
    public static string Compose(string prefix, int index) => string.Concat(prefix, index.ToString(CultureInfo.InvariantCulture));

    /// <summary><paramref name="first"/> followed by <paramref name="second"/>, no separator.</summary>
    public static string Compose(string first, string second) => string.Concat(first, second);

    /// <summary>"Car" + index: 1 when that car is owned.</summary>
    public static string CarOwned(int carIndex) => Compose(Car, carIndex);

    /// <summary>A per-car key: the car object's name followed by one of the Current*_index suffixes.</summary>
    public static string PerCar(string vehicleName, string suffix) => Compose(vehicleName ?? string.Empty, suffix);

    public static string CurrentColor(string vehicleName) => PerCar(vehicleName, CurrentColor_index);
    public static string CurrentSmoke(string vehicleName) => PerCar(vehicleName, CurrentSmoke_index);
    public static string CurrentVinyl(string vehicleName) => PerCar(vehicleName, CurrentVinyl_index);
    public static string CurrentRim(string vehicleName) => PerCar(vehicleName, CurrentRim_index);
    public static string CurrentTire(string vehicleName) => PerCar(vehicleName, CurrentTire_index);
    public static string CurrentSpoiler(string vehicleName) => PerCar(vehicleName, CurrentSpoiler_index);
    public static string CurrentSkooper(string vehicleName) => PerCar(vehicleName, CurrentSkooper_index);

    public static string UnlockedRim(int itemIndex) => Compose(UnlockedRim_index, itemIndex);
    public static string UnlockedSpoiler(int itemIndex) => Compose(UnlockedSpoiler_index, itemIndex);
    public static string UnlockedSkooper(int itemIndex) => Compose(UnlockedSkooper_index, itemIndex);
    public static string UnlockedVinyl(int itemIndex) => Compose(UnlockedVinyl_index, itemIndex);
    public static string UnlockedVinylBolide(int itemIndex) => Compose(UnlockedVinyl_index_bolide, itemIndex);
}
