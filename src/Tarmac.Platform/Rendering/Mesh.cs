using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry: positions, normals, uvs, optional per-vertex colours and triangle indices, counter-clockwise
/// seen from the front (outside). The renderer uploads it on first use and again whenever <see cref="Version"/> changes,
/// so call <see cref="MarkChanged"/> after editing the arrays in place.
/// </summary>
public sealed class Mesh
{
    private static int nextId;
    private Vector3[] positions;
    private Vector3[] normals;
    private Vector2[] uvs;
    private Color[]? colors;
    private int[] indices;
    private SubMesh[] subMeshes;

    public Mesh(string name = "mesh")
    {
        Name = name;
        positions = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        indices = Array.Empty<int>();
        subMeshes = new[] { new SubMesh(0, 0) };
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Builds a mesh from arrays (taken, not copied); missing normals are computed, missing uvs are zero.</summary>
    public Mesh(string name, Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
        : this(name)
    {
        SetGeometry(positions, indices, normals, uvs, colors);
    }

    public int Id { get; }

    public string Name { get; set; }

    public Vector3[] Positions => positions;

    public Vector3[] Normals => normals;

    public Vector2[] Uvs => uvs;

    /// <summary>Per-vertex colours multiplied into the material colour, or null for white.</summary>
    public Color[]? Colors => colors;

    public int[] Indices => indices;

    public int VertexCount => positions.Length;

    public int TriangleCount => indices.Length / 3;

    /// <summary>Local-space box around every vertex.</summary>
    public Bounds Bounds { get; private set; } = new(Vector3.Zero, Vector3.Zero);

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public int SubMeshCount => subMeshes.Length;

    public SubMesh GetSubMesh(int index) => subMeshes[Math.Clamp(index, 0, subMeshes.Length - 1)];

    /// <summary>Replaces all geometry. Arrays are kept by reference.</summary>
    public void SetGeometry(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {positions.Length} vertices.", nameof(indices));
        if (normals != null && normals.Length != positions.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException("One uv per vertex.", nameof(uvs));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        this.positions = positions;
        this.indices = indices;
        this.uvs = uvs ?? new Vector2[positions.Length];
        this.colors = colors;
        subMeshes = new[] { new SubMesh(0, indices.Length) };
        if (normals == null)
        {
            this.normals = new Vector3[positions.Length];
            RecalculateNormals();
        }
        else this.normals = normals;
        MarkChanged();
    }

    public void SetColors(Color[]? newColors)
    {
        if (newColors != null && newColors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(newColors));
        colors = newColors;
        MarkChanged();
    }

    /// <summary>Splits the index list into ranges, one per material of the renderer.</summary>
    public void SetSubMeshes(params SubMesh[] ranges)
    {
        if (ranges == null || ranges.Length == 0) { subMeshes = new[] { new SubMesh(0, indices.Length) }; MarkChanged(); return; }
        foreach (var r in ranges)
            if (r.IndexStart < 0 || r.IndexCount < 0 || r.IndexStart + r.IndexCount > indices.Length || r.IndexStart % 3 != 0 || r.IndexCount % 3 != 0)
                throw new ArgumentException($"Sub-mesh {r} does not fit the {indices.Length} indices in whole triangles.", nameof(ranges));
        subMeshes = (SubMesh[])ranges.Clone();
        MarkChanged();
    }

    /// <summary>Smooth normals: area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != positions.Length) normals = new Vector3[positions.Length];
        Array.Clear(normals);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float l = normals[i].Length();
            normals[i] = l > 1e-12f ? normals[i] / l : Vector3.UnitY;
        }
        MarkChanged();
    }

    public void RecalculateBounds() => Bounds = Bounds.Of(positions);

    /// <summary>Call after editing the arrays in place: recomputes the bounds and bumps the version.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// As <see cref="MarkChanged()"/> for a caller that knows bounds holding every drawn vertex, which saves a pass
    /// over the positions (a mesh posed every frame).
    /// </summary>
    public void MarkChanged(in Bounds bounds)
    {
        Bounds = bounds;
        Version++;
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetGeometry((Vector3[])positions.Clone(), (int[])indices.Clone(), (Vector3[])normals.Clone(), (Vector2[])uvs.Clone(), (Color[]?)colors?.Clone());
        m.subMeshes = (SubMesh[])subMeshes.Clone();
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
