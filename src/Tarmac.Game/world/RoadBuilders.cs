using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// Roads: straight segments with lane paint and kerbs, junction squares, zebra crossings and stop lines. Every
/// drivable piece gets a box collider tagged "Road" whose top is the visible surface; neighbours overlap, so there is
/// no gap or lip at a join.
/// </summary>
public static class RoadBuilders
{
    /// <summary>Height of a road's surface above the ground plane (a hair above the grass, so they never flicker).</summary>
    public const float SurfaceY = 0.03f;

    /// <summary>Paint floats this much over the asphalt.</summary>
    public const float PaintLift = 0.025f;

    private const float ColliderDepth = 1f;
    private const float AsphaltTile = 8f;

    /// <summary>
    /// A straight road from <paramref name="from"/> to <paramref name="to"/> (their heights are ignored; the surface is at
    /// <see cref="SurfaceY"/> + <paramref name="baseY"/>). Paint is drawn between <paramref name="paintFrom"/> and
    /// <paramref name="paintTo"/> metres of the ends, so junctions at the ends stay clear.
    /// </summary>
    public static void RoadSegment(this AreaBuilder a, Vector3 from, Vector3 to, RoadStyle style, float baseY = 0f,
        float paintFrom = 0f, float paintTo = 0f, bool collider = true)
    {
        from.Y = to.Y = baseY + SurfaceY;
        var d = to - from;
        float len = d.Length();
        if (len < 0.5f) return;
        var dir = d / len;
        var right = new Vector3(-dir.Z, 0, dir.X);

        // The asphalt in pieces of at most 40 m, so a long road falls into the cells it crosses.
        int pieces = Math.Max(1, (int)MathF.Ceiling(len / 40f));
        for (int i = 0; i < pieces; i++)
        {
            var p0 = from + d * (i / (float)pieces);
            var p1 = from + d * ((i + 1) / (float)pieces);
            Geo.Strip(a.At(Surface.Asphalt, (p0 + p1) * 0.5f), p0, p1, style.Width, style.Tint, AsphaltTile, len * i / pieces);
        }

        if (collider)
        {
            var mid = (from + to) * 0.5f;
            a.Solid("Road", mid - new Vector3(0, ColliderDepth * 0.5f, 0), new Vector3(style.Width, ColliderDepth, len + 1f), Geo.YawOf(dir), CityTags.Road);
        }

        PaintRoad(a, from, dir, right, len, style, paintFrom, paintTo);

        if (style.Kerbs)
        {
            var kerb = new Color(0.78f, 0.78f, 0.76f);
            float off = style.Width * 0.5f + 0.15f;
            for (int side = -1; side <= 1; side += 2)
            {
                var k0 = from + right * (off * side);
                var k1 = to + right * (off * side);
                for (int i = 0; i < pieces; i++)
                {
                    var q0 = Vector3.Lerp(k0, k1, i / (float)pieces);
                    var q1 = Vector3.Lerp(k0, k1, (i + 1) / (float)pieces);
                    var c = (q0 + q1) * 0.5f + new Vector3(0, 0.04f, 0);
                    Geo.Box(a.At(Surface.Structure, c), c, new Vector3(0.3f, 0.1f, len / pieces), kerb, Geo.YawOf(dir));
                }
            }
        }
    }

    private static void PaintRoad(AreaBuilder a, Vector3 from, Vector3 dir, Vector3 right, float len, RoadStyle style, float paintFrom, float paintTo)
    {
        float s0 = paintFrom, s1 = len - paintTo;
        if (s1 - s0 < 1f) return;
        var lift = new Vector3(0, PaintLift, 0);
        float half = style.Width * 0.5f;
        float lane = half / Math.Max(1, style.LanesEachWay);

        switch (style.Centre)
        {
            case CentreLine.DoubleYellow:
                Line(a, from + lift + right * 0.18f, dir, s0, s1, 0.14f, style.Yellow);
                Line(a, from + lift - right * 0.18f, dir, s0, s1, 0.14f, style.Yellow);
                break;
            case CentreLine.SolidWhite:
                Line(a, from + lift, dir, s0, s1, 0.15f, style.Paint);
                break;
            case CentreLine.DashedWhite:
                Dashes(a, from + lift, dir, s0, s1, 0.15f, 3f, 6f, style.Paint);
                break;
        }
        for (int l = 1; l < style.LanesEachWay; l++)
        {
            Dashes(a, from + lift + right * (lane * l), dir, s0, s1, 0.13f, 3f, 6f, style.Paint);
            Dashes(a, from + lift - right * (lane * l), dir, s0, s1, 0.13f, 3f, 6f, style.Paint);
        }
        if (style.EdgeLines)
        {
            Line(a, from + lift + right * (half - 0.4f), dir, s0, s1, 0.15f, style.Paint);
            Line(a, from + lift - right * (half - 0.4f), dir, s0, s1, 0.15f, style.Paint);
        }
    }

    /// <summary>A solid painted line from <paramref name="s0"/> to <paramref name="s1"/> metres along <paramref name="dir"/>.</summary>
    public static void Line(AreaBuilder a, Vector3 origin, Vector3 dir, float s0, float s1, float width, Color c)
    {
        // Split long lines so each piece lands in its own detail cell.
        float step = 40f;
        for (float s = s0; s < s1 - 0.01f; s += step)
        {
            float e = MathF.Min(s1, s + step);
            var p0 = origin + dir * s;
            var p1 = origin + dir * e;
            Geo.Strip(a.At(Surface.Paint, (p0 + p1) * 0.5f), p0, p1, width, c);
        }
    }

