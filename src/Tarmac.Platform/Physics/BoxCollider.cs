/*
 * Builds a box primitive from a size and centre in the object's frame; changing either marks the
 * shape for rebuilding.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) centred at <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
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
    /// Dim takes each edge's magnitude and raises it to at least MinSize, so size (2, 0, 1) at unit
    /// scale gives a box 2 by 0.001 by 1.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new BoxShape(Dim(size.X * scale.X), Dim(size.Y * scale.Y), Dim(size.Z * scale.Z));

    internal override Vector3 ShapeOffset(Vector3 scale) => center * scale;
}
