namespace Tarmac.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for the current step (or substep).</summary>
    Force,
    /// <summary>An acceleration in m/s², mass ignored, acting for the current step.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, mass ignored, applied at once.</summary>
    VelocityChange,
}
