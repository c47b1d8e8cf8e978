using System.Diagnostics;
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Garage;

/// <summary>What one run of <see cref="DecalBenchmark"/> measured, in milliseconds.</summary>
public sealed record DecalBenchmarkResult(double BakeMs, double FirstStampMs, double StampP50Ms, double StampP99Ms, double StampMaxMs, int Stamps);

/// <summary>
/// Times decal stamps on a catalogue car the way the garage makes them: the default brush (decal size 1.98) aimed
/// from 5 m at the car's flank, hood and tail in turn, every sticker in turn. The body's surface bake (once per
/// mesh, at the painter's set-up) and the first visible stamp (which also makes the whole decal surface) are told
/// apart from the steady stamps. Figures only; nothing passes or fails.
/// </summary>
public static class DecalBenchmark
{
    public static DecalBenchmarkResult Run(int car = 1, int stamps = 60)
    {
        var engine = new Engine();
        engine.SetService(PreferenceStore.InMemory());
        engine.Scenes.Register(new DelegateScene("DecalBench", _ => { }));
        engine.Scenes.LoadScene("DecalBench");
        var go = CarCatalogue.Spawn(engine, car, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        engine.RunFrame(1f / 60f);
        var body = go.GetComponent<PlayerVehicle_Settings>()!.Body!;
        var stickers = DecalStickers.All;
        float size = BrushPaint.DefaultBrushSize / BrushPaint.SliderPerProjectorSize * BrushPaint.DecalSizePerProjectorSize;
        var options = new List<DecalOption> { DecalOption.Size(size), DecalOption.Alpha(1f), DecalOption.Colour(Color.White) };
        var prepare = new List<DecalOption> { DecalOption.Size(size), DecalOption.Alpha(0f) };

        var sw = Stopwatch.StartNew();
        DecalPainter.Stamp(body, new Vector3(5f, 0.8f, 0f), Aim(new Vector3(5f, 0.8f, 0f), new Vector3(0f, 0.8f, 0f)), stickers[0], prepare);
        double bake = sw.Elapsed.TotalMilliseconds;

        var times = new double[stamps];
        double first = 0;
        for (int i = 0; i <= stamps; i++)
        {
            // Round the car: the right flank along its length, the hood from above, the tail.
            float t = (i % 12) / 11f;
            var (from, at) = (i / 12 % 3) switch
            {
                0 => (new Vector3(5f, 0.9f, -1.6f + 3.2f * t), new Vector3(0f, 0.7f, -1.6f + 3.2f * t)),
                1 => (new Vector3(-0.6f + 1.2f * t, 5f, -1.6f), new Vector3(-0.6f + 1.2f * t, 0f, -1.4f)),
                _ => (new Vector3(-0.6f + 1.2f * t, 0.9f, 6f), new Vector3(-0.6f + 1.2f * t, 0.7f, 0f)),
            };
            sw.Restart();
            DecalPainter.Stamp(body, from, Aim(from, at), stickers[i % stickers.Length], options);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (i == 0) first = ms;
            else times[i - 1] = ms;
        }
        Array.Sort(times);
        engine.Shutdown();
        return new DecalBenchmarkResult(bake, first, times[times.Length / 2], times[(int)(times.Length * 0.99)], times[^1], stamps);
    }

    private static Quaternion Aim(Vector3 from, Vector3 at)
    {
        var f = Vector3.Normalize(at - from);
        var up = MathF.Abs(f.Y) > 0.9f ? -Vector3.UnitZ : Vector3.UnitY;
        var z = -f;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));
    }
}
