using Tarmac.Game.Monetization;
using Tarmac.Game.Gameplay.Levels;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The parking levels: the run shows the parent of the parking levels, whose selected level spawns the car at
/// its own start when it starts.
/// </summary>
public sealed class ParkingMode : GameplayMode
{
    public override bool SelectedBy(Gameplay_Handler handler) => handler.isParkingLevel;

    public override bool HasContent => Handler.LevelCount(LevelProgress.Parking) > 0;

    public override void Begin()
    {
        AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(AnalyticsEvents.Parking_Enable);
        SetShown(Handler.ToEnableForParking, true);
    }
}
