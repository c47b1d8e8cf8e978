using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Animation;

/// <summary>How a tween with several loops repeats.</summary>
public enum TweenLoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Loops alternate direction: there, back, there...</summary>
    Yoyo,
}

/// <summary>
/// A value moving from one setting to another over time with an easing curve: a transform's position, rotation
/// or scale (including "punch" effects that spring back), or anything reachable through a setter (a widget's
/// alpha or colour). Factories make a stopped tween; <see cref="Play"/> or <see cref="Restart"/> runs it.
/// A tween is meant to be kept and restarted (buttons keep theirs): restarting allocates nothing.
/// Tweens advance after every Update, with the animators (see <see cref="Tweener"/>). A tween on a transform
/// stops by itself when that object is destroyed.
/// </summary>
public sealed class Tween
{
    private enum Kind
    {
        Float,
        Vector,
        Color,
        Position,
        LocalPosition,
        LocalScale,
        LocalEuler,
        PunchScale,
        PunchPosition,
        PunchEuler,
    }

    private readonly Kind kind;
    private readonly Transform? target;
    private readonly Action<float>? floatSetter;
    private readonly Action<Vector3>? vectorSetter;
    private readonly Action<Color>? colorSetter;
    private readonly Engine engine;
    private Vector4 from, to;
    private bool hasFrom;
    private bool started;
    private bool finished;
    private float duration;
    private float delayLeft;
    private double elapsed;
    private int vibrato = 6;
    private float elasticity = 1f;

    internal int Slot = -1;

    private Tween(Kind kind, Engine engine, Transform? target, Delegate? setter, float duration, Ease ease)
    {
        this.kind = kind;
        this.engine = engine;
        this.target = target;
        floatSetter = setter as Action<float>;
        vectorSetter = setter as Action<Vector3>;
        colorSetter = setter as Action<Color>;
        Duration = duration;
        Ease = ease;
    }

    private static Tween OnSetter(Kind kind, Delegate setter, float duration, Ease ease, Engine? engine)
    {
        if (setter == null) throw new ArgumentNullException(nameof(setter));
        return new Tween(kind, engine ?? Engine.Current, null, setter, duration, ease);
    }

    private static Tween OnTransform(Kind kind, Transform transform, float duration, Ease ease)
    {
        if (transform == null) throw new ArgumentNullException(nameof(transform));
        return new Tween(kind, transform.GameObject.Engine, transform, null, duration, ease);
    }

    // ----- factories -----

