using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// The decal painter's working state on one painted renderer (added by <see cref="DecalPainter"/>): the decal layer
/// (the stickers alone, straight alpha, over the sub-mesh's UV rectangle), the surface texture the body shows (its
/// paint under the layer), and the renderer's own material that shows it.
/// <para>How paint and stickers combine: the own material's colour is white and its main texture is the surface
/// texture, in which every texel holds the source material's colour times its texture there, with the layer drawn
/// over it. A sticker so keeps its own colours on any paint, and the vertex colours (a dark underbody) still darken
/// it as they darken the paint. While the layer is empty the own material simply copies the source's colour, texture
/// and tiling. When the source material (the shared paint) changes, the body follows it: the surface is made again
/// with the new paint under the same stickers. When something else points the renderer at another material, the
/// state lets go until the next stamp or show.</para>
/// </summary>
public sealed class DecalPaintState : Behaviour
{
    private int sourceVersion = -1;

    internal MeshRenderer Renderer { get; private set; } = null!;

    internal Mesh Mesh { get; private set; } = null!;

    public DecalSurface Surface { get; private set; } = null!;

    private Texture? layer, surfaceTexture;

    /// <summary>The stickers alone (transparent where nothing is painted); made when first painted or shown.</summary>
    public Texture Layer => layer ??= new Texture(Surface.Width, Surface.Height, "DecalLayer") { Wrap = TextureWrap.Clamp };

    /// <summary>The paint with the layer over it: what the own material shows while the layer holds anything.</summary>
    public Texture SurfaceTexture => surfaceTexture ??= new Texture(Surface.Width, Surface.Height, "DecalSurface") { Wrap = TextureWrap.Clamp };

    /// <summary>Whether the layer texture exists yet (a body only ever shown clean has none, and costs no texture memory).</summary>
    public bool HasLayer => layer != null;

    /// <summary>True while nothing is painted (the body shows its paint as it is).</summary>
    public bool LayerEmpty { get; internal set; } = true;

    /// <summary>The material the paint comes from (the renderer's shared material when the state took the renderer).</summary>
    public Material? Source { get; private set; }

    /// <summary>The renderer's own material the state draws into, while it is the renderer's first material.</summary>
    public Material? Own { get; private set; }

    internal void Init(MeshRenderer renderer, DecalSurface surface)
    {
        Renderer = renderer;
        Mesh = renderer.Mesh!;
        Surface = surface;
        layer = surfaceTexture = null;
        LayerEmpty = true;
    }

    /// <summary>Whether the renderer still shows the state's own material.</summary>
    public bool Bound => Own != null && Renderer.SharedMaterials.Length > 0 && ReferenceEquals(Renderer.SharedMaterials[0], Own);

    /// <summary>Takes the renderer's first material slot (again) if something else took it.</summary>
    internal void Bind()
    {
        if (Bound) return;
        var before = Renderer.SharedMaterials;
        var first = before.Length > 0 ? before[0] : null;
        var own = Renderer.Material;
        if (ReferenceEquals(first, own))
        {
            // The renderer already had a material of its own: its look as it is now is the paint to keep.
            Source = own.Clone(own.Name + " (Paint)");
        }
        else
        {
            Source = first ?? own;
        }
        Own = own;
        sourceVersion = -1;
        Sync(full: true);
    }

    protected override void LateUpdate()
    {
        if (Source != null && Source.Version != sourceVersion && Bound) Sync();
    }

    /// <summary>
    /// Makes the own material show the source's paint with the layer over it. With an empty layer the own material
    /// takes what changed on the source since the last look (all of it when <paramref name="full"/>), so a texture
    /// someone set on the own material stays until the source's own texture changes.
    /// </summary>
    internal void Sync(bool full = false)
    {
        if (Own == null || Source == null) return;
        sourceVersion = Source.Version;
        if (LayerEmpty)
        {
            full |= composed;
            if (full || Source.Color != seenColor) Own.Color = Source.Color;
            if (full || !ReferenceEquals(Source.MainTexture, seenTexture)) Own.MainTexture = Source.MainTexture;
            if (full || Source.TextureScale != seenScale) Own.TextureScale = Source.TextureScale;
            if (full || Source.TextureOffset != seenOffset) Own.TextureOffset = Source.TextureOffset;
            composed = false;
        }
        else
        {
            ComposeAll();
            Own.Color = Color.White;
            Own.MainTexture = SurfaceTexture;
            Own.TextureScale = Surface.MaterialScale;
            Own.TextureOffset = Surface.MaterialOffset;
            composed = true;
        }
        seenColor = Source.Color;
        seenTexture = Source.MainTexture;
        seenScale = Source.TextureScale;
        seenOffset = Source.TextureOffset;
    }

    private bool composed;
    private Color seenColor;
    private Texture? seenTexture;
    private Vector2 seenScale, seenOffset;

