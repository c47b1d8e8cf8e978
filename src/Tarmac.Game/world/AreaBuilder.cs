using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// What the scenery vocabulary (roads, buildings, props, stunt pieces, terrain...) builds into: the shared geometry
/// of the world, the area's root object for colliders and markers, and the area's own seeded random stream, so the
/// same seed always gives the same town.
/// </summary>
public sealed class AreaBuilder
{
    private GameObject? colliders;

    public AreaBuilder(GeometrySink sink, GameObject root, int seed)
    {
        Sink = sink ?? throw new ArgumentNullException(nameof(sink));
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Rng = new Random(seed);
    }

    public GeometrySink Sink { get; }

    public GameObject Root { get; }

    public Engine Engine => Root.Engine;

    public Random Rng { get; }

    /// <summary>
    /// The ground props stand on where it is not flat (the offroad hills): footprints inside it sit on its surface and
    /// tilt with it. Null = the foot's own height, level.
    /// </summary>
    public HeightField? Terrain { get; set; }

    /// <summary>Number of collider objects this area made.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>
    /// Light street furniture (lamp posts, signals, signs, bins, small trees) is built to be knocked over
    /// (<see cref="LooseProp"/>) instead of standing solid for good.
    /// </summary>
    public bool LooseProps { get; set; }

    /// <summary>Number of loose props this area made.</summary>
    public int LooseCount { get; private set; }

    private GameObject? looseParent;
    private LooseSounds? looseSounds;

    /// <summary>The builder of <paramref name="surface"/> for geometry around <paramref name="anchor"/>.</summary>
    public MeshBuilder At(Surface surface, Vector3 anchor) => Sink.At(surface, anchor);

    /// <summary>A builder whose geometry becomes a renderer of its own (see <see cref="GeometrySink.Own"/>).</summary>
    public MeshBuilder Own(Surface surface) => Sink.Own(surface);

    // ----- contact footprints -----

    /// <summary>
    /// Records the soft ground shadow of a standing prop: <paramref name="sizeX"/> × <paramref name="sizeZ"/> metres round
    /// <paramref name="foot"/>, turned by <paramref name="yawDegrees"/> as <see cref="Geo.Box(MeshBuilder, Vector3, Vector3, Color, float, bool)"/>
    /// turns a box; on the <see cref="Terrain"/> it lies on the terrain's surface, following its slope.
    /// </summary>
    public void Footprint(Vector3 foot, float sizeX, float sizeZ, float yawDegrees = 0f, float strength = 1f)
    {
        float r = yawDegrees * (MathF.PI / 180f);
        var ax = new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
        var az = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        var t = Terrain;
        if (t != null && t.Contains(foot.X, foot.Z))
        {
            // The plane of the ground's slope across the footprint's sides: on a slope it tilts with it.
            float h = t.HeightAt(foot.X, foot.Z);
            var px = foot + ax * hx; var nx = foot - ax * hx;
            var pz = foot + az * hz; var nz = foot - az * hz;
            float hpx = t.HeightAt(px.X, px.Z), hnx = t.HeightAt(nx.X, nx.Z), hpz = t.HeightAt(pz.X, pz.Z), hnz = t.HeightAt(nz.X, nz.Z);
            float sx = (hpx - hnx) * 0.5f, sz = (hpz - hnz) * 0.5f;
            // Over a crest or a hollow the sides sit above or below the middle: the plane goes half way between.
            float bend = ((hpx + hnx) * 0.5f - h + (hpz + hnz) * 0.5f - h) * 0.5f;
            Sink.AddFootprint(new ContactFootprint(new Vector3(foot.X, h + bend * 0.5f, foot.Z), ax * hx + new Vector3(0, sx, 0), az * hz + new Vector3(0, sz, 0), strength));
            return;
        }
        Sink.AddFootprint(new ContactFootprint(foot, ax * hx, az * hz, strength));
    }

    // ----- colliders -----

    private Transform ColliderParent => (colliders ??= new GameObject(Engine, "Colliders", Root.Transform)).Transform;

