using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Content;

/// <summary>
/// Tyre and rim meshes, axle along X, centred on the wheel's centre. The rim's face looks along +X (a right-hand
/// wheel); the left-hand rim is its mirror image. Tyres are symmetric and serve both sides.
/// </summary>
internal static class CarWheelMeshes
{
    private const int Segments = 18;
    private const int RimSegments = 16;

    /// <summary>A tyre of <paramref name="radius"/> and <paramref name="width"/> round a rim of <paramref name="rimRadius"/>.</summary>
    public static Mesh Tire(float radius, float width, float rimRadius, string name)
    {
        float h = width * 0.5f;
        var b = new MeshBuilder();
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(-h + 0.012f, rimRadius), new(-h - 0.006f, radius * 0.84f), new(-h + 0.012f, radius - 0.022f),
            new(-h + 0.04f, radius), new(h - 0.04f, radius), new(h - 0.012f, radius - 0.022f),
            new(h + 0.006f, radius * 0.84f), new(h - 0.012f, rimRadius),
        };
        CarMeshKit.Revolve(b, profile, Segments, Color.White);
        return b.ToMesh(name);
    }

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
            default:
                Spokes(b, 12, face, hubR, outer, rr * 0.065f, 0.028f, 0.35f, white);
                break;
        }
        // Hub and centre cap.
        b.Add(MeshFactory.Cylinder(hubR, 0.05f, 12), new Vector3(face - 0.01f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One, white);
        b.Add(MeshFactory.Cylinder(hubR * 0.5f, 0.012f, 8), new Vector3(face + 0.018f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), Vector3.One, dark);
        return b;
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
