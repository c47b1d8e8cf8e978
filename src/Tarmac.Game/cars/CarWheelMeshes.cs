using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// Tyre and rim meshes, axle along X, centred on the wheel's centre. The rim's face looks along +X (a right-hand
/// wheel); the left-hand rim is its mirror image. Tyres are symmetric and serve both sides.
/// </summary>
internal static class CarWheelMeshes
{
    private const int TireSegments = 20;
    private const int RimSegments = 16;

    /// <summary>
    /// A tyre of <paramref name="radius"/> and <paramref name="width"/> round a rim of <paramref name="rimRadius"/>:
    /// rounded shoulders, a bulging sidewall and two tread grooves.
    /// </summary>
    public static Mesh Tire(float radius, float width, float rimRadius, string name)
    {
        float h = width * 0.5f;
        float g = width * 0.2f, gw = 0.006f, gd = 0.009f;
        var b = new MeshBuilder();
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(-h + 0.012f, rimRadius), new(-h - 0.006f, radius * 0.84f), new(-h + 0.012f, radius - 0.022f),
            new(-h + 0.04f, radius),
            new(-g - gw, radius), new(-g - gw * 0.5f, radius - gd), new(-g + gw * 0.5f, radius - gd), new(-g + gw, radius),
            new(g - gw, radius), new(g - gw * 0.5f, radius - gd), new(g + gw * 0.5f, radius - gd), new(g + gw, radius),
            new(h - 0.04f, radius), new(h - 0.012f, radius - 0.022f),
            new(h + 0.006f, radius * 0.84f), new(h - 0.012f, rimRadius),
        };
        CarMeshKit.Revolve(b, profile, TireSegments, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>The tyre widths a car can take, as shares of its physical wheel width (standard first).</summary>
    public static readonly float[] TireWidthShares = { 1f, 1.14f, 1.3f };

    /// <summary>A right-hand rim (face toward +X) of the given style; the material's colour paints its face.</summary>
    public static Mesh Rim(float rimRadius, float width, RimStyle style, bool left, string name)
    {
        var b = RimBuilder(rimRadius, width, style);
        if (!left) return b.ToMesh(name);
        var m = new MeshBuilder();
        CarMeshKit.AddMirrored(m, b);
        return m.ToMesh(name);
    }

    private static MeshBuilder RimBuilder(float rr, float width, RimStyle style)
    {
        float h = width * 0.5f;
        var b = new MeshBuilder();
        var dark = new Color(0.3f, 0.3f, 0.32f);
        var disc = new Color(0.42f, 0.42f, 0.44f);
        var white = Color.White;

        // Inside of the barrel, seen through the spokes.
        Span<Vector2> barrel = stackalloc Vector2[] { new(h - 0.02f, rr - 0.008f), new(-h + 0.03f, rr - 0.008f) };
        CarMeshKit.Revolve(b, barrel, RimSegments, dark);
        // Back plate with a brake disc, so nothing shows through.
        float back = -h + 0.05f;
        Span<Vector2> plate = stackalloc Vector2[] { new(back, rr - 0.006f), new(back, 0.02f) };
        CarMeshKit.Revolve(b, plate, RimSegments, dark);
        Span<Vector2> brake = stackalloc Vector2[] { new(back + 0.02f, rr * 0.82f), new(back + 0.02f, rr * 0.35f) };
        CarMeshKit.Revolve(b, brake, RimSegments, disc);
        // The lip: face and inner edge.
        Span<Vector2> lip = stackalloc Vector2[] { new(h - 0.01f, rr + 0.014f), new(h - 0.006f, rr - 0.028f), new(h - 0.04f, rr - 0.034f) };
        CarMeshKit.Revolve(b, lip, RimSegments, white);

        float face = h - 0.03f;
        float hubFace = face;
        float hubR = rr * 0.24f;
        float outer = rr - 0.03f;
        switch (style)
        {
            case RimStyle.Steel:
            {
                Span<Vector2> dish = stackalloc Vector2[] { new(face - 0.02f, outer), new(face, outer * 0.8f), new(face, hubR) };
                CarMeshKit.Revolve(b, dish, RimSegments, white);
                for (int k = 0; k < 6; k++)
                {
                    float a = MathF.Tau * (k + 0.5f) / 6f;
                    var c = new Vector3(face + 0.002f, MathF.Cos(a) * rr * 0.55f, MathF.Sin(a) * rr * 0.55f);
                    b.Add(MeshFactory.Cylinder(rr * 0.09f, 0.006f, 6), c, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One, dark);
                }
                break;
            }
            case RimStyle.FiveSpoke:
                Spokes(b, 5, face, hubR, outer, rr * 0.2f, 0.035f, 0f, white);
                break;
            case RimStyle.TenSpoke:
                Spokes(b, 10, face, hubR, outer, rr * 0.085f, 0.03f, 0f, white);
                break;
            case RimStyle.SixSpoke:
                Spokes(b, 6, face, hubR, outer, rr * 0.19f, 0.045f, 0f, white);
                // A recess between each pair of spokes' roots.
                Span<Vector2> ring = stackalloc Vector2[] { new(face + 0.004f, hubR * 1.6f), new(face + 0.004f, hubR * 1.2f) };
                CarMeshKit.Revolve(b, ring, RimSegments, white);
                break;
            case RimStyle.Mesh:
                Spokes(b, 8, face, hubR, outer, rr * 0.055f, 0.025f, 0.26f, white);
                Spokes(b, 8, face - 0.004f, hubR, outer, rr * 0.055f, 0.025f, -0.26f, white);
                break;
            case RimStyle.SplitFive:
                for (int k = 0; k < 5; k++)
                {
                    float a = MathF.Tau * k / 5f;
                    Spoke(b, a - 0.11f, face, hubR, outer, rr * 0.075f, 0.032f, 0.06f, white);
                    Spoke(b, a + 0.11f, face, hubR, outer, rr * 0.075f, 0.032f, -0.06f, white);
                }
                break;
            case RimStyle.DeepDish:
            {
                // A wide polished lip stepping down into a dish of short spokes.
                float dish = face - 0.045f;
                Span<Vector2> step = stackalloc Vector2[] { new(face + 0.004f, outer + 0.01f), new(face + 0.004f, rr * 0.74f), new(dish, rr * 0.7f), new(dish - 0.01f, rr * 0.66f) };
                CarMeshKit.Revolve(b, step, RimSegments, white);
                Spokes(b, 8, dish, hubR, rr * 0.7f, rr * 0.11f, 0.03f, 0f, white);
                for (int k = 0; k < 16; k++)
                {
                    float a = MathF.Tau * (k + 0.5f) / 16f;
                    var c = new Vector3(face + 0.006f, MathF.Cos(a) * rr * 0.85f, MathF.Sin(a) * rr * 0.85f);
                    b.Add(MeshFactory.Cylinder(rr * 0.025f, 0.008f, 6), c, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One, dark);
                }
                hubFace = dish;
                break;
            }
            case RimStyle.YSpoke:
                for (int k = 0; k < 5; k++)
                {
                    float a = MathF.Tau * k / 5f;
                    var fork = At(face, a, rr * 0.55f);
                    CarMeshKit.Beam(b, At(face, a, hubR * 0.8f), fork, 0.034f, rr * 0.15f, white);
                    CarMeshKit.Beam(b, fork, At(face, a - 0.2f, outer), 0.03f, rr * 0.085f, white);
                    CarMeshKit.Beam(b, fork, At(face, a + 0.2f, outer), 0.03f, rr * 0.085f, white);
                }
                break;
            case RimStyle.SevenSpoke:
                for (int k = 0; k < 7; k++)
                {
                    float a = MathF.Tau * k / 7f;
                    // Tapered: broad at the hub, slim at the lip.
                    var mid = At(face, a, (hubR + outer) * 0.5f);
                    CarMeshKit.Beam(b, At(face, a, hubR * 0.8f), mid, 0.04f, rr * 0.2f, white);
                    CarMeshKit.Beam(b, mid - new Vector3(0.003f, 0, 0), At(face, a, outer), 0.034f, rr * 0.11f, white);
                }
                break;
            default:
                Spokes(b, 12, face, hubR, outer, rr * 0.065f, 0.028f, 0.35f, white);
                break;
        }
        // Hub and centre cap.
        b.Add(MeshFactory.Cylinder(hubR, 0.05f, 12), new Vector3(hubFace - 0.01f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One, white);
        b.Add(MeshFactory.Cylinder(hubR * 0.5f, 0.012f, 8), new Vector3(hubFace + 0.018f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One, dark);
        return b;
    }

    /// <summary>A point on the rim's face plane at angle <paramref name="a"/> about the axle and radius <paramref name="r"/>.</summary>
    private static Vector3 At(float face, float a, float r) => new(face, MathF.Cos(a) * r, MathF.Sin(a) * r);

    /// <summary>One spoke at angle <paramref name="a"/>, slanted by <paramref name="twist"/> (radians).</summary>
    private static void Spoke(MeshBuilder b, float a, float face, float hubR, float outer, float width, float depth, float twist, Color color)
    {
        float len = outer - hubR * 0.8f;
        float mid = hubR * 0.8f + len * 0.5f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        var slant = Quaternion.CreateFromAxisAngle(Vector3.UnitX, twist);
        var center = new Vector3(face, 0, 0) + Vector3.Transform(new Vector3(0, mid, 0), spin);
        b.AddBox(center, new Vector3(depth, len, width), color, spin * slant);
    }

    /// <summary>Spokes from the hub to the lip, in the face plane; <paramref name="twist"/> slants them (radians).</summary>
    private static void Spokes(MeshBuilder b, int count, float face, float hubR, float outer, float width, float depth, float twist, Color color)
    {
        float len = outer - hubR * 0.8f;
        float mid = hubR * 0.8f + len * 0.5f;
        for (int k = 0; k < count; k++)
        {
            float a = MathF.Tau * k / count;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            var slant = Quaternion.CreateFromAxisAngle(Vector3.UnitX, twist);
            var center = new Vector3(face, 0, 0) + Vector3.Transform(new Vector3(0, mid, 0), spin * Quaternion.Identity);
            // Twist about the wheel's axis through the spoke's middle (a slanted spoke).
            b.AddBox(center, new Vector3(depth, len, width), color, spin * slant);
        }
    }
}
