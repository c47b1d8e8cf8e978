using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>What a road sign's plate shows.</summary>
public enum SignFace
{
    /// <summary>A red ring round a white disc with the limit in black figures.</summary>
    SpeedLimit,

    /// <summary>A blue disc with a white arrow bending to the right: indicate, a right turn is coming.</summary>
    TurnRight,

    /// <summary>The same, bending to the left.</summary>
    TurnLeft,

    /// <summary>A blue square plate with two lanes, the arrow in the right-hand one: keep to your lane.</summary>
    KeepLane,
}

/// <summary>
/// Traffic signs, road arrows and the finish gates of the driving school, in the scenery's plain-colour style (every
/// face takes the white corner of the facade texture, so the vertex colour is all it shows). Figures and arrows are
/// flat shapes on the plate, so a sign needs no texture of its own.
/// </summary>
public static class SignBuilders
{
    private static readonly Color PoleGrey = new(0.55f, 0.57f, 0.60f);
    private static readonly Color PlateBack = new(0.62f, 0.64f, 0.66f);
    private static readonly Color SignRed = new(0.80f, 0.08f, 0.08f);
    private static readonly Color SignBlue = new(0.08f, 0.30f, 0.70f);
    private static readonly Color SignWhite = new(0.97f, 0.97f, 0.95f);
    private static readonly Color SignBlack = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Paint = new(0.94f, 0.94f, 0.92f);

    /// <summary>Height of a sign plate's centre above its foot.</summary>
    public const float PlateHeight = 2.7f;

    /// <summary>Radius of a round plate (a square plate is as wide as the disc).</summary>
    public const float PlateRadius = 0.62f;

    // The seven segments a..g of each figure 0-9, one bit each (a = top, then clockwise, g = middle).
    private static readonly byte[] Segments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    /// <summary>
    /// A sign on a post standing at <paramref name="foot"/>, its plate facing <paramref name="facing"/> (towards the
    /// drivers it speaks to). <paramref name="number"/> is the figure of a speed limit.
    /// </summary>
    public static void RoadSign(this AreaBuilder a, Vector3 foot, Vector3 facing, SignFace face, int number = 0)
    {
        var n = RoadBuilders.Flat(facing);
        var b = a.At(Surface.Detail, foot);
        Geo.Tube(b, foot, foot + new Vector3(0, PlateHeight, 0), 0.055f, 0.05f, 6, PoleGrey, capEnd: true, capStart: false);
        var plate = new Plate(foot + new Vector3(0, PlateHeight, 0) + n * 0.07f, n);
        float r = PlateRadius;
        switch (face)
        {
            case SignFace.SpeedLimit:
                Disc(b, plate, 0f, r, PlateBack, back: true);
                Disc(b, plate, 0.01f, r, SignRed);
                Disc(b, plate, 0.02f, r * 0.76f, SignWhite);
                Figures(b, plate, 0.03f, number, r * 0.62f, SignBlack);
                break;
            case SignFace.TurnRight:
            case SignFace.TurnLeft:
                Disc(b, plate, 0f, r, PlateBack, back: true);
                Disc(b, plate, 0.01f, r, SignBlue);
                Disc(b, plate, 0.015f, r * 0.93f, SignWhite);
                Disc(b, plate, 0.02f, r * 0.86f, SignBlue);
                TurnArrow(b, plate, 0.03f, face == SignFace.TurnRight ? 1f : -1f, r, SignWhite);
                break;
            default:
                Rect(b, plate, 0f, -r, -r, r, r, PlateBack, back: true);
                Rect(b, plate, 0.01f, -r, -r, r, r, SignWhite);
                Rect(b, plate, 0.02f, -r * 0.9f, -r * 0.9f, r * 0.9f, r * 0.9f, SignBlue);
                // The lane lines: the kerbs and the dashed divider, the arrow up the right-hand lane.
                Rect(b, plate, 0.03f, -r * 0.72f, -r * 0.78f, -r * 0.64f, r * 0.78f, SignWhite);
                Rect(b, plate, 0.03f, r * 0.64f, -r * 0.78f, r * 0.72f, r * 0.78f, SignWhite);
                for (int k = 0; k < 3; k++)
                    Rect(b, plate, 0.03f, -r * 0.04f, -r * 0.78f + k * r * 0.56f, r * 0.04f, -r * 0.5f + k * r * 0.56f, SignWhite);
                Arrow(b, plate, 0.03f, r * 0.34f, -r * 0.7f, r * 0.34f, r * 0.74f, r * 0.09f, r * 0.36f, SignWhite);
                break;
        }
        a.Footprint(foot, 0.3f, 0.3f, 0f, 0.7f);
    }

