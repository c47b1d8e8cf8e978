/*
 * Covers the static Log with its attached sinks, and RotatingFileLogSink used directly. Log passes
 * entries to the sinks attached at that moment: Capture attaches a MemoryLogSink until it is
 * disposed, while Attach and Detach do the same by hand. Because that list is shared by the whole
 * process, the Log tests write under a category made from a fresh Guid and filter on it. The file
 * tests bypass Log and check which numbered files remain.
 */
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class LogTests
{
    private sealed class ThrowingSink : LogSink
    {
        /// <summary>
        /// Debug level lets the Info lines of the thread test reach Write, so the exception is
        /// really raised.
        /// </summary>
        public ThrowingSink()
            : base(LogLevel.Debug)
        {
        }

        public override void Write(in LogEntry entry) => throw new InvalidOperationException("broken sink");
    }

    [Fact]
    public void A_capture_sees_lines_at_or_above_its_level_until_disposed()
    {
        string category = "cap-" + Guid.NewGuid().ToString("N");
        // Disposed by hand halfway through, while the second capture stays attached to show that
        // logging goes on.
        MemoryLogSink warnings = Log.Capture(LogLevel.Warning);
        using MemoryLogSink all = Log.Capture();

        Log.Debug(category, "d");
        Log.Info(category, "i");
        Log.Warn(category, "w");
        Log.Error(category, "e");
        warnings.Dispose();
        Log.Error(category, "after");

        // The snapshot is read after Dispose: the collected lines remain, and "after" is not among
        // them.
        string[] seen = Array.ConvertAll(Array.FindAll(warnings.Snapshot(), e => e.Category == category), e => e.Message);
        Assert.Equal(new[] { "w", "e" }, seen);
        Assert.True(all.Contains(LogLevel.Debug, category, "d"));
        Assert.True(all.Contains(LogLevel.Error, category, "after"));

        LogEntry line = Array.Find(all.Snapshot(), e => e.Category == category && e.Message == "w");
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z WARN  \[cap-[0-9a-f]+\] w$", line.Format());
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive_whole_and_a_broken_sink_harms_nobody()
    {
        string category = "mt-" + Guid.NewGuid().ToString("N");
        using MemoryLogSink capture = Log.Capture();
        using var broken = new ThrowingSink();
        // Attached for the whole process, so the finally block must detach it even if a thread
        // fails to start.
        Log.Attach(broken);
        try
        {
            var threads = new Thread[8];
            for (int t = 0; t < threads.Length; t++)
            {
                // The lambda would otherwise share the loop variable t, and a thread could read a
                // later value of it.
                int id = t;
                threads[t] = new Thread(() =>
                {
                    for (int i = 0; i < 250; i++)
                    {
                        // An exception that escapes a thread's delegate ends the process, so Log
                        // has to contain the one thrown by the broken sink.
                        Log.Info(category, $"{id}:{i}");
                    }
                });
                threads[t].Start();
            }

            foreach (Thread thread in threads)
            {
                // All writers must have finished before the snapshot is taken.
                thread.Join();
            }
        }
        finally
        {
            Log.Detach(broken);
        }

        var messages = new HashSet<string>();
        foreach (LogEntry e in capture.Snapshot())
        {
            if (e.Category == category)
            {
                messages.Add(e.Message);
            }
        }

        // Each id:i pair is unique, so 2000 distinct messages means that none was lost.
        Assert.Equal(8 * 250, messages.Count);
    }

    [Fact]
    public void The_file_sink_starts_a_fresh_file_each_run_and_keeps_three_old_ones()
    {
        using var folder = new TempFolder();
        for (int run = 1; run <= 5; run++)
        {
            // Disposed at the end of each pass, so the file is closed before the next run shifts
            // it to tarmac.1.log.
            using var sink = new RotatingFileLogSink(folder.Path);
            sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "run", "run " + run));
        }

        Assert.Contains("run 5", File.ReadAllText(folder.File("tarmac.log")));
        Assert.Contains("run 4", File.ReadAllText(folder.File("tarmac.1.log")));
        Assert.Contains("run 3", File.ReadAllText(folder.File("tarmac.2.log")));
        Assert.Contains("run 2", File.ReadAllText(folder.File("tarmac.3.log")));
        // With five runs, run 1 would have been the fourth old file, and it is dropped.
        Assert.False(File.Exists(folder.File("tarmac.4.log")));
    }

    [Fact]
    public void The_file_sink_rotates_when_the_file_grows_past_its_limit()
    {
        using var folder = new TempFolder();
        using (var sink = new RotatingFileLogSink(folder.Path, maxBytes: 2048, keepOldFiles: 2))
        {
            for (int i = 0; i < 200; i++)
            {
                // Each message is 50 characters, so 200 of them come to over 10,000 bytes. That is
                // more than three files of 2048 can hold, which forces out the oldest.
                sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "size", $"line {i:D4} " + new string('x', 40)));
            }
        }

        string current = File.ReadAllText(folder.File("tarmac.log"));
        Assert.Contains("line 0199", current);
        Assert.DoesNotContain("line 0000", current);
        Assert.True(File.Exists(folder.File("tarmac.2.log")));
        Assert.False(File.Exists(folder.File("tarmac.3.log")));
        foreach (string name in new[] { "tarmac.log", "tarmac.1.log", "tarmac.2.log" })
        {
            // A file may pass the limit by about one line, hence the 200 spare bytes; the lower
            // bound of 1 rules out an empty file.
            Assert.InRange(new FileInfo(folder.File(name)).Length, 1, 2048 + 200);
        }
    }
}
