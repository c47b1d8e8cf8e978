using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The geometry of one car while it is built: a builder per object and material, and helpers that lay flat details
/// (lamps, grilles, intakes, plates) onto the body's surface. Everything is in the car's model frame.
/// </summary>
internal sealed class CarParts
{
    public CarParts(CarShape shape) => Shape = shape;

    public CarShape Shape { get; }

    /// <summary>"Body": paint (white vertices, coloured by the paint material) and dark/bright details (vertex colours).</summary>
    public MeshBuilder Paint { get; } = new();

    public MeshBuilder Detail { get; } = new();

    /// <summary>"Windows": the glass.</summary>
    public MeshBuilder Glass { get; } = new();

    /// <summary>"Lights": head and tail lamps and other lit lenses (unlit, vertex colours).</summary>
    public MeshBuilder Lamps { get; } = new();

    /// <summary>"Cabin": the inside that is always there (floor, door cards, seats, dash, headliner).</summary>
    public MeshBuilder Cabin { get; } = new();

    /// <summary>"ExtraExterior": mirrors, antennas, exhausts, rails (paint and details).</summary>
    public MeshBuilder ExtPaint { get; } = new();

    public MeshBuilder ExtDetail { get; } = new();

    /// <summary>"ExtraInterior": the dashboard's face, gauges, console, mirror, for the view from the driver's seat.</summary>
    public MeshBuilder InInterior { get; } = new();

    public MeshBuilder InLamps { get; } = new();

    /// <summary>The indicator lamps of each side, shown while they blink.</summary>
    public MeshBuilder IndicatorLeft { get; } = new();

    public MeshBuilder IndicatorRight { get; } = new();

    /// <summary>The brake lamps lit over the tail lamps, shown while the driver brakes.</summary>
    public MeshBuilder BrakeLamps { get; } = new();

    /// <summary>The reverse lamps lit over their clear lenses, shown while the car is in reverse.</summary>
    public MeshBuilder ReverseLamps { get; } = new();

    // ----- colours used for details -----

    public static readonly Color Black = new(0.05f, 0.05f, 0.055f);
    public static readonly Color DarkGrey = new(0.12f, 0.12f, 0.13f);
    public static readonly Color Plastic = new(0.09f, 0.09f, 0.1f);
    public static readonly Color Chrome = new(0.82f, 0.84f, 0.88f);
    public static readonly Color Steel = new(0.55f, 0.56f, 0.58f);
    public static readonly Color Amber = new(0.95f, 0.55f, 0.1f);
    public static readonly Color AmberLit = new(1f, 0.7f, 0.2f);
    public static readonly Color Plate = new(0.92f, 0.92f, 0.88f);
    public static readonly Color HeadLamp = new(1f, 0.98f, 0.9f);
    public static readonly Color LampInner = new(0.7f, 0.74f, 0.8f);
    public static readonly Color TailLamp = new(0.85f, 0.05f, 0.06f);
    public static readonly Color TailDark = new(0.4f, 0.02f, 0.03f);
    public static readonly Color Reverse = new(0.66f, 0.68f, 0.72f);
    public static readonly Color BrakeLit = new(1f, 0.16f, 0.1f);
    public static readonly Color ReverseLit = new(1f, 1f, 0.95f);

    // ----- surface maps -----

    public Vector3 FrontMap(Vector2 xy) => Shape.FrontPoint(xy);

    public Vector3 RearMap(Vector2 xy) => Shape.RearPoint(xy);

    public Vector3 RightMap(Vector2 zy) => Shape.SidePoint(zy);

    public Vector3 LeftMap(Vector2 zy)
    {
        var p = Shape.SidePoint(zy);
        return p with { X = -p.X };
    }

    public Vector3 TopMap(Vector2 xz) => Shape.TopPoint(xz);

    // ----- details on the body -----

