using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Services;
using PColor = Tarmac.Platform.Rendering.Color;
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
/// <para>
/// The instances are pooled by <see cref="GpuResourceCache"/> and keep their arrays between meshes: uploading a mesh
/// of up to 65535 vertices (the largest the city makes has 12k) allocates nothing once the arrays have the sub-mesh count.
/// Colours and indices, which need converting, go up through a fixed block of scratch memory.
/// </para>
/// </summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>Sub-meshes and ranges the pooled instances are made with.</summary>
    public const int PooledSubMeshes = 4;

    public GpuChunk[] Chunks;
    public GpuRange[] Ranges;
    /// <summary>First range and range count of each sub-mesh.</summary>
    public (int First, int Count)[] SubMeshes;
    public int ChunkCount, RangeCount, SubMeshCount;
    public int Version = int.MinValue;
    public long LastUsedFrame;
    public bool Valid;

    // Conversion scratch for single-chunk uploads, shared by every mesh (uploads happen on the render thread only).
    private const int BlockSize = 4096;
    private static readonly uint[] colorBlock = new uint[BlockSize];
    private static readonly ushort[] indexBlock = new ushort[BlockSize];

    // Scratch of the chunk split (meshes over 65535 vertices); grows to the largest such mesh.
    private static uint[] colorScratch = new uint[1024];
    private static ushort[] indexScratch = new ushort[1024];
    private static Vector3[] posScratch = new Vector3[1024], nrmScratch = new Vector3[1024];
    private static Vector2[] uvScratch = new Vector2[1024];
    private static int[] remap = new int[1024];
    private static int[] usedScratch = new int[1024];

    public GpuMesh(int subMeshes = 1)
    {
        Chunks = new GpuChunk[1];
        Ranges = new GpuRange[subMeshes];
        SubMeshes = new (int, int)[subMeshes];
    }

    public void Upload(PMesh mesh)
    {
        Release();
        Version = mesh.Version;
        Valid = false;
        int n = mesh.VertexCount;
        int subs = mesh.SubMeshCount;
        if (n == 0 || mesh.Indices.Length == 0)
        {
            Grow(ref SubMeshes, subs);
            Array.Clear(SubMeshes, 0, subs);
            SubMeshCount = subs;
            Valid = true;
            return;
        }
        if (mesh.Normals.Length != n || mesh.Uvs.Length != n || (mesh.Colors != null && mesh.Colors.Length != n))
        {
            Log.Error("render", $"Mesh '{mesh.Name}' has mismatched vertex arrays; not drawn.");
            return;
        }

        Grow(ref SubMeshes, subs);
        SubMeshCount = subs;
        if (n <= ushort.MaxValue)
        {
            Chunks[0] = UploadChunk(mesh, n);
            ChunkCount = 1;
            Grow(ref Ranges, subs);
            for (int s = 0; s < subs; s++)
            {
                var sm = mesh.GetSubMesh(s);
                Ranges[s] = new GpuRange { Chunk = 0, IndexOffset = sm.IndexStart, IndexCount = sm.IndexCount };
                SubMeshes[s] = (s, 1);
            }
            RangeCount = subs;
        }
        else
        {
            for (int s = 0; s < subs; s++)
            {
                var sm = mesh.GetSubMesh(s);
                int first = RangeCount;
                SplitSubMesh(mesh, sm.IndexStart, sm.IndexCount);
                SubMeshes[s] = (first, RangeCount - first);
            }
        }
        Valid = true;
    }

    /// <summary>Draws one sub-mesh: each of its ranges.</summary>
    public void DrawSubMesh(int subMesh, ref RenderStats stats)
    {
        if ((uint)subMesh >= (uint)SubMeshCount) return;
        var (first, n) = SubMeshes[subMesh];
        for (int k = 0; k < n; k++) DrawRange(first + k, ref stats);
    }

    public void DrawRange(int rangeIndex, ref RenderStats stats)
    {
        ref var range = ref Ranges[rangeIndex];
        if (range.IndexCount == 0) return;
        Rlgl.EnableVertexArray(Chunks[range.Chunk].Vao);
        GlDraw.Elements(range.IndexOffset, range.IndexCount);
        stats.DrawCalls++;
        stats.Triangles += range.IndexCount / 3;
    }

    /// <summary>The whole mesh as one chunk: positions, uvs and normals straight from the mesh, colours and indices converted block by block.</summary>
    private static GpuChunk UploadChunk(PMesh mesh, int vertexCount)
    {
        int indexCount = mesh.Indices.Length;
        var c = new GpuChunk { VertexCount = vertexCount };
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = mesh.Positions) c.VboPosition = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = mesh.Uvs) c.VboUv = Rlgl.LoadVertexBuffer(p, vertexCount * 8, false);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = mesh.Normals) c.VboNormal = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        c.VboColor = Rlgl.LoadVertexBuffer(null, vertexCount * 4, false);
        var colors = mesh.Colors;
        fixed (uint* p = colorBlock)
        {
            for (int start = 0; start < vertexCount; start += BlockSize)
            {
                int count = Math.Min(BlockSize, vertexCount - start);
                for (int i = 0; i < count; i++) colorBlock[i] = Pack(colors == null ? PColor.White : colors[start + i]);
                Rlgl.UpdateVertexBuffer(c.VboColor, p, count * 4, start * 4);
            }
        }
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        c.VboIndex = Rlgl.LoadVertexBufferElement(null, indexCount * 2, false);
        var indices = mesh.Indices;
        fixed (ushort* p = indexBlock)
        {
            for (int start = 0; start < indexCount; start += BlockSize)
            {
                int count = Math.Min(BlockSize, indexCount - start);
                for (int i = 0; i < count; i++) indexBlock[i] = (ushort)indices[start + i];
                Rlgl.UpdateVertexBufferElements(c.VboIndex, p, count * 2, start * 2);
            }
        }
        Rlgl.DisableVertexArray();
        return c;
    }

    /// <summary>Greedy split of one index range into chunks of at most 65535 distinct vertices.</summary>
    private void SplitSubMesh(PMesh mesh, int start, int count)
    {
        int n = mesh.VertexCount;
        Grow(ref remap, n);
        Array.Fill(remap, -1, 0, n);
        var srcIdx = mesh.Indices;
        int used = 0, local = 0;
        for (int t = 0; t < count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[srcIdx[start + t + k]] < 0) fresh++;
            if (used + fresh > ushort.MaxValue)
            {
                FlushChunk(mesh, used, local);
                used = 0;
                local = 0;
            }
            Grow(ref usedScratch, used + 3);
            Grow(ref indexScratch, local + 3);
            for (int k = 0; k < 3; k++)
            {
                int v = srcIdx[start + t + k];
                if (remap[v] < 0) { remap[v] = used; usedScratch[used++] = v; }
                indexScratch[local++] = (ushort)remap[v];
            }
        }
        FlushChunk(mesh, used, local);
    }

    private void FlushChunk(PMesh mesh, int vertexCount, int indexCount)
    {
        if (indexCount == 0) return;
        Grow(ref posScratch, vertexCount); Grow(ref nrmScratch, vertexCount); Grow(ref uvScratch, vertexCount); Grow(ref colorScratch, vertexCount);
        var cols = mesh.Colors;
        for (int i = 0; i < vertexCount; i++)
        {
            int v = usedScratch[i];
            posScratch[i] = mesh.Positions[v];
            nrmScratch[i] = mesh.Normals[v];
            uvScratch[i] = mesh.Uvs[v];
            colorScratch[i] = Pack(cols == null ? PColor.White : cols[v]);
            remap[v] = -1;
        }
        if (RangeCount == Ranges.Length) Array.Resize(ref Ranges, Ranges.Length * 2);
        if (ChunkCount == Chunks.Length) Array.Resize(ref Chunks, Chunks.Length * 2);
        Ranges[RangeCount++] = new GpuRange { Chunk = ChunkCount, IndexOffset = 0, IndexCount = indexCount };
        Chunks[ChunkCount++] = UploadSplitChunk(vertexCount, indexCount);
    }

    private static GpuChunk UploadSplitChunk(int vertexCount, int indexCount)
    {
        var c = new GpuChunk { VertexCount = vertexCount };
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = posScratch) c.VboPosition = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uvScratch) c.VboUv = Rlgl.LoadVertexBuffer(p, vertexCount * 8, false);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = nrmScratch) c.VboNormal = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (uint* p = colorScratch) c.VboColor = Rlgl.LoadVertexBuffer(p, vertexCount * 4, false);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = indexScratch) c.VboIndex = Rlgl.LoadVertexBufferElement(p, indexCount * 2, false);
        Rlgl.DisableVertexArray();
        return c;
    }

    private static uint Pack(PColor c) => (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24));

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    /// <summary>Frees the GPU buffers; the arrays stay for the next mesh this instance uploads.</summary>
    public void Release()
    {
        for (int i = 0; i < ChunkCount; i++)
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
        ChunkCount = 0;
        RangeCount = 0;
        Valid = false;
    }
}