    /// <summary>
    /// An arrow painted on the road at <paramref name="at"/> pointing along <paramref name="dir"/>; a
    /// <paramref name="turn"/> of +1 or -1 bends its head to the right or the left.
    /// </summary>
    public static void LaneArrow(this AreaBuilder a, Vector3 at, Vector3 dir, int turn = 0)
    {
        var d = RoadBuilders.Flat(dir);
        var right = new Vector3(-d.Z, 0, d.X);
        var p = at with { Y = RoadBuilders.SurfaceY + RoadBuilders.PaintLift };
        var b = a.At(Surface.Paint, p);
        var up = p + Vector3.UnitY;
        if (turn == 0)
        {
            Geo.Strip(b, p, p + d * 2.6f, 0.3f, Paint);
            var tip = p + d * 4f;
            Geo.TriangleFacing(b, p + d * 2.6f - right * 0.55f, p + d * 2.6f + right * 0.55f, tip, up + d * 3f, Paint);
            return;
        }
        var side = right * turn;
        Geo.Strip(b, p, p + d * 2.8f, 0.3f, Paint);
        // The bend: a short bar to the side and the head pointing that way.
        var elbow = p + d * 2.65f;
        Geo.Strip(b, elbow - side * 0.15f, elbow + side * 0.9f, 0.3f, Paint);
        var head = elbow + side * 0.9f;
        Geo.TriangleFacing(b, head - d * 0.55f, head + d * 0.55f, head + side * 1.2f, up + head, Paint);
    }