    /// <summary>An outline (x, y) on the nose, on the right side and mirrored to the left when <paramref name="pair"/>.</summary>
    public void OnFront(MeshBuilder b, Vector2[] outline, Color color, float lift = 0.006f, bool pair = true)
    {
        CarMeshKit.MappedPolygon(b, outline, FrontMap, -Vector3.UnitZ, color, lift);
        if (pair) CarMeshKit.MappedPolygon(b, MirrorX(outline), FrontMap, -Vector3.UnitZ, color, lift);
    }

    /// <summary>An outline (x, y) on the tail.</summary>
    public void OnRear(MeshBuilder b, Vector2[] outline, Color color, float lift = 0.006f, bool pair = true)
    {
        CarMeshKit.MappedPolygon(b, outline, RearMap, Vector3.UnitZ, color, lift);
        if (pair) CarMeshKit.MappedPolygon(b, MirrorX(outline), RearMap, Vector3.UnitZ, color, lift);
    }

    /// <summary>
    /// A tail lamp on the tail (the lit red the car always shows, dim enough that braking reads) and its brake lamp,
    /// the same outline a little proud of it, lit while the driver brakes.
    /// </summary>
    public void AddTailLamp(Vector2[] outline, float lift = 0.006f, bool pair = true)
    {
        OnRear(Lamps, outline, TailLamp, lift, pair);
        OnRear(BrakeLamps, outline, BrakeLit, lift + 0.0015f, pair);
    }

    /// <summary>A clear reverse lens on the tail and its lit copy, shown in reverse.</summary>
    public void AddReverseLamp(Vector2[] outline, float lift = 0.009f, bool pair = true)
    {
        OnRear(Detail, outline, Reverse, lift, pair);
        OnRear(ReverseLamps, outline, ReverseLit, lift + 0.003f, pair);
    }

    /// <summary>An outline (z, y) on both sides of the body.</summary>
    public void OnSides(MeshBuilder b, Vector2[] outline, Color color, float lift = 0.006f)
    {
        CarMeshKit.MappedPolygon(b, outline, RightMap, Vector3.UnitX, color, lift);
        CarMeshKit.MappedPolygon(b, outline, LeftMap, -Vector3.UnitX, color, lift);
    }

    /// <summary>An outline (x, z) on the top (hood or deck), paired across the centre when asked.</summary>
    public void OnTop(MeshBuilder b, Vector2[] outline, Color color, float lift = 0.006f, bool pair = false)
    {
        CarMeshKit.MappedPolygon(b, outline, TopMap, Vector3.UnitY, color, lift);
        if (pair) CarMeshKit.MappedPolygon(b, MirrorX(outline), TopMap, Vector3.UnitY, color, lift);
    }

    /// <summary>A rectangle (centre, size) as an outline.</summary>
    public static Vector2[] Rect(float cx, float cy, float w, float h) => new[]
    {
        new Vector2(cx - w * 0.5f, cy - h * 0.5f), new Vector2(cx + w * 0.5f, cy - h * 0.5f),
        new Vector2(cx + w * 0.5f, cy + h * 0.5f), new Vector2(cx - w * 0.5f, cy + h * 0.5f),
    };

    /// <summary>A regular polygon (e.g. a round lamp).</summary>
    public static Vector2[] Round(float cx, float cy, float radius, int sides = 12, float squash = 1f)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            p[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * squash * MathF.Sin(a));
        }
        return p;
    }

    public static Vector2[] MirrorX(Vector2[] outline)
    {
        var m = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++) m[outline.Length - 1 - i] = new Vector2(-outline[i].X, outline[i].Y);
        return m;
    }

    /// <summary>Adds a right-side part and its mirror image on the left.</summary>
    public static void Pair(MeshBuilder target, Action<MeshBuilder> rightSide)
    {
        var right = new MeshBuilder();
        rightSide(right);
        if (right.TriangleCount == 0) return;
        target.Add(right.ToMesh());
        CarMeshKit.AddMirrored(target, right);
    }

    /// <summary>A cylinder along Z (an exhaust tip, say), open at neither end.</summary>
    public static void TubeZ(MeshBuilder b, Vector3 center, float radius, float length, Color color, int segments = 12)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        b.Add(MeshFactory.Cylinder(radius, length, segments), center, rot, Vector3.One, color);
    }
}
