namespace Tarmac.Platform.Services;

/// <summary>How long a toast stays up, in seconds.</summary>
public enum ToastDuration
{
    /// <summary>One second.</summary>
    One = 1,

    /// <summary>Two seconds.</summary>
    Two = 2,

    /// <summary>Three seconds.</summary>
    Three = 3,
}
