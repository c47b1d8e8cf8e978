/*
 * Builds airfield set pieces as extension methods on AreaBuilder, each one turning a few positions
 * and sizes into meshes. A piece asks a.At for a mesh builder by surface kind and position, then
 * fills it through Geo with boxes, tubes and facing quads; Surface.Glow is used for lamps and
 * Surface.Structure for solid parts. Runway and Taxiway instead lay a RoadSegment first and paint
 * on top of it through RoadBuilders. Hangar, ControlTower and Airliner end by registering
 * simplified box colliders with a.Solid, while Windsock adds none. The methods share only two
 * paint colours and do not call one another, so they can be used in any order.
 */
using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>Airfield pieces: a marked runway with lights, taxi lines, hangars, a control tower, parked airliners, a windsock.</summary>
public static class AirportBuilders
{
    private static readonly Color RunwayWhite = new(0.95f, 0.95f, 0.93f);
    private static readonly Color TaxiYellow = new(0.96f, 0.78f, 0.12f);

    /// <summary>
    /// A runway from <paramref name="from"/> to <paramref name="to"/>: dark asphalt with a "Road" collider, threshold
    /// bars, centre-line dashes, touchdown marks, edge lines and lights (green at the ends, white along the sides).
    /// </summary>
    public static void Runway(this AreaBuilder a, Vector3 from, Vector3 to, float width)
    {
        // The road style's own centre and edge lines are switched off because the runway markings
        // are painted separately below.
        var style = new RoadStyle { Width = width, LanesEachWay = 1, Centre = CentreLine.None, EdgeLines = false, Tint = new Color(0.78f, 0.78f, 0.80f) };
        a.RoadSegment(from, to, style);
        var d = to - from;
        // Height is dropped so that len and dir are purely horizontal. The two ends must differ in
        // X or Z, since a zero len would make dir NaN and spoil every position derived from it.
        d.Y = 0;
        float len = d.Length();
        var dir = d / len;
        // Horizontal perpendicular of dir: heading +X (1,0,0) gives +Z (0,0,1). It is unit length
        // because dir is, so offsets along it are true distances.
        var right = new Vector3(-dir.Z, 0, dir.X);
        // Paint sits slightly above the road surface at a fixed height; from.Y plays no part in
        // where markings and lights go.
        var o = new Vector3(from.X, RoadBuilders.SurfaceY + RoadBuilders.PaintLift, from.Z);
        float half = width * 0.5f;
        // The dashes keep 60 units away from both ends, which leaves room for the threshold bars
        // that finish 38 units in.
        RoadBuilders.Dashes(a, o, dir, 60f, len - 60f, 0.9f, 30f, 20f, RunwayWhite);
        RoadBuilders.Line(a, o + right * (half - 1f), dir, 0f, len, 0.9f, RunwayWhite);
        RoadBuilders.Line(a, o - right * (half - 1f), dir, 0f, len, 0.9f, RunwayWhite);
        for (int end = 0; end < 2; end++)
        {
            var e0 = end == 0 ? o : o + dir * len;
            // Pointing inward from whichever end is being drawn lets the same offsets serve both.
            // The touchdown bars start 150, 300 and 450 units in and are 22 long, so each end uses
            // 472 units; a runway needs more than 944 for the two sets to stay in their own
            // halves.
            var inward = end == 0 ? dir : -dir;
            // Threshold "piano keys".
            for (int k = 0; k < 6; k++)
            {
                // Offsets run 2.5, 5.5 up to 17.5 on each side regardless of width. With bars 1.8
                // wide the outermost reaches 18.4 from the centre line, so the runway has to be
                // wider than about 37 to hold them.
                float off = 2.5f + k * 3f;
                for (int s = -1; s <= 1; s += 2)
                {
                    var c = e0 + inward * 8f + right * (off * s);
                    RoadBuilders.Line(a, c, inward, 0f, 30f, 1.8f, RunwayWhite);
                }
            }
            // Touchdown zone: pairs of bars.
            for (int k = 0; k < 3; k++)
                for (int s = -1; s <= 1; s += 2)
                    RoadBuilders.Line(a, e0 + inward * (150f + k * 150f) + right * (6f * s), inward, 0f, 22f, 3f, RunwayWhite);
            // End lights across the runway.
            var g = a.At(Surface.Glow, e0);
            // Lamps start on one edge and step by 3, so one lands exactly on the other edge only
            // when width is a multiple of 3. Width 45 gives 16 lamps, from -22.5 to 22.5.
            for (float x = -half; x <= half; x += 3f)
                Geo.Box(g, e0 + right * x + new Vector3(0, 0.15f, 0) - inward * 0.5f, new Vector3(0.4f, 0.3f, 0.4f), new Color(0.25f, 1f, 0.4f));
        }
        // Side lamps stand 1.5 units outside the asphalt. A length of 1000 gives 17 pairs, the
        // last at 960; the far end gets its own pair only when len is a multiple of 60.
        for (float s = 0; s <= len; s += 60f)
            for (int side = -1; side <= 1; side += 2)
            {
                var p = o + dir * s + right * ((half + 1.5f) * side);
                Geo.Box(a.At(Surface.Glow, p), p + new Vector3(0, 0.2f, 0), new Vector3(0.35f, 0.4f, 0.35f), new Color(1f, 0.97f, 0.85f));
            }
    }

