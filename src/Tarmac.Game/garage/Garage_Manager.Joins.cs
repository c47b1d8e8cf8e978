using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

/// <summary>The shop's calls into the other garage pieces: the button highlighter and the rear wheels' spin.</summary>
public partial class Garage_Manager
{
    partial void CheckButtonsColor() => ButtonsSelection_Handler.AliveIn(Engine)?.checkButtonsColor();

    partial void SpinRearWheels(PlayerVehicle_Settings car, bool on)
    {
        if (Live.Is(car)) car.SwitchRearWheelSpinners(on);
    }
}
