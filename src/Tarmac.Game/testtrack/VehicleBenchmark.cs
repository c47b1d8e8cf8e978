using System.Diagnostics;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.TestTrack;

/// <summary>What <see cref="VehicleBenchmark.RunTestTrack"/> measured.</summary>
public readonly record struct VehicleBenchmarkResult(
    double RealTimeFactor, double SimulatedSeconds, double WallSeconds, double MeanFrameMs, double P99FrameMs, long AllocatedBytesPerFrame, int Bodies)
{
    public override string ToString() =>
        $"test track, car driving: {RealTimeFactor:0} simulated s per wall s ({SimulatedSeconds:0} s in {WallSeconds:0.00} s; " +
        $"frame mean {MeanFrameMs:0.000} ms, p99 {P99FrameMs:0.000} ms; {AllocatedBytesPerFrame} bytes/frame; {Bodies} bodies)";
}

/// <summary>
/// Measures the headless test track with the car driving: 60 frames per simulated second through the whole
/// engine (input, UI, physics with the 30 props, cars, cameras, controls), the car lapping the pad. Not a test: it only reports figures.
/// </summary>
public static class VehicleBenchmark
{
    private const float FrameDt = 1f / 60f;

    /// <summary>
    /// Runs <paramref name="seconds"/> of simulated time and returns the real-time factor. A throw-away copy of
    /// the track runs first for about three wall seconds, so the JIT has settled before timing.
    /// </summary>
    public static VehicleBenchmarkResult RunTestTrack(double seconds = 60)
    {
        Run(0, warmupWallSeconds: 3.0);
        return Run(seconds, warmupWallSeconds: 0.0);
    }

    private static VehicleBenchmarkResult Run(double seconds, double warmupWallSeconds)
    {
        const float frameDt = FrameDt;
        var engine = new Engine();
        InputSystem.Of(engine);
        UiSystem.Of(engine);
        var physics = PhysicsWorld.Of(engine);
        AudioSystem.Of(engine);
        engine.Scenes.Register(new TestTrackScene());
        engine.Scenes.LoadScene(TestTrackScene.SceneName);
        var car = CarController.Active(engine) ?? throw new InvalidOperationException("the test track has no car");

        // Laps of the pad at about 55 km/h on a circle of about 25 m, put back at the start every 30 s.
        var lapStart = new System.Numerics.Vector3(TestTrackScene.SkidPadCenter.X, 0f, TestTrackScene.SkidPadCenter.Y + 12f);
        int frame = 0;
        void Drive()
        {
            if (frame % 1800 == 0) car.Reposition(lapStart, System.Numerics.Quaternion.Identity);
            car.SetOverride(car.SpeedKmh < 55f ? 0.7f : 0.1f, 0f, -0.3f, 0f);
            engine.RunFrame(frameDt);
            frame++;
        }

        for (int i = 0; i < 300; i++) Drive();
        if (warmupWallSeconds > 0)
        {
            long end = Stopwatch.GetTimestamp() + (long)(warmupWallSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end && frame < 200_000) Drive();
            engine.Shutdown();
            return default;
        }
        int frames = Math.Max(1, (int)(seconds / frameDt));
        var times = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Drive();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        double wall = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int bodies = physics.BodyCount;
        engine.Shutdown();

        Array.Sort(times);
        double sum = 0;
        for (int i = 0; i < times.Length; i++) sum += times[i];
        double simulated = frames * (double)frameDt;
        return new VehicleBenchmarkResult(simulated / Math.Max(1e-9, wall), simulated, wall, sum / frames,
            times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))], allocated / frames, bodies);
    }
}
