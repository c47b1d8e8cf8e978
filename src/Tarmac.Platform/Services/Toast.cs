namespace Tarmac.Platform.Services;

/// <summary>
/// The toast model: one short message at a time, replaced by the next <see cref="Show(string, ToastPosition, ToastDuration)"/>,
/// gone when its time runs out. Time is real time, so pause screens do not freeze a toast. The renderer
/// draws <see cref="Current"/>; this class draws nothing.
/// </summary>
public sealed class Toast
{
    /// <summary>Shortest time a toast is shown.</summary>
    public const float MinSeconds = 1f;

    /// <summary>Longest time a toast is shown.</summary>
    public const float MaxSeconds = 3f;

    private int serial;

    /// <summary>The toast on screen, or null.</summary>
    public ToastMessage? Current { get; private set; }

    /// <summary>Seconds until <see cref="Current"/> goes away; 0 when there is none.</summary>
    public float RemainingSeconds { get; private set; }

    /// <summary>Shows <paramref name="text"/> for one, two or three seconds, replacing any toast on screen.</summary>
    public void Show(string text, ToastPosition position, ToastDuration duration) =>
        Show(text, position, (float)duration);

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> clamped to 1..3 (NaN counts as 1).</summary>
    public void Show(string text, ToastPosition position, float seconds)
    {
        float duration = float.IsNaN(seconds) ? MinSeconds : Math.Clamp(seconds, MinSeconds, MaxSeconds);
        Current = new ToastMessage(text ?? string.Empty, position, duration, ++serial);
        RemainingSeconds = duration;
    }

    /// <summary>Removes the toast at once.</summary>
    public void Hide()
    {
        Current = null;
        RemainingSeconds = 0f;
    }

    /// <summary>Advances by <paramref name="unscaledDeltaSeconds"/> of real time; expires the toast when its time is up.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        if (Current == null || !(unscaledDeltaSeconds > 0f))
        {
            return;
        }

        RemainingSeconds -= unscaledDeltaSeconds;
        if (RemainingSeconds <= 0f)
        {
            Hide();
        }
    }
}
