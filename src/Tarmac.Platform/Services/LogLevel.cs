namespace Tarmac.Platform.Services;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers; off on the console by default.</summary>
    Debug = 0,

    /// <summary>Normal progress worth keeping in the log file.</summary>
    Info = 1,

    /// <summary>Something went wrong and a fallback was used.</summary>
    Warning = 2,

    /// <summary>Something failed that the player will notice.</summary>
    Error = 3,
}
