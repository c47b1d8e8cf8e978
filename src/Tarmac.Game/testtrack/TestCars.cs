using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.TestTrack;

/// <summary>
/// A simple, recognisable car model for any <see cref="CarPreset"/>: a body with fenders over the wheels, a glass
/// cabin under a painted roof, bumpers, head and tail lights, amber indicator lamps the controller blinks, side
/// mirrors, a spoiler on the fast ones, and four wheels with spoked rims that steer and spin. The physics comes
/// from <see cref="CarRig"/>; this adds the look under its "Model" object. Meshes are built once per preset and
/// shared by every copy; each car gets its own paint material.
/// </summary>
public static class TestCars
{
    private static readonly object Gate = new();
    private static readonly Dictionary<CarPreset, Mesh> BodyMeshes = new();
    private static readonly Dictionary<(int R, int W), Mesh> WheelMeshes = new();
    private static readonly Dictionary<CarPreset, (Mesh Left, Mesh Right)> LampMeshes = new();

    // Shared by every car (renderers hand out their own copy when one is tinted).
    public static Material Trim { get; } = new("CarTrim", Color.FromBytes(28, 30, 34)) { Glossiness = 0.15f };
    public static Material Glass { get; } = new("CarGlass", Color.FromBytes(22, 32, 44)) { Glossiness = 0.95f };
    public static Material Headlight { get; } = new("CarHeadlight", Color.FromBytes(255, 250, 235)) { Emission = new Color(0.9f, 0.88f, 0.8f), Glossiness = 0.9f };
    public static Material Taillight { get; } = new("CarTaillight", Color.FromBytes(190, 20, 24)) { Emission = new Color(0.45f, 0.02f, 0.02f), Glossiness = 0.8f };
    public static Material IndicatorLens { get; } = new("CarIndicatorLens", Color.FromBytes(170, 95, 20)) { Glossiness = 0.8f };
    public static Material IndicatorLamp { get; } = new("CarIndicatorLamp", Color.FromBytes(255, 170, 40)) { Emission = new Color(1f, 0.62f, 0.12f), Unlit = true };
    public static Material Rubber { get; } = new("CarTyre", Color.FromBytes(24, 24, 26)) { Glossiness = 0.05f };
    public static Material Rim { get; } = new("CarRim", Color.FromBytes(196, 200, 208)) { Glossiness = 0.85f };

    /// <summary>The paint a kind of car gets unless told otherwise.</summary>
    public static Color DefaultPaint(CarKind kind) => kind switch
    {
        CarKind.Hatchback => Color.FromBytes(250, 196, 40),
        CarKind.Sedan => Color.FromBytes(120, 140, 168),
        CarKind.Muscle => Color.FromBytes(200, 28, 32),
        CarKind.Suv => Color.FromBytes(46, 84, 64),
        CarKind.SportsCoupe => Color.FromBytes(255, 122, 26),
        _ => Color.FromBytes(30, 110, 230),
    };

    /// <summary>
    /// Builds a drivable car (physics, controller, mirror and model) at the origin; move it with
    /// <see cref="CarController.Reposition"/> or its transform. <paramref name="tag"/> goes on the root and colliders.
    /// </summary>
    public static CarController Build(Engine engine, CarPreset preset, string name = "PlayerCar", Color? paint = null, string tag = "Player")
    {
        ArgumentNullException.ThrowIfNull(preset);
        var colour = paint ?? DefaultPaint(CarPresets.KindOf(preset));
        return CarRig.Create(engine, preset, name, tag: tag, decorate: car => Decorate(car, colour));
    }

    /// <summary>A template that spawns <see cref="Build"/> copies (for spawning at a marker).</summary>
    public static Template Template(CarPreset preset, string name = "PlayerCar", Color? paint = null, string tag = "Player") =>
        new(name, e => Build(e, preset, name, paint, tag).GameObject);

