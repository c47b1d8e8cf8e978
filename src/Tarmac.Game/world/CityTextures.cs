using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>
/// The scenery's textures, made in code once per process: small, tileable (every noise is periodic over the
/// texture), and mostly grey so the vertex colours give each area its own palette.
/// </summary>
public static class CityTextures
{
    /// <summary>Size of one facade tile: a window bay this wide...</summary>
    public const float FacadeBay = 4f;

    /// <summary>...and one storey this tall.</summary>
    public const float FacadeStorey = 3.5f;

    private static readonly Lazy<Texture> facade = new(MakeFacade);
    private static readonly Lazy<Texture> asphalt = new(MakeAsphalt);
    private static readonly Lazy<Texture> concrete = new(MakeConcrete);
    private static readonly Lazy<Texture> ground = new(MakeGround);
    private static readonly Lazy<Texture> water = new(MakeWater);
    private static readonly Lazy<Texture> rainStreak = new(MakeRainStreak);
    private static readonly Lazy<Texture> cloudCover = new(MakeCloudCover);

    /// <summary>One window bay per tile; the 8-pixel strip at the left edge is plain white (see <see cref="Geo.Plain"/>).</summary>
    public static Texture Facade => facade.Value;

    public static Texture Asphalt => asphalt.Value;

    public static Texture Concrete => concrete.Value;

    public static Texture Ground => ground.Value;

    public static Texture Water => water.Value;

    /// <summary>A thin soft vertical streak on transparent black, for rain drops.</summary>
    public static Texture RainStreak => rainStreak.Value;

    /// <summary>Seamlessly tiling broken cloud: grey shades, alpha the cover (for a <see cref="CloudLayer"/>).</summary>
    public static Texture CloudCover => cloudCover.Value;

    // ----- generators -----

    private static Texture MakeFacade()
    {
        const int n = 128;
        var t = new Texture(n, n, "Facade");
        var noise = Fractal(n, 4, 3, 11);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float w = 1f;
                // Walls: white with a faint grain, so vertex colours come through true.
                Color c = new(w, w, w);
                if (x >= 8)
                {
                    float g = 0.94f + 0.06f * noise[y * n + x];
                    c = new Color(g, g, g);
                    bool inX = x >= 26 && x < 102, inY = y >= 30 && y < 104;
                    bool frameX = x >= 22 && x < 106, frameY = y >= 26 && y < 108;
                    if (frameX && frameY) c = new Color(0.80f, 0.80f, 0.82f);
                    if (inX && inY)
                    {
                        // Glass: dark blue-grey, lighter towards the top (sky reflection), a mullion in the middle.
                        float k = (y - 30) / 74f;
                        c = Color.Lerp(new Color(0.16f, 0.22f, 0.30f), new Color(0.42f, 0.52f, 0.62f), k * k);
                        if (x is >= 62 and < 66) c = new Color(0.72f, 0.72f, 0.74f);
                        // A soft diagonal glint.
                        int d = (x - 26) - (y - 30);
                        if (d is > 10 and < 16) c = Color.Lerp(c, new Color(0.75f, 0.82f, 0.9f), 0.35f);
                    }
                    // A sill under each window.
                    if (y >= 22 && y < 26 && x >= 20 && x < 108) c = new Color(0.62f, 0.62f, 0.64f);
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture MakeAsphalt()
    {
        const int n = 128;
        var t = new Texture(n, n, "Asphalt");
        var coarse = Fractal(n, 4, 4, 21);
        var rng = new Random(5);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 0.36f + 0.04f * (coarse[y * n + x] - 0.5f) + (float)(rng.NextDouble() - 0.5) * 0.06f;
                if (rng.NextDouble() < 0.015) v += 0.12f;
                t.SetPixel(x, y, new Color(v, v, v * 1.02f));
            }
        t.Apply();
        return t;
    }

    private static Texture MakeConcrete()
    {
        const int n = 128;
        var t = new Texture(n, n, "Concrete");
        var coarse = Fractal(n, 4, 4, 31);
        var rng = new Random(7);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 0.66f + 0.08f * (coarse[y * n + x] - 0.5f) + (float)(rng.NextDouble() - 0.5) * 0.04f;
                // Slab joints: two slabs per tile each way, soft so a large yard does not read as tiles.
                if (x % 64 == 0 || y % 64 == 0) v *= 0.86f;
                t.SetPixel(x, y, new Color(v, v, v * 0.98f));
            }
        t.Apply();
        return t;
    }

