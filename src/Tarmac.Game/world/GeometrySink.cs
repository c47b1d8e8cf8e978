using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// Collects the static scenery of a whole world into one <see cref="MeshBuilder"/> per surface and map cell, and turns
/// them into renderers at the end. Detailed surfaces (buildings, props, lights) use small cells so the renderer can
/// skip what is behind the camera or beyond the draw distance; flat ground surfaces, which are cheap per vertex and
/// almost always in view, use a few large cells. This is exactly what the static batcher would make of one renderer
/// per prop, without building and copying those renderers first.
/// </summary>
public sealed class GeometrySink
{
    /// <summary>Cell side for <see cref="Surface.Structure"/> and <see cref="Surface.Glow"/>, in metres.</summary>
    public const float DetailCellSize = 80f;

    /// <summary>Cell side for <see cref="Surface.Detail"/>: small, so the props far away can be switched off cell by cell.</summary>
    public const float PropCellSize = 64f;

    /// <summary>Cell side for the parked cars' far copies: a few dozen triangles a car, so large cells and few draws.</summary>
    public const float ParkedCarCellSize = 128f;

    /// <summary>Cell side for the small, cheap lights.</summary>
    public const float GlowCellSize = 160f;

    /// <summary>Cell side for road paint: thousands of small marks, so the ones behind the camera or far away are skipped.</summary>
    public const float PaintCellSize = 160f;

    /// <summary>Cell side for asphalt, concrete and ground.</summary>
    public const float SurfaceCellSize = 640f;

    private readonly Dictionary<(Surface Surface, int X, int Z), MeshBuilder> builders = new();
    private readonly List<ContactFootprint> footprints = new();
    private readonly List<ParkedCarSpot> parkedCars = new();
    private readonly List<(Surface Surface, int X, int Z)> order = new();
    private readonly float clampHalf;
    private readonly bool oneCell;

    /// <param name="clampHalf">
    /// Anchors further than this from the centre (along X or Z) count as just inside it, so a wall on the world's
    /// edge joins the cells behind it instead of making a row of tiny cells of its own. 0 = no limit.
    /// </param>
    /// <param name="oneCell">
    /// Everything of a surface goes into one mesh whatever its anchor: for a small set of pieces that is shown and
    /// hidden as a whole, where one draw per surface beats culling cell by cell.
    /// </param>
    public GeometrySink(float clampHalf = 0f, bool oneCell = false)
    {
        this.clampHalf = clampHalf;
        this.oneCell = oneCell;
    }

    /// <summary>Cell side used for <paramref name="surface"/>; 0 = one mesh for the whole world.</summary>
    public static float CellSize(Surface surface) => surface switch
    {
        Surface.Structure => DetailCellSize,
        Surface.Glow => GlowCellSize,
        Surface.Detail => PropCellSize,
        Surface.Paint => PaintCellSize,
        Surface.Asphalt or Surface.Concrete or Surface.Ground => SurfaceCellSize,
        _ => 0f,
    };

    /// <summary>The builder for geometry of <paramref name="surface"/> anchored at world point <paramref name="anchor"/>.</summary>
    public MeshBuilder At(Surface surface, Vector3 anchor)
    {
        float size = CellSize(surface);
        int cx = 0, cz = 0;
        if (clampHalf > 0)
        {
            anchor.X = Math.Clamp(anchor.X, -clampHalf + 0.5f, clampHalf - 0.5f);
            anchor.Z = Math.Clamp(anchor.Z, -clampHalf + 0.5f, clampHalf - 0.5f);
        }
        if (size > 0 && !oneCell)
        {
            cx = (int)MathF.Floor(anchor.X / size);
            cz = (int)MathF.Floor(anchor.Z / size);
        }
        var key = (surface, cx, cz);
        if (!builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            builders.Add(key, b);
            order.Add(key);
        }
        return b;
    }

    private int ownCells;

    // The loose props standing in the cells: where their triangles are, resolved to the cells' meshes on Emit.
    private readonly List<(LooseProp Prop, MeshBuilder Cell, int Start, int Count, MeshBuilder? Glow, int GlowStart, int GlowCount)> loose = new();

    private readonly List<LooseProp> looseFootprints = new();

    /// <summary>Records where a loose prop's standing triangles are in the cells (see <see cref="AreaBuilder.Loose"/>).</summary>
    internal void AddLoose(LooseProp prop, MeshBuilder cell, int start, int count, MeshBuilder? glow, int glowStart, int glowCount)
    {
        loose.Add((prop, cell, start, count, glow, glowStart, glowCount));
        looseFootprints.Add(prop);
    }

    /// <summary>
    /// Tells the loose props which set draws <see cref="Footprints"/> (made from this sink's list), so a knocked prop's
    /// footprint goes with it.
    /// </summary>
    public void BindFootprints(ContactShadows shadows)
    {
        ArgumentNullException.ThrowIfNull(shadows);
        foreach (var prop in looseFootprints) prop.Footprints = shadows;
        looseFootprints.Clear();
    }

    /// <summary>Where the standing props meet the ground (for soft contact shadows when there are no shadow maps).</summary>
    public IReadOnlyList<ContactFootprint> Footprints => footprints;

    public void AddFootprint(in ContactFootprint footprint) => footprints.Add(footprint);

    /// <summary>Parked cars recorded so far (they become their own cells at <see cref="Emit"/>).</summary>
    public int ParkedCarCount => parkedCars.Count;

