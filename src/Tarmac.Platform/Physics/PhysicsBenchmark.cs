/*
 * Times 0.02 s engine frames over a synthetic driving scene and reduces the samples to mean, 99th
 * percentile and maximum. Run builds the scene twice with Build: the first engine is run and shut
 * down to settle the JIT, the second supplies the figures. Build lays the track with BuildTrack,
 * adds the car with BuildCar and then places the props; DriveStep sets the inputs and advances one
 * frame. The wheel order made by BuildCar is a contract, since Build steers wheels 0 and 1 while
 * DriveStep drives wheels 2 and 3.
 */
using System.Diagnostics;
using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>Figures from <see cref="PhysicsBenchmark.Run"/>: wall time of one 0.02 s physics step.</summary>
public readonly record struct PhysicsBenchmarkResult(
    double MeanMs, double P99Ms, double MaxMs, int Steps, int Triangles, int Bodies, long AllocatedBytes)
{
    public override string ToString() =>
        $"physics step: mean {MeanMs:0.000} ms, p99 {P99Ms:0.000} ms, max {MaxMs:0.000} ms over {Steps} steps " +
        $"({Triangles} road triangles, {Bodies} bodies, {AllocatedBytes} bytes allocated)";
}

/// <summary>
/// A test-track-like world for measuring the physics cost: a static road mesh, walls, a ramp, 30 props and a
/// four-wheeled car driving circles through them. Not a test: it only reports figures.
/// </summary>
public static class PhysicsBenchmark
{
    /// <summary>
    /// Builds the track, runs <paramref name="warmupSteps"/> steps, then times <paramref name="steps"/> steps.
    /// A throw-away copy of the same world runs first for about three seconds, so the JIT has settled before timing.
    /// </summary>
    public static PhysicsBenchmarkResult Run(int steps = 1000, int warmupSteps = 300)
    {
        // At least one sample is needed: with none, the division for the mean and the percentile
        // index below would both fail.
        steps = Math.Max(1, steps);
        var (warmEngine, warmCar, warmWheels, warmProps, _) = Build();
        long warmEnd = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency;
        // Stops at three seconds or 20000 steps, whichever comes first, so a fast machine does not
        // run on and a slow one is not held up.
        for (int i = 0; i < 20000 && Stopwatch.GetTimestamp() < warmEnd; i++) DriveStep(warmEngine, warmCar, warmWheels, warmProps, i);
        warmEngine.Shutdown();

        var (engine, car, wheels, props, triangles) = Build();
        var physics = PhysicsWorld.Of(engine);
        for (int i = 0; i < warmupSteps; i++) DriveStep(engine, car, wheels, props, i);
        var times = new double[steps];
        long allocated = 0;
        for (int i = 0; i < steps; i++)
        {
            // The counter covers the calling thread alone, so allocations made on other threads
            // are not in the figure. It is read outside the two timestamps to keep its own cost
            // out of the timing.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // The step number continues from the warm-up, so the rhythm of prop kicks carries on
            // without a restart. The sample covers the whole frame, including the torque and kick
            // code.
            DriveStep(engine, car, wheels, props, warmupSteps + i);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Ticks to milliseconds: at a frequency of 10,000,000 per second, 25,000 ticks become
            // 2.5 ms.
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        // Read while the engine is still running, before its world is torn down.
        int bodies = physics.BodyCount;
        engine.Shutdown();

        double sum = 0, max = 0;
        for (int i = 0; i < times.Length; i++)
        {
            sum += times[i];
            max = Math.Max(max, times[i]);
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // Index of the 99th percentile in ascending order: 1000 samples give index 990, leaving
        // nine slower ones above it; a single sample gives index 0.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return new PhysicsBenchmarkResult(sum / steps, p99, max, steps, triangles, bodies, allocated);
    }

    private static (Engine, Rigidbody, WheelCollider[], List<Rigidbody>, int) Build()
    {
        var engine = new Engine();
        PhysicsWorld.Of(engine);
        int triangles = BuildTrack(engine, 100f, 100);
        var (car, wheels) = BuildCar(engine, new Vector3(30f, 0.5f, 0f));
        var props = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            // Props stand 12 degrees apart on a ring of 22 m radius. Prop 0 is at X = 22, 8 m
            // inside the car's start at X = 30.
            float a = i * (MathF.PI * 2f / 30f);
            var go = new GameObject(engine, "Prop" + i);
            go.Transform.Position = new Vector3(MathF.Cos(a) * 22f, 0.6f, MathF.Sin(a) * 22f);
            // The remainder cycles through box, sphere and cylinder, so the 30 props are ten of
            // each shape.
            switch (i % 3)
            {
                case 0: go.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1f, 0.8f) }); break;
                case 1: go.AddComponent(new SphereCollider { Radius = 0.4f }); break;
                default: go.AddComponent(new CylinderCollider { Radius = 0.3f, Height = 1f }); break;
            }
            props.Add(go.AddComponent(new Rigidbody { Mass = 15f, AngularDrag = 0.3f }));
        }
        // A left-hand circle of about 30 m radius round the ring of props.
        for (int i = 0; i < wheels.Length; i++) wheels[i].SteerAngle = i < 2 ? -5.3f : 0f;
        return (engine, car, wheels, props, triangles);
    }

    /// <summary>One step: hold about 54 km/h, and kick a prop every second so some bodies are always awake.</summary>
    private static void DriveStep(Engine engine, Rigidbody car, WheelCollider[] wheels, List<Rigidbody> props, int step)
    {
        // On-off speed control: full torque below 15 m/s (54 km/h), none from there on, so the
        // speed hovers around the limit.
        float torque = car.Velocity.Length() < 15f ? 500f : 0f;
        wheels[2].MotorTorque = wheels[3].MotorTorque = torque;
        // Fifty steps of 0.02 s make one second. Step 150 kicks prop 3, and step 1500 wraps round
        // to prop 0. On a 15 kg prop the impulse adds 4 m/s upwards and about 2.7 m/s along Z.
        if (step % 50 == 0) props[(step / 50) % props.Count].AddForce(new Vector3(0, 60f, 40f), ForceMode.Impulse);
        engine.RunFrame(0.02f);
    }

    /// <summary>
    /// Lays a flat square grid reaching from -half to +half on X and Z, then four walls and a ramp.
    /// With half 100 and 100 cells this is 10201 vertices, 2 m cells and 20000 triangles; the
    /// returned count is computed from the grid size.
    /// </summary>
    private static int BuildTrack(Engine engine, float half, int cells)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = 2f * half / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -half + x * step, pz = -half + z * step;
                verts[z * (cells + 1) + x] = new Vector3(px, 0f, pz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one cell: a, its neighbour b along X, c along Z, and d diagonally
                // opposite. The first cell of a 100-cell grid gives 0, 1, 101, 102 and the
                // triangles 0-101-1 and 1-101-102. This winding makes the faces point up, which
                // matters because mesh triangles are one-sided for ray casts.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var road = new GameObject(engine, "Road");
        road.AddComponent<MeshCollider>().SetMesh(verts, idx);

        for (int i = 0; i < 4; i++)
        {
            var wall = new GameObject(engine, "Wall" + i);
            // Quarter turns put a wall on each side, 1 m inside the edge. The same angle turns the
            // box, so its long side follows the edge: wall 0 runs along X at Z = 99, wall 1 along
            // Z at X = 99.
            float a = i * MathF.PI / 2f;
            wall.Transform.Position = new Vector3(MathF.Sin(a) * (half - 1f), 1f, MathF.Cos(a) * (half - 1f));
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            wall.AddComponent(new BoxCollider { Size = new Vector3(2f * half, 2f, 1.5f) });
        }
        var ramp = new GameObject(engine, "Ramp");
        ramp.Transform.Position = new Vector3(0, 0.5f, -40f);
        // A tilt of 0.2 rad, about 11.5 degrees, lifts the end of the ramp that lies towards
        // negative Z.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        ramp.AddComponent(new BoxCollider { Size = new Vector3(6f, 1f, 12f) });
        return cells * cells * 2;
    }

    private static (Rigidbody Body, WheelCollider[] Wheels) BuildCar(Engine engine, Vector3 position)
    {
        var car = new GameObject(engine, "Car");
        car.Transform.Position = position;
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.5f, 4.2f), Center = new Vector3(0, 0.25f, 0) });
        var wheels = new WheelCollider[4];
        // Order is front left, front right, rear left, rear right, with the front towards negative
        // Z. Reordering these would change which wheels steer and which are driven.
        var spots = new[] { new Vector3(-0.8f, 0, -1.4f), new Vector3(0.8f, 0, -1.4f), new Vector3(-0.8f, 0, 1.4f), new Vector3(0.8f, 0, 1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(engine, "Wheel" + i, car.Transform);
            w.Transform.LocalPosition = spots[i];
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        // The centre of mass is set at 0.1 m, below the box centre at 0.25 m, which makes the car
        // harder to tip over.
        var rb = car.AddComponent(new Rigidbody { Mass = 1200f, CenterOfMass = new Vector3(0, 0.1f, 0), ContinuousCollision = true });
        return (rb, wheels);
    }
}
