using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Platform.Physics;

/// <summary>A cylinder of <see cref="AxialCollider.Height"/> and <see cref="AxialCollider.Radius"/> along <see cref="AxialCollider.Axis"/>.</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider() : base(1f)
    {
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new CylinderShape(ScaledHeight(scale), ScaledRadius(scale));
}
