using Tarmac.Game.City;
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

        """;

    /// <summary>The usage text of the whole command line, with these options in it.</summary>
    public static string Usage => Tarmac.Platform.Automation.LaunchOptions.UsageWith(Synopsis, OptionLines);

    /// <summary>The area as given, one of <see cref="Areas"/> in any case (see <see cref="AreaKey"/>); null for the city.</summary>
    public string? Area { get; private set; }

    /// <summary>A weather's word (see <see cref="Weathers.Words"/>).</summary>
    public string Weather { get; private set; } = "normal";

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
                default:
                    error = $"unknown argument '{Tarmac.Platform.Automation.ScriptStep.Printable(a)}'";
                    return null;
            }
        }
        return o;
    }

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
