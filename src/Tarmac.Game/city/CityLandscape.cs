using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// What joins the areas: the grass everywhere else, the arterial roads from the grid to each area, the sea wall
/// along the coast, and the boundary walls at the world's edge (layer 13) with a tree line in front of them.
/// </summary>
internal static class CityLandscape
{
    private const float Tile = 40f;
    private static readonly Color Grass = new(0.42f, 0.58f, 0.27f);

    public static void Build(AreaBuilder a)
    {
        float w = CityLayout.WorldHalf;
        GrassTiles(a, w);

        // The ground's colliders: land up to the quay line, and the sea bed beyond it.
        a.Solid("Ground", new Vector3((-w + CityLayout.QuayX) * 0.5f, -1f, 0f), new Vector3(CityLayout.QuayX + w, 2f, 2f * w));
        a.Solid("Seabed", new Vector3((CityLayout.QuayX + w) * 0.5f, CityLayout.SeabedY - 1f, 0f), new Vector3(w - CityLayout.QuayX + 2f, 2f, 2f * w));
        a.WaterPlane(CityLayout.QuayX, -w - 40f, w + 40f, w + 40f, CityLayout.WaterY);

        Arterials(a);
        Outskirts(a, w);
        Coast(a, w);
        Boundary(a, w);
    }

    private static void GrassTiles(AreaBuilder a, float w)
    {
        var noise = CityTextures.Fractal(64, 4, 3, 91);
        Color At(float x, float z)
        {
            float n = noise[((int)((z + w) / 10f) & 63) * 64 + ((int)((x + w) / 10f) & 63)];
            var c = Color.Lerp(Grass, new Color(0.55f, 0.60f, 0.30f), n * 0.9f - 0.2f);
            return Geo.Shade(c, 0.92f + n * 0.16f);
        }
        for (float x = -w; x < w - 0.01f; x += Tile)
            for (float z = -w; z < w - 0.01f; z += Tile)
            {
                // Skip tiles wholly under an area's own surface.
                if (CityLayout.IsCovered(x + 1f, z + 1f) && CityLayout.IsCovered(x + Tile - 1f, z + 1f)
                    && CityLayout.IsCovered(x + 1f, z + Tile - 1f) && CityLayout.IsCovered(x + Tile - 1f, z + Tile - 1f)
                    && CityLayout.IsCovered(x + Tile * 0.5f, z + Tile * 0.5f)) continue;
                if (x >= CityLayout.QuayX) continue;
                float x1 = MathF.Min(x + Tile, CityLayout.QuayX);
                var b = a.At(Surface.Ground, new Vector3(x + Tile * 0.5f, 0, z + Tile * 0.5f));
                var p0 = new Vector3(x, 0, z);
                var p1 = new Vector3(x1, 0, z);
                var p2 = new Vector3(x1, 0, z + Tile);
                var p3 = new Vector3(x, 0, z + Tile);
                int i0 = b.AddVertex(p0, Vector3.UnitY, new Vector2(p0.X / 8f, p0.Z / 8f), At(p0.X, p0.Z));
                int i1 = b.AddVertex(p1, Vector3.UnitY, new Vector2(p1.X / 8f, p1.Z / 8f), At(p1.X, p1.Z));
                int i2 = b.AddVertex(p2, Vector3.UnitY, new Vector2(p2.X / 8f, p2.Z / 8f), At(p2.X, p2.Z));
                int i3 = b.AddVertex(p3, Vector3.UnitY, new Vector2(p3.X / 8f, p3.Z / 8f), At(p3.X, p3.Z));
                // Counter-clockwise seen from above (+Z is towards the viewer's bottom).
                b.AddTriangle(i0, i3, i2);
                b.AddTriangle(i0, i2, i1);
            }
    }

