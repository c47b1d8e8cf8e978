/*
 * Supplies the random picks and over-life shaping that ParticleEmitter uses. At spawn,
 * EffectRandom yields fractions that FloatRange.Lerp turns into speed, lifetime, size and
 * rotation; as the particle ages, ColorGradient and FloatCurve are evaluated at age / lifetime to
 * scale its start colour and size. Both curves sort their keys once and only read them afterwards,
 * whereas each draw advances the generator, so the order of draws decides the results.
 */
namespace Tarmac.Platform.Rendering;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/>.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value)
    {
    }

    /// <summary>
    /// Not clamped: t outside 0..1 extrapolates, and Min above Max runs downwards.
    /// </summary>
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>Colour keys over 0..1 (linear between keys, held beyond the ends).</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        // Evaluate reads k[0] and k[^1] unchecked, so there must be at least one key.
        if (keys == null || keys.Length == 0) keys = new[] { (0f, Color.White) };
        // Sorting a copy leaves the caller's array untouched and shuts out later edits to it.
        this.keys = ((float, Color)[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static ColorGradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            // Keys sharing a time make a hard step, since the next segment starts from the last of
            // them.
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span > 0 ? (t - k[i - 1].Time) / span : 1f);
            }
        }
        return k[^1].Color;
    }
}

/// <summary>Float keys over 0..1 (linear between keys, held beyond the ends).</summary>
public sealed class FloatCurve
{
    private readonly (float Time, float Value)[] keys;

    public FloatCurve(params (float Time, float Value)[] keys)
    {
        if (keys == null || keys.Length == 0) keys = new[] { (0f, 1f) };
        this.keys = ((float, float)[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static FloatCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span > 0 ? (t - k[i - 1].Time) / span : 1f;
                // Keys (0, 1) and (0.5, 0) at t = 0.125 give f = 0.25 and the value 0.75.
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>Small fast generator (xorshift32) so each effect has its own repeatable stream.</summary>
internal struct EffectRandom
{
    /// <summary>
    /// Mutable struct state: drawing from a copy repeats the same numbers and leaves the source
    /// where it was.
    /// </summary>
    private uint state;

    /// <summary>
    /// Xorshift never leaves zero, so seed 0 gets a non-zero constant.
    /// </summary>
    public EffectRandom(int seed) => state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    public float Next01()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        // The top 24 bits fit a float exactly, so the result stays below 1.
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next01();
}
