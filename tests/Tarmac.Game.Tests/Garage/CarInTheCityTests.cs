/*
 * Drives the selected catalogue car under the gameplay controller in a headless game and checks
 * its smoke tint, distance count, damage flash and the parts shown in each camera view. The test
 * runner makes a new instance for each case, so each gets its own game. The constructor stores the
 * car choice and registers the scene, then loading that scene runs Build, which fills sceneSmoke
 * and adds the handler. Tests reach the car through the handler's current vehicle, then either
 * call its methods directly or let frames and physics run.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Garage;

/// <summary>A catalogue car driven by the gameplay controller in a small flat driving scene with a wall.</summary>
public sealed class CarInTheCityTests : IDisposable
{
    private const string Scene = "CityFixture";
    /// <summary>
    /// The wall is 2 m high and centred 1 m up, so it stands on the ground, with its near face at z
    /// = -149.5.
    /// </summary>
    private static readonly Vector3 WallAt = new(0f, 1f, -150f);

    /// <summary>
    /// Field initialisers run before the constructor body, so the shared materials are recorded
    /// before the game is installed or a car can change them.
    /// </summary>
    private readonly CarLooks looks = new();
    private readonly HeadlessHost host;
    private ParticleEmitter? sceneSmoke;

    public CarInTheCityTests()
    {
        host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("SelectedCar", 2);
        host.Engine.Scenes.Register(new DelegateScene(Scene, Build));
        host.LoadScene(Scene);
    }

    public void Dispose()
    {
        // The game goes first, so nothing in it is still running when the shared materials are put
        // back.
        host.Dispose();
        looks.Dispose();
    }

    private Gameplay_Handler Handler => Gameplay_Handler.instance!;

    private PlayerVehicle_Settings Car => Handler.CurrentVehicle!.GetComponent<PlayerVehicle_Settings>()!;

    private void Build(Engine e)
    {
        var ground = new GameObject(e, "Ground");
        // The box is 1 m thick, so centring it at -0.5 puts its top at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        var wall = new GameObject(e, "Wall") { Tag = "Wall" };
        wall.Transform.Position = WallAt;
        wall.AddComponent(new BoxCollider { Size = new Vector3(40f, 2f, 1f) });
        foreach (var name in GameplaySetup.MarkerNames) new GameObject(e, name);
        var smoke = new GameObject(e, "WheelSmokeParticles");
        sceneSmoke = smoke.AddComponent<ParticleEmitter>();
        var h = GameplaySetup.AddTo(e, CarCatalogue.Templates);
        h.WheelSmokeParticles = sceneSmoke;
    }

    [Fact]
    public void The_scene_gives_its_smoke_the_cars_material_and_the_trip_readout_counts_whole_metres()
    {
        var car = Car;
        Assert.Same(car, PlayerVehicle_Settings.instance);
        Assert.Equal(car.SmokeMaterial!.GetColor(PlayerVehicle_Settings.TintColor), sceneSmoke!.StartColorA);
        Assert.True(car.CanCalculateDistance);
        // Activated in a scene not named "Gameplay": the driver is hidden until the follow view brings it back.
        Assert.False(car.Driver!.ActiveSelf);

        host.Click(StartScreen.DriveButton);
        Assert.True(car.Driver.ActiveSelf);
        Assert.False(car.SteeringWheel!.ActiveSelf);
        host.RunScript("drive 1 0 0 0 3");
        Assert.True(car.TotalDistanceTravelled > 5f, $"{car.TotalDistanceTravelled} m");
        Assert.Equal((int)car.TotalDistanceTravelled, car.calculateDistance);
        Assert.Equal(car.calculateDistance + " M", Handler.DistanceTravelled_Text!.Text);
    }

    [Fact]
    public void The_distance_is_the_straight_line_way_between_frames_cut_to_whole_metres()
    {
        var car = Car;
        // With the controller frozen, only the positions set below should add distance.
        car.GetComponent<CarController>()!.Freeze();
        car.TotalDistanceTravelled = 0f;
        // The old position is reset along with the total, otherwise the first call would also
        // count any way covered since it was last stored.
        car.PreviousPosition = car.Transform.Position;
        var start = car.Transform.Position;
        car.Transform.Position = start + new Vector3(3f, 0f, 4f);      // 5
        car.CalculateDistanceTraveled();
        car.Transform.Position = start + new Vector3(3f, 0f, 9.9f);    // 5.9 more
        car.CalculateDistanceTraveled();
        Assert.Equal(10.9f, car.TotalDistanceTravelled, 3);
        Assert.Equal("10 M", Handler.DistanceTravelled_Text!.Text);

        // Switched off, nothing more is counted.
        car.CanCalculateDistance = false;
        // Going back would add about 10.3 m if it were counted, far outside the tolerance.
        car.Transform.Position = start;
        host.Frames(3);
        Assert.Equal(10.9f, car.TotalDistanceTravelled, 3);
    }

    [Theory]
    [InlineData(7f, false)]
    [InlineData(7.01f, true)]
    [InlineData(2f, false)]
    [InlineData(30f, true)]
    public void A_knock_faster_than_7_flashes_the_damage_overlay(float speed, bool flash)
    {
        // The impact is handed over directly, without physics, so the limit is tested exactly: 7
        // does not flash and 7.01 does.
        Car.ReportImpact(new Vector3(0f, 0f, -speed));
        Assert.Equal(flash, Handler.DamageAnim!.GetBool(Gameplay_Handler.GotHit));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(16f, true)]
    public void Driving_into_the_wall_reports_only_a_hard_crash(float speed, bool flash)
    {
        var car = Car.GetComponent<CarController>()!;
        // This puts the car on the ground at z = -142, 8 m short of the wall's centre, and the
        // velocity below points towards it.
        car.Reposition(WallAt + new Vector3(0f, -1f, 8f), Quaternion.Identity);
        Assert.True(car.Body.ContinuousCollision, "the car as shipped");
        car.Body.Velocity = new Vector3(0f, 0f, -speed);
        // The flash clears itself after a moment, so look while it may be on.
        bool flashed = host.RunUntil(() => Handler.DamageAnim!.GetBool(Gameplay_Handler.GotHit), 1.5f);
        host.Wait(0.5f);
        Assert.True(car.Transform.Position.Z > WallAt.Z, "went through the wall");
        // At 3 m/s the car can cover about 6 m in the 2 s allowed, enough to come within 5 m of
        // the wall's centre.
        Assert.True(car.Transform.Position.Z < WallAt.Z + 5f, $"did not reach the wall: {car.Transform.Position}");
        Assert.Equal(flash, flashed);
    }

    [Fact]
    public void The_camera_button_switches_the_parts_the_appearance_component_names()
    {
        var car = Car;
        host.Click(StartScreen.DriveButton);
        var camera = CarCamera.Main(host.Engine)!;
        bool sawHood = false;
        for (int i = 0; i < 4; i++)
        {
            host.Click("Camera_Btn");
            bool hood = camera.View == CarCameraView.Hood;
            sawHood |= hood;
            Assert.Equal(!hood, car.Driver!.ActiveSelf);
            Assert.Equal(!hood, car.ExtraExterior!.ActiveSelf);
            Assert.Equal(hood, car.SteeringWheel!.ActiveSelf);
            Assert.Equal(hood, car.ExtraInterior!.ActiveSelf);
        }
        // Without this the loop would also pass if the hood view never came up.
        Assert.True(sawHood);
    }
}
