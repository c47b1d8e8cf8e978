namespace Tarmac.Platform.Services;

/// <summary>
/// A destination for log lines. <see cref="Log"/> calls <see cref="Write"/> under its own lock,
/// so a sink needs no locking of its own for writing.
/// </summary>
public abstract class LogSink : IDisposable
{
    /// <summary>Creates a sink that receives lines at or above <paramref name="minimumLevel"/>.</summary>
    protected LogSink(LogLevel minimumLevel) => MinimumLevel = minimumLevel;

    /// <summary>Lines below this level never reach the sink.</summary>
    public LogLevel MinimumLevel { get; }

    /// <summary>Writes one line. Called only for lines at or above <see cref="MinimumLevel"/>.</summary>
    public abstract void Write(in LogEntry entry);

    /// <summary>Pushes buffered lines out; called on quit.</summary>
    public virtual void Flush()
    {
    }

    /// <summary>Releases the sink's resources.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases resources; override in sinks that own files.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
