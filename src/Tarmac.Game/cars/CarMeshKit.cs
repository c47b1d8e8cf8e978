using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// Geometry helpers for the car models: lofts through cross-sections with creased normals, framed panels (a frame
/// around a glass opening), surfaces of revolution about the X axis, limbs, and merging parts into one mesh per
/// renderer with a sub-mesh per material. Used while a car's meshes are built (once per process), never per frame.
/// </summary>
internal static class CarMeshKit
{
    private const float CreaseCos = 0.8f; // about 37°: sharper folds stay hard

    /// <summary>
    /// Joins consecutive rings (each the same number of points) with quads and gives each corner the average normal
    /// of the neighbouring quads that bend less than the crease angle. A closed ring wraps its last point to its first.
    /// Quads face the side that <c>cross(next point on the ring - point, next ring - point)</c> points to.
    /// <paramref name="skip"/> leaves out quad (ring i to i+1, segment k to k+1) when it returns true.
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<Vector3[]> rings, bool closed, Color color,
        Func<int, int, bool>? skip = null, Func<int, int, Color>? colorAt = null)
    {
        int n = rings.Count;
        if (n < 2) return;
        int m = rings[0].Length;
        int segs = closed ? m : m - 1;
        var normals = new Vector3[n - 1, segs];
        var valid = new bool[n - 1, segs];
        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k < segs; k++)
            {
                if (skip != null && skip(i, k)) continue;
                var a = rings[i][k];
                var bb = rings[i][(k + 1) % m];
                var c = rings[i + 1][(k + 1) % m];
                var d = rings[i + 1][k];
                // The diagonals' cross product: twice cross(along the ring, along the loft) for a flat quad.
                var q = Vector3.Cross(c - a, d - bb);
                float len = q.Length();
                if (len < 1e-7f) continue;
                normals[i, k] = q / len;
                valid[i, k] = true;
            }

        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k < segs; k++)
            {
                if (!valid[i, k]) continue;
                var nq = normals[i, k];
                int k1 = (k + 1) % m;
                var p0 = rings[i][k];
                var p1 = rings[i][k1];
                var p2 = rings[i + 1][k1];
                var p3 = rings[i + 1][k];
                var n0 = Corner(normals, valid, nq, i, k, n, segs, closed);
                var n1 = Corner(normals, valid, nq, i, k + 1, n, segs, closed);
                var n2 = Corner(normals, valid, nq, i + 1, k + 1, n, segs, closed);
                var n3 = Corner(normals, valid, nq, i + 1, k, n, segs, closed);
                int v0 = b.AddVertex(p0, n0, Vector2.Zero, colorAt?.Invoke(i, k) ?? color);
                int v1 = b.AddVertex(p1, n1, Vector2.Zero, colorAt?.Invoke(i, k1) ?? color);
                int v2 = b.AddVertex(p2, n2, Vector2.Zero, colorAt?.Invoke(i + 1, k1) ?? color);
                int v3 = b.AddVertex(p3, n3, Vector2.Zero, colorAt?.Invoke(i + 1, k) ?? color);
                // Front = counter-clockwise seen from the normal's side.
                if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), nq) + Vector3.Dot(Vector3.Cross(p2 - p0, p3 - p0), nq) >= 0) b.AddQuad(v0, v1, v2, v3);
                else b.AddQuad(v0, v3, v2, v1);
            }
    }

    /// <summary>The normal at grid point (i, k) for the quad with normal <paramref name="own"/>: its smooth neighbours averaged.</summary>
    private static Vector3 Corner(Vector3[,] normals, bool[,] valid, Vector3 own, int i, int k, int rings, int segs, bool closed)
    {
        var sum = Vector3.Zero;
        for (int di = -1; di <= 0; di++)
            for (int dk = -1; dk <= 0; dk++)
            {
                int qi = i + di, qk = k + dk;
                if (qi < 0 || qi >= rings - 1) continue;
                if (closed) qk = (qk % segs + segs) % segs;
                else if (qk < 0 || qk >= segs) continue;
                if (!valid[qi, qk]) continue;
                var nq = normals[qi, qk];
                if (Vector3.Dot(nq, own) >= CreaseCos) sum += nq;
            }
        float l = sum.Length();
        return l > 1e-6f ? sum / l : own;
    }

    /// <summary>A flat fan closing a ring (convex or star-shaped about its centre), facing <paramref name="facing"/>.</summary>
    public static void Cap(MeshBuilder b, Vector3[] ring, Vector3 facing, Color color)
    {
        var c = Vector3.Zero;
        for (int i = 0; i < ring.Length; i++) c += ring[i];
        c /= ring.Length;
        var n = Vector3.Normalize(facing);
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var d = ring[(i + 1) % ring.Length];
            if (Vector3.Cross(a - c, d - c).LengthSquared() < 1e-10f) continue;
            b.AddTriangle(c, a, d, n, color);
        }
    }

    /// <summary>A flat polygon (convex) with its points in any turning order, facing <paramref name="facing"/>.</summary>
    public static void Polygon(MeshBuilder b, ReadOnlySpan<Vector3> pts, Vector3 facing, Color color)
    {
        var n = Vector3.Normalize(facing);
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            if (Vector3.Cross(pts[i] - pts[0], pts[i + 1] - pts[0]).LengthSquared() < 1e-12f) continue;
            b.AddTriangle(pts[0], pts[i], pts[i + 1], n, color);
        }
    }

    /// <summary>
    /// A convex 2D outline mapped onto a surface, split into a frame (between the outline and the outline moved in by
    /// each edge's inset) and the opening inside it. Normals come from the map's slope; <paramref name="outward"/> says
    /// which way the surface faces. Either builder may be null.
    /// </summary>
    public static void Framed(MeshBuilder? frame, MeshBuilder? opening, Vector2[] outline, float[] insets,
        Func<Vector2, Vector3> map, Vector3 outward, Color frameColor, Color openingColor, float openingLift = 0f)
    {
        var inner = Inset(outline, insets);
        int n = outline.Length;
        if (frame != null)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                if ((outline[i] - outline[j]).LengthSquared() < 1e-10f && (inner[i] - inner[j]).LengthSquared() < 1e-10f) continue;
                MappedQuad(frame, map, outward, outline[i], outline[j], inner[j], inner[i], frameColor, 0f);
            }
        if (opening == null) return;
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++) c += inner[i];
        c /= n;
        // Centre, a middle ring and the edge, so a curved surface keeps its curve.
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var mi = Vector2.Lerp(c, inner[i], 0.5f);
            var mj = Vector2.Lerp(c, inner[j], 0.5f);
            MappedTriangle(opening, map, outward, c, mi, mj, openingColor, openingLift);
            MappedQuad(opening, map, outward, mi, inner[i], inner[j], mj, openingColor, openingLift);
        }
    }

    /// <summary>
    /// A filled convex 2D outline mapped onto a surface and lifted off it by <paramref name="lift"/>. Long edges are
    /// split so that a wide decal follows a curved surface instead of cutting through it.
    /// </summary>
    public static void MappedPolygon(MeshBuilder b, Vector2[] outline, Func<Vector2, Vector3> map, Vector3 outward, Color color, float lift)
    {
        var c = Vector2.Zero;
        for (int i = 0; i < outline.Length; i++) c += outline[i];
        c /= outline.Length;
        for (int i = 0; i < outline.Length; i++)
            SplitTriangle(b, map, outward, c, outline[i], outline[(i + 1) % outline.Length], color, lift, 8);
    }

    private static void SplitTriangle(MeshBuilder b, Func<Vector2, Vector3> map, Vector3 outward, Vector2 p0, Vector2 p1, Vector2 p2, Color color, float lift, int depth)
    {
        float l01 = (p1 - p0).LengthSquared(), l12 = (p2 - p1).LengthSquared(), l20 = (p0 - p2).LengthSquared();
        float longest = MathF.Max(l01, MathF.Max(l12, l20));
        var (a, c) = longest == l01 ? (p0, p1) : longest == l12 ? (p1, p2) : (p2, p0);
        // Split only where the surface bends away from the straight edge.
        var mid = (a + c) * 0.5f;
        bool bent = Vector3.DistanceSquared(map(mid), (map(a) + map(c)) * 0.5f) > 0.003f * 0.003f;
        if (depth <= 0 || longest < 0.03f * 0.03f || !bent)
        {
            MappedTriangle(b, map, outward, p0, p1, p2, color, lift);
            return;
        }
        if (longest == l01)
        {
            SplitTriangle(b, map, outward, p0, mid, p2, color, lift, depth - 1);
            SplitTriangle(b, map, outward, mid, p1, p2, color, lift, depth - 1);
        }
        else if (longest == l12)
        {
            SplitTriangle(b, map, outward, p0, p1, mid, color, lift, depth - 1);
            SplitTriangle(b, map, outward, p0, mid, p2, color, lift, depth - 1);
        }
        else
        {
            SplitTriangle(b, map, outward, p0, p1, mid, color, lift, depth - 1);
            SplitTriangle(b, map, outward, mid, p1, p2, color, lift, depth - 1);
        }
    }

    public static void MappedQuad(MeshBuilder b, Func<Vector2, Vector3> map, Vector3 outward, Vector2 a, Vector2 bb, Vector2 c, Vector2 d, Color color, float lift)
    {
        MappedTriangle(b, map, outward, a, bb, c, color, lift);
        MappedTriangle(b, map, outward, a, c, d, color, lift);
    }

    public static void MappedTriangle(MeshBuilder b, Func<Vector2, Vector3> map, Vector3 outward, Vector2 a, Vector2 bb, Vector2 c, Color color, float lift)
    {
        var na = MapNormal(map, a, outward);
        var nb = MapNormal(map, bb, outward);
        var nc = MapNormal(map, c, outward);
        var pa = map(a) + na * lift;
        var pb = map(bb) + nb * lift;
        var pc = map(c) + nc * lift;
        var g = Vector3.Cross(pb - pa, pc - pa);
        if (g.LengthSquared() < 1e-12f) return;
        int ia = b.AddVertex(pa, na, a, color);
        int ib = b.AddVertex(pb, nb, bb, color);
        int ic = b.AddVertex(pc, nc, c, color);
        if (Vector3.Dot(g, na + nb + nc) >= 0) b.AddTriangle(ia, ib, ic);
        else b.AddTriangle(ia, ic, ib);
    }

    /// <summary>The surface normal of a map at a point, by central differences, turned to face <paramref name="outward"/>.</summary>
    public static Vector3 MapNormal(Func<Vector2, Vector3> map, Vector2 p, Vector3 outward)
    {
        const float h = 0.01f;
        var du = map(p + new Vector2(h, 0)) - map(p - new Vector2(h, 0));
        var dv = map(p + new Vector2(0, h)) - map(p - new Vector2(0, h));
        var n = Vector3.Cross(du, dv);
        float l = n.Length();
        if (l < 1e-9f) return Vector3.Normalize(outward);
        n /= l;
        return Vector3.Dot(n, outward) < 0 ? -n : n;
    }

    /// <summary>A convex polygon moved in by a distance per edge (edge i runs from point i to point i + 1).</summary>
    public static Vector2[] Inset(Vector2[] poly, float[] insets)
    {
        int n = poly.Length;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var c = poly[(i + 1) % n];
            area += a.X * c.Y - c.X * a.Y;
        }
        float sign = area >= 0 ? 1f : -1f;
        var inward = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = poly[(i + 1) % n] - poly[i];
            float l = d.Length();
            d = l > 1e-9f ? d / l : Vector2.UnitX;
            inward[i] = sign * new Vector2(-d.Y, d.X);
        }
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int prev = (i + n - 1) % n;
            // The point on both moved edges: m_prev·p = e_prev, m_i·p = e_i.
            var m0 = inward[prev];
            var m1 = inward[i];
            float e0 = insets[prev] + Vector2.Dot(poly[i], m0);
            float e1 = insets[i] + Vector2.Dot(poly[i], m1);
            float det = m0.X * m1.Y - m0.Y * m1.X;
            var p = MathF.Abs(det) < 1e-4f ? poly[i] + m1 * insets[i]
                : new Vector2((e0 * m1.Y - m0.Y * e1) / det, (m0.X * e1 - e0 * m1.X) / det);
            // Nearly straight on with different insets, the moved edges meet far away: step between them instead.
            float limit = 3f * MathF.Max(insets[prev], insets[i]);
            if (Vector2.Dot(m0, m1) > 0.5f && (p - poly[i]).LengthSquared() > limit * limit) p = poly[i] + (m0 * insets[prev] + m1 * insets[i]) * 0.5f;
            result[i] = p;
        }
        return result;
    }

    /// <summary>
    /// A surface of revolution about the X axis through a profile of (x, radius) points, with creased normals.
    /// The profile runs so that its outside lies to the left when walking it in the (x, r) plane.
    /// </summary>
    public static void Revolve(MeshBuilder b, ReadOnlySpan<Vector2> profile, int segments, Color color)
    {
        var rings = new Vector3[profile.Length][];
        for (int i = 0; i < profile.Length; i++)
        {
            rings[i] = new Vector3[segments];
            for (int k = 0; k < segments; k++)
            {
                float a = MathF.Tau * k / segments;
                rings[i][k] = new Vector3(profile[i].X, profile[i].Y * MathF.Cos(a), profile[i].Y * MathF.Sin(a));
            }
        }
        // Lofting ring to ring: the loft's normal rule (along the ring, then along the profile) faces outward
        // for a profile walked with the outside on its left.
        Loft(b, rings, closed: true, color);
    }

    /// <summary>A rounded limb between two points (a capsule of <paramref name="radius"/>).</summary>
    public static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color, int segments = 8)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var rot = RotationFromY(d / len);
        var cap = MeshFactory.Capsule(radius, len + 2f * radius, segments, 2);
        b.Add(cap, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f), color);
    }

    /// <summary>A box between two points, <paramref name="width"/> across X of its frame and <paramref name="depth"/> across.</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float width, float depth, Color color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var rot = RotationFromY(d / len);
        b.AddBox((from + to) * 0.5f, new Vector3(width, len, depth), color, rot);
    }

    /// <summary>The rotation that turns +Y onto <paramref name="dir"/> (unit).</summary>
    public static Quaternion RotationFromY(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>Copies every triangle of <paramref name="src"/> through <paramref name="move"/>, turned to face the other way.</summary>
    public static void InsideOut(MeshBuilder dst, MeshBuilder src, Func<Vector3, Vector3> move, Color color)
    {
        var mesh = src.ToMesh();
        var p = mesh.Positions;
        var nrm = mesh.Normals;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], bb = idx[i + 1], c = idx[i + 2];
            int va = dst.AddVertex(move(p[a]), -nrm[a], Vector2.Zero, color);
            int vb = dst.AddVertex(move(p[bb]), -nrm[bb], Vector2.Zero, color);
            int vc = dst.AddVertex(move(p[c]), -nrm[c], Vector2.Zero, color);
            dst.AddTriangle(va, vc, vb);
        }
    }

    /// <summary>
    /// One mesh with a sub-mesh per part, in order (sub-mesh i is drawn with material i). An empty part still gets
    /// its slot (a single degenerate triangle), so materials never shift.
    /// </summary>
    public static Mesh Merge(string name, params Mesh[] parts)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) b.BeginSubMesh();
            if (parts[i].TriangleCount == 0)
            {
                int v = b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
                b.AddTriangle(v, v, v);
                continue;
            }
            b.Add(parts[i]);
        }
        return b.ToMesh(name);
    }

    public static Mesh Merge(string name, params MeshBuilder[] parts)
    {
        var meshes = new Mesh[parts.Length];
        for (int i = 0; i < parts.Length; i++) meshes[i] = parts[i].ToMesh();
        return Merge(name, meshes);
    }

    /// <summary>
    /// A side profile (z, y) pushed across x from <paramref name="x0"/> to <paramref name="x1"/>, with flat ends.
    /// The profile may turn either way; it should be star-shaped about its centre.
    /// </summary>
    public static void ExtrudeX(MeshBuilder b, Vector2[] profile, float x0, float x1, Color color)
    {
        int n = profile.Length;
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++) c += profile[i];
        c /= n;
        // Make the faces point away from the centre: cross(along the ring, +x) must agree with the outward side.
        var d = profile[1] - profile[0];
        var outward = (profile[0] + profile[1]) * 0.5f - c;
        bool reverse = d.X * outward.Y - d.Y * outward.X < 0;
        var r0 = new Vector3[n];
        var r1 = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var p = profile[reverse ? n - 1 - i : i];
            r0[i] = new Vector3(x0, p.Y, p.X);
            r1[i] = new Vector3(x1, p.Y, p.X);
        }
        Loft(b, new[] { r0, r1 }, closed: true, color);
        Cap(b, r0, -Vector3.UnitX, color);
        Cap(b, r1, Vector3.UnitX, color);
    }

    /// <summary>The same geometry mirrored across the car's centre plane (x → −x), still facing out.</summary>
    public static void AddMirrored(MeshBuilder dst, MeshBuilder src) =>
        dst.Add(src.ToMesh(), Matrix4x4.CreateScale(-1f, 1f, 1f), Color.White);
}
