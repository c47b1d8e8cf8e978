namespace Tarmac.Platform.Core;

/// <summary>A loaded (or loading) scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistentScene = persistent;
    }

    public string Name { get; }

    public bool IsPersistentScene { get; }

    /// <summary>True when the scene's objects may be active: it is the active scene or the persistent one.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>Finds an object by name (depth-first, active or not) or by a slash-separated path from a root.</summary>
    public GameObject? Find(string nameOrPath, bool activeOnly = false)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            string first = nameOrPath[..slash], rest = nameOrPath[(slash + 1)..];
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i].Name != first) continue;
                var t = roots[i].Transform.Find(rest);
                if (t != null && (!activeOnly || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            // Paths may also start below a root.
            for (int i = 0; i < roots.Count; i++)
            {
                var t = roots[i].Transform.Find(nameOrPath);
                if (t != null && (!activeOnly || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var r = FindIn(roots[i], nameOrPath, activeOnly);
            if (r != null) return r;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool activeOnly)
    {
        if (go.Name == name && (!activeOnly || go.ActiveInHierarchy)) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var r = FindIn(go.Transform.GetChild(i).GameObject, name, activeOnly);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Visits every object of the scene depth-first.</summary>
    public void ForEach(Action<GameObject> visit)
    {
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], visit);
    }

    private static void Visit(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Visit(go.Transform.GetChild(i).GameObject, visit);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A scene authored as code. <see cref="Build"/> creates the scene's objects; each yield ends one build step,
/// so an asynchronous load spreads the work over frames and reports real progress.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Roughly how many steps <see cref="Build"/> yields; used to turn steps into progress.</summary>
    public virtual int EstimatedSteps => 1;

    public abstract IEnumerable<object?> Build(Engine engine);
}

/// <summary>A scene defined by a delegate, handy for tests and small fixtures.</summary>
public sealed class DelegateScene : SceneDefinition
{
    private readonly Func<Engine, IEnumerable<object?>> build;
    private readonly int steps;

    public DelegateScene(string name, Action<Engine> build)
        : this(name, e => Once(e, build), 1)
    {
    }

    public DelegateScene(string name, Func<Engine, IEnumerable<object?>> build, int estimatedSteps)
    {
        Name = name;
        this.build = build;
        steps = estimatedSteps;
    }

    public override string Name { get; }

    public override int EstimatedSteps => steps;

    public override IEnumerable<object?> Build(Engine engine) => build(engine);

    private static IEnumerable<object?> Once(Engine e, Action<Engine> build)
    {
        build(e);
        yield break;
    }
}
