namespace Tarmac.Game.Monetization;

/// <summary>
/// The complete list of analytics event texts, exactly as sent (spaces, commas and letter case included).
/// The ones ending in a number are prefixes for <see cref="AnalyticsManager.VXAnalyticsEvent"/>.
/// </summary>
public static class AnalyticsEvents
{
    public const string ModeSelection_FreeRoam = "ModeSelection , FreeRoam";
    public const string ModeSelection_Parking = "ModeSelection , Parking";
    public const string Garage_Play = "Garage , Play";
    public const string Garage_Modify = "Garage , Modify";
    public const string Customization_Vinyls = "Customization , Vinyls";
    public const string Customization_Paint = "Customization , Paint";
    public const string Customization_Rims = "Customization , Rims";
    public const string Customization_Smoke = "Customization , Smoke";

    /// <summary>Lower-case c, as the game has always sent it.</summary>
    public const string Customization_Skoopers = "customization , Skoopers";

    public const string Parking_Enable = "Parking , Enable";

    /// <summary>Sent once for every free-roam object switched on at the start of a drive.</summary>
    public const string FreeRoam_Enable = "FreeRoam , enable";

    /// <summary>Prefix; followed by the parking level index.</summary>
    public const string Parking_Start = "Parking_Start: ";

    /// <summary>Prefix; followed by the stunt level index.</summary>
    public const string Stunts_Start = "Stunts_start :";

    /// <summary>Prefix; followed by the stored stunt level.</summary>
    public const string Stunts_Finish = "Stunts_finish :";

    /// <summary>Prefix; followed by the stored stunt level.</summary>
    public const string LevelFailed = "LevelFailed";

    public const string Stunts_Home = "Stunts , Home";
    public const string Stunts_Restart = "stunts , restart";
    public const string Stunts_NextLevel = "stunts , NextLevel";
}
