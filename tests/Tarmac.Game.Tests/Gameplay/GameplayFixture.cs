using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.TestTrack;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Gameplay;

/// <summary>
/// A small driving scene: flat ground, the five spawn markers far apart, the two weather objects in a known
/// authored state (thunder hidden, rain shown), one test car with the four switchable parts, and the gameplay
/// controller with its screens added the way the city adds them.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    public const string SceneName = "GameplayFixture";

    public static readonly Vector3[] MarkerPositions =
    {
        new(0f, 0f, 0f), new(-120f, 0f, 40f), new(120f, 0f, -30f), new(40f, 0f, 150f), new(-60f, 0f, -140f),
    };

    public readonly HeadlessHost Host = new(null, TarmacGame.Install);
    public readonly List<GameObject> FreeRoamObjects = new();

    /// <param name="sceneName">The fixture scene's name (a driving scene's name makes it stand in for that scene).</param>
    /// <param name="modes">The mode rows to build the controller with instead of the registry's.</param>
    /// <param name="levels">False leaves the level modes without levels (a scene whose level lists are missing).</param>
    public GameplayFixture(Action<PreferenceStore>? profile = null, int freeRoamObjects = 0, string sceneName = SceneName,
        IReadOnlyList<GameplayModes.Row>? modes = null, bool levels = true)
    {
        profile?.Invoke(Host.Prefs);
        Host.Engine.Scenes.Register(new DelegateScene(sceneName, e => Build(e, freeRoamObjects, modes, levels)));
        Host.LoadScene(sceneName);
    }

    public Engine Engine => Host.Engine;

    public Gameplay_Handler Handler => Gameplay_Handler.instance!;

    public CarController? Car => Live.Is(Handler.CurrentVehicle) ? Handler.CurrentVehicle!.GetComponent<CarController>() : null;

    public CarCamera Camera => CarCamera.Main(Engine)!;

    public DrivingControls Controls => Handler.MobileControls!.GetComponent<DrivingControls>()!;

    public GameObject Part(string name) => Handler.CurrentVehicle!.Transform.Find(name)!.GameObject;

    public static Template CarTemplate { get; } = new("TestCar", e =>
    {
        var car = TestCars.Build(e, CarPresets.SportsCoupe, "TestCar");
        var model = car.Model ?? car.Transform;
        new GameObject(e, CarCameraParts.Driver, model);
        new GameObject(e, CarCameraParts.ExtraExterior, model);
        new GameObject(e, CarCameraParts.ExtraInterior, model).SetActive(false);
        new GameObject(e, CarCameraParts.SteeringWheel, model).SetActive(false);
        return car.GameObject;
    });

    private void Build(Engine e, int freeRoamObjects, IReadOnlyList<GameplayModes.Row>? modes, bool levels)
    {
        var ground = new GameObject(e, "Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(600f, 1f, 600f) });
        for (int i = 0; i < GameplaySetup.MarkerNames.Length; i++)
        {
            var m = new GameObject(e, GameplaySetup.MarkerNames[i]);
            m.Transform.Position = MarkerPositions[i];
            m.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
        }
        new GameObject(e, "thunder").SetActive(false);
        new GameObject(e, "Rain");

        if (levels)
        {
            // Two stand-in levels per level mode, under the parents the controller shows, each starting the car
            // at a marker of its own.
            var parking = new GameObject(e, "ToEnableForParking");
            parking.SetActive(false);
            new GameObject(e, "ParkingManager", parking.Transform).AddComponent<ParkingManager>().Missions =
                new[] { Level<ParkingLevel>(e, "Parking1", parking, LevelStarts[0]), Level<ParkingLevel>(e, "Parking2", parking, LevelStarts[1]) };
            var school = new GameObject(e, "DrivingSchool");
            school.SetActive(false);
            new GameObject(e, "Driving_Manager", school.Transform).AddComponent<Driving_Manager>().DrivingMissions =
                new[] { Level<DrivingLevels>(e, "School1", school, LevelStarts[0]), Level<DrivingLevels>(e, "School2", school, LevelStarts[1]) };
        }
        var h = GameplaySetup.AddTo(e, new[] { CarTemplate }, modes: modes);
        if (levels)
            h.CheckPoints_Missions = new[] { Level<Checkpoint_Level>(e, "Run1", null, LevelStarts[0]), Level<Checkpoint_Level>(e, "Run2", null, LevelStarts[1]) };
        var objects = new GameObject[freeRoamObjects];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new GameObject(e, "FreeRoamContent" + i);
            objects[i].SetActive(false);
            FreeRoamObjects.Add(objects[i]);
        }
        h.ToEnableForFreeRoam = objects;
    }

    /// <summary>Where the stand-in levels start their car: level 0, level 1.</summary>
    public static readonly Vector3[] LevelStarts = { new(30f, 0f, 30f), new(-30f, 0f, 60f) };

    private static GameObject Level<T>(Engine e, string name, GameObject? parent, Vector3 start) where T : LevelStart, new()
    {
        var level = new GameObject(e, name, parent?.Transform);
        level.SetActive(false);
        var marker = new GameObject(e, "MissionStartPosition", level.Transform);
        marker.Transform.Position = start;
        level.AddComponent(new T { MissionStartPosition = marker });
        return level;
    }

    public void Dispose() => Host.Dispose();
}
