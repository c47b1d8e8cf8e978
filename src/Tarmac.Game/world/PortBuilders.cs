using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>Harbour pieces: shipping containers and their stacks, ship-to-shore cranes and a moored container ship.</summary>
public static class PortBuilders
{
    public const float ContainerLength = 12.2f;
    public const float ContainerWidth = 2.44f;
    public const float ContainerHeight = 2.6f;

    /// <summary>The usual container colours.</summary>
    public static readonly Color[] ContainerColors =
    {
        new(0.72f, 0.18f, 0.14f), new(0.14f, 0.32f, 0.62f), new(0.16f, 0.50f, 0.30f), new(0.90f, 0.52f, 0.12f),
        new(0.85f, 0.85f, 0.82f), new(0.55f, 0.20f, 0.40f), new(0.20f, 0.55f, 0.62f), new(0.62f, 0.45f, 0.28f),
    };

    /// <summary>
    /// One container lying at <paramref name="foot"/> (bottom centre), its length along <paramref name="along"/>: a body
    /// with darker door ends. <paramref name="top"/> false leaves out the roof (hidden under the next one in a stack).
    /// </summary>
    public static void Container(this AreaBuilder a, Vector3 foot, Vector3 along, Color c, bool top = true)
    {
        var dir = RoadBuilders.Flat(along);
        var side = new Vector3(-dir.Z, 0, dir.X);
        var b = a.At(Surface.Structure, foot);
        var hx = side * (ContainerWidth * 0.5f);
        var hz = dir * (ContainerLength * 0.5f);
        var up = new Vector3(0, ContainerHeight, 0);
        var p = foot;
        var frame = Geo.Shade(c, 0.68f);
        // Long sides, each shaded a little darker towards the bottom rail.
        for (int s = -1; s <= 1; s += 2)
        {
            var o = hx * s;
            Geo.QuadFacing(b, p + o - hz, p + o + hz, p + o + hz + up, p + o - hz + up, p + o * 2f, c);
        }
        // Door ends.
        Geo.QuadFacing(b, p + hz - hx, p + hz + hx, p + hz + hx + up, p + hz - hx + up, p + hz * 2f, frame);
        Geo.QuadFacing(b, p - hz - hx, p - hz + hx, p - hz + hx + up, p - hz - hx + up, p - hz * 2f, frame);
        if (top) Geo.QuadFacing(b, p - hz - hx + up, p - hz + hx + up, p + hz + hx + up, p + hz - hx + up, p + up * 2f, Geo.Shade(c, 1.06f));
    }

    /// <summary>A stack of <paramref name="levels"/> containers with one collider for the whole stack.</summary>
    public static void ContainerStack(this AreaBuilder a, Vector3 foot, Vector3 along, int levels)
    {
        levels = Math.Max(1, levels);
        for (int l = 0; l < levels; l++)
            a.Container(foot + new Vector3(0, l * ContainerHeight, 0), along, a.Pick(ContainerColors), top: l == levels - 1);
        a.Footprint(foot, ContainerWidth + 0.3f, ContainerLength + 0.3f, Geo.YawOf(RoadBuilders.Flat(along)));
        a.Solid("Containers", foot + new Vector3(0, levels * ContainerHeight * 0.5f, 0),
            new Vector3(ContainerWidth, levels * ContainerHeight, ContainerLength), Geo.YawOf(RoadBuilders.Flat(along)), CityTags.Wall);
    }

