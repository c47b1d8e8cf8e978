using Raylib_cs;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Desktop.Ui;

/// <summary>
/// The game's two faces (regular and bold) with the characters its text uses: ASCII, Latin-1, the euro sign
/// and a few typographic marks. Also the metrics labels are laid out with, taken from the loaded glyphs so
/// headless layout rules give the same lines in the window. Falls back to raylib's built-in font (which
/// has no euro sign) when the files cannot be loaded.
/// </summary>
public sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    public const string RegularFile = "Inter-Regular.otf";
    public const string BoldFile = "Inter-Bold.otf";

    /// <summary>Glyph size in the atlas; larger text is drawn from it scaled down smoothly (mipmapped).</summary>
    public const int AtlasSize = 64;

    private static readonly int[] Extra =
    {
        0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2122, 0x2212,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x00D7,
    };

    private readonly Face regular;
    private readonly Face bold;
    private bool disposed;

    private UiFonts(Face regular, Face bold)
    {
        this.regular = regular;
        this.bold = bold;
        Version = 1;
    }

    public Font Regular => regular.Font;

    public Font Bold => bold.Font;

    /// <summary>False when the built-in fallback is in use.</summary>
    public bool Loaded => regular.Owned;

    public int Version { get; }

    /// <summary>The code points loaded into the atlases.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in Extra) if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Loads the fonts from <paramref name="directory"/> (default: assets/fonts beside the executable). Needs the window.</summary>
    public static UiFonts Load(string? directory = null)
    {
        directory ??= Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var cps = CodePoints();
        var r = Face.Load(Path.Combine(directory, RegularFile), cps);
        var b = Face.Load(Path.Combine(directory, BoldFile), cps);
        if (!b.Owned && r.Owned) b = r; // bold falls back to the regular face
        if (r.Owned) Log.Info("ui", $"fonts loaded from {directory} ({cps.Length} characters)");
        return new UiFonts(r, b);
    }

    public Font For(bool isBold) => isBold ? bold.Font : regular.Font;

    public float Advance(int codePoint, float fontSize, bool isBold) => ((isBold ? bold : regular).Advance(codePoint) + SpacingPerSize) * fontSize;

    /// <summary>Letter spacing per unit of size the drawer adds (the built-in font needs some, ours none).</summary>
    public float SpacingPerSize => regular.Owned ? 0f : 0.1f;

    public float LineHeight(float fontSize, bool isBold) => fontSize * 1.25f;

    /// <summary>Baseline within a line box of <see cref="LineHeight"/>: capitals sit centred in the box.</summary>
    public float Baseline(float fontSize, bool isBold)
    {
        var f = isBold ? bold : regular;
        return fontSize * (1.25f + f.CapHeight) * 0.5f;
    }

    /// <summary>Distance from where raylib draws a glyph box to its baseline.</summary>
    public float GlyphBaseline(float fontSize, bool isBold) => (isBold ? bold : regular).GlyphBaseline * fontSize;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (bold.Owned && !ReferenceEquals(bold, regular)) Raylib.UnloadFont(bold.Font);
        if (regular.Owned) Raylib.UnloadFont(regular.Font);
    }

    private sealed class Face
    {
        private readonly float[] ascii = new float[256];
        private readonly Dictionary<int, float> other = new();
        private float fallback;

        public Font Font;
        public bool Owned;

        /// <summary>Per unit of font size.</summary>
        public float CapHeight = 0.73f;

        public float GlyphBaseline = 0.95f;

        public static Face Load(string path, int[] cps)
        {
            var f = new Face();
            Font font = default;
            if (File.Exists(path))
            {
                font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
                if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
                {
                    Log.Warn("ui", $"font '{path}' could not be loaded; using the built-in font");
                    font = default;
                }
            }
            else
            {
                Log.Warn("ui", $"font '{path}' is missing; using the built-in font");
            }
            if (font.GlyphCount > 0)
            {
                f.Owned = true;
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                font = Raylib.GetFontDefault();
            }
            f.Font = font;
            f.ReadMetrics();
            return f;
        }

        public float Advance(int cp) => (uint)cp < 256u ? ascii[cp] : other.TryGetValue(cp, out float a) ? a : fallback;

        private void ReadMetrics()
        {
            float baseSize = Math.Max(1, Font.BaseSize);
            int fallbackIndex = Raylib.GetGlyphIndex(Font, '?');
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                var g = Font.Glyphs[i];
                float adv = (g.AdvanceX == 0 ? Font.Recs[i].Width : g.AdvanceX) / baseSize;
                if ((uint)g.Value < 256u) ascii[g.Value] = adv;
                else other[g.Value] = adv;
                if (i == fallbackIndex) fallback = adv;
            }
            // Characters the atlas lacks draw as '?': measure them so.
            for (int c = 32; c < 256; c++) if (ascii[c] == 0 && c != 0xAD) ascii[c] = fallback;
            int h = Raylib.GetGlyphIndex(Font, 'H');
            if (h >= 0 && h < Font.GlyphCount)
            {
                var g = Font.Glyphs[h];
                GlyphBaseline = (g.OffsetY + g.Image.Height) / baseSize;
                CapHeight = g.Image.Height / baseSize;
            }
        }
    }
}
