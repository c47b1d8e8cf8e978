using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// Where a parking bay lies: its centre on the surface and its rotation, whose forward (-Z) is the way a car drives in
/// nose first and whose up is the surface's normal (tilted on a slope).
/// </summary>
public readonly record struct BayPose(Vector3 Centre, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point <paramref name="right"/> metres to the right, <paramref name="ahead"/> ahead and <paramref name="up"/> above the centre.</summary>
    public Vector3 At(float right, float ahead, float up = 0f) => Centre + Right * right + Forward * ahead + Up * up;

    /// <summary>A bay on level ground whose way in is <paramref name="forward"/>.</summary>
    public static BayPose Level(Vector3 centre, Vector3 forward) => new(centre, MathUtil.LookRotation(RoadBuilders.Flat(forward), Vector3.UnitY));
}

/// <summary>The objects of a built bay: its root (at the bay's pose), the floor volume and the four border volumes.</summary>
public sealed class BayObjects
{
    public BayObjects(GameObject root, GameObject inside, GameObject head, GameObject right, GameObject entrance, GameObject left)
    {
        Root = root;
        Inside = inside;
        Head = head;
        RightSide = right;
        Entrance = entrance;
        LeftSide = left;
    }

    public GameObject Root { get; }

    /// <summary>The volume over the bay floor.</summary>
    public GameObject Inside { get; }

    /// <summary>The border at the far end (where the nose of a car parked nose first points).</summary>
    public GameObject Head { get; }

    public GameObject RightSide { get; }

    /// <summary>The border across the way in.</summary>
    public GameObject Entrance { get; }

    public GameObject LeftSide { get; }
}

/// <summary>
/// Parking pieces: the marked bay a level asks for (its painted outline, a "P" on the floor, a glowing translucent box
/// over it, a "P" sign, and its floor and border trigger volumes), ordinary painted stalls round it, low kerbs, cones
/// that can be knocked over, a garage, a sloped deck, and parked cars standing on a slope.
/// </summary>
public static class BayBuilders
{
    /// <summary>Width of painted bay lines.</summary>
    public const float LineWidth = 0.15f;

    /// <summary>
    /// Thickness of a border volume, centred on its line. Thin, so a car just inside the paint touches none; a car over
    /// the line touches it.
    /// </summary>
    public const float BorderThickness = 0.2f;

    /// <summary>
    /// Height of the floor and border volumes above the surface: enough to catch every car's lower body, below every
    /// car's waist, so only the body (and not the cabin above it) meets a border.
    /// </summary>
    public const float VolumeHeight = 0.6f;

    /// <summary>Height of the glowing box over the bay.</summary>
    public const float GlowHeight = 1.1f;

    public static readonly Color TargetPaint = new(0.98f, 0.80f, 0.10f);
    public static readonly Color StallPaint = new(0.92f, 0.92f, 0.90f);
    public static readonly Color SignBlue = new(0.10f, 0.32f, 0.78f);

    private static readonly Color KerbGrey = new(0.78f, 0.78f, 0.76f);
    private static readonly Color Post = new(0.35f, 0.37f, 0.40f);
    private static readonly Color White = new(0.96f, 0.96f, 0.95f);

