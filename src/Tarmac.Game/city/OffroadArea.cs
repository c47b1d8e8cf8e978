/*
 * Raises a height field from random hills, then threads a closed dirt circuit and a spur road
 * through it. The order matters: path heights are read from the raw hills and smoothed, the grid
 * is then levelled towards them, and only after that are the terrain mesh, the road ribbons and
 * the props made, since these read the levelled field. Terrain and ribbons go into one ground mesh
 * builder but get separate colliders. The track is held as centre-line samples, and levelling,
 * dirt colouring and prop clearance all work from the distance to the nearest sample.
 */
using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The hills west of downtown: a height-field of rolling grass with rock on the steep parts, a dirt circuit winding
/// through it (its own "Road" collider laid on the terrain, which is levelled across the track), pine woods,
/// boulders, a cabin and a start arch where the arterial road turns to dirt.
/// </summary>
internal static class OffroadArea
{
    /// <summary>
    /// Metres from centre line to edge, so the ribbon is 10 m wide. Levelling, dirt colour and prop
    /// clearances are set as offsets from it and move with it.
    /// </summary>
    public const float TrackHalfWidth = 5f;
    /// <summary>
    /// Keeps the ribbon just above the terrain, so the two nearly coincident surfaces do not
    /// flicker through each other.
    /// </summary>
    private const float TrackLift = 0.06f;
    /// <summary>
    /// Metres between centre-line samples. The smoothing window and the spacing of tyres and fences
    /// count samples, so changing this stretches them too.
    /// </summary>
    private const float SampleStep = 4f;

    private static readonly Color Dirt = new(0.55f, 0.42f, 0.29f);
    private static readonly Color Grass = new(0.40f, 0.56f, 0.25f);
    private static readonly Color Rock = new(0.55f, 0.53f, 0.50f);

    /// <summary>Builds the area and returns its terrain (for anything else that must stand on it).</summary>
    public static HeightField Build(AreaBuilder a)
    {
        const float cell = 10f;
        // The casts drop any fraction of a cell, so the area's sides should be multiples of 10 m
        // for the grid to reach the far edges.
        var field = new HeightField(CityLayout.OffroadX0, CityLayout.OffroadZ0, cell,
            (int)((CityLayout.OffroadX1 - CityLayout.OffroadX0) / cell), (int)((CityLayout.OffroadZ1 - CityLayout.OffroadZ0) / cell));

        // Each hill packs its centre x and z into X and Y, its radius into Z and its height into
        // W. They are drawn before the fill so that every grid point sees the same set.
        var hills = new List<Vector4>();
        for (int i = 0; i < 16; i++)
            hills.Add(new Vector4(a.Range(field.X0 + 30f, field.X1 - 40f), a.Range(field.Z0 + 30f, field.Z1 - 30f), a.Range(30f, 75f), a.Range(4f, 16f)));
        field.Fill((x, z) =>
        {
            float h = 0f;
            foreach (var hill in hills)
            {
                float dx = x - hill.X, dz = z - hill.Y;
                // Gaussian falloff: a hill 10 m high with radius 50 m still adds about 3.7 m at 50
                // m from its centre. Overlapping hills add up.
                h += hill.W * MathF.Exp(-(dx * dx + dz * dz) / (hill.Z * hill.Z));
            }
            h += 1.2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f);
            float edge = MathF.Min(MathF.Min(x - field.X0, field.X1 - x), MathF.Min(z - field.Z0, field.Z1 - z));
            // A broad valley carries the dirt road in from the arterial.
            float inValley = SmoothStep(field.X1 - 130f, field.X1 - 70f, x);
            // West of X1 - 130 this factor is 1. East of X1 - 70 it is 0 within 10 m of z = 0 and
            // returns to 1 at 60 m, with a smooth change between the two.
            float valley = 1f + (SmoothStep(10f, 60f, MathF.Abs(z)) - 1f) * inValley;
            // The wave term can push the sum below zero, hence the floor. The edge factor brings
            // the border down to height 0 and leaves the hills untouched from 55 m inwards.
            return MathF.Max(0f, h) * SmoothStep(0f, 55f, edge) * valley;
        });

        var loop = LoopPath();
        var spur = SpurPath(loop[0]);
        var track = new List<Vector3>(loop);
        track.AddRange(spur);

