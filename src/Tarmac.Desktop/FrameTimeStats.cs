/*
 * Keeps the latest frame times in a ring buffer, where Add overwrites the oldest once it is full,
 * and computes the statistics on demand. Samples fill from slot 0, so the first Count slots are
 * the valid ones, whatever their time order. Percentile sorts a shared scratch copy, so calls must
 * not overlap.
 */
namespace Tarmac.Desktop;

/// <summary>Frame times (milliseconds) of the last N frames with percentiles, without allocating per frame.</summary>
public sealed class FrameTimeStats
{
    private readonly float[] samples;
    private readonly float[] scratch;
    private int next;

    public FrameTimeStats(int capacity = 1000)
    {
        samples = new float[Math.Max(1, capacity)];
        scratch = new float[samples.Length];
    }

    public int Capacity => samples.Length;

    public int Count { get; private set; }

    public long TotalFrames { get; private set; }

    public void Add(float milliseconds)
    {
        samples[next] = milliseconds;
        next = (next + 1) % samples.Length;
        if (Count < samples.Length) Count++;
        TotalFrames++;
    }

    public void Reset()
    {
        // Old samples may stay in the array, since Count hides them; TotalFrames runs on.
        Count = 0;
        next = 0;
    }

    /// <summary>The <paramref name="p"/>-th percentile (0..100) of the kept frames, 0 when there are none.</summary>
    public float Percentile(float p)
    {
        if (Count == 0) return 0;
        Array.Copy(samples, scratch, Count);
        Array.Sort(scratch, 0, Count);
        // Interpolates between neighbouring ranks: for 10, 20, 30, 40 and p = 50, rank is 1.5,
        // giving 20 + 10 * 0.5 = 25.
        float rank = Math.Clamp(p, 0, 100) / 100f * (Count - 1);
        int lo = (int)rank;
        int hi = Math.Min(lo + 1, Count - 1);
        return scratch[lo] + (scratch[hi] - scratch[lo]) * (rank - lo);
    }

    public float Median => Percentile(50);

    public float P99 => Percentile(99);

    public float Mean
    {
        get
        {
            if (Count == 0) return 0;
            double s = 0;
            for (int i = 0; i < Count; i++) s += samples[i];
            return (float)(s / Count);
        }
    }

    public float Max
    {
        get
        {
            float m = 0;
            for (int i = 0; i < Count; i++) m = MathF.Max(m, samples[i]);
            return m;
        }
    }
}
