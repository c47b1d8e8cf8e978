using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>Which side of a footprint faces the street (for shop fronts).</summary>
[Flags]
public enum Side { None = 0, North = 1, East = 2, South = 4, West = 8 }

/// <summary>What a building looks like: its massing, colours and window pitch.</summary>
public sealed record BuildingStyle
{
    public int Floors { get; init; } = 4;

    public Color Wall { get; init; } = new(0.85f, 0.80f, 0.70f);

    public Color Roof { get; init; } = new(0.42f, 0.42f, 0.44f);

    /// <summary>Window bay width in metres (narrower bays read as an office curtain wall).</summary>
    public float Bay { get; init; } = CityTextures.FacadeBay;

    /// <summary>Floors of a wider base below a tower set back by <see cref="Setback"/> (0 = no podium).</summary>
    public int PodiumFloors { get; init; }

    public float Setback { get; init; } = 4f;

    public Color Podium { get; init; } = new(0.70f, 0.70f, 0.72f);

    /// <summary>Sides that get a shop front: a dark plinth and a coloured awning over the pavement.</summary>
    public Side Shops { get; init; }

    public Color Awning { get; init; } = new(0.75f, 0.20f, 0.18f);

    /// <summary>Boxes on the roof (plant rooms, water tanks), 0..3.</summary>
    public int RoofUnits { get; init; } = 1;

    /// <summary>A pitched roof instead of a flat one with a parapet (houses, sheds).</summary>
    public bool Pitched { get; init; }
}

/// <summary>Buildings: box massing with window bands, roofs with parapets and plant, shop fronts, and a "Wall" collider.</summary>
public static class BuildingBuilders
{
    /// <summary>A building on the footprint (x0, z0)-(x1, z1) standing at height <paramref name="baseY"/>.</summary>
    public static void Building(this AreaBuilder a, float x0, float z0, float x1, float z1, float baseY, BuildingStyle style)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        var center = new Vector3((x0 + x1) * 0.5f, baseY, (z0 + z1) * 0.5f);
        var b = a.At(Surface.Structure, center);
        float storey = CityTextures.FacadeStorey;
        int floors = Math.Max(1, style.Floors);
        float top = baseY + floors * storey;

        float tx0 = x0, tz0 = z0, tx1 = x1, tz1 = z1;
        float towerBase = baseY;
        if (style.PodiumFloors > 0 && style.PodiumFloors < floors)
        {
            float podTop = baseY + style.PodiumFloors * storey;
            Geo.Facade(b, new Vector3(x0, baseY, z0), new Vector3(x1, podTop, z1), style.Podium, Geo.Shade(style.Roof, 1.1f), style.Bay * 1.5f, storey);
            float s = MathF.Min(style.Setback, MathF.Min(x1 - x0, z1 - z0) * 0.25f);
            tx0 += s; tz0 += s; tx1 -= s; tz1 -= s;
            towerBase = podTop;
            Parapet(b, x0, z0, x1, z1, podTop, Geo.Shade(style.Podium, 0.85f), 0.6f);
        }

        if (style.Pitched)
        {
            Geo.Facade(b, new Vector3(tx0, towerBase, tz0), new Vector3(tx1, top, tz1), style.Wall, style.Roof, style.Bay, storey, withRoof: false);
            PitchedRoof(b, tx0, tz0, tx1, tz1, top, style.Roof);
        }
        else
        {
            Geo.Facade(b, new Vector3(tx0, towerBase, tz0), new Vector3(tx1, top, tz1), style.Wall, style.Roof, style.Bay, storey);
            Parapet(b, tx0, tz0, tx1, tz1, top, Geo.Shade(style.Wall, 0.82f), 0.7f);
            // Plant on low roofs is out of sight from the street: only taller buildings carry it.
            int units = floors >= 6 ? style.RoofUnits : Math.Min(style.RoofUnits, 1);
            for (int i = 0; i < units; i++)
            {
                float w = a.Range(2f, MathF.Max(2.5f, (tx1 - tx0) * 0.35f)), d = a.Range(2f, MathF.Max(2.5f, (tz1 - tz0) * 0.35f));
                float h = a.Range(1.2f, 3.2f);
                float cx = a.Range(tx0 + w * 0.5f + 1f, MathF.Max(tx0 + w * 0.5f + 1.01f, tx1 - w * 0.5f - 1f));
                float cz = a.Range(tz0 + d * 0.5f + 1f, MathF.Max(tz0 + d * 0.5f + 1.01f, tz1 - d * 0.5f - 1f));
                Geo.Box(b, new Vector3(cx, top + h * 0.5f, cz), new Vector3(w, h, d), a.Chance(0.5f) ? new Color(0.62f, 0.62f, 0.64f) : new Color(0.50f, 0.52f, 0.55f));
            }
        }