        // The track's own height: the terrain under it, smoothed, so the ride rolls rather than bumps.
        SmoothHeights(field, loop, closed: true);
        SmoothHeights(field, spur, closed: false);
        // The dirt road leaves the arterial at the ground's own height.
        for (int k = 0; k < spur.Count; k++)
        {
            var p = spur[k];
            // Scales the height from 0 at the arterial end to full 40 m in; 20 m in, it is halved.
            p.Y *= SmoothStep(0f, 40f, CityLayout.OffroadX1 - p.X);
            spur[k] = p;
        }
        // The list holds copies of the points, so it is refilled to pick up the heights just set;
        // the levelling below takes its target from Y.
        track.Clear();
        track.AddRange(loop);
        track.AddRange(spur);

        // Level the terrain across the track and blend it back into the hills beside it.
        var nearest = new float[(field.CellsX + 1) * (field.CellsZ + 1)];
        for (int j = 0; j <= field.CellsZ; j++)
            for (int i = 0; i <= field.CellsX; i++)
            {
                var p = field.Point(i, j);
                float best = float.MaxValue, bestH = 0f;
                foreach (var t in track)
                {
                    float d2 = (t.X - p.X) * (t.X - p.X) + (t.Z - p.Z) * (t.Z - p.Z);
                    if (d2 < best) { best = d2; bestH = t.Y; }
                }
                float d = MathF.Sqrt(best);
                nearest[j * (field.CellsX + 1) + i] = d;
                // Full pull to the track's height up to 8 m from the centre line, half at 21.5 m
                // and none from 35 m, so the verge is flat before the hills resume.
                float w = 1f - SmoothStep(TrackHalfWidth + 3f, TrackHalfWidth + 30f, d);
                field[i, j] = field[i, j] + (bestH - field[i, j]) * w;
            }

        var noise = CityTextures.Fractal(64, 4, 3, 77);
        var ground = a.Own(Surface.Ground);
        var (verts, idx) = field.Build(ground, (p, n) =>
        {
            // Turns a vertex position back into its grid indices. Rounding matters: a quotient of
            // 6.9999 must give 7, not 6.
            int i = (int)MathF.Round((p.X - field.X0) / field.Cell), j = (int)MathF.Round((p.Z - field.Z0) / field.Cell);
            float d = nearest[j * (field.CellsX + 1) + i];
            // Each noise entry covers about 2 m and the pattern repeats every 128 m. The mask also
            // wraps negative coordinates into range, as -1 & 63 is 63.
            float nz = noise[((int)(p.Z * 0.5f) & 63) * 64 + ((int)(p.X * 0.5f) & 63)];
            var c = Color.Lerp(Grass, new Color(0.56f, 0.60f, 0.30f), p.Y / 24f + (nz - 0.5f) * 0.6f);
            c = Geo.Shade(c, 0.9f + nz * 0.2f);
            // The edges are reversed on purpose: no rock while the normal's Y is above 0.86
            // (slopes under about 31 degrees), the full 0.8 blend below 0.7 (about 46 degrees).
            c = Color.Lerp(c, Rock, SmoothStep(0.86f, 0.7f, n.Y) * 0.8f);
            // Blended last so that dirt covers grass and rock alike: full under the track, gone 5
            // m beyond its edge.
            return Color.Lerp(c, Dirt, 1f - SmoothStep(TrackHalfWidth, TrackHalfWidth + 5f, d));
        });
        a.MeshSolid("Terrain", verts, idx, CityTags.Untagged);

        Ribbon(a, ground, field, loop, closed: true);
        Ribbon(a, ground, field, spur, closed: false);

