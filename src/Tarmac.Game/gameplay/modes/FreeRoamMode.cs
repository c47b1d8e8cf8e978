using Tarmac.Game.Monetization;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// Free roam: the run when no level mode is chosen. It switches on the free-drive content (one analytics event
/// per object, sent before the object shows) and spawns the chosen car at the chosen area's spawn point.
/// </summary>
public sealed class FreeRoamMode : GameplayMode
{
    public override bool SelectedBy(Gameplay_Handler handler) =>
        !handler.isParkingLevel && !handler.isCheckPoints && !handler.isDrivingSchool;

    public override void Begin()
    {
        var objects = Handler.ToEnableForFreeRoam;
        for (int i = 0; i < objects.Length; i++)
        {
            AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(AnalyticsEvents.FreeRoam_Enable);
            SetShown(objects[i], true);
        }
        Handler.SpawnVehicle();
    }
}