    /// <summary>Dashes of <paramref name="dash"/> metres with <paramref name="gap"/> metres between.</summary>
    public static void Dashes(AreaBuilder a, Vector3 origin, Vector3 dir, float s0, float s1, float width, float dash, float gap, Color c)
    {
        for (float s = s0 + gap * 0.5f; s + dash <= s1; s += dash + gap)
        {
            var p0 = origin + dir * s;
            var p1 = origin + dir * (s + dash);
            Geo.Strip(a.At(Surface.Paint, p0), p0, p1, width, c);
        }
    }

    /// <summary>A square of plain asphalt where roads meet (no paint), with its own collider.</summary>
    public static void Junction(this AreaBuilder a, Vector3 center, float size, float baseY = 0f, RoadStyle? style = null, bool collider = true)
    {
        float y = baseY + SurfaceY, h = size * 0.5f;
        var tint = (style ?? RoadStyle.CityStreet).Tint;
        Geo.FlatRect(a.At(Surface.Asphalt, center), center.X - h, center.Z - h, center.X + h, center.Z + h, y, tint, AsphaltTile);
        if (collider) a.Solid("Junction", new Vector3(center.X, y - ColliderDepth * 0.5f, center.Z), new Vector3(size + 1f, ColliderDepth, size + 1f), 0f, CityTags.Road);
    }

    /// <summary>
    /// A zebra crossing across a road <paramref name="roadWidth"/> wide, centred at <paramref name="center"/>; the stripes
    /// run along the traffic (<paramref name="trafficDir"/>) and the crossing is <paramref name="depth"/> metres deep.
    /// </summary>
    public static void Crossing(this AreaBuilder a, Vector3 center, Vector3 trafficDir, float roadWidth, float depth = 4f, float baseY = 0f)
    {
        center.Y = baseY + SurfaceY + PaintLift;
        var dir = Flat(trafficDir);
        var across = new Vector3(-dir.Z, 0, dir.X);
        var paint = new Color(0.94f, 0.94f, 0.92f);
        var b = a.At(Surface.Paint, center);
        float half = roadWidth * 0.5f - 0.6f;
        for (float o = -half; o <= half - 0.5f; o += 1.2f)
        {
            var c = center + across * (o + 0.3f);
            Geo.Strip(b, c - dir * (depth * 0.5f), c + dir * (depth * 0.5f), 0.6f, paint);
        }
    }

    /// <summary>A stop line across the right-hand half of a road, for traffic moving along <paramref name="trafficDir"/>.</summary>
    public static void StopLine(this AreaBuilder a, Vector3 center, Vector3 trafficDir, float roadWidth, float baseY = 0f)
    {
        center.Y = baseY + SurfaceY + PaintLift;
        var dir = Flat(trafficDir);
        var right = new Vector3(-dir.Z, 0, dir.X);
        Geo.Strip(a.At(Surface.Paint, center), center + right * 0.3f, center + right * (roadWidth * 0.5f - 0.3f), 0.45f, new Color(0.94f, 0.94f, 0.92f));
    }

    /// <summary>A horizontal unit direction.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-6f ? v / l : -Vector3.UnitZ;
    }

    /// <summary>A raised pavement (or any kerbed slab) with a concrete top and light kerb faces, and its collider.</summary>
    public static void Pavement(this AreaBuilder a, float x0, float z0, float x1, float z1, float height = 0.15f, float baseY = 0f)
    {
        float top = baseY + height;
        var mid = new Vector3((x0 + x1) * 0.5f, top, (z0 + z1) * 0.5f);
        // Split big slabs into 40 m tiles so each lands in its cell.
        for (float x = x0; x < x1 - 0.01f; x += 40f)
            for (float z = z0; z < z1 - 0.01f; z += 40f)
            {
                float xe = MathF.Min(x1, x + 40f), ze = MathF.Min(z1, z + 40f);
                Geo.FlatRect(a.At(Surface.Concrete, new Vector3(x, 0, z)), x, z, xe, ze, top, new Color(1f, 0.98f, 0.94f), 4f);
            }
        var kerb = new Color(0.72f, 0.72f, 0.70f);
        var s = a.At(Surface.Structure, mid);
        Geo.Quad(s, new Vector3(x0, baseY, z1), new Vector3(x1, baseY, z1), new Vector3(x1, top, z1), new Vector3(x0, top, z1), kerb);
        Geo.Quad(s, new Vector3(x1, baseY, z0), new Vector3(x0, baseY, z0), new Vector3(x0, top, z0), new Vector3(x1, top, z0), kerb);
        Geo.Quad(s, new Vector3(x1, baseY, z1), new Vector3(x1, baseY, z0), new Vector3(x1, top, z0), new Vector3(x1, top, z1), kerb);
        Geo.Quad(s, new Vector3(x0, baseY, z0), new Vector3(x0, baseY, z1), new Vector3(x0, top, z1), new Vector3(x0, top, z0), kerb);
        a.Solid("Pavement", new Vector3(mid.X, top - 0.5f, mid.Z), new Vector3(x1 - x0, 1f, z1 - z0));
    }
}
