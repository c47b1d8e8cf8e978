using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>The finished meshes of one catalogue car (built once per process and shared by every copy).</summary>
internal sealed class CarModel
{
    /// <summary>Sub-meshes: 0 paint, 1 details.</summary>
    public required Mesh Body { get; init; }

    public required Mesh Windows { get; init; }

    public required Mesh Lights { get; init; }

    public required Mesh Cabin { get; init; }

    /// <summary>Sub-meshes: 0 paint, 1 details.</summary>
    public required Mesh ExtraExterior { get; init; }

    /// <summary>Sub-meshes: 0 interior, 1 lit (gauges, screen).</summary>
    public required Mesh ExtraInterior { get; init; }

    public required Mesh Driver { get; init; }

    public required Mesh SteeringWheel { get; init; }

    public required Mesh IndicatorLeft { get; init; }

    public required Mesh IndicatorRight { get; init; }

    public required Mesh BrakeLamps { get; init; }

    public required Mesh ReverseLamps { get; init; }

    /// <summary>The tyre widths, standard first (see <see cref="CarWheelMeshes.TireWidthShares"/>).</summary>
    public required Mesh[] Tires { get; init; }

    /// <summary>The rims, factory rim first, then the garage's aftermarket rims; left-hand and right-hand.</summary>
    public required Mesh[] RimsLeft { get; init; }

    public required Mesh[] RimsRight { get; init; }

    /// <summary>The bolt-on spoilers and roof scoops (<see cref="CarAeroParts"/>).</summary>
    public required Mesh[] Spoilers { get; init; }

    public required Mesh[] Skoopers { get; init; }

    /// <summary>The driver's eye (the view from the driver's seat looks from here).</summary>
    public required Vector3 Eye { get; init; }

    public required Vector3 SteeringPivot { get; init; }

    public required Quaternion SteeringRotation { get; init; }
}

/// <summary>
/// Builds a car's meshes from its design: the body lofted through its cross-sections with the cabin opening and the
/// wheel wells, the glass house (painted frames, glass, roof), the cabin inside, then the car's own details, the
/// driver, the steering wheel and the wheels. Paint UVs: u runs nose (0) to tail (1); side-facing surfaces take
/// v 0..0.5 from the sill to the roof, everything else v 0.5..1 from left to right, so a vinyl texture puts its
/// lower half on the flanks and its upper half over the hood, roof and deck; each kind of surface then sits in a
/// whole-unit cell of its own (<see cref="PaintCells"/>), so the repeating vinyls look the same and a decal layer
/// over all the cells is unique.
/// </summary>
internal static class CarModelBuilder
{
    private static readonly Color Underbody = new(0.07f, 0.07f, 0.075f);

    public static CarModel Build(CarDesign design, string name)
    {
        var s = new CarShape(design);
        var parts = new CarParts(s);
        BodyShell(s, parts);
        GlassHouse(s, parts);
        CabinInside(s, parts);
        design.Details(s, parts);

        var paint = parts.Paint.ToMesh();
        PaintUvs(s, paint);
        // The mirrors' and extras' paint takes the body's mapping too, so a vinyl runs over them without seams.
        var extPaint = parts.ExtPaint.ToMesh();
        PaintUvs(s, extPaint);
        var wheelRot = CarFigure.WheelRotation(s);
        float rimR = design.Preset.WheelRadius * 0.66f;
        var p = design.Preset;
        var tires = new Mesh[CarWheelMeshes.TireWidthShares.Length];
        for (int i = 0; i < tires.Length; i++)
            tires[i] = CarWheelMeshes.Tire(p.WheelRadius, p.WheelWidth * CarWheelMeshes.TireWidthShares[i], rimR, name + "-Tire" + i);
        var styles = RimStyles(design.RimStyle);
        var rimsLeft = new Mesh[styles.Length];
        var rimsRight = new Mesh[styles.Length];
        for (int i = 0; i < styles.Length; i++)
        {
            rimsLeft[i] = CarWheelMeshes.Rim(rimR, p.WheelWidth, styles[i], left: true, name + "-RimLeft" + i);
            rimsRight[i] = CarWheelMeshes.Rim(rimR, p.WheelWidth, styles[i], left: false, name + "-RimRight" + i);
        }
        return new CarModel
        {
            Body = CarMeshKit.Merge(name + "-Body", paint, parts.Detail.ToMesh()),
            Windows = parts.Glass.ToMesh(name + "-Windows"),
            Lights = parts.Lamps.ToMesh(name + "-Lights"),
            Cabin = parts.Cabin.ToMesh(name + "-Cabin"),
            ExtraExterior = CarMeshKit.Merge(name + "-ExtraExterior", extPaint, parts.ExtDetail.ToMesh()),
            ExtraInterior = CarMeshKit.Merge(name + "-ExtraInterior", parts.InInterior, parts.InLamps),
            Driver = CarFigure.Driver(s, design.Shirt, name + "-Driver"),
            SteeringWheel = CarFigure.SteeringWheel(design.InteriorAccent, name + "-SteeringWheel"),
            IndicatorLeft = parts.IndicatorLeft.ToMesh(name + "-IndicatorLeft"),
            IndicatorRight = parts.IndicatorRight.ToMesh(name + "-IndicatorRight"),
            BrakeLamps = parts.BrakeLamps.ToMesh(name + "-BrakeLamps"),
            ReverseLamps = parts.ReverseLamps.ToMesh(name + "-ReverseLamps"),
            Tires = tires,
            RimsLeft = rimsLeft,
            RimsRight = rimsRight,
            Spoilers = CarAeroParts.Spoilers(s, name),
            Skoopers = CarAeroParts.Skoopers(s, name),
            Eye = s.Eye,
            SteeringPivot = s.SteeringCenter,
            SteeringRotation = wheelRot,
        };
    }

