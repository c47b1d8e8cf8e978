namespace Tarmac.Platform.Audio;

/// <summary>How a spatial source fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to MinDistance, then MinDistance / distance, held at its MaxDistance value beyond it.</summary>
    Inverse,

    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}
