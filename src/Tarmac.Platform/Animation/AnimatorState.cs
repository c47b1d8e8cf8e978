namespace Tarmac.Platform.Animation;

/// <summary>A state of an <see cref="AnimatorController"/>: plays one clip (or nothing) at a speed.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed, int index)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    /// <summary>Multiplies the animator's speed while in this state (0 or more).</summary>
    public float Speed { get; }

    internal int Index { get; }

    /// <summary>Seconds of one pass: the clip's length, or 1 for a state without a clip.</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool Loops => Clip?.Loop ?? false;

    public override string ToString() => Name;
}
