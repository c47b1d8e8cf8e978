/*
 * Builds street furniture and small props as extension methods on AreaBuilder. Shapes are written
 * through Geo into the mesh builders that a.At picks by surface and position, usually with a
 * ground footprint and, for some props, a box collider from a.Solid. Where a.LooseProps is set,
 * solid lamps, small solid trees, bins and traffic lights go to a.Loose instead, with a callback
 * that models them around the origin; this is why the lamp, tree and signal helpers take the foot
 * as a parameter. Parked cars go to a.Sink as a shape, position and rotation. The class itself
 * holds only two fixed colours, so whatever accumulates lives in the AreaBuilder.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// The kind selects both the mesh in TreeGeometry and the shade in TreeFootprint. Broadleaf has no
/// case of its own and is handled by default in both, so a new kind added here without its own
/// cases would come out as a broadleaf tree.
/// </summary>
public enum TreeKind { Broadleaf, Pine, Bush, Palm }

/// <summary>Street furniture and small props: lamps, trees, benches, fences, walls, signals, parked cars, cones.</summary>
public static class PropBuilders
{
    private static readonly Color PoleGrey = new(0.35f, 0.37f, 0.40f);
    private static readonly Color LampLight = new(1f, 0.93f, 0.72f);

    /// <summary>A street lamp standing at <paramref name="foot"/>, its arm reaching over the road along <paramref name="toRoad"/>.</summary>
    public static void LampPost(this AreaBuilder a, Vector3 foot, Vector3 toRoad, float height = 8f, bool solid = true)
    {
        // Flat drops the height and normalises, so the arm keeps its length whatever vector the
        // caller passes. A vector with no horizontal part gives −Z.
        var dir = RoadBuilders.Flat(toRoad);
        a.Footprint(foot, 0.55f, 0.55f, 0f, 0.8f);
        if (solid && a.LooseProps)
        {
            // The callback models the lamp around the origin because the foot is handed over
            // separately. The box is given by its centre and full size, so an 8 m lamp has its
            // centre 4 m above the foot.
            a.Loose(LooseKind.LampPost, foot, foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.3f, height, 0.3f), 0f,
                (b, g) => LampPostGeometry(b, g, Vector3.Zero, dir, height));
            return;
        }
        // This path also serves a lamp with solid false, even where loose props are on: it becomes
        // fixed geometry without a collider. Here the mesh is in area coordinates, so the real
        // foot is passed.
        LampPostGeometry(a.At(Surface.Detail, foot), a.At(Surface.Glow, foot), foot, dir, height);
        if (solid) a.Solid("LampPost", foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.3f, height, 0.3f));
    }

    /// <summary>
    /// Shared by the loose and the fixed lamp, so foot is either the origin or the real position.
    /// dir must already be a horizontal unit vector, since it is scaled directly into metres. The
    /// pole and head go to b and the shining glass to g.
    /// </summary>
    private static void LampPostGeometry(MeshBuilder b, MeshBuilder g, Vector3 foot, Vector3 dir, float height)
    {
        Geo.Tube(b, foot, foot + new Vector3(0, height, 0), 0.13f, 0.08f, 5, PoleGrey, capEnd: false, capStart: false);
        var armEnd = foot + new Vector3(0, height, 0) + dir * 1.8f;
        // The box is 1.9 m long for a 1.8 m arm, so it runs about 5 cm into the pole and into the
        // lamp head and leaves no gap at either end.
        Geo.Box(b, (foot + new Vector3(0, height - 0.05f, 0) + armEnd) * 0.5f, new Vector3(0.1f, 0.1f, 1.9f), PoleGrey, Geo.YawOf(dir));
        Geo.Box(b, armEnd + new Vector3(0, -0.05f, 0), new Vector3(0.45f, 0.18f, 0.8f), new Color(0.25f, 0.26f, 0.28f), Geo.YawOf(dir));
        // The lamp's glass: one quad facing down under the head.
        var side = new Vector3(-dir.Z, 0, dir.X) * 0.17f;
        // The head is centred 0.05 m below the arm's end and is 0.18 m high, so its underside lies
        // at −0.14 m. The glass at −0.15 m hangs 1 cm clear of it; at the same height the two
        // faces would flicker.
        var lens = armEnd + new Vector3(0, -0.15f, 0);
        Geo.QuadFacing(g, lens - side - dir * 0.32f, lens + side - dir * 0.32f, lens + side + dir * 0.32f, lens - side + dir * 0.32f, lens - Vector3.UnitY, LampLight);
    }

    /// <summary>A tall floodlight mast (ports, arenas, aprons) with a bank of lamps facing <paramref name="facing"/>.</summary>
    public static void FloodLight(this AreaBuilder a, Vector3 foot, Vector3 facing, float height = 22f)
    {
        var dir = RoadBuilders.Flat(facing);
        var b = a.At(Surface.Structure, foot);
        Geo.Tube(b, foot, foot + new Vector3(0, height, 0), 0.35f, 0.2f, 6, PoleGrey, capEnd: true, capStart: false);
        var head = foot + new Vector3(0, height, 0) + dir * 0.4f;
        Geo.Box(b, head, new Vector3(3.2f, 1.4f, 0.4f), new Color(0.3f, 0.3f, 0.32f), Geo.YawOf(dir));
        var g = a.At(Surface.Glow, foot);
        // The lamp panel's centre is 0.22 m ahead of the head's, whose front face is at 0.2 m. The
        // 0.06 m panel therefore spans 0.19 to 0.25 m: its back is sunk into the housing and its
        // front stands 5 cm proud.
        Geo.Box(g, head + dir * 0.22f, new Vector3(2.9f, 1.1f, 0.06f), LampLight, Geo.YawOf(dir));
        a.Footprint(foot, 1.3f, 1.3f, 0f, 0.8f);
        a.Solid("FloodLight", foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.7f, height, 0.7f));
    }

    /// <summary>
    /// A low-poly tree; <paramref name="scale"/> about 1 for a street tree. Solid trees get a trunk collider. Trees go to
    /// the distance-culled <see cref="Surface.Detail"/> unless a tree line must stay in view from afar.
    /// </summary>
    public static void Tree(this AreaBuilder a, Vector3 foot, TreeKind kind, float scale = 1f, bool solid = true, Surface surface = Surface.Detail)
    {
        // Small trees (a street tree, up to the usual size) can be knocked over; big ones stand.
        if (solid && a.LooseProps && kind != TreeKind.Bush && scale <= 1f && surface == Surface.Detail)
        {
            TreeFootprint(a, foot, kind, scale);
            // The box covers the trunk zone, not the crown: at scale 0.8 it is 0.4 m wide and 2.4
            // m high, centred 1.2 m up. TreeGeometry runs inside the callback, so its calls to
            // a.Vary and a.Range happen when Loose invokes it, not at this point.
            a.Loose(LooseKind.Tree, foot, foot + new Vector3(0, 1.5f * scale, 0), new Vector3(0.5f, 3f, 0.5f) * scale, 0f,
                (b, _) => TreeGeometry(a, b, Vector3.Zero, kind, scale));
            return;
        }
        // Bushes never get a collider, whatever the caller asked for.
        if (kind == TreeKind.Bush) solid = false;
        TreeGeometry(a, a.At(surface, foot), foot, kind, scale);
        TreeFootprint(a, foot, kind, scale);
        if (solid) a.Solid("Tree", foot + new Vector3(0, 1.5f * scale, 0), new Vector3(0.5f, 3f, 0.5f) * scale);
    }

    /// <summary>
    /// Builds the mesh only; Tree adds the footprint and collider. The random values come from the
    /// area's own generator in the order of the calls below, so adding, removing or moving a draw
    /// can change how later things in the area look.
    /// </summary>
    private static void TreeGeometry(AreaBuilder a, MeshBuilder b, Vector3 foot, TreeKind kind, float scale)
    {
        var bark = a.Vary(new Color(0.36f, 0.27f, 0.19f), 0.08f);
        switch (kind)
        {
            case TreeKind.Pine:
            {
                var green = a.Vary(new Color(0.17f, 0.36f, 0.22f), 0.1f);
                Geo.Tube(b, foot, foot + new Vector3(0, 2f * scale, 0), 0.25f * scale, 0.18f * scale, 4, bark, capEnd: false, capStart: false);
                // Three cones stack with a 2.4 m step but a 4.2 m height, so each overlaps the one
                // below. At scale 1 their bases are at 1.6, 4.0 and 6.4 m, with radii of 2.6, 1.92
                // and 1.42 m. The first base lies below the trunk's 2 m top, which hides the
                // trunk's open end.
                float y = 1.6f * scale, r = 2.6f * scale;
                float twist = a.Range(0f, 1f);
                for (int i = 0; i < 3; i++)
                {
                    Geo.Cone(b, foot + new Vector3(0, y, 0), r, 4.2f * scale, 6, Geo.Shade(green, 1f + i * 0.06f), twist + i * 0.5f);
                    y += 2.4f * scale;
                    r *= 0.74f;
                }
                break;
            }
            case TreeKind.Bush:
            {
                var green = a.Vary(new Color(0.28f, 0.46f, 0.22f), 0.12f);
                // The centre is 0.7 up with a vertical radius of 0.9 (times scale), so the blob
                // dips into the ground and shows no gap beneath it.
                Geo.Blob(b, foot + new Vector3(0, 0.7f * scale, 0), new Vector3(1.4f, 0.9f, 1.3f) * scale, green, a.Rng, 0.25f);
                break;
            }
            case TreeKind.Palm:
            {
                // The sideways lean is up to 0.8 m on each axis and is not multiplied by scale,
                // unlike the height. The leaves hang from this point, so they follow the lean.
                var trunkTop = foot + new Vector3(a.Range(-0.8f, 0.8f), 7f * scale, a.Range(-0.8f, 0.8f));
                Geo.Tube(b, foot, trunkTop, 0.28f * scale, 0.18f * scale, 5, a.Vary(new Color(0.52f, 0.43f, 0.30f)), capEnd: false, capStart: false);
                var leaf = a.Vary(new Color(0.25f, 0.50f, 0.22f), 0.1f);
                for (int i = 0; i < 7; i++)
                {
                    // Seven leaves are spaced about 0.9 radians apart. The random extra is at most
                    // 0.4, less than one space, so leaves stay in order around the trunk and
                    // cannot land on each other.
                    float t = MathF.Tau * i / 7f + a.Range(0f, 0.4f);
                    var outDir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                    var side = new Vector3(-outDir.Z, 0, outDir.X) * 0.6f * scale;
                    // The tip lies 1.6 below the trunk top and the middle 0.3 above it (times
                    // scale), which makes the leaf arch up and then droop.
                    var tip = trunkTop + outDir * 3.4f * scale + new Vector3(0, -1.6f * scale, 0);
                    var mid = trunkTop + outDir * 1.8f * scale + new Vector3(0, 0.3f * scale, 0);
                    // A leaf has two halves, one on each side of the line from trunk top to tip.
                    // Each half is drawn twice with opposite corner order, so it shows from above
                    // and from below; the differing shades keep the faces apart.
                    Geo.Triangle(b, trunkTop, mid + side, tip, leaf);
                    Geo.Triangle(b, trunkTop, tip, mid - side, Geo.Shade(leaf, 0.85f));
                    Geo.Triangle(b, trunkTop, tip, mid + side, Geo.Shade(leaf, 0.8f));
                    Geo.Triangle(b, trunkTop, mid - side, tip, Geo.Shade(leaf, 0.9f));
                }
                break;
            }
            default:
            {
                var green = a.Vary(a.Chance(0.3f) ? new Color(0.36f, 0.52f, 0.20f) : new Color(0.24f, 0.45f, 0.20f), 0.1f);
                // The trunk ends at 3.2, inside the crown, which starts near 4.4 − 2.1 = 2.3
                // (times scale). Its uncapped top is therefore covered.
                Geo.Tube(b, foot, foot + new Vector3(0, 3.2f * scale, 0), 0.22f * scale, 0.15f * scale, 4, bark, capEnd: false, capStart: false);
                Geo.Blob(b, foot + new Vector3(0, 4.4f * scale, 0), new Vector3(2.4f, 2.1f, 2.4f) * scale, green, a.Rng, 0.22f);
                // Big trees get a second, smaller crown on top.
                if (scale > 1.05f)
                {
                    // Loose trees have a scale of at most 1, so only fixed trees reach this
                    // branch. The second crown shifts sideways by up to one scale unit on each
                    // axis but still overlaps the first.
                    var off = new Vector3(a.Range(-1f, 1f), 0, a.Range(-1f, 1f)) * scale;
                    Geo.Blob(b, foot + off + new Vector3(0, 5.6f * scale, 0), new Vector3(1.6f, 1.5f, 1.6f) * scale, Geo.Shade(green, 1.08f), a.Rng, 0.25f);
                }
                break;
            }
        }
    }

    /// <summary>The shade under the crown: light and a little smaller than the crown, so it reads as shade, not a hole.</summary>
    private static void TreeFootprint(AreaBuilder a, Vector3 foot, TreeKind kind, float scale)
    {
        // Sizes are full widths, not radii. A pine at scale 1 has a lowest cone 5.2 m across and a
        // shade of 3.6 m. If a crown's size changes in TreeGeometry, the matching figure here has
        // to follow.
        switch (kind)
        {
            case TreeKind.Bush: a.Footprint(foot, 2.6f * scale, 2.4f * scale, 0f, 0.6f); break;
            case TreeKind.Palm: a.Footprint(foot, 3f * scale, 3f * scale, 0f, 0.35f); break;
            case TreeKind.Pine: a.Footprint(foot, 3.6f * scale, 3.6f * scale, 0f, 0.5f); break;
            default: a.Footprint(foot, 3.6f * scale, 3.6f * scale, 0f, 0.45f); break;
        }
    }

    /// <summary>A park bench facing <paramref name="facing"/>.</summary>
    public static void Bench(this AreaBuilder a, Vector3 foot, Vector3 facing)
    {
        // A bench is geometry and footprint only: it has no collider and does not become a loose
        // prop.
        var dir = RoadBuilders.Flat(facing);
        float yaw = Geo.YawOf(dir);
        var b = a.At(Surface.Detail, foot);
        var wood = new Color(0.55f, 0.38f, 0.22f);
        var iron = new Color(0.18f, 0.19f, 0.20f);
        Geo.Box(b, foot + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), wood, yaw);
        // The seat reaches 0.25 m behind the foot, so an offset of 0.26 m against dir puts the
        // backrest right at its rear edge.
        Geo.Box(b, foot + new Vector3(0, 0.75f, 0) - dir * 0.26f, new Vector3(1.8f, 0.4f, 0.06f), wood, yaw);
        var side = new Vector3(-dir.Z, 0, dir.X);
        // The legs reach about 0.445 m and the seat's underside is at 0.41 m, so they end inside
        // the seat.
        Geo.Box(b, foot + side * 0.8f + new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.5f), iron, yaw);
        Geo.Box(b, foot - side * 0.8f + new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.5f), iron, yaw);
        a.Footprint(foot - dir * 0.05f, 2f, 0.75f, yaw, 0.75f);
    }

    /// <summary>A litter bin.</summary>
    public static void Bin(this AreaBuilder a, Vector3 foot, Color? color = null)
    {
        var c = color ?? new Color(0.20f, 0.35f, 0.25f);
        a.Footprint(foot, 0.7f, 0.7f, 0f, 0.8f);
        if (a.LooseProps)
        {
            // A bin has a collision box only on this loose path; the fixed version below is
            // geometry alone.
            a.Loose(LooseKind.Bin, foot, foot + new Vector3(0, 0.45f, 0), new Vector3(0.56f, 0.9f, 0.56f), 0f,
                (b, _) => Geo.Cylinder(b, Vector3.Zero, 0.28f, 0.9f, 5, c));
            return;
        }
        Geo.Cylinder(a.At(Surface.Detail, foot), foot, 0.28f, 0.9f, 5, c);
    }

    /// <summary>A short bollard (quay, kerb).</summary>
    public static void Bollard(this AreaBuilder a, Vector3 foot, Color? color = null, float height = 0.8f, float radius = 0.2f, bool solid = false)
    {
        Geo.Cylinder(a.At(Surface.Detail, foot), foot, radius, height, 5, color ?? new Color(0.25f, 0.25f, 0.27f));
        // The shade is 1.3 times the bollard's diameter, so it shows around the base: a radius of
        // 0.2 gives 0.52 m against 0.4 m.
        a.Footprint(foot, radius * 2.6f, radius * 2.6f, 0f, 0.7f);
        if (solid) a.Solid("Bollard", foot + new Vector3(0, height * 0.5f, 0), new Vector3(radius * 2, height, radius * 2));
    }

    /// <summary>A traffic signal on a pole at a corner, its head facing the oncoming traffic (<paramref name="facing"/>).</summary>
    public static void TrafficLight(this AreaBuilder a, Vector3 foot, Vector3 facing, int lit)
    {
        var dir = RoadBuilders.Flat(facing);
        a.Footprint(foot, 0.45f, 0.45f, 0f, 0.8f);
        if (a.LooseProps)
        {
            // The box matches the 3.2 m pole and leaves out the head above it. The fixed collider
            // below uses the same centre and size, so change both together.
            a.Loose(LooseKind.TrafficLight, foot, foot + new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f), 0f,
                (b, g) => TrafficLightGeometry(b, g, Vector3.Zero, dir, lit));
            return;
        }
        TrafficLightGeometry(a.At(Surface.Detail, foot), a.At(Surface.Glow, foot), foot, dir, lit);
        a.Solid("TrafficLight", foot + new Vector3(0, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f));
    }

    /// <summary>
    /// lit is the index of the bright lamp from the top: 0 red, 1 amber, 2 green. Any other value
    /// leaves all three dim.
    /// </summary>
    private static void TrafficLightGeometry(MeshBuilder b, MeshBuilder g, Vector3 foot, Vector3 dir, int lit)
    {
        float yaw = Geo.YawOf(dir);
        Geo.Tube(b, foot, foot + new Vector3(0, 3.2f, 0), 0.08f, 0.07f, 4, new Color(0.22f, 0.23f, 0.25f), capEnd: false, capStart: false);
        // The head is 1.1 m high around 3.7 m, so it starts at 3.15 m and swallows the open top of
        // the 3.2 m pole.
        var head = foot + new Vector3(0, 3.7f, 0);
        Geo.Box(b, head, new Vector3(0.36f, 1.1f, 0.3f), new Color(0.12f, 0.12f, 0.13f), yaw);
        var side = new Vector3(-dir.Z, 0, dir.X) * 0.11f;
        for (int i = 0; i < 3; i++)
        {
            var on = i == 0 ? new Color(1f, 0.15f, 0.1f) : i == 1 ? new Color(1f, 0.72f, 0.1f) : new Color(0.2f, 1f, 0.4f);
            var c = i == lit ? on : Geo.Shade(on, 0.22f);
            // The lamps sit 0.33 m apart, at +0.33, 0 and −0.33 from the head's centre. The head's
            // front face is at 0.15 m, so 0.16 m along dir places them 1 cm in front of it.
            var l = head + new Vector3(0, 0.33f - i * 0.33f, 0) + dir * 0.16f;
            var up = new Vector3(0, 0.11f, 0);
            Geo.QuadFacing(g, l - side - up, l + side - up, l + side + up, l - side + up, l + dir, c);
        }
    }

    /// <summary>A solid wall from <paramref name="from"/> to <paramref name="to"/> on the ground at their height, with a "Wall" collider.</summary>
    public static void Wall(this AreaBuilder a, Vector3 from, Vector3 to, float height, float thickness, Color c, string tag = CityTags.Wall, int layer = 0,
        Color? cap = null, bool collider = true)
    {
        // Length and direction are measured on the ground plane, so a difference in height between
        // the ends does not lengthen the wall. Ends less than 5 cm apart give nothing, which also
        // keeps the division by len from hitting zero.
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 0.05f) return;
        var dir = d / len;
        float yaw = Geo.YawOf(dir);
        // Pieces are at most 40 m long, each filed under its own centre. A 100 m wall becomes
        // three of 33.3 m, centred at 1/6, 1/2 and 5/6 of the way.
        int pieces = Math.Max(1, (int)MathF.Ceiling(len / 40f));
        for (int i = 0; i < pieces; i++)
        {
            // The centre takes its height from the line between the ends, while each box stays
            // level. A wall between ends of different heights therefore goes in steps, one per
            // piece.
            var p = Vector3.Lerp(from, to, (i + 0.5f) / pieces);
            var b = a.At(Surface.Structure, p);
            var hy = new Vector3(0, height * 0.5f, 0);
            // hx, hy and hz are half extents, from the centre to a face, hence the factors of 0.5.
            var hz = dir * (len / pieces * 0.5f);
            var hx = new Vector3(-dir.Z, 0, dir.X) * (thickness * 0.5f);
            Geo.Box(b, p + hy, hx, hy, hz, c, cap ?? Geo.Shade(c, 1.1f));
        }
        // One box covers the full length however many pieces were drawn. tag and layer affect only
        // this collider.
        if (collider) a.Solid("Wall", (from + to) * 0.5f + new Vector3(0, height * 0.5f, 0), new Vector3(thickness, height, len), yaw, tag, layer);
    }

    /// <summary>A post-and-rail fence (wire mesh or timber): posts every <paramref name="spacing"/> metres, two rails, a thin collider.</summary>
    public static void Fence(this AreaBuilder a, Vector3 from, Vector3 to, float height, Color c, float spacing = 3f, bool solid = true, Func<float, float, float>? groundAt = null)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 0.5f) return;
        var dir = d / len;
        float yaw = Geo.YawOf(dir);
        // This counts the gaps, not the posts; the loop below places one more. A 10 m fence with a
        // spacing of 3 gets 3 gaps and 4 posts, 3.33 m apart, so spacing is a target and both ends
        // always have a post.
        int posts = Math.Max(1, (int)MathF.Round(len / spacing));
        Vector3 At(float t)
        {
            // d has no height, so without groundAt the posts and rails stay at the height of from.
            // With it, the height is looked up at each point.
            var p = from + d * t;
            if (groundAt != null) p.Y = groundAt(p.X, p.Z);
            return p;
        }
        for (int i = 0; i <= posts; i++)
        {
            var p = At(i / (float)posts);
            Geo.Pillar(a.At(Surface.Detail, p), p, 0.12f, 0.12f, height, c, yaw);
        }
        // Rails: straight runs in 40 m pieces on flat ground, post to post where they follow a terrain.
        int pieces = groundAt == null ? Math.Max(1, (int)MathF.Ceiling(len / 40f)) : posts;
        for (int i = 0; i < pieces; i++)
        {
            var p0 = At(i / (float)pieces);
            var p1 = At((i + 1) / (float)pieces);
            var b = a.At(Surface.Detail, p0);
            for (int r = 1; r <= 2; r++)
            {
                // The rails sit at 45% and 90% of the height: 0.54 m and 1.08 m on a 1.2 m fence.
                var h = new Vector3(0, height * (r == 1 ? 0.45f : 0.9f), 0);
                var mid = (p0 + p1) * 0.5f + h;
                // This half extent keeps the height difference between p0 and p1, so a rail slopes
                // with the ground and meets the posts at both ends.
                var hz = (p1 - p0) * 0.5f;
                Geo.Box(b, mid, new Vector3(-dir.Z, 0, dir.X) * 0.04f, new Vector3(0, 0.05f, 0), hz, c, c);
            }
        }
        // A fence that follows a terrain gets no collider, even with solid true; the single box is
        // only made for a fence on flat ground.
        if (solid && groundAt == null)
            a.Solid("Fence", (from + to) * 0.5f + new Vector3(0, height * 0.5f, 0), new Vector3(0.2f, height, len), yaw, CityTags.Wall);
    }

    /// <summary>
    /// A parked car facing <paramref name="facing"/>: one of the catalogue's shapes, picked by the spot (see
    /// <see cref="StreetCars"/>), in <paramref name="paint"/>, with a footprint and a collider of its size.
    /// </summary>
    public static void ParkedCar(this AreaBuilder a, Vector3 foot, Vector3 facing, Color paint)
    {
        var dir = RoadBuilders.Flat(facing);
        float yaw = Geo.YawOf(dir);
        // YawOf returns degrees, while the quaternion needs radians.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        a.ParkedCarAt(foot, turn, paint);
        // The shade has one fixed size for all shapes, and only this method lays it; a direct call
        // to ParkedCarAt gives the car and collider alone.
        a.Footprint(foot, 2f, 4.5f, yaw);
    }

    /// <summary>A parked car standing at <paramref name="foot"/> turned by <paramref name="rotation"/> (its nose along the rotated −Z).</summary>
    internal static void ParkedCarAt(this AreaBuilder a, Vector3 foot, Quaternion rotation, Color paint)
    {
        // The shape depends on the position, so moving a car may also change its model. The same
        // number must go to both the sink and SizeOf, or the collider would not fit the car drawn.
        int shape = StreetCars.ShapeAt(foot);
        a.Sink.AddParkedCar(shape, foot, rotation, paint);
        // The body's box: never longer, wider or taller than the car a spot was laid out for.
        var size = StreetCars.SizeOf(shape);
        // The lift of half the car's height is rotated too, so on a tilted car the box rises along
        // the car's own up direction and still rests on its wheels' plane.
        a.Solid("ParkedCar", foot + Vector3.Transform(new Vector3(0, size.Y * 0.5f, 0), rotation), size, rotation, CityTags.Wall);
    }

    /// <summary>A traffic cone.</summary>
    public static void TrafficCone(this AreaBuilder a, Vector3 foot)
    {
        var b = a.At(Surface.Detail, foot);
        Geo.Box(b, foot + new Vector3(0, 0.02f, 0), new Vector3(0.5f, 0.04f, 0.5f), new Color(0.9f, 0.35f, 0.08f));
        // The cone starts at 0.04 m, exactly the top of the base plate. The prop has no collider.
        Geo.Cone(b, foot + new Vector3(0, 0.04f, 0), 0.2f, 0.7f, 5, new Color(0.95f, 0.42f, 0.08f));
        a.Footprint(foot, 0.6f, 0.6f, 0f, 0.6f);
    }

    /// <summary>A flag on a pole.</summary>
    public static void Flag(this AreaBuilder a, Vector3 foot, Color c, float height = 9f, Vector3? blowing = null)
    {
        var b = a.At(Surface.Detail, foot);
        Geo.Tube(b, foot, foot + new Vector3(0, height, 0), 0.07f, 0.05f, 4, new Color(0.85f, 0.85f, 0.85f), capEnd: false, capStart: false);
        // Without a wind direction the flag flies towards +X.
        var dir = RoadBuilders.Flat(blowing ?? Vector3.UnitX);
        var top = foot + new Vector3(0, height - 0.1f, 0);
        // The free end hangs 0.2 m lower than the pole side and is 1.4 m high against 1.5 m there,
        // which gives the cloth a slight droop.
        var p1 = top + dir * 2.4f + new Vector3(0, -0.2f, 0);
        var p2 = p1 + new Vector3(0, -1.4f, 0);
        var p3 = top + new Vector3(0, -1.5f, 0);
        Geo.Quad(b, top, p1, p2, p3, c);
        // The same corners in reverse order form the back of the cloth, slightly darker, so the
        // flag shows from both sides.
        Geo.Quad(b, p3, p2, p1, top, Geo.Shade(c, 0.8f));
        a.Footprint(foot, 0.3f, 0.3f, 0f, 0.6f);
    }

    /// <summary>A stepped grandstand along <paramref name="from"/>-<paramref name="to"/>, rising away to its back (the side opposite <paramref name="facing"/>).</summary>
    public static void Grandstand(this AreaBuilder a, Vector3 from, Vector3 to, Vector3 facing, int rows, Color seats, Color frame)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 1f) return;
        var dir = d / len;
        // The rows, roof and collider are turned by front, while length and post positions come
        // from the line between the ends. The parts only line up if facing is perpendicular to
        // that line.
        var front = RoadBuilders.Flat(facing);
        float yaw = Geo.YawOf(front);
        var mid = (from + to) * 0.5f;
        var b = a.At(Surface.Structure, mid);
        const float rowDepth = 1.2f, rowRise = 0.8f;
        for (int r = 0; r < rows; r++)
        {
            // Row r is centred 1.2 × (r + 0.5) m behind the line, so the first row's front edge
            // lies on the line itself and the rows follow without gaps.
            var c = mid - front * (rowDepth * (r + 0.5f)) + new Vector3(0, rowRise * (r + 0.5f) + 0.4f, 0);
            var col = r % 2 == 0 ? seats : Geo.Shade(seats, 0.82f);
            Geo.Box(b, c, new Vector3(len, rowRise * (r + 1) + 0.8f, rowDepth), col, yaw);
        }
        // A roof on posts over the top rows.
        float depth = rowDepth * rows;
        // The roof is centred over the full depth of the rows. With 5 rows that is 6 m deep, so
        // its centre is 3 m back and 8.2 m up; it overhangs by 0.5 m at each end and 0.75 m at
        // front and back.
        var roofC = mid - front * (depth * 0.5f) + new Vector3(0, rowRise * rows + 4.2f, 0);
        Geo.Box(b, roofC, new Vector3(len + 1f, 0.3f, depth + 1.5f), frame, yaw);
        // This counts gaps of at least 12 m, with a minimum of two, so there are never fewer than
        // three posts. A 40 m stand has 3 gaps and 4 posts, all 0.2 m behind the last row.
        int posts = Math.Max(2, (int)(len / 12f));
        for (int i = 0; i <= posts; i++)
        {
            var p = from + d * (i / (float)posts) - front * (depth + 0.2f);
            Geo.Box(b, p + new Vector3(0, (rowRise * rows + 4.2f) * 0.5f, 0), new Vector3(0.4f, rowRise * rows + 4.2f, 0.4f), frame, yaw);
        }
        // The collider is one plain block over all rows, not steps. With 5 rows it is 4.8 m high
        // and 6 m deep; the roof and posts are not part of it.
        a.Solid("Grandstand", mid - front * (depth * 0.5f) + new Vector3(0, (rowRise * rows + 0.8f) * 0.5f, 0),
            new Vector3(len, rowRise * rows + 0.8f, depth), yaw, CityTags.Wall);
    }
}
