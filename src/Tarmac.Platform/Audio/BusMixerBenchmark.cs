using System.Diagnostics;

namespace Tarmac.Platform.Audio;

/// <summary>Figures from <see cref="BusMixerBenchmark.Run"/>: the whole mix's cost on the output thread.</summary>
public readonly record struct BusMixerBenchmarkResult(int Voices, double MsPerAudioSecond, double BlockP99Us, long AllocatedBytes)
{
    /// <summary>The share of one core the mix takes (1.0 = all of it).</summary>
    public double CoreShare => MsPerAudioSecond / 1000.0;

    public override string ToString() =>
        $"mix: {Voices} voices with the tunnel reverb, {MsPerAudioSecond:0.00} ms per second of stereo audio ({CoreShare * 100:0.0} % of a core), " +
        $"p99 {BlockP99Us:0.0} µs per {BusMixerBenchmark.BlockFrames}-frame block, {AllocatedBytes} bytes allocated (commands included)";
}

/// <summary>
/// Mixes 32 looping voices (mono and stereo, 22.05 and 44.1 kHz clips at varied pitches, half on each bus) in a
/// tunnel for a stretch of audio in the output's block size, sending every voice new parameters as a game frame
/// would, after a warm-up. Not a test: it only reports figures.
/// </summary>
public static class BusMixerBenchmark
{
    public const int BlockFrames = 1024;
    private const int Rate = 44100;
    private const int VoiceCount = 32;

    public static BusMixerBenchmarkResult Run(float seconds = 20f)
    {
        var mix = new BusMixer(Rate);
        mix.SetReverb(ReverbSettings.Tunnel);
        var rng = new Random(17);
        var clips = new AudioClip[4];
        for (int c = 0; c < clips.Length; c++)
        {
            int channels = c % 2 + 1, rate = c < 2 ? 22050 : Rate;
            var s = new float[rate * channels];
            for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() - 0.5) * 0.2f;
            clips[c] = new AudioClip("Bench" + c, s, rate, channels);
        }
        for (int v = 0; v < VoiceCount; v++)
            mix.Play(v + 1, clips[v % clips.Length], 0.5f, 0.6f + v * 0.03f, v / (float)VoiceCount * 2f - 1f, true, 0f, v % 2 == 0 ? AudioBus.World : AudioBus.Dry);

        var block = new float[BlockFrames * 2];
        int blocks = (int)(seconds * Rate / BlockFrames);
        for (int i = 0; i < blocks / 4; i++) Step(mix, block, i);

        var times = new double[blocks];
        long before = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int i = 0; i < blocks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(mix, block, i);
            double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            times[i] = us;
            total += us;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double audioSeconds = blocks * (double)BlockFrames / Rate;
        return new BusMixerBenchmarkResult(VoiceCount, total / 1000.0 / audioSeconds, times[(int)(times.Length * 0.99)], allocated);
    }

    private static void Step(BusMixer mix, float[] block, int i)
    {
        for (int v = 0; v < VoiceCount; v++) mix.SetParams(v + 1, 0.4f + 0.1f * ((i + v) % 3), 0.6f + v * 0.03f, 0f);
        mix.Render(block, BlockFrames);
    }
}
