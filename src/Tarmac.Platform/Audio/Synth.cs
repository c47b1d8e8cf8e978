namespace Tarmac.Platform.Audio;

/// <summary>
/// Sound design in code: every clip the game plays is made here, from oscillators, noise and filters. Each
/// factory is deterministic (the same arguments and seed give the same samples) and normalised to a peak of
/// <c>volume</c>. Loops (<see cref="EngineLoop"/>, <see cref="Wind"/>, <see cref="Rain"/>, <see cref="Crowd"/>,
/// looping <see cref="Music"/>) join their end to their start without a click.
/// </summary>
public static partial class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midiNote) => SynthDsp.NoteHz(midiNote);

    // ----- building blocks -----

    /// <summary>A single tone; the envelope's release is part of <paramref name="seconds"/>.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null,
        float volume = 0.8f, int sampleRate = DefaultSampleRate)
        => Chord(name, new[] { frequency }, seconds, wave, envelope, volume, sampleRate);

    /// <summary>Several tones started together.</summary>
    public static AudioClip Chord(string name, float[] frequencies, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null,
        float volume = 0.8f, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Gate;
        var buf = new float[SynthDsp.Samples(seconds, sampleRate)];
        float gate = MathF.Max(0f, seconds - env.Release);
        if (frequencies != null)
        {
            for (int f = 0; f < frequencies.Length; f++)
                AddTone(buf, sampleRate, 0, buf.Length, frequencies[f], frequencies[f], wave, env, gate, 1f);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>A noise burst shaped by an envelope.</summary>
    public static AudioClip Noise(string name, float seconds, NoiseColor color = NoiseColor.White, Envelope? envelope = null,
        float volume = 0.8f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Gate;
        var buf = new float[SynthDsp.Samples(seconds, sampleRate)];
        var rng = new SynthRandom(seed);
        var pink = new PinkNoise();
        var brown = new BrownNoise();
        float gate = MathF.Max(0f, seconds - env.Release);
        for (int i = 0; i < buf.Length; i++)
        {
            float n = color switch
            {
                NoiseColor.Pink => pink.Next(ref rng),
                NoiseColor.Brown => brown.Next(ref rng),
                _ => rng.NextSigned(),
            };
            buf[i] = n * env.Evaluate(i / (float)sampleRate, gate);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>
    /// A tone gliding exponentially from one frequency to another through a resonant low pass that follows it
    /// (risers, falls, sci-fi zaps). <paramref name="resonance"/> 0..1.
    /// </summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Saw, float resonance = 0.5f,
        Envelope? envelope = null, float volume = 0.8f, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Gate;
        var buf = new float[SynthDsp.Samples(seconds, sampleRate)];
        float gate = MathF.Max(0f, seconds - env.Release);
        var svf = new Svf();
        double phase = 0;
        float q = 0.7f + Math.Clamp(resonance, 0f, 1f) * 6f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)buf.Length;
            float f = Glide(fromHz, toHz, t);
            if ((i & 31) == 0) svf.Tune(f * 3f, q, sampleRate);
            double inc = f / sampleRate;
            svf.Process(SynthDsp.Osc(wave, phase, inc));
            phase += inc;
            buf[i] = svf.Low * env.Evaluate(i / (float)sampleRate, gate);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>Noise through a band pass swept from one centre frequency to another (the basis of whooshes).</summary>
    public static AudioClip NoiseSweep(string name, float fromHz, float toHz, float seconds, float q = 2f, Envelope? envelope = null,
        float volume = 0.8f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? new Envelope(seconds * 0.3f, 0f, 1f, seconds * 0.5f);
        var buf = new float[SynthDsp.Samples(seconds, sampleRate)];
        float gate = MathF.Max(0f, seconds - env.Release);
        var rng = new SynthRandom(seed);
        var svf = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            if ((i & 31) == 0) svf.Tune(Glide(fromHz, toHz, i / (float)buf.Length), q, sampleRate);
            svf.Process(rng.NextSigned());
            buf[i] = svf.Band * env.Evaluate(i / (float)sampleRate, gate);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    // ----- interface and pickups -----

    /// <summary>A short, dry button click (about 30 ms).</summary>
    public static AudioClip Click(string name = "Click", float pitch = 1f, float volume = 0.7f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        pitch = Math.Clamp(pitch, 0.25f, 4f);
        var buf = new float[SynthDsp.Samples(0.03f, sampleRate)];
        var rng = new SynthRandom(seed);
        var hp = new OnePole();
        hp.Tune(2500f, sampleRate);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)sampleRate;
            float body = SynthDsp.Sin(phase) * MathF.Exp(-t / 0.006f);
            phase += 1700.0 * pitch / sampleRate;
            float tick = hp.High(rng.NextSigned()) * MathF.Exp(-t / 0.0015f);
            buf[i] = body * 0.8f + tick * 0.9f;
        }

        SynthDsp.FadeEdges(buf, sampleRate, 0.0005f);
        return new AudioClip(name, Scale(buf, volume), sampleRate);
    }

    /// <summary>A bell-like chime of one or more rising notes (checkpoints, rewards).</summary>
    public static AudioClip Chime(string name = "Chime", float baseFrequency = 880f, int notes = 2, float volume = 0.7f, int sampleRate = DefaultSampleRate)
    {
        notes = Math.Clamp(notes, 1, 6);
        const float spacing = 0.11f, ring = 1.1f;
        var buf = new float[SynthDsp.Samples(spacing * (notes - 1) + ring, sampleRate)];
        // Major-pentatonic steps up from the base note.
        ReadOnlySpan<float> steps = stackalloc float[] { 0f, 4f, 7f, 12f, 16f, 19f };
        for (int n = 0; n < notes; n++)
            AddBell(buf, sampleRate, SynthDsp.Samples(spacing * n, sampleRate), baseFrequency * MathF.Pow(2f, steps[n] / 12f), 0.9f, 1f - n * 0.08f);
        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>Two quick bright notes, the classic pickup sound.</summary>
    public static AudioClip Coin(string name = "Coin", float pitch = 1f, float volume = 0.6f, int sampleRate = DefaultSampleRate)
    {
        pitch = Math.Clamp(pitch, 0.25f, 4f);
        var buf = new float[SynthDsp.Samples(0.42f, sampleRate)];
        int second = SynthDsp.Samples(0.07f, sampleRate);
        AddTone(buf, sampleRate, 0, second, 988f * pitch, 988f * pitch, Waveform.Square, new Envelope(0.001f, 0f, 1f, 0.005f), 0.065f, 0.5f);
        AddTone(buf, sampleRate, second, buf.Length - second, 1319f * pitch, 1319f * pitch, Waveform.Square, new Envelope(0.001f, 0.33f, 0f, 0.02f), 0.33f, 0.5f);
        Smooth(buf, sampleRate, 6000f);
        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>A cash-register style "ka-ching": a metallic tick and a bright double bell.</summary>
    public static AudioClip Cash(string name = "Cash", float volume = 0.7f, int seed = 3, int sampleRate = DefaultSampleRate)
    {
        var buf = new float[SynthDsp.Samples(0.9f, sampleRate)];
        AddNoiseBurst(buf, sampleRate, 0, 0.03f, 3500f, 1.5f, 0.6f, seed);
        AddBell(buf, sampleRate, SynthDsp.Samples(0.05f, sampleRate), 1568f, 0.6f, 0.8f);
        AddBell(buf, sampleRate, SynthDsp.Samples(0.12f, sampleRate), 2093f, 0.7f, 1f);
        return Finish(name, buf, sampleRate, volume);
    }

    // ----- driving and the street -----

    /// <summary>Rushing air: noise through a band pass that rises and falls (passing cars, camera moves, panels).</summary>
    public static AudioClip Whoosh(string name = "Whoosh", float seconds = 0.6f, float volume = 0.7f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        seconds = Math.Clamp(seconds, 0.05f, 10f);
        var buf = new float[SynthDsp.Samples(seconds, sampleRate)];
        var rng = new SynthRandom(seed);
        var pink = new PinkNoise();
        var svf = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float x = i / (float)buf.Length;
            // Swell peaking a little after the middle, like something passing by.
            float shape = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(x, 0.8f)), 2f);
            if ((i & 31) == 0) svf.Tune(350f + 2600f * shape, 1.3f, sampleRate);
            svf.Process(pink.Next(ref rng) * 0.6f + rng.NextSigned() * 0.4f);
            buf[i] = svf.Band * shape;
        }

        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>
    /// A hit: a low thump with a burst of debris noise; <paramref name="metallic"/> adds ringing inharmonic
    /// partials (metal boxes, barriers). <paramref name="weight"/> 0.5 (light) .. 2 (heavy) lowers and lengthens it.
    /// </summary>
    public static AudioClip Impact(string name = "Impact", float weight = 1f, bool metallic = false, float volume = 0.8f, int seed = 1,
        int sampleRate = DefaultSampleRate)
    {
        weight = Math.Clamp(weight, 0.3f, 3f);
        var rng = new SynthRandom(seed);
        var buf = new float[SynthDsp.Samples(0.35f + 0.45f * weight + (metallic ? 0.5f : 0f), sampleRate)];
        AddThump(buf, sampleRate, 0, 110f / weight, 38f / weight, 0.12f * weight, 1f);
        AddNoiseBurst(buf, sampleRate, 0, 0.09f * weight, 1400f / MathF.Sqrt(weight), 0.8f, 0.7f, seed);
        if (metallic)
        {
            ReadOnlySpan<float> ratios = stackalloc float[] { 1f, 2.32f, 3.17f, 4.73f, 5.94f, 7.3f };
            float f0 = 420f / weight;
            for (int p = 0; p < ratios.Length; p++)
            {
                float f = f0 * ratios[p] * rng.Range(0.98f, 1.02f);
                AddDecayingSine(buf, sampleRate, 0, f, 0.35f / (1f + p * 0.35f), 0.35f / (1f + p * 0.6f));
            }
        }

        SynthDsp.SoftClip(buf);
        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>A car crash: heavy impact, crunching metal and scattering glass.</summary>
    public static AudioClip Crash(string name = "Crash", float volume = 0.85f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var rng = new SynthRandom(seed);
        var buf = new float[SynthDsp.Samples(1.6f, sampleRate)];
        AddThump(buf, sampleRate, 0, 90f, 30f, 0.22f, 1.2f);
        AddNoiseBurst(buf, sampleRate, 0, 0.25f, 900f, 0.7f, 1f, seed);
        AddNoiseBurst(buf, sampleRate, SynthDsp.Samples(0.04f, sampleRate), 0.35f, 2400f, 2.5f, 0.5f, seed + 1);
        // Debris and glass: short bright ticks, dense at first, thinning out.
        for (int k = 0; k < 34; k++)
        {
            float t = 0.03f + MathF.Pow(rng.NextFloat(), 1.8f) * 1.2f;
            int at = SynthDsp.Samples(t, sampleRate);
            if (rng.NextFloat() < 0.5f)
                AddDecayingSine(buf, sampleRate, at, rng.Range(3000f, 7000f), rng.Range(0.02f, 0.06f), rng.Range(0.1f, 0.3f));
            else
                AddNoiseBurst(buf, sampleRate, at, rng.Range(0.01f, 0.03f), rng.Range(2500f, 6000f), 3f, rng.Range(0.15f, 0.4f), seed + 10 + k);
        }

        SynthDsp.SoftClip(buf);
        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>A two-tone car horn held for <paramref name="seconds"/>.</summary>
    public static AudioClip Horn(string name = "Horn", float seconds = 0.5f, float volume = 0.7f, int sampleRate = DefaultSampleRate)
    {
        seconds = Math.Clamp(seconds, 0.05f, 5f);
        var buf = new float[SynthDsp.Samples(seconds, sampleRate)];
        var env = new Envelope(0.012f, 0.05f, 0.85f, 0.05f);
        float gate = seconds - env.Release;
        AddTone(buf, sampleRate, 0, buf.Length, 415f, 415f, Waveform.Square, env, gate, 0.5f);
        AddTone(buf, sampleRate, 0, buf.Length, 523f, 523f, Waveform.Square, env, gate, 0.45f);
        // The horn's body: a broad resonance around 1.1 kHz and no harsh top.
        var svf = new Svf();
        svf.Tune(1100f, 1.2f, sampleRate);
        var lp = new OnePole();
        lp.Tune(3200f, sampleRate);
        for (int i = 0; i < buf.Length; i++)
        {
            svf.Process(buf[i]);
            buf[i] = lp.Low(svf.Band * 0.8f + svf.Low * 0.4f);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>A camera shutter (two mechanical clicks); <paramref name="withFlash"/> adds the flash's pop and its rising recharge whine.</summary>
    public static AudioClip CameraShutter(string name = "Shutter", bool withFlash = true, float volume = 0.75f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var buf = new float[SynthDsp.Samples(withFlash ? 0.75f : 0.2f, sampleRate)];
        AddNoiseBurst(buf, sampleRate, 0, 0.012f, 3200f, 1.8f, 1f, seed);
        AddDecayingSine(buf, sampleRate, 0, 1900f, 0.01f, 0.4f);
        int second = SynthDsp.Samples(0.075f, sampleRate);
        AddNoiseBurst(buf, sampleRate, second, 0.015f, 2400f, 1.8f, 0.8f, seed + 1);
        AddDecayingSine(buf, sampleRate, second, 1500f, 0.012f, 0.35f);
        if (withFlash)
        {
            AddNoiseBurst(buf, sampleRate, SynthDsp.Samples(0.01f, sampleRate), 0.05f, 6000f, 0.8f, 0.5f, seed + 2);
            int from = SynthDsp.Samples(0.14f, sampleRate);
            var env = new Envelope(0.05f, 0f, 1f, 0.2f);
            AddTone(buf, sampleRate, from, buf.Length - from, 2500f, 7000f, Waveform.Sine, env, 0.4f, 0.06f);
        }

        return Finish(name, buf, sampleRate, volume);
    }

    /// <summary>A short fanfare for a finish line: a quick rising arpeggio ending on a bright chord.</summary>
    public static AudioClip Jingle(string name = "Jingle", bool success = true, float volume = 0.75f, int sampleRate = DefaultSampleRate)
    {
        var buf = new float[SynthDsp.Samples(1.3f, sampleRate)];
        ReadOnlySpan<int> up = stackalloc int[] { 72, 76, 79, 84 };
        ReadOnlySpan<int> down = stackalloc int[] { 67, 63, 60, 55 };
        var notes = success ? up : down;
        const float step = 0.09f;
        for (int n = 0; n < notes.Length; n++)
        {
            int at = SynthDsp.Samples(step * n, sampleRate);
            bool last = n == notes.Length - 1;
            float hold = last ? 0.7f : step;
            var env = new Envelope(0.004f, last ? 0.3f : 0.05f, last ? 0.5f : 0.6f, last ? 0.35f : 0.04f);
            float f = SynthDsp.NoteHz(notes[n]);
            AddTone(buf, sampleRate, at, buf.Length - at, f, f, Waveform.Square, env, hold, 0.35f);
            AddTone(buf, sampleRate, at, buf.Length - at, f * 2f, f * 2f, Waveform.Triangle, env, hold, 0.2f);
        }

        Smooth(buf, sampleRate, 5000f);
        return Finish(name, buf, sampleRate, volume);
    }

    // ----- shared pieces -----

    private static float Glide(float from, float to, float x)
    {
        from = MathF.Max(1f, from);
        to = MathF.Max(1f, to);
        return from * MathF.Pow(to / from, Math.Clamp(x, 0f, 1f));
    }

    internal static AudioClip Finish(string name, float[] buf, int sampleRate, float volume, bool fade = true)
    {
        if (fade) SynthDsp.FadeEdges(buf, sampleRate);
        SynthDsp.Normalize(buf, Math.Clamp(volume, 0f, 1f));
        return new AudioClip(name, buf, sampleRate);
    }

    private static float[] Scale(float[] buf, float volume)
    {
        SynthDsp.Normalize(buf, Math.Clamp(volume, 0f, 1f));
        return buf;
    }

    private static void Smooth(float[] buf, int sampleRate, float cutoff)
    {
        var lp = new OnePole();
        lp.Tune(cutoff, sampleRate);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.Low(buf[i]);
    }

    /// <summary>Adds a tone gliding from f0 to f1 over <paramref name="count"/> samples starting at <paramref name="start"/>.</summary>
    internal static void AddTone(float[] buf, int sampleRate, int start, int count, float f0, float f1, Waveform wave, Envelope env, float gate, float amp)
    {
        double phase = 0;
        int end = Math.Min(buf.Length, start + count);
        for (int i = start; i < end; i++)
        {
            int s = i - start;
            float t = s / (float)sampleRate;
            float e = env.Evaluate(t, gate);
            float f = f0 == f1 ? f0 : Glide(f0, f1, s / (float)count);
            double inc = f / sampleRate;
            if (e > 0f) buf[i] += SynthDsp.Osc(wave, phase, inc) * e * amp;
            phase += inc;
        }
    }

    internal static void AddDecayingSine(float[] buf, int sampleRate, int start, float freq, float tau, float amp)
    {
        int end = Math.Min(buf.Length, start + SynthDsp.Samples(tau * 7f, sampleRate));
        double inc = freq / sampleRate;
        float k = MathF.Exp(-1f / (tau * sampleRate));
        float e = amp;
        double phase = 0;
        for (int i = start; i < end; i++)
        {
            buf[i] += SynthDsp.Sin(phase) * e;
            phase += inc;
            e *= k;
        }
    }

    /// <summary>A struck bell: a few inharmonic partials, the higher ones dying first.</summary>
    internal static void AddBell(float[] buf, int sampleRate, int start, float freq, float decay, float amp)
    {
        ReadOnlySpan<float> ratio = stackalloc float[] { 1f, 2.0f, 2.76f, 4.07f, 5.4f };
        ReadOnlySpan<float> level = stackalloc float[] { 1f, 0.45f, 0.3f, 0.15f, 0.08f };
        for (int p = 0; p < ratio.Length; p++)
            AddDecayingSine(buf, sampleRate, start, freq * ratio[p], decay / (1f + p * 0.9f) * 0.5f, amp * level[p]);
    }

    /// <summary>A falling sine "thump" (kick drums, body hits).</summary>
    internal static void AddThump(float[] buf, int sampleRate, int start, float fromHz, float toHz, float tau, float amp)
    {
        int end = Math.Min(buf.Length, start + SynthDsp.Samples(tau * 6f, sampleRate));
        double phase = 0;
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)sampleRate;
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t / (tau * 0.35f));
            buf[i] += SynthDsp.Sin(phase) * MathF.Exp(-t / tau) * amp;
            phase += f / sampleRate;
        }
    }

    /// <summary>A burst of band-passed noise decaying with time constant <paramref name="tau"/>.</summary>
    internal static void AddNoiseBurst(float[] buf, int sampleRate, int start, float tau, float centreHz, float q, float amp, int seed)
    {
        var rng = new SynthRandom(seed);
        var svf = new Svf();
        svf.Tune(centreHz, q, sampleRate);
        int end = Math.Min(buf.Length, start + SynthDsp.Samples(tau * 6f, sampleRate));
        float k = MathF.Exp(-1f / (tau * sampleRate));
        float e = amp * 2f;
        for (int i = start; i < end; i++)
        {
            svf.Process(rng.NextSigned());
            buf[i] += (svf.Band + svf.High * 0.3f) * e;
            e *= k;
        }
    }
}
