/*
 * Starts the game twice with the same arguments and a private config folder, first over a broken
 * settings.json and then over whatever the first run left there. The first start must warn, copy
 * the old text aside and write a new file; the second must find nothing to complain about.
 */
using Tarmac.Game.Tests.Support;

namespace Tarmac.Game.Tests.EndToEnd;

/// <summary>The desktop settings file at game start, through the executable with its own config folder.</summary>
public class DamagedSettingsTests
{
    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_rewritten_once_so_the_next_start_is_quiet()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "config", "tarmac");
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "settings.json");
        // The JSON breaks off where the value of Throttle should begin, so it cannot be parsed.
        const string damaged = "{ \"input\": { \"bindings\": { \"Throttle\": ";
        File.WriteAllText(settings, damaged);
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(dir.Path, "config") };
        string[] args = ["--headless", "--profile", dir.File("profile"), "--scene", "Demo", "--frames", "2"];

        var first = GameProcess.Run(args, env, timeoutMs: 60_000);

        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Contains("WARN  [input]", first.Stderr);
        string kept = Assert.Single(Directory.GetFiles(folder, "settings.damaged-*.json"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Contains("\"Throttle\"", File.ReadAllText(settings));

        var second = GameProcess.Run(args, env, timeoutMs: 60_000);

        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.DoesNotContain("WARN  [input]", second.Stderr);
        // The count is still one, so the second start set no further file aside.
        Assert.Single(Directory.GetFiles(folder, "settings.damaged-*.json"));
    }
}
