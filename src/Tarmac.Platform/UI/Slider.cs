/*
 * Turns a number in a range into anchors for a fill and a handle, and turns pointer positions back
 * into that number. A press or drag becomes a fraction of the slider's rect, which NormalizedValue
 * maps onto the range and passes through Value to Set. Set clamps and optionally rounds it, stores
 * it, moves the visuals and then tells listeners. Changing a limit or the rounding mode takes a
 * separate path, Revalidate, which can also change the value and notify.
 */
using System.Numerics;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along the slider's own
/// rect or from code. <see cref="FillRect"/> is stretched to the value and <see cref="HandleRect"/> placed at it.
/// Not interactable, it is a progress bar.
/// </summary>
public sealed class Slider : Selectable
{
    protected override bool FocusableKind => false;

    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private UiRect? fill, handle;

    public Slider()
    {
        PlayClickSound = false;
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => min;
        // A NaN or infinite limit is ignored and the old one stays, since NormalizedValue
        // subtracts and divides by the limits.
        set { if (float.IsFinite(value) && value != min) { min = value; Revalidate(); } }
    }

    public float MaxValue
    {
        get => max;
        set { if (float.IsFinite(value) && value != max) { max = value; Revalidate(); } }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { if (value != wholeNumbers) { wholeNumbers = value; Revalidate(); } }
    }

    /// <summary>Clamped to the range (and rounded with <see cref="WholeNumbers"/>); listeners hear every change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Reversed limits work: with min 10
        // and max 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public UiRect? FillRect { get => fill; set { fill = value; UpdateVisuals(); } }

    public UiRect? HandleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // NaN must stop here: it compares unequal to everything, so the equality test below would
        // let it through. Infinities pass and are clamped to a limit.
        if (float.IsNaN(v))
        {
            Log.Warn("ui", $"slider '{(IsAlive ? Name : "?")}' was given NaN; value kept");
            return;
        }
        v = Validate(v);
        if (v == value) return;
        // Stored before the event, so a listener that reads Value sees the new number, and one
        // that sets the same number again returns early.
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value, IsAlive ? Name : null);
    }

    private float Validate(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are sorted
        // first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    private void Revalidate()
    {
        float v = Validate(value);
        if (v != value)
        {
            value = v;
            OnValueChanged.Invoke(value, IsAlive ? Name : null);
        }
        // Needed even when the value stayed the same, because its fraction may have moved: 5 in
        // 0..10 is 0.5, but in 0..20 it is 0.25.
        UpdateVisuals();
    }

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fill != null && Core.Live.Is(fill))
        {
            switch (direction)
            {
                case SliderDirection.LeftToRight: fill.AnchorMin = Vector2.Zero; fill.AnchorMax = new Vector2(n, 1); break;
                case SliderDirection.RightToLeft: fill.AnchorMin = new Vector2(1 - n, 0); fill.AnchorMax = Vector2.One; break;
                // Y grows downwards, so filling from the bottom lowers the top anchor: at n = 0.25
                // the fill spans 0.75 to 1.
                case SliderDirection.BottomToTop: fill.AnchorMin = new Vector2(0, 1 - n); fill.AnchorMax = Vector2.One; break;
                case SliderDirection.TopToBottom: fill.AnchorMin = Vector2.Zero; fill.AnchorMax = new Vector2(1, n); break;
            }
        }
        if (handle != null && Core.Live.Is(handle))
        {
            var a = direction switch
            {
                SliderDirection.LeftToRight => new Vector2(n, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1 - n, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1 - n),
                _ => new Vector2(0.5f, n),
            };
            handle.AnchorMin = handle.AnchorMax = a;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void OnPointerDown(UiPointer pointer) => SetFromPointer(pointer.Position);

    protected internal override void OnDrag(UiPointer pointer) => SetFromPointer(pointer.Position);

    private void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable) return;
        // Without a UiRect the default has zero size, so t becomes 0 and the slider goes to
        // MinValue.
        var r = GetComponent<UiRect>()?.Rect ?? default;
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0,
            _ => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0,
        };
        // A drag beyond the rect gives t outside 0..1, and the setter clamps it to the nearer end.
        NormalizedValue = t;
    }

    protected override void OnEnable() => UpdateVisuals();
}
