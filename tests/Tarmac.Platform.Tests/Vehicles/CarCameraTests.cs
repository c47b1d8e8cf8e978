using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

public class CarCameraTests
{
    private static CarCamera MakeCamera(CarFixture f)
    {
        var go = new GameObject(f.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent(new Camera());
        return go.AddComponent(new CarCamera());
    }

    // Counts taken by four presses from 0, by what the camera offers (V = ViewAllowed for count 3).
    [Theory]
    [InlineData(true, true, true, "1 2 3 0")]
    [InlineData(false, true, true, "1 3 0 1")]
    [InlineData(true, false, true, "1 2 0 1")]
    [InlineData(true, true, false, "1 2 0 1")]
    [InlineData(false, false, true, "1 0 1 0")]
    public void The_switch_counter_skips_the_views_that_are_not_available(bool wheel, bool hood, bool hoodAllowed, string expected)
    {
        var f = new CarFixture();
        f.Car(CarPreset.Default);
        var cam = MakeCamera(f);
        cam.OffersWheelView = wheel;
        cam.OffersHoodView = hood;
        cam.ViewAllowed = count => count != 3 || hoodAllowed;
        var reported = new List<int>();
        cam.ViewChanged += reported.Add;
        var taken = new List<int>();
        var views = new List<CarCameraView>();
        for (int i = 0; i < 4; i++)
        {
            cam.SwitchCamera();
            taken.Add(cam.SwitchCounter);
            views.Add(cam.View);
        }
        Assert.Equal(expected, string.Join(' ', taken));
        Assert.Equal(taken, reported);
        for (int i = 0; i < 4; i++)
        {
            var want = taken[i] switch { 2 => CarCameraView.Wheel, 3 => CarCameraView.Hood, _ => CarCameraView.ThirdPerson };
            Assert.Equal(want, views[i]);
        }
    }

    [Fact]
    public void Cinematic_is_shown_only_when_offered_and_the_follow_view_uses_the_cars_configuration()
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default with { Name = "Tall", Height = 1.75f, Camera = new CarCameraConfig(7f, 2.8f) });
        var cam = MakeCamera(f);
        f.Frames(2);
        Assert.Equal(CarCameraView.ThirdPerson, cam.View);
        Assert.Equal(car.CameraConfig, cam.Config);

        cam.OffersCinematic = false;
        Assert.False(cam.ShowCinematic());
        Assert.Equal(CarCameraView.ThirdPerson, cam.View);
        cam.OffersCinematic = true;
        Assert.True(cam.ShowCinematic());
        Assert.Equal(CarCameraView.Cinematic, cam.View);
        cam.ShowThirdPerson();
        f.Frames(120);

        // Behind the car at its configured distance and height, looking toward it.
        var toCamera = cam.Transform.Position - car.Transform.Position;
        Assert.Equal(car.CameraConfig.Height, toCamera.Y, 1);
        Assert.Equal(car.CameraConfig.Distance, new Vector2(toCamera.X, toCamera.Z).Length(), 1);
        Assert.True(Vector3.Dot(toCamera, car.Transform.Forward) < 0f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, -toCamera) > 0f);
    }

    [Fact]
    public void The_follow_view_comes_in_front_of_a_wall_behind_the_car_and_ignores_moving_props()
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default, new Vector3(0, 0, 0));
        var cam = MakeCamera(f);
        var prop = new GameObject(f.Engine, "Crate");
        prop.Transform.Position = new Vector3(0, 2.1f, 4.5f);
        prop.AddComponent(new BoxCollider { Size = new Vector3(3, 0.5f, 0.5f) });
        prop.AddComponent(new Rigidbody { Mass = 5f, UseGravity = false });
        f.Frames(60);
        float free = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
        Assert.True(free > car.CameraConfig.Distance - 0.3f, "a moving prop pulls the camera in");

        var wall = new GameObject(f.Engine, "Wall");
        wall.Transform.Position = new Vector3(0, 2f, 4.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(8, 4, 0.5f) });
        f.Frames(2);
        Assert.True(cam.Transform.Position.Z < 4.25f, $"camera at z {cam.Transform.Position.Z} is inside or behind the wall");
        Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.Position) < free - 1f);

        // Once the wall is gone the camera eases back out.
        f.Engine.Destroy(wall);
        f.Frames(180);
        Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.Position) > free - 0.3f);
    }

    [Fact]
    public void The_camera_picks_up_a_newly_spawned_car_and_falls_back_when_it_is_gone()
    {
        var f = new CarFixture();
        var first = f.Car(CarPreset.Default, new Vector3(0, 0, 0), "First");
        var cam = MakeCamera(f);
        f.Frames(2);
        Assert.Same(first, cam.Target);

        var template = new Template("Second", e => CarRig.Create(e, CarPreset.Default with { Name = "Small", Length = 3.9f, Wheelbase = 2.5f }, "Second").GameObject);
        var spawned = f.Engine.Spawn(template, new Vector3(50, 0, -200), Quaternion.Identity).GetComponent<CarController>()!;
        f.Frames(2);
        Assert.Same(spawned, cam.Target);
        Assert.True(Vector3.Distance(cam.Transform.Position, spawned.Transform.Position) < 10f);
        Assert.Same(spawned, CarController.Active(f.Engine));

        f.Engine.Destroy(spawned.GameObject);
        f.Frames(2);
        Assert.Same(first, cam.Target);
        Assert.True(Vector3.Distance(cam.Transform.Position, first.Transform.Position) < 10f);
    }

    [Fact]
    public void The_mirror_shows_the_active_cars_rear_view_and_can_be_switched_off()
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default);
        var canvas = UiFactory.Canvas(f.Engine, "Hud");
        var image = UiFactory.Image(canvas, "MirrorImage", UiLayout.Centered(300, 100), Color.White);
        image.GameObject.AddComponent(new MirrorDisplay());
        f.Frames(1);
        Assert.NotNull(car.Mirror);
        Assert.Same(car.Mirror!.Texture, image.RenderTexture);
        Assert.True(image.FlipHorizontally);
        // It looks backwards.
        Assert.True(Vector3.Dot(car.Mirror.Transform.Forward, car.Transform.Forward) < -0.99f);

        car.Mirror.SetShown(false);
        f.Frames(1);
        Assert.Null(image.RenderTexture);
        Assert.False(car.Mirror.Camera!.IsActiveAndEnabled);
    }
}
