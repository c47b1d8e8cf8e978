using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The city's free-drive extras, kept out of the way of the numbered levels: each group is one object holding its
/// own geometry and colliders, hidden when the scene is built and shown by the driving controller only when the
/// player drives freely. Kicker jumps on the runway and in the port yard, a cone slalom along the taxiway with a
/// drift ring on the apron, and cars parked along the downtown kerbs.
/// </summary>
public static class FreeRoamArea
{
    public const string Jumps = "FreeRoam_Jumps";
    public const string Cones = "FreeRoam_Cones";
    public const string StreetParking = "FreeRoam_StreetParking";

    private const float Y = RoadBuilders.SurfaceY;

    private static readonly Color Red = new(0.86f, 0.16f, 0.14f);
    private static readonly Color White = new(0.94f, 0.94f, 0.92f);
    private static readonly Color Yellow = new(0.98f, 0.78f, 0.1f);
    private static readonly Color Asphalt = new(0.22f, 0.23f, 0.25f);

    /// <summary>Builds the groups under <paramref name="parent"/>, hidden; returns them in a fixed order.</summary>
    public static GameObject[] Build(Engine engine, Transform parent, CityMaterials materials, int seed)
    {
        var groups = new[]
        {
            Group(engine, parent, materials, Jumps, seed + 11, BuildJumps),
            Group(engine, parent, materials, Cones, seed + 12, BuildCones),
            Group(engine, parent, materials, StreetParking, seed + 13, BuildStreetParking),
        };
        for (int i = 0; i < groups.Length; i++) groups[i].SetActive(false);
        return groups;
    }

    private static GameObject Group(Engine engine, Transform parent, CityMaterials materials, string name, int seed, Action<AreaBuilder> build)
    {
        var root = new GameObject(engine, name, parent);
        var sink = new GeometrySink(oneCell: true);
        build(new AreaBuilder(sink, root, seed));
        sink.Emit(root, materials);
        // Shown and hidden with the group, like its meshes.
        if (sink.Footprints.Count > 0) root.AddComponent<ContactShadows>().Set(sink.Footprints);
        return root;
    }

    private static void BuildJumps(AreaBuilder a)
    {
        // On the runway's northern half, clear of the spawn lane on the southern half: a long-jump line.
        float z = CityLayout.RunwayZ - 11f;
        a.Jump(new Vector3(-180f, Y, z), Vector3.UnitX, 10f, 9f, 2.2f, 22f, Red, White);
        a.Jump(new Vector3(60f, Y, z), Vector3.UnitX, 10f, 11f, 3f, 30f, Yellow, Asphalt);
        // A lone kicker coming back the other way, for a jump off the end.
        a.Ramp(new Vector3(300f, Y, CityLayout.RunwayZ + 11f), -Vector3.UnitX, 9f, 8f, 1.8f, Red, White);
        // Two small kickers on the apron's open east end.
        a.Ramp(new Vector3(175f, Y, 300f), Vector3.UnitZ, 7f, 6f, 1.2f, Yellow, Asphalt);
        a.Ramp(new Vector3(185f, Y, 385f), -Vector3.UnitZ, 7f, 6f, 1.2f, Yellow, Asphalt);
    }

    private static void BuildCones(AreaBuilder a)
    {
        // Slalom down the taxiway: gates alternate from one side of the centre line to the other.
        float z = CityLayout.TaxiwayZ;
        for (int k = 0; k < 14; k++)
        {
            float x = -300f + k * 13f;
            Cone(a, new Vector3(x, Y, z + (k % 2 == 0 ? -1.6f : 1.6f)));
        }
        // Start and finish gates of the slalom.
        for (int s = -1; s <= 1; s += 2)
        {
            Cone(a, new Vector3(-316f, Y, z + s * 5f));
            Cone(a, new Vector3(-300f + 14 * 13f, Y, z + s * 5f));
        }
        // A drift ring round a painted centre on the apron's east end.
        var centre = new Vector3(150f, Y, 342f);
        const int ringCones = 28;
        for (int k = 0; k < ringCones; k++)
        {
            float t = k * MathF.Tau / ringCones;
            Cone(a, centre + new Vector3(MathF.Cos(t) * 17f, 0f, MathF.Sin(t) * 17f));
        }
        for (int k = 0; k < 8; k++)
        {
            float t = k * MathF.Tau / 8;
            Cone(a, centre + new Vector3(MathF.Cos(t) * 4f, 0f, MathF.Sin(t) * 4f));
        }
    }

    // One mesh for every cone of the process: a square foot and the body.
    private static readonly Lazy<Mesh> coneMesh = new(() =>
    {
        var b = new MeshBuilder();
        var orange = new Color(0.96f, 0.42f, 0.08f);
        Geo.Box(b, new Vector3(0, -0.33f, 0), new Vector3(0.5f, 0.04f, 0.5f), new Color(0.9f, 0.35f, 0.08f));
        Geo.Cone(b, new Vector3(0, -0.31f, 0), 0.2f, 0.66f, 10, orange);
        return b.ToMesh("FreeRoamCone");
    });

    /// <summary>A cone that can be knocked over: light, and asleep until something touches it.</summary>
    private static void Cone(AreaBuilder a, Vector3 foot)
    {
        var go = new GameObject(a.Engine, "Cone", a.Root.Transform);
        go.Transform.LocalPosition = foot + new Vector3(0, 0.35f, 0);
        go.AddComponent(new MeshRenderer { Mesh = coneMesh.Value, SharedMaterial = ConeMaterial, ReceiveShadows = false });
        go.AddComponent(new CylinderCollider { Radius = 0.2f, Height = 0.68f });
        go.AddComponent(new Rigidbody { Mass = 4f, AngularDrag = 0.4f });
    }

    private static readonly Material ConeMaterial = new("FreeRoamCone", Color.White) { Glossiness = 0.3f };

    private static void BuildStreetParking(AreaBuilder a)
    {
        // Cars parked against the kerb of the north-south streets, between the junctions (right-hand traffic: each
        // faces the way its side of the street flows). Gaps are left at random, like a real street.
        var lines = CityLayout.StreetLines;
        float kerb = CityLayout.StreetWidth * 0.5f - 1.2f;
        for (int i = 0; i < lines.Length; i++)
        {
            float x = lines[i];
            for (int j = 0; j + 1 < lines.Length; j++)
            {
                float z0 = lines[j] + 16f, z1 = lines[j + 1] - 16f;
                for (float z = z0; z <= z1; z += 6.5f)
                {
                    if (a.Chance(0.45f)) a.ParkedCar(new Vector3(x + kerb, Y, z), -Vector3.UnitZ, a.Pick(StreetCars.Paints));
                    if (a.Chance(0.45f)) a.ParkedCar(new Vector3(x - kerb, Y, z), Vector3.UnitZ, a.Pick(StreetCars.Paints));
                }
            }
        }
    }
}
