using System.Numerics;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Core;

/// <summary>
/// The game world and its frame loop. The same loop runs in the window and headless; the host supplies each
/// frame's real duration (see <see cref="GameClock"/>) and draws after <see cref="RunFrame"/> returns.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? current;

    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Behaviour> destroyBehaviourQueue = new();
    private readonly List<(GameObject Go, double Due)> timedDestroys = new();
    private double accumulator;
    private int nextId;

    public Engine(int randomSeed = 12345)
    {
        Time = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(Time);
        Delayed = new DelayedCalls(Time);
        Behaviours = new BehaviourRegistry();
        Random = new GameRandom(randomSeed);
        MakeCurrent();
    }

    /// <summary>
    /// The engine of this thread: the one created or last run on it. Code that is not a behaviour uses this to
    /// reach the world; a behaviour uses its own <see cref="Behaviour.Engine"/>. There is no process-wide
    /// fallback, so engines on different threads never see each other.
    /// </summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine has been created or run on this thread.");

    /// <summary>The engine of this thread, or null when none was created or run on it.</summary>
    public static Engine? CurrentOrNull => current;

    public static bool HasCurrent => current != null;

    public GameClock Time { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public DelayedCalls Delayed { get; }

    internal BehaviourRegistry Behaviours { get; }

    public GameRandom Random { get; }

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public bool InFrame { get; private set; }

    public bool IsShutDown { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    public int RunningBehaviourCount => Behaviours.RunningCount;

    public void MakeCurrent()
    {
        current = this;
    }

    // ----- services and systems -----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Forgets the service of type <typeparamref name="T"/>.</summary>
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not installed.");

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        systems.Add(system);
        // Stable sort by order, keeping registration order among equals.
        var sorted = systems.Select((s, i) => (s, i)).OrderBy(p => p.s.Order).ThenBy(p => p.i).Select(p => p.s).ToList();
        systems.Clear();
        systems.AddRange(sorted);
        system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is T t) return t;
        return null;
    }

    public IReadOnlyList<EngineSystem> Systems => systems;

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (IsShutDown) return;
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Scenes.StepAsync();
            for (int i = 0; i < systems.Count; i++) systems[i].FrameStart();
            Behaviours.FlushStarts();

            float fixedDt = Time.FixedDeltaTime;
            accumulator += Time.FrameDeltaTime;
            int steps = 0;
            while (accumulator >= fixedDt - 1e-6 && steps < MaxPhysicsStepsPerFrame)
            {
                accumulator -= fixedDt;
                steps++;
                PhysicsStepCount++;
                Time.InFixedStep = true;
                Behaviours.RunFixedUpdate();
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(fixedDt);
                Time.InFixedStep = false;
                Behaviours.FlushStarts();
            }
            if (steps == MaxPhysicsStepsPerFrame && accumulator > fixedDt) accumulator = 0;

            Behaviours.FlushStarts();
            Behaviours.RunUpdate();
            for (int i = 0; i < systems.Count; i++) systems[i].AfterUpdate();
            Routines.StepAll();
            Delayed.RunDue();
            Behaviours.RunLateUpdate();
            for (int i = 0; i < systems.Count; i++) systems[i].LateFrame();
            ProcessDestroys();
            Scenes.EndOfFrame();
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }
    }

    /// <summary>Stops every system (the host calls this once, before quitting).</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Shutdown(); }
            catch (Exception e) { Log.Error("engine", $"Shutdown of {systems[i].GetType().Name} failed: {e}"); }
        }
        IsShutDown = true;
    }

    // ----- objects -----

    internal int NextObjectId() => ++nextId;

    /// <summary>Spawns a copy of a template at a pose; the copy is active and awake when this returns.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Scenes.BeginBatch();
        GameObject root;
        try
        {
            root = template.BuildCopy(this);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            Scenes.EndBatch();
        }
        return root;
    }

    public GameObject Spawn(Template template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds a tree of objects and activates it only when the whole tree exists.</summary>
    public GameObject Build(Func<GameObject> build)
    {
        Scenes.BeginBatch();
        try { return build(); }
        finally { Scenes.EndBatch(); }
    }

    /// <summary>Destroys an object (and its children) at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || !go.IsAlive) return;
        if (delay > 0f)
        {
            timedDestroys.Add((go, Time.Time + delay));
            return;
        }
        if (!InFrame) go.DestroyNow();
        else if (!destroyQueue.Contains(go)) destroyQueue.Add(go);
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go != null && go.IsAlive) go.DestroyNow();
    }

    public void DestroyComponent(Behaviour b)
    {
        if (!b.IsAlive) return;
        if (!InFrame) b.DestroyComponentNow();
        else if (!destroyBehaviourQueue.Contains(b)) destroyBehaviourQueue.Add(b);
    }

    private void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (go, due) = timedDestroys[i];
                if (!go.IsAlive) { timedDestroys.RemoveAt(i); continue; }
                if (Time.Time >= due) { timedDestroys.RemoveAt(i); destroyQueue.Add(go); }
            }
        }
        for (int i = 0; i < destroyBehaviourQueue.Count; i++) destroyBehaviourQueue[i].DestroyComponentNow();
        destroyBehaviourQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    /// <summary>Finds an object by name or a/b/c path in the active and persistent scenes.</summary>
    public GameObject? Find(string nameOrPath, bool activeOnly = false) => Scenes.Find(nameOrPath, activeOnly);

    /// <summary>First behaviour of a type in the live scenes (a slow search: call it at set-up, not per frame).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        void Visit(GameObject go)
        {
            if (found != null || (!includeInactive && !go.ActiveInHierarchy)) return;
            found = go.GetComponent<T>();
        }
        Scenes.Active.ForEach(Visit);
        if (found == null) Scenes.Persistent.ForEach(Visit);
        return found;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        void Visit(GameObject go)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            go.GetComponents(list);
        }
        Scenes.Active.ForEach(Visit);
        Scenes.Persistent.ForEach(Visit);
        return list;
    }

    internal void OnObjectDestroyed(GameObject go)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].OnObjectDestroyed(go);
    }

    internal void NotifyBeforeSceneChange(string from, string to)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].BeforeSceneChange(from, to);
    }
}
