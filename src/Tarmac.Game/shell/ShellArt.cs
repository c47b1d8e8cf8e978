using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Shell;

/// <summary>
/// The pictures and words of the splash, menu and loading screens: a dusk road running to a city skyline,
/// painted in code once per process, and the tips shown while the game loads.
/// </summary>
public static class ShellArt
{
    private static readonly Lazy<Texture> backdrop = new(PaintBackdrop);

    /// <summary>Full-screen backdrop (16:9), shared by every shell screen.</summary>
    public static Texture Backdrop => backdrop.Value;

    /// <summary>Tips for loading screens.</summary>
    public static readonly string[] Tips =
    {
        "Pull the handbrake into a corner and steer into the slide to drift.",
        "Speed cameras pay out when you pass them fast enough.",
        "Cash pickups stay collected for good. Explore every district.",
        "Missed the parking box? Ease off and use the reverse camera view.",
        "Driving school fines cost 20 cash each. Indicate before you turn!",
        "Paint, rims, spoilers and vinyls wait for you in the garage.",
        "Rain makes the roads slippery. Brake earlier in the wet.",
        "Switch the camera to find the view that suits your driving.",
    };

    /// <summary>
    /// A tip that changes from load to load. Picked from the frame count rather than the engine's random, so
    /// building a screen never shifts the random sequence the game itself draws from.
    /// </summary>
    public static string PickTip(Platform.Core.Engine engine) => Tips[(int)(engine.Time.FrameCount % Tips.Length)];

    private static Texture PaintBackdrop()
    {
        const int w = 640, h = 360;
        var tex = new Texture(w, h, "ShellBackdrop") { Wrap = TextureWrap.Clamp, GenerateMipmaps = false };
        var px = tex.Pixels;
        var rng = new Random(20240611);
        float horizon = h * 0.55f, cx = w * 0.5f;

        // Skyline: blocks of varying height along the horizon, some windows lit.
        var skyline = new float[w];
        var lit = new bool[w, 64];
        for (int x = 0; x < w;)
        {
            int bw = 10 + rng.Next(28);
            float centreFade = 1f - MathF.Min(1f, MathF.Abs(x + bw * 0.5f - cx) / (w * 0.55f));
            float bh = 8 + rng.Next(20) + centreFade * (10 + rng.Next(26));
            for (int i = x; i < Math.Min(w, x + bw); i++)
            {
                skyline[i] = bh;
                for (int k = 0; k < 64; k++) lit[i, k] = false;
            }

            for (int wy = 0; wy < (int)bh / 4; wy++)
            for (int wx = x + 2; wx < Math.Min(w - 1, x + bw - 2); wx += 3)
                if (rng.NextDouble() < 0.22 && wy < 64) lit[wx, wy] = true;
            x += bw + rng.Next(3);
        }

        var skyTop = new Color(0.03f, 0.05f, 0.10f);
        var skyMid = new Color(0.10f, 0.11f, 0.22f);
        var glow = new Color(1.0f, 0.48f, 0.10f);
        var building = new Color(0.05f, 0.06f, 0.10f);
        var window = new Color(1.0f, 0.80f, 0.45f);
        var groundFar = new Color(0.06f, 0.07f, 0.09f);
        var groundNear = new Color(0.09f, 0.10f, 0.12f);
        var asphaltFar = new Color(0.10f, 0.11f, 0.13f);
        var asphaltNear = new Color(0.17f, 0.18f, 0.21f);
        var edgeLine = new Color(0.78f, 0.79f, 0.80f);
        var centreLine = new Color(1.0f, 0.62f, 0.18f);

        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c;
                float dxn = (x - cx) / w;
                if (y < horizon)
                {
                    float t = y / horizon;
                    c = Color.Lerp(skyTop, skyMid, t * t);
                    float g = MathF.Exp(-MathF.Pow((horizon - y) / (h * 0.16f), 2f)) * MathF.Exp(-dxn * dxn * 3f);
                    c = Color.Lerp(c, glow, g * 0.55f);
                    float top = horizon - skyline[x];
                    if (y >= top)
                    {
                        int wy = (int)((horizon - y) / 4f);
                        bool win = (y % 4) < 2 && wy < 64 && lit[x, wy];
                        c = win ? Color.Lerp(building, window, 0.85f) : Color.Lerp(building, glow, g * 0.12f);
                    }
                    else if (rng.NextDouble() < 0.0009 && t < 0.6f)
                    {
                        c = Color.Lerp(c, Color.White, 0.6f);
                    }
                }
                else
                {
                    float t = (y - horizon) / (h - horizon);
                    c = Color.Lerp(groundFar, groundNear, t);
                    float half = w * (0.004f + 0.62f * t);
                    float off = MathF.Abs(x - cx);
                    if (off < half)
                    {
                        float u = off / half, du = 1f / half;
                        c = Color.Lerp(asphaltFar, asphaltNear, t);
                        // Edge lines and perspective-spaced centre dashes, with soft edges.
                        c = Color.Lerp(c, edgeLine, Band(u, 0.90f, 0.94f, du) * MathF.Min(1f, t * 3f));
                        float depth = 1f / MathF.Max(t, 0.002f);
                        bool dash = (depth * 0.9f) % 2f < 1f;
                        if (dash) c = Color.Lerp(c, centreLine, Band(u, -1f, 0.014f, du) * MathF.Min(1f, t * 4f));
                    }

                    // Warm reflection of the horizon glow on the road.
                    float g = MathF.Exp(-t * 6f) * MathF.Exp(-dxn * dxn * 8f);
                    c = Color.Lerp(c, glow, g * 0.25f);
                }

                // Vignette keeps the edges dark and text readable.
                float vx = (x - cx) / cx, vy = (y - h * 0.5f) / (h * 0.5f);
                float v = 1f - 0.45f * MathF.Min(1f, (vx * vx + vy * vy) * 0.5f);
                c = c * v;
                px[y * w + x] = Texture.Pack(c with { A = 1f });
            }
        }

        tex.Apply();
        return tex;
    }

    // Coverage of a pixel of width du at u by the band lo..hi.
    private static float Band(float u, float lo, float hi, float du) =>
        Math.Clamp((u - lo) / du + 0.5f, 0f, 1f) * Math.Clamp((hi - u) / du + 0.5f, 0f, 1f);
}
