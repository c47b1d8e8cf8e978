/*
 * Drives cars from the catalogue into a wall or over a kerb and checks that they slide, bounce,
 * turn away or climb within set limits. Each case builds a Scene, which owns its own fixture,
 * obstacle and car, so nothing carries over between cases. Launch then places the car and gives it
 * speed, SetOverride holds the pedals and steering, and the test steps the physics while sampling
 * the body. The limits are checked once the loop has ended, on peaks gathered along the way or on
 * the final pose.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Tests.Vehicles;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Cars;

/// <summary>
/// The catalogue's cars against a wall (a static box 1 m thick, 3 m high, along the car's way at x = 10) and a kerb
/// (a slab 15 cm high from x = 10 on), on flat asphalt in simulated time.
/// </summary>
public class CarCollisionTests
{
    public static TheoryData<CarKind> Kinds => CarHandlingTests.Kinds;

    private const float WallX = 10f;

    private sealed class Scene
    {
        public readonly CarFixture F = new();
        public readonly CarController Car;

        public Scene(CarKind kind, bool kerb)
        {
            var obstacle = new GameObject(F.Engine, kerb ? "Kerb" : "Wall");
            if (kerb)
            {
                // The slab is 1 m thick but sunk so that its top lies at y = 0.15; it spans x = 10
                // to 50, leaving room to drive on once the car is up.
                obstacle.Transform.Position = new Vector3(WallX + 20f, 0.15f - 0.5f, 900f);
                obstacle.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 400f) });
            }
            else
            {
                obstacle.Transform.Position = new Vector3(WallX + 0.5f, 1.5f, 900f);
                obstacle.AddComponent(new BoxCollider { Size = new Vector3(1f, 3f, 400f) });
            }
            Car = F.Car(CarPresets.For(kind), new Vector3(0f, 0f, 1000f));
        }

        /// <summary>Puts the car <paramref name="back"/> metres before the wall line, heading <paramref name="degrees"/> from the wall's own line (90 = straight at it), moving at <paramref name="kmh"/>.</summary>
        public void Launch(float degrees, float kmh, float back)
        {
            // A turn by -degrees about the up axis swings the forward vector (-Z) towards +X: 90
            // gives (1, 0, 0), straight at the wall, and 20 gives about (0.34, 0, -0.94).
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180f);
            var dir = Vector3.Transform(-Vector3.UnitZ, rot);
            Car.Reposition(new Vector3(WallX - Car.Preset.Width * 0.5f - 0.3f, 0f, 1000f) - dir * back, rot);
            F.Steps(5);
            // Set last, because Reposition leaves the car at rest; the five steps before it let
            // the car settle on its wheels. 60 km/h becomes 16.7 m/s.
            Car.Body.Velocity = dir * (kmh / 3.6f);
        }

        public float Heading
        {
            get
            {
                // Same convention as the angle given to Launch: 0 runs along the wall towards -Z,
                // 90 points at it.
                var f = Car.Transform.Forward;
                return MathF.Atan2(f.X, -f.Z) * (180f / MathF.PI);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_glancing_hit_at_60_kmh_slides_along_the_wall_and_keeps_more_than_half_its_speed(CarKind kind)
    {
        var s = new Scene(kind, kerb: false);
        s.Launch(20f, 60f, 8f);
        s.Car.SetOverride(0.3f, 0f, 0f, 0f);
        float touchedAt = -1f, t = 0f;
        while (t < 4f)
        {
            s.F.Steps(1);
            t += 0.02f;
            // Contact is judged by distance: the first step with the car's position less than one
            // car width from the wall face starts the one-second clock.
            if (touchedAt < 0f && s.Car.Transform.Position.X > WallX - s.Car.Preset.Width) touchedAt = t;
            if (touchedAt >= 0f && t - touchedAt >= 1f) break;
        }
        Assert.True(touchedAt >= 0f, $"{kind} never reached the wall");
        Assert.True(s.Car.SpeedKmh >= 30f, $"{kind} kept only {s.Car.SpeedKmh:0} km/h of 60 a second after the hit");
        Assert.True(s.Car.Transform.Position.X < WallX, $"{kind} went through the wall");
        Assert.True(s.Car.Transform.Up.Y > 0.95f, $"{kind} was tipped over");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_head_on_hit_at_50_kmh_bounces_back_a_little(CarKind kind)
    {
        var s = new Scene(kind, kerb: false);
        s.Launch(90f, 50f, 6f);
        s.Car.SetOverride(0f, 0f, 0f, 0f);
        float bounce = 0f, maxUp = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.F.Steps(1);
            // The wall lies towards +X, so a rebound is negative X velocity. Starting from 0 means
            // a car that stops dead reports 0 and fails the lower bound of 3 km/h.
            bounce = MathF.Max(bounce, -s.Car.Body.Velocity.X * 3.6f);
            maxUp = MathF.Max(maxUp, s.Car.Body.Velocity.Y);
        }
        // Not a dead stop, not a trampoline.
        Assert.InRange(bounce, 3f, 15f);
        Assert.True(maxUp < 2f, $"{kind} was thrown up at {maxUp:0.0} m/s");
        Assert.True(s.Car.Transform.Position.X < WallX, $"{kind} went through the wall");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pinned_nose_first_against_a_wall_full_throttle_and_full_lock_turn_the_car_away_and_it_drives_off(CarKind kind)
    {
        var s = new Scene(kind, kerb: false);
        s.Launch(90f, 5f, 1f);
        // Pressed against the wall with the wheels straight until it stands there.
        s.Car.SetOverride(0.4f, 0f, 0f, 0f);
        s.F.Seconds(1.5f);
        Assert.True(s.Car.SpeedKmh < 1f, $"{kind} is not pinned ({s.Car.SpeedKmh:0.0} km/h)");
        var pinned = s.Car.Transform.Position;
        // Full left lock from heading 90 should bring the heading down past 45, while the loop
        // waits for 5 m of travel from the pinned spot.
        s.Car.SetOverride(1f, 0f, -1f, 0f);
        float t = 0f;
        while (t < 6f && Vector3.Distance(pinned, s.Car.Transform.Position) < 5f)
        {
            s.F.Steps(1);
            t += 0.02f;
        }
        Assert.True(Vector3.Distance(pinned, s.Car.Transform.Position) >= 5f, $"{kind} is still at the wall after {t:0.0} s");
        Assert.True(MathF.Abs(s.Heading - 90f) > 45f, $"{kind} did not turn away (heading {s.Heading:0}°)");
        Assert.True(s.Car.SpeedKmh > 5f, $"{kind} is not driving off ({s.Car.SpeedKmh:0.0} km/h)");
    }

    public static TheoryData<CarKind, float, float> KerbCases()
    {
        var data = new TheoryData<CarKind, float, float>();
        foreach (var kind in new[] { CarKind.Hatchback, CarKind.Suv, CarKind.SportsCoupe, CarKind.Bolide })
            foreach (var (kmh, degrees) in new[] { (5f, 90f), (12f, 90f), (20f, 90f), (5f, 20f), (20f, 30f) })
                data.Add(kind, kmh, degrees);
        return data;
    }

    [Theory]
    [MemberData(nameof(KerbCases))]
    public void A_kerb_is_climbed_at_low_speed_straight_and_at_an_angle_without_snagging(CarKind kind, float kmh, float degrees)
    {
        var s = new Scene(kind, kerb: true);
        s.Launch(degrees, kmh, 3f);
        float minSpeed = float.MaxValue, t = 0f;
        bool onTop = false;
        while (t < 30f && !onTop)
        {
            // Simple on-off cruise control: throttle below the target speed, coasting at or above
            // it.
            s.Car.SetOverride(s.Car.SpeedKmh < kmh ? 0.6f : 0f, 0f, 0f, 0f);
            s.F.Steps(1);
            t += 0.02f;
            minSpeed = MathF.Min(minSpeed, s.Car.SpeedKmh);
            // Up means a whole car length past the edge and within 3 cm of the kerb's top. The
            // slowest case, 5 km/h at 20°, closes on the edge at only about 0.47 m/s, hence the
            // long time limit.
            onTop = s.Car.Transform.Position.X > WallX + s.Car.Preset.Length && MathF.Abs(s.Car.Transform.Position.Y - 0.15f) < 0.03f;
        }
        Assert.True(onTop, $"{kind} at {kmh} km/h, {degrees}°: not on the kerb after {t:0} s (at x {s.Car.Transform.Position.X:0.00}, y {s.Car.Transform.Position.Y:0.00})");
        Assert.True(minSpeed > kmh * 0.5f, $"{kind} at {kmh} km/h, {degrees}°: slowed to {minSpeed:0.0} km/h on the kerb");
        Assert.True(s.Car.Transform.Up.Y > 0.99f);
    }
}
