using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

public enum LayoutAxis
{
    /// <summary>Children stacked top to bottom (a column).</summary>
    Vertical,

    /// <summary>Children side by side left to right (a row).</summary>
    Horizontal,
}

public enum LayoutAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Places its shown children one after another: a column or a row. Each child keeps its own size along the
/// axis (its <see cref="UiRect.SizeDelta"/>) unless <see cref="ExpandChildren"/> shares the space out, and is
/// stretched across the other axis inside the padding. Hidden children take no space. Arranged by the UI
/// system every frame before it is drawn or hit; setting unchanged values costs nothing.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;

    public float Spacing { get; set; } = 12f;

    public float PaddingLeft { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Where the children sit along the axis when they do not fill it.</summary>
    public LayoutAlign Align { get; set; } = LayoutAlign.Start;

    /// <summary>Shares the length out equally among the shown children (a row of equal buttons).</summary>
    public bool ExpandChildren { get; set; }

    /// <summary>Resizes this object along the axis to fit its children (for scrolled content).</summary>
    public bool FitContent { get; set; }

    public void SetPadding(float all) => PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all;

    /// <summary>Total length the shown children need along the axis, padding included.</summary>
    public float ContentLength { get; private set; }

    public void Arrange()
    {
        var own = GetComponent<UiRect>();
        if (own == null) return;
        bool vertical = Axis == LayoutAxis.Vertical;
        int shown = 0;
        float total = 0;
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) continue;
            shown++;
            total += vertical ? r.SizeDelta.Y : r.SizeDelta.X;
        }
        float padStart = vertical ? PaddingTop : PaddingLeft;
        float padEnd = vertical ? PaddingBottom : PaddingRight;
        float crossStart = vertical ? PaddingLeft : PaddingTop;
        float crossEnd = vertical ? PaddingRight : PaddingBottom;
        float gaps = shown > 1 ? Spacing * (shown - 1) : 0;
        var rect = own.LayoutRect;
        float length = vertical ? rect.Height : rect.Width;
        float available = length - padStart - padEnd;
        float share = ExpandChildren && shown > 0 ? MathF.Max(0, (available - gaps) / shown) : 0;
        float used = ExpandChildren ? available : total + gaps;
        ContentLength = (ExpandChildren ? available : total + gaps) + padStart + padEnd;

        if (FitContent && !ExpandChildren)
        {
            var sd = own.SizeDelta;
            own.SizeDelta = vertical ? new Vector2(sd.X, ContentLength) : new Vector2(ContentLength, sd.Y);
        }

        float cursor = padStart;
        if (!FitContent && Align != LayoutAlign.Start)
            cursor += Align == LayoutAlign.Center ? (available - used) * 0.5f : available - used;

        for (int i = 0; i < n; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) continue;
            float size = ExpandChildren ? share : vertical ? r.SizeDelta.Y : r.SizeDelta.X;
            float cross = -(crossStart + crossEnd);
            float crossPos = (crossStart - crossEnd) * 0.5f;
            if (vertical)
            {
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(1, 0);
                r.Pivot = new Vector2(0.5f, 0);
                r.SizeDelta = new Vector2(cross, size);
                r.AnchoredPosition = new Vector2(crossPos, cursor);
            }
            else
            {
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(0, 1);
                r.Pivot = new Vector2(0, 0.5f);
                r.SizeDelta = new Vector2(size, cross);
                r.AnchoredPosition = new Vector2(cursor, crossPos);
            }
            cursor += size + Spacing;
        }
    }
}
