using System.Text.RegularExpressions;
using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>How the game behaves as a desktop program: what it prints at start, and a window that remembers itself.</summary>
public partial class DesktopMannersTests
{
    private static void NeedDisplay()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Window tests need a display: run them under Xvfb (.ci/run does).");
    }

    [GeneratedRegex(@"^\S+ (WARN|ERROR) ")]
    private static partial Regex WarningLine();

    [GeneratedRegex(@"\[window\] Window (\d+)x(\d+),")]
    private static partial Regex OpenedLine();

    [Fact]
    public void A_start_without_a_sound_device_says_so_in_one_line_and_prints_nothing_else_of_it()
    {
        NeedDisplay();
        using var dir = new TempDir();
        // No sound server and an ALSA card that does not exist: the sound system fails the way it does on a machine
        // without a sound card, whatever this machine has.
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "20", "--fixed-dt", "0.0166667"],
            new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/tarmac-test", ["ALSA_CARD"] = "TarmacNoSuchCard", ["JACK_NO_START_SERVER"] = "1" });
        Assert.True(r.ExitCode == 0, r.Stderr);

        string all = r.Stdout + r.Stderr;
        var lines = all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("runs silent", StringComparison.Ordinal));
        // The only warning of a clean start is that one: no line that warns about nothing but a path.
        var warnings = Array.FindAll(lines, l => WarningLine().IsMatch(l));
        Assert.True(warnings.Length == 1 && warnings[0].Contains("runs silent", StringComparison.Ordinal), string.Join("\n", warnings));
    }

    [Fact]
    public void A_second_start_opens_the_window_at_the_size_and_place_the_first_one_left()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = dir.File("config") };
        var first = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "10", "--size", "900x560"], env);
        Assert.True(first.ExitCode == 0, first.Stderr);
        string settings = Path.Combine(dir.File("config"), "tarmac", "settings.json");
        Assert.True(File.Exists(settings), "no settings file written at quit");

        var second = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "10"], env);
        Assert.True(second.ExitCode == 0, second.Stderr);
        var m = OpenedLine().Match(second.Stderr);
        Assert.True(m.Success, second.Stderr);
        Assert.Equal("900x560", m.Groups[1].Value + "x" + m.Groups[2].Value);

        // A place off every monitor is not used: the window opens centred (and says so).
        string text = File.ReadAllText(settings);
        File.WriteAllText(settings, Regex.Replace(text, "\"x\": -?\\d+", "\"x\": 40000"));
        var third = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "10"], env);
        Assert.True(third.ExitCode == 0, third.Stderr);
        Assert.Contains("off every monitor; the window opens centred", third.Stderr, StringComparison.Ordinal);
        Assert.Contains("[window] Window 900x560,", third.Stderr, StringComparison.Ordinal);

        // Fullscreen is remembered too, and the windowed size under it is kept for when the player leaves it.
        var fourth = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "10", "--fullscreen"], env);
        Assert.True(fourth.ExitCode == 0, fourth.Stderr);
        string shot = dir.File("fifth.png");
        var fifth = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "10", "--screenshot", shot], env);
        Assert.True(fifth.ExitCode == 0, fifth.Stderr);
        Assert.Contains("[window] Window 900x560 (fullscreen),", fifth.Stderr, StringComparison.Ordinal);
        var png = Png.Read(shot);
        Assert.True(png.Width > 900 && png.Height > 560, $"the second start after fullscreen drew {png.Width}x{png.Height}, not the whole screen");
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(settings), StringComparison.Ordinal);
    }
}
