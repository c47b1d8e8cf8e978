using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Primitive meshes, centred on the origin, with outward normals and triangles counter-clockwise seen from outside.
/// Round shapes have their axis along +Y.
/// </summary>
public static class MeshFactory
{
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new MeshBuilder();
        b.AddBoxFaces(Vector3.Zero, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, size.Y * 0.5f, 0), new Vector3(0, 0, size.Z * 0.5f), Color.White);
        return b.ToMesh(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat grid facing +Y; u grows with +X and v with +Z.</summary>
    public static Mesh Plane(float width, float depth, int subdivisionsX = 1, int subdivisionsZ = 1, string name = "plane")
    {
        int nx = Math.Max(1, subdivisionsX), nz = Math.Max(1, subdivisionsZ);
        var b = new MeshBuilder();
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float u = i / (float)nx, v = j / (float)nz;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i, bb = a + 1, d = a + nx + 1, c = d + 1;
                // +Z is "down" on the screen seen from above, so a-d-c-b turns counter-clockwise.
                b.AddQuad(a, d, c, bb);
            }
        return b.ToMesh(name);
    }

    /// <summary>A quad in the XY plane facing +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "quad")
    {
        var b = new MeshBuilder();
        float hw = width * 0.5f, hh = height * 0.5f;
        b.AddQuad(new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0), Vector3.UnitZ, Color.White);
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool caps = true, string name = "cylinder")
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        Span<ProfilePoint> side = stackalloc ProfilePoint[]
        {
            new(radius, h, 1, 0, 1),
            new(radius, -h, 1, 0, 0),
        };
        Lathe(b, side, segments);
        if (caps)
        {
            Cap(b, radius, h, segments, up: true);
            Cap(b, radius, -h, segments, up: false);
        }
        return b.ToMesh(name);
    }

    /// <summary>A cone with its base at -height/2 and the tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, string name = "cone")
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float len = MathF.Sqrt(height * height + radius * radius);
        float nr = height / len, ny = radius / len;
        Span<ProfilePoint> side = stackalloc ProfilePoint[]
        {
            new(0, h, nr, ny, 1),
            new(radius, -h, nr, ny, 0),
        };
        Lathe(b, side, segments);
        Cap(b, radius, -h, segments, up: false);
        return b.ToMesh(name);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 12, string name = "sphere")
    {
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        Span<ProfilePoint> profile = stackalloc ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile[i] = new ProfilePoint(radius * s, radius * c, s, c, 1f - i / (float)rings);
        }
        Lathe(b, profile, segments);
        return b.ToMesh(name);
    }

    /// <summary>A capsule of total <paramref name="height"/> (at least 2 × radius) along +Y.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int hemisphereRings = 6, string name = "capsule")
    {
        hemisphereRings = Math.Max(1, hemisphereRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var b = new MeshBuilder();
        int n = hemisphereRings * 2 + 2;
        Span<ProfilePoint> profile = stackalloc ProfilePoint[n];
        int k = 0;
        float total = height <= 0 ? 1 : MathF.Max(height, 2 * radius);
        for (int i = 0; i <= hemisphereRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / hemisphereRings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            float y = half + radius * c;
            profile[k++] = new ProfilePoint(radius * s, y, s, c, y / total + 0.5f);
        }
        for (int i = 0; i <= hemisphereRings; i++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * i / hemisphereRings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            float y = -half + radius * c;
            profile[k++] = new ProfilePoint(radius * s, y, s, c, y / total + 0.5f);
        }
        Lathe(b, profile, segments);
        return b.ToMesh(name);
    }

    /// <summary>A ring around +Y: <paramref name="majorRadius"/> to the tube's centre, <paramref name="minorRadius"/> the tube.</summary>
    public static Mesh Torus(float majorRadius = 1f, float minorRadius = 0.25f, int segments = 24, int tubeSegments = 12, string name = "torus")
    {
        tubeSegments = Math.Max(3, tubeSegments);
        var b = new MeshBuilder();
        Span<ProfilePoint> profile = stackalloc ProfilePoint[tubeSegments + 1];
        for (int j = 0; j <= tubeSegments; j++)
        {
            // Walk the tube's section clockwise so that the lathe's faces point out of the tube.
            float phi = -MathF.Tau * j / tubeSegments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            profile[j] = new ProfilePoint(majorRadius + minorRadius * c, minorRadius * s, c, s, j / (float)tubeSegments);
        }
        Lathe(b, profile, segments);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A ramp block: footprint <c>size.X × size.Z</c>, bottom at -size.Y/2; full height at -Z, sloping down to +Z,
    /// so something moving forward (-Z) climbs it.
    /// </summary>
    public static Mesh Wedge(Vector3 size, string name = "wedge")
    {
        var b = new MeshBuilder();
        float x = size.X * 0.5f, y = size.Y * 0.5f, z = size.Z * 0.5f;
        var lbf = new Vector3(-x, -y, z); var rbf = new Vector3(x, -y, z);
        var lbb = new Vector3(-x, -y, -z); var rbb = new Vector3(x, -y, -z);
        var ltb = new Vector3(-x, y, -z); var rtb = new Vector3(x, y, -z);
        b.AddQuad(lbf, rbf, rbb, lbb, -Vector3.UnitY, Color.White);
        b.AddQuad(lbb, rbb, rtb, ltb, -Vector3.UnitZ, Color.White);
        b.AddQuad(lbf, rbf, rtb, ltb, Vector3.Normalize(new Vector3(0, size.Z, size.Y)), Color.White);
        b.AddTriangle(lbf, lbb, ltb, -Vector3.UnitX, Color.White);
        b.AddTriangle(rbf, rbb, rtb, Vector3.UnitX, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A solid quarter-pipe of <paramref name="radius"/>, <paramref name="width"/> wide along Z: flat at x = -radius/2,
    /// curving up to vertical at x = +radius/2 (y from -radius/2 to +radius/2). Two facing each other make a half-pipe.
    /// </summary>
    public static Mesh QuarterPipe(float radius = 4f, float width = 8f, int segments = 12, string name = "quarter-pipe")
    {
        segments = Math.Max(2, segments);
        var b = new MeshBuilder();
        float r = radius, hz = width * 0.5f, ox = -r * 0.5f, oy = -r * 0.5f;
        Span<Vector2> arc = stackalloc Vector2[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float t = MathF.PI * 0.5f * k / segments;
            arc[k] = new Vector2(ox + r * MathF.Sin(t), oy + r - r * MathF.Cos(t));
        }
        // Curved riding surface, smooth normals pointing at the arc's centre.
        for (int k = 0; k <= segments; k++)
        {
            float t = MathF.PI * 0.5f * k / segments;
            var n = new Vector3(-MathF.Sin(t), MathF.Cos(t), 0);
            float u = k / (float)segments;
            b.AddVertex(new Vector3(arc[k].X, arc[k].Y, hz), n, new Vector2(u, 0));
            b.AddVertex(new Vector3(arc[k].X, arc[k].Y, -hz), n, new Vector2(u, 1));
        }
        for (int k = 0; k < segments; k++)
        {
            int a = 2 * k, c = a + 2;
            // a (+z), a+1 (-z), c+1 (-z, further up), c (+z): counter-clockwise seen from the centre side.
            var p0 = b.Positions[a]; var p1 = b.Positions[a + 1]; var p2 = b.Positions[c + 1];
            var n = new Vector3(-MathF.Sin(MathF.PI * 0.25f * (2 * k + 1) / segments), MathF.Cos(MathF.PI * 0.25f * (2 * k + 1) / segments), 0);
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0) b.AddQuad(a, a + 1, c + 1, c);
            else b.AddQuad(a, c, c + 1, a + 1);
        }
        var corner = new Vector2(ox + r, oy);
        // Bottom and back wall.
        b.AddQuad(new Vector3(ox, oy, hz), new Vector3(ox + r, oy, hz), new Vector3(ox + r, oy, -hz), new Vector3(ox, oy, -hz), -Vector3.UnitY, Color.White);
        b.AddQuad(new Vector3(ox + r, oy, hz), new Vector3(ox + r, oy + r, hz), new Vector3(ox + r, oy + r, -hz), new Vector3(ox + r, oy, -hz), Vector3.UnitX, Color.White);
        // Side walls: a fan from the bottom back corner, from which the whole section is visible.
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? hz : -hz;
            var n = side == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            for (int k = 0; k < segments; k++)
                b.AddTriangle(new Vector3(corner.X, corner.Y, z), new Vector3(arc[k].X, arc[k].Y, z), new Vector3(arc[k + 1].X, arc[k + 1].Y, z), n, Color.White);
        }
        return b.ToMesh(name);
    }

    // ----- shared pieces -----

    /// <summary>A point of a lathe profile: radius from the Y axis, height, the normal in (radial, up), and v.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float NormalR, float NormalY, float V);

    /// <summary>
    /// Sweeps a profile (listed from top to bottom along the outside) around +Y. Faces point to the profile's
    /// left when walking it, i.e. outwards for a top-to-bottom outer profile.
    /// </summary>
    private static void Lathe(MeshBuilder b, ReadOnlySpan<ProfilePoint> profile, int segments)
    {
        segments = Math.Max(3, segments);
        int start = b.VertexCount;
        int ring = segments + 1;
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            for (int k = 0; k <= segments; k++)
            {
                float t = MathF.Tau * k / segments;
                float c = MathF.Cos(t), s = -MathF.Sin(t);
                var n = new Vector3(p.NormalR * c, p.NormalY, p.NormalR * s);
                float l = n.Length();
                b.AddVertex(new Vector3(p.R * c, p.Y, p.R * s), l > 0 ? n / l : Vector3.UnitY, new Vector2(k / (float)segments, p.V));
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            bool upperPoint = profile[i].R < 1e-6f, lowerPoint = profile[i + 1].R < 1e-6f;
            if (upperPoint && lowerPoint) continue;
            for (int k = 0; k < segments; k++)
            {
                int d = start + i * ring + k, c = d + 1;
                int a = start + (i + 1) * ring + k, bb = a + 1;
                if (!upperPoint) b.AddTriangle(a, c, d);
                if (!lowerPoint) b.AddTriangle(a, bb, c);
            }
        }
    }

    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        segments = Math.Max(3, segments);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int k = 0; k <= segments; k++)
        {
            float t = MathF.Tau * k / segments;
            float c = MathF.Cos(t), s = -MathF.Sin(t);
            b.AddVertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int k = 0; k < segments; k++)
        {
            if (up) b.AddTriangle(center, first + k, first + k + 1);
            else b.AddTriangle(center, first + k + 1, first + k);
        }
    }
}