    /// <summary>The garage's aftermarket rims, the same on every car (rim i unlocks for all cars).</summary>
    public static readonly RimStyle[] AftermarketRims = { RimStyle.SplitFive, RimStyle.DeepDish, RimStyle.YSpoke, RimStyle.SevenSpoke };

    /// <summary>A car's rim list: its factory rim, then the aftermarket rims.</summary>
    public static RimStyle[] RimStyles(RimStyle factory)
    {
        var list = new RimStyle[AftermarketRims.Length + 1];
        list[0] = factory;
        AftermarketRims.CopyTo(list, 1);
        return list;
    }

    // ----- body -----

    private static void BodyShell(CarShape s, CarParts parts)
    {
        var stations = s.Stations();
        var rings = new List<Vector3[]>(stations.Count);
        foreach (var st in stations) rings.Add(CarShape.Ring(s.Half(st), st.Z));
        float open0 = s.ScreenZ - 1e-4f, open1 = s.RearZ + 1e-4f;
        // The top between the windscreen and the rear window stays open: the cabin is seen through the glass.
        bool Skip(int i, int k) => (k == 7 || k == 8) && stations[i].Z >= open0 && stations[i + 1].Z <= open1;
        // The underside and the wheel wells are dark.
        Color ColorAt(int i, int k) => k <= 3 || k >= 13 ? Underbody : Color.White;
        CarMeshKit.Loft(parts.Paint, rings, closed: true, Color.White, Skip, ColorAt);
        CarMeshKit.Cap(parts.Paint, rings[0], -Vector3.UnitZ, Color.White);
        CarMeshKit.Cap(parts.Paint, rings[^1], Vector3.UnitZ, Color.White);
    }

    private static void PaintUvs(CarShape s, Mesh paint)
    {
        var pos = paint.Positions;
        var nrm = paint.Normals;
        var uv = paint.Uvs;
        float bottom = s.P.GroundClearance, height = s.P.Height - bottom;
        for (int i = 0; i < pos.Length; i++)
        {
            float u = Math.Clamp(s.T(pos[i].Z), 0f, 1f);
            float v = IsFlank(nrm[i])
                ? 0.5f * Math.Clamp((pos[i].Y - bottom) / height, 0f, 1f)
                : 0.5f + 0.5f * Math.Clamp(pos[i].X / s.Width + 0.5f, 0f, 1f);
            uv[i] = new Vector2(u, v);
        }
        SeparatePaintCells(paint);
    }

    private static bool IsFlank(Vector3 normal) => MathF.Abs(normal.X) > 0.55f;

