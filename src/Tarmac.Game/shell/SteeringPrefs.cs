using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Shell;

/// <summary>
/// The player's stored steering input ("ControllsType") and whether the on-screen controls stay shown while driving by
/// keys or gamepad ("ControlsAlwaysShown") applied to an engine's driving controls. The menu
/// applies it when it starts; the game also applies it once at boot, so a run that starts straight in a
/// driving scene steers the way the player chose.
/// </summary>
public static class SteeringPrefs
{
    /// <summary>Whether <paramref name="stored"/> names a steering input: 0 arrows, 1 steering wheel, 2 tilt.</summary>
    public static bool IsInput(int stored) => stored is >= 0 and <= 2;

    /// <summary>Applies the stored steering input; a value that names none leaves the mode as it is, with a log line.</summary>
    public static void Apply(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.GetService<PreferenceStore>();
        if (prefs == null) return;
        var settings = DrivingInputSettings.Of(engine);
        int stored = prefs.GetInt(PrefKeys.ControllsType);
        if (IsInput(stored)) settings.Mode = (DrivingInputMode)stored;
        else Log.Warn("settings", $"ControllsType = {stored} names no steering input; {settings.Mode} kept");
        settings.ControlsAlwaysShown = prefs.GetInt(PrefKeys.ControlsAlwaysShown) != 0;
    }
}
