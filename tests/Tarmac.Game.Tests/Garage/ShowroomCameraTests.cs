/*
 * Drives the showroom's orbit and glide cameras, the wheel spinners and the plain turner in a
 * headless engine, and checks the transforms and public state they leave behind. CameraFixture
 * owns the host, the scene objects and a physics step counter, and the tests in
 * ShowroomCameraTests each build their own fixture and dispose it. A typical test places the
 * camera, attaches the behaviour, runs a frame so that it starts, scripts some input, then
 * advances by frames or by physics steps and compares numbers. Scripted input takes effect when
 * the host next runs a frame, so the order of input calls and Frames calls is part of each test.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Garage;

/// <summary>
/// A headless world for the showroom cameras: an empty scene, a camera object, a target, and a counter of physics
/// steps (the orbit's rules are per step, the frame's length is chosen per test).
/// </summary>
internal sealed class CameraFixture : IDisposable
{
    public const string Scene = "CameraFixture";

    /// <summary>
    /// The default frame of 0.02 s matches the physics step, so one frame runs one step and step
    /// counts are easy to reason about. Tests about frame rates pass another length. withGame also
    /// installs the game into the runtime, which the test that spawns a car from the catalogue asks
    /// for.
    /// </summary>
    public CameraFixture(float frameDt = 0.02f, bool withGame = false)
    {
        // The scene is registered inside the setup callback because LoadScene looks it up by name
        // straight afterwards. The scene's own build action is empty, so the objects made below
        // are the ones the tests work with.
        Host = new HeadlessHost(null, rt =>
        {
            if (withGame) TarmacGame.Install(rt);
            rt.Engine.Scenes.Register(new DelegateScene(Scene, _ => { }));
        }, frameDt);
        Host.LoadScene(Scene);
        Steps = new GameObject(Engine, "Steps").AddComponent(new StepCounter());
        Target = new GameObject(Engine, "Target").Transform;
        Camera = new GameObject(Engine, "Camera");
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ScriptedInputSource Input => Host.Input;

    public StepCounter Steps { get; }

    public Transform Target { get; }

    public GameObject Camera { get; }

    /// <summary>Puts the camera <paramref name="distance"/> behind the target on +Z, looking at it (yaw 0, pitch 0).</summary>
    public void CameraOnZ(float distance = 5f)
    {
        // The offset is taken from where the target is now, so a test that moves the target has to
        // do so first. The tests call this before they attach the camera behaviour, which then
        // finds this pose when it starts.
        Camera.Transform.Position = Target.Position + new Vector3(0f, 0f, distance);
        Camera.Transform.LookAt(Target.Position);
    }

    public DragMouseOrbitAutomated Orbit(Action<DragMouseOrbitAutomated>? set = null)
    {
        var o = new DragMouseOrbitAutomated { target = Target };
        // The settings are applied before AddComponent, so the behaviour is fully configured by
        // the time it is attached and begins to run.
        set?.Invoke(o);
        Camera.AddComponent(o);
        return o;
    }

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have run.</summary>
    public void RunSteps(int n)
    {
        long until = Steps.Count + n;
        // A frame may hold no step, one or several, so frames are run one at a time until the
        // count is reached. The guard ends the loop when steps never come, for example at a time
        // scale of 0, and the assertion below then fails instead of the test hanging.
        for (int guard = 0; Steps.Count < until && guard < n * 100 + 10; guard++) Host.Frames(1);
        // Demands an exact landing. With 0.04 s frames two steps run at once, so n has to be even
        // there: 600 steps take 300 frames, while an odd n would overshoot by one and fail.
        Assert.Equal(until, Steps.Count);
    }

    /// <summary>
    /// The box reaches half its size to each side of the centre: a depth of 1 centred at z = 2.5
    /// has its faces at z = 2 and z = 3. No rigid body is added, so it counts as static scenery
    /// unless a test changes it.
    /// </summary>
    public static GameObject Box(Engine engine, string name, Vector3 centre, Vector3 size, int layer = 0)
    {
        var go = new GameObject(engine, name) { Layer = layer };
        go.Transform.Position = centre;
        go.AddComponent(new BoxCollider { Size = size });
        return go;
    }

    /// <summary>The camera's view direction as the orbit counts it (pitch positive down).</summary>
    public (float Pitch, float Yaw) View()
    {
        // Read from the camera's real forward vector, not from the orbit's own angles, so a test
        // can compare what the orbit believes with what is shown. A direction holds no count of
        // full turns, unlike RotationYAxis, which keeps growing.
        DragMouseOrbitAutomated.AnglesOf(Camera.Transform.Forward, out float pitch, out float yaw);
        return (pitch, yaw);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Counts FixedUpdate calls, one for each physics step. RunSteps uses the count to know how far
    /// the simulation has come, whatever the frame length.
    /// </summary>
    internal sealed class StepCounter : Behaviour
    {
        public long Count;

        protected override void FixedUpdate() => Count++;
    }
}

public sealed class ShowroomCameraTests
{
    /// <summary>
    /// Length of a physics step in seconds, used to turn a number of counted steps into an expected
    /// angle.
    /// </summary>
    private const float Step = 0.02f;

    // ----- the orbit: automatic turning, pitch limits, obstacles, zoom -----

    [Theory]
    [InlineData(true, 120f, 5f, 0.06f)]   // the defaults
    [InlineData(true, 120f, 10f, 0.12f)]  // twice as far, twice as fast
    [InlineData(true, 60f, 5f, 0.03f)]
    [InlineData(false, 120f, 5f, 0f)]
    public void Without_input_the_orbit_turns_by_xSpeed_times_distance_per_step_and_speeds_up_with_its_momentum(
        bool automated, float xSpeed, float distance, float firstStep)
    {
        // With the default 0.02 s frame each RunSteps(1) is exactly one frame, so the difference
        // between two readings is the turn of a single step.
        using var f = new CameraFixture();
        f.CameraOnZ(distance);
        var orbit = f.Orbit(o => { o.isAuomated = automated; o.xSpeed = xSpeed; o.distance = distance; });
        float yaw0 = f.View().Yaw;
        Assert.Equal(0f, yaw0, 4);

        f.RunSteps(1);
        // The four rows fit xSpeed × distance × 0.0001 degrees: 120 × 5 gives 0.06 and 120 × 10
        // gives 0.12. With the automatic turning off there is no push, so the yaw stays where it
        // was.
        Assert.Equal(firstStep, orbit.RotationYAxis - yaw0, 4);
        Assert.Equal(orbit.RotationYAxis, f.View().Yaw, 3);

        // The turn's momentum: each step pushes by the same amount and keeps 1 − 0.02 × 2 of the speed, so the
        // turn settles at the push / 0.04 per step.
        f.RunSteps(600);
        float before = orbit.RotationYAxis;
        f.RunSteps(1);
        // For the defaults this is 0.06 / 0.04 = 1.5 degrees a step. After 600 steps what is
        // missing from that speed is 0.96 to the power of 600, far below the three decimals
        // compared.
        Assert.Equal(firstStep / 0.04f, orbit.RotationYAxis - before, 3);

        // All the while the camera stays at its distance, level, looking at the target.
        var offset = f.Camera.Transform.Position - f.Target.Position;
        Assert.Equal(distance, offset.Length(), 3);
        Assert.Equal(0f, offset.Y, 3);
        Assert.True(Vector3.Dot(f.Camera.Transform.Forward, -Vector3.Normalize(offset)) > 0.9999f);
    }

    /// <summary>
    /// Both orbit cameras have a ClampAngle of their own. Running them through one table keeps the
    /// two in agreement, including the edge cases where an angle is wrapped a single time before it
    /// is clamped.
    /// </summary>
    [Theory]
    [InlineData(-370f, -20f, 80f, -10f)]  // wrapped to −10, inside the limits
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(85f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(725f, -20f, 80f, 80f)]    // one wrap only: 365, then clamped
    [InlineData(-360f, -400f, 400f, -360f)] // −360 itself is not below −360
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, DragMouseOrbitAutomated.ClampAngle(angle, min, max), 4);
        Assert.Equal(expected, CameraRotate.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void Dragging_down_raises_the_camera_until_the_pitch_stops_at_80_looking_down_at_the_target()
    {
        using var f = new CameraFixture();
        f.CameraOnZ();
        // The automatic turning is switched off so that the drag is the only thing that moves the
        // view.
        var orbit = f.Orbit(o => o.isAuomated = false);
        // The pointer is brought to its start and a frame is run before the press, so the jump to
        // this position is not read as part of the drag.
        f.Input.PointerMove(640, 100);
        f.Host.Frames(1);
        f.Input.PointerDown();
        f.Host.Frames(1);
        // Thirty moves of 20 px take the pointer from y = 100 to y = 700, more than enough to
        // drive the pitch into its limit.
        for (int i = 0; i < 30; i++)
        {
            f.Input.PointerMove(640, 100 + (i + 1) * 20);
            f.Host.Frames(1);
        }
        f.Input.PointerUp();
        // Lets the momentum of the drag die away. At 0.96 per step, 200 steps leave about 0.03 %
        // of it.
        f.RunSteps(200);

        Assert.Equal(80f, orbit.RotationXAxis, 3);
        var p = f.Camera.Transform.Position;
        // At a pitch of 80 degrees and a distance of 5 m the camera stands 5 × sin 80° ≈ 4.92 m
        // above the target. This checks the position apart from the angle the orbit reports.
        Assert.Equal(5f * MathF.Sin(80f * MathUtil.Deg2Rad), p.Y, 3);
        Assert.Equal(80f, f.View().Pitch, 2);
    }

    [Fact]
    public void An_obstacle_2_m_out_on_the_line_to_a_camera_5_m_away_shortens_the_distance_to_3_and_it_stays()
    {
        using var f = new CameraFixture();
        f.CameraOnZ();
        // The near face is at z = 2 and the far face at z = 3, squarely across the line from the
        // target at the origin to the camera at z = 5. The 8 m width keeps the line blocked while
        // the camera turns a little.
        var wall = CameraFixture.Box(f.Engine, "Wall", new Vector3(0f, 0f, 2.5f), new Vector3(8f, 8f, 1f));
        var orbit = f.Orbit();
        f.Host.Frames(1);
        f.RunSteps(1);
        // The hit lies 2 m from the target and is taken off the distance once: 5 − 2 = 3. The
        // later check shows that further steps with the wall still there do not shorten it again.
        Assert.Equal(3f, orbit.distance, 3);

        // The camera itself waits in front of the wall, so the view never shows the inside of the obstacle.
        f.RunSteps(50);
        Assert.Equal(3f, orbit.distance, 3);
        var p = f.Camera.Transform.Position;
        // The distance of 3 would put the camera at the wall's far face, so its position has to be
        // held back separately. The limit is the near face at 2 less 0.3 m of clearance.
        Assert.True(p.Z < 2f - 0.3f, $"camera at {p}");

        // Gone again: the camera goes out to the shortened distance and no further.
        f.Engine.Destroy(wall);
        f.RunSteps(50);
        // The shortened distance is lasting state of the orbit. Taking the obstacle away frees the
        // camera to move from in front of the wall out to 3 m, but does not bring back the 5 m it
        // started with.
        Assert.Equal(3f, orbit.distance, 3);
        Assert.Equal(3f, Vector3.Distance(f.Camera.Transform.Position, f.Target.Position), 3);
    }

    /// <summary>
    /// Ways in which a box across the line of sight fails to count as an obstacle; each is set up
    /// on its own, so a failing case names the filter that broke.
    /// </summary>
    public enum Obstacle { OtherLayer, MovingBody, Trigger }

    [Theory]
    [InlineData(Obstacle.OtherLayer)]
    [InlineData(Obstacle.MovingBody)]
    [InlineData(Obstacle.Trigger)]
    public void Only_static_scenery_on_the_layer_set_pulls_the_camera_in(Obstacle kind)
    {
        using var f = new CameraFixture();
        f.CameraOnZ();
        // The same box that shortens the distance in the wall test, so an unchanged 5 m here can
        // only come from the filter under test. Just the OtherLayer case uses layer 9; the other
        // two stay on layer 0, which the mask lets through.
        var box = CameraFixture.Box(f.Engine, "Thing", new Vector3(0f, 0f, 2.5f), new Vector3(8f, 8f, 1f), layer: kind == Obstacle.OtherLayer ? 9 : 0);
        if (kind == Obstacle.MovingBody) box.AddComponent(new Rigidbody { IsKinematic = true });
        if (kind == Obstacle.Trigger) box.GetComponent<BoxCollider>()!.IsTrigger = true;
        // All layers except number 9, so the OtherLayer box is masked out while the moving body
        // and the trigger have to be ignored for what they are.
        var orbit = f.Orbit(o => o.Layermask = ~(1 << 9));
        f.Host.Frames(1);
        f.RunSteps(20);
        Assert.Equal(5f, orbit.distance, 3);
        Assert.Equal(5f, Vector3.Distance(f.Camera.Transform.Position, f.Target.Position), 3);
    }

    [Theory]
    [InlineData(5f, 10f, 0.5f)]    // scrolling up by 1 (ten notches): 5 m nearer, not below 0.5
    [InlineData(10f, 10f, 5f)]
    [InlineData(5f, 1f, 4.5f)]     // one notch: half a metre
    [InlineData(5f, -2f, 6f)]
    [InlineData(14f, -10f, 15f)]   // out to 15 and no further
    public void The_wheel_zooms_5_m_per_unit_of_the_scroll_axis_within_the_limits(float start, float notches, float expected)
    {
        // One notch is 0.1 of the scroll axis, so it moves the camera 0.5 m. From 5 m, ten notches
        // up would give 0 and stop at 0.5, two down give 6, and from 14 m ten down would give 19
        // and stop at 15.
        using var f = new CameraFixture();
        // The camera and the orbit's distance begin at the same value, so the only change in
        // distance comes from the wheel.
        f.CameraOnZ(start);
        var orbit = f.Orbit(o => { o.isAuomated = false; o.distance = start; });
        f.Host.Frames(1);
        f.Input.Scroll(notches);
        f.RunSteps(1);
        f.RunSteps(5);
        Assert.Equal(expected, orbit.distance, 3);
        Assert.Equal(expected, Vector3.Distance(f.Camera.Transform.Position, f.Target.Position), 3);
    }

    // ----- the orbit: dragging, and input between physics steps -----

    [Fact]
    public void A_release_over_a_widget_leaves_the_drag_set_and_the_automatic_turning_off_until_a_release_outside()
    {
        using var f = new CameraFixture();
        f.CameraOnZ();
        var canvas = UiFactory.Canvas(f.Engine, "Canvas");
        // The panel covers the bottom band of the screen. In the pointer positions below, y = 650
        // lies on it and y = 200 lies in the open view.
        UiFactory.Panel(canvas.GameObject, "Bar", UiLayout.BottomBand(220f));
        var orbit = f.Orbit();
        // One frame runs before any input so that the canvas and the orbit have started.
        f.Host.Frames(1);

        // A press on the panel starts nothing.
        f.Input.PointerMove(640, 650);
        f.Host.Frames(1);
        f.Input.PointerDown();
        f.RunSteps(2);
        Assert.False(orbit.Dragging);
        f.Input.PointerUp();
        f.RunSteps(2);

        // Pressed in the view, released over the panel: still dragging, so no automatic turning.
        f.Input.PointerMove(640, 200);
        f.RunSteps(2);
        f.Input.PointerDown();
        f.RunSteps(1);
        Assert.True(orbit.Dragging);
        f.Input.PointerMove(640, 650);
        f.RunSteps(1);
        f.Input.PointerUp();
        // The short drag leaves momentum behind, which would look like automatic turning. 400
        // steps at 0.96 each reduce it to nothing measurable, so the 50 steps that follow show
        // whether anything still pushes.
        f.RunSteps(400);
        Assert.True(orbit.Dragging);
        float yaw = orbit.RotationYAxis;
        f.RunSteps(50);
        Assert.Equal(yaw, orbit.RotationYAxis, 3);

        // A click in the view ends it and the turning comes back.
        f.Input.Click(640, 200);
        f.RunSteps(3);
        Assert.False(orbit.Dragging);
        yaw = orbit.RotationYAxis;
        f.RunSteps(10);
        // From rest, ten pushes of 0.06 degrees with the momentum kept add up to about 2.9
        // degrees, so a margin of 0.3 tells real turning from rounding.
        Assert.True(orbit.RotationYAxis > yaw + 0.3f, $"{orbit.RotationYAxis - yaw}");
    }

    [Theory]
    [InlineData(0.02f)]       // one step a frame
    [InlineData(1f / 60f)]    // most frames one step, some none
    [InlineData(0.005f)]      // four frames to a step
    [InlineData(0.04f)]       // two steps a frame
    public void A_drag_turns_the_view_the_same_at_any_frame_rate(float frameDt)
    {
        // The drag is fed in per frame but acts per physics step. At 0.005 s several moves fall
        // between two steps and have to be added together; at 0.04 s one move is followed by two
        // steps and must count once.
        using var f = new CameraFixture(frameDt);
        f.CameraOnZ();
        var orbit = f.Orbit(o => o.isAuomated = false);
        f.Input.PointerMove(300, 300);
        f.Host.Frames(1);
        // A press on a frame that may have no step of its own, then 60 px to the right in 3 px moves.
        f.Input.PointerDown();
        f.Host.Frames(1);
        for (int i = 1; i <= 20; i++)
        {
            f.Input.PointerMove(300 + 3 * i, 300);
            f.Host.Frames(1);
        }
        f.Input.PointerUp();
        f.Host.Frames(1);
        // The comparison needs the whole turn including its coasting. 600 is even, as the 0.04 s
        // case requires, since there each frame advances two steps.
        f.RunSteps(600);
        Assert.False(orbit.Dragging);

        // 60 px read as 6 units of "Mouse X"; each push 120 × 0.02 per unit, carried on by the momentum (/ 0.04).
        float expected = 6f * 120f * 0.02f * (1f - 0.04f) / 0.04f + 6f * 120f * 0.02f;
        Assert.Equal(expected, orbit.RotationYAxis, 0);
    }

    [Fact]
    public void A_drag_or_a_scroll_while_time_stands_still_is_not_saved_up_for_later()
    {
        using var f = new CameraFixture(1f / 60f);
        f.CameraOnZ();
        var orbit = f.Orbit(o => o.isAuomated = false);
        f.Input.PointerMove(300, 300);
        f.Host.Frames(2);
        // At a time scale of 0 frames go on but no physics steps run, so nothing consumes what the
        // frames collect from the pointer and the wheel.
        f.Engine.Time.TimeScale = 0f;
        f.Input.PointerDown();
        f.Host.Frames(1);
        for (int i = 1; i <= 20; i++)
        {
            // Were this input kept, it would show clearly: 200 px are 20 units of drag and 20
            // notches are 10 m of zoom.
            f.Input.PointerMove(300 + 10 * i, 300);
            f.Input.Scroll(1f);
            f.Host.Frames(1);
        }
        f.Input.PointerUp();
        f.Host.Frames(1);
        // The press and release are still tracked while time stands still, so the orbit does not
        // wake up in the middle of a drag that has already ended.
        Assert.False(orbit.Dragging);
        f.Engine.Time.TimeScale = 1f;
        // Two seconds, or about 100 steps, in which any saved push would take effect.
        f.Host.Frames(120);
        Assert.Equal(0f, orbit.RotationYAxis, 4);
        Assert.Equal(5f, orbit.distance, 4);
    }

    /// <summary>
    /// Sources of a turn with different behaviour: a constant push, a rate held by the stick, and
    /// momentum that decays after a release.
    /// </summary>
    public enum Motion { AutomaticTurning, HeldStick, CoastingDrag }

    [Theory]
    [InlineData(Motion.AutomaticTurning, 1f / 60f)]
    [InlineData(Motion.HeldStick, 1f / 60f)]
    [InlineData(Motion.CoastingDrag, 1f / 60f)]
    [InlineData(Motion.AutomaticTurning, 1f / 75f)]
    [InlineData(Motion.HeldStick, 1f / 144f)]
    public void A_turn_looks_even_from_frame_to_frame_though_the_steps_come_at_their_own_rate(Motion motion, float frameDt)
    {
        // Physics runs 50 steps a second, so at 60 frames a second about one frame in six has no
        // step. A camera moved only in steps would stand still on those frames; at 75 and 144
        // frames a second more often.
        using var f = new CameraFixture(frameDt);
        f.Input.GamepadConnected = true;
        f.CameraOnZ();
        var orbit = f.Orbit(o => o.isAuomated = motion == Motion.AutomaticTurning);
        f.Host.Frames(1);
        if (motion == Motion.HeldStick) f.Input.SetGamepadAxis(GamepadAxis.RightX, 0.8f);
        if (motion == Motion.CoastingDrag)
        {
            f.Input.PointerMove(300, 300);
            f.Host.Frames(1);
            f.Input.PointerDown();
            f.Host.Frames(1);
            f.Input.PointerMove(340, 300);
            f.Host.Frames(1);
            f.Input.PointerUp();
        }
        // The automatic turn needs time to reach its steady speed, or its build-up would show as
        // uneven steps. The stick and the coasting drag are measured after a few frames, since the
        // drag would fade if left longer.
        f.Host.Frames(motion == Motion.AutomaticTurning ? 400 : 5);

        // Each frame the view turns by about as much as the frame before: never a frame standing still, never a leap.
        float last = f.View().Yaw, lastStep = -1f;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Frames(1);
            float yaw = f.View().Yaw;
            // The yaw read from the view direction wraps round, so the difference has to be taken
            // the short way; a plain subtraction would show a leap at the wrap.
            float step = MathUtil.DeltaAngle(last, yaw);
            Assert.True(step > 0f, $"frame {i}: the view stood still");
            // The first frame has nothing to be compared with, hence the start value of −1. The
            // range also admits the coasting drag, which slows to about 0.967 of its speed per
            // frame at 60 frames a second.
            if (lastStep > 0f) Assert.InRange(step / lastStep, 0.8f, 1.25f);
            last = yaw;
            lastStep = step;
        }
        Assert.True(orbit.RotationYAxis > 1f);
    }

    /// <summary>
    /// Each value stands for one control pressed by itself. The last two must have no effect, one
    /// because it belongs to the panels and one because it is too small.
    /// </summary>
    public enum Control { StickRight, StickLeft, StickUp, KeyD, KeyS, RightTrigger, LeftTrigger, LeftStickUp, SmallStick }

    [Theory]
    [InlineData(Control.StickRight, 90f, 0f, 0f)]
    [InlineData(Control.StickLeft, -90f, 0f, 0f)]
    [InlineData(Control.StickUp, 0f, -60f, 0f)]     // like a drag upward: the camera goes down
    [InlineData(Control.KeyD, 90f, 0f, 0f)]
    [InlineData(Control.KeyS, 0f, 60f, 0f)]
    [InlineData(Control.RightTrigger, 0f, 0f, -4f)] // zooms in
    [InlineData(Control.LeftTrigger, 0f, 0f, 4f)]
    [InlineData(Control.LeftStickUp, 0f, 0f, 0f)]   // the left stick moves the panels' focus
    [InlineData(Control.SmallStick, 0f, 0f, 0f)]    // inside the dead zone
    public void The_gamepad_and_the_WASD_keys_orbit_and_zoom_at_fixed_rates(Control control, float yaw, float pitch, float zoom)
    {
        using var f = new CameraFixture();
        f.Input.GamepadConnected = true;
        // The camera starts at a pitch of 20 degrees, 5 m from the origin: 5 × sin 20° up and 5 ×
        // cos 20° back. The target stands at the origin, which is why the camera can be aimed at
        // Vector3.Zero.
        f.Camera.Transform.Position = new Vector3(0f, 5f * MathF.Sin(20f * MathUtil.Deg2Rad), 5f * MathF.Cos(20f * MathUtil.Deg2Rad));
        f.Camera.Transform.LookAt(Vector3.Zero);
        // These settings leave room for a full second of each control. A distance of 8 can go to 4
        // or 12 inside the zoom limits, and 20 − 60 = −40 stays above the lowered limit of −80.
        // KeyS ends at 20 + 60 = 80, exactly the upper limit.
        var orbit = f.Orbit(o => { o.isAuomated = false; o.distance = 8f; o.yMinLimit = -80f; });
        f.Host.Frames(1);
        float yaw0 = orbit.RotationYAxis, pitch0 = orbit.RotationXAxis;
        Assert.Equal(20f, pitch0, 2);

        // Presses or releases the control of this case, so that the timing below is the same for
        // keys, sticks and triggers. Stick values stay set until changed, so releasing means
        // writing 0.
        void Set(bool on)
        {
            float v = on ? 1f : 0f;
            switch (control)
            {
                case Control.StickRight: f.Input.SetGamepadAxis(GamepadAxis.RightX, v); break;
                case Control.StickLeft: f.Input.SetGamepadAxis(GamepadAxis.RightX, -v); break;
                case Control.StickUp: f.Input.SetGamepadAxis(GamepadAxis.RightY, v); break;
                case Control.KeyD: if (on) f.Input.KeyDown(Key.D); else f.Input.KeyUp(Key.D); break;
                case Control.KeyS: if (on) f.Input.KeyDown(Key.S); else f.Input.KeyUp(Key.S); break;
                case Control.RightTrigger: f.Input.SetGamepadAxis(GamepadAxis.RightTrigger, v); break;
                case Control.LeftTrigger: f.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, v); break;
                case Control.LeftStickUp: f.Input.SetGamepadAxis(GamepadAxis.LeftY, v); break;
                case Control.SmallStick: f.Input.SetGamepadAxis(GamepadAxis.RightX, on ? 0.1f : 0f); break;
            }
        }

        Set(true);
        f.RunSteps(50); // one second
        Set(false);
        // One frame after the release, so the orbit has read the control as let go before the
        // angles are compared. The comparison rounds to whole degrees and metres, which absorbs
        // small starting and stopping effects.
        f.Host.Frames(1);
        Assert.Equal(yaw, orbit.RotationYAxis - yaw0, 0);
        Assert.Equal(pitch, orbit.RotationXAxis - pitch0, 0);
        Assert.Equal(8f + zoom, orbit.distance, 0);
    }

    // ----- the second orbit camera -----

    [Fact]
    public void CameraRotate_turns_by_itself_from_the_51st_idle_frame_easing_in_to_0_2_degrees_a_frame()
    {
        // This camera counts frames, not physics steps, so the test advances with Frames and the
        // numbers hold per frame.
        using var f = new CameraFixture(1f / 60f);
        f.CameraOnZ();
        var rotate = f.Camera.AddComponent(new CameraRotate { targetObject = f.Target });
        Assert.Equal(0f, rotate.XDeg, 4);

        f.Host.Frames(50);
        // Compared without a tolerance: during the first 50 idle frames the angle must not be
        // touched at all.
        Assert.Equal(0f, rotate.XDeg);
        f.Host.Frames(1);
        Assert.True(rotate.XDeg > 0f);

        f.Host.Frames(800);
        // The easing reaches exactly 1 and stays there, after which each frame adds the full 0.2
        // degrees.
        Assert.Equal(1f, rotate.IdleSmooth);
        float x = rotate.XDeg;
        f.Host.Frames(1);
        Assert.Equal(0.2f, rotate.XDeg - x, 4);

        // A drag (even a still one) starts the idle count again.
        f.Input.PointerDown();
        f.Host.Frames(3);
        f.Input.PointerUp();
        f.Host.Frames(1);
        x = rotate.XDeg;
        // The frame in which the release was read is the first idle one, so 49 more make 50
        // without a turn and the next frame is the 51st.
        f.Host.Frames(49);
        Assert.Equal(x, rotate.XDeg);
        f.Host.Frames(1);
        Assert.True(rotate.XDeg > x);
    }

    [Fact]
    public void CameraRotate_with_rotateOnOff_0_never_turns_by_itself()
    {
        using var f = new CameraFixture(1f / 60f);
        f.CameraOnZ();
        var rotate = f.Camera.AddComponent(new CameraRotate { targetObject = f.Target, rotateOnOff = 0f });
        var start = f.Camera.Transform.Rotation;
        // Far more than the 50 idle frames after which the turning would otherwise begin.
        f.Host.Frames(2000);
        Assert.Equal(0f, rotate.XDeg);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(start, f.Camera.Transform.Rotation)) > 0.99999f);
        Assert.Equal(5f, Vector3.Distance(f.Camera.Transform.Position, f.Target.Position), 3);
    }

    [Theory]
    [InlineData(30f, 20f)]
    [InlineData(-30f, 20f)]    // turned left of the world's forward
    [InlineData(150f, -10f)]   // looking up
    [InlineData(-120f, 5f)]
    public void CameraRotate_keeps_the_view_it_starts_with(float yaw, float pitch)
    {
        using var f = new CameraFixture(1f / 60f);
        // The rows cover negative yaws, yaws beyond 90 degrees and a view from below. Reading the
        // start angles without their sign or quadrant would swing the view as soon as the camera
        // starts.
        f.Camera.Transform.Rotation = DragMouseOrbitAutomated.OrbitRotation(pitch, yaw);
        f.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        var forward = f.Camera.Transform.Forward;
        // No target is passed, so the behaviour has to make one. The self-turning is off because
        // the 120 frames below would go past its idle count and change the yaw.
        var rotate = f.Camera.AddComponent(new CameraRotate { rotateOnOff = 0f });
        f.Host.Frames(120);

        // No target given: one is made where the camera looks, 5 m out, and the view stays as it was.
        var made = f.Engine.Find(CameraRotate.CamTargetName)!;
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f) + forward * 5f, made.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(forward, f.Camera.Transform.Forward) > 0.9999f, $"{f.Camera.Transform.Forward} vs {forward}");
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), f.Camera.Transform.Position) < 1e-3f);
        Assert.Equal(yaw, rotate.XDeg, 2);
        Assert.Equal(pitch, rotate.YDeg, 2);
    }

    [Fact]
    public void CameraRotate_follows_a_drag_the_stick_and_the_wheel()
    {
        using var f = new CameraFixture(1f / 60f);
        f.Input.GamepadConnected = true;
        f.CameraOnZ();
        var rotate = f.Camera.AddComponent(new CameraRotate { targetObject = f.Target });
        f.Host.Frames(1);

        // A drag: 10 px right is one unit of "Mouse X", 200 × 0.02 degrees of yaw.
        f.Input.PointerMove(400, 400);
        f.Host.Frames(1);
        f.Input.PointerDown();
        f.Host.Frames(1);
        f.Input.PointerMove(410, 400);
        f.Host.Frames(1);
        // One unit × 200 × 0.02 = 4 degrees, checked right after the frame that read the move.
        Assert.Equal(4f, rotate.XDeg, 3);
        f.Input.PointerUp();
        f.Host.Frames(1);

        // The stick: 90 degrees a second.
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        f.Host.Frames(60);
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        // The 4 degrees of the drag plus 60 frames of 1/60 s at 90 degrees a second: 4 + 90 = 94.
        Assert.Equal(94f, rotate.XDeg, 1);

        // The wheel: one notch up takes 0.1 × 0.02 × 40 of the distance off the wanted distance.
        f.Input.Scroll(1f);
        f.Host.Frames(1);
        // The wheel changes the wanted distance at once, 5 × 0.92 = 4.6, while the camera itself
        // eases towards it over the next frames. That is why its position is checked only after
        // 300 more.
        Assert.Equal(5f * (1f - 0.08f), rotate.DesiredDistance, 3);
        f.Host.Frames(300);
        Assert.Equal(4.6f, Vector3.Distance(f.Camera.Transform.Position, f.Target.Position), 2);
    }

    // ----- the glide -----

    private static LerpCamera Glider(CameraFixture f, out Transform[] views)
    {
        var lerp = new LerpCamera { Camera = f.Camera.Transform };
        views = new Transform[7];
        for (int i = 0; i < 7; i++)
        {
            views[i] = new GameObject(f.Engine, "View" + i).Transform;
            // Each viewpoint gets its own position, and none is where the camera starts at (0, 3,
            // 8), so arriving at the wrong one cannot pass for the right one.
            views[i].Position = new Vector3(i * 2f, 1f + i, -i);
        }
        lerp.initialPosition = views[0];
        lerp.PaintPosition = views[1];
        lerp.DecalsPosition = views[2];
        lerp.RimPosition = views[3];
        lerp.SmokePosition = views[4];
        lerp.SpoilerPosition = views[5];
        lerp.RoofSpookPosition = views[6];
        f.Camera.Transform.Position = new Vector3(0f, 3f, 8f);
        return f.Camera.AddComponent(lerp);
    }

    [Theory]
    [InlineData(new[] { 4 }, 4)]        // StartCamLerp(4): to SmokePosition
    [InlineData(new[] { 4, 9 }, 4)]     // 9 is no viewpoint: on to the last one
    [InlineData(new[] { 2, -1 }, 2)]
    [InlineData(new[] { 6, 0 }, 0)]
    [InlineData(new[] { 1, 5, 7 }, 5)]
    public void StartCamLerp_glides_the_camera_to_the_chosen_viewpoint_or_on_to_the_last(int[] calls, int arrivesAt)
    {
        using var f = new CameraFixture(1f / 60f);
        var lerp = Glider(f, out var views);
        var rotation = f.Camera.Transform.Rotation;
        f.Host.Frames(30);
        Assert.Equal(new Vector3(0f, 3f, 8f), f.Camera.Transform.Position);  // idle until the first call
        Assert.Same(lerp, LerpCamera.Of(f.Engine));

        foreach (int index in calls)
        {
            lerp.StartCamLerp(index);
            // 20 frames are too few to arrive, so each further call interrupts a glide that is
            // under way. In the case 1, 5, 7 the last call is one past the highest index, and the
            // camera has to go on to 5.
            f.Host.Frames(20);
        }
        // Each frame closes the share 2 × the frame's duration of the gap.
        var before = f.Camera.Transform.Position;
        f.Host.Frames(1);
        var goal = views[arrivesAt].Position;
        // At 60 frames a second the share is 2/60, one thirtieth of what is left. The gap
        // therefore shrinks by the factor 29/30 per frame and the path is a straight line to the
        // goal.
        var expected = before + (goal - before) * (2f / 60f);
        Assert.True(Vector3.Distance(expected, f.Camera.Transform.Position) < 1e-4f);

        f.Host.Frames(600);
        Assert.True(Vector3.Distance(goal, f.Camera.Transform.Position) < 0.01f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, f.Camera.Transform.Rotation)) > 0.99999f, "only the position glides");
    }

    // ----- the garage camera: orbit and glide together -----

    private static (CameraFixture F, LerpCamera Lerp, DragMouseOrbitAutomated Orbit) Garage(float frameDt = 1f / 60f, bool withGame = false)
    {
        var f = new CameraFixture(frameDt, withGame);
        // Away from the origin on purpose: viewpoints or pivots placed in world coordinates
        // instead of relative to the car would land in the wrong place.
        f.Target.Position = new Vector3(3f, 0f, -2f);
        var lerp = ShowroomCameras.AddTo(f.Camera, f.Target);
        f.Host.Frames(1);
        return (f, lerp, f.Camera.GetComponent<DragMouseOrbitAutomated>()!);
    }

    [Fact]
    public void The_garage_camera_starts_at_the_initial_view_looking_at_the_middle_of_the_car()
    {
        var (f, lerp, orbit) = Garage();
        using var _ = f;
        var pivot = f.Engine.Find(ShowroomCameras.PivotName)!.Transform.Position;
        Assert.Equal(new Vector3(3f, ShowroomCameras.PivotHeight, -2f), pivot);
        Assert.NotNull(f.Engine.Find(ShowroomCameras.GlideName));
        Assert.Same(lerp, LerpCamera.instance);
        // The orbit circles the pivot at the car's middle, not the spawn point on the floor.
        Assert.Same(orbit.target, f.Engine.Find(ShowroomCameras.PivotName)!.Transform);

        var cam = f.Camera.Transform;
        Assert.True(Vector3.Distance(lerp.initialPosition!.Position, cam.Position) < 0.05f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(pivot - cam.Position)) > 0.9999f);
        // The sign of the pitch has to fit the start position: looking down, which counts as
        // positive, exactly when the camera is above the pivot.
        Assert.Equal(lerp.initialPosition.Position.Y > pivot.Y, f.View().Pitch > 0f);
    }

    [Fact]
    public void The_viewpoints_stand_round_the_car_above_the_floor_and_no_glide_between_two_passes_through_it()
    {
        var (f, lerp, _) = Garage();
        using var __ = f;
        var floor = f.Target.Position;
        var pivot = floor + Vector3.UnitY * ShowroomCameras.PivotHeight;
        // A car of 4.6 × 1.45 × 1.9 m standing at the spawn point, with 0.35 m kept clear (the camera's near plane).
        var min = floor + new Vector3(-0.95f - 0.35f, 0f, -2.3f - 0.35f);
        var max = floor + new Vector3(0.95f + 0.35f, 1.45f + 0.35f, 2.3f + 0.35f);
        var points = new Vector3[LerpCamera.ViewCount];
        for (int i = 0; i < LerpCamera.ViewCount; i++)
        {
            var view = lerp.Viewpoint(i)!;
            Assert.Equal(ShowroomCameras.Views[i].Name, view.GameObject.Name);
            points[i] = view.Position;
            float d = Vector3.Distance(points[i], pivot);
            Assert.InRange(d, ShowroomCameras.DistanceMin, ShowroomCameras.DistanceMax);
            Assert.True(points[i].Y >= floor.Y + ShowroomCameras.MinimumHeightAboveFloor, $"{view.GameObject.Name} at {points[i]}");
            // The view direction from the viewpoint to the pivot gives the pitch the orbit takes
            // there. Distance and pitch must lie within the camera's limits, or the orbit could
            // not hold the view after the glide arrives.
            DragMouseOrbitAutomated.AnglesOf(pivot - points[i], out float pitch, out _);
            Assert.InRange(pitch, ShowroomCameras.PitchMin, ShowroomCameras.PitchMax);
        }
        Assert.Equal(LerpCamera.ViewCount, points.Distinct().Count());
        for (int a = 0; a < points.Length; a++)
            for (int b = 0; b < points.Length; b++)
                for (int s = 0; s <= 100; s++)
                {
                    // A glide runs straight towards its goal, so 101 samples along the line
                    // between two viewpoints stand for its path. Each pair is checked, and a = b
                    // checks the viewpoint itself.
                    var p = Vector3.Lerp(points[a], points[b], s / 100f);
                    bool inside = p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;
                    Assert.False(inside, $"the glide from {a} to {b} passes through the car at {p}");
                }
        // The rim view is low and near the front wheel, the roof view high over the roof, the smoke view behind.
        var rim = points[3] - floor;
        // The car's front points to −Z, so a negative Z is beside the front half, and the smoke
        // view's Z above 2.3 lies beyond the rear end of the car.
        Assert.True(rim.Y < 1f && rim.Z < 0f, $"rim view at {rim}");
        Assert.True(points[6].Y - floor.Y > 3f, "roof view");
        Assert.True(points[4].Z - floor.Z > 2.3f && points[4].Y - floor.Y < 1.2f, "smoke view");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Opening_a_panel_glides_the_view_to_its_viewpoint_smoothly_and_there_the_view_holds(int index)
    {
        var (f, lerp, orbit) = Garage();
        using var _ = f;
        var pivot = orbit.target!.Position;
        var goal = lerp.Viewpoint(index)!.Position;
        // Two seconds of automatic turning carry the camera away from the initial view, so the
        // glide starts from an arbitrary point of the orbit.
        f.Host.Frames(120);
        lerp.StartCamLerp(index);
        Assert.True(orbit.FollowingGlide);

        // Every frame a little nearer, facing the car: the glide and the orbit never pull against each other.
        float gap = Vector3.Distance(f.Camera.Transform.Position, goal);
        float firstStep = -1f;
        for (int i = 0; i < 240; i++)
        {
            var was = f.Camera.Transform.Position;
            f.Host.Frames(1);
            var cam = f.Camera.Transform;
            float now = Vector3.Distance(cam.Position, goal);
            // The gap must shrink on each frame. Within 2 cm of the goal that is no longer asked,
            // because the remaining steps get so small that rounding can hide them.
            Assert.True(now < gap || now < 0.02f, $"frame {i}: {now} after {gap}");
            if (firstStep < 0f) firstStep = Vector3.Distance(was, cam.Position);
            gap = now;
            Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(pivot - cam.Position)) > 0.9999f, $"frame {i}");
        }
        Assert.True(firstStep > 0.02f, "the glide is under way on the first frame");
        f.Host.Frames(240);
        // By now 480 frames have run and the glide's gap is down to (29/30)^480 of its start, so
        // the orbit has taken the camera back and must hold it at the viewpoint.
        Assert.False(orbit.FollowingGlide);
        Assert.True(Vector3.Distance(goal, f.Camera.Transform.Position) < 0.02f);

        // At a panel's viewpoint the view holds still until dragged.
        var there = f.Camera.Transform.Position;
        f.Host.Frames(300);
        Assert.True(Vector3.Distance(there, f.Camera.Transform.Position) < 0.001f);

        // Back at the main panel the slow turning resumes.
        lerp.StartCamLerp(0);
        // Long enough for the glide back to view 0 to end and for the turning to gather speed
        // before it is measured.
        f.Host.Frames(900);
        Assert.False(orbit.FollowingGlide);
        float yaw = orbit.RotationYAxis;
        f.Host.Frames(60);
        Assert.True(orbit.RotationYAxis > yaw + 5f, $"{orbit.RotationYAxis - yaw}");
    }

    /// <summary>
    /// The points in a frame where game code may open a panel. They differ in whether the cameras
    /// have already run in that frame, or have not started at all.
    /// </summary>
    public enum Caller { BetweenFrames, AnUpdate, ALateUpdate, BeforeTheFirstFrame }

    [Theory]
    [InlineData(Caller.BetweenFrames)]
    [InlineData(Caller.AnUpdate)]
    [InlineData(Caller.ALateUpdate)]
    [InlineData(Caller.BeforeTheFirstFrame)]
    public void A_panel_opened_at_any_point_of_a_frame_glides_the_view_to_its_viewpoint(Caller caller)
    {
        using var f = new CameraFixture(1f / 60f);
        // Built by hand instead of through Garage, which runs a frame; the BeforeTheFirstFrame
        // case needs the moment before the behaviours have started.
        var lerp = ShowroomCameras.AddTo(f.Camera, f.Target);
        var orbit = f.Camera.GetComponent<DragMouseOrbitAutomated>()!;
        // On the first frame, while the camera is still at the initial view.
        if (caller == Caller.BeforeTheFirstFrame) lerp.StartCamLerp(3);
        if (caller is Caller.AnUpdate or Caller.ALateUpdate)
            new GameObject(f.Engine, "Opener").AddComponent(new OpenOnce { Lerp = lerp, Late = caller == Caller.ALateUpdate });
        if (caller == Caller.BetweenFrames)
        {
            f.Host.Frames(1);
            lerp.StartCamLerp(3);
        }
        f.Host.Frames(5);
        Assert.True(orbit.FollowingGlide);
        f.Host.Frames(400);
        Assert.Equal(3, lerp.Index);
        Assert.True(Vector3.Distance(lerp.RimPosition!.Position, f.Camera.Transform.Position) < 0.02f, $"{f.Camera.Transform.Position}");
    }

    /// <summary>
    /// Opens panel 3 a single time, from Update or from LateUpdate as Late says. The done flag
    /// matters because both methods run each frame and would otherwise start the glide again and
    /// again.
    /// </summary>
    private sealed class OpenOnce : Behaviour
    {
        public LerpCamera? Lerp;
        public bool Late;
        private bool done;

        protected override void Update()
        {
            if (!Late) Open();
        }

        protected override void LateUpdate()
        {
            if (Late) Open();
        }

        private void Open()
        {
            if (done) return;
            done = true;
            Lerp!.StartCamLerp(3);
        }
    }

    [Fact]
    public void A_drag_during_a_glide_takes_the_camera_over_and_the_glide_lets_it_go()
    {
        var (f, lerp, orbit) = Garage();
        using var _ = f;
        lerp.StartCamLerp(5);
        f.Host.Frames(20);
        Assert.True(orbit.FollowingGlide);

        f.Input.PointerMove(640, 200);
        f.Host.Frames(1);
        f.Input.PointerDown();
        f.Host.Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 4 px to the left, 4 units in all, made while the glide to view 5 is
            // still on its way.
            f.Input.PointerMove(640 - 4 * i, 200);
            f.Host.Frames(1);
        }
        f.Input.PointerUp();
        Assert.False(orbit.FollowingGlide);

        // From now on the orbit alone places the camera, at its distance, though the glide is never switched off.
        var pivot = orbit.target!.Position;
        var goal = lerp.SpoilerPosition!.Position;
        float yaw = orbit.RotationYAxis;
        for (int i = 0; i < 200; i++)
        {
            f.Host.Frames(1);
            var cam = f.Camera.Transform;
            Assert.Equal(orbit.distance, Vector3.Distance(cam.Position, pivot), 2);
            Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(pivot - cam.Position)) > 0.9999f);
        }
        // The glide still counts as running, so it is the orbit that keeps the camera by no longer
        // following it. Code that asks Gliding must not read it as who is moving the camera.
        Assert.True(lerp.Gliding);
        Assert.True(orbit.RotationYAxis < yaw - 10f, "a drag to the left turns the view the other way");
        Assert.True(Vector3.Distance(goal, f.Camera.Transform.Position) > 0.5f);

        // A new panel glides from where the camera is now, without a jump.
        var from = f.Camera.Transform.Position;
        float gap = Vector3.Distance(from, lerp.DecalsPosition!.Position);
        lerp.StartCamLerp(2);
        f.Host.Frames(1);
        // The first frame may cover the glide's own share, 2/60 of the gap, plus 1 cm of slack.
        // Anything larger would mean the camera jumped to a place remembered from before the drag.
        Assert.True(Vector3.Distance(from, f.Camera.Transform.Position) < gap * (2f / 60f) + 0.01f);
        f.Host.Frames(600);
        Assert.True(Vector3.Distance(lerp.DecalsPosition!.Position, f.Camera.Transform.Position) < 0.02f);
    }

    [Fact]
    public void The_wheel_zooms_the_garage_camera_and_a_stick_orbits_it()
    {
        var (f, _, orbit) = Garage();
        using var _ = f;
        f.Input.GamepadConnected = true;
        var pivot = orbit.target!.Position;
        f.Input.Scroll(-4f);
        f.Host.Frames(3);
        // Four notches down at half a metre each: 5 + 2 = 7.
        Assert.Equal(7f, orbit.distance, 2);
        Assert.Equal(7f, Vector3.Distance(f.Camera.Transform.Position, pivot), 2);

        float yaw = orbit.RotationYAxis;
        f.Input.SetGamepadAxis(GamepadAxis.RightX, -1f);
        f.Host.Frames(60);
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        // One second of full stick is about 90 degrees to the left. The bound of 60 leaves room
        // for the automatic turning, which pushes the other way.
        Assert.True(orbit.RotationYAxis < yaw - 60f, $"{orbit.RotationYAxis - yaw}");
        Assert.Equal(7f, Vector3.Distance(f.Camera.Transform.Position, pivot), 2);
    }

    [Fact]
    public void The_garage_camera_stays_inside_the_showroom_and_above_its_floor_whatever_the_player_does()
    {
        var (f, _, orbit) = Garage();
        using var __ = f;
        f.Input.GamepadConnected = true;
        // A small room round the spawn point: floor at the spawn point's height, walls 5 m out, ceiling 5 m up.
        var c = f.Target.Position;
        // The boxes are 1 m thick and set half a metre outwards, so the inner faces lie at heights
        // 0 and 5 and at ±5 m to the sides. Their 12 m length makes them overlap at the corners
        // and leaves no gap.
        CameraFixture.Box(f.Engine, "Floor", c + new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        CameraFixture.Box(f.Engine, "WallN", c + new Vector3(0f, 3f, -5.5f), new Vector3(12f, 6f, 1f));
        CameraFixture.Box(f.Engine, "WallS", c + new Vector3(0f, 3f, 5.5f), new Vector3(12f, 6f, 1f));
        CameraFixture.Box(f.Engine, "WallW", c + new Vector3(-5.5f, 3f, 0f), new Vector3(1f, 6f, 12f));
        CameraFixture.Box(f.Engine, "WallE", c + new Vector3(5.5f, 3f, 0f), new Vector3(1f, 6f, 12f));
        CameraFixture.Box(f.Engine, "Ceiling", c + new Vector3(0f, 5.5f, 0f), new Vector3(12f, 1f, 12f));
        float lowest = float.MaxValue, farthest = 0f;

        // Runs after each frame, with positions relative to the spawn point, so a single bad frame
        // fails the test. It also records how low and how far out the camera came, which the end
        // of the test uses.
        void Check(int frame)
        {
            var p = f.Camera.Transform.Position - c;
            lowest = MathF.Min(lowest, p.Y);
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            Assert.True(p.Y >= ShowroomCameras.MinimumHeightAboveFloor - 1e-3f, $"frame {frame}: under the floor at {p}");
            Assert.True(p.Y <= 5f - DragMouseOrbitAutomated.Clearance + 1e-3f, $"frame {frame}: in the ceiling at {p}");
            Assert.True(MathF.Abs(p.X) <= 5f - DragMouseOrbitAutomated.Clearance + 1e-3f && MathF.Abs(p.Z) <= 5f - DragMouseOrbitAutomated.Clearance + 1e-3f, $"frame {frame}: in a wall at {p}");
        }

        // Zoomed right out and round with the stick (into the walls), pitched right down and round with W, A, S, D
        // (into the floor), then up to the top.
        f.Input.Scroll(-20f);
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        // Five seconds at 90 degrees a second make 450 degrees, more than a full circle, so the
        // camera passes each wall and corner.
        for (int i = 0; i < 300; i++) { f.Host.Frames(1); Check(i); }
        f.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        f.Input.SetGamepadAxis(GamepadAxis.RightY, 1f);
        for (int i = 0; i < 120; i++) { f.Host.Frames(1); Check(i); }
        f.Input.SetGamepadAxis(GamepadAxis.RightY, 0f);
        f.Input.KeyDown(Key.A);
        for (int i = 0; i < 300; i++) { f.Host.Frames(1); Check(i); }
        f.Input.KeyUp(Key.A);
        f.Input.KeyDown(Key.S);
        for (int i = 0; i < 120; i++) { f.Host.Frames(1); Check(i); }
        Assert.Equal(ShowroomCameras.PitchMax, orbit.RotationXAxis, 1);
        // Guards the test itself: had the camera stayed near the middle, the limits above would
        // hold without having been tried.
        Assert.True(farthest > 4f, $"the test never reached the walls: {farthest}");
        Assert.True(lowest < 0.6f, $"the test never reached the floor: {lowest}");
    }

    [Fact]
    public void The_shown_car_never_pulls_the_garage_camera_in()
    {
        var (f, _, orbit) = Garage(withGame: true);
        using var __ = f;
        CameraFixture.Box(f.Engine, "Floor", f.Target.Position + new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // The car stands at the spawn point, so the line from the pivot to the camera starts at
        // the car and leaves through a different side as the view turns. The distance must still
        // stay at 5.
        f.Engine.Spawn(CarCatalogue.Templates[0], f.Target.Position, Quaternion.Identity);
        f.Host.Frames(300);
        Assert.Equal(5f, orbit.distance, 2);
        Assert.Equal(5f, Vector3.Distance(f.Camera.Transform.Position, orbit.target!.Position), 2);
    }

    [Fact]
    public void Gliding_orbiting_and_spinning_allocate_nothing_frame_to_frame()
    {
        var (f, lerp, _) = Garage();
        using var __ = f;
        f.Input.GamepadConnected = true;
        // The floor and the wall give the orbit something to hit, so the obstacle path is measured
        // too. The wheel with both spinners and a second camera without a target cover the
        // remaining behaviours.
        CameraFixture.Box(f.Engine, "Floor", f.Target.Position + new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        CameraFixture.Box(f.Engine, "Wall", f.Target.Position + new Vector3(0f, 3f, -5.5f), new Vector3(12f, 6f, 1f));
        var wheel = new GameObject(f.Engine, "Wheel");
        wheel.AddComponent(new RotateWheels { Wheel = wheel.Transform });
        wheel.AddComponent(new Rotation { rotation = 1f, y = true });
        var other = new GameObject(f.Engine, "OtherCamera");
        other.Transform.Position = new Vector3(0f, 2f, 6f);
        other.AddComponent(new CameraRotate());

        // One round through the glide, a drag, the zoom, the stick and the glide back. It releases
        // what it pressed and ends at view 0, so it can be played twice.
        void Play()
        {
            lerp.StartCamLerp(3);
            f.Host.Frames(60);
            f.Input.PointerMove(600, 200);
            f.Host.Frames(1);
            f.Input.PointerDown();
            for (int i = 0; i < 30; i++)
            {
                f.Input.PointerMove(600 + 5 * i, 200 + 2 * i);
                f.Host.Frames(1);
            }
            f.Input.PointerUp();
            f.Input.Scroll(-3f);
            f.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
            f.Host.Frames(120);
            f.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
            lerp.StartCamLerp(0);
            f.Host.Frames(60);
        }

        // The first round is a warm-up: one-time allocations, such as those for JIT compilation
        // and buffers growing to size, happen here and stay out of the measurement. The counter
        // covers the current thread only.
        Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ----- the wheel spinners and the turner -----

    [Fact]
    public void RotateWheels_spins_its_wheel_1000_degrees_a_second_about_its_own_x_axis()
    {
        using var f = new CameraFixture(1f / 60f);
        var wheel = new GameObject(f.Engine, "Wheel").Transform;
        // A rest pose turned about Y makes the order of multiplication matter: spinning about the
        // wheel's own X axis then differs from spinning about the parent's X axis.
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        wheel.LocalRotation = rest;
        var spinner = wheel.GameObject.AddComponent(new RotateWheels { Wheel = wheel });
        long start = f.Steps.Count;
        f.Host.Frames(7);
        long steps = f.Steps.Count - start;
        // Seven frames of 1/60 s hold about 5.8 steps. The real number is counted, since the spin
        // advances with the physics steps.
        Assert.True(steps >= 5);

        // Each step turns 0.02 × 1000 = 20 degrees, so 5 steps give 100. The remainder of 360
        // matches Spin, and the minus sign below is the direction in which the wheel rolls.
        float degrees = steps * Step * 1000f % 360f;
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.99999f, $"{steps} steps");
        Assert.Equal(degrees, spinner.Spin, 2);

        spinner.Enabled = false;
        var stopped = wheel.LocalRotation;
        f.Host.Frames(10);
        // Switching the spinner off freezes the wheel at its last angle; it does not go back to
        // the rest pose.
        Assert.Equal(stopped, wheel.LocalRotation);
    }

    [Fact]
    public void The_rear_wheel_spinners_carry_their_spin_over_the_car_placing_its_wheels_and_only_while_switched_on()
    {
        var looks = new CarLooks();
        try
        {
            // The host is declared inside the try block, so it is disposed when that block ends,
            // before the finally block disposes the looks.
            using var host = CarLooks.Host(null, "SpinFixture");
            var car = CarLooks.Spawn(host, 0);
            var rear = new[] { car.RL_Wheel!, car.RR_Wheel! };
            Assert.All(rear, w => Assert.False(w.GetComponent<RotateWheels>()!.Enabled));
            host.Frames(60);

            var controller = car.GetComponent<CarController>()!;
            // Returns how far the shown wheel is turned from where the car places it, in degrees
            // from 0 to 180. The absolute value of W folds larger turns back, and the clamp keeps
            // rounding just above 1 from making Acos return NaN.
            float SpinOf(int wheelIndex)
            {
                // The wheel's pose from its collider, as the car places it, against what is shown.
                var collider = car.Transform.Find(CarRig.WheelObjectNames[wheelIndex])!.GameObject.GetComponent<WheelCollider>()!;
                collider.GetWorldPose(out _, out var worldRotation);
                // Takes the collider's world rotation into the car's space, so it can be compared
                // with the visual's local rotation.
                var placed = Quaternion.Conjugate(car.Transform.Rotation) * worldRotation;
                var visual = controller.GetWheelVisual(wheelIndex)!;
                var extra = Quaternion.Conjugate(placed) * visual.LocalRotation;
                return 2f * MathF.Acos(Math.Clamp(MathF.Abs(extra.W), 0f, 1f)) * MathUtil.Rad2Deg;
            }

            Assert.True(SpinOf(2) < 0.5f && SpinOf(3) < 0.5f);
            car.SwitchRearWheelSpinners(true);
            host.Frames(4);
            var spinner = car.RL_Wheel!.GetComponent<RotateWheels>()!;
            // SpinOf cannot tell 300 degrees from 60, so the expected spin is folded the same way.
            // The next line makes sure it is large enough to be told from no spin at all.
            float expected = spinner.Spin > 180f ? 360f - spinner.Spin : spinner.Spin;
            Assert.True(expected > 10f);
            Assert.Equal(expected, SpinOf(2), 1);
            Assert.Equal(expected, SpinOf(3), 1);
            Assert.True(SpinOf(0) < 0.5f && SpinOf(1) < 0.5f, "the front wheels stay as the car places them");

            car.SwitchRearWheelSpinners(false);
            host.Frames(2);
            // Once the spinners are off, the car's own placing decides the pose again and no
            // left-over spin stays on the wheels.
            Assert.True(SpinOf(2) < 0.5f && SpinOf(3) < 0.5f);
        }
        finally
        {
            looks.Dispose();
        }
    }

    /// <summary>
    /// Which axis flags are set. The pairs check the order of precedence, x before y before z.
    /// </summary>
    public enum Axes { X, XAndY, YAndZ, Z, None }

    [Theory]
    [InlineData(Axes.X, true)]
    [InlineData(Axes.XAndY, true)]    // x wins
    [InlineData(Axes.XAndY, false)]
    [InlineData(Axes.YAndZ, true)]    // y wins
    [InlineData(Axes.Z, false)]
    [InlineData(Axes.None, true)]
    public void Rotation_turns_by_its_angle_every_frame_about_the_first_axis_set(Axes axes, bool local)
    {
        using var f = new CameraFixture(1f / 60f);
        var go = new GameObject(f.Engine, "Turner");
        // A quarter turn about Z puts the object's own X axis along the world's Y, so the local
        // and the world cases give clearly different results.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        go.Transform.Rotation = start;
        go.AddComponent(new Rotation
        {
            rotation = 3f,
            LocalRotation = local,
            x = axes is Axes.X or Axes.XAndY,
            y = axes is Axes.XAndY or Axes.YAndZ,
            z = axes is Axes.YAndZ or Axes.Z,
        });
        f.Host.Frames(10);

        var axis = axes switch
        {
            Axes.X or Axes.XAndY => Vector3.UnitX,
            Axes.YAndZ => Vector3.UnitY,
            Axes.Z => Vector3.UnitZ,
            _ => Vector3.Zero,
        };
        // Ten frames of 3 degrees make 30, whatever the frame's length. With System.Numerics the
        // right factor is applied first, so start × turn rotates about the object's own axis and
        // turn × start about the world's. With no axis set the object keeps its start rotation.
        var expected = axis == Vector3.Zero
            ? start
            : local
                ? start * Quaternion.CreateFromAxisAngle(axis, 30f * MathUtil.Deg2Rad)
                : Quaternion.CreateFromAxisAngle(axis, 30f * MathUtil.Deg2Rad) * start;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.Rotation)) > 0.99999f, $"{go.Transform.Rotation} vs {expected}");
    }
}
