using Tarmac.Game.Monetization;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>The menu's list of parking levels, on its panel; choosing one also sends its start event.</summary>
public sealed class ParkingEventsManager : LevelList<ParkingEventsManager.Missions>
{
    /// <summary>One level of the list: its button, and the two pictures shown while it is locked.</summary>
    public sealed record Missions(Button button, Image Lock, Image Lock1) : ILevelListEntry;

    protected override LevelProgress Progress => LevelProgress.Parking;

    /// <summary>Starts parking level <paramref name="index"/>.</summary>
    public void SelectParkingEvent(int index) => Select(index);

    protected override void OnSelected(int index) =>
        AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent(AnalyticsEvents.Parking_Start, index);
}
