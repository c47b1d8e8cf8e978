/*
 * Paints the menu's textures on the CPU, each only when it is first asked for, and then keeps them
 * for the life of the process. A property reads its Lazy field, whose factory creates a Painter,
 * runs drawing calls against it and converts the canvas to a Texture. Each Painter primitive
 * reduces to a distance function handed to Shape, the one place that blends pixels. Within a
 * picture, later calls cover earlier ones, so the order of drawing calls is part of the design.
 * Coordinates are canvas pixels with y growing downward, so resizing a canvas means redoing the
 * numbers drawn on it.
 */
using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Shell;

/// <summary>
/// The menu's pictures, painted in code once per process: the on and off looks of the settings controls, the
/// selected and plain looks of the graphics-level buttons, the steering-input icons, the padlock and the
/// environment thumbnails. Shapes are drawn as distance fields, so edges are smooth at any size they are shown.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Accent marks the "on" state and highlights, Muted and Track the "off" state, Ink neutral
    /// strokes, and Off the strike-through marks on the muted sound icons. Changing one recolours
    /// each picture that uses it.
    /// </summary>
    private static readonly Color Accent = Hex("FF7A1A");
    private static readonly Color Ink = Hex("F4F6FA");
    private static readonly Color Muted = Hex("6B7585");
    private static readonly Color Off = Hex("FF4D5E");
    private static readonly Color Track = Hex("2A3344");

    /// <summary>
    /// Lazy with a factory runs it once even when several threads ask together, and every reader
    /// then gets the same Texture object. A caller that alters the texture alters it for all other
    /// users. If a factory throws, the exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Texture> soundOn = new(() => Icon("SoundOn", p => { Speaker(p, Ink); Waves(p, Accent); }));
    private static readonly Lazy<Texture> soundOff = new(() => Icon("SoundOff", p => { Speaker(p, Muted); Cross(p, 70, 48, 12, Off); }));
    private static readonly Lazy<Texture> musicOn = new(() => Icon("MusicOn", p => Note(p, Accent)));
    private static readonly Lazy<Texture> musicOff = new(() => Icon("MusicOff", p => { Note(p, Muted); p.Line(18, 18, 78, 78, 7, Off); }));
    private static readonly Lazy<Texture> levelOn = new(() => Pill("LevelSelected", true));
    private static readonly Lazy<Texture> levelOff = new(() => Pill("LevelNotSelected", false));
    private static readonly Lazy<Texture> switchOn = new(() => Switch("SwitchOn", true));
    private static readonly Lazy<Texture> switchOff = new(() => Switch("SwitchOff", false));
    private static readonly Lazy<Texture> arrows = new(() => Icon("ArrowsInput", ArrowsIcon));
    private static readonly Lazy<Texture> steering = new(() => Icon("SteeringInput", WheelIcon));
    private static readonly Lazy<Texture> tilt = new(() => Icon("TiltInput", TiltIcon));
    private static readonly Lazy<Texture> padlock = new(() => Icon("Padlock", PadlockIcon));
    /// <summary>
    /// One Lazy holds all five, so reading any thumbnail paints the whole set. The second argument
    /// picks the drawing in Scene, and the array position must stay in step with
    /// MainMenu.EnvironmentKeys, where 2 is the sea port in both.
    /// </summary>
    private static readonly Lazy<Texture[]> environments = new(() => new[]
    {
        Scene("EnvCity", 0), Scene("EnvOffroad", 1), Scene("EnvSeaPort", 2), Scene("EnvAirport", 3), Scene("EnvStunts", 4),
    });

    public static Texture SoundOn => soundOn.Value;
    public static Texture SoundOff => soundOff.Value;
    public static Texture MusicOn => musicOn.Value;
    public static Texture MusicOff => musicOff.Value;

    /// <summary>Look of the chosen graphics level: an accent-ringed pill.</summary>
    public static Texture LevelSelected => levelOn.Value;

    /// <summary>Look of the other graphics levels: a dark outlined pill.</summary>
    public static Texture LevelNotSelected => levelOff.Value;

    public static Texture SwitchOn => switchOn.Value;
    public static Texture SwitchOff => switchOff.Value;
    public static Texture Arrows => arrows.Value;
    public static Texture Steering => steering.Value;
    public static Texture Tilt => tilt.Value;
    public static Texture Padlock => padlock.Value;

    /// <summary>Thumbnails of the five environments, in environment order.</summary>
    public static IReadOnlyList<Texture> Environments => environments.Value;

    // ----- pictures -----

    private static Texture Icon(string name, Action<Painter> draw)
    {
        // The icon drawing methods place their shapes with absolute numbers for this 96 by 96
        // canvas, whose centre is (48, 48).
        var p = new Painter(96, 96);
        draw(p);
        return p.ToTexture(name);
    }

    /// <summary>
    /// The two triangles share the edge from (28, 36) to (52, 80) and together form the cone. It
    /// starts at x 28, inside the box that ends at 34, so no gap shows between them.
    /// </summary>
    private static void Speaker(Painter p, Color c)
    {
        p.RoundRect(14, 36, 34, 60, 3, c);
        p.Triangle(new(28, 36), new(52, 16), new(52, 80), c);
        p.Triangle(new(28, 36), new(52, 80), new(28, 60), c);
    }

    /// <summary>
    /// The arcs share the centre (52, 48), at the mouth of the cone, and open to the right around
    /// angle 0. The widest reaches x = 52 + 38 + 2.5 = 92.5, just inside the 96-pixel canvas.
    /// </summary>
    private static void Waves(Painter p, Color c)
    {
        p.Arc(52, 48, 14, 5, -0.9f, 0.9f, c);
        p.Arc(52, 48, 26, 5, -0.9f, 0.9f, c);
        p.Arc(52, 48, 38, 5, -0.85f, 0.85f, c);
    }

    private static void Cross(Painter p, float cx, float cy, float r, Color c)
    {
        p.Line(cx - r, cy - r, cx + r, cy + r, 6, c);
        p.Line(cx - r, cy + r, cx + r, cy - r, 6, c);
    }

    /// <summary>
    /// Each stem starts at the height of its head's centre and 10 pixels to the right, inside the
    /// head's radius of 11, so the two join. The thick beam is drawn over the tops of the stems.
    /// </summary>
    private static void Note(Painter p, Color c)
    {
        p.Ellipse(30, 70, 11, 8, c);
        p.Ellipse(66, 62, 11, 8, c);
        p.Line(40, 70, 40, 22, 5, c);
        p.Line(76, 62, 76, 14, 5, c);
        p.Line(40, 24, 76, 16, 9, c);
    }

    private static Texture Pill(string name, bool on)
    {
        var p = new Painter(220, 64);
        if (on)
        {
            // An accent ring round a dark warm fill: the white caption on it keeps its contrast.
            p.RoundRect(2, 2, 218, 62, 14, Accent);
            // Inset by 4 pixels with the radius cut by the same 4 (14 to 10), which keeps the ring
            // equally wide round the corners.
            p.RoundRect(6, 6, 214, 58, 10, Hex("3A1E0C"));
        }
        else
        {
            // The faint white survives only as a 2-pixel outline, because the opaque fill drawn
            // next covers the rest.
            p.RoundRect(2, 2, 218, 62, 14, new Color(1, 1, 1, 0.16f));
            p.RoundRect(4, 4, 216, 60, 12, Hex("151C28"));
        }
        return p.ToTexture(name);
    }

    private static Texture Switch(string name, bool on)
    {
        var p = new Painter(112, 60);
        // The track is 48 high, so radius 24 makes its ends half circles. The knob sits 26 pixels
        // either side of the canvas centre at x 56: 82 when on, 30 when off.
        p.RoundRect(4, 6, 108, 54, 24, on ? Accent : Track);
        if (on) p.Circle(82, 30, 19, Ink);
        else p.Circle(30, 30, 19, Muted);
        return p.ToTexture(name);
    }

    private static void ArrowsIcon(Painter p)
    {
        p.Triangle(new(8, 48), new(38, 22), new(38, 74), Ink);
        p.Triangle(new(88, 48), new(58, 22), new(58, 74), Accent);
    }

    /// <summary>
    /// The spokes run from the centre to just past the rim's inner edge at radius 30, and are drawn
    /// after the hub, so they cross over it.
    /// </summary>
    private static void WheelIcon(Painter p)
    {
        p.Ring(48, 48, 34, 8, Ink);
        p.Circle(48, 48, 9, Accent);
        p.Line(48, 48, 18, 42, 7, Ink);
        p.Line(48, 48, 78, 42, 7, Ink);
        p.Line(48, 48, 48, 80, 7, Ink);
    }

    private static void TiltIcon(Painter p)
    {
        // A phone turned a little, with the arc of the tilt above it.
        var c = new Vector2(48, 56);
        // About 20 degrees; with y pointing down, a negative angle lifts the right-hand side. R
        // turns an offset from the phone's centre into a canvas point, so body and screen tilt
        // together.
        float a = -0.35f, ca = MathF.Cos(a), sa = MathF.Sin(a);
        Vector2 R(float x, float y) => c + new Vector2(x * ca - y * sa, x * sa + y * ca);
        p.Quad(R(-30, -16), R(30, -16), R(30, 16), R(-30, 16), Ink);
        p.Quad(R(-24, -11), R(24, -11), R(24, 11), R(-24, 11), Hex("1B2433"));
        p.Arc(48, 60, 42, 5, -2.4f, -0.75f, Accent);
        p.Triangle(new(82, 28), new(90, 14), new(72, 20), Accent);
    }

    /// <summary>
    /// The arc is the upper half circle and ends at (28, 42) and (68, 42), where the two lines
    /// carry the shackle down to y 50. The body starts at y 46 and must be drawn after them to hide
    /// their ends.
    /// </summary>
    private static void PadlockIcon(Painter p)
    {
        p.Arc(48, 42, 20, 8, -MathF.PI, 0f, Ink);
        p.Line(28, 42, 28, 50, 8, Ink);
        p.Line(68, 42, 68, 50, 8, Ink);
        p.RoundRect(18, 46, 78, 88, 9, Accent);
        p.Circle(48, 62, 6, Hex("3A1D08"));
        p.Line(48, 62, 48, 76, 5, Hex("3A1D08"));
    }

    /// <summary>A small landscape for an environment button: sky, ground and the area's silhouette.</summary>
    private static Texture Scene(string name, int kind)
    {
        const int w = 200, h = 112;
        var p = new Painter(w, h);
        var (skyTop, skyLow) = kind switch
        {
            1 => (Hex("3C6FB0"), Hex("E7C98F")),
            2 => (Hex("1E4A7A"), Hex("9FD0E8")),
            3 => (Hex("2F5E9E"), Hex("D8E4EE")),
            4 => (Hex("2B1748"), Hex("FF8A3D")),
            _ => (Hex("101A33"), Hex("F08A4B")),
        };
        // One fully opaque row per pixel line. Row edges fall on whole pixels, so neighbouring
        // rows get no coverage and the gradient stays free of blending between rows.
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(skyTop, skyLow, y / (float)h);
            p.RoundRect(0, y, w, y + 1, 0, c);
        }

        switch (kind)
        {
            case 1: // hills and a dirt track
                // Both hills are centred below the canvas bottom (y 112), so only their tops show,
                // the first peaking at 120 - 50 = 70.
                p.Ellipse(40, 120, 90, 50, Hex("4E6B35"));
                p.Ellipse(150, 124, 100, 56, Hex("3D5A2B"));
                p.Triangle(new(96, 112), new(124, 112), new(106, 78), Hex("A27A4E"));
                break;
            case 2: // water, a ship and a crane
                p.RoundRect(0, 80, w, h, 0, Hex("1D5C86"));
                p.RoundRect(30, 66, 120, 82, 3, Hex("B23A2E"));
                for (int i = 0; i < 4; i++) p.RoundRect(40 + i * 18, 54, 54 + i * 18, 66, 1, i % 2 == 0 ? Hex("2E7D5B") : Hex("D9A441"));
                p.Line(160, 80, 160, 22, 5, Hex("F2C230"));
                p.Line(160, 24, 118, 24, 4, Hex("F2C230"));
                p.Line(160, 24, 184, 36, 3, Hex("F2C230"));
                break;
            case 3: // runway and a plane
                // The far end is 16 pixels wide against 60 at the bottom, which gives the runway
                // its perspective.
                p.Quad(new(70, 112), new(130, 112), new(108, 70), new(92, 70), Hex("3A3F47"));
                p.Line(100, 108, 100, 74, 2, Hex("F4F6FA"));
                p.Line(120, 40, 168, 28, 6, Ink);
                p.Triangle(new(138, 34), new(152, 31), new(134, 52), Ink);
                p.Triangle(new(124, 39), new(130, 37), new(118, 28), Ink);
                break;
            case 4: // ramps and a loop
                p.RoundRect(0, 88, w, h, 0, Hex("2C2C34"));
                p.Triangle(new(20, 90), new(80, 90), new(80, 56), Hex("FF7A1A"));
                p.Ring(146, 58, 28, 7, Hex("3DB5FF"));
                break;
            default: // skyline with lit windows
                // The fixed seed gives a repeatable skyline. Sizes and lit windows draw from the
                // same sequence, so an added or removed call to rng changes every building after
                // it.
                var rng = new Random(5);
                for (int x = 0; x < w;)
                {
                    // Widths are 14 to 29 and heights 30 to 79. The wall is drawn 2 pixels
                    // narrower than bw, leaving a strip of sky between buildings; the last one may
                    // pass the right edge, where Shape clips it.
                    int bw = 14 + rng.Next(16), bh = 30 + rng.Next(50);
                    p.RoundRect(x, h - bh, x + bw - 2, h, 0, Hex("0C1120"));
                    for (int wy = h - bh + 6; wy < h - 6; wy += 7)
                    for (int wx = x + 3; wx < x + bw - 5; wx += 5)
                        if (rng.NextDouble() < 0.3) p.RoundRect(wx, wy, wx + 2, wy + 3, 0, Hex("FFCF70"));
                    x += bw;
                }
                break;
        }
        var tex = p.ToTexture(name);
        return tex;
    }

    /// <summary>
    /// The success flag of the parse is not looked at, so a mistyped colour is not reported here.
    /// Callers pass six hex digits without a prefix.
    /// </summary>
    private static Color Hex(string rgb)
    {
        Color.TryParseHex(rgb, out var c);
        return c;
    }

    /// <summary>A small canvas of straight-alpha colours; every shape blends its coverage over what is there.</summary>
    private sealed class Painter
    {
        private readonly int w, h;
        /// <summary>
        /// Row by row, with pixel (x, y) at y * w + x. A new canvas is all zeros, hence
        /// transparent, and whatever is left unpainted stays so in the texture.
        /// </summary>
        private readonly Color[] px;

        public Painter(int width, int height)
        {
            w = width;
            h = height;
            px = new Color[w * h];
        }

        public Texture ToTexture(string name)
        {
            // Clamping keeps filtered samples at one border from picking up colour from the
            // opposite one.
            var tex = new Texture(w, h, name) { Wrap = TextureWrap.Clamp };
            for (int i = 0; i < px.Length; i++) tex.Pixels[i] = Texture.Pack(px[i]);
            tex.Apply();
            return tex;
        }

        public void Circle(float cx, float cy, float r, Color c) =>
            Shape(cx - r, cy - r, cx + r, cy + r, c, q => Vector2.Distance(q, new Vector2(cx, cy)) - r);

        /// <summary>
        /// An approximation: the point is scaled to a unit circle and the result multiplied by the
        /// smaller radius. It is exact on the outline and along the short axis but too small along
        /// the long one; with radii 90 and 50, one pixel past the long end gives about 0.56. Both
        /// radii must be above zero.
        /// </summary>
        public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
            Shape(cx - rx, cy - ry, cx + rx, cy + ry, c, q =>
            {
                var d = new Vector2((q.X - cx) / rx, (q.Y - cy) / ry);
                return (d.Length() - 1f) * MathF.Min(rx, ry);
            });

        /// <summary>
        /// The radius runs to the middle of the band, so radius 34 with thickness 8 covers 30 to
        /// 38.
        /// </summary>
        public void Ring(float cx, float cy, float r, float thickness, Color c) =>
            Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, c,
                q => MathF.Abs(Vector2.Distance(q, new Vector2(cx, cy)) - r) - thickness * 0.5f);

        /// <summary>Part of a ring between two angles (radians, 0 = +x, counter-clockwise on screen is negative).</summary>
        public void Arc(float cx, float cy, float r, float thickness, float from, float to, Color c) =>
            Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, c, q =>
            {
                var d = q - new Vector2(cx, cy);
                float a = MathF.Atan2(d.Y, d.X);
                // Atan2 returns angles from -π to π and nothing is wrapped here, so from must not
                // exceed to and both must lie in that range. Points outside the angles measure to
                // the nearer end point, which gives the arc round ends reaching half the thickness
                // beyond them.
                if (a >= from && a <= to) return MathF.Abs(d.Length() - r) - thickness * 0.5f;
                var e0 = new Vector2(cx + MathF.Cos(from) * r, cy + MathF.Sin(from) * r);
                var e1 = new Vector2(cx + MathF.Cos(to) * r, cy + MathF.Sin(to) * r);
                return MathF.Min(Vector2.Distance(q, e0), Vector2.Distance(q, e1)) - thickness * 0.5f;
            });

        public void RoundRect(float x0, float y0, float x1, float y1, float radius, Color c)
        {
            float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
            var centre = new Vector2(x0 + hx, y0 + hy);
            // Capped at half the shorter side, since a larger radius would make the inner box
            // below negative in size. An oversized radius therefore gives a pill shape.
            float r = MathF.Min(radius, MathF.Min(hx, hy));
            Shape(x0, y0, x1, y1, c, q =>
            {
                var d = Vector2.Abs(q - centre) - new Vector2(hx - r, hy - r);
                // The first term measures points outside the inner box, the second is negative for
                // points within it, and subtracting r rounds the corners. For the switch track, hx
                // 52, hy 24 and r 24, the top centre has d = (-28, 24), giving 24 + 0 - 24 = 0,
                // exactly on the edge.
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
            });
        }

        public void Line(float x0, float y0, float x1, float y1, float width, Color c)
        {
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            float hw = width * 0.5f;
            Shape(MathF.Min(x0, x1) - hw, MathF.Min(y0, y1) - hw, MathF.Max(x0, x1) + hw, MathF.Max(y0, y1) + hw, c, q =>
            {
                var ab = b - a;
                // Clamping t to the segment gives round ends. A zero-length line skips the
                // division and becomes a dot as wide as the line.
                float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                return Vector2.Distance(q, a + ab * t) - hw;
            });
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Polygon(color, a, b, c);

        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Polygon(color, a, b, c, d);

        // Convex polygon: signed distance from the edges (exact enough for anti-aliased edges).
        private void Polygon(Color color, params Vector2[] v)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            float area = 0f;
            for (int i = 0; i < v.Length; i++)
            {
                minX = MathF.Min(minX, v[i].X); maxX = MathF.Max(maxX, v[i].X);
                minY = MathF.Min(minY, v[i].Y); maxY = MathF.Max(maxY, v[i].Y);
                var n = v[(i + 1) % v.Length];
                // Sums to twice the signed area, whose sign tells which way round the points run.
                // The arrows of ArrowsIcon give 1560 and -1560, so callers may list points in
                // either direction.
                area += v[i].X * n.Y - n.X * v[i].Y;
            }
            float sign = area >= 0f ? 1f : -1f;
            Shape(minX, minY, maxX, maxY, color, q =>
            {
                float d = float.MinValue;
                for (int i = 0; i < v.Length; i++)
                {
                    var e = v[(i + 1) % v.Length] - v[i];
                    var outward = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
                    // The largest edge distance is negative only where the point is inside all
                    // edges, which is why the shape must be convex. Neighbouring points must
                    // differ, as a zero-length edge has no direction to normalise.
                    d = MathF.Max(d, Vector2.Dot(q - v[i], outward));
                }
                return d;
            });
        }

        /// <summary>
        /// The distance function returns pixels, negative inside the shape. The box must enclose
        /// the shape, since nothing beyond it and a small margin is visited; it is clipped to the
        /// canvas, so shapes may hang over the edges.
        /// </summary>
        private void Shape(float x0, float y0, float x1, float y1, Color c, Func<Vector2, float> distance)
        {
            int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
            int bx = Math.Min(w - 1, (int)MathF.Ceiling(x1) + 1), by = Math.Min(h - 1, (int)MathF.Ceiling(y1) + 1);
            for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                // Sampled at the pixel's centre: half a pixel inside gives 1, on the edge 0.5,
                // half a pixel outside 0.
                float cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (cover <= 0f) continue;
                float a = c.A * cover;
                ref var dst = ref px[y * w + x];
                // Colours are weighted by alpha and divided by the combined alpha to stay
                // straight. Half coverage of an opaque colour over alpha 0.16 gives 0.5 + 0.16 *
                // 0.5 = 0.58. The check that follows avoids dividing by zero when both are
                // transparent.
                float outA = a + dst.A * (1f - a);
                if (outA <= 0f) continue;
                dst = new Color(
                    (c.R * a + dst.R * dst.A * (1f - a)) / outA,
                    (c.G * a + dst.G * dst.A * (1f - a)) / outA,
                    (c.B * a + dst.B * dst.A * (1f - a)) / outA,
                    outA);
            }
        }
    }
}
