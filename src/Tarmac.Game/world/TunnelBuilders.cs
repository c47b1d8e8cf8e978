using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// Where a tunnel lies: its axis from <see cref="From"/> to <see cref="To"/> on the ground, the clear width and
/// height of its bore. Everything else of it is worked out from these.
/// </summary>
public readonly record struct TunnelFrame(Vector3 From, Vector3 To, float InnerHalfWidth, float ClearHeight)
{
    public float Length => Vector3.Distance(From, To);

    public Vector3 Forward => Vector3.Normalize(To - From);

    /// <summary>To the right of <see cref="Forward"/>, level.</summary>
    public Vector3 Right => new(-Forward.Z, 0f, Forward.X);

    public Vector3 Centre => (From + To) * 0.5f;

    public float Yaw => Geo.YawOf(Forward);

    /// <summary>The point <paramref name="along"/> metres from <see cref="From"/>, <paramref name="across"/> to the right, <paramref name="up"/> high.</summary>
    public Vector3 At(float along, float across, float up = 0f) => From + Forward * along + Right * across + new Vector3(0f, up, 0f);
}

/// <summary>
/// Cut-and-cover tunnels over an existing road: two concrete walls, a roof slab, portal headwalls, and a grassed bank
/// over the top that slopes down to the fields on both sides (a car can climb onto it from the verge, and every face
/// a car can reach is solid). The inside is split off: its lamps, fans and signs go into a group of their own,
/// which the placement shows only while the car is near.
/// </summary>
public static class TunnelBuilders
{
    public const float WallThickness = 1.2f;
    public const float RoofThickness = 1.0f;

    /// <summary>Earth over the roof, and how far out the bank reaches beyond the walls.</summary>
    public const float CoverDepth = 1.4f, BankReach = 14f;

    private static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    private static readonly Color WallTile = new(0.86f, 0.85f, 0.80f);
    private static readonly Color Soffit = new(0.38f, 0.38f, 0.37f);
    private static readonly Color Grass = new(0.40f, 0.56f, 0.26f);
    private static readonly Color Stripe = new(0.95f, 0.72f, 0.12f);
    private static readonly Color Lamp = new(1f, 0.9f, 0.7f);
    private static readonly Color ExitGreen = new(0.15f, 0.85f, 0.35f);
    private static readonly Color Fan = new(0.5f, 0.52f, 0.55f);

    /// <summary>The height of the bank's top over the road.</summary>
    public static float CoverTop(in TunnelFrame t) => t.ClearHeight + RoofThickness + CoverDepth;

    /// <summary>The shell: walls, roof, portals and the bank, with their colliders, into the area's scenery.</summary>
    public static void TunnelShell(this AreaBuilder a, in TunnelFrame t, string name)
    {
        float len = t.Length, hw = t.InnerHalfWidth, h = t.ClearHeight, yaw = t.Yaw;
        float wallMid = hw + WallThickness * 0.5f, roofTop = h + RoofThickness, top = CoverTop(t);
        var centre = t.Centre;
        var b = a.At(Surface.Structure, centre);

        for (int side = -1; side <= 1; side += 2)
        {
            var wc = centre + t.Right * (side * wallMid) + new Vector3(0, h * 0.5f, 0);
            Geo.Box(b, wc, new Vector3(WallThickness, h, len), Concrete, yaw);
            // Pale tiles on the inner face up to 3 m, with a yellow band along the foot so the edge reads in the dark.
            var inner = centre + t.Right * (side * (hw - 0.02f));
            Geo.Box(b, inner + new Vector3(0, 1.9f, 0), new Vector3(0.04f, 2.2f, len), WallTile, yaw);
            Geo.Box(b, inner + new Vector3(0, 0.4f, 0), new Vector3(0.04f, 0.6f, len), Stripe, yaw);
            a.Solid(name + "_Wall", wc, new Vector3(WallThickness, h, len), yaw, CityTags.Wall);
        }

        // The roof slab, with its dark underside, and the portal headwalls up to the bank's top.
        var roofCentre = centre + new Vector3(0, h + RoofThickness * 0.5f, 0);
        float outer = hw + WallThickness;
        Geo.Box(b, roofCentre, new Vector3(2f * outer, RoofThickness, len), Soffit, yaw, bottom: true);
        a.Solid(name + "_Roof", roofCentre, new Vector3(2f * outer, RoofThickness, len), yaw, CityTags.Wall);
        for (int end = 0; end <= 1; end++)
        {
            float along = end == 0 ? 0.3f : len - 0.3f;
            var hc = t.At(along, 0f, (roofTop + top) * 0.5f + 0.2f);
            Geo.Box(b, hc, new Vector3(2f * outer + 1f, top - roofTop + 0.4f, 0.6f), Concrete, yaw);
            // A lintel band over the opening.
            Geo.Box(b, t.At(end == 0 ? -0.05f : len + 0.05f, 0f, h + 0.5f), new Vector3(2f * outer, 1f, 0.1f), Stripe, yaw);
        }

        Bank(a, t, name, outer, roofTop, top);
    }

