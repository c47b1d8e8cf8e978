/*
 * Holds a sphere's radius and local centre; a setter that changes either marks the shape changed,
 * and the two overrides derive size and offset from them.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Platform.Physics;

/// <summary>A sphere; its radius is scaled by the largest component of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            // NaN never equals itself, so assigning it always marks a change.
            if (radius == value) return;
            radius = value;
            MarkShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 2, 3) passes 1.5 to Dim.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(Dim(radius * PhysicsMath.MaxComponent(scale)));

    /// <summary>
    /// Scaled per axis, unlike the radius.
    /// </summary>
    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;
}
