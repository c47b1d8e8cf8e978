using Tarmac.Platform.UI;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// A press-and-hold control (pedals, the steering arrows): held while the pointer that went down on it stays
/// down, even when it slides off. No click sound: it is held, not clicked.
/// </summary>
public sealed class PedalButton : Selectable
{
    protected override bool FocusableKind => false;

    public PedalButton()
    {
        PlayClickSound = false;
    }

    /// <summary>Holds the control from code (scripts, tests) as if a finger were on it.</summary>
    public bool HeldByCode { get; set; }

    /// <summary>Held by the pointer or by code, while shown and interactable.</summary>
    public bool IsHeld => (IsPressed || HeldByCode) && IsShown && IsInteractable;

    public float Value => IsHeld ? 1f : 0f;
}
