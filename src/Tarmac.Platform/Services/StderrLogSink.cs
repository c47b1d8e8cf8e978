namespace Tarmac.Platform.Services;

/// <summary>Writes log lines to the process's standard error.</summary>
public sealed class StderrLogSink : LogSink
{
    /// <summary>Creates the sink with the given threshold.</summary>
    public StderrLogSink(LogLevel minimumLevel = LogLevel.Info)
        : base(minimumLevel)
    {
    }

    /// <inheritdoc/>
    public override void Write(in LogEntry entry) => Console.Error.WriteLine(entry.Format());

    /// <inheritdoc/>
    public override void Flush() => Console.Error.Flush();
}