    /// <summary>A taxiway: asphalt with a yellow centre line, blue edge lights and a "Road" collider.</summary>
    public static void Taxiway(this AreaBuilder a, Vector3 from, Vector3 to, float width = 22f)
    {
        var style = new RoadStyle { Width = width, LanesEachWay = 1, Centre = CentreLine.None, EdgeLines = false, Tint = new Color(0.86f, 0.86f, 0.88f) };
        a.RoadSegment(from, to, style);
        var d = to - from;
        // As with the runway, the ends must be horizontally apart or dir becomes NaN.
        d.Y = 0;
        float len = d.Length();
        var dir = d / len;
        var right = new Vector3(-dir.Z, 0, dir.X);
        var o = new Vector3(from.X, RoadBuilders.SurfaceY + RoadBuilders.PaintLift, from.Z);
        RoadBuilders.Line(a, o, dir, 0f, len, 0.3f, TaxiYellow);
        RoadBuilders.Line(a, o + right * (width * 0.5f - 0.6f), dir, 0f, len, 0.2f, TaxiYellow);
        RoadBuilders.Line(a, o - right * (width * 0.5f - 0.6f), dir, 0f, len, 0.2f, TaxiYellow);
        // The first pair is set in 15 units from the start, and a taxiway of 15 units or less gets
        // no lamps. A length of 100 gives pairs at 15, 55 and 95.
        for (float s = 15f; s < len; s += 40f)
            for (int side = -1; side <= 1; side += 2)
            {
                var p = o + dir * s + right * ((width * 0.5f + 1f) * side);
                Geo.Box(a.At(Surface.Glow, p), p + new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.4f, 0.3f), new Color(0.3f, 0.45f, 1f));
            }
    }

    /// <summary>
    /// A hangar centred at <paramref name="foot"/>: side walls, a barrel roof along Z, gable ends and big door panels
    /// on the end facing <paramref name="doorSouth"/> (+Z when true, -Z otherwise).
    /// </summary>
    public static void Hangar(this AreaBuilder a, Vector3 foot, float width, float depth, float wallHeight, float rise, Color walls, Color roof, bool doorSouth = true)
    {
        var b = a.At(Surface.Structure, foot);
        float hw = width * 0.5f, hd = depth * 0.5f;
        var min = foot + new Vector3(-hw, 0, -hd);
        var max = foot + new Vector3(hw, wallHeight, hd);
        // The facade's own flat roof is left out because the curved roof built below closes the
        // top.
        Geo.Facade(b, min, max, walls, roof, 6f, wallHeight / 2f, withRoof: false);
        const int segs = 10;
        var arc = new Vector3[segs + 1];
        for (int k = 0; k <= segs; k++)
        {
            // Sweeps a half ellipse from one wall top to the other: k = 0 gives (-hw, wallHeight),
            // k = 5 the ridge at wallHeight + rise, and k = 10 (hw, wallHeight). Z stays 0 so that
            // adding or subtracting n yields the two ends.
            float t = MathF.PI * k / segs;
            arc[k] = new Vector3(-hw * MathF.Cos(t), wallHeight + rise * MathF.Sin(t), 0);
        }
        var n = new Vector3(0, 0, hd);
        for (int k = 0; k < segs; k++)
        {
            var p0 = foot + arc[k];
            var p1 = foot + arc[k + 1];
            // Alternating between 0.92 and full brightness keeps neighbouring roof strips
            // distinguishable.
            var shade = Geo.Shade(roof, 0.92f + 0.08f * (k % 2));
            // Gable ends: triangles from the middle of the wall top, which is also the roof's centre.
            var mid = foot + new Vector3(0, wallHeight, 0);
            var m = (p0 + p1) * 0.5f;
            // The last point tells the helper which way to face: it lies far out along the line
            // from the roof's centre through the strip, so the strip shows outward. The gable
            // triangles use points beyond each end in the same way.
            Geo.QuadFacing(b, p0 - n, p1 - n, p1 + n, p0 + n, m + (m - mid) * 10f, shade);
            Geo.TriangleFacing(b, mid + n, p0 + n, p1 + n, mid + n * 2f, walls);
            Geo.TriangleFacing(b, mid - n, p0 - n, p1 - n, mid - n * 2f, walls);
        }
        // Doors: panels across most of the front, alternately shaded.
        float z = doorSouth ? hd + 0.08f : -hd - 0.08f;
        int panels = 6;
        float pw = width * 0.8f / panels;
        for (int i = 0; i < panels; i++)
        {
            // Centres the row on the hangar, covering 80% of its width. For width 30, pw is 4 and
            // the centres run -10, -6, -2, 2, 6, 10.
            float x = -width * 0.4f + pw * (i + 0.5f);
            var c = i % 2 == 0 ? new Color(0.55f, 0.58f, 0.62f) : new Color(0.5f, 0.53f, 0.57f);
            Geo.Box(b, foot + new Vector3(x, wallHeight * 0.45f, z), new Vector3(pw - 0.1f, wallHeight * 0.9f, 0.15f), c);
        }
        // One box fills the whole hangar up to the ridge, so the doors are only decoration and the
        // inside cannot be entered.
        a.Solid("Hangar", foot + new Vector3(0, (wallHeight + rise) * 0.5f, 0), new Vector3(width, wallHeight + rise, depth), 0f, CityTags.Wall);
    }

    /// <summary>A control tower: a tapering shaft, a glazed cab with a roof, and an antenna with a beacon.</summary>
    public static void ControlTower(this AreaBuilder a, Vector3 foot, float height = 30f)
    {
        var b = a.At(Surface.Structure, foot);
        var concrete = new Color(0.82f, 0.82f, 0.80f);
        Geo.Tube(b, foot, foot + new Vector3(0, height, 0), 3.2f, 2.4f, 8, concrete, capEnd: true, capStart: false);
        // The cab parts stack upward from the top of the shaft, each starting where the previous
        // one ends: 1.2, 4.6, 5.4, then 11 for the antenna. Changing one height means moving
        // everything above it. With the default height the beacon is centred 41.1 above foot.
        var cabBase = foot + new Vector3(0, height, 0);
        Geo.Tube(b, cabBase, cabBase + new Vector3(0, 1.2f, 0), 4.2f, 4.6f, 8, new Color(0.75f, 0.75f, 0.74f), true, true);
        Geo.Tube(b, cabBase + new Vector3(0, 1.2f, 0), cabBase + new Vector3(0, 4.6f, 0), 4.6f, 5.2f, 8, new Color(0.18f, 0.28f, 0.36f), false, false);
        Geo.Tube(b, cabBase + new Vector3(0, 4.6f, 0), cabBase + new Vector3(0, 5.4f, 0), 5.6f, 5.4f, 8, new Color(0.32f, 0.33f, 0.36f), true, true);
        Geo.Tube(b, cabBase + new Vector3(0, 5.4f, 0), cabBase + new Vector3(0, 11f, 0), 0.12f, 0.06f, 4, new Color(0.85f, 0.85f, 0.85f), false, false);
        Geo.Box(a.At(Surface.Glow, foot), cabBase + new Vector3(0, 11.1f, 0), new Vector3(0.4f, 0.4f, 0.4f), new Color(1f, 0.2f, 0.15f));
        // Covers the shaft and cab height but not the antenna. Its half-width of 3.5 encloses the
        // 3.2 shaft radius, while the wider cab overhangs it.
        a.Solid("ControlTower", foot + new Vector3(0, (height + 5.4f) * 0.5f, 0), new Vector3(7f, height + 5.4f, 7f), 0f, CityTags.Wall);
    }

    /// <summary>A parked airliner facing <paramref name="facing"/>, on its gear, with a body and wing collider.</summary>
    public static void Airliner(this AreaBuilder a, Vector3 foot, Vector3 facing, Color livery, float scale = 1f)
    {
        var dir = RoadBuilders.Flat(facing);
        var right = new Vector3(-dir.Z, 0, dir.X);
        float yaw = Geo.YawOf(dir);
        var b = a.At(Surface.Structure, foot);
        var white = new Color(0.95f, 0.95f, 0.96f);
        var grey = new Color(0.70f, 0.72f, 0.75f);
        // Puts the fuselage axis 3.2 above the ground with radius 2, both times scale, leaving the
        // belly 1.2 up for the gear to fill.
        float r = 2f * scale, y = foot.Y + 3.2f * scale;
        var c = new Vector3(foot.X, y, foot.Z);
        var nose = c + dir * (18f * scale);
        var tail = c - dir * (16f * scale);
        Geo.Tube(b, tail, nose, r, r, 10, white, false, false);
        Geo.Tube(b, nose, nose + dir * (4.5f * scale) + new Vector3(0, -0.4f * scale, 0), r, 0.25f * scale, 10, white, true, false);
        Geo.Tube(b, tail, tail - dir * (8f * scale) + new Vector3(0, 1.2f * scale, 0), r, 0.3f * scale, 10, white, true, false);
        // Cheat line and cockpit windows.
        Geo.Box(b, c + dir * 1f + new Vector3(0, 0.3f * scale, 0), new Vector3(r * 2.02f, 0.5f * scale, 32f * scale), livery, yaw);
        Geo.Box(b, nose + dir * (1.6f * scale) + new Vector3(0, 0.75f * scale, 0), new Vector3(1.8f * scale, 0.45f * scale, 1.2f * scale), new Color(0.1f, 0.12f, 0.16f), yaw);
        // Wings, swept back, and the tailplane.
        for (int s = -1; s <= 1; s += 2)
        {
            var root = c + dir * (2f * scale) + new Vector3(0, -0.8f * scale, 0);
            var rootBack = root - dir * (7f * scale);
            var tip = root + right * (17f * s * scale) - dir * (8f * scale) + new Vector3(0, 1.2f * scale, 0);
            var tipBack = tip - dir * (2.5f * scale);
            // Wings have no thickness, so each is drawn twice, facing up and then down in a darker
            // shade. The distant target point decides the visible side, which lets one corner
            // order serve both mirrored wings.
            Geo.QuadFacing(b, root, tip, tipBack, rootBack, root + new Vector3(0, 100f, 0), grey);
            Geo.QuadFacing(b, root, tip, tipBack, rootBack, root + new Vector3(0, -100f, 0), Geo.Shade(grey, 0.7f));
            // At scale 1 the engine axis is 1.1 above foot.Y and its larger radius is also 1.1, so
            // it just reaches the ground; there is no room to lower or enlarge it.
            var eng = root + right * (6f * s * scale) + new Vector3(0, -1.3f * scale, 0) + dir * (1.5f * scale);
            Geo.Tube(b, eng - dir * (2.5f * scale), eng + dir * (2.5f * scale), 0.9f * scale, 1.1f * scale, 8, grey, true, true);
            var tr = tail - dir * (5f * scale) + new Vector3(0, 0.8f * scale, 0);
            var tt = tr + right * (6f * s * scale) - dir * (3f * scale) + new Vector3(0, 0.4f * scale, 0);
            Geo.QuadFacing(b, tr, tt, tt - dir * (1.5f * scale), tr - dir * (3.5f * scale), tr + new Vector3(0, 100f, 0), white);
            Geo.QuadFacing(b, tr, tt, tt - dir * (1.5f * scale), tr - dir * (3.5f * scale), tr + new Vector3(0, -100f, 0), grey);
        }
        var finBase = tail - dir * (2f * scale) + new Vector3(0, r * 0.8f, 0);
        var finTop = finBase - dir * (6f * scale) + new Vector3(0, 7f * scale, 0);
        // The fin is a flat sheet too, drawn once towards each side.
        Geo.QuadFacing(b, finBase, finTop, finTop - dir * (2.5f * scale), finBase - dir * (7f * scale), finBase + right * 100f, livery);
        Geo.QuadFacing(b, finBase, finTop, finTop - dir * (2.5f * scale), finBase - dir * (7f * scale), finBase - right * 100f, livery);
        // Gear legs.
        var dark = new Color(0.15f, 0.15f, 0.16f);
        // The leg is 1.6 high and centred at 0.8, so it stands on foot.Y and its top runs 0.4 into
        // the belly, hiding the joint.
        Geo.Box(b, new Vector3(nose.X, foot.Y + 0.8f * scale, nose.Z) - dir * (2f * scale), new Vector3(0.5f, 1.6f, 0.8f) * scale, dark, yaw);
        for (int s = -1; s <= 1; s += 2)
            Geo.Box(b, new Vector3(c.X, foot.Y + 0.8f * scale, c.Z) + right * (3f * s * scale) - dir * (3f * scale), new Vector3(0.8f, 1.6f, 1.4f) * scale, dark, yaw);
        // At scale 1 this spans 19 behind to 21 ahead of the centre, leaving out the nose tip, the
        // end of the tail cone and most of the fin.
        a.Solid("Airliner", c + dir * (1f * scale), new Vector3(r * 2, r * 2 + 1.5f * scale, 40f * scale), yaw, CityTags.Wall);
        // An unswept slab stands in for both wings: 34 matches the tip-to-tip span of 17 per side,
        // so the two must change together.
        a.Solid("AirlinerWing", c + new Vector3(0, -0.4f * scale, 0) - dir * (5f * scale), new Vector3(34f * scale, 1.2f * scale, 6f * scale), yaw, CityTags.Wall);
    }

    /// <summary>A windsock on a mast, blowing along <paramref name="wind"/>.</summary>
    public static void Windsock(this AreaBuilder a, Vector3 foot, Vector3 wind)
    {
        var dir = RoadBuilders.Flat(wind);
        var b = a.At(Surface.Structure, foot);
        var top = foot + new Vector3(0, 6f, 0);
        Geo.Tube(b, foot, top, 0.08f, 0.06f, 5, new Color(0.85f, 0.85f, 0.85f), false, false);
        for (int i = 0; i < 4; i++)
        {
            // Each segment begins where the last ended, 0.9 further out and 0.12 lower, and the
            // radii also meet (0.45 to 0.38, then 0.38 to 0.31). Changing the step, drop or taper
            // in one place only would open gaps in the sock.
            var s0 = top + dir * (0.3f + i * 0.9f) + new Vector3(0, -i * 0.12f, 0);
            var s1 = s0 + dir * 0.9f + new Vector3(0, -0.12f, 0);
            Geo.Tube(b, s0, s1, 0.45f - i * 0.07f, 0.38f - i * 0.07f, 8, i % 2 == 0 ? new Color(0.95f, 0.42f, 0.1f) : new Color(0.95f, 0.95f, 0.95f), false, false);
        }
    }
}
