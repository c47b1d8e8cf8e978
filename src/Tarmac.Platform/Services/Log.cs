namespace Tarmac.Platform.Services;

/// <summary>
/// The one logger of the game: <c>Log.Info("prefs", "...")</c> from any thread. Lines go to the
/// configured sinks (before <see cref="Configure"/>: standard error at Info and above). Extra sinks can
/// be attached for a while, e.g. by tests capturing lines, without disturbing the configured ones.
/// A line below every sink's threshold costs one comparison.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static LogSink[] configured = { new StderrLogSink(LogLevel.Info) };
    private static LogSink[] attached = Array.Empty<LogSink>();
    private static LogSink[] all = configured;
    private static volatile int threshold = (int)LogLevel.Info;
    private static bool reportedSinkFailure;

    /// <summary>Whether a line at <paramref name="level"/> would reach any sink; test before building costly text.</summary>
    public static bool IsEnabled(LogLevel level) => (int)level >= threshold;

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string category, string message) => Write(LogLevel.Debug, category, message);

    /// <summary>Writes an info line.</summary>
    public static void Info(string category, string message) => Write(LogLevel.Info, category, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warn(string category, string message) => Write(LogLevel.Warning, category, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string category, string message) => Write(LogLevel.Error, category, message);

    /// <summary>Writes a line at <paramref name="level"/> to every sink that accepts it.</summary>
    public static void Write(LogLevel level, string category, string message)
    {
        if ((int)level < threshold)
        {
            return;
        }

        var entry = new LogEntry(DateTime.UtcNow, level, category, message);
        lock (Gate)
        {
            LogSink[] sinks = all;
            for (int i = 0; i < sinks.Length; i++)
            {
                LogSink sink = sinks[i];
                if (level < sink.MinimumLevel)
                {
                    continue;
                }

                try
                {
                    sink.Write(entry);
                }
                catch (Exception e)
                {
                    // A broken sink must not take the game down; say so once where it can still be seen.
                    if (!reportedSinkFailure)
                    {
                        reportedSinkFailure = true;
                        try
                        {
                            Console.Error.WriteLine($"log sink {sink.GetType().Name} failed: {e.Message}");
                        }
                        catch (IOException)
                        {
                            // Standard error is gone too.
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Replaces the configured sinks (attached ones stay). Previously configured sinks that are not
    /// in <paramref name="sinks"/> are flushed and disposed: the logger owns what it is given here.
    /// </summary>
    public static void Configure(params LogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        LogSink[] copy = (LogSink[])sinks.Clone();
        LogSink[] old;
        lock (Gate)
        {
            old = configured;
            configured = copy;
            Rebuild();
        }

        foreach (LogSink sink in old)
        {
            if (Array.IndexOf(copy, sink) < 0)
            {
                sink.Flush();
                sink.Dispose();
            }
        }
    }

    /// <summary>
    /// The usual desktop set-up: standard error at <paramref name="consoleLevel"/> and a rotating
    /// <c>tarmac.log</c> in <paramref name="logDirectory"/> at <paramref name="fileLevel"/>. If the file
    /// cannot be opened the console alone is used and a warning says why. Returns the file's path or null.
    /// </summary>
    public static string? ConfigureDefault(string logDirectory, LogLevel consoleLevel = LogLevel.Info, LogLevel fileLevel = LogLevel.Debug)
    {
        var console = new StderrLogSink(consoleLevel);
        try
        {
            var file = new RotatingFileLogSink(logDirectory, minimumLevel: fileLevel);
            Configure(console, file);
            return file.CurrentPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Configure(console);
            Warn("log", $"cannot write a log file in '{logDirectory}' ({e.Message}); logging to standard error only");
            return null;
        }
    }

    /// <summary>Adds a sink next to the configured ones until <see cref="Detach"/>. The caller keeps ownership.</summary>
    public static void Attach(LogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(attached, sink) >= 0)
            {
                return;
            }

            var next = new LogSink[attached.Length + 1];
            attached.CopyTo(next, 0);
            next[^1] = sink;
            attached = next;
            Rebuild();
        }
    }

    /// <summary>Removes an attached sink; does nothing if it is not attached.</summary>
    public static void Detach(LogSink sink)
    {
        lock (Gate)
        {
            int index = Array.IndexOf(attached, sink);
            if (index < 0)
            {
                return;
            }

            var next = new LogSink[attached.Length - 1];
            Array.Copy(attached, 0, next, 0, index);
            Array.Copy(attached, index + 1, next, index, attached.Length - index - 1);
            attached = next;
            Rebuild();
        }
    }

    /// <summary>Attaches a new in-memory sink; dispose it to detach. For tests and scripted checks.</summary>
    public static MemoryLogSink Capture(LogLevel minimumLevel = LogLevel.Debug)
    {
        var sink = new MemoryLogSink(minimumLevel);
        Attach(sink);
        return sink;
    }

    /// <summary>Flushes every sink; the host calls it on quit.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            LogSink[] sinks = all;
            for (int i = 0; i < sinks.Length; i++)
            {
                try
                {
                    sinks[i].Flush();
                }
                catch (IOException)
                {
                    // Nothing more can be done at quit.
                }
            }
        }
    }

    private static void Rebuild()
    {
        var next = new LogSink[configured.Length + attached.Length];
        configured.CopyTo(next, 0);
        attached.CopyTo(next, configured.Length);
        int lowest = int.MaxValue;
        for (int i = 0; i < next.Length; i++)
        {
            lowest = Math.Min(lowest, (int)next[i].MinimumLevel);
        }

        all = next;
        threshold = lowest;
    }
}
