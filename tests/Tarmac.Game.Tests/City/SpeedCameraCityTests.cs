using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Levels;
using Tarmac.Game.Tests.Support;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Vehicles;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.City;

/// <summary>
/// The speed cameras of the real city: where they stand, that free roam shows them and the levels do not, and
/// that each one is beaten by driving the starter car normally up its straight, paying its reward.
/// </summary>
public class SpeedCameraCityTests
{
    private readonly ITestOutputHelper output;

    public SpeedCameraCityTests(ITestOutputHelper output) => this.output = output;

    private static Vector3 Right(Vector3 travel) => Vector3.Cross(Vector3.Normalize(travel), Vector3.UnitY);

    /// <summary>The middle of the kerb lane beside a site's pole.</summary>
    private static Vector3 LaneAt(SpeedCameraPlacement.Site s)
    {
        var foot = new Vector3(s.X, 0f, s.Z);
        var centre = foot - Right(s.Travel) * (s.KerbGap + s.RoadWidth * 0.5f);
        return centre + Right(s.Travel) * 3.5f;
    }

    // Metres of run-up before each camera: enough for the starter car to pass at its required speed and more.
    private static float RunUp(SpeedCameraPlacement.Site s) => s.Name switch
    {
        "SpeedCamera_SchoolStreet" => 60f,
        "SpeedCamera_MainStreet" => 100f,
        "SpeedCamera_Uptown" => 110f,
        "SpeedCamera_Crosstown" => 115f,
        "SpeedCamera_HarbourRoad" => 135f,
        "SpeedCamera_AirportRoad" => 167f,
        "SpeedCamera_Runway" => 350f,
        "SpeedCamera_ArenaRoad" => 127f,
        "SpeedCamera_HillRoad" => 255f,
        _ => 150f,
    };

    private static HeadlessHost FreeRoam(Action<Tarmac.Platform.Services.PreferenceStore>? profile = null)
    {
        var host = new HeadlessHost(null, TarmacGame.Install);
        // The street's pickups taken before, so the cash counted is the cameras' own.
        foreach (var spot in PickupPlacement.Spots) host.Prefs.SetInt(spot.Name, 1);
        profile?.Invoke(host.Prefs);
        host.LoadScene(CityScene.SceneName);
        host.Frames(2);
        // The scripted runs follow fixed lines and cannot steer round traffic, which has tests of its own.
        host.Find(Tarmac.Game.Traffic.TrafficPlacement.RootName)?.SetActive(false);
        return host;
    }

    [Fact]
    public void Free_roam_shows_at_least_eight_cameras_across_the_areas_each_beside_a_road_and_clear_of_the_street_furniture()
    {
        using var host = FreeRoam();
        var h = Gameplay_Handler.Of(host.Engine)!;
        var sites = SpeedCameraPlacement.Sites;
        Assert.True(sites.Length >= 8);
        Assert.Equal(sites.Length, h.SpeedCameras.Length);
        Assert.All(h.SpeedCameras, c => Assert.True(c.ActiveInHierarchy, $"{c.Name} is not shown"));
        Assert.True(sites.Select(s => s.Area).Distinct().Count() >= 5, "the cameras are not spread over the areas");
        Assert.True(sites.Select(s => s.Reward).Distinct().Count() >= 6, "too few different rewards");
        Assert.True(sites.Select(s => s.MaxSpeed).Distinct().Count() >= 6, "too few different required speeds");

        var physics = PhysicsWorld.Of(host.Engine);
        var near = new List<Collider>();
        foreach (var s in sites)
        {
            var cam = host.Find(s.Name)!;
            // The pole: nothing else stands where it does (a lamp, a tree, a parked car, a building).
            physics.OverlapSphere(new Vector3(s.X, 1.5f, s.Z), 1.1f, ~0, near);
            var others = near.Where(c => c.GameObject.Transform.Parent != cam.Transform && c.GameObject.Name is not ("Road" or "Pavement")).Select(c => c.GameObject.Name).ToList();
            Assert.True(others.Count == 0, $"{s.Name}: its pole stands in {string.Join(", ", others)}");
            // The volume lies across a road: its lane and the far lane are road surface.
            foreach (float side in new[] { 3.5f, -3.5f })
            {
                var lane = LaneAt(s) - Right(s.Travel) * (3.5f - side);
                Assert.True(physics.Raycast(lane + new Vector3(0, 3f, 0), -Vector3.UnitY, 6f, out var hit), $"{s.Name}: nothing under {lane}");
                Assert.True(hit.Collider!.GameObject.CompareTag(CityTags.Road), $"{s.Name}: {hit.Collider.GameObject.Name} under the lane at {lane}");
            }
            var trigger = cam.GetComponentInChildren<SpeedCameraTrigger>()!;
            Assert.Equal(SpeedCameraTrigger.RewardLine(s.Reward), trigger.RewardText!.Text);
            Assert.Equal(SpeedCameraTrigger.SpeedLine(s.MaxSpeed), trigger.RequiredSpeedText!.Text);
        }
    }

