using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Physics;

/// <summary>
/// The convex hull of a point set in the object's frame (best with a few hundred points at most).
/// Fewer than four usable points, or points without volume, give a logged warning and a thin box around them.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();

    /// <summary>The hull points; the array is copied.</summary>
    public Vector3[] Points
    {
        get => points;
        set
        {
            points = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            MarkShapeChanged();
        }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var scaled = new List<JVector>(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] * scale;
            if (PhysicsMath.IsFinite(p)) scaled.Add(p.ToJ());
        }
        if (scaled.Count >= 4)
        {
            try
            {
                return new PointCloudShape(scaled.ToArray()) { Shift = JVector.Zero };
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // fall through to the box
            }
        }
        string where = IsAlive ? GameObject.Name : "?";
        if (scaled.Count == 0)
        {
            Log.Warn("physics", $"Convex collider on '{where}' has no usable points; it is a small box.");
            return new BoxShape(MinSize * 10f);
        }
        Vector3 min = scaled[0].ToV(), max = min;
        for (int i = 1; i < scaled.Count; i++)
        {
            min = Vector3.Min(min, scaled[i].ToV());
            max = Vector3.Max(max, scaled[i].ToV());
        }
        Log.Warn("physics", $"Convex collider on '{where}' has no volume ({scaled.Count} points); using its bounding box.");
        var size = max - min;
        return new TransformedShape(new BoxShape(Dim(size.X), Dim(size.Y), Dim(size.Z)), ((min + max) * 0.5f).ToJ());
    }
}
