/*
 * Holds a scene object's identity, components and activity, and notifies its components as the
 * object is switched on or off and destroyed. Creation, SetActive and parent changes pass
 * RefreshActive to the engine's scenes. RefreshActive then walks the subtree and tells components
 * when their effective activity flips. A parent's activeInHierarchy must be current before its
 * children are refreshed, because each child reads it. Parentless objects sit in their Scene's
 * roots, and DestroyNow tears a subtree down from the leaves up, reporting each object to the
 * Engine.
 */
namespace Tarmac.Platform.Core;

/// <summary>
/// A scene object: a name, a tag, a physics layer, an active flag, a transform and components.
/// Objects belong to the scene that was being built (or was active) when they were created.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in the order added, so GetComponent returns the earliest match.
    /// </summary>
    private readonly List<Behaviour> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached outcome of RefreshActive, combining the own flag, the ancestors and the scene. It can
    /// lag behind activeSelf until that refresh has run.
    /// </summary>
    private bool activeInHierarchy;
    private string name;
    private int layer;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(Engine.Current, name, parent)
    {
    }

    public GameObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        this.name = name;
        Transform = new Transform(this);
        // A parent's scene wins over the scene for new objects, so a child starts in the same
        // scene as its parent.
        Scene = parent?.GameObject.Scene ?? engine.Scenes.SceneForNewObjects;
        // Even a child is listed as a root at first; OnParentChanged takes it off the list when it
        // runs with the parent set.
        Scene.AddRoot(this);
        Id = engine.NextObjectId();
        if (parent != null) Transform.SetParent(parent, false);
        else engine.Scenes.RunBatched(this, static go => go.RefreshActive());
    }

    public Engine Engine { get; }

    public int Id { get; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns a negative value into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so physics can refresh its filters.</summary>
    public event Action<GameObject>? LayerChanged;

    /// <summary>False once destroyed. References to destroyed objects stay non-null; test this (or <see cref="Live.Is"/>).</summary>
    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsPersistent => Scene.IsPersistentScene;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Behaviour> Components => components;

    /// <summary>
    /// Changes only the object's own flag. Under an inactive ancestor the flag is stored, but no
    /// component is notified until the whole chain is active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Engine.Scenes.RunBatched(this, static go => go.RefreshActive());
    }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Behaviour
    {
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// A component can be attached once, and only to a living object. On an inactive object it is
    /// just stored, and its activation comes later through RefreshActive.
    /// </summary>
    private void AttachComponent(Behaviour c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        if (c.GameObjectOrNull != null) throw new InvalidOperationException("Behaviour already attached.");
        c.Attach(this);
        components.Add(c);
        if (activeInHierarchy) Engine.Scenes.RunBatched(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    /// <summary>
    /// Searches this object first, then each child's subtree in turn. Without includeInactive, an
    /// inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var r = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a public or private parameterless method by name on every behaviour of this object.</summary>
    public void SendMessage(string methodName)
    {
        // Count is read again on each pass, so a behaviour added by a called method receives the
        // message too.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.InvokeByName(methodName);
    }

    /// <summary>Looks the method up on every behaviour now, so the first <see cref="SendMessage"/> of it allocates nothing.</summary>
    internal void PrepareMessage(string methodName)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.PrepareNamed(methodName);
    }

    internal void RemoveComponent(Behaviour c) => components.Remove(c);

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            // Must come before Scene is reassigned, or the object would stay in the old scene's
            // roots.
            Scene.RemoveRoot(this);
            Scene = parent.GameObject.Scene;
            SetSceneRecursive(Scene);
        }
        else
        {
            // An object that loses its parent stays in its current scene and becomes a root there.
            Scene.AddRoot(this);
        }
        Engine.Scenes.RunBatched(this, static go => go.RefreshActive());
    }

    private void SetSceneRecursive(Scene s)
    {
        Scene = s;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneRecursive(s);
    }

    /// <summary>
    /// Detaches the object first, because only parentless objects belong in a root list. Activity
    /// is not recomputed after the switch, so a difference in IsLive between the scenes shows at
    /// the next RefreshActive.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Scene.RemoveRoot(this);
        target.AddRoot(this);
        SetSceneRecursive(target);
    }

    /// <summary>Recomputes the hierarchy-active state and fires activation events for this subtree.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // An object with activeSelf true under an inactive parent gets false here, and so do its
        // own children in turn.
        bool should = IsAlive && activeSelf && Scene.IsLive && (parent == null || parent.GameObject.activeInHierarchy);
        if (should == activeInHierarchy)
        {
            // Children may still differ (e.g. after re-parenting).
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
            return;
        }
        // Stored before any callback or recursion, since the children read this field to work out
        // their own state.
        activeInHierarchy = should;
        if (should)
        {
            // On activation the object's own components are told before its descendants, the
            // reverse of the deactivation order below.
            for (int i = 0; i < components.Count; i++) components[i].OnOwnerActivated();
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
        }
        else
        {
            // Children first, like a depth-first teardown.
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
            for (int i = 0; i < components.Count; i++) components[i].OnOwnerDeactivated();
        }
    }

    /// <summary>Immediate teardown; use <see cref="Engine.Destroy(GameObject)"/> from game code.</summary>
    internal void DestroyNow()
    {
        if (!IsAlive) return;
        // Runs backwards because each child detaches itself from this transform while it is being
        // destroyed.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        if (activeInHierarchy)
        {
            // Cleared first, so components already see the object as inactive in their
            // deactivation call, though IsAlive is still true.
            activeInHierarchy = false;
            for (int i = 0; i < components.Count; i++) components[i].OnOwnerDeactivated();
        }
        // Going from last to first keeps the remaining indices valid if a component leaves the
        // list through RemoveComponent.
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyComponentNow();
        IsAlive = false;
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        else Transform.DetachRaw();
        // Reported last, when the object is already dead and out of its parent or root list.
        Engine.OnObjectDestroyed(this);
    }

    public override string ToString() => IsAlive ? name : name + " (destroyed)";
}

/// <summary>Liveness test for references that may point at destroyed objects.</summary>
public static class Live
{
    public static bool Is(GameObject? go) => go != null && go.IsAlive;

    public static bool Is(Behaviour? c) => c != null && c.IsAlive;
}
