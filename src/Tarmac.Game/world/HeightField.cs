using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// A regular grid of heights over a rectangle (hills, dunes). <see cref="HeightAt"/> follows the same triangles the
/// mesh and its collider are made of, so things placed with it sit exactly on the drawn surface.
/// </summary>
public sealed class HeightField
{
    private readonly float[] heights;

    /// <param name="x0">West edge.</param>
    /// <param name="z0">North edge.</param>
    /// <param name="cell">Grid spacing in metres.</param>
    /// <param name="cellsX">Cells along X.</param>
    /// <param name="cellsZ">Cells along Z.</param>
    public HeightField(float x0, float z0, float cell, int cellsX, int cellsZ)
    {
        if (cell <= 0 || cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cell), "A height field needs at least one positive cell.");
        X0 = x0;
        Z0 = z0;
        Cell = cell;
        CellsX = cellsX;
        CellsZ = cellsZ;
        heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    public float X0 { get; }
    public float Z0 { get; }
    public float Cell { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public float X1 => X0 + Cell * CellsX;
    public float Z1 => Z0 + Cell * CellsZ;

    public float this[int i, int j]
    {
        get => heights[j * (CellsX + 1) + i];
        set => heights[j * (CellsX + 1) + i] = value;
    }

    public Vector3 Point(int i, int j) => new(X0 + i * Cell, this[i, j], Z0 + j * Cell);

    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;

    /// <summary>Sets every grid height from a function of the world position.</summary>
    public void Fill(Func<float, float, float> height)
    {
        for (int j = 0; j <= CellsZ; j++)
            for (int i = 0; i <= CellsX; i++)
                this[i, j] = height(X0 + i * Cell, Z0 + j * Cell);
    }

    /// <summary>The surface height at (x, z) on the grid's triangles; outside the grid, the nearest edge's.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp((x - X0) / Cell, 0f, CellsX), fz = Math.Clamp((z - Z0) / Cell, 0f, CellsZ);
        int i = Math.Min((int)fx, CellsX - 1), j = Math.Min((int)fz, CellsZ - 1);
        float u = fx - i, v = fz - j;
        float ha = this[i, j], hb = this[i + 1, j], hc = this[i + 1, j + 1], hd = this[i, j + 1];
        // Each cell is split along its a-c diagonal, as the mesh is.
        return v >= u ? ha + (hc - hd) * u + (hd - ha) * v : ha + (hb - ha) * u + (hc - hb) * v;
    }

    /// <summary>The smooth surface normal at a grid point (from its neighbours).</summary>
    public Vector3 NormalAt(int i, int j)
    {
        float l = this[Math.Max(0, i - 1), j], r = this[Math.Min(CellsX, i + 1), j];
        float d = this[i, Math.Max(0, j - 1)], u = this[i, Math.Min(CellsZ, j + 1)];
        float sx = (Math.Min(CellsX, i + 1) - Math.Max(0, i - 1)) * Cell, sz = (Math.Min(CellsZ, j + 1) - Math.Max(0, j - 1)) * Cell;
        return Vector3.Normalize(new Vector3(-(r - l) / sx, 1f, -(u - d) / sz));
    }

    /// <summary>
    /// Adds the surface to <paramref name="b"/> (ground texture, tiled every <paramref name="tile"/> metres, coloured per
    /// vertex by <paramref name="color"/>(position, normal)) and returns the collider's vertices and indices.
    /// </summary>
    public (Vector3[] Vertices, int[] Indices) Build(MeshBuilder b, Func<Vector3, Vector3, Color> color, float tile = 8f)
    {
        int w = CellsX + 1;
        var verts = new Vector3[w * (CellsZ + 1)];
        int first = b.VertexCount;
        for (int j = 0; j <= CellsZ; j++)
            for (int i = 0; i <= CellsX; i++)
            {
                var p = Point(i, j);
                var n = NormalAt(i, j);
                verts[j * w + i] = p;
                b.AddVertex(p, n, new Vector2(p.X / tile, p.Z / tile), color(p, n));
            }
        var idx = new int[CellsX * CellsZ * 6];
        int k = 0;
        for (int j = 0; j < CellsZ; j++)
            for (int i = 0; i < CellsX; i++)
            {
                int a = j * w + i, bb = a + 1, d = a + w, c = d + 1;
                // Counter-clockwise seen from above.
                idx[k++] = a; idx[k++] = d; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = bb;
                b.AddTriangle(first + a, first + d, first + c);
                b.AddTriangle(first + a, first + c, first + bb);
            }
        return (verts, idx);
    }
}
