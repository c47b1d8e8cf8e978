using System.Numerics;

namespace Tarmac.Platform.Input;

/// <summary>Dead-zone shaping for sticks and triggers.</summary>
public static class DeadZone
{
    /// <summary>
    /// Radial dead zone: a stick closer to centre than <paramref name="deadZone"/> reads (0, 0); beyond it the
    /// distance is rescaled so the output still runs smoothly from 0 to 1, keeping the direction.
    /// </summary>
    public static Vector2 Radial(Vector2 stick, float deadZone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float mag = stick.Length();
        deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        if (mag <= deadZone || mag < 1e-6f) return Vector2.Zero;
        float scaled = Math.Min(1f, (mag - deadZone) / (1f - deadZone));
        return stick * (scaled / mag);
    }

    /// <summary>Linear dead zone for a 0..1 trigger, rescaled to 0..1.</summary>
    public static float Trigger(float value, float deadZone)
    {
        if (!float.IsFinite(value)) return 0f;
        deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        value = Math.Clamp(value, 0f, 1f);
        return value <= deadZone ? 0f : (value - deadZone) / (1f - deadZone);
    }
}
