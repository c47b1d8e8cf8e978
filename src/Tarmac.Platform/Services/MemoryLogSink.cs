namespace Tarmac.Platform.Services;

/// <summary>
/// Keeps log lines in memory, for tests and scripted checks. Safe to read while other threads log.
/// Disposing it detaches it from <see cref="Log"/>.
/// </summary>
public sealed class MemoryLogSink : LogSink
{
    private readonly List<LogEntry> entries = new();

    /// <summary>Creates the sink with the given threshold.</summary>
    public MemoryLogSink(LogLevel minimumLevel = LogLevel.Debug)
        : base(minimumLevel)
    {
    }

    /// <summary>A copy of the lines received so far, oldest first.</summary>
    public LogEntry[] Snapshot()
    {
        lock (entries)
        {
            return entries.ToArray();
        }
    }

    /// <summary>Whether a line at <paramref name="level"/> in <paramref name="category"/> contains <paramref name="text"/>.</summary>
    public bool Contains(LogLevel level, string category, string text)
    {
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                LogEntry e = entries[i];
                if (e.Level == level && e.Category == category && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Forgets the lines received so far.</summary>
    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    /// <inheritdoc/>
    public override void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        Log.Detach(this);
        base.Dispose(disposing);
    }
}
