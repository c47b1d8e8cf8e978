using System.Numerics;

namespace Tarmac.Game.Missions;

/// <summary>
/// A closed walking route: points in walking order (the last joins the first), each with its height, and which
/// legs start a street crossing (where a walker waits at the kerb while a car comes). Positions along it are found by
/// distance walked, so a walker far from the car keeps only a number that grows.
/// </summary>
public sealed class PedestrianPath
{
    private readonly Vector3[] points;
    private readonly bool[] crossing;
    private readonly float[] start;

    /// <param name="points">At least two points in walking order; the route runs back from the last to the first.</param>
    /// <param name="crossingLegs">Per point: whether the leg from it to the next starts a street crossing, its step
    /// down from the kerb, followed by the road and the step up (null: none).</param>
    public PedestrianPath(Vector3[] points, bool[]? crossingLegs = null)
    {
        if (points.Length < 2) throw new ArgumentException("A route needs two points or more.", nameof(points));
        this.points = points;
        crossing = crossingLegs ?? new bool[points.Length];
        if (crossing.Length != points.Length) throw new ArgumentException("One crossing flag per point.", nameof(crossingLegs));
        start = new float[points.Length + 1];
        for (int i = 0; i < points.Length; i++)
            start[i + 1] = start[i] + Flat(points[(i + 1) % points.Length] - points[i]).Length();
        Length = start[points.Length];
        if (!(Length > 0f)) throw new ArgumentException("A route needs some length.", nameof(points));
    }

    public float Length { get; }

    public int LegCount => points.Length;

    public Vector3 Point(int i) => points[i];

    public bool IsCrossing(int leg) => crossing[leg];

    /// <summary>Distance along the route at which leg <paramref name="leg"/> starts.</summary>
    public float LegStart(int leg) => start[leg];

    /// <summary>Wraps a distance into [0, Length).</summary>
    public float Wrap(float s)
    {
        s %= Length;
        return s < 0f ? s + Length : s;
    }

    /// <summary>The leg holding distance <paramref name="s"/> (already wrapped).</summary>
    public int LegAt(float s)
    {
        int lo = 0, hi = points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (start[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Position and flat walking direction at distance <paramref name="s"/>.</summary>
    public Vector3 Sample(float s, out Vector3 direction)
    {
        s = Wrap(s);
        int leg = LegAt(s);
        var a = points[leg];
        var b = points[(leg + 1) % points.Length];
        float len = start[leg + 1] - start[leg];
        var d = Flat(b - a);
        direction = len > 1e-5f ? d / len : Vector3.UnitZ;
        float t = len > 1e-5f ? (s - start[leg]) / len : 0f;
        return Vector3.Lerp(a, b, t);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
