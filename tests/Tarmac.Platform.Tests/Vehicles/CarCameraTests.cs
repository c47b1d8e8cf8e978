/*
 * Drives the car camera in a headless world and checks which view it picks, where it sits, how it
 * avoids obstacles and how it shakes. A test builds a CarFixture, puts a car on its floor, adds a
 * camera with MakeCamera and then runs frames; the camera finds its car by itself during those
 * frames, so nothing assigns a target. Cars are placed with identity rotation and face -Z, which
 * makes +Z the side behind the car in the positions and bounds below. Waits of 60 to 180 frames
 * let the view settle, while waits of one or two frames check reactions that must be immediate.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Platform.Tests.Vehicles;

public class CarCameraTests
{
    /// <summary>
    /// Puts the Camera on the object before the CarCamera and tags it as the main camera. The
    /// result has no target yet: run at least a frame before relying on its pose.
    /// </summary>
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
        // Vetoes count 3 alone, so a hood view can be offered and still be skipped. With the wheel
        // offered, that turns 1 2 3 0 into 1 2 0 1.
        cam.ViewAllowed = count => count != 3 || hoodAllowed;
        var reported = new List<int>();
        cam.ViewChanged += reported.Add;
        var taken = new List<int>();
        var views = new List<CarCameraView>();
        for (int i = 0; i < 4; i++)
        {
            // Counter and view are read straight after the press with no frame run, so a switch
            // has to take effect at once.
            cam.SwitchCamera();
            taken.Add(cam.SwitchCounter);
            views.Add(cam.View);
        }
        Assert.Equal(expected, string.Join(' ', taken));
        // ViewChanged must fire once per press and carry the new counter value, not the old one or
        // the view.
        Assert.Equal(taken, reported);
        for (int i = 0; i < 4; i++)
        {
            // Counts 0 and 1 are both third person (the far and the near chase), so the view alone
            // can't tell them apart.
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

        // A refused cinematic must return false and leave the current view as it was.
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
        // Distance is measured in the ground plane, without the height, which the line before
        // checks separately. Both agree to one decimal, after two seconds of settling.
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
        // The crate hovers without gravity at the same z as the wall added later. What sets them
        // apart is its Rigidbody, which marks it as something the camera may pass through.
        var prop = new GameObject(f.Engine, "Crate");
        prop.Transform.Position = new Vector3(0, 2.1f, 4.5f);
        prop.AddComponent(new BoxCollider { Size = new Vector3(3, 0.5f, 0.5f) });
        prop.AddComponent(new Rigidbody { Mass = 5f, UseGravity = false });
        f.Frames(60);
        // The unobstructed distance, kept as the yardstick for both the pull-in and the return
        // below.
        float free = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
        Assert.True(free > car.CameraConfig.Distance - 0.3f, "a moving prop pulls the camera in");

        var wall = new GameObject(f.Engine, "Wall");
        wall.Transform.Position = new Vector3(0, 2f, 4.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(8, 4, 0.5f) });
        f.Frames(2);
        // The wall's near face is at 4.5 - 0.5 / 2 = 4.25. Two frames must be enough to get in
        // front of it, whereas easing back out is given three seconds.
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
        // The new car is about 206 m from the first, so being within 10 m after two frames means
        // the camera jumps to a new target instead of gliding there.
        Assert.True(Vector3.Distance(cam.Transform.Position, spawned.Transform.Position) < 10f);
        Assert.Same(spawned, CarController.Active(f.Engine));

        // The first car still exists, so losing the spawned one must hand the camera back to it,
        // again with a jump.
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
        // The image shows the mirror's own texture rather than a copy, and is flipped sideways as
        // a real mirror would be.
        Assert.Same(car.Mirror!.Texture, image.RenderTexture);
        Assert.True(image.FlipHorizontally);
        // It looks backwards.
        Assert.True(Vector3.Dot(car.Mirror.Transform.Forward, car.Transform.Forward) < -0.99f);

        // Hiding the mirror must also stop its camera, so that no rear view is rendered for an
        // image that doesn't show it.
        car.Mirror.SetShown(false);
        f.Frames(1);
        Assert.Null(image.RenderTexture);
        Assert.False(car.Mirror.Camera!.IsActiveAndEnabled);
    }

    /// <summary>The camera's pose in the car's frame: where it sits and where it looks.</summary>
    private static (Vector3 At, Vector3 Looking) PoseInCar(CarCamera cam, CarController car)
    {
        // For a unit quaternion the conjugate is the inverse, so it turns world vectors into the
        // car's frame. There +Z is behind the car, whichever way the car points.
        var inv = Quaternion.Conjugate(car.Transform.Rotation);
        return (Vector3.Transform(cam.Transform.Position - car.Transform.Position, inv), Vector3.Transform(cam.Transform.Forward, inv));
    }

    [Fact]
    public void Each_press_of_the_camera_button_gives_a_clearly_different_view()
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default);
        var cam = MakeCamera(f);
        f.Frames(90);
        var poses = new List<(string Name, Vector3 At, Vector3 Looking, float Fov)>();
        var first = PoseInCar(cam, car);
        poses.Add(("count 0", first.At, first.Looking, cam.Camera!.FieldOfView));
        // Poses are stored in press order. The checks at the end rely on index 0 being count 0 and
        // index 1 being the first press.
        for (int i = 0; i < 3; i++)
        {
            cam.SwitchCamera();
            f.Frames(120);
            var p = PoseInCar(cam, car);
            poses.Add(($"count {cam.SwitchCounter}", p.At, p.Looking, cam.Camera!.FieldOfView));
        }
        Assert.True(cam.ShowCinematic());
        f.Frames(60);
        var c = PoseInCar(cam, car);
        poses.Add(("cinematic", c.At, c.Looking, cam.Camera!.FieldOfView));

        // Every two views sit at least a metre apart or look at least 15 degrees apart.
        for (int i = 0; i < poses.Count; i++)
            for (int j = i + 1; j < poses.Count; j++)
            {
                float apart = Vector3.Distance(poses[i].At, poses[j].At);
                // The angle between two unit view directions. The clamp matters because rounding
                // can push the dot product just past 1, where Acos gives NaN and the comparison
                // would fail.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(poses[i].Looking, poses[j].Looking), -1f, 1f)) * 180f / MathF.PI;
                Assert.True(apart >= 1f || angle >= 15f, $"{poses[i].Name} and {poses[j].Name} are {apart:0.00} m and {angle:0.0} degrees apart");
            }
        // The second chase is the near, low one: well inside the first and below it.
        var far = poses[0].At;
        var near = poses[1].At;
        // Lengths are measured from the car's origin in its own frame, so they compare how far out
        // the two chases sit.
        Assert.True(near.Length() < far.Length() - 1.5f && near.Y < far.Y - 0.4f, $"far chase at {far}, near chase at {near}");
        Assert.True(near.Z > 0f && far.Z > 0f, "a chase view is not behind the car");
    }

    /// <summary>
    /// Each row is a name for the failure message, the box's centre and its full size. The pillar
    /// spans x 0.25 to 0.65 and z 3.3 to 3.7, so a single ray along x = 0 would miss it though the
    /// camera needs more room than that. The wall spans z 4.0 to 4.4.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Obstacles => new()
    {
        // A low deck over the road (a car park's, a tunnel's): its underside is 2.4 m up, just above the chase's height.
        { "ceiling", new Vector3(0, 2.4f + 0.25f, 0), new Vector3(30, 0.5f, 60) },
        // A pillar just to the side of the way from the car to the camera.
        { "pillar beside the way", new Vector3(0.45f, 2f, 3.5f), new Vector3(0.4f, 4f, 0.4f) },
        // A wall across the road behind the car.
        { "wall behind", new Vector3(0, 2f, 4.2f), new Vector3(8, 4, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_chase_keeps_clear_of_walls_ceilings_and_pillars_without_falling_onto_the_car(string what, Vector3 at, Vector3 size)
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default, new Vector3(0, 0, 0));
        var cam = MakeCamera(f);
        var block = new GameObject(f.Engine, "Obstacle");
        block.Transform.Position = at;
        block.AddComponent(new BoxCollider { Size = size });
        // Both chases are tested with one camera: count 0 needs no press, then one press leads to
        // count 1. The loop relies on presses reaching the wanted count, or it would not end.
        foreach (int count in new[] { 0, 1 })
        {
            while (cam.SwitchCounter != count) cam.SwitchCamera();
            f.Frames(90);
            var p = cam.Transform.Position;
            // Outside the block by the clearance, less a little for the rays between the tube's five.
            var d = Vector3.Abs(p - at) - size * 0.5f;
            // The largest of the per-axis gaps is positive once the point is beyond any face and
            // negative inside the box. A camera at z = 3.5 before the wall at 4.2 gets 0.7 - 0.2 =
            // 0.5 m.
            float outside = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
            Assert.True(outside > CarCamera.ClearanceRadius * 0.6f, $"{what}, count {count}: camera {p} is {outside:0.00} m outside the obstacle");
            // Keeping clear of the obstacle is not enough: pulling in all the way to the car would
            // pass the check above.
            Assert.True(Vector3.Distance(p, car.Transform.Position) > 1.5f, $"{what}, count {count}: camera fell onto the car at {p}");
        }
    }

    /// <summary>A loop like the stunt arena's: an 11 m circle entered along -Z at z = 0, the way out shifted sideways.</summary>
    private static (Vector3 Centre, float Radius) Loop(CarFixture f)
    {
        // A loop in one plane, so a car driven straight in (it wanders a metre or so sideways) stays on it all the way
        // round; it ends 40 degrees before closing, 2.6 m up, so the way in passes under its end.
        const float radius = 11f, width = 8f, shift = 0f, turnOf = MathF.Tau - 0.7f;
        const int segments = 96;
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int k = 0; k <= segments; k++)
        {
            float t = turnOf * k / segments;
            // At t = 0 the track is at the floor, heading to -Z. It tops out at y = 22 when t is
            // pi, and ends near y = 2.6, z = 7.1.
            var c = new Vector3(shift * k / segments, radius * (1 - MathF.Cos(t)), -radius * MathF.Sin(t));
            verts.Add(c + new Vector3(-width / 2, 0, 0));
            verts.Add(c + new Vector3(width / 2, 0, 0));
        }
        for (int k = 0; k < segments; k++)
        {
            int a = k * 2;
            // Two vertices per ring: a and a + 1 belong to ring k, a + 2 and a + 3 to the next.
            // Two triangles close the strip between them, so 97 rings give 96 quads.
            idx.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var go = new GameObject(f.Engine, "Loop");
        var mc = go.AddComponent(new MeshCollider { DoubleSided = true });
        mc.SetMesh(verts.ToArray(), idx.ToArray());
        return (new Vector3(0, radius, 0), radius);
    }

    [Fact]
    public void Through_a_loop_the_chase_stays_inside_the_loop_and_out_of_the_car()
    {
        var f = new CarFixture();
        var (centre, radius) = Loop(f);
        var car = f.Car(CarPreset.Default, new Vector3(0, 0, 45));
        var cam = MakeCamera(f);
        f.Frames(30);
        // Starts 45 m before the loop at 36 m/s with full throttle, so it reaches the track after
        // little more than a second of the 400 frames.
        car.Body.Velocity = new Vector3(0, 0, -36f);
        car.SetOverride(1, 0, 0, 0);
        float highest = 0f;
        int inLoop = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            f.Frames(1);
            var p = cam.Transform.Position;
            highest = MathF.Max(highest, car.Transform.Position.Y);
            // One pass: over the top and back on the ground (the fixture's loop would send it round again, slower).
            if (highest > radius * 1.5f && car.Transform.Position.Y < 1f) break;
            // Over the loop's ribbon (8 m wide), the camera must be on the track's inner side of the circle.
            var rel = p - centre;
            // Leaves out the lowest part of the circle, below y = 11 - 6.6 = 4.4, where a camera
            // trailing the car may still be outside the ring on its way in or out.
            if (MathF.Abs(rel.Z) < radius && rel.Y > -radius * 0.6f && MathF.Abs(p.X) < 4f)
            {
                // The loop's axis runs along X, so the distance from it uses Y and Z alone.
                float fromAxis = new Vector2(rel.Y, rel.Z).Length();
                Assert.True(fromAxis < radius - 0.1f, $"frame {frame}: camera {p} is {fromAxis:0.00} m from the loop's axis (radius {radius})");
                inLoop++;
            }
            // Seen in the car's frame the body is an upright box, even while the car is upside
            // down at the top.
            var local = Vector3.Transform(p - car.Transform.Position, Quaternion.Conjugate(car.Transform.Rotation));
            bool inBody = MathF.Abs(local.X) < car.Preset.Width / 2 && MathF.Abs(local.Z) < car.Preset.Length / 2 && local.Y > 0f && local.Y < car.RoofHeight;
            Assert.False(inBody, $"frame {frame}: camera inside the car's body at {local} in the car's frame");
        }
        // These two checks keep the test honest: a car that never climbed, or a camera that was
        // never over the ribbon, would pass the loop without testing anything.
        Assert.True(highest > radius * 1.5f, $"the car only reached {highest:0.0} m: the loop was not driven");
        Assert.True(inLoop > 20, $"the camera was in the loop for only {inLoop} frames");
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(8f, true)]
    [InlineData(15f, true)]
    public void A_hard_hit_shakes_the_camera_briefly_and_a_soft_one_does_not(float metresPerSecond, bool shakes)
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default, new Vector3(0, 0, 0));
        var cam = MakeCamera(f);
        var wall = new GameObject(f.Engine, "Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, -6f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 3, 0.6f) });
        f.Frames(30);
        car.Body.Velocity = new Vector3(0, 0, -metresPerSecond);
        float strongest = 0f;
        int shakingFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            // The hit comes at a different frame for each speed, so the peak is tracked over the
            // whole two seconds.
            strongest = MathF.Max(strongest, cam.ShakeStrength);
            if (cam.ShakeStrength > 0f) shakingFrames++;
        }
        if (!shakes)
        {
            // A soft hit must give exactly zero in all frames, not merely a weak shake.
            Assert.Equal(0f, strongest);
            return;
        }
        Assert.True(strongest > 0.2f, $"a hit at {metresPerSecond} m/s shook the camera only {strongest:0.00}");
        // Short: gone within the shake's time (frames of 1/60 s).
        Assert.InRange(shakingFrames, 3, (int)(CarCamera.ShakeSeconds * 60f) + 2);
        Assert.Equal(0f, cam.ShakeStrength);
    }

    [Fact]
    public void The_shake_grows_with_the_approach_speed_and_stays_small()
    {
        var f = new CarFixture();
        var car = f.Car(CarPreset.Default);
        var cam = MakeCamera(f);
        f.Frames(60);
        var rest = cam.Transform.Rotation;
        float previous = 0f;
        // Speeds must stay in rising order, since each strength is compared with the one before.
        // The last one has to reach the full strength of 1.
        foreach (float speed in new[] { 3f, 6f, 10f, 16f, 40f })
        {
            f.Frames(60);
            cam.Shake(speed);
            // Read before the next frame runs, while the strength is still at its starting value.
            float got = cam.ShakeStrength;
            Assert.True(got >= previous, $"a hit at {speed} m/s shakes less ({got}) than a slower one ({previous})");
            previous = got;
            float widest = 0f;
            for (int i = 0; i < 30; i++)
            {
                f.Frames(1);
                // Angle between two rotations: twice the arc cosine of their dot product, so
                // 0.9998 gives about 2.3 degrees. Abs is needed because q and -q are the same
                // rotation, and the clamp guards Acos against rounding.
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cam.Transform.Rotation, rest)), 0f, 1f)) * 180f / MathF.PI;
                widest = MathF.Max(widest, angle);
            }
            Assert.True(widest <= CarCamera.ShakeMaxDegrees * 1.5f + 0.3f, $"a hit at {speed} m/s turned the view {widest:0.00} degrees");
        }
        Assert.Equal(1f, previous);
    }
}
