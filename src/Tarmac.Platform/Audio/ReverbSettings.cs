namespace Tarmac.Platform.Audio;

/// <summary>
/// How a space rings: <see cref="RoomSize"/> sets the decay (0 a small booth, 1 a long hall, about 0.3 s to 3 s of
/// tail), <see cref="Damping"/> how fast the highs die in the tail (hard concrete keeps them), <see cref="Wet"/> how
/// loud the tail is beside the direct sound (0 = no reverb at all) and <see cref="PreDelay"/> the gap in seconds
/// before the first reflections arrive (a wide space answers later).
/// </summary>
public readonly record struct ReverbSettings(float RoomSize, float Damping, float Wet, float PreDelay = 0f)
{
    /// <summary>No reverb: the output passes untouched.</summary>
    public static ReverbSettings Off => default;

    /// <summary>A long concrete bore: a long, bright tail and a short gap.</summary>
    public static ReverbSettings Tunnel => new(0.86f, 0.25f, 0.42f, 0.018f);

    /// <summary>A short underpass under a road deck: a shorter tail, more of the highs damped.</summary>
    public static ReverbSettings Underpass => new(0.68f, 0.45f, 0.32f, 0.010f);

    /// <summary>True when the effect would change what is heard.</summary>
    public bool IsAudible => Wet > 0.0005f;

    /// <summary>The same settings with every value in its range (NaN counts as 0).</summary>
    public ReverbSettings Clamped() => new(Clamp01(RoomSize), Clamp01(Damping), Clamp01(Wet), float.IsNaN(PreDelay) ? 0f : Math.Clamp(PreDelay, 0f, ReverbEffect.MaxPreDelay));

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
