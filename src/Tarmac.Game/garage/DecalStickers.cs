using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Garage;

/// <summary>
/// The decal painter's stickers, painted in code once per process: flames, a star, a race number, twin stripes, a
/// lightning bolt, a tribal, a chequered flag and the "Tarmac Oil" sponsor badge. Each is drawn from distance
/// functions with a one-texel soft edge, so it stays crisp at its size; transparent around the shape, with a dark
/// outline so it reads on any paint. Row 0 is the bottom of the picture (the brush projects v upward).
/// </summary>
public static class DecalStickers
{
    public const int Size = 256;


    public static readonly string[] Names = { "Flames", "Star", "Number 7", "Twin Stripes", "Lightning", "Tribal", "Chequered Flag", "Tarmac Oil" };

    private delegate Color Painter(Vector2 p, float px);

    private static readonly Painter[] painters = { Flames, Star, Number, Stripes, Lightning, Tribal, ChequeredFlag, Sponsor };

    private static readonly Lazy<Texture[]> all = new(() =>
    {
        var result = new Texture[painters.Length];
        Parallel.For(0, painters.Length, i => result[i] = Paint(painters[i], "Sticker_" + Names[i].Replace(' ', '_')));
        return result;
    });

    /// <summary>The stickers, by index.</summary>
    public static Texture[] All => all.Value;

    private static readonly Lazy<Texture[]> icons = new(() => Array.ConvertAll(all.Value, Upright));

    /// <summary>The stickers for image widgets, which show row 0 at the top: the same pictures, rows reversed.</summary>
    public static Texture[] Icons => icons.Value;

    /// <summary>The icon of <paramref name="sticker"/> (itself when it is not one of these stickers).</summary>
    public static Texture IconOf(Texture sticker)
    {
        int i = Array.IndexOf(all.Value, sticker);
        return i >= 0 ? icons.Value[i] : sticker;
    }

    private static Texture Upright(Texture t)
    {
        var c = new Texture(t.Width, t.Height, t.Name + "_Icon") { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < t.Height; y++) Array.Copy(t.Pixels, y * t.Width, c.Pixels, (t.Height - 1 - y) * t.Width, t.Width);
        c.Apply();
        return c;
    }

