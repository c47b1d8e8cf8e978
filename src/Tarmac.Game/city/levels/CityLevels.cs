using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Platform.Core;

namespace Tarmac.Game.City.Levels;

/// <summary>
/// Puts the city's numbered levels under the parents the controller shows: the parking levels (with their
/// <see cref="ParkingManager"/>) in "ToEnableForParking", the driving-school routes (with their
/// <see cref="Driving_Manager"/>) in "DrivingSchool", and the checkpoint runs as the controller's
/// <c>CheckPoints_Missions</c>. Each mode's levels are built by its own file.
/// </summary>
public static class CityLevels
{
    public static void AddTo(Engine engine, Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(handler);
        if (Live.Is(handler.ToEnableForParking))
        {
            var manager = new GameObject(engine, nameof(ParkingManager), handler.ToEnableForParking!.Transform).AddComponent<ParkingManager>();
            manager.Missions = ParkingLevels.Build(engine, manager.Transform);
        }
        if (Live.Is(handler.DrivingSchool))
        {
            var manager = new GameObject(engine, nameof(Driving_Manager), handler.DrivingSchool!.Transform).AddComponent<Driving_Manager>();
            manager.DrivingMissions = DrivingSchoolRoutes.Build(engine, manager.Transform);
        }
        var runs = new GameObject(engine, "CheckPoints_Missions");
        handler.CheckPoints_Missions = CheckpointRuns.Build(engine, runs.Transform);
    }
}
