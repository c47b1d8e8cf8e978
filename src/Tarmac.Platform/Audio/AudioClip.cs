using Tarmac.Platform.Services;

namespace Tarmac.Platform.Audio;

/// <summary>
/// A sound held in memory: interleaved float PCM in -1..1, mono or stereo. Clips are immutable once made, so
/// a backend may convert and upload one once and share it between every voice that plays it.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;

    private readonly float[] samples;

    /// <summary>
    /// Wraps interleaved samples (the array is kept, not copied). Bad arguments are logged and give a short
    /// silent clip rather than an exception, so a broken generator cannot stop a scene from loading.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = string.IsNullOrEmpty(name) ? "Clip" : name;
        Id = Interlocked.Increment(ref nextId);
        if (sampleRate < 1000 || sampleRate > 192000)
        {
            Log.Warn("audio", $"Clip '{Name}': sample rate {sampleRate} is out of range; using 44100.");
            sampleRate = 44100;
        }

        if (channels != 1 && channels != 2)
        {
            Log.Warn("audio", $"Clip '{Name}': {channels} channels is not supported; treating the data as mono.");
            channels = 1;
        }

        if (samples == null || samples.Length < channels)
        {
            Log.Warn("audio", $"Clip '{Name}' has no samples; it plays as a moment of silence.");
            samples = new float[channels];
        }
        else if (samples.Length % channels != 0)
        {
            Log.Warn("audio", $"Clip '{Name}': {samples.Length} samples do not divide into {channels} channels; the last one is dropped.");
            Array.Resize(ref samples, samples.Length - samples.Length % channels);
        }

        this.samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
        Length = FrameCount / (float)sampleRate;
    }

    /// <summary>Unique per clip in this process; backends key their uploads on it.</summary>
    public int Id { get; }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>The interleaved samples; do not change them after the clip has been played.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Builds a clip from 16-bit PCM.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int sampleRate, int channels = 1)
    {
        var data = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) data[i] = pcm[i] / 32768f;
        return new AudioClip(name, data, sampleRate, channels);
    }

    /// <summary>A silent clip of a given length (placeholders, tests).</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 8000)
    {
        int frames = Math.Max(1, (int)MathF.Round(MathF.Max(0f, seconds) * sampleRate));
        return new AudioClip(name, new float[frames], sampleRate);
    }

    /// <summary>Converts to 16-bit PCM (clamped), e.g. for a backend upload.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) v = 0;
            v = v < -1f ? -1f : v > 1f ? 1f : v;
            pcm[i] = (short)MathF.Round(v * 32767f);
        }

        return pcm;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0;
        for (int i = 0; i < samples.Length; i++) p = MathF.Max(p, MathF.Abs(samples[i]));
        return p;
    }

    /// <summary>Root mean square of all samples.</summary>
    public float Rms()
    {
        double s = 0;
        for (int i = 0; i < samples.Length; i++) s += samples[i] * (double)samples[i];
        return (float)Math.Sqrt(s / samples.Length);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
