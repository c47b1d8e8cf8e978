namespace Tarmac.Platform.Services;

/// <summary>
/// Where the game keeps its files. On Linux the XDG base directories: data (the profile) in
/// <c>$XDG_DATA_HOME/tarmac</c>, else <c>~/.local/share/tarmac</c>; desktop settings in
/// <c>$XDG_CONFIG_HOME/tarmac</c>, else <c>~/.config/tarmac</c>; logs in <c>$XDG_STATE_HOME/tarmac</c>,
/// else <c>~/.local/state/tarmac</c>. Elsewhere the system's application-data folders. A profile
/// override (<c>--profile DIR</c>) moves the profile (preferences and analytics) to DIR.
/// Resolving touches no file beyond what the system folder lookup creates; see <see cref="EnsureCreated"/>.
/// </summary>
public sealed class AppPaths
{
    /// <summary>Folder name under each base directory.</summary>
    public const string AppFolderName = "tarmac";

    /// <summary>
    /// Resolves the folders. <paramref name="getEnvironment"/> and <paramref name="getSpecialFolder"/>
    /// default to the process environment and <see cref="Environment.GetFolderPath(Environment.SpecialFolder, Environment.SpecialFolderOption)"/>
    /// (with <see cref="Environment.SpecialFolderOption.Create"/>); tests pass their own so nothing
    /// outside their temp folder is read. <paramref name="isLinux"/> defaults to the running OS.
    /// </summary>
    public AppPaths(
        string? profileOverride = null,
        Func<string, string?>? getEnvironment = null,
        Func<Environment.SpecialFolder, string>? getSpecialFolder = null,
        bool? isLinux = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        getSpecialFolder ??= static folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
        bool linux = isLinux ?? OperatingSystem.IsLinux();

        if (linux)
        {
            DataDirectory = Path.Combine(
                XdgBase(getEnvironment, "XDG_DATA_HOME") ?? SystemFolder(getSpecialFolder, Environment.SpecialFolder.LocalApplicationData, ".local", "share"),
                AppFolderName);
            ConfigDirectory = Path.Combine(
                XdgBase(getEnvironment, "XDG_CONFIG_HOME") ?? SystemFolder(getSpecialFolder, Environment.SpecialFolder.ApplicationData, ".config"),
                AppFolderName);
            StateDirectory = Path.Combine(
                XdgBase(getEnvironment, "XDG_STATE_HOME") ?? HomeRelative(getSpecialFolder, ".local", "state"),
                AppFolderName);
        }
        else
        {
            string local = Path.Combine(SystemFolder(getSpecialFolder, Environment.SpecialFolder.LocalApplicationData), AppFolderName);
            DataDirectory = local;
            ConfigDirectory = Path.Combine(SystemFolder(getSpecialFolder, Environment.SpecialFolder.ApplicationData), AppFolderName);
            StateDirectory = Path.Combine(local, "logs");
        }

        ProfileDirectory = string.IsNullOrWhiteSpace(profileOverride) ? DataDirectory : Path.GetFullPath(profileOverride);
        IsProfileOverridden = !string.IsNullOrWhiteSpace(profileOverride);
    }

    /// <summary>The per-user data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>The folder of desktop-only settings (window, bindings).</summary>
    public string ConfigDirectory { get; }

    /// <summary>The folder of log files.</summary>
    public string StateDirectory { get; }

    /// <summary>The profile folder: <see cref="DataDirectory"/> unless overridden.</summary>
    public string ProfileDirectory { get; }

    /// <summary>Whether <see cref="ProfileDirectory"/> came from an override.</summary>
    public bool IsProfileOverridden { get; }

    /// <summary>The preference file of the profile.</summary>
    public string PreferencesFile => Path.Combine(ProfileDirectory, PreferenceStore.FileName);

    /// <summary>The analytics event file of the profile.</summary>
    public string AnalyticsFile => Path.Combine(ProfileDirectory, AnalyticsLog.FileName);

    /// <summary>The desktop settings file.</summary>
    public string SettingsFile => Path.Combine(ConfigDirectory, "settings.json");

    /// <summary>Creates the folders; returns false (and logs a warning) for any that cannot be created.</summary>
    public bool EnsureCreated()
    {
        bool ok = true;
        foreach (string dir in new[] { ProfileDirectory, ConfigDirectory, StateDirectory })
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warn("paths", $"cannot create '{dir}': {e.Message}");
                ok = false;
            }
        }

        return ok;
    }

    /// <inheritdoc/>
    public override string ToString() =>
        $"profile={ProfileDirectory} data={DataDirectory} config={ConfigDirectory} logs={StateDirectory}";

    // Relative or empty values are to be ignored, as if unset.
    private static string? XdgBase(Func<string, string?> getEnvironment, string name)
    {
        string? value = getEnvironment(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : null;
    }

    private static string SystemFolder(Func<Environment.SpecialFolder, string> getSpecialFolder, Environment.SpecialFolder folder, params string[] homeFallback)
    {
        string path = getSpecialFolder(folder);
        if (!string.IsNullOrEmpty(path))
        {
            return path;
        }

        return homeFallback.Length > 0 ? HomeRelative(getSpecialFolder, homeFallback) : LastResort(folder.ToString());
    }

    private static string HomeRelative(Func<Environment.SpecialFolder, string> getSpecialFolder, params string[] parts)
    {
        string home = getSpecialFolder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            return LastResort(string.Join('/', parts));
        }

        return Path.Combine(home, Path.Combine(parts));
    }

    // No home folder at all (a stripped-down service account): files still need to go somewhere.
    private static string LastResort(string what)
    {
        string path = Path.GetTempPath();
        Log.Warn("paths", $"no home folder for {what}; using '{path}'");
        return path;
    }
}
