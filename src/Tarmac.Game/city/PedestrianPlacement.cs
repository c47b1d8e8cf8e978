using System.Numerics;
using Tarmac.Game.Missions;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The people of downtown: walkers on loops round one or more blocks, about 2.8 m in from the kerb (clear of the
/// lamps and street trees on the kerb side and of the benches and shop fronts on the other). A loop round several
/// blocks crosses the streets between them on the zebra crossings, which lie on the same line; there the walkers
/// step down to the road and wait at the kerb while a car is close. Half of each loop's walkers go round the
/// other way.
/// </summary>
public static class PedestrianPlacement
{
    public const string RootName = "Pedestrians";

    /// <summary>Distance of the walking line from the kerb (metres).</summary>
    public const float KerbOffset = 2.8f;

    /// <summary>Height of the pavement slabs' top.</summary>
    public const float PavementY = 0.15f;

    private const float Half = CityLayout.StreetWidth * 0.5f;

    /// <summary>The step off the kerb and back up takes this far either side of the kerb line (metres).</summary>
    private const float KerbStep = 0.15f;

    /// <summary>The loops: first and last block along X and along Z (block i lies between street lines i and i+1), and walkers on it.</summary>
    public static readonly (int I0, int I1, int J0, int J1, int Walkers)[] Loops =
    {
        (1, 1, 1, 1, 4), (2, 2, 2, 2, 3), (1, 2, 1, 1, 4), (1, 1, 2, 2, 3), (0, 0, 1, 2, 3),
        (2, 3, 0, 0, 3), (3, 3, 1, 3, 4), (0, 2, 3, 3, 4), (0, 0, 0, 0, 3), (1, 2, 1, 2, 4),
    };

    private static readonly Color[] Skins =
    {
        new(0.96f, 0.80f, 0.69f), new(0.87f, 0.67f, 0.52f), new(0.72f, 0.52f, 0.38f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.24f, 0.17f),
    };

    private static readonly Color[] Hairs =
    {
        new(0.10f, 0.08f, 0.07f), new(0.30f, 0.19f, 0.10f), new(0.62f, 0.45f, 0.22f), new(0.85f, 0.72f, 0.45f), new(0.55f, 0.55f, 0.55f),
    };

    private static readonly Color[] Tops =
    {
        new(0.80f, 0.18f, 0.16f), new(0.16f, 0.34f, 0.66f), new(0.94f, 0.94f, 0.92f), new(0.22f, 0.50f, 0.30f), new(0.95f, 0.72f, 0.15f),
        new(0.45f, 0.25f, 0.55f), new(0.18f, 0.18f, 0.20f), new(0.90f, 0.50f, 0.60f),
    };

    private static readonly Color[] Bottoms =
    {
        new(0.15f, 0.20f, 0.35f), new(0.20f, 0.20f, 0.22f), new(0.55f, 0.48f, 0.36f), new(0.35f, 0.30f, 0.28f), new(0.62f, 0.20f, 0.22f),
    };

    private static readonly Color[] Shoes = { new(0.08f, 0.08f, 0.08f), new(0.92f, 0.92f, 0.90f), new(0.40f, 0.26f, 0.16f) };

    /// <summary>Builds the crowd under <paramref name="parent"/> and returns it.</summary>
    public static PedestrianCrowd AddTo(Engine engine, Transform? parent, int seed = CityScene.Seed)
    {
        var rng = new Random(seed + 41);
        var root = new GameObject(engine, RootName, parent);
        var crowd = root.AddComponent<PedestrianCrowd>();
        var figures = new PedestrianFigures();
        int n = 0;
        foreach (var loop in Loops)
        {
            var forward = Route(loop.I0, loop.I1, loop.J0, loop.J1, reverse: false);
            var backward = Route(loop.I0, loop.I1, loop.J0, loop.J1, reverse: true);
            for (int k = 0; k < loop.Walkers; k++)
            {
                var path = k % 2 == 0 ? forward : backward;
                var look = new PedestrianLook(rng.Next(2) == 0, Pick(rng, Skins), Pick(rng, Hairs), Pick(rng, Tops), Pick(rng, Bottoms), Pick(rng, Shoes));
                var w = figures.Walker(engine, $"Pedestrian_{n++:00}", look, root.Transform);
                w.Path = path;
                w.Speed = 1.1f + (float)rng.NextDouble() * 0.5f;
                w.Distance = path.Length * (k + (float)rng.NextDouble() * 0.5f) / loop.Walkers;
                var at = path.Sample(w.Distance, out _);
                w.Transform.Position = at;
                crowd.Walkers.Add(w);
            }
        }
        return crowd;
    }

    /// <summary>
    /// The loop round blocks I0..I1 × J0..J1, with a step down to the road, the crossing and a step up wherever it
    /// crosses a street between them.
    /// </summary>
    public static PedestrianPath Route(int i0, int i1, int j0, int j1, bool reverse)
    {
        var lines = CityLayout.StreetLines;
        float in_ = Half + KerbOffset;
        float x0 = lines[i0] + in_, x1 = lines[i1 + 1] - in_, z0 = lines[j0] + in_, z1 = lines[j1 + 1] - in_;
        var corners = new[] { new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1) };
        if (reverse) Array.Reverse(corners);
        var pts = new List<Vector3>();
        var crossing = new List<bool>();
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            pts.Add(new Vector3(a.X, PavementY, a.Z));
            crossing.Add(false);
            bool alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
            float from = alongX ? a.X : a.Z, to = alongX ? b.X : b.Z;
            float sign = MathF.Sign(to - from);
            // The streets this side passes over, in walking order.
            for (int q = 0; q < lines.Length; q++)
            {
                float line = sign > 0 ? lines[q] : lines[lines.Length - 1 - q];
                if ((line - from) * sign <= 0f || (to - line) * sign <= 0f) continue;
                void Add(float along, float y, bool cross)
                {
                    pts.Add(alongX ? new Vector3(along, y, a.Z) : new Vector3(a.X, y, along));
                    crossing.Add(cross);
                }
                // The step down starts the crossing, so a walker waits on the pavement.
                Add(line - sign * (Half + KerbStep), PavementY, true);
                Add(line - sign * (Half - KerbStep), RoadBuilders.SurfaceY, false);
                Add(line + sign * (Half - KerbStep), RoadBuilders.SurfaceY, false);
                Add(line + sign * (Half + KerbStep), PavementY, false);
            }
        }
        return new PedestrianPath(pts.ToArray(), crossing.ToArray());
    }

    private static T Pick<T>(Random rng, T[] items) => items[rng.Next(items.Length)];
}
