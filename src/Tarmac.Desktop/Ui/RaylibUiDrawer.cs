/*
 * Turns the UI system's draw list into raylib calls, once per Draw. The list is walked in order
 * with the scissor state carried from item to item, and the focus ring and toast follow on top. An
 * image becomes a camera image, a textured rectangle or a plain shape; radial fills get their
 * angles from SweepAngles and, unless they are rings or circles, their geometry from RadialFan.
 * Canvas rectangles are scaled to pixels by Px before they reach the shape helpers. The angle and
 * toast buffers are reused between calls, so drawing must stay on the one thread that owns the
 * graphics context.
 */
using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using PColor = Tarmac.Platform.Rendering.Color;
using PTexture = Tarmac.Platform.Rendering.Texture;
using RColor = Raylib_cs.Color;
using URect = Tarmac.Platform.UI.Rect;
using Image = Tarmac.Platform.UI.Image;

namespace Tarmac.Desktop.Ui;

/// <summary>
/// Draws every canvas over the 3D view, in the UI system's order, then the toast. Shapes are raylib's batched
/// 2D primitives (rounded rectangles, rings, sectors, triangle fans for radial fills), text is drawn from the
/// labels' cached code points and layouts, so an unchanged screen re-marshals nothing per frame.
/// </summary>
public sealed unsafe class RaylibUiDrawer : IOverlayDrawer, IDisposable
{
    private readonly Engine engine;
    private readonly UiFonts fonts;
    private readonly IUiTextureSource? textureSource;
    /// <summary>
    /// Textures uploaded by this drawer, keyed by texture id; it stays empty when a texture source
    /// was given.
    /// </summary>
    private readonly Dictionary<int, OwnTexture> textures = new();
    /// <summary>
    /// Scratch space for RadialFan: the two ends of the sweep and the rectangle corners between
    /// them.
    /// </summary>
    private readonly float[] angles = new float[8];
    private int[] toastCodePoints = new int[64];
    private int toastCount;
    /// <summary>
    /// Serial of the message that the toast code points and width were built for.
    /// </summary>
    private int toastSerial = -1;
    private float toastWidth;

    private struct OwnTexture
    {
        public Texture2D Gpu;
        /// <summary>
        /// The source texture's version at the last upload; a difference means the pixels must be
        /// sent again.
        /// </summary>
        public int Version;
    }

    /// <param name="textureSource">When given (the 3D renderer), textures and camera images come from it.</param>
    public RaylibUiDrawer(Engine engine, UiFonts fonts, IUiTextureSource? textureSource = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        this.textureSource = textureSource;
        UiSystem.Of(engine).TextMeasurer = fonts;
    }

    /// <summary>Above the 3D view and its effects.</summary>
    public int Order { get; set; } = 100;

    public bool DrawToast { get; set; } = true;

    public void Draw(int screenWidth, int screenHeight)
    {
        var ui = engine.GetSystem<UiSystem>();
        if (ui != null)
        {
            // Done before the draw list is built, so that text measured there uses the fonts it is
            // drawn with, even if the measurer was replaced since construction.
            if (!ReferenceEquals(ui.TextMeasurer, fonts)) ui.TextMeasurer = fonts;
            DrawItems(ui.BuildDrawList(screenWidth, screenHeight));
            if (ui.TryGetFocusRect(out var focus)) DrawFocusRing(focus, CanvasScaling.DefaultScale(screenWidth, screenHeight));
        }
        if (DrawToast) DrawToastPill(screenWidth, screenHeight);
    }

