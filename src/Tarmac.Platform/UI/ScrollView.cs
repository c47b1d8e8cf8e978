using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

/// <summary>
/// A vertical list that scrolls: the wheel over it or a drag (also one started on a button inside it) moves
/// <see cref="Content"/>, which should be anchored to the top and as tall as its children (a column with
/// <see cref="LayoutGroup.FitContent"/> does that). Put a <see cref="RectMask"/> on the same object to clip.
/// </summary>
public sealed class ScrollView : Selectable
{
    protected override bool FocusableKind => false;

    private float position;

    public ScrollView()
    {
        PlayClickSound = false;
        HighlightedColor = NormalColor;
        PressedColor = NormalColor;
    }

    /// <summary>The scrolled child, anchored to the top of this rect.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Optional bar showing the visible part; it is stretched over this object's right edge.</summary>
    public UiRect? Scrollbar { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled, 0 (top) .. <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => position;
        set
        {
            position = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxScroll) : 0f;
            Apply();
        }
    }

    public float MaxScroll
    {
        get
        {
            var own = GetComponent<UiRect>();
            if (Content == null || own == null) return 0f;
            return MathF.Max(0f, Content.LayoutRect.Height - own.LayoutRect.Height);
        }
    }

    public void ScrollToTop() => ScrollPosition = 0;

    protected internal override bool OnScroll(float notches)
    {
        if (MaxScroll <= 0) return false;
        ScrollPosition = position - notches * WheelStep;
        return true;
    }

    protected internal override void OnDrag(UiPointer pointer)
    {
        if (pointer.Delta.Y != 0) ScrollPosition = position - pointer.Delta.Y;
    }

    /// <summary>Keeps the content in range when it or the view changed size (the UI system calls this every frame).</summary>
    internal void Refresh()
    {
        if (Content != null && Live.Is(Content)) Content.GetComponent<LayoutGroup>()?.Arrange();
        position = Math.Clamp(position, 0f, MaxScroll);
        Apply();
    }

    private void Apply()
    {
        if (Content == null || !Live.Is(Content)) return;
        var ap = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(ap.X, -position);
        if (Scrollbar != null && Live.Is(Scrollbar))
        {
            float contentH = Content.LayoutRect.Height;
            float viewH = GetComponent<UiRect>()?.LayoutRect.Height ?? 0;
            bool needed = contentH > viewH + 0.5f && contentH > 0;
            Scrollbar.GameObject.SetActive(needed);
            if (needed)
            {
                float top = position / contentH, bottom = (position + viewH) / contentH;
                Scrollbar.AnchorMin = new Vector2(1, top);
                Scrollbar.AnchorMax = new Vector2(1, Math.Min(1, bottom));
            }
        }
    }
}
