/*
 * Runs the save system inside a HeadlessHost, with a folder on the temp file's name as the
 * obstacle that makes saving fail. Two tests end a run through Runtime.Finish and compare the exit
 * code with what was logged or stored. The third steps frames on simulated time and records the
 * toasts that appear, so it can check both the texts and the gaps between them.
 */
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

/// <summary>What the player and the exit code are told when the profile cannot be saved, through the runtime's save system.</summary>
public class PreferenceSaveNoticeTests
{
    [Fact]
    public void A_save_that_fails_at_quit_is_logged_as_an_error_once_and_the_exit_code_says_so()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("prefs.json.tmp"));
        using MemoryLogSink log = Log.Capture();
        var host = new HeadlessHost(folder.Path);
        host.Prefs.SetInt("TotalCash", 5);
        host.Frames(2);

        int code = host.Runtime.Finish(0);
        host.Dispose();

        Assert.Equal(GameRuntime.ProfileNotSavedExitCode, code);
        // Counted after both Finish and Dispose, so an error reported a second time during
        // disposal would fail the test.
        Assert.Equal(1, log.Snapshot().Count(e => e.Level == LogLevel.Error && e.Category == "prefs"));
        Assert.True(log.Contains(LogLevel.Error, "prefs", "the changes of this run are lost"));
        // An exit code that already reports a failure is passed through; only the 0 above was
        // replaced by ProfileNotSavedExitCode.
        Assert.Equal(1, host.Runtime.Finish(1));
    }

    [Fact]
    public void A_run_that_saves_fine_keeps_its_exit_code()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        host.Prefs.SetInt("TotalCash", 5);
        host.Frames(2);

        Assert.Equal(0, host.Runtime.Finish(0));
        Assert.Equal(5, new PreferenceStore(folder.Path).GetInt("TotalCash"));
    }

    [Fact]
    public void The_player_is_told_at_once_reminded_once_a_minute_and_told_when_saving_works_again()
    {
        using var folder = new TempFolder();
        // A quarter second has an exact binary form, so the clock gathers no rounding error, and
        // 150 seconds take only about 600 frames.
        using var host = new HeadlessHost(folder.Path, frameDt: 0.25f);
        var toast = host.Runtime.Toast;
        var shown = new List<(double At, string Text)>();
        int lastSerial = 0;
        void Run(double untilSeconds)
        {
            while (host.Engine.Time.RealtimeSinceStartup < untilSeconds)
            {
                host.Frames(1);
                // Compares serials, not texts, because the reminders repeat the same words and
                // would otherwise count as one toast.
                if (toast.Current is { } m && m.Serial != lastSerial)
                {
                    lastSerial = m.Serial;
                    shown.Add((host.Engine.Time.RealtimeSinceStartup, m.Text));
                }
            }
        }

        // A toast of the game is on screen when saving starts to fail: the notice waits for it to go.
        host.Frames(1);
        Directory.CreateDirectory(folder.File("prefs.json.tmp"));
        toast.Show("Not enough cash", ToastPosition.Bottom, 2f);
        // Marks the game's own toast as already seen, which keeps it out of the recorded list.
        lastSerial = toast.Current!.Serial;
        host.Prefs.SetInt("TotalCash", 5);

        Run(150.0);
        Directory.Delete(folder.File("prefs.json.tmp"));
        Run(160.0);

        // With a minute between reminders the failure notices come near 2, 62 and 122 seconds. The
        // next would be due near 182, after the obstacle is removed at 150, so the fourth entry is
        // the message that saving works again.
        Assert.Equal(4, shown.Count);
        Assert.All(shown.Take(3), s => Assert.Equal(PreferenceStore.SaveFailingMessage, s.Text));
        // The game's toast lasts two seconds from about the first frame, so a notice before 2.0
        // would have cut it short.
        Assert.InRange(shown[0].At, 2.0, 3.0);
        Assert.InRange(shown[1].At - shown[0].At, PreferenceSaveSystem.RepeatNoticeSeconds, PreferenceSaveSystem.RepeatNoticeSeconds + 0.5);
        Assert.InRange(shown[2].At - shown[1].At, PreferenceSaveSystem.RepeatNoticeSeconds, PreferenceSaveSystem.RepeatNoticeSeconds + 0.5);
        Assert.Equal(PreferenceSaveSystem.SavingAgainMessage, shown[3].Text);
        Assert.InRange(shown[3].At, 150.0, 152.0);
        Assert.Equal(5, new PreferenceStore(folder.Path).GetInt("TotalCash"));
    }
}
