using System.Numerics;

namespace Tarmac.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World matrices are cached and
/// recomputed lazily when this transform or one of its ancestors changes.
/// Axes: right-handed, +Y up, +X right, and <see cref="Forward"/> is -Z.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped whenever the world pose may have changed; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Told when this transform's world pose may have changed (set while something must follow it, such as a static
    /// collider; <see cref="WatchCount"/> counts the reasons), so thousands of transforms that never move need no
    /// per-step scan.
    /// </summary>
    internal ITransformWatcher? Watcher;
    internal int WatchCount;

    internal void Watch(ITransformWatcher watcher)
    {
        Watcher = watcher;
        WatchCount++;
    }

    internal void Unwatch()
    {
        if (WatchCount > 0 && --WatchCount == 0) Watcher = null;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty) Recompute();
            return world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = localRotation;
            for (var p = parent; p != null; p = p.parent) r = p.localRotation * r;
            return r;
        }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World-space scale along the local axes (exact when no ancestor is rotated and non-uniformly scaled).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    /// <summary>Turns the transform so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose is preserved.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");

        var pos = Position;
        var rot = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    internal void DetachRaw()
    {
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }

    /// <summary>Finds a descendant by name, or by a slash-separated path of names ("a/b/c").</summary>
    public Transform? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var cur = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                Transform? next = null;
                for (int i = 0; i < cur.children.Count; i++)
                    if (cur.children[i].GameObject.Name == part) { next = cur.children[i]; break; }
                if (next == null) return null;
                cur = next;
            }
            return cur;
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.Name == nameOrPath) return children[i];
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].Find(nameOrPath);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    public string Path
    {
        get
        {
            var name = GameObject.Name;
            return parent == null ? name : parent.Path + "/" + name;
        }
    }

    private void MarkDirty()
    {
        Version++;
        Watcher?.PoseMayHaveChanged();
        if (dirty && children.Count == 0) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        world = parent == null ? local : local * parent.LocalToWorld;
        dirty = false;
    }
}

/// <summary>Something that follows transforms and wants to hear when one of them may have moved.</summary>
internal interface ITransformWatcher
{
    void PoseMayHaveChanged();
}

