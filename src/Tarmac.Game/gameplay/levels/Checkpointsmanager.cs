using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>The menu's list of checkpoint runs, on its panel.</summary>
public sealed class Checkpointsmanager : LevelList<Checkpointsmanager.Missions>
{
    /// <summary>One run of the list: its button, and the two pictures shown while it is locked.</summary>
    public sealed record Missions(Button button, Image Lock, Image Lock1) : ILevelListEntry;

    protected override LevelProgress Progress => LevelProgress.CheckPoints;

    /// <summary>Starts checkpoint run <paramref name="index"/>.</summary>
    public void SelectStuntsEvent(int index) => Select(index);
}