    private static void Decorate(CarController car, Color colour)
    {
        var p = car.Preset;
        var model = car.Model!;
        var engine = model.GameObject.Engine;
        var paint = new Material("CarPaint", colour) { Glossiness = 0.65f };

        var body = new GameObject(engine, "Body", model);
        var r = body.AddComponent(new MeshRenderer { Mesh = BodyMesh(p) });
        r.SharedMaterials = new[] { paint, Trim, Glass, Headlight, Taillight, IndicatorLens };

        var (leftMesh, rightMesh) = Lamps(p);
        var left = new GameObject(engine, "IndicatorLeft", model);
        left.AddComponent(new MeshRenderer { Mesh = leftMesh, SharedMaterial = IndicatorLamp, CastShadows = false });
        car.AddIndicatorLamp(true, left);
        var right = new GameObject(engine, "IndicatorRight", model);
        right.AddComponent(new MeshRenderer { Mesh = rightMesh, SharedMaterial = IndicatorLamp, CastShadows = false });
        car.AddIndicatorLamp(false, right);

        var wheelMesh = WheelMesh(p.WheelRadius, p.WheelWidth);
        var wheelMats = new[] { Rubber, Rim };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(engine, "WheelVisual_" + CarRig.WheelObjectNames[i][6..], model);
            // Start where the wheel rests, so the first frame already looks right.
            w.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -1 : 1) * p.TrackWidth * 0.5f, p.WheelRadius, i < 2 ? p.FrontAxleZ : p.RearAxleZ);
            var mr = w.AddComponent(new MeshRenderer { Mesh = wheelMesh });
            mr.SharedMaterials = wheelMats;
            car.SetWheelVisual(i, w.Transform);
        }
    }

    // ----- shape -----

    /// <summary>Side-profile stations (fractions of the length from the nose): windscreen base, roof front, roof back, rear window base.</summary>
    private static (float Screen, float RoofFront, float RoofBack, float Rear) Cabin(CarKind kind) => kind switch
    {
        CarKind.Hatchback => (0.27f, 0.45f, 0.9f, 0.97f),
        CarKind.Sedan => (0.3f, 0.45f, 0.7f, 0.83f),
        CarKind.Muscle => (0.37f, 0.53f, 0.74f, 0.87f),
        CarKind.Suv => (0.25f, 0.37f, 0.93f, 0.97f),
        CarKind.SportsCoupe => (0.33f, 0.5f, 0.66f, 0.9f),
        _ => (0.31f, 0.47f, 0.6f, 0.82f),
    };

    private static Mesh BodyMesh(CarPreset p)
    {
        lock (Gate)
        {
            if (BodyMeshes.TryGetValue(p, out var cached)) return cached;
        }
        float l = p.Length, w = p.Width, h = p.Height;
        float front = -l * 0.5f, rear = l * 0.5f;
        float sill = p.GroundClearance + 0.02f;
        float fender = 2f * p.WheelRadius + 0.03f;                    // wheel tops sit just under it
        float belt = MathF.Max(MathF.Max(p.GroundClearance + 0.25f, h * 0.58f), fender + 0.14f);
        float nose = MathF.Max(fender + 0.06f, belt - 0.16f);
        var (cs, crf, crb, cr) = Cabin(CarPresets.KindOf(p));
        float zScreen = front + cs * l, zRoofF = front + crf * l, zRoofB = front + crb * l, zRear = front + cr * l;
        float cabinW = w * 0.84f;
        var white = Color.White;
        var b = new MeshBuilder();

        // Sub-mesh 0: paint.
        Extrude(b, new[]
        {
            new Vector2(front, fender), new Vector2(rear, fender), new Vector2(rear, belt - 0.06f), new Vector2(rear - 0.1f, belt),
            new Vector2(front + 0.4f, belt), new Vector2(front, nose),
        }, -w * 0.5f, w * 0.5f);
        float innerW = p.TrackWidth - p.WheelWidth - 0.08f;
        float frontBlock = p.FrontAxleZ - p.WheelRadius - 0.07f, rearBlock = p.RearAxleZ + p.WheelRadius + 0.07f;
        b.AddBox(new Vector3(0, (sill + fender) * 0.5f + 0.02f, (front + 0.03f + frontBlock) * 0.5f), new Vector3(w * 0.98f, fender - sill - 0.04f, frontBlock - front - 0.03f), white);
        b.AddBox(new Vector3(0, (sill + fender) * 0.5f + 0.02f, (rear - 0.03f + rearBlock) * 0.5f), new Vector3(w * 0.98f, fender - sill - 0.04f, rear - 0.03f - rearBlock), white);
        b.AddBox(new Vector3(0, (sill + fender) * 0.5f, 0), new Vector3(innerW, fender - sill, rearBlock - frontBlock + 0.02f), white);
        // Roof panel and pillars over the glass.
        b.AddBox(new Vector3(0, h - 0.015f, (zRoofF + zRoofB) * 0.5f), new Vector3(cabinW + 0.03f, 0.05f, zRoofB - zRoofF + 0.06f), white);
        float bz = zRoofF + (zRoofB - zRoofF) * 0.45f;
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * (cabinW * 0.5f + 0.005f), (belt + h) * 0.5f, bz), new Vector3(0.03f, h - belt, 0.12f), white);
            // Side mirrors.
            b.AddBox(new Vector3(s * (w * 0.5f + 0.07f), belt + 0.08f, zScreen + 0.12f), new Vector3(0.16f, 0.1f, 0.2f), white);
        }
        var kind = CarPresets.KindOf(p);
        if (kind is CarKind.SportsCoupe or CarKind.Bolide or CarKind.Muscle)
        {
            float spoilerY = belt + (kind == CarKind.Bolide ? 0.28f : 0.12f);
            b.AddBox(new Vector3(0, spoilerY, rear - 0.16f), new Vector3(w * 0.9f, 0.04f, 0.28f), white);
            for (int s = -1; s <= 1; s += 2)
                b.AddBox(new Vector3(s * w * 0.32f, (belt + spoilerY) * 0.5f, rear - 0.16f), new Vector3(0.05f, spoilerY - belt, 0.16f), white);
        }

        // Sub-mesh 1: dark trim (bumper lips, grille, skirts, wheel-well shadows).
        b.BeginSubMesh();
        b.AddBox(new Vector3(0, sill + 0.06f, front + 0.05f), new Vector3(w * 0.99f, 0.12f, 0.12f), white);
        b.AddBox(new Vector3(0, sill + 0.06f, rear - 0.05f), new Vector3(w * 0.99f, 0.12f, 0.12f), white);
        b.AddBox(new Vector3(0, fender - 0.02f, front - 0.004f), new Vector3(w * 0.42f, 0.14f, 0.02f), white);
        b.AddBox(new Vector3(0, sill + 0.02f, 0), new Vector3(innerW + 0.02f, 0.05f, rearBlock - frontBlock), white);
        // Dark surrounds frame the lamps on any paint.
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * (w * 0.5f - 0.27f), nose - 0.09f, front - 0.002f), new Vector3(0.42f, 0.17f, 0.03f), white);
            b.AddBox(new Vector3(s * (w * 0.5f - 0.25f), belt - 0.12f, rear + 0.002f), new Vector3(0.48f, 0.18f, 0.03f), white);
        }
        for (int axle = 0; axle < 2; axle++)
        {
            float z = axle == 0 ? p.FrontAxleZ : p.RearAxleZ;
            b.AddBox(new Vector3(0, fender - 0.02f, z), new Vector3(w * 0.985f, 0.035f, 2f * p.WheelRadius + 0.14f), white);
        }

        // Sub-mesh 2: glass cabin.
        b.BeginSubMesh();
        Extrude(b, new[] { new Vector2(zScreen, belt), new Vector2(zRear, belt), new Vector2(zRoofB, h - 0.03f), new Vector2(zRoofF, h - 0.03f) }, -cabinW * 0.5f, cabinW * 0.5f);

        // Sub-mesh 3: headlights. 4: tail lights. 5: indicator lenses.
        float lampY = nose - 0.09f;
        b.BeginSubMesh();
        for (int s = -1; s <= 1; s += 2) b.AddBox(new Vector3(s * (w * 0.5f - 0.27f), lampY, front - 0.01f), new Vector3(0.34f, 0.11f, 0.04f), white);
        b.BeginSubMesh();
        for (int s = -1; s <= 1; s += 2) b.AddBox(new Vector3(s * (w * 0.5f - 0.25f), belt - 0.12f, rear + 0.01f), new Vector3(0.4f, 0.12f, 0.04f), white);
        b.BeginSubMesh();
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * (w * 0.5f - 0.06f), lampY, front - 0.008f), new Vector3(0.1f, 0.09f, 0.035f), white);
            b.AddBox(new Vector3(s * (w * 0.5f - 0.5f), belt - 0.12f, rear + 0.008f), new Vector3(0.12f, 0.09f, 0.035f), white);
        }
        var mesh = b.ToMesh("CarBody-" + p.Name);
        lock (Gate) BodyMeshes[p] = mesh;
        return mesh;
    }

    /// <summary>The bright indicator lamps of each side (front corner and rear), drawn over the lenses while lit.</summary>
    private static (Mesh Left, Mesh Right) Lamps(CarPreset p)
    {
        lock (Gate)
        {
            if (LampMeshes.TryGetValue(p, out var cached)) return cached;
        }
        float l = p.Length, w = p.Width;
        float fender = 2f * p.WheelRadius + 0.03f;
        float belt = MathF.Max(MathF.Max(p.GroundClearance + 0.25f, p.Height * 0.58f), fender + 0.14f);
        float nose = MathF.Max(fender + 0.06f, belt - 0.16f);
        Mesh Side(int s)
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(s * (w * 0.5f - 0.06f), nose - 0.09f, -l * 0.5f - 0.02f), new Vector3(0.12f, 0.11f, 0.04f), Color.White);
            b.AddBox(new Vector3(s * (w * 0.5f - 0.5f), belt - 0.12f, l * 0.5f + 0.02f), new Vector3(0.14f, 0.11f, 0.04f), Color.White);
            b.AddBox(new Vector3(s * (w * 0.5f + 0.005f), fender + 0.06f, p.FrontAxleZ + p.WheelRadius + 0.25f), new Vector3(0.02f, 0.05f, 0.12f), Color.White);
            return b.ToMesh(s < 0 ? "IndicatorLampsLeft" : "IndicatorLampsRight");
        }
        var pair = (Side(-1), Side(1));
        lock (Gate) LampMeshes[p] = pair;
        return pair;
    }

    /// <summary>A tyre and a five-spoke rim, axis along X (sub-mesh 0 rubber, 1 rim), so a spinning wheel shows it.</summary>
    private static Mesh WheelMesh(float radius, float width)
    {
        var key = ((int)MathF.Round(radius * 1000f), (int)MathF.Round(width * 1000f));
        lock (Gate)
        {
            if (WheelMeshes.TryGetValue(key, out var cached)) return cached;
        }
        var toX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(radius, width, 24), Vector3.Zero, toX, Vector3.One, Color.White);
        b.BeginSubMesh();
        float rimR = radius * 0.64f;
        b.Add(MeshFactory.Cylinder(rimR, width + 0.012f, 20), Vector3.Zero, toX, Vector3.One, Color.White);
        for (int k = 0; k < 5; k++)
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.PI * 2f / 5f);
            foreach (int s in new[] { -1, 1 })
                b.AddBox(new Vector3(s * (width * 0.5f + 0.012f), 0, 0) + Vector3.Transform(new Vector3(0, rimR * 0.5f, 0), spin),
                    new Vector3(0.02f, rimR * 0.95f, rimR * 0.22f), Color.White, spin);
        }
        var mesh = b.ToMesh("CarWheel");
        lock (Gate) WheelMeshes[key] = mesh;
        return mesh;
    }

    /// <summary>A convex side profile (z, y) extruded across x from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    private static void Extrude(MeshBuilder b, Vector2[] profile, float x0, float x1)
    {
        var white = Color.White;
        int n = profile.Length;
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += profile[i];
        centre /= n;
        for (int i = 1; i + 1 < n; i++)
        {
            var a = profile[0];
            var c = profile[i];
            var d = profile[i + 1];
            b.AddTriangle(new Vector3(x1, a.Y, a.X), new Vector3(x1, c.Y, c.X), new Vector3(x1, d.Y, d.X), Vector3.UnitX, white);
            b.AddTriangle(new Vector3(x0, a.Y, a.X), new Vector3(x0, c.Y, c.X), new Vector3(x0, d.Y, d.X), -Vector3.UnitX, white);
        }
        for (int i = 0; i < n; i++)
        {
            var a = profile[i];
            var c = profile[(i + 1) % n];
            var edge = c - a;
            // Outward normal in the profile plane: perpendicular to the edge, away from the centre.
            var nrm = new Vector2(-edge.Y, edge.X);
            if (Vector2.Dot(nrm, (a + c) * 0.5f - centre) < 0) nrm = -nrm;
            if (nrm.LengthSquared() < 1e-12f) continue;
            nrm = Vector2.Normalize(nrm);
            var normal = new Vector3(0, nrm.Y, nrm.X);
            b.AddQuad(new Vector3(x0, a.Y, a.X), new Vector3(x0, c.Y, c.X), new Vector3(x1, c.Y, c.X), new Vector3(x1, a.Y, a.X), normal, white);
        }
    }
}
