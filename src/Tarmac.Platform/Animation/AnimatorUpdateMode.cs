namespace Tarmac.Platform.Animation;

/// <summary>Which clock drives an <see cref="Animator"/> or a <see cref="Tween"/>.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal,

    /// <summary>Real time: keeps running in pause menus.</summary>
    UnscaledTime,
}
