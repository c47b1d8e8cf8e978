namespace Tarmac.Platform.Services;

/// <summary>
/// Where the player's pictures go. On Linux the XDG user folder: <c>$XDG_PICTURES_DIR</c> when set, else the
/// <c>XDG_PICTURES_DIR</c> line of <c>user-dirs.dirs</c> in the config home (<c>$XDG_CONFIG_HOME</c> or
/// <c>~/.config</c>), else <c>~/Pictures</c>; elsewhere the system's pictures folder. A folder that cannot be created
/// falls back to <paramref name="fallback"/> (the game's data folder), with a log line.
/// </summary>
public static class PicturesFolder
{
    private const string Category = "pictures";
    private const string Variable = "XDG_PICTURES_DIR";

    /// <summary>
    /// The folder to write a picture into, created. <paramref name="getEnvironment"/> and <paramref name="home"/>
    /// default to the process's; tests pass their own so nothing outside their temp folder is touched.
    /// </summary>
    public static string Resolve(string fallback, Func<string, string?>? getEnvironment = null, string? home = null, bool? isLinux = null)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        getEnvironment ??= Environment.GetEnvironmentVariable;
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        bool linux = isLinux ?? OperatingSystem.IsLinux();

        string? wanted = linux ? LinuxFolder(getEnvironment, home) : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(wanted) && TryCreate(wanted)) return wanted;
        if (!string.IsNullOrEmpty(wanted)) Log.Warn(Category, $"cannot use '{wanted}' for pictures; saving them in '{fallback}'");
        TryCreate(fallback);
        return fallback;
    }

    /// <summary>A file name for a picture taken at <paramref name="now"/>: "tarmac-2026-12-26_14-05-09.png", with "-2", "-3"... when taken.</summary>
    public static string NewPicturePath(string folder, DateTime now)
    {
        string stem = "tarmac-" + now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) && n < 1000; n++) path = Path.Combine(folder, stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    private static string? LinuxFolder(Func<string, string?> getEnvironment, string home)
    {
        string? direct = Expand(getEnvironment(Variable), home);
        if (direct != null) return direct;

        string? configHome = getEnvironment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathFullyQualified(configHome))
            configHome = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config");
        if (configHome != null)
        {
            string? fromFile = ReadUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
            if (fromFile != null) return fromFile;
        }
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Pictures");
    }

    // The file holds shell assignments such as XDG_PICTURES_DIR="$HOME/Pictures"; only $HOME is expanded there.
    private static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith(Variable + "=", StringComparison.Ordinal)) continue;
                string value = line.Substring(Variable.Length + 1).Trim().Trim('"');
                return Expand(value, home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Category, $"cannot read '{file}': {e.Message}");
        }
        return null;
    }

    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value.Substring(5);
        else if (value.StartsWith("~/", StringComparison.Ordinal)) value = Path.Combine(home, value.Substring(2));
        // A relative value means nothing here; ignore it as unset.
        return Path.IsPathFullyQualified(value) ? value : null;
    }

    private static bool TryCreate(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn(Category, $"cannot create '{dir}': {e.Message}");
            return false;
        }
    }
}
