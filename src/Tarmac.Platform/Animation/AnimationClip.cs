using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Animation;

/// <summary>
/// A timeline of keyed properties and events, authored in code:
/// <code>
/// var flash = new AnimationClip("Flash", 0.5f)
///     .FloatTrack(a => image.Alpha = a, Key.At(0f, 0f), Key.At(0.1f, 0.8f), Key.At(0.5f, 0f))
///     .Event(0.5f, "StopAnim");
/// </code>
/// Setter tracks are bound to one object when authored; transform and activation tracks name a path below
/// the animated object, so such clips can be shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = string.IsNullOrEmpty(name) ? "Clip" : name;
        if (!(length > 0f) || float.IsInfinity(length))
        {
            Log.Warn("animation", $"Clip '{Name}': length {length} is not a positive number; using 1 s.");
            length = 1f;
        }

        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end and fires its events on every pass.</summary>
    public bool Loop { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Drives any float property (alpha, fill amount, volume...).</summary>
    public AnimationClip FloatTrack(Action<float> setter, params Key<float>[] keys) =>
        ValidSetter(setter, keys) ? AddTrack(new FloatTrack(setter, keys)) : this;

    public AnimationClip VectorTrack(Action<Vector3> setter, params Key<Vector3>[] keys) =>
        ValidSetter(setter, keys) ? AddTrack(new VectorTrack(setter, keys)) : this;

    /// <summary>Drives a colour (e.g. a widget's tint).</summary>
    public AnimationClip ColorTrack(Action<Color> setter, params Key<Color>[] keys) =>
        ValidSetter(setter, keys) ? AddTrack(new ColorTrack(setter, keys)) : this;

    /// <summary>Local position of the animated object (<paramref name="path"/> null) or of a descendant.</summary>
    public AnimationClip PositionTrack(string? path, params Key<Vector3>[] keys) =>
        ValidPath(path, keys) ? AddTrack(new TransformTrack(TransformChannel.LocalPosition, keys) { Path = path }) : this;

    /// <summary>Local rotation as Euler angles in degrees (blended per angle, so 0 → 360 turns a full circle).</summary>
    public AnimationClip RotationTrack(string? path, params Key<Vector3>[] keys) =>
        ValidPath(path, keys) ? AddTrack(new TransformTrack(TransformChannel.LocalEuler, keys) { Path = path }) : this;

    public AnimationClip ScaleTrack(string? path, params Key<Vector3>[] keys) =>
        ValidPath(path, keys) ? AddTrack(new TransformTrack(TransformChannel.LocalScale, keys) { Path = path }) : this;

    /// <summary>Shows and hides an object at the keys' times.</summary>
    public AnimationClip ActiveTrack(string? path, params Key<bool>[] keys) =>
        ValidPath(path, keys) ? AddTrack(new ActiveTrack(keys) { Path = path }) : this;

    /// <summary>Calls <paramref name="method"/> on the animated object (or its descendant at <paramref name="targetPath"/>) at <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string method, string? targetPath = null)
    {
        if (string.IsNullOrEmpty(method))
        {
            Log.Warn("animation", $"Clip '{Name}': event without an operation name ignored.");
            return this;
        }

        if (!(time >= 0f) || time > Length)
        {
            Log.Warn("animation", $"Clip '{Name}': event '{method}' at {time} s lies outside 0..{Length} s; moved to the nearest end.");
            time = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, Length);
        }

        var e = new AnimationEvent(time, method, string.IsNullOrEmpty(targetPath) ? null : targetPath);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>
    /// Applies every track at <paramref name="time"/> to <paramref name="root"/> without an animator (previews,
    /// one-off poses). Finds paths on each call; animators cache them.
    /// </summary>
    public void Sample(GameObject root, float time)
    {
        float t = LocalTime(time);
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            tr.Apply(t, tr.NeedsTarget ? Resolve(root, tr.Path) : null);
        }
    }

    /// <summary>Time inside the clip for a time since the clip started (wrapped when looping, held at the end otherwise).</summary>
    public float LocalTime(double time)
    {
        if (time <= 0) return 0f;
        if (Loop) return (float)(time % Length);
        return time >= Length ? Length : (float)time;
    }

    internal static GameObject? Resolve(GameObject root, string? path, bool warn = true)
    {
        if (path == null) return root;
        var t = root.Transform.Find(path);
        if (t == null && warn) Log.Warn("animation", $"Animated object '{root.Name}' has no '{path}' below it; that track does nothing.");
        return t?.GameObject;
    }

    private AnimationClip AddTrack(AnimationTrack t)
    {
        tracks.Add(t);
        return this;
    }

    private bool ValidSetter<TKey>(object? setter, Key<TKey>[]? keys)
    {
        if (setter == null)
        {
            Log.Warn("animation", $"Clip '{Name}': a track without a setter ignored.");
            return false;
        }

        return HasKeys(keys);
    }

    private bool ValidPath<TKey>(string? path, Key<TKey>[]? keys) => HasKeys(keys) && PathOk(path);

    private bool HasKeys<TKey>(Key<TKey>[]? keys)
    {
        if (keys != null && keys.Length > 0) return true;
        Log.Warn("animation", $"Clip '{Name}': a track without keys ignored.");
        return false;
    }

    private bool PathOk(string? path)
    {
        if (path != null && path.Trim().Length == 0)
        {
            Log.Warn("animation", $"Clip '{Name}': an empty track path ignored; use null for the animated object itself.");
            return false;
        }

        return true;
    }
}
