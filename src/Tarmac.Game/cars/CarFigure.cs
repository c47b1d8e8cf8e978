using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The driver (a low-poly person in the seat, hands on a wheel of their own) and the steering wheel that the view
/// from the driver's seat shows instead of the driver. Vertex-coloured, drawn with the interior material.
/// </summary>
internal static class CarFigure
{
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    private static readonly Color Hair = new(0.16f, 0.11f, 0.08f);
    private static readonly Color Trousers = new(0.14f, 0.16f, 0.22f);
    private static readonly Color WheelRim = new(0.07f, 0.07f, 0.08f);
    private static readonly Color WheelSpoke = new(0.22f, 0.22f, 0.24f);

    public const float WheelRadius = 0.175f;

    /// <summary>The driver in the model frame, seated at the shape's hip point.</summary>
    public static Mesh Driver(CarShape s, Color shirt, string name)
    {
        var b = new MeshBuilder();
        var up = s.BackUp;
        var back = new Vector3(0f, -up.Z, up.Y); // behind the seat back, at right angles to it
        var hip = s.Hip;
        var seatRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(up.Z, up.Y));

        // Thighs along the cushion.
        for (int side = -1; side <= 1; side += 2)
        {
            var h = hip + new Vector3(side * 0.1f, 0.02f, -0.02f);
            var knee = hip + new Vector3(side * 0.12f, 0.07f, -0.44f);
            // Shins and feet stay out of sight under the dash.
            CarMeshKit.Limb(b, h, knee, 0.075f, Trousers, 6);
        }
        b.AddBox(hip + up * 0.05f + back * 0.02f, new Vector3(0.34f, 0.16f, 0.24f), Trousers, seatRot);

        // Torso: a tapered loft from the waist to the shoulders.
        var rings = new List<Vector3[]>();
        ReadOnlySpan<(float H, float W, float D)> torso = stackalloc (float, float, float)[]
        {
            (0.1f, 0.15f, 0.1f), (0.3f, 0.17f, 0.115f), (0.46f, 0.2f, 0.11f), (0.53f, 0.14f, 0.08f),
        };
        const int sides = 10;
        foreach (var (hgt, w, d) in torso)
        {
            var ring = new Vector3[sides];
            var c = hip + up * hgt;
            for (int k = 0; k < sides; k++)
            {
                float a = -MathF.Tau * k / sides;
                ring[k] = c + new Vector3(MathF.Cos(a) * w, 0, 0) + back * (MathF.Sin(a) * d);
            }
            rings.Add(ring);
        }
        CarMeshKit.Loft(b, rings, closed: true, shirt);
        CarMeshKit.Cap(b, rings[0], -up, shirt);
        CarMeshKit.Cap(b, rings[^1], up, shirt);

        // Neck and head, with hair over the top and back.
        var neckTop = hip + up * 0.6f;
        CarMeshKit.Limb(b, hip + up * 0.5f, neckTop, 0.045f, Skin, 6);
        var head = s.Eye + new Vector3(0f, -0.01f, 0.075f);
        Head(b, head, 0.1f);

        // Arms to the wheel's rim at ten to two.
        var rimUp = new Vector3(0f, s.WheelFacing.Z, -s.WheelFacing.Y);
        for (int side = -1; side <= 1; side += 2)
        {
            var shoulder = hip + up * 0.47f + new Vector3(side * 0.2f, 0, 0);
            var hand = s.SteeringCenter + WheelRadius * (new Vector3(side * MathF.Sin(0.95f), 0, 0) + rimUp * MathF.Cos(0.95f));
            var elbow = (shoulder + hand) * 0.5f + new Vector3(side * 0.08f, -0.09f, 0.02f);
            CarMeshKit.Limb(b, shoulder, elbow, 0.05f, shirt, 6);
            CarMeshKit.Limb(b, elbow, hand, 0.042f, Skin, 6);
            b.Add(MeshFactory.Sphere(0.045f, 6, 4), hand, Skin);
        }

        // The wheel the driver holds (the cockpit's own wheel is hidden while the driver shows).
        AddWheel(b, s.SteeringCenter, WheelRotation(s), simple: true);
        return b.ToMesh(name);
    }

    private static void Head(MeshBuilder b, Vector3 c, float r)
    {
        const int seg = 10, rings = 7;
        var pts = new List<Vector3[]>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            var ring = new Vector3[seg];
            for (int k = 0; k < seg; k++)
            {
                float a = MathF.Tau * k / seg;
                // Slightly taller than wide, a touch longer front to back.
                ring[k] = c + new Vector3(MathF.Sin(phi) * MathF.Cos(a) * r * 0.92f, MathF.Cos(phi) * r * 1.1f, MathF.Sin(phi) * MathF.Sin(a) * r);
            }
            pts.Add(ring);
        }
        CarMeshKit.Loft(b, pts, closed: true, Skin, colorAt: (i, k) =>
        {
            var p = pts[i][k] - c;
            return p.Y > r * 0.25f || (p.Z > r * 0.2f && p.Y > -r * 0.45f) ? Hair : Skin;
        });
        // Nose.
        b.AddBox(c + new Vector3(0, -0.01f, -r * 0.98f), new Vector3(0.025f, 0.04f, 0.03f), Skin);
    }

    /// <summary>The steering wheel's rotation: its axis (local +Z) pointing back up the column at the driver.</summary>
    public static Quaternion WheelRotation(CarShape s) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(s.WheelFacing.Y, s.WheelFacing.Z));

    /// <summary>The cockpit's steering wheel in its own frame (turning about local Z), column included.</summary>
    public static Mesh SteeringWheel(Color accent, string name)
    {
        var b = new MeshBuilder();
        AddWheel(b, Vector3.Zero, Quaternion.Identity, simple: false, accent);
        return b.ToMesh(name);
    }

    private static void AddWheel(MeshBuilder b, Vector3 center, Quaternion rot, bool simple, Color accent = default)
    {
        var toZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center);
        b.Add(MeshFactory.Torus(WheelRadius, 0.019f, simple ? 14 : 18, simple ? 4 : 6), Matrix4x4.CreateFromQuaternion(toZ) * m, WheelRim);
        b.Add(MeshFactory.Cylinder(0.055f, 0.05f, simple ? 8 : 12), Matrix4x4.CreateFromQuaternion(toZ) * m, WheelSpoke);
        ReadOnlySpan<float> angles = stackalloc float[] { MathF.PI * 0.5f, -MathF.PI * 0.5f, MathF.PI };
        foreach (var a in angles)
        {
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            var mid = dir * (WheelRadius * 0.55f) + new Vector3(0, 0, -0.01f);
            var spokeRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            b.Add(MeshFactory.Box(new Vector3(0.04f, WheelRadius * 0.8f, 0.018f)), Matrix4x4.CreateFromQuaternion(spokeRot) * Matrix4x4.CreateTranslation(mid) * m, WheelSpoke);
        }
        if (simple) return;
        // Badge, and the column into the dash.
        b.Add(MeshFactory.Cylinder(0.022f, 0.01f, 10), Matrix4x4.CreateFromQuaternion(toZ) * Matrix4x4.CreateTranslation(0, 0, 0.03f) * m, accent);
        b.Add(MeshFactory.Cylinder(0.035f, 0.3f, 10), Matrix4x4.CreateFromQuaternion(toZ) * Matrix4x4.CreateTranslation(0, 0, -0.17f) * m, WheelSpoke);
    }
}
