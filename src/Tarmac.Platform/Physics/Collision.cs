using System.Numerics;

namespace Tarmac.Platform.Physics;

/// <summary>What a behaviour learns when its object starts touching another.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Vector3 RelativeVelocity { get; internal set; }
}
