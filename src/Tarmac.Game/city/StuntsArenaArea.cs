using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The stunt arena north of downtown: a walled concrete bowl with grandstands, a straight run from the entrance to a
/// vertical loop, kicker jumps, a half-pipe, a row of ramps of rising height, flags and light masts.
/// </summary>
internal static class StuntsArenaArea
{
    private const float Y = RoadBuilders.SurfaceY;
    private static readonly Color Red = new(0.85f, 0.16f, 0.12f);
    private static readonly Color White = new(0.94f, 0.94f, 0.92f);
    private static readonly Color Blue = new(0.16f, 0.36f, 0.75f);
    private static readonly Color Yellow = new(0.96f, 0.78f, 0.14f);

    public static void Build(AreaBuilder a)
    {
        float x0 = CityLayout.ArenaX0, x1 = CityLayout.ArenaX1, z0 = CityLayout.ArenaZ0, z1 = CityLayout.ArenaZ1;
        for (float x = x0; x < x1 - 0.01f; x += 60f)
            for (float z = z0; z < z1 - 0.01f; z += 60f)
                Geo.FlatRect(a.At(Surface.Asphalt, new Vector3(x, 0, z)), x, z, MathF.Min(x1, x + 60f), MathF.Min(z1, z + 60f), Y, new Color(0.95f, 0.95f, 1f), 8f);
        a.Solid("ArenaFloor", new Vector3((x0 + x1) * 0.5f, Y - 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 1f, z1 - z0), 0f, CityTags.Road);

        // Painted run from the entrance to the loop, a chequered start line and a big circle.
        float py = Y + RoadBuilders.PaintLift;
        RoadBuilders.Line(a, new Vector3(-8f, py, z1), -Vector3.UnitZ, 2f, 230f, 0.4f, Yellow);
        RoadBuilders.Line(a, new Vector3(8f, py, z1), -Vector3.UnitZ, 2f, 230f, 0.4f, Yellow);
        var s = a.At(Surface.Paint, new Vector3(0, 0, z1 - 40f));
        for (int i = 0; i < 16; i++)
            for (int r = 0; r < 2; r++)
                if ((i + r) % 2 == 0)
                    Geo.FlatRect(s, -8f + i, z1 - 40f - r, -7f + i, z1 - 39f - r, py, new Color(0.1f, 0.1f, 0.1f));
        Circle(a, new Vector3(-95f, py, -520f), 26f, 0.5f, Blue);

        // Barriers all round, broken at the entrance; grandstands behind the long sides and the far end.
        var barrierA = Red;
        BarrierRun(a, new Vector3(x0, Y, z0), new Vector3(x1, Y, z0), barrierA);
        BarrierRun(a, new Vector3(x0, Y, z0), new Vector3(x0, Y, z1), barrierA);
        BarrierRun(a, new Vector3(x1, Y, z0), new Vector3(x1, Y, z1), barrierA);
        BarrierRun(a, new Vector3(x0, Y, z1), new Vector3(-10f, Y, z1), barrierA);
        BarrierRun(a, new Vector3(10f, Y, z1), new Vector3(x1, Y, z1), barrierA);
        a.Grandstand(new Vector3(x0 - 3f, Y, -560f), new Vector3(x0 - 3f, Y, -300f), Vector3.UnitX, 8, Blue, new Color(0.85f, 0.85f, 0.86f));
        a.Grandstand(new Vector3(x1 + 3f, Y, -560f), new Vector3(x1 + 3f, Y, -300f), -Vector3.UnitX, 8, Red, new Color(0.85f, 0.85f, 0.86f));
        a.Grandstand(new Vector3(-130f, Y, z0 - 3f), new Vector3(130f, Y, z0 - 3f), Vector3.UnitZ, 10, Yellow, new Color(0.85f, 0.85f, 0.86f));

        // The loop at the end of the run.
        a.Loop(new Vector3(-4f, Y, -505f), -Vector3.UnitZ, 11f, 8f, Red, White);

        // Kicker jumps on the east lane.
        a.Jump(new Vector3(60f, Y, -300f), -Vector3.UnitZ, 10f, 12f, 3f, 16f, Yellow, new Color(0.2f, 0.2f, 0.22f));
        a.Jump(new Vector3(60f, Y, -420f), -Vector3.UnitZ, 10f, 14f, 4.5f, 22f, Red, White);
        // Cars parked in the big jump's gap, to clear.
        for (int k = 0; k < 3; k++)
            a.ParkedCar(new Vector3(56f + k * 4f, Y, -445f), Vector3.UnitX, k == 1 ? White : Blue);

        // A half-pipe on the east side.
        const float pipeR = 6f;
        var pc = new Vector3(108f, Y, -440f);
        a.QuarterPipe(pc + new Vector3(9f, 0, 0), Vector3.UnitX, pipeR, 50f, Blue, new Color(0.75f, 0.75f, 0.78f));
        a.QuarterPipe(pc - new Vector3(9f, 0, 0), -Vector3.UnitX, pipeR, 50f, Blue, new Color(0.75f, 0.75f, 0.78f));

        // A row of ramps on the west lane, each taller than the last, and a table-top.
        float[] heights = { 1.2f, 2.4f, 3.8f, 5.5f };
        for (int k = 0; k < heights.Length; k++)
            a.Ramp(new Vector3(-110f, Y, -300f - k * 48f), -Vector3.UnitZ, 10f, 8f + heights[k] * 2f, heights[k], k % 2 == 0 ? Red : Blue, White);
        TableTop(a, new Vector3(-40f, Y, -330f));
        Pyramid(a, new Vector3(-48f, Y, -455f));

        // Oil drums in clusters and a wall of containers at the far end.
        for (int c = 0; c < 5; c++)
        {
            var centre = new Vector3(a.Range(-130f, 130f), Y, a.Range(-540f, -290f));
            if (MathF.Abs(centre.X) < 20f) centre.X += 40f;
            for (int k = 0; k < 6; k++)
            {
                var p = centre + new Vector3(a.Range(-2.5f, 2.5f), 0, a.Range(-2.5f, 2.5f));
                Geo.Cylinder(a.At(Surface.Detail, p), p, 0.3f, 0.9f, 6, k % 2 == 0 ? Blue : Red);
            }
            a.Solid("Drums", centre + new Vector3(0, 0.45f, 0), new Vector3(4.5f, 0.9f, 4.5f), 0f, CityTags.Wall);
        }
        for (int k = 0; k < 4; k++)
            a.ContainerStack(new Vector3(95f, Y, -540f + k * 2.9f), Vector3.UnitX, k % 2 == 0 ? 2 : 3);

        // Cones slalom near the entrance, flags along the barriers, light masts in the corners.
        for (int k = 0; k < 8; k++) a.TrafficCone(new Vector3(-72f + (k % 2) * 4f, Y, -280f - k * 9f));
        Color[] flags = { Red, Blue, Yellow, White };
        for (float z = z0 + 20f; z < z1 - 10f; z += 40f)
        {
            a.Flag(new Vector3(x0 + 2f, Y, z), flags[(int)(z / 40f) & 3], 8f, -Vector3.UnitZ);
            a.Flag(new Vector3(x1 - 2f, Y, z), flags[((int)(z / 40f) + 1) & 3], 8f, -Vector3.UnitZ);
        }
        a.FloodLight(new Vector3(x0 + 6f, Y, z0 + 6f), new Vector3(1f, 0, 1f), 26f);
        a.FloodLight(new Vector3(x1 - 6f, Y, z0 + 6f), new Vector3(-1f, 0, 1f), 26f);
        a.FloodLight(new Vector3(x0 + 6f, Y, z1 - 6f), new Vector3(1f, 0, -1f), 26f);
        a.FloodLight(new Vector3(x1 - 6f, Y, z1 - 6f), new Vector3(-1f, 0, -1f), 26f);

        // An entrance arch over the arterial.
        var b = a.At(Surface.Structure, new Vector3(0, 0, z1));
        Geo.Box(b, new Vector3(-11f, Y + 5f, z1 + 4f), new Vector3(1.2f, 10f, 1.2f), Red);
        Geo.Box(b, new Vector3(11f, Y + 5f, z1 + 4f), new Vector3(1.2f, 10f, 1.2f), Red);
        Geo.Box(b, new Vector3(0, Y + 10.5f, z1 + 4f), new Vector3(24f, 2.2f, 1f), Yellow);
        a.Solid("ArchPost", new Vector3(-11f, Y + 5f, z1 + 4f), new Vector3(1.2f, 10f, 1.2f), 0f, CityTags.Wall);
        a.Solid("ArchPost", new Vector3(11f, Y + 5f, z1 + 4f), new Vector3(1.2f, 10f, 1.2f), 0f, CityTags.Wall);
    }

