/*
 * Builds the pieces of a driving area as GameObjects under a parent the caller supplies, with
 * positions local to that parent. Static pieces get their renderer through Visual, which adds no
 * collider; solid ones then add a collider of their own, while surfaces, paint and trees can be
 * driven through. Cone and Box bypass Visual because a Rigidbody moves them. TestTrackScene puts
 * the static pieces under one object and runs StaticBatcher on it afterwards, so they must exist
 * before that call, and movable props go under a separate parent. Where a ground point is a
 * Vector2, its Y is the track's Z.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.TestTrack;

/// <summary>
/// A small vocabulary for laying out driving areas: ground, asphalt, paint, walls, ramps, props and
/// decoration. Static pieces are marked for the static batcher; dynamic props get a <see cref="Rigidbody"/>.
/// Materials are shared per process.
/// </summary>
public static class TrackKit
{
    /// <summary>
    /// These instances are handed out as SharedMaterial, so changing a property on one changes the
    /// look of each piece that uses it.
    /// </summary>
    public static Material Grass { get; } = new("Grass", Color.FromBytes(92, 142, 70));
    public static Material Asphalt { get; } = new("Asphalt", Color.FromBytes(64, 67, 72)) { Glossiness = 0.08f };
    public static Material AsphaltLight { get; } = new("AsphaltPad", Color.FromBytes(82, 85, 90)) { Glossiness = 0.08f };
    public static Material Paint { get; } = new("RoadPaint", Color.FromBytes(238, 236, 226));
    public static Material PaintYellow { get; } = new("RoadPaintYellow", Color.FromBytes(250, 200, 40));
    public static Material Concrete { get; } = new("Concrete", Color.FromBytes(190, 188, 180));
    public static Material KerbRed { get; } = new("KerbRed", Color.FromBytes(210, 40, 36));
    public static Material KerbWhite { get; } = new("KerbWhite", Color.FromBytes(240, 240, 240));
    public static Material Steel { get; } = new("Steel", Color.FromBytes(120, 126, 136)) { Glossiness = 0.5f };
    public static Material Rubber { get; } = new("TyreWall", Color.FromBytes(30, 30, 32));
    public static Material ConeOrange { get; } = new("Cone", Color.FromBytes(255, 110, 20)) { Glossiness = 0.3f };
    public static Material Crate { get; } = new("Crate", Color.FromBytes(176, 128, 72));
    public static Material Bark { get; } = new("Bark", Color.FromBytes(96, 70, 48));
    public static Material Leaves { get; } = new("Leaves", Color.FromBytes(58, 118, 60));
    public static Material LeavesDark { get; } = new("LeavesDark", Color.FromBytes(44, 96, 52));
    public static Material Seat { get; } = new("StandSeats", Color.FromBytes(40, 90, 170));
    public static Material Lamp { get; } = new("FloodLamp", Color.FromBytes(255, 248, 220)) { Emission = new Color(0.8f, 0.78f, 0.7f) };

    /// <summary>
    /// Edge length 1 lets a piece's LocalScale be read directly as its size in metres.
    /// </summary>
    private static readonly Mesh UnitBox = MeshFactory.Box(1f);
    /// <summary>
    /// The 0.66 height is tied to the offsets and collider height in Cone; change them together.
    /// </summary>
    private static readonly Mesh ConeMesh = MeshFactory.Cone(0.2f, 0.66f, 16);
    /// <summary>
    /// TyreStack repeats this 0.36 radius and 0.28 height in its spacing and collider.
    /// </summary>
    private static readonly Mesh TyreMesh = MeshFactory.Cylinder(0.36f, 0.28f, 18);
    private static readonly Mesh TrunkMesh = MeshFactory.Cylinder(0.18f, 1.6f, 8);
    private static readonly Mesh CrownMesh = MeshFactory.Cone(1.5f, 3.2f, 9);
    /// <summary>
    /// One metre tall, so a Y scale of 12 gives a 12 m pole while X and Z at 1 keep the 0.14
    /// radius.
    /// </summary>
    private static readonly Mesh PoleMesh = MeshFactory.Cylinder(0.14f, 1f, 10);

    /// <summary>A static visual piece (no collider) with a unit mesh scaled to <paramref name="size"/>.</summary>
    public static GameObject Visual(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null, bool castShadows = true)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        // IsStatic marks the piece for batching, so nothing that moves later should be made here.
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, IsStatic = true, CastShadows = castShadows });
        return go;
    }

    /// <summary>A flat surface (no collider: the ground collider carries the cars) at height <paramref name="y"/>.</summary>
    public static GameObject Surface(GameObject parent, string name, Material material, Vector3 center, float width, float depth, float y = 0f)
    {
        // One division per 40 m, truncated and never below one: the 24 by 420 straight gets 1 by
        // 10, the 900 m grass 22 by 22.
        var mesh = MeshFactory.Plane(width, depth, Math.Max(1, (int)(width / 40f)), Math.Max(1, (int)(depth / 40f)));
        // Height comes from y alone; center.Y is ignored. The track puts grass at -0.02 and
        // asphalt at 0 so that overlapping planes do not share a height and flicker.
        var go = Visual(parent, name, mesh, material, new Vector3(center.X, y, center.Z), Vector3.One, castShadows: false);
        return go;
    }

    /// <summary>A static solid box: visible and collidable.</summary>
    public static GameObject Block(GameObject parent, string name, Material material, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = Visual(parent, name, UnitBox, material, center, size, rotation);
        // The size is already in LocalScale, so the collider stays at one unit; giving it the real
        // size would apply the size twice.
        go.AddComponent(new BoxCollider { Size = Vector3.One });
        return go;
    }

    /// <summary>A concrete barrier from <paramref name="a"/> to <paramref name="b"/> (ground points), with a red and white top stripe.</summary>
    public static void Wall(GameObject parent, string name, Vector2 a, Vector2 b, float height = 1.1f, float thickness = 1.2f)
    {
        var d = b - a;
        float len = d.Length();
        var mid = (a + b) * 0.5f;
        // Turns the box's local X axis onto the direction from a to b. Z is negated because a
        // positive turn about Y carries +X toward -Z: for d = (0, -452) the angle is +90 degrees
        // and the wall runs along -Z.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.Y, d.X));
        Block(parent, name, Concrete, new Vector3(mid.X, height * 0.5f, mid.Y), new Vector3(len, height, thickness), rot);
        // Stripes are about 4 m long and stretched to fill the wall exactly: 182 m gives 45
        // stripes of 4.04 m. A wall under 4 m still gets one.
        int stripes = Math.Max(1, (int)(len / 4f));
        for (int i = 0; i < stripes; i++)
        {
            float t = (i + 0.5f) / stripes;
            var p = a + d * t;
            // Centred 0.03 above the top with a thickness of 0.06, so the stripe rests on the
            // wall; it overhangs 1 cm on each side.
            Visual(parent, name + "_Stripe" + i, UnitBox, i % 2 == 0 ? KerbRed : KerbWhite, new Vector3(p.X, height + 0.03f, p.Y), new Vector3(len / stripes, 0.06f, thickness + 0.02f), rot, castShadows: false);
        }
    }

    /// <summary>Paint strips along a line: solid, or dashed with <paramref name="dash"/> metres on and as many off.</summary>
    public static void Line(GameObject parent, string name, Vector2 a, Vector2 b, float width, Material material, float dash = 0f)
    {
        var d = b - a;
        float len = d.Length();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.Y, d.X));
        if (dash <= 0f)
        {
            var mid = (a + b) * 0.5f;
            // The strip spans heights 0.002 to 0.022, just clear of asphalt at 0 so the two do not
            // flicker.
            Visual(parent, name, UnitBox, material, new Vector3(mid.X, 0.012f, mid.Y), new Vector3(len, 0.02f, width), rot, castShadows: false);
            return;
        }
        // Counts whole dash-and-gap pairs, so a remainder at b stays bare: 346 m with 1.5 m dashes
        // gives 115 dashes, the last ending at 343.5 m. A line shorter than one pair paints
        // nothing, which also keeps a zero length out of the division below.
        int n = (int)(len / (2f * dash));
        for (int i = 0; i < n; i++)
        {
            // Dash i starts 2 * dash * i metres from a, and the extra half dash moves to its
            // centre; with 3 m dashes the centres lie at 1.5, 7.5, 13.5 m.
            var p = a + d * ((i * 2f * dash + dash * 0.5f) / len);
            Visual(parent, name + i, UnitBox, material, new Vector3(p.X, 0.012f, p.Y), new Vector3(dash, 0.02f, width), rot, castShadows: false);
        }
    }

    /// <summary>A painted ring on the ground (a skid-pad circle).</summary>
    public static GameObject Ring(GameObject parent, string name, Vector2 center, float radius, float width, Material material, int segments = 96)
    {
        var b = new MeshBuilder();
        // The width straddles the radius: 24 with width 0.35 covers 23.825 to 24.175. Keep width
        // at or below twice the radius, or the inner radius turns negative.
        float r0 = radius - width * 0.5f, r1 = radius + width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var p0 = new Vector3(MathF.Cos(a0) * r0, 0, MathF.Sin(a0) * r0);
            var p1 = new Vector3(MathF.Cos(a0) * r1, 0, MathF.Sin(a0) * r1);
            var p2 = new Vector3(MathF.Cos(a1) * r1, 0, MathF.Sin(a1) * r1);
            var p3 = new Vector3(MathF.Cos(a1) * r0, 0, MathF.Sin(a1) * r0);
            // Corners go round the quad, inner to outer at a0, then outer to inner at a1.
            // Neighbouring quads share an edge angle, and the last ends at a full turn, closing
            // the ring.
            b.AddQuad(p0, p1, p2, p3, Vector3.UnitY, Color.White);
        }
        return Visual(parent, name, b.ToMesh(name), material, new Vector3(center.X, 0.012f, center.Y), Vector3.One, castShadows: false);
    }

    /// <summary>A ramp rising toward −Z (climbed driving forward): <paramref name="size"/> = width, height, length.</summary>
    public static GameObject Ramp(GameObject parent, string name, Vector3 groundCenter, Vector3 size, Material material)
    {
        // The wedge mesh is built at full size, hence unit scale; lifting it by half its height
        // puts its underside at groundCenter.
        var go = Visual(parent, name, MeshFactory.Wedge(size), material, groundCenter + new Vector3(0, size.Y * 0.5f, 0), Vector3.One);
        float x = size.X * 0.5f, y = size.Y * 0.5f, z = size.Z * 0.5f;
        // Four base corners and two top corners at -z make the hull match the wedge. For size (8,
        // 1.6, 14) at Z -236 the slope climbs from ground level at -229 to 1.6 m at -243.
        go.AddComponent(new ConvexMeshCollider
        {
            Points = new[]
            {
                new Vector3(-x, -y, z), new Vector3(x, -y, z), new Vector3(-x, -y, -z), new Vector3(x, -y, -z),
                new Vector3(-x, y, -z), new Vector3(x, y, -z),
            },
        });
        return go;
    }

    /// <summary>A stack of old tyres (static).</summary>
    public static void TyreStack(GameObject parent, string name, Vector2 at, int height = 3)
    {
        for (int i = 0; i < height; i++)
            Visual(parent, name + "_" + i, TyreMesh, Rubber, new Vector3(at.X, 0.14f + i * 0.28f, at.Y), Vector3.One);
        // One cylinder stands in for the whole stack: three tyres make it 0.84 high, centred at
        // 0.42.
        var c = new GameObject(parent.Engine, name, parent.Transform);
        c.Transform.LocalPosition = new Vector3(at.X, height * 0.14f, at.Y);
        c.AddComponent(new CylinderCollider { Radius = 0.36f, Height = height * 0.28f });
    }

    /// <summary>A low-poly tree (trunk and a cone crown), decoration only.</summary>
    public static void Tree(GameObject parent, string name, Vector2 at, float scale, bool dark)
    {
        Visual(parent, name + "_Trunk", TrunkMesh, Bark, new Vector3(at.X, 0.8f * scale, at.Y), new Vector3(scale));
        // Both offsets grow with scale, so the foot stays on the ground. At scale 1 the trunk ends
        // at 1.6 and the crown spans 1.2 to 4.4, hiding the joint.
        Visual(parent, name + "_Crown", CrownMesh, dark ? LeavesDark : Leaves, new Vector3(at.X, 2.8f * scale, at.Y), new Vector3(scale));
    }

    /// <summary>A flood-light tower: pole, head and lamp panel facing <paramref name="facing"/> (radians about Y).</summary>
    public static void LightTower(GameObject parent, string name, Vector2 at, float facing)
    {
        Visual(parent, name + "_Pole", PoleMesh, Steel, new Vector3(at.X, 6f, at.Y), new Vector3(1f, 12f, 1f));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing);
        Visual(parent, name + "_Head", UnitBox, Steel, new Vector3(at.X, 12.2f, at.Y), new Vector3(2.4f, 0.9f, 0.4f), rot);
        // The lamps sit on the head's local -Z face, so facing 0 looks along -Z and -90 degrees
        // looks along +X. At 0.22 the thin panel is sunk 5 mm into the head and stands out in
        // front.
        var lampOffset = Vector3.Transform(new Vector3(0, 0, -0.22f), rot);
        Visual(parent, name + "_Lamps", UnitBox, Lamp, new Vector3(at.X, 12.2f, at.Y) + lampOffset, new Vector3(2.2f, 0.7f, 0.05f), rot, castShadows: false);
        var c = new GameObject(parent.Engine, name, parent.Transform);
        c.Transform.LocalPosition = new Vector3(at.X, 6f, at.Y);
        // Only the pole is solid. The glow comes from the Lamp material's Emission; no Light is
        // added.
        c.AddComponent(new CylinderCollider { Radius = 0.14f, Height = 12f });
    }

    /// <summary>A traffic cone that can be knocked over.</summary>
    public static GameObject Cone(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        // The body's origin is at mid-height, so the 0.68 collider spans 0.01 to 0.69 above the
        // given point, level with the bottom of the foot.
        go.Transform.LocalPosition = at + new Vector3(0, 0.35f, 0);
        // Cone and foot are children so that the foot's flattening scale does not reach the body
        // or its collider.
        var visual = new GameObject(parent.Engine, "Visual", go.Transform);
        visual.AddComponent(new MeshRenderer { Mesh = ConeMesh, SharedMaterial = ConeOrange });
        var foot = new GameObject(parent.Engine, "Foot", go.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.32f, 0);
        foot.Transform.LocalScale = new Vector3(0.46f, 0.04f, 0.46f);
        foot.AddComponent(new MeshRenderer { Mesh = UnitBox, SharedMaterial = ConeOrange });
        go.AddComponent(new CylinderCollider { Radius = 0.2f, Height = 0.68f });
        go.AddComponent(new Rigidbody { Mass = 4f, AngularDrag = 0.4f });
        return go;
    }

    /// <summary>A wooden crate that can be knocked about.</summary>
    public static GameObject Box(GameObject parent, string name, Vector3 at, float size = 1f, float mass = 20f)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        // The given point is the underside, so a crate placed at height 1 rests on top of 1 m
        // crates.
        go.Transform.LocalPosition = at + new Vector3(0, size * 0.5f, 0);
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent(new MeshRenderer { Mesh = UnitBox, SharedMaterial = Crate });
        go.AddComponent(new BoxCollider { Size = Vector3.One });
        // Mass does not follow size: a 2 m crate also weighs 20 unless the caller passes another
        // value.
        go.AddComponent(new Rigidbody { Mass = mass, AngularDrag = 0.2f });
        return go;
    }
}
