using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Animation;

/// <summary>One animated property of a clip. Tracks with a path act on an object found below the animated one.</summary>
internal abstract class AnimationTrack
{
    /// <summary>Path below the animated object ("Panel/Text"), or null for the object itself; unused by setter tracks.</summary>
    public string? Path { get; init; }

    /// <summary>Whether <see cref="Apply"/> needs the object at <see cref="Path"/>.</summary>
    public abstract bool NeedsTarget { get; }

    /// <summary>Sets the property to its value at <paramref name="time"/>; <paramref name="target"/> is the bound object.</summary>
    public abstract void Apply(float time, GameObject? target);
}

/// <summary>Keys of one value type and how to blend two of them.</summary>
internal abstract class KeyedTrack<T> : AnimationTrack
{
    private readonly Key<T>[] keys;

    protected KeyedTrack(Key<T>[] keys)
    {
        var copy = (Key<T>[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        this.keys = copy;
    }

    protected abstract T Blend(T a, T b, float t);

    public T Evaluate(float time)
    {
        var k = keys;
        if (time <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (time >= k[last].Time) return k[last].Value;
        // Binary search for the segment holding time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }

        float span = k[hi].Time - k[lo].Time;
        if (span <= 0f) return k[hi].Value;
        float x = Easing.Evaluate(k[lo].Ease, (time - k[lo].Time) / span);
        return Blend(k[lo].Value, k[hi].Value, x);
    }
}

internal sealed class FloatTrack : KeyedTrack<float>
{
    private readonly Action<float> setter;

    public FloatTrack(Action<float> setter, Key<float>[] keys) : base(keys) => this.setter = setter;

    public override bool NeedsTarget => false;

    protected override float Blend(float a, float b, float t) => a + (b - a) * t;

    public override void Apply(float time, GameObject? target) => setter(Evaluate(time));
}

internal sealed class VectorTrack : KeyedTrack<Vector3>
{
    private readonly Action<Vector3> setter;

    public VectorTrack(Action<Vector3> setter, Key<Vector3>[] keys) : base(keys) => this.setter = setter;

    public override bool NeedsTarget => false;

    protected override Vector3 Blend(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public override void Apply(float time, GameObject? target) => setter(Evaluate(time));
}

internal sealed class ColorTrack : KeyedTrack<Color>
{
    private readonly Action<Color> setter;

    public ColorTrack(Action<Color> setter, Key<Color>[] keys) : base(keys) => this.setter = setter;

    public override bool NeedsTarget => false;

    // Unclamped, so Back and Elastic keys may overshoot like they do on positions.
    protected override Color Blend(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public override void Apply(float time, GameObject? target) => setter(Evaluate(time));
}

internal enum TransformChannel
{
    LocalPosition,
    LocalEuler,
    LocalScale,
}

internal sealed class TransformTrack : KeyedTrack<Vector3>
{
    private readonly TransformChannel channel;

    public TransformTrack(TransformChannel channel, Key<Vector3>[] keys) : base(keys) => this.channel = channel;

    public override bool NeedsTarget => true;

    protected override Vector3 Blend(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public override void Apply(float time, GameObject? target)
    {
        if (target == null) return;
        var v = Evaluate(time);
        var tr = target.Transform;
        switch (channel)
        {
            case TransformChannel.LocalPosition:
                tr.LocalPosition = v;
                break;
            case TransformChannel.LocalEuler:
                tr.LocalRotation = MathUtil.FromEulerDegrees(v);
                break;
            default:
                tr.LocalScale = v;
                break;
        }
    }
}

/// <summary>Shows or hides an object at authored moments (a step track).</summary>
internal sealed class ActiveTrack : KeyedTrack<bool>
{
    public ActiveTrack(Key<bool>[] keys) : base(keys)
    {
    }

    public override bool NeedsTarget => true;

    protected override bool Blend(bool a, bool b, float t) => t >= 1f ? b : a;

    public override void Apply(float time, GameObject? target)
    {
        if (target == null) return;
        bool v = Evaluate(time);
        if (target.ActiveSelf != v) target.SetActive(v);
    }
}
