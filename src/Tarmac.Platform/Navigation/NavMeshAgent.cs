using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Navigation;

/// <summary>
/// The walkable area of a place: holds a <see cref="NavMesh"/> so the agents on or under its object find it.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavMesh? Mesh;

    /// <summary>The surface on <paramref name="go"/> or its nearest ancestor that has one.</summary>
    public static NavMeshSurface? Above(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<NavMeshSurface>();
            if (s != null && s.Mesh != null) return s;
        }
        return null;
    }
}

/// <summary>
/// Walks its object over a <see cref="NavMesh"/> to a destination: the path is found once when the destination is
/// set, then followed corner by corner at <see cref="Speed"/>, turning to face the way it walks and keeping to the
/// surface's height. Moves the transform only (no physics body); a trigger on the object reports what it walks into.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Walking speed in metres per second.</summary>
    public float Speed = 1.4f;

    /// <summary>How fast it turns to face its way, in degrees per second.</summary>
    public float AngularSpeed = 540f;

    /// <summary>It stops this far short of the destination.</summary>
    public float StoppingDistance;

    /// <summary>The mesh walked on; when unset, the nearest <see cref="NavMeshSurface"/> above the object's.</summary>
    public NavMesh? Mesh;

    private readonly List<Vector3> corners = new(16);
    private int next;

    /// <summary>The destination last set, moved onto the mesh.</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>A path is being walked.</summary>
    public bool HasPath => next > 0 && next < corners.Count;

    /// <summary>The corners of the current path (the first is where it started).</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Velocity over the ground in the last frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>What is left to walk along the path, in metres (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = Distance2(Transform.Position, corners[next]);
            for (int i = next; i + 1 < corners.Count; i++) d += Distance2(corners[i], corners[i + 1]);
            return d;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> and starts walking it; false when there is no mesh or no way.</summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = ResolveMesh();
        corners.Clear();
        next = 0;
        if (mesh == null || !mesh.TryFindPath(Transform.Position, target, corners)) return false;
        Destination = corners[^1];
        next = corners.Count > 1 ? 1 : 0;
        return true;
    }

    /// <summary>Stops where it stands.</summary>
    public void ResetPath()
    {
        corners.Clear();
        next = 0;
        Velocity = Vector3.Zero;
    }

    private NavMesh? ResolveMesh()
    {
        if (Mesh != null) return Mesh;
        Mesh = NavMeshSurface.Above(GameObject)?.Mesh;
        return Mesh;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (!HasPath || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var pos = Transform.Position;
        float step = Speed * dt;
        float left = RemainingDistance - StoppingDistance;
        if (left <= 0f)
        {
            ResetPath();
            return;
        }
        step = MathF.Min(step, left);
        var start = pos;
        Vector3 heading = Vector3.Zero;
        while (step > 0f && next < corners.Count)
        {
            var c = corners[next];
            var to = new Vector3(c.X - pos.X, 0f, c.Z - pos.Z);
            float d = to.Length();
            if (d <= step)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                step -= d;
                if (d > 1e-4f) heading = to / d;
                next++;
            }
            else
            {
                heading = to / d;
                pos += heading * step;
                step = 0f;
            }
        }
        var mesh = Mesh;
        if (mesh != null) pos.Y = mesh.HeightAt(new Vector2(pos.X, pos.Z));
        Transform.Position = pos;
        Velocity = (pos - start) / dt;
        if (heading != Vector3.Zero) Face(heading, dt);
        if (next >= corners.Count) ResetPath();
    }

    private void Face(Vector3 heading, float dt)
    {
        // Forward is -Z: the yaw that points -Z along the heading.
        float want = MathF.Atan2(-heading.X, -heading.Z);
        var fwd = Transform.Forward;
        float have = MathF.Atan2(-fwd.X, -fwd.Z);
        float diff = MathF.IEEERemainder(want - have, MathF.Tau);
        float max = AngularSpeed * MathF.PI / 180f * dt;
        float yaw = have + Math.Clamp(diff, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private static float Distance2(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
