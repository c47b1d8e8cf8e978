namespace Tarmac.Platform.UI;

/// <summary>Fades, disables or makes click-through a whole subtree at once (screen transitions, overlays).</summary>
public sealed class CanvasGroup : Core.Behaviour
{
    private float alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the selectables below are disabled (and drawn with their disabled colour).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the graphics below let the pointer through.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the graphics below this object to its rect (and the pointer with them): scrolling lists, mirrors.</summary>
public sealed class RectMask : Core.Behaviour
{
}
