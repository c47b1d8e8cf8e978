/*
 * Plays the test track scene without a window and checks the car, camera, HUD and script steps
 * together. Each test gets its own host from Track and disposes it, so no car or input state
 * carries over. A test acts through script lines, button clicks or keys, lets simulated time pass
 * with Wait (seconds) or Frames, and then reads the live objects or the dumped JSON. The asserts
 * depend on that order, because most effects need frames to show.
 */
using System.Numerics;
using System.Text.Json;
using Tarmac.Game.Cars;
using Tarmac.Game.TestTrack;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.TestTrack;

public class TestTrackTests
{
    /// <summary>
    /// The scene is registered while the host is being built, since LoadScene looks it up by name
    /// afterwards. The caller owns the returned host.
    /// </summary>
    private static HeadlessHost Track()
    {
        var host = new HeadlessHost(null, rt => rt.Engine.Scenes.Register(new TestTrackScene()));
        VehicleAutomation.Register(host.Script);
        host.LoadScene(TestTrackScene.SceneName);
        return host;
    }

    [Fact]
    public void The_track_starts_with_the_coupe_at_rest_on_the_line_followed_by_the_camera_and_the_controls()
    {
        using var host = Track();
        host.Wait(2f);
        var car = CarController.Active(host.Engine)!;
        Assert.Equal(CarKind.SportsCoupe, CarPresets.KindOf(car.Preset));
        // The distance includes height, so after two seconds the car must have neither rolled nor
        // settled more than 2 cm from the spawn point.
        Assert.True(Vector3.Distance(TestTrackScene.SpawnPosition, car.Transform.Position) < 0.02f);
        Assert.Equal(("0", "N"), (car.SpeedText, car.GearText));
        Assert.Same(car, CarCamera.Main(host.Engine)!.Target);
        Assert.Equal(30, host.Engine.Find("Props")!.Transform.ChildCount);
        foreach (var name in new[] { "Throttle_Btn", "Brake_Btn", "Left_Btn", "Right_Btn", "Handbrake_Btn", "Camera_Btn", "Mirror_Btn", "Pause_Btn", "IndicatorLeft_Btn", "IndicatorRight_Btn" })
            Assert.True(host.Find(name, activeOnly: true) != null, name + " is not shown");
        var mirror = host.Find("MirrorImage")!.GetComponent<Image>()!;
        Assert.Same(car.Mirror!.Texture, mirror.RenderTexture);

        // The HUD shows the dashboard; the wheel meshes sit on the ground.
        Assert.Equal("0", host.Find("VehicleSpeed")!.GetComponent<Label>()!.Text);
        // A wheel centre one radius above y = 0 touches the ground; the comparison is to one
        // decimal.
        for (int i = 0; i < 4; i++)
            Assert.Equal(car.Preset.WheelRadius, car.GetWheelVisual(i)!.Position.Y, 1);

        // The start line is clear of the barriers: a ray down the straight meets only the ramp, far ahead.
        var physics = PhysicsWorld.Of(host.Engine);
        // Starting 5 m ahead and half a metre up leaves the car standing at the spawn point behind
        // the ray.
        Assert.True(physics.Raycast(TestTrackScene.SpawnPosition + new Vector3(0, 0.5f, -5f), -Vector3.UnitZ, 1000f, out var hit));
        Assert.Equal("Ramp", hit.Collider.Name);
    }

