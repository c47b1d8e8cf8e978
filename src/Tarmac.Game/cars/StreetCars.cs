using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The catalogue's cars as standing scenery (kerbside, car parks, the levels' parked rows): each spot takes one of the
/// six shapes and a paint, both fixed by the spot, so the same street always shows the same cars. Two levels of
/// detail are built once per shape: near, the lofted body with its glass house, lamps, grilles, mirrors and wheels
/// with tyres and rims; far, a coarser body, flat glass and the wheels' faces, a dark tyre round a rim's disc.
/// Neither has a cabin inside: the glass is dark and opaque. Both carry their colours in the vertices (and the
/// structure texture's plain corner in their UVs): the far copies of any number of cars merge into one scenery mesh
/// per cell, and the few renderers that show near copies round the camera each paint a clone of the near mesh for the
/// car they stand in for. A shape longer or wider than a parking spot's car (<see cref="MaxLength"/> ×
/// <see cref="MaxWidth"/>) is scaled down to fit it, so the parked cars never reach further into a lane than the
/// spots were laid out for.
/// </summary>
public static class StreetCars
{
    /// <summary>The length and width of the car a parking spot is laid out for, in metres.</summary>
    public const float MaxLength = 4.3f, MaxWidth = 1.8f;

    /// <summary>Real car paints, the common ones (silver, white, black, greys) more often.</summary>
    public static IReadOnlyList<Color> Paints { get; } = new Color[]
    {
        new(0.72f, 0.74f, 0.76f), // silver
        new(0.9f, 0.9f, 0.88f),   // white
        new(0.06f, 0.06f, 0.07f), // black
        new(0.32f, 0.34f, 0.36f), // graphite
        new(0.55f, 0.57f, 0.6f),  // mid grey
        new(0.12f, 0.2f, 0.42f),  // navy blue
        new(0.6f, 0.08f, 0.08f),  // deep red
        new(0.8f, 0.14f, 0.1f),   // bright red
        new(0.18f, 0.36f, 0.62f), // mid blue
        new(0.12f, 0.28f, 0.2f),  // bottle green
        new(0.78f, 0.72f, 0.6f),  // beige
        new(0.36f, 0.24f, 0.16f), // brown
        new(0.93f, 0.72f, 0.1f),  // yellow
        new(0.92f, 0.45f, 0.1f),  // orange
        new(0.86f, 0.86f, 0.88f), // pearl white
        new(0.5f, 0.66f, 0.78f),  // pale blue
    };

    /// <summary>How often each catalogue shape stands in the street (everyday cars more than the sports cars).</summary>
    private static readonly int[] ShapeWeights = { 6, 6, 2, 4, 2, 1 };

    private static readonly Lazy<StreetCarMeshes>[] meshes = BuildAll();

    private static Lazy<StreetCarMeshes>[] BuildAll()
    {
        var list = new Lazy<StreetCarMeshes>[CarCatalogue.Count];
        for (int i = 0; i < list.Length; i++)
        {
            int index = i;
            list[i] = new Lazy<StreetCarMeshes>(() => StreetCarMeshes.Build(CarCatalogue.DesignOf(index), index));
        }
        return list;
    }