    [Theory]
    [InlineData("EnableParking")]
    [InlineData("EnableCheckPoints")]
    [InlineData("EnableDrivingSchool")]
    public void The_levels_show_no_speed_camera(string mode)
    {
        using var host = FreeRoam(p => p.SetInt(mode, 1));
        Assert.False(host.Find(SpeedCameraPlacement.GroupName)!.ActiveSelf);
        Assert.All(Gameplay_Handler.Of(host.Engine)!.SpeedCameras, c => Assert.False(c.ActiveInHierarchy));
    }

    [Fact]
    public void Every_camera_is_beaten_by_driving_the_starter_car_up_its_straight_and_a_slow_pass_only_warns()
    {
        using var host = FreeRoam(p => p.SetInt("TotalCash", 0));
        var h = Gameplay_Handler.Of(host.Engine)!;
        host.Click(StartScreen.DriveButton);
        host.Frames(2);
        var car = CarController.Active(host.Engine)!;
        var bumps = car.GameObject.AddComponent<BumpRecorder>();
        var marker = new GameObject(host.Engine, "SpeedCameraRunStart");
        int cash = 0;

        bool Run(SpeedCameraPlacement.Site s, float kmh, Func<bool> done, List<string> log)
        {
            var dir = Vector3.Normalize(s.Travel);
            var at = LaneAt(s);
            var start = at - dir * RunUp(s);
            marker.Transform.Position = new Vector3(start.X, RoadBuilders.SurfaceY + 0.05f, start.Z);
            marker.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            h.RespositionPlayer(marker);
            host.Frames(30);
            var end = at + dir * 80f;
            var mid = at - dir * 10f;
            var path = new[] { new Waypoint(mid.X, mid.Z, kmh, 3f), new Waypoint(end.X, end.Z, kmh, 3f) };
            return Autopilot.Drive(host, car, path, done, 60f, log);
        }

        // Too slow for the town camera, fast enough for the flash: the warning, and the camera stays.
        var main = SpeedCameraPlacement.Sites.First(s => s.Name == "SpeedCamera_MainStreet");
        var mainCam = host.Find(main.Name)!;
        var slowLog = new List<string>();
        // Driven on until the whole car is through, so every collider of it has entered the volume.
        var mainAt = LaneAt(main);
        bool Through() => Vector3.Dot(car.Transform.Position - mainAt, Vector3.Normalize(main.Travel)) > 12f;
        Assert.True(Run(main, main.MaxSpeed - 6f, Through, slowLog), $"the slow run did not get through: {string.Join("; ", slowLog)}");
        Assert.True(h.SpeedCamFailedAnim!.ActiveSelf, "no failure animation");
        var mainTrigger = mainCam.GetComponentInChildren<SpeedCameraTrigger>()!;
        var slow = mainTrigger.LastSpeed;
        // The body, the cabin and the wheels all drive through: one pass.
        Assert.Equal(1, mainTrigger.PassCount);
        output.WriteLine($"slow pass of {main.Name}: {slow} km/h");
        Assert.InRange(slow, SpeedCameraTrigger.FailureFloorKmh, main.MaxSpeed - 1);
        Assert.True(mainCam.ActiveSelf);
        Assert.Equal(0, host.Prefs.GetInt("TotalCash"));

        foreach (var s in SpeedCameraPlacement.Sites)
        {
            var cam = host.Find(s.Name)!;
            var trigger = cam.GetComponentInChildren<SpeedCameraTrigger>()!;
            var log = new List<string>();
            bool passed = Run(s, s.MaxSpeed + 10f, () => h.SpeedCamSuccessRunning, log);
            output.WriteLine($"{s.Name} ({s.Area}): {trigger.LastSpeed} km/h for {s.MaxSpeed}, pays {s.Reward}");
            Assert.True(passed, $"{s.Name} not beaten (last reading {trigger.LastSpeed} km/h): {string.Join("; ", log)}");
            Assert.True(host.RunUntil(() => h.SpeedCamSuccessPanel!.ActiveSelf, 5f), $"{s.Name}: no success panel");
            Assert.Equal(0f, host.Engine.Time.TimeScale);
            cash += s.Reward;
            Assert.Equal(cash, host.Prefs.GetInt("TotalCash"));
            Assert.False(cam.ActiveSelf);
            Assert.Equal(s.Name == main.Name ? 2 : 1, trigger.PassCount);
            host.Click(SpeedCameraPanels.ContinueButton);
            host.Frames(1);
            Assert.Equal(1f, host.Engine.Time.TimeScale);
        }
        // A clean drive: nothing but the road surfaces was touched on the way.
        Assert.True(bumps.Touched.Count == 0, $"the car ran into {string.Join(", ", bumps.Touched)}");
    }
}
