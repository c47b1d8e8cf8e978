namespace Tarmac.Platform.Services;

/// <summary>One toast as shown: its text, where, and for how long in total.</summary>
public sealed class ToastMessage
{
    internal ToastMessage(string text, ToastPosition position, float durationSeconds, int serial)
    {
        Text = text;
        Position = position;
        DurationSeconds = durationSeconds;
        Serial = serial;
    }

    /// <summary>The text to draw.</summary>
    public string Text { get; }

    /// <summary>Top or bottom of the screen.</summary>
    public ToastPosition Position { get; }

    /// <summary>Total time on screen, 1 to 3 seconds.</summary>
    public float DurationSeconds { get; }

    /// <summary>Counts up with every toast shown, so a renderer can tell a repeat of the same text from the old one.</summary>
    public int Serial { get; }
}