    /// <summary>A static box collider on an object of its own (so it has its own tag and layer).</summary>
    public BoxCollider Solid(string name, Vector3 center, Vector3 size, float yawDegrees = 0f, string tag = CityTags.Untagged, int layer = 0) =>
        Solid(name, center, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f)), tag, layer);

    public BoxCollider Solid(string name, Vector3 center, Vector3 size, Quaternion rotation, string tag = CityTags.Untagged, int layer = 0)
    {
        var go = new GameObject(Engine, name, ColliderParent) { Tag = tag, Layer = layer };
        go.Transform.LocalPosition = center;
        go.Transform.LocalRotation = rotation;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        ColliderCount++;
        return box;
    }

    /// <summary>
    /// A prop a car can knock over, standing at <paramref name="foot"/>: <paramref name="geometry"/> builds it round the
    /// origin (its body into the first builder, glowing lamps into the second); that goes into the area's cells at the
    /// foot, and is kept for the prop's own renderer once it comes loose; the prop's object gets a static box collider of
    /// <paramref name="size"/> at <paramref name="center"/> (world), turned by <paramref name="yawDegrees"/>. Call it right
    /// after the prop's <see cref="Footprint"/>: that footprint goes when the prop is knocked away.
    /// </summary>
    public LooseProp Loose(LooseKind kind, Vector3 foot, Vector3 center, Vector3 size, float yawDegrees, Action<MeshBuilder, MeshBuilder> geometry)
    {
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        geometry(body, glow);
        var bodyMesh = body.ToMesh("Loose" + kind);
        var place = Matrix4x4.CreateTranslation(foot);
        var cell = At(Surface.Detail, foot);
        int cellStart = cell.VertexCount;
        cell.Add(bodyMesh, place, Color.White);
        int cellCount = cell.VertexCount - cellStart;
        MeshBuilder? glowCell = null;
        int glowStart = 0, glowCount = 0;
        Mesh? glowMesh = null;
        if (glow.VertexCount > 0)
        {
            glowMesh = glow.ToMesh("Loose" + kind + "Glow");
            glowCell = At(Surface.Glow, foot);
            glowStart = glowCell.VertexCount;
            glowCell.Add(glowMesh, place, Color.White);
            glowCount = glowCell.VertexCount - glowStart;
        }

        // The loose copy: the body, and the lamps' glass dark (a knocked lamp is off).
        Mesh visualMesh = bodyMesh;
        if (glowMesh != null)
        {
            var both = new MeshBuilder();
            both.Add(bodyMesh);
            both.Add(glowMesh, new Color(0.35f, 0.35f, 0.33f));
            visualMesh = both.ToMesh("Loose" + kind);
        }

        looseParent ??= new GameObject(Engine, "LooseProps", Root.Transform);
        looseSounds ??= new GameObject(Engine, "KnockSounds", Root.Transform).AddComponent<LooseSounds>();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        var go = new GameObject(Engine, kind.ToString(), looseParent.Transform);
        go.Transform.LocalPosition = center;
        go.Transform.LocalRotation = rotation;
        go.AddComponent(new BoxCollider { Size = size });
        go.AddComponent(new Knockable { Mass = LooseProp.MassOf(kind) });
        var prop = go.AddComponent(new LooseProp
        {
            Kind = kind,
            Sounds = looseSounds,
            VisualMesh = visualMesh,
            VisualPosition = Vector3.Transform(foot - center, Quaternion.Conjugate(rotation)),
            VisualRotation = Quaternion.Conjugate(rotation),
        });
        Sink.AddLoose(prop, cell, cellStart, cellCount, glowCell, glowStart, glowCount);
        prop.FootprintIndex = Sink.Footprints.Count - 1;
        ColliderCount++;
        LooseCount++;
        return prop;
    }

    /// <summary>A static triangle-mesh collider in world coordinates (ramps, loops, terrain).</summary>
    public MeshCollider MeshSolid(string name, Vector3[] vertices, int[] indices, string tag = CityTags.Road, bool doubleSided = false)
    {
        var go = new GameObject(Engine, name, ColliderParent) { Tag = tag };
        var mc = go.AddComponent<MeshCollider>();
        mc.DoubleSided = doubleSided;
        mc.SetMesh(vertices, indices);
        ColliderCount++;
        return mc;
    }

    /// <summary>A plain child object of the area at a pose (markers, volumes, sound sources).</summary>
    public GameObject Child(string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(Engine, name, Root.Transform);
        go.Transform.LocalPosition = position;
        if (rotation != null) go.Transform.LocalRotation = rotation.Value;
        return go;
    }

    // ----- randomness -----

    public float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    public int Range(int min, int maxExclusive) => Rng.Next(min, maxExclusive);

    public bool Chance(float p) => Rng.NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Rng.Next(items.Count)];

    /// <summary>A colour varied around <paramref name="c"/> by up to ±<paramref name="amount"/> in brightness and a little in hue.</summary>
    public Color Vary(Color c, float amount = 0.08f)
    {
        float k = 1f + Range(-amount, amount);
        return new Color(
            Math.Clamp(c.R * k + Range(-amount, amount) * 0.3f, 0f, 1f),
            Math.Clamp(c.G * k + Range(-amount, amount) * 0.3f, 0f, 1f),
            Math.Clamp(c.B * k + Range(-amount, amount) * 0.3f, 0f, 1f));
    }
}