    /// <summary>Every texel of the surface texture from the paint and the layer.</summary>
    internal void ComposeAll()
    {
        var surface = SurfaceTexture.Pixels;
        var layer = Layer.Pixels;
        int w = Surface.Width, h = Surface.Height;
        var src = Source!;
        var t = src.MainTexture;
        var lut = ChannelTables(src.Color);
        if (t == null)
        {
            uint plain = Tinted(0xFFFFFFFFu, lut);
            for (int i = 0; i < surface.Length; i++) surface[i] = Over(plain, layer[i]);
        }
        else
        {
            // The source's texel lookup separates into a column per layer column and a row per layer row.
            var cols = new int[w];
            for (int x = 0; x < w; x++) cols[x] = SourceIndex(Surface.UvAt(x, 0).X * src.TextureScale.X + src.TextureOffset.X, t.Width, t.Wrap);
            var tex = t.Pixels;
            // Rows are independent: a body's whole surface (1.5 million texels) in a few milliseconds.
            Parallel.For(0, h, y =>
            {
                int row = SourceIndex(Surface.UvAt(0, y).Y * src.TextureScale.Y + src.TextureOffset.Y, t.Height, t.Wrap) * t.Width;
                int o = y * w;
                for (int x = 0; x < w; x++) surface[o + x] = Over(Tinted(tex[row + cols[x]], lut), layer[o + x]);
            });
        }
        SurfaceTexture.Apply();
    }

    private static int SourceIndex(float u, int size, TextureWrap wrap)
    {
        u = wrap == TextureWrap.Clamp ? Math.Clamp(u, 0f, 0.99999f) : u - MathF.Floor(u);
        return Math.Min(size - 1, (int)(u * size));
    }

    /// <summary>A texel times a colour, by the tables of <see cref="ChannelTables"/>.</summary>
    private static uint Tinted(uint texel, byte[] lut) =>
        lut[texel & 0xFF] | (uint)lut[256 + ((texel >> 8) & 0xFF)] << 8 | (uint)lut[512 + ((texel >> 16) & 0xFF)] << 16 | (uint)lut[768 + (texel >> 24)] << 24;

    /// <summary>For each channel the 256 values of a byte times that channel of <paramref name="c"/>.</summary>
    private static byte[] ChannelTables(Color c)
    {
        var lut = new byte[1024];
        for (int v = 0; v < 256; v++)
        {
            lut[v] = (byte)Mul((uint)v, c.R);
            lut[256 + v] = (byte)Mul((uint)v, c.G);
            lut[512 + v] = (byte)Mul((uint)v, c.B);
            lut[768 + v] = (byte)Mul((uint)v, c.A);
        }
        return lut;
    }

    /// <summary>Texel <paramref name="i"/> of the surface texture again (after the layer changed there).</summary>
    internal void Compose(int i)
    {
        int w = Surface.Width;
        SurfaceTexture.Pixels[i] = Over(BaseAt(i % w, i / w), Layer.Pixels[i]);
    }

    /// <summary>The source's colour times its texture at texel (x, y) of the layer, packed.</summary>
    private uint BaseAt(int x, int y)
    {
        var src = Source!;
        var c = src.Color;
        uint tex = 0xFFFFFFFFu;
        var t = src.MainTexture;
        if (t != null)
        {
            var uv = Surface.UvAt(x, y) * src.TextureScale + src.TextureOffset;
            float u = uv.X, v = uv.Y;
            if (t.Wrap == TextureWrap.Clamp)
            {
                u = Math.Clamp(u, 0f, 0.99999f);
                v = Math.Clamp(v, 0f, 0.99999f);
            }
            else
            {
                u -= MathF.Floor(u);
                v -= MathF.Floor(v);
            }
            int tx = Math.Min(t.Width - 1, (int)(u * t.Width));
            int ty = Math.Min(t.Height - 1, (int)(v * t.Height));
            tex = t.Pixels[ty * t.Width + tx];
        }
        uint r = Mul(tex & 0xFF, c.R), g = Mul((tex >> 8) & 0xFF, c.G), b = Mul((tex >> 16) & 0xFF, c.B), a = Mul(tex >> 24, c.A);
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    private static uint Mul(uint channel, float k) => (uint)Math.Clamp((int)(channel * k + 0.5f), 0, 255);

    /// <summary><paramref name="top"/> (straight alpha) over an opaque-or-not <paramref name="bottom"/>, keeping the bottom's alpha.</summary>
    internal static uint Over(uint bottom, uint top)
    {
        uint a = top >> 24;
        if (a == 0) return bottom;
        if (a == 255) return (top & 0x00FFFFFFu) | (bottom & 0xFF000000u);
        uint ia = 255 - a;
        uint r = ((top & 0xFF) * a + (bottom & 0xFF) * ia + 127) / 255;
        uint g = (((top >> 8) & 0xFF) * a + ((bottom >> 8) & 0xFF) * ia + 127) / 255;
        uint b = (((top >> 16) & 0xFF) * a + ((bottom >> 16) & 0xFF) * ia + 127) / 255;
        return r | (g << 8) | (b << 16) | (bottom & 0xFF000000u);
    }

    /// <summary>Paints <paramref name="colour"/> with <paramref name="alpha"/> over layer texel <paramref name="i"/> (straight alpha).</summary>
    internal void Blend(int i, Vector3 colour, float alpha)
    {
        var px = Layer.Pixels;
        uint d = px[i];
        float da = (d >> 24) / 255f;
        float oa = alpha + da * (1f - alpha);
        if (oa <= 1e-5f) return;
        float k = da * (1f - alpha);
        float r = (colour.X * alpha + (d & 0xFF) / 255f * k) / oa;
        float g = (colour.Y * alpha + ((d >> 8) & 0xFF) / 255f * k) / oa;
        float b = (colour.Z * alpha + ((d >> 16) & 0xFF) / 255f * k) / oa;
        px[i] = Texture.Pack(new Color(r, g, b, oa));
    }
}