    /// <summary>
    /// The bay a level asks the player to park in, <paramref name="width"/> × <paramref name="length"/> metres between the
    /// middles of its lines. <paramref name="paintSides"/> leaves out the lines where a kerb or a wall marks the edge
    /// (in the order head, right, entrance, left); <paramref name="signFoot"/> is where the "P" sign stands (null: a
    /// metre beyond the head line) and <paramref name="signPost"/> how high its panel's lower edge is over that point.
    /// </summary>
    public static BayObjects ParkingBay(this AreaBuilder a, string name, BayPose pose, float width, float length,
        Vector3? signFoot = null, float signPost = 2.3f, bool[]? paintSides = null)
    {
        float hw = width * 0.5f, hl = length * 0.5f;
        var paint = a.At(Surface.Paint, pose.Centre);
        float lift = RoadBuilders.PaintLift + 0.004f;
        bool Side(int k) => paintSides == null || paintSides[k];
        // Outline: head, right, entrance, left.
        if (Side(0)) FloorRect(paint, pose, -hw - LineWidth * 0.5f, hl - LineWidth * 0.5f, hw + LineWidth * 0.5f, hl + LineWidth * 0.5f, lift, TargetPaint);
        if (Side(1)) FloorRect(paint, pose, hw - LineWidth * 0.5f, -hl, hw + LineWidth * 0.5f, hl, lift, TargetPaint);
        if (Side(2)) FloorRect(paint, pose, -hw - LineWidth * 0.5f, -hl - LineWidth * 0.5f, hw + LineWidth * 0.5f, -hl + LineWidth * 0.5f, lift, TargetPaint);
        if (Side(3)) FloorRect(paint, pose, -hw - LineWidth * 0.5f, -hl, -hw + LineWidth * 0.5f, hl, lift, TargetPaint);
        FloorLetterP(paint, pose, MathF.Min(1.8f, length * 0.32f), hl * 0.3f, lift, TargetPaint);

        var root = a.Child(name, pose.Centre, pose.Rotation);
        Glow(a, root, width - 0.3f, length - 0.3f);
        Sign(a, signFoot ?? pose.At(0f, hl + 1f), pose.Forward, signPost);

        var inside = Volume(a.Engine, root, "Inside", new Vector3(0, VolumeHeight * 0.5f, 0), new Vector3(width - BorderThickness, VolumeHeight, length - BorderThickness));
        var t = BorderThickness;
        var head = Volume(a.Engine, root, "OutSide_Head", new Vector3(0, VolumeHeight * 0.5f, -hl), new Vector3(width + t, VolumeHeight, t));
        var right = Volume(a.Engine, root, "OutSide_Right", new Vector3(hw, VolumeHeight * 0.5f, 0), new Vector3(t, VolumeHeight, length + t));
        var entrance = Volume(a.Engine, root, "OutSide_Entrance", new Vector3(0, VolumeHeight * 0.5f, hl), new Vector3(width + t, VolumeHeight, t));
        var left = Volume(a.Engine, root, "OutSide_Left", new Vector3(-hw, VolumeHeight * 0.5f, 0), new Vector3(t, VolumeHeight, length + t));
        return new BayObjects(root, inside, head, right, entrance, left);
    }

    /// <summary>
    /// A row of <paramref name="count"/> ordinary stalls side by side, centred on <paramref name="row"/>, each
    /// <paramref name="width"/> wide and <paramref name="length"/> deep, entered along the row's forward: the divider
    /// lines and the head line.
    /// </summary>
    public static void StallRow(this AreaBuilder a, BayPose row, int count, float width, float length)
    {
        var b = a.At(Surface.Paint, row.Centre);
        float half = count * width * 0.5f, hl = length * 0.5f, lw = LineWidth * 0.5f;
        for (int k = 0; k <= count; k++)
        {
            float x = -half + k * width;
            FloorRect(b, row, x - lw, -hl, x + lw, hl, RoadBuilders.PaintLift, StallPaint);
        }
        FloorRect(b, row, -half - lw, hl - lw, half + lw, hl + lw, RoadBuilders.PaintLift, StallPaint);
    }

    /// <summary>The pose of stall <paramref name="index"/> (from the row's left) of a row laid out by <see cref="StallRow"/>.</summary>
    public static BayPose Stall(BayPose row, int count, float width, int index) =>
        new(row.At(-count * width * 0.5f + (index + 0.5f) * width, 0f), row.Rotation);