    /// <summary>The catalogue shape (car index) parked at <paramref name="foot"/>: the same spot always gets the same one.</summary>
    public static int ShapeAt(Vector3 foot)
    {
        // Centimetres, so a spot keeps its car however the float arithmetic that placed it rounds.
        uint h = Mix((uint)(int)MathF.Round(foot.X * 100f) * 0x9E3779B1u ^ Mix((uint)(int)MathF.Round(foot.Z * 100f)));
        int total = 0;
        for (int i = 0; i < ShapeWeights.Length; i++) total += ShapeWeights[i];
        int pick = (int)(h % (uint)total);
        for (int i = 0; i < ShapeWeights.Length; i++)
        {
            pick -= ShapeWeights[i];
            if (pick < 0) return i;
        }
        return 0;
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    /// <summary>
    /// The shrink that makes shape <paramref name="shape"/> fit a spot (1 for a car that already fits): its length
    /// counts what is bolted on front and back (a spare wheel), its width the body without the mirrors.
    /// </summary>
    public static float ScaleOf(int shape) => Meshes(shape).Scale;

    /// <summary>The parked copy's size (width, height, length), after <see cref="ScaleOf"/>.</summary>
    public static Vector3 SizeOf(int shape)
    {
        var p = CarCatalogue.Cars[CarCatalogue.ClampIndex(shape)].Preset;
        return new Vector3(p.Width, p.Height, p.Length) * ScaleOf(shape);
    }

    /// <summary>Shape <paramref name="shape"/>'s shared meshes (built on first use).</summary>
    internal static StreetCarMeshes Meshes(int shape) => meshes[CarCatalogue.ClampIndex(shape)].Value;

    /// <summary>
    /// Writes the far copy of shape <paramref name="shape"/> in <paramref name="paint"/> at <paramref name="pose"/> (its
    /// foot, nose along the pose's −Z) into <paramref name="far"/>. The far copy lies a little inside the near one, so
    /// a near copy drawn at the same spot covers it whole.
    /// </summary>
    public static void WriteFar(int shape, in Matrix4x4 pose, Color paint, MeshBuilder far)
    {
        var m = Meshes(shape);
        far.Add(m.FarPaint, pose, paint);
        far.Add(m.FarFixed, pose, Color.White);
    }

    /// <summary>A near copy of shape <paramref name="shape"/> of its own (to be painted with <see cref="Paint"/>).</summary>
    public static Mesh NewNear(int shape) => Meshes(shape).Near.Clone();

    /// <summary>Paints a near copy made by <see cref="NewNear"/> (its body, mirrors and roof; the rest keeps its colours).</summary>
    public static void Paint(int shape, Mesh near, Color paint)
    {
        var m = Meshes(shape);
        var colors = near.Colors!;
        var baseColors = m.NearPaintBase;
        for (int i = 0; i < baseColors.Length; i++) colors[i] = baseColors[i] * paint;
        near.MarkChanged();
    }

    /// <summary>Triangles of one copy at each level (for the figures in the docs and the tests).</summary>
    public static (int Near, int Far) TrianglesOf(int shape)
    {
        var m = Meshes(shape);
        return (m.Near.TriangleCount, m.FarPaint.TriangleCount + m.FarFixed.TriangleCount);
    }
}

/// <summary>One shape's parked meshes: the near copy with its painted vertices first, and the far copy's painted part (white, tinted by the spot's paint) and the rest.</summary>
internal sealed class StreetCarMeshes
{
    private static readonly Color Glass = new(0.07f, 0.09f, 0.12f);
    private static readonly Color Underbody = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Tyre = new(0.1f, 0.1f, 0.105f);
    private static readonly Color WellShade = new(0.03f, 0.03f, 0.035f);

    /// <summary>The near copy: its first <see cref="NearPaintBase"/>.Length vertices are the painted ones.</summary>
    public required Mesh Near { get; init; }

    /// <summary>The painted vertices' own colours (white, darker under the body), which the paint multiplies.</summary>
    public required Color[] NearPaintBase { get; init; }

    public required Mesh FarPaint { get; init; }

    public required Mesh FarFixed { get; init; }

    /// <summary>The shrink that makes this shape fit a spot (see <see cref="StreetCars.ScaleOf"/>).</summary>
    public required float Scale { get; init; }

