/*
 * Checks generated meshes by geometry and not by stored vertex lists, so a primitive may change
 * its tessellation as long as its shape stays right. A table gives each named primitive its mesh
 * and the facts to test, and one theory applies the checks that suit it: winding for all, volume
 * for closed solids, a fixed normal for flat sheets, and outward normals for convex shapes. A
 * second test puts boxes through the builder and measures the merged result.
 */
using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class MeshFactoryTests
{
    // name, mesh, closed solid?, expected volume (0 = not checked), convex?
    public static TheoryData<string> Primitives => new() { "box", "plane", "quad", "cylinder", "cone", "sphere", "capsule", "torus", "wedge", "quarter-pipe" };

    /// <summary>
    /// A new primitive needs an entry here and its name in the list above. Volumes follow from the
    /// arguments: the capsule's height 3 includes two caps of radius 0.5, leaving a cylinder of
    /// length 2, and the quarter-pipe is a 4 by 4 square less a quarter disc, times width 2. Open
    /// sheets give the direction their normals must face; closed solids leave it at default.
    /// </summary>
    private static (Mesh Mesh, bool Closed, float Volume, bool Convex, Vector3 OpenNormal) Make(string name) => name switch
    {
        "box" => (MeshFactory.Box(new Vector3(2, 3, 4)), true, 24f, true, default),
        "plane" => (MeshFactory.Plane(4, 6, 3, 2), false, 0, false, Vector3.UnitY),
        "quad" => (MeshFactory.Quad(2, 1), false, 0, false, Vector3.UnitZ),
        "cylinder" => (MeshFactory.Cylinder(1, 2, 32), true, MathF.PI * 2, true, default),
        "cone" => (MeshFactory.Cone(1, 3, 32), true, MathF.PI, true, default),
        "sphere" => (MeshFactory.Sphere(1, 32, 16), true, 4f / 3f * MathF.PI, true, default),
        "capsule" => (MeshFactory.Capsule(0.5f, 3, 24, 8), true, MathF.PI * 0.25f * 2 + 4f / 3f * MathF.PI * 0.125f, true, default),
        "torus" => (MeshFactory.Torus(2, 0.5f, 48, 24), true, 2 * MathF.PI * MathF.PI * 2 * 0.25f, false, default),
        "wedge" => (MeshFactory.Wedge(new Vector3(2, 1, 4)), true, 4f, true, default),
        "quarter-pipe" => (MeshFactory.QuarterPipe(4, 2, 24), true, (16 - MathF.PI * 4) * 2, false, default),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Normals_point_outward_and_winding_agrees_with_them(string name)
    {
        var (mesh, closed, volume, convex, openNormal) = Make(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        Assert.True(mesh.TriangleCount > 0);
        foreach (var v in n) Assert.InRange(v.Length(), 0.999f, 1.001f);

        double signedVolume = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The length of this cross product is twice the triangle's area, so a value near zero
            // means that corners coincide or lie on one line.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.Length() > 1e-7f, $"{name}: degenerate triangle {i / 3}");
            // Counter-clockwise from the side the vertex normals face.
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{name}: triangle {i / 3} is wound against its normals");
            // Adds the signed volume of the tetrahedron between the origin and this triangle. Over
            // a closed surface the parts outside the solid cancel, wherever the origin lies.
            signedVolume += Vector3.Dot(p[a], Vector3.Cross(p[b], p[c])) / 6.0;
        }

        // The range leaves room for flat facets: a 32-sided cylinder, for example, has about 99.4
        // % of the round one's volume.
        if (closed)
        {
            // Positive only when every face turns outwards; the size checks the solid is whole.
            Assert.InRange(signedVolume, volume * 0.97, volume * 1.01);
        }
        else
        {
            foreach (var v in n) Assert.True(Vector3.Dot(v, openNormal) > 0.999f, $"{name}: normal {v}");
        }

        // On a convex solid a normal never points back towards the centre. The torus is left out
        // because the normals on its inner ring rightly do.
        if (convex)
        {
            var centre = mesh.Bounds.Center;
            for (int i = 0; i < p.Length; i++)
                Assert.True(Vector3.Dot(n[i], p[i] - centre) > -1e-4f, $"{name}: vertex {i} normal points inwards");
        }
    }

    [Fact]
    public void Builder_keeps_faces_outward_under_a_mirroring_transform_and_tints_vertices()
    {
        var b = new MeshBuilder();
        var red = new Color(1, 0, 0);
        // Scaling X by -1 reverses the winding, so the builder has to turn the triangles back.
        // Otherwise this unit box would count as -1 and the total volume below would be 0 instead
        // of 2. The scale is applied before the move, which puts the centre at x = 5.
        b.Add(MeshFactory.Box(1), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), red);
        b.AddBox(new Vector3(-5, 0, 0), Vector3.One, Color.White);
        var m = b.ToMesh();

        double vol = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], bb = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            vol += Vector3.Dot(a, Vector3.Cross(bb, c)) / 6.0;
        }
        Assert.Equal(2.0, vol, 3);
        Assert.Equal(new Vector3(-5.5f, -0.5f, -0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(5.5f, 0.5f, 0.5f), m.Bounds.Max);
        Assert.NotNull(m.Colors);
        // Vertices keep the order in which the parts were added, so the first belongs to the red
        // box and the last to the white one.
        Assert.Equal(red, m.Colors![0]);
        Assert.Equal(Color.White, m.Colors[^1]);
    }
}