    /// <summary>A low concrete kerb from <paramref name="from"/> to <paramref name="to"/> (on the ground at their height), with its collider.</summary>
    public static void Kerb(this AreaBuilder a, Vector3 from, Vector3 to, float height = 0.12f, float width = 0.3f)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 0.05f) return;
        var dir = d / len;
        float yaw = Geo.YawOf(dir);
        var c = (from + to) * 0.5f + new Vector3(0, height * 0.5f, 0);
        Geo.Box(a.At(Surface.Structure, c), c, new Vector3(width, height, len), KerbGrey, yaw);
        a.Solid("Kerb", c, new Vector3(width, height, len), yaw);
    }

    // One mesh for every knockable cone of the process: a square foot and the body.
    private static readonly Lazy<Mesh> coneMesh = new(() =>
    {
        var b = new MeshBuilder();
        Geo.Box(b, new Vector3(0, -0.33f, 0), new Vector3(0.5f, 0.04f, 0.5f), new Color(0.9f, 0.35f, 0.08f));
        Geo.Cone(b, new Vector3(0, -0.31f, 0), 0.2f, 0.66f, 10, new Color(0.96f, 0.42f, 0.08f));
        return b.ToMesh("BayCone");
    });

    private static readonly Material coneMaterial = new("BayCone", Color.White) { Glossiness = 0.3f };

    /// <summary>A traffic cone a car can knock over: light, and asleep until something touches it.</summary>
    public static void KnockableCone(this AreaBuilder a, Vector3 foot)
    {
        var go = new GameObject(a.Engine, "Cone", a.Root.Transform);
        go.Transform.LocalPosition = foot + new Vector3(0, 0.35f, 0);
        go.AddComponent(new MeshRenderer { Mesh = coneMesh.Value, SharedMaterial = coneMaterial, ReceiveShadows = false });
        go.AddComponent(new CylinderCollider { Radius = 0.2f, Height = 0.68f });
        go.AddComponent(new Rigidbody { Mass = 4f, AngularDrag = 0.4f });
    }

    /// <summary>
    /// A single garage whose doorway faces <paramref name="doorFacing"/>: <paramref name="width"/> × <paramref name="depth"/>
    /// metres inside, side and back walls with their colliders, a flat roof and a lintel over the door; a closed one has
    /// its roller door down (solid). <paramref name="doorCentre"/> is the middle of the doorway on the ground. Garages
    /// built side by side <paramref name="width"/> + 0.6 m apart make a terrace (their roofs meet edge to edge).
    /// </summary>
    public static void Garage(this AreaBuilder a, Vector3 doorCentre, Vector3 doorFacing, float width, float depth, float height, Color walls, Color roof,
        bool open = true)
    {
        var o = RoadBuilders.Flat(doorFacing);
        var right = new Vector3(-o.Z, 0, o.X);
        const float t = 0.3f;
        var back = doorCentre - o * (depth + t * 0.5f);
        var sideR = right * (width * 0.5f + t * 0.5f);
        a.Wall(doorCentre + sideR, doorCentre + sideR - o * (depth + t), height, t, walls);
        a.Wall(doorCentre - sideR, doorCentre - sideR - o * (depth + t), height, t, walls);
        a.Wall(back - right * (width * 0.5f + t), back + right * (width * 0.5f + t), height, t, walls);
        var s = a.At(Surface.Structure, doorCentre);
        float yaw = Geo.YawOf(o);
        var roofC = doorCentre - o * ((depth + t) * 0.5f - 0.15f) + new Vector3(0, height + 0.1f, 0);
        Geo.Box(s, roofC, new Vector3(width + 2 * t, 0.2f, depth + t + 0.3f), roof, yaw, bottom: true);
        Geo.Box(s, doorCentre + new Vector3(0, height - 0.25f, 0) - o * 0.05f, new Vector3(width + 2 * t - 0.02f, 0.5f, 0.2f), Geo.Shade(walls, 0.85f), yaw, bottom: true);
        if (!open)
        {
            var door = doorCentre + new Vector3(0, (height - 0.5f) * 0.5f, 0) - o * 0.2f;
            var slats = Geo.Shade(roof, 1.15f);
            Geo.Box(s, door, new Vector3(width, height - 0.5f, 0.08f), slats, yaw);
            for (float y = 0.3f; y < height - 0.6f; y += 0.3f)
                Geo.Box(s, doorCentre + new Vector3(0, y, 0) - o * 0.15f, new Vector3(width - 0.1f, 0.04f, 0.03f), Geo.Shade(slats, 0.8f), yaw);
            a.Solid("GarageDoor", door, new Vector3(width, height - 0.5f, 0.1f), yaw, CityTags.Wall);
        }
        a.Footprint(doorCentre - o * (depth * 0.5f), width + 2 * t + 0.4f, depth + 0.6f, yaw, 0.6f);
    }

    /// <summary>
    /// A concrete deck rising from the ground at <paramref name="foot"/> along <paramref name="dir"/>: a slope of
    /// <paramref name="slopeLength"/> metres (measured on the ground) up to <paramref name="rise"/>, then a level top
    /// <paramref name="topLength"/> long; low walls along both sides and across the far end keep the cars on it.
    /// Returns the pose of the slope's middle (its up is the slope's normal).
    /// </summary>
    public static BayPose SlopedDeck(this AreaBuilder a, Vector3 foot, Vector3 dir, float width, float slopeLength, float rise, float topLength, Color deck, Color walls)
    {
        dir = RoadBuilders.Flat(dir);
        var side = new Vector3(-dir.Z, 0, dir.X) * (width * 0.5f);
        var up = new Vector3(0, rise, 0);
        var crest = foot + dir * slopeLength + up;
        var end = crest + dir * topLength;
        var endGround = end - up;
        var s = a.At(Surface.Structure, crest);

        // Surfaces: the slope in bands (so it reads as concrete slabs), the top, the far face and the two sides.
        int bands = Math.Max(1, (int)MathF.Round(slopeLength / 3f));
        var inside = (foot + crest + end + endGround) * 0.25f + new Vector3(0, -rise * 0.2f, 0);
        var above = inside + new Vector3(0, 1000f, 0);
        for (int k = 0; k < bands; k++)
        {
            float t0 = k / (float)bands, t1 = (k + 1) / (float)bands;
            var p0 = Vector3.Lerp(foot, crest, t0);
            var p1 = Vector3.Lerp(foot, crest, t1);
            Geo.QuadFacing(s, p0 - side, p1 - side, p1 + side, p0 + side, above, k % 2 == 0 ? deck : Geo.Shade(deck, 0.94f));
        }
        Geo.QuadFacing(s, crest - side, end - side, end + side, crest + side, above, Geo.Shade(deck, 1.03f));
        var faceColor = Geo.Shade(deck, 0.78f);
        Geo.QuadFacing(s, end - side, end + side, endGround + side, endGround - side, inside + dir * 1000f, faceColor);
        for (int sgn = -1; sgn <= 1; sgn += 2)
        {
            var off = side * sgn;
            var away = inside + off * 1000f;
            Geo.TriangleFacing(s, foot + off, crest + off, crest - up + off, away, faceColor);
            Geo.QuadFacing(s, crest - up + off, crest + off, end + off, endGround + off, away, faceColor);
        }

        var v = new[] { foot - side, foot + side, crest + side, crest - side, end + side, end - side, endGround + side, endGround - side, crest - up + side, crest - up - side };
        var idx = new[]
        {
            0, 1, 2, 0, 2, 3,   // slope
            3, 2, 4, 3, 4, 5,   // top
            5, 4, 6, 5, 6, 7,   // far face
            1, 8, 2, 8, 6, 4, 8, 4, 2,   // right side
            0, 3, 9, 9, 5, 7, 9, 3, 5,   // left side
        };
        FixWinding(v, idx, inside);
        a.MeshSolid("SlopedDeck", v, idx, CityTags.Road);

        // Parapets along the sides (slope and top) and across the far end.
        const float wallH = 0.8f, wallT = 0.3f;
        for (int sgn = -1; sgn <= 1; sgn += 2)
        {
            var off = side * sgn + Vector3.Normalize(side) * (wallT * 0.5f * sgn);
            SlopedWall(a, foot + off, crest + off, wallH, wallT, walls);
            a.Wall(crest + off, end + off, wallH, wallT, walls);
        }
        a.Wall(end - side * 1.05f - dir * (wallT * 0.5f), end + side * 1.05f - dir * (wallT * 0.5f), wallH, wallT, walls);
        a.Footprint(foot + dir * (slopeLength * 0.5f + topLength * 0.5f), width + 0.6f, slopeLength + topLength, Geo.YawOf(dir), 0.5f);

        var slope = Vector3.Normalize(crest - foot);
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(side), slope));
        if (normal.Y < 0) normal = -normal;
        return new BayPose((foot + crest) * 0.5f, MathUtil.LookRotation(slope, normal));
    }

    /// <summary>
    /// A parked car standing on a surface of any tilt (the same street car as <see cref="PropBuilders.ParkedCar"/>):
    /// <paramref name="pose"/> is its foot, its forward the way the car faces.
    /// </summary>
    public static void ParkedCarOn(this AreaBuilder a, BayPose pose, Color paint) => a.ParkedCarAt(pose.Centre, pose.Rotation, paint);

    // ----- pieces -----

    /// <summary>A rectangle on the bay's surface, in its local right/ahead metres, lifted along its up.</summary>
    private static void FloorRect(MeshBuilder b, BayPose pose, float r0, float f0, float r1, float f1, float lift, Color c)
    {
        var n = pose.Up;
        Geo.Quad(b, pose.At(r0, f0, lift), pose.At(r1, f0, lift), pose.At(r1, f1, lift), pose.At(r0, f1, lift), n, c,
            Geo.Plain, Geo.Plain, Geo.Plain, Geo.Plain);
    }

    /// <summary>A "P" on the floor, <paramref name="height"/> tall, its top towards the head, read from the way in.</summary>
    private static void FloorLetterP(MeshBuilder b, BayPose pose, float height, float centreAhead, float lift, Color c)
    {
        float h = height, w = h * 0.62f, s = h * 0.16f;
        float f0 = centreAhead - h * 0.5f, f1 = centreAhead + h * 0.5f, r0 = -w * 0.5f, r1 = w * 0.5f;
        float mid = f1 - h * 0.52f;
        FloorRect(b, pose, r0, f0, r0 + s, f1, lift, c);          // stem
        FloorRect(b, pose, r0 + s, f1 - s, r1, f1, lift, c);      // top of the bowl
        FloorRect(b, pose, r1 - s, mid, r1, f1 - s, lift, c);     // its right side
        FloorRect(b, pose, r0 + s, mid, r1 - s, mid + s, lift, c); // its bottom
    }

    /// <summary>
    /// A "P" sign, its face towards the way in (opposite <paramref name="forward"/>): on a post at <paramref name="foot"/>,
    /// or with a post of (nearly) nothing, the panel alone resting there (over a garage door).
    /// </summary>
    private static void Sign(AreaBuilder a, Vector3 foot, Vector3 forward, float postH)
    {
        var f = RoadBuilders.Flat(forward);
        var right = new Vector3(-f.Z, 0, f.X);
        const float panel = 0.9f;
        bool post = postH > 0.5f;
        if (post) Geo.Tube(a.At(Surface.Detail, foot), foot, foot + new Vector3(0, postH + panel * 0.5f, 0), 0.05f, 0.05f, 5, Post, capEnd: true, capStart: false);
        var centre = foot + new Vector3(0, postH + panel * 0.5f, 0) - f * 0.06f;
        var g = a.At(Surface.Glow, foot);
        var hx = right * (panel * 0.5f);
        var hy = new Vector3(0, panel * 0.5f, 0);
        Geo.Box(g, centre, hx, hy, f * 0.03f, SignBlue, SignBlue, bottom: true);
        // The letter on both faces; seen from behind, its right is the other way.
        for (int face = -1; face <= 1; face += 2)
        {
            var n = -f * face;
            var r = right * face;
            var o = centre + n * 0.035f;
            float s = 0.11f, lh = 0.62f, lw = 0.38f;
            Panel(g, o, r, n, -lw * 0.5f, -lh * 0.5f, -lw * 0.5f + s, lh * 0.5f);
            Panel(g, o, r, n, -lw * 0.5f + s, lh * 0.5f - s, lw * 0.5f, lh * 0.5f);
            Panel(g, o, r, n, lw * 0.5f - s, lh * 0.5f - lh * 0.52f, lw * 0.5f, lh * 0.5f - s);
            Panel(g, o, r, n, -lw * 0.5f + s, lh * 0.5f - lh * 0.52f, lw * 0.5f - s, lh * 0.5f - lh * 0.52f + s);
        }
        if (post) a.Footprint(foot, 0.3f, 0.3f, 0f, 0.6f);
    }

    private static void Panel(MeshBuilder b, Vector3 origin, Vector3 right, Vector3 normal, float x0, float y0, float x1, float y1)
    {
        var up = Vector3.UnitY;
        Geo.Quad(b, origin + right * x0 + up * y0, origin + right * x1 + up * y0, origin + right * x1 + up * y1, origin + right * x0 + up * y1, normal, White,
            Geo.Plain, Geo.Plain, Geo.Plain, Geo.Plain);
    }

    // The glowing box: four walls of a unit box from the floor up, fading out towards the top. One mesh for every bay.
    private static readonly Lazy<Mesh> glowMesh = new(() =>
    {
        var b = new MeshBuilder();
        var low = new Color(1f, 1f, 1f, 1f);
        var high = new Color(1f, 1f, 1f, 0f);
        void Wall(Vector3 p0, Vector3 p1, Vector3 n)
        {
            int i0 = b.AddVertex(p0, n, Geo.Plain, low);
            int i1 = b.AddVertex(p1, n, Geo.Plain, low);
            int i2 = b.AddVertex(p1 + Vector3.UnitY, n, Geo.Plain, high);
            int i3 = b.AddVertex(p0 + Vector3.UnitY, n, Geo.Plain, high);
            b.AddQuad(i0, i1, i2, i3);
        }
        Wall(new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), Vector3.UnitZ);
        Wall(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), Vector3.UnitX);
        Wall(new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, -0.5f), -Vector3.UnitZ);
        Wall(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), -Vector3.UnitX);
        return b.ToMesh("ParkHereGlow");
    });

    /// <summary>The glow's look: translucent, unlit (it reads in the storm's dark too) and seen from inside as well.</summary>
    public static readonly Material GlowMaterial = new("ParkHereGlow", new Color(0.30f, 1f, 0.50f, 0.5f)) { Transparent = true, Unlit = true, DoubleSided = true };

    private static void Glow(AreaBuilder a, GameObject bay, float width, float length)
    {
        var go = new GameObject(a.Engine, "ParkHere", bay.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        go.Transform.LocalScale = new Vector3(width, GlowHeight, length);
        go.AddComponent(new MeshRenderer { Mesh = glowMesh.Value, SharedMaterial = GlowMaterial, CastShadows = false, ReceiveShadows = false });
    }

    private static GameObject Volume(Engine engine, GameObject bay, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(engine, name, bay.Transform);
        go.Transform.LocalPosition = centre;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return go;
    }

    /// <summary>A wall of constant height following a sloped line (the walls of <see cref="PropBuilders.Wall"/> stand level).</summary>
    private static void SlopedWall(AreaBuilder a, Vector3 from, Vector3 to, float height, float thickness, Color c)
    {
        var d = to - from;
        var flat = RoadBuilders.Flat(d);
        var across = new Vector3(-flat.Z, 0, flat.X) * (thickness * 0.5f);
        var along = d * 0.5f;
        var hy = new Vector3(0, height * 0.5f, 0);
        var centre = (from + to) * 0.5f + hy;
        Geo.Box(a.At(Surface.Structure, centre), centre, across, hy, along, c, Geo.Shade(c, 1.1f));
        var rot = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        // The collider: a box along the slope, tall enough to cover the wall's height measured upright.
        float len = d.Length();
        a.Solid("Wall", centre, new Vector3(thickness, height, len), rot, CityTags.Wall);
    }

    private static void FixWinding(Vector3[] v, int[] idx, Vector3 inside)
    {
        for (int t = 0; t < idx.Length; t += 3)
        {
            var p0 = v[idx[t]];
            var n = Vector3.Cross(v[idx[t + 1]] - p0, v[idx[t + 2]] - p0);
            var c = (p0 + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            if (Vector3.Dot(n, c - inside) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
    }
}