    /// <summary>
    /// Cells of UV space for the paint (see <see cref="SeparatePaintCells"/>): whole-unit offsets, so a texture that
    /// repeats (the vinyls) looks exactly as at the base mapping, while a decal layer stretched over all six cells
    /// gives every surface point a texel of its own.
    /// </summary>
    public static readonly Vector2[] PaintCells =
    {
        new(0, 0), // right flank
        new(1, 0), // left flank
        new(2, 0), // right shoulder, where the flank turns into the top
        new(0, 1), // hood, roof, deck and the faces to the front and back
        new(1, 1), // underside
        new(2, 1), // left shoulder
    };

    /// <summary>
    /// The base mapping puts both flanks, and the top and the underside, on the same texels. Each triangle moves into
    /// the whole-unit cell of its kind (<see cref="PaintCells"/>); a vertex shared by triangles of two kinds is split.
    /// The vinyls repeat, so they look as before; a decal layer spans the six cells (the painter takes the UV
    /// rectangle rounded out to whole units) and so stamps one side without printing on the other.
    /// </summary>
    private static void SeparatePaintCells(Mesh paint)
    {
        var pos = paint.Positions;
        var nrm = paint.Normals;
        var uv = paint.Uvs;
        var col = paint.Colors;
        var idx = (int[])paint.Indices.Clone();
        var cellOf = new int[pos.Length];
        Array.Fill(cellOf, -1);
        var newPos = new List<Vector3>(pos);
        var newNrm = new List<Vector3>(nrm);
        var newUv = new List<Vector2>(uv);
        var newCol = col != null ? new List<Color>(col) : null;
        var splits = new Dictionary<(int, int), int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            int flank = (IsFlank(nrm[a]) ? 1 : 0) + (IsFlank(nrm[b]) ? 1 : 0) + (IsFlank(nrm[c]) ? 1 : 0);
            bool right = face.X >= 0f;
            int cell = flank == 3 ? (right ? 0 : 1)
                : flank > 0 ? (right ? 2 : 5)
                : face.Y >= 0f ? 3 : 4;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (cellOf[v] < 0 || cellOf[v] == cell)
                {
                    cellOf[v] = cell;
                    continue;
                }
                if (!splits.TryGetValue((v, cell), out int copy))
                {
                    copy = newPos.Count;
                    newPos.Add(pos[v]);
                    newNrm.Add(nrm[v]);
                    newUv.Add(uv[v]);
                    newCol?.Add(col![v]);
                    splits[(v, cell)] = copy;
                }
                idx[t + k] = copy;
            }
        }
        var uvs = newUv.ToArray();
        for (int v = 0; v < pos.Length; v++)
            if (cellOf[v] >= 0) uvs[v] += PaintCells[cellOf[v]];
        foreach (var ((v, cell), copy) in splits) uvs[copy] += PaintCells[cell];
        paint.SetGeometry(newPos.ToArray(), idx, newNrm.ToArray(), uvs, newCol?.ToArray());
    }

    // ----- glass house -----

    internal static void GlassHouse(CarShape s, CarParts parts)
    {
        var d = s.D;
        var roofZ = s.RoofStations();
        var liner = new MeshBuilder();
        var white = Color.White;

        // Side windows: belt along the body's stations, up the C pillar, along the roof, down the A pillar.
        var outline = new List<Vector2>();
        var insets = new List<float>();
        outline.Add(new Vector2(s.ScreenZ, s.Belt(s.ScreenZ).Y));
        foreach (var st in s.Stations())
            if (st.Z > s.ScreenZ + 0.02f && st.Z < s.RearZ - 0.02f && float.IsNaN(st.ArchY)) outline.Add(new Vector2(st.Z, s.Belt(st.Z).Y));
        outline.Add(new Vector2(s.RearZ, s.Belt(s.RearZ).Y));
        for (int i = 1; i < outline.Count; i++) insets.Add(d.BeltTrim);
        insets.Add(d.CPillar);
        for (int i = roofZ.Length - 1; i >= 0; i--) outline.Add(new Vector2(roofZ[i], s.RoofEdgeY(roofZ[i])));
        for (int i = 0; i < roofZ.Length - 1; i++) insets.Add(d.RoofRail);
        insets.Add(d.APillar);
        var sideOutline = outline.ToArray();
        var sideInsets = insets.ToArray();
        Vector3 RightSide(Vector2 zy) => new(s.SideX(zy.X, zy.Y), zy.Y, zy.X);
        Vector3 LeftSide(Vector2 zy) => new(-s.SideX(zy.X, zy.Y), zy.Y, zy.X);
        CarMeshKit.Framed(parts.Paint, parts.Glass, sideOutline, sideInsets, RightSide, Vector3.UnitX, white, white);
        CarMeshKit.Framed(parts.Paint, parts.Glass, sideOutline, sideInsets, LeftSide, -Vector3.UnitX, white, white);
        CarMeshKit.Framed(liner, null, sideOutline, sideInsets, RightSide, Vector3.UnitX, white, white);
        CarMeshKit.Framed(liner, null, sideOutline, sideInsets, LeftSide, -Vector3.UnitX, white, white);

        if (!float.IsNaN(d.BPillarT))
        {
            float zb = s.Z(d.BPillarT);
            float yb = s.Belt(zb).Y, yt = s.RoofEdgeY(zb + 0.03f);
            var pillar = new[] { new Vector2(zb - 0.045f, yb), new Vector2(zb + 0.045f, yb), new Vector2(zb + 0.075f, yt), new Vector2(zb - 0.015f, yt) };
            CarMeshKit.MappedPolygon(parts.Detail, pillar, RightSide, Vector3.UnitX, CarParts.Black, 0.004f);
            CarMeshKit.MappedPolygon(parts.Detail, pillar, LeftSide, -Vector3.UnitX, CarParts.Black, 0.004f);
        }

        // Windscreen and rear window: across the car between the belt and the roof's edge, curved with the roof's crown.
        Panel(s, parts, liner, s.ScreenZ, s.RoofFrontZ, d.ScreenFrame, front: true);
        Panel(s, parts, liner, s.RearZ, s.RoofBackZ, d.RearFrame, front: false);
        HighBrakeLamp(s, parts);

        // Roof.
        var roofRings = new List<Vector3[]>();
        foreach (var z in roofZ)
        {
            float xe = s.RoofEdgeX(z), ye = s.RoofEdgeY(z), c = d.RoofCrown;
            roofRings.Add(new[]
            {
                new Vector3(xe, ye, z), new Vector3(xe * 0.5f, ye + c * 0.75f, z), new Vector3(0, ye + c, z),
                new Vector3(-xe * 0.5f, ye + c * 0.75f, z), new Vector3(-xe, ye, z),
            });
        }
        CarMeshKit.Loft(parts.Paint, roofRings, closed: false, white);
        CarMeshKit.Loft(liner, roofRings, closed: false, white);

        // The headliner and the pillars' inside: the frames again, facing in, a little inside the glass house.
        var centre = new Vector3(0f, (s.Belt(s.RoofPeakZ).Y + s.RoofTop) * 0.5f, (s.ScreenZ + s.RearZ) * 0.5f);
        CarMeshKit.InsideOut(parts.Cabin, liner, p => centre + (p - centre) * new Vector3(0.975f, 0.96f, 0.985f), d.Headliner);
    }

    /// <summary>The centre brake lamp: a slim strip across the top of the rear window, lit only while braking.</summary>
    private static void HighBrakeLamp(CarShape s, CarParts parts)
    {
        var belt = s.Belt(s.RearZ);
        float yt = s.RoofEdgeY(s.RoofBackZ) + s.D.RoofCrown;
        var down = Vector3.Normalize(new Vector3(0f, belt.Y - yt, s.RearZ - s.RoofBackZ));
        var outward = new Vector3(0f, down.Z, -down.Y);
        var centre = new Vector3(0f, yt, s.RoofBackZ) + down * (s.D.RearFrame.Z + 0.03f) + outward * 0.012f;
        var along = new Vector3(0.2f, 0f, 0f);
        var across = down * 0.018f;
        parts.BrakeLamps.AddQuad(centre - along - across, centre + along - across, centre + along + across, centre - along + across, outward, CarParts.BrakeLit);
    }

    /// <summary>Windscreen (front) or rear window: a curved panel between the belt at <paramref name="baseZ"/> and the roof edge at <paramref name="topZ"/>.</summary>
    private static void Panel(CarShape s, CarParts parts, MeshBuilder liner, float baseZ, float topZ, Vector3 frame, bool front)
    {
        var belt = s.Belt(baseZ);
        float xt = s.RoofEdgeX(topZ), yt = s.RoofEdgeY(topZ), crown = s.D.RoofCrown;
        float halfW = (belt.X + xt) * 0.5f;
        float slant = new Vector2(topZ - baseZ, yt - belt.Y).Length();
        Vector3 Map(Vector2 ab)
        {
            float u = ab.X / halfW, t = ab.Y / slant;
            var bottom = new Vector3(u * belt.X, belt.Y, baseZ);
            var top = new Vector3(u * xt, yt + crown * (1f - u * u), topZ);
            return Vector3.Lerp(bottom, top, t);
        }
        var outline = new[]
        {
            new Vector2(-halfW, 0), new Vector2(halfW, 0), new Vector2(halfW, slant), new Vector2(halfW * 0.5f, slant),
            new Vector2(0, slant), new Vector2(-halfW * 0.5f, slant), new Vector2(-halfW, slant),
        };
        var insets = new[] { frame.X, frame.Y, frame.Z, frame.Z, frame.Z, frame.Z, frame.Y };
        var outward = front ? new Vector3(0, 0.6f, -1f) : new Vector3(0, 0.6f, 1f);
        CarMeshKit.Framed(parts.Paint, parts.Glass, outline, insets, Map, outward, Color.White, Color.White);
        CarMeshKit.Framed(liner, null, outline, insets, Map, outward, Color.White, Color.White);
    }

    // ----- cabin -----

    private static void CabinInside(CarShape s, CarParts parts)
    {
        var d = s.D;
        var cabin = parts.Cabin;
        float floor = s.FloorY;
        var zs = new List<float> { s.ScreenZ };
        foreach (var st in s.Stations())
            if (st.Z > s.ScreenZ + 0.02f && st.Z < s.RearZ - 0.02f && float.IsNaN(st.ArchY)) zs.Add(st.Z);
        zs.Add(s.RearZ);

        // Door cards and window sills, right side then mirrored.
        CarParts.Pair(cabin, b =>
        {
            var wall = new List<Vector3[]>();
            var sill = new List<Vector3[]>();
            foreach (var z in zs)
            {
                var belt = s.Belt(z);
                float x = belt.X - 0.035f;
                wall.Add(new[] { new Vector3(x, belt.Y - 0.004f, z), new Vector3(x, floor, z) });
                sill.Add(new[] { new Vector3(belt.X, belt.Y, z), new Vector3(x, belt.Y - 0.004f, z) });
            }
            CarMeshKit.Loft(b, wall, closed: false, d.Interior);
            CarMeshKit.Loft(b, sill, closed: false, d.Interior * 1.5f);
        });

        float inX = s.Belt((s.ScreenZ + s.RearZ) * 0.5f).X - 0.035f;
        float beltF = s.Belt(s.ScreenZ).Y;
        float beltR = s.Belt(s.RearZ).Y;
        // Floor, firewall and back wall.
        Span<Vector3> q = stackalloc Vector3[4];
        q[0] = new Vector3(-inX, floor, s.ScreenZ); q[1] = new Vector3(inX, floor, s.ScreenZ);
        q[2] = new Vector3(inX, floor, s.RearZ); q[3] = new Vector3(-inX, floor, s.RearZ);
        CarMeshKit.Polygon(cabin, q, Vector3.UnitY, d.Seat * 0.8f);
        q[0] = new Vector3(-inX, floor, s.ScreenZ); q[1] = new Vector3(inX, floor, s.ScreenZ);
        q[2] = new Vector3(inX, beltF, s.ScreenZ); q[3] = new Vector3(-inX, beltF, s.ScreenZ);
        CarMeshKit.Polygon(cabin, q, Vector3.UnitZ, d.Interior);
        float backZ = s.RearZ - 0.01f;
        q[0] = new Vector3(-inX, floor, backZ); q[1] = new Vector3(inX, floor, backZ);
        q[2] = new Vector3(inX, beltR - 0.01f, backZ); q[3] = new Vector3(-inX, beltR - 0.01f, backZ);
        CarMeshKit.Polygon(cabin, q, -Vector3.UnitZ, d.Interior);
        // Parcel shelf under the rear window.
        q[0] = new Vector3(-inX, beltR - 0.02f, backZ - 0.3f); q[1] = new Vector3(inX, beltR - 0.02f, backZ - 0.3f);
        q[2] = new Vector3(inX, beltR - 0.02f, backZ); q[3] = new Vector3(-inX, beltR - 0.02f, backZ);
        CarMeshKit.Polygon(cabin, q, Vector3.UnitY, d.Seat);

        // Dashboard: a wedge under the windscreen across the whole cabin.
        float z0 = s.ScreenZ, dd = s.DashDepth, yb = beltF;
        var dash = new[]
        {
            new Vector2(z0 - 0.02f, yb - 0.32f), new Vector2(z0 - 0.02f, yb), new Vector2(z0 + 0.4f * dd, yb + 0.065f),
            new Vector2(z0 + dd, yb + 0.055f), new Vector2(z0 + dd + 0.02f, yb - 0.01f), new Vector2(z0 + dd - 0.05f, yb - 0.17f),
            new Vector2(z0 + 0.55f * dd, yb - 0.32f),
        };
        CarMeshKit.ExtrudeX(cabin, dash, -inX, inX, d.Interior);

        // Seats.
        var hip = s.Hip;
        bool sporty = d.Recline >= 26f;
        Seat(cabin, s, new Vector3(-s.SeatX, hip.Y, hip.Z), d.Recline, d, sporty);
        Seat(cabin, s, new Vector3(s.SeatX, hip.Y, hip.Z), d.Recline, d, sporty);
        float rearZ = hip.Z + 0.82f;
        if (d.RearSeats && rearZ + 0.35f < s.RearZ)
        {
            float w = 2f * inX - 0.08f;
            cabin.AddBox(new Vector3(0, hip.Y - 0.06f, rearZ), new Vector3(w, 0.14f, 0.46f), d.Seat);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var backDir = Vector3.Transform(Vector3.UnitZ, rot);
            var c = new Vector3(0, hip.Y - 0.06f, rearZ + 0.2f) + up * 0.32f + backDir * 0.04f;
            cabin.AddBox(c, new Vector3(w, 0.6f, 0.12f), d.Seat, rot);
            for (int side = -1; side <= 1; side += 2)
                cabin.AddBox(c + up * 0.36f + new Vector3(side * s.SeatX, 0, 0), new Vector3(0.24f, 0.16f, 0.09f), d.Seat, rot);
        }

        // Centre console between the seats.
        float consoleFront = z0 + dd - 0.04f, consoleBack = hip.Z + 0.2f;
        if (consoleBack > consoleFront)
            cabin.AddBox(new Vector3(0, floor + 0.14f, (consoleFront + consoleBack) * 0.5f), new Vector3(0.22f, 0.28f, consoleBack - consoleFront), d.Interior);

        Instruments(s, parts);
    }

    private static void Seat(MeshBuilder b, CarShape s, Vector3 hip, float reclineDeg, CarDesign d, bool sporty)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, reclineDeg * MathF.PI / 180f);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        b.AddBox(new Vector3(hip.X, hip.Y - 0.1f, hip.Z - 0.17f), new Vector3(0.48f, 0.13f, 0.5f), d.Seat);
        b.AddBox(new Vector3(hip.X, s.FloorY + (hip.Y - 0.16f - s.FloorY) * 0.5f, hip.Z - 0.15f), new Vector3(0.36f, MathF.Max(0.02f, hip.Y - 0.16f - s.FloorY), 0.4f), d.Interior);
        var bc = hip + up * 0.34f + back * 0.1f;
        b.AddBox(bc, new Vector3(0.48f, 0.68f, 0.12f), d.Seat, rot);
        b.AddBox(hip + up * 0.76f + back * 0.08f, new Vector3(0.26f, 0.18f, 0.1f), d.Seat, rot);
        if (!sporty) return;
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBox(bc + new Vector3(side * 0.23f, 0, 0) - back * 0.05f, new Vector3(0.07f, 0.58f, 0.16f), d.InteriorAccent, rot);
            b.AddBox(new Vector3(hip.X + side * 0.22f, hip.Y - 0.05f, hip.Z - 0.17f), new Vector3(0.07f, 0.08f, 0.46f), d.InteriorAccent);
        }
    }

    /// <summary>What the view from the driver's seat adds: instruments, screen, vents, mirror, visors, gear lever.</summary>
    private static void Instruments(CarShape s, CarParts parts)
    {
        var d = s.D;
        var b = parts.InInterior;
        var lit = parts.InLamps;
        float z0 = s.ScreenZ, dd = s.DashDepth, yb = s.Belt(z0).Y;
        float rearEdge = z0 + dd;
        // Binnacle over the gauges, in front of the driver.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        b.AddBox(new Vector3(-s.SeatX, yb + 0.085f, rearEdge - 0.07f), new Vector3(0.42f, 0.04f, 0.16f), d.Interior);
        b.AddBox(new Vector3(-s.SeatX, yb + 0.03f, rearEdge - 0.02f), new Vector3(0.4f, 0.1f, 0.02f), d.Interior * 0.7f, tilt);
        for (int side = -1; side <= 1; side += 2)
        {
            var c = new Vector3(-s.SeatX + side * 0.095f, yb + 0.035f, rearEdge - 0.005f);
            var face = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f - 0.5f)) * Matrix4x4.CreateTranslation(c);
            lit.Add(MeshFactory.Cylinder(0.058f, 0.004f, 16), face, new Color(0.04f, 0.05f, 0.07f));
            lit.Add(MeshFactory.Torus(0.055f, 0.005f, 16, 4), Matrix4x4.CreateTranslation(0, 0.003f, 0) * face, new Color(0.75f, 0.85f, 1f));
            var needle = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.8f);
            lit.Add(MeshFactory.Box(new Vector3(0.006f, 0.004f, 0.05f)), Matrix4x4.CreateTranslation(0, 0.004f, -0.02f) * Matrix4x4.CreateFromQuaternion(needle) * face, new Color(1f, 0.3f, 0.1f));
        }
        // Centre screen and vents.
        var screenRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        lit.AddBox(new Vector3(0, yb + 0.0f, rearEdge - 0.01f), new Vector3(0.24f, 0.13f, 0.01f), new Color(0.12f, 0.28f, 0.42f), screenRot);
        b.AddBox(new Vector3(0, yb - 0.0f, rearEdge - 0.018f), new Vector3(0.27f, 0.16f, 0.012f), CarParts.Black, screenRot);
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBox(new Vector3(side * (s.SeatX + 0.2f), yb - 0.02f, rearEdge + 0.005f), new Vector3(0.12f, 0.06f, 0.02f), CarParts.Black);
            b.AddBox(new Vector3(side * 0.1f, yb - 0.11f, rearEdge - 0.02f), new Vector3(0.06f, 0.05f, 0.02f), CarParts.Black);
        }
        // Rear-view mirror under the roof's front edge, and sun visors.
        float ye = s.RoofEdgeY(s.RoofFrontZ) + d.RoofCrown * 0.7f;
        b.AddBox(new Vector3(0, ye - 0.1f, s.RoofFrontZ + 0.04f), new Vector3(0.24f, 0.065f, 0.03f), CarParts.DarkGrey);
        b.AddBox(new Vector3(0, ye - 0.05f, s.RoofFrontZ + 0.06f), new Vector3(0.02f, 0.08f, 0.02f), CarParts.DarkGrey);
        for (int side = -1; side <= 1; side += 2)
            b.AddBox(new Vector3(side * s.SeatX, ye - 0.035f, s.RoofFrontZ + 0.11f), new Vector3(0.34f, 0.018f, 0.16f), d.InteriorAccent);
        // Gear lever on the console.
        var lever = new Vector3(0, s.FloorY + 0.28f, s.Hip.Z - 0.25f);
        CarMeshKit.Limb(b, lever, lever + new Vector3(0, 0.12f, 0.02f), 0.012f, CarParts.DarkGrey, 6);
        b.Add(MeshFactory.Sphere(0.026f, 10, 6), lever + new Vector3(0, 0.13f, 0.02f), d.InteriorAccent);
        // Armrests on the door cards.
        CarParts.Pair(b, r =>
        {
            float z = s.Hip.Z - 0.1f;
            var belt = s.Belt(z);
            r.AddBox(new Vector3(belt.X - 0.07f, belt.Y - 0.16f, z), new Vector3(0.07f, 0.05f, 0.36f), d.InteriorAccent);
            r.AddBox(new Vector3(belt.X - 0.045f, belt.Y - 0.06f, s.Hip.Z - 0.35f), new Vector3(0.02f, 0.03f, 0.1f), CarParts.Chrome);
        });
    }
}
