using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Where a mesh's painted sub-mesh lies in its decal layer: the layer texture covers the sub-mesh's UV rectangle,
/// rounded out to whole units (so a mesh whose parts sit in different unit cells of UV space gets one layer over all
/// of them), at <see cref="DecalPainter.TexelsPerUvUnit"/> texels per unit. For each texel the sub-mesh's triangles
/// cover, the point of the surface there and its normal, in the mesh's own space, found once per mesh by rasterising
/// the triangles in UV space. Texels just outside a triangle's edge take the data of their covered neighbour, so
/// bilinear filtering along a seam reads paint, not the bare base.
/// </summary>
public sealed class DecalSurface
{
    private static readonly ConditionalWeakTable<Mesh, DecalSurface> cache = new();
    private static readonly object gate = new();

    private DecalSurface(Mesh mesh, int subMesh, int texelsPerUnit)
    {
        MeshVersion = mesh.Version;
        SubMesh = subMesh;
        TexelsPerUnit = texelsPerUnit;
        var uvs = mesh.Uvs;
        var sm = mesh.GetSubMesh(subMesh);
        var idx = mesh.Indices;
        float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
        for (int i = sm.IndexStart; i < sm.IndexStart + sm.IndexCount; i++)
        {
            var uv = uvs.Length > 0 ? uvs[idx[i]] : Vector2.Zero;
            minU = MathF.Min(minU, uv.X); maxU = MathF.Max(maxU, uv.X);
            minV = MathF.Min(minV, uv.Y); maxV = MathF.Max(maxV, uv.Y);
        }
        if (minU > maxU) { minU = minV = 0; maxU = maxV = 1; }
        // Whole cells: a unique layout that keeps its parts a whole number of units apart shows them all.
        UvMin = new Vector2(MathF.Floor(minU + 1e-4f), MathF.Floor(minV + 1e-4f));
        var max = new Vector2(MathF.Ceiling(maxU - 1e-4f), MathF.Ceiling(maxV - 1e-4f));
        Extent = Vector2.Max(max - UvMin, Vector2.One);
        Width = Math.Clamp((int)(Extent.X * texelsPerUnit), 1, 8192);
        Height = Math.Clamp((int)(Extent.Y * texelsPerUnit), 1, 8192);
    }

    public int MeshVersion { get; }

    public int SubMesh { get; }

    public int TexelsPerUnit { get; }

    /// <summary>The UV point at the layer's texel (0, 0) corner.</summary>
    public Vector2 UvMin { get; }

