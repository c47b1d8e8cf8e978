using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

/// <summary>
/// Where a widget sits inside its parent's rectangle. Canvas units, origin top-left, +Y down.
/// The anchors (0..1 of the parent, <see cref="AnchorMin"/> top-left to <see cref="AnchorMax"/> bottom-right)
/// mark a reference area; when they coincide the widget keeps its <see cref="SizeDelta"/> size, when they
/// differ it stretches with the parent and <see cref="SizeDelta"/> is added to the stretched size.
/// <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> from its place within the anchors. The object's
/// transform scale (x, y) scales the widget and its children about the pivot, which the press punch uses.
/// The resulting <see cref="Rect"/> is cached and recomputed only when this rect, an ancestor or the window changes.
/// </summary>
public sealed class UiRect : Behaviour
{
    private static int stampCounter;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private int version;

    // Cache of the last computation and what it was computed from.
    private int cachedVersion = -1;
    private int cachedParentStamp;
    private int cachedTransformVersion = -1;
    private object? cachedParent;
    private int stamp;
    private Rect layout;
    private Rect rect;
    private Vector2 mapScale = Vector2.One;
    private Vector2 mapOffset;

    internal static int NextStamp() => Interlocked.Increment(ref stampCounter);

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point the rect is placed and scaled by, 0..1 of its own size ((0, 0) top-left).</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Offset of the top-left corner from the anchors' top-left.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchors' bottom-right.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Bumped on every change of this rect's own values.</summary>
    public int Version => version;

    /// <summary>The widget's rectangle on its canvas, scale included.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return rect;
        }
    }

    /// <summary>The rectangle before this object's own scale (and its ancestors') is applied, in its parent's layout space.</summary>
    public Rect LayoutRect
    {
        get
        {
            Refresh();
            return layout;
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Stretches over the parent with the given margins.</summary>
    public void SetInsets(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>Changes the size along axes whose anchors coincide (the common, non-stretched case).</summary>
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height);

    /// <summary>Maps a point from this rect's layout space (the space its children lay out in) to canvas units.</summary>
    public Vector2 LayoutToCanvas(Vector2 p)
    {
        Refresh();
        return p * mapScale + mapOffset;
    }

    /// <summary>Maps a canvas point into this rect's layout space.</summary>
    public Vector2 CanvasToLayout(Vector2 p)
    {
        Refresh();
        return new Vector2(mapScale.X != 0 ? (p.X - mapOffset.X) / mapScale.X : 0, mapScale.Y != 0 ? (p.Y - mapOffset.Y) / mapScale.Y : 0);
    }

    /// <summary>Identifies the current computation; children compare it to know when to recompute.</summary>
    internal int Stamp
    {
        get
        {
            Refresh();
            return stamp;
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
        field = value;
        version++;
    }

    private void Refresh()
    {
        var go = GameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            int cs = canvas.LayoutStamp;
            if (cachedParent == canvas && cachedParentStamp == cs) return;
            cachedParent = canvas;
            cachedParentStamp = cs;
            layout = rect = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            mapScale = Vector2.One;
            mapOffset = Vector2.Zero;
            stamp = NextStamp();
            return;
        }

        UiRect? parent = ParentRect();
        Rect parentLayout;
        Vector2 pScale, pOffset;
        int pStamp;
        if (parent != null)
        {
            pStamp = parent.Stamp;
            parentLayout = parent.layout;
            pScale = parent.mapScale;
            pOffset = parent.mapOffset;
        }
        else
        {
            // Not under a canvas: lay out against the reference canvas so the values still make sense.
            pStamp = 0;
            parentLayout = new Rect(0, 0, Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
            pScale = Vector2.One;
            pOffset = Vector2.Zero;
        }

        int tv = Transform.Version;
        if (cachedVersion == version && cachedParent == (object?)parent && cachedParentStamp == pStamp && cachedTransformVersion == tv) return;
        cachedVersion = version;
        cachedParent = parent;
        cachedParentStamp = pStamp;
        cachedTransformVersion = tv;

        var amin = parentLayout.Position + anchorMin * parentLayout.Size;
        var amax = parentLayout.Position + anchorMax * parentLayout.Size;
        var size = amax - amin + sizeDelta;
        var pivotPoint = amin + (amax - amin) * pivot + anchoredPosition;
        var topLeft = pivotPoint - size * pivot;
        layout = new Rect(topLeft.X, topLeft.Y, size.X, size.Y);

        var s = Transform.LocalScale;
        var own = new Vector2(s.X, s.Y);
        // This rect's map: parent map after scaling about the pivot.
        mapScale = pScale * own;
        mapOffset = (pivotPoint - pivotPoint * own) * pScale + pOffset;
        var a = layout.Position * mapScale + mapOffset;
        var b = (layout.Position + layout.Size) * mapScale + mapOffset;
        rect = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        stamp = NextStamp();
    }

    private UiRect? ParentRect()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            var r = p.GameObject.GetComponent<UiRect>();
            if (r != null) return r;
        }
        return null;
    }
}
