namespace Tarmac.Game;

/// <summary>
/// The names of the game's scenes, the one place they are spelled. Profiles, scripts and the loading screen
/// refer to scenes by these names, so they never change.
/// </summary>
public static class SceneNames
{
    public const string Splash = "Splash";

    public const string MainMenu = "MainMenu";

    public const string Garage = "Garage";

    /// <summary>The city: free roam, the numbered levels and the city missions.</summary>
    public const string Gameplay_City = "Gameplay_City";

    /// <summary>The stunt arena's courses.</summary>
    public const string Gameplay_Stunts = "Gameplay_Stunts";

    /// <summary>The car tuning track (a developer scene).</summary>
    public const string TestTrack = "TestTrack";

    /// <summary>All cars of the catalogue side by side (a developer scene).</summary>
    public const string CarLineup = "CarLineup";

    /// <summary>The renderer's demo scene (render tests).</summary>
    public const string Demo = "Demo";

    /// <summary>Whether <paramref name="scene"/> is one of the driving scenes, where a run can be restarted.</summary>
    public static bool IsDrivingScene(string? scene) => scene is Gameplay_City or Gameplay_Stunts;
}