    public static Tween FloatTo(Action<float> setter, float from, float to, float duration, Ease ease = Ease.OutQuad, Engine? engine = null) =>
        OnSetter(Kind.Float, setter, duration, ease, engine).WithFrom(new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0));

    public static Tween VectorTo(Action<Vector3> setter, Vector3 from, Vector3 to, float duration, Ease ease = Ease.OutQuad, Engine? engine = null) =>
        OnSetter(Kind.Vector, setter, duration, ease, engine).WithFrom(new Vector4(from, 0), new Vector4(to, 0));

    public static Tween ColorTo(Action<Color> setter, Color from, Color to, float duration, Ease ease = Ease.Linear, Engine? engine = null) =>
        OnSetter(Kind.Color, setter, duration, ease, engine).WithFrom(ToV(from), ToV(to));

    /// <summary>Moves to a world position (from wherever the object is when the tween first runs, unless <see cref="From(Vector3)"/> is set).</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        OnTransform(Kind.Position, transform, duration, ease).WithTo(new Vector4(to, 0));

    public static Tween MoveLocal(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        OnTransform(Kind.LocalPosition, transform, duration, ease).WithTo(new Vector4(to, 0));

    public static Tween ScaleTo(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutBack) =>
        OnTransform(Kind.LocalScale, transform, duration, ease).WithTo(new Vector4(to, 0));

    /// <summary>Turns to local Euler angles in degrees (blended per angle).</summary>
    public static Tween RotateTo(Transform transform, Vector3 toEulerDegrees, float duration, Ease ease = Ease.OutQuad) =>
        OnTransform(Kind.LocalEuler, transform, duration, ease).WithTo(new Vector4(toEulerDegrees, 0));

    /// <summary>
    /// Swells the scale by <paramref name="punch"/> and springs back to where it started, wobbling
    /// <paramref name="vibrato"/> half-swings that die away (1 = a single pop). The rest scale is taken when the
    /// tween first runs and every restart springs back to it.
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 6, float elasticity = 1f) =>
        OnTransform(Kind.PunchScale, transform, duration, Ease.Linear).WithPunch(new Vector4(punch, 0), vibrato, elasticity);

    public static Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 6, float elasticity = 1f) =>
        OnTransform(Kind.PunchPosition, transform, duration, Ease.Linear).WithPunch(new Vector4(punch, 0), vibrato, elasticity);

    /// <summary>Shakes the local rotation by up to <paramref name="punchDegrees"/> and back.</summary>
    public static Tween PunchRotation(Transform transform, Vector3 punchDegrees, float duration, int vibrato = 6, float elasticity = 1f) =>
        OnTransform(Kind.PunchEuler, transform, duration, Ease.Linear).WithPunch(new Vector4(punchDegrees, 0), vibrato, elasticity);

    // ----- settings -----

    /// <summary>Seconds of one loop (0 = jump to the end on the first frame).</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public Ease Ease { get; set; }

    /// <summary>Seconds to wait after each (re)start before moving.</summary>
    public float Delay { get; set; }

    /// <summary>Number of loops; -1 repeats for ever. At least 1 otherwise.</summary>
    public int Loops { get; set; } = 1;

    public TweenLoopType LoopType { get; set; }

    /// <summary>Normal follows game time (stops at time scale 0); UnscaledTime follows real time (pause menus).</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Called once when the last loop ends (not when killed).</summary>
    public Action? OnComplete { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played since the last (re)start, delay excluded.</summary>
    public float Elapsed => (float)elapsed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int loops, TweenLoopType type = TweenLoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        UpdateMode = unscaled ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
        return this;
    }

    public Tween OnCompleted(Action? callback)
    {
        OnComplete = callback;
        return this;
    }

    /// <summary>Sets the start value of a transform tween instead of taking the object's value at the first run.</summary>
    public Tween From(Vector3 value) => WithFrom(new Vector4(value, 0), to);

    // ----- control -----

    /// <summary>Runs the tween from where it is (the start, if it never ran or has finished).</summary>
    public Tween Play()
    {
        if (IsPlaying) return this;
        if (!started || finished) return Restart();
        Begin();
        return this;
    }

    /// <summary>Back to the start value at once, then runs again (after the delay).</summary>
    public Tween Restart()
    {
        if (target != null && !target.GameObject.IsAlive) return this;
        CaptureStart();
        started = true;
        finished = false;
        elapsed = 0;
        delayLeft = Delay;
        Apply(0f);
        Begin();
        return this;
    }

    /// <summary>Holds the tween where it is; <see cref="Play"/> continues.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Tweener.Of(engine).Remove(this);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls <see cref="OnComplete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (complete)
        {
            Complete();
            return;
        }

        if (IsPlaying) Tweener.Of(engine).Remove(this);
        IsPlaying = false;
    }

    /// <summary>Jumps to the end value, stops and calls <see cref="OnComplete"/>.</summary>
    public void Complete()
    {
        CaptureStart();
        if (IsPlaying) Tweener.Of(engine).Remove(this);
        IsPlaying = false;
        elapsed = TotalLength();
        started = true;
        finished = true;
        ApplyEnd();
        InvokeComplete();
    }

    // ----- stepping -----

    /// <summary>Advances by the frame's time; false when the tween has ended (and should leave the running list).</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (target != null && !target.GameObject.IsAlive)
        {
            IsPlaying = false;
            return false;
        }

        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt;
        if (dt <= 0f) return true;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return true;
            dt = -delayLeft;
            delayLeft = 0f;
        }

        elapsed += dt;
        if (Loops > 0 && elapsed >= TotalLength())
        {
            elapsed = TotalLength();
            IsPlaying = false;
            finished = true;
            ApplyEnd();
            InvokeComplete();
            return false;
        }

        if (duration <= 0f)
        {
            Apply(1f);
            return true;
        }

        double loop = Math.Floor(elapsed / duration);
        float x = (float)((elapsed - loop * duration) / duration);
        if (LoopType == TweenLoopType.Yoyo && ((long)loop & 1) == 1) x = 1f - x;
        Apply(x);
        return true;
    }

    private void Begin()
    {
        if (target != null && !target.GameObject.IsAlive) return;
        IsPlaying = true;
        Tweener.Of(engine).Add(this);
    }

    private double TotalLength() => Loops < 0 ? double.PositiveInfinity : (double)duration * Loops;

    private void ApplyEnd()
    {
        bool backAtStart = LoopType == TweenLoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(backAtStart ? 0f : 1f);
    }

    private void InvokeComplete()
    {
        var cb = OnComplete;
        if (cb == null) return;
        try
        {
            cb();
        }
        catch (Exception e)
        {
            Log.Error("animation", $"Tween completion callback failed: {e}");
        }
    }

    private Tween WithFrom(Vector4 f, Vector4 t)
    {
        from = f;
        to = t;
        hasFrom = true;
        return this;
    }

    private Tween WithPunch(Vector4 amount, int swings, float springiness)
    {
        to = amount;
        vibrato = Math.Max(1, swings);
        elasticity = float.IsNaN(springiness) ? 1f : Math.Max(0f, springiness);
        return this;
    }

    private Tween WithTo(Vector4 t)
    {
        to = t;
        return this;
    }

    /// <summary>Transform tweens take their start (or rest) value the first time they run.</summary>
    private void CaptureStart()
    {
        if (hasFrom || target == null) return;
        Vector3 v = kind switch
        {
            Kind.Position => target.Position,
            Kind.LocalPosition or Kind.PunchPosition => target.LocalPosition,
            Kind.LocalScale or Kind.PunchScale => target.LocalScale,
            _ => target.LocalEulerAngles,
        };
        from = new Vector4(v, 0);
        hasFrom = true;
    }

    private void Apply(float x)
    {
        if (!hasFrom) return;
        switch (kind)
        {
            case Kind.PunchScale:
            case Kind.PunchPosition:
            case Kind.PunchEuler:
                ApplyPunch(x);
                return;
        }

        float e = Easing.Evaluate(Ease, x);
        var v = from + (to - from) * e;
        switch (kind)
        {
            case Kind.Float:
                floatSetter!(v.X);
                break;
            case Kind.Vector:
                vectorSetter!(new Vector3(v.X, v.Y, v.Z));
                break;
            case Kind.Color:
                colorSetter!(new Color(v.X, v.Y, v.Z, v.W));
                break;
            case Kind.Position:
                target!.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.LocalPosition:
                target!.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.LocalScale:
                target!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case Kind.LocalEuler:
                target!.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(v.X, v.Y, v.Z));
                break;
        }
    }

    private void ApplyPunch(float x)
    {
        // A sine of 'vibrato' half-swings under an envelope that dies to nothing at the end.
        float env = x >= 1f ? 0f : MathF.Pow(1f - x, 1f + elasticity);
        float k = MathF.Sin(x * MathF.PI * vibrato) * env;
        var rest = new Vector3(from.X, from.Y, from.Z);
        var v = rest + new Vector3(to.X, to.Y, to.Z) * k;
        switch (kind)
        {
            case Kind.PunchScale:
                target!.LocalScale = v;
                break;
            case Kind.PunchPosition:
                target!.LocalPosition = v;
                break;
            default:
                target!.LocalRotation = MathUtil.FromEulerDegrees(v);
                break;
        }
    }

    private static Vector4 ToV(Color c) => new(c.R, c.G, c.B, c.A);
}
