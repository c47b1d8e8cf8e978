using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// An on-screen steering wheel: the pointer grabs it and turns it by going round its centre; released, it
/// springs back. <see cref="Steer"/> is the angle over <see cref="MaxAngle"/>. The look is a ring with a knob that
/// travels round it and a sweep showing how far it is turned (the UI draws no rotated images).
/// </summary>
public sealed class SteeringWheelControl : Selectable
{
    protected override bool FocusableKind => false;

    private float angle;
    private float lastPointerAngle;
    private bool tracking;

    public SteeringWheelControl()
    {
        PlayClickSound = false;
    }

    /// <summary>Wheel angle at full lock, degrees.</summary>
    public float MaxAngle { get; set; } = 135f;

    /// <summary>How fast the released wheel returns to centre, degrees per second.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    /// <summary>Current angle in degrees; positive turns right.</summary>
    public float Angle => angle;

    /// <summary>Steering −1..1.</summary>
    public float Steer => MaxAngle > 0f ? Math.Clamp(angle / MaxAngle, -1f, 1f) : 0f;

    /// <summary>The knob that travels round the rim (optional).</summary>
    public UiRect? Knob { get; set; }

    /// <summary>A radial-fill image that sweeps from the top as the wheel turns (optional).</summary>
    public Image? Sweep { get; set; }

    /// <summary>Turns the wheel from code (scripts, tests); it springs back once released.</summary>
    public void SetAngle(float degrees)
    {
        if (float.IsFinite(degrees)) angle = Math.Clamp(degrees, -MaxAngle, MaxAngle);
        UpdateLook();
    }

    protected internal override void OnPointerDown(UiPointer pointer)
    {
        tracking = TryPointerAngle(pointer.Position, out lastPointerAngle);
    }

    protected internal override void OnDrag(UiPointer pointer)
    {
        if (!TryPointerAngle(pointer.Position, out float a)) return;
        if (!tracking)
        {
            lastPointerAngle = a;
            tracking = true;
            return;
        }
        angle = Math.Clamp(angle + MathUtil.DeltaAngle(lastPointerAngle, a), -MaxAngle, MaxAngle);
        lastPointerAngle = a;
        UpdateLook();
    }

    protected internal override void OnPointerUp(UiPointer pointer) => tracking = false;

    protected override void Update()
    {
        if (IsPressed || angle == 0f) return;
        angle = MathUtil.MoveTowards(angle, 0f, ReturnSpeed * Time.UnscaledDeltaTime);
        UpdateLook();
    }

    /// <summary>Angle of a canvas point around the wheel's centre: 0 at the top, clockwise positive.</summary>
    private bool TryPointerAngle(Vector2 canvasPoint, out float degrees)
    {
        var r = GameObject.GetComponent<UiRect>();
        degrees = 0f;
        if (r == null) return false;
        var rect = r.Rect;
        var d = canvasPoint - rect.Center;
        // Too close to the centre the angle jumps about; wait until the pointer is out on the wheel.
        if (d.Length() < MathF.Min(rect.Width, rect.Height) * 0.12f) return false;
        degrees = MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
        return true;
    }

    private void UpdateLook()
    {
        if (Knob != null && Live.Is(Knob))
        {
            var parent = GameObject.GetComponent<UiRect>();
            var size = parent != null ? parent.LayoutRect.Size : Vector2.Zero;
            float radius = MathF.Max(0f, MathF.Min(size.X, size.Y) * 0.5f - Knob.SizeDelta.X * 0.5f - 4f);
            float a = angle * MathUtil.Deg2Rad;
            Knob.AnchoredPosition = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }
        if (Sweep != null && Live.Is(Sweep))
        {
            Sweep.FillAmount = MathF.Abs(angle) / 360f;
            Sweep.FillClockwise = angle >= 0f;
        }
    }

    protected override void Start() => UpdateLook();
}
