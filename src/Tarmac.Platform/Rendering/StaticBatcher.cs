using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Rendering;

/// <summary>What <see cref="StaticBatcher.Combine"/> did.</summary>
public readonly record struct StaticBatchStats(int SourceRenderers, int SourceDraws, int CombinedMeshes, int Vertices, int Triangles, int Cells);

/// <summary>
/// Merges the static renderers under a root into a few large meshes, one per material, layer, shadow flags and
/// grid cell, because every draw call costs about as much as thousands of triangles in software GL. The originals'
/// renderers are disabled (their objects, colliders included, stay). Materials that differ only by colour can share
/// one mesh, the colour moving into the vertices. The footprints of the merged shadow casters of prop size are kept
/// in a <see cref="ContactShadows"/> on the root.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Merged meshes stay below this so every one fits 16-bit indices.</summary>
    public const int MaxVerticesPerMesh = 65000;

    private sealed class Group
    {
        public Material Material = null!;
        public bool ColorInVertices;
        public int Layer;
        public bool Cast, Receive;
        public int CellX, CellZ;
        public readonly List<(MeshRenderer Renderer, int SubMesh, Material Material)> Parts = new();
    }

    public static StaticBatchStats Combine(GameObject root, float cellSize) => Combine(root, cellSize, mergeColorVariants: true);

    /// <param name="root">Everything static below (and on) it is merged; the merged objects become its children.</param>
    /// <param name="cellSize">Side of the square grid cells (metres, XZ in the root's space); 0 or less = one cell.</param>
    /// <param name="mergeColorVariants">Let materials that differ only by colour share a mesh (colour baked into vertices).</param>
    public static StaticBatchStats Combine(GameObject root, float cellSize, bool mergeColorVariants)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<MeshRenderer>();
        // Include inactive ones: during a scene's build nothing is active yet, and merging usually happens there.
        root.GetComponentsInChildren(renderers, includeInactive: true);
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var worldToRoot);

        var groups = new List<Group>();
        var index = new Dictionary<(int MaterialKey, int Layer, bool Cast, bool Receive, int X, int Z), Group>();
        var colorClasses = new List<Material>();
        int sources = 0, sourceDraws = 0;
        var world = RenderWorld.Of(root.Engine);

        foreach (var r in renderers)
        {
            if (!r.IsStatic || r.IsCombined || !r.Enabled || !ActiveSelfUpTo(r.GameObject, root) || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            sources++;
            var local = r.WorldMatrix * worldToRoot;
            var center = r.Mesh.Bounds.Transform(local).Center;
            int cx = 0, cz = 0;
            if (cellSize > 0)
            {
                cx = (int)MathF.Floor(center.X / cellSize);
                cz = (int)MathF.Floor(center.Z / cellSize);
            }
            var mats = r.SharedMaterials;
            int subCount = r.Mesh.SubMeshCount;
            int draws = Math.Max(1, Math.Min(mats.Length, subCount));
            for (int s = 0; s < draws; s++)
            {
                var mat = s < mats.Length && mats[s] != null ? mats[s] : world.DefaultMaterial;
                sourceDraws++;
                // Opaque materials that differ only by colour collapse onto the first of their class.
                var key = mat;
                bool colorInVertices = false;
                if (mergeColorVariants && !mat.Transparent)
                {
                    for (int i = 0; i < colorClasses.Count; i++)
                        if (colorClasses[i].DiffersOnlyByColor(mat)) { key = colorClasses[i]; colorInVertices = true; break; }
                    if (!colorInVertices && mat.ExtraPropertyCount == 0) { colorClasses.Add(mat); colorInVertices = true; }
                }
                var k = (key.Id, r.GameObject.Layer, r.CastShadows, r.ReceiveShadows, cx, cz);
                if (!index.TryGetValue(k, out var g))
                {
                    g = new Group { Material = key, ColorInVertices = colorInVertices, Layer = r.GameObject.Layer, Cast = r.CastShadows, Receive = r.ReceiveShadows, CellX = cx, CellZ = cz };
                    index.Add(k, g);
                    groups.Add(g);
                }
                g.Parts.Add((r, s, mat));
            }
        }

        // The merged objects' footprints, for the soft contact shadows drawn when there is no shadow map.
        var footprints = new List<ContactFootprint>();
        var seen = new HashSet<MeshRenderer>();
        foreach (var g in groups)
        {
            if (!g.Cast || g.Material.Transparent) continue;
            foreach (var (r, _, _) in g.Parts)
                if (seen.Add(r) && ContactFootprint.TryFromBox(r.Mesh!.Bounds, r.WorldMatrix, out var f)) footprints.Add(f);
        }
        if (footprints.Count > 0) root.AddComponent<ContactShadows>().Set(footprints);

        int meshes = 0, verts = 0, tris = 0;
        var cells = new HashSet<(int, int)>();
        var builder = new MeshBuilder();
        foreach (var g in groups)
        {
            cells.Add((g.CellX, g.CellZ));
            Material output = g.Material;
            if (g.ColorInVertices)
            {
                // The vertices carry each source's colour; the shared material draws them white.
                output = g.Material.Clone(g.Material.Name + " (Combined)");
                output.Color = Color.White;
            }
            builder.Clear();
            int part = 0;
            foreach (var (r, s, mat) in g.Parts)
            {
                var mesh = r.Mesh!;
                int subVerts = mesh.VertexCount;
                if (builder.VertexCount > 0 && builder.VertexCount + subVerts > MaxVerticesPerMesh)
                {
                    Emit(root, builder, output, g, part++, ref meshes, ref verts, ref tris);
                    builder.Clear();
                }
                var m = r.WorldMatrix * worldToRoot;
                var tint = g.ColorInVertices ? mat.Color : Color.White;
                AppendSubMesh(builder, mesh, s, m, tint);
            }
            if (builder.VertexCount > 0) Emit(root, builder, output, g, part, ref meshes, ref verts, ref tris);
            foreach (var (r, _, _) in g.Parts) r.Enabled = false;
        }
        return new StaticBatchStats(sources, sourceDraws, meshes, verts, tris, cells.Count);
    }

    private static bool ActiveSelfUpTo(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (t == root.Transform) break;
        }
        return true;
    }

    private static void AppendSubMesh(MeshBuilder builder, Mesh mesh, int subMesh, in Matrix4x4 m, Color tint)
    {
        if (mesh.SubMeshCount <= 1)
        {
            builder.Add(mesh, m, tint);
            return;
        }
        // Only the sub-mesh's triangles: copy them into a temporary mesh of their own.
        var range = mesh.GetSubMesh(subMesh);
        var map = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = mesh.Colors != null ? new List<Color>() : null;
        var idx = new int[range.IndexCount];
        for (int i = 0; i < range.IndexCount; i++)
        {
            int src = mesh.Indices[range.IndexStart + i];
            if (!map.TryGetValue(src, out int dst))
            {
                dst = pos.Count;
                map.Add(src, dst);
                pos.Add(mesh.Positions[src]);
                nrm.Add(mesh.Normals[src]);
                uv.Add(mesh.Uvs[src]);
                col?.Add(mesh.Colors![src]);
            }
            idx[i] = dst;
        }
        builder.Add(new Mesh("part", pos.ToArray(), idx, nrm.ToArray(), uv.ToArray(), col?.ToArray()), m, tint);
    }

    private static void Emit(GameObject root, MeshBuilder builder, Material material, Group g, int part, ref int meshes, ref int verts, ref int tris)
    {
        string name = $"Combined {material.Name} {g.CellX},{g.CellZ}" + (part > 0 ? $" #{part}" : "");
        var mesh = builder.ToMesh(name);
        var go = new GameObject(root.Engine, name, root.Transform) { Layer = g.Layer };
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterials = new[] { material };
        mr.CastShadows = g.Cast;
        mr.ReceiveShadows = g.Receive;
        mr.IsStatic = true;
        mr.IsCombined = true;
        meshes++;
        verts += mesh.VertexCount;
        tris += mesh.TriangleCount;
    }
}
