using Tarmac.Game.Profile;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>Inside the parking levels' parent: shows the selected parking level when the parent is shown.</summary>
public sealed class ParkingManager : Behaviour
{
    /// <summary>The parking levels, hidden, in level order.</summary>
    public GameObject[] Missions = Array.Empty<GameObject>();

    protected override void Start() => LevelSets.ShowSelected(this, Missions, PrefKeys.SelectedParkingMission);
}

/// <summary>Inside the driving-school levels' parent: shows the selected driving-school level.</summary>
public sealed class Driving_Manager : Behaviour
{
    /// <summary>The driving-school levels, hidden, in level order.</summary>
    public GameObject[] DrivingMissions = Array.Empty<GameObject>();

    protected override void Start() => LevelSets.ShowSelected(this, DrivingMissions, PrefKeys.SelectedDrivingMission);
}

internal static class LevelSets
{
    /// <summary>Shows the level the stored index selects; an index outside the list falls back to the first level with a log line.</summary>
    public static void ShowSelected(Behaviour owner, GameObject[] levels, string selectedKey)
    {
        if (levels.Length == 0) return;
        var level = levels[owner.Prefs().ReadIndex(selectedKey, levels.Length)];
        if (Live.Is(level)) level.SetActive(true);
    }
}
