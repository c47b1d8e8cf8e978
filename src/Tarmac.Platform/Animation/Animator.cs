using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Animators advance once per frame after every
/// Update (before routines and LateUpdate), on game time or on real time (<see cref="UpdateMode"/>). Within a
/// frame: transitions whose conditions hold are taken first, then the state's time advances, firing every
/// event it passes exactly once per pass (a looping clip fires on each loop, even when one long frame spans
/// several), switching at exit times on the way, and finally the clip is applied at the new time.
/// Deactivating the object resets the animator to its default state and parameters unless
/// <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public class Animator : Behaviour
{
    private const int MaxPassesPerFrame = 64;
    private const int MaxSwitchesPerFrame = 8;

    private AnimatorController? controller;
    private bool[] parameters = Array.Empty<bool>();
    private AnimatorState? state;
    private double stateTime;
    private bool includeStart;
    private int serial;
    private ClipBinding? binding;
    private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();
    private AnimatorState? sampledState;
    private double sampledTime = double.NaN;
    private float speed = 1f;
    private long skipFrame = -1;
    private HashSet<string>? warned;
    private AnimationSystem? system;

    internal int Slot = -1;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            bindings.Clear();
            parameters = value == null ? Array.Empty<bool>() : new bool[value.Parameters.Count];
            value?.CopyDefaults(parameters);
            state = null;
            binding = null;
            sampledState = null;
            if (value != null && IsActiveAndEnabled)
            {
                EnterDefault();
                BindAhead();
            }
        }
    }

    /// <summary>Multiplies how fast time passes for this animator (0 or more).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Keep the state, time and parameters when the object is deactivated (off: reset to defaults).</summary>
    public bool KeepStateOnDisable { get; set; }

    public AnimatorState? CurrentState => state;

    public string? CurrentStateName => state?.Name;

    /// <summary>Seconds spent in the current state (keeps growing across loops).</summary>
    public float StateTime => (float)stateTime;

    /// <summary>State time in passes of the state's clip: 0.5 = half way; the whole part counts completed loops.</summary>
    public float NormalizedTime => state == null ? 0f : (float)(stateTime / state.Length);

    public bool IsInState(string name) => state != null && state.Name == name;

    public void SetBool(string name, bool value)
    {
        int i = Index(name);
        if (i >= 0) parameters[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Index(name);
        return i >= 0 && parameters[i];
    }

    public bool HasParameter(string name) => controller != null && controller.ParameterIndex(name) >= 0;

    /// <summary>Switches to a state at once, at <paramref name="normalizedTime"/> of it (0 = its start).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s == null)
        {
            WarnOnce("state:" + stateName, $"Animator on '{ObjectName()}' has no state '{stateName}'.");
            return;
        }

        Enter(s);
        if (normalizedTime > 0f && !float.IsNaN(normalizedTime))
        {
            stateTime = normalizedTime * (double)s.Length;
            includeStart = false;
        }
    }

    /// <summary>Back to the default state at time 0 with every parameter at its default.</summary>
    public void Rebind()
    {
        controller?.CopyDefaults(parameters);
        state = null;
        EnterDefault();
    }

    // ----- advancing -----

    internal void Advance(float dt)
    {
        if (controller == null) return;
        if (state == null) EnterDefault();
        if (state == null) return;
        if (Engine.Time.FrameCount == skipFrame) dt = 0f;
        if (!(dt > 0f)) dt = 0f;

        int switches = 0;
        if (TryConditionTransition()) switches++;
        double remaining = dt * (double)speed * state.Speed;

        while (true)
        {
            double boundary = double.PositiveInfinity;
            AnimatorTransition? exit = null;
            var from = state.Transitions;
            for (int i = 0; i < from.Count; i++)
            {
                var t = from[i];
                if (t.ExitTime == null || !t.ConditionsHold(parameters)) continue;
                double b = NextExitBoundary(state, t.ExitTime.Value);
                if (b < boundary)
                {
                    boundary = b;
                    exit = t;
                }
            }

            double target = stateTime + remaining;
            if (exit != null && boundary <= target && switches < MaxSwitchesPerFrame)
            {
                if (!FireEvents(stateTime, boundary)) return;
                remaining = target - boundary;
                Enter(exit.To);
                switches++;
                if (TryConditionTransition()) switches++;
                continue;
            }

            if (!FireEvents(stateTime, target)) return;
            stateTime = target;
            break;
        }

        SampleIfChanged();
    }

    /// <summary>Takes the first any-state transition, else the first condition-only transition of the current state.</summary>
    private bool TryConditionTransition()
    {
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && ReferenceEquals(t.To, state)) continue;
            if (t.ConditionCount == 0 || !t.ConditionsHold(parameters)) continue;
            Enter(t.To);
            return true;
        }

        var from = state!.Transitions;
        for (int i = 0; i < from.Count; i++)
        {
            var t = from[i];
            if (t.ExitTime != null || !t.ConditionsHold(parameters)) continue;
            Enter(t.To);
            return true;
        }

        return false;
    }

    /// <summary>First state time at or after now at which an exit time is reached.</summary>
    private double NextExitBoundary(AnimatorState s, float exitTime)
    {
        double len = s.Length;
        double at = exitTime * len;
        if (s.Loops && exitTime < 1f)
        {
            if (at >= stateTime) return at;
            double k = Math.Ceiling((stateTime - at) / len);
            return at + k * len;
        }

        // Once past it, a non-looping exit time holds until the conditions allow the switch.
        return Math.Max(at, stateTime);
    }

    /// <summary>
    /// Fires the events passed between state times a (exclusive, unless the state has just been entered) and
    /// b (inclusive), each with the state time at its own moment. Returns false when an event changed the
    /// state or switched this animator off (the rest of the frame is then dropped).
    /// </summary>
    private bool FireEvents(double a, double b)
    {
        var clip = state!.Clip;
        bool start = includeStart;
        includeStart = false;
        if (clip == null || clip.Events.Count == 0 || b < a) return true;
        var events = clip.Events;
        int mySerial = serial;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = events[i].Time;
                if ((t > a || (start && t >= a)) && t <= b)
                {
                    stateTime = t;
                    Fire(i);
                    if (serial != mySerial || !IsActiveAndEnabled) return false;
                }
            }

            return true;
        }

        double len = clip.Length;
        long first = (long)Math.Floor(a / len), last = (long)Math.Floor(b / len);
        if (last - first > MaxPassesPerFrame) first = last - MaxPassesPerFrame;
        for (long k = first; k <= last; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = k * len + events[i].Time;
                if ((t > a || (start && t >= a)) && t <= b)
                {
                    stateTime = t;
                    Fire(i);
                    if (serial != mySerial || !IsActiveAndEnabled) return false;
                }
            }
        }

        return true;
    }

    private void Fire(int eventIndex)
    {
        var e = state!.Clip!.Events[eventIndex];
        var target = binding!.EventTargets[eventIndex];
        if (target == null || !target.IsAlive) return;
        try
        {
            target.SendMessage(e.Method);
        }
        catch (Exception ex)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
            Log.Error("animation", $"Event '{e.Method}' of clip '{state.Clip.Name}' on '{target.Name}' failed: {inner}");
        }
    }

    private void SampleIfChanged()
    {
        if (ReferenceEquals(sampledState, state) && sampledTime == stateTime) return;
        sampledState = state;
        sampledTime = stateTime;
        var clip = state!.Clip;
        if (clip == null) return;
        float t = clip.LocalTime(stateTime);
        var tracks = clip.Tracks;
        var targets = binding!.TrackTargets;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var go = targets[i];
            if (tr.NeedsTarget && (go == null || !go.IsAlive)) continue;
            tr.Apply(t, go);
        }
    }

    private void EnterDefault()
    {
        var d = controller?.DefaultState;
        if (d != null) Enter(d);
    }

    private void Enter(AnimatorState s)
    {
        state = s;
        stateTime = 0;
        includeStart = true;
        serial++;
        sampledState = null;
        binding = s.Clip == null ? ClipBinding.Empty : Bind(s.Clip);
    }

    /// <summary>
    /// Binds every state's clip when the animator is enabled, so that entering a state later (a damage flash in the
    /// middle of a drive) allocates nothing. What a clip bound ahead misses is looked up again, and warned about, when
    /// its state is first entered, as if it were bound only then.
    /// </summary>
    private void BindAhead()
    {
        var states = controller?.States;
        if (states == null) return;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Clip is { } clip) Bind(clip, ahead: true);
    }

    private ClipBinding Bind(AnimationClip clip, bool ahead = false)
    {
        if (bindings.TryGetValue(clip, out var b))
        {
            if (!ahead && b.Ahead) Confirm(b, clip);
            return b;
        }
        var root = GameObject;
        var tracks = clip.Tracks;
        var trackTargets = new GameObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            trackTargets[i] = tracks[i].NeedsTarget ? AnimationClip.Resolve(root, tracks[i].Path, warn: !ahead) : null;
        var events = clip.Events;
        var eventTargets = new GameObject?[events.Count];
        for (int i = 0; i < events.Count; i++)
        {
            eventTargets[i] = AnimationClip.Resolve(root, events[i].TargetPath, warn: !ahead);
            eventTargets[i]?.PrepareMessage(events[i].Method);
        }
        b = new ClipBinding(trackTargets, eventTargets) { Ahead = ahead };
        bindings[clip] = b;
        return b;
    }

    /// <summary>The first entry into a clip bound ahead: targets missing then, or destroyed since, are looked up now.</summary>
    private void Confirm(ClipBinding b, AnimationClip clip)
    {
        b.Ahead = false;
        var root = GameObject;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].NeedsTarget && b.TrackTargets[i] is not { IsAlive: true })
                b.TrackTargets[i] = AnimationClip.Resolve(root, tracks[i].Path);
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            if (b.EventTargets[i] is { IsAlive: true }) continue;
            b.EventTargets[i] = AnimationClip.Resolve(root, events[i].TargetPath);
            b.EventTargets[i]?.PrepareMessage(events[i].Method);
        }
    }

    private int Index(string name)
    {
        if (controller == null)
        {
            WarnOnce("nocontroller", $"Animator on '{ObjectName()}' has no controller; parameter '{name}' ignored.");
            return -1;
        }

        int i = controller.ParameterIndex(name);
        if (i < 0)
        {
            WarnOnce("param:" + name, $"Animator on '{ObjectName()}': controller '{controller.Name}' has no parameter '{name}'.");
            return -1;
        }

        if (i >= parameters.Length)
        {
            // Parameters declared after the controller was assigned.
            int old = parameters.Length;
            Array.Resize(ref parameters, controller.Parameters.Count);
            var defaults = new bool[parameters.Length];
            controller.CopyDefaults(defaults);
            for (int k = old; k < parameters.Length; k++) parameters[k] = defaults[k];
        }

        return i;
    }

    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) Log.Warn("animation", message);
    }

    private string ObjectName() => GameObjectOrNull?.Name ?? "(detached)";

    private protected override void OnEnabledInternal()
    {
        system ??= AnimationSystem.Of(Engine);
        system.Register(this);
        // Enabled in the middle of a frame: that frame's time passed before it existed.
        if (Engine.InFrame) skipFrame = Engine.Time.FrameCount;
        if (state == null) EnterDefault();
        BindAhead();
    }

    private protected override void OnDisabledInternal()
    {
        system?.Unregister(this);
        if (KeepStateOnDisable) return;
        controller?.CopyDefaults(parameters);
        state = null;
        binding = null;
        sampledState = null;
    }

    private protected override void OnDestroyedInternal() => system?.Unregister(this);

    internal sealed class ClipBinding
    {
        public static readonly ClipBinding Empty = new(Array.Empty<GameObject?>(), Array.Empty<GameObject?>());

        public ClipBinding(GameObject?[] trackTargets, GameObject?[] eventTargets)
        {
            TrackTargets = trackTargets;
            EventTargets = eventTargets;
        }

        public readonly GameObject?[] TrackTargets;
        public readonly GameObject?[] EventTargets;
        /// <summary>Bound when the animator was enabled, before its state was entered.</summary>
        public bool Ahead;
    }
}
