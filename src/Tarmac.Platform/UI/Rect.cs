using System.Numerics;

namespace Tarmac.Platform.UI;

/// <summary>An axis-aligned rectangle in canvas units: origin top-left, +Y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so touching rectangles never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public Rect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, MathF.Max(0, Width - left - right), MathF.Max(0, Height - top - bottom));

    public Rect Inset(float all) => Inset(all, all, all, all);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>How a canvas of a reference size is scaled to fit a window.</summary>
public static class CanvasScaling
{
    /// <summary>
    /// Canvas units to pixels. <paramref name="match"/> 0 follows the width, 1 the height, and values between
    /// blend the two in log space, so a window twice as wide and half as tall keeps the scale at 1 with 0.5.
    /// </summary>
    /// <summary>
    /// Canvas units to pixels for a canvas that keeps its whole reference area on screen: the smaller of the
    /// width and height ratios, so the canvas is at least the reference size on both axes and a screen laid out
    /// for it is never cut off, in a narrow, tall or wide window alike; the spare room goes to the longer axis.
    /// </summary>
    public static float FitScale(int screenWidth, int screenHeight, float referenceWidth, float referenceHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(referenceWidth > 0) || !(referenceHeight > 0)) return 1f;
        return MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);
    }

    /// <summary>The scale of a default canvas (the 1280×720 reference kept whole) in a window of this size.</summary>
    public static float DefaultScale(int screenWidth, int screenHeight) =>
        FitScale(screenWidth, screenHeight, Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);

    public static float ScaleFactor(int screenWidth, int screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(referenceWidth > 0) || !(referenceHeight > 0)) return 1f;
        match = float.IsFinite(match) ? Math.Clamp(match, 0f, 1f) : 0.5f;
        float lw = MathF.Log2(screenWidth / referenceWidth);
        float lh = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }
}