    /// <summary>
    /// A parked street car of catalogue shape <paramref name="shape"/> standing at <paramref name="foot"/>, turned by
    /// <paramref name="rotation"/> (its nose along the turned −Z), in <paramref name="paint"/>. Parked cars are not in the
    /// prop cells: their far copies get cells of their own, whatever this sink's cells are, and the near copies are
    /// placed round the camera (see <see cref="ParkedCarLod"/>).
    /// </summary>
    public void AddParkedCar(int shape, Vector3 foot, Quaternion rotation, Color paint) => parkedCars.Add(new ParkedCarSpot(shape, foot, rotation, paint));

    /// <summary>
    /// A builder of <paramref name="surface"/> that becomes a renderer of its own (a large piece, such as a terrain,
    /// that should be culled by its own box rather than share a cell with everything round it).
    /// </summary>
    public MeshBuilder Own(Surface surface)
    {
        // Own pieces take cell indices no anchor can produce.
        var key = (surface, int.MinValue + ownCells, int.MinValue);
        ownCells++;
        var b = new MeshBuilder();
        builders.Add(key, b);
        order.Add(key);
        return b;
    }

    /// <summary>Triangles of the scenery cells so far (the parked cars, built at <see cref="Emit"/>, not counted).</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var b in builders.Values) n += b.TriangleCount;
            return n;
        }
    }

    public int VertexCount
    {
        get
        {
            int n = 0;
            foreach (var b in builders.Values) n += b.VertexCount;
            return n;
        }
    }

    /// <summary>
    /// One static renderer per non-empty builder, as children of <paramref name="parent"/>, in the order the cells
    /// were first used. Flat surfaces cast no shadow (they only receive). The builders are emptied. The renderers of
    /// <see cref="Surface.Detail"/> are also added to <paramref name="details"/>, those of <see cref="Surface.Structure"/>
    /// to <paramref name="structures"/>, for distance culling.
    /// </summary>
    public List<MeshRenderer> Emit(GameObject parent, CityMaterials materials, List<MeshRenderer>? details = null, List<MeshRenderer>? structures = null)
    {
        var result = new List<MeshRenderer>(order.Count);
        var made = loose.Count > 0 ? new Dictionary<MeshBuilder, MeshRenderer>() : null;
        foreach (var key in order)
        {
            var b = builders[key];
            if (b.VertexCount == 0) continue;
            string name = key.Z == int.MinValue ? key.Surface + " own " + (key.X - int.MinValue) : key.Surface + " " + key.X + "," + key.Z;
            var go = new GameObject(parent.Engine, name, parent.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh(name);
            r.SharedMaterial = materials[key.Surface];
            r.IsStatic = true;
            r.CastShadows = key.Surface is Surface.Structure or Surface.Detail;
            r.ReceiveShadows = key.Surface is not Surface.Glow;
            result.Add(r);
            if (key.Surface == Surface.Detail) details?.Add(r);
            if (key.Surface == Surface.Structure) structures?.Add(r);
            made?.Add(b, r);
            b.Clear();
        }
        if (made != null)
        {
            foreach (var (prop, cell, start, count, glow, glowStart, glowCount) in loose)
            {
                if (made.TryGetValue(cell, out var cellRenderer))
                {
                    prop.CellMesh = cellRenderer.Mesh;
                    prop.CellStart = start;
                    prop.CellCount = count;
                    prop.VisualMaterial = cellRenderer.SharedMaterial;
                }
                if (glow != null && made.TryGetValue(glow, out var glowRenderer))
                {
                    prop.GlowMesh = glowRenderer.Mesh;
                    prop.GlowStart = glowStart;
                    prop.GlowCount = glowCount;
                }
            }
            loose.Clear();
        }
        builders.Clear();
        order.Clear();
        if (parkedCars.Count > 0) EmitParkedCars(parent, materials, result);
        return result;
    }

    /// <summary>
    /// The parked cars' far copies in cells of <see cref="ParkedCarCellSize"/> (the structure material: the cars carry their
    /// colours in their vertices), and a <see cref="ParkedCarLod"/> on <paramref name="parent"/> that culls those cells
    /// and places the near copies.
    /// </summary>
    private void EmitParkedCars(GameObject parent, CityMaterials materials, List<MeshRenderer> result)
    {
        var cells = new Dictionary<(int X, int Z), MeshBuilder>();
        var cellOrder = new List<(int X, int Z)>();
        foreach (var car in parkedCars)
        {
            var key = ((int)MathF.Floor(car.Foot.X / ParkedCarCellSize), (int)MathF.Floor(car.Foot.Z / ParkedCarCellSize));
            if (!cells.TryGetValue(key, out var b))
            {
                b = new MeshBuilder();
                cells.Add(key, b);
                cellOrder.Add(key);
            }
            var pose = Matrix4x4.CreateFromQuaternion(car.Rotation) * Matrix4x4.CreateTranslation(car.Foot);
            Cars.StreetCars.WriteFar(car.Shape, pose, car.Paint, b);
        }
        var far = new MeshRenderer[cellOrder.Count];
        for (int i = 0; i < cellOrder.Count; i++)
        {
            var key = cellOrder[i];
            far[i] = CarCell(parent, materials, "ParkedCars " + key.X + "," + key.Z, cells[key]);
            result.Add(far[i]);
        }
        parent.AddComponent(new ParkedCarLod { Far = far, Cars = parkedCars.ToArray() });
        parkedCars.Clear();
    }

    private static MeshRenderer CarCell(GameObject parent, CityMaterials materials, string name, MeshBuilder b)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.SharedMaterial = materials.Structure;
        r.IsStatic = true;
        return r;
    }
}
