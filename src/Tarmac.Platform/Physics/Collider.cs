using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>Base of every collider. Placeholder until the physics adapter lands.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
