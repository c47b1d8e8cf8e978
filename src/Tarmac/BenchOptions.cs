using Tarmac.Game.City;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Services;

namespace Tarmac;

/// <summary>
/// The bench's choices of a drive, from the arguments the engine's command line passes through
/// (<see cref="Tarmac.Platform.Automation.LaunchOptions.BenchArguments"/>): the area and the weather, which the bench
/// writes into the profile as the menu would leave them.
/// </summary>
public sealed class BenchOptions
{
    /// <summary>The areas a drive of the city can start in, by their profile keys (the menu's environment choices).</summary>
    public static IReadOnlyList<string> Areas => MainMenu.EnvironmentKeys;

    public const string Synopsis = " [--area NAME] [--weather normal|storm|rain]";

    public const string OptionLines = """
          --area NAME         bench: start the drive in this area (City, Offroad, SeaPort, Airport, StuntsArena)
          --weather W         bench: normal, storm (thunder and clouds) or rain
          --mode M            bench: start a numbered level of the city instead of free roam: parking, checkpoint
                              (the checkpoint runs) or school (the driving school)
          --level N           bench: with --mode, the level's index in its list (0 for the first, default 0)

        """;

    /// <summary>The usage text of the whole command line, with these options in it.</summary>
    public static string Usage => Tarmac.Platform.Automation.LaunchOptions.UsageWith(Synopsis, OptionLines);

    /// <summary>The area as given, one of <see cref="Areas"/> in any case (see <see cref="AreaKey"/>); null for the city.</summary>
    public string? Area { get; private set; }

    /// <summary>A weather's word (see <see cref="Weathers.Words"/>).</summary>
    public string Weather { get; private set; } = "normal";

    /// <summary>The level mode's word (one of <see cref="LevelModes"/>); null for free roam.</summary>
    public string? Mode { get; private set; }

    /// <summary>The level's index in its mode's list (0 for the first); checked against the list in <see cref="Bench.Run"/>.</summary>
    public int Level { get; private set; }

    /// <summary>
    /// The level modes the bench can start, by their words: the mode's flag among the menu's mode toggles
    /// (<see cref="MainMenu.ModeKeys"/>), its stored keys and its levels as the menu lists them.
    /// </summary>
    public static readonly IReadOnlyList<(string Word, string Flag, LevelProgress Keys, IReadOnlyList<LevelInfo> Levels)> LevelModes =
    [
        ("parking", PrefKeys.EnableParking, LevelProgress.Parking, LevelCatalog.Parking),
        ("checkpoint", PrefKeys.EnableCheckPoints, LevelProgress.CheckPoints, LevelCatalog.CheckPoints),
        ("school", PrefKeys.EnableDrivingSchool, LevelProgress.DrivingSchool, LevelCatalog.DrivingSchool),
    ];

    /// <summary>The index of a level mode's word in <see cref="LevelModes"/>, matched without regard to case; -1 when there is none.</summary>
    public static int LevelModeIndex(string? word)
    {
        for (int i = 0; i < LevelModes.Count; i++)
            if (string.Equals(LevelModes[i].Word, word, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Sets the profile as the menu leaves it when a level of a mode is clicked: the mode's flag on and the other
    /// two off (as its toggle writes them), and the level stored as the selected one of the mode.
    /// </summary>
    public static void ChooseLevel(PreferenceStore prefs, string mode, int level)
    {
        int m = LevelModeIndex(mode);
        if (m < 0) return;
        ExclusiveFlags.Set(prefs, MainMenu.ModeKeys, Array.IndexOf(MainMenu.ModeKeys, LevelModes[m].Flag), true);
        prefs.SetInt(LevelModes[m].Keys.Selected, level);
    }

    /// <summary>Parses the bench's own arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    public static BenchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new BenchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--area":
                    o.Area = next;
                    if (string.IsNullOrWhiteSpace(o.Area)) { error = "--area needs an area name"; return null; }
                    if (AreaKey(o.Area) == null)
                    {
                        error = $"unknown area '{Tarmac.Platform.Automation.ScriptStep.Printable(o.Area)}' (one of {string.Join(", ", Areas)})";
                        return null;
                    }
                    break;
                case "--weather":
                    if (WeatherFlag(next) == null) { error = "--weather needs normal, storm or rain"; return null; }
                    o.Weather = next!;
                    break;
                case "--mode":
                    if (LevelModeIndex(next) < 0) { error = "--mode needs parking, checkpoint or school"; return null; }
                    o.Mode = LevelModes[LevelModeIndex(next)].Word;
                    break;
                case "--level":
                    if (!int.TryParse(next, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level))
                    { error = "--level needs a level index (0 for the first)"; return null; }
                    o.Level = level;
                    o.levelGiven = true;
                    break;
                default:
                    error = $"unknown argument '{Tarmac.Platform.Automation.ScriptStep.Printable(a)}'";
                    return null;
            }
        }
        if (o.levelGiven && o.Mode == null) { error = "--level needs --mode"; return null; }
        return o;
    }

    private bool levelGiven;

    /// <summary>The profile flag a weather's word sets; null for an unknown word.</summary>
    public static string? WeatherFlag(string? name) => Weathers.TryParse(name, out var kind) ? Weathers.PrefKey(kind) : null;

    /// <summary>The area's profile key, matched without regard to case; null when there is no such area.</summary>
    public static string? AreaKey(string name)
    {
        foreach (var a in Areas)
            if (string.Equals(a, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>Sets the profile's area flags (one set) and weather flags as the menu leaves them.</summary>
    public static void ChooseDrive(PreferenceStore prefs, string area, string weather)
    {
        foreach (var a in Areas) prefs.SetInt(a, a == area ? 1 : 0);
        if (Weathers.TryParse(weather, out var kind)) Weathers.Choose(prefs, kind);
    }
}