    /// <summary>
    /// A finish gate over the road: two posts <paramref name="width"/> apart either side of <paramref name="centre"/>
    /// (across the direction of travel <paramref name="dir"/>) and a chequered banner between them, with a glowing
    /// band along its top so it reads in the dark weathers. No collider: the car drives through.
    /// </summary>
    public static void FinishGate(this AreaBuilder a, Vector3 centre, Vector3 dir, float width, float height = 5f)
    {
        var d = RoadBuilders.Flat(dir);
        var across = new Vector3(-d.Z, 0, d.X);
        var foot = centre with { Y = RoadBuilders.SurfaceY };
        var s = a.At(Surface.Structure, foot);
        float yaw = Geo.YawOf(d);
        var post = new Color(0.96f, 0.46f, 0.10f);
        float half = width * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            var p = foot + across * (half * side);
            Geo.Box(s, p + new Vector3(0, height * 0.5f, 0), new Vector3(0.3f, height, 0.3f), post, yaw);
            Geo.Box(s, p + new Vector3(0, 0.06f, 0), new Vector3(0.6f, 0.12f, 0.6f), Geo.Shade(post, 0.7f), yaw);
        }
        const float bannerH = 0.8f, depth = 0.12f;
        var mid = foot + new Vector3(0, height - bannerH * 0.5f - 0.1f, 0);
        Geo.Box(s, mid, across * half, new Vector3(0, bannerH * 0.5f, 0), d * (depth * 0.5f), SignWhite, SignWhite, bottom: true);
        // Two rows of squares on both faces.
        int cols = Math.Max(2, (int)MathF.Round(width / (bannerH * 0.5f)));
        float cell = width / cols, rowH = bannerH * 0.5f;
        for (int face = -1; face <= 1; face += 2)
        {
            var off = d * (face * (depth * 0.5f + 0.005f));
            for (int c = 0; c < cols; c++)
                for (int row = 0; row < 2; row++)
                {
                    if ((c + row) % 2 == 1) continue;
                    var x0 = across * (-half + c * cell);
                    var x1 = across * (-half + (c + 1) * cell);
                    var y0 = new Vector3(0, -bannerH * 0.5f + row * rowH, 0);
                    var y1 = y0 + new Vector3(0, rowH, 0);
                    var o = mid + off;
                    Geo.QuadFacing(s, o + x0 + y0, o + x1 + y0, o + x1 + y1, o + x0 + y1, o + d * face * 10f, SignBlack);
                }
        }
        var g = a.At(Surface.Glow, foot);
        var top = mid + new Vector3(0, bannerH * 0.5f + 0.07f, 0);
        Geo.Box(g, top, across * (half + 0.15f), new Vector3(0, 0.07f, 0), d * 0.1f, new Color(0.35f, 1f, 0.45f), new Color(0.35f, 1f, 0.45f), bottom: true);
        for (int side = -1; side <= 1; side += 2) a.Footprint(foot + across * (half * side), 0.7f, 0.7f, yaw, 0.8f);
    }

    // ----- shapes on a plate -----

    /// <summary>A sign plate's frame: its centre, the way it faces and its right and up as the reader sees them.</summary>
    private readonly struct Plate
    {
        public readonly Vector3 Centre, Normal, Right;

        public Plate(Vector3 centre, Vector3 normal)
        {
            Centre = centre;
            Normal = normal;
            Right = new Vector3(normal.Z, 0, -normal.X);
        }

        public Vector3 At(float x, float y, float lift) => Centre + Right * x + Vector3.UnitY * y + Normal * lift;
    }

    private static void Disc(MeshBuilder b, Plate p, float lift, float r, Color c, bool back = false, int sides = 20)
    {
        var mid = p.At(0, 0, lift);
        var towards = mid + (back ? -p.Normal : p.Normal) * 10f;
        for (int k = 0; k < sides; k++)
        {
            float t0 = MathF.Tau * k / sides, t1 = MathF.Tau * (k + 1) / sides;
            Geo.TriangleFacing(b, mid, p.At(MathF.Cos(t0) * r, MathF.Sin(t0) * r, lift), p.At(MathF.Cos(t1) * r, MathF.Sin(t1) * r, lift), towards, c);
        }
    }

    private static void Rect(MeshBuilder b, Plate p, float lift, float x0, float y0, float x1, float y1, Color c, bool back = false)
    {
        var towards = p.At((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, lift) + (back ? -p.Normal : p.Normal) * 10f;
        Geo.QuadFacing(b, p.At(x0, y0, lift), p.At(x1, y0, lift), p.At(x1, y1, lift), p.At(x0, y1, lift), towards, c);
    }

    /// <summary>A straight arrow from (x0, y0) to its tip at (x1, y1): a shaft of half-width <paramref name="w"/> and a head <paramref name="head"/> long.</summary>
    private static void Arrow(MeshBuilder b, Plate p, float lift, float x0, float y0, float x1, float y1, float w, float head, Color c)
    {
        var from = new Vector2(x0, y0);
        var to = new Vector2(x1, y1);
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        var neck = to - dir * head;
        var towards = p.At(x0, y0, lift) + p.Normal * 10f;
        Vector3 P(Vector2 v) => p.At(v.X, v.Y, lift);
        Geo.QuadFacing(b, P(from - side * w), P(from + side * w), P(neck + side * w), P(neck - side * w), towards, c);
        Geo.TriangleFacing(b, P(neck - side * w * 2.6f), P(neck + side * w * 2.6f), P(to), towards, c);
    }

    /// <summary>An arrow up from the bottom of the plate that bends to <paramref name="sideSign"/> (+1 right) and points there.</summary>
    private static void TurnArrow(MeshBuilder b, Plate p, float lift, float sideSign, float r, Color c)
    {
        float w = r * 0.1f;
        float x0 = -sideSign * r * 0.18f;
        // The upright, then the arm across to the head.
        Rect(b, p, lift, x0 - w, -r * 0.62f, x0 + w, r * 0.12f + w, c);
        Arrow(b, p, lift, x0, r * 0.12f, x0 + sideSign * r * 0.78f, r * 0.12f, w, r * 0.34f, c);
    }

    /// <summary>The figures of <paramref name="number"/> centred on the plate, <paramref name="height"/> tall, in seven-segment strokes.</summary>
    private static void Figures(MeshBuilder b, Plate p, float lift, int number, float height, Color c)
    {
        Span<int> digits = stackalloc int[6];
        int count = 0;
        int v = Math.Abs(number);
        do
        {
            digits[count++] = v % 10;
            v /= 10;
        } while (v > 0 && count < digits.Length);
        float w = height * 0.55f, gap = height * 0.18f, t = height * 0.16f;
        float total = count * w + (count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            int digit = digits[count - 1 - i];
            float cx = -total * 0.5f + i * (w + gap) + w * 0.5f;
            Figure(b, p, lift, Segments[digit], cx, w, height, t, c);
        }
    }

    private static void Figure(MeshBuilder b, Plate p, float lift, byte mask, float cx, float w, float h, float t, Color c)
    {
        float l = cx - w * 0.5f, r = cx + w * 0.5f, top = h * 0.5f, bottom = -h * 0.5f;
        if ((mask & 0x01) != 0) Rect(b, p, lift, l, top - t, r, top, c);
        if ((mask & 0x02) != 0) Rect(b, p, lift, r - t, 0, r, top, c);
        if ((mask & 0x04) != 0) Rect(b, p, lift, r - t, bottom, r, 0, c);
        if ((mask & 0x08) != 0) Rect(b, p, lift, l, bottom, r, bottom + t, c);
        if ((mask & 0x10) != 0) Rect(b, p, lift, l, bottom, l + t, 0, c);
        if ((mask & 0x20) != 0) Rect(b, p, lift, l, 0, l + t, top, c);
        if ((mask & 0x40) != 0) Rect(b, p, lift, l, -t * 0.5f, r, t * 0.5f, c);
    }
}
