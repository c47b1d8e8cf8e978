using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// Low-level shapes appended to a <see cref="MeshBuilder"/> in world space: quads with chosen uvs, flat-shaded boxes,
/// prisms, cones and lumpy blobs. Faces are wound counter-clockwise seen from outside.
/// </summary>
public static class Geo
{
    /// <summary>A uv inside the plain white strip of <see cref="CityTextures.Facade"/>: the face shows only its vertex colour.</summary>
    public static readonly Vector2 Plain = new(4f / 128f, 0.5f);

    /// <summary>A quad p0..p3 (either turning order) facing <paramref name="n"/>, with one uv per corner.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color c,
        Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        int a = b.AddVertex(p0, n, t0, c);
        int bb = b.AddVertex(p1, n, t1, c);
        int cc = b.AddVertex(p2, n, t2, c);
        int d = b.AddVertex(p3, n, t3, c);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0) b.AddQuad(a, bb, cc, d);
        else b.AddQuad(a, d, cc, bb);
    }

    /// <summary>A plain-coloured quad (its normal from the corners' order: counter-clockwise seen from the front).</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        var n = SafeNormal(Vector3.Cross(p1 - p0, p2 - p0));
        Quad(b, p0, p1, p2, p3, n, c, Plain, Plain, Plain, Plain);
    }

    /// <summary>A plain quad whose front faces the point <paramref name="towards"/> (handy where the corner order is not obvious).</summary>
    public static void QuadFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 towards, Color c)
    {
        var n = SafeNormal(Vector3.Cross(p1 - p0, p2 - p0));
        var centre = (p0 + p1 + p2 + p3) * 0.25f;
        if (Vector3.Dot(n, towards - centre) < 0) n = -n;
        Quad(b, p0, p1, p2, p3, n, c, Plain, Plain, Plain, Plain);
    }

    /// <summary>A plain triangle whose front faces the point <paramref name="towards"/>.</summary>
    public static void TriangleFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 towards, Color c)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, towards - (p0 + p1 + p2) / 3f) < 0) (p1, p2) = (p2, p1);
        Triangle(b, p0, p1, p2, c);
    }

    /// <summary>A plain triangle, counter-clockwise seen from the front.</summary>
    public static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color c)
    {
        var n = SafeNormal(Vector3.Cross(p1 - p0, p2 - p0));
        int a = b.AddVertex(p0, n, Plain, c);
        int bb = b.AddVertex(p1, n, Plain, c);
        int cc = b.AddVertex(p2, n, Plain, c);
        b.AddTriangle(a, bb, cc);
    }

    /// <summary>A horizontal rectangle facing up with uvs in world metres / <paramref name="tile"/> (0 = plain).</summary>
    public static void FlatRect(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c, float tile = 0f)
    {
        Vector2 T(float x, float z) => tile > 0 ? new Vector2(x / tile, z / tile) : Plain;
        Quad(b, new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, c,
            T(x0, z0), T(x1, z0), T(x1, z1), T(x0, z1));
    }

    /// <summary>
    /// A horizontal band from <paramref name="from"/> to <paramref name="to"/> (their heights are used), <paramref name="width"/>
    /// wide, facing up; uvs run across (u) and along (v) in metres / <paramref name="tile"/> (0 = plain).
    /// </summary>
    public static void Strip(MeshBuilder b, Vector3 from, Vector3 to, float width, Color c, float tile = 0f, float vStart = 0f)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        var right = new Vector3(-dir.Z, 0, dir.X) * (width * 0.5f);
        float u = tile > 0 ? width / tile : 0, v0 = tile > 0 ? vStart / tile : 0, v1 = tile > 0 ? (vStart + len) / tile : 0;
        Vector2 T(float uu, float vv) => tile > 0 ? new Vector2(uu, vv) : Plain;
        Quad(b, from - right, from + right, to + right, to - right, Vector3.UnitY, c, T(0, v0), T(u, v0), T(u, v1), T(0, v1));
    }

    /// <summary>An axis-aligned box (optionally turned about Y by <paramref name="yawDegrees"/>); the bottom face is left out unless asked.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color c, float yawDegrees = 0f, bool bottom = false)
    {
        float a = yawDegrees * (MathF.PI / 180f);
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        // Yaw turns +X towards -Z for positive angles (counter-clockwise seen from above).
        var hx = new Vector3(cs, 0, -sn) * (size.X * 0.5f);
        var hz = new Vector3(sn, 0, cs) * (size.Z * 0.5f);
        var hy = new Vector3(0, size.Y * 0.5f, 0);
        Box(b, center, hx, hy, hz, c, c, bottom);
    }

    /// <summary>A box given by its centre and three half-axis vectors (either handedness); <paramref name="top"/> colours the +Y face.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 hx, Vector3 hy, Vector3 hz, Color c, Color top, bool bottom = false)
    {
        Face(b, center, hx, hz, hy, c);
        Face(b, center, -hx, hz, hy, c);
        Face(b, center, hz, hx, hy, c);
        Face(b, center, -hz, hx, hy, c);
        Face(b, center, hy, hx, hz, top);
        if (bottom) Face(b, center, -hy, hx, hz, c);
    }

    /// <summary>An upright post: four side faces only (its top is too small to see), <paramref name="w"/> × <paramref name="d"/> wide.</summary>
    public static void Pillar(MeshBuilder b, Vector3 foot, float w, float d, float h, Color c, float yawDegrees = 0f)
    {
        float a = yawDegrees * (MathF.PI / 180f);
        var hx = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * (w * 0.5f);
        var hz = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (d * 0.5f);
        var hy = new Vector3(0, h * 0.5f, 0);
        var center = foot + hy;
        Face(b, center, hx, hz, hy, c);
        Face(b, center, -hx, hz, hy, c);
        Face(b, center, hz, hx, hy, c);
        Face(b, center, -hz, hx, hy, c);
    }

    /// <summary>A box tilted by a full rotation.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Quaternion rotation, Color c, bool bottom = true)
    {
        var hx = Vector3.Transform(new Vector3(size.X * 0.5f, 0, 0), rotation);
        var hy = Vector3.Transform(new Vector3(0, size.Y * 0.5f, 0), rotation);
        var hz = Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), rotation);
        Box(b, center, hx, hy, hz, c, c, bottom);
    }

    // One face of a box: out is the half-axis towards it (and its normal), u and v the face's half-axes.
    private static void Face(MeshBuilder b, Vector3 center, Vector3 outward, Vector3 u, Vector3 v, Color c)
    {
        var fc = center + outward;
        var n = SafeNormal(outward);
        Quad(b, fc - u - v, fc + u - v, fc + u + v, fc - u + v, n, c, Plain, Plain, Plain, Plain);
    }

    /// <summary>
    /// A building block: four walls tiled with the window texture (whole bays and storeys from <paramref name="min"/>'s
    /// corner), and a plain roof. <paramref name="bay"/> and <paramref name="storey"/> set the window pitch in metres.
    /// </summary>
    public static void Facade(MeshBuilder b, Vector3 min, Vector3 max, Color wall, Color roof, float bay = CityTextures.FacadeBay,
        float storey = CityTextures.FacadeStorey, bool withRoof = true)
    {
        float w = max.X - min.X, d = max.Z - min.Z, h = max.Y - min.Y;
        float vTop = h / storey;
        float ux = MathF.Max(1, MathF.Round(w / bay)), uz = MathF.Max(1, MathF.Round(d / bay));
        // South (+Z), east (+X), north (-Z), west (-X).
        Wall(b, new Vector3(min.X, min.Y, max.Z), new Vector3(max.X, min.Y, max.Z), h, Vector3.UnitZ, wall, ux, vTop);
        Wall(b, new Vector3(max.X, min.Y, max.Z), new Vector3(max.X, min.Y, min.Z), h, Vector3.UnitX, wall, uz, vTop);
        Wall(b, new Vector3(max.X, min.Y, min.Z), new Vector3(min.X, min.Y, min.Z), h, -Vector3.UnitZ, wall, ux, vTop);
        Wall(b, new Vector3(min.X, min.Y, min.Z), new Vector3(min.X, min.Y, max.Z), h, -Vector3.UnitX, wall, uz, vTop);
        if (withRoof) FlatRect(b, min.X, min.Z, max.X, max.Z, max.Y, roof);
    }

    private static void Wall(MeshBuilder b, Vector3 from, Vector3 to, float height, Vector3 n, Color c, float uMax, float vMax)
    {
        var up = new Vector3(0, height, 0);
        Quad(b, from, to, to + up, from + up, n, c, new Vector2(0, 0), new Vector2(uMax, 0), new Vector2(uMax, vMax), new Vector2(0, vMax));
    }

    /// <summary>An upright prism (a cylinder with few sides): smooth sides, flat top cap.</summary>
    public static void Cylinder(MeshBuilder b, Vector3 baseCenter, float radius, float height, int sides, Color c, bool top = true)
    {
        Tube(b, baseCenter, baseCenter + new Vector3(0, height, 0), radius, radius, sides, c, top, false);
    }

    /// <summary>
    /// A tube between two points with radii <paramref name="r0"/> at the start and <paramref name="r1"/> at the end;
    /// caps closed on request. Sides are smooth-shaded.
    /// </summary>
    public static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, int sides, Color c, bool capEnd = true, bool capStart = true)
    {
        sides = Math.Max(3, sides);
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return;
        var dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, dir));
        var v = Vector3.Cross(dir, u);
        int first = b.VertexCount;
        float slope = (r0 - r1) / len;
        for (int k = 0; k <= sides; k++)
        {
            float t = MathF.Tau * k / sides;
            var radial = u * MathF.Cos(t) + v * MathF.Sin(t);
            var n = SafeNormal(radial + dir * slope);
            b.AddVertex(from + radial * r0, n, Plain, c);
            b.AddVertex(to + radial * r1, n, Plain, c);
        }
        for (int k = 0; k < sides; k++)
        {
            int a = first + 2 * k;
            // a (start, k), a+2 (start, k+1), a+3 (end, k+1), a+1 (end, k): counter-clockwise seen from outside.
            b.AddQuad(a, a + 2, a + 3, a + 1);
        }
        if (capEnd && r1 > 0) Cap(b, to, dir, u, v, r1, sides, c);
        if (capStart && r0 > 0) Cap(b, from, -dir, v, u, r0, sides, c);
    }

    private static void Cap(MeshBuilder b, Vector3 center, Vector3 n, Vector3 u, Vector3 v, float r, int sides, Color c)
    {
        int mid = b.AddVertex(center, n, Plain, c);
        int first = b.VertexCount;
        for (int k = 0; k < sides; k++)
        {
            float t = MathF.Tau * k / sides;
            b.AddVertex(center + (u * MathF.Cos(t) + v * MathF.Sin(t)) * r, n, Plain, c);
        }
        for (int k = 0; k < sides; k++)
        {
            int p = first + k, q = first + (k + 1) % sides;
            var pa = b.Positions[p] - center;
            var pb = b.Positions[q] - center;
            if (Vector3.Dot(Vector3.Cross(pa, pb), n) >= 0) b.AddTriangle(mid, p, q);
            else b.AddTriangle(mid, q, p);
        }
    }

    /// <summary>A flat-shaded upright cone (pine crowns, traffic cones).</summary>
    public static void Cone(MeshBuilder b, Vector3 baseCenter, float radius, float height, int sides, Color c, float twist = 0f)
    {
        sides = Math.Max(3, sides);
        var apex = baseCenter + new Vector3(0, height, 0);
        for (int k = 0; k < sides; k++)
        {
            float t0 = MathF.Tau * k / sides + twist, t1 = MathF.Tau * (k + 1) / sides + twist;
            var p0 = baseCenter + new Vector3(MathF.Cos(t0) * radius, 0, -MathF.Sin(t0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(t1) * radius, 0, -MathF.Sin(t1) * radius);
            Triangle(b, p0, p1, apex, c);
        }
    }

    private static readonly Vector3[] Ico = MakeIco();
    private static readonly int[] IcoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    private static Vector3[] MakeIco()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>
    /// A lumpy flat-shaded blob (tree crowns, boulders, bushes): an icosahedron scaled by <paramref name="radii"/>, its
    /// corners pushed in or out by up to <paramref name="jitter"/> (a fraction), and each face shaded a little apart.
    /// </summary>
    public static void Blob(MeshBuilder b, Vector3 center, Vector3 radii, Color c, Random rng, float jitter = 0.2f)
    {
        Span<Vector3> p = stackalloc Vector3[12];
        for (int i = 0; i < 12; i++)
        {
            float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * jitter;
            p[i] = center + Ico[i] * radii * k;
        }
        for (int f = 0; f < IcoFaces.Length; f += 3)
        {
            var a = p[IcoFaces[f]];
            var bb = p[IcoFaces[f + 1]];
            var cc = p[IcoFaces[f + 2]];
            // Faces towards the top catch more sky: lighten them a touch, darken the underside.
            var n = SafeNormal(Vector3.Cross(bb - a, cc - a));
            if (Vector3.Dot(n, (a + bb + cc) / 3f - center) < 0) { (bb, cc) = (cc, bb); n = -n; }
            float shade = 0.9f + 0.12f * n.Y;
            Triangle(b, a, bb, cc, Shade(c, shade));
        }
    }

    public static Color Shade(Color c, float k) => new(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), c.A);

    public static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }

    /// <summary>Turns a direction on the ground into a yaw in degrees for <see cref="Box(MeshBuilder, Vector3, Vector3, Color, float, bool)"/>,
    /// so the box's local -Z (its front) points along <paramref name="dir"/>.</summary>
    public static float YawOf(Vector3 dir) => MathF.Atan2(-dir.X, -dir.Z) * (180f / MathF.PI);
}
