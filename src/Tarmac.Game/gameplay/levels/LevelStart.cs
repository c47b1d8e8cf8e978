using Tarmac.Game.Missions;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>
/// On a level object: when the level is first shown it spawns the selected car at <see cref="MissionStartPosition"/>.
/// The car is the level's own; the controller's <c>CurrentVehicle</c> stays for free roam.
/// </summary>
public abstract class LevelStart : Behaviour
{
    /// <summary>Where the level's car starts (position and rotation).</summary>
    public GameObject? MissionStartPosition;

    /// <summary>The car this level spawned, once it has.</summary>
    public GameObject? SpawnedCar { get; private set; }

    protected override void Start()
    {
        var handler = Gameplay_Handler.Of(Engine);
        if (!Live.Is(handler) || handler!.Vehicles.Length == 0)
        {
            Log.Error("levels", $"{Name}: no driving scene controller with cars; the level has no car");
            return;
        }
        var pose = Live.Is(MissionStartPosition) ? MissionStartPosition!.Transform : Transform;
        var template = handler.Vehicles[this.Prefs().ReadIndex(PrefKeys.SelectedCar, handler.Vehicles.Length)];
        SpawnedCar = Engine.Spawn(template, pose.Position, pose.Rotation);
    }
}

/// <summary>A parking level: spawns the car at the level's start.</summary>
public sealed class ParkingLevel : LevelStart
{
}

/// <summary>A driving-school level: spawns the car at the level's start, with the examiner that reads the rule volumes.</summary>
public sealed class DrivingLevels : LevelStart
{
    protected override void Start()
    {
        base.Start();
        if (Live.Is(SpawnedCar) && SpawnedCar!.GetComponent<Driving_Trigger>() == null) SpawnedCar.AddComponent<Driving_Trigger>();
    }
}

/// <summary>A checkpoint run: spawns the car at the run's start.</summary>
public sealed class Checkpoint_Level : LevelStart
{
}
