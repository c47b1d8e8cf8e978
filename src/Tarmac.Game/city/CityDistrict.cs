/*
 * Builds the downtown grid by passing world coordinates to one shared AreaBuilder, with the
 * geometry derived from CityLayout.StreetLines. Build lays long street colliders first, then the
 * visible road segments and junctions without colliders of their own, then the outer pavement
 * ring, and finally the blocks. Block raises each plot on a pavement slab, adds kerbside furniture
 * and hands the remaining rectangle to the builder that KindOf selects. Heights, wall colours and
 * lot sizes are drawn through the AreaBuilder, while the street layout and the kind of each block
 * are fixed.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// Downtown: a 4 × 4 grid of blocks between five streets each way. The middle blocks hold towers, the outer ones
/// mid-rise streets with shops; two parks, a plaza and a car park break the grid up. Every street has lane paint,
/// zebra crossings and stop lines at its junctions, signals, lamps and trees.
/// </summary>
internal static class CityDistrict
{
    /// <summary>
    /// Distance from a street's centre line to its kerb; adding it to one line and subtracting it
    /// from the next gives a block's edges.
    /// </summary>
    private const float Half = CityLayout.StreetWidth * 0.5f;
    /// <summary>
    /// Strip kept free between the kerb and the buildings. The furniture offsets (0.7 m lamps, 2.2
    /// m trees, 3.6 m benches) have to stay below this, or they end up inside the plots.
    /// </summary>
    private const float PavementWidth = 5f;
    /// <summary>
    /// Ground level for whatever stands on a block or on the outer ring; passing 0 instead would
    /// sink it into the slab.
    /// </summary>
    private const float SlabHeight = 0.15f;

    /// <summary>
    /// Base colours for Row, which shifts each pick slightly with Vary so that neighbours sharing
    /// an entry still differ.
    /// </summary>
    private static readonly Color[] ResidentialWalls =
    {
        new(0.86f, 0.78f, 0.64f), new(0.78f, 0.52f, 0.40f), new(0.92f, 0.88f, 0.80f), new(0.70f, 0.74f, 0.78f),
        new(0.62f, 0.36f, 0.28f), new(0.88f, 0.80f, 0.55f), new(0.74f, 0.80f, 0.70f), new(0.95f, 0.93f, 0.88f),
        new(0.58f, 0.60f, 0.64f), new(0.83f, 0.66f, 0.56f),
    };

    private static readonly Color[] OfficeWalls =
    {
        new(0.55f, 0.66f, 0.76f), new(0.42f, 0.50f, 0.58f), new(0.72f, 0.76f, 0.80f), new(0.80f, 0.74f, 0.62f),
        new(0.36f, 0.44f, 0.52f), new(0.60f, 0.72f, 0.74f),
    };

    /// <summary>
    /// Shop awnings for the terraces and towers; Plaza also picks its flag colours from here.
    /// </summary>
    private static readonly Color[] Awnings =
    {
        new(0.75f, 0.20f, 0.18f), new(0.20f, 0.38f, 0.66f), new(0.90f, 0.62f, 0.15f), new(0.22f, 0.52f, 0.34f), new(0.55f, 0.22f, 0.45f),
    };

    private enum BlockKind { Downtown, Residential, Park, Plaza, Parking }

    /// <summary>
    /// Needs StreetLines in ascending order and symmetric about zero: the colliders are centred on
    /// the origin and sized from the last line alone.
    /// </summary>
    public static void Build(AreaBuilder a)
    {
        var lines = CityLayout.StreetLines;
        float extent = lines[^1] + Half;
        var street = RoadStyle.CityStreet;

        // One collider per street line: no seams anywhere along it, and the junctions are covered twice.
        foreach (float c in lines)
        {
            // The box is 1 m thick and centred 0.5 m below SurfaceY, so its top is exactly the
            // driving surface. The extra metre of length carries it half a metre past the outer
            // kerb at both ends.
            a.Solid("Street", new Vector3(0, RoadBuilders.SurfaceY - 0.5f, c), new Vector3(extent * 2f + 1f, 1f, CityLayout.StreetWidth), 0f, CityTags.Road);
            a.Solid("Street", new Vector3(c, RoadBuilders.SurfaceY - 0.5f, 0), new Vector3(CityLayout.StreetWidth, 1f, extent * 2f + 1f), 0f, CityTags.Road);
        }

        // Each line is cut into the gaps between crossing streets, once along X and once along Z.
        // Five lines with four gaps each give 40 segments.
        for (int line = 0; line < lines.Length; line++)
            for (int k = 0; k + 1 < lines.Length; k++)
            {
                // The segment runs from kerb to kerb, leaving the junction square for JunctionAt
                // to surface.
                float c = lines[line], s0 = lines[k] + Half, s1 = lines[k + 1] - Half;
                // No collider here, because the full-length slabs above already carry the cars; a
                // second one per segment would bring back the seams they avoid.
                a.RoadSegment(new Vector3(s0, 0, c), new Vector3(s1, 0, c), street, paintFrom: 13.5f, paintTo: 13.5f, collider: false);
                a.RoadSegment(new Vector3(c, 0, s0), new Vector3(c, 0, s1), street, paintFrom: 13.5f, paintTo: 13.5f, collider: false);
            }

        for (int i = 0; i < lines.Length; i++)
            for (int j = 0; j < lines.Length; j++)
                JunctionAt(a, i, j);

        OuterPavement(a);

        // The bound of four matches the cases in KindOf and reads lines[i + 1], so it relies on
        // StreetLines holding at least five entries.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Block(a, i, j);
    }

    /// <summary>
    /// Surfaces one crossing of two lines and marks only the arms that a road really uses, so the
    /// outer corners get no zebra leading onto the pavement.
    /// </summary>
    private static void JunctionAt(AreaBuilder a, int i, int j)
    {
        var lines = CityLayout.StreetLines;
        var c = new Vector3(lines[i], 0, lines[j]);
        a.Junction(c, CityLayout.StreetWidth, collider: false);
        // The stack buffer is released when this method returns; allocating it inside Build's loop
        // instead would let it pile up for each junction.
        Span<Vector3> dirs = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var d in dirs)
        {
            if (!HasApproach(i, j, d)) continue;
            a.Crossing(c + d * (Half + 2.6f), d, CityLayout.StreetWidth);
            a.StopLine(c + d * (Half + 6.4f), -d, CityLayout.StreetWidth);
        }
    }

    /// <summary>True when a street (or an arterial) leaves junction (i, j) in direction <paramref name="d"/>.</summary>
    private static bool HasApproach(int i, int j, Vector3 d)
    {
        // The casts are exact because d is a unit axis vector. With five lines last is 4: junction
        // (0, 2) looking west gives ni = -1 and passes since j is 2, while corner (0, 0) looking
        // west fails.
        int last = CityLayout.StreetLines.Length - 1;
        int ni = i + (int)d.X, nj = j + (int)d.Z;
        if (ni >= 0 && ni <= last && nj >= 0 && nj <= last) return true;
        // The arterials leave the middle street of each edge.
        return (ni < 0 || ni > last) ? j == last / 2 : i == last / 2;
    }

    /// <summary>
    /// Paves the band between the outer kerb o and CityHalf. The west and east strips run the full
    /// length and own the corners; the north and south ones stop at ±o, so no two slabs overlap.
    /// </summary>
    private static void OuterPavement(AreaBuilder a)
    {
        float o = CityLayout.StreetLines[^1] + Half, e = CityLayout.CityHalf;
        // West and east strips, broken where the arterials leave.
        a.Pavement(-e, -e, -o, -Half, SlabHeight);
        a.Pavement(-e, Half, -o, e, SlabHeight);
        a.Pavement(o, -e, e, -Half, SlabHeight);
        a.Pavement(o, Half, e, e, SlabHeight);
        a.Pavement(-o, -e, -Half, -o, SlabHeight);
        a.Pavement(Half, -e, o, -o, SlabHeight);
        a.Pavement(-o, o, -Half, e, SlabHeight);
        a.Pavement(Half, o, o, e, SlabHeight);
        // Trees and lamps along the outside of the ring.
        for (float s = -o + 8f; s < o - 8f; s += 22f)
        {
            // Leaves out positions in or within 3 m of the gap where an arterial passes through
            // the ring.
            if (MathF.Abs(s) < Half + 3f) continue;
            // Centre of the paved band, so the trees stand equally far from the kerb and the
            // city's edge.
            float m = (o + e) * 0.5f;
            a.Tree(new Vector3(-m, SlabHeight, s), TreeKind.Broadleaf, a.Range(0.9f, 1.2f));
            a.Tree(new Vector3(m, SlabHeight, s), TreeKind.Broadleaf, a.Range(0.9f, 1.2f));
            a.Tree(new Vector3(s, SlabHeight, -m), TreeKind.Broadleaf, a.Range(0.9f, 1.2f));
            a.Tree(new Vector3(s, SlabHeight, m), TreeKind.Broadleaf, a.Range(0.9f, 1.2f));
        }
    }

    /// <summary>
    /// i counts blocks eastwards and j southwards. The four middle blocks are three Downtown and
    /// one Plaza; unlisted pairs fall through to Residential, so a new kind needs its own case here
    /// and in Block's switch.
    /// </summary>
    private static BlockKind KindOf(int i, int j) => (i, j) switch
    {
        (1, 1) or (2, 1) or (2, 2) => BlockKind.Downtown,
        (1, 2) => BlockKind.Plaza,
        (0, 0) or (3, 2) => BlockKind.Park,
        (3, 0) => BlockKind.Parking,
        _ => BlockKind.Residential,
    };

    private static void Block(AreaBuilder a, int i, int j)
    {
        var lines = CityLayout.StreetLines;
        float x0 = lines[i] + Half, x1 = lines[i + 1] - Half, z0 = lines[j] + Half, z1 = lines[j + 1] - Half;
        a.Pavement(x0, z0, x1, z1, SlabHeight);
        var kind = KindOf(i, j);
        // The plaza's indices (1, 2) add up to an odd number, so the chequerboard rule alone would
        // leave it without street trees; hence the extra test.
        StreetFurniture(a, x0, z0, x1, z1, treeLined: (i + j) % 2 == 0 || kind == BlockKind.Plaza);
        float p = PavementWidth;
        switch (kind)
        {
            case BlockKind.Downtown: Downtown(a, x0 + p, z0 + p, x1 - p, z1 - p); break;
            // Park receives the whole block and applies the pavement inset itself, unlike the
            // other kinds, which get a rectangle already shrunk by p.
            case BlockKind.Park: Park(a, x0, z0, x1, z1); break;
            case BlockKind.Plaza: Plaza(a, x0 + p, z0 + p, x1 - p, z1 - p); break;
            case BlockKind.Parking: Parking(a, x0 + p, z0 + p, x1 - p, z1 - p); break;
            default: Residential(a, x0 + p, z0 + p, x1 - p, z1 - p); break;
        }
    }

    /// <summary>Lamps every 22 m along each kerb, street trees between them, and a signal at each corner.</summary>
    private static void StreetFurniture(AreaBuilder a, float x0, float z0, float x1, float z1, bool treeLined)
    {
        float y = SlabHeight;
        // Measured along X but also used to space items along Z, so the block has to be square.
        float w = x1 - x0;
        for (int k = 0; k < 2; k++)
        {
            // Gives a quarter and three quarters of the side: 15 and 45 on a 60 m block. Opposite
            // kerbs count from opposite ends.
            float t = w * (k + 0.5f) / 2f;
            a.LampPost(new Vector3(x0 + t, y, z0 + 0.7f), -Vector3.UnitZ);
            a.LampPost(new Vector3(x1 - t, y, z1 - 0.7f), Vector3.UnitZ);
            a.LampPost(new Vector3(x0 + 0.7f, y, z1 - t), -Vector3.UnitX);
            a.LampPost(new Vector3(x1 - 0.7f, y, z0 + t), Vector3.UnitX);
        }
        if (treeLined)
        {
            for (int k = 0; k < 2; k++)
            {
                // Thirds of the side, 20 and 40 on a 60 m block, which keeps the trunks clear of
                // the lamps at 15 and 45.
                float t = w * (k + 1) / 3f;
                a.Tree(new Vector3(x0 + t, y, z0 + 2.2f), TreeKind.Broadleaf, a.Range(0.75f, 0.95f));
                a.Tree(new Vector3(x1 - t, y, z1 - 2.2f), TreeKind.Broadleaf, a.Range(0.75f, 0.95f));
                a.Tree(new Vector3(x0 + 2.2f, y, z1 - t), TreeKind.Broadleaf, a.Range(0.75f, 0.95f));
                a.Tree(new Vector3(x1 - 2.2f, y, z0 + t), TreeKind.Broadleaf, a.Range(0.75f, 0.95f));
            }
        }
        else
        {
            a.Bench(new Vector3(x0 + w * 0.5f, y, z0 + 3.6f), -Vector3.UnitZ);
            a.Bin(new Vector3(x0 + w * 0.5f + 2f, y, z0 + 3.6f));
            a.Bench(new Vector3(x1 - w * 0.5f, y, z1 - 3.6f), Vector3.UnitZ);
        }
        // Each block supplies only its own four corners, with the heading turned a quarter each
        // time. An inner junction therefore collects four signals from its neighbours, one on the
        // edge two, and an outermost corner one.
        a.TrafficLight(new Vector3(x0 + 0.6f, y, z0 + 0.6f), Vector3.UnitZ, a.Range(0, 3));
        a.TrafficLight(new Vector3(x1 - 0.6f, y, z0 + 0.6f), -Vector3.UnitX, a.Range(0, 3));
        a.TrafficLight(new Vector3(x1 - 0.6f, y, z1 - 0.6f), -Vector3.UnitZ, a.Range(0, 3));
        a.TrafficLight(new Vector3(x0 + 0.6f, y, z1 - 0.6f), Vector3.UnitX, a.Range(0, 3));
    }

    /// <summary>
    /// Rings the plot with four terraces around a courtyard. The north and south rows take the full
    /// width; the west and east rows fit between them with a 1 m gap, so their lengths depend on
    /// the depths drawn first.
    /// </summary>
    private static void Residential(AreaBuilder a, float x0, float z0, float x1, float z1)
    {
        float y = SlabHeight;
        float depthN = a.Range(14f, 19f), depthS = a.Range(14f, 19f);
        Row(a, x0, z0, x1, z0 + depthN, alongX: true, Side.North, y);
        Row(a, x0, z1 - depthS, x1, z1, alongX: true, Side.South, y);
        float dw = a.Range(13f, 17f), de = a.Range(13f, 17f);
        Row(a, x0, z0 + depthN + 1f, x0 + dw, z1 - depthS - 1f, alongX: false, Side.West, y);
        Row(a, x1 - de, z0 + depthN + 1f, x1, z1 - depthS - 1f, alongX: false, Side.East, y);
        // A courtyard tree or two.
        var mid = new Vector3((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f);
        a.Tree(mid + new Vector3(a.Range(-3f, 3f), 0, a.Range(-3f, 3f)), TreeKind.Broadleaf, a.Range(0.9f, 1.3f), solid: false);
    }

    /// <summary>A terrace of buildings filling the rectangle, split into lots along its long axis.</summary>
    private static void Row(AreaBuilder a, float x0, float z0, float x1, float z1, bool alongX, Side street, float y)
    {
        float len = alongX ? x1 - x0 : z1 - z0;
        // Deep north and south rows can leave too little between them for a side row; such a
        // remnant, even a negative length, stays empty.
        if (len < 6f) return;
        float pos = 0f;
        // The half-metre tolerance stops rounding in pos from producing a sliver of a last lot.
        while (pos < len - 0.5f)
        {
            float w = a.Range(11f, 21f);
            // A remainder under 9 m is merged into the current lot. With 34 m to fill, a draw of
            // 13 leaves 21 and stands; a following draw of 15 would leave 6, so that lot becomes
            // 21 and the row ends flush.
            if (len - pos - w < 9f) w = len - pos;
            float s0 = pos, s1 = pos + w;
            pos = s1;
            // Drawn before the style because the roof depends on it: only buildings of up to four
            // floors may be pitched.
            int floors = a.Range(3, 10);
            var style = new BuildingStyle
            {
                Floors = floors,
                Wall = a.Vary(a.Pick(ResidentialWalls), 0.05f),
                Roof = a.Vary(new Color(0.40f, 0.40f, 0.42f), 0.1f),
                Shops = a.Chance(0.65f) ? street : Side.None,
                Awning = a.Pick(Awnings),
                RoofUnits = a.Range(0, 3),
                Pitched = floors <= 4 && a.Chance(0.4f),
            };
            if (style.Pitched) style = style with { Roof = a.Vary(new Color(0.55f, 0.30f, 0.24f), 0.1f) };
            // Fronts step back and forth a little, like a street built over the years.
            float inset = a.Range(0f, 1.2f);
            if (alongX)
            {
                // The 0.2 m taken off the far end in the call below keeps the side walls of
                // adjoining lots from coinciding.
                float fz0 = street == Side.North ? z0 + inset : z0, fz1 = street == Side.South ? z1 - inset : z1;
                a.Building(x0 + s0, fz0, x0 + s1 - 0.2f, fz1, y, style);
            }
            else
            {
                float fx0 = street == Side.West ? x0 + inset : x0, fx1 = street == Side.East ? x1 - inset : x1;
                a.Building(fx0, z0 + s0, fx1, z0 + s1 - 0.2f, y, style);
            }
        }
    }

    /// <summary>
    /// Puts up either one tall tower over the whole plot, with a three-floor podium and shops on
    /// all four sides, or two lower ones sharing it.
    /// </summary>
    private static void Downtown(AreaBuilder a, float x0, float z0, float x1, float z1)
    {
        float y = SlabHeight;
        if (a.Chance(0.5f))
        {
            var style = new BuildingStyle
            {
                Floors = a.Range(16, 27),
                Wall = a.Vary(a.Pick(OfficeWalls), 0.04f),
                Bay = 2f,
                PodiumFloors = 3,
                Podium = a.Vary(new Color(0.72f, 0.70f, 0.66f), 0.05f),
                Setback = a.Range(5f, 9f),
                Shops = Side.North | Side.South | Side.East | Side.West,
                Awning = a.Pick(Awnings),
                RoofUnits = 2,
            };
            a.Building(x0, z0, x1, z1, y, style);
        }
        else
        {
            bool splitX = a.Chance(0.5f);
            // The plot is halved here and each tower stops 3 m short of the middle, leaving a 6 m
            // alley: a plot from 0 to 50 yields 0 to 22 and 28 to 50.
            float m = splitX ? (x0 + x1) * 0.5f : (z0 + z1) * 0.5f;
            for (int k = 0; k < 2; k++)
            {
                var style = new BuildingStyle
                {
                    Floors = a.Range(9, 22),
                    Wall = a.Vary(a.Pick(OfficeWalls), 0.04f),
                    Bay = a.Chance(0.6f) ? 2f : 3f,
                    PodiumFloors = a.Chance(0.5f) ? 2 : 0,
                    Podium = a.Vary(new Color(0.66f, 0.66f, 0.68f), 0.05f),
                    Setback = 3f,
                    Shops = splitX ? (k == 0 ? Side.West | Side.North | Side.South : Side.East | Side.North | Side.South)
                                   : (k == 0 ? Side.North | Side.East | Side.West : Side.South | Side.East | Side.West),
                    Awning = a.Pick(Awnings),
                    RoofUnits = a.Range(1, 3),
                };
                if (splitX) a.Building(k == 0 ? x0 : m + 3f, z0, k == 0 ? m - 3f : x1, z1, y, style);
                else a.Building(x0, k == 0 ? z0 : m + 3f, x1, k == 0 ? m - 3f : z1, y, style);
            }
        }
    }

    private static void Park(AreaBuilder a, float x0, float z0, float x1, float z1)
    {
        // Lifts the lawns a centimetre above the block's slab so the two surfaces don't flicker.
        // The slab left showing between the lawns forms the paths.
        float y = SlabHeight + 0.01f;
        float inset = PavementWidth, path = 4f;
        float mx = (x0 + x1) * 0.5f, mz = (z0 + z1) * 0.5f;
        var grass = new Color(0.42f, 0.62f, 0.28f);
        var g = a.At(Surface.Ground, new Vector3(mx, 0, mz));
        // Four lawns around a cross of paths.
        Geo.FlatRect(g, x0 + inset, z0 + inset, mx - path * 0.5f, mz - path * 0.5f, y, grass, 6f);
        Geo.FlatRect(g, mx + path * 0.5f, z0 + inset, x1 - inset, mz - path * 0.5f, y, grass, 6f);
        Geo.FlatRect(g, x0 + inset, mz + path * 0.5f, mx - path * 0.5f, z1 - inset, y, grass, 6f);
        Geo.FlatRect(g, mx + path * 0.5f, mz + path * 0.5f, x1 - inset, z1 - inset, y, grass, 6f);
        // A fountain where the paths cross.
        var c = new Vector3(mx, SlabHeight, mz);
        var s = a.At(Surface.Structure, c);
        Geo.Cylinder(s, c, 4.2f, 0.6f, 12, new Color(0.78f, 0.76f, 0.72f));
        Geo.Cylinder(a.At(Surface.Water, c), c + new Vector3(0, 0.02f, 0), 3.7f, 0.56f, 12, Color.White);
        Geo.Cylinder(s, c, 0.5f, 2.2f, 8, new Color(0.78f, 0.76f, 0.72f));
        Geo.Cylinder(s, c + new Vector3(0, 2.2f, 0), 1.4f, 0.3f, 10, new Color(0.78f, 0.76f, 0.72f));
        // A square box around the round basin, 1 m high from the slab; the column and bowl above
        // that height have no collider.
        a.Solid("Fountain", c + new Vector3(0, 0.5f, 0), new Vector3(8.4f, 1f, 8.4f), 0f, CityTags.Wall);
        // Trees on the lawns, benches along the paths.
        for (int q = 0; q < 4; q++)
        {
            // Bit 0 of q picks the west or east half and q < 2 the northern one, so 0 to 3 visit
            // the lawns north-west, north-east, south-west, south-east. The bounds repeat those of
            // the lawns above and must change with them.
            float qx0 = q % 2 == 0 ? x0 + inset : mx + path * 0.5f, qx1 = q % 2 == 0 ? mx - path * 0.5f : x1 - inset;
            float qz0 = q < 2 ? z0 + inset : mz + path * 0.5f, qz1 = q < 2 ? mz - path * 0.5f : z1 - inset;
            int n = a.Range(3, 6);
            for (int t = 0; t < n; t++)
                a.Tree(new Vector3(a.Range(qx0 + 3f, qx1 - 3f), y, a.Range(qz0 + 3f, qz1 - 3f)), a.Chance(0.2f) ? TreeKind.Pine : TreeKind.Broadleaf, a.Range(0.9f, 1.4f));
            a.Tree(new Vector3(a.Range(qx0 + 2f, qx1 - 2f), y, a.Range(qz0 + 2f, qz1 - 2f)), TreeKind.Bush, a.Range(0.8f, 1.2f));
        }
        a.Bench(new Vector3(mx - 9f, SlabHeight, mz - 3f), Vector3.UnitZ);
        a.Bench(new Vector3(mx + 9f, SlabHeight, mz + 3f), -Vector3.UnitZ);
        a.Bench(new Vector3(mx - 3f, SlabHeight, mz + 9f), Vector3.UnitX);
        a.Bench(new Vector3(mx + 3f, SlabHeight, mz - 9f), -Vector3.UnitX);
    }

    private static void Plaza(AreaBuilder a, float x0, float z0, float x1, float z1)
    {
        float y = SlabHeight;
        float mx = (x0 + x1) * 0.5f, mz = (z0 + z1) * 0.5f;
        var stone = new Color(0.80f, 0.76f, 0.68f);
        var s = a.At(Surface.Structure, new Vector3(mx, 0, mz));
        // A monument: stepped plinth, a slim obelisk.
        Geo.Box(s, new Vector3(mx, y + 0.3f, mz), new Vector3(9f, 0.6f, 9f), Geo.Shade(stone, 0.9f));
        Geo.Box(s, new Vector3(mx, y + 0.9f, mz), new Vector3(6f, 0.6f, 6f), stone);
        // The parts stack without gaps: plinth steps up to 0.6 and 1.2 m, then a 14 m shaft
        // centred at 8.2 that spans 1.2 to 15.2, where the cone begins.
        Geo.Box(s, new Vector3(mx, y + 8.2f, mz), new Vector3(1.6f, 14f, 1.6f), new Color(0.86f, 0.84f, 0.80f));
        // Four sides make the cone a pyramid. Its radius 1.13 is half the shaft's 1.6 m width
        // times the square root of two, and the 45 degree turn lines its edges up with the shaft.
        Geo.Cone(s, new Vector3(mx, y + 15.2f, mz), 1.13f, 2f, 4, new Color(0.86f, 0.80f, 0.55f), MathF.PI / 4f);
        // One box covers both plinth steps at the width of the lower one; the next covers the
        // shaft from the ground up to 16 m.
        a.Solid("Monument", new Vector3(mx, y + 0.6f, mz), new Vector3(9f, 1.2f, 9f), 0f, CityTags.Wall);
        a.Solid("Monument", new Vector3(mx, y + 8f, mz), new Vector3(1.6f, 16f, 1.6f), 0f, CityTags.Wall);
        // Flags, planters and benches around it; a low gallery building on the north side.
        for (int k = 0; k < 4; k++)
        {
            // Starts at 45 degrees and moves on by 90, placing flags on the diagonals. Planters
            // and benches use the same angle shifted by 0.4 and -0.5 radians at larger radii,
            // which keeps the three apart.
            float ang = MathF.PI * 0.5f * k + MathF.PI * 0.25f;
            var p = new Vector3(mx + MathF.Cos(ang) * 11f, y, mz + MathF.Sin(ang) * 11f);
            a.Flag(p, a.Pick(Awnings), 10f);
            var planter = new Vector3(mx + MathF.Cos(ang + 0.4f) * 17f, y, mz + MathF.Sin(ang + 0.4f) * 17f);
            Geo.Box(s, planter + new Vector3(0, 0.35f, 0), new Vector3(2.4f, 0.7f, 2.4f), new Color(0.55f, 0.52f, 0.48f));
            a.Tree(planter + new Vector3(0, 0.7f, 0), TreeKind.Bush, 0.8f, solid: false);
            a.Bench(new Vector3(mx + MathF.Cos(ang - 0.5f) * 15f, y, mz + MathF.Sin(ang - 0.5f) * 15f), new Vector3(MathF.Cos(ang - 0.5f), 0, MathF.Sin(ang - 0.5f)));
        }
        a.Building(x0, z0, x1, z0 + 12f, y, new BuildingStyle
        {
            Floors = 3, Wall = new Color(0.90f, 0.86f, 0.78f), Bay = 5f, Shops = Side.South, Awning = new Color(0.20f, 0.38f, 0.66f), RoofUnits = 1,
        });
        // The trees stand 8, 28 and 48 m from the west edge, so the plot must be wider than 48 m.
        for (int k = 0; k < 3; k++) a.Tree(new Vector3(x0 + 8f + k * 20f, y, z1 - 4f), TreeKind.Broadleaf, 1.1f);
    }

    private static void Parking(AreaBuilder a, float x0, float z0, float x1, float z1)
    {
        float y = SlabHeight + 0.01f;
        Geo.FlatRect(a.At(Surface.Asphalt, new Vector3(x0, 0, z0)), x0, z0, x1, z1, y, Color.White, 8f);
        // The slab's top is level with the asphalt, a centimetre above the pavement, so the cars
        // rest on the surface that is seen.
        a.Solid("CarPark", new Vector3((x0 + x1) * 0.5f, y - 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 1f, z1 - z0), 0f, CityTags.Road);
        var paint = new Color(0.92f, 0.92f, 0.90f);
        var s = a.At(Surface.Paint, new Vector3(x0, 0, z0));
        float ly = y + 0.02f;
        // Two double rows of bays along X with an aisle between.
        float[] rowZ = { z0 + 5f, z0 + 17f, z1 - 17f, z1 - 5f };
        for (int r = 0; r < rowZ.Length; r++)
        {
            // Alternate rows point north and south, so the cars of each pair have their tails
            // towards the aisle they share.
            bool facingNorth = r % 2 == 0;
            // Keeps 2 m free at both ends. On a plot 50 m wide the strips run from 2 to 45.2,
            // making 17 bays; a car is centred 1.35 m, half a bay, beyond its strip.
            for (float x = x0 + 2f; x + 2.6f <= x1 - 2f; x += 2.7f)
            {
                Geo.Strip(s, new Vector3(x, ly, rowZ[r] - 2.5f), new Vector3(x, ly, rowZ[r] + 2.5f), 0.12f, paint);
                if (a.Chance(0.55f))
                    a.ParkedCar(new Vector3(x + 1.35f, y, rowZ[r]), facingNorth ? -Vector3.UnitZ : Vector3.UnitZ, a.Pick(StreetCars.Paints));
            }
        }
        // A pay booth.
        a.Building(x1 - 6f, (z0 + z1) * 0.5f - 2f, x1 - 2f, (z0 + z1) * 0.5f + 2f, y, new BuildingStyle { Floors = 1, Wall = new Color(0.85f, 0.75f, 0.3f), Bay = 2f, RoofUnits = 0 });
    }
}
