using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Platform.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Axis"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private ColliderAxis axis = ColliderAxis.Y;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; MarkShapeChanged(); } }
    }

    /// <summary>End-to-end length including both caps; never less than twice the radius.</summary>
    public float Height
    {
        get => height;
        set { if (height != value) { height = value; MarkShapeChanged(); } }
    }

    public ColliderAxis Axis
    {
        get => axis;
        set { if (axis != value) { axis = value; MarkShapeChanged(); } }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; MarkShapeChanged(); } }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        float r = Dim(radius * ColliderAxes.Across(axis, scale));
        float h = Dim(height * ColliderAxes.Along(axis, scale));
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }

    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;

    internal override Quaternion ShapeRotation => ColliderAxes.Rotation(axis);
}
