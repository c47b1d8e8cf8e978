/*
 * Builds small scenes of boxes, merges their static renderers and compares the result with sums
 * done by hand. The first test covers grouping by material and grid cell and the placing of the
 * merged geometry in the world; the second covers materials that differ only in colour. Both look
 * at the returned statistics, the render world's list of renderers and the merged renderers found
 * under the root.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class StaticBatcherTests
{
    /// <summary>
    /// The Y scale of 2 makes a unit box two units tall, so the bounds checks also prove that the
    /// merge applies scale and not just position.
    /// </summary>
    private static MeshRenderer Box(GameObject parent, Vector3 pos, Material m, Mesh mesh, bool isStatic = true)
    {
        var go = new GameObject(parent.Engine, "box", parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = new Vector3(1, 2, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        r.IsStatic = isStatic;
        return r;
    }

    [Fact]
    public void Merges_boxes_into_one_mesh_per_material_and_cell_at_their_world_positions()
    {
        GameObject root = null!;
        var sources = new List<MeshRenderer>();
        var concrete = new Material("concrete") { MainTexture = new Texture(2, 2) };
        var glass = new Material("glass") { Glossiness = 1 };
        var world = RenderFixture.World(e =>
        {
            root = new GameObject(e, "city");
            // Moving the root away from the origin makes local and world positions differ, so
            // mixing them up would show in the bounds.
            root.Transform.LocalPosition = new Vector3(100, 0, 0);
            var box = MeshFactory.Box(1);
            for (int i = 0; i < 6; i++)
            {
                // Two cells of 10 m: x 0..5 and 20..25 (in the root's space), alternating materials.
                sources.Add(Box(root, new Vector3(i, 0.5f, 1), i % 2 == 0 ? concrete : glass, box));
                sources.Add(Box(root, new Vector3(20 + i, 0.5f, 1), i % 2 == 0 ? concrete : glass, box));
            }
            // Not static, so it must stay out of the merge and keep drawing by itself.
            Box(root, new Vector3(3, 0, 3), concrete, box, isStatic: false);
        });
        var rw = RenderWorld.Of(world);
        Assert.Equal(13, rw.Renderers.Count);

        var stats = StaticBatcher.Combine(root, 10f);

        // Two cells times two materials give 4 meshes from 12 boxes. A box has 24 vertices and 12
        // triangles, hence 288 and 144 in total.
        Assert.Equal(new StaticBatchStats(12, 12, 4, 12 * 24, 12 * 12, 2), stats);
        Assert.All(sources, r => Assert.False(r.Enabled));
        // Merging disables the source renderers only; their game objects stay alive and active.
        Assert.All(sources, r => Assert.True(r.GameObject.IsAlive && r.GameObject.ActiveSelf));
        // 4 merged + the one dynamic box.
        Assert.Equal(5, rw.Renderers.Count);

        var merged = new List<MeshRenderer>();
        root.GetComponentsInChildren(merged);
        // The search under the root also returns other renderers, so those not made by the merge
        // are removed before counting.
        merged.RemoveAll(r => !r.IsCombined);
        Assert.Equal(4, merged.Count);
        foreach (var r in merged)
        {
            Assert.Equal(3 * 24, r.Mesh!.VertexCount);
            var b = r.Bounds;
            // The merged boxes centre on x = 102 or 103 in one cell and 122 or 123 in the other,
            // so 115 separates them.
            bool left = b.Center.X < 115;
            bool isConcrete = r.SharedMaterial!.Name.StartsWith("concrete");
            // Concrete boxes at local x = 0, 2, 4 (+20): the world box spans from x-0.5 to x+4.5, y 0.5 ± 1, z 1 ± 0.5.
            float x0 = (left ? 100 : 120) + (isConcrete ? 0 : 1) - 0.5f;
            Assert.Equal(new Vector3(x0, -0.5f, 0.5f), b.Min);
            Assert.Equal(new Vector3(x0 + 5, 1.5f, 1.5f), b.Max);
        }
    }

    [Fact]
    public void Materials_that_differ_only_by_colour_share_a_mesh_with_the_colour_in_the_vertices()
    {
        GameObject root = null!;
        var red = new Material("paint", new Color(1, 0, 0));
        var blue = new Material("paint", new Color(0, 0, 1));
        var lit = new Material("lamp", new Color(1, 1, 1)) { Emission = new Color(1, 1, 0) };
        StaticBatchStats stats = default;
        var world = RenderFixture.World(e =>
        {
            root = new GameObject(e, "street");
            var box = MeshFactory.Box(1);
            Box(root, new Vector3(0, 0, 0), red, box);
            Box(root, new Vector3(2, 0, 0), blue, box);
            Box(root, new Vector3(4, 0, 0), lit, box);
            // Merged while the scene is still being built (nothing is active yet).
            stats = StaticBatcher.Combine(root, 0f);
        });
        Assert.Equal(2, RenderWorld.Of(world).Renderers.Count);

        Assert.Equal(2, stats.CombinedMeshes);
        var merged = new List<MeshRenderer>();
        root.GetComponentsInChildren(merged);
        // The lamp keeps a mesh of its own because its emission differs, and that same difference
        // picks out the paint mesh here.
        var paint = merged.Single(r => r.IsCombined && r.SharedMaterial!.Emission == Color.Black);
        // The colours now sit in the vertices, so the merged material is white. It has to be a new
        // material, as whitening the red one would change its other users.
        Assert.Equal(Color.White, paint.SharedMaterial!.Color);
        Assert.NotSame(red, paint.SharedMaterial);
        var colors = paint.Mesh!.Colors!;
        var pos = paint.Mesh.Positions;
        // The red box ends at x = 0.5 and the blue one starts at 1.5, so x = 1 tells their
        // vertices apart.
        for (int i = 0; i < pos.Length; i++)
            Assert.Equal(pos[i].X < 1 ? red.Color : blue.Color, colors[i]);
        Assert.Equal(new Color(1, 0, 0), red.Color);
    }
}
