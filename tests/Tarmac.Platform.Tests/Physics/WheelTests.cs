/*
 * Drives a four-wheeled test car through the physics engine and checks suspension load, braking,
 * sleep, tyre slip, wheel pose and repeatability. BoxCar assembles the car and offers short
 * controls for torque, brakes and steering; each test places one on a fresh floor or slope,
 * usually lets it settle, applies inputs and steps the world. Inputs stay set on the wheels until
 * changed, so a test must release a brake before it drives off. In the assertions a whole-number
 * third argument means decimals, while a float one is a tolerance.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

/// <summary>A 1200 kg box car on four wheel colliders; forward is -Z, the rear wheels are RL and RR.</summary>
internal sealed class BoxCar
{
    public readonly GameObject Car;
    public readonly Rigidbody Body;
    public readonly WheelCollider FL, FR, RL, RR;
    public WheelCollider[] All => new[] { FL, FR, RL, RR };

    public BoxCar(PhysicsFixture f, Vector3 position, Quaternion rotation)
    {
        Car = new GameObject(f.Engine, "Car");
        Car.Transform.Position = position;
        Car.Transform.Rotation = rotation;
        // The box spans y 0 to 0.5 above the car's origin, and the wheels hang from y = 0, so at
        // rest only the tyres reach the road.
        Car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.5f, 4.2f), Center = new Vector3(0, 0.25f, 0) });
        // The wheels sit symmetrically about the origin, as does the centre of mass in x and z,
        // which is why each should carry a quarter of the weight.
        FL = Wheel(f, "FL", -0.8f, -1.4f);
        FR = Wheel(f, "FR", 0.8f, -1.4f);
        RL = Wheel(f, "RL", -0.8f, 1.4f);
        RR = Wheel(f, "RR", 0.8f, 1.4f);
        Body = Car.AddComponent(new Rigidbody { Mass = 1200f, CenterOfMass = new Vector3(0, 0.1f, 0), AngularDrag = 0f, ContinuousCollision = true });
    }

    private WheelCollider Wheel(PhysicsFixture f, string name, float x, float z)
    {
        var go = new GameObject(f.Engine, name, Car.Transform);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        return go.AddComponent<WheelCollider>();
    }

    public void Drive(float torque) { RL.MotorTorque = torque; RR.MotorTorque = torque; }

    public void Brake(float torque) { foreach (var w in All) w.BrakeTorque = torque; }

    public void Steer(float degrees) { FL.SteerAngle = degrees; FR.SteerAngle = degrees; }

    /// <summary>
    /// A wheel in the air gives 0, the same as a wheel that grips perfectly, so a low value alone
    /// does not prove contact.
    /// </summary>
    public float Slip(WheelCollider w) => w.GetGroundHit(out var h) ? h.SidewaysSlip : 0f;
}

public class WheelTests
{
    private const float RestHeight = 0.43f; // radius 0.32 + half of the 0.22 m travel below the hardpoints

    [Fact]
    public void A_landing_car_settles_at_its_target_position_with_the_weight_on_its_wheels()
    {
        var f = new PhysicsFixture();
        var road = f.MeshFloor(half: 40, cells: 10);
        var car = new BoxCar(f, new Vector3(0.05f, 2f, 0.05f), Quaternion.Identity);
        f.Step();
        // From 2 m up, radius plus full travel reach down only 0.32 + 0.22 = 0.54 m, so no wheel
        // can touch yet and the hit must come back empty.
        Assert.False(car.FL.GetGroundHit(out var airborne));
        Assert.Null(airborne.Collider);

        f.Seconds(3f);
        float load = 0f;
        foreach (var w in car.All)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(road.GetComponent<Collider>(), hit.Collider);
            Assert.Equal(1f, hit.Normal.Y, 3);
            Assert.Equal(0.5f, w.Compression, 1);
            w.GetWorldPose(out var pos, out _);
            // At half travel the wheel centre hangs 0.11 m below its hardpoint: 0.43 - 0.11 =
            // 0.32, one radius above the road.
            Assert.Equal(w.Radius, pos.Y, 1);
            load += hit.Force;
        }
        // The four forces must add up to the weight, 11772 N, within 2 % (about 235 N).
        Assert.Equal(1200f * 9.81f, load, 1200f * 9.81f * 0.02f);
        Assert.Equal(RestHeight, car.Car.Transform.Position.Y, 2);
        Assert.Equal(300f, car.FL.SprungMass, 1f);

        // The visual pose turns right with a positive steer angle.
        car.FL.SteerAngle = 20f;
        car.FL.GetWorldPose(out _, out var steered);
        var heading = Vector3.Transform(-Vector3.UnitZ, steered);
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f), heading.X, 3);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(10f, false, true)] // nose up the slope
    [InlineData(10f, true, true)]  // side-on
    [InlineData(10f, false, false)] // awake all the time: the tyres alone must hold it
    [InlineData(10f, true, false)]
    public void A_braked_car_stands_ten_seconds_without_creeping(float slopeDegrees, bool sideOn, bool canSleep)
    {
        var f = new PhysicsFixture();
        var tilt = Quaternion.CreateFromAxisAngle(sideOn ? Vector3.UnitZ : Vector3.UnitX, slopeDegrees * MathF.PI / 180f);
        var slope = new GameObject(f.Engine, "Slope");
        slope.Transform.Rotation = tilt;
        // The top face passes through the object's origin, so tilting it leaves the surface at the
        // origin and the car can be placed by rotating a plain height offset.
        slope.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60), Center = new Vector3(0, -0.5f, 0) });
        var car = new BoxCar(f, Vector3.Transform(new Vector3(0, RestHeight + 0.02f, 0), tilt), tilt);
        car.Brake(1500f);
        car.Body.CanSleep = canSleep;
        f.Seconds(1f);
        // Taken after one second, so the drop of 2 cm and the settling of the springs do not count
        // as creep.
        var start = car.Car.Transform.Position;
        f.Seconds(10f);
        float creep = Vector3.Distance(start, car.Car.Transform.Position);
        Assert.True(creep < 0.01f, $"crept {creep * 100:0.00} cm");
        // Guards the awake cases too: a car that slept regardless would stand still without its
        // tyres being tested.
        Assert.Equal(canSleep, car.Body.IsSleeping);
        Assert.True(car.RR.IsGrounded, "contacts are kept while asleep");

        // Releasing the brake and driving wakes it.
        car.Brake(0f);
        car.Drive(1200f);
        f.Seconds(1f);
        Assert.False(car.Body.IsSleeping);
        Assert.True(Vector3.Distance(start, car.Car.Transform.Position) > 0.5f);
    }

    [Theory]
    // A forearm, a thigh and a sack lying in the wheels' path: squeezed between a wheel and the road, each stays on
    // the road and is left lying on it rather than pressed through it or flung off.
    [InlineData(2f, 0.1f, 20f)]
    [InlineData(8f, 0.14f, 40f)]
    [InlineData(25f, 0.3f, 30f)]
    public void A_car_rolling_over_a_light_body_on_the_road_leaves_it_on_the_road(float mass, float thickness, float kmh)
    {
        var f = new PhysicsFixture();
        f.MeshFloor(half: 60, cells: 12);
        // Round, as a limb is: a capsule across the path, which rests on the road on a single line.
        var body = new GameObject(f.Engine, "Limb");
        // x = -0.8 is the track of the left wheels, and a height of one radius lets the capsule
        // just touch the road.
        body.Transform.Position = new Vector3(-0.8f, thickness * 0.5f, 0f);
        body.AddComponent(new CapsuleCollider { Radius = thickness * 0.5f, Height = 0.6f, Axis = ColliderAxis.X });
        body.AddComponent(new Rigidbody { Mass = mass, ContinuousCollision = true });
        var car = new BoxCar(f, new Vector3(0f, RestHeight + 0.02f, 20f), Quaternion.Identity);
        f.Seconds(0.5f);
        float lowest = float.MaxValue;
        var collider = body.GetComponent<Collider>()!;
        var rb = body.GetComponent<Rigidbody>()!;
        bool rolledOver = false;
        for (int i = 0; i < 200 && car.Car.Transform.Position.Z > -15f; i++)
        {
            // Speed is set anew before each step so that the obstacle cannot slow the car or push
            // it aside. The vertical part is kept, leaving the suspension free to react.
            car.Body.Velocity = new Vector3(0f, car.Body.Velocity.Y, -kmh / 3.6f);
            f.Step();
            // Sampled at each step, because a body pressed into the road may be pushed out again
            // before the end.
            lowest = MathF.Min(lowest, collider.Bounds.Min.Y);
            // Without this the test could pass with the car missing the body altogether. The hit
            // is read only when the wheel is grounded.
            rolledOver |= car.FL.GetGroundHit(out var hit) && hit.Collider == collider;
        }
        Assert.True(rolledOver, "the wheel never went over the body");
        f.Seconds(3f);
        lowest = MathF.Min(lowest, collider.Bounds.Min.Y);
        Assert.True(lowest > -0.03f, $"pressed {-lowest:0.000} m into the road");
        // Lying on the road (a lone round body may still roll along it), a few metres on at most.
        var p = body.Transform.Position;
        Assert.True(MathF.Abs(p.X + 0.8f) < 3f && MathF.Abs(p.Z) < 8f, $"thrown to {p}");
        // The centre of a capsule lying flat is one radius up: for a thickness of 0.3 m it must
        // end between 0.12 and 0.18 m.
        Assert.InRange(p.Y, thickness * 0.5f - 0.03f, thickness * 0.5f + 0.03f);
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.05f, $"still bouncing at {rb.Velocity.Y:0.00} m/s");
    }

    [Fact]
    public void Driving_straight_keeps_the_sideways_slip_near_zero()
    {
        var f = new PhysicsFixture();
        f.MeshFloor(half: 150, cells: 30);
        var car = new BoxCar(f, new Vector3(0.3f, RestHeight + 0.02f, 100f), Quaternion.Identity);
        f.Seconds(1f);
        car.Drive(500f);
        float maxSlip = 0f;
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            foreach (var w in car.All) maxSlip = MathF.Max(maxSlip, MathF.Abs(car.Slip(w)));
        }
        float speed = -car.Body.Velocity.Z;
        Assert.InRange(speed, 8f, 20f);
        Assert.True(maxSlip < 0.01f, $"max sideways slip {maxSlip}");
        Assert.Equal(0.3f, car.Car.Transform.Position.X, 1);
        // Rolling speed in rpm is v / r * 60 / 2π, about 298 at 10 m/s. The band reaches further
        // up (20 %) than down (5 %) because a driven wheel turns faster than the road passes.
        Assert.InRange(car.RR.Rpm, speed / 0.32f * 60f / (2f * MathF.PI) * 0.95f, speed / 0.32f * 60f / (2f * MathF.PI) * 1.2f);
        Assert.True(car.RR.GetGroundHit(out var hit) && hit.ForwardSlip <= 0.01f, "a driven wheel never shows braking slip");
        Assert.Equal(-1f, hit.ForwardDir.Z, 3);
        Assert.Equal(1f, hit.SidewaysDir.X, 3);
        // The visual wheel spins forward: its top moves ahead (towards -Z) as the spin angle grows.
        car.RR.GetWorldPose(out _, out var before);
        f.Step();
        car.RR.GetWorldPose(out _, out var after);
        var topBefore = Vector3.Transform(Vector3.UnitY, before);
        var topAfter = Vector3.Transform(Vector3.UnitY, after);
        // Each Atan2 gives the angle of the wheel's top from upright towards the front, between -π
        // and π.
        float turned = MathF.Atan2(-topAfter.Z, topAfter.Y) - MathF.Atan2(-topBefore.Z, topBefore.Y);
        // Crossing the back of the circle makes the difference jump: from 3.0 to -3.1 reads -6.1,
        // and adding 2π gives the true 0.18. This holds while a step turns the wheel by less than
        // half a turn.
        if (turned < -MathF.PI) turned += 2f * MathF.PI;
        Assert.Equal(-car.Body.Velocity.Z * PhysicsFixture.Dt / 0.32f, turned, 2);
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(20f, true)]
    public void A_handbrake_turn_at_60_kmh_slides_the_rear_but_a_firm_turn_does_not(float steer, bool handbrake)
    {
        var f = new PhysicsFixture();
        f.Floor(size: 600f);
        var car = new BoxCar(f, new Vector3(0, RestHeight + 0.02f, 0), Quaternion.Identity);
        f.Seconds(1f);
        // 16.7 m/s is 60 km/h. The wheels were standing until now; slip from this sudden start is
        // not recorded, as the peak is collected only after the steering is applied.
        car.Body.Velocity = new Vector3(0, 0, -16.7f);
        f.Seconds(0.4f);
        car.Steer(steer);
        if (handbrake)
        {
            foreach (var w in new[] { car.RL, car.RR })
            {
                w.BrakeTorque = 5000f;
                // Only the rear tyres lose sideways grip, so the tail breaks away while the front
                // still steers.
                w.SidewaysFriction = w.SidewaysFriction with { Stiffness = 0.5f };
            }
        }
        float maxRear = 0f, minUp = 1f;
        for (int i = 0; i < 75; i++)
        {
            f.Step();
            maxRear = MathF.Max(maxRear, MathF.Abs(car.Slip(car.RR)));
            minUp = MathF.Min(minUp, car.Car.Transform.Up.Y);
        }
        if (handbrake) Assert.True(maxRear > 0.25f, $"rear-right slip peaked at {maxRear}");
        else Assert.True(maxRear < 0.14f, $"rear-right slip reached {maxRear}");
        Assert.True(minUp > 0.8f, "stays upright");
        // Slip reads 0 for a lifted wheel, so the run must also end with this one on the road.
        Assert.True(car.RR.GetGroundHit(out _));
    }

    [Fact]
    public void The_same_inputs_give_the_same_pose()
    {
        // A static local function captures nothing, and each run builds its own world, so the two
        // share no locals.
        static (Vector3, Quaternion, float) Run()
        {
            var f = new PhysicsFixture();
            f.MeshFloor(half: 100, cells: 20);
            f.Box("Cone", new Vector3(1, 0.5f, -20), Vector3.One, mass: 5f);
            var car = new BoxCar(f, new Vector3(0, RestHeight + 0.05f, 0), Quaternion.Identity);
            f.Seconds(0.5f);
            car.Drive(600f);
            f.Seconds(3f);
            car.Steer(12f);
            car.RR.BrakeTorque = car.RL.BrakeTorque = 4000f;
            f.Seconds(2f);
            return (car.Car.Transform.Position, car.Car.Transform.Rotation, car.RR.Rpm);
        }
        var a = Run();
        var b = Run();
        // Compares position, rotation and rpm exactly, with no tolerance: a last-bit difference in
        // one step is enough to fail.
        Assert.Equal(a, b);
    }
}
