using System.Numerics;

namespace Tarmac.Platform.Audio;

/// <summary>Seeded generator for sound design: the same seed always gives the same sound, on every run.</summary>
internal struct SynthRandom
{
    private ulong state;

    public SynthRandom(int seed)
    {
        state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        if (state == 0) state = 1;
    }

    public uint NextUInt()
    {
        // xorshift64*, plenty for noise and musical choices.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return (uint)((state * 0x2545F4914F6CDD1DUL) >> 32);
    }

    /// <summary>0 ≤ x &lt; 1.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>-1 ≤ x &lt; 1.</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>0 ≤ x &lt; n.</summary>
    public int Next(int n) => n <= 1 ? 0 : (int)(NextUInt() % (uint)n);
}

/// <summary>Pink noise by summing random rows refreshed at octave-spaced rates.</summary>
internal sealed class PinkNoise
{
    private const int Rows = 12;
    private readonly float[] rows = new float[Rows];
    private float running;
    private uint counter;

    public float Next(ref SynthRandom rng)
    {
        counter++;
        int row = BitOperations.TrailingZeroCount(counter);
        if (row < Rows)
        {
            running -= rows[row];
            rows[row] = rng.NextSigned();
            running += rows[row];
        }

        return (running + rng.NextSigned()) * (1f / (Rows + 1)) * 2.2f;
    }
}

/// <summary>Leaky-integrated white noise, roughly -6 dB per octave.</summary>
internal struct BrownNoise
{
    private float y;

    public float Next(ref SynthRandom rng)
    {
        y = (y + 0.04f * rng.NextSigned()) * 0.996f;
        return y * 3.2f;
    }
}

/// <summary>
/// Two-pole state-variable filter in trapezoidal form (stable when swept fast): low, band and high pass from
/// one state. Set the cutoff with <see cref="Tune"/> (costly: once per block when sweeping).
/// </summary>
internal struct Svf
{
    private float ic1, ic2;
    private float a1, a2, a3, k;

    public float Low, Band, High;

    public void Tune(float cutoffHz, float q, int sampleRate)
    {
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / MathF.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

/// <summary>One-pole low pass; the high pass is the input minus it.</summary>
internal struct OnePole
{
    private float y, a;

    public void Tune(float cutoffHz, int sampleRate) => a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);

    public float Low(float x) => y += a * (x - y);

    public float High(float x) => x - (y += a * (x - y));
}

internal static class SynthDsp
{
    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·phase) from a table, phase in cycles (any value).</summary>
    public static float Sin(double phase) => SinUnit(Frac(phase));

    /// <summary>sin(2π·t) for t in 0..1.</summary>
    public static float SinUnit(float t)
    {
        float x = t * SineSize;
        int i = (int)x;
        if ((uint)i >= SineSize) i = 0;
        float f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Fractional part, 0..1 (cheaper than Math.Floor for the usual non-negative phases).</summary>
    public static float Frac(double x)
    {
        double f = x - Math.Floor(x);
        return (float)f;
    }

    /// <summary>One sample of <paramref name="wave"/> at <paramref name="phase"/> (cycles) stepping <paramref name="inc"/> cycles per sample.</summary>
    public static float Osc(Waveform wave, double phase, double inc)
    {
        float t = Frac(phase);
        if (t >= 1f) t = 0f;
        float dt = inc < 0.5 ? (float)inc : 0.5f;
        switch (wave)
        {
            case Waveform.Sine:
                return SinUnit(t);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(t - 0.5f);
            case Waveform.Saw:
                return 2f * t - 1f - Blep(t, dt);
            default:
                float t2 = t + 0.5f;
                if (t2 >= 1f) t2 -= 1f;
                return (t < 0.5f ? 1f : -1f) + Blep(t, dt) - Blep(t2, dt);
        }
    }

    // Smooths the jump of a saw or square edge over one sample, which removes most aliasing.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static int Samples(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(MathF.Max(0f, seconds) * sampleRate));

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Gentle saturation that keeps quiet parts linear and rounds off peaks above about 0.6.</summary>
    public static void SoftClip(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float a = MathF.Abs(x);
            if (a > 0.6f) buf[i] = MathF.CopySign(0.6f + 0.4f * MathF.Tanh((a - 0.6f) / 0.4f), x);
        }
    }

    /// <summary>
    /// Turns <paramref name="source"/> (length + fade samples) into a seamless loop of length samples: the
    /// material after the loop point is faded in over the start, so the end runs straight into the beginning.
    /// </summary>
    public static float[] CrossfadeLoop(float[] source, int length)
    {
        int fade = source.Length - length;
        var loop = new float[length];
        Array.Copy(source, loop, length);
        for (int i = 0; i < fade && i < length; i++)
        {
            float w = (float)i / fade;
            // Equal power, since noise-like halves are uncorrelated.
            float a = MathF.Sin(w * MathF.PI * 0.5f), b = MathF.Cos(w * MathF.PI * 0.5f);
            loop[i] = source[i] * a + source[length + i] * b;
        }

        return loop;
    }

    /// <summary>Short linear fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] buf, int sampleRate, float seconds = 0.003f)
    {
        int n = Math.Min(buf.Length / 2, Samples(seconds, sampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            buf[i] *= k;
            buf[buf.Length - 1 - i] *= k;
        }
    }
}
