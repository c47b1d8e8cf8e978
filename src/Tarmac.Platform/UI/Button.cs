using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.UI;

/// <summary>
/// A push button. <see cref="OnClick"/> runs on a click (press and release on the button) or on
/// <see cref="Selectable.Press"/>, after the click sound; the button gives a short scale punch on real time,
/// so it also animates on a paused screen.
/// </summary>
public class Button : Selectable
{
    private Label? label;
    private int searchedChildCount = -1;

    public UiEvent OnClick { get; } = new();

    /// <summary>Smallest scale of the press punch (1 = no punch).</summary>
    public float PunchScale { get; set; } = 0.93f;

    /// <summary>Length of the punch in real seconds.</summary>
    public float PunchDuration { get; set; } = 0.12f;

    /// <summary>The first label under the button (its caption), if any.</summary>
    public Label? Label
    {
        get
        {
            if (label != null && Core.Live.Is(label)) return label;
            // Searched again only when children were added or removed, so a button without a caption costs nothing per frame.
            int n = Transform.ChildCount;
            if (n == searchedChildCount) return null;
            searchedChildCount = n;
            return label = GameObject.GetComponentInChildren<Label>(includeInactive: true);
        }
    }

    /// <summary>How the caption is tinted while the button is disabled (it fades with the button).</summary>
    public Color DisabledCaptionTint { get; set; } = new(1f, 1f, 1f, 0.45f);

    protected override void OnTintApplied(SelectionState state)
    {
        var l = Label;
        if (l != null) l.Tint = state == SelectionState.Disabled ? DisabledCaptionTint : Color.White;
    }

    protected override void OnActivated()
    {
        if (PunchScale != 1f && PunchDuration > 0f) UiSystem.Of(Engine).StartPunch(Transform, PunchScale, PunchDuration);
        OnClick.Invoke(Name);
    }
}
