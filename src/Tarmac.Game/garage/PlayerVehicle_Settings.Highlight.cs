namespace Tarmac.Game.Garage;

// The part slots refresh the garage's button highlight after a preview; outside the garage there is no
// highlighter and the calls do nothing.
public partial class PlayerVehicle_Settings
{
    partial void HighlightSpoilerButton() => ButtonsSelection_Handler.AliveIn(Engine)?.Spoiler_Btn();

    partial void HighlightSkooperButton() => ButtonsSelection_Handler.AliveIn(Engine)?.Skoopers_Btn();

    partial void HighlightRimButton() => ButtonsSelection_Handler.AliveIn(Engine)?.Rims_Btn();

    partial void HighlightTireButton() => ButtonsSelection_Handler.AliveIn(Engine)?.Tires_Btn();
}
