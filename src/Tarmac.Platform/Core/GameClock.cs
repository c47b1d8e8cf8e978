namespace Tarmac.Platform.Core;

/// <summary>
/// Game time. The engine never reads the wall clock: the host feeds each frame's real duration, so the
/// headless host runs on a manual clock and tests are deterministic.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the simulation accepts; longer frames are clipped so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Global time scale. 0 stops game time and physics; real-time waits keep running.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled duration of this frame, or the physics step while inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since start.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, whatever the time scale.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        RealtimeSinceStartup += realDt;
        float clipped = MathF.Min(realDt, MaximumDeltaTime);
        UnscaledDeltaTime = clipped;
        UnscaledTime += clipped;
        FrameDeltaTime = clipped * timeScale;
        Time += FrameDeltaTime;
        FrameCount++;
    }
}
