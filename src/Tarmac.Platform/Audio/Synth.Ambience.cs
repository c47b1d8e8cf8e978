namespace Tarmac.Platform.Audio;

public static partial class Synth
{
    /// <summary>
    /// A seamless engine loop at idle. The car varies the playing source's pitch with its revs (pitch 1 =
    /// <paramref name="firingHz"/> firings per second). Every partial completes whole cycles in the clip, so the
    /// loop point is inaudible at any pitch; <paramref name="roughness"/> 0..1 adds combustion noise.
    /// </summary>
    public static AudioClip EngineLoop(string name = "Engine", float firingHz = 40f, float seconds = 1f, float roughness = 0.35f,
        float volume = 0.7f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        seconds = Math.Clamp(seconds, 0.1f, 10f);
        int n = SynthDsp.Samples(seconds, sampleRate);
        float len = n / (float)sampleRate;
        // Whole (even) number of firing cycles in the loop, so the half-order rumble is periodic too.
        int cycles = Math.Max(2, (int)MathF.Round(firingHz * len / 2f) * 2);
        double f0 = cycles / (double)len;
        var rng = new SynthRandom(seed);
        const int harmonics = 18;
        Span<float> amp = stackalloc float[harmonics];
        Span<float> ph = stackalloc float[harmonics];
        for (int h = 0; h < harmonics; h++)
        {
            // Strong low orders, a bump around the 3rd and 4th for the "growl", and a steep fall above.
            float k = h + 1;
            amp[h] = 1f / MathF.Pow(k, 1.1f) * (h is 2 or 3 ? 1.5f : 1f) * rng.Range(0.8f, 1.2f);
            ph[h] = rng.NextFloat();
        }

        var buf = new float[n];
        // Each partial by its own whole number of cycles over the loop, stepped in exact fractions of a cycle.
        for (int h = -1; h < harmonics; h++)
        {
            long cyclesOfPartial = h < 0 ? cycles / 2 : (long)cycles * (h + 1);
            float a = h < 0 ? 0.45f : amp[h];
            double start = h < 0 ? 0.13 : ph[h];
            for (int i = 0; i < n; i++)
            {
                long k = cyclesOfPartial * i % n;
                buf[i] += a * SynthDsp.Sin(start + (double)k / n);
            }
        }

        // Combustion noise pulsing with each firing: the noise is filtered around the loop twice so its
        // filter state is continuous across the join.
        if (roughness > 0f)
        {
            var noise = new float[n];
            for (int i = 0; i < n; i++) noise[i] = rng.NextSigned();
            var svf = new Svf();
            svf.Tune(700f, 0.8f, sampleRate);
            float r = Math.Clamp(roughness, 0f, 1f) * 1.6f;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < n; i++)
                {
                    svf.Process(noise[i]);
                    if (pass == 0) continue;
                    double p = f0 * i / sampleRate;
                    float pulse = 0.5f + 0.5f * SynthDsp.Sin(p + 0.25);
                    buf[i] += svf.Band * pulse * pulse * r;
                }
            }
        }

        LowPassLooped(buf, sampleRate, 2200f);
        return Finish(name, buf, sampleRate, volume, fade: false);
    }

    /// <summary>A seamless loop of wind: a rumble and a whistle that rise and fall in gusts.</summary>
    public static AudioClip Wind(string name = "Wind", float seconds = 6f, float volume = 0.6f, int seed = 1, int sampleRate = 22050)
    {
        seconds = Math.Clamp(seconds, 1f, 30f);
        int n = SynthDsp.Samples(seconds, sampleRate);
        int fade = SynthDsp.Samples(0.6f, sampleRate);
        var src = new float[n + fade];
        var rng = new SynthRandom(seed);
        var brown = new BrownNoise();
        var pink = new PinkNoise();
        var body = new Svf();
        var whistle = new Svf();
        float g1 = rng.Range(0.15f, 0.3f), g2 = rng.Range(0.4f, 0.7f), p1 = rng.NextFloat(), p2 = rng.NextFloat();
        for (int i = 0; i < src.Length; i++)
        {
            float t = i / (float)sampleRate;
            float gust = 0.55f + 0.3f * SynthDsp.Sin(g1 * t + p1) + 0.15f * SynthDsp.Sin(g2 * t + p2);
            if ((i & 31) == 0)
            {
                body.Tune(250f + 450f * gust, 0.9f, sampleRate);
                whistle.Tune(900f + 700f * gust, 7f, sampleRate);
            }

            body.Process(brown.Next(ref rng));
            whistle.Process(pink.Next(ref rng));
            src[i] = (body.Low * 0.9f + whistle.Band * 0.35f * gust) * gust;
        }

        return Finish(name, SynthDsp.CrossfadeLoop(src, n), sampleRate, volume, fade: false);
    }

    /// <summary>A seamless loop of steady rain: a bright hiss with many small drops.</summary>
    public static AudioClip Rain(string name = "Rain", float seconds = 4f, float intensity = 1f, float volume = 0.6f, int seed = 1, int sampleRate = 22050)
    {
        seconds = Math.Clamp(seconds, 1f, 30f);
        intensity = Math.Clamp(intensity, 0.1f, 3f);
        int n = SynthDsp.Samples(seconds, sampleRate);
        int fade = SynthDsp.Samples(0.4f, sampleRate);
        var src = new float[n + fade];
        var rng = new SynthRandom(seed);
        var pink = new PinkNoise();
        var hp = new OnePole();
        hp.Tune(900f, sampleRate);
        var lp = new OnePole();
        lp.Tune(7000f, sampleRate);
        for (int i = 0; i < src.Length; i++) src[i] = lp.Low(hp.High(pink.Next(ref rng) * 0.5f + rng.NextSigned() * 0.5f)) * 0.35f;
        int drops = (int)(90 * intensity * src.Length / (float)sampleRate);
        for (int d = 0; d < drops; d++)
        {
            int at = rng.Next(src.Length);
            AddDecayingSine(src, sampleRate, at, rng.Range(1800f, 5200f), rng.Range(0.004f, 0.012f), rng.Range(0.05f, 0.35f));
        }

        return Finish(name, SynthDsp.CrossfadeLoop(src, n), sampleRate, volume, fade: false);
    }

    /// <summary>A seamless loop of a street crowd: many distant voices murmuring, no words.</summary>
    public static AudioClip Crowd(string name = "Crowd", float seconds = 6f, int voices = 10, float volume = 0.55f, int seed = 1, int sampleRate = 22050)
    {
        seconds = Math.Clamp(seconds, 1f, 30f);
        voices = Math.Clamp(voices, 1, 40);
        int n = SynthDsp.Samples(seconds, sampleRate);
        int fade = SynthDsp.Samples(0.5f, sampleRate);
        var src = new float[n + fade];
        var rng = new SynthRandom(seed);
        for (int v = 0; v < voices; v++)
        {
            bool high = rng.NextFloat() < 0.5f;
            float pitch = high ? rng.Range(190f, 250f) : rng.Range(95f, 140f);
            float level = rng.Range(0.3f, 1f);
            float t = rng.Range(0f, 0.5f);
            while (t < src.Length / (float)sampleRate)
            {
                int syllables = 2 + rng.Next(6);
                for (int s = 0; s < syllables; s++)
                {
                    float dur = rng.Range(0.08f, 0.22f);
                    AddSyllable(src, sampleRate, SynthDsp.Samples(t, sampleRate), dur, pitch * rng.Range(0.9f, 1.12f), rng.Next(Vowels.Length / 2), level * 0.5f, ref rng, consonant: false);
                    t += dur + rng.Range(0.01f, 0.05f);
                }

                t += rng.Range(0.2f, 1.2f);
            }
        }

        var pinkBed = new PinkNoise();
        var lp = new OnePole();
        lp.Tune(2500f, sampleRate);
        for (int i = 0; i < src.Length; i++) src[i] = lp.Low(src[i] + pinkBed.Next(ref rng) * 0.02f);
        SynthDsp.SoftClip(src);
        return Finish(name, SynthDsp.CrossfadeLoop(src, n), sampleRate, volume, fade: false);
    }

    /// <summary>
    /// A short voice-like phrase of <paramref name="syllables"/> nonsense syllables with a natural pitch contour
    /// (pedestrians calling out). Use a low <paramref name="basePitch"/> (about 120 Hz) for a man, a high one
    /// (about 220 Hz) for a woman; <paramref name="question"/> ends the phrase rising instead of falling.
    /// </summary>
    public static AudioClip VoiceBlip(string name = "Voice", float basePitch = 120f, int syllables = 4, bool question = false, float volume = 0.75f,
        int seed = 1, int sampleRate = DefaultSampleRate)
    {
        syllables = Math.Clamp(syllables, 1, 12);
        basePitch = Math.Clamp(basePitch, 60f, 500f);
        var rng = new SynthRandom(seed);
        var durations = new float[syllables];
        float total = 0.05f;
        for (int s = 0; s < syllables; s++)
        {
            durations[s] = rng.Range(0.09f, 0.17f) * (s == syllables - 1 ? 1.5f : 1f);
            total += durations[s] + 0.035f;
        }

        var buf = new float[SynthDsp.Samples(total + 0.1f, sampleRate)];
        float t = 0.02f;
        for (int s = 0; s < syllables; s++)
        {
            float x = syllables == 1 ? 1f : s / (float)(syllables - 1);
            // Rises a little at first, then falls (statement) or climbs (question) towards the end.
            float contour = 1f + 0.12f * MathF.Sin(MathF.PI * x) + (question ? 0.25f : -0.15f) * x * x;
            AddSyllable(buf, sampleRate, SynthDsp.Samples(t, sampleRate), durations[s], basePitch * contour * rng.Range(0.96f, 1.04f),
                rng.Next(Vowels.Length / 2), 1f, ref rng, consonant: rng.NextFloat() < 0.7f);
            t += durations[s] + rng.Range(0.02f, 0.05f);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    // First and second formant of a few vowels (Hz): "a", "e", "i", "o", "u", "ae".
    private static readonly float[] Vowels = { 750f, 1200f, 500f, 1800f, 300f, 2300f, 450f, 850f, 320f, 800f, 650f, 1700f };

    /// <summary>One sung syllable: a glottal buzz through two formant filters, optionally led by a consonant hiss.</summary>
    private static void AddSyllable(float[] buf, int sampleRate, int start, float seconds, float pitch, int vowel, float amp, ref SynthRandom rng, bool consonant)
    {
        int count = SynthDsp.Samples(seconds, sampleRate);
        int end = Math.Min(buf.Length, start + count);
        float f1 = Vowels[vowel * 2] * rng.Range(0.92f, 1.08f);
        float f2 = Vowels[vowel * 2 + 1] * rng.Range(0.92f, 1.08f);
        var a = new Svf();
        var b = new Svf();
        var hiss = new Svf();
        a.Tune(f1, 6f, sampleRate);
        b.Tune(f2, 8f, sampleRate);
        hiss.Tune(rng.Range(3500f, 6000f), 1.5f, sampleRate);
        var env = new Envelope(0.02f, 0.05f, 0.8f, seconds * 0.35f);
        float gate = seconds * 0.65f;
        float consonantLen = consonant ? rng.Range(0.015f, 0.04f) : 0f;
        double phase = 0;
        float vibrato = rng.Range(4.5f, 6.5f);
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)sampleRate;
            float f = pitch * (1f + 0.015f * SynthDsp.Sin(vibrato * t));
            double inc = f / sampleRate;
            float glottal = SynthDsp.Osc(Waveform.Saw, phase, inc);
            phase += inc;
            a.Process(glottal);
            b.Process(glottal);
            float voiced = (a.Band + b.Band * 0.6f) * env.Evaluate(t - consonantLen, gate);
            float noise = 0f;
            if (t < consonantLen)
            {
                hiss.Process(rng.NextSigned());
                noise = hiss.Band * 0.8f * (1f - t / consonantLen);
            }

            buf[i] += (voiced + noise) * amp;
        }
    }

    /// <summary>One-pole low pass run round the buffer twice, so a loop's end and start stay continuous.</summary>
    private static void LowPassLooped(float[] buf, int sampleRate, float cutoff)
    {
        var lp = new OnePole();
        lp.Tune(cutoff, sampleRate);
        for (int i = 0; i < buf.Length; i++) lp.Low(buf[i]);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.Low(buf[i]);
    }
}
