using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Garage;

/// <summary>
/// Spins one wheel at 1000° a second about its own x axis, the way it rolls when the car drives forward: the rear
/// wheels of the smoke preview. The spin advances in the physics step while switched on. It is laid on top of
/// whatever else poses the wheel each frame (the car's own wheel placement runs every frame and would otherwise
/// wipe the spin), after all per-frame updates.
/// </summary>
public class RotateWheels : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public const float Speed = 1000f;

    public Transform? Wheel;

    private float spin;
    private bool haveBase;
    private Quaternion baseRotation, written;

    /// <summary>Degrees turned since switched on, 0 to 360.</summary>
    public float Spin => spin;

    protected override void OnEnable() => haveBase = false;

    protected override void FixedUpdate()
    {
        spin = (spin + Time.DeltaTime * Speed) % 360f;
    }

    protected override void LateUpdate()
    {
        var w = Wheel;
        if (w == null || !Live.Is(w.GameObject)) return;
        var now = w.LocalRotation;
        // Something else posed the wheel since our last write: that is the rest pose to spin from.
        if (!haveBase || now != written)
        {
            baseRotation = now;
            haveBase = true;
        }
        w.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -spin * MathUtil.Deg2Rad);
        written = w.LocalRotation;
    }
}
