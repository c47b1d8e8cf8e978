using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="AxialCollider.Height"/> (caps included, never less than twice the radius)
/// along <see cref="AxialCollider.Axis"/>.
/// </summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider() : base(2f)
    {
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return new CapsuleShape(r, MathF.Max(0f, ScaledHeight(scale) - 2f * r));
    }
}
