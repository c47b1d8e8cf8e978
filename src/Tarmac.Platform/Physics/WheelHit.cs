using System.Numerics;

namespace Tarmac.Platform.Physics;

/// <summary>A wheel's ground contact, as of the last physics substep.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground.</summary>
    public Vector3 Point;

    /// <summary>Ground normal.</summary>
    public Vector3 Normal;

    /// <summary>The tyre's rolling direction in the ground plane (steer included).</summary>
    public Vector3 ForwardDir;

    /// <summary>The tyre's right-hand direction in the ground plane.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force pressing the tyre on the ground, in newtons (the tyre load).</summary>
    public float Force;

    /// <summary>(v_long − ω·r) / max(|v_long|, 1 m/s): +1 for a locked wheel, negative under wheelspin.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle atan(v_lat / max(|v_long|, 1 m/s)) in radians, positive when the patch slides right.</summary>
    public float SidewaysSlip;

    /// <summary>The ground collider.</summary>
    public Collider Collider;
}
