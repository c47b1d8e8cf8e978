using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay;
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
            // One stand-in level per level mode, under the parents the controller shows.
            foreach (var parent in new[] { "ToEnableForParking", "DrivingSchool" })
            {
                var p = new GameObject(e, parent);
                p.SetActive(false);
                new GameObject(e, parent + "_Level1", p.Transform);
            }
        }
        var h = GameplaySetup.AddTo(e, new[] { CarTemplate }, modes: modes);
        if (levels)
        {
            var run = new GameObject(e, "CheckPointsRun1");
            run.SetActive(false);
            h.CheckPoints_Missions = new[] { run };
        }
        var objects = new GameObject[freeRoamObjects];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new GameObject(e, "FreeRoamContent" + i);
            objects[i].SetActive(false);
            FreeRoamObjects.Add(objects[i]);
        }
        h.ToEnableForFreeRoam = objects;
    }

    public void Dispose() => Host.Dispose();
}
