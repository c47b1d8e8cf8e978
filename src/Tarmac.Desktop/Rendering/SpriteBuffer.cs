/*
 * Keeps the vertex data of up to 16000 quads in ordinary arrays and mirrors it into GPU buffers
 * tied to one vertex array. A frame runs in a fixed order: Reset, then AddQuad with direct writes
 * into the public arrays, then Upload, then Draw for any range of the uploaded quads. Quads
 * written after Upload stay invisible to the GPU until the next one.
 */
using System.Numerics;
using Raylib_cs;
using PColor = Tarmac.Platform.Rendering.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// One streaming vertex array of quads for particles and trails, filled once per frame (camera-facing is done in
/// the vertex shader, so every camera draws the same data). Indices are a fixed quad pattern.
/// </summary>
internal sealed unsafe class SpriteBuffer : IDisposable
{
    /// <summary>
    /// 16000 quads use 64000 vertices, so the highest index is 63999 and fits the ushort indices;
    /// beyond 16384 quads the casts below would wrap round.
    /// </summary>
    public const int MaxQuads = 16000;
    private const int MaxVertices = MaxQuads * 4;

    /// <summary>
    /// Reset clears only the count, so old values remain here. Whoever takes a quad must write its
    /// four entries in each of the four arrays.
    /// </summary>
    public readonly Vector3[] Positions = new Vector3[MaxVertices];
    public readonly Vector3[] Aux = new Vector3[MaxVertices];
    public readonly Vector2[] Uvs = new Vector2[MaxVertices];
    public readonly uint[] Colors = new uint[MaxVertices];
    private uint vao, vboPos, vboAux, vboUv, vboCol, vboIdx;

    public int QuadCount { get; private set; }

    public bool IsFull => QuadCount >= MaxQuads;

    public SpriteBuffer()
    {
        var idx = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // Quad 1 gives the indices 4, 5, 6 and 4, 6, 7, so a quad's corners must be written in
            // order round its outline.
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = Positions) vboPos = Rlgl.LoadVertexBuffer(p, MaxVertices * 12, true);
        // The attribute takes its data from the buffer bound at this moment, so each buffer is
        // described right after it is loaded.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = Uvs) vboUv = Rlgl.LoadVertexBuffer(p, MaxVertices * 8, true);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = Aux) vboAux = Rlgl.LoadVertexBuffer(p, MaxVertices * 12, true);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (uint* p = Colors) vboCol = Rlgl.LoadVertexBuffer(p, MaxVertices * 4, true);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        // The vertex array remembers its index buffer, which is why this load comes before the
        // vertex array is disabled.
        fixed (ushort* p = idx) vboIdx = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    public void Reset() => QuadCount = 0;

    /// <summary>A colour as the vertex format stores it (RGBA bytes).</summary>
    public static uint Pack(PColor c) => (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24));

    /// <summary>Reserves a quad and returns the index of its first vertex, or -1 when full.</summary>
    public int AddQuad()
    {
        if (QuadCount >= MaxQuads) return -1;
        return QuadCount++ * 4;
    }

    public void Upload()
    {
        if (QuadCount == 0) return;
        int n = QuadCount * 4;
        // Sizes are in bytes and cover just the used front part: 10 quads are 40 vertices, or 480
        // bytes of positions.
        fixed (Vector3* p = Positions) Rlgl.UpdateVertexBuffer(vboPos, p, n * 12, 0);
        fixed (Vector3* p = Aux) Rlgl.UpdateVertexBuffer(vboAux, p, n * 12, 0);
        fixed (Vector2* p = Uvs) Rlgl.UpdateVertexBuffer(vboUv, p, n * 8, 0);
        fixed (uint* p = Colors) Rlgl.UpdateVertexBuffer(vboCol, p, n * 4, 0);
    }

    public void Draw(int firstQuad, int quadCount)
    {
        if (quadCount <= 0) return;
        Rlgl.EnableVertexArray(vao);
        GlDraw.Elements(firstQuad * 6, quadCount * 6);
    }

    public void Dispose()
    {
        // The vertex array id doubles as the disposed mark, so a second call does nothing.
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(vboPos);
        Rlgl.UnloadVertexBuffer(vboAux);
        Rlgl.UnloadVertexBuffer(vboUv);
        Rlgl.UnloadVertexBuffer(vboCol);
        Rlgl.UnloadVertexBuffer(vboIdx);
        Rlgl.UnloadVertexArray(vao);
        vao = 0;
    }
}
