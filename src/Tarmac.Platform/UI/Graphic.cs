using System.Numerics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.UI;

/// <summary>
/// Base of every widget that draws: a colour, a tint set by the selectable that owns it, and whether it
/// catches the pointer. Graphics draw in hierarchy order (parents first, then children in order), so a
/// later sibling is on top; only shown and enabled graphics are drawn or hit.
/// </summary>
public abstract class Graphic : Core.Behaviour
{
    private UiRect? rectTransform;
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Multiplies <see cref="Color"/>; buttons and other selectables drive it from their state colours.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rect that places this graphic, added on first use if the object has none.</summary>
    public UiRect RectTransform => rectTransform ??= GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent(new UiRect());

    public Rect Rect => RectTransform.Rect;

    /// <summary>The canvas this graphic was last laid out on (set while the UI tree is walked).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Colour as drawn: <see cref="Color"/> × <see cref="Tint"/> × the alpha of enclosing groups.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = color * Tint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Whether a canvas point is on this graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Rect.Contains(canvasPoint);
}