    private static Texture MakeGround()
    {
        const int n = 128;
        var t = new Texture(n, n, "Ground");
        var coarse = Fractal(n, 2, 5, 41);
        var fine = Fractal(n, 16, 2, 43);
        var rng = new Random(9);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 0.82f + 0.16f * (coarse[y * n + x] - 0.5f) + 0.12f * (fine[y * n + x] - 0.5f) + (float)(rng.NextDouble() - 0.5) * 0.08f;
                // Slightly warmer in the dark blotches, so tinted grass gets depth rather than grey patches.
                t.SetPixel(x, y, new Color(v, v * 0.98f + 0.02f, v * 0.9f));
            }
        t.Apply();
        return t;
    }

    private static Texture MakeWater()
    {
        const int n = 128;
        var t = new Texture(n, n, "Water");
        var a = Fractal(n, 4, 3, 51);
        var b = Fractal(n, 8, 2, 53);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = a[y * n + x] * 0.6f + b[y * n + x] * 0.4f;
                // Crests where the noise folds over: thin bright lines.
                float crest = 1f - MathF.Abs(r - 0.5f) * 8f;
                float v = 0.78f + 0.14f * r + (crest > 0 ? crest * 0.18f : 0f);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    private static Texture MakeRainStreak()
    {
        // Drawn on narrow sprites (see ParticleEmitter.Aspect): the streak fills the width, soft at its sides and ends.
        const int w = 8, n = 32;
        var t = new Texture(w, n, "RainStreak") { GenerateMipmaps = false, Wrap = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - w * 0.5f) / (w * 0.3f);
                float along = MathF.Sin(MathF.PI * (y + 0.5f) / n);
                float a = MathF.Exp(-dx * dx) * along * along;
                t.SetPixel(x, y, new Color(0.85f, 0.9f, 1f, a));
            }
        t.Apply();
        return t;
    }

    private static Texture MakeCloudCover()
    {
        const int n = 128;
        var t = new Texture(n, n, "CloudCover") { GenerateMipmaps = false };
        var noise = Fractal(n, 4, 4, 61);
        var shade = Fractal(n, 8, 2, 62);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = noise[y * n + x];
                float a = Math.Clamp((v - 0.36f) / 0.3f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                // Thick parts darker underneath, thin edges lighter.
                float g = 0.78f + 0.22f * shade[y * n + x] - 0.18f * a;
                t.SetPixel(x, y, new Color(g, g, g * 1.03f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Periodic value noise in 0..1 on an <paramref name="n"/>-pixel square: <paramref name="octaves"/> layers,
    /// the first with <paramref name="period"/> lattice cells across, each next one twice as fine and half as strong.
    /// </summary>
    internal static float[] Fractal(int n, int period, int octaves, int seed)
    {
        var result = new float[n * n];
        float amp = 1f, total = 0f;
        var rng = new Random(seed);
        for (int o = 0; o < octaves; o++, period *= 2, amp *= 0.5f)
        {
            var lattice = new float[period * period];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
            for (int y = 0; y < n; y++)
            {
                float fy = y * period / (float)n;
                int y0 = (int)fy;
                float ty = Smooth(fy - y0);
                int ya = y0 % period, yb = (y0 + 1) % period;
                for (int x = 0; x < n; x++)
                {
                    float fx = x * period / (float)n;
                    int x0 = (int)fx;
                    float tx = Smooth(fx - x0);
                    int xa = x0 % period, xb = (x0 + 1) % period;
                    float top = Lerp(lattice[ya * period + xa], lattice[ya * period + xb], tx);
                    float bottom = Lerp(lattice[yb * period + xa], lattice[yb * period + xb], tx);
                    result[y * n + x] += amp * Lerp(top, bottom, ty);
                }
            }
            total += amp;
        }
        for (int i = 0; i < result.Length; i++) result[i] /= total;
        return result;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