    // The earth over the roof: a flat top and two slopes down to the ground, closed at the portals by retaining walls.
    private static void Bank(AreaBuilder a, in TunnelFrame t, string name, float outer, float roofTop, float top)
    {
        float len = t.Length;
        float flat = outer + 2f, foot = outer + BankReach;
        var g = a.At(Surface.Ground, t.Centre);
        var s = a.At(Surface.Structure, t.Centre);
        var sky = t.Centre + new Vector3(0, 200f, 0);

        // Cross-section, left foot to right foot: (across, up).
        var section = new[] { new Vector2(-foot, 0f), new Vector2(-flat, top), new Vector2(flat, top), new Vector2(foot, 0f) };
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int k = 0; k + 1 < section.Length; k++)
        {
            var p0 = t.At(0f, section[k].X, section[k].Y);
            var p1 = t.At(0f, section[k + 1].X, section[k + 1].Y);
            var q0 = t.At(len, section[k].X, section[k].Y);
            var q1 = t.At(len, section[k + 1].X, section[k + 1].Y);
            Geo.QuadFacing(g, p0, p1, q1, q0, sky, Grass);
            int i = verts.Count;
            verts.Add(p0); verts.Add(p1); verts.Add(q1); verts.Add(q0);
            idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
            idx.Add(i); idx.Add(i + 2); idx.Add(i + 3);
        }

        // The retaining walls at each end: from the bank's outline down to the ground, beside the portal.
        for (int end = 0; end <= 1; end++)
        {
            float along = end == 0 ? 0f : len;
            var away = end == 0 ? t.At(-50f, 0f, 0f) : t.At(len + 50f, 0f, 0f);
            for (int side = -1; side <= 1; side += 2)
            {
                var ground0 = t.At(along, side * outer, 0f);
                var ground1 = t.At(along, side * foot, 0f);
                var top0 = t.At(along, side * outer, top);
                var top1 = t.At(along, side * flat, top);
                Geo.QuadFacing(s, ground0, ground1, top1, top0, away, Concrete);
                int i = verts.Count;
                verts.Add(ground0); verts.Add(ground1); verts.Add(top1); verts.Add(top0);
                idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
                idx.Add(i); idx.Add(i + 2); idx.Add(i + 3);
            }
        }

        // Over the roof, under the grass: solid, so a car that climbs the bank drives across the top.
        a.Solid(name + "_Cover", t.Centre + new Vector3(0, (roofTop + top) * 0.5f, 0), new Vector3(2f * flat, top - roofTop, len), t.Yaw);
        a.MeshSolid(name + "_Bank", verts.ToArray(), idx.ToArray(), CityTags.Untagged, doubleSided: true);
    }

    /// <summary>
    /// The inside: a row of lamps along each upper corner, pairs of jet fans under the roof, and lit exit signs
    /// every 40 m, into <paramref name="a"/> (the group that exists only while the car is near).
    /// </summary>
    public static void TunnelInterior(this AreaBuilder a, in TunnelFrame t)
    {
        float len = t.Length, hw = t.InnerHalfWidth, h = t.ClearHeight, yaw = t.Yaw;
        var glow = a.At(Surface.Glow, t.Centre);
        var b = a.At(Surface.Structure, t.Centre);
        for (float s = 2f; s < len - 1f; s += 5f)
            for (int side = -1; side <= 1; side += 2)
                Geo.Box(glow, t.At(s, side * (hw - 0.35f), h - 0.3f), new Vector3(0.3f, 0.14f, 2.2f), Lamp, yaw, bottom: true);

        for (float s = 14f; s < len - 8f; s += 30f)
            for (int side = -1; side <= 1; side += 2)
            {
                var mid = t.At(s, side * hw * 0.45f, h - 0.9f);
                Geo.Tube(b, mid - t.Forward * 1.6f, mid + t.Forward * 1.6f, 0.55f, 0.55f, 10, Fan);
                Geo.Box(b, mid + new Vector3(0, 0.6f, 0), new Vector3(0.2f, 0.6f, 1.2f), Fan, yaw);
            }

        for (float s = 20f; s < len - 5f; s += 40f)
            for (int side = -1; side <= 1; side += 2)
                Geo.Box(glow, t.At(s, side * (hw - 0.06f), 3.4f), new Vector3(0.06f, 0.45f, 1.1f), ExitGreen, yaw);
    }
}
