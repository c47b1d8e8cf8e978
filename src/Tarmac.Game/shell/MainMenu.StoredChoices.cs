using Tarmac.Game.City;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// The menu's memory: when it starts, the environment, weather and mode chosen in an earlier run are shown on
/// their screens again, read the way the driving scene reads them, so what is shown is what a drive would get.
/// Nothing is written: a damaged value stays as it is until the player chooses again, and is only logged.
/// </summary>
public partial class MainMenu
{
    /// <summary>The weather toggles, bound to <see cref="Checknormal"/>, <see cref="Checklight"/>, <see cref="Checkrain"/>.</summary>
    public Toggle[] WeatherToggles = Array.Empty<Toggle>();

    /// <summary>The mode toggles, bound to <see cref="CheckParking"/>, <see cref="CheckPoints"/>, <see cref="DrivingSchool"/>.</summary>
    public Toggle[] ModeToggles = Array.Empty<Toggle>();

    /// <summary>The weather keys, in the order of <see cref="WeatherToggles"/>.</summary>
    public static readonly string[] WeatherKeys = Weathers.PrefKeys;

    /// <summary>The mode keys, in the order of <see cref="ModeToggles"/>.</summary>
    public static readonly string[] ModeKeys = { PrefKeys.EnableParking, PrefKeys.EnableCheckPoints, PrefKeys.EnableDrivingSchool };

    /// <summary>
    /// Shows the stored environment (its highlight frame and the way on to the modes), the stored weather
    /// (clear when none) and the stored mode (none when none) with its level list open. Called by the menu's
    /// start once the locks are settled: a stored choice that is locked is not shown.
    /// </summary>
    public void ShowStoredChoices()
    {
        var prefs = this.Prefs();

        // The drive starts in the first environment that is set.
        int area = StoredChoice(prefs, EnvironmentKeys, lastWins: false, "area");
        if (area >= 0 && area < Selections_img.Length && IsLocked(Selections_img[area].Transform.Parent?.GameObject))
        {
            Log.Warn(Category, $"stored area {EnvironmentKeys[area]} is locked; no area shown as chosen");
            area = -1;
        }
        if (area >= 0)
        {
            for (int i = 0; i < Selections_img.Length; i++) SetShown(Selections_img[i], i == area);
            SetShown(GotoGameplayBtn, true);
        }

        // The drive applies clear, storm and rain in turn, so the last one set wins.
        int weather = StoredChoice(prefs, WeatherKeys, lastWins: true, "weather");
        ShowOnly(WeatherToggles, weather < 0 ? 0 : weather);

        int mode = StoredChoice(prefs, ModeKeys, lastWins: false, "mode");
        if (mode >= 0 && mode < ModeToggles.Length && IsLocked(ModeToggles[mode].GameObject))
        {
            Log.Warn(Category, $"stored mode {ModeKeys[mode]} is locked; no mode shown as chosen");
            mode = -1;
        }
        ShowOnly(ModeToggles, mode);
        // The stored mode's level list is open, as its toggle leaves it, for when the player reaches the modes.
        if (mode >= 0) ShowLevelList(mode, true);
    }

    /// <summary>
    /// The index of the key among <paramref name="keys"/> that a drive would follow (the first or the last set to
    /// 1), or -1. A value other than 0 and 1 counts as not set, as it does in the drive; it and a second key
    /// set are logged.
    /// </summary>
    private static int StoredChoice(PreferenceStore prefs, string[] keys, bool lastWins, string what)
    {
        int chosen = -1, set = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            int value = prefs.GetInt(keys[i]);
            if (value == 1)
            {
                set++;
                if (chosen < 0 || lastWins) chosen = i;
            }
            else if (value != 0)
            {
                Log.Warn(Category, $"{keys[i]} = {value} is neither 0 nor 1; read as not chosen");
            }
        }
        if (set > 1) Log.Warn(Category, $"{set} {what} keys are set; showing {keys[chosen]}, the one a drive uses");
        return chosen;
    }

    private static bool IsLocked(GameObject? choice) => choice != null && (choice.GetComponent<LockedChoice>()?.IsLocked ?? false);

    // Everything else is switched off before the one is switched on, so the toggle group has nobody to notify
    // and no handler writes a key.
    private static void ShowOnly(Toggle[] toggles, int index)
    {
        for (int i = 0; i < toggles.Length; i++)
            if (i != index && Live.Is(toggles[i])) toggles[i].SetIsOnWithoutNotify(false);
        if ((uint)index < (uint)toggles.Length && Live.Is(toggles[index])) toggles[index].SetIsOnWithoutNotify(true);
    }
}
