namespace Tarmac.Platform.Audio;

/// <summary>
/// Attack-decay-sustain-release amplitude envelope in seconds (sustain is a level 0..1). The note is held for
/// its gate time and then released; decay and release fall quickly at first, like struck or plucked sounds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short click-free edges around a steady tone.</summary>
    public static readonly Envelope Gate = new(0.005f, 0f, 1f, 0.02f);

    /// <summary>Plucked or struck: fast attack, decays to silence.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.25f, 0f, 0.05f);

    /// <summary>Slow swell for pads.</summary>
    public static readonly Envelope Pad = new(0.25f, 0.4f, 0.7f, 0.6f);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Evaluate(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        float r = Release;
        if (r <= 0f) return 0f;
        float x = (t - gate) / r;
        if (x >= 1f) return 0f;
        float k = 1f - x;
        return Held(gate) * k * k;
    }

    private float Held(float t)
    {
        if (t < Attack) return Attack <= 0f ? 1f : t / Attack;
        t -= Attack;
        if (Decay <= 0f || t >= Decay) return Sustain;
        float k = 1f - t / Decay;
        return Sustain + (1f - Sustain) * k * k;
    }
}
