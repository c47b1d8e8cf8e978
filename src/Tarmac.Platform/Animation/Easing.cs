/*
 * Turns a progress fraction into the weight by which a tween blends from its start value to its
 * end value. Evaluate settles both ends first, then picks a formula by curve, handing the bounce
 * to a helper that relies on t being inside 0..1. Nothing is stored between calls, so the result
 * depends on the arguments alone.
 */
namespace Tarmac.Platform.Animation;

/// <summary>Evaluates <see cref="Ease"/> curves: 0 at t = 0, 1 at t = 1 (Back and Elastic leave 0..1 on the way).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // These guards make both ends exact: the OutElastic formula alone would give about 1.0005
        // at t = 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            // Stays 0 here because the guard above already returned 1 at the end, which makes the
            // jump.
            case Ease.Step: return 0f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }

            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }

            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(t * MathF.PI);
            // Negative until t is about 0.63, lowest near -0.1 at t = 0.42.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }

            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float x = t * 2f;
                if (x < 1f) return 0.5f * (x * x * ((s + 1f) * x - s));
                // Shifts the second half to -1..0, so both halves meet at 0.5.
                x -= 2f;
                return 0.5f * (x * x * ((s + 1f) * x + s) + 2f);
            }

            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return Bounce(t);
            case Ease.Smooth: return t * t * (3f - 2f * t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // As n equals d * d, each parabola reaches exactly 1 where it meets the next: at t = 1 /
        // d, n * t * t = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
