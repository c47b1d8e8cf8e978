using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Accumulates geometry (vertices with colour, triangles, transformed copies of meshes) and turns it into one
/// <see cref="Mesh"/>. Content code builds props, buildings and road pieces with it; the static batcher merges with it.
/// </summary>
public sealed class MeshBuilder
{
    private Vector3[] positions = new Vector3[64];
    private Vector3[] normals = new Vector3[64];
    private Vector2[] uvs = new Vector2[64];
    private Color[] colors = new Color[64];
    private int[] indices = new int[96];
    private readonly List<SubMesh> subMeshes = new();
    private int subStart;
    private bool anyColor;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int TriangleCount => IndexCount / 3;

    /// <summary>Every vertex gets this colour multiplied in (the vertex's own colour times it).</summary>
    public Color Tint { get; set; } = Color.White;

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        subMeshes.Clear();
        subStart = 0;
        anyColor = false;
        Tint = Color.White;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color.White);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        EnsureVertices(VertexCount + 1);
        var c = color * Tint;
        if (c != Color.White) anyColor = true;
        int i = VertexCount++;
        positions[i] = position;
        normals[i] = normal;
        uvs[i] = uv;
        colors[i] = c;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(IndexCount + 3);
        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>Two triangles a-b-c and a-c-d (a..d counter-clockwise seen from the front).</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A flat quad facing <paramref name="normal"/>. The corners may be given in either turning order: the winding is
    /// chosen so that the front is on the normal's side. UVs run (0,0) (1,0) (1,1) (0,1) over p0..p3.
    /// </summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0), color);
        int b = AddVertex(p1, normal, new Vector2(1, 0), color);
        int c = AddVertex(p2, normal, new Vector2(1, 1), color);
        int d = AddVertex(p3, normal, new Vector2(0, 1), color);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) AddQuad(a, b, c, d);
        else AddQuad(a, d, c, b);
    }

    /// <summary>A flat triangle facing <paramref name="normal"/>, wound to match it.</summary>
    public void AddTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Color color)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0), color);
        int b = AddVertex(p1, normal, new Vector2(1, 0), color);
        int c = AddVertex(p2, normal, new Vector2(0.5f, 1), color);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Appends a copy of <paramref name="mesh"/>, transformed and tinted.</summary>
    public void Add(Mesh mesh, in Matrix4x4 transform, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        int baseVertex = VertexCount;
        EnsureVertices(VertexCount + n);
        EnsureIndices(IndexCount + mesh.Indices.Length);
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var src = mesh.Positions;
        var srcN = mesh.Normals;
        var srcUv = mesh.Uvs;
        var srcC = mesh.Colors;
        var tint = color * Tint;
        for (int i = 0; i < n; i++)
        {
            int v = baseVertex + i;
            positions[v] = Vector3.Transform(src[i], transform);
            var nn = Vector3.TransformNormal(srcN[i], normalMatrix);
            float l = nn.Length();
            normals[v] = l > 1e-12f ? nn / l : Vector3.UnitY;
            uvs[v] = srcUv[i];
            var c = srcC == null ? tint : srcC[i] * tint;
            colors[v] = c;
            if (c != Color.White) anyColor = true;
        }
        VertexCount += n;
        // A mirroring transform turns the triangles inside out; swap two corners to keep them facing out.
        bool flip = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            indices[IndexCount++] = baseVertex + idx[i];
            indices[IndexCount++] = baseVertex + (flip ? idx[i + 2] : idx[i + 1]);
            indices[IndexCount++] = baseVertex + (flip ? idx[i + 1] : idx[i + 2]);
        }
    }

    public void Add(Mesh mesh) => Add(mesh, Matrix4x4.Identity, Color.White);

    public void Add(Mesh mesh, Color color) => Add(mesh, Matrix4x4.Identity, color);

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public void Add(Mesh mesh, Vector3 position, Color color) => Add(mesh, Matrix4x4.CreateTranslation(position), color);

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var hx = Vector3.Transform(new Vector3(size.X * 0.5f, 0, 0), r);
        var hy = Vector3.Transform(new Vector3(0, size.Y * 0.5f, 0), r);
        var hz = Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), r);
        AddBoxFaces(center, hx, hy, hz, color);
    }

    internal void AddBoxFaces(Vector3 c, Vector3 hx, Vector3 hy, Vector3 hz, Color color)
    {
        // Each face: centre, two half-axes whose cross product points out.
        Face(c + hx, -hz, hy, color);
        Face(c - hx, hz, hy, color);
        Face(c + hy, hx, -hz, color);
        Face(c - hy, hx, hz, color);
        Face(c + hz, hx, hy, color);
        Face(c - hz, -hx, hy, color);
    }

    private void Face(Vector3 center, Vector3 u, Vector3 v, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        int a = AddVertex(center - u - v, n, new Vector2(0, 0), color);
        int b = AddVertex(center + u - v, n, new Vector2(1, 0), color);
        int cc = AddVertex(center + u + v, n, new Vector2(1, 1), color);
        int d = AddVertex(center - u + v, n, new Vector2(0, 1), color);
        AddQuad(a, b, cc, d);
    }

    /// <summary>Closes the current index range; later triangles go to a new sub-mesh (drawn with the next material).</summary>
    public void BeginSubMesh()
    {
        if (IndexCount > subStart)
        {
            subMeshes.Add(new SubMesh(subStart, IndexCount - subStart));
            subStart = IndexCount;
        }
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetGeometry(
            positions.AsSpan(0, VertexCount).ToArray(),
            indices.AsSpan(0, IndexCount).ToArray(),
            normals.AsSpan(0, VertexCount).ToArray(),
            uvs.AsSpan(0, VertexCount).ToArray(),
            anyColor ? colors.AsSpan(0, VertexCount).ToArray() : null);
        if (subMeshes.Count > 0)
        {
            var ranges = new List<SubMesh>(subMeshes);
            if (IndexCount > subStart) ranges.Add(new SubMesh(subStart, IndexCount - subStart));
            mesh.SetSubMeshes(ranges.ToArray());
        }
        return mesh;
    }

    private void EnsureVertices(int n)
    {
        if (n <= positions.Length) return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref normals, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref colors, size);
    }

    private void EnsureIndices(int n)
    {
        if (n <= indices.Length) return;
        Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
    }
}
