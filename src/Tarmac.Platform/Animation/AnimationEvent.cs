namespace Tarmac.Platform.Animation;

/// <summary>
/// At <paramref name="Time"/> seconds into its clip, the operation named <paramref name="Method"/> is called
/// (through <see cref="Core.GameObject.SendMessage"/>) on the animated object, or on its descendant at
/// <paramref name="TargetPath"/>.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Method, string? TargetPath = null);
