using Tarmac.Game.Profile;
using Tarmac.Platform.Services;

namespace Tarmac.Game.City;

/// <summary>The three weathers of the city, in the menu's order.</summary>
public enum CityWeatherKind
{
    /// <summary>Clear sky.</summary>
    Normal,

    /// <summary>Thunder and clouds, no rain; the profile stores it as "EnableLight".</summary>
    Storm,

    /// <summary>Thunder with rain.</summary>
    Rain,
}

/// <summary>
/// The one table of the weathers' names: the profile flag that selects each (the menu writes it, the driving
/// scene reads it) and the word the command line and scripts use.
/// </summary>
public static class Weathers
{
    /// <summary>All weathers in menu order; the index is the kind's value.</summary>
    public static readonly CityWeatherKind[] All = { CityWeatherKind.Normal, CityWeatherKind.Storm, CityWeatherKind.Rain };

    /// <summary>The profile flags, in the order of <see cref="All"/>.</summary>
    public static readonly string[] PrefKeys = { Profile.PrefKeys.EnableNormal, Profile.PrefKeys.EnableLight, Profile.PrefKeys.EnableRain };

    /// <summary>The words of the command line and scripts, in the order of <see cref="All"/>.</summary>
    public static readonly string[] Words = { "normal", "storm", "rain" };

    public static string PrefKey(CityWeatherKind kind) => PrefKeys[(int)kind];

    public static string Word(CityWeatherKind kind) => Words[(int)kind];

    /// <summary>The weather named by <paramref name="word"/> (case-insensitive), as the command line spells it.</summary>
    public static bool TryParse(string? word, out CityWeatherKind kind)
    {
        for (int i = 0; i < Words.Length; i++)
        {
            if (string.Equals(Words[i], word, StringComparison.OrdinalIgnoreCase))
            {
                kind = All[i];
                return true;
            }
        }
        kind = CityWeatherKind.Normal;
        return false;
    }

    /// <summary>Stores <paramref name="kind"/> as the menu does: its flag 1, the other two 0.</summary>
    public static void Choose(PreferenceStore prefs, CityWeatherKind kind) => ExclusiveFlags.Set(prefs, PrefKeys, (int)kind, true);
}
