using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// Stunt pieces: ramps, quarter-pipes (two make a half-pipe), a vertical loop and jumps. Their riding surfaces are
/// triangle-mesh colliders tagged "Road", starting flush with the floor they stand on, so a car rolls onto them
/// without a lip.
/// </summary>
public static class StuntBuilders
{
    /// <summary>
    /// A wedge ramp rising from the floor at <paramref name="start"/> (its height is the floor's) along <paramref name="dir"/>
    /// to <paramref name="height"/> over <paramref name="length"/> metres, with a vertical back; the slope is striped.
    /// </summary>
    public static void Ramp(this AreaBuilder a, Vector3 start, Vector3 dir, float width, float length, float height, Color stripeA, Color stripeB)
    {
        dir = RoadBuilders.Flat(dir);
        var side = new Vector3(-dir.Z, 0, dir.X) * (width * 0.5f);
        var up = new Vector3(0, height, 0);
        var top = start + dir * length;
        var b = a.At(Surface.Structure, (start + top) * 0.5f);
        int stripes = Math.Max(1, (int)MathF.Round(length / 2f));
        var inside = start + dir * (length * 0.7f) + up * 0.3f;
        var above = inside + new Vector3(0, 1000f, 0) - dir * 1000f;
        for (int i = 0; i < stripes; i++)
        {
            float t0 = i / (float)stripes, t1 = (i + 1) / (float)stripes;
            var p0 = start + dir * (length * t0) + up * t0;
            var p1 = start + dir * (length * t1) + up * t1;
            Geo.QuadFacing(b, p0 - side, p1 - side, p1 + side, p0 + side, above, i % 2 == 0 ? stripeA : stripeB);
        }
        var sideColor = Geo.Shade(stripeB, 0.75f);
        Geo.TriangleFacing(b, start + side, top + side + up, top + side, inside + side * 100f, sideColor);
        Geo.TriangleFacing(b, start - side, top - side, top - side + up, inside - side * 100f, sideColor);
        Geo.QuadFacing(b, top + side, top + side + up, top - side + up, top - side, inside + dir * 100f, sideColor);

        var v = new[] { start - side, start + side, top + side + up, top - side + up, top - side, top + side };
        var idx = new[]
        {
            0, 2, 1, 0, 3, 2,   // slope (counter-clockwise seen from above)
            5, 2, 3, 5, 3, 4,   // back
            1, 2, 5, 0, 4, 3,   // sides
        };
        FixWinding(v, idx, inside);
        a.MeshSolid("Ramp", v, idx, CityTags.Road);
    }

    /// <summary>
    /// A quarter-pipe whose curved face starts flush with the floor at <paramref name="start"/> and bends up to vertical
    /// <paramref name="radius"/> metres further along <paramref name="dir"/>, with a deck on top and a back wall.
    /// </summary>
    public static void QuarterPipe(this AreaBuilder a, Vector3 start, Vector3 dir, float radius, float width, Color face, Color frame, float deck = 3f, int segments = 10)
    {
        dir = RoadBuilders.Flat(dir);
        var side = new Vector3(-dir.Z, 0, dir.X) * (width * 0.5f);
        var b = a.At(Surface.Structure, start + dir * radius);
        var arc = new Vector3[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float t = MathF.PI * 0.5f * k / segments;
            arc[k] = start + dir * (radius * MathF.Sin(t)) + new Vector3(0, radius * (1 - MathF.Cos(t)), 0);
        }
        var verts = new List<Vector3>();
        var idx = new List<int>();
        var center = start + new Vector3(0, radius, 0);
        for (int k = 0; k < segments; k++)
        {
            var c = k % 2 == 0 ? face : Geo.Shade(face, 0.9f);
            Geo.QuadFacing(b, arc[k] - side, arc[k] + side, arc[k + 1] + side, arc[k + 1] - side, center, c);
            AddQuad(verts, idx, arc[k] - side, arc[k] + side, arc[k + 1] + side, arc[k + 1] - side, center);
        }
        // Deck and back wall.
        var lip = arc[segments];
        var back = lip + dir * deck;
        var ground = new Vector3(back.X, start.Y, back.Z);
        Geo.QuadFacing(b, lip - side, lip + side, back + side, back - side, lip + new Vector3(0, 100f, 0), frame);
        Geo.QuadFacing(b, back - side, back + side, ground + side, ground - side, back + dir * 100f, Geo.Shade(frame, 0.8f));
        AddQuad(verts, idx, lip - side, lip + side, back + side, back - side, lip + new Vector3(0, 5, 0));
        AddQuad(verts, idx, back - side, back + side, ground + side, ground - side, back + dir * 5 + new Vector3(0, -radius * 0.5f, 0));
        // Side walls: each a fan from the floor corner under the lip.
        var corner = new Vector3(lip.X, start.Y, lip.Z);
        var sideColor = Geo.Shade(frame, 0.9f);
        for (int s = -1; s <= 1; s += 2)
        {
            var o = side * s;
            for (int k = 0; k < segments; k++) Geo.TriangleFacing(b, corner + o, arc[k] + o, arc[k + 1] + o, corner + o * 100f, sideColor);
            Geo.QuadFacing(b, corner + o, lip + o, back + o, ground + o, corner + o * 100f, sideColor);
        }
        a.MeshSolid("QuarterPipe", verts.ToArray(), idx.ToArray(), CityTags.Road);
        a.Solid("QuarterPipeSide", (corner + ground) * 0.5f + side + new Vector3(0, radius * 0.5f, 0), new Vector3(0.2f, radius, deck + radius), Geo.YawOf(dir), CityTags.Wall);
        a.Solid("QuarterPipeSide", (corner + ground) * 0.5f - side + new Vector3(0, radius * 0.5f, 0), new Vector3(0.2f, radius, deck + radius), Geo.YawOf(dir), CityTags.Wall);
    }

