using System.Diagnostics;

namespace Tarmac.Platform.Audio;

/// <summary>Figures from <see cref="ReverbBenchmark.Run"/>: the reverb's cost on the output thread.</summary>
public readonly record struct ReverbBenchmarkResult(double MsPerAudioSecond, double BlockP99Us, long AllocatedBytes)
{
    /// <summary>The share of one core the effect takes while a zone rings (1.0 = all of it).</summary>
    public double CoreShare => MsPerAudioSecond / 1000.0;

    public override string ToString() =>
        $"reverb: {MsPerAudioSecond:0.00} ms per second of stereo audio ({CoreShare * 100:0.0} % of a core), " +
        $"p99 {BlockP99Us:0.0} µs per 1024-frame block, {AllocatedBytes} bytes allocated";
}

/// <summary>
/// Runs the tunnel reverb over 20 s of a noisy stereo signal at 44.1 kHz in the output's block size, after a
/// warm-up. Not a test: it only reports figures.
/// </summary>
public static class ReverbBenchmark
{
    public const int BlockFrames = 1024;

    public static ReverbBenchmarkResult Run(float seconds = 20f)
    {
        const int rate = 44100;
        var fx = new ReverbEffect(rate);
        fx.SetTarget(ReverbSettings.Tunnel);
        var block = new float[BlockFrames * 2];
        var rng = new Random(11);
        var source = new float[block.Length * 8];
        for (int i = 0; i < source.Length; i++) source[i] = (float)(rng.NextDouble() - 0.5) * 0.4f;

        int blocks = (int)(seconds * rate / BlockFrames);
        for (int i = 0; i < blocks / 4; i++) Step(fx, block, source, i);

        var times = new double[blocks];
        long before = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int i = 0; i < blocks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(fx, block, source, i);
            double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            times[i] = us;
            total += us;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double audioSeconds = blocks * (double)BlockFrames / rate;
        return new ReverbBenchmarkResult(total / 1000.0 / audioSeconds, times[(int)(times.Length * 0.99)], allocated);
    }

    private static void Step(ReverbEffect fx, float[] block, float[] source, int i)
    {
        int offset = (i % 8) * block.Length;
        Array.Copy(source, offset, block, 0, block.Length);
        fx.ProcessStereo(block, BlockFrames);
    }
}
