/*
 * Checks how AppPaths picks the data, config, state and profile folders from the XDG variables,
 * the special folders, the platform flag and an optional profile override. Env and FakeHome build
 * the two lookups handed to the constructor in place of the machine's own, so the expected paths
 * are known in advance. The tests compare path text, except the last, which points the variables
 * into a TempFolder and lets EnsureCreated make real folders.
 */
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class AppPathsTests
{
    /// <summary>
    /// Throws for a folder outside these three, so an unexpected request surfaces as an exception
    /// instead of a made-up path.
    /// </summary>
    private static Func<Environment.SpecialFolder, string> FakeHome(string home) => folder => folder switch
    {
        Environment.SpecialFolder.UserProfile => home,
        Environment.SpecialFolder.LocalApplicationData => Path.Combine(home, ".local", "share"),
        Environment.SpecialFolder.ApplicationData => Path.Combine(home, ".config"),
        _ => throw new ArgumentOutOfRangeException(nameof(folder)),
    };

    /// <summary>
    /// Array.Find gives a default tuple when no name matches, and its Value is null, which is how
    /// an unset variable reads. Env() therefore leaves every name unset.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => Array.Find(vars, v => v.Name == name).Value;

    [Fact]
    public void Xdg_variables_choose_data_config_and_state_folders()
    {
        var paths = new AppPaths(
            getEnvironment: Env(("XDG_DATA_HOME", "/x/data"), ("XDG_CONFIG_HOME", "/x/cfg"), ("XDG_STATE_HOME", "/x/state")),
            getSpecialFolder: FakeHome("/home/u"),
            isLinux: true);

        Assert.Equal("/x/data/tarmac", paths.DataDirectory);
        Assert.Equal("/x/data/tarmac", paths.ProfileDirectory);
        Assert.Equal("/x/cfg/tarmac", paths.ConfigDirectory);
        Assert.Equal("/x/state/tarmac", paths.StateDirectory);
        Assert.Equal("/x/data/tarmac/prefs.json", paths.PreferencesFile);
        Assert.Equal("/x/data/tarmac/analytics.jsonl", paths.AnalyticsFile);
        Assert.Equal("/x/cfg/tarmac/settings.json", paths.SettingsFile);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/dir")]
    public void Unset_or_relative_xdg_variables_fall_back_to_the_home_folders(string? value)
    {
        // null means the variables are absent altogether, while an empty or relative value is
        // present but has to be ignored.
        var env = value == null ? Env() : Env(("XDG_DATA_HOME", value), ("XDG_CONFIG_HOME", value), ("XDG_STATE_HOME", value));
        var paths = new AppPaths(getEnvironment: env, getSpecialFolder: FakeHome("/home/u"), isLinux: true);

        Assert.Equal("/home/u/.local/share/tarmac", paths.DataDirectory);
        Assert.Equal("/home/u/.config/tarmac", paths.ConfigDirectory);
        // FakeHome has no entry for state, so this path must be built from a folder it does know.
        Assert.Equal("/home/u/.local/state/tarmac", paths.StateDirectory);
    }

    [Fact]
    public void A_profile_override_moves_only_the_profile()
    {
        using var folder = new TempFolder();
        var paths = new AppPaths(folder.Path, Env(("XDG_DATA_HOME", "/x/data")), FakeHome("/home/u"), isLinux: true);

        Assert.True(paths.IsProfileOverridden);
        Assert.Equal(folder.Path, paths.ProfileDirectory);
        Assert.Equal(folder.File("prefs.json"), paths.PreferencesFile);
        Assert.Equal(folder.File("analytics.jsonl"), paths.AnalyticsFile);
        // XDG_DATA_HOME still decides the data folder despite the override; XDG_CONFIG_HOME is
        // unset, so config falls back to the home.
        Assert.Equal("/x/data/tarmac", paths.DataDirectory);
        Assert.Equal("/home/u/.config/tarmac", paths.ConfigDirectory);
    }

    [Fact]
    public void Other_systems_use_the_application_data_folders_and_ignore_xdg()
    {
        var paths = new AppPaths(
            getEnvironment: Env(("XDG_DATA_HOME", "/x/data")),
            getSpecialFolder: FakeHome("/home/u"),
            isLinux: false);

        Assert.Equal(Path.Combine("/home/u/.local/share", "tarmac"), paths.DataDirectory);
        Assert.Equal(Path.Combine("/home/u/.config", "tarmac"), paths.ConfigDirectory);
        // State becomes a logs folder inside the data folder here.
        Assert.Equal(Path.Combine("/home/u/.local/share", "tarmac", "logs"), paths.StateDirectory);
    }

    [Fact]
    public void EnsureCreated_makes_every_folder()
    {
        using var folder = new TempFolder();
        string root = folder.Path;
        // The root is absolute, as it must be: a relative value would be ignored.
        var paths = new AppPaths(
            getEnvironment: Env(("XDG_DATA_HOME", root + "/d"), ("XDG_CONFIG_HOME", root + "/c"), ("XDG_STATE_HOME", root + "/s")),
            getSpecialFolder: FakeHome(root),
            isLinux: true);

        Assert.True(paths.EnsureCreated());
        Assert.True(Directory.Exists(paths.ProfileDirectory));
        Assert.True(Directory.Exists(paths.ConfigDirectory));
        Assert.True(Directory.Exists(paths.StateDirectory));
    }
}
