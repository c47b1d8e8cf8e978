using System.Numerics;

namespace Tarmac.Platform.Physics;

/// <summary>Where a ray or line cast hit a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Surface normal at the hit; for a ray that starts inside a shape, the reverse of the ray direction.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray origin to <see cref="Point"/> (0 when the ray starts inside).</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody;
}