    /// <summary>
    /// A vertical loop entered at <paramref name="start"/> along <paramref name="dir"/>: the track climbs a circle of
    /// <paramref name="radius"/> and comes down shifted sideways by its width, so it leaves beside where it entered.
    /// </summary>
    public static void Loop(this AreaBuilder a, Vector3 start, Vector3 dir, float radius, float width, Color c1, Color c2, int segments = 40)
    {
        dir = RoadBuilders.Flat(dir);
        var right = new Vector3(-dir.Z, 0, dir.X);
        float shift = width + 1.5f;
        const float thick = 0.4f;
        var b = a.At(Surface.Structure, start + dir * radius);
        var inner = new Vector3[segments + 1];
        var normals = new Vector3[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float t = MathF.Tau * k / segments;
            inner[k] = start + dir * (radius * MathF.Sin(t)) + new Vector3(0, radius * (1 - MathF.Cos(t)), 0) + right * (shift * k / segments);
            normals[k] = Vector3.Normalize(-dir * MathF.Sin(t) + new Vector3(0, MathF.Cos(t), 0));
        }
        var verts = new List<Vector3>();
        var idx = new List<int>();
        var hw = right * (width * 0.5f);
        for (int k = 0; k < segments; k++)
        {
            var p0 = inner[k];
            var p1 = inner[k + 1];
            var o0 = p0 - normals[k] * thick;
            var o1 = p1 - normals[k + 1] * thick;
            var col = (k / 2) % 2 == 0 ? c1 : c2;
            var mid = (p0 + p1) * 0.5f + (normals[k] + normals[k + 1]) * 0.5f * radius * 0.5f;
            Geo.QuadFacing(b, p0 - hw, p0 + hw, p1 + hw, p1 - hw, mid, col);
            var outside = (o0 + o1) * 0.5f - (normals[k] + normals[k + 1]) * 2f;
            Geo.QuadFacing(b, o0 - hw, o0 + hw, o1 + hw, o1 - hw, outside, Geo.Shade(col, 0.7f));
            Geo.QuadFacing(b, p0 + hw, o0 + hw, o1 + hw, p1 + hw, (p0 + p1) * 0.5f + right * 50f, Geo.Shade(col, 0.85f));
            Geo.QuadFacing(b, p0 - hw, o0 - hw, o1 - hw, p1 - hw, (p0 + p1) * 0.5f - right * 50f, Geo.Shade(col, 0.85f));
            AddQuad(verts, idx, p0 - hw, p0 + hw, p1 + hw, p1 - hw, mid);
        }
        a.MeshSolid("Loop", verts.ToArray(), idx.ToArray(), CityTags.Road);
    }

    /// <summary>A jump: a kicker ramp, a gap of <paramref name="gap"/> metres and a longer landing ramp down to the floor.</summary>
    public static void Jump(this AreaBuilder a, Vector3 start, Vector3 dir, float width, float length, float height, float gap, Color c1, Color c2)
    {
        dir = RoadBuilders.Flat(dir);
        a.Ramp(start, dir, width, length, height, c1, c2);
        float landing = length * 1.6f;
        var landStart = start + dir * (length + gap + landing);
        a.Ramp(landStart, -dir, width, landing, height * 0.85f, c1, c2);
    }

    /// <summary>Adds a collider quad wound so its front faces the point <paramref name="towards"/>.</summary>
    private static void AddQuad(List<Vector3> v, List<int> idx, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 towards)
    {
        int i = v.Count;
        v.Add(p0); v.Add(p1); v.Add(p2); v.Add(p3);
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, towards - (p0 + p2) * 0.5f) >= 0)
        {
            idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
            idx.Add(i); idx.Add(i + 2); idx.Add(i + 3);
        }
        else
        {
            idx.Add(i); idx.Add(i + 2); idx.Add(i + 1);
            idx.Add(i); idx.Add(i + 3); idx.Add(i + 2);
        }
    }

    /// <summary>Turns every triangle of a closed solid to face away from <paramref name="inside"/>.</summary>
    private static void FixWinding(Vector3[] v, int[] idx, Vector3 inside)
    {
        for (int t = 0; t < idx.Length; t += 3)
        {
            var p0 = v[idx[t]];
            var n = Vector3.Cross(v[idx[t + 1]] - p0, v[idx[t + 2]] - p0);
            var c = (p0 + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            if (Vector3.Dot(n, c - inside) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
    }
}