    private void DrawItems(IReadOnlyList<UiDrawItem> items)
    {
        bool scissor = false;
        URect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float s = item.Canvas.Scale;
            if (item.Clipped)
            {
                // Neighbouring items with the same clip keep the open scissor, because starting or
                // ending one makes raylib flush its batch.
                if (!scissor || item.Clip != clip)
                {
                    if (scissor) Raylib.EndScissorMode();
                    clip = item.Clip;
                    scissor = true;
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X * s), (int)MathF.Floor(clip.Y * s), (int)MathF.Ceiling(clip.Width * s), (int)MathF.Ceiling(clip.Height * s));
                }
            }
            else if (scissor)
            {
                Raylib.EndScissorMode();
                scissor = false;
            }
            switch (item.Graphic)
            {
                case Label l:
                    DrawLabel(l, s, item.Alpha);
                    break;
                case Image img:
                    DrawImage(img, s, item.Alpha);
                    break;
            }
        }
        // A scissor left open would also cut off the focus ring and the toast.
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>
    /// The keyboard and pad focus: a white ring just outside the widget with a dark edge on both sides, so it reads on
    /// light and dark backgrounds alike.
    /// </summary>
    private void DrawFocusRing(URect focus, float s)
    {
        // The focus rectangle is already in pixels; the scale only sizes the ring. The lower
        // limits keep it visible on small screens: at scale 0.5 the width would be 1.5 and becomes
        // 2.
        float gap = 4f * s, width = MathF.Max(2f, 3f * s), edge = MathF.Max(1f, 1.5f * s);
        var r = new Rectangle(focus.X - gap, focus.Y - gap, focus.Width + 2 * gap, focus.Height + 2 * gap);
        float radius = MathF.Min(14f * s + gap, MathF.Min(r.Width, r.Height) * 0.5f);
        var outer = new Rectangle(r.X - edge, r.Y - edge, r.Width + 2 * edge, r.Height + 2 * edge);
        // The dark band goes first and is wider, 6 against 3 pixels at scale 1, so the white ring
        // drawn next lies over it and stays pure white.
        RoundedLines(outer, radius + edge, width + 2 * edge, Rl(new PColor(0.02f, 0.03f, 0.05f, 0.9f)));
        RoundedLines(r, radius, width, Rl(new PColor(1f, 1f, 1f, 1f)));
    }

    // ----- images -----

    private void DrawImage(Image img, float s, float alpha)
    {
        var col = img.DrawColor(alpha);
        var r = Px(img.Rect, s);
        if (r.Width <= 0.5f || r.Height <= 0.5f) return;
        float minSide = MathF.Min(r.Width, r.Height);
        // A corner cannot be rounder than half the shorter side: a radius of 30 on a 100 by 40
        // image becomes 20.
        float radius = MathF.Min(img.CornerRadius * s, minSide * 0.5f);
        bool ring = img.RingThickness > 0;

        // Rings and partly filled images get no shadow, since it follows the full rounded
        // rectangle. The inside is filled only where it could show through: under an image below
        // 0.9 alpha, or a texture, which may have transparent pixels.
        if (img.ShadowSize > 0 && col.A > 0.01f && !ring && img.FillMethod == FillMethod.None)
            DrawShadow(r, radius, img.ShadowSize * s, img.ShadowOffset * s, img.ShadowColor, col.A, fillInside: col.A < 0.9f || img.Texture != null);

        if (img.RenderTexture != null)
        {
            var dest = Px(img.ContentRect, s);
            if (textureSource == null || !textureSource.DrawRenderTexture(img.RenderTexture, dest, img.FlipHorizontally, Rl(col)))
                Raylib.DrawRectangleRec(dest, Rl(new PColor(0.05f, 0.06f, 0.08f, col.A)));
        }
        else if (img.Texture != null)
        {
            if (col.A > 0.002f) DrawTextured(img, s, col);
        }
        else if (col.A > 0.002f)
        {
            DrawShape(img, r, radius, s, col);
        }

        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0 && !ring)
        {
            var oc = img.OutlineColor;
            // DrawColor covers the fill only, so the outline is faded here by the item's alpha and
            // the tint's: 0.8 at half alpha with an opaque tint gives 0.4.
            oc = oc with { A = oc.A * alpha * img.Tint.A };
            float w = MathF.Max(1f, img.OutlineWidth * s);
            RoundedLines(r, radius, w, Rl(oc));
        }
    }

    private void DrawShape(Image img, Rectangle r, float radius, float s, PColor col)
    {
        var c = Rl(col);
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // A ring thickness takes precedence over the fill method; SweepAngles still shortens the
        // ring for a radial fill. A 100 pixel square with thickness 6 at scale 2 gives radii of 50
        // and 38.
        if (img.RingThickness > 0)
        {
            float outer = MathF.Min(r.Width, r.Height) * 0.5f;
            float inner = MathF.Max(0, outer - img.RingThickness * s);
            SweepAngles(img, out float a0, out float a1);
            if (a1 - a0 > 0.01f) Raylib.DrawRing(center, inner, outer, a0, a1, Segments(outer, a1 - a0), c);
            return;
        }
        switch (img.FillMethod)
        {
            case FillMethod.Radial360:
            {
                SweepAngles(img, out float a0, out float a1);
                if (a1 - a0 <= 0.01f) return;
                // Nearly square with a radius of about half the side counts as a circle and is
                // drawn as a sector; anything else is swept along the rectangle's straight edges.
                bool circle = MathF.Abs(r.Width - r.Height) < 1f && radius >= r.Width * 0.5f - 0.5f;
                if (circle) Raylib.DrawCircleSector(center, r.Width * 0.5f, a0, a1, Segments(r.Width * 0.5f, a1 - a0), c);
                else RadialFan(r, a0, a1, c, 0, default, default);
                return;
            }
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var fr = Px(img.FilledRect, s);
                if (fr.Width <= 0.25f || fr.Height <= 0.25f) return;
                // The radius is limited again by the filled part: a bar 20 pixels high with radius
                // 10, filled to 6 pixels, is drawn with radius 3.
                Rounded(fr, MathF.Min(radius, MathF.Min(fr.Width, fr.Height) * 0.5f), c);
                return;
            }
            default:
                Rounded(r, radius, c);
                return;
        }
    }

    private void DrawTextured(Image img, float s, PColor col)
    {
        var tex = TextureFor(img.Texture!);
        if (tex.Id == 0) return;
        var uv = img.UvRect;
        var content = img.ContentRect;
        var tint = Rl(col);
        if (img.FillMethod == FillMethod.Radial360)
        {
            SweepAngles(img, out float a0, out float a1);
            if (a1 - a0 > 0.01f) RadialFan(Px(content, s), a0, a1, tint, tex.Id, new Vector2(uv.X, uv.Y), new Vector2(uv.Width, uv.Height));
            return;
        }
        // A partial fill reveals the image instead of squeezing it. With content from 10 to 110
        // and the filled part from 10 to 35, u runs from 0 to 0.25, so a 64 pixel wide texture
        // with a full UV rectangle supplies 16 pixels.
        var filled = img.FilledRect;
        // The part of the texture under the filled part of the rect.
        float u0 = content.Width > 0 ? (filled.X - content.X) / content.Width : 0, u1 = content.Width > 0 ? (filled.XMax - content.X) / content.Width : 1;
        float v0 = content.Height > 0 ? (filled.Y - content.Y) / content.Height : 0, v1 = content.Height > 0 ? (filled.YMax - content.Y) / content.Height : 1;
        var src = new Rectangle(
            (uv.X + uv.Width * u0) * tex.Width, (uv.Y + uv.Height * v0) * tex.Height,
            uv.Width * (u1 - u0) * tex.Width, uv.Height * (v1 - v0) * tex.Height);
        if (img.FlipHorizontally) src = src with { X = src.X + src.Width, Width = -src.Width };
        Raylib.DrawTexturePro(tex, src, Px(filled, s), Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Gives the sweep as a rising pair of angles in degrees, and a full turn for images without a
    /// radial fill. From the default origin at the top, a quarter fill runs from -90 to 0 clockwise
    /// and from -180 to -90 the other way.
    /// </summary>
    private static void SweepAngles(Image img, out float a0, out float a1)
    {
        float sweep = img.FillMethod == FillMethod.Radial360 ? 360f * img.FillAmount : 360f;
        float start = img.FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => -90f,
        };
        // Screen angles grow clockwise (+Y is down).
        if (img.FillClockwise) { a0 = start; a1 = start + sweep; }
        else { a0 = start - sweep; a1 = start; }
    }

    /// <summary>A pie slice of a rectangle from angle a0 to a1 (degrees, clockwise on screen), optionally textured.</summary>
    private void RadialFan(Rectangle r, float a0, float a1, RColor c, uint texture, Vector2 uvMin, Vector2 uvSize)
    {
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Between two boundary points on the same edge the outline is straight, so only the corners are needed.
        int n = 0;
        angles[n++] = a0;
        // The angle from the centre to the bottom-right corner; the other three follow by
        // symmetry. A square gives 45 degrees, a 200 by 100 rectangle about 26.6.
        float cornerA = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[4] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        // Starts at the full turn at or below a0, because sweeps may begin at negative angles. For
        // a square swept from -90 to 90, the turn at -360 supplies the corner at -45 and the turn
        // at 0 the one at 45, so the fan has three slices.
        for (float turn = MathF.Floor(a0 / 360f) * 360f; turn < a1; turn += 360f)
        {
            for (int k = 0; k < 4; k++)
            {
                float a = turn + corners[k];
                // Corners equal to an end are skipped, as they would make an empty slice, and one
                // slot is kept free for a1.
                if (a > a0 && a < a1 && n < angles.Length - 1) angles[n++] = a;
            }
        }
        angles[n++] = a1;
        SortSmall(angles, n);

        // Quads (the last corner repeated) as raylib's own textured shapes do: a change of primitive mode would
        // reset the batch's texture.
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        // Asks for room before any vertex is sent; n angles make n - 1 quads, so n * 4 is enough.
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Boundary(center, hw, hh, angles[0]);
        for (int k = 1; k < n; k++)
        {
            var next = Boundary(center, hw, hh, angles[k]);
            // Front faces are counter-clockwise on screen and the angles grow clockwise: centre, next, prev.
            Vertex(center, r, uvMin, uvSize);
            Vertex(next, r, uvMin, uvSize);
            Vertex(prev, r, uvMin, uvSize);
            Vertex(prev, r, uvMin, uvSize);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Maps a point's place within r to the same place in the UV area, so r must have a width and
    /// height above zero. Plain fills pass zero UV values, which puts each vertex on the same texel
    /// of raylib's white default texture.
    /// </summary>
    private static void Vertex(Vector2 p, Rectangle r, Vector2 uvMin, Vector2 uvSize)
    {
        Rlgl.TexCoord2f(uvMin.X + (p.X - r.X) / r.Width * uvSize.X, uvMin.Y + (p.Y - r.Y) / r.Height * uvSize.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Follows the ray from the centre to whichever edge it meets first. With half sizes 100 and 50
    /// at 45 degrees the distances are 141.4 and 70.7, so the point lies 50 right and 50 down.
    /// </summary>
    private static Vector2 Boundary(Vector2 center, float hw, float hh, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float cx = MathF.Cos(a), cy = MathF.Sin(a);
        // A ray parallel to an edge never meets it; the huge value lets the other axis decide.
        float tx = MathF.Abs(cx) > 1e-6f ? hw / MathF.Abs(cx) : float.MaxValue;
        float ty = MathF.Abs(cy) > 1e-6f ? hh / MathF.Abs(cy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(center.X + cx * t, center.Y + cy * t);
    }

    /// <summary>
    /// An insertion sort of the first n entries only, since the rest of the shared array holds
    /// values from earlier fans.
    /// </summary>
    private static void SortSmall(float[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            float v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j] > v) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    /// <summary>
    /// A soft drop shadow: the shape's outline fades from the shadow colour at the edge to nothing <paramref name="size"/>
    /// further out, in one layer of triangles (a colour gradient per vertex), so every covered pixel is blended once.
    /// Software GL pays per blended pixel, and stacked translucent layers cost several times more.
    /// </summary>
    /// <param name="fillInside">False when the shape drawn on top hides the inside anyway (nearly opaque).</param>
    private static void DrawShadow(Rectangle r, float radius, float size, Vector2 offset, PColor shadow, float alpha, bool fillInside = true)
    {
        // The edge darkness of the four stacked layers this replaces (0.25 + 0.1875 + 0.125 + 0.0625 of the colour's alpha).
        float edge = Math.Clamp(shadow.A * alpha * 0.625f, 0f, 1f);
        // A shadow alpha of 0.4 under an opaque image gives an edge of 0.25, stored as byte 64
        // below.
        if (edge <= 0.002f || size <= 0.25f) return;
        var inner = new RColor(shadow.R8, shadow.G8, shadow.B8, (byte)(edge * 255f + 0.5f));
        // Keeps the shadow's colour and drops only the alpha, so the blend between the vertices
        // does not drift towards another colour.
        var outer = new RColor(shadow.R8, shadow.G8, shadow.B8, (byte)0);
        float x0 = r.X + offset.X, y0 = r.Y + offset.Y, x1 = x0 + r.Width, y1 = y0 + r.Height;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        // Steps per corner grow with the outer radius: 10 + 10 pixels give 7.
        int seg = Math.Clamp((int)((radius + size) * 0.35f), 2, 12);
        var c = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // The outline has 4 * (seg + 1) steps including the closing one, each of at most 9
        // vertices, so 12 per step leaves some spare.
        Rlgl.CheckRenderBatchLimit(4 * (seg + 1) * 12);
        Rlgl.Begin(DrawMode.Triangles);
        // Corners in screen order (y down): top-right, bottom-right, bottom-left, top-left, each swept by 90 degrees.
        var prevIn = Vector2.Zero;
        var prevOut = Vector2.Zero;
        bool first = true;
        Vector2 firstIn = default, firstOut = default;
        for (int k = 0; k < 4; k++)
        {
            float cx = k is 0 or 1 ? x1 - radius : x0 + radius;
            float cy = k is 1 or 2 ? y1 - radius : y0 + radius;
            float start = -90f + k * 90f;
            // Both ends of the quarter turn are included. The step from one corner's last point to
            // the next corner's first forms the straight side, so the sides need no code of their
            // own.
            for (int i = 0; i <= seg; i++)
            {
                float a = (start + 90f * i / seg) * (MathF.PI / 180f);
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var pin = new Vector2(cx + ca * radius, cy + sa * radius);
                var pout = new Vector2(cx + ca * (radius + size), cy + sa * (radius + size));
                // The first point has no predecessor, so it is only remembered; the slice after
                // the loops joins the last point back to it.
                if (first) { firstIn = pin; firstOut = pout; first = false; }
                else ShadowSlice(c, prevIn, prevOut, pin, pout, inner, outer, fillInside);
                prevIn = pin;
                prevOut = pout;
            }
        }
        ShadowSlice(c, prevIn, prevOut, firstIn, firstOut, inner, outer, fillInside);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // One step along the outline: the fill wedge from the centre, then the fading band outside it (counter-clockwise on screen).
    private static void ShadowSlice(Vector2 c, Vector2 in0, Vector2 out0, Vector2 in1, Vector2 out1, RColor inner, RColor outer, bool fill)
    {
        // With square corners the inner points of a corner coincide, so the wedge has no area and
        // is skipped, while the band outside still fans round.
        if (fill && Vector2.DistanceSquared(in0, in1) > 1e-6f)
        {
            V(c, inner); V(in1, inner); V(in0, inner);
        }
        V(in0, inner); V(in1, inner); V(out1, outer);
        V(in0, inner); V(out1, outer); V(out0, outer);
    }

    private static void V(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Rounded(Rectangle r, float radius, RColor c)
    {
        // A radius this small would hardly show, so the cheaper plain rectangle is used.
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        float minSide = MathF.Min(r.Width, r.Height);
        // Raylib takes the radius as a share of half the shorter side: radius 10 on a side of 40
        // is 0.5.
        float roundness = Math.Clamp(radius * 2f / minSide, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, Segments(radius, 90f), c);
    }

    private static void RoundedLines(Rectangle r, float radius, float width, RColor c)
    {
        float minSide = MathF.Min(r.Width, r.Height);
        float roundness = radius < 0.75f ? 0f : Math.Clamp(radius * 2f / minSide, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius, 90f), width, c);
    }

    /// <summary>
    /// More segments for longer arcs, between 4 and 64: radius 10 over 90 degrees gives 6, and
    /// radius 50 over a full circle would give 120 and is held at 64.
    /// </summary>
    private static int Segments(float radius, float degrees) => Math.Clamp((int)(radius * degrees / 90f * 0.6f), 4, 64);

    // ----- text -----

    private void DrawLabel(Label l, float s, float alpha)
    {
        var col = l.DrawColor(alpha);
        if (col.A <= 0.002f) return;
        var layout = l.GetLayout(fonts);
        var segs = layout.Segments;
        if (segs.Count == 0) return;
        var rect = l.Rect;
        var lr = l.RectTransform.LayoutRect;
        // The transform scale (press punch) shrinks the text with its rect.
        float k = lr.Width > 0 ? rect.Width / lr.Width : 1f;
        // From layout units to pixels in one factor: a label 100 wide pressed down to 95 at canvas
        // scale 2 gives 1.9.
        float ks = k * s;
        var font = fonts.For(l.Bold);
        var main = Rl(col);
        bool outline = l.OutlineWidth > 0 && l.OutlineColor.A > 0;
        bool shadow = l.Shadow && l.ShadowColor.A > 0;
        // Outline and shadow take on the label's alpha, so the three fade together.
        var oc = Rl(l.OutlineColor with { A = l.OutlineColor.A * col.A });
        var sc = Rl(l.ShadowColor with { A = l.ShadowColor.A * col.A });
        float ow = MathF.Max(1f, l.OutlineWidth * ks);
        var so = l.ShadowOffset * ks;
        var cps = l.CodePoints;
        // Segments are ranges of one code point array, so a single pin serves them all and nothing
        // is copied per line.
        fixed (int* p = cps)
        {
            for (int i = 0; i < segs.Count; i++)
            {
                var seg = segs[i];
                float size = seg.Size * ks;
                float spacing = (l.LetterSpacing + fonts.SpacingPerSize * seg.Size) * ks;
                // Moves the text so that the glyphs' baseline meets the layout's: with baselines
                // of 20 and 17 it goes 3 units lower.
                float y = seg.Y + fonts.Baseline(seg.Size, l.Bold) - fonts.GlyphBaseline(seg.Size, l.Bold);
                // The label's corner already includes the transform, so it takes only the canvas
                // scale, while offsets inside the layout take ks. Rounding to whole pixels avoids
                // blurred glyphs.
                var pos = new Vector2(MathF.Round(rect.X * s + seg.X * ks), MathF.Round(rect.Y * s + y * ks));
                int* text = p + seg.Start;
                if (shadow) Raylib.DrawTextCodepoints(font, text, seg.Length, pos + so, size, spacing, sc);
                if (outline)
                {
                    // The outline is eight copies of the text, 45 degrees apart, which the main
                    // text then covers. With width 2, the second copy is shifted by (1, 1) after
                    // rounding.
                    for (int d = 0; d < 8; d++)
                    {
                        float a = d * MathF.PI / 4f;
                        var off = new Vector2(MathF.Round(MathF.Cos(a) * ow), MathF.Round(MathF.Sin(a) * ow));
                        Raylib.DrawTextCodepoints(font, text, seg.Length, pos + off, size, spacing, oc);
                    }
                }
                Raylib.DrawTextCodepoints(font, text, seg.Length, pos, size, spacing, main);
            }
        }
    }

    // ----- toast -----

    private void DrawToastPill(int w, int h)
    {
        var toast = engine.GetService<Toast>();
        var m = toast?.Current;
        if (toast == null || m == null) return;
        const float baseSize = 22f;
        // The text is decoded and measured only when the serial changes; other frames reuse the
        // cached array and width.
        if (m.Serial != toastSerial)
        {
            toastSerial = m.Serial;
            toastCount = 0;
            toastWidth = 0;
            // Runes join surrogate pairs, so a character outside the basic plane takes one code
            // point. Line breaks and tabs become spaces, which keeps the toast on a single line.
            foreach (var rune in m.Text.EnumerateRunes())
            {
                if (toastCount == toastCodePoints.Length) Array.Resize(ref toastCodePoints, toastCodePoints.Length * 2);
                int c = rune.Value is '\n' or '\r' or '\t' ? ' ' : rune.Value;
                toastCodePoints[toastCount++] = c;
                // Measured at the base size, so the cached width survives a window resize and is
                // only multiplied by the scale.
                toastWidth += fonts.Advance(c, baseSize, false);
            }
        }
        if (toastCount == 0) return;
        float s = CanvasScaling.DefaultScale(w, h);
        float size = baseSize * s;
        float textW = toastWidth * s;
        float maxW = w * 0.8f;
        // Text that is too long is shrunk instead of cut: 1000 pixels in a window 1000 wide must
        // fit 800, so size 22 becomes 17.6.
        if (textW > maxW)
        {
            size *= maxW / textW;
            textW = maxW;
        }
        float padX = 28f * s, padY = 13f * s;
        float lineH = fonts.LineHeight(size, false);
        float pillW = textW + padX * 2, pillH = lineH + padY * 2;
        float x = (w - pillW) * 0.5f;
        float y = m.Position == ToastPosition.Top ? 40f * s : h - 110f * s - pillH;
        float elapsed = m.DurationSeconds - toast.RemainingSeconds;
        // Fades in over 0.15 seconds and out over the last 0.3; the smaller ramp wins, so 0.075
        // seconds after the start the alpha is 0.5.
        float a = Math.Clamp(MathF.Min(elapsed / 0.15f, toast.RemainingSeconds / 0.3f), 0f, 1f);
        var pill = new Rectangle(x, y, pillW, pillH);
        // The inside is filled by default here, because the pill on top is slightly see-through.
        DrawShadow(pill, pillH * 0.5f, 10f * s, new Vector2(0, 4f * s), new PColor(0, 0, 0, 0.4f), a);
        Raylib.DrawRectangleRounded(pill, 1f, 24, Rl(new PColor(0.07f, 0.09f, 0.13f, 0.92f * a)));
        Raylib.DrawRectangleRoundedLinesEx(pill, 1f, 24, MathF.Max(1f, 1.5f * s), Rl(new PColor(1, 1, 1, 0.12f * a)));
        float ty = y + padY + fonts.Baseline(size, false) - fonts.GlyphBaseline(size, false);
        fixed (int* p = toastCodePoints)
        {
            // The count is passed on its own, since the array may be longer and still hold the end
            // of an earlier message.
            Raylib.DrawTextCodepoints(fonts.Regular, p, toastCount, new Vector2(MathF.Round(x + padX), MathF.Round(ty)), size, fonts.SpacingPerSize * size, Rl(new PColor(1, 1, 1, a)));
        }
    }

    // ----- textures -----

    private Texture2D TextureFor(PTexture t)
    {
        if (textureSource != null) return textureSource.GetTexture(t);
        if (textures.TryGetValue(t.Id, out var own))
        {
            if (own.Version == t.Version) return own.Gpu;
            // Replaces the pixels in the existing GPU texture, so a texture must keep its width
            // and height for as long as it keeps its id.
            fixed (uint* px = t.Pixels) Raylib.UpdateTexture(own.Gpu, px);
            own.Version = t.Version;
            // The dictionary returned a copy of the struct; without storing it back, the old
            // version would cause an upload each frame.
            textures[t.Id] = own;
            return own.Gpu;
        }
        Texture2D gpu;
        // The image only points at the pinned managed pixels while raylib copies them to the GPU.
        // Raylib does not own that memory, so the image must not be passed to UnloadImage.
        fixed (uint* px = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, t.Filter == Platform.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        textures[t.Id] = new OwnTexture { Gpu = gpu, Version = t.Version };
        return gpu;
    }

    public void Dispose()
    {
        // Only textures uploaded here are released; the fonts and the texture source belong to
        // whoever passed them in. Clearing the table makes a second call harmless.
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Gpu);
        textures.Clear();
    }

    // ----- helpers -----

    private static Rectangle Px(URect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    private static RColor Rl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
