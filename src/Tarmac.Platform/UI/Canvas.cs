using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.UI;

/// <summary>How a canvas follows the window's size.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays on screen; the canvas grows along the window's longer side (default).</summary>
    Fit,

    /// <summary>Blends the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/>; one side may be cut off.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a screen-space UI tree. Its children are laid out on a reference canvas (1280×720 by default)
/// that is scaled to the window so that the whole reference area fits (<see cref="CanvasScaleMode.Fit"/>): a
/// wider window gives the canvas more width, a taller one more height, and nothing laid out for 1280×720 is
/// cut off, from 640×360 to portrait. Canvases are drawn in <see cref="SortOrder"/> (higher on top, ties in the
/// order they were shown). A canvas inside another canvas is just a container.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float DefaultReferenceWidth = 1280f;
    public const float DefaultReferenceHeight = 720f;
    public const float DefaultMatch = 0.5f;

    private int sortOrder;
    private float referenceWidth = DefaultReferenceWidth;
    private float referenceHeight = DefaultReferenceHeight;
    private float match = DefaultMatch;
    private CanvasScaleMode scaleMode = CanvasScaleMode.Fit;
    private int screenW = -1, screenH = -1;
    private UiSystem? system;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            system?.MarkCanvasOrderDirty();
        }
    }

    public float ReferenceWidth
    {
        get => referenceWidth;
        set { if (value > 0 && value != referenceWidth) { referenceWidth = value; screenW = -1; } }
    }

    public float ReferenceHeight
    {
        get => referenceHeight;
        set { if (value > 0 && value != referenceHeight) { referenceHeight = value; screenW = -1; } }
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set { if (value != scaleMode) { scaleMode = value; screenW = -1; } }
    }

    /// <summary>In <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 scales with the window's width, 1 with its height; 0.5 (default) balances the two.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set { value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultMatch; if (value != match) { match = value; screenW = -1; } }
    }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in its own units for the current window.</summary>
    public Vector2 Size { get; private set; } = new(DefaultReferenceWidth, DefaultReferenceHeight);

    /// <summary>Bumped when <see cref="Size"/> or <see cref="Scale"/> changes; layouts below it recompute.</summary>
    internal int LayoutStamp { get; private set; } = UiRect.NextStamp();

    internal int RegistrationSerial { get; set; }

    /// <summary>Window pixels to this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>True when no ancestor has a canvas (only root canvases are drawn as canvases).</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal void UpdateScreen(int width, int height)
    {
        if (width == screenW && height == screenH) return;
        screenW = Math.Max(1, width);
        screenH = Math.Max(1, height);
        Scale = scaleMode == CanvasScaleMode.Fit
            ? CanvasScaling.FitScale(screenW, screenH, referenceWidth, referenceHeight)
            : CanvasScaling.ScaleFactor(screenW, screenH, referenceWidth, referenceHeight, match);
        Size = new Vector2(screenW / Scale, screenH / Scale);
        LayoutStamp = UiRect.NextStamp();
    }

    private protected override void OnEnabledInternal()
    {
        system = UiSystem.Of(Engine);
        system.Register(this);
    }

    private protected override void OnDisabledInternal()
    {
        system?.Unregister(this);
    }
}
