/*
 * Computes alpha from each pixel's distance to the centre on the CPU, then uploads a texture the
 * caller must unload.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>A white disc fading to clear at its rim: soft particles and the sun flare's rings.</summary>
internal static class RadialTexture
{
    public static Texture2D Make(int size, float falloff)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps the disc symmetric: size 4 gives dx from -0.75
                // to 0.75.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Corners have d above 1, where an unclamped negative base with a fractional
                // falloff would give NaN.
                float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), falloff);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }
}
