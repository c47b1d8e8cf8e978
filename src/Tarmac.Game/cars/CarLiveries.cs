using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Cars;

/// <summary>
/// The vinyls: full liveries painted in code, one set for the ordinary cars and one for the bolide, made once per
/// process on first use and shared by every car of the set (vinyl i unlocks for the whole set). A vinyl carries its
/// own base colour: the shop sets the paint to white under it.
/// <para>The body's paint UVs run u from the nose (0) to the tail (1); v 0..0.5 covers the flanks from the sill to
/// the roof line, v 0.5..1 the hood, roof and deck from the left edge to the right. The painters work in metres on
/// a typical car of the set (length, flank height, width), so shapes keep their proportions on every surface.
/// Seen from the right the flanks show the texture mirrored, so flank artwork is symmetric (roundels carry an 8);
/// numbers on the hood read from the front.</para>
/// </summary>
internal static class CarLiveries
{
    public const int Size = 512;

    private static readonly Lazy<Texture> plain = new(() =>
    {
        var t = new Texture(8, 8, "Livery_Plain");
        t.Fill(Color.White);
        t.Apply();
        return t;
    });


    /// <summary>The body without vinyl: plain white under the paint colour.</summary>
    public static Texture Plain => plain.Value;

    public static Texture[] Ordinary => ordinary.Value;

    public static Texture[] Bolide => bolide.Value;

    public static readonly string[] OrdinaryNames = { "Twin Stripes", "Flames", "Number 27", "Shards", "Chequered", "Slash" };

    public static readonly string[] BolideNames = { "Endurance 8", "Carbon Neon", "Ghost Flames", "Centre Stripe", "Honeycomb", "Split Zigzag" };

    /// <summary>A point of the body in metres: along the car from the nose, and up the flank or across the top.</summary>
    private readonly record struct Spot(float S, bool Top, float A, float Px);

    /// <summary>The typical car a set is painted for: length, flank height (sill to roof line) and width.</summary>
    private readonly record struct Frame(float Length, float FlankHeight, float Width);

    private delegate Color Painter(in Spot p, Frame f);

    private static readonly Painter[] OrdinarySet = { TwinStripes, Flames, Number27, Shards, Chequered, Slash };

    private static readonly Painter[] BolideSet = { Endurance, CarbonNeon, GhostFlames, CentreStripe, Honeycomb, SplitZigzag };

    private static readonly Lazy<Texture[]> ordinary = new(() => PaintSet(OrdinarySet, new Frame(4.4f, 1.25f, 1.8f), "Vinyl_"));
    private static readonly Lazy<Texture[]> bolide = new(() => PaintSet(BolideSet, new Frame(4.6f, 1.05f, 2.0f), "BolideVinyl_"));

    private static Texture[] PaintSet(Painter[] set, Frame frame, string prefix)
    {
        var result = new Texture[set.Length];
        Parallel.For(0, set.Length, i => result[i] = Paint(set[i], frame, prefix + i));
        return result;
    }

    private static Texture Paint(Painter painter, Frame f, string name)
    {
        // Repeating: the body's paint layout places its parts whole units apart (see CarModelBuilder.PaintCells).
        var tex = new Texture(Size, Size, name) { Wrap = TextureWrap.Repeat };
        var px = tex.Pixels;
        for (int y = 0; y < Size; y++)
        {
            float v = (y + 0.5f) / Size;
            bool top = v >= 0.5f;
            float a = top ? ((v - 0.5f) * 2f - 0.5f) * f.Width : v * 2f * f.FlankHeight;
            float pixel = top ? f.Width * 2f / Size : f.FlankHeight * 2f / Size;
            for (int x = 0; x < Size; x++)
            {
                float s = (x + 0.5f) / Size * f.Length;
                var spot = new Spot(s, top, a, MathF.Max(pixel, f.Length / Size));
                px[y * Size + x] = Texture.Pack(painter(spot, f));
            }
        }
        tex.Apply();
        return tex;
    }

    // ----- building blocks -----

