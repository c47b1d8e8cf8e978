namespace Tarmac.Platform.Animation;

/// <summary>Easing curves for tweens and keyframe segments (In = slow start, Out = slow end).</summary>
public enum Ease
{
    Linear,
    /// <summary>Holds the start value until the end of the segment (keyframes), then jumps.</summary>
    Step,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>Overshoots backwards before moving.</summary>
    InBack,
    /// <summary>Overshoots past the end and settles back.</summary>
    OutBack,
    InOutBack,
    OutElastic,
    OutBounce,
    /// <summary>Smoothstep: zero slope at both ends.</summary>
    Smooth,
}