    private static Texture Paint(Painter painter, string name)
    {
        var t = new Texture(Size, Size, name) { Wrap = TextureWrap.Clamp };
        float px = 2f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // -1..1 across, y up.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f);
                t.Pixels[y * Size + x] = Texture.Pack(painter(p, px));
            }
        t.Apply();
        return t;
    }

    // ----- shapes (signed distances: negative inside) -----

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    /// <summary>Coverage of a shape at distance <paramref name="d"/>: a one-pixel soft edge.</summary>
    private static float Cover(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    /// <summary>A fill inside <paramref name="d"/> with a dark outline of <paramref name="outline"/> around it.</summary>
    private static Color Outlined(float d, float px, Color fill, float outline = 0.045f)
    {
        float inner = Cover(d, px);
        float outer = Cover(d - outline, px);
        if (outer <= 0f) return Color.Clear;
        var c = Color.Lerp(Outline, fill, inner);
        return c.WithAlpha(outer);
    }

    private static readonly Color Outline = new(0.06f, 0.06f, 0.07f);

    // ----- the stickers -----

    private static Color Flames(Vector2 p, float px)
    {
        // Tongues licking to the right from a rounded base on the left.
        float d = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            float y = -0.55f + i * 0.275f;
            float len = 1.25f + 0.35f * MathF.Sin(i * 2.1f + 0.7f);
            var a = new Vector2(-0.78f, y * 0.55f);
            var b = new Vector2(-0.78f + len, y + 0.18f * MathF.Sin(i * 1.7f));
            var ab = b - a;
            float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            // A wavy tongue that thins to a point.
            float wave = 0.06f * MathF.Sin(h * 9f + i);
            var q = a + ab * h + new Vector2(-ab.Y, ab.X) / ab.Length() * wave;
            float r = 0.17f * (1f - h) * (1f - h) + 0.005f;
            d = MathF.Min(d, (p - q).Length() - r);
        }
        d = MathF.Min(d, Circle(p, new Vector2(-0.72f, 0f), 0.34f));
        float heat = Math.Clamp((p.X + 0.9f) / 1.7f, 0f, 1f);
        var fill = heat < 0.45f ? Color.Lerp(new Color(1f, 0.95f, 0.55f), new Color(1f, 0.62f, 0.05f), heat / 0.45f)
            : Color.Lerp(new Color(1f, 0.62f, 0.05f), new Color(0.86f, 0.12f, 0.04f), (heat - 0.45f) / 0.55f);
        return Outlined(d, px, fill, 0.04f);
    }

    private static Color Star(Vector2 p, float px)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.9f : 0.38f;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.04f);
        }
        float d = Polygon(p, v);
        // A lighter bevel towards the top.
        var fill = Color.Lerp(new Color(1f, 0.88f, 0.25f), new Color(0.95f, 0.62f, 0.08f), Math.Clamp(0.5f - p.Y * 0.6f, 0f, 1f));
        return Outlined(d, px, fill);
    }

    private static Color Number(Vector2 p, float px)
    {
        // A white roundel with a black ring and a bold 7.
        float disc = Circle(p, Vector2.Zero, 0.86f);
        float seven = MathF.Min(Segment(p, new Vector2(-0.36f, 0.46f), new Vector2(0.38f, 0.46f), 0.13f),
            Segment(p, new Vector2(0.38f, 0.46f), new Vector2(-0.08f, -0.52f), 0.14f));
        if (disc - 0.05f > 0f) return Outlined(disc, px, Color.White, 0.05f);
        var c = Color.Lerp(Color.White, new Color(0.08f, 0.08f, 0.1f), Cover(seven, px));
        float ring = MathF.Abs(disc + 0.06f) - 0.025f;
        c = Color.Lerp(c, new Color(0.85f, 0.1f, 0.12f), Cover(ring, px));
        return Outlined(disc, px, c, 0.05f).WithAlpha(Cover(disc - 0.05f, px));
    }

    private static Color Stripes(Vector2 p, float px)
    {
        // Two racing stripes running up the sticker, with a thin pinstripe beside each.
        float a = Box(p, new Vector2(-0.33f, 0f), new Vector2(0.2f, 0.96f));
        float b = Box(p, new Vector2(0.33f, 0f), new Vector2(0.2f, 0.96f));
        float pin = MathF.Min(Box(p, new Vector2(-0.66f, 0f), new Vector2(0.035f, 0.96f)), Box(p, new Vector2(0.66f, 0f), new Vector2(0.035f, 0.96f)));
        float d = MathF.Min(MathF.Min(a, b), pin);
        var fill = pin < MathF.Min(a, b) ? new Color(0.95f, 0.95f, 0.97f) : new Color(0.1f, 0.35f, 0.9f);
        return Outlined(d, px, fill, 0.03f);
    }

    private static Color Lightning(Vector2 p, float px)
    {
        Span<Vector2> v = stackalloc Vector2[]
        {
            new(0.18f, 0.95f), new(-0.5f, 0.02f), new(-0.06f, 0.02f), new(-0.3f, -0.95f), new(0.55f, 0.16f), new(0.1f, 0.16f), new(0.42f, 0.95f),
        };
        float d = Polygon(p, v);
        var fill = Color.Lerp(new Color(1f, 0.98f, 0.6f), new Color(1f, 0.8f, 0.1f), Math.Clamp(0.5f - p.X, 0f, 1f));
        return Outlined(d, px, fill);
    }

    private static Color Tribal(Vector2 p, float px)
    {
        // Mirrored blades: crescents cut from circles, sweeping out from a pointed centre.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float d = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector2(0.15f + i * 0.22f, 0.25f - i * 0.32f);
            float r = 0.55f - i * 0.1f;
            float outer = Circle(q, c, r);
            float inner = Circle(q, c + new Vector2(0.16f, 0.1f), r * 0.92f);
            float crescent = MathF.Max(outer, -inner);
            d = MathF.Min(d, crescent);
        }
        Span<Vector2> spike = stackalloc Vector2[] { new(0f, 0.95f), new(0.13f, 0.2f), new(0f, -0.9f), new(-0.13f, 0.2f) };
        d = MathF.Min(d, Polygon(p, spike));
        d = MathF.Max(d, Box(p, Vector2.Zero, new Vector2(0.97f)));
        // Dark blades edged in silver, so they read on dark paint too.
        float edge = Cover(d - 0.035f, px);
        if (edge <= 0f) return Color.Clear;
        return Color.Lerp(new Color(0.82f, 0.84f, 0.88f), new Color(0.08f, 0.08f, 0.1f), Cover(d, px)).WithAlpha(edge);
    }

    private static Color ChequeredFlag(Vector2 p, float px)
    {
        // A waving chequered flag on a pole.
        float pole = Box(p, new Vector2(-0.8f, -0.05f), new Vector2(0.04f, 0.9f));
        float wave = 0.08f * MathF.Sin((p.X + 0.75f) * 4.2f);
        var f = new Vector2(p.X, p.Y - wave);
        float flag = Box(f, new Vector2(0.02f, 0.38f), new Vector2(0.76f, 0.45f));
        float d = MathF.Min(pole, flag);
        Color fill;
        if (flag <= pole)
        {
            int cx = (int)MathF.Floor((f.X + 0.74f) / 0.253f), cy = (int)MathF.Floor((f.Y + 0.07f) / 0.225f);
            fill = ((cx + cy) & 1) == 0 ? new Color(0.96f, 0.96f, 0.96f) : new Color(0.08f, 0.08f, 0.09f);
        }
        else fill = new Color(0.72f, 0.72f, 0.76f);
        return Outlined(d, px, fill, 0.035f);
    }

    private static Color Sponsor(Vector2 p, float px)
    {
        // "Tarmac Oil": a red oval badge with a white winged drop and three speed lines.
        var e = new Vector2(p.X / 0.95f, p.Y / 0.58f);
        float oval = (e.Length() - 1f) * 0.58f;
        if (oval > 0.06f) return Color.Clear;
        var c = new Color(0.82f, 0.08f, 0.1f);
        float inner = (e.Length() - 0.86f) * 0.58f;
        c = Color.Lerp(c, new Color(1f, 0.8f, 0.15f), Cover(MathF.Abs(inner) - 0.018f, px));
        // The drop: a circle with a point on top.
        float drop = MathF.Min(Circle(p, new Vector2(-0.12f, -0.1f), 0.2f),
            Polygon(p, stackalloc Vector2[] { new(-0.12f, 0.36f), new(0.06f, -0.02f), new(-0.3f, -0.02f) }));
        // Wings to both sides.
        float wings = MathF.Min(Polygon(p, stackalloc Vector2[] { new(-0.3f, 0.02f), new(-0.74f, 0.2f), new(-0.36f, -0.12f) }),
            Polygon(p, stackalloc Vector2[] { new(0.06f, 0.02f), new(0.5f, 0.2f), new(0.12f, -0.12f) }));
        float lines = float.MaxValue;
        for (int i = 0; i < 3; i++) lines = MathF.Min(lines, Segment(p, new Vector2(0.22f + i * 0.05f, -0.22f - i * 0.1f), new Vector2(0.62f - i * 0.04f, -0.22f - i * 0.1f), 0.025f));
        c = Color.Lerp(c, Color.White, Cover(MathF.Min(MathF.Min(drop, wings), lines), px));
        return Outlined(oval, px, c, 0.05f);
    }
}