    /// <summary>Concrete barrier blocks, alternately coloured, along a line (one "Wall" collider).</summary>
    private static void BarrierRun(AreaBuilder a, Vector3 from, Vector3 to, Color c)
    {
        var d = to - from;
        float len = d.Length();
        var dir = d / len;
        int n = Math.Max(1, (int)(len / 6f));
        float yaw = Geo.YawOf(dir);
        for (int k = 0; k < n; k++)
        {
            var p = from + d * ((k + 0.5f) / n);
            var b = a.At(Surface.Structure, p);
            var col = k % 2 == 0 ? c : White;
            Geo.Box(b, p + new Vector3(0, 0.25f, 0), new Vector3(0.8f, 0.5f, len / n - 0.05f), col, yaw);
            Geo.Box(b, p + new Vector3(0, 0.75f, 0), new Vector3(0.45f, 0.5f, len / n - 0.05f), col, yaw);
        }
        a.Solid("Barrier", (from + to) * 0.5f + new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, len), yaw, CityTags.Wall);
    }

    private static void Circle(AreaBuilder a, Vector3 c, float r, float width, Color col)
    {
        var b = a.At(Surface.Paint, c);
        const int n = 48;
        for (int k = 0; k < n; k++)
        {
            float t0 = MathF.Tau * k / n, t1 = MathF.Tau * (k + 1) / n;
            var p0 = c + new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)) * r;
            var p1 = c + new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1)) * r;
            Geo.Strip(b, p0, p1, width, col);
        }
    }

    /// <summary>A pyramid: a square deck with a ramp up each of its four sides.</summary>
    private static void Pyramid(AreaBuilder a, Vector3 centre)
    {
        const float h = 3f, deck = 14f, ramp = 11f;
        var b = a.At(Surface.Structure, centre);
        Geo.Box(b, centre + new Vector3(0, h * 0.5f, 0), new Vector3(deck, h, deck), new Color(0.72f, 0.72f, 0.74f), 0f);
        a.Solid("Pyramid", centre + new Vector3(0, h * 0.5f, 0), new Vector3(deck, h, deck), 0f, CityTags.Road);
        Span<Vector3> dirs = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        for (int k = 0; k < 4; k++)
        {
            var d = dirs[k];
            var foot = centre + d * (deck * 0.5f + ramp);
            a.Ramp(foot, -d, deck, ramp, h, k < 2 ? Red : Blue, White);
        }
    }

    /// <summary>A table-top: a ramp up, a flat deck and a ramp down, heading north.</summary>
    private static void TableTop(AreaBuilder a, Vector3 start)
    {
        const float h = 2.5f, ramp = 10f, deck = 16f, width = 12f;
        a.Ramp(start, -Vector3.UnitZ, width, ramp, h, Yellow, new Color(0.2f, 0.2f, 0.22f));
        var deckC = start - Vector3.UnitZ * (ramp + deck * 0.5f);
        var b = a.At(Surface.Structure, deckC);
        Geo.Box(b, deckC + new Vector3(0, h * 0.5f, 0), new Vector3(width, h, deck), new Color(0.7f, 0.7f, 0.72f), 0f);
        a.Solid("TableTop", deckC + new Vector3(0, h * 0.5f, 0), new Vector3(width, h, deck), 0f, CityTags.Road);
        a.Ramp(start - Vector3.UnitZ * (ramp * 2f + deck), Vector3.UnitZ, width, ramp, h, Yellow, new Color(0.2f, 0.2f, 0.22f));
    }
}