        if (style.Shops != Side.None) ShopFronts(a, b, x0, z0, x1, z1, baseY, style);

        a.Solid("Building", new Vector3(center.X, (baseY + top) * 0.5f, center.Z), new Vector3(x1 - x0, top - baseY, z1 - z0), 0f, CityTags.Wall);
    }

    /// <summary>
    /// A low rim round a flat roof at height <paramref name="y"/>: its outside is the wall carried on up (plain), its
    /// inside four quads facing the roof.
    /// </summary>
    public static void Parapet(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c, float height)
    {
        const float t = 0.35f;
        var up = new Vector3(0, height, 0);
        var centre = new Vector3((x0 + x1) * 0.5f, y + 50f, (z0 + z1) * 0.5f);
        Vector3 P(float x, float z) => new(x, y, z);
        // Outside faces, flush with the walls below.
        Geo.QuadFacing(b, P(x0, z1), P(x1, z1), P(x1, z1) + up, P(x0, z1) + up, P((x0 + x1) * 0.5f, z1 + 10f), c);
        Geo.QuadFacing(b, P(x1, z0), P(x0, z0), P(x0, z0) + up, P(x1, z0) + up, P((x0 + x1) * 0.5f, z0 - 10f), c);
        Geo.QuadFacing(b, P(x1, z1), P(x1, z0), P(x1, z0) + up, P(x1, z1) + up, P(x1 + 10f, (z0 + z1) * 0.5f), c);
        Geo.QuadFacing(b, P(x0, z0), P(x0, z1), P(x0, z1) + up, P(x0, z0) + up, P(x0 - 10f, (z0 + z1) * 0.5f), c);
        // Inside faces, a little darker.
        var inner = Geo.Shade(c, 0.8f);
        float ix0 = x0 + t, iz0 = z0 + t, ix1 = x1 - t, iz1 = z1 - t;
        Geo.QuadFacing(b, P(ix0, iz1), P(ix1, iz1), P(ix1, iz1) + up, P(ix0, iz1) + up, centre, inner);
        Geo.QuadFacing(b, P(ix1, iz0), P(ix0, iz0), P(ix0, iz0) + up, P(ix1, iz0) + up, centre, inner);
        Geo.QuadFacing(b, P(ix1, iz1), P(ix1, iz0), P(ix1, iz0) + up, P(ix1, iz1) + up, centre, inner);
        Geo.QuadFacing(b, P(ix0, iz0), P(ix0, iz1), P(ix0, iz1) + up, P(ix0, iz0) + up, centre, inner);
    }

    /// <summary>A gabled roof over the footprint, its ridge along the longer side.</summary>
    public static void PitchedRoof(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c)
    {
        const float eave = 0.5f;
        x0 -= eave; z0 -= eave; x1 += eave; z1 += eave;
        bool alongX = x1 - x0 >= z1 - z0;
        float rise = (alongX ? z1 - z0 : x1 - x0) * 0.35f;
        var dark = Geo.Shade(c, 0.85f);
        if (alongX)
        {
            float zm = (z0 + z1) * 0.5f;
            Geo.Quad(b, new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y + rise, zm), new Vector3(x0, y + rise, zm), c);
            Geo.Quad(b, new Vector3(x1, y, z0), new Vector3(x0, y, z0), new Vector3(x0, y + rise, zm), new Vector3(x1, y + rise, zm), dark);
            Geo.Triangle(b, new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(x1, y + rise, zm), dark);
            Geo.Triangle(b, new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x0, y + rise, zm), dark);
        }
        else
        {
            float xm = (x0 + x1) * 0.5f;
            Geo.Quad(b, new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(xm, y + rise, z0), new Vector3(xm, y + rise, z1), c);
            Geo.Quad(b, new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(xm, y + rise, z1), new Vector3(xm, y + rise, z0), dark);
            Geo.Triangle(b, new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(xm, y + rise, z1), dark);
            Geo.Triangle(b, new Vector3(x1, y, z0), new Vector3(x0, y, z0), new Vector3(xm, y + rise, z0), dark);
        }
    }

    private static void ShopFronts(AreaBuilder a, MeshBuilder b, float x0, float z0, float x1, float z1, float y, BuildingStyle style)
    {
        var plinth = new Color(0.26f, 0.32f, 0.38f);
        const float depth = 1.8f, thick = 0.25f, h = 3.1f;
        for (int s = 0; s < 4; s++)
        {
            var side = (Side)(1 << s);
            if ((style.Shops & side) == 0) continue;
            // The plinth: a dark band of shop windows over the ground floor, 5 cm proud of the wall.
            // The awning: a coloured canopy over the pavement, split into bays of alternating shade.
            switch (side)
            {
                case Side.North:
                    Plinth(b, new Vector3(x0 + 0.5f, y + 0.2f, z0 - 0.05f), new Vector3(x1 - 0.5f, y + 0.2f, z0 - 0.05f), -Vector3.UnitZ, plinth);
                    Awnings(a, b, new Vector3(x0 + 0.5f, y + h, z0 - depth * 0.5f), new Vector3(x1 - 0.5f, y + h, z0 - depth * 0.5f), -Vector3.UnitZ, depth, thick, style.Awning);
                    break;
                case Side.South:
                    Plinth(b, new Vector3(x0 + 0.5f, y + 0.2f, z1 + 0.05f), new Vector3(x1 - 0.5f, y + 0.2f, z1 + 0.05f), Vector3.UnitZ, plinth);
                    Awnings(a, b, new Vector3(x0 + 0.5f, y + h, z1 + depth * 0.5f), new Vector3(x1 - 0.5f, y + h, z1 + depth * 0.5f), Vector3.UnitZ, depth, thick, style.Awning);
                    break;
                case Side.West:
                    Plinth(b, new Vector3(x0 - 0.05f, y + 0.2f, z0 + 0.5f), new Vector3(x0 - 0.05f, y + 0.2f, z1 - 0.5f), -Vector3.UnitX, plinth);
                    Awnings(a, b, new Vector3(x0 - depth * 0.5f, y + h, z0 + 0.5f), new Vector3(x0 - depth * 0.5f, y + h, z1 - 0.5f), -Vector3.UnitX, depth, thick, style.Awning);
                    break;
                case Side.East:
                    Plinth(b, new Vector3(x1 + 0.05f, y + 0.2f, z0 + 0.5f), new Vector3(x1 + 0.05f, y + 0.2f, z1 - 0.5f), Vector3.UnitX, plinth);
                    Awnings(a, b, new Vector3(x1 + depth * 0.5f, y + h, z0 + 0.5f), new Vector3(x1 + depth * 0.5f, y + h, z1 - 0.5f), Vector3.UnitX, depth, thick, style.Awning);
                    break;
            }
        }
    }

    /// <summary>The shop windows: dark panes 2.6 m tall just in front of the wall, in bays with the wall between.</summary>
    private static void Plinth(MeshBuilder b, Vector3 from, Vector3 to, Vector3 outward, Color c)
    {
        var up = new Vector3(0, 2.6f, 0);
        float len = Vector3.Distance(from, to);
        if (len < 1f) return;
        var dir = (to - from) / len;
        int bays = Math.Max(1, (int)MathF.Round(len / 5f));
        float bay = len / bays;
        for (int i = 0; i < bays; i++)
        {
            var p0 = from + dir * (bay * i + 0.4f);
            var p1 = from + dir * (bay * (i + 1) - 0.4f);
            Geo.QuadFacing(b, p0, p1, p1 + up, p0 + up, (p0 + p1) * 0.5f + outward * 10f, i % 3 == 1 ? Geo.Shade(c, 1.25f) : c);
        }
    }

    private static void Awnings(AreaBuilder a, MeshBuilder b, Vector3 from, Vector3 to, Vector3 outward, float depth, float thick, Color c)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1f) return;
        var dir = d / len;
        int bays = Math.Max(1, (int)(len / 6f));
        float bay = len / bays;
        for (int i = 0; i < bays; i++)
        {
            if (a.Chance(0.2f)) continue;
            var c0 = from + dir * (bay * (i + 0.5f));
            var col = a.Chance(0.5f) ? c : a.Vary(new Color(0.18f, 0.42f, 0.30f), 0.1f);
            if (a.Chance(0.25f)) col = new Color(0.85f, 0.82f, 0.72f);
            // Top, front edge and underside: the ends are too thin to see.
            var along = dir * ((bay - 0.6f) * 0.5f);
            var o = outward * (depth * 0.5f);
            var t = new Vector3(0, thick * 0.5f, 0);
            Geo.QuadFacing(b, c0 - along - o + t, c0 + along - o + t, c0 + along + o + t, c0 - along + o + t, c0 + Vector3.UnitY * 10f, col);
            Geo.QuadFacing(b, c0 - along - o - t, c0 + along - o - t, c0 + along + o - t, c0 - along + o - t, c0 - Vector3.UnitY * 10f, Geo.Shade(col, 0.7f));
            Geo.QuadFacing(b, c0 - along + o - t, c0 + along + o - t, c0 + along + o + t, c0 - along + o + t, c0 + o * 10f, Geo.Shade(col, 0.85f));
        }
    }
}