    private static void Arterials(AreaBuilder a)
    {
        float e = CityLayout.StreetLines[^1] + CityLayout.StreetWidth * 0.5f;
        var style = RoadStyle.Arterial;
        // A coast road from the airport's apron east to the port's south gate.
        var style2 = RoadStyle.CountryRoad;
        var p0 = new Vector3(CityLayout.ApronX1, 0, 340f);
        var p1 = new Vector3(300f, 0, 340f);
        var p2 = new Vector3(300f, 0, CityLayout.PortZ1);
        var roads = new (Vector3 From, Vector3 To, RoadStyle Style)[]
        {
            (new Vector3(-e, 0, 0), new Vector3(CityLayout.OffroadX1, 0, 0), style),
            (new Vector3(e, 0, 0), new Vector3(CityLayout.PortX0, 0, 0), style),
            (new Vector3(0, 0, -e), new Vector3(0, 0, CityLayout.ArenaZ1), style),
            (new Vector3(0, 0, e), new Vector3(0, 0, CityLayout.ApronZ0), style),
            (p0, p1 + new Vector3(style2.Width * 0.5f, 0, 0), style2),
            (p1 + new Vector3(0, 0, style2.Width * 0.5f), p2, style2),
        };
        foreach (var r in roads) Arterial(a, r.From, r.To, r.Style, roads);
        a.Junction(p1, style2.Width);
    }

