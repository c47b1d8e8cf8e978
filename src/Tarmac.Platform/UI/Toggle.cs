using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

/// <summary>
/// An on/off switch. A click flips it (in a <see cref="ToggleGroup"/> that does not allow switching off, a
/// click on the one that is on does nothing). <see cref="Checkmark"/> is shown when on, <see cref="OffGraphic"/>
/// when off (each with its object, children included, when it sits on an object of its own).
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private Graphic? checkmark, offGraphic;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark { get => checkmark; set { checkmark = value; UpdateVisuals(); } }

    public Graphic? OffGraphic { get => offGraphic; set { offGraphic = value; UpdateVisuals(); } }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    internal void Set(bool on, bool notify)
    {
        if (on == isOn) return;
        isOn = on;
        UpdateVisuals();
        if (on) group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(on, IsAlive ? Name : null);
    }

    /// <summary>The on and off pictures both take the state colour (a disabled switch fades whichever is shown).</summary>
    protected override void OnTintApplied(SelectionState state)
    {
        var c = ColorFor(state);
        if (checkmark != null && Live.Is(checkmark) && checkmark != TargetGraphic) checkmark.Tint = c;
        if (offGraphic != null && Live.Is(offGraphic) && offGraphic != TargetGraphic) offGraphic.Tint = c;
    }

    protected override void OnActivated()
    {
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    private void UpdateVisuals()
    {
        Show(checkmark, isOn);
        Show(offGraphic, !isOn);
    }

    // A graphic on its own object is shown or hidden with its object (and so its children); one on the
    // toggle's object is only enabled or disabled.
    private void Show(Graphic? g, bool on)
    {
        if (g == null || !Live.Is(g)) return;
        if (IsAlive && g.GameObject == GameObject) g.Enabled = on;
        else g.GameObject.SetActive(on);
    }

    protected override void OnEnable() => UpdateVisuals();

    protected override void OnDestroy() => group?.Remove(this);
}

/// <summary>Makes its toggles exclusive: turning one on turns the others off (and notifies them).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff()
    {
        for (int i = 0; i < toggles.Count; i++) toggles[i].IsOn = false;
    }

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].IsOn) toggles[i].IsOn = false;
    }
}
