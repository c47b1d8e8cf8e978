using Tarmac.Platform.Services;

namespace Tarmac.Game.Profile;

/// <summary>
/// A group of stored flags of which at most one is on, as the menu's weather and mode toggles keep them:
/// switching one on writes 1 to it and 0 to the rest of its group; switching it off writes 0 to it alone.
/// </summary>
public static class ExclusiveFlags
{
    /// <summary>Sets flag <paramref name="index"/> of <paramref name="group"/> on or off; false for an index outside the group.</summary>
    public static bool Set(PreferenceStore prefs, IReadOnlyList<string> group, int index, bool on)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(group);
        if ((uint)index >= (uint)group.Count) return false;
        prefs.SetInt(group[index], on ? 1 : 0);
        if (!on) return true;
        for (int i = 0; i < group.Count; i++)
            if (i != index) prefs.SetInt(group[i], 0);
        return true;
    }
}