    /// <summary>True when (x, z) is on one of <paramref name="roads"/> or within <paramref name="margin"/> metres of its edge.</summary>
    private static bool NearRoad(float x, float z, (Vector3 From, Vector3 To, RoadStyle Style)[] roads, float margin)
    {
        var p = new Vector2(x, z);
        foreach (var r in roads)
        {
            var a = new Vector2(r.From.X, r.From.Z);
            var d = new Vector2(r.To.X, r.To.Z) - a;
            float t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + d * t) < r.Style.Width * 0.5f + margin) return true;
        }
        return false;
    }

    private static readonly Color[] HouseWalls =
    {
        new(0.92f, 0.88f, 0.78f), new(0.80f, 0.62f, 0.50f), new(0.74f, 0.80f, 0.86f), new(0.88f, 0.82f, 0.62f), new(0.95f, 0.95f, 0.93f),
    };

    /// <summary>Houses with gardens along the arterials just outside the grid, and copses dotted over the open grass.</summary>
    private static void Outskirts(AreaBuilder a, float w)
    {
        float e = CityLayout.CityHalf + 14f;
        // South arterial (x = 0) towards the airport, and west arterial (z = 0) towards the hills.
        for (float s = e; s < CityLayout.ApronZ0 - 40f; s += 19f)
            for (int side = -1; side <= 1; side += 2)
                House(a, new Vector3(side * a.Range(22f, 26f), 0, s + a.Range(-2f, 2f)), side > 0 ? -Vector3.UnitX : Vector3.UnitX);
        for (float s = e; s < -CityLayout.OffroadX1 - 20f; s += 19f)
            for (int side = -1; side <= 1; side += 2)
                House(a, new Vector3(-s + a.Range(-2f, 2f), 0, side * a.Range(22f, 26f)), side > 0 ? -Vector3.UnitZ : Vector3.UnitZ);

        int made = 0;
        for (int tries = 0; tries < 200 && made < 26; tries++)
        {
            float x = a.Range(-w + 30f, CityLayout.QuayX - 30f), z = a.Range(-w + 30f, w - 30f);
            if (!Open(x, z, 30f)) continue;
            made++;
            int n = a.Range(4, 10);
            for (int k = 0; k < n; k++)
            {
                var p = new Vector3(x + a.Range(-14f, 14f), 0, z + a.Range(-14f, 14f));
                if (CityLayout.IsAirfield(p.X, p.Z)) continue;
                // Copses stand in open country and are seen from far off: they stay with the big scenery.
                a.Tree(p, a.Chance(0.5f) ? TreeKind.Pine : TreeKind.Broadleaf, a.Range(0.9f, 1.6f), surface: Surface.Structure);
            }
        }
    }

    /// <summary>True when a circle of <paramref name="r"/> metres round (x, z) is open grass, clear of areas and roads.</summary>
    private static bool Open(float x, float z, float r)
    {
        for (int k = 0; k < 9; k++)
        {
            float px = x + (k % 3 - 1) * r, pz = z + (k / 3 - 1) * r;
            if (CityLayout.IsCovered(px, pz) || CityLayout.IsAirfield(px, pz)) return false;
        }
        // The arterials and the coast road.
        if (MathF.Abs(z) < r + 12f && x < -CityLayout.CityHalf) return false;
        if (MathF.Abs(z) < r + 12f && x > CityLayout.CityHalf) return false;
        if (MathF.Abs(x) < r + 12f) return false;
        if (MathF.Abs(z - 340f) < r + 10f && x > CityLayout.ApronX1 - 10f) return false;
        if (MathF.Abs(x - 300f) < r + 10f && z > CityLayout.PortZ1 - 10f) return false;
        return true;
    }

    /// <summary>A detached house facing the road (<paramref name="toRoad"/>), with a hedge and a tree in the garden.</summary>
    private static void House(AreaBuilder a, Vector3 centre, Vector3 toRoad)
    {
        float hw = a.Range(4.5f, 6f), hd = a.Range(4f, 5.5f);
        a.Building(centre.X - hw, centre.Z - hd, centre.X + hw, centre.Z + hd, 0f, new BuildingStyle
        {
            Floors = a.Range(1, 3), Wall = a.Vary(a.Pick(HouseWalls), 0.05f), Roof = a.Vary(new Color(0.52f, 0.28f, 0.22f), 0.12f), Bay = 3f, Pitched = true, RoofUnits = 0,
        });
        var side = new Vector3(-toRoad.Z, 0, toRoad.X);
        var front = centre + toRoad * 8f;
        var hedge = new Color(0.22f, 0.40f, 0.20f);
        var b = a.At(Surface.Detail, front);
        Geo.Box(b, front + new Vector3(0, 0.5f, 0) + side * 5f, new Vector3(0.8f, 1f, 6f), hedge, Geo.YawOf(side));
        Geo.Box(b, front + new Vector3(0, 0.5f, 0) - side * 5f, new Vector3(0.8f, 1f, 6f), hedge, Geo.YawOf(side));
        a.Tree(centre - toRoad * 9f + side * a.Range(-4f, 4f), a.Chance(0.3f) ? TreeKind.Pine : TreeKind.Broadleaf, a.Range(0.9f, 1.3f));
        if (a.Chance(0.5f)) a.ParkedCar(centre + toRoad * 6.5f + side * 6.5f, side, a.Vary(new Color(0.5f, 0.5f, 0.55f), 0.3f));
    }

    /// <summary>An arterial: the road, lamps on both sides every 32 m, and trees along the verges, none on any of <paramref name="roads"/>.</summary>
    private static void Arterial(AreaBuilder a, Vector3 from, Vector3 to, RoadStyle style, (Vector3 From, Vector3 To, RoadStyle Style)[] roads)
    {
        a.RoadSegment(from, to, style, paintFrom: 2f, paintTo: 2f);
        var d = to - from;
        float len = d.Length();
        var dir = d / len;
        var right = new Vector3(-dir.Z, 0, dir.X);
        float off = style.Width * 0.5f + 1.2f;
        for (float s = 12f; s < len - 8f; s += 32f)
        {
            a.LampPost(from + dir * s + right * off, -right);
            a.LampPost(from + dir * (s + 16f) - right * off, right);
        }
        for (float s = 6f; s < len - 6f; s += 11f)
        {
            if (a.Chance(0.3f)) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                var p = from + dir * (s + a.Range(-2f, 2f)) + right * ((off + a.Range(4f, 9f)) * side);
                // Where two roads meet, a verge tree of one would stand on the other.
                if (CityLayout.IsCovered(p.X, p.Z) || CityLayout.IsAirfield(p.X, p.Z) || NearRoad(p.X, p.Z, roads, 2f)) continue;
                a.Tree(p, a.Chance(0.25f) ? TreeKind.Pine : TreeKind.Broadleaf, a.Range(0.9f, 1.3f));
            }
        }
    }

    /// <summary>The sea wall along the quay line outside the port, with rocks at its foot.</summary>
    private static void Coast(AreaBuilder a, float w)
    {
        float x = CityLayout.QuayX;
        var stone = new Color(0.55f, 0.54f, 0.50f);
        foreach (var (z0, z1) in new[] { (-w, CityLayout.PortZ0), (CityLayout.PortZ1, w) })
        {
            for (float z = z0; z < z1 - 0.01f; z += 40f)
            {
                float ze = MathF.Min(z1, z + 40f);
                var b = a.At(Surface.Structure, new Vector3(x, 0, z));
                Geo.QuadFacing(b, new Vector3(x, 0.4f, z), new Vector3(x, 0.4f, ze), new Vector3(x, CityLayout.SeabedY, ze), new Vector3(x, CityLayout.SeabedY, z),
                    new Vector3(x + 100f, 0, (z + ze) * 0.5f), stone);
                Geo.Box(b, new Vector3(x - 0.5f, 0.2f, (z + ze) * 0.5f), new Vector3(1f, 0.4f, ze - z), Geo.Shade(stone, 1.1f));
                for (int k = 0; k < 5; k++)
                {
                    float r = a.Range(1.2f, 2.6f);
                    var p = new Vector3(x + a.Range(0.5f, 3f), CityLayout.WaterY - 0.5f, a.Range(z, ze));
                    Geo.Blob(b, p, new Vector3(r * 1.3f, r, r), a.Vary(stone, 0.1f), a.Rng, 0.3f);
                }
            }
            a.Solid("SeaWall", new Vector3(x - 0.5f, 0.5f, (z0 + z1) * 0.5f), new Vector3(1f, 1f, z1 - z0), 0f, CityTags.Wall);
        }
    }

    /// <summary>Walls round the edge on the boundary layer, and a tree line in front of them where there is land.</summary>
    private static void Boundary(AreaBuilder a, float w)
    {
        const float h = 5f, t = 2f;
        var c = new Color(0.66f, 0.66f, 0.64f);
        var cap = new Color(0.78f, 0.78f, 0.76f);
        float o = w + t * 0.5f;
        a.Wall(new Vector3(-o, CityLayout.SeabedY, -o), new Vector3(o, CityLayout.SeabedY, -o), h - CityLayout.SeabedY, t, c, CityTags.Wall, CityTags.BoundaryLayer, cap);
        a.Wall(new Vector3(-o, CityLayout.SeabedY, o), new Vector3(o, CityLayout.SeabedY, o), h - CityLayout.SeabedY, t, c, CityTags.Wall, CityTags.BoundaryLayer, cap);
        a.Wall(new Vector3(-o, CityLayout.SeabedY, -o), new Vector3(-o, CityLayout.SeabedY, o), h - CityLayout.SeabedY, t, c, CityTags.Wall, CityTags.BoundaryLayer, cap);
        a.Wall(new Vector3(o, CityLayout.SeabedY, -o), new Vector3(o, CityLayout.SeabedY, o), h - CityLayout.SeabedY, t, c, CityTags.Wall, CityTags.BoundaryLayer, cap);

        for (float s = -w + 6f; s < w - 6f; s += 13f)
        {
            TreeAt(a, new Vector3(s + a.Range(-2f, 2f), 0, -w + a.Range(5f, 16f)));
            TreeAt(a, new Vector3(s + a.Range(-2f, 2f), 0, w - a.Range(5f, 16f)));
            TreeAt(a, new Vector3(-w + a.Range(5f, 16f), 0, s + a.Range(-2f, 2f)));
        }
    }

    private static void TreeAt(AreaBuilder a, Vector3 p)
    {
        if (CityLayout.IsCovered(p.X, p.Z) || CityLayout.IsAirfield(p.X, p.Z) || p.X > CityLayout.QuayX - 4f) return;
        a.Tree(p, a.Chance(0.6f) ? TreeKind.Pine : TreeKind.Broadleaf, a.Range(1.1f, 1.8f), solid: false, surface: Surface.Structure);
    }
}
