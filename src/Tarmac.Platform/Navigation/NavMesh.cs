using System.Numerics;

namespace Tarmac.Platform.Navigation;

/// <summary>
/// A walkable area made of convex polygons lying flat at their own heights. Two polygons are neighbours where an
/// edge of one lies along an edge of the other; the shared stretch is the portal between them. A path is found
/// over the polygons with A* and then pulled tight through the portals (the funnel), so it bends only at corners.
/// </summary>
/// <remarks>The mesh is fixed once made. Queries allocate nothing when given a list with room.</remarks>
public sealed class NavMesh
{
    private const float Epsilon = 1e-3f;

    private readonly Vector2[][] polys;
    private readonly float[] heights;
    private readonly Vector2[] centres;
    private readonly List<Link>[] links;

    // A* scratch, kept between queries.
    private readonly float[] cost;
    private readonly float[] estimate;
    private readonly int[] cameFrom;
    private readonly int[] viaLink;
    private readonly bool[] closed;
    private readonly List<int> open = new();
    private readonly List<int> corridor = new();
    private readonly List<(Vector2 Left, Vector2 Right)> portals = new();

    private readonly record struct Link(int To, Vector2 A, Vector2 B);

    /// <param name="polygons">Each polygon's corners on the ground (x, z), convex, in either winding.</param>
    /// <param name="polygonHeights">The height of each polygon's surface.</param>
    public NavMesh(IReadOnlyList<Vector2[]> polygons, IReadOnlyList<float> polygonHeights)
    {
        ArgumentNullException.ThrowIfNull(polygons);
        ArgumentNullException.ThrowIfNull(polygonHeights);
        if (polygons.Count != polygonHeights.Count) throw new ArgumentException("one height per polygon");
        int n = polygons.Count;
        polys = new Vector2[n][];
        heights = new float[n];
        centres = new Vector2[n];
        links = new List<Link>[n];
        for (int i = 0; i < n; i++)
        {
            var p = polygons[i];
            if (p == null || p.Length < 3) throw new ArgumentException($"polygon {i} has fewer than three corners");
            var copy = (Vector2[])p.Clone();
            if (SignedArea(copy) < 0f) Array.Reverse(copy);
            for (int k = 0; k < copy.Length; k++)
                if (Cross(copy[(k + 1) % copy.Length] - copy[k], copy[(k + 2) % copy.Length] - copy[(k + 1) % copy.Length]) < -Epsilon)
                    throw new ArgumentException($"polygon {i} is not convex");
            polys[i] = copy;
            heights[i] = polygonHeights[i];
            var c = Vector2.Zero;
            for (int k = 0; k < copy.Length; k++) c += copy[k];
            centres[i] = c / copy.Length;
            links[i] = new List<Link>();
        }
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                Connect(i, j);
        cost = new float[n];
        estimate = new float[n];
        cameFrom = new int[n];
        viaLink = new int[n];
        closed = new bool[n];
    }

