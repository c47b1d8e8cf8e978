using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// A menu choice under a padlock: while its <see cref="Lock"/> overlay is shown, the control on this object
/// cannot be used (the overlay also catches the pointer; this stops keyboard and scripts too). The menu hides
/// the overlay when the choice's condition is met, also while the choice's screen is closed, so the state is
/// read from the overlay whenever the choice is on screen rather than from show and hide events.
/// </summary>
public class LockedChoice : Behaviour
{
    /// <summary>The padlock overlay.</summary>
    public GameObject? Lock;

    /// <summary>What unlocks the choice, shown under the padlock.</summary>
    public string Requirement = "";

    private Selectable? choice;

    /// <summary>Whether the overlay is shown (the choice is locked).</summary>
    public bool IsLocked => Lock != null && Live.Is(Lock) && Lock.ActiveSelf;

    protected override void Awake() => choice = GetComponent<Selectable>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (choice != null) choice.Interactable = !IsLocked;
    }
}
