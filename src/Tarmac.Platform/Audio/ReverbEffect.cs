namespace Tarmac.Platform.Audio;

/// <summary>
/// A stereo room reverb over interleaved float frames: a pre-delay, eight damped feedback comb filters in parallel
/// and four all-pass diffusers in series per channel (the right channel's lines slightly longer, so the tail is
/// wide). It processes in place and allocates nothing after construction, so an output thread can run it on every
/// block. The settings may be changed from another thread at any time: the block picks them up as a whole and
/// glides the wet level and the decay over about 0.3 s, so switching a zone on or off never clicks. With the wet
/// level at zero and the tail rung out, a block passes untouched.
/// </summary>
public sealed class ReverbEffect
{
    /// <summary>The longest pre-delay, seconds.</summary>
    public const float MaxPreDelay = 0.1f;

    // Line lengths in samples at 44.1 kHz, mutually prime so their echoes do not pile up; scaled for other rates.
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassLengths = { 556, 441, 341, 225 };
    private const int StereoSpread = 23;
    private const float InputGain = 0.015f;
    private const float AllPassFeedback = 0.5f;
    private const float GlideSeconds = 0.3f;

    private readonly int sampleRate;
    private readonly Line[] combL, combR, allL, allR;
    private readonly float[] preL, preR;
    private int prePos;
    private readonly float[] combStore;
    private ReverbSettingsBox target = new(ReverbSettings.Off);
    private float wet, feedback, damp, preDelaySamples;
    private float tailEnergy;

    public ReverbEffect(int sampleRate)
    {
        this.sampleRate = sampleRate < 8000 ? 44100 : sampleRate;
        float k = this.sampleRate / 44100f;
        combL = new Line[CombLengths.Length];
        combR = new Line[CombLengths.Length];
        for (int i = 0; i < CombLengths.Length; i++)
        {
            combL[i] = new Line(Math.Max(1, (int)(CombLengths[i] * k)));
            combR[i] = new Line(Math.Max(1, (int)((CombLengths[i] + StereoSpread) * k)));
        }
        allL = new Line[AllPassLengths.Length];
        allR = new Line[AllPassLengths.Length];
        for (int i = 0; i < AllPassLengths.Length; i++)
        {
            allL[i] = new Line(Math.Max(1, (int)(AllPassLengths[i] * k)));
            allR[i] = new Line(Math.Max(1, (int)((AllPassLengths[i] + StereoSpread) * k)));
        }
        int pre = (int)(MaxPreDelay * this.sampleRate) + 1;
        preL = new float[pre];
        preR = new float[pre];
        combStore = new float[2 * CombLengths.Length];
        var s = ReverbSettings.Off;
        feedback = FeedbackOf(s.RoomSize);
        damp = s.Damping;
    }

    public int SampleRate => sampleRate;

    /// <summary>What the effect glides towards.</summary>
    public ReverbSettings Target => Volatile.Read(ref target).Value;

    /// <summary>The wet level reached so far (it glides towards the target's).</summary>
    public float CurrentWet => wet;

    /// <summary>Sets what the effect glides towards; safe from any thread.</summary>
    public void SetTarget(in ReverbSettings settings) => Volatile.Write(ref target, new ReverbSettingsBox(settings.Clamped()));

    /// <summary>Empties every line (the tail stops at once).</summary>
    public void Clear()
    {
        foreach (var l in combL) l.Clear();
        foreach (var l in combR) l.Clear();
        foreach (var l in allL) l.Clear();
        foreach (var l in allR) l.Clear();
        Array.Clear(preL);
        Array.Clear(preR);
        tailEnergy = 0f;
    }

    /// <summary>Adds the reverb to <paramref name="frames"/> stereo frames of interleaved samples, in place.</summary>
    public void ProcessStereo(Span<float> samples, int frames)
    {
        frames = Math.Min(frames, samples.Length / 2);
        if (frames <= 0) return;
        var t = Volatile.Read(ref target).Value;
        // Nothing to add and nothing ringing: leave the block alone.
        if (!t.IsAudible && wet < 1e-5f && tailEnergy < 1e-9f)
        {
            wet = 0f;
            return;
        }

        float glide = MathF.Min(1f, frames / (GlideSeconds * sampleRate));
        float targetFeedback = FeedbackOf(t.RoomSize);
        float wetStep = (t.Wet - wet) * glide / frames;
        feedback += (targetFeedback - feedback) * glide;
        damp += (t.Damping - damp) * glide;
        preDelaySamples += (t.PreDelay * sampleRate - preDelaySamples) * glide;
        int delay = Math.Clamp((int)preDelaySamples, 0, preL.Length - 1);
        float fb = feedback, d = damp, d1 = 1f - damp;
        float energy = 0f;

        for (int n = 0; n < frames; n++)
        {
            wet += wetStep;
            float dryL = samples[2 * n], dryR = samples[2 * n + 1];
            preL[prePos] = dryL;
            preR[prePos] = dryR;
            int read = prePos - delay;
            if (read < 0) read += preL.Length;
            prePos = prePos + 1 == preL.Length ? 0 : prePos + 1;
            float input = (preL[read] + preR[read]) * InputGain;

            float outL = 0f, outR = 0f;
            for (int c = 0; c < combL.Length; c++)
            {
                outL += Comb(combL[c], ref combStore[2 * c], input, fb, d, d1);
                outR += Comb(combR[c], ref combStore[2 * c + 1], input, fb, d, d1);
            }
            for (int a = 0; a < allL.Length; a++)
            {
                outL = AllPass(allL[a], outL);
                outR = AllPass(allR[a], outR);
            }
            energy += outL * outL + outR * outR;
            samples[2 * n] = dryL + outL * wet;
            samples[2 * n + 1] = dryR + outR * wet;
        }

        tailEnergy = energy / frames;
        if (!t.IsAudible && wet < 1e-5f) wet = 0f;
    }

    /// <summary>Decay per pass round a comb: a bigger room rings longer (kept below 1, so the tail always dies).</summary>
    private static float FeedbackOf(float roomSize) => 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);

    private static float Comb(Line line, ref float store, float input, float feedback, float damp, float damp1)
    {
        float output = line.Buffer[line.Pos];
        store = output * damp1 + store * damp;
        if (MathF.Abs(store) < 1e-20f) store = 0f; // keep denormals out of the loop
        line.Buffer[line.Pos] = input + store * feedback;
        line.Advance();
        return output;
    }

    private static float AllPass(Line line, float input)
    {
        float buffered = line.Buffer[line.Pos];
        float output = buffered - input;
        line.Buffer[line.Pos] = input + buffered * AllPassFeedback;
        line.Advance();
        return output;
    }

    private sealed class Line
    {
        public readonly float[] Buffer;
        public int Pos;

        public Line(int length) => Buffer = new float[length];

        public void Advance() => Pos = Pos + 1 == Buffer.Length ? 0 : Pos + 1;

        public void Clear()
        {
            Array.Clear(Buffer);
            Pos = 0;
        }
    }

    // One reference swap hands all four values to the output thread together.
    private sealed class ReverbSettingsBox
    {
        public readonly ReverbSettings Value;

        public ReverbSettingsBox(ReverbSettings value) => Value = value;
    }
}