    /// <summary>
    /// A ship-to-shore gantry crane: four legs on rails <paramref name="span"/> metres apart across the quay (the
    /// waterside legs at <paramref name="foot"/> + <paramref name="toWater"/> × span), a portal, and a boom reaching
    /// <paramref name="reach"/> metres over the water.
    /// </summary>
    public static void GantryCrane(this AreaBuilder a, Vector3 foot, Vector3 toWater, float span, float height, float reach, Color paint)
    {
        var dir = RoadBuilders.Flat(toWater);
        var side = new Vector3(-dir.Z, 0, dir.X);
        float yaw = Geo.YawOf(dir);
        const float gauge = 16f;
        var b = a.At(Surface.Structure, foot + dir * (span * 0.5f));
        var dark = Geo.Shade(paint, 0.75f);
        var steel = new Color(0.30f, 0.31f, 0.33f);
        for (int s = -1; s <= 1; s += 2)
        {
            var land = foot + side * (gauge * 0.5f * s);
            var sea = land + dir * span;
            Geo.Box(b, land + new Vector3(0, height * 0.5f, 0), new Vector3(1.2f, height, 1.2f), paint, yaw);
            Geo.Box(b, sea + new Vector3(0, height * 0.5f, 0), new Vector3(1.2f, height, 1.2f), paint, yaw);
            // Sill beam with its wheel bogies, and a portal beam at the top.
            Geo.Box(b, (land + sea) * 0.5f + new Vector3(0, 1.2f, 0), new Vector3(1f, 1.4f, span + 2f), dark, yaw);
            Geo.Box(b, land + new Vector3(0, 0.4f, 0), new Vector3(2.4f, 0.8f, 3f), steel, yaw);
            Geo.Box(b, sea + new Vector3(0, 0.4f, 0), new Vector3(2.4f, 0.8f, 3f), steel, yaw);
            Geo.Box(b, (land + sea) * 0.5f + new Vector3(0, height - 0.6f, 0), new Vector3(1.2f, 1.2f, span + 1.2f), paint, yaw);
            a.Solid("CraneLeg", land + new Vector3(0, height * 0.5f, 0), new Vector3(1.2f, height, 1.2f), yaw, CityTags.Wall);
            a.Solid("CraneLeg", sea + new Vector3(0, height * 0.5f, 0), new Vector3(1.2f, height, 1.2f), yaw, CityTags.Wall);
        }
        Geo.Box(b, foot + new Vector3(0, height - 0.6f, 0), new Vector3(gauge, 1.2f, 1.2f), paint, yaw);
        Geo.Box(b, foot + dir * span + new Vector3(0, height - 0.6f, 0), new Vector3(gauge, 1.2f, 1.2f), paint, yaw);
        // The boom: from the back-reach over the land out over the water, with its apex frame and stays.
        float boomY = height + 6f;
        var boomStart = foot - dir * 18f + new Vector3(0, boomY, 0);
        var boomEnd = foot + dir * (span + reach) + new Vector3(0, boomY, 0);
        Geo.Box(b, (boomStart + boomEnd) * 0.5f, new Vector3(3f, 2.2f, (boomEnd - boomStart).Length()), paint, yaw);
        for (int s = -1; s <= 1; s += 2)
        {
            var p = foot + side * (gauge * 0.5f * s);
            Geo.Tube(b, p + new Vector3(0, height, 0), foot + dir * (span * 0.5f) + side * (1.2f * s) + new Vector3(0, boomY, 0), 0.5f, 0.5f, 4, paint, false, false);
            Geo.Tube(b, p + dir * span + new Vector3(0, height, 0), foot + dir * (span * 0.5f) + side * (1.2f * s) + new Vector3(0, boomY, 0), 0.5f, 0.5f, 4, paint, false, false);
        }
        var apex = foot + dir * (span * 0.5f) + new Vector3(0, boomY + 16f, 0);
        Geo.Tube(b, foot + dir * (span * 0.2f) + new Vector3(0, boomY + 1f, 0), apex, 0.6f, 0.5f, 4, dark, false, false);
        Geo.Tube(b, foot + dir * (span * 0.8f) + new Vector3(0, boomY + 1f, 0), apex, 0.6f, 0.5f, 4, dark, false, false);
        Geo.Tube(b, apex, boomEnd + new Vector3(0, 1f, 0), 0.15f, 0.15f, 4, steel, false, false);
        Geo.Tube(b, apex, boomStart + new Vector3(0, 1f, 0), 0.15f, 0.15f, 4, steel, false, false);
        // Machinery house at the back, the trolley and the driver's cabin under the boom.
        Geo.Box(b, boomStart + dir * 5f + new Vector3(0, 2.6f, 0), new Vector3(6f, 3.2f, 9f), new Color(0.85f, 0.85f, 0.82f), yaw);
        var trolley = foot + dir * (span + reach * 0.45f) + new Vector3(0, boomY - 1.6f, 0);
        Geo.Box(b, trolley, new Vector3(3.6f, 1.2f, 4f), dark, yaw);
        Geo.Box(b, trolley + new Vector3(0, -2.2f, 0) - dir * 0.5f, new Vector3(2.2f, 2.2f, 2.4f), new Color(0.9f, 0.9f, 0.88f), yaw);
        Geo.Box(b, trolley + new Vector3(0, -2.5f, 0) + dir * 0.72f, new Vector3(2f, 1.4f, 0.1f), new Color(0.15f, 0.22f, 0.30f), yaw);
        // Cables down to a spreader hanging over the ship.
        var spreader = trolley + new Vector3(0, -18f, 0);
        Geo.Box(b, (trolley + spreader) * 0.5f + side * 0.8f, new Vector3(0.06f, 18f, 0.06f), steel, yaw);
        Geo.Box(b, (trolley + spreader) * 0.5f - side * 0.8f, new Vector3(0.06f, 18f, 0.06f), steel, yaw);
        Geo.Box(b, spreader, new Vector3(2.6f, 0.5f, 12f), new Color(0.95f, 0.75f, 0.12f), yaw);
    }