    /// <summary>Axis-aligned rectangles (x0, z0, x1, z1, height) as a mesh: the usual way to lay out streets and floors.</summary>
    public static NavMesh FromRectangles(IReadOnlyList<(float X0, float Z0, float X1, float Z1, float Height)> rects)
    {
        ArgumentNullException.ThrowIfNull(rects);
        var p = new List<Vector2[]>(rects.Count);
        var h = new List<float>(rects.Count);
        foreach (var r in rects)
        {
            float x0 = MathF.Min(r.X0, r.X1), x1 = MathF.Max(r.X0, r.X1), z0 = MathF.Min(r.Z0, r.Z1), z1 = MathF.Max(r.Z0, r.Z1);
            p.Add(new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) });
            h.Add(r.Height);
        }
        return new NavMesh(p, h);
    }

    public int PolygonCount => polys.Length;

    /// <summary>How many neighbours polygon <paramref name="index"/> has.</summary>
    public int NeighbourCount(int index) => links[index].Count;

    /// <summary>The polygon under (x, z), or -1.</summary>
    public int PolygonAt(Vector2 xz)
    {
        for (int i = 0; i < polys.Length; i++)
            if (Contains(polys[i], xz)) return i;
        return -1;
    }

    /// <summary>The nearest point of the mesh to <paramref name="point"/> (on the surface, at its height).</summary>
    public Vector3 ClosestPoint(Vector3 point, out int polygon)
    {
        var xz = new Vector2(point.X, point.Z);
        polygon = PolygonAt(xz);
        if (polygon >= 0) return new Vector3(xz.X, heights[polygon], xz.Y);
        float best = float.MaxValue;
        var bestPoint = xz;
        for (int i = 0; i < polys.Length; i++)
        {
            var p = polys[i];
            for (int k = 0; k < p.Length; k++)
            {
                var q = ClosestOnSegment(p[k], p[(k + 1) % p.Length], xz);
                float d = Vector2.DistanceSquared(q, xz);
                if (d < best)
                {
                    best = d;
                    bestPoint = q;
                    polygon = i;
                }
            }
        }
        return new Vector3(bestPoint.X, heights[polygon], bestPoint.Y);
    }

    /// <summary>The surface height at (x, z), or the nearest polygon's when outside the mesh.</summary>
    public float HeightAt(Vector2 xz)
    {
        int i = PolygonAt(xz);
        if (i >= 0) return heights[i];
        ClosestPoint(new Vector3(xz.X, 0f, xz.Y), out i);
        return i >= 0 ? heights[i] : 0f;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the tight path from <paramref name="from"/> to <paramref name="to"/>, both
    /// first moved onto the mesh; the first corner is the start, the last the end. False (and no corners) when the two
    /// lie on parts of the mesh that do not connect.
    /// </summary>
    public bool TryFindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (polys.Length == 0) return false;
        var start3 = ClosestPoint(from, out int startPoly);
        var end3 = ClosestPoint(to, out int endPoly);
        if (!FindCorridor(startPoly, endPoly, new Vector2(end3.X, end3.Z))) return false;

        // The portals along the corridor, left and right as seen walking through them.
        portals.Clear();
        var start = new Vector2(start3.X, start3.Z);
        var end = new Vector2(end3.X, end3.Z);
        portals.Add((start, start));
        for (int i = 1; i < corridor.Count; i++)
        {
            var link = links[corridor[i - 1]][viaLink[corridor[i]]];
            // Leaving a polygon wound counter-clockwise through its edge A->B, B is on the left.
            portals.Add((link.B, link.A));
        }
        portals.Add((end, end));
        Funnel(corners);
        // Heights: each corner at the surface it lies on.
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            corners[i] = new Vector3(c.X, HeightAt(new Vector2(c.X, c.Z)), c.Z);
        }
        corners[0] = start3;
        corners[^1] = end3;
        return true;
    }

    private bool FindCorridor(int startPoly, int endPoly, Vector2 end)
    {
        corridor.Clear();
        int n = polys.Length;
        for (int i = 0; i < n; i++)
        {
            cost[i] = float.MaxValue;
            closed[i] = false;
            cameFrom[i] = -1;
            viaLink[i] = -1;
        }
        open.Clear();
        cost[startPoly] = 0f;
        estimate[startPoly] = Vector2.Distance(centres[startPoly], end);
        open.Add(startPoly);
        while (open.Count > 0)
        {
            int bestAt = 0;
            for (int i = 1; i < open.Count; i++)
                if (estimate[open[i]] < estimate[open[bestAt]]) bestAt = i;
            int cur = open[bestAt];
            open.RemoveAt(bestAt);
            if (cur == endPoly) break;
            if (closed[cur]) continue;
            closed[cur] = true;
            var here = cameFrom[cur] < 0 ? centres[cur] : Mid(links[cameFrom[cur]][viaLink[cur]]);
            var list = links[cur];
            for (int k = 0; k < list.Count; k++)
            {
                var l = list[k];
                if (closed[l.To]) continue;
                float g = cost[cur] + Vector2.Distance(here, Mid(l));
                if (g >= cost[l.To]) continue;
                cost[l.To] = g;
                cameFrom[l.To] = cur;
                viaLink[l.To] = k;
                estimate[l.To] = g + Vector2.Distance(Mid(l), end);
                if (!open.Contains(l.To)) open.Add(l.To);
            }
        }
        if (startPoly != endPoly && cameFrom[endPoly] < 0) return false;
        for (int p = endPoly; p >= 0; p = cameFrom[p]) corridor.Add(p);
        corridor.Reverse();
        return true;
    }

    // The simple funnel: widen while the portals stay inside, and turn at the side that the next portal crosses.
    private void Funnel(List<Vector3> corners)
    {
        var apex = portals[0].Left;
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(new Vector3(apex.X, 0f, apex.Y));
        for (int i = 1; i < portals.Count; i++)
        {
            var (l, r) = portals[i];
            // Right side: the new right point tightens the funnel when it is not to the right of the current right.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (Near(apex, right) || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    corners.Add(new Vector3(apex.X, 0f, apex.Y));
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (Near(apex, left) || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    corners.Add(new Vector3(apex.X, 0f, apex.Y));
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var end = portals[^1].Left;
        if (!Near(new Vector2(corners[^1].X, corners[^1].Z), end) || corners.Count == 1) corners.Add(new Vector3(end.X, 0f, end.Y));
    }

    private void Connect(int i, int j)
    {
        var a = polys[i];
        var b = polys[j];
        for (int ka = 0; ka < a.Length; ka++)
        {
            var a0 = a[ka];
            var a1 = a[(ka + 1) % a.Length];
            var dir = a1 - a0;
            float len = dir.Length();
            if (len < Epsilon) continue;
            dir /= len;
            for (int kb = 0; kb < b.Length; kb++)
            {
                var b0 = b[kb];
                var b1 = b[(kb + 1) % b.Length];
                // Along the same line, facing the other way (both polygons wound the same way).
                if (MathF.Abs(Cross(dir, b0 - a0)) > Epsilon || MathF.Abs(Cross(dir, b1 - a0)) > Epsilon) continue;
                if (Vector2.Dot(dir, b1 - b0) >= 0f) continue;
                float s0 = MathF.Max(0f, Vector2.Dot(b1 - a0, dir));
                float s1 = MathF.Min(len, Vector2.Dot(b0 - a0, dir));
                if (s1 - s0 < 0.05f) continue;
                var p = a0 + dir * s0;
                var q = a0 + dir * s1;
                links[i].Add(new Link(j, p, q));
                links[j].Add(new Link(i, q, p));
            }
        }
    }

    private static Vector2 Mid(Link l) => (l.A + l.B) * 0.5f;

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Epsilon * Epsilon;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SignedArea(Vector2[] p)
    {
        float s = 0f;
        for (int k = 0; k < p.Length; k++) s += Cross(p[k], p[(k + 1) % p.Length]);
        return s * 0.5f;
    }

    private static bool Contains(Vector2[] p, Vector2 xz)
    {
        for (int k = 0; k < p.Length; k++)
            if (Cross(p[(k + 1) % p.Length] - p[k], xz - p[k]) < -Epsilon) return false;
        return true;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f);
        return a + ab * Math.Clamp(t, 0f, 1f);
    }
}
