using System.Globalization;

namespace Tarmac.Platform.Services;

/// <summary>One line handed to the log sinks.</summary>
public readonly struct LogEntry
{
    /// <summary>Creates an entry; null texts become empty.</summary>
    public LogEntry(DateTime timeUtc, LogLevel level, string category, string message)
    {
        TimeUtc = timeUtc;
        Level = level;
        Category = category ?? string.Empty;
        Message = message ?? string.Empty;
    }

    /// <summary>When the line was written (UTC).</summary>
    public DateTime TimeUtc { get; }

    /// <summary>Severity.</summary>
    public LogLevel Level { get; }

    /// <summary>Short subsystem name, e.g. "prefs".</summary>
    public string Category { get; }

    /// <summary>The text of the line.</summary>
    public string Message { get; }

    /// <summary>Fixed-width tag for the level, so columns line up in the file.</summary>
    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "?????",
    };

    /// <summary>The line as written to the console and the file: time, level, category, message.</summary>
    public string Format() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{TimeUtc:yyyy-MM-ddTHH:mm:ss.fff}Z {LevelTag(Level)} [{Category}] {Message}");

    /// <inheritdoc/>
    public override string ToString() => Format();
}