    public static StreetCarMeshes Build(CarDesign design, int index)
    {
        var s = new CarShape(design);
        string name = "StreetCar" + index;

        // Near: the lofted body at street density, the real glass house, the design's own details, wheels.
        var parts = new CarParts(s);
        Body(s, parts.Paint, minGap: 0.32f, archEvery: 1, fullRing: true);
        CarModelBuilder.GlassHouse(s, parts);
        design.Details(s, parts);
        float length = s.Length;
        foreach (var part in new[] { parts.Paint, parts.ExtPaint, parts.Detail, parts.Lamps })
            foreach (var v in part.Positions) length = MathF.Max(length, 2f * MathF.Abs(v.Z));
        var p = design.Preset;
        float scale = MathF.Min(1f, MathF.Min(StreetCars.MaxLength / length, StreetCars.MaxWidth / p.Width));
        var toSpot = Matrix4x4.CreateScale(scale);
        var nearPaint = new MeshBuilder();
        nearPaint.Add(parts.Paint.ToMesh(), toSpot, Color.White);
        nearPaint.Add(parts.ExtPaint.ToMesh(), toSpot, Color.White);
        var nearFixed = new MeshBuilder();
        nearFixed.Add(parts.Glass.ToMesh(), toSpot, Glass);
        nearFixed.Add(parts.Detail.ToMesh(), toSpot, Color.White);
        nearFixed.Add(parts.Lamps.ToMesh(), toSpot, Color.White);
        Wheels(s, nearFixed, toSpot, design.Rim, segments: 10, detailed: true);

        // Far: a coarse body, four flat panes and a roof, plain wheels.
        var farPaintB = new MeshBuilder();
        Body(s, farPaintB, minGap: 0.9f, archEvery: 0, fullRing: false);
        var farFixedB = new MeshBuilder();
        FlatGlassHouse(s, farPaintB, farFixedB);
        Wheels(s, farFixedB, Matrix4x4.Identity, design.Rim, segments: 6, detailed: false);
        // A little smaller about the body's middle, so the near copy, where it is drawn too, hides it whole.
        var inside = Matrix4x4.CreateScale(0.965f, 0.97f, 0.965f, new Vector3(0f, s.P.Height * 0.5f, 0f)) * toSpot;
        var farPaint = new MeshBuilder();
        farPaint.Add(farPaintB.ToMesh(), inside, Color.White);
        var farFixed = new MeshBuilder();
        farFixed.Add(farFixedB.ToMesh(), inside, Color.White);

        var paintPart = Plain(nearPaint.ToMesh());
        var near = new MeshBuilder();
        near.Add(paintPart);
        near.Add(Plain(nearFixed.ToMesh()));
        var paintBase = new Color[paintPart.VertexCount];
        var pc = paintPart.Colors;
        for (int i = 0; i < paintBase.Length; i++) paintBase[i] = pc == null ? Color.White : pc[i];
        var nearMesh = near.ToMesh(name + "-Near");
        return new StreetCarMeshes
        {
            Scale = scale,
            Near = nearMesh,
            NearPaintBase = paintBase,
            FarPaint = Plain(farPaint.ToMesh(name + "-FarPaint")),
            FarFixed = Plain(farFixed.ToMesh(name + "-Far")),
        };
    }

    /// <summary>Every UV on the structure texture's plain corner, so the scenery material shows the vertex colours.</summary>
    private static Mesh Plain(Mesh mesh)
    {
        // Welded: the lofts give every quad its own four corners, which the smooth surfaces share; a cell holds
        // hundreds of copies, so each shared corner is kept once.
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        var seen = new Dictionary<(Vector3, Vector3, Color), int>();
        var b = new MeshBuilder();
        var remap = new int[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var c = col == null ? Color.White : col[i];
            var key = (pos[i], nrm[i], c);
            if (!seen.TryGetValue(key, out int v))
            {
                v = b.AddVertex(pos[i], nrm[i], Geo.Plain, c);
                seen.Add(key, v);
            }
            remap[i] = v;
        }
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = remap[idx[i]], bb = remap[idx[i + 1]], cc = remap[idx[i + 2]];
            if (a != bb && bb != cc && a != cc) b.AddTriangle(a, bb, cc);
        }
        return b.ToMesh(mesh.Name);
    }

    /// <summary>
    /// The body lofted through the shape's stations, thinned to at most one every <paramref name="minGap"/> metres
    /// (the cabin opening's ends always kept) and every <paramref name="archEvery"/>-th point round the arches. The
    /// coarse ring keeps only the rocker, waist, shoulder and top.
    /// </summary>
    private static void Body(CarShape s, MeshBuilder b, float minGap, int archEvery, bool fullRing)
    {
        var all = s.Stations();
        var kept = new List<CarShape.Station>();
        float last = float.NegativeInfinity;
        int archK = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var st = all[i];
            if (st.Axle >= 0 && archEvery == 0) continue; // no arches: the sides run down to the sill
            if (st.Axle >= 0)
            {
                // An arch: its two end stations (no ceiling) and every archEvery-th point round it, the last one too.
                if (float.IsNaN(st.ArchY)) { kept.Add(st); archK = 0; }
                else { if (archK % archEvery == 0 || archK == 6) kept.Add(st); archK++; }
                last = st.Z;
                continue;
            }
            bool end = i == 0 || i == all.Count - 1;
            bool opening = MathF.Abs(st.Z - s.ScreenZ) < 1e-4f || MathF.Abs(st.Z - s.RearZ) < 1e-4f;
            if (end || opening || st.Z - last >= minGap)
            {
                kept.Add(st);
                last = st.Z;
            }
        }

