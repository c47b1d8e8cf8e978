using Tarmac.Game.Profile;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>The stored pair of keys of one numbered level mode: the level chosen and the highest level open.</summary>
public readonly record struct LevelProgress(string Selected, string Unlocked)
{
    public static readonly LevelProgress Parking = new(PrefKeys.SelectedParkingMission, PrefKeys.UnlockedParkingMissions);

    public static readonly LevelProgress CheckPoints = new(PrefKeys.SelectCheckPointsMissions, PrefKeys.UnlockedCheckPointsMissions);

    public static readonly LevelProgress DrivingSchool = new(PrefKeys.SelectedDrivingMission, PrefKeys.UnlockedSelectedDrivingMission);

    public static readonly LevelProgress Stunts = new(PrefKeys.SelectedStuntMission, PrefKeys.UnlockedStuntsMissions);
}