    /// <summary>UV units the layer spans.</summary>
    public Vector2 Extent { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>What the layer's material sets as its texture scale and offset, so the layer lines up with the mesh.</summary>
    public Vector2 MaterialScale => Vector2.One / Extent;

    public Vector2 MaterialOffset => -UvMin / Extent;

    /// <summary>The mesh's UV at the centre of texel (x, y).</summary>
    public Vector2 UvAt(int x, int y) => UvMin + new Vector2((x + 0.5f) / Width * Extent.X, (y + 0.5f) / Height * Extent.Y);

    // ----- the baked surface (made on first stamp) -----

    /// <summary>Texel index (y * Width + x) of each surface texel.</summary>
    public int[] Texels { get; private set; } = Array.Empty<int>();

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Texels that two triangles both cover (a layout that is not unique there); the first triangle keeps them.</summary>
    public int SharedTexels { get; private set; }

    /// <summary>Texels covered by a triangle (the rest of <see cref="Texels"/> are seam texels).</summary>
    public int CoveredTexels { get; private set; }

    public bool Baked { get; private set; }

    /// <summary>The surface of sub-mesh <paramref name="subMesh"/> of <paramref name="mesh"/>, made once per mesh version.</summary>
    public static DecalSurface For(Mesh mesh, int subMesh, int texelsPerUnit)
    {
        lock (gate)
        {
            if (cache.TryGetValue(mesh, out var s) && s.MeshVersion == mesh.Version && s.SubMesh == subMesh && s.TexelsPerUnit == texelsPerUnit) return s;
            s = new DecalSurface(mesh, subMesh, texelsPerUnit);
            cache.AddOrUpdate(mesh, s);
            return s;
        }
    }

    /// <summary>Rasterises the sub-mesh's triangles in UV space (once).</summary>
    public void EnsureBaked(Mesh mesh)
    {
        if (Baked) return;
        lock (this)
        {
            if (Baked) return;
            Bake(mesh);
            Baked = true;
        }
    }

    private void Bake(Mesh mesh)
    {
        int w = Width, h = Height;
        var owner = new int[w * h];
        Array.Fill(owner, -1);
        var pos = new Vector3[w * h];
        var nrm = new Vector3[w * h];
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uvs = mesh.Uvs;
        var idx = mesh.Indices;
        var sm = mesh.GetSubMesh(SubMesh);
        var scale = new Vector2(w / Extent.X, h / Extent.Y);
        int shared = 0, covered = 0;
        for (int t = sm.IndexStart; t + 2 < sm.IndexStart + sm.IndexCount; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            // Texel centres sit at whole coordinates.
            var a = (uvs[ia] - UvMin) * scale - new Vector2(0.5f);
            var b = (uvs[ib] - UvMin) * scale - new Vector2(0.5f);
            var c = (uvs[ic] - UvMin) * scale - new Vector2(0.5f);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X)) - 1e-3f));
            int x1 = Math.Min(w - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1e-3f));
            int y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 1e-3f));
            int y1 = Math.Min(h - 1, (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 1e-3f));
            float inv = 1f / area;
            // A texel centre on an edge shared by two triangles belongs to one of them only.
            const float eps = -1e-5f;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x, py = y;
                    float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                    float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                    float wc = 1f - wa - wb;
                    if (wa < eps || wb < eps || wc < eps) continue;
                    int i = y * w + x;
                    if (owner[i] >= 0)
                    {
                        // Only a centre well inside both counts: one on a shared edge is no overlap.
                        if (MathF.Min(wa, MathF.Min(wb, wc)) > 1e-3f) shared++;
                        continue;
                    }
                    owner[i] = t;
                    covered++;
                    pos[i] = p[ia] * wa + p[ib] * wb + p[ic] * wc;
                    var nn = n.Length == p.Length ? n[ia] * wa + n[ib] * wb + n[ic] * wc : Vector3.Cross(p[ib] - p[ia], p[ic] - p[ia]);
                    float l = nn.Length();
                    nrm[i] = l > 1e-8f ? nn / l : Vector3.UnitY;
                }
        }

        // One texel of seam round every covered area, taking a covered neighbour's point.
        var seam = new List<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (owner[i] >= 0) continue;
                int from = -1;
                if (x > 0 && owner[i - 1] >= 0) from = i - 1;
                else if (x + 1 < w && owner[i + 1] >= 0) from = i + 1;
                else if (y > 0 && owner[i - w] >= 0) from = i - w;
                else if (y + 1 < h && owner[i + w] >= 0) from = i + w;
                if (from < 0) continue;
                pos[i] = pos[from];
                nrm[i] = nrm[from];
                seam.Add(i);
            }

        var texels = new int[covered + seam.Count];
        var outPos = new Vector3[texels.Length];
        var outNrm = new Vector3[texels.Length];
        int k = 0;
        for (int i = 0; i < owner.Length; i++)
        {
            if (owner[i] < 0) continue;
            texels[k] = i; outPos[k] = pos[i]; outNrm[k] = nrm[i]; k++;
        }
        foreach (int i in seam)
        {
            texels[k] = i; outPos[k] = pos[i]; outNrm[k] = nrm[i]; k++;
        }
        Texels = texels;
        Positions = outPos;
        Normals = outNrm;
        SharedTexels = shared;
        CoveredTexels = covered;
    }
}
