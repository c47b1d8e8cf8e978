using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Physics;

/// <summary>
/// A static triangle mesh (roads, terrain, buildings) in the object's frame. It is always static: it never joins a
/// <see cref="Rigidbody"/>, and follows its own transform if moved. Triangles are one-sided for ray casts: wind them
/// counter-clockwise seen from the solid side's outside (the usual front-face rule), or set <see cref="DoubleSided"/>.
/// It cannot be a trigger. Bad indices are dropped with a log line; degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();
    private bool doubleSided;
    private Bounds localBounds;

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    /// <summary>Adds each triangle twice, once per winding, so rays and bodies meet it from both sides.</summary>
    public bool DoubleSided
    {
        get => doubleSided;
        set { if (doubleSided != value) { doubleSided = value; MarkShapeChanged(); } }
    }

    /// <summary>Replaces the mesh (the arrays are copied). Three indices per triangle.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        vertices = meshVertices == null ? Array.Empty<Vector3>() : (Vector3[])meshVertices.Clone();
        indices = triangleIndices == null ? Array.Empty<int>() : (int[])triangleIndices.Clone();
        localBounds = Bounds.Of(vertices);
        MarkShapeChanged();
    }

    internal override bool IsStaticOnly => true;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale) => null;

    internal override Bounds ComputeBounds()
    {
        var scale = PhysicsMath.AbsScale(Transform);
        var b = new Bounds(localBounds.Center * scale, localBounds.Extents * scale);
        var rot = PhysicsMath.WorldRotation(Transform);
        return b.Transform(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    /// <summary>Builds the triangle shapes; an empty array when nothing usable is left.</summary>
    internal MeshTriangleShape[] BuildTriangles(Vector3 scale)
    {
        string name = GameObject.Name;
        int triCount = indices.Length / 3;
        if (indices.Length % 3 != 0)
            Log.Warn("physics", $"Mesh collider on '{name}': {indices.Length} indices is not a multiple of 3; the extra ones are ignored.");
        var good = new List<int>(triCount * (doubleSided ? 6 : 3));
        int bad = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length
                || !PhysicsMath.IsFinite(vertices[a]) || !PhysicsMath.IsFinite(vertices[b]) || !PhysicsMath.IsFinite(vertices[c]))
            {
                bad++;
                continue;
            }
            good.Add(a); good.Add(b); good.Add(c);
            if (doubleSided) { good.Add(a); good.Add(c); good.Add(b); }
        }
        if (bad > 0) Log.Warn("physics", $"Mesh collider on '{name}': dropped {bad} triangle(s) with bad indices or vertices.");
        if (good.Count == 0) return Array.Empty<MeshTriangleShape>();

        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = (vertices[i] * scale).ToJ();
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, good.ToArray(), true);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Log.Error("physics", $"Mesh collider on '{name}' could not be built: {e.Message}");
            return Array.Empty<MeshTriangleShape>();
        }
        var shapes = new MeshTriangleShape[mesh.Indices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new MeshTriangleShape(this, mesh, i);
        return shapes;
    }
}