        // Footprints of the props below lie on the hills, not at the feet (which are sunk into them).
        a.Terrain = field;
        Props(a, field, track);
        // Cleared so that footprints made later with this builder are not laid on these hills.
        a.Terrain = null;
        return field;
    }

    /// <summary>A closed circuit: an irregular oval through the middle of the hills, 4 m between samples.</summary>
    private static List<Vector3> LoopPath()
    {
        var pts = new List<Vector3>();
        const int n = 400;
        var raw = new Vector3[n];
        // Equal angles do not give equal distances, because the radius varies; these points only
        // feed the resampling below.
        for (int k = 0; k < n; k++) raw[k] = CircuitPoint(MathF.Tau * k / n);
        // Resample at an even spacing.
        pts.Add(raw[0]);
        // Distance walked since the last sample, carried across segments. With segments of 2.5 m,
        // the first adds no point and carries 2.5; the second adds one at 1.5 m and carries 1.
        float carry = 0f;
        for (int k = 1; k <= n; k++)
        {
            var p0 = raw[k - 1];
            var p1 = raw[k % n];
            float seg = Vector3.Distance(p0, p1);
            float s = SampleStep - carry;
            while (s <= seg)
            {
                pts.Add(Vector3.Lerp(p0, p1, s / seg));
                s += SampleStep;
            }
            carry = seg - (s - SampleStep);
        }
        // The path is treated as closed, so a last sample within 2 m of the first would make a
        // sliver at the seam.
        if (Vector3.Distance(pts[^1], pts[0]) < SampleStep * 0.5f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    /// <summary>
    /// The circuit's centre line on the ground plane at angle <paramref name="t"/> (radians; 0 is its east end, where
    /// the dirt road joins, and the angle grows southwards).
    /// </summary>
    internal static Vector3 CircuitPoint(float t)
    {
        var c = new Vector2((CityLayout.OffroadX0 + CityLayout.OffroadX1) * 0.5f, 0f);
        // Whole-number multiples of t make the curve meet itself after a full turn. The factor
        // stays between 0.81 and 1.19.
        float r = 1f + 0.13f * MathF.Sin(3f * t + 1f) + 0.06f * MathF.Sin(5f * t + 2f);
        return new Vector3(c.X + 118f * r * MathF.Cos(t), 0, c.Y + 150f * r * MathF.Sin(t));
    }

    /// <summary>The dirt road from the end of the arterial to the circuit's east side.</summary>
    private static List<Vector3> SpurPath(Vector3 loopEast)
    {
        var start = new Vector3(CityLayout.OffroadX1, 0, 0);
        // Stops at the circuit's outer edge rather than its centre line, so the spur's ribbon does
        // not run on across the circuit's.
        var end = new Vector3(loopEast.X + TrackHalfWidth, 0, loopEast.Z);
        var pts = new List<Vector3>();
        float len = Vector3.Distance(start, end);
        // A whole number of steps makes the last point land on the end: 45 m gives 11 steps of
        // about 4.09 m. The minimum of 1 avoids dividing by zero.
        int n = Math.Max(1, (int)MathF.Round(len / SampleStep));
        for (int k = 0; k <= n; k++) pts.Add(Vector3.Lerp(start, end, k / (float)n));
        return pts;
    }

    /// <summary>
    /// Sets each point's Y to the mean terrain height of up to 17 samples, 8 either way (about 32
    /// m). On an open path the window is cut at the ends, so an end point averages 9.
    /// </summary>
    private static void SmoothHeights(HeightField field, List<Vector3> path, bool closed)
    {
        int n = path.Count;
        var h = new float[n];
        // All heights are read first, so the averages never mix in values already smoothed.
        for (int k = 0; k < n; k++) h[k] = field.HeightAt(path[k].X, path[k].Z);
        const int window = 8;
        for (int k = 0; k < n; k++)
        {
            float sum = 0f;
            int count = 0;
            for (int o = -window; o <= window; o++)
            {
                int q = k + o;
                // The second modulo handles negative indices: with n = 200, -3 becomes 197.
                if (closed) q = ((q % n) + n) % n;
                else if (q < 0 || q >= n) continue;
                sum += h[q];
                count++;
            }
            var p = path[k];
            p.Y = sum / count;
            path[k] = p;
        }
    }

    /// <summary>The track surface: three strips across (edge, crown, edge) laid on the levelled terrain, with its collider.</summary>
    private static void Ribbon(AreaBuilder a, MeshBuilder b, HeightField field, List<Vector3> path, bool closed)
    {
        int n = path.Count;
        int segs = closed ? n : n - 1;
        var verts = new List<Vector3>(segs * 3 + 3);
        int first = b.VertexCount;
        float v = 0f;
        // A closed path repeats its first row at the end, so the texture coordinate runs on
        // through the last segment instead of jumping back to 0.
        int rows = closed ? n + 1 : n;
        for (int k = 0; k < rows; k++)
        {
            var p = path[k % n];
            var prev = path[closed ? (k - 1 + n) % n : Math.Max(0, k - 1)];
            var next = path[closed ? (k + 1) % n : Math.Min(n - 1, k + 1)];
            var dir = RoadBuilders.Flat(next - prev);
            var right = new Vector3(-dir.Z, 0, dir.X);
            if (k > 0) v += Vector3.Distance(path[(k - 1) % n], p) / 8f;
            for (int s = -1; s <= 1; s++)
            {
                var q = p + right * (TrackHalfWidth * s);
                // Height comes from the levelled terrain under each vertex, not from the path's Y,
                // so the edges follow the ground too.
                q.Y = field.HeightAt(q.X, q.Z) + TrackLift;
                verts.Add(q);
                var col = s == 0 ? Geo.Shade(Dirt, 1.08f) : Geo.Shade(Dirt, 0.9f);
                b.AddVertex(q, Vector3.UnitY, new Vector2((s + 1) * TrackHalfWidth / 8f, v), col);
            }
        }
        var idx = new List<int>(segs * 12);
        for (int k = 0; k < rows - 1; k++)
        {
            int r0 = k * 3, r1 = (k + 1) * 3;
            for (int s = 0; s < 2; s++)
            {
                int a0 = r0 + s, a1 = r0 + s + 1, b0 = r1 + s, b1 = r1 + s + 1;
                // Counter-clockwise seen from above whichever way the path turns: test one triangle's normal.
                var nrm = Vector3.Cross(verts[a1] - verts[a0], verts[b1] - verts[a0]);
                if (nrm.Y >= 0) { idx.Add(a0); idx.Add(a1); idx.Add(b1); idx.Add(a0); idx.Add(b1); idx.Add(b0); }
                else { idx.Add(a0); idx.Add(b1); idx.Add(a1); idx.Add(a0); idx.Add(b0); idx.Add(b1); }
            }
        }
        // The builder already holds other vertices, so its indices are shifted by first; the
        // collider below has its own vertex array and uses them unshifted.
        for (int t = 0; t < idx.Count; t += 3) b.AddTriangle(first + idx[t], first + idx[t + 1], first + idx[t + 2]);
        a.MeshSolid(closed ? "DirtTrack" : "DirtRoad", verts.ToArray(), idx.ToArray(), CityTags.Road);
    }

    /// <summary>
    /// Measures to the nearest sample, not to the line between samples, so midway along the centre
    /// line it gives about 2 m rather than 0.
    /// </summary>
    private static float DistanceToTrack(List<Vector3> track, float x, float z)
    {
        float best = float.MaxValue;
        foreach (var t in track)
        {
            float d2 = (t.X - x) * (t.X - x) + (t.Z - z) * (t.Z - z);
            if (d2 < best) best = d2;
        }
        return MathF.Sqrt(best);
    }

    private static void Props(AreaBuilder a, HeightField field, List<Vector3> track)
    {
        // Sinking the base hides the gap that would show on the downhill side of a slope.
        Vector3 OnGround(float x, float z, float sink = 0.2f) => new(x, field.HeightAt(x, z) - sink, z);

        // Pine woods in clumps, a few loners.
        for (int clump = 0; clump < 11; clump++)
        {
            float cx = a.Range(field.X0 + 20f, field.X1 - 30f), cz = a.Range(field.Z0 + 20f, field.Z1 - 20f);
            int n = a.Range(6, 14);
            for (int k = 0; k < n; k++)
            {
                float x = cx + a.Range(-28f, 28f), z = cz + a.Range(-28f, 28f);
                // Clumps may spill over the border, so the spot is checked before its height is
                // read. Trees keep 12 m from the centre line.
                if (!field.Contains(x, z) || DistanceToTrack(track, x, z) < TrackHalfWidth + 7f) continue;
                a.Tree(OnGround(x, z), TreeKind.Pine, a.Range(0.8f, 1.5f));
            }
        }
        for (int k = 0; k < 60; k++)
        {
            float x = a.Range(field.X0 + 5f, field.X1 - 5f), z = a.Range(field.Z0 + 5f, field.Z1 - 5f);
            float d = DistanceToTrack(track, x, z);
            if (d < TrackHalfWidth + 3f) continue;
            if (k % 3 == 0)
            {
                var rock = a.Vary(Rock, 0.1f);
                float r = a.Range(0.8f, 2.6f);
                var p = OnGround(x, z, r * 0.35f);
                Geo.Blob(a.At(Surface.Detail, p), p + new Vector3(0, r * 0.5f, 0), new Vector3(r * 1.3f, r, r * 1.1f), rock, a.Rng, 0.3f);
                a.Footprint(p, r * 1.5f, r * 1.3f, 0f, 0.85f);
                // Only boulders with r above 1.4 get a collider; smaller ones are scenery that
                // cars pass through.
                if (r > 1.4f) a.Solid("Boulder", p + new Vector3(0, r * 0.5f, 0), new Vector3(r * 1.8f, r, r * 1.6f), a.Range(0f, 90f), CityTags.Wall);
            }
            else a.Tree(OnGround(x, z, 0.1f), TreeKind.Bush, a.Range(0.7f, 1.3f));
        }

        // Tyre stacks on the outside of the tightest bends, and a few fence runs.
        for (int k = 6; k < track.Count - 6; k += 23)
        {
            var p = track[k];
            var dir = RoadBuilders.Flat(track[k + 1] - track[k - 1]);
            var right = new Vector3(-dir.Z, 0, dir.X);
            for (int s = -1; s <= 1; s += 2)
            {
                var q = p + right * ((TrackHalfWidth + 1.6f) * s);
                q.Y = field.HeightAt(q.X, q.Z);
                if (k % 2 == 0)
                {
                    var tyre = a.At(Surface.Detail, q);
                    for (int l = 0; l < 3; l++) Geo.Cylinder(tyre, q + new Vector3(0, l * 0.3f, 0), 0.45f, 0.3f, 6, l % 2 == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.85f, 0.85f, 0.85f));
                    a.Footprint(q, 1.15f, 1.15f, 0f, 0.8f);
                    a.Solid("Tyres", q + new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), 0f, CityTags.Wall);
                }
                else if (s == 1)
                {
                    var q2 = track[Math.Min(track.Count - 1, k + 6)] + new Vector3(-dir.Z, 0, dir.X) * (TrackHalfWidth + 2.2f);
                    a.Fence(q, q2, 1.1f, new Color(0.50f, 0.36f, 0.22f), 2.5f, solid: false, groundAt: field.HeightAt);
                }
            }
        }

        // The cabin by the dirt road, with a woodpile and a parked pick-up.
        float hx = CityLayout.OffroadX1 - 26f, hz = -24f;
        // Takes the lowest of the four corners, less 0.1 m, so that no corner floats; on a slope
        // the uphill side is buried instead.
        float hy = MathF.Min(MathF.Min(field.HeightAt(hx - 5f, hz - 4f), field.HeightAt(hx + 5f, hz + 4f)),
            MathF.Min(field.HeightAt(hx - 5f, hz + 4f), field.HeightAt(hx + 5f, hz - 4f))) - 0.1f;
        a.Building(hx - 5f, hz - 4f, hx + 5f, hz + 4f, hy, new BuildingStyle
        {
            Floors = 1, Wall = new Color(0.58f, 0.40f, 0.26f), Roof = new Color(0.30f, 0.22f, 0.18f), Bay = 3f, Pitched = true, RoofUnits = 0,
        });
        var woodpile = OnGround(hx + 7.5f, hz, 0f);
        Geo.Box(a.At(Surface.Structure, woodpile), woodpile + new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.2f, 4f), new Color(0.48f, 0.34f, 0.2f));
        a.ParkedCar(OnGround(hx - 2f, hz + 9f, 0f), Vector3.UnitX, new Color(0.25f, 0.36f, 0.52f));

        // The start arch over the dirt road.
        float ax = CityLayout.OffroadX1 - 14f;
        // The posts stand 7 m either side of z = 0, the spur's line, which leaves them clear of
        // the 5 m half-width. Each takes its own ground height.
        var left = new Vector3(ax, field.HeightAt(ax, -7f), -7f);
        var rightP = new Vector3(ax, field.HeightAt(ax, 7f), 7f);
        var arch = a.At(Surface.Structure, left);
        var red = new Color(0.78f, 0.16f, 0.12f);
        Geo.Box(arch, left + new Vector3(0, 3.2f, 0), new Vector3(0.7f, 6.4f, 0.7f), red);
        Geo.Box(arch, rightP + new Vector3(0, 3.2f, 0), new Vector3(0.7f, 6.4f, 0.7f), red);
        Geo.Box(arch, (left + rightP) * 0.5f + new Vector3(0, 6.2f, 0), new Vector3(0.5f, 1.4f, 14.6f), new Color(0.95f, 0.95f, 0.92f));
        for (int k = 0; k < 8; k++)
        {
            // The beam's face is 0.25 m from its centre, so an offset of 0.27 m leaves these thin
            // panels just proud of its west side.
            var c = (left + rightP) * 0.5f + new Vector3(-0.27f, 6.2f, -6.1f + k * 1.75f);
            Geo.Box(arch, c, new Vector3(0.05f, 0.7f, 0.87f), k % 2 == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
        }
        a.Solid("ArchPost", left + new Vector3(0, 3.2f, 0), new Vector3(0.7f, 6.4f, 0.7f), 0f, CityTags.Wall);
        a.Solid("ArchPost", rightP + new Vector3(0, 3.2f, 0), new Vector3(0.7f, 6.4f, 0.7f), 0f, CityTags.Wall);
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and holds flat outside; a quarter of the way gives about 0.16.
    /// e0 may be the larger, which reverses the ramp, but the two must differ.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
