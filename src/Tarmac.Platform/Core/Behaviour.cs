using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarmac.Platform.Core;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the lifecycle methods in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active (every object of a loaded scene is created before any starts).</item>
/// <item><see cref="OnEnable"/>: each time the behaviour becomes active and enabled.</item>
/// <item><see cref="Start"/>: once, before the first <see cref="Update"/> or <see cref="FixedUpdate"/>.</item>
/// <item><see cref="FixedUpdate"/> every physics step (0.02 s of scaled time), then physics events
/// (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollisionEnter"/>).</item>
/// <item><see cref="Update"/> every frame, then routines and delayed calls, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when deactivated or disabled; routines stop when the object is deactivated.</item>
/// <item><see cref="OnDestroy"/> when destroyed (only if it was awoken). Delayed calls are cancelled.</item>
/// </list>
/// Only the methods a type overrides are called, so an empty behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour
{
    private GameObject? gameObject;
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Running;
    internal bool PendingStart;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal readonly LifecycleFlags Flags;
    private List<Routine>? routines;

    protected Behaviour()
    {
        Flags = LifecycleFlags.For(GetType());
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal GameObject? GameObjectOrNull => gameObject;

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public GameClock Time => GameObject.Engine.Time;

    public bool IsAlive { get; private set; }

    public string Name => GameObject.Name;

    public bool IsActiveAndEnabled => Running;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject == null || !Awoken || !gameObject.ActiveInHierarchy) return;
            if (value) Enable(); else Disable(stopRoutines: false);
        }
    }

    // ----- lifecycle, overridden by game code -----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    // ----- routines and delayed calls -----

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (!IsAlive || gameObject == null || !gameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine started on inactive behaviour {GetType().Name} on '{gameObject?.Name}'.");
        var r = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(r);
        Engine.Routines.Add(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Engine.Delayed.Schedule(this, action, null, delay, -1f, false);

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Delayed.Schedule(this, ResolveMethod(methodName), methodName, delay, -1f, false);

    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Delayed.Schedule(this, ResolveMethod(methodName), methodName, delay, rate, false);

    /// <summary>Like <see cref="Invoke(Action, float)"/> but counts real seconds, so it runs while the game is paused.</summary>
    public void InvokeRealtime(Action action, float delay) => Engine.Delayed.Schedule(this, action, null, delay, -1f, true);

    public void CancelInvoke() => Engine.Delayed.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.Delayed.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Delayed.IsPending(this, methodName);

    public bool IsInvoking() => Engine.Delayed.IsPending(this, null);

    /// <summary>A method called by name (<see cref="GameObject.SendMessage"/>): resolved on its first call, a delegate after.</summary>
    private struct NamedMethod
    {
        public string Name;
        public Action? Call;
        /// <summary>A method with a result, which no <see cref="Action"/> can hold: called through reflection.</summary>
        public MethodInfo? Method;
    }

    private NamedMethod[]? namedMethods;
    private int namedMethodCount;

    internal void InvokeByName(string methodName)
    {
        ref var n = ref Named(methodName);
        var call = n.Call;
        var method = n.Method;
        if (call != null) call();
        else method?.Invoke(this, null);
    }

    /// <summary>Resolves a method before it is first called by name, so that call allocates nothing.</summary>
    internal void PrepareNamed(string methodName) => Named(methodName);

    private ref NamedMethod Named(string name)
    {
        for (int i = 0; i < namedMethodCount; i++)
            if (namedMethods![i].Name == name) return ref namedMethods[i];
        var m = FindMethod(GetType(), name);
        namedMethods ??= new NamedMethod[2];
        if (namedMethodCount == namedMethods.Length) Array.Resize(ref namedMethods, namedMethodCount * 2);
        ref var n = ref namedMethods[namedMethodCount++];
        n.Name = name;
        if (m != null && m.ReturnType == typeof(void)) n.Call = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        else n.Method = m;
        return ref n;
    }

    private Action ResolveMethod(string methodName)
    {
        var m = FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    private static MethodInfo? FindMethod(Type t, string name)
    {
        for (var cur = t; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    // ----- engine side -----

    internal void Attach(GameObject go)
    {
        gameObject = go;
        IsAlive = true;
    }

    internal void OnOwnerActivated()
    {
        if (!IsAlive) return;
        if (!Awoken)
        {
            Awoken = true;
            if (Flags.Has(LifecycleFlags.Awake)) Awake();
            // Awake may have deactivated or destroyed the object.
            if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled && !Running) Enable();
    }

    internal void OnOwnerDeactivated()
    {
        if (Running) Disable(stopRoutines: true);
        else StopAllRoutines();
    }

    private void Enable()
    {
        Running = true;
        if (Flags.Has(LifecycleFlags.OnEnable)) OnEnable();
        if (!Running) return;
        OnEnabledInternal();
        Engine.Behaviours.Register(this);
    }

    private void Disable(bool stopRoutines)
    {
        Running = false;
        Engine.Behaviours.Unregister(this);
        if (stopRoutines) StopAllRoutines();
        OnDisabledInternal();
        if (Flags.Has(LifecycleFlags.OnDisable)) OnDisable();
    }

    /// <summary>Engine components (renderers, colliders, sources) hook activation here; game code uses OnEnable.</summary>
    private protected virtual void OnEnabledInternal() { }

    private protected virtual void OnDisabledInternal() { }

    private protected virtual void OnDestroyedInternal() { }

    internal void RunStart()
    {
        Started = true;
        if (Flags.Has(LifecycleFlags.Start)) Start();
    }

    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();

    internal void DestroyComponentNow()
    {
        if (!IsAlive) return;
        if (Running) Disable(stopRoutines: true);
        StopAllRoutines();
        Engine.Delayed.Cancel(this, null);
        if (Awoken && Flags.Has(LifecycleFlags.OnDestroy)) OnDestroy();
        OnDestroyedInternal();
        IsAlive = false;
        gameObject?.RemoveComponent(this);
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroySelf() => Engine.DestroyComponent(this);

    // Convenience lookups that game code uses constantly.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name}";
}

/// <summary>Which lifecycle methods a behaviour type overrides, detected once per type.</summary>
internal readonly struct LifecycleFlags
{
    public const int Awake = 1, OnEnable = 2, Start = 4, Update = 8, FixedUpdate = 16, LateUpdate = 32, OnDisable = 64, OnDestroy = 128;

    private static readonly ConcurrentDictionary<Type, int> Cache = new();
    private readonly int bits;

    private LifecycleFlags(int bits) => this.bits = bits;

    public bool Has(int flag) => (bits & flag) != 0;

    public static LifecycleFlags For(Type t) => new(Cache.GetOrAdd(t, Detect));

    private static int Detect(Type t)
    {
        int b = 0;
        if (Overrides(t, "Awake")) b |= Awake;
        if (Overrides(t, "OnEnable")) b |= OnEnable;
        if (Overrides(t, "Start")) b |= Start;
        if (Overrides(t, "Update")) b |= Update;
        if (Overrides(t, "FixedUpdate")) b |= FixedUpdate;
        if (Overrides(t, "LateUpdate")) b |= LateUpdate;
        if (Overrides(t, "OnDisable")) b |= OnDisable;
        if (Overrides(t, "OnDestroy")) b |= OnDestroy;
        return b;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
