/*
 * Checks standing still, acceleration, cornering, slides, gear changes, the speed readout, render
 * smoothing and repositioning of the car controller. Each test builds a fresh CarFixture and car,
 * commands it through SetInputs or SetOverride, advances the simulation and then compares peaks or
 * end values with limits. Loops that count time themselves add 0.02 s per step, so 50 steps make
 * one second. An override stays in force until it is replaced or cleared, which is why tests that
 * go back to SetInputs after an Accelerate call ClearOverride first. HandbrakeSlide holds the
 * longest manoeuvre and returns its figures for a separate test to judge.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Tests.Vehicles;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Cars;

/// <summary>Handling of the real controller on flat asphalt, in simulated time (one 0.02 s step per frame).</summary>
public class CarHandlingTests
{
    /// <summary>
    /// CarCollisionTests takes its car list from here too, so a kind added to this list also runs
    /// against the wall.
    /// </summary>
    public static TheoryData<CarKind> Kinds => new() { CarKind.Hatchback, CarKind.Sedan, CarKind.Muscle, CarKind.Suv, CarKind.SportsCoupe, CarKind.Bolide };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_car_standing_with_the_handbrake_does_not_creep_for_ten_seconds(CarKind kind)
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.For(kind));
        car.SetInputs(0, 0, 0, 1);
        // One second to settle on the suspension before the reference pose is taken, so that the
        // settling does not count as creep.
        f.Seconds(1f);
        var start = car.Transform.Position;
        var startRot = car.Transform.Rotation;
        float maxSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            f.Steps(1);
            // Peak speed is tracked as well as distance, since a car that rocks back and forth
            // could end where it started.
            maxSpeed = MathF.Max(maxSpeed, car.SpeedKmh);
        }
        float creep = Vector3.Distance(start, car.Transform.Position);
        Assert.True(creep < 0.01f, $"crept {creep * 100:0.00} cm");
        // The dot product is the cosine of half the angle turned, so 0.99999 allows about half a
        // degree.
        Assert.True(Quaternion.Dot(startRot, car.Transform.Rotation) > 0.99999f, "turned while standing");
        Assert.True(maxSpeed < 0.5f, $"jittered at up to {maxSpeed:0.00} km/h");
        Assert.Equal("0", car.SpeedText);
        Assert.Equal("N", car.GearText);
    }

    // Measured: hatchback 9.1 s / 196, sedan 7.6 / 236, muscle 5.5 / 262, SUV 7.2 / 210, coupe 4.8 / 300, bolide 2.7 / 334 km/h.
    [Theory]
    [InlineData(CarKind.Hatchback, 8.5f, 10f, 185f, 205f)]
    [InlineData(CarKind.Sedan, 7f, 8.2f, 225f, 245f)]
    [InlineData(CarKind.Muscle, 5.2f, 6.3f, 250f, 275f)]
    [InlineData(CarKind.Suv, 6.7f, 7.8f, 200f, 220f)]
    [InlineData(CarKind.SportsCoupe, 4.4f, 5.2f, 285f, 315f)]
    [InlineData(CarKind.Bolide, 2.4f, 3.1f, 320f, 350f)]
    public void Each_preset_reaches_100_kmh_and_its_top_speed_in_the_documented_range(CarKind kind, float min0To100, float max0To100, float minTop, float maxTop)
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.For(kind));
        car.SetOverride(1, 0, 0, 0);
        // NaN marks 100 km/h as not reached yet. It sorts below every number, so a car that never
        // gets there fails the range check instead of slipping through.
        float t = 0f, t100 = float.NaN, best = 0f, bestAt = 0f;
        // Top speed counts as found when 6 s pass without a gain of more than 0.1 km/h; 150 s is
        // the upper limit. The small margin keeps tiny gains near the top from prolonging the run.
        while (t < 150f && t - bestAt < 6f)
        {
            f.Steps(1, car);
            t += 0.02f;
            float kmh = car.SpeedKmh;
            if (float.IsNaN(t100) && kmh >= 100f) t100 = t;
            if (kmh > best + 0.1f)
            {
                best = kmh;
                bestAt = t;
            }
        }
        Assert.InRange(t100, min0To100, max0To100);
        Assert.InRange(best, minTop, maxTop);
        // The last gear or the one before it will do, as a car may reach its top speed without
        // needing the final gear.
        Assert.True(car.Gear >= car.Preset.GearCount - 1, $"topped out in gear {car.Gear}");
        Assert.True(car.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void Driving_straight_keeps_every_wheels_sideways_slip_near_zero()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.SportsCoupe, new Vector3(0.3f, 0, 1000));
        car.SetOverride(1, 0, 0, 0);
        float maxSlip = 0f;
        bool skidded = false;
        for (int i = 0; i < 500; i++)
        {
            f.Steps(1);
            // The worst slip of the four wheels over ten seconds, so a single wheel scrubbing
            // sideways for one step is enough to fail.
            for (int w = 0; w < 4; w++) maxSlip = MathF.Max(maxSlip, CarFixture.Slip(car, w));
            skidded |= car.IsSkidding;
        }
        Assert.True(car.SpeedKmh > 150f, $"only {car.SpeedKmh:0} km/h");
        Assert.True(maxSlip < 0.02f, $"max sideways slip {maxSlip}");
        Assert.False(skidded);
        Assert.True(MathF.Abs(car.Transform.Position.X - 0.3f) < 0.25f, $"wandered to x = {car.Transform.Position.X}");
    }

    [Fact]
    public void A_handbrake_turn_at_60_kmh_slides_the_rear_and_the_car_stays_upright()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.SportsCoupe);
        f.Accelerate(car, 60f);
        // Full left lock with the handbrake on, which makes the rear right wheel, sampled below,
        // the outer rear one.
        car.SetOverride(0, 0, -1, 1);
        float maxRear = 0f, minUp = 1f;
        bool sliding = false;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            maxRear = MathF.Max(maxRear, CarFixture.Slip(car, CarController.RearRightIndex));
            sliding |= car.IsSliding;
            // The lowest upright value carries on through the recovery below. An up.Y of 0.9
            // corresponds to a lean of about 26°.
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
        }
        Assert.True(maxRear > 0.25f, $"rear-right slip peaked at {maxRear}");
        Assert.True(sliding);

        // Let go: it gathers itself and drives on.
        car.SetOverride(0.4f, 0, 0, 0);
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
        }
        Assert.True(minUp > 0.9f, "stays upright");
        Assert.False(car.IsSliding);
        // The wheel that slid must also be touching the ground at the end, so a car with its rear
        // in the air does not pass as recovered.
        Assert.True(car.GetWheelHit(CarController.RearRightIndex, out _));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Firm_cornering_at_60_kmh_grips_without_skidding(CarKind kind)
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.For(kind));
        f.Accelerate(car, 60f);
        float maxRear = 0f, lateralG = 0f;
        bool skidded = false;
        for (int i = 0; i < 200; i++)
        {
            // Throttle is switched around 60 km/h to hold the speed, because tyre drag in the turn
            // would otherwise slow the car and make the test easier.
            car.SetOverride(car.SpeedKmh < 60f ? 1f : 0.1f, 0, 0.4f, 0);
            f.Steps(1);
            if (i < 25) continue; // the turn-in
            // Slip is sampled on both rear wheels, indices 2 and 3, and the larger one counts.
            maxRear = MathF.Max(maxRear, MathF.Max(CarFixture.Slip(car, 2), CarFixture.Slip(car, 3)));
            skidded |= car.IsSkidding;
            // Lateral acceleration is yaw rate times speed. It is overwritten on each step, so the
            // check sees the final, settled value: at 60 km/h (16.7 m/s), 0.6 g needs a yaw rate
            // of about 0.35 rad/s.
            lateralG = MathF.Abs(car.Body.AngularVelocity.Y) * car.Velocity.Length() / 9.81f;
        }
        Assert.True(maxRear < CarController.SkidThreshold, $"rear slip reached {maxRear}");
        Assert.False(skidded);
        Assert.True(lateralG > 0.6f, $"only {lateralG:0.00} g: not a firm turn");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void At_160_kmh_a_small_steering_flick_settles_without_weaving(CarKind kind)
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.For(kind));
        // Setting the velocity directly skips the long run-up; the two seconds of full throttle
        // that follow let the drivetrain and suspension settle before the flick.
        car.Body.Velocity = car.Transform.Forward * (160f / 3.6f);
        car.SetOverride(1, 0, 0, 0);
        f.Seconds(2f, car);
        car.SetOverride(1, 0, 0.1f, 0);
        f.Seconds(0.5f, car);
        car.SetOverride(1, 0, 0, 0);
        float late = 0f;
        int flips = 0;
        float previous = 0f;
        for (int i = 0; i < 200; i++)
        {
            f.Steps(1, car);
            float yaw = car.Body.AngularVelocity.Y;
            // Yaw below 0.01 rad/s is ignored when counting changes of direction, and previous
            // keeps the last reading above it. A sequence of -0.05, 0.004, 0.02 thus counts one
            // flip, at 0.02; noise around zero counts none.
            if (MathF.Abs(yaw) > 0.01f)
            {
                if (previous != 0f && MathF.Sign(yaw) != MathF.Sign(previous)) flips++;
                previous = yaw;
            }
            // Step 100 is two seconds after the wheels were straightened. Earlier yaw may be
            // large; from here on it has to have died away.
            if (i >= 100) late = MathF.Max(late, MathF.Abs(yaw));
        }
        // One change of direction is allowed, for a single overshoot on the way back to straight.
        Assert.True(flips <= 1, $"yaw changed direction {flips} times");
        Assert.True(late < 0.003f, $"still yawing at {late} rad/s two seconds later");
        Assert.True(car.SpeedKmh > 150f);
    }

    [Fact]
    public void At_parking_speed_the_steering_turns_the_car_as_its_geometry_says()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.Sedan);
        // Holds about 5 km/h at the given steering for three seconds and returns the yaw rate,
        // negated so that a right turn is positive. Both calls drive the same car, so the second
        // starts from the first one's turn.
        float YawAt(float steer)
        {
            for (int i = 0; i < 150; i++)
            {
                car.SetOverride(car.SpeedKmh < 5f ? 0.3f : 0f, 0, steer, 0);
                f.Steps(1);
            }
            return -car.Body.AngularVelocity.Y;
        }
        float wide = YawAt(0.2f);
        // The yaw rate of a car rolling without slip: speed / wheelbase × tan(wheel angle). With a
        // 2.8 m wheelbase and a 35° limit, 0.2 of the steering is 7°, which at 1.39 m/s gives
        // about 0.06 rad/s. It has to be worked out before the next YawAt, which changes the
        // speed.
        float expected = car.ForwardSpeed / car.Preset.Wheelbase * MathF.Tan(0.2f * car.SteerAngleLimit * MathF.PI / 180f);
        Assert.InRange(wide, expected * 0.9f, expected * 1.1f);
        float small = YawAt(0.05f);
        // A quarter of the steering should give about a quarter of the yaw rate, so the response
        // is near linear around the centre.
        Assert.InRange(small / wide, 0.2f, 0.3f);
    }

    [Fact]
    public void The_gearbox_pulls_away_shifts_up_and_reverses_when_braking_from_a_standstill()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.Sedan);
        Assert.Equal("N", car.GearText);
        car.SetInputs(1, 0, 0, 0);
        f.Steps(2);
        Assert.Equal("1", car.GearText);
        f.Accelerate(car, 120f);
        Assert.True(car.Gear >= 3, $"gear {car.Gear} at 120 km/h");
        Assert.Equal(((int)MathF.Round(car.SpeedKmh)).ToString(System.Globalization.CultureInfo.InvariantCulture), car.SpeedText, StringComparer.Ordinal);

        // Brake to a stop and keep holding: reverse, then backwards, no faster than the reverse limit.
        car.ClearOverride();
        car.SetInputs(0, 1, 0, 0);
        // Six seconds have to cover both stopping from 120 km/h and building up speed backwards
        // with the same pedal held.
        f.Seconds(6f);
        Assert.Equal("R", car.GearText);
        Assert.True(car.ForwardSpeed < -2f, $"reversing at {car.ForwardSpeed} m/s");
        Assert.True(car.SpeedKmh <= car.Preset.MaxReverseSpeedKmh + 1f);

        // Throttle now brakes the reversing car, and once stopped drives forward in first.
        car.SetInputs(1, 0, 0, 0);
        // The same pedal logic mirrored: the throttle first has to cancel the backward speed, and
        // only then can ForwardSpeed turn positive.
        f.Seconds(4f);
        Assert.Equal("1", car.GearText);
        Assert.True(car.ForwardSpeed > 1f);
    }

    [Fact]
    public void The_speed_readout_is_a_whole_number_string_made_once_per_value()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.Sedan);
        f.Frames(1);
        var zero = car.SpeedText;
        f.Frames(3);
        // Compares references, not text: while the shown value stays at 0, later frames must hand
        // back the very same string object.
        Assert.Same(zero, car.SpeedText);
        Assert.Equal("0", zero);
        f.Accelerate(car, 47f);
        car.SetOverride(0, 0, 0, 0);
        f.Frames(1);
        Assert.Equal(MathF.Round(car.SpeedKmh), float.Parse(car.SpeedText, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void At_60_frames_per_second_the_model_moves_evenly_between_the_50_hz_physics_poses()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.Sedan);
        f.Accelerate(car, 60f);
        car.SetOverride(0.35f, 0, 0, 0);
        // Half a second of frames first, so that the poses being compared come from steady driving
        // and not from the end of the acceleration.
        f.Frames(30);
        var rendered = new List<float>();
        var simulated = new List<float>();
        car.GetRenderPose(out var lastRender, out _);
        var lastBody = car.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            // 30 frames at 60 per second last 0.5 s and hold only 25 physics steps, so about one
            // frame in six runs none and the body stays exactly where it was, which gives the 0
            // looked for below.
            f.Frames(1);
            car.GetRenderPose(out var p, out _);
            rendered.Add(Vector3.Distance(p, lastRender));
            simulated.Add(Vector3.Distance(car.Transform.Position, lastBody));
            lastRender = p;
            lastBody = car.Transform.Position;
        }
        // The body jumps (some frames run no physics step); what is drawn advances the same amount every frame.
        Assert.Contains(0f, simulated);
        float mean = rendered.Average();
        // At 60 km/h the model should move about 0.28 m per frame; the lower bound rules out a
        // nearly still car, for which an even advance would mean little.
        Assert.True(mean > 0.2f);
        Assert.All(rendered, d => Assert.InRange(d, mean * 0.9f, mean * 1.1f));
        // The model object is drawn at that pose.
        car.GetRenderPose(out var pose, out _);
        Assert.True(Vector3.Distance(pose, car.Model!.Position) < 1e-3f);
    }

    [Fact]
    public void The_same_inputs_give_the_same_pose_twice()
    {
        // A static local function cannot capture anything from the test, and each run builds its
        // own fixture, so the two runs share no local state.
        static (Vector3, Quaternion, string) Run()
        {
            var f = new CarFixture();
            var car = f.Car(CarPresets.SportsCoupe);
            car.SetOverride(1, 0, 0, 0);
            f.Seconds(3f);
            car.SetOverride(0.5f, 0, -0.7f, 1);
            f.Seconds(1f);
            car.SetOverride(0.8f, 0, 0.3f, 0);
            f.Seconds(2f);
            return (car.Transform.Position, car.Transform.Rotation, car.GearText);
        }
        // Compared without tolerance: position, rotation and gear must match exactly after six
        // seconds that include a handbrake slide.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Reposition_freezes_places_and_releases_the_car_at_rest()
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.Hatchback);
        f.Accelerate(car, 80f);
        var target = new Vector3(20f, 0f, 500f);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        car.Reposition(target, facing);
        // Checked before any step runs, so the pose must be in place as soon as Reposition
        // returns, and exactly as given.
        Assert.Equal(target, car.Transform.Position);
        Assert.False(car.IsFrozen);
        Assert.Equal(Vector3.Zero, car.Velocity);
        Assert.Equal("N", car.GearText);
        // Accelerate has left an override in force; without clearing it the handbrake input below
        // would not take hold.
        car.ClearOverride();
        car.SetInputs(0, 0, 0, 1);
        f.Seconds(2f);
        Assert.True(Vector3.Distance(target, car.Transform.Position) < 0.02f);

        // Frozen, full throttle moves nothing; released, it drives off.
        car.Freeze();
        car.SetInputs(1, 0, 0, 0);
        f.Seconds(1f);
        Assert.True(Vector3.Distance(target, car.Transform.Position) < 0.02f);
        // The throttle set while frozen is still held, so releasing the car is all it takes to
        // drive off.
        car.Release();
        f.Seconds(1f);
        Assert.True(Vector3.Distance(target, car.Transform.Position) > 1f);
    }

    /// <summary>What a handbrake slide from 70 km/h gave: the longest unbroken slide and how it ended.</summary>
    internal readonly record struct SlideFigures(float Seconds, float SlowestKmh, float GripAfter, float KmhAtGrip, float MinUp);

    /// <summary>
    /// The manoeuvre a player drives: at 70 km/h on asphalt, full lock right with the handbrake for 0.4 s at
    /// <paramref name="throttle"/>; then off the handbrake, on the throttle, catching the slide the way a driver does
    /// (the wheels pointed a little short of where the car is going, more when the slide grows, less when it shrinks,
    /// aiming at about 23° of slide) until 3.5 s; then the throttle lifted to 0.2 and the wheels pointed where the car
    /// goes. Counts the longest unbroken stretch with a rear wheel's slip above <see cref="CarController.SlideThreshold"/>
    /// at more than 35 km/h, and when the rear grips again (below <see cref="CarController.SkidThreshold"/> for 0.5 s).
    /// </summary>
    internal static SlideFigures HandbrakeSlide(CarKind kind, float throttle)
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.For(kind));
        f.Accelerate(car, 70f);
        const float dt = 0.02f, pull = 0.4f, hold = 3.5f, target = 0.4f;
        // gripAt stays NaN until the rear has gripped for long enough, which also ends the loop;
        // if that never happens, NaN goes out as GripAfter. slowest stays at float.MaxValue if no
        // step ever counts as sliding.
        float t = 0f, run = 0f, longest = 0f, slowest = float.MaxValue, gripFor = 0f, gripAt = float.NaN, kmhAtGrip = 0f, minUp = 1f, lastAngle = 0f;
        while (t < 7f && float.IsNaN(gripAt))
        {
            // The slide's angle: how far the nose points right of where the car goes.
            var v = car.Body.Velocity;
            var nose = car.Transform.Forward;
            float angle = 0f;
            // Below 1 m/s the direction of travel means little, and normalising a zero vector
            // would give NaN, so the angle stays 0.
            if (new Vector2(v.X, v.Z).Length() > 1f)
            {
                var a = Vector2.Normalize(new Vector2(nose.X, nose.Z));
                var b = Vector2.Normalize(new Vector2(v.X, v.Z));
                // The cross product gives the sign, negated so that a nose right of the travel
                // direction is positive. Travelling along -Z with the nose 0.4 rad towards +X
                // gives +0.4.
                angle = -MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
            }
            // The steering limit in radians, never less than 1°, because the wanted wheel angles
            // are divided by it to get an input from -1 to 1.
            float limit = MathF.Max(1f, car.SteerAngleLimit) * (MathF.PI / 180f);
            if (t < pull) car.SetOverride(throttle, 0f, 1f, 1f);
            else if (t < hold) car.SetOverride(throttle, 0f, Math.Clamp((-0.85f * angle + (target - angle) - 0.1f * (angle - lastAngle) / dt) / limit, -1f, 1f), 0f);
            else car.SetOverride(0.2f, 0f, Math.Clamp(-0.75f * angle / limit, -1f, 1f), 0f);
            // Stored in the handbrake phase too, so the damping term has a true previous angle on
            // its first use at 0.4 s.
            lastAngle = angle;
            f.Steps(1, car);
            t += dt;
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            if (car.RearSlip > CarController.SlideThreshold && car.SpeedKmh > 35f)
            {
                // Only an unbroken stretch adds up: one step below either limit sets run back to
                // 0, while longest keeps the best so far.
                run += dt;
                longest = MathF.Max(longest, run);
                slowest = MathF.Min(slowest, car.SpeedKmh);
            }
            else
            {
                run = 0f;
            }
            // Grip is not counted until the throttle has been lifted, so a rear that grips earlier
            // shows up as a short slide and not as a recovery.
            if (t <= hold) continue;
            gripFor = car.RearSlip < CarController.SkidThreshold ? gripFor + dt : 0f;
            if (gripFor >= 0.5f)
            {
                // Measured from the lift and including the half second of proof: a rear that grips
                // for good at 4.5 s is recorded at 5.0 s, giving 1.5.
                gripAt = t - hold;
                kmhAtGrip = car.SpeedKmh;
            }
        }
        return new SlideFigures(longest, slowest, gripAt, kmhAtGrip, minUp);
    }

    // Measured (slide s / slowest km/h / grip again s after the lift / km/h then): hatchback 3.8 / 67 / 1.5 / 68,
    // sedan 3.8 / 63 / 1.6 / 69, muscle 3.8 / 63 / 1.6 / 79, SUV (full throttle) 4.0 / 67 / 1.8 / 82, coupe 3.9 / 62 /
    // 1.7 / 84, bolide 3.9 / 66 / 1.6 / 109. The slide lasts until the driver straightens up at 3.5 s; it must not end
    // on its own before (the sedan, SUV, coupe and bolide used to grip again after 1.7-2.0 s whatever the driver did).
    [Theory]
    [InlineData(CarKind.Hatchback, 0.75f)]
    [InlineData(CarKind.Sedan, 0.75f)]
    [InlineData(CarKind.Muscle, 0.75f)]
    [InlineData(CarKind.Suv, 1f)]
    [InlineData(CarKind.SportsCoupe, 0.75f)]
    [InlineData(CarKind.Bolide, 0.75f)]
    public void A_handbrake_slide_from_70_kmh_is_held_on_the_throttle_and_grips_again_when_the_driver_straightens(CarKind kind, float throttle)
    {
        var s = HandbrakeSlide(kind, throttle);
        // The driver straightens up at 3.5 s, so 2.8 s leaves some room for the slide to build up
        // after the handbrake is pulled.
        Assert.True(s.Seconds >= 2.8f, $"{kind} slid for only {s.Seconds:0.00} s above 35 km/h: the slide ended before the driver straightened up");
        Assert.True(s.SlowestKmh > 35f, $"{kind} slowed to {s.SlowestKmh:0} km/h in the slide");
        Assert.False(float.IsNaN(s.GripAfter), $"{kind} never gripped again");
        Assert.True(s.GripAfter < 2.5f, $"{kind} took {s.GripAfter:0.0} s to grip again");
        Assert.True(s.KmhAtGrip > 35f, $"{kind} came out of the slide at only {s.KmhAtGrip:0} km/h");
        Assert.True(s.MinUp > 0.9f, $"{kind} tipped (up.y {s.MinUp:0.00})");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_handbrake_slide_keeps_the_gear_it_was_in(CarKind kind)
    {
        var f = new CarFixture();
        var car = f.Car(CarPresets.For(kind), new Vector3(0f, 0f, 1000f));
        car.SetInputs(1f, 0f, 0f, 0f);
        // Up to 30 s to reach 110 km/h; a car that falls short still goes on, and the gear check
        // below reports its speed.
        for (int i = 0; i < 1500 && car.SpeedKmh < 110f; i++) f.Steps(1);
        int before = car.Gear;
        // In first there would be no lower forward gear to drop to, so the test would prove
        // nothing.
        Assert.True(before >= 2, $"{kind} is in gear {before} at {car.SpeedKmh:0} km/h");
        bool slid = false;
        int lowest = before;
        car.SetInputs(0.3f, 0f, 0.8f, 1f);
        for (int i = 0; i < 75; i++)
        {
            f.Steps(1);
            // Gears are compared only while the car slides above 35 km/h, so shifting down after
            // it has slowed or regained grip is allowed.
            if (car.IsSliding && car.SpeedKmh > 35f)
            {
                slid = true;
                lowest = Math.Min(lowest, car.Gear);
            }
        }
        // Without a slide, lowest would still equal before and the gear check would pass without
        // having tested anything.
        Assert.True(slid, $"{kind} did not slide");
        Assert.True(lowest >= before, $"{kind} dropped from gear {before} to {lowest} in the slide");
    }
}
