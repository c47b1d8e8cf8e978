using Tarmac.Platform.Audio;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// The sound clips cars share, made once per process: building an engine loop takes a few milliseconds, and
/// every copy of a car with the same note can play the same clip.
/// </summary>
public static class CarSounds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(int Hz, int Rough), AudioClip> Engines = new();
    private static AudioClip? tickOn, tickOff;

    /// <summary>An idle engine loop with <paramref name="firingHz"/> firings per second (pitch 1 = idle).</summary>
    public static AudioClip EngineLoop(float firingHz, float roughness)
    {
        var key = ((int)MathF.Round(Math.Clamp(firingHz, 10f, 120f)), (int)MathF.Round(Math.Clamp(roughness, 0f, 1f) * 20f));
        lock (Gate)
        {
            if (!Engines.TryGetValue(key, out var clip))
            {
                clip = Synth.EngineLoop("Engine" + key.Item1, key.Item1, 1f, key.Item2 / 20f, 0.7f, seed: key.Item1);
                Engines[key] = clip;
            }
            return clip;
        }
    }

    /// <summary>The relay click of an indicator lamp switching on.</summary>
    public static AudioClip IndicatorTickOn
    {
        get
        {
            lock (Gate) return tickOn ??= Synth.Click("IndicatorTick", 1.6f, 0.35f, seed: 7);
        }
    }

    /// <summary>The softer click of the lamp switching off.</summary>
    public static AudioClip IndicatorTickOff
    {
        get
        {
            lock (Gate) return tickOff ??= Synth.Click("IndicatorTock", 1.2f, 0.25f, seed: 9);
        }
    }
}
