using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.UI;

/// <summary>The look a selectable gives its target graphic.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The pointer as a widget sees it, in its canvas's units.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// A widget the pointer can operate: it tints its <see cref="TargetGraphic"/> by state (normal, highlighted,
/// pressed, disabled) and receives pointer events from the <see cref="UiSystem"/>. A click is a press and a
/// release on the same widget. Game code can derive from it for custom controls (a pedal, a steering wheel).
/// </summary>
public class Selectable : Behaviour
{
    private bool interactable = true;
    private Graphic? target;
    private bool targetAssigned;
    private Color normal = Color.White;
    private Color highlighted = new(1.1f, 1.1f, 1.1f, 1f);
    private Color pressed = new(0.78f, 0.78f, 0.78f, 1f);
    private Color disabled = new(0.55f, 0.55f, 0.55f, 0.5f);

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the state colours; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetAssigned || !IsAlive ? target : target ??= GetComponent<Graphic>();
        set
        {
            target = value;
            targetAssigned = true;
            ApplyTint();
        }
    }

    public Color NormalColor { get => normal; set { normal = value; ApplyTint(); } }

    public Color HighlightedColor { get => highlighted; set { highlighted = value; ApplyTint(); } }

    public Color PressedColor { get => pressed; set { pressed = value; ApplyTint(); } }

    public Color DisabledColor { get => disabled; set { disabled = value; ApplyTint(); } }

    /// <summary>
    /// Whether the keyboard and pad focus can rest here (buttons and toggles; not lists, sliders or pedals, which
    /// are dragged or held). Turn it off on a widget of a screen that only the pointer should reach.
    /// </summary>
    public bool Focusable { get; set; } = true;

    internal bool CanFocus => Focusable && FocusableKind;

    /// <summary>Whether widgets of this kind take focus at all.</summary>
    protected virtual bool FocusableKind => true;

    /// <summary>Plays the UI system's click sound before acting (on by default).</summary>
    public bool PlayClickSound { get; set; } = true;

    /// <summary>The pointer is over this widget (and nothing above it).</summary>
    public bool IsHighlighted { get; internal set; }

    /// <summary>The pointer went down on this widget and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Shown: alive, enabled and in an active part of the hierarchy.</summary>
    public bool IsShown => IsAlive && IsActiveAndEnabled;

    /// <summary>Interactable itself and not inside a <see cref="CanvasGroup"/> that blocks interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable) return false;
            for (var t = IsAlive ? Transform : null; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
            }
            return true;
        }
    }

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed && IsHighlighted ? SelectionState.Pressed
        : IsHighlighted || IsPressed ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint colour of a state.</summary>
    public Color ColorFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlighted,
        SelectionState.Pressed => pressed,
        SelectionState.Disabled => disabled,
        _ => normal,
    };

    /// <summary>
    /// Acts as if clicked (for scripts and keyboard confirm): only when shown and interactable, returning
    /// false otherwise. Plays the click sound first when <see cref="PlayClickSound"/> is set.
    /// </summary>
    public bool Press()
    {
        if (!IsShown || !IsInteractable) return false;
        Activate();
        return true;
    }

    internal void Activate()
    {
        if (PlayClickSound) UiSystem.Of(Engine).PlayClickSound(this);
        OnActivated();
    }

    /// <summary>What a click does.</summary>
    protected virtual void OnActivated() { }

    protected internal virtual void OnPointerEnter() { }

    protected internal virtual void OnPointerExit() { }

    protected internal virtual void OnPointerDown(UiPointer pointer) { }

    /// <summary>Every frame while pressed, after the pointer's movement.</summary>
    protected internal virtual void OnDrag(UiPointer pointer) { }

    protected internal virtual void OnPointerUp(UiPointer pointer) { }

    /// <summary>Wheel notches while the pointer is over this widget (or a child that does not take the wheel).</summary>
    protected internal virtual bool OnScroll(float notches) => false;

    internal void ApplyTint()
    {
        if (!IsAlive) return;
        var state = State;
        var g = TargetGraphic;
        if (g != null && Live.Is(g)) g.Tint = ColorFor(state);
        OnTintApplied(state);
    }

    /// <summary>After the target graphic took the state's colour; widgets tint their other parts here.</summary>
    protected virtual void OnTintApplied(SelectionState state) { }

    private protected override void OnDisabledInternal()
    {
        IsHighlighted = false;
        IsPressed = false;
    }
}
