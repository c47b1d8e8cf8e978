using Tarmac.Platform.Core;

namespace Tarmac.Platform.Vehicles;

/// <summary>How the on-screen controls steer (stored by the settings screen as 0, 1, 2).</summary>
public enum DrivingInputMode
{
    /// <summary>Left and right arrow buttons.</summary>
    Buttons = 0,

    /// <summary>An on-screen steering wheel turned by dragging it.</summary>
    SteeringWheel = 1,

    /// <summary>Tilt: on the desktop, the pointer's horizontal distance from the middle of the screen.</summary>
    Tilt = 2,
}

/// <summary>
/// The steering input mode for every set of driving controls of one engine: the settings screen sets it, the
/// driving scene's controls follow it (also when it changes while they are shown).
/// </summary>
public sealed class DrivingInputSettings
{
    private DrivingInputMode mode;

    public static DrivingInputSettings Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<DrivingInputSettings>();
        if (s != null) return s;
        s = new DrivingInputSettings();
        engine.SetService(s);
        return s;
    }

    /// <summary>The mode; values outside the enumeration are logged and ignored.</summary>
    public DrivingInputMode Mode
    {
        get => mode;
        set
        {
            if (value is < DrivingInputMode.Buttons or > DrivingInputMode.Tilt)
            {
                Services.Log.Warn("vehicles", $"steering input mode {(int)value} is not 0, 1 or 2; kept {mode}");
                return;
            }
            if (mode == value) return;
            mode = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<DrivingInputMode>? Changed;

    /// <summary>
    /// Keeps the on-screen controls shown while the player drives with the keyboard or a gamepad (off: they fade a few
    /// seconds after such input and come back with the pointer; see <see cref="DrivingControlsAutoHide"/>).
    /// </summary>
    public bool ControlsAlwaysShown { get; set; }
}
