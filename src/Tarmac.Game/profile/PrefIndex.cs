using Tarmac.Platform.Services;

namespace Tarmac.Game.Profile;

/// <summary>
/// Stored values used as list indices. A damaged or hand-edited profile can hold any integer, so a reader
/// that indexes a list with one goes through here: an index outside the list is logged (once per key and
/// value) and replaced by 0, or by the nearest end of the list when the caller asks to clamp.
/// </summary>
public static class PrefIndex
{
    private const string Category = "prefs";

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="value"/> when it is a valid index of a list of <paramref name="count"/> entries; otherwise
    /// 0 (or, with <paramref name="clamp"/>, 0 or count - 1, whichever is nearer). An empty list gives 0: callers
    /// with lists that may be empty test the count first.
    /// </summary>
    public static int InRange(int value, int count, string key, bool clamp = false)
    {
        if (value >= 0 && value < count) return value;
        int fallback = count <= 0 ? 0 : clamp ? (value < 0 ? 0 : count - 1) : 0;
        Report(key, value, count, fallback);
        return fallback;
    }

    /// <summary>Reads the integer under <paramref name="key"/> as an index of a list of <paramref name="count"/> entries.</summary>
    public static int ReadIndex(this PreferenceStore prefs, string key, int count, bool clamp = false) =>
        InRange(prefs.GetInt(key), count, key, clamp);

    private static void Report(string key, int value, int count, int fallback)
    {
        string id = string.Concat(key, "=", value.ToString(System.Globalization.CultureInfo.InvariantCulture), "/", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        lock (Reported)
        {
            if (!Reported.Add(id)) return;
        }

        Log.Warn(Category, count <= 0
            ? $"{key} = {value} indexes an empty list; using 0"
            : $"{key} = {value} is outside 0..{count - 1}; using {fallback}");
    }
}