    /// <summary>A container ship moored along <paramref name="along"/>, its hull centred at <paramref name="center"/> (at the water line).</summary>
    public static void ContainerShip(this AreaBuilder a, Vector3 center, Vector3 along, float length, float beam, Color hull)
    {
        var dir = RoadBuilders.Flat(along);
        var side = new Vector3(-dir.Z, 0, dir.X);
        float yaw = Geo.YawOf(dir);
        var b = a.At(Surface.Structure, center);
        const float freeboard = 7f, draft = 4f;
        float body = length - 22f;
        var hullC = center - dir * 11f + new Vector3(0, (freeboard - draft) * 0.5f, 0);
        var hy = new Vector3(0, (freeboard + draft) * 0.5f, 0);
        Geo.Box(b, hullC, side * (beam * 0.5f), hy, dir * (body * 0.5f), hull, new Color(0.55f, 0.2f, 0.18f));
        // Boot-topping: a red band at the water line.
        Geo.Box(b, hullC + new Vector3(0, -(freeboard + draft) * 0.5f + draft - 0.3f, 0), side * (beam * 0.5f + 0.05f), new Vector3(0, 0.8f, 0), dir * (body * 0.5f + 0.05f),
            new Color(0.62f, 0.14f, 0.12f), new Color(0.62f, 0.14f, 0.12f));
        // The bow: a wedge to a point 22 m ahead.
        var bowBase = hullC + dir * (body * 0.5f);
        var tip = bowBase + dir * 22f;
        for (int s = -1; s <= 1; s += 2)
        {
            var sb = bowBase + side * (beam * 0.5f * s);
            Geo.QuadFacing(b, sb - hy, sb + hy, tip + hy + new Vector3(0, 1.5f, 0), tip - hy, sb + side * (s * 50f) + dir * 20f, hull);
        }
        Geo.TriangleFacing(b, bowBase + side * (beam * 0.5f) + hy, bowBase - side * (beam * 0.5f) + hy, tip + hy + new Vector3(0, 1.5f, 0),
            tip + new Vector3(0, 100f, 0), new Color(0.55f, 0.2f, 0.18f));
        // Deckhouse at the stern: white, with windows.
        var stern = hullC - dir * (body * 0.5f);
        var houseC = stern + dir * 9f + new Vector3(0, freeboard * 0.5f + draft * 0.5f, 0);
        var min = houseC - new Vector3(7f, 0, 5f);
        var max = houseC + new Vector3(7f, 15f, 5f);
        // The house is built axis-aligned (the layout moors ships north-south or east-west).
        if (MathF.Abs(dir.X) > 0.5f) (min, max) = (houseC - new Vector3(5f, 0, 7f), houseC + new Vector3(5f, 15f, 7f));
        Geo.Facade(b, min, max, new Color(0.94f, 0.94f, 0.92f), new Color(0.75f, 0.75f, 0.76f), 2.5f, 2.8f);
        Geo.Box(b, houseC + new Vector3(0, 15.5f, 0) + dir * 3f, new Vector3(3.5f, 5f, 3.5f), new Color(0.16f, 0.22f, 0.40f), yaw);
        // Containers on deck, in bays.
        float deckY = hullC.Y + hy.Y;
        int rows = Math.Max(1, (int)(beam / (ContainerWidth + 0.2f)) - 1);
        for (float s = 20f; s < body - 14f; s += ContainerLength + 1.5f)
        {
            for (int r = 0; r < rows; r++)
            {
                float off = (r - (rows - 1) * 0.5f) * (ContainerWidth + 0.2f);
                int levels = 1 + a.Rng.Next(4);
                var f = stern + dir * (s + ContainerLength * 0.5f) + side * off + new Vector3(0, deckY - stern.Y, 0);
                for (int l = 0; l < levels; l++) a.Container(f + new Vector3(0, l * ContainerHeight, 0), dir, a.Pick(ContainerColors), top: l == levels - 1);
            }
        }
        a.Solid("Ship", hullC + dir * 11f, new Vector3(beam, freeboard + draft, length), yaw, CityTags.Wall);
    }
}
