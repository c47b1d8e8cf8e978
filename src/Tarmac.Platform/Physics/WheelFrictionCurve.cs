namespace Tarmac.Platform.Physics;

/// <summary>
/// Tyre grip against slip: a friction coefficient that rises smoothly from 0 to <see cref="ExtremumValue"/> at
/// <see cref="ExtremumSlip"/> (zero slope there), falls to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> (zero slope again) and stays flat beyond. <see cref="Stiffness"/> scales both
/// values: use it for the surface and for the handbrake. Multiplied by the wheel load it gives the largest force
/// the tyre can carry.
/// </summary>
public readonly record struct WheelFrictionCurve(
    float ExtremumSlip,
    float ExtremumValue,
    float AsymptoteSlip,
    float AsymptoteValue,
    float Stiffness = 1f)
{
    /// <summary>Longitudinal default: slip ratio 0.15 at peak 1.05, locked-wheel grip 0.8.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.15f, 1.05f, 0.8f, 0.8f, 1f);

    /// <summary>Lateral default: slip angle 0.12 rad at peak 1.05, 0.79 from 0.45 rad on.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.12f, 1.05f, 0.45f, 0.79f, 1f);

    /// <summary>The curve's coefficient at a slip (sign ignored), before <see cref="Stiffness"/>.</summary>
    public float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = ExtremumSlip > 1e-4f ? ExtremumSlip : 1e-4f;
        if (s <= es)
        {
            float x = s / es;
            return ExtremumValue * x * (2f - x);
        }
        float a = AsymptoteSlip > es ? AsymptoteSlip : es + 1e-4f;
        if (s >= a) return AsymptoteValue;
        float t = (s - es) / (a - es);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * (t * t * (3f - 2f * t));
    }

    /// <summary>Peak coefficient including stiffness.</summary>
    public float Peak => MathF.Max(0f, ExtremumValue * Stiffness);
}
