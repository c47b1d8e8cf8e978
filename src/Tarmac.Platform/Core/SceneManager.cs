using Tarmac.Platform.Services;

namespace Tarmac.Platform.Core;

/// <summary>
/// Loads scenes by name, synchronously or asynchronously with progress and held activation. Loading a scene
/// destroys the previous scene's objects except those marked persistent.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Func<SceneDefinition>> registry = new(StringComparer.Ordinal);
    private readonly List<GameObject> batchObjects = new();
    private readonly List<Behaviour> batchBehaviours = new();
    private int batchDepth;
    private Scene? building;
    private PendingLoad? async;
    private string? pendingSync;

    private sealed class PendingLoad
    {
        public SceneLoadOperation Op = null!;
        public Scene Scene = null!;
        public IEnumerator<object?> Steps = null!;
        public int StepsDone;
        public int Estimated;
        public bool Built;
    }

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true) { IsLive = true };
        Active = new Scene("", persistent: false) { IsLive = true };
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveSceneName => Active.Name;

    /// <summary>Raised after a new scene became active: (old name, new name).</summary>
    public event Action<string, string>? ActiveSceneChanged;

    internal Scene SceneForNewObjects => building ?? Active;

    public bool IsLoading => async != null || pendingSync != null;

    public IEnumerable<string> RegisteredNames => registry.Keys;

    public void Register(string name, Func<SceneDefinition> factory) => registry[name] = factory;

    public void Register(SceneDefinition definition) => registry[definition.Name] = () => definition;

    public bool IsRegistered(string name) => registry.ContainsKey(name);

    /// <summary>
    /// Loads a scene. Inside a frame the switch happens at the end of that frame; outside, at once.
    /// Returns false (and logs the name) when no scene has that name.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!registry.ContainsKey(name))
        {
            Log.Error("scenes", $"Unknown scene \"{name}\": nothing loaded.");
            return false;
        }
        if (engine.InFrame) pendingSync = name;
        else LoadNow(name);
        return true;
    }

    /// <summary>
    /// Starts building a scene one step per frame. An unknown name gives an operation that never completes
    /// (and a log line naming the scene).
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!registry.TryGetValue(name, out var factory))
        {
            op.Failed = true;
            Log.Error("scenes", $"Unknown scene \"{name}\": the load cannot complete.");
            return op;
        }
        if (async != null)
        {
            Log.Warn("scenes", $"Load of \"{async.Op.SceneName}\" replaced by \"{name}\" before it finished.");
            AbandonAsync();
        }
        var def = factory();
        var scene = new Scene(def.Name, persistent: false);
        async = new PendingLoad
        {
            Op = op,
            Scene = scene,
            Steps = def.Build(engine).GetEnumerator(),
            Estimated = Math.Max(1, def.EstimatedSteps),
        };
        return op;
    }

    /// <summary>Moves a root object (and its subtree) into the persistent scene, so it survives loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Parent == null ? go : RootOf(go);
        if (root.Scene == Persistent) return;
        root.MoveToScene(Persistent);
        if (!root.ActiveInHierarchy) root.RefreshActive();
    }

    private static GameObject RootOf(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>Finds an object by name or path in the active scene, then the persistent one.</summary>
    public GameObject? Find(string nameOrPath, bool activeOnly = false) =>
        Active.Find(nameOrPath, activeOnly) ?? Persistent.Find(nameOrPath, activeOnly);

    // ----- batching: activation of a spawned tree waits until the whole tree exists -----

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Copy first: activation may spawn more.
        var objs = batchObjects.ToArray();
        var behs = batchBehaviours.ToArray();
        batchObjects.Clear();
        batchBehaviours.Clear();
        for (int i = 0; i < objs.Length; i++)
            if (objs[i].IsAlive) objs[i].RefreshActive();
        for (int i = 0; i < behs.Length; i++)
            if (behs[i].IsAlive && behs[i].GameObject.ActiveInHierarchy) behs[i].OnOwnerActivated();
    }

    internal void RunBatched(GameObject go, Action<GameObject> action)
    {
        if (batchDepth > 0) batchObjects.Add(go);
        else action(go);
    }

    internal void RunBatched(Behaviour b)
    {
        if (batchDepth > 0) batchBehaviours.Add(b);
        else b.OnOwnerActivated();
    }

    // ----- frame hooks -----

    /// <summary>Runs one build step of the pending asynchronous load.</summary>
    internal void StepAsync()
    {
        var p = async;
        if (p == null || p.Built) return;
        building = p.Scene;
        bool more;
        try
        {
            more = p.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error("scenes", $"Building scene \"{p.Op.SceneName}\" failed: {e}");
            more = false;
        }
        finally
        {
            building = null;
        }
        p.StepsDone++;
        if (more)
        {
            p.Op.Progress = MathF.Min(0.85f, 0.9f * p.StepsDone / (p.Estimated + 1));
        }
        else
        {
            p.Built = true;
            p.Op.Progress = 0.9f;
        }
    }

    internal void EndOfFrame()
    {
        if (pendingSync != null)
        {
            var name = pendingSync;
            pendingSync = null;
            LoadNow(name);
            return;
        }
        var p = async;
        if (p != null && p.Built && p.Op.AllowSceneActivation)
        {
            async = null;
            Activate(p.Scene);
            p.Op.Progress = 1f;
            p.Op.IsDone = true;
            p.Op.RaiseCompleted();
        }
    }

    private void LoadNow(string name)
    {
        if (async != null) AbandonAsync();
        var def = registry[name]();
        var scene = new Scene(def.Name, persistent: false);
        building = scene;
        try
        {
            foreach (var _ in def.Build(engine)) { }
        }
        catch (Exception e)
        {
            Log.Error("scenes", $"Building scene \"{name}\" failed: {e}");
        }
        finally
        {
            building = null;
        }
        Activate(scene);
    }

    private void AbandonAsync()
    {
        var p = async!;
        async = null;
        var roots = p.Scene.Roots.ToArray();
        foreach (var r in roots) r.DestroyNow();
    }

    private void Activate(Scene next)
    {
        var old = Active;
        engine.NotifyBeforeSceneChange(old.Name, next.Name);
        var oldRoots = old.Roots.ToArray();
        for (int i = 0; i < oldRoots.Length; i++) oldRoots[i].DestroyNow();
        old.IsLive = false;
        Active = next;
        next.IsLive = true;
        engine.Time.TimeScale = 1f;
        var roots = next.Roots.ToArray();
        BeginBatch();
        for (int i = 0; i < roots.Length; i++) batchObjects.Add(roots[i]);
        EndBatch();
        Log.Info("scenes", $"Scene \"{next.Name}\" active ({roots.Length} root objects).");
        ActiveSceneChanged?.Invoke(old.Name, next.Name);
    }
}