    /// <summary>Coverage of a shape at signed distance <paramref name="d"/> (negative inside), softened over a pixel.</summary>
    private static float Cover(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    private static Color Over(Color under, Color over, float k) => k <= 0f ? under : Color.Lerp(under, over, k);

    private static float Band(float value, float from, float to, float px) =>
        Cover(MathF.Abs(value - (from + to) * 0.5f) - (to - from) * 0.5f, px);

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-8f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // Digits as strokes in a 1 × 1.6 box (x right, y up), drawn with round pens.
    private static readonly Vector2[][][] Digits =
    {
        new[] { P(0.2f, 0.25f, 0.2f, 1.35f, 0.4f, 1.6f, 0.6f, 1.6f, 0.8f, 1.35f, 0.8f, 0.25f, 0.6f, 0f, 0.4f, 0f, 0.2f, 0.25f) },
        new[] { P(0.28f, 1.3f, 0.55f, 1.6f, 0.55f, 0f), P(0.3f, 0f, 0.8f, 0f) },
        new[] { P(0.2f, 1.35f, 0.38f, 1.6f, 0.64f, 1.6f, 0.8f, 1.42f, 0.8f, 1.12f, 0.2f, 0f, 0.82f, 0f) },
        new[] { P(0.2f, 1.6f, 0.8f, 1.6f, 0.45f, 0.95f, 0.62f, 0.95f, 0.8f, 0.75f, 0.8f, 0.22f, 0.6f, 0f, 0.36f, 0f, 0.18f, 0.16f) },
        new[] { P(0.66f, 0f, 0.66f, 1.6f, 0.15f, 0.5f, 0.86f, 0.5f) },
        new[] { P(0.8f, 1.6f, 0.26f, 1.6f, 0.22f, 0.92f, 0.58f, 0.96f, 0.8f, 0.76f, 0.8f, 0.22f, 0.6f, 0f, 0.36f, 0f, 0.18f, 0.16f) },
        new[] { P(0.76f, 1.52f, 0.52f, 1.6f, 0.3f, 1.45f, 0.2f, 1.1f, 0.2f, 0.25f, 0.36f, 0f, 0.64f, 0f, 0.8f, 0.2f, 0.8f, 0.62f, 0.64f, 0.86f, 0.36f, 0.86f, 0.2f, 0.66f) },
        new[] { P(0.2f, 1.6f, 0.82f, 1.6f, 0.4f, 0f) },
        new[] { P(0.5f, 0.9f, 0.26f, 1.06f, 0.26f, 1.44f, 0.4f, 1.6f, 0.6f, 1.6f, 0.74f, 1.44f, 0.74f, 1.06f, 0.5f, 0.9f),
                P(0.5f, 0.9f, 0.2f, 0.7f, 0.2f, 0.2f, 0.4f, 0f, 0.6f, 0f, 0.8f, 0.2f, 0.8f, 0.7f, 0.5f, 0.9f) },
        new[] { P(0.8f, 0.94f, 0.64f, 0.74f, 0.36f, 0.74f, 0.2f, 0.94f, 0.2f, 1.38f, 0.36f, 1.6f, 0.64f, 1.6f, 0.8f, 1.38f, 0.8f, 0.4f, 0.6f, 0.05f, 0.3f, 0f) },
    };

    private static Vector2[] P(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    /// <summary>Distance to a number's strokes (in glyph units: one digit is 1 wide and 1.6 tall), 0.16 pen.</summary>
    private static float NumberDistance(Vector2 g, string digits)
    {
        float best = float.MaxValue;
        for (int i = 0; i < digits.Length; i++)
        {
            var local = g - new Vector2(i * 0.92f, 0f);
            if (local.X < -0.4f || local.X > 1.4f) continue;
            foreach (var stroke in Digits[digits[i] - '0'])
                for (int k = 0; k + 1 < stroke.Length; k++)
                    best = MathF.Min(best, SegmentDistance(local, stroke[k], stroke[k + 1]));
        }
        return best - 0.09f;
    }

    /// <summary>
    /// A number of glyph height <paramref name="height"/> metres centred at (<paramref name="cs"/>, <paramref name="ca"/>)
    /// on the top, reading from the front of the car. Returns the number's coverage and its outline's.
    /// </summary>
    private static (float Fill, float Outline) HoodNumber(in Spot p, string digits, float cs, float ca, float height)
    {
        if (!p.Top) return (0f, 0f);
        float unit = height / 1.6f;
        float width = (digits.Length * 0.92f + 0.08f) * unit;
        // Read from the front: the glyph's up runs toward the tail, its right toward the car's left.
        var g = new Vector2((-(p.A - ca) + width * 0.5f) / unit - 0.04f, ((p.S - cs) + height * 0.5f) / unit);
        if (g.X < -0.6f || g.X > digits.Length + 0.6f || g.Y < -0.6f || g.Y > 2.2f) return (0f, 0f);
        float d = NumberDistance(g, digits) * unit;
        return (Cover(d, p.Px), Cover(d - 0.025f, p.Px));
    }

    /// <summary>A roundel of <paramref name="radius"/> with an 8 in it on both doors.</summary>
    private static Color DoorRoundel(in Spot p, Color under, float cs, float ch, float radius, Color disc, Color ink)
    {
        if (p.Top) return under;
        float d = new Vector2(p.S - cs, p.A - ch).Length() - radius;
        if (d > 0.05f) return under;
        var c = Over(under, ink, Cover(d - 0.02f, p.Px));
        c = Over(c, disc, Cover(d, p.Px));
        float unit = radius * 1.1f / 1.6f;
        var g = new Vector2((p.S - cs) / unit + 0.5f, (p.A - ch) / unit + 0.8f);
        return Over(c, ink, Cover(NumberDistance(g, "8") * unit, p.Px));
    }

    /// <summary>Flame tongues licking back from the nose: coverage and how far along the tongue (0 root, 1 tip).</summary>
    private static (float Cover, float Along) FlameField(in Spot p, Frame f, float reachTop, float reachFlank, float seed)
    {
        float across = p.Top ? p.A : p.A - f.FlankHeight * 0.42f;
        float reach = p.Top ? reachTop : reachFlank;
        float span = p.Top ? f.Width * 0.42f : f.FlankHeight * 0.28f;
        if (MathF.Abs(across) > span * 1.3f) return (0f, 0f);
        float best = -1f, along = 0f;
        const int tongues = 5;
        for (int k = 0; k < tongues; k++)
        {
            float c = span * (2f * (k + 0.5f) / tongues - 1f);
            float len = reach * (0.65f + 0.35f * Hash(k, (int)(seed * 7f)));
            float w = span / tongues * 1.5f;
            float wave = 0.35f * w * MathF.Sin(p.S * 5.5f + k * 1.7f + seed);
            float q = MathF.Abs(across - c - wave) / w;
            if (q >= 1f) continue;
            // The tongue narrows toward its tip.
            float edge = len * (1f - q * q);
            float inside = edge - p.S;
            if (inside > best) { best = inside; along = Math.Clamp(p.S / MathF.Max(0.01f, edge), 0f, 1f); }
        }
        return best < -0.05f ? (0f, 0f) : (Cover(-best, p.Px), along);
    }

    // ----- the ordinary set -----

    private static Color TwinStripes(in Spot p, Frame f)
    {
        var c = new Color(0.07f, 0.2f, 0.56f);
        var white = new Color(0.95f, 0.95f, 0.96f);
        if (p.Top)
        {
            float x = MathF.Abs(p.A);
            c = Over(c, white, Band(x, 0.05f, 0.22f, p.Px));
        }
        else
        {
            c = Over(c, white, Band(p.A, 0.1f, 0.16f, p.Px));
            c = Over(c, white, Band(p.A, 0.19f, 0.205f, p.Px));
        }
        return c;
    }

    private static Color Flames(in Spot p, Frame f)
    {
        var c = new Color(0.05f, 0.05f, 0.06f);
        var (k, along) = FlameField(p, f, 1.5f, 2.3f, 0.3f);
        if (k <= 0f) return c;
        var outline = new Color(0.55f, 0.04f, 0.02f);
        var fire = along < 0.5f
            ? Color.Lerp(new Color(1f, 0.92f, 0.25f), new Color(1f, 0.55f, 0.08f), along * 2f)
            : Color.Lerp(new Color(1f, 0.55f, 0.08f), new Color(0.86f, 0.12f, 0.04f), (along - 0.5f) * 2f);
        // A dark edge round each tongue.
        var (inner, _) = FlameField(p with { S = p.S + 0.035f }, f, 1.5f, 2.3f, 0.3f);
        return Over(Over(c, outline, k), fire, inner);
    }

    private static Color Number27(in Spot p, Frame f)
    {
        var c = new Color(0.95f, 0.95f, 0.94f);
        var red = new Color(0.82f, 0.06f, 0.08f);
        var blue = new Color(0.06f, 0.16f, 0.48f);
        if (p.Top)
        {
            c = Over(c, red, Band(p.A, -0.55f, -0.42f, p.Px));
            c = Over(c, blue, Band(p.A, 0.42f, 0.55f, p.Px));
            var (fill, outline) = HoodNumber(p, "27", f.Length * 0.15f, 0f, 0.42f);
            c = Over(c, blue, outline);
            c = Over(c, red, fill);
        }
        else
        {
            c = Over(c, red, Band(p.A, 0.52f, 0.56f, p.Px));
            c = Over(c, blue, Band(p.A, 0.5f, 0.515f, p.Px));
            c = DoorRoundel(p, c, f.Length * 0.45f, f.FlankHeight * 0.33f, 0.2f, Color.White, blue);
        }
        return c;
    }

    private static Color Shards(in Spot p, Frame f)
    {
        // A triangle tiling, each cell one of four tones.
        const float cell = 0.32f;
        float u = p.S / cell, w = p.A / cell + u * 0.45f;
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(w);
        float fu = u - i, fw = w - j;
        int half = fu + fw < 1f ? 0 : 1;
        float pick = Hash(i * 2 + half + (p.Top ? 97 : 0), j);
        var c = ShardTones[pick < 0.45f ? 0 : pick < 0.7f ? 1 : pick < 0.88f ? 2 : 3];
        // Thin dark seams between the shards.
        float edge = MathF.Min(MathF.Min(fu, fw), MathF.Abs(1f - fu - fw)) * cell;
        return Over(c, new Color(0.05f, 0.05f, 0.06f), Cover(edge - 0.008f, p.Px));
    }

    private static readonly Color[] ShardTones =
    {
        new(0.12f, 0.13f, 0.15f), new(0.0f, 0.55f, 0.58f), new(0.85f, 0.16f, 0.5f), new(0.9f, 0.9f, 0.9f),
    };

    private static Color Chequered(in Spot p, Frame f)
    {
        var c = new Color(0.8f, 0.06f, 0.06f);
        // A chequered flag from the tail, its squares shrinking and thinning out toward the front.
        float t = Math.Clamp((p.S - f.Length * 0.35f) / (f.Length * 0.6f), 0f, 1f);
        if (t <= 0f) return c;
        float size = 0.06f + 0.1f * t;
        float a = p.Top ? p.A : p.A - 0.1f;
        int i = (int)MathF.Floor(p.S / size), j = (int)MathF.Floor(a / size);
        bool black = ((i + j) & 1) == 0;
        // Squares shrink toward the front, so the flag dissolves into the red.
        float fu = p.S / size - i - 0.5f, fv = a / size - j - 0.5f;
        float d = (MathF.Max(MathF.Abs(fu), MathF.Abs(fv)) - 0.5f * MathF.Pow(t, 0.6f)) * size;
        var sq = black ? new Color(0.06f, 0.06f, 0.07f) : new Color(0.96f, 0.96f, 0.96f);
        if (!p.Top && p.A > f.FlankHeight * 0.62f) return c;
        return Over(c, sq, Cover(d, p.Px));
    }

    private static Color Slash(in Spot p, Frame f)
    {
        var c = new Color(0.98f, 0.8f, 0.08f);
        var black = new Color(0.05f, 0.05f, 0.06f);
        if (p.Top)
        {
            // A black panel down the middle with a yellow pinstripe inside it.
            float x = MathF.Abs(p.A);
            c = Over(c, black, Band(x, 0f, 0.3f, p.Px));
            return Over(c, new Color(0.98f, 0.8f, 0.08f), Band(x, 0.24f, 0.255f, p.Px));
        }
        // Three raked slashes across the doors, thinning toward the back.
        for (int k = 0; k < 3; k++)
        {
            float s0 = f.Length * (0.36f + 0.09f * k);
            float rake = (p.S - s0) + (p.A - f.FlankHeight * 0.3f) * 0.7f;
            float thick = 0.13f - 0.03f * k;
            float d = MathF.Abs(rake) - thick * 0.5f;
            float vertical = Band(p.A, f.FlankHeight * 0.08f, f.FlankHeight * 0.55f, p.Px);
            c = Over(c, black, Cover(d, p.Px) * vertical);
        }
        return Over(c, black, Band(p.A, f.FlankHeight * 0.06f, f.FlankHeight * 0.1f, p.Px));
    }

    // ----- the bolide set -----

    private static Color Endurance(in Spot p, Frame f)
    {
        var c = new Color(0.96f, 0.96f, 0.97f);
        var blue = new Color(0.05f, 0.2f, 0.62f);
        var red = new Color(0.88f, 0.08f, 0.1f);
        if (p.Top)
        {
            c = Over(c, blue, Band(p.A, -0.12f, 0.12f, p.Px));
            c = Over(c, red, Band(MathF.Abs(p.A), 0.14f, 0.2f, p.Px));
            var (fill, outline) = HoodNumber(p, "8", f.Length * 0.14f, 0.55f, 0.36f);
            c = Over(c, Color.Black, outline);
            return Over(c, Color.White, fill);
        }
        // A sweep rising from the nose's lower edge to the rear haunch.
        float line = f.FlankHeight * (0.12f + 0.45f * MathF.Pow(Math.Clamp(p.S / f.Length, 0f, 1f), 1.4f));
        c = Over(c, blue, Cover(p.A - line, p.Px));
        c = Over(c, red, Band(p.A, line, line + 0.05f, p.Px));
        return DoorRoundel(p, c, f.Length * 0.5f, f.FlankHeight * 0.38f, 0.17f, Color.White, Color.Black);
    }

    private static Color CarbonNeon(in Spot p, Frame f)
    {
        // A twill weave: diagonal bands of light and dark tows.
        const float tow = 0.012f;
        int i = (int)MathF.Floor(p.S / tow), j = (int)MathF.Floor(p.A / tow);
        bool warp = ((i + j / 2) & 3) < 2;
        float shade = warp ? 0.16f : 0.09f;
        var c = new Color(shade, shade, shade * 1.1f);
        var neon = new Color(0.35f, 1f, 0.2f);
        if (p.Top)
        {
            c = Over(c, neon, Band(MathF.Abs(p.A), 0.3f, 0.32f, p.Px));
            return Over(c, neon, Band(MathF.Abs(p.A), 0.36f, 0.365f, p.Px));
        }
        c = Over(c, neon, Band(p.A, f.FlankHeight * 0.3f, f.FlankHeight * 0.32f, p.Px));
        float kink = f.FlankHeight * 0.3f + MathF.Max(0f, p.S - f.Length * 0.6f) * 0.5f;
        return Over(c, neon, Band(p.A, kink + 0.05f, kink + 0.06f, p.Px));
    }

    private static Color GhostFlames(in Spot p, Frame f)
    {
        var c = new Color(0.14f, 0.06f, 0.24f);
        var (k, along) = FlameField(p, f, 1.8f, 2.6f, 1.9f);
        var glow = Color.Lerp(new Color(0.75f, 0.9f, 1f), new Color(0.2f, 0.35f, 0.95f), along);
        return Over(c, glow, k * (0.85f - 0.45f * along));
    }

    private static Color CentreStripe(in Spot p, Frame f)
    {
        var c = new Color(0.7f, 0.72f, 0.75f);
        var black = new Color(0.06f, 0.06f, 0.07f);
        var red = new Color(0.85f, 0.05f, 0.08f);
        if (p.Top)
        {
            float x = MathF.Abs(p.A);
            c = Over(c, black, Band(x, 0f, 0.34f, p.Px));
            return Over(c, red, Band(x, 0.2f, 0.26f, p.Px));
        }
        c = Over(c, black, Band(p.A, 0f, f.FlankHeight * 0.14f, p.Px));
        return Over(c, red, Band(p.A, f.FlankHeight * 0.15f, f.FlankHeight * 0.18f, p.Px));
    }

    private static Color Honeycomb(in Spot p, Frame f)
    {
        var c = new Color(0.06f, 0.06f, 0.07f);
        // Hexagons that grow from nothing at the nose to full cells at the tail.
        const float r = 0.07f;
        var q = new Vector2(p.S, p.A);
        var size = new Vector2(r * 1.732f, r * 3f);
        var a = Mod(q, size) - size * 0.5f;
        var b = Mod(q - size * 0.5f, size) - size * 0.5f;
        var g = a.LengthSquared() < b.LengthSquared() ? a : b;
        float hex = MathF.Max(MathF.Abs(g.X) * 0.866f + MathF.Abs(g.Y) * 0.5f, MathF.Abs(g.Y));
        float t = Math.Clamp(p.S / f.Length * 1.3f - 0.2f, 0f, 1f);
        float d = hex - r * 0.92f * t;
        return Over(c, new Color(0.86f, 0.1f, 0.12f), Cover(d, p.Px));
    }

    private static Vector2 Mod(Vector2 v, Vector2 m) => new(v.X - m.X * MathF.Floor(v.X / m.X), v.Y - m.Y * MathF.Floor(v.Y / m.Y));

    private static Color SplitZigzag(in Spot p, Frame f)
    {
        var upper = new Color(0.98f, 0.52f, 0.05f);
        var lower = new Color(0.08f, 0.08f, 0.1f);
        if (p.Top)
        {
            var (fill, outline) = HoodNumber(p, "05", f.Length * 0.15f, 0f, 0.4f);
            return Over(Over(upper, lower, outline), Color.White, fill);
        }
        float zig = f.FlankHeight * 0.36f + 0.06f * (2f * MathF.Abs(p.S / 0.24f - MathF.Floor(p.S / 0.24f + 0.5f)) * 2f - 1f);
        var c = Over(upper, lower, Cover(p.A - zig, p.Px));
        return Over(c, Color.White, Band(p.A, zig - 0.02f, zig - 0.005f, p.Px));
    }
}