    [Fact]
    public void The_drive_step_holds_the_controls_on_the_car_and_the_dump_reports_it()
    {
        using var host = Track();
        using var dir = new TempDir();
        string dump = dir.File("state.json");
        // Full throttle for four seconds; the dump follows at once, while the car is still at
        // speed.
        host.RunScript($"""
            wait 0.5
            drive 1 0 0 0 4
            dump {dump}
            """);
        var car = CarController.Active(host.Engine)!;
        // The script must release the controls when its drive step ends, or the car would stay
        // overridden.
        Assert.False(car.HasOverride);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var section = doc.RootElement.GetProperty("car");
        float speed = section.GetProperty("speedKmh").GetSingle();
        Assert.InRange(speed, 70f, 160f);
        // This holds only while no frame runs between the dump and here, as the live text would
        // move on.
        Assert.Equal(car.SpeedText, section.GetProperty("speedText").GetString());
        Assert.NotEqual("N", section.GetProperty("gear").GetString());
        var position = section.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The straight runs towards negative Z, so 30 m of progress makes z smaller.
        Assert.True(position[2] < TestTrackScene.SpawnPosition.Z - 30f, $"only got to z = {position[2]}");
        var wheels = section.GetProperty("wheels").EnumerateArray().ToArray();
        Assert.Equal(new[] { "FrontLeft", "FrontRight", "RearLeft", "RearRight" }, wheels.Select(w => w.GetProperty("name").GetString()));
        Assert.All(wheels, w =>
        {
            Assert.True(w.GetProperty("grounded").GetBoolean());
            Assert.True(MathF.Abs(w.GetProperty("sidewaysSlip").GetSingle()) < 0.05f);
        });

        // A handbrake turn through the script slides the rear.
        host.RunScript("drive 0 0 -1 1 0.8");
        Assert.True(car.IsSliding || car.RearSlip > CarController.SkidThreshold, $"rear slip {car.RearSlip}");

        // Let go, the car coasts: nothing is held any more.
        host.Wait(0.5f);
        Assert.Equal(0f, car.Throttle);

        // Three numbers where the calls above give five: the step must be refused, with the script
        // line named in the message.
        var error = Assert.Throws<ScriptException>(() => host.RunScript("drive 1 0 0"));
        Assert.Contains("line 1", error.Message);
    }

    [Fact]
    public void Changing_car_spawns_the_next_preset_which_the_camera_and_the_controls_take_over()
    {
        using var host = Track();
        var first = CarController.Active(host.Engine)!;
        host.Click("Car_Btn");
        // Gives the swap time to finish, so that the old car is gone and the lookup finds its
        // successor.
        host.Frames(2);
        var next = CarController.Active(host.Engine)!;
        Assert.NotSame(first, next);
        Assert.False(first.IsAlive);
        Assert.Equal(CarKind.Bolide, CarPresets.KindOf(next.Preset));
        Assert.Same(next, CarCamera.Main(host.Engine)!.Target);

        // A real key press, not an override, shows that the player's controls reach the new car.
        host.Input.KeyDown(Platform.Input.Key.W);
        host.Wait(1f);
        Assert.Equal(1f, next.ThrottleInput);
        Assert.True(next.SpeedKmh > 10f);
        host.Input.KeyUp(Platform.Input.Key.W);

        // The car has just been driven off the line, so being back within 2 cm is the button's
        // doing.
        host.Click("Reset_Btn");
        host.Frames(1);
        Assert.True(Vector3.Distance(TestTrackScene.SpawnPosition, next.Transform.Position) < 0.02f);
    }

    [Fact]
    public void The_camera_button_cycles_the_four_views_and_pause_freezes_the_track()
    {
        using var host = Track();
        var cam = CarCamera.Main(host.Engine)!;
        var seen = new List<CarCameraView>();
        for (int i = 0; i < 4; i++)
        {
            host.Click("Camera_Btn");
            host.Frames(1);
            seen.Add(cam.View);
        }
        // Views are recorded after each click, so the starting view is not in the list; the fourth
        // click shows ThirdPerson again, as the first did.
        Assert.Equal(new[] { CarCameraView.ThirdPerson, CarCameraView.Wheel, CarCameraView.Hood, CarCameraView.ThirdPerson }, seen);

        host.Click("Pause_Btn");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.True(host.Find("PausedLabel", activeOnly: true) != null);
        // Frames still run with the time scale at 0, which is how Escape gets read and lifts the
        // pause.
        host.Input.Tap(Platform.Input.Key.Escape);
        host.Frames(2);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }
}
