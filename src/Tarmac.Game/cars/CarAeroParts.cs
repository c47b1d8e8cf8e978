using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The garage's bolt-on parts of one car, shaped to its body: three spoilers (a lip that follows the deck's crown,
/// a wing on pedestals, a tall wing with end plates on swan-neck mounts) and three roof scoops (a rally scoop, a
/// tall snorkel, twin scoops). Cars whose roof runs to the tail (hatchback, SUV) carry their spoilers on the roof's
/// back edge, the others on the deck. White vertices take the part's material colour; mouths and flaps are black.
/// </summary>
internal static class CarAeroParts
{
    private static readonly Color White = Color.White;
    private static readonly Color Mouth = new(0.03f, 0.03f, 0.035f);

    /// <summary>Whether the roof runs to the tail (the spoiler mounts on the roof's back edge).</summary>
    public static bool RoofMounted(CarShape s) => s.D.RearT >= 0.95f;

    public static Mesh[] Spoilers(CarShape s, string name)
    {
        bool roof = RoofMounted(s);
        float z = roof ? s.RoofBackZ - 0.03f : s.Z(0.955f);
        float halfSpan = roof ? s.RoofEdgeX(s.RoofBackZ) * 0.98f : s.HalfWidth(z) * 0.86f;
        float scale = roof ? 0.6f : 1f;
        float Surface(float x, float zz) => roof ? RoofY(s, x, MathF.Min(zz, s.RoofBackZ)) : s.TopPoint(new Vector2(x, zz)).Y;

        var lip = new MeshBuilder();
        Lip(lip, Surface, z, halfSpan, roof);

        var pedestal = new MeshBuilder();
        float wingY = Surface(0, z) + 0.2f * scale;
        Wing(pedestal, z + 0.02f, wingY, halfSpan * 0.94f, 0.24f, 0.04f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * halfSpan * 0.55f;
            var foot = new Vector3(x, Surface(x, z) - 0.01f, z - 0.02f);
            var top = new Vector3(x, wingY - 0.012f, z + 0.03f);
            CarMeshKit.Beam(pedestal, foot, top, 0.025f, 0.1f, White);
            pedestal.AddBox(foot + new Vector3(0, 0.008f, 0), new Vector3(0.05f, 0.016f, 0.14f), White);
        }

        var gt = new MeshBuilder();
        float gtY = Surface(0, z) + 0.34f * scale;
        float gtZ = z + (roof ? 0.02f : 0.08f);
        float gtSpan = MathF.Min(s.Width * 0.5f, halfSpan + 0.1f);
        Wing(gt, gtZ, gtY, gtSpan, 0.32f, 0.05f);
        // End plates, and a black flap along the trailing edge.
        for (int side = -1; side <= 1; side += 2)
            gt.AddBox(new Vector3(side * (gtSpan + 0.006f), gtY + 0.01f, gtZ + 0.02f), new Vector3(0.012f, 0.2f, 0.42f), White);
        gt.AddBox(new Vector3(0, gtY + 0.045f, gtZ + 0.165f), new Vector3(gtSpan * 2f, 0.04f, 0.008f), Mouth,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f));
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * gtSpan * 0.42f;
            var foot = new Vector3(x, Surface(x, gtZ + 0.05f) - 0.01f, gtZ + 0.1f);
            var bend = new Vector3(x, gtY + 0.07f, gtZ + 0.06f);
            var grip = new Vector3(x, gtY + 0.02f, gtZ - 0.02f);
            CarMeshKit.Beam(gt, foot, bend, 0.022f, 0.07f, White);
            CarMeshKit.Beam(gt, bend, grip, 0.022f, 0.05f, White);
            gt.AddBox(foot + new Vector3(0, 0.008f, 0), new Vector3(0.045f, 0.016f, 0.12f), White);
        }

        return new[] { lip.ToMesh(name + "-Spoiler0"), pedestal.ToMesh(name + "-Spoiler1"), gt.ToMesh(name + "-Spoiler2") };
    }

    public static Mesh[] Skoopers(CarShape s, string name)
    {
        float roofLen = s.RoofBackZ - s.RoofFrontZ;
        float len = MathF.Min(0.6f, roofLen * 0.75f);
        float z0 = s.RoofFrontZ + MathF.Min(0.16f, roofLen * 0.12f);
        float maxHalf = s.RoofEdgeX(z0 + len * 0.5f) * 0.8f;

        var rally = new MeshBuilder();
        Scoop(rally, s, 0f, z0, len, MathF.Min(0.19f, maxHalf), 0.095f, 2f);
        var snorkel = new MeshBuilder();
        Scoop(snorkel, s, 0f, z0 + len * 0.1f, len * 0.85f, MathF.Min(0.13f, maxHalf), 0.16f, 4f);
        var twin = new MeshBuilder();
        float off = MathF.Min(0.17f, maxHalf * 0.55f);
        Scoop(twin, s, -off, z0, len * 0.8f, MathF.Min(0.1f, off * 0.6f), 0.07f, 2.5f);
        Scoop(twin, s, off, z0, len * 0.8f, MathF.Min(0.1f, off * 0.6f), 0.07f, 2.5f);
        return new[] { rally.ToMesh(name + "-Skooper0"), snorkel.ToMesh(name + "-Skooper1"), twin.ToMesh(name + "-Skooper2") };
    }

    /// <summary>Height of the roof at (x, z), following the roof's crown as the body builds it.</summary>
    public static float RoofY(CarShape s, float x, float z)
    {
        float xe = s.RoofEdgeX(z), ye = s.RoofEdgeY(z), c = s.D.RoofCrown;
        float ax = MathF.Min(MathF.Abs(x), xe);
        return ax < xe * 0.5f
            ? ye + c - 0.25f * c * (ax / (xe * 0.5f))
            : ye + 0.75f * c * (1f - (ax - xe * 0.5f) / (xe * 0.5f));
    }

    /// <summary>A wedge lip across the deck (or off the roof's back edge), each section standing on the surface.</summary>
    private static void Lip(MeshBuilder b, Func<float, float, float> surface, float z, float halfSpan, bool roof)
    {
        const int n = 14;
        float back = roof ? 0.09f : 0.04f, rise = roof ? 0.035f : 0.06f, front = roof ? 0.16f : 0.2f;
        var rings = new List<Vector3[]>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float x = halfSpan * (2f * i / n - 1f);
            // Ends drop a little so the lip tapers into the body's shoulders.
            float taper = 1f - 0.5f * MathF.Pow(MathF.Abs(2f * i / n - 1f), 6f);
            float y0 = surface(x, z) - 0.008f;
            float yb = surface(x, MathF.Min(z + back, z + 0.02f)) - 0.008f;
            // Profile (z, y), top edge running rearward: the ring faces out.
            rings.Add(new[]
            {
                new Vector3(x, y0 + 0.01f, z - front),
                new Vector3(x, y0 + rise * 0.55f * taper, z - front * 0.35f),
                new Vector3(x, yb + rise * taper, z + back),
                new Vector3(x, yb + rise * taper - 0.012f, z + back + 0.006f),
                new Vector3(x, yb - 0.004f, z + back * 0.4f),
                new Vector3(x, y0 - 0.004f, z - front * 0.5f),
            });
        }
        CarMeshKit.Loft(b, rings, closed: true, White);
        CarMeshKit.Cap(b, rings[0], -Vector3.UnitX, White);
        CarMeshKit.Cap(b, rings[^1], Vector3.UnitX, White);
    }

    /// <summary>A straight wing across the car: an inverted aerofoil of <paramref name="chord"/>, trailing edge up.</summary>
    private static void Wing(MeshBuilder b, float zCenter, float y, float halfSpan, float chord, float thickness)
    {
        ReadOnlySpan<Vector2> foil = stackalloc Vector2[]
        {
            new(0f, 0f), new(0.04f, -0.5f), new(0.2f, -0.9f), new(0.5f, -0.85f), new(0.8f, -0.45f), new(1f, 0f),
            new(0.8f, 0.12f), new(0.5f, 0.2f), new(0.2f, 0.22f), new(0.05f, 0.15f),
        };
        float pitch = -0.14f;
        var profile = new Vector2[foil.Length];
        for (int i = 0; i < foil.Length; i++)
        {
            float cz = (foil[i].X - 0.5f) * chord, cy = foil[i].Y * thickness;
            float rz = cz * MathF.Cos(pitch) - cy * MathF.Sin(pitch);
            float ry = cz * MathF.Sin(pitch) + cy * MathF.Cos(pitch);
            profile[i] = new Vector2(zCenter + rz, y + ry);
        }
        CarMeshKit.ExtrudeX(b, profile, -halfSpan, halfSpan, White);
    }

    /// <summary>
    /// A roof scoop centred at <paramref name="x"/>: a hump whose section is a superellipse of exponent
    /// <paramref name="squareness"/>, full height at its open front and fading into the roof behind.
    /// </summary>
    private static void Scoop(MeshBuilder b, CarShape s, float x, float z0, float length, float halfWidth, float height, float squareness)
    {
        const int rings = 9, across = 12;
        var list = new List<Vector3[]>(rings);
        for (int i = 0; i < rings; i++)
        {
            float t = i / (rings - 1f);
            float z = z0 + t * length;
            float h = height * (1f - MathF.Pow(t, 1.6f)) + 0.004f;
            float w = halfWidth * (1f - 0.25f * t);
            var ring = new Vector3[across + 1];
            for (int k = 0; k <= across; k++)
            {
                // From +x over the top to -x: with the rings running rearward, the surface faces up.
                float a = MathF.PI * k / across;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                float px = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / squareness) * w;
                float py = MathF.Pow(MathF.Max(0f, sn), 2f / squareness) * h;
                float baseY = RoofY(s, x + px, z) - 0.012f;
                ring[k] = new Vector3(x + px, baseY + py + (k == 0 || k == across ? 0f : 0.012f), z);
            }
            list.Add(ring);
        }
        CarMeshKit.Loft(b, list, closed: false, White);
        // The open mouth, a black face set just inside the front edge, and a lip round it.
        var front = list[0];
        var centre = Vector3.Zero;
        for (int k = 0; k < front.Length; k++) centre += front[k];
        centre /= front.Length;
        var mouth = new Vector3[front.Length];
        for (int k = 0; k < front.Length; k++) mouth[k] = centre + (front[k] - centre) * 0.82f + new Vector3(0, 0, 0.012f);
        CarMeshKit.Cap(b, mouth, -Vector3.UnitZ, Mouth);
        var lip = new List<Vector3[]> { front, mouth };
        CarMeshKit.Loft(b, lip, closed: false, White);
    }
}
