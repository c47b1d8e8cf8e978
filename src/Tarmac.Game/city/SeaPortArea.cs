/*
 * Fills an AreaBuilder with the container port, and returns nothing: the builder holds the result.
 * Build takes the yard's edges from CityLayout, lays the ground, quay, cranes, ship and lighthouse
 * itself, and calls ContainerBlock, Warehouses and Gate for the rest. Geometry goes in world
 * coordinates into the mesh builder that At gives for a surface and a place. Collision boxes are
 * separate Solid calls, so a shape and its box must be moved together.
 */
using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The container port east of downtown: a concrete yard behind a fence and gate, warehouses along its west side,
/// container stacks in painted blocks, ship-to-shore cranes on their rails along the quay, a container ship moored
/// at it, and the harbour water beyond.
/// </summary>
internal static class SeaPortArea
{
    /// <summary>
    /// Shares the road surface's height, so the yard meets the gate road and the coast road without
    /// a step.
    /// </summary>
    private const float YardY = RoadBuilders.SurfaceY;
    private static readonly Color LaneYellow = new(0.95f, 0.78f, 0.14f);
    private static readonly Color YardWhite = new(0.92f, 0.92f, 0.90f);

    /// <summary>
    /// The outer edges follow CityLayout, but the crane rails, container blocks, lanes and coast
    /// road opening use fixed x values. Moving or resizing the port means changing those by hand
    /// too.
    /// </summary>
    public static void Build(AreaBuilder a)
    {
        // The ground is laid in 50 m tiles, with Min trimming the last one to the edge. The 0.01
        // in the loop tests stops rounding from adding a sliver tile at the far side.
        float x0 = CityLayout.PortX0, x1 = CityLayout.QuayX, z0 = CityLayout.PortZ0, z1 = CityLayout.PortZ1;

        // The yard: one slab whose east face is the quay wall, down to the sea bed.
        for (float x = x0; x < x1 - 0.01f; x += 50f)
            for (float z = z0; z < z1 - 0.01f; z += 50f)
                Geo.FlatRect(a.At(Surface.Concrete, new Vector3(x, 0, z)), x, z, MathF.Min(x1, x + 50f), MathF.Min(z1, z + 50f), YardY, new Color(0.96f, 0.95f, 0.92f), 10f);
        float depth = YardY - CityLayout.SeabedY;
        // One box carries the whole yard, its top at YardY and its bottom on the sea bed. It is
        // centred on z = 0, so it matches the tiles only while PortZ0 and PortZ1 are equally far
        // from zero.
        a.Solid("PortYard", new Vector3((x0 + x1) * 0.5f, YardY - depth * 0.5f, 0f), new Vector3(x1 - x0, depth, z1 - z0), 0f, CityTags.Road);

        // The quay edge: a dark wall face down to the water, fenders, bollards and a yellow safety line.
        var wallFace = new Color(0.46f, 0.46f, 0.45f);
        for (float z = z0; z < z1 - 0.01f; z += 40f)
        {
            float ze = MathF.Min(z1, z + 40f);
            var qb = a.At(Surface.Structure, new Vector3(x1, 0, z));
            // The point 100 m out to sea tells QuadFacing which side must be visible.
            Geo.QuadFacing(qb, new Vector3(x1, YardY, ze), new Vector3(x1, YardY, z), new Vector3(x1, CityLayout.SeabedY, z), new Vector3(x1, CityLayout.SeabedY, ze),
                new Vector3(x1 + 100f, 0, (z + ze) * 0.5f), wallFace);
            RoadBuilders.Line(a, new Vector3(x1 - 1.2f, YardY + RoadBuilders.PaintLift, z), Vector3.UnitZ, 0f, ze - z, 0.25f, LaneYellow);
        }
        for (float z = z0 + 6f; z < z1; z += 14f)
        {
            a.Bollard(new Vector3(x1 - 0.6f, YardY, z), new Color(0.2f, 0.2f, 0.22f), 0.6f, 0.25f, solid: true);
            // Each fender sits 7 m past its bollard, halfway to the next. Its centre is 0.25 m out
            // and it is 0.5 m thick, so its back touches the quay wall.
            Geo.Box(a.At(Surface.Structure, new Vector3(x1, 0, z)), new Vector3(x1 + 0.25f, -0.8f, z + 7f), new Vector3(0.5f, 2f, 1.6f), new Color(0.08f, 0.08f, 0.08f));
        }

        // Crane rails and the cranes on them.
        const float landRail = 468f, seaRail = 492f;
        RoadBuilders.Line(a, new Vector3(landRail, YardY + RoadBuilders.PaintLift, z0), Vector3.UnitZ, 0f, z1 - z0, 0.5f, new Color(0.25f, 0.25f, 0.27f));
        RoadBuilders.Line(a, new Vector3(seaRail, YardY + RoadBuilders.PaintLift, z0), Vector3.UnitZ, 0f, z1 - z0, 0.5f, new Color(0.25f, 0.25f, 0.27f));
        float[] craneZ = { -170f, -95f, -20f, 60f, 160f };
        // Paired with craneZ by index: a crane added there needs a colour here, or the loop runs
        // past the end of this array.
        Color[] cranePaint = { new(0.92f, 0.70f, 0.12f), new(0.82f, 0.24f, 0.16f), new(0.92f, 0.70f, 0.12f), new(0.18f, 0.40f, 0.70f), new(0.92f, 0.70f, 0.12f) };
        for (int k = 0; k < craneZ.Length; k++)
            a.GantryCrane(new Vector3(landRail, YardY, craneZ[k]), Vector3.UnitX, seaRail - landRail, 34f, 44f, cranePaint[k]);

        a.ContainerShip(new Vector3(x1 + 24f, CityLayout.WaterY, -60f), -Vector3.UnitZ, 210f, 32f, new Color(0.16f, 0.24f, 0.38f));

        // The container blocks between the yard's lanes (north-south lanes every 60 m, the gate road along z = 0).
        float[] blockX = { 318f, 378f, 428f };
        for (int bx = 0; bx < blockX.Length; bx++)
            for (int side = -1; side <= 1; side += 2)
                for (int bz = 0; bz < 3; bz++)
                {
                    // Blocks mirror about the gate road. For side = 1 they span z = 18 to 76, 90
                    // to 148 and 162 to 220, leaving 14 m cross lanes and 36 m clear around z = 0.
                    // For side = -1 the start is the larger z, which ContainerBlock sorts out.
                    float zs = side * (18f + bz * 72f);
                    ContainerBlock(a, blockX[bx], zs, zs + side * 58f);
                }

        // Lane paint: the gate road and the lanes between the blocks.
        var o = new Vector3(x0, YardY + RoadBuilders.PaintLift, 0f);
        RoadBuilders.Dashes(a, o, Vector3.UnitX, 4f, landRail - x0 - 8f, 0.2f, 3f, 5f, YardWhite);
        RoadBuilders.Line(a, o + new Vector3(0, 0, 8f), Vector3.UnitX, 4f, landRail - x0 - 8f, 0.15f, LaneYellow);
        RoadBuilders.Line(a, o + new Vector3(0, 0, -8f), Vector3.UnitX, 4f, landRail - x0 - 8f, 0.15f, LaneYellow);
        foreach (float lx in new[] { 302f, 352f, 404f, 452f })
        {
            // These lanes run on either side of each column of blocks: 302 and 352 flank the
            // blocks at 318, for example.
            RoadBuilders.Dashes(a, new Vector3(lx, o.Y, z0), Vector3.UnitZ, 4f, z1 - z0 - 8f, 0.18f, 3f, 5f, YardWhite);
        }

        Warehouses(a, x0);
        Gate(a, x0, z0, z1);

        // Floodlight masts over the yard.
        foreach (float fx in blockX)
            for (int s = -1; s <= 1; s += 2)
            {
                // The masts stand in the middle of the cross lanes, 76 to 90 and 148 to 162. This
                // pair points away from the gate road and the next one back towards it, so both
                // light the middle block.
                a.FloodLight(new Vector3(fx, YardY, s * 83f), new Vector3(0, 0, s));
                a.FloodLight(new Vector3(fx, YardY, s * 155f), new Vector3(0, 0, -s));
            }

        // A small lighthouse at the north end of the quay.
        var lh = new Vector3(x1 - 6f, YardY, z0 + 8f);
        var lb = a.At(Surface.Structure, lh);
        // Each 4 m section starts at the radius where the one below ends (2.4 to 2.15, then 2.15
        // to 1.9), so the tapering tower has no steps.
        for (int k = 0; k < 4; k++)
            Geo.Tube(lb, lh + new Vector3(0, k * 4f, 0), lh + new Vector3(0, (k + 1) * 4f, 0), 2.4f - k * 0.25f, 2.15f - k * 0.25f, 10,
                k % 2 == 0 ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.78f, 0.14f, 0.12f), false, false);
        Geo.Tube(lb, lh + new Vector3(0, 16f, 0), lh + new Vector3(0, 16.4f, 0), 2.2f, 2.2f, 10, new Color(0.2f, 0.2f, 0.22f), true, false);
        Geo.Cylinder(a.At(Surface.Glow, lh), lh + new Vector3(0, 16.4f, 0), 1.2f, 1.8f, 8, new Color(1f, 0.95f, 0.7f));
        Geo.Cone(lb, lh + new Vector3(0, 18.2f, 0), 1.6f, 1.4f, 8, new Color(0.78f, 0.14f, 0.12f));
        // As wide as the tower's base, 2 × 2.4 m, for its full height.
        a.Solid("Lighthouse", lh + new Vector3(0, 9f, 0), new Vector3(4.8f, 18f, 4.8f), 0f, CityTags.Wall);
    }

    /// <summary>Rows of container stacks between z0 and z1 with their length along X, and their painted outline.</summary>
    private static void ContainerBlock(AreaBuilder a, float cx, float zFrom, float zTo)
    {
        // Blocks north of the gate road arrive as -18 to -76; sorting gives -76 to -18, as the
        // upward loop below needs.
        float z0 = MathF.Min(zFrom, zTo), z1 = MathF.Max(zFrom, zTo);
        var paint = new Vector3(0, YardY + RoadBuilders.PaintLift, 0);
        for (int col = -1; col <= 1; col += 2)
        {
            // Two columns end to end, with a 1.2 m gap between them at cx.
            float x = cx + col * (PortBuilders.ContainerLength * 0.5f + 0.6f);
            // A row is added only if its full width ends at least 1 m before z1, so no stack
            // crosses the block's end. Rows are 0.5 m apart.
            for (float z = z0 + 1.6f; z + PortBuilders.ContainerWidth <= z1 - 1f; z += PortBuilders.ContainerWidth + 0.5f)
            {
                // About one slot in five is left empty.
                int levels = a.Chance(0.2f) ? 0 : a.Range(1, 4);
                if (levels > 0) a.ContainerStack(new Vector3(x, YardY, z + PortBuilders.ContainerWidth * 0.5f), Vector3.UnitX, levels);
            }
        }
        // The outline runs 1.8 m beyond the containers' outer ends.
        float hx = PortBuilders.ContainerLength + 2.4f;
        RoadBuilders.Line(a, new Vector3(cx - hx, 0, z0) + paint, Vector3.UnitZ, 0f, z1 - z0, 0.15f, YardWhite);
        RoadBuilders.Line(a, new Vector3(cx + hx, 0, z0) + paint, Vector3.UnitZ, 0f, z1 - z0, 0.15f, YardWhite);
    }

    private static void Warehouses(AreaBuilder a, float x0)
    {
        Color[] walls = { new(0.62f, 0.68f, 0.74f), new(0.80f, 0.78f, 0.72f), new(0.58f, 0.64f, 0.58f), new(0.70f, 0.62f, 0.52f) };
        Color[] roofs = { new(0.36f, 0.42f, 0.52f), new(0.55f, 0.30f, 0.24f), new(0.46f, 0.48f, 0.50f), new(0.30f, 0.45f, 0.42f) };
        // The near corner of each 70 m long warehouse. The second ends at -60 and the third starts
        // at 30, which keeps the gate road and gatehouse clear. Walls and roofs are matched by
        // index.
        float[] z = { -225f, -130f, 30f, 125f };
        for (int k = 0; k < z.Length; k++)
        {
            a.Building(x0 + 10f, z[k], x0 + 40f, z[k] + 70f, YardY, new BuildingStyle
            {
                Floors = 3, Wall = walls[k], Roof = roofs[k], Bay = 7f, Pitched = true, RoofUnits = 0,
            });
            // Loading doors on the yard side.
            var b = a.At(Surface.Structure, new Vector3(x0 + 40f, 0, z[k]));
            for (int d = 0; d < 4; d++)
                Geo.Box(b, new Vector3(x0 + 40.1f, YardY + 2.5f, z[k] + 10f + d * 16f), new Vector3(0.2f, 5f, 6f), new Color(0.35f, 0.38f, 0.42f));
        }
    }

    /// <summary>
    /// The fence leaves 18 m open at z = 0 for the gate road, and the quay side has none.
    /// </summary>
    private static void Gate(AreaBuilder a, float x0, float z0, float z1)
    {
        var fence = new Color(0.55f, 0.58f, 0.60f);
        a.Fence(new Vector3(x0, YardY, z0), new Vector3(x0, YardY, -9f), 2.4f, fence, 3f);
        a.Fence(new Vector3(x0, YardY, 9f), new Vector3(x0, YardY, z1), 2.4f, fence, 3f);
        a.Fence(new Vector3(x0, YardY, z0), new Vector3(CityLayout.QuayX - 2f, YardY, z0), 2.4f, fence, 3f);
        // The south side opens where the coast road from the airport comes in (its centre line at x = 300, 10 m wide).
        const float coastRoadX = 300f, opening = 7f;
        // The gap runs from x = 293 to 307, 2 m wider than the road on each side.
        a.Fence(new Vector3(x0, YardY, z1), new Vector3(coastRoadX - opening, YardY, z1), 2.4f, fence, 3f);
        a.Fence(new Vector3(coastRoadX + opening, YardY, z1), new Vector3(CityLayout.QuayX - 2f, YardY, z1), 2.4f, fence, 3f);
        // Gatehouse and the raised barrier arms.
        a.Building(x0 + 2f, -16f, x0 + 8f, -11f, YardY, new BuildingStyle { Floors = 1, Wall = new Color(0.9f, 0.9f, 0.88f), Bay = 2f, RoofUnits = 0 });
        var b = a.At(Surface.Structure, new Vector3(x0, 0, 0));
        var stripeR = new Color(0.85f, 0.15f, 0.12f);
        for (int s = -1; s <= 1; s += 2)
        {
            var post = new Vector3(x0 + 4f, YardY, s * 8.5f);
            Geo.Box(b, post + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), new Color(0.9f, 0.75f, 0.1f));
            // The arm stands upright, from 1 m to 6.6 m above the yard, so the way in is open.
            Geo.Box(b, post + new Vector3(0, 3.8f, -s * 0.3f), new Vector3(0.15f, 5.6f, 0.15f), stripeR);
        }
        // The beam's underside is 5.7 m up, which is the headroom for vehicles. Its posts at ±9.6
        // stand just outside the fence opening.
        Geo.Box(b, new Vector3(x0 + 2.5f, YardY + 6.5f, 0), new Vector3(1.2f, 1.6f, 20f), new Color(0.18f, 0.32f, 0.55f));
        Geo.Box(b, new Vector3(x0 + 2.5f, YardY + 3.2f, -9.6f), new Vector3(0.5f, 6.4f, 0.5f), new Color(0.3f, 0.3f, 0.32f));
        Geo.Box(b, new Vector3(x0 + 2.5f, YardY + 3.2f, 9.6f), new Vector3(0.5f, 6.4f, 0.5f), new Color(0.3f, 0.3f, 0.32f));
        // Same centres and sizes as the two post boxes above; change them together.
        a.Solid("GatePost", new Vector3(x0 + 2.5f, YardY + 3.2f, -9.6f), new Vector3(0.5f, 6.4f, 0.5f), 0f, CityTags.Wall);
        a.Solid("GatePost", new Vector3(x0 + 2.5f, YardY + 3.2f, 9.6f), new Vector3(0.5f, 6.4f, 0.5f), 0f, CityTags.Wall);
    }
}
