namespace Tarmac.Platform.Physics;

/// <summary>
/// Surface properties of a collider. Where two colliders touch, the friction is the average of the two and the
/// bounciness the larger of the two. Values are read when a contact begins.
/// </summary>
public sealed class PhysicsMaterial
{
    private float friction = 0.5f;
    private float bounciness;

    public PhysicsMaterial(float friction = 0.5f, float bounciness = 0f)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>The material colliders use when none is set.</summary>
    public static PhysicsMaterial Default { get; } = new();

    /// <summary>Coulomb friction coefficient, 0 or more (negative input is taken as 0).</summary>
    public float Friction
    {
        get => friction;
        set => friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.5f;
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (fully elastic); clamped.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
