using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Traffic;

/// <summary>
/// Puts the traffic into the city: <see cref="CarCount"/> cars of the catalogue's shapes and everyday paints spread
/// over the lanes, most of them downtown and a few on the arterials (none near a spawn point on a road, none closer
/// than a few car lengths to another), and a few bodies per shape for the cars that come near the player.
/// </summary>
public static class TrafficPlacement
{
    public const string RootName = "Traffic";

    /// <summary>The object of a traffic car's lit indicator lamps.</summary>
    public const string IndicatorLampsName = "IndicatorLamps";

    /// <summary>Cars on the lanes at once (about one in ten on the arterials).</summary>
    public const int CarCount = 26;

    /// <summary>Bodies of each shape to lend out (more than ever come near the player at once).</summary>
    public const int BodiesPerShape = 3;

    /// <summary>The physics layer of traffic vehicles.</summary>
    public const int TrafficLayer = 8;

    /// <summary>No car starts closer than this to a spawn point on a road (metres), so the player's car never lands on one.</summary>
    public const float SpawnClearance = 45f;

    private const int Seed = 4711;

    /// <summary>Builds the traffic under <paramref name="parent"/>; returns its system.</summary>
    public static TrafficSystem AddTo(Engine engine, Transform parent, int count = CarCount)
    {
        var network = RoadNetwork.City;
        var rng = new Random(Seed);
        var root = new GameObject(engine, RootName, parent);
        var cars = new List<TrafficCar>(count);
        var placed = new List<(int Lane, float S)>(count);
        for (int attempt = 0; cars.Count < count && attempt < count * 50; attempt++)
        {
            int lane = rng.Next(network.Lanes.Length);
            var l = network.Lanes[lane];
            float s = 4f + (float)rng.NextDouble() * (l.Length - 12f);
            var at = l.PointAt(s);
            if (NearSpawn(at)) continue;
            bool crowded = false;
            foreach (var p in placed) crowded |= p.Lane == lane && MathF.Abs(p.S - s) < 14f;
            if (crowded) continue;
            placed.Add((lane, s));
            int shape = StreetCars.ShapeAt(at);
            var paint = StreetCars.Paints[rng.Next(StreetCars.Paints.Count)];
            var car = Car(engine, root.Transform, cars.Count, shape, paint);
            car.Lane = lane;
            car.S = s;
            // Everyday town speeds, 40 to 50 km/h, each driver their own.
            car.Cruise = (40f + (float)rng.NextDouble() * 10f) / 3.6f;
            cars.Add(car);
        }
        var bodies = new List<TrafficBody>();
        for (int shape = 0; shape < CarCatalogue.Count; shape++)
            for (int k = 0; k < BodiesPerShape; k++)
                bodies.Add(Body(engine, root.Transform, shape, bodies.Count));
        var system = root.AddComponent(new TrafficSystem { Cars = cars.ToArray(), Bodies = bodies.ToArray(), Network = network });
        return system;
    }

    private static readonly Vector3[] Spawns = { CityLayout.CitySpawn, CityLayout.SeaPortSpawn, CityLayout.StuntsSpawn };

    private static bool NearSpawn(Vector3 at)
    {
        foreach (var s in Spawns)
            if (Vector3.Distance(at, s) < SpawnClearance) return true;
        return false;
    }

    private static TrafficCar Car(Engine engine, Transform parent, int index, int shape, Color paint)
    {
        var go = new GameObject(engine, "TrafficCar" + index, parent);
        var size = StreetCars.SizeOf(shape);
        var car = go.AddComponent(new TrafficCar { Shape = shape, HalfLength = size.Z * 0.5f, HalfWidth = size.X * 0.5f });

        var nearMesh = StreetCars.NewNear(shape);
        StreetCars.Paint(shape, nearMesh, paint);
        var near = new GameObject(engine, "Near", go.Transform);
        car.Near = near.AddComponent(new MeshRenderer { Mesh = nearMesh, SharedMaterial = ParkedCarLod.NearMaterial });
        var farMesh = new MeshBuilder();
        StreetCars.WriteFar(shape, Matrix4x4.Identity, paint, farMesh);
        var far = new GameObject(engine, "Far", go.Transform);
        car.Far = far.AddComponent(new MeshRenderer { Mesh = farMesh.ToMesh("TrafficFar" + index), SharedMaterial = ParkedCarLod.NearMaterial, Enabled = false });

        // The lit brake lamps of the shape's model, at the street copy's size, shown while the driver brakes.
        var lamps = new GameObject(engine, CarPartNames.BrakeLamps, go.Transform);
        lamps.Transform.LocalScale = new Vector3(StreetCars.ScaleOf(shape));
        lamps.AddComponent(new MeshRenderer { Mesh = CarCatalogue.ModelOf(shape).BrakeLamps, SharedMaterial = CarMaterials.Lamps, CastShadows = false });
        lamps.SetActive(false);
        car.Lamps = go.AddComponent(new CarLamps { Pedals = car, BrakeLamps = lamps });
        // The lit indicator lamps in the same way, over the near copy's amber lenses: one renderer, given the mesh of
        // the side that blinks.
        var model = CarCatalogue.ModelOf(shape);
        car.IndicatorLeftMesh = model.IndicatorLeft;
        car.IndicatorRightMesh = model.IndicatorRight;
        var indicators = new GameObject(engine, IndicatorLampsName, go.Transform);
        indicators.Transform.LocalScale = new Vector3(StreetCars.ScaleOf(shape));
        car.IndicatorLamps = indicators.AddComponent(new MeshRenderer { Mesh = model.IndicatorLeft, SharedMaterial = CarMaterials.Lamps, CastShadows = false });
        indicators.SetActive(false);
        return car;
    }

    private static TrafficBody Body(Engine engine, Transform parent, int shape, int index)
    {
        var go = new GameObject(engine, "TrafficBody" + index, parent) { Layer = TrafficLayer, Tag = CityTags.Wall };
        var idle = new Vector3(-300f + index * 12f, -400f, -300f);
        go.Transform.Position = idle;
        var size = StreetCars.SizeOf(shape);
        go.AddComponent(new BoxCollider { Size = new Vector3(size.X, size.Y - 0.1f, size.Z), Center = new Vector3(0f, size.Y * 0.5f + 0.05f, 0f), Material = TrafficBody.Rolling });
        var rb = go.AddComponent(new Rigidbody { Mass = 1300f, IsKinematic = true, Drag = 0.05f, AngularDrag = 0.8f });
        rb.CenterOfMass = new Vector3(0f, size.Y * 0.35f, 0f);
        return go.AddComponent(new TrafficBody { Shape = shape, Rb = rb, IdleSpot = idle });
    }
}
