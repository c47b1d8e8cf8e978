using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Platform.Physics;

/// <summary>A cylinder of <see cref="Height"/> and <see cref="Radius"/> along <see cref="Axis"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 1f;
    private ColliderAxis axis = ColliderAxis.Y;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; MarkShapeChanged(); } }
    }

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

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new CylinderShape(Dim(height * ColliderAxes.Along(axis, scale)), Dim(radius * ColliderAxes.Across(axis, scale)));

    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;

    internal override Quaternion ShapeRotation => ColliderAxes.Rotation(axis);
}
