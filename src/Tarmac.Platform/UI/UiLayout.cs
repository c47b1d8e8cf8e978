using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

/// <summary>Named anchor points of a parent rect.</summary>
public enum UiAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A placement for a <see cref="UiRect"/>, written the way screens are described: stretched with margins,
/// centred with a size, or pinned to a corner with an offset (canvas units, +Y down).
/// </summary>
public readonly record struct UiLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta)
{
    /// <summary>Fills the parent, inset by the margins.</summary>
    public static UiLayout Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    public static UiLayout Stretch(float margin) => Stretch(margin, margin, margin, margin);

    /// <summary>A fixed size centred in the parent, moved by (x, y).</summary>
    public static UiLayout Centered(float width, float height, float x = 0, float y = 0) =>
        new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>
    /// A fixed size pinned to an anchor of the parent; the rect's matching corner or edge sits on it, and
    /// (x, y) moves it (positive x to the right, positive y down).
    /// </summary>
    public static UiLayout At(UiAnchor anchor, float x, float y, float width, float height)
    {
        var a = Point(anchor);
        return new(a, a, a, new Vector2(x, y), new Vector2(width, height));
    }

    /// <summary>A band across the top of the parent.</summary>
    public static UiLayout TopBand(float height, float top = 0, float left = 0, float right = 0) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2((left - right) * 0.5f, top), new Vector2(-(left + right), height));

    /// <summary>A band across the bottom of the parent.</summary>
    public static UiLayout BottomBand(float height, float bottom = 0, float left = 0, float right = 0) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2((left - right) * 0.5f, -bottom), new Vector2(-(left + right), height));

    /// <summary>A column down the left side.</summary>
    public static UiLayout LeftBand(float width, float left = 0, float top = 0, float bottom = 0) =>
        new(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(left, (top - bottom) * 0.5f), new Vector2(width, -(top + bottom)));

    /// <summary>A column down the right side.</summary>
    public static UiLayout RightBand(float width, float right = 0, float top = 0, float bottom = 0) =>
        new(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-right, (top - bottom) * 0.5f), new Vector2(width, -(top + bottom)));

    /// <summary>Just a size, for children of a <see cref="LayoutGroup"/> (which places them).</summary>
    public static UiLayout Sized(float width, float height) => Centered(width, height);

    public void ApplyTo(UiRect r)
    {
        r.AnchorMin = AnchorMin;
        r.AnchorMax = AnchorMax;
        r.Pivot = Pivot;
        r.SizeDelta = SizeDelta;
        r.AnchoredPosition = Position;
    }

    private static Vector2 Point(UiAnchor a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}

/// <summary>Anything a widget can be created under: an object, its transform or one of its components.</summary>
public readonly struct UiParent
{
    public UiParent(GameObject gameObject) => GameObject = gameObject ?? throw new ArgumentNullException(nameof(gameObject));

    public GameObject GameObject { get; }

    public static implicit operator UiParent(GameObject go) => new(go);

    public static implicit operator UiParent(Transform t) => new(t.GameObject);

    public static implicit operator UiParent(Behaviour b) => new(b.GameObject);
}
