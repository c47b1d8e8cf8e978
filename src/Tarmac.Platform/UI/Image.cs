using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.UI;

/// <summary>How an image is partly drawn by <see cref="Image.FillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    Horizontal,

    Vertical,

    /// <summary>A sweep around the centre, like a clock hand.</summary>
    Radial360,
}

/// <summary>Where the fill starts: an edge for linear fills, the direction of the first ray for radial ones.</summary>
public enum FillOrigin
{
    /// <summary>The usual start: the left edge (horizontal), the bottom edge (vertical), straight up (radial).</summary>
    Default,

    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A coloured or textured rectangle: backgrounds, icons, bars and gauges. Colour fills can have rounded
/// corners, an outline and a soft shadow; <see cref="RingThickness"/> turns it into a ring (round gauges).
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture, or null for a flat colour. Tinted by <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>An off-screen camera image (the rear-view mirror) shown instead of <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture { get; set; }

    /// <summary>Shows the picture mirrored left to right.</summary>
    public bool FlipHorizontally { get; set; }

    /// <summary>Part of the texture to show, in 0..1 texture coordinates (v = 0 is the top row).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Fits the texture inside the rect keeping its proportions, centred.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (on screen) when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; out-of-range values are clamped and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units (flat-colour images); half the shorter side makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(1, 1, 1, 0.15f);

    /// <summary>Above 0, draws a ring of this thickness inside the rect instead of a filled shape.</summary>
    public float RingThickness { get; set; }

    /// <summary>Soft drop shadow size in canvas units (0 = none).</summary>
    public float ShadowSize { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    public Vector2 ShadowOffset { get; set; } = new(0, 4);

    /// <summary>The rect the texture is drawn in, after <see cref="PreserveAspect"/>.</summary>
    public Rect ContentRect
    {
        get
        {
            var r = Rect;
            if (!PreserveAspect || Texture == null || r.Width <= 0 || r.Height <= 0) return r;
            float texAspect = Texture.Width * UvRect.Width / MathF.Max(1e-6f, Texture.Height * UvRect.Height);
            float aspect = r.Width / r.Height;
            if (texAspect > aspect)
            {
                float h = r.Width / texAspect;
                return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
            float w = r.Height * texAspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
    }

    /// <summary>For linear fills, the part of <see cref="ContentRect"/> drawn at the current fill amount.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = ContentRect;
            float f = fillAmount;
            return FillMethod switch
            {
                FillMethod.Horizontal when FillOrigin == FillOrigin.Right => new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
                FillMethod.Horizontal => new Rect(r.X, r.Y, r.Width * f, r.Height),
                FillMethod.Vertical when FillOrigin == FillOrigin.Top => new Rect(r.X, r.Y, r.Width, r.Height * f),
                FillMethod.Vertical => new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
                _ => r,
            };
        }
    }
}

/// <summary>A background image that groups a screen or a section; the object shown and hidden as a whole.</summary>
public class Panel : Image
{
}
