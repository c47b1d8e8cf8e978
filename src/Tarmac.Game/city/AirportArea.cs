using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.World;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The airfield south of downtown: a concrete apron with hangars, two parked airliners, a terminal and its car park,
/// a control tower, taxiways with their lights, and a long marked runway running east-west, all fenced in.
/// </summary>
internal static class AirportArea
{
    private const float Y = RoadBuilders.SurfaceY;

    public static void Build(AreaBuilder a)
    {
        float ax0 = CityLayout.ApronX0, ax1 = CityLayout.ApronX1, az0 = CityLayout.ApronZ0, az1 = CityLayout.ApronZ1;

        // Apron: concrete slab with stand markings.
        for (float x = ax0; x < ax1 - 0.01f; x += 40f)
            for (float z = az0; z < az1 - 0.01f; z += 50f)
                Geo.FlatRect(a.At(Surface.Concrete, new Vector3(x, 0, z)), x, z, MathF.Min(ax1, x + 40f), MathF.Min(az1, z + 50f), Y, new Color(0.98f, 0.98f, 0.96f), 12f);
        a.Solid("Apron", new Vector3((ax0 + ax1) * 0.5f, Y - 0.5f, (az0 + az1) * 0.5f), new Vector3(ax1 - ax0, 1f, az1 - az0), 0f, CityTags.Road);
        var yellow = new Color(0.96f, 0.78f, 0.12f);
        float py = Y + RoadBuilders.PaintLift;
        foreach (float sx in new[] { -70f, 70f })
        {
            RoadBuilders.Line(a, new Vector3(sx, py, az0 + 6f), Vector3.UnitZ, 0f, az1 - az0 - 6f, 0.3f, yellow);
            RoadBuilders.Line(a, new Vector3(sx - 12f, py, az0 + 22f), Vector3.UnitX, 0f, 24f, 0.3f, yellow);
        }
        RoadBuilders.Line(a, new Vector3(ax0, py, az1 - 18f), Vector3.UnitX, 0f, ax1 - ax0, 0.3f, yellow);

        // Taxiways: the parallel one, links from the apron, and links onto the runway.
        float tz = CityLayout.TaxiwayZ, rz = CityLayout.RunwayZ, rh = CityLayout.RunwayHalfLength;
        a.Taxiway(new Vector3(-rh + 30f, 0, tz), new Vector3(rh - 30f, 0, tz));
        foreach (float lx in new[] { -250f, 0f, 150f })
            a.Taxiway(new Vector3(lx, 0, az1 - 1f), new Vector3(lx, 0, tz - 11f));
        foreach (float lx in new[] { -rh + 30f, 0f, rh - 30f })
            a.Taxiway(new Vector3(lx, 0, tz + 11f), new Vector3(lx, 0, rz - CityLayout.RunwayWidth * 0.5f + 1f));
        a.Runway(new Vector3(-rh, 0, rz), new Vector3(rh, 0, rz), CityLayout.RunwayWidth);

        // Hangars on the west of the apron, doors towards the taxiway.
        a.Hangar(new Vector3(-320f, Y, 322f), 56f, 50f, 10f, 9f, new Color(0.78f, 0.80f, 0.82f), new Color(0.62f, 0.66f, 0.70f));
        a.Hangar(new Vector3(-250f, Y, 322f), 56f, 50f, 10f, 9f, new Color(0.86f, 0.84f, 0.78f), new Color(0.55f, 0.62f, 0.68f));
        a.Hangar(new Vector3(-180f, Y, 316f), 40f, 38f, 8f, 7f, new Color(0.72f, 0.78f, 0.74f), new Color(0.58f, 0.62f, 0.60f));
        // Airliners on their stands, a small plane by the hangars.
        a.Airliner(new Vector3(-70f, Y, 350f), -Vector3.UnitZ, new Color(0.12f, 0.28f, 0.62f));
        a.Airliner(new Vector3(70f, Y, 350f), -Vector3.UnitZ, new Color(0.80f, 0.16f, 0.14f));
        a.Airliner(new Vector3(-250f, Y, 368f), Vector3.UnitX, new Color(0.95f, 0.62f, 0.12f), 0.45f);
        // Service vehicles.
        a.ParkedCar(new Vector3(-40f, Y, 330f), Vector3.UnitX, new Color(0.95f, 0.75f, 0.1f));
        a.ParkedCar(new Vector3(100f, Y, 326f), -Vector3.UnitX, new Color(0.95f, 0.95f, 0.95f));
        for (int k = 0; k < 6; k++) a.TrafficCone(new Vector3(-52f + k * 3f, Y, 372f));

        // Terminal north of the apron (east of the access road) and its car park (west).
        a.Building(20f, 258f, 190f, 288f, Y, new BuildingStyle
        {
            Floors = 3, Wall = new Color(0.62f, 0.72f, 0.80f), Bay = 2.5f, PodiumFloors = 1, Podium = new Color(0.85f, 0.85f, 0.83f), Setback = 2f,
            Shops = Side.North, Awning = new Color(0.85f, 0.85f, 0.88f), RoofUnits = 3,
        });
        a.Building(150f, 240f, 180f, 256f, Y, new BuildingStyle { Floors = 2, Wall = new Color(0.82f, 0.80f, 0.76f), Bay = 4f, RoofUnits = 1 });
        Geo.FlatRect(a.At(Surface.Asphalt, new Vector3(-150f, 0, 260f)), -190f, 250f, -20f, 286f, Y, Color.White, 8f);
        a.Solid("TerminalCarPark", new Vector3(-105f, Y - 0.5f, 268f), new Vector3(170f, 1f, 36f), 0f, CityTags.Road);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var s = a.At(Surface.Paint, new Vector3(-105f, 0, 268f));
        for (float x = -186f; x < -24f; x += 2.7f)
            for (int r = 0; r < 2; r++)
            {
                float zc = r == 0 ? 256f : 280f;
                Geo.Strip(s, new Vector3(x, py, zc - 2.5f), new Vector3(x, py, zc + 2.5f), 0.12f, white);
                if (a.Chance(0.5f)) a.ParkedCar(new Vector3(x + 1.35f, Y, zc), r == 0 ? Vector3.UnitZ : -Vector3.UnitZ, a.Pick(StreetCars.Paints));
            }
        for (float x = -180f; x < -20f; x += 30f) a.LampPost(new Vector3(x, Y, 268f), Vector3.UnitZ, 8f);

        // The tower and its operations block stand east of the apron, north of the coast road (z 335..345) and clear
        // of the trees along its verge.
        a.ControlTower(new Vector3(238f, Y, 314f), 32f);
        a.Building(252f, 300f, 276f, 320f, Y, new BuildingStyle { Floors = 2, Wall = new Color(0.85f, 0.85f, 0.83f), Bay = 3f, RoofUnits = 1 });
        a.Windsock(new Vector3(320f, Y, rz - 40f), new Vector3(1f, 0, 0.4f));
        for (float x = ax0 + 20f; x < ax1; x += 60f) a.FloodLight(new Vector3(x, Y, az1 - 2f), -Vector3.UnitZ, 18f);

        // The perimeter fence south of the runway and at both ends.
        var fence = new Color(0.58f, 0.60f, 0.62f);
        float fz = rz + 70f, fx = rh + 55f;
        a.Fence(new Vector3(-fx, Y, fz), new Vector3(fx, Y, fz), 2.4f, fence, 4f);
        a.Fence(new Vector3(-fx, Y, az0 - 40f), new Vector3(-fx, Y, fz), 2.4f, fence, 4f);
        a.Fence(new Vector3(fx, Y, az0 - 40f), new Vector3(fx, Y, fz), 2.4f, fence, 4f);
        // Approach lights beyond both runway ends.
        for (int end = -1; end <= 1; end += 2)
            for (int k = 1; k <= 5; k++)
            {
                var p = new Vector3(end * (rh + k * 12f), Y, rz);
                var g = a.At(Surface.Glow, p);
                for (int l = -2; l <= 2; l++) Geo.Box(g, p + new Vector3(0, 0.6f, l * 1.5f), new Vector3(0.4f, 0.3f, 0.4f), new Color(1f, 0.95f, 0.8f));
                Geo.Box(a.At(Surface.Structure, p), p + new Vector3(0, 0.25f, 0), new Vector3(0.2f, 0.5f, 7f), new Color(0.3f, 0.3f, 0.3f));
            }
    }
}
