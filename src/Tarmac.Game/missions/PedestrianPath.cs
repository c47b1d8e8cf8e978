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
    private readonly float[] crossingEnd;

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
        // A crossing is three legs: the step down, the road and the step up; each knows where the far kerb's top is.
        crossingEnd = new float[points.Length];
        Array.Fill(crossingEnd, float.NaN);
        int n = points.Length;
        for (int c = 0; c < n; c++)
        {
            if (!crossing[c]) continue;
            float end = c + 3 <= n ? start[c + 3] : start[c + 3 - n] + Length;
            for (int k = 0; k < 3; k++) crossingEnd[(c + k) % n] = end;
        }
    }

    public float Length { get; }

    public int LegCount => points.Length;

    public Vector3 Point(int i) => points[i];

    public bool IsCrossing(int leg) => crossing[leg];

    /// <summary>
    /// Whether leg <paramref name="leg"/> is part of a street crossing (its step down, the road or the step up), and if
    /// so the distance along the route at which that crossing ends on the far kerb (it may lie beyond <see cref="Length"/>
    /// for a crossing that wraps round the route's start).
    /// </summary>
    public bool OnCrossing(int leg, out float end)
    {
        end = crossingEnd[leg];
        return !float.IsNaN(end);
    }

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
