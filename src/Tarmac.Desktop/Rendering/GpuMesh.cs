using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Services;
using PMesh = Tarmac.Platform.Rendering.Mesh;

namespace Tarmac.Desktop.Rendering;

/// <summary>One vertex array on the GPU with 16-bit indices.</summary>
internal struct GpuChunk
{
    public uint Vao;
    public uint VboPosition, VboUv, VboNormal, VboColor, VboIndex;
    public int VertexCount;
}

/// <summary>A drawable range: a chunk and an index range inside it.</summary>
internal struct GpuRange
{
    public int Chunk;
    public int IndexOffset;
    public int IndexCount;
}

/// <summary>
/// A mesh uploaded to the GPU. raylib draws 16-bit indices, so meshes over 65535 vertices are split into chunks per
/// sub-mesh; smaller meshes use one chunk and plain index ranges.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public GpuChunk[] Chunks = Array.Empty<GpuChunk>();
    public GpuRange[] Ranges = Array.Empty<GpuRange>();
    /// <summary>First range and range count of each sub-mesh.</summary>
    public (int First, int Count)[] SubMeshes = Array.Empty<(int, int)>();
    public int Version = int.MinValue;
    public long LastUsedFrame;
    public bool Valid;

    // Upload scratch, shared by every mesh (uploads happen on the render thread only).
    private static uint[] colorScratch = new uint[1024];
    private static ushort[] indexScratch = new ushort[1024];
    private static Vector3[] posScratch = new Vector3[1024], nrmScratch = new Vector3[1024];
    private static Vector2[] uvScratch = new Vector2[1024];
    private static int[] remap = new int[1024];

    public void Upload(PMesh mesh)
    {
        Release();
        Version = mesh.Version;
        Valid = false;
        int n = mesh.VertexCount;
        if (n == 0 || mesh.Indices.Length == 0) { Valid = true; SubMeshes = new (int, int)[mesh.SubMeshCount]; return; }
        if (mesh.Normals.Length != n || mesh.Uvs.Length != n || (mesh.Colors != null && mesh.Colors.Length != n))
        {
            Log.Error("render", $"Mesh '{mesh.Name}' has mismatched vertex arrays; not drawn.");
            return;
        }

        int subs = mesh.SubMeshCount;
        SubMeshes = new (int, int)[subs];
        if (n <= ushort.MaxValue)
        {
            Chunks = new GpuChunk[1];
            Chunks[0] = UploadChunk(mesh.Positions, mesh.Normals, mesh.Uvs, ColorsOf(mesh, n), ToUShort(mesh.Indices, 0, mesh.Indices.Length), n, mesh.Indices.Length);
            Ranges = new GpuRange[subs];
            for (int s = 0; s < subs; s++)
            {
                var sm = mesh.GetSubMesh(s);
                Ranges[s] = new GpuRange { Chunk = 0, IndexOffset = sm.IndexStart, IndexCount = sm.IndexCount };
                SubMeshes[s] = (s, 1);
            }
        }
        else
        {
            var chunks = new List<GpuChunk>();
            var ranges = new List<GpuRange>();
            for (int s = 0; s < subs; s++)
            {
                var sm = mesh.GetSubMesh(s);
                int first = ranges.Count;
                SplitSubMesh(mesh, sm.IndexStart, sm.IndexCount, chunks, ranges);
                SubMeshes[s] = (first, ranges.Count - first);
            }
            Chunks = chunks.ToArray();
            Ranges = ranges.ToArray();
        }
        Valid = true;
    }

    private static uint[] ColorsOf(PMesh mesh, int n)
    {
        Grow(ref colorScratch, n);
        var c = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            var col = c == null ? Tarmac.Platform.Rendering.Color.White : c[i];
            colorScratch[i] = (uint)(col.R8 | (col.G8 << 8) | (col.B8 << 16) | (col.A8 << 24));
        }
        return colorScratch;
    }

    private static ushort[] ToUShort(int[] indices, int start, int count)
    {
        Grow(ref indexScratch, count);
        for (int i = 0; i < count; i++) indexScratch[i] = (ushort)indices[start + i];
        return indexScratch;
    }

    /// <summary>Greedy split of one index range into chunks of at most 65535 distinct vertices.</summary>
    private static void SplitSubMesh(PMesh mesh, int start, int count, List<GpuChunk> chunks, List<GpuRange> ranges)
    {
        int n = mesh.VertexCount;
        Grow(ref remap, n);
        Array.Fill(remap, -1, 0, n);
        var used = new List<int>();
        var local = new List<ushort>();
        var srcIdx = mesh.Indices;
        void Flush()
        {
            if (local.Count == 0) return;
            int vc = used.Count;
            Grow(ref posScratch, vc); Grow(ref nrmScratch, vc); Grow(ref uvScratch, vc); Grow(ref colorScratch, vc); Grow(ref indexScratch, local.Count);
            var cols = mesh.Colors;
            for (int i = 0; i < vc; i++)
            {
                int v = used[i];
                posScratch[i] = mesh.Positions[v];
                nrmScratch[i] = mesh.Normals[v];
                uvScratch[i] = mesh.Uvs[v];
                var col = cols == null ? Tarmac.Platform.Rendering.Color.White : cols[v];
                colorScratch[i] = (uint)(col.R8 | (col.G8 << 8) | (col.B8 << 16) | (col.A8 << 24));
                remap[v] = -1;
            }
            for (int i = 0; i < local.Count; i++) indexScratch[i] = local[i];
            ranges.Add(new GpuRange { Chunk = chunks.Count, IndexOffset = 0, IndexCount = local.Count });
            chunks.Add(UploadChunk(posScratch, nrmScratch, uvScratch, colorScratch, indexScratch, vc, local.Count));
            used.Clear();
            local.Clear();
        }
        for (int t = 0; t < count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[srcIdx[start + t + k]] < 0) fresh++;
            if (used.Count + fresh > ushort.MaxValue) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = srcIdx[start + t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                local.Add((ushort)remap[v]);
            }
        }
        Flush();
    }

    private static GpuChunk UploadChunk(Vector3[] pos, Vector3[] nrm, Vector2[] uv, uint[] col, ushort[] idx, int vertexCount, int indexCount)
    {
        var c = new GpuChunk { VertexCount = vertexCount };
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = pos) c.VboPosition = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uv) c.VboUv = Rlgl.LoadVertexBuffer(p, vertexCount * 8, false);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = nrm) c.VboNormal = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (uint* p = col) c.VboColor = Rlgl.LoadVertexBuffer(p, vertexCount * 4, false);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx) c.VboIndex = Rlgl.LoadVertexBufferElement(p, indexCount * 2, false);
        Rlgl.DisableVertexArray();
        return c;
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    public void Release()
    {
        for (int i = 0; i < Chunks.Length; i++)
        {
            ref var c = ref Chunks[i];
            if (c.Vao == 0) continue;
            Rlgl.UnloadVertexBuffer(c.VboPosition);
            Rlgl.UnloadVertexBuffer(c.VboUv);
            Rlgl.UnloadVertexBuffer(c.VboNormal);
            Rlgl.UnloadVertexBuffer(c.VboColor);
            Rlgl.UnloadVertexBuffer(c.VboIndex);
            Rlgl.UnloadVertexArray(c.Vao);
            c.Vao = 0;
        }
        Chunks = Array.Empty<GpuChunk>();
        Ranges = Array.Empty<GpuRange>();
        Valid = false;
    }
}
