using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>The menu's list of driving-school levels, on its panel.</summary>
public sealed class DrivingLevels_manager : LevelList<DrivingLevels_manager.Missions>
{
    /// <summary>One level of the list: its button, and the two pictures shown while it is locked.</summary>
    public sealed record Missions(Button button, Image Lock, Image Lock1) : ILevelListEntry;

    protected override LevelProgress Progress => LevelProgress.DrivingSchool;

    /// <summary>Starts driving-school level <paramref name="index"/>.</summary>
    public void SelectStuntsEvent(int index) => Select(index);
}
