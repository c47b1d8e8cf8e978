namespace Tarmac.Platform.Animation;

/// <summary>
/// A keyframe: <paramref name="Value"/> at <paramref name="Time"/> seconds. <paramref name="Ease"/> shapes the
/// segment from this key to the next one (<see cref="Ease.Step"/> holds this value until the next key).
/// </summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>Short-hand for keys: <c>Key.At(0.5f, 1f)</c>.</summary>
public static class Key
{
    public static Key<T> At<T>(float time, T value, Ease ease = Ease.Linear) => new(time, value, ease);
}
