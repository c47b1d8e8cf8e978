using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>
/// What a behaviour learns when one of its object's colliders starts touching another collider.
/// The engine reuses one instance for every call: copy what you need, do not keep the object.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The collider of the receiving side that was touched.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>
    /// Velocity of the other object relative to this one at the contact point, from the velocities both had when
    /// the physics step in which they met began (before any collision response). Its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact point in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal pointing from the other collider towards this one (the way this object is pushed).</summary>
    public Vector3 Normal { get; internal set; }
}
