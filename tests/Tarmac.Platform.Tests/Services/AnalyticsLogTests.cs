/*
 * Tests the event log against real files in a temporary folder, with the wall clock and the
 * running time passed in as functions so that the written times are exact. Events go two ways, to
 * a list in memory and to one JSON line each in the file, and the tests check both. The log is
 * disposed before its file is read back.
 */
using System.Text;
using System.Text.Json;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class AnalyticsLogTests
{
    /// <summary>
    /// The 123 milliseconds make it visible if the fraction is dropped or rounded on writing.
    /// </summary>
    private static readonly DateTime Start = new(2024, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);

    [Fact]
    public void Each_event_is_one_line_with_utc_time_real_time_and_the_exact_name()
    {
        using var folder = new TempFolder();
        double rt = 0.25;
        // Both clocks read the captured variable, so changing it moves them together: 9.123 s plus
        // 0.25 gives 09.373, and plus 3.5 gives 12.623.
        using (var log = new AnalyticsLog(folder.Path, () => Start.AddSeconds(rt), () => rt))
        {
            log.Record("ModeSelection , FreeRoam");
            rt = 3.5;
            log.Record("Stunts_start :12");
            log.Record("Zoë \"quoted\" + <tag>");

            Assert.Equal(new[] { "ModeSelection , FreeRoam", "Stunts_start :12", "Zoë \"quoted\" + <tag>" }, log.Events);
        }

        string[] lines = File.ReadAllLines(folder.File("analytics.jsonl"), Encoding.UTF8);
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"t":"2024-05-06T07:08:09.373Z","rt":0.25,"event":"ModeSelection , FreeRoam"}""", lines[0]);

        using JsonDocument third = JsonDocument.Parse(lines[2]);
        Assert.Equal("2024-05-06T07:08:12.623Z", third.RootElement.GetProperty("t").GetString());
        Assert.Equal(3.5, third.RootElement.GetProperty("rt").GetDouble());
        Assert.Equal("Zoë \"quoted\" + <tag>", third.RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void A_new_run_appends_and_ends_a_line_cut_off_by_a_killed_run()
    {
        using var folder = new TempFolder();
        using (var first = new AnalyticsLog(folder.Path, () => Start, () => 1))
        {
            first.Record("Garage , Play");
        }

        // Leaves half a record with no line end, as a run killed while writing would. The next run
        // has to end that line first, or its own event would be glued to the fragment and lost as
        // JSON.
        File.AppendAllText(folder.File("analytics.jsonl"), "{\"t\":\"2024-05-06T07:0");

        using (var second = new AnalyticsLog(folder.Path, () => Start, () => 2))
        {
            second.Record("Garage , Modify");
            // The list in memory starts empty for each log and does not load events from the file.
            Assert.Equal(new[] { "Garage , Modify" }, second.Events);
        }

        string[] lines = File.ReadAllLines(folder.File("analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        Assert.Contains("Garage , Play", lines[0]);
        Assert.Contains("Garage , Modify", lines[2]);
        // Parsing throws if the new line is not a complete JSON document.
        JsonDocument.Parse(lines[2]).Dispose();
    }

    [Fact]
    public void Local_clock_times_are_written_as_utc()
    {
        using var folder = new TempFolder();
        // The same instant with its kind set to local, so the log must convert it. On a machine
        // running on UTC the digits do not change.
        DateTime local = Start.ToLocalTime();
        using (var log = new AnalyticsLog(folder.Path, () => local, () => 0))
        {
            log.Record("e");
        }

        Assert.Contains("\"t\":\"2024-05-06T07:08:09.123Z\"", File.ReadAllText(folder.File("analytics.jsonl")));
    }

    [Fact]
    public void A_write_failure_is_logged_once_and_events_are_still_kept()
    {
        using var folder = new TempFolder();
        // A plain file stands where the log expects a folder, so nothing can be written beneath
        // it.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using MemoryLogSink capture = Log.Capture(LogLevel.Warning);

        using var log = new AnalyticsLog(blocker, () => Start, () => 0);
        log.Record("a");
        log.Record("b");
        // A null name is kept as an empty string and does not throw.
        log.Record(null);

        Assert.Equal(new[] { "a", "b", "" }, log.Events);
        // Filtering by category and path leaves out unrelated warnings. Three events must give one
        // warning, so a lasting failure does not flood the log.
        int warnings = capture.Snapshot().Count(e => e.Category == "analytics" && e.Message.Contains(blocker, StringComparison.Ordinal));
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void In_memory_log_keeps_events_and_writes_no_file()
    {
        using var log = AnalyticsLog.InMemory();
        log.Record("LevelFailed-1");
        Assert.Null(log.FilePath);
        Assert.Equal(new[] { "LevelFailed-1" }, log.Events);
    }
}
