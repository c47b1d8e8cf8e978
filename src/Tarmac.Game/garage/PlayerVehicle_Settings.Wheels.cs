using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

public partial class PlayerVehicle_Settings
{
    /// <summary>Starts or stops the spin of the rear wheels (the smoke preview).</summary>
    public void SwitchRearWheelSpinners(bool on) => SwitchWheelSpinners(on);

    /// <summary>
    /// Switches the <see cref="RotateWheels"/> of <see cref="RL_Wheel"/> and <see cref="RR_Wheel"/>, adding them
    /// (switched off) when missing, so from the car's activation on each rear wheel carries its spinner.
    /// </summary>
    partial void SwitchWheelSpinners(bool on)
    {
        Spinner(RL_Wheel, on);
        Spinner(RR_Wheel, on);
    }

    private static void Spinner(GameObject? wheel, bool on)
    {
        if (wheel == null || !Live.Is(wheel)) return;
        var spinner = wheel.GetComponent<RotateWheels>();
        if (spinner == null)
        {
            spinner = wheel.AddComponent(new RotateWheels { Wheel = wheel.Transform });
            spinner.Enabled = false;
        }
        if (spinner.Wheel == null) spinner.Wheel = wheel.Transform;
        spinner.Enabled = on;
    }
}
