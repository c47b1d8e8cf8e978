using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

/// <summary>
/// Marks a panel as a screen or dialog that the keyboard and a gamepad can use. While it is the topmost shown
/// screen (the last one drawn: a later canvas or a later object in the hierarchy), the <see cref="UiSystem"/>
/// keeps a visible focus on one of its buttons: arrow keys, the d-pad and the left stick move it to the nearest
/// button in that direction, Tab and Shift+Tab through the buttons in order, and Enter, Space or the pad's A press
/// the focused one. Escape or the pad's B call <see cref="Back"/> (nothing when it is null; a screen below never
/// gets it). Selectables under a nested screen belong to that screen only.
/// </summary>
public sealed class UiScreen : Behaviour
{
    /// <summary>What Escape or the pad's B does while this is the topmost screen; null when it has no way back.</summary>
    public Action? Back { get; set; }

    /// <summary>Where the focus starts when the screen comes up; the first button in hierarchy order when null or unusable.</summary>
    public Selectable? FirstFocus { get; set; }

    /// <summary>
    /// Where the focus starts, decided when the screen comes up (a screen whose sensible start depends on what the
    /// player chose before); when it answers null or an unusable widget, <see cref="FirstFocus"/> is tried.
    /// </summary>
    public Func<Selectable?>? ChooseFirstFocus { get; set; }

    /// <summary>
    /// Whether the screen takes focus navigation and the press keys. A screen that only has a way back (the driving view,
    /// whose arrows and Space steer and brake) turns this off.
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Whether Space presses the focused button as Enter does. A panel shown while the car can still be driven turns it
    /// off, so Space stays the handbrake there.
    /// </summary>
    public bool SpacePresses { get; set; } = true;

    /// <summary>Adds a screen to <paramref name="panel"/> (or returns the one it has) with this back action.</summary>
    public static UiScreen On(GameObject panel, Action? back, Selectable? firstFocus = null)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var s = panel.GetComponent<UiScreen>() ?? panel.AddComponent<UiScreen>();
        s.Back = back;
        if (firstFocus != null) s.FirstFocus = firstFocus;
        return s;
    }
}