        int[] pick = fullRing ? new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 } : new[] { 0, 3, 5, 7, 8 };
        var rings = new List<Vector3[]>(kept.Count);
        foreach (var st in kept)
        {
            var half = s.Half(st);
            var sel = new Vector2[pick.Length];
            for (int k = 0; k < pick.Length; k++) sel[k] = half[pick[k]];
            // The coarse ring's rocker point at the bottom, so the side reaches down to the sill.
            if (!fullRing) sel[0] = new Vector2(0f, half[3].Y);
            rings.Add(Ring(sel, st.Z));
        }
        int m = rings[0].Length;
        int top0 = pick.Length - 2, top1 = m - pick.Length + 1; // the two segments either side of the top centre
        float open0 = s.ScreenZ - 1e-4f, open1 = s.RearZ + 1e-4f;
        // The top between the windscreen and the rear window stays open: the glass house closes it.
        bool Skip(int i, int k) => (!fullRing && (k == 0 || k == m - 1)) || ((k == top0 || k == top1) && rings[i][0].Z >= open0 && rings[i + 1][0].Z <= open1);
        // The underside and the wheel wells are dark.
        int dark = fullRing ? 3 : 0;
        Color ColorAt(int i, int k) => k <= dark || k >= m - dark ? Underbody : Color.White;
        CarMeshKit.Loft(b, rings, closed: true, Color.White, Skip, ColorAt);
        CarMeshKit.Cap(b, rings[0], -Vector3.UnitZ, Color.White);
        CarMeshKit.Cap(b, rings[^1], Vector3.UnitZ, Color.White);
    }

    /// <summary>A closed ring from a half section (right side up, over the top, left side down).</summary>
    private static Vector3[] Ring(Vector2[] half, float z)
    {
        int n = half.Length;
        var ring = new Vector3[2 * n - 2];
        for (int k = 0; k < n; k++) ring[k] = new Vector3(half[k].X, half[k].Y, z);
        for (int k = 1; k < n - 1; k++) ring[2 * n - 2 - k] = new Vector3(-half[k].X, half[k].Y, z);
        return ring;
    }

    /// <summary>The far level's glass house: windscreen, rear window and side windows as flat dark panes under a painted roof.</summary>
    private static void FlatGlassHouse(CarShape s, MeshBuilder paint, MeshBuilder glass)
    {
        var bs = s.Belt(s.ScreenZ);
        var br = s.Belt(s.RearZ);
        float yf = s.RoofEdgeY(s.RoofFrontZ), yb = s.RoofEdgeY(s.RoofBackZ);
        float xf = s.RoofEdgeX(s.RoofFrontZ), xb = s.RoofEdgeX(s.RoofBackZ);
        var sl = new Vector3(-bs.X, bs.Y, s.ScreenZ);
        var sr = new Vector3(bs.X, bs.Y, s.ScreenZ);
        var rl = new Vector3(-br.X, br.Y, s.RearZ);
        var rr = new Vector3(br.X, br.Y, s.RearZ);
        var fl = new Vector3(-xf, yf, s.RoofFrontZ);
        var fr = new Vector3(xf, yf, s.RoofFrontZ);
        var bl = new Vector3(-xb, yb, s.RoofBackZ);
        var br2 = new Vector3(xb, yb, s.RoofBackZ);
        var up = new Vector3(0, s.D.RoofCrown, 0);
        Geo.QuadFacing(glass, sl, sr, fr, fl, new Vector3(0, 0.6f, -1f), Glass);
        Geo.QuadFacing(glass, rl, rr, br2, bl, new Vector3(0, 0.6f, 1f), Glass);
        Geo.QuadFacing(glass, sr, rr, br2, fr, Vector3.UnitX, Glass);
        Geo.QuadFacing(glass, sl, rl, bl, fl, -Vector3.UnitX, Glass);
        Geo.QuadFacing(paint, fl + up * 0.5f, fr + up * 0.5f, br2 + up * 0.5f, bl + up * 0.5f, Vector3.UnitY, Color.White);
    }

    /// <summary>
    /// Four wheels standing where the car's rest: near, a tyre with a rounded shoulder round a rim (a lip, a dark
    /// dish, spokes and a hub); far, the tyre's dark face with the rim's disc.
    /// </summary>
    private static void Wheels(CarShape s, MeshBuilder b, in Matrix4x4 toSpot, Color rim, int segments, bool detailed)
    {
        var p = s.P;
        float r = p.WheelRadius, w = p.WheelWidth, h = w * 0.5f, rr = r * 0.66f;
        var wheel = new MeshBuilder();
        if (!detailed)
        {
            // Far off a wheel is its dark round face below the body, with the rim's disc in it.
            Disc(wheel, h, r, segments, Tyre);
            Disc(wheel, h + 0.004f, rr, segments, rim);
            AddWheels(s, b, wheel.ToMesh(), toSpot);
            return;
        }
        // The tread and the outer shoulder and sidewall (the inner side faces the body).
        Span<Vector2> tyre = stackalloc Vector2[] { new(-h + 0.035f, r), new(h - 0.035f, r), new(h, r * 0.86f), new(h - 0.01f, rr) };
        CarMeshKit.Revolve(wheel, tyre, segments, Tyre);
        // The rim's face, on the outer side (+X, mirrored for the left wheels).
        float face = h - 0.02f;
        {
            Span<Vector2> lip = stackalloc Vector2[] { new(h - 0.01f, rr + 0.01f), new(face, rr - 0.03f) };
            CarMeshKit.Revolve(wheel, lip, segments, rim);
            Disc(wheel, face - 0.03f, rr - 0.03f, segments, WellShade);
            for (int k = 0; k < 5; k++)
            {
                var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Tau * k / 5f);
                var along = Vector3.Transform(Vector3.UnitY, spin) * (rr * 0.95f);
                var across = Vector3.Transform(Vector3.UnitZ, spin) * (rr * 0.1f);
                var root = new Vector3(face - 0.006f, 0, 0);
                wheel.AddQuad(root - across, root + across, root + along + across * 0.7f, root + along - across * 0.7f, Vector3.UnitX, rim);
            }
            Disc(wheel, face + 0.002f, rr * 0.24f, 8, rim);
        }
        AddWheels(s, b, wheel.ToMesh(), toSpot);
    }

    private static void AddWheels(CarShape s, MeshBuilder b, Mesh one, in Matrix4x4 toSpot)
    {
        var p = s.P;
        float r = p.WheelRadius;
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 0;
            var at = new Vector3((left ? -1 : 1) * p.TrackWidth * 0.5f, r, i < 2 ? p.FrontAxleZ : p.RearAxleZ);
            var m = (left ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(at) * toSpot;
            b.Add(one, m, Color.White);
        }
    }

    /// <summary>A flat disc across the axle at x = <paramref name="x"/>, facing +X.</summary>
    private static void Disc(MeshBuilder b, float x, float radius, int segments, Color c)
    {
        int centre = b.AddVertex(new Vector3(x, 0, 0), Vector3.UnitX, Vector2.Zero, c);
        int first = -1, prev = -1;
        for (int k = 0; k < segments; k++)
        {
            float a = MathF.Tau * k / segments;
            int v = b.AddVertex(new Vector3(x, MathF.Cos(a) * radius, MathF.Sin(a) * radius), Vector3.UnitX, Vector2.Zero, c);
            if (prev >= 0) Tri(b, centre, prev, v);
            else first = v;
            prev = v;
        }
        Tri(b, centre, prev, first);
    }

    /// <summary>A triangle wound to face +X.</summary>
    private static void Tri(MeshBuilder b, int a, int c, int d)
    {
        var pa = b.Positions[a];
        var n = Vector3.Cross(b.Positions[c] - pa, b.Positions[d] - pa);
        if (n.X >= 0) b.AddTriangle(a, c, d);
        else b.AddTriangle(a, d, c);
    }
}
