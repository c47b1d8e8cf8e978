using System.Numerics;

namespace Tarmac.Platform.Rendering;

public enum TrailAlignment
{
    /// <summary>The ribbon turns to face the camera (light streaks).</summary>
    View,
    /// <summary>The ribbon lies flat on <see cref="TrailRenderer.SurfaceNormal"/> (skid marks on the road).</summary>
    Surface,
}

/// <summary>One point of a trail. A point that starts a segment is not joined to the one before it.</summary>
public struct TrailPoint
{
    public Vector3 Position;
    public Vector3 Normal;
    public double Time;
    public bool StartsSegment;
}

/// <summary>
/// A ribbon behind a moving object: adds a point whenever it moved more than <see cref="MinVertexDistance"/> while
/// <see cref="Emitting"/>, and drops points older than <see cref="Lifetime"/>. Points live in a fixed ring; when it
/// is full the oldest point goes. Turning emission off and on again leaves a gap (separate skid marks).
/// </summary>
public sealed class TrailRenderer : Core.Behaviour, IRenderListItem
{
    private RenderWorld? world;
    private TrailPoint[] points = new TrailPoint[256];
    private int head; // index of the oldest point
    private int count;
    private bool breakPending = true;
    private bool emitting = true;

    int IRenderListItem.ListIndex { get; set; } = -1;

    /// <summary>Seconds a point stays.</summary>
    public float Lifetime { get; set; } = 1f;

    public float Width { get; set; } = 0.3f;

    /// <summary>Width at the oldest end relative to <see cref="Width"/>.</summary>
    public float EndWidthScale { get; set; } = 1f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Colour at the newest point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of a point's life.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;

    /// <summary>For <see cref="TrailAlignment.Surface"/>: the ground normal under the trail, set by game code.</summary>
    public Vector3 SurfaceNormal { get; set; } = Vector3.UnitY;

    /// <summary>Lift along the surface normal against flicker with the road.</summary>
    public float SurfaceOffset { get; set; } = 0.02f;

    public Texture? Texture { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Points kept at most (allocated when set).</summary>
    public int Capacity
    {
        get => points.Length;
        set
        {
            int n = Math.Clamp(value, 2, 100_000);
            if (n == points.Length) return;
            var copy = new TrailPoint[n];
            int keep = Math.Min(count, n);
            for (int i = 0; i < keep; i++) copy[i] = points[(head + count - keep + i) % points.Length];
            points = copy;
            head = 0;
            count = keep;
        }
    }

    public bool Emitting
    {
        get => emitting;
        set
        {
            if (emitting == value) return;
            emitting = value;
            if (!value) breakPending = true;
        }
    }

    public int PointCount => count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public ref readonly TrailPoint GetPoint(int index) => ref points[(head + index) % points.Length];

    public void Clear()
    {
        count = 0;
        head = 0;
        breakPending = true;
    }

    protected override void LateUpdate() => Step(Engine.Time.Time, Transform.Position);

    /// <summary>Ages out old points and, while emitting, adds one at <paramref name="position"/> if it moved far enough.</summary>
    public void Step(double now, Vector3 position)
    {
        while (count > 0 && now - points[head].Time > Lifetime)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (count == 0) breakPending = true;
        if (!emitting) return;
        if (!breakPending && count > 0)
        {
            ref readonly var last = ref GetPoint(count - 1);
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance) return;
        }
        AddPoint(position, now);
    }

    /// <summary>Adds a point now, however close it is to the last one.</summary>
    public void AddPoint(Vector3 position, double time)
    {
        int slot;
        if (count == points.Length)
        {
            slot = head;
            head = (head + 1) % points.Length;
            // The new oldest point has lost its predecessor.
            points[head].StartsSegment = true;
        }
        else
        {
            slot = (head + count) % points.Length;
            count++;
        }
        points[slot] = new TrailPoint { Position = position, Normal = SurfaceNormal, Time = time, StartsSegment = breakPending };
        breakPending = false;
    }

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.TrailList, this);
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.TrailList, this);
    }
}
