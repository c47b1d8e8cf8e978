/*
 * Holds the radius, height, axis and centre of a shape built along Y, and turns them into scaled
 * sizes and a local pose. Each setter that changes a value calls MarkShapeChanged, so the
 * primitive is rebuilt before the next step or query. Derived colliders read the scaled sizes in
 * CreatePrimitive, while ShapePose applies the offset and rotation.
 */
using System.Numerics;

namespace Tarmac.Platform.Physics;

/// <summary>Shared settings of the round colliders that lie along one axis (capsule, cylinder).</summary>
public abstract class AxialCollider : Collider
{
    private float radius = 0.5f;
    private float height;
    private ColliderAxis axis = ColliderAxis.Y;
    private Vector3 center;

    private protected AxialCollider(float defaultHeight) => height = defaultHeight;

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

    /// <summary>Radius scaled across the axis.</summary>
    private protected float ScaledRadius(Vector3 scale) => Dim(radius * ColliderAxes.Across(axis, scale));

    /// <summary>Height scaled along the axis.</summary>
    private protected float ScaledHeight(Vector3 scale) => Dim(height * ColliderAxes.Along(axis, scale));

    /// <summary>
    /// Scaled per component before ShapePose applies the world rotation: centre (0, 1, 0) at scale
    /// (1, 2, 1) gives (0, 2, 0).
    /// </summary>
    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;

    internal override Quaternion ShapeRotation => ColliderAxes.Rotation(axis);
}
