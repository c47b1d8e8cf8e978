/*
 * Runs the game as a separate process against a temporary profile folder that is prepared to go
 * wrong, then judges it by exit code, stderr and the files left behind. One test plants an
 * unreadable prefs.json, the other blocks the path that saving needs.
 */
using System.Text;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.EndToEnd;

/// <summary>The game's own start and quit on a profile it cannot read or cannot write.</summary>
public class DamagedProfileTests
{
    [Fact]
    public void A_profile_with_a_bad_utf8_byte_starts_keeps_the_file_aside_and_saves_the_rest()
    {
        using var dir = new TempDir();
        // Latin1 turns \xff into the single byte 0xFF, which never occurs in valid UTF-8, while
        // the JSON around it stays plain ASCII.
        byte[] original = Encoding.Latin1.GetBytes("{\"int\":{\"TotalCash\":1500},\"float\":{},\"string\":{\"Name\":\"a\xff\xfeb\"}}");
        File.WriteAllBytes(dir.File("prefs.json"), original);

        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--frames", "5"]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        string kept = Assert.Single(Directory.GetFiles(dir.Path, "prefs.damaged-*.json"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        var again = new PreferenceStore(dir.Path);
        Assert.Null(again.LoadProblem);
        Assert.Equal(1500, again.GetInt("TotalCash"));
    }

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json")]
    public void A_run_whose_progress_cannot_be_saved_says_so_and_does_not_exit_as_a_success(string inTheWay)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(inTheWay));
        // A directory now occupies the path, so no file can be written there, and this content
        // shows whether the game deleted it to make room.
        File.WriteAllText(Path.Combine(dir.File(inTheWay), "mine.txt"), "kept");
        File.WriteAllText(dir.File("earn.script"), "pref int TotalCash 5\nwait 0.5\n");

        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--script", dir.File("earn.script")]);

        Assert.True(r.ExitCode == GameRuntime.ProfileNotSavedExitCode, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("could not be saved", r.Stderr, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir.File(inTheWay), "mine.txt")));
    }
}
